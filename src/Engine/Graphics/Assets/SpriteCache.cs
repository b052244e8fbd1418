using System.Collections.Concurrent;
using System.Text;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Storage;

namespace Storyleaf.Engine.Graphics.Assets;

/// <summary>
/// Sprites as pixels, by content path and on-screen size, without paying for Skia twice.
/// Lookups go memory, then disk (rasterised PNGs from earlier runs), then the source file.
/// <para>
/// Sizes are rounded: each side goes up to the next multiple of <see cref="SizeStep"/>
/// pixels, at most <see cref="MaxSide"/>, so small zoom changes land on an image that is
/// already there. The returned image can therefore be a few pixels larger than asked: draw
/// it into the destination rectangle you wanted. With the default <see cref="SvgFit.Stretch"/>
/// that scaling undoes the rounding exactly, so nothing is left as a transparent margin.
/// </para>
/// <para>
/// Disk files are named by the source file's length and last-write time, so an edited SVG is
/// drawn again; they are written atomically, and a damaged one is drawn again and replaced.
/// A missing or broken picture logs one error and gives a magenta checkerboard, never an
/// exception: a content mistake must not end a player's game. The memory side remembers that
/// answer until <see cref="Invalidate"/> or <see cref="Clear"/>.
/// </para>
/// Safe to use from any thread. Scene loads call <see cref="Prewarm"/> so the frame loop
/// finds everything in memory.
/// </summary>
public sealed class SpriteCache
{
    public const int SizeStep = 8;
    public const int MaxSide = 4096;

    /// <summary>Bumped when the way sprites are drawn changes, so old disk files are not reused.</summary>
    private const int DiskFormatVersion = 1;

    private readonly SpriteCacheOptions options;
    private readonly string? diskFolder;
    private readonly string? shippedFolder;
    private readonly object memoryGate = new();
    private readonly Dictionary<SpriteKey, LinkedListNode<MemoryEntry>> memory = new();
    private readonly LinkedList<MemoryEntry> recentFirst = new();
    private readonly ConcurrentDictionary<SpriteKey, Lazy<RasterImage>> inFlight = new();
    private readonly object parsedGate = new();
    private readonly Dictionary<string, ParsedDrawing> parsed = new(StringComparer.Ordinal);

    private long memoryBytes;
    private long memoryBudget;
    private long useClock;
    private long memoryHits;
    private long diskHits;
    private long rasterized;
    private long failures;
    private volatile bool diskWritable = true;

    public SpriteCache(SpriteCacheOptions? options = null)
    {
        this.options = options ?? new SpriteCacheOptions();
        ArgumentOutOfRangeException.ThrowIfNegative(this.options.MemoryBudgetBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(this.options.ParsedDrawingLimit);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(this.options.PrewarmThreads);
        memoryBudget = this.options.MemoryBudgetBytes;
        diskFolder = this.options.UseDiskCache ? this.options.ResolveDiskFolder() : null;
        shippedFolder = this.options.UseDiskCache && Directory.Exists(this.options.ShippedFolder) ? this.options.ShippedFolder : null;
    }

    /// <summary>The folder of the disk cache, or null when it is off.</summary>
    public string? DiskFolder => diskFolder;

    /// <summary>Pixel bytes kept in memory; lowering it drops the least recently used sprites now.</summary>
    public long MemoryBudgetBytes
    {
        get => Interlocked.Read(ref memoryBudget);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            lock (memoryGate)
            {
                memoryBudget = value;
                TrimMemory();
            }
        }
    }

    /// <summary>Counters for the debug overlay and for checking where sprites came from.</summary>
    public SpriteCacheStatistics Statistics
    {
        get
        {
            lock (memoryGate)
            {
                return new SpriteCacheStatistics(
                    Interlocked.Read(ref memoryHits),
                    Interlocked.Read(ref diskHits),
                    Interlocked.Read(ref rasterized),
                    Interlocked.Read(ref failures),
                    memory.Count,
                    memoryBytes);
            }
        }
    }

    /// <summary>
    /// The size actually produced for a request: each side rounded up to a multiple of
    /// <see cref="SizeStep"/>, between <see cref="SizeStep"/> and <see cref="MaxSide"/>.
    /// </summary>
    public static (int Width, int Height) RoundSize(int pixelWidth, int pixelHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelHeight);
        return (RoundSide(pixelWidth), RoundSide(pixelHeight));
    }

    /// <summary>
    /// The sprite at (at least) the given pixel size; see the class notes on rounding.
    /// Blocks while the picture is drawn when it is in neither cache.
    /// </summary>
    public RasterImage Get(string contentPath, int pixelWidth, int pixelHeight, SvgFit fit = SvgFit.Stretch)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentPath);
        var (width, height) = RoundSize(pixelWidth, pixelHeight);
        var key = new SpriteKey(NormalisePath(contentPath), width, height, fit);

        if (TryGetFromMemory(key, out var cached))
        {
            Interlocked.Increment(ref memoryHits);
            return cached;
        }

        // One thread draws a given sprite; the others asking at the same time wait for it.
        var job = inFlight.GetOrAdd(key, k => new Lazy<RasterImage>(() => Produce(k), LazyThreadSafetyMode.ExecutionAndPublication));
        try
        {
            return job.Value;
        }
        finally
        {
            inFlight.TryRemove(new KeyValuePair<SpriteKey, Lazy<RasterImage>>(key, job));
        }
    }

    /// <summary>The sprite at the given size when it is in memory now; never waits and never draws.</summary>
    public bool TryPeek(string contentPath, int pixelWidth, int pixelHeight, out RasterImage image)
    {
        var (width, height) = RoundSize(pixelWidth, pixelHeight);
        return TryGetFromMemory(new SpriteKey(NormalisePath(contentPath), width, height, SvgFit.Stretch), out image);
    }

    /// <summary>
    /// Draws the listed sprites on background threads and completes when all are in memory.
    /// Broken pictures do not fail the task (they log, as in <see cref="Get"/>).
    /// </summary>
    public Task Prewarm(IEnumerable<(string ContentPath, int Width, int Height)> sprites, CancellationToken cancellationToken = default) =>
        Prewarm(sprites, options.PrewarmThreads, cancellationToken);

    /// <summary>As <see cref="Prewarm(IEnumerable{ValueTuple{string, int, int}}, CancellationToken)"/>, on at most <paramref name="threads"/> threads.</summary>
    public Task Prewarm(IEnumerable<(string ContentPath, int Width, int Height)> sprites, int threads, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(threads);
        var list = sprites.ToList();
        var parallel = new ParallelOptions
        {
            MaxDegreeOfParallelism = threads,
            CancellationToken = cancellationToken,
        };
        return Task.Run(() => Parallel.ForEach(list, parallel, s => Get(s.ContentPath, s.Width, s.Height)), cancellationToken);
    }

    /// <summary>
    /// Lets go of one sprite's pixels in memory, when the caller keeps them from now on (as a
    /// texture): one copy is enough. A later request reads the disk file again.
    /// </summary>
    public void Release(string contentPath, int pixelWidth, int pixelHeight, SvgFit fit = SvgFit.Stretch)
    {
        var (width, height) = RoundSize(pixelWidth, pixelHeight);
        var key = new SpriteKey(NormalisePath(contentPath), width, height, fit);
        lock (memoryGate)
        {
            if (memory.TryGetValue(key, out var node))
            {
                Remove(node);
            }
        }
    }

    /// <summary>
    /// Keeps in memory only the listed sprites at the listed sizes (what the scenes now loaded
    /// can show), and the parsed drawings of only those pictures; the rest belonged to scenes
    /// that are gone.
    /// </summary>
    public void Retain(IEnumerable<(string ContentPath, int Width, int Height)> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var keep = new HashSet<SpriteKey>();
        foreach (var (path, w, h) in sprites)
        {
            var (width, height) = RoundSize(w, h);
            keep.Add(new SpriteKey(NormalisePath(path), width, height, SvgFit.Stretch));
        }

        lock (memoryGate)
        {
            for (var node = recentFirst.First; node != null;)
            {
                var next = node.Next;
                if (!keep.Contains(node.Value.Key))
                {
                    Remove(node);
                }

                node = next;
            }
        }

        // Parsed drawings serve new sizes of pictures; those of the listed ones may still be asked for.
        var files = new HashSet<string>(keep.Select(k => options.Locate(k.ContentPath)).OfType<string>(), StringComparer.Ordinal);
        lock (parsedGate)
        {
            foreach (var file in parsed.Keys.Where(f => !files.Contains(f)).ToList())
            {
                parsed.Remove(file);
            }
        }
    }

    /// <summary>Forgets every size of one content path in memory (after an edit, or to retry a broken file).</summary>
    public void Invalidate(string contentPath)
    {
        var path = NormalisePath(contentPath);
        lock (memoryGate)
        {
            foreach (var key in memory.Keys.Where(k => k.ContentPath == path).ToList())
            {
                Remove(memory[key]);
            }
        }

        // Parsed drawings need no forgetting: they are checked against the file's stamp.
    }

    /// <summary>Empties the memory side; disk files stay.</summary>
    public void Clear()
    {
        lock (memoryGate)
        {
            memory.Clear();
            recentFirst.Clear();
            memoryBytes = 0;
        }

        lock (parsedGate)
        {
            parsed.Clear();
        }
    }

    private static int RoundSide(int side)
    {
        // Checked first so that adding the step cannot overflow for huge requests.
        return side >= MaxSide ? MaxSide : (side + SizeStep - 1) / SizeStep * SizeStep;
    }

    private static string NormalisePath(string contentPath) => contentPath.Replace('\\', '/');

    private bool TryGetFromMemory(SpriteKey key, out RasterImage image)
    {
        lock (memoryGate)
        {
            if (memory.TryGetValue(key, out var node))
            {
                recentFirst.Remove(node);
                recentFirst.AddFirst(node);
                image = node.Value.Image;
                return true;
            }
        }

        image = null!;
        return false;
    }

    private RasterImage Produce(SpriteKey key)
    {
        // Another thread may have finished this sprite between our miss and taking the job.
        if (TryGetFromMemory(key, out var done))
        {
            Interlocked.Increment(ref memoryHits);
            return done;
        }

        RasterImage image;
        try
        {
            image = Load(key);
        }
        catch (ImageLoadException e)
        {
            Interlocked.Increment(ref failures);
            Log.Error($"Sprite '{key.ContentPath}' cannot be drawn: {e.Message}");
            image = Placeholder(key.Width, key.Height);
        }

        AddToMemory(key, image);
        return image;
    }

    private RasterImage Load(SpriteKey key)
    {
        var file = options.Locate(key.ContentPath)
            ?? throw new ImageLoadException(key.ContentPath, "no .svg or .png file of that name in the content folder");

        FileStamp stamp;
        try
        {
            var info = new FileInfo(file);
            stamp = new FileStamp(info.Length, info.LastWriteTimeUtc.Ticks);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ImageLoadException(file, $"cannot read the file ({e.Message})", e);
        }

        var extension = Path.GetExtension(file).ToLowerInvariant();
        if (extension == ".png")
        {
            // The source is already a PNG: reading a cache file would cost the same as reading it.
            Interlocked.Increment(ref rasterized);
            return SkiaPixels.Resize(PngImage.Load(file), key.Width, key.Height, key.Fit);
        }

        if (extension != ".svg")
        {
            throw new ImageLoadException(file, $"'{extension}' pictures are not supported; use .svg or .png");
        }

        var cacheFile = diskFolder == null ? null : CacheFileName(key, stamp);
        if (cacheFile != null && TryReadCacheFile(cacheFile, key) is { } fromDisk)
        {
            Interlocked.Increment(ref diskHits);
            return fromDisk;
        }

        if (shippedFolder != null && TryReadCacheFile(ShippedFileName(shippedFolder, key, file), key) is { } shipped)
        {
            Interlocked.Increment(ref diskHits);
            return shipped;
        }

        var image = Parse(file, stamp).Rasterize(key.Width, key.Height, key.Fit);
        Interlocked.Increment(ref rasterized);
        if (cacheFile != null)
        {
            WriteCacheFile(cacheFile, image);
        }

        return image;
    }

    private SvgRasterizer Parse(string file, FileStamp stamp)
    {
        Lazy<SvgRasterizer> drawing;
        lock (parsedGate)
        {
            var now = ++useClock;
            if (parsed.TryGetValue(file, out var entry) && entry.Stamp == stamp)
            {
                entry.LastUse = now;
                drawing = entry.Drawing;
            }
            else
            {
                drawing = new Lazy<SvgRasterizer>(() => SvgRasterizer.FromFile(file), LazyThreadSafetyMode.ExecutionAndPublication);
                parsed[file] = new ParsedDrawing(stamp, drawing) { LastUse = now };
                while (parsed.Count > options.ParsedDrawingLimit)
                {
                    // Dropped drawings are not disposed: another thread may still be drawing
                    // one. Skia frees them when the garbage collector does.
                    parsed.Remove(parsed.MinBy(p => p.Value.LastUse).Key);
                }
            }
        }

        return drawing.Value;
    }

    private RasterImage? TryReadCacheFile(string cacheFile, SpriteKey key)
    {
        if (!File.Exists(cacheFile))
        {
            return null;
        }

        try
        {
            var image = PngImage.Load(cacheFile);
            if (image.Width == key.Width && image.Height == key.Height)
            {
                return image;
            }

            Log.Warning($"Sprite cache file '{cacheFile}' has the wrong size; drawing '{key.ContentPath}' again.");
        }
        catch (ImageLoadException e)
        {
            Log.Warning($"Sprite cache file is damaged, drawing '{key.ContentPath}' again: {e.Message}");
        }

        return null;
    }

    private void WriteCacheFile(string cacheFile, RasterImage image)
    {
        if (!diskWritable)
        {
            return;
        }

        if (!PngImage.Save(image, cacheFile, options.DiskCompression))
        {
            // AtomicFile has logged why; one error is enough for a read-only disk.
            diskWritable = false;
            Log.Warning($"Sprite disk cache turned off for this run: cannot write to '{diskFolder}'.");
            return;
        }

        DeleteOlderVersions(cacheFile);
    }

    /// <summary>Files for the same sprite and size made from an earlier version of the source.</summary>
    private void DeleteOlderVersions(string cacheFile)
    {
        var name = Path.GetFileName(cacheFile);
        var prefix = name[..(name.LastIndexOf('-') + 1)];
        try
        {
            foreach (var old in Directory.EnumerateFiles(diskFolder!, prefix + "*.png"))
            {
                if (!string.Equals(Path.GetFileName(old), name, StringComparison.Ordinal))
                {
                    File.Delete(old);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale file only costs disk space; the next write tries again.
        }
    }

    /// <summary>
    /// "name-pathhash-WxHs-versionhash.png": readable enough to find by eye, unique by the
    /// full content path, and a new version hash whenever the source file changes.
    /// </summary>
    private string CacheFileName(SpriteKey key, FileStamp stamp)
    {
        var readable = Readable(key.ContentPath);
        var pathHash = Hash(key.ContentPath)[..8];
        var fit = key.Fit == SvgFit.Stretch ? 's' : 'c';
        var version = Hash($"{DiskFormatVersion}|{key.ContentPath}|{stamp.Length}|{stamp.LastWriteTicks}")[..16];
        return Path.Combine(diskFolder!, $"{readable}-{pathHash}-{key.Width}x{key.Height}{fit}-{version}.png");
    }

    /// <summary>
    /// A shipped file's name: as <see cref="CacheFileName"/>, with the version taken from the
    /// source's bytes, since an installed file's time is the installer's, not the artist's.
    /// </summary>
    private static string ShippedFileName(string folder, SpriteKey key, string sourceFile)
    {
        string content;
        try
        {
            content = Convert.ToHexStringLower(Sha256.HashData(File.ReadAllBytes(sourceFile)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ImageLoadException(sourceFile, $"cannot read the file ({e.Message})", e);
        }

        var fit = key.Fit == SvgFit.Stretch ? 's' : 'c';
        var version = Hash($"{DiskFormatVersion}|{key.ContentPath}|{content}")[..16];
        return Path.Combine(folder, $"{Readable(key.ContentPath)}-{Hash(key.ContentPath)[..8]}-{key.Width}x{key.Height}{fit}-{version}.png");
    }

    /// <summary>
    /// Draws the listed sprites into <paramref name="folder"/> the way a shipped folder holds
    /// them (see <see cref="SpriteCacheOptions.ShippedFolder"/>): for building the game, not for
    /// play. PNG sources are skipped, being read directly anyway. Returns the files written.
    /// </summary>
    public int WriteShipped(string folder, IEnumerable<(string ContentPath, int Width, int Height)> sprites)
    {
        Directory.CreateDirectory(folder);
        var written = 0;
        foreach (var (contentPath, width, height) in sprites.Distinct())
        {
            var (w, h) = RoundSize(width, height);
            var key = new SpriteKey(NormalisePath(contentPath), w, h, SvgFit.Stretch);
            if (options.Locate(key.ContentPath) is not { } file || !file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var target = ShippedFileName(folder, key, file);
            if (!File.Exists(target) && PngImage.Save(Get(key.ContentPath, w, h), target, options.DiskCompression))
            {
                written++;
            }
        }

        return written;
    }

    private static string Readable(string contentPath) =>
        new(Path.GetFileNameWithoutExtension(contentPath)
            .Select(c => char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_')
            .Take(40)
            .ToArray());

    private static string Hash(string text) =>
        Convert.ToHexStringLower(Sha256.HashData(Encoding.UTF8.GetBytes(text)));

    private void AddToMemory(SpriteKey key, RasterImage image)
    {
        lock (memoryGate)
        {
            if (memory.TryGetValue(key, out var existing))
            {
                Remove(existing);
            }

            var node = recentFirst.AddFirst(new MemoryEntry(key, image));
            memory[key] = node;
            memoryBytes += image.SizeInBytes;
            TrimMemory();
        }
    }

    /// <summary>Drops least recently used sprites until under budget; the newest always stays.</summary>
    private void TrimMemory()
    {
        while (memoryBytes > memoryBudget && recentFirst.Count > 1)
        {
            Remove(recentFirst.Last!);
        }
    }

    private void Remove(LinkedListNode<MemoryEntry> node)
    {
        recentFirst.Remove(node);
        memory.Remove(node.Value.Key);
        memoryBytes -= node.Value.Image.SizeInBytes;
    }

    /// <summary>Magenta and transparent squares: impossible to mistake for real art.</summary>
    internal static RasterImage Placeholder(int width, int height)
    {
        var image = RasterImage.Transparent(width, height);
        var pixels = image.Pixels;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (((x / SizeStep) + (y / SizeStep)) % 2 == 0)
                {
                    var i = (y * width + x) * RasterImage.BytesPerPixel;
                    pixels[i] = 255;
                    pixels[i + 2] = 255;
                    pixels[i + 3] = 255;
                }
            }
        }

        return image;
    }

    private readonly record struct SpriteKey(string ContentPath, int Width, int Height, SvgFit Fit);

    private readonly record struct FileStamp(long Length, long LastWriteTicks);

    private sealed record MemoryEntry(SpriteKey Key, RasterImage Image);

    private sealed class ParsedDrawing(FileStamp stamp, Lazy<SvgRasterizer> drawing)
    {
        public FileStamp Stamp { get; } = stamp;

        public Lazy<SvgRasterizer> Drawing { get; } = drawing;

        public long LastUse { get; set; }
    }
}

/// <summary>Where a <see cref="SpriteCache"/>'s answers came from, and what it holds now.</summary>
/// <param name="MemoryHits">Requests answered from memory.</param>
/// <param name="DiskHits">Requests answered from a disk cache file.</param>
/// <param name="Rasterized">Sprites made from their source file (SVG drawn or PNG resampled).</param>
/// <param name="Failures">Loads that failed and gave the placeholder.</param>
/// <param name="MemoryEntries">Sprites held in memory now.</param>
/// <param name="MemoryBytes">Pixel bytes held in memory now.</param>
public readonly record struct SpriteCacheStatistics(
    long MemoryHits,
    long DiskHits,
    long Rasterized,
    long Failures,
    int MemoryEntries,
    long MemoryBytes);
