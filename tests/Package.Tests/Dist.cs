/*
 * Finds the repository from the test binary's folder and derives from it the dist folder, the
 * version and the package paths that the tests share. Run is the way they start other programs: it
 * gathers both output streams into one text and reports a timeout as a result instead of an
 * exception. AssertShowsTheBook judges a screenshot by the average colour of two patches, so small
 * drawing differences do not matter.
 */
using System.Diagnostics;
using System.Xml.Linq;
using Storyleaf.Engine.Graphics.Assets;
using Xunit;

namespace Storyleaf.Package.Tests;

/// <summary>Where ./package put its files, the version they carry, and small helpers to run programs.</summary>
internal static class Dist
{
    /// <summary>
    /// Static initialisers run in the order they are written, and Version reads Root, so Root must
    /// stay above it.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string Folder => Path.Combine(Root, "dist");

    /// <summary>
    /// Single throws unless the props file has exactly one Version element.
    /// </summary>
    public static string Version { get; } =
        XDocument.Load(Path.Combine(Root, "Directory.Build.props")).Descendants("Version").Single().Value;

    /// <summary>
    /// This method hides System.IO.File inside the class, which is why the full name is written out
    /// here.
    /// </summary>
    public static string File(string name)
    {
        var path = Path.Combine(Folder, name);
        Assert.True(System.IO.File.Exists(path), $"{name} is not in dist/: run ./package first");
        return path;
    }

    public static string Deb => File($"storyleaf_{Version}_amd64.deb");

    /// <summary>Runs a program to its end; returns its exit code and everything it printed.</summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, string? workingDirectory = null, int timeoutSeconds = 600, bool cleanEnvironment = false, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory != null)
        {
            start.WorkingDirectory = workingDirectory;
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Clearing comes before the caller's variables are added; the other way round they would
        // be lost.
        if (cleanEnvironment)
        {
            start.Environment.Clear();
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        // The two streams are read on other threads, so the shared builder is locked. Reading both
        // while the program runs also keeps it from blocking on a full pipe.
        process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            // A timeout gives -1 and the output so far, so a caller that checks for 0 fails with
            // something to read.
            return (-1, $"{program} did not end within {timeoutSeconds} s\n{output}");
        }

        // The wait with a timeout can return before the last output has arrived; this one also
        // waits for both streams to end.
        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    public static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// Checks a screenshot of the book's opening spread: a 1280 × 720 picture with the teal
    /// cover cloth on the left page and paper on the right, not a blank or black frame.
    /// </summary>
    public static void AssertShowsTheBook(string png, string output)
    {
        Assert.True(System.IO.File.Exists(png), $"the game saved no screenshot\n{output}");
        var image = PngImage.Load(png);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var cloth = Average(image, 150, 560, 80, 60);
        // Green and blue must each beat red by more than 40, so a grey, white or black patch fails
        // whatever its brightness.
        Assert.True(cloth.G > cloth.R + 40 && cloth.B > cloth.R + 40, $"the left page should show the teal cover cloth, is {cloth}");
        var paper = Average(image, 700, 180, 60, 40);
        Assert.True(paper.R > 200 && paper.G > 200 && paper.B > 170, $"the right page should show paper, is {paper}");
    }

    private static (int R, int G, int B) Average(RasterImage image, int x, int y, int width, int height)
    {
        long r = 0, g = 0, b = 0;
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                var p = image.GetPixel(i, j);
                r += p.R;
                g += p.G;
                b += p.B;
            }
        }

        var n = width * height;
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>
    /// Climbs from the test binary's folder until a folder holds Storyleaf.slnx; above the top one
    /// Parent is null and the search throws.
    /// </summary>
    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !System.IO.File.Exists(Path.Combine(dir.FullName, "Storyleaf.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("the repository root (Storyleaf.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
