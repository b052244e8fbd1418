using Assets.Scripts.GameController;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>
/// A block of the tower of Hanoi. Its parent is a place, the place's parent the bar's place
/// container and the container's parent the bar. The player drags the top block of a bar and
/// drops it above another bar; it stays there only on an empty bar or on a larger block.
/// </summary>
public sealed class HanoiBlock : Component, IMouseDownHandler, IMouseDragHandler, IMouseUpHandler
{
    /// <summary>Prefix of the environment key that keeps a solved block's place.</summary>
    public const string EnvironmentKeyPrefix = "Hanoi Block ";

    /// <summary>Stands for "no block yet" when looking for a bar's top weight: anything fits.</summary>
    public const int EmptyBarWeight = 10000;

    /// <summary>Size rank: a smaller block has a smaller weight.</summary>
    public int weight;

    /// <summary>Every bar of the tower, in the same order for every block.</summary>
    public List<SceneObject> bars = new();

    public bool isStoredInEnvironment;

    public Vector3 screenPoint;

    public Vector3 offset;

    /// <summary>Where a refused drop sends the block back to: its place.</summary>
    public Vector3 initialPosition;

    /// <summary>Horizontal drop tolerance in the tower's unscaled units.</summary>
    public float epsilonX = 1.5f;

    /// <summary>How far above a bar's own position a drop may be, in the tower's unscaled units.</summary>
    public float epsilonY = 7f;

    public int initialSortingOrder;

    public EnvironmentStorage? environmentStorage;

    /// <summary>Raised after every accepted move.</summary>
    public event EventHandler? Moved;

    /// <summary>The bar the block stands on: its place's container's parent.</summary>
    public SceneObject? Bar => SceneObject.Parent?.Parent?.Parent;

    public string EnvironmentKey => EnvironmentKeyPrefix + SceneObject.Name;

    /// <summary>A bar's places from the bottom up: the children of its first child, by name.</summary>
    public static List<SceneObject> Places(SceneObject bar)
    {
        if (bar.ChildCount == 0)
        {
            return new List<SceneObject>();
        }

        // Ordinal, so that the order of places never depends on the player's language.
        return bar.GetChild(0).Children.OrderBy(p => p.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>The weight of the highest block on the bar; <see cref="EmptyBarWeight"/> when it is empty.</summary>
    public static int TopWeight(SceneObject bar)
    {
        var top = EmptyBarWeight;
        foreach (var place in Places(bar))
        {
            if (place.ChildCount == 0)
            {
                break;
            }

            if (BlockIn(place) is { } block)
            {
                top = block.weight;
            }
        }

        return top;
    }

    /// <summary>The lowest free place of the bar, disabling the colliders of the blocks below it; null when full.</summary>
    public static SceneObject? FirstEmptyPlace(SceneObject bar)
    {
        foreach (var place in Places(bar))
        {
            if (place.ChildCount == 0)
            {
                return place;
            }

            foreach (var child in place.Children)
            {
                SetCollider(child, false);
            }
        }

        return null;
    }

    /// <summary>Makes the highest block of the bar pressable.</summary>
    public static void EnableNextBlock(SceneObject bar)
    {
        var places = Places(bar);
        for (var i = places.Count - 1; i >= 0; i--)
        {
            foreach (var child in places[i].Children)
            {
                var collider = child.GetComponent<BoxCollider2D>();
                if (collider != null)
                {
                    collider.Enabled = true;
                    return;
                }
            }
        }
    }

    public void OnMouseDown()
    {
        if (Sprite is { } sprite)
        {
            sprite.sortingOrder = initialSortingOrder + 10;
        }

        screenPoint = ToScreen(Transform.Position);
        offset = Transform.Position - PointerInWorld(screenPoint.Z);
    }

    public void OnMouseDrag() => Transform.Position = PointerInWorld(screenPoint.Z) + offset;

    public void OnMouseUp()
    {
        if (Sprite is { } sprite)
        {
            sprite.sortingOrder = initialSortingOrder;
        }

        var ownBar = Bar;
        var position = Transform.Position;
        SceneObject? target = null;
        SceneObject? place = null;
        foreach (var bar in bars)
        {
            if (bar == null || bar == ownBar || bar.IsDestroyed)
            {
                continue;
            }

            var barPosition = bar.Transform.Position;
            var height = position.Y - barPosition.Y;
            // A full bar refuses like a smaller block would, and the search goes on.
            if (Math.Abs(position.X - barPosition.X) <= epsilonX && height > 0f && height <= epsilonY
                && weight < TopWeight(bar) && Places(bar).Any(p => p.ChildCount == 0))
            {
                target = bar;
                place = FirstEmptyPlace(bar);
                break;
            }
        }

        if (target == null || place == null)
        {
            Transform.Position = initialPosition;
            return;
        }

        SceneObject.SetParent(place, keepWorldPlacement: true);
        Transform.LocalPosition = Vector3.Zero;
        initialPosition = Transform.Position;
        if (ownBar != null)
        {
            EnableNextBlock(ownBar);
        }

        Moved?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Puts the block back on the place stored for it, if there is one.</summary>
    public void RestoreStoredPlace()
    {
        var stored = environmentStorage?.Get(EnvironmentKey, null);
        if (stored == null)
        {
            return;
        }

        var pieces = stored.Split('.');
        if (pieces.Length < 2)
        {
            // A damaged entry: keep the scene's own layout rather than guess.
            return;
        }

        foreach (var bar in bars)
        {
            if (bar == null || bar.Name != pieces[0] || bar.ChildCount == 0)
            {
                continue;
            }

            var place = bar.GetChild(0).FindChild(pieces[1]);
            if (place == null)
            {
                continue;
            }

            SceneObject.SetParent(place, keepWorldPlacement: true);
            Transform.LocalPosition = Vector3.Zero;

            // A refused drop must come back here, not to the place the scene started it on.
            initialPosition = Transform.Position;
            return;
        }
    }

    protected override void Start()
    {
        initialPosition = Transform.Position;
        var towerScale = bars.Count > 0 && bars[0]?.Parent != null ? bars[0].Parent!.Transform.LossyScale : Vector2.One;
        epsilonX *= Math.Abs(towerScale.X);
        epsilonY *= Math.Abs(towerScale.Y);
        initialSortingOrder = Sprite?.sortingOrder ?? 0;
        if (isStoredInEnvironment)
        {
            environmentStorage = GameController.Instance.EnvironmentStorage;
            RestoreStoredPlace();
        }
    }

    internal static HanoiBlock? BlockIn(SceneObject place) =>
        place.Children.Select(c => c.GetComponent<HanoiBlock>()).FirstOrDefault(b => b != null);

    internal static void SetCollider(SceneObject block, bool enabled)
    {
        var collider = block.GetComponent<BoxCollider2D>();
        if (collider != null)
        {
            collider.Enabled = enabled;
        }
    }

    private SpriteRenderer? Sprite => GetComponent<SpriteRenderer>();

    private static Vector3 ToScreen(Vector3 world) => Camera.Main?.WorldToScreenPoint(world) ?? world;

    private static Vector3 PointerInWorld(float depth)
    {
        var screen = new Vector3(Pointer.ScreenPosition, depth);
        return Camera.Main?.ScreenToWorldPoint(screen) ?? screen;
    }
}
