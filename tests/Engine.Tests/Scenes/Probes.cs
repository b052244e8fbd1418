/*
 * Supplies two components that the scene tests attach to objects. One appends a line such as
 * "A.Update" to a list from each lifecycle hook, and its public fields cover the kinds of value a
 * scene file can set. The other offers iterators that log how far they have run.
 */
using System.Collections;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Tests.Scenes;

/// <summary>Records every lifecycle call of every probe into one shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Static, so entries outlive a test and stand in call order across probes; a test that reads
    /// them clears the list first.
    /// </summary>
    public static readonly List<string> Journal = new();

    public string label = "probe";
    public int number;
    public float speed;
    public Vector3 offset;
    public Color tint = Color.White;
    public List<string> words = new();
    public SceneObject? target;
    public Probe? partner;
    public List<Probe> friends = new();
    public Probe[] crowd = Array.Empty<Probe>();
    public SceneObject? template;

    [Serialized]
    private string secret = "hidden";

    private string privateState = "unset";

    public string Secret => secret;

    public string PrivateState
    {
        get => privateState;
        set => privateState = value;
    }

    protected internal override void Awake() => Journal.Add($"{label}.Awake");

    protected internal override void OnEnable() => Journal.Add($"{label}.OnEnable");

    protected internal override void Start() => Journal.Add($"{label}.Start");

    protected internal override void Update() => Journal.Add($"{label}.Update");

    protected internal override void LateUpdate() => Journal.Add($"{label}.LateUpdate");

    protected internal override void OnDisable() => Journal.Add($"{label}.OnDisable");

    protected internal override void OnDestroy() => Journal.Add($"{label}.OnDestroy");
}

/// <summary>Runs a routine given by the test.</summary>
public sealed class RoutineHost : Component
{
    public readonly List<string> Steps = new();

    public IEnumerator Count(int times, object? pause)
    {
        // Each resume runs to the next yield, and "done" needs one resume more than there are
        // steps: with times 3, the fourth.
        for (var i = 0; i < times; i++)
        {
            Steps.Add($"step{i}");
            yield return pause;
        }

        Steps.Add("done");
    }

    public IEnumerator Outer()
    {
        Steps.Add("outer-start");
        // Yielding the inner iterator leaves it to the routine runner, which resumes this body
        // only after "done".
        yield return Count(2, null);
        Steps.Add("outer-end");
    }
}
