using System.Text.Json;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Tools;

/// <summary>Every story text fits the panel it is read in, in every language, at the largest text size.</summary>
internal sealed class ReadingFitChecks
{
    private readonly ContentCheckRun run;

    public ReadingFitChecks(ContentCheckRun run) => this.run = run;

    /// <summary>
    /// Every story text must fit the panel it is read in, in every language, at the largest text
    /// size: room texts and the aim on the story panel, hints on the hint card, item names on the
    /// item label, sound captions on their tag (measured with the interface font at 1920 × 1080).
    /// </summary>
    public void CheckReadingFit()
    {
        if (!TextFonts.Available)
        {
            return;
        }

        var screen = (Screen.Width, Screen.Height);
        var scale = Storyleaf.Engine.UI.TextLabel.ReadingScale;
        Screen.SetSize(1920, 1080);
        try
        {
            var room = ReadingLabels("Prefabs/RoomInterface");
            var hint = ReadingLabels("Prefabs/Room/HintPopup");
            foreach (var (story, key, language, text, file, line) in run.StoryTextValues)
            {
                var prefix = story.Path.StoryFolder + "_";
                var (label, where) = story.Items.Contains(key) ? (Pick(room, "ItemLabel"), "the item label")
                    : key.StartsWith(prefix + "Hint_", StringComparison.Ordinal) ? (hint.FirstOrDefault().Label, "the hint card")
                    : key.StartsWith(prefix + "Sound_", StringComparison.Ordinal) ? (Pick(room, "SoundCaption"), "the sound caption")
                    : key.StartsWith(prefix, StringComparison.Ordinal) && !key.Contains("_NoEffect_", StringComparison.Ordinal)
                        && !key.Contains("_Place_", StringComparison.Ordinal) && !key.EndsWith("_Name", StringComparison.Ordinal)
                        && !key.EndsWith("_Teaser", StringComparison.Ordinal) && !key.EndsWith("_Progress", StringComparison.Ordinal)
                        ? (Pick(room, "StoryPanel"), "the story panel")
                        : (null, string.Empty);
                if (label?.RectTransform is not { } rect)
                {
                    continue;
                }

                var box = new Microsoft.Xna.Framework.Vector2(rect.Rect.Width, rect.Rect.Height);
                if (where == "the hint card" && !HintsWithPictures(story).Contains(key))
                {
                    // Without a picture the words use the whole card (see HintBehaviour).
                    box = new Microsoft.Xna.Framework.Vector2(rect.Rect.Width + HintCardTextWidening, rect.Rect.Height);
                }

                if (!label.FitsAt(text, MathF.Round(label.fontSize * ComfortSettings.LargestScale), box))
                {
                    run.Problem(file, line, $"the {language} text of '{key}' does not fit {where} ({box.X:0} × {box.Y:0}) at the largest text size");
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

    private readonly Dictionary<StoryFacts, HashSet<string>> hintPictures = new();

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
            return new();
        }

        var root = new SceneObject("Screen");
        root.AddComponent<Storyleaf.Engine.UI.Canvas>();
        template.SetParent(root, keepWorldPlacement: false);
        foreach (var panel in root.SelfAndDescendants().SelectMany(n => n.GetComponents<GrowWithTextSize>()))
        {
            panel.Apply(ComfortSettings.LargestScale);
        }

        Storyleaf.Engine.UI.RectTransform.SyncTree(root);
        return root.SelfAndDescendants()
            .Select(node => (Path: node.Path, Label: node.GetComponent<Storyleaf.Engine.UI.TextLabel>()))
            .Where(found => found.Label is { readingText: true })
            .Select(found => (found.Path + "/", found.Label!))
            .ToList();
    }
}
