/*
 * Checks when GameLoop calls a component's hooks and when objects come and go. Probe components
 * write entries such as "A.Awake" to the static Probe.Journal, and most tests compare the whole
 * journal, so the order of the calls counts as well as their presence. A Step is one frame: Start
 * for objects not yet started, then Update, then LateUpdate, with requested destroys carried out
 * at its end. The journal is cleared around each test, and often within one to drop what the setup
 * wrote.
 */
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Engine.Tests.Scenes;

public sealed class LifecycleTests : IDisposable
{
    private readonly GameLoop loop = new();

    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => Probe.Journal.Clear();

    /// <summary>
    /// Returns the object without adding it to a scene; the caller decides where it goes.
    /// </summary>
    private static (SceneObject Object, Probe Probe) Make(string label, SceneObject? parent = null)
    {
        var sceneObject = new SceneObject(label);
        var probe = new Probe { label = label };
        sceneObject.AddComponent(probe);
        parent?.SetParent(null);
        return (sceneObject, probe);
    }

    [Fact]
    public void AScene_ShouldAwakeEverythingBeforeAnyStartThenUpdateInOrder()
    {
        // The loop gets a scene by calling this function with its name, so the tests supply scenes
        // as inline text and need no files.
        loop.SceneSource = (name, l) => SceneFile.Parse("""
            objects:
              - name: A
                components: [ { type: Probe, label: A } ]
                children:
                  - name: B
                    components: [ { type: Probe, label: B } ]
            """, "test.yaml", name, l);

        loop.LoadSceneNow("Test");
        // Loading alone runs each Awake and then each OnEnable, parent before child. Start waits
        // for the first Step.
        Assert.Equal(new[] { "A.Awake", "B.Awake", "A.OnEnable", "B.OnEnable" }, Probe.Journal);

        Probe.Journal.Clear();
        loop.Step(0.02f);
        Assert.Equal(new[] { "A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void ASceneLeftBeforeItsFirstFrame_ShouldNotStartItsObjects()
    {
        // Doubled braces give literal ones in the interpolated string. The scene's name becomes
        // the probe's label, so journal entries tell which scene they came from.
        loop.SceneSource = (name, l) => SceneFile.Parse($"objects: [ {{ name: O, components: [ {{ type: Probe, label: {name} }} ] }} ]", "test.yaml", name, l);
        loop.LoadSceneNow("First");
        var (keeper, _) = Make("Kept");
        // Persistent objects outlive the change of scene. The keeper's Start in the same frame
        // shows that only the objects of the scene being left are held back.
        loop.Persistent.Add(keeper);
        // Input is read as the frame begins: a tap there can leave the scene before its objects start.
        loop.FrameStarted += _ => loop.RequestSceneLoad("Second");
        Probe.Journal.Clear();

        loop.Step(0.02f);

        Assert.Equal("Second", loop.ActiveScene.Name);
        Assert.DoesNotContain("First.Start", Probe.Journal);
        Assert.DoesNotContain("First.Update", Probe.Journal);
        Assert.Contains("Kept.Start", Probe.Journal);
        // Objects that never started are still told of their destruction.
        Assert.Contains("First.OnDestroy", Probe.Journal);
    }

    [Fact]
    public void AComponentAddedAtRunTime_ShouldAwakeAtOnceAndStartNextFrame()
    {
        var host = loop.ActiveScene.Add(new SceneObject("Host"));
        // Runs a frame first, so that the component joins an object already in a running scene.
        loop.Step(0.02f);

        host.AddComponent(new Probe { label = "late" });
        // Both calls come from within AddComponent, as no Step has run since. Start then comes in
        // the next frame, ahead of that frame's Update.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Probe.Journal);

        loop.Step(0.02f);
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void AnInactiveObject_ShouldAwakeWhenFirstActivated()
    {
        var sleeper = new SceneObject("Sleeper");
        // Must come before the probe is added and the object joins the scene, so that it is never
        // active on the way in.
        sleeper.SetActive(false);
        sleeper.AddComponent(new Probe { label = "S" });
        loop.ActiveScene.Add(sleeper);
        loop.Step(0.02f);
        Assert.Empty(Probe.Journal);

        sleeper.SetActive(true);
        loop.Step(0.02f);
        sleeper.SetActive(false);

        // Awake was only put off until the first activation, and hiding the object calls OnDisable
        // without another Step.
        Assert.Equal(new[] { "S.Awake", "S.OnEnable", "S.Start", "S.Update", "S.LateUpdate", "S.OnDisable" }, Probe.Journal);
    }

    [Fact]
    public void HidingAParent_ShouldDisableTheChildrenAndStopTheirUpdates()
    {
        var parent = loop.ActiveScene.Add(new SceneObject("P"));
        var child = new SceneObject("C");
        child.AddComponent(new Probe { label = "C" });
        child.SetParent(parent, keepWorldPlacement: false);
        loop.Step(0.02f);
        Probe.Journal.Clear();

        parent.SetActive(false);
        loop.Step(0.02f);

        Assert.Equal(new[] { "C.OnDisable" }, Probe.Journal);
        // Hiding the parent changes what the child counts as in the tree but leaves the child's
        // own flag alone.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void DestroyingDuringAFrame_ShouldTakeEffectAtItsEnd()
    {
        var doomed = loop.ActiveScene.Add(new SceneObject("D"));
        doomed.AddComponent(new Probe { label = "D" });
        loop.Step(0.02f);
        Probe.Journal.Clear();

        // Only asks for the destruction: the object still gets its Update and LateUpdate in the
        // next Step, and then OnDisable and OnDestroy.
        Objects.Destroy(doomed);
        Assert.False(doomed.IsDestroyed);
        loop.Step(0.02f);

        Assert.Equal(new[] { "D.Update", "D.LateUpdate", "D.OnDisable", "D.OnDestroy" }, Probe.Journal);
        Assert.True(doomed.IsDestroyed);
        Assert.Null(loop.ActiveScene.Find("/D"));
    }

    [Fact]
    public void ADelayedDestroy_ShouldWaitItsTime()
    {
        var doomed = loop.ActiveScene.Add(new SceneObject("D"));
        Objects.Destroy(doomed, 0.1f);

        // The delay is counted in step time: four steps of 0.02 make 0.08, short of 0.1, and the
        // fifth reaches it.
        for (var i = 0; i < 4; i++)
        {
            loop.Step(0.02f);
        }

        Assert.False(doomed.IsDestroyed);
        loop.Step(0.02f);
        Assert.True(doomed.IsDestroyed);
    }

    [Fact]
    public void ASceneLoadRequestedInAFrame_ShouldHappenAtItsEndAndKeepPersistentObjects()
    {
        loop.SceneSource = (name, l) => SceneFile.Parse(
            $"objects: [ {{ name: {name}Root, components: [ {{ type: Probe, label: {name} }} ] }} ]", name + ".yaml", name, l);
        loop.LoadSceneNow("First");
        var keeper = loop.ActiveScene.Add(new SceneObject("Keeper"));
        keeper.AddComponent(new Probe { label = "K" });
        // Moves the keeper out of the scene's fate: it is updated after the scene's own objects
        // and gets neither OnDisable nor OnDestroy when the scene goes.
        Objects.DontDestroyOnLoad(keeper);
        loop.Step(0.02f);
        Probe.Journal.Clear();

        loop.RequestSceneLoad("Second");
        Assert.Equal("First", loop.ActiveScene.Name);
        loop.Step(0.02f);

        Assert.Equal("Second", loop.ActiveScene.Name);
        // The old scene finishes its frame and is destroyed before the new one awakes. Second gets
        // no Start here, as that belongs to the next frame.
        Assert.Equal(
            new[] { "First.Update", "K.Update", "First.LateUpdate", "K.LateUpdate", "First.OnDisable", "First.OnDestroy", "Second.Awake", "Second.OnEnable" },
            Probe.Journal);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, loop.FindComponent<Probe>(includeInactive: true) is { } p && p.label == "K" ? keeper : loop.Persistent.Find("/Keeper"));
    }

    [Fact]
    public void AFaultInOneComponent_ShouldBeLoggedAndNotStopTheOthers()
    {
        using var log = Storyleaf.Engine.Logging.Log.Capture();
        var host = loop.ActiveScene.Add(new SceneObject("Host"));
        // Added ahead of the probe, so the exception is thrown before the probe's turn and would
        // stop it if it were let through.
        host.AddComponent(new Faulty());
        host.AddComponent(new Probe { label = "after" });

        loop.Step(0.02f);

        Assert.Contains("after.Update", Probe.Journal);
        // The entry names the component's type, the path of its object and the hook that failed.
        Assert.Contains(log.Errors, e => e.StartsWith("Faulty on '/Host' failed in Update", StringComparison.Ordinal));
    }

    private sealed class Faulty : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AHookFromABaseClass_ShouldBeCalled_ThoughTheLoopCallsOnlyTheHooksAComponentHas()
    {
        var sceneObject = loop.ActiveScene.Add(new SceneObject("Thing"));
        sceneObject.AddComponent(new InheritsUpdate());
        sceneObject.AddComponent(new OwnLateUpdate());
        sceneObject.AddComponent(new NoHooks());
        Probe.Journal.Clear();

        loop.Step(0.02f);
        loop.Step(0.02f);

        // Start comes once, in the first of the two frames, while the other hooks come in both.
        // InheritsUpdate declares no hook itself, so looking only at a component's own class would
        // miss its Update.
        Assert.Equal(new[] { "NoHooks.Start", "Updates.Update", "OwnLateUpdate.LateUpdate", "Updates.Update", "OwnLateUpdate.LateUpdate" }, Probe.Journal);
    }

    private class Updates : Component
    {
        protected internal override void Update() => Probe.Journal.Add("Updates.Update");
    }

    private sealed class InheritsUpdate : Updates
    {
    }

    private sealed class OwnLateUpdate : Component
    {
        protected internal override void LateUpdate() => Probe.Journal.Add("OwnLateUpdate.LateUpdate");
    }

    private sealed class NoHooks : Component
    {
        protected internal override void Start() => Probe.Journal.Add("NoHooks.Start");
    }
}
