using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Animation;

/// <summary>
/// Something an animator can move and change: a scene object as seen by the animation code.
/// The animator only ever sets values, so an implementation can simply forward to the object.
/// Setters may be called with the same value every frame; implementations should make that cheap.
/// </summary>
public interface IAnimationTarget
{
    /// <summary>
    /// The object at a path relative to this one: "" is this object, "Lid" a child,
    /// "Lid/Handle" a grandchild; null when there is none.
    /// </summary>
    IAnimationTarget? FindChild(string relativePath);

    void SetLocalPosition(Vector2 value);

    /// <summary>Rotation in degrees.</summary>
    void SetLocalRotation(float degrees);

    void SetLocalScale(Vector2 value);

    void SetColor(Color value);

    /// <summary>Opacity from 0 (invisible) to 1.</summary>
    void SetAlpha(float value);

    /// <summary>Shows the sprite at a content path such as "Sprites/Items/DuckGlow".</summary>
    void SetSprite(string contentPath);

    void SetActive(bool value);
}

/// <summary>
/// Where an animator sends the events of its clips: the public parameterless operations of the
/// animated object's components, looked up by name.
/// </summary>
public interface IAnimationEventReceiver
{
    bool HasOperation(string name);

    void Invoke(string name);
}
