/*
 * Writes the prepared pictures to a folder, opens the book with an empty player cache beside it,
 * and checks that no picture had to be drawn anew. The sprite cache, the content root and the
 * silent switch are static, so the constructor and Dispose set and restore what the test changes,
 * apart from the root.
 */
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Core;

/// <summary>The pictures shipped for a first launch, against what a first launch of the book asks for.</summary>
public sealed class PreparedPicturesTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly SpriteCache previous = RenderingContent.Pixels;

    public PreparedPicturesTests()
    {
        Resources.Root = Resources.DefaultRoot;
        AudioDevice.Silent = true;
    }

    public void Dispose()
    {
        // Put back before the world goes, since the test's cache has its folders under the world's
        // data path.
        RenderingContent.Pixels = previous;
        AudioDevice.Silent = false;
        world.Dispose();
    }

    [Fact]
    public async Task AFirstLaunchOfTheBook_ShouldFindEveryPictureItShowsShipped()
    {
        var shipped = Path.Combine(world.DataPath, "Prepared", "sprites");
        Assert.Equal(0, PreparedPictures.Write(shipped, TextWriter.Null));
        Assert.NotEmpty(Directory.GetFiles(shipped, "*.png"));

        // A first launch: nothing in the player's cache yet, the shipped pictures beside the game.
        var pixels = new SpriteCache(new SpriteCacheOptions { DiskFolder = Path.Combine(world.DataPath, "cache", "sprites"), ShippedFolder = shipped });
        RenderingContent.Pixels = pixels;
        var loop = new GameLoop();
        var host = new HeadlessHost(loop, new HostSettings { Size = WindowedHost.DefaultSize, Scene = "BookNavigatorScene" });
        host.Run(3);
        // Awaited before the counters are read, so the pictures it asks for are counted too.
        await RenderingContent.Prewarm(loop);

        // Without this check the next one would also pass if the book asked for no pictures at
        // all.
        Assert.True(pixels.Statistics.DiskHits > 0, "the book should show pictures");
        Assert.Equal(0, pixels.Statistics.Rasterized);
    }
}
