/*
 * Plays the menu scenes as a player would: a test prepares saved state if it needs any, starts a
 * scene by name, advances game time with Seconds or WaitForTheBook, taps objects by their scene
 * path and then checks the active scene, labels or services. Preferences, progress and services
 * are process-wide singletons, so they must be set before Start for the loading scene to pick them
 * up. The link tests wrap their steps in WithOpener, which swaps the static Browser hooks and
 * restores them, and then call WaitForTheNote, which waits in real time as well as in frames.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Assets.Scripts.GameController.PlayerProgress;
using Assets.Scripts.GameController.Scenes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Platform;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.EndToEnd;

/// <summary>The shipped menu scenes played headless through the real input path.</summary>
public sealed class MenuFlowTests : ShippedGameTest
{
    /// <summary>Presses and releases the pointer on the middle of a user-interface object.</summary>
    private void Tap(string path) =>
        Tap(Loop.ActiveScene.Find(path) ?? throw new InvalidOperationException($"no {path} in {Loop.ActiveScene.Name}"));

    /// <summary>
    /// Serves objects that were found by component instead of by path, such as dropdown entries.
    /// The path overload ends here too, after throwing with the path and scene name when nothing is
    /// found.
    /// </summary>
    private void Tap(SceneObject target) => TapInterface(target);

    /// <summary>
    /// A wrong path fails here with a null reference, while an object without a TextLabel yields
    /// null and fails where the caller reads Text.
    /// </summary>
    private TextLabel Label(string path) => Loop.ActiveScene.Find(path)!.GetComponent<TextLabel>()!;

    /// <summary>Runs frames until the book has stopped turning and takes input again.</summary>
    [Fact]
    public void TheSplash_ShouldLeadToTheBookAndTheBookToAChapterPageAndBack()
    {
        // Nothing is pressed, so the splash must end by itself within 3.2 seconds. The F12 case
        // further down shows it still standing after 0.55 seconds.
        Start("Splash");
        Seconds(3.2f);
        Assert.Equal("BookNavigatorScene", Loop.ActiveScene.Name);

        // The book turns to the first chapter by itself.
        WaitForTheBook();
        // A chapter's page number is twice its chapter number: chapter 1 is at page 2, chapter 2
        // at page 4 and chapter 7 at page 14.
        Assert.Equal(2, Book.currentPage);
        Tap("/Canvas/BookRoot/Book/RightNext");
        Seconds(1f);
        Assert.Equal("Chapter1", Loop.ActiveScene.Name);
        Assert.Equal("Chapter1", GameController.Instance.LastDisplayedChapterName);

        Tap("/ChapterPage/Canvas/Page/Back");
        Seconds(1f);

        // The loaded scene and the controller's own record of the current scene are separate
        // state, so both are checked after going back.
        Assert.Equal("BookNavigatorScene", Loop.ActiveScene.Name);
        Assert.IsType<BookNavigatorScene>(GameController.Instance.CurrentScene);
        Assert.Empty(World.Logs.Errors);
    }

    [Fact]
    public void ALockedChapter_ShouldNotOpen()
    {
        Start("BookNavigatorScene");
        WaitForTheBook();
        // One turn goes from page 2 to page 4, the second chapter, which is locked because no
        // story has been solved in this test.
        Tap("/Canvas/NextPage");
        WaitForTheBook();
        Assert.Equal(4, Book.currentPage);

        // This is the same tap and the same one-second wait that open an unlocked chapter in the
        // other tests, so staying on the book means a refusal and not a slow load.
        Tap("/Canvas/BookRoot/Book/RightNext");
        Seconds(1f);

        Assert.Equal("BookNavigatorScene", Loop.ActiveScene.Name);
        Assert.Equal(4, Book.currentPage);
    }

    [Fact]
    public void ASolvedFirstChapter_ShouldOpenTheSecond()
    {
        // Solving comes before Start because the book chooses its opening page from the saved
        // progress. It then turns to page 4 by itself, with no tap on the next-page arrow.
        ChapterProgressService.Instance.SolveStory("Chapter1", "HospitalStory");
        Start("BookNavigatorScene");
        WaitForTheBook();
        Assert.Equal(4, Book.currentPage);

        Tap("/Canvas/BookRoot/Book/RightNext");
        Seconds(1f);

        Assert.Equal("Chapter2", Loop.ActiveScene.Name);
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
        // The entries exist only while the list is open, so they are looked up after the tap. The
        // index follows list order: 1 is Romanian, 2 German and 3 French.
        var item = Loop.FindComponents<Storyleaf.Engine.UI.Controls.DropdownItem>()[entry];
        Tap(item.SceneObject);
        Seconds(0.2f);

        Assert.Equal(language, Assets.Scripts.GameController.MyPlayerPrefs.PlayerPrefsService.Instance.GetLanguage());
        // The invitation is searched for among the labels of the running scene, so the texts must
        // change in place, without a reload. The empty search after it shows that choosing an
        // entry also closed the list.
        Assert.Contains(invitation, Loop.FindComponents<TextLabel>().Select(l => l.Text));
        Assert.Empty(Loop.FindComponents<Storyleaf.Engine.UI.Controls.DropdownItem>());
    }

    [Fact]
    public void TheRoomsSettings_ShouldShowTheGamesVersionBesideTheCredits()
    {
        Start("HospitalWard");
        Seconds(1.5f);
        Tap("/RoomInterface/Canvas/Settings/Button");
        Seconds(0.8f);

        var tag = Loop.ActiveScene.Find("/RoomInterface/Canvas/Settings/Credits/Version")!;
        // ActiveInHierarchy also depends on the parents, so this fails if the settings panel
        // around the tag did not open, even when the tag itself is switched on.
        Assert.True(tag.ActiveInHierarchy);
        Assert.Equal($"Storyleaf {GameVersion.Number}", tag.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void TheRoomsLanguageList_ShouldOpenOverTheSlidersAndChangeTheLanguage()
    {
        Start("HospitalWard");
        Seconds(1.5f);
        Tap("/RoomInterface/Canvas/Settings/Button");
        Seconds(0.8f);

        Tap("/RoomInterface/Canvas/Settings/Language");
        var items = Loop.FindComponents<Storyleaf.Engine.UI.Controls.DropdownItem>();
        Assert.Equal(4, items.Count);
        // Every entry is the topmost thing where it is drawn, none hidden by a volume slider.
        var input = InputSystem.For(Loop)!;
        foreach (var each in items)
        {
            // Corners 0 and 2 are diagonal opposites, so their average is the centre: (100, 200)
            // and (300, 240) give (200, 220). A point where nothing is hit throws instead of
            // passing.
            var corners = each.GetComponent<RectTransform>()!.GetWorldCorners();
            Assert.Same(each.SceneObject, input.HitTest((corners[0] + corners[2]) / 2f)!.Value.Object);
        }

        Tap(items[2].SceneObject);
        Seconds(0.2f);

        Assert.Equal("german", Assets.Scripts.GameController.MyPlayerPrefs.PlayerPrefsService.Instance.GetLanguage());
        // The caption must follow the choice as well as the stored preference, since the two are
        // updated separately from the test's point of view.
        Assert.Equal("Deutsch", Loop.ActiveScene.Find("/RoomInterface/Canvas/Settings/Language/Caption")!.GetComponent<TextLabel>()!.Text);
    }

    [Theory]
    [InlineData(Keys.None, true)]
    [InlineData(Keys.Space, true)]
    [InlineData(Keys.Escape, true)]
    [InlineData(Keys.F12, false)]
    public void TheSplash_ShouldGiveWayToTheBookAtAClickOrAKey(Keys key, bool skips)
    {
        Start("Splash");
        Seconds(0.3f);
        Assert.Equal("Splash", Loop.ActiveScene.Name);

        // Keys.None stands for the pointer case in the data rows, so one theory covers both clicks
        // and keys.
        if (key == Keys.None)
        {
            Tap("/Canvas/Title");
        }
        else
        {
            // Time passes between press and release so that frames run while the key is down.
            InputQueue.KeyDown(key);
            Seconds(0.05f);
            InputQueue.KeyUp(key);
        }

        // For F12 the total is 0.3 + 0.05 + 0.2 = 0.55 seconds, too short for the splash to end by
        // itself. A change of scene by now therefore comes from the input.
        Seconds(0.2f);
        Assert.Equal(skips ? "BookNavigatorScene" : "Splash", Loop.ActiveScene.Name);
        Assert.Empty(World.Logs.Errors);
    }

    [Fact]
    public void DuringTheZoomIntoAChapter_TheControlsBesideTheBookShouldNotBeDrawn()
    {
        Start("BookNavigatorScene");
        WaitForTheBook();
        // Both arrows must be active beforehand, otherwise their absence from the draw list later
        // would prove nothing about the zoom.
        Assert.True(Loop.ActiveScene.Find("/Canvas/PreviousPage")!.ActiveSelf);
        Assert.True(Loop.ActiveScene.Find("/Canvas/NextPage")!.ActiveSelf);

        Tap("/Canvas/BookRoot/Book/RightNext");
        // After 0.2 seconds the zoom is still under way: the book is the active scene, and the
        // chapter arrives during the further second below.
        Seconds(0.2f);

        Assert.Equal("BookNavigatorScene", Loop.ActiveScene.Name);
        var arrows = new[] { Loop.ActiveScene.Find("/Canvas/PreviousPage")!, Loop.ActiveScene.Find("/Canvas/NextPage")!, Loop.ActiveScene.Find("/Canvas/Language")! };
        // The draw list is inspected because it holds what would really be painted, whichever way
        // a control is hidden. An item counts if it belongs to a control or to its direct child,
        // such as a label.
        Assert.DoesNotContain(DrawListBuilder.Build(Loop).Items, item => arrows.Any(arrow => item.Source.SceneObject == arrow || item.Source.SceneObject.Parent == arrow));
        Seconds(1f);
        Assert.Equal("Chapter1", Loop.ActiveScene.Name);
    }

    [Theory]
    [InlineData("english", "Start this story over?", "Start over", "Not now")]
    [InlineData("romanian", "Începi povestea de la capăt?", "De la capăt", "Nu acum")]
    [InlineData("german", "Die Geschichte von vorn beginnen?", "Von vorn", "Nicht jetzt")]
    [InlineData("french", "Recommencer l’histoire\u00a0?", "Recommencer", "Plus tard")]
    public void TheStartOverQuestion_ShouldAskInWordsThatFitAndItsNoShouldLeaveTheStoryAlone(string language, string question, string yes, string no)
    {
        PlayerPrefsService.Instance.SetLanguage(language);
        // Whichever checkpoint comes first will do. It gives the story some progress, and its name
        // is kept to prove at the end that answering no erased nothing.
        var checkpoint = CheckpointServiceProvider.Instance.GetService("Chapter1", "HospitalStory").Checkpoints.Values.First();
        PlayerProgressServiceProvider.Instance.GetService("Chapter1", "HospitalStory").ReachCheckpoint(checkpoint);
        Start("Chapter1");
        Seconds(0.5f);

        Tap("/ChapterPage/Canvas/Page/Story/ResetButton");
        Seconds(0.5f);
        const string card = "/ChapterPage/Canvas/Page/ResetPopUp/Card";
        Assert.True(Loop.ActiveScene.Find(card)!.ActiveInHierarchy);
        Assert.Equal(question, Label(card + "/Question").Text);
        Assert.Equal(yes, Label(card + "/Yes/Label").Text);
        Assert.Equal(no, Label(card + "/No/Label").Text);
        foreach (var part in new[] { "/Question", "/Warning", "/Yes/Label", "/No/Label" })
        {
            var label = Label(card + part);
            Assert.NotEqual(string.Empty, label.Text);

            // At 1280×720 and at 1920×1080 (pixels per canvas unit), where the glyphs' sizes round differently.
            foreach (var scale in new[] { 2f / 3f, 1f })
            {
                // The layout is measured in pixels and the box in canvas units, so the box is
                // multiplied by the scale: 300×60 units at 2/3 allow 200×40 pixels.
                var (layout, _) = label.LayoutAt(scale);
                var box = label.RectTransform!.Rect;
                // The line check below joins the trimmed lines with plain spaces. "Start" and
                // "over" give back "Start over", but "begin" and "nen" give "begin nen" and fail.
                // A break at the French non-breaking space fails too, because a plain space takes
                // its place.
                Assert.True(layout.Width <= box.Width * scale && layout.BlockHeight <= box.Height * scale, $"'{label.Text}' does not fit its {box.Width}×{box.Height} box");
                // Lines break between words only: a word cut in two does not fit either.
                Assert.Equal(label.Text.Normalize(), string.Join(" ", layout.Lines.Select(line => line.Text.Trim())));
            }
        }

        Tap(card + "/No");

        Assert.False(Loop.ActiveScene.Find(card)!.ActiveInHierarchy);
        Assert.True(PlayerProgressServiceProvider.Instance.GetService("Chapter1", "HospitalStory").HasReached(checkpoint.Name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSequelLinkWithNoBrowser_ShouldShowItsAddressOnANoteThatStaysUntilTapped(bool openerFailsLater)
    {
        // Counts calls to the launcher. It must still be 1 after the note is tapped away, which
        // shows that the tap did not press the link underneath again.
        var launches = 0;
        WithOpener(openerFailsLater, () => launches++, () =>
        {
            Start("BookNavigatorScene");
            WaitForTheBook();
            // GoToChapter is a routine that plays over several frames, so it is started on the
            // AutoFlip component and then waited for. Chapter 7 lands on page 14, where the
            // right-hand page opens the link instead of a chapter.
            Book.GetComponent<AutoFlip>()!.StartRoutine(Book.GetComponent<AutoFlip>()!.GoToChapter(7));
            WaitForTheBook();

            Tap("/Canvas/BookRoot/Book/RightNext");
            var note = WaitForTheNote();

            Assert.Equal(1, launches);
            Assert.Equal("Could not open the browser. The address is:", Label("/LinkNote/Shade/Card/Message").Text);
            Assert.Equal("https://storyleaf.example.org/next", Label("/LinkNote/Shade/Card/Address").Text);
            var items = DrawListBuilder.Build(Loop).Items.ToList();
            var card = Loop.ActiveScene.Find("/LinkNote/Shade/Card")!;
            // Later items are painted over earlier ones, so the card's last item must follow the
            // last one under the book's canvas, for example index 42 against 40. A card that is
            // not drawn gives -1 and fails.
            Assert.True(items.FindLastIndex(item => item.Source.SceneObject == card) > items.FindLastIndex(item => item.Source.SceneObject.Path.StartsWith("/Canvas/", StringComparison.Ordinal)), "the note lies over everything");

            // The book's keys wait while the note lies over it.
            InputQueue.KeyDown(Keys.Left);
            Seconds(0.05f);
            InputQueue.KeyUp(Keys.Left);
            // Three idle seconds show that the note does not time out, and the unchanged page 14
            // shows that the left key did not turn the book.
            Seconds(3f);
            Assert.True(note.IsShown);
            Assert.Equal(14, Book.currentPage);

            // The tap closes the note and reaches nothing beneath it.
            Tap("/LinkNote/Shade/Card");
            Seconds(0.3f);
            Assert.False(note.IsShown);
            Assert.False(Loop.ActiveScene.Find("/LinkNote/Shade")!.ActiveSelf);
            Assert.Equal(1, launches);
            Assert.Equal("BookNavigatorScene", Loop.ActiveScene.Name);
        });
    }

    [Fact]
    public void TheSettingsLinkWithNoBrowser_ShouldSaySoInTheRoomAndEscShouldCloseTheNote()
    {
        PlayerPrefsService.Instance.SetLanguage("romanian");
        // With false the launcher reports failure at once and no process is started. The launch
        // count is not needed here, so the callback is empty.
        WithOpener(false, () => { }, () =>
        {
            Start("HospitalWard");
            Seconds(1f);
            Tap("/RoomInterface/Canvas/Settings/Button");
            Seconds(0.6f);
            Tap("/RoomInterface/Canvas/Settings/Links");
            var note = WaitForTheNote();
            Assert.Equal("Browserul nu s-a putut deschide. Adresa este:", Label("/LinkNote/Shade/Card/Message").Text);
            Assert.Equal("https://www.instagram.com/storyleafgame", Label("/LinkNote/Shade/Card/Address").Text);

            InputQueue.KeyDown(Keys.Escape);
            Seconds(0.05f);
            InputQueue.KeyUp(Keys.Escape);
            Seconds(0.3f);
            Assert.False(note.IsShown);
            Assert.False(Loop.ActiveScene.Find("/LinkNote/Shade")!.ActiveSelf);
        });
    }

    [Fact]
    public void AFolderThatCannotBeWritten_ShouldBeToldOnceOnANoteOverTheBook()
    {
        // The flag is static, so it is raised before Start for the book to find it and lowered in
        // the finally block. Otherwise a failed assertion could leave the notice waiting for
        // another test.
        ProgressNotice.Pending = true;
        try
        {
            Start("Splash");
            Seconds(3.2f);
            Assert.Equal("BookNavigatorScene", Loop.ActiveScene.Name);
            // The splash gives way to the book first, then the note gets 0.3 seconds to appear. No
            // real-time wait is needed, as no outside process is involved.
            Seconds(0.3f);

            var note = Loop.ActiveScene.Find("/LinkNote")!.GetComponent<LinkNote>()!;
            Assert.True(note.IsShown);
            Assert.Equal("Your progress will not be kept this time. The game cannot write to:", Label("/LinkNote/Shade/Card/Message").Text);
            Assert.Equal(Storyleaf.Engine.Storage.UserFolders.DataPath, Label("/LinkNote/Shade/Card/Address").Text);

            Tap("/LinkNote/Shade/Card");
            Seconds(0.3f);
            Assert.False(note.IsShown);

            // Once: the chapter page and the book again come without it.
            WaitForTheBook();
            Tap("/Canvas/BookRoot/Book/RightNext");
            Seconds(1f);
            Assert.Equal("Chapter1", Loop.ActiveScene.Name);
            // A null result means that the chapter scene has no note object at all, not merely a
            // hidden one.
            Assert.Null(Loop.ActiveScene.Find("/LinkNote"));
            Assert.False(ProgressNotice.Pending);
        }
        finally
        {
            ProgressNotice.Pending = false;
        }
    }

    /// <summary>
    /// Runs with no browser: an opener that cannot start at all, or a real one that starts and
    /// then ends with an error (the system's "false"), as xdg-open does without a browser.
    /// </summary>
    private static void WithOpener(bool failsLater, Action launched, Action body)
    {
        // These hooks are static and shared by the whole process, so the old values are saved and
        // put back even if the body throws. Failures are cleared on both sides so that one left by
        // an earlier launch cannot raise a note in the wrong test.
        var launcher = Browser.Launcher;
        var opener = Browser.Opener;
        Browser.ClearFailures();
        Browser.Opener = "false";
        Browser.Launcher = start =>
        {
            launched();
            // When failsLater is false, the && stops before DefaultLauncher and the launch fails
            // immediately. When it is true, a real process starts, and its error exit is noticed
            // some time later.
            return failsLater && Browser.DefaultLauncher(start);
        };
        try
        {
            body();
        }
        finally
        {
            Browser.Launcher = launcher;
            Browser.Opener = opener;
            Browser.ClearFailures();
        }
    }

    /// <summary>Runs frames, in real time too (a late failure comes from the opener's own process), until the note shows.</summary>
    private LinkNote WaitForTheNote()
    {
        // The limit is eight seconds of wall-clock time. Game time alone could run ahead before
        // the outside process has ended, so each pass runs one frame and then sleeps for 5 ms.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(8))
        {
            Host!.Run(1);
            if (Loop.ActiveScene.Find("/LinkNote")?.GetComponent<LinkNote>() is { IsShown: true } note)
            {
                // The note is already shown here, and the extra time lets it settle before the
                // caller reads or taps it.
                Seconds(0.3f);
                return note;
            }

            Thread.Sleep(5);
        }

        throw new Xunit.Sdk.XunitException("the note never showed");
    }

    [Fact]
    public void TheMusic_ShouldSurviveSceneChangesAsOneObject()
    {
        Start("BookNavigatorScene");
        Seconds(0.2f);
        var music = BookBackgroundMusic.instance;

        // The chapter is entered through the controller, without a tap, so the test depends only
        // on the scene change.
        GameController.Instance.CurrentScene = new ChapterScene("Chapter1");
        Seconds(0.2f);

        Assert.NotNull(music);
        Assert.Same(music, BookBackgroundMusic.instance);
        // Inactive objects are included so that a second player that was merely switched off would
        // still be counted.
        Assert.Single(Loop.FindComponents<BookBackgroundMusic>(includeInactive: true));
        Assert.True(music!.bookAudioSource!.IsPlaying);
    }
}
