/*
 * Loads a story's item definitions, each a name with the content path of its visual template, and
 * serves them by name. The repository reads the resource while it is constructed, and the service
 * forwards to it. Definitions count as equal by name alone, and the inventory builds its own item
 * identity on that. The providers create the repository from the story's resource path and the
 * service from that repository.
 */
using System.Text.Json.Serialization;
using Storyleaf.Engine.Content;

namespace Assets.Scripts.GameController.Items;

/// <summary>The item definition resource of one story.</summary>
public sealed class ItemDefinitionFileJSON
{
    public List<ItemDefinitionJSON> items = new();
}

/// <summary>
/// Both fields are required, so an entry lacking a name or path is rejected by the deserializer
/// instead of becoming a definition with an empty string.
/// </summary>
public sealed class ItemDefinitionJSON
{
    [JsonRequired]
    public string name = string.Empty;

    [JsonRequired]
    public string path = string.Empty;
}

/// <summary>An item the player can carry, and where its picture's template is.</summary>
public sealed class ItemDefinition : IEquatable<ItemDefinition>
{
    public ItemDefinition(string name, string resourcePath)
    {
        Name = name;
        ResourcePath = resourcePath;
    }

    public string Name { get; }

    /// <summary>Content path of the item's visual template, without extension.</summary>
    public string ResourcePath { get; }

    /// <summary>The item's visual template, or null when the resource is not a template.</summary>
    public object? GetVisualTemplate() => Resources.LoadTemplate(ResourcePath);

    /// <summary>
    /// Definitions with the same name are equal even if their paths differ. The comparison is
    /// ordinal, so "Key" and "key" are two items.
    /// </summary>
    public bool Equals(ItemDefinition? other) => other is not null && other.Name == Name;

    public override bool Equals(object? obj) => Equals(obj as ItemDefinition);

    /// <summary>
    /// Ordinal like the comparison in Equals, so equal names hash alike. .NET varies string hashes
    /// between runs, so the value must not be saved.
    /// </summary>
    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => Name;
}

/// <summary>A story's item definitions, read once.</summary>
public sealed class ItemDefinitionRepository
{
    private readonly OrderedDictionary<string, ItemDefinition> data = new();

    public ItemDefinitionRepository(string fileStoragePath)
    {
        FileStoragePath = fileStoragePath;
        // Fills the repository before the constructor returns, so callers need no separate load
        // step.
        LoadFromFile(fileStoragePath);
    }

    public string FileStoragePath { get; }

    public IReadOnlyDictionary<string, ItemDefinition> Items => data;

    public void LoadFromFile(string resourcePath)
    {
        // Emptied first, so a second load replaces the definitions instead of adding to them.
        data.Clear();
        foreach (var element in ContentResource.Read<ItemDefinitionFileJSON>(resourcePath).items)
        {
            // A repeated name takes the later path but keeps its first place: a, b, a gives a with
            // the second path, then b.
            data[element.name] = new ItemDefinition(element.name, element.path);
        }
    }

    /// <summary>The definition of that name, or null (no message).</summary>
    public ItemDefinition? Find(string name) => data.GetValueOrDefault(name);
}

/// <summary>
/// Holds no data of its own, so a reload of the repository shows here at once.
/// </summary>
public sealed class ItemDefinitionService
{
    private readonly ItemDefinitionRepository repository;

    public ItemDefinitionService(ItemDefinitionRepository repository) => this.repository = repository;

    public IReadOnlyDictionary<string, ItemDefinition> Items => repository.Items;

    public string FileStoragePath => repository.FileStoragePath;

    public ItemDefinition? Find(string name) => repository.Find(name);
}

/// <summary>
/// Depends on no other repository, so it can be built first; the inventory repository needs it to
/// load.
/// </summary>
public sealed class ItemDefinitionRepositoryProvider : StoryProvider<ItemDefinitionRepositoryProvider, ItemDefinitionRepository>
{
    public void CreateRepo(string chapterFolder, string storyFolder) =>
        Store(chapterFolder, storyFolder, new ItemDefinitionRepository(StoryFiles.Resource(chapterFolder, storyFolder, "items")));

    public ItemDefinitionRepository GetRepository(string chapter, string story) => Lookup(chapter, story);

    protected override void Create(string chapterFolder, string storyFolder) => CreateRepo(chapterFolder, storyFolder);
}

public sealed class ItemDefinitionServiceProvider : StoryProvider<ItemDefinitionServiceProvider, ItemDefinitionService>
{
    public void CreateService(string chapterFolder, string storyFolder) =>
        Store(chapterFolder, storyFolder, new ItemDefinitionService(
            ItemDefinitionRepositoryProvider.Instance.GetRepository(chapterFolder, storyFolder)));

    public ItemDefinitionService GetService(string chapter, string story) => Lookup(chapter, story);

    protected override void Create(string chapterFolder, string storyFolder) => CreateService(chapterFolder, storyFolder);
}
