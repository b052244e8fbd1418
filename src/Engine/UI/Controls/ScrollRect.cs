using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;

namespace Storyleaf.Engine.UI.Controls;

public enum ScrollMovement
{
    /// <summary>The content may be pulled a little past its ends and springs back.</summary>
    Elastic = 0,

    /// <summary>The content stops at its ends.</summary>
    Clamped = 1,
}

/// <summary>
/// Scrolls a tall <see cref="content"/> rectangle up and down inside a <see cref="viewport"/>
/// (this object's rectangle when not set) by dragging and by the mouse wheel. The content
/// should be a child of the viewport, anchored at its top; it never leaves the viewport empty
/// (content shorter than the viewport stays at the top). After a drag the content keeps moving
/// and slows down when <see cref="inertia"/> is on. Distances are in the content's parent's units.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;

    public RectTransform? viewport;

    public ScrollMovement movementType = ScrollMovement.Elastic;

    /// <summary>About how long, in seconds, the content takes to spring back after being pulled past an end.</summary>
    public float elasticity = 0.1f;

    public bool inertia = true;

    /// <summary>The share of its speed the content keeps after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Distance per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    private bool dragging;
    private float pointerStart;
    private float contentStart;
    private float velocity;
    private float previousY;
    private bool hasPrevious;

    /// <summary>Raised when the content moved, with the new <see cref="VerticalNormalizedPosition"/>.</summary>
    public event Action<float>? Scrolled;

    /// <summary>Speed of the content, upwards positive, in units per second.</summary>
    public float Velocity => velocity;

    public bool IsDragging => dragging;

    /// <summary>1 with the content's top at the viewport's top, 0 with its bottom at the viewport's bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var (view, bounds) = Extents();
            var range = (bounds.Max - bounds.Min) - (view.Max - view.Min);
            return range <= 0f ? 1f : Math.Clamp(1f - ((bounds.Max - view.Max) / range), 0f, 1f);
        }

        set
        {
            if (content == null)
            {
                return;
            }

            var (view, bounds) = Extents();
            var range = Math.Max(0f, (bounds.Max - bounds.Min) - (view.Max - view.Min));
            var wantedTop = view.Max + ((1f - Math.Clamp(value, 0f, 1f)) * range);
            velocity = 0f;
            MoveContent(ContentY + (wantedTop - bounds.Max));
        }
    }

    private float ContentY => content!.AnchoredPosition.Y;

    private RectTransform? View => viewport ?? GetComponent<RectTransform>();

    public void OnBeginDrag(PointerEventData data)
    {
        if (content == null)
        {
            return;
        }

        dragging = true;
        velocity = 0f;
        // From where the press began, so that the content stays under the pointer.
        pointerStart = LocalY(data.PressPosition);
        contentStart = ContentY;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!dragging || content == null)
        {
            return;
        }

        var wanted = contentStart + (LocalY(data.Position) - pointerStart);
        var offset = OffsetToFit(wanted - ContentY);
        if (offset != 0f)
        {
            var inRange = wanted + offset;
            wanted = movementType == ScrollMovement.Elastic ? inRange + Rubber(-offset, ViewHeight()) : inRange;
        }

        MoveContent(wanted);
    }

    public void OnEndDrag(PointerEventData data) => dragging = false;

    public void OnScroll(PointerEventData data)
    {
        if (content == null)
        {
            return;
        }

        // Turning the wheel away from the player shows what is above: the content moves down.
        var wanted = ContentY - (data.ScrollDelta * scrollSensitivity);
        velocity = 0f;
        MoveContent(wanted + OffsetToFit(wanted - ContentY));
    }

    protected internal override void LateUpdate()
    {
        if (content == null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var y = ContentY;
        if (dt > 0f && !dragging)
        {
            var offset = OffsetToFit(0f);
            if (offset != 0f && movementType == ScrollMovement.Elastic)
            {
                var next = SmoothTowards(y, y + offset, ref velocity, elasticity, dt);
                MoveContent(Math.Abs(next - (y + offset)) < 0.01f ? y + offset : next);
            }
            else if (offset != 0f)
            {
                velocity = 0f;
                MoveContent(y + offset);
            }
            else if (inertia && velocity != 0f)
            {
                velocity *= MathF.Pow(decelerationRate, dt);
                if (Math.Abs(velocity) < 1f)
                {
                    velocity = 0f;
                }

                var next = y + (velocity * dt);
                var beyond = OffsetToFit(next - y);
                if (beyond != 0f && movementType == ScrollMovement.Clamped)
                {
                    next += beyond;
                    velocity = 0f;
                }

                MoveContent(next);
            }
            else
            {
                velocity = 0f;
            }
        }
        else if (dt > 0f && dragging && inertia && hasPrevious)
        {
            // Follow the drag's speed smoothly, so that one jerky frame does not fling the list.
            var speed = (y - previousY) / dt;
            velocity = MathHelper.Lerp(velocity, speed, Math.Clamp(dt * 10f, 0f, 1f));
        }

        previousY = ContentY;
        hasPrevious = true;
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = 0f;
    }

    /// <summary>How far the content must move, after moving by <paramref name="delta"/>, to fill the viewport.</summary>
    private float OffsetToFit(float delta)
    {
        var (view, bounds) = Extents();
        var top = bounds.Max + delta;
        var bottom = bounds.Min + delta;
        if (top - bottom <= view.Max - view.Min || top < view.Max)
        {
            return view.Max - top;
        }

        return bottom > view.Min ? view.Min - bottom : 0f;
    }

    /// <summary>The viewport's and the content's vertical extents in the content's parent's units.</summary>
    private ((float Min, float Max) View, (float Min, float Max) Content) Extents()
    {
        if (content == null || View == null)
        {
            return ((0f, 0f), (0f, 0f));
        }

        return (Span(View), Span(content));
    }

    private (float Min, float Max) Span(RectTransform rect)
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        foreach (var corner in corners)
        {
            var y = LocalY(corner);
            min = Math.Min(min, y);
            max = Math.Max(max, y);
        }

        return (min, max);
    }

    private float ViewHeight()
    {
        var (view, _) = Extents();
        return Math.Max(1f, view.Max - view.Min);
    }

    /// <summary>A world (screen) point's height in the content's parent's units.</summary>
    private float LocalY(Vector2 point)
    {
        var parent = content?.Transform.Parent;
        return parent == null ? point.Y : parent.InverseTransformPoint(new Vector3(point, 0f)).Y;
    }

    private void MoveContent(float y)
    {
        var position = content!.AnchoredPosition;
        if (position.Y == y)
        {
            return;
        }

        content.AnchoredPosition = new Vector2(position.X, y);
        Scrolled?.Invoke(VerticalNormalizedPosition);
    }

    /// <summary>Pulling past an end shows less than the pull, ever less the further it goes.</summary>
    private static float Rubber(float overshoot, float viewHeight)
    {
        var pull = Math.Abs(overshoot) * 0.5f;
        return Math.Sign(overshoot) * pull * viewHeight / (viewHeight + pull);
    }

    /// <summary>A critically damped spring towards the target that arrives in about <paramref name="time"/> seconds.</summary>
    private static float SmoothTowards(float current, float target, ref float speed, float time, float dt)
    {
        var omega = 2f / Math.Max(0.0001f, time);
        var x = omega * dt;
        var decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (speed + (omega * change)) * dt;
        speed = (speed - (omega * temp)) * decay;
        var result = target + ((change + temp) * decay);
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            speed = 0f;
        }

        return result;
    }
}
