using Assets.Scripts.Content;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;

/// <summary>A tappable object whose "Show" animation pops a picture up, once at a time.</summary>
[AnimatorParameters("Show")]
public sealed class PopUpStory : Component, IMouseUpAsButtonHandler
{
    public const string ShowTrigger = "Show";

    public SoundManager? soundManager;

    /// <summary>From the start of the "Show" animation until it calls <see cref="Finish"/>.</summary>
    public bool isShown;

    public Animator? animator;

    public void OnMouseUpAsButton() => ShowStoryImage();

    public void ShowStoryImage()
    {
        if (isShown)
        {
            return;
        }

        isShown = true;
        animator?.SetTrigger(ShowTrigger);
    }

    public void PlaySound() => soundManager?.PlaySound();

    public void Finish() => isShown = false;

    protected override void Start() => animator ??= GetComponent<Animator>();
}
