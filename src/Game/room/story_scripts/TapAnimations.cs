using Assets.Scripts.GameController.Checkpoints;

/// <summary>
/// A tap on the object, no item needed, plays its animation (when the script allows it now);
/// the animation's end reaches the checkpoint.
/// </summary>
public abstract class TapAnimationScript : TappableStoryScript
{
    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    public SoundManager? soundManager;

    protected abstract string Trigger { get; }

    public void FinishAnimation() => Reach(checkpoint);

    public void PlaySound() => Play(soundManager);

    protected override void Start()
    {
        base.Start();
        checkpoint = FindCheckpoint(checkpointName);
    }

    /// <summary>Whether a tap plays the animation now.</summary>
    protected virtual bool CanAct() => true;

    protected override void Act()
    {
        if (CanAct())
        {
            Fire(Trigger);
        }
    }
}

/// <summary>The child's blanket, pulled straight with a tap.</summary>
public sealed class BlanketSolvableBehaviour : TapAnimationScript
{
    protected override PlayerAction ActsOn => PlayerAction.Release;

    protected override string Trigger => "Pull";
}

/// <summary>The sink's plug, pulled by its chain with a tap: the water drains.</summary>
[Assets.Scripts.Content.AnimatorParameters("Unplug")]
public sealed class SinkSolvableBehaviour : TapAnimationScript
{
    protected override PlayerAction ActsOn => PlayerAction.Release;

    protected override string Trigger => "Unplug";
}

/// <summary>
/// A toy on the floor that rolls aside when tapped, to the side the scene chooses. Nothing is
/// remembered: on the next visit it lies where it was.
/// </summary>
public sealed class ToyMoveAway : TappableStoryScript
{
    public bool moveToRight = true;

    public string moveRight = "MoveRight";

    public string moveLeft = "MoveLeft";

    public SoundManager? soundManager;

    protected override PlayerAction ActsOn => PlayerAction.Press;

    public void PlaySound() => Play(soundManager);

    protected override void Act() => Fire(moveToRight ? moveRight : moveLeft);
}

/// <summary>A door that stays shut: a tap only rattles it.</summary>
public sealed class DeskSceneClosedDoor : TappableStoryScript
{
    public SoundManager? soundManager;

    protected override PlayerAction ActsOn => PlayerAction.Release;

    protected override void Act() => Play(soundManager);
}

/// <summary>The ventilation grill; it moves aside only once all its screws are out.</summary>
public sealed class VentilationGrill : TapAnimationScript
{
    public string[] screwCheckpoints = { "ScrewTopLeft", "ScrewTopRight", "ScrewBottomLeft", "ScrewBottomRight" };

    protected override PlayerAction ActsOn => PlayerAction.Press;

    protected override string Trigger => "MoveTrigger";

    protected override void Start()
    {
        base.Start();

        // Only for the log: a misspelt screw would keep the grill shut for good.
        foreach (var name in screwCheckpoints)
        {
            FindCheckpoint(name);
        }
    }

    protected override bool CanAct() => Progress != null && screwCheckpoints.All(Progress.HasReached);
}

/// <summary>
/// An animation that the scene starts by itself (the way the object appears, or a flag the
/// scene sets) and whose end reaches a checkpoint.
/// </summary>
public abstract class AnimationEndScript : StoryScript
{
    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    public SoundManager? soundManager;

    public void FinishAnimation() => Reach(checkpoint);

    public void PlaySound() => Play(soundManager);

    protected override void Start()
    {
        base.Start();
        checkpoint = FindCheckpoint(checkpointName);
    }
}

/// <summary>The sewing animation once duck, needle and thread lie on the table.</summary>
public sealed class AllObjectsSetDownOnTable : AnimationEndScript
{
}

/// <summary>The small key that jumps out of the full shelf and lands on the rug.</summary>
public sealed class KeyJumpSolvable : AnimationEndScript
{
}

/// <summary>The chalk that falls off the blackboard's ledge when the teacher jumps for joy.</summary>
public sealed class ChalkFallDown : AnimationEndScript
{
}

/// <summary>The toy box lid springing open once its picture is whole.</summary>
public sealed class ToyBoxClosed : AnimationEndScript
{
}

/// <summary>The toys tumbling out of the open toy box.</summary>
public sealed class ToyBoxWithToys : StoryScript
{
    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    public void ReachCheckpointToyBoxWithToys() => Reach(checkpoint);

    protected override void Start()
    {
        base.Start();
        checkpoint = FindCheckpoint(checkpointName);
    }
}
