using Storyleaf.Engine.Preferences;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tweening;
using Storyleaf.Engine.UI;
using Storyleaf.Engine.UI.Controls;

/// <summary>
/// The reading and comfort settings, kept in the preferences and applied at once: "TextSize"
/// ("normal", "large", "larger": the story panel, hints, item names and book texts grow),
/// "ReducedMotion" and "SoundCaptions" ("true" or "false").
/// </summary>
public static class ComfortSettings
{
    public const string TextSizeKey = "TextSize";
    public const string ReducedMotionKey = "ReducedMotion";
    public const string SoundCaptionsKey = "SoundCaptions";

    public static readonly string[] TextSizes = { "normal", "large", "larger" };

    /// <summary>How much larger reading texts are at each text size.</summary>
    public static readonly float[] TextScales = { 1f, 1.2f, 1.4f };

    /// <summary>The largest reading scale: every reading text must still fit its panel there.</summary>
    public static float LargestScale => TextScales[^1];

    private static IPreferencesStore Store => PlayerPreferences.Store;

    /// <summary>0 for normal, 1 for large, 2 for larger; anything unknown reads as normal.</summary>
    public static int TextSize => Math.Max(0, Array.IndexOf(TextSizes, Store.GetString(TextSizeKey)));

    public static bool ReducedMotion => Store.GetString(ReducedMotionKey) == "true";

    public static bool SoundCaptions => Store.GetString(SoundCaptionsKey) == "true";

    public static void SetTextSize(int size)
    {
        Store.SetString(TextSizeKey, TextSizes[Math.Clamp(size, 0, TextSizes.Length - 1)]);
        Apply();
    }

    public static void SetReducedMotion(bool on)
    {
        Store.SetString(ReducedMotionKey, on ? "true" : "false");
        Apply();
    }

    public static void SetSoundCaptions(bool on)
    {
        Store.SetString(SoundCaptionsKey, on ? "true" : "false");
        Apply();
    }

    /// <summary>Puts the stored choices into effect (at start and after every change).</summary>
    public static void Apply()
    {
        TextLabel.ReadingScale = TextScales[TextSize];
        Motion.Reduced = ReducedMotion;
    }
}

/// <summary>
/// A settings item that steps one comfort setting on each press and shows its state with its
/// icon: <see cref="icon0"/> for normal text (or off), <see cref="icon1"/> for large (or on),
/// <see cref="icon2"/> for larger text.
/// </summary>
public sealed class ComfortToggle : Component
{
    /// <summary>"TextSize", "ReducedMotion" or "SoundCaptions".</summary>
    public string setting = ComfortSettings.TextSizeKey;

    public Button? button;

    public Image? icon;

    public Sprite? icon0;

    public Sprite? icon1;

    public Sprite? icon2;

    /// <summary>The state now: the text size's step, or 0 off and 1 on.</summary>
    public int State => setting switch
    {
        ComfortSettings.ReducedMotionKey => ComfortSettings.ReducedMotion ? 1 : 0,
        ComfortSettings.SoundCaptionsKey => ComfortSettings.SoundCaptions ? 1 : 0,
        _ => ComfortSettings.TextSize,
    };

    /// <summary>The next state, round and round.</summary>
    public void Step()
    {
        switch (setting)
        {
            case ComfortSettings.ReducedMotionKey:
                ComfortSettings.SetReducedMotion(!ComfortSettings.ReducedMotion);
                break;
            case ComfortSettings.SoundCaptionsKey:
                ComfortSettings.SetSoundCaptions(!ComfortSettings.SoundCaptions);
                break;
            default:
                ComfortSettings.SetTextSize((ComfortSettings.TextSize + 1) % ComfortSettings.TextSizes.Length);
                break;
        }

        Refresh();
    }

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        if (button != null)
        {
            button.Clicked += Step;
        }

        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        if (button != null)
        {
            button.Clicked -= Step;
        }
    }

    private void Refresh()
    {
        var sprite = State switch
        {
            0 => icon0,
            1 => icon1,
            _ => icon2,
        };
        if (icon != null && sprite != null)
        {
            icon.sprite = sprite;
        }
    }
}

/// <summary>
/// A panel that grows taller with the player's text size (the story panel, the item label, the hint card), so
/// its reading text still fits; <see cref="follower"/>, lying above it, is lifted by as much.
/// </summary>
public sealed class GrowWithTextSize : Component
{
    public RectTransform? follower;

    /// <summary>Grows wider too (the hint card, whose words sit beside a picture).</summary>
    public bool widthToo;

    private float baseHeight = -1f;
    private float baseWidth;
    private float followerBase;
    private float appliedScale = -1f;

    /// <summary>Sets the height for a reading scale now (also for the content check, which never runs a frame).</summary>
    public void Apply(float scale)
    {
        if (GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        if (baseHeight < 0f)
        {
            baseHeight = rect.sizeDelta.Y;
            baseWidth = rect.sizeDelta.X;
            followerBase = follower?.anchoredPosition.Y ?? 0f;
        }

        rect.sizeDelta = new Microsoft.Xna.Framework.Vector2(widthToo ? baseWidth * scale : rect.sizeDelta.X, baseHeight * scale);
        if (follower != null)
        {
            follower.anchoredPosition = new Microsoft.Xna.Framework.Vector2(follower.anchoredPosition.X, followerBase + (baseHeight * (scale - 1f)));
        }

        appliedScale = scale;
    }

    protected override void Update()
    {
        if (appliedScale != TextLabel.ReadingScale)
        {
            Apply(TextLabel.ReadingScale);
        }
    }
}
