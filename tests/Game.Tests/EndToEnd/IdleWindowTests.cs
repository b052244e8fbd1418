using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.EndToEnd;

/// <summary>
/// A real MonoGame window in this process (SDL's offscreen video driver, no sound) showing
/// the shipped book: once its picture is up it draws nothing more until something moves.
/// The one window of this test process (two in one process do not go well together).
/// </summary>
public sealed class IdleWindowTests : IDisposable
{
    private readonly TestWorld world = new();

    public IdleWindowTests()
    {
        Resources.Root = Resources.DefaultRoot;
        AudioDevice.Silent = true;
    }

    public void Dispose()
    {
        AudioDevice.Silent = false;
        Screen.SetSize(1920, 1080);
        world.Dispose();
    }

    [Fact]
    public void AnIdleBook_ShouldKeepItsPicture_AndDrawAgainWhenSomethingMoves()
    {
        if (OperatingSystem.IsLinux())
        {
            // SDL and OpenAL read these when they start, from the process's own environment.
            Assert.Equal(0, SetEnv("SDL_VIDEODRIVER", "offscreen", 1));
            Assert.Equal(0, SetEnv("ALSOFT_DRIVERS", "null", 1));
        }

        var shot = Path.Combine(world.DataPath, "shots", "idle.png");
        // Not a screenshot run: a window as the player has it, for 150 frames.
        var settings = HostSettings.Parse(new[] { "--scene", "BookNavigatorScene", "--frames", "150", "--size", "640x360" }).Settings;
        var drawnAt = new List<int>();
        var drawnBeforeMove = 0;

        using (var host = new WindowedHost(new GameLoop(), settings, "Idle test"))
        {
            host.FrameDrawn += _ => drawnAt.Add(host.FramesRun);
            host.FrameStepped += () =>
            {
                if (host.FramesRun == 120)
                {
                    drawnBeforeMove = drawnAt.Count;
                    Camera.Main!.Transform.LocalPosition += new Vector3(0.5f, 0, 0);
                }
                else if (host.FramesRun == 130)
                {
                    host.RequestScreenshot(shot);
                }
            };
            host.Run();

            Assert.Equal(150, host.FramesRun);
            Assert.InRange(host.FrameRate, 20, 1000);
        }

        // The book opens and settles within its first hundred frames, and then idles: the
        // moved camera draws one frame, the asked-for screenshot another, and nothing else.
        Assert.InRange(drawnBeforeMove, 1, 100);
        Assert.DoesNotContain(drawnAt, f => f is > 100 and < 120);
        Assert.Equal(new[] { 120, 130 }, drawnAt.Where(f => f >= 120));
        Assert.True(File.Exists(shot));
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}
