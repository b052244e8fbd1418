/*
 * Connects an animator asset to a scene object. Components call the trigger, flag and state
 * methods, which pass through Ensure to one AnimatorRuntime, and Update advances that runtime each
 * frame. The runtime is given two adapters over the same object: ObjectTarget turns animated
 * values into changes to the transform, components and active state, and ComponentReceiver turns
 * event names into method calls by reflection. The runtime is built once, on first need, so a
 * caller may set a trigger before Awake as long as the controller is already assigned.
 */
using System.Reflection;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;
using Storyleaf.Engine.UI;

namespace Storyleaf.Engine.Animation;

/// <summary>
/// Plays an animator asset on its object: components fire triggers and set flags, the asset's
/// clips move, tint, swap sprites and show or hide the object and its children, and its events
/// call public parameterless methods of the object's components by name.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The animator asset ("Animations/Duck").</summary>
    public AnimatorController? controller;

    /// <summary>Playback speed; 0 pauses.</summary>
    public float speed = 1f;

    /// <summary>
    /// Null until Ensure builds it. It keeps the controller it was built with, so assigning another
    /// controller later does not change what plays.
    /// </summary>
    private AnimatorRuntime? runtime;

    static Animator()
    {
        // A static constructor runs before the first Animator is created, so the loader is
        // registered by the time an instance exists.
        ContentLoaders.Register(AnimatorController.LoadContent);
    }

    public AnimatorRuntime? Runtime => runtime;

    public string? CurrentStateName => runtime?.CurrentStateName;

    /// <summary>
    /// Without a controller Ensure returns null and the call does nothing; the trigger is not kept
    /// for later.
    /// </summary>
    public void SetTrigger(string name) => Ensure()?.SetTrigger(name);

    public void ResetTrigger(string name) => Ensure()?.ResetTrigger(name);

    public void SetBool(string name, bool value) => Ensure()?.SetBool(name, value);

    public bool GetBool(string name) => Ensure()?.GetBool(name) ?? false;

    public bool IsInState(string stateName) => Ensure()?.IsInState(stateName) ?? false;

    public void Play(string stateName) => Ensure()?.Play(stateName);

    /// <summary>Every event name of the asset that no component of the object can receive.</summary>
    public IEnumerable<ContentLoadException> Validate() =>
        controller?.Validate(new ComponentReceiver(SceneObject)) ?? Enumerable.Empty<ContentLoadException>();

    protected internal override void Awake()
    {
        Ensure();
        foreach (var problem in Validate())
        {
            // Unknown event names are only logged; the animator still plays.
            Log.Error($"Animator on '{SceneObject.Path}': {problem.Message}");
        }
    }

    /// <summary>
    /// Reads the field without calling Ensure, so a controller assigned after Awake starts playing
    /// only once another call has built the runtime. With speed 2, a frame of 0.02 s advances the
    /// clip by 0.04 s.
    /// </summary>
    protected internal override void Update() => runtime?.Update(Time.DeltaTime * speed);

    private AnimatorRuntime? Ensure()
    {
        if (runtime == null && controller != null)
        {
            runtime = new AnimatorRuntime(controller, new ObjectTarget(SceneObject), new ComponentReceiver(SceneObject));
        }

        return runtime;
    }

    /// <summary>A scene object seen as something to animate.</summary>
    private sealed class ObjectTarget : IAnimationTarget
    {
        private readonly SceneObject sceneObject;

        public ObjectTarget(SceneObject sceneObject) => this.sceneObject = sceneObject;

        public IAnimationTarget? FindChild(string relativePath) =>
            relativePath.Length == 0 ? this : sceneObject.Find(relativePath) is { } found ? new ObjectTarget(found) : null;

        /// <summary>
        /// Clips animate x and y only; the object's current Z is carried over.
        /// </summary>
        public void SetLocalPosition(Vector2 value) =>
            sceneObject.Transform.LocalPosition = new Vector3(value, sceneObject.Transform.LocalPosition.Z);

        public void SetLocalRotation(float degrees) => sceneObject.Transform.LocalRotation = degrees;

        public void SetLocalScale(Vector2 value) => sceneObject.Transform.LocalScale = value;

        /// <summary>
        /// Replaces the whole colour including its alpha, so an opacity set earlier is lost unless
        /// SetAlpha runs afterwards.
        /// </summary>
        public void SetColor(Color value)
        {
            var components = sceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ITinted tinted && !components[i].IsDestroyed)
                {
                    tinted.Color = value;
                }
            }
        }

        public void SetAlpha(float value)
        {
            // Clamping comes before the cast so that an overshoot cannot wrap the byte: 1.2 gives
            // 255, and 0.5 gives 127.5, which rounds to 128.
            var alpha = (byte)Math.Round(Math.Clamp(value, 0f, 1f) * 255f);
            var components = sceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ITinted tinted && !components[i].IsDestroyed)
                {
                    var c = tinted.Color;
                    tinted.Color = new Color(c.R, c.G, c.B, alpha);
                }
            }
        }

        public void SetSprite(string contentPath)
        {
            var components = sceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ISpriteDisplay display && !components[i].IsDestroyed)
                {
                    display.SetSprite(contentPath);
                }
            }
        }

        public void SetActive(bool value) => sceneObject.SetActive(value);
    }

    /// <summary>Calls a named public parameterless method on every component of the object that has it.</summary>
    internal sealed class ComponentReceiver : IAnimationEventReceiver
    {
        private readonly SceneObject sceneObject;

        public ComponentReceiver(SceneObject sceneObject) => this.sceneObject = sceneObject;

        public bool HasOperation(string name) => sceneObject.Components.Any(c => Method(c, name) != null);

        public void Invoke(string name)
        {
            // Iterates over a copy because a called method may add or remove components. The
            // destroyed check runs at each component's turn, so one destroyed by an earlier call
            // is skipped.
            foreach (var component in sceneObject.Components.ToArray())
            {
                if (!component.IsDestroyed && Method(component, name) is { } method)
                {
                    method.Invoke(component, null);
                }
            }
        }

        /// <summary>
        /// Asking for an empty parameter list selects the parameterless overload where a name has
        /// several. Inherited public methods match too.
        /// </summary>
        private static MethodInfo? Method(Component component, string name) =>
            component.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
    }
}
