using Storyleaf.Engine.Content;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Storyleaf.Engine.Yaml;

/// <summary>
/// Reads a content file's YAML into the engine's own nodes. Every problem with the text itself
/// (a bad indent, a bracket never closed, a key written twice, a second document) is a
/// <see cref="ContentLoadException"/> at the line where the author has to look.
/// </summary>
public static class YamlDocument
{
    /// <summary>Deeper than any file we write; a deeper file is refused before it can exhaust the stack.</summary>
    public const int MaxNesting = 100;

    /// <summary>The file's one document, or null when the text holds none (nothing but comments).</summary>
    public static YamlNode? Read(string text, string file)
    {
        var parser = new TrackingParser(text, MaxNesting);
        var stream = new YamlStream();
        try
        {
            stream.Load(parser);
        }
        catch (NestingTooDeepException e)
        {
            throw new ContentLoadException(file, e.Line, $"the file nests more than {MaxNesting} levels deep");
        }
        catch (YamlException e) when (e.Message.Contains("flow", StringComparison.Ordinal) && parser.OpenFlowLine is { } openLine)
        {
            throw new ContentLoadException(file, openLine, Invalid($"a \"[\" or \"{{\" is never closed ({Detail(e)})"));
        }
        catch (YamlException e)
        {
            var line = (int)e.Start.Line;
            throw new ContentLoadException(file, line > 0 ? WithinText(text, line) : Math.Max(1, parser.StartLine), Invalid(Detail(e)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The YAML library gives up this way, without a position, on some unfinished text.
            var line = parser.OpenFlowLine ?? WithinText(text, parser.EndLine);
            throw new ContentLoadException(file, Math.Max(1, line), Invalid("a \"[\", \"{\" or quoted value is never closed"));
        }

        if (stream.Documents.Count == 0)
        {
            return null;
        }

        if (stream.Documents.Count > 1)
        {
            throw new ContentLoadException(file, (int)stream.Documents[1].RootNode.Start.Line, "a file holds one YAML document; remove the extra \"---\"");
        }

        return new Converter(file).Convert(stream.Documents[0].RootNode);
    }

    /// <summary>The file's one document; an empty file is a problem.</summary>
    public static YamlNode ReadRoot(string text, string file) =>
        Read(text, file) ?? throw new ContentLoadException(file, 0, "the file is empty");

    private static string Invalid(string detail) => ContentWording.InvalidSyntax("YAML", detail);

    /// <summary>The library's own sentence, without the position it puts in front (the line is said already).</summary>
    private static string Detail(YamlException e)
    {
        var message = e.Message;
        var end = message.IndexOf('\n');
        message = end < 0 ? message : message[..end];
        var prefix = message.IndexOf("): ", message.IndexOf(" - (", StringComparison.Ordinal) + 1, StringComparison.Ordinal);
        return (message.StartsWith("(Line:", StringComparison.Ordinal) && prefix > 0 ? message[(prefix + 3)..] : message).Trim();
    }

    /// <summary>The library places a problem at the end of the text after the last line; the last line with text is where to look.</summary>
    private static int WithinText(string text, int line)
    {
        var lastLineWithText = text.TrimEnd().Count(c => c == '\n') + 1;
        return Math.Min(line, lastLineWithText);
    }

    /// <summary>The library's nodes as ours; an alias is the node it names, as in the library.</summary>
    private sealed class Converter(string file)
    {
        private readonly Dictionary<YamlDotNet.RepresentationModel.YamlNode, YamlNode> done = new(ReferenceEqualityComparer.Instance);

        public YamlNode Convert(YamlDotNet.RepresentationModel.YamlNode node)
        {
            if (done.TryGetValue(node, out var converted))
            {
                return converted;
            }

            var line = (int)node.Start.Line;
            switch (node)
            {
                case YamlSequenceNode sequence:
                {
                    var ours = new YamlSequence(file, line);
                    done[node] = ours;
                    foreach (var item in sequence.Children)
                    {
                        ours.Add(Convert(item));
                    }

                    return ours;
                }

                case YamlMappingNode mapping:
                {
                    var ours = new YamlMapping(file, line);
                    done[node] = ours;
                    foreach (var (key, value) in mapping.Children)
                    {
                        if (Convert(key) is not YamlScalar name)
                        {
                            throw new ContentLoadException(file, (int)key.Start.Line, "a key must be a plain name, not a list or a mapping");
                        }

                        ours.Add(name, Convert(value));
                    }

                    return ours;
                }

                default:
                {
                    var scalar = (YamlScalarNode)node;
                    var ours = new YamlScalar(
                        file,
                        line,
                        scalar.Value ?? string.Empty,
                        quoted: scalar.Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted,
                        block: scalar.Style is ScalarStyle.Literal or ScalarStyle.Folded);
                    done[node] = ours;
                    return ours;
                }
            }
        }
    }
}
