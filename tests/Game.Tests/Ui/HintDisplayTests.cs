/*
 * Drives the hint button, its container and the pop-up through whole frames of a game loop, with
 * simulated clicks and keys. The constructor writes checkpoints, hints, texts, a prefab and an
 * animation into a test world and lets the loop build its scenes from one template. A test then
 * loads a scene, reaches checkpoints to decide which hint fits, and clicks the button. The click
 * sets the pending hint on the hint service, the container in the hint's own scene turns it into a
 * pop-up, and the end of the closing animation clears it. The service outlives a scene, so a hint
 * can stay pending while another scene loads.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Hints;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Storyleaf.Engine.UI.Controls;
using Storyleaf.Game.Tests.RoomPlay;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Ui;

/// <summary>
/// The hint button and pop-up in the room "Ward" ⇄ "Corridor": checkpoint A (hint in the
/// corridor, with a picture), then B (hint in the ward). Both room scenes are real scene files
/// with a scene changer, so a hint for the other scene really loads it.
/// </summary>
public sealed class HintDisplayTests : IDisposable
{
    /// <summary>
    /// Both rooms are parsed from this one layout, so they differ only by scene name. The container
    /// starts without children, which lets the tests count its children to see how many pop-ups
    /// exist.
    /// </summary>
    private const string RoomScene = """
        objects:
          - name: SceneChanger
            components: [ { type: SceneChangerBehaviour } ]
          - name: Canvas
            components: [ { type: Canvas } ]
            children:
              - name: HintButton
                components:
                  - { type: RectTransform, anchoredPosition: [-860, -440], sizeDelta: [120, 120] }
                  - { type: Image }
                  - { type: Button, onClick: [ { call: Click, component: HintButtonBehaviour } ] }
                  - { type: HintButtonBehaviour, hintContainer: /Canvas/HintContainer }
              - name: HintContainer
                components:
                  - { type: RectTransform, sizeDelta: [900, 600] }
                  - { type: HintContainerBehaviour, hintTemplate: { prefab: Prefabs/HintPopUp } }
        """;

    /// <summary>
    /// Place starts inactive, so finding it active proves that the hint code switched it on. The
    /// picture sits inside Frame, and the tests check Frame through the picture's parent. The Close
    /// button calls StartOutro on its parent, the pop-up root.
    /// </summary>
    private const string PopUp = """
        name: HintPopUp
        components:
          - { type: RectTransform, sizeDelta: [900, 600] }
          - { type: Image }
          - { type: Animator, controller: Animations/HintPopUp }
          - { type: HintBehaviour, text: Message, place: Place, image: Frame/Picture }
        children:
          - name: Message
            components: [ { type: RectTransform, sizeDelta: [800, 200] }, { type: TextLabel } ]
          - name: Place
            active: false
            components: [ { type: RectTransform, sizeDelta: [800, 60] }, { type: TextLabel } ]
          - name: Frame
            components: [ { type: RectTransform, sizeDelta: [400, 300] } ]
            children:
              - name: Picture
                components: [ { type: RectTransform, sizeDelta: [380, 280] }, { type: Image } ]
          - name: Close
            components:
              - { type: RectTransform, anchoredPosition: [400, 250], sizeDelta: [80, 80] }
              - { type: Image }
              - { type: Button, onClick: [ { target: .., call: StartOutro } ] }
        """;

    /// <summary>
    /// The clips report their own ends: FinishIntro fires 0.25 s into Open and FinishOutro 0.2 s
    /// into Close. Tests that close a pop-up must therefore run enough frames for both. Close can
    /// be entered from any state, but only by the CloseHint trigger.
    /// </summary>
    private const string PopUpAnimation = """
        parameters: [ { name: CloseHint, type: trigger } ]
        clips:
          Open: { length: 0.25, tracks: [], events: [ { t: 0.25, call: FinishIntro } ] }
          Shown: { length: 1, loop: true, tracks: [] }
          Close: { length: 0.2, tracks: [], events: [ { t: 0.2, call: FinishOutro } ] }
        states: [ { name: Open, clip: Open }, { name: Shown, clip: Shown }, { name: Close, clip: Close } ]
        transitions: [ { from: Open, to: Shown, onEnd: true }, { from: any, to: Close, trigger: CloseHint } ]
        """;

    /// <summary>
    /// Screen positions count from the bottom left, while the layout counts from the centre (960,
    /// 540). The hint button at (-860, -440) is thus at (100, 100), and Close at (400, 250) is at
    /// (1360, 790). Change these together with the layouts above.
    /// </summary>
    private static readonly Vector2 HintButtonOnScreen = new(100f, 100f);
    private static readonly Vector2 CloseOnScreen = new(1360f, 790f);

    private readonly RoomWorld room = new();

    public HintDisplayTests()
    {
        // B requires A, so with nothing reached the fitting hint is A's, after A it is B's, and
        // after both there is none.
        room.World.WriteCheckpoints(Stories.C1, Stories.S1, ("A", Array.Empty<string>()), ("B", new[] { "A" }));
        // A's hint belongs to the corridor and B's to the ward. Tests start in the ward, so
        // reaching A first gives a hint that opens in place, and skipping that gives one that
        // needs a scene change. B names no picture.
        room.World.WriteStoryFile(Stories.C1, Stories.S1, "hints", new
        {
            hints = new object[]
            {
                new { checkpoint = "A", key = "Hint_A", sceneName = "Corridor", imageName = "vent" },
                new { checkpoint = "B", key = "Hint_B", sceneName = "Ward" },
            },
        });
        room.World.WriteStoryFile(Stories.C1, Stories.S1, "languages", new
        {
            texts = new object[]
            {
                new { key = "Hint_A", languages = new { english = "Look at the grill.", romanian = "r", german = "g", french = "f" } },
                new { key = "Hint_B", languages = new { english = "The nurse is tired.", romanian = "r", german = "g", french = "f" } },
                new { key = "HospitalStory_Place_Corridor", languages = new { english = "In the corridor:", romanian = "r", german = "g", french = "f" } },
                new { key = "HospitalStory_Place_Ward", languages = new { english = "In the ward:", romanian = "r", german = "g", french = "f" } },
            },
        });
        room.World.WriteContent("Data/Chapter1/HospitalStory/HintImages/vent.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="400" height="300"></svg>""");
        room.World.WriteContent("Prefabs/HintPopUp.yaml", PopUp);
        room.World.WriteContent("Animations/HintPopUp.yaml", PopUpAnimation);
        // Whatever scene the loop asks for gets the same layout under the requested name, so a
        // scene change runs through real loading and the tests can tell the rooms apart by name.
        room.Loop.SceneSource = (name, loop) => SceneFile.Parse(RoomScene, name + ".yaml", name, loop);
        PlayInput.Attach(room.Loop);
    }

    public void Dispose() => room.Dispose();

    private static HintService Hints => GameController.Instance.HintService!;

    private Scene Scene => room.Loop.ActiveScene;

    private Button HintButton => Scene.Find("/Canvas/HintButton")!.GetComponent<Button>()!;

    private HintContainerBehaviour Container => Scene.Find("/Canvas/HintContainer")!.GetComponent<HintContainerBehaviour>()!;

    /// <summary>
    /// Skips children already marked destroyed, so a closed pop-up still attached to the container
    /// does not count as shown. Gives null when no live child is left.
    /// </summary>
    private HintBehaviour? PopUpShown => Container.SceneObject.Children.FirstOrDefault(c => !c.IsDestroyed)?.GetComponent<HintBehaviour>();

    /// <summary>
    /// The layout has no camera, so one is added after the load and before the first frame. That
    /// frame lets the new components start, so a test can click as soon as this returns.
    /// </summary>
    private void Load(string engineScene)
    {
        room.Loop.LoadSceneNow(engineScene);
        PlayInput.AddCamera(room.Loop);
        room.Frames(1);
    }

    /// <summary>
    /// Keeps only events whose name starts with "hint_", since playing the room may log others.
    /// Each tuple holds event name, parameter name and value, for example hint_HospitalStory,
    /// hint_name, B.
    /// </summary>
    private IEnumerable<(string, string, string)> HintEvents() => room.World.Analytics.Events.Where(e => e.Name.StartsWith("hint_", StringComparison.Ordinal));

    [Fact]
    public void AHintForTheSceneShown_ShouldOpenInPlace()
    {
        Load("HospitalWard");
        room.Reach("A");

        PlayInput.Click(room.Loop, HintButtonOnScreen);

        Assert.Equal("B", Hints.ToBeDisplayed?.Checkpoint?.Name);
        // No pending scene name means that the hint opened without asking for a load.
        Assert.Null(room.Loop.PendingSceneName);
        Assert.Equal("HospitalWard", Scene.Name);
        Assert.Equal("The nurse is tired.", PopUpShown!.text!.Text);
        // The place line is needed only when the hint led to another scene, so here it keeps its
        // inactive start state.
        Assert.False(PopUpShown.place!.SceneObject.ActiveSelf);
        Assert.True(Container.displaying);
        Assert.False(HintButton.Interactable);
        Assert.Equal(new[] { ("hint_HospitalStory", "hint_name", "B") }, HintEvents());
    }

    [Fact]
    public void AHintForAnotherScene_ShouldLoadThatSceneAndOpenThere()
    {
        // No checkpoint is reached, so the click picks A's hint, which belongs to the corridor.
        Load("HospitalWard");

        PlayInput.Click(room.Loop, HintButtonOnScreen);

        // The ward dips to ink first, and nothing can be started meanwhile.
        Assert.Equal("HospitalWard", Scene.Name);
        Assert.True(GameController.Instance.IsAnimationPlaying);
        // Twenty frames cover the fade and the load. The pop-up is checked one frame later, once
        // the container of the new scene has had a turn.
        room.Frames(20);
        Assert.Equal("HospitalCorridor", Scene.Name);
        Assert.Equal("Corridor", GameController.Instance.CurrentRoomScene!.Name);
        Assert.False(GameController.Instance.IsAnimationPlaying);
        room.Frames(1);
        Assert.Equal("Look at the grill.", PopUpShown!.text!.Text);
        Assert.Equal("In the corridor:", PopUpShown.place!.Text);
        Assert.True(PopUpShown.place.SceneObject.ActiveSelf);
        // The file vent.svg was found, so the picture has a sprite and its frame is shown.
        Assert.NotNull(PopUpShown.image!.sprite);
        Assert.True(PopUpShown.image.SceneObject.Parent!.ActiveSelf);
        Assert.False(HintButton.Interactable);
        Assert.Equal(new[] { ("hint_HospitalStory", "hint_name", "A") }, HintEvents());
    }

    [Fact]
    public void WhileAHintIsPending_TheButtonShouldDoNothing()
    {
        Load("HospitalWard");
        room.Reach("A");
        PlayInput.Click(room.Loop, HintButtonOnScreen);
        var shown = PopUpShown;

        PlayInput.Click(room.Loop, HintButtonOnScreen);
        // The button is not interactable by now, so the container is also called directly: it must
        // refuse a second pop-up by itself.
        Container.ShowHint();
        room.Frames(1);

        Assert.Same(shown, PopUpShown);
        Assert.Single(Container.SceneObject.Children);
        // A single event shows that neither the second click nor the direct call was logged as
        // another hint.
        Assert.Single(HintEvents());
    }

    [Fact]
    public void ClosingThePopUp_ShouldClearTheHintAndMakeTheButtonPressableAgain()
    {
        Load("HospitalWard");
        room.Reach("A");
        PlayInput.Click(room.Loop, HintButtonOnScreen);
        // Closing is ignored until FinishIntro has run, so the 0.25 s opening must be over before
        // the click on Close.
        room.Frames(20);

        PlayInput.Click(room.Loop, CloseOnScreen);
        // The click only starts the closing animation. The hint stays pending until FinishOutro,
        // and clearing it earlier would free the button while the pop-up is still visible.
        Assert.NotNull(Hints.ToBeDisplayed);
        room.Frames(15);

        Assert.Null(Hints.ToBeDisplayed);
        Assert.Empty(Container.SceneObject.Children);
        Assert.False(Container.displaying);
        Assert.True(HintButton.Interactable);

        // A hint can be asked for again after closing: the same hint opens a new pop-up and logs a
        // second event.
        PlayInput.Click(room.Loop, HintButtonOnScreen);
        Assert.NotNull(PopUpShown);
        Assert.Equal(2, HintEvents().Count());
    }

    [Fact]
    public void ClosingBeforeTheOpeningEnded_ShouldBeIgnored()
    {
        Load("HospitalWard");
        room.Reach("A");
        PlayInput.Click(room.Loop, HintButtonOnScreen);

        // Called straight after the click, before FinishIntro. The thirty frames that follow would
        // be enough to close the pop-up if the call had been stored and carried out later.
        PopUpShown!.StartOutro();
        room.Frames(30);

        Assert.NotNull(Hints.ToBeDisplayed);
        Assert.NotNull(PopUpShown);
        Assert.True(PopUpShown!.introFinished);
    }

    [Fact]
    public void Escape_ShouldCloseTheOpenPopUp()
    {
        Load("HospitalWard");
        room.Reach("A");
        PlayInput.Click(room.Loop, HintButtonOnScreen);
        room.Frames(20);

        // The key is held for a whole frame before its release, so the loop sees the press. The
        // remaining frames play the closing clip to its end.
        InputQueue.KeyDown(Keys.Escape);
        room.Frames(1);
        InputQueue.KeyUp(Keys.Escape);
        room.Frames(15);

        Assert.Null(Hints.ToBeDisplayed);
        Assert.True(HintButton.Interactable);
    }

    /// <summary>
    /// An empty name hides the frame without a warning, a known name shows it, and a name with no
    /// picture behind it hides it and logs a warning containing the path.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData("vent", true, false)]
    [InlineData("missing", false, true)]
    public void ThePicture_ShouldShowOnlyWhenTheHintHasOne(string imageName, bool framed, bool warned)
    {
        // Replaces the hints from the constructor. The hint is for the ward, so it opens in place
        // and the pop-up can be read right after the click.
        room.World.WriteStoryFile(Stories.C1, Stories.S1, "hints", new
        {
            hints = new object[] { new { checkpoint = "A", key = "Hint_A", sceneName = "Ward", imageName } },
        });
        Load("HospitalWard");

        PlayInput.Click(room.Loop, HintButtonOnScreen);

        var popUp = PopUpShown!;
        Assert.Equal(framed, popUp.image!.SceneObject.Parent!.ActiveSelf);
        Assert.Equal(framed, popUp.image.sprite != null);
        Assert.Equal(warned, room.World.Logs.Warnings.Any(w => w.Contains("HintImages/missing", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithNoFittingHint_NothingShouldHappen()
    {
        Load("HospitalWard");
        room.Reach("A");
        // With both checkpoints reached no hint remains, so the click must leave the button
        // pressable and log nothing.
        room.Reach("B");

        PlayInput.Click(room.Loop, HintButtonOnScreen);

        Assert.Null(Hints.ToBeDisplayed);
        Assert.Empty(Container.SceneObject.Children);
        Assert.True(HintButton.Interactable);
        Assert.Empty(HintEvents());
    }

    [Fact]
    public void APendingHint_ShouldShowWhenItsSceneIsVisitedLater()
    {
        Load("HospitalWard");
        // Sets the corridor's hint directly on the service, without the button and its scene
        // change. The ward's container has to leave it alone.
        Hints.ToBeDisplayed = Hints.Find("A");
        room.Frames(1);
        Assert.Empty(Container.SceneObject.Children);

        // Entering the corridor by normal play loads its scene, and the new container must pick up
        // the hint that was already pending before it existed.
        GameController.Instance.CurrentScene = room.Room.FindSceneByName("Corridor");
        room.Frames(2);

        Assert.Equal("HospitalCorridor", Scene.Name);
        Assert.NotNull(PopUpShown);
    }

    [Fact]
    public void TheHintParts_ShouldStopListeningWhenTheirSceneGoes()
    {
        Load("HospitalWard");
        // The service is held in a local because the same instance must be examined after the
        // scene is gone. A handler left on it would keep calling into destroyed components.
        var hints = Hints;
        Assert.Equal(2, Subscribers.Count(hints, nameof(HintService.HintToBeDisplayedChanged)));

        room.Loop.NewScene("Elsewhere");

        Assert.Equal(0, Subscribers.Count(hints, nameof(HintService.HintToBeDisplayedChanged)));
    }
}
