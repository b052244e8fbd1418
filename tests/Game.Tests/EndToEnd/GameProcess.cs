using System.Diagnostics;
using Storyleaf.Engine.Graphics.Assets;

namespace Storyleaf.Game.Tests.EndToEnd;

/// <summary>Runs the real game executable in a child process, with its own data folder.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly List<Process> processes = new();
    private readonly List<string> output = new();

    public GameProcess()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "storyleaf-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
    }

    public string DataDir { get; }

    /// <summary>What the started processes printed, for failure messages.</summary>
    public string Output
    {
        get
        {
            lock (output)
            {
                return string.Join("\n", output);
            }
        }
    }

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "storyleaf.dll");

    /// <summary>Starts the game (or any program) and returns its process; environment values override the parent's.</summary>
    public Process Start(string program, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Remember(e.Data);
        process.ErrorDataReceived += (_, e) => Remember(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        processes.Add(process);
        return process;
    }

    public Process StartGame(IEnumerable<string> gameArgs, IDictionary<string, string>? environment = null) =>
        Start("dotnet", new[] { GameDll, "--data-dir", DataDir, "--no-analytics" }.Concat(gameArgs), environment);

    /// <summary>Runs a short command to its end and returns its standard output.</summary>
    public static (int ExitCode, string Output) Run(string program, IEnumerable<string> args, IDictionary<string, string>? environment = null, int timeoutMs = 20000)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            return (-1, output.Result);
        }

        return (process.ExitCode, output.Result);
    }

    /// <summary>The mean brightness (0–255) of a rectangle of an image, x and y from the top left.</summary>
    public static double Brightness(RasterImage image, int x, int y, int width, int height)
    {
        double sum = 0;
        for (var row = y; row < y + height; row++)
        {
            for (var column = x; column < x + width; column++)
            {
                var p = image.GetPixel(column, row);
                sum += (p.R + p.G + p.B) / 3.0;
            }
        }

        return sum / (width * height);
    }

    /// <summary>The mean difference (0–255) between two images over a rectangle: how much of it changed.</summary>
    public static double Difference(RasterImage a, RasterImage b, int x, int y, int width, int height)
    {
        double sum = 0;
        for (var row = y; row < y + height; row++)
        {
            for (var column = x; column < x + width; column++)
            {
                var p = a.GetPixel(column, row);
                var q = b.GetPixel(column, row);
                sum += (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B)) / 3.0;
            }
        }

        return sum / (width * height);
    }

    /// <summary>How much greener than red a rectangle is on average: high on the book's teal cloth.</summary>
    public static double Teal(RasterImage image, int x, int y, int width, int height)
    {
        double sum = 0;
        for (var row = y; row < y + height; row++)
        {
            for (var column = x; column < x + width; column++)
            {
                var p = image.GetPixel(column, row);
                sum += p.G - p.R;
            }
        }

        return sum / (width * height);
    }

    /// <summary>
    /// What a virtual X screen started with "-fbdir" shows right now, read from its frame
    /// buffer file (XWD: a big-endian header, a colour map, then rows of 32-bit pixels).
    /// </summary>
    public static RasterImage ReadScreen(string frameBufferFile)
    {
        var data = File.ReadAllBytes(frameBufferFile);
        uint Field(int index) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(index * 4, 4));
        var headerSize = (int)Field(0);
        var width = (int)Field(4);
        var height = (int)Field(5);
        var littleEndian = Field(7) == 0;
        var bytesPerLine = (int)Field(12);
        var colours = (int)Field(19);
        var start = headerSize + (colours * 12);
        var pixels = new byte[width * height * RasterImage.BytesPerPixel];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = start + (y * bytesPerLine) + (x * 4);
                var to = ((y * width) + x) * 4;
                // Pixels are 0x00RRGGBB words in the screen's byte order.
                pixels[to] = littleEndian ? data[at + 2] : data[at + 1];
                pixels[to + 1] = littleEndian ? data[at + 1] : data[at + 2];
                pixels[to + 2] = littleEndian ? data[at] : data[at + 3];
                pixels[to + 3] = 255;
            }
        }

        return new RasterImage(width, height, pixels);
    }

    /// <summary>The mean difference (0–255) of two images over an even grid of points, the second scaled onto the first.</summary>
    public static double Difference(RasterImage image, RasterImage other, int steps = 24)
    {
        double sum = 0;
        var count = 0;
        for (var i = 1; i < steps; i++)
        {
            for (var j = 1; j < steps; j++)
            {
                var a = image.GetPixel(i * image.Width / steps, j * image.Height / steps);
                var b = other.GetPixel(i * other.Width / steps, j * other.Height / steps);
                sum += (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)) / 3.0;
                count++;
            }
        }

        return sum / count;
    }

    public static bool WaitFor(Func<bool> condition, TimeSpan timeout) => SpinWait.SpinUntil(() =>
    {
        if (condition())
        {
            return true;
        }

        Thread.Sleep(100);
        return false;
    }, timeout);

    private void Remember(string? line)
    {
        if (line != null)
        {
            lock (output)
            {
                output.Add(line);
            }
        }
    }

    public void Dispose()
    {
        foreach (var process in processes)
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }

            process.Dispose();
        }

        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
