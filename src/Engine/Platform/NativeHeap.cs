using System.Runtime.InteropServices;

namespace Storyleaf.Engine.Platform;

/// <summary>
/// The C library's heap, where the graphics driver keeps its textures and buffers. By default
/// glibc gives each of the driver's many threads a heap arena of its own and keeps what was
/// freed in them; two arenas and a trim after a scene change give that memory back.
/// Does nothing where there is no glibc.
/// </summary>
public static class NativeHeap
{
    /// <summary>Blocks from this size up are mapped on their own and unmapped when freed.</summary>
    public const int LargeBlockBytes = 256 * 1024;

    private const int MmapThreshold = -3;
    private const int ArenaMaximum = -8;
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>At most two arenas for threads made from now on; call before the window is made.</summary>
    public static void LimitArenas() => Call(() => mallopt(ArenaMaximum, 2));

    /// <summary>
    /// <see cref="LimitArenas"/>, and large blocks (a picture's texture, a decoder's buffers)
    /// given back to the system the moment they are freed. Left to itself glibc raises that
    /// threshold each time such a block is freed, until textures of a scene gone sit in the
    /// arenas as free memory no trim can reach between the blocks still used. Call first
    /// thing, before other threads start.
    /// </summary>
    public static void Tune()
    {
        LimitArenas();
        Call(() => mallopt(MmapThreshold, LargeBlockBytes));
    }

    /// <summary>Hands memory freed at the heap's ends and in its free pages back to the system.</summary>
    public static void Trim() => Call(() => malloc_trim(0));

    private static void Call(Func<int> call)
    {
        if (unavailable)
        {
            return;
        }

        try
        {
            _ = call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int parameter, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
