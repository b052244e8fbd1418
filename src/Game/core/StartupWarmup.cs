using System.Text.RegularExpressions;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.Rooms;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

namespace Storyleaf;

/// <summary>
/// What the first scene will need that does not depend on the window: its prefabs parsed
/// (their sounds are listed, to be read once the first frame is shown), its animators read
/// once, the stories' rooms and texts, the interface fonts and the pictures its first frame
/// showed last time. Run on workers while the window is being made, so the first frame comes
/// sooner; the first scene load waits for it.
/// </summary>
public static partial class StartupWarmup
{
    /// <summary>
    /// What needs no preference: the fonts, the scene's prefabs and animators, and the pictures
    /// its first frame showed last time, decoded at once (the returned list, for the window).
    /// </summary>
    public static (Task Work, Task<List<(string ContentPath, int Width, int Height)>> Pictures) StartEarly(string? scene)
    {
        var pictures = Task.Run(() => FirstFramePictures(scene));
        // The component names (read from the assemblies' files) need nothing of the prefabs
        // that name them: read beside them, on a worker of their own.
        var components = Task.Run(ComponentTypes.ReadAhead);
        return (Task.WhenAll(Task.Run(() => TextFonts.Available), components, Task.Run(() => Prepare(scene)), pictures), pictures);
    }

    /// <summary>The stories' rooms, then their texts, which ask for the preferences: read once <paramref name="preferences"/> has applied them.</summary>
    public static Task StartStoryData(Task preferences) => Task.Run(() => StoryData(preferences));

    private static List<(string ContentPath, int Width, int Height)> FirstFramePictures(string? scene)
    {
        var pixels = RenderingContent.Pixels;
        var list = scene == null ? new List<(string, int, int)>() : Engine.Rendering.FirstFramePictures.Read(Engine.Rendering.FirstFramePictures.FileFor(pixels, scene));
        if (list.Count > 0)
        {
            // A few threads are enough to be done before the window can take them; more would
            // only slow down the main thread, which is making the window meanwhile.
            var decoding = pixels.Prewarm(list, PictureThreads);
            if (StartupTrace.Enabled)
            {
                _ = decoding.ContinueWith(_ => StartupTrace.Mark("first frame's pictures decoded"), TaskScheduler.Default);
            }
            // Their sizes, read from the drawings, for the scene's sprites.
            foreach (var (path, _, _) in list)
            {
                _ = Sprite.Load(path);
            }
        }

        return list;
    }

    /// <summary>Parses the prefabs that the scene's file names, into the prefab cache, and reads its animators.</summary>
    public static void Prepare(string? scene)
    {
        if (scene == null || Resources.LoadText("Scenes/" + scene) is not { } text)
        {
            return;
        }

        // Animators are read again by the scene load; the first reading is the slow one. They
        // need nothing of the prefabs, so they are read beside them.
        var animators = Task.Run(() => ReadAnimators(text));
        foreach (Match match in PrefabReference().Matches(text))
        {
            var prefab = match.Groups[1].Value;
            if (Resources.Exists(prefab))
            {
                _ = SceneFile.LoadPrefab(prefab);
            }
        }

        animators.Wait();
        StartupTrace.Mark("first scene's prefabs and animators read");
    }

    private static void ReadAnimators(string text)
    {
        foreach (Match match in AnimatorReference().Matches(text))
        {
            try
            {
                _ = AnimatorController.LoadContent(match.Groups[1].Value);
            }
            catch (ContentLoadException)
            {
                // Only a head start: the scene load reads it again and reports the fault.
            }
        }
    }

    /// <summary>The rooms and the texts of every story: every scene of the book and the rooms asks for them at once.</summary>
    private static void StoryData(Task preferences)
    {
        _ = RoomService.Instance;
        try
        {
            preferences.Wait();
        }
        catch (AggregateException)
        {
            // The main thread reports it; the texts are read all the same.
        }

        _ = LanguageServiceProvider.Instance;
        _ = GameController.Instance;
        StartupTrace.Mark("stories' rooms and texts read");
    }

    private const int PictureThreads = 2;

    [GeneratedRegex(@"prefab:\s*(Prefabs/[\w/]+)")]
    private static partial Regex PrefabReference();

    [GeneratedRegex(@"controller:\s*(Animations/[\w/]+)")]
    private static partial Regex AnimatorReference();
}
