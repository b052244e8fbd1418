using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Scenes;

/// <summary>The safe as a code puzzle: its display gives the code, its animator opens the safe or refuses.</summary>
public sealed class SafeBoxRootObject : AbstractPuzzleBehaviour
{
    public const string CorrectTrigger = "TriggerCorrect";
    public const string WrongTrigger = "TriggerWrong";

    public string correctCode = string.Empty;

    public SafeBoxSetSymbol? safeBoxSetNumber;

    private Animator? animator;

    public override void PlayCorrectAnimation()
    {
        base.PlayCorrectAnimation();
        Animator?.SetTrigger(CorrectTrigger);
    }

    public override void PlayWrongAnimation()
    {
        base.PlayWrongAnimation();
        Animator?.SetTrigger(WrongTrigger);
    }

    /// <summary>Takes the shown symbols off the display and empties its entry.</summary>
    public override void Clear()
    {
        if (safeBoxSetNumber == null)
        {
            return;
        }

        foreach (var child in safeBoxSetNumber.SceneObject.Children.ToArray())
        {
            Objects.Destroy(child);
        }

        safeBoxSetNumber.ReloadValues();
    }

    public override void Subscribe(EventHandler<CodeEventArgs> handler)
    {
        if (safeBoxSetNumber != null)
        {
            safeBoxSetNumber.Completed += handler;
        }
    }

    public override void UnSubscribe(EventHandler<CodeEventArgs> handler)
    {
        if (safeBoxSetNumber != null)
        {
            safeBoxSetNumber.Completed -= handler;
        }
    }

    public override string GetCorrectCode() => correctCode;

    protected override void Start() => animator = GetComponent<Animator>();

    // The handler may give feedback before this component has started.
    private Animator? Animator => animator ??= GetComponent<Animator>();
}
