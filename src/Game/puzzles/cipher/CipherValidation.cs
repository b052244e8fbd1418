using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;

/// <summary>
/// The cipher's validation button: a press plays its press animation, which at its end has the
/// cipher read its wheels. Presses while it is still pressed in are ignored.
/// </summary>
[Assets.Scripts.Content.AnimatorParameters(PressedTrigger)]
public sealed class CipherValidation : Component, IMouseDownHandler
{
    public const string PressedTrigger = "Pressed";

    public CipherRootObject? rootObj;

    /// <summary>True while the press animation runs.</summary>
    public bool isPlayingAnim;

    /// <summary>The button's click, played by its press animation.</summary>
    public SoundManager? soundManager;

    private Animator? animator;

    public void OnMouseDown()
    {
        if (isPlayingAnim)
        {
            return;
        }

        isPlayingAnim = true;
        if (animator?.controller == null)
        {
            // Nothing would ever finish the press: take it at once.
            PlaySound();
            FinishAnim();
            return;
        }

        animator.SetTrigger(PressedTrigger);
    }

    /// <summary>Called by the press animation at its end.</summary>
    public void FinishAnim()
    {
        rootObj?.CheckGuessCode();
        isPlayingAnim = false;
    }

    /// <summary>Called by the press animation.</summary>
    public void PlaySound() => soundManager?.PlaySound();

    protected override void Start()
    {
        rootObj = SceneObject.Parent?.GetComponent<CipherRootObject>();
        animator = GetComponent<Animator>();
    }
}
