using Storyleaf.Engine.Scenes;

/// <summary>
/// The order in which the row's buttons must be pressed. A press out of order drops every other
/// button and the order starts again; the first button of the order starts a fresh attempt; the
/// last one completes the puzzle.
/// </summary>
public sealed class ChoosingTheSequenceRoot : Component, ISolvablePuzzle
{
    /// <summary>The solution, button by button.</summary>
    public List<SceneObject> correctOrderedButtons = new();

    /// <summary>The object whose children are the buttons.</summary>
    public SceneObject? buttons;

    public SceneObject? currentButton;

    /// <summary>Position in the order of the entry after <see cref="currentButton"/>.</summary>
    public int currentButtonIndex;

    public event EventHandler? Completed;

    private IEnumerable<ChoosingTheSequenceBlock> Blocks =>
        buttons?.Children.Select(c => c.GetComponent<ChoosingTheSequenceBlock>()).OfType<ChoosingTheSequenceBlock>()
        ?? Enumerable.Empty<ChoosingTheSequenceBlock>();

    public void OnPressed(object? sender, ChoosingTheSequenceEventArgs e)
    {
        if (e.gameObject != currentButton)
        {
            Restart();
            MoveBackAll(e);
            return;
        }

        if (currentButtonIndex < correctOrderedButtons.Count)
        {
            if (currentButtonIndex == 1)
            {
                MoveBackAll(e);
            }

            currentButton = correctOrderedButtons[currentButtonIndex];
            currentButtonIndex++;
            return;
        }

        Completed?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Drops every button of the row except the one just pressed.</summary>
    public void MoveBackAll(ChoosingTheSequenceEventArgs e)
    {
        foreach (var block in Blocks)
        {
            if (block.SceneObject != e.gameObject)
            {
                MoveBack(block);
            }
        }
    }

    public static void MoveBack(ChoosingTheSequenceBlock block)
    {
        block.moveUp = false;
        block.moveBack = true;
    }

    protected override void Start()
    {
        Restart();
        foreach (var block in Blocks)
        {
            block.Pressed += OnPressed;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var block in Blocks)
        {
            block.Pressed -= OnPressed;
        }
    }

    private void Restart()
    {
        currentButtonIndex = 1;
        currentButton = correctOrderedButtons.Count > 0 ? correctOrderedButtons[0] : null;
    }
}
