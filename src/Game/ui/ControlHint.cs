using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

/// <summary>
/// A small glyph beside a control that says which key or gamepad button does the same: a key
/// cap while the player uses the keyboard, the pad's button while they use a gamepad, nothing
/// for the mouse (the control itself is plain to see then).
/// </summary>
public sealed class ControlHint : Component
{
    public Image? image;

    public Sprite? keyboard;

    public Sprite? gamepad;

    /// <summary>The glyph shown for a device, null for none.</summary>
    public Sprite? For(InputDevice device) => device switch
    {
        InputDevice.Keyboard => keyboard,
        InputDevice.Gamepad => gamepad,
        _ => null,
    };

    protected override void Start()
    {
        image ??= GetComponent<Image>();
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (image == null || GameLoop.Current is not { } loop)
        {
            return;
        }

        var sprite = For(InputSystem.For(loop)?.LastDevice ?? InputDevice.Mouse);
        image.Enabled = sprite != null;
        if (sprite != null)
        {
            image.sprite = sprite;
        }
    }
}
