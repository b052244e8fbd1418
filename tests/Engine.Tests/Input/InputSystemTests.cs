/*
 * Checks which object receives a pointer event and which calls it then gets, in what order, along
 * with the per-frame state of Pointer and Keyboard. The constructor builds one crowded screen
 * whose overlaps each test a single ordering rule, and the tests refer to it by fixed pixel
 * positions, so moving an object there can change the outcome of many cases. A test queues events
 * in InputQueue, steps the loop and compares the journal written by the handler components. Events
 * queued before the same step belong to one frame, so where Frame is called is part of what is
 * tested. Presses leaves hover calls out; tests that care about hover read Recorder.Journal
 * directly.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tests.Physics;
using Xunit;
using static Storyleaf.Engine.Tests.Input.Stage;
using Keyboard = Storyleaf.Engine.Input.Keyboard;

namespace Storyleaf.Engine.Tests.Input;

/// <summary>
/// One screen with overlapping world objects and canvases (screen pixels, 100 per world unit,
/// world origin at the screen centre):
/// world  Shade [710,910]×[440,640] drawn at order 5, Crate [860,1060]×[440,640], Lamp [1010,1210]×[440,640]
///        after it, Ghost [860,1060]×[140,340] with its collider disabled;
/// Hud    Panel [160,560]×[340,740] holding Button [260,460]×[590,690] (with a handler-less Icon
///        [335,385]×[615,665]) and Glass [310,410]×[390,490] that is no raycast target; Badge
///        [860,960]×[490,590] over the crate; a mask [1460,1660]×[440,640] around Hidden [1560,1760]×[490,590];
/// Popup  (sorting order 1) Dialog [310,410]×[340,440];
/// Back   (sorting order −1, made last) Sheet under the whole panel.
/// </summary>
public sealed class InputSystemTests : IDisposable
{
    private readonly GameLoop loop = NewLoop();
    /// <summary>
    /// Kept so that tests can add handlers to it, hide it or compare it with the pressed object.
    /// </summary>
    private readonly SceneObject button;

    public InputSystemTests()
    {
        // Made before the crate, so where the two overlap, x from 860 to 910, only its drawing
        // order can put it on top.
        Thing(loop, "Shade", new Vector2(-1.5f, 0f), new Vector2(2f, 2f), "shade").AddComponent<FakeDrawOrder>().order = 5;
        Thing(loop, "Crate", Vector2.Zero, new Vector2(2f, 2f), "crate");
        // Shares x from 1010 to 1060 with the crate at an equal drawing order, which leaves
        // creation order to decide.
        Thing(loop, "Lamp", new Vector2(1.5f, 0f), new Vector2(2f, 2f), "lamp");
        Thing(loop, "Ghost", new Vector2(0f, -3f), new Vector2(2f, 2f), "ghost").GetComponent<BoxCollider2D>()!.Enabled = false;

        var hud = Canvas(loop, "Hud");
        var panel = Element(hud, "Panel", new Vector2(-600f, 0f), new Vector2(400f, 400f), "panel");
        button = Element(panel, "Button", new Vector2(0f, 100f), new Vector2(200f, 100f), "button");
        // Has a graphic but no label, so it catches the pointer without handling anything and the
        // button behind it gets the call.
        Element(button, "Icon", Vector2.Zero, new Vector2(50f, 50f));
        // Carries a Recorder although it is no raycast target, so a wrong hit would show up as
        // "glass" in the journal.
        Element(panel, "Glass", new Vector2(0f, -100f), new Vector2(100f, 100f), "glass").GetComponent<FakeGraphic>()!.raycastTarget = false;
        Element(hud, "Badge", new Vector2(-50f, 0f), new Vector2(100f, 100f), "badge");
        // Has no graphic, so the window itself can't be hit; it only clips its child. Hidden spans
        // x from 1560 to 1760 and the mask ends at 1660, which cuts off its right half.
        var window = Element(hud, "Window", new Vector2(600f, 0f), new Vector2(200f, 200f), graphic: false);
        window.AddComponent<FakeMask>();
        Element(window, "Hidden", new Vector2(100f, 0f), new Vector2(200f, 100f), "hidden");

        Element(Canvas(loop, "Popup", sortingOrder: 1), "Dialog", new Vector2(-600f, -150f), new Vector2(100f, 100f), "dialog");
        // Made last but sorted lowest, so a hit on the panel instead of the sheet proves that the
        // sorting order outranks creation order.
        Element(Canvas(loop, "Back", sortingOrder: -1), "Sheet", new Vector2(-600f, 0f), new Vector2(400f, 400f), "sheet");
        Frame(loop);
    }

    public void Dispose() => InputQueue.Clear();

    [Theory]
    [InlineData(1000, 460, "crate", false)]
    [InlineData(1030, 540, "lamp", false)]         // the later of two world objects
    [InlineData(880, 460, "shade", false)]         // a higher drawing order beats the later object
    [InlineData(900, 540, "badge", true)]          // the user interface is above the world
    [InlineData(200, 400, "panel", true)]          // a higher canvas beats the one made later
    [InlineData(300, 640, "button", true)]         // a child above its parent
    [InlineData(360, 640, "button", true)]         // a child without handlers passes the press to its parent
    [InlineData(360, 470, "panel", true)]          // an element that is no raycast target is skipped
    [InlineData(360, 400, "dialog", true)]         // the popup canvas is on top
    [InlineData(1600, 540, "hidden", true)]        // inside the mask
    [InlineData(1700, 540, null, false)]           // the masked-out part of the same element
    [InlineData(960, 240, null, false)]            // a disabled collider
    [InlineData(1800, 100, null, false)]           // nothing there
    public void APressAndReleaseInOneFrame_ShouldReachTheTopmostHitAndClickIt(int x, int y, string? receiver, bool ui)
    {
        Recorder.Journal.Clear();
        Click(loop, x, y);

        // Elements get the pointer calls and world objects the mouse calls, so the expected names
        // also show which of the two routes was taken.
        var expected = receiver == null
            ? new List<string>()
            : ui
                ? new List<string> { $"{receiver}.down", $"{receiver}.up", $"{receiver}.click" }
                : new List<string> { $"{receiver}.mdown", $"{receiver}.mup", $"{receiver}.mbutton" };
        Assert.Equal(expected, Presses());
        // With no hit the whole expression is null, so the check tells "nothing there" apart from
        // "a world object".
        Assert.Equal(receiver == null ? null : ui, InputSystem.For(loop)!.HitTest(new Vector2(x, y))?.IsUI);
    }

    [Fact]
    public void ABlockingColliderOnTop_ShouldWinEveryWorldPressButNotTheUserInterface()
    {
        // 30 by 20 units are 3000 by 2000 pixels, more than the screen. As first sibling it can
        // win only through its order of 100, which also beats the shade's 5.
        var blocker = Thing(loop, "Blocker", Vector2.Zero, new Vector2(30f, 20f), "blocker");
        blocker.AddComponent<FakeDrawOrder>().order = 100;
        blocker.SetAsFirstSibling();

        Click(loop, 1000, 460);
        // This point is empty without the blocker, because the mask hides the element there.
        Click(loop, 1700, 540);
        Click(loop, 900, 540);

        Assert.Equal(
            new[] { "blocker.mdown", "blocker.mup", "blocker.mbutton", "blocker.mdown", "blocker.mup", "blocker.mbutton", "badge.down", "badge.up", "badge.click" },
            Presses());
    }

    [Fact]
    public void ADragAcrossWorldObjects_ShouldStayWithThePressedOneAndDragEveryFrameWhileHeld()
    {
        // Hovering for a frame first puts the enter call ahead of the press.
        InputQueue.PointerMove(new Vector2(1000, 460));
        Frame(loop);
        InputQueue.PointerDown(new Vector2(1000, 460));
        Frame(loop);
        InputQueue.PointerMove(new Vector2(1150, 460));
        Frame(loop);
        // The pointer rests here, yet the crate gets a second drag call: a world drag is sent for
        // each held frame, not for each move. The release is over the lamp, so there is no
        // "mbutton", and hover passes to the lamp only after "mup".
        Frame(loop);
        InputQueue.PointerUp(new Vector2(1150, 460));
        Frame(loop);
        Frame(loop);

        Assert.Equal(
            new[] { "crate.menter", "crate.mdown", "crate.mdrag", "crate.mdrag", "crate.mup", "crate.mexit", "lamp.menter" },
            Recorder.Journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReleaseElsewhere_ShouldEndThePressWithoutAClick(bool ui)
    {
        var (x, y, label) = ui ? (300, 640, "button") : (1000, 460, "crate");
        InputQueue.PointerDown(new Vector2(x, y));
        Frame(loop);
        // The move and the release share a frame, and the drag calls still come before the
        // release.
        InputQueue.PointerMove(new Vector2(1800, 100));
        InputQueue.PointerUp(new Vector2(1800, 100));
        Frame(loop);

        // The button handles drags too, so moving that far also drags it.
        var expected = ui
            ? new[] { $"{label}.down", $"{label}.begin", $"{label}.drag", $"{label}.up", $"{label}.end" }
            : new[] { $"{label}.mdown", $"{label}.mdrag", $"{label}.mup" };
        Assert.Equal(expected, Presses());
    }

    [Fact]
    public void AReleaseOverAnotherElement_ShouldNotClickEither()
    {
        // Centred at (960, 140). Neither the key nor the canvas above it handles drags, so the
        // long move starts none and the missing click comes from the release point alone.
        var key = Element(loop.ActiveScene.Find("/Hud")!, "Key", new Vector2(0f, -400f), new Vector2(100f, 100f));
        key.AddComponent<PressOnly>().label = "key";
        InputQueue.PointerDown(new Vector2(960, 140));
        InputQueue.PointerMove(new Vector2(200, 400));
        InputQueue.PointerUp(new Vector2(200, 400));
        Frame(loop);

        Assert.Equal(new[] { "key.down", "key.up" }, Presses());
    }

    [Theory]
    [InlineData(9f, false)]
    [InlineData(10f, true)]
    [InlineData(40f, true)]
    public void AUserInterfaceDrag_ShouldBeginPastTheThresholdAndThenRuleOutTheClick(float distance, bool drags)
    {
        // Even the 40 pixel move ends at x = 320, inside the button's 260 to 460, so a missing
        // click is due to the drag and not to leaving the button. The threshold itself counts: 10
        // pixels drag, 9 still click.
        InputQueue.PointerDown(new Vector2(280, 620));
        Frame(loop);
        InputQueue.PointerMove(new Vector2(280 + distance, 620));
        Frame(loop);
        // A frame without movement, which gives a drag already begun its second drag call.
        Frame(loop);
        InputQueue.PointerUp(new Vector2(280 + distance, 620));
        Frame(loop);

        var expected = drags
            ? new[] { "button.down", "button.begin", "button.drag", "button.drag", "button.up", "button.end" }
            : new[] { "button.down", "button.up", "button.click" };
        Assert.Equal(expected, Presses());
    }

    [Fact]
    public void ADragOfAParent_ShouldReleaseThePressedChildAtOnceAndCarryTheDeltas()
    {
        var hud = loop.ActiveScene.Find("/Hud")!;
        var list = Element(hud, "List", new Vector2(0f, -400f), new Vector2(300f, 200f));
        list.AddComponent<DragOnly>().label = "list";
        // The row takes presses but no drags, so the press goes to the row and the drag to the
        // list around it.
        Element(list, "Row", Vector2.Zero, new Vector2(300f, 50f)).AddComponent<PressOnly>().label = "row";
        Frame(loop);

        InputQueue.PointerDown(new Vector2(960, 140));
        Frame(loop);
        // 5 pixels from the press is under the threshold, so nothing is journalled. The next move
        // makes it 15: the row is released at once and the drag begins. Its first delta is 10,
        // counted from the last position (975 - 965) and not from the press. The still frame gives
        // 0 and the last move 990 - 975 = 15.
        InputQueue.PointerMove(new Vector2(965, 140));
        Frame(loop);
        InputQueue.PointerMove(new Vector2(975, 140));
        Frame(loop);
        Frame(loop);
        InputQueue.PointerMove(new Vector2(990, 140));
        InputQueue.PointerUp(new Vector2(990, 140));
        Frame(loop);

        Assert.Equal(
            new[] { "row.down", "row.up", "list.begin", "list.drag 10", "list.drag 0", "list.drag 15", "list.end" },
            Recorder.Journal);
    }

    [Fact]
    public void Hover_ShouldEnterAndExitAlongTheElementsAncestorsAndThenTheWorld()
    {
        // The second point is on the icon, still within the button, and changes nothing. The third
        // leaves the button but not the panel, so the panel exits only when the pointer reaches
        // the crate.
        foreach (var (x, y) in new[] { (300, 640), (360, 640), (200, 400), (1000, 460), (1800, 100) })
        {
            InputQueue.PointerMove(new Vector2(x, y));
            Frame(loop);
        }

        Assert.Equal(
            new[] { "button.enter", "panel.enter", "button.exit", "panel.exit", "crate.menter", "crate.mexit" },
            Recorder.Journal);
    }

    [Theory]
    [InlineData(1000, 460, true)]   // a collider that takes presses
    [InlineData(360, 640, true)]    // an element without handlers on its button
    [InlineData(960, 840, false)]   // a collider that takes none
    [InlineData(260, 940, false)]   // an element that takes none
    [InlineData(960, 240, false)]   // a disabled collider
    [InlineData(1800, 100, false)]  // nothing
    public void ThePointer_ShouldKnowWhetherItRestsOnSomethingThatTakesPresses(int x, int y, bool tappable)
    {
        // The wall and the label are built without handlers, so they can be hit but take no press,
        // and must not count as tappable.
        Thing(loop, "Wall", new Vector2(0f, 3f), new Vector2(2f, 2f));
        Element(loop.ActiveScene.Find("/Hud")!, "Label", new Vector2(-700f, 400f), new Vector2(100f, 100f));
        Frame(loop);

        InputQueue.PointerMove(new Vector2(x, y));
        Frame(loop);

        Assert.Equal(tappable, InputSystem.For(loop)!.OverTappable);
    }

    [Fact]
    public void Hover_ShouldNotChangeWhileHeld()
    {
        // No move comes before this press, so the enter calls are made in the press frame, ahead
        // of "button.down".
        InputQueue.PointerDown(new Vector2(300, 640));
        Frame(loop);
        InputQueue.PointerMove(new Vector2(1000, 460));
        Frame(loop);
        Assert.Equal(new[] { "button.enter", "panel.enter", "button.down", "button.begin", "button.drag" }, Recorder.Journal);

        // Hover catches up in the release frame, after the up and end calls.
        InputQueue.PointerUp(new Vector2(1000, 460));
        Frame(loop);
        Assert.Equal(
            new[] { "button.enter", "panel.enter", "button.down", "button.begin", "button.drag", "button.up", "button.end", "button.exit", "panel.exit", "crate.menter" },
            Recorder.Journal);
    }

    [Fact]
    public void TheWheel_ShouldScrollTheNearestScrollHandlerUnderThePointer()
    {
        // The icon has no scroll handler, so its parent button takes the call and the panel
        // further up gets none. The crate's Recorder handles scrolling too but isn't called, as a
        // world object. WheelDelta still sums both turns: 2 + 1 = 3.
        InputQueue.Wheel(new Vector2(360, 640), 2f);
        InputQueue.Wheel(new Vector2(1000, 460), 1f);
        Frame(loop);

        Assert.Equal(new[] { "button.scroll" }, Presses());
        Assert.Equal(2f, Recorder.Data.Last().ScrollDelta);
        Assert.Equal(3f, Pointer.WheelDelta);
    }

    [Fact]
    public void EveryEnabledHandlerOnTheObject_ShouldBeCalledInComponentOrder()
    {
        // Each kind of call goes to all enabled handlers before the next kind starts, so both
        // downs come before the first up.
        button.AddComponent(new Recorder { label = "second" });
        button.AddComponent(new Recorder { label = "off" }).Enabled = false;

        Click(loop, 300, 640);

        Assert.Equal(new[] { "button.down", "second.down", "button.up", "second.up", "button.click", "second.click" }, Presses());
    }

    [Fact]
    public void AHiddenOrDestroyedTarget_ShouldNoLongerBeHit()
    {
        // With the button hidden, the press falls through to the panel behind it.
        button.SetActive(false);
        Click(loop, 300, 640);
        Objects.DestroyImmediate(loop.ActiveScene.Find("/Crate")!);
        // With the crate gone, x = 1000 lies between the shade's edge at 910 and the lamp's at
        // 1010, so this click adds nothing to the journal.
        Click(loop, 1000, 460);
        Click(loop, 1030, 460);

        Assert.Equal(new[] { "panel.down", "panel.up", "panel.click", "lamp.mdown", "lamp.mup", "lamp.mbutton" }, Presses());
    }

    [Fact]
    public void ThePointer_ShouldReportThisFramesPressAndReleaseAndItsWorldPosition()
    {
        // Press and release in one frame are both reported, while IsHeld is read after the release
        // and is false.
        Click(loop, 300, 640);

        Assert.True(Pointer.WasPressed);
        Assert.True(Pointer.WasReleased);
        Assert.False(Pointer.IsHeld);
        Assert.Same(button, Pointer.PressedObject);
        Assert.True(Pointer.PressedOverUI);
        // (300 - 960) / 100 = -6.6 and (640 - 540) / 100 = 1.
        Assert.Equal(new Vector2(-6.6f, 1f), Pointer.WorldPosition);

        InputQueue.PointerDown(new Vector2(1000, 460));
        Frame(loop);
        Assert.True(Pointer.IsHeld);
        Assert.False(Pointer.PressedOverUI);
        Assert.Equal("Crate", Pointer.PressedObject!.Name);
        // A frame without new events ends WasPressed but not IsHeld.
        Frame(loop);
        Assert.False(Pointer.WasPressed);
        Assert.True(Pointer.IsHeld);
    }

    [Fact]
    public void TheKeyboard_ShouldSeePressesOncePerFrameAndHoldUntilReleased()
    {
        InputQueue.KeyDown(Keys.Escape);
        // A key that goes down and up within one frame must still be seen: it counts as pressed
        // and released but not as down.
        InputQueue.KeyDown(Keys.A);
        InputQueue.KeyUp(Keys.A);
        // Typed text is an event of its own, which is why the key press above doesn't fill
        // TypedText.
        InputQueue.Submit(new InputEvent(InputEventKind.TextInput, Character: 'a'));
        Frame(loop);
        Assert.True(Keyboard.WasPressed(Keys.Escape));
        Assert.True(Keyboard.IsDown(Keys.Escape));
        Assert.True(Keyboard.WasPressed(Keys.A));
        Assert.True(Keyboard.WasReleased(Keys.A));
        Assert.False(Keyboard.IsDown(Keys.A));
        Assert.Equal("a", Keyboard.TypedText);

        // A held key repeating is no new press.
        InputQueue.KeyDown(Keys.Escape);
        Frame(loop);
        Assert.False(Keyboard.WasPressed(Keys.Escape));
        Assert.True(Keyboard.IsDown(Keys.Escape));
        // The text lasts for one frame, so a frame without text events reads as empty.
        Assert.Equal(string.Empty, Keyboard.TypedText);
    }
}
