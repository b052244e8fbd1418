/*
 * Checks who speaks when an item is used on an object: the object's own story text, the room's
 * "does not work" answer, or nobody. The constructor writes the texts, restarts the room and
 * builds a small interface with a story panel and an answer note. PlaceLamp or PlaceAt then puts
 * one object at the Lamp position, and Tap presses and releases there. The outcome is read from
 * the panel and its label, the Shown text of the answer, and the journal.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Storyleaf.Game.Tests.RoomPlay;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>
/// Item uses through the real pointer path, with the room's story panel and its "that does not
/// work" answer: a use that takes the item gets no answer, whether it acts on the press or the
/// release; the bicycle lamp answers anything but the bulb with its own text.
/// </summary>
public sealed class ScriptAnswerTests : IDisposable
{
    private const string LampText = "An empty lamp. It needs a bulb.";

    /// <summary>
    /// The one spot where objects are placed and Tap presses, so both must keep using this value.
    /// </summary>
    private static readonly Vector2 Lamp = new(3f, 0f);

    private readonly ScriptRoom room = new();
    private SceneObject panel = null!;
    private TextLabel label = null!;
    private ItemUseAnswer answer = null!;

    public ScriptAnswerTests()
    {
        // Written before the restart, so the restarted game can load these texts. HallLamp is the
        // key the story text components use below; the other two are the room's answers.
        room.Room.World.WriteStoryFile(Stories.C1, Stories.S1, "languages", new
        {
            texts = new object[] { Text("HallLamp", LampText), Text("HospitalStory_NoEffect_1", "That does not work."), Text("HospitalStory_NoEffect_2", "Not like that.") },
        });
        room.Restart();
        PlayInput.Attach(room.Room.Loop);

        var canvas = PlayInput.Canvas(room.Room.Loop, "Interface");
        var panelRoot = PlayInput.Element(canvas, "StoryPanel", Vector2.Zero, new Vector2(1920, 1080), image: false);
        // The tag goes on the outer element, while the inner Panel is the part that is shown and
        // hidden.
        panelRoot.Tag = "Story Panel";
        panel = PlayInput.Element(panelRoot, "Panel", new Vector2(0, -400), new Vector2(1200, 220));
        label = PlayInput.Element(panel, "Text", Vector2.Zero, new Vector2(1100, 200), image: false).AddComponent<TextLabel>();
        // Starts hidden, so an active panel later means that a text was shown.
        panel.SetActive(false);

        var note = PlayInput.Element(canvas, "Note", Vector2.Zero, new Vector2(400, 100), image: false);
        var noteText = PlayInput.Element(note, "Text", Vector2.Zero, new Vector2(380, 90), image: false).AddComponent<TextLabel>();
        note.SetActive(false);
        answer = (ItemUseAnswer)room.Room.Add("Answer").AddComponent(new ItemUseAnswer { note = note, noteText = noteText });
    }

    /// <summary>Which story text the lamp carries beside it.</summary>
    public enum TextKind
    {
        /// <summary>
        /// Leaves the lamp without any words of its own, the one case here in which the room has to
        /// answer for it.
        /// </summary>
        None,
        Tap,
        Static,
    }

    public void Dispose() => room.Dispose();

    /// <summary>
    /// Gives all four languages the same text, so the checks do not depend on which language is
    /// active.
    /// </summary>
    private static object Text(string key, string english) =>
        new { key, languages = new { english, romanian = english, german = english, french = english } };

    /// <summary>
    /// The text component is optional and the lamp script is always added, so the cases differ only
    /// in who can speak. The bulb is owned in each of them, which lets a test check that it was not
    /// used up.
    /// </summary>
    private void PlaceLamp(TextKind text)
    {
        var lamp = PlayInput.Thing(room.Room.Loop, "Lamp", Lamp, new Vector2(1f, 1f));
        if (text == TextKind.Tap)
        {
            lamp.AddComponent(new StoryTextBehaviour { key = "HallLamp" });
        }
        else if (text == TextKind.Static)
        {
            lamp.AddComponent(new StaticStoryText { key = "HallLamp" });
        }

        lamp.AddComponent(new BicycleLightTurnOn { checkpointNameLight = "BicycleLightOn", checkpointNameBackground = "HallLit" });
        room.Own("Shears", "Bulb");
        room.Frames(1);
    }

    /// <summary>An item animation where the lamp would be.</summary>
    private void PlaceAt(ItemAnimationScript script, string trigger)
    {
        // The collider is what lets the pointer find the object; without it the tap would hit
        // nothing.
        room.Place(script, new[] { trigger }, "FinishAnimation", extras: new Storyleaf.Engine.Physics.BoxCollider2D());
        script.Transform.Position = new Vector3(Lamp, 0f);
        room.Own("Shears", "BicycleBell", "Fertilizer");
    }

    /// <summary>
    /// Performs the press and the release, so it suits scripts that act on either. The 30 frames
    /// afterwards give a text time to appear, but not necessarily to be typed to its end.
    /// </summary>
    private void Tap()
    {
        PlayInput.Press(room.Room.Loop, Lamp);
        PlayInput.Release(room.Room.Loop, Lamp);
        room.Frames(30);
    }

    // the lamp's text, the item selected, whether the lamp's text shows, whether the room answers
    [Theory]
    [InlineData(TextKind.Tap, "Shears", true, false)]
    [InlineData(TextKind.Tap, null, true, false)]
    [InlineData(TextKind.Static, "Shears", true, false)]
    [InlineData(TextKind.None, "Shears", false, true)]
    public void AnythingButTheBulb_ShouldGetTheLampsOwnText(TextKind text, string? selected, bool lampSpeaks, bool roomAnswers)
    {
        PlaceLamp(text);
        room.Select(selected);

        Tap();

        // Compares by prefix, because the label may hold only the first part of the text so far.
        // The length check is needed as well, since an empty label is a prefix of any text.
        Assert.Equal(lampSpeaks, panel.ActiveSelf && LampText.StartsWith(label.Text, StringComparison.Ordinal) && label.Text.Length > 0);
        Assert.Equal(roomAnswers, answer.Shown.Length > 0);
        Assert.False(room.Reached("BicycleLightOn"));
        Assert.True(room.Owns("Bulb"));
    }

    /// <summary>
    /// The right item lights the lamp, then the hall, and is removed last. The lamp has a text here
    /// too, yet the room must stay silent.
    /// </summary>
    [Fact]
    public void TheBulb_ShouldLightTheLampAndThenTheHall_AndBeUsedUp_WithoutAnAnswer()
    {
        PlaceLamp(TextKind.Tap);
        room.Select("Bulb");

        Tap();

        Assert.Equal(new[] { "*BicycleLightOn", "*HallLit", "-Bulb" }, room.Journal);
        Assert.Equal(string.Empty, answer.Shown);
    }

    // the object (its action), the item used, whether the room answers
    [Theory]
    [InlineData(nameof(FishWakeUp), "BicycleBell", false)]
    [InlineData(nameof(FishWakeUp), "Shears", true)]
    [InlineData(nameof(FertilizerSolvableBehaviour), "Fertilizer", false)]
    [InlineData(nameof(FertilizerSolvableBehaviour), "Shears", true)]
    public void AnItemAnimationThatTakesTheItem_ShouldGetNoAnswer_OnThePressOrTheRelease(string member, string item, bool roomAnswers)
    {
        // The two scripts act at different moments of the tap, and the same expectation has to
        // hold for both.
        if (member == nameof(FishWakeUp))
        {
            PlaceAt(new FishWakeUp { checkpointName = "FishAwake" }, "WakeUp");
        }
        else
        {
            PlaceAt(new FertilizerSolvableBehaviour { itemName = "Fertilizer", checkpointName = "FlowerGrown" }, "Fertilize");
        }
        room.Select(item);

        Tap();

        // Read before the animation has played out, so the answer is judged while the item's
        // effect is still pending.
        Assert.Equal(roomAnswers, answer.Shown.Length > 0);
        room.PlayOut();
        // An accepted item leaves journal entries once its animation ends. A refused one, such as
        // the shears on the fish, leaves none.
        Assert.Equal(!roomAnswers, room.Journal.Count > 0);
    }

    // the object (its action), the item selected (none: a plain tap), whether its description types
    [Theory]
    [InlineData(nameof(FishWakeUp), "BicycleBell", false)]
    [InlineData(nameof(FishWakeUp), null, true)]
    [InlineData(nameof(FertilizerSolvableBehaviour), "Fertilizer", false)]
    [InlineData(nameof(FertilizerSolvableBehaviour), null, true)]
    public void AnItemTakenByAnObject_ShouldNotSetItsDescriptionTypingOverTheAnimation(string member, string? item, bool describes)
    {
        ItemAnimationScript script = member == nameof(FishWakeUp)
            ? new FishWakeUp { checkpointName = "FishAwake" }
            : new FertilizerSolvableBehaviour { itemName = "Fertilizer", checkpointName = "FlowerGrown" };
        PlaceAt(script, member == nameof(FishWakeUp) ? "WakeUp" : "Fertilize");
        // Puts a description on the same object, so a single tap reaches both the item script and
        // the text.
        script.SceneObject.AddComponent(new StoryTextBehaviour { key = "HallLamp" });
        room.Frames(1);
        room.Select(item);

        Tap();

        // The description may type only on a plain tap with nothing selected. When the object
        // takes the item, the panel must stay closed or its label empty.
        Assert.Equal(describes, panel.ActiveSelf && label.Text.Length > 0);
        // Holds in all the cases: a taken item needs no answer, and a plain tap is not an attempt
        // to use one.
        Assert.Equal(string.Empty, answer.Shown);
    }
}
