using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Rendering;

namespace Storyleaf.Engine.Input;

/// <summary>
/// A gamepad as the same events as the mouse and the keyboard. The host polls the pad (MonoGame's
/// <see cref="GamePad"/>: Xbox and PlayStation layouts alike) once a frame and hands the state
/// here; tests hand in states of their own. The left stick moves a soft cursor (the pointer) that
/// slows near tappable things and settles onto the nearest when the stick is let go; A presses
/// at the cursor and holds while it is down (a drag with the stick or the d-pad); the d-pad is
/// the arrow keys (the focus ring), B is Esc, the shoulder buttons are [ and ] (the inventory),
/// Start is F10 (the settings) and Y is F1 (a hint).
/// </summary>
public sealed class GamepadInput
{
    /// <summary>The cursor's speed at full tilt, in pixels of a 1080-line screen per second.</summary>
    public const float CursorSpeed = 1100f;

    /// <summary>Near a tappable thing (this many pixels of a 1080-line screen) the cursor slows to <see cref="NearSpeedShare"/>.</summary>
    public const float NearDistance = 56f;
    public const float NearSpeedShare = 0.4f;

    /// <summary>A let-go cursor this near a tappable thing's tap point settles onto it.</summary>
    public const float SnapDistance = 44f;

    public const float DeadZone = 0.2f;

    private static readonly (Buttons Button, Keys Key)[] ButtonKeys =
    {
        (Buttons.DPadLeft, Keys.Left),
        (Buttons.DPadRight, Keys.Right),
        (Buttons.DPadUp, Keys.Up),
        (Buttons.DPadDown, Keys.Down),
        (Buttons.B, Keys.Escape),
        (Buttons.LeftShoulder, Keys.OemOpenBrackets),
        (Buttons.RightShoulder, Keys.OemCloseBrackets),
        (Buttons.Start, Keys.F10),
        (Buttons.Y, Keys.F1),
    };

    private readonly InputSystem input;
    private GamePadState previous;
    private bool aHeld;
    private bool stickMoving;
    private List<FocusCandidate>? nearby;
    private float nearbyAge;

    internal GamepadInput(InputSystem input)
    {
        this.input = input;
    }

    /// <summary>Whether the soft cursor is drawn: the stick moved it since another device was used.</summary>
    public bool CursorShown { get; private set; }

    /// <summary>Turns one frame's pad state into input events (call before the frame's step).</summary>
    public void Poll(GamePadState state, float deltaSeconds)
    {
        if (input.LastDevice != InputDevice.Gamepad && CursorShown && input.LastDevice == InputDevice.Mouse)
        {
            CursorShown = false;
        }

        foreach (var (button, key) in ButtonKeys)
        {
            var down = state.IsButtonDown(button);
            if (down != previous.IsButtonDown(button))
            {
                InputQueue.Submit(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, Key: key, Device: InputDevice.Gamepad));
                if (down && button is Buttons.DPadLeft or Buttons.DPadRight or Buttons.DPadUp or Buttons.DPadDown)
                {
                    CursorShown = false;
                }
            }
        }

        MoveCursor(state.ThumbSticks.Left, deltaSeconds);

        var a = state.IsButtonDown(Buttons.A);
        if (a && !aHeld)
        {
            var at = Cursor();
            if (input.Focus is { Shown: true, Focused: { } focused } && !stickMoving)
            {
                at = focused.TapPoint;
            }

            InputQueue.Submit(new InputEvent(InputEventKind.PointerMove, at, Device: InputDevice.Gamepad));
            InputQueue.Submit(new InputEvent(InputEventKind.PointerDown, at, Device: InputDevice.Gamepad));
        }
        else if (!a && aHeld)
        {
            InputQueue.Submit(new InputEvent(InputEventKind.PointerUp, Cursor(), Device: InputDevice.Gamepad));
        }

        aHeld = a;
        previous = state;
    }

    /// <summary>The soft cursor as screen polygons (ink ring, gold middle; wider over something tappable), when it shows.</summary>
    public IReadOnlyList<DrawPolygon> CursorPolygons(int screenHeight)
    {
        if (!CursorShown || !Pointer.HasPosition)
        {
            return Array.Empty<DrawPolygon>();
        }

        var scale = screenHeight / 1080f;
        var radius = (input.OverTappable ? 16f : 11f) * scale;
        var centre = Pointer.ScreenPosition;
        return new[]
        {
            DrawPolygon.Solid(Shapes.Circle(centre, radius + (5f * scale), 24), FocusNavigator.RingInk),
            DrawPolygon.Solid(Shapes.Circle(centre, radius, 24), FocusNavigator.RingGold),
            DrawPolygon.Solid(Shapes.Circle(centre, radius * 0.35f, 12), FocusNavigator.RingInk),
        };
    }

    private Vector2 Cursor() => Pointer.HasPosition ? Pointer.ScreenPosition : new Vector2(Screen.Width / 2f, Screen.Height / 2f);

    private void MoveCursor(Vector2 stick, float deltaSeconds)
    {
        var tilt = stick.Length();
        var scale = Screen.Height / 1080f;
        if (tilt < DeadZone)
        {
            if (stickMoving)
            {
                stickMoving = false;
                Settle(scale);
            }

            return;
        }

        stickMoving = true;
        CursorShown = true;
        input.Focus.Hide();
        nearbyAge += deltaSeconds;
        if (nearby == null || nearbyAge > 0.25f)
        {
            nearby = input.Focus.Candidates();
            nearbyAge = 0f;
        }

        var from = Cursor();
        // Slow only for aiming: a carried piece keeps its pace.
        var near = !Pointer.IsHeld && nearby.Any(c => Vector2.Distance(c.TapPoint, from) < NearDistance * scale);
        // A gentle curve: small tilts move finely, full tilt crosses the screen in about two seconds.
        var speed = CursorSpeed * scale * MathF.Pow(Math.Min(tilt, 1f), 1.6f) * (near ? NearSpeedShare : 1f);
        var to = from + (stick / tilt * speed * deltaSeconds);
        to = Vector2.Clamp(to, Vector2.Zero, new Vector2(Screen.Width - 1, Screen.Height - 1));
        InputQueue.Submit(new InputEvent(InputEventKind.PointerMove, to, Device: InputDevice.Gamepad));
    }

    /// <summary>
    /// A let-go cursor settles onto the tap point of the nearest thing within reach, unless it
    /// rests on another tappable thing (and never while it carries something).
    /// </summary>
    private void Settle(float scale)
    {
        nearby = null;
        var from = Cursor();
        if (Pointer.IsHeld)
        {
            return;
        }

        var best = input.Focus.Candidates()
            .Where(c => Vector2.Distance(c.TapPoint, from) < SnapDistance * scale)
            .OrderBy(c => Vector2.DistanceSquared(c.TapPoint, from))
            .Select(c => (FocusCandidate?)c)
            .FirstOrDefault();
        if (best is { } snap && input.Focus.CandidateAt(from)?.Object is var under && (under == null || under == snap.Object))
        {
            InputQueue.Submit(new InputEvent(InputEventKind.PointerMove, snap.TapPoint, Device: InputDevice.Gamepad));
        }
    }
}
