using Storyleaf.Engine.Animation;

/// <summary>The combination lock as a code puzzle: its dial gives the code, its animator the feedback.</summary>
public sealed class CombinationLockRoot : AbstractPuzzleBehaviour
{
    public const string CorrectTrigger = "TriggerCorrect";
    public const string WrongTrigger = "TriggerWrong";

    public string correctCode = string.Empty;

    public CombinationLockRotation? rotationObj;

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

    public override void Clear() => rotationObj?.ReloadCode();

    public override void Subscribe(EventHandler<CodeEventArgs> handler)
    {
        if (rotationObj != null)
        {
            rotationObj.Completed += handler;
        }
    }

    public override void UnSubscribe(EventHandler<CodeEventArgs> handler)
    {
        if (rotationObj != null)
        {
            rotationObj.Completed -= handler;
        }
    }

    public override string GetCorrectCode() => correctCode;

    protected override void Start() => animator = GetComponent<Animator>();

    // The handler may give feedback before this component has started.
    private Animator? Animator => animator ??= GetComponent<Animator>();
}
