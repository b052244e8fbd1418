using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Assets.Scripts.Content;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Tools;

/// <summary>
/// Every prefab and scene builds, and every name its components hold exists in the scene's story.
/// Component fields are recognised as names by <see cref="ContentReferenceAttribute"/>, by
/// <see cref="IContentReferences"/>, or, for game components that use neither, by their field
/// names (<c>checkpointName</c>, <c>itemNames</c>, <c>key</c> ...).
/// </summary>
internal sealed class SceneReferenceChecks
{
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

    private readonly ContentCheckRun run;
    private readonly AnimatorChecks animators;
    private readonly PictureAndSoundChecks sounds;

    public SceneReferenceChecks(ContentCheckRun run, AnimatorChecks animators, PictureAndSoundChecks sounds)
    {
        this.run = run;
        this.animators = animators;
        this.sounds = sounds;
    }


    /// <summary>
    /// Lets scene files name sprites, sounds and animators while checking: sounds are only read,
    /// not synthesised, and a missing animator or sound becomes an error at the line that names it.
    /// </summary>
    public void WithCheckingLoaders(Action check)
    {
        RenderingContent.Register();
        AudioLibrary.Register();
        RuntimeHelpers.RunClassConstructor(typeof(Animator).TypeHandle);
        ContentLoaders.Register<AudioClip>(path => sounds.SoundLoads(path) ? new AudioClip(path, Array.Empty<byte>(), 44100, 1) : null);
        ContentLoaders.Register<AnimatorController>(animators.AnimatorAt);
        try
        {
            check();
        }
        finally
        {
            ContentLoaders.Register<AudioClip>(AudioLibrary.Load);
            ContentLoaders.Register<AnimatorController>(AnimatorController.LoadContent);
        }
    }

    public void CheckPrefabs()
    {
        foreach (var contentPath in ContentCheckRun.ContentFiles("Prefabs"))
        {
            var file = ContentCheckRun.Relative(Resources.Locate(contentPath)!);
            run.Files++;
            var text = File.ReadAllText(Resources.Locate(contentPath)!);
            SceneObject template;
            try
            {
                template = SceneFile.ParsePrefab(text, file);
            }
            catch (ContentLoadException e)
            {
                run.Problem(ContentCheckRun.Relative(e.File), e.Line, e.Problem);
                continue;
            }

            CheckObjects(new[] { template }, file, SceneLines.ForPrefab(text, template), null);
        }
    }

    public void CheckScenes(GameLoop loop)
    {
        foreach (var contentPath in ContentCheckRun.ContentFiles("Scenes"))
        {
            var located = Resources.Locate(contentPath)!;
            var file = ContentCheckRun.Relative(located);
            var name = Path.GetFileNameWithoutExtension(located);
            run.Files++;
            var text = File.ReadAllText(located);
            Scene scene;
            try
            {
                scene = SceneFile.Parse(text, file, name, loop);
            }
            catch (ContentLoadException e)
            {
                run.Problem(ContentCheckRun.Relative(e.File), e.Line, e.Problem);
                foreach (var story in run.StoriesOfScene.GetValueOrDefault(name) ?? new List<StoryFacts>())
                {
                    story.SomeSceneUnread = true;
                }

                continue;
            }

            CheckObjects(scene.Roots, file, SceneLines.ForScene(text, scene.Roots), run.StoriesOfScene.GetValueOrDefault(name));
        }
    }

    /// <param name="context">The stories the file belongs to; null for files every story may use (prefabs, the book).</param>
    private void CheckObjects(IEnumerable<SceneObject> roots, string file, SceneLines lines, List<StoryFacts>? context)
    {
        foreach (var sceneObject in roots.SelectMany(r => r.SelfAndDescendants()))
        {
            foreach (var component in sceneObject.Components)
            {
                CheckReferences(component, file, lines, context);
            }

            // What a prefab instance brings unchanged is checked in the prefab's own file.
            if (lines.DeclaresAny(sceneObject))
            {
                animators.CheckAnimation(sceneObject, file, lines);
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
            var (key, seconds) = component switch
            {
                StoryTextBehaviour text => (text.key, text.textWaitingTime),
                StaticStoryText text => (text.key, text.textWaitingTime),
                _ => (string.Empty, 0f),
            };
            if (key.Length == 0 || !run.LongestText.TryGetValue(key, out var length))
            {
                continue;
            }

            var needed = StoryTextBehaviour.ReadingSeconds(length);
            if (seconds + 0.01f < needed)
            {
                run.Notes.Add(new ContentProblem(file, lines.LineOf(sceneObject, component.GetType()),
                    $"{component.GetType().Name} shows '{key}' ({length} characters) for {seconds:0.##} s; it needs about {needed:0.#} s to be read"));
            }
        }
    }

    private void CheckReferences(Component component, string file, SceneLines lines, List<StoryFacts>? context)
    {
        var type = component.GetType();
        var owner = component.SceneObject;
        var declared = lines.Declares(owner, type);
        foreach (var reference in References(component))
        {
            if (reference.Name.Length == 0)
            {
                continue;
            }

            List<StoryFacts> scope;
            if (reference.Story != null)
            {
                scope = run.Stories.Where(s => s.Path.StoryFolder == reference.Story && (reference.Chapter == null || s.Path.ChapterFolder == reference.Chapter)).ToList();
                if (scope.Count == 0 && reference.Kind != ContentKind.Story)
                {
                    // A story that does not exist is the problem to report, through a Story reference.
                    continue;
                }
            }
            else
            {
                scope = context ?? run.Stories;
            }

            if (reference.Kind == ContentKind.Checkpoint && (context != null || reference.Story != null))
            {
                foreach (var story in scope)
                {
                    story.CheckpointsNamedInScenes.Add(reference.Name);
                }
            }

            if (run.Exists(reference, scope))
            {
                continue;
            }

            var line = lines.LineOf(owner, type, reference.Field);
            if (declared)
            {
                run.Problem(file, line, Describe(type, reference, scope, context != null || reference.Story != null));
            }
            else if (context != null && reference.Story == null && run.Exists(reference, run.Stories))
            {
                // Fine for the prefab, wrong for the story of this scene.
                run.Problem(file, line, Describe(type, reference, scope, true) + " (the value comes from its prefab)");
            }
        }
    }

    public static IEnumerable<NamedContent> References(Component component)
    {
        var type = component.GetType();
        var fields = BindableFields(type).ToList();
        var marked = fields.Where(f => f.IsDefined(typeof(ContentReferenceAttribute), true)).ToList();
        var found = new List<NamedContent>();
        foreach (var field in marked)
        {
            var kind = field.GetCustomAttribute<ContentReferenceAttribute>(true)!.Kind;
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
                if (ConventionKind(field.Name) is { } kind)
                {
                    found.AddRange(Names(field.GetValue(component)).Select(name => new NamedContent(kind, name, field.Name)));
                }
            }
        }

        return found;
    }

    /// <summary>
    /// What a field of a component that marks none of its own names, by its name: the listed
    /// names, and every other checkpoint field (checkpointNameHeart, duckCheckpointName,
    /// getUpCheckpointNames ...), so that no checkpoint a component reaches goes unseen.
    /// </summary>
    private static ContentKind? ConventionKind(string field)
    {
        if (FieldConventions.TryGetValue(field, out var kind))
        {
            return kind;
        }

        return field.StartsWith("checkpointName", StringComparison.Ordinal) || field.Contains("CheckpointName", StringComparison.Ordinal)
            ? ContentKind.Checkpoint
            : null;
    }

    /// <summary>Fields a scene file can set: public ones and those marked [Serialized], inherited ones included.</summary>
    public static IEnumerable<FieldInfo> BindableFields(Type type)
    {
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

    private static IEnumerable<string> Names(object? value) => value switch
    {
        string text => new[] { text },
        IEnumerable list => list.OfType<string>(),
        _ => Array.Empty<string>(),
    };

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
        var line = cue != null ? lines.LineOf(sceneObject, typeof(PuzzleSuccessCue)) : lines.LineOf(sceneObject, puzzle.GetType());
        var what = $"the puzzle {puzzle.GetType().Name} on '{sceneObject.Path}'";
        var sound = cue != null ? cue.sound ?? string.Empty : PuzzleSuccessCue.DefaultSound;
        if (cue is { light: false })
        {
            run.Problem(file, line, $"{what} shows no light when it is solved (its PuzzleSuccessCue has light: false)");
        }

        if (sound.Length == 0)
        {
            run.Problem(file, line, $"{what} plays no sound when it is solved (its PuzzleSuccessCue has no sound)");
        }
        else if (!Resources.Exists(sound) || !sounds.SoundLoads(sound))
        {
            run.Problem(file, line, $"{what} is to play '{sound}' when it is solved, which is no sound");
        }

        foreach (var picture in new[] { PuzzleSuccessCue.GlowSprite, PuzzleSuccessCue.RingSprite, PuzzleSuccessCue.SparkleSprite })
        {
            if (Resources.LocateImage(picture) == null)
            {
                run.Problem(file, line, $"{what} has no light to show when it is solved: the picture '{picture}' is missing");
            }
        }
    }
}
