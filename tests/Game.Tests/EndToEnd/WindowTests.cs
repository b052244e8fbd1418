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
    public void ARealMouseClick_ShouldTurnTheBooksPageBack()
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
        }, TimeSpan.FromSeconds(60)), $"the game window did not appear\n{game.Output}");
        Thread.Sleep(1500);

        // The book opens on its cover and turns to the first chapter by itself; its left page
        // then shows the chapter's night picture instead of the cover's teal cloth. A busy
        // machine may take a while: look again a few times.
        var before = Screenshot(environment);
        for (var look = 0; look < 8 && !ShowsChapterPicture(before); look++)
        {
            Thread.Sleep(1000);
            before = Screenshot(environment);
        }

        // The picture shows while the leaf is still turning, and the arrows wait for the book
        // to come to rest: give the turn time to end.
        Thread.Sleep(2000);
        // The arrow on the left turns back to the cover. While the book still settles after its
        // opening turn it takes no clicks: try a few times.
        var after = before;
        for (var click = 0; click < 3 && !ShowsCover(after); click++)
        {
            GameProcess.Run("xdotool", new[] { "mousemove", "74", "360" }, environment);
            Thread.Sleep(150);
            GameProcess.Run("xdotool", new[] { "mousedown", "1" }, environment);
            Thread.Sleep(100);
            GameProcess.Run("xdotool", new[] { "mouseup", "1" }, environment);
            for (var look = 0; look < 3 && !ShowsCover(after); look++)
            {
                Thread.Sleep(1000);
                after = Screenshot(environment);
            }
        }

        Assert.True(ShowsChapterPicture(before), $"the first chapter's left page should show its picture, brightness {GameProcess.Brightness(before, 220, 220, 100, 60):0}");
        Assert.True(ShowsCover(after), $"after the click the left page should be the cover's cloth, teal {GameProcess.Teal(after, 160, 100, 60, 60):0}\n{game.Output}");
    }

    // Regions of a 1280×720 window: the middle of the left page (dark night sky in the first
    // chapter's picture) and its upper corner (teal cloth inside the cover, paper elsewhere).
    private static bool ShowsChapterPicture(RasterImage image) =>
        GameProcess.Brightness(image, 220, 220, 100, 60) < 170 && GameProcess.Teal(image, 160, 100, 60, 60) < 30;

    private static bool ShowsCover(RasterImage image) => GameProcess.Teal(image, 160, 100, 60, 60) > 60;

    [Fact]
    public void ARealMouseDrag_ShouldCurlTheBooksPage()
    {
        var display = StartVirtualScreen();
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display };
        game.StartGame(new[] { "--scene", "BookNavigatorScene", "--windowed", "--size", "1280x720" }, environment);
        Assert.True(GameProcess.WaitFor(() => GameProcess.Run("xdotool", new[] { "search", "--name", "Storyleaf" }, environment).Output.Trim().Length > 0, TimeSpan.FromSeconds(60)), $"the game window did not appear\n{game.Output}");
        Thread.Sleep(3000);
        var rest = Screenshot(environment);

        // Take the right page's lower corner and pull it halfway across, holding the button.
        // While the book still settles after its opening turn it takes no drags: try a few times.
        var paper = GameProcess.Brightness(rest, 990, 470, 60, 60);
        var back = paper;
        for (var attempt = 0; attempt < 3 && back >= paper - 15; attempt++)
        {
            GameProcess.Run("xdotool", new[] { "mousemove", "1160", "680", "mousedown", "1" }, environment);
            foreach (var x in new[] { 1100, 1020, 940, 860 })
            {
                GameProcess.Run("xdotool", new[] { "mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), "600" }, environment);
                Thread.Sleep(120);
            }

            back = GameProcess.Brightness(ScreenshotHolding(environment), 990, 470, 60, 60);
            GameProcess.Run("xdotool", new[] { "mouseup", "1" }, environment);
            Thread.Sleep(1500);
        }

        // The leaf's back (the next, still locked page, greyed) lay over the right page.
        Assert.True(back < paper - 15, $"the curled leaf should cover the right page while it is held (brightness {back:0} vs {paper:0})\n{game.Output}");
    }

    [Fact]
    public void RealMouseClicksOnTheLanguageList_ShouldChangeTheBooksLanguage()
    {
        var environment = StartBook();
        Thread.Sleep(4000);
        var english = Screenshot(environment);
        var preferences = Path.Combine(game.DataDir, "preferences.json");

        // The list opens under the language button on the book's desk, one entry below another.
        foreach (var (entry, language) in new[] { (210, "romanian"), (258, "german"), (305, "french") })
        {
            var chosen = false;
            for (var attempt = 0; attempt < 3 && !chosen; attempt++)
            {
                RealClick(environment, 1218, 55);
                Thread.Sleep(700);
                RealClick(environment, 1144, entry);
                chosen = GameProcess.WaitFor(() => File.Exists(preferences) && File.ReadAllText(preferences).Contains($"\"{language}\""), TimeSpan.FromSeconds(3));
            }

            Assert.True(chosen, $"choosing {language} by clicks did not store it\n{game.Output}");
            Thread.Sleep(500);
            var now = Screenshot(environment);
            // The invitation under the chapter's title is written anew in the chosen language.
            Assert.True(GameProcess.Difference(english, now, 700, 575, 420, 45) > 4, $"the book's words did not change for {language}");
        }
    }

    [Fact]
    public void RealMouseClicksInTheRoomsSettings_ShouldChooseALanguageFromTheListOverTheSliders()
    {
        var environment = StartIn("HospitalWard");
        Thread.Sleep(2500);
        var preferences = Path.Combine(game.DataDir, "preferences.json");

        // Settings in the top right; the language item first below it; its list opens to the
        // left, over the volume sliders, and "Deutsch" is its third entry.
        var chosen = false;
        for (var attempt = 0; attempt < 3 && !chosen; attempt++)
        {
            RealClick(environment, 1080, 58);
            Thread.Sleep(900);
            RealClick(environment, 1080, 138);
            Thread.Sleep(700);
            RealClick(environment, 930, 302);
            chosen = GameProcess.WaitFor(() => File.Exists(preferences) && File.ReadAllText(preferences).Contains("\"german\""), TimeSpan.FromSeconds(3));
            if (!chosen)
            {
                GameProcess.Run("xdotool", new[] { "key", "Escape", "Escape" }, environment);
                Thread.Sleep(500);
            }
        }

        Assert.True(chosen, $"choosing Deutsch in the room's settings did not store it\n{game.Output}");
    }

    [Fact]
    public void RealKeyPresses_ShouldOpenTheSettingsTabToTheTextSizeAndChooseLarge()
    {
        var environment = StartIn("HospitalWard");
        Thread.Sleep(2500);
        var preferences = Path.Combine(game.DataDir, "preferences.json");

        // F10 fans the settings out; along the top, in reading order: the book button, the
        // captions, the motion and then the text size item.
        GameProcess.Run("xdotool", new[] { "key", "F10" }, environment);
        Thread.Sleep(900);
        foreach (var _ in Enumerable.Range(0, 4))
        {
            GameProcess.Run("xdotool", new[] { "key", "Tab" }, environment);
            Thread.Sleep(150);
        }

        GameProcess.Run("xdotool", new[] { "key", "Return" }, environment);

        Assert.True(
            GameProcess.WaitFor(() => File.Exists(preferences) && File.ReadAllText(preferences).Contains("\"large\""), TimeSpan.FromSeconds(5)),
            $"Tab and Return on the text size did not store it\n{game.Output}");
    }

    [Fact]
    public void TheStorysEnd_ShouldSayWhatComesNextAndCelebrateBeforeTheChapterPage()
    {
        // Everything done but the last tap: the fragment has risen out of Quacky's X-ray.
        WriteProgressUpTo("FinalFragmentPickUp");
        var environment = StartIn("HospitalXRay");
        Thread.Sleep(2500);
        var before = Screenshot(environment);
        var progress = Path.Combine(game.DataDir, "chapter_progress.json");

        // The upper left of the fragment, on the light board.
        RealClick(environment, 575, 245);
        Assert.True(GameProcess.WaitFor(() => File.Exists(progress) && File.ReadAllText(progress).Contains("HospitalStory"), TimeSpan.FromSeconds(8)), $"the reward did not solve the story\n{game.Output}");
        Thread.Sleep(1500);
        var glowing = Screenshot(environment);
        // A halo round the fragment lights the board beside it.
        Assert.True(GameProcess.Brightness(glowing, 540, 160, 100, 40) > GameProcess.Brightness(before, 540, 160, 100, 40) + 8, $"the fragment should glow for the next tap: {GameProcess.Brightness(glowing, 540, 160, 100, 40):0} vs {GameProcess.Brightness(before, 540, 160, 100, 40):0} in {game.DataDir}");

        RealClick(environment, 575, 245);
        Thread.Sleep(400);
        var burst = Screenshot(environment);
        Assert.True(GameProcess.Brightness(burst, 500, 150, 200, 200) > GameProcess.Brightness(glowing, 500, 150, 200, 200) + 5, "the last tap should burst into light");

        // Then the chapter page: paper from edge to edge, no night-blue room.
        var page = burst;
        for (var look = 0; look < 8 && GameProcess.Brightness(page, 300, 500, 600, 150) < 200; look++)
        {
            Thread.Sleep(500);
            page = Screenshot(environment);
        }

        Assert.True(GameProcess.Brightness(page, 300, 500, 600, 150) >= 200, $"the chapter page should follow the celebration\n{game.Output}");
    }

    [Fact]
    public void TheXRayCorner_ShouldDropUnderItsGapAndBeDraggedInWithARealMouse_LeavingTheFragmentWholeToTap()
    {
        // Everything done but the corner and the fragment; the corner is in the bag.
        WriteProgressUpTo("XRayCornerOnBoard", "FinalFragmentPickUp");
        File.WriteAllText(Path.Combine(game.DataDir, "Chapter1/HospitalStory/inventory.json"), "{ \"owned\": [ { \"name\": \"XRayCorner\", \"position\": 0 } ] }");
        var environment = StartIn("HospitalXRay");
        Thread.Sleep(2500);
        var storage = Path.Combine(game.DataDir, "Chapter1/HospitalStory/environment_storage.json");

        // Select the corner, use it on the lit board: it lands just below its gap, on the board.
        RealClick(environment, 1200, 190);
        Thread.Sleep(500);
        RealClick(environment, 560, 250);
        Thread.Sleep(3000);

        // Pull it up into the gap at the board's top right.
        GameProcess.Run("xdotool", new[] { "mousemove", "700", "290", "mousedown", "1" }, environment);
        foreach (var y in new[] { 270, 250, 230, 210, 195, 188 })
        {
            GameProcess.Run("xdotool", new[] { "mousemove", "690", y.ToString(System.Globalization.CultureInfo.InvariantCulture) }, environment);
            Thread.Sleep(80);
        }

        GameProcess.Run("xdotool", new[] { "mouseup", "1" }, environment);
        Assert.True(GameProcess.WaitFor(() => File.Exists(storage) && File.ReadAllText(storage).Contains("\"Placed\""), TimeSpan.FromSeconds(5)), $"the corner did not snap into its gap\n{game.Output}");

        // The fragment's lower half, where the corner lay before, now takes the tap.
        Thread.Sleep(1000);
        RealClick(environment, 600, 305);
        var progress = Path.Combine(game.DataDir, "chapter_progress.json");
        Assert.True(GameProcess.WaitFor(() => File.Exists(progress) && File.ReadAllText(progress).Contains("HospitalStory"), TimeSpan.FromSeconds(8)), $"a tap on the fragment's lower half did not reach it\n{game.Output}");
    }

    /// <summary>Stores every hospital checkpoint reached except the ones named.</summary>
    private void WriteProgressUpTo(params string[] notYet)
    {
        using var checkpoints = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content/Data/Chapter1/HospitalStory/checkpoints.json")));
        var reached = checkpoints.RootElement.GetProperty("checkpoints").EnumerateArray()
            .Select(c => c.GetProperty("name").GetString()!).Where(n => !notYet.Contains(n))
            .Select(n => new { name = n }).ToList();
        Directory.CreateDirectory(Path.Combine(game.DataDir, "Chapter1/HospitalStory"));
        File.WriteAllText(Path.Combine(game.DataDir, "Chapter1/HospitalStory/player_progress.json"), System.Text.Json.JsonSerializer.Serialize(new { reached }));
    }

    private IDictionary<string, string> StartBook() => StartIn("BookNavigatorScene");

    private IDictionary<string, string> StartIn(string scene)
    {
        var environment = new Dictionary<string, string> { ["DISPLAY"] = StartVirtualScreen() };
        game.StartGame(new[] { "--scene", scene, "--windowed", "--size", "1280x720", "--lang", "english" }, environment);
        Assert.True(GameProcess.WaitFor(() => GameProcess.Run("xdotool", new[] { "search", "--name", "Storyleaf" }, environment).Output.Trim().Length > 0, TimeSpan.FromSeconds(60)), $"the game window did not appear\n{game.Output}");
        return environment;
    }

    private static void RealClick(IDictionary<string, string> environment, int x, int y)
    {
        GameProcess.Run("xdotool", new[] { "mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture) }, environment);
        Thread.Sleep(150);
        GameProcess.Run("xdotool", new[] { "mousedown", "1" }, environment);
        Thread.Sleep(100);
        GameProcess.Run("xdotool", new[] { "mouseup", "1" }, environment);
    }

    [Fact]
    public void F11_ShouldFillTheScreenWithTheWholePictureAndGiveTheWindowBack()
    {
        var (environment, frameBuffer) = StartWard();

        GameProcess.Run("xdotool", new[] { "key", "F11" }, environment);
        var full = AfterSwitch(environment, frameBuffer, (1280, 720));

        // The game draws at the screen's size, and the screen shows all of that picture: a
        // cropped or shrunk one would not match it point for point.
        Assert.Equal((1280, 720), (full.Shot.Width, full.Shot.Height));
        Assert.True(GameProcess.Difference(full.Screen, full.Shot) < 12, $"the screen should show the game's whole picture, differs by {GameProcess.Difference(full.Screen, full.Shot):0}\n{game.Output}");
        Assert.Equal("true", Preference("Fullscreen"));

        GameProcess.Run("xdotool", new[] { "key", "F11" }, environment);
        var back = AfterSwitch(environment, frameBuffer, (960, 540));

        Assert.Equal((960, 540), (back.Shot.Width, back.Shot.Height));
        AssertWindowed(back.Screen);
        Assert.Equal("false", Preference("Fullscreen"));
    }

    [Fact]
    public void TheSettingsFullscreenButton_ShouldSwitchTheRealWindowAndThePreference()
    {
        var (environment, frameBuffer) = StartWard();
        var window = GameProcess.Run("xdotool", new[] { "search", "--name", "Storyleaf" }, environment).Output.Split('\n')[0].Trim();

        // The settings button in the top right corner of the 960 × 540 window fans out its
        // items; the full-screen one is the fourth below it.
        ClickInWindow(environment, window, 809, 43);
        Thread.Sleep(1000);
        ClickInWindow(environment, window, 809, 278);
        var full = AfterSwitch(environment, frameBuffer, (1280, 720));

        Assert.Equal("true", Preference("Fullscreen"));
        Assert.Equal((1280, 720), (full.Shot.Width, full.Shot.Height));
        Assert.True(GameProcess.Difference(full.Screen, full.Shot) < 12, $"the screen should show the game's whole picture, differs by {GameProcess.Difference(full.Screen, full.Shot):0}\n{game.Output}");

        // The same item, now at the screen's scale, switches back.
        ClickInWindow(environment, window, 1079, 371);
        var back = AfterSwitch(environment, frameBuffer, (960, 540));

        Assert.Equal("false", Preference("Fullscreen"));
        Assert.Equal((960, 540), (back.Shot.Width, back.Shot.Height));
        AssertWindowed(back.Screen);
    }

    [Fact]
    public void TheWindow_ShouldCarryTheGamesOwnIcon()
    {
        var (environment, _) = StartWard();
        var window = GameProcess.Run("xdotool", new[] { "search", "--name", "Storyleaf" }, environment).Output.Split('\n')[0].Trim();

        // What a task bar reads: width, height, then one ARGB number a pixel.
        var (code, output) = GameProcess.Run("xprop", new[] { "-id", window, "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON" }, environment);
        Assert.True(code == 0 && output.Contains('='), $"xprop could not read the window's icon: {output}");
        var numbers = output[(output.IndexOf('=') + 1)..].Split(',').Select(n => uint.Parse(n.Trim(), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal((128u, 128u), (numbers[0], numbers[1]));
        Assert.Equal(2 + 128 * 128, numbers.Length);

        var icon = Storyleaf.GameIcon.Render(128).StraightAlphaPixels();
        long difference = 0;
        for (var i = 0; i < 128 * 128; i++)
        {
            var argb = numbers[2 + i];
            difference += Math.Abs((int)(argb >> 16 & 0xFF) - icon[i * 4]) + Math.Abs((int)(argb >> 8 & 0xFF) - icon[i * 4 + 1])
                + Math.Abs((int)(argb & 0xFF) - icon[i * 4 + 2]) + Math.Abs((int)(argb >> 24) - icon[i * 4 + 3]);
        }

        Assert.True(difference < 128 * 128, $"the window's icon should be the game's book and leaf, differs by {difference} in all");
    }

    /// <summary>The hospital ward in a 960 × 540 window on a bare 1280 × 720 X screen (no window manager).</summary>
    private (Dictionary<string, string> Environment, string FrameBuffer) StartWard()
    {
        var frames = Path.Combine(game.DataDir, "framebuffer");
        Directory.CreateDirectory(frames);
        var display = StartVirtualScreen(frames);
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display };
        game.StartGame(new[] { "--scene", "HospitalWard", "--windowed", "--size", "960x540" }, environment);
        Assert.True(GameProcess.WaitFor(() => GameProcess.Run("xdotool", new[] { "search", "--name", "Storyleaf" }, environment).Output.Trim().Length > 0, TimeSpan.FromSeconds(60)), $"the game window did not appear\n{game.Output}");
        // The first frames: the room fades in.
        Screenshot(environment);
        Thread.Sleep(1500);
        return (environment, Path.Combine(frames, "Xvfb_screen0"));
    }

    /// <summary>Waits for the game's picture to reach a size, then takes its screenshot and what the screen shows.</summary>
    private (RasterImage Shot, RasterImage Screen) AfterSwitch(IDictionary<string, string> environment, string frameBuffer, (int, int) size)
    {
        var shot = Screenshot(environment);
        for (var look = 0; look < 10 && (shot.Width, shot.Height) != size; look++)
        {
            Thread.Sleep(500);
            shot = Screenshot(environment);
        }

        // The window shows the frame after the screenshot's; give it a moment to be presented.
        Thread.Sleep(500);
        return (shot, GameProcess.ReadScreen(frameBuffer));
    }

    /// <summary>A 960 × 540 window centred on the 1280 × 720 screen: the bare screen round it, the room inside.</summary>
    private void AssertWindowed(RasterImage screen)
    {
        Assert.InRange(GameProcess.Brightness(screen, 0, 0, 100, 60), 0, 20);
        Assert.InRange(GameProcess.Brightness(screen, 1180, 660, 100, 60), 0, 20);
        Assert.True(GameProcess.Brightness(screen, 400, 300, 100, 60) > 60, $"the room should show in the window's middle\n{game.Output}");
    }

    private string? Preference(string key)
    {
        var file = Path.Combine(game.DataDir, "preferences.json");
        if (!File.Exists(file))
        {
            return null;
        }

        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return json.RootElement.TryGetProperty(key, out var value) ? value.GetString() : null;
    }

    private static void ClickInWindow(IDictionary<string, string> environment, string window, int x, int y)
    {
        GameProcess.Run("xdotool", new[] { "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture) }, environment);
        Thread.Sleep(200);
        GameProcess.Run("xdotool", new[] { "mousedown", "1" }, environment);
        Thread.Sleep(100);
        GameProcess.Run("xdotool", new[] { "mouseup", "1" }, environment);
    }

    /// <summary>A screenshot by F12 while the mouse button stays down (no pointer move in between).</summary>
    private RasterImage ScreenshotHolding(IDictionary<string, string> environment)
    {
        var folder = Path.Combine(game.DataDir, "screenshots");
        var before = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Length : 0;
        GameProcess.Run("xdotool", new[] { "key", "F12" }, environment);
        Assert.True(GameProcess.WaitFor(() => Directory.Exists(folder) && Directory.GetFiles(folder, "*.png").Length > before, TimeSpan.FromSeconds(10)), "the game saved no screenshot");
        Thread.Sleep(300);
        return PngImage.Load(Directory.GetFiles(folder, "*.png").OrderBy(f => f).Last());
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
    private string StartVirtualScreen(string? frameBufferFolder = null)
    {
        for (var number = 90 + Random.Shared.Next(0, 200); ; number++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }

            var args = new List<string> { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" };
            if (frameBufferFolder != null)
            {
                args.AddRange(new[] { "-fbdir", frameBufferFolder });
            }

            // Another run may take the same number at the same moment: then our server ends at
            // once, and the socket that appears is not ours to keep.
            var server = game.Start("Xvfb", args);
            Assert.True(GameProcess.WaitFor(() => File.Exists($"/tmp/.X11-unix/X{number}") || server.HasExited, TimeSpan.FromSeconds(10)), "Xvfb did not start");
            Thread.Sleep(100);
            if (server.HasExited)
            {
                continue;
            }

            return $":{number}";
        }
    }
}
