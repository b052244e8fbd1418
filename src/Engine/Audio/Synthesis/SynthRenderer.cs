namespace Storyleaf.Engine.Audio.Synthesis;

/// <summary>
/// Turns a sound description into samples. Pure and deterministic: the same description
/// gives the same samples on every call, on any thread. Effects get short fades at both
/// ends; music loops are rendered so that their end runs seamlessly into their start.
/// Use <see cref="SoundCache"/> in the game, so that sounds are rendered once, not on every start.
/// </summary>
public static class SynthRenderer
{
    public const int SampleRate = 44100;

    /// <summary>Raise whenever a change makes the same description sound different; it is part of the cache key.</summary>
    public const int Version = 1;

    private const double FadeInSeconds = 0.001;
    private const double FadeOutSeconds = 0.01;

    public static PcmBuffer Render(SoundDescription description) => description switch
    {
        EffectDescription effect => RenderEffect(effect),
        MusicDescription music => RenderMusic(music),
        _ => throw new ArgumentException($"unknown description type {description.GetType().Name}", nameof(description)),
    };

    /// <summary>How long a layer of an effect is held before its release.</summary>
    internal static double GateOf(Layer layer, double? duration)
    {
        if (layer.Length is { } length)
        {
            return length;
        }

        if (duration is { } d)
        {
            return Math.Max(0, d - layer.Start - layer.Envelope.Release);
        }

        var e = layer.Envelope;
        return layer.Mallet is { } mallet ? Math.Max(mallet.Decay, e.Attack + e.Hold + e.Decay) : e.Attack + e.Hold + e.Decay;
    }

    private static PcmBuffer RenderEffect(EffectDescription effect)
    {
        var master = effect.Master;
        var gates = effect.Layers.Select(l => GateOf(l, effect.Duration)).ToArray();
        var end = effect.Duration ??
            effect.Layers.Select((l, i) => l.Start + gates[i] + l.Envelope.Release).Max() + Tail(master);
        var frames = Math.Max(1, (int)Math.Round(end * SampleRate));
        var left = new float[frames];
        var right = master.Channels == 2 ? new float[frames] : null;
        for (var i = 0; i < effect.Layers.Count; i++)
        {
            var layer = effect.Layers[i];
            var voice = Voice.Render(layer, layer.Frequency ?? 0, 1, gates[i], SampleRate);
            Mix(voice, (long)Math.Round(layer.Start * SampleRate), 1, layer.Pan, left, right, wrap: false);
        }

        Finish(left, right, master, circular: false);
        return new PcmBuffer(Interleave(left, right), master.Channels, SampleRate);
    }

    private readonly record struct VoiceKey(string Instrument, int Layer, int Midi, double Velocity, int GateFrames);

    private static PcmBuffer RenderMusic(MusicDescription music)
    {
        var master = music.Master;
        var secondsPerBeat = music.SecondsPerBeat;

        // Equal notes sound equal, so each distinct voice is rendered once, in parallel.
        var keys = new List<VoiceKey>();
        var seen = new HashSet<VoiceKey>();
        foreach (var note in music.Notes)
        {
            for (var k = 0; k < note.Instrument.Layers.Count; k++)
            {
                var key = KeyOf(note, k, secondsPerBeat);
                if (seen.Add(key))
                {
                    keys.Add(key);
                }
            }
        }

        var voices = new float[keys.Count][];
        Parallel.For(0, keys.Count, i =>
        {
            var key = keys[i];
            var layer = music.Instruments[key.Instrument].Layers[key.Layer];
            layer = layer with { Seed = Rng.Mix(layer.Seed, (ulong)key.Midi) };
            voices[i] = Voice.Render(layer, NoteNames.Frequency(key.Midi), key.Velocity, (double)key.GateFrames / SampleRate, SampleRate);
        });
        var voiceIndex = new Dictionary<VoiceKey, int>();
        for (var i = 0; i < keys.Count; i++)
        {
            voiceIndex[keys[i]] = i;
        }

        long StartFrame(NoteEvent note, Layer layer) =>
            (long)Math.Round((note.StartBeat * secondsPerBeat + note.StartShiftSeconds + layer.Start) * SampleRate);

        int frames;
        if (music.Loop)
        {
            frames = Math.Max(1, (int)Math.Round(music.LengthInSeconds * SampleRate));
        }
        else
        {
            // A one-shot piece ends when its last note has rung out, whatever its bars say.
            var last = 1L;
            foreach (var note in music.Notes)
            {
                for (var k = 0; k < note.Instrument.Layers.Count; k++)
                {
                    var voice = voices[voiceIndex[KeyOf(note, k, secondsPerBeat)]];
                    last = Math.Max(last, Math.Max(0, StartFrame(note, note.Instrument.Layers[k])) + voice.Length);
                }
            }

            frames = (int)(last + (long)Math.Round(Tail(master) * SampleRate));
        }

        var left = new float[frames];
        var right = master.Channels == 2 ? new float[frames] : null;
        foreach (var note in music.Notes)
        {
            var instrument = note.Instrument;
            for (var k = 0; k < instrument.Layers.Count; k++)
            {
                var layer = instrument.Layers[k];
                var voice = voices[voiceIndex[KeyOf(note, k, secondsPerBeat)]];
                var start = StartFrame(note, layer);
                var pan = Math.Clamp(instrument.Pan + layer.Pan + note.Pan, -1, 1);
                Mix(voice, music.Loop ? start : Math.Max(0, start), instrument.Gain * note.Gain, pan, left, right, wrap: music.Loop);
            }
        }

        Finish(left, right, master, circular: music.Loop);
        return new PcmBuffer(Interleave(left, right), master.Channels, SampleRate, music.Loop);
    }

    private static VoiceKey KeyOf(NoteEvent note, int layer, double secondsPerBeat) =>
        new(note.Instrument.Name, layer, note.Midi, note.Velocity,
            (int)Math.Round(note.Beats * note.Gate * secondsPerBeat * SampleRate));

    /// <summary>Seconds that the master effects ring on after the last layer ends.</summary>
    private static double Tail(MasterSettings master) =>
        Math.Min(master.Reverb?.Time ?? 0, 4) + (master.Echo is { } echo ? Echo.EchoTail(echo) : 0);

    /// <summary>Adds a mono voice into the mix; with wrap, whatever runs past the end continues at the start.</summary>
    private static void Mix(float[] voice, long start, double gain, double pan, float[] left, float[]? right, bool wrap)
    {
        double gainLeft = gain, gainRight = gain;
        if (right != null)
        {
            // Centre is full level on both sides; panning turns the other side down.
            gainLeft *= Math.Cos(Math.Max(0, pan) * Math.PI / 2);
            gainRight *= Math.Cos(Math.Max(0, -pan) * Math.PI / 2);
        }

        var n = left.Length;
        var at = wrap ? (int)(((start % n) + n) % n) : 0;
        for (var j = 0; j < voice.Length; j++)
        {
            if (!wrap)
            {
                var index = start + j;
                if (index < 0)
                {
                    continue;
                }

                if (index >= n)
                {
                    break;
                }

                at = (int)index;
            }

            left[at] += (float)(voice[j] * gainLeft);
            if (right != null)
            {
                right[at] += (float)(voice[j] * gainRight);
            }

            if (wrap && ++at == n)
            {
                at = 0;
            }
        }
    }

    /// <summary>Gain, echo, reverb, DC removal, level, limiter and (for one-shots) fades.</summary>
    private static void Finish(float[] left, float[]? right, MasterSettings master, bool circular)
    {
        var n = left.Length;
        if (master.Peak == null && master.Gain != 1)
        {
            Scale(left, right, master.Gain);
        }

        var chain = new List<IProcessor>();
        if (master.Echo is { } echo)
        {
            chain.Add(new Echo(echo, SampleRate));
        }

        if (master.Reverb is { } reverb)
        {
            chain.Add(new Reverb(reverb, SampleRate));
        }

        chain.Add(new DcBlocker(SampleRate));

        if (circular)
        {
            // Feeding the loop through the effects once or more first leaves them in the state
            // they have when the loop plays round, so their tails also wrap into the start.
            var tail = chain.Sum(p => p.Tail);
            var warmPasses = Math.Max(1, (int)Math.Ceiling(2 * tail * SampleRate / n));
            for (var pass = 0; pass < warmPasses; pass++)
            {
                var warmLeft = (float[])left.Clone();
                var warmRight = (float[]?)right?.Clone();
                foreach (var processor in chain)
                {
                    processor.Process(warmLeft, warmRight, n);
                }
            }
        }

        foreach (var processor in chain)
        {
            processor.Process(left, right, n);
        }

        if (master.Peak is { } peak)
        {
            var current = Math.Max(PeakOf(left), right != null ? PeakOf(right) : 0);
            if (current > 0)
            {
                Scale(left, right, peak / current);
            }
        }

        Limiter.Apply(left, right, n, Math.Min(master.Limit, 1), SampleRate, circular);
        if (!circular)
        {
            Fade(left, n);
            if (right != null)
            {
                Fade(right, n);
            }
        }

        Clamp(left);
        if (right != null)
        {
            Clamp(right);
        }
    }

    private static void Fade(float[] buffer, int n)
    {
        var fadeIn = Math.Min(n / 2, (int)(FadeInSeconds * SampleRate));
        var fadeOut = Math.Min(n / 2, (int)(FadeOutSeconds * SampleRate));
        for (var i = 0; i < fadeIn; i++)
        {
            buffer[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn));
        }

        for (var i = 0; i < fadeOut; i++)
        {
            // The last sample is exactly zero.
            buffer[n - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut));
        }
    }

    private static void Scale(float[] left, float[]? right, double gain)
    {
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = (float)(left[i] * gain);
        }

        if (right != null)
        {
            for (var i = 0; i < right.Length; i++)
            {
                right[i] = (float)(right[i] * gain);
            }
        }
    }

    private static float PeakOf(float[] buffer)
    {
        var peak = 0f;
        foreach (var s in buffer)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }

    private static void Clamp(float[] buffer)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
        }
    }

    private static float[] Interleave(float[] left, float[]? right)
    {
        if (right == null)
        {
            return left;
        }

        var result = new float[left.Length * 2];
        for (var i = 0; i < left.Length; i++)
        {
            result[2 * i] = left[i];
            result[2 * i + 1] = right[i];
        }

        return result;
    }
}
