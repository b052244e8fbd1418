namespace Storyleaf.Engine.Tweening;

/// <summary>
/// Calmer motion for players who need it: while <see cref="Reduced"/> is on, every tween that
/// ends jumps straight to its end (its delay still waits, its completion still comes), one that
/// repeats for ever stays still, and particles are not let out. What the story waits for still happens.
/// </summary>
public static class Motion
{
    static Motion() => Lifetime.Singletons.OnReset(() => Reduced = false);

    public static bool Reduced { get; set; }
}
