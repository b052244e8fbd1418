namespace Storyleaf.Engine.UI;

/// <summary>Something that shows a text which game code sets (a text label).</summary>
public interface ITextDisplay
{
    string Text { get; set; }
}
