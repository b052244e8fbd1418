using System.Collections;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;
using Storyleaf.Engine.UI;

/// <summary>
/// Counts the player's clicks on the story panel, so a text being typed can be finished at
/// once. The story texts add it to the panel themselves when the scene has not.
/// </summary>
public sealed class StoryPanelBehaviour : Component, IPointerClickHandler
{
    public int ClickCount { get; private set; }

    /// <summary>Counts the texts typed into the panel; a text whose number is no longer the latest has been replaced.</summary>
    public int Generation { get; set; }

    /// <summary>The text on the panel is typed out whole.</summary>
    public bool WholeTextShown { get; set; }

    public void OnPointerClick(PointerEventData data) => ClickCount++;
}

/// <summary>The parts of a room scene's story panel, and the typing of a text into it.</summary>
internal sealed class StoryPanel
{
    public const string Tag = "Story Panel";

    // Game time is a float: a character due "now" must not slip to the next frame by rounding.
    private const float Epsilon = 1e-4f;

    private StoryPanel(SceneObject parent, SceneObject panel, TextLabel? label, StoryPanelBehaviour clicks)
    {
        Parent = parent;
        Panel = panel;
        Label = label;
        Clicks = clicks;
    }

    /// <summary>The object tagged "Story Panel".</summary>
    public SceneObject Parent { get; }

    /// <summary>Its first child: shown while a text is on screen.</summary>
    public SceneObject Panel { get; }

    /// <summary>The label on the panel's first child.</summary>
    public TextLabel? Label { get; }

    public StoryPanelBehaviour Clicks { get; }

    public bool IsShown => !Panel.IsDestroyed && Panel.ActiveSelf;

    /// <summary>
    /// The text on the panel is whole: another story text may take the panel instead of
    /// waiting out its long reading time.
    /// </summary>
    public bool CanBeReplaced => IsShown && Clicks.WholeTextShown;

    /// <summary>The scene's story panel, or null after the warning the story texts give.</summary>
    public static StoryPanel? Find()
    {
        var parent = Objects.FindWithTag(Tag);
        if (parent == null || parent.ChildCount == 0)
        {
            Log.Warning("I cannot find the Story Panel!");
            return null;
        }

        var panel = parent.GetChild(0);
        var label = panel.ChildCount > 0 ? panel.GetChild(0).GetComponent<TextLabel>() : null;
        if (label == null)
        {
            Log.Warning("The Story Panel has no text label on the first child of its panel.");
        }

        var clicks = panel.GetComponent<StoryPanelBehaviour>() ?? panel.AddComponent<StoryPanelBehaviour>();
        return new StoryPanel(parent, panel, label, clicks);
    }

    public void Hide()
    {
        if (!Panel.IsDestroyed)
        {
            Panel.SetActive(false);
        }
    }

    /// <summary>
    /// Shows the panel, types the text one character (16-bit unit) every
    /// <paramref name="charWaitingTime"/> seconds, keeps it <paramref name="textWaitingTime"/>
    /// seconds more, then hides the panel. Characters are due on a fixed schedule from the
    /// first one, so a slow frame delays none of the later ones. A click on the panel shows
    /// the rest of the text at once; it then stays its usual time from that moment, or until
    /// the next click. A text typed into the panel meanwhile replaces this one, which then ends
    /// without touching the panel.
    /// </summary>
    public IEnumerator Type(string text, float charWaitingTime, float textWaitingTime)
    {
        var mine = ++Clicks.Generation;
        Clicks.WholeTextShown = false;
        Panel.SetActive(true);
        SetLabel(string.Empty);
        var clicksAtStart = Clicks.ClickCount;
        var start = Time.SinceStart;
        var typedAt = start + (text.Length * charWaitingTime);
        var typed = 0;
        while (typed < text.Length)
        {
            if (Clicks.ClickCount != clicksAtStart)
            {
                SetLabel(text);
                typed = text.Length;
                typedAt = Time.SinceStart;
                break;
            }

            var now = Time.SinceStart;
            while (typed < text.Length && now + Epsilon >= start + (typed * charWaitingTime))
            {
                SetLabel((Label?.Text ?? string.Empty) + text[typed]);
                typed++;
            }

            if (typed < text.Length)
            {
                yield return null;
                if (Clicks.Generation != mine)
                {
                    yield break;
                }
            }
        }

        // Once the whole text shows, a further click puts it away at once.
        var clicksWhenTyped = Clicks.ClickCount;
        var closeAt = typedAt + textWaitingTime;
        Clicks.WholeTextShown = true;
        while (Time.SinceStart + Epsilon < closeAt && Clicks.ClickCount == clicksWhenTyped)
        {
            yield return null;
            if (Clicks.Generation != mine)
            {
                yield break;
            }
        }

        Clicks.WholeTextShown = false;
        Hide();
    }

    private void SetLabel(string value)
    {
        if (Label != null)
        {
            Label.Text = value;
        }
    }
}
