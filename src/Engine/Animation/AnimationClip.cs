using Microsoft.Xna.Framework;
using Storyleaf.Engine.Tweening;

namespace Storyleaf.Engine.Animation;

/// <summary>What a track changes on its object, and the type of its key values.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position, [x, y].</summary>
    Position,

    /// <summary>Local rotation in degrees. Blends as a plain number: 0 to 360 is one full turn.</summary>
    Rotation,

    /// <summary>Local scale, [x, y].</summary>
    Scale,

    /// <summary>Tint, "#RRGGBB" or "#RRGGBBAA".</summary>
    Color,

    /// <summary>Opacity 0..1; overshooting eases are cut off at the ends.</summary>
    Alpha,

    /// <summary>A sprite's content path. Steps from key to key.</summary>
    Sprite,

    /// <summary>Whether the object is active. Steps from key to key.</summary>
    Active,
}

/// <summary>A value at a time on a track; <see cref="Ease"/> shapes the way to the next key.</summary>
public readonly record struct AnimationKey<T>(float Time, T Value, Ease Ease, int Line);

/// <summary>A named operation called when the playhead reaches <see cref="Time"/>.</summary>
public sealed record AnimationEvent(float Time, string Call, int Line);

/// <summary>
/// The keys of one property of one object in a clip. Before the first key the track holds the
/// first value, after the last key the last value. Keys may share a time to make a jump.
/// </summary>
public abstract class AnimationTrack
{
    private protected AnimationTrack(string path, AnimatedProperty property, int line)
    {
        Path = path;
        Property = property;
        Line = line;
    }

    /// <summary>The animated object relative to the animator's object; "" is that object itself.</summary>
    public string Path { get; }

    public AnimatedProperty Property { get; }

    public int Line { get; }

    /// <summary>Sprite and active tracks jump from value to value instead of blending.</summary>
    public bool IsStepped => Property is AnimatedProperty.Sprite or AnimatedProperty.Active;

    /// <summary>Sets the track's value at the clip time on the target.</summary>
    public abstract void Apply(IAnimationTarget target, float time);
}

/// <summary>A track whose keys hold values of type <typeparamref name="T"/>.</summary>
public sealed class AnimationTrack<T> : AnimationTrack
{
    private readonly Func<T, T, float, T>? blend;
    private readonly Action<IAnimationTarget, T> setValue;

    /// <param name="blend">How to blend two values; null for a stepped track.</param>
    internal AnimationTrack(
        string path,
        AnimatedProperty property,
        int line,
        IReadOnlyList<AnimationKey<T>> keys,
        Func<T, T, float, T>? blend,
        Action<IAnimationTarget, T> setValue)
        : base(path, property, line)
    {
        if (keys.Count == 0)
        {
            throw new ArgumentException("A track needs at least one key.", nameof(keys));
        }

        Keys = keys;
        this.blend = blend;
        this.setValue = setValue;
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<AnimationKey<T>> Keys { get; }

    /// <summary>The value at a clip time: eased between the surrounding keys, or the last key reached when stepped.</summary>
    public T Sample(float time)
    {
        // The last key at or before the time; keys sharing a time make a jump to the later one.
        var index = 0;
        while (index + 1 < Keys.Count && Keys[index + 1].Time <= time)
        {
            index++;
        }

        var key = Keys[index];
        if (blend == null || index + 1 == Keys.Count || time <= key.Time)
        {
            return key.Value;
        }

        var next = Keys[index + 1];
        var progress = (time - key.Time) / (next.Time - key.Time);
        return blend(key.Value, next.Value, Easing.Evaluate(key.Ease, progress));
    }

    public override void Apply(IAnimationTarget target, float time) => setValue(target, Sample(time));
}

/// <summary>
/// A timeline of tracks and events, played by a state of an <see cref="AnimatorController"/>.
/// A looping clip starts over when it reaches its length; any other clip stops on its last frame.
/// </summary>
public sealed class AnimationClip
{
    internal AnimationClip(string name, float length, bool loop, IReadOnlyList<AnimationTrack> tracks, IReadOnlyList<AnimationEvent> events, int line)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Tracks = tracks;
        Events = events;
        Line = line;
    }

    public string Name { get; }

    /// <summary>Seconds; above zero for a looping clip.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks { get; }

    /// <summary>The events in time order (events at the same time in file order).</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    public int Line { get; }
}
