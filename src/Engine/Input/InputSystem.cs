using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Storyleaf.Engine.UI.Controls;

namespace Storyleaf.Engine.Input;

/// <summary>
/// Turns the host's input events into calls on components. Attach it to a loop once; at the
/// start of every frame it takes the queued events in order and:
/// <list type="bullet">
/// <item>on a press, finds the topmost thing under the pointer: user-interface elements first
/// (canvases by sorting order, highest first; within a canvas later siblings and deeper
/// children first; only active raycast targets inside every mask above them), then world
/// objects with an enabled collider (see <see cref="Physics2D.OverlapPointAll(Vector2)"/>).
/// A press that hits nothing reaches nobody; a user-interface element without handlers
/// still keeps the press from the world behind it;</item>
/// <item>sends press, drag and release to what was pressed, and a click when the release
/// is over it again; hover enter and exit follow the topmost hit while not held;</item>
/// <item>feeds <see cref="Pointer"/> and <see cref="Keyboard"/> for polling.</item>
/// </list>
/// On the user interface a press goes to the nearest object, from the element upwards, with a
/// press or click handler, a drag to the nearest with a drag handler. A drag begins once the
/// pointer moved <see cref="DragThreshold"/> pixels; from then on the press can no longer
/// become a click, and a pressed object other than the dragged one gets its release at once
/// (so a button inside a scrolled list lets go).
/// </summary>
public sealed class InputSystem
{
    private static readonly ConditionalWeakTable<GameLoop, InputSystem> Systems = new();

    private List<SceneObject> hovered = new();

    // Buffers a quiet frame reuses, so that hovering allocates nothing.
    private List<SceneObject> spareChain = new();
    private readonly List<InputEvent> frameEvents = new();
    private readonly List<Canvas> rootCanvases = new();
    private readonly List<(Canvas Canvas, int Index)> canvasOrder = new();
    private readonly List<SceneObject> drawnBuffer = new();
    private readonly List<SceneObject> liftedBuffer = new();
    private bool hoveredUI;
    private bool held;
    private bool pressedThisFrame;
    private bool movedSinceDrag;
    private bool dragging;
    private PointerHit? press;
    private SceneObject? pressTarget;
    private SceneObject? dragTarget;
    private Vector2 lastDragPosition;

    private InputSystem(GameLoop loop)
    {
        Loop = loop;
        Focus = new FocusNavigator(this);
        Gamepad = new GamepadInput(this);
        loop.FrameStarted += OnFrameStarted;
        loop.FrameEnded += OnFrameEnded;
    }

    /// <summary>The keyboard's focus over the tappable things of the screen.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>The gamepad, turned into the same events; the host polls it.</summary>
    public GamepadInput Gamepad { get; }

    /// <summary>What the player used last for a press, a move or a key (the mouse until something else is used).</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>What sent the latest key: the keyboard, or a gamepad's buttons turned into keys.</summary>
    public InputDevice LastKeyDevice { get; private set; } = InputDevice.Keyboard;

    /// <summary>How far, in pixels, a press must move before it becomes a drag on the user interface.</summary>
    public static float DragThreshold { get; set; } = 10f;

    public GameLoop Loop { get; }

    /// <summary>The object receiving the current press (null when none or after a drag took it over).</summary>
    public SceneObject? PressTarget => pressTarget;

    /// <summary>
    /// Whether the pointer rests on something that takes presses (a button, a tappable
    /// collider); the window shows a hand there.
    /// </summary>
    public bool OverTappable { get; private set; }

    /// <summary>
    /// The world object under the pointer that takes presses (a collider with a press handler),
    /// with no user interface above it; null otherwise. The drawing gives it a soft glow.
    /// </summary>
    public SceneObject? HoveredWorldObject { get; private set; }

    /// <summary>The object being dragged on the user interface, if a drag began.</summary>
    public SceneObject? DragTarget => dragging ? dragTarget : null;

    /// <summary>Starts taking input for the loop (once; later calls return the same system) from a clean pointer and keyboard.</summary>
    public static InputSystem Attach(GameLoop loop)
    {
        if (Systems.TryGetValue(loop, out var existing))
        {
            return existing;
        }

        Pointer.Reset();
        Keyboard.Reset();
        var system = new InputSystem(loop);
        Systems.Add(loop, system);
        return system;
    }

    public static InputSystem? For(GameLoop loop) => Systems.TryGetValue(loop, out var system) ? system : null;

    public void Detach()
    {
        Loop.FrameStarted -= OnFrameStarted;
        Loop.FrameEnded -= OnFrameEnded;
        Systems.Remove(Loop);
    }

    /// <summary>The topmost user-interface element or collider at a screen point.</summary>
    public PointerHit? HitTest(Vector2 screenPoint) => HitTestUI(screenPoint) ?? HitTestWorld(screenPoint);

    private void OnFrameStarted(float deltaSeconds)
    {
        Pointer.BeginFrame();
        Keyboard.BeginFrame();
        pressedThisFrame = false;
        foreach (var canvas in RootCanvases())
        {
            RectTransform.SyncTree(canvas.SceneObject);
        }

        frameEvents.Clear();
        InputQueue.TakeAll(frameEvents);
        var mouseUsed = false;
        foreach (var inputEvent in frameEvents)
        {
            mouseUsed |= inputEvent.Device == InputDevice.Mouse && inputEvent.Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.Wheel or InputEventKind.SecondaryPress;
            Handle(inputEvent);
        }

        // The focus turns this frame's navigation keys into pointer events, taken at once.
        Focus.AfterEvents(deltaSeconds, mouseUsed);
        frameEvents.Clear();
        InputQueue.TakeAll(frameEvents);
        foreach (var inputEvent in frameEvents)
        {
            Handle(inputEvent);
        }

        frameEvents.Clear();

        if (held && (!pressedThisFrame || movedSinceDrag))
        {
            Drag();
        }
        else if (!held && Pointer.HasPosition)
        {
            UpdateHover();
        }
    }

    private void OnFrameEnded() => Focus.AfterFrame();

    private void Handle(InputEvent inputEvent)
    {
        if (inputEvent.Kind != InputEventKind.KeyUp && inputEvent.Kind != InputEventKind.TextInput)
        {
            LastDevice = inputEvent.Device;
        }

        if (inputEvent.Kind == InputEventKind.KeyDown)
        {
            LastKeyDevice = inputEvent.Device;
        }

        switch (inputEvent.Kind)
        {
            case InputEventKind.PointerDown:
                if (held)
                {
                    // A release the host never reported: end that press quietly.
                    Release(allowClick: false);
                }

                Pointer.MoveTo(inputEvent.Position);
                UpdateHover();
                Press();
                break;
            case InputEventKind.PointerMove:
                Pointer.MoveTo(inputEvent.Position);
                if (held)
                {
                    movedSinceDrag = true;
                }
                else
                {
                    UpdateHover();
                }

                break;
            case InputEventKind.PointerUp:
                Pointer.MoveTo(inputEvent.Position);
                if (held)
                {
                    if (movedSinceDrag)
                    {
                        Drag();
                    }

                    Release(allowClick: true);
                    UpdateHover();
                }

                break;
            case InputEventKind.Wheel:
                Pointer.MoveTo(inputEvent.Position);
                Pointer.Wheel(inputEvent.WheelDelta);
                Scroll(inputEvent.WheelDelta);
                break;
            case InputEventKind.SecondaryPress:
                Pointer.MoveTo(inputEvent.Position);
                Pointer.SecondaryPress();
                break;
            case InputEventKind.KeyDown:
                Keyboard.KeyDown(inputEvent.Key);
                break;
            case InputEventKind.KeyUp:
                Keyboard.KeyUp(inputEvent.Key);
                break;
            case InputEventKind.TextInput:
                Keyboard.Type(inputEvent.Character);
                break;
        }
    }

    private void Press()
    {
        var position = Pointer.ScreenPosition;
        var hit = HitTest(position);
        held = true;
        pressedThisFrame = true;
        movedSinceDrag = false;
        dragging = false;
        press = hit;
        lastDragPosition = position;
        Pointer.Press(hit);
        if (hit is not { } found)
        {
            pressTarget = null;
            dragTarget = null;
            return;
        }

        if (found.IsUI)
        {
            pressTarget = FindUp(found.Object, IsPressHandler);
            dragTarget = FindUp(found.Object, IsDragHandler);
            if (pressTarget != null)
            {
                Send<IPointerDownHandler>(pressTarget, h => h.OnPointerDown(Data(found.Object)));
            }
        }
        else
        {
            pressTarget = found.Object;
            dragTarget = null;
            Send<IMouseDownHandler>(pressTarget, h => h.OnMouseDown());
        }
    }

    private void Drag()
    {
        movedSinceDrag = false;
        var position = Pointer.ScreenPosition;
        if (press is { IsUI: true } found)
        {
            if (!dragging && dragTarget != null && Vector2.Distance(position, Pointer.PressPosition) >= DragThreshold)
            {
                BeginDrag(found);
            }

            if (dragging && dragTarget != null)
            {
                // One description of the drag for all its handlers: it cannot change between them.
                var delta = position - lastDragPosition;
                Send<IDragHandler, PointerEventData>(dragTarget, Data(found.Object, delta), static (h, data) => h.OnDrag(data));
            }
        }
        else if (press is { IsUI: false } && pressTarget != null)
        {
            Send<IMouseDragHandler>(pressTarget, static h => h.OnMouseDrag());
        }

        lastDragPosition = position;
    }

    /// <summary>
    /// The pointer went far enough from its press: the press is over, a drag begins. Apart from
    /// <see cref="Drag"/>, so that the calls made here do not cost every frame of the drag.
    /// </summary>
    private void BeginDrag(PointerHit found)
    {
        dragging = true;
        if (pressTarget != null && pressTarget != dragTarget)
        {
            var released = pressTarget;
            pressTarget = null;
            Send<IPointerUpHandler>(released, h => h.OnPointerUp(Data(found.Object)));
        }

        Send<IBeginDragHandler>(dragTarget!, h => h.OnBeginDrag(Data(found.Object)));
    }

    private void Release(bool allowClick)
    {
        held = false;
        Pointer.Release();
        var found = press;
        var target = pressTarget;
        var wasDragging = dragging;
        var dragged = dragTarget;
        press = null;
        pressTarget = null;
        dragTarget = null;
        dragging = false;
        if (found is not { } pressed)
        {
            return;
        }

        var over = HitTest(Pointer.ScreenPosition);
        if (pressed.IsUI)
        {
            if (target != null)
            {
                Send<IPointerUpHandler>(target, h => h.OnPointerUp(Data(over?.Object)));
                if (allowClick && !wasDragging && over is { IsUI: true } overUI && FindUp(overUI.Object, IsPressHandler) == target)
                {
                    Send<IPointerClickHandler>(target, h => h.OnPointerClick(Data(overUI.Object)));
                }
            }

            if (wasDragging && dragged != null)
            {
                Send<IEndDragHandler>(dragged, h => h.OnEndDrag(Data(over?.Object)));
            }
        }
        else if (target != null)
        {
            Send<IMouseUpHandler>(target, h => h.OnMouseUp());
            if (allowClick && over is { IsUI: false } overWorld && overWorld.Object == target)
            {
                Send<IMouseUpAsButtonHandler>(target, h => h.OnMouseUpAsButton());
            }
        }
    }

    private void Scroll(float delta)
    {
        if (HitTest(Pointer.ScreenPosition) is { IsUI: true } hit && FindUp(hit.Object, c => c is IScrollHandler) is { } target)
        {
            Send<IScrollHandler>(target, h => h.OnScroll(new PointerEventData
            {
                Position = Pointer.ScreenPosition,
                PressPosition = Pointer.PressPosition,
                ScrollDelta = delta,
                HitObject = hit.Object,
                PressedObject = Pointer.PressedObject,
            }));
        }
    }

    /// <summary>Exits for what the pointer left (deepest first), then enters for what it came over.</summary>
    private void UpdateHover()
    {
        var hit = HitTest(Pointer.ScreenPosition);
        var chain = spareChain;
        chain.Clear();
        if (hit is { IsUI: true } ui)
        {
            for (var node = ui.Object; node != null; node = node.Parent)
            {
                chain.Add(node);
            }
        }
        else if (hit is { } world)
        {
            chain.Add(world.Object);
        }

        var isUI = hit?.IsUI ?? false;
        OverTappable = false;
        foreach (var node in chain)
        {
            OverTappable |= TakesPresses(node, isUI);
        }

        HoveredWorldObject = hit is { IsUI: false } tapped && TakesPresses(tapped.Object, ui: false) ? tapped.Object : null;
        var old = hovered;
        var oldUI = hoveredUI;
        hovered = chain;
        hoveredUI = isUI;
        spareChain = old;
        foreach (var node in old)
        {
            if (oldUI != isUI || !chain.Contains(node))
            {
                Exit(node, oldUI, hit?.Object);
            }
        }

        foreach (var node in chain)
        {
            if (oldUI != isUI || !old.Contains(node))
            {
                Enter(node, isUI, hit?.Object);
            }
        }
    }

    // The handlers' closures are made only when something is left or entered.
    private void Exit(SceneObject node, bool ui, SceneObject? hitObject)
    {
        if (ui)
        {
            Send<IPointerExitHandler>(node, h => h.OnPointerExit(Data(hitObject)));
        }
        else
        {
            Send<IMouseExitHandler>(node, static h => h.OnMouseExit());
        }
    }

    private void Enter(SceneObject node, bool ui, SceneObject? hitObject)
    {
        if (ui)
        {
            Send<IPointerEnterHandler>(node, h => h.OnPointerEnter(Data(hitObject)));
        }
        else
        {
            Send<IMouseEnterHandler>(node, static h => h.OnMouseEnter());
        }
    }

    private PointerEventData Data(SceneObject? hitObject, Vector2 delta = default) => new()
    {
        Position = Pointer.ScreenPosition,
        PressPosition = Pointer.PressPosition,
        Delta = delta,
        HitObject = hitObject,
        PressedObject = Pointer.PressedObject,
    };

    internal static bool IsPressHandler(Component c) => c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler;

    internal static bool IsDragHandler(Component c) => c is IBeginDragHandler or IDragHandler or IEndDragHandler;

    internal static SceneObject? FindUp(SceneObject start, Func<Component, bool> handles)
    {
        for (var node = start; node != null; node = node.Parent)
        {
            foreach (var component in node.Components)
            {
                if (handles(component) && component.IsActiveAndEnabled && !component.IsDestroyed)
                {
                    return node;
                }
            }
        }

        return null;
    }

    internal static bool TakesPresses(SceneObject node, bool ui)
    {
        if (node.IsDestroyed)
        {
            return false;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled && !c.IsDestroyed && (ui
                ? c is IPointerDownHandler or IPointerClickHandler or IPointerUpHandler && c is not Button { interactable: false }
                : c is IMouseDownHandler or IMouseUpAsButtonHandler or IMouseUpHandler or IMouseDragHandler))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls the handler on every enabled component of the object, in component order.</summary>
    private static void Send<T>(SceneObject target, Action<T> call)
        where T : class => Send<T, Action<T>>(target, call, static (handler, call) => call(handler));

    /// <summary>
    /// Calls a handler on every enabled component of the object that has it, in order, passing
    /// the state along: with a static call, sending makes no garbage (a drag sends every frame).
    /// </summary>
    private static void Send<T, TState>(SceneObject target, TState state, Action<T, TState> call)
        where T : class
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        // The components as they stand when the event is sent, in a list of this depth's own:
        // a handler that adds or removes components, or sends an event itself, disturbs nothing.
        var lists = sendLists ??= new List<List<Component>>();
        if (sendDepth == lists.Count)
        {
            lists.Add(new List<Component>());
        }

        var components = lists[sendDepth++];
        try
        {
            foreach (var component in target.Components)
            {
                components.Add(component);
            }

            foreach (var component in components)
            {
                if (component is T handler && component.IsActiveAndEnabled && !component.IsDestroyed)
                {
                    try
                    {
                        call(handler, state);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        Log.Error($"{component.GetType().Name} on '{target.Path}' failed in {typeof(T).Name}: {e}");
                    }
                }
            }
        }
        finally
        {
            components.Clear();
            sendDepth--;
        }
    }

    [ThreadStatic]
    private static List<List<Component>>? sendLists;

    [ThreadStatic]
    private static int sendDepth;

    /// <summary>Canvases that are not inside another canvas, topmost first.</summary>
    private List<Canvas> RootCanvases()
    {
        var roots = canvasOrder;
        roots.Clear();
        var index = 0;
        foreach (var component in Loop.AllComponents)
        {
            if (component is Canvas canvas && !component.IsDestroyed && component.IsActiveAndEnabled)
            {
                if (canvas.SceneObject.Parent?.GetComponentInParent<Canvas>() == null)
                {
                    roots.Add((canvas, index));
                }

                index++;
            }
        }

        roots.Sort(TopmostFirst);
        rootCanvases.Clear();
        foreach (var (canvas, _) in roots)
        {
            rootCanvases.Add(canvas);
        }

        roots.Clear();
        return rootCanvases;
    }

    private static readonly Comparison<(Canvas Canvas, int Index)> TopmostFirst = (a, b) => a.Canvas.sortingOrder != b.Canvas.sortingOrder
        ? b.Canvas.sortingOrder.CompareTo(a.Canvas.sortingOrder)
        : b.Index.CompareTo(a.Index);

    /// <summary>Every active object on the canvases, topmost canvas first.</summary>
    internal IEnumerable<SceneObject> ActiveInterfaceObjects()
    {
        // The canvas list is a buffer the hit tests refill; the caller hit-tests while it walks this.
        foreach (var canvas in RootCanvases().ToArray())
        {
            var drawn = new List<SceneObject>();
            var lifted = new List<SceneObject>();
            CollectActive(canvas.SceneObject, drawn, lifted);
            foreach (var node in lifted)
            {
                CollectActive(node, drawn, lifted: null);
            }

            foreach (var node in drawn)
            {
                yield return node;
            }
        }
    }

    private PointerHit? HitTestUI(Vector2 screenPoint)
    {
        foreach (var canvas in RootCanvases())
        {
            var drawn = drawnBuffer;
            var lifted = liftedBuffer;
            drawn.Clear();
            lifted.Clear();
            CollectActive(canvas.SceneObject, drawn, lifted);
            foreach (var node in lifted)
            {
                CollectActive(node, drawn, lifted: null);
            }

            for (var i = drawn.Count - 1; i >= 0; i--)
            {
                var components = drawn[i].Components;
                for (var c = 0; c < components.Count; c++)
                {
                    var component = components[c];
                    if (component is IRaycastTarget target && component.IsActiveAndEnabled && !component.IsDestroyed
                        && target.RaycastTarget && target.IsHit(screenPoint) && InsideClippers(drawn[i], screenPoint))
                    {
                        var hit = new PointerHit(drawn[i], component, IsUI: true);
                        drawn.Clear();
                        lifted.Clear();
                        return hit;
                    }
                }
            }
        }

        drawnBuffer.Clear();
        liftedBuffer.Clear();
        return null;
    }

    private PointerHit? HitTestWorld(Vector2 screenPoint)
    {
        var collider = Physics2D.TopmostAt(Loop, Pointer.ToWorld(screenPoint));
        return collider == null ? null : new PointerHit(collider.SceneObject, collider, IsUI: false);
    }

    /// <summary>Drawing order: an object, then its children in sibling order; lifted objects are set aside for after.</summary>
    private static void CollectActive(SceneObject node, List<SceneObject> into, List<SceneObject>? lifted)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return;
        }

        if (lifted != null && DrawAbove.Lifts(node))
        {
            lifted.Add(node);
            return;
        }

        into.Add(node);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectActive(children[i], into, lifted);
        }
    }

    private static bool InsideClippers(SceneObject node, Vector2 screenPoint)
    {
        // A lifted object is not clipped by the masks above it, as it is drawn.
        for (var current = node; current != null; current = DrawAbove.Lifts(current) ? null : current.Parent)
        {
            var components = current.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IClipper clipper && components[i].IsActiveAndEnabled && !clipper.Contains(screenPoint))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
