namespace Storyleaf.Engine.Lifetime;

/// <summary>
/// Lazily made single objects register how to forget themselves here, so that a test (or a
/// tool that plays several runs in one process) can start again from a clean state.
/// </summary>
public static class Singletons
{
    private static readonly List<Action> Resets = new();

    /// <summary>Registers an action that drops one single instance; call it from a static constructor.</summary>
    public static void OnReset(Action reset)
    {
        lock (Resets)
        {
            Resets.Add(reset);
        }
    }

    /// <summary>Drops every registered single instance; each is made anew on its next use.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Resets)
        {
            resets = Resets.ToArray();
        }

        foreach (var reset in resets)
        {
            reset();
        }
    }
}
