using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Storyleaf.Engine.UI.Controls;

namespace Storyleaf.Engine.Input;

/// <summary>
/// A component whose own meaning for the arrow keys (the book's page turns) wins while the
/// focus is hidden; once the player shows the focus with Tab, the arrows move it.
/// </summary>
public interface IOwnsArrowKeys
{
}

/// <summary>One thing on the screen the pointer can take: where a press reaches it and how big it looks.</summary>
/// <param name="Object">The object that answers (the interface element with the handler, or the collider's object).</param>
/// <param name="Source">The component that catches the press (a graphic or a collider).</param>
/// <param name="TapPoint">A screen point where a press reaches it, its middle when nothing covers that.</param>
/// <param name="Min">The bottom-left corner of its screen rectangle.</param>
/// <param name="Max">The top-right corner of its screen rectangle.</param>
/// <param name="Draggable">Whether it takes drags (a piece, a dial, a slider), so Enter picks it up.</param>
public readonly record struct FocusCandidate(SceneObject Object, Component Source, Vector2 TapPoint, Vector2 Min, Vector2 Max, bool Draggable, bool IsUI)
{
    public Vector2 Center => (Min + Max) / 2f;
}

/// <summary>
/// Play without a mouse: a focus that Tab, Shift+Tab and the arrow keys move over the tappable
/// things of the screen, in reading order (rows top to bottom, each left to right). It drives
/// the very same input path as the mouse: moving the focus moves the pointer onto the thing (so
/// buttons lift and world objects glow as under a mouse), Enter or Space press and release
/// there. Enter on something that takes drags picks it up instead; the arrow keys then move the
/// held pointer in steps (Shift for long steps, Ctrl for single pixels) and Enter puts it down.
/// The focus shows (a gold ring) from the first navigation key until the mouse moves again;
/// while it is hidden, Space, Enter and the arrows keep whatever meaning the game gives them.
/// Keys it acts on are taken from <see cref="Keyboard"/> for that frame, so nothing else acts twice.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>The interface's gold and ink, for the ring.</summary>
    public static readonly Color RingGold = new(0xE9, 0xB9, 0x49);
    public static readonly Color RingInk = new(0x3B, 0x2F, 0x2A);

    /// <summary>A held pointer's step per arrow press, in pixels of a 1080-line screen.</summary>
    public const float DragStep = 8f;

    /// <summary>A held arrow key repeats after this long, then every <see cref="RepeatEvery"/>.</summary>
    public const float RepeatAfter = 0.35f;
    public const float RepeatEvery = 1f / 30f;

    private static readonly Keys[] Arrows = { Keys.Left, Keys.Right, Keys.Up, Keys.Down };

    /// <summary>Stands for where the focus last was, among the candidates, to carry on from there.</summary>
    private static readonly SceneObject Marker = new("focus place");

    private readonly InputSystem input;
    private FocusCandidate? focused;
    private Vector2? lastPlace;
    private InputDevice holdingDevice;
    private Keys repeating = Keys.None;
    private float repeatClock;

    internal FocusNavigator(InputSystem input)
    {
        this.input = input;
    }

    /// <summary>What has the focus, while there is one (shown or not).</summary>
    public FocusCandidate? Focused => focused;

    /// <summary>Whether the focus ring shows: a navigation key was used since the mouse last moved.</summary>
    public bool Shown { get; private set; }

    /// <summary>Whether a keyboard (or gamepad) press is holding the pointer down, as in a drag.</summary>
    public bool Holding { get; private set; }

    /// <summary>
    /// Whether the arrow keys may bring up the focus while it is hidden: not while an active
    /// component gives them a meaning of its own (<see cref="IOwnsArrowKeys"/>); Tab always shows the focus.
    /// </summary>
    public bool ArrowsShowFocus => !input.Loop.FindComponents<IOwnsArrowKeys>().Any(c => c is Component { IsActiveAndEnabled: true });

    /// <summary>Every tappable thing now on screen, in reading order.</summary>
    public List<FocusCandidate> Candidates()
    {
        var found = new List<FocusCandidate>();
        var seen = new HashSet<SceneObject>();
        foreach (var node in input.ActiveInterfaceObjects())
        {
            if (seen.Contains(node) || UICandidate(node) is not { } candidate)
            {
                continue;
            }

            seen.Add(node);
            found.Add(candidate);
        }

        foreach (var collider in input.Loop.FindComponents<Collider2D>())
        {
            var owner = collider.SceneObject;
            // A trigger that takes presses (a description over a physics area) is tapped by the mouse too.
            if (seen.Contains(owner) || !collider.IsActiveAndEnabled || !InputSystem.TakesPresses(owner, ui: false)
                || WorldCandidate(collider) is not { } candidate)
            {
                continue;
            }

            seen.Add(owner);
            found.Add(candidate);
        }

        return ReadingOrder(found, RowTolerance());
    }

    /// <summary>Rows from the top (points whose heights lie within the tolerance of a row's first), each from the left.</summary>
    public static List<FocusCandidate> ReadingOrder(IEnumerable<FocusCandidate> candidates, float rowTolerance)
    {
        var byHeight = candidates.OrderByDescending(c => c.TapPoint.Y).ThenBy(c => c.TapPoint.X).ToList();
        var result = new List<FocusCandidate>(byHeight.Count);
        var row = new List<FocusCandidate>();
        foreach (var candidate in byHeight)
        {
            if (row.Count > 0 && row[0].TapPoint.Y - candidate.TapPoint.Y > rowTolerance)
            {
                result.AddRange(row.OrderBy(c => c.TapPoint.X));
                row.Clear();
            }

            row.Add(candidate);
        }

        result.AddRange(row.OrderBy(c => c.TapPoint.X));
        return result;
    }

    /// <summary>
    /// The candidate nearest from <paramref name="from"/> in a direction (x right, y up): only
    /// those ahead within a wide cone count, and a step across the direction costs twice one along it.
    /// </summary>
    public static FocusCandidate? Nearest(IEnumerable<FocusCandidate> candidates, Vector2 from, Vector2 direction, SceneObject? except = null)
    {
        FocusCandidate? best = null;
        var bestScore = float.MaxValue;
        foreach (var candidate in candidates)
        {
            if (candidate.Object == except)
            {
                continue;
            }

            var offset = candidate.TapPoint - from;
            var along = Vector2.Dot(offset, direction);
            var across = MathF.Abs((offset.X * direction.Y) - (offset.Y * direction.X));
            if (along <= 1f || across > along * 2.5f)
            {
                continue;
            }

            var score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }

        return best;
    }

    /// <summary>Gives the focus to a thing now on screen and moves the pointer onto it; false when it is not tappable now.</summary>
    public bool FocusOn(SceneObject target, InputDevice device = InputDevice.Keyboard)
    {
        var candidate = Candidates().FirstOrDefault(c => c.Object == target);
        if (candidate.Object == null)
        {
            return false;
        }

        MoveFocus(candidate, device);
        return true;
    }

    /// <summary>The candidate a press at a screen point would reach (the thing itself, not a child without handlers).</summary>
    public FocusCandidate? CandidateAt(Vector2 screenPoint)
    {
        if (input.HitTest(screenPoint) is not { } hit)
        {
            return null;
        }

        var owner = hit.IsUI
            ? InputSystem.FindUp(hit.Object, InputSystem.IsPressHandler) ?? InputSystem.FindUp(hit.Object, IsPieceDragHandler)
            : hit.Object;
        return owner == null ? null : Candidates().FirstOrDefault(c => c.Object == owner) is { Object: not null } found ? found : null;
    }

    /// <summary>The ring round the focused thing, when it shows: screen-pixel polygons, ink under gold.</summary>
    public IReadOnlyList<DrawPolygon> RingPolygons(int screenWidth, int screenHeight)
    {
        if (!Shown || focused is not { } target)
        {
            return Array.Empty<DrawPolygon>();
        }

        var scale = screenHeight / 1080f;
        var margin = 8f * scale;
        var edge = 3f * scale;
        var min = Vector2.Max(target.Min - new Vector2(margin), new Vector2(edge * 2f));
        var max = Vector2.Min(target.Max + new Vector2(margin), new Vector2(screenWidth, screenHeight) - new Vector2(edge * 2f));
        if (max.X - min.X < 4f || max.Y - min.Y < 4f)
        {
            return Array.Empty<DrawPolygon>();
        }

        var radius = Math.Min(14f * scale, Math.Min(max.X - min.X, max.Y - min.Y) / 2f);
        var outline = RoundedRectangle(min, max, radius);
        var polygons = new List<DrawPolygon>();
        Band(outline, 14f * scale, RingInk, polygons);
        Band(outline, 8f * scale, RingGold, polygons);
        return polygons;
    }

    /// <summary>A closed outline of a rectangle with rounded corners, anticlockwise.</summary>
    public static List<Vector2> RoundedRectangle(Vector2 min, Vector2 max, float radius)
    {
        var points = new List<Vector2>();
        var corners = new[]
        {
            (Center: new Vector2(max.X - radius, min.Y + radius), Start: -MathF.PI / 2f),
            (Center: new Vector2(max.X - radius, max.Y - radius), Start: 0f),
            (Center: new Vector2(min.X + radius, max.Y - radius), Start: MathF.PI / 2f),
            (Center: new Vector2(min.X + radius, min.Y + radius), Start: MathF.PI),
        };
        foreach (var (center, start) in corners)
        {
            for (var i = 0; i <= 6; i++)
            {
                var angle = start + (i * MathF.PI / 12f);
                points.Add(center + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius));
            }
        }

        return points;
    }

    /// <summary>Called by the input system after the frame's queued events: turns navigation keys into pointer events.</summary>
    internal void AfterEvents(float deltaSeconds, bool mouseUsed)
    {
        if (mouseUsed)
        {
            Shown = false;
            if (Holding && holdingDevice != InputDevice.Mouse && !Pointer.IsHeld)
            {
                Holding = false;
            }
        }

        if (Holding && !Pointer.IsHeld)
        {
            // The press ended some other way (a mouse release, a lost window).
            Holding = false;
        }

        var shift = Keyboard.IsDown(Keys.LeftShift) || Keyboard.IsDown(Keys.RightShift);
        if (Keyboard.WasPressed(Keys.Tab))
        {
            Keyboard.Consume(Keys.Tab);
            if (!Holding)
            {
                Step(shift ? -1 : 1);
            }
        }

        var arrow = PressedArrow(deltaSeconds);
        if (arrow != Keys.None && (Shown || Holding || ArrowsShowFocus))
        {
            Keyboard.Consume(arrow);
            var device = input.LastKeyDevice;
            if (Holding || Pointer.IsHeld)
            {
                var ctrl = Keyboard.IsDown(Keys.LeftControl) || Keyboard.IsDown(Keys.RightControl);
                var step = ctrl ? 1f : DragStep * Screen.Height / 1080f * (shift ? 4f : 1f);
                var target = ClampToScreen(Pointer.ScreenPosition + (Direction(arrow) * step));
                InputQueue.Submit(new InputEvent(InputEventKind.PointerMove, target, Device: device));
                Shown = true;
            }
            else
            {
                MoveToward(Direction(arrow), device);
            }
        }

        if (Shown && Keyboard.WasPressed(Keys.Space))
        {
            Keyboard.Consume(Keys.Space);
            if (!Holding && Refreshed() is { } target)
            {
                Tap(target, input.LastKeyDevice);
            }
        }

        if ((Shown || Holding) && (Keyboard.WasPressed(Keys.Enter) || Keyboard.WasPressed(Keys.Execute)))
        {
            Keyboard.Consume(Keys.Enter);
            Keyboard.Consume(Keys.Execute);
            var device = input.LastKeyDevice;
            if (Holding)
            {
                Holding = false;
                InputQueue.Submit(new InputEvent(InputEventKind.PointerUp, Pointer.ScreenPosition, Device: device));
            }
            else if (Refreshed() is { } target)
            {
                if (target.Draggable)
                {
                    Holding = true;
                    holdingDevice = device;
                    InputQueue.Submit(new InputEvent(InputEventKind.PointerMove, target.TapPoint, Device: device));
                    InputQueue.Submit(new InputEvent(InputEventKind.PointerDown, target.TapPoint, Device: device));
                }
                else
                {
                    Tap(target, device);
                }
            }
        }
    }

    /// <summary>Shows the focus without moving it (a gamepad's d-pad or A used while the ring was hidden).</summary>
    internal void Show() => Shown = true;

    /// <summary>Hides the ring (the gamepad's stick took over the pointer).</summary>
    internal void Hide() => Shown = false;

    /// <summary>Keeps the focused thing's rectangle in step with the screen; drops it once it can no longer be tapped.</summary>
    internal void AfterFrame()
    {
        if (focused != null)
        {
            focused = Refreshed();
        }
    }

    private FocusCandidate? Refreshed()
    {
        if (focused is not { } current || current.Object.IsDestroyed || !current.Object.ActiveInHierarchy)
        {
            return null;
        }

        if (Holding)
        {
            // A piece being carried: keep it, wherever it is.
            return Measure(current) ?? current;
        }

        return Measure(current);
    }

    private FocusCandidate? Measure(FocusCandidate current)
    {
        if (current.IsUI)
        {
            return UICandidate(current.Object);
        }

        var collider = current.Source as Collider2D;
        if (collider == null || collider.IsDestroyed || !collider.IsActiveAndEnabled)
        {
            collider = current.Object.GetComponents<Collider2D>().FirstOrDefault(c => c.IsActiveAndEnabled);
        }

        return collider == null ? null : WorldCandidate(collider, allowCovered: Holding);
    }

    private void Step(int direction)
    {
        var all = Candidates();
        if (all.Count == 0)
        {
            focused = null;
            Shown = true;
            return;
        }

        var index = focused is { } current ? all.FindIndex(c => c.Object == current.Object) : -1;
        if (index < 0 && lastPlace is { } place)
        {
            // What had the focus went away (a picked-up item): carry on from where it was.
            var mark = new FocusCandidate(Marker, all[0].Source, place, place, place, false, false);
            var order = ReadingOrder(all.Append(mark), RowTolerance());
            var at = order.FindIndex(c => c.Object == Marker);
            MoveFocus(order[((at + (direction > 0 ? 1 : -1)) % order.Count + order.Count) % order.Count], input.LastKeyDevice);
            return;
        }

        var next = index < 0
            ? (direction > 0 ? 0 : all.Count - 1)
            : ((index + direction) % all.Count + all.Count) % all.Count;
        MoveFocus(all[next], input.LastKeyDevice);
    }

    private void MoveToward(Vector2 direction, InputDevice device)
    {
        var all = Candidates();
        if (all.Count == 0)
        {
            Shown = true;
            return;
        }

        if (Refreshed() is not { } current)
        {
            // Nothing focused yet: begin at what lies nearest the pointer.
            var from = Pointer.HasPosition ? Pointer.ScreenPosition : new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            MoveFocus(all.OrderBy(c => Vector2.DistanceSquared(c.TapPoint, from)).First(), device);
            return;
        }

        if (!Shown)
        {
            // The first arrow only shows where the focus is.
            MoveFocus(current, device);
            return;
        }

        MoveFocus(Nearest(all, current.TapPoint, direction, current.Object) ?? current, device);
    }

    private void MoveFocus(FocusCandidate candidate, InputDevice device)
    {
        focused = candidate;
        lastPlace = candidate.TapPoint;
        Shown = true;
        if (!Pointer.IsHeld)
        {
            InputQueue.Submit(new InputEvent(InputEventKind.PointerMove, candidate.TapPoint, Device: device));
        }
    }

    private static void Tap(FocusCandidate target, InputDevice device)
    {
        InputQueue.Submit(new InputEvent(InputEventKind.PointerMove, target.TapPoint, Device: device));
        InputQueue.Submit(new InputEvent(InputEventKind.PointerDown, target.TapPoint, Device: device));
        InputQueue.Submit(new InputEvent(InputEventKind.PointerUp, target.TapPoint, Device: device));
    }

    private Keys PressedArrow(float deltaSeconds)
    {
        foreach (var key in Arrows)
        {
            if (Keyboard.WasPressed(key))
            {
                repeating = key;
                repeatClock = -RepeatAfter;
                return key;
            }
        }

        if (repeating != Keys.None && Keyboard.IsDown(repeating) && (Holding || Pointer.IsHeld))
        {
            // A held arrow keeps carrying a piece; it does not race the focus round the screen.
            repeatClock += deltaSeconds;
            if (repeatClock >= RepeatEvery)
            {
                repeatClock -= RepeatEvery;
                return repeating;
            }

            return Keys.None;
        }

        if (repeating != Keys.None && !Keyboard.IsDown(repeating))
        {
            repeating = Keys.None;
        }

        return Keys.None;
    }

    private static Vector2 Direction(Keys arrow) => arrow switch
    {
        Keys.Left => -Vector2.UnitX,
        Keys.Right => Vector2.UnitX,
        Keys.Up => Vector2.UnitY,
        _ => -Vector2.UnitY,
    };

    private static Vector2 ClampToScreen(Vector2 point) =>
        Vector2.Clamp(point, Vector2.Zero, new Vector2(Screen.Width - 1, Screen.Height - 1));

    private static float RowTolerance() => 40f * Screen.Height / 1080f;

    private FocusCandidate? UICandidate(SceneObject node)
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy || node.GetComponent<RectTransform>() is not { } rect)
        {
            return null;
        }

        var presses = InputSystem.TakesPresses(node, ui: true);
        var drags = node.Components.Any(c => IsPieceDragHandler(c) && c.IsActiveAndEnabled && !c.IsDestroyed);
        if (!presses && !drags)
        {
            return null;
        }

        var corners = rect.GetWorldCorners();
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        foreach (var point in SamplePoints(min, max))
        {
            if (!OnScreen(point) || input.HitTest(point) is not { IsUI: true } hit)
            {
                continue;
            }

            var owner = presses ? InputSystem.FindUp(hit.Object, InputSystem.IsPressHandler) : InputSystem.FindUp(hit.Object, IsPieceDragHandler);
            if (owner == node && (presses || InputSystem.FindUp(hit.Object, InputSystem.IsPressHandler) == null))
            {
                var draggable = drags || InputSystem.FindUp(hit.Object, IsPieceDragHandler) is { } dragOwner && dragOwner == node;
                return new FocusCandidate(node, hit.Source, point, min, max, draggable, IsUI: true);
            }
        }

        return null;
    }

    private FocusCandidate? WorldCandidate(Collider2D collider, bool allowCovered = false)
    {
        if (Camera.Main is not { } camera)
        {
            return null;
        }

        var bounds = collider.Bounds;
        var a = camera.WorldToScreenPoint(new Vector3(bounds.Min, 0f));
        var b = camera.WorldToScreenPoint(new Vector3(bounds.Max, 0f));
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var owner = collider.SceneObject;
        var draggable = owner.Components.Any(c => c is IMouseDragHandler and not IMaybeDraggable { TakesDrags: false } && c.IsActiveAndEnabled && !c.IsDestroyed);
        foreach (var point in SamplePoints(min, max))
        {
            if (OnScreen(point) && input.HitTest(point) is { IsUI: false } hit && hit.Object == owner)
            {
                return new FocusCandidate(owner, collider, point, min, max, draggable, IsUI: false);
            }
        }

        if (allowCovered)
        {
            return new FocusCandidate(owner, collider, Vector2.Clamp((min + max) / 2f, Vector2.Zero, new Vector2(Screen.Width, Screen.Height)), min, max, draggable, IsUI: false);
        }

        return null;
    }

    /// <summary>The middle first, then a widening grid over the rectangle: where a press may reach it.</summary>
    private static IEnumerable<Vector2> SamplePoints(Vector2 min, Vector2 max)
    {
        var center = (min + max) / 2f;
        yield return center;
        var size = max - min;
        foreach (var spread in new[] { 0.25f, 0.4f })
        {
            for (var y = -1; y <= 1; y++)
            {
                for (var x = -1; x <= 1; x++)
                {
                    if (x != 0 || y != 0)
                    {
                        yield return center + new Vector2(x * spread * size.X, y * spread * size.Y);
                    }
                }
            }
        }
    }

    private static bool OnScreen(Vector2 point) => point.X >= 0f && point.Y >= 0f && point.X < Screen.Width && point.Y < Screen.Height;

    /// <summary>A drag handler that carries something; a scrolled list is scrolled with the wheel, not picked up.</summary>
    private static bool IsPieceDragHandler(Component c) => InputSystem.IsDragHandler(c) && c is not ScrollRect and not IMaybeDraggable { TakesDrags: false };

    private static void Band(IReadOnlyList<Vector2> outline, float width, Color color, List<DrawPolygon> into)
    {
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            if (Shapes.Segment(a, b, width) is { } segment)
            {
                into.Add(DrawPolygon.Solid(segment, color));
            }

            into.Add(DrawPolygon.Solid(Shapes.Circle(a, width / 2f, 8), color));
        }
    }
}
