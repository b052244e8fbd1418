using System.Text.Json.Serialization;
using Assets.Scripts.GameController.Scenes;
using Storyleaf.Engine.Lifetime;
using Storyleaf.Engine.Scenes;

namespace Assets.Scripts.GameController.Rooms;

/// <summary>The room content resource of one story.</summary>
public sealed class RoomJSON
{
    public List<RoomSceneJSON> scenes = new();
}

public sealed class RoomSceneJSON
{
    [JsonRequired]
    public string name = string.Empty;

    [JsonRequired]
    public string sceneName = string.Empty;

    public string? left;
    public string? right;
    public string? top;
    public string? bottom;
}

/// <summary>The room of one story: its scenes, the entry scene first.</summary>
public sealed class Room : IEquatable<Room>
{
    public Room(string chapterName, string storyName)
    {
        ChapterName = chapterName;
        StoryName = storyName;
    }

    public string ChapterName { get; }

    public string StoryName { get; }

    public List<RoomScene> Scenes { get; } = new();

    /// <summary>The first scene whose name is exactly <paramref name="name"/>, or null.</summary>
    public RoomScene? FindSceneByName(string name) => Scenes.FirstOrDefault(scene => scene.Name == name);

    public bool Equals(Room? other) => other is not null && other.ChapterName == ChapterName && other.StoryName == StoryName;

    public override bool Equals(object? obj) => Equals(obj as Room);

    public override int GetHashCode() => HashCode.Combine(ChapterName, StoryName);

    public override string ToString() => $"{ChapterName}/{StoryName}";
}

/// <summary>One place of a room, and the scene context that shows it.</summary>
public sealed class RoomScene : IScene, IEquatable<RoomScene>
{
    public RoomScene(string name, string sceneName, Room room)
    {
        Name = name;
        SceneName = sceneName;
        Room = room;
    }

    /// <summary>The name within the room, used by neighbour links, hints and navigators.</summary>
    public string Name { get; }

    public string SceneName { get; }

    public Room Room { get; }

    public RoomScene? Left { get; internal set; }

    public RoomScene? Right { get; internal set; }

    public RoomScene? Top { get; internal set; }

    public RoomScene? Bottom { get; internal set; }

    // Room scenes of different rooms with one name compare equal: the name is the identity.
    public bool Equals(RoomScene? other) => other is not null && other.Name == Name;

    public override bool Equals(object? obj) => Equals(obj as RoomScene);

    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => $"{Room}/{Name}";
}

/// <summary>The rooms of every story, read once.</summary>
public sealed class RoomRepository
{
    private static RoomRepository? instance;

    private readonly Dictionary<string, Dictionary<string, Room>> rooms = new();

    static RoomRepository() => Singletons.OnReset(() => instance = null);

    private RoomRepository() => LoadFromFile();

    public static RoomRepository Instance => instance ??= new RoomRepository();

    /// <summary>Chapter folder to story folder to room.</summary>
    public IReadOnlyDictionary<string, Dictionary<string, Room>> Rooms => rooms;

    public void LoadFromFile()
    {
        rooms.Clear();
        foreach (var path in StoryResourceFolderManager.AllStoryPaths)
        {
            var raw = ContentResource.Read<RoomJSON>(StoryFiles.Resource(path.ChapterFolder, path.StoryFolder, "rooms"));
            var room = GenerateDataFromRaw(raw, path.ChapterFolder, path.StoryFolder);
            if (!rooms.TryGetValue(path.ChapterFolder, out var stories))
            {
                stories = new Dictionary<string, Room>();
                rooms[path.ChapterFolder] = stories;
            }

            stories[path.StoryFolder] = room;
        }
    }

    public static Room GenerateDataFromRaw(RoomJSON rawRoom, string chapterName, string storyName)
    {
        var room = new Room(chapterName, storyName);
        foreach (var element in rawRoom.scenes)
        {
            room.Scenes.Add(new RoomScene(element.name, element.sceneName, room));
        }

        // Second pass: links may point forward. They are one-way; a name of no scene links nowhere.
        foreach (var element in rawRoom.scenes)
        {
            var scene = room.FindSceneByName(element.name)!;
            if (element.left != null)
            {
                scene.Left = room.FindSceneByName(element.left);
            }

            if (element.right != null)
            {
                scene.Right = room.FindSceneByName(element.right);
            }

            if (element.top != null)
            {
                scene.Top = room.FindSceneByName(element.top);
            }

            if (element.bottom != null)
            {
                scene.Bottom = room.FindSceneByName(element.bottom);
            }
        }

        return room;
    }
}

/// <summary>Lookups over the rooms of every story.</summary>
public sealed class RoomService
{
    private static RoomService? instance;

    static RoomService() => Singletons.OnReset(() => instance = null);

    private RoomService(RoomRepository repository) => Repository = repository;

    public static RoomService Instance => instance ??= new RoomService(RoomRepository.Instance);

    public RoomRepository Repository { get; }

    public IReadOnlyDictionary<string, Dictionary<string, Room>> Rooms => Repository.Rooms;

    /// <summary>The story's room, or null when the pair is not loaded.</summary>
    public Room? Find(string chapter, string story) =>
        Rooms.TryGetValue(chapter, out var stories) && stories.TryGetValue(story, out var room) ? room : null;

    /// <summary>Whether the story's first room scene has been built (exists in the content).</summary>
    public bool IsBuilt(string chapter, string story) =>
        Find(chapter, story) is { Scenes.Count: > 0 } room && SceneFile.Exists(room.Scenes[0].SceneName);
}
