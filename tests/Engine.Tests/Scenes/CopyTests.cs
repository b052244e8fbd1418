/*
 * Checks what Objects.Instantiate carries over from a template: fields, references, placement and
 * the active state. Probe components write their hook calls to the static Probe.Journal, which is
 * cleared before and after each test so that calls from one do not show up in the next.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Engine.Tests.Scenes;

public sealed class CopyTests : IDisposable
{
    private readonly GameLoop loop = new();

    public CopyTests() => Probe.Journal.Clear();

    public void Dispose() => Probe.Journal.Clear();

    [Fact]
    public void ACopy_ShouldCarryFieldsAndRemapReferencesInsideTheTemplate()
    {
        var outside = loop.ActiveScene.Add(new SceneObject("Outside"));
        var outsideProbe = outside.AddComponent(new Probe { label = "outside" });

        var template = new SceneObject("Template") { Tag = "Item" };
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var inner = new SceneObject("Inner");
        inner.SetParent(template, keepWorldPlacement: false);
        var innerProbe = new Probe { label = "inner", number = 7 };
        inner.AddComponent(innerProbe);
        // Refers to things inside the template and to one probe outside it, singly, in lists and
        // in an array, so that remapping is tried in each kind of holder.
        var rootProbe = new Probe
        {
            label = "root",
            number = 42,
            words = { "a", "b" },
            target = inner,
            partner = innerProbe,
            friends = { innerProbe, (Probe)outsideProbe },
            crowd = new[] { innerProbe },
        };
        rootProbe.PrivateState = "kept";
        template.AddComponent(rootProbe);
        // Drops whatever building the template wrote, so that the journal holds only the calls
        // caused by copying.
        Probe.Journal.Clear();

        var copy = Objects.Instantiate(template);

        var copyProbe = copy.GetComponent<Probe>()!;
        var copyInner = copy.FindChild("Inner")!;
        Assert.NotSame(rootProbe, copyProbe);
        Assert.Equal((42, "Item", new Vector3(1, 2, 3)), (copyProbe.number, copy.Tag, copy.Transform.LocalPosition));
        Assert.Equal("kept", copyProbe.PrivateState);
        // A reference into the template must lead to its counterpart in the copy, while the one to
        // the outside probe stays as it is.
        Assert.Same(copyInner, copyProbe.target);
        Assert.Same(copyInner.GetComponent<Probe>(), copyProbe.partner);
        Assert.Same(copyInner.GetComponent<Probe>(), copyProbe.friends[0]);
        Assert.Same(outsideProbe, copyProbe.friends[1]);
        Assert.Same(copyInner.GetComponent<Probe>(), copyProbe.crowd[0]);
        // The list must be a new one with equal contents, or adding a word to the copy would
        // change the template.
        Assert.NotSame(rootProbe.words, copyProbe.words);
        Assert.Equal(new[] { "a", "b" }, copyProbe.words);
        Assert.Same(inner, rootProbe.target);
        // Every Awake comes before the first OnEnable, parent before child. The labels in these
        // entries show that the fields were filled in before Awake ran.
        Assert.Equal(new[] { "root.Awake", "inner.Awake", "root.OnEnable", "inner.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void ACopyUnderAParent_ShouldKeepTheTemplatesLocalPlacement()
    {
        var parent = loop.ActiveScene.Add(new SceneObject("Slot"));
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var template = new SceneObject("Icon");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);

        var copy = Objects.Instantiate(template, parent);

        Assert.Same(parent, copy.Parent);
        // The local (1, 0, 0) is kept and added to the parent's 100; keeping the world placement
        // would have left the copy at 1.
        Assert.Equal(new Vector3(101, 0, 0), copy.Transform.Position);
        Assert.Same(loop.ActiveScene, copy.Scene);
    }

    [Fact]
    public void AnInactiveTemplate_ShouldGiveAnInactiveCopyThatIsNotAwoken()
    {
        var template = new SceneObject("Sleeping");
        // Made inactive before the probe is added, so that the template itself writes nothing to
        // the journal either.
        template.SetActive(false);
        template.AddComponent(new Probe { label = "sleeping" });

        var copy = Objects.Instantiate(template);

        Assert.False(copy.ActiveSelf);
        Assert.Empty(Probe.Journal);
    }
}
