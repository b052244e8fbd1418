/*
 * Checks when Esc passes a tap on to the object a close-up names as its target. The test builds a
 * target that counts taps, a close-up that may be hidden and, in one case, an open hint, then
 * presses and releases the key over separate frames.
 */
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Input;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.RoomPlay;

/// <summary>Esc on an open close-up: the same as a tap beside it.</summary>
public sealed class EscapeClosesTests : IDisposable
{
    private readonly RoomWorld room = new();

    public void Dispose()
    {
        // The input queue is static, so leftover events would reach the next test.
        InputQueue.Clear();
        room.Dispose();
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]   // the close-up is not shown
    [InlineData(true, true, 0)]     // the hint card takes Esc first
    public void Esc_ShouldTapTheBackdropOnlyWhileItShowsAndNoHintIsOpen(bool shown, bool hint, int taps)
    {
        room.Enter();
        PlayInput.Attach(room.Loop);
        var safe = room.Add("Safe");
        var counter = safe.AddComponent<TapCounter>();
        var closeUp = room.Add("CloseUp");
        closeUp.AddComponent(new EscapeClosesBehaviour { target = safe });
        closeUp.SetActive(shown);
        if (hint)
        {
            room.Add("Hint").AddComponent<HintBehaviour>();
        }

        // Lets the behaviours start before the key goes down.
        room.Frames(1);
        InputQueue.KeyDown(Keys.Escape);
        room.Frames(1);
        InputQueue.KeyUp(Keys.Escape);
        room.Frames(1);

        Assert.Equal(taps, counter.Taps);
    }

    private sealed class TapCounter : Storyleaf.Engine.Scenes.Component, IMouseUpAsButtonHandler
    {
        public int Taps { get; private set; }

        public void OnMouseUpAsButton() => Taps++;
    }
}
