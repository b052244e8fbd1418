using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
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

    /// <summary>
    /// Reads records with the shapes the game generated when it was built (a
    /// JsonSerializerContext), made the first time a record is read; a record not among them
    /// is learnt by reflection, which costs tens of milliseconds the first time each kind is read.
    /// </summary>
    public static void UseGeneratedShapes(Func<IJsonTypeInfoResolver> shapes) =>
        generatedShapes = new Lazy<IJsonTypeInfoResolver>(shapes, LazyThreadSafetyMode.ExecutionAndPublication);

    // Made when the first record is read: making it costs more than a frame, and the game's
    // code names it as soon as it is loaded.
    private static Lazy<IJsonTypeInfoResolver>? generatedShapes;

    /// <summary>Pretty-printed ASCII JSON text of the record.</summary>
    public static string Serialize<T>(T record) => EscapeNonAscii(JsonSerializer.Serialize(record, WriteOptions));

    /// <summary>Writes the record atomically; false (after an error) when the disk refused.</summary>
    public static bool Write<T>(string path, T record) =>
        AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(Serialize(record)));

    /// <summary>
    /// The record stored at the path; a new, empty record when the file does not exist. A file
    /// that cannot be read or parsed is logged, moved aside as NAME.corrupt-TIMESTAMP, and
    /// reads as empty. When entries had to be skipped, the file is kept as it was before the
    /// next write replaces it.
    /// </summary>
    public static T Read<T>(string path) where T : class, new()
    {
        var state = StoredFile.ReadText(path, out var text, out var lossy, out var problem);
        switch (state)
        {
            case StoredFileState.Missing:
                return new T();
            case StoredFileState.Directory:
                // Nothing is moved: a folder is someone's doing, and writes will say they fail.
                Log.Error($"Could not read '{path}': {problem}. Starting with empty data.");
                return new T();
            case StoredFileState.Read:
                break;
            default:
                Log.Error($"Could not read '{path}': {problem}. Starting with empty data.");
                MoveAside(path);
                return new T();
        }

        var skipped = new SkipCount(path, stored: true);
        if (TryParse<T>(text, skipped, out var record, out problem))
        {
            if (lossy)
            {
                Log.Warning($"Some bytes of '{path}' are not text and read as '\ufffd'; {StoredFile.KeptNote(path)}.");
            }

            if (lossy || skipped.Count > 0)
            {
                StoredFile.KeepBeforeNextWrite(path);
            }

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
    public static bool TryParse<T>(string text, string sourceName, out T record, out string problem) where T : class, new() =>
        TryParse(text, new SkipCount(sourceName, stored: false), out record, out problem);

    private static bool TryParse<T>(string text, SkipCount skipped, out T record, out string problem) where T : class, new()
    {
        try
        {
            var options = new JsonSerializerOptions
            {
                IncludeFields = true,
                RespectNullableAnnotations = true,
                AllowTrailingCommas = StoredFile.DocumentOptions.AllowTrailingCommas,
                ReadCommentHandling = StoredFile.DocumentOptions.CommentHandling,
                Converters = { new SkippingListConverterFactory(skipped) },
                TypeInfoResolver = generatedShapes is { } generated
                    ? JsonTypeInfoResolver.Combine(generated.Value, new DefaultJsonTypeInfoResolver())
                    : new DefaultJsonTypeInfoResolver(),
            };
            if (text.Length > 0 && text[0] == '\ufeff')
            {
                text = text[1..];
            }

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
        var target = StoredFile.CorruptName(path);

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
        private readonly SkipCount skipped;

        public SkippingListConverterFactory(SkipCount skipped) => this.skipped = skipped;

        public override bool CanConvert(Type typeToConvert) =>
            typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(List<>);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
        {
            var converterType = typeof(SkippingListConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]);
            return (JsonConverter)Activator.CreateInstance(converterType, skipped)!;
        }
    }

    private sealed class SkippingListConverter<TItem> : JsonConverter<List<TItem>>
    {
        private readonly SkipCount skipped;

        public SkippingListConverter(SkipCount skipped) => this.skipped = skipped;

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
                    skipped.Count++;
                    Log.Warning(skipped.Stored
                        ? $"Skipped entry {index} of '{skipped.SourceName}': {e.Message}; {StoredFile.KeptNote(skipped.SourceName)}."
                        : $"Skipped entry {index} of '{skipped.SourceName}': {e.Message}");
                }

                index++;
            }

            return list;
        }

        public override void Write(Utf8JsonWriter writer, List<TItem> value, JsonSerializerOptions options) =>
            throw new NotSupportedException("Lists are written by the default converter.");
    }

    /// <summary>How many entries one read skipped, and whether they came from a stored file.</summary>
    private sealed class SkipCount
    {
        public SkipCount(string sourceName, bool stored)
        {
            SourceName = sourceName;
            Stored = stored;
        }

        public string SourceName { get; }

        public bool Stored { get; }

        public int Count { get; set; }
    }
}
