using Assets.Scripts.GameController;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.EndToEnd;

/// <summary>The shipped maths corner and corridor of the school story, played headless through the real input path from a given point of the story.</summary>
public sealed class SchoolMathsCornerAndCorridorTests : ShippedRoomTest
{
    private const string TopArrow = "/RoomInterface/Canvas/Arrows/Top";

    // The clock's face centre and the dial's centre, world units.
    private static readonly Vector2 Face = new(7.2f, 3.2f);
    private static readonly Vector2 DialCentre = new(0f, 1.5f);

    public SchoolMathsCornerAndCorridorTests()
        : base("Chapter3/SchoolStory", settleSeconds: 0.5f)
    {
    }

    /// <summary>Beads pushed right, row by row from the top; the poster's number is 3 1 4.</summary>
    [Theory]
    [InlineData("3 1 4", true)]
    [InlineData("3 1 3", false)]
    [InlineData("4 1 4", false)]
    [InlineData("1 3 4", false)]
    public void TheAbacus_ShouldOpenTheWayToTheJarOnlyWithTheNumberOfTheDay(string pushed, bool solved)
    {
        using var logs = Log.Capture();
        Start("SchoolMathsCorner", Array.Empty<string>());
        var rows = pushed.Split(' ').Select(int.Parse).ToArray();
        for (var r = 0; r < 3; r++)
        {
            // The rightmost beads first, each slid past the right post.
            for (var k = 0; k < rows[r]; k++)
            {
                var bead = Find($"/Abacus/AbacusPlay/Row{r}/Bead{5 - k}");
                var at = bead.Transform.Position;
                Drag(new Vector2(at.X, at.Y), new Vector2(3.5f, at.Y));
            }
        }

        Seconds(1.5f);

        Assert.Equal(solved, Reached.Contains("AbacusSolved"));
        Assert.Empty(logs.Errors);
        if (!solved)
        {
            return;
        }

        Tap("/Jar/JarReady");
        Seconds(1f);
        Tap("/Coin/CoinPickUp");
        Seconds(1f);
        Assert.Contains("JarOpened", Reached);
        Assert.Contains("Coin", Owned);
    }

    /// <summary>
    /// Taps only, as a newcomer first tries: a tap on a bead flicks it, and the beads it pushes,
    /// toward the side with room; tapping the leftmost bead to move flicks that many right.
    /// </summary>
    [Theory]
    [InlineData("3 1 4", true)]
    [InlineData("3 1 3", false)]
    public void TappedBeads_ShouldSlideLikeAFingersFlick_AndCountAsMuchAsDraggedOnes(string pushed, bool solved)
    {
        Start("SchoolMathsCorner", Array.Empty<string>());
        var rows = pushed.Split(' ').Select(int.Parse).ToArray();
        for (var r = 0; r < 3; r++)
        {
            Tap($"/Abacus/AbacusPlay/Row{r}/Bead{6 - rows[r]}");
            Seconds(0.5f);
        }

        Seconds(1.5f);
        Assert.Equal(solved, Reached.Contains("AbacusSolved"));
    }

    [Fact]
    public void ATappedBead_ShouldStopAtThePost_AndATapBackShouldBringItAndTheOnesItTouchesBack()
    {
        Start("SchoolMathsCorner", Array.Empty<string>());
        float X(int bead) => Find($"/Abacus/AbacusPlay/Row0/Bead{bead}").Transform.Position.X;
        var start = Enumerable.Range(1, 5).Select(X).ToArray();
        var post = Find("/Abacus/AbacusPlay/Stops0/StopR").Transform.Position.X;

        // The rightmost bead has room only to the right: it goes to the post, not past it.
        Tap("/Abacus/AbacusPlay/Row0/Bead5");
        Seconds(0.1f);
        Assert.True(X(5) > start[4] && X(5) < post - 0.5f, "the bead should be on its way, not there at once");
        Seconds(0.4f);
        Assert.InRange(X(5), post - 0.2f - 0.39f - 0.1f, post - 0.2f - 0.39f + 0.01f);

        // The third has room only to the right: it takes the fourth it touches along, up to the fifth.
        Tap("/Abacus/AbacusPlay/Row0/Bead3");
        Seconds(0.5f);
        Assert.InRange(X(5) - X(4), 0.78f - 0.1f, 0.78f + 0.1f);
        Assert.InRange(X(4) - X(3), 0.78f - 0.1f, 0.78f + 0.1f);

        // Back again: the right end's bead takes the two it touches along, to the ones left behind.
        Tap("/Abacus/AbacusPlay/Row0/Bead5");
        Seconds(0.5f);
        Assert.Equal(start, Enumerable.Range(1, 5).Select(X).ToArray(), new ToleranceComparer(0.1f));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        public int GetHashCode(float value) => 0;
    }

    [Fact]
    public void TheMinuteHand_ShouldMendTheClock_AndBeUsedUp()
    {
        using var logs = Log.Capture();
        Start("SchoolMathsCorner", new[] { "MinuteHandPickUp" }, "MinuteHand");
        Select("MinuteHand");
        Tap("/Clock/ClockBroken");
        Seconds(1.5f);

        Assert.Contains("ClockRepaired", Reached);
        Assert.DoesNotContain("MinuteHand", Owned);
        Assert.NotNull(Loop.ActiveScene.Find("/Clock/ClockMended/Setting/ClockWaiting"));
        Assert.Empty(logs.Errors);
    }

    /// <summary>Hands dragged by their tips to angles (degrees, anticlockwise from three o'clock): 10:30 is the hour hand at 135, the minute hand at 270.</summary>
    [Theory]
    [InlineData("ClockRepaired HourDrawn", 270f, 135f, true)]
    [InlineData("ClockRepaired HourDrawn", 270f, 165f, false)]
    [InlineData("ClockRepaired HourDrawn", 300f, 135f, false)]
    public void TheMendedClock_ShouldRingForBreakTimeAtHalfPastTen_AndOpenTheMusicRoom(string reached, float minute, float hour, bool rings)
    {
        Start("SchoolMathsCorner", reached.Split(' '));
        const string clock = "/Clock/ClockMended/Setting/ClockSettable";
        Turn(Find(clock + "/MinuteHand/Tip"), minute);
        Turn(Find(clock + "/HourHand/Tip"), hour);
        Seconds(3f);

        Assert.Equal(rings, Reached.Contains("ClockSet"));
        Assert.Equal(rings, Reached.Contains("MusicDoorOpened"));
    }

    [Fact]
    public void BeforeTheTimeIsOnTheBlackboard_TheMendedClock_ShouldOnlyTalk()
    {
        Start("SchoolMathsCorner", new[] { "ClockRepaired" });

        Assert.NotNull(Loop.ActiveScene.Find("/Clock/ClockMended/Setting/ClockWaiting"));
        Assert.Null(Loop.ActiveScene.Find("/Clock/ClockMended/Setting/ClockWaiting/MinuteHand")!.GetComponent<MinuteHandMovable>());
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("ClockSet", false)]
    [InlineData("ClockSet MusicDoorOpened", true)]
    public void TheWayUpToTheMusicRoom_ShouldShowOnlyOnceItsDoorIsOpen(string reached, bool shown)
    {
        Start("SchoolCorridor", reached.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(shown, Loop.ActiveScene.Find(TopArrow)?.ActiveInHierarchy ?? false);
        Assert.NotNull(Loop.ActiveScene.Find(shown ? "/MusicDoor/DoorOpen" : "/MusicDoor/DoorShut"));
    }

    [Theory]
    [InlineData("2906", true)]
    [InlineData("0629", false)]
    [InlineData("2907", false)]
    public void MrsPlumsLocker_ShouldOpenOnTheLastDayOfSchool_AndGiveTheDeskKey(string code, bool opens)
    {
        Start("SchoolCorridor", new[] { "SongSheetRead" });
        Tap("/PlumLocker/Locker/ClosedSpot");
        Seconds(0.5f);

        // The dial shows digit j at the top after j steps of 36 degrees anticlockwise.
        var shown = 0;
        foreach (var digit in code.Select(c => c - '0'))
        {
            var steps = ((digit - shown) + 10) % 10;
            Arc(DialCentre, 2f, 0f, steps <= 5 ? steps * 36f : (steps - 10) * 36f);
            Seconds(0.6f);
            shown = digit;
            Tap("/PlumLocker/Locker/Button");
            Seconds(0.4f);
        }

        Seconds(2.5f);
        Assert.Equal(opens, Reached.Contains("LockerOpened"));
        if (!opens)
        {
            return;
        }

        Tap("/PlumLocker/Locker/Key/DeskKeyPickUp");
        Seconds(1f);
        Assert.Contains("DeskKey", Owned);
    }

    /// <summary>A drag round a centre, from one angle through a turn, both in degrees.</summary>
    private void Arc(Vector2 centre, float radius, float from, float turn) =>
        Path(Enumerable.Range(0, 31).Select(i => centre + (radius * Direction(from + (turn * i / 30f)))));

    /// <summary>Drags a hand by its tip round the clock's face to an angle.</summary>
    private void Turn(SceneObject tip, float angle)
    {
        var at = tip.Transform.Position;
        var start = MathHelper.ToDegrees(MathF.Atan2(at.Y - Face.Y, at.X - Face.X));
        var turn = MinuteHandMovable.Normalise(angle - start);
        Arc(Face, Vector2.Distance(new Vector2(at.X, at.Y), Face), start, turn > 180f ? turn - 360f : turn);
    }

    private static Vector2 Direction(float degrees) => new(MathF.Cos(MathHelper.ToRadians(degrees)), MathF.Sin(MathHelper.ToRadians(degrees)));
}
