/*
 * Checks a working clock set by two hands, a broken one that takes an inventory item, and a
 * pointing hand shown after idle time. The constructor writes the checkpoints and item list,
 * enters the room, listens for progress and builds the working clock; the broken clock and the
 * hint are added by their own tests. Most steps call the mouse handlers directly, while the
 * dragging and idle tests feed the pointer queue. Reached checkpoints gather in one list, whose
 * order shows what came first.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Inventory;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

/// <summary>The school's clocks: a broken one mended with its minute hand, a working one set by dragging its two hands.</summary>
public sealed class ClockTests : IDisposable
{
    private const string Mended = "ClockRepaired";
    private const string Set = "ClockSet";
    private const string Door = "MusicDoorOpened";

    private readonly RoomWorld room = new();
    private readonly bool wasSilent = AudioDevice.Silent;
    /// <summary>
    /// Checkpoint names in the order they were first seen, each at most once; Note fills it on
    /// every progress change.
    /// </summary>
    private readonly List<string> reached = new();
    private FunctionalClock clock = null!;
    private MinuteHandMovable hourHand = null!;
    private MinuteHandMovable minuteHand = null!;

    public ClockTests()
    {
        AudioDevice.Silent = true;
        room.World.WriteCheckpoints(Stories.C1, Stories.S1, (Mended, Array.Empty<string>()), (Set, Array.Empty<string>()), (Door, Array.Empty<string>()));
        room.World.WriteStoryFile(Stories.C1, Stories.S1, "items", new
        {
            items = new[] { new { name = "MinuteHand", path = "Prefabs/Items/MinuteHand" }, new { name = "Chalk", path = "Prefabs/Items/Chalk" } },
        });
        // The checkpoint and item files are written before this, and the progress service is
        // fetched after it. The listener is in place before the clock exists, so no checkpoint of
        // the clock's can slip by.
        room.Enter();
        GameController.Instance.PlayerProgressService!.CheckpointsReachedChange += (_, _) => Note();
        BuildWorkingClock();
    }

    public void Dispose()
    {
        AudioDevice.Silent = wasSilent;
        InputQueue.Clear();
        room.Dispose();
    }

    private void Note()
    {
        foreach (var name in new[] { Mended, Set, Door })
        {
            // Names are scanned in a fixed order, so checkpoints reached within a single change
            // are noted as Mended, Set, Door, whichever was reached first.
            if (!reached.Contains(name) && GameController.Instance.PlayerProgressService!.HasReached(name))
            {
                reached.Add(name);
            }
        }
    }

    private void BuildWorkingClock()
    {
        var face = room.Add("Clock");
        MinuteHandMovable Hand(string id, float target)
        {
            var hand = new SceneObject(id);
            hand.SetParent(face, keepWorldPlacement: false);
            // Offset by half its length, the box runs from the pivot 3 units outwards, so the hand
            // can be gripped along one side of the centre and turns about its end.
            hand.AddComponent(new BoxCollider2D { size = new Vector2(0.3f, 3f), offset = new Vector2(0f, 1.5f) });
            return (MinuteHandMovable)hand.AddComponent(new MinuteHandMovable { id = id, hourAngle = target });
        }

        hourHand = Hand("Hour", 90f);
        minuteHand = Hand("Minute", 270f);
        face.AddComponent(new Animator { controller = TestAnimators.SoundThenFinish("BreakTime", fromAnyState: true) });
        clock = (FunctionalClock)face.AddComponent(new FunctionalClock
        {
            checkpointName = Set, checkpointNameOpenedDoor = Door, hands = new List<MinuteHandMovable> { hourHand, minuteHand },
        });
        room.Frames(1);
    }

    private void Release(MinuteHandMovable hand, float rotation)
    {
        // Sets the angle outright, without a drag, so the handler judges exactly this rotation;
        // the frame afterwards lets anything it started move on.
        hand.Transform.Rotation = rotation;
        hand.OnMouseUp();
        room.Frames(1);
    }

    /// <summary>
    /// The difference is taken round the circle: 10 and 355 are 15 apart, not 345. The cases place
    /// the limit between 20, which still counts, and 21, which does not, on both sides of zero.
    /// </summary>
    [Theory]
    [InlineData(90f, 105f, true)]
    [InlineData(90f, 111f, false)]
    [InlineData(90f, 70f, true)]
    [InlineData(0f, 15f, true)]
    [InlineData(0f, 350f, true)]
    [InlineData(10f, 355f, true)]
    [InlineData(0f, 339f, false)]
    [InlineData(180f, 0f, false)]
    public void AHand_ShouldBeOnItsTargetWithinEpsilonTheShortWayRound(float target, float rotation, bool correct)
    {
        // Changed after the clock was built, so the cases also depend on the target being read at
        // the release and not kept from the start.
        hourHand.hourAngle = target;
        var corrects = 0;
        var wrongs = 0;
        hourHand.CorrectPosition += (_, e) => { corrects++; Assert.Equal("Hour", e.id); };
        hourHand.WrongPosition += (_, _) => wrongs++;

        Release(hourHand, rotation);

        Assert.Equal(correct ? 1 : 0, corrects);
        Assert.Equal(correct ? 0 : 1, wrongs);
    }

    /// <summary>
    /// Each step names a hand, H or M, and whether it is let go on its target (+) or off it (-). In
    /// "H+ M- H+" the wrong release wipes out the first H, so just one hand counts at the end.
    /// </summary>
    [Theory]
    [InlineData("H+ M+", true, "two different hands right in a row")]
    [InlineData("H+ M- H+", false, "a wrong release between")]
    [InlineData("H+ M- H+ M+", true, "right again after the wrong one")]
    [InlineData("H+ H+", false, "the same hand twice")]
    [InlineData("H+ H+ M+", true, "the same hand again in between does not matter")]
    public void TheClock_ShouldRingForBreakTimeOnlyAfterTwoDifferentHandsInARow(string releases, bool rings, string why)
    {
        foreach (var step in releases.Split(' '))
        {
            var hand = step[0] == 'H' ? hourHand : minuteHand;
            // A quarter turn off is far outside the tolerance, so a minus step is a clear miss for
            // either hand.
            Release(hand, step[1] == '+' ? hand.hourAngle : hand.hourAngle + 90f);
        }

        // Leaves time for the ringing animation to play and finish, since the door's checkpoint is
        // expected after the clock's own.
        room.Frames(90);

        Assert.True(rings == reached.Contains(Set), why);
        if (rings)
        {
            Assert.Equal(new[] { Set, Door }, reached);
        }
    }

    [Fact]
    public void ADraggedHand_ShouldKeepItsGripAndCrossTwelveWithoutAJump()
    {
        room.WithPointer(1280, 720);
        static Vector2 At(float degrees, float radius)
        {
            var r = MathHelper.ToRadians(degrees);
            var s = Camera.Main!.WorldToScreenPoint(new Vector3(MathF.Cos(r) * radius, MathF.Sin(r) * radius, 0f));
            return new Vector2(s.X, s.Y);
        }

        // The hand points up (90° in the world); grabbed 2° to the left of it, it stays 2° behind the pointer.
        hourHand.Transform.Rotation = 180f;
        // Rotation 0 points up; the hour hand is turned to point down so that its collider is out
        // of the way of the grip.
        minuteHand.Transform.Rotation = 0f;
        InputQueue.PointerDown(At(92f, 2f));
        room.Frames(1);
        var seen = new List<float>();
        foreach (var angle in new[] { 87f, 82f, 77f, 72f })
        {
            InputQueue.PointerMove(At(angle, 2f));
            room.Frames(1);
            seen.Add(minuteHand.Transform.Rotation);
        }

        InputQueue.PointerUp(At(72f, 2f));
        room.Frames(1);

        // The hand turns by as much as the pointer: 87 - 92 = -5, which must read as 355. Snapping
        // to the pointer would give 357 instead.
        Assert.Equal(new[] { 355f, 350f, 345f, 340f }, seen.Select(v => MathF.Round(v)));
    }

    /// <summary>
    /// Both items are owned in every case and the selection alone differs, so merely carrying the
    /// minute hand must not mend the clock.
    /// </summary>
    [Theory]
    [InlineData("Chalk", false)]
    [InlineData(null, false)]
    [InlineData("MinuteHand", true)]
    public void TheBrokenClock_ShouldTakeOnlyItsMinuteHand(string? selected, bool mended)
    {
        var inventory = GameController.Instance.InventoryService!;
        foreach (var item in new[] { "MinuteHand", "Chalk" })
        {
            inventory.AddItem(GameController.Instance.ItemDefinitionService!.Find(item)!);
        }

        inventory.SelectedItem = selected == null ? null : inventory.Owned[selected];
        var broken = (NonFunctionalClock)room.Add("Broken").AddComponent(new NonFunctionalClock { checkpointName = Mended });
        room.Frames(1);

        broken.OnMouseUpAsButton();
        // A second click must do no harm: after mending the hand is already used up, and with a
        // wrong item or none the inventory has to stay as it was.
        broken.OnMouseUpAsButton();

        Assert.Equal(mended, reached.Contains(Mended));
        Assert.Equal(!mended, inventory.HasItem("MinuteHand"));
        Assert.True(inventory.HasItem("Chalk"));
    }

    [Fact]
    public void TheIdleHand_ShouldShowAfterItsTimeAndHideAtTheNextPress()
    {
        InputQueue.Clear();
        // The hint reacts to real presses, so the input system has to be attached to the loop
        // before pointer events are queued.
        InputSystem.Attach(room.Loop);
        var picture = room.Add("PointingHand");
        room.Add("Hint").AddComponent(new StopWatchHand { handTransform = picture, timeBeforeShowingHand = 5f });
        room.Frames(1);
        Assert.False(picture.ActiveSelf);

        // Counted at 60 frames a second: about 4 s have passed here, and the 62 frames that follow
        // carry it just over the 5 s limit.
        room.Frames(60 * 4);
        Assert.False(picture.ActiveSelf);
        room.Frames(62);
        Assert.True(picture.ActiveSelf);

        InputQueue.PointerDown(new Vector2(10f, 10f));
        room.Frames(1);
        Assert.False(picture.ActiveSelf);
        InputQueue.PointerUp(new Vector2(10f, 10f));
        // The wait starts afresh after the press, so another full 5 s and two spare frames are
        // needed before the hand shows again.
        room.Frames(60 * 5 + 2);
        Assert.True(picture.ActiveSelf);
    }
}
