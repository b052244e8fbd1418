using Assets.Scripts.GameController;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Scenes;

/// <summary>
/// One music object for the whole run: the book music in the book and on chapter pages, a
/// story's own loop in its rooms, each faded in; moving between scenes that want the same music
/// keeps it playing.
/// </summary>
public sealed class BookBackgroundMusic : Component
{
    public static BookBackgroundMusic? instance;

    public float duration = 2f;
    public float targetVolume = 0.6f;
    public SoundSource? bookAudioSource;

    /// <summary>The rooms' music of every story without a loop of its own.</summary>
    public SoundSource? storyAudioSource;

    /// <summary>Stories' own loops, each on an object named after its story folder ("HomeStory").</summary>
    public List<SoundSource> storyLoops = new();

    public bool isChapter;
    public bool isRoom;
    public bool isPlayingBookSound;
    public Routine? audioCoroutine;

    private bool survivor;

    static BookBackgroundMusic() => Storyleaf.Engine.Lifetime.Singletons.OnReset(() => instance = null);

    /// <summary>The source playing now, or none.</summary>
    public SoundSource? Playing { get; private set; }

    /// <summary>The loop of the story of that folder name, or the shared story music.</summary>
    public SoundSource? StoryLoop(string? storyName) =>
        storyLoops.FirstOrDefault(l => l != null && !l.IsDestroyed && l.SceneObject.Name == storyName) ?? storyAudioSource;

    public void OnSceneChanged(object? sender, EventArgs e)
    {
        var controller = GameController.Instance;
        isChapter = controller.DisplayingChapter;
        isRoom = controller.DisplayingRoomScene;
        if (Wanted() is { } wanted && wanted != Playing)
        {
            LoadAnotherMusic(wanted);
        }
    }

    public void LoadAnotherMusic(SoundSource? player)
    {
        StopRoutine(audioCoroutine);
        foreach (var source in storyLoops.Append(bookAudioSource).Append(storyAudioSource))
        {
            if (source != null && !source.IsDestroyed)
            {
                source.Stop();
                source.Volume = 0f;
            }
        }

        isPlayingBookSound = player == bookAudioSource;
        Playing = player;
        if (player == null)
        {
            return;
        }

        player.Play();
        audioCoroutine = StartRoutine(FadeInAudio.StartFade(player, duration, targetVolume));
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Objects.Destroy(SceneObject);
            return;
        }

        instance = this;
        survivor = true;
        Objects.DontDestroyOnLoad(SceneObject);
        isChapter = GameController.Instance.DisplayingChapter;
        isRoom = GameController.Instance.DisplayingRoomScene;
        GameController.Instance.SceneChanged += OnSceneChanged;
    }

    protected override void Start()
    {
        if (survivor)
        {
            LoadAnotherMusic(Wanted() ?? bookAudioSource);
        }
    }

    /// <summary>The music the scene on show asks for: none for a scene that is neither a chapter page nor a room.</summary>
    private SoundSource? Wanted()
    {
        if (isRoom && !isChapter)
        {
            return StoryLoop(GameController.Instance.CurrentRoom?.StoryName);
        }

        return isChapter && !isRoom ? bookAudioSource : null;
    }

    protected override void OnDestroy()
    {
        if (survivor)
        {
            GameController.Instance.SceneChanged -= OnSceneChanged;
            if (instance == this)
            {
                instance = null;
            }
        }
    }
}
