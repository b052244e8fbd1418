/*
 * Loads pictures as sprites from a temporary content folder and checks their sizes, the sharing of
 * loaded sprites and what happens when a picture is missing. The content root and the singletons
 * are static state, so the constructor points the root at the folder, resets the singletons and
 * then registers the rendering content. Dispose puts the old root back and resets again, so
 * nothing loaded here reaches other tests. Content paths carry no file extension, and both SVG and
 * PNG files are found by them.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tests.Support;
using Storyleaf.Engine.UI;
using Xunit;

namespace Storyleaf.Engine.Tests.Rendering;

public sealed class SpriteTests : IDisposable
{
    /// <summary>
    /// Read by the field initialiser, before the constructor body replaces the root.
    /// </summary>
    private readonly string previousRoot = Resources.Root;
    private readonly TempFolder folder = new();

    public SpriteTests()
    {
        Resources.Root = folder.Path;
        Lifetime.Singletons.ResetAll();
        RenderingContent.Register();
    }

    public void Dispose()
    {
        Resources.Root = previousRoot;
        Lifetime.Singletons.ResetAll();
        folder.Dispose();
    }

    /// <summary>
    /// Width and height are settled separately: a length, with or without px, wins, while a missing
    /// one or a percentage falls back to the viewBox. The last row takes 50 from its width and 40
    /// from the viewBox, without keeping the viewBox's proportions. Only the last two viewBox
    /// numbers are a size, so an origin of 10 10 changes nothing.
    /// </summary>
    [Theory]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="240" height="120"/>""", 240f, 120f)]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="240px" height="120px" viewBox="0 0 24 12"/>""", 240f, 120f)]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" viewBox="10 10 300 150"/>""", 300f, 150f)]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="100%" height="100%" viewBox="0,0,64,32"/>""", 64f, 32f)]
    [InlineData("""<?xml version="1.0"?><!-- drawn by hand --><svg xmlns="http://www.w3.org/2000/svg" width="50" viewBox="0 0 80 40"/>""", 50f, 40f)]
    public void AnSvgsSize_ShouldComeFromItsWidthAndHeight_ElseItsViewBox(string svg, float width, float height)
    {
        folder.Write("Sprites/Thing.svg", svg);

        var sprite = Sprite.Load("Sprites/Thing");

        Assert.NotNull(sprite);
        Assert.Equal(new Vector2(width, height), sprite.DesignSize);
        // A world unit is 100 design units, so a width of 240 gives 2.4.
        Assert.Equal(width / 100f, sprite.WorldSize.X, 5);
        Assert.Equal(height / 100f, sprite.WorldSize.Y, 5);
    }

    [Fact]
    public void APngsSize_ShouldComeFromItsHeader()
    {
        Directory.CreateDirectory(folder.File("Sprites"));
        PngImage.Save(RasterImage.Transparent(37, 19), folder.File("Sprites/Dot.png"));

        Assert.Equal(new Vector2(37, 19), Sprite.Load("Sprites/Dot")!.DesignSize);
    }

    /// <summary>
    /// The rows are a file that does not exist, a path that climbs out of the content root and a
    /// file that is not SVG. Each gives null rather than an exception, so callers have to check the
    /// result.
    /// </summary>
    [Theory]
    [InlineData("Sprites/Missing")]
    [InlineData("../outside")]
    [InlineData("Sprites/NotAPicture")]
    public void AMissingOrUnreadablePicture_ShouldGiveNoSprite(string path)
    {
        folder.Write("Sprites/NotAPicture.svg", "this is not xml at all");

        Assert.Null(Sprite.Load(path));
    }

    [Fact]
    public void LoadingTheSamePathTwice_ShouldGiveTheSameSprite()
    {
        folder.Write("Sprites/Thing.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="10"/>""");

        // Reference equality matters here: components showing the same picture share one sprite
        // object.
        Assert.Same(Sprite.Load("Sprites/Thing"), Sprite.Load("Sprites/Thing"));
    }

    [Fact]
    public void SceneFiles_ShouldSetSpritesByContentPath_AndNameAMissingOne()
    {
        folder.Write("Sprites/Lamp.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="50" height="80"/>""");
        const string scene = """
            objects:
              - name: Lamp
                components:
                  - type: SpriteRenderer
                    sprite: Sprites/Lamp
              - name: Canvas
                components: [ { type: Canvas } ]
                children:
                  - name: Icon
                    components:
                      - type: RectTransform
                      - type: Image
                        sprite: Sprites/Lamp
                        preserveAspect: true
            """;
        var loop = new GameLoop();

        var loaded = SceneFile.Parse(scene, "Scenes/Test.yaml", "Test", loop);

        Assert.Equal(new Vector2(50, 80), loaded.Find("/Lamp")!.GetComponent<SpriteRenderer>()!.sprite!.DesignSize);
        Assert.Same(Sprite.Load("Sprites/Lamp"), loaded.Find("/Canvas/Icon")!.GetComponent<Image>()!.sprite);

        var error = Assert.Throws<ContentLoadException>(() => SceneFile.Parse(scene.Replace("Sprites/Lamp", "Sprites/Nothing"), "Scenes/Test.yaml", "Test", loop));
        Assert.Contains("Sprites/Nothing", error.Message);
        Assert.Equal(5, error.Line);
    }

    [Fact]
    public void AnimationsSwappingSprites_ShouldFindThemByPath()
    {
        folder.Write("Sprites/Open.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="30" height="30"/>""");
        // Neither component belongs to an object or a scene, so swapping a sprite may depend only
        // on the path and the content root.
        var renderer = new SpriteRenderer();
        var image = new Image();

        ((ISpriteDisplay)renderer).SetSprite("Sprites/Open");
        ((ISpriteDisplay)image).SetSprite("Sprites/Open");

        Assert.Equal("Sprites/Open", renderer.sprite!.ContentPath);
        Assert.Same(renderer.sprite, image.sprite);
    }
}
