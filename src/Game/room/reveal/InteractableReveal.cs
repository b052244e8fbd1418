using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Keyboard = Storyleaf.Engine.Input.Keyboard;

/// <summary>
/// Briefly shows a soft ring over everything the player can tap in the scene: on the Space key,
/// or when the pointer is held still on nothing tappable for a moment. It changes nothing in
/// the scene's rules; it only helps the eye.
/// </summary>
public sealed class InteractableReveal : Component
{
    /// <summary>The ring shown over each tappable spot.</summary>
    public Sprite? marker;

    /// <summary>How long the rings stay, in seconds.</summary>
    public float showTime = 1.2f;

    /// <summary>How long the pointer must be held still to reveal, in seconds.</summary>
    public float longPressTime = 0.6f;

    /// <summary>How far, in screen pixels, a held pointer may wander and still count as still.</summary>
    public float stillDistance = 12f;

    public int sortingOrder = 900;

    private readonly List<SceneObject> rings = new();
    private float shownFor = -1f;
    private float heldFor;
    private bool revealedThisPress;

    /// <summary>The rings now shown (empty when hidden).</summary>
    public IReadOnlyList<SceneObject> Rings => rings;

    /// <summary>Every enabled, non-trigger collider of the scene whose object reacts to the pointer.</summary>
    public static List<Collider2D> TappableColliders() =>
        (GameLoop.Current?.FindComponents<Collider2D>() ?? new List<Collider2D>())
            .Where(c => !c.IsTrigger && c.SceneObject.Components.Any(IsPointerHandler))
            .ToList();

    public void Reveal()
    {
        Hide();
        foreach (var collider in TappableColliders())
        {
            var bounds = collider.Bounds;
            var ring = new SceneObject("RevealRing");
            ring.Transform.LocalPosition = new Vector3(bounds.Center, 0f);
            var renderer = ring.AddComponent<SpriteRenderer>();
            renderer.sprite = marker;
            var side = Math.Clamp(Math.Max(bounds.Size.X, bounds.Size.Y) * 1.1f, 0.6f, 3f);
            renderer.size = new Vector2(side, side);
            renderer.sortingOrder = sortingOrder;
            ring.SetParent(SceneObject, keepWorldPlacement: true);
            rings.Add(ring);
        }

        shownFor = 0f;
    }

    public void Hide()
    {
        foreach (var ring in rings)
        {
            Objects.Destroy(ring);
        }

        rings.Clear();
        shownFor = -1f;
    }

    protected override void Update()
    {
        if (Keyboard.WasPressed(Keys.Space))
        {
            Reveal();
        }

        TrackLongPress(Storyleaf.Engine.Timing.Time.DeltaTime);

        if (shownFor >= 0f)
        {
            shownFor += Storyleaf.Engine.Timing.Time.DeltaTime;
            var fade = Math.Clamp((showTime - shownFor) / 0.3f, 0f, 1f);
            foreach (var ring in rings)
            {
                var renderer = ring.GetComponent<SpriteRenderer>()!;
                renderer.Color = new Color(Color.White, fade);
            }

            if (shownFor >= showTime)
            {
                Hide();
            }
        }
    }

    private void TrackLongPress(float delta)
    {
        if (!Pointer.IsHeld)
        {
            heldFor = 0f;
            revealedThisPress = false;
            return;
        }

        if (Pointer.PressedObject != null || Vector2.Distance(Pointer.ScreenPosition, Pointer.PressPosition) > stillDistance)
        {
            heldFor = 0f;
            return;
        }

        heldFor += delta;
        if (heldFor >= longPressTime && !revealedThisPress)
        {
            revealedThisPress = true;
            Reveal();
        }
    }

    private static bool IsPointerHandler(Component component) =>
        component is IMouseDownHandler or IMouseUpHandler or IMouseUpAsButtonHandler or IMouseDragHandler;
}
