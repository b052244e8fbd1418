/*
 * Drives the engine's pointer, keys and focus from made-up gamepad states and checks what the game
 * objects and input classes report. xUnit builds a new instance for each test case, so the
 * constructor lays out a new screen each time and Dispose empties the static input queue
 * afterwards. Step is the path for pad input: it polls one state and then runs one frame. Mouse
 * moves go through InputQueue and Frame instead, which lets a test put the cursor at an exact
 * point first. Results are read from Pointer, Keyboard, the focus and the shared Recorder.Journal.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Xunit;
using static Storyleaf.Engine.Tests.Input.Stage;
using Keyboard = Storyleaf.Engine.Input.Keyboard;

namespace Storyleaf.Engine.Tests.Input;

/// <summary>
/// A simulated gamepad on one screen (screen pixels, 100 per world unit, origin at the centre):
/// a Crate [860,1060]×[440,640] that records presses and drags, a Lamp [1460,1660]×[440,640],
/// and a Button [160,360]×[890,990] on a canvas.
/// </summary>
public sealed class GamepadInputTests : IDisposable
{
    private const float Frame60 = 1f / 60f;
    private readonly GameLoop loop = NewLoop();

    public GamepadInputTests()
    {
        Thing(loop, "Crate", Vector2.Zero, new Vector2(2f, 2f), "crate");
        Thing(loop, "Lamp", new Vector2(6f, 0f), new Vector2(2f, 2f), "lamp");
        // PressOnly is added by hand because a label passed to Element would add a Recorder, which
        // also writes hover calls into the journal.
        Element(Canvas(loop, "Hud"), "Button", new Vector2(-700f, 400f), new Vector2(200f, 100f)).AddComponent(new PressOnly { label = "button" });
        // Parks the pointer over empty space, below the button and left of the crate, then drops
        // whatever the setup frame wrote.
        InputQueue.PointerMove(new Vector2(300, 200));
        Frame(loop);
        Recorder.Journal.Clear();
    }

    private GamepadInput Pad => InputSystem.For(loop)!.Gamepad;

    public void Dispose() => InputQueue.Clear();

    [Theory]
    [InlineData(Buttons.B, Keys.Escape)]
    [InlineData(Buttons.LeftShoulder, Keys.OemOpenBrackets)]
    [InlineData(Buttons.RightShoulder, Keys.OemCloseBrackets)]
    [InlineData(Buttons.Start, Keys.F10)]
    [InlineData(Buttons.Y, Keys.F1)]
    public void AButton_ShouldBeItsKeyForOneFrameAndHeldWhileDown(Buttons button, Keys key)
    {
        Step(Vector2.Zero, button);
        Assert.True(Keyboard.WasPressed(key));
        Assert.Equal(InputDevice.Gamepad, InputSystem.For(loop)!.LastKeyDevice);

        // The same button in a second poll is a hold, so the key stays down without counting as
        // pressed again.
        Step(Vector2.Zero, button);
        Assert.False(Keyboard.WasPressed(key));
        Assert.True(Keyboard.IsDown(key));

        Step(Vector2.Zero);
        Assert.False(Keyboard.IsDown(key));
    }

    [Fact]
    public void TheStick_ShouldMoveTheCursorAndShowItInsteadOfTheRing()
    {
        // A tap on the D-pad brings up the focus ring, so the later check that it is hidden proves
        // the stick did it.
        Step(Vector2.Zero, Buttons.DPadRight);
        Step(Vector2.Zero);
        Assert.True(InputSystem.For(loop)!.Focus.Shown);
        var start = Pointer.ScreenPosition;

        for (var i = 0; i < 20; i++)
        {
            Step(new Vector2(0f, -1f));
        }

        Assert.Equal(start.X, Pointer.ScreenPosition.X, 1);
        // The upper bound is 20 frames at full speed, a third of CursorSpeed; the 150 pixel floor
        // leaves room for slower frames.
        Assert.InRange(start.Y - Pointer.ScreenPosition.Y, 150f, 20 * GamepadInput.CursorSpeed * Frame60);
        Assert.True(Pad.CursorShown);
        Assert.False(InputSystem.For(loop)!.Focus.Shown);
        Assert.NotEmpty(Pad.CursorPolygons(1080));

        InputQueue.PointerMove(new Vector2(10, 10));
        Frame(loop);
        Step(Vector2.Zero);
        Assert.False(Pad.CursorShown);
    }

    [Theory]
    [InlineData(700f, 540f, false)]   // far from everything: full speed
    [InlineData(910f, 540f, true)]    // beside the crate's middle: slowed
    public void TheCursor_ShouldSlowNearTappableThings(float x, float y, bool slowed)
    {
        // x = 700 is 160 pixels left of the crate's edge at 860, while 910 is inside it, 50 pixels
        // from its middle at 960.
        InputQueue.PointerMove(new Vector2(x, y));
        Frame(loop);

        Step(new Vector2(1f, 0f));
        Step(new Vector2(1f, 0f));
        var travelled = Pointer.ScreenPosition.X - x;

        var full = 2 * GamepadInput.CursorSpeed * Frame60;
        Assert.Equal(slowed ? full * GamepadInput.NearSpeedShare : full, travelled, 1);
    }

    [Theory]
    [InlineData(925f, 560f, true)]     // near the crate's middle: onto it
    [InlineData(1200f, 560f, false)]   // nothing within reach: it stays
    public void LettingTheStickGo_ShouldSettleTheCursorOntoANearThing(float x, float y, bool settles)
    {
        InputQueue.PointerMove(new Vector2(x, y));
        Frame(loop);
        // A quarter tilt moves the cursor a little, so that the centred stick in the next step
        // counts as letting go.
        Step(new Vector2(0.25f, 0f));
        Assert.NotEqual(x, Pointer.ScreenPosition.X);

        Step(Vector2.Zero);
        Frame(loop);

        if (settles)
        {
            Assert.Equal(new Vector2(960f, 540f), Pointer.ScreenPosition);
        }
        else
        {
            // The 3 pixels allow for the quarter-tilt step itself; any pull towards a thing would
            // also change y.
            Assert.InRange(Pointer.ScreenPosition.X, x, x + 3f);
            Assert.Equal(y, Pointer.ScreenPosition.Y);
        }
    }

    [Fact]
    public void A_ShouldPressAtTheCursorAndCarryWhileHeld()
    {
        InputQueue.PointerMove(new Vector2(960, 540));
        Frame(loop);
        Recorder.Journal.Clear();

        Step(Vector2.Zero, Buttons.A);
        // A stays in the button list while the stick moves, so the crate keeps the press and is
        // dragged.
        Step(new Vector2(1f, 0f), Buttons.A);
        Step(new Vector2(1f, 0f), Buttons.A);
        Step(Vector2.Zero);
        Frame(loop);

        Assert.Equal("crate.mdown", Recorder.Journal.First(j => j != "crate.menter"));
        Assert.Contains("crate.mdrag", Recorder.Journal);
        Assert.Contains("crate.mup", Recorder.Journal);
        Assert.False(Pointer.IsHeld);
        Assert.True(Pointer.ScreenPosition.X > 990f);
    }

    [Fact]
    public void TheDPad_ShouldMoveTheFocusAndAShouldTapWhatItIsOn()
    {
        // The button lies above the parked pointer, so one D-pad step up lands on it.
        Step(Vector2.Zero, Buttons.DPadUp);
        Step(Vector2.Zero);
        Assert.Equal("Button", InputSystem.For(loop)!.Focus.Focused?.Object.Name);

        Step(Vector2.Zero, Buttons.A);
        Step(Vector2.Zero);
        Frame(loop);

        Assert.Equal(new[] { "button.down", "button.up", "button.click" }, Recorder.Journal);
    }

    /// <summary>
    /// Polls before stepping, so that the frame run here already sees the new state: one call is
    /// enough for WasPressed to turn true. Calling it without a button that was held before is the
    /// release.
    /// </summary>
    private void Step(Vector2 stick, params Buttons[] buttons)
    {
        Pad.Poll(new GamePadState(stick, Vector2.Zero, 0f, 0f, buttons), Frame60);
        loop.Step(Frame60);
    }
}
