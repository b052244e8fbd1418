using System.Diagnostics;
using Storyleaf.Engine.Logging;

namespace Storyleaf.Engine.Platform;

/// <summary>
/// Opens web pages in the player's browser. Only absolute http and https addresses are opened,
/// and the address is passed as a single argument to the system's opener, never through a
/// shell, so no address can run a command.
/// </summary>
public static class Browser
{
    /// <summary>Starts the opener; replaceable so tests can see what would be opened.</summary>
    public static Func<ProcessStartInfo, bool> Launcher { get; set; } = DefaultLauncher;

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
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            start.ArgumentList.Add(address);
        }

        return Launcher(start);
    }

    private static bool DefaultLauncher(ProcessStartInfo start)
    {
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open a browser: {e.Message}");
            return false;
        }
    }
}
