using System.Globalization;
using System.Reflection;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Events;

/// <summary>An argument written in a scene file: its text, and whether it was quoted (quoted means text).</summary>
public readonly record struct BindingArgument(string Text, bool Quoted = false);

/// <summary>
/// One call a <see cref="BoundEvent"/> makes: a public method of a component on a target object,
/// taking nothing, one fixed int, float, string or bool argument, or (for an event that carries
/// a value) that value. Made and checked once, when the scene loads.
/// </summary>
public sealed class EventBinding
{
    private EventBinding(Component component, MethodInfo method, object? argument, bool passesValue)
    {
        Component = component;
        Method = method;
        Argument = argument;
        PassesValue = passesValue;
        // What the call hands over, worked out once: a press or a drag calls it every frame.
        arguments = passesValue ? null : method.GetParameters().Length == 1 ? new[] { argument } : Array.Empty<object?>();
    }

    public SceneObject Target => Component.SceneObject;

    /// <summary>The component whose method is called.</summary>
    public Component Component { get; }

    public MethodInfo Method { get; }

    /// <summary>The fixed argument from the scene file, if the method takes one.</summary>
    public object? Argument { get; }

    /// <summary>Whether the method receives the event's value.</summary>
    public bool PassesValue { get; }

    private readonly object?[]? arguments;

    public override string ToString() => $"{Target.Path}: {Component.GetType().Name}.{Method.Name}";

    /// <summary>
    /// Finds the method on the target's components (the first that has it, or the one of
    /// <paramref name="componentType"/>). Without an argument it takes a method with no
    /// parameters, or one taking <paramref name="valueType"/>; with one, a method taking an int,
    /// float, string or bool the text can be read as (quoted text only as a string).
    /// </summary>
    /// <exception cref="ArgumentException">Nothing matches; the message says why.</exception>
    public static EventBinding Create(SceneObject target, string methodName, string? componentType = null, BindingArgument? argument = null, Type? valueType = null)
    {
        var components = target.Components.Where(c => !c.IsDestroyed).ToList();
        if (componentType != null)
        {
            components = components.Where(c => c.GetType().Name == componentType || c.GetType().FullName == componentType).ToList();
            if (components.Count == 0)
            {
                throw new ArgumentException($"'{target.Path}' has no {componentType}");
            }
        }

        var named = false;
        foreach (var component in components)
        {
            var methods = component.GetType()
                .GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.Name == methodName && !m.IsGenericMethodDefinition && !m.IsSpecialName)
                .ToList();
            if (methods.Count == 0)
            {
                continue;
            }

            named = true;
            if (argument is not { } given)
            {
                var takesValue = valueType == null ? null : methods.FirstOrDefault(m => TakesOne(m, valueType));
                if (takesValue != null)
                {
                    return new EventBinding(component, takesValue, null, passesValue: true);
                }

                var plain = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
                if (plain != null)
                {
                    return new EventBinding(component, plain, null, passesValue: false);
                }

                continue;
            }

            foreach (var type in Readings(given))
            {
                var method = methods.FirstOrDefault(m => TakesOne(m, type));
                if (method != null)
                {
                    return new EventBinding(component, method, Read(given.Text, type), passesValue: false);
                }
            }
        }

        var where = componentType ?? "any component";
        if (!named)
        {
            throw new ArgumentException($"'{target.Path}' has no public method '{methodName}' on {where}");
        }

        var wanted = argument is { } a
            ? $"one {string.Join(" or ", Readings(a).Select(TypeName))} argument ('{a.Text}')"
            : valueType != null ? $"no argument or one {TypeName(valueType)}" : "no argument";
        throw new ArgumentException($"'{target.Path}' has '{methodName}' on {where}, but none taking {wanted}");
    }

    /// <summary>The same call on another target: the component at the same place of that object.</summary>
    internal EventBinding? Retarget(SceneObject target)
    {
        var index = Target.Components.ToList().IndexOf(Component);
        if (index < 0 || index >= target.Components.Count || target.Components[index].GetType() != Component.GetType())
        {
            return null;
        }

        return new EventBinding(target.Components[index], Method, Argument, PassesValue);
    }

    internal void Call(object? value)
    {
        if (Component.IsDestroyed)
        {
            Log.Warning($"An event skipped {Method.Name}: its {Component.GetType().Name} was destroyed.");
            return;
        }

        try
        {
            Method.Invoke(Component, arguments ?? new[] { value });
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"{Component.GetType().Name}.{Method.Name} on '{Target.Path}' failed: {e.InnerException ?? e}");
        }
    }

    private static bool TakesOne(MethodInfo method, Type type)
    {
        var parameters = method.GetParameters();
        return parameters.Length == 1 && parameters[0].ParameterType == type;
    }

    /// <summary>The types an argument may be read as, narrowest first.</summary>
    private static IEnumerable<Type> Readings(BindingArgument argument)
    {
        if (argument.Quoted)
        {
            return new[] { typeof(string) };
        }

        var text = argument.Text;
        if (text is "true" or "false")
        {
            return new[] { typeof(bool), typeof(string) };
        }

        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            return new[] { typeof(int), typeof(float), typeof(string) };
        }

        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            return new[] { typeof(float), typeof(string) };
        }

        return new[] { typeof(string) };
    }

    private static object Read(string text, Type type) =>
        type == typeof(int) ? int.Parse(text, CultureInfo.InvariantCulture)
        : type == typeof(float) ? float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)
        : type == typeof(bool) ? text == "true"
        : text;

    private static string TypeName(Type type) =>
        type == typeof(int) ? "int" : type == typeof(float) ? "float" : type == typeof(bool) ? "bool" : type == typeof(string) ? "string" : type.Name;
}
