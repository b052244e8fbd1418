/*
 * Checks how a story's rooms resource becomes a Room whose scenes point at their neighbours, and
 * how rooms and scenes are looked up and compared. A test first writes the resource through
 * TestWorld, then calls RoomService.Find, and follows the links on the scenes it gets back.
 * Unknown stories, unknown link targets and a missing resource are told apart by what is returned
 * and by what is logged.
 */
using Assets.Scripts.GameController.Rooms;
using Storyleaf.Game.Tests.Support;
using Xunit;
using static Storyleaf.Game.Tests.Support.Stories;

namespace Storyleaf.Game.Tests.Data;

public sealed class RoomTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each argument becomes one element of the "scenes" array, in the order given, so tests can
    /// address the scenes by index. The file is written before Find is called, since Find has to
    /// see it.
    /// </summary>
    private Room WriteRoom(params object[] scenes)
    {
        world.WriteStoryFile(C1, S1, "rooms", new { scenes });
        return RoomService.Instance.Find(C1, S1)!;
    }

    /// <summary>
    /// A missing neighbour gives null, so a broken link shows up as a failed comparison instead of
    /// a NullReferenceException.
    /// </summary>
    private static string? Name(RoomScene? scene) => scene?.Name;

    [Fact]
    public void LinksInBothDirections_ShouldConnectTheScenes()
    {
        var room = WriteRoom(new { name = "A", sceneName = "SceneA", right = "B" }, new { name = "B", sceneName = "SceneB", left = "A" });

        var a = room.Scenes[0];
        var b = room.Scenes[1];
        Assert.Equal("A", room.Scenes[0].Name);
        Assert.Same(b, a.Right);
        Assert.Same(a, b.Left);
        Assert.Null(a.Left);
        Assert.Null(a.Top);
        Assert.Null(a.Bottom);
        Assert.Null(b.Right);
        Assert.Same(room, a.Room);
        Assert.Equal("SceneB", b.SceneName);
    }

    /// <summary>
    /// An unknown name, an empty one and one that differs only in case all leave the link null,
    /// without a warning. The scene's link to itself in the same data does resolve, which shows
    /// that the lookup itself was at work.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("")]
    [InlineData("a")]
    public void ALinkToNoScene_ShouldLeaveTheNeighbourEmpty(string target)
    {
        var room = WriteRoom(new { name = "A", sceneName = "SceneA", top = target, bottom = "A" });

        Assert.Null(room.Scenes[0].Top);
        Assert.Same(room.Scenes[0], room.Scenes[0].Bottom);
        Assert.Empty(world.Logs.Warnings);
    }

    /// <summary>
    /// A names C two entries before C is defined, so links can only be resolved once the whole list
    /// has been read.
    /// </summary>
    [Fact]
    public void ForwardLinks_ShouldResolve()
    {
        var room = WriteRoom(
            new { name = "A", sceneName = "SA", bottom = "C" },
            new { name = "B", sceneName = "SB" },
            new { name = "C", sceneName = "SC", top = "A" });

        Assert.Equal("C", Name(room.Scenes[0].Bottom));
        Assert.Equal("A", Name(room.Scenes[2].Top));
    }

    /// <summary>
    /// Both rooms contain scenes of the same names, so the first scenes are equal, with equal hash
    /// codes, although they belong to different stories. Rooms differ by chapter and story, and one
    /// constructed directly with the same pair equals the one found.
    /// </summary>
    [Fact]
    public void RoomScenes_ShouldCompareByNameAloneAndRoomsByStory()
    {
        world.WriteTwoSceneRoom(C1, S1, "Hospital");
        world.WriteTwoSceneRoom(C2, S2, "Home");

        var hospital = RoomService.Instance.Find(C1, S1)!;
        var home = RoomService.Instance.Find(C2, S2)!;

        Assert.Equal(hospital.Scenes[0], home.Scenes[0]);
        Assert.Equal(hospital.Scenes[0].GetHashCode(), home.Scenes[0].GetHashCode());
        Assert.NotEqual(hospital.Scenes[0], hospital.Scenes[1]);
        Assert.NotEqual(hospital, home);
        Assert.Equal(hospital, new Room(C1, S1));
    }

    /// <summary>
    /// In the second case chapter and story both exist, but HomeStory belongs to Chapter2, so the
    /// pair has to match as a whole.
    /// </summary>
    [Theory]
    [InlineData("Chapter9", "HospitalStory")]
    [InlineData("Chapter1", "HomeStory")]
    public void FindingAStoryOutsideTheTable_ShouldGiveNone(string chapter, string story)
    {
        Assert.Null(RoomService.Instance.Find(chapter, story));
        Assert.Empty(world.Logs.Warnings);
    }

    [Fact]
    public void SceneNames_ShouldCompareExactly()
    {
        world.WriteTwoSceneRoom(C1, S1, "Hospital");

        var room = RoomService.Instance.Find(C1, S1)!;

        Assert.Null(room.FindSceneByName("ward"));
        Assert.NotNull(room.FindSceneByName("Ward"));
    }

    [Fact]
    public void EveryStory_ShouldHaveItsRoom()
    {
        // Rooms is keyed by chapter and then by story, so the sum counts stories across chapters.
        // It has to be adjusted when a story is added or removed.
        Assert.Equal(3, RoomService.Instance.Rooms.Values.Sum(stories => stories.Count));
        Assert.NotNull(RoomService.Instance.Rooms[C3][S3]);
    }

    [Fact]
    public void AMissingRoomResource_ShouldBeAnErrorAndAnEmptyRoom()
    {
        // The file must go before the first Find. Unlike a story outside the table, a known story
        // still gets a Room, only without scenes, and the error names the resource without its
        // extension.
        File.Delete(Path.Combine(world.ContentPath, "Data/Chapter2/HomeStory/rooms.json"));

        Assert.Empty(RoomService.Instance.Find(C2, S2)!.Scenes);
        Assert.Contains("Missing resource 'Data/Chapter2/HomeStory/rooms'", Assert.Single(world.Logs.Errors), StringComparison.Ordinal);
    }
}
