using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.Rooms;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Game.Tests.Support;

/// <summary>A test world standing in a room scene of the hospital story, with a running game loop.</summary>
public sealed class RoomWorld : IDisposable
{
    public RoomWorld()
    {
        World = new TestWorld();
        World.WriteTwoSceneRoom(Stories.C1, Stories.S1, "Hospital");
        Loop = new GameLoop();
    }

    public TestWorld World { get; }

    public GameLoop Loop { get; }

    public Room Room => RoomService.Instance.Find(Stories.C1, Stories.S1)!;

    public void Enter(string sceneName = "Ward") => GameController.Instance.CurrentScene = Room.FindSceneByName(sceneName);

    public Checkpoint Checkpoint(string name) => CheckpointServiceProvider.Instance.GetService(Stories.C1, Stories.S1).Find(name)!;

    public void Reach(string name) => GameController.Instance.PlayerProgressService!.ReachCheckpoint(Checkpoint(name));

    public SceneObject Add(string name) => Loop.ActiveScene.Add(new SceneObject(name));

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Loop.Step(1f / 60f);
        }
    }

    public void Dispose() => World.Dispose();
}

/// <summary>A template marker: tells which template a copy came from.</summary>
public sealed class Marker : Component
{
    public string label = string.Empty;
}
