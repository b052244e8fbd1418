using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>
/// A row of pips under a lock's dial, one lit for each symbol entered so far, so the player can
/// see that a press took and how much of the code is in. They go dark when the entry is cleared.
/// </summary>
public sealed class CombinationLockEntry : Component
{
    public CombinationLockRotation? dial;

    /// <summary>The pips from the left; the first lights with the first symbol.</summary>
    public List<SpriteRenderer> pips = new();

    public Sprite? unlit;
    public Sprite? lit;

    protected override void LateUpdate()
    {
        var entered = dial?.codeCharCounter ?? 0;
        for (var i = 0; i < pips.Count; i++)
        {
            var wanted = i < entered ? lit : unlit;
            if (pips[i] != null && pips[i].sprite != wanted)
            {
                pips[i].sprite = wanted;
            }
        }
    }
}
