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

        var text = fields.Source.Scalar(node, $"'{key}'");
        if (NoteNames.TryParse(text, out var midi))
        {
            return NoteNames.Frequency(midi);
        }

        if (!YamlFields.TryNumber(text, Unit.Hertz, out var value))
        {
            throw fields.Source.Error(node, $"'{key}' must be a frequency in Hz or a note name like C4 or F#3, not '{text}'");
        }

        fields.CheckRange(node, key, value, 1, 20000, Unit.Hertz, text);
        return value;
    }
}
