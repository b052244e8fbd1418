using Assets.Scripts.Content;
using Assets.Scripts.GameController;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Keyboard = Storyleaf.Engine.Input.Keyboard;

/// <summary>
/// The hint pop-up: a text and an optional picture. It opens with an animation, closes with
/// "CloseHint" (from its close control or Esc) once the opening has ended, and at the end of
/// the closing clears the pending hint.
/// </summary>
[AnimatorParameters("CloseHint")]
public sealed class HintBehaviour : Component
{
    public const string CloseTrigger = "CloseHint";

    public TextLabel? text;

    /// <summary>Names the scene the hint took the player to; hidden when the hint is where they asked.</summary>
    public TextLabel? place;

    /// <summary>The picture; its parent object is the picture's frame.</summary>
    public Image? image;

    public SoundManager? soundManager;

    /// <summary>The opening animation has ended; closing is refused before.</summary>
    public bool introFinished;

    public Animator? animator;

    private bool closing;
    private bool closed;

    public void SetText(string message, Sprite? sprite)
    {
        if (text != null)
        {
            text.Text = message;
        }

        if (image == null)
        {
            return;
        }

        if (sprite != null)
        {
            image.sprite = sprite;
            return;
        }

        (image.SceneObject.Parent ?? image.SceneObject).SetActive(false);

        // Without a picture the words may use the whole card.
        if (text?.GetComponent<RectTransform>() is { } rect)
        {
            rect.pivot = new Microsoft.Xna.Framework.Vector2(0.5f, 0.5f);
            rect.anchoredPosition = new Microsoft.Xna.Framework.Vector2(0f, -20f);
            rect.sizeDelta = new Microsoft.Xna.Framework.Vector2(-160f, -200f);
            text.horizontalAlignment = HorizontalAlignment.Center;
        }
    }

    public void SetPlace(string? name)
    {
        if (place == null)
        {
            return;
        }

        place.Text = name ?? string.Empty;
        place.SceneObject.SetActive(!string.IsNullOrEmpty(name));
    }

    public void FinishIntro() => introFinished = true;

    public void StartOutro()
    {
        if (!introFinished || closing || closed)
        {
            return;
        }

        closing = true;
        if (!HasAnimation(animator, CloseTrigger))
        {
            FinishOutro();
            return;
        }

        animator!.SetTrigger(CloseTrigger);
    }

    public void FinishOutro()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        Objects.Destroy(SceneObject);
        var hints = GameController.Instance.HintService;
        if (hints != null)
        {
            hints.ToBeDisplayed = null;
        }
    }

    public void PlaySound() => soundManager?.PlaySound();

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        if (animator?.controller == null)
        {
            // No opening animation will ever tell us it ended.
            introFinished = true;
        }
    }

    protected override void Update()
    {
        if (Keyboard.WasPressed(Keys.Escape))
        {
            StartOutro();
        }
    }

    private static bool HasAnimation(Animator? animator, string trigger) => animator?.controller?.FindParameter(trigger) != null;
}
