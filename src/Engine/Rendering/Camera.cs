using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Rendering;

/// <summary>
/// An orthographic camera looking down the z axis. It shows the world rectangle of height
/// 2 × <see cref="OrthographicSize"/> centred on its position, stretched to the screen's aspect.
/// Screen points are in pixels with the origin at the bottom left and y up; their z is the
/// distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 6.4f;

    /// <summary>The colour behind everything.</summary>
    public Color backgroundColor = new(0x3B, 0x2F, 0x2A);

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            // Asked for every frame: walked without building lists.
            Camera? first = null;
            foreach (var component in GameLoop.Current?.AllComponents ?? Array.Empty<Component>())
            {
                if (component is Camera camera && !component.IsDestroyed && component.IsActiveAndEnabled)
                {
                    if (camera.SceneObject.Tag == MainCameraTag)
                    {
                        return camera;
                    }

                    first ??= camera;
                }
            }

            return first;
        }
    }

    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value;
    }

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * orthographicSize / Screen.Height;

    /// <summary>The visible world rectangle's half-width.</summary>
    public float HalfWidth => orthographicSize * Screen.Width / Screen.Height;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var eye = Transform.Position;
        var scale = 1f / UnitsPerPixel;
        return new Vector3(
            ((world.X - eye.X) * scale) + (Screen.Width / 2f),
            ((world.Y - eye.Y) * scale) + (Screen.Height / 2f),
            world.Z - eye.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var eye = Transform.Position;
        var unit = UnitsPerPixel;
        return new Vector3(
            eye.X + ((screen.X - (Screen.Width / 2f)) * unit),
            eye.Y + ((screen.Y - (Screen.Height / 2f)) * unit),
            eye.Z + screen.Z);
    }

    /// <summary>World to screen pixels (bottom-left origin, y up), for drawing.</summary>
    public Matrix WorldToScreenMatrix()
    {
        var eye = Transform.Position;
        var scale = 1f / UnitsPerPixel;
        return Matrix.CreateTranslation(-eye.X, -eye.Y, 0f)
            * Matrix.CreateScale(scale, scale, 1f)
            * Matrix.CreateTranslation(Screen.Width / 2f, Screen.Height / 2f, 0f);
    }
}
