using Assets.Scripts.GameController.EnvironmentStorageData;
using Assets.Scripts.GameController.Inventory;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

/// <summary>The school's games room played through a real pointer: the dominoes, the games cupboard and its apple.</summary>
public sealed class ShippedGamesRoomTests : IDisposable
{
    private const string Table = "/Domino/DominoTable";

    private readonly ShippedPuzzleRoom room = new("Chapter3", "SchoolStory");

    public ShippedGamesRoomTests()
    {
        // The story's aim has been read in another room: its panel would cover the table.
        EnvironmentStorageProvider.Instance.GetStorage(room.Chapter, room.Story).Set(StoryAim.ShownKey, "true");
    }

    public void Dispose() => room.Dispose();

    private static float PixelsPerUnit => 720f / (2f * Camera.Main!.orthographicSize);

    private SceneObject Tile(int n) => room.Find($"{Table}/Tiles/Domino{n}");

    private SceneObject Spot(int n) => room.Find($"{Table}/Spots/Spot{n}");

    private static Vector2 Screen(SceneObject o) => ShippedPuzzleRoom.ToScreen(new Vector2(o.Transform.Position.X, o.Transform.Position.Y));

    /// <summary>Drags the tile, grabbed off its centre, to the spot missed by a screen offset.</summary>
    private void Lay(int tile, int spot, Vector2 miss = default)
    {
        var grab = new Vector2(-20f, 8f);
        room.DragScreen(Screen(Tile(tile)) + grab, Screen(Spot(spot)) + grab + miss, frames: 10);
        room.Frames(2);
    }

    private bool Placed(int tile) => room.Find(Table).GetComponent<DominoRoot>()!.IsPlaced(Tile(tile).GetComponent<DominoBlock>()!);

    [Fact]
    public void EveryTile_ShouldBeGrabbedItself_AtLeast32PixelsLarge_AndTheBareTableReadsItsClue()
    {
        room.Enter("GamesRoom");
        foreach (var n in Enumerable.Range(1, 5))
        {
            var size = Tile(n).GetComponent<BoxCollider2D>()!.Bounds.Size * PixelsPerUnit;
            Assert.True(size.X >= 32f && size.Y >= 32f, $"domino {n} is {size.X:0}×{size.Y:0} px");
            Assert.Equal($"Domino{n}", room.HitAt(Screen(Tile(n)))?.Name);
        }

        // Between the outline and the loose tiles the table itself answers.
        Assert.Equal("Table", room.HitAt(ShippedPuzzleRoom.ToScreen(new Vector2(-7.5f, -2.0f)))?.Name);
    }

    [Theory]
    [InlineData(1, 1, 0f, true)]
    [InlineData(3, 3, 18f, true)]
    [InlineData(3, 3, 24f, false)]
    [InlineData(2, 1, 0f, false)]
    [InlineData(1, 2, 0f, false)]
    [InlineData(5, 4, 0f, false)]
    public void ATile_ShouldCountOnlyOnItsOwnOutline_AndOnlyNearItsMiddle(int tile, int spot, float missPixels, bool placed)
    {
        room.Enter("GamesRoom");

        Lay(tile, spot, new Vector2(missPixels, 0f));

        Assert.Equal(placed, Placed(tile));
        Assert.False(room.Reached("DominoDone"));
    }

    [Fact]
    public void TheDominoesLaid_ShouldShine_SpringTheCatch_AndOpenTheCupboardToTheApple()
    {
        room.Enter("GamesRoom");

        // Shut: a tap only rattles the doors.
        room.Tap("/Cupboard/CupboardLocked");
        room.Frames(2);
        Assert.False(room.Reached("CupboardOpened"));

        foreach (var n in Enumerable.Range(1, 4))
        {
            Lay(n, n);
        }

        Assert.False(room.Reached("DominoDone"));
        Lay(5, 5);
        Assert.Contains(room.Scene.Roots, r => r.Name == "Puzzle Solved");
        room.Seconds(1f);
        Assert.True(room.Reached("DominoDone"));
        Assert.Equal("DominoLaid", room.Find("/Domino").GetChild(0).Name);
        Assert.Equal("CupboardReady", room.Find("/Cupboard").GetChild(0).Name);
        room.Seconds(0.8f);
        Assert.Equal(-88f, room.Find("/Cupboard/CupboardReady/Catch").Transform.LocalRotation, 1);

        room.Tap("/Cupboard/CupboardReady");
        room.Frames(2);
        Assert.True(room.Reached("CupboardOpened"));
        Assert.True(room.Find("/Cupboard/CupboardOpen/Doors/DoorLeft").ActiveSelf);
        room.Seconds(0.7f);
        Assert.False(room.Find("/Cupboard/CupboardOpen/Doors/DoorLeft").ActiveSelf);

        // The apple lies above the open cupboard: a tap takes it, not the cupboard's text.
        Assert.Equal("ApplePickUp", room.HitAt(room.ScreenOf("/Apple/ApplePickUp"))?.Name);
        room.Tap("/Apple/ApplePickUp");
        room.Seconds(1f);
        Assert.True(room.Reached("ApplePickUp"));
        Assert.Contains("Apple", InventoryServiceProvider.Instance.GetService(room.Chapter, room.Story).Owned.Keys);
        Assert.Equal(0, room.Find("/Apple").ChildCount);

        // Later the tiles lie laid, the catch hangs and the doors stand open at once.
        room.Enter("GamesRoom");
        Assert.Equal("DominoLaid", room.Find("/Domino").GetChild(0).Name);
        room.Frames(2);
        Assert.False(room.Find("/Cupboard/CupboardOpen/Doors/DoorLeft").ActiveSelf);
        Assert.Equal(0, room.Find("/Apple").ChildCount);
    }
}
