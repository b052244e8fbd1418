using Storyleaf.Engine.UI;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI.Controls;

namespace Storyleaf.Engine.Tests.UI.Controls;

/// <summary>A text stand-in that only keeps what it was told to show.</summary>
public sealed class FakeText : Component, ITextDisplay
{
    public string text = string.Empty;

    public string Text
    {
        get => text;
        set => text = value;
    }
}
