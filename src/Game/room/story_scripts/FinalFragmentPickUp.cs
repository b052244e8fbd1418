using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.Scenes;

/// <summary>
/// The story's last fragment. The first release shows the reward, whose end marks the story
/// solved; the next release takes the player back to the chapter page.
/// </summary>
public sealed class FinalFragmentPickUp : TappableStoryScript
{
    public const string ShowRewardTrigger = "ShowReward";

    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    public SoundManager? sound;

    public string? chapterName;

    public string? storyName;

    public bool shownReward;

    public bool transitionedToChapter;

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
    }

    protected override void Start()
    {
        base.Start();
        checkpoint = FindCheckpoint(checkpointName);
        var room = GameController.Instance.CurrentRoom;
        chapterName = room?.ChapterName;
        storyName = room?.StoryName;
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

        Reach(checkpoint);
        transitionedToChapter = true;
        GameController.Instance.CurrentScene = new ChapterScene(chapterName);
    }
}
