using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;

/// <summary>One symbol on a cipher wheel's drum: a tap on it (the front one) turns its wheel by one symbol.</summary>
public sealed class CipherSymbolPress : Component, IMouseUpAsButtonHandler
{
    public char codeCharacter;

    /// <summary>The click of the drum; it sounds even when the wheel is still turning and the tap is lost.</summary>
    public SoundManager? soundManager;

    public char GetCodeCharacter() => codeCharacter;

    public void OnMouseUpAsButton()
    {
        soundManager?.PlaySound();
        SceneObject.Parent?.GetComponent<OneCipherRootObject>()?.SetNextSymbol(1, true);
    }
}
