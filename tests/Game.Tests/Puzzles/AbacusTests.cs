/*
 * Builds a small abacus from scene objects and checks when it counts as solved and how a held ball
 * moves. The constructor lays out rows, balls, places and stops, adds the puzzle components and
 * counts completions through the root's event. Two tests set balls down by position and call the
 * release handler directly; the third drags one through the pointer queue, so input and physics
 * take part. xUnit makes a new instance for each case, so each begins with untouched balls and a
 * count of zero.
 */
using Assets.Scripts.GameController;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

/// <summary>An abacus of two rows with two movable balls each, their places 3 units to the right; a stop closes each row at x = 4.</summary>
public sealed class AbacusTests : IDisposable
{
    private const string Solved = "AbacusSolved";

    private readonly RoomWorld room = new();
    /// <summary>
    /// The flag is static, so its value is read before the constructor turns sound off, and Dispose
    /// puts it back for the tests that follow.
    /// </summary>
    private readonly bool wasSilent = AudioDevice.Silent;
    /// <summary>
    /// Filled row by row, so the index is 2 × row + ball: balls[1] is the right ball at y = 0,
    /// balls[3] the right ball at y = 2.
    /// </summary>
    private readonly List<AbacusBallDrag> balls = new();
    private readonly AbacusRoot root;
    private int completions;

    public AbacusTests()
    {
        AudioDevice.Silent = true;
        room.World.WriteCheckpoints(Stories.C1, Stories.S1, (Solved, Array.Empty<string>()));
        room.Enter();
        var abacus = room.Add("Abacus");
        var rows = new List<SceneObject>();
        for (var r = 0; r < 2; r++)
        {
            var y = r * 2f;
            var row = new SceneObject("Row" + r);
            row.SetParent(abacus, keepWorldPlacement: false);
            rows.Add(row);
            var stop = new SceneObject("Stop" + r);
            stop.SetParent(abacus, keepWorldPlacement: false);
            // The near face of the stop lies at 4.5 - 0.1 = 4.4, so a ball of radius 0.45 resting
            // against it has its centre at 3.95.
            stop.Transform.Position = new Vector3(4.5f, y, 0f);
            stop.AddComponent(new BoxCollider2D { size = new Vector2(0.2f, 1f) });
            for (var b = 0; b < 2; b++)
            {
                var x = -2f + b;
                var ball = new SceneObject($"Ball{r}{b}");
                ball.SetParent(row, keepWorldPlacement: false);
                ball.Transform.Position = new Vector3(x, y, 0f);
                var place = new SceneObject($"Place{r}{b}");
                place.SetParent(abacus, keepWorldPlacement: false);
                place.Transform.Position = new Vector3(x + 3f, y, 0f);
                ball.AddComponent(new Rigidbody2D { bodyType = RigidbodyType2D.Kinematic, gravityScale = 0f, fixedRotation = true });
                ball.AddComponent(new CircleCollider2D { radius = 0.45f });
                balls.Add((AbacusBallDrag)ball.AddComponent(new AbacusBallDrag { correctPosition = place }));
            }
        }

        root = (AbacusRoot)abacus.AddComponent(new AbacusRoot { wrongLines = rows });
        abacus.AddComponent(new AbacusSolvable { checkpointName = Solved });
        root.AbacusCompleted += (_, _) => completions++;
        room.Frames(1);
    }

    public void Dispose()
    {
        AudioDevice.Silent = wasSilent;
        InputQueue.Clear();
        room.Dispose();
    }

    private static bool Reached => GameController.Instance.PlayerProgressService!.HasReached(Solved);

    private void Place(AbacusBallDrag ball, float dx)
    {
        var p = ball.correctPosition!.Transform.Position;
        ball.Transform.Position = new Vector3(p.X + dx, p.Y, 0f);
    }

    [Theory]
    [InlineData(0.75f, 1)]
    [InlineData(0.76f, 0)]
    [InlineData(-0.75f, 1)]
    public void TheBalls_ShouldCountInPlaceUpToEpsilonInclusive(float dx, int expected)
    {
        Assert.Equal(0.7f, root.epsilon);
        root.epsilon = 0.75f; // exact in binary, so the bound itself can be tried
        foreach (var ball in balls)
        {
            Place(ball, 0f);
        }

        // This ball's place is x = 2, so the cases release it at 2.75, 2.76 and 1.25; the others
        // sit exactly right and cannot decide the result.
        Place(balls[3], dx);

        balls[3].OnMouseUp();

        Assert.Equal(expected, completions);
    }

    [Fact]
    public void AnyRelease_ShouldTestEveryBallAndSolveOnce()
    {
        foreach (var ball in balls)
        {
            Place(ball, 0f);
        }

        // Nothing moves between the two releases, so a count of 2 means that the root tests the
        // balls again, and raises its event again, after it has been solved.
        balls[0].OnMouseUp();
        room.Frames(60);
        balls[1].OnMouseUp();
        room.Frames(60);

        Assert.Equal(2, completions);
        Assert.True(Reached);
    }

    [Fact]
    public void AHeldBall_ShouldSlideAlongItsRowOnlyAndStopAgainstTheFrame()
    {
        room.WithPointer(1280, 720);
        static Vector2 At(float x, float y) => RoomWorld.OnScreen(x, y);

        // The right ball of the lower row, dragged up and far to the right.
        var ball = balls[1];
        InputQueue.PointerDown(At(-1f, 0f));
        room.Frames(1);
        for (var i = 1; i <= 30; i++)
        {
            // The pointer ends at (11, 3), far beyond the stop and above the row, so a ball that
            // simply followed it would fail both the height and the range check.
            InputQueue.PointerMove(At(-1f + (i * 0.4f), i * 0.1f));
            room.Frames(1);
        }

        room.Frames(30);
        var held = ball.Transform.Position;
        InputQueue.PointerUp(At(11f, 3f));
        room.Frames(10);

        Assert.Equal(0f, held.Y, 2);
        Assert.InRange(held.X, 3.3f, 4f); // against the stop at 4.4, its radius 0.45
        Assert.Equal(held.X, ball.Transform.Position.X, 2);
        Assert.True(ball.GetComponent<Rigidbody2D>()!.IsKinematic);
        Assert.Equal(-2f, balls[0].Transform.Position.X, 2);
    }
}
