using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Logging;

namespace Storyleaf.Engine.Rendering;

/// <summary>
/// Sprite textures on the graphics device, one per sprite, at the pixel size the screen
/// needs (see <see cref="TextureSizePolicy"/>). Pixels come from the <see cref="SpriteCache"/>:
/// a sprite's first texture is made at once (a memory hit when the scene was prewarmed);
/// a bigger or smaller one is drawn on a background thread while the old one stays on
/// screen, and swapped in at the start of a later frame. Textures unused for
/// <see cref="IdleFramesBeforeRelease"/> frames are released, and after a scene change
/// (<see cref="ReleaseAfterNextFrame"/>) so is every texture the new scene's first frame did
/// not use: an idle screen draws no frames, so the count alone would keep the old scene's
/// pictures for ever. Main thread only.
/// </summary>
public sealed class SpriteTextures : IDisposable
{
    public const int IdleFramesBeforeRelease = 600;

    /// <summary>The side of the texture of a picture that is one flat colour.</summary>
    public const int FlatSide = 8;

    private readonly GraphicsDevice device;
    private readonly SpriteCache pixels;
    private readonly Dictionary<Sprite, Entry> entries = new();
    private int frame;
    private bool releaseUnused;

    public SpriteTextures(GraphicsDevice device, SpriteCache pixels)
    {
        this.device = device;
        this.pixels = pixels;
    }

    /// <summary>Make every new size at once instead of in the background (screenshots, tests).</summary>
    public bool Synchronous { get; set; }

    /// <summary>Texture uploads so far.</summary>
    public int Uploads { get; private set; }

    public int Count => entries.Count;

    /// <summary>Whether the picture has a texture that a need of <paramref name="neededPixels"/> would keep as it is.</summary>
    public bool Holds(string contentPath, Point neededPixels)
    {
        foreach (var (sprite, entry) in entries)
        {
            if (entry.Texture != null && sprite.ContentPath == contentPath)
            {
                return TextureSizePolicy.Choose(entry.Size, neededPixels) == null;
            }
        }

        return false;
    }

    /// <summary>Pixel bytes of the textures held now.</summary>
    public long Bytes
    {
        get
        {
            long bytes = 0;
            foreach (var entry in entries.Values)
            {
                if (entry.Texture is { } texture)
                {
                    bytes += (long)texture.Width * texture.Height * 4;
                }
            }

            return bytes;
        }
    }

    /// <summary>The sprite's texture for a need of <paramref name="neededPixels"/>; null when it cannot be had.</summary>
    public Texture2D? Get(Sprite sprite, Point neededPixels)
    {
        if (!entries.TryGetValue(sprite, out var entry))
        {
            entry = new Entry();
            entries[sprite] = entry;
        }

        entry.LastUsed = frame;
        entry.FrameNeed = new Point(Math.Max(entry.FrameNeed.X, neededPixels.X), Math.Max(entry.FrameNeed.Y, neededPixels.Y));
        if (entry.Ahead)
        {
            // Made before the frame from last time's list: kept only at the very size this frame would make.
            entry.Ahead = false;
            if (TextureSizePolicy.Choose(null, neededPixels) != entry.Size)
            {
                entry.Texture?.Dispose();
                entry.Texture = null;
            }
        }

        if (entry.Texture == null)
        {
            if (entry.Pending != null)
            {
                Finish(sprite, entry, wait: true);
            }
            else
            {
                var size = TextureSizePolicy.Choose(null, neededPixels)!.Value;
                Upload(sprite, entry, Fetch(sprite, size), size);
            }

            return entry.Texture;
        }

        if (entry.Pending == null && !entry.Flat && TextureSizePolicy.Choose(entry.Size, neededPixels) is { } bigger && (bigger.X > entry.Size.X || bigger.Y > entry.Size.Y))
        {
            Request(sprite, entry, bigger);
        }

        return entry.Texture;
    }

    /// <summary>
    /// Makes a sprite's texture before any frame asks for it, from pixels already in memory
    /// (never waiting for a drawing); false when they are not there yet or it has one. The
    /// first <see cref="Get"/> keeps it only if it would have made the same size.
    /// </summary>
    public bool Preload(Sprite sprite, Point size)
    {
        if (entries.ContainsKey(sprite) || !pixels.TryPeek(sprite.ContentPath, size.X, size.Y, out var image))
        {
            return false;
        }

        var entry = new Entry { Ahead = true, LastUsed = frame };
        entries[sprite] = entry;
        Upload(sprite, entry, image, size);
        return true;
    }

    /// <summary>The pictures the last frame drawn showed, with their texture sizes.</summary>
    public List<(string ContentPath, int Width, int Height)> Shown()
    {
        var shown = new List<(string, int, int)>();
        foreach (var (sprite, entry) in entries)
        {
            if (entry.Texture != null && entry.LastUsed == frame)
            {
                shown.Add((sprite.ContentPath, entry.Size.X, entry.Size.Y));
            }
        }

        return shown;
    }

    /// <summary>
    /// The part of the sprite's current texture that is fully opaque, in texture coordinates
    /// (0, 0 the top left), kept a texel in from its edge so that filtering never reaches out
    /// of it; false when it has none worth knowing.
    /// </summary>
    public bool TryGetOpaque(Sprite sprite, out Vector2 min, out Vector2 max)
    {
        if (entries.TryGetValue(sprite, out var entry) && entry.Texture != null && entry.OpaqueMax.X > entry.OpaqueMin.X)
        {
            (min, max) = (entry.OpaqueMin, entry.OpaqueMax);
            return true;
        }

        (min, max) = (Vector2.Zero, Vector2.Zero);
        return false;
    }

    /// <summary>
    /// A fully opaque rectangle of the image, in texture coordinates: the opaque run of the
    /// middle row, grown up and down while whole rows of it stay opaque, a texel in from each
    /// side. None for small pictures, a see-through middle or less than a quarter of the picture.
    /// </summary>
    public static bool OpaqueCore(RasterImage image, out Vector2 min, out Vector2 max)
    {
        (min, max) = (Vector2.Zero, Vector2.Zero);
        int w = image.Width, h = image.Height;
        var pixels = image.Pixels;
        if (w < 64 || h < 64)
        {
            return false;
        }

        bool Opaque(int x, int y) => pixels[(((y * w) + x) * RasterImage.BytesPerPixel) + 3] == 255;

        // A row's texels two at a time; in little-endian RGBA the alpha is the top byte of each
        // word. Plain words rather than Vector<T>: its size is the machine's, so code using it is
        // compiled at start, slowly, instead of ahead of time.
        bool RowOpaque(int y, int from, int to)
        {
            var bytes = pixels.AsSpan(((y * w) + from) * RasterImage.BytesPerPixel, (to - from) * RasterImage.BytesPerPixel);
            var pairs = MemoryMarshal.Cast<byte, ulong>(bytes);
            const ulong Alphas = 0xFF000000FF000000ul;
            for (var i = 0; i < pairs.Length; i++)
            {
                if ((pairs[i] & Alphas) != Alphas)
                {
                    return false;
                }
            }

            return (to - from) % 2 == 0 || bytes[^1] == 255;
        }

        int cx = w / 2, cy = h / 2;
        if (!Opaque(cx, cy))
        {
            return false;
        }

        int x0 = cx, x1 = cx + 1, y0 = cy, y1 = cy + 1;
        while (x0 > 0 && Opaque(x0 - 1, cy))
        {
            x0--;
        }

        while (x1 < w && Opaque(x1, cy))
        {
            x1++;
        }

        while (y0 > 0 && RowOpaque(y0 - 1, x0, x1))
        {
            y0--;
        }

        while (y1 < h && RowOpaque(y1, x0, x1))
        {
            y1++;
        }

        // A texel in: linear filtering at the edge already mixes in the see-through neighbour.
        x0++;
        y0++;
        x1--;
        y1--;
        if ((x1 - x0) * (long)(y1 - y0) * 4 < (long)w * h)
        {
            return false;
        }

        min = new Vector2((float)x0 / w, (float)y0 / h);
        max = new Vector2((float)x1 / w, (float)y1 / h);
        return true;
    }

    /// <summary>
    /// Where the sprite's current texture shows anything, as bands of texel rows with the
    /// columns to draw in each (see <see cref="FindVisible"/>); false when the whole texture
    /// is worth drawing as it is.
    /// </summary>
    public bool TryGetVisible(Sprite sprite, out VisibleBands bands)
    {
        if (entries.TryGetValue(sprite, out var entry) && entry.Texture != null && entry.Visible != null)
        {
            bands = entry.Visible;
            return true;
        }

        bands = null!;
        return false;
    }

    /// <summary>Texel rows a band of <see cref="FindVisible"/> spans at most.</summary>
    public const int BandRows = 16;

    /// <summary>
    /// The parts of the image worth drawing: bands of up to <see cref="BandRows"/> texel rows,
    /// each with the columns outside which its texels, and those a filtered sample inside the
    /// band reaches, are all zero (see-through, and black as premultiplied pixels are), a
    /// texel of room kept on each side. Empty bands are left out, neighbours with the same
    /// columns joined. Null when the bands would leave out less than a twentieth of the image.
    /// </summary>
    public static VisibleBands? FindVisible(RasterImage image)
    {
        int w = image.Width, h = image.Height;
        var texels = MemoryMarshal.Cast<byte, uint>(image.Pixels.AsSpan());
        // Each row's first and last texel that is not zero; a blank row has first > last.
        Span<int> first = h <= 4096 ? stackalloc int[h] : new int[h];
        Span<int> last = h <= 4096 ? stackalloc int[h] : new int[h];
        for (var y = 0; y < h; y++)
        {
            var row = texels.Slice(y * w, w);
            first[y] = row.IndexOfAnyExcept(0u) is var f and >= 0 ? f : w;
            last[y] = first[y] < w ? row.LastIndexOfAnyExcept(0u) : -1;
        }

        var bands = new List<VisibleBand>();
        long kept = 0;
        for (var top = 0; top < h; top += BandRows)
        {
            var bottom = Math.Min(top + BandRows, h);
            // A sample inside the band mixes the rows next to its centre: one more above and below.
            int left = w, right = -1;
            for (var y = Math.Max(0, top - 1); y <= Math.Min(h - 1, bottom); y++)
            {
                left = Math.Min(left, first[y]);
                right = Math.Max(right, last[y]);
            }

            if (right < left)
            {
                continue;
            }

            // And one more column each way, for the same reason, and a texel of room.
            var band = new VisibleBand(top, bottom, Math.Max(0, left - 1), Math.Min(w, right + 2));
            if (bands.Count > 0 && bands[^1] is var before && before.Bottom == top && before.Left == band.Left && before.Right == band.Right)
            {
                bands[^1] = before with { Bottom = bottom };
            }
            else
            {
                bands.Add(band);
            }

            kept += (long)(band.Right - band.Left) * (bottom - top);
        }

        return kept * 20 > (long)w * h * 19 ? null : new VisibleBands(w, h, bands.ToArray());
    }

    /// <summary>Whether a texture drawn in the background is ready to be swapped in (the screen will look different).</summary>
    public bool HasArrivals
    {
        get
        {
            foreach (var entry in entries.Values)
            {
                if (entry.Pending is { IsCompleted: true })
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Swaps in textures drawn in the background since the last call; call at the start of a frame.</summary>
    public void BeginFrame()
    {
        frame++;
        foreach (var (sprite, entry) in entries)
        {
            if (entry.Pending is { IsCompleted: true })
            {
                Finish(sprite, entry, wait: false);
            }
        }
    }

    /// <summary>
    /// Releases now the texture of every picture not in <paramref name="keep"/>: at a scene
    /// change, what only the scene just left could show goes before the new scene's pictures
    /// are decoded, so the two are never held at once. A picture still being redrawn at a new
    /// size stays until the end of the next frame. Returns the textures released.
    /// </summary>
    public int ReleaseAllBut(IReadOnlySet<string> keep)
    {
        ArgumentNullException.ThrowIfNull(keep);
        var released = 0;
        foreach (var (sprite, entry) in entries)
        {
            if (entry.Pending == null && !keep.Contains(sprite.ContentPath))
            {
                entry.Texture?.Dispose();
                entries.Remove(sprite);
                released++;
            }
        }

        return released;
    }

    /// <summary>After the next frame, releases every texture that frame did not use (the scene changed).</summary>
    public void ReleaseAfterNextFrame() => releaseUnused = true;

    /// <summary>Shrinks textures that the last frame needed much smaller and releases idle ones; call after drawing.</summary>
    public void EndFrame()
    {
        var idleLimit = releaseUnused ? 0 : IdleFramesBeforeRelease;
        releaseUnused = false;
        // Removing while walking the dictionary is allowed, and copying it would make garbage every frame.
        foreach (var (sprite, entry) in entries)
        {
            if (entry.Texture != null && frame - entry.LastUsed > idleLimit && entry.Pending == null)
            {
                entry.Texture.Dispose();
                entries.Remove(sprite);
                continue;
            }

            if (entry.Texture != null && entry.Pending == null && entry.LastUsed == frame && !entry.Flat
                && TextureSizePolicy.Choose(entry.Size, entry.FrameNeed) is { } smaller && smaller.X <= entry.Size.X && smaller.Y <= entry.Size.Y)
            {
                Request(sprite, entry, smaller);
            }

            entry.FrameNeed = Point.Zero;
        }
    }

    /// <summary>Waits for every background drawing and swaps the results in (before a screenshot).</summary>
    public void CompletePending()
    {
        foreach (var (sprite, entry) in entries)
        {
            if (entry.Pending != null)
            {
                Finish(sprite, entry, wait: true);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            entry.Texture?.Dispose();
        }

        entries.Clear();
    }

    private void Request(Sprite sprite, Entry entry, Point size)
    {
        if (Synchronous)
        {
            Upload(sprite, entry, Fetch(sprite, size), size);
            return;
        }

        entry.PendingSize = size;
        entry.Pending = Task.Run(() => Fetch(sprite, size));
    }

    private void Finish(Sprite sprite, Entry entry, bool wait)
    {
        var pending = entry.Pending!;
        entry.Pending = null;
        RasterImage? image = null;
        try
        {
            image = wait ? pending.GetAwaiter().GetResult() : pending.Result;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Sprite '{sprite.ContentPath}' could not be drawn at {entry.PendingSize}: {e.Message}");
        }

        if (image != null)
        {
            Upload(sprite, entry, image, entry.PendingSize);
        }
    }

    private RasterImage Fetch(Sprite sprite, Point size) => pixels.Get(sprite.ContentPath, size.X, size.Y);

    private void Upload(Sprite sprite, Entry entry, RasterImage image, Point requested)
    {
        // One flat colour is the same picture at any size: a few pixels of it are enough.
        entry.Flat = image.IsFlat;
        var texture = entry.Flat
            ? new Texture2D(device, FlatSide, FlatSide, false, SurfaceFormat.Color) { Name = sprite.ContentPath }
            : new Texture2D(device, image.Width, image.Height, false, SurfaceFormat.Color) { Name = sprite.ContentPath };
        if (entry.Flat)
        {
            texture.SetData(image.Pixels, 0, FlatSide * FlatSide * RasterImage.BytesPerPixel);
        }
        else
        {
            texture.SetData(image.Pixels);
        }

        // The texture has the pixels now; a second copy in the cache would only take memory.
        pixels.Release(sprite.ContentPath, requested.X, requested.Y);
        entry.Texture?.Dispose();
        entry.Texture = texture;
        OpaqueCore(image, out entry.OpaqueMin, out entry.OpaqueMax);
        entry.Visible = FindVisible(image);
        // The policy compares needs with what was asked for, not the cache's rounded-up size.
        entry.Size = requested;
        Uploads++;
    }

    private sealed class Entry
    {
        public Texture2D? Texture;
        public Point Size;
        public Task<RasterImage>? Pending;
        public Point PendingSize;
        public Point FrameNeed;
        public int LastUsed;
        public Vector2 OpaqueMin;
        public Vector2 OpaqueMax;
        public VisibleBands? Visible;
        public bool Flat;
        public bool Ahead;
    }
}

/// <summary>A band of texel rows, <see cref="Top"/> to <see cref="Bottom"/> (top row 0), drawn only from column <see cref="Left"/> to <see cref="Right"/>; ends exclusive.</summary>
public readonly record struct VisibleBand(int Top, int Bottom, int Left, int Right);

/// <summary>The visible bands of a texture of <see cref="Width"/> by <see cref="Height"/> texels, top to bottom; none when it shows nothing.</summary>
public sealed record VisibleBands(int Width, int Height, VisibleBand[] Bands);
