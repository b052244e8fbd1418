/*
 * Validates the game's content folder without running the game, collecting each finding as a
 * problem or a note in one ContentReport. Check creates a private checker whose Run first reads
 * the story JSON into a StoryFacts per story, then tests animators, sounds, prefabs, scenes,
 * walkthroughs, pictures and text fit against those facts. The order matters: name lookups go
 * through Exists, which relies on the sets, unreadable marks and scene-to-story map that the
 * reading steps fill. Findings accumulate in shared lists instead of stopping the run, and parse
 * failures are caught per file so that the remaining files are still checked. RunCommandLine wraps
 * this for a console and turns the result into an exit code.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Scenes;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Audio.Synthesis;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Tools;

/// <summary>A mistake in the content: the file (a content path with extension), the line (0 when unknown) and what is wrong.</summary>
public sealed record ContentProblem(string File, int Line, string Message)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Message}" : $"{File}: {Message}";
}

/// <summary>What the content checker found: problems to fix, and notes about what it could not check yet.</summary>
public sealed class ContentReport
{
    /// <summary>
    /// The lists are kept as given, so sorting and removing duplicates has to happen before this
    /// call, as Check does for the problems.
    /// </summary>
    internal ContentReport(IReadOnlyList<ContentProblem> problems, IReadOnlyList<ContentProblem> notes, int filesChecked)
    {
        Problems = problems;
        Notes = notes;
        FilesChecked = filesChecked;
    }

    /// <summary>The problems, by file and line.</summary>
    public IReadOnlyList<ContentProblem> Problems { get; }

    /// <summary>Things left unchecked on purpose, such as a story whose scenes are not built yet.</summary>
    public IReadOnlyList<ContentProblem> Notes { get; }

    /// <summary>
    /// Goes up when a file has been found and is about to be read. A missing file therefore does
    /// not count, and an animator or sound named from several places counts once because its result
    /// is cached.
    /// </summary>
    public int FilesChecked { get; }

    /// <summary>
    /// Notes do not enter into this: a report with five notes and no problems is still Ok and gives
    /// exit code 0.
    /// </summary>
    public bool Ok => Problems.Count == 0;
}

/// <summary>
/// Checks the content folder (<see cref="Resources.Root"/>) before the game runs: every scene,
/// prefab, animator and sound loads; the story data is consistent (checkpoints reachable,
/// hints pointing at real checkpoints, scenes and texts, every text in all four languages);
/// and every name that scenes and story data use exists. Component fields are recognised as
/// names by <see cref="ContentReferenceAttribute"/>, by <see cref="IContentReferences"/>, or,
/// for game components that use neither, by their field names (<c>checkpointName</c>,
/// <c>itemNames</c>, <c>key</c> ...). Components declare the animator triggers and flags they
/// fire with <see cref="AnimatorParametersAttribute"/>.
/// <code>
/// var report = ContentChecker.Check();
/// foreach (var problem in report.Problems) Console.WriteLine(problem);
/// </code>
/// </summary>
public sealed class ContentChecker
{
    /// <summary>The story's last checkpoint: nothing may require it.</summary>
    public const string FinalCheckpoint = "FinalFragmentPickUp";

    /// <summary>How many "that does not work" lines a story needs at the least, so the answers vary.</summary>
    public const int MinimumNoEffectLines = 3;

    /// <summary>
    /// Serves as both the allowed and the required keys of a text's "languages" object: adding a
    /// language here makes it mandatory in every text at once.
    /// </summary>
    private static readonly string[] LanguageKeys = { "english", "romanian", "german", "french" };
    /// <summary>
    /// The optional keys of a room scene that name another scene of the same room; ReadRoom looks
    /// each of them up among the room's scene names.
    /// </summary>
    private static readonly string[] Neighbours = { "left", "right", "top", "bottom" };

    /// <summary>
    /// Fallback used by References for components outside the engine namespace that do not
    /// implement IContentReferences. The match is on the exact, case-sensitive field name, so
    /// renaming such a field in a component silently ends its check unless the field carries the
    /// attribute.
    /// </summary>
    private static readonly Dictionary<string, ContentKind> FieldConventions = new(StringComparer.Ordinal)
    {
        ["checkpointName"] = ContentKind.Checkpoint,
        ["lastCheckpointName"] = ContentKind.Checkpoint,
        ["checkpointNames"] = ContentKind.Checkpoint,
        ["itemName"] = ContentKind.Item,
        ["itemNames"] = ContentKind.Item,
        ["key"] = ContentKind.TextKey,
        ["keys"] = ContentKind.TextKey,
        ["stringKey"] = ContentKind.TextKey,
        ["textKey"] = ContentKind.TextKey,
        ["roomSceneName"] = ContentKind.RoomScene,
    };

    /// <summary>
    /// Filled through Problem in the order of discovery, possibly with equal entries; Check sorts
    /// it and removes repeats at the end.
    /// </summary>
    private readonly List<ContentProblem> problems = new();
    private readonly List<ContentProblem> notes = new();
    /// <summary>
    /// Holds an entry for each path in AllStoryPaths, including stories whose files could not be
    /// read. It is also the scope for names in files that belong to no particular story.
    /// </summary>
    private readonly List<StoryFacts> stories = new();
    /// <summary>
    /// Has to be filled before any story's texts are read, because ReadTexts compares story keys
    /// against it to report clashes.
    /// </summary>
    private readonly HashSet<string> globalTexts = new(StringComparer.Ordinal);
    /// <summary>
    /// One entry per story, key and language with usable text, kept with its source line so that
    /// CheckReadingFit can report at the exact translation. Shared texts are not recorded here.
    /// </summary>
    private readonly List<(StoryFacts Story, string Key, string Language, string Text, string File, int Line)> storyTextValues = new();

    /// <summary>Each text key's longest text among the languages, for reading times.</summary>
    private readonly Dictionary<string, int> longestText = new(StringComparer.Ordinal);
    /// <summary>
    /// Set when the shared text file gave no usable root. Exists then accepts any text key, so one
    /// broken shared file does not produce a false problem at every place that names a shared text.
    /// </summary>
    private bool globalTextsUnreadable;
    /// <summary>
    /// Maps a scene file name to the stories whose rooms show it. CheckScenes uses it to choose the
    /// stories whose names are valid in that scene; a scene absent from the map may use names of
    /// all stories.
    /// </summary>
    private readonly Dictionary<string, List<StoryFacts>> storiesOfScene = new(StringComparer.Ordinal);
    /// <summary>
    /// Caches failures too, as null, so a broken animator is read, counted and reported once
    /// however many objects name it.
    /// </summary>
    private readonly Dictionary<string, AnimatorController?> animators = new(StringComparer.Ordinal);
    /// <summary>
    /// Remembers whether each sound description loaded, false included, so a broken sound is
    /// reported at its own file once.
    /// </summary>
    private readonly Dictionary<string, bool> sounds = new(StringComparer.Ordinal);
    private int files;

    private ContentChecker()
    {
    }

    /// <summary>Checks the whole content folder.</summary>
    public static ContentReport Check()
    {
        // The state lives in instance fields, so each check starts from a new checker and nothing
        // carries over between calls.
        var checker = new ContentChecker();
        checker.Run();
        // Problems are records and compare by value, so equal file, line and message collapse into
        // one: a field listing the same missing item twice gives one entry. The sort is stable,
        // which keeps problems on the same line in the order they were found.
        var distinct = checker.problems
            .Distinct()
            .OrderBy(p => p.File, StringComparer.Ordinal)
            .ThenBy(p => p.Line)
            .ToList();
        return new ContentReport(distinct, checker.notes, checker.files);
    }

    /// <summary>The --check-content mode: prints the problems and notes and a summary; 1 when there are problems.</summary>
    public static int RunCommandLine(TextWriter output)
    {
        // Console logging is switched off during the check so that log lines do not mix with the
        // report. The earlier setting comes back in the finally block, even when the check throws.
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        ContentReport report;
        try
        {
            report = Check();
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }

        foreach (var problem in report.Problems)
        {
            output.WriteLine(problem);
        }

        foreach (var note in report.Notes)
        {
            output.WriteLine("note: " + note);
        }

        var noteText = report.Notes.Count == 1 ? "1 note" : $"{report.Notes.Count} notes";
        output.WriteLine(report.Ok
            ? $"Content check passed: {report.FilesChecked} files, no problems, {noteText}."
            : $"Content check failed: {report.Problems.Count} problem{(report.Problems.Count == 1 ? string.Empty : "s")} in {report.FilesChecked} files.");
        // The value is meant as a process exit code, so a build script can stop on 1; notes alone
        // still give 0.
        return report.Ok ? 0 : 1;
    }

    private void Run()
    {
        // Shared texts come first, since reading a story's texts reports keys that are already
        // defined here. The null story marks this as the shared file.
        globalTexts.UnionWith(ReadTexts("Data/global_languages", null));
        foreach (var path in StoryResourceFolderManager.AllStoryPaths)
        {
            var story = new StoryFacts(path);
            // The story joins the list before its files are read, so it stays known to later
            // checks even when all of them are broken.
            stories.Add(story);
            story.Texts.UnionWith(ReadTexts(story.Resource("languages"), story));
            ReadCheckpoints(story);
            ReadItems(story);
            ReadRoom(story);
        }

        foreach (var story in stories)
        {
            // These steps need what the loop above gathered: Built comes from ReadRoom, and the
            // hints are compared with the checkpoints, room scenes and texts of the story.
            CheckItemTemplates(story);
            ReadHints(story);
            CheckRoomAnswers(story);
        }

        // Scenes are built on a loop of their own that never runs, so no component wakes up.
        var previousLoop = GameLoop.Current;
        // Animators and sounds run first, which covers files that no object names and fills the
        // caches used when prefabs and scenes are parsed. The story data must be complete by now,
        // because component references and reading times are judged against it.
        WithCheckingLoaders(() =>
        {
            CheckAnimators();
            CheckSounds();
            CheckPrefabs();
            CheckScenes(new GameLoop());
        });
        // Puts back the loop that was current before the check, whatever building the scenes left
        // there.
        GameLoop.Current = previousLoop;
        CheckWalkthroughs();
        CheckPictures();
        CheckReadingFit();
    }

    // ---- reading texts at the largest text size ----

    /// <summary>
    /// Every story text must fit the panel it is read in, in every language, at the largest text
    /// size: room texts and the aim on the story panel, hints on the hint card, item names on the
    /// item label, sound captions on their tag (measured with the interface font at 1920 × 1080).
    /// </summary>
    private void CheckReadingFit()
    {
        // Without the fonts no text can be measured, so the whole fit check is skipped, with
        // neither a problem nor a note.
        if (!TextFonts.Available)
        {
            return;
        }

        // Screen size and reading scale are global settings that the running program shares, so
        // both are saved here and put back in the finally block.
        var screen = (Screen.Width, Screen.Height);
        var scale = Storyleaf.Engine.UI.TextLabel.ReadingScale;
        Screen.SetSize(1920, 1080);
        try
        {
            // Both prefabs are laid out after the screen size is set, because the rectangles
            // measured below depend on it. They are loaded once and reused for all texts.
            var room = ReadingLabels("Prefabs/RoomInterface");
            var hint = ReadingLabels("Prefabs/Room/HintPopup");
            foreach (var (story, key, language, text, file, line) in storyTextValues)
            {
                var prefix = story.Path.StoryFolder + "_";
                // The first match decides, and item names come first because they are recognised
                // by the item set and not by their spelling. For a story folder Attic,
                // "Attic_Hint_Door" goes to the hint card, "Attic_Sound_Rain" to the caption and
                // "Attic_Letter" to the story panel, while "Attic_NoEffect_1" and "Attic_Name" get
                // no label and are skipped.
                var (label, where) = story.Items.Contains(key) ? (Pick(room, "ItemLabel"), "the item label")
                    : key.StartsWith(prefix + "Hint_", StringComparison.Ordinal) ? (hint.FirstOrDefault().Label, "the hint card")
                    : key.StartsWith(prefix + "Sound_", StringComparison.Ordinal) ? (Pick(room, "SoundCaption"), "the sound caption")
                    : key.StartsWith(prefix, StringComparison.Ordinal) && !key.Contains("_NoEffect_", StringComparison.Ordinal)
                        && !key.Contains("_Place_", StringComparison.Ordinal) && !key.EndsWith("_Name", StringComparison.Ordinal)
                        && !key.EndsWith("_Teaser", StringComparison.Ordinal) && !key.EndsWith("_Progress", StringComparison.Ordinal)
                        ? (Pick(room, "StoryPanel"), "the story panel")
                        : (null, string.Empty);
                // Skips texts that have no panel here, and also those whose prefab failed to load
                // or lacks the label, since Pick and FirstOrDefault then yield null.
                if (label?.RectTransform is not { } rect)
                {
                    continue;
                }

                // The box is the label's own rectangle after layout at the largest text size, not
                // the size of the panel around it.
                var box = new Microsoft.Xna.Framework.Vector2(rect.Rect.Width, rect.Rect.Height);
                if (where == "the hint card" && !HintsWithPictures(story).Contains(key))
                {
                    // Without a picture the words use the whole card (see HintBehaviour).
                    box = new Microsoft.Xna.Framework.Vector2(rect.Rect.Width + HintCardTextWidening, rect.Rect.Height);
                }

                // The size tested is the label's base size times the largest scale, rounded to a
                // whole number: a base of 30 at a scale of 1.5 is measured at 45.
                if (!label.FitsAt(text, MathF.Round(label.fontSize * ComfortSettings.LargestScale), box))
                {
                    Problem(file, line, $"the {language} text of '{key}' does not fit {where} ({box.X:0} × {box.Y:0}) at the largest text size");
                }
            }
        }
        finally
        {
            Screen.SetSize(screen.Width, screen.Height);
            Storyleaf.Engine.UI.TextLabel.ReadingScale = scale;
        }
    }

    /// <summary>How much wider a hint's words are on a card without a picture (the text's size delta goes from -500 to -160).</summary>
    private const float HintCardTextWidening = 340f;

    /// <summary>
    /// Cache per story, so hints.json is parsed again once per story and not once per hint text.
    /// StoryFacts compares by reference, which is enough because Run creates a single object per
    /// story.
    /// </summary>
    private readonly Dictionary<StoryFacts, HashSet<string>> hintPictures = new();

    /// <summary>
    /// Collects the text keys of hints that have a non-empty imageName. A story without a hints
    /// file gets an empty set, so its hint texts are measured at the wider size.
    /// </summary>
    private HashSet<string> HintsWithPictures(StoryFacts story)
    {
        if (hintPictures.TryGetValue(story, out var known))
        {
            return known;
        }

        var keys = new HashSet<string>(StringComparer.Ordinal);
        if (Resources.Locate(story.Resource("hints")) is { } located)
        {
            using var json = JsonDocument.Parse(File.ReadAllText(located));
            if (json.RootElement.TryGetProperty("hints", out var hints) && hints.ValueKind == JsonValueKind.Array)
            {
                foreach (var hint in hints.EnumerateArray())
                {
                    if (hint.TryGetProperty("key", out var key) && hint.TryGetProperty("imageName", out var image) && !string.IsNullOrEmpty(image.GetString()))
                    {
                        keys.Add(key.GetString()!);
                    }
                }
            }
        }

        hintPictures[story] = keys;
        return keys;
    }

    /// <summary>
    /// The paths in the list end with an added "/", so the part is matched as a whole segment:
    /// "/ItemLabel/" finds "Screen/Room/ItemLabel/" and "Screen/Room/ItemLabel/Words/" but not
    /// "Screen/Room/ItemLabelOld/". With no match the default tuple gives a null label.
    /// </summary>
    private static Storyleaf.Engine.UI.TextLabel? Pick(List<(string Path, Storyleaf.Engine.UI.TextLabel Label)> labels, string part) =>
        labels.FirstOrDefault(l => l.Path.Contains("/" + part + "/", StringComparison.Ordinal)).Label;

    /// <summary>The reading texts of a prefab, laid out under a full-screen canvas of their own.</summary>
    private static List<(string Path, Storyleaf.Engine.UI.TextLabel Label)> ReadingLabels(string prefab)
    {
        SceneObject template;
        try
        {
            template = SceneFile.LoadPrefab(prefab);
        }
        catch (ContentLoadException)
        {
            // A prefab that cannot be loaded gives no labels here; CheckPrefabs has already
            // reported its parse error, so it is not reported a second time.
            return new();
        }

        var root = new SceneObject("Screen");
        root.AddComponent<Storyleaf.Engine.UI.Canvas>();
        template.SetParent(root, keepWorldPlacement: false);
        // Panels that grow with the text size must be enlarged before SyncTree computes the
        // rectangles. In the other order the texts would be measured against the small panels and
        // reported as too long.
        foreach (var panel in root.SelfAndDescendants().SelectMany(n => n.GetComponents<GrowWithTextSize>()))
        {
            panel.Apply(ComfortSettings.LargestScale);
        }

        Storyleaf.Engine.UI.RectTransform.SyncTree(root);
        // Keeps the labels flagged as reading text; other labels, such as captions of buttons, do
        // not take part unless they carry the flag.
        return root.SelfAndDescendants()
            .Select(node => (Path: node.Path, Label: node.GetComponent<Storyleaf.Engine.UI.TextLabel>()))
            .Where(found => found.Label is { readingText: true })
            .Select(found => (found.Path + "/", found.Label!))
            .ToList();
    }

    // ---- pictures ----

    /// <summary>
    /// Decodes every picture of the content: a cut-off SVG, one with no usable size, a broken
    /// PNG or one too large would otherwise only show up as a missing sprite in the room.
    /// </summary>
    private void CheckPictures()
    {
        foreach (var located in PictureFiles())
        {
            // Counted before decoding, so an unusable picture is still part of the number of files
            // checked.
            files++;
            var file = Relative(located);
            try
            {
                // The extension test ignores case, like the one in PictureFiles, which lets
                // through .svg and .png files alone; the else branch therefore receives PNG files.
                if (located.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
                {
                    using var svg = Storyleaf.Engine.Graphics.Assets.SvgRasterizer.FromFile(located);
                }
                else
                {
                    Storyleaf.Engine.Graphics.Assets.PngImage.Load(located);
                }
            }
            catch (Storyleaf.Engine.Graphics.Assets.ImageLoadException e)
            {
                // The exception text may begin with the full path, which the problem already names
                // in its short form. The prefix and its two characters ": " are cut off, hence the
                // length plus 2.
                var message = e.Message.StartsWith(located + ": ", StringComparison.Ordinal) ? e.Message[(located.Length + 2)..] : e.Message;
                Problem(file, 0, "the picture cannot be used: " + message);
            }
        }
    }

    private static IEnumerable<string> PictureFiles()
    {
        if (!Directory.Exists(Resources.Root))
        {
            return Array.Empty<string>();
        }

        // Sorted by ordinal comparison, so the order does not depend on the file system or the
        // culture of the machine.
        return Directory.EnumerateFiles(Resources.Root, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
    }

    // ---- story data ----

    private ContentJson? ReadJson(string contentPath, out string file)
    {
        var located = Resources.Locate(contentPath);
        file = located != null ? Relative(located) : contentPath + ".json";
        if (located == null)
        {
            Problem(file, 0, "the file is missing");
            return null;
        }

        files++;
        try
        {
            var root = ContentJson.Parse(File.ReadAllText(located));
            if (root.Kind != JsonValueKind.Object)
            {
                Problem(file, root.Line, "the file must hold one JSON object");
                return null;
            }

            return root;
        }
        catch (JsonException e)
        {
            var message = e.Message;
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            Problem(file, (int)(e.LineNumber ?? 0) + 1, "invalid JSON: " + (cut > 0 ? message[..cut] : message));
            return null;
        }
        catch (IOException e)
        {
            Problem(file, 0, "cannot read the file: " + e.Message);
            return null;
        }
    }

    /// <summary>The elements of an array member, after checking the keys of the root and of each element.</summary>
    private List<ContentJson> Elements(ContentJson root, string file, string arrayKey, string what, params string[] elementKeys)
    {
        // The array's key is the one key allowed at the root, so any other root member is reported
        // as unknown.
        Keys(root, file, "the file", arrayKey);
        var array = root[arrayKey];
        if (array == null || array.Kind != JsonValueKind.Array)
        {
            Problem(file, array?.Line ?? root.Line, $"the file needs a list under \"{arrayKey}\"");
            // An empty list lets callers loop without a null test; the missing list has been
            // reported at this point.
            return new List<ContentJson>();
        }

        var elements = new List<ContentJson>();
        foreach (var item in array.Items)
        {
            if (item.Kind != JsonValueKind.Object)
            {
                Problem(file, item.Line, $"each {what} must be an object");
                continue;
            }

            // An element with unknown keys is still returned, so the rest of it gets checked as
            // well; an element that is no object is dropped.
            Keys(item, file, "a " + what, elementKeys);
            elements.Add(item);
        }

        return elements;
    }

    /// <summary>
    /// Reports a misspelled key at its own line, which catches optional members such as "requird"
    /// that would otherwise simply look absent.
    /// </summary>
    private void Keys(ContentJson node, string file, string what, params string[] allowed)
    {
        foreach (var (key, line, _) in node.Members)
        {
            if (!allowed.Contains(key))
            {
                Problem(file, line, $"unknown key \"{key}\" in {what} (expected {string.Join(", ", allowed.Select(a => "\"" + a + "\""))})");
            }
        }
    }

    /// <summary>A string member that must be present and not empty; null (after a problem) otherwise.</summary>
    private string? Required(ContentJson node, string key, string file, string what)
    {
        // A key that is present with the wrong type or blank text is reported at its own line, an
        // absent one at the line of the object around it. The returned text is not trimmed, so
        // surrounding spaces stay part of the name.
        var value = node[key];
        if (value == null || value.Kind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.Text))
        {
            Problem(file, value?.Line ?? node.Line, $"{what} needs a non-empty \"{key}\"");
            return null;
        }

        return value.Text;
    }

    /// <summary>
    /// Returns the keys the file defines and, along the way, records text lengths and story texts
    /// for the reading checks. A null story stands for the shared file, which decides where an
    /// unreadable file is marked and whether clashes with shared keys are looked for.
    /// </summary>
    private HashSet<string> ReadTexts(string contentPath, StoryFacts? story)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        if (ReadJson(contentPath, out var file) is not { } root)
        {
            globalTextsUnreadable |= story == null;
            story?.Unreadable.Add(ContentKind.TextKey);
            return keys;
        }

        foreach (var text in Elements(root, file, "texts", "text", "key", "languages"))
        {
            if (Required(text, "key", file, "a text") is not { } key)
            {
                continue;
            }

            var keyLine = text["key"]!.Line;
            // A repeated key is reported, but its languages are still checked below, so mistakes
            // in the second entry show up in the same run.
            if (!keys.Add(key))
            {
                Problem(file, keyLine, $"the text key '{key}' appears twice in this file (the later one wins)");
            }
            else if (story != null && globalTexts.Contains(key))
            {
                Problem(file, keyLine, $"the text key '{key}' is also in Data/global_languages.json, whose text wins");
            }

            var languages = text["languages"];
            if (languages == null || languages.Kind != JsonValueKind.Object)
            {
                Problem(file, languages?.Line ?? text.Line, $"the text '{key}' needs its \"languages\"");
                continue;
            }

            Keys(languages, file, $"the languages of '{key}'", LanguageKeys);
            foreach (var language in LanguageKeys)
            {
                var value = languages[language];
                if (value == null)
                {
                    Problem(file, languages.Line, $"the text '{key}' has no {language} text");
                }
                else if (value.Kind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.Text))
                {
                    Problem(file, value.Line, $"the text '{key}' has an empty {language} text");
                }
                else
                {
                    // The dictionary is shared by all files and keeps the maximum per key: lengths
                    // 80, 95, 102 and 90 leave 102. A key found in several files therefore counts
                    // with the longest of all its texts.
                    longestText[key] = Math.Max(longestText.GetValueOrDefault(key), value.Text!.Length);
                    if (story != null)
                    {
                        storyTextValues.Add((story, key, language, value.Text!, file, value.Line));
                    }

                }
            }
        }

        return keys;
    }

    /// <summary>
    /// Collects the checkpoint names, then checks the requirements in a second pass, because a
    /// checkpoint may require one that is defined further down in the file.
    /// </summary>
    private void ReadCheckpoints(StoryFacts story)
    {
        if (ReadJson(story.Resource("checkpoints"), out var file) is not { } root)
        {
            story.Unreadable.Add(ContentKind.Checkpoint);
            return;
        }

        // Name to its requirements (with their lines), first definition only.
        var graph = new Dictionary<string, List<(string Name, int Line)>>(StringComparer.Ordinal);
        // Line of each checkpoint's name, used to place the report about a circle, which has no
        // single requirement to point at.
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        var elements = Elements(root, file, "checkpoints", "checkpoint", "name", "required");
        foreach (var element in elements)
        {
            if (Required(element, "name", file, "a checkpoint") is not { } name)
            {
                continue;
            }

            if (!story.Checkpoints.Add(name))
            {
                Problem(file, element["name"]!.Line, $"a second checkpoint named '{name}'");
                continue;
            }

            lines[name] = element["name"]!.Line;
            var requirements = new List<(string, int)>();
            // The entry goes into the graph before "required" is examined, so a checkpoint with a
            // malformed list still exists for others and counts as having no requirements.
            graph[name] = requirements;
            var required = element["required"];
            if (required == null)
            {
                continue;
            }

            if (required.Kind != JsonValueKind.Array)
            {
                Problem(file, required.Line, $"\"required\" of '{name}' must be a list of checkpoint names");
                continue;
            }

            foreach (var item in required.Items)
            {
                if (item.Text is { Length: > 0 } requiredName)
                {
                    // Each requirement keeps its own line, so an unknown or blocked name is
                    // reported where it is written and not at the checkpoint's heading.
                    requirements.Add((requiredName, item.Line));
                }
                else
                {
                    Problem(file, item.Line, $"\"required\" of '{name}' holds something that is no checkpoint name");
                }
            }
        }

        foreach (var (name, requirements) in graph)
        {
            foreach (var (requiredName, line) in requirements)
            {
                if (!graph.ContainsKey(requiredName))
                {
                    Problem(file, line, $"'{name}' requires '{requiredName}', which is no checkpoint of this story");
                }
                else if (requiredName == FinalCheckpoint)
                {
                    Problem(file, line, $"'{name}' requires '{FinalCheckpoint}', the story's final checkpoint, which nothing may require");
                }
            }
        }

        // Runs after unknown names have been reported; the reachability check leaves those out so
        // that a typo does not also show up as an unreachable checkpoint.
        CheckReachable(file, graph, lines);
    }

    /// <summary>Circles of requirements, and checkpoints that need something in a circle, can never be reached.</summary>
    private void CheckReachable(string file, Dictionary<string, List<(string Name, int Line)>> graph, Dictionary<string, int> lines)
    {
        var order = graph.Keys.ToList();
        var inCycle = new HashSet<string>(StringComparer.Ordinal);
        // Finds the circles first, to report each of them once as a group. Edges to unknown names
        // are filtered out, since they have no entry in the graph.
        foreach (var component in StronglyConnected(order, name => graph[name].Select(r => r.Name).Where(graph.ContainsKey)))
        {
            // A group of one is normal for a checkpoint outside any circle; it counts as a circle
            // when the checkpoint lists itself.
            var cyclic = component.Count > 1 || graph[component[0]].Any(r => r.Name == component[0]);
            if (!cyclic)
            {
                continue;
            }

            inCycle.UnionWith(component);
            // The members come back in search order, so they are put in file order; the report
            // then sits on the earliest checkpoint of the circle.
            var members = component.OrderBy(order.IndexOf).ToList();
            var message = members.Count == 1
                ? $"'{members[0]}' requires itself, so it can never be reached"
                : $"{string.Join(", ", members.Select(m => "'" + m + "'"))} require each other in a circle, so none of them can be reached";
            Problem(file, lines[members[0]], message);
        }

        var reachable = new HashSet<string>(StringComparer.Ordinal);
        bool grew;
        // Grows the reachable set until a full pass adds nothing. With C requiring B, B requiring
        // A, and the file order C, B, A, the first pass adds A, the second B, the third C, and the
        // fourth ends the loop. A checkpoint without requirements qualifies at once.
        do
        {
            grew = false;
            foreach (var name in order)
            {
                if (!reachable.Contains(name) && graph[name].All(r => !graph.ContainsKey(r.Name) || reachable.Contains(r.Name)))
                {
                    reachable.Add(name);
                    grew = true;
                }
            }
        }
        while (grew);

        // What remains here is blocked by a circle without being in it. If A and B require each
        // other and C requires A, the circle is reported for A and B, and C is reported at its
        // line for A.
        foreach (var name in order.Where(n => !reachable.Contains(n) && !inCycle.Contains(n)))
        {
            // First finds a match here: a checkpoint left out of the reachable set must have a
            // known requirement that is not reachable, or the loop above would have added it.
            var blocker = graph[name].First(r => graph.ContainsKey(r.Name) && !reachable.Contains(r.Name));
            Problem(file, blocker.Line, $"'{name}' can never be reached: it requires '{blocker.Name}', which can never be reached");
        }
    }

    /// <summary>
    /// Tarjan's algorithm in one depth-first search. index is the visiting order, and low is the
    /// smallest index a node is known to reach among nodes still on the stack. For A and B
    /// requiring each other, A gets 0 and B gets 1; B sees A on the stack and drops to 0, so the
    /// group closes at A and holds both.
    /// </summary>
    private static List<List<string>> StronglyConnected(List<string> nodes, Func<string, IEnumerable<string>> next)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<List<string>>();
        var counter = 0;

        void Visit(string node)
        {
            index[node] = low[node] = counter++;
            stack.Push(node);
            onStack.Add(node);
            foreach (var other in next(node))
            {
                if (!index.ContainsKey(other))
                {
                    Visit(other);
                    low[node] = Math.Min(low[node], low[other]);
                }
                else if (onStack.Contains(other))
                {
                    low[node] = Math.Min(low[node], index[other]);
                }
            }

            // No earlier open node can be reached from here, so this node is the first of its
            // group, and everything above it on the stack belongs to the same group.
            if (low[node] == index[node])
            {
                var component = new List<string>();
                string popped;
                do
                {
                    popped = stack.Pop();
                    onStack.Remove(popped);
                    component.Add(popped);
                }
                while (popped != node);
                result.Add(component);
            }
        }

        // The filter is evaluated as the loop advances, so nodes reached by an earlier Visit are
        // skipped. Turning it into a list beforehand would visit them again and give wrong groups.
        foreach (var node in nodes.Where(n => !index.ContainsKey(n)))
        {
            Visit(node);
        }

        return result;
    }

    private void ReadItems(StoryFacts story)
    {
        if (ReadJson(story.Resource("items"), out var file) is not { } root)
        {
            story.Unreadable.Add(ContentKind.Item);
            return;
        }

        foreach (var element in Elements(root, file, "items", "item", "name", "path"))
        {
            // Both members are read before the name is tested, so an item lacking both gives two
            // problems in one run. An item without a path still counts as a known name.
            var name = Required(element, "name", file, "an item");
            var path = Required(element, "path", file, "an item");
            if (name == null)
            {
                continue;
            }

            if (!story.Items.Add(name))
            {
                Problem(file, element["name"]!.Line, $"a second item named '{name}'");
            }
            else if (path != null)
            {
                // The template path is only remembered here, because whether it is checked depends
                // on Built, which ReadRoom sets later.
                story.ItemTemplates.Add((name, path, file, element["path"]!.Line));
            }
        }
    }

    /// <summary>
    /// Gathers the room's scene names, links scene files to the story, checks the neighbours, and
    /// decides whether the story counts as built. When the file cannot be read, Built stays false
    /// and the checks that need a built story are skipped.
    /// </summary>
    private void ReadRoom(StoryFacts story)
    {
        if (ReadJson(story.Resource("rooms"), out var file) is not { } root)
        {
            story.Unreadable.Add(ContentKind.RoomScene);
            return;
        }

        var elements = Elements(root, file, "scenes", "room scene", "name", "sceneName", "left", "right", "top", "bottom");
        var shown = new List<(string Name, string SceneName, int Line)>();
        foreach (var element in elements)
        {
            var name = Required(element, "name", file, "a room scene");
            var sceneName = Required(element, "sceneName", file, "a room scene");
            if (name == null)
            {
                continue;
            }

            if (!story.RoomScenes.Add(name))
            {
                Problem(file, element["name"]!.Line, $"a second room scene named '{name}' (the first one is used)");
                continue;
            }

            if (sceneName != null)
            {
                shown.Add((name, sceneName, element["sceneName"]!.Line));
                // Several stories may show the same scene file, so each scene name maps to a list,
                // and a name in that scene is accepted if any of those stories defines it.
                if (!storiesOfScene.TryGetValue(sceneName, out var list))
                {
                    storiesOfScene[sceneName] = list = new List<StoryFacts>();
                }

                list.Add(story);
            }
        }

        // Needs a second pass, because a scene may point to a neighbour listed after it. An empty
        // string passes as no neighbour.
        foreach (var element in elements)
        {
            foreach (var direction in Neighbours)
            {
                // The type test has to come first: the text is looked at only for strings, so a
                // number or an object is reported without reading its length.
                if (element[direction] is { } value && (value.Kind != JsonValueKind.String || (value.Text!.Length > 0 && !story.RoomScenes.Contains(value.Text))))
                {
                    Problem(file, value.Line, $"\"{direction}\" of '{element.String("name")}' names '{value.Text}', which is no scene of this room");
                }
            }
        }

        // One existing scene file is enough. With three listed scenes and one file, the two
        // missing ones are problems; with no file at all the story gets a single note instead of
        // three problems.
        story.Built = shown.Any(s => SceneFile.Exists(s.SceneName));
        if (!story.Built)
        {
            var first = shown.Count > 0 ? $"there is no Scenes/{shown[0].SceneName}.yaml" : "the room has no scenes";
            notes.Add(new ContentProblem(file, 0, $"{story.Path}: no scene of this story is built yet ({first}); its scene files and item templates are not checked"));
            return;
        }

        foreach (var (name, sceneName, line) in shown.Where(s => !SceneFile.Exists(s.SceneName)))
        {
            Problem(file, line, $"the room scene '{name}' is shown by '{sceneName}', but there is no Scenes/{sceneName}.yaml");
        }
    }

    /// <summary>A built story greets the player with its aim and answers a useless item in its own voice.</summary>
    private void CheckRoomAnswers(StoryFacts story)
    {
        // Skipped when the story's texts could not be read, since each expected text would then
        // look missing.
        if (!story.Built || story.Unreadable.Contains(ContentKind.TextKey))
        {
            return;
        }

        var located = Resources.Locate(story.Resource("languages"));
        var file = located != null ? Relative(located) : story.Resource("languages") + ".json";
        var prefix = story.Path.StoryFolder + "_" + ItemUseAnswer.SharedPrefix;
        var lines = 0;
        while (story.Texts.Contains(prefix + (lines + 1)))
        {
            lines++;
        }

        if (lines < MinimumNoEffectLines)
        {
            Problem(file, 0, $"{story.Path} has {lines} \"that does not work\" line{(lines == 1 ? string.Empty : "s")} ({prefix}1, {prefix}2, …); a story needs at least {MinimumNoEffectLines}");
        }

        // StoryAim supplies the key, so the check and the code behind StoryAim share one naming
        // rule.
        var aim = StoryAim.KeyOf(story.Path.StoryFolder);
        if (!story.Texts.Contains(aim))
        {
            Problem(file, 0, $"{story.Path} has no text '{aim}', the one-line aim shown on the first visit");
        }
    }

    private void CheckItemTemplates(StoryFacts story)
    {
        // ReadRoom has already left a note that templates of an unbuilt story are not checked.
        if (!story.Built)
        {
            return;
        }

        foreach (var (name, path, file, line) in story.ItemTemplates)
        {
            if (Resources.Locate(path) == null)
            {
                Problem(file, line, $"the item '{name}' takes its template from '{path}', which is not in the content folder");
            }
        }
    }

    private void ReadHints(StoryFacts story)
    {
        if (ReadJson(story.Resource("hints"), out var file) is not { } root)
        {
            return;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var scope = new List<StoryFacts> { story };
        // Looks names up through Exists with this story as the scope, so a kind whose file was
        // unreadable is accepted here. The field name is left empty because these reports do not
        // use Describe.
        bool Known(ContentKind kind, string name) => Exists(new NamedContent(kind, name, string.Empty), scope);
        foreach (var element in Elements(root, file, "hints", "hint", "checkpoint", "key", "sceneName", "imageName"))
        {
            var checkpoint = Required(element, "checkpoint", file, "a hint");
            var key = Required(element, "key", file, "a hint");
            var scene = Required(element, "sceneName", file, "a hint");
            // A hint without a checkpoint has no name of its own, so the messages below fall back
            // to "a hint" and rely on the line.
            var label = checkpoint != null ? $"the hint for '{checkpoint}'" : "a hint";
            if (checkpoint != null)
            {
                if (!Known(ContentKind.Checkpoint, checkpoint))
                {
                    // An unknown checkpoint is not added to the seen names, so two hints with the
                    // same typo are both reported as unknown rather than as a repetition.
                    Problem(file, element["checkpoint"]!.Line, $"{label} leads to '{checkpoint}', which is no checkpoint of this story");
                }
                else if (!seen.Add(checkpoint))
                {
                    Problem(file, element["checkpoint"]!.Line, $"a second hint for '{checkpoint}' (the later one wins)");
                }
            }

            if (scene != null && !Known(ContentKind.RoomScene, scene))
            {
                Problem(file, element["sceneName"]!.Line, $"{label} is shown in '{scene}', which is no scene of this story's room");
            }
            else if (scene != null && story.Built && !Known(ContentKind.TextKey, $"{story.Path.StoryFolder}_Place_{scene}"))
            {
                // Asked for elsewhere, the card names where it took the player.
                Problem(file, element["sceneName"]!.Line, $"{label} is shown in '{scene}', whose place name '{story.Path.StoryFolder}_Place_{scene}' no text file defines");
            }

            if (key != null && !Known(ContentKind.TextKey, key))
            {
                Problem(file, element["key"]!.Line, $"{label} shows the text '{key}', which no text file defines");
            }

            if (element["imageName"] is { } image)
            {
                // An absent or empty imageName means a hint without a picture and is accepted; a
                // non-string is caught first because its text cannot be measured.
                if (image.Kind != JsonValueKind.String)
                {
                    Problem(file, image.Line, $"\"imageName\" of {label} must be a picture name");
                }
                else if (image.Text!.Length > 0 && Resources.LocateImage($"Data/{story.Path.ChapterFolder}/{story.Path.StoryFolder}/HintImages/{image.Text}") == null)
                {
                    Problem(file, image.Line, $"{label} shows the picture '{image.Text}', which is not in Data/{story.Path.ChapterFolder}/{story.Path.StoryFolder}/HintImages");
                }
            }
        }
    }

    // ---- animators, sounds, prefabs and scenes ----

    /// <summary>
    /// Lets scene files name sprites, sounds and animators while checking: sounds are only read,
    /// not synthesised, and a missing animator or sound becomes an error at the line that names it.
    /// </summary>
    private void WithCheckingLoaders(Action check)
    {
        RenderingContent.Register();
        AudioLibrary.Register();
        // A static constructor runs once per process. Running it now keeps anything it sets up
        // from happening later, in the middle of the check, after the checking loaders are in
        // place.
        RuntimeHelpers.RunClassConstructor(typeof(Animator).TypeHandle);
        // The two Register calls must follow the library registrations above, so that the checking
        // versions are the ones in force. The clip is an empty shell: naming a sound tests its
        // description, without the cost of synthesis.
        ContentLoaders.Register<AudioClip>(path => SoundLoads(path) ? new AudioClip(path, Array.Empty<byte>(), 44100, 1) : null);
        ContentLoaders.Register<AnimatorController>(AnimatorAt);
        try
        {
            check();
        }
        finally
        {
            // The regular loaders return even if the check throws; otherwise later loads in the
            // same process would get empty clips.
            ContentLoaders.Register<AudioClip>(AudioLibrary.Load);
            ContentLoaders.Register<AnimatorController>(AnimatorController.LoadContent);
        }
    }

    private AnimatorController? AnimatorAt(string contentPath)
    {
        if (!animators.TryGetValue(contentPath, out var controller))
        {
            controller = LoadAnimator(contentPath);
        }

        return controller;
    }

    /// <summary>
    /// Stores the outcome under the content path whatever happens: a controller, or null for a
    /// missing or broken file. A missing file is not reported here, because the loader's null
    /// becomes an error at the line that names it.
    /// </summary>
    private AnimatorController? LoadAnimator(string contentPath)
    {
        AnimatorController? controller = null;
        var located = Resources.Locate(contentPath);
        if (located != null)
        {
            files++;
            try
            {
                controller = AnimatorController.Load(File.ReadAllText(located), contentPath);
                CheckAnimatorSprites(controller);
            }
            catch (ContentLoadException e)
            {
                Problem(Relative(e.File), e.Line, e.Problem);
            }
        }

        animators[contentPath] = controller;
        return controller;
    }

    private void CheckAnimatorSprites(AnimatorController controller)
    {
        // The problem belongs to the animator file, at the line of the key frame, and not to a
        // scene that uses the animator.
        var file = Relative(controller.FileName);
        foreach (var clip in controller.Clips)
        {
            foreach (var track in clip.Tracks.OfType<AnimationTrack<string>>().Where(t => t.Property == AnimatedProperty.Sprite))
            {
                foreach (var key in track.Keys.Where(k => Resources.LocateImage(k.Value) == null))
                {
                    Problem(file, key.Line, $"clip '{clip.Name}' shows the sprite '{key.Value}', which is not in the content folder");
                }
            }
        }
    }

    private void CheckAnimators()
    {
        foreach (var contentPath in ContentFiles("Animations"))
        {
            AnimatorAt(contentPath);
        }
    }

    /// <summary>
    /// Serves as the test behind the checking audio loader, CheckSounds and the puzzle check. False
    /// covers both a missing file, without a report, and a broken one, whose mistake is reported
    /// once at its own line.
    /// </summary>
    private bool SoundLoads(string contentPath)
    {
        if (sounds.TryGetValue(contentPath, out var loads))
        {
            return loads;
        }

        loads = false;
        if (Resources.Locate(contentPath) is { } located)
        {
            files++;
            try
            {
                SoundDescriptionLoader.Load(located);
                loads = true;
            }
            catch (ContentLoadException e)
            {
                Problem(Relative(e.File), e.Line, e.Problem);
            }
        }

        sounds[contentPath] = loads;
        return loads;
    }

    private void CheckSounds()
    {
        foreach (var contentPath in ContentFiles("Sounds"))
        {
            SoundLoads(contentPath);
        }
    }

    private void CheckPrefabs()
    {
        foreach (var contentPath in ContentFiles("Prefabs"))
        {
            var file = Relative(Resources.Locate(contentPath)!);
            // Counted before parsing, so a prefab with a syntax error is still among the files
            // checked.
            files++;
            var text = File.ReadAllText(Resources.Locate(contentPath)!);
            SceneObject template;
            try
            {
                template = SceneFile.ParsePrefab(text, file);
            }
            catch (ContentLoadException e)
            {
                Problem(Relative(e.File), e.Line, e.Problem);
                continue;
            }

            // The null context accepts names from any story, because a prefab may be placed in
            // scenes of several of them. CheckReferences judges the same names again, more
            // strictly, in each scene that uses the prefab.
            CheckObjects(new[] { template }, file, SceneLines.ForPrefab(text, template), null);
        }
    }

    private void CheckScenes(GameLoop loop)
    {
        foreach (var contentPath in ContentFiles("Scenes"))
        {
            var located = Resources.Locate(contentPath)!;
            var file = Relative(located);
            var name = Path.GetFileNameWithoutExtension(located);
            files++;
            var text = File.ReadAllText(located);
            Scene scene;
            try
            {
                // The scene is built on the loop passed in from Run, which keeps its components
                // from waking up.
                scene = SceneFile.Parse(text, file, name, loop);
            }
            catch (ContentLoadException e)
            {
                Problem(Relative(e.File), e.Line, e.Problem);
                continue;
            }

            // The scene's file name is the key into the map filled by ReadRoom. A scene that no
            // room shows yields null, and its names may then come from any story.
            CheckObjects(scene.Roots, file, SceneLines.ForScene(text, scene.Roots), storiesOfScene.GetValueOrDefault(name));
        }
    }

    /// <param name="context">The stories the file belongs to; null for files every story may use (prefabs, the book).</param>
    private void CheckObjects(IEnumerable<SceneObject> roots, string file, SceneLines lines, List<StoryFacts>? context)
    {
        foreach (var sceneObject in roots.SelectMany(r => r.SelfAndDescendants()))
        {
            foreach (var component in sceneObject.Components)
            {
                // Runs for prefab parts as well, because a name that is fine in the prefab can be
                // wrong for the story of this scene.
                CheckReferences(component, file, lines, context);
            }

            // What a prefab instance brings unchanged is checked in the prefab's own file.
            if (lines.DeclaresAny(sceneObject))
            {
                CheckAnimation(sceneObject, file, lines);
                CheckPuzzleSuccessCue(sceneObject, file, lines);
                CheckReadingTime(sceneObject, file, lines);
            }
        }
    }

    /// <summary>
    /// A story text stays long enough to be read in its longest language: about 2 s and 1 s
    /// for every 15 characters. A shorter time is a note, not a problem: the scene may know better.
    /// </summary>
    private void CheckReadingTime(SceneObject sceneObject, string file, SceneLines lines)
    {
        foreach (var component in sceneObject.Components)
        {
            // Other component types get an empty key and are skipped on the next test; a new
            // component that shows a timed story text needs its own case here.
            var (key, seconds) = component switch
            {
                StoryTextBehaviour text => (text.key, text.textWaitingTime),
                StaticStoryText text => (text.key, text.textWaitingTime),
                _ => (string.Empty, 0f),
            };
            if (key.Length == 0 || !longestText.TryGetValue(key, out var length))
            {
                continue;
            }

            var needed = StoryTextBehaviour.ReadingSeconds(length);
            // The 0.01 s margin keeps rounding in the decimal times from producing a note when the
            // time is set to just the length needed.
            if (seconds + 0.01f < needed)
            {
                notes.Add(new ContentProblem(file, lines.LineOf(sceneObject, component.GetType()),
                    $"{component.GetType().Name} shows '{key}' ({length} characters) for {seconds:0.##} s; it needs about {needed:0.#} s to be read"));
            }
        }
    }

    /// <summary>
    /// Takes the names from References, picks the stories they may belong to, and asks Exists. The
    /// last step decides whether this file is to blame or the prefab the component came from.
    /// </summary>
    private void CheckReferences(Component component, string file, SceneLines lines, List<StoryFacts>? context)
    {
        var type = component.GetType();
        var owner = component.SceneObject;
        var declared = lines.Declares(owner, type);
        foreach (var reference in References(component))
        {
            if (reference.Name.Length == 0)
            {
                // An empty name means the field is not set, which is allowed here.
                continue;
            }

            List<StoryFacts> scope;
            if (reference.Story != null)
            {
                // A reference that names its own story is judged by that story and not by the
                // scene's. The chapter narrows the match when it is given, since the folder name
                // alone could fit several stories.
                scope = stories.Where(s => s.Path.StoryFolder == reference.Story && (reference.Chapter == null || s.Path.ChapterFolder == reference.Chapter)).ToList();
                if (scope.Count == 0 && reference.Kind != ContentKind.Story)
                {
                    // A story that does not exist is the problem to report, through a Story reference.
                    continue;
                }
            }
            else
            {
                // Inside a scene the names must belong to its stories; without a context any story
                // will do.
                scope = context ?? stories;
            }

            if (Exists(reference, scope))
            {
                continue;
            }

            var line = lines.LineOf(owner, type, reference.Field);
            // A value written in this file is reported here. One inherited from a prefab is
            // reported only when some other story knows the name; if none does, the prefab's own
            // check has that problem, and each scene using it would repeat it.
            if (declared)
            {
                Problem(file, line, Describe(type, reference, scope, context != null || reference.Story != null));
            }
            else if (context != null && reference.Story == null && Exists(reference, stories))
            {
                // Fine for the prefab, wrong for the story of this scene.
                Problem(file, line, Describe(type, reference, scope, true) + " (the value comes from its prefab)");
            }
        }
    }

    /// <summary>
    /// Collects names from three sources: marked fields, the component's own declaration, and the
    /// field-name conventions. The conventions apply only to components outside the engine
    /// namespace that declare nothing through IContentReferences, because their fields are
    /// otherwise not meant as content names.
    /// </summary>
    private static IEnumerable<NamedContent> References(Component component)
    {
        var type = component.GetType();
        var fields = BindableFields(type).ToList();
        var marked = fields.Where(f => f.IsDefined(typeof(ContentReferenceAttribute), true)).ToList();
        var found = new List<NamedContent>();
        foreach (var field in marked)
        {
            var kind = field.GetCustomAttribute<ContentReferenceAttribute>(true)!.Kind;
            // Nothing in the content folder defines environment keys, so they are left out. The
            // field still counts as marked, which keeps the conventions below from guessing at it.
            if (kind != ContentKind.EnvironmentKey)
            {
                found.AddRange(Names(field.GetValue(component)).Select(name => new NamedContent(kind, name, field.Name)));
            }
        }

        if (component is IContentReferences declares)
        {
            found.AddRange(declares.ContentReferences());
        }
        else if (!(type.Namespace ?? string.Empty).StartsWith("Storyleaf.Engine", StringComparison.Ordinal))
        {
            // Fields the component marks itself are not guessed at.
            foreach (var field in fields.Except(marked))
            {
                if (FieldConventions.TryGetValue(field.Name, out var kind))
                {
                    found.AddRange(Names(field.GetValue(component)).Select(name => new NamedContent(kind, name, field.Name)));
                }
            }
        }

        return found;
    }

    /// <summary>Fields a scene file can set: public ones and those marked [Serialized], inherited ones included.</summary>
    private static IEnumerable<FieldInfo> BindableFields(Type type)
    {
        // Walks up the base types one at a time, because reflection on a derived type does not
        // return the private fields of its bases. Read-only fields are left out, and the walk ends
        // at Component, whose own fields are not included.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((field.IsPublic || field.IsDefined(typeof(SerializedAttribute))) && !field.IsInitOnly)
                {
                    yield return field;
                }
            }
        }
    }

    /// <summary>
    /// The string case has to precede the list case, because a string is itself a sequence of
    /// characters. Null gives no names, and null entries in a list are dropped.
    /// </summary>
    private static IEnumerable<string> Names(object? value) => value switch
    {
        string text => new[] { text },
        IEnumerable list => list.OfType<string>(),
        _ => Array.Empty<string>(),
    };

    /// <summary>
    /// A kind that could not be read in any story of the scope makes the answer true, since the
    /// name may well be in the broken file. Otherwise story kinds look in the scope, text keys also
    /// in the shared texts, and the remaining kinds in the content folder.
    /// </summary>
    private bool Exists(NamedContent reference, List<StoryFacts> scope) => scope.Any(s => s.Unreadable.Contains(reference.Kind)) || reference.Kind switch
    {
        ContentKind.Checkpoint => scope.Any(s => s.Checkpoints.Contains(reference.Name)),
        ContentKind.Item => scope.Any(s => s.Items.Contains(reference.Name)),
        ContentKind.RoomScene => scope.Any(s => s.RoomScenes.Contains(reference.Name)),
        ContentKind.TextKey => globalTextsUnreadable || globalTexts.Contains(reference.Name) || scope.Any(s => s.Texts.Contains(reference.Name)),
        ContentKind.Story => stories.Any(s => s.Path.StoryFolder == reference.Name && (reference.Chapter == null || s.Path.ChapterFolder == reference.Chapter)),
        ContentKind.Scene => SceneFile.Exists(reference.Name),
        ContentKind.Sprite => Resources.LocateImage(reference.Name) != null,
        _ => Resources.Locate(reference.Name) != null,
    };

    /// <summary>
    /// Builds the second half of the sentence to suit the scope: a missing item reads "which Attic
    /// does not define" when the stories are known and "which no story defines" otherwise. The
    /// local name stories hides the field of the same name, which a static method could not use
    /// anyway.
    /// </summary>
    private static string Describe(Type type, NamedContent reference, List<StoryFacts> scope, bool storyScope)
    {
        var stories = string.Join(" or ", scope.Select(s => s.Path.ToString()));
        var name = reference.Name;
        var what = reference.Kind switch
        {
            ContentKind.Checkpoint => $"the checkpoint '{name}', which {(storyScope ? stories + " does not define" : "no story defines")}",
            ContentKind.Item => $"the item '{name}', which {(storyScope ? stories + " does not define" : "no story defines")}",
            ContentKind.RoomScene => $"the room scene '{name}', which {(storyScope ? "the room of " + stories + " does not have" : "no story's room has")}",
            ContentKind.TextKey => $"the text key '{name}', which {(storyScope ? "neither " + stories + " nor the shared texts define" : "no text file defines")}",
            ContentKind.Story => $"the story '{(reference.Chapter != null ? reference.Chapter + "/" : string.Empty)}{name}', which the story table does not have",
            ContentKind.Scene => $"the scene '{name}', but there is no Scenes/{name}.yaml",
            _ => $"the {reference.Kind.ToString().ToLowerInvariant()} '{name}', which is not in the content folder",
        };
        return $"{type.Name}.{reference.Field} names {what}";
    }

    private void CheckAnimation(SceneObject sceneObject, string file, SceneLines lines)
    {
        foreach (var animator in sceneObject.GetComponents<Animator>().Where(a => a.controller != null))
        {
            foreach (var problem in animator.Validate())
            {
                // The mistake lies in the animator file, but it can depend on the object being
                // animated, so the message adds the object and the place that uses it.
                Problem(Relative(problem.File), problem.Line, $"{problem.Problem} The object is '{sceneObject.Path}' ({file}:{lines.LineOf(sceneObject, typeof(Animator))}).");
            }
        }

        // The parameters a component declares are compared with the controllers it will drive,
        // which catches a misspelled trigger before the game runs.
        foreach (var component in sceneObject.Components)
        {
            var type = component.GetType();
            var declared = type.GetCustomAttributes<AnimatorParametersAttribute>(true).ToList();
            if (declared.Count == 0)
            {
                continue;
            }

            var line = lines.LineOf(sceneObject, type);
            var triggers = declared.SelectMany(d => d.Triggers).Distinct().ToList();
            var bools = declared.SelectMany(d => d.Bools).Distinct().ToList();
            // Animators assigned to the component's own fields take precedence. The one on the
            // same object is used only when none is assigned, so a component that drives another
            // object is not checked against the wrong animator.
            var targets = BindableFields(type)
                .Where(f => f.FieldType == typeof(Animator))
                .Select(f => f.GetValue(component) as Animator)
                .OfType<Animator>()
                .Distinct()
                .ToList();
            if (targets.Count == 0 && sceneObject.GetComponent<Animator>() is { } own)
            {
                targets.Add(own);
            }

            if (targets.Count == 0)
            {
                var names = string.Join(", ", triggers.Concat(bools).Select(n => "'" + n + "'"));
                Problem(file, line, $"{type.Name} fires {names}, but '{sceneObject.Path}' has no Animator");
                continue;
            }

            foreach (var target in targets)
            {
                if (target.controller is not { } controller)
                {
                    Problem(file, line, $"{type.Name} fires animator parameters, but the Animator of '{target.SceneObject.Path}' has no controller");
                    continue;
                }

                var controllerFile = Relative(controller.FileName);
                // Triggers and flags share one loop, each name paired with the type it must have.
                // A name that exists with the other type gets its own message, with the line of
                // the declaration.
                foreach (var (name, wanted) in triggers.Select(t => (t, AnimatorParameterType.Trigger)).Concat(bools.Select(b => (b, AnimatorParameterType.Bool))))
                {
                    var kind = wanted == AnimatorParameterType.Trigger ? "trigger" : "flag";
                    var parameter = controller.FindParameter(name);
                    if (parameter == null)
                    {
                        Problem(file, line, $"{type.Name} fires the {kind} '{name}', which {controllerFile} does not declare");
                    }
                    else if (parameter.Type != wanted)
                    {
                        Problem(file, line, $"{type.Name} fires the {kind} '{name}', but {controllerFile}:{parameter.Line} declares it as a {(parameter.Type == AnimatorParameterType.Trigger ? "trigger" : "bool")}");
                    }
                }
            }
        }
    }

    // ---- puzzles ----

    /// <summary>
    /// A solved puzzle must show and sound its success: the cue beside its root (its own, or the
    /// default one it gets) needs its light on, a sound that loads, and the pictures of the light.
    /// </summary>
    private void CheckPuzzleSuccessCue(SceneObject sceneObject, string file, SceneLines lines)
    {
        var puzzle = sceneObject.Components.FirstOrDefault(c => c is ISolvablePuzzle);
        if (puzzle == null)
        {
            return;
        }

        var cue = sceneObject.GetComponent<PuzzleSuccessCue>();
        // Without a cue of its own there is no cue line to point at, so the report goes to the
        // puzzle component.
        var line = cue != null ? lines.LineOf(sceneObject, typeof(PuzzleSuccessCue)) : lines.LineOf(sceneObject, puzzle.GetType());
        var what = $"the puzzle {puzzle.GetType().Name} on '{sceneObject.Path}'";
        // A cue with its sound left unset counts as silent, while a puzzle with no cue at all is
        // judged by the default sound.
        var sound = cue != null ? cue.sound ?? string.Empty : PuzzleSuccessCue.DefaultSound;
        if (cue is { light: false })
        {
            Problem(file, line, $"{what} shows no light when it is solved (its PuzzleSuccessCue has light: false)");
        }

        if (sound.Length == 0)
        {
            Problem(file, line, $"{what} plays no sound when it is solved (its PuzzleSuccessCue has no sound)");
        }
        else if (!Resources.Exists(sound) || !SoundLoads(sound))
        {
            Problem(file, line, $"{what} is to play '{sound}' when it is solved, which is no sound");
        }

        // These pictures are named in code and not in a content file, so no reference check would
        // notice if one were missing.
        foreach (var picture in new[] { PuzzleSuccessCue.GlowSprite, PuzzleSuccessCue.RingSprite, PuzzleSuccessCue.SparkleSprite })
        {
            if (Resources.LocateImage(picture) == null)
            {
                Problem(file, line, $"{what} has no light to show when it is solved: the picture '{picture}' is missing");
            }
        }
    }

    // ---- walkthroughs ----

    private void CheckWalkthroughs()
    {
        foreach (var contentPath in ContentFiles(WalkthroughScript.Folder))
        {
            var located = Resources.Locate(contentPath)!;
            var file = Relative(located);
            files++;
            var storyName = Path.GetFileNameWithoutExtension(located);
            // The link between walkthrough and story is the file name alone: Attic.yaml belongs to
            // the story with the folder Attic.
            var story = stories.FirstOrDefault(s => s.Path.StoryFolder == storyName);
            if (story == null)
            {
                Problem(file, 0, $"there is no story '{storyName}' for this walkthrough");
                continue;
            }

            WalkthroughScript script;
            try
            {
                script = WalkthroughScript.Parse(File.ReadAllText(located), file, story.Path);
            }
            catch (ContentLoadException e)
            {
                // One broken walkthrough is reported and passed over, so the others are still
                // checked.
                Problem(e.File, e.Line, e.Problem);
                continue;
            }

            var scope = new List<StoryFacts> { story };
            // Uses this story as the scope, so a step naming an item of a different story is
            // reported. Kinds that could not be read are accepted, as in ReadHints.
            bool Known(ContentKind kind, string name) => Exists(new NamedContent(kind, name, string.Empty), scope);
            foreach (var step in script.Steps)
            {
                if (step.Expect != null && !Known(ContentKind.Checkpoint, step.Expect))
                {
                    Problem(file, step.ExpectLine, $"the step expects '{step.Expect}', which is no checkpoint of {story.Path}");
                }

                // A step may also end outside the room, so the chapter's folder name and the book
                // scene are accepted besides the room scenes.
                if (step.Scene != null && !Known(ContentKind.RoomScene, step.Scene) && step.Scene != story.Path.ChapterFolder && step.Scene != BookNavigatorScene.Name)
                {
                    Problem(file, step.SceneLine, $"the step expects the scene '{step.Scene}', which is neither a scene of the room of {story.Path}, nor its chapter page, nor the book");
                }

                // The target is compared with the items for Select steps alone; for other actions
                // it is not checked here.
                if (step.Action == WalkthroughAction.Select && !Known(ContentKind.Item, step.Target))
                {
                    Problem(file, step.Line, $"the step selects '{step.Target}', which is no item of {story.Path}");
                }
            }
        }
    }

    // ---- helpers ----

    private void Problem(string file, int line, string message) => problems.Add(new ContentProblem(file, line, message));


    /// <summary>Content paths (without extension) of the YAML files under a content folder, in name order.</summary>
    private static IEnumerable<string> ContentFiles(string folder)
    {
        var full = Resources.ToFullPath(folder);
        if (full == null || !Directory.Exists(full))
        {
            return Array.Empty<string>();
        }

        return Directory.EnumerateFiles(full, "*.yaml", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Resources.Root, f).Replace('\\', '/'))
            .Select(f => f[..^".yaml".Length])
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>A file as a content path with its extension ("Animations/BookZoom.yaml").</summary>
    private static string Relative(string file)
    {
        var path = file;
        if (Path.IsPathRooted(path))
        {
            var relative = Path.GetRelativePath(Resources.Root, path);
            // A file outside the content root keeps its full path, as a relative one starting with
            // ".." would be harder to find.
            if (relative.StartsWith("..", StringComparison.Ordinal))
            {
                return path;
            }

            path = relative;
        }

        path = path.Replace('\\', '/');
        if (!Path.HasExtension(path) && Resources.Locate(path) is { } located)
        {
            path += Path.GetExtension(located);
        }

        return path;
    }

    /// <summary>What one story's data defines.</summary>
    private sealed class StoryFacts
    {
        public StoryFacts(StoryPath path) => Path = path;

        /// <summary>
        /// Within this class the name Path means the story's path and hides the file system class
        /// of the same name.
        /// </summary>
        public StoryPath Path { get; }

        public HashSet<string> Checkpoints { get; } = new(StringComparer.Ordinal);

        public HashSet<string> Items { get; } = new(StringComparer.Ordinal);

        public HashSet<string> Texts { get; } = new(StringComparer.Ordinal);

        public HashSet<string> RoomScenes { get; } = new(StringComparer.Ordinal);

        /// <summary>Kinds whose file could not be read: names of them are not judged, so one broken file gives one problem.</summary>
        public HashSet<ContentKind> Unreadable { get; } = new();

        /// <summary>
        /// Holds items with a usable path, first definition of each name only, for
        /// CheckItemTemplates to examine once Built is known.
        /// </summary>
        public List<(string Name, string Path, string File, int Line)> ItemTemplates { get; } = new();

        /// <summary>At least one of its room scenes has a scene file.</summary>
        public bool Built { get; set; }

        /// <summary>
        /// Gives a content path without an extension: chapter One, story Attic and name "items"
        /// make "Data/One/Attic/items", which Resources.Locate turns into a file.
        /// </summary>
        public string Resource(string name) => $"Data/{Path.ChapterFolder}/{Path.StoryFolder}/{name}";
    }
}
