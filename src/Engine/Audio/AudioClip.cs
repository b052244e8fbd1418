using Microsoft.Xna.Framework.Audio;

namespace Storyleaf.Engine.Audio;

/// <summary>
/// A sound: 16-bit signed little-endian PCM, ready to play. Its samples are held in memory, or
/// (for a clip made with a reader) read again when it is first played: once the device has its
/// own copy, a second one in memory is only weight.
/// </summary>
public sealed class AudioClip
{
    private readonly byte[]? held;
    private readonly Func<byte[]>? read;
    private readonly int length;
    private readonly List<SoundEffectInstance> instances = new();
    private SoundEffect? effect;
    private bool effectFailed;

    public AudioClip(string name, byte[] pcm16, int sampleRate, int channels)
    {
        Name = name;
        held = pcm16;
        length = pcm16.Length;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>A clip of <paramref name="byteLength"/> bytes of samples that <paramref name="read"/> gives when they are needed.</summary>
    public AudioClip(string name, int byteLength, int sampleRate, int channels, Func<byte[]> read)
    {
        Name = name;
        this.read = read;
        length = byteLength;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>The samples: the held ones, or read afresh (not kept).</summary>
    public byte[] Pcm16 => held ?? read!();

    /// <summary>Bytes of samples kept in memory by the clip itself.</summary>
    public int HeldBytes => held?.Length ?? 0;

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float Duration => length / 2f / Channels / SampleRate;

    /// <summary>The device-side sound, made on first use; null when there is no audio device.</summary>
    internal SoundEffect? Effect
    {
        get
        {
            if (effect == null && !effectFailed && AudioDevice.IsAvailable)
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

    /// <summary>A new instance to play, remembered so that <see cref="ReleaseIfSilent"/> knows whether it still sounds.</summary>
    internal SoundEffectInstance? CreateInstance()
    {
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
        if (effect == null || read == null || instances.Any(i => !i.IsDisposed && i.State != SoundState.Stopped))
        {
            return false;
        }

        foreach (var instance in instances)
        {
            instance.Dispose();
        }

        instances.Clear();
        effect.Dispose();
        effect = null;
        return true;
    }

    public override string ToString() => Name;
}
