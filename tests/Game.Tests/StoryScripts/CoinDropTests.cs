/*
 * Drops a coin through a slot in a simulated room and checks where it ends up and what it sets
 * off. The constructor writes a small story to disk, enters it and gives the player a coin and a
 * piece of chalk. BuildSlot then lays out slot, floor and coin template, Drop selects an item and
 * clicks the slot, and frames are run until the coin has landed. Results come from the live coins,
 * the inventory and the list of checkpoints filled by the progress event. Sound output is silenced
 * for the duration of a test.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Inventory;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>
/// The library's coin drop with real bodies: a slot at height 6, a book that sticks out into the
/// coin's way at height 3 (a trigger), a floor at 0 beside the tower, and the tower's top at x = 3.
/// </summary>
public sealed class CoinDropTests : IDisposable
{
    /// <summary>
    /// The order matters: the first three are the books, and the tower test picks them with Take.
    /// </summary>
    private static readonly string[] Checkpoints =
        { "AfterTopBookPlace", "AfterMiddleBookPlace", "AfterBottomBookPlace", "CoinOnBooks", "BookOpened" };

    private readonly RoomWorld room = new();
    /// <summary>
    /// AudioDevice.Silent is static and outlives the test, so its earlier value is kept here and
    /// put back in Dispose.
    /// </summary>
    private readonly bool wasSilent = AudioDevice.Silent;
    private readonly List<string> reached = new();
    private CoinFallSolvable slot = null!;

    public CoinDropTests()
    {
        AudioDevice.Silent = true;
        // The story's files have to be in place before room.Enter, because the services used below
        // belong to the story that is entered.
        room.World.WriteCheckpoints(Stories.C1, Stories.S1, Checkpoints.Select(c => (c, Array.Empty<string>())).ToArray());
        room.World.WriteStoryFile(Stories.C1, Stories.S1, "items", new
        {
            items = new[] { new { name = "Coin", path = "Prefabs/Items/Coin" }, new { name = "Chalk", path = "Prefabs/Items/Chalk" } },
        });
        room.Enter();
        // Adds a checkpoint the first time an event finds it reached, so the list shows the order
        // of events. Checkpoints found by the same event are added in the order of the array.
        Progress.CheckpointsReachedChange += (_, _) =>
            reached.AddRange(Checkpoints.Where(c => Progress.HasReached(c) && !reached.Contains(c)));
        // The chalk is there so that a test can try the slot with an item that is owned but wrong.
        foreach (var item in new[] { "Coin", "Chalk" })
        {
            Inventory.AddItem(GameController.Instance.ItemDefinitionService!.Find(item)!);
        }
    }

    public void Dispose()
    {
        AudioDevice.Silent = wasSilent;
        InputQueue.Clear();
        room.Dispose();
    }

    /// <summary>
    /// The service is looked up on each use and is there only after room.Enter, which is why null
    /// is ruled out by hand.
    /// </summary>
    private static InventoryService Inventory => GameController.Instance.InventoryService!;

    private static Assets.Scripts.GameController.PlayerProgress.PlayerProgressService Progress =>
        GameController.Instance.PlayerProgressService!;

    private SceneObject Box(string name, Vector2 at, Vector2 size, bool trigger = false)
    {
        var box = room.Add(name);
        box.Transform.Position = new Vector3(at, 0f);
        box.AddComponent(new BoxCollider2D { size = size, isTrigger = trigger });
        return box;
    }

    private Animator Animated(SceneObject holder) =>
        (Animator)holder.AddComponent(new Animator { controller = TestAnimators.SoundThenFinish("CoinTrigger") });

    /// <summary>The slot above x, the floor, and the coin's template (inactive, a small round body).</summary>
    private void BuildSlot(float x)
    {
        // The template is switched off before the slot gets it, so it neither falls nor counts as
        // a coin; Coins looks at active objects only.
        var template = room.Add("CoinTemplate");
        template.AddComponent(new Rigidbody2D());
        template.AddComponent(new CircleCollider2D { radius = 0.2f, bounciness = 0.3f });
        template.SetActive(false);
        var holder = Box("Slot", new Vector2(x, 6f), new Vector2(1f, 0.4f));
        slot = (CoinFallSolvable)holder.AddComponent(new CoinFallSolvable { coin = template });
        // The floor reaches from x = -2 to 2 with its top at 0. A slot at x = 0 drops onto it,
        // while one at 3 or 10 misses it.
        Box("Floor", new Vector2(0f, -0.5f), new Vector2(4f, 1f)).AddComponent(new CoinFallTrigger());
        room.Frames(1);
    }

    /// <summary>
    /// Sends both press and release, as a real click does. A null item clears the selection, and
    /// any other name must be owned, or the lookup throws.
    /// </summary>
    private void Drop(string? item = "Coin")
    {
        Inventory.SelectedItem = item == null ? null : Inventory.Owned[item];
        slot.OnMouseDown();
        slot.OnMouseUpAsButton();
    }

    /// <summary>
    /// The template's collider is skipped as inactive. Destroyed objects are skipped too, so a coin
    /// stops counting as soon as it is destroyed.
    /// </summary>
    private int Coins => room.Loop.FindComponents<CircleCollider2D>().Count(c => c.SceneObject.ActiveInHierarchy && !c.SceneObject.IsDestroyed);

    [Fact]
    public void ADroppedCoin_ShouldFallToTheFloorAndVanishASecondLaterWhileThePlayerKeepsIt()
    {
        BuildSlot(0f);

        Drop();
        Assert.True(slot.IsInstantiated);
        Assert.Equal(1, Coins);
        // The slot allows one coin at a time: a second drop while the first is falling must add
        // none.
        Drop();
        Assert.Equal(1, Coins);

        // After 90 frames, or 1.5 seconds at 60 a second, the coin has landed. The slot is free
        // again, but the coin still lies there.
        room.Frames(90);
        Assert.False(slot.IsInstantiated);
        Assert.Equal(1, Coins);
        // Another 70 frames are a little more than the second a landed coin stays.
        room.Frames(70);

        Assert.Equal(0, Coins);
        Assert.True(Inventory.HasItem("Coin"));
        Drop();
        Assert.Equal(1, Coins);
    }

    [Theory]
    [InlineData("Chalk")]
    [InlineData(null)]
    public void AnythingButTheCoin_ShouldDropNothing(string? item)
    {
        BuildSlot(0f);

        Drop(item);

        Assert.False(slot.IsInstantiated);
        Assert.Equal(0, Coins);
    }

    [Fact]
    public void ACoinThatLandsNowhere_ShouldBeGoneAfterThirteenSeconds()
    {
        BuildSlot(10f);
        // The shelf's top is at 4.25, so the coin comes to rest there. The shelf has no
        // CoinFallTrigger, so no landing is reported and only the time limit can end the coin.
        Box("Shelf", new Vector2(10f, 4f), new Vector2(2f, 0.5f));

        Drop();
        room.Frames(60 * 12);
        Assert.True(slot.IsInstantiated);
        // 720 + 65 = 785 frames, just past the 780 that make thirteen seconds.
        room.Frames(60 * 1 + 5);

        Assert.False(slot.IsInstantiated);
        Assert.Equal(0, Coins);
    }

    [Fact]
    public void ABookInTheCoinsWay_ShouldPlayItsAnimationAndReachItsCheckpoint()
    {
        BuildSlot(0f);
        // As a trigger the book reports the coin without stopping it. It covers heights 2.7 to
        // 3.3, straight below the slot.
        var book = Box("TopBook", new Vector2(0f, 3f), new Vector2(1.5f, 0.6f), trigger: true);
        Animated(book);
        book.AddComponent(new AfterBookTrigger { checkpointName = "AfterTopBookPlace" });
        room.Frames(1);

        Drop();
        room.Frames(120);

        Assert.Equal(new[] { "AfterTopBookPlace" }, reached);
        Assert.True(Inventory.HasItem("Coin"));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void ACoinResting_OnTheStraightTower_ShouldBeTakenAndOpenTheBook(int booksStraight, bool taken)
    {
        // With 2 straight books, AfterBottomBookPlace stays open, so the tower does not count as
        // finished.
        foreach (var book in Checkpoints.Take(booksStraight))
        {
            room.Reach(book);
        }

        // Clearing drops the books noted so far, but the next progress event finds them reached
        // and adds them again. The final comparison therefore leaves them out with Except.
        reached.Clear();
        BuildSlot(3f);
        // The tower's solid top is at 2, and the trigger above it fills 2.0 to 2.4. A resting coin
        // of radius 0.2 has its centre at 2.2, in the middle of that zone.
        Box("Tower", new Vector2(3f, 1f), new Vector2(1.5f, 2f));
        var top = Box("TowerTop", new Vector2(3f, 2.2f), new Vector2(1.5f, 0.4f), trigger: true);
        Animated(top);
        top.AddComponent(new AfterAllBooksTrigger { checkpointName = "CoinOnBooks", checkpointNameCoinFall = "BookOpened" });
        room.Frames(1);

        Drop();
        room.Frames(180);

        // A finished tower reaches both checkpoints, CoinOnBooks first. With a book missing, the
        // same landing reaches neither and the player keeps the coin.
        Assert.Equal(taken ? new[] { "CoinOnBooks", "BookOpened" } : Array.Empty<string>(), reached.Except(Checkpoints.Take(booksStraight)));
        Assert.Equal(!taken, Inventory.HasItem("Coin"));
    }
}
