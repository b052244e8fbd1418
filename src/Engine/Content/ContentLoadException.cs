namespace Storyleaf.Engine.Content;

/// <summary>A content file that cannot be used as written; the message names the file and line.</summary>
public sealed class ContentLoadException : Exception
{
    public ContentLoadException(string file, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    /// <summary>The content path or file name of the file.</summary>
    public string File { get; }

    /// <summary>The 1-based line of the problem, or 0 when it concerns the whole file.</summary>
    public int Line { get; }

    public string Problem { get; }
}
