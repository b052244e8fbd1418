using System.Globalization;
using Storyleaf.Engine.Content;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Storyleaf.Engine.Yaml;

/// <summary>What kind of quantity a number is, which decides the units it may carry.</summary>
internal enum Unit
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

/// <summary>Reads YAML into nodes and turns every problem into a ContentLoadException with a line.</summary>
internal sealed class YamlSource
{
    public YamlSource(string file) => File = file;

    public string File { get; }

    public static int Line(YamlNode node) => (int)node.Start.Line;

    public ContentLoadException Error(YamlNode node, string problem) => new(File, Line(node), problem);

    public ContentLoadException Error(int line, string problem) => new(File, line, problem);

    public YamlNode ParseRoot(string text)
    {
        var parser = new TrackingParser(text);
        var stream = new YamlStream();
        try
        {
            stream.Load(parser);
        }
        catch (YamlException e) when (e.Message.Contains("flow", StringComparison.Ordinal) && parser.OpenFlowLine is { } openLine)
        {
            throw new ContentLoadException(File, openLine, "YAML: a '[' or '{' is not closed: " + FirstLine(e.Message));
        }
        catch (YamlException e)
        {
            var line = (int)e.Start.Line;
            throw new ContentLoadException(File, line > 0 ? line : parser.StartLine, "YAML: " + FirstLine(e.Message));
        }
        catch (InvalidOperationException)
        {
            // The parser gives up this way on an unclosed bracket or brace.
            throw new ContentLoadException(File, Math.Max(1, parser.OpenFlowLine ?? parser.StartLine), "YAML: a '[' or '{' is not closed");
        }

        if (stream.Documents.Count == 0)
        {
            throw new ContentLoadException(File, 0, "the file is empty");
        }

        if (stream.Documents.Count > 1)
        {
            throw new ContentLoadException(File, Line(stream.Documents[1].RootNode), "only one YAML document is allowed");
        }

        return stream.Documents[0].RootNode;
    }

    public YamlFields Map(YamlNode node, string what, IReadOnlyCollection<string> known)
    {
        if (node is not YamlMappingNode mapping)
        {
            throw Error(node, $"{what} must be a set of 'key: value' lines");
        }

        var fields = new YamlFields(this, mapping, what);
        foreach (var key in fields.Keys)
        {
            if (!known.Contains(key.Value!))
            {
                var hint = Closest(key.Value!, known);
                throw Error(key, $"unknown key '{key.Value}' in {what}" +
                    (hint != null ? $" (did you mean '{hint}'?)" : $"; known keys: {string.Join(", ", known)}"));
            }
        }

        return fields;
    }

    public YamlSequenceNode Sequence(YamlNode node, string what) =>
        node as YamlSequenceNode ?? throw Error(node, $"{what} must be a list ('- ' lines or [a, b])");

    public string Scalar(YamlNode node, string what) =>
        node is YamlScalarNode { Value: { } value } ? value : throw Error(node, $"{what} must be a single value");

    private static string FirstLine(string message)
    {
        var end = message.IndexOf('\n');
        return end < 0 ? message : message[..end];
    }

    private static string? Closest(string key, IEnumerable<string> known)
    {
        string? best = null;
        var bestDistance = 3;
        foreach (var candidate in known)
        {
            var distance = Distance(key.ToLowerInvariant(), candidate);
            if (distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        return best;
    }

    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }

            (previous, current) = (current, previous);
        }

        return previous[b.Length];
    }
}

/// <summary>The keys of one YAML mapping, with typed and range-checked reads.</summary>
internal sealed class YamlFields
{
    private readonly YamlSource source;

    internal YamlSource Source => source;
    private readonly Dictionary<string, (YamlScalarNode Key, YamlNode Value)> entries = new(StringComparer.Ordinal);

    public YamlFields(YamlSource source, YamlMappingNode node, string what)
    {
        this.source = source;
        Node = node;
        What = what;
        var merges = new List<YamlNode>();
        foreach (var (key, value) in node.Children)
        {
            if (key is not YamlScalarNode { Value: { } name } scalar)
            {
                throw source.Error(key, $"a key in {what} must be a plain word");
            }

            if (name == MergeKey)
            {
                merges.Add(value);
                continue;
            }

            entries[name] = (scalar, value);
        }

        // "<<: *anchor" copies the keys of another mapping that are not written here, so a
        // layer can start from another one and change only what differs.
        foreach (var merge in merges)
        {
            var sources = merge is YamlSequenceNode list ? list.Children : (IList<YamlNode>)new[] { merge };
            foreach (var merged in sources)
            {
                if (merged is not YamlMappingNode mapping)
                {
                    throw source.Error(merged, "'<<' must name a mapping, like '<<: *name'");
                }

                foreach (var (key, value) in new YamlFields(source, mapping, what).entries)
                {
                    entries.TryAdd(key, value);
                }
            }
        }
    }

    public const string MergeKey = "<<";

    public YamlMappingNode Node { get; }

    public string What { get; }

    public IEnumerable<YamlScalarNode> Keys => entries.Values.Select(e => e.Key);

    public bool Has(string key) => entries.ContainsKey(key);

    public YamlNode? Get(string key) => entries.TryGetValue(key, out var entry) ? entry.Value : null;

    public YamlNode Require(string key) =>
        Get(key) ?? throw source.Error(Node, $"{What} needs '{key}'");

    public int LineOf(string key) => entries.TryGetValue(key, out var entry) ? YamlSource.Line(entry.Key) : YamlSource.Line(Node);

    public string? Text(string key) => Get(key) is { } node ? source.Scalar(node, $"'{key}'") : null;

    public double Number(string key, double fallback, double min, double max, Unit unit = Unit.Plain) =>
        OptionalNumber(key, min, max, unit) ?? fallback;

    public double? OptionalNumber(string key, double min, double max, Unit unit = Unit.Plain)
    {
        if (Get(key) is not { } node)
        {
            return null;
        }

        var text = source.Scalar(node, $"'{key}'");
        if (!TryNumber(text, unit, out var value))
        {
            throw source.Error(node, $"'{key}' must be {UnitText(unit)}, not '{text}'");
        }

        CheckRange(node, key, value, min, max, unit, text);
        return value;
    }

    public int Integer(string key, int fallback, int min, int max)
    {
        if (Get(key) is not { } node)
        {
            return fallback;
        }

        var text = source.Scalar(node, $"'{key}'");
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw source.Error(node, $"'{key}' must be a whole number, not '{text}'");
        }

        if (value < min || value > max)
        {
            throw source.Error(node, $"'{key}' must be from {min} to {max}, not {value}");
        }

        return value;
    }

    public bool Bool(string key, bool fallback)
    {
        if (Get(key) is not { } node)
        {
            return fallback;
        }

        return source.Scalar(node, $"'{key}'").ToLowerInvariant() switch
        {
            "true" or "yes" or "on" => true,
            "false" or "no" or "off" => false,
            var other => throw source.Error(node, $"'{key}' must be true or false, not '{other}'"),
        };
    }

    public T Choice<T>(string key, T fallback, IReadOnlyDictionary<string, T> choices, string what)
    {
        if (Get(key) is not { } node)
        {
            return fallback;
        }

        var text = source.Scalar(node, $"'{key}'");
        if (choices.TryGetValue(text.ToLowerInvariant(), out var value))
        {
            return value;
        }

        throw source.Error(node, $"unknown {what} '{text}'; known: {string.Join(", ", choices.Keys)}");
    }

    internal void CheckRange(YamlNode node, string key, double value, double min, double max, Unit unit, string text)
    {
        if (value >= min && value <= max)
        {
            return;
        }

        if (value < 0 && min >= 0)
        {
            throw source.Error(node, $"'{key}' cannot be negative ({text})");
        }

        var (low, high) = unit == Unit.Gain
            ? ($"{FormatNumber(min)} ({Decibels(min)})", $"{FormatNumber(max)} ({Decibels(max)})")
            : (FormatNumber(min), FormatNumber(max));
        throw source.Error(node, $"'{key}' must be from {low} to {high}, not {text}");
    }

    private static string FormatNumber(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Decibels(double linear) =>
        linear <= 0 ? "silence" : FormatNumber(20 * Math.Log10(linear)) + " dB";

    private static string UnitText(Unit unit) => unit switch
    {
        Unit.Seconds => "a time in seconds (like 0.25 or 250 ms)",
        Unit.Gain => "a level (like 0.5 or -6 dB)",
        Unit.Hertz => "a frequency (like 440 or 2 kHz)",
        _ => "a number",
    };

    internal static bool TryNumber(string text, Unit unit, out double value)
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

        switch (unit, suffix)
        {
            case (_, ""):
                value = number;
                return true;
            case (Unit.Seconds, "s"):
                value = number;
                return true;
            case (Unit.Seconds, "ms"):
                value = number / 1000;
                return true;
            case (Unit.Gain, "db"):
                value = Math.Pow(10, number / 20);
                return true;
            case (Unit.Hertz, "hz"):
                value = number;
                return true;
            case (Unit.Hertz, "khz"):
                value = number * 1000;
                return true;
            default:
                return false;
        }
    }
}
