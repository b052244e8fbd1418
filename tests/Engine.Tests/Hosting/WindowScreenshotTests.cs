using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Geometry;
using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Storage;
using Storyleaf.Engine.Tests.Rendering;
using Storyleaf.Engine.Tests.Support;
using Xunit;

namespace Storyleaf.Engine.Tests.Hosting;

/// <summary>
/// A real MonoGame window, in this process, on SDL's offscreen video driver (no X server
/// needed) and without sound: it draws the demo scene and saves screenshots, whose pixels
/// are then checked.
/// </summary>
public sealed class WindowScreenshotTests : IDisposable
{
    private static readonly Rgba Background = new(0x20, 0x30, 0x40, 255);
    private static readonly Rgba Red = new(0xE0, 0x30, 0x20, 255);
    private static readonly Rgba Blue = new(0x20, 0x40, 0xE0, 255);
    private static readonly Rgba Green = new(0x30, 0xA0, 0x50, 255);
    private static readonly Rgba Yellow = new(0xF2, 0xC1, 0x4E, 255);
    private static readonly Rgba DarkGreen = new(0x3A, 0x7D, 0x44, 255);

    private readonly TempFolder folder = new();
    private readonly string previousRoot = Resources.Root;
    private readonly SpriteCache previousPixels = RenderingContent.Pixels;

    public void Dispose()
    {
        Resources.Root = previousRoot;
        RenderingContent.Pixels = previousPixels;
        UserFolders.UseFolder(null);
        Screen.SetSize(1920, 1080);
        folder.Dispose();
    }

    [Fact]
    public void TheWindowHost_ShouldDrawTheDemoSceneIntoItsScreenshots()
    {
        if (OperatingSystem.IsLinux())
        {
            // SDL and OpenAL read these when they start, from the process's own environment.
            Assert.Equal(0, NativeEnvironment.SetEnv("SDL_VIDEODRIVER", "offscreen", 1));
            Assert.Equal(0, NativeEnvironment.SetEnv("ALSOFT_DRIVERS", "null", 1));
        }

        Resources.Root = RenderWorld.ContentFolder();
        UserFolders.UseFolder(folder.File("data"));
        var pixels = new SpriteCache(new SpriteCacheOptions { DiskFolder = folder.File("cache") });
        RenderingContent.Pixels = pixels;
        var shot = folder.File("shots/demo.png");
        var settings = HostSettings.Parse(new[] { "--scene", "Demo", "--screenshot", shot, "--frames", "8", "--size", "1280x720" }).Settings;
        var lists = new List<DrawList>();
        Savings? savings = null;
        Preloads? preloads = null;

        using (var host = new WindowedHost(new GameLoop(), settings, "Drawing test"))
        {
            host.FrameDrawn += list =>
            {
                lists.Add(list);
                switch (lists.Count)
                {
                    case 2:
                        // Its own cache: the sprites it adds are not the scene's.
                        savings = DrawSavingWork(host.GraphicsDevice, list, new SpriteCache(new SpriteCacheOptions { DiskFolder = folder.File("cache-saving") }));
                        preloads = MakeAhead(host.GraphicsDevice);
                        break;
                    case 3:
                        host.RequestScreenshot();
                        break;
                    case 4:
                        // Zooming in makes the world sprite need twice the pixels...
                        Camera.Main!.orthographicSize = 2.5f;
                        break;
                    case 6:
                        // ...and back out keeps the bigger texture: no drawing again.
                        Camera.Main!.orthographicSize = 5f;
                        break;
                }
            };
            Assert.Same(host, GameHost.Current);
            Assert.False(host.IsHeadless);
            host.Run();

            Assert.Equal(0, host.ExitCode);
            Assert.Equal(8, host.FramesDrawn);
            Assert.Equal(Path.GetFullPath(shot), host.LastScreenshot);
        }

        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.All(lists, l => Assert.Equal((1280, 720), (l.Width, l.Height)));

        AssertColour(Background, image, 5, 5);
        AssertColour(Background, image, 1270, 710);
        // The red block (sorting order 1) lies over the blue one; each shows where alone.
        AssertColour(Red, image, 300, 420);
        AssertColour(Red, image, 400, 300);
        AssertColour(Blue, image, 440, 270);
        // The see-through line is as light at its join, where its pieces overlap, as along a segment.
        var alongSegment = image.GetPixel(856, 504);
        Assert.InRange(alongSegment.R, 0x20 + 50, 0xFF - 50);
        AssertColour(alongSegment, image, 928, 432, tolerance: 2);
        // The panel, away from its text.
        AssertColour(Green, image, 690, 140);
        // The text: white letters with smooth edges on the panel.
        var (white, between) = CountText(image, new Rectangle(673, 190, 334, 70));
        Assert.True(white > 300, $"{white} white pixels of text");
        Assert.True(between > 100, $"{between} edge pixels of text");
        // The turned mask shows the middle of the badge and hides the rest.
        AssertColour(DarkGreen, image, 307, 527);
        AssertColour(Yellow, image, 353, 500);
        AssertColour(Background, image, 387, 480);

        // F12's screenshot went to the data folder and shows the same scene.
        var saved = Assert.Single(Directory.GetFiles(folder.File("data/screenshots"), "*.png"));
        AssertColour(Red, PngImage.Load(saved), 300, 420);

        // Each sprite was drawn once, however many frames showed it: the badge, and the block,
        // whose one flat colour serves at 144 and, zoomed, 288 pixels alike.
        Assert.Equal(2, pixels.Statistics.Rasterized);
        Assert.Equal(new Point(288, 288), lists[4].SpriteSizes().Single(s => s.Key.ContentPath == "Sprites/Block").Value);

        // Made ahead: the badge at the frame's size is kept; the block, made at half, is made again.
        Assert.NotNull(preloads);
        Assert.False(preloads.WithoutPixels);
        Assert.True(preloads.WithPixels);
        Assert.False(preloads.Twice);
        Assert.Equal((2, 3), (preloads.UploadsAhead, preloads.UploadsAfter));
        Assert.Equal(new[] { ("Sprites/Badge", 120, 90), ("Sprites/Block", 120, 90) }, preloads.Shown);

        // Drawn with the work saved (a hover halo through its kept texture, the blue block
        // left out under the red one, a sparse ring drawn only over its visible bands, its
        // halo too), the frame shows what drawing everything whole shows,
        // still, moved a fraction of a pixel and with the red block cut by a turned mask; the
        // halo is drawn anew only when it moved.
        Assert.NotNull(savings);
        Assert.True(savings.HaloPixels > 2000, $"{savings.HaloPixels} pixels of halo");
        Assert.Equal(new[] { 1, 0, 0, 1, 0, 1 }, savings.HalosDrawn);
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 1 }, savings.CutsDrawn);
        Assert.All(savings.TrimsDrawn, t => Assert.True(t >= 1, $"{t} pictures drawn as their visible bands"));
        Assert.All(savings.Differences, d => Assert.InRange(d, 0, 3));
        Assert.True(savings.Triangles * 4 < savings.WholeTriangles, $"{savings.Triangles} triangles saving, {savings.WholeTriangles} whole");
    }

    /// <summary>What <see cref="MakeAhead"/> saw.</summary>
    private sealed record Preloads(bool WithoutPixels, bool WithPixels, bool Twice, int UploadsAhead, int UploadsAfter, (string, int, int)[] Shown);

    /// <summary>
    /// Textures made ahead of a first frame from pixels already in memory: none while the
    /// pixels are not there, and none twice; the badge, made at the frame's size, is kept by
    /// the frame; the block, made at half, is made anew at the size the frame wants.
    /// </summary>
    private static Preloads MakeAhead(GraphicsDevice device)
    {
        var pixels = new SpriteCache(new SpriteCacheOptions { UseDiskCache = false });
        using var textures = new SpriteTextures(device, pixels);
        var block = Sprite.Load("Sprites/Block")!;
        var badge = Sprite.Load("Sprites/Badge")!;
        var need = new Point(120, 90);
        var withoutPixels = textures.Preload(badge, need);
        _ = pixels.Get(badge.ContentPath, need.X, need.Y);
        _ = pixels.Get(block.ContentPath, need.X / 2, need.Y / 2);
        var withPixels = textures.Preload(badge, need) & textures.Preload(block, need / new Point(2));
        var twice = textures.Preload(badge, need);
        var uploadsAhead = textures.Uploads;
        _ = textures.Get(badge, need);
        _ = textures.Get(block, need);
        return new Preloads(withoutPixels, withPixels, twice, uploadsAhead, textures.Uploads, textures.Shown().OrderBy(s => s.ContentPath).ToArray());
    }

    /// <summary>What the check saw: each frame's halo textures drawn, pictures cut round a cover and largest channel difference; and so on.</summary>
    private sealed record Savings(int HaloPixels, int[] HalosDrawn, int[] CutsDrawn, int[] TrimsDrawn, int[] Differences, int Triangles, int WholeTriangles);

    /// <summary>
    /// The frame's list with a halo behind its first sprite, drawn by a renderer that saves
    /// what work it can and by one that draws every item whole: three frames still, two
    /// moved a quarter pixel, then one with the red block seen through a turned square. A
    /// ring with a dot, mostly see-through, comes first, and the halo is round it.
    /// </summary>
    private static Savings DrawSavingWork(GraphicsDevice device, DrawList frame, SpriteCache pixels)
    {
        var still = DrawList.Of(frame.Width, frame.Height, frame.Background, frame.Items);
        var first = still.Items[0];
        still.ItemList.Insert(0, new DrawItem(first.Source, first.Layer, first.Canvas, first.SortingOrder, Array.Empty<Vector2[]>())
        {
            Sprite = Sprite.Load("Sprites/Ring"),
            PixelSize = new Point(200, 200),
            Polygons = new[]
            {
                new DrawPolygon(new[]
                {
                    new TexturedVertex(new Vector2(20.3f, 710.6f), Vector2.Zero),
                    new TexturedVertex(new Vector2(220.3f, 710.6f), Vector2.UnitX),
                    new TexturedVertex(new Vector2(220.3f, 510.6f), Vector2.One),
                    new TexturedVertex(new Vector2(20.3f, 510.6f), Vector2.UnitY),
                }, Color.White),
            },
        });
        var sprite = still.ItemList.FindIndex(i => i.Sprite != null);
        HoverGlow.InsertHalo(new DrawContext(still), still.ItemList, sprite, HoverGlow.DefaultColor, new List<DrawItem>(), frame.Width, frame.Height);
        var items = still.Items.ToList();
        var moved = DrawList.Of(frame.Width, frame.Height, frame.Background, items.Select(i => Moved(i, new Vector2(0.25f, 0.25f))));
        var red = items.FindLastIndex(i => i.Sprite != null && i.Tint.R > 200 && !i.Glow);
        var turnedItems = items.ToList();
        turnedItems[red] = Moved(items[red], Vector2.Zero, TurnedSquare(items[red].Polygons[0].Corners));
        var turned = DrawList.Of(frame.Width, frame.Height, frame.Background, turnedItems);

        using var textures = new SpriteTextures(device, pixels) { Synchronous = true };
        using var kept = new DrawListRenderer(device, textures);
        using var direct = new DrawListRenderer(device, textures) { KeepHalos = false, SkipCovered = false, TrimToVisible = false };
        using var target = new RenderTarget2D(device, frame.Width, frame.Height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
        using var copy = new RenderTarget2D(device, frame.Width, frame.Height, false, SurfaceFormat.Color, DepthFormat.None);
        using var blit = new SpriteBatch(device);

        RasterImage Draw(DrawListRenderer renderer, DrawList list)
        {
            device.SetRenderTarget(target);
            renderer.Draw(list);
            // Read through a copy, as screenshots are: the target itself may still be drawing.
            device.SetRenderTarget(copy);
            blit.Begin(SpriteSortMode.Immediate, BlendState.Opaque);
            blit.Draw(target, Vector2.Zero, Color.White);
            blit.End();
            device.SetRenderTarget(null);
            return Screenshots.Read(copy);
        }

        var plain = Draw(direct, frame);
        var drawn = new List<int>();
        var cuts = new List<int>();
        var trims = new List<int>();
        var differences = new List<int>();
        var keptTriangles = 0;
        var directTriangles = 0;
        var haloPixels = 0;
        foreach (var list in new[] { still, still, still, moved, moved, turned })
        {
            var expected = Draw(direct, list);
            var actual = Draw(kept, list);
            drawn.Add(kept.HalosDrawn);
            cuts.Add(kept.CutsDrawn);
            trims.Add(kept.TrimsDrawn);
            differences.Add(LargestDifference(expected, actual));
            if (drawn.Count == 3)
            {
                // A still frame: the halo comes from its texture.
                keptTriangles = kept.TrianglesDrawn;
                directTriangles = direct.TrianglesDrawn;
            }

            haloPixels = Math.Max(haloPixels, CountDifferent(plain, expected));
        }

        return new Savings(haloPixels, drawn.ToArray(), cuts.ToArray(), trims.ToArray(), differences.ToArray(), keptTriangles, directTriangles);
    }

    /// <summary>A square turned 30 degrees about the middle of the corners, a little smaller than they are wide.</summary>
    private static Vector2[] TurnedSquare(TexturedVertex[] corners)
    {
        var middle = corners.Aggregate(Vector2.Zero, (sum, c) => sum + c.Position) / corners.Length;
        var half = (corners.Max(c => c.Position.X) - corners.Min(c => c.Position.X)) * 0.4f;
        return Enumerable.Range(0, 4).Select(k =>
        {
            var angle = MathHelper.ToRadians(30f + (90f * k) + 45f);
            return middle + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * half * MathF.Sqrt(2f));
        }).ToArray();
    }

    private static DrawItem Moved(DrawItem item, Vector2 offset, Vector2[]? clip = null) => new(item.Source, item.Layer, item.Canvas, item.SortingOrder, clip == null ? item.Clips : new[] { clip })
    {
        Sprite = item.Sprite,
        PixelSize = item.PixelSize,
        Polygons = item.Polygons.Select(p => p with { Corners = p.Corners.Select(c => c with { Position = c.Position + offset }).ToArray() }).ToArray(),
        Text = item.Text,
        NoOverlap = item.NoOverlap,
        Glow = item.Glow,
        Tint = item.Tint,
    };

    private static int LargestDifference(RasterImage a, RasterImage b)
    {
        var largest = 0;
        for (var i = 0; i < a.Pixels.Length; i++)
        {
            largest = Math.Max(largest, Math.Abs(a.Pixels[i] - b.Pixels[i]));
        }

        return largest;
    }

    private static int CountDifferent(RasterImage a, RasterImage b)
    {
        var count = 0;
        for (var i = 0; i < a.Pixels.Length; i += RasterImage.BytesPerPixel)
        {
            count += a.Pixels.AsSpan(i, 3).SequenceEqual(b.Pixels.AsSpan(i, 3)) ? 0 : 1;
        }

        return count;
    }

    private static void AssertColour(Rgba expected, RasterImage image, int x, int y, int tolerance = 4)
    {
        var actual = image.GetPixel(x, y);
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }

    /// <summary>Pixels of the area that are white, and that lie between white and the panel's green.</summary>
    private static (int White, int Between) CountText(RasterImage image, Rectangle area)
    {
        int white = 0, between = 0;
        for (var y = area.Top; y < area.Bottom; y++)
        {
            for (var x = area.Left; x < area.Right; x++)
            {
                var p = image.GetPixel(x, y);
                if (p.R > 235 && p.G > 235 && p.B > 235)
                {
                    white++;
                }
                else if (p.R > Green.R + 30 && p.B > Green.B + 30)
                {
                    between++;
                }
            }
        }

        return (white, between);
    }

    private static class NativeEnvironment
    {
        [DllImport("libc.so.6", EntryPoint = "setenv")]
        public static extern int SetEnv(string name, string value, int overwrite);
    }
}
