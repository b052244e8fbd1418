/*
 * Measures what a layer's filter does to known input. Gain sends a steady sine through one filter
 * and returns the change of level in decibels, which the response and resonance tests compare with
 * a range. The other tests filter noise or a saw, whose many frequencies let them compare bands,
 * spectral centroids or two harmonics. The envelopes are held at full level throughout, so that
 * differences in the result come from the filter.
 */
using System.Globalization;
using Xunit;

namespace Storyleaf.Engine.Tests.Audio;

public class FilterTests
{
    /// <summary>
    /// The result is relative to the RMS of the unfiltered sine, 0.05 / sqrt(2), so 0 dB means
    /// unchanged. Measuring from 0.3 to 0.9 s leaves out the settling of the filter and the end of
    /// the sound. The low gain keeps headroom: a lift of 12 dB brings the peak to only about 0.2.
    /// </summary>
    private static double Gain(string type, double cutoff, double hz, double resonance = 0.707)
    {
        // The invariant culture guarantees a decimal point. A decimal comma would end the value
        // early inside the YAML braces.
        string F(double v) => v.ToString(CultureInfo.InvariantCulture);
        var yaml = $$"""
            gain: 0.05
            duration: 1
            layers:
              - wave: sine
                freq: {{F(hz)}}
                envelope: { attack: 0, sustain: 1, release: 0 }
                filter: { type: {{type}}, cutoff: {{F(cutoff)}}, resonance: {{F(resonance)}} }
            """;
        var x = AudioProbe.Render(yaml).Channel(0);
        return AudioProbe.Db(AudioProbe.Rms(x, 0.3, 0.9) / (0.05 / Math.Sqrt(2)));
    }

    /// <summary>
    /// The stop-band cases lie a factor of ten from the cutoff, where a two-pole low-pass or
    /// high-pass is down by about 40 dB. The band-pass falls more gently on each side, hence its
    /// limit of -15. The -200 merely leaves the lower end open.
    /// </summary>
    [Theory]
    [InlineData("lowpass", 500, 100, -1, 0.5)]
    [InlineData("lowpass", 500, 5000, -200, -35)]
    [InlineData("lowpass", 500, 500, -3.5, -2.5)]
    [InlineData("highpass", 500, 5000, -1, 0.5)]
    [InlineData("highpass", 500, 50, -200, -35)]
    [InlineData("bandpass", 1000, 1000, -1, 0.5)]
    [InlineData("bandpass", 1000, 100, -200, -15)]
    [InlineData("bandpass", 1000, 10000, -200, -15)]
    public void Filters_pass_and_cut_as_their_type_says(string type, double cutoff, double hz, double minDb, double maxDb)
    {
        Assert.InRange(Gain(type, cutoff, hz), minDb, maxDb);
    }

    [Fact]
    public void Resonance_lifts_the_cutoff_frequency()
    {
        // Q 4 is about +12 dB at the cutoff of a two-pole low-pass.
        Assert.InRange(Gain("lowpass", 1000, 1000, 4), 11, 13);
    }

    [Theory]
    [InlineData("lowpass", 1000, 0.707, 200, 800, 4000, 8000)]
    [InlineData("highpass", 4000, 0.707, 4500, 9000, 200, 800)]
    [InlineData("bandpass", 2000, 2, 1600, 2500, 200, 400)]
    [InlineData("bandpass", 2000, 2, 1600, 2500, 10000, 16000)]
    public void Filtered_noise_tilts_as_the_filter_says(string type, double cutoff, double resonance, double passLow, double passHigh, double stopLow, double stopHigh)
    {
        var x = AudioProbe.Render($$"""
            gain: 0.3
            duration: 2
            layers:
              - wave: noise
                envelope: { attack: 0, sustain: 1, release: 0 }
                filter: { type: {{type}}, cutoff: {{cutoff.ToString(CultureInfo.InvariantCulture)}}, resonance: {{resonance.ToString(CultureInfo.InvariantCulture)}} }
            """).Channel(0);

        // Power per hertz, so bands of different widths compare fairly.
        var pass = AudioProbe.BandPower(x, passLow, passHigh) / (passHigh - passLow);
        var stop = AudioProbe.BandPower(x, stopLow, stopHigh) / (stopHigh - stopLow);
        // These are powers, so the ratio takes 10 * log10, and 15 dB means about 32 times the
        // power per hertz.
        Assert.True(10 * Math.Log10(pass / stop) > 15, $"only {10 * Math.Log10(pass / stop):0.0} dB between the bands");
    }

    [Fact]
    public void A_cutoff_sweep_opens_the_filter_over_time()
    {
        var x = AudioProbe.Render("""
            gain: 0.3
            duration: 1
            layers:
              - wave: noise
                envelope: { attack: 0, sustain: 1, release: 0 }
                filter:
                  type: lowpass
                  cutoff: 300
                  sweep: { to: 6000, time: 1 }
            """).Channel(0);

        // The sweep lasts as long as the sound, so the first and last quarters hear a low and a
        // high cutoff. Noise has energy at all frequencies, so its centroid rises with the cutoff.
        var early = AudioProbe.Centroid(x, 0, AudioProbe.Frame(0.25));
        var late = AudioProbe.Centroid(x, AudioProbe.Frame(0.75), x.Length);
        Assert.True(late > 3 * early, $"centroid {early:0} Hz early, {late:0} Hz late");
    }

    [Fact]
    public void Keytrack_moves_the_cutoff_with_the_note()
    {
        // In an instrument at C5 (an octave over C4), full keytrack doubles a 500 Hz cutoff.
        var music = AudioProbe.Render("""
            kind: music
            tempo: 60
            bars: 1
            channels: 1
            instruments:
              tone:
                wave: saw
                envelope: { attack: 0, sustain: 1, release: 0 }
                filter: { type: lowpass, cutoff: 500, keytrack: 1 }
            tracks:
              - instrument: tone
                gate: 1
                velocity: 1
                notes: C5:4
            """).Channel(0);
        var fixedCutoff = AudioProbe.Render("""
            gain: 0.8
            duration: 4
            layers:
              - wave: saw
                freq: C5
                envelope: { attack: 0, sustain: 1, release: 0 }
                filter: { type: lowpass, cutoff: 1046.5 }
            """).Channel(0);

        // 1046.5 Hz is the second harmonic of C5 and twice that the fourth. Their ratio cancels
        // the overall level, which differs between the two renderings, and leaves the slope made
        // by the filter.
        var tracked = AudioProbe.Amplitude(music, 1046.5 * 2, 44100, 44100) / AudioProbe.Amplitude(music, 1046.5, 44100, 44100);
        var expected = AudioProbe.Amplitude(fixedCutoff, 1046.5 * 2, 44100, 44100) / AudioProbe.Amplitude(fixedCutoff, 1046.5, 44100, 44100);
        Assert.Equal(expected, tracked, 0.01);
    }
}
