/*
 * Synthesises one note sample by sample. Render turns the layer's pitch, sweep and filter settings
 * into start values and ratios once, then for each sample asks a Source for a raw value at the
 * momentary frequency, filters it, and scales it by envelope, tremolo, gain and velocity.
 * Source.Create picks the oscillator from the layer's waveform. Oscillators and the filter carry
 * state from one sample to the next, so each Render call makes its own and steps them once per
 * sample, in time order.
 */
namespace Storyleaf.Engine.Audio.Synthesis;

/// <summary>Renders one layer, as one note, into mono samples (level and velocity applied, pan not).</summary>
internal static class Voice
{
    /// <summary>Middle C, the pitch at which key-tracked cutoffs and mallet rings are as written.</summary>
    public const double ReferenceHz = 261.6256;

    private const int FilterUpdateInterval = 16;
    private const double MaxSeconds = 60;

    /// <param name="baseHz">The note's frequency; ignored by noise.</param>
    /// <param name="gate">Seconds the key is held before the release.</param>
    public static float[] Render(Layer layer, double baseHz, double velocity, double gate, int sampleRate)
    {
        var envelope = new EnvelopeShape(layer.Envelope, gate);
        // The extra sample lets the buffer reach the envelope's end: an End of 0.5 s at 44100 Hz
        // gives 22051 samples, the last at t = 0.5. MaxSeconds bounds the buffer however long the
        // envelope runs.
        var count = (int)Math.Ceiling(Math.Min(envelope.End, MaxSeconds) * sampleRate) + 1;
        var output = new float[count];
        var sr = (double)sampleRate;
        // A Transpose of 12 or a Detune of 1200 doubles the frequency.
        var hz = baseHz * Math.Pow(2, layer.Transpose / 12 + layer.Detune / 1200);

        var sweep = layer.Sweep;
        // The sweep's target is kept as a ratio to hz, and ToHz wins over Semitones: from 440 Hz,
        // a ToHz of 220 gives 0.5, and 12 semitones give 2.
        var sweepEnd = sweep == null ? 1 : sweep.ToHz is { } toHz ? toHz / hz : Math.Pow(2, sweep.Semitones / 12);
        // Without a time of its own the sweep spans the gate. The floor of one sample period keeps
        // t / sweepTime from dividing by zero when the gate is 0.
        var sweepTime = Math.Max(sweep?.Time ?? gate, 1 / sr);

        Biquad? filter = null;
        double cutoff = 0, cutoffEnd = 0, cutoffTime = 0;
        if (layer.Filter is { } f)
        {
            // KeyTrack is an exponent: at 1 the cutoff doubles for each octave above ReferenceHz,
            // at 0.5 it grows by about 1.41. A layer without a pitch (hz 0) keeps its cutoff as
            // written.
            var track = f.KeyTrack > 0 && hz > 0 ? Math.Pow(hz / ReferenceHz, f.KeyTrack) : 1;
            cutoff = f.Cutoff * track;
            cutoffEnd = (f.SweepTo ?? f.Cutoff) * track;
            cutoffTime = Math.Max(f.SweepTime ?? gate, 1 / sr);
            filter = new Biquad(f.Type, cutoff, f.Resonance, sr);
        }

        // The highest ratio of the sweep is passed on, so that Mallet can drop partials that would
        // rise too high. A downward sweep is highest at its start, hence at least 1.
        var source = Source.Create(layer, hz, Math.Max(1, sweepEnd), velocity, sr);
        var vibrato = layer.Vibrato;
        var tremolo = layer.Tremolo;
        var level = layer.Gain * velocity;
        for (var i = 0; i < count; i++)
        {
            var t = i / sr;
            var ratio = sweep == null ? 1 : Ramp(t / sweepTime, sweepEnd, sweep.Curve);
            if (vibrato != null)
            {
                // Depth counts in semitones to either side: at 1 the pitch swings between about
                // 0.944 and 1.059 times the note.
                ratio *= Math.Pow(2, vibrato.Depth * Fade(vibrato, t) * Math.Sin(2 * Math.PI * vibrato.Rate * t) / 12);
            }

            var x = source.Next(hz * ratio);
            if (filter != null)
            {
                // Coefficients are recomputed only every 16 samples, about 0.36 ms at 44100 Hz, to
                // save work. A fixed cutoff keeps those set by the constructor.
                if (cutoffEnd != cutoff && i % FilterUpdateInterval == 0)
                {
                    filter.Set(cutoff * Ramp(t / cutoffTime, cutoffEnd / cutoff, layer.Filter!.SweepCurve), layer.Filter.Resonance);
                }

                x = filter.Process(x);
            }

            var amplitude = envelope.Level(t) * level;
            if (tremolo != null)
            {
                // Tremolo only turns the level down, between 1 and 1 - Depth, and starts from full
                // level because the cosine is 1 at t = 0.
                amplitude *= 1 - tremolo.Depth * Fade(tremolo, t) * (0.5 - 0.5 * Math.Cos(2 * Math.PI * tremolo.Rate * t));
            }

            output[i] = (float)(x * amplitude);
        }

        return output;
    }

    /// <summary>The ratio reached at fraction x (clamped to 0..1) of the way from 1 to <paramref name="end"/>.</summary>
    private static double Ramp(double x, double end, Curve curve)
    {
        x = Math.Clamp(x, 0, 1);
        // Halfway to an end of 4, the linear curve gives 2.5 and the exponential one 2, which is
        // an even glide in pitch.
        return curve == Curve.Linear ? 1 + (end - 1) * x : Math.Pow(end, x);
    }

    /// <summary>
    /// Delay is a linear fade-in of the modulation, not a silent wait: with a Delay of 0.5 s, half
    /// the depth is reached at 0.25 s.
    /// </summary>
    private static double Fade(Modulation modulation, double t) =>
        modulation.Delay > 0 ? Math.Min(1, t / modulation.Delay) : 1;

    /// <summary>An oscillator that yields one sample per call at the given frequency.</summary>
    private abstract class Source
    {
        protected readonly double SampleRate;

        protected Source(double sampleRate) => SampleRate = sampleRate;

        /// <summary>
        /// Mallet and FM layers must carry their own settings, since the null checks are suppressed
        /// here. A waveform not listed falls through to FmPair. The width of 0.5 matters to none
        /// but Square.
        /// </summary>
        public static Source Create(Layer layer, double hz, double maxRatio, double velocity, double sampleRate) => layer.Wave switch
        {
            Waveform.Sine => new Basic(layer.Wave, 0.5, sampleRate),
            Waveform.Triangle => new Basic(layer.Wave, 0.5, sampleRate),
            Waveform.Square => new Basic(layer.Wave, layer.PulseWidth, sampleRate),
            Waveform.Saw => new Basic(layer.Wave, 0.5, sampleRate),
            Waveform.Noise => new WhiteNoise(layer.Seed, sampleRate),
            Waveform.Pink => new PinkNoise(layer.Seed, sampleRate),
            Waveform.Mallet => new Mallet(layer.Mallet!, hz, maxRatio, velocity, layer.Seed, sampleRate),
            _ => new FmPair(layer.Fm!, velocity, sampleRate),
        };

        public abstract double Next(double hz);
    }

    private sealed class Basic : Source
    {
        private readonly Waveform wave;
        private readonly double width;
        /// <summary>
        /// Position in the cycle, from 0 up to 1, not in radians.
        /// </summary>
        private double phase;

        public Basic(Waveform wave, double width, double sampleRate)
            : base(sampleRate)
        {
            this.wave = wave;
            this.width = width;
        }

        public override double Next(double hz)
        {
            // The cap of half a cycle per sample is the Nyquist limit; it also means that a single
            // subtraction is enough to wrap the phase.
            var dt = Math.Min(hz / SampleRate, 0.5);
            var p = phase;
            phase += dt;
            if (phase >= 1)
            {
                phase -= 1;
            }

            switch (wave)
            {
                case Waveform.Sine:
                    return Math.Sin(2 * Math.PI * p);
                case Waveform.Triangle:
                    // Starts at zero going up, so a note never begins with a jump.
                    return p < 0.25 ? 4 * p : p < 0.75 ? 2 - 4 * p : 4 * p - 4;
                case Waveform.Saw:
                    // Shifted by half a cycle so that the saw starts at zero and its jump falls at
                    // p = 0.5.
                    var s = p + 0.5 >= 1 ? p - 0.5 : p + 0.5;
                    return 2 * s - 1 - PolyBlep(s, dt);
                default:
                    // Phase counted from the falling edge, wrapped into 0..1: with a width of
                    // 0.25, p = 0.1 gives 0.85.
                    var falling = p - width < 0 ? p - width + 1 : p - width;
                    // The two edges jump in opposite directions, so their corrections have
                    // opposite signs. A width of 0.25 averages -0.5, so after centring the levels
                    // are 1.5 and -0.5.
                    var pulse = (p < width ? 1.0 : -1.0) + PolyBlep(p, dt) - PolyBlep(falling, dt);
                    // Without its average a narrow pulse would sit off zero.
                    return pulse - (2 * width - 1);
            }
        }

        /// <summary>Rounds off a jump over one sample on each side, which removes most aliasing.</summary>
        private static double PolyBlep(double t, double dt)
        {
            // Just after the jump the correction runs from -1 to 0, and just before it from 0 to
            // 1, which suits a jump of height 2. With dt = 0 neither branch is taken, so nothing
            // divides by zero.
            if (t < dt)
            {
                t /= dt;
                return t + t - t * t - 1;
            }

            if (t > 1 - dt)
            {
                t = (t - 1) / dt;
                return t * t + t + t + 1;
            }

            return 0;
        }
    }

    private sealed class WhiteNoise : Source
    {
        private Rng rng;

        public WhiteNoise(ulong seed, double sampleRate)
            : base(sampleRate) => rng = new Rng(seed);

        public override double Next(double hz) => rng.NextSigned();
    }

    /// <summary>Voss-McCartney pink noise: rows of random values, row k renewed every 2^k samples.</summary>
    private sealed class PinkNoise : Source
    {
        private const int Rows = 16;
        /// <summary>
        /// Divides by the 17 values summed (16 rows and one fresh value), then lifts the result by
        /// 3, as random values largely cancel out.
        /// </summary>
        private const double Scale = 3.0 / (Rows + 1);
        private readonly double[] rows = new double[Rows];
        private Rng rng;
        /// <summary>
        /// Kept equal to the total of rows by adding differences, so Next need not add up all the
        /// rows.
        /// </summary>
        private double sum;
        private uint counter;

        public PinkNoise(ulong seed, double sampleRate)
            : base(sampleRate)
        {
            rng = new Rng(seed);
            for (var i = 0; i < Rows; i++)
            {
                rows[i] = rng.NextSigned();
                sum += rows[i];
            }
        }

        public override double Next(double hz)
        {
            counter++;
            // Counter values 1, 2, 3, 4 pick rows 0, 1, 0, 2, so row 0 changes every second sample
            // and row 1 every fourth. At multiples of 65536 the index is 16 or more and no row
            // changes.
            var row = System.Numerics.BitOperations.TrailingZeroCount(counter);
            if (row < Rows)
            {
                var value = rng.NextSigned();
                sum += value - rows[row];
                rows[row] = value;
            }

            return (sum + rng.NextSigned()) * Scale;
        }
    }

    /// <summary>Struck bar or tine: decaying sine partials and a short band-passed noise click.</summary>
    private sealed class Mallet : Source
    {
        private const double StrikeTime = 0.003;
        private readonly double[] ratios;
        private readonly double[] amplitudes;
        private readonly double[] decays;
        private readonly double[] phases;
        private readonly double strike;
        private readonly double strikeDecay;
        private readonly Biquad strikeFilter;
        private double strikeLevel = 1;
        private Rng rng;

        public Mallet(MalletSettings settings, double hz, double maxRatio, double velocity, ulong seed, double sampleRate)
            : base(sampleRate)
        {
            rng = new Rng(seed);
            // Velocity 1 leaves the hardness as set; 0.5 lowers it by 0.15. The tilt then runs
            // from -1 to 1 as an exponent on each partial's ratio, so at full hardness a partial
            // of ratio 4 gets 4 times its gain, at none a quarter.
            var hardness = Math.Clamp(settings.Hardness + 0.3 * (velocity - 1), 0, 1);
            var tilt = (hardness - 0.5) * 2;
            // Higher notes ring a little shorter, as on a real instrument.
            var ring = settings.Decay * Math.Pow(ReferenceHz / Math.Max(hz, 1), 0.25);
            // Partials that would reach 0.45 of the sample rate (19845 Hz at 44100) at the top of
            // the sweep are left out, as they could alias. If none remain, only the strike sounds.
            var kept = settings.Partials.Where(p => p.Ratio * hz * maxRatio < 0.45 * sampleRate).ToList();
            ratios = kept.Select(p => p.Ratio).ToArray();
            amplitudes = kept.Select(p =>
            {
                var frequency = p.Ratio * hz;
                var soften = frequency > 6000 ? Math.Pow(6000 / frequency, 2) : 1;
                return p.Gain * Math.Pow(p.Ratio, tilt) * soften;
            }).ToArray();
            // Scaling to a square sum of 1 keeps loudness independent of how many partials are
            // kept. A zero norm is replaced by 1 to avoid NaN.
            var norm = Math.Sqrt(amplitudes.Sum(a => a * a));
            for (var i = 0; i < amplitudes.Length; i++)
            {
                amplitudes[i] /= norm > 0 ? norm : 1;
            }

            // Per-sample factor that brings a partial to a thousandth (-60 dB) after ring * Decay
            // seconds, at least 1 ms. The ring halves four octaves above ReferenceHz.
            decays = kept.Select(p => Math.Exp(-6.9078 / (Math.Max(ring * p.Decay, 0.001) * sampleRate))).ToArray();
            phases = new double[kept.Count];
            strike = settings.Strike * (0.5 + 0.5 * velocity) * 2;
            strikeDecay = Math.Exp(-1 / (StrikeTime * sampleRate));
            strikeFilter = new Biquad(FilterType.BandPass, Math.Clamp(hz * 2.5, 400, 5000), 0.9, sampleRate);
        }

        public override double Next(double hz)
        {
            var x = 0.0;
            var step = hz / SampleRate;
            for (var i = 0; i < ratios.Length; i++)
            {
                x += amplitudes[i] * Math.Sin(2 * Math.PI * phases[i]);
                // The amplitudes themselves shrink with each call, so a Mallet can play only one
                // note.
                amplitudes[i] *= decays[i];
                var p = phases[i] + ratios[i] * step;
                phases[i] = p - Math.Floor(p);
            }

            if (strike > 0)
            {
                x += strike * strikeFilter.Process(rng.NextSigned() * strikeLevel);
                strikeLevel *= strikeDecay;
            }

            return x;
        }
    }

    /// <summary>Carrier modulated by a sine at ratio × frequency; the index can fade for a bright attack.</summary>
    private sealed class FmPair : Source
    {
        private readonly FmSettings settings;
        private readonly double indexDecay;
        private double index;
        private double carrier;
        private double modulator;

        public FmPair(FmSettings settings, double velocity, double sampleRate)
            : base(sampleRate)
        {
            this.settings = settings;
            // Softer notes are duller: velocity 0 still keeps half the index.
            index = settings.Index * (0.5 + 0.5 * velocity);
            // The index falls to about 37% after IndexDecay seconds; a setting of 0 gives a factor
            // of 1, which holds it constant.
            indexDecay = settings.IndexDecay > 0 ? Math.Exp(-1 / (settings.IndexDecay * sampleRate)) : 1;
        }

        public override double Next(double hz)
        {
            var x = Math.Sin(2 * Math.PI * carrier + index * Math.Sin(2 * Math.PI * modulator));
            index *= indexDecay;
            var step = hz / SampleRate;
            carrier += step;
            carrier -= Math.Floor(carrier);
            // The modulator has its own phase, wrapped by whole cycles, so a fractional Ratio
            // causes no jump when the carrier wraps.
            modulator += settings.Ratio * step;
            modulator -= Math.Floor(modulator);
            return x;
        }
    }
}
