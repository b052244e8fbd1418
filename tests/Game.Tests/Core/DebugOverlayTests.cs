/*
 * Pins down the exact text that DebugCanvasBehaviour.Describe builds from the shared
 * GameController. Each test first sets CurrentScene, because the room and the services in the text
 * follow from it. The constructor writes one two-scene room and its checkpoint chain into a
 * TestWorld, which Dispose takes down again.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Rooms;
using Assets.Scripts.GameController.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Core;

public sealed class DebugOverlayTests : IDisposable
{
    private readonly TestWorld world = new();

    public DebugOverlayTests()
    {
        world.WriteTwoSceneRoom(Stories.C1, Stories.S1, "Hospital");
        world.WriteChain();
    }

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("book", "SceneType: BookNavigator (BookNavigatorScene)\n")]
    [InlineData("chapter", "SceneType: ChapterScene (Chapter2)\n")]
    [InlineData("none", "SceneType: null\n")]
    public void OutsideARoom_EveryOtherLineShouldSayNull(string context, string firstLine)
    {
        GameController.Instance.CurrentScene = context switch
        {
            "book" => new BookNavigatorScene(),
            "chapter" => new ChapterScene("Chapter2"),
            _ => null,
        };

        // The whole string is compared, so a changed label, order or line end fails here too.
        Assert.Equal(
            firstLine + "CurrentRoom: null\nCurrentRoomScene: null\nCheckpointService: null\nPlayerProgressService: null\nEnvironmentStorage: null\n",
            DebugCanvasBehaviour.Describe(GameController.Instance));
    }

    [Fact]
    public void InARoom_TheLinesShouldCarryTheStorysValues()
    {
        // This has to come first: the services used on the next lines are null outside a room.
        GameController.Instance.CurrentScene = RoomService.Instance.Find(Stories.C1, Stories.S1)!.FindSceneByName("Corridor");
        GameController.Instance.PlayerProgressService!.ReachCheckpoint(GameController.Instance.CheckpointService!.Find("A")!);
        GameController.Instance.EnvironmentStorage!.Set("k", "v");

        // One of three checkpoints is reached and one variable is set, hence the counts 3, 1 and
        // 1. The scene is looked up as Corridor but printed under its engine name,
        // HospitalCorridor. The checkpoint path is printed without an extension, the two progress
        // paths with .json.
        Assert.Equal(
            "SceneType: RoomScene (HospitalCorridor)\n"
            + "CurrentRoom: HospitalStory (2 scenes)\n"
            + "CurrentRoomScene: HospitalCorridor\n"
            + "CheckpointService: \n\t--> 3 defined checkpoints\n\t--> file path = 'Data/Chapter1/HospitalStory/checkpoints'\n"
            + "PlayerProgressService: \n\t--> 1 reached checkpoints\n\t--> file path = 'Chapter1/HospitalStory/player_progress.json'\n"
            + "EnvironmentStorage: \n\t--> 1 set variables\n\t--> file path = 'Chapter1/HospitalStory/environment_storage.json'\n",
            DebugCanvasBehaviour.Describe(GameController.Instance));
    }
}
