using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Storyleaf.Engine.Logging;

namespace Storyleaf.Engine.Hosting;

/// <summary>
/// The graphics device binds every OpenGL function it uses to a delegate of its own type, on
/// the main thread, while the window waits for it; the first binding of each type costs the
/// runtime a type load and its calling glue. Making one delegate of each of those types on a
/// worker first leaves the device only the cheap part. No delegate made here is ever called.
/// </summary>
public static class GlBindingWarmup
{
    /// <summary>The OpenGL binding class of the graphics library, looked up by its name.</summary>
    public const string BindingClass = "MonoGame.OpenGL.GL";

    /// <summary>Starts the warm-up on a worker; a library without that class is simply left alone.</summary>
    public static Task Start() => Task.Run(() => Warm());

    /// <summary>Makes one delegate of every function type of the binding class; how many it made.</summary>
    public static int Warm()
    {
        try
        {
            if (typeof(GraphicsDevice).Assembly.GetType(BindingClass) is not { } binding)
            {
                return 0;
            }

            // Never called, so any address that is not null serves.
            var nowhere = new IntPtr(1);
            var made = 0;
            foreach (var type in binding.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!typeof(Delegate).IsAssignableFrom(type) || type.ContainsGenericParameters)
                {
                    continue;
                }

                _ = Marshal.GetDelegateForFunctionPointer(nowhere, type);
                made++;
            }

            return made;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: the device binds its functions itself all the same.
            Log.Info($"The graphics bindings were not warmed up: {e.Message}");
            return 0;
        }
    }
}
