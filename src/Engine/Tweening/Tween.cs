namespace Storyleaf.Engine.Tweening;

/// <summary>
/// One running change of a value, made by <see cref="TweenRunner.To(Func{float}, Action{float}, float, float, Ease)"/>.
/// Set its options right after creating it, before the runner's next update:
/// <code>runner.To(() => alpha, a => alpha = a, 0f, 0.4f, Ease.OutQuad).SetDelay(1f).OnComplete(Hide);</code>
/// </summary>
/// <remarks>
/// Timing: the tween waits <see cref="Delay"/> seconds of runner time, then begins — that is when
/// the start value is read through the getter — and spends <see cref="Duration"/> seconds going
/// to the target, carrying over any time left from the update in which the delay ran out.
/// A tween with zero duration reaches its target in the update in which it begins.
/// </remarks>
public abstract class Tween
{
    private Action? completed;
    private float waited;
    private long runIndex;
    private float timeInRun;

    private protected Tween(float duration, Ease ease)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween needs a finite duration of zero or more seconds.");
        }

        Duration = duration;
        Ease = ease;
    }

    /// <summary>Seconds from the start value to the target (one run, when looping).</summary>
    public float Duration { get; }

    public Ease Ease { get; }

    /// <summary>Seconds to wait before beginning.</summary>
    public float Delay { get; private set; }

    /// <summary>How many runs to play: 1 by default, -1 for ever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>Whether every second run goes back from the target to the start value.</summary>
    public bool Yoyo { get; private set; }

    /// <summary>True from creation (delay included) until the tween completes or is killed.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>True once the delay is over and the start value has been read.</summary>
    public bool HasBegun { get; private set; }

    /// <summary>Waits this many seconds before beginning. Only before the tween has begun.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is a finite number of seconds, zero or more.");
        }

        ThrowIfBegun(nameof(SetDelay));
        Delay = seconds;
        return this;
    }

    /// <summary>
    /// Plays <paramref name="loops"/> runs (-1: until killed). Without yoyo each run starts again
    /// from the start value; with yoyo the runs go there and back. Only before the tween has begun.
    /// </summary>
    public Tween SetLoops(int loops, bool yoyo = false)
    {
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops is a count of runs from 1 up, or -1 for ever.");
        }

        ThrowIfBegun(nameof(SetLoops));
        Loops = loops;
        Yoyo = yoyo;
        return this;
    }

    /// <summary>
    /// Called once when the last run ends, or when the tween is killed with complete: true.
    /// Never called for a tween killed without completing. Several callbacks run in the order added.
    /// </summary>
    public Tween OnComplete(Action callback)
    {
        completed += callback;
        return this;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> the value jumps to where the tween would have
    /// ended and the completion callbacks run; otherwise it stays where it is. Does nothing once stopped,
    /// so it is safe from any callback, including the tween's own.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying)
        {
            return;
        }

        if (!complete)
        {
            IsPlaying = false;
            return;
        }

        if (!HasBegun)
        {
            Begin();
        }

        Finish();
    }

    /// <summary>Moves the tween on by the runner's step.</summary>
    internal void Advance(float deltaSeconds)
    {
        if (!IsPlaying)
        {
            return;
        }

        if (!HasBegun)
        {
            waited += deltaSeconds;
            if (waited < Delay)
            {
                return;
            }

            deltaSeconds = waited - Delay;
            Begin();
        }

        if (Duration <= 0f || (Motion.Reduced && Loops > 0))
        {
            AdvanceInstantRun();
            return;
        }

        if (Motion.Reduced)
        {
            // A pulse or a sway for ever: held where it is.
            return;
        }

        timeInRun += deltaSeconds;
        if (timeInRun >= Duration)
        {
            var finishedRuns = MathF.Floor(timeInRun / Duration);
            runIndex += (long)finishedRuns;
            timeInRun -= finishedRuns * Duration;
            if (Loops > 0 && runIndex >= Loops)
            {
                Finish();
                return;
            }
        }

        var progress = timeInRun / Duration;
        Apply(Easing.Evaluate(Ease, IsReturningRun(runIndex) ? 1f - progress : progress));
    }

    /// <summary>Reads the start value through the getter.</summary>
    private protected abstract void CaptureStart();

    /// <summary>Sets the value for eased progress: 0 is the start value, 1 the target.</summary>
    private protected abstract void Apply(float easedProgress);

    private void Begin()
    {
        HasBegun = true;
        CaptureStart();
    }

    // A zero-length run has no in-between: finite loops end at once, endless ones flip once per update.
    private void AdvanceInstantRun()
    {
        if (Loops > 0)
        {
            Finish();
            return;
        }

        Apply(IsReturningRun(runIndex) ? 0f : 1f);
        runIndex++;
    }

    private bool IsReturningRun(long run) => Yoyo && run % 2 == 1;

    private void Finish()
    {
        // An endless tween that is completed ends at the target.
        // Stopped first, so that a Kill from inside the setter or a callback is a no-op.
        IsPlaying = false;
        var endsAtStart = Yoyo && Loops > 0 && Loops % 2 == 0;
        Apply(endsAtStart ? 0f : 1f);
        completed?.Invoke();
    }

    private void ThrowIfBegun(string option)
    {
        if (HasBegun)
        {
            throw new InvalidOperationException($"{option} must be called before the tween begins.");
        }
    }
}

/// <summary>A tween of one value type, blending with a given function.</summary>
internal sealed class Tween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly T target;
    private readonly Func<T, T, float, T> lerp;
    private T start = default!;

    public Tween(Func<T> getter, Action<T> setter, T target, float duration, Ease ease, Func<T, T, float, T> lerp)
        : base(duration, ease)
    {
        this.getter = getter;
        this.setter = setter;
        this.target = target;
        this.lerp = lerp;
    }

    private protected override void CaptureStart() => start = getter();

    private protected override void Apply(float easedProgress) => setter(lerp(start, target, easedProgress));
}
