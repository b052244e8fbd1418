/*
 * Checks how a dragged piece follows the pointer, keeps to its rectangle, jumps to snap positions
 * and reports its release. The constructor builds one piece with its limits and a snap position,
 * and runs a frame so it is started before a test presses on it. Tests then press, move and
 * release through PlayInput and read the piece's position, while a counter on MouseUp records
 * releases.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.RoomPlay;

/// <summary>A piece at the origin, dragged within [-5, 5] × [-3, 3].</summary>
public sealed class DraggingTests : IDisposable
{
    private readonly RoomWorld room = new();
    private readonly DroppedItemBehaviour piece;
    private int releases;

    public DraggingTests()
    {
        room.Enter();
        PlayInput.Attach(room.Loop);
        var thing = PlayInput.Thing(room.Loop, "Piece", Vector2.Zero, new Vector2(1f, 1f));
        // The depth of 0.5 differs from the snap position's 0.7, so the results show which of the
        // two the piece took.
        thing.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        piece = (DroppedItemBehaviour)thing.AddComponent(new DroppedItemBehaviour
        {
            xMin = -5f,
            xMax = 5f,
            yMin = -3f,
            yMax = 3f,
            snapPositions = new[] { new Vector3(2f, 1f, 0.7f) },
        });
        piece.MouseUp += (_, _) => releases++;
        room.Frames(1);
    }

    public void Dispose() => room.Dispose();

    private Vector3 Position => piece.Transform.Position;

    /// <summary>
    /// Dragged places pass through screen coordinates and may be slightly off. Snapped places are
    /// compared exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.InRange(actual.X, expected.X - 1e-3f, expected.X + 1e-3f);
        Assert.InRange(actual.Y, expected.Y - 1e-3f, expected.Y + 1e-3f);
        Assert.InRange(actual.Z, expected.Z - 1e-3f, expected.Z + 1e-3f);
    }

    [Fact]
    public void TheDefaults_ShouldBeDraggableWithASnapOfAThirdOfAUnit()
    {
        var fresh = new DroppedItemBehaviour();
        Assert.True(fresh.isDraggable);
        Assert.Equal(0.3f, fresh.epsilon);
    }

    [Fact]
    public void APiece_ShouldFollowThePointerKeepingWhereItWasGripped()
    {
        PlayInput.Press(room.Loop, new Vector2(0.3f, 0.2f));
        PlayInput.MoveTo(room.Loop, new Vector2(-1.7f, -1.3f));

        // The pointer moved by (-2, -1.5), and so did the piece; its middle does not jump to the
        // pointer.
        Near(new Vector3(-2f, -1.5f, 0.5f), Position);
    }

    /// <summary>
    /// Each axis is limited by itself: in the last case x stays at 3 while y stops at -3.
    /// </summary>
    [Theory]
    [InlineData(9f, 0f, 5f, 0f)]
    [InlineData(-9f, 7f, -5f, 3f)]
    [InlineData(3f, -8f, 3f, -3f)]
    public void APiece_ShouldStayInsideItsRectangle(float x, float y, float expectedX, float expectedY)
    {
        PlayInput.Press(room.Loop, Vector2.Zero);
        PlayInput.MoveTo(room.Loop, new Vector2(x, y));

        Near(new Vector3(expectedX, expectedY, 0.5f), Position);
    }

    [Fact]
    public void NearASnapPosition_APieceShouldJumpOntoItStayAndLeaveAgain()
    {
        PlayInput.Press(room.Loop, Vector2.Zero);
        // The snap distance is 0.3. The first three places lie 0.2, 0.25 and 0.25 from (2, 1) and
        // snap, the fourth is 0.4 away and comes free at its own depth, and the fifth is about
        // 0.14 away.
        var path = new[] { (1.8f, 1f), (1.75f, 1f), (2.2f, 0.85f), (1.6f, 1f), (2.1f, 1.1f) };
        var positions = new List<Vector3>();
        foreach (var (x, y) in path)
        {
            PlayInput.MoveTo(room.Loop, new Vector2(x, y));
            positions.Add(Position);
        }

        var snap = new Vector3(2f, 1f, 0.7f);
        Assert.Equal(snap, positions[0]);
        Assert.Equal(snap, positions[1]);
        Assert.Equal(snap, positions[2]);
        Near(new Vector3(1.6f, 1f, 0.5f), positions[3]);
        Assert.Equal(snap, positions[4]);
    }

    [Fact]
    public void ChainedSnapPositions_ShouldBeTestedFromThePlaceOfTheEarlierSnap()
    {
        piece.SetSnapPositions(new[] { new Vector3(1f, 0f, 0f), new Vector3(1.2f, 0f, 0f) });
        PlayInput.Press(room.Loop, Vector2.Zero);

        // From 0.85 the piece snaps to 1, and from there 1.2 is only 0.2 away. Measured from 0.85
        // it would be 0.35, out of reach.
        PlayInput.MoveTo(room.Loop, new Vector2(0.85f, 0f));

        Assert.Equal(new Vector3(1.2f, 0f, 0f), Position);
    }

    [Fact]
    public void LettingGo_ShouldTellTheListenersOnce()
    {
        PlayInput.Press(room.Loop, Vector2.Zero);
        PlayInput.MoveTo(room.Loop, new Vector2(3f, 0f));
        Assert.Equal(0, releases);

        PlayInput.Release(room.Loop, new Vector2(3f, 0f));

        Assert.Equal(1, releases);
    }

    [Fact]
    public void ANonDraggablePiece_ShouldIgnoreThePointer()
    {
        // Switched off after the piece has started, so the flag must be heeded at the time of the
        // press.
        piece.isDraggable = false;

        PlayInput.Press(room.Loop, Vector2.Zero);
        PlayInput.MoveTo(room.Loop, new Vector2(3f, 0f));
        PlayInput.Release(room.Loop, new Vector2(3f, 0f));

        Assert.Equal(new Vector3(0f, 0f, 0.5f), Position);
        Assert.Equal(0, releases);
    }
}
