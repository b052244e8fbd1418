/*
 * Flattens a mapping and whatever it merges through "<<" into one dictionary when constructed, so
 * the typed reads afterwards are plain lookups by exact, case-sensitive name. Each typed read
 * fetches the node, lets the node parse itself under the wording from Subject, then checks range
 * or choice where one applies. An absent field gives null or the caller's fallback, while a field
 * present but wrong throws a ContentLoadException carrying the node's own file and line.
 */
using System.Globalization;
using Storyleaf.Engine.Content;

namespace Storyleaf.Engine.Yaml;

/// <summary>
/// The fields of one mapping, checked against the names its reader knows, with typed and
/// range-checked reads. Every mistake is said in the one wording of <see cref="ContentWording"/>.
/// </summary>
public sealed class YamlFields
{
    public const string MergeKey = "<<";

    private readonly Dictionary<string, YamlEntry> entries = new(StringComparer.Ordinal);

    /// <param name="node">What should be a mapping.</param>
    /// <param name="what">How messages name it ("clip 'Idle'", "a layer").</param>
    /// <param name="known">The field names it may hold; null takes any.</param>
    public YamlFields(YamlNode node, string what, IReadOnlyCollection<string>? known = null)
    {
        Node = node.AsMapping(what);
        What = what;
        // Merges wait until the mapping's own fields are stored, so a written field wins wherever
        // "<<" stands among them.
        var merges = new List<YamlNode>();
        foreach (var entry in Node.Entries)
        {
            if (entry.Key.Value == MergeKey)
            {
                merges.Add(entry.Value);
                continue;
            }

            entries[entry.Key.Value] = entry;
        }

        // "<<: *anchor" copies the fields of another mapping that are not written here, so a
        // part can start from another one and change only what differs.
        foreach (var merge in merges)
        {
            // "<<" takes one mapping or a list of them; a single node is wrapped so both run
            // through the same loop.
            foreach (var merged in merge as YamlSequence ?? (IReadOnlyList<YamlNode>)new[] { merge })
            {
                if (merged is not YamlMapping)
                {
                    throw merged.Error("\"<<\" must name a mapping, like \"<<: *name\"");
                }

                // The recursion resolves merges inside the merged mapping. It passes no known
                // names, so merged fields are checked once, by the loop below.
                foreach (var (key, entry) in new YamlFields(merged, what).entries)
                {
                    // TryAdd keeps what is already there: with "<<: [*a, *b]", a field in both
                    // comes from a.
                    entries.TryAdd(key, entry);
                }
            }
        }

        if (known == null)
        {
            return;
        }

        foreach (var entry in entries.Values)
        {
            if (!known.Contains(entry.Key.Value))
            {
                throw entry.Key.Error(ContentWording.UnknownField(entry.Key.Value, what, known));
            }
        }
    }

    public YamlMapping Node { get; }

    public string What { get; }

    public IEnumerable<YamlScalar> Keys => entries.Values.Select(e => e.Key);

    /// <summary>
    /// True for "key:" with nothing after it too, since that is stored as an empty scalar; Require
    /// accepts it likewise.
    /// </summary>
    public bool Has(string key) => entries.ContainsKey(key);

    public YamlNode? Get(string key) => entries.TryGetValue(key, out var entry) ? entry.Value : null;

    public YamlNode Require(string key) => Get(key) ?? throw Node.Error(ContentWording.MissingField(key, What));

    /// <summary>
    /// A merged field reports its line in the mapping it came from; an absent one, the line where
    /// this mapping starts.
    /// </summary>
    public int LineOf(string key) => entries.TryGetValue(key, out var entry) ? entry.Key.Line : Node.Line;

    /// <summary>How messages name the field: <c>"attack" in the envelope</c>.</summary>
    public string Subject(string key) => ContentWording.Field(key, What);

    public string? Text(string key) => Get(key)?.Text(Subject(key));

    public double Number(string key, double fallback, double min, double max, Unit unit = Unit.Plain) =>
        OptionalNumber(key, min, max, unit) ?? fallback;

    /// <summary>
    /// The value comes back in the base unit, so "250 ms" read as Seconds is 0.25, and min and max
    /// must be given in that unit.
    /// </summary>
    public double? OptionalNumber(string key, double min, double max, Unit unit = Unit.Plain)
    {
        if (Get(key) is not { } node)
        {
            return null;
        }

        var value = node.Number(Subject(key), unit);
        CheckRange(node, key, value, min, max, unit);
        return value;
    }

    public int Integer(string key, int fallback, int min, int max)
    {
        if (Get(key) is not { } node)
        {
            return fallback;
        }

        var text = node.Text(Subject(key));
        // Only digits with an optional leading sign pass: "-3" is read, while "1.0", "1e3" and an
        // empty value are refused.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw node.WrongType(Subject(key), "a whole number");
        }

        if (value < min || value > max)
        {
            throw node.Error($"{Subject(key)} must be from {min} to {max}, not {value}");
        }

        return value;
    }

    public bool Bool(string key, bool fallback) => Get(key)?.Flag(Subject(key)) ?? fallback;

    public T Choice<T>(string key, T fallback, IReadOnlyDictionary<string, T> choices, string what)
    {
        if (Get(key) is not { } node)
        {
            return fallback;
        }

        var text = node.Text(Subject(key));
        // The text is lowercased before the lookup, so choices needs lowercase keys unless its
        // comparer ignores case.
        if (choices.TryGetValue(text.ToLowerInvariant(), out var value))
        {
            return value;
        }

        throw node.Error(ContentWording.UnknownValue(what, text, choices.Keys));
    }

    /// <summary>
    /// Both bounds are inclusive. The node must be a scalar, because its text is quoted as the
    /// author wrote it, unit included.
    /// </summary>
    public void CheckRange(YamlNode node, string key, double value, double min, double max, Unit unit)
    {
        if (value >= min && value <= max)
        {
            return;
        }

        var text = ((YamlScalar)node).Value;
        if (value < 0 && min >= 0)
        {
            throw node.Error($"{Subject(key)} cannot be negative ({text})");
        }

        var (low, high) = unit == Unit.Gain
            ? ($"{FormatNumber(min)} ({Decibels(min)})", $"{FormatNumber(max)} ({Decibels(max)})")
            : (FormatNumber(min), FormatNumber(max));
        throw node.Error($"{Subject(key)} must be from {low} to {high}, not {text}");
    }

    private static string FormatNumber(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Zero has no finite logarithm, hence the word; 0.5 gives "-6.021 dB" and 1 gives "0 dB".
    /// </summary>
    private static string Decibels(double linear) =>
        linear <= 0 ? "silence" : FormatNumber(20 * Math.Log10(linear)) + " dB";
}
