using Microsoft.Xna.Framework;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Logging;

namespace Storyleaf.Engine.Tests.Animation;

/// <summary>An animated object that remembers what was set on it.</summary>
internal sealed class FakeTarget : IAnimationTarget
{
    private readonly Dictionary<string, FakeTarget> descendants = new(StringComparer.Ordinal);

    public Vector2? Position { get; private set; }

    public float? Rotation { get; private set; }

    public Vector2? Scale { get; private set; }

    public Color? Color { get; private set; }

    public float? Alpha { get; private set; }

    public string? Sprite { get; private set; }

    public bool? Active { get; private set; }

    /// <summary>Every sprite set, in order, including repeats.</summary>
    public List<string> SpritesSet { get; } = new();

    public int FindChildCalls { get; private set; }

    /// <summary>Adds an object reachable by the path, like "Lid" or "Lid/Handle".</summary>
    public FakeTarget Add(string path)
    {
        var child = new FakeTarget();
        descendants[path] = child;
        return child;
    }

    public IAnimationTarget? FindChild(string relativePath)
    {
        FindChildCalls++;
        return relativePath.Length == 0 ? this : descendants.GetValueOrDefault(relativePath);
    }

    public void SetLocalPosition(Vector2 value) => Position = value;

    public void SetLocalRotation(float degrees) => Rotation = degrees;

    public void SetLocalScale(Vector2 value) => Scale = value;

    public void SetColor(Color value) => Color = value;

    public void SetAlpha(float value) => Alpha = value;

    public void SetSprite(string contentPath)
    {
        Sprite = contentPath;
        SpritesSet.Add(contentPath);
    }

    public void SetActive(bool value) => Active = value;
}

/// <summary>Components with the given operations; records every call and can act on one.</summary>
internal sealed class FakeReceiver : IAnimationEventReceiver
{
    private readonly HashSet<string> operations;
    private readonly Dictionary<string, Action> actions = new(StringComparer.Ordinal);

    public FakeReceiver(params string[] operations)
    {
        this.operations = new HashSet<string>(operations, StringComparer.Ordinal);
    }

    public List<string> Calls { get; } = new();

    /// <summary>Runs <paramref name="action"/> whenever the operation is called.</summary>
    public FakeReceiver When(string operation, Action action)
    {
        operations.Add(operation);
        actions[operation] = action;
        return this;
    }

    public bool HasOperation(string name) => operations.Contains(name);

    public void Invoke(string name)
    {
        Calls.Add(name);
        if (actions.TryGetValue(name, out var action))
        {
            action();
        }
    }
}

internal static class AnimationTestFiles
{
    /// <summary>Loads YAML under a file name of its own, so warnings can be told apart from other tests'.</summary>
    public static AnimatorController Load(string yaml) =>
        AnimatorController.Load(yaml, $"Animations/Test-{Guid.NewGuid():N}.yaml");

    /// <summary>The warnings captured that concern this controller.</summary>
    public static List<string> WarningsAbout(this LogCapture capture, AnimatorController controller) =>
        capture.Warnings.Where(w => w.Contains(controller.FileName, StringComparison.Ordinal)).ToList();
}
