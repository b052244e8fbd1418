/*
 * Checks how the heartbeat monitor and the combination lock respond to pointer and key input in
 * the hospital scenes. The monitor test opens and closes the close-up twice and measures its dots
 * in pixels. The lock tests share OpenTheLock, which must run first because it enters the scene
 * and yields the dial, and AroundDial, which turns an angle into a screen point for the drags.
 * Frames are run between input events so that the press, the moves and the release are handled in
 * turn.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

/// <summary>The hospital's puzzles answer a real pointer: the monitor's close-up, the lock's dial, the X-ray's corner.</summary>
public sealed class ShippedPuzzleFeelTests : IDisposable
{
    private readonly ShippedPuzzleRoom room = new();

    public void Dispose() => room.Dispose();

    private static float PixelsPerUnit => 720f / (2f * Camera.Main!.orthographicSize);

    [Fact]
    public void BeepysDots_ShouldOnlyBeGrabbedCloseUp_AndThereBeAtLeast32PixelsLarge()
    {
        room.Enter("Ward");
        var point = room.Find("/Monitor/Display/PulsePoints/WardPulsePoint2");
        // Taken before the close-up opens, so this screen point can be used again to open it and
        // to check that it has shut.
        var roomPlace = ShippedPuzzleRoom.ToScreen(new Vector2(point.Transform.Position.X, point.Transform.Position.Y));
        Assert.Equal("ScreenSpot", room.HitAt(roomPlace)?.Name);

        room.TapAt(roomPlace);
        room.Seconds(0.4f);

        var closeUp = room.Find("/Monitor/ScreenSpot").GetComponent<PuzzleCloseUp>()!;
        Assert.True(closeUp.IsOpen);
        foreach (var dot in room.Find("/Monitor/Display/PulsePoints").Children.Concat(room.Find("/Monitor/Display/RespirationPoints").Children))
        {
            var grab = dot.GetComponent<CircleCollider2D>()!.Bounds.Size.X * PixelsPerUnit;
            // The line's width is in local units, so the object's full scale is needed to get the
            // drawn size.
            var drawn = dot.GetComponent<PolylineRenderer>()!.width * dot.Transform.LossyScale.X * PixelsPerUnit;
            Assert.True(grab >= 32f && drawn >= 32f, $"{dot.Name} is {drawn:0} px drawn, {grab:0} px to grab");
            var centre = ShippedPuzzleRoom.ToScreen(dot.GetComponent<CircleCollider2D>()!.Bounds.Center);
            Assert.Equal(dot.Name, room.HitAt(centre)?.Name);
        }

        // A slow drag moves it; a tap beside the screen, or Esc, closes the close-up.
        var before = point.Transform.LocalPosition.Y;
        room.DragBy(point.Path, new Vector2(0f, 1.5f), frames: 40);
        Assert.True(point.Transform.LocalPosition.Y > before + 0.2f);
        room.TapAt(ShippedPuzzleRoom.ToScreen(new Vector2(-9f, 4f)));
        room.Seconds(0.3f);
        Assert.False(closeUp.IsOpen);
        Assert.Equal("ScreenSpot", room.HitAt(roomPlace)?.Name);

        room.TapAt(roomPlace);
        room.Seconds(0.4f);
        Assert.True(closeUp.IsOpen);
        room.Key(Keys.Escape);
        room.Seconds(0.3f);
        Assert.False(closeUp.IsOpen);
        // Opening and closing twice must not leave the display enlarged or shrunk.
        Assert.Equal(1.3f, room.Find("/Monitor/Display").Transform.LossyScale.X, 3);
    }

    private CombinationLockRotation OpenTheLock()
    {
        room.Enter("NurseStation");
        room.Tap("/Toolbox/ClosedSpot");
        room.Seconds(0.5f);
        return room.Find("/Toolbox/Dial").GetComponent<CombinationLockRotation>()!;
    }

    /// <summary>The screen point at an angle (degrees, anticlockwise from the right) and radius around the dial.</summary>
    private static Vector2 AroundDial(CombinationLockRotation dial, float degrees, float radius = 2f)
    {
        // Angle 0 lies to the right of the centre and 90 above it, so 90 with radius 2 gives the
        // centre plus (0, 2).
        var c = dial.Transform.Position;
        var r = MathHelper.ToRadians(degrees);
        return ShippedPuzzleRoom.ToScreen(new Vector2(c.X + (radius * MathF.Cos(r)), c.Y + (radius * MathF.Sin(r))));
    }

    /// <summary>
    /// Sweeps in equal steps, one per frame: 50 degrees over 20 frames moves 2.5 degrees each time.
    /// The wait after the release lets the dial settle on a digit.
    /// </summary>
    private void TurnDial(CombinationLockRotation dial, float from, float by, int frames)
    {
        InputQueue.PointerMove(AroundDial(dial, from));
        InputQueue.PointerDown(AroundDial(dial, from));
        room.Frames(1);
        for (var i = 1; i <= frames; i++)
        {
            InputQueue.PointerMove(AroundDial(dial, from + (by * i / frames)));
            room.Frames(1);
        }

        InputQueue.PointerUp(AroundDial(dial, from + by));
        room.Seconds(0.4f);
    }

    /// <summary>
    /// Digits are 36 degrees apart. Larger turns settle on the nearest one: 50 gives 36, 70 gives
    /// 72 and -100 gives -108. Plain rounding would send 8, -5 and 17.9 back to 0, yet they must go
    /// on one digit in their direction.
    /// </summary>
    [Theory]
    [InlineData(8f, 40, 36f)]      // a slow, small turn goes on to the next digit
    [InlineData(-5f, 30, -36f)]
    [InlineData(2f, 10, 0f)]       // a wobble of the finger is no turn
    [InlineData(50f, 20, 36f)]
    [InlineData(70f, 20, 72f)]
    [InlineData(-100f, 25, -108f)]
    [InlineData(17.9f, 60, 36f)]
    public void TheDial_ShouldTurnForSmallDragsAndAlwaysRestExactlyOnADigit(float turn, int frames, float restsAt)
    {
        var dial = OpenTheLock();
        var ticks = dial.tickSound!.GetComponent<SoundSource>()!;

        TurnDial(dial, 30f, turn, frames);

        Assert.Equal(restsAt, dial.Transform.Rotation, 3);
        // One tick for each digit passed, whichever the direction: -108 gives three.
        Assert.Equal((int)Math.Abs(Math.Round(restsAt / 36f)), ticks.PlayCount);
        // The remainder of a negative number is negative in C#, so 10 is added before the second
        // remainder. At -108, -3 becomes 7 and the index is 3; at 36, 1 gives index 9, as the
        // index runs against the rotation.
        var j = ((int)Math.Round(restsAt / 36f) % 10 + 10) % 10;
        Assert.Equal((10 - j) % 10, dial.currentSymbolIndex);
    }

    [Fact]
    public void TheDial_ShutMidSnap_ShouldStillRestOnItsDigit()
    {
        var dial = OpenTheLock();
        // The drag is spelled out because TurnDial would wait until the snap is over.
        InputQueue.PointerMove(AroundDial(dial, 0f));
        InputQueue.PointerDown(AroundDial(dial, 0f));
        room.Frames(1);
        InputQueue.PointerMove(AroundDial(dial, 50f));
        room.Frames(1);
        InputQueue.PointerUp(AroundDial(dial, 50f));
        room.Frames(2);
        // Proves the snap is under way: the dial has left 50 but not yet come to 36.
        Assert.InRange(dial.Transform.Rotation, 37f, 49f);

        room.Key(Keys.Escape);
        room.Seconds(0.5f);

        Assert.Equal(36f, dial.Transform.Rotation, 3);
    }
}
