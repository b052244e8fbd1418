using System.Buffers.Binary;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Graphics.Assets;

namespace Storyleaf;

/// <summary>
/// The game's icon (the open book with the glowing leaf), drawn once as SVG and turned into
/// the pictures each system wants: PNGs for the desktop's icon theme, an .ico for Windows and
/// an .icns for macOS, all through the same SVG code the game draws its scenes with.
/// </summary>
public static class GameIcon
{
    public const string ContentPath = "Sprites/UI/GameIcon";

    /// <summary>The sizes of the icon theme, smallest first.</summary>
    public static readonly int[] ThemeSizes = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };

    private static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    // macOS names each PNG inside an .icns by its pixel size.
    private static readonly (string Type, int Size)[] IcnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    };

    public static string SvgPath =>
        Resources.LocateImage(ContentPath) ?? throw new FileNotFoundException($"The game's icon '{ContentPath}' is missing from {Resources.Root}.");

    /// <summary>The icon as a square picture of <paramref name="size"/> pixels.</summary>
    public static RasterImage Render(int size)
    {
        using var svg = SvgRasterizer.FromFile(SvgPath);
        return svg.Rasterize(size, size);
    }

    /// <summary>A Windows icon file holding the given PNGs (each square, at most 256 pixels a side).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        var output = new MemoryStream();
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)images.Count);
        output.Write(header);
        var offset = 6 + 16 * images.Count;
        Span<byte> entry = stackalloc byte[16];
        foreach (var (size, png) in images)
        {
            entry.Clear();
            // 256 is written as 0, the format's way of saying "256".
            entry[0] = (byte)(size % 256);
            entry[1] = (byte)(size % 256);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            output.Write(entry);
            offset += png.Length;
        }

        foreach (var (_, png) in images)
        {
            output.Write(png);
        }

        return output.ToArray();
    }

    /// <summary>A macOS icon file: typed PNG entries after an "icns" header, lengths big-endian and inclusive.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> images)
    {
        var output = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        "icns"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(8 + images.Sum(image => 8 + image.Png.Length)));
        output.Write(head);
        foreach (var (type, png) in images)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head);
            BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(8 + png.Length));
            output.Write(head);
            output.Write(png);
        }

        return output.ToArray();
    }

    /// <summary>
    /// Writes storyleaf.svg, storyleaf-SIZE.png for every theme size, storyleaf.ico and
    /// storyleaf.icns into <paramref name="folder"/>; returns 0, or 1 after saying what failed.
    /// </summary>
    public static int Export(string folder, TextWriter output)
    {
        try
        {
            Directory.CreateDirectory(folder);
            using var svg = SvgRasterizer.FromFile(SvgPath);
            var pngs = new Dictionary<int, byte[]>();
            byte[] Png(int size) => pngs.TryGetValue(size, out var png) ? png : pngs[size] = PngImage.Encode(svg.Rasterize(size, size), 9);

            File.Copy(SvgPath, Path.Combine(folder, "storyleaf.svg"), overwrite: true);
            foreach (var size in ThemeSizes)
            {
                File.WriteAllBytes(Path.Combine(folder, $"storyleaf-{size}.png"), Png(size));
            }

            File.WriteAllBytes(Path.Combine(folder, "storyleaf.ico"), Ico(IcoSizes.Select(size => (size, Png(size))).ToList()));
            File.WriteAllBytes(Path.Combine(folder, "storyleaf.icns"), Icns(IcnsEntries.Select(entry => (entry.Type, Png(entry.Size))).ToList()));
            output.WriteLine($"The icon in {ThemeSizes.Length} sizes, as .ico and as .icns, is in {folder}.");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageLoadException)
        {
            output.WriteLine($"Could not write the icons into '{folder}': {e.Message}");
            return 1;
        }
    }
}
