using System.Text.RegularExpressions;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

namespace Storyleaf;

/// <summary>
/// What the first scene will need that does not depend on the window: its prefabs parsed and
/// the interface fonts found and loaded. Run on workers while the window is being made, so the
/// first frame comes sooner.
/// </summary>
public static partial class StartupWarmup
{
    public static Task Start(string? scene) => Task.WhenAll(
        Task.Run(() => TextFonts.Available),
        Task.Run(() => Prepare(scene)));

    /// <summary>Parses the prefabs that the scene's file names, into the prefab cache.</summary>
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
    }

    [GeneratedRegex(@"prefab:\s*(Prefabs/[\w/]+)")]
    private static partial Regex PrefabReference();
}
