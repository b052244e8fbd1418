/*
 * Exercises a two-stage puzzle of draggable points whose heights are kept in EnvironmentStorage
 * and tested on release. Each test starts from a fresh room and a small monitor put together by
 * the nested Monitor.Build, moves points by queued pointer input or by setting a height and
 * calling OnMouseUp, then reads back positions, stored strings and reached checkpoints. The first
 * stage wants the points near their own targets; the second wants them on two flat base lines and
 * opens once the first checkpoint's key is stored. Tests of what survives build a second monitor
 * in a new GameLoop and step it once before looking.
 */
using System.Globalization;
using Assets.Scripts.GameController;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

public sealed class HeartRateMonitorTests : IDisposable
{
    private const string Heart = "HeartShown";
    private const string Morse = "LineFlat";

    private readonly RoomWorld room = new();
    /// <summary>
    /// Captured when the instance is created, before a test switches CurrentCulture, so that
    /// Dispose can restore it.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private Monitor monitor;

    public HeartRateMonitorTests()
    {
        // The order matters: the checkpoints are written before the room is entered, the monitor
        // is built after that, and one frame runs before a test touches a point.
        room.World.WriteCheckpoints(Stories.C1, Stories.S1, (Heart, Array.Empty<string>()), (Morse, new[] { Heart }));
        room.Enter();
        monitor = Monitor.Build(room.Loop);
        room.Frames(1);
    }

    public void Dispose()
    {
        // CurrentCulture and InputQueue outlive this instance, so a leftover culture or pointer
        // event would otherwise reach the next test.
        CultureInfo.CurrentCulture = culture;
        InputQueue.Clear();
        room.Dispose();
    }

    private static bool Reached(string name) => GameController.Instance.PlayerProgressService!.HasReached(name);

    /// <summary>
    /// Passes null as the default, so null here means that nothing was stored under the key.
    /// </summary>
    private static string? Stored(string key) => GameController.Instance.EnvironmentStorage!.Get(key, null);

    /// <summary>Puts the point at a height and lets it go, as a finished drag would.</summary>
    private static void Release(PulseRateDraggablePoint point, float y)
    {
        // X and Z are kept and the height is written directly, past the yMin and yMax limit of a
        // real drag. OnMouseUp alone then stores the position, raises Moved and runs the stage
        // test.
        var p = point.Transform.Position;
        point.Transform.Position = new Vector3(p.X, y, p.Z);
        point.OnMouseUp();
    }

    /// <summary>
    /// Releases the points one by one, so the stage test runs after each and can first succeed on
    /// the last one.
    /// </summary>
    private void AllOnTarget()
    {
        foreach (var point in monitor.Points)
        {
            Release(point, point.correctPosition!.Transform.Position.Y);
        }
    }

    /// <summary>
    /// Puts pulse points at -1 and respiration points at -4. Each of these heights is at least 0.5
    /// from the targets, outside the 0.3 tolerance of the heart stage.
    /// </summary>
    private void AllFlat()
    {
        foreach (var point in monitor.Pulse)
        {
            Release(point, Monitor.PulseBase);
        }

        foreach (var point in monitor.Respiration)
        {
            Release(point, Monitor.RespirationBase);
        }
    }

    /// <summary>
    /// Sends real pointer input, so hit testing, the grab offset and the height limit take part.
    /// With toY 5 the point stops at its upper limit 2.5, with -7 at its lower limit -1.5, and 1
    /// lies inside the range and is kept.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(5f, 2.5f)]
    [InlineData(-7f, -1.5f)]
    public void DraggingAPoint_ShouldMoveItOnlyUpAndDownWithinItsRange(float toY, float expectedY)
    {
        room.WithPointer(1920, 1080);
        // Turns a world position into the pixel position that InputQueue takes.
        Vector2 Screen(float x, float y)
        {
            var s = Camera.Main!.WorldToScreenPoint(new Vector3(x, y, 0f));
            return new Vector2(s.X, s.Y);
        }

        var point = monitor.Pulse[1];
        var start = point.Transform.Position;
        // The press lands 0.1 off centre on both axes, inside the collider radius of 0.4. The
        // later positions carry the same 0.1 in height, so a point that keeps its grab offset ends
        // at toY, not at toY + 0.1.
        InputQueue.PointerDown(Screen(start.X + 0.1f, start.Y + 0.1f));
        room.Frames(1);
        // The pointer also goes 3 units sideways, which the point must ignore. A frame after each
        // event lets press, move and release be handled in turn.
        InputQueue.PointerMove(Screen(start.X + 3f, toY + 0.1f));
        room.Frames(1);
        InputQueue.PointerUp(Screen(start.X + 3f, toY + 0.1f));
        room.Frames(1);

        Assert.Equal(start.X, point.Transform.Position.X);
        // The height went through pixels and back, so it is compared to three decimals, while X
        // must not have changed at all.
        Assert.Equal(expectedY, point.Transform.Position.Y, 3);
        Assert.True(StoredPosition.TryParse(Stored("Pulse1"), out var stored));
        Assert.Equal(point.Transform.Position, stored);
    }

    /// <summary>
    /// German and Romanian write 1.25 with a comma, so formatting by the current culture would
    /// store "2:1,25:0" and fail here.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ro-RO")]
    public void AReleasedPoint_ShouldBeKeptInTheInvariantForm(string cultureName)
    {
        CultureInfo.CurrentCulture = new CultureInfo(cultureName);
        var moves = 0;
        // Counts the event, as one release must raise Moved exactly once.
        monitor.Pulse[2].Moved += (_, _) => moves++;

        Release(monitor.Pulse[2], 1.25f);

        Assert.Equal("2:1.25:0", Stored("Pulse2"));
        Assert.Equal(1, moves);
    }

    /// <summary>
    /// Writes under one culture and reads under another. The value -2.375 is exact in binary, so
    /// the comparison needs no tolerance.
    /// </summary>
    [Theory]
    [InlineData("en-US", "de-DE")]
    [InlineData("de-DE", "en-US")]
    [InlineData("ro-RO", "fr-FR")]
    public void AKeptPosition_ShouldComeBackAfterARestartInAnotherLanguage(string before, string after)
    {
        CultureInfo.CurrentCulture = new CultureInfo(before);
        Release(monitor.Respiration[0], -2.375f);

        // The second monitor has new points at their built heights, so the old height can come
        // only from what was kept across the restart.
        room.World.Restart();
        CultureInfo.CurrentCulture = new CultureInfo(after);
        var loop = new GameLoop();
        room.Enter();
        monitor = Monitor.Build(loop);
        loop.Step(1f / 60f);

        Assert.Equal(new Vector3(0f, -2.375f, 0f), monitor.Respiration[0].Transform.Position);
        // The second respiration point was never released, so it has nothing stored and stays at
        // its built height of -3.
        Assert.Equal(new Vector3(1f, -3f, 0f), monitor.Respiration[1].Transform.Position);
    }

    /// <summary>
    /// Both decimal marks must be read the same way under any of these cultures. Under en-US a
    /// plain parse takes the comma in "0,5" as a group separator and gives 5, not 0.5. The rows
    /// also cover the Unicode minus sign U+2212 and an exponent, where 1E-1 gives 0.1.
    /// </summary>
    [Theory]
    [InlineData("en-US", "0.5:1.25:-2", 0.5f, 1.25f, -2f)]
    [InlineData("de-DE", "0,5:1,25:-2", 0.5f, 1.25f, -2f)]
    [InlineData("en-US", "0,5:1,25:-2", 0.5f, 1.25f, -2f)]
    [InlineData("ro-RO", "0.5:1.25:-2", 0.5f, 1.25f, -2f)]
    [InlineData("en-US", "0,5:\u22121,25:0", 0.5f, -1.25f, 0f)]
    [InlineData("en-US", "1E-1:2:3", 0.1f, 2f, 3f)]
    public void AKeptPosition_ShouldBeReadInEitherNumberForm(string cultureName, string stored, float x, float y, float z)
    {
        CultureInfo.CurrentCulture = new CultureInfo(cultureName);
        // The key is the point's object name. It must be set before the new monitor is built and
        // stepped, because that is when the kept position is applied.
        GameController.Instance.EnvironmentStorage!.Set("Pulse0", stored);
        var loop = new GameLoop();
        monitor = Monitor.Build(loop);
        loop.Step(1f / 60f);

        Assert.Equal(new Vector3(x, y, z), monitor.Pulse[0].Transform.Position);
    }

    /// <summary>
    /// Covers too few parts, too many parts and text that is no number. NaN and Infinity do parse
    /// as floats, so they have to be turned down by a separate check.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1:2")]
    [InlineData("1:2:3:4")]
    [InlineData("a:b:c")]
    [InlineData("NaN:1:0")]
    [InlineData("1:Infinity:0")]
    public void ADamagedKeptPosition_ShouldLeaveThePointInPlace(string stored)
    {
        GameController.Instance.EnvironmentStorage!.Set("Pulse0", stored);
        var loop = new GameLoop();
        monitor = Monitor.Build(loop);
        loop.Step(1f / 60f);

        // This is the height and place given by Build, so a rejected value changes none of the
        // three coordinates.
        Assert.Equal(new Vector3(0f, 0f, 0f), monitor.Pulse[0].Transform.Position);
    }

    [Fact]
    public void AFixedPoint_ShouldNeitherMoveNorStoreNorTell()
    {
        var point = monitor.Pulse[0];
        var moves = 0;
        point.Moved += (_, _) => moves++;
        point.SetFixed(true);

        // Calls the handlers directly, so the result rests on the fixed flag and not on whether
        // the collider can be hit.
        point.OnMouseDown();
        point.OnMouseDrag();
        point.OnMouseUp();

        Assert.Equal(Vector3.Zero, point.Transform.Position);
        Assert.Null(Stored("Pulse0"));
        Assert.Equal(0, moves);
    }

    [Fact]
    public void TheHeartStage_ShouldBeReachedWhenTheLastPointComesOnTarget()
    {
        // Points is a lazy sequence, so it is copied to a list to get a count and an index from
        // the end.
        var points = monitor.Points.ToList();
        foreach (var point in points.Take(points.Count - 1))
        {
            Release(point, point.correctPosition!.Transform.Position.Y);
        }

        Assert.False(Reached(Heart));

        Release(points[^1], points[^1].correctPosition!.Transform.Position.Y);

        Assert.True(Reached(Heart));
        // Reaching the checkpoint in the progress service does not store its key. The points also
        // stay free, since the player must still drag them flat for the second stage.
        Assert.Null(Stored(Heart));
        Assert.False(Reached(Morse));
        Assert.All(monitor.Points, p => Assert.False(p.isFixed));
    }

    /// <summary>
    /// The bound of 0.3 counts as on target in both directions, while 0.31 does not.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(-0.3f, true)]
    [InlineData(0.31f, false)]
    public void TheHeartTolerance_ShouldIncludeItsBound(float off, bool reached)
    {
        // Pulse0's target is at height 0, so the offset is exact.
        Release(monitor.Pulse[0], off);
        // Pulse0 keeps its offset while the others go on target, so the last release decides on
        // that offset alone.
        foreach (var point in monitor.Points.Skip(1))
        {
            Release(point, point.correctPosition!.Transform.Position.Y);
        }

        Assert.Equal(reached, Reached(Heart));
    }

    [Fact]
    public void TheHeartTest_ShouldIgnoreDepth()
    {
        foreach (var point in monitor.Points)
        {
            var target = point.correctPosition!.Transform.Position;
            // The targets lie at depth 0, so a distance that included Z would be at least 5 and
            // fail the 0.3 tolerance.
            point.Transform.Position = new Vector3(target.X, target.Y, 5f);
            point.OnMouseUp();
        }

        Assert.True(Reached(Heart));
    }

    [Fact]
    public void AFlatLine_ShouldWaitUntilTheHeartStageIsClosed()
    {
        AllOnTarget();
        // The heart checkpoint is reached by now and the points are flat, yet nothing happens,
        // because the stage gate is the stored key and not the progress service.
        AllFlat();
        Assert.False(Reached(Morse));
        Assert.Null(Stored(Morse));

        // Other scene content closes the heart stage; the next release tests the flat line.
        GameController.Instance.EnvironmentStorage!.Set(Heart, "Reached");
        // The point is already at this height. The release is needed because storing the key does
        // not itself start a test.
        Release(monitor.Pulse[0], Monitor.PulseBase);

        Assert.True(Reached(Morse));
        Assert.Equal("Reached", Stored(Morse));
        Assert.All(monitor.Points, p => Assert.True(p.isFixed));
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    public void TheFlatLineTolerance_ShouldIncludeItsBound(float off, bool solved)
    {
        // Opens the second stage directly, without bringing the points on target first.
        GameController.Instance.EnvironmentStorage!.Set(Heart, "Reached");
        foreach (var point in monitor.Pulse)
        {
            Release(point, Monitor.PulseBase);
        }

        Release(monitor.Respiration[0], Monitor.RespirationBase);
        // The last respiration point is still at -3, a full unit above its base line, so four flat
        // points are not enough.
        Assert.False(Reached(Morse));

        // An offset of 0.3 puts the point at -3.7, which passes; 0.5 puts it at -3.5, which does
        // not.
        Release(monitor.Respiration[1], Monitor.RespirationBase + off);

        Assert.Equal(solved, Reached(Morse));
    }

    [Fact]
    public void ASolvedMonitor_ShouldStartWithEveryPointFixed()
    {
        GameController.Instance.EnvironmentStorage!.Set(Heart, "Reached");
        AllFlat();

        // The second monitor is never touched, so its fixed points and flat heights come from what
        // the first one stored.
        var loop = new GameLoop();
        monitor = Monitor.Build(loop);
        loop.Step(1f / 60f);

        Assert.All(monitor.Points, p => Assert.True(p.isFixed));
        Assert.Equal(Monitor.PulseBase, monitor.Pulse[2].Transform.Position.Y);
    }

    [Fact]
    public void ReleasingWithoutMoving_ShouldStoreAndTest()
    {
        foreach (var point in monitor.Points)
        {
            var target = point.correctPosition!.Transform.Position;
            // Moves the points without a release, so nothing has been stored or tested before the
            // click below.
            point.Transform.Position = new Vector3(target.X, target.Y, 0f);
        }

        // One click on a single point stores that point, but tests the positions of the whole set.
        monitor.Pulse[1].OnMouseDown();
        monitor.Pulse[1].OnMouseUp();

        Assert.Equal("1:1.5:0", Stored("Pulse1"));
        Assert.True(Reached(Heart));
    }

    [Fact]
    public void ADestroyedMonitor_ShouldStopTesting()
    {
        // The test still holds references to the points and can release them, but the destroyed
        // root must no longer react.
        Objects.DestroyImmediate(monitor.Root.SceneObject);
        AllOnTarget();

        Assert.False(Reached(Heart));
    }

    [Fact]
    public void TheTrace_ShouldBeDrawnThroughItsPointsEveryFrame()
    {
        var line = monitor.PulseTrace.GetComponent<PolylineRenderer>()!;
        // The setter is given just the name "PulsePoints" and must find that container elsewhere
        // under the monitor, keeping the points in their order.
        Assert.Equal(monitor.Pulse.Select(p => p.SceneObject), monitor.PulseTrace.GetComponent<PulseRatePointsSetter>()!.points);

        // The point is moved without a release, so the line must read positions each frame and not
        // wait for Moved.
        monitor.Pulse[1].Transform.Position = new Vector3(1f, 2f, 0f);
        room.Frames(1);

        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 2), new Vector2(2, 0) }, line.points);
    }

    [Fact]
    public void ALocalSpaceTrace_ShouldStillFollowThePointsInTheWorld()
    {
        var line = monitor.PulseTrace.GetComponent<PolylineRenderer>()!;
        line.useWorldSpace = false;
        monitor.PulseTrace.Transform.Position = new Vector3(10f, 0f, 0f);
        room.Frames(1);

        // The second point is at world x 1 and the trace at x 10, so its local x is 1 - 10 = -9.
        Assert.Equal(new Vector2(-9f, 0f), line.points[1]);
    }

    /// <summary>
    /// "Monitor" holds the two point containers and, three levels down, the traces. Pulse points
    /// at x 0, 1, 2 and height 0 (range -1.5 to 2.5); respiration points at x 0, 1 and height -3
    /// (range -4.5 to -2); each with a target of its own.
    /// </summary>
    private sealed class Monitor
    {
        /// <summary>
        /// Both base lines lie inside the drag ranges of their points, so a player could reach
        /// them.
        /// </summary>
        public const float PulseBase = -1f;
        public const float RespirationBase = -4f;

        public HeartRateMonitorRoot Root { get; private set; } = null!;

        public List<PulseRateDraggablePoint> Pulse { get; } = new();

        public List<PulseRateDraggablePoint> Respiration { get; } = new();

        /// <summary>
        /// Evaluated anew on each use, with pulse points first, so "Breath1" is the last point.
        /// </summary>
        public IEnumerable<PulseRateDraggablePoint> Points => Pulse.Concat(Respiration);

        public SceneObject PulseTrace { get; private set; } = null!;

        /// <summary>
        /// Adds the monitor to the loop's active scene but does not step it; the caller must run a
        /// frame before relying on started components.
        /// </summary>
        public static Monitor Build(GameLoop loop)
        {
            var monitor = new Monitor();
            var root = loop.ActiveScene.Add(new SceneObject("Monitor"));
            var pulse = Child(root, "PulsePoints", Vector3.Zero);
            var respiration = Child(root, "RespirationPoints", Vector3.Zero);
            var targets = Child(root, "Targets", Vector3.Zero);
            // Only the first point starts on its target, so the heart stage is not solved at the
            // outset.
            var pulseTargets = new[] { 0f, 1.5f, 1f };
            for (var i = 0; i < 3; i++)
            {
                // The object name doubles as the storage key, which is why tests read "Pulse0" to
                // "Pulse2".
                monitor.Pulse.Add(Point(pulse, "Pulse" + i, new Vector3(i, 0f, 0f), -1.5f, 2.5f, Child(targets, "PT" + i, new Vector3(i, pulseTargets[i], 0f))));
            }

            // Each lies 0.5 from the starting height of -3, one above and one below, so neither
            // point starts within tolerance.
            var breathTargets = new[] { -2.5f, -3.5f };
            for (var i = 0; i < 2; i++)
            {
                monitor.Respiration.Add(Point(respiration, "Breath" + i, new Vector3(i, -3f, 0f), -4.5f, -2f, Child(targets, "RT" + i, new Vector3(i, breathTargets[i], 0f))));
            }

            var traces = Child(Child(root, "Screen", Vector3.Zero), "Traces", Vector3.Zero);
            monitor.PulseTrace = Child(traces, "PulseTrace", Vector3.Zero);
            monitor.PulseTrace.AddComponent(new PolylineRenderer { useWorldSpace = true });
            monitor.PulseTrace.AddComponent(new PulseRate());
            monitor.PulseTrace.AddComponent(new PulseRatePointsSetter { parentName = "PulsePoints" });

            // Added last, when the containers it refers to already hold their points.
            monitor.Root = (HeartRateMonitorRoot)root.AddComponent(new HeartRateMonitorRoot
            {
                checkpointNameHeart = Heart,
                checkpointNameMorse = Morse,
                pulsePoints = pulse,
                respirationPoints = respiration,
                pulseBaseLineY = PulseBase,
                respirationBaseLineY = RespirationBase,
            });
            return monitor;
        }

        /// <summary>
        /// The containers sit at zero, so a child's local position is also its world position, as
        /// the tests assume.
        /// </summary>
        private static SceneObject Child(SceneObject parent, string name, Vector3 position)
        {
            var child = new SceneObject(name);
            child.SetParent(parent, keepWorldPlacement: false);
            child.Transform.LocalPosition = position;
            return child;
        }

        private static PulseRateDraggablePoint Point(SceneObject container, string name, Vector3 position, float yMin, float yMax, SceneObject target)
        {
            var point = Child(container, name, position);
            // Gives pointer input something to hit; the drag test depends on this radius.
            point.AddComponent(new CircleCollider2D { radius = 0.4f });
            return (PulseRateDraggablePoint)point.AddComponent(new PulseRateDraggablePoint { correctPosition = target, yMin = yMin, yMax = yMax });
        }
    }
}
