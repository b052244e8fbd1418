using Storyleaf.Engine.Content;
using Storyleaf.Engine.Storage;

namespace Storyleaf.Engine.Graphics.Assets;

/// <summary>Settings of a <see cref="SpriteCache"/>; the defaults suit the game.</summary>
public sealed class SpriteCacheOptions
{
    /// <summary>Where rasterised sprites are kept between runs; null means DataPath/cache/sprites.</summary>
    public string? DiskFolder { get; init; }

    /// <summary>
    /// Pictures drawn when the game was built and shipped with it, read-only; consulted when
    /// the disk cache has no file for a sprite, so a first launch finds them. Null for none.
    /// </summary>
    public string? ShippedFolder { get; init; } = DefaultShippedFolder;

    /// <summary>"Prepared/sprites" beside the game's own files.</summary>
    public static string DefaultShippedFolder => Path.Combine(AppContext.BaseDirectory, "Prepared", "sprites");

    /// <summary>False keeps everything in memory (tools, tests of the memory side).</summary>
    public bool UseDiskCache { get; init; } = true;

    /// <summary>
    /// Pixel bytes kept in memory before the least recently used sprites are dropped.
    /// 128 MB is about fifteen full-HD backgrounds: a scene and the next; the rest comes
    /// back from the disk cache.
    /// </summary>
    public long MemoryBudgetBytes { get; init; } = 128L * 1024 * 1024;

    /// <summary>Parsed SVG drawings kept so a new size of the same file skips the parse.</summary>
    public int ParsedDrawingLimit { get; init; } = 32;

    /// <summary>
    /// zlib level of the cache files. Level 1 takes about half the time of the usual 6 to
    /// write and reads as fast; the files come out about a tenth bigger.
    /// </summary>
    public int DiskCompression { get; init; } = 1;

    /// <summary>
    /// Background threads used by <see cref="SpriteCache.Prewarm"/>. Each holds a picture's
    /// file, decoder and pixels at once; three keep a scene change as quick as one thread per
    /// core did (the frame that first shows the scene decodes too) at a fraction of the memory.
    /// </summary>
    public int PrewarmThreads { get; init; } = Math.Min(3, Math.Max(1, Environment.ProcessorCount - 1));

    /// <summary>Maps a content path to a file; by default <see cref="Resources.LocateImage"/>.</summary>
    public Func<string, string?> Locate { get; init; } = Resources.LocateImage;

    internal string ResolveDiskFolder() => DiskFolder ?? UserFolders.DataFile("cache/sprites");
}
