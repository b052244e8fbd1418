/*
 * Covers three scripts for the X-ray fragments: the board that trades a selected fragment for a
 * checkpoint, the storage that saves and restores a dragged fragment's position, and the setter
 * that gives a dragger its snap point. Board tests read the order of events from the room's
 * journal. Storage tests seed or read the room's environment entries under the fragment's key, and
 * a FakeDragger raises the release that triggers a save. CultureScope switches the number format
 * for a test and puts the old one back at its end.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>The four fragments placed on the light board, dragged into place, remembered where they lie.</summary>
public sealed class XRayFragmentTests : IDisposable
{
    /// <summary>
    /// Order matters: a checkpoint is paired with a fragment by its place in the list, here top
    /// left, top right, bottom left, bottom right.
    /// </summary>
    private static readonly string[] Placed = { "TopLeftPlaced", "TopRightPlaced", "BottomLeftPlaced", "BottomRightPlaced" };

    private readonly ScriptRoom room = new();

    public void Dispose() => room.Dispose();

    private FragmentXRayDropBehaviour Board(params string[] checkpoints) =>
        room.Place(new FragmentXRayDropBehaviour { checkpointNames = checkpoints }, name: "Board");

    [Theory]
    [InlineData("FragmentXRayTopLeft", "TopLeftPlaced")]
    [InlineData("FragmentXRayTopRight", "TopRightPlaced")]
    [InlineData("FragmentXRayBottomLeft", "BottomLeftPlaced")]
    [InlineData("FragmentXRayBottomRight", "BottomRightPlaced")]
    public void PressingTheBoardWithAFragment_ShouldTakeItAndReachItsPairedCheckpoint(string fragment, string checkpoint)
    {
        var board = Board(Placed);
        room.Own("FragmentXRayTopLeft", "FragmentXRayTopRight", "FragmentXRayBottomLeft", "FragmentXRayBottomRight", "Apple");
        room.Select(fragment);

        // The board answers to the press, so a release alone must leave the journal empty. Own
        // cleared the entries for the added items beforehand.
        board.OnMouseUpAsButton();
        Assert.Empty(room.Journal);
        board.OnMouseDown();

        // The journal keeps the order of events, so this also requires the item to leave the
        // inventory before the checkpoint is reached.
        Assert.Equal(new[] { "-" + fragment, "*" + checkpoint }, room.Journal);
        Assert.Empty(room.Warnings);
    }

    [Fact]
    public void AnotherItemOrNone_ShouldLeaveTheBoardAlone()
    {
        var board = Board(Placed);
        room.Own("Apple");

        room.Select("Apple");
        board.OnMouseDown();
        room.Select(null);
        board.OnMouseDown();

        Assert.Empty(room.Journal);
    }

    [Fact]
    public void AFragmentWithoutAPairedCheckpoint_ShouldNotBeTaken()
    {
        // Two checkpoints cover the first two fragments. The bottom right one, fourth in order,
        // has no partner and must stay in the inventory, while the top left one still works
        // despite the warning about unequal lengths.
        var board = Board("TopLeftPlaced", "TopRightPlaced");
        room.Own("FragmentXRayTopLeft", "FragmentXRayBottomRight");

        room.Select("FragmentXRayBottomRight");
        board.OnMouseDown();
        Assert.Empty(room.Journal);
        Assert.True(room.Owns("FragmentXRayBottomRight"));

        room.Select("FragmentXRayTopLeft");
        board.OnMouseDown();
        Assert.Equal(new[] { "-FragmentXRayTopLeft", "*TopLeftPlaced" }, room.Journal);
        Assert.Contains("ItemNames and CheckpointNames list are of unequal length.", room.Warnings);
    }

    /// <summary>
    /// Builds a fragment completely before it joins the scene, then runs one frame so that the
    /// storage can start, restore a stored position and subscribe to the dragger. Anything to be
    /// restored must therefore be in the environment before this call.
    /// </summary>
    private (FragmentXRayStorage Storage, FakeDragger Dragger) Fragment(string key, Vector3 scenePosition)
    {
        var dragger = new FakeDragger();
        var holder = new SceneObject("Fragment " + key);
        holder.Transform.LocalPosition = scenePosition;
        holder.AddComponent(dragger);
        var storage = (FragmentXRayStorage)holder.AddComponent(new FragmentXRayStorage { key = key });
        room.Room.Loop.ActiveScene.Add(holder);
        room.Frames(1);
        return (storage, dragger);
    }

    [Fact]
    public void AFragmentDraggedElsewhere_ShouldBeFoundThereAfterLeavingAndComingBack()
    {
        var (storage, dragger) = Fragment("FragmentTopLeft", new Vector3(2, 2, 0));
        storage.Transform.Position = new Vector3(1.25f, -3.5f, 0.1f);
        dragger.LetGo();
        // Destroy needs a frame to take effect. Afterwards the old storage must have let go of its
        // dragger, which the listener count of 0 at the end confirms.
        Objects.Destroy(storage.SceneObject);
        room.Frames(1);

        // The restart drops the single instances and keeps the files, so the second fragment can
        // get its position from nowhere but what was saved.
        room.Restart();
        var (again, _) = Fragment("FragmentTopLeft", new Vector3(2, 2, 0));

        Assert.Equal(new Vector3(1.25f, -3.5f, 0.1f), again.Transform.Position);
        Assert.Equal("1.25,-3.5,0.1", room.Environment.Get("FragmentTopLeft", null));
        Assert.Equal(0, dragger.Listeners);
    }

    [Fact]
    public void NothingStored_ShouldLeaveTheFragmentWhereTheSceneHasIt()
    {
        var (storage, dragger) = Fragment("FragmentTopLeft", new Vector3(2, 2, 0));

        Assert.Equal(new Vector3(2, 2, 0), storage.Transform.Position);
        Assert.Equal(1, dragger.Listeners);
        // Merely starting must not write an entry; saving belongs to the release of a drag.
        Assert.Empty(room.Environment.Entries);
    }

    /// <summary>
    /// The accepted forms: three plain numbers, a surplus fourth field that is ignored, spaces
    /// around the numbers, and exponents. The -0 passes as 0 because the two compare equal as
    /// floats.
    /// </summary>
    [Theory]
    [InlineData("1.5,-2,0", 1.5f, -2f, 0f)]
    [InlineData("1.5,-2,0,9", 1.5f, -2f, 0f)]
    [InlineData(" 0.25 , 4 , -1 ", 0.25f, 4f, -1f)]
    [InlineData("1E-05,2.5E+07,-0", 1e-05f, 2.5e+07f, 0f)]
    public void AStoredPosition_ShouldRestoreTheFragmentThere(string stored, float x, float y, float z)
    {
        room.Environment.Set("FragmentTopLeft", stored);

        var (storage, _) = Fragment("FragmentTopLeft", new Vector3(2, 2, 0));

        Assert.Equal(new Vector3(x, y, z), storage.Transform.Position);
    }

    /// <summary>
    /// The refused forms: nothing at all, too few numbers, words, and a NaN, which parses as a
    /// float but is no usable position.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1.5,-2")]
    [InlineData("left,top,front")]
    [InlineData("1.5,NaN,0")]
    public void AnUnreadablePosition_ShouldBeWarnedAbout_AndTheFragmentStayPut(string stored)
    {
        room.Environment.Set("FragmentTopLeft", stored);

        var (storage, _) = Fragment("FragmentTopLeft", new Vector3(2, 2, 0));

        Assert.Equal(new Vector3(2, 2, 0), storage.Transform.Position);
        Assert.Contains(room.Warnings, w => w.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void OnAMachineOfAnyLanguage_ThePositionShouldBeWrittenWithAPoint_AndReadBack(string culture)
    {
        using var _ = new CultureScope(culture);
        var (storage, dragger) = Fragment("FragmentTopLeft", new Vector3(2, 2, 0));
        storage.Transform.Position = new Vector3(-1.5f, 0.3333333f, 2f);

        dragger.LetGo();
        // Moving the first fragment after the release shows that the second one takes the saved
        // position, not the current one.
        storage.Transform.Position = Vector3.Zero;
        var (again, _) = Fragment("FragmentTopLeft", new Vector3(2, 2, 0));

        Assert.Equal("-1.5,0.3333333,2", room.Environment.Get("FragmentTopLeft", null));
        Assert.Equal(new Vector3(-1.5f, 0.3333333f, 2f), again.Transform.Position);
    }

    // What a machine with a decimal comma would have written for the position.
    [Theory]
    [InlineData("de-DE", "1,5,-2,0", 1.5f, -2f, 0f)]
    [InlineData("de-DE", "1,5,2,25,-0,5", 1.5f, 2.25f, -0.5f)]
    [InlineData("de-DE", "2,25,-1,0,5", 2.25f, -1f, 0.5f)]
    [InlineData("fr-FR", "-0,75,4,1,0", -0.75f, 4.1f, 0f)]
    public void APositionInTheFormOfTheMachinesLanguage_ShouldBeReadToo(string culture, string stored, float x, float y, float z)
    {
        // The comma both separates numbers and marks decimals, so the pieces have to be grouped
        // into three numbers. For 1,5,-2,0 the expected grouping is 1,5 then -2 then 0. Grouping
        // it as 1 then 5 then -2,0 would need a trailing zero that default number formatting does
        // not write, and 5,-2 is no number.
        using var _ = new CultureScope(culture);
        room.Environment.Set("FragmentTopLeft", stored);

        var (storage, _) = Fragment("FragmentTopLeft", new Vector3(9, 9, 9));

        Assert.Equal(new Vector3(x, y, z), storage.Transform.Position);
    }

    [Fact]
    public void APositionWithDecimalCommasThatReadsSeveralWays_ShouldBeRefused()
    {
        using var _ = new CultureScope("de-DE");
        // Four pieces for three numbers leave one decimal comma to place, and all three places
        // work: (1.5, 2, 5), (1, 5.2, 5) or (1, 5, 2.5). Since none can be preferred, the fragment
        // keeps its scene position.
        room.Environment.Set("FragmentTopLeft", "1,5,2,5");

        var (storage, _) = Fragment("FragmentTopLeft", new Vector3(9, 9, 9));

        Assert.Equal(new Vector3(9, 9, 9), storage.Transform.Position);
        Assert.Contains(room.Warnings, w => w.Contains("cannot be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without a dragger there is no release to listen to, but reading the stored position does not
    /// depend on one.
    /// </summary>
    [Fact]
    public void AFragmentWithoutADragger_ShouldWarnAndStillBeRestored()
    {
        room.Environment.Set("Loose", "1,2,3");
        var holder = room.Room.Add("Loose fragment");
        var storage = (FragmentXRayStorage)holder.AddComponent(new FragmentXRayStorage { key = "Loose" });
        room.Frames(1);

        Assert.Equal(new Vector3(1, 2, 3), storage.Transform.Position);
        Assert.Contains(room.Warnings, w => w.Contains("has no dragging component", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSnapPosition_ShouldBeTheOneBesideTheFragmentsParent()
    {
        var board = room.Room.Add("Board");
        board.Transform.LocalPosition = new Vector3(1, 1, 0);
        var snap = new SceneObject("Snap Position");
        snap.SetParent(board, keepWorldPlacement: false);
        snap.Transform.LocalPosition = new Vector3(0.5f, -0.25f, 0);
        var slot = new SceneObject("Slot");
        slot.SetParent(board, keepWorldPlacement: false);
        // Two old snap points are given so that the result shows the list being replaced, not
        // added to.
        var dragger = new FakeDragger { snapPositions = new[] { Vector3.One, Vector3.Zero } };

        room.Place(new FragmentSnapPositionSetter(), parent: slot, extras: dragger);

        // The snap point is expected in world space: the board's (1, 1) plus the local (0.5,
        // -0.25) makes (1.5, 0.75).
        Assert.Equal(new[] { new Vector3(1.5f, 0.75f, 0) }, dragger.snapPositions);
    }

    [Fact]
    public void WithoutASnapPosition_TheFragmentShouldKeepItsSnapsAndAWarningSaySo()
    {
        var board = room.Room.Add("Board");
        var slot = new SceneObject("Slot");
        slot.SetParent(board, keepWorldPlacement: false);
        var dragger = new FakeDragger { snapPositions = new[] { Vector3.One } };

        // Two ways to lack a snap point, with one warning expected from each: a parent with no
        // Snap Position beside it, and no parent at all.
        room.Place(new FragmentSnapPositionSetter(), parent: slot, extras: dragger);
        room.Place(new FragmentSnapPositionSetter(), extras: new FakeDragger());

        Assert.Equal(new[] { Vector3.One }, dragger.snapPositions);
        Assert.Equal(2, room.Warnings.Count(w => w.Contains("will not snap", StringComparison.Ordinal)));
    }

    /// <summary>Stands in for the inventory bar's dragging component.</summary>
    private sealed class FakeDragger : Component, IDraggableItem
    {
        public Vector3[] snapPositions = Array.Empty<Vector3>();

        public event EventHandler? MouseUp;

        /// <summary>
        /// Lets tests see whether the storage has subscribed or let go; an event without handlers
        /// is null and counts as 0.
        /// </summary>
        public int Listeners => MouseUp?.GetInvocationList().Length ?? 0;

        public void SetSnapPositions(Vector3[] positions) => snapPositions = positions;

        public void LetGo() => MouseUp?.Invoke(this, EventArgs.Empty);
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the culture from
        /// before the switch.
        /// </summary>
        private readonly CultureInfo previous = CultureInfo.CurrentCulture;

        public CultureScope(string name) => CultureInfo.CurrentCulture = new CultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = previous;
    }
}
