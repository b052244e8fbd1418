using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Storage;

namespace Storyleaf.Engine.Audio.Synthesis;

/// <summary>
/// Keeps rendered sounds on disk so that start-up only renders what changed. A cache file is
/// keyed by a hash of the description text and <see cref="SynthRenderer.Version"/>; it is
/// written atomically, checked with a checksum when read, and a damaged or stale file is
/// simply rendered again and replaced. Safe to use from several threads.
/// </summary>
public sealed class SoundCache
{
    public const string FileExtension = ".pcm";

    /// <summary>Far beyond the longest tune (ten minutes of stereo); anything larger is not ours.</summary>
    public const int MaxFileBytes = 128 * 1024 * 1024;

    private const uint Magic = 0x43534C53; // "SLSC"
    private const ushort FormatVersion = 1;
    private const int KeyBytes = 32;
    private const int ChecksumBytes = 16;
    private const int HeaderBytes = 4 + 2 + 2 + 4 + 4 + 4 + KeyBytes + ChecksumBytes;

    // One render per cache file at a time, so two threads never write the same file.
    private readonly ConcurrentDictionary<string, object> fileLocks = new(StringComparer.Ordinal);
    private int hits;
    private int misses;

    /// <param name="folder">Where cache files go; see <see cref="DefaultFolder"/>.</param>
    public SoundCache(string folder) => Folder = folder;

    /// <summary>The cache folder in the player's data folder.</summary>
    public static string DefaultFolder => Path.Combine(UserFolders.DataPath, "cache", "sounds");

    public string Folder { get; }

    /// <summary>Sounds that were read from disk since this cache was made.</summary>
    public int Hits => Volatile.Read(ref hits);

    /// <summary>Sounds that had to be rendered since this cache was made.</summary>
    public int Misses => Volatile.Read(ref misses);

    /// <summary>The hash of everything that decides the rendered sound.</summary>
    public static byte[] KeyOf(SoundDescription description)
    {
        // Line endings must not matter, or a checkout on another system would miss the cache.
        var text = description.Text.Replace("\r\n", "\n");
        return Sha256.HashData(Encoding.UTF8.GetBytes($"storyleaf-synth {SynthRenderer.Version} {SynthRenderer.SampleRate}\n{text}"));
    }

    /// <summary>The cache file of a description: its name and the start of its key.</summary>
    public string PathOf(SoundDescription description) =>
        Path.Combine(Folder, $"{description.Name}.{Convert.ToHexStringLower(KeyOf(description))[..16]}{FileExtension}");

    /// <summary>The cached sound, or a fresh render that is then stored.</summary>
    public PcmBuffer GetOrRender(SoundDescription description)
    {
        var key = KeyOf(description);
        var path = PathOf(description);
        lock (fileLocks.GetOrAdd(path, _ => new object()))
        {
            return GetOrRender(description, key, path);
        }
    }

    private PcmBuffer GetOrRender(SoundDescription description, byte[] key, string path)
    {
        if (TryRead(path, key) is { } cached)
        {
            Interlocked.Increment(ref hits);
            return cached;
        }

        var (pcm, channels, sampleRate, isLoop) = RenderAndWrite(description, key, path);
        return PcmBuffer.FromPcm16(pcm, channels, sampleRate, isLoop);
    }

    /// <summary>
    /// Makes sure the description's sound is on disk, rendering and writing it when it is not.
    /// The samples of a render are not kept once written, so a first launch that makes every
    /// sound holds one at a time; they stay in the answer only when the disk refused them.
    /// </summary>
    public StoredSound Store(SoundDescription description)
    {
        var key = KeyOf(description);
        var path = PathOf(description);
        lock (fileLocks.GetOrAdd(path, _ => new object()))
        {
            if (ReadHeader(path, key) is { } stored)
            {
                return new StoredSound(stored.Bytes, stored.Channels, stored.SampleRate, null);
            }

            var (pcm, channels, sampleRate, _) = RenderAndWrite(description, key, path);
            return new StoredSound(pcm.Length, channels, sampleRate, ReadHeader(path, key) == null ? pcm : null);
        }
    }

    /// <summary>The 16-bit samples of a fresh render, written to the cache file (when the disk lets it).</summary>
    private (byte[] Pcm, int Channels, int SampleRate, bool IsLoop) RenderAndWrite(SoundDescription description, byte[] key, string path)
    {
        Interlocked.Increment(ref misses);
        var rendered = SynthRenderer.Render(description);
        // What the game plays is the 16-bit version; a cached sound must be exactly the same.
        var pcm = rendered.ToPcm16();
        var (channels, sampleRate, isLoop) = (rendered.Channels, rendered.SampleRate, rendered.IsLoop);
        rendered = null;
        if (AtomicFile.WriteAllBytes(path, Header(channels, sampleRate, isLoop, key, pcm), pcm))
        {
            RemoveStale(description.Name, path);
        }

        return (pcm, channels, sampleRate, isLoop);
    }

    /// <summary>
    /// The shape of the description's cached sound from the file's header alone (bytes of
    /// 16-bit samples, channels, sample rate); null when there is no such file. The samples
    /// themselves are checked when they are read.
    /// </summary>
    public (int Bytes, int Channels, int SampleRate)? Describe(SoundDescription description)
    {
        var path = PathOf(description);
        lock (fileLocks.GetOrAdd(path, _ => new object()))
        {
            return ReadHeader(path, KeyOf(description));
        }
    }

    /// <summary>
    /// Where the description's cached samples lie, for playing them from the file a piece at a
    /// time, once the whole file has been checked against its checksum (read through in small
    /// pieces, never held whole). Null when there is no such file or it is damaged.
    /// </summary>
    public StoredSamples? LocateChecked(SoundDescription description)
    {
        var path = PathOf(description);
        var key = KeyOf(description);
        lock (fileLocks.GetOrAdd(path, _ => new object()))
        {
            try
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                using var stream = OpenSound(path, key, header, out var length);
                if (stream == null)
                {
                    return null;
                }

                var checksum = new Sha256();
                var piece = new byte[64 * 1024];
                int count;
                while ((count = stream.Read(piece, 0, piece.Length)) > 0)
                {
                    checksum.Append(piece.AsSpan(0, count));
                }

                return checksum.Finish().AsSpan(0, ChecksumBytes).SequenceEqual(header.Slice(20 + KeyBytes, ChecksumBytes))
                    ? new StoredSamples(path, HeaderBytes, (int)length, BinaryPrimitives.ReadUInt16LittleEndian(header[6..]), BinaryPrimitives.ReadInt32LittleEndian(header[8..]))
                    : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// The cache file opened past its header, which is read into <paramref name="header"/>:
    /// null (and the file closed) when the header is not one made from this key for samples of
    /// the file's length. The samples themselves are not checked here.
    /// </summary>
    private static FileStream? OpenSound(string path, byte[] key, Span<byte> header, out long length)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        try
        {
            length = stream.Length - HeaderBytes;
            if (length <= MaxFileBytes && stream.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) >= HeaderBytes &&
                CheckHeader(header, length, key) == null)
            {
                return stream;
            }
        }
        catch
        {
            stream.Dispose();
            throw;
        }

        stream.Dispose();
        return null;
    }

    private static (int Bytes, int Channels, int SampleRate)? ReadHeader(string path, byte[] key)
    {
        try
        {
            Span<byte> header = stackalloc byte[HeaderBytes];
            using var stream = OpenSound(path, key, header, out var length);
            return stream != null && length > 0
                ? ((int)length, BinaryPrimitives.ReadUInt16LittleEndian(header[6..]), BinaryPrimitives.ReadInt32LittleEndian(header[8..]))
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The cached sound's 16-bit samples, or null when the file cannot be used (<see cref="GetOrRender"/> then says why and makes it again).</summary>
    public byte[]? ReadPcm16(SoundDescription description)
    {
        var path = PathOf(description);
        lock (fileLocks.GetOrAdd(path, _ => new object()))
        {
            return TryReadSamples(path, KeyOf(description));
        }
    }

    /// <summary>
    /// The samples of a cache file that is sound and made from this key, read straight into an
    /// array of their own (the header apart): a tune is tens of megabytes, and the whole file
    /// read first and then copied would be twice that in garbage. Null otherwise.
    /// </summary>
    private static byte[]? TryReadSamples(string path, byte[] key)
    {
        try
        {
            Span<byte> header = stackalloc byte[HeaderBytes];
            using var stream = OpenSound(path, key, header, out var length);
            if (stream == null)
            {
                return null;
            }

            var samples = new byte[length];
            stream.ReadExactly(samples);
            return CheckSamples(header, samples) == null ? samples : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A file cut short while being read (EndOfStreamException) is one of these too.
            return null;
        }
    }

    /// <summary>
    /// Loads or renders every sound on background threads, longest first so the threads
    /// finish together. A sound that fails is logged and left out; the others still load.
    /// </summary>
    public Task<IReadOnlyDictionary<string, PcmBuffer>> RenderAllAsync(
        IEnumerable<SoundDescription> descriptions,
        CancellationToken cancellation = default)
    {
        var list = descriptions.ToList();
        var duplicate = list.GroupBy(d => d.Name).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null)
        {
            throw new ArgumentException($"two sounds are called '{duplicate.Key}'", nameof(descriptions));
        }

        return Task.Run<IReadOnlyDictionary<string, PcmBuffer>>(() =>
        {
            var results = new ConcurrentDictionary<string, PcmBuffer>(StringComparer.Ordinal);
            var options = new ParallelOptions
            {
                CancellationToken = cancellation,
                MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1),
            };
            Parallel.ForEach(list.OrderByDescending(EstimatedCost), options, description =>
            {
                try
                {
                    results[description.Name] = GetOrRender(description);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    Log.Error($"Could not render the sound '{description.Name}' ({description.File}): {e.Message}");
                }
            });
            return new Dictionary<string, PcmBuffer>(results, StringComparer.Ordinal);
        }, cancellation);
    }

    private static double EstimatedCost(SoundDescription description) => description switch
    {
        MusicDescription music => 1000 + music.Notes.Count,
        EffectDescription effect => effect.Layers.Count,
        _ => 0,
    };

    /// <summary>The file's header; the samples follow it.</summary>
    private static byte[] Header(int channels, int sampleRate, bool isLoop, byte[] key, byte[] pcm)
    {
        var bytes = new byte[HeaderBytes];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], isLoop ? 1 : 0);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], pcm.Length);
        key.CopyTo(span[20..]);
        Sha256.HashData(pcm).AsSpan(0, ChecksumBytes).CopyTo(span[(20 + KeyBytes)..]);
        return bytes;
    }

    private static PcmBuffer? TryRead(string path, byte[] key)
    {
        if (TryReadBytes(path, key) is not { } bytes)
        {
            return null;
        }

        var span = bytes.AsSpan();
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
        var sampleRate = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        var loop = BinaryPrimitives.ReadInt32LittleEndian(span[12..]) == 1;
        return PcmBuffer.FromPcm16(span[HeaderBytes..], channels, sampleRate, loop);
    }

    /// <summary>The whole cache file when it is sound and made from this key; null otherwise.</summary>
    private static byte[]? TryReadBytes(string path, byte[] key, bool quiet = false)
    {
        var state = StoredFile.ReadBytes(path, MaxFileBytes, out var bytes, out var reason);
        if (state == StoredFileState.Missing)
        {
            return null;
        }

        if (state != StoredFileState.Read)
        {
            if (quiet)
            {
                return null;
            }

            Log.Warning($"Could not read the cached sound '{path}': {reason}; rendering it again");
            return null;
        }

        var problem = Check(bytes, key);
        if (problem != null)
        {
            if (quiet)
            {
                return null;
            }

            Log.Warning($"Ignoring the damaged cached sound '{path}' ({problem}); rendering it again");
            return null;
        }

        return bytes;
    }

    private static string? Check(byte[] bytes, byte[] key)
    {
        if (bytes.Length < HeaderBytes)
        {
            return "too short";
        }

        var span = bytes.AsSpan();
        return CheckHeader(span[..HeaderBytes], bytes.Length - HeaderBytes, key) ?? CheckSamples(span[..HeaderBytes], span[HeaderBytes..]);
    }

    /// <summary>What is wrong with a header for <paramref name="sampleBytes"/> bytes of samples made from this key; null when nothing.</summary>
    private static string? CheckHeader(ReadOnlySpan<byte> header, long sampleBytes, byte[] key)
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic ||
            BinaryPrimitives.ReadUInt16LittleEndian(header[4..]) != FormatVersion)
        {
            return "not a cache file of this version";
        }

        var channels = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        var length = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
        if (channels is < 1 or > 2 || length != sampleBytes || length % (2 * channels) != 0 ||
            BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != SynthRenderer.SampleRate)
        {
            return "bad header";
        }

        return header.Slice(20, KeyBytes).SequenceEqual(key) ? null : "made from another description";
    }

    /// <summary>"checksum mismatch" when the samples are not those the header was written for; null when they are.</summary>
    private static string? CheckSamples(ReadOnlySpan<byte> header, ReadOnlySpan<byte> samples)
    {
        var checksum = Sha256.HashData(samples).AsSpan(0, ChecksumBytes);
        return checksum.SequenceEqual(header.Slice(20 + KeyBytes, ChecksumBytes)) ? null : "checksum mismatch";
    }

    /// <summary>Removes cache files of older versions of the same sound.</summary>
    private void RemoveStale(string name, string current)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(Folder, name + ".*" + FileExtension))
            {
                var middle = Path.GetFileName(file)[(name.Length + 1)..^FileExtension.Length];
                if (file != current && middle.Length == 16 && !middle.Contains('.'))
                {
                    AtomicFile.Delete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not tidy the sound cache: {e.Message}");
        }
    }
}

/// <summary>
/// A sound in the cache: the length in bytes of its 16-bit samples and their shape, and the
/// samples themselves only when they could not be written (<see cref="SoundCache.Store"/>).
/// </summary>
public sealed record StoredSound(int Bytes, int Channels, int SampleRate, byte[]? Unstored);

/// <summary>A cached sound's samples in its file: <see cref="Bytes"/> of them from <see cref="Offset"/>.</summary>
public sealed record StoredSamples(string Path, long Offset, int Bytes, int Channels, int SampleRate);
