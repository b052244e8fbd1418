using Microsoft.Xna.Framework.Audio;
using Storyleaf.Engine.Audio.Synthesis;

namespace Storyleaf.Engine.Audio;

/// <summary>
/// A sound: 16-bit signed little-endian PCM, ready to play. Its samples are held in memory, or
/// (for a clip made with a reader) read again when it is first played: once the device has its
/// own copy, a second one in memory is only weight. A long clip whose samples lie in a file is
/// played looping from that file a piece at a time (<see cref="StreamFromBytes"/>), so the
/// device never holds a whole tune. A clip can also be handed out while its samples are still
/// being read or synthesised in the background; the first use of its samples (playing it, its
/// length) waits for them.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Looping clips from this many bytes of samples (about three seconds of stereo) up are played from their file.</summary>
    public const int StreamFromBytes = 512 * 1024;

    /// <summary>Pieces queued on the device at once while a clip plays from its file, each half a second.</summary>
    public const int QueuedPieces = 3;

    private readonly object gate = new();
    private readonly List<SoundEffectInstance> instances = new();
    private volatile Task<AudioClip>? loading;
    private byte[]? held;
    private Func<byte[]>? read;
    private StoredSamples? stored;
    private int length;
    private int sampleRate;
    private int channels;
    private SoundEffect? effect;
    private bool effectFailed;

    public AudioClip(string name, byte[] pcm16, int sampleRate, int channels)
    {
        Name = name;
        held = pcm16;
        length = pcm16.Length;
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    /// <summary>A clip of <paramref name="byteLength"/> bytes of samples that <paramref name="read"/> gives when they are needed.</summary>
    public AudioClip(string name, int byteLength, int sampleRate, int channels, Func<byte[]> read)
    {
        Name = name;
        this.read = read;
        length = byteLength;
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    /// <summary>
    /// As <see cref="AudioClip(string, int, int, int, Func{byte[]})"/>, for samples that also lie
    /// in a file where <paramref name="stored"/> says: looping, they are played from there.
    /// </summary>
    public AudioClip(string name, StoredSamples stored, Func<byte[]> read)
        : this(name, stored.Bytes, stored.SampleRate, stored.Channels, read) => this.stored = stored;

    /// <summary>A clip whose samples are those of the clip <paramref name="loading"/> gives, when it has them.</summary>
    internal AudioClip(string name, Task<AudioClip> loading)
        : this(name, Array.Empty<byte>(), 44100, 1) => this.loading = loading;

    public string Name { get; }

    /// <summary>The samples: the held ones, or read afresh (not kept).</summary>
    public byte[] Pcm16
    {
        get
        {
            var clip = Loaded();
            return clip.held ?? clip.read!();
        }
    }

    /// <summary>Bytes of samples kept in memory by the clip itself.</summary>
    public int HeldBytes => Loaded().held?.Length ?? 0;

    public int SampleRate => Loaded().sampleRate;

    public int Channels => Loaded().channels;

    /// <summary>Whether the samples are here (asking for them now would not wait).</summary>
    public bool IsLoaded => loading is null or { IsCompleted: true };

    /// <summary>Ends when the samples are here.</summary>
    internal Task Loading => loading ?? Task.CompletedTask;

    /// <summary>Length in seconds.</summary>
    public float Duration => Loaded().length / 2f / Channels / SampleRate;

    /// <summary>The device-side sound, made on first use; null when there is no audio device or no samples.</summary>
    internal SoundEffect? Effect
    {
        get
        {
            if (effect == null && !effectFailed && Loaded().length > 0 && AudioDevice.IsAvailable)
            {
                try
                {
                    effect = new SoundEffect(Pcm16, SampleRate, Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
                }
                catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or ArgumentException)
                {
                    effectFailed = true;
                    AudioDevice.ReportUnavailable(e.Message);
                }
            }

            return effect;
        }
    }

    /// <summary>Whether the device holds this clip's samples now.</summary>
    public bool OnDevice => effect != null;

    /// <summary>Whether playing it looping reads it from its file as it goes.</summary>
    public bool StreamsWhenLooping => Loaded().stored is { Bytes: >= StreamFromBytes };

    /// <summary>
    /// A new instance to play, remembered so that <see cref="ReleaseIfSilent"/> knows whether it
    /// still sounds. A looping one of a long clip in a file plays from the file and loops by
    /// itself (its <see cref="SoundEffectInstance.IsLooped"/> must stay unset).
    /// </summary>
    internal SoundEffectInstance? CreateInstance(bool loop = false)
    {
        if (loop && StreamsWhenLooping && AudioDevice.IsAvailable && Streamed(stored!) is { } streamed)
        {
            instances.RemoveAll(i => i.IsDisposed);
            instances.Add(streamed);
            return streamed;
        }

        if (Effect is not { } made)
        {
            return null;
        }

        instances.RemoveAll(i => i.IsDisposed);
        var instance = made.CreateInstance();
        instances.Add(instance);
        return instance;
    }

    /// <summary>
    /// Gives the device's copy of the samples back when none of the clip's instances plays or
    /// is paused; a clip read from disk is read again when it next plays. True when released.
    /// </summary>
    internal bool ReleaseIfSilent()
    {
        if (read == null || instances.Any(i => !i.IsDisposed && i.State != SoundState.Stopped))
        {
            return false;
        }

        foreach (var instance in instances)
        {
            instance.Dispose();
        }

        instances.Clear();
        if (effect == null)
        {
            // Played from its file, or not at all: the device held no copy.
            return false;
        }

        effect.Dispose();
        effect = null;
        return true;
    }

    /// <summary>
    /// An instance that is fed the clip's samples from its file, half a second at a time, on
    /// the frame loop (where the device asks for more); null when the device refuses it.
    /// </summary>
    private DynamicSoundEffectInstance? Streamed(StoredSamples at)
    {
        DynamicSoundEffectInstance instance;
        try
        {
            instance = new DynamicSoundEffectInstance(at.SampleRate, at.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or ArgumentException)
        {
            AudioDevice.ReportUnavailable(e.Message);
            return null;
        }

        var samples = new LoopingSamples(() => new FileStream(at.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0), at.Offset, at.Bytes);
        // The device copies each piece as it is queued, so one array serves them all.
        var piece = new byte[at.SampleRate / 2 * at.Channels * 2];
        var warned = false;
        void Queue()
        {
            while (!instance.IsDisposed && instance.PendingBufferCount < QueuedPieces)
            {
                if (!samples.Fill(piece) && !warned)
                {
                    warned = true;
                    Logging.Log.Warning($"The sound '{Name}' could not be read from '{at.Path}'; it plays on as silence.");
                }

                instance.SubmitBuffer(piece);
            }
        }

        instance.BufferNeeded += (_, _) => Queue();
        // Queued before it starts, so the first piece sounds on the frame it is played.
        Queue();
        return instance;
    }

    public override string ToString() => Name;

    private AudioClip Loaded()
    {
        if (loading == null)
        {
            return this;
        }

        lock (gate)
        {
            if (loading != null)
            {
                if (loading.Status == TaskStatus.Created)
                {
                    // Held back (start-up) and wanted now: made on this thread, unless it just started.
                    try
                    {
                        loading.RunSynchronously();
                    }
                    catch (InvalidOperationException)
                    {
                    }
                }

                // The loader logs its own failures and gives an empty clip then.
                var done = loading.GetAwaiter().GetResult();
                (held, read, stored, length, sampleRate, channels) = (done.held, done.read, done.stored, done.length, done.sampleRate, done.channels);
                loading = null;
            }
        }

        return this;
    }
}
