using System.Collections.Concurrent;
using System.Diagnostics;
using Storyleaf.Engine.Logging;

namespace Storyleaf.Engine.Platform;

/// <summary>
/// Opens web pages in the player's browser. Only absolute http and https addresses are opened,
/// and the address is passed as a single argument to the system's opener, never through a
/// shell, so no address can run a command. An opener that cannot be started makes
/// <see cref="OpenUrl"/> answer false; one that starts but soon gives up (no browser behind it)
/// is reported later, through <see cref="TryTakeFailure"/>. The same address asked for again
/// within <see cref="RepeatWindow"/> is not opened a second time.
/// </summary>
public static class Browser
{
    /// <summary>How long an opener that started may take to report that it failed.</summary>
    public static readonly TimeSpan FailureWindow = TimeSpan.FromSeconds(10);

    private static readonly ConcurrentQueue<string> Failures = new();

    /// <summary>How long a second open of the same address is ignored: an eager double click opens one page.</summary>
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(2);

    private static readonly Dictionary<string, TimeSpan> RecentOpens = new(StringComparer.Ordinal);
    private static Func<ProcessStartInfo, bool> launcher = DefaultLauncher;

    /// <summary>
    /// Starts the opener; replaceable so tests can see what would be opened. A new launcher
    /// starts with no recent opens.
    /// </summary>
    public static Func<ProcessStartInfo, bool> Launcher
    {
        get => launcher;
        set
        {
            launcher = value;
            lock (RecentOpens)
            {
                RecentOpens.Clear();
            }
        }
    }

    /// <summary>The time that <see cref="RepeatWindow"/> is measured on; replaceable for tests.</summary>
    public static Func<TimeSpan> Clock { get; set; } = () => TimeSpan.FromTicks(Stopwatch.GetTimestamp() * TimeSpan.TicksPerSecond / Stopwatch.Frequency);

    /// <summary>The program that opens addresses outside Windows.</summary>
    public static string Opener { get; set; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Whether the text is an address this will open.</summary>
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host)
        && !url!.Any(char.IsControl);

    /// <summary>Opens the page; false (after a warning) when the address is refused or nothing could open it.</summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsAllowed(url))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }

        var address = new Uri(url!).AbsoluteUri;
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            // The validated address goes to the default handler as a document to open.
            start.FileName = address;
            start.UseShellExecute = true;
        }
        else
        {
            start.FileName = Opener;
            start.ArgumentList.Add(address);
        }

        var now = Clock();
        lock (RecentOpens)
        {
            if (RecentOpens.TryGetValue(address, out var opened) && now - opened < RepeatWindow)
            {
                // Already on its way: the page opens once, and the click still counts as taken.
                return true;
            }
        }

        if (!Launcher(start))
        {
            return false;
        }

        lock (RecentOpens)
        {
            RecentOpens[address] = now;
        }

        return true;
    }

    /// <summary>An address whose opener started but then failed, oldest first; false when there is none.</summary>
    public static bool TryTakeFailure(out string address) => Failures.TryDequeue(out address!);

    /// <summary>
    /// Starts the opener and, on a thread of its own, waits a while for it: an opener that ends
    /// with an error code in that time did not open the page (xdg-open without a browser does
    /// that), and its address is kept for <see cref="TryTakeFailure"/>.
    /// </summary>
    public static bool DefaultLauncher(ProcessStartInfo start)
    {
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open a browser: {e.Message}");
            return false;
        }

        if (process == null)
        {
            return false;
        }

        var address = start.UseShellExecute ? start.FileName : string.Join(" ", start.ArgumentList);
        _ = Task.Run(async () =>
        {
            using (process)
            {
                using var timeout = new CancellationTokenSource(FailureWindow);
                try
                {
                    await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // Still running after the window: a browser that stays in front, as it should.
                    return;
                }

                if (process.ExitCode != 0)
                {
                    Log.Warning($"The browser opener ended with code {process.ExitCode}; '{address}' was not opened.");
                    Failures.Enqueue(address);
                }
            }
        });
        return true;
    }

    /// <summary>Forgets failures not yet taken (a test's leftovers, or a run's).</summary>
    public static void ClearFailures() => Failures.Clear();
}
