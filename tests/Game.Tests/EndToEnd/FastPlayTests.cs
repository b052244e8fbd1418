/*
 * Changes the current scene twice within one frame and checks that the game ends where it began,
 * with the shown scene and the controller in agreement. The test starts a shipped scene, sets
 * another one and then the first again, and only then lets frames run.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Rooms;
using Assets.Scripts.GameController.Scenes;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.EndToEnd;

/// <summary>Scene changes asked for faster than the game can show them, on the shipped scenes.</summary>
public sealed class FastPlayTests : ShippedGameTest
{
    [Theory]
    [InlineData("Chapter1", "HospitalWard")]
    [InlineData("HospitalWard", "HospitalCorridor")]
    [InlineData("HospitalCorridor", "BookNavigatorScene")]
    public void ChangingTheMindWithinOneFrame_ShouldStayWhereThePlayerEnded(string shown, string askedFirst)
    {
        using var logs = Log.Capture();
        Start(shown);
        Host!.Run(2);
        var controller = GameController.Instance;
        var here = controller.CurrentScene;

        // Two taps in one frame: one leaves, the next comes back before the first scene change has happened.
        controller.CurrentScene = Context(askedFirst);
        // A chapter is asked for through a new object of the same scene name, so coming back can't
        // depend on object identity.
        controller.CurrentScene = here is ChapterScene chapter ? new ChapterScene(chapter.SceneName) : here;
        Host.Run(3);

        Assert.Equal(shown, Loop.ActiveScene.Name);
        Assert.Equal(shown, controller.CurrentScene?.SceneName);
        Assert.Empty(logs.Errors);
        Assert.DoesNotContain(logs.Warnings, w => w.Contains("outside a room scene", StringComparison.Ordinal) || w.Contains("does not define", StringComparison.Ordinal));
    }

    /// <summary>
    /// Room scenes carry the short name within their story: "HospitalWard" is looked up as "Ward".
    /// </summary>
    private static IScene Context(string sceneName) => sceneName switch
    {
        "BookNavigatorScene" => new BookNavigatorScene(),
        _ => RoomService.Instance.Find("Chapter1", "HospitalStory")!.FindSceneByName(sceneName.Replace("Hospital", string.Empty, StringComparison.Ordinal))!,
    };
}
