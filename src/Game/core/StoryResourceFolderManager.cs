namespace Assets.Scripts.GameController;

/// <summary>Names one story by its chapter folder and story folder.</summary>
public sealed class StoryPath
{
    public StoryPath(string chapterFolder, string storyFolder)
    {
        ChapterFolder = chapterFolder;
        StoryFolder = storyFolder;
    }

    public string ChapterFolder { get; }

    public string StoryFolder { get; }

    public override string ToString() => $"{ChapterFolder}/{StoryFolder}";
}

/// <summary>The fixed table of chapters and their stories, and the order in which chapters open.</summary>
public static class StoryResourceFolderManager
{
    private static readonly Table Data = Build();

    /// <summary>Chapter folder to its story folders, in table order.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> StoryResourceStructure => Data.Structure;

    public static IReadOnlyList<string> ChapterUnlockOrder => Data.UnlockOrder;

    /// <summary>Chapters announced in the book that have no stories yet.</summary>
    public static IReadOnlyList<string> ToBeContinuedChapters => Data.ToBeContinued;

    public static List<string> AllChapters => Data.Structure.Keys.ToList();

    public static List<StoryPath> AllStoryPaths =>
        Data.Structure.SelectMany(chapter => chapter.Value.Select(story => new StoryPath(chapter.Key, story))).ToList();

    private static Table Build()
    {
        var structure = new OrderedDictionary<string, IReadOnlyList<string>>
        {
            ["Chapter1"] = new[] { "HospitalStory" },
            ["Chapter2"] = new[] { "HomeStory" },
            ["Chapter3"] = new[] { "SchoolStory" },
        };
        return new Table(
            structure,
            new[] { "Chapter1", "Chapter2", "Chapter3" },
            new[] { "Chapter4", "Chapter5", "Chapter6" });
    }

    private sealed record Table(
        OrderedDictionary<string, IReadOnlyList<string>> Structure,
        IReadOnlyList<string> UnlockOrder,
        IReadOnlyList<string> ToBeContinued);
}
