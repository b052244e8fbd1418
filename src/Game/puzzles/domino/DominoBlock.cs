using Assets.Scripts.GameController;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>
/// A domino tile dragged freely inside its rectangle. It stays where it is dropped, and its
/// place is kept in the story's storage under the tile's name, so the table looks the same
/// when the player comes back.
/// </summary>
public sealed class DominoBlock : Component, IMouseDownHandler, IMouseDragHandler, IMouseUpHandler
{
    /// <summary>The spots where this tile counts as laid.</summary>
    public List<SceneObject> targets = new();

    public float xMin;

    public float xMax;

    public float yMin;

    public float yMax;

    public int initialSortingOrder;

    public Vector3 screenPoint;

    public Vector3 offset;

    public EnvironmentStorage? environmentStorage;

    public string envKey = string.Empty;

    public event EventHandler? Moved;

    private SpriteRenderer? Sprite => GetComponent<SpriteRenderer>() ?? SceneObject.GetComponentInChildren<SpriteRenderer>();

    public void LoadSavedPosition()
    {
        if (StoredPosition.TryParse(environmentStorage?.Get(envKey, null), out var position))
        {
            Transform.Position = position;
        }
    }

    public void OnMouseDown()
    {
        if (Sprite is { } sprite)
        {
            sprite.sortingOrder = initialSortingOrder + 10;
        }

        screenPoint = DragPoint.ToScreen(Transform.Position);
        offset = Transform.Position - DragPoint.PointerInWorld(screenPoint.Z);
    }

    public void OnMouseDrag()
    {
        var p = DragPoint.PointerInWorld(screenPoint.Z) + offset;
        Transform.Position = new Vector3(Math.Clamp(p.X, xMin, Math.Max(xMin, xMax)), Math.Clamp(p.Y, yMin, Math.Max(yMin, yMax)), p.Z);
    }

    public void OnMouseUp()
    {
        if (Sprite is { } sprite)
        {
            sprite.sortingOrder = initialSortingOrder;
        }

        environmentStorage?.Set(envKey, StoredPosition.Format(Transform.Position));
        Moved?.Invoke(this, EventArgs.Empty);
    }

    protected override void Start()
    {
        initialSortingOrder = Sprite?.sortingOrder ?? 0;
        environmentStorage = GameController.Instance.EnvironmentStorage;
        envKey = SceneObject.Name;
        LoadSavedPosition();
    }
}
