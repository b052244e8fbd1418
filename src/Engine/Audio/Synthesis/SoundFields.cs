using Storyleaf.Engine.Yaml;

namespace Storyleaf.Engine.Audio.Synthesis;

/// <summary>What sound descriptions read beyond plain YAML fields.</summary>
internal static class SoundFields
{
    /// <summary>A frequency in Hz or a note name such as A4.</summary>
    public static double? Frequency(this YamlFields fields, string key)
    {
        if (fields.Get(key) is not { } node)
        {
            return null;
        }

        var text = node.Text(fields.Subject(key));
        if (NoteNames.TryParse(text, out var midi))
        {
            return NoteNames.Frequency(midi);
        }

        if (!Units.TryParse(text, Unit.Hertz, out var value))
        {
            throw node.WrongType(fields.Subject(key), "a frequency in Hz or a note name like C4 or F#3");
        }

        fields.CheckRange(node, key, value, 1, 20000, Unit.Hertz);
        return value;
    }
}
