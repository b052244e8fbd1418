/*
 * Checks the draw list that a scene turns into: which items it holds, in what order, with what
 * corners, texture coordinates, pixel sizes and clips. A test puts sprites, canvases, rectangles
 * and masks into a RenderWorld, then reads the result through DrawOrder, which gives names, or
 * Build, which gives the items themselves. The expected numbers rest on a screen whose centre is
 * (500, 500), with y growing upwards. The last tests turn to prewarming, which collects a scene's
 * pictures ahead of drawing. They swap the static RenderingContent.Pixels for a cache of their
 * own, so that helper has to put the old one back.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Geometry;
using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.UI;
using Xunit;

namespace Storyleaf.Engine.Tests.Rendering;

public sealed class DrawListTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees objects that
    /// another one added. Dispose then runs after each case.
    /// </summary>
    private readonly RenderWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Sorting order decides first, and hierarchy order only breaks ties. A and C share order 2 and
    /// keep the order in which they were added, while D at -1 comes before everything else.
    /// </summary>
    [Fact]
    public void WorldSprites_ShouldDrawBySortingOrderThenHierarchyOrder()
    {
        var a = world.AddSprite("A", 2);
        world.AddSprite("B", 0);
        world.AddSprite("B.child", 0, world.Loop.ActiveScene.Find("/B"));
        world.AddSprite("C", 2);
        world.AddSprite("D", -1);
        // A child does not inherit its parent's place: with order 1 it draws before its own parent
        // A, which has order 2.
        world.AddSprite("A.child", 1, a.SceneObject);

        Assert.Equal(new[] { "D", "B", "B.child", "A.child", "A", "C" }, world.DrawOrder());
    }

    /// <summary>
    /// Two ways of hiding are covered: switching off an object, which also hides what lies beneath
    /// it, and switching off a single renderer.
    /// </summary>
    [Fact]
    public void InactiveObjectsAndDisabledRenderers_ShouldNotDraw()
    {
        var parent = world.AddSprite("Parent", 0);
        world.AddSprite("UnderInactive", 0, parent.SceneObject);
        world.AddSprite("Disabled", 0).Enabled = false;
        world.AddSprite("Shown", 0);

        // UnderInactive is never switched off itself. It drops out because its parent is inactive.
        parent.SceneObject.SetActive(false);

        Assert.Equal(new[] { "Shown" }, world.DrawOrder());
    }

    /// <summary>
    /// Kept is added before Local, so creation order alone would give Kept first. Moving it out of
    /// the active scene is what puts it last.
    /// </summary>
    [Fact]
    public void PersistentObjects_ShouldDrawAfterTheActiveSceneAtTheSameOrder()
    {
        var kept = world.AddSprite("Kept", 0);
        world.Loop.DontDestroyOnLoad(kept.SceneObject);
        world.AddSprite("Local", 0);

        Assert.Equal(new[] { "Local", "Kept" }, world.DrawOrder());
    }

    /// <summary>
    /// Canvas sorting orders compare canvases with each other and not with world sprites: a sprite
    /// at 100 still draws before a canvas at -3.
    /// </summary>
    [Fact]
    public void Canvases_ShouldDrawAfterTheWorldBySortingOrder_ChildrenInSiblingOrder()
    {
        // The canvas with the higher order is created first, so the expected result cannot come
        // from creation order.
        var top = world.AddCanvas("TopCanvas", sortingOrder: 5);
        var bottom = world.AddCanvas("BottomCanvas", sortingOrder: -3);
        world.AddSprite("WorldOnTop", 100);
        foreach (var (canvas, prefix) in new[] { (top, "Top"), (bottom, "Bottom") })
        {
            foreach (var name in new[] { "1", "2" })
            {
                world.AddRect(prefix + name, canvas.SceneObject, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
            }
        }

        Assert.Equal(new[] { "WorldOnTop", "Bottom1", "Bottom2", "Top1", "Top2" }, world.DrawOrder());

        // Moving a child first puts it underneath its siblings.
        world.Loop.ActiveScene.Find("/TopCanvas/Top2")!.SetAsFirstSibling();
        Assert.Equal(new[] { "WorldOnTop", "Bottom1", "Bottom2", "Top2", "Top1" }, world.DrawOrder());
    }

    /// <summary>
    /// Being under a canvas decides the layer, whatever the kind of renderer. InCanvas is a sprite,
    /// yet it goes with the canvas, and its order of 1000 does not lift it out.
    /// </summary>
    [Fact]
    public void ObjectsUnderACanvas_ShouldNeverDrawWithTheCamera_AndTheCanvasShouldDrawWithoutACamera()
    {
        var canvas = world.AddCanvas("Canvas");
        var rect = world.AddRect("Panel", canvas.SceneObject, new Vector2(10, 10));
        rect.SceneObject.AddComponent<Image>();
        world.AddSprite("InCanvas", 1000, rect.SceneObject);

        var items = world.Build().Items;
        Assert.All(items, i => Assert.Equal(DrawLayer.Canvas, i.Layer));

        // With the camera switched off the world sprite has nothing to be seen through and is left
        // out, while the canvas items stay.
        world.Camera.SceneObject.SetActive(false);
        world.AddSprite("World", 0);
        Assert.Equal(new[] { "Panel", "InCanvas" }, world.DrawOrder());
    }

    /// <summary>
    /// At half-height 5 the 1000 pixel high screen shows 10 units, so a unit is 100 pixels and a
    /// 200 x 100 sprite at scale 1 measures 200 x 100 pixels. At half-height 2.5 a unit is 200
    /// pixels: the object at (1, 1) lands on (700, 700) and the sprite doubles to 400 x 200. In the
    /// last row a unit is 50 pixels and the sprite is 0.5 units at scale 0.5, which gives 12.5
    /// pixels and a texture of 13.
    /// </summary>
    [Theory]
    // sprite design size, object position, object scale, camera half-height, expected centre, expected pixel size
    [InlineData(200, 100, 1f, 0f, 1f, 5f, 600f, 500f, 200, 100)]
    [InlineData(200, 100, 0f, 0f, 2f, 5f, 500f, 500f, 400, 200)]
    [InlineData(200, 100, 1f, 1f, 1f, 2.5f, 700f, 700f, 400, 200)]
    [InlineData(50, 50, -2f, 0f, 0.5f, 10f, 400f, 500f, 13, 13)]
    public void ASprite_ShouldCoverItsWorldSizeInScreenPixels_AndAskForThatMuchTexture(
        int designWidth, int designHeight, float x, float y, float scale, float halfHeight, float centreX, float centreY, int pixelWidth, int pixelHeight)
    {
        world.Camera.orthographicSize = halfHeight;
        var renderer = world.AddSprite("S", 0, sprite: new Sprite("Sprites/Test", new Vector2(designWidth, designHeight)));
        renderer.Transform.LocalPosition = new Vector3(x, y, 0);
        renderer.Transform.LocalScale = new Vector2(scale);

        var item = Assert.Single(world.Build().Items);
        var corners = item.Polygons[0].Corners.Select(c => c.Position).ToArray();
        // Corners 0 and 2 are diagonally opposite, so their midpoint is the centre of the sprite.
        var centre = (corners[0] + corners[2]) / 2f;
        Assert.Equal(centreX, centre.X, 2);
        Assert.Equal(centreY, centre.Y, 2);
        Assert.Equal(new Point(pixelWidth, pixelHeight), item.PixelSize);
        // The texture size is a whole number rounded up, but the corners keep the exact width. A
        // width of 12.5 asks for 13 and must lie between 12 and 13.
        Assert.InRange(corners[2].X - corners[0].X, pixelWidth - 1f, pixelWidth);
    }

    /// <summary>
    /// Flipping leaves the corners where they are and swaps the texture coordinates at them.
    /// Unflipped, the bottom left corner has (0, 1), because v runs down the texture while y runs
    /// up the screen. flipX turns u into 1 and flipY turns v into 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, 1f)]
    [InlineData(true, false, 1f, 1f)]
    [InlineData(false, true, 0f, 0f)]
    [InlineData(true, true, 1f, 0f)]
    public void Flipping_ShouldMirrorTheTextureCoordinates(bool flipX, bool flipY, float bottomLeftU, float bottomLeftV)
    {
        var renderer = world.AddSprite("S", 0, sprite: new Sprite("Sprites/Test", new Vector2(100, 100)));
        renderer.flipX = flipX;
        renderer.flipY = flipY;

        var bottomLeft = world.Build().Items[0].Polygons[0].Corners[0];
        // The expected coordinates hold for the bottom left corner only, so this first makes sure
        // that corner 0 is that one. Both its coordinates must lie below the screen centre at 500.
        Assert.True(bottomLeft.Position.X < 500 && bottomLeft.Position.Y < 500, "the first corner is the bottom left");
        Assert.Equal(new Vector2(bottomLeftU, bottomLeftV), bottomLeft.TextureCoordinate);
    }

    /// <summary>
    /// The colour is set through the interface and read from the built item, so the test fails if
    /// ITinted.Color and the renderer's tint ever come apart.
    /// </summary>
    [Fact]
    public void TheTint_ShouldBeTheRenderersColour_AlsoWhenSetAsITinted()
    {
        var renderer = world.AddSprite("S", 0);
        ((ITinted)renderer).Color = new Color(10, 20, 30, 128);

        Assert.Equal(new Color(10, 20, 30, 128), world.Build().Items[0].Tint);
    }

    /// <summary>
    /// The scale factor must reach both the texture size and the position: 50 x 30 units at factor
    /// 2 need 100 x 60 pixels, or the icon would be drawn from too small a texture.
    /// </summary>
    [Fact]
    public void CanvasItems_ShouldUseTheScaleFactorForTheirPixelSize()
    {
        var canvas = world.AddCanvas("Canvas");
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.scaleFactor = 2f;
        var rect = world.AddRect("Icon", canvas.SceneObject, new Vector2(50, 30), new Vector2(100, 0));
        rect.SceneObject.AddComponent<Image>().sprite = new Sprite("Sprites/Icon", new Vector2(50, 30));

        var item = Assert.Single(world.Build().Items);
        Assert.Equal(new Point(100, 60), item.PixelSize);
        var corners = item.Polygons[0].Corners.Select(c => c.Position).ToArray();
        // Centre of the screen plus 100 canvas units, at two pixels a unit.
        Assert.Equal(new Vector2(700, 500), (corners[0] + corners[2]) / 2f);
    }

    /// <summary>
    /// A 400 x 200 sprite has twice the width of its height, so in a 200 x 200 rectangle it keeps
    /// the full width and gets half the height. Centred, that leaves y from -50 to 50.
    /// </summary>
    [Fact]
    public void PreserveAspect_ShouldFitTheSpriteInsideTheRectangle()
    {
        var canvas = world.AddCanvas("Canvas");
        // In this mode, with scaleFactor left alone, one canvas unit is one pixel. That is why the
        // pixel size below equals the size of the drawn rectangle.
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var image = world.AddRect("Wide", canvas.SceneObject, new Vector2(200, 200)).SceneObject.AddComponent<Image>();
        image.sprite = new Sprite("Sprites/Wide", new Vector2(400, 200));

        image.preserveAspect = true;
        Assert.Equal(new Rectangle2(-100, -50, 200, 100), image.DrawnRect);
        Assert.Equal(new Point(200, 100), world.Build().Items[0].PixelSize);

        // Without the setting the sprite is stretched over the whole rectangle. DrawnRect follows
        // the change at once, with no new build in between.
        image.preserveAspect = false;
        Assert.Equal(new Rectangle2(-100, -100, 200, 200), image.DrawnRect);
    }

    /// <summary>
    /// DrawAbove takes an object and its children out of their place in the canvas. They move
    /// behind Later in the list, so they draw on top of it, and lose the clip of the Panel mask.
    /// </summary>
    [Fact]
    public void ALiftedObject_ShouldDrawAfterItsCanvasUnclippedByTheMasksAboveIt()
    {
        var canvas = world.AddCanvas("Canvas");
        var panel = world.AddRect("Panel", canvas.SceneObject, new Vector2(100, 100));
        panel.SceneObject.AddComponent<Mask>();
        var list = world.AddRect("List", panel.SceneObject, new Vector2(50, 300));
        list.SceneObject.AddComponent<Image>();
        world.AddRect("ListItem", list.SceneObject, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        world.AddRect("Later", canvas.SceneObject, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        Assert.Equal(new[] { "List", "ListItem", "Later" }, world.DrawOrder());
        // List must be clipped before it is lifted, otherwise the empty clips at the end would
        // prove nothing.
        Assert.NotEmpty(world.Build().Items[0].Clips);

        list.SceneObject.AddComponent<DrawAbove>();

        var items = world.Build().Items;
        Assert.Equal(new[] { "Later", "List", "ListItem" }, items.Select(i => i.Source.SceneObject.Name));
        Assert.All(items, i => Assert.Empty(i.Clips));
    }

    /// <summary>
    /// A mask applies from its children downwards, at any depth. The object that carries it keeps
    /// its own image whole, and objects beside it are not touched.
    /// </summary>
    [Fact]
    public void AMask_ShouldClipItsDescendantsOnly_NotItsOwnImageNorItsSiblings()
    {
        var canvas = world.AddCanvas("Canvas");
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var window = world.AddRect("Window", canvas.SceneObject, new Vector2(100, 100));
        window.SceneObject.AddComponent<Mask>();
        window.SceneObject.AddComponent<Image>();
        var inside = world.AddRect("Inside", window.SceneObject, new Vector2(300, 50));
        inside.SceneObject.AddComponent<Image>();
        world.AddRect("Deeper", inside.SceneObject, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        world.AddRect("Sibling", canvas.SceneObject, new Vector2(300, 300)).SceneObject.AddComponent<Image>();

        // Items are looked up by object name. ToDictionary throws on a repeated key, so the names
        // must differ and an object may give only one item here.
        var items = world.Build().Items.ToDictionary(i => i.Source.SceneObject.Name);
        Assert.Empty(items["Window"].Clips);
        Assert.Empty(items["Sibling"].Clips);
        Assert.Single(items["Deeper"].Clips);
        var clip = Assert.Single(items["Inside"].Clips);
        // The clip is the mask rectangle's corners on the screen, not a copy in local units, so it
        // can be compared with GetWorldCorners directly.
        Assert.Equal(window.GetWorldCorners(), clip);

        // 300 x 50 through a 100 x 100 window leaves 100 x 50.
        var shown = Assert.Single(items["Inside"].ClippedPolygons());
        Assert.Equal(100f * 50f, Polygon.Area(shown.Corners.Select(c => c.Position).ToArray()), 1);
    }

    /// <summary>
    /// showMaskGraphic hides only the mask's own picture. The single item left is the content, and
    /// it still carries the clip.
    /// </summary>
    [Fact]
    public void AMaskWithoutItsGraphic_ShouldStillClipButNotDrawItsImage()
    {
        var canvas = world.AddCanvas("Canvas");
        var window = world.AddRect("Window", canvas.SceneObject, new Vector2(100, 100));
        window.SceneObject.AddComponent<Mask>().showMaskGraphic = false;
        window.SceneObject.AddComponent<Image>();
        world.AddRect("Inside", window.SceneObject, new Vector2(300, 50)).SceneObject.AddComponent<Image>();

        var item = Assert.Single(world.Build().Items);
        Assert.Equal("Inside", item.Source.SceneObject.Name);
        Assert.Single(item.Clips);
    }

    /// <summary>
    /// An item under two masks carries both clips, and only what lies inside both is shown. Outer
    /// covers x 400 to 600 on the screen and Inner 500 to 700, which leaves 500 to 600.
    /// </summary>
    [Fact]
    public void NestedMasks_ShouldClipToTheirIntersection()
    {
        var canvas = world.AddCanvas("Canvas");
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        // Outer: x from -100 to 100. Inner, 100 to the right: x from 0 to 200. Both 100 high.
        var outer = world.AddRect("Outer", canvas.SceneObject, new Vector2(200, 100));
        outer.SceneObject.AddComponent<Mask>();
        var inner = world.AddRect("Inner", outer.SceneObject, new Vector2(200, 100), new Vector2(100, 0));
        inner.SceneObject.AddComponent<Mask>();
        // The content is larger than both masks, so the edges of the visible part come from the
        // masks alone.
        var content = world.AddRect("Content", inner.SceneObject, new Vector2(1000, 1000));
        content.SceneObject.AddComponent<Image>();

        var item = Assert.Single(world.Build().Items);
        Assert.Equal(2, item.Clips.Count);
        var shown = Assert.Single(item.ClippedPolygons()).Corners.Select(c => c.Position).ToArray();
        Assert.Equal(100f * 100f, Polygon.Area(shown), 1);
        Assert.Equal(500f, shown.Min(p => p.X), 2);
        Assert.Equal(600f, shown.Max(p => p.X), 2);
    }

    /// <summary>
    /// A clip that used the upright box around the turned mask would show too much. Turning does
    /// not change an area, so 100 x 60 must stay 6000 at every angle.
    /// </summary>
    [Theory]
    [InlineData(45f)]
    [InlineData(30f)]
    [InlineData(-70f)]
    public void ATurnedMask_ShouldClipToItsTurnedRectangle(float degrees)
    {
        var canvas = world.AddCanvas("Canvas");
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var window = world.AddRect("Window", canvas.SceneObject, new Vector2(100, 60), rotation: degrees);
        var mask = window.SceneObject.AddComponent<Mask>();
        // The content does not turn with the mask: it is put back level.
        var content = world.AddRect("Content", window.SceneObject, new Vector2(400, 400), rotation: -degrees);
        content.SceneObject.AddComponent<Image>();

        var item = Assert.Single(world.Build().Items);
        var shown = Assert.Single(item.ClippedPolygons()).Corners.Select(c => c.Position).ToArray();
        // Area and containment are needed together: the right area could lie in the wrong place,
        // and a polygon inside the mask could be too small.
        Assert.Equal(100f * 60f, Polygon.Area(shown), 0);
        var turned = mask.ClipPolygon();
        Assert.All(shown, p => Assert.True(Polygon.ContainsPoint(turned, p), $"{p} lies outside the turned mask"));
        // Texture coordinates follow the cut: the centre of the screen is the centre of the texture.
        var corners = Assert.Single(item.ClippedPolygons()).Corners;
        // Mask and content share their centre, so the cut polygon is symmetric about it and the
        // average of its corners is that centre. The averaged texture coordinates must then be
        // (0.5, 0.5).
        var centre = corners.Aggregate(Vector2.Zero, (s, c) => s + c.Position) / corners.Length;
        var uv = corners.Aggregate(Vector2.Zero, (s, c) => s + c.TextureCoordinate) / corners.Length;
        Assert.Equal(500f, centre.X, 1);
        Assert.Equal(500f, centre.Y, 1);
        Assert.Equal(0.5f, uv.X, 3);
        Assert.Equal(0.5f, uv.Y, 3);
    }

    /// <summary>
    /// Outer reaches 50 units from its centre, while Inner lies from 275 to 325 units to the right,
    /// so the two have nothing in common. The item stays in the list, but clipping leaves no
    /// polygon to draw.
    /// </summary>
    [Fact]
    public void AMaskEntirelyOutsideItsParentMask_ShouldHideItsContent()
    {
        var canvas = world.AddCanvas("Canvas");
        var outer = world.AddRect("Outer", canvas.SceneObject, new Vector2(100, 100));
        outer.SceneObject.AddComponent<Mask>();
        var inner = world.AddRect("Inner", outer.SceneObject, new Vector2(50, 50), new Vector2(300, 0));
        inner.SceneObject.AddComponent<Mask>();
        world.AddRect("Content", inner.SceneObject, new Vector2(50, 50)).SceneObject.AddComponent<Image>();

        var item = Assert.Single(world.Build().Items);
        Assert.Empty(item.ClippedPolygons());
    }

    /// <summary>
    /// The mask sits on a plain object that was given no rectangle. It adds no clip, and Contains
    /// agrees by accepting even a point far off the screen.
    /// </summary>
    [Fact]
    public void AMaskWithoutARectangle_ShouldClipNothing()
    {
        var canvas = world.AddCanvas("Canvas");
        var holder = world.Add("Holder", canvas.SceneObject);
        var mask = holder.AddComponent<Mask>();
        world.AddRect("Content", holder, new Vector2(50, 50)).SceneObject.AddComponent<Image>();

        var item = Assert.Single(world.Build().Items);

        Assert.Empty(item.Clips);
        Assert.True(mask.Contains(new Vector2(-1000, -1000)));
    }

    /// <summary>
    /// Contains must answer as the drawing does, or hidden content could still be pressed. The
    /// point x 550 lies in both masks, 650 only in the inner one and 450 only in the outer one.
    /// </summary>
    [Fact]
    public void MaskContains_ShouldHonourEveryMaskAbove()
    {
        var canvas = world.AddCanvas("Canvas");
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var outer = world.AddRect("Outer", canvas.SceneObject, new Vector2(200, 100));
        outer.SceneObject.AddComponent<Mask>();
        var inner = world.AddRect("Inner", outer.SceneObject, new Vector2(200, 100), new Vector2(100, 0)).SceneObject.AddComponent<Mask>();

        Assert.True(inner.Contains(new Vector2(550, 500)));
        Assert.False(inner.Contains(new Vector2(650, 500)), "outside the outer mask");
        Assert.False(inner.Contains(new Vector2(450, 500)), "outside the inner mask");
    }

    /// <summary>
    /// The bar is 100 x 20 around (500, 500), so level it spans x 450 to 550 and y 490 to 510.
    /// Turned by 90 degrees the spans change places: (500, 540) becomes a hit and (540, 500) a
    /// miss.
    /// </summary>
    [Theory]
    [InlineData(0f, 540f, 500f, true)]
    [InlineData(0f, 560f, 500f, false)]
    [InlineData(90f, 500f, 540f, true)]
    [InlineData(90f, 540f, 500f, false)]
    public void AnImage_ShouldBeHitInsideItsTurnedRectangle(float rotation, float x, float y, bool hit)
    {
        var canvas = world.AddCanvas("Canvas");
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var image = world.AddRect("Bar", canvas.SceneObject, new Vector2(100, 20), rotation: rotation).SceneObject.AddComponent<Image>();

        Assert.True(image.RaycastTarget);
        Assert.Equal(hit, image.IsHit(new Vector2(x, y)));

        image.raycastTarget = false;
        Assert.False(image.RaycastTarget);
    }

    /// <summary>
    /// Prewarming also covers what is hidden now, so that it is ready when it appears. Panel is
    /// listed at 40 x 40, the size of its rectangle on the screen, not at its sprite's design size
    /// of 10 x 10.
    /// </summary>
    [Fact]
    public void Prewarming_ShouldListSpritesOfInactiveObjectsToo_AtTheirScreenSizes()
    {
        var shown = world.AddSprite("Shown", 0, sprite: new Sprite("Sprites/Shown", new Vector2(100, 100)));
        var hidden = world.AddSprite("Hidden", 0, sprite: new Sprite("Sprites/Hidden", new Vector2(300, 100)));
        hidden.SceneObject.SetActive(false);
        var canvas = world.AddCanvas("Canvas");
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var panel = world.AddRect("Panel", canvas.SceneObject, new Vector2(40, 40));
        panel.SceneObject.AddComponent<Image>().sprite = new Sprite("Sprites/Panel", new Vector2(10, 10));
        panel.SceneObject.SetActive(false);

        // Sorted by path, because the test makes no demand on the order of the list.
        var sprites = RenderingContent.SpritesToPrewarm(world.Loop).OrderBy(s => s.ContentPath).ToList();

        Assert.Equal(
            new[] { ("Sprites/Hidden", 300, 100), ("Sprites/Panel", 40, 40), ("Sprites/Shown", 100, 100) },
            sprites);
        // Listing the hidden objects must not have switched them on.
        Assert.Equal(new[] { "Shown" }, world.DrawOrder());
        Assert.NotNull(shown);
    }

    /// <summary>
    /// The release callback has to run before the first question about what is on screen. It
    /// receives the paths the scene needs, so pictures still in use can be kept.
    /// </summary>
    [Fact]
    public Task A_scene_change_lets_go_of_other_textures_first_and_draws_only_what_is_not_on_screen() =>
        WithBlockShownAndBadgeHidden(async pixels =>
        {
            var steps = new List<string>();
            IReadOnlySet<string>? kept = null;

            await RenderingContent.PrewarmReplacing(
                world.Loop,
                (path, _) =>
                {
                    steps.Add("on screen?");
                    // Only the block is reported as being on screen, which leaves the badge as the
                    // one picture to rasterize.
                    return path == "Sprites/Block";
                },
                keep =>
                {
                    steps.Add("release");
                    kept = keep;
                    return 0;
                });

            Assert.Equal(new[] { "Sprites/Badge", "Sprites/Block" }, kept!.Order(StringComparer.Ordinal));
            Assert.Equal(new[] { "release", "on screen?", "on screen?" }, steps);
            // The block is on screen already: only the hidden badge was drawn.
            Assert.Equal(1, pixels.Statistics.Rasterized);
        });

    /// <summary>
    /// Here nothing is released. The callback is asked about both pictures with their sizes, and a
    /// yes means that no pixels are made for that picture.
    /// </summary>
    [Fact]
    public Task The_rest_of_a_shown_scene_is_drawn_without_what_is_already_a_texture() =>
        WithBlockShownAndBadgeHidden(async pixels =>
        {
            var asked = new List<(string, Point)>();

            await RenderingContent.PrewarmNotShown(world.Loop, (path, size) =>
            {
                asked.Add((path, size));
                return path == "Sprites/Block";
            });

            Assert.Equal(new[] { ("Sprites/Badge", new Point(100, 100)), ("Sprites/Block", new Point(100, 100)) }, asked.OrderBy(a => a.Item1, StringComparer.Ordinal));
            // Only the hidden badge is held as pixels; the block's are on the device already.
            Assert.Equal(1, pixels.Statistics.Rasterized);
            Assert.True(pixels.TryPeek("Sprites/Badge", 100, 100, out _));
            Assert.False(pixels.TryPeek("Sprites/Block", 100, 100, out _));
        });

    /// <summary>A shown block and a hidden badge, drawn into a cache of the test's own while <paramref name="test"/> runs.</summary>
    private async Task WithBlockShownAndBadgeHidden(Func<SpriteCache, Task> test)
    {
        // Pixels is static and outlives the test, so the old cache is remembered and restored in
        // the finally block, even when the test fails.
        var previous = RenderingContent.Pixels;
        // Without the disk cache nothing from an earlier run can be found, so Rasterized counts
        // just the pictures made during this test.
        var pixels = new SpriteCache(new SpriteCacheOptions { UseDiskCache = false, Locate = path => Path.Combine(RenderWorld.ContentFolder(), path + ".svg") });
        RenderingContent.Pixels = pixels;
        try
        {
            world.AddSprite("Block", 0, sprite: new Sprite("Sprites/Block", new Vector2(100, 100)));
            world.AddSprite("Badge", 0, sprite: new Sprite("Sprites/Badge", new Vector2(100, 100))).SceneObject.SetActive(false);
            // Awaited inside the try block, so the old cache does not return while the test is
            // still working with this one.
            await test(pixels);
        }
        finally
        {
            RenderingContent.Pixels = previous;
        }
    }
}
