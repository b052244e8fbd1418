using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

namespace Storyleaf.Engine.Tweening;

/// <summary>
/// Moving, fading, turning and scaling scene objects over time, on the running loop's tween
/// runner. A tween of an object that has been destroyed stops by itself.
/// </summary>
public static class SceneTweens
{
    private static TweenRunner Runner => GameLoop.Current?.Tweens ?? throw new InvalidOperationException("No game loop is running.");

    /// <summary>Moves to a world position.</summary>
    public static Tween MoveTo(this SceneObject target, Vector3 position, float duration, Ease ease = Ease.OutQuad)
    {
        var z = position.Z;
        return Guarded(target, Runner.To(
            () => new Vector2(target.Transform.Position.X, target.Transform.Position.Y),
            p => target.Transform.Position = new Vector3(p, z),
            new Vector2(position.X, position.Y), duration, ease));
    }

    /// <summary>Moves to a local position.</summary>
    public static Tween MoveLocalTo(this SceneObject target, Vector3 position, float duration, Ease ease = Ease.OutQuad)
    {
        var z = position.Z;
        return Guarded(target, Runner.To(
            () => new Vector2(target.Transform.LocalPosition.X, target.Transform.LocalPosition.Y),
            p => target.Transform.LocalPosition = new Vector3(p, z),
            new Vector2(position.X, position.Y), duration, ease));
    }

    public static Tween RotateTo(this SceneObject target, float degrees, float duration, Ease ease = Ease.OutQuad) =>
        Guarded(target, Runner.To(() => target.Transform.LocalRotation, r => target.Transform.LocalRotation = r, degrees, duration, ease));

    public static Tween ScaleTo(this SceneObject target, Vector2 scale, float duration, Ease ease = Ease.OutQuad) =>
        Guarded(target, Runner.To(() => target.Transform.LocalScale, s => target.Transform.LocalScale = s, scale, duration, ease));

    /// <summary>Fades every tinted part of the object (not its children) to the alpha, 0 to 1.</summary>
    public static Tween FadeTo(this SceneObject target, float alpha, float duration, Ease ease = Ease.Linear)
    {
        var tinted = target.GetComponents<ITinted>();
        float Current() => tinted.Count == 0 ? 1f : tinted[0].Color.A / 255f;
        void Apply(float a)
        {
            foreach (var part in tinted)
            {
                var c = part.Color;
                part.Color = new Color(c.R, c.G, c.B, (byte)Math.Round(Math.Clamp(a, 0f, 1f) * 255f));
            }
        }

        return Guarded(target, Runner.To(Current, Apply, alpha, duration, ease));
    }

    /// <summary>Stops the tween once its object is gone, so it never writes into a destroyed object.</summary>
    private static Tween Guarded(SceneObject target, Tween tween)
    {
        GameLoop.Current!.FrameEnded += Check;
        tween.OnComplete(() => GameLoop.Current!.FrameEnded -= Check);
        return tween;

        void Check()
        {
            if (target.IsDestroyed && tween.IsPlaying)
            {
                tween.Kill();
            }

            if (!tween.IsPlaying)
            {
                GameLoop.Current!.FrameEnded -= Check;
            }
        }
    }
}
