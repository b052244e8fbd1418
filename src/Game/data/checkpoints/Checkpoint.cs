/*
 * Models a story's checkpoint graph in memory: each node holds direct references to its
 * prerequisites, and a wrapper marks a node as reached. Both compare by checkpoint name alone, so
 * sets and lookups treat two objects with one name as the same step.
 */
namespace Assets.Scripts.GameController.Checkpoints;

/// <summary>A named step of a story, with the checkpoints that must be reached before it.</summary>
public sealed class Checkpoint : IEquatable<Checkpoint>
{
    public Checkpoint(string name) => Name = name;

    public string Name { get; }

    public List<Checkpoint> Required { get; } = new();

    public bool Equals(Checkpoint? other) => other is not null && other.Name == Name;

    public override bool Equals(object? obj) => Equals(obj as Checkpoint);

    /// <summary>
    /// Ordinal hashing matches the ordinal == in Equals; the two must change together, or hash sets
    /// would miss equal checkpoints.
    /// </summary>
    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => Name;
}

/// <summary>A checkpoint the player has reached.</summary>
public sealed class CheckpointReached : IEquatable<CheckpointReached>
{
    public CheckpointReached(Checkpoint checkpoint) => Checkpoint = checkpoint;

    public Checkpoint Checkpoint { get; }

    public bool Equals(CheckpointReached? other) => other is not null && other.Checkpoint.Equals(Checkpoint);

    public override bool Equals(object? obj) => Equals(obj as CheckpointReached);

    public override int GetHashCode() => Checkpoint.GetHashCode();
}
