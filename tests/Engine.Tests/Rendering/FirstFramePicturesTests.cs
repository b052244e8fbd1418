/*
 * Checks how FirstFramePictures stores a list of pictures, each a content path with its width and
 * height, in a text file beside the sprite cache's own files. FileFor picks the file for a scene,
 * Write saves the list unless it is unchanged, and Read gives it back, or an empty list when
 * anything about the file is wrong. The tests work in a temporary folder that Dispose removes.
 */
using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Tests.Support;
using Xunit;

namespace Storyleaf.Engine.Tests.Rendering;

public sealed class FirstFramePicturesTests : IDisposable
{
    /// <summary>
    /// The second path contains a space, so reading must take everything after the two numbers as
    /// the path.
    /// </summary>
    private static readonly (string, int, int)[] Book = { ("Sprites/Book/Table", 1280, 800), ("Sprites/UI/Play Button", 59, 59) };

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AWrittenList_ShouldReadBackAsItWasBesideTheCachesPictures()
    {
        var pixels = new SpriteCache(new SpriteCacheOptions { DiskFolder = folder.File("sprites") });
        var file = FirstFramePictures.FileFor(pixels, "BookNavigatorScene");

        FirstFramePictures.Write(file, Book);

        Assert.Equal(folder.File("sprites"), Path.GetDirectoryName(file));
        Assert.Equal(Book, FirstFramePictures.Read(file));
        // A cache that keeps nothing on disk has no folder for the list, so FileFor returns null.
        Assert.Null(FirstFramePictures.FileFor(new SpriteCache(new SpriteCacheOptions { UseDiskCache = false }), "BookNavigatorScene"));
    }

    [Fact]
    public void TheSameListAsAtTheStart_ShouldNotBeWrittenAgain()
    {
        var file = folder.File("list.txt");

        FirstFramePictures.Write(file, Book, before: Book);
        Assert.False(File.Exists(file));

        // Book[..1] holds only the first picture, so the list counts as changed.
        FirstFramePictures.Write(file, Book, before: Book[..1]);
        Assert.True(File.Exists(file));
    }

    /// <summary>
    /// One bad line discards the whole list, as the last row shows with a good line before a bad
    /// one. The other rows cover an empty file, a missing or blank path, and a width that is no
    /// number, zero, negative or too large.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1280 800\n")]
    [InlineData("1280 800 \n")]
    [InlineData("wide 800 Sprites/Book/Table\n")]
    [InlineData("0 800 Sprites/Book/Table\n")]
    [InlineData("-5 800 Sprites/Book/Table\n")]
    [InlineData("5000 800 Sprites/Book/Table\n")]
    [InlineData("1280 800 Sprites/Book/Table\n59 Sprites/UI/IconPlay\n")]
    public void ADamagedList_ShouldReadAsNoneAtAll(string text)
    {
        var file = folder.File("list.txt");
        File.WriteAllText(file, text);

        Assert.Empty(FirstFramePictures.Read(file));
    }

    [Fact]
    public void AListLongerThanAFramesShouldBe_ShouldBeIgnored()
    {
        var file = folder.File("list.txt");
        // Every line is well formed, so only the count, one above MaxPictures, can be the reason
        // for refusing the file.
        File.WriteAllLines(file, Enumerable.Range(0, FirstFramePictures.MaxPictures + 1).Select(i => $"8 8 Sprites/P{i}"));

        Assert.Empty(FirstFramePictures.Read(file));
        Assert.Empty(FirstFramePictures.Read(folder.File("missing.txt")));
    }
}
