/*
 * Drives the shipped book and the hospital ward without a mouse, by queued key events and
 * hand-made gamepad states. Key and PadPress each press, run a frame, release and run another, so
 * every call moves the game on by two frames. TabTo builds on Key to bring the focus to an object,
 * after which Enter or Space acts on it. Tests start a scene first, because the focus, the pad and
 * the objects are looked up from the running loop, and they wait out animations before checking
 * the outcome.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.PlayerProgress;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.EndToEnd;

/// <summary>The shipped book and rooms played with the keyboard alone, or a simulated gamepad, through the real input path.</summary>
public sealed class KeyboardPlayTests : ShippedGameTest
{
    private FocusNavigator Focus => InputSystem.For(Loop)!.Focus;

    /// <summary>
    /// The modifier goes down before the key and up after it, so it is held for the whole press.
    /// The frame between down and up lets the game see the key held.
    /// </summary>
    private void Key(Keys key, Keys modifier = Keys.None)
    {
        if (modifier != Keys.None)
        {
            InputQueue.KeyDown(modifier);
        }

        InputQueue.KeyDown(key);
        Host!.Run(1);
        InputQueue.KeyUp(key);
        if (modifier != Keys.None)
        {
            InputQueue.KeyUp(modifier);
        }

        Host.Run(1);
    }

    /// <summary>Tabs until the focus is on the object (it must be reached within one round).</summary>
    private void TabTo(string path)
    {
        // The active scene is searched before the persistent objects, and a wrong path throws at
        // once instead of using up the tabs.
        var target = Loop.ActiveScene.Find(path) ?? Loop.Persistent.Find(path) ?? throw new InvalidOperationException($"no {path}");
        // No key is pressed if the object already has the focus. After 40 tabs the loop gives up
        // and the assertion below reports where the focus stands.
        for (var i = 0; i < 40 && Focus.Focused?.Object != target; i++)
        {
            Key(Keys.Tab);
        }

        Assert.Same(target, Focus.Focused?.Object);
    }

    [Fact]
    public void TheBook_ShouldTurnByItsButtonsAndOpenTheChapterByTheKeyboard()
    {
        Start("BookNavigatorScene");
        WaitForTheBook();
        // A spread is two pages, so one turn moves currentPage by two: 2, 4 and back to 2.
        Assert.Equal(2, Book.currentPage);

        TabTo("/Canvas/NextPage");
        Key(Keys.Enter);
        WaitForTheBook();
        Assert.Equal(4, Book.currentPage);

        // The arrows now move the focus; they no longer turn the page.
        Key(Keys.Left);
        Key(Keys.Left);
        Assert.Equal("/Canvas/BookRoot/LeftPageArea", Focus.Focused?.Object.Path);
        Assert.Equal(4, Book.currentPage);

        TabTo("/Canvas/PreviousPage");
        Key(Keys.Space);
        WaitForTheBook();
        Assert.Equal(2, Book.currentPage);

        TabTo("/Canvas/BookRoot/RightPageArea");
        Key(Keys.Space);
        Seconds(1f);
        Assert.Equal("Chapter1", Loop.ActiveScene.Name);
        Assert.Empty(World.Logs.Errors);
    }

    /// <summary>
    /// The arrows have two meanings: they turn pages until Tab brings up the focus, and move the
    /// focus from then on. With a page area focused, Enter takes hold of its corner, Shift with an
    /// arrow carries it, and a second Enter lets go.
    /// </summary>
    [Fact]
    public void ThePagesCorner_ShouldBeCarriedOverByTheArrowKeys()
    {
        Start("BookNavigatorScene");
        WaitForTheBook();
        // Before Tab, the arrows keep turning the pages.
        Key(Keys.Right);
        WaitForTheBook();
        Assert.Equal(4, Book.currentPage);
        Assert.False(Focus.Shown);

        TabTo("/Canvas/BookRoot/LeftPageArea");
        Key(Keys.Enter);
        Assert.True(Focus.Holding);
        // Every Key call runs two frames, so the corner is carried for 50 frames before it is
        // released.
        for (var i = 0; i < 25; i++)
        {
            Key(Keys.Right, Keys.LeftShift);
        }

        Assert.True(Book.IsTurning || !Book.interactable || Pointer.IsHeld);
        Key(Keys.Enter);
        WaitForTheBook();

        Assert.Equal(2, Book.currentPage);
        Assert.Empty(World.Logs.Errors);
    }

    /// <summary>
    /// Space shows the reveal rings only while no focus is shown. Once an object is focused, the
    /// same key acts on that object, and the rings must stay away.
    /// </summary>
    [Fact]
    public void TheWard_ShouldAnswerTheKeyboardAndKeepSpaceForTheRevealUntilTheFocusShows()
    {
        Start("HospitalWard");
        Seconds(1.5f);
        var reveal = Loop.FindComponents<InteractableReveal>().Single();

        Key(Keys.Space);
        Assert.NotEmpty(reveal.Rings);
        // The rings have to be gone before the second Space, or the later check for no rings would
        // prove nothing.
        Seconds(1.5f);
        Assert.Empty(reveal.Rings);

        TabTo("/Blanket/Blanket");
        // A focused world object also counts as hovered, just as if the pointer were over it.
        Assert.Same(Loop.ActiveScene.Find("/Blanket/Blanket"), InputSystem.For(Loop)!.HoveredWorldObject);
        Key(Keys.Space);
        Assert.Empty(reveal.Rings);
        Seconds(3f);

        Assert.True(PlayerProgressServiceProvider.Instance.GetService("Chapter1", "HospitalStory").HasReached("BlanketPulled"));
        Assert.Empty(World.Logs.Errors);
    }

    [Fact]
    public void TheArrows_ShouldBringUpTheFocusInARoomAndReachTheInterface()
    {
        Start("HospitalWard");
        Seconds(1.5f);

        Key(Keys.Up);
        Assert.True(Focus.Shown);
        // Eight presses overshoot on purpose: the focus has to end in the corner, however many
        // stops lie on the way.
        for (var i = 0; i < 8; i++)
        {
            Key(Keys.Up);
        }

        for (var i = 0; i < 8; i++)
        {
            Key(Keys.Left);
        }

        Assert.Equal("/RoomInterface/Canvas/BookButton", Focus.Focused?.Object.Path);

        for (var i = 0; i < 8; i++)
        {
            Key(Keys.Down);
        }

        // Screen Y grows upward, so a value from 0 to 200 means the focus has arrived near the
        // bottom edge.
        Assert.InRange(Focus.Focused!.Value.TapPoint.Y, 0f, 200f);
        TabTo("/RoomInterface/Canvas/HintButton");
        Key(Keys.Enter);
        Seconds(0.6f);
        Assert.Contains(Loop.FindComponents<HintBehaviour>(), h => h.IsActiveAndEnabled);
    }

    [Fact]
    public void TheGamepadsButtons_ShouldStepTheInventoryOpenTheSettingsAskForAHintAndGoBack()
    {
        Start("HospitalWard");
        Seconds(1.5f);
        // The order matters: the blanket is pulled first, and the two pick-ups after it give the
        // two items counted below.
        foreach (var path in new[] { "/Blanket/Blanket", "/TornDuck/TornDuckPickUp", "/Screwdriver/ScrewdriverSpot/ScrewdriverPickUp" })
        {
            TabTo(path);
            Key(Keys.Space);
            Seconds(2.5f);
        }

        var inventory = GameController.Instance.InventoryService!;
        Assert.Equal(2, inventory.Owned.Count);
        var names = new List<string?>();
        foreach (var shoulder in new[] { Buttons.RightShoulder, Buttons.RightShoulder, Buttons.RightShoulder, Buttons.LeftShoulder })
        {
            PadPress(shoulder);
            names.Add(inventory.SelectedItem?.ItemDefinition.Name);
        }

        // The selection wraps in both directions: with two items the third step right is back at
        // TornDuck, and the step left from there gives Screwdriver.
        Assert.Equal(new[] { "TornDuck", "Screwdriver", "TornDuck", "Screwdriver" }, names);
        // B clears the selection here, closes the settings further down and dismisses the hint at
        // the end, so each of these must be the only thing open when it is pressed.
        PadPress(Buttons.B);
        Assert.Null(inventory.SelectedItem);

        var settings = Loop.FindComponents<SettingsMenu>().Single();
        PadPress(Buttons.Start);
        Seconds(0.5f);
        Assert.True(settings.isExpanded);
        PadPress(Buttons.B);
        Seconds(0.5f);
        Assert.False(settings.isExpanded);

        PadPress(Buttons.Y);
        Seconds(1.5f);
        Assert.Contains(Loop.FindComponents<HintBehaviour>(), h => h.IsActiveAndEnabled);
        PadPress(Buttons.B);
        Seconds(1f);
        Assert.DoesNotContain(Loop.FindComponents<HintBehaviour>(), h => h.IsActiveAndEnabled);
        Assert.Empty(World.Logs.Errors);
    }

    [Fact]
    public void TheGamepadsStick_ShouldSteerTheCursorOntoTheBlanketAndAPullIt()
    {
        Start("HospitalWard");
        Seconds(1.5f);
        var pad = InputSystem.For(Loop)!.Gamepad;
        var blanket = Loop.ActiveScene.Find("/Blanket/Blanket")!;
        var target = Focus.Candidates().Single(c => c.Object == blanket).TapPoint;

        // From the middle of the screen, roughly toward the blanket, then let go: the cursor settles on it.
        for (var frame = 0; frame < 240 && Vector2.Distance(Pointer.ScreenPosition, target) > 30f; frame++)
        {
            // The pointer may have no position before the pad has moved it; the middle of a 1920
            // by 1080 screen then stands in for it.
            var toward = target - (Pointer.HasPosition ? Pointer.ScreenPosition : new Vector2(960, 540));
            // Normalizing and scaling keeps the stick tilted by 0.8 at any distance, so only the
            // direction changes from frame to frame.
            pad.Poll(new GamePadState(Vector2.Normalize(toward) * 0.8f, Vector2.Zero, 0f, 0f, Array.Empty<Buttons>()), 1f / 60f);
            Host!.Run(1);
        }

        // Letting go of the stick takes a state of its own, as the pad knows only what it was last
        // given.
        pad.Poll(new GamePadState(Vector2.Zero, Vector2.Zero, 0f, 0f, Array.Empty<Buttons>()), 1f / 60f);
        Host!.Run(2);
        Assert.Same(blanket, InputSystem.For(Loop)!.HoveredWorldObject);
        Assert.True(pad.CursorShown);

        PadPress(Buttons.A);
        Seconds(3f);
        Assert.True(PlayerProgressServiceProvider.Instance.GetService("Chapter1", "HospitalStory").HasReached("BlanketPulled"));
    }

    [Fact]
    public void TheComfortSettings_ShouldBeReachedByKeysAndByThePadAndApplyAtOnce()
    {
        Start("HospitalWard");
        Seconds(1.5f);
        var panelText = Loop.ActiveScene.Find("/RoomInterface/Canvas/StoryPanel/Panel/Text")!.GetComponent<Storyleaf.Engine.UI.TextLabel>()!;
        // Taken before the change, so that the factor of 1.4 is measured against the size in use
        // at the start.
        var before = panelText.EffectiveFontSize;

        Key(Keys.F10);
        Seconds(0.5f);
        TabTo("/RoomInterface/Canvas/Settings/TextSize");
        // Each Enter moves the text size on by one step, and the second one arrives at "larger".
        Key(Keys.Enter);
        Key(Keys.Enter);
        Assert.Equal("larger", Storyleaf.Engine.Preferences.PlayerPreferences.Store.GetString("TextSize"));
        Assert.Equal(before * 1.4f, panelText.EffectiveFontSize, 2);

        // The pad: the d-pad walks the focus over to the motion item, A presses it.
        var motion = Loop.ActiveScene.Find("/RoomInterface/Canvas/Settings/Motion")!;
        for (var i = 0; i < 12 && Focus.Focused?.Object != motion; i++)
        {
            var at = Focus.Focused!.Value.TapPoint;
            var goal = Focus.Candidates().Single(c => c.Object == motion).TapPoint;
            // The height is put right first: while the goal is more than 20 units above or below,
            // the d-pad goes up or down, and only then left or right.
            PadPress(Math.Abs(goal.Y - at.Y) > 20f ? (goal.Y > at.Y ? Buttons.DPadUp : Buttons.DPadDown) : goal.X < at.X ? Buttons.DPadLeft : Buttons.DPadRight);
        }

        PadPress(Buttons.A);
        Assert.Equal("true", Storyleaf.Engine.Preferences.PlayerPreferences.Store.GetString("ReducedMotion"));
        Assert.True(Storyleaf.Engine.Tweening.Motion.Reduced);

        // With motion reduced the menu folds away at once.
        PadPress(Buttons.Start);
        Host!.Run(2);
        // The folded items lie on top of the menu button, so equal positions after two frames mean
        // that no animation was played.
        Assert.Equal(Loop.ActiveScene.Find("/RoomInterface/Canvas/Settings/Button")!.Transform.Position, motion.Transform.Position);
    }

    [Theory]
    [InlineData(true, "english", "a rustle")]
    [InlineData(true, "german", "ein Rascheln")]
    [InlineData(true, "romanian", "un foșnet")]
    [InlineData(false, "english", null)]
    public void ASoundTheStoryPlays_ShouldBeCaptionedWhenCaptionsAreOn(bool captions, string language, string? caption)
    {
        // Language and captions are set before the scene starts. With captions off the expected
        // text is null, so the same steps also prove that nothing is shown.
        Assets.Scripts.GameController.MyPlayerPrefs.PlayerPrefsService.Instance.SetLanguage(language);
        ComfortSettings.SetSoundCaptions(captions);
        Start("HospitalWard");
        Seconds(1.5f);
        var shown = Loop.FindComponents<SoundCaption>().Single();
        Assert.Null(shown.Caption);

        TabTo("/Blanket/Blanket");
        Key(Keys.Space);
        Seconds(1f);

        Assert.Equal(caption, shown.Caption);
        // A caption has to go away by itself: it is there one second after the key and gone three
        // seconds later.
        Seconds(3f);
        Assert.Null(shown.Caption);
    }

    [Fact]
    public void TheControlGlyphs_ShouldFollowTheLastDeviceUsed()
    {
        Start("HospitalWard");
        Seconds(1.5f);
        var glyph = Loop.ActiveScene.Find("/RoomInterface/Canvas/HintKeyHint")!.GetComponent<Storyleaf.Engine.UI.Image>()!;
        // A disabled image counts as no glyph, whatever sprite it still carries.
        string? Shown() => glyph.Enabled ? Path.GetFileName(glyph.sprite?.ContentPath) : null;
        var seen = new List<string?> { Shown() };

        Key(Keys.Tab);
        seen.Add(Shown());
        PadPress(Buttons.DPadDown);
        seen.Add(Shown());
        InputQueue.PointerMove(new Vector2(700, 500));
        Host!.Run(2);
        seen.Add(Shown());

        // The first null is the state before any input. After that a key gives KeyF1, the pad
        // gives PadY, and a moved pointer hides the glyph again.
        Assert.Equal(new[] { null, "KeyF1", "PadY", null }, seen);
    }

    [Theory]
    [InlineData(false, 20, 90)]    // the leaf curls over the spine
    [InlineData(true, 0, 4)]       // calmer motion: it lands at once, then the spread fades in
    public void TheBook_ShouldTurnItsPageWithTheCurlOrACrossFade(bool reduced, int fewest, int most)
    {
        ComfortSettings.SetReducedMotion(reduced);
        Start("BookNavigatorScene");
        WaitForTheBook();

        // The two frames run by this key press aren't counted below, which is why calmer motion
        // may come out at 0.
        Key(Keys.Right);
        var frames = 0;
        // Counts the frames until the page number changes; the limit of 200 turns a page that
        // never turns into a failed assertion instead of an endless loop.
        while (Book.currentPage == 2 && frames < 200)
        {
            Host!.Run(1);
            frames++;
        }

        Assert.Equal(4, Book.currentPage);
        Assert.InRange(frames, fewest, most);
        var images = Loop.ActiveScene.Find("/Canvas/BookRoot")!.GetComponentsInChildren<Storyleaf.Engine.UI.Image>();
        if (reduced)
        {
            // Right after the page number changes, some image must still be partly transparent,
            // which shows that the spread is fading in.
            Assert.Contains(images, i => i.Color.A is > 0 and < 255);
        }

        WaitForTheBook();
        Seconds(0.5f);
        // Looks at the same image objects again after the turn: none belonging to a page may be
        // left half faded.
        Assert.DoesNotContain(images, i => i.Color.A is > 0 and < 200 && i.SceneObject.Name.Contains("Page", StringComparison.Ordinal));
        Assert.Empty(World.Logs.Errors);
    }

    [Fact]
    public void TheBook_ShouldTurnByTheDPadAndOpenTheChapterByA()
    {
        Start("BookNavigatorScene");
        WaitForTheBook();

        PadPress(Buttons.DPadRight);
        WaitForTheBook();
        Assert.Equal(4, Book.currentPage);
        PadPress(Buttons.DPadLeft);
        WaitForTheBook();
        Assert.Equal(2, Book.currentPage);

        // The soft cursor starts in the middle of the screen, on the open page.
        PadPress(Buttons.A);
        Seconds(1f);
        Assert.Equal("Chapter1", Loop.ActiveScene.Name);
    }

    /// <summary>
    /// The second state, with no buttons, is the release; without it the button would stay down and
    /// a repeated press would not count as new.
    /// </summary>
    private void PadPress(Buttons button)
    {
        var pad = InputSystem.For(Loop)!.Gamepad;
        pad.Poll(new GamePadState(Vector2.Zero, Vector2.Zero, 0f, 0f, button), 1f / 60f);
        Host!.Run(1);
        pad.Poll(new GamePadState(Vector2.Zero, Vector2.Zero, 0f, 0f, Array.Empty<Buttons>()), 1f / 60f);
        Host.Run(1);
    }
}
