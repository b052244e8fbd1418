using System.Text;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>
/// A hospital room scene for the story scripts: the checkpoints and items the tests name, a
/// journal of what the scripts do to progress and inventory, and objects that carry a script
/// with a real animator whose clips call the script back.
/// </summary>
public sealed class ScriptRoom : IDisposable
{
    /// <summary>Checkpoints without requirements unless listed in <see cref="Requirements"/>.</summary>
    public static readonly string[] CheckpointNames =
    {
        "Cut", "Leg", "Fill", "ScrewTopLeft", "ScrewTopRight", "ScrewBottomLeft", "ScrewBottomRight", "Grill",
        "GiveDuckToChild", "ShelfOpen", "DuckSetDown", "NeedleSetDown", "ThreadSetDown", "DuckGetUp", "NeedleGetUp",
        "ThreadGetUp", "Blanket", "Sewn", "DoorReleased", "SafeOpen", "CoverOpen", "Toolbox", "TopLeftPlaced",
        "TopRightPlaced", "BottomLeftPlaced", "BottomRightPlaced", "KnifeTaken", "CutLater", "Final",
        "FishAwake", "FishFed", "ToyFishNetted", "PlantFed", "PlantFell", "FlowerGrown", "BirdFlewAway", "SunflowerCut",
        "GreyKeyInserted", "BookPlaced", "SeedsPlanted", "LockerKeyPickUp", "LockerOpened", "GlassesPickUp", "GlassesGiven",
        "BicycleLightOn", "HallLit", "SinkUnplugged", "LockerKeyJumped", "ToyBoxOpen", "ToysOut", "TeacherAteApple", "ChalkFell",
    };

    public static readonly Dictionary<string, string[]> Requirements = new()
    {
        ["CutLater"] = new[] { "KnifeTaken" },
        ["LockerOpened"] = new[] { "LockerKeyPickUp" },
        ["GlassesGiven"] = new[] { "GlassesPickUp" },
    };

    public static readonly string[] ItemNames =
    {
        "Knife", "FullSyringe", "EmptySyringe", "Screwdriver", "Duck", "BloodKey", "Needle", "Thread", "Apple",
        "FragmentXRayTopLeft", "FragmentXRayTopRight", "FragmentXRayBottomLeft", "FragmentXRayBottomRight",
        "BicycleBell", "Ham", "Net", "Fish", "Scissors", "Shears", "Sunflower", "Fertilizer", "GreyKey", "Book", "Seeds",
        "LockerKey", "Glasses", "Bulb",
    };

    /// <summary>Seconds of every clip the test animators play; its events sit at 0.1 (sound) and at the end.</summary>
    public const float ClipLength = 0.5f;

    private readonly bool wasSilent;

    public ScriptRoom()
    {
        wasSilent = AudioDevice.Silent;
        AudioDevice.Silent = true;
        Room = new RoomWorld();
        Room.World.WriteCheckpoints(Stories.C1, Stories.S1,
            CheckpointNames.Select(n => (n, Requirements.GetValueOrDefault(n, Array.Empty<string>()))).ToArray());
        Room.World.WriteStoryFile(Stories.C1, Stories.S1, "items", new { items = ItemNames.Select(n => new { name = n, path = "Prefabs/Items/" + n }).ToArray() });
        Enter();
    }

    public RoomWorld Room { get; }

    public List<string> Journal { get; } = new();

    public PlayerProgressService Progress => PlayerProgressServiceProvider.Instance.GetService(Stories.C1, Stories.S1);

    public InventoryService Inventory => InventoryServiceProvider.Instance.GetService(Stories.C1, Stories.S1);

    public EnvironmentStorage Environment => EnvironmentStorageProvider.Instance.GetStorage(Stories.C1, Stories.S1);

    public IReadOnlyList<string> Errors => Room.World.Logs.Errors;

    public IReadOnlyList<string> Warnings => Room.World.Logs.Warnings;

    /// <summary>Enters the ward (again), journalling "+Item", "-Item" and "*Checkpoint" in the order they happen.</summary>
    public void Enter(string scene = "Ward")
    {
        if (GameController.Instance.PlayerProgressService is { } oldProgress)
        {
            oldProgress.CheckpointsReachedChange -= OnReached;
            GameController.Instance.InventoryService!.InventoryChanged -= OnInventoryChanged;
        }

        Room.Enter(scene);
        Progress.CheckpointsReachedChange += OnReached;
        Inventory.InventoryChanged += OnInventoryChanged;
    }

    /// <summary>Forgets every single instance as a restart of the game would, keeps the files, and enters again.</summary>
    public void Restart()
    {
        Room.World.Restart();
        Enter();
    }

    public void Own(params string[] items)
    {
        var definitions = GameController.Instance.ItemDefinitionService!;
        foreach (var item in items)
        {
            Inventory.AddItem(definitions.Find(item)!);
        }

        Journal.Clear();
    }

    public void Select(string? item) =>
        Inventory.SelectedItem = item == null ? null : Inventory.Owned[item];

    public bool Owns(string item) => Inventory.HasItem(item);

    public bool Reached(string checkpoint) => Progress.HasReached(checkpoint);

    public void Reach(params string[] checkpoints)
    {
        foreach (var checkpoint in checkpoints)
        {
            Room.Reach(checkpoint);
        }

        Journal.Clear();
    }

    public void Frames(int count = 1) => Room.Frames(count);

    /// <summary>Enough frames for a test clip to play to its end, and a little more.</summary>
    public void PlayOut() => Frames((int)(ClipLength * 60) + 6);

    /// <summary>A sound whose plays can be counted.</summary>
    public (SoundManager Manager, SoundSource Source) Sound(string name = "Sound")
    {
        var holder = Room.Add(name);
        var source = (SoundSource)holder.AddComponent(new SoundSource { clip = new AudioClip(name, new byte[882], 44100, 1) });
        var manager = (SoundManager)holder.AddComponent(new SoundManager());
        return (manager, source);
    }

    /// <summary>
    /// Puts an object with the script (and the extra components) into the scene, with an animator
    /// whose clip for each trigger calls <paramref name="soundCall"/> at 0.1 s and
    /// <paramref name="finishCall"/> at its end; starts it with one frame.
    /// </summary>
    public T Place<T>(T script, IEnumerable<string>? triggers = null, string? finishCall = null, string? soundCall = null,
        IEnumerable<string>? flags = null, string name = "Scripted", SceneObject? parent = null, params Component[] extras)
        where T : Component => Place(script, triggers ?? Array.Empty<string>(), finishCall, soundCall, flags, name, parent, null, extras);

    /// <summary>As <see cref="Place{T}(T, IEnumerable{string}?, string?, string?, IEnumerable{string}?, string, SceneObject?, Component[])"/>, with each trigger's clip ending in its own call (none for a trigger not listed).</summary>
    public T Place<T>(T script, IEnumerable<string> triggers, IReadOnlyDictionary<string, string> finishCalls)
        where T : Component => Place(script, triggers, null, null, null, "Scripted", null, finishCalls, Array.Empty<Component>());

    private T Place<T>(T script, IEnumerable<string> triggers, string? finishCall, string? soundCall, IEnumerable<string>? flags, string name,
        SceneObject? parent, IReadOnlyDictionary<string, string>? finishCalls, Component[] extras)
        where T : Component
    {
        var holder = new SceneObject(name);
        foreach (var extra in extras)
        {
            holder.AddComponent(extra);
        }

        holder.AddComponent(script);
        holder.AddComponent(new Animator { controller = Controller(triggers, finishCall, soundCall, flags ?? Array.Empty<string>(), finishCalls) });
        if (parent == null)
        {
            Room.Loop.ActiveScene.Add(holder);
        }
        else
        {
            holder.SetParent(parent, keepWorldPlacement: false);
        }

        Frames(1);
        return script;
    }

    public static Animator AnimatorOf(Component script) => script.GetComponent<Animator>()!;

    public static bool Fired(Component script, string trigger) => AnimatorOf(script).Runtime!.IsTriggerSet(trigger);

    /// <summary>The trigger that is set now, or that sent the animator into its state; none when idle.</summary>
    public static string? Playing(Component script)
    {
        var runtime = AnimatorOf(script).Runtime!;
        var set = runtime.Controller.Parameters.Where(p => p.Type == AnimatorParameterType.Trigger && runtime.IsTriggerSet(p.Name)).Select(p => p.Name).FirstOrDefault();
        return set ?? (runtime.CurrentStateName == "Idle" ? null : runtime.CurrentStateName);
    }

    public static void Act(TappableStoryScript script, PlayerAction action)
    {
        if (action == PlayerAction.Press)
        {
            script.OnMouseDown();
        }
        else
        {
            script.OnMouseUpAsButton();
        }
    }

    public static PlayerAction Other(PlayerAction action) => action == PlayerAction.Press ? PlayerAction.Release : PlayerAction.Press;

    /// <summary>How many handlers of this component listen to the progress notification.</summary>
    public int ProgressListeners(object component)
    {
        var field = typeof(PlayerProgressService).GetField(nameof(PlayerProgressService.CheckpointsReachedChange),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        var handlers = (Delegate?)field!.GetValue(Progress);
        return handlers?.GetInvocationList().Count(d => ReferenceEquals(d.Target, component)) ?? 0;
    }

    public void Dispose()
    {
        Room.Dispose();
        AudioDevice.Silent = wasSilent;
    }

    private static AnimatorController Controller(IEnumerable<string> triggers, string? finishCall, string? soundCall, IEnumerable<string> flags,
        IReadOnlyDictionary<string, string>? finishCalls)
    {
        var names = triggers.ToArray();
        var yaml = new StringBuilder();
        var parameters = names.Select(t => $"{{ name: {t}, type: trigger }}").Concat(flags.Select(f => $"{{ name: {f}, type: bool }}"));
        yaml.AppendLine($"parameters: [ {string.Join(", ", parameters)} ]");
        yaml.AppendLine("clips:");
        yaml.AppendLine("  Idle: { length: 1, loop: true, tracks: [] }");
        foreach (var trigger in names)
        {
            var events = new List<string>();
            if (soundCall != null)
            {
                events.Add($"{{ t: 0.1, call: {soundCall} }}");
            }

            if ((finishCalls?.GetValueOrDefault(trigger) ?? finishCall) is { } finish)
            {
                events.Add($"{{ t: {ClipLength.ToString(System.Globalization.CultureInfo.InvariantCulture)}, call: {finish} }}");
            }

            yaml.AppendLine($"  {trigger}: {{ length: {ClipLength.ToString(System.Globalization.CultureInfo.InvariantCulture)}, tracks: [], events: [ {string.Join(", ", events)} ] }}");
        }

        yaml.AppendLine($"states: [ {string.Join(", ", new[] { "{ name: Idle, clip: Idle }" }.Concat(names.Select(t => $"{{ name: {t}, clip: {t} }}")))} ]");
        var transitions = names.SelectMany(t => new[] { $"{{ from: any, to: {t}, trigger: {t} }}", $"{{ from: {t}, to: Idle, onEnd: true }}" });
        yaml.AppendLine($"transitions: [ {string.Join(", ", transitions)} ]");
        return AnimatorController.Load(yaml.ToString(), $"Animations/Test-{Guid.NewGuid():N}.yaml");
    }

    private void OnReached(object? sender, EventArgs e) => Journal.Add("*" + Progress.Reached.Keys.Last());

    private void OnInventoryChanged(object? sender, InventoryChangedEventArgs e) =>
        Journal.Add((e.Type == ChangeType.ADD ? "+" : "-") + e.Item.ItemDefinition.Name);
}
