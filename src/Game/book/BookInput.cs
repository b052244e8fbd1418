using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Keyboard = Storyleaf.Engine.Input.Keyboard;

/// <summary>
/// Keys and the wheel for the book: the arrow keys and the wheel turn one leaf (through the
/// same automatic flips as the arrow buttons), Enter opens the chapter of the open spread.
/// None of them acts while a link's note lies over the book. Once the player shows the
/// keyboard's focus with Tab, the arrows and Enter move and use the focus instead.
/// </summary>
public sealed class BookInput : Component, IOwnsArrowKeys
{
    public BookBehaviour? book;
    public AutoFlip? autoFlip;

    protected override void Update()
    {
        if (LinkNote.IsShownNow)
        {
            return;
        }

        if (Keyboard.WasPressed(Keys.Right) || Keyboard.WasPressed(Keys.PageDown) || Pointer.WheelDelta < 0f)
        {
            autoFlip?.FlipRight();
        }
        else if (Keyboard.WasPressed(Keys.Left) || Keyboard.WasPressed(Keys.PageUp) || Pointer.WheelDelta > 0f)
        {
            autoFlip?.FlipLeft();
        }

        if (Keyboard.WasPressed(Keys.Enter))
        {
            book?.OpenChapterScene();
        }
    }
}
