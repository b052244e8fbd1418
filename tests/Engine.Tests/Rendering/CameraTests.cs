/*
 * Checks that an orthographic camera turns world points into pixels and back without loss, and
 * that a camera tagged as main is found through Camera.Main. Screen's size is static, so each case
 * sets it first and Dispose puts 1920 × 1080 back.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly GameLoop loop = new();

    public void Dispose() => Screen.SetSize(1920, 1080);

    [Theory]
    [InlineData(1920, 1080, 0f, 0f, 960f, 540f)]
    [InlineData(1920, 1080, 12.8f, 6.4f, 960f + (12.8f * 1080f / 12.8f), 1080f)]
    [InlineData(1280, 720, -1f, 0f, 640f - (720f / 12.8f), 360f)]
    public void WorldPoints_ShouldMapToPixelsAndBack(int width, int height, float x, float y, float sx, float sy)
    {
        Screen.SetSize(width, height);
        var cameraObject = loop.ActiveScene.Add(new SceneObject("Main Camera") { Tag = Camera.MainCameraTag });
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        // Half the view height: 12.8 units fill 1080 pixels, or 84.375 each, so y = 6.4 maps to
        // 540 + 540 = 1080.
        camera.OrthographicSize = 6.4f;

        var screen = camera.WorldToScreenPoint(new Vector3(x, y, 0));

        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        // Depth from the camera: 0 - (-10).
        Assert.Equal(10f, screen.Z, 4);
        var back = camera.ScreenToWorldPoint(screen);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(0f, back.Z, 4);
        Assert.Same(camera, Camera.Main);
    }
}
