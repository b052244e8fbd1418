/*
 * Checks which analytics events are sent, depending on the state of the dependency check that has
 * to succeed first. The TestWorld starts with that check open, and a test ends it by calling
 * Complete with a status. Until it succeeds, and after it fails, events are dropped and not
 * queued.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.PlayerProgress;
using Assets.Scripts.GameController.Rooms;
using Storyleaf.Engine.Analytics;
using Storyleaf.Game.Tests.Support;
using Xunit;
using static Storyleaf.Game.Tests.Support.Stories;

namespace Storyleaf.Game.Tests.Data;

public sealed class StoryAnalyticsTests : IDisposable
{
    private readonly TestWorld world = new(analyticsReady: false);

    public StoryAnalyticsTests()
    {
        world.WriteTwoSceneRoom(C2, S2, "Home");
        world.WriteCheckpoints(C2, S2, ("X", Array.Empty<string>()), ("Y", Array.Empty<string>()));
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Loaded may turn true only some time after Complete has returned, so this polls, and fails
    /// the test after ten seconds.
    /// </summary>
    private static void WaitUntilLoaded() =>
        Assert.True(SpinWait.SpinUntil(() => StoryAnalytics.Instance.Loaded, TimeSpan.FromSeconds(10)));

    /// <summary>
    /// Goes through the progress service instead of calling StoryAnalytics, so it also covers the
    /// path from a reached checkpoint to its event.
    /// </summary>
    private static void Reach(string name)
    {
        GameController.Instance.CurrentScene = RoomService.Instance.Find(C2, S2)!.Scenes[0];
        PlayerProgressServiceProvider.Instance.GetService(C2, S2).ReachCheckpoint(CheckpointServiceProvider.Instance.GetService(C2, S2).Find(name)!);
    }

    [Fact]
    public void AnEventBeforeTheCheckCompletes_ShouldBeLostNotDelayed()
    {
        StoryAnalytics.Initialize();
        Reach("X");

        world.Analytics.Complete(DependencyStatus.Available);
        // Without this wait Y could be dropped just as X was, and the test would fail by chance.
        WaitUntilLoaded();
        Reach("Y");

        Assert.Equal(new[] { ("checkpoint_progress_HomeStory", "checkpoint_name", "Y") }, world.Analytics.Events);
    }

    [Fact]
    public void EachOperation_ShouldSendItsNameAndParameter()
    {
        // Initialize isn't called here: the first use of Instance, inside the wait, has to be
        // enough to start the check.
        world.Analytics.Complete(DependencyStatus.Available);
        WaitUntilLoaded();

        StoryAnalytics.Instance.ReachCheckpoint(S2, "X");
        StoryAnalytics.Instance.FinishStory(S2);
        StoryAnalytics.Instance.ShowHint(S3, "TeacherFed");

        Assert.Equal(
            new[]
            {
                ("checkpoint_progress_HomeStory", "checkpoint_name", "X"),
                ("chapter_progress", "story_name", "HomeStory"),
                ("hint_SchoolStory", "hint_name", "TeacherFed"),
            },
            world.Analytics.Events);
    }

    /// <summary>
    /// Each failed status drops the events, but a disabled service is no error, hence 0 in the last
    /// case.
    /// </summary>
    [Theory]
    [InlineData(DependencyStatus.UnavailableOther, 1)]
    [InlineData(DependencyStatus.UnavailableInvalid, 1)]
    [InlineData(DependencyStatus.UnavailableDisabled, 0)]
    public void AFailedCheck_ShouldDropEveryLaterEvent(DependencyStatus status, int errors)
    {
        StoryAnalytics.Initialize();
        world.Analytics.Complete(status);
        // Loaded stays false after a failure and can't signal the end of the check, so the first
        // log entry of any level does.
        Assert.True(SpinWait.SpinUntil(() => world.Logs.Entries.Count > 0, TimeSpan.FromSeconds(10)));

        StoryAnalytics.Instance.FinishStory(S1);

        Assert.False(StoryAnalytics.Instance.Loaded);
        Assert.Empty(world.Analytics.Events);
        Assert.Equal(errors, world.Logs.Errors.Count);
    }

    [Fact]
    public void Initialize_ShouldCheckOnlyOnce()
    {
        StoryAnalytics.Initialize();
        StoryAnalytics.Initialize();
        _ = StoryAnalytics.Instance;

        Assert.Equal(1, world.Analytics.Checks);
    }
}
