/*
 * Checks SpriteCache, which gives a picture at a requested size from memory, from a shipped
 * folder, from a folder on disk, or by drawing it from its source. Each test writes sources with
 * AddContent into its own temporary folder, asks a cache from NewCache for sprites, and reads the
 * Statistics to see which way they came. Caches made in one test share the disk folder but not
 * memory, so a second cache plays the part of a later launch. The last class checks how Resources
 * finds the sources, by changing its process-wide root for a moment.
 */
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Tests.Support;
using Xunit;
using static Storyleaf.Engine.Tests.Graphics.GraphicsFixtures;

namespace Storyleaf.Engine.Tests.Graphics;

public sealed class SpriteCacheTests : IDisposable
{
    private static readonly Rgba Green = new(0, 255, 0, 255);
    /// <summary>
    /// The write time AddContent gives each source, so that a test decides whether a file looks
    /// newer.
    /// </summary>
    private static readonly DateTime Monday = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases do not see each
    /// other's sources or cache files, and Dispose runs after each one.
    /// </summary>
    private readonly TempFolder folder = new();

    private string ContentRoot => folder.File("Content");

    private string DiskFolder => folder.File("cache");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Rounding goes up, never to the nearest: 9 becomes 16 and 17 becomes 24. The limit applies to
    /// each side alone, so 5000 by 10 gives 4096 by 16 and loses its proportions. With
    /// int.MaxValue, adding 7 in 32 bits before the limit is applied would overflow.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 8, 8)]
    [InlineData(8, 8, 8, 8)]
    [InlineData(9, 17, 16, 24)]
    [InlineData(1366, 768, 1368, 768)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(4095, 4096, 4096, 4096)]
    [InlineData(5000, 10, 4096, 16)]
    [InlineData(int.MaxValue, 3, 4096, 8)]
    public void Sizes_round_up_to_a_multiple_of_eight_and_at_most_4096(int width, int height, int roundedWidth, int roundedHeight)
    {
        Assert.Equal((roundedWidth, roundedHeight), SpriteCache.RoundSize(width, height));
    }

    [Fact]
    public void A_sprite_comes_at_the_rounded_size_filling_it()
    {
        AddContent("Rooms/flag.svg", TwoColours);
        var cache = NewCache();

        var image = cache.Get("Rooms/flag", 101, 37);

        Assert.Equal((104, 40), (image.Width, image.Height));
        // The picture is stretched over the full 104 by 40, so the colours meet at 104 / 2 = 52:
        // column 51 is the last red one and column 52 the first blue.
        AssertPixel(Red, image, 0, 0);
        AssertPixel(Red, image, 51, 39);
        AssertPixel(Blue, image, 52, 0);
        AssertPixel(Blue, image, 103, 39);
    }

    [Fact]
    public void Contain_is_kept_apart_from_stretch()
    {
        AddContent("wide.svg", Filled("#ff0000", 40, 20));
        var cache = NewCache();

        var stretched = cache.Get("wide", 32, 32);
        // Same picture and same size as the call before, so a key that left out the fit would
        // return the stretched image. Fitted into 32 by 32, the 40 by 20 picture shrinks to 32 by
        // 16, which leaves row 2 clear and row 16 red.
        var contained = cache.Get("wide", 32, 32, SvgFit.Contain);

        AssertPixel(Red, stretched, 16, 2);
        AssertPixel(Clear, contained, 16, 2);
        AssertPixel(Red, contained, 16, 16);
    }

    [Fact]
    public void Sizes_that_round_alike_share_one_image_from_memory()
    {
        AddContent("star.svg", TwoColours);
        var cache = NewCache();

        // 100 by 50 and 97 by 49 both round to 104 by 56 and must share an entry; 105 by 50 rounds
        // to 112 by 56 and needs its own.
        var first = cache.Get("star", 100, 50);
        var second = cache.Get("star", 97, 49);
        var bigger = cache.Get("star", 105, 50);

        Assert.Same(first, second);
        Assert.NotSame(first, bigger);
        var stats = cache.Statistics;
        // One hit for the second request, two drawings for the first and third.
        Assert.Equal((1, 2, 0), (stats.MemoryHits, stats.Rasterized, stats.DiskHits));
        Assert.Equal(first.SizeInBytes + bigger.SizeInBytes, stats.MemoryBytes);
    }

    [Fact]
    public void A_new_cache_reads_the_sprite_from_disk_instead_of_drawing_it()
    {
        AddContent("Rooms/hall.svg", TwoColours);
        var drawn = NewCache().Get("Rooms/hall", 200, 100);

        // Its memory is empty, so the sprite can come only from the file the first cache wrote.
        var later = NewCache();
        var fromDisk = later.Get("Rooms/hall", 200, 100);

        Assert.Equal(drawn.Pixels, fromDisk.Pixels);
        Assert.Equal((1, 0), (later.Statistics.DiskHits, later.Statistics.Rasterized));
        Assert.Single(Directory.GetFiles(DiskFolder, "*.png"));
    }

    [Theory]
    [InlineData(true, false)] // same length, newer time
    [InlineData(false, true)] // other length, same time
    public void An_edited_svg_is_drawn_again_and_replaces_its_old_cache_file(bool changeTime, bool changeLength)
    {
        var file = AddContent("sign.svg", Filled("#ff0000"));
        NewCache().Get("sign", 16, 16);

        // Both colours are written with seven characters, so the text keeps its length unless the
        // extra space is put in. That way each case changes the time or the length, but not both.
        File.WriteAllText(file, changeLength ? Filled("#00ff00").Replace("<rect", "<rect ") : Filled("#00ff00"));
        // Writing the file has just set its time to now, so it must be set back to Monday for the
        // case where the time stays the same.
        File.SetLastWriteTimeUtc(file, changeTime ? Monday.AddMinutes(5) : Monday);
        var later = NewCache();
        var image = later.Get("sign", 16, 16);

        AssertPixel(Green, image, 8, 8);
        Assert.Equal((0, 1), (later.Statistics.DiskHits, later.Statistics.Rasterized));
        // A single file means that the picture of the old source was removed, not left beside the
        // new one.
        Assert.Single(Directory.GetFiles(DiskFolder, "*.png"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("cut")]
    [InlineData("wrong size")]
    public void A_damaged_cache_file_is_ignored_and_replaced(string damage)
    {
        AddContent("tree.svg", TwoColours);
        // 40 by 24 is already a multiple of eight, so the cached file has exactly this size.
        var original = NewCache().Get("tree", 40, 24);
        var cacheFile = Assert.Single(Directory.GetFiles(DiskFolder, "*.png"));
        switch (damage)
        {
            case "garbage":
                File.WriteAllText(cacheFile, "this is not a png");
                break;
            case "cut":
                var bytes = File.ReadAllBytes(cacheFile);
                File.WriteAllBytes(cacheFile, bytes[..(bytes.Length / 2)]);
                break;
            default:
                // This is a sound PNG, so decoding it succeeds and only comparing its size with
                // the wanted 40 by 24 can give it away.
                PngImage.Save(RasterImage.Transparent(8, 8), cacheFile);
                break;
        }

        // The capture has to start before the cache reads the damaged file, or the warning would
        // be missed.
        using var log = Log.Capture();
        var later = NewCache();
        var image = later.Get("tree", 40, 24);

        Assert.Equal(original.Pixels, image.Pixels);
        Assert.Equal(1, later.Statistics.Rasterized);
        Assert.Contains(log.Warnings, w => w.Contains("tree"));
        // A damaged cache file can be made again, so it is worth a warning but not an error.
        Assert.DoesNotContain(log.Errors, e => e.Contains("tree") || e.Contains(DiskFolder));
        // The new picture must be written to the same path, which shows that the name depends on
        // the source and the size and not on the damage.
        Assert.Equal(original.Pixels, PngImage.Load(cacheFile).Pixels);
    }

    [Fact]
    public void Pictures_shipped_with_the_game_are_read_whatever_time_the_installer_gave_their_sources()
    {
        var source = AddContent("Book/cover.svg", TwoColours);
        var drawn = NewCache(disk: false).Get("Book/cover", 40, 24);
        // The result is 1 because 37 by 21 rounds to 40 by 24, the same picture as the second
        // entry. The disk cache is off here, so DiskFolder stays empty and cannot supply the hit
        // counted below.
        Assert.Equal(1, NewCache(disk: false).WriteShipped(ShippedFolder, new[] { ("Book/cover", 37, 21), ("Book/cover", 40, 24) }));
        var shipped = Snapshot(ShippedFolder);

        // Moves the source's time away from the one it had when the picture was shipped. In the
        // ordinary disk cache a new time means a new drawing; here it must not matter.
        File.SetLastWriteTimeUtc(source, Monday.AddDays(30));
        var firstLaunch = NewCache(shipped: ShippedFolder);
        var image = firstLaunch.Get("Book/cover", 40, 24);

        Assert.Equal(drawn.Pixels, image.Pixels);
        Assert.Equal((1, 0), (firstLaunch.Statistics.DiskHits, firstLaunch.Statistics.Rasterized));
        Assert.Equal(shipped, Snapshot(ShippedFolder));
    }

    [Theory]
    [InlineData("edited")]
    [InlineData("garbage")]
    [InlineData("cut")]
    [InlineData("wrong size")]
    public void A_shipped_picture_that_does_not_fit_its_source_is_drawn_again_and_left_as_it_was(string fault)
    {
        var source = AddContent("sign.svg", Filled("#ff0000"));
        NewCache(disk: false).WriteShipped(ShippedFolder, new[] { ("sign", 16, 16) });
        var file = Assert.Single(Directory.GetFiles(ShippedFolder, "*.png"));
        switch (fault)
        {
            case "edited":
                // The new text has the same length, and the time goes back to Monday, so nothing
                // but the content tells that the source changed.
                File.WriteAllText(source, Filled("#00ff00"));
                File.SetLastWriteTimeUtc(source, Monday);
                break;
            case "garbage":
                File.WriteAllText(file, "this is not a png");
                break;
            case "cut":
                // The signature and header chunk of a PNG take 33 bytes, so with 40 the size can
                // still be read but the pixels cannot.
                File.WriteAllBytes(file, File.ReadAllBytes(file)[..40]);
                break;
            default:
                PngImage.Save(RasterImage.Transparent(8, 8), file);
                break;
        }

        var shipped = Snapshot(ShippedFolder);
        var cache = NewCache(shipped: ShippedFolder);
        var image = cache.Get("sign", 16, 16);

        // A cache that trusted the shipped file in the edited case would return red.
        AssertPixel(fault == "edited" ? Green : Red, image, 8, 8);
        Assert.Equal((0, 1), (cache.Statistics.DiskHits, cache.Statistics.Rasterized));
        Assert.Equal(shipped, Snapshot(ShippedFolder));
        // The redrawn picture goes to the user's disk folder, while the snapshot shows that the
        // shipped folder is only read.
        Assert.Single(Directory.GetFiles(DiskFolder, "*.png"));
    }

    [Fact]
    public void A_missing_picture_gives_a_placeholder_and_one_error()
    {
        var cache = NewCache();
        using var log = Log.Capture();

        var first = cache.Get("Rooms/nowhere", 30, 20);
        var second = cache.Get("Rooms/nowhere", 30, 20);

        // The placeholder has the rounded size a real sprite would have had, 32 by 24 for 30 by
        // 20, so callers need no special case for it.
        Assert.Equal((32, 24), (first.Width, first.Height));
        AssertPixel(new Rgba(255, 0, 255, 255), first, 0, 0);
        AssertPixel(Clear, first, 8, 0);
        // The failure is remembered like a sprite: the second request gets the same object, with
        // no new lookup error and no second count in Failures.
        Assert.Same(first, second);
        // The log is shared by tests running in parallel: only count this sprite's errors.
        Assert.Single(log.Errors, e => e.Contains("Rooms/nowhere"));
        Assert.Equal(1, cache.Statistics.Failures);
    }

    [Fact]
    public void A_broken_svg_gives_a_placeholder_and_an_error_naming_the_file()
    {
        var file = AddContent("Rooms/broken.svg", "<svg xmlns='http://www.w3.org/2000/svg'><g>");
        var cache = NewCache();
        using var log = Log.Capture();

        var image = cache.Get("Rooms/broken", 16, 16);

        AssertPixel(new Rgba(255, 0, 255, 255), image, 0, 0);
        Assert.Contains(log.Errors, e => e.Contains(file));
        // A placeholder must not reach the disk, where it would outlive the mistake in the source.
        // The folder may not exist at all, and GetFiles would throw for it, hence the check in
        // front.
        Assert.False(Directory.Exists(DiskFolder) && Directory.GetFiles(DiskFolder).Length > 0);
    }

    [Fact]
    public void Invalidate_retries_a_picture_that_was_broken()
    {
        var file = AddContent("late.svg", "<svg");
        var cache = NewCache();
        using (Log.Capture())
        {
            cache.Get("late", 16, 16);
        }

        File.WriteAllText(file, Filled("#00ff00"));
        // The placeholder for the broken text is still in memory, and correcting the file does not
        // remove it; this call makes the next request read the source again.
        cache.Invalidate("late");

        AssertPixel(Green, cache.Get("late", 16, 16), 4, 4);
    }

    [Fact]
    public void Memory_drops_the_least_recently_used_sprite_first()
    {
        AddContent("a.svg", Filled("#ff0000"));
        AddContent("b.svg", Filled("#00ff00"));
        AddContent("c.svg", Filled("#0000ff"));
        // 1,024 bytes, at four bytes a pixel. The budget below holds exactly two such sprites, so
        // the third forces one out.
        var oneSprite = 16 * 16 * 4;
        // Without a disk cache a dropped sprite has to be drawn again, which makes the drop
        // visible in Rasterized.
        var cache = NewCache(budget: 2 * oneSprite, disk: false);

        var a = cache.Get("a", 16, 16);
        cache.Get("b", 16, 16);
        cache.Get("a", 16, 16); // a is now the most recent
        cache.Get("c", 16, 16); // over budget: b goes

        Assert.Equal((2, 2L * oneSprite), (cache.Statistics.MemoryEntries, cache.Statistics.MemoryBytes));
        // Must come before b is asked for again, as that request goes over the budget once more
        // and pushes another sprite out.
        Assert.Same(a, cache.Get("a", 16, 16));
        var drawnBefore = cache.Statistics.Rasterized;
        cache.Get("b", 16, 16);
        Assert.Equal(drawnBefore + 1, cache.Statistics.Rasterized);
    }

    [Fact]
    public void Lowering_the_budget_trims_at_once_but_keeps_the_newest()
    {
        AddContent("a.svg", Filled("#ff0000"));
        AddContent("b.svg", Filled("#00ff00"));
        var cache = NewCache(disk: false);
        cache.Get("a", 64, 64);
        var b = cache.Get("b", 64, 64);

        // Each sprite takes 64 * 64 * 4 = 16,384 bytes, so even one is far above 10. The newest
        // stays all the same, and the budget is therefore no hard limit.
        cache.MemoryBudgetBytes = 10;

        Assert.Equal(1, cache.Statistics.MemoryEntries);
        Assert.Same(b, cache.Get("b", 64, 64));
    }

    [Fact]
    public void A_released_sprite_leaves_memory_and_comes_back_from_disk()
    {
        AddContent("a.svg", Filled("#ff0000"));
        AddContent("b.svg", Filled("#0000ff"));
        var cache = NewCache();
        cache.Get("a", 30, 30);
        var b = cache.Get("b", 30, 30);

        // Asked for with other numbers that round to the same size: the same entry goes.
        cache.Release("a", 27, 25);

        Assert.Equal((1, b.SizeInBytes), (cache.Statistics.MemoryEntries, cache.Statistics.MemoryBytes));
        AssertPixel(Red, cache.Get("a", 30, 30), 5, 5);
        // The two drawings are the first requests for a and b; the return of a adds a disk hit and
        // no drawing.
        Assert.Equal((1, 2), (cache.Statistics.DiskHits, cache.Statistics.Rasterized));
        Assert.Same(b, cache.Get("b", 30, 30));
    }

    [Fact]
    public void Retain_keeps_only_the_listed_sprites_at_the_listed_sizes()
    {
        AddContent("a.svg", Filled("#ff0000"));
        AddContent("b.svg", Filled("#0000ff"));
        var cache = NewCache(disk: false);
        var kept = cache.Get("a", 16, 16);
        cache.Get("a", 64, 64);
        cache.Get("b", 16, 16);

        // 15 by 13 rounds to the 16 by 16 entry, which stays, while a at 64 by 64 and b go.
        // Listing c, which was never loaded, does no harm and creates no entry.
        cache.Retain(new[] { ("a", 15, 13), ("c", 16, 16) });

        Assert.Equal((1, kept.SizeInBytes), (cache.Statistics.MemoryEntries, cache.Statistics.MemoryBytes));
        Assert.Same(kept, cache.Get("a", 16, 16));
    }

    [Fact]
    public async Task Prewarm_draws_on_background_threads_and_fills_memory()
    {
        for (var i = 0; i < 6; i++)
        {
            AddContent($"Props/p{i}.svg", Filled(i % 2 == 0 ? "#ff0000" : "#0000ff", 20 + i, 20));
        }

        var cache = NewCache();
        var wanted = Enumerable.Range(0, 6).Select(i => ($"Props/p{i}", 60 + i, 40)).ToList();

        // Every sprite is listed twice, yet each may be drawn just once, even if both requests run
        // at the same moment.
        await cache.Prewarm(wanted.Concat(wanted));

        Assert.Equal(6, cache.Statistics.Rasterized);
        Assert.Equal(6, cache.Statistics.MemoryEntries);
        // The doubled entries may already have counted as hits, so the check below looks at the
        // increase and not at the total.
        var before = cache.Statistics.MemoryHits;
        foreach (var (path, w, h) in wanted)
        {
            var image = cache.Get(path, w, h);
            // Odd numbers were written in blue and even ones in red, so a picture stored under the
            // wrong key shows here.
            AssertPixel(path.EndsWith('1') || path.EndsWith('3') || path.EndsWith('5') ? Blue : Red, image, 10, 10);
        }

        Assert.Equal(before + 6, cache.Statistics.MemoryHits);
    }

    [Fact]
    public void Many_threads_asking_for_the_same_sprite_draw_it_once()
    {
        AddContent("crowd.svg", TwoColours);
        var cache = NewCache();

        var images = new RasterImage[32];
        // Each index writes its own array slot, so the test needs no lock. The first request draws
        // and the others must wait for its result or find it in memory.
        Parallel.For(0, images.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => images[i] = cache.Get("crowd", 400, 200));

        Assert.Equal(1, cache.Statistics.Rasterized);
        Assert.All(images, image => Assert.Same(images[0], image));
    }

    [Fact]
    public void Threads_asking_for_many_sprites_each_get_the_right_one()
    {
        var colours = new[] { "#ff0000", "#00ff00", "#0000ff" };
        for (var i = 0; i < colours.Length; i++)
        {
            AddContent($"s{i}.svg", Filled(colours[i]));
        }

        // The three colours at sizes 8 to 56 need 3 * 35,840 = 107,520 bytes together, a little
        // more than this budget, so sprites are also dropped while other threads ask for them.
        var cache = NewCache(budget: 100_000);
        var expected = new[] { Red, Green, Blue };
        Parallel.For(0, 300, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var which = i % 3;
            // Seven sizes from 8 to 56. As 3 and 7 share no factor, 21 neighbouring indexes cover
            // each pair of colour and size once.
            var size = 8 + (i % 7) * 8;
            var image = cache.Get($"s{which}", size, size);
            Assert.Equal((size, size), (image.Width, image.Height));
            AssertPixel(expected[which], image, size / 2, size / 2);
        });

        // The second half allows for the rule that the newest sprite stays even when it alone is
        // over the budget.
        Assert.True(cache.Statistics.MemoryBytes <= 100_000 || cache.Statistics.MemoryEntries == 1);
    }

    [Fact]
    public void A_png_source_is_resampled_and_not_copied_to_the_disk_cache()
    {
        var source = PngImage.Load(TestDataFile("straight-rgba-3x2.png"));
        var bigger = RasterImage.Transparent(16, 16);
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                // Enlarges 3 by 2 to 16 by 16 by picking the nearest source pixel with
                // whole-number division: columns 0 to 5 take source column 0, 6 to 10 column 1 and
                // 11 to 15 column 2, while the rows change at 8. The factor 4 turns pixels into
                // bytes.
                var from = (((y * 2 / 16) * 3) + (x * 3 / 16)) * 4;
                Array.Copy(source.Pixels, from, bigger.Pixels, (y * 16 + x) * 4, 4);
            }
        }

        Directory.CreateDirectory(Path.Combine(ContentRoot, "Icons"));
        PngImage.Save(bigger, Path.Combine(ContentRoot, "Icons", "key.png"));
        var cache = NewCache();

        var same = cache.Get("Icons/key", 16, 16);
        var doubled = cache.Get("Icons/key", 32, 32);

        // Asked for at its own size, the picture must come back byte for byte, with no trace of
        // resampling.
        Assert.Equal(bigger.Pixels, same.Pixels);
        Assert.Equal((32, 32), (doubled.Width, doubled.Height));
        // Pixel (2, 2) lies well inside the red block, which is about 12 pixels wide after
        // doubling; the tolerance leaves room for rounding in the filter.
        AssertPixel(Red, doubled, 2, 2, tolerance: 2);
        Assert.False(Directory.Exists(DiskFolder) && Directory.GetFiles(DiskFolder).Length > 0);
    }

    [Fact]
    public void A_disk_that_refuses_writes_still_gives_sprites()
    {
        AddContent("ok.svg", Filled("#0000ff"));
        // A plain file stands where the parent folder would be, so the cache folder beneath it
        // cannot be created.
        var blocker = folder.Write("not-a-folder", "a file where the cache folder should be");
        var cache = new SpriteCache(new SpriteCacheOptions { DiskFolder = Path.Combine(blocker, "sprites"), Locate = Locate });
        using var log = Log.Capture();

        var first = cache.Get("ok", 16, 16);
        var second = cache.Get("ok", 24, 24);

        AssertPixel(Blue, first, 8, 8);
        AssertPixel(Blue, second, 8, 8);
        // Two different sprites were drawn and neither could be stored, but the trouble is
        // reported once, not for each sprite.
        Assert.Single(log.Errors, e => e.Contains(blocker));
    }

    [Fact]
    public void The_disk_folder_defaults_to_the_data_folder()
    {
        var cache = new SpriteCache();

        Assert.Equal(Storyleaf.Engine.Storage.UserFolders.DataFile("cache/sprites"), cache.DiskFolder);
        Assert.Null(new SpriteCache(new SpriteCacheOptions { UseDiskCache = false }).DiskFolder);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -3)]
    public void Sizes_below_one_pixel_are_refused(int width, int height)
    {
        // There is no source named "any", and a missing picture gives a placeholder instead of an
        // exception, so the throw must come from the size check.
        Assert.Throws<ArgumentOutOfRangeException>(() => NewCache().Get("any", width, height));
    }

    private string ShippedFolder => folder.File("Prepared/sprites");

    /// <summary>
    /// Each call gives a cache with empty memory over the same disk folder. That folder is set even
    /// with disk off, and UseDiskCache alone decides whether it is used.
    /// </summary>
    private SpriteCache NewCache(long budget = 64L * 1024 * 1024, bool disk = true, string? shipped = null) =>
        new(new SpriteCacheOptions { DiskFolder = DiskFolder, UseDiskCache = disk, MemoryBudgetBytes = budget, Locate = Locate, ShippedFolder = shipped });

    /// <summary>Every file of the folder with its bytes, to see that nothing was written there.</summary>
    private static string Snapshot(string path) => string.Join("\n", Directory.GetFiles(path).Order(StringComparer.Ordinal)
        .Select(f => $"{Path.GetFileName(f)} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}"));

    /// <summary>The same lookup rules as the game's content folder, rooted in this test's folder.</summary>
    private string? Locate(string contentPath)
    {
        var full = Path.Combine(ContentRoot, contentPath);
        // The bare path counts only if the caller gave an extension; after that .svg is tried
        // before .png, and null means not found.
        return new[] { full, full + ".svg", full + ".png" }.FirstOrDefault(f => Path.HasExtension(f) && File.Exists(f));
    }

    private string AddContent(string relative, string text)
    {
        var file = folder.Write(Path.Combine("Content", relative), text);
        // Has to follow the write, which sets the time to now.
        File.SetLastWriteTimeUtc(file, Monday);
        return file;
    }
}

/// <summary>Runs alone: it points the process-wide content folder somewhere else for a moment.</summary>
[CollectionDefinition(nameof(ContentRootCollection), DisableParallelization = true)]
public sealed class ContentRootCollection
{
}

/// <summary>
/// Shares a collection that does not run in parallel with others, because the test changes
/// Resources.Root, which other tests in the process could read meanwhile.
/// </summary>
[Collection(nameof(ContentRootCollection))]
public class ResourcesLocateImageTests
{
    [Fact]
    public void Pictures_are_found_as_svg_then_png_but_never_answer_for_text()
    {
        using var folder = new TempFolder();
        folder.Write("Content/Rooms/a.svg", "<svg/>");
        folder.Write("Content/Rooms/a.png", "png");
        folder.Write("Content/Rooms/b.png", "png");
        folder.Write("Content/Rooms/c.json", "{}");
        // Lies next to the content folder and does exist, so the null for "../outside" below comes
        // from leaving the root and not from a missing file.
        folder.Write("outside.svg", "<svg/>");
        var previous = Resources.Root;
        Resources.Root = folder.File("Content");
        try
        {
            Assert.Equal(folder.File("Content/Rooms/a.svg"), Resources.LocateImage("Rooms/a"));
            // A given extension is taken at its word, although a.svg exists as well and would win
            // for the bare name.
            Assert.Equal(folder.File("Content/Rooms/a.png"), Resources.LocateImage("Rooms/a.png"));
            Assert.Equal(folder.File("Content/Rooms/b.png"), Resources.LocateImage("Rooms/b"));
            Assert.Null(Resources.LocateImage("Rooms/c"));
            Assert.Null(Resources.LocateImage("../outside"));
            // The two lookups keep apart: Locate does not report pictures, just as LocateImage
            // does not report the JSON file.
            Assert.Null(Resources.Locate("Rooms/a"));
            Assert.Equal(folder.File("Content/Rooms/c.json"), Resources.Locate("Rooms/c"));
        }
        finally
        {
            // Runs even when a check above fails, so that later tests get the former root back.
            Resources.Root = previous;
        }
    }
}
