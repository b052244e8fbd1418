using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Logging;

namespace Storyleaf.Engine.Hosting;

/// <summary>
/// The few SDL calls MonoGame does not offer, made on the SDL library MonoGame itself loaded:
/// an event watch that sees every mouse event as SDL receives it (MonoGame only polls the
/// mouse, which loses a press and release inside one frame), and the window's minimum size.
/// Everything here fails soft: without the library the host falls back to polling.
/// </summary>
internal static class SdlNative
{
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

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatchFn(EventFilter filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowMinimumSizeFn(IntPtr window, int width, int height);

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
