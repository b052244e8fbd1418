using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Storyleaf.Engine.Logging;

namespace Storyleaf.Engine.Storage;

/// <summary>
/// Reading and writing the game's JSON records. Records are plain classes whose public fields
/// are the keys. Written files are pretty-printed and pure ASCII: every other character is
/// written as a \uXXXX escape, so they read back exactly. Reading is forgiving: a broken file
/// is moved aside and reads as empty, and an entry of a list that does not fit its record
/// (a missing required key, a wrong type) is skipped with a warning while the rest loads.
/// </summary>
public static class JsonFile
{
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Pretty-printed ASCII JSON text of the record.</summary>
    public static string Serialize<T>(T record) => EscapeNonAscii(JsonSerializer.Serialize(record, WriteOptions));

    /// <summary>Writes the record atomically; false (after an error) when the disk refused.</summary>
    public static bool Write<T>(string path, T record) =>
        AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(Serialize(record)));

    /// <summary>
    /// The record stored at the path; a new, empty record when the file does not exist. A file
    /// that cannot be read or parsed is logged, moved aside as NAME.corrupt-TIMESTAMP, and
    /// reads as empty.
    /// </summary>
    public static T Read<T>(string path) where T : class, new()
    {
        if (!File.Exists(path))
        {
            return new T();
        }

        string text;
        try
        {
            text = Encoding.UTF8.GetString(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read '{path}': {e.Message}. Starting with empty data.");
            MoveAside(path);
            return new T();
        }

        if (TryParse<T>(text, path, out var record, out var problem))
        {
            return record;
        }

        Log.Error($"The file '{path}' is damaged ({problem}). Starting with empty data.");
        MoveAside(path);
        return new T();
    }

    /// <summary>
    /// Parses content text (a built-in resource, never moved aside). Returns false with the
    /// reason when the text as a whole is not a record of this kind.
    /// </summary>
    public static bool TryParse<T>(string text, string sourceName, out T record, out string problem) where T : class, new()
    {
        try
        {
            var options = new JsonSerializerOptions
            {
                IncludeFields = true,
                RespectNullableAnnotations = true,
                AllowTrailingCommas = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                Converters = { new SkippingListConverterFactory(sourceName) },
            };
            record = JsonSerializer.Deserialize<T>(text, options) ?? throw new JsonException("the file holds null");
            problem = string.Empty;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            record = new T();
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Renames a damaged file so that it is kept for inspection but no longer read.</summary>
    public static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target); n++)
        {
            target = $"{path}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(path, target);
            Log.Error($"Moved the damaged file aside as '{Path.GetFileName(target)}'.");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not move '{path}' aside: {e.Message}");
            return null;
        }
    }

    /// <summary>JSON text with every character above 0x7F written as a \uXXXX escape.</summary>
    public static string EscapeNonAscii(string json)
    {
        StringBuilder? builder = null;
        for (var i = 0; i < json.Length; i++)
        {
            var c = json[i];
            if (c < 0x80)
            {
                builder?.Append(c);
                continue;
            }

            builder ??= new StringBuilder(json, 0, i, json.Length + 16);
            // Outside strings JSON allows only ASCII, so every such character sits in a string
            // literal, where an escape means the same; surrogate pairs become two escapes.
            builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }

        return builder?.ToString() ?? json;
    }

    /// <summary>Reads lists element by element and drops the elements that do not fit.</summary>
    private sealed class SkippingListConverterFactory : JsonConverterFactory
    {
        private readonly string sourceName;

        public SkippingListConverterFactory(string sourceName) => this.sourceName = sourceName;

        public override bool CanConvert(Type typeToConvert) =>
            typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(List<>);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
        {
            var converterType = typeof(SkippingListConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]);
            return (JsonConverter)Activator.CreateInstance(converterType, sourceName)!;
        }
    }

    private sealed class SkippingListConverter<TItem> : JsonConverter<List<TItem>>
    {
        private readonly string sourceName;

        public SkippingListConverter(string sourceName) => this.sourceName = sourceName;

        public override List<TItem> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException($"expected a list, found {reader.TokenType}");
            }

            var list = new List<TItem>();
            var index = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // Each element is parsed from its own copy, so a bad one cannot derail the rest.
                using var element = JsonDocument.ParseValue(ref reader);
                try
                {
                    var item = element.RootElement.Deserialize<TItem>(options);
                    if (item == null)
                    {
                        throw new JsonException("the entry is null");
                    }

                    list.Add(item);
                }
                catch (JsonException e)
                {
                    Log.Warning($"Skipped entry {index} of '{sourceName}': {e.Message}");
                }

                index++;
            }

            return list;
        }

        public override void Write(Utf8JsonWriter writer, List<TItem> value, JsonSerializerOptions options) =>
            throw new NotSupportedException("Lists are written by the default converter.");
    }
}
