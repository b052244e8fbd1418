using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Storage;

namespace Storyleaf.Engine.Hosting;

/// <summary>
/// Runs a <see cref="GameLoop"/> in a desktop window (MonoGame DesktopGL). Each frame it
/// hands the mouse, keyboard and text events of the frame to <see cref="InputQueue"/> (in
/// screen pixels, bottom-left origin), steps the loop once, and draws the scenes. The window
/// is resizable down to <see cref="MinimumSize"/>, reports its size to <see cref="Screen"/>,
/// keeps to the display's frame rate (vertical sync where it holds, a sleep where it does
/// not), draws a frame only when its picture differs from the one on screen (see
/// <see cref="RedrawCheck"/>), switches full screen with F11 and saves a screenshot into the
/// data folder's "screenshots" with F12. With a screenshot path in the settings it draws the
/// given number of frames at a fixed frame time, as fast as it can, saves the last one and quits.
/// <code>
/// var parse = HostSettings.Parse(args);
/// using var host = new WindowedHost(loop, parse.Settings, "My Game");
/// host.Run();
/// return host.ExitCode;
/// </code>
/// </summary>
public sealed class WindowedHost : Game, IGameHost
{
    public static readonly Point DefaultSize = new(1280, 720);

    /// <summary>When this environment variable is "1", the first frame prints how long the process took to show it.</summary>
    public const string FirstFrameVariable = "STORYLEAF_REPORT_FIRST_FRAME";
    public static readonly Point MinimumSize = new(640, 360);

    /// <summary>When "1", the window prints once a second the frames drawn, the processor time and the resident memory so far.</summary>
    public const string FrameReportVariable = "STORYLEAF_REPORT_FRAMES";

    /// <summary>When "1" beside the frame report, each report also says where the memory is (see <see cref="MemoryReport"/>).</summary>
    public const string MemoryReportVariable = "STORYLEAF_REPORT_MEMORY";

    /// <summary>When "1", every frame is drawn even when nothing changed (to measure what a frame costs).</summary>
    public const string DrawEveryFrameVariable = "STORYLEAF_DRAW_EVERY_FRAME";

    /// <summary>
    /// Samples per pixel of the frame: none, since multisampling doubles the cost of a frame on
    /// a software renderer. Lines, dots and turned masks are smoothed in their geometry.
    /// </summary>
    public const int MultiSampleCount = 0;

    /// <summary>Seconds after a scene change by which the heaps are tidied even if the scene never rests.</summary>
    public const double SettleSeconds = 3;

    /// <summary>Bytes allocated since the heaps were last tidied after which a still screen tidies them again.</summary>
    public const long SettleGarbageBytes = 32L * 1024 * 1024;

    /// <summary>Garbage allowed to gather before it is collected (a young collection, about a millisecond).</summary>
    public const long YoungGarbageBytes = 4L * 1024 * 1024;

    private readonly GraphicsDeviceManager graphics;
    private readonly SdlNative.EventFilter mouseWatch;
    private readonly FramePacer pacer = new();
    private readonly RedrawCheck redraw = new();
    private readonly bool reportFrames = Environment.GetEnvironmentVariable(FrameReportVariable) == "1";
    private readonly bool drawEveryFrame = Environment.GetEnvironmentVariable(DrawEveryFrameVariable) == "1";
    private readonly bool reportMemory = Environment.GetEnvironmentVariable(MemoryReportVariable) == "1";
    private long lastReport;
    private bool trimAfterDraw;
    private long frameStartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
    private long sceneFrameStartedAt;
    private long? settleAt;
    private long allocatedAtCollection;
    private long allocatedAtSettling;
    private volatile bool windowChanged;
    private DrawList? frameList;
    private Point windowSize;
    private Point? windowedSize;
    private Point? windowedPosition;
    private bool fullscreen;
    private Point lastMouse;
    private bool mouseHooked;
    private bool polledButton;
    private bool polledSecondary;
    private bool resizing;
    private bool screenshotRequested;
    private string? requestedPath;
    private bool handCursor;
    private bool noCursors;
    private bool gamepadBroken;
    private bool padConnected;
    private SpriteTextures? textures;
    private Task? aheadLoad;
    private bool aheadStepped;
    private volatile bool prewarmAfterFirstFrame;
    private DrawListRenderer? renderer;
    private SpriteBatch? blit;
    private RenderTarget2D? sceneTarget;

    public WindowedHost(GameLoop loop, HostSettings? settings = null, string title = "Game")
    {
        Loop = loop;
        Settings = settings ?? new HostSettings();
        RenderingContent.Register();
        Platform.NativeHeap.Tune();
        // Full screen, when asked for, begins once the window exists (see Initialize).
        var size = Settings.Size ?? DefaultSize;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = size.X,
            PreferredBackBufferHeight = size.Y,
            IsFullScreen = false,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = !CapturesScreenshot,
            PreferMultiSampling = false,
            PreferredDepthStencilFormat = DepthFormat.None,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => OnClientSizeChanged();
        Window.KeyDown += (_, e) => OnKey(e.Key, down: true);
        Window.KeyUp += (_, e) => OnKey(e.Key, down: false);
        Window.TextInput += (_, e) => InputQueue.Submit(new InputEvent(InputEventKind.TextInput, Key: e.Key, Character: e.Character));
        mouseWatch = OnSdlEvent;
        GameHost.Current = this;
    }

    public GameLoop Loop { get; }

    public HostSettings Settings { get; private set; }

    /// <summary>The window's icon, when the game has one; set on the first frame after it is drawn and the first frame is shown, never waited for.</summary>
    public Task<RasterImage>? Icon { get; set; }

    /// <summary>Whether this run ends with a screenshot.</summary>
    public bool CapturesScreenshot => Settings.ScreenshotPath != null;

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Frames stepped so far, drawn or not (an unchanged picture is not drawn again).</summary>
    public int FramesRun { get; private set; }

    /// <summary>The frame rate the window keeps to.</summary>
    public int FrameRate => pacer.Rate;

    /// <summary>Raised after each frame's step, drawn or not; for tools and tests.</summary>
    public event Action? FrameStepped;

    /// <summary>0 after a normal run; 1 when the start scene could not be loaded or a requested screenshot not saved.</summary>
    public int ExitCode { get; private set; }

    /// <summary>The last screenshot written, if any.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Raised once, when the first frame is on screen: the moment for work that must not delay it.</summary>
    public event Action? FirstFrameShown;

    /// <summary>
    /// Raised after each drawn frame with its draw list; for tools and tests. A playing window's
    /// list is built again into the same objects next frame, so read it during the call; a
    /// screenshot run's lists are made anew each frame and may be kept.
    /// </summary>
    public event Action<DrawList>? FrameDrawn;

    public bool IsHeadless => false;

    public bool IsFullscreen => fullscreen;

    /// <summary>The window's size when not full screen: now, or before it went full screen.</summary>
    public Point WindowedSize => fullscreen ? windowedSize ?? Settings.Size ?? DefaultSize : windowSize;

    /// <summary>Raised after the window went full screen (true) or back to a window (false), by F11 or by code.</summary>
    public event Action<bool>? FullscreenChanged;

    /// <summary>
    /// The one way in and out of full screen, for F11 and the settings alike. Full screen is a
    /// borderless window covering the display the window is on, so it looks the same with a
    /// window manager and without one (a bare X server ignores full-screen requests); the back
    /// buffer is sized with the window in the same step, so the picture is never cropped.
    /// Leaving gives back the window's size and place from before.
    /// </summary>
    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == this.fullscreen || CapturesScreenshot)
        {
            return;
        }

        resizing = true;
        try
        {
            if (fullscreen)
            {
                windowedSize = windowSize;
                windowedPosition = SdlNative.WindowPosition(Window.Handle);
                var display = DisplayBounds();
                SdlNative.SetWindowBordered(Window.Handle, bordered: false);
                Resize(new Point(display.Width, display.Height));
                SdlNative.SetWindowPosition(Window.Handle, display.Location);
            }
            else
            {
                var size = windowedSize ?? Settings.Size ?? DefaultSize;
                SdlNative.SetWindowBordered(Window.Handle, bordered: true);
                Resize(size);
                var display = DisplayBounds();
                var centred = new Point(display.X + ((display.Width - size.X) / 2), display.Y + ((display.Height - size.Y) / 2));
                SdlNative.SetWindowPosition(Window.Handle, windowedPosition ?? centred);
            }

            this.fullscreen = fullscreen;
        }
        finally
        {
            resizing = false;
        }

        pacer.Rate = SdlNative.RefreshRate(Window.Handle) ?? FramePacer.DefaultRate;
        redraw.Invalidate();

        UpdateSizes();
        Log.Info(fullscreen ? $"Full screen at {windowSize.X}x{windowSize.Y}." : $"Back to a window of {windowSize.X}x{windowSize.Y}.");
        FullscreenChanged?.Invoke(fullscreen);
    }

    /// <summary>
    /// Before <see cref="Game.Run"/>: full screen and the window's size as the player left them,
    /// where the settings given do not say (the command line wins). Lets the preferences be
    /// read while the window is being made.
    /// </summary>
    public void UseStoredWindow(bool? fullscreen, Point? size)
    {
        Settings = Settings with { Fullscreen = Settings.Fullscreen ?? fullscreen, Size = Settings.Size ?? size };
        var chosen = Settings.Size ?? DefaultSize;
        graphics.PreferredBackBufferWidth = chosen.X;
        graphics.PreferredBackBufferHeight = chosen.Y;
    }

    /// <summary>Closes the window after the current frame.</summary>
    public void RequestStop() => Exit();

    /// <summary>
    /// The pictures the start scene's first frame showed last time, with their texture sizes,
    /// being decoded in the background; their textures are made while the scene loads (see
    /// <see cref="FirstFramePictures"/>). The list is written anew after the first frame.
    /// </summary>
    public Task<List<(string ContentPath, int Width, int Height)>>? PicturesAhead { get; set; }

    /// <summary>
    /// Work started beside the window's creation (parsing, font lookup) that the first scene
    /// load waits for; it touches the same caches, so the two never run at once.
    /// </summary>
    public Task? Preparation { get; set; }

    /// <summary>Saves the next frame into the data folder's "screenshots" (what F12 does), or into the given file.</summary>
    public void RequestScreenshot(string? path = null)
    {
        screenshotRequested = true;
        requestedPath = path;
    }

    private void ApplyIcon()
    {
        // Set once the first frame is shown: the book comes first.
        if (FramesDrawn == 0 || Icon is not { IsCompleted: true })
        {
            return;
        }

        try
        {
            var icon = Icon.Result;
            Icon = null;
            if (!SdlNative.SetWindowIcon(Window.Handle, icon.Width, icon.Height, icon.StraightAlphaPixels()))
            {
                Log.Warning("The window's icon could not be set.");
            }
        }
        catch (AggregateException e)
        {
            Icon = null;
            Log.Warning($"The window's icon could not be drawn: {e.InnerException?.Message}");
        }
    }

    protected override void Initialize()
    {
        StartupTrace.Mark("initialize");
        base.Initialize();
        StartupTrace.Mark("base initialized");
        SdlNative.SetWindowMinimumSize(Window.Handle, MinimumSize.X, MinimumSize.Y);
        mouseHooked = SdlNative.AddEventWatch(mouseWatch);
        pacer.Rate = SdlNative.RefreshRate(Window.Handle) ?? FramePacer.DefaultRate;
        Log.Info($"Frames at {pacer.Rate} per second.");
        UpdateSizes();
        if (Settings.Fullscreen == true)
        {
            SetFullscreen(true);
        }
        if (aheadLoad != null)
        {
            try
            {
                WaitMakingTextures(aheadLoad);
                aheadStepped = true;
                StartupTrace.Mark("first scene loaded ahead");
            }
            catch (AggregateException e) when (e.InnerException is Content.ContentLoadException load)
            {
                Log.Error($"Could not load scene '{Settings.Scene}': {load.Message}");
                ExitCode = 1;
                Exit();
            }
        }

        Loop.SceneLoaded += scene =>
        {
            // Textures the new scene cannot show go before its pictures are decoded; the others
            // its first frame does not use, once that frame is on screen.
            RenderingContent.PrewarmReplacing(Loop, textures);
            textures?.ReleaseAfterNextFrame();
            TextFonts.TrimAtlases();
            trimAfterDraw = true;
            sceneFrameStartedAt = frameStartedAt;
            settleAt = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(SettleSeconds * System.Diagnostics.Stopwatch.Frequency);
        };
        if (aheadLoad != null)
        {
            return;
        }

        WaitForPreparation();
        if (Settings.Scene != null)
        {
            try
            {
                Loop.LoadSceneNow(Settings.Scene);
                StartupTrace.Mark("first scene loaded");
            }
            catch (Content.ContentLoadException e)
            {
                Log.Error($"Could not load scene '{Settings.Scene}': {e.Message}");
                ExitCode = 1;
                Exit();
            }
        }
        else
        {
            RenderingContent.Prewarm(Loop);
        }
    }

    /// <summary>
    /// Loads the start scene and takes its first step on a worker while the window and its
    /// graphics device are being made, which neither needs; the window waits for it before
    /// its first frame, so that frame is the same. Only for a window of a known size: full
    /// screen and screenshot runs load the scene once the window is there. Call before Run.
    /// </summary>
    public void LoadStartSceneAhead()
    {
        if (Settings.Scene is not { } scene || Settings.Fullscreen == true || CapturesScreenshot || aheadLoad != null)
        {
            return;
        }

        var size = Settings.Size ?? DefaultSize;
        Screen.SetSize(size.X, size.Y);
        aheadLoad = Task.Run(() =>
        {
            WaitForPreparation();
            Loop.LoadSceneNow(scene);
            StartupTrace.Mark("scene loaded on worker");
            if (PicturesAhead is { IsCompletedSuccessfully: true, Result.Count: > 0 })
            {
                // The first frame's own pictures are decoding already (last start's list); the
                // rest of the scene's, hidden ones included, are listed once it is shown.
                prewarmAfterFirstFrame = true;
            }
            else
            {
                RenderingContent.Prewarm(Loop);
            }

            Loop.Step(HeadlessHost.DefaultFrameTime);
            StartupTrace.Mark("first step on worker");
            // The frame's list and the redraw check's copy of it, made once here (on this
            // thread's own list) so that their code is compiled before the first frame needs it.
            var list = DrawListBuilder.BuildFrame(Loop);
            var check = new RedrawCheck();
            _ = check.NeedsDraw(list, size, texturesArrived: false);
            check.Drawn(list, size);
        });
    }

    /// <summary>
    /// Waits for the start scene's load on its worker, using the wait for what its first frame
    /// needs of the graphics device: the frame's target, the shaders, and the textures of the
    /// pictures the first frame showed last time, as soon as their pixels are in memory.
    /// </summary>
    private void WaitMakingTextures(Task load)
    {
        GraphicsDevice.SetRenderTarget(SceneTarget());
        renderer!.WarmUp();
        GraphicsDevice.SetRenderTarget(null);
        var made = 0;
        var pending = new List<(string ContentPath, int Width, int Height)>();
        var listed = false;
        while (!load.IsCompleted)
        {
            if (!listed && PicturesAhead is { IsCompletedSuccessfully: true } ahead)
            {
                listed = true;
                pending.AddRange(ahead.Result);
            }

            var progress = false;
            for (var i = pending.Count - 1; i >= 0 && !load.IsCompleted; i--)
            {
                var (path, width, height) = pending[i];
                if (!RenderingContent.Pixels.TryPeek(path, width, height, out _))
                {
                    continue;
                }

                pending.RemoveAt(i);
                if (Sprite.Load(path) is { } sprite && textures!.Preload(sprite, new Point(width, height)))
                {
                    made++;
                }

                progress = true;
            }

            if (!progress)
            {
                load.Wait(1);
            }
        }

        if (made > 0)
        {
            // Whatever the first frame does not show of them is let go after it.
            textures!.ReleaseAfterNextFrame();
        }

        StartupTrace.Mark($"textures made ahead: {made} (listed {listed}, pending {pending.Count})");
        load.Wait();
    }

    private void WaitForPreparation()
    {
        try
        {
            Preparation?.Wait();
            StartupTrace.Mark("preparation waited for");
        }
        catch (AggregateException e)
        {
            // Only a head start: the scene load does the same work and reports its errors.
            Log.Warning($"Preparing the first scene failed: {e.InnerException?.Message}");
        }
    }

    protected override void LoadContent()
    {
        StartupTrace.Mark("load content");
        textures = new SpriteTextures(GraphicsDevice, RenderingContent.Pixels) { Synchronous = CapturesScreenshot };
        renderer = new DrawListRenderer(GraphicsDevice, textures);
        blit = new SpriteBatch(GraphicsDevice);
    }

    protected override void Update(GameTime gameTime)
    {
        frameStartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        UpdateSizes();
        if (!mouseHooked)
        {
            PollMouse();
        }

        if (FramesRun == 0)
        {
            StartupTrace.Mark("first update");
        }

        ApplyIcon();
        var dt = CapturesScreenshot ? HeadlessHost.DefaultFrameTime : (float)Math.Clamp(gameTime.ElapsedGameTime.TotalSeconds, 0.0, 0.1);
        PollGamepad(dt);
        if (aheadStepped)
        {
            // The first step was taken with the scene's load, while the window was made.
            aheadStepped = false;
        }
        else
        {
            Loop.Step(dt);
        }

        ShowCursor(InputSystem.For(Loop)?.OverTappable ?? false);
        base.Update(gameTime);
        FramesRun++;
        if (FramesRun == 1)
        {
            StartupTrace.Mark("first step done");
        }

        FrameStepped?.Invoke();
        if (reportFrames)
        {
            ReportFrames();
        }

        // Not before the first frame: loading leaves tens of megabytes that a young collection
        // would copy while the player waits for the book; the next frame collects them instead.
        if (FramesDrawn > 0 && GC.GetTotalAllocatedBytes() - allocatedAtCollection > YoungGarbageBytes)
        {
            // The runtime's own threshold for a young collection is tens of megabytes on a
            // machine with a large cache: a game that makes a little garbage a frame would
            // grow its heap for minutes before the first one.
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            allocatedAtCollection = GC.GetTotalAllocatedBytes();
        }

        if (CapturesScreenshot)
        {
            return;
        }

        // The list is cheap to build; drawing it is not. An unchanged picture stays on screen.
        var list = DrawListBuilder.BuildFrame(Loop);
        if (windowChanged)
        {
            windowChanged = false;
            redraw.Invalidate();
        }

        if (screenshotRequested || drawEveryFrame || redraw.NeedsDraw(list, BackBufferSize(), textures!.HasArrivals))
        {
            frameList = list;
        }
        else
        {
            frameList = null;
            SuppressDraw();
            if (settleAt != null || GC.GetTotalAllocatedBytes() - allocatedAtSettling > SettleGarbageBytes)
            {
                // Nothing moves: the heaps are tidied now, where no one can see a pause. Work
                // done behind the screen (pictures and sounds prepared on other threads) leaves
                // large buffers only a full collection gives back.
                CollectLeftovers();
            }

            pacer.EndFrame();
        }

        if (Settings.FrameLimit is { } limit && FramesRun >= limit)
        {
            Exit();
        }
    }

    /// <summary>For the benchmark: frames drawn, processor milliseconds and resident megabytes, once a second.</summary>
    private void ReportFrames()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now - lastReport < System.Diagnostics.Stopwatch.Frequency)
        {
            return;
        }

        lastReport = now;
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"FRAMES {FramesDrawn} CPU_MS {process.TotalProcessorTime.TotalMilliseconds:0} RSS_MB {process.WorkingSet64 / 1048576.0:0}"));
        if (reportMemory)
        {
            Console.WriteLine(MemoryReport.Line(textures));
        }

        Console.Out.Flush();
    }

    private Point BackBufferSize() =>
        new(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    /// <summary>A hand over what takes presses, the arrow elsewhere; set only when it changes.</summary>
    private void ShowCursor(bool hand)
    {
        if (hand == handCursor || noCursors)
        {
            return;
        }

        handCursor = hand;
        try
        {
            Mouse.SetCursor(hand ? MouseCursor.Hand : MouseCursor.Arrow);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A system without cursors (a virtual screen) keeps its own; say so once.
            noCursors = true;
            Log.Info($"The mouse cursor cannot be changed here: {e.Message}");
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        FramesDrawn++;
        var limit = Settings.FrameLimit;
        var last = CapturesScreenshot && limit != null && FramesDrawn >= limit.Value;
        var capture = (last && CapturesScreenshot) || screenshotRequested;
        if (capture)
        {
            textures!.CompletePending();
        }

        var list = frameList ?? DrawListBuilder.Build(Loop);
        frameList = null;
        var back = BackBufferSize();
        // The frame is drawn off screen, then shown: the window
        // and the screenshots get the very same pixels.
        var target = SceneTarget();
        if (FramesDrawn == 1)
        {
            StartupTrace.Mark("first draw list built");
        }

        GraphicsDevice.SetRenderTarget(target);
        renderer!.Draw(list);
        GraphicsDevice.SetRenderTarget(null);
        if (FramesDrawn == 1)
        {
            StartupTrace.Mark("first frame drawn");
        }

        if (capture)
        {
            Capture(target, last && CapturesScreenshot);
        }

        Present(target, back);
        if (trimAfterDraw)
        {
            trimAfterDraw = false;
            // The new scene's pictures are textures now: their decoded pixels, and whatever the
            // scene just left held, are garbage in the large-object heap, which only a full
            // collection gives back. One in the background does, without stopping the frames.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
            Platform.NativeHeap.Trim();
            if (reportFrames)
            {
                // From the start of the frame that loaded the scene to its first frame on screen.
                var shown = System.Diagnostics.Stopwatch.GetElapsedTime(sceneFrameStartedAt).TotalMilliseconds;
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"SCENE {Loop.ActiveScene.Name} shown {shown:0} ms {MemoryReport.Line(textures)}"));
            }
        }

        redraw.Drawn(list, back);
        FrameDrawn?.Invoke(list);
        base.Draw(gameTime);
        if (FramesDrawn == 1 && Environment.GetEnvironmentVariable(FirstFrameVariable) == "1")
        {
            // For the start-up benchmark: how long the process took to show its first frame.
            var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Console.WriteLine($"FIRST_FRAME_MS {sinceStart.TotalMilliseconds:0}");
        }
        if (last)
        {
            Exit();
        }

        if (settleAt is { } settle && System.Diagnostics.Stopwatch.GetTimestamp() >= settle)
        {
            // A scene that never rests is tidied a little after it came.
            CollectLeftovers();
        }

        if (!CapturesScreenshot)
        {
            pacer.EndFrame();
        }
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (FramesDrawn == 1)
        {
            StartupTrace.End("first frame shown");
            NoteFirstFramePictures();
            if (prewarmAfterFirstFrame)
            {
                prewarmAfterFirstFrame = false;
                RenderingContent.PrewarmNotShown(Loop, textures!.Holds);
            }

            FirstFrameShown?.Invoke();
        }
    }

    /// <summary>Keeps the list of what the start scene's first frame showed, for the next start.</summary>
    private void NoteFirstFramePictures()
    {
        if (Settings.Scene is not { } scene || CapturesScreenshot || textures == null)
        {
            return;
        }

        var shown = textures.Shown();
        var before = PicturesAhead is { IsCompletedSuccessfully: true } ahead ? ahead.Result : null;
        var file = FirstFramePictures.FileFor(RenderingContent.Pixels, scene);
        _ = Task.Run(() => FirstFramePictures.Write(file, shown, before));
    }

    /// <summary>
    /// After a scene change, once its first frames are shown: the managed heap is compacted and
    /// what it and the C heap no longer use goes back to the system. Loading a scene leaves
    /// garbage (decoded files, pictures now held as textures) that an idle game, which makes
    /// none, would otherwise keep for good.
    /// </summary>
    private void CollectLeftovers()
    {
        settleAt = null;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        Audio.AudioLibrary.ReleaseSilent();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // What the collected objects held in native memory (Skia's drawings) is freed by their
        // finalizers; the C heap is trimmed after those, away from the frame.
        var scene = Loop.ActiveScene.Name;
        var pause = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var textureBytes = reportFrames ? textures?.Bytes ?? 0 : 0;
        var report = reportFrames;
        _ = Task.Run(() =>
        {
            GC.WaitForPendingFinalizers();
            Platform.NativeHeap.Trim();
            if (report)
            {
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"SETTLED {scene} {pause:0.0} ms {MemoryReport.Line(textureBytes)}"));
            }
        });
        allocatedAtCollection = GC.GetTotalAllocatedBytes();
        allocatedAtSettling = allocatedAtCollection;
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (mouseHooked)
        {
            SdlNative.DelEventWatch(mouseWatch);
            mouseHooked = false;
        }

        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (mouseHooked)
            {
                SdlNative.DelEventWatch(mouseWatch);
                mouseHooked = false;
            }

            if (GameHost.Current == this)
            {
                GameHost.Current = null;
            }

            renderer?.Dispose();
            textures?.Dispose();
            sceneTarget?.Dispose();
            blit?.Dispose();
        }

        base.Dispose(disposing);
    }

    /// <summary>Window pixels (top-left origin) to screen pixels (bottom-left origin, y up), pixel centres.</summary>
    public static Vector2 WindowToScreen(Point window, Point windowSize, Point screenSize)
    {
        var w = Math.Max(1, windowSize.X);
        var h = Math.Max(1, windowSize.Y);
        return new Vector2((window.X + 0.5f) * screenSize.X / w, (h - window.Y - 0.5f) * screenSize.Y / h);
    }

    /// <summary>Where full screen goes: the display the window is on, or the main one.</summary>
    private Rectangle DisplayBounds()
    {
        if (SdlNative.DisplayBounds(Window.Handle) is { } bounds)
        {
            return bounds;
        }

        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return mode.Width > 0 && mode.Height > 0 ? new Rectangle(0, 0, mode.Width, mode.Height) : new Rectangle(Point.Zero, DefaultSize);
    }

    /// <summary>The window and its back buffer to one size, together.</summary>
    private void Resize(Point size)
    {
        graphics.PreferredBackBufferWidth = size.X;
        graphics.PreferredBackBufferHeight = size.Y;
        graphics.ApplyChanges();
    }

    private Vector2 ToScreen(Point window) => WindowToScreen(window, windowSize, new Point(Screen.Width, Screen.Height));

    private int OnSdlEvent(IntPtr userData, IntPtr sdlEvent)
    {
        try
        {
            if (SdlNative.IsWindowEvent(sdlEvent))
            {
                // Uncovered, resized, shown again: the window may have lost its picture.
                windowChanged = true;
                return 1;
            }

            if (SdlNative.ReadMouse(sdlEvent) is not { } e)
            {
                return 1;
            }

            if (e.IsWheel)
            {
                InputQueue.Wheel(ToScreen(lastMouse), e.Wheel);
                return 1;
            }

            lastMouse = new Point(e.X, e.Y);
            var position = ToScreen(lastMouse);
            if (e.Secondary)
            {
                if (e.IsDown)
                {
                    InputQueue.SecondaryPress(position);
                }
            }
            else if (e.IsMove)
            {
                InputQueue.PointerMove(position);
            }
            else if (e.IsDown)
            {
                InputQueue.PointerDown(position);
            }
            else if (e.IsUp)
            {
                InputQueue.PointerUp(position);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // An exception must never unwind into SDL's C code.
            Log.Error($"Mouse event failed: {ex.Message}");
        }

        return 1;
    }

    private void PollMouse()
    {
        var state = Mouse.GetState(Window);
        var point = new Point(state.X, state.Y);
        var pressed = state.LeftButton == ButtonState.Pressed;
        var secondary = state.RightButton == ButtonState.Pressed;
        if (secondary && !polledSecondary)
        {
            InputQueue.SecondaryPress(ToScreen(point));
        }

        polledSecondary = secondary;
        if (point != lastMouse)
        {
            lastMouse = point;
            InputQueue.PointerMove(ToScreen(point));
        }

        if (pressed != polledButton)
        {
            polledButton = pressed;
            if (pressed)
            {
                InputQueue.PointerDown(ToScreen(point));
            }
            else
            {
                InputQueue.PointerUp(ToScreen(point));
            }
        }
    }

    private void PollGamepad(float dt)
    {
        if (InputSystem.For(Loop) is not { } input || gamepadBroken)
        {
            return;
        }

        try
        {
            // Without a pad there is nothing to say (and a walkthrough may be playing one).
            var state = GamePad.GetState(PlayerIndex.One);
            if (state.IsConnected || padConnected)
            {
                input.Gamepad.Poll(state, dt);
            }

            padConnected = state.IsConnected;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A system without gamepad support keeps to the mouse and keys; say so once.
            gamepadBroken = true;
            Log.Info($"Gamepads cannot be read here: {e.Message}");
        }
    }

    private void OnKey(Keys key, bool down)
    {
        if (down && key == Keys.F11)
        {
            SetFullscreen(!fullscreen);
        }
        else if (down && key == Keys.F12)
        {
            RequestScreenshot();
        }

        if (down)
        {
            InputQueue.KeyDown(key);
        }
        else
        {
            InputQueue.KeyUp(key);
        }
    }

    private void OnClientSizeChanged()
    {
        if (resizing)
        {
            return;
        }

        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        resizing = true;
        try
        {
            if (graphics.PreferredBackBufferWidth != bounds.Width || graphics.PreferredBackBufferHeight != bounds.Height)
            {
                graphics.PreferredBackBufferWidth = bounds.Width;
                graphics.PreferredBackBufferHeight = bounds.Height;
                graphics.ApplyChanges();
            }
        }
        finally
        {
            resizing = false;
        }

        windowChanged = true;
        UpdateSizes();
    }

    /// <summary>
    /// The window's size goes to <see cref="Screen"/>, except in a screenshot run with a size
    /// of its own, which draws at that size whatever the window is.
    /// </summary>
    private void UpdateSizes()
    {
        var bounds = Window.ClientBounds;
        windowSize = new Point(Math.Max(1, bounds.Width), Math.Max(1, bounds.Height));
        if (CapturesScreenshot && Settings.Size is { } fixedSize)
        {
            Screen.SetSize(fixedSize.X, fixedSize.Y);
            return;
        }

        var pp = GraphicsDevice?.PresentationParameters;
        Screen.SetSize(pp?.BackBufferWidth ?? windowSize.X, pp?.BackBufferHeight ?? windowSize.Y);
    }

    private RenderTarget2D SceneTarget()
    {
        if (sceneTarget == null || sceneTarget.Width != Screen.Width || sceneTarget.Height != Screen.Height)
        {
            sceneTarget?.Dispose();
            sceneTarget = new RenderTarget2D(GraphicsDevice, Screen.Width, Screen.Height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, MultiSampleCount, RenderTargetUsage.DiscardContents);
        }

        return sceneTarget;
    }

    /// <summary>Shows the drawn frame in the window, scaled to fit with bars where the shapes differ.</summary>
    private void Present(RenderTarget2D target, Point back)
    {
        GraphicsDevice.Clear(Color.Black);
        var scale = Math.Min((float)back.X / target.Width, (float)back.Y / target.Height);
        var width = (int)(target.Width * scale);
        var height = (int)(target.Height * scale);
        var destination = new Rectangle((back.X - width) / 2, (back.Y - height) / 2, width, height);
        blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        blit.Draw(target, destination, Color.White);
        blit.End();
    }

    private void Capture(RenderTarget2D target, bool requestedByRun)
    {
        screenshotRequested = false;
        var path = requestedByRun
            ? Path.GetFullPath(Settings.ScreenshotPath!)
            : requestedPath ?? UserFolders.DataFile($"screenshots/{DateTime.Now:yyyy-MM-dd_HH-mm-ss-fff}.png");
        requestedPath = null;
        // Read through a copy drawn from the frame: reading the frame's own texture straight
        // after drawing into it can return half-finished tiles on a software renderer.
        using var copy = new RenderTarget2D(GraphicsDevice, target.Width, target.Height, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(copy);
        blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        blit.Draw(target, Vector2.Zero, Color.White);
        blit.End();
        GraphicsDevice.SetRenderTarget(null);
        if (Screenshots.Save(copy, path))
        {
            LastScreenshot = path;
            Log.Info($"Screenshot saved to '{path}'.");
        }
        else if (requestedByRun)
        {
            ExitCode = 1;
        }
    }
}

/// <summary>Render targets to PNG files.</summary>
public static class Screenshots
{
    /// <summary>The target's pixels (premultiplied RGBA, top row first).</summary>
    public static RasterImage Read(RenderTarget2D target)
    {
        var bytes = new byte[target.Width * target.Height * RasterImage.BytesPerPixel];
        target.GetData(bytes);
        return new RasterImage(target.Width, target.Height, bytes);
    }

    /// <summary>Saves the target as a PNG file, making its folder; false (after logging) when that fails.</summary>
    public static bool Save(RenderTarget2D target, string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null)
            {
                Directory.CreateDirectory(folder);
            }

            return PngImage.Save(Read(target), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"Could not save a screenshot to '{path}': {e.Message}");
            return false;
        }
    }
}
