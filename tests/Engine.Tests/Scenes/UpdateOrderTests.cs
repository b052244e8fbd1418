/*
 * Builds a small tree of probes, makes one named change to it, runs a frame and compares the order
 * of the Update entries in the probes' shared journal. The tree is A with its child A1, then B and
 * C. The constructor runs a frame, so each change meets a loop that has already taken these probes
 * in. The expected order is depth first: an object, its children, then its next sibling.
 */
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Engine.Tests.Scenes;

/// <summary>
/// Components update in hierarchy order, whatever moved since the last frame: the loop keeps
/// its list of them while a change leaves the same order (an object moved away and back),
/// and follows the hierarchy when the order really changed.
/// </summary>
public sealed class UpdateOrderTests : IDisposable
{
    private readonly GameLoop loop = new();
    private readonly Dictionary<string, SceneObject> objects = new();

    public UpdateOrderTests()
    {
        Probe.Journal.Clear();
        Add("A", null);
        Add("A1", "A");
        Add("B", null);
        Add("C", null);
        loop.Step(0.02f);
    }

    public void Dispose() => Probe.Journal.Clear();

    /// <summary>
    /// Each name selects a case in the test's switch. A name without one, such as "nothing", leaves
    /// the tree as it was, so a new row that changes something needs a case too.
    /// </summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        { "nothing", new[] { "A", "A1", "B", "C" } },
        { "moved away and back", new[] { "A", "A1", "B", "C" } },
        { "moved away and back, twice in a frame", new[] { "A", "A1", "B", "C" } },
        { "siblings swapped", new[] { "C", "A", "A1", "B" } },
        { "moved under another", new[] { "A", "B", "C", "A1" } },
        { "moved to the root", new[] { "A", "B", "C", "A1" } },
        { "a component added", new[] { "A", "A+", "A1", "B", "C" } },
        { "one added, then another moved away", new[] { "A", "B", "B1", "C", "A1" } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheNextFrame_ShouldUpdateInTheHierarchysOrder(string change, string[] expected)
    {
        switch (change)
        {
            case "moved away and back":
                objects["A1"].SetParent(objects["B"]);
                objects["A1"].SetParent(objects["A"]);
                break;
            case "moved away and back, twice in a frame":
                objects["A1"].SetParent(objects["C"]);
                objects["A1"].SetParent(objects["A"]);
                // This gives B, A, C; index 1 then puts B back between A and C.
                objects["B"].SetAsFirstSibling();
                objects["B"].SetSiblingIndex(1);
                break;
            case "siblings swapped":
                objects["C"].SetAsFirstSibling();
                break;
            case "moved under another":
                objects["A1"].SetParent(objects["C"]);
                break;
            case "moved to the root":
                // A1 becomes the last root, after C, so the order equals that of moving it under
                // C.
                objects["A1"].SetParent(null);
                break;
            case "a component added":
                objects["A"].AddComponent(new Probe { label = "A+" });
                // This frame takes the new probe in before the measured one.
                loop.Step(0.02f);
                break;
            case "one added, then another moved away":
                Add("B1", "B");
                loop.Step(0.02f);
                // The list has already grown by B1 when A1 leaves, so the loop must reorder the
                // longer list.
                objects["A1"].SetParent(objects["C"]);
                break;
        }

        Probe.Journal.Clear();
        loop.Step(0.02f);

        // The dot in the suffix matters: "A.LateUpdate" ends with "Update" but not with ".Update".
        Assert.Equal(expected.Select(label => $"{label}.Update"), Probe.Journal.Where(entry => entry.EndsWith(".Update", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The parent must have been added earlier, because it is looked up by name. A child reaches
    /// the scene through its parent, not by a call of its own.
    /// </summary>
    private void Add(string name, string? parent)
    {
        var node = new SceneObject(name);
        node.AddComponent(new Probe { label = name });
        if (parent == null)
        {
            loop.ActiveScene.Add(node);
        }
        else
        {
            node.SetParent(objects[parent], keepWorldPlacement: false);
        }

        objects[name] = node;
    }
}
