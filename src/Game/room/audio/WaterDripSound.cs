using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>On a dripping-water particle effect: one drip sound in every frame in which a drop ended.</summary>
public sealed class WaterDripSound : Component
{
    public SoundManager? soundManager;

    public ParticleEmitter? particles;

    /// <summary>Live particles seen in the previous frame.</summary>
    public int noOfParticles;

    protected override void Start() => particles ??= GetComponent<ParticleEmitter>();

    // After the effect's own Update, so this frame's drops are counted.
    protected override void LateUpdate()
    {
        if (soundManager == null || particles == null)
        {
            return;
        }

        var live = particles.LiveCount;
        // A drop that falls in the frame a new one starts leaves the count unchanged, so the
        // effect's own count of ended drops is asked too (it is fresh only while the effect runs).
        var ended = live < noOfParticles || (particles.IsActiveAndEnabled && particles.EndedLastFrame > 0);
        if (ended)
        {
            soundManager.PlaySound();
        }

        noOfParticles = live;
    }
}
