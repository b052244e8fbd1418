namespace Storyleaf.Engine.Audio.Synthesis;

/// <summary>The level of an ADSR envelope at any time, for a key held for a gate time.</summary>
internal readonly struct EnvelopeShape
{
    private const double Steepness = 5;
    private static readonly double SteepNorm = 1 - Math.Exp(-Steepness);

    private readonly EnvelopeSettings settings;
    private readonly double gate;
    private readonly double levelAtGate;

    public EnvelopeShape(EnvelopeSettings settings, double gate)
    {
        this.settings = settings;
        this.gate = Math.Max(0, gate);
        levelAtGate = 0;
        levelAtGate = Held(this.gate);
    }

    /// <summary>Seconds until the release has ended.</summary>
    public double End => gate + settings.Release;

    public double Level(double t)
    {
        if (t < 0)
        {
            return 0;
        }

        if (t < gate)
        {
            return Held(t);
        }

        var release = settings.Release;
        if (release <= 0 || t >= gate + release)
        {
            return t == gate && release > 0 ? levelAtGate : 0;
        }

        return levelAtGate * (1 - Shape((t - gate) / release));
    }

    private double Held(double t)
    {
        var s = settings;
        if (t < s.Attack)
        {
            return t / s.Attack;
        }

        t -= s.Attack;
        if (t < s.Hold)
        {
            return 1;
        }

        t -= s.Hold;
        if (t < s.Decay)
        {
            return 1 + (s.Sustain - 1) * Shape(t / s.Decay);
        }

        return s.Sustain;
    }

    /// <summary>0 at 0 and 1 at 1; the exponential curve moves fast first, like a real decay.</summary>
    private double Shape(double x) =>
        settings.Curve == Curve.Linear ? x : (1 - Math.Exp(-Steepness * x)) / SteepNorm;
}

/// <summary>A two-pole filter after the well-known audio cookbook formulas.</summary>
internal sealed class Biquad
{
    private readonly FilterType type;
    private readonly double sampleRate;
    private double b0, b1, b2, a1, a2, z1, z2;

    public Biquad(FilterType type, double cutoff, double q, double sampleRate)
    {
        this.type = type;
        this.sampleRate = sampleRate;
        Set(cutoff, q);
    }

    public void Set(double cutoff, double q)
    {
        cutoff = Math.Clamp(cutoff, 10, sampleRate * 0.45);
        var w0 = 2 * Math.PI * cutoff / sampleRate;
        var cos = Math.Cos(w0);
        var alpha = Math.Sin(w0) / (2 * q);
        var a0 = 1 + alpha;
        switch (type)
        {
            case FilterType.LowPass:
                b0 = (1 - cos) / 2;
                b1 = 1 - cos;
                b2 = b0;
                break;
            case FilterType.HighPass:
                b0 = (1 + cos) / 2;
                b1 = -(1 + cos);
                b2 = b0;
                break;
            default:
                b0 = alpha;
                b1 = 0;
                b2 = -alpha;
                break;
        }

        b0 /= a0;
        b1 /= a0;
        b2 /= a0;
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
    }

    public double Process(double x)
    {
        var y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

/// <summary>A stateful effect on interleaved-free channel buffers.</summary>
internal interface IProcessor
{
    void Process(float[] left, float[]? right, int count);

    /// <summary>Seconds until its output has died away after the input stops.</summary>
    double Tail { get; }
}

/// <summary>Removes any offset from zero, so a sound never starts or stops with a jump.</summary>
internal sealed class DcBlocker : IProcessor
{
    private readonly double r;
    private readonly double[] x1 = new double[2];
    private readonly double[] y1 = new double[2];

    public DcBlocker(int sampleRate) => r = 1 - 2 * Math.PI * 12 / sampleRate;

    public double Tail => 0.1;

    public void Process(float[] left, float[]? right, int count)
    {
        Run(left, 0, count);
        if (right != null)
        {
            Run(right, 1, count);
        }
    }

    private void Run(float[] buffer, int channel, int count)
    {
        var px = x1[channel];
        var py = y1[channel];
        for (var i = 0; i < count; i++)
        {
            double x = buffer[i];
            var y = x - px + r * py;
            px = x;
            py = y;
            buffer[i] = (float)y;
        }

        x1[channel] = px;
        y1[channel] = py;
    }
}

/// <summary>Repeats that fade and darken; each channel has its own line.</summary>
internal sealed class Echo : IProcessor
{
    private readonly EchoSettings settings;
    private readonly float[][] lines;
    private readonly double[] low = new double[2];
    private readonly double toneCoefficient;
    private int position;

    public Echo(EchoSettings settings, int sampleRate)
    {
        this.settings = settings;
        var length = Math.Max(1, (int)Math.Round(settings.Delay * sampleRate));
        lines = new[] { new float[length], new float[length] };
        toneCoefficient = 1 - Math.Exp(-2 * Math.PI * settings.Tone / sampleRate);
        Tail = EchoTail(settings);
    }

    public double Tail { get; }

    public static double EchoTail(EchoSettings settings)
    {
        var repeats = settings.Feedback <= 0.01 ? 1 : 1 + Math.Log(0.001) / Math.Log(settings.Feedback);
        return Math.Min(8, settings.Delay * repeats);
    }

    public void Process(float[] left, float[]? right, int count)
    {
        var start = position;
        position = Run(left, 0, count, start);
        if (right != null)
        {
            Run(right, 1, count, start);
        }
    }

    private int Run(float[] buffer, int channel, int count, int start)
    {
        var line = lines[channel];
        var lp = low[channel];
        var at = start;
        for (var i = 0; i < count; i++)
        {
            double x = buffer[i];
            lp += toneCoefficient * (line[at] - lp);
            line[at] = (float)(x + settings.Feedback * lp);
            buffer[i] = (float)(x + settings.Mix * lp);
            if (++at == line.Length)
            {
                at = 0;
            }
        }

        low[channel] = lp;
        return at;
    }
}

/// <summary>
/// A small room: two diffusing all-passes into four delay lines mixed by an orthogonal matrix,
/// with a gentle low-pass in each line so the tail darkens as it fades.
/// </summary>
internal sealed class Reverb : IProcessor
{
    // Delay lengths (samples at 44.1 kHz) with no common factors, so the echoes never line up.
    private static readonly int[] LineLengths = { 1427, 1637, 1871, 2053 };
    private static readonly int[] DiffuserLengths = { 241, 373 };
    private const double DiffuserGain = 0.6;
    private const double WetScale = 0.5;

    private readonly ReverbSettings settings;
    private readonly float[][] lines;
    private readonly int[] positions = new int[4];
    private readonly double[] feedback = new double[4];
    private readonly double[] low = new double[4];
    private readonly float[][] diffusers;
    private readonly int[] diffuserPositions = new int[2];
    private readonly double damping;

    public Reverb(ReverbSettings settings, int sampleRate)
    {
        this.settings = settings;
        var scale = sampleRate / 44100.0;
        lines = LineLengths.Select(l => new float[Math.Max(1, (int)(l * scale))]).ToArray();
        diffusers = DiffuserLengths.Select(l => new float[Math.Max(1, (int)(l * scale))]).ToArray();
        for (var i = 0; i < 4; i++)
        {
            feedback[i] = Math.Pow(10, -3.0 * lines[i].Length / (settings.Time * sampleRate));
        }

        damping = settings.Damping * 0.7;
    }

    public double Tail => settings.Time;

    public void Process(float[] left, float[]? right, int count)
    {
        var y = new double[4];
        for (var i = 0; i < count; i++)
        {
            double input = right == null ? left[i] : 0.5 * (left[i] + right[i]);
            for (var d = 0; d < 2; d++)
            {
                var line = diffusers[d];
                var at = diffuserPositions[d];
                double delayed = line[at];
                var v = input + DiffuserGain * delayed;
                line[at] = (float)v;
                input = delayed - DiffuserGain * v;
                diffuserPositions[d] = at + 1 == line.Length ? 0 : at + 1;
            }

            for (var k = 0; k < 4; k++)
            {
                double read = lines[k][positions[k]];
                low[k] += (1 - damping) * (read - low[k]);
                y[k] = low[k];
            }

            // Hadamard mixing keeps the energy and spreads every echo over all four lines.
            var h0 = 0.5 * (y[0] + y[1] + y[2] + y[3]);
            var h1 = 0.5 * (y[0] - y[1] + y[2] - y[3]);
            var h2 = 0.5 * (y[0] + y[1] - y[2] - y[3]);
            var h3 = 0.5 * (y[0] - y[1] - y[2] + y[3]);
            Write(0, input + feedback[0] * h0);
            Write(1, input + feedback[1] * h1);
            Write(2, input + feedback[2] * h2);
            Write(3, input + feedback[3] * h3);

            var wetLeft = (y[0] + y[2]) * WetScale * settings.Mix;
            var wetRight = (y[1] + y[3]) * WetScale * settings.Mix;
            if (right == null)
            {
                left[i] += (float)(0.5 * (wetLeft + wetRight));
            }
            else
            {
                left[i] += (float)wetLeft;
                right[i] += (float)wetRight;
            }
        }
    }

    private void Write(int k, double value)
    {
        var line = lines[k];
        line[positions[k]] = (float)value;
        positions[k] = positions[k] + 1 == line.Length ? 0 : positions[k] + 1;
    }
}

/// <summary>
/// Keeps every peak under the ceiling without audible distortion: the gain needed at each
/// sample (with a soft knee below the ceiling) is ramped in a little ahead of the peak and
/// let go slowly afterwards. Because the gain never exceeds what each sample needs, no output
/// sample can pass the ceiling.
/// </summary>
internal static class Limiter
{
    public static void Apply(float[] left, float[]? right, int count, double ceiling, int sampleRate, bool circular)
    {
        if (count == 0)
        {
            return;
        }

        var knee = ceiling * 0.8;
        var need = new double[count];
        var any = false;
        for (var i = 0; i < count; i++)
        {
            var a = Math.Abs((double)left[i]);
            if (right != null)
            {
                a = Math.Max(a, Math.Abs((double)right[i]));
            }

            if (a <= knee)
            {
                need[i] = 1;
                continue;
            }

            any = true;
            var shaped = knee + (ceiling - knee) * Math.Tanh((a - knee) / (ceiling - knee));
            // A hair below, so rounding to float cannot land above the ceiling.
            need[i] = shaped / a * 0.9999;
        }

        if (!any)
        {
            return;
        }

        var attackStep = 1.0 / Math.Max(1, 0.002 * sampleRate);
        var releaseStep = 1.0 / Math.Max(1, 0.08 * sampleRate);
        var gain = new double[count];
        var rounds = circular ? 2 : 1;

        // Backwards: start lowering the gain a couple of milliseconds before a peak.
        var g = 1.0;
        for (var step = rounds * count - 1; step >= 0; step--)
        {
            var i = step % count;
            g = Math.Min(need[i], g + attackStep);
            gain[i] = g;
        }

        // Forwards: recover slowly after it.
        g = 1.0;
        for (var step = 0; step < rounds * count; step++)
        {
            var i = step % count;
            g = Math.Min(gain[i], g + releaseStep);
            gain[i] = g;
        }

        for (var i = 0; i < count; i++)
        {
            left[i] = (float)(left[i] * gain[i]);
            if (right != null)
            {
                right[i] = (float)(right[i] * gain[i]);
            }
        }
    }
}
