using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;
using Storyleaf.Engine.Tweening;
using Storyleaf.Engine.UI;

/// <summary>
/// A small puzzle seen close up. In the room its pieces are only a picture: a tap on this
/// object (its spot) lifts them, grown by <see cref="zoom"/>, into the middle of the screen over
/// a dimmed backdrop, and only then can they be grabbed. A tap on the backdrop or Esc puts them
/// back. Opening springs out (ease-out-back) in 0.25 s, closing takes 0.2 s.
/// </summary>
public sealed class PuzzleCloseUp : Component, IMouseUpAsButtonHandler
{
    public const float OpenSeconds = 0.25f;
    public const float CloseSeconds = 0.2f;

    /// <summary>The part of the puzzle that comes close: its pictures and its grabbable pieces.</summary>
    public SceneObject? pieces;

    /// <summary>Shown while open, behind the pieces; a tap on it closes (give it a collider and a <see cref="CloseUpBackdrop"/>).</summary>
    public SceneObject? backdrop;

    /// <summary>Shown while open, between the backdrop and the pieces (a frame, a bigger screen).</summary>
    public SceneObject? frame;

    /// <summary>The point of <see cref="pieces"/>, in its own units, that comes to <see cref="centre"/>.</summary>
    public Vector2 focus;

    /// <summary>Where, in the world, the focus sits while open.</summary>
    public Vector2 centre;

    /// <summary>How many times larger the pieces are while open.</summary>
    public float zoom = 3f;

    /// <summary>Added to the draw order of every picture of the pieces while open, to lift them above the backdrop.</summary>
    public int orderLift = 40;

    /// <summary>Plays as it opens.</summary>
    public SoundManager? sound;

    private readonly Dictionary<Component, int> lifted = new();
    private readonly List<SpriteRenderer> liftSprites = new();
    private readonly List<PolylineRenderer> liftLines = new();
    private readonly List<Collider2D> grabbable = new();
    private Vector3 roomPosition;
    private Vector2 roomScale;
    private Vector3 openPosition;
    private Vector2 openScale;
    private float progress;
    private bool started;
    private Vector3 frameRest;
    private Vector3 frameFrom;
    private readonly List<(ITinted Part, int Alpha)> dimmed = new();

    /// <summary>Raised when it has opened or closed.</summary>
    public event Action<bool>? Changed;

    public bool IsOpen { get; private set; }

    /// <summary>While false, a tap on the spot does not open it (a solved puzzle).</summary>
    public bool Available { get; set; } = true;

    public void OnMouseUpAsButton()
    {
        if (!IsOpen)
        {
            Open();
        }
    }

    public void Open()
    {
        if (IsOpen || !Available || pieces == null)
        {
            return;
        }

        IsOpen = true;
        backdrop?.SetActive(true);
        frame?.SetActive(true);
        Lift();
        SetGrabbable(true);
        sound?.PlaySound();
        Changed?.Invoke(true);
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        SetGrabbable(false);
        Changed?.Invoke(false);
    }

    protected override void Start()
    {
        started = true;
        if (pieces == null)
        {
            return;
        }

        roomPosition = pieces.Transform.LocalPosition;
        roomScale = pieces.Transform.LocalScale;
        openScale = roomScale * zoom;

        // The focus, grown by the zoom, lands on the centre: solve in the parent's units.
        var parent = pieces.Parent?.Transform;
        var target = parent != null ? parent.InverseTransformPoint(new Vector3(centre, 0f)) : new Vector3(centre, 0f);
        openPosition = new Vector3(target.X - (openScale.X * focus.X), target.Y - (openScale.Y * focus.Y), roomPosition.Z);

        grabbable.AddRange(pieces.GetComponentsInChildren<Collider2D>(includeInactive: true).Where(c => c.Enabled));
        SetGrabbable(false);
        if (frame != null)
        {
            // The frame flies out of the spot with the pieces.
            frameRest = frame.Transform.LocalPosition;
            var from = frame.Parent?.Transform.InverseTransformPoint(Transform.Position) ?? Transform.Position;
            frameFrom = new Vector3(from.X, from.Y, frameRest.Z);
        }

        if (backdrop != null)
        {
            dimmed.AddRange(backdrop.GetComponents<ITinted>().Select(t => (t, (int)t.Color.A)));
        }

        backdrop?.SetActive(false);
        frame?.SetActive(false);
    }

    protected override void Update()
    {
        if (!started || pieces == null)
        {
            return;
        }

        var step = Time.DeltaTime / (IsOpen ? OpenSeconds : CloseSeconds);
        var before = progress;
        progress = Math.Clamp(progress + (IsOpen ? step : -step), 0f, 1f);
        if (progress == before && (progress == 0f || progress == 1f))
        {
            if (IsOpen)
            {
                Lift();
            }

            return;
        }

        var eased = IsOpen ? Easing.Evaluate(Ease.OutBack, progress) : Easing.Evaluate(Ease.InQuad, progress);
        pieces.Transform.LocalPosition = Vector3.Lerp(roomPosition, openPosition, eased);
        pieces.Transform.LocalScale = Vector2.Lerp(roomScale, openScale, eased);
        if (frame != null)
        {
            frame.Transform.LocalPosition = Vector3.Lerp(frameFrom, frameRest, eased);
            var s = MathHelper.Lerp(1f / Math.Max(zoom, 1f), 1f, eased);
            frame.Transform.LocalScale = new Vector2(s, s);
        }

        foreach (var (part, alpha) in dimmed)
        {
            var c = part.Color;
            part.Color = new Color(c.R, c.G, c.B, (int)Math.Round(alpha * progress));
        }
        if (!IsOpen && progress == 0f)
        {
            pieces.Transform.LocalPosition = roomPosition;
            pieces.Transform.LocalScale = roomScale;
            Lower();
            backdrop?.SetActive(false);
            frame?.SetActive(false);
        }
    }

    /// <summary>Lifts every picture of the pieces not yet lifted (pictures shown since opening too).</summary>
    private void Lift()
    {
        // Asked every frame while open, into lists kept for it.
        pieces!.GetComponentsInChildren(liftSprites, includeInactive: true);
        foreach (var sprite in liftSprites)
        {
            if (lifted.TryAdd(sprite, sprite.sortingOrder))
            {
                sprite.sortingOrder += orderLift;
            }
        }

        pieces.GetComponentsInChildren(liftLines, includeInactive: true);
        foreach (var line in liftLines)
        {
            if (lifted.TryAdd(line, line.sortingOrder))
            {
                line.sortingOrder += orderLift;
            }
        }
    }

    private void Lower()
    {
        // Taken back by the lift, not reset to the old value: a piece that changed its own order
        // while open (a drum bringing a symbol to the front) keeps that change.
        foreach (var component in lifted.Keys)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            switch (component)
            {
                case SpriteRenderer sprite:
                    sprite.sortingOrder -= orderLift;
                    break;
                case PolylineRenderer line:
                    line.sortingOrder -= orderLift;
                    break;
            }
        }

        lifted.Clear();
    }

    private void SetGrabbable(bool value)
    {
        foreach (var collider in grabbable.Where(c => !c.IsDestroyed))
        {
            collider.Enabled = value;
        }
    }
}

/// <summary>The dimmed backdrop of a close-up: a tap on it (or Esc, through <see cref="EscapeClosesBehaviour"/>) closes it.</summary>
public sealed class CloseUpBackdrop : Component, IMouseUpAsButtonHandler
{
    public PuzzleCloseUp? closeUp;

    public void OnMouseUpAsButton() => closeUp?.Close();
}
