/*
 * Checks the tree of scene objects: lookup by index, name and path, reparenting, sibling order,
 * inherited placement, and search by tag or component. Root puts an object in the active scene of
 * the test's own GameLoop, and Child hangs one below a parent with its local placement kept; the
 * tests build their trees from these two. The static searches of Objects are expected to look in
 * that loop's scene.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Engine.Tests.Scenes;

public sealed class HierarchyTests
{
    private readonly GameLoop loop = new();

    private SceneObject Root(string name) => loop.ActiveScene.Add(new SceneObject(name));

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, keepWorldPlacement: false);
        return child;
    }

    [Fact]
    public void Children_ShouldBeFoundByIndexNameAndPath()
    {
        var root = Root("Canvas");
        var bar = Child(root, "InventoryBar");
        var slot = Child(bar, "Slot0");
        Child(bar, "Slot1");

        Assert.Same(bar, root.GetChild(0));
        Assert.Same(bar, root.FindChild("InventoryBar"));
        Assert.Same(slot, root.Find("InventoryBar/Slot0"));
        // Each ".." climbs one level, here from Slot0 past InventoryBar to Canvas.
        Assert.Same(root, slot.Find("../.."));
        // A leading slash starts from the scene's roots. Path returns the same form, so its result
        // can be given back to Find.
        Assert.Same(slot, loop.ActiveScene.Find("/Canvas/InventoryBar/Slot0"));
        Assert.Null(loop.ActiveScene.Find("/Canvas/Nope"));
        Assert.Equal("/Canvas/InventoryBar/Slot0", slot.Path);
    }

    /// <summary>
    /// When kept, B stays at (5, 3) and 90 degrees in the world. Otherwise those values become
    /// local to A: the rotation is 45 + 90 = 135, and the position, worked out in the body, comes
    /// to about (11.41, 5.66).
    /// </summary>
    [Theory]
    [InlineData(true, 5f, 3f, 90f)]
    [InlineData(false, 15f, 3f, 135f)]
    public void Reparenting_ShouldKeepWorldPlacementOnlyWhenAsked(bool keep, float worldX, float worldY, float worldRotation)
    {
        var a = Root("A");
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        a.Transform.LocalRotation = 45;
        var b = Root("B");
        b.Transform.LocalPosition = new Vector3(5, 3, 0);
        b.Transform.LocalRotation = 90;

        b.SetParent(a, keep);

        if (!keep)
        {
            // Local (5, 3) rotated by the parent's 45 degrees and moved by its (10, 0).
            var angle = MathHelper.ToRadians(45);
            worldX = 10 + (5 * MathF.Cos(angle)) - (3 * MathF.Sin(angle));
            worldY = (5 * MathF.Sin(angle)) + (3 * MathF.Cos(angle));
        }

        Assert.Equal(worldX, b.Transform.Position.X, 3);
        Assert.Equal(worldY, b.Transform.Position.Y, 3);
        Assert.Equal(worldRotation, b.Transform.Rotation, 3);
        Assert.Same(a, b.Parent);
        // An object with a parent is no longer a root; listed in both places, it would be reached
        // twice.
        Assert.DoesNotContain(b, loop.ActiveScene.Roots);
    }

    [Fact]
    public void SiblingOrder_ShouldBeChangeable()
    {
        var root = Root("R");
        var first = Child(root, "1");
        var second = Child(root, "2");
        var third = Child(root, "3");

        third.SetAsFirstSibling();
        Assert.Equal(new[] { "3", "1", "2" }, root.Children.Select(c => c.Name));
        third.SetAsLastSibling();
        // Moving the third child last has restored 1, 2, 3. Index 1 is the place the object holds
        // afterwards, which gives 2, 1, 3.
        first.SetSiblingIndex(1);
        Assert.Equal(new[] { "2", "1", "3" }, root.Children.Select(c => c.Name));
        Assert.Equal(1, first.SiblingIndex);
        Assert.Same(second, root.GetChild(0));
    }

    [Fact]
    public void MovingAParent_ShouldMoveItsChildren()
    {
        var parent = Root("P");
        var child = Child(parent, "C");
        child.Transform.LocalPosition = new Vector3(1, 1, 0);
        // Reads the world position before the parent moves, so that a value remembered from this
        // read and not renewed would fail the test.
        _ = child.Transform.Position;

        parent.Transform.LocalPosition = new Vector3(10, 20, 0);
        parent.Transform.LocalScale = new Vector2(2, 2);

        // The local (1, 1) is doubled by the parent's scale and then moved by (10, 20), giving
        // (12, 22).
        Assert.Equal(new Vector3(12, 22, 0), child.Transform.Position);
        Assert.Equal(new Vector2(2, 2), child.Transform.LossyScale);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendant()
    {
        var a = Root("A");
        var b = Child(a, "B");

        // B already hangs below A, so this would close a ring in which climbing from parent to
        // parent never reaches a root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void TagsAndComponents_ShouldBeFoundInTheRunningScene()
    {
        var panel = Root("Panel");
        panel.Tag = "Story Panel";
        var hidden = Root("Hidden");
        hidden.Tag = "Story Panel";
        // Carries the same tag as the panel but is inactive, so both tag searches must pass over
        // it.
        hidden.SetActive(false);
        var probe = Child(panel, "Inner").AddComponent(new Probe { label = "x" });

        Assert.Same(panel, Objects.FindWithTag("Story Panel"));
        Assert.Single(loop.FindAllWithTag("Story Panel"));
        Assert.Same(probe, Objects.FindComponent<Probe>());
        Assert.Same(probe, panel.GetComponentInChildren<Probe>());
        // The search upwards begins at the object itself: the probe sits on Inner, not on the
        // panel above it.
        Assert.Same(probe, ((Probe)probe).SceneObject.GetComponentInParent<Probe>());
    }
}
