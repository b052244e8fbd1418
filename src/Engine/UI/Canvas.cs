using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Scale so that the reference resolution fits, blending width and height by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize = 0,

    /// <summary>A fixed <see cref="Canvas.scaleFactor"/>.</summary>
    ConstantPixelSize = 1,
}

/// <summary>
/// The root of a user-interface tree, drawn over the world in screen space. Its world
/// coordinates are screen pixels (origin bottom left, y up); its children are laid out in
/// canvas units, which the scale factor turns into pixels. Canvases draw in
/// <see cref="sortingOrder"/>, children in sibling order (later on top).
/// </summary>
public sealed class Canvas : Component
{
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920, 1080);

    /// <summary>0 fits the width, 1 the height; values between blend them.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Used in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    public int sortingOrder;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => scaleMode == CanvasScaleMode.ConstantPixelSize
        ? scaleFactor
        : ComputeScale(Screen.Width, Screen.Height, referenceResolution, matchWidthOrHeight);

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    public static float ComputeScale(float width, float height, Vector2 reference, float match)
    {
        var logWidth = MathF.Log2(width / reference.X);
        var logHeight = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, MathHelper.Lerp(logWidth, logHeight, Math.Clamp(match, 0f, 1f)));
    }

    /// <summary>Places the root object so that its children's world coordinates are screen pixels.</summary>
    internal void PlaceRoot()
    {
        var scale = ScaleFactor;
        var position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
        if (Transform.LocalPosition != position)
        {
            Transform.LocalPosition = position;
        }

        if (Transform.LocalScale != new Vector2(scale))
        {
            Transform.LocalScale = new Vector2(scale);
        }

        if (Transform.LocalRotation != 0f)
        {
            Transform.LocalRotation = 0f;
        }
    }

    protected internal override void Awake()
    {
        var rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        rect.pivot = new Vector2(0.5f, 0.5f);
        PlaceRoot();
    }
}
