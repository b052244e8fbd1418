using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;

/// <summary>A key of the safe's keypad: a press enters its character on the display.</summary>
public sealed class SafeBoxSymbolPress : Component, IMouseDownHandler
{
    public char codeCharacter;

    public SoundManager? soundManager;

    /// <summary>The display: the first child of this key's parent's parent that carries one; null when there is none.</summary>
    public SafeBoxSetSymbol? FindSafeBoxSetSymbol() =>
        SceneObject.Parent?.Parent?.Children.Select(c => c.GetComponent<SafeBoxSetSymbol>()).FirstOrDefault(d => d != null);

    public void OnMouseDown()
    {
        var display = FindSafeBoxSetSymbol();
        if (display == null)
        {
            return;
        }

        display.SetNextSymbol(SceneObject, codeCharacter);
        soundManager?.PlaySound();
    }
}
