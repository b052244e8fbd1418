/*
 * Turns the events of the grid's blocks into sprites and the root's completion into story
 * progress, while the path rule itself stays in PathFinderRoot. Start looks up the services and
 * subscribes to the root and to each block under the grid, and OnDestroy undoes both. A tap
 * reaches the picture handlers before the root judges it, so a wrong block is drawn and then wiped
 * within the same call. Update polls the chalk each frame and wipes through the root, whose
 * refresh events come back here to restore the empty pictures.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>
/// The blackboard around the chalk grid: draws each block as the path grows, wipes the board
/// whenever the chalk is not in hand, and, once the path is whole, uses the chalk up and moves
/// the story on after the puzzle's success cue.
/// </summary>
public sealed class PathFinderBlackboard : Component
{
    public const string DefaultChalkName = "Chalk";

    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    /// <summary>The object whose children are the blocks.</summary>
    public SceneObject? grid;

    public Sprite? guessBlockSprite;

    public Sprite? emptyBlockSprite;

    public Sprite? fullBlockSprite;

    public Sprite? fullFirstBlockSprite;

    public Sprite? fullLastBlockSprite;

    public Sprite? emptyFirstBlockSprite;

    public Sprite? emptyLastBlockSprite;

    public string chalkName = DefaultChalkName;

    public PlayerProgressService? playerProgressService;

    public CheckpointService? checkpointService;

    public InventoryService? inventoryService;

    public PathFinderRoot? root;

    private readonly List<PathFinderBlock> blocks = new();

    /// <summary>
    /// The name match is exact and case-sensitive: with the default name, a selected item called
    /// "chalk" does not count.
    /// </summary>
    public bool ChalkInHand => inventoryService.SelectedOwned() is { } selected &&
        string.Equals(selected.ItemDefinition.Name, chalkName, StringComparison.Ordinal);

    /// <summary>
    /// Despite its name, Back is raised when a middle block is tapped, hence the full sprite.
    /// </summary>
    public void OnBack(object? sender, PathFinderBackEventArgs e) => Show(e.gameObject, fullBlockSprite);

    public void OnNexted(object? sender, PathFinderNextEventArgs e) => Show(e.gameObject, guessBlockSprite);

    /// <summary>
    /// The first-block test wins, so a block flagged both first and last gets the empty first
    /// sprite.
    /// </summary>
    public void OnRefreshed(object? sender, PathFinderRefreshEventArgs e) =>
        Show(e.gameObject, e.isFirstBlock ? emptyFirstBlockSprite : e.isLastBlock ? emptyLastBlockSprite : emptyBlockSprite);

    public void OnFirst(object? sender, PathFinderFirstBlockEventArgs e)
    {
        // The block marks itself pressed before raising First, so a tap without chalk still leaves
        // WasPressed set; Update then clears it and the offered neighbours.
        if (ChalkInHand)
        {
            Show(e.gameObject, fullFirstBlockSprite);
        }
    }

    public void OnLast(object? sender, PathFinderLastBlockEventArgs e) => Show(e.gameObject, fullLastBlockSprite);

    public void OnCompleted(object? sender, EventArgs e)
    {
        var reached = checkpoint;
        PuzzleSuccessCue.Celebrate((Component?)root ?? this, () =>
        {
            // The chalk is looked up only when the cue calls back; if it is no longer owned, the
            // checkpoint is still reached.
            if (inventoryService?.Owned.GetValueOrDefault(chalkName) is { } chalk)
            {
                inventoryService.RemoveItem(chalk.ItemDefinition);
            }

            if (reached != null)
            {
                playerProgressService?.ReachCheckpoint(reached);
            }
        });
    }

    protected override void Start()
    {
        var controller = GameController.Instance;
        playerProgressService = controller.PlayerProgressService;
        checkpointService = controller.CheckpointService;
        inventoryService = controller.InventoryService;
        checkpoint = checkpointService?.Find(checkpointName);
        root = GetComponent<PathFinderRoot>();
        if (root != null)
        {
            root.Completed += OnCompleted;
        }

        foreach (var block in grid?.Children.Select(c => c.GetComponent<PathFinderBlock>()).OfType<PathFinderBlock>() ?? Enumerable.Empty<PathFinderBlock>())
        {
            // Kept so that OnDestroy detaches from exactly these blocks, even if the grid's
            // children have changed since.
            blocks.Add(block);
            block.Back += OnBack;
            block.Nexted += OnNexted;
            block.Refreshed += OnRefreshed;
            // The flags are read once here, so setting them on a block later does not connect its
            // First or Last event.
            if (block.IsFirstBlock)
            {
                block.First += OnFirst;
            }

            if (block.IsLastBlock)
            {
                block.Last += OnLast;
            }
        }
    }

    protected override void Update()
    {
        // Without the chalk in hand nothing stays drawn; a board with nothing on it needs no wiping.
        if (!ChalkInHand && blocks.Exists(b => b.WasPressed))
        {
            // The root clears WasPressed on its own grid's blocks, so when both grids are the same
            // object this runs once per drawn board, not every frame.
            root?.Refresh();
        }
    }

    protected override void OnDestroy()
    {
        if (root != null)
        {
            root.Completed -= OnCompleted;
        }

        foreach (var block in blocks)
        {
            block.Back -= OnBack;
            block.Nexted -= OnNexted;
            block.Refreshed -= OnRefreshed;
            // Removing a handler that was never added does nothing, so the first and last flags
            // need no check here.
            block.First -= OnFirst;
            block.Last -= OnLast;
        }

        blocks.Clear();
    }

    private static void Show(SceneObject block, Sprite? sprite)
    {
        if (block.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Sprite = sprite;
        }
    }
}
