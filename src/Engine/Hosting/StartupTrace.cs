using System.Diagnostics;
using System.Globalization;

namespace Storyleaf.Engine.Hosting;

/// <summary>
/// With <see cref="Variable"/> set to "1", prints one line per start-up stage to standard
/// output: "STARTUP &lt;ms since the process began&gt; &lt;stage&gt;", up to the first frame shown.
/// Costs nothing when off.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "STORYLEAF_TRACE_STARTUP";

    private static readonly bool On = Environment.GetEnvironmentVariable(Variable) == "1";
    private static readonly DateTime ProcessStart = On ? Process.GetCurrentProcess().StartTime : default;
    private static bool done;

    /// <summary>Whether stages are printed; a caller skips work done only to mark one.</summary>
    public static bool Enabled => On;

    /// <summary>Notes that the stage has been reached, from any thread.</summary>
    public static void Mark(string stage)
    {
        if (!On || done)
        {
            return;
        }

        var ms = (DateTime.Now - ProcessStart).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"STARTUP {ms:0.0} [{Environment.CurrentManagedThreadId}] {stage}"));
    }

    /// <summary>The last stage: after it nothing more is printed.</summary>
    public static void End(string stage)
    {
        Mark(stage);
        done = true;
    }
}
