/*
 * Checks that settings controls, stored preferences and the running game agree with each other.
 * Helpers build a control on a test canvas and run one frame so that its behaviour starts, which
 * is why a preference that the control should load is stored before the helper is called. Tests
 * then change the control, the preference or the host and compare the other sides. The browser
 * launcher, culture, volumes and game host are static, so the constructor or a test replaces them
 * and Dispose puts them back for the next test.
 */
using System.Diagnostics;
using System.Globalization;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Assets.Scripts.GameController.Scenes;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Platform;
using Storyleaf.Engine.Preferences;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Storyleaf.Engine.UI.Controls;
using Storyleaf.Game.Tests.RoomPlay;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Ui;

/// <summary>The language drop-down, the link buttons, the volume sliders and the full-screen switch.</summary>
public sealed class SettingsControlsTests : IDisposable
{
    private readonly RoomWorld room = new();
    private readonly List<ProcessStartInfo> opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real launcher before
    /// the constructor swaps in its own.
    /// </summary>
    private readonly Func<ProcessStartInfo, bool> launcher = Browser.Launcher;
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Counts LanguageChanged events from the moment LanguageDropdown has run its first frame.
    /// </summary>
    private int languageChanges;

    public SettingsControlsTests()
    {
        // Records each request and reports success, so no browser opens during a test.
        Browser.Launcher = start =>
        {
            opened.Add(start);
            return true;
        };
        PlayInput.Attach(room.Loop);
    }

    /// <summary>
    /// These values are static and would otherwise leak into later tests. The volumes go back to
    /// 0.8 and 1, and 0.8 is also the music volume that the unreadable-value test expects to find.
    /// </summary>
    public void Dispose()
    {
        Browser.Launcher = launcher;
        CultureInfo.CurrentCulture = culture;
        AudioDevice.MusicVolume = 0.8f;
        AudioDevice.EffectsVolume = 1f;
        SetHost(null);
        room.Dispose();
    }

    /// <summary>
    /// Writes the static property by reflection, hence the null target. Null stands for running
    /// without a host.
    /// </summary>
    private static void SetHost(IGameHost? host) => typeof(GameHost).GetProperty(nameof(GameHost.Current))!.SetValue(null, host);

    private (Dropdown Dropdown, DropdownLanguageBehaviour Behaviour) LanguageDropdown()
    {
        var canvas = PlayInput.Canvas(room.Loop);
        var holder = PlayInput.Element(canvas, "Language", Vector2.Zero, new Vector2(300, 60));
        var dropdown = SettingsMenuTests.LanguageDropdown(holder);
        var behaviour = (DropdownLanguageBehaviour)holder.AddComponent(new DropdownLanguageBehaviour());
        room.Frames(1);
        // Subscribed only after the behaviour has started, so a language set beforehand is not
        // counted. A count of 0 then means that the control itself caused no change.
        PlayerPrefsService.Instance.LanguageChanged += (_, _) => languageChanges++;
        return (dropdown, behaviour);
    }

    private static string? Stored => PlayerPreferences.Store.GetString("Language");

    /// <summary>
    /// The index follows the option order English, Română, Deutsch, Français. With nothing stored
    /// English is shown, while an unknown language selects nothing: index -1 and an empty caption.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "English")]
    [InlineData("english", 0, "English")]
    [InlineData("german", 2, "Deutsch")]
    [InlineData("french", 3, "Français")]
    [InlineData("klingon", -1, "")]
    public void TheDropDown_ShouldShowTheStoredLanguage(string? stored, int index, string caption)
    {
        if (stored != null)
        {
            PlayerPrefsService.Instance.SetLanguage(stored);
        }

        room.Enter();
        var (dropdown, _) = LanguageDropdown();

        Assert.Equal(index, dropdown.value);
        Assert.Equal(caption, dropdown.captionText!.Text);
        // Showing a stored language must not write it back or announce it.
        Assert.Equal(0, languageChanges);
    }

    [Fact]
    public void ChoosingALanguage_ShouldStoreItAndTellTheTexts()
    {
        room.Enter();
        var (dropdown, _) = LanguageDropdown();

        // Assigning Value acts like a choice by the player and notifies listeners, whereas the
        // lower-case field is only read in these tests. Entry 1 is stored by its key, romanian,
        // not by its caption.
        dropdown.Value = 1;

        Assert.Equal("romanian", Stored);
        Assert.Equal(1, languageChanges);
    }

    [Fact]
    public void ChoosingTheLanguageAlreadySet_ShouldChangeAndStoreNothing()
    {
        PlayerPrefsService.Instance.SetLanguage("german");
        room.Enter();
        var (_, behaviour) = LanguageDropdown();
        var before = File.ReadAllText(((FilePreferencesStore)PlayerPreferences.Store).FilePath);

        // Calls the handler itself, so the result does not depend on whether the drop-down reports
        // an unchanged entry. Entry 2 is german, which is already set.
        behaviour.OnLanguageChange(2);

        Assert.Equal(0, languageChanges);
        Assert.Equal(before, File.ReadAllText(((FilePreferencesStore)PlayerPreferences.Store).FilePath));
    }

    [Fact]
    public void WithAnUnknownStoredLanguage_ChoosingTheFirstEntryShouldStoreIt()
    {
        PlayerPrefsService.Instance.SetLanguage("klingon");
        room.Enter();
        var (dropdown, _) = LanguageDropdown();

        // The unknown language left the index at -1, so entry 0 counts as a change. Had the
        // control shown English from the start, choosing it would change nothing and the unknown
        // value would stay stored.
        dropdown.Value = 0;

        Assert.Equal("english", Stored);
        Assert.Equal(0, dropdown.value);
        Assert.Equal("English", dropdown.captionText!.Text);
    }

    [Fact]
    public void OutsideARoom_TheDropDownShouldStillWork()
    {
        // The game is placed in a non-room scene instead of entering the room, so the behaviour
        // must find the preferences service without one.
        GameController.Instance.CurrentScene = new BookNavigatorScene();
        var (dropdown, behaviour) = LanguageDropdown();

        dropdown.Value = 3;

        Assert.Same(PlayerPrefsService.Instance, behaviour.playerPrefsService);
        Assert.Equal("french", Stored);
    }

    [Fact]
    public void TheDropDown_ShouldFollowALanguageChosenElsewhere()
    {
        room.Enter();
        var (dropdown, _) = LanguageDropdown();

        // The change comes from the service, so the drop-down has to follow it. It must do so
        // quietly: a second announcement would raise the count to 2.
        PlayerPrefsService.Instance.SetLanguage("german");

        Assert.Equal(2, dropdown.value);
        Assert.Equal("Deutsch", dropdown.captionText!.Text);
        Assert.Equal(1, languageChanges);
    }

    [Fact]
    public void AnEntryBeyondTheLanguages_ShouldBeAnErrorAndStoreNothing()
    {
        room.Enter();
        var (_, behaviour) = LanguageDropdown();

        // The valid entries are 0 to 3, so 4 is the first one past the end. It logs one error and
        // leaves the preference unset.
        behaviour.OnLanguageChange(4);

        Assert.Null(Stored);
        Assert.Single(room.World.Logs.Errors);
    }

    [Fact]
    public void TheDropDown_ShouldStopListeningWhenDestroyed()
    {
        room.Enter();
        var (dropdown, behaviour) = LanguageDropdown();
        // The counting handler from the helper is among these listeners, so the test compares with
        // the earlier count instead of expecting zero.
        var listeners = Subscribers.Count(PlayerPrefsService.Instance, nameof(PlayerPrefsService.LanguageChanged));

        // Only the behaviour is destroyed. The drop-down stays alive, so its ValueChanged list
        // shows whether the behaviour removed its handler there too.
        Objects.Destroy(behaviour);
        room.Frames(1);

        Assert.Equal(listeners - 1, Subscribers.Count(PlayerPrefsService.Instance, nameof(PlayerPrefsService.LanguageChanged)));
        Assert.Equal(0, Subscribers.Count(dropdown, nameof(Dropdown.ValueChanged)));
    }

    [Theory]
    [InlineData("OpenFacebook", "https://www.facebook.com/storyleafgame")]
    [InlineData("OpenYoutube", "https://www.youtube.com/@storyleafgame")]
    [InlineData("OpenInstagram", "https://www.instagram.com/storyleafgame")]
    [InlineData("LaunchZapsplat", "https://www.zapsplat.com/")]
    public void ALinkButton_ShouldOpenItsPageInTheBrowser(string operation, string url)
    {
        var holder = room.Add("Links");
        var social = holder.AddComponent<SocialMediaBehaviour>();
        var zapsplat = holder.AddComponent<ZapsplatButtonBehaviour>();

        Component target = operation == "LaunchZapsplat" ? zapsplat : social;
        // The method is looked up by name, so renaming one of these operations breaks the test at
        // run time and not at compile time.
        target.GetType().GetMethod(operation)!.Invoke(target, null);

        var start = Assert.Single(opened);
        // The address may be the file name itself or an argument to another program, so both
        // places are searched.
        Assert.Contains(url, start.ArgumentList.Concat(new[] { start.FileName }));
    }

    /// <summary>
    /// Builds a track 400 wide in the middle of the screen, spanning x 760 to 1160, so a pointer at
    /// x gives (x - 760) / 400. The frame at the end lets the behaviour apply a stored volume.
    /// </summary>
    private (Slider Slider, VolumeSliderBehaviour Volume) VolumeSlider(VolumeChannel channel)
    {
        var canvas = PlayInput.Canvas(room.Loop);
        var track = PlayInput.Element(canvas, "Track", Vector2.Zero, new Vector2(400, 40));
        var knob = PlayInput.Element(track, "Knob", Vector2.Zero, new Vector2(40, 40));
        var slider = (Slider)track.AddComponent(new Slider { handleRect = knob.GetComponent<RectTransform>() });
        var volume = (VolumeSliderBehaviour)track.AddComponent(new VolumeSliderBehaviour { channel = channel });
        room.Frames(1);
        return (slider, volume);
    }

    [Theory]
    [InlineData(VolumeChannel.Music, "MusicVolume")]
    [InlineData(VolumeChannel.Effects, "EffectsVolume")]
    public void AStoredVolume_ShouldBeAppliedAndShown(VolumeChannel channel, string key)
    {
        PlayerPreferences.Store.SetString(key, "0.25");

        var (slider, _) = VolumeSlider(channel);

        Assert.Equal(0.25f, VolumePreferences.Current(channel));
        Assert.Equal(0.25f, slider.value);
    }

    /// <summary>
    /// Covers a word, an empty text and NaN. NaN needs its own case because it parses as a float,
    /// so a check for parse failure alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("loud")]
    [InlineData("NaN")]
    [InlineData("")]
    public void AnUnreadableStoredVolume_ShouldBeIgnored(string stored)
    {
        PlayerPreferences.Store.SetString("MusicVolume", stored);

        var (slider, _) = VolumeSlider(VolumeChannel.Music);

        Assert.Equal(0.8f, AudioDevice.MusicVolume);
        Assert.Equal(0.8f, slider.value);
    }

    [Theory]
    [InlineData(VolumeChannel.Music, "MusicVolume")]
    [InlineData(VolumeChannel.Effects, "EffectsVolume")]
    public void DraggingAVolumeSlider_ShouldChangeTheSoundAtOnceAndStoreItWhenLetGo(VolumeChannel channel, string key)
    {
        // German writes a decimal comma, so this shows that the volume is stored in a
        // culture-independent form: "0.25", not "0,25".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        var (_, _) = VolumeSlider(channel);

        Storyleaf.Engine.Input.InputQueue.PointerDown(new Vector2(960, 540));
        room.Frames(1);
        // Pressing at 960 gives 0.5, and moving to 860 gives (860 - 760) / 400 = 0.25. The sound
        // follows at once, but nothing is stored while the pointer is down.
        Storyleaf.Engine.Input.InputQueue.PointerMove(new Vector2(860, 540));
        room.Frames(2);

        Assert.Equal(0.25f, VolumePreferences.Current(channel), 3);
        Assert.False(PlayerPreferences.Store.HasKey(key));

        Storyleaf.Engine.Input.InputQueue.PointerUp(new Vector2(860, 540));
        room.Frames(1);

        Assert.Equal("0.25", PlayerPreferences.Store.GetString(key));
    }

    [Fact]
    public void LeavingTheSceneMidDrag_ShouldStillStoreTheVolume()
    {
        var (slider, _) = VolumeSlider(VolumeChannel.Music);
        // Changes the value with no release after it, as in an unfinished drag. Removing the scene
        // is then the last chance to store it.
        slider.Value = 0.1f;

        room.Loop.NewScene("Elsewhere");

        Assert.Equal("0.1", PlayerPreferences.Store.GetString("MusicVolume"));
    }

    [Fact]
    public void StoredVolumes_ShouldBeAppliedAtStartUp()
    {
        PlayerPreferences.Store.SetString("MusicVolume", "0.3");
        PlayerPreferences.Store.SetString("EffectsVolume", "0.6");

        // No slider exists here, so stored volumes must reach the audio device without a settings
        // screen being opened.
        VolumePreferences.ApplyStored();

        Assert.Equal(0.3f, AudioDevice.MusicVolume);
        Assert.Equal(0.6f, AudioDevice.EffectsVolume);
    }

    [Fact]
    public void TheFullscreenButton_ShouldSwitchTheWindowAndRememberIt()
    {
        var host = new FakeHost();
        // The host is set before the toggle is added, because the toggle's first frame already
        // reads the window state to show or hide the mark.
        SetHost(host);
        var canvas = PlayInput.Canvas(room.Loop);
        var holder = PlayInput.Element(canvas, "Fullscreen", Vector2.Zero, new Vector2(90, 90));
        var button = holder.AddComponent<Button>();
        var mark = PlayInput.Element(holder, "On", Vector2.Zero, new Vector2(40, 40));
        holder.AddComponent(new FullscreenToggleBehaviour { fullscreenMark = mark });
        room.Frames(1);
        Assert.False(mark.ActiveSelf);

        button.Click();
        Assert.True(host.IsFullscreen);
        Assert.True(mark.ActiveSelf);
        Assert.Equal("true", PlayerPreferences.Store.GetString("Fullscreen"));

        // Changes the window without the button. The fake host raises no event, so the mark can
        // only follow if the toggle reads the host's state again during a frame.
        host.SetFullscreen(false);
        room.Frames(1);
        Assert.False(mark.ActiveSelf);

        // The window is not full screen here, so two clicks switch it on and off again, and the
        // last state is the one stored.
        button.Click();
        button.Click();
        Assert.False(host.IsFullscreen);
        Assert.Equal("false", PlayerPreferences.Store.GetString("Fullscreen"));
    }

    [Fact]
    public void WithoutAHost_TheFullscreenButtonShouldDoNothing()
    {
        var holder = room.Add("Fullscreen");
        var toggle = (FullscreenToggleBehaviour)holder.AddComponent(new FullscreenToggleBehaviour());
        room.Frames(1);

        // With no window to switch, the call must neither throw nor store a preference that was
        // not applied.
        toggle.Toggle();

        Assert.False(PlayerPreferences.Store.HasKey("Fullscreen"));
    }

    /// <summary>
    /// Holds only the full-screen flag, which is what the toggle reads and sets. It sends no
    /// notification when the flag changes.
    /// </summary>
    private sealed class FakeHost : IGameHost
    {
        public GameLoop Loop => GameLoop.Current!;

        public bool IsHeadless => true;

        public bool IsFullscreen { get; private set; }

        public void SetFullscreen(bool fullscreen) => IsFullscreen = fullscreen;

        public void RequestStop()
        {
        }
    }
}
