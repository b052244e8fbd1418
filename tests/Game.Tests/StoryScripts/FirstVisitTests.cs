using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>Animations that play on the first visit only, remembered in the environment storage.</summary>
public sealed class FirstVisitTests : IDisposable
{
    private readonly ScriptRoom room = new();

    public void Dispose() => room.Dispose();

    private FirstVisitScript Visit(string member) => member switch
    {
        nameof(FragmentXRayTopRight) => room.Place(new FragmentXRayTopRight(), new[] { "MoveRightTrigger", "MoveRightIdleTrigger" }),
        nameof(MorseCodeSolvable) => room.Place(new MorseCodeSolvable { keyHeartRateMonitor = "HeartStage" }, new[] { "ShowTrigger" }, soundCall: "PlaySound"),
        _ => throw new ArgumentException(member),
    };

    // member, key, first-visit trigger, later-visit trigger (none: nothing fires)
    [Theory]
    [InlineData(nameof(FragmentXRayTopRight), "FragmentXRayMoveRightTrigger", "MoveRightTrigger", "MoveRightIdleTrigger")]
    [InlineData(nameof(MorseCodeSolvable), "HeartStage", "ShowTrigger", null)]
    public void TheFirstVisit_ShouldPlayTheAnimation_AndLaterVisitsShowTheEndState(string member, string key, string first, string? later)
    {
        var script = Visit(member);

        Assert.Equal(first, ScriptRoom.Playing(script));

        // Stored at once: leaving before the animation ends must not make it play again.
        Assert.Equal("Reached", room.Environment.Get(key, null));
        Objects.Destroy(script.SceneObject);
        room.Frames(1);

        room.Restart();
        var again = Visit(member);

        Assert.Equal(later, ScriptRoom.Playing(again));
        Assert.Empty(room.Errors);
    }

    [Fact]
    public void TheMorseCode_ShouldCloseTheMonitorsHeartStageUnderTheKeyItIsGiven()
    {
        var morse = room.Place(new MorseCodeSolvable { keyHeartRateMonitor = "HeartFixed" }, new[] { "ShowTrigger" });

        Assert.Equal("ShowTrigger", ScriptRoom.Playing(morse));
        Assert.Contains("\"HeartFixed\"", room.Room.World.ReadDataFile("Chapter1/HospitalStory/environment_storage.json"));
    }

    [Fact]
    public void TheMorseCodeSound_ShouldPlayWhereTheAnimationCallsIt()
    {
        var (sound, source) = room.Sound();
        room.Place(new MorseCodeSolvable { keyHeartRateMonitor = "HeartStage", soundManager = sound }, new[] { "ShowTrigger" }, soundCall: "PlaySound");

        room.PlayOut();

        Assert.Equal(1, source.PlayCount);
    }

    [Fact]
    public void AScriptWithoutAKey_ShouldWarnAndShowTheAnimationOnEveryVisit()
    {
        var first = room.Place(new MorseCodeSolvable(), new[] { "ShowTrigger" });
        var second = room.Place(new MorseCodeSolvable(), new[] { "ShowTrigger" });

        Assert.Equal("ShowTrigger", ScriptRoom.Playing(first));
        Assert.Equal("ShowTrigger", ScriptRoom.Playing(second));
        Assert.Empty(room.Environment.Entries);
        Assert.Contains(room.Warnings, w => w.Contains("has no environment key set", StringComparison.Ordinal));
    }
}
