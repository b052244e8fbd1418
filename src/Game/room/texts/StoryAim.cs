using System.Collections;
using Assets.Scripts.GameController;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;

/// <summary>
/// On the first visit of a story (nothing reached yet), its one-line aim ("{Story}_Aim") is typed into the story
/// panel shortly after the room appears, so a newcomer knows what the story is about. It is
/// remembered in the story's environment storage and never shown again; any press puts it away.
/// </summary>
public sealed class StoryAim : Component
{
    public const string ShownKey = "StoryAimShown";

    /// <summary>Seconds after the scene appears, so the fade-in has ended.</summary>
    public float delay = 0.8f;

    public float charWaitingTime = 0.03f;

    /// <summary>Seconds the aim stays at the least; 1 s more for every 15 characters.</summary>
    public float textWaitingTime = 2f;

    public static string KeyOf(string storyFolder) => storyFolder + "_Aim";

    protected override void Start()
    {
        var controller = GameController.Instance;
        var storage = controller.EnvironmentStorage;
        var texts = controller.LanguageService;
        var story = controller.CurrentRoom?.StoryName;
        // A story already under way (played before the aim was remembered) needs no greeting.
        var begun = controller.PlayerProgressService?.Reached.Count > 0;
        if (storage == null || texts == null || story == null || begun || storage.Get(ShownKey, null) != null || !texts.Data.ContainsKey(KeyOf(story)))
        {
            return;
        }

        storage.Set(ShownKey, "true");
        StartRoutine(Show(KeyOf(story)));
    }

    private IEnumerator Show(string key)
    {
        yield return new WaitForSeconds(delay);
        var panel = StoryPanel.Find();
        var text = GameController.Instance.LanguageService?.GetText(key) ?? string.Empty;
        if (panel == null || panel.IsShown || text.Length == 0)
        {
            yield break;
        }

        var typing = panel.Type(text, charWaitingTime, StoryTextBehaviour.ReadingSeconds(text.Length, textWaitingTime));
        while (typing.MoveNext())
        {
            // A press in the scene means the player is on the way: the aim makes room at once.
            if (Pointer.WasPressed && !Pointer.PressedOverUI)
            {
                panel.Hide();
                yield break;
            }

            yield return typing.Current;
        }
    }
}
