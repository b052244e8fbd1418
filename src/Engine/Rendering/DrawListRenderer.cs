using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Storyleaf.Engine.Geometry;

namespace Storyleaf.Engine.Rendering;

/// <summary>
/// The one step that talks to the graphics device: draws a <see cref="DrawList"/> into the
/// current render target. Every item becomes textured triangles: polygons are cut to their
/// clip polygons on the CPU (exact edges even for turned masks), colours are premultiplied,
/// and triangles are batched while the texture stays the same. The target is not
/// multisampled: the pictures bring their own smoothing, and polygon edges (lines, dots,
/// mask cuts, turned pictures) get a one-pixel soft band in the geometry instead
/// (<see cref="SoftEdges"/>). Glyphs come from FontStashSharp as quads and go through the
/// same clipping, soft where a mask cuts them or they are turned. Items that must cover each
/// pixel once use the stencil buffer when the target has one (Depth24Stencil8): each such
/// item marks its pixels with a number of its own, so the stencil is cleared once a frame,
/// not once an item. Glow items
/// are silhouettes: a second effect whose fog is full everywhere replaces the texture's
/// colour with the item's, keeping its alpha (the stock effect fogs premultiplied colour).
/// A hover halo is many such silhouettes of one picture; each run of them is drawn once
/// into a texture of its own, at the same pixels, and each frame shows that texture as one
/// quad until the run changes (a software rasteriser would otherwise fill the picture's
/// area sixteen times a frame). A large unturned picture is not drawn where a later opaque
/// picture surely covers it (the desk under the book's pages, turned or masked ones too): it
/// is drawn as the rectangles round those parts, their cut edges hard and a little inside
/// the cover, so the pixels are the same. A straight picture is drawn only over the bands of
/// its texture that show anything, and a halo only where its silhouettes reach, for the same
/// reason: a software rasteriser blends every see-through pixel it is given.
/// </summary>
public sealed partial class DrawListRenderer : IDisposable
{
    // Indices are 16-bit and signed: a batch stays below 32768 corners.
    private const int MaxBatchVertices = 32000;

    private readonly GraphicsDevice device;
    private readonly SpriteTextures textures;
    private readonly BasicEffect effect;
    private readonly BasicEffect silhouette;
    private readonly Texture2D white;
    private readonly GlyphSink glyphs;
    private readonly List<VertexPositionColorTexture> vertices = new();
    private readonly List<short> indices = new();
    private VertexPositionColorTexture[] vertexArray = Array.Empty<VertexPositionColorTexture>();
    private short[] indexArray = Array.Empty<short>();
    private readonly DepthStencilState?[] coverOnce = new DepthStencilState?[256];
    private readonly ItemClipper cuts = new();
    private readonly List<SoftVertex> bodies = new();
    // A cut glyph's corners and the clipper's working room, kept from glyph to glyph.
    private readonly List<TexturedVertex> glyphClipped = new();
    private readonly List<TexturedVertex> glyphScratch = new();
    private readonly List<SoftVertex> bands = new();
    private readonly List<(int Start, int Count, Color Color)> laterBands = new();
    private readonly List<Halo> halos = new();
    private readonly List<(int Index, Box Cover)> covers = new();
    private readonly List<Box> pieces = new();
    private readonly List<Box> piecesLeft = new();
    private readonly List<float> rows = new();
    private readonly List<(float From, float To)> spans = new();
    private readonly TexturedVertex[] pieceCorners = new TexturedVertex[4];
    private readonly bool[] pieceSoft = new bool[4];
    private readonly Func<DrawItem, Texture2D> textureOf;
    private int stencilMark;
    private Texture2D? batchTexture;
    private Color? batchGlow;

    public DrawListRenderer(GraphicsDevice device, SpriteTextures textures)
    {
        this.device = device;
        this.textures = textures;
        effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        // Fog that starts and ends at the same depth covers everything fully.
        silhouette = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false, FogEnabled = true, FogStart = 0f, FogEnd = 0f };
        white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        white.SetData(new[] { Color.White });
        glyphs = new GlyphSink(this);
        textureOf = TextureOf;
    }

    /// <summary>Triangles sent to the device in the last <see cref="Draw"/>.</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>Whether halo runs are drawn through their kept textures (off: every silhouette every frame).</summary>
    public bool KeepHalos { get; set; } = true;

    /// <summary>Halo textures drawn anew in the last <see cref="Draw"/>.</summary>
    public int HalosDrawn { get; private set; }

    /// <summary>Whether pictures are left out where a later opaque picture covers them (off: every picture whole).</summary>
    public bool SkipCovered { get; set; } = true;

    /// <summary>Pictures drawn round a later one's cover in the last <see cref="Draw"/>.</summary>
    public int CutsDrawn { get; private set; }

    /// <summary>Clears to the list's background and draws its items in order.</summary>
    public void Draw(DrawList list)
    {
        TrianglesDrawn = 0;
        HalosDrawn = 0;
        CutsDrawn = 0;
        TrimsDrawn = 0;
        textures.BeginFrame();
        // Before the frame's own target is cleared: drawing a halo texture binds another target.
        PrepareHalos(list);
        device.Clear(ClearOptions.Target | ClearOptions.Stencil, list.Background, 0f, 0);
        stencilMark = 0;
        BeginDrawing(list.Width, list.Height, Vector2.Zero);

        var items = list.Items;
        FindCovers(items);
        for (var i = 0; i < items.Count; i++)
        {
            if (HaloAt(i) is { } halo)
            {
                if (batchGlow != null)
                {
                    Flush();
                    batchGlow = null;
                }

                AddHalo(halo);
                i += halo.Count - 1;
                continue;
            }

            DrawItem(items[i], i);
        }

        Flush();
        batchGlow = null;
        textures.EndFrame();
    }

    private void BeginDrawing(int width, int height, Vector2 origin)
    {
        device.BlendState = BlendState.AlphaBlend;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.RasterizerState = RasterizerState.CullNone;
        device.DepthStencilState = DepthStencilState.None;
        effect.World = origin == Vector2.Zero ? Matrix.Identity : Matrix.CreateTranslation(-origin.X, -origin.Y, 0f);
        effect.View = Matrix.Identity;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, 0, height, -1f, 1f);
        silhouette.World = effect.World;
        silhouette.View = Matrix.Identity;
        silhouette.Projection = effect.Projection;
    }

    private void DrawItem(DrawItem item, int index = -1)
    {
        if (item.Tint.A == 0)
        {
            return;
        }

        if (item.Text != null)
        {
            DrawText(item, item.Text);
            return;
        }

        var texture = TextureOf(item);
        if (index >= 0 && HiddenLater(item, index))
        {
            return;
        }

        Color? glow = item.Glow ? new Color(item.Tint.R, item.Tint.G, item.Tint.B) : null;
        if (glow != batchGlow)
        {
            Flush();
            batchGlow = glow;
        }

        if (item.NoOverlap)
        {
            Flush();
            device.DepthStencilState = CoverOnce();
        }

        if ((index < 0 || !AddUncovered(texture, item, index)) && !AddVisible(texture, item))
        {
            AddSoftPolygons(texture, item);
        }

        if (item.NoOverlap)
        {
            Flush();
            device.DepthStencilState = DepthStencilState.None;
        }
    }

    private Texture2D TextureOf(DrawItem item) =>
        item.Sprite == null ? white : textures.Get(item.Sprite, item.PixelSize) ?? white;

    /// <summary>
    /// Draws one see-through triangle into the bound target, so the graphics driver builds the
    /// drawing's shaders before the first frame needs them; the frame clears the target anyway.
    /// </summary>
    public void WarmUp()
    {
        BeginDrawing(1, 1, Vector2.Zero);
        effect.Texture = white;
        var triangle = new VertexPositionColorTexture[3];
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, triangle, 0, 1);
        }
    }

    public void Dispose()
    {
        effect.Dispose();
        silhouette.Dispose();
        white.Dispose();
        foreach (var state in coverOnce)
        {
            state?.Dispose();
        }

        foreach (var halo in halos)
        {
            halo.Target?.Dispose();
        }

        halos.Clear();
    }

    private void DrawText(DrawItem item, TextRun run)
    {
        var font = TextFonts.Font(run.Bold, run.PixelFontSize);
        if (font == null)
        {
            return;
        }

        if (batchGlow != null)
        {
            Flush();
            batchGlow = null;
        }

        glyphs.Item = item;
        glyphs.Matrix = run.LayoutToScreen;
        // Unturned text lands on whole pixels, where the glyphs were drawn to be seen.
        glyphs.Snap = MathF.Abs(run.LayoutToScreen.M12) < 1e-4f && MathF.Abs(run.LayoutToScreen.M21) < 1e-4f;
        var color = RenderingContent.Premultiply(item.Tint);
        var lines = run.Layout.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Text.Length > 0)
            {
                font.DrawText(glyphs, lines[i].Text, lines[i].DrawPosition, color);
            }
        }
    }

    /// <summary>
    /// The stencil state for the next item that covers each pixel once: it draws where an
    /// earlier item's mark (or none) is, and marks what it drew with its own number.
    /// </summary>
    private DepthStencilState CoverOnce()
    {
        if (++stencilMark > 255)
        {
            device.Clear(ClearOptions.Stencil, Color.Transparent, 0f, 0);
            stencilMark = 1;
        }

        return coverOnce[stencilMark] ??= new DepthStencilState
        {
            DepthBufferEnable = false,
            StencilEnable = true,
            StencilFunction = CompareFunction.Greater,
            ReferenceStencil = stencilMark,
            StencilPass = StencilOperation.Replace,
            StencilFail = StencilOperation.Keep,
        };
    }

    /// <summary>
    /// The item's clipped polygons with soft edges: every body first, then every band, so
    /// that where pieces overlap under the stencil a band never keeps a body out.
    /// </summary>
    private void AddSoftPolygons(Texture2D texture, DrawItem item)
    {
        cuts.Clip(item);
        bodies.Clear();
        bands.Clear();
        laterBands.Clear();
        for (var i = 0; i < cuts.Count; i++)
        {
            var color = RenderingContent.Premultiply(RenderingContent.Multiply(cuts.Color(i), item.Tint));
            var bodyStart = bodies.Count;
            var bandStart = bands.Count;
            if (!SoftEdges.Build(cuts.Corners(i), cuts.Open(i), bodies, bands))
            {
                continue;
            }

            AddSoft(texture, bodies, bodyStart, bodies.Count - bodyStart, color, fan: true);
            if (!item.NoOverlap)
            {
                AddSoft(texture, bands, bandStart, bands.Count - bandStart, color, fan: false);
            }
            else
            {
                laterBands.Add((bandStart, bands.Count - bandStart, color));
            }
        }

        foreach (var (start, count, color) in laterBands)
        {
            AddSoft(texture, bands, start, count, color, fan: false);
        }
    }

    /// <summary>Adds soft corners, as one convex fan or as quads of four, their colour scaled by coverage.</summary>
    private void AddSoft(Texture2D texture, List<SoftVertex> corners, int start, int count, Color premultiplied, bool fan)
    {
        if (count < 3)
        {
            return;
        }

        if (texture != batchTexture || vertices.Count + count > MaxBatchVertices)
        {
            Flush();
            batchTexture = texture;
        }

        var first = (short)vertices.Count;
        for (var i = start; i < start + count; i++)
        {
            var corner = corners[i];
            var color = corner.Coverage >= 1f ? premultiplied : premultiplied * corner.Coverage;
            vertices.Add(new VertexPositionColorTexture(new Vector3(corner.Position, 0f), color, corner.TextureCoordinate));
        }

        if (fan)
        {
            for (var i = 1; i < count - 1; i++)
            {
                indices.Add(first);
                indices.Add((short)(first + i));
                indices.Add((short)(first + i + 1));
            }

            return;
        }

        for (var quad = 0; quad + 3 < count; quad += 4)
        {
            var q = (short)(first + quad);
            indices.Add(q);
            indices.Add((short)(q + 1));
            indices.Add((short)(q + 2));
            indices.Add(q);
            indices.Add((short)(q + 2));
            indices.Add((short)(q + 3));
        }
    }

    private void AddPolygon(Texture2D texture, IReadOnlyList<TexturedVertex> corners, Color premultiplied)
    {
        if (corners.Count < 3)
        {
            return;
        }

        if (texture != batchTexture || vertices.Count + corners.Count > MaxBatchVertices)
        {
            Flush();
            batchTexture = texture;
        }

        var first = (short)vertices.Count;
        for (var i = 0; i < corners.Count; i++)
        {
            var corner = corners[i];
            vertices.Add(new VertexPositionColorTexture(new Vector3(corner.Position, 0f), premultiplied, corner.TextureCoordinate));
        }

        for (var i = 1; i < corners.Count - 1; i++)
        {
            indices.Add(first);
            indices.Add((short)(first + i));
            indices.Add((short)(first + i + 1));
        }
    }

    private void Flush()
    {
        if (indices.Count == 0 || batchTexture == null)
        {
            vertices.Clear();
            indices.Clear();
            return;
        }

        var drawing = effect;
        if (batchGlow is { } glow)
        {
            drawing = silhouette;
            drawing.FogColor = glow.ToVector3();
        }

        drawing.Texture = batchTexture;
        // The batch goes out through arrays kept from frame to frame, grown when a batch is
        // bigger than any before: copying the lists anew would make garbage at every flush.
        if (vertexArray.Length < vertices.Count)
        {
            vertexArray = new VertexPositionColorTexture[Math.Max(vertices.Count, vertexArray.Length * 2)];
        }

        if (indexArray.Length < indices.Count)
        {
            indexArray = new short[Math.Max(indices.Count, indexArray.Length * 2)];
        }

        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices).CopyTo(vertexArray);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices).CopyTo(indexArray);
        foreach (var pass in drawing.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertexArray, 0, vertices.Count, indexArray, 0, indices.Count / 3);
        }

        TrianglesDrawn += indices.Count / 3;
        vertices.Clear();
        indices.Clear();
    }

    /// <summary>Takes FontStashSharp's glyph quads, moves them to the screen and clips them like any polygon.</summary>
    private sealed class GlyphSink(DrawListRenderer owner) : IFontStashRenderer2
    {
        private readonly TexturedVertex[] quad = new TexturedVertex[4];

        public DrawItem Item { get; set; } = null!;

        public Matrix Matrix { get; set; }

        public bool Snap { get; set; }

        public GraphicsDevice GraphicsDevice => owner.device;

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight, ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        {
            var tl = ToScreen(topLeft);
            var offset = Vector2.Zero;
            if (Snap)
            {
                offset = new Vector2(MathF.Round(tl.X) - tl.X, MathF.Round(tl.Y) - tl.Y);
            }

            // One quad's room for every glyph: it is used up before the next glyph comes.
            quad[0] = new TexturedVertex(tl + offset, topLeft.TextureCoordinate);
            quad[1] = new TexturedVertex(ToScreen(topRight) + offset, topRight.TextureCoordinate);
            quad[2] = new TexturedVertex(ToScreen(bottomRight) + offset, bottomRight.TextureCoordinate);
            quad[3] = new TexturedVertex(ToScreen(bottomLeft) + offset, bottomLeft.TextureCoordinate);

            IReadOnlyList<TexturedVertex> clipped = quad;
            if (Item.Clips.Count > 0)
            {
                PolygonClipper.ClipAllInto(quad, Item.Clips, owner.glyphClipped, owner.glyphScratch);
                clipped = owner.glyphClipped;
            }

            if (Snap && Item.Clips.Count == 0)
            {
                owner.AddPolygon(texture, clipped, topLeft.Color);
                return;
            }

            // Cut by a mask or turned: the glyph's edges need the soft band the multisampling no longer gives.
            owner.bodies.Clear();
            owner.bands.Clear();
            if (SoftEdges.Build(clipped, null, owner.bodies, owner.bands))
            {
                owner.AddSoft(texture, owner.bodies, 0, owner.bodies.Count, topLeft.Color, fan: true);
                owner.AddSoft(texture, owner.bands, 0, owner.bands.Count, topLeft.Color, fan: false);
            }
        }

        private Vector2 ToScreen(VertexPositionColorTexture vertex) =>
            DrawContext.Apply(new Vector2(vertex.Position.X, vertex.Position.Y), Matrix);
    }
}
