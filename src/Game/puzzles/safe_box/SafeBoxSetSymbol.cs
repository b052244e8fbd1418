using Microsoft.Xna.Framework;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>
/// The safe's display: shows each pressed key's symbol in the next slot from the left, and
/// hands the code on through <see cref="Completed"/> once every slot is filled. Its collider
/// marks the display area, which is split into equal slots.
/// </summary>
public sealed class SafeBoxSetSymbol : Component, ICodeSource
{
    /// <summary>Depth of the shown symbols, in front of the display.</summary>
    public const float SymbolDepth = -0.1f;

    /// <summary>Number of slots; the length of the safe's solution when the display sits under the safe.</summary>
    public int numberOfDigits = 4;

    /// <summary>Half the width of one slot, world units.</summary>
    public float distanceToCentre;

    public float newX;

    public float newY;

    public int digitCounter;

    public string code = string.Empty;

    public BoxCollider2D? boxCollider2D;

    /// <summary>Raised when the last slot has been filled.</summary>
    public event EventHandler<CodeEventArgs>? Completed;

    /// <summary>Enters a key: shows a copy of it in the next slot; a full display counts the key but shows nothing.</summary>
    public void SetNextSymbol(SceneObject key, char character)
    {
        digitCounter++;
        code += character;
        if (digitCounter > numberOfDigits)
        {
            return;
        }

        var copy = CopyWithoutColliders(key);
        LightUp(copy);
        copy.Transform.Position = new Vector3(newX, newY, SymbolDepth);
        copy.Transform.Rotation = 0f;

        var scale = Transform.LossyScale;
        copy.Transform.LocalScale = new Vector2(scale.X == 0f ? 1f : 1f / scale.X, scale.Y == 0f ? 1f : 1f / scale.Y);
        newX += 2f * distanceToCentre;
        if (digitCounter == numberOfDigits)
        {
            Completed?.Invoke(this, new CodeEventArgs(code));
        }
    }

    /// <summary>Takes the number of slots from the safe and lays them out across the collider.</summary>
    public void LoadInitialValues()
    {
        if (SceneObject.Parent?.GetComponent<SafeBoxRootObject>() is { } safe)
        {
            numberOfDigits = safe.GetCorrectCode()?.Length ?? 0;
        }

        boxCollider2D = GetComponent<BoxCollider2D>();
        Layout();
    }

    /// <summary>Empties the entry; the shown symbols have been destroyed by the safe.</summary>
    public void ReloadValues()
    {
        // The whole layout again, so a display that moved since it started still fills its own slots.
        Layout();
        digitCounter = 0;
        code = string.Empty;
    }

    protected override void Start() => LoadInitialValues();

    /// <summary>
    /// A copy of the key under the display with its colliders off, so the shown symbol cannot be
    /// pressed. The key's own colliders are switched off while it is copied: a copy of a collider
    /// that is live in the physics world would share the key's physics body.
    /// </summary>
    private SceneObject CopyWithoutColliders(SceneObject key)
    {
        var live = key.GetComponentsInChildren<Collider2D>(includeInactive: true).Where(c => c.Enabled).ToList();
        foreach (var collider in live)
        {
            collider.Enabled = false;
        }

        try
        {
            return Objects.Instantiate(key, SceneObject);
        }
        finally
        {
            foreach (var collider in live)
            {
                collider.Enabled = true;
            }
        }
    }

    /// <summary>
    /// A key's glyph waits see-through on the key, so the key's hover halo never outlines a ghost
    /// beside the printed digit; on the display the copy's glyph shows at full strength. The
    /// key's own picture (its hit area) keeps its colour.
    /// </summary>
    private static void LightUp(SceneObject copy)
    {
        foreach (var sprite in copy.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            if (sprite.SceneObject != copy)
            {
                sprite.color = new Color(sprite.color.R, sprite.color.G, sprite.color.B, (byte)255);
            }
        }
    }

    private void Layout()
    {
        if (boxCollider2D == null || numberOfDigits <= 0)
        {
            return;
        }

        var bounds = boxCollider2D.Bounds;
        distanceToCentre = (bounds.Max.X - bounds.Min.X) / numberOfDigits * 0.5f;
        newX = bounds.Min.X + distanceToCentre;
        newY = bounds.Max.Y + ((bounds.Max.Y - bounds.Min.Y) * -0.5f);
    }
}
