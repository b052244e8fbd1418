using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;

namespace Storyleaf.Engine.Rendering;

/// <summary>A number of particles let out at once, <see cref="time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>One live particle, in world coordinates (or local ones without world simulation).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>How far through its life, from 0 to 1.</summary>
    public readonly float Progress => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// Sparkles, dust and confetti. While playing it lets out <see cref="emissionRate"/>
/// particles a second plus the <see cref="bursts"/> of each cycle of <see cref="duration"/>
/// seconds (once, or over and over with <see cref="looping"/>). Each flies off at
/// <see cref="startSpeed"/> in <see cref="direction"/> (degrees, 90 is up) give or take half
/// of <see cref="spread"/>, falls with <see cref="gravity"/>, and fades from its start to its
/// end colour and size over its <see cref="lifetime"/>. The simulation runs in Update, so it
/// works the same without a window; <see cref="LiveCount"/> and <see cref="EndedLastFrame"/>
/// let tests and game code watch it.
/// </summary>
public sealed class ParticleEmitter : Component, ISceneDrawable, IDrawOrder
{
    public float emissionRate = 10f;
    public List<ParticleBurst> bursts = new();
    public float duration = 1f;
    public bool looping = true;
    public bool playOnAwake = true;

    /// <summary>Seconds each particle lives.</summary>
    public float lifetime = 1f;

    /// <summary>World units a second.</summary>
    public float startSpeed = 1f;

    /// <summary>Degrees, counter-clockwise from the right; 90 is up.</summary>
    public float direction = 90f;

    /// <summary>The full width of the cone of directions, in degrees; 360 sends particles every way.</summary>
    public float spread = 30f;

    /// <summary>World units a second squared; (0, -9.8) falls like a stone.</summary>
    public Vector2 gravity;

    public Color startColor = Color.White;
    public Color endColor = new(255, 255, 255, 0);

    /// <summary>Diameter in world units.</summary>
    public float startSize = 0.1f;
    public float endSize = 0.1f;

    /// <summary>A picture for each particle; a round dot without one.</summary>
    public Sprite? sprite;

    public int maxParticles = 1000;

    /// <summary>Particles stay where they were let out when the emitter moves; off, they move with it.</summary>
    public bool simulateInWorldSpace = true;

    /// <summary>A fixed seed makes every run the same; zero picks one.</summary>
    public int randomSeed;

    public int sortingOrder;

    private readonly List<Particle> particles = new();
    private readonly List<ParticleBurst> orderedBursts = new();

    // A scene file makes the component before it sets its fields, so this runs in time.
    static ParticleEmitter() => RenderingContent.Register();
    private Random? random;
    private float playTime;
    private float emitCarry;
    private int cycle;
    private int nextBurst;
    private bool playing;

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    public bool IsPlaying => playing;

    public int LiveCount => particles.Count;

    /// <summary>How many particles reached the end of their life in the last simulated frame.</summary>
    public int EndedLastFrame { get; private set; }

    public IReadOnlyList<Particle> Particles => particles;

    /// <summary>Starts (again) from the beginning of a cycle; live particles stay.</summary>
    public void Play()
    {
        playing = true;
        playTime = 0f;
        emitCarry = 0f;
        cycle = 0;
        nextBurst = 0;
    }

    /// <summary>Stops letting out particles; the live ones finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear)
        {
            particles.Clear();
        }
    }

    /// <summary>Lets out particles now, playing or not (none while motion is reduced).</summary>
    public void Emit(int count)
    {
        if (Tweening.Motion.Reduced)
        {
            return;
        }

        var origin = simulateInWorldSpace ? new Vector2(Transform.Position.X, Transform.Position.Y) : Vector2.Zero;
        for (var i = 0; i < count && particles.Count < maxParticles; i++)
        {
            var angle = MathHelper.ToRadians(direction + ((float)(Random.NextDouble() - 0.5) * spread));
            particles.Add(new Particle
            {
                Position = origin,
                Velocity = startSpeed * new Vector2(MathF.Cos(angle), MathF.Sin(angle)),
                Lifetime = lifetime,
            });
        }
    }

    /// <summary>Moves the simulation on; Update calls it with the frame time.</summary>
    public void Simulate(float deltaSeconds)
    {
        EndedLastFrame = 0;
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += deltaSeconds;
            if (p.Age >= p.Lifetime - 1e-5f)
            {
                particles.RemoveAt(i);
                EndedLastFrame++;
                continue;
            }

            p.Velocity += gravity * deltaSeconds;
            p.Position += p.Velocity * deltaSeconds;
            particles[i] = p;
        }

        if (playing)
        {
            Advance(deltaSeconds);
        }
    }

    public void CollectDrawing(DrawContext context)
    {
        if (particles.Count == 0)
        {
            return;
        }

        var matrix = simulateInWorldSpace ? context.WorldToScreen : context.LocalToScreen(Transform);
        var scale = DrawContext.ScaleOf(matrix);
        var shown = 0;
        foreach (var p in particles)
        {
            if (PixelsOf(p, scale) > 0f)
            {
                shown++;
            }
        }

        // The polygons live as long as the list: a reused list hands the same arrays out again.
        var polygons = context.NewPolygons(shown);
        var largest = 0f;
        var next = 0;
        foreach (var p in particles)
        {
            var pixels = PixelsOf(p, scale);
            if (pixels <= 0f)
            {
                continue;
            }

            largest = Math.Max(largest, pixels);
            var tint = Color.Lerp(startColor, endColor, p.Progress);
            var center = DrawContext.Apply(p.Position, matrix);
            polygons[next++] = new DrawPolygon(sprite != null ? SquareWithTexture(context, center, pixels) : Dot(context, center, pixels / 2f), tint);
        }

        var size = DrawContext.PixelSizeFor(largest * sprite?.Aspect ?? largest, largest);
        context.AddPolygons(this, sortingOrder, polygons, Color.White, sprite, size);
    }

    private float PixelsOf(Particle p, float scale) => MathHelper.Lerp(startSize, endSize, p.Progress) * scale;

    /// <summary>A round dot, as <see cref="Shapes.Circle"/> makes it.</summary>
    private static Geometry.TexturedVertex[] Dot(DrawContext context, Vector2 center, float radius)
    {
        var count = Shapes.CornersFor(radius);
        var corners = context.NewCorners(count);
        for (var i = 0; i < count; i++)
        {
            var angle = MathHelper.TwoPi * i / count;
            corners[i] = new Geometry.TexturedVertex(center + (radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle))), Vector2.Zero);
        }

        return corners;
    }

    protected internal override void Awake()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    private Random Random => random ??= randomSeed != 0 ? new Random(randomSeed) : new Random();

    private Geometry.TexturedVertex[] SquareWithTexture(DrawContext context, Vector2 center, float pixels)
    {
        var aspect = sprite?.Aspect ?? 1f;
        var half = new Vector2(pixels * aspect / 2f, pixels / 2f);
        var corners = context.NewCorners(4);
        corners[0] = new Geometry.TexturedVertex(center + new Vector2(-half.X, -half.Y), new Vector2(0, 1));
        corners[1] = new Geometry.TexturedVertex(center + new Vector2(-half.X, half.Y), new Vector2(0, 0));
        corners[2] = new Geometry.TexturedVertex(center + new Vector2(half.X, half.Y), new Vector2(1, 0));
        corners[3] = new Geometry.TexturedVertex(center + new Vector2(half.X, -half.Y), new Vector2(1, 1));
        return corners;
    }

    private void Advance(float deltaSeconds)
    {
        var cycleLength = Math.Max(duration, 1e-3f);
        var end = playTime + deltaSeconds;
        if (!looping)
        {
            end = Math.Min(end, cycleLength);
        }

        // Continuous emission carries fractions over, so 2.5 a second gives 5 in 2 seconds.
        emitCarry += emissionRate * (end - playTime);
        var whole = (int)MathF.Floor(emitCarry + 1e-4f);
        emitCarry -= whole;
        Emit(whole);

        var ordered = Ordered();
        while (true)
        {
            if (nextBurst < ordered.Count && (cycle * cycleLength) + ordered[nextBurst].time <= end + 1e-5f)
            {
                Emit(ordered[nextBurst].count);
                nextBurst++;
                continue;
            }

            if (looping && end >= (cycle + 1) * cycleLength - 1e-5f)
            {
                cycle++;
                nextBurst = 0;
                continue;
            }

            break;
        }

        playTime = end;
        if (!looping && playTime >= cycleLength - 1e-5f)
        {
            playing = false;
        }
    }

    /// <summary>The bursts by time, those at the same time in their own order, in a list the emitter keeps.</summary>
    private List<ParticleBurst> Ordered()
    {
        orderedBursts.Clear();
        foreach (var burst in bursts)
        {
            var at = orderedBursts.Count;
            while (at > 0 && orderedBursts[at - 1].time > burst.time)
            {
                at--;
            }

            orderedBursts.Insert(at, burst);
        }

        return orderedBursts;
    }
}
