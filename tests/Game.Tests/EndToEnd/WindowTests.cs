using Storyleaf.Engine.Graphics.Assets;
using Xunit;

namespace Storyleaf.Game.Tests.EndToEnd;

/// <summary>The real game in a real window: what a player sees and what a real mouse does.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void AScreenshotRun_ShouldShowTheSplashNotABlankFrame()
    {
        var file = Path.Combine(game.DataDir, "splash.png");
        var process = game.StartGame(
            new[] { "--scene", "Splash", "--screenshot", file, "--frames", "60", "--size", "1280x720" },
            new Dictionary<string, string> { ["SDL_VIDEODRIVER"] = "offscreen" });

        Assert.True(process.WaitForExit(60000), "the screenshot run did not end");
        Assert.Equal(0, process.ExitCode);
        var image = PngImage.Load(file);

        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Night sky at the top corners, the paper title plate in the upper middle, green hill below.
        Assert.InRange(GameProcess.Brightness(image, 0, 0, 200, 60), 0, 110);
        Assert.InRange(GameProcess.Brightness(image, 560, 240, 160, 20), 200, 255);
        var hill = image.GetPixel(640, 700);
        Assert.True(hill.G > hill.R && hill.G > hill.B, $"the hill should be green, is {hill}");
    }

    [Fact]
    public void ARealMouseClick_ShouldTurnTheBooksPage()
    {
        var display = StartVirtualScreen();
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display };
        game.StartGame(new[] { "--scene", "BookNavigatorScene", "--windowed", "--size", "1280x720" }, environment);

        var window = string.Empty;
        Assert.True(GameProcess.WaitFor(() =>
        {
            var (code, output) = GameProcess.Run("xdotool", new[] { "search", "--name", "Storyleaf" }, environment);
            window = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? string.Empty;
            return code == 0 && window.Length > 0;
        }, TimeSpan.FromSeconds(30)), "the game window did not appear");
        Thread.Sleep(1500);

        var before = Screenshot(environment);
        Thread.Sleep(500);
        GameProcess.Run("xdotool", new[] { "mousemove", "--window", window, "1206", "360", "click", "1" }, environment);

        // A busy machine may take a while to show the turn: look again a few times.
        var after = before;
        for (var look = 0; look < 5 && GameProcess.Brightness(after, 220, 220, 320, 280) > 200; look++)
        {
            Thread.Sleep(1000);
            after = Screenshot(environment);
        }

        // The left page was blank paper; after the turn it shows the first chapter's night picture.
        var paper = GameProcess.Brightness(before, 220, 220, 320, 280);
        var picture = GameProcess.Brightness(after, 220, 220, 320, 280);
        Assert.True(paper > 200, $"the first spread's left page should be paper, brightness {paper:0}");
        Assert.True(picture < paper - 30, $"after the click the left page should show the chapter picture, brightness {picture:0} vs {paper:0}\n{game.Output}");
    }

    /// <summary>Asks the game for a screenshot with its F12 key and waits for the file.</summary>
    private RasterImage Screenshot(IDictionary<string, string> environment)
    {
        var folder = Path.Combine(game.DataDir, "screenshots");
        string[] Files() => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").OrderBy(f => f).ToArray() : Array.Empty<string>();
        var expectedCount = Files().Length + 1;

        // The window may still be starting: ask again until the picture arrives.
        var saved = false;
        for (var attempt = 0; attempt < 8 && !saved; attempt++)
        {
            GameProcess.Run("xdotool", new[] { "mousemove", "640", "600", "key", "F12" }, environment);
            saved = GameProcess.WaitFor(() => Files().Length >= expectedCount, TimeSpan.FromSeconds(3));
        }

        Assert.True(saved, "the game saved no screenshot");
        var files = Files();
        Thread.Sleep(300);
        return PngImage.Load(files[^1]);
    }

    /// <summary>Starts Xvfb on a free display number and returns the display name.</summary>
    private string StartVirtualScreen()
    {
        for (var number = 90 + Random.Shared.Next(0, 200); ; number++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }

            game.Start("Xvfb", new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" });
            Assert.True(GameProcess.WaitFor(() => File.Exists($"/tmp/.X11-unix/X{number}"), TimeSpan.FromSeconds(10)), "Xvfb did not start");
            return $":{number}";
        }
    }
}
