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

/// <summary>
/// An item use whose animation's end reaches the checkpoint and takes the item, in the order
/// the object needs; anything more it does comes after both.
/// </summary>
public abstract class ItemAnimationReach : ItemAnimationScript
{
    /// <summary>Whether the item leaves before the checkpoint is reached.</summary>
    protected virtual bool RemovesFirst => false;

    public void FinishAnimation()
    {
        if (RemovesFirst)
        {
            RemoveItem(ItemName);
            Reach(checkpoint);
        }
        else
        {
            Reach(checkpoint);
            RemoveItem(ItemName);
        }

        AfterFinish();
    }

    protected virtual void AfterFinish()
    {
    }
}

/// <summary>The bicycle bell rung at the aquarium wakes the snoring goldfish.</summary>
[Assets.Scripts.Content.AnimatorParameters("WakeUp")]
public sealed class FishWakeUp : ItemAnimationReach
{
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.Item)]
    public string bellName = "BicycleBell";

    public SoundManager? soundManager;

    public SoundManager? soundManagerSnore;

    protected override string ItemName => bellName;

    protected override string Trigger => "WakeUp";

    public void PlaySound() => Play(soundManager);

    public void PlaySoundSnore() => Play(soundManagerSnore);
}

/// <summary>The goldfish, awake and hungry, gulps the ham.</summary>
[Assets.Scripts.Content.AnimatorParameters("Feed")]
public sealed class FishFeed : ItemAnimationReach
{
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.Item)]
    public string hamName = "Ham";

    /// <summary>The gulp; optional.</summary>
    public SoundManager? soundManager;

    protected override bool RemovesFirst => true;

    protected override string ItemName => hamName;

    protected override string Trigger => "Feed";

    public void PlaySound() => Play(soundManager);
}

/// <summary>The net fishes the cat's toy fish out of the aquarium; the net stays behind, the toy comes along.</summary>
[Assets.Scripts.Content.AnimatorParameters("PickUp")]
public sealed class FishPickup : ItemAnimationReach
{
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.Item)]
    public string paddleName = "Net";

    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.Item)]
    public string fishName = "Fish";

    public SoundManager? soundManagerEat;

    public SoundManager? soundManagerPickup;

    protected override bool RemovesFirst => true;

    protected override string ItemName => paddleName;

    protected override string Trigger => "PickUp";

    public void PlaySoundEat() => Play(soundManagerEat);

    public void PlaySoundPickup() => Play(soundManagerPickup);

    protected override void AfterFinish() => AddItem(fishName);
}

/// <summary>The carnivorous plant chews the toy fish and falls asleep.</summary>
[Assets.Scripts.Content.AnimatorParameters("Eat")]
public sealed class CarnivorousEatFish : ItemAnimationReach
{
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.Item)]
    public string fishName = "Fish";

    public SoundManager? soundManager;

    public SoundManager? soundManagerSwallow;

    protected override string ItemName => fishName;

    protected override string Trigger => "Eat";

    public void PlaySound() => Play(soundManager);

    public void PlaySoundSwallow() => Play(soundManagerSwallow);
}

/// <summary>The scissors cut the hanging plant's string and the pot falls.</summary>
[Assets.Scripts.Content.AnimatorParameters("FallTrigger")]
public sealed class FallenPlant : ItemAnimationReach
{
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.Item)]
    public string scissorsName = "Scissors";

    public SoundManager? soundManager;

    protected override bool RemovesFirst => true;

    protected override string ItemName => scissorsName;

    protected override string Trigger => "FallTrigger";

    public void PlaySound() => Play(soundManager);
}

/// <summary>Fertilizer sprinkled on the planted bed grows the flower; it acts on the release.</summary>
[Assets.Scripts.Content.AnimatorParameters("Fertilize")]
public sealed class FertilizerSolvableBehaviour : ItemAnimationReach
{
    public string itemName = string.Empty;

    public SoundManager? fertilizerSound;

    public SoundManager? whistleSound;

    protected override PlayerAction ActsOn => PlayerAction.Release;

    protected override string ItemName => itemName;

    protected override string Trigger => "Fertilize";

    public void PlayFertilizerSound() => Play(fertilizerSound);

    public void PlayWhistleSound() => Play(whistleSound);
}

/// <summary>The bird takes the offered thing and flies off with it.</summary>
[Assets.Scripts.Content.AnimatorParameters("TakeOff")]
public sealed class BirdSolvableBehaviour : ItemAnimationReach
{
    public string itemName = string.Empty;

    public SoundManager? takeoffSound;

    public SoundManager? landSound;

    protected override string ItemName => itemName;

    protected override string Trigger => "TakeOff";

    public void PlayTakeoffSound() => Play(takeoffSound);

    public void PlayLandSound() => Play(landSound);
}

/// <summary>The grown flower is cut.</summary>
[Assets.Scripts.Content.AnimatorParameters("Cut")]
public sealed class FlowerSolvableBehaviour : ItemAnimationReach
{
    public string itemName = string.Empty;

    public SoundManager? soundManager;

    protected override string ItemName => itemName;

    protected override string Trigger => "Cut";

    public void PlaySound() => Play(soundManager);
}

/// <summary>The hungry teacher bites into the apple (and squeals with delight).</summary>
[Assets.Scripts.Content.AnimatorParameters("Eat")]
public sealed class TeacherEats : ItemAnimationReach
{
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.Item)]
    public string appleName = "Apple";

    public SoundManager? bittenAppleSound;

    public SoundManager? femaleScreamSound;

    protected override PlayerAction ActsOn => PlayerAction.Release;

    protected override bool RemovesFirst => true;

    protected override string ItemName => appleName;

    protected override string Trigger => "Eat";

    public void PlaySoundBittenApple() => Play(bittenAppleSound);

    public void PlaySoundFemaleScream() => Play(femaleScreamSound);
}
