using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tweening;

/// <summary>
/// An abacus ball slid along its rod. While held it is moved by the physics simulation toward
/// the pointer, sideways only, so it stops against the other balls and the frame's ends
/// instead of passing through them; at rest it is kinematic and stays put. A tap (no drag)
/// flicks it along the rod as a finger would: toward the side with more room, pushing the balls
/// it touches on that side with it, up to the next ball or the frame's post.
/// </summary>
public sealed class AbacusBallDrag : Component, IMouseDownHandler, IMouseDragHandler, IMouseUpHandler
{
    /// <summary>Where this ball belongs.</summary>
    public SceneObject? correctPosition;

    public Vector3 screenPoint;

    public Vector3 offset;

    public Rigidbody2D? blockRigidbody;

    /// <summary>Horizontal speed per world unit between the ball and the pointer.</summary>
    public float speed = 35f;

    /// <summary>World units the pointer may wander between press and release for a tap.</summary>
    public const float TapSlop = 0.15f;

    /// <summary>Seconds a flicked ball takes to slide.</summary>
    public const float SlideSeconds = 0.25f;

    // Balls closer than this touch: a flick pushes them together.
    private const float Touching = 0.06f;

    // How far along the rod a flick looks for what stops it, and in what steps.
    private const float LookAhead = 12f;
    private const float LookStep = 0.04f;

    private Vector3 pressedPointer;
    private Vector3 pressedBall;
    private bool sliding;

    /// <summary>Raised on every release; after a flick, once the balls have come to rest.</summary>
    public event EventHandler? Completed;

    public void OnMouseDown()
    {
        if (sliding)
        {
            return;
        }

        pressedPointer = DragPoint.PointerInWorld(DragPoint.ToScreen(Transform.Position).Z);
        pressedBall = Transform.Position;
        if (blockRigidbody != null)
        {
            blockRigidbody.IsKinematic = false;
        }

        screenPoint = DragPoint.ToScreen(Transform.Position);
        offset = Transform.Position - DragPoint.PointerInWorld(screenPoint.Z);
    }

    public void OnMouseDrag()
    {
        if (sliding)
        {
            return;
        }

        var target = DragPoint.PointerInWorld(screenPoint.Z) + offset;
        if (blockRigidbody != null)
        {
            blockRigidbody.Velocity = new Vector2((target.X - Transform.Position.X) * speed, 0f);
        }
    }

    public void OnMouseUp()
    {
        if (sliding)
        {
            return;
        }

        if (blockRigidbody != null)
        {
            blockRigidbody.IsKinematic = true;
            blockRigidbody.Velocity = Vector2.Zero;
        }

        var pointer = DragPoint.PointerInWorld(screenPoint.Z);
        var tapped = Vector2.Distance(new Vector2(pointer.X, pointer.Y), new Vector2(pressedPointer.X, pressedPointer.Y)) < TapSlop &&
            MathF.Abs(Transform.Position.X - pressedBall.X) < Touching;
        if (!tapped || !Flick())
        {
            Completed?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>Slides this ball, and those it pushes, toward the side with more room; false when there is none.</summary>
    private bool Flick()
    {
        var (rightBalls, right) = Reach(+1);
        var (leftBalls, left) = Reach(-1);
        var (balls, room, direction) = right >= left ? (rightBalls, right, 1f) : (leftBalls, left, -1f);
        if (room < Touching)
        {
            return false;
        }

        sliding = true;
        var remaining = balls.Count;
        foreach (var ball in balls)
        {
            var from = ball.Transform.Position;
            ball.SceneObject.MoveTo(new Vector3(from.X + direction * room, from.Y, from.Z), SlideSeconds, Ease.OutCubic).OnComplete(() =>
            {
                if (--remaining == 0)
                {
                    sliding = false;
                    Completed?.Invoke(this, EventArgs.Empty);
                }
            });
        }

        return true;
    }

    /// <summary>
    /// The balls of this row a flick in <paramref name="direction"/> moves (this one and those it
    /// touches that way) and how far they can go before they meet anything else.
    /// </summary>
    private (List<AbacusBallDrag> Balls, float Room) Reach(float direction)
    {
        var row = ((IEnumerable<SceneObject>?)SceneObject?.Parent?.Children ?? Array.Empty<SceneObject>())
            .Select(c => c.GetComponent<AbacusBallDrag>())
            .OfType<AbacusBallDrag>()
            .Where(b => b.SceneObject.ActiveInHierarchy)
            .OrderBy(b => b.Transform.Position.X * direction)
            .ToList();
        var moved = new List<AbacusBallDrag> { this };
        for (var i = row.IndexOf(this) + 1; i < row.Count && i > 0; i++)
        {
            var last = moved[^1];
            if (MathF.Abs(row[i].Transform.Position.X - last.Transform.Position.X) - last.Radius - row[i].Radius > Touching)
            {
                break;
            }

            moved.Add(row[i]);
        }

        var lead = moved[^1];
        var own = moved.Select(b => b.GetComponent<Collider2D>()).ToHashSet();
        var edge = lead.Transform.Position.X + direction * lead.Radius;
        for (var ahead = LookStep / 2f; ahead < LookAhead; ahead += LookStep)
        {
            var point = new Vector2(edge + direction * ahead, lead.Transform.Position.Y);
            if (Physics2D.OverlapPointAll(point).Any(c => !own.Contains(c)))
            {
                return (moved, MathF.Max(0f, ahead - LookStep / 2f));
            }
        }

        // Nothing to stop it: a rod without posts is no place to flick a ball along.
        return (moved, 0f);
    }

    private float Radius => GetComponent<CircleCollider2D>()?.WorldRadius ?? 0.4f;

    protected override void Start() => blockRigidbody = GetComponent<Rigidbody2D>();
}
