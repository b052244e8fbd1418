using System.Buffers.Binary;

namespace Storyleaf.Engine.Audio.Synthesis;

/// <summary>
/// Rendered sound: interleaved float samples in -1..1, as the renderer made them. The game
/// hands <see cref="ToPcm16"/> to MonoGame's SoundEffect (with <see cref="SampleRate"/> and
/// <see cref="Channels"/>); <see cref="ToWav"/> is for listening to a sound outside the game.
/// </summary>
public sealed class PcmBuffer
{
    private readonly float[] samples;

    /// <summary>The 16-bit samples this buffer was read from, if it was.</summary>
    private byte[]? pcm16;

    public PcmBuffer(float[] samples, int channels, int sampleRate, bool isLoop = false)
    {
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "one or two channels");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("the sample count must be a whole number of frames", nameof(samples));
        }

        this.samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        IsLoop = isLoop;
    }

    /// <summary>Interleaved samples (left, right, left, ...) for stereo.</summary>
    public ReadOnlySpan<float> Samples => samples;

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>True for music made to repeat seamlessly: the end runs straight into the start.</summary>
    public bool IsLoop { get; }

    public int FrameCount => samples.Length / Channels;

    public double Duration => (double)FrameCount / SampleRate;

    public float this[int frame, int channel] => samples[frame * Channels + channel];

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            var peak = 0f;
            foreach (var s in samples)
            {
                peak = Math.Max(peak, Math.Abs(s));
            }

            return peak;
        }
    }

    /// <summary>The peak in dB below full scale (negative infinity for silence).</summary>
    public double PeakDb => 20 * Math.Log10(Peak);

    /// <summary>One channel as its own array.</summary>
    public float[] Channel(int channel)
    {
        var result = new float[FrameCount];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = samples[i * Channels + channel];
        }

        return result;
    }

    /// <summary>16-bit signed little-endian samples, interleaved.</summary>
    public byte[] ToPcm16()
    {
        if (pcm16 != null)
        {
            // Made from 16-bit samples: those are exactly what converting back would give.
            return (byte[])pcm16.Clone();
        }

        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), ToInt16(samples[i]));
        }

        return bytes;
    }

    /// <summary>A complete WAV file (RIFF, PCM, 16 bit).</summary>
    public byte[] ToWav()
    {
        var data = ToPcm16();
        var bytes = new byte[44 + data.Length];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data.Length);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data.Length);
        data.CopyTo(span[44..]);
        return bytes;
    }

    /// <summary>The inverse of <see cref="ToPcm16"/>; converting back gives the same bytes.</summary>
    public static PcmBuffer FromPcm16(ReadOnlySpan<byte> pcm, int channels, int sampleRate, bool isLoop = false)
    {
        var samples = new float[pcm.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * 2)..]) / 32767f;
        }

        return new PcmBuffer(samples, channels, sampleRate, isLoop) { pcm16 = pcm.ToArray() };
    }

    private static short ToInt16(float sample) =>
        (short)Math.Clamp(Math.Round(sample * 32767.0), short.MinValue, short.MaxValue);
}
