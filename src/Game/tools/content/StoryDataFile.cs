using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Storage;

namespace Storyleaf.Tools;

/// <summary>One element of a story data file's list: where it stands, and the game's record of it (null when the game drops it).</summary>
internal sealed record DataElement<TRecord>(ContentJson Node, TRecord? Record)
    where TRecord : class;

/// <summary>
/// Reads a story data file through the records the game loads: its keys are the records' fields,
/// a key is required when the record requires it, and every element is read by the game's own
/// reader, so an element the game would drop is a problem here too. The JSON keeps its lines, so
/// every problem names one.
/// </summary>
internal sealed class StoryDataFile
{
    private readonly ContentCheckRun run;

    private StoryDataFile(ContentCheckRun run, string file, ContentJson root)
    {
        this.run = run;
        File = file;
        Root = root;
    }

    /// <summary>The file as a content path with extension.</summary>
    public string File { get; }

    public ContentJson Root { get; }

    /// <summary>The file read as JSON with lines, or null after a problem.</summary>
    public static StoryDataFile? Read(ContentCheckRun run, string contentPath)
    {
        var located = Resources.Locate(contentPath);
        var file = located != null ? ContentCheckRun.Relative(located) : contentPath + ".json";
        if (located == null)
        {
            run.Problem(file, 0, "the file is missing");
            return null;
        }

        run.Files++;
        try
        {
            var root = ContentJson.Parse(System.IO.File.ReadAllText(located));
            if (root.Kind != JsonValueKind.Object)
            {
                run.Problem(file, root.Line, "the file must hold one JSON object");
                return null;
            }

            return new StoryDataFile(run, file, root);
        }
        catch (JsonException e)
        {
            var message = e.Message;
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            run.Problem(file, (int)(e.LineNumber ?? 0) + 1, ContentWording.InvalidSyntax("JSON", cut > 0 ? message[..cut] : message));
            return null;
        }
        catch (IOException e)
        {
            run.Problem(file, 0, "cannot read the file: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The elements of the file record's list (<typeparamref name="TFile"/> holds one list of
    /// <typeparamref name="TElement"/>), after checking the keys of the root and of each element
    /// and that every key the element record requires is a non-empty text.
    /// </summary>
    public List<DataElement<TElement>> Elements<TFile, TElement>(string what)
        where TFile : class
        where TElement : class, new()
    {
        var listKey = Keys(typeof(TFile)).Single(f => f.FieldType == typeof(List<TElement>)).Name;
        CheckKeys(Root, typeof(TFile), "the file");
        var array = Root[listKey];
        if (array == null || array.Kind != JsonValueKind.Array)
        {
            run.Problem(File, array?.Line ?? Root.Line, $"the file needs a list under \"{listKey}\"");
            return new List<DataElement<TElement>>();
        }

        var elements = new List<DataElement<TElement>>();
        foreach (var item in array.Items)
        {
            if (item.Kind != JsonValueKind.Object)
            {
                run.Problem(File, item.Line, ContentWording.WrongType("each " + what, "an object", item.Describe()));
                continue;
            }

            CheckKeys(item, typeof(TElement), "a " + what);
            foreach (var required in Keys(typeof(TElement)).Where(f => f.FieldType == typeof(string) && f.IsDefined(typeof(JsonRequiredAttribute))))
            {
                RequiredText(item, required.Name, "a " + what);
            }

            var record = JsonFile.TryParse<TElement>(item.Raw, File, out var read, out _) ? read : null;
            elements.Add(new DataElement<TElement>(item, record));
        }

        return elements;
    }

    /// <summary>Checks a JSON object's keys against the fields of the record the game reads it into.</summary>
    public void CheckKeys(ContentJson node, Type record, string what)
    {
        var allowed = Keys(record).Select(f => f.Name).ToList();
        foreach (var (key, line, _) in node.Members)
        {
            if (!allowed.Contains(key))
            {
                run.Problem(File, line, ContentWording.UnknownField(key, what, allowed));
            }
        }
    }

    /// <summary>A text member that must be present and not empty; null (after a problem) otherwise.</summary>
    public string? RequiredText(ContentJson node, string key, string what)
    {
        var value = node[key];
        if (value == null || value.Kind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.Text))
        {
            run.Problem(File, value?.Line ?? node.Line, $"{what} needs a non-empty \"{key}\"");
            return null;
        }

        return value.Text;
    }

    /// <summary>
    /// Elements the game's reader drops, when nothing found inside them says why, get its own
    /// reason: the checker never passes what the game leaves out.
    /// </summary>
    public void ReportDropped<TElement>(IEnumerable<DataElement<TElement>> elements, string what)
        where TElement : class, new()
    {
        foreach (var element in elements.Where(e => e.Record == null))
        {
            var node = element.Node;
            if (run.Problems.Any(p => p.File == File && p.Line >= node.Line && p.Line <= node.EndLine))
            {
                continue;
            }

            JsonFile.TryParse<TElement>(node.Raw, File, out _, out var problem);
            var cut = problem.IndexOf(" Path: $.", StringComparison.Ordinal);
            var line = node.Line;
            if (cut > 0)
            {
                // The reader names the member it stumbled on: point at its line.
                var member = new string(problem[(cut + " Path: $.".Length)..].TakeWhile(char.IsLetterOrDigit).ToArray());
                line = node.Members.FirstOrDefault(m => m.Key == member).Line is > 0 and var at ? at : line;
                problem = problem[..cut];
            }

            run.Problem(File, line, $"the game cannot read this {what}: {problem}");
        }
    }

    /// <summary>The JSON keys of a record: its public instance fields, as the game's reader sees them.</summary>
    public static IEnumerable<FieldInfo> Keys(Type record) => record.GetFields(BindingFlags.Instance | BindingFlags.Public);
}
