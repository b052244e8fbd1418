/*
 * Passes start-up's tool requests on to the random player, content checker and walkthrough runner,
 * through the one instance stored in ToolModes.Registered.
 */
using System.Runtime.CompilerServices;
using Storyleaf.Engine.Hosting;

namespace Storyleaf.Tools;

/// <summary>Hands the game's start-up the checker, the walkthrough runner and random play.</summary>
internal sealed class ToolModeRegistration : IToolModes
{
    public string Usage => MonkeyRunner.Usage;

    /// <summary>
    /// The runtime runs this before the module's other code, so no explicit call is needed.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => ToolModes.Registered = new ToolModeRegistration();

    public Func<HostSettings, TextWriter, int>? TakeArguments(List<string> arguments, out string? error)
    {
        if (MonkeyRunner.TakeArguments(arguments, out error) is not { } monkey)
        {
            // The call above has already set error, which goes back with the null.
            return null;
        }

        // Events and seed are fixed by now; scene and output arrive when the caller invokes this.
        return (settings, output) => MonkeyRunner.RunCommandLine(monkey.Events, monkey.Seed, settings.Scene, output);
    }

    public int CheckContent(TextWriter output) => ContentChecker.RunCommandLine(output);

    public int PlayWalkthrough(string which, HostSettings settings, string? language, TextWriter output, string? stepShots, string? dataDir, WalkthroughInput input) =>
        WalkthroughRunner.RunCommandLine(which, settings, language, output, stepShots, dataDir, input);
}
