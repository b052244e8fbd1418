using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// With --stay the window stays open at 1920x1080 (for measuring an idle frame's cost).
using var game = new BlankGame(args.Contains("--stay"));
game.Run();

/// <summary>Clears the screen once, reports how long the process took to get there, and quits.</summary>
internal sealed class BlankGame : Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly bool stay;
    private int frames;

    public BlankGame(bool stay)
    {
        this.stay = stay;
        graphics = stay
            ? new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1920, PreferredBackBufferHeight = 1080 }
            : new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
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
}
