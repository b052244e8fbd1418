/*
 * Runs one set of tests over the scripts that start an animation when the right item is used on
 * them. For turns a script's name into a Row with its action, item, trigger, callbacks and
 * expected effects, and Place puts the script into the room with a matching animator. A test owns
 * and selects items, acts, plays out and compares the room's journal with the row's effects. Wrong
 * actions and items, an item lost on the way, a second use and the choice of sound are covered as
 * well.
 */
using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>Using an item starts the object's animation; its end does the script's work.</summary>
public sealed class ItemAnimationTests : IDisposable
{
    private readonly ScriptRoom room = new();

    public void Dispose() => room.Dispose();

    /// <summary>
    /// One row per script: how it is made (its main sound given), what starts it, what its
    /// animation's end does, and the callback that plays the main sound.
    /// </summary>
    private sealed record Row(Func<SoundManager?, ItemAnimationScript> Make, PlayerAction Action, string Item, string Trigger, string Finish, string[] Effects,
        string SoundCall = "PlaySound");

    /// <summary>
    /// Effects are written as the journal writes them: a minus for an item lost, a plus for one
    /// gained, a star for a checkpoint. Their order is part of the test and differs: FishFeed loses
    /// the ham before its checkpoint, while FishWakeUp loses the bell after it. ScrewRemoval lists
    /// no loss, so the screwdriver is kept. Make is a function so that a test can build a new
    /// script with or without a sound.
    /// </summary>
    private static Row For(string member) => member switch
    {
        nameof(BloodFallBehaviour) => new(s => new BloodFallBehaviour { checkpointName = "Cut", soundManager = s },
            PlayerAction.Press, "Knife", "CutTrigger", "FinishCutAnimation", new[] { "-Knife", "*Cut" }),
        nameof(LegVaccine) => new(s => new LegVaccine { checkpointName = "Leg", soundManager = s },
            PlayerAction.Press, "FullSyringe", "InjectionTrigger", "FinishAnimation", new[] { "-FullSyringe", "*Leg" }),
        nameof(VaccineContainerUsability) => new(s => new VaccineContainerUsability { checkpointName = "Fill", soundManager = s },
            PlayerAction.Press, "EmptySyringe", "FillUpSyringeTrigger", "FinishAnimation", new[] { "-EmptySyringe", "*Fill", "+FullSyringe" }),
        nameof(ScrewRemoval) => new(s => new ScrewRemoval { checkpointName = "ScrewTopLeft", soundManager = s },
            PlayerAction.Release, "Screwdriver", "DecreaseAlphaTrigger", "FinishAnimation", new[] { "*ScrewTopLeft" }),
        nameof(FishWakeUp) => new(s => new FishWakeUp { checkpointName = "FishAwake", soundManager = s },
            PlayerAction.Press, "BicycleBell", "WakeUp", "FinishAnimation", new[] { "*FishAwake", "-BicycleBell" }),
        nameof(FishFeed) => new(s => new FishFeed { checkpointName = "FishFed", soundManager = s },
            PlayerAction.Press, "Ham", "Feed", "FinishAnimation", new[] { "-Ham", "*FishFed" }),
        nameof(FishPickup) => new(s => new FishPickup { checkpointName = "ToyFishNetted", soundManagerPickup = s },
            PlayerAction.Press, "Net", "PickUp", "FinishAnimation", new[] { "-Net", "*ToyFishNetted", "+Fish" }, "PlaySoundPickup"),
        nameof(CarnivorousEatFish) => new(s => new CarnivorousEatFish { checkpointName = "PlantFed", soundManager = s },
            PlayerAction.Press, "Fish", "Eat", "FinishAnimation", new[] { "*PlantFed", "-Fish" }),
        nameof(FallenPlant) => new(s => new FallenPlant { checkpointName = "PlantFell", soundManager = s },
            PlayerAction.Press, "Scissors", "FallTrigger", "FinishAnimation", new[] { "-Scissors", "*PlantFell" }),
        nameof(FertilizerSolvableBehaviour) => new(s => new FertilizerSolvableBehaviour { itemName = "Fertilizer", checkpointName = "FlowerGrown", fertilizerSound = s },
            PlayerAction.Release, "Fertilizer", "Fertilize", "FinishAnimation", new[] { "*FlowerGrown", "-Fertilizer" }, "PlayFertilizerSound"),
        nameof(BirdSolvableBehaviour) => new(s => new BirdSolvableBehaviour { itemName = "Sunflower", checkpointName = "BirdFlewAway", takeoffSound = s },
            PlayerAction.Press, "Sunflower", "TakeOff", "FinishAnimation", new[] { "*BirdFlewAway", "-Sunflower" }, "PlayTakeoffSound"),
        nameof(FlowerSolvableBehaviour) => new(s => new FlowerSolvableBehaviour { itemName = "Shears", checkpointName = "SunflowerCut", soundManager = s },
            PlayerAction.Press, "Shears", "Cut", "FinishAnimation", new[] { "*SunflowerCut", "-Shears" }),
        nameof(TeacherEats) => new(s => new TeacherEats { checkpointName = "TeacherAteApple", bittenAppleSound = s },
            PlayerAction.Release, "Apple", "Eat", "FinishAnimation", new[] { "-Apple", "*TeacherAteApple" }, "PlaySoundBittenApple"),
        _ => throw new ArgumentException(member),
    };

    /// <summary>
    /// This list has to match the switch in For. A script missing here is silently left untested,
    /// while one missing there makes its cases throw.
    /// </summary>
    public static TheoryData<string> Members => new()
    {
        nameof(BloodFallBehaviour), nameof(LegVaccine), nameof(VaccineContainerUsability), nameof(ScrewRemoval),
        nameof(FishWakeUp), nameof(FishFeed), nameof(FishPickup), nameof(CarnivorousEatFish), nameof(FallenPlant),
        nameof(FertilizerSolvableBehaviour), nameof(BirdSolvableBehaviour), nameof(FlowerSolvableBehaviour),
        nameof(TeacherEats),
    };

    /// <summary>
    /// Wires the row's main sound callback unless another is given. Without a sound the callback
    /// still runs, so tests that leave it out also cover a script with no sound set.
    /// </summary>
    private ItemAnimationScript Place(Row row, SoundManager? sound = null, string? soundCall = null) =>
        room.Place(row.Make(sound), new[] { row.Trigger }, row.Finish, soundCall ?? row.SoundCall,
            extras: new Storyleaf.Engine.Physics.BoxCollider2D());

    [Theory]
    [MemberData(nameof(Members))]
    public void UsingTheItem_ShouldPlayTheAnimation_WhoseEndDoesTheEffectsInOrder(string member)
    {
        var row = For(member);
        var (sound, source) = room.Sound();
        var script = Place(row, sound);
        // The glasses are a second owned item, needed below for switching the selection and for
        // checking that the wrong item is not consumed.
        room.Own(row.Item, "Glasses");
        room.Select(row.Item);

        ScriptRoom.Act(script, row.Action);

        Assert.True(ScriptRoom.Fired(script, row.Trigger));
        // The trigger is set but no effect has happened yet: the work belongs to the animation's
        // end.
        Assert.Empty(room.Journal);

        // What was selected when the animation started is what its end consumes.
        room.Select("Glasses");
        room.PlayOut();

        // The whole journal is compared, so a missing, extra or swapped effect fails. For
        // VaccineContainerUsability that is -EmptySyringe, *Fill, +FullSyringe.
        Assert.Equal(row.Effects, room.Journal);
        Assert.Equal(1, source.PlayCount);
        Assert.True(room.Owns("Glasses"));
        Assert.Empty(room.Errors);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void TheOtherAction_AnotherItemOrNone_ShouldDoNothing(string member)
    {
        var row = For(member);
        var script = Place(row);
        room.Own(row.Item, "Glasses");

        // Three refusals in a row: the right item with the wrong action, another item with the
        // right action, and no item with the right action.
        room.Select(row.Item);
        ScriptRoom.Act(script, ScriptRoom.Other(row.Action));
        room.Select("Glasses");
        ScriptRoom.Act(script, row.Action);
        room.Select(null);
        ScriptRoom.Act(script, row.Action);
        // Had one of the attempts started the animation, playing out would run its end and leave
        // effects in the journal.
        room.PlayOut();

        Assert.Null(ScriptRoom.Playing(script));
        Assert.Empty(room.Journal);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void AnItemGoneBeforeTheEnd_ShouldBeSkipped_AndTheRestStillHappen(string member)
    {
        var row = For(member);
        var script = Place(row);
        room.Own(row.Item);
        room.Select(row.Item);

        ScriptRoom.Act(script, row.Action);
        // Takes the item away while the animation is under way, as if it had been used elsewhere.
        // RemoveItem wants the definition, so that is read from the owned entry first.
        room.Inventory.RemoveItem(room.Inventory.Owned[row.Item].ItemDefinition);
        // The removal above is not the script's doing, so the journal is emptied to leave only
        // what the animation's end adds.
        room.Journal.Clear();
        room.PlayOut();

        // The loss drops out and the rest keeps its order: LegVaccine leaves just *Leg.
        // ScrewRemoval has no loss in its row, so its effects stay complete.
        Assert.Equal(row.Effects.Where(e => e != "-" + row.Item), room.Journal);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void ASecondUseWhileItPlays_ShouldPlayItAgain(string member)
    {
        var row = For(member);
        var (sound, source) = room.Sound();
        var script = Place(row, sound);
        room.Own(row.Item);
        room.Select(row.Item);

        ScriptRoom.Act(script, row.Action);
        room.Frames(10);
        // The item is still owned and selected ten frames in, because only the end consumes it.
        // The second use is therefore accepted.
        ScriptRoom.Act(script, row.Action);
        room.PlayOut();
        // Played out twice so that the second run also gets to its end.
        room.PlayOut();

        Assert.Equal(2, source.PlayCount);
        // Two sounds but one set of effects: the second end finds the item gone or the checkpoint
        // reached, and must add nothing, not even a second FullSyringe.
        Assert.Equal(row.Effects, room.Journal);
    }

    [Fact]
    public void AnItemNameChangedInTheScene_ShouldBeTheOneExpected()
    {
        // The field is changed from the syringe to the knife, so the test can tell whether the
        // script reads the field or a fixed name.
        var script = room.Place(new LegVaccine { checkpointName = "Leg", fullSyringeName = "Knife" }, new[] { "InjectionTrigger" }, "FinishAnimation");
        room.Own("Knife", "FullSyringe");
        // The usual item is owned and selected, yet must be refused now that the field names
        // another.
        room.Select("FullSyringe");
        script.OnMouseDown();
        Assert.False(ScriptRoom.Fired(script, "InjectionTrigger"));

        room.Select("Knife");
        script.OnMouseDown();
        room.PlayOut();

        // The knife is consumed, not the syringe, so the changed name also decides what the end
        // takes away.
        Assert.Equal(new[] { "-Knife", "*Leg" }, room.Journal);
    }

    // member, the callback the animation calls, the sound field it must play
    [Theory]
    [InlineData(nameof(FishWakeUp), "PlaySound", "soundManager")]
    [InlineData(nameof(FishWakeUp), "PlaySoundSnore", "soundManagerSnore")]
    [InlineData(nameof(FishPickup), "PlaySoundEat", "soundManagerEat")]
    [InlineData(nameof(FishPickup), "PlaySoundPickup", "soundManagerPickup")]
    [InlineData(nameof(CarnivorousEatFish), "PlaySound", "soundManager")]
    [InlineData(nameof(CarnivorousEatFish), "PlaySoundSwallow", "soundManagerSwallow")]
    [InlineData(nameof(FertilizerSolvableBehaviour), "PlayFertilizerSound", "fertilizerSound")]
    [InlineData(nameof(FertilizerSolvableBehaviour), "PlayWhistleSound", "whistleSound")]
    [InlineData(nameof(BirdSolvableBehaviour), "PlayTakeoffSound", "takeoffSound")]
    [InlineData(nameof(BirdSolvableBehaviour), "PlayLandSound", "landSound")]
    public void EachSoundCallback_ShouldPlayItsOwnSoundOnly(string member, string callback, string field)
    {
        var row = For(member);
        // Made without a sound, because the loop below fills the sound fields, the main one
        // included.
        var script = row.Make(null);

        // Every sound field gets a sound of its own, set by name as a scene file sets it.
        var sources = new Dictionary<string, Storyleaf.Engine.Audio.SoundSource>();
        // GetFields returns public fields, so a sound the script kept in a private field would not
        // be found here.
        foreach (var soundField in script.GetType().GetFields().Where(f => f.FieldType == typeof(SoundManager)))
        {
            var (sound, source) = room.Sound(soundField.Name);
            soundField.SetValue(script, sound);
            sources[soundField.Name] = source;
        }

        // The row's callback is replaced by the one under test, so the animation calls a single
        // sound method.
        room.Place(script, new[] { row.Trigger }, row.Finish, callback);
        room.Own(row.Item);
        room.Select(row.Item);
        ScriptRoom.Act(script, row.Action);
        room.PlayOut();

        // Guards the check below, which would pass on an empty collection if no sound field were
        // found. The scripts in these rows have two sounds each.
        Assert.Equal(2, sources.Count);
        // The named field's sound plays once and the other not at all, so two callbacks wired to
        // the same sound would fail.
        Assert.All(sources, s => Assert.Equal(s.Key == field ? 1 : 0, s.Value.PlayCount));
    }
}
