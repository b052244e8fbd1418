using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.UI;

/// <summary>
/// A sprite (or, without one, a plain colour) filling its <see cref="RectTransform"/>'s
/// rectangle on a canvas. With <see cref="preserveAspect"/> the sprite keeps its shape and is
/// centred in the rectangle. It catches the pointer over its whole rectangle unless
/// <see cref="raycastTarget"/> is off. Under a lifted <see cref="Controls.Button"/> on the
/// same object it first draws its own shape as a soft shadow a little below.
/// </summary>
public sealed class Image : Component, ISceneDrawable, IRaycastTarget, ITinted, ISpriteDisplay
{
    public Sprite? sprite;

    // A scene file makes the component before it sets its fields, so this runs in time.
    static Image() => RenderingContent.Register();

    public Color color = Color.White;

    public bool raycastTarget = true;

    public bool preserveAspect;

    /// <summary>The shadow of a fully lifted button: ink at this alpha...</summary>
    public static readonly Color LiftShadow = new(0x3B, 0x2F, 0x2A, 0x4C);

    /// <summary>...this many canvas units below the button.</summary>
    public const float LiftShadowDrop = 7f;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool RaycastTarget => raycastTarget && IsActiveAndEnabled;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The drawn rectangle in local canvas units: the whole rectangle, or the sprite's shape fitted inside it.</summary>
    public Rectangle2 DrawnRect
    {
        get
        {
            var rect = RectTransform?.Rect ?? default;
            if (!preserveAspect || sprite == null || rect.Width <= 0f || rect.Height <= 0f)
            {
                return rect;
            }

            var aspect = sprite.Aspect;
            var width = Math.Min(rect.Width, rect.Height * aspect);
            var height = width / aspect;
            return new Rectangle2(rect.X + ((rect.Width - width) / 2f), rect.Y + ((rect.Height - height) / 2f), width, height);
        }
    }

    public bool IsHit(Vector2 screenPoint) => RectTransform?.Contains(screenPoint) ?? false;

    public void SetSprite(string contentPath) => sprite = Sprite.Load(contentPath);

    public void CollectDrawing(DrawContext context)
    {
        if (GetComponent<Mask>() is { showMaskGraphic: false, Enabled: true })
        {
            return;
        }

        var rect = DrawnRect;
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var toScreen = context.LocalToScreen(Transform);
        if (GetComponent<Controls.Button>() is { IsActiveAndEnabled: true, Lift: > 0f } button && (button.targetGraphic == null || button.targetGraphic == this))
        {
            var lift = button.Lift;
            var drop = Matrix.CreateTranslation(0f, -LiftShadowDrop * lift, 0f) * toScreen;
            var shadow = new Color(LiftShadow.R, LiftShadow.G, LiftShadow.B, (byte)(LiftShadow.A * lift * (color.A / 255f)));
            context.AddQuad(this, 0, sprite, drop, rect, shadow);
        }

        context.AddQuad(this, 0, sprite, toScreen, rect, color);
    }
}
