/*
 * Exercises the story card on a chapter page: its percentage and stamp, starting a story, and the
 * reset question. Tests put progress in place through the checkpoint and progress services, then
 * start the chapter scene, press buttons directly or through the input queue, and run frames so
 * that the button animation can report its click. Results are read from the card and from the
 * page, which holds the name of the story to start or reset.
 */
using System.Globalization;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.PlayerProgress;
using Xunit;

namespace Storyleaf.Game.Tests.Book;

/// <summary>The story card of a chapter page: percentage, stamp, one start per visit, reset confirmation.</summary>
public sealed class StoryWidgetTests : IDisposable
{
    private readonly BookWorld world = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this keeps the culture from before
    /// the switch to the invariant one, and Dispose can restore it.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public StoryWidgetTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    /// <summary>
    /// Searched for on each use, so after a chapter is opened again it gives the new scene's card
    /// and not one from the scene before.
    /// </summary>
    private StoryWidgetBehaviour Widget => world.Loop.ActiveScene.Find("/ChapterPage/Canvas/Page/Story")!.GetComponent<StoryWidgetBehaviour>()!;

    private ChapterUIBehaviour Page => world.Loop.ActiveScene.Find("/ChapterPage/Canvas/Page")!.GetComponent<ChapterUIBehaviour>()!;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        world.Dispose();
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped before formatting: 1.5 shows as 100.00% and -0.25 as
    /// 0.00%.
    /// </summary>
    [Theory]
    [InlineData(0f, "Story: 0.00%")]
    [InlineData(1f, "Story: 100.00%")]
    [InlineData(0.4567f, "Story: 45.67%")]
    [InlineData(1.5f, "Story: 100.00%")]
    [InlineData(-0.25f, "Story: 0.00%")]
    public void TheProgress_ShouldBeAClampedPercentageWithTwoDecimals(float completion, string expected) =>
        Assert.Equal(expected, StoryWidgetBehaviour.FormatProgress("Story", completion));

    [Fact]
    public void TheProgress_ShouldUseThePlatformsDecimalSeparator()
    {
        // German writes a decimal comma, so 0.125 becomes 12,50%, still without a space before the
        // sign.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("Geschichte: 12,50%", StoryWidgetBehaviour.FormatProgress("Geschichte", 0.125f));
    }

    [Fact]
    public void ConfirmingAReset_ShouldShowTheNewPercentage()
    {
        // One checkpoint is reached before the page opens, so the percentage starts above zero and
        // the reset has something to clear.
        var checkpoint = CheckpointServiceProvider.Instance.GetService("Chapter1", "HospitalStory").Checkpoints.Values.First();
        PlayerProgressServiceProvider.Instance.GetService("Chapter1", "HospitalStory").ReachCheckpoint(checkpoint);
        OpenChapter1();
        Assert.DoesNotMatch(@": 0\.00%$", Widget.progressText!.Text);

        Press(Widget.resetButton!);
        Assert.True(Page.IsDisplayingResetConfirmation);
        Assert.True(Page.resetPopUp!.ActiveSelf);
        Assert.Equal("HospitalStory", Page.resetStoryName);

        Page.ResetStory();

        Assert.EndsWith(": 0.00%", Widget.progressText.Text);
        Assert.False(Page.IsDisplayingResetConfirmation);
        Assert.False(Page.resetPopUp.ActiveSelf);
        Assert.Empty(world.World.Logs.Errors);
    }

    [Fact]
    public void ASolvedStory_ShouldShowAHundredPercentUntilThePlayerStartsItOver()
    {
        // The ending was reached without every side step.
        var checkpoint = CheckpointServiceProvider.Instance.GetService("Chapter1", "HospitalStory").Checkpoints.Values.First();
        PlayerProgressServiceProvider.Instance.GetService("Chapter1", "HospitalStory").ReachCheckpoint(checkpoint);
        ChapterProgressService.Instance.SolveStory("Chapter1", "HospitalStory");
        // Guards the test's premise: with checkpoints still unreached, the 100% below can come
        // only from the story being solved.
        Assert.True(ChapterProgressService.Instance.GetUnreachedCheckpoints("Chapter1", "HospitalStory").Count > 0);
        OpenChapter1();
        Assert.Equal("Story: 100.00%", Widget.progressText!.Text);

        // Goes through real pointer input, unlike Press, and the twenty frames let the button's
        // animation end and the question appear before Yes is tapped.
        Tap(Widget.resetButton!.SceneObject);
        world.Frames(20);
        Tap(world.Loop.ActiveScene.Find("/ChapterPage/Canvas/Page/ResetPopUp/Card/Yes")!);

        // Started over, it is a new play: its own figure, though the stamp and the open chapters stay.
        Assert.Equal("Story: 0.00%", Widget.progressText.Text);
        Assert.True(Widget.completedStamp!.ActiveSelf);
        Assert.Contains("Chapter2", ChapterProgressService.Instance.AvailableChapters);

        // After a restart and a freshly opened page the figure must still be zero, so starting
        // over has to outlast the running game. Solving the story again then brings back 100%.
        world.World.Restart();
        OpenChapter1();
        Assert.Equal("Story: 0.00%", Widget.progressText!.Text);

        ChapterProgressService.Instance.SolveStory("Chapter1", "HospitalStory");
        OpenChapter1();
        Assert.Equal("Story: 100.00%", Widget.progressText!.Text);
    }

    [Fact]
    public void WhileTheResetQuestionShows_TheCardsButtonsShouldIgnorePresses()
    {
        OpenChapter1();
        Press(Widget.resetButton!);

        Press(Widget.playButton!);
        Press(Widget.resetButton!);

        // An empty name means no story was chosen. The same press works once the question is
        // hidden, which shows that the question was what blocked it.
        Assert.Equal(string.Empty, Page.startStoryName);
        Assert.False(Widget.playButton!.isPlayingPressedAnim);

        Page.HideResetStoryPopUp();
        Press(Widget.playButton!);
        Assert.Equal("HospitalStory", Page.startStoryName);
    }

    [Fact]
    public void AStory_ShouldStartOncePerVisit()
    {
        OpenChapter1();
        Press(Widget.playButton!);
        Assert.True(Widget.isPlayingAnim);

        // A second card (or a plain story button) pressed meanwhile does not change the story.
        new ToSpecificStory { storyName = "HomeStory", uIBehaviour = Page }.AnimationFinished();
        Page.StartStory("SchoolStory");

        Assert.Equal("HospitalStory", Page.startStoryName);
        world.Frames(60);
        Assert.StartsWith("Hospital", world.Loop.ActiveScene.Name);
    }

    [Fact]
    public void APlainStoryButton_ShouldStartItsStoryAtTheEndOfItsClick()
    {
        OpenChapter1();
        // The button is never added to a scene and no frame runs, so the story has to be chosen
        // within OnPointerDown itself.
        var button = new Storyleaf.Engine.Scenes.SceneObject("StoryButton");
        var story = button.AddComponent<ToSpecificStory>();
        story.storyName = "HospitalStory";
        story.uIBehaviour = Page;

        story.OnPointerDown(new Storyleaf.Engine.Input.PointerEventData());

        Assert.Equal("HospitalStory", Page.startStoryName);
    }

    [Fact]
    public void SolvingTheStoryWhileThePageShows_ShouldShowTheStamp()
    {
        OpenChapter1();
        Assert.False(Widget.completedStamp!.ActiveSelf);

        // The page is already open and no frame follows, so the stamp must appear during this
        // call.
        ChapterProgressService.Instance.SolveStory("Chapter1", "HospitalStory");

        Assert.True(Widget.completedStamp.ActiveSelf);
    }

    [Fact]
    public void AStoryWhoseRoomIsNotBuiltYet_ShouldSaySoAndOfferNoWayIn()
    {
        // The first two stories are solved ahead of opening Chapter3. The scene must be left out
        // before Start, because WithoutScene changes the folder that content is read from.
        ChapterProgressService.Instance.SolveStory("Chapter1", "HospitalStory");
        ChapterProgressService.Instance.SolveStory("Chapter2", "HomeStory");
        world.WithoutScene("SchoolClassroom");
        world.Start("Chapter3");
        world.Frames(3);

        Assert.False(Widget.playButton!.SceneObject.ActiveSelf);
        Assert.False(Widget.resetButton!.SceneObject.ActiveSelf);
        Assert.Equal("Still being written…", Widget.progressText!.Text);

        // Calls the click handler directly, since the button is hidden: even then no scene may
        // load and no error be logged in 120 frames.
        Widget.PlayButtonClicked();
        world.Frames(120);

        Assert.Equal("Chapter3", world.Loop.ActiveScene.Name);
        Assert.Empty(world.World.Logs.Errors);
    }

    /// <summary>A press and release of the pointer on the middle of an object, through the input queue.</summary>
    private void Tap(Storyleaf.Engine.Scenes.SceneObject target)
    {
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle of the object.
        var corners = target.GetComponent<Storyleaf.Engine.UI.RectTransform>()!.GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2f;
        // All three events are queued before any frame runs; the frames at the end let the game
        // take them in.
        Storyleaf.Engine.Input.InputQueue.PointerMove(centre);
        Storyleaf.Engine.Input.InputQueue.PointerDown(centre);
        Storyleaf.Engine.Input.InputQueue.PointerUp(centre);
        world.Frames(2);
    }

    /// <summary>A press, then the frames its animation takes to report the click.</summary>
    private void Press(StoryWidgetButtonBehaviour button)
    {
        button.Press();
        world.Frames(20);
    }

    /// <summary>
    /// May be called more than once in a test: each call starts a new host on the same loop, and
    /// the frames let the page set itself up before it is read.
    /// </summary>
    private void OpenChapter1()
    {
        world.Start("Chapter1");
        world.Frames(3);
    }
}
