/*
 * Exercises the loading of scenes and prefabs from YAML: field values, references by path, prefab
 * instances with overrides, and errors that name a file and line. Tests mostly hand YAML text to
 * Parse and look up the resulting objects by path. Prefabs are read from disk, so the constructor
 * points the static Resources.Root at a temporary folder and writes a Slot prefab there. Root and
 * the singletons are state shared with other tests, which is why both the constructor and Dispose
 * set them.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tests.Support;
using Xunit;

namespace Storyleaf.Engine.Tests.Scenes;

public sealed class SceneFileTests : IDisposable
{
    private readonly GameLoop loop = new();
    private readonly TempFolder content = new();

    public SceneFileTests()
    {
        Resources.Root = content.Path;
        Lifetime.Singletons.ResetAll();
        // The probe refers to the prefab's own child by a relative path, so the instance test can
        // check that each copy points at its own Icon and not at another copy's.
        content.Write("Prefabs/Slot.yaml", """
            name: Slot
            components:
              - type: Probe
                label: slot
                target: Icon
            children:
              - name: Icon
                position: [0, 1]
                components: [ { type: Probe, label: icon } ]
            """);
    }

    public void Dispose()
    {
        // Root outlives this instance, so it is put back before the folder is deleted; otherwise a
        // later test would look for its content in a directory that is gone.
        Resources.Root = Resources.DefaultRoot;
        Lifetime.Singletons.ResetAll();
        content.Dispose();
    }

    /// <summary>
    /// The YAML comes from the string and no file of this name is written; the path serves as the
    /// name that errors report.
    /// </summary>
    private Scene Parse(string yaml) => SceneFile.Parse(yaml, "Scenes/Test.yaml", "Test", loop);

    [Fact]
    public void Fields_ShouldBeSetByName()
    {
        var scene = Parse("""
            objects:
              - name: Thing
                tag: Story Panel
                active: false
                position: [1.5, -2, 3]
                rotation: 45
                scale: [2, 0.5]
                components:
                  - type: Probe
                    label: thing
                    number: 12
                    speed: 0.25
                    offset: [1, 2]
                    tint: "#E8735A80"
                    words: [ one, "two words" ]
                    secret: told
            """);

        var thing = scene.Find("/Thing")!;
        var probe = thing.GetComponent<Probe>()!;
        Assert.Equal(("Story Panel", false), (thing.Tag, thing.ActiveSelf));
        Assert.Equal(new Vector3(1.5f, -2, 3), thing.Transform.LocalPosition);
        Assert.Equal((45f, new Vector2(2, 0.5f)), (thing.Transform.LocalRotation, thing.Transform.LocalScale));
        // The offset was given as two numbers, so its z comes out as 0.
        Assert.Equal((12, 0.25f, new Vector3(1, 2, 0)), (probe.number, probe.speed, probe.offset));
        // The eight hex digits are read as red, green, blue and alpha, in that order.
        Assert.Equal(new Color(0xE8, 0x73, 0x5A, 0x80), probe.tint);
        Assert.Equal(new[] { "one", "two words" }, probe.words);
        Assert.Equal("told", probe.Secret);
    }

    [Fact]
    public void References_ShouldResolveByPathInEitherDirection()
    {
        // A names /B/Inner before B is declared, so references can be resolved only once the
        // objects they name exist. A leading slash starts at the scene root, "." is the object
        // itself and ".." its parent. What a path yields depends on the field: target takes the
        // object, while partner, friends and crowd take the Probe found on it.
        var scene = Parse("""
            objects:
              - name: A
                components:
                  - type: Probe
                    partner: /B/Inner
                    target: /B
                    friends: [ /B/Inner, . ]
                    crowd: [ /B/Inner ]
              - name: B
                children:
                  - name: Inner
                    components: [ { type: Probe, label: inner, target: .. } ]
            """);

        var a = scene.Find("/A")!.GetComponent<Probe>()!;
        var inner = scene.Find("/B/Inner")!.GetComponent<Probe>()!;
        Assert.Same(inner, a.partner);
        Assert.Same(scene.Find("/B"), a.target);
        Assert.Equal(new[] { inner, a }, a.friends);
        Assert.Same(inner, Assert.Single(a.crowd));
        Assert.Same(scene.Find("/B"), inner.target);
    }

    [Fact]
    public void PrefabInstances_ShouldTakeOverridesAndKeepInnerReferences()
    {
        // The second instance has neither name nor overrides, so it must keep the prefab's name
        // and values. It shows that what was overridden in Slot1 did not leak into the prefab or
        // its other copies.
        var scene = Parse("""
            objects:
              - prefab: Prefabs/Slot
                name: Slot1
                position: [5, 0]
                overrides:
                  - path: Icon
                    active: false
                    components: [ { type: Probe, number: 3 } ]
              - prefab: Prefabs/Slot
              - name: Holder
                components: [ { type: Probe, template: { prefab: Prefabs/Slot } } ]
            """);

        var first = scene.Find("/Slot1")!;
        var second = scene.Find("/Slot")!;
        Assert.Equal(new Vector3(5, 0, 0), first.Transform.LocalPosition);
        Assert.False(first.FindChild("Icon")!.ActiveSelf);
        Assert.Equal(3, first.FindChild("Icon")!.GetComponent<Probe>()!.number);
        Assert.True(second.FindChild("Icon")!.ActiveSelf);
        Assert.Equal(0, second.FindChild("Icon")!.GetComponent<Probe>()!.number);
        Assert.Same(first.FindChild("Icon"), first.GetComponent<Probe>()!.target);
        Assert.Same(second.FindChild("Icon"), second.GetComponent<Probe>()!.target);
        var template = scene.Find("/Holder")!.GetComponent<Probe>()!.template!;
        // A prefab given as a field value is not placed in the scene: the field holds the very
        // object that LoadPrefab returns. A change made through the field would therefore reach
        // others that load the same prefab.
        Assert.Null(template.Scene);
        Assert.Same(SceneFile.LoadPrefab("Prefabs/Slot"), template);
    }

    [Theory]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Nope\n", 4, "unknown component type \"Nope\"")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Probe\n        lable: x\n", 5, "unknown field \"lable\" in Probe (did you mean \"label\"?)")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Probe\n        number: lots\n", 5, "\"number\" in Probe must be a number, not \"lots\"")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Probe\n        partner: /Ghost\n", 5, "no object at '/Ghost'")]
    [InlineData("objects:\n  - name: A\n    colour: red\n", 3, "unknown field \"colour\" in an object; known fields: \"name\", \"tag\"")]
    [InlineData("objects:\n  - prefab: Prefabs/Missing\n", 2, "no prefab file")]
    [InlineData("objects:\n  - name: A\n    position: [1]\n", 3, "\"position\" in an object must be 2 or 3 numbers, not a list of 1")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: CharProbe\n        symbol: ab\n", 5, "\"symbol\" in CharProbe must be a single character, not \"ab\"")]
    [InlineData("objects: [ { name: A, components: [ { type: Probe, partner: /B } ] }, { name: B } ]\n", 1, "'/B' has no Probe")]
    [InlineData("objects:\n  - name: A\n   bad indent: 1\n", 3, "")]
    [InlineData("objects:\n  - name: A\n    components:\n      - { type: Probe, label: open\n", 4, "invalid YAML: a \"[\" or \"{\" is never closed (While parsing a flow mapping")]
    [InlineData("objects: [ { name: A\n", 1, "invalid YAML: a \"[\" or \"{\" is never closed (While parsing a flow mapping")]
    [InlineData("objects:\n  - { name: A\n  - name: B\n", 2, "invalid YAML: a \"[\", \"{\" or quoted value is never closed")]
    public void Mistakes_ShouldNameTheFileAndLine(string yaml, int line, string problem)
    {
        var error = Assert.Throws<ContentLoadException>(() => Parse(yaml));

        Assert.Equal("Scenes/Test.yaml", error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(problem, error.Problem, StringComparison.Ordinal);
        Assert.StartsWith($"Scenes/Test.yaml:{line}: ", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A stack overflow cannot be caught in .NET and would end the whole test process, so the
    /// loader has to refuse the depth with an exception instead. The lists and maps around the
    /// label add levels of their own, so MaxNesting + 1 brackets are over the limit however those
    /// are counted.
    /// </summary>
    [Theory]
    [InlineData(20_000)]
    [InlineData(SceneFile.MaxNesting + 1)]
    public void ADeeplyNestedFile_ShouldBeRefusedNotOverflowTheStack(int depth)
    {
        var yaml = "objects: [ { name: A, components: [ { type: Probe, label: " + new string('[', depth) + new string(']', depth) + " } ] } ]";

        var error = Assert.Throws<ContentLoadException>(() => Parse(yaml));

        Assert.Equal(("Scenes/Test.yaml", 1), (error.File, error.Line));
        Assert.Contains("nests more than", error.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void NestingWithinTheLimit_ShouldStillLoad()
    {
        // Each wrapper adds a map and a list, so thirty of them make 60 levels of YAML but only 31
        // objects, all named C; the path below has 31 parts to match.
        var nested = string.Concat(Enumerable.Repeat("{ name: C, children: [ ", 30)) + "{ name: C }" + string.Concat(Enumerable.Repeat(" ] }", 30));
        var scene = Parse("objects: [ " + nested + " ]");

        Assert.NotNull(scene.Find("/C" + string.Concat(Enumerable.Repeat("/C", 30))));
    }

    /// <summary>
    /// Loop holds itself directly. A comes back to itself through B, so the error belongs to
    /// B.yaml, where the reference that closes the circle stands. Spawner holds itself only as the
    /// value of a component field, which has to be followed just like a child.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Loop", "Prefabs/Loop.yaml", "Prefabs/Loop -> Prefabs/Loop")]
    [InlineData("Prefabs/A", "Prefabs/B.yaml", "Prefabs/A -> Prefabs/B -> Prefabs/A")]
    [InlineData("Prefabs/Spawner", "Prefabs/Spawner.yaml", "Prefabs/Spawner -> Prefabs/Spawner")]
    public void APrefabThatHoldsItself_ShouldBeALoadErrorNamingTheFile(string prefab, string file, string chain)
    {
        content.Write("Prefabs/Loop.yaml", "name: Loop\nchildren:\n  - prefab: Prefabs/Loop\n");
        content.Write("Prefabs/A.yaml", "name: A\nchildren:\n  - prefab: Prefabs/B\n");
        content.Write("Prefabs/B.yaml", "name: B\nchildren:\n  - name: Inner\n    children: [ { prefab: Prefabs/A } ]\n");
        content.Write("Prefabs/Spawner.yaml", "name: Spawner\ncomponents: [ { type: Probe, template: { prefab: Prefabs/Spawner } } ]\n");

        var error = Assert.Throws<ContentLoadException>(() => Parse($"objects: [ {{ prefab: {prefab} }} ]"));

        Assert.Equal(file, error.File);
        Assert.True(error.Line > 0, error.Message);
        Assert.Contains(chain, error.Problem, StringComparison.Ordinal);
        // With the circle broken, the same A must load in the same process. A failed load may
        // therefore leave behind neither a half-built prefab nor an entry in the chain of prefabs
        // being loaded.
        content.Write("Prefabs/B.yaml", "name: B\n");
        Assert.NotNull(Parse("objects: [ { prefab: Prefabs/A } ]").Find("/A/B"));
    }

    [Fact]
    public void ACharacterField_ShouldTakeOneCharacter()
    {
        // A digit shows that the field takes the character '7' and not the character whose code is
        // 7.
        var scene = Parse("objects: [ { name: Key, components: [ { type: CharProbe, symbol: '7' } ] } ]");

        Assert.Equal('7', scene.Find("/Key")!.GetComponent<CharProbe>()!.symbol);
    }

    [Fact]
    public void LoadingByName_ShouldReadTheScenesFolder()
    {
        // The bare name "Ward" is looked up as Scenes/Ward.yaml under Resources.Root; a name
        // without a file throws instead of giving an empty scene.
        content.Write("Scenes/Ward.yaml", "objects: [ { name: Bed } ]");

        var scene = loop.LoadSceneNow("Ward");

        Assert.Equal("Ward", scene.Name);
        Assert.NotNull(scene.Find("/Bed"));
        Assert.Throws<ContentLoadException>(() => loop.LoadSceneNow("Nowhere"));
    }
}

/// <summary>
/// Provides the char field that Probe lacks; scene files name it by its class name, as in "type:
/// CharProbe".
/// </summary>
public sealed class CharProbe : Component
{
    public char symbol;
}
