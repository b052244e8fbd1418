using Assets.Scripts.GameController;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;
using Storyleaf.Engine.UI;

/// <summary>
/// For players who cannot hear the room: with the "SoundCaptions" setting on, each sound the
/// story plays shows a short caption along the top for a moment ("drip, drip"). A sound is
/// captioned when the story has the text "&lt;Story&gt;_Sound_&lt;clip&gt;" (the clip's file name);
/// interface clicks and music have none.
/// </summary>
public sealed class SoundCaption : Component
{
    public TextLabel? label;

    /// <summary>What shows the caption (its paper tag); hidden while there is none.</summary>
    public SceneObject? shown;

    public float showTime = 2.2f;

    private float shownFor = -1f;

    /// <summary>The caption now shown, or null.</summary>
    public string? Caption => shownFor >= 0f ? label?.Text : null;

    public static string CaptionKey(string story, string clipName) => $"{story}_Sound_{Path.GetFileName(clipName)}";

    protected override void OnEnable() => SoundSource.ClipStarted += OnSound;

    protected override void OnDisable() => SoundSource.ClipStarted -= OnSound;

    protected override void Start() => Hide();

    protected override void Update()
    {
        if (shownFor < 0f)
        {
            return;
        }

        shownFor += Time.DeltaTime;
        if (shownFor >= showTime)
        {
            Hide();
        }
    }

    private void OnSound(SoundSource source)
    {
        if (!ComfortSettings.SoundCaptions || source.clip == null || IsDestroyed)
        {
            return;
        }

        var story = GameController.Instance.CurrentRoom?.StoryName;
        var language = GameController.Instance.LanguageService;
        if (story == null || language == null)
        {
            return;
        }

        var key = CaptionKey(story, source.clip.Name);
        if (!language.HasText(key))
        {
            return;
        }

        if (label != null)
        {
            label.Text = language.GetText(key);
        }

        shown?.SetActive(true);
        shownFor = 0f;
    }

    private void Hide()
    {
        shown?.SetActive(false);
        shownFor = -1f;
    }
}
