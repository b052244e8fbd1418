/*
 * Drives a particle emitter in fixed time steps and checks how many particles it starts and ends,
 * how they fly and how they are drawn. AddEmitter puts a configured emitter into the world's
 * active scene, and Run calls Simulate on it directly, so a test can count frames by hand while
 * the loop stands still. The headless host test lets the loop do the stepping instead, and the
 * drawing test reads the draw list built from the world. Where playOnAwake is off, Emit is the
 * only source of particles, which makes their number exact.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Engine.Tests.Rendering;

public sealed class ParticleTests : IDisposable
{
    private readonly RenderWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The settings are applied before the emitter joins its object and the object joins the scene,
    /// so playOnAwake and the rest are in place before the emitter can wake. The fixed seed makes
    /// random choices repeat from run to run.
    /// </summary>
    private ParticleEmitter AddEmitter(Action<ParticleEmitter> setUp)
    {
        var node = new SceneObject("Sparks");
        var emitter = new ParticleEmitter { randomSeed = 7 };
        setUp(emitter);
        node.AddComponent(emitter);
        world.Loop.ActiveScene.Add(node);
        return emitter;
    }

    /// <summary>
    /// Entry i of a list is read right after step i + 1. A list handed to several calls keeps
    /// growing, so its indices count frames across those calls.
    /// </summary>
    private static void Run(ParticleEmitter emitter, int frames, float dt, List<int>? live = null, List<int>? ended = null)
    {
        for (var i = 0; i < frames; i++)
        {
            emitter.Simulate(dt);
            live?.Add(emitter.LiveCount);
            ended?.Add(emitter.EndedLastFrame);
        }
    }

    /// <summary>
    /// At 10 a second and 0.1 s a frame, one particle starts each frame. The first is 0.9 s old
    /// after frame 10 and passes 0.95 s in frame 11, so from then on one ends as one starts. A
    /// lifetime between two multiples of the step keeps rounding from moving the end to another
    /// frame.
    /// </summary>
    [Fact]
    public void SteadyEmission_ShouldKeepRateTimesLifetimeAlive_AndEndOneAFrame()
    {
        var emitter = AddEmitter(e =>
        {
            e.emissionRate = 10f;
            e.lifetime = 0.95f;
        });
        var live = new List<int>();
        var ended = new List<int>();

        Run(emitter, 30, 0.1f, live, ended);

        Assert.Equal(Enumerable.Range(1, 10), live.Take(10));
        Assert.All(live.Skip(10), n => Assert.Equal(10, n));
        Assert.All(ended.Take(10), n => Assert.Equal(0, n));
        Assert.All(ended.Skip(10), n => Assert.Equal(1, n));
    }

    /// <summary>
    /// The long lifetime lets no particle end, so the live count is the number started. At 2.5 a
    /// second a frame of 0.1 s is worth a quarter of a particle; dropping the remainder each frame
    /// would start none, while carrying it gives 5 in 20 frames.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0.1f, 20, 5)]
    [InlineData(30f, 1f / 60f, 120, 60)]
    [InlineData(0f, 0.1f, 10, 0)]
    public void FractionsOfAParticle_ShouldCarryOverBetweenFrames(float rate, float dt, int frames, int expected)
    {
        var emitter = AddEmitter(e =>
        {
            e.emissionRate = rate;
            e.lifetime = 100f;
        });

        Run(emitter, frames, dt);

        Assert.Equal(expected, emitter.LiveCount);
    }

    [Fact]
    public void Bursts_ShouldFireOncePerCycle_AndStopWhenNotLooping()
    {
        var looping = AddEmitter(e =>
        {
            e.emissionRate = 0f;
            e.lifetime = 100f;
            e.duration = 1f;
            e.bursts = new List<ParticleBurst> { new(0f, 5), new(0.5f, 2) };
        });
        var once = AddEmitter(e =>
        {
            e.emissionRate = 0f;
            e.lifetime = 100f;
            e.duration = 1f;
            e.looping = false;
            e.bursts = new List<ParticleBurst> { new(0f, 5), new(0.5f, 2) };
        });

        var live = new List<int>();
        // The checks fall one step after a burst is due (0.6 s for the one at 0.5 s, 2.6 s for the
        // one at 2.5 s), so rounding in the summed steps cannot decide whether it has fired.
        Run(looping, 1, 0.1f, live);
        Run(looping, 5, 0.1f, live);
        Run(looping, 20, 0.1f, live);
        Run(once, 26, 0.1f);

        Assert.Equal(5, live[0]);
        Assert.Equal(7, live[5]);
        // In 2.6 seconds: bursts of 5 at 0, 1 and 2 seconds, of 2 at 0.5, 1.5 and 2.5.
        Assert.Equal(21, looping.LiveCount);
        Assert.True(looping.IsPlaying);
        Assert.Equal(7, once.LiveCount);
        Assert.False(once.IsPlaying);
    }

    [Fact]
    public void Stopping_ShouldEndEmissionButLetParticlesLiveOut_UnlessCleared()
    {
        var emitter = AddEmitter(e =>
        {
            e.emissionRate = 10f;
            e.lifetime = 0.55f;
        });
        Run(emitter, 10, 0.1f);
        var before = emitter.LiveCount;

        emitter.Stop();
        // Ten more frames last 1 s, longer than the 0.55 s lifetime, so each particle alive at the
        // stop must end within them and be counted once.
        var ended = new List<int>();
        Run(emitter, 10, 0.1f, ended: ended);

        Assert.True(before > 0);
        Assert.Equal(0, emitter.LiveCount);
        Assert.Equal(before, ended.Sum());

        emitter.Play();
        Run(emitter, 3, 0.1f);
        emitter.Stop(clear: true);
        Assert.Equal(0, emitter.LiveCount);
    }

    [Fact]
    public void Particles_ShouldFlyInTheirDirectionAndFallWithGravity()
    {
        var emitter = AddEmitter(e =>
        {
            e.playOnAwake = false;
            e.startSpeed = 2f;
            e.direction = 0f;
            e.spread = 0f;
            e.gravity = new Vector2(0f, -10f);
            e.lifetime = 10f;
        });
        emitter.Transform.LocalPosition = new Vector3(1f, 1f, 0f);

        emitter.Emit(1);
        Run(emitter, 10, 0.1f);

        var p = Assert.Single(emitter.Particles);
        Assert.Equal(3f, p.Position.X, 3);
        // An exact fall of 1 s at 10 units per second squared is 5 units. Ten steps that change
        // the velocity before the position give 5.5, so the range leaves room for stepwise error.
        Assert.InRange(p.Position.Y, 1f - 6f, 1f - 4.5f);
        Assert.Equal(-10f, p.Velocity.Y, 3);
    }

    /// <summary>
    /// The spread is the whole angle of the cone: 60 degrees round 90 allows 60 to 120, plus a
    /// little for rounding. The last two checks make sure both sides of the cone are used, since
    /// particles all flying straight up would pass the range check.
    /// </summary>
    [Fact]
    public void TheSpread_ShouldKeepDirectionsWithinItsCone()
    {
        var emitter = AddEmitter(e =>
        {
            e.playOnAwake = false;
            e.direction = 90f;
            e.spread = 60f;
        });

        emitter.Emit(200);

        Assert.All(emitter.Particles, p =>
        {
            var degrees = MathHelper.ToDegrees(MathF.Atan2(p.Velocity.Y, p.Velocity.X));
            Assert.InRange(degrees, 59.9f, 120.1f);
        });
        Assert.Contains(emitter.Particles, p => p.Velocity.X < -0.3f);
        Assert.Contains(emitter.Particles, p => p.Velocity.X > 0.3f);
    }

    [Fact]
    public void TheEmitter_ShouldRunInUpdate_UnderTheHeadlessHost()
    {
        var emitter = AddEmitter(e =>
        {
            e.emissionRate = 60f;
            e.lifetime = 0.5f;
        });
        var host = new HeadlessHost(world.Loop, new HostSettings { Size = new Point(1000, 1000) });

        host.Run(120);

        // Half a second of 60 a second, give or take the particle of the frame in hand.
        Assert.InRange(emitter.LiveCount, 29, 31);
    }

    /// <summary>
    /// The first particle is aged to half its life before the second is emitted, so one list shows
    /// both states, the older one first. Size goes from 0.1 to 0.5, so halfway is 0.3 units; alpha
    /// falls from 255 and blue rises from 0, both to about 127.5.
    /// </summary>
    [Fact]
    public void EachParticle_ShouldDrawAsADotThatFadesAndGrows()
    {
        var emitter = AddEmitter(e =>
        {
            e.playOnAwake = false;
            e.startSpeed = 0f;
            e.lifetime = 1f;
            e.startSize = 0.1f;
            e.endSize = 0.5f;
            e.startColor = new Color(255, 0, 0, 255);
            e.endColor = new Color(0, 0, 255, 0);
        });
        emitter.Emit(1);
        Run(emitter, 1, 0.5f);
        emitter.Emit(1);

        var item = Assert.Single(world.Build().Items);
        Assert.Equal(2, item.Polygons.Count);
        var old = item.Polygons[0];
        var young = item.Polygons[1];
        // Halfway: 0.3 units across, 30 pixels; just born: 10 pixels.
        Assert.Equal(30f, old.Corners.Max(c => c.Position.X) - old.Corners.Min(c => c.Position.X), 0);
        Assert.Equal(10f, young.Corners.Max(c => c.Position.X) - young.Corners.Min(c => c.Position.X), 0);
        Assert.Equal(new Color(255, 0, 0, 255), young.Color);
        Assert.InRange(old.Color.A, 126, 129);
        Assert.InRange(old.Color.B, 126, 129);
    }
}
