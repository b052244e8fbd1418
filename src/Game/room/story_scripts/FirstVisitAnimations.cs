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
        Remember(Key, ReachedValue);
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
