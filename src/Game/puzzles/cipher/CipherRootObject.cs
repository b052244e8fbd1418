using Assets.Scripts.GameController;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Scenes;

/// <summary>
/// A cipher lock of several wheels as a code puzzle. Its children are the wheels, left to right,
/// then its validation button. The validation reads the wheels' front symbols; the wheels'
/// combination is kept after every turn and the wheels roll forward to it when the scene opens
/// again. Its own animation gives the feedback and lets the next validation in at its end.
/// </summary>
[Assets.Scripts.Content.AnimatorParameters(AnimatedCodePuzzle.CorrectTrigger, AnimatedCodePuzzle.WrongTrigger)]
public sealed class CipherRootObject : AbstractPuzzleBehaviour
{
    /// <summary>Where the combination is kept.</summary>
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.EnvironmentKey)]
    public string keyStorage = string.Empty;

    /// <summary>The solution, one character per wheel.</summary>
    public string correctCode = string.Empty;

    /// <summary>The code read at the last validation, until the handler clears it.</summary>
    public string guessCode = string.Empty;

    /// <summary>False from a validation until its animation calls <see cref="CanValidate"/>.</summary>
    public bool canValidate = true;

    /// <summary>The close-up the wheels are turned in; while it is shut the wheels take no taps. Optional.</summary>
    public PuzzleCloseUp? closeUp;

    public EnvironmentStorage? storage;

    private Animator? animator;

    public event EventHandler<CodeEventArgs>? Completed;

    /// <summary>Whether the wheels' front symbols take taps: always, or while the close-up is open.</summary>
    public bool TakesTaps => closeUp == null || closeUp.IsOpen;

    // The handler may give feedback before this component has started.
    private Animator? Animator => animator ??= GetComponent<Animator>();

    private IEnumerable<OneCipherRootObject> Wheels =>
        SceneObject.Children.Select(c => c.GetComponent<OneCipherRootObject>()).Where(w => w != null)!;

    public override void PlayCorrectAnimation()
    {
        canValidate = false;
        Animator?.SetTrigger(AnimatedCodePuzzle.CorrectTrigger);
    }

    public override void PlayWrongAnimation()
    {
        canValidate = false;
        Animator?.SetTrigger(AnimatedCodePuzzle.WrongTrigger);
    }

    public override void Clear() => guessCode = string.Empty;

    public override void Subscribe(EventHandler<CodeEventArgs> handler) => Completed += handler;

    public override void UnSubscribe(EventHandler<CodeEventArgs> handler) => Completed -= handler;

    public override string GetCorrectCode() => correctCode;

    /// <summary>Reads the wheels' front symbols, left to right, and hands the code on; ignored while the last one is still being answered.</summary>
    public void CheckGuessCode()
    {
        if (!canValidate)
        {
            return;
        }

        foreach (var wheel in Wheels)
        {
            if (wheel.GetCurrentSymbol() is { } symbol)
            {
                guessCode += symbol.GetCodeCharacter();
            }
        }

        Completed?.Invoke(this, new CodeEventArgs(guessCode));
    }

    /// <summary>Called by the cipher's animations at their end: the next validation is taken.</summary>
    public void CanValidate() => canValidate = true;

    /// <summary>Keeps the combination under <see cref="keyStorage"/>.</summary>
    public void SetValue(string value)
    {
        if (keyStorage.Length == 0)
        {
            Log.Warning($"The cipher '{SceneObject.Path}' has no storage key; its wheels will not be remembered.");
            return;
        }

        storage?.Set(keyStorage, value);
    }

    /// <summary>Called by the solved animation: puts the close-up away for good, the lock being open.</summary>
    public void PutCloseUpAway()
    {
        if (closeUp == null)
        {
            return;
        }

        closeUp.Available = false;
        closeUp.Close();
    }

    protected override void Start()
    {
        storage = GameController.Instance.EnvironmentStorage;
        if (closeUp != null)
        {
            closeUp.Changed += OnCloseUpChanged;
        }

        ApplyTaps();
        Restore();
    }

    protected override void OnDestroy()
    {
        if (closeUp != null)
        {
            closeUp.Changed -= OnCloseUpChanged;
        }
    }

    private void OnCloseUpChanged(bool open) => ApplyTaps();

    /// <summary>The front symbols and the button take taps only while the cipher can be turned.</summary>
    private void ApplyTaps()
    {
        foreach (var wheel in Wheels)
        {
            wheel.ApplyColliders();
        }

        foreach (var button in SceneObject.Children.Where(c => c.GetComponent<CipherValidation>() != null))
        {
            foreach (var collider in button.GetComponents<Collider2D>())
            {
                collider.Enabled = TakesTaps;
            }
        }
    }

    /// <summary>Rolls every wheel forward to its stored symbol; a symbol a wheel does not carry turns it once round.</summary>
    private void Restore()
    {
        var text = storage?.Get(keyStorage, null);
        if (keyStorage.Length == 0 || text == null)
        {
            return;
        }

        foreach (var child in SceneObject.Children)
        {
            if (child.GetComponent<OneCipherRootObject>() is { } wheel)
            {
                var symbols = child.Children.Select(c => c.GetComponent<CipherSymbolPress>()).Where(s => s != null).ToList();
                var count = text.Length == 0 ? symbols.Count : symbols.FindIndex(s => s!.GetCodeCharacter() == text[0]);
                wheel.SetNextSymbol(count < 0 ? symbols.Count : count, false);
            }

            // Every child uses up a character, wheel or not: the wheels come first.
            if (text.Length > 0)
            {
                text = text[1..];
            }
        }
    }
}
