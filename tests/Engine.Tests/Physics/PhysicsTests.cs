/*
 * Runs 2D physics on small scenes and checks what game code can see of it: positions, velocities,
 * callbacks and point queries. Helpers build objects in the loop's active scene, Steps advances
 * that loop by fixed steps, and the assertions read transforms and the probes' journals. Physics2D
 * calls that are not handed a loop come after loop.MakeCurrent(), which points them at this one.
 * The expected numbers rest on default shapes one unit across, gravity of -9.81 and 50 steps to a
 * second.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Engine.Tests.Physics;

public sealed class PhysicsTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with its own loop and
    /// an empty scene.
    /// </summary>
    private readonly GameLoop loop = new();

    private SceneObject Add(string name, Vector2 position, SceneObject? parent = null)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.LocalPosition = new Vector3(position, 0f);
        if (parent != null)
        {
            sceneObject.SetParent(parent, keepWorldPlacement: false);
        }
        else
        {
            loop.ActiveScene.Add(sceneObject);
        }

        return sceneObject;
    }

    /// <summary>
    /// With colliderFirst the shape stands alone until the rigidbody arrives and has to take it
    /// over; otherwise the body is there to receive it. Both orders must behave alike.
    /// </summary>
    private (SceneObject Object, Rigidbody2D Body, PhysicsProbe Probe) Body(string name, Vector2 position, bool circle = false, bool colliderFirst = false)
    {
        var sceneObject = Add(name, position);
        var probe = sceneObject.AddComponent<PhysicsProbe>();
        Rigidbody2D body;
        if (colliderFirst)
        {
            AddShape(sceneObject, circle);
            body = sceneObject.AddComponent<Rigidbody2D>();
        }
        else
        {
            body = sceneObject.AddComponent<Rigidbody2D>();
            AddShape(sceneObject, circle);
        }

        return (sceneObject, body, probe);
    }

    private static Collider2D AddShape(SceneObject sceneObject, bool circle) =>
        circle ? sceneObject.AddComponent<CircleCollider2D>() : sceneObject.AddComponent<BoxCollider2D>();

    private (SceneObject Object, BoxCollider2D Collider, PhysicsProbe Probe) Floor(float top = 0f)
    {
        // The box is 1 high and centred on its object, so the centre goes half a unit below the
        // wanted surface: a top of -5 puts it at -5.5. Its width of 20 covers x from -10 to 10.
        var floor = Add("Floor", new Vector2(0f, top - 0.5f));
        var probe = floor.AddComponent<PhysicsProbe>();
        var collider = floor.AddComponent<BoxCollider2D>();
        collider.size = new Vector2(20f, 1f);
        return (floor, collider, probe);
    }

    private void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            loop.Step(GameLoop.FixedDeltaTime);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AFallingBody_ShouldLandOnTheFloorAndReportOneCollisionEnter(bool circle, bool colliderFirst)
    {
        var floor = Floor();
        var ball = Body("Ball", new Vector2(0f, 3f), circle, colliderFirst);

        // The ball drops 2.5 units, which takes about 0.71 s or 36 steps. That leaves over 100
        // steps at rest, well above the 50 stays asked for below.
        Steps(150);

        Assert.Equal(1, ball.Probe.Count("collision-enter Floor"));
        Assert.Equal(1, floor.Probe.Count("collision-enter Ball"));
        Assert.Equal(0, ball.Probe.Count("collision-exit Floor"));
        Assert.True(ball.Probe.Count("collision-stay Floor") > 50);
        // It rests on the floor (half a unit above its top), its transform written back by the body.
        Assert.Equal(0.5f, ball.Object.Transform.Position.Y, 1);
        Assert.True(ball.Body.Velocity.Length() < 0.05f);

        // The impact is seen from each side: the floor pushes the ball up, the ball came down fast.
        var hit = ball.Probe.Collisions.Single();
        Assert.Same(floor.Collider, hit.Collider);
        Assert.Equal(1f, hit.Normal.Y, 2);
        // The fall ends at about 7 units a second, the root of 2 × 9.81 × 2.5. It is positive
        // because the ball's velocity is taken from the floor's: 0 - (-7).
        Assert.True(hit.RelativeVelocity.Y > 5f, $"relative velocity {hit.RelativeVelocity}");
        Assert.Equal(-1f, floor.Probe.Collisions.Single().Normal.Y, 2);
    }

    [Theory]
    [InlineData("taller by scale", 1.5f)]
    [InlineData("taller by size", 1.5f)]
    [InlineData("turned into a trigger", float.NaN)]
    public void AFloorChangedWhileNothingMoved_ShouldBeMetAsItIsNow(string change, float restingY)
    {
        var floor = Floor();
        // Lets the floor enter the world in its first form, so the change below has to reach a
        // shape that is already there.
        Steps(5);
        switch (change)
        {
            case "taller by scale":
                // Height 1 scaled by 3 around the centre at -0.5 spans -2 to 1, so the ball rests
                // at 1 + 0.5 = 1.5. Setting the size to 3 gives the same span.
                floor.Object.Transform.LocalScale = new Vector2(1f, 3f);
                break;
            case "taller by size":
                floor.Collider.size = new Vector2(20f, 3f);
                break;
            default:
                floor.Collider.isTrigger = true;
                break;
        }

        // Steps with nothing in the world that moves, then something falls onto the floor.
        Steps(5);
        var ball = Body("Ball", new Vector2(0f, 4f));
        Steps(150);

        // NaN marks the row without a resting place: the ball must enter the trigger once and go
        // on past -2, clear of the floor's underside at -1.
        if (float.IsNaN(restingY))
        {
            Assert.Equal(1, ball.Probe.Count("trigger-enter Floor"));
            Assert.True(ball.Object.Transform.Position.Y < -2f, $"the ball stopped at {ball.Object.Transform.Position.Y}");
        }
        else
        {
            Assert.Equal(1, ball.Probe.Count("collision-enter Floor"));
            Assert.Equal(restingY, ball.Object.Transform.Position.Y, 1);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void GravityScale_ShouldScaleTheFall(float scale)
    {
        var body = Body("Stone", Vector2.Zero).Body;
        body.gravityScale = scale;

        Steps(25);

        // Speed is gravity times scale times elapsed time: 25 steps are 0.5 s, so scale 2 gives
        // -9.81 and scale 0 leaves the stone at rest. The tight tolerance leaves no room for
        // damping.
        Assert.Equal(-9.81f * scale * 25 * GameLoop.FixedDeltaTime, body.Velocity.Y, 0.001f);
        Assert.Equal(0f, body.Velocity.X, 4);
    }

    [Fact]
    public void TheKinematicSwitch_ShouldStopGravityAndSwitchingBackShouldLetItFallAgain()
    {
        var stone = Body("Stone", new Vector2(0f, 10f));
        Steps(10);
        // Ten steps are 0.2 s and about 0.2 units of fall, so being under 9.9 proves that gravity
        // was at work before the switch.
        var heldAt = stone.Object.Transform.Position.Y;
        Assert.True(heldAt < 9.9f);

        stone.Body.IsKinematic = true;
        Steps(20);
        Assert.Equal(heldAt, stone.Object.Transform.Position.Y, 4);
        // The switch must also clear the speed gained so far, or the stone would coast on at about
        // 2 units a second without gravity.
        Assert.Equal(Vector2.Zero, stone.Body.Velocity);

        stone.Body.IsKinematic = false;
        Steps(10);
        Assert.True(stone.Object.Transform.Position.Y < heldAt - 0.1f);
    }

    [Fact]
    public void AKinematicBodyWithVelocity_ShouldMoveSteadilyAndPushDynamicOnes()
    {
        loop.MakeCurrent();
        // Without gravity the loose box stays level with the pusher, so the two meet along x.
        Physics2D.Gravity = Vector2.Zero;
        var pusher = Body("Pusher", new Vector2(-3f, 0f));
        pusher.Body.IsKinematic = true;
        pusher.Body.Velocity = new Vector2(2f, 0f);
        var box = Body("Box", new Vector2(0f, 0f));

        Steps(50);

        // Speed 2 for 50 steps, one second, carries the pusher from -3 to -1; meeting the box must
        // not slow it.
        Assert.Equal(-1f, pusher.Object.Transform.Position.X, 2);
        // Two unit boxes touch with their centres 1 apart. Asking for 0.9 allows a little overlap
        // while the contact is being solved.
        Assert.True(box.Object.Transform.Position.X > -1f + 0.9f, $"box at {box.Object.Transform.Position.X}");
        Assert.Equal(1, box.Probe.Count("collision-enter Pusher"));
    }

    [Theory]
    [InlineData("kinematic moved by code")]
    [InlineData("dynamic falling")]
    [InlineData("trigger on the moving body")]
    public void ATrigger_ShouldReportEnterOnceThenStayEachStepThenExit(string how)
    {
        loop.MakeCurrent();
        var zone = Add("Zone", new Vector2(0f, 0f));
        var zoneProbe = zone.AddComponent<PhysicsProbe>();
        var zoneCollider = zone.AddComponent<BoxCollider2D>();
        zoneCollider.size = new Vector2(2f, 2f);
        var mover = Body("Mover", new Vector2(0f, 3f), circle: true);
        mover.Object.GetComponent<CircleCollider2D>()!.radius = 0.25f;
        // One row puts the trigger flag on the mover and the others put it on the zone. Both
        // probes must hear the same events either way.
        if (how == "trigger on the moving body")
        {
            mover.Object.GetComponent<CircleCollider2D>()!.isTrigger = true;
        }
        else
        {
            zoneCollider.isTrigger = true;
        }

        var inside = 0;
        for (var step = 0; step < 200 && mover.Object.Transform.Position.Y > -4f; step++)
        {
            // The mover is shifted before the step, so the step sees it at its new place. At 0.1 a
            // step it needs about 70 steps from 3 to -4; the limit of 200 stops the loop if a
            // mover gets stuck.
            if (how == "kinematic moved by code")
            {
                mover.Body.IsKinematic = true;
                mover.Object.Transform.Position += new Vector3(0f, -0.1f, 0f);
            }

            loop.Step(GameLoop.FixedDeltaTime);
            var y = mover.Object.Transform.Position.Y;
            // The zone spans -1 to 1 and the circle's radius is 0.25, so they overlap while the
            // centre is between -1.25 and 1.25. Moved by code, that is 1.2 down to -1.2, or 25
            // steps.
            if (y - 0.25f < 1f && y + 0.25f > -1f)
            {
                inside++;
            }
        }

        Assert.True(inside > 3, $"inside for {inside} steps");
        var expected = new List<string> { "trigger-enter Mover" };
        // The number of stays is taken from the journal itself, so this comparison checks the
        // order and that nothing else was written. The number is checked on its own further down.
        expected.AddRange(Enumerable.Repeat("trigger-stay Mover", zoneProbe.Count("trigger-stay Mover")));
        expected.Add("trigger-exit Mover");
        Assert.Equal(expected, zoneProbe.Journal);
        // Touching edges may count one step either way.
        Assert.InRange(zoneProbe.Count("trigger-stay Mover"), inside - 2, inside);
        Assert.Equal(1, mover.Probe.Count("trigger-enter Zone"));
        Assert.Equal(1, mover.Probe.Count("trigger-exit Zone"));
        Assert.DoesNotContain(mover.Probe.Journal, e => e.StartsWith("collision", StringComparison.Ordinal));
    }

    [Fact]
    public void StaticTriggers_ShouldNotReportEachOther()
    {
        var a = Add("A", Vector2.Zero);
        var probe = a.AddComponent<PhysicsProbe>();
        a.AddComponent<BoxCollider2D>().isTrigger = true;
        // The boxes overlap, being 0.2 apart, but neither object has a rigidbody, so a trigger
        // flag alone must not produce events.
        Add("B", new Vector2(0.2f, 0f)).AddComponent<BoxCollider2D>();

        Steps(5);

        Assert.Empty(probe.Journal);
    }

    [Fact]
    public void IgnoringAPair_ShouldLetOneBodyFallThroughTheOtherButNotThroughOthers()
    {
        loop.MakeCurrent();
        var floor = Floor(0f);
        var lower = Floor(-5f);
        var ball = Body("Ball", new Vector2(0f, 2f), circle: true);
        // Set before the first step, then asked back with the two colliders swapped: a pair has no
        // order.
        Physics2D.IgnoreCollision(ball.Object.GetComponent<Collider2D>()!, floor.Collider);
        Assert.True(Physics2D.GetIgnoreCollision(floor.Collider, ball.Object.GetComponent<Collider2D>()!));

        Steps(150);

        // Having passed the upper floor, the ball rests half a unit above the lower one's surface:
        // -5 + 0.5.
        Assert.Equal(-4.5f, ball.Object.Transform.Position.Y, 1);
        // Both floors are named "Floor", so the ball's journal could not tell them apart. Each
        // floor's own probe can.
        Assert.Equal(0, floor.Probe.Count("collision-enter Ball"));
        Assert.Equal(1, lower.Probe.Count("collision-enter Ball"));
    }

    [Fact]
    public void IgnoringAPairThatTouches_ShouldEndTheContactAndRestoringItShouldHoldAgain()
    {
        loop.MakeCurrent();
        var floor = Floor(0f);
        var box = Body("Box", new Vector2(0f, 0.6f));
        Steps(50);
        Assert.Equal(1, box.Probe.Count("collision-enter Floor"));

        var boxCollider = box.Object.GetComponent<Collider2D>()!;
        Physics2D.IgnoreCollision(boxCollider, floor.Collider);
        Steps(20);
        Assert.Equal(1, box.Probe.Count("collision-exit Floor"));
        // In 20 steps, 0.4 s, the box falls about 0.8 from 0.5, to roughly -0.3. It still overlaps
        // the floor, which spans -1 to 0, so restoring the pair brings a second enter without a
        // new fall.
        Assert.True(box.Object.Transform.Position.Y < 0.3f);

        Physics2D.IgnoreCollision(boxCollider, floor.Collider, ignore: false);
        Assert.False(Physics2D.GetIgnoreCollision(boxCollider, floor.Collider));
        Steps(5);
        Assert.Equal(2, box.Probe.Count("collision-enter Floor"));
    }

    [Fact]
    public void ATransformMovedByCode_ShouldMoveItsBody()
    {
        var floor = Floor(0f);
        var box = Body("Box", new Vector2(0f, 0.5f));
        Steps(20);

        box.Object.Transform.Position = new Vector3(30f, 10f, 0f);
        // One step of gravity costs a few thousandths of a unit. If the body wrote its old
        // position back over the transform, X would return to 0.
        Steps(1);
        Assert.Equal(30f, box.Object.Transform.Position.X, 3);
        Assert.True(box.Object.Transform.Position.Y > 9.9f);

        // A static collider follows its transform: the floor moved under the box catches it.
        floor.Object.Transform.Position = new Vector3(30f, 4.5f, 0f);
        // The floor's surface is now at 4.5 + 0.5 = 5, so the box comes to rest at 5.5. The drop
        // of about 4.5 units takes some 48 steps.
        Steps(150);
        Assert.Equal(5.5f, box.Object.Transform.Position.Y, 1);
    }

    [Fact]
    public void DisablingACollider_ShouldRemoveItFromHitTestsAndFromTheSimulation()
    {
        loop.MakeCurrent();
        var floor = Floor(0f);
        var ball = Body("Ball", new Vector2(0f, 0.6f), circle: true);
        Steps(20);
        Assert.Same(floor.Collider, Physics2D.OverlapPoint(new Vector2(5f, -0.5f)));

        floor.Collider.Enabled = false;
        // No step lies between the switch and this query, so the collider has to leave the hit
        // tests at once.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5f, -0.5f)));
        Steps(30);
        // With the floor gone, 30 steps or 0.6 s take the ball about 1.8 units down from 0.5, to
        // near -1.3.
        Assert.True(ball.Object.Transform.Position.Y < -1f);
        Assert.Equal(1, ball.Probe.Count("collision-exit Floor"));

        floor.Collider.Enabled = true;
        Assert.Same(floor.Collider, Physics2D.OverlapPoint(new Vector2(5f, -0.5f)));
        // The collider itself stays enabled here; turning its object off must be enough to hide
        // it.
        floor.Object.SetActive(false);
        Assert.Empty(Physics2D.OverlapPointAll(new Vector2(5f, -0.5f)));
    }

    [Theory]
    // A box at (2, 1), 2 × 1 with offset (0.5, 0), scaled 2 and turned 90°: it covers x 1..3, y 0..4.
    [InlineData(2.5f, 3.8f, true)]
    [InlineData(2.5f, 4.2f, false)]
    [InlineData(1.2f, 0.2f, true)]
    [InlineData(3.5f, 2f, false)]
    [InlineData(2f, -0.5f, false)]
    [InlineData(0.5f, 1f, false)]
    public void OverlapPoint_ShouldFollowOffsetScaleAndRotationBeforeAnyStep(float x, float y, bool hit)
    {
        loop.MakeCurrent();
        var sceneObject = Add("Panel", new Vector2(2f, 1f));
        sceneObject.Transform.LocalScale = new Vector2(2f, 2f);
        sceneObject.Transform.LocalRotation = 90f;
        var box = sceneObject.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2f, 1f);
        // Worked through: locally the box covers x -0.5..1.5 and y -0.5..0.5. Scaling by 2 gives
        // -1..3 and -1..1, the quarter turn sends (x, y) to (-y, x) for x -1..1 and y -1..3, and
        // the position (2, 1) is added last.
        box.offset = new Vector2(0.5f, 0f);

        Assert.Equal(hit, Physics2D.OverlapPoint(new Vector2(x, y)) == box);
        Assert.Equal(hit, box.OverlapPoint(new Vector2(x, y)));
        var bounds = box.Bounds;
        Assert.Equal(1f, bounds.Min.X, 3);
        Assert.Equal(3f, bounds.Max.X, 3);
        Assert.Equal(0f, bounds.Min.Y, 3);
        Assert.Equal(4f, bounds.Max.Y, 3);
    }

    [Fact]
    public void ACircle_ShouldScaleByTheLargerScale()
    {
        loop.MakeCurrent();
        var sceneObject = Add("Coin", new Vector2(1f, 1f));
        sceneObject.Transform.LocalScale = new Vector2(1f, 3f);
        var circle = sceneObject.AddComponent<CircleCollider2D>();
        circle.radius = 0.5f;
        circle.offset = new Vector2(1f, 0f);

        // The offset scales by axis while the radius takes the larger factor. The offset (1, 0)
        // stays (1, 0) and lands on (2, 1); the radius becomes 0.5 × 3 = 1.5.
        Assert.Equal(new Vector2(2f, 1f), circle.WorldCenter);
        // The rim is at x = 2 + 1.5 = 3.5, so this point and the next lie just inside and just
        // outside it.
        Assert.True(circle.OverlapPoint(new Vector2(3.4f, 1f)));
        Assert.False(circle.OverlapPoint(new Vector2(3.6f, 1f)));
        Assert.Equal(new Bounds2D(new Vector2(0.5f, -0.5f), new Vector2(3.5f, 2.5f)), circle.Bounds);
    }

    [Theory]
    [InlineData(0, 0, "Second")]
    [InlineData(5, 0, "First")]
    [InlineData(0, 5, "Second")]
    [InlineData(-1, 0, "Second")]
    public void OverlapPointAll_ShouldPutTheHighestDrawingOrderFirstThenTheLaterObject(int firstOrder, int secondOrder, string topmost)
    {
        loop.MakeCurrent();
        var first = Add("First", Vector2.Zero);
        first.AddComponent<BoxCollider2D>();
        first.AddComponent<FakeDrawOrder>().order = firstOrder;
        var second = Add("Second", new Vector2(0.2f, 0f));
        second.AddComponent<BoxCollider2D>();
        second.AddComponent<FakeDrawOrder>().order = secondOrder;

        // Unit boxes at 0 and 0.2 both hold x = 0.1. A higher order wins, even over a later object
        // (5 against 0); equal orders go to the one added later.
        var hits = Physics2D.OverlapPointAll(new Vector2(0.1f, 0f));

        Assert.Equal(2, hits.Count);
        Assert.Equal(topmost, hits[0].Name);
        Assert.Equal(topmost, Physics2D.OverlapPoint(new Vector2(0.1f, 0f))!.Name);
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0 }, new[] { true, true, true }, "C")]
    [InlineData(new[] { 3, 1, 2 }, new[] { true, true, true }, "A")]
    [InlineData(new[] { 3, 1, 2 }, new[] { false, true, true }, "C")]
    [InlineData(new[] { 2, 2, 1 }, new[] { true, true, false }, "B")]
    [InlineData(new[] { 0, 0, 0 }, new[] { false, false, false }, null)]
    public void TheTopmostColliderAtAPoint_ShouldBeTheFirstOfOverlapPointAll(int[] orders, bool[] enabled, string? topmost)
    {
        // The pointer asks for the topmost collider every frame without sorting a list; both must agree.
        loop.MakeCurrent();
        for (var i = 0; i < orders.Length; i++)
        {
            // Boxes named A, B and C stand at 0, 0.1 and 0.2, so the queried point lies within all
            // three and the order and enabled flags decide.
            var thing = Add(((char)('A' + i)).ToString(), new Vector2(0.1f * i, 0f));
            thing.AddComponent<BoxCollider2D>().Enabled = enabled[i];
            thing.AddComponent<FakeDrawOrder>().order = orders[i];
        }

        var point = new Vector2(0.1f, 0f);
        // With A off, C's order 2 beats B's 1. With C off, A and B tie at 2 and the later B wins.
        // With all off, both queries must give null.
        Assert.Equal(topmost, Physics2D.OverlapPointAll(point).FirstOrDefault()?.Name);
        Assert.Equal(topmost, Physics2D.TopmostAt(loop, point)?.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TurningABodyOff_ShouldLeaveItsColliderAsStaticSceneryWhereItStandsAtOnce(bool destroy)
    {
        loop.MakeCurrent();
        Floor(0f);
        var box = Body("Box", new Vector2(0f, 0.5f));
        var ball = Body("Ball", new Vector2(0f, 3f), circle: true);
        // The ball needs 1.5 units, about 28 steps, to reach the top of the box, so the change
        // below comes when the two have met.
        Steps(30);
        using var logs = Storyleaf.Engine.Logging.Log.Capture();

        if (destroy)
        {
            Objects.Destroy(ball.Object);
        }
        else
        {
            box.Body.Enabled = false;
        }

        Assert.Empty(logs.Errors);
        // Checked before another step: the collider must have a fixture straight away, not from
        // the next step on.
        Assert.NotNull(box.Object.GetComponent<BoxCollider2D>()!.Fixture);
        Steps(60);
        Assert.Equal(0.5f, box.Object.Transform.Position.Y, 1);
    }

    [Fact]
    public void DestroyingAnObject_ShouldEndItsContactsForTheOtherSide()
    {
        loop.MakeCurrent();
        var floor = Floor(0f);
        var box = Body("Box", new Vector2(0f, 0.6f));
        Steps(30);

        Objects.Destroy(box.Object);
        // The floor must still be told about the end of the contact, under the name of an object
        // that is already destroyed.
        Steps(2);

        Assert.Equal(1, floor.Probe.Count("collision-exit Box"));
        Assert.Empty(Physics2D.OverlapPointAll(new Vector2(0f, 0.5f)));
    }

    [Fact]
    public void ASceneFile_ShouldSetUpBodiesAndCollidersByFieldName()
    {
        // Has to be set before LoadSceneNow, which gets the scene's content through it.
        loop.SceneSource = (name, l) => SceneFile.Parse("""
            objects:
              - name: Shelf
                position: [0, -0.5]
                components: [ { type: BoxCollider2D, size: [20, 1] } ]
              - name: Marble
                position: [0, 4]
                components:
                  - { type: Rigidbody2D, bodyType: Dynamic, gravityScale: 2, mass: 0.1 }
                  - { type: CircleCollider2D, radius: 0.25, offset: [0, 0.25] }
                  - { type: PhysicsProbe }
              - name: Hook
                position: [5, 5]
                components:
                  - { type: Rigidbody2D, bodyType: Kinematic }
                  - { type: BoxCollider2D, isTrigger: true }
            """, "physics.yaml", name, l);
        var scene = loop.LoadSceneNow("Physics");

        Steps(100);

        var marble = scene.Find("/Marble")!;
        // The offset equals the radius, so the circle's lowest point is the marble's own position.
        // It therefore rests at 0, the shelf's surface, not at 0.25.
        Assert.Equal(0f, marble.Transform.Position.Y, 1);
        Assert.Equal(1, marble.GetComponent<PhysicsProbe>()!.Count("collision-enter Shelf"));
        Assert.Equal(new Vector3(5f, 5f, 0f), scene.Find("/Hook")!.Transform.Position);
        Assert.True(scene.Find("/Hook")!.GetComponent<Rigidbody2D>()!.IsKinematic);
    }

    [Fact]
    public void EachLoop_ShouldHaveItsOwnWorld()
    {
        var other = new GameLoop();
        // A world belongs to its loop: asking twice for one loop gives the same instance, and
        // another loop has its own, with default gravity.
        Assert.NotSame(PhysicsWorld2D.For(loop), PhysicsWorld2D.For(other));
        Assert.Same(PhysicsWorld2D.For(loop), PhysicsWorld2D.For(loop));
        Assert.Equal(new Vector2(0f, -9.81f), PhysicsWorld2D.For(other).Gravity);
    }
}
