using Storyleaf;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

/// <summary>Writes the game's version on the credits item's tag, so a player can say which one they play.</summary>
public sealed class VersionTag : Component
{
    public static string Text => $"Storyleaf {GameVersion.Number}";

    protected override void Awake()
    {
        if (GetComponent<TextLabel>() is { } label)
        {
            label.Text = Text;
        }
    }
}
