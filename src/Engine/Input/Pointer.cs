using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Input;

/// <summary>
/// The mouse or the touch, as one pointer, as the <see cref="InputSystem"/> saw it this frame.
/// For polling from Update; components that react to being pressed or hovered implement the
/// handler interfaces instead.
/// </summary>
public static class Pointer
{
    static Pointer() => Lifetime.Singletons.OnReset(Reset);

    /// <summary>Pixels, bottom-left origin, y up.</summary>
    public static Vector2 ScreenPosition { get; private set; }

    /// <summary>The pointer in the world, through the main camera.</summary>
    public static Vector2 WorldPosition => ToWorld(ScreenPosition);

    /// <summary>False until the host reported the pointer at least once.</summary>
    public static bool HasPosition { get; private set; }

    public static bool IsHeld { get; private set; }

    /// <summary>A press began this frame (it may have ended in the same frame too).</summary>
    public static bool WasPressed { get; private set; }

    public static bool WasReleased { get; private set; }

    /// <summary>Whether the secondary (right) button went down this frame.</summary>
    public static bool WasSecondaryPressed { get; private set; }

    /// <summary>Wheel notches turned this frame, positive away from the player.</summary>
    public static float WheelDelta { get; private set; }

    /// <summary>Movement this frame in pixels.</summary>
    public static Vector2 Delta { get; private set; }

    public static Vector2 PressPosition { get; private set; }

    /// <summary>The object the latest press hit, null when it hit nothing.</summary>
    public static SceneObject? PressedObject { get; private set; }

    /// <summary>Whether the latest press hit a user-interface element.</summary>
    public static bool PressedOverUI { get; private set; }

    /// <summary>A screen point in the world, through the main camera (unchanged when there is none).</summary>
    public static Vector2 ToWorld(Vector2 screenPoint)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return screenPoint;
        }

        var world = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        return new Vector2(world.X, world.Y);
    }

    public static void Reset()
    {
        ScreenPosition = Vector2.Zero;
        HasPosition = false;
        IsHeld = false;
        WasPressed = false;
        WasReleased = false;
        WasSecondaryPressed = false;
        WheelDelta = 0f;
        Delta = Vector2.Zero;
        PressPosition = Vector2.Zero;
        PressedObject = null;
        PressedOverUI = false;
    }

    internal static void BeginFrame()
    {
        WasPressed = false;
        WasReleased = false;
        WasSecondaryPressed = false;
        WheelDelta = 0f;
        Delta = Vector2.Zero;
    }

    internal static void MoveTo(Vector2 position)
    {
        if (HasPosition)
        {
            Delta += position - ScreenPosition;
        }

        ScreenPosition = position;
        HasPosition = true;
    }

    internal static void Press(PointerHit? hit)
    {
        IsHeld = true;
        WasPressed = true;
        PressPosition = ScreenPosition;
        PressedObject = hit?.Object;
        PressedOverUI = hit?.IsUI ?? false;
    }

    internal static void Release()
    {
        IsHeld = false;
        WasReleased = true;
    }

    internal static void SecondaryPress() => WasSecondaryPressed = true;

    internal static void Wheel(float delta) => WheelDelta += delta;
}

/// <summary>The keyboard as the <see cref="InputSystem"/> saw it this frame.</summary>
public static class Keyboard
{
    private static readonly HashSet<Keys> Down = new();
    private static readonly HashSet<Keys> Pressed = new();
    private static readonly HashSet<Keys> Released = new();
    private static string typed = string.Empty;

    static Keyboard() => Lifetime.Singletons.OnReset(Reset);

    public static bool IsDown(Keys key) => Down.Contains(key);

    /// <summary>The key went down this frame (held keys repeating do not count).</summary>
    public static bool WasPressed(Keys key) => Pressed.Contains(key);

    public static bool WasReleased(Keys key) => Released.Contains(key);

    /// <summary>Every key that went down this frame.</summary>
    public static IReadOnlyCollection<Keys> PressedKeys => Pressed;

    /// <summary>Characters typed this frame, in order.</summary>
    public static string TypedText => typed;

    public static void Reset()
    {
        Down.Clear();
        Pressed.Clear();
        Released.Clear();
        typed = string.Empty;
    }

    internal static void BeginFrame()
    {
        Pressed.Clear();
        Released.Clear();
        typed = string.Empty;
    }

    internal static void KeyDown(Keys key)
    {
        if (Down.Add(key))
        {
            Pressed.Add(key);
        }
    }

    internal static void KeyUp(Keys key)
    {
        if (Down.Remove(key))
        {
            Released.Add(key);
        }
    }

    internal static void Type(char character) => typed += character;

    /// <summary>Takes a key's press out of this frame: the focus acted on it, so nobody else does.</summary>
    internal static void Consume(Keys key) => Pressed.Remove(key);
}
