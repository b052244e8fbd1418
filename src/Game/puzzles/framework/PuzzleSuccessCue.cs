using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tweening;

/// <summary>
/// The root of a puzzle: the thing a player solves. It celebrates through
/// <see cref="PuzzleSuccessCue.Celebrate"/>, so its success always shows and sounds.
/// </summary>
public interface ISolvablePuzzle
{
}

/// <summary>
/// How a solved puzzle answers the player: a gold glow and ring pulse over the puzzle, sparkles
/// fly off, and a short fanfare plays, and only then does the story move on. A puzzle without
/// one of its own gets this default; a scene sets one beside the puzzle's root to aim the light
/// (<see cref="area"/>, <see cref="size"/>) or to change the sound.
/// </summary>
public sealed class PuzzleSuccessCue : Component
{
    public const string DefaultSound = "Sounds/puzzle_solved";
    public const string GlowSprite = "Sprites/UI/SolvedGlow";
    public const string RingSprite = "Sprites/UI/SolvedRing";
    public const string SparkleSprite = "Sprites/UI/SolvedSparkle";

    /// <summary>Seconds the light lasts.</summary>
    public const float LightSeconds = 0.9f;

    /// <summary>The fanfare; empty means none, which the content check refuses.</summary>
    public string sound = DefaultSound;

    /// <summary>The glow, the ring and the sparkles; off means none, which the content check refuses.</summary>
    public bool light = true;

    /// <summary>What the light is centred on and fitted to; this object when unset.</summary>
    public SceneObject? area;

    /// <summary>World size of the light; zero fits it to the pictures and colliders of <see cref="area"/>.</summary>
    public Vector2 size;

    /// <summary>Seconds the story waits for the cue before it moves on.</summary>
    public float storyDelay = 0.7f;

    /// <summary>Draw order of the light; zero puts it just above every picture of the puzzle.</summary>
    public int sortingOrder;

    /// <summary>How many times it has played in this visit.</summary>
    public int Plays { get; private set; }

    /// <summary>The light shown by the last play, while it lasts.</summary>
    public SceneObject? Shown { get; private set; }

    /// <summary>The puzzle's own cue, or the default one added beside it.</summary>
    public static PuzzleSuccessCue For(Component puzzle) =>
        puzzle.GetComponent<PuzzleSuccessCue>() ?? (PuzzleSuccessCue)puzzle.SceneObject.AddComponent(new PuzzleSuccessCue());

    /// <summary>Plays the puzzle's cue, then moves the story on; at once when nothing could be shown.</summary>
    public static void Celebrate(Component puzzle, Action? moveOn = null) => For(puzzle).Play(moveOn);

    /// <summary>Shows the light and plays the sound; <paramref name="moveOn"/> runs after <see cref="storyDelay"/>.</summary>
    public void Play(Action? moveOn = null)
    {
        Plays++;
        var scene = SceneObject.Scene;
        var glow = light ? LoadSprite(GlowSprite) : null;
        var clip = !string.IsNullOrEmpty(sound) && Resources.Exists(sound) ? AudioLibrary.Load(sound) : null;
        if (scene == null || (glow == null && clip == null))
        {
            // Nothing to see or hear (content without the cue's pictures): the story need not wait.
            moveOn?.Invoke();
            return;
        }

        var (centre, extent) = Fit();
        var holder = scene.Add(new SceneObject("Puzzle Solved"));
        holder.Transform.Position = new Vector3(centre, 0f);
        var order = sortingOrder != 0 ? sortingOrder : TopOrder() + 1;
        var shown = (SolvedLight)holder.AddComponent(new SolvedLight { delay = Math.Max(storyDelay, 0f), moveOn = moveOn });
        if (glow != null)
        {
            var side = Math.Max(extent.X, extent.Y);
            shown.glow = Part(holder, "Glow", glow, extent * 1.35f, order);
            shown.ring = Part(holder, "Ring", LoadSprite(RingSprite), new Vector2(side, side) * 1.15f, order + 1);
            shown.sparkles = Sparkles(holder, side, order + 2);
        }

        if (clip != null)
        {
            var source = (SoundSource)holder.AddComponent(new SoundSource { clip = clip });
            source.Play();
        }

        Shown = holder;
    }

    /// <summary>The middle and size of the light, in the world.</summary>
    public (Vector2 Centre, Vector2 Size) Fit()
    {
        var target = area ?? SceneObject;
        var bounds = BoundsOf(target);
        var centre = bounds?.Center ?? new Vector2(target.Transform.Position.X, target.Transform.Position.Y);
        var extent = size != Vector2.Zero ? size : bounds?.Size ?? new Vector2(2f, 2f);
        return (centre, new Vector2(Math.Max(extent.X, 0.5f), Math.Max(extent.Y, 0.5f)));
    }

    private static Sprite? LoadSprite(string path) => Resources.LocateImage(path) != null ? Sprite.Load(path) : null;

    /// <summary>The world rectangle around the object's shown pictures and enabled colliders.</summary>
    private static Bounds2D? BoundsOf(SceneObject target)
    {
        var points = new List<Vector2>();
        foreach (var node in target.SelfAndDescendants().Where(n => n.ActiveInHierarchy))
        {
            foreach (var renderer in node.GetComponents<SpriteRenderer>())
            {
                var r = renderer.LocalBounds;
                if (r.Width <= 0f || renderer.Color.A == 0)
                {
                    continue;
                }

                foreach (var corner in new[] { new Vector2(r.X, r.Y), new Vector2(r.Right, r.Y), new Vector2(r.X, r.Top), new Vector2(r.Right, r.Top) })
                {
                    var world = node.Transform.TransformPoint(new Vector3(corner, 0f));
                    points.Add(new Vector2(world.X, world.Y));
                }
            }

            foreach (var collider in node.GetComponents<Collider2D>().Where(c => c.Enabled))
            {
                points.Add(collider.Bounds.Min);
                points.Add(collider.Bounds.Max);
            }
        }

        return points.Count == 0 ? null : Bounds2D.Around(points.ToArray());
    }

    private int TopOrder() =>
        (area ?? SceneObject).SelfAndDescendants().Concat(SceneObject.SelfAndDescendants())
            .Where(n => n.ActiveInHierarchy)
            .SelectMany(n => n.GetComponents<IDrawOrder>())
            .Select(o => o.SortingOrder)
            .DefaultIfEmpty(0)
            .Max();

    private static SpriteRenderer? Part(SceneObject holder, string name, Sprite? sprite, Vector2 partSize, int order)
    {
        if (sprite == null)
        {
            return null;
        }

        var part = new SceneObject(name);
        part.SetParent(holder, keepWorldPlacement: false);
        return (SpriteRenderer)part.AddComponent(new SpriteRenderer { sprite = sprite, size = partSize, sortingOrder = order, color = new Color(255, 255, 255, 0) });
    }

    private static ParticleEmitter Sparkles(SceneObject holder, float side, int order)
    {
        var part = new SceneObject("Sparkles");
        part.SetParent(holder, keepWorldPlacement: false);
        return (ParticleEmitter)part.AddComponent(new ParticleEmitter
        {
            emissionRate = 0f,
            bursts = new List<ParticleBurst> { new(0f, 14) },
            duration = LightSeconds,
            looping = false,
            lifetime = 0.7f,
            startSpeed = Math.Clamp(side * 1.6f, 2f, 8f),
            spread = 360f,
            gravity = new Vector2(0f, -2f),
            startColor = Color.White,
            endColor = new Color(255, 243, 196, 0),
            startSize = Math.Clamp(side * 0.14f, 0.25f, 0.8f),
            endSize = Math.Clamp(side * 0.05f, 0.1f, 0.3f),
            sprite = LoadSprite(SparkleSprite),
            sortingOrder = order,
        });
    }
}

/// <summary>
/// A solved puzzle's light while it plays: the glow swells in and fades, the ring springs out
/// (ease-out-back) and fades; after its delay the story moves on, and at the end it is gone.
/// Leaving the scene early still moves the story on.
/// </summary>
public sealed class SolvedLight : Component
{
    public SpriteRenderer? glow;
    public SpriteRenderer? ring;
    public ParticleEmitter? sparkles;

    public float delay;

    public Action? moveOn;

    public float Age { get; private set; }

    /// <summary>Whether the story has been moved on.</summary>
    public bool MovedOn => moveOn == null;

    protected override void Start()
    {
        Apply();
        if (delay <= 0f)
        {
            MoveOn();
        }
    }

    protected override void Update()
    {
        Age += Storyleaf.Engine.Timing.Time.DeltaTime;
        Apply();
        if (Age >= delay)
        {
            MoveOn();
        }

        if (Age >= PuzzleSuccessCue.LightSeconds)
        {
            Objects.Destroy(SceneObject);
        }
    }

    protected override void OnDestroy() => MoveOn();

    private void MoveOn()
    {
        var next = moveOn;
        moveOn = null;
        next?.Invoke();
    }

    private void Apply()
    {
        var t = Age / PuzzleSuccessCue.LightSeconds;
        if (glow != null)
        {
            // Up in a tenth of the time, then a slow fade; a small swell on the way.
            var a = t < 0.12f ? t / 0.12f : Math.Clamp((1f - t) / 0.6f, 0f, 1f);
            glow.color = new Color(255, 255, 255, (int)(Math.Clamp(a, 0f, 1f) * 170f));
            var swell = 1f + (0.08f * MathF.Sin(Math.Clamp(t / 0.5f, 0f, 1f) * MathF.PI));
            glow.Transform.LocalScale = new Vector2(swell, swell);
        }

        if (ring != null)
        {
            var grow = Easing.Evaluate(Ease.OutBack, Math.Clamp(t / 0.35f, 0f, 1f));
            var s = 0.55f + (0.45f * grow);
            ring.Transform.LocalScale = new Vector2(s, s);
            var a = t < 0.5f ? 1f : Math.Clamp((1f - t) / 0.5f, 0f, 1f);
            ring.color = new Color(255, 255, 255, (int)(a * 255f));
        }
    }
}
