/*
 * Plays the final fragment from its first tap to the chapter page. Each test places a
 * FinalFragmentPickUp whose ShowReward clip calls PlaySound at 0.1 s and FinishShowReward at 0.5
 * s, then calls the mouse handlers directly and steps frames to choose the moment it looks at. The
 * room field is built before the constructor body runs, so the two counters start after the room
 * has been entered and leave that entry out.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Scenes;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>The final fragment: the reward marks the story solved, the next release celebrates and returns to the chapter page.</summary>
public sealed class StoryEndTests : IDisposable
{
    private readonly ScriptRoom room = new();
    private int solvedNotices;
    private int sceneChanges;

    public StoryEndTests()
    {
        // The tests check that Halo and Burst objects exist, not how they look, so an empty
        // drawing is enough for both files.
        const string light = """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"></svg>""";
        room.Room.World.WriteContent("Sprites/UI/FragmentHalo.svg", light);
        room.Room.World.WriteContent("Sprites/UI/CelebrationBurst.svg", light);
        ChapterProgressService.Instance.SolvedStoriesChanged += (_, _) => solvedNotices++;
        GameController.Instance.SceneChanged += (_, _) => sceneChanges++;
    }

    public void Dispose() => room.Dispose();

    private static bool Solved => ChapterProgressService.Instance.IsSolved("Chapter1", "HospitalStory");

    private FinalFragmentPickUp PickUp(SoundManager? sound = null) =>
        room.Place(new FinalFragmentPickUp { checkpointName = "Final", sound = sound }, new[] { "ShowReward" }, "FinishShowReward", "PlaySound");

    [Fact]
    public void TheFirstReleaseShowsTheReward_WhoseEndSolvesTheStory_AndTheSecondReturnsToTheChapterPage()
    {
        var (sound, source) = room.Sound();
        var pickUp = PickUp(sound);

        pickUp.OnMouseDown();
        Assert.Null(ScriptRoom.Playing(pickUp));

        pickUp.OnMouseUpAsButton();
        Assert.True(ScriptRoom.Fired(pickUp, "ShowReward"));
        // Ten frames at 60 a second are about 0.17 s: past the sound event at 0.1 s but short of
        // the clip's end at 0.5 s, so the sound has played once and the story is still unsolved.
        room.Frames(10);
        Assert.Equal((1, false), (source.PlayCount, Solved));

        room.PlayOut();
        Assert.True(Solved);
        Assert.Contains("HospitalStory", room.Room.World.ReadDataFile("chapter_progress.json"));
        Assert.False(room.Reached("Final"));
        Assert.IsType<Assets.Scripts.GameController.Rooms.RoomScene>(GameController.Instance.CurrentScene);
        // The fragment glows for the next tap.
        Assert.NotNull(pickUp.SceneObject.Find("Halo"));

        var changesBefore = sceneChanges;
        pickUp.OnMouseUpAsButton();

        // A short celebration first: the fanfare, a burst of light, nothing else may start.
        room.Frames(30);
        Assert.Equal(2, source.PlayCount);
        Assert.NotNull(pickUp.SceneObject.Find("Burst"));
        Assert.True(GameController.Instance.IsAnimationPlaying);
        Assert.False(room.Reached("Final"));
        Assert.IsNotType<ChapterScene>(GameController.Instance.CurrentScene);

        // With the 30 frames above this makes 110, and the checkpoint and the scene change must
        // both have come by then.
        room.Frames(80);
        Assert.True(room.Reached("Final"));
        var chapter = Assert.IsType<ChapterScene>(GameController.Instance.CurrentScene);
        Assert.Equal("Chapter1", chapter.SceneName);

        // A further tap after the scene change must do nothing: the count stays one above the
        // value taken before the second release, and no trigger is set.
        pickUp.OnMouseUpAsButton();
        room.PlayOut();
        Assert.Equal(changesBefore + 1, sceneChanges);
        Assert.Null(ScriptRoom.Playing(pickUp));
        Assert.Equal(1, solvedNotices);
        Assert.Empty(room.Errors);
    }

    [Fact]
    public void ReleasesBeforeTheRewardEnds_ShouldShowItAgain_AndSolveTheStoryOnce()
    {
        var (sound, source) = room.Sound();
        var pickUp = PickUp(sound);

        pickUp.OnMouseUpAsButton();
        room.Frames(10);
        // The first showing has already played its sound but not reached its end. The restarted
        // clip plays the sound again, which gives two plays, while FinishShowReward is reached
        // once and so gives one solved notice.
        pickUp.OnMouseUpAsButton();
        Assert.True(ScriptRoom.Fired(pickUp, "ShowReward"));
        room.PlayOut();
        room.PlayOut();

        Assert.Equal(2, source.PlayCount);
        Assert.Equal(1, solvedNotices);
        Assert.IsNotType<ChapterScene>(GameController.Instance.CurrentScene);
    }

    [Fact]
    public void LeavingBeforeTheRewardEnds_ShouldLeaveTheStoryUnsolved_AndTheNextVisitStartOver()
    {
        var pickUp = PickUp();
        pickUp.OnMouseUpAsButton();
        room.Frames(10);
        // Destroying the object at about 0.17 s stops the clip before its closing call at 0.5 s,
        // the call that would solve the story.
        Objects.DestroyImmediate(pickUp.SceneObject);

        var nextVisit = PickUp();
        Assert.False(Solved);
        nextVisit.OnMouseUpAsButton();

        Assert.True(ScriptRoom.Fired(nextVisit, "ShowReward"));
        Assert.IsNotType<ChapterScene>(GameController.Instance.CurrentScene);
    }
}
