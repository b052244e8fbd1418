using Assets.Scripts.GameController.Checkpoints;
using Storyleaf.Engine.Logging;

/// <summary>
/// The player uses an item on the object: its animation plays, and the animation's end does the
/// script's work. No transaction is opened, so a second use during the animation fires it again;
/// the finishing method always consumes the item named by the script, whatever is selected by then.
/// </summary>
public abstract class ItemAnimationScript : TappableStoryScript, ITakesItems
{
    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    protected override PlayerAction ActsOn => PlayerAction.Press;

    /// <summary>The item that starts the animation.</summary>
    protected abstract string ItemName { get; }

    public bool Accepts(string itemName) => string.Equals(ItemName, itemName, StringComparison.Ordinal);

    protected abstract string Trigger { get; }

    protected override void Start()
    {
        base.Start();
        checkpoint = FindCheckpoint(checkpointName);
    }

    protected override void Act()
    {
        if (IsUsing(ItemName))
        {
            Fire(Trigger);
        }
    }
}

/// <summary>The knife cuts the hanging bag; once that is done the bag takes no more presses.</summary>
public sealed class BloodFallBehaviour : ItemAnimationScript
{
    public const string KnifeName = "Knife";

    public SoundManager? soundManager;

    private CheckpointCollider? follower;

    protected override string ItemName => KnifeName;

    protected override string Trigger => "CutTrigger";

    public void FinishCutAnimation()
    {
        RemoveItem(KnifeName);
        Reach(checkpoint);
    }

    public void PlaySound() => Play(soundManager);

    public void CheckpointReached(object? sender, EventArgs e) => follower?.Refresh();

    protected override void Start()
    {
        base.Start();
        follower = new CheckpointCollider(this, checkpoint, Progress);

        // A bag that cannot be cut yet, or was cut already, stays out of reach for this visit.
        if (!IsSolvable(checkpoint))
        {
            follower.TurnOff();
            return;
        }

        ListenToProgress(CheckpointReached);
    }
}

/// <summary>The full syringe gives the teddy its shot.</summary>
public sealed class LegVaccine : ItemAnimationScript
{
    public string fullSyringeName = "FullSyringe";

    public SoundManager? soundManager;

    protected override string ItemName => fullSyringeName;

    protected override string Trigger => "InjectionTrigger";

    public void FinishAnimation()
    {
        RemoveItem(fullSyringeName);
        Reach(checkpoint);
    }

    public void PlaySound() => Play(soundManager);
}

/// <summary>The empty syringe is filled at the vaccine container and comes back full.</summary>
public sealed class VaccineContainerUsability : ItemAnimationScript
{
    public string emptySyringeItem = "EmptySyringe";

    public string fullSyringeItem = "FullSyringe";

    public SoundManager? soundManager;

    protected override string ItemName => emptySyringeItem;

    protected override string Trigger => "FillUpSyringeTrigger";

    public void FinishAnimation()
    {
        RemoveItem(emptySyringeItem);
        Reach(checkpoint);
        AddItem(fullSyringeItem);
    }

    public void PlaySound() => Play(soundManager);
}

/// <summary>
/// One screw of a set of four, each with its own checkpoint. The screws share a count in the
/// story's environment storage; the fourth screw uses the screwdriver up.
/// </summary>
public sealed class ScrewRemoval : ItemAnimationScript
{
    /// <summary>The count above which the screwdriver is used up.</summary>
    public const int ScrewsBeforeLast = 3;

    public string screwDriverName = "Screwdriver";

    /// <summary>Where the number of removed screws is kept, as a decimal integer.</summary>
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.EnvironmentKey)]
    public string key = "ScrewRemoval";

    public SoundManager? soundManager;

    protected override PlayerAction ActsOn => PlayerAction.Release;

    protected override string ItemName => screwDriverName;

    protected override string Trigger => "DecreaseAlphaTrigger";

    public void FinishAnimation()
    {
        // The animation can end twice for one screw (a second release while it plays); counting
        // it twice would use the screwdriver up before the last screw is out.
        if (!HasReached(checkpoint))
        {
            CountScrew();
        }

        Reach(checkpoint);
    }

    public void PlaySound() => Play(soundManager);

    private void CountScrew()
    {
        var stored = Recall(key);
        var count = 0;
        if (stored != null && !StoredNumbers.TryParseCount(stored, out count))
        {
            Log.Warning($"{Describe()}: the stored screw count '{stored}' under '{key}' is not a number; counting from the start.");
            count = 0;
        }

        count++;
        Remember(key, StoredNumbers.FormatCount(count));
        if (count > ScrewsBeforeLast)
        {
            RemoveItem(screwDriverName);
        }
    }
}
