using System.Globalization;
using System.Text;
using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Storage;

namespace Storyleaf.Engine.Rendering;

/// <summary>
/// The pictures a start scene's first frame showed, with their texture sizes, kept beside the
/// picture cache: the next start decodes them at once, long before the scene that names them
/// is loaded, and the window makes their textures while it waits for that scene. The list is
/// only a head start: the first frame still asks for exactly what it shows, so a stale or
/// broken list costs a little work and never changes a pixel.
/// </summary>
public static class FirstFramePictures
{
    /// <summary>Lists longer than this are not a first frame's; such a file is ignored.</summary>
    public const int MaxPictures = 256;

    /// <summary>The list's file for a start scene, beside the cache's pictures; null when the cache keeps no files.</summary>
    public static string? FileFor(SpriteCache pixels, string scene) =>
        pixels.DiskFolder is { } folder ? Path.Combine(folder, $"first-frame-{scene}.txt") : null;

    /// <summary>The pictures listed in the file, one "width height path" a line; empty when there is none or it is damaged.</summary>
    public static List<(string ContentPath, int Width, int Height)> Read(string? file)
    {
        var pictures = new List<(string, int, int)>();
        if (file == null || !File.Exists(file))
        {
            return pictures;
        }

        try
        {
            foreach (var line in File.ReadLines(file))
            {
                var first = line.IndexOf(' ');
                var second = first < 0 ? -1 : line.IndexOf(' ', first + 1);
                if (second < 0
                    || !int.TryParse(line.AsSpan(0, first), NumberStyles.None, CultureInfo.InvariantCulture, out var width)
                    || !int.TryParse(line.AsSpan(first + 1, second - first - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var height)
                    || width <= 0 || height <= 0 || width > SpriteCache.MaxSide || height > SpriteCache.MaxSide
                    || second + 1 >= line.Length || pictures.Count == MaxPictures)
                {
                    pictures.Clear();
                    return pictures;
                }

                pictures.Add((line[(second + 1)..], width, height));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            pictures.Clear();
        }

        return pictures;
    }

    /// <summary>Writes the list when it differs from <paramref name="before"/> (what the start read); never throws.</summary>
    public static void Write(string? file, IReadOnlyList<(string ContentPath, int Width, int Height)> pictures, IReadOnlyList<(string ContentPath, int Width, int Height)>? before = null)
    {
        if (file == null || pictures.Count == 0 || pictures.Count > MaxPictures || Same(pictures, before))
        {
            return;
        }

        var text = new StringBuilder();
        foreach (var (path, width, height) in pictures)
        {
            text.Append(width.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(height.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(path).Append('\n');
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            AtomicFile.WriteAllBytes(file, Encoding.UTF8.GetBytes(text.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The first frame's pictures could not be noted in '{file}': {e.Message}");
        }
    }

    private static bool Same(IReadOnlyList<(string, int, int)> a, IReadOnlyList<(string, int, int)>? b)
    {
        if (b == null || a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }

        return true;
    }
}
