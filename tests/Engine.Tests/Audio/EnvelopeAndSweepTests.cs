/*
 * Checks the synthesizer's envelopes, pitch sweeps, pitch offsets and layer timing. The first
 * tests ask an EnvelopeShape directly for its level at a given time; the later ones render a short
 * YAML description through AudioProbe and measure peaks or frequencies in the samples. Only the
 * Adsr settings are shared, and variants are copies made with "with", so the tests do not depend
 * on their order. The expected values follow from the stage times and levels, so a changed number
 * in a description needs new numbers in the assertions.
 */
using System.Globalization;
using Storyleaf.Engine.Audio.Synthesis;
using Xunit;

namespace Storyleaf.Engine.Tests.Audio;

public class EnvelopeAndSweepTests
{
    /// <summary>
    /// Curve is left unset here. Tests whose sample times fall inside a decay or release pick one
    /// themselves.
    /// </summary>
    private static readonly EnvelopeSettings Adsr = new() { Attack = 0.1, Decay = 0.2, Sustain = 0.5, Release = 0.3 };

    // gate 1 s: attack ends at 0.1, decay at 0.3, sustain until 1.0, release until 1.3.
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.05, 0.5)]
    [InlineData(0.1, 1.0)]
    [InlineData(0.3, 0.5)]
    [InlineData(0.6, 0.5)]
    [InlineData(1.0, 0.5)]
    [InlineData(1.3, 0.0)]
    [InlineData(2.0, 0.0)]
    public void Envelope_stages_reach_their_levels_at_their_times(double t, double level)
    {
        Assert.Equal(level, new EnvelopeShape(Adsr, 1.0).Level(t), 1e-9);
    }

    /// <summary>
    /// Both times lie halfway through a stage. Linear decay gives 1 - 0.5 * 0.5 = 0.75 and linear
    /// release 0.5 * 0.5 = 0.25. The exponential curve has about 7.6 % of the way left there: 0.5 +
    /// 0.5 * 0.0758 = 0.5379, and 0.5 * 0.0758 = 0.0379.
    /// </summary>
    [Theory]
    [InlineData("linear", 0.2, 0.75)]
    [InlineData("exponential", 0.2, 0.5379)]
    [InlineData("linear", 1.15, 0.25)]
    [InlineData("exponential", 1.15, 0.0379)]
    public void The_curve_shapes_decay_and_release(string curve, double t, double level)
    {
        var settings = Adsr with { Curve = curve == "linear" ? Curve.Linear : Curve.Exponential };
        Assert.Equal(level, new EnvelopeShape(settings, 1.0).Level(t), 0.002);
    }

    [Fact]
    public void A_release_during_the_attack_starts_from_the_level_reached()
    {
        var settings = Adsr with { Curve = Curve.Linear };
        // The gate closes halfway through the attack, at level 0.5, and the full 0.3 s release
        // runs from there: half done at 0.2, over at 0.35.
        var shape = new EnvelopeShape(settings, 0.05);

        Assert.Equal(0.5, shape.Level(0.05), 1e-9);
        Assert.Equal(0.25, shape.Level(0.2), 1e-9);
        Assert.Equal(0.35, shape.End, 1e-9);
    }

    [Fact]
    public void Hold_keeps_the_peak_before_the_decay()
    {
        // The peak lasts until 0.01 + 0.2 = 0.21, and the decay then reaches the sustain level at
        // 0.31.
        var shape = new EnvelopeShape(new EnvelopeSettings { Attack = 0.01, Hold = 0.2, Decay = 0.1, Sustain = 0.2 }, 1);
        Assert.Equal(1, shape.Level(0.2), 1e-9);
        Assert.Equal(0.2, shape.Level(0.31), 1e-9);
    }

    [Fact]
    public void A_rendered_tone_follows_its_envelope()
    {
        var x = AudioProbe.Render("""
            gain: 0.5
            layers:
              - wave: sine
                freq: 1000
                length: 1
                envelope: { attack: 0.1, decay: 0.2, sustain: 0.5, release: 0.3, curve: linear }
            """).Channel(0);

        // Length 1 plus release 0.3 gives 1.3 s. The peaks are the envelope level times the gain,
        // so 0.75 in mid-decay becomes 0.375.
        Assert.Equal(1.3, x.Length / (double)AudioProbe.Rate, 0.001);
        Assert.Equal(0.25, AudioProbe.PeakAround(x, 0.05), 0.01);
        Assert.Equal(0.5, AudioProbe.PeakAround(x, 0.1), 0.01);
        Assert.Equal(0.375, AudioProbe.PeakAround(x, 0.2), 0.01);
        Assert.Equal(0.25, AudioProbe.PeakAround(x, 0.6), 0.01);
        Assert.Equal(0.125, AudioProbe.PeakAround(x, 1.15), 0.01);
        Assert.True(AudioProbe.PeakAround(x, 1.295, 0.001) < 0.01);
    }

    [Theory]
    [InlineData("exponential", 622.3)]
    [InlineData("linear", 660.0)]
    public void A_pitch_sweep_ends_on_its_frequency_along_its_curve(string curve, double middle)
    {
        var x = AudioProbe.Render($"""
            gain: 0.5
            duration: 1
            layers:
              - wave: sine
                freq: 440
                sweep: {"{"} to: 880, time: 0.5, curve: {curve} {"}"}
                envelope: {"{"} attack: 0, sustain: 1, release: 0 {"}"}
            """).Channel(0);

        // The pitch already rises within this window: at 5 ms it is about 443 Hz on the
        // exponential curve and 444.4 Hz on the linear one, and the tolerance covers both.
        Assert.Equal(443.0, AudioProbe.Frequency(x, 0.0, 0.01), 4.0);
        // Halfway through, equal ratios give 440 * sqrt(2) = 622.3 Hz and equal steps give 660 Hz.
        Assert.Equal(middle, AudioProbe.Frequency(x, 0.24, 0.26), 6.0);
        Assert.Equal(880.0, AudioProbe.Frequency(x, 0.55, 0.95), 0.5);
    }

    [Theory]
    [InlineData(-12, 220.0)]
    [InlineData(7, 659.26)]
    public void A_sweep_in_semitones_moves_by_that_interval(int semitones, double end)
    {
        var x = AudioProbe.Render($"""
            gain: 0.5
            duration: 0.6
            layers:
              - wave: triangle
                freq: A4
                sweep: {"{"} semitones: {semitones.ToString(CultureInfo.InvariantCulture)}, time: 0.1 {"}"}
            """).Channel(0);

        // The window opens after the 0.1 s sweep is over. Seven semitones above A4 is 440 *
        // 2^(7/12) = 659.26 Hz.
        Assert.Equal(end, AudioProbe.Frequency(x, 0.2, 0.5), end * 0.002);
    }

    /// <summary>
    /// Transpose counts semitones and detune hundredths of a semitone, so -1200 is an octave down
    /// and 100 gives 440 * 2^(1/12) = 466.16 Hz.
    /// </summary>
    [Theory]
    [InlineData("transpose: 12", 880.0)]
    [InlineData("detune: -1200", 220.0)]
    [InlineData("detune: 100", 466.16)]
    public void Transpose_and_detune_move_the_pitch(string setting, double hz)
    {
        var x = AudioProbe.Render($"""
            gain: 0.5
            duration: 0.5
            layers:
              - wave: sine
                freq: 440
                {setting}
            """).Channel(0);

        Assert.Equal(hz, AudioProbe.Frequency(x, 0.05, 0.45), hz * 0.001);
    }

    [Fact]
    public void Layers_start_at_their_offset()
    {
        var x = AudioProbe.Render("""
            gain: 0.5
            duration: 0.5
            layers:
              - wave: sine
                freq: 1000
                start: 0.25
                envelope: { attack: 0, sustain: 1, release: 0 }
            """).Channel(0);

        // The window around 0.2 s has to stay clear of the layer's start at 0.25 s, or it would
        // pick up the tone.
        Assert.True(AudioProbe.PeakAround(x, 0.2, 0.04) < 1e-6);
        Assert.Equal(0.5, AudioProbe.PeakAround(x, 0.3), 0.01);
    }
}
