using Storyleaf.Engine.Logging;

/// <summary>
/// An animation that plays on the first visit only. The marker is stored as soon as it starts,
/// not at its end, so leaving the scene halfway does not make it play again; later visits fire
/// the trigger that shows the end state at once (when there is one).
/// </summary>
public abstract class FirstVisitScript : StoryScript
{
    public const string ReachedValue = "Reached";

    /// <summary>The environment key that remembers the visit.</summary>
    protected abstract string Key { get; }

    protected abstract string FirstVisitTrigger { get; }

    /// <summary>The value stored on the first visit.</summary>
    protected virtual string Marker => ReachedValue;

    /// <summary>The trigger of later visits; when there is none, nothing is fired.</summary>
    protected abstract string? LaterVisitTrigger { get; }

    protected override void Start()
    {
        base.Start();
        if (Environment == null)
        {
            return;
        }

        if (Key.Length == 0)
        {
            // Without a key nothing can be remembered; showing it every time beats never.
            Log.Warning($"{Describe()} has no environment key set; its first-visit animation plays on every visit.");
            Fire(FirstVisitTrigger);
            return;
        }

        if (Recall(Key) != null)
        {
            if (LaterVisitTrigger != null)
            {
                Fire(LaterVisitTrigger);
            }

            return;
        }

        Fire(FirstVisitTrigger);
        Remember(Key, Marker);
    }
}

/// <summary>The top-right X-ray fragment slides out from behind the board on the first visit.</summary>
public sealed class FragmentXRayTopRight : FirstVisitScript
{
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.EnvironmentKey)]
    public string key = "FragmentXRayMoveRightTrigger";

    protected override string Key => key;

    protected override string FirstVisitTrigger => "MoveRightTrigger";

    protected override string? LaterVisitTrigger => "MoveRightIdleTrigger";
}

/// <summary>
/// The flat line of the heart-rate monitor turns into a blinking code, once. Set the key to the
/// monitor's heart checkpoint name: the stored marker also closes the monitor's heart stage.
/// </summary>
public sealed class MorseCodeSolvable : FirstVisitScript
{
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.EnvironmentKey)]
    public string keyHeartRateMonitor = string.Empty;

    public SoundManager? soundManager;

    protected override string Key => keyHeartRateMonitor;

    protected override string FirstVisitTrigger => "ShowTrigger";

    protected override string? LaterVisitTrigger => null;

    public void PlaySound() => Play(soundManager);
}

/// <summary>The scissors on the desk, bumped to its edge by the wind-up mouse on the first visit.</summary>
[Assets.Scripts.Content.AnimatorParameters("MoveLeft", "MoveLeftIdle")]
public sealed class ScissorsPickUp : FirstVisitScript
{
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.EnvironmentKey)]
    public string key = "ScissorsPickUp";

    protected override string Key => key;

    protected override string FirstVisitTrigger => "MoveLeft";

    protected override string? LaterVisitTrigger => "MoveLeftIdle";
}

/// <summary>The trapdoor bangs open as the player climbs in, the first time; later it is open.</summary>
[Assets.Scripts.Content.AnimatorParameters("Open", "Already Opened")]
public sealed class TrapdoorBehaviour : FirstVisitScript
{
    public const string OpenedValue = "Opened";

    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.EnvironmentKey)]
    public string environmentName = string.Empty;

    public SoundManager? soundManager;

    protected override string Key => environmentName;

    protected override string FirstVisitTrigger => "Open";

    protected override string Marker => OpenedValue;

    protected override string? LaterVisitTrigger => "Already Opened";

    public void PlaySound() => Play(soundManager);
}

/// <summary>
/// A portrait whose sitter leans out of the frame on the first visit, and steps back in (the
/// portrait then swings aside) once the pick-up checkpoint is reached. Each state is remembered,
/// so a later visit shows it at once.
/// </summary>
[Assets.Scripts.Content.AnimatorParameters("Open", "AlreadyReached", "AlreadyWentBack", "GoBack")]
public sealed class PaintingCBehaviour : StoryScript
{
    public const string OpenedValue = "Reached";

    public const string WentBackValue = "Back";

    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.EnvironmentKey)]
    public string environmentVariable = string.Empty;

    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.Checkpoint)]
    public string pickupCheckpointName = string.Empty;

    public Assets.Scripts.GameController.Checkpoints.Checkpoint? pickupCheckpoint;

    public void FinishOpenAnimation() => Remember(environmentVariable, OpenedValue);

    public void FinishGoingBackAnimation() => Remember(environmentVariable, WentBackValue);

    public void PlayerProgressChanged(object? sender, EventArgs args) => GoBackWhenDue();

    protected override void Start()
    {
        base.Start();
        if (Progress == null)
        {
            return;
        }

        pickupCheckpoint = FindCheckpoint(pickupCheckpointName);
        ListenToProgress(PlayerProgressChanged);
        var stored = Recall(environmentVariable);
        Fire(stored switch
        {
            OpenedValue => "AlreadyReached",
            WentBackValue => "AlreadyWentBack",
            _ => "Open",
        });

        // Left before it had gone back: it goes back now rather than waiting for another checkpoint.
        GoBackWhenDue();
    }

    private void GoBackWhenDue()
    {
        // Once it has gone back, later checkpoints (the fragment taken) must not replay it.
        if (HasReached(pickupCheckpoint) && Recall(environmentVariable) != WentBackValue)
        {
            Fire("GoBack");
        }
    }
}
