using System.Globalization;
using System.Runtime.InteropServices;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Rendering;

namespace Storyleaf.Engine.Hosting;

/// <summary>
/// For the memory benchmark: one line of where the process's memory is, in megabytes. The
/// resident total and its anonymous part come from the system; the rest is what the game
/// itself holds (managed heap, pictures as pixels and as textures, sounds, glyph atlases) and
/// what the C heap has in use and free.
/// </summary>
public static class MemoryReport
{
    /// <summary>"MEMORY rss .. anon .. managed .. committed .. pixels .. textures .. sounds .. glyphs .. cheap .. cfree .. allocated .."</summary>
    public static string Line(SpriteTextures? textures) => Line(textures?.Bytes ?? 0);

    /// <inheritdoc cref="Line(SpriteTextures?)"/>
    public static string Line(long textureBytes)
    {
        var (rss, anon) = Resident();
        var gc = GC.GetGCMemoryInfo();
        var (used, free) = CHeap();
        return string.Create(CultureInfo.InvariantCulture,
            $"MEMORY rss {rss:0} anon {anon:0} managed {Mb(gc.HeapSizeBytes):0} committed {Mb(gc.TotalCommittedBytes):0} pixels {Mb(RenderingContent.Pixels.Statistics.MemoryBytes):0} textures {Mb(textureBytes):0} sounds {Mb(AudioLibrary.HeldBytes):0} glyphs {Mb(TextFonts.AtlasBytes):0} cheap {Mb(used):0} cfree {Mb(free):0} allocated {Mb(GC.GetTotalAllocatedBytes()):0}");
    }

    private static double Mb(long bytes) => bytes / 1048576.0;

    private static (double Rss, double Anon) Resident()
    {
        double rss = 0, anon = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = Kb(line) / 1024.0;
                }
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                {
                    anon = Kb(line) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return (rss, anon);

        static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    private static (long Used, long Free) CHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (0, 0);
        }

        try
        {
            var info = mallinfo2();
            // Arena bytes in use and free, plus what is mapped on its own (large blocks).
            return ((long)(info.Uordblks + info.Hblkhd), (long)info.Fordblks);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (0, 0);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena;
        public nuint Ordblks;
        public nuint Smblks;
        public nuint Hblks;
        public nuint Hblkhd;
        public nuint Usmblks;
        public nuint Fsmblks;
        public nuint Uordblks;
        public nuint Fordblks;
        public nuint Keepcost;
    }

    [DllImport("libc")]
    private static extern MallInfo2 mallinfo2();
}
