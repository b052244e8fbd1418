/*
 * Starts an Xvfb server in the constructor and waits for its socket, so that a test can pass
 * Display to the game as DISPLAY. Disposing it stops the server.
 */
using System.Diagnostics;

namespace Storyleaf.Package.Tests;

/// <summary>An Xvfb screen of 1280 × 720 on a free display number, for as long as the test runs.</summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process server;

    public VirtualScreen()
    {
        // Starting at a random number from 300 to 599 makes it unlikely that test runs side by
        // side try the same display; taken numbers are stepped over.
        for (var number = 300 + Random.Shared.Next(0, 300); ; number++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }

            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(arg);
            }

            server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start (install xvfb)");
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!File.Exists($"/tmp/.X11-unix/X{number}") && !server.HasExited && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }

            // A server that ends during the wait, for example because another took the number
            // first, sends the loop on to the next.
            if (server.HasExited)
            {
                continue;
            }

            Display = $":{number}";
            return;
        }
    }

    public string Display { get; } = string.Empty;

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }

        server.Dispose();
    }
}
