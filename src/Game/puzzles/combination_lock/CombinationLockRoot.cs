
/// <summary>The combination lock as a code puzzle: its dial gives the code, its animator the feedback.</summary>
public sealed class CombinationLockRoot : AnimatedCodePuzzle
{
    public CombinationLockRotation? rotationObj;

    public override void Clear() => rotationObj?.ReloadCode();

    protected override ICodeSource? Source => rotationObj;
}
