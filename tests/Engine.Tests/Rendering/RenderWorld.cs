using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

namespace Storyleaf.Engine.Tests.Rendering;

/// <summary>
/// A loop with a main camera on a 1000 × 1000 screen: the camera shows 10 × 10 world units,
/// so one world unit is 100 pixels and the world origin is the screen's centre.
/// </summary>
internal sealed class RenderWorld : IDisposable
{
    public RenderWorld(int width = 1000, int height = 1000)
    {
        Screen.SetSize(width, height);
        Loop = new GameLoop();
        Camera = Add("Main Camera").AddComponent<Camera>();
        Camera.SceneObject.Tag = Camera.MainCameraTag;
        Camera.orthographicSize = 5f;
    }

    public GameLoop Loop { get; }

    public Camera Camera { get; }

    /// <summary>The folder of the drawing tests' content (scenes and sprites).</summary>
    public static string ContentFolder([CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "TestData", "RenderDemo"));

    public SceneObject Add(string name, SceneObject? parent = null)
    {
        var node = new SceneObject(name);
        if (parent == null)
        {
            Loop.ActiveScene.Add(node);
        }
        else
        {
            node.SetParent(parent, keepWorldPlacement: false);
        }

        return node;
    }

    public SpriteRenderer AddSprite(string name, int sortingOrder, SceneObject? parent = null, Sprite? sprite = null)
    {
        var renderer = Add(name, parent).AddComponent<SpriteRenderer>();
        renderer.sortingOrder = sortingOrder;
        renderer.sprite = sprite;
        renderer.size = sprite == null ? Vector2.One : Vector2.Zero;
        return renderer;
    }

    public Canvas AddCanvas(string name, int sortingOrder = 0)
    {
        var canvas = Add(name).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A rectangle under a parent, centred on the parent's pivot unless placed.</summary>
    public RectTransform AddRect(string name, SceneObject parent, Vector2 size, Vector2 position = default, float rotation = 0f)
    {
        var node = Add(name, parent);
        node.Transform.LocalRotation = rotation;
        var rect = node.AddComponent<RectTransform>();
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        rect.Sync();
        return rect;
    }

    public DrawList Build() => DrawListBuilder.Build(Loop);

    /// <summary>The names of the objects drawn, in drawing order.</summary>
    public List<string> DrawOrder() => Build().Items.Select(i => i.Source.SceneObject.Name).ToList();

    public void Dispose() => Screen.SetSize(1920, 1080);
}
