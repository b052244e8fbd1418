using System.Globalization;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>
/// A tile of a sliding picture. The player drags it freely; let go close enough to the empty
/// slot it settles there, anywhere else it goes back to where it was picked up. A tap on a tile
/// beside the empty slot slides it in. Its parent is
/// the tile container, whose parent is the puzzle (<see cref="PositionObjectSnappingRoot"/>).
/// Distances and stored places are in the puzzle's own units, so they hold while a close-up
/// moves and grows the puzzle.
/// </summary>
public sealed class PositionObjectSnappingBlock : Component, IMouseDownHandler, IMouseDragHandler, IMouseUpHandler, IDrawOrder
{
    /// <summary>How much higher than the other tiles a dragged tile is drawn.</summary>
    public const int DragLift = 10;

    /// <summary>The slot this tile belongs on.</summary>
    public SceneObject? correctPosition;

    /// <summary>The container of every slot, searched in order.</summary>
    public SceneObject? correctPositions;

    /// <summary>Snapping tolerance, taken from the puzzle when the tile starts.</summary>
    public float epsilon;

    /// <summary>Where the tile was (world) when the press began.</summary>
    public Vector3 initialPosition;

    public int initialSortingOrder;

    /// <summary>The picture on the tile's first child.</summary>
    public SpriteRenderer? spriteRenderer;

    /// <summary>The slot the tile lay on when the press began.</summary>
    public PositionObjectSnapping? initialObjectSnapping;

    public Vector3 screenPoint;

    public Vector3 offset;

    public EnvironmentStorage? environmentStorage;

    private Vector3 pressedLocal;
    private int pressedOrder;
    private bool pressed;

    /// <summary>Raised when the tile has settled into a new slot.</summary>
    public event EventHandler? Moved;

    /// <summary>A press goes to the tile at the height its picture is drawn, above the board under it.</summary>
    public int SortingOrder => (spriteRenderer ?? FirstChildSprite())?.sortingOrder ?? 0;

    /// <summary>The puzzle: the tile container's parent.</summary>
    public PositionObjectSnappingRoot? Root => SceneObject.Parent?.Parent?.GetComponent<PositionObjectSnappingRoot>();

    /// <summary>The text a place is stored as: x, y and z with up to four decimals, a point and single spaces.</summary>
    public static string FormatPosition(Vector3 position) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.####} {1:0.####} {2:0.####}", Tidy(position.X), Tidy(position.Y), Tidy(position.Z));

    /// <summary>Reads a stored place back, with a decimal point or comma; false when it is not three numbers.</summary>
    public static bool TryParsePosition(string? text, out Vector3 position)
    {
        position = Vector3.Zero;
        var pieces = text?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (pieces == null || pieces.Length < 3)
        {
            return false;
        }

        var values = new float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!StoredPosition.TryNumber(pieces[i], out values[i]))
            {
                return false;
            }
        }

        position = new Vector3(values[0], values[1], values[2]);
        return true;
    }

    /// <summary>The slots in their order.</summary>
    public IEnumerable<PositionObjectSnapping> Slots() =>
        correctPositions?.Children.Select(c => c.GetComponent<PositionObjectSnapping>()).OfType<PositionObjectSnapping>()
        ?? Enumerable.Empty<PositionObjectSnapping>();

    /// <summary>2D distance in the puzzle's units between the tile and a world point.</summary>
    public float DistanceTo(Vector3 world)
    {
        var here = Own(Transform.Position);
        var there = Own(world);
        return Vector2.Distance(new Vector2(here.X, here.Y), new Vector2(there.X, there.Y));
    }

    /// <summary>Whether a world point lies within the tolerance (the bound included).</summary>
    public bool IsWithin(Vector3 world) => DistanceTo(world) <= epsilon + Slack;

    public void OnMouseDown()
    {
        pressed = true;
        if (spriteRenderer != null)
        {
            // Relative to the order now: a close-up may have lifted the whole picture.
            pressedOrder = spriteRenderer.sortingOrder;
            spriteRenderer.sortingOrder = pressedOrder + DragLift;
        }

        initialPosition = Transform.Position;
        pressedLocal = Own(initialPosition);
        screenPoint = Camera.Main?.WorldToScreenPoint(Transform.Position) ?? Transform.Position;
        offset = Transform.Position - PointerInWorld(screenPoint.Z);
        initialObjectSnapping = Slots().FirstOrDefault(slot => IsWithin(slot.Transform.Position));
    }

    public void OnMouseDrag()
    {
        if (pressed)
        {
            Transform.Position = PointerInWorld(screenPoint.Z) + offset;
        }
    }

    public void OnMouseUp()
    {
        if (!pressed)
        {
            return;
        }

        pressed = false;
        if (spriteRenderer != null && spriteRenderer.sortingOrder == pressedOrder + DragLift)
        {
            spriteRenderer.sortingOrder = pressedOrder;
        }

        foreach (var slot in Slots())
        {
            if (IsWithin(slot.Transform.Position) && slot.isEmpty)
            {
                Settle(slot);
                return;
            }
        }

        // A tap (the pointer let go where it went down) beside the empty slot slides the tile in:
        // players tap a tile before they think of dragging it.
        if (IsTap && EmptySlotBeside() is { } beside)
        {
            Settle(beside);
            return;
        }

        // Back to where the press began, wherever the puzzle is drawn now.
        Transform.Position = World(pressedLocal);
    }

    /// <summary>
    /// The empty slot one step from the slot the tile was picked up on (a step being the
    /// shortest distance between two slots), or null when the gap is farther or diagonal.
    /// </summary>
    public PositionObjectSnapping? EmptySlotBeside()
    {
        if (initialObjectSnapping == null)
        {
            return null;
        }

        var slots = Slots().ToList();
        var from = Own(initialObjectSnapping.Transform.Position);
        var step = float.MaxValue;
        for (var i = 0; i < slots.Count; i++)
        {
            for (var j = i + 1; j < slots.Count; j++)
            {
                var d = Flat(Own(slots[i].Transform.Position), Own(slots[j].Transform.Position));
                if (d > Slack)
                {
                    step = MathF.Min(step, d);
                }
            }
        }

        return slots.FirstOrDefault(slot => slot.isEmpty && slot != initialObjectSnapping
            && Flat(Own(slot.Transform.Position), from) <= step * 1.05f);
    }

    private void Settle(PositionObjectSnapping slot)
    {
        Transform.Position = slot.Transform.Position;
        slot.isEmpty = false;
        if (initialObjectSnapping != null)
        {
            initialObjectSnapping.isEmpty = true;
        }

        SavePositionToEnvironment();
        Moved?.Invoke(this, EventArgs.Empty);
    }

    private static bool IsTap => Pointer.WasReleased && Vector2.Distance(Pointer.ScreenPosition, Pointer.PressPosition) < InputSystem.DragThreshold;

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    public void SavePositionToEnvironment()
    {
        environmentStorage?.Set(SceneObject.Name, FormatPosition(Own(Transform.Position)));
        if (initialObjectSnapping != null)
        {
            environmentStorage?.Set(PositionObjectSnapping.EmptyPositionKey, initialObjectSnapping.SceneObject.Name);
        }
    }

    public void LoadPositionFromEnvironment()
    {
        if (TryParsePosition(environmentStorage?.Get(SceneObject.Name, null), out var stored))
        {
            Transform.Position = World(stored);
        }
    }

    protected override void Start()
    {
        environmentStorage = GameController.Instance.EnvironmentStorage;
        spriteRenderer = FirstChildSprite();
        initialSortingOrder = spriteRenderer?.sortingOrder ?? 0;
        epsilon = Root?.epsilon ?? epsilon;
        LoadPositionFromEnvironment();
        initialPosition = Transform.Position;
    }

    // A bound stays a bound after turning world places into the puzzle's units.
    private const float Slack = 1e-4f;

    private SpriteRenderer? FirstChildSprite() => SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).GetComponent<SpriteRenderer>() : null;

    private static float Tidy(float value)
    {
        // Never "-0": a value that rounds to zero is written as zero.
        var rounded = MathF.Round(value, 4);
        return rounded == 0f ? 0f : value;
    }

    private Vector3 Own(Vector3 world)
    {
        var puzzle = SceneObject.Parent?.Parent?.Transform;
        return puzzle?.InverseTransformPoint(world) ?? world;
    }

    private Vector3 World(Vector3 own)
    {
        var puzzle = SceneObject.Parent?.Parent?.Transform;
        return puzzle?.TransformPoint(own) ?? own;
    }

    private static Vector3 PointerInWorld(float depth)
    {
        var screen = new Vector3(Pointer.ScreenPosition, depth);
        return Camera.Main?.ScreenToWorldPoint(screen) ?? screen;
    }
}
