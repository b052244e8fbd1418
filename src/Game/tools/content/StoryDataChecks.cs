/*
 * Runs in three passes over one shared ContentCheckRun, which holds the facts gathered and
 * receives the problems found. ReadStories must come first: it loads the shared texts, then builds
 * a StoryFacts per story with its texts, checkpoints, items and room scenes. CheckStories then
 * compares those facts with each other and with the content folder, and
 * CheckCheckpointsReachedInScenes has to wait until the scenes have been searched for checkpoint
 * names. A data file that cannot be read yields an entry in the story's Unreadable set instead of
 * an exception, so later checks can skip what would only produce follow-up problems.
 */
using System.Text.Json;
using Assets.Scripts.Content;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.Hints;
using Assets.Scripts.GameController.Items;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.Rooms;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Scenes;
using Assets.Scripts.GameController;

namespace Storyleaf.Tools;

/// <summary>
/// The story data, read through the records the game loads: every text in all four languages,
/// checkpoints that can be reached (by their requirements and by something in the story's
/// scenes), items with templates, room scenes with scene files, hints pointing at real
/// checkpoints, scenes, texts and pictures.
/// </summary>
internal sealed class StoryDataChecks
{
    /// <summary>The story's last checkpoint: nothing may require it.</summary>
    public const string FinalCheckpoint = "FinalFragmentPickUp";

    /// <summary>How many "that does not work" lines a story needs at the least, so the answers vary.</summary>
    public const int MinimumNoEffectLines = 3;

    /// <summary>
    /// Taken from the fields of LanguageJSON, so a language added to that record is demanded of
    /// every text without a change here.
    /// </summary>
    private static readonly string[] LanguageKeys = StoryDataFile.Keys(typeof(LanguageJSON)).Select(f => f.Name).ToArray();
    /// <summary>
    /// These names double as the JSON keys looked up in each room scene, so they have to match the
    /// record's field names exactly.
    /// </summary>
    private static readonly string[] Neighbours =
    {
        nameof(RoomSceneJSON.left), nameof(RoomSceneJSON.right), nameof(RoomSceneJSON.top), nameof(RoomSceneJSON.bottom),
    };

    private readonly ContentCheckRun run;

    public StoryDataChecks(ContentCheckRun run) => this.run = run;

    /// <summary>Reads the shared texts and every story's texts, checkpoints, items and room.</summary>
    public void ReadStories()
    {
        // The shared texts come before the stories because ReadTexts compares each story key with
        // GlobalTexts; read later, a clash between the two would go unnoticed.
        run.GlobalTexts.UnionWith(ReadTexts("Data/global_languages", null));
        foreach (var path in Assets.Scripts.GameController.StoryResourceFolderManager.AllStoryPaths)
        {
            var story = new StoryFacts(path);
            run.Stories.Add(story);
            story.Texts.UnionWith(ReadTexts(story.Resource("languages"), story));
            ReadCheckpoints(story);
            ReadItems(story);
            // Sets Built, SomeSceneUnread and the room scene names, on which the hint, template
            // and answer checks of CheckStories depend.
            ReadRoom(story);
        }
    }

    /// <summary>What needs every story read: item templates, hints, the room's answers.</summary>
    public void CheckStories()
    {
        foreach (var story in run.Stories)
        {
            CheckItemTemplates(story);
            ReadHints(story);
            CheckRoomAnswers(story);
        }
    }

    /// <summary>
    /// After the scenes: in a built story, every checkpoint is named by a component field in one
    /// of its scenes (a pick-up, a puzzle, a story script ...); one nothing names can never be reached in play.
    /// </summary>
    public void CheckCheckpointsReachedInScenes()
    {
        // Each condition keeps out a story whose answer would be misleading: an unbuilt one has no
        // scenes to search, an unread scene might hold the very component that names a checkpoint,
        // and an unreadable checkpoint file leaves no list to compare.
        foreach (var story in run.Stories.Where(s => s.Built && !s.SomeSceneUnread && !s.Unreadable.Contains(ContentKind.Checkpoint)))
        {
            // CheckpointsNamedInScenes is only read here. If this ran before the scenes had filled
            // it, every checkpoint of a built story would be reported.
            foreach (var (name, line) in story.CheckpointLines.Where(c => !story.CheckpointsNamedInScenes.Contains(c.Key)))
            {
                run.Problem(story.CheckpointFile, line, $"nothing in the scenes of {story.Path} reaches '{name}': no component names it, so it can never be reached in play");
            }
        }
    }

    /// <summary>A member's text when it is a non-empty one; null otherwise.</summary>
    private static string? Text(ContentJson node, string key) =>
        node[key] is { Kind: JsonValueKind.String, Text: { } text } && !string.IsNullOrWhiteSpace(text) ? text : null;

    /// <summary>
    /// Returns the keys of one text file, or an empty set when it cannot be read. A null story
    /// means the shared file, which is not compared with GlobalTexts and adds nothing to
    /// StoryTextValues.
    /// </summary>
    private HashSet<string> ReadTexts(string contentPath, StoryFacts? story)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        if (StoryDataFile.Read(run, contentPath) is not { } data)
        {
            // Exactly one of these two marks is set: the run's flag for the shared file, or the
            // story's own entry for a story file.
            run.GlobalTextsUnreadable |= story == null;
            story?.Unreadable.Add(ContentKind.TextKey);
            return keys;
        }

        var file = data.File;
        var elements = data.Elements<LanguageParentJSON, TextJSON>("text");
        foreach (var (text, record) in elements)
        {
            // Without a key there is no name to put in a message. Elements has already reported
            // the missing text if the record requires it.
            if (Text(text, nameof(TextJSON.key)) is not { } key)
            {
                continue;
            }

            var keyLine = text[nameof(TextJSON.key)]!.Line;
            // A text whose record the game drops is not added, so it neither defines its key nor
            // counts as the first of a pair. A key repeated within the file gets only that report
            // and is not compared with the shared texts as well.
            if (record != null && !keys.Add(key))
            {
                run.Problem(file, keyLine, $"the text key '{key}' appears twice in this file (the later one wins)");
            }
            else if (story != null && run.GlobalTexts.Contains(key))
            {
                run.Problem(file, keyLine, $"the text key '{key}' is also in Data/global_languages.json, whose text wins");
            }

            var languages = text[nameof(TextJSON.languages)];
            if (languages == null || languages.Kind != JsonValueKind.Object)
            {
                run.Problem(file, languages?.Line ?? text.Line, $"the text '{key}' needs its \"languages\"");
                continue;
            }

            data.CheckKeys(languages, typeof(LanguageJSON), $"the languages of '{key}'");
            foreach (var language in LanguageKeys)
            {
                var value = languages[language];
                if (value == null)
                {
                    run.Problem(file, languages.Line, $"the text '{key}' has no {language} text");
                }
                else if (value.Kind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.Text))
                {
                    run.Problem(file, value.Line, $"the text '{key}' has an empty {language} text");
                }
                else
                {
                    // Keeps the greatest length across all languages and files for a key: lengths
                    // 9, 14 and 11 leave 14. A key seen for the first time starts from 0.
                    run.LongestText[key] = Math.Max(run.LongestText.GetValueOrDefault(key), value.Text!.Length);
                    if (story != null)
                    {
                        run.StoryTextValues.Add((story, key, language, value.Text!, file, value.Line));
                    }
                }
            }
        }

        // Has to follow the checks above, because ReportDropped stays silent about an element when
        // a problem already lies within its lines. Called earlier, it would add a general message
        // next to the precise one.
        data.ReportDropped(elements, "text");
        return keys;
    }

    /// <summary>
    /// Works in two steps: it collects all names first and resolves requirements afterwards, so a
    /// checkpoint may require one that stands later in the file.
    /// </summary>
    private void ReadCheckpoints(StoryFacts story)
    {
        if (StoryDataFile.Read(run, story.Resource("checkpoints")) is not { } data)
        {
            story.Unreadable.Add(ContentKind.Checkpoint);
            return;
        }

        var file = data.File;
        story.CheckpointFile = file;

        // Name to its requirements (with their lines), first definition only, as the game keeps it.
        var graph = new Dictionary<string, List<(string Name, int Line)>>(StringComparer.Ordinal);
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        var elements = data.Elements<CheckpointFileJSON, CheckpointJSON>("checkpoint");
        foreach (var (element, record) in elements)
        {
            if (Text(element, nameof(CheckpointJSON.name)) is not { } name)
            {
                continue;
            }

            var nameLine = element[nameof(CheckpointJSON.name)]!.Line;
            // Only accepted checkpoints are in this set. If the game drops the first definition of
            // a name, a later readable one takes its place and is not called a second.
            if (story.Checkpoints.Contains(name))
            {
                run.Problem(file, nameLine, $"a second checkpoint named '{name}'");
                continue;
            }

            var required = element[nameof(CheckpointJSON.required)];
            // Tested before the record is looked at, since a wrong type here can be the reason the
            // game drops the element, and this message says so more exactly. A missing "required"
            // is allowed and means no requirements.
            if (required != null && required.Kind != JsonValueKind.Array)
            {
                run.Problem(file, required.Line, ContentWording.WrongType(ContentWording.Field("required", $"checkpoint '{name}'"), "a list of checkpoint names", required.Describe()));
            }

            if (record == null)
            {
                continue;
            }

            story.Checkpoints.Add(name);
            story.CheckpointLines[name] = lines[name] = nameLine;
            var requirements = new List<(string, int)>();
            graph[name] = requirements;
            foreach (var item in required?.Items ?? new List<ContentJson>())
            {
                // A name made only of spaces passes here and is reported below as no checkpoint,
                // because blank names do not get into the graph.
                if (item.Text is { Length: > 0 } requiredName)
                {
                    requirements.Add((requiredName, item.Line));
                }
                else
                {
                    run.Problem(file, item.Line, $"\"required\" of '{name}' holds something that is no checkpoint name");
                }
            }
        }

        data.ReportDropped(elements, "checkpoint");
        foreach (var (name, requirements) in graph)
        {
            foreach (var (requiredName, line) in requirements)
            {
                // The unknown name is tested first, so the rule about the final checkpoint applies
                // only in a story that defines it.
                if (!graph.ContainsKey(requiredName))
                {
                    run.Problem(file, line, $"'{name}' requires '{requiredName}', which is no checkpoint of this story");
                }
                else if (requiredName == FinalCheckpoint)
                {
                    run.Problem(file, line, $"'{name}' requires '{FinalCheckpoint}', the story's final checkpoint, which nothing may require");
                }
            }
        }

        CheckReachable(file, graph, lines);
    }

    /// <summary>Circles of requirements, and checkpoints that need something in a circle, can never be reached.</summary>
    private void CheckReachable(string file, Dictionary<string, List<(string Name, int Line)>> graph, Dictionary<string, int> lines)
    {
        var order = graph.Keys.ToList();
        var inCycle = new HashSet<string>(StringComparer.Ordinal);
        // Requirements on unknown names are filtered out because the search looks up each name it
        // follows in the graph, and a missing key would throw.
        foreach (var component in StronglyConnected(order, name => graph[name].Select(r => r.Name).Where(graph.ContainsKey)))
        {
            // A component of one name is normally no circle at all; it counts as one only when the
            // checkpoint lists itself.
            var cyclic = component.Count > 1 || graph[component[0]].Any(r => r.Name == component[0]);
            if (!cyclic)
            {
                continue;
            }

            inCycle.UnionWith(component);
            // The search returns members in the order they leave its stack. Sorting them by the
            // order of the graph makes the message, and the line taken from its first member,
            // begin with the earliest checkpoint.
            var members = component.OrderBy(order.IndexOf).ToList();
            var message = members.Count == 1
                ? $"'{members[0]}' requires itself, so it can never be reached"
                : $"{string.Join(", ", members.Select(m => "'" + m + "'"))} require each other in a circle, so none of them can be reached";
            run.Problem(file, lines[members[0]], message);
        }

        // Repeats whole rounds until one adds nothing. With C requiring B, B requiring A and the
        // order C, B, A, the first round adds only A, the second B, the third C, and the fourth
        // ends the loop.
        var reachable = new HashSet<string>(StringComparer.Ordinal);
        bool grew;
        do
        {
            grew = false;
            foreach (var name in order)
            {
                // An empty list is met at once, which gives the loop its starting points. Unknown
                // requirements count as met: they have been reported already, and one misspelt
                // name would otherwise condemn everything that depends on it.
                if (!reachable.Contains(name) && graph[name].All(r => !graph.ContainsKey(r.Name) || reachable.Contains(r.Name)))
                {
                    reachable.Add(name);
                    grew = true;
                }
            }
        }
        while (grew);

        // What is left is stuck behind a circle without being part of one. If A and B require each
        // other and C requires A, the circle is reported above and C here, at the line of its
        // requirement on A.
        foreach (var name in order.Where(n => !reachable.Contains(n) && !inCycle.Contains(n)))
        {
            // First finds a match for each of these names: had all known requirements been
            // reachable, the loop above would have added the name.
            var blocker = graph[name].First(r => graph.ContainsKey(r.Name) && !reachable.Contains(r.Name));
            run.Problem(file, blocker.Line, $"'{name}' can never be reached: it requires '{blocker.Name}', which can never be reached");
        }
    }

    /// <summary>
    /// Tarjan's algorithm: groups the nodes so that two share a group exactly when each can be
    /// reached from the other. Every node returned by next must be one the caller can look up, and
    /// the recursion goes as deep as the longest chain followed.
    /// </summary>
    private static List<List<string>> StronglyConnected(List<string> nodes, Func<string, IEnumerable<string>> next)
    {
        // index numbers nodes in the order they are first visited, and low holds the smallest such
        // number a node is found to lead back to among those still on the stack.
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
                    // A visited node that has left the stack belongs to a finished group; counting
                    // it would wrongly tie this node to that group.
                    low[node] = Math.Min(low[node], index[other]);
                }
            }

            // Equal numbers mean the node leads back to nothing earlier, so it and everything
            // above it on the stack form one group. For A and B requiring each other, A gets 0 and
            // B gets 1; B sees A and lowers itself to 0, so only A passes this test and pops both.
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

        // The filter is evaluated lazily, just before each visit, so nodes reached through an
        // earlier one are skipped. Turning it into a list beforehand would visit them again.
        foreach (var node in nodes.Where(n => !index.ContainsKey(n)))
        {
            Visit(node);
        }

        return result;
    }


    /// <summary>
    /// Only collects names and template paths. The paths are looked up later by CheckItemTemplates,
    /// because ReadRoom has not yet decided whether the story is built.
    /// </summary>
    private void ReadItems(StoryFacts story)
    {
        if (StoryDataFile.Read(run, story.Resource("items")) is not { } data)
        {
            story.Unreadable.Add(ContentKind.Item);
            return;
        }

        var file = data.File;
        var elements = data.Elements<ItemDefinitionFileJSON, ItemDefinitionJSON>("item");
        foreach (var (element, record) in elements)
        {
            if (record == null || Text(element, nameof(ItemDefinitionJSON.name)) is not { } name)
            {
                continue;
            }

            // A repeated name is reported and its template left out, so the template check sees
            // only the first definition.
            if (!story.Items.Add(name))
            {
                run.Problem(file, element[nameof(ItemDefinitionJSON.name)]!.Line, $"a second item named '{name}'");
            }
            else if (Text(element, nameof(ItemDefinitionJSON.path)) is { } path)
            {
                story.ItemTemplates.Add((name, path, file, element[nameof(ItemDefinitionJSON.path)]!.Line));
            }
        }

        data.ReportDropped(elements, "item");
    }

    /// <summary>
    /// Collects all scene names before testing the neighbours, which may point forward in the file,
    /// and then decides from the scene files whether the story counts as built.
    /// </summary>
    private void ReadRoom(StoryFacts story)
    {
        if (StoryDataFile.Read(run, story.Resource("rooms")) is not { } data)
        {
            story.Unreadable.Add(ContentKind.RoomScene);
            return;
        }

        var file = data.File;
        var elements = data.Elements<RoomJSON, RoomSceneJSON>("room scene");
        var shown = new List<(string Name, string SceneName, int Line)>();
        foreach (var (element, record) in elements)
        {
            if (record == null || Text(element, nameof(RoomSceneJSON.name)) is not { } name)
            {
                continue;
            }

            if (!story.RoomScenes.Add(name))
            {
                run.Problem(file, element[nameof(RoomSceneJSON.name)]!.Line, $"a second room scene named '{name}' (the first one is used)");
                continue;
            }

            if (Text(element, nameof(RoomSceneJSON.sceneName)) is { } sceneName)
            {
                shown.Add((name, sceneName, element[nameof(RoomSceneJSON.sceneName)]!.Line));
                // The lists grow across stories, so a scene shown by two stories ends up with both
                // in its list.
                if (!run.StoriesOfScene.TryGetValue(sceneName, out var list))
                {
                    run.StoriesOfScene[sceneName] = list = new List<StoryFacts>();
                }

                list.Add(story);
            }
        }

        data.ReportDropped(elements, "room scene");
        foreach (var (element, _) in elements)
        {
            foreach (var direction in Neighbours)
            {
                // A missing, null or empty neighbour means there is no scene on that side. Any
                // other value must be a text naming a scene collected above.
                if (element[direction] is { Kind: not JsonValueKind.Null } value && (value.Kind != JsonValueKind.String || (value.Text!.Length > 0 && !story.RoomScenes.Contains(value.Text))))
                {
                    run.Problem(file, value.Line, $"\"{direction}\" of '{element.String(nameof(RoomSceneJSON.name))}' names '{value.Text}', which is no scene of this room");
                }
            }
        }

        // One existing scene file is enough. With none, the story gets a note and its scene files
        // are not demanded; with one of three, it is built and the other two are reported as
        // problems.
        story.Built = shown.Any(s => SceneFile.Exists(s.SceneName));
        if (!story.Built)
        {
            var first = shown.Count > 0 ? $"there is no Scenes/{shown[0].SceneName}.yaml" : "the room has no scenes";
            run.Notes.Add(new ContentProblem(file, 0, $"{story.Path}: no scene of this story is built yet ({first}); its scene files and item templates are not checked"));
            return;
        }

        foreach (var (name, sceneName, line) in shown.Where(s => !SceneFile.Exists(s.SceneName)))
        {
            // Tells the checkpoint check that the search of this story's scenes is incomplete.
            story.SomeSceneUnread = true;
            run.Problem(file, line, $"the room scene '{name}' is shown by '{sceneName}', but there is no Scenes/{sceneName}.yaml");
        }
    }

    /// <summary>A built story greets the player with its aim and answers a useless item in its own voice.</summary>
    private void CheckRoomAnswers(StoryFacts story)
    {
        if (!story.Built || story.Unreadable.Contains(ContentKind.TextKey))
        {
            return;
        }

        var located = Resources.Locate(story.Resource("languages"));
        var file = located != null ? ContentCheckRun.Relative(located) : story.Resource("languages") + ".json";
        var prefix = story.Path.StoryFolder + "_" + ItemUseAnswer.SharedPrefix;
        var lines = 0;
        // Counts upwards from 1 and stops at the first gap, so lines numbered 1, 2 and 4 count as
        // two. Only the story's own texts are looked at, not the shared ones.
        while (story.Texts.Contains(prefix + (lines + 1)))
        {
            lines++;
        }

        if (lines < MinimumNoEffectLines)
        {
            run.Problem(file, 0, $"{story.Path} has {lines} \"that does not work\" line{(lines == 1 ? string.Empty : "s")} ({prefix}1, {prefix}2, …); a story needs at least {MinimumNoEffectLines}");
        }

        var aim = StoryAim.KeyOf(story.Path.StoryFolder);
        if (!story.Texts.Contains(aim))
        {
            run.Problem(file, 0, $"{story.Path} has no text '{aim}', the one-line aim shown on the first visit");
        }
    }

    private void CheckItemTemplates(StoryFacts story)
    {
        // For an unbuilt story ReadRoom has already noted that its templates are not checked.
        if (!story.Built)
        {
            return;
        }

        foreach (var (name, path, file, line) in story.ItemTemplates)
        {
            if (Resources.Locate(path) == null)
            {
                run.Problem(file, line, $"the item '{name}' takes its template from '{path}', which is not in the content folder");
            }
        }
    }


    /// <summary>
    /// Compares hints with facts already gathered and, unlike the other readers, stores nothing on
    /// the story. The game's record is ignored in the loop, so hints it would drop are checked too.
    /// </summary>
    private void ReadHints(StoryFacts story)
    {
        if (StoryDataFile.Read(run, story.Resource("hints")) is not { } data)
        {
            return;
        }

        var file = data.File;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var scope = new List<StoryFacts> { story };
        bool Known(ContentKind kind, string name) => run.Exists(new NamedContent(kind, name, string.Empty), scope);
        var elements = data.Elements<HintFileJSON, HintJSON>("hint");
        foreach (var (element, _) in elements)
        {
            var checkpoint = Text(element, nameof(HintJSON.checkpoint));
            var key = Text(element, nameof(HintJSON.key));

            // A hint may leave its scene out: it is then shown wherever it is asked for.
            var scene = Text(element, nameof(HintJSON.sceneName));
            var label = checkpoint != null ? $"the hint for '{checkpoint}'" : "a hint";
            if (checkpoint != null)
            {
                // An unknown checkpoint is not added to seen, so a second hint for it is again
                // reported as leading nowhere rather than as a duplicate.
                if (!Known(ContentKind.Checkpoint, checkpoint))
                {
                    run.Problem(file, element[nameof(HintJSON.checkpoint)]!.Line, $"{label} leads to '{checkpoint}', which is no checkpoint of this story");
                }
                else if (!seen.Add(checkpoint))
                {
                    run.Problem(file, element[nameof(HintJSON.checkpoint)]!.Line, $"a second hint for '{checkpoint}' (the later one wins)");
                }
            }

            // The place name is looked for only when the scene is known and the story is built.
            // For a story folder S and a scene Hall, the key is S_Place_Hall.
            if (scene != null && !Known(ContentKind.RoomScene, scene))
            {
                run.Problem(file, element[nameof(HintJSON.sceneName)]!.Line, $"{label} is shown in '{scene}', which is no scene of this story's room");
            }
            else if (scene != null && story.Built && !Known(ContentKind.TextKey, $"{story.Path.StoryFolder}_Place_{scene}"))
            {
                // Asked for elsewhere, the card names where it took the player.
                run.Problem(file, element[nameof(HintJSON.sceneName)]!.Line, $"{label} is shown in '{scene}', whose place name '{story.Path.StoryFolder}_Place_{scene}' no text file defines");
            }

            if (key != null && !Known(ContentKind.TextKey, key))
            {
                run.Problem(file, element[nameof(HintJSON.key)]!.Line, $"{label} shows the text '{key}', which no text file defines");
            }

            // A hint without this member, or with an empty text, simply has no picture. Any other
            // text must be found in the story's own HintImages folder.
            if (element[nameof(HintJSON.imageName)] is { } image)
            {
                if (image.Kind != JsonValueKind.String)
                {
                    run.Problem(file, image.Line, ContentWording.WrongType(ContentWording.Field("imageName", label), "a picture name", image.Describe()));
                }
                else if (image.Text!.Length > 0 && Resources.LocateImage($"Data/{story.Path.ChapterFolder}/{story.Path.StoryFolder}/HintImages/{image.Text}") == null)
                {
                    run.Problem(file, image.Line, $"{label} shows the picture '{image.Text}', which is not in Data/{story.Path.ChapterFolder}/{story.Path.StoryFolder}/HintImages");
                }
            }
        }
    
        data.ReportDropped(elements, "hint");
    }
}
