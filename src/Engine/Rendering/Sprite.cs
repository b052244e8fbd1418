using System.Buffers.Binary;
using System.Globalization;
using System.Xml;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Lifetime;
using Storyleaf.Engine.Logging;

namespace Storyleaf.Engine.Rendering;

/// <summary>
/// A picture of the content folder (an SVG or PNG under "Content/Sprites/..."), named by its
/// content path without extension. It knows only its natural size, in design pixels; the
/// pixels themselves are drawn later, at whatever size the screen needs. In the world
/// <see cref="PixelsPerUnit"/> design pixels make one world unit; in the interface one design
/// pixel is one canvas unit. Scene files name sprites by path (<c>sprite: Sprites/Items/Lamp</c>);
/// the engine's drawing components make that work on their own, and
/// <see cref="RenderingContent.Register"/> does it for any other component with a Sprite field.
/// </summary>
public sealed class Sprite
{
    /// <summary>Design pixels per world unit.</summary>
    public const float PixelsPerUnit = 100f;

    private static readonly Dictionary<string, Sprite?> Loaded = new(StringComparer.Ordinal);

    static Sprite() => Singletons.OnReset(() =>
    {
        lock (Loaded)
        {
            Loaded.Clear();
        }
    });

    /// <summary>A sprite of a known size; <see cref="Load"/> is the usual way to get one.</summary>
    public Sprite(string contentPath, Vector2 designSize)
    {
        ContentPath = contentPath;
        DesignSize = new Vector2(Math.Max(designSize.X, 1f), Math.Max(designSize.Y, 1f));
    }

    /// <summary>The content path without extension, as the sprite cache wants it.</summary>
    public string ContentPath { get; }

    /// <summary>The picture's own size: the SVG's width and height (or view box), the PNG's pixels.</summary>
    public Vector2 DesignSize { get; }

    /// <summary>The natural size in world units.</summary>
    public Vector2 WorldSize => DesignSize / PixelsPerUnit;

    /// <summary>Width over height.</summary>
    public float Aspect => DesignSize.X / DesignSize.Y;

    /// <summary>
    /// The sprite at a content path ("Sprites/Items/Lamp"), looked up once per path; null,
    /// after an error in the log, when no SVG or PNG is there or its size cannot be read.
    /// Only the file's header is read, so this is cheap enough for scene loading.
    /// </summary>
    public static Sprite? Load(string contentPath)
    {
        if (string.IsNullOrWhiteSpace(contentPath))
        {
            return null;
        }

        lock (Loaded)
        {
            if (Loaded.TryGetValue(contentPath, out var known))
            {
                return known;
            }
        }

        var sprite = Read(contentPath);
        lock (Loaded)
        {
            // Two threads may read the same path at once; both get the one kept, whose texture is shared.
            if (Loaded.TryGetValue(contentPath, out var first))
            {
                return first;
            }

            Loaded[contentPath] = sprite;
        }

        return sprite;
    }

    public override string ToString() => $"{ContentPath} ({DesignSize.X}x{DesignSize.Y})";

    private static Sprite? Read(string contentPath)
    {
        var file = Resources.LocateImage(contentPath);
        if (file == null)
        {
            Log.Error($"Missing sprite '{contentPath}' in '{Resources.Root}'.");
            return null;
        }

        try
        {
            var size = PictureSize.Read(file);
            if (size == null)
            {
                Log.Error($"Sprite '{contentPath}': cannot tell the size of '{file}'.");
                return null;
            }

            return new Sprite(contentPath, size.Value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            Log.Error($"Sprite '{contentPath}': cannot read '{file}': {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// The natural size of a picture file from its first bytes, without decoding it: the PNG
/// header, or the SVG root's width and height (the view box where they are missing or
/// relative), as the rasteriser reads them.
/// </summary>
public static class PictureSize
{
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>The size, or null when the file is neither a readable PNG nor an SVG with a size.</summary>
    public static Vector2? Read(string file)
    {
        using var stream = File.OpenRead(file);
        var head = new byte[24];
        var read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (read >= 24 && head.AsSpan(0, 8).SequenceEqual(PngSignature))
        {
            var width = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16, 4));
            var height = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20, 4));
            return width > 0 && height > 0 ? new Vector2(width, height) : null;
        }

        stream.Position = 0;
        return ReadSvg(stream);
    }

    /// <summary>The size of an SVG document's root element, or null.</summary>
    public static Vector2? ReadSvg(Stream stream)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, IgnoreComments = true };
        using var reader = XmlReader.Create(stream, settings);
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element)
            {
                continue;
            }

            if (reader.LocalName != "svg")
            {
                return null;
            }

            var viewBox = ParseViewBox(reader.GetAttribute("viewBox"));
            var width = Length(reader.GetAttribute("width")) ?? viewBox?.X;
            var height = Length(reader.GetAttribute("height")) ?? viewBox?.Y;
            return width > 0 && height > 0 ? new Vector2(width.Value, height.Value) : null;
        }

        return null;
    }

    private static float? Length(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.TrimEnd().EndsWith('%'))
        {
            return null;
        }

        var trimmed = text.Trim();
        if (trimmed.EndsWith("px", StringComparison.Ordinal))
        {
            trimmed = trimmed[..^2];
        }

        return float.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : null;
    }

    private static Vector2? ParseViewBox(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var parts = text.Split(new[] { ' ', ',', '\t', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4
            || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var w)
            || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var h))
        {
            return null;
        }

        return new Vector2(w, h);
    }
}
