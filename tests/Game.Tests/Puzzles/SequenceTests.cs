/*
 * Builds a small bell puzzle in code and checks how presses lead to completion, to bells rising
 * and falling, and to a reached checkpoint. The constructor silences audio, writes the checkpoints
 * and enters the room; each test then calls Build before it presses anything, because Press and
 * Height look bells up in the dictionary Build fills. Presses call the bell's mouse handler
 * directly, and frames are run by hand so that movement can happen. xUnit makes a new instance for
 * each test, so the completion count starts at zero, and Dispose puts the shared audio and input
 * state back.
 */
using Assets.Scripts.GameController;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

/// <summary>A row of five bells; the order is yellow, red, green, blue, and purple is not in it.</summary>
public sealed class SequenceTests : IDisposable
{
    private const string Done = "SequenceDone";

    private static readonly string[] Colours = { "Yellow", "Red", "Green", "Blue", "Purple" };

    private readonly RoomWorld room = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the flag as it was before
    /// the constructor changes it.
    /// </summary>
    private readonly bool wasSilent = AudioDevice.Silent;
    private readonly Dictionary<string, ChoosingTheSequenceBlock> bells = new();
    private ChoosingTheSequenceRoot root = null!;
    private int completions;

    public SequenceTests()
    {
        AudioDevice.Silent = true;
        room.World.WriteCheckpoints(Stories.C1, Stories.S1, (Done, Array.Empty<string>()));
        room.Enter();
    }

    public void Dispose()
    {
        AudioDevice.Silent = wasSilent;
        InputQueue.Clear();
        room.Dispose();
    }

    /// <summary>
    /// Colours left out of the order still get a bell in the row, which then acts as a wrong one. A
    /// name that is not in Colours throws at the dictionary lookup.
    /// </summary>
    private void Build(params string[] order)
    {
        var puzzle = room.Add("Bells");
        var row = new SceneObject("Row");
        row.SetParent(puzzle, keepWorldPlacement: false);
        for (var i = 0; i < Colours.Length; i++)
        {
            var bell = new SceneObject(Colours[i]);
            bell.SetParent(row, keepWorldPlacement: false);
            bell.Transform.Position = new Vector3(i * 2f, 0f, 0f);
            bells[Colours[i]] = (ChoosingTheSequenceBlock)bell.AddComponent(new ChoosingTheSequenceBlock { objectToMove = bell });
        }

        root = (ChoosingTheSequenceRoot)puzzle.AddComponent(new ChoosingTheSequenceRoot
        {
            buttons = row, correctOrderedButtons = order.Select(c => bells[c].SceneObject).ToList(),
        });
        puzzle.AddComponent(new Animator { controller = TestAnimators.SoundThenFinish("ShowUp", fromAnyState: true) });
        puzzle.AddComponent(new PenSequence { checkpointName = Done });
        root.Completed += (_, _) => completions++;
        room.Frames(1);
    }

    /// <summary>
    /// Thirty frames are half a second at 60 a second. A bell rising 10 units a second needs 0.2 s
    /// for the 2 units the tests look for, so it is up before the next press.
    /// </summary>
    private void Press(params string[] colours)
    {
        foreach (var colour in colours)
        {
            bells[colour].OnMouseUpAsButton();
            room.Frames(30);
        }
    }

    private float Height(string colour) => bells[colour].Transform.Position.Y;

    private static bool Reached => GameController.Instance.PlayerProgressService!.HasReached(Done);

    [Fact]
    public void TheRightOrder_ShouldCompleteAndRevealThePenBeforeReachingTheCheckpoint()
    {
        Build("Yellow", "Red", "Green", "Blue");

        Press("Yellow", "Red", "Green");
        Assert.Equal(0, completions);
        Press("Blue");

        Assert.Equal(1, completions);
        room.Frames(60);
        Assert.True(Reached);
        Assert.All(new[] { "Yellow", "Red", "Green", "Blue" }, c => Assert.True(Height(c) >= 2f, c + " stays up"));
        Assert.Equal(0f, Height("Purple"));
    }

    /// <summary>
    /// A wrong press sets progress back to nothing and is not itself tried as a first press. In the
    /// second row the repeated Yellow arrives where Red is due, so Red, Green and Blue then follow
    /// no start and the count stays 0; a third Yellow begins again and gives 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Yellow", "Purple", "Yellow", "Red", "Green", "Blue" }, 1, "a wrong bell restarts the order")]
    [InlineData(new[] { "Yellow", "Yellow", "Red", "Green", "Blue" }, 0, "the first bell again is a wrong press and does not count as a first press")]
    [InlineData(new[] { "Yellow", "Yellow", "Yellow", "Red", "Green", "Blue" }, 1, "after the wrong repeat the first bell starts afresh")]
    [InlineData(new[] { "Red", "Green", "Blue" }, 0, "the order must start at its first bell")]
    [InlineData(new[] { "Yellow", "Red", "Green", "Blue", "Blue" }, 2, "the last bell again completes again")]
    public void Presses_ShouldCompleteOnlyInTheOrder(string[] presses, int expected, string why)
    {
        Build("Yellow", "Red", "Green", "Blue");

        Press(presses);

        Assert.True(expected == completions, why);
    }

    [Fact]
    public void AWrongBell_ShouldStayUpWhileEveryOtherBellDrops()
    {
        Build("Yellow", "Red", "Green", "Blue");
        Press("Yellow", "Red");

        Press("Purple");
        // Two seconds let the dropped bells come down; the check below allows 0.01 because a bell
        // need not land on exactly zero.
        room.Frames(120);

        Assert.True(Height("Purple") >= 2f);
        Assert.All(new[] { "Yellow", "Red", "Green", "Blue" }, c => Assert.True(Height(c) < 0.01f, c + " is down"));
    }

    [Fact]
    public void TheFirstBellOfTheOrder_ShouldDropTheOthersForAFreshAttempt()
    {
        Build("Yellow", "Red", "Green", "Blue");
        // Green is out of order here, so it stays up as a wrong bell until the next press drops
        // it.
        Press("Green");

        Press("Yellow");
        room.Frames(120);

        Assert.True(Height("Yellow") >= 2f);
        Assert.True(Height("Green") < 0.01f);
    }

    /// <summary>
    /// With one bell the press is both the first and the last of the order, and completing wins
    /// over the drop that a first bell otherwise causes.
    /// </summary>
    [Fact]
    public void AnOrderOfOneBell_ShouldCompleteOnItsFirstPressWithoutDroppingAny()
    {
        Build("Red");
        Press("Yellow");

        Press("Red");

        Assert.Equal(1, completions);
        Assert.True(Height("Yellow") >= 2f, "the wrong bell pressed before stays up: the completing press drops nothing");
    }

    [Fact]
    public void ABellRises_AtASteadySpeedAndFallsBackToRest()
    {
        Build("Yellow", "Red");
        var bell = bells["Yellow"];

        bell.OnMouseUpAsButton();
        room.Frames(6);
        var rising = Height("Yellow");
        Assert.InRange(rising, 0.8f, 1.2f); // 10 units a second for 0.1 s
        // The rise must be over before MoveBack is called, and the cleared flag shows that it is.
        room.Frames(30);
        Assert.False(bell.moveUp);

        ChoosingTheSequenceRoot.MoveBack(bell);
        room.Frames(120);
        Assert.False(bell.moveBack);
        Assert.InRange(Height("Yellow"), 0f, 0.01f);
    }
}
