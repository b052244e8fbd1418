namespace Assets.Scripts.GameController.Scenes;

/// <summary>What the player is looking at: the book, a chapter page or one scene of a story's room.</summary>
public interface IScene
{
    /// <summary>The engine scene that displays this context.</summary>
    string SceneName { get; }
}

public enum SceneType
{
    BookNavigator = 0,
    ChapterScene = 1,
    RoomScene = 2,
}

/// <summary>The book menu.</summary>
public sealed class BookNavigatorScene : IScene
{
    public const string Name = "BookNavigatorScene";

    public string SceneName => Name;

    public override string ToString() => SceneName;
}

/// <summary>A chapter page; its engine scene is named after the chapter folder.</summary>
public sealed class ChapterScene : IScene
{
    public ChapterScene(string chapterFolder) => SceneName = chapterFolder;

    public string SceneName { get; }

    public override string ToString() => SceneName;
}
