using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

namespace Storyleaf.Engine.Tests.Input;

/// <summary>A drawing stand-in: catches the pointer inside its rectangle and keeps a tint.</summary>
public sealed class FakeGraphic : Component, IRaycastTarget, ITinted
{
    /// <summary>
    /// A plain field, read again at each query, so a test can switch it off after the element is
    /// built.
    /// </summary>
    public bool raycastTarget = true;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget => raycastTarget;

    /// <summary>
    /// Needs a RectTransform on the same object; without one the lookup gives null and this throws.
    /// </summary>
    public bool IsHit(Vector2 screenPoint) => GetComponent<RectTransform>()!.Contains(screenPoint);
}

/// <summary>A mask stand-in: clips to its own rectangle.</summary>
public sealed class FakeMask : Component, IClipper
{
    public bool Contains(Vector2 screenPoint) => GetComponent<RectTransform>()!.Contains(screenPoint);
}

/// <summary>Writes every pointer call it gets, as "label.call", into a shared journal.</summary>
public sealed class Recorder : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerEnterHandler, IPointerExitHandler, IScrollHandler,
    IMouseDownHandler, IMouseDragHandler, IMouseUpHandler, IMouseUpAsButtonHandler, IMouseEnterHandler, IMouseExitHandler
{
    /// <summary>
    /// Static, so entries outlive a test until NewLoop or the test itself clears them.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Holds entries for calls with event data only, so its indexes don't match those of Journal
    /// once a mouse call such as "crate.mdown" is noted.
    /// </summary>
    public static readonly List<PointerEventData> Data = new();

    public string label = "recorder";

    public void OnPointerDown(PointerEventData data) => Note("down", data);

    public void OnPointerUp(PointerEventData data) => Note("up", data);

    public void OnPointerClick(PointerEventData data) => Note("click", data);

    public void OnBeginDrag(PointerEventData data) => Note("begin", data);

    public void OnDrag(PointerEventData data) => Note("drag", data);

    public void OnEndDrag(PointerEventData data) => Note("end", data);

    public void OnPointerEnter(PointerEventData data) => Note("enter", data);

    public void OnPointerExit(PointerEventData data) => Note("exit", data);

    public void OnScroll(PointerEventData data) => Note("scroll", data);

    public void OnMouseDown() => Note("mdown");

    public void OnMouseDrag() => Note("mdrag");

    public void OnMouseUp() => Note("mup");

    public void OnMouseUpAsButton() => Note("mbutton");

    public void OnMouseEnter() => Note("menter");

    public void OnMouseExit() => Note("mexit");

    /// <summary>
    /// The OnMouse calls pass no data and add to Journal alone; the pointer calls add to both
    /// lists.
    /// </summary>
    private void Note(string call, PointerEventData? data = null)
    {
        Journal.Add($"{label}.{call}");
        if (data != null)
        {
            Data.Add(data);
        }
    }
}

/// <summary>Only takes presses; lets drags go to its parents.</summary>
public sealed class PressOnly : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Its calls go straight to Recorder.Journal, leaving Recorder.Data untouched and hover
    /// unrecorded.
    /// </summary>
    public string label = "press";

    public void OnPointerDown(PointerEventData data) => Recorder.Journal.Add($"{label}.down");

    public void OnPointerUp(PointerEventData data) => Recorder.Journal.Add($"{label}.up");

    public void OnPointerClick(PointerEventData data) => Recorder.Journal.Add($"{label}.click");
}

/// <summary>Only takes drags.</summary>
public sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public string label = "drag";

    public void OnBeginDrag(PointerEventData data) => Recorder.Journal.Add($"{label}.begin");

    /// <summary>
    /// Adds the horizontal delta rounded to a whole number, so a move from x = 965 to 975 reads
    /// "list.drag 10".
    /// </summary>
    public void OnDrag(PointerEventData data) => Recorder.Journal.Add($"{label}.drag {data.Delta.X:0}");

    public void OnEndDrag(PointerEventData data) => Recorder.Journal.Add($"{label}.end");
}

/// <summary>Builds test screens: a main camera at 100 pixels per unit and canvases of pixel units.</summary>
public static class Stage
{
    /// <summary>
    /// Clears the static input and journal state before building the loop, so nothing left by an
    /// earlier test reaches the new one.
    /// </summary>
    public static GameLoop NewLoop()
    {
        Screen.SetSize(1920, 1080);
        InputQueue.Clear();
        Recorder.Journal.Clear();
        Recorder.Data.Clear();
        var loop = new GameLoop();
        InputSystem.Attach(loop);
        AddCamera(loop);
        return loop;
    }

    /// <summary>Loads a scene from text (with a fresh main camera added to it).</summary>
    public static Scene Load(GameLoop loop, string yaml)
    {
        // Answers every scene name with the same text. The source must be set before the load, and
        // the camera added after it, since AddCamera works on the active scene.
        loop.SceneSource = (name, l) => SceneFile.Parse(yaml, "test.yaml", name, l);
        var scene = loop.LoadSceneNow("Test");
        AddCamera(loop);
        Frame(loop);
        return scene;
    }

    public static void AddCamera(GameLoop loop)
    {
        var camera = loop.ActiveScene.Add(new SceneObject("Main Camera") { Tag = Camera.MainCameraTag });
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        // Half the view height in world units: 5.4 units for 540 pixels of a 1080 pixel screen
        // gives 100 pixels per unit.
        camera.AddComponent<Camera>().orthographicSize = 5.4f;
    }

    /// <summary>Presses at one point, moves in even steps (one frame each) and releases at the last.</summary>
    public static void Drag(GameLoop loop, Vector2 from, Vector2 to, int frames)
    {
        InputQueue.PointerDown(from);
        Frame(loop);
        // Starts at 1 so that the first move already leaves the starting point: from x = 0 to 30
        // in 3 frames goes to 10, 20 and 30. The float cast matters, as whole-number division
        // would give 0 until the last step. With frames at 0 there is no move and the release
        // alone lands at the end point.
        for (var i = 1; i <= frames; i++)
        {
            InputQueue.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Frame(loop);
        }

        InputQueue.PointerUp(to);
        Frame(loop);
    }

    public static SceneObject Canvas(GameLoop loop, string name, int sortingOrder = 0)
    {
        var canvasObject = loop.ActiveScene.Add(new SceneObject(name));
        canvasObject.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return canvasObject;
    }

    /// <summary>A rectangle centred at <paramref name="center"/> pixels from its parent's centre.</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 center, Vector2 size, string? label = null, bool graphic = true)
    {
        // The RectTransform is added before the graphic, whose hit test looks it up. Without a
        // label the element gets no handlers, and with graphic off it has nothing to catch the
        // pointer, as a bare mask window needs.
        var element = new SceneObject(name);
        element.SetParent(parent, keepWorldPlacement: false);
        var rect = element.AddComponent<RectTransform>();
        rect.anchoredPosition = center;
        rect.sizeDelta = size;
        rect.Sync();
        if (graphic)
        {
            element.AddComponent<FakeGraphic>();
        }

        if (label != null)
        {
            element.AddComponent(new Recorder { label = label });
        }

        return element;
    }

    /// <summary>A world object with a box collider, centred at world units.</summary>
    public static SceneObject Thing(GameLoop loop, string name, Vector2 center, Vector2 size, string? label = null)
    {
        // Center and size are world units, so a centre of (1.5, 0) and a size of 2 by 2 cover x
        // from 1010 to 1210 on screen.
        var thing = loop.ActiveScene.Add(new SceneObject(name));
        thing.Transform.LocalPosition = new Vector3(center, 0f);
        thing.AddComponent<BoxCollider2D>().size = size;
        if (label != null)
        {
            thing.AddComponent(new Recorder { label = label });
        }

        return thing;
    }

    /// <summary>
    /// Queues press and release before a single step, so both fall into the same frame.
    /// </summary>
    public static void Click(GameLoop loop, float x, float y)
    {
        InputQueue.PointerDown(new Vector2(x, y));
        InputQueue.PointerUp(new Vector2(x, y));
        loop.Step(1f / 60f);
    }

    public static void Frame(GameLoop loop) => loop.Step(1f / 60f);

    /// <summary>The journal without hover calls.</summary>
    public static List<string> Presses() =>
        Recorder.Journal.Where(e => !e.EndsWith(".enter", StringComparison.Ordinal) && !e.EndsWith(".exit", StringComparison.Ordinal)
            && !e.EndsWith(".menter", StringComparison.Ordinal) && !e.EndsWith(".mexit", StringComparison.Ordinal)).ToList();
}
