/*
 * Drives a Dropdown with simulated clicks and keys and checks what opens, what gets chosen and who
 * hears of it. The constructor loads the YAML scene into a new loop, subscribes to the value
 * event, adds the world crate and runs one frame; a test then usually calls Open and clicks a
 * point worked out from the layout. Outcomes are read from the dropdown, from `changes` for the C#
 * event, and from Listener.Journal for the call wired in the scene. The input queue and the
 * journals are static, so setup and Dispose clear them between tests.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tests.Events;
using Storyleaf.Engine.Tests.Input;
using Storyleaf.Engine.UI;
using Storyleaf.Engine.UI.Controls;
using Xunit;
using static Storyleaf.Engine.Tests.Input.Stage;

namespace Storyleaf.Engine.Tests.UI.Controls;

/// <summary>
/// A language dropdown [810,1110]×[710,770] with its list template hanging below it; open, its
/// items are 60 pixels high: item i spans y [650 − 60i, 710 − 60i]. A world crate lies beside
/// it at [1260,1460]×[440,640], a popup canvas holds a badge at [1660,1760]×[90,190].
/// </summary>
public sealed class DropdownTests : IDisposable
{
    /// <summary>
    /// Positions count from the centre of a 1920×1080 screen, (960, 540): the header's centre is at
    /// 540 + 200 = 740, so it spans y 710 to 770. The template's top pivot is anchored to the
    /// header's bottom edge, which puts the open list's top at 710. Moving or resizing these
    /// rectangles invalidates the click points in the tests.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Settings
            components: [ { type: Listener, label: settings } ]
          - name: Canvas
            components: [ { type: Canvas } ]
            children:
              - name: Language
                components:
                  - { type: RectTransform, anchoredPosition: [0, 200], sizeDelta: [300, 60] }
                  - { type: FakeGraphic }
                  - type: Dropdown
                    options: [ English, Deutsch, Français ]
                    template: Template
                    captionText: Caption
                    onValueChanged: [ { target: /Settings, call: Choose } ]
                children:
                  - name: Caption
                    components: [ { type: RectTransform }, { type: FakeText } ]
                  - name: Template
                    active: false
                    components:
                      - { type: RectTransform, anchorMin: [0.5, 0], anchorMax: [0.5, 0], pivot: [0.5, 1], sizeDelta: [300, 60] }
                      - { type: FakeGraphic }
                    children:
                      - name: Item
                        components:
                          - { type: RectTransform, anchorMin: [0.5, 1], anchorMax: [0.5, 1], pivot: [0.5, 1], sizeDelta: [300, 60] }
                          - { type: FakeGraphic }
                          - { type: Button }
                          - { type: DropdownItem, checkmark: Check }
                        children:
                          - name: Label
                            components: [ { type: RectTransform }, { type: FakeText } ]
                          - name: Check
          - name: Popup
            components: [ { type: Canvas, sortingOrder: 1 } ]
            children:
              - name: Badge
                components:
                  - { type: RectTransform, anchoredPosition: [750, -400], sizeDelta: [100, 100] }
                  - { type: FakeGraphic }
                  - { type: Recorder, label: badge }
        """;

    private readonly GameLoop loop = NewLoop();
    private readonly Dropdown dropdown;
    /// <summary>
    /// Values received from the C# event, kept apart from the scene-wired Choose call so that each
    /// route can be checked alone.
    /// </summary>
    private readonly List<int> changes = new();

    public DropdownTests()
    {
        Listener.Journal.Clear();
        var scene = Load(loop, Scene);
        dropdown = scene.Find("/Canvas/Language")!.GetComponent<Dropdown>()!;
        // Subscribed after loading, so `changes` holds what happens from here on and starts empty
        // for the test.
        dropdown.ValueChanged += changes.Add;
        Thing(loop, "Crate", new Vector2(4f, 0f), new Vector2(2f, 2f), "crate");
        Frame(loop);
    }

    public void Dispose()
    {
        // Input left in the static queue would otherwise be played into the next test's loop.
        InputQueue.Clear();
        Listener.Journal.Clear();
    }

    /// <summary>
    /// Looks the label up in the scene at each read, so it gives the text on show at that moment.
    /// </summary>
    private string Caption => loop.ActiveScene.Find("/Canvas/Language/Caption")!.GetComponent<FakeText>()!.text;

    /// <summary>
    /// Clicks the header's centre and asserts at once, so a list that fails to open is reported
    /// here and not as a puzzling miss in a later click.
    /// </summary>
    private void Open()
    {
        Click(loop, 960, 740);
        Assert.True(dropdown.IsOpen);
    }

    [Fact]
    public void AClick_ShouldOpenOneItemPerOptionBelowTheDropdown()
    {
        Assert.Equal("English", Caption);

        Open();

        Assert.Equal(new[] { "English", "Deutsch", "Français" }, dropdown.Items.Select(i => i.Text));
        // The first check reads the items' own data; this one reads the label objects, which is
        // what a player would see.
        Assert.Equal(
            new[] { "English", "Deutsch", "Français" },
            dropdown.Items.Select(i => i.SceneObject.Find("Label")!.GetComponent<FakeText>()!.text));
        // The value starts at 0, so the first item alone carries the check mark.
        Assert.Equal(new[] { true, false, false }, dropdown.Items.Select(i => i.SceneObject.Find("Check")!.ActiveSelf));
        for (var i = 0; i < 3; i++)
        {
            // Corner 0 is the bottom left and corner 1 the top left. Item 1, for example, must run
            // from 650 − 60 = 590 up to 710 − 60 = 650.
            var corners = dropdown.Items[i].GetComponent<RectTransform>()!.GetWorldCorners();
            Assert.Equal(650f - (60f * i), corners[0].Y, 2);
            Assert.Equal(710f - (60f * i), corners[1].Y, 2);
            Assert.Equal(810f, corners[0].X, 2);
        }

        var list = dropdown.OpenList!.GetComponent<RectTransform>()!.GetWorldCorners();
        // Three items of 60 make the list 180 high, so its bottom lies at 710 − 180 = 530 although
        // the template itself is 60 high.
        Assert.Equal(530f, list[0].Y, 2);
        Assert.Equal(710f, list[1].Y, 2);
        Assert.Same(dropdown.Items[1].SceneObject, InputSystem.For(loop)!.HitTest(new Vector2(960, 620))!.Value.Object);
    }

    [Fact]
    public void ChoosingAnOption_ShouldSetTheValueTellEveryoneAndClose()
    {
        Open();

        // y 560 falls in item 2, which spans 530 to 590.
        Click(loop, 960, 560);

        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Français", Caption);
        Assert.Equal(new[] { "settings.Choose(2)" }, Listener.Journal);
        Assert.Equal(new[] { 2 }, changes);
        Assert.False(dropdown.IsOpen);
        // The opened list must be gone from the hierarchy, leaving the two children written in the
        // scene.
        Assert.Equal(new[] { "Caption", "Template" }, dropdown.SceneObject.Children.Select(c => c.Name));
        // With the list gone nothing is hit where item 1 was, and the crate can be hit again, so
        // no invisible blocker stays behind.
        Assert.Null(InputSystem.For(loop)!.HitTest(new Vector2(960, 620)));
        Assert.Equal("Crate", InputSystem.For(loop)!.HitTest(new Vector2(1360, 540))!.Value.Object.Name);
    }

    [Fact]
    public void AnItemDrawnOnlyByDecoration_ShouldStillTakeTheClickOverItsRectangle()
    {
        // Shipped lists draw their items with a highlight and a label that catch nothing.
        var item = loop.ActiveScene.Find("/Canvas/Language/Template/Item")!;
        // The template is altered while the list is closed, so the items built at the next opening
        // have neither a ray-catching graphic nor a button. The click must then be taken by the
        // item's rectangle itself.
        item.GetComponent<FakeGraphic>()!.raycastTarget = false;
        Objects.Destroy(item.GetComponent<Button>()!);
        Frame(loop);
        Open();

        Click(loop, 960, 620);

        Assert.Equal(1, dropdown.Value);
        Assert.False(dropdown.IsOpen);
    }

    [Fact]
    public void TheOpenList_ShouldLieAboveControlsThatComeAfterTheDropdown()
    {
        // A slider drawn after the drop-down, right where its list opens.
        var slider = new SceneObject("Slider");
        slider.SetParent(loop.ActiveScene.Find("/Canvas"), keepWorldPlacement: false);
        // Centred at 540 + 80 = 620 and 200 high, the slider spans y 520 to 720 and so covers the
        // whole list area of 530 to 710.
        slider.AddComponent(new RectTransform { anchoredPosition = new Vector2(0, 80), sizeDelta = new Vector2(300, 200) });
        slider.AddComponent<FakeGraphic>();
        Frame(loop);
        Open();

        Assert.Same(dropdown.Items[1].SceneObject, InputSystem.For(loop)!.HitTest(new Vector2(960, 620))!.Value.Object);
        Click(loop, 960, 620);

        Assert.Equal(1, dropdown.Value);
    }

    [Fact]
    public void ChoosingTheCurrentOption_ShouldCloseWithoutAChange()
    {
        Open();

        // y 680 lies in item 0, the option already chosen: the list closes, but neither the event
        // nor the wired call may fire.
        Click(loop, 960, 680);

        Assert.False(dropdown.IsOpen);
        Assert.Empty(changes);
        Assert.Empty(Listener.Journal);
    }

    /// <summary>
    /// `how` picks the way of dismissing the list; `reached` is the first press that a Recorder
    /// should note, or null when the closing press must be swallowed.
    /// </summary>
    [Theory]
    [InlineData("escape", null)]
    [InlineData("the header again", null)]
    [InlineData("the world under the blocker", null)]
    [InlineData("a higher canvas", "badge.down")]
    public void TheList_ShouldCloseWithoutAChoiceOnEscOrAPressElsewhere(string how, string? reached)
    {
        Open();
        // Opening the list took a click too, so the journal is emptied to leave just the presses
        // made by the case under test.
        Recorder.Journal.Clear();

        switch (how)
        {
            case "escape":
                InputQueue.KeyDown(Keys.Escape);
                Frame(loop);
                break;
            case "the header again":
                Click(loop, 960, 740);
                break;
            case "the world under the blocker":
                Click(loop, 1360, 540);
                break;
            case "a higher canvas":
                // The badge's canvas has sorting order 1, above the dropdown's, so this press both
                // reaches the badge and closes the list.
                Click(loop, 1700, 140);
                break;
        }

        Assert.False(dropdown.IsOpen);
        Assert.Equal(0, dropdown.Value);
        Assert.Empty(changes);
        // Take(1) compares the first entry and ignores what follows the badge's press. For a null
        // `reached` it still proves that the journal is empty.
        Assert.Equal(reached == null ? Array.Empty<string>() : new[] { reached }, Presses().Take(1));
        // One more frame shows that the closing press does not open the list again, which matters
        // most for the click on the header.
        Frame(loop);
        Assert.False(dropdown.IsOpen);
    }

    [Fact]
    public void ANonInteractableDropdown_ShouldStayClosedAndSettingTheValueInCodeShouldUpdateTheCaption()
    {
        dropdown.interactable = false;
        Click(loop, 960, 740);
        Assert.False(dropdown.IsOpen);

        // Switching off interaction stops the pointer, not code: this call updates the caption and
        // stays silent.
        dropdown.SetValueWithoutNotify(1);
        Assert.Equal("Deutsch", Caption);
        Assert.Empty(changes);
        // 9 is past the last index, so it is clamped to 2, and the event reports the clamped value
        // once.
        dropdown.Value = 9;
        Assert.Equal(2, dropdown.Value);
        Assert.Equal(new[] { 2 }, changes);
    }

    [Fact]
    public void NewOptions_ShouldShowOnTheNextOpening()
    {
        // The value stays 0, so the caption follows the new first option. Two items make the list
        // 120 high, with its bottom at 710 − 120 = 590.
        dropdown.SetOptions(new[] { "One", "Two" });
        Open();

        Assert.Equal(new[] { "One", "Two" }, dropdown.Items.Select(i => i.Text));
        Assert.Equal("One", Caption);
        var list = dropdown.OpenList!.GetComponent<RectTransform>()!.GetWorldCorners();
        Assert.Equal(590f, list[0].Y, 2);
    }
}
