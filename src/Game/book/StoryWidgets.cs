using System.Globalization;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.PlayerProgress;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.Scenes;
using Assets.Scripts.GameController.Rooms;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.UI;
using Assets.Scripts.Content;

/// <summary>
/// A story's card on its chapter page: how far the story has got, a stamp once it is solved,
/// a button that plays it and one that asks whether to start it over.
/// </summary>
[AnimatorParameters("Play")]
public sealed class StoryWidgetBehaviour : Component
{
    public string chapterName = string.Empty;
    public string storyName = string.Empty;
    public StoryWidgetButtonBehaviour? playButton;
    public StoryWidgetButtonBehaviour? resetButton;
    public SceneObject? completedStamp;
    public ChapterUIBehaviour? uIBehaviour;

    /// <summary>Text key of the word in front of the percentage.</summary>
    public string progressKey = string.Empty;
    public TextLabel? progressText;
    public Animator? animator;
    public LanguageService? languageService;

    /// <summary>The play animation is running; presses wait for it.</summary>
    public bool isPlayingAnim;

    private PlayerProgressService? progress;

    /// <summary>
    /// The story's first room scene is built. A story still being written keeps its card, but
    /// says so instead of offering buttons that could lead nowhere.
    /// </summary>
    private bool playable = true;

    /// <summary>The label's words: the key's text and the percentage, clamped to 0 … 100, with two decimals.</summary>
    public static string FormatProgress(string label, float completion)
    {
        var percent = Math.Clamp(completion * 100f, 0f, 100f);
        return string.Format(CultureInfo.CurrentCulture, "{0}: {1:0.00}%", label, percent);
    }

    public void CheckChapterCompleted()
    {
        // Off a chapter page (a widget shown elsewhere) the widget's own chapter is the one asked about.
        var chapter = GameController.Instance.CurrentScene is ChapterScene scene ? scene.SceneName : chapterName;
        completedStamp?.SetActive(ChapterProgressService.Instance.IsSolved(chapter, storyName));
    }

    public void SetProgress()
    {
        if (progressText == null)
        {
            return;
        }

        if (!playable)
        {
            progressText.Text = languageService?.GetText("Book_StillWriting") ?? string.Empty;
            return;
        }

        var label = languageService?.GetText(progressKey) ?? progressKey;
        progressText.Text = FormatProgress(label, ChapterProgressService.Instance.StoryCompletionProgress(chapterName, storyName));
    }

    public void PlayButtonClicked()
    {
        if (isPlayingAnim || !playable)
        {
            return;
        }

        animator?.SetTrigger("Play");
        isPlayingAnim = true;
        uIBehaviour?.StartStory(storyName);
    }

    public void ResetButtonClicked()
    {
        if (!isPlayingAnim)
        {
            uIBehaviour?.ShowResetStoryPopUp(storyName);
        }
    }

    public void FinishPlayAnimation() => isPlayingAnim = false;

    public void FinishResetAnimation() => isPlayingAnim = false;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        uIBehaviour = Objects.FindComponent<ChapterUIBehaviour>();
        languageService = LanguageServiceProvider.Instance.GetService(chapterName, storyName);
        progress = PlayerProgressServiceProvider.Instance.GetService(chapterName, storyName);

        if (playButton != null)
        {
            playButton.Clicked += OnPlayClicked;
        }

        if (resetButton != null)
        {
            resetButton.Clicked += OnResetClicked;
        }

        ChapterProgressService.Instance.SolvedStoriesChanged += OnSolvedStoriesChanged;
        progress.ResetStory += OnStoryReset;
        playable = RoomService.Instance.IsBuilt(chapterName, storyName);
        if (!playable)
        {
            playButton?.SceneObject.SetActive(false);
            resetButton?.SceneObject.SetActive(false);
            // The words take the middle of the card that the buttons leave free.
            if (progressText?.SceneObject.GetComponent<RectTransform>() is { } rect)
            {
                rect.anchoredPosition = Vector2.Zero;
            }
        }

        CheckChapterCompleted();
        SetProgress();
    }

    protected override void OnDestroy()
    {
        if (playButton != null)
        {
            playButton.Clicked -= OnPlayClicked;
        }

        if (resetButton != null)
        {
            resetButton.Clicked -= OnResetClicked;
        }

        ChapterProgressService.Instance.SolvedStoriesChanged -= OnSolvedStoriesChanged;
        if (progress != null)
        {
            progress.ResetStory -= OnStoryReset;
        }
    }

    private void OnPlayClicked(object? sender, EventArgs e) => PlayButtonClicked();

    private void OnResetClicked(object? sender, EventArgs e) => ResetButtonClicked();

    private void OnSolvedStoriesChanged(object? sender, EventArgs e) => CheckChapterCompleted();

    private void OnStoryReset(object? sender, EventArgs e) => SetProgress();
}

/// <summary>A pressable button of a story card: plays its press animation, then reports the click.</summary>
[AnimatorParameters("Press")]
public sealed class StoryWidgetButtonBehaviour : Component, IPointerDownHandler
{
    public SoundManager? sound;
    public bool isPlayingPressedAnim;
    public Animator? animator;
    public ChapterUIBehaviour? uIBehaviour;

    /// <summary>Raised when the press animation has ended.</summary>
    public event EventHandler? Clicked;

    public void OnPointerDown(PointerEventData data) => Press();

    public void Press()
    {
        if (isPlayingPressedAnim || (uIBehaviour?.IsDisplayingResetConfirmation ?? false))
        {
            return;
        }

        isPlayingPressedAnim = true;
        if (animator == null)
        {
            // Without a press animation nothing would ever finish it.
            PlaySound();
            FinishAnimation();
            return;
        }

        animator.SetTrigger("Press");
    }

    public void FinishAnimation()
    {
        isPlayingPressedAnim = false;
        Clicked?.Invoke(this, EventArgs.Empty);
    }

    public void PlaySound() => sound?.PlaySound();

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        uIBehaviour = Objects.FindComponent<ChapterUIBehaviour>();
    }
}

/// <summary>A plain story button of a chapter page.</summary>
[AnimatorParameters("Click")]
public sealed class ToSpecificStory : Component, IPointerDownHandler
{
    public string storyName = string.Empty;
    public ChapterUIBehaviour? uIBehaviour;

    public void OnPointerDown(PointerEventData data)
    {
        var animator = GetComponent<Animator>();
        if (animator == null)
        {
            AnimationFinished();
            return;
        }

        animator.SetTrigger("Click");
    }

    /// <summary>Called by the click animation at its end.</summary>
    public void AnimationFinished() => uIBehaviour?.StartStory(storyName);
}
