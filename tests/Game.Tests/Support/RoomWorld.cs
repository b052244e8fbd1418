using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.Rooms;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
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

    /// <summary>A main camera at the origin over a screen of the given size, and the pointer through the real input path.</summary>
    public void WithPointer(int width, int height)
    {
        Screen.SetSize(width, height);
        var camera = Add("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        InputQueue.Clear();
        InputSystem.Attach(Loop);
        Frames(1);
    }

    /// <summary>Where a world point shows on the screen of the main camera.</summary>
    public static Vector2 OnScreen(float x, float y)
    {
        var s = Camera.Main!.WorldToScreenPoint(new Vector3(x, y, 0f));
        return new Vector2(s.X, s.Y);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>A template marker: tells which template a copy came from.</summary>
public sealed class Marker : Component
{
    public string label = string.Empty;
}
