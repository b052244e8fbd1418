using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Keyboard = Storyleaf.Engine.Input.Keyboard;

/// <summary>
/// Esc closes a close-up (a lock, a keypad) the way a tap beside it does: while this object is
/// shown, Esc taps <see cref="target"/> (this object when not set). An open hint card takes the
/// key first.
/// </summary>
public sealed class EscapeClosesBehaviour : Component
{
    public SceneObject? target;

    protected override void Update()
    {
        if (!Keyboard.WasPressed(Keys.Escape) || Objects.FindComponent<HintBehaviour>() != null)
        {
            return;
        }

        var tapped = target ?? SceneObject;
        foreach (var handler in tapped.GetComponents<IMouseUpAsButtonHandler>())
        {
            handler.OnMouseUpAsButton();
        }
    }
}
