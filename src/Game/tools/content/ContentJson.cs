using System.Text;
using System.Text.Json;
using Storyleaf.Engine.Content;

namespace Storyleaf.Tools;

/// <summary>
/// A JSON value that remembers its line, so that problems in story data can name where they
/// are. Read the same forgiving way the game reads content (comments and trailing commas allowed).
/// </summary>
internal sealed class ContentJson
{
    private byte[] source = Array.Empty<byte>();
    private int start;
    private int end;

    private ContentJson(JsonValueKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public JsonValueKind Kind { get; }

    /// <summary>1-based line where the value starts.</summary>
    public int Line { get; }

    /// <summary>1-based line where the value ends.</summary>
    public int EndLine { get; private set; }

    /// <summary>The value's own text, as it stands in the file.</summary>
    public string Raw => Encoding.UTF8.GetString(source, start, end - start);

    /// <summary>An object's members in file order, with the line of each key.</summary>
    public List<(string Key, int Line, ContentJson Value)> Members { get; } = new();

    public List<ContentJson> Items { get; } = new();

    /// <summary>A string's value; null for every other kind.</summary>
    public string? Text { get; private set; }

    public ContentJson? this[string key] => Members.FirstOrDefault(m => m.Key == key).Value;

    /// <summary>How a message names what stands here, in the words content errors use for YAML too.</summary>
    public string Describe() => Kind switch
    {
        JsonValueKind.String => ContentWording.Describe(Text),
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => Items.Count == 0 ? "an empty list" : $"a list of {Items.Count}",
        JsonValueKind.Null => "empty",
        _ => Raw,
    };

    /// <summary>The string member's value, or null when it is absent or not a string.</summary>
    public string? String(string key) => this[key]?.Text;

    /// <summary>Parses the text; a syntax error is a <see cref="JsonException"/> with its line.</summary>
    public static ContentJson Parse(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var lineStarts = new List<long> { 0 };
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                lineStarts.Add(i + 1);
            }
        }

        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        if (!reader.Read())
        {
            throw new JsonException("the file is empty", null, 0, 0);
        }

        var root = ReadValue(ref reader, lineStarts, bytes);
        if (reader.Read())
        {
            throw new JsonException("more than one value in the file", null, LineOf(reader.TokenStartIndex, lineStarts) - 1, 0);
        }

        return root;
    }

    private static ContentJson ReadValue(ref Utf8JsonReader reader, List<long> lineStarts, byte[] source)
    {
        var start = (int)reader.TokenStartIndex;
        var value = ReadNode(ref reader, lineStarts, source);
        value.source = source;
        value.start = start;
        value.end = (int)reader.BytesConsumed;
        value.EndLine = LineOf(reader.TokenStartIndex, lineStarts);
        return value;
    }

    private static ContentJson ReadNode(ref Utf8JsonReader reader, List<long> lineStarts, byte[] source)
    {
        var line = LineOf(reader.TokenStartIndex, lineStarts);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new ContentJson(JsonValueKind.Object, line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString() ?? string.Empty;
                    var keyLine = LineOf(reader.TokenStartIndex, lineStarts);
                    reader.Read();
                    node.Members.Add((key, keyLine, ReadValue(ref reader, lineStarts, source)));
                }

                return node;
            }

            case JsonTokenType.StartArray:
            {
                var node = new ContentJson(JsonValueKind.Array, line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    node.Items.Add(ReadValue(ref reader, lineStarts, source));
                }

                return node;
            }

            case JsonTokenType.String:
                return new ContentJson(JsonValueKind.String, line) { Text = reader.GetString() };
            case JsonTokenType.Number:
                return new ContentJson(JsonValueKind.Number, line);
            case JsonTokenType.True:
                return new ContentJson(JsonValueKind.True, line);
            case JsonTokenType.False:
                return new ContentJson(JsonValueKind.False, line);
            default:
                return new ContentJson(JsonValueKind.Null, line);
        }
    }

    private static int LineOf(long offset, List<long> lineStarts)
    {
        var index = lineStarts.BinarySearch(offset);
        return (index >= 0 ? index : ~index - 1) + 1;
    }
}
