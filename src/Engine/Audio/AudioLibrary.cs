using Storyleaf.Engine.Audio.Synthesis;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Lifetime;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Audio;

/// <summary>
/// Sounds by content path ("Sounds/pickup" is Content/Sounds/pickup.yaml): the description is
/// synthesised once (through the disk cache) and kept in memory. Scene files can name a clip
/// in any field of type <see cref="AudioClip"/>.
/// </summary>
public static class AudioLibrary
{
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> Loading = new(StringComparer.Ordinal);
    private static SoundCache? cache;
    private static List<Task<AudioClip>>? held;

    // Counts resets: a load queued before one belongs to a world that is gone (a test's, a
    // monkey run's), and must neither make its sound nor write it into that world's folder.
    private static int generation;

    // Samples are read and synthesised on at most two threads: enough to keep ahead of the
    // scenes, few enough to leave the rest of the machine to the frame being drawn.
    // Sounds missing from the disk are made one at a time (see ReturnRenderBuffers).
    private static readonly object RenderGate = new();

    private static readonly TaskScheduler LoadScheduler = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, maxConcurrencyLevel: 2).ConcurrentScheduler;

    static AudioLibrary()
    {
        ContentLoaders.Register(Load);
        Singletons.OnReset(() =>
        {
            lock (Clips)
            {
                Clips.Clear();
                Loading.Clear();
                cache = null;
                held = null;
                generation++;
            }
        });
    }

    /// <summary>
    /// Until <see cref="ReleaseLoads"/>, clips are handed out without their samples being read
    /// or made: for start-up, where the first frame must not share the processor with them.
    /// </summary>
    public static void HoldLoads()
    {
        lock (Clips)
        {
            held ??= new List<Task<AudioClip>>();
        }
    }

    /// <summary>Starts the loads held back since <see cref="HoldLoads"/>, and loads at once from now on.</summary>
    public static void ReleaseLoads()
    {
        List<Task<AudioClip>>? taken;
        lock (Clips)
        {
            taken = held;
            held = null;
        }

        foreach (var loading in taken ?? new List<Task<AudioClip>>())
        {
            try
            {
                loading.Start(LoadScheduler);
            }
            catch (InvalidOperationException)
            {
                // Already made on the thread that wanted it.
            }
        }
    }

    /// <summary>Makes sure scene files can load clips; call once at start-up.</summary>
    public static void Register()
    {
    }

    /// <summary>Sample bytes of the clips held in memory.</summary>
    public static long HeldBytes
    {
        get
        {
            lock (Clips)
            {
                return Clips.Values.Sum(c => (long)c.HeldBytes);
            }
        }
    }

    /// <summary>
    /// After a scene change: the device lets go of every clip that is not sounding (a scene's
    /// effects, the music of a story left); they are read from disk again when next played.
    /// Main thread, where clips are played.
    /// </summary>
    public static int ReleaseSilent()
    {
        AudioClip[] clips;
        lock (Clips)
        {
            clips = Clips.Values.ToArray();
        }

        return clips.Count(c => c.ReleaseIfSilent());
    }

    private static SoundCache Cache => cache ??= new SoundCache(SoundCache.DefaultFolder);

    /// <summary>The clip, or null (after an error) when the description is missing or broken.</summary>
    public static AudioClip? Load(string contentPath)
    {
        object gate;
        lock (Clips)
        {
            if (Clips.TryGetValue(contentPath, out var known))
            {
                return known;
            }

            if (!Loading.TryGetValue(contentPath, out gate!))
            {
                Loading[contentPath] = gate = new object();
            }
        }

        // One load per clip at a time: a scene that needs a clip the warm-up is already
        // rendering waits for it instead of rendering it a second time.
        lock (gate)
        {
            lock (Clips)
            {
                if (Clips.TryGetValue(contentPath, out var loaded))
                {
                    return loaded;
                }
            }

            return LoadOnce(contentPath);
        }
    }

    private static AudioClip? LoadOnce(string contentPath)
    {
        var file = Resources.Locate(contentPath);
        if (file == null)
        {
            Log.Error($"No sound at '{contentPath}'.");
            return null;
        }

        var cacheNow = Cache;
        bool isHeld;
        int born;
        lock (Clips)
        {
            isHeld = held != null;
            born = generation;
        }

        if (isHeld)
        {
            // Held at start-up: even the description waits (a tune's takes longer to read than
            // the book's first frame can spare), and a broken one is reported once it is read.
            return Hand(contentPath, new Task<AudioClip>(() => ReadAndRender(contentPath, file, cacheNow, born)));
        }

        try
        {
            // The description is read now, so a broken one is reported at once; the samples
            // (a disk read, or a synthesis on a first launch) come in the background.
            var description = SoundDescriptionLoader.Load(file);
            return Hand(contentPath, new Task<AudioClip>(() => Render(contentPath, description, cacheNow, born)));
        }
        catch (ContentLoadException e)
        {
            Log.Error($"The sound '{contentPath}' is broken: {e.Message}");
            return null;
        }
    }

    /// <summary>A clip whose samples <paramref name="loading"/> makes: started now, or kept with the held loads.</summary>
    private static AudioClip Hand(string contentPath, Task<AudioClip> loading)
    {
        var clip = new AudioClip(contentPath, loading);
        bool isHeld;
        lock (Clips)
        {
            Clips[contentPath] = clip;
            isHeld = held != null;
            held?.Add(loading);
        }

        if (!isHeld)
        {
            loading.Start(LoadScheduler);
        }

        return clip;
    }

    private static AudioClip ReadAndRender(string contentPath, string file, SoundCache cache, int born)
    {
        if (Forgotten(born))
        {
            return Silence(contentPath);
        }

        SoundDescription description;
        try
        {
            description = SoundDescriptionLoader.Load(file);
        }
        catch (ContentLoadException e)
        {
            Log.Error($"The sound '{contentPath}' is broken: {e.Message}");
            return Silence(contentPath);
        }

        return Render(contentPath, description, cache, born);
    }

    private static bool Forgotten(int born) => born != Volatile.Read(ref generation);

    private static AudioClip Silence(string contentPath) => new(contentPath, Array.Empty<byte>(), SynthRenderer.SampleRate, 1);

    private static AudioClip Render(string contentPath, SoundDescription description, SoundCache cache, int born)
    {
        if (Forgotten(born))
        {
            return Silence(contentPath);
        }

        try
        {
            // Made now unless on disk; with a copy on disk the samples wait there until the clip
            // is first played, and without one (nowhere to write) the clip holds them. One
            // sound is made at a time, and its buffers are given back before the next.
            StoredSound stored;
            if (cache.Describe(description) is { } onDisk)
            {
                stored = new StoredSound(onDisk.Bytes, onDisk.Channels, onDisk.SampleRate, null);
            }
            else
            {
                lock (RenderGate)
                {
                    var misses = cache.Misses;
                    stored = cache.Store(description);
                    if (cache.Misses != misses)
                    {
                        ReturnRenderBuffers();
                    }
                }
            }

            if (stored.Unstored is { } samples)
            {
                return new AudioClip(contentPath, samples, stored.SampleRate, stored.Channels);
            }

            Func<byte[]> read = () => cache.ReadPcm16(description) ?? cache.GetOrRender(description).ToPcm16();
            // A tune loops from its file, checked whole now, away from the frame. A damaged one
            // is played whole instead, and its read makes it again.
            if (description is MusicDescription && stored.Bytes >= AudioClip.StreamFromBytes && cache.LocateChecked(description) is { } file)
            {
                return new AudioClip(contentPath, file, read);
            }

            return new AudioClip(contentPath, stored.Bytes, stored.SampleRate, stored.Channels, read);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"The sound '{contentPath}' could not be made: {e.Message}");
            return Silence(contentPath);
        }
    }

    /// <summary>
    /// Reads (or synthesises) every sound of the folder in the background, one at a time, so
    /// first plays do not wait and a sound a scene asks for meanwhile is never queued behind
    /// them; for after the first frame.
    /// </summary>
    public static Task PrewarmFolder(string contentFolder = "Sounds")
    {
        // The world it is asked in, not the one its worker may start in.
        var born = Volatile.Read(ref generation);
        return Task.Run(() => PrewarmFolder(contentFolder, born));
    }

    private static async Task PrewarmFolder(string contentFolder, int born)
    {
        var folder = Resources.ToFullPath(contentFolder);
        if (folder == null || !Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*.yaml").Order(StringComparer.Ordinal).ToList())
        {
            if (Forgotten(born))
            {
                return;
            }

            if (Load(contentFolder + "/" + Path.GetFileNameWithoutExtension(file)) is { } clip && clip.Loading.Status != TaskStatus.Created)
            {
                await clip.Loading.ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// A made sound leaves tens of megabytes of large buffers (a tune's voices and mixes) that
    /// the runtime would gather for a long while before its next full collection; a
    /// background one now hands them back before the next sound is made.
    /// </summary>
    private static void ReturnRenderBuffers() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
}
