/*
 * Checks the synthesizer by measuring what it renders: frequency, harmonic levels, duty cycle,
 * decay, noise spectrum and modulation. Each test builds a small YAML description, renders it with
 * AudioProbe, takes channel 0 as an array of samples and compares a measurement with the value
 * that theory gives. Positions in samples assume 44,100 a second, so 4410 is a tenth of a second,
 * and most measurements leave out the edges of the sound. Numbers are written into the YAML with
 * the invariant culture, because a decimal comma would change the description.
 */
using Storyleaf.Engine.Audio.Synthesis;
using Xunit;

namespace Storyleaf.Engine.Tests.Audio;

public class WaveformTests
{
    /// <summary>
    /// The envelope holds a constant level, so measurements see the waveform alone. The extra text
    /// becomes part of the layer, so callers must indent it by four spaces, like the other layer
    /// settings. The quoted braces put literal braces into an interpolated string.
    /// </summary>
    private static float[] Tone(string wave, string freq, string extra = "") => AudioProbe.Render($"""
        gain: 0.5
        duration: 1
        layers:
          - wave: {wave}
            freq: {freq}
            envelope: {"{"} attack: 0, decay: 0, sustain: 1, release: 0 {"}"}
        {extra}
        """).Channel(0);

    [Theory]
    [InlineData("sine", 110)]
    [InlineData("sine", 1760)]
    [InlineData("triangle", 110)]
    [InlineData("triangle", 440)]
    [InlineData("square", 110)]
    [InlineData("square", 1760)]
    [InlineData("saw", 440)]
    [InlineData("saw", 1760)]
    [InlineData("mallet", 440)]
    [InlineData("fm", 440)]
    public void Waveforms_run_at_their_frequency(string wave, double hz)
    {
        var x = Tone(wave, hz.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The window is 0.8 seconds long, so 440 Hz should cross zero upwards about 352 times,
        // give or take two. A wave with additional crossings in each period would fail here.
        var crossings = AudioProbe.RisingCrossings(x, 0.1, 0.9);
        Assert.InRange(crossings, hz * 0.8 - 2, hz * 0.8 + 2);
        Assert.Equal(hz, AudioProbe.Frequency(x, 0.1, 0.5), hz * 0.002);
    }

    /// <summary>
    /// Notes are in equal temperament from A4 = 440: C4 lies nine semitones below, 440 × 2^(-9/12)
    /// = 261.626, and F#3 fifteen below, 184.997.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("F#3", 184.997)]
    [InlineData("2 kHz", 2000.0)]
    public void Frequencies_can_be_note_names_or_carry_units(string freq, double hz)
    {
        Assert.Equal(hz, AudioProbe.Frequency(Tone("sine", freq), 0.1, 0.9), 0.05);
    }

    // Harmonic levels of the ideal shapes: square 1/n on odd n, saw 1/n, triangle 1/n² on odd n.
    [Theory]
    [InlineData("sine", "", 2, -200, -60)]
    [InlineData("square", "", 2, -200, -40)]
    [InlineData("square", "", 3, -10.0, -9.1)]
    [InlineData("saw", "", 2, -6.4, -5.6)]
    [InlineData("saw", "", 3, -9.9, -9.1)]
    [InlineData("triangle", "", 2, -200, -40)]
    [InlineData("triangle", "", 3, -19.6, -18.6)]
    [InlineData("square", "pulse_width: 0.25", 2, -3.4, -2.6)]
    [InlineData("square", "pulse_width: 0.25", 4, -200, -30)]
    public void Waveforms_have_the_harmonics_of_their_shape(string wave, string extra, int harmonic, double minDb, double maxDb)
    {
        // 441 Hz is exactly 100 samples a period, so a one-second window holds whole periods.
        var yaml = $"""
            gain: 0.5
            duration: 1.2
            layers:
              - wave: {wave}
                freq: 441
                envelope: {"{"} attack: 0, decay: 0, sustain: 1, release: 0 {"}"}
            """ + (extra.Length > 0 ? "\n    " + extra : "");
        var x = AudioProbe.Render(yaml).Channel(0);

        // The measurement starts at 0.1 seconds and covers 44,100 samples, which ends at 1.1
        // seconds. That is why the sound lasts 1.2.
        var fundamental = AudioProbe.Amplitude(x, 441, 4410, 44100);
        var overtone = AudioProbe.Amplitude(x, 441 * harmonic, 4410, 44100);

        // A third harmonic at 1/3 is -9.5 dB and at 1/9 is -19.1 dB. With a pulse width of 0.25
        // the second is 0.707 of the fundamental, -3 dB, and the fourth vanishes. The limit of
        // -200 stands for harmonics that should be absent.
        Assert.InRange(AudioProbe.Db(overtone / fundamental), minDb, maxDb);
    }

    [Theory]
    [InlineData(0.25)]
    [InlineData(0.5)]
    [InlineData(0.8)]
    public void Pulse_width_sets_the_share_of_the_high_part(double width)
    {
        var x = Tone("square", "100", $"    pulse_width: {width.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        var high = 0;
        var mean = 0.0;
        // A tenth of a second is left out at each end, leaving 35,280 samples, or 80 whole periods
        // of 100 Hz. At a width of 0.25 about 8,820 of them should be high.
        for (var i = 4410; i < 44100 - 4410; i++)
        {
            mean += x[i];
        }

        mean /= 44100 - 2 * 4410;
        for (var i = 4410; i < 44100 - 4410; i++)
        {
            if (x[i] > mean)
            {
                high++;
            }
        }

        Assert.Equal(width, high / (double)(44100 - 2 * 4410), 0.02);
        // The wave is centred on zero whatever its width.
        Assert.InRange(Math.Abs(mean), 0, 0.01);
    }

    [Theory]
    [InlineData("marimba")]
    [InlineData("kalimba")]
    [InlineData("piano")]
    [InlineData("musicbox")]
    [InlineData("bell")]
    [InlineData("wood")]
    public void A_mallet_note_is_strongest_at_its_fundamental_and_dies_away(string material)
    {
        var x = AudioProbe.Render($"""
            gain: 0.5
            layers:
              - wave: mallet
                material: {material}
                freq: 441
                ring: 1
            """).Channel(0);

        var fundamental = AudioProbe.Amplitude(x, 441, 441, 4410);
        // These are the octave below and the second, third and fourth harmonics, where a wrongly
        // tuned or too strong partial would show up.
        foreach (var other in new[] { 220.5, 882, 1323, 1764 })
        {
            Assert.True(AudioProbe.Amplitude(x, other, 441, 4410) < fundamental, $"{other} Hz louder than 441 Hz");
        }

        // A ring of one second is a 60 dB fall per second; half a second later it is about 30 dB down.
        var early = AudioProbe.Rms(x, 0.05, 0.1);
        var later = AudioProbe.Rms(x, 0.55, 0.6);
        Assert.InRange(AudioProbe.Db(later / early), -36, -24);
    }

    [Fact]
    public void A_harder_mallet_is_brighter()
    {
        // Dividing by the level of the fundamental removes loudness from the result, so a harder
        // strike that was merely louder would not count as brighter.
        double Brightness(double hardness)
        {
            var x = AudioProbe.Render($"""
                gain: 0.5
                layers:
                  - wave: mallet
                    material: marimba
                    freq: 441
                    hardness: {hardness.ToString(System.Globalization.CultureInfo.InvariantCulture)}
                """).Channel(0);
            // The window starts at sample 0 to take in the strike itself. The other partial is
            // measured at 3.99 times the fundamental, about 1760 Hz.
            return AudioProbe.Amplitude(x, 441 * 3.99, 0, 4410) / AudioProbe.Amplitude(x, 441, 0, 4410);
        }

        Assert.True(Brightness(0.9) > 2 * Brightness(0.1));
    }

    [Fact]
    public void Noise_is_centred_and_spread()
    {
        foreach (var wave in new[] { "noise", "pink" })
        {
            var x = AudioProbe.Render($"""
                gain: 0.3
                duration: 1
                layers:
                  - wave: {wave}
                    envelope: {"{"} attack: 0, sustain: 1, release: 0 {"}"}
                """).Channel(0);
            // A mean near zero rules out a constant offset, and the RMS range below rules out both
            // near silence and noise far too loud for the gain.
            Assert.InRange(x.Average(s => (double)s), -0.01, 0.01);
            Assert.InRange(AudioProbe.Rms(x, 0.1, 0.9), 0.05, 0.3);
        }
    }

    [Fact]
    public void Pink_noise_falls_about_three_decibels_an_octave()
    {
        var x = AudioProbe.Render("""
            gain: 0.3
            duration: 4
            layers:
              - wave: pink
                envelope: { attack: 0, sustain: 1, release: 0 }
            """).Channel(0);

        // Equal power per octave: the 4-8 kHz octave holds about as much as the 250-500 Hz one.
        var low = AudioProbe.BandPower(x, 250, 500);
        var high = AudioProbe.BandPower(x, 4000, 8000);
        // White noise would fail this: the upper band is 16 times as wide and would hold 12 dB
        // more power. In pink noise the density falls by the same factor of 16 over those four
        // octaves, so the ratio stays near 0 dB.
        Assert.InRange(10 * Math.Log10(high / low), -3, 3);
    }

    [Fact]
    public void Vibrato_swings_the_pitch_by_its_depth()
    {
        var x = Tone("sine", "440", "    vibrato: { rate: 2, depth: 1 }");

        // At a rate of 2 Hz the pitch is highest around 0.125 s and lowest around 0.375 s.
        var high = AudioProbe.Frequency(x, 0.1, 0.15);
        var low = AudioProbe.Frequency(x, 0.35, 0.4);
        // A depth of 1 is one semitone, a factor of 1.0595, so the pitch swings between about 466
        // and 415 Hz. The ranges reach further towards 440 because each reading averages over 0.05
        // seconds around the extreme.
        Assert.InRange(high, 440 * 1.05, 440 * 1.062);
        Assert.InRange(low, 440 / 1.062, 440 / 1.05);
    }

    [Fact]
    public void Tremolo_swings_the_level_by_its_depth()
    {
        var x = Tone("sine", "1000", "    tremolo: { rate: 2, depth: 0.5 }");

        // Full at the start of each cycle, half-way down at its middle.
        Assert.Equal(0.5, AudioProbe.PeakAround(x, 0.5), 0.01);
        // At 2 Hz a cycle lasts 0.5 seconds, so 0.5 is the start of the second cycle and 0.75 its
        // middle. The gain of 0.5 is cut by the depth of 0.5, which leaves 0.25.
        Assert.Equal(0.25, AudioProbe.PeakAround(x, 0.75), 0.01);
    }
}
