/*
 * Turns the YAML text of a sound into an EffectDescription or a MusicDescription. Load and
 * LoadFolder read files and hand the text to Parse, which looks at "kind" first, then checks the
 * keys for that kind and passes the fields to a Reader made for this one text. For an effect the
 * Reader builds a list of layers; for music it builds the instruments first, because the tracks
 * look them up by name, and then flattens the tracks into one sorted list of note events. The
 * Reader holds the file name for messages and the file's seed, from which layers, instruments and
 * tracks derive their own seeds by index, so the same text gives the same sound description.
 */
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Yaml;

namespace Storyleaf.Engine.Audio.Synthesis;

/// <summary>
/// Reads sound descriptions (YAML, see README.md next to this file). Every fault in a file
/// (syntax, unknown keys, bad values, bad notes, bars that do not add up) is thrown as a
/// <see cref="ContentLoadException"/> that names the file and the line.
/// </summary>
public static class SoundDescriptionLoader
{
    public const string Extension = ".yaml";

    /// <summary>
    /// The key lists in this class go to YamlFields as the allowed keys, so a new setting has to be
    /// added here as well as read below. Static fields are initialised from top to bottom: this
    /// array must stay above EffectKeys and MusicKeys, which would otherwise call Concat on null.
    /// </summary>
    private static readonly string[] MasterKeys = { "kind", "channels", "gain", "peak", "limit", "reverb", "echo", "seed" };
    private static readonly string[] EffectKeys = MasterKeys.Concat(new[] { "duration", "layers" }).ToArray();
    private static readonly string[] MusicKeys = MasterKeys.Concat(new[] { "tempo", "beats_per_bar", "bars", "loop", "instruments", "tracks" }).ToArray();

    private static readonly string[] LayerKeys =
    {
        "wave", "freq", "transpose", "detune", "pulse_width", "material", "partials", "ring", "hardness", "strike",
        "ratio", "index", "index_decay", "envelope", "gain", "pan", "start", "length", "sweep", "filter",
        "vibrato", "tremolo", "seed",
    };

    /// <summary>
    /// An instrument takes the layer keys too, because a single layer may be written straight into
    /// it. LayerKeys must stay declared above this line, since the initialiser reads it.
    /// </summary>
    private static readonly string[] InstrumentKeys = LayerKeys.Concat(new[] { "layers" }).ToArray();

    private static readonly string[] TrackKeys =
    {
        "instrument", "notes", "chords", "pattern", "lowest", "repeat", "start", "transpose", "velocity", "gain",
        "pan", "gate", "humanize", "strum",
    };

    // A struck voice dies away by itself; the envelope only needs to let it ring, then damp it.
    private static readonly EnvelopeSettings MalletEnvelope = new() { Attack = 0.001, Decay = 0, Sustain = 1, Release = 0.1 };

    /// <summary>
    /// The keys are the spellings a file may use, and they are also listed in the message for a
    /// missing "wave", so a waveform added here shows up there without further work.
    /// </summary>
    private static readonly Dictionary<string, Waveform> Waves = new()
    {
        ["sine"] = Waveform.Sine,
        ["triangle"] = Waveform.Triangle,
        ["square"] = Waveform.Square,
        ["saw"] = Waveform.Saw,
        ["noise"] = Waveform.Noise,
        ["pink"] = Waveform.Pink,
        ["mallet"] = Waveform.Mallet,
        ["fm"] = Waveform.Fm,
    };

    private static readonly Dictionary<string, FilterType> FilterTypes = new()
    {
        ["lowpass"] = FilterType.LowPass,
        ["highpass"] = FilterType.HighPass,
        ["bandpass"] = FilterType.BandPass,
    };

    private static readonly Dictionary<string, Curve> Curves = new()
    {
        ["exponential"] = Curve.Exponential,
        ["linear"] = Curve.Linear,
    };

    /// <summary>
    /// The value answers "is it music?", which is how Parse picks the key list and the Reader
    /// method.
    /// </summary>
    private static readonly Dictionary<string, bool> Kinds = new()
    {
        ["effect"] = false,
        ["music"] = true,
    };

    /// <summary>Reads one description file; the sound's name is the file name without extension.</summary>
    public static SoundDescription Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentLoadException(path, 0, $"cannot read the file: {e.Message}");
        }

        return Parse(text, path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Every *.yaml file of a folder, in name order.</summary>
    public static IReadOnlyList<SoundDescription> LoadFolder(string folder)
    {
        // Without this test the enumeration below would throw DirectoryNotFoundException, which
        // callers that handle ContentLoadException would miss.
        if (!Directory.Exists(folder))
        {
            throw new ContentLoadException(folder, 0, "the sound folder does not exist");
        }

        // Ordinal order keeps the result independent of the file system and the current culture.
        // ToList loads the files here and not when the caller enumerates, so the first faulty file
        // ends the whole call and no partial list is returned.
        return Directory.EnumerateFiles(folder, "*" + Extension)
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(Load)
            .ToList();
    }

    /// <summary>Parses description text; <paramref name="file"/> is only used in messages.</summary>
    public static SoundDescription Parse(string text, string file, string? name = null)
    {
        var root = YamlDocument.ReadRoot(text, file);
        // The first look passes no key list, because the allowed keys depend on the kind that is
        // being read. A description without "kind" counts as an effect. The second YamlFields over
        // the same root then carries the key list that fits.
        var isMusic = new YamlFields(root, "a sound description").Choice("kind", false, Kinds, "kind");
        var fields = new YamlFields(root, isMusic ? "a music description" : "an effect description", isMusic ? MusicKeys : EffectKeys);
        // The lower limit of 0 matters: the constructor casts the seed to ulong, and a negative
        // number would wrap round to a huge one. A file without "seed" uses 1, so its derived
        // seeds are still fixed.
        var reader = new Reader(file, fields.Integer("seed", 1, 0, int.MaxValue));
        name ??= Path.GetFileNameWithoutExtension(file);
        return isMusic ? reader.Music(fields, name, text) : reader.Effect(fields, name, text);
    }

    private sealed class Reader
    {
        private readonly string file;
        private readonly ulong seed;

        public Reader(string file, int seed)
        {
            this.file = file;
            this.seed = (ulong)seed;
        }

        /// <summary>
        /// Two ways to place a fault: through a node where one is at hand, or by line number where
        /// only that is known, as with notation steps and the line of a key.
        /// </summary>
        private static ContentLoadException Error(YamlNode node, string problem) => node.Error(problem);

        private ContentLoadException Error(int line, string problem) => new(file, line, problem);

        public EffectDescription Effect(YamlFields fields, string name, string text)
        {
            var layersNode = fields.Require("layers").AsSequence(fields.Subject("layers"));
            if (layersNode.Count == 0)
            {
                throw Error(layersNode, "an effect needs at least one layer");
            }

            // Layer seeds come from the position in the list, so moving a layer changes its seed
            // unless it sets "seed" itself. ToList reads the layers now, and the index of a result
            // matches the index of its node, which the duration check below relies on.
            var layers = layersNode
                .Select((node, index) => Layer(node, $"layer {index + 1}", instrument: false, Rng.Mix(seed, (ulong)index)))
                .ToList();
            // Null means the file gives no duration, and then the start times are not checked
            // here.
            var duration = fields.OptionalNumber("duration", 0.001, 30, Unit.Seconds);
            if (duration is { } d)
            {
                for (var i = 0; i < layers.Count; i++)
                {
                    // A start equal to the end is refused as well: with a duration of 0.5, a layer
                    // starting at 0.5 fails and one at 0.49 passes.
                    if (layers[i].Start >= d)
                    {
                        throw Error(layersNode[i], $"layer {i + 1} starts at {Notation.Format(layers[i].Start)} s, after the sound's end at {Notation.Format(d)} s");
                    }
                }
            }

            // One panned layer is enough to make two channels the default; with none the effect
            // defaults to one. The flag also lets Master refuse a written "channels: 1" that would
            // contradict the pan.
            var panned = layers.Any(l => l.Pan != 0);
            return new EffectDescription
            {
                Name = name,
                File = file,
                Text = text,
                Master = Master(fields, panned ? 2 : 1, panned),
                Duration = duration,
                Layers = layers,
            };
        }

        public MusicDescription Music(YamlFields fields, string name, string text)
        {
            var tempo = fields.OptionalNumber("tempo", 20, 300) ?? throw Error(fields.Node, "music needs \"tempo\" (beats per minute)");
            var beatsPerBar = fields.Integer("beats_per_bar", 4, 1, 16);
            // The default of 0 lies outside the accepted 1 to 256 and so marks a missing key,
            // which the next test reports.
            var bars = fields.Integer("bars", 0, 1, 256);
            if (bars == 0)
            {
                throw Error(fields.Node, "music needs \"bars\" (its length)");
            }

            var loop = fields.Bool("loop", true);
            var instrumentsNode = fields.Require("instruments");
            var instrumentMap = instrumentsNode.AsMapping(fields.Subject("instruments"));

            // Names are compared ordinally, so a track must spell its instrument with the same
            // capitals.
            var instruments = new Dictionary<string, Instrument>(StringComparer.Ordinal);
            var instrumentIndex = 0;
            foreach (var (keyNode, valueNode) in instrumentMap.Entries)
            {
                var instrumentName = keyNode.Text("an instrument's name");
                // The offset of 1000 keeps the instruments' mix values apart from those of the
                // tracks, which start at 5000. The counter rises per entry, so an instrument's
                // seed depends on its place in the mapping and not on its name.
                instruments[instrumentName] = Instrument(instrumentName, valueNode, Rng.Mix(seed, 1000 + (ulong)instrumentIndex++));
            }

            if (instruments.Count == 0)
            {
                throw Error(instrumentsNode, "music needs at least one instrument");
            }

            var tracksNode = fields.Require("tracks").AsSequence(fields.Subject("tracks"));
            var notes = new List<NoteEvent>();
            // The music's length in beats, against which Track checks its end: 8 bars of 4 beats
            // give 32.
            var length = (double)bars * beatsPerBar;
            for (var i = 0; i < tracksNode.Count; i++)
            {
                // Track appends to the shared list, so the notes of different tracks lie one after
                // another until the sort below.
                Track(tracksNode[i], i, instruments, beatsPerBar, length, notes);
            }

            if (notes.Count == 0)
            {
                throw Error(tracksNode, "the music has no notes");
            }

            // Notes are ordered by beat and then by pitch; the sort is stable, so equal notes keep
            // track order. StartShiftSeconds takes no part, which means humanized or strummed
            // notes can sound in a slightly different order than they are listed. Music defaults
            // to two channels, and a pan on a note, an instrument or one of its layers rules out a
            // written "channels: 1".
            return new MusicDescription
            {
                Name = name,
                File = file,
                Text = text,
                Master = Master(fields, 2, notes.Any(n => n.Pan != 0 || n.Instrument.Pan != 0 || n.Instrument.Layers.Any(l => l.Pan != 0))),
                Tempo = tempo,
                BeatsPerBar = beatsPerBar,
                Bars = bars,
                Loop = loop,
                Instruments = instruments,
                Notes = notes.OrderBy(n => n.StartBeat).ThenBy(n => n.Midi).ToList(),
            };
        }

        /// <summary>
        /// Both callers pass a default of 2 whenever panned is true, so the combination of one
        /// channel and a pan can come only from a written "channels" key. That is why the error can
        /// point at that key's line.
        /// </summary>
        private MasterSettings Master(YamlFields fields, int defaultChannels, bool panned)
        {
            var channels = fields.Integer("channels", defaultChannels, 1, 2);
            if (channels == 1 && panned)
            {
                throw Error(fields.LineOf("channels"), "a layer is panned, but the sound has one channel; use channels: 2 or remove the pan");
            }

            if (fields.Has("gain") && fields.Has("peak"))
            {
                throw Error(fields.LineOf("peak"), "give either 'gain' or 'peak', not both ('peak' scales the sound to a level)");
            }

            return new MasterSettings
            {
                Channels = channels,
                Gain = fields.Number("gain", 1, 0, 16, Unit.Gain),
                Peak = fields.OptionalNumber("peak", 0.001, 1, Unit.Gain),
                Limit = fields.Number("limit", 0.891, 0.1, 1, Unit.Gain),
                Reverb = fields.Get("reverb") is { } reverb ? Reverb(reverb) : null,
                Echo = fields.Get("echo") is { } echo ? Echo(echo) : null,
            };
        }

        private ReverbSettings Reverb(YamlNode node)
        {
            var f = new YamlFields(node, "\"reverb\"", new[] { "mix", "time", "damping" });
            return new ReverbSettings
            {
                Mix = f.Number("mix", 0.25, 0, 1, Unit.Gain),
                Time = f.Number("time", 1.2, 0.05, 8, Unit.Seconds),
                Damping = f.Number("damping", 0.5, 0, 1),
            };
        }

        private EchoSettings Echo(YamlNode node)
        {
            var f = new YamlFields(node, "\"echo\"", new[] { "delay", "feedback", "mix", "tone" });
            return new EchoSettings
            {
                Delay = f.Number("delay", 0.25, 0.01, 2, Unit.Seconds),
                Feedback = f.Number("feedback", 0.35, 0, 0.9, Unit.Gain),
                Mix = f.Number("mix", 0.3, 0, 1, Unit.Gain),
                Tone = f.Number("tone", 3500, 200, 18000, Unit.Hertz),
            };
        }

        /// <summary>
        /// Accepts two forms: a "layers" list, or one layer written straight into the instrument.
        /// Gain and pan at this level belong to the instrument in both forms.
        /// </summary>
        private Instrument Instrument(string name, YamlNode node, ulong instrumentSeed)
        {
            var what = $"instrument '{name}'";
            var f = new YamlFields(node, what, InstrumentKeys);
            var gain = f.Number("gain", 1, 0, 16, Unit.Gain);
            var pan = f.Number("pan", 0, -1, 1);
            List<Layer> layers;
            if (f.Get("layers") is { } layersNode)
            {
                // Beside "layers" just "gain" and "pan" may stand here. A stray key such as "wave"
                // is in InstrumentKeys and so counts as known, but this branch would never read
                // it; the check reports it instead of letting it be ignored.
                var extra = f.Keys.Select(k => k.Value!).FirstOrDefault(k => k is not ("layers" or "gain" or "pan"));
                if (extra != null)
                {
                    throw Error(f.LineOf(extra), $"{what} has 'layers', so '{extra}' belongs inside a layer");
                }

                var list = layersNode.AsSequence(f.Subject("layers"));
                if (list.Count == 0)
                {
                    throw Error(list, $"{what} needs at least one layer");
                }

                // Seeds are mixed once more with the layer's index so that the layers of one
                // instrument differ. The single-layer form below uses the instrument's seed as it
                // is.
                layers = list
                    .Select((n, i) => Layer(n, $"layer {i + 1} of {what}", instrument: true, Rng.Mix(instrumentSeed, (ulong)i)))
                    .ToList();
            }
            else
            {
                // One layer written straight into the instrument; its gain and pan are the instrument's.
                layers = new List<Layer> { Layer(node, what, instrument: true, instrumentSeed, singleLayerShorthand: true) };
            }

            return new Instrument(name, gain, pan, layers);
        }

        /// <summary>
        /// Shared by effects and instruments. The instrument flag decides where pitch and length
        /// come from: an effect layer states its own, an instrument's layers get them from the
        /// notes. With singleLayerShorthand the node is the instrument's own mapping, so its gain
        /// and pan are already taken.
        /// </summary>
        private Layer Layer(YamlNode node, string what, bool instrument, ulong layerSeed, bool singleLayerShorthand = false)
        {
            var f = singleLayerShorthand ? new YamlFields(node, what, InstrumentKeys) : new YamlFields(node, what, LayerKeys);
            // Choice would quietly fall back to sine, so the key's presence is tested first. The
            // node is kept to give the message about a missing "freq" its place.
            var waveNode = f.Get("wave") ?? throw Error(node, $"{what} needs \"wave\" (one of {string.Join(", ", Waves.Keys)})");
            var wave = f.Choice("wave", Waveform.Sine, Waves, "wave");
            var noise = wave is Waveform.Noise or Waveform.Pink;

            // A setting that the chosen waveform does not use is an error, so a leftover
            // "pulse_width" on a sine is reported where it would otherwise do nothing.
            RejectUnless(f, wave == Waveform.Square, "square", "pulse_width");
            RejectUnless(f, wave == Waveform.Mallet, "mallet", "material", "partials", "ring", "hardness", "strike");
            RejectUnless(f, wave == Waveform.Fm, "fm", "ratio", "index", "index_decay");
            if (noise)
            {
                foreach (var key in new[] { "freq", "transpose", "detune", "sweep", "vibrato" })
                {
                    if (f.Has(key))
                    {
                        throw Error(f.LineOf(key), $"'{key}' has no meaning for noise; shape noise with a filter");
                    }
                }
            }

            // Stays null for noise, which has no pitch, and for instruments, whose pitch is set by
            // each note. A pitched effect layer must have it.
            double? frequency = null;
            if (instrument)
            {
                if (f.Has("freq"))
                {
                    throw Error(f.LineOf("freq"), "an instrument's pitch comes from its notes; use 'transpose' or 'detune' instead of 'freq'");
                }

                if (f.Has("length"))
                {
                    throw Error(f.LineOf("length"), "an instrument's notes say how long they are held; 'length' only applies to effects");
                }
            }
            else if (!noise)
            {
                frequency = f.Frequency("freq") ?? throw Error(waveNode, $"{what} needs \"freq\" (Hz or a note name like A4)");
            }

            var sweep = f.Get("sweep") is { } sweepNode ? PitchSweep(sweepNode, instrument) : null;
            // Mallet and Fm are null unless the waveform is theirs. In the shorthand form gain and
            // pan are set to 1 and 0, because the instrument already holds the written values;
            // reading them again would put a gain of 0.5 on both the instrument and its layer. The
            // seed is tested with Has, since 0 is a valid seed and could not serve as a mark for a
            // missing one.
            return new Layer
            {
                Wave = wave,
                Frequency = frequency,
                Transpose = f.Number("transpose", 0, -48, 48),
                Detune = f.Number("detune", 0, -1200, 1200),
                PulseWidth = f.Number("pulse_width", 0.5, 0.05, 0.95),
                Mallet = wave == Waveform.Mallet ? Mallet(f) : null,
                Fm = wave == Waveform.Fm
                    ? new FmSettings
                    {
                        Ratio = f.Number("ratio", 1, 0.01, 32),
                        Index = f.Number("index", 1, 0, 50),
                        IndexDecay = f.Number("index_decay", 0, 0, 30, Unit.Seconds),
                    }
                    : null,
                Envelope = Envelope(f.Get("envelope"), wave == Waveform.Mallet ? MalletEnvelope : new EnvelopeSettings()),
                Gain = singleLayerShorthand ? 1 : f.Number("gain", 1, 0, 16, Unit.Gain),
                Pan = singleLayerShorthand ? 0 : f.Number("pan", 0, -1, 1),
                Start = f.Number("start", 0, 0, 30, Unit.Seconds),
                Length = f.OptionalNumber("length", 0, 30, Unit.Seconds),
                Sweep = sweep,
                Filter = f.Get("filter") is { } filter ? Filter(filter) : null,
                Vibrato = f.Get("vibrato") is { } vibrato ? Modulation(vibrato, "\"vibrato\"", 0, 12) : null,
                Tremolo = f.Get("tremolo") is { } tremolo ? Modulation(tremolo, "\"tremolo\"", 0, 1) : null,
                Seed = f.Has("seed") ? (ulong)f.Integer("seed", 0, 0, int.MaxValue) : layerSeed,
            };
        }

        /// <summary>
        /// Does nothing when the keys are allowed; otherwise the first key of the list that is
        /// present is reported at its own line, so the order of the arguments decides which of
        /// several is named.
        /// </summary>
        private void RejectUnless(YamlFields f, bool allowed, string wave, params string[] keys)
        {
            if (allowed)
            {
                return;
            }

            foreach (var key in keys)
            {
                if (f.Has(key))
                {
                    throw Error(f.LineOf(key), $"'{key}' only applies to wave: {wave}");
                }
            }
        }

        /// <summary>
        /// Takes the layer's own fields, since the mallet keys stand beside "wave" and not in a
        /// mapping of their own.
        /// </summary>
        private MalletSettings Mallet(YamlFields f)
        {
            var material = f.Text("material")?.ToLowerInvariant() ?? "marimba";
            IReadOnlyList<Partial> partials;
            if (f.Get("partials") is { } partialsNode)
            {
                if (f.Has("material"))
                {
                    throw Error(f.LineOf("material"), "give either 'material' or 'partials', not both");
                }

                // This name is stored in the result and is also what DefaultRing receives below,
                // where it supplies the ring time if the file gives none.
                material = "custom";
                partials = Partials(partialsNode);
            }
            else if (!Materials.Partials.TryGetValue(material, out var preset))
            {
                // The material's node is taken as present, which holds as long as the default
                // "marimba" is a key of Materials.Partials; then just a written name can fail the
                // lookup.
                throw Error(f.Get("material")!, ContentWording.UnknownValue("material", material, Materials.Partials.Keys));
            }
            else
            {
                partials = preset;
            }

            return new MalletSettings
            {
                Material = material,
                Partials = partials,
                Decay = f.Number("ring", Materials.DefaultRing(material), 0.01, 20, Unit.Seconds),
                Hardness = f.Number("hardness", 0.5, 0, 1),
                Strike = f.Number("strike", 0, 0, 4, Unit.Gain),
            };
        }

        private List<Partial> Partials(YamlNode node)
        {
            var list = node.AsSequence("\"partials\"");
            if (list.Count == 0)
            {
                throw Error(list, "'partials' needs at least one partial");
            }

            return list.Select(child =>
            {
                var p = new YamlFields(child, "a partial", new[] { "ratio", "gain", "ring" });
                // Number would silently use 1 for a missing ratio, so its presence is checked
                // beforehand.
                if (!p.Has("ratio"))
                {
                    throw Error(child, "a partial needs \"ratio\" (its frequency as a multiple of the note)");
                }

                return new Partial(p.Number("ratio", 1, 0.1, 64), p.Number("gain", 1, 0, 4, Unit.Gain), p.Number("ring", 1, 0.01, 4));
            }).ToList();
        }

        private EnvelopeSettings Envelope(YamlNode? node, EnvelopeSettings defaults)
        {
            if (node == null)
            {
                // The defaults object is handed out as it is, so mallet layers without an envelope
                // share the one static MalletEnvelope instance.
                return defaults;
            }

            var f = new YamlFields(node, "\"envelope\"", new[] { "attack", "hold", "decay", "sustain", "release", "curve" });
            // Missing keys are filled one by one from the defaults. A mallet envelope that gives
            // just "release: 0.3" keeps attack 0.001, decay 0 and sustain 1.
            return new EnvelopeSettings
            {
                Attack = f.Number("attack", defaults.Attack, 0, 30, Unit.Seconds),
                Hold = f.Number("hold", defaults.Hold, 0, 30, Unit.Seconds),
                Decay = f.Number("decay", defaults.Decay, 0, 30, Unit.Seconds),
                Sustain = f.Number("sustain", defaults.Sustain, 0, 1, Unit.Gain),
                Release = f.Number("release", defaults.Release, 0, 30, Unit.Seconds),
                Curve = f.Choice("curve", defaults.Curve, Curves, "curve"),
            };
        }

        private PitchSweep PitchSweep(YamlNode node, bool instrument)
        {
            var f = new YamlFields(node, "\"sweep\"", new[] { "to", "semitones", "time", "curve" });
            // The two sides are equal when both keys are there or neither is, so this one test
            // covers both mistakes. Track uses the same form for "notes" and "chords".
            if (f.Has("to") == f.Has("semitones"))
            {
                throw Error(node, "a pitch sweep needs either 'to' (a frequency) or 'semitones'");
            }

            if (instrument && f.Has("to"))
            {
                throw Error(f.LineOf("to"), "an instrument's sweep follows the note; use 'semitones' instead of 'to'");
            }

            // The target not chosen keeps its neutral value: ToHz is null when "semitones" is
            // given, and Semitones is 0 when "to" is given. Time stays null if the file leaves it
            // out.
            return new PitchSweep
            {
                ToHz = f.Frequency("to"),
                Semitones = f.Number("semitones", 0, -96, 96),
                Time = f.OptionalNumber("time", 0.001, 30, Unit.Seconds),
                Curve = f.Choice("curve", Curve.Exponential, Curves, "curve"),
            };
        }

        private FilterSettings Filter(YamlNode node)
        {
            var f = new YamlFields(node, "\"filter\"", new[] { "type", "cutoff", "resonance", "keytrack", "sweep" });
            // Checked here because Choice below would otherwise turn a missing type into a
            // lowpass.
            if (!f.Has("type"))
            {
                throw Error(node, "a filter needs \"type\" (lowpass, highpass or bandpass)");
            }

            var cutoff = f.Frequency("cutoff") ?? throw Error(node, "a filter needs \"cutoff\" (Hz)");
            // Both stay null without a "sweep" mapping. With one, sweepTo is required and
            // sweepTime may still be null, so sweepTo tells whether the cutoff moves.
            double? sweepTo = null;
            double? sweepTime = null;
            var sweepCurve = Curve.Exponential;
            if (f.Get("sweep") is { } sweepNode)
            {
                var s = new YamlFields(sweepNode, "the filter's \"sweep\"", new[] { "to", "time", "curve" });
                sweepTo = s.Frequency("to") ?? throw Error(sweepNode, "a cutoff sweep needs \"to\" (Hz)");
                sweepTime = s.OptionalNumber("time", 0.001, 30, Unit.Seconds);
                sweepCurve = s.Choice("curve", Curve.Exponential, Curves, "curve");
            }

            return new FilterSettings
            {
                Type = f.Choice("type", FilterType.LowPass, FilterTypes, "filter type"),
                Cutoff = cutoff,
                Resonance = f.Number("resonance", 0.707, 0.1, 30),
                KeyTrack = f.Number("keytrack", 0, 0, 1),
                SweepTo = sweepTo,
                SweepTime = sweepTime,
                SweepCurve = sweepCurve,
            };
        }

        /// <summary>
        /// Vibrato and tremolo share this reader and differ in the allowed depth: up to 12 for
        /// vibrato, up to 1 for tremolo. Depth defaults to 0, so it has to be written for the
        /// modulation to have any.
        /// </summary>
        private Modulation Modulation(YamlNode node, string what, double minDepth, double maxDepth)
        {
            var f = new YamlFields(node, what, new[] { "rate", "depth", "delay" });
            return new Modulation
            {
                Rate = f.Number("rate", 5, 0.01, 40, Unit.Hertz),
                Depth = f.Number("depth", 0, minDepth, maxDepth),
                Delay = f.Number("delay", 0, 0, 30, Unit.Seconds),
            };
        }

        /// <summary>
        /// Works in two stages: the notation is first turned into steps for one pass of the track,
        /// with times in beats from the track's own start, and then the steps are laid out once per
        /// repeat as note events.
        /// </summary>
        private void Track(
            YamlNode node,
            int index,
            IReadOnlyDictionary<string, Instrument> instruments,
            int beatsPerBar,
            double length,
            List<NoteEvent> into)
        {
            var what = $"track {index + 1}";
            var f = new YamlFields(node, what, TrackKeys);
            var instrumentName = f.Text("instrument") ?? throw Error(node, $"{what} needs \"instrument\"");
            if (!instruments.TryGetValue(instrumentName, out var instrument))
            {
                throw Error(f.Get("instrument")!, $"{what} plays '{instrumentName}', which is not among the instruments ({string.Join(", ", instruments.Keys)})");
            }

            if (f.Has("notes") == f.Has("chords"))
            {
                throw Error(node, $"{what} needs either 'notes' or 'chords'");
            }

            if (f.Has("notes") && (f.Has("pattern") || f.Has("lowest")))
            {
                throw Error(f.LineOf(f.Has("pattern") ? "pattern" : "lowest"), "'pattern' and 'lowest' go with 'chords', not 'notes'");
            }

            // The lowest-ranking velocity: one written on a note or chord replaces it, and one
            // written on a pattern step replaces that in turn.
            var velocity = f.Number("velocity", 0.8, 0, 1);
            var steps = new List<(int[] Midis, double Start, double Beats, double Velocity)>();
            double trackLength;
            if (f.Get("notes") is { } notesNode)
            {
                trackLength = NoteSteps(notesNode, beatsPerBar, velocity, steps);
            }
            else
            {
                trackLength = ChordSteps(f, beatsPerBar, velocity, steps);
            }

            var repeat = f.Integer("repeat", 1, 1, 256);
            var start = f.Number("start", 0, 0, length);
            // Trailing rests count, since trackLength includes them. A start of 4 with 3 repeats
            // of 8 beats ends at 28 and fits into 32. The small tolerance absorbs rounding when
            // fractional beats are summed.
            var end = start + repeat * trackLength;
            if (end > length + 1e-6)
            {
                throw Error(node, $"{what} lasts until beat {Notation.Format(end)}, past the music's end at beat {Notation.Format(length)}");
            }

            var transpose = f.Integer("transpose", 0, -48, 48);
            var gain = f.Number("gain", 1, 0, 16, Unit.Gain);
            var pan = f.Number("pan", 0, -1, 1);
            var gate = f.Number("gate", 0.9, 0.05, 1);
            var humanize = f.Number("humanize", 0, 0, 1);
            var strum = f.Number("strum", 0, 0, 0.2, Unit.Seconds);
            // Each track has its own generator, seeded by its index, so editing the notes of one
            // track leaves the unevenness of the others alone.
            var rng = new Rng(Rng.Mix(seed, 5000 + (ulong)index));
            for (var r = 0; r < repeat; r++)
            {
                // The random values are drawn once per step and not per note, so the notes of a
                // chord move together. The shift is drawn before the velocity, and both are drawn
                // anew in each repeat; changing the order or number of draws would change the
                // timing of existing music.
                foreach (var step in steps)
                {
                    // A touch of unevenness, the same on every render: up to 15 ms early or late and 15 % in velocity.
                    var shift = humanize > 0 ? rng.NextSigned() * humanize * 0.015 : 0;
                    var velocityScale = humanize > 0 ? 1 + rng.NextSigned() * humanize * 0.15 : 1;
                    for (var j = 0; j < step.Midis.Length; j++)
                    {
                        var note = step.Midis[j] + transpose;
                        // The single check for the MIDI range. It runs on the final note, so it
                        // also catches chord and pattern notes that went too high before any
                        // transposing.
                        if (note is < 0 or > 127)
                        {
                            throw Error(node, $"{what} transposes a note out of range");
                        }

                        // With start 4, repeat index 1, a track of 8 beats and a step at 2.5,
                        // StartBeat is 14.5. The shift stays apart because it is in seconds while
                        // the rest is in beats: with a strum of 0.02 the third note of a chord
                        // comes 0.04 s later than the first. Velocity is clamped because the
                        // unevenness can lift a full velocity above 1.
                        into.Add(new NoteEvent
                        {
                            Instrument = instrument,
                            Midi = note,
                            StartBeat = start + r * trackLength + step.Start,
                            // Strummed chords sound one note after another, in the order written.
                            StartShiftSeconds = shift + j * strum,
                            Beats = step.Beats,
                            Velocity = Math.Clamp(step.Velocity * velocityScale, 0, 1),
                            Gate = gate,
                            Gain = gain,
                            Pan = pan,
                        });
                    }
                }
            }
        }

        /// <summary>
        /// Accepts one text or a list of texts and gathers the tokens of all items in one list, so
        /// a long part can be split over several lines while each token keeps its line for
        /// messages.
        /// </summary>
        private List<NotationToken> Tokens(YamlNode node, string what)
        {
            var tokens = new List<NotationToken>();
            if (node is YamlSequence sequence)
            {
                foreach (var item in sequence)
                {
                    AddTokens(item, what, tokens);
                }
            }
            else
            {
                AddTokens(node, what, tokens);
            }

            return tokens;
        }

        private void AddTokens(YamlNode node, string what, List<NotationToken> into)
        {
            var scalar = node as YamlScalar ?? throw node.WrongType(what, "text or a list of text lines");
            // An empty value counts as empty text, so it reaches the tokenizer without a null.
            var text = scalar.Value ?? string.Empty;
            // A block scalar ("|") starts on the line after its indicator.
            var firstLine = scalar.Line +
                (scalar.Block ? 1 : 0);
            Notation.Tokenize(text, firstLine, into);
        }

        /// <summary>
        /// Adds one entry per sounding step and returns the length of one pass in beats, rests
        /// included.
        /// </summary>
        private double NoteSteps(YamlNode node, int beatsPerBar, double velocity, List<(int[], double, double, double)> into)
        {
            var tokens = Tokens(node, "\"notes\"");
            var steps = Notation.Steps(tokens, 1, beatsPerBar, (line, problem) => Error(line, problem));
            var beat = 0.0;
            foreach (var step in steps)
            {
                if (!step.IsRest)
                {
                    // Names joined by '+' sound together: C4+E4+G4 gives three notes with one
                    // start and one length. ToArray parses them at once, so a bad name is reported
                    // here.
                    var midis = step.Head.Split('+').Select(name =>
                        NoteNames.TryParse(name, out var midi)
                            ? midi
                            : throw Error(step.Line, $"bad note name '{name}' (expected a letter A-G, an optional # or b, and an octave, like C4, F#3 or Bb2; 'r' is a rest)"))
                        .ToArray();
                    into.Add((midis, beat, step.Beats, step.Velocity ?? velocity));
                }

                beat += step.Beats;
            }

            return beat;
        }

        /// <summary>
        /// Like NoteSteps, but each step names a chord, which is either struck whole or played
        /// through the pattern. The returned length again includes rests.
        /// </summary>
        private double ChordSteps(YamlFields f, int beatsPerBar, double velocity, List<(int[], double, double, double)> into)
        {
            var chordSteps = Notation.Steps(Tokens(f.Get("chords")!, "\"chords\""), beatsPerBar, beatsPerBar, (line, problem) => Error(line, problem));
            var lowest = 48;
            // Without "lowest" the parse is skipped and the value stays 48. If the parse fails its
            // output is not used, because the error is thrown.
            if (f.Text("lowest") is { } lowestText && !NoteNames.TryParse(lowestText, out lowest))
            {
                throw Error(f.Get("lowest")!, $"bad note name '{lowestText}' for 'lowest'");
            }

            List<NotationStep>? pattern = null;
            if (f.Get("pattern") is { } patternNode)
            {
                pattern = Notation.Steps(Tokens(patternNode, "\"pattern\""), 1, null, (line, problem) => Error(line, problem));
                // PlayPattern indexes into the pattern straight away and takes the remainder by
                // its count, so it must not be empty.
                if (pattern.Count == 0)
                {
                    throw Error(patternNode, "the pattern is empty");
                }
            }

            var beat = 0.0;
            foreach (var step in chordSteps)
            {
                if (!step.IsRest)
                {
                    if (!Chord.TryParse(step.Head, out var chord))
                    {
                        throw Error(step.Line, $"bad chord '{step.Head}' (a root like C, F# or Bb, then one of: {Chord.KnownQualities})");
                    }

                    // Finds the first note at or above lowest with the chord's root. The remainder
                    // is negative in C# when the difference is, hence the added 12 and the second
                    // remainder. For lowest 50 and pitch class 0: -50 % 12 is -2, plus 12 is 10,
                    // and the root is 60.
                    var root = lowest + (((chord.RootPitchClass - lowest) % 12) + 12) % 12;
                    if (pattern == null)
                    {
                        into.Add((chord.Notes(root), beat, step.Beats, step.Velocity ?? velocity));
                    }
                    else
                    {
                        // The pattern starts again from its first step with every chord, even if
                        // the chord before cut it short.
                        PlayPattern(pattern, chord, root, beat, step.Beats, step.Velocity ?? velocity, into);
                    }
                }

                beat += step.Beats;
            }

            return beat;
        }

        /// <summary>
        /// Repeats the pattern for as long as the chord lasts and cuts the final step to fit. With
        /// steps of 1.5 beats under a chord of 4, they start at 0, 1.5 and 3, and the last one
        /// lasts 1 beat.
        /// </summary>
        private void PlayPattern(List<NotationStep> pattern, Chord chord, int root, double start, double beats, double velocity, List<(int[], double, double, double)> into)
        {
            var at = 0.0;
            // The margin keeps rounding in the summed beats from adding a sliver of a note at the
            // end. The loop ends because at grows, so the pattern's steps must add up to more than
            // zero beats.
            for (var i = 0; at < beats - 1e-9; i = (i + 1) % pattern.Count)
            {
                var step = pattern[i];
                var length = Math.Min(step.Beats, beats - at);
                if (!step.IsRest)
                {
                    // Degrees count from 1 and are turned into distances from the root by the
                    // chord, so the same pattern fits any chord. Degrees joined by '+' sound
                    // together.
                    var midis = step.Head.Split('+').Select(text =>
                        int.TryParse(text, out var degree) && degree is >= 1 and <= 22
                            ? root + chord.Degree(degree)
                            : throw Error(step.Line, $"bad degree '{text}' in the pattern (1 is the root, 3 the third, 5 the fifth, 8 the octave, up to 22)"))
                        .ToArray();
                    into.Add((midis, start + at, length, step.Velocity ?? velocity));
                }

                // Advances by the full step even if the note was cut; at then reaches or passes
                // the chord's end and the loop stops.
                at += step.Beats;
            }
        }
    }
}
