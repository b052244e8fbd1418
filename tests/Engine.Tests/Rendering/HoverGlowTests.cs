using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Xunit;
using static Storyleaf.Engine.Tests.Input.Stage;

namespace Storyleaf.Engine.Tests.Rendering;

/// <summary>
/// World objects on a 1920 × 1080 screen, 100 pixels a unit, origin at the centre:
/// Duck [560,760]×[440,640] drawn and tappable; Bear [860,1060]×[740,940] drawn, its helper
/// collider BearText (no picture) lying on it and tappable; Helper [1160,1360]×[440,640]
/// tappable but drawing nothing; Rock [860,1060]×[140,340] drawn but taking no presses;
/// Ghost [1460,1660]×[740,940] tappable but drawn fully see-through; Shy [260,460]×[740,940]
/// drawn, tappable, with its glow turned off.
/// </summary>
public sealed class HoverGlowTests : IDisposable
{
    private readonly GameLoop loop = NewLoop();

    public HoverGlowTests()
    {
        Picture(Thing(loop, "Duck", new Vector2(-3f, 0f), new Vector2(2f, 2f), "duck"));
        var bear = loop.ActiveScene.Add(new SceneObject("Bear"));
        bear.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        Picture(bear);
        var text = Thing(loop, "BearText", new Vector2(0f, 3f), new Vector2(1.6f, 1.6f), "bear");
        text.SetParent(bear, keepWorldPlacement: true);
        Thing(loop, "Helper", new Vector2(3f, 0f), new Vector2(2f, 2f), "helper");
        Picture(Thing(loop, "Rock", new Vector2(0f, -3f), new Vector2(2f, 2f)));
        Picture(Thing(loop, "Ghost", new Vector2(6f, 3f), new Vector2(2f, 2f), "ghost")).color = new Color(255, 255, 255, 0);
        var shy = Thing(loop, "Shy", new Vector2(-6f, 3f), new Vector2(2f, 2f), "shy");
        Picture(shy);
        shy.AddComponent<HoverGlow>().strength = 0f;
        Frame(loop);
    }

    public void Dispose() => InputQueue.Clear();

    private static SpriteRenderer Picture(SceneObject thing)
    {
        var renderer = thing.AddComponent<SpriteRenderer>();
        renderer.size = new Vector2(2f, 2f);
        return renderer;
    }

    private void MoveTo(float x, float y)
    {
        InputQueue.PointerMove(new Vector2(x, y));
        Frame(loop);
    }

    /// <summary>The objects whose pictures have a halo in this frame's drawing.</summary>
    private List<string> Glowing() =>
        DrawListBuilder.Build(loop).Items.Where(i => i.Glow).Select(i => i.Source.SceneObject.Name).Distinct().ToList();

    [Theory]
    [InlineData(660, 540, "Duck")]       // a tappable picture
    [InlineData(960, 840, "Bear")]       // a helper collider lends the glow to the picture it lies on
    [InlineData(1260, 540, null)]        // a tappable spot with nothing drawn (a click barrier)
    [InlineData(960, 240, null)]         // a picture that takes no presses
    [InlineData(1560, 840, null)]        // a see-through picture
    [InlineData(360, 840, null)]         // glow turned off for it
    [InlineData(100, 100, null)]         // nothing there
    public void HoveringWithTheRealPointer_ShouldGlowOnlyVisibleTappablePictures(int x, int y, string? glowing)
    {
        MoveTo(x, y);

        Assert.Equal(glowing == null ? new List<string>() : new List<string> { glowing }, Glowing());
    }

    [Fact]
    public void TheGlow_ShouldLieBehindThePictureAndStopWhenThePointerLeaves()
    {
        MoveTo(660, 540);
        var items = DrawListBuilder.Build(loop).Items.Where(i => i.Source.SceneObject.Name == "Duck").ToList();

        Assert.Same(InputSystem.For(loop)!.HoveredWorldObject, loop.ActiveScene.Find("/Duck"));
        Assert.True(items.Count > 1);
        Assert.False(items[^1].Glow);
        Assert.All(items.Take(items.Count - 1), halo =>
        {
            Assert.True(halo.Glow);
            Assert.Equal(HoverGlow.DefaultColor.R, halo.Tint.R);
            Assert.InRange(halo.Tint.A, 30, 140);
        });
        // The halo reaches past the picture's edge on every side.
        var picture = Box(items[^1]);
        var halos = items.Take(items.Count - 1).Select(Box).ToList();
        Assert.True(halos.Min(b => b.Left) < picture.Left - 5 && halos.Max(b => b.Right) > picture.Right + 5);
        Assert.True(halos.Min(b => b.Bottom) < picture.Bottom - 5 && halos.Max(b => b.Top) > picture.Top + 5);

        MoveTo(100, 100);

        Assert.Null(InputSystem.For(loop)!.HoveredWorldObject);
        Assert.Empty(Glowing());
    }

    [Fact]
    public void APictureGone_ShouldTakeItsGlowWithIt()
    {
        MoveTo(660, 540);
        loop.ActiveScene.Find("/Duck")!.SetActive(false);

        Assert.Empty(Glowing());
    }

    private static (float Left, float Right, float Bottom, float Top) Box(DrawItem item)
    {
        var points = item.Polygons.SelectMany(p => p.Corners).Select(c => c.Position).ToList();
        return (points.Min(p => p.X), points.Max(p => p.X), points.Min(p => p.Y), points.Max(p => p.Y));
    }
}
