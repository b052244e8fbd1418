/*
 * Plays the sea chest from the closed view to the opened chest, using taps and keys on screen
 * positions. The constructor reaches the checkpoint CordPulled and enters the attic; a test then
 * opens the close-up, turns wheels with Turn, reads the code with Fronts and taps the button.
 * Wheel positions outlast leaving the room, so the counts given to Turn add to whatever earlier
 * turns left.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

/// <summary>The attic's sea chest, played through the real pointer: the wheels come close, turn, and open the chest.</summary>
public sealed class ShippedCipherTests : IDisposable
{
    private const string Cipher = "/Chest/Cipher";

    private readonly ShippedPuzzleRoom room = new("Chapter2", "HomeStory");

    public ShippedCipherTests()
    {
        room.Reach("CordPulled");
        room.Enter("Attic");
        room.Seconds(1f);
    }

    public void Dispose() => room.Dispose();

    /// <summary>
    /// The orthographic size is half the view's height in world units, so a size of 5 would give
    /// 720 / 10 = 72 pixels a unit. It is read on each call and follows the camera.
    /// </summary>
    private static float PixelsPerUnit => 720f / (2f * Camera.Main!.orthographicSize);

    private OneCipherRootObject Wheel(int i) => room.Find($"{Cipher}/Wheel{i}").GetComponent<OneCipherRootObject>()!;

    private string Fronts() => string.Concat(Enumerable.Range(1, 4).Select(i => Wheel(i).GetCurrentSymbol()!.GetCodeCharacter()));

    private void OpenCloseUp()
    {
        room.Tap("/Chest/Spot");
        room.Seconds(0.5f);
        Assert.True(room.Find("/Chest/Spot").GetComponent<PuzzleCloseUp>()!.IsOpen);
    }

    /// <summary>Taps each wheel's front symbol where the player sees it, as often as the count says.</summary>
    private void Turn(params int[] taps)
    {
        // Wheels beyond the end of the list are left alone: with 1, 0, 2 the second and the fourth
        // wheel do not move.
        for (var w = 0; w < taps.Length; w++)
        {
            for (var i = 0; i < taps[w]; i++)
            {
                // Each tap brings another symbol to the front, so the one to tap is looked up
                // again every time.
                var front = Wheel(w + 1).GetCurrentSymbol()!;
                room.TapAt(ShippedPuzzleRoom.ToScreen(front.GetComponent<BoxCollider2D>()!.Bounds.Center));
                room.Seconds(0.25f);
            }
        }
    }

    [Fact]
    public void InTheRoom_ATapOnTheWheelsOpensTheCloseUp_WhereEachFrontSymbolIsLargeAndTakesTheTap()
    {
        // While the close-up is shut, a tap at the second wheel's own place must land on the spot
        // that opens it, not on the wheel.
        var place = ShippedPuzzleRoom.ToScreen(new Vector2(room.Find($"{Cipher}/Wheel2").Transform.Position.X, room.Find($"{Cipher}/Wheel2").Transform.Position.Y));
        Assert.Equal("Spot", room.HitAt(place)?.Name);

        OpenCloseUp();
        foreach (var i in Enumerable.Range(1, 4))
        {
            var front = Wheel(i).GetCurrentSymbol()!;
            var drawn = front.GetComponent<SpriteRenderer>()!.DrawnSize.Y * front.Transform.LossyScale.Y * PixelsPerUnit;
            Assert.True(drawn >= 64f, $"wheel {i} shows its symbol {drawn:0} px high");
            Assert.Equal(front.SceneObject.Name, room.HitAt(ShippedPuzzleRoom.ToScreen(front.GetComponent<BoxCollider2D>()!.Bounds.Center))?.Name);
        }

        Assert.Equal("Button", room.HitAt(room.ScreenOf($"{Cipher}/Button"))?.Name);
    }

    [Fact]
    public void AWrongCodeKeepsTheChestShut_TheBadgesOpenIt_AndTheWheelsStayWhereTheyWereLeft()
    {
        OpenCloseUp();
        Turn(1, 0, 2);
        Assert.Equal("SAFA", Fronts());
        room.Tap($"{Cipher}/Button");
        room.Seconds(1.2f);
        Assert.False(room.Reached("CipherSolved"));

        room.Key(Microsoft.Xna.Framework.Input.Keys.Escape);
        room.Seconds(0.4f);
        room.Enter("Attic");
        room.Seconds(1f);
        Assert.Equal("SAFA", Fronts());

        OpenCloseUp();
        // These taps start from SAFA, not from the first layout. The third wheel already shows its
        // right letter and gets none.
        Turn(5, 1, 0, 3);
        room.Tap($"{Cipher}/Button");
        room.Seconds(2.2f);

        Assert.True(room.Reached("CipherSolved"));
        // The spot has to go once the chest is open, and the glasses then take the tap at their
        // own place.
        Assert.False(room.Find("/Chest/Spot").ActiveInHierarchy);
        Assert.Equal("Glasses", room.HitAt(room.ScreenOf("/Chest/Glasses/Glasses"))?.Name);
    }
}
