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
        if (comfort)
        {
            ComfortSettings.SetTextSize(2);
            ComfortSettings.SetReducedMotion(true);
            ComfortSettings.SetSoundCaptions(true);
        }

        var script = WalkthroughScript.Load(new StoryPath("Chapter1", "HospitalStory"))!;

        var result = WalkthroughRunner.Run(script, input);

        Assert.True(result.Passed, result.ToString());
        Assert.True(ChapterProgressService.Instance.IsSolved("Chapter1", "HospitalStory"));
        Assert.Equal(1f, ChapterProgressService.Instance.StoryCompletionProgress("Chapter1", "HospitalStory"));
        Assert.Equal("Chapter1", GameController.Instance.CurrentScene?.SceneName);
        Assert.Empty(InventoryServiceProvider.Instance.GetService("Chapter1", "HospitalStory").Owned);
        Assert.Empty(world.Logs.Warnings);
        Assert.Empty(world.Logs.Errors);
    }

    [Theory]
    [InlineData(WalkthroughInput.Pointer)]
    [InlineData(WalkthroughInput.Keyboard)]
    public void TheHomeStory_ShouldPlayFromTheLivingRoomToTheChapterPageSolved(WalkthroughInput input)
    {
        ChapterProgressService.Instance.SolveStory("Chapter1", "HospitalStory");
        var script = WalkthroughScript.Load(new StoryPath("Chapter2", "HomeStory"))!;

        var result = WalkthroughRunner.Run(script, input);

        Assert.True(result.Passed, result.ToString());
        Assert.True(ChapterProgressService.Instance.IsSolved("Chapter2", "HomeStory"));
        Assert.Equal(1f, ChapterProgressService.Instance.StoryCompletionProgress("Chapter2", "HomeStory"));
        Assert.Equal("Chapter2", GameController.Instance.CurrentScene?.SceneName);
        Assert.Empty(InventoryServiceProvider.Instance.GetService("Chapter2", "HomeStory").Owned);
        Assert.Empty(world.Logs.Warnings);
        Assert.Empty(world.Logs.Errors);
    }

    [Theory]
    [InlineData(WalkthroughInput.Pointer)]
    [InlineData(WalkthroughInput.Keyboard)]
    public void TheSchoolStory_ShouldPlayFromTheClassroomToTheChapterPageSolved(WalkthroughInput input)
    {
        ChapterProgressService.Instance.SolveStory("Chapter1", "HospitalStory");
        ChapterProgressService.Instance.SolveStory("Chapter2", "HomeStory");
        var script = WalkthroughScript.Load(new StoryPath("Chapter3", "SchoolStory"))!;

        var result = WalkthroughRunner.Run(script, input);

        Assert.True(result.Passed, result.ToString());
        Assert.True(ChapterProgressService.Instance.IsSolved("Chapter3", "SchoolStory"));
        Assert.Equal(1f, ChapterProgressService.Instance.StoryCompletionProgress("Chapter3", "SchoolStory"));
        Assert.Equal("Chapter3", GameController.Instance.CurrentScene?.SceneName);
        Assert.Empty(InventoryServiceProvider.Instance.GetService("Chapter3", "SchoolStory").Owned);
        Assert.Empty(world.Logs.Warnings);
        Assert.Empty(world.Logs.Errors);
    }
}
