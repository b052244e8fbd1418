using Storyleaf.Engine.Animation;

/// <summary>
/// A code puzzle whose solution is set in the scene and whose feedback is its own animator's
/// "TriggerCorrect" and "TriggerWrong" (the lock, the safe). Derived roots say where the code
/// comes from and how an entry is cleared.
/// </summary>
[Assets.Scripts.Content.AnimatorParameters(CorrectTrigger, WrongTrigger)]
public abstract class AnimatedCodePuzzle : AbstractPuzzleBehaviour
{
    public const string CorrectTrigger = "TriggerCorrect";
    public const string WrongTrigger = "TriggerWrong";

    public string correctCode = string.Empty;

    private Animator? animator;

    // The handler may give feedback before this component has started.
    private Animator? Animator => animator ??= GetComponent<Animator>();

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

    public override string GetCorrectCode() => correctCode;

    /// <summary>The notification that delivers each complete entry; null when the input part is missing.</summary>
    protected abstract ICodeSource? Source { get; }

    public override void Subscribe(EventHandler<CodeEventArgs> handler)
    {
        if (Source != null)
        {
            Source.Completed += handler;
        }
    }

    public override void UnSubscribe(EventHandler<CodeEventArgs> handler)
    {
        if (Source != null)
        {
            Source.Completed -= handler;
        }
    }
}

/// <summary>The input part of a code puzzle: raises the whole code once it is entered.</summary>
public interface ICodeSource
{
    event EventHandler<CodeEventArgs>? Completed;
}
