namespace Storyleaf.Engine.Graphics.Assets;

/// <summary>How a drawing is placed into a pixel size whose shape differs from its own.</summary>
public enum SvgFit
{
    /// <summary>Scale evenly until the drawing just fits, centred; the margins stay transparent.</summary>
    Contain,

    /// <summary>Scale width and height separately so the drawing covers the whole image.</summary>
    Stretch,
}
