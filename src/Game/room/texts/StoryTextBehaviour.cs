using System.Collections;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Languages;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

/// <summary>
/// A tappable scene object that types its text into the story panel, which then closes by
/// itself. Only one text is shown at a time; a tap while a text is being typed plays the sound
/// and is otherwise lost, and once that text is whole the tap's own text takes its place, so a
/// long reading time never keeps the player from the next thing. The object's collider stays on while its text shows: texts stay
/// long enough to be read, and meanwhile the object must still take an item used on it
/// (and a press must not fall through to whatever lies behind it).
/// </summary>
public sealed class StoryTextBehaviour : Component, IMouseDownHandler, IMouseUpAsButtonHandler
{
    public string key = string.Empty;

    public SoundManager? soundManager;

    /// <summary>Seconds after each typed character.</summary>
    public float charWaitingTime = 0.03f;

    /// <summary>Seconds the complete text stays.</summary>
    public float textWaitingTime = 2f;

    public SceneObject? parentStoryPanel;

    public SceneObject? storyPanel;

    public TextLabel? textLabel;

    /// <summary>The translated text being typed.</summary>
    public string text = string.Empty;

    public LanguageService? languageService;

    private StoryPanel? panel;
    private bool showing;

    // An item the object took with this press is the answer; its description would only talk
    // over the item's animation. Looked at once every handler of the release has run.
    private int takenAtPress;
    private int spokenAtPress;
    private bool startedThisFrame;

    public bool IsShowing => showing;

    /// <summary>Seconds a text of that many characters stays once typed: the least, and 1 s more for every 15 characters.</summary>
    public static float ReadingSeconds(int characters, float least = 2f) => least + (characters / 15f);

    /// <summary>Puts this object's text away at once, when it is showing.</summary>
    public void PutAway() => Abandon();

    public void OnMouseDown()
    {
        takenAtPress = ItemUseTally.AtFrameStart;
        spokenAtPress = ItemUseTally.SpokenAtFrameStart;
    }

    public void OnMouseUpAsButton()
    {
        soundManager?.PlaySound();
        if (panel == null || key.Length == 0 || showing || (panel.IsShown && !panel.CanBeReplaced))
        {
            return;
        }

        text = languageService?.GetText(key) ?? string.Empty;
        if (text.Length == 0)
        {
            return;
        }

        showing = true;
        startedThisFrame = true;
        StartRoutine(ShowText());
    }

    protected override void LateUpdate()
    {
        if (!startedThisFrame)
        {
            return;
        }

        startedThisFrame = false;
        var taken = ItemUseTally.Taken - takenAtPress;
        var spoken = ItemUseTally.Spoken - spokenAtPress;
        if (taken > spoken)
        {
            Abandon();
        }
    }

    public IEnumerator ShowText()
    {
        if (panel == null)
        {
            yield break;
        }

        yield return panel.Type(text, charWaitingTime, textWaitingTime);
        showing = false;
    }

    protected override void Start()
    {
        languageService = GameController.Instance.LanguageService;
        panel = StoryPanel.Find();
        parentStoryPanel = panel?.Parent;
        storyPanel = panel?.Panel;
        textLabel = panel?.Label;
    }

    // Hidden or gone in the middle of its text (a checkpoint object swapped, the scene left):
    // the panel must not stay open, half typed, blocking every other text.
    protected override void OnDisable() => Abandon();

    protected override void OnDestroy() => Abandon();

    private void Abandon()
    {
        if (!showing)
        {
            return;
        }

        showing = false;
        StopAllRoutines();
        panel?.Hide();
    }
}

/// <summary>
/// The typing of <see cref="StoryTextBehaviour"/>, started by another component or an
/// animation through <see cref="DisplayText"/> instead of a tap.
/// </summary>
public sealed class StaticStoryText : Component
{
    public string key = string.Empty;

    public float charWaitingTime = 0.03f;

    public float textWaitingTime = 2f;

    public SceneObject? parentStoryPanel;

    public SceneObject? storyPanel;

    public TextLabel? textLabel;

    public string text = string.Empty;

    public LanguageService? languageService;

    /// <summary>True while its typing runs.</summary>
    public bool isDisplaying;

    private StoryPanel? panel;
    private bool resolved;

    public void DisplayText()
    {
        Resolve();
        if (panel == null || key.Length == 0 || panel.IsShown || isDisplaying)
        {
            return;
        }

        if (!SceneObject.ActiveInHierarchy)
        {
            // Its routine would pause at once and leave the panel open.
            Log.Warning($"Story text '{SceneObject.Path}' is hidden and cannot show its text.");
            return;
        }

        text = languageService?.GetText(key) ?? string.Empty;
        isDisplaying = true;
        StartRoutine(ShowText());
    }

    public IEnumerator ShowText()
    {
        if (panel == null)
        {
            yield break;
        }

        yield return panel.Type(text, charWaitingTime, textWaitingTime);
        isDisplaying = false;
    }

    protected override void Start() => Resolve();

    protected override void OnDisable() => Abandon();

    protected override void OnDestroy() => Abandon();

    /// <summary>Once; also from <see cref="DisplayText"/>, which another component may call before this one started.</summary>
    private void Resolve()
    {
        if (resolved)
        {
            return;
        }

        resolved = true;
        languageService = GameController.Instance.LanguageService;
        panel = StoryPanel.Find();
        parentStoryPanel = panel?.Parent;
        storyPanel = panel?.Panel;
        textLabel = panel?.Label;
    }

    private void Abandon()
    {
        if (!isDisplaying)
        {
            return;
        }

        isDisplaying = false;
        StopAllRoutines();
        panel?.Hide();
    }
}
