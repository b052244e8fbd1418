/*
 * Builds a content folder from the shipped files with a small test story laid over them, then
 * plays its walkthrough or runs the content checker on it. The constructor works in a fixed order:
 * copy the shipped content, remove the hospital's scenes and prefabs, copy the test story. Both
 * tests start from that folder, and Dispose turns silent audio off again and disposes the world.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Hints;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Game.Tests.Support;
using Storyleaf.Tools;
using Xunit;
using static Storyleaf.Game.Tests.Support.Stories;

namespace Storyleaf.Game.Tests.Tools;

/// <summary>
/// A two-scene story built on the shipped content (the room interface, pictures, sounds) and
/// played through the walkthrough runner: the real room play end to end.
/// </summary>
public sealed class RoomStoryTests : IDisposable
{
    private readonly TestWorld world = new();

    public RoomStoryTests()
    {
        AudioDevice.Silent = true;
        Copy(Resources.DefaultRoot, world.ContentPath);
        // The test story takes the hospital's place: the hospital's own scenes are not part of it.
        foreach (var scene in Directory.GetFiles(Path.Combine(world.ContentPath, "Scenes"), "Hospital*.yaml"))
        {
            File.Delete(scene);
        }

        var hospitalPrefabs = Path.Combine(world.ContentPath, "Prefabs", "Hospital");
        // Directory.Delete throws when the folder is missing, so it is looked for first.
        if (Directory.Exists(hospitalPrefabs))
        {
            Directory.Delete(hospitalPrefabs, recursive: true);
        }

        // Copied last, so that its files replace shipped ones of the same path and escape the
        // Hospital deletions above.
        Copy(Path.Combine(AppContext.BaseDirectory, "TestData", "RoomStory"), world.ContentPath);
        Assets.Scripts.GameController.MyPlayerPrefs.PlayerPrefsService.Instance.SetLanguage("english");
    }

    public void Dispose()
    {
        // The switch is static and outlives this instance, so it would stay on for later tests if
        // it were not reset.
        AudioDevice.Silent = false;
        world.Dispose();
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Fact]
    public void TheRoomStory_ShouldPlayThroughTheRealInterface()
    {
        var script = WalkthroughScript.Load(new StoryPath(C1, S1))!;

        var result = WalkthroughRunner.Run(script);

        Assert.True(result.Passed, result.ToString());
        var progress = GameController.Instance.PlayerProgressService!;
        // The keys are compared in sequence, so ToyFound has to come before ToyInBox.
        Assert.Equal(new[] { "ToyFound", "ToyInBox" }, progress.Reached.Keys);
        Assert.Empty(GameController.Instance.InventoryService!.Owned);
        Assert.Null(HintServiceProvider.Instance.GetService(C1, S1).ToBeDisplayed);
        // Exactly one hint event is expected, the one for ToyFound. The prefix filter leaves the
        // other analytics events out of the comparison.
        Assert.Equal(new[] { ("hint_HospitalStory", "hint_name", "ToyFound") }, world.Analytics.Events.Where(e => e.Name.StartsWith("hint_", StringComparison.Ordinal)));
        Assert.Empty(world.Logs.Errors);
        Assert.Empty(world.Logs.Warnings);
    }

    [Fact]
    public void TheRoomStory_ShouldPassTheContentChecker()
    {
        var report = ContentChecker.Check();

        Assert.True(report.Ok, string.Join("\n", report.Problems));
    }
}
