namespace Storyleaf.Engine.Graphics.Assets;

/// <summary>
/// A picture file that cannot be turned into pixels: unreadable, not an SVG or PNG, or
/// broken inside. The message starts with the file name so the log points at the culprit.
/// </summary>
public sealed class ImageLoadException : Exception
{
    public ImageLoadException(string source, string problem, Exception? inner = null)
        : base($"{source}: {problem}", inner)
    {
        Source = source;
        Problem = problem;
    }

    /// <summary>The file path, content path or other name of what was being loaded.</summary>
    public new string Source { get; }

    public string Problem { get; }
}
