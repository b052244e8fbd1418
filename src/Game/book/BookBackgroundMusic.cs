using Assets.Scripts.GameController;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Scenes;

/// <summary>
/// One music object for the whole run: the book music in the book and on chapter pages, the
/// story music in the rooms, each faded in; moving between scenes of one kind keeps it playing.
/// </summary>
public sealed class BookBackgroundMusic : Component
{
    public static BookBackgroundMusic? instance;

    public float duration = 2f;
    public float targetVolume = 0.6f;
    public SoundSource? bookAudioSource;
    public SoundSource? storyAudioSource;
    public bool isChapter;
    public bool isRoom;
    public bool isPlayingBookSound;
    public Routine? audioCoroutine;

    private bool survivor;

    static BookBackgroundMusic() => Storyleaf.Engine.Lifetime.Singletons.OnReset(() => instance = null);

    public void OnSceneChanged(object? sender, EventArgs e)
    {
        var controller = GameController.Instance;
        var chapter = controller.DisplayingChapter;
        var room = controller.DisplayingRoomScene;
        if (room && !chapter && isPlayingBookSound && !isRoom)
        {
            LoadAnotherMusic(storyAudioSource);
        }
        else if (chapter && !room && !isPlayingBookSound && !isChapter)
        {
            LoadAnotherMusic(bookAudioSource);
        }

        isChapter = chapter;
        isRoom = room;
    }

    public void LoadAnotherMusic(SoundSource? player)
    {
        StopRoutine(audioCoroutine);
        bookAudioSource?.Stop();
        storyAudioSource?.Stop();
        if (bookAudioSource != null)
        {
            bookAudioSource.Volume = 0f;
        }

        if (storyAudioSource != null)
        {
            storyAudioSource.Volume = 0f;
        }

        isPlayingBookSound = player == bookAudioSource;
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
        if (!survivor || bookAudioSource == null)
        {
            return;
        }

        isPlayingBookSound = true;
        bookAudioSource.Volume = 0f;
        bookAudioSource.Play();
        audioCoroutine = StartRoutine(FadeInAudio.StartFade(bookAudioSource, duration, targetVolume));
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
