/*
 * Plays short walkthrough scripts in the shipped stories and checks what the room says back. YAML
 * steps go to Play or, for the goldfish's story, straight to the runner; a step that does not pass
 * fails the test. The asserts then read the game loop and controller that the run leaves behind,
 * so Answer and StoryPanelText only make sense after a run. Tests that need saved progress write
 * it to the world's data files before the run begins.
 */
using Assets.Scripts.GameController;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Storyleaf.Tools;
using Xunit;

namespace Storyleaf.Game.Tests.RoomPlay;

/// <summary>The room answering a newcomer in the shipped ward, through the real input path: the story's aim on the first visit, and a line for an item used where it does nothing.</summary>
public sealed class RoomAnswersTests : IDisposable
{
    /// <summary>
    /// Shared opening: pull the blanket away, pick the screwdriver up and select it. The blank line
    /// at the end makes the string finish with a line break, so a test can append its next step
    /// directly.
    /// </summary>
    private const string TakeTheScrewdriver = """
        - tap: /Blanket/Blanket
          expect: BlanketPulled
        - tap: /Screwdriver/ScrewdriverSpot/ScrewdriverPickUp
          expect: ScrewdriverPickUp
        - select: Screwdriver

        """;

    private readonly TestWorld world = new();

    public RoomAnswersTests()
    {
        Resources.Root = Resources.DefaultRoot;
        // Silent is static and outlives the test, so Dispose has to set it back.
        AudioDevice.Silent = true;
    }

    public void Dispose()
    {
        AudioDevice.Silent = false;
        world.Dispose();
    }

    private static ItemUseAnswer Answer => GameLoop.Current!.FindComponent<ItemUseAnswer>()!;

    /// <summary>
    /// The query is lazy: the texts behind HospitalStory_NoEffect_1 to _4 are looked up when an
    /// assert enumerates them, by which time the run has set up the language service.
    /// </summary>
    private static IEnumerable<string> HospitalLines =>
        Enumerable.Range(1, 4).Select(n => GameController.Instance.LanguageService!.GetText($"HospitalStory_NoEffect_{n}"));

    private static void Play(string steps)
    {
        // The path ties these steps to the hospital story; the goldfish test parses its own script
        // because it plays another one.
        var script = WalkthroughScript.Parse(steps, "Walkthroughs/HospitalStory.yaml", new StoryPath("Chapter1", "HospitalStory"));
        var result = WalkthroughRunner.Run(script);
        Assert.True(result.Passed, result.ToString());
    }

    [Fact]
    public void TheScrewdriverOnMara_ShouldGetAStoryLineInsteadOfHerDescription()
    {
        Play(TakeTheScrewdriver + "- tap: /Mara/SadMara/MaraTextHolder/MaraText\n- wait: 0.3\n");

        Assert.Contains(Answer.Shown, HospitalLines);
        // The answer is shown without the story panel, so a closed panel means Mara's description
        // stayed away.
        Assert.False(GameLoop.Current!.ActiveScene.Find("/RoomInterface/Canvas/StoryPanel/Panel")!.ActiveSelf);
        // A use that does nothing leaves the item selected.
        Assert.Equal("Screwdriver", GameController.Instance.InventoryService!.SelectedItem?.ItemDefinition.Name);
    }

    [Fact]
    public void APickUpTappedWithAnItemSelected_ShouldBePickedUpWithoutAnAnswer()
    {
        Play(TakeTheScrewdriver + "- tap: /TornDuck/TornDuckPickUp\n  expect: TornDuckPickUp\n- wait: 0.3\n");

        Assert.Equal(string.Empty, Answer.Shown);
    }

    [Fact]
    public void TheRightItem_ShouldBeTakenWithoutAnAnswer()
    {
        Play(TakeTheScrewdriver + "- tap: /RoomInterface/Canvas/Arrows/Right\n  scene: Corridor\n- select: Screwdriver\n- tap: /ScrewTopLeft/ScrewTopLeft\n  expect: ScrewTopLeft\n- wait: 0.3\n");

        Assert.Equal(string.Empty, Answer.Shown);
    }

    [Fact]
    public void ItemsTakenOnThePress_WhoseWorkWaitsForTheAnimation_ShouldGetNoAnswer()
    {
        // The vaccine box and Teddy's leg take their item on the press; nothing is reached or
        // removed until their animations end, long after the release.
        var walkthrough = File.ReadAllText(Path.Combine(Resources.DefaultRoot, "Walkthroughs", "HospitalStory.yaml"));
        // The search gives -1 when the line is missing, which the assert catches before the slice
        // is taken.
        var end = walkthrough.IndexOf("  expect: TeddyVaccinated\n", StringComparison.Ordinal);
        Assert.True(end > 0, "the hospital walkthrough gives Teddy his shot");

        // The slice stops just before the expect line, so the line is added back to make that
        // checkpoint the last thing the run requires.
        Play(walkthrough[..end] + "  expect: TeddyVaccinated\n");

        Assert.Equal("HospitalPharmacy", GameLoop.Current!.ActiveScene.Name);
        // Said keeps the keys of earlier answers too, so one that came and went during the long
        // run would still show up here.
        Assert.Empty(Answer.Said);
    }

    [Fact]
    public void TheScrewdriverAnywhereOnTheGrill_ShouldTakeOutAScrewWithoutAnAnswer()
    {
        // The grill is tapped by position, not by object path: (4.9, -2.1) has to take out
        // ScrewTopRight and (4.7, -2.5) ScrewBottomLeft. The screwdriver is selected again before
        // the second tap.
        Play(TakeTheScrewdriver + "- tap: /RoomInterface/Canvas/Arrows/Right\n  scene: Corridor\n- select: Screwdriver\n- tap: [4.9, -2.1]\n  expect: ScrewTopRight\n- select: Screwdriver\n- tap: [4.7, -2.5]\n  expect: ScrewBottomLeft\n- wait: 0.3\n");

        Assert.Empty(Answer.Said);
        Assert.False(GameLoop.Current!.ActiveScene.Find("/RoomInterface/Canvas/StoryPanel/Panel")!.ActiveSelf);
    }

    [Fact]
    public void TheRightItemOnAnObjectThatAnimatesBeforeTheStoryMovesOn_ShouldGetNoAnswerAndNoDescription()
    {
        // The bell wakes the goldfish on the press; the checkpoint only comes at the animation's end.
        world.WriteDataFile("Chapter2/HomeStory/player_progress.json", """{"reached":[{"name":"BicycleBellPickUp"}]}""");
        // Owning the bell from the start lets the script select it without playing the chapter up
        // to its pick-up.
        world.WriteDataFile("Chapter2/HomeStory/inventory.json", """{"owned":[{"name":"BicycleBell","position":0}]}""");
        var script = WalkthroughScript.Parse("- select: BicycleBell\n- tap: /Fish/FishAsleep\n- wait: 0.3\n", "Walkthroughs/HomeStory.yaml", new StoryPath("Chapter2", "HomeStory"));

        var result = WalkthroughRunner.Run(script);

        Assert.True(result.Passed, result.ToString());
        Assert.Empty(Answer.Said);
        // The fish is still in this state 0.3 s after the tap, so the asserts look at the gap
        // between the press and the checkpoint.
        Assert.Equal("Waking", Playing("/Fish/FishAsleep"));
        // Nor does the sleeping fish's description contradict what is happening.
        Assert.Null(StoryPanelText());
    }

    [Fact]
    public void TwoWrongUsesInARow_ShouldNotSayTheSameLineTwice()
    {
        Play(TakeTheScrewdriver + "- tap: /Mara/SadMara/MaraTextHolder/MaraText\n- wait: 0.3\n- tap: /BedsideTable\n- wait: 0.3\n- tap: /Mara/SadMara/MaraTextHolder/MaraText\n- wait: 0.3\n");

        Assert.Equal(3, Answer.Said.Count);
        Assert.All(Answer.Said, key => Assert.StartsWith("HospitalStory_NoEffect_", key));
        // Neighbours are compared, not the first with the third, which may be the same line.
        Assert.NotEqual(Answer.Said[0], Answer.Said[1]);
        Assert.NotEqual(Answer.Said[1], Answer.Said[2]);
    }

    [Fact]
    public void TheFirstVisit_ShouldShowTheStorysAim_AndLaterVisitsNot()
    {
        Play("- wait: 3.2\n");

        var aim = GameController.Instance.LanguageService!.GetText("HospitalStory_Aim");
        // Equality needs the whole text, so the 3.2 s wait has to cover the typing as well as any
        // delay before it.
        Assert.Equal(aim, StoryPanelText());

        Play("- tap: /RoomInterface/Canvas/Arrows/Right\n  scene: Corridor\n- tap: /RoomInterface/Canvas/Arrows/Left\n  scene: Ward\n- wait: 1.5\n");
        Assert.Null(StoryPanelText());
    }

    [Fact]
    public void AStoryAlreadyUnderWay_ShouldNotBeGreetedWithItsAim()
    {
        // One reached checkpoint in the saved progress is enough for the story to count as under
        // way.
        world.WriteDataFile("Chapter1/HospitalStory/player_progress.json", "{ \"reached\": [ { \"name\": \"BlanketPulled\" } ] }");

        Play("- wait: 3.2\n");

        Assert.Null(StoryPanelText());
    }

    [Fact]
    public void APressInTheScene_ShouldPutTheAimAway()
    {
        // The first wait ends partway through the aim. The assert accepts a closed panel as well
        // as another text, since StoryPanelText gives null for a closed one.
        Play("- wait: 1.2\n- tap: /BedsideTable\n- wait: 0.1\n");

        // Half typed, the aim makes room for whatever the player does.
        Assert.NotEqual(GameController.Instance.LanguageService!.GetText("HospitalStory_Aim"), StoryPanelText());
    }

    private static string? Playing(string path) =>
        GameLoop.Current!.ActiveScene.Find(path)!.GetComponent<Storyleaf.Engine.Animation.Animator>()!.Runtime!.CurrentStateName;

    /// <summary>
    /// Null means the panel is closed. The label can still hold the last text then, so it is read
    /// only while the panel is active.
    /// </summary>
    private static string? StoryPanelText()
    {
        var panel = GameLoop.Current!.ActiveScene.Find("/RoomInterface/Canvas/StoryPanel/Panel")!;
        return panel.ActiveSelf ? panel.Find("Text")!.GetComponent<Storyleaf.Engine.UI.TextLabel>()!.Text : null;
    }
}
