namespace Storyleaf.Engine.Rendering;

/// <summary>The size of the drawing surface in pixels; set by the host (1920 × 1080 when headless).</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1920;

    public static int Height { get; private set; } = 1080;

    /// <summary>Raised after the size changed.</summary>
    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}
