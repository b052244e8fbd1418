using System.Collections;
using Assets.Scripts.GameController;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;

/// <summary>
/// Pops the picture of the <see cref="PopUpStory"/> on its object up by itself, once per story,
/// shortly after the room appears: the way a story can open with a picture. The visit is
/// remembered in the story's environment storage as soon as it is decided, so leaving the room
/// during the delay does not bring it back.
/// </summary>
public sealed class FirstVisitPopUp : Component
{
    public const string ShownValue = "Shown";

    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.EnvironmentKey)]
    public string key = string.Empty;

    /// <summary>Seconds after the scene starts, so the fade-in has ended.</summary>
    public float delay = 0.5f;

    public PopUpStory? popUp;

    protected override void Start()
    {
        popUp ??= GetComponent<PopUpStory>();
        var storage = GameController.Instance.EnvironmentStorage;
        if (popUp == null || storage == null || key.Length == 0 || storage.Get(key, null) != null)
        {
            return;
        }

        storage.Set(key, ShownValue);
        StartRoutine(ShowLater());
    }

    private IEnumerator ShowLater()
    {
        yield return new WaitForSeconds(delay);
        popUp?.ShowStoryImage();
    }
}
