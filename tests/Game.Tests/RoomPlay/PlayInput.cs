using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

namespace Storyleaf.Game.Tests.RoomPlay;

/// <summary>
/// The player's pointer for scene-level tests: a 1920 × 1080 screen and a main camera at the
/// origin showing 100 pixels per world unit, so world (0, 0) is screen (960, 540).
/// </summary>
public static class PlayInput
{
    public const float Frame = 1f / 60f;

    public static void Attach(GameLoop loop)
    {
        Screen.SetSize(1920, 1080);
        InputQueue.Clear();
        InputSystem.Attach(loop);
        AddCamera(loop);
    }

    public static void AddCamera(GameLoop loop)
    {
        var camera = loop.ActiveScene.Add(new SceneObject("Main Camera") { Tag = Camera.MainCameraTag });
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>().orthographicSize = 5.4f;
    }

    public static Vector2 ScreenOf(Vector2 world) => new(960f + (world.X * 100f), 540f + (world.Y * 100f));

    /// <summary>A world object with a box collider of the size, centred at the world point.</summary>
    public static SceneObject Thing(GameLoop loop, string name, Vector2 center, Vector2 size)
    {
        var thing = loop.ActiveScene.Add(new SceneObject(name));
        thing.Transform.LocalPosition = new Vector3(center, 0f);
        thing.AddComponent<BoxCollider2D>().size = size;
        return thing;
    }

    /// <summary>Press and release at a world point within one frame.</summary>
    public static void Tap(GameLoop loop, Vector2 world)
    {
        InputQueue.PointerDown(ScreenOf(world));
        InputQueue.PointerUp(ScreenOf(world));
        loop.Step(Frame);
    }

    public static void Press(GameLoop loop, Vector2 world)
    {
        InputQueue.PointerDown(ScreenOf(world));
        loop.Step(Frame);
    }

    public static void MoveTo(GameLoop loop, Vector2 world)
    {
        InputQueue.PointerMove(ScreenOf(world));
        loop.Step(Frame);
    }

    public static void Release(GameLoop loop, Vector2 world)
    {
        InputQueue.PointerUp(ScreenOf(world));
        loop.Step(Frame);
    }

    /// <summary>A click on the interface at a screen point.</summary>
    public static void Click(GameLoop loop, Vector2 screen)
    {
        InputQueue.PointerDown(screen);
        InputQueue.PointerUp(screen);
        loop.Step(Frame);
    }

    /// <summary>A canvas at the scene root, laid out in 1920 × 1080 units.</summary>
    public static SceneObject Canvas(GameLoop loop, string name = "Canvas")
    {
        var canvas = loop.ActiveScene.Add(new SceneObject(name));
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    /// <summary>An interface rectangle centred at <paramref name="center"/> units from its parent's centre.</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 center, Vector2 size, bool image = true)
    {
        var element = new SceneObject(name);
        element.SetParent(parent, keepWorldPlacement: false);
        var rect = element.AddComponent<RectTransform>();
        rect.anchoredPosition = center;
        rect.sizeDelta = size;
        rect.Sync();
        if (image)
        {
            element.AddComponent<Image>();
        }

        return element;
    }
}
