using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// With --stay the window stays open at 1920x1080 (for measuring an idle frame's cost). With
// --quads it also draws 1.25 screens of textured quads every frame into an off-screen target
// and shows it, as a game would; --msaa makes that target 4x multisampled; --exit closes it
// after three frames at 1280x720, as the plain window does, to time a first drawn frame. With
// STORYLEAF_REPORT_FRAMES=1 it prints frames drawn and processor time once a second.
using var game = new BlankGame(args.Contains("--stay") || (args.Contains("--quads") && !args.Contains("--exit")), args.Contains("--quads"), args.Contains("--msaa"));
game.Run();

/// <summary>Clears the screen once, reports how long the process took to get there, and quits.</summary>
internal sealed class BlankGame : Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly bool stay;
    private readonly bool quads;
    private readonly bool msaa;
    private readonly bool report = Environment.GetEnvironmentVariable("STORYLEAF_REPORT_FRAMES") == "1";
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long lastReport = -1;
    private int frames;
    private SpriteBatch? batch;
    private Texture2D? texture;
    private RenderTarget2D? target;

    public BlankGame(bool stay, bool quads, bool msaa)
    {
        this.stay = stay;
        this.quads = quads;
        this.msaa = msaa;
        graphics = stay
            ? new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1920, PreferredBackBufferHeight = 1080 }
            : new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
        if (quads)
        {
            graphics.SynchronizeWithVerticalRetrace = false;
            IsFixedTimeStep = true;
        }
    }

    protected override void LoadContent()
    {
        if (!quads)
        {
            return;
        }

        batch = new SpriteBatch(GraphicsDevice);
        texture = new Texture2D(GraphicsDevice, 256, 256);
        var pixels = new Color[256 * 256];
        for (var i = 0; i < pixels.Length; i++)
        {
            var x = i % 256;
            var y = i / 256;
            pixels[i] = new Color(x, y, (x ^ y) & 255, (x + y) / 2);
        }

        texture.SetData(pixels);
        var pp = GraphicsDevice.PresentationParameters;
        target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, msaa ? 4 : 0, RenderTargetUsage.DiscardContents);
    }

    protected override void Update(GameTime gameTime)
    {
        base.Update(gameTime);
        if (report && clock.ElapsedMilliseconds / 1000 != lastReport)
        {
            lastReport = clock.ElapsedMilliseconds / 1000;
            using var process = Process.GetCurrentProcess();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"FRAMES {frames} CPU_MS {process.TotalProcessorTime.TotalMilliseconds:0} RSS_MB {process.WorkingSet64 / 1048576.0:0}"));
            Console.Out.Flush();
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (quads)
        {
            DrawQuads();
        }
        else
        {
            GraphicsDevice.Clear(Color.CornflowerBlue);
        }

        base.Draw(gameTime);
        if (++frames == 1)
        {
            Console.WriteLine($"FIRST_FRAME_MS {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0}");
            Console.Out.Flush();
        }

        if (frames >= 3 && !stay)
        {
            Exit();
        }
    }

    /// <summary>A quarter more than one screen of blended 256-pixel quads, then the target shown.</summary>
    private void DrawQuads()
    {
        GraphicsDevice.SetRenderTarget(target);
        GraphicsDevice.Clear(Color.CornflowerBlue);
        batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        var width = target!.Width;
        var height = target.Height;
        var area = 0L;
        var step = 0;
        while (area < width * (long)height * 5 / 4)
        {
            var x = (step * 197) % Math.Max(1, width - 256);
            var y = (step * 131) % Math.Max(1, height - 256);
            batch.Draw(texture!, new Rectangle(x, y, 256, 256), Color.White);
            area += 256 * 256;
            step++;
        }

        batch.End();
        GraphicsDevice.SetRenderTarget(null);
        batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp);
        batch.Draw(target, GraphicsDevice.Viewport.Bounds, Color.White);
        batch.End();
    }
}
