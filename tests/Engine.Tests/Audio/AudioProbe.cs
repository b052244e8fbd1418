/*
 * Turns sound descriptions written as YAML into rendered samples, and reduces samples to numbers
 * that a test can assert on. Frame converts seconds to sample indexes, so the time-based
 * measurements share one rounding rule, while Amplitude, BandPower and Centroid take sample
 * indexes directly. Centroid is built on BandPower, which passes each block through the private
 * in-place Fft. No state is kept between calls, and RepositoryRoot stands apart from the audio
 * work.
 */
using System.Numerics;
using Storyleaf.Engine.Audio.Synthesis;

namespace Storyleaf.Engine.Tests.Audio;

/// <summary>Measurements on rendered samples, for tests that cannot listen.</summary>
internal static class AudioProbe
{
    public const int Rate = SynthRenderer.SampleRate;

    public static SoundDescription Parse(string yaml, string name = "test") =>
        SoundDescriptionLoader.Parse(yaml, name + ".yaml", name);

    public static PcmBuffer Render(string yaml) => SynthRenderer.Render(Parse(yaml));

    public static int Frame(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Frequency from the rising zero crossings between two times, interpolated between samples.</summary>
    public static double Frequency(float[] x, double from, double to)
    {
        var first = -1.0;
        var last = -1.0;
        var crossings = 0;
        for (var i = Math.Max(1, Frame(from)); i < Math.Min(x.Length, Frame(to)); i++)
        {
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                // A straight line between the two samples gives the zero point: for -0.25 then
                // 0.75 the fraction is -0.25 / -1 = 0.25, a quarter of the way past sample i - 1.
                // The condition above keeps the divisor below zero.
                var at = i - 1 + x[i - 1] / (double)(x[i - 1] - x[i]);
                if (first < 0)
                {
                    first = at;
                }

                last = at;
                crossings++;
            }
        }

        // N crossings enclose N - 1 full periods, so fewer than two leave no period to measure and
        // the result is 0.
        return crossings < 2 ? 0 : (crossings - 1) * Rate / (last - first);
    }

    public static int RisingCrossings(float[] x, double from, double to)
    {
        var count = 0;
        for (var i = Math.Max(1, Frame(from)); i < Math.Min(x.Length, Frame(to)); i++)
        {
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Largest absolute sample in a window centred on a time.</summary>
    public static double PeakAround(float[] x, double time, double halfWidth = 0.002)
    {
        var peak = 0.0;
        for (var i = Math.Max(0, Frame(time - halfWidth)); i <= Math.Min(x.Length - 1, Frame(time + halfWidth)); i++)
        {
            peak = Math.Max(peak, Math.Abs(x[i]));
        }

        return peak;
    }

    public static double Rms(float[] x, double from, double to)
    {
        var sum = 0.0;
        var start = Frame(from);
        var end = Math.Min(x.Length, Frame(to));
        for (var i = start; i < end; i++)
        {
            sum += x[i] * (double)x[i];
        }

        // An empty window divides 0 by 1 and yields 0 instead of NaN.
        return Math.Sqrt(sum / Math.Max(1, end - start));
    }

    /// <summary>Amplitude of one frequency over a window that holds a whole number of its periods.</summary>
    public static double Amplitude(float[] x, double hz, int start, int count)
    {
        var sum = Complex.Zero;
        for (var n = 0; n < count; n++)
        {
            sum += x[start + n] * Complex.FromPolarCoordinates(1, -2 * Math.PI * hz * n / Rate);
        }

        // A real sine puts half its strength at the negative frequency, so a sine of amplitude 0.5
        // sums to 0.25 * count and needs the factor 2.
        return 2 * sum.Magnitude / count;
    }

    /// <summary>
    /// The factor 20 suits amplitude ratios, so 0.5 gives about -6.02; a ratio of BandPower results
    /// is already squared and would come out doubled.
    /// </summary>
    public static double Db(double ratio) => 20 * Math.Log10(ratio);

    /// <summary>Power in a frequency band, summed over Hann-windowed blocks of the whole signal.</summary>
    public static double BandPower(float[] x, double low, double high, int from = 0, int to = -1)
    {
        const int size = 4096;
        to = to < 0 ? x.Length : to;
        var power = 0.0;
        var re = new double[size];
        var im = new double[size];
        // Blocks advance by half their size, because the Hann window fades each block's edges and
        // the overlap makes up for it. A tail too short for a full block is left out, so a stretch
        // under 4096 samples gives 0.
        for (var start = from; start + size <= to; start += size / 2)
        {
            for (var i = 0; i < size; i++)
            {
                re[i] = x[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
                im[i] = 0;
            }

            Fft(re, im);
            for (var k = 1; k < size / 2; k++)
            {
                var f = k * (double)Rate / size;
                if (f >= low && f < high)
                {
                    power += re[k] * re[k] + im[k] * im[k];
                }
            }
        }

        return power;
    }

    /// <summary>The power-weighted mean frequency of a stretch of signal.</summary>
    public static double Centroid(float[] x, int from, int to)
    {
        double weighted = 0, total = 0;
        for (var band = 50.0; band < 16000; band *= 1.25)
        {
            var p = BandPower(x, band, band * 1.25, from, to);
            // 1.118 is about the square root of 1.25, which places the band's power at its
            // geometric middle: 50 to 62.5 counts as 55.9.
            weighted += p * band * 1.118;
            total += p;
        }

        return weighted / total;
    }

    private static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            // Steps j through bit-reversed order by adding one from the top bit down; with n = 8,
            // j runs 4, 2, 6, 1 and so on. This needs a length that is a power of two.
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            // Swapping only when i < j keeps a pair from being swapped back later.
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (var length = 2; length <= n; length <<= 1)
        {
            var angle = -2 * Math.PI / length;
            for (var i = 0; i < n; i += length)
            {
                for (var k = 0; k < length / 2; k++)
                {
                    var c = Math.Cos(angle * k);
                    var s = Math.Sin(angle * k);
                    var a = i + k;
                    var b = a + length / 2;
                    var vr = re[b] * c - im[b] * s;
                    var vi = re[b] * s + im[b] * c;
                    // Element b is written first because it needs the old value of a.
                    re[b] = re[a] - vr;
                    im[b] = im[a] - vi;
                    re[a] += vr;
                    im[a] += vi;
                }
            }
        }
    }

    /// <summary>The repository root: the first folder above the test assembly that holds the solution.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Storyleaf.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Storyleaf.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
