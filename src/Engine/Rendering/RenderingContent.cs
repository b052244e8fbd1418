using Microsoft.Xna.Framework;
using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Rendering;

/// <summary>
/// Ties drawing to the rest of the engine: lets scene files name sprites by content path,
/// holds the shared <see cref="SpriteCache"/>, and draws a scene's sprites in the background
/// when it loads, at the sizes the screen will want, so the frame loop finds them ready.
/// Hosts call <see cref="Register"/>; tools and tests that load scene files call it too.
/// </summary>
public static class RenderingContent
{
    private static readonly object Gate = new();
    private static SpriteCache? pixels;
    private static bool registered;

    /// <summary>Where sprite pixels come from; made on first use with the default options.</summary>
    public static SpriteCache Pixels
    {
        get
        {
            lock (Gate)
            {
                return pixels ??= new SpriteCache();
            }
        }

        set
        {
            lock (Gate)
            {
                pixels = value;
            }
        }
    }

    /// <summary>Lets scene files set Sprite fields from content paths; safe to call more than once.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (registered)
            {
                return;
            }

            registered = true;
        }

        ContentLoaders.Register<Sprite>(Sprite.Load);
    }

    /// <summary>
    /// The sprites the loop's scenes can show (inactive objects included) with the pixel
    /// sizes the screen needs for them now.
    /// </summary>
    public static List<(string ContentPath, int Width, int Height)> SpritesToPrewarm(GameLoop loop)
    {
        var list = DrawListBuilder.Build(loop, includeInactive: true);
        return list.SpriteSizes()
            .Select(pair => (pair.Key.ContentPath, TextureSizePolicy.Limit(pair.Value)))
            .Select(pair => (pair.ContentPath, pair.Item2.X, pair.Item2.Y))
            .ToList();
    }

    /// <summary>Draws the sprites of the loop's scenes on background threads; the task ends when all are in memory.</summary>
    public static Task Prewarm(GameLoop loop) => Prewarm(loop, _ => true);

    /// <summary>
    /// After a scene change: lets go of pixels (and, given <paramref name="onScreen"/>, textures)
    /// only the scenes that are gone could show, then draws the new ones' sprites as
    /// <see cref="Prewarm(GameLoop)"/> does, but not those already on screen at a size that fits.
    /// </summary>
    public static Task PrewarmReplacing(GameLoop loop, SpriteTextures? onScreen) =>
        PrewarmReplacing(loop, onScreen == null ? null : (path, size) => onScreen.Holds(path, size), onScreen == null ? null : onScreen.ReleaseAllBut);

    /// <inheritdoc cref="PrewarmReplacing(GameLoop, SpriteTextures?)"/>
    public static Task PrewarmReplacing(GameLoop loop, Func<string, Point, bool>? alreadyOnScreen = null, Func<IReadOnlySet<string>, int>? releaseOthers = null)
    {
        if (ListSprites(loop) is not { } sprites)
        {
            return Task.CompletedTask;
        }

        releaseOthers?.Invoke(sprites.Select(s => s.ContentPath).ToHashSet(StringComparer.Ordinal));
        // A picture already shown at a size that still fits stays a texture; drawing it again would only be a copy.
        if (alreadyOnScreen != null)
        {
            sprites.RemoveAll(s => alreadyOnScreen(s.ContentPath, new Point(s.Width, s.Height)));
        }

        Pixels.Retain(sprites);
        return sprites.Count == 0 ? Task.CompletedTask : Pixels.Prewarm(sprites);
    }

    /// <summary>
    /// As <see cref="Prewarm(GameLoop)"/>, but not the sprites already on screen at a size that
    /// fits (<paramref name="alreadyOnScreen"/>): their texture has the pixels, and a second copy
    /// in memory would only take room. For the rest of a scene once its first frame is shown.
    /// </summary>
    public static Task PrewarmNotShown(GameLoop loop, Func<string, Point, bool> alreadyOnScreen)
    {
        ArgumentNullException.ThrowIfNull(alreadyOnScreen);
        if (ListSprites(loop) is not { } sprites)
        {
            return Task.CompletedTask;
        }

        sprites.RemoveAll(s => alreadyOnScreen(s.ContentPath, new Point(s.Width, s.Height)));
        return sprites.Count == 0 ? Task.CompletedTask : Pixels.Prewarm(sprites);
    }

    /// <summary>
    /// As <see cref="Prewarm(GameLoop)"/>, for only the sprites whose content path passes: for
    /// hidden objects added after the scene loaded, which will be shown in the middle of play.
    /// </summary>
    public static Task Prewarm(GameLoop loop, Func<string, bool> which)
    {
        if (ListSprites(loop) is not { } sprites)
        {
            return Task.CompletedTask;
        }

        sprites.RemoveAll(s => !which(s.ContentPath));
        return sprites.Count == 0 ? Task.CompletedTask : Pixels.Prewarm(sprites);
    }

    /// <summary>The loop's sprites (<see cref="SpritesToPrewarm"/>), or null after logging why they cannot be listed.</summary>
    private static List<(string ContentPath, int Width, int Height)>? ListSprites(GameLoop loop)
    {
        try
        {
            return SpritesToPrewarm(loop);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Could not list the sprites of scene '{loop.ActiveScene.Name}': {e.Message}");
            return null;
        }
    }

    /// <summary>A colour with its red, green and blue multiplied by its alpha, as the blend state wants.</summary>
    public static Color Premultiply(Color straight) =>
        new((byte)((straight.R * straight.A + 127) / 255), (byte)((straight.G * straight.A + 127) / 255), (byte)((straight.B * straight.A + 127) / 255), straight.A);

    /// <summary>Two colours multiplied channel by channel.</summary>
    public static Color Multiply(Color a, Color b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));
}
