using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Rooms;
using Assets.Scripts.GameController.Scenes;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Book;

public sealed class BackgroundMusicTests : IDisposable
{
    private readonly RoomWorld room = new();
    private readonly BookBackgroundMusic music;
    private readonly SoundSource book;
    private readonly SoundSource story;

    public BackgroundMusicTests()
    {
        AudioDevice.Silent = true;
        var holder = new SceneObject("Music");
        book = new SoundSource { clip = new AudioClip("book", new byte[88200], 44100, 1), loop = true };
        story = new SoundSource { clip = new AudioClip("story", new byte[88200], 44100, 1), loop = true };
        var bookObject = new SceneObject("Book");
        bookObject.AddComponent(book);
        bookObject.SetParent(holder, keepWorldPlacement: false);
        var storyObject = new SceneObject("Story");
        storyObject.AddComponent(story);
        storyObject.SetParent(holder, keepWorldPlacement: false);
        music = (BookBackgroundMusic)holder.AddComponent(new BookBackgroundMusic { bookAudioSource = book, storyAudioSource = story, duration = 1f, targetVolume = 0.5f });
        GameController.Instance.CurrentScene = new BookNavigatorScene();
        room.Loop.ActiveScene.Add(holder);
        room.Frames(2);
    }

    public void Dispose()
    {
        AudioDevice.Silent = false;
        room.Dispose();
    }

    private void Go(string where)
    {
        GameController.Instance.CurrentScene = where switch
        {
            "book" => new BookNavigatorScene(),
            "chapter" => new ChapterScene("Chapter1"),
            _ => RoomService.Instance.Find("Chapter1", "HospitalStory")!.FindSceneByName(where),
        };
        room.Frames(1);
    }

    [Theory]
    // the moves, then which music plays, and how many times each was started
    [InlineData("chapter", true, 1, 0)]
    [InlineData("chapter Ward", false, 1, 1)]
    [InlineData("chapter Ward Corridor Ward", false, 1, 1)]
    [InlineData("chapter Ward chapter", true, 2, 1)]
    [InlineData("chapter Ward chapter book chapter", true, 2, 1)]
    [InlineData("chapter Ward chapter Ward", false, 2, 2)]
    public void TheMusic_ShouldFollowBookOrStoryAndNotRestartWithinOne(string moves, bool bookPlays, int bookStarts, int storyStarts)
    {
        foreach (var move in moves.Split(' '))
        {
            Go(move);
        }

        Assert.Equal(bookPlays, music.isPlayingBookSound);
        Assert.Equal(bookPlays, book.IsPlaying);
        Assert.Equal(!bookPlays, story.IsPlaying);
        Assert.Equal((bookStarts, storyStarts), (book.PlayCount, story.PlayCount));
    }

    [Fact]
    public void ASecondMusicObject_ShouldGoAwayAndLeaveTheFirst()
    {
        var second = new SceneObject("Music");
        second.AddComponent(new BookBackgroundMusic());
        room.Loop.ActiveScene.Add(second);
        room.Frames(1);

        Assert.True(second.IsDestroyed);
        Assert.Same(music, BookBackgroundMusic.instance);
    }

    [Fact]
    public void AStartedMusic_ShouldFadeInToItsTarget()
    {
        Assert.InRange(book.Volume, 0f, 0.1f);
        for (var i = 0; i < 70; i++)
        {
            room.Loop.Step(1f / 60f);
        }

        Assert.Equal(0.5f, book.Volume, 3);
    }
}
