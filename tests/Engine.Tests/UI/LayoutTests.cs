/*
 * Checks the arithmetic that turns anchors, pivots and sizes into screen rectangles, and the
 * canvas scale behind it. The constructor fixes the screen at 1920×1080 and adds a canvas; AddRect
 * hangs a configured rectangle under it, and the tests read corners and sizes directly without
 * running a frame. The screen size is static, so Dispose restores it for later tests.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Xunit;

namespace Storyleaf.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly GameLoop loop = new();
    private readonly SceneObject canvasObject;

    public LayoutTests()
    {
        Screen.SetSize(1920, 1080);
        canvasObject = loop.ActiveScene.Add(new SceneObject("Canvas"));
        canvasObject.AddComponent<Canvas>();
    }

    public void Dispose() => Screen.SetSize(1920, 1080);

    /// <summary>
    /// Sync comes after the fields are set, so the returned rectangle already reflects them.
    /// </summary>
    private RectTransform AddRect(SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var child = new SceneObject("Child");
        child.SetParent(parent, keepWorldPlacement: false);
        var rect = child.AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.anchoredPosition = position;
        rect.sizeDelta = sizeDelta;
        rect.Sync();
        return rect;
    }

    /// <summary>
    /// Match 0 follows the width, 1 the height, and values between blend the two ratios
    /// geometrically. For 1920×540 the ratios are 1 and 0.5, so a match of 0.5 gives √(1 × 0.5) ≈
    /// 0.7071.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 0.6666667f)]
    [InlineData(3840, 2160, 0f, 2f)]
    [InlineData(1920, 540, 1f, 0.5f)]
    [InlineData(1920, 540, 0f, 1f)]
    [InlineData(1920, 540, 0.5f, 0.70710677f)]
    public void TheScaleFactor_ShouldFitTheReferenceResolution(int width, int height, float match, float expected) =>
        Assert.Equal(expected, Canvas.ComputeScale(width, height, new Vector2(1920, 1080), match), 4);

    [Fact]
    public void ACornerAnchoredRect_ShouldSitInThatCornerAtAnySize()
    {
        // Top-right, pivot at its own top-right, 20 units in from both edges.
        var rect = AddRect(canvasObject, Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(100, 50));

        // Corner 2 is the top right: (1920 − 20, 1080 − 20). Corner 0 lies 100 left of it and 50
        // below.
        var corners = rect.GetWorldCorners();
        Assert.Equal(new Vector2(1900, 1060), corners[2]);
        Assert.Equal(new Vector2(1800, 1010), corners[0]);

        Screen.SetSize(1280, 720);
        corners = rect.GetWorldCorners();
        // Both ratios are two thirds at this size, so margins and size shrink alike: the 20 unit
        // margin becomes about 13.3 pixels.
        var s = 1280f / 1920f;
        Assert.Equal(1280 - (20 * s), corners[2].X, 3);
        Assert.Equal(720 - (20 * s), corners[2].Y, 3);
        Assert.Equal(100 * s, corners[2].X - corners[0].X, 3);
    }

    [Fact]
    public void AStretchedRect_ShouldFollowItsParentsSize()
    {
        // The anchors span the bottom edge, so the width is 1920 − 40 = 1880, centred, which
        // leaves 20 on each side. Vertically the anchors coincide, so 200 is the height itself.
        var rect = AddRect(canvasObject, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(-40, 200));

        Assert.Equal(new Vector2(1880, 200), rect.Size);
        Assert.Equal(new Vector2(20, 10), rect.GetWorldCorners()[0]);
    }

    [Fact]
    public void MovingTheTransformDirectly_ShouldMoveTheAnchoredPosition()
    {
        var rect = AddRect(canvasObject, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));

        rect.Transform.Position = new Vector3(1000, 600, 0);

        // The anchor is the screen centre: 1000 − 960 = 40 and 600 − 540 = 60.
        Assert.Equal(new Vector2(40, 60), rect.AnchoredPosition);
        Assert.Equal(new Vector3(1000, 600, 0), rect.Transform.Position);
    }

    [Fact]
    public void ARotatedRect_ShouldContainPointsByItsOwnShape()
    {
        var rect = AddRect(canvasObject, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 20));
        rect.Transform.LocalRotation = 90f;

        // Turned by 90 degrees, the 200×20 bar reaches 100 up and 10 sideways, so 90 up is inside
        // and 90 to the right is not.
        Assert.True(rect.Contains(new Vector2(960, 540 + 90)));
        Assert.False(rect.Contains(new Vector2(960 + 90, 540)));
    }
}
