/*
 * Checks how events written in scene YAML or bound in code find their targets, choose a method and
 * pass arguments, and how errors are reported. A test parses YAML through Load or LoadWithEmitter,
 * takes the Emitter from the scene, invokes one of its events and compares Listener.Journal with
 * the calls it expects, in order. The journal is static and shared by all listeners, so it is
 * cleared before and after each test. Prefab and copy tests use Objects.Instantiate to see which
 * object each copy's bindings reach.
 */
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Events;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Engine.Tests.Events;

public sealed class BoundEventTests : IDisposable
{
    private readonly GameLoop loop = new();

    public BoundEventTests() => Listener.Journal.Clear();

    public void Dispose() => Listener.Journal.Clear();

    /// <summary>
    /// The source ignores the requested name and parses the given text, so it must be set before
    /// LoadSceneNow. Load errors carry the file name events.yaml.
    /// </summary>
    private Scene Load(string yaml)
    {
        loop.SceneSource = (name, l) => SceneFile.Parse(yaml, "events.yaml", name, l);
        return loop.LoadSceneNow("Events");
    }

    /// <summary>A scene with listeners at /Cabinet and /Sounds/Click and an emitter whose component lines follow.</summary>
    private Scene LoadWithEmitter(string emitterFields) => Load($"""
        objects:
          - name: Cabinet
            components: [ {"{"} type: Listener, label: cabinet {"}"}, {"{"} type: OtherListener {"}"} ]
          - name: Sounds
            children:
              - name: Click
                components: [ {"{"} type: Listener, label: click {"}"} ]
          - name: Button
            components:
              - type: Emitter
        {emitterFields}
        """);

    /// <summary>
    /// The null-forgiving marks hold for scenes from LoadWithEmitter, whose fixed part has a Button
    /// with an Emitter.
    /// </summary>
    private static Emitter EmitterOf(Scene scene) => scene.Find("/Button")!.GetComponent<Emitter>()!;

    [Fact]
    public void SceneBindings_ShouldBeCalledInOrderAndThenCodeSubscribers()
    {
        // The raw string keeps eight spaces, because inserted text is not indented again and
        // onClick must line up with type under the Emitter entry.
        var scene = LoadWithEmitter("""
                    onClick: [ { target: /Cabinet, call: Open }, { target: /Sounds/Click, call: Play, arg: soft }, { target: /Cabinet, call: Open, component: OtherListener } ]
            """);
        var emitter = EmitterOf(scene);
        emitter.onClick.Invoked += () => Listener.Journal.Add("code");

        emitter.onClick.Invoke();

        // Cabinet has two components with an Open. The first binding names none and reaches
        // Listener, the third asks for OtherListener.
        Assert.Equal(new[] { "cabinet.Open", "click.Play(soft)", "other.Open", "code" }, Listener.Journal);
        Assert.Same(emitter, emitter.onClick.Owner);
        Assert.Equal(3, emitter.onClick.Bindings.Count);
    }

    /// <summary>
    /// Listener.Set has int, float, string and bool overloads that write their type into the
    /// journal, so the entry shows which one was picked. Quotes in the YAML turn 3 and true into
    /// strings.
    /// </summary>
    [Theory]
    [InlineData("3", "cabinet.Set(int 3)")]
    [InlineData("-2.5", "cabinet.Set(float -2.5)")]
    [InlineData("'3'", "cabinet.Set(string 3)")]
    [InlineData("true", "cabinet.Set(bool True)")]
    [InlineData("\"true\"", "cabinet.Set(string true)")]
    [InlineData("hello", "cabinet.Set(string hello)")]
    public void AnArgument_ShouldPickTheOverloadItReadsAsMostNaturally(string arg, string expected)
    {
        // With two dollar signs single braces stay literal YAML and only the doubled ones insert
        // the argument.
        var scene = LoadWithEmitter($$"""
                    onClick: [ { target: /Cabinet, call: Set, arg: {{arg}} } ]
            """);

        EmitterOf(scene).onClick.Invoke();

        Assert.Equal(new[] { expected }, Listener.Journal);
    }

    /// <summary>
    /// Volume has only a float overload, so the 2 that would pick int for Set has to be converted
    /// here.
    /// </summary>
    [Fact]
    public void AWholeNumber_ShouldReachAFloatParameter()
    {
        var scene = LoadWithEmitter("""
                    onClick: [ { target: /Cabinet, call: Volume, arg: 2 } ]
            """);

        EmitterOf(scene).onClick.Invoke();

        Assert.Equal(new[] { "cabinet.Volume(2)" }, Listener.Journal);
    }

    /// <summary>
    /// Choose without an argument gets the event's 2, Open has no parameter and drops it, and the
    /// fixed 7 wins over the raised value. The code subscriber still sees 2.
    /// </summary>
    [Fact]
    public void AnEventWithAValue_ShouldPassItToMethodsThatTakeItAndKeepFixedArguments()
    {
        var scene = LoadWithEmitter("""
                    onChanged: [ { target: /Cabinet, call: Choose }, { target: /Cabinet, call: Open }, { target: /Sounds/Click, call: Choose, arg: 7 } ]
            """);
        var seen = new List<int>();
        var emitter = EmitterOf(scene);
        emitter.onChanged.Invoked += seen.Add;

        emitter.onChanged.Invoke(2);

        Assert.Equal(new[] { "cabinet.Choose(2)", "cabinet.Open", "click.Choose(7)" }, Listener.Journal);
        Assert.Equal(new[] { 2 }, seen);
    }

    /// <summary>
    /// Paths start at the object that holds the Emitter: no target means Button itself, .. means
    /// its parent Panel, and ../Lid means its sibling.
    /// </summary>
    [Fact]
    public void RelativeAndOmittedTargets_ShouldStartFromTheComponentsObject()
    {
        Load("""
            objects:
              - name: Panel
                components: [ { type: Listener, label: panel } ]
                children:
                  - name: Button
                    components:
                      - { type: Listener, label: button }
                      - type: Emitter
                        onClick: [ { call: Open }, { target: .., call: Open }, { target: ../Lid, call: Open } ]
                  - name: Lid
                    components: [ { type: Listener, label: lid } ]
            """).Find("/Panel/Button")!.GetComponent<Emitter>()!.onClick.Invoke();

        Assert.Equal(new[] { "button.Open", "panel.Open", "lid.Open" }, Listener.Journal);
    }

    /// <summary>
    /// Each case breaks one thing: the path, the method name, the argument, the parameter count,
    /// the component, a field name, or the missing call. The expected text is only a part of the
    /// message.
    /// </summary>
    [Theory]
    [InlineData("{ target: /Nowhere, call: Open }", "no object at '/Nowhere'")]
    [InlineData("{ target: /Cabinet, call: Shut }", "'/Cabinet' has no public method 'Shut'")]
    [InlineData("{ target: /Cabinet, call: Open, arg: 3 }", "none taking one int or float or string argument ('3')")]
    [InlineData("{ target: /Cabinet, call: TwoArguments }", "none taking no argument")]
    [InlineData("{ target: /Cabinet, call: Open, component: Camera }", "'/Cabinet' has no Camera")]
    [InlineData("{ target: /Cabinet, method: Open }", "unknown field \"method\" in a bound call; known fields: \"target\", \"call\"")]
    [InlineData("{ target: /Cabinet }", "a bound call needs \"call\"")]
    public void AWrongBinding_ShouldFailTheLoadNamingFileAndLine(string binding, string problem)
    {
        var e = Assert.Throws<ContentLoadException>(() => LoadWithEmitter($"""
                    onClick:
                      - {binding}
            """));

        // The binding sits on line 12 of the scene.
        Assert.Equal("events.yaml", e.File);
        Assert.Equal(12, e.Line);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/Nowhere", "Open", "Listener", 14)]
    [InlineData("/Cabinet", "Shut", "Listener", 15)]
    [InlineData("/Cabinet", "Open", "Camera", 16)]
    public void AnErrorInABlockBinding_ShouldNameTheLineOfTheWrongPart(string target, string call, string component, int line)
    {
        var e = Assert.Throws<ContentLoadException>(() => LoadWithEmitter($"""
                    onClick:
                      - target: /Cabinet
                        call: Open
                      - target: {target}
                        call: {call}
                        component: {component}
            """));

        Assert.Equal(line, e.Line);
    }

    /// <summary>
    /// Covers both kinds of failure, a bound method that throws and a code subscriber that throws.
    /// Each is logged, and what comes after it still runs.
    /// </summary>
    [Fact]
    public void AFailingCall_ShouldBeLoggedAndTheOthersShouldStillRun()
    {
        var scene = LoadWithEmitter("""
                    onClick: [ { target: /Cabinet, call: Fail }, { target: /Cabinet, call: Open } ]
            """);
        var emitter = EmitterOf(scene);
        emitter.onClick.Invoked += () => throw new InvalidOperationException("subscriber broke");
        emitter.onClick.Invoked += () => Listener.Journal.Add("code");
        // Capturing starts after the load, so the two errors counted below come from Invoke alone.
        using var capture = Log.Capture();

        emitter.onClick.Invoke();

        Assert.Equal(new[] { "cabinet.Open", "code" }, Listener.Journal);
        Assert.Equal(2, capture.Errors.Count);
        // Bindings run before subscribers, so the first error is the one from Listener.Fail.
        Assert.Contains("broken on purpose", capture.Errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void CodeBindings_ShouldBeCheckedAtOnce()
    {
        // An empty string leaves the Emitter without YAML fields, so onClick starts with no
        // bindings.
        var scene = LoadWithEmitter(string.Empty);
        var emitter = EmitterOf(scene);
        var cabinet = scene.Find("/Cabinet")!;

        emitter.onClick.AddBinding(cabinet, "Play", new BindingArgument("creak"));
        // The unknown method is refused when it is added, not when the event is raised. The
        // rejected binding leaves nothing behind, as the invoke below logs just the Play call.
        Assert.Throws<ArgumentException>(() => emitter.onClick.AddBinding(cabinet, "Vanish"));
        emitter.onClick.Invoke();

        Assert.Equal(new[] { "cabinet.Play(creak)" }, Listener.Journal);
    }

    /// <summary>
    /// The template's paths must lead to the objects inside each copy, /Card to the copy's own root
    /// and ../Back to its own child.
    /// </summary>
    [Fact]
    public void CopiesOfAPrefab_ShouldEachCallTheirOwnObjectsAndKeepTheirOwnSubscribers()
    {
        var template = SceneFile.ParsePrefab("""
            name: Card
            components: [ { type: Listener, label: card } ]
            children:
              - name: Face
                components:
                  - type: Emitter
                    onClick: [ { target: /Card, call: Open }, { target: ../Back, call: Play, arg: flip } ]
              - name: Back
                components: [ { type: Listener, label: back } ]
            """, "Prefabs/Card.yaml");

        var first = Objects.Instantiate(template);
        var second = Objects.Instantiate(template);
        // Only the first copy is relabelled. If the second copy's bindings reached into the first,
        // its journal entries would read first instead of card.
        first.GetComponent<Listener>()!.label = "first";
        first.Find("Back")!.GetComponent<Listener>()!.label = "first-back";
        var firstEmitter = first.Find("Face")!.GetComponent<Emitter>()!;
        var secondEmitter = second.Find("Face")!.GetComponent<Emitter>()!;
        // Subscribed on the first copy alone, so first-code must appear once, before the second
        // copy's calls.
        firstEmitter.onClick.Invoked += () => Listener.Journal.Add("first-code");

        firstEmitter.onClick.Invoke();
        secondEmitter.onClick.Invoke();

        Assert.Equal(new[] { "first.Open", "first-back.Play(flip)", "first-code", "card.Open", "back.Play(flip)" }, Listener.Journal);
        Assert.NotSame(firstEmitter.onClick, secondEmitter.onClick);
        // Compares the object itself, since the label card would also match a binding that still
        // pointed at the template.
        Assert.Same(second, secondEmitter.onClick.Bindings[0].Target);
    }

    /// <summary>
    /// The target . lies within the copied object and moves to the copy, while /Lamp lies outside
    /// it and stays shared. Lamp therefore logs once for each of the two invokes.
    /// </summary>
    [Fact]
    public void ACopyOfASceneObject_ShouldCallItsOwnChildrenButStillTheSharedObjectsOutside()
    {
        var scene = Load("""
            objects:
              - name: Shelf
                children:
                  - name: Cabinet
                    components:
                      - { type: Listener, label: cabinet }
                      - type: Emitter
                        onClick: [ { target: ., call: Open }, { target: /Lamp, call: Open } ]
              - name: Lamp
                components: [ { type: Listener, label: lamp } ]
            """);
        var original = scene.Find("/Shelf/Cabinet")!;

        // The copy goes under the same parent, Shelf, beside the original.
        var copy = Objects.Instantiate(original, original.Parent);
        copy.GetComponent<Listener>()!.label = "copy";
        copy.GetComponent<Emitter>()!.onClick.Invoke();
        original.GetComponent<Emitter>()!.onClick.Invoke();

        Assert.Equal(new[] { "copy.Open", "lamp.Open", "cabinet.Open", "lamp.Open" }, Listener.Journal);
    }

    /// <summary>
    /// Inside a nested value, . and .. still count from the object holding the Emitter, here
    /// Keeper. A field of type Listener takes the component found on the object at the path, a
    /// SceneObject field the object itself.
    /// </summary>
    [Fact]
    public void ReferencesInsideNestedValuesAndLists_ShouldResolveLikeFields()
    {
        var scene = Load("""
            objects:
              - name: Room
                children:
                  - name: Door
                    components: [ { type: Listener, label: door } ]
                  - name: Keeper
                    components:
                      - type: Emitter
                        single: { name: one, target: ../Door, listener: /Room/Door, more: [ ., /Room ] }
                        slots: [ { name: a, target: /Room }, { name: b, listener: ../Door } ]
            """);
        var emitter = scene.Find("/Room/Keeper")!.GetComponent<Emitter>()!;
        var door = scene.Find("/Room/Door")!;

        Assert.Same(door, emitter.single!.target);
        Assert.Same(door.GetComponent<Listener>(), emitter.single.listener);
        Assert.Equal(new[] { emitter.SceneObject, scene.Find("/Room")! }, emitter.single.more);
        Assert.Same(scene.Find("/Room"), emitter.slots[0].target);
        Assert.Same(door.GetComponent<Listener>(), emitter.slots[1].listener);
        Assert.Equal("b", emitter.slots[1].name);
    }

    [Fact]
    public void AReferenceInsideAStruct_ShouldBeRefusedWithItsLine()
    {
        var e = Assert.Throws<ContentLoadException>(() => LoadWithEmitter("""
                    pair: { a: 1, target: /Cabinet }
            """));

        Assert.Equal(11, e.Line);
        Assert.Contains("struct", e.Problem, StringComparison.Ordinal);
    }
}
