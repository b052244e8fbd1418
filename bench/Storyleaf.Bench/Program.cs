using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Rooms;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Geometry;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Storage;
using Storyleaf.Engine.UI;

// Figures the game holds itself to, measured side by side with a blank MonoGame window.
// Run: dotnet run -c Release --project bench/Storyleaf.Bench [-- --runs N]
// Only the garbage of idle and dragging frames: dotnet run -c Release --project bench/Storyleaf.Bench -- --allocations
// Only resident memory, read every 20 ms, in a 1920x1080 X display: ... -- --memory [--loop-seconds N]
// Only the start-up rows: dotnet run -c Release --project bench/Storyleaf.Bench -- --runs 9 --startup-only
// The play loop's length: --loop-seconds N (ten minutes unless told)
var runs = args.Length > 1 && args[0] == "--runs" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
var root = FindRepositoryRoot();
// Load the game's assembly, whose components the scene files name.
_ = typeof(Storyleaf.GameProgram).Assembly;
var dataDir = Path.Combine(Path.GetTempPath(), "storyleaf-bench");
Directory.CreateDirectory(dataDir);
if (args.Contains("--drawing"))
{
    DrawingCost(root, gameDll: Path.Combine(Environment.GetEnvironmentVariable("STORYLEAF_BENCH_GAME") ?? Path.Combine(root, "src/Game/bin/Release/net10.0"), "storyleaf.dll"), dataDir, runs);
    return 0;
}

if (args.Contains("--overdraw"))
{
    DrawListAreas(root, dataDir);
    return 0;
}

if (args.Contains("--memory"))
{
    SampledMemory(Path.Combine(Environment.GetEnvironmentVariable("STORYLEAF_BENCH_GAME") ?? Path.Combine(root, "src/Game/bin/Release/net10.0"), "storyleaf.dll"), dataDir, args);
    return 0;
}

if (args.Contains("--allocations"))
{
    FrameAllocations(root, dataDir);
    return 0;
}

var onlyWindow = args.Contains("--window-only");
// STORYLEAF_BENCH_GAME names another build's folder, to compare it in the same sitting.
var gameDll = Path.Combine(Environment.GetEnvironmentVariable("STORYLEAF_BENCH_GAME") ?? Path.Combine(root, "src/Game/bin/Release/net10.0"), "storyleaf.dll");
Console.WriteLine($"Storyleaf figures ({runs} runs each, median; {(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? "X display" : "SDL offscreen")})");
Console.WriteLine();

if (!onlyWindow)
{
    StartupFigures(root, runs);
    if (args.Contains("--startup-only"))
    {
        return 0;
    }
}

// What an idle screen costs: processor time of the whole process over ten seconds, in a
// real window at 1920x1080 (run under an X server of that size, such as Xvfb).
if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
{
    var blankDll = Path.Combine(root, "bench/BlankWindow/bin/Release/net10.0/BlankWindow.dll");
    string[] Game(string scene) => new[] { gameDll, "--data-dir", dataDir, "--no-analytics", "--scene", scene, "--windowed", "--size", "1920x1080" };

    var blankIdle = WindowCost(new[] { blankDll, "--stay" }, everyFrame: false, drive: null);
    var bookIdle = WindowCost(Game("BookNavigatorScene"), everyFrame: false, drive: null);
    Row("idle blank MonoGame window, 1920x1080 (% of one core)", blankIdle.Percent, "%");
    Row("idle book, 1920x1080 (% of one core)", bookIdle.Percent, "%", "target under 5 %");
    Row("resident memory, blank MonoGame window", blankIdle.ResidentMb, "MB");
    Row("resident memory, idle book", bookIdle.ResidentMb, "MB", $"{bookIdle.ResidentMb / blankIdle.ResidentMb:0.00} x blank (target at most 250 MB)");

    // What one drawn frame costs, processor time of all the process's threads per frame.
    var quadsMsaa = WindowCost(new[] { blankDll, "--quads", "--msaa" }, everyFrame: false, drive: null);
    var quads = WindowCost(new[] { blankDll, "--quads" }, everyFrame: false, drive: null);
    Row("blank window, 1.25 screens of textured quads, 4x MSAA (ms a frame)", quadsMsaa.MsPerFrame, "ms");
    Row("blank window, 1.25 screens of textured quads (ms a frame)", quads.MsPerFrame, "ms", "the anchor below");
    var drag = WindowCost(Game("BookNavigatorScene"), everyFrame: false, drive: DragPage);
    Row("book during a page drag (ms a frame)", drag.MsPerFrame, "ms", $"{drag.MsPerFrame / quads.MsPerFrame:0.00} x quads, {drag.FramesPerSecond:0} fps (target at most 1.2 x)");
    foreach (var room in new[] { "HospitalWard", "HospitalCorridor", "HospitalNurseStation", "HospitalPharmacy", "HospitalPlayRoom", "HospitalXRay" })
    {
        var cost = WindowCost(Game(room), everyFrame: true, drive: null);
        Row($"{room}, every frame drawn (ms a frame)", cost.MsPerFrame, "ms", $"{cost.MsPerFrame / quads.MsPerFrame:0.00} x quads, {cost.FramesPerSecond:0} fps, {cost.ResidentMb:0} MB resident");
    }

    // Every scene of the hospital, played through in a window: the most memory it held.
    var (peak, last) = WalkthroughMemory(gameDll);
    Row("resident memory through the hospital walkthrough, most", peak, "MB", "target at most 300 MB");
    Row("resident memory at the walkthrough's end", last, "MB");
    PlayLoopMemory(gameDll, dataDir, args);
}

if (onlyWindow)
{
    return 0;
}

// In-process figures on the headless loop with the shipped content.
UserFolders.UseFolder(dataDir);
Resources.Root = Path.Combine(root, "src/Game/bin/Release/net10.0/Content");
AudioDevice.Silent = true;
var loop = new GameLoop();
var host = new HeadlessHost(loop);

var cold = Time(() => loop.LoadSceneNow("BookNavigatorScene"));
Row("first load of the book scene (cold)", cold, "ms");
var warm = Median(10, () => Time(() => loop.LoadSceneNow("BookNavigatorScene")));
Row("book scene load (warm caches)", warm, "ms");
var change = Median(10, () => Time(() =>
{
    loop.LoadSceneNow("Chapter1");
    loop.LoadSceneNow("Chapter2");
}) / 2);
Row("scene change between two pages (warm)", change, "ms", "target under 50 ms");

var scene = loop.NewScene("Busy");
BuildBusyScene(scene);
host.Run(30);
var frames = new List<double>();
for (var i = 0; i < 300; i++)
{
    frames.Add(Time(() =>
    {
        host.Step();
        DrawListBuilder.Build(loop);
    }));
}

frames.Sort();
Row("update + draw list, 300 sprites and 20 labels (mean)", frames.Average(), "ms", "target under 4 ms of CPU");
Row("update + draw list, 300 sprites and 20 labels (worst)", frames[^1], "ms");

foreach (var name in new[] { "Splash", "BookNavigatorScene", "Chapter1", "Chapter2", "Chapter3" })
{
    loop.LoadSceneNow(name);
    host.Run(5);
}

GC.Collect();
Row("resident memory after visiting every scene (headless)", Process.GetCurrentProcess().WorkingSet64 / 1048576.0, "MB", "target under 250 MB");
FrameAllocations(root, dataDir);
return 0;

// Start-up of the game as ./play runs it (published ahead of time) against a blank MonoGame
// window published the same way, run in turn, with SDL drawing off screen and in an X window
// (the display given, or an Xvfb of our own): the first book frame with warm caches, and the
// first launch ever, with an empty data folder.
static void StartupFigures(string root, int runs)
{
    // STORYLEAF_BENCH_PLAY names another published game's folder, to compare it in the same sitting.
    var game = (Environment.GetEnvironmentVariable("STORYLEAF_BENCH_PLAY") is { Length: > 0 } other ? other : BuildAsPlayDoes(root)) is { } folder
        ? Path.Combine(folder, "storyleaf.dll")
        : throw new InvalidOperationException("The game could not be published as ./play does.");
    var blank = Path.Combine(Publish(root, "bench/BlankWindow/BlankWindow.csproj", "bench/BlankWindow/bin/Release/play")
        ?? throw new InvalidOperationException("The blank window could not be published."), "BlankWindow.dll");
    // A warm data folder of this run's own, so that benches run side by side never share one.
    var warmData = Path.Combine(Path.GetTempPath(), $"storyleaf-bench-startup-{Environment.ProcessId}-{Guid.NewGuid():N}");
    try
    {
        StartupRows(game, blank, warmData, runs);
    }
    finally
    {
        if (Directory.Exists(warmData))
        {
            Directory.Delete(warmData, recursive: true);
        }
    }
}

// The start-up rows on one warm data folder, offscreen and in an X window.
static void StartupRows(string game, string blank, string warmData, int runs)
{
    string[] Book(string data) => new[] { game, "--data-dir", data, "--no-analytics", "--scene", "BookNavigatorScene", "--windowed", "--frames", "3" };

    // The warm data folder gets its caches, and the list of the book's first pictures, before
    // anything is counted.
    FirstFrame("dotnet", Book(warmData), display: null);
    FirstFrame("dotnet", Book(warmData), display: null);
    using var xvfb = OwnDisplay();
    var displays = new List<(string Name, string? Display)> { ("SDL offscreen", null) };
    if ((Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } given ? given : xvfb?.Display) is { } x)
    {
        displays.Add(($"X window ({x})", x));
    }

    foreach (var (name, display) in displays)
    {
        var blanks = new List<double>();
        var drawingBlanks = new List<double>();
        var books = new List<double>();
        var firsts = new List<double>();
        FirstFrame("dotnet", new[] { blank }, display);
        for (var i = 0; i < runs; i++)
        {
            blanks.Add(FirstFrame("dotnet", new[] { blank }, display));
            // What any first drawn frame costs on this driver: a texture, the sprite shader, a target.
            drawingBlanks.Add(FirstFrame("dotnet", new[] { blank, "--quads", "--exit" }, display));
            books.Add(FirstFrame("dotnet", Book(warmData), display));
            var fresh = Path.Combine(Path.GetTempPath(), $"storyleaf-bench-first-{Guid.NewGuid():N}");
            try
            {
                firsts.Add(FirstFrame("dotnet", Book(fresh), display));
            }
            finally
            {
                Directory.Delete(fresh, recursive: true);
            }
        }

        double Mid(List<double> values) => values.Order().ElementAt(values.Count / 2);
        var anchor = Mid(blanks);
        Console.WriteLine($"start-up, {name}, both published ahead of time ({runs} runs in turn, median)");
        Row("  first frame, blank MonoGame window", anchor, "ms");
        Row("  first frame, blank window drawing textured quads", Mid(drawingBlanks), "ms", $"{Mid(drawingBlanks) / anchor:0.00} x blank");
        Row("  first book frame, warm caches", Mid(books), "ms", $"{Mid(books) / anchor:0.00} x blank (target at most 1.5 x), {Mid(books) / Mid(drawingBlanks):0.00} x the drawing blank");
        Row("  first book frame, first launch (empty data folder)", Mid(firsts), "ms", $"{Mid(firsts) / anchor:0.00} x blank (target at most 3 x)");
    }

    Console.WriteLine();
}

// Builds the game with ./play itself (asking it only for the version); its folder, or null when that fails.
static string? BuildAsPlayDoes(string root)
{
    var start = new ProcessStartInfo(Path.Combine(root, "play")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
    start.ArgumentList.Add("--version");
    // With a display named, ./play hands --version to the game instead of playing on a virtual screen.
    start.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } shown ? shown : ":0";
    using var process = Process.Start(start)!;
    _ = process.StandardError.ReadToEndAsync();
    _ = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    var folder = Path.Combine(root, "src/Game/bin/Release/play");
    return process.ExitCode == 0 && File.Exists(Path.Combine(folder, "storyleaf.dll")) ? folder : null;
}

// Publishes a project as ./play does (ReadyToRun, framework-dependent); null when that fails.
static string? Publish(string root, string project, string output)
{
    var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
    foreach (var arg in new[] { "publish", project, "-c", "Release", "-p:PublishReadyToRun=true", "--self-contained", "false", "-o", output, "-nologo", "-v", "quiet" })
    {
        start.ArgumentList.Add(arg);
    }

    using var process = Process.Start(start)!;
    _ = process.StandardError.ReadToEndAsync();
    _ = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    return process.ExitCode == 0 ? Path.Combine(root, output) : null;
}

// An Xvfb of our own at 1280x720 on a display number it picks itself, when there is no display
// and Xvfb is installed.
static OwnXvfb? OwnDisplay()
{
    if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
    {
        return null;
    }

    try
    {
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        var xvfb = Process.Start(start)!;
        _ = xvfb.StandardError.ReadToEndAsync();
        // It writes its display number once it is ready for clients.
        var number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            xvfb.Dispose();
            return null;
        }

        return new OwnXvfb(xvfb, $":{number.Trim()}");
    }
    catch (System.ComponentModel.Win32Exception)
    {
        return null;
    }
}

// Bytes allocated by one headless frame (input with the pointer resting on the scene, the
// loop's step and the draw list), once the scene has settled: the book, every room of the
// hospital, and the book while a page is dragged.
static void FrameAllocations(string root, string dataDir)
{
    var folder = Path.Combine(dataDir, "allocations");
    if (Directory.Exists(folder))
    {
        Directory.Delete(folder, recursive: true);
    }

    UserFolders.UseFolder(folder);
    Resources.Root = Path.Combine(root, "src/Game/bin/Release/net10.0/Content");
    AudioDevice.Silent = true;
    var loop = new GameLoop();
    InputSystem.Attach(loop);
    var host = new HeadlessHost(loop, new HostSettings { Size = new Point(1280, 720) });
    Console.WriteLine();
    Console.WriteLine("bytes allocated per frame (mean of 120 frames after 10 s of settling; target 0 idle, under 1 KB dragging)");

    loop.LoadSceneNow("BookNavigatorScene");
    InputQueue.PointerMove(new Vector2(640, 360));
    host.Run(600);
    AllocationRow("idle book", PerFrame(() => host.Step(), loop));

    var book = loop.FindComponent<BookBehaviour>()!;
    var from = ScreenOf(book, new Vector3(700f, -420f, 0f));
    var to = ScreenOf(book, new Vector3(-650f, -400f, 0f));
    var dragging = Drag(host, loop, from, to);
    var held = book.pageDragging;
    Release(host, to);
    AllocationRow($"book while a page is dragged{(held ? string.Empty : " (the page was not taken!)")}", dragging);

    var room = RoomService.Instance.Find("Chapter1", "HospitalStory")!;
    foreach (var scene in room.Scenes)
    {
        loop.LoadSceneNow(scene.SceneName);
        GameController.Instance.CurrentScene = scene;
        InputQueue.PointerMove(new Vector2(640, 360));
        host.Run(600);
        AllocationRow($"idle hospital room {scene.Name}", PerFrame(() => host.Step(), loop));
        if (scene.Name == "PlayRoom")
        {
            PieceDrag(host, loop);
        }
        else if (scene.Name == "Ward")
        {
            MonitorDotDrag(host, loop);
        }
    }

    OtherRooms(host, loop);
}

// A ring of the play room's tower taken from its peg and carried across the room.
static void PieceDrag(HeadlessHost host, GameLoop loop)
{
    const string RingPath = "RingTower/LeftPeg/Places/Place3/HanoiRing4";
    var ring = loop.ActiveScene.Find(RingPath) ?? throw new InvalidOperationException($"The play room has no {RingPath}.");
    var camera = Camera.Main!;
    var start = ring.Transform.Position;
    var from = Flat(camera.WorldToScreenPoint(start));
    var to = Flat(camera.WorldToScreenPoint(new Vector3(-1f, -0.9f, 0f)));
    var dragging = Drag(host, loop, from, to);
    var moved = Vector3.Distance(ring.Transform.Position, start) > 0.5f;
    Release(host, to);
    AllocationRow($"play room while a tower ring is dragged{(moved ? string.Empty : " (the ring did not move!)")}", dragging);
}

// A dot of the heart monitor's close-up pulled up the screen: its trace is drawn anew every frame.
static void MonitorDotDrag(HeadlessHost host, GameLoop loop)
{
    var camera = Camera.Main!;
    Vector2 ScreenAt(Vector3 world) => Flat(camera.WorldToScreenPoint(world));
    var spot = loop.ActiveScene.Find("Monitor/ScreenSpot") ?? throw new InvalidOperationException("The ward has no monitor to open.");
    InputQueue.PointerMove(ScreenAt(spot.Transform.Position));
    host.Step();
    InputQueue.PointerDown(ScreenAt(spot.Transform.Position));
    host.Step();
    InputQueue.PointerUp(ScreenAt(spot.Transform.Position));
    host.Run(60);
    var dot = loop.ActiveScene.Find("Monitor/Display/PulsePoints/WardPulsePoint2") ?? throw new InvalidOperationException("The monitor has no dot to pull.");
    var start = dot.Transform.Position;
    var dragging = Drag(host, loop, ScreenAt(start), ScreenAt(new Vector3(-2.033f, 3.217f, 0f)));
    var moved = Vector3.Distance(dot.Transform.Position, start) > 0.3f;
    Release(host, ScreenAt(dot.Transform.Position));
    AllocationRow($"ward while a monitor dot is dragged{(moved ? string.Empty : " (the dot did not move!)")}", dragging);
}

// The pointer comes to rest on a point, presses, and moves to another over the measured frames, still held.
static Allocations Drag(HeadlessHost host, GameLoop loop, Vector2 from, Vector2 to)
{
    InputQueue.PointerMove(from);
    host.Step();
    InputQueue.PointerDown(from);
    host.Step();
    var frame = 0;
    return PerFrame(() =>
    {
        InputQueue.PointerMove(Vector2.Lerp(from, to, MathF.Min(1f, ++frame / 120f)));
        host.Step();
    }, loop);
}

static void Release(HeadlessHost host, Vector2 at)
{
    InputQueue.PointerUp(at);
    host.Run(120);
}

// The home's and the school's rooms, measured alike: no goal of their own yet.
static void OtherRooms(HeadlessHost host, GameLoop loop)
{
    foreach (var (chapter, story) in new[] { ("Chapter2", "HomeStory"), ("Chapter3", "SchoolStory") })
    {
        if (RoomService.Instance.Find(chapter, story) is not { } rooms)
        {
            continue;
        }

        foreach (var scene in rooms.Scenes)
        {
            loop.LoadSceneNow(scene.SceneName);
            GameController.Instance.CurrentScene = scene;
            InputQueue.PointerMove(new Vector2(640, 360));
            host.Run(600);
            AllocationRow($"idle room {scene.SceneName}", PerFrame(() => host.Step(), loop));
        }
    }
}

// Only the drawing rows (needs DISPLAY at 1920x1080): the anchor, the page drag and every
// room, taken in turn round after round so that the machine's drift touches all alike; the
// median of each, with the pointer resting in the middle of the screen.
static void DrawingCost(string root, string gameDll, string dataDir, int rounds)
{
    var blankDll = Path.Combine(root, "bench/BlankWindow/bin/Release/net10.0/BlankWindow.dll");
    string[] Game(string scene) => new[] { gameDll, "--data-dir", dataDir, "--no-analytics", "--scene", scene, "--windowed", "--size", "1920x1080" };
    // STORYLEAF_BENCH_ROOMS names the rows to take instead (scene names, "drag" for the page drag).
    var chosen = Environment.GetEnvironmentVariable("STORYLEAF_BENCH_ROOMS")?.Split(',', StringSplitOptions.RemoveEmptyEntries);
    var rooms = chosen?.Where(r => r != "drag").ToArray() ?? new[] { "HospitalWard", "HospitalCorridor", "HospitalNurseStation", "HospitalPharmacy", "HospitalPlayRoom", "HospitalXRay" };
    var drag = chosen == null || chosen.Contains("drag");
    var figures = new Dictionary<string, List<double>>();
    void Take(string what, Func<WindowFigures> measure)
    {
        Xdotool("mousemove", "960", "540");
        (figures.TryGetValue(what, out var list) ? list : figures[what] = new List<double>()).Add(measure().MsPerFrame);
    }

    // STORYLEAF_BENCH_BEFORE names other builds' folders, measured alongside: NAME=FOLDER,NAME=FOLDER.
    var builds = (Environment.GetEnvironmentVariable("STORYLEAF_BENCH_BEFORE") ?? string.Empty)
        .Split(',', StringSplitOptions.RemoveEmptyEntries)
        .Select(pair => pair.Split('=', 2))
        .Select(pair => (Label: pair[0] + ": ", Dll: Path.Combine(pair[1], "storyleaf.dll")))
        .Append((Label: string.Empty, Dll: gameDll))
        .ToArray();
    for (var round = 0; round < rounds; round++)
    {
        Take("quads", () => WindowCost(new[] { blankDll, "--quads" }, everyFrame: false, drive: null));
        foreach (var (label, dll) in builds)
        {
            string[] Of(string scene) => Game(scene).Select(a => a == gameDll ? dll : a).ToArray();
            if (drag)
            {
                Take(label + "page drag", () => WindowCost(Of("BookNavigatorScene"), everyFrame: false, drive: DragPage));
            }

            foreach (var room in rooms)
            {
                Take(label + room, () => WindowCost(Of(room), everyFrame: true, drive: null));
            }
        }
    }

    double MedianOf(string what) => figures[what].OrderBy(v => v).ElementAt(figures[what].Count / 2);
    var anchor = MedianOf("quads");
    Row("blank window, 1.25 screens of textured quads (ms a frame)", anchor, "ms", $"{rounds} rounds, median");
    foreach (var what in figures.Keys.Where(k => k != "quads"))
    {
        Row($"{what} (ms a frame)", MedianOf(what), "ms", $"{MedianOf(what) / anchor:0.00} x quads (target at most 1.2 x); runs {string.Join(" ", figures[what].Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}");
    }
}

// What each hospital room and the book ask the rasteriser for at 1920x1080, from the draw
// list alone: items, screens of area covered (overdraw), texture changes and covered-once items.
static void DrawListAreas(string root, string dataDir)
{
    UserFolders.UseFolder(Path.Combine(dataDir, "overdraw"));
    Resources.Root = Path.Combine(root, "src/Game/bin/Release/net10.0/Content");
    AudioDevice.Silent = true;
    var loop = new GameLoop();
    InputSystem.Attach(loop);
    var host = new HeadlessHost(loop, new HostSettings { Size = new Point(1920, 1080) });
    var verbose = Environment.GetEnvironmentVariable("STORYLEAF_BENCH_ITEMS") == "1";
    Console.WriteLine("draw list at 1920x1080: items, screens covered, texture changes, covered-once items");
    void Report(string what)
    {
        var list = DrawListBuilder.Build(loop);
        var screen = (double)list.Width * list.Height;
        var area = 0.0;
        var changes = 0;
        var once = 0;
        Sprite? previous = null;
        foreach (var item in list.Items)
        {
            var itemArea = 0.0;
            foreach (var polygon in item.ClippedPolygons())
            {
                itemArea += Math.Abs(Area(polygon.Corners));
            }

            area += itemArea;
            changes += item.Sprite != previous ? 1 : 0;
            previous = item.Sprite;
            once += item.NoOverlap ? 1 : 0;
            if (verbose)
            {
                Console.WriteLine($"    {itemArea / screen,6:0.000} {item.PixelSize} {item.Polygons.Count,4} {item}");
            }
        }

        Row(what, area / screen, "scr", $"{list.Items.Count} items, {changes} texture changes, {once} covered once");
    }

    loop.LoadSceneNow("BookNavigatorScene");
    host.Run(120);
    Report("book");
    var book = loop.FindComponent<BookBehaviour>()!;
    var from = ScreenOf(book, new Vector3(700f, -420f, 0f));
    var to = ScreenOf(book, new Vector3(-650f, -400f, 0f));
    InputQueue.PointerMove(from);
    InputQueue.PointerDown(from);
    host.Step();
    for (var frame = 1; frame <= 30; frame++)
    {
        InputQueue.PointerMove(Vector2.Lerp(from, to, frame / 60f));
        host.Step();
    }

    Report("book, a page held halfway");
    InputQueue.PointerUp(to);
    host.Run(120);
    var room = RoomService.Instance.Find("Chapter1", "HospitalStory")!;
    foreach (var scene in room.Scenes)
    {
        loop.LoadSceneNow(scene.SceneName);
        GameController.Instance.CurrentScene = scene;
        host.Run(120);
        Report(scene.Name);
    }

    static double Area(TexturedVertex[] corners)
    {
        var sum = 0.0;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i].Position;
            var b = corners[(i + 1) % corners.Length].Position;
            sum += (a.X * b.Y) - (b.X * a.Y);
        }

        return sum / 2;
    }
}

static Vector2 Flat(Vector3 point) => new(point.X, point.Y);

static Allocations PerFrame(Action step, GameLoop loop)
{
    const int Frames = 120;
    // As the window does: the frame's list, built into the reused one, kept for the next
    // frame's comparison when it shows something new.
    var redraw = new RedrawCheck();
    var size = new Point(Screen.Width, Screen.Height);
    void Draw()
    {
        var list = DrawListBuilder.BuildFrame(loop);
        if (redraw.NeedsDraw(list, size, texturesArrived: false))
        {
            redraw.Drawn(list, size);
        }
    }

    // Two frames first, so that lazily made buffers are not counted: the first frame's list
    // is kept to compare against, the second is the first one compared.
    step();
    Draw();
    step();
    Draw();
    var before = GC.GetAllocatedBytesForCurrentThread();
    long inStep = 0;
    for (var i = 0; i < Frames; i++)
    {
        var stepStart = GC.GetAllocatedBytesForCurrentThread();
        step();
        inStep += GC.GetAllocatedBytesForCurrentThread() - stepStart;
        Draw();
    }

    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    return new Allocations(allocated / (double)Frames, inStep / (double)Frames);
}

static void AllocationRow(string what, Allocations figures) =>
    Row(what, figures.Frame, "B", $"{figures.Step:0} B of them in input and the loop's step, the rest in the draw list");

static Vector2 ScreenOf(BookBehaviour book, Vector3 local)
{
    var world = book.BookPanel!.Transform.TransformPoint(local);
    return new Vector2(world.X, world.Y);
}

static void BuildBusyScene(Scene scene)
{
    var camera = scene.Add(new SceneObject("Main Camera") { Tag = Camera.MainCameraTag });
    camera.Transform.LocalPosition = new Vector3(0, 0, -10);
    camera.AddComponent<Camera>();
    var sprites = new[] { "Sprites/UI/ButtonRound", "Sprites/UI/IconHint", "Sprites/UI/SlotEmpty", "Sprites/UI/Stamp" };
    var random = new Random(3);
    for (var i = 0; i < 300; i++)
    {
        var thing = scene.Add(new SceneObject($"Thing{i}"));
        thing.Transform.LocalPosition = new Vector3((float)(random.NextDouble() * 24) - 12, (float)(random.NextDouble() * 12) - 6, 0);
        var renderer = thing.AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.Load(sprites[i % sprites.Length]);
        renderer.sortingOrder = i % 7;
    }

    var canvas = scene.Add(new SceneObject("Canvas"));
    canvas.AddComponent<Canvas>();
    for (var i = 0; i < 20; i++)
    {
        var label = new SceneObject($"Label{i}");
        label.SetParent(canvas, keepWorldPlacement: false);
        var rect = label.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(600, 80);
        rect.anchoredPosition = new Vector2(-600 + (i % 4 * 400), -400 + (i / 4 * 160));
        label.AddComponent<TextLabel>().Text = $"Etichetă {i}: ș ț ă â î — Straße — Noël";
    }
}

static double FirstFrame(string program, string[] args, string? display = "")
{
    var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var arg in args)
    {
        start.ArgumentList.Add(arg);
    }

    start.Environment["ALSOFT_DRIVERS"] = "null";
    start.Environment["STORYLEAF_REPORT_FIRST_FRAME"] = "1";
    // "" keeps this process's display; null draws off screen; anything else is an X display.
    if (display != "")
    {
        start.Environment.Remove("DISPLAY");
        if (display != null)
        {
            start.Environment["DISPLAY"] = display;
        }
    }

    if (string.IsNullOrEmpty(start.Environment.TryGetValue("DISPLAY", out var shown) ? shown : null))
    {
        start.Environment["SDL_VIDEODRIVER"] = "offscreen";
    }

    using var process = Process.Start(start)!;
    _ = process.StandardError.ReadToEndAsync();
    double? result = null;
    while (process.StandardOutput.ReadLine() is { } line)
    {
        if (line.StartsWith("FIRST_FRAME_MS ", StringComparison.Ordinal))
        {
            result = double.Parse(line[15..], CultureInfo.InvariantCulture);
        }
    }

    process.WaitForExit();
    return result ?? throw new InvalidOperationException($"{args[0]} reported no first frame");
}

// Runs a window with the frame report on, lets it settle for eight seconds, then reads ten
// seconds of it (while drive, if any, moves the pointer on the display).
static WindowFigures WindowCost(string[] args, bool everyFrame, Action? drive)
{
    var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var arg in args)
    {
        start.ArgumentList.Add(arg);
    }

    start.Environment["ALSOFT_DRIVERS"] = "null";
    start.Environment["STORYLEAF_REPORT_FRAMES"] = "1";
    if (everyFrame)
    {
        start.Environment["STORYLEAF_DRAW_EVERY_FRAME"] = "1";
    }

    using var process = Process.Start(start)!;
    _ = process.StandardError.ReadToEndAsync();
    string? last = null;
    var reader = new Thread(() =>
    {
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("FRAMES ", StringComparison.Ordinal))
            {
                Volatile.Write(ref last, line);
            }
        }
    }) { IsBackground = true };
    reader.Start();
    Thread.Sleep(8000);
    var before = Parse(Volatile.Read(ref last));
    var watch = Stopwatch.StartNew();
    var driving = drive == null ? null : Task.Run(drive);
    Thread.Sleep(11000);
    driving?.Wait();
    var after = Parse(Volatile.Read(ref last));
    var seconds = watch.Elapsed.TotalSeconds;
    process.Kill(entireProcessTree: true);
    process.WaitForExit();
    var frames = Math.Max(1, after.Frames - before.Frames);
    return new WindowFigures(
        (after.CpuMs - before.CpuMs) / frames,
        (after.CpuMs - before.CpuMs) / 10.0 / Math.Max(1, seconds),
        (after.Frames - before.Frames) / seconds,
        after.ResidentMb);

    static (double Frames, double CpuMs, double ResidentMb) Parse(string? line)
    {
        var parts = (line ?? throw new InvalidOperationException("The window printed no frame report.")).Split(' ');
        return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[3], CultureInfo.InvariantCulture), double.Parse(parts[5], CultureInfo.InvariantCulture));
    }
}

// Plays the hospital's walkthrough in a 1920x1080 window and reads its resident memory reports.
static (double Peak, double Last) WalkthroughMemory(string gameDll)
{
    var data = Path.Combine(Path.GetTempPath(), $"storyleaf-bench-walk-{Guid.NewGuid():N}");
    var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var arg in new[] { gameDll, "--data-dir", data, "--no-analytics", "--walkthrough", "HospitalStory", "--windowed", "--size", "1920x1080" })
    {
        start.ArgumentList.Add(arg);
    }

    start.Environment["ALSOFT_DRIVERS"] = "null";
    start.Environment["STORYLEAF_REPORT_FRAMES"] = "1";
    using var process = Process.Start(start)!;
    _ = process.StandardError.ReadToEndAsync();
    var resident = new List<double>();
    while (process.StandardOutput.ReadLine() is { } line)
    {
        if (line.StartsWith("FRAMES ", StringComparison.Ordinal))
        {
            resident.Add(double.Parse(line.Split(' ')[5], CultureInfo.InvariantCulture));
        }
    }

    process.WaitForExit();
    Directory.Delete(data, recursive: true);
    return resident.Count == 0 ? (0, 0) : (resident.Max(), resident[^1]);
}

// Every story's walkthrough played round after round in one 1920x1080 window (rooms, the
// chapter page, the book between rounds) for ten minutes, or --loop-seconds N: the resident
// memory once each scene has settled, then the most and the last. Flat means the later rounds
// end where the first one did.
static void PlayLoopMemory(string gameDll, string dataDir, string[] args)
{
    var at = Array.IndexOf(args, "--loop-seconds");
    var seconds = at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : 600;
    // Progress from nothing, pictures and sounds from the bench's own cache, as in a second launch.
    var data = Path.Combine(Path.GetTempPath(), $"storyleaf-bench-loop-{Guid.NewGuid():N}");
    CopyFolder(Path.Combine(dataDir, "cache"), Path.Combine(data, "cache"));
    var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var arg in new[] { gameDll, "--data-dir", data, "--no-analytics", "--walkthrough", "all", "--windowed", "--size", "1920x1080" })
    {
        start.ArgumentList.Add(arg);
    }

    start.Environment["ALSOFT_DRIVERS"] = "null";
    start.Environment["STORYLEAF_REPORT_FRAMES"] = "1";
    start.Environment["STORYLEAF_WALKTHROUGH_LOOP_SECONDS"] = seconds.ToString(CultureInfo.InvariantCulture);
    using var process = Process.Start(start)!;
    _ = process.StandardError.ReadToEndAsync();
    var watch = Stopwatch.StartNew();
    var resident = new List<double>();
    var settled = new List<(double Seconds, string Scene, double Mb)>();
    var passed = 0;
    var failed = new List<string>();
    while (process.StandardOutput.ReadLine() is { } line)
    {
        var parts = line.Split(' ');
        if (line.StartsWith("FRAMES ", StringComparison.Ordinal))
        {
            resident.Add(double.Parse(parts[5], CultureInfo.InvariantCulture));
        }
        else if (line.StartsWith("SETTLED ", StringComparison.Ordinal) && Array.IndexOf(parts, "rss") is var rss and > 0)
        {
            settled.Add((watch.Elapsed.TotalSeconds, parts[1], double.Parse(parts[rss + 1], CultureInfo.InvariantCulture)));
        }
        else if (line.Contains(": passed,", StringComparison.Ordinal))
        {
            passed++;
        }
        else if (line.Contains(": failed", StringComparison.Ordinal) || line.Contains("not played", StringComparison.Ordinal))
        {
            failed.Add(line);
        }
    }

    process.WaitForExit();
    CopyFolder(Path.Combine(data, "cache"), Path.Combine(dataDir, "cache"));
    Directory.Delete(data, recursive: true);
    Console.WriteLine($"resident memory after each scene change of the {seconds / 60:0.#}-minute loop ({passed} stories played{(failed.Count > 0 ? ", " + failed.Count + " failed: " + failed[0] : string.Empty)}):");
    foreach (var (time, scene, mb) in settled)
    {
        Console.WriteLine($"  {time,6:0} s  {scene,-24} {mb,6:0} MB");
    }

    if (resident.Count == 0 || settled.Count == 0)
    {
        Row("resident memory after the play loop", 0, "MB", "the game printed no memory reports");
        return;
    }

    // Flat: the last quarter of the scene changes against the first quarter.
    var quarter = Math.Max(1, settled.Count / 4);
    var early = settled.Take(quarter).Average(s => s.Mb);
    var late = settled.TakeLast(quarter).Average(s => s.Mb);
    Row($"resident memory through the {seconds / 60:0.#}-minute play loop, most", resident.Max(), "MB", "target at most 300 MB");
    Row($"resident memory after the {seconds / 60:0.#}-minute play loop", resident[^1], "MB", $"settled scenes: first quarter {early:0} MB, last quarter {late:0} MB ({late - early:+0;-0} MB)");
}

// Resident memory read every 20 ms (the frame report's once a second misses the peaks of a
// scene change): the hospital walkthrough on a first launch, then the play loop of every story
// on the bench's warm cache (--loop-seconds N), with each scene's highest value until the next,
// its value once settled and the time from the frame that loaded it to its first frame shown.
// Run under a 1920x1080 X display: --memory [--loop-seconds N]
static void SampledMemory(string gameDll, string dataDir, string[] args)
{
    var at = Array.IndexOf(args, "--loop-seconds");
    var seconds = at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : 600;
    var first = Path.Combine(Path.GetTempPath(), $"storyleaf-bench-first-{Guid.NewGuid():N}");
    var (firstPeak, _) = Sampled(gameDll, first, "HospitalStory", null);
    CopyFolder(Path.Combine(first, "cache"), Path.Combine(dataDir, "cache"));
    Directory.Delete(first, recursive: true);
    Row("hospital walkthrough, first launch, most (every 20 ms)", firstPeak, "MB");

    var loop = Path.Combine(Path.GetTempPath(), $"storyleaf-bench-loop-{Guid.NewGuid():N}");
    CopyFolder(Path.Combine(dataDir, "cache"), Path.Combine(loop, "cache"));
    var (loopPeak, scenes) = Sampled(gameDll, loop, "all", seconds);
    CopyFolder(Path.Combine(loop, "cache"), Path.Combine(dataDir, "cache"));
    Directory.Delete(loop, recursive: true);
    Console.WriteLine($"the {seconds / 60:0.#}-minute loop, scene by scene (MB at most until the next scene, MB settled, ms to its first frame):");
    foreach (var scene in scenes)
    {
        Console.WriteLine($"  {scene.Seconds,6:0} s  {scene.Name,-24} {scene.Peak,6:0} {(scene.Settled is { } mb ? mb.ToString("0", CultureInfo.InvariantCulture) : "-"),6} {scene.ShownMs,6:0}");
    }

    var settled = scenes.Where(s => s.Settled != null).Select(s => s.Settled!.Value).ToList();
    var shown = scenes.Skip(1).Select(s => s.ShownMs).Where(ms => !double.IsNaN(ms)).OrderBy(ms => ms).ToList();
    Row($"the {seconds / 60:0.#}-minute loop, most (every 20 ms)", loopPeak, "MB", "target at most 300 MB");
    if (settled.Count > 0)
    {
        var quarter = Math.Max(1, settled.Count / 4);
        Row("the loop, settled after each scene, highest", settled.Max(), "MB", $"first quarter {settled.Take(quarter).Average():0} MB, last quarter {settled.TakeLast(quarter).Average():0} MB");
    }

    if (shown.Count > 0)
    {
        Row("the loop, frame that loads a scene to its first frame, median", shown[shown.Count / 2], "ms", $"slowest tenth from {shown[shown.Count * 9 / 10]:0} ms");
    }
}

static (double Peak, List<(double Seconds, string Name, double Peak, double? Settled, double ShownMs)> Scenes) Sampled(string gameDll, string data, string story, double? loopSeconds)
{
    var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var arg in new[] { gameDll, "--data-dir", data, "--no-analytics", "--walkthrough", story, "--windowed", "--size", "1920x1080" })
    {
        start.ArgumentList.Add(arg);
    }

    start.Environment["ALSOFT_DRIVERS"] = "null";
    start.Environment["STORYLEAF_REPORT_FRAMES"] = "1";
    if (loopSeconds is { } loop)
    {
        start.Environment["STORYLEAF_WALKTHROUGH_LOOP_SECONDS"] = loop.ToString(CultureInfo.InvariantCulture);
    }

    using var process = Process.Start(start)!;
    _ = process.StandardError.ReadToEndAsync();
    var watch = Stopwatch.StartNew();
    var gate = new object();
    var current = 0.0;
    var peak = 0.0;
    var scenes = new List<(double Seconds, string Name, double Peak, double? Settled, double ShownMs)>();
    var sampler = new Thread(() =>
    {
        var status = $"/proc/{process.Id}/status";
        while (!process.HasExited)
        {
            try
            {
                foreach (var line in File.ReadLines(status))
                {
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    {
                        var mb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
                        lock (gate)
                        {
                            current = Math.Max(current, mb);
                            peak = Math.Max(peak, mb);
                        }
                    }
                }
            }
            catch (IOException)
            {
            }

            Thread.Sleep(20);
        }
    }) { IsBackground = true };
    sampler.Start();
    while (process.StandardOutput.ReadLine() is { } line)
    {
        var parts = line.Split(' ');
        lock (gate)
        {
            if (line.StartsWith("SCENE ", StringComparison.Ordinal) && parts.Length > 1)
            {
                // Older builds do not say how long the scene took to show.
                var shownMs = parts.Length > 3 && parts[2] == "shown" ? double.Parse(parts[3], CultureInfo.InvariantCulture) : double.NaN;
                if (scenes.Count > 0)
                {
                    scenes[^1] = scenes[^1] with { Peak = current };
                }

                current = 0;
                scenes.Add((watch.Elapsed.TotalSeconds, parts[1], 0, null, shownMs));
            }
            else if (line.StartsWith("SETTLED ", StringComparison.Ordinal) && scenes.Count > 0 && scenes[^1].Name == parts[1] && Array.IndexOf(parts, "rss") is var rss and > 0)
            {
                scenes[^1] = scenes[^1] with { Settled = double.Parse(parts[rss + 1], CultureInfo.InvariantCulture) };
            }
        }
    }

    process.WaitForExit();
    sampler.Join();
    lock (gate)
    {
        if (scenes.Count > 0)
        {
            scenes[^1] = scenes[^1] with { Peak = current };
        }

        return (peak, scenes);
    }
}

static void CopyFolder(string from, string to)
{
    if (!Directory.Exists(from))
    {
        return;
    }

    foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
    {
        var target = Path.Combine(to, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
    }
}

// Holds the right page by its lower corner and swings it back and forth for ten seconds.
static void DragPage()
{
    Xdotool("mousemove", "1700", "950");
    Xdotool("mousedown", "1");
    var watch = Stopwatch.StartNew();
    var step = 0;
    while (watch.ElapsedMilliseconds < 10000)
    {
        var x = 1100 + (int)(550 * (1 + Math.Sin(step * 0.15)) / 2);
        Xdotool("mousemove", x.ToString(CultureInfo.InvariantCulture), "900");
        Thread.Sleep(16);
        step++;
    }

    Xdotool("mousemove", "1750", "950");
    Xdotool("mouseup", "1");
}

static void Xdotool(params string[] args)
{
    var start = new ProcessStartInfo("xdotool") { UseShellExecute = false };
    foreach (var arg in args)
    {
        start.ArgumentList.Add(arg);
    }

    using var process = Process.Start(start)!;
    process.WaitForExit();
}

static double Time(Action action)
{
    var watch = Stopwatch.StartNew();
    action();
    return watch.Elapsed.TotalMilliseconds;
}

static double Median(int count, Func<double> measure)
{
    var values = Enumerable.Range(0, count).Select(_ => measure()).OrderBy(v => v).ToList();
    return values[values.Count / 2];
}

static void Row(string what, double value, string unit, string note = "") =>
    Console.WriteLine($"{what,-58} {value,9:0.0} {unit,-3} {note}");

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Storyleaf.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new InvalidOperationException("Run the benchmark from inside the repository.");
}

/// <summary>One window's figures over ten seconds: processor per frame drawn, share of one core, frames a second, resident memory.</summary>
internal readonly record struct WindowFigures(double MsPerFrame, double Percent, double FramesPerSecond, double ResidentMb);

/// <summary>Bytes per frame, and the share of input and the loop's step.</summary>
internal readonly record struct Allocations(double Frame, double Step);

/// <summary>An X server started for the benchmark; stopped when disposed.</summary>
internal sealed class OwnXvfb(Process process, string display) : IDisposable
{
    public string Display { get; } = display;

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }

        process.Dispose();
    }
}
