using System.Globalization;
using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.UI;

/// <summary>Where lines sit across their box.</summary>
public enum HorizontalAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>Where the block of lines sits up and down its box.</summary>
public enum VerticalAlignment
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

/// <summary>How wide a piece of text is at one font and size.</summary>
public interface ITextMeasurer
{
    float Measure(string text);
}

/// <summary>What to lay out and where: sizes in the same units as the measurer's widths.</summary>
public readonly record struct TextLayoutOptions(
    float FontSize,
    Vector2 BoxSize,
    HorizontalAlignment Horizontal = HorizontalAlignment.Left,
    VerticalAlignment Vertical = VerticalAlignment.Top,
    bool Wrap = true,
    float LineSpacing = 1.25f);

/// <summary>
/// One laid-out line. <see cref="X"/> and <see cref="Top"/> place the line's box (y down from
/// the top of the text box); <see cref="DrawPosition"/> is where the font draws it, half
/// of the extra line spacing lower, so spacing falls evenly above and below the letters.
/// </summary>
public readonly record struct TextLine(string Text, float X, float Top, float Width, Vector2 DrawPosition);

/// <summary>Lines placed inside a text box.</summary>
public sealed record TextLayoutResult(IReadOnlyList<TextLine> Lines, float LineAdvance, float BlockHeight)
{
    public static readonly TextLayoutResult Empty = new(Array.Empty<TextLine>(), 0f, 0f);

    /// <summary>The widest line's width.</summary>
    public float Width => Lines.Count == 0 ? 0f : Lines.Max(l => l.Width);
}

/// <summary>
/// Breaks text into lines and places them in a box, by pure arithmetic over a measurer, so
/// wrapping and alignment can be checked without a graphics device. Lines break at spaces
/// and at "\n"; a word wider than the box breaks between letters. Each line takes
/// <c>FontSize × LineSpacing</c> of height: the font's own line height is only its size, and
/// letters such as "ș" reach below it.
/// </summary>
public static class TextLayout
{
    public static TextLayoutResult Layout(string text, ITextMeasurer measurer, TextLayoutOptions options)
    {
        if (string.IsNullOrEmpty(text) || options.FontSize <= 0f)
        {
            return TextLayoutResult.Empty;
        }

        var strings = options.Wrap ? Wrap(text, measurer, options.BoxSize.X) : text.Replace("\r\n", "\n").Split('\n').ToList();
        var advance = options.FontSize * Math.Max(options.LineSpacing, 0f);
        var block = advance * strings.Count;
        var top = options.Vertical switch
        {
            VerticalAlignment.Middle => (options.BoxSize.Y - block) / 2f,
            VerticalAlignment.Bottom => options.BoxSize.Y - block,
            _ => 0f,
        };

        var lines = new List<TextLine>(strings.Count);
        for (var i = 0; i < strings.Count; i++)
        {
            var line = strings[i];
            var width = line.Length == 0 ? 0f : measurer.Measure(line.TrimEnd());
            var x = options.Horizontal switch
            {
                HorizontalAlignment.Center => (options.BoxSize.X - width) / 2f,
                HorizontalAlignment.Right => options.BoxSize.X - width,
                _ => 0f,
            };
            var lineTop = top + (i * advance);
            lines.Add(new TextLine(line, x, lineTop, width, new Vector2(x, lineTop + ((advance - options.FontSize) / 2f))));
        }

        return new TextLayoutResult(lines, advance, block);
    }

    /// <summary>The text broken into lines no wider than <paramref name="maxWidth"/> where spaces allow.</summary>
    public static List<string> Wrap(string text, ITextMeasurer measurer, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            WrapParagraph(paragraph, measurer, maxWidth, lines);
        }

        return lines;
    }

    private static void WrapParagraph(string paragraph, ITextMeasurer measurer, float maxWidth, List<string> lines)
    {
        var words = paragraph.Split(' ');
        var current = string.Empty;
        var started = false;
        foreach (var word in words)
        {
            var candidate = started ? current + " " + word : word;
            if (!started || Fits(candidate, measurer, maxWidth))
            {
                current = candidate;
                started = true;
            }
            else
            {
                lines.Add(current);
                current = word;
            }

            // A word wider than the line on its own breaks between letters.
            while (current.Length > 1 && !Fits(current, measurer, maxWidth))
            {
                var cut = LongestFittingPrefix(current, measurer, maxWidth);
                lines.Add(current[..cut]);
                current = current[cut..];
            }
        }

        lines.Add(current);
    }

    private static bool Fits(string text, ITextMeasurer measurer, float maxWidth) =>
        measurer.Measure(text.TrimEnd()) <= maxWidth + 0.01f;

    /// <summary>The length of the longest start that fits, at least one letter, never inside a letter's marks.</summary>
    private static int LongestFittingPrefix(string word, ITextMeasurer measurer, float maxWidth)
    {
        var starts = StringInfo.ParseCombiningCharacters(word);
        var best = starts.Length > 1 ? starts[1] : word.Length;
        for (var i = 2; i <= starts.Length; i++)
        {
            var end = i < starts.Length ? starts[i] : word.Length;
            if (!Fits(word[..end], measurer, maxWidth))
            {
                break;
            }

            best = end;
        }

        return best == word.Length && starts.Length > 1 ? starts[^1] : best;
    }
}
