using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;

/// <summary>A plain lock button: a press adds the dial's current symbol at once.</summary>
public sealed class CombinationLockPress : Component, IMouseDownHandler
{
    public CombinationLockRotation? rotationObj;

    /// <summary>The first object beside this one (a child of the same parent) that carries a dial.</summary>
    public static CombinationLockRotation? FindDial(SceneObject button) =>
        button.Parent?.Children.Select(c => c.GetComponent<CombinationLockRotation>()).FirstOrDefault(r => r != null);

    public void OnMouseDown() => rotationObj?.AddNextSymbolToCode();

    protected override void Start() => rotationObj = FindDial(SceneObject);
}

/// <summary>
/// An animated lock button: a press plays its press animation (flag "MouseDown"), which plays
/// the click sound and, at its end, adds the dial's current symbol. Presses are refused while
/// the press animation or the lock's correct or wrong feedback is playing.
/// </summary>
public sealed class AnimatedCombinationLockPress : Component, IMouseDownHandler
{
    public const string MouseDownFlag = "MouseDown";

    public CombinationLockRotation? rotationObj;

    public SoundManager? soundManager;

    private Animator? animator;

    public void OnMouseDown()
    {
        var handler = SceneObject.Parent?.GetComponent<PuzzleHandler>();
        if (handler != null && (handler.IsPlayingWrongAnimation || handler.IsPlayingCorrectAnimation))
        {
            return;
        }

        if (animator?.controller == null)
        {
            // Nothing would ever finish the press: take it at once.
            FinishAnimation();
            return;
        }

        if (animator.GetBool(MouseDownFlag))
        {
            return;
        }

        animator.SetBool(MouseDownFlag, true);
    }

    /// <summary>Called by the press animation at its end.</summary>
    public void FinishAnimation()
    {
        animator?.SetBool(MouseDownFlag, false);
        rotationObj?.AddNextSymbolToCode();
    }

    /// <summary>Called by the press animation.</summary>
    public void PlaySound() => soundManager?.PlaySound();

    protected override void Start()
    {
        rotationObj = CombinationLockPress.FindDial(SceneObject);
        animator = GetComponent<Animator>();
    }
}
