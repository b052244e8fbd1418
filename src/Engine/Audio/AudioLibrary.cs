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
            }
        });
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

        try
        {
            var description = SoundDescriptionLoader.Load(file);
            var cache = Cache;
            var rendered = cache.Describe(description) == null ? cache.GetOrRender(description) : null;
            // With a copy on disk the samples wait there until the clip is first played.
            var clip = cache.Describe(description) is { } stored
                ? new AudioClip(contentPath, stored.Bytes, stored.SampleRate, stored.Channels,
                    () => cache.ReadPcm16(description) ?? cache.GetOrRender(description).ToPcm16())
                : ToClip(contentPath, rendered ?? cache.GetOrRender(description));
            lock (Clips)
            {
                Clips[contentPath] = clip;
            }

            return clip;
        }
        catch (ContentLoadException e)
        {
            Log.Error($"The sound '{contentPath}' is broken: {e.Message}");
            return null;
        }
    }

    /// <summary>Synthesises every sound of the folder on background threads, so first plays do not wait.</summary>
    public static Task PrewarmFolder(string contentFolder = "Sounds") => Task.Run(() =>
    {
        var folder = Resources.ToFullPath(contentFolder);
        if (folder == null || !Directory.Exists(folder))
        {
            return;
        }

        Parallel.ForEach(Directory.EnumerateFiles(folder, "*.yaml"), file =>
            Load(contentFolder + "/" + Path.GetFileNameWithoutExtension(file)));
    });

    private static AudioClip ToClip(string name, PcmBuffer buffer) =>
        new(name, buffer.ToPcm16(), buffer.SampleRate, buffer.Channels);
}
