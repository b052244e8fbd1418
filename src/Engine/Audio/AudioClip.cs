using Microsoft.Xna.Framework.Audio;

namespace Storyleaf.Engine.Audio;

/// <summary>
/// A sound in memory: 16-bit signed little-endian PCM, ready to play. A clip can also be
/// handed out while its samples are still being read or synthesised in the background; the
/// first use of its samples (playing it, its length) waits for them.
/// </summary>
public sealed class AudioClip
{
    private readonly object gate = new();
    private volatile Task<AudioClip>? loading;
    private byte[] pcm16;
    private int sampleRate;
    private int channels;
    private SoundEffect? effect;
    private bool effectFailed;

    public AudioClip(string name, byte[] pcm16, int sampleRate, int channels)
    {
        Name = name;
        this.pcm16 = pcm16;
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    /// <summary>A clip whose samples are those of the clip <paramref name="loading"/> gives, when it has them.</summary>
    internal AudioClip(string name, Task<AudioClip> loading)
        : this(name, Array.Empty<byte>(), 44100, 1) => this.loading = loading;

    public string Name { get; }

    public byte[] Pcm16 => Loaded().pcm16;

    public int SampleRate => Loaded().sampleRate;

    public int Channels => Loaded().channels;

    /// <summary>Whether the samples are here (asking for them now would not wait).</summary>
    public bool IsLoaded => loading is null or { IsCompleted: true };

    /// <summary>Ends when the samples are here.</summary>
    internal Task Loading => loading ?? Task.CompletedTask;

    /// <summary>Length in seconds.</summary>
    public float Duration => Pcm16.Length / 2f / Channels / SampleRate;

    /// <summary>The device-side sound, made on first use; null when there is no audio device or no samples.</summary>
    internal SoundEffect? Effect
    {
        get
        {
            if (effect == null && !effectFailed && Pcm16.Length > 0 && AudioDevice.IsAvailable)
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
                (pcm16, sampleRate, channels) = (done.pcm16, done.sampleRate, done.channels);
                loading = null;
            }
        }

        return this;
    }
}
