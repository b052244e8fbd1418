/*
 * Plays the walkthroughs of three stories against the shipped content, once per input device, and
 * checks the state the game is left in. The tests for the later chapters first mark the earlier
 * stories as solved, then all of them go through one shared method that loads the script, runs it
 * and makes the assertions. Resources.Root and the silent audio switch are static, so the
 * constructor sets them before anything is played.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Inventory;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Game.Tests.Support;
using Storyleaf.Tools;
using Xunit;

namespace Storyleaf.Game.Tests.Tools;

/// <summary>The shipped stories played through their walkthroughs, headless, as a player would.</summary>
public sealed class ShippedWalkthroughTests : IDisposable
{
    private readonly TestWorld world = new();

    public ShippedWalkthroughTests()
    {
        // Field initializers run before this body, so the test world exists by now and this
        // assignment has the last word on the root.
        Resources.Root = Resources.DefaultRoot;
        AudioDevice.Silent = true;
    }

    public void Dispose()
    {
        AudioDevice.Silent = false;
        world.Dispose();
    }

    [Theory]
    [InlineData(WalkthroughInput.Pointer, false)]
    [InlineData(WalkthroughInput.Keyboard, false)]    // Tab, Space, Enter and the arrows
    [InlineData(WalkthroughInput.Gamepad, false)]     // the stick and A
    [InlineData(WalkthroughInput.Keyboard, true)]     // with the largest text, calmer motion and captions
    public void TheHospitalStory_ShouldPlayFromMarasBedToTheChapterPageSolved(WalkthroughInput input, bool comfort)
    {
        // Set before the run, so that the whole walkthrough is played with these settings.
        if (comfort)
        {
            ComfortSettings.SetTextSize(2);
            ComfortSettings.SetReducedMotion(true);
            ComfortSettings.SetSoundCaptions(true);
        }

        PlaysToTheChapterPageSolved("Chapter1", "HospitalStory", input);
    }

    [Theory]
    [InlineData(WalkthroughInput.Pointer)]
    [InlineData(WalkthroughInput.Keyboard)]
    [InlineData(WalkthroughInput.Gamepad)]
    public void TheHomeStory_ShouldPlayFromTheLivingRoomToTheChapterPageSolved(WalkthroughInput input)
    {
        ChapterProgressService.Instance.SolveStory("Chapter1", "HospitalStory");
        PlaysToTheChapterPageSolved("Chapter2", "HomeStory", input);
    }

    [Theory]
    [InlineData(WalkthroughInput.Pointer)]
    [InlineData(WalkthroughInput.Keyboard)]
    [InlineData(WalkthroughInput.Gamepad)]
    public void TheSchoolStory_ShouldPlayFromTheClassroomToTheChapterPageSolved(WalkthroughInput input)
    {
        // Both earlier stories are marked solved, so this run starts from the progress of a player
        // who has reached the third chapter.
        ChapterProgressService.Instance.SolveStory("Chapter1", "HospitalStory");
        ChapterProgressService.Instance.SolveStory("Chapter2", "HomeStory");
        PlaysToTheChapterPageSolved("Chapter3", "SchoolStory", input);
    }

    /// <summary>Plays the story's walkthrough from no progress: solved, at 100 %, back on its chapter page, nothing left in hand, nothing logged.</summary>
    private void PlaysToTheChapterPageSolved(string chapter, string story, WalkthroughInput input)
    {
        var script = WalkthroughScript.Load(new StoryPath(chapter, story))!;

        var result = WalkthroughRunner.Run(script, input);

        Assert.True(result.Passed, result.ToString());
        Assert.True(ChapterProgressService.Instance.IsSolved(chapter, story));
        // Progress is a fraction, so 1 is the 100 % of a finished story.
        Assert.Equal(1f, ChapterProgressService.Instance.StoryCompletionProgress(chapter, story));
        // The chapter page's scene has the same name as the chapter, such as "Chapter1", so this
        // shows that play has left the rooms.
        Assert.Equal(chapter, GameController.Instance.CurrentScene?.SceneName);
        Assert.Empty(InventoryServiceProvider.Instance.GetService(chapter, story).Owned);
        Assert.Empty(world.Logs.Warnings);
        Assert.Empty(world.OwnErrors);
    }
}
