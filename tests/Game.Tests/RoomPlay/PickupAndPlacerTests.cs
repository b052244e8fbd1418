/*
 * Checks the two ways items change hands in a room: a pickup puts an item in the inventory and
 * reaches a checkpoint, and a placer uses up the selected item to reach one. The Pickup and Placer
 * helpers put such an object at Spot and run a frame so that it is set up. Tests then tap it
 * through PlayInput or call its mouse methods directly, and read the outcome from the inventory,
 * the progress service and the logged warnings. An animated pickup spans many frames, which Wait
 * steps through; a placer acts at once.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.Scenes;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.RoomPlay;

public sealed class PickupAndPlacerTests : IDisposable
{
    /// <summary>
    /// Everything tappable is centred here, at screen point (960 - 300, 540 + 100) = (660, 640), so
    /// a tap at Spot hits it.
    /// </summary>
    private static readonly Vector2 Spot = new(-3f, 1f);

    private readonly RoomWorld room = new();

    public PickupAndPlacerTests()
    {
        // Silent is static and would carry over into later tests, so Dispose sets it back.
        AudioDevice.Silent = true;
        room.World.WriteCheckpoints(Stories.C1, Stories.S1,
            ("KeyTaken", Array.Empty<string>()), ("A", new[] { "KeyTaken" }), ("B", new[] { "KeyTaken" }), ("DuckTaken", Array.Empty<string>()));
        room.World.WriteStoryFile(Stories.C1, Stories.S1, "items", new
        {
            items = new object[] { new { name = "Key", path = "Prefabs/Items/Key" }, new { name = "Duck", path = "Prefabs/Items/Duck" } },
        });
        room.Enter();
        PlayInput.Attach(room.Loop);
    }

    public void Dispose()
    {
        AudioDevice.Silent = false;
        room.Dispose();
    }

    private static GameController Controller => GameController.Instance;

    private static InventoryService Inventory => Controller.InventoryService!;

    private static bool Reached(string name) => Controller.PlayerProgressService!.HasReached(name);

    /// <summary>
    /// Selects the very entry that the inventory owns, since a placer refuses an item that is not
    /// owned. The name has to be known, Key or Duck.
    /// </summary>
    private static void Select(string item)
    {
        Inventory.AddItem(Controller.ItemDefinitionService!.Find(item)!);
        Inventory.SelectedItem = Inventory.Owned[item];
    }

    /// <summary>
    /// Builds a pickup with its sound and returns it after its first frame. With an animator, the
    /// clip plays the sound at 0.2 seconds and later finishes the pickup; without one, the tap has
    /// to do it all itself.
    /// </summary>
    private (BasicPickupBehaviour Pickup, SoundSource Sound) Pickup(bool animated = true, string item = "Key", string checkpoint = "KeyTaken")
    {
        var thing = PlayInput.Thing(room.Loop, "KeyOnTable", Spot, new Vector2(1f, 1f));
        // On an object of its own: animation events call every component that has the operation.
        var speaker = room.Add("PickUpSound");
        var sound = speaker.AddComponent(new SoundSource { clip = new AudioClip("pickup", new byte[4410], 44100, 1) });
        var manager = speaker.AddComponent(new SoundManager());
        if (animated)
        {
            thing.AddComponent(new Animator { controller = TestAnimators.SoundThenFinish("PickUp", soundAt: 0.2f, state: "Lifted") });
        }

        var pickup = thing.AddComponent(new BasicPickupBehaviour { itemName = item, checkpointName = checkpoint, soundManager = (SoundManager)manager });
        room.Frames(1);
        return ((BasicPickupBehaviour)pickup, (SoundSource)sound);
    }

    private ItemPlacerBehaviour Placer(string[] items, string[] checkpoints)
    {
        var placer = PlayInput.Thing(room.Loop, "Door", Spot, new Vector2(1f, 2f))
            .AddComponent(new ItemPlacerBehaviour { itemNames = items, checkpointNames = checkpoints });
        room.Frames(1);
        return (ItemPlacerBehaviour)placer;
    }

    /// <summary>
    /// Rounds up to whole frames and adds one, so an event at the very end of the time has run: 0.5
    /// seconds gives 30 + 1 = 31 frames.
    /// </summary>
    private void Wait(float seconds) => room.Frames((int)Math.Ceiling(seconds * 60f) + 1);

    /// <summary>
    /// The tap only starts the animation and opens a transaction. Until the clip finishes, the item
    /// isn't owned and the arrow refuses to move; afterwards the item, the checkpoint, the saved
    /// file and the freed arrow all have to be in place.
    /// </summary>
    [Fact]
    public void APickUp_ShouldBlockNavigationWhileItsAnimationPlaysThenTakeTheItem()
    {
        var (pickup, sound) = Pickup();
        var arrow = (RoomSceneNavigator)room.Add("Arrow").AddComponent(new RoomSceneNavigator { roomSceneName = "Corridor" });
        room.Frames(1);

        PlayInput.Tap(room.Loop, Spot);

        Assert.True(Controller.IsAnimationPlaying);
        Assert.Equal("Lifted", pickup.animator!.CurrentStateName);
        arrow.Navigate();
        Assert.Equal("Ward", Controller.CurrentRoomScene!.Name);
        Assert.Contains("Tried to navigate while animation was still playing! Navigation aborted.", room.World.Logs.Warnings);
        Assert.False(Inventory.HasItem("Key"));

        Wait(0.5f);

        Assert.True(Inventory.HasItem("Key"));
        Assert.True(Reached("KeyTaken"));
        Assert.False(Controller.IsAnimationPlaying);
        Assert.Null(pickup.animationTransaction);
        Assert.Equal(1, sound.PlayCount);
        Assert.Contains("\"Key\"", room.World.ReadDataFile("Chapter1/HospitalStory/inventory.json"), StringComparison.Ordinal);
        arrow.Navigate();
        Assert.Equal("Corridor", Controller.CurrentRoomScene!.Name);
    }

    /// <summary>
    /// Built by hand because the Pickup helper would already run the first frame. A tap before that
    /// frame must start nothing and log nothing, and the pickup must still work when tapped later.
    /// </summary>
    [Fact]
    public void APickUpTappedBeforeItsFirstFrame_ShouldLeaveTheTapInsteadOfTakingNothing()
    {
        var thing = PlayInput.Thing(room.Loop, "KeyOnTable", Spot, new Vector2(1f, 1f));
        thing.AddComponent(new Animator { controller = TestAnimators.SoundThenFinish("PickUp", soundAt: 0.2f, state: "Lifted") });
        var pickup = (BasicPickupBehaviour)thing.AddComponent(new BasicPickupBehaviour { itemName = "Key", checkpointName = "KeyTaken" });

        pickup.OnMouseUpAsButton();

        Assert.False(Controller.IsAnimationPlaying);
        Assert.Empty(room.World.Logs.Warnings);
        room.Frames(1);
        PlayInput.Tap(room.Loop, Spot);
        Wait(0.6f);
        Assert.True(Reached("KeyTaken"));
        Assert.True(Inventory.HasItem("Key"));
    }

    /// <summary>
    /// The pickup holds one transaction at a time. Were a second tap to replace it, nothing would
    /// be left to finish the first, and navigation would stay blocked.
    /// </summary>
    [Fact]
    public void ASecondTapDuringThePickUp_ShouldBeIgnored()
    {
        var (pickup, _) = Pickup();
        PlayInput.Tap(room.Loop, Spot);
        var first = pickup.animationTransaction;

        pickup.OnMouseUpAsButton();

        Assert.Same(first, pickup.animationTransaction);
        Wait(0.5f);
        Assert.False(Controller.IsAnimationPlaying);
    }

    /// <summary>
    /// With no clip to wait for, item, checkpoint and sound all have to be done when the call
    /// returns. The missing animator costs exactly one warning.
    /// </summary>
    [Fact]
    public void APickUpWithoutAnimation_ShouldTakeTheItemAtOnceAndNotBlock()
    {
        var (pickup, sound) = Pickup(animated: false);

        pickup.OnMouseUpAsButton();

        Assert.True(Inventory.HasItem("Key"));
        Assert.True(Reached("KeyTaken"));
        Assert.False(Controller.IsAnimationPlaying);
        Assert.Equal(1, sound.PlayCount);
        Assert.Single(room.World.Logs.Warnings);
    }

    /// <summary>
    /// Neither name exists, so nothing can be taken or reached, but the transaction still has to
    /// end or the player would be stuck in the room.
    /// </summary>
    [Fact]
    public void APickUpOfUnknownNames_ShouldWarnAndStillUnblock()
    {
        var (pickup, _) = Pickup(item: "Spoon", checkpoint: "SpoonTaken");
        pickup.OnMouseUpAsButton();

        Wait(0.5f);

        Assert.Empty(Inventory.Owned);
        Assert.False(Controller.IsAnimationPlaying);
        Assert.Contains(room.World.Logs.Warnings, w => w.Contains("'Spoon'", StringComparison.Ordinal));
        Assert.Contains(room.World.Logs.Warnings, w => w.Contains("'SpoonTaken'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The pairs are 0 = Key and A, 1 = Key and B, 2 = Duck and DuckTaken. The answer is the first
    /// pair whose item is selected and whose checkpoint is not yet reached: with A reached, Key
    /// skips pair 0 and gives 1. With A and B both reached, or nothing selected, it gives -1.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0], -1)]
    [InlineData("Duck", new[] { "DuckTaken" }, -1)]
    [InlineData("Key", new string[0], 0)]
    [InlineData("Key", new[] { "A" }, 1)]
    [InlineData("Key", new[] { "A", "B" }, -1)]
    [InlineData("Duck", new[] { "A", "B" }, 2)]
    public void GetIndex_ShouldFindTheFirstOpenPairOfTheSelectedItem(string? selected, string[] reached, int expected)
    {
        foreach (var name in reached)
        {
            room.Reach(name);
        }

        if (selected != null)
        {
            Select(selected);
        }

        var placer = Placer(new[] { "Key", "Key", "Duck" }, new[] { "A", "B", "DuckTaken" });

        Assert.Equal(expected, placer.GetIndex());
    }

    /// <summary>
    /// Each use takes the key and opens the next lock in list order, so the key has to be added
    /// again in between. On the third tap no lock is left, and the key stays both owned and
    /// selected.
    /// </summary>
    [Fact]
    public void AKeyForTwoLocks_ShouldOpenOneLockPerUseAndThenNoMore()
    {
        Placer(new[] { "Key", "Key" }, new[] { "A", "B" });
        Select("Key");

        PlayInput.Tap(room.Loop, Spot);
        Assert.True(Reached("A"));
        Assert.False(Reached("B"));
        Assert.False(Inventory.HasItem("Key"));
        Assert.Null(Inventory.SelectedItem);

        Select("Key");
        PlayInput.Tap(room.Loop, Spot);
        Assert.True(Reached("B"));
        Assert.False(Inventory.HasItem("Key"));

        Select("Key");
        PlayInput.Tap(room.Loop, Spot);
        Assert.True(Inventory.HasItem("Key"));
        Assert.Same(Inventory.Owned["Key"], Inventory.SelectedItem);
    }

    /// <summary>
    /// The reset has to clear the selection by itself, which is checked first. The test then forces
    /// a selection that was never added to the inventory, to check the placer's own guard.
    /// </summary>
    [Fact]
    public void AnItemSelectedBeforeTheStoryWasReset_ShouldNotBePlaced()
    {
        Select("Key");
        Controller.CurrentScene = new ChapterScene(Stories.C1);
        Controller.ResetStory(Stories.C1, Stories.S1);
        room.Enter();
        var placer = Placer(new[] { "Key" }, new[] { "A" });
        Assert.Null(Inventory.SelectedItem);

        // However the selection got stale, a placer asks whether the item is still owned.
        Inventory.SelectedItem = new OwnedItem(Controller.ItemDefinitionService!.Find("Key")!, 0);
        PlayInput.Tap(room.Loop, Spot);

        Assert.Equal(-1, placer.GetIndex());
        Assert.False(Reached("A"));
    }

    /// <summary>
    /// Duck is in no pair of this placer, so the tap is simply ignored: the item is kept and no
    /// warning is logged.
    /// </summary>
    [Fact]
    public void AWrongItem_ShouldChangeNothing()
    {
        Placer(new[] { "Key" }, new[] { "A" });
        Select("Duck");

        PlayInput.Tap(room.Loop, Spot);

        Assert.False(Reached("A"));
        Assert.True(Inventory.HasItem("Duck"));
        Assert.Empty(room.World.Logs.Warnings);
    }

    /// <summary>
    /// Only index 0 has both an item and a checkpoint. The first use takes the key and reaches A;
    /// the second finds no whole pair left, so the key that was added again stays.
    /// </summary>
    [Fact]
    public void PairsOfUnequalLength_ShouldWarnAndUseOnlyWholePairs()
    {
        var placer = Placer(new[] { "Key", "Key" }, new[] { "A" });
        Assert.Equal(new[] { "ItemNames and CheckpointNames list are of unequal length." }, room.World.Logs.Warnings);

        Select("Key");
        placer.OnMouseDown();
        Select("Key");
        placer.OnMouseDown();

        Assert.True(Reached("A"));
        Assert.False(Reached("B"));
        Assert.True(Inventory.HasItem("Key"));
    }
}
