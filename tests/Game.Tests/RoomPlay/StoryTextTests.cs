/*
 * Checks how texts appear in the one shared story panel: typed letter by letter, held for a
 * reading time, then closed. The constructor writes the texts and enters the story, AddPanel
 * builds the panel, and StoryText adds a tappable object with a sound. Tests step a frame so that
 * components start, then move the clock with Tap, Frames and Until and read the label, the panel
 * and the play counts. One text holds the panel at a time, so many tests ask who gets it and what
 * releases it. Static texts, fixed signs and a pop-up use the same setup.
 */
using Assets.Scripts.GameController.MyPlayerPrefs;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;
using Storyleaf.Engine.UI;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.RoomPlay;

/// <summary>
/// Story texts typed into the panel. Time is stepped by 0.01 s a frame; a moment is checked to
/// within one frame, since things happen at the first frame at or after they are due.
/// </summary>
public sealed class StoryTextTests : IDisposable
{
    private const float Step = 0.01f;
    /// <summary>
    /// The extra millisecond absorbs rounding in the summed frame times.
    /// </summary>
    private const float OneFrame = Step + 1e-3f;
    private static readonly Vector2 Bed = new(-4f, 0f);
    private static readonly Vector2 Lamp = new(4f, 0f);
    /// <summary>
    /// In screen pixels, while Bed and Lamp are in world units. The canvas is 1920 by 1080 and the
    /// panel sits 400 below its centre: 540 - 400 = 140.
    /// </summary>
    private static readonly Vector2 PanelOnScreen = new(960f, 140f);

    private readonly RoomWorld room = new();
    private SceneObject panelRoot = null!;
    private SceneObject panel = null!;
    private TextLabel label = null!;

    public StoryTextTests()
    {
        AudioDevice.Silent = true;
        // Bed's English and German texts are both ten characters long and share none, so the
        // length tells when typing is done and the content tells the language. Silent does have
        // translations, but empty ones.
        room.World.WriteStoryFile(Stories.C1, Stories.S1, "languages", new
        {
            texts = new object[]
            {
                Text("Bed", "0123456789", "ABCDEFGHIJ"),
                Text("Lamp", "A warm lamp.", "Eine Lampe."),
                Text("Sign", "Ward", "Station"),
                Text("Silent", string.Empty, string.Empty),
            },
        });
        room.Enter();
        PlayInput.Attach(room.Loop);
    }

    public void Dispose()
    {
        AudioDevice.Silent = false;
        room.Dispose();
    }

    /// <summary>
    /// Romanian and French repeat the English text; only German differs, which is what the language
    /// test switches to.
    /// </summary>
    private static object Text(string key, string english, string german) =>
        new { key, languages = new { english, romanian = english, german, french = english } };

    /// <summary>
    /// Sets the panelRoot, panel and label fields, so a test that reads them has to call this
    /// first. A test that leaves the call out gets a room without a story panel.
    /// </summary>
    private void AddPanel(bool keepAcrossScenes = false)
    {
        var canvas = PlayInput.Canvas(room.Loop, "Interface");
        panelRoot = PlayInput.Element(canvas, "StoryPanel", Vector2.Zero, new Vector2(1920, 1080), image: false);
        panelRoot.Tag = "Story Panel";
        panel = PlayInput.Element(panelRoot, "Panel", new Vector2(0, -400), new Vector2(1200, 220));
        label = PlayInput.Element(panel, "Text", Vector2.Zero, new Vector2(1100, 200), image: false).AddComponent<TextLabel>();
        // Only the inner Panel is switched off; the tagged root above it stays active. An open
        // text is recognised by Panel being active.
        panel.SetActive(false);
        if (keepAcrossScenes)
        {
            // Keeping the canvas keeps everything beneath it, the panel and its label included.
            Objects.DontDestroyOnLoad(canvas);
        }
    }

    /// <summary>
    /// The sound source and its manager sit on an object of their own, so hiding or destroying the
    /// tapped thing leaves them alone. The source is returned for its PlayCount, which rises with
    /// each press the text takes, even one that opens nothing.
    /// </summary>
    private (StoryTextBehaviour Text, SoundSource Sound) StoryText(Vector2 at, string key)
    {
        var thing = PlayInput.Thing(room.Loop, key + "Object", at, new Vector2(1f, 1f));
        var speaker = room.Add(key + "Sound");
        var source = speaker.AddComponent(new SoundSource { clip = new AudioClip("tap", new byte[441], 44100, 1) });
        var manager = speaker.AddComponent(new SoundManager());
        var text = thing.AddComponent(new StoryTextBehaviour { key = key, soundManager = (SoundManager)manager });
        return ((StoryTextBehaviour)text, (SoundSource)source);
    }

    /// <summary>
    /// Press and release are queued together and handled in a single step, so the clock has moved
    /// one frame when this returns and a text that opened already shows its first character.
    /// </summary>
    private void Tap(Vector2 world)
    {
        InputQueue.PointerDown(PlayInput.ScreenOf(world));
        InputQueue.PointerUp(PlayInput.ScreenOf(world));
        room.Loop.Step(Step);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            room.Loop.Step(Step);
        }
    }

    /// <summary>Steps until the condition holds and returns the time it first held.</summary>
    private float Until(Func<bool> condition, float limit = 5f)
    {
        // The limit counts game time, so a condition that never comes true fails the test instead
        // of looping for ever. The condition is tried before the first step, so time need not move
        // at all.
        var end = Time.SinceStart + limit;
        while (!condition())
        {
            Assert.True(Time.SinceStart < end, "It did not happen in time.");
            room.Loop.Step(Step);
        }

        return Time.SinceStart;
    }

    [Fact]
    public void TheDefaults_ShouldTypeEvery30MillisecondsAndKeepTheTextTwoSeconds()
    {
        Assert.Equal(0.03f, new StoryTextBehaviour().charWaitingTime);
        Assert.Equal(2f, new StoryTextBehaviour().textWaitingTime);
        Assert.Equal(0.03f, new StaticStoryText().charWaitingTime);
        Assert.Equal(2f, new StaticStoryText().textWaitingTime);
    }

    /// <summary>
    /// Characters appear at 0, 0.03, 0.06 s and so on, the tenth at 9 x 0.03 = 0.27 s. The last
    /// character is followed by its own 0.03 s wait as well, so the reading time starts at 0.30 s
    /// and the panel closes at 0.30 + 2 = 2.30 s.
    /// </summary>
    [Fact]
    public void ATenCharacterText_ShouldTypeItsLastCharacterAfter270MsAndCloseAfter2300Ms()
    {
        AddPanel();
        StoryText(Bed, "Bed");
        Frames(1);

        Tap(Bed);
        var opened = Time.SinceStart;
        Assert.True(panel.ActiveSelf);
        Assert.Equal("0", label.Text);

        // Starts with the one character already seen. Each change of length is noted once, so
        // ending up with 1 to 10 in order proves that no frame typed two characters and that
        // typing never began again.
        var lengths = new List<int> { 1 };
        var tenth = Until(() =>
        {
            if (label.Text.Length != lengths[^1])
            {
                lengths.Add(label.Text.Length);
            }

            return label.Text.Length == 10;
        });
        var closed = Until(() => !panel.ActiveSelf);

        Assert.Equal(Enumerable.Range(1, 10), lengths);
        Assert.InRange(tenth - opened, 0.27f - 1e-3f, 0.27f + OneFrame);
        Assert.InRange(closed - opened, 2.3f - 1e-3f, 2.3f + OneFrame);
        // Closing hides the panel but leaves the text in the label.
        Assert.Equal("0123456789", label.Text);
    }

    [Fact]
    public void AStoryText_ShouldNotRestartWhileItsTextRuns_ButKeepTakingPresses()
    {
        AddPanel();
        var (bed, sound) = StoryText(Bed, "Bed");
        Frames(1);

        Tap(Bed);
        Frames(5);
        // Typing may go on during the next tap's own frame, so the later check asks only for the
        // same beginning. A restart would fail it: the label would be back at "0" after having
        // reached "01".
        var typed = label.Text;
        Tap(Bed);

        // The same text goes on; the object still takes presses (an item used on it, say).
        Assert.True(bed.GetComponent<Collider2D>()!.Enabled);
        Assert.StartsWith(typed, label.Text);
        // One play for the press that opened the text and one for the press that changed nothing.
        Assert.Equal(2, sound.PlayCount);
        Until(() => !panel.ActiveSelf);

        Tap(Bed);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(3, sound.PlayCount);
    }

    [Fact]
    public void ASecondTextWhileTyping_ShouldOnlyPlayItsSound()
    {
        AddPanel();
        StoryText(Bed, "Bed");
        var (lamp, lampSound) = StoryText(Lamp, "Lamp");
        Frames(1);
        Tap(Bed);
        Frames(3);

        Tap(Lamp);

        Assert.Equal(1, lampSound.PlayCount);
        Assert.False(lamp.IsShowing);
        Assert.True(lamp.GetComponent<Collider2D>()!.Enabled);
        // The bed's text runs on to its own end, with nothing of the lamp's mixed in.
        Until(() => label.Text.Length == 10);
        Assert.Equal("0123456789", label.Text);
    }

    [Fact]
    public void ASecondTextOnceTheFirstIsWhole_ShouldTakeThePanelAtOnce()
    {
        AddPanel();
        var (bed, _) = StoryText(Bed, "Bed");
        var (lamp, lampSound) = StoryText(Lamp, "Lamp");
        Frames(1);
        Tap(Bed);
        Until(() => label.Text == "0123456789");
        // The first text is complete but has nearly all of its 2 s reading time left, which is
        // when another text may take over.
        Frames(2);

        Tap(Lamp);
        Until(() => label.Text == "A warm lamp.");

        // The bed's reading time is given up; the lamp's own runs in full and then closes the panel.
        Assert.Equal(1, lampSound.PlayCount);
        Assert.True(lamp.IsShowing);
        // A few frames later the bed's text must have ended without closing the panel, which by
        // now belongs to the lamp.
        Frames(5);
        Assert.False(bed.IsShowing);
        Assert.True(panel.ActiveSelf);
        Until(() => !panel.ActiveSelf);
        Assert.False(lamp.IsShowing);
    }

    [Fact]
    public void AClickOnThePanel_ShouldFinishTheTypingAndKeepTheTextItsUsualTime()
    {
        AddPanel();
        StoryText(Bed, "Bed");
        Frames(1);
        Tap(Bed);
        Frames(3);
        // Only about 0.03 s have passed since the text opened. The range is loose because it just
        // has to show that typing is under way and not finished.
        Assert.InRange(label.Text.Length, 2, 5);

        PlayInput.Click(room.Loop, PanelOnScreen);
        var clicked = Time.SinceStart;

        Assert.Equal("0123456789", label.Text);
        var closed = Until(() => !panel.ActiveSelf);
        // The reading time runs from the click, not from the moment typing would have ended. The
        // upper bound leaves room for a frame of 1/60 s, which is longer than Step.
        Assert.InRange(closed - clicked, 2f - 1e-3f, 2f + (1f / 60f) + 1e-3f);
    }

    [Fact]
    public void AClickOnTheWholeText_ShouldPutThePanelAway()
    {
        AddPanel();
        StoryText(Bed, "Bed");
        Frames(1);
        Tap(Bed);
        Frames(3);
        // The first click completes the text and the second dismisses it. Finding the panel open
        // in between shows that one click does not do both.
        PlayInput.Click(room.Loop, PanelOnScreen);
        Frames(2);
        Assert.True(panel.ActiveSelf);

        PlayInput.Click(room.Loop, PanelOnScreen);
        Frames(2);

        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void ChangingTheLanguageWhileTyping_ShouldFinishInTheOldLanguageWhileFixedTextsFollow()
    {
        AddPanel();
        StoryText(Bed, "Bed");
        // The sign hangs from the root and not from Panel, so it is active whether or not a story
        // text is open.
        var signLabel = PlayInput.Element(panelRoot, "Sign", new Vector2(0, 400), new Vector2(300, 60), image: false).AddComponent<TextLabel>();
        signLabel.SceneObject.AddComponent(new WorldTextBehaviour { stringKey = "Sign", textLabel = signLabel });
        Frames(1);
        Assert.Equal("Ward", signLabel.Text);
        Tap(Bed);
        Frames(2);

        PlayerPrefsService.Instance.SetLanguage("german");

        Assert.Equal("Station", signLabel.Text);
        Until(() => label.Text.Length == 10);
        // Neither ABCDEFGHIJ nor a mix of the two: a text under way keeps the language it began
        // in.
        Assert.Equal("0123456789", label.Text);
    }

    [Fact]
    public void LeavingTheSceneWhileTyping_ShouldLeaveNoPanelOpen()
    {
        // The panel outlives the change of scene but the bed's text does not, so the panel has to
        // be closed as the scene is left or nothing would remain to do it.
        AddPanel(keepAcrossScenes: true);
        StoryText(Bed, "Bed");
        Frames(1);
        Tap(Bed);
        Frames(3);

        room.Loop.NewScene("HospitalCorridor");
        PlayInput.AddCamera(room.Loop);
        Assert.False(panel.ActiveSelf);

        var (lamp, _) = StoryText(Lamp, "Lamp");
        Frames(1);
        Tap(Lamp);
        // The panel was released and not merely hidden, since a text in the new scene can open and
        // starts from its own first letter.
        Assert.True(lamp.IsShowing);
        Assert.Equal("A", label.Text);
    }

    [Fact]
    public void HidingTheTextObjectWhileTyping_ShouldCloseThePanel()
    {
        AddPanel();
        var (bed, _) = StoryText(Bed, "Bed");
        var (lamp, _) = StoryText(Lamp, "Lamp");
        Frames(1);
        Tap(Bed);
        Frames(2);

        bed.SceneObject.SetActive(false);
        Frames(1);

        Assert.False(panel.ActiveSelf);
        // Another text can open straight away, so hiding the bed also gave up its hold on the
        // panel.
        Tap(Lamp);
        Assert.True(lamp.IsShowing);
    }

    [Fact]
    public void DestroyingAnotherTextObjectWhileTyping_ShouldLeaveThePanelOpen()
    {
        AddPanel();
        StoryText(Bed, "Bed");
        var (lamp, _) = StoryText(Lamp, "Lamp");
        Frames(1);
        Tap(Bed);

        // The lamp never held the panel, so its end must not close the text of another object.
        Objects.Destroy(lamp.SceneObject);
        Frames(2);

        Assert.True(panel.ActiveSelf);
    }

    /// <summary>
    /// An empty key and a key with an empty translation come out the same here: a sound and no
    /// panel. A static text handles the second case differently and opens the panel with nothing in
    /// it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Silent")]
    public void AStoryTextWithNothingToSay_ShouldOnlyPlayItsSound(string key)
    {
        AddPanel();
        var (bed, sound) = StoryText(Bed, key);
        Frames(1);

        Tap(Bed);

        Assert.False(panel.ActiveSelf);
        Assert.True(bed.GetComponent<Collider2D>()!.Enabled);
        Assert.Equal(1, sound.PlayCount);
    }

    [Fact]
    public void WithoutAStoryPanel_ATextShouldWarnAndOnlyPlayItsSound()
    {
        var (bed, sound) = StoryText(Bed, "Bed");
        Frames(1);

        Tap(Bed);

        Assert.Equal(new[] { "I cannot find the Story Panel!" }, room.World.Logs.Warnings);
        Assert.False(bed.IsShowing);
        Assert.Equal(1, sound.PlayCount);
    }

    [Fact]
    public void AStaticText_ShouldShowOnceAtATime()
    {
        AddPanel();
        var text = (StaticStoryText)room.Add("Light").AddComponent(new StaticStoryText { key = "Lamp" });
        Frames(1);

        // A static text is started by a call instead of a tap. It takes the panel within that
        // call, before any further frame.
        text.DisplayText();
        Assert.True(text.isDisplaying);
        Frames(2);
        var typed = label.Text;
        // A repeated call while the text runs is ignored; the label must go on from what was typed
        // before it.
        text.DisplayText();
        Frames(1);

        Assert.StartsWith(typed, label.Text, StringComparison.Ordinal);
        Until(() => !text.isDisplaying);
        Assert.False(panel.ActiveSelf);
        Assert.Equal("A warm lamp.", label.Text);
    }

    [Fact]
    public void AStaticText_ShouldWaitWhileAnotherTextIsShown()
    {
        AddPanel();
        StoryText(Bed, "Bed");
        var text = (StaticStoryText)room.Add("Light").AddComponent(new StaticStoryText { key = "Lamp" });
        Frames(1);
        Tap(Bed);

        text.DisplayText();

        // The bed's text holds the panel, so the call does not take effect at once.
        Assert.False(text.isDisplaying);
    }

    [Fact]
    public void AStaticTextWithAnEmptyTranslation_ShouldShowTheEmptyPanelForItsWaitingTime()
    {
        AddPanel();
        var text = (StaticStoryText)room.Add("Light").AddComponent(new StaticStoryText { key = "Silent", textWaitingTime = 0.5f });
        Frames(1);

        text.DisplayText();
        var opened = Time.SinceStart;
        Assert.True(panel.ActiveSelf);
        var closed = Until(() => !panel.ActiveSelf);

        Assert.Equal(string.Empty, label.Text);
        // There is nothing to type, so the panel stays open for textWaitingTime alone, here 0.5 s.
        Assert.InRange(closed - opened, 0.5f - 1e-3f, 0.5f + OneFrame);
    }

    [Fact]
    public void AStaticTextCalledBeforeItStarted_ShouldStillFindThePanel()
    {
        AddPanel();
        // The frame is stepped before the text is added, so DisplayText is called on a component
        // that has not yet had a frame of its own.
        Frames(1);
        var text = (StaticStoryText)room.Add("Light").AddComponent(new StaticStoryText { key = "Lamp" });

        text.DisplayText();

        Assert.True(panel.ActiveSelf);
        Assert.Equal("A", label.Text);
    }

    [Fact]
    public void AFixedText_ShouldStopListeningWhenDestroyed()
    {
        var sign = room.Add("Sign");
        var signLabel = sign.AddComponent<TextLabel>();
        sign.AddComponent(new WorldTextBehaviour { stringKey = "Sign", textLabel = signLabel });
        Frames(1);
        // Counting 1 first shows that the sign did subscribe, so the 0 at the end is a real
        // removal. A handler left behind would keep the destroyed sign reachable from the service.
        Assert.Equal(1, Subscribers.Count(PlayerPrefsService.Instance, nameof(PlayerPrefsService.LanguageChanged)));

        Objects.Destroy(sign);
        Frames(1);

        Assert.Equal(0, Subscribers.Count(PlayerPrefsService.Instance, nameof(PlayerPrefsService.LanguageChanged)));
    }

    [Fact]
    public void APopUp_ShouldShowOnceUntilItsAnimationFinishes()
    {
        var thing = PlayInput.Thing(room.Loop, "Photo", Bed, new Vector2(1f, 1f));
        // A small controller: the Show trigger leads from Idle to a 0.5 s clip, which calls Finish
        // at its end and falls back to Idle. Finish is what makes the pop-up available again.
        var animator = (Animator)thing.AddComponent(new Animator
        {
            controller = AnimatorController.Load("""
                parameters: [ { name: Show, type: trigger } ]
                clips:
                  Idle: { length: 1, loop: true, tracks: [] }
                  Shown: { length: 0.5, tracks: [], events: [ { t: 0.5, call: Finish } ] }
                states: [ { name: Idle, clip: Idle }, { name: Shown, clip: Shown } ]
                transitions: [ { from: Idle, to: Shown, trigger: Show }, { from: Shown, to: Idle, onEnd: true } ]
                """, "Animations/Photo.yaml"),
        });
        var popUp = (PopUpStory)thing.AddComponent(new PopUpStory());
        Frames(1);

        Tap(Bed);
        Assert.True(popUp.isShown);
        Frames(1);
        Assert.Equal("Shown", animator.CurrentStateName);
        Tap(Bed);
        // The tap during the showing must not set the trigger. Left set, it would be waiting when
        // Idle returns and play the photo a second time.
        Assert.False(animator.Runtime!.IsTriggerSet("Show"));

        Until(() => !popUp.isShown);
        Frames(1);
        Tap(Bed);
        Assert.True(popUp.isShown);
    }
}
