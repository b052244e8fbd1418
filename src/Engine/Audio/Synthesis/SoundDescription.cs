namespace Storyleaf.Engine.Audio.Synthesis;

/// <summary>The basic shape of a layer's sound source.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
    Pink,
    Mallet,
    Fm,
}

/// <summary>Which part of the spectrum a layer's filter keeps.</summary>
public enum FilterType
{
    LowPass,
    HighPass,
    BandPass,
}

/// <summary>How a sweep or an envelope stage moves from one value to the next.</summary>
public enum Curve
{
    /// <summary>Even steps in ratio (pitch, cutoff) or a fast-then-slow fall (envelope).</summary>
    Exponential,
    Linear,
}

/// <summary>
/// Attack-hold-decay-sustain-release, in seconds (sustain is a level 0..1). The note is held
/// for the layer's gate time; the release starts from whatever level the envelope has then.
/// </summary>
public sealed record EnvelopeSettings
{
    public double Attack { get; init; } = 0.005;

    public double Hold { get; init; }

    public double Decay { get; init; } = 0.1;

    public double Sustain { get; init; } = 1;

    public double Release { get; init; } = 0.05;

    public Curve Curve { get; init; } = Curve.Exponential;
}

/// <summary>A glide of the layer's pitch, to a frequency or by some semitones, over a time.</summary>
public sealed record PitchSweep
{
    /// <summary>The end frequency in Hz; when null, <see cref="Semitones"/> says where it ends.</summary>
    public double? ToHz { get; init; }

    public double Semitones { get; init; }

    /// <summary>Seconds from the layer's start; null means the whole gate time.</summary>
    public double? Time { get; init; }

    public Curve Curve { get; init; } = Curve.Exponential;
}

/// <summary>A two-pole filter on a layer; resonance is the filter's Q (0.707 is flat).</summary>
public sealed record FilterSettings
{
    public FilterType Type { get; init; } = FilterType.LowPass;

    public double Cutoff { get; init; } = 2000;

    public double Resonance { get; init; } = 0.707;

    /// <summary>Where the cutoff ends up, or null for a fixed cutoff.</summary>
    public double? SweepTo { get; init; }

    public double? SweepTime { get; init; }

    public Curve SweepCurve { get; init; } = Curve.Exponential;

    /// <summary>0 keeps the cutoff fixed; 1 moves it with the note's pitch (relative to C4).</summary>
    public double KeyTrack { get; init; }
}

/// <summary>A slow sine wobble: vibrato depth in semitones, tremolo depth 0..1 of the level.</summary>
public sealed record Modulation
{
    public double Rate { get; init; } = 5;

    public double Depth { get; init; }

    /// <summary>Seconds over which the wobble fades in.</summary>
    public double Delay { get; init; }
}

/// <summary>One partial of a mallet voice: frequency ratio, level, and decay relative to the fundamental.</summary>
public sealed record Partial(double Ratio, double Gain, double Decay);

/// <summary>An additive struck voice: a few partials that each die away, plus an optional strike click.</summary>
public sealed record MalletSettings
{
    public string Material { get; init; } = "marimba";

    public IReadOnlyList<Partial> Partials { get; init; } = Array.Empty<Partial>();

    /// <summary>Seconds for the fundamental to fall by 60 dB.</summary>
    public double Decay { get; init; } = 1;

    /// <summary>0 is a soft felt mallet, 1 a hard one (brighter upper partials).</summary>
    public double Hardness { get; init; } = 0.5;

    /// <summary>Level of the short noise click of the strike.</summary>
    public double Strike { get; init; }
}

/// <summary>Two-operator FM: a modulator at ratio × frequency whose index can die away.</summary>
public sealed record FmSettings
{
    public double Ratio { get; init; } = 1;

    public double Index { get; init; } = 1;

    /// <summary>Time constant in seconds of the index's fall; 0 keeps it constant.</summary>
    public double IndexDecay { get; init; }
}

/// <summary>
/// One sound source of an effect or an instrument. In an effect the frequency is absolute;
/// in an instrument it comes from the note, moved by <see cref="Transpose"/> and <see cref="Detune"/>.
/// </summary>
public sealed record Layer
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Hz; null for noise and for instrument layers.</summary>
    public double? Frequency { get; init; }

    public double Transpose { get; init; }

    /// <summary>Cents.</summary>
    public double Detune { get; init; }

    public double PulseWidth { get; init; } = 0.5;

    public MalletSettings? Mallet { get; init; }

    public FmSettings? Fm { get; init; }

    public EnvelopeSettings Envelope { get; init; } = new();

    public double Gain { get; init; } = 1;

    public double Pan { get; init; }

    /// <summary>Seconds after the effect's (or note's) start.</summary>
    public double Start { get; init; }

    /// <summary>Gate time in seconds (effects only); null derives it from the duration or the envelope.</summary>
    public double? Length { get; init; }

    public PitchSweep? Sweep { get; init; }

    public FilterSettings? Filter { get; init; }

    public Modulation? Vibrato { get; init; }

    public Modulation? Tremolo { get; init; }

    /// <summary>Seed of the layer's noise; the same seed always gives the same noise.</summary>
    public ulong Seed { get; init; }
}

/// <summary>A small feedback-delay-network room; mix is the level of the reverb next to the dry sound.</summary>
public sealed record ReverbSettings
{
    public double Mix { get; init; } = 0.25;

    /// <summary>Seconds for the reverb to fall by 60 dB.</summary>
    public double Time { get; init; } = 1.2;

    /// <summary>0 keeps the tail bright, 1 makes it dull quickly.</summary>
    public double Damping { get; init; } = 0.5;
}

/// <summary>Repeats of the sound, each quieter and duller than the one before.</summary>
public sealed record EchoSettings
{
    public double Delay { get; init; } = 0.25;

    public double Feedback { get; init; } = 0.35;

    public double Mix { get; init; } = 0.3;

    /// <summary>Low-pass cutoff in Hz inside the echo loop.</summary>
    public double Tone { get; init; } = 3500;
}

/// <summary>What happens to the mixed layers: level, room, and the limiter that keeps peaks safe.</summary>
public sealed record MasterSettings
{
    public int Channels { get; init; } = 1;

    /// <summary>Linear gain on the mix; ignored when <see cref="Peak"/> is set.</summary>
    public double Gain { get; init; } = 1;

    /// <summary>When set, the sound is scaled so its peak is this linear level.</summary>
    public double? Peak { get; init; }

    /// <summary>The limiter's ceiling (linear, at most 1).</summary>
    public double Limit { get; init; } = 0.891;

    public ReverbSettings? Reverb { get; init; }

    public EchoSettings? Echo { get; init; }
}

/// <summary>
/// A parsed sound description: an effect or a piece of music. Made by
/// <see cref="SoundDescriptionLoader"/>, turned into samples by <see cref="SynthRenderer"/>.
/// </summary>
public abstract class SoundDescription
{
    /// <summary>The file name without extension, such as "ui_click".</summary>
    public required string Name { get; init; }

    /// <summary>The file the description came from, for messages.</summary>
    public required string File { get; init; }

    /// <summary>The text it was parsed from; the render cache keys on it.</summary>
    public required string Text { get; init; }

    public required MasterSettings Master { get; init; }
}

/// <summary>A one-shot sound: layers mixed, then the master chain.</summary>
public sealed class EffectDescription : SoundDescription
{
    /// <summary>Seconds; null ends the sound when its last layer (and room tail) has died away.</summary>
    public double? Duration { get; init; }

    public required IReadOnlyList<Layer> Layers { get; init; }
}

/// <summary>A voice that plays notes; its layers take their pitch from the note.</summary>
public sealed record Instrument(string Name, double Gain, double Pan, IReadOnlyList<Layer> Layers);

/// <summary>One note of a piece, in beats from the start of the piece.</summary>
public sealed record NoteEvent
{
    public required Instrument Instrument { get; init; }

    /// <summary>MIDI note number (60 is C4).</summary>
    public int Midi { get; init; }

    public double StartBeat { get; init; }

    /// <summary>A small shift of the start in seconds, for a less mechanical feel.</summary>
    public double StartShiftSeconds { get; init; }

    public double Beats { get; init; }

    /// <summary>0..1; scales the level and, for mallets and FM, the brightness.</summary>
    public double Velocity { get; init; } = 0.8;

    /// <summary>Fraction of the note's length that the key is held.</summary>
    public double Gate { get; init; } = 0.9;

    public double Gain { get; init; } = 1;

    public double Pan { get; init; }
}

/// <summary>A piece of music, usually a seamless loop; notes are already expanded from tracks.</summary>
public sealed class MusicDescription : SoundDescription
{
    public double Tempo { get; init; }

    public int BeatsPerBar { get; init; } = 4;

    public int Bars { get; init; }

    /// <summary>True renders exactly the bars, with ringing notes wrapped round to the start.</summary>
    public bool Loop { get; init; } = true;

    public required IReadOnlyDictionary<string, Instrument> Instruments { get; init; }

    public required IReadOnlyList<NoteEvent> Notes { get; init; }

    public double SecondsPerBeat => 60.0 / Tempo;

    public double LengthInBeats => (double)Bars * BeatsPerBar;

    public double LengthInSeconds => LengthInBeats * SecondsPerBeat;
}
