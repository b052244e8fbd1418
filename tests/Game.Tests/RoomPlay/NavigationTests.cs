/*
 * Checks how the player moves between room scenes: which arrows are made, when a move is refused,
 * how a story is entered and when the fade overlay plays. The constructor writes a small map, with
 * Hub joined to East on its right and South below, and enters Hub, so each test starts there. The
 * tests add a component to the scene, run a frame for its set-up where it needs one, then call
 * Navigate directly instead of sending pointer input. Results are read from
 * GameController.Instance.CurrentRoomScene and the logged warnings.
 */
using Assets.Scripts.GameController;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.RoomPlay;

public sealed class NavigationTests : IDisposable
{
    private readonly RoomWorld room = new();

    public NavigationTests()
    {
        // Hub has no left or top neighbour, which lets the arrow test tell missing edges from
        // present ones. The file is written before Enter because Hub has to exist by then.
        room.World.WriteStoryFile(Stories.C1, Stories.S1, "rooms", new
        {
            scenes = new object[]
            {
                new { name = "Hub", sceneName = "Hub", right = "East", bottom = "South" },
                new { name = "East", sceneName = "East", left = "Hub" },
                new { name = "South", sceneName = "South", top = "Hub" },
            },
        });
        room.Enter("Hub");
    }

    public void Dispose() => room.Dispose();

    /// <summary>
    /// Makes a loose object that is in no scene. Its name, such as RightArrow, shows later which
    /// template an arrow was made from.
    /// </summary>
    private static SceneObject ArrowTemplate(string edge)
    {
        var template = new SceneObject(edge + "Arrow");
        template.AddComponent<RoomSceneNavigator>();
        return template;
    }

    [Fact]
    public void Arrows_ShouldBeMadeForTheNeighboursInTheOrderLeftRightTopBottom()
    {
        var holder = room.Add("Arrows");
        // All four templates are given, so the two missing arrows can only be due to the map. The
        // holder is both host and parent, and its children are compared as a full list, which pins
        // their order as well.
        holder.AddComponent(new RoomSceneGUIController
        {
            leftNavigationButton = ArrowTemplate("Left"),
            rightNavigationButton = ArrowTemplate("Right"),
            topNavigationButton = ArrowTemplate("Top"),
            bottomNavigationButton = ArrowTemplate("Bottom"),
            navigationButtonsParent = holder,
        });

        room.Frames(1);

        Assert.Equal(new[] { "RightArrow", "BottomArrow" }, holder.Children.Select(c => c.Name));
        Assert.Equal(new[] { "East", "South" }, holder.Children.Select(c => ((Assets.Scripts.GameController.Rooms.RoomScene)c.GetComponent<RoomSceneNavigator>()!.targetScene!).Name));
    }

    /// <summary>
    /// An open animation transaction blocks every move until its own token is handed back. The same
    /// arrow then works, so a refusal doesn't use it up.
    /// </summary>
    [Fact]
    public void AnArrow_ShouldRefuseWhileAnAnimationPlaysThenGo()
    {
        var navigator = room.Add("Arrow").AddComponent(new RoomSceneNavigator { roomSceneName = "East" });
        room.Frames(1);
        var token = GameController.Instance.StartAnimationTransaction();

        ((RoomSceneNavigator)navigator).Navigate();
        Assert.Equal("Hub", GameController.Instance.CurrentRoomScene!.Name);
        Assert.Contains("Tried to navigate while animation was still playing! Navigation aborted.", room.World.Logs.Warnings);

        GameController.Instance.FinishAnimationTransaction(token);
        ((RoomSceneNavigator)navigator).Navigate();
        Assert.Equal("East", GameController.Instance.CurrentRoomScene!.Name);
    }

    /// <summary>
    /// Attic isn't on the map, so the arrow has no target. The warnings are compared as a whole
    /// list: the set-up frame must add none of its own.
    /// </summary>
    [Fact]
    public void AnArrowToAnUnknownScene_ShouldRefuseWithAWarning()
    {
        var navigator = (RoomSceneNavigator)room.Add("Arrow").AddComponent(new RoomSceneNavigator { roomSceneName = "Attic" });
        room.Frames(1);

        navigator.Navigate();

        Assert.Equal("Hub", GameController.Instance.CurrentRoomScene!.Name);
        Assert.Equal(new[] { "Tried to navigate to null scene! Navigation aborted." }, room.World.Logs.Warnings);
    }

    [Fact]
    public void WithoutARoomScene_NoArrowsShouldBeMade()
    {
        // A scene that is not a room makes CurrentRoomScene null. A right-hand template is still
        // supplied, so the lack of arrows isn't caused by a missing template.
        GameController.Instance.CurrentScene = new Assets.Scripts.GameController.Scenes.BookNavigatorScene();
        var holder = room.Add("Arrows");
        holder.AddComponent(new RoomSceneGUIController { rightNavigationButton = ArrowTemplate("Right"), navigationButtonsParent = holder });

        room.Frames(1);

        Assert.Empty(holder.Children);
        Assert.Equal(new[] { "GameController.CurrentRoomScene was null on scene Untitled" }, room.World.Logs.Warnings);
    }

    [Fact]
    public void EnteringARoom_ShouldGoToItsFirstScene()
    {
        // The constructor already entered Hub, so the test first leaves for the chapter scene;
        // otherwise the final check would hold without Navigate doing anything. Hub is expected
        // because it is listed first in the map.
        GameController.Instance.CurrentScene = new Assets.Scripts.GameController.Scenes.ChapterScene("Chapter1");
        var entry = (RoomNavigator)room.Add("Play").AddComponent(new RoomNavigator { chapter = "Chapter1", story = "HospitalStory" });

        entry.Navigate();

        Assert.Equal("Hub", GameController.Instance.CurrentRoomScene!.Name);
    }

    [Fact]
    public void TheFadeOverlay_ShouldFireOncePerMove()
    {
        var overlay = room.Add("Fade");
        // The only transition is the one that ExitScene triggers, so finding the animator in Out
        // proves that the trigger was fired.
        var animator = overlay.AddComponent(new Animator
        {
            controller = AnimatorController.Load("""
                parameters: [ { name: ExitScene, type: trigger } ]
                clips: { Shown: { length: 1, loop: true, tracks: [] }, Out: { length: 0.3, tracks: [] } }
                states: [ { name: Shown, clip: Shown }, { name: Out, clip: Out } ]
                transitions: [ { from: any, to: Out, trigger: ExitScene } ]
                """, "Animations/Fade.yaml"),
        });
        overlay.AddComponent<FadeInOutScript>();
        room.Frames(1);

        room.Enter("East");
        room.Frames(1);
        Assert.Equal("Out", ((Animator)animator).CurrentStateName);

        // East is already the current scene, so this is no move, and no trigger may be left
        // waiting after the frame.
        room.Enter("East");
        room.Frames(1);
        Assert.False(((Animator)animator).Runtime!.IsTriggerSet("ExitScene"));
    }
}
