using Assets.Scripts.GameController;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Game.Tests.Support;

/// <summary>What every test of the shipped content sets up and puts back.</summary>
public static class ShippedContent
{
    /// <summary>The shipped content, no sound device, and input through the real input path of the loop.</summary>
    public static void Attach(GameLoop loop)
    {
        Resources.Root = Resources.DefaultRoot;
        AudioDevice.Silent = true;
        InputQueue.Clear();
        InputSystem.Attach(loop);
    }

    public static void Detach(TestWorld world)
    {
        AudioDevice.Silent = false;
        InputQueue.Clear();
        world.Dispose();
    }
}

/// <summary>The shipped content run headless in a fresh data folder, with input going through the real input path.</summary>
public abstract class ShippedGameTest : IDisposable
{
    protected ShippedGameTest() => ShippedContent.Attach(Loop);

    protected TestWorld World { get; } = new();

    protected GameLoop Loop { get; } = new();

    protected HeadlessHost? Host { get; set; }

    /// <summary>The book of the book scene.</summary>
    protected BookBehaviour Book => Loop.ActiveScene.Find("/Canvas/BookRoot/Book")!.GetComponent<BookBehaviour>()!;

    public void Dispose()
    {
        ShippedContent.Detach(World);
        GC.SuppressFinalize(this);
    }

    protected void Start(string scene) => Host = new HeadlessHost(Loop, new HostSettings { Scene = scene });

    protected void Seconds(float seconds) => Host!.Run((int)Math.Ceiling(seconds * 60));

    /// <summary>Presses and releases the pointer on the middle of a user-interface object.</summary>
    protected void TapInterface(SceneObject target)
    {
        var corners = target.GetComponent<Storyleaf.Engine.UI.RectTransform>()!.GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2f;
        InputQueue.PointerMove(centre);
        InputQueue.PointerDown(centre);
        InputQueue.PointerUp(centre);
        Seconds(0.1f);
    }

    /// <summary>Runs frames until the book has stopped turning and takes input again.</summary>
    protected void WaitForTheBook()
    {
        Host!.Run(2);
        for (var frame = 0; frame < 600 && !(Book.interactable && !Book.IsTurning); frame++)
        {
            Host!.Run(1);
        }

        Xunit.Assert.True(Book.interactable && !Book.IsTurning, "the book never came to rest");
    }
}

/// <summary>A shipped story's room entered at a given point of the story, with given items in the bar.</summary>
public abstract class ShippedRoomTest : ShippedGameTest
{
    private readonly string storyFolder;
    private readonly float settleSeconds;

    /// <param name="storyFolder">The story's folder under the data folder, such as "Chapter2/HomeStory".</param>
    /// <param name="settleSeconds">How long the room plays after it is entered, before a test acts.</param>
    protected ShippedRoomTest(string storyFolder, float settleSeconds)
    {
        this.storyFolder = storyFolder;
        this.settleSeconds = settleSeconds;
    }

    protected static IReadOnlyCollection<string> Reached => GameController.Instance.PlayerProgressService!.Reached.Keys.ToList();

    protected static IEnumerable<string> Owned => GameController.Instance.InventoryService!.Owned.Keys;

    protected void Start(string scene, IEnumerable<string> reached, params string[] items)
    {
        var progress = string.Join(",", reached.Select(name => $"{{\"name\":\"{name}\"}}"));
        var owned = string.Join(",", items.Select((name, slot) => $"{{\"name\":\"{name}\",\"position\":{slot}}}"));
        World.WriteDataFile($"{storyFolder}/player_progress.json", $"{{\"reached\":[{progress}]}}");
        World.WriteDataFile($"{storyFolder}/inventory.json", $"{{\"owned\":[{owned}]}}");
        Start(scene);
        Host!.Run(2);
        Seconds(settleSeconds);
    }

    protected SceneObject Find(string path) =>
        Loop.ActiveScene.Find(path) ?? throw new InvalidOperationException($"no {path} in {Loop.ActiveScene.Name}");

    protected static void Select(string item)
    {
        var inventory = GameController.Instance.InventoryService!;
        inventory.SelectedItem = inventory.Owned[item];
    }

    protected static Vector2 Screen(Vector2 world) => RoomWorld.OnScreen(world.X, world.Y);

    /// <summary>Presses and releases the pointer on the middle of a world object's collider.</summary>
    protected void Tap(string path)
    {
        var collider = Find(path).GetComponent<Collider2D>() ?? throw new InvalidOperationException($"{path} has no collider");
        var point = Screen(collider.Bounds.Center);
        InputQueue.PointerMove(point);
        InputQueue.PointerDown(point);
        Seconds(0.05f);
        InputQueue.PointerUp(point);
        Seconds(0.05f);
    }

    /// <summary>Presses at one world point, moves to the other in small steps, releases there.</summary>
    protected void Drag(Vector2 from, Vector2 to) => Path(Enumerable.Range(0, 31).Select(i => Vector2.Lerp(from, to, i / 30f)));

    /// <summary>Presses at the first world point, moves through the rest a frame each, releases at the last.</summary>
    protected void Path(IEnumerable<Vector2> points)
    {
        var list = points.Select(Screen).ToList();
        InputQueue.PointerMove(list[0]);
        InputQueue.PointerDown(list[0]);
        Seconds(0.05f);
        foreach (var p in list.Skip(1))
        {
            InputQueue.PointerMove(p);
            Seconds(1f / 60f);
        }

        Seconds(0.2f);
        InputQueue.PointerUp(list[^1]);
        Seconds(0.1f);
    }
}
