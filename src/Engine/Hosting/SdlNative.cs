using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Logging;

namespace Storyleaf.Engine.Hosting;

/// <summary>
/// The few SDL calls MonoGame does not offer, made on the SDL library MonoGame itself loaded:
/// an event watch that sees every mouse event as SDL receives it (MonoGame only polls the
/// mouse, which loses a press and release inside one frame), the window's minimum size, and
/// the window's border, place and size and its display's bounds for full screen.
/// Everything here fails soft: without the library the host falls back to polling.
/// </summary>
internal static class SdlNative
{
    private const uint WindowEvent = 0x200;
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint MouseWheel = 0x403;
    private const byte LeftButton = 1;
    private const byte RightButton = 3;

    private static IntPtr library;
    private static AddEventWatchFn? addEventWatch;
    private static AddEventWatchFn? delEventWatch;
    private static SetWindowMinimumSizeFn? setWindowMinimumSize;
    private static SetWindowBorderedFn? setWindowBordered;
    private static SetWindowMinimumSizeFn? setWindowPosition;
    private static GetWindowPairFn? getWindowPosition;
    private static GetWindowPairFn? getWindowSize;
    private static GetWindowDisplayIndexFn? getWindowDisplayIndex;
    private static GetDisplayBoundsFn? getDisplayBounds;
    private static GetCurrentDisplayModeFn? getCurrentDisplayMode;
    private static CreateSurfaceFromFn? createSurfaceFrom;
    private static SetWindowIconFn? setWindowIcon;
    private static FreeSurfaceFn? freeSurface;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatchFn(EventFilter filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowMinimumSizeFn(IntPtr window, int width, int height);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowBorderedFn(IntPtr window, int bordered);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GetWindowPairFn(IntPtr window, out int first, out int second);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetWindowDisplayIndexFn(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetDisplayBoundsFn(int displayIndex, out SdlRect bounds);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetCurrentDisplayModeFn(int displayIndex, out SdlDisplayMode mode);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFromFn(IntPtr pixels, int width, int height, int depth, int pitch, uint red, uint green, uint blue, uint alpha);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowIconFn(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurfaceFn(IntPtr surface);

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlDisplayMode
    {
        public uint Format;
        public int W;
        public int H;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X;
        public int Y;
        public int W;
        public int H;
    }

    /// <summary>One mouse event in window pixels (top-left origin), as SDL reported it.</summary>
    public readonly record struct MouseEvent(uint Kind, int X, int Y, float Wheel, bool Secondary = false)
    {
        public bool IsMove => Kind == MouseMotion;

        public bool IsDown => Kind == MouseButtonDown;

        public bool IsUp => Kind == MouseButtonUp;

        public bool IsWheel => Kind == MouseWheel;
    }

    public static bool Load()
    {
        if (library != IntPtr.Zero)
        {
            return true;
        }

        var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        // Resolved as for MonoGame's own assembly, so this is the copy it already uses.
        if (!NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out library))
        {
            Log.Warning($"SDL library '{name}' not found; the mouse is polled instead.");
            return false;
        }

        addEventWatch = Function<AddEventWatchFn>("SDL_AddEventWatch");
        delEventWatch = Function<AddEventWatchFn>("SDL_DelEventWatch");
        setWindowMinimumSize = Function<SetWindowMinimumSizeFn>("SDL_SetWindowMinimumSize");
        setWindowBordered = Function<SetWindowBorderedFn>("SDL_SetWindowBordered");
        setWindowPosition = Function<SetWindowMinimumSizeFn>("SDL_SetWindowPosition");
        getWindowPosition = Function<GetWindowPairFn>("SDL_GetWindowPosition");
        getWindowSize = Function<GetWindowPairFn>("SDL_GetWindowSize");
        getWindowDisplayIndex = Function<GetWindowDisplayIndexFn>("SDL_GetWindowDisplayIndex");
        getDisplayBounds = Function<GetDisplayBoundsFn>("SDL_GetDisplayBounds");
        getCurrentDisplayMode = Function<GetCurrentDisplayModeFn>("SDL_GetCurrentDisplayMode");
        createSurfaceFrom = Function<CreateSurfaceFromFn>("SDL_CreateRGBSurfaceFrom");
        setWindowIcon = Function<SetWindowIconFn>("SDL_SetWindowIcon");
        freeSurface = Function<FreeSurfaceFn>("SDL_FreeSurface");
        return addEventWatch != null;
    }

    public static bool AddEventWatch(EventFilter filter)
    {
        if (!Load() || addEventWatch == null)
        {
            return false;
        }

        addEventWatch(filter, IntPtr.Zero);
        return true;
    }

    public static void DelEventWatch(EventFilter filter) => delEventWatch?.Invoke(filter, IntPtr.Zero);

    public static void SetWindowMinimumSize(IntPtr window, int width, int height)
    {
        if (window != IntPtr.Zero && Load())
        {
            setWindowMinimumSize?.Invoke(window, width, height);
        }
    }

    /// <summary>
    /// Gives the window its icon: <paramref name="rgba"/> holds straight (not premultiplied)
    /// red, green, blue, alpha bytes, row after row. SDL keeps its own copy. False when SDL refused.
    /// </summary>
    public static bool SetWindowIcon(IntPtr window, int width, int height, byte[] rgba)
    {
        if (window == IntPtr.Zero || !Load() || createSurfaceFrom == null || setWindowIcon == null || freeSurface == null)
        {
            return false;
        }

        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            // Byte order R, G, B, A read as a little-endian 32-bit pixel.
            var surface = createSurfaceFrom(pin.AddrOfPinnedObject(), width, height, 32, width * 4, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
            if (surface == IntPtr.Zero)
            {
                return false;
            }

            setWindowIcon(window, surface);
            freeSurface(surface);
            return true;
        }
        finally
        {
            pin.Free();
        }
    }

    public static void SetWindowBordered(IntPtr window, bool bordered)
    {
        if (window != IntPtr.Zero && Load())
        {
            setWindowBordered?.Invoke(window, bordered ? 1 : 0);
        }
    }

    public static void SetWindowPosition(IntPtr window, Point position)
    {
        if (window != IntPtr.Zero && Load())
        {
            setWindowPosition?.Invoke(window, position.X, position.Y);
        }
    }

    /// <summary>The window's top left on the desktop, or null when it cannot be asked.</summary>
    public static Point? WindowPosition(IntPtr window)
    {
        if (window == IntPtr.Zero || !Load() || getWindowPosition == null)
        {
            return null;
        }

        getWindowPosition(window, out var x, out var y);
        return new Point(x, y);
    }

    /// <summary>The window's size as SDL knows it (what the system last reported), or null.</summary>
    public static Point? WindowSize(IntPtr window)
    {
        if (window == IntPtr.Zero || !Load() || getWindowSize == null)
        {
            return null;
        }

        getWindowSize(window, out var width, out var height);
        return new Point(width, height);
    }

    /// <summary>The bounds on the desktop of the display the window is on, or null when they cannot be had.</summary>
    public static Rectangle? DisplayBounds(IntPtr window)
    {
        if (window == IntPtr.Zero || !Load() || getWindowDisplayIndex == null || getDisplayBounds == null)
        {
            return null;
        }

        var index = getWindowDisplayIndex(window);
        if (index < 0 || getDisplayBounds(index, out var rect) != 0 || rect.W <= 0 || rect.H <= 0)
        {
            return null;
        }

        return new Rectangle(rect.X, rect.Y, rect.W, rect.H);
    }

    /// <summary>The refresh rate in hertz of the display the window is on; null when it cannot be had or is unknown.</summary>
    public static int? RefreshRate(IntPtr window)
    {
        if (window == IntPtr.Zero || !Load() || getWindowDisplayIndex == null || getCurrentDisplayMode == null)
        {
            return null;
        }

        var index = getWindowDisplayIndex(window);
        if (index < 0 || getCurrentDisplayMode(index, out var mode) != 0 || mode.RefreshRate <= 0)
        {
            return null;
        }

        return mode.RefreshRate;
    }

    /// <summary>Whether an SDL_Event is about a window (shown, uncovered, resized, moved...).</summary>
    public static bool IsWindowEvent(IntPtr sdlEvent) => (uint)Marshal.ReadInt32(sdlEvent, 0) == WindowEvent;

    /// <summary>
    /// Reads a mouse event out of an SDL_Event (SDL 2 layout: type, timestamp, window id,
    /// mouse id, then the event's own fields); null for other events and for buttons other
    /// than the left (primary) and the right (secondary) one.
    /// </summary>
    public static MouseEvent? ReadMouse(IntPtr sdlEvent)
    {
        var kind = (uint)Marshal.ReadInt32(sdlEvent, 0);
        switch (kind)
        {
            case MouseMotion:
                return new MouseEvent(kind, Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24), 0f);
            case MouseButtonDown or MouseButtonUp:
                var button = Marshal.ReadByte(sdlEvent, 16);
                if (button != LeftButton && button != RightButton)
                {
                    return null;
                }

                return new MouseEvent(kind, Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24), 0f, button == RightButton);
            case MouseWheel:
                var steps = Marshal.ReadInt32(sdlEvent, 20);
                var flipped = Marshal.ReadInt32(sdlEvent, 24) == 1;
                return new MouseEvent(kind, 0, 0, flipped ? -steps : steps);
            default:
                return null;
        }
    }

    private static T? Function<T>(string name) where T : Delegate =>
        NativeLibrary.TryGetExport(library, name, out var address) ? Marshal.GetDelegateForFunctionPointer<T>(address) : null;
}
