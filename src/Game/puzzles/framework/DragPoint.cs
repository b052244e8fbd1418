using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;

/// <summary>
/// The pointer in the world for a drag: a piece remembers its screen point (and so its depth)
/// at the press and follows the pointer at that depth, through the main camera, so it stays
/// under the pointer whatever the window's size and shape.
/// </summary>
public static class DragPoint
{
    public static Vector3 ToScreen(Vector3 world) => Camera.Main?.WorldToScreenPoint(world) ?? world;

    public static Vector3 PointerInWorld(float depth)
    {
        var screen = new Vector3(Pointer.ScreenPosition, depth);
        return Camera.Main?.ScreenToWorldPoint(screen) ?? screen;
    }
}
