using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Storyleaf.Engine.Yaml;

/// <summary>
/// The YAML reader's events, passed on while remembering where it was: the reader raises some
/// errors without a position (an unclosed bracket, for one), and a reader of content must still
/// name a line. Every content reader parses through this one.
/// </summary>
internal sealed class TrackingParser : IParser
{
    private readonly IParser inner;
    private readonly Stack<(bool Flow, int Line)> open = new();
    private readonly int maxDepth;
    private int depth;

    /// <param name="maxDepth">Nesting deeper than this stops the reading with a <see cref="NestingTooDeepException"/>.</param>
    public TrackingParser(string text, int maxDepth = int.MaxValue)
    {
        inner = new Parser(new StringReader(text));
        this.maxDepth = maxDepth;
    }

    /// <summary>The line where the last event read starts (0 before the first).</summary>
    public int StartLine { get; private set; }

    /// <summary>The line where the last event read ends (1 before the first).</summary>
    public int EndLine { get; private set; } = 1;

    /// <summary>The line of the innermost '[' or '{' that is still open.</summary>
    public int? OpenFlowLine => open.Where(o => o.Flow).Select(o => (int?)o.Line).FirstOrDefault();

    public ParsingEvent? Current => inner.Current;

    public bool MoveNext()
    {
        if (!inner.MoveNext() || inner.Current is not { } current)
        {
            return false;
        }

        StartLine = (int)current.Start.Line;
        EndLine = (int)current.End.Line;
        switch (current)
        {
            case SequenceStart sequence:
                open.Push((sequence.Style == SequenceStyle.Flow, StartLine));
                break;
            case MappingStart mapping:
                open.Push((mapping.Style == MappingStyle.Flow, StartLine));
                break;
            case SequenceEnd or MappingEnd when open.Count > 0:
                open.Pop();
                break;
        }

        depth += current.NestingIncrease;
        if (depth > maxDepth)
        {
            throw new NestingTooDeepException(Math.Max(1, StartLine));
        }

        return true;
    }
}

/// <summary>A file nested deeper than its reader allows, at the line where it went too deep.</summary>
internal sealed class NestingTooDeepException(int line) : Exception
{
    public int Line { get; } = line;
}
