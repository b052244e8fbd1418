using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Platform;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tweening;
using Storyleaf.Engine.UI;
using Keyboard = Storyleaf.Engine.Input.Keyboard;

/// <summary>
/// A paper note over everything that says a web link could not be opened and shows its
/// address, so the player can type it elsewhere. It stays until a tap (anywhere) or Esc closes
/// it. Made on the first link a scene opens; it also shows the opener's late failures.
/// </summary>
public sealed class LinkNote : Component, IPointerClickHandler
{
    /// <summary>The name of the note's own canvas at the root of the scene.</summary>
    public const string ObjectName = "LinkNote";

    private const string LinkMessageKey = "Link_CouldNotOpen";

    public SceneObject? shade;
    public SceneObject? card;
    public TextLabel? address;

    private Tween? motion;

    /// <summary>The note is up (or on its way up).</summary>
    public bool IsShown { get; private set; }

    /// <summary>Whether the active scene's note is up: the keys of what lies beneath wait till it closes.</summary>
    public static bool IsShownNow => SceneManager.ActiveScene.Roots.Any(root => root.Name == ObjectName && root.GetComponent<LinkNote>() is { IsShown: true });

    /// <summary>
    /// Opens a web link in the browser; when no browser opens it, now or a little later, the
    /// note says so. Addresses that are not web addresses are refused without a note.
    /// </summary>
    public static void Open(string url)
    {
        var note = ForActiveScene();
        if (!Browser.OpenUrl(url) && Browser.IsAllowed(url))
        {
            note.Show(new Uri(url).AbsoluteUri);
        }
    }

    /// <summary>The active scene's note, made (hidden) when the scene has none yet.</summary>
    public static LinkNote ForActiveScene() => ForScene(SceneManager.ActiveScene);

    /// <summary>The scene's note, made (hidden) when it has none yet.</summary>
    public static LinkNote ForScene(Scene scene)
    {
        foreach (var root in scene.Roots)
        {
            if (root.Name == ObjectName && !root.IsDestroyed && root.GetComponent<LinkNote>() is { } found)
            {
                return found;
            }
        }

        return Build(scene);
    }

    /// <summary>The words over the address; another notice (progress not kept) swaps them.</summary>
    public SharedTextLabel? message;

    public void Show(string url) => Show(LinkMessageKey, url);

    /// <summary>Shows the note with the shared text of <paramref name="messageKey"/> over the detail line.</summary>
    public void Show(string messageKey, string detail)
    {
        if (message != null && message.key != messageKey)
        {
            message.key = messageKey;
            message.Refresh();
        }

        if (address != null)
        {
            address.Text = detail;
        }

        IsShown = true;
        shade?.SetActive(true);
        card?.SetActive(true);
        if (card != null)
        {
            motion?.Kill();
            card.Transform.LocalScale = new Vector2(0.85f);
            motion = card.ScaleTo(Vector2.One, 0.25f, Ease.OutBack);
        }
    }

    public void Close()
    {
        if (!IsShown)
        {
            return;
        }

        IsShown = false;
        motion?.Kill();
        if (card == null)
        {
            shade?.SetActive(false);
            return;
        }

        motion = card.ScaleTo(new Vector2(0.9f), 0.2f, Ease.InQuad).OnComplete(() =>
        {
            if (!IsShown)
            {
                shade?.SetActive(false);
                card.SetActive(false);
            }
        });
    }

    public void OnPointerClick(PointerEventData data) => Close();

    protected override void Update()
    {
        while (Browser.TryTakeFailure(out var failed))
        {
            Show(failed);
        }

        if (IsShown && Keyboard.WasPressed(Keys.Escape))
        {
            Close();
        }
    }

    private static LinkNote Build(Scene scene)
    {
        var root = new SceneObject(ObjectName);
        root.AddComponent<Canvas>().sortingOrder = 500;
        var note = root.AddComponent<LinkNote>();

        // The shade takes every tap, so nothing under the note is pressed while it shows.
        note.shade = Element(root, "Shade", Vector2.Zero, Vector2.Zero, stretch: true);
        var dim = note.shade.AddComponent<Image>();
        dim.sprite = Sprite.Load("Sprites/UI/Fade");
        dim.color = new Color(0, 0, 0, 128);

        note.card = Element(note.shade, "Card", Vector2.Zero, new Vector2(840, 440));
        note.card.AddComponent<Image>().sprite = Sprite.Load("Sprites/UI/ConfirmPopup");
        // The words and the address above the card's gold rule, the way to close it below.
        note.message = Words(note.card, "Message", new Vector2(0, 122), new Vector2(700, 100), 36, bold: true, "#3B2F2A", LinkMessageKey).GetComponent<SharedTextLabel>();
        note.address = Words(note.card, "Address", new Vector2(0, 32), new Vector2(720, 70), 30, bold: true, "#2C7F79", null);
        Words(note.card, "Hint", new Vector2(0, -100), new Vector2(700, 60), 26, bold: false, "#5A4A40", "Link_Close");

        note.shade.SetActive(false);
        scene.Add(root);
        return note;
    }

    private static SceneObject Element(SceneObject parent, string name, Vector2 position, Vector2 size, bool stretch = false)
    {
        var element = new SceneObject(name);
        element.SetParent(parent, keepWorldPlacement: false);
        var rect = element.AddComponent<RectTransform>();
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        if (stretch)
        {
            rect.anchorMin = Vector2.Zero;
            rect.anchorMax = Vector2.One;
        }

        return element;
    }

    private static TextLabel Words(SceneObject parent, string name, Vector2 position, Vector2 size, float fontSize, bool bold, string color, string? key)
    {
        var element = Element(parent, name, position, size);
        var label = element.AddComponent<TextLabel>();
        label.fontSize = fontSize;
        label.bold = bold;
        label.color = ParseColor(color);
        if (key != null)
        {
            element.AddComponent<SharedTextLabel>().key = key;
        }

        return label;
    }

    private static Color ParseColor(string hex) => new(
        Convert.ToByte(hex.Substring(1, 2), 16),
        Convert.ToByte(hex.Substring(3, 2), 16),
        Convert.ToByte(hex.Substring(5, 2), 16));
}
