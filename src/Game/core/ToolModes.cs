using Storyleaf.Engine.Hosting;

namespace Storyleaf;

/// <summary>
/// The command-line modes that check or play the content instead of the game: the content
/// checker, walkthroughs and random play. They live in tools/ and register themselves when the
/// assembly loads, so the running game never depends on them.
/// </summary>
public interface IToolModes
{
    /// <summary>Help lines for the options only the tools read.</summary>
    string Usage { get; }

    /// <summary>
    /// Takes the options only the tools read (random play's) out of the arguments: the run they
    /// ask for, or null when none; <paramref name="error"/> says what is wrong with them.
    /// </summary>
    Func<HostSettings, TextWriter, int>? TakeArguments(List<string> arguments, out string? error);

    /// <summary>The --check-content mode: 0 when the content is clean.</summary>
    int CheckContent(TextWriter output);

    /// <summary>The --walkthrough mode.</summary>
    int PlayWalkthrough(string which, HostSettings settings, string? language, TextWriter output, string? stepShots, string? dataDir, WalkthroughInput input);
}

/// <summary>What a walkthrough plays with.</summary>
public enum WalkthroughInput
{
    Pointer = 0,
    Keyboard = 1,
    Gamepad = 2,
}

/// <summary>Where the tools register their modes.</summary>
public static class ToolModes
{
    public static IToolModes? Registered { get; set; }
}
