/*
 * Checks which background track sounds as the player moves between the book, chapter pages and
 * story rooms, and how often each track is started. The constructor silences the audio device,
 * writes a two-scene home story, puts the player in the book and builds one music object with
 * three sources. Tests then change the current scene through Go, which runs a frame so the music
 * can react, and read the sources' playing state, volume and play count. The start made during
 * construction counts, so the book's count is already one before the first move.
 */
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
    private BookBackgroundMusic music;
    private SoundSource book;
    private SoundSource story;
    private SoundSource home;

    public BackgroundMusicTests()
    {
        AudioDevice.Silent = true;
        room.World.WriteTwoSceneRoom(Stories.C2, Stories.S2, "Home");
        // Set before the music object exists, so the first track it picks is the book's.
        GameController.Instance.CurrentScene = new BookNavigatorScene();
        (music, book, story, home) = MakeMusic();
    }

    public void Dispose()
    {
        AudioDevice.Silent = false;
        room.Dispose();
    }

    /// <summary>A music object as the prefab makes it: the book's music, the shared story music, and the home story's own loop.</summary>
    private (BookBackgroundMusic, SoundSource, SoundSource, SoundSource) MakeMusic()
    {
        var holder = new SceneObject("Music");
        SoundSource Child(string name)
        {
            var source = new SoundSource { clip = new AudioClip(name, new byte[88200], 44100, 1), loop = true };
            var child = new SceneObject(name);
            child.AddComponent(source);
            child.SetParent(holder, keepWorldPlacement: false);
            return source;
        }

        var bookSource = Child("Book");
        var storySource = Child("Story");
        // The loop's object and clip carry the story's name; nothing else set here ties this
        // source to the home story.
        var homeSource = Child(Stories.S2);
        var component = (BookBackgroundMusic)holder.AddComponent(new BookBackgroundMusic
        {
            bookAudioSource = bookSource, storyAudioSource = storySource, storyLoops = { homeSource }, duration = 1f, targetVolume = 0.5f,
        });
        room.Loop.ActiveScene.Add(holder);
        // The component needs frames to start a track. With a one-second fade to 0.5, two frames
        // leave the volume close to zero, which the fade-in test relies on.
        room.Frames(2);
        return (component, bookSource, storySource, homeSource);
    }

    /// <summary>
    /// Turns a word of the test data into a scene. "home:Ward" loses its five-character prefix and
    /// is looked up in the home story, while a bare "Ward" is looked up in HospitalStory. The frame
    /// at the end belongs to each move: without it, several moves would reach the music as one.
    /// </summary>
    private void Go(string where)
    {
        GameController.Instance.CurrentScene = where switch
        {
            "book" => new BookNavigatorScene(),
            "chapter" => new ChapterScene("Chapter1"),
            _ when where.StartsWith("home:", StringComparison.Ordinal) => RoomService.Instance.Find(Stories.C2, Stories.S2)!.FindSceneByName(where[5..]),
            _ => RoomService.Instance.Find("Chapter1", "HospitalStory")!.FindSceneByName(where),
        };
        room.Frames(1);
    }

    /// <summary>
    /// Traced for "chapter Ward chapter book chapter": the book starts once in the constructor and
    /// plays on into the chapter, Ward starts the story music, the return restarts the book (2),
    /// and the last two moves stay within the book's music, giving 2 and 1.
    /// </summary>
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

    [Theory]
    // the moves, then the one music playing, and how many times book, shared story music and home loop were started
    [InlineData("chapter home:Ward", "home", 1, 0, 1)]
    [InlineData("chapter home:Ward home:Corridor home:Ward", "home", 1, 0, 1)]
    [InlineData("chapter home:Ward chapter", "book", 2, 0, 1)]
    [InlineData("chapter home:Ward chapter Ward", "story", 2, 1, 1)]
    [InlineData("chapter Ward home:Ward", "home", 1, 1, 1)]
    [InlineData("chapter home:Ward Ward", "story", 1, 1, 1)]
    public void AStoryWithItsOwnLoop_ShouldPlayItInItsRooms_AndTheOthersTheSharedStoryMusic(string moves, string plays, int bookStarts, int storyStarts, int homeStarts)
    {
        foreach (var move in moves.Split(' '))
        {
            Go(move);
        }

        var sources = new Dictionary<string, SoundSource> { ["book"] = book, ["story"] = story, ["home"] = home };
        // Compares the whole set of playing sources with a single name, so a second track left
        // running fails the test too.
        Assert.Equal(new[] { plays }, sources.Where(s => s.Value.IsPlaying).Select(s => s.Key));
        Assert.Same(sources[plays], music.Playing);
        Assert.Equal((bookStarts, storyStarts, homeStarts), (book.PlayCount, story.PlayCount, home.PlayCount));
    }

    [Fact]
    public void AStoryLoopTakingOver_ShouldFadeInFromSilence_AndTheMusicBeforeItStop()
    {
        Go("chapter");
        // Seventy frames outlast the one-second fade, so the volume has settled at its target.
        room.Frames(70);
        Assert.Equal(0.5f, book.Volume, 3);

        Go("home:Ward");
        // Only one frame has passed since the move, so the old track is expected to be cut at
        // once, not faded out against the new one.
        Assert.Equal((false, 0f), (book.IsPlaying, book.Volume));
        Assert.InRange(home.Volume, 0f, 0.1f);
        room.Frames(70);

        Assert.Equal(0.5f, home.Volume, 3);
    }

    [Fact]
    public void AMusicFirstHeardInARoom_ShouldBeThatStorysLoop()
    {
        // The first object must be gone before another is made, because a second music object
        // removes itself while the first lives. The new sources also begin with play counts of
        // zero.
        Objects.Destroy(music.SceneObject);
        room.Frames(1);
        Go("home:Ward");

        (music, book, story, home) = MakeMusic();

        Assert.Same(home, music.Playing);
        Assert.Equal((0, 0, 1), (book.PlayCount, story.PlayCount, home.PlayCount));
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
            // Seventy steps of a sixtieth of a second make about 1.17 seconds, just past the
            // fade's duration of one second.
            room.Loop.Step(1f / 60f);
        }

        Assert.Equal(0.5f, book.Volume, 3);
    }
}
