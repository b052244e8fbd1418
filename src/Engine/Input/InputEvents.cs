using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Storyleaf.Engine.Input;

public enum InputEventKind
{
    PointerDown = 0,
    PointerMove = 1,
    PointerUp = 2,
    Wheel = 3,
    KeyDown = 4,
    KeyUp = 5,
    TextInput = 6,

    /// <summary>The secondary (right) button went down: "put that back", never a press on anything.</summary>
    SecondaryPress = 7,
}

/// <summary>
/// One thing the player did, as the host saw it. Positions are screen pixels with the origin at
/// the bottom left and y up (hosts convert from their window's top-left coordinates).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, float WheelDelta = 0f, Keys Key = Keys.None, char Character = '\0', InputDevice Device = InputDevice.Mouse);

/// <summary>What the player used: pointer events the keyboard's focus or a gamepad makes say so, so the mouse taking over again can be told apart.</summary>
public enum InputDevice
{
    Mouse = 0,
    Keyboard = 1,
    Gamepad = 2,
}

/// <summary>
/// The queue between a host and the input system: hosts (the window, the headless runner,
/// tests) submit events as they happen, and the input system takes them all at the start of
/// each frame, in order, so no press or release is lost even when both fall in one frame.
/// </summary>
public static class InputQueue
{
    private static readonly Queue<InputEvent> Pending = new();

    public static void Submit(InputEvent inputEvent)
    {
        lock (Pending)
        {
            Pending.Enqueue(inputEvent);
        }
    }

    public static void PointerDown(Vector2 position) => Submit(new InputEvent(InputEventKind.PointerDown, position));

    public static void PointerMove(Vector2 position) => Submit(new InputEvent(InputEventKind.PointerMove, position));

    public static void PointerUp(Vector2 position) => Submit(new InputEvent(InputEventKind.PointerUp, position));

    public static void SecondaryPress(Vector2 position) => Submit(new InputEvent(InputEventKind.SecondaryPress, position));

    public static void Wheel(Vector2 position, float delta) => Submit(new InputEvent(InputEventKind.Wheel, position, delta));

    public static void KeyDown(Keys key, InputDevice device = InputDevice.Keyboard) => Submit(new InputEvent(InputEventKind.KeyDown, Key: key, Device: device));

    public static void KeyUp(Keys key, InputDevice device = InputDevice.Keyboard) => Submit(new InputEvent(InputEventKind.KeyUp, Key: key, Device: device));

    /// <summary>Everything submitted since the last call, oldest first.</summary>
    public static List<InputEvent> TakeAll()
    {
        var all = new List<InputEvent>();
        TakeAll(all);
        return all;
    }

    /// <summary>Moves the pending events, in order, into a list the caller keeps (and clears) between frames.</summary>
    public static void TakeAll(List<InputEvent> into)
    {
        lock (Pending)
        {
            // One by one: adding the queue as a whole would walk it with an enumerator on the heap.
            while (Pending.TryDequeue(out var inputEvent))
            {
                into.Add(inputEvent);
            }
        }
    }

    public static void Clear()
    {
        lock (Pending)
        {
            Pending.Clear();
        }
    }
}
