using Assets.Scripts.GameController;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Storyleaf.Engine.Scenes;

/// <summary>
/// One slot of a sliding picture. Exactly one slot of a puzzle is empty at any time; which one
/// is kept in the story's environment storage, so the picture looks the same on the next visit.
/// </summary>
public sealed class PositionObjectSnapping : Component
{
    /// <summary>The environment key that names the empty slot (one per story).</summary>
    public const string EmptyPositionKey = "Jacket Puzzle Empty Position";

    /// <summary>True on the one slot that starts empty; the stored empty slot wins over it.</summary>
    public bool isEmpty;

    public EnvironmentStorage? environmentStorage;

    public void LoadEmptyObjectSnapping()
    {
        var stored = environmentStorage?.Get(EmptyPositionKey, null);
        if (stored != null)
        {
            isEmpty = stored == SceneObject.Name;
        }
    }

    protected override void Start()
    {
        environmentStorage = GameController.Instance.EnvironmentStorage;
        LoadEmptyObjectSnapping();
    }
}
