using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Scenes;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.EndToEnd;

/// <summary>The shipped menu scenes played headless through the real input path.</summary>
public sealed class MenuFlowTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly GameLoop loop = new();
    private HeadlessHost? host;

    public MenuFlowTests()
    {
        Resources.Root = Resources.DefaultRoot;
        AudioDevice.Silent = true;
        InputQueue.Clear();
        InputSystem.Attach(loop);
    }

    public void Dispose()
    {
        AudioDevice.Silent = false;
        InputQueue.Clear();
        world.Dispose();
    }

    private void Start(string scene) => host = new HeadlessHost(loop, new HostSettings { Scene = scene });

    private void Seconds(float seconds) => host!.Run((int)Math.Ceiling(seconds * 60));

    /// <summary>Presses and releases the pointer on the middle of a user-interface object.</summary>
    private void Tap(string path) =>
        Tap(loop.ActiveScene.Find(path) ?? throw new InvalidOperationException($"no {path} in {loop.ActiveScene.Name}"));

    private void Tap(SceneObject target)
    {
        var corners = target.GetComponent<RectTransform>()!.GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2f;
        InputQueue.PointerMove(centre);
        InputQueue.PointerDown(centre);
        InputQueue.PointerUp(centre);
        Seconds(0.1f);
    }

    private BookBehaviour Book => loop.ActiveScene.Find("/Canvas/BookRoot/Book")!.GetComponent<BookBehaviour>()!;

    /// <summary>Runs frames until the book has stopped turning and takes input again.</summary>
    private void WaitForTheBook()
    {
        host!.Run(2);
        for (var frame = 0; frame < 600 && !(Book.interactable && !Book.IsTurning); frame++)
        {
            host!.Run(1);
        }

        Assert.True(Book.interactable && !Book.IsTurning, "the book never came to rest");
    }

    [Fact]
    public void TheSplash_ShouldLeadToTheBookAndTheBookToAChapterPageAndBack()
    {
        Start("Splash");
        Seconds(3.2f);
        Assert.Equal("BookNavigatorScene", loop.ActiveScene.Name);

        // The book turns to the first chapter by itself.
        WaitForTheBook();
        Assert.Equal(2, Book.currentPage);
        Tap("/Canvas/BookRoot/Book/RightNext");
        Seconds(1f);
        Assert.Equal("Chapter1", loop.ActiveScene.Name);
        Assert.Equal("Chapter1", GameController.Instance.LastDisplayedChapterName);

        Tap("/ChapterPage/Canvas/Page/Back");
        Seconds(1f);

        Assert.Equal("BookNavigatorScene", loop.ActiveScene.Name);
        Assert.IsType<BookNavigatorScene>(GameController.Instance.CurrentScene);
        Assert.Empty(world.Logs.Errors);
    }

    [Fact]
    public void ALockedChapter_ShouldNotOpen()
    {
        Start("BookNavigatorScene");
        WaitForTheBook();
        Tap("/Canvas/NextPage");
        WaitForTheBook();
        Assert.Equal(4, Book.currentPage);

        Tap("/Canvas/BookRoot/Book/RightNext");
        Seconds(1f);

        Assert.Equal("BookNavigatorScene", loop.ActiveScene.Name);
        Assert.Equal(4, Book.currentPage);
    }

    [Fact]
    public void ASolvedFirstChapter_ShouldOpenTheSecond()
    {
        ChapterProgressService.Instance.SolveStory("Chapter1", "HospitalStory");
        Start("BookNavigatorScene");
        WaitForTheBook();
        Assert.Equal(4, Book.currentPage);

        Tap("/Canvas/BookRoot/Book/RightNext");
        Seconds(1f);

        Assert.Equal("Chapter2", loop.ActiveScene.Name);
    }

    [Theory]
    [InlineData(1, "romanian", "Atinge pagina ca să deschizi capitolul")]
    [InlineData(2, "german", "Tippe auf die Seite, um das Kapitel zu öffnen")]
    [InlineData(3, "french", "Touche la page pour ouvrir le chapitre")]
    public void TheBooksLanguageList_ShouldChangeTheLanguageByTaps(int entry, string language, string invitation)
    {
        Start("BookNavigatorScene");
        WaitForTheBook();

        Tap("/Canvas/Language");
        var item = loop.FindComponents<Storyleaf.Engine.UI.Controls.DropdownItem>()[entry];
        Tap(item.SceneObject);
        Seconds(0.2f);

        Assert.Equal(language, Assets.Scripts.GameController.MyPlayerPrefs.PlayerPrefsService.Instance.GetLanguage());
        Assert.Contains(invitation, loop.FindComponents<TextLabel>().Select(l => l.Text));
        Assert.Empty(loop.FindComponents<Storyleaf.Engine.UI.Controls.DropdownItem>());
    }

    [Fact]
    public void TheRoomsLanguageList_ShouldOpenOverTheSlidersAndChangeTheLanguage()
    {
        Start("HospitalWard");
        Seconds(1.5f);
        Tap("/RoomInterface/Canvas/Settings/Button");
        Seconds(0.8f);

        Tap("/RoomInterface/Canvas/Settings/Language");
        var items = loop.FindComponents<Storyleaf.Engine.UI.Controls.DropdownItem>();
        Assert.Equal(4, items.Count);
        // Every entry is the topmost thing where it is drawn, none hidden by a volume slider.
        var input = InputSystem.For(loop)!;
        foreach (var each in items)
        {
            var corners = each.GetComponent<RectTransform>()!.GetWorldCorners();
            Assert.Same(each.SceneObject, input.HitTest((corners[0] + corners[2]) / 2f)!.Value.Object);
        }

        Tap(items[2].SceneObject);
        Seconds(0.2f);

        Assert.Equal("german", Assets.Scripts.GameController.MyPlayerPrefs.PlayerPrefsService.Instance.GetLanguage());
        Assert.Equal("Deutsch", loop.ActiveScene.Find("/RoomInterface/Canvas/Settings/Language/Caption")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void TheMusic_ShouldSurviveSceneChangesAsOneObject()
    {
        Start("BookNavigatorScene");
        Seconds(0.2f);
        var music = BookBackgroundMusic.instance;

        GameController.Instance.CurrentScene = new ChapterScene("Chapter1");
        Seconds(0.2f);

        Assert.NotNull(music);
        Assert.Same(music, BookBackgroundMusic.instance);
        Assert.Single(loop.FindComponents<BookBackgroundMusic>(includeInactive: true));
        Assert.True(music!.bookAudioSource!.IsPlaying);
    }
}
