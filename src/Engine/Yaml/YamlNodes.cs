using System.Collections;
using System.Globalization;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Content;

namespace Storyleaf.Engine.Yaml;

/// <summary>
/// A piece of a content file read as YAML: a mapping, a list or a single value. Each knows its
/// file and line, so whoever reads it can say where a mistake is, in the one wording of
/// <see cref="ContentWording"/>.
/// </summary>
public abstract class YamlNode
{
    private protected YamlNode(string file, int line)
    {
        File = file;
        Line = line;
    }

    /// <summary>The file, as it is named in messages.</summary>
    public string File { get; }

    /// <summary>The 1-based line where the node starts.</summary>
    public int Line { get; }

    /// <summary>How a message names what stands here: "a list", "a mapping", a quoted value, "empty".</summary>
    public abstract string Describe();

    public ContentLoadException Error(string problem) => new(File, Line, problem);

    /// <summary>"<paramref name="subject"/> must be <paramref name="expected"/>, not …" at this node.</summary>
    public ContentLoadException WrongType(string subject, string expected) =>
        Error(ContentWording.WrongType(subject, expected, Describe()));

    public YamlMapping AsMapping(string subject) => this as YamlMapping ?? throw WrongType(subject, ContentWording.MappingShape);

    public YamlSequence AsSequence(string subject) => this as YamlSequence ?? throw WrongType(subject, ContentWording.ListShape);

    public YamlScalar AsScalar(string subject) => this as YamlScalar ?? throw WrongType(subject, ContentWording.ValueShape);

    /// <summary>The value written in place, as text ("" when nothing is written).</summary>
    public string Text(string subject) => AsScalar(subject).Value;

    /// <summary>A finite number, with the units its kind of quantity may carry.</summary>
    public double Number(string subject, Unit unit = Unit.Plain)
    {
        return this is YamlScalar scalar && Units.TryParse(scalar.Value, unit, out var value) ? value : throw WrongType(subject, Units.Describe(unit));
    }

    /// <summary>true or false, in any case; never yes/no, which read as text in today's YAML.</summary>
    public bool Flag(string subject) => (this as YamlScalar)?.Value.ToLowerInvariant() switch
    {
        "true" => true,
        "false" => false,
        _ => throw WrongType(subject, "true or false"),
    };
}

/// <summary>A value written in place.</summary>
public sealed class YamlScalar : YamlNode
{
    internal YamlScalar(string file, int line, string value, bool quoted, bool block)
        : base(file, line)
    {
        Value = value;
        Quoted = quoted;
        Block = block;
    }

    /// <summary>The text ("" when nothing is written).</summary>
    public string Value { get; }

    /// <summary>Written in '…' or "…": never a number or null, whatever it says.</summary>
    public bool Quoted { get; }

    /// <summary>Written as a "|" or ">" block, which starts on the line after its indicator.</summary>
    public bool Block { get; }

    /// <summary>Nothing, "~" or null, unquoted.</summary>
    public bool IsNull => !Quoted && Value is "" or "~" or "null" or "Null" or "NULL";

    public override string Describe() => IsNull ? "empty" : ContentWording.Quote(Value);
}

/// <summary>A list.</summary>
public sealed class YamlSequence : YamlNode, IReadOnlyList<YamlNode>
{
    private readonly List<YamlNode> items = new();

    internal YamlSequence(string file, int line)
        : base(file, line)
    {
    }

    public int Count => items.Count;

    public YamlNode this[int index] => items[index];

    public override string Describe() => Count == 0 ? "an empty list" : $"a list of {Count}";

    public IEnumerator<YamlNode> GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void Add(YamlNode item) => items.Add(item);
}

/// <summary>One "key: value" of a mapping.</summary>
public readonly record struct YamlEntry(YamlScalar Key, YamlNode Value);

/// <summary>"key: value" lines (or { key: value }), in file order; every key is a single value, and none is written twice.</summary>
public sealed class YamlMapping : YamlNode
{
    private readonly List<YamlEntry> entries = new();

    internal YamlMapping(string file, int line)
        : base(file, line)
    {
    }

    public IReadOnlyList<YamlEntry> Entries => entries;

    public YamlNode? this[string key]
    {
        get
        {
            foreach (var entry in entries)
            {
                if (entry.Key.Value == key)
                {
                    return entry.Value;
                }
            }

            return null;
        }
    }

    public override string Describe() => "a mapping";

    internal void Add(YamlScalar key, YamlNode value) => entries.Add(new YamlEntry(key, value));
}

/// <summary>What kind of quantity a number is, which decides the units it may carry.</summary>
public enum Unit
{
    /// <summary>A bare number.</summary>
    Plain,

    /// <summary>Seconds, or "ms"/"s".</summary>
    Seconds,

    /// <summary>A linear level, or decibels with "dB".</summary>
    Gain,

    /// <summary>Hz, or "Hz"/"kHz".</summary>
    Hertz,
}

/// <summary>Numbers as content writes them: invariant culture, finite, with a unit where the quantity has one.</summary>
public static class Units
{
    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the "#" may be left out); null for anything else.</summary>
    public static Color? TryParseHexColor(string text)
    {
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            return null;
        }

        if (hex.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        return new Color((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    public static string Describe(Unit unit) => unit switch
    {
        Unit.Seconds => "a time in seconds (like 0.25 or 250 ms)",
        Unit.Gain => "a level (like 0.5 or -6 dB)",
        Unit.Hertz => "a frequency (like 440 or 2 kHz)",
        _ => "a number",
    };

    public static bool TryParse(string text, Unit unit, out double value)
    {
        value = 0;
        var trimmed = text.Trim();
        var split = trimmed.Length;
        while (split > 0 && char.IsLetter(trimmed[split - 1]))
        {
            split--;
        }

        var suffix = trimmed[split..].ToLowerInvariant();
        if (!double.TryParse(trimmed[..split].TrimEnd(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number) ||
            !double.IsFinite(number))
        {
            return false;
        }

        (value, var known) = (unit, suffix) switch
        {
            (_, "") => (number, true),
            (Unit.Seconds, "s") => (number, true),
            (Unit.Seconds, "ms") => (number / 1000, true),
            (Unit.Gain, "db") => (Math.Pow(10, number / 20), true),
            (Unit.Hertz, "hz") => (number, true),
            (Unit.Hertz, "khz") => (number * 1000, true),
            _ => (0, false),
        };
        return known;
    }
}
