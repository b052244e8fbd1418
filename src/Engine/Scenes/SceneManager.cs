namespace Storyleaf.Engine.Scenes;

/// <summary>Scene loading for components: loads happen at the end of the current frame.</summary>
public static class SceneManager
{
    private static GameLoop Loop => GameLoop.Current ?? throw new InvalidOperationException("No game loop is running.");

    /// <summary>The scene being shown.</summary>
    public static Scene ActiveScene => Loop.ActiveScene;

    /// <summary>Replaces the active scene by the named one at the end of this frame.</summary>
    public static void LoadScene(string name) => Loop.RequestSceneLoad(name);

    /// <summary>Forgets a load asked for earlier in this frame, if any.</summary>
    public static void CancelSceneLoad() => Loop.CancelSceneLoad();
}
