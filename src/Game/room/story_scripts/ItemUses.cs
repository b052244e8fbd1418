using Assets.Scripts.GameController.Checkpoints;
using Storyleaf.Engine.Scenes;

/// <summary>
/// The player uses an item on the object and the effect is immediate: no animation to wait for.
/// Anything else the player does with the object is <see cref="Refuse"/>d, silently unless a
/// script says otherwise.
/// </summary>
public abstract class ItemUseScript : TappableStoryScript, ITakesItems
{
    protected override PlayerAction ActsOn => PlayerAction.Press;

    /// <summary>The item the object accepts.</summary>
    protected abstract string ItemName { get; }

    public bool Accepts(string itemName) => string.Equals(ItemName, itemName, StringComparison.Ordinal);

    protected abstract void Use();

    protected virtual void Refuse()
    {
    }

    /// <summary>Whether the object takes its item now; a refused use gets the room's answer like a wrong item.</summary>
    protected virtual bool CanUse() => true;

    protected override void Act()
    {
        if (CanUse() && IsUsing(ItemName))
        {
            Use();
        }
        else
        {
            Refuse();
        }
    }
}

/// <summary>
/// A larger picture (a table, a teddy, a grill) that holds the places of items: a press on it with
/// one of those items selected is a press on that item's place, the nearest one when several
/// take it, so the player need not find the spot. The places are the objects in
/// <see cref="places"/>, or this object's children when none are named. An item used this way
/// puts away the picture's own description: the player was not asking to read.
/// </summary>
public sealed class ItemUseRelay : StoryScript, Storyleaf.Engine.Input.IMouseDownHandler, Storyleaf.Engine.Input.IMouseUpAsButtonHandler, ITakesItems
{
    public List<SceneObject> places = new();

    private Component? target;
    private int tallyAtPress;

    public bool Accepts(string itemName) => Place(itemName) != null;

    public void OnMouseDown()
    {
        target = null;
        if (Inventory.SelectedOwned()?.ItemDefinition.Name is not { } selected)
        {
            return;
        }

        tallyAtPress = ItemUseTally.Taken;
        target = Place(selected);
        (target as Storyleaf.Engine.Input.IMouseDownHandler)?.OnMouseDown();
    }

    public void OnMouseUpAsButton()
    {
        var relayed = target;
        target = null;
        if (relayed == null)
        {
            return;
        }

        (relayed as Storyleaf.Engine.Input.IMouseUpAsButtonHandler)?.OnMouseUpAsButton();
        if (ItemUseTally.Taken != tallyAtPress)
        {
            foreach (var text in SceneObject.GetComponents<StoryTextBehaviour>())
            {
                text.PutAway();
            }
        }
    }

    private Component? Place(string itemName)
    {
        var candidates = places.Count > 0
            ? places.Where(p => !p.IsDestroyed).SelectMany(p => p.GetComponentsInChildren<Component>())
            : SceneObject.Children.SelectMany(c => c.GetComponentsInChildren<Component>());
        var pointer = Storyleaf.Engine.Input.Pointer.WorldPosition;
        return candidates
            .Where(c => c is ITakesItems and not ItemUseRelay && c.IsActiveAndEnabled && ((ITakesItems)c).Accepts(itemName))
            .OrderBy(c => Microsoft.Xna.Framework.Vector2.Distance(new Microsoft.Xna.Framework.Vector2(c.Transform.Position.X, c.Transform.Position.Y), pointer))
            .FirstOrDefault();
    }
}

/// <summary>The mended duck goes back to the child.</summary>
public sealed class BabyPuzzleSolvable : ItemUseScript
{
    public const string DuckName = "Duck";

    public const string GiveDuckCheckpointName = "GiveDuckToChild";

    public Checkpoint? checkpoint;

    protected override string ItemName => DuckName;

    protected override void Start()
    {
        base.Start();
        checkpoint = FindCheckpoint(GiveDuckCheckpointName);
    }

    protected override void Use()
    {
        Reach(checkpoint);
        RemoveItem(DuckName);
    }
}

/// <summary>A shelf locked with the red key; without it the lock rattles.</summary>
public sealed class ClosedShelfBehaviour : ItemUseScript
{
    public const string KeyName = "BloodKey";

    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    /// <summary>The sound of the locked shelf.</summary>
    public SoundManager? soundManager;

    protected override PlayerAction ActsOn => PlayerAction.Release;

    protected override string ItemName => KeyName;

    protected override void Start()
    {
        base.Start();
        checkpoint = FindCheckpoint(checkpointName);
    }

    protected override void Use()
    {
        RemoveItem(KeyName);
        Reach(checkpoint);
    }

    protected override void Refuse() => Play(soundManager);
}

/// <summary>
/// One of the three things set down on the sewing table (duck, needle, thread). Whichever comes
/// last makes all three get up again, in the order of <see cref="getUpCheckpointNames"/>.
/// </summary>
public sealed class ObjectSetDownOnTable : ItemUseScript
{
    public string itemName = string.Empty;

    public string checkpointName = string.Empty;

    public string duckCheckpointName = "DuckSetDown";

    public string needleCheckpointName = "NeedleSetDown";

    public string threadCheckpointName = "ThreadSetDown";

    public string[] getUpCheckpointNames = { "DuckGetUp", "NeedleGetUp", "ThreadGetUp" };

    public Checkpoint? checkpoint;

    public List<Checkpoint?> getUpCheckpoints = new();

    protected override string ItemName => itemName;

    protected override void Start()
    {
        base.Start();
        checkpoint = FindCheckpoint(checkpointName);
        getUpCheckpoints = getUpCheckpointNames.Select(FindCheckpoint).ToList();
    }

    protected override void Use()
    {
        RemoveItem(itemName);
        Reach(checkpoint);
        if (Progress != null
            && Progress.HasReached(duckCheckpointName)
            && Progress.HasReached(needleCheckpointName)
            && Progress.HasReached(threadCheckpointName))
        {
            foreach (var getUp in getUpCheckpoints)
            {
                Reach(getUp);
            }
        }
    }
}

/// <summary>
/// An item that, used on the object, reaches its checkpoint and leaves the inventory at once, in
/// the order the object needs; some objects take it only while their checkpoint is solvable.
/// </summary>
public abstract class ItemCheckpointUse : ItemUseScript
{
    public Checkpoint? checkpoint;

    /// <summary>Whether the item leaves before the checkpoint is reached.</summary>
    protected virtual bool RemovesFirst => false;

    /// <summary>Whether the item is taken only while the checkpoint is solvable.</summary>
    protected virtual bool OnlyWhenSolvable => false;

    protected override void Start()
    {
        base.Start();
        checkpoint = FindCheckpoint(CheckpointName);
    }

    protected abstract string CheckpointName { get; }

    protected override bool CanUse() => !OnlyWhenSolvable || IsSolvable(checkpoint);

    protected override void Use()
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
    }
}

/// <summary>The grey key opens the kitchen drawer.</summary>
public sealed class DrawerSolvableBehaviour : ItemCheckpointUse
{
    public const string KeyName = "GreyKey";

    public const string KeyInsertedCheckpointName = "GreyKeyInserted";

    protected override string ItemName => KeyName;

    protected override string CheckpointName => KeyInsertedCheckpointName;
}

/// <summary>The book goes into the gap on the shelf.</summary>
public sealed class HomeBookPlace : ItemCheckpointUse
{
    public string itemName = string.Empty;

    public string checkpointName = string.Empty;

    protected override string ItemName => itemName;

    protected override string CheckpointName => checkpointName;
}

/// <summary>Seeds planted in the empty bed.</summary>
public sealed class SeedSolvableBehaviour : ItemCheckpointUse
{
    public string itemName = string.Empty;

    public string checkpointName = string.Empty;

    protected override string ItemName => itemName;

    protected override string CheckpointName => checkpointName;
}

/// <summary>A locker that its key opens, once the story has come that far.</summary>
public sealed class SolvableLockerBehaviour : ItemCheckpointUse
{
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.Item)]
    public string keyItemName = string.Empty;

    public string checkpointName = string.Empty;

    protected override string ItemName => keyItemName;

    protected override string CheckpointName => checkpointName;

    protected override bool OnlyWhenSolvable => true;
}

/// <summary>A painting that takes what it has been missing, once the story has come that far.</summary>
public sealed class PaintingSolvableScript : ItemCheckpointUse
{
    public string itemName = string.Empty;

    public string checkpointName = string.Empty;

    protected override string ItemName => itemName;

    protected override string CheckpointName => checkpointName;

    protected override bool RemovesFirst => true;

    protected override bool OnlyWhenSolvable => true;
}

/// <summary>
/// The bicycle lamp: the bulb lights it, and its light changes the room. Anything else used on it
/// answers with the lamp's own story text instead of the room's "that does not work": the text
/// says what the lamp is missing.
/// </summary>
public sealed class BicycleLightTurnOn : ItemUseScript
{
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.Item)]
    public string bulbName = "Bulb";

    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.Checkpoint)]
    public string checkpointNameLight = string.Empty;

    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.Checkpoint)]
    public string checkpointNameBackground = string.Empty;

    public Checkpoint? checkpointLight;

    public Checkpoint? checkpointBackground;

    protected override string ItemName => bulbName;

    protected override void Start()
    {
        base.Start();
        checkpointLight = FindCheckpoint(checkpointNameLight);
        checkpointBackground = FindCheckpoint(checkpointNameBackground);
        if (GetComponent<StoryTextBehaviour>() == null && GetComponent<StaticStoryText>() == null)
        {
            Storyleaf.Engine.Logging.Log.Warning($"{Describe()} has no story text beside it; a wrong item will get the room's answer.");
        }
    }

    protected override void Use()
    {
        Reach(checkpointLight);
        Reach(checkpointBackground);
        RemoveItem(bulbName);
    }

    protected override void Refuse()
    {
        // The lamp's text, shown by its tap text on the release (or here by a text without a tap),
        // is the answer: the room must not cover it with its own line.
        if (Inventory.SelectedOwned() != null && (GetComponent<StoryTextBehaviour>() != null || GetComponent<StaticStoryText>() != null))
        {
            ItemUseTally.NoteSpoken();
        }

        GetComponent<StaticStoryText>()?.DisplayText();
    }
}
