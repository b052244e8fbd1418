using System.Collections;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.Scenes;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;

/// <summary>
/// The story's last fragment. The first release shows the reward, whose end marks the story
/// solved; a halo then pulses behind the fragment and the story panel says what comes next.
/// The next release celebrates (a fanfare, a burst of light, a short moment) and then takes
/// the player back to the chapter page.
/// </summary>
public sealed class FinalFragmentPickUp : TappableStoryScript
{
    public const string ShowRewardTrigger = "ShowReward";

    /// <summary>The shared text that tells the player to take the fragment home.</summary>
    public const string TakeHomeKey = "Story_TakeFragmentHome";

    public const string HaloSprite = "Sprites/UI/FragmentHalo";

    public const string BurstSprite = "Sprites/UI/CelebrationBurst";

    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    public SoundManager? sound;

    public string? chapterName;

    public string? storyName;

    public bool shownReward;

    public bool transitionedToChapter;

    /// <summary>The fanfare of the story's end; optional.</summary>
    public SoundManager? celebrationSound;

    /// <summary>Seconds of celebration before the chapter page.</summary>
    public float celebrationTime = 1.8f;

    /// <summary>Seconds the reward's own text may take before the panel says what comes next.</summary>
    public float patienceForText = 8f;

    private SceneObject? halo;
    private SceneObject? burst;

    protected override PlayerAction ActsOn => PlayerAction.Release;

    public void PlaySound() => Play(sound);

    public void FinishShowReward()
    {
        // The reward may be shown twice in a visit (a second release while it plays); the story
        // is solved once.
        if (shownReward)
        {
            return;
        }

        shownReward = true;
        if (chapterName == null || storyName == null)
        {
            return;
        }

        ChapterProgressService.Instance.SolveStory(chapterName, storyName);
        halo?.SetActive(true);
        StartRoutine(PulseHalo());
        StartRoutine(SayWhatComesNext());
    }

    protected override void Start()
    {
        base.Start();
        checkpoint = FindCheckpoint(checkpointName);
        var room = GameController.Instance.CurrentRoom;
        chapterName = room?.ChapterName;
        storyName = room?.StoryName;

        // The lights wait hidden, their pictures drawn ahead, so they show the moment they are needed.
        halo = AddLight("Halo", HaloSprite, -1, 3f);
        burst = AddLight("Burst", BurstSprite, 1, 1.2f);
        if (SceneObject.Scene?.Loop is { } loop)
        {
            _ = Storyleaf.Engine.Rendering.RenderingContent.Prewarm(loop, path => path is HaloSprite or BurstSprite);
        }
    }

    protected override void Act()
    {
        if (!shownReward)
        {
            Fire(ShowRewardTrigger);
            return;
        }

        if (transitionedToChapter || chapterName == null)
        {
            return;
        }

        transitionedToChapter = true;
        StartRoutine(Celebrate(chapterName));
    }

    private IEnumerator Celebrate(string chapter)
    {
        // Nothing else may start while the story ends; the scene change closes the transaction.
        var controller = GameController.Instance;
        controller.StartAnimationTransaction();
        StoryPanel.Find()?.Hide();
        Play(celebrationSound ?? sound);
        burst?.SetActive(true);
        var start = Time.SinceStart;
        while (Time.SinceStart - start < celebrationTime)
        {
            var t = (Time.SinceStart - start) / celebrationTime;
            if (burst != null)
            {
                burst.Transform.LocalScale = new Vector2(0.5f + (5.5f * MathF.Sqrt(t)));
                burst.Transform.LocalRotation = -40f * t;
                SetAlpha(burst, t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f));
            }

            yield return null;
        }

        Reach(checkpoint);
        controller.CurrentScene = new ChapterScene(chapter);
    }

    private IEnumerator SayWhatComesNext()
    {
        var panel = StoryPanel.Find();
        var text = GameController.Instance.LanguageService?.GetText(TakeHomeKey) ?? string.Empty;
        if (panel == null || text.Length == 0)
        {
            yield break;
        }

        // The reward's own words come first.
        var waited = 0f;
        while (panel.IsShown && waited < patienceForText)
        {
            waited += Time.DeltaTime;
            yield return null;
        }

        if (!transitionedToChapter)
        {
            // It stays until the player acts on it.
            yield return panel.Type(text, 0.03f, float.MaxValue);
        }
    }

    private IEnumerator PulseHalo()
    {
        var start = Time.SinceStart;
        while (halo != null && !halo.IsDestroyed)
        {
            var wave = (MathF.Sin((Time.SinceStart - start) * MathF.PI * 1.6f) + 1f) / 2f;
            halo.Transform.LocalScale = new Vector2(1f + (0.25f * wave));
            SetAlpha(halo, 0.55f + (0.45f * wave));
            yield return null;
        }
    }

    /// <summary>A picture of light centred on the fragment, drawn just behind (-1) or in front (1) of it.</summary>
    private SceneObject? AddLight(string name, string spritePath, int order, float worldSize)
    {
        var sprite = Sprite.Load(spritePath);
        if (sprite == null)
        {
            return null;
        }

        var light = new SceneObject(name);
        light.SetParent(SceneObject, keepWorldPlacement: false);
        var own = GetComponent<SpriteRenderer>();
        light.AddComponent(new SpriteRenderer { sprite = sprite, size = new Vector2(worldSize), sortingOrder = (own?.sortingOrder ?? 0) + order });
        light.SetActive(false);
        return light;
    }

    private static void SetAlpha(SceneObject light, float alpha)
    {
        if (light.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.color = new Color(Color.White, Math.Clamp(alpha, 0f, 1f));
        }
    }
}
