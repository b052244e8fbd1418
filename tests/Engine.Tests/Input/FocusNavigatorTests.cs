/*
 * Drives the keyboard focus through real frames on a small stage of interface elements and world
 * objects, and checks where it goes and what it presses. The constructor builds the stage; each
 * test then queues keys or pointer events in InputQueue, runs Frame so that the input system
 * handles them, and reads the result from the navigator, the Pointer, the Keyboard or
 * Recorder.Journal. The handlers on the stage write "label.event" entries to that journal, so its
 * order is the order of the calls. The queue and the journal are shared state: the constructor
 * empties the journal and Dispose the queue.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Xunit;
using static Storyleaf.Engine.Tests.Input.Stage;
using Keyboard = Storyleaf.Engine.Input.Keyboard;

namespace Storyleaf.Engine.Tests.Input;

/// <summary>
/// The keyboard's focus on one screen (screen pixels, 100 per world unit, origin at the centre):
/// Hud    A [160,360]×[890,990] and B [460,660]×[890,990] in the top row, C [160,360]×[690,790]
///        below; Hidden in a mask that shows none of it; Under [910,1010]×[90,190] covered by a
///        handler-less Cover; Slider [1460,1760]×[140,190], which only takes drags;
/// world  Crate [860,1060]×[440,640], Lamp [1160,1360]×[440,640], a Ghost with its collider
///        off, a Trigger, and Far beyond the right edge.
/// </summary>
public sealed class FocusNavigatorTests : IDisposable
{
    private readonly GameLoop loop = NewLoop();

    public FocusNavigatorTests()
    {
        // Canvas positions are offsets from the screen's centre at (960, 540) with y upwards: A at
        // (-700, 400) has its centre at (260, 940), and its size of 200 by 100 gives
        // [160,360]×[890,990].
        var hud = Canvas(loop, "Hud");
        Element(hud, "A", new Vector2(-700f, 400f), new Vector2(200f, 100f)).AddComponent(new PressOnly { label = "a" });
        Element(hud, "B", new Vector2(-400f, 400f), new Vector2(200f, 100f)).AddComponent(new PressOnly { label = "b" });
        Element(hud, "C", new Vector2(-700f, 200f), new Vector2(200f, 100f)).AddComponent(new PressOnly { label = "c" });
        var window = Element(hud, "Window", new Vector2(700f, 400f), new Vector2(200f, 100f), graphic: false);
        window.AddComponent<FakeMask>();
        // Placed relative to the window, whose centre is at x 1660, this lands at [1910,2010],
        // wholly outside the mask's [1560,1760].
        Element(window, "Hidden", new Vector2(300f, 0f), new Vector2(100f, 100f)).AddComponent(new PressOnly { label = "hidden" });
        Element(hud, "Under", new Vector2(0f, -400f), new Vector2(100f, 100f)).AddComponent(new PressOnly { label = "under" });
        // Added after Under, so it lies on top; without a handler it takes no press itself, yet it
        // still keeps presses from what is beneath it.
        Element(hud, "Cover", new Vector2(0f, -400f), new Vector2(300f, 300f));
        Element(hud, "Slider", new Vector2(650f, -375f), new Vector2(300f, 50f)).AddComponent(new DragOnly { label = "slider" });

        Tappable("Crate", Vector2.Zero, new Vector2(2f, 2f), "crate");
        Tappable("Lamp", new Vector2(3f, 0f), new Vector2(2f, 2f), "lamp");
        Tappable("Ghost", new Vector2(0f, -3f), new Vector2(2f, 1f), "ghost").GetComponent<BoxCollider2D>()!.Enabled = false;
        Tappable("Trigger", new Vector2(-3f, -3f), new Vector2(1f, 1f), "trigger").GetComponent<BoxCollider2D>()!.isTrigger = true;
        Tappable("Far", new Vector2(20f, 0f), new Vector2(1f, 1f), "far");
        // One frame lets the new objects settle and the input system see them; the journal is
        // emptied after it so that set-up entries cannot count in a test.
        Frame(loop);
        Recorder.Journal.Clear();
    }

    private FocusNavigator Focus => InputSystem.For(loop)!.Focus;

    /// <summary>
    /// Label of the focused thing, or null when nothing has the focus, so tests can compare plain
    /// strings.
    /// </summary>
    private string? Focused => Focus.Focused is { } focused ? Label(focused.Object) : null;

    public void Dispose() => InputQueue.Clear();

    /// <summary>
    /// Seven things can be reached, so the eighth Tab is back at the first. Hidden, Under, Ghost
    /// and Far must not appear: they are masked, covered, without an active collider and off
    /// screen.
    /// </summary>
    [Fact]
    public void Tab_ShouldVisitWhatAPressReachesInReadingOrderAndWrapRound()
    {
        var visited = new List<string?>();
        for (var i = 0; i < 8; i++)
        {
            Press(Keys.Tab);
            visited.Add(Focused);
        }

        // The trigger takes presses, so the mouse reaches it and so does the focus.
        Assert.Equal(new[] { "a", "b", "c", "crate", "lamp", "trigger", "slider", "a" }, visited);

        Press(Keys.Tab, Keys.LeftShift);
        Assert.Equal("slider", Focused);
        Assert.DoesNotContain(Keys.Tab, Keyboard.PressedKeys);
    }

    /// <summary>
    /// Both the distance ahead and the distance sideways count. From the lamp at (1260, 540), Down
    /// passes over the trigger at (660, 240), 300 ahead but 600 aside, for the slider at (1610,
    /// 165), 375 ahead and 350 aside.
    /// </summary>
    [Theory]
    [InlineData("a", Keys.Right, "b")]
    [InlineData("a", Keys.Down, "c")]
    [InlineData("b", Keys.Down, "c")]          // nothing right below: the nearest ahead
    [InlineData("c", Keys.Right, "b")]         // up and right beats straight right far away
    [InlineData("crate", Keys.Right, "lamp")]
    [InlineData("crate", Keys.Up, "b")]
    [InlineData("lamp", Keys.Down, "slider")]
    [InlineData("slider", Keys.Right, "slider")] // nothing further on screen: the focus stays
    [InlineData("a", Keys.Left, "a")]
    public void AnArrow_ShouldMoveTheShownFocusToTheNearestThingThatWay(string from, Keys arrow, string expected)
    {
        FocusByTab(from);

        Press(arrow);

        Assert.Equal(expected, Focused);
    }

    [Theory]
    [InlineData("a", Keys.Enter, "a.down a.up a.click")]
    [InlineData("a", Keys.Space, "a.down a.up a.click")]
    [InlineData("crate", Keys.Enter, "crate.mdown crate.mup crate.mbutton")]
    [InlineData("crate", Keys.Space, "crate.mdown crate.mup crate.mbutton")]
    public void EnterOrSpace_ShouldPressAndReleaseTheFocusedThingThroughThePointer(string target, Keys key, string expected)
    {
        FocusByTab(target);
        // The focus has already put the pointer on its target, so pressing must leave it where it
        // is.
        var before = Pointer.ScreenPosition;
        Recorder.Journal.Clear();

        Press(key);

        Assert.Equal(expected.Split(' '), Presses());
        Assert.Equal(before, Pointer.ScreenPosition);
        Assert.DoesNotContain(key, Keyboard.PressedKeys);
    }

    [Fact]
    public void MovingTheFocus_ShouldMoveThePointerSoHoverFollows()
    {
        FocusByTab("crate");
        Assert.Contains("crate.menter", Recorder.Journal);
        Assert.Equal("crate", Label(InputSystem.For(loop)!.HoveredWorldObject!));

        Press(Keys.Right);

        // The old thing hears the exit before the new one hears its enter, as with a mouse moved
        // across.
        Assert.Equal(new[] { "crate.mexit", "lamp.menter" }, Recorder.Journal.TakeLast(2));
    }

    /// <summary>
    /// No Tab comes first, so the focus is not shown and the navigator must leave both keys to the
    /// game and press nothing.
    /// </summary>
    [Fact]
    public void WhileTheFocusIsHidden_SpaceAndEnterShouldStayTheGames()
    {
        InputQueue.KeyDown(Keys.Space);
        InputQueue.KeyDown(Keys.Enter);
        Frame(loop);

        Assert.True(Keyboard.WasPressed(Keys.Space));
        Assert.True(Keyboard.WasPressed(Keys.Enter));
        Assert.Empty(Presses());
        Assert.False(Focus.Shown);
    }

    [Fact]
    public void TheMouse_ShouldHideTheRingAndGiveSpaceBack()
    {
        FocusByTab("a");
        Assert.NotEmpty(Focus.RingPolygons(1920, 1080));

        // A point with nothing under it, so hiding the ring is due to the mouse moving and not to
        // a new target.
        InputQueue.PointerMove(new Vector2(1900, 20));
        Frame(loop);
        Assert.Empty(Focus.RingPolygons(1920, 1080));

        Recorder.Journal.Clear();
        InputQueue.KeyDown(Keys.Space);
        Frame(loop);
        Assert.True(Keyboard.WasPressed(Keys.Space));
        Assert.Empty(Presses());
    }

    [Fact]
    public void TheRing_ShouldLieRoundTheFocusedThingInGoldOverInk()
    {
        FocusByTab("crate");

        var ring = Focus.RingPolygons(1920, 1080);
        var points = ring.SelectMany(p => p.Corners).Select(c => c.Position).ToList();

        // Distinct keeps the order of first appearance, so this also checks that ink comes before
        // gold and the gold is painted over it.
        Assert.Equal(new[] { FocusNavigator.RingInk, FocusNavigator.RingGold }, ring.Select(p => p.Color).Distinct());
        // The crate covers [860,1060]×[440,640]; the ring's outer edge may lie up to 30 pixels
        // beyond it on each side.
        Assert.InRange(points.Min(p => p.X), 830f, 860f);
        Assert.InRange(points.Max(p => p.X), 1060f, 1090f);
        Assert.InRange(points.Min(p => p.Y), 410f, 440f);
        Assert.InRange(points.Max(p => p.Y), 640f, 670f);
        // Nothing inside the thing itself is painted over.
        Assert.DoesNotContain(points, p => p.X > 880f && p.X < 1040f && p.Y > 460f && p.Y < 620f);
        Assert.Contains(DrawListBuilder.Build(loop).Items, item => item.Polygons.Any(p => p.Color == FocusNavigator.RingGold));
    }

    [Fact]
    public void EnterOnAWorldPiece_ShouldHoldItWhileTheArrowsCarryItInSteps()
    {
        // Having a drag handler is what makes Enter pick the crate up and hold it; without one,
        // Enter gives a full click at once.
        loop.ActiveScene.Find("Crate")!.AddComponent<DragProbe>();
        FocusByTab("crate");
        var start = Pointer.ScreenPosition;
        Recorder.Journal.Clear();

        Press(Keys.Enter);
        Assert.True(Focus.Holding);
        Assert.Equal(new[] { "crate.mdown" }, Presses());

        Press(Keys.Right);
        Press(Keys.Right);
        Press(Keys.Up, Keys.LeftShift);
        Press(Keys.Left, Keys.LeftControl);
        Press(Keys.Tab);
        // Two plain steps right less one pixel for the Control step left, and four steps up for
        // the one Shift step. Tab adds nothing and does not move the focus while the crate is
        // held.
        Assert.Equal(start + new Vector2((2 * FocusNavigator.DragStep) - 1f, 4 * FocusNavigator.DragStep), Pointer.ScreenPosition);
        Assert.Equal("crate", Focused);

        Press(Keys.Enter);
        Assert.False(Focus.Holding);
        Assert.False(Pointer.IsHeld);
        Assert.Equal(new[] { "crate.mdown", "crate.mup", "crate.mbutton" }, Presses());
    }

    /// <summary>
    /// The key goes down once and stays down for 60 frames. Between 20 and 40 steps means that it
    /// repeats by itself, but with fewer steps than frames because of the pause before the repeats.
    /// </summary>
    [Fact]
    public void AHeldArrow_ShouldKeepCarryingAfterAPause()
    {
        loop.ActiveScene.Find("Crate")!.AddComponent<DragProbe>();
        FocusByTab("crate");
        var start = Pointer.ScreenPosition;
        Press(Keys.Enter);

        InputQueue.KeyDown(Keys.Right);
        for (var i = 0; i < 60; i++)
        {
            Frame(loop);
        }

        InputQueue.KeyUp(Keys.Right);
        Frame(loop);
        Frame(loop);

        var steps = (Pointer.ScreenPosition.X - start.X) / FocusNavigator.DragStep;
        Assert.InRange(steps, 20f, 40f);
    }

    [Fact]
    public void EnterOnAnInterfaceDrag_ShouldBeginItAfterTheFirstSteps()
    {
        FocusByTab("slider");

        Press(Keys.Enter);
        Press(Keys.Right);
        Press(Keys.Right);
        Press(Keys.Enter);

        // The journal also holds hover entries of the things Tab passed on the way, hence the
        // filter. Two arrow steps leave a single begin and a single drag, and the second Enter
        // ends it.
        Assert.Equal(new[] { "slider.begin", "slider.drag 8", "slider.end" }, Recorder.Journal.Where(j => j.StartsWith("slider", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The owner keeps an arrow from bringing up a hidden focus. Once Tab has shown it, on A, the
    /// same arrow moves it to B although the owner is still there.
    /// </summary>
    [Fact]
    public void AnOwnerOfTheArrows_ShouldKeepThemUntilTabShowsTheFocus()
    {
        loop.ActiveScene.Add(new SceneObject("Book")).AddComponent<ArrowOwner>();

        Press(Keys.Right);
        Assert.False(Focus.Shown);
        Assert.Null(Focused);

        Press(Keys.Tab);
        Press(Keys.Right);
        Assert.Equal("b", Focused);
    }

    [Fact]
    public void AThingThatGoesAway_ShouldDropTheFocusAndTabCarryOnFromItsPlace()
    {
        FocusByTab("lamp");

        loop.ActiveScene.Find("Lamp")!.SetActive(false);
        Frame(loop);

        Assert.Null(Focused);
        Press(Keys.Tab);
        Assert.Equal("trigger", Focused);   // carries on after where the lamp was

        loop.ActiveScene.Find("Lamp")!.SetActive(true);
        loop.ActiveScene.Find("Crate")!.SetActive(false);
        // The focus stands on the trigger here, so Tab has to wrap round past the slider, A, B and
        // C to reach the lamp again.
        FocusByTab("lamp");
        loop.ActiveScene.Find("Lamp")!.SetActive(false);
        Frame(loop);
        Press(Keys.Tab, Keys.LeftShift);
        Assert.Equal("c", Focused);        // and back from there, the crate gone too
    }

    [Fact]
    public void ReadingOrder_ShouldKeepNearHeightsInOneRow()
    {
        var scene = loop.ActiveScene.Add(new SceneObject("Points"));
        var source = scene.AddComponent<DragProbe>();
        // A candidate that is a single point: the same vector serves for its three positions, and
        // its object is named after the coordinates so that the order can be read from the names.
        FocusCandidate At(float x, float y) => new(new SceneObject($"{x},{y}"), source, new Vector2(x, y), new Vector2(x, y), new Vector2(x, y), false, true);

        // With 40 pixels of tolerance, the heights 730, 700 and 690 make one row and are sorted
        // from left to right, though strict height would put 900,730 before the other two.
        var ordered = FocusNavigator.ReadingOrder(new[] { At(500, 700), At(100, 690), At(300, 900), At(50, 400), At(900, 730) }, 40f);

        Assert.Equal(new[] { "300,900", "100,690", "500,700", "900,730", "50,400" }, ordered.Select(c => c.Object.Name));
    }

    /// <summary>
    /// Presses Tab until the label has the focus, and fails if it never does. Ten tries are enough
    /// for a full round of the stage's seven stops; if the thing is focused already, no key is
    /// pressed.
    /// </summary>
    private void FocusByTab(string label)
    {
        for (var i = 0; i < 10 && Focused != label; i++)
        {
            Press(Keys.Tab);
        }

        Assert.Equal(label, Focused);
    }

    /// <summary>
    /// Taps a key: down and up are queued together and handled in one frame. A modifier goes down
    /// first and comes up only after that frame, so it counts as held during the tap; the extra
    /// frame then handles its release, so that it does not colour the next press.
    /// </summary>
    private void Press(Keys key, Keys modifier = Keys.None)
    {
        if (modifier != Keys.None)
        {
            InputQueue.KeyDown(modifier);
        }

        InputQueue.KeyDown(key);
        InputQueue.KeyUp(key);
        Frame(loop);
        if (modifier != Keys.None)
        {
            InputQueue.KeyUp(modifier);
            Frame(loop);
        }
    }

    /// <summary>
    /// Looks for the three labelled handler components in turn; an object with none of them gives
    /// null.
    /// </summary>
    private static string? Label(SceneObject node) =>
        node.GetComponent<Tapper>()?.label ?? node.GetComponent<PressOnly>()?.label ?? node.GetComponent<DragOnly>()?.label;

    private SceneObject Tappable(string name, Vector2 center, Vector2 size, string label)
    {
        var thing = Thing(loop, name, center, size);
        thing.AddComponent(new Tapper { label = label });
        return thing;
    }

    /// <summary>
    /// The journal without hover and world drag entries, which come from the pointer being moved
    /// and would hide the presses. Matching on the ending catches "enter" and "menter" alike.
    /// </summary>
    private static List<string> Presses() =>
        Recorder.Journal.Where(j => !j.EndsWith("enter", StringComparison.Ordinal) && !j.EndsWith("exit", StringComparison.Ordinal) && !j.EndsWith("mdrag", StringComparison.Ordinal)).ToList();

    /// <summary>A world object that is tapped, never dragged.</summary>
    private sealed class Tapper : Component, IMouseDownHandler, IMouseUpHandler, IMouseUpAsButtonHandler, IMouseEnterHandler, IMouseExitHandler
    {
        public string label = "tapper";

        public void OnMouseDown() => Recorder.Journal.Add($"{label}.mdown");

        public void OnMouseUp() => Recorder.Journal.Add($"{label}.mup");

        public void OnMouseUpAsButton() => Recorder.Journal.Add($"{label}.mbutton");

        public void OnMouseEnter() => Recorder.Journal.Add($"{label}.menter");

        public void OnMouseExit() => Recorder.Journal.Add($"{label}.mexit");
    }

    /// <summary>Makes a world object a piece the player carries.</summary>
    private sealed class DragProbe : Component, IMouseDragHandler
    {
        /// <summary>
        /// Empty on purpose: the navigator's choice to hold the object rests on the interface being
        /// there, not on what the call does.
        /// </summary>
        public void OnMouseDrag()
        {
        }
    }

    /// <summary>
    /// Has no members to fill in: being in the scene with this interface is enough to claim the
    /// arrows.
    /// </summary>
    private sealed class ArrowOwner : Component, IOwnsArrowKeys
    {
    }
}
