using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Tweening;

/// <summary>
/// Moves, fades and turns things over time without a hand-written timer for each. The owner
/// (a scene, a screen) keeps one runner, calls <see cref="Update"/> once per frame, and starts
/// tweens through getter/setter pairs:
/// <code>runner.To(() => panel.Position, p => panel.Position = p, shown, 0.3f, Ease.OutBack);</code>
/// </summary>
/// <remarks>
/// Callbacks may freely start and kill tweens. A tween started during an update (for example in
/// another tween's OnComplete) first moves in the next update. Not thread-safe: use it from the
/// game loop only.
/// </remarks>
public sealed class TweenRunner
{
    private readonly List<Tween> running = new();
    private readonly List<Tween> started = new();
    private bool updating;

    /// <summary>Tweens still playing, delayed ones included.</summary>
    public int Count => running.Count(t => t.IsPlaying) + started.Count(t => t.IsPlaying);

    public Tween To(Func<float> getter, Action<float> setter, float target, float duration, Ease ease = Ease.Linear) =>
        Add(new Tween<float>(getter, setter, target, duration, ease, Interpolation.Lerp));

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 target, float duration, Ease ease = Ease.Linear) =>
        Add(new Tween<Vector2>(getter, setter, target, duration, ease, Interpolation.Lerp));

    public Tween To(Func<Color> getter, Action<Color> setter, Color target, float duration, Ease ease = Ease.Linear) =>
        Add(new Tween<Color>(getter, setter, target, duration, ease, Interpolation.Lerp));

    /// <summary>
    /// Moves every tween on by <paramref name="deltaSeconds"/>, in the order they were started.
    /// Negative or non-finite steps count as zero.
    /// </summary>
    public void Update(float deltaSeconds)
    {
        if (updating)
        {
            throw new InvalidOperationException("TweenRunner.Update was called from inside one of its own tweens.");
        }

        if (!(deltaSeconds > 0f) || float.IsInfinity(deltaSeconds))
        {
            deltaSeconds = 0f;
        }

        running.AddRange(started);
        started.Clear();
        updating = true;
        try
        {
            // Tweens started by callbacks go to 'started', so this list does not change while it is walked.
            foreach (var tween in running)
            {
                tween.Advance(deltaSeconds);
            }
        }
        finally
        {
            updating = false;
            running.RemoveAll(t => !t.IsPlaying);
        }
    }

    /// <summary>Kills every tween; see <see cref="Tween.Kill"/>.</summary>
    public void KillAll(bool complete = false)
    {
        foreach (var tween in running.Concat(started).ToList())
        {
            tween.Kill(complete);
        }
    }

    private Tween Add(Tween tween)
    {
        started.Add(tween);
        return tween;
    }
}
