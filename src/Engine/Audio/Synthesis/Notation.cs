using System.Globalization;

namespace Storyleaf.Engine.Audio.Synthesis;

/// <summary>Note names such as C4, F#3 or Bb2 (C4 is middle C, A4 is 440 Hz).</summary>
public static class NoteNames
{
    private static readonly int[] PitchClasses = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    /// <summary>Reads a note name into a MIDI number (C4 = 60); false when it is not one.</summary>
    public static bool TryParse(string text, out int midi)
    {
        midi = 0;
        var span = text.AsSpan().Trim();
        if (span.Length < 2)
        {
            return false;
        }

        var letter = char.ToUpperInvariant(span[0]);
        if (letter < 'A' || letter > 'G')
        {
            return false;
        }

        var pitch = PitchClasses[letter - 'A'];
        var rest = span[1..];
        if (rest.Length > 1 && (rest[0] == '#' || rest[0] == 'b'))
        {
            pitch += rest[0] == '#' ? 1 : -1;
            rest = rest[1..];
        }

        if (!int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) ||
            octave < -1 || octave > 9)
        {
            return false;
        }

        midi = (octave + 1) * 12 + pitch;
        return midi is >= 0 and <= 127;
    }

    public static double Frequency(int midi) => Frequency((double)midi);

    public static double Frequency(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}

/// <summary>A chord symbol such as C, Am, G7, Fmaj7 or Dsus4, and which notes its degrees are.</summary>
internal sealed record Chord(int RootPitchClass, string Quality, int[] Intervals)
{
    private static readonly Dictionary<string, int[]> Qualities = new(StringComparer.Ordinal)
    {
        [""] = new[] { 0, 4, 7 },
        ["m"] = new[] { 0, 3, 7 },
        ["7"] = new[] { 0, 4, 7, 10 },
        ["m7"] = new[] { 0, 3, 7, 10 },
        ["maj7"] = new[] { 0, 4, 7, 11 },
        ["6"] = new[] { 0, 4, 7, 9 },
        ["m6"] = new[] { 0, 3, 7, 9 },
        ["add9"] = new[] { 0, 4, 7, 14 },
        ["dim"] = new[] { 0, 3, 6 },
        ["aug"] = new[] { 0, 4, 8 },
        ["sus2"] = new[] { 0, 2, 7 },
        ["sus4"] = new[] { 0, 5, 7 },
    };

    public static string KnownQualities => "major (C), m, 7, m7, maj7, 6, m6, add9, dim, aug, sus2, sus4";

    public static bool TryParse(string text, out Chord chord)
    {
        chord = null!;
        if (text.Length == 0)
        {
            return false;
        }

        var letter = text[0];
        if (letter < 'A' || letter > 'G')
        {
            return false;
        }

        var pitch = PitchClasses(letter);
        var rest = text[1..];
        if (rest.StartsWith('#') || rest.StartsWith('b'))
        {
            pitch += rest[0] == '#' ? 1 : -1;
            rest = rest[1..];
        }

        if (!Qualities.TryGetValue(rest, out var intervals))
        {
            return false;
        }

        chord = new Chord(((pitch % 12) + 12) % 12, rest, intervals);
        return true;
    }

    /// <summary>All chord tones from a root MIDI note.</summary>
    public int[] Notes(int rootMidi) => Intervals.Select(i => rootMidi + i).ToArray();

    /// <summary>
    /// Semitones above the root of a degree: 1 root, 3 third, 5 fifth, 7 seventh, 8 octave,
    /// 10 the third an octave up, and so on. The third, fifth and seventh follow the chord.
    /// </summary>
    public int Degree(int degree)
    {
        var octave = (degree - 1) / 7;
        var step = (degree - 1) % 7;
        var minor = Quality is "m" or "m7" or "m6" or "dim";
        var semitones = step switch
        {
            0 => 0,
            1 => 2,
            2 => Quality switch
            {
                "sus2" => 2,
                "sus4" => 5,
                _ => minor ? 3 : 4,
            },
            3 => 5,
            4 => Quality switch
            {
                "dim" => 6,
                "aug" => 8,
                _ => 7,
            },
            5 => 9,
            _ => Quality switch
            {
                "7" or "m7" => 10,
                "maj7" => 11,
                "dim" => 9,
                _ => minor ? 10 : 11,
            },
        };
        return octave * 12 + semitones;
    }

    private static int PitchClasses(char letter) => letter switch
    {
        'C' => 0,
        'D' => 2,
        'E' => 4,
        'F' => 5,
        'G' => 7,
        'A' => 9,
        _ => 11,
    };
}

/// <summary>A word of a notes, chords or pattern string, with the line it is on.</summary>
internal readonly record struct NotationToken(string Text, int Line);

/// <summary>One step of a parsed line: a head (notes, a chord or degrees), a length in beats and an optional velocity.</summary>
internal readonly record struct NotationStep(string Head, double Beats, double? Velocity, int Line)
{
    public bool IsRest => Head is "r" or "R" or "-";
}

/// <summary>
/// The small language of tracks: words separated by spaces, "HEAD:BEATS@VELOCITY", where the
/// length is optional (the previous one is kept), "r" is a rest and "|" a bar line.
/// </summary>
internal static class Notation
{
    public static void Tokenize(string text, int firstLine, List<NotationToken> into)
    {
        var line = firstLine;
        var start = -1;
        for (var i = 0; i <= text.Length; i++)
        {
            var c = i < text.Length ? text[i] : ' ';
            var separator = char.IsWhiteSpace(c) || c == '|' || c == ',';
            if (separator && start >= 0)
            {
                into.Add(new NotationToken(text[start..i], line));
                start = -1;
            }

            if (c == '|')
            {
                into.Add(new NotationToken("|", line));
            }
            else if (c == '\n')
            {
                line++;
            }
            else if (!separator && start < 0)
            {
                start = i;
            }
        }
    }

    /// <summary>
    /// Splits words into steps and checks bar lines: when any are used, every bar must add up
    /// to <paramref name="beatsPerBar"/> (null leaves bar lines unchecked). Throws through
    /// <paramref name="fail"/> with the line of the fault.
    /// </summary>
    public static List<NotationStep> Steps(
        IReadOnlyList<NotationToken> tokens,
        double firstBeats,
        double? beatsPerBar,
        Func<int, string, Exception> fail)
    {
        var steps = new List<NotationStep>();
        var beats = firstBeats;
        var inBar = 0.0;
        var barLines = beatsPerBar != null && tokens.Any(t => t.Text == "|");
        var barStartLine = tokens.Count > 0 ? tokens[0].Line : 0;
        var barNumber = 1;
        foreach (var token in tokens)
        {
            if (token.Text == "|")
            {
                if (barLines && (steps.Count > 0 || inBar > 0))
                {
                    CheckBar(inBar, beatsPerBar!.Value, barNumber, token.Line, fail);
                    barNumber++;
                }

                inBar = 0;
                barStartLine = token.Line;
                continue;
            }

            var text = token.Text;
            double? velocity = null;
            var at = text.IndexOf('@');
            if (at >= 0)
            {
                var velocityText = text[(at + 1)..];
                if (!double.TryParse(velocityText, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ||
                    v < 0 || v > 1)
                {
                    throw fail(token.Line, $"bad velocity '{velocityText}' in '{token.Text}' (expected a number from 0 to 1, like C4:1@0.7)");
                }

                velocity = v;
                text = text[..at];
            }

            var colon = text.IndexOf(':');
            if (colon >= 0)
            {
                beats = ParseBeats(text[(colon + 1)..], token, fail);
                text = text[..colon];
            }

            if (text.Length == 0)
            {
                throw fail(token.Line, $"'{token.Text}' has no note before the ':'");
            }

            steps.Add(new NotationStep(text, beats, velocity, token.Line));
            inBar += beats;
        }

        if (barLines && inBar > 0)
        {
            CheckBar(inBar, beatsPerBar!.Value, barNumber, barStartLine, fail);
        }

        return steps;
    }

    private static void CheckBar(double inBar, double beatsPerBar, int barNumber, int line, Func<int, string, Exception> fail)
    {
        if (Math.Abs(inBar - beatsPerBar) > 1e-6)
        {
            throw fail(line, $"bar {barNumber} lasts {Format(inBar)} beats, but a bar has {Format(beatsPerBar)}");
        }
    }

    private static double ParseBeats(string text, NotationToken token, Func<int, string, Exception> fail)
    {
        double value;
        var slash = text.IndexOf('/');
        var ok = slash < 0
            ? double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            : TryFraction(text, slash, out value);
        if (!ok)
        {
            throw fail(token.Line, $"bad length '{text}' in '{token.Text}' (expected beats, like 1, 0.5 or 1/3)");
        }

        if (value <= 0)
        {
            throw fail(token.Line, $"the length of '{token.Text}' must be more than 0 beats");
        }

        return value;
    }

    private static bool TryFraction(string text, int slash, out double value)
    {
        value = 0;
        if (!double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var top) ||
            !double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var bottom) ||
            bottom == 0)
        {
            return false;
        }

        value = top / bottom;
        return true;
    }

    public static string Format(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
