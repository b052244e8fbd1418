using System.Collections;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Rooms;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Assets.Scripts.Content;
using Keyboard = Storyleaf.Engine.Input.Keyboard;

/// <summary>The splash scene: starts analytics, waits (or not, at a click or a key), then loads the first real scene.</summary>
public sealed class SplashScreenBehaviour : Component
{
    /// <summary>Seconds the splash stays.</summary>
    public float timeToWait;

    /// <summary>The engine scene loaded after the wait (the book).</summary>
    [ContentReference(ContentKind.Scene)]
    public string sceneToLoad = string.Empty;

    private bool leaving;

    public IEnumerator LoadBookScene()
    {
        yield return new WaitForSeconds(timeToWait);
        Leave();
    }

    /// <summary>Goes on to the book once, after the wait or at the player's first click or key.</summary>
    public void Leave()
    {
        if (!leaving)
        {
            leaving = true;
            SceneManager.LoadScene(sceneToLoad);
        }
    }

    protected override void Start()
    {
        StoryAnalytics.Initialize();
        StartRoutine(LoadBookScene());
    }

    /// <summary>A click or a key skips the wait; the window's own keys (full screen, screenshot) do not.</summary>
    protected override void Update()
    {
        if (Pointer.WasPressed || Keyboard.PressedKeys.Any(key => key is not (Keys.F11 or Keys.F12)))
        {
            Leave();
        }
    }
}

/// <summary>Makes the room service and the game controller before the first navigation needs them.</summary>
public sealed class LevelManager : Component
{
    protected override void Start()
    {
        _ = RoomService.Instance;
        _ = GameController.Instance;
    }
}

/// <summary>
/// In every book, chapter and room scene: establishes the first context from the scene's name
/// (so a game started in any scene works) and loads the engine scene of each new context. It
/// does its work when the scene is loaded, so every other component finds the context set
/// when it starts.
/// </summary>
public sealed class SceneChangerBehaviour : Component
{
    /// <summary>The engine scene that contains this component.</summary>
    public Scene? scene;

    public void OnSceneChanged(object? sender, EventArgs e)
    {
        var name = GameController.Instance.CurrentScene?.SceneName;
        if (name != null && name != scene?.Name)
        {
            SceneManager.LoadScene(name);
        }
        else if (name != null)
        {
            // Back to the scene already shown within one frame (fast clicks): a load asked for a
            // moment ago must not happen, or a scene would open under another scene's context.
            SceneManager.CancelSceneLoad();
        }
    }

    protected override void Awake()
    {
        scene = SceneObject.Scene ?? SceneManager.ActiveScene;
        GameController.Instance.SceneChanged += OnSceneChanged;
        GameController.Instance.UnderstandInitialSceneContext(scene);
    }

    protected override void Start()
    {
        if (scene != null)
        {
            ProgressNotice.ShowIfPending(scene);
        }
    }

    protected override void OnDestroy() => GameController.Instance.SceneChanged -= OnSceneChanged;
}

/// <summary>
/// On the main camera: keeps the design rectangle (by default 25.6 × 12.8 world units) fully
/// visible on any screen, by choosing the camera's half-height each frame.
/// </summary>
public sealed class AspectRatioFix : Component
{
    /// <summary>The design rectangle's proportions.</summary>
    public Vector2 AspectRatio = new(16, 8);

    /// <summary>Design pixels per proportion unit; 100 design pixels make one world unit.</summary>
    public int PixelDensity = 160;

    /// <summary>Outline of the design rectangle in editors; no effect at run time.</summary>
    public bool showGizmo = true;

    public Camera? mainCamera;

    /// <summary>The camera half-height, in world units, that fits the design rectangle on this screen.</summary>
    public float GetFittingOrtographicSize()
    {
        float width = Screen.Width;
        float height = Screen.Height;
        return width / height < AspectRatio.X / AspectRatio.Y
            ? AspectRatio.X * height * PixelDensity / width / 200f
            : AspectRatio.Y * PixelDensity / 200f;
    }

    protected override void Start()
    {
        mainCamera = GetComponent<Camera>();
        Fit();
    }

    protected override void Update() => Fit();

    private void Fit()
    {
        if (mainCamera != null)
        {
            mainCamera.OrthographicSize = GetFittingOrtographicSize();
        }
    }
}
