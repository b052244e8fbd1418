using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

using var game = new BlankGame();
game.Run();

/// <summary>Clears the screen once, reports how long the process took to get there, and quits.</summary>
internal sealed class BlankGame : Game
{
    private readonly GraphicsDeviceManager graphics;
    private int frames;

    public BlankGame()
    {
        graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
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

        if (frames >= 3)
        {
            Exit();
        }
    }
}
