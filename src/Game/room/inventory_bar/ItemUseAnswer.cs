using System.Collections;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.PlayerProgress;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;
using Storyleaf.Engine.Tweening;
using Storyleaf.Engine.UI;

/// <summary>
/// Marks a component that takes selected items (an item use, an item place). A press with the
/// wrong item on an object that has nothing else to do gets the room's "that does not work"
/// answer; objects with other press handlers (puzzle pieces, pick-ups, doors) do their own thing.
/// </summary>
public interface ITakesItems
{
    /// <summary>Whether an item of that name does something here.</summary>
    bool Accepts(string itemName);
}

/// <summary>Counts item uses that took the selected item, so the room can tell a press that did nothing.</summary>
public static class ItemUseTally
{
    private static int lastFrame = -1;
    private static int beforeLastFrame;
    private static int spokenBeforeLastFrame;

    public static int Taken { get; private set; }

    /// <summary>Of <see cref="Taken"/>, the refusals an object answers with its own text.</summary>
    public static int Spoken { get; private set; }

    /// <summary>
    /// The count as it stood when this frame began. Presses reach the objects before any
    /// component's update, so a use taken on the press is already counted when the room looks.
    /// </summary>
    public static int AtFrameStart => lastFrame == Storyleaf.Engine.Timing.Time.FrameCount ? beforeLastFrame : Taken;

    public static int SpokenAtFrameStart => lastFrame == Storyleaf.Engine.Timing.Time.FrameCount ? spokenBeforeLastFrame : Spoken;

    public static void Note()
    {
        if (lastFrame != Storyleaf.Engine.Timing.Time.FrameCount)
        {
            lastFrame = Storyleaf.Engine.Timing.Time.FrameCount;
            beforeLastFrame = Taken;
            spokenBeforeLastFrame = Spoken;
        }

        Taken++;
    }

    /// <summary>A wrong item the object answers itself, with its own text: the room stays quiet and the text stays.</summary>
    public static void NoteSpoken()
    {
        Note();
        Spoken++;
    }
}

/// <summary>
/// The room interface's answer to a selected item used where it does nothing: a short, friendly
/// line in a paper bubble above the press, a soft sound and a shake of the item's slot. Lines
/// are the story's texts "{Story}_NoEffect_1", "_2", … (the shared "NoEffect_1"… when a story
/// has none), picked at random without saying the same one twice in a row. The story scripts
/// keep their rule and do nothing with a wrong item; this only answers around them.
/// </summary>
public sealed class ItemUseAnswer : Component
{
    public const string SharedPrefix = "NoEffect_";

    /// <summary>The bubble, hidden until it is needed; a text label below it carries the line.</summary>
    public SceneObject? note;

    public TextLabel? noteText;

    public SoundManager? soundManager;

    /// <summary>Seconds the line stays at the least; longer lines stay longer (1 s for every 15 characters).</summary>
    public float textWaitingTime = 2f;

    /// <summary>Canvas units between the press and the bubble's tip.</summary>
    public float lift = 40f;

    private readonly Random random = new();
    private readonly List<string> said = new();
    private Pending? pending;
    private int lastLine = -1;
    private Routine? showing;

    /// <summary>The line on show, empty while none is.</summary>
    public string Shown => note != null && note.ActiveSelf ? noteText?.Text ?? string.Empty : string.Empty;

    /// <summary>The keys of the lines said in this scene, oldest first.</summary>
    public IReadOnlyList<string> Said => said;

    /// <summary>The keys of the lines this room answers with, in order.</summary>
    public static List<string> LineKeys(LanguageService? texts, string storyFolder)
    {
        var keys = new List<string>();
        if (texts == null)
        {
            return keys;
        }

        foreach (var prefix in new[] { storyFolder + "_" + SharedPrefix, SharedPrefix })
        {
            for (var n = 1; texts.Data.ContainsKey(prefix + n); n++)
            {
                keys.Add(prefix + n);
            }

            if (keys.Count > 0)
            {
                break;
            }
        }

        return keys;
    }

    protected override void Update()
    {
        var controller = GameController.Instance;
        var inventory = controller.InventoryService;
        if (inventory == null || controller.PlayerProgressService is not { } progress)
        {
            return;
        }

        if (Pointer.WasPressed)
        {
            pending = null;
            if (inventory.SelectedOwned() is { } selected && !Pointer.PressedOverUI && Pointer.PressedObject is { } pressed
                && AnswersItems(pressed) && !controller.IsAnimationPlaying)
            {
                pending = new Pending(pressed, selected, ItemUseTally.AtFrameStart, progress.Reached.Count, inventory.Owned.Count, Pointer.PressPosition);
            }
        }

        // Item uses act on the press or on the release: decide once both have been delivered.
        if (pending is { } press && !Pointer.IsHeld)
        {
            pending = null;
            if (ItemUseTally.Taken == press.Tally && progress.Reached.Count == press.Reached && inventory.Owned.Count == press.Owned
                && Equals(inventory.SelectedOwned(), press.Item) && !controller.IsAnimationPlaying && !press.Object.IsDestroyed)
            {
                Answer(press);
            }
        }
    }

    protected override void OnDisable() => HideNote();

    /// <summary>Whether presses on the object are for items or texts only, so a wrong item deserves an answer.</summary>
    private static bool AnswersItems(SceneObject pressed)
    {
        if (pressed.GetComponent<ClickBarrier>() != null)
        {
            return false;
        }

        foreach (var component in pressed.Components)
        {
            var handlesPresses = component is IMouseDownHandler or IMouseUpAsButtonHandler or IMouseUpHandler or IMouseDragHandler;
            if (handlesPresses && component.IsActiveAndEnabled && component is not (ITakesItems or StoryTextBehaviour))
            {
                return false;
            }
        }

        return true;
    }

    private void Answer(Pending press)
    {
        var controller = GameController.Instance;
        var keys = LineKeys(controller.LanguageService, controller.CurrentRoom?.StoryName ?? string.Empty);
        if (keys.Count == 0)
        {
            return;
        }

        // The object's own description would only repeat what the player already read.
        foreach (var text in press.Object.GetComponents<StoryTextBehaviour>())
        {
            text.PutAway();
        }

        var line = keys.Count == 1 ? 0 : (lastLine + 1 + random.Next(keys.Count - 1)) % keys.Count;
        lastLine = line;
        said.Add(keys[line]);
        soundManager?.PlaySound();
        ShakeSelectedSlot();
        ShowNote(controller.LanguageService!.GetText(keys[line]), press.ScreenPosition);
    }

    private void ShowNote(string line, Vector2 screenPosition)
    {
        if (note == null || noteText == null || line.Length == 0)
        {
            return;
        }

        if (showing != null)
        {
            StopRoutine(showing);
        }

        noteText.Text = line;
        note.SetActive(true);
        Place(screenPosition);
        showing = StartRoutine(Show(StoryTextBehaviour.ReadingSeconds(line.Length, textWaitingTime)));
    }

    private IEnumerator Show(float seconds)
    {
        note!.Transform.LocalScale = new Vector2(0.6f);
        note.ScaleTo(Vector2.One, 0.25f, Ease.OutBack);
        var until = Time.SinceStart + seconds;
        while (Time.SinceStart < until && !Pointer.WasPressed)
        {
            yield return null;
        }

        note.ScaleTo(new Vector2(0.8f), 0.2f, Ease.InQuad);
        yield return new WaitForSeconds(0.2f);
        HideNote();
    }

    private void HideNote()
    {
        showing = null;
        if (note != null && !note.IsDestroyed)
        {
            note.SetActive(false);
            note.Transform.LocalScale = Vector2.One;
        }
    }

    /// <summary>Puts the bubble's tip just above the press, keeping the whole bubble on the screen.</summary>
    private void Place(Vector2 screenPosition)
    {
        var rect = note!.GetComponent<RectTransform>();
        var canvas = rect?.RootCanvas;
        if (rect == null || canvas == null)
        {
            return;
        }

        var size = rect.Size;
        var area = canvas.Size;
        var point = screenPosition / canvas.ScaleFactor;
        var x = Math.Clamp(point.X, (size.X / 2f) + 20f, area.X - (size.X / 2f) - 20f);
        var y = Math.Clamp(point.Y + lift, 20f, area.Y - size.Y - 20f);
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(x, y);
    }

    private void ShakeSelectedSlot()
    {
        var bar = Objects.FindComponent<InventoryScrollViewBehaviour>();
        var slot = bar?.itemContainers.FirstOrDefault(s => s.Selected);
        if (slot?.itemVisualContainer is { } picture)
        {
            StartRoutine(Shake(picture));
        }
    }

    private static IEnumerator Shake(SceneObject picture)
    {
        var start = Time.SinceStart;
        const float duration = 0.4f;
        while (Time.SinceStart - start < duration && !picture.IsDestroyed)
        {
            var t = (Time.SinceStart - start) / duration;
            picture.Transform.LocalRotation = 12f * MathF.Sin(t * MathF.PI * 5f) * (1f - t);
            yield return null;
        }

        if (!picture.IsDestroyed)
        {
            picture.Transform.LocalRotation = 0f;
        }
    }

    private readonly record struct Pending(SceneObject Object, OwnedItem Item, int Tally, int Reached, int Owned, Vector2 ScreenPosition);
}
