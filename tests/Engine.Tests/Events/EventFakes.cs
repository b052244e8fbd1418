using Storyleaf.Engine.Events;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Tests.Events;

/// <summary>Methods for events to call; every call lands in one shared journal.</summary>
public sealed class Listener : Component
{
    public static readonly List<string> Journal = new();

    public string label = "listener";

    public void Open() => Journal.Add($"{label}.Open");

    public void Play(string sound) => Journal.Add($"{label}.Play({sound})");

    public void Set(int value) => Journal.Add($"{label}.Set(int {value})");

    public void Set(float value) => Journal.Add($"{label}.Set(float {value})");

    public void Set(string value) => Journal.Add($"{label}.Set(string {value})");

    public void Set(bool value) => Journal.Add($"{label}.Set(bool {value})");

    public void Volume(float value) => Journal.Add($"{label}.Volume({value})");

    public void Choose(int index) => Journal.Add($"{label}.Choose({index})");

    public void Fail() => throw new InvalidOperationException("broken on purpose");

    public void TwoArguments(int a, int b) => Journal.Add($"{label}.TwoArguments");
}

/// <summary>Another component with an Open, to tell bindings on the same object apart.</summary>
public sealed class OtherListener : Component
{
    public void Open() => Listener.Journal.Add("other.Open");
}

/// <summary>Holds events as a control would.</summary>
public sealed class Emitter : Component
{
    public BoundEvent onClick = new();
    public BoundEvent<int> onChanged = new();
    public List<Slot> slots = new();
    public Slot? single;
    public Pair pair;

    protected internal override void Awake() => BoundEvents.Adopt(this);
}

/// <summary>A nested class value holding references.</summary>
public sealed class Slot
{
    public string name = string.Empty;
    public SceneObject? target;
    public Listener? listener;
    public List<SceneObject> more = new();
}

/// <summary>A nested struct value.</summary>
public struct Pair
{
    public int a;
    public SceneObject? target;
}
