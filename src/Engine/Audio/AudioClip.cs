using Microsoft.Xna.Framework.Audio;

namespace Storyleaf.Engine.Audio;

/// <summary>A sound in memory: 16-bit signed little-endian PCM, ready to play.</summary>
public sealed class AudioClip
{
    private SoundEffect? effect;
    private bool effectFailed;

    public AudioClip(string name, byte[] pcm16, int sampleRate, int channels)
    {
        Name = name;
        Pcm16 = pcm16;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    public byte[] Pcm16 { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float Duration => Pcm16.Length / 2f / Channels / SampleRate;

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

    public override string ToString() => Name;
}
