using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Storyleaf.Engine.Physics;

/// <summary>
/// The physics of one <see cref="GameLoop"/>: made the first time a collider or rigidbody of
/// that loop is enabled, and stepped on the loop's fixed step. Each step it moves bodies whose
/// transforms were moved by code, steps the simulation, writes positions back to transforms,
/// and then calls the trigger and collision callbacks (never while the simulation runs, so a
/// callback may destroy or move objects).
/// </summary>
public sealed class PhysicsWorld2D
{
    private static readonly ConditionalWeakTable<GameLoop, PhysicsWorld2D> Worlds = new();

    private readonly AetherWorld world;
    private readonly List<Collider2D> colliders = new();
    private readonly List<Rigidbody2D> bodies = new();
    private readonly HashSet<Pair> ignored = new();
    private readonly Dictionary<Body, Vector2> velocitiesBeforeStep = new();
    private List<Pair> touching = new();
    private List<Pair> overlapping = new();

    // What a step works in, kept from step to step, so that a quiet step makes no garbage.
    private readonly List<Rigidbody2D> bodyWalk = new();
    private readonly List<Collider2D> colliderWalk = new();
    private readonly Dictionary<Pair, (Vector2 Normal, Vector2[] Points)> details = new();
    private readonly HashSet<Pair> before = new();
    private readonly HashSet<Pair> after = new();
    private readonly HashSet<Pair> seen = new();
    private readonly QueryReportFixtureDelegate onFound;
    private List<Pair> spareTouching = new();
    private List<Pair> spareOverlapping = new();
    private Collider2D? queryTrigger;
    private Fixture? queryFixture;

    private PhysicsWorld2D(GameLoop loop)
    {
        Loop = loop;
        world = new AetherWorld(new Vector2(0f, -9.81f));
        world.ContactManager.ContactFilter = (a, b) => !IsIgnored(a.Tag as Collider2D, b.Tag as Collider2D);
        loop.FixedStep += Step;
        onFound = Found;
    }

    public GameLoop Loop { get; }

    /// <summary>World units per second squared; (0, −9.81) unless changed.</summary>
    public Vector2 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>How many physics steps have run.</summary>
    public int StepCount { get; private set; }

    /// <summary>The loop's physics, made on first use.</summary>
    public static PhysicsWorld2D For(GameLoop loop) => Worlds.GetValue(loop, l => new PhysicsWorld2D(l));

    /// <summary>Stops or restores contacts between two colliders.</summary>
    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        var pair = new Pair(a, b);
        if (ignore ? !ignored.Add(pair) : !ignored.Remove(pair))
        {
            return;
        }

        // Rebuilt fixtures start without contacts, so the filter decides afresh on the next step.
        a.BuiltRecipe = default;
        b.BuiltRecipe = default;
    }

    public bool IsIgnored(Collider2D? a, Collider2D? b) => a != null && b != null && ignored.Contains(new Pair(a, b));

    internal void Add(Collider2D collider)
    {
        if (!colliders.Contains(collider))
        {
            colliders.Add(collider);
        }

        collider.World = this;
        Reconcile(collider);
    }

    internal void Remove(Collider2D collider)
    {
        RemoveFixture(collider);
        RemoveOwnBody(collider);
        colliders.Remove(collider);
        collider.World = null;
    }

    internal void Add(Rigidbody2D rigidbody)
    {
        if (!bodies.Contains(rigidbody))
        {
            bodies.Add(rigidbody);
        }

        rigidbody.World = this;
        if (rigidbody.Body == null)
        {
            var position = Collider2D.XY(rigidbody.Transform.Position);
            var rotation = rigidbody.Transform.Rotation;
            var body = world.CreateBody(position, MathHelper.ToRadians(rotation), Rigidbody2D.ToAether(rigidbody.bodyType));
            body.Tag = rigidbody;
            rigidbody.Body = body;
            rigidbody.AppliedType = rigidbody.bodyType;
            rigidbody.AppliedMass = float.NaN;
            rigidbody.LastWrittenPosition = position;
            rigidbody.LastWrittenRotation = rotation;
            rigidbody.InitialVelocities(out var linear, out var angular);
            if (rigidbody.bodyType == RigidbodyType2D.Dynamic || rigidbody.bodyType == RigidbodyType2D.Kinematic)
            {
                body.LinearVelocity = linear;
                body.AngularVelocity = MathHelper.ToRadians(angular);
            }

            ApplySettings(rigidbody);
        }

        foreach (var collider in CollidersOf(rigidbody.SceneObject))
        {
            Reconcile(collider);
        }
    }

    internal void Remove(Rigidbody2D rigidbody)
    {
        var body = rigidbody.Body;
        bodies.Remove(rigidbody);
        rigidbody.World = null;
        rigidbody.Body = null;
        // Its colliders go back to being static scenery of their own.
        foreach (var collider in CollidersOf(rigidbody.SceneObject))
        {
            Reconcile(collider);
        }

        if (body != null)
        {
            world.Remove(body);
        }
    }

    /// <summary>One physics step: sync from transforms, simulate, sync back, report contacts.</summary>
    internal void Step(float deltaSeconds)
    {
        PushTransforms();
        world.Step(deltaSeconds);
        StepCount++;
        PullTransforms();
        ReportContacts();
        ReportTriggers();
    }

    private IEnumerable<Collider2D> CollidersOf(SceneObject owner) => colliders.Where(c => c.SceneObject == owner).ToArray();

    /// <summary>Whether a dynamic or kinematic body is in the world: only such a body meets colliders or sets triggers off.</summary>
    private bool AnyBodyMoves()
    {
        foreach (var rigidbody in bodies)
        {
            if (rigidbody.Body != null && rigidbody.bodyType != RigidbodyType2D.Static)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A copy of the bodies to walk, as they stand: what the walk does to the list does not disturb it.</summary>
    private List<Rigidbody2D> Walk(List<Rigidbody2D> list)
    {
        bodyWalk.Clear();
        bodyWalk.AddRange(list);
        return bodyWalk;
    }

    /// <summary>A copy of the colliders to walk, as they stand.</summary>
    private List<Collider2D> Walk(List<Collider2D> list)
    {
        colliderWalk.Clear();
        colliderWalk.AddRange(list);
        return colliderWalk;
    }

    private void PushTransforms()
    {
        foreach (var rigidbody in Walk(bodies))
        {
            if (rigidbody.Body is not { } body)
            {
                continue;
            }

            rigidbody.ApplyType();
            ApplySettings(rigidbody);
            var position = Collider2D.XY(rigidbody.Transform.Position);
            var rotation = rigidbody.Transform.Rotation;
            if (position != rigidbody.LastWrittenPosition || rotation != rigidbody.LastWrittenRotation)
            {
                body.SetTransform(position, MathHelper.ToRadians(rotation));
                body.Awake = true;
                rigidbody.LastWrittenPosition = position;
                rigidbody.LastWrittenRotation = rotation;
            }
        }

        // Scenery touches nothing while no body moves: a scenery collider whose shape keeps
        // changing (a breathing animation) is built again only once something could meet it.
        var anyMoving = AnyBodyMoves();
        foreach (var collider in Walk(colliders))
        {
            if (anyMoving || collider.Fixture == null || collider.AttachedRigidbody != null)
            {
                Reconcile(collider);
            }

            if (collider.OwnBody is { } own)
            {
                var position = Collider2D.XY(collider.Transform.Position);
                var rotation = collider.Transform.Rotation;
                if (position != collider.LastPushedPosition || rotation != collider.LastPushedRotation)
                {
                    own.SetTransform(position, MathHelper.ToRadians(rotation));
                    collider.LastPushedPosition = position;
                    collider.LastPushedRotation = rotation;
                }
            }
        }

        velocitiesBeforeStep.Clear();
        foreach (var rigidbody in bodies)
        {
            if (rigidbody.Body is { } body)
            {
                velocitiesBeforeStep[body] = body.LinearVelocity;
                var scale = rigidbody.gravityScale;
                if (rigidbody.bodyType == RigidbodyType2D.Dynamic && scale != 1f && scale != 0f && body.Awake)
                {
                    // The simulation applies gravity once; the rest of the scale is an extra force.
                    body.ApplyForce(world.Gravity * (scale - 1f) * body.Mass);
                }
            }
        }
    }

    private void PullTransforms()
    {
        foreach (var rigidbody in Walk(bodies))
        {
            if (rigidbody.Body is not { } body || rigidbody.bodyType == RigidbodyType2D.Static)
            {
                continue;
            }

            var position = body.Position;
            var rotation = MathHelper.ToDegrees(body.Rotation);
            if (position == rigidbody.LastWrittenPosition && rotation == rigidbody.LastWrittenRotation)
            {
                continue;
            }

            var transform = rigidbody.Transform;
            transform.Position = new Vector3(position, transform.Position.Z);
            transform.Rotation = rotation;

            // What the transform reads back, so that only moves by code count as moves next step.
            rigidbody.LastWrittenPosition = Collider2D.XY(transform.Position);
            rigidbody.LastWrittenRotation = transform.Rotation;
        }
    }

    private static void ApplySettings(Rigidbody2D rigidbody)
    {
        var body = rigidbody.Body!;
        body.IgnoreGravity = rigidbody.gravityScale == 0f;
        body.LinearDamping = rigidbody.linearDamping;
        body.AngularDamping = rigidbody.angularDamping;
        body.FixedRotation = rigidbody.fixedRotation;
        if (rigidbody.AppliedMass != rigidbody.mass && rigidbody.bodyType == RigidbodyType2D.Dynamic)
        {
            SetMass(rigidbody);
        }
    }

    /// <summary>Spreads the mass over the shapes by area, so rotation follows the shapes too.</summary>
    private static void SetMass(Rigidbody2D rigidbody)
    {
        var body = rigidbody.Body!;
        rigidbody.AppliedMass = rigidbody.mass;
        var area = 0f;
        foreach (var fixture in body.FixtureList)
        {
            area += (fixture.Tag as Collider2D)?.BuiltRecipe.Area ?? 0f;
        }

        if (area <= 0f)
        {
            return;
        }

        var density = Math.Max(rigidbody.mass, 0.0001f) / area;
        foreach (var fixture in body.FixtureList)
        {
            fixture.Shape.Density = density;
        }

        body.ResetMassData();
    }

    /// <summary>Builds or moves the collider's fixture when its body or shape changed.</summary>
    private void Reconcile(Collider2D collider)
    {
        var rigidbody = collider.AttachedRigidbody;
        var targetBody = rigidbody?.World == this ? rigidbody.Body : null;
        var recipe = collider.CurrentRecipe();
        if (collider.Fixture != null && recipe == collider.BuiltRecipe && collider.Fixture.Body == (targetBody ?? collider.OwnBody))
        {
            return;
        }

        RemoveFixture(collider);
        if (targetBody != null)
        {
            RemoveOwnBody(collider);
        }
        else if (collider.OwnBody == null)
        {
            var position = Collider2D.XY(collider.Transform.Position);
            var rotation = collider.Transform.Rotation;
            collider.OwnBody = world.CreateBody(position, MathHelper.ToRadians(rotation), nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            collider.OwnBody.Tag = collider;
            collider.LastPushedPosition = position;
            collider.LastPushedRotation = rotation;
        }

        var body = targetBody ?? collider.OwnBody!;
        var fixture = new Fixture(recipe.CreateShape())
        {
            IsSensor = recipe.Trigger,
            Friction = recipe.Friction,
            Restitution = recipe.Bounciness,
            Tag = collider,
        };
        collider.BuiltRecipe = recipe;
        collider.Fixture = fixture;
        body.Add(fixture);
        if (rigidbody?.Body == body)
        {
            SetMass(rigidbody);
        }
    }

    private void RemoveFixture(Collider2D collider)
    {
        var fixture = collider.Fixture;
        collider.Fixture = null;
        if (fixture?.Body is { } body && body.World == world)
        {
            body.Remove(fixture);
            // A body on its way out has let go of its rigidbody already: nothing left to weigh.
            if (body.Tag is Rigidbody2D rigidbody && rigidbody.Body == body)
            {
                SetMass(rigidbody);
            }
        }
    }

    private void RemoveOwnBody(Collider2D collider)
    {
        if (collider.OwnBody != null)
        {
            world.Remove(collider.OwnBody);
            collider.OwnBody = null;
        }
    }

    private static bool IsLive(Collider2D collider) => collider.Fixture != null && collider.IsActiveAndEnabled;

    private void ReportContacts()
    {
        var now = spareTouching;
        now.Clear();
        details.Clear();
        // Walked by its links: the list's enumerator would be made anew each step.
        var head = world.ContactList;
        for (var contact = head.Next; contact != head; contact = contact.Next)
        {
            if (!contact.IsTouching || !contact.Enabled || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor)
            {
                continue;
            }

            if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b)
            {
                continue;
            }

            var pair = new Pair(a, b);
            if (details.ContainsKey(pair))
            {
                continue;
            }

            contact.GetWorldManifold(out var normal, out var worldPoints);
            var count = Math.Clamp(contact.Manifold.PointCount, 0, 2);
            var points = new Vector2[count];
            for (var i = 0; i < count; i++)
            {
                points[i] = worldPoints[i];
            }

            // The manifold's normal points from A (the pair's first collider) to B.
            details[pair] = (normal, points);
            now.Add(pair);
        }

        Fill(before, touching);
        Fill(after, now);
        foreach (var pair in now)
        {
            var (normal, points) = details[pair];
            var entering = !before.Contains(pair);
            Notify(pair, normal, points, entering);
        }

        foreach (var pair in touching)
        {
            if (!after.Contains(pair))
            {
                SendCollision<ICollisionExit2D>(pair.First, pair.Second, Vector2.Zero, Array.Empty<Vector2>(), (h, c) => h.OnCollisionExit2D(c));
                SendCollision<ICollisionExit2D>(pair.Second, pair.First, Vector2.Zero, Array.Empty<Vector2>(), (h, c) => h.OnCollisionExit2D(c));
            }
        }

        spareTouching = touching;
        touching = now;
        details.Clear();

        void Notify(Pair pair, Vector2 normal, Vector2[] points, bool entering)
        {
            // The first collider is pushed away from the second: along -normal (A to B).
            if (entering)
            {
                SendCollision<ICollisionEnter2D>(pair.First, pair.Second, -normal, points, (h, c) => h.OnCollisionEnter2D(c));
                SendCollision<ICollisionEnter2D>(pair.Second, pair.First, normal, points, (h, c) => h.OnCollisionEnter2D(c));
            }
            else
            {
                SendCollision<ICollisionStay2D>(pair.First, pair.Second, -normal, points, (h, c) => h.OnCollisionStay2D(c));
                SendCollision<ICollisionStay2D>(pair.Second, pair.First, normal, points, (h, c) => h.OnCollisionStay2D(c));
            }
        }
    }

    private void SendCollision<T>(Collider2D own, Collider2D other, Vector2 normal, Vector2[] points, Action<T, Collision2D> call)
        where T : class
    {
        var relative = VelocityBefore(other) - VelocityBefore(own);
        Collision2D? collision = null;
        Send<T>(own, handler => call(handler, collision ??= new Collision2D(other, own, normal, points, relative)));
    }

    private Vector2 VelocityBefore(Collider2D collider)
    {
        var body = collider.Fixture?.Body ?? collider.AttachedRigidbody?.Body;
        return body != null && velocitiesBeforeStep.TryGetValue(body, out var velocity) ? velocity : Vector2.Zero;
    }

    private void ReportTriggers()
    {
        var now = spareOverlapping;
        now.Clear();
        seen.Clear();
        foreach (var trigger in Walk(colliders))
        {
            if (!trigger.isTrigger || !IsLive(trigger))
            {
                continue;
            }

            var fixture = trigger.Fixture!;
            var place = fixture.Body.GetTransform();
            fixture.Shape.ComputeAABB(out var box, ref place, 0);
            queryTrigger = trigger;
            queryFixture = fixture;
            world.QueryAABB(onFound, ref box);
        }

        queryTrigger = null;
        queryFixture = null;
        Fill(before, overlapping);
        foreach (var pair in now)
        {
            if (before.Contains(pair))
            {
                Send<ITriggerStay2D>(pair.First, h => h.OnTriggerStay2D(pair.Second));
                Send<ITriggerStay2D>(pair.Second, h => h.OnTriggerStay2D(pair.First));
            }
            else
            {
                Send<ITriggerEnter2D>(pair.First, h => h.OnTriggerEnter2D(pair.Second));
                Send<ITriggerEnter2D>(pair.Second, h => h.OnTriggerEnter2D(pair.First));
            }
        }

        foreach (var pair in overlapping)
        {
            if (!seen.Contains(pair))
            {
                Send<ITriggerExit2D>(pair.First, h => h.OnTriggerExit2D(pair.Second));
                Send<ITriggerExit2D>(pair.Second, h => h.OnTriggerExit2D(pair.First));
            }
        }

        spareOverlapping = overlapping;
        overlapping = now;
    }

    /// <summary>A fixture in the box of the trigger being looked at: a new overlapping pair when it truly overlaps.</summary>
    private bool Found(Fixture found)
    {
        var trigger = queryTrigger!;
        if (found.Tag is Collider2D other && other != trigger && IsLive(other) && Overlaps(queryFixture!, found))
        {
            var pair = new Pair(trigger, other);
            if (MayTrigger(trigger, other) && seen.Add(pair))
            {
                spareOverlapping.Add(pair);
            }
        }

        return true;
    }

    private static void Fill(HashSet<Pair> set, List<Pair> pairs)
    {
        set.Clear();
        foreach (var pair in pairs)
        {
            set.Add(pair);
        }
    }

    /// <summary>Static scenery never triggers on static scenery: at least one side must move.</summary>
    private bool MayTrigger(Collider2D a, Collider2D b)
    {
        if (IsIgnored(a, b))
        {
            return false;
        }

        static bool Moves(Collider2D c) => c.AttachedRigidbody is { bodyType: not RigidbodyType2D.Static, Body: not null };
        return Moves(a) || Moves(b);
    }

    private static bool Overlaps(Fixture a, Fixture b)
    {
        var ta = a.Body.GetTransform();
        var tb = b.Body.GetTransform();
        return Collision.TestOverlap(a.Shape, 0, b.Shape, 0, ref ta, ref tb);
    }

    /// <summary>Calls a handler on every enabled component of the collider's object, in order.</summary>
    private static void Send<T>(Collider2D target, Action<T> call)
        where T : class
    {
        if (target.IsDestroyed || target.SceneObject == null || !target.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in target.SceneObject.Components.ToArray())
        {
            if (component is T handler && component.IsActiveAndEnabled && !component.IsDestroyed)
            {
                try
                {
                    call(handler);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error($"{component.GetType().Name} on '{component.SceneObject.Path}' failed in {typeof(T).Name}: {e}");
                }
            }
        }
    }

    /// <summary>Two colliders in the order they were found; equal to the same two in either order.</summary>
    private readonly struct Pair : IEquatable<Pair>
    {
        public Pair(Collider2D first, Collider2D second)
        {
            First = first;
            Second = second;
        }

        public Collider2D First { get; }

        public Collider2D Second { get; }

        public bool Equals(Pair other) =>
            (ReferenceEquals(First, other.First) && ReferenceEquals(Second, other.Second))
            || (ReferenceEquals(First, other.Second) && ReferenceEquals(Second, other.First));

        public override bool Equals(object? obj) => obj is Pair other && Equals(other);

        public override int GetHashCode() => RuntimeHelpers.GetHashCode(First) ^ RuntimeHelpers.GetHashCode(Second);
    }
}
