/*
 * Checks the last stages of the synthesizer: panning, limiting, peak scaling, reverb, echo and the
 * end of an effect, and then the conversion to 16-bit samples and WAV. The conversion tests fill a
 * PcmBuffer by hand so that exact bytes can be expected. The others render YAML through AudioProbe
 * and compare levels, lengths or whole buffers, often between two renderings that differ in one
 * setting. Stereo is the description shared by the round-trip and determinism tests.
 */
using System.Buffers.Binary;
using System.Text;
using Storyleaf.Engine.Audio.Synthesis;
using Xunit;

namespace Storyleaf.Engine.Tests.Audio;

public class PcmAndMasterTests
{
    /// <summary>
    /// Opposite pans make the two channels differ, and the noise layer brings in the random source
    /// that repeated renderings have to reproduce.
    /// </summary>
    private const string Stereo = """
        gain: 0.5
        duration: 0.3
        layers:
          - wave: sine
            freq: 440
            pan: -0.5
          - wave: noise
            gain: 0.2
            pan: 0.5
        """;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_wav_header_describes_the_data(int channels)
    {
        // The samples are all zero, since only the header and sizes matter. For two channels the
        // data takes 2000 * 2 * 2 = 8000 bytes and the whole 8044.
        var buffer = new PcmBuffer(new float[2000 * channels], channels, 44100);
        var wav = buffer.ToWav();
        var span = wav.AsSpan();

        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the tag and the size field itself, hence 8 less than the
        // length.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(wav, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(span[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(span[22..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
        Assert.Equal(44100 * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(span[28..]));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(span[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(2000 * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));
        Assert.Equal(44 + 2000 * channels * 2, wav.Length);
    }

    [Fact]
    public void Pcm16_is_little_endian_rounded_and_clamped()
    {
        var buffer = new PcmBuffer(new[] { 0f, 1f, -1f, 0.5f, 2f, -2f, 0.25f, -0.25f }, 2, 44100);
        var pcm = buffer.ToPcm16();

        var values = Enumerable.Range(0, 8).Select(i => BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(i * 2))).ToArray();
        // Samples are scaled by 32767, so 0.5 gives 16383.5 and rounds to 16384, and -1 gives
        // -32767. Only values beyond that range reach the clamp, which is why -2 ends at -32768.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32768, 8192, -8192 }, values);
        // Sample 1 is 32767, or 0x7FFF, stored low byte first.
        Assert.Equal(0xFF, pcm[2]);
        Assert.Equal(0x7F, pcm[3]);
    }

    [Fact]
    public void Pcm16_survives_a_round_trip_exactly()
    {
        var buffer = AudioProbe.Render(Stereo);
        var pcm = buffer.ToPcm16();
        var back = PcmBuffer.FromPcm16(pcm, buffer.Channels, buffer.SampleRate);

        // The bytes are compared rather than the floats, because the first conversion to 16 bits
        // already rounds.
        Assert.Equal(pcm, back.ToPcm16());
        Assert.Equal(buffer.FrameCount, back.FrameCount);
    }

    [Fact]
    public void Rendering_is_deterministic_on_any_thread()
    {
        var description = AudioProbe.Parse(Stereo);
        var first = SynthRenderer.Render(description).ToPcm16();
        var others = new byte[8][];
        // Every iteration parses its own description, so the comparison covers loading as well as
        // rendering. Shared random state would show up as differing noise.
        Parallel.For(0, others.Length, i => others[i] = SynthRenderer.Render(AudioProbe.Parse(Stereo)).ToPcm16());

        foreach (var other in others)
        {
            Assert.Equal(first, other);
        }
    }

    [Fact]
    public void The_seed_chooses_the_noise()
    {
        static byte[] Noise(int seed) => AudioProbe.Render($"""
            seed: {seed}
            duration: 0.1
            layers:
              - wave: noise
            """).ToPcm16();

        // xUnit compares the arrays by content, so this asks for equal bytes in two separate
        // renderings.
        Assert.Equal(Noise(3), Noise(3));
        Assert.NotEqual(Noise(3), Noise(4));
    }

    [Fact]
    public void Panning_moves_a_layer_between_the_channels()
    {
        var buffer = AudioProbe.Render("""
            gain: 0.25
            duration: 0.3
            layers:
              - wave: sine
                freq: 440
                pan: -1
              - wave: sine
                freq: 660
                pan: 0.5
            """);
        var left = buffer.Channel(0);
        var right = buffer.Channel(1);

        Assert.Equal(2, buffer.Channels);
        // Fully left is silent on the right; half right keeps the left at cos(45°).
        Assert.InRange(AudioProbe.Amplitude(right, 440, 4410, 4410), 0, 1e-4);
        // Each tone keeps its full 0.25 in the channel it leans to, and only the other channel is
        // turned down: 0.25 * sqrt(0.5) is about 0.177. In 4410 frames, 0.1 s, the tones complete
        // 44 and 66 whole cycles.
        Assert.Equal(0.25, AudioProbe.Amplitude(left, 440, 4410, 4410), 0.005);
        Assert.Equal(0.25, AudioProbe.Amplitude(right, 660, 4410, 4410), 0.005);
        Assert.Equal(0.25 * Math.Sqrt(0.5), AudioProbe.Amplitude(left, 660, 4410, 4410), 0.005);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(-6)]
    public void The_limiter_keeps_even_a_very_loud_mix_under_its_ceiling(int db)
    {
        // Converts decibels to an amplitude: 0 dB is 1, -1 dB about 0.891 and -6 dB about 0.501.
        var ceiling = Math.Pow(10, db / 20.0);
        var buffer = AudioProbe.Render($"""
            gain: 12
            limit: {db} dB
            duration: 0.5
            layers:
              - wave: square
                freq: 110
              - wave: saw
                freq: 167
              - wave: noise
            """);

        // The lower bound matters too: a limiter that turned the mix down much further than needed
        // would fail.
        Assert.InRange(buffer.Peak, ceiling * 0.9, ceiling + 1e-6);
    }

    [Fact]
    public void The_limiter_leaves_quiet_sounds_alone()
    {
        var quiet = AudioProbe.Render("gain: 0.25\nduration: 0.3\nlayers:\n  - wave: sine\n    freq: 440\n").Channel(0);
        var louder = AudioProbe.Render("gain: 0.5\nduration: 0.3\nlayers:\n  - wave: sine\n    freq: 440\n").Channel(0);

        for (var i = 0; i < quiet.Length; i++)
        {
            // Twice the gain must give exactly twice each sample. A limiter already at work on the
            // louder sound would break that proportion.
            Assert.Equal(2 * quiet[i], louder[i], 1e-6);
        }
    }

    [Theory]
    [InlineData("-12 dB", -12.0)]
    [InlineData("-20 dB", -20.0)]
    [InlineData("0.5", -6.02)]
    public void Peak_scales_the_sound_to_its_level(string peak, double db)
    {
        var buffer = AudioProbe.Render($"""
            peak: {peak}
            layers:
              - wave: mallet
                freq: C5
              - wave: noise
                gain: 0.3
                envelope: {"{"} decay: 0.05, sustain: 0 {"}"}
            """);

        // The setting takes decibels or a plain amplitude, and 0.5 is 20 * log10(0.5) = -6.02 dB.
        Assert.Equal(db, buffer.PeakDb, 0.05);
    }

    [Fact]
    public void An_effect_starts_and_ends_at_silence()
    {
        // A square wave held to the very end would otherwise stop on a jump.
        var x = AudioProbe.Render("""
            gain: 0.5
            duration: 0.2
            layers:
              - wave: square
                freq: 100
                envelope: { attack: 0, sustain: 1, release: 0 }
            """).Channel(0);

        Assert.Equal(0, x[0]);
        Assert.Equal(0, x[^1]);
        // The sample before the last must be almost silent as well, which shows a fade and not
        // just a zero put at the end. The check in the middle shows that the fade leaves the body
        // of the sound alone.
        Assert.True(Math.Abs(x[^2]) < 0.001);
        Assert.True(AudioProbe.PeakAround(x, 0.1) > 0.4);
    }

    [Fact]
    public void Without_a_duration_an_effect_lasts_until_its_last_layer_and_room_die_away()
    {
        var plain = AudioProbe.Render("""
            layers:
              - wave: sine
                freq: 440
                start: 0.2
                envelope: { attack: 0.01, decay: 0.1, sustain: 0, release: 0.05 }
            """);
        var roomy = AudioProbe.Render("""
            reverb: { time: 0.8, mix: 0.3 }
            layers:
              - wave: sine
                freq: 440
                start: 0.2
                envelope: { attack: 0.01, decay: 0.1, sustain: 0, release: 0.05 }
            """);

        // With no length given, the layer runs through its envelope once: 0.2 + 0.01 + 0.1 + 0.05
        // = 0.36 s. The reverb then adds its full time of 0.8 s.
        Assert.Equal(0.36, plain.Duration, 0.001);
        Assert.Equal(1.16, roomy.Duration, 0.001);
    }

    [Fact]
    public void Reverb_and_echo_add_a_tail_after_the_sound()
    {
        // Only the master line differs between the three renderings, and an empty one leaves the
        // sound dry. The tone itself is over after about 0.115 s, so whatever is heard from 0.3 s
        // on comes from the effect.
        string With(string master) => $"""
            gain: 0.5
            duration: 1.5
            {master}
            layers:
              - wave: sine
                freq: 660
                envelope: {"{"} attack: 0.005, decay: 0.1, sustain: 0, release: 0.01 {"}"}
            """;
        var dry = AudioProbe.Render(With("")).Channel(0);
        var reverb = AudioProbe.Render(With("reverb: { time: 1.2, mix: 0.4 }")).Channel(0);
        var echo = AudioProbe.Render(With("echo: { delay: 0.3, feedback: 0.5, mix: 0.5 }")).Channel(0);

        Assert.True(AudioProbe.Rms(dry, 0.3, 0.6) < 1e-5);
        Assert.True(AudioProbe.Rms(reverb, 0.3, 0.6) > 0.002);
        // Echoes come back at 0.3 s and 0.6 s, the second quieter than the first.
        var first = AudioProbe.Rms(echo, 0.3, 0.4);
        var second = AudioProbe.Rms(echo, 0.6, 0.7);
        // Feedback of 0.5 should halve the second echo; the bounds of 0.3 and 0.8 leave room
        // around that.
        Assert.True(first > 0.02 && second > 0.3 * first && second < 0.8 * first, $"echoes {first:0.000} and {second:0.000}");
        // The first echo has ended by about 0.415 s and the second starts at 0.6 s, so the gap
        // between them must be nearly silent.
        Assert.True(AudioProbe.Rms(echo, 0.45, 0.55) < 0.1 * first);
    }
}
