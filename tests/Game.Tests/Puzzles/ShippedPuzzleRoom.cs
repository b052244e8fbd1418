using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.Items;
using Assets.Scripts.GameController.PlayerProgress;
using Assets.Scripts.GameController.Rooms;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;

namespace Storyleaf.Game.Tests.Puzzles;

/// <summary>
/// A shipped scene of a story (the hospital's unless told), played headless at 1280 × 720 through
/// the real input path: pointer events go into <see cref="InputQueue"/> at the screen places of
/// scene objects. Progress can be set up first, as a player who got that far would have it.
/// </summary>
public sealed class ShippedPuzzleRoom : IDisposable
{
    private readonly TestWorld world = new();
    private readonly GameLoop loop = new();
    private HeadlessHost? host;

    public ShippedPuzzleRoom(string chapter = "Chapter1", string story = "HospitalStory")
    {
        Chapter = chapter;
        Story = story;
        ShippedContent.Attach(loop);
    }

    public string Chapter { get; }

    public string Story { get; }

    public TestWorld World => world;

    public GameLoop Loop => loop;

    public Scene Scene => loop.ActiveScene;

    public PlayerProgressService Progress => PlayerProgressServiceProvider.Instance.GetService(Chapter, Story);

    public void Dispose() => ShippedContent.Detach(world);

    /// <summary>Reaches the checkpoints (and everything they need) before the scene is entered.</summary>
    public void Reach(params string[] names)
    {
        var checkpoints = CheckpointServiceProvider.Instance.GetService(Chapter, Story);
        foreach (var name in names)
        {
            ReachWithRequirements(checkpoints.Find(name) ?? throw new InvalidOperationException($"no checkpoint {name}"));
        }
    }

    public void Own(params string[] items)
    {
        var definitions = ItemDefinitionServiceProvider.Instance.GetService(Chapter, Story);
        var inventory = InventoryServiceProvider.Instance.GetService(Chapter, Story);
        foreach (var item in items)
        {
            inventory.AddItem(definitions.Find(item) ?? throw new InvalidOperationException($"no item {item}"));
        }
    }

    /// <summary>Enters the room scene (by its room name, such as "Ward") and lets it start.</summary>
    public void Enter(string roomScene)
    {
        var room = RoomService.Instance.Find(Chapter, Story)!;
        var scene = room.FindSceneByName(roomScene) ?? throw new InvalidOperationException($"no room scene {roomScene}");
        host = new HeadlessHost(loop, new HostSettings { Size = new Point(1280, 720) });
        loop.LoadSceneNow(scene.SceneName);
        GameController.Instance.CurrentScene = scene;
        Seconds(0.2f);
    }

    public bool Reached(string name) => Progress.HasReached(name);

    public void Seconds(float seconds) => host!.Run((int)Math.Ceiling(seconds * 60));

    public void Frames(int frames) => host!.Run(frames);

    public SceneObject Find(string path) => Scene.Find(path) ?? throw new InvalidOperationException($"no {path} in {Scene.Name}");

    public static Vector2 ToScreen(Vector2 world) => RoomWorld.OnScreen(world.X, world.Y);

    /// <summary>The middle of the object's first enabled collider, on the screen.</summary>
    public Vector2 ScreenOf(string path)
    {
        var target = Find(path);
        var collider = target.GetComponents<Collider2D>().FirstOrDefault(c => c.IsActiveAndEnabled)
            ?? throw new InvalidOperationException($"{path} has no enabled collider");
        return ToScreen(collider.Bounds.Center);
    }

    /// <summary>What a press at a screen point would reach.</summary>
    public SceneObject? HitAt(Vector2 screen) => InputSystem.For(loop)!.HitTest(screen)?.Object;

    public void TapAt(Vector2 screen)
    {
        InputQueue.PointerMove(screen);
        InputQueue.PointerDown(screen);
        Frames(1);
        InputQueue.PointerUp(screen);
        Frames(1);
    }

    public void Tap(string path) => TapAt(ScreenOf(path));

    /// <summary>Presses at one screen point, moves to the other over some frames and lets go.</summary>
    public void DragScreen(Vector2 from, Vector2 to, int frames = 12)
    {
        InputQueue.PointerMove(from);
        InputQueue.PointerDown(from);
        Frames(1);
        for (var i = 1; i <= frames; i++)
        {
            InputQueue.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Frames(1);
        }

        InputQueue.PointerUp(to);
        Frames(1);
    }

    /// <summary>Drags the object from the middle of its collider by a world offset.</summary>
    public void DragBy(string path, Vector2 worldOffset, int frames = 12)
    {
        var from = ScreenOf(path);
        var world = Camera.Main!.ScreenToWorldPoint(new Vector3(from, 0f));
        var to = ToScreen(new Vector2(world.X, world.Y) + worldOffset);
        DragScreen(from, to, frames);
    }

    public void Key(Microsoft.Xna.Framework.Input.Keys key)
    {
        InputQueue.KeyDown(key);
        Frames(1);
        InputQueue.KeyUp(key);
        Frames(1);
    }

    private void ReachWithRequirements(Checkpoint checkpoint)
    {
        foreach (var required in checkpoint.Required)
        {
            ReachWithRequirements(required);
        }

        Progress.ReachCheckpoint(checkpoint);
    }
}
