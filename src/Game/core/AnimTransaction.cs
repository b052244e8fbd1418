using Storyleaf.Engine.Timing;

namespace Assets.Scripts.GameController.AnimationTransaction;

/// <summary>The token of one running animation that blocks navigation. Told apart by identity.</summary>
public sealed class AnimTransaction
{
    /// <summary>Seconds since start when the token was made.</summary>
    public readonly float timestamp = Time.SinceStart;
}
