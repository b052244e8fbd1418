using System.Text.RegularExpressions;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.Rooms;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

namespace Storyleaf;

/// <summary>
/// What the first scene will need that does not depend on the window: its prefabs parsed
/// (their sounds are listed, to be read once the first frame is shown), its animators read
/// once, the stories' rooms and texts, the picture cache and the interface fonts. Run on
/// workers while the window is being made, so the first frame comes sooner; the first scene
/// load waits for it.
/// </summary>
public static partial class StartupWarmup
{
    public static Task Start(string? scene) => Task.WhenAll(
        Task.Run(() => TextFonts.Available),
        Task.Run(() => Prepare(scene)),
        Task.Run(StoryData),
        Task.Run(() => RenderingContent.Pixels));

    /// <summary>Parses the prefabs that the scene's file names, into the prefab cache, and reads its animators.</summary>
    public static void Prepare(string? scene)
    {
        if (scene == null || Resources.LoadText("Scenes/" + scene) is not { } text)
        {
            return;
        }

        foreach (Match match in PrefabReference().Matches(text))
        {
            var prefab = match.Groups[1].Value;
            if (Resources.Exists(prefab))
            {
                _ = SceneFile.LoadPrefab(prefab);
            }
        }

        // Animators are read again by the scene load; the first reading is the slow one.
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
    private static void StoryData()
    {
        _ = RoomService.Instance;
        _ = LanguageServiceProvider.Instance;
        _ = GameController.Instance;
    }

    [GeneratedRegex(@"prefab:\s*(Prefabs/[\w/]+)")]
    private static partial Regex PrefabReference();

    [GeneratedRegex(@"controller:\s*(Animations/[\w/]+)")]
    private static partial Regex AnimatorReference();
}
