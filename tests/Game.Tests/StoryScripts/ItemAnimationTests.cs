using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>Using an item starts the object's animation; its end does the script's work.</summary>
public sealed class ItemAnimationTests : IDisposable
{
    private readonly ScriptRoom room = new();

    public void Dispose() => room.Dispose();

    /// <summary>One row per script: how it is made, what starts it, and what its animation's end does.</summary>
    private sealed record Row(Func<SoundManager?, ItemAnimationScript> Make, PlayerAction Action, string Item, string Trigger, string Finish, string[] Effects);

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
        _ => throw new ArgumentException(member),
    };

    public static TheoryData<string> Members => new()
    {
        nameof(BloodFallBehaviour), nameof(LegVaccine), nameof(VaccineContainerUsability), nameof(ScrewRemoval),
    };

    private ItemAnimationScript Place(Row row, SoundManager? sound = null) =>
        room.Place(row.Make(sound), new[] { row.Trigger }, row.Finish, "PlaySound",
            extras: new Storyleaf.Engine.Physics.BoxCollider2D());

    [Theory]
    [MemberData(nameof(Members))]
    public void UsingTheItem_ShouldPlayTheAnimation_WhoseEndDoesTheEffectsInOrder(string member)
    {
        var row = For(member);
        var (sound, source) = room.Sound();
        var script = Place(row, sound);
        room.Own(row.Item, "Apple");
        room.Select(row.Item);

        ScriptRoom.Act(script, row.Action);

        Assert.True(ScriptRoom.Fired(script, row.Trigger));
        Assert.Empty(room.Journal);

        // What was selected when the animation started is what its end consumes.
        room.Select("Apple");
        room.PlayOut();

        Assert.Equal(row.Effects, room.Journal);
        Assert.Equal(1, source.PlayCount);
        Assert.True(room.Owns("Apple"));
        Assert.Empty(room.Errors);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void TheOtherAction_AnotherItemOrNone_ShouldDoNothing(string member)
    {
        var row = For(member);
        var script = Place(row);
        room.Own(row.Item, "Apple");

        room.Select(row.Item);
        ScriptRoom.Act(script, ScriptRoom.Other(row.Action));
        room.Select("Apple");
        ScriptRoom.Act(script, row.Action);
        room.Select(null);
        ScriptRoom.Act(script, row.Action);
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
        room.Inventory.RemoveItem(room.Inventory.Owned[row.Item].ItemDefinition);
        room.Journal.Clear();
        room.PlayOut();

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
        ScriptRoom.Act(script, row.Action);
        room.PlayOut();
        room.PlayOut();

        Assert.Equal(2, source.PlayCount);
        Assert.Equal(row.Effects, room.Journal);
    }

    [Fact]
    public void AnItemNameChangedInTheScene_ShouldBeTheOneExpected()
    {
        var script = room.Place(new LegVaccine { checkpointName = "Leg", fullSyringeName = "Knife" }, new[] { "InjectionTrigger" }, "FinishAnimation");
        room.Own("Knife", "FullSyringe");
        room.Select("FullSyringe");
        script.OnMouseDown();
        Assert.False(ScriptRoom.Fired(script, "InjectionTrigger"));

        room.Select("Knife");
        script.OnMouseDown();
        room.PlayOut();

        Assert.Equal(new[] { "-Knife", "*Leg" }, room.Journal);
    }
}
