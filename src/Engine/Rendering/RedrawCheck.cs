using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Rendering;

/// <summary>
/// Tells a window whether a frame needs drawing at all. An idle screen (nothing moving,
/// typing, loading or changing hover) builds the same draw list frame after frame; drawing
/// it again would only burn the processor, so the window keeps its last picture. A frame is
/// drawn when its list gives a different picture from the one on screen, when the target
/// size changed, when a texture the screen uses has just arrived from the background, or
/// after <see cref="Invalidate"/> (the window was uncovered, resized or switched).
/// </summary>
public sealed class RedrawCheck
{
    // A copy of the picture on screen, in arrays of its own: the frame list it came from is
    // built again into the same objects next frame.
    private readonly DrawList shown = new(reused: true);
    private bool valid;
    private Point shownSize;

    /// <summary>Whether the next frame must draw whatever its list.</summary>
    public bool Invalid => !valid;

    /// <summary>Forgets the picture on screen, so the next frame draws.</summary>
    public void Invalidate() => valid = false;

    /// <summary>
    /// Whether the frame of <paramref name="list"/>, shown at <paramref name="size"/> (the
    /// window's pixels), must be drawn; <paramref name="texturesArrived"/> when a texture
    /// finished since the last drawing.
    /// </summary>
    public bool NeedsDraw(DrawList list, Point size, bool texturesArrived) =>
        texturesArrived || !valid || size != shownSize || !list.SamePicture(shown);

    /// <summary>Records what is on screen now.</summary>
    public void Drawn(DrawList list, Point size)
    {
        shown.CopyPicture(list);
        valid = true;
        shownSize = size;
    }
}
