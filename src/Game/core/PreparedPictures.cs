using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

namespace Storyleaf;

/// <summary>
/// The pictures a first launch shows before anything else (the splash, the book and the
/// window's icon), drawn when the game is built at the size of a first window, to be shipped
/// beside the game (see <see cref="SpriteCacheOptions.ShippedFolder"/>): a first launch then
/// shows the book as soon as a later one does, and draws the rest behind it.
/// </summary>
public static class PreparedPictures
{
    /// <summary>The scenes a first launch opens with, in order.</summary>
    public static readonly string[] FirstScenes = { GameProgram.FirstScene, "BookNavigatorScene" };

    /// <summary>What the first scenes show in a first window: content paths and pixel sizes.</summary>
    public static List<(string ContentPath, int Width, int Height)> FirstPictures()
    {
        RenderingContent.Register();
        var loop = new GameLoop();
        InputSystem.Attach(loop);
        var host = new HeadlessHost(loop, new HostSettings { Size = WindowedHost.DefaultSize });
        var sprites = new List<(string, int, int)> { (GameIcon.ContentPath, 128, 128) };
        foreach (var scene in FirstScenes)
        {
            loop.LoadSceneNow(scene);
            // A few frames, so what the scene's components add when they start is listed too.
            host.Run(3);
            sprites.AddRange(RenderingContent.SpritesToPrewarm(loop));
        }

        return sprites;
    }

    /// <summary>Draws them into <paramref name="folder"/> (run in a data folder of its own, silent); 0 when done.</summary>
    public static int Write(string folder, TextWriter output)
    {
        try
        {
            var written = new SpriteCache(new SpriteCacheOptions { UseDiskCache = false }).WriteShipped(folder, FirstPictures());
            output.WriteLine($"{written} pictures drawn into '{Path.GetFullPath(folder)}'.");
            return 0;
        }
        catch (Storyleaf.Engine.Content.ContentLoadException e)
        {
            Console.Error.WriteLine($"The first scenes could not be loaded: {e.Message}");
            return 1;
        }
    }
}
