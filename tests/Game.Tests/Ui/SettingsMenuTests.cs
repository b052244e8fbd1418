/*
 * Steps a settings menu through its opening and closing and checks where its items are, how opaque
 * they are and when they are hidden. Build creates the canvas, button, items and menu and runs one
 * frame, so it must come first in a test, and after any change of screen size. Tests then click
 * the button or press Escape and advance time with Frames, whose step is chosen to hit the
 * animation times exactly. LanguageDropdown builds a drop-down that the settings control tests use
 * as well.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tweening;
using Storyleaf.Engine.UI;
using Storyleaf.Engine.UI.Controls;
using Storyleaf.Game.Tests.RoomPlay;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Ui;

/// <summary>
/// A menu of three items under a settings button at the top right, with linear slides, fades
/// and turn of 0.25 s and items hidden 0.5 s after a collapse; time goes in steps of 1/8 s.
/// </summary>
public sealed class SettingsMenuTests : IDisposable
{
    /// <summary>
    /// An eighth is exact in binary, so the steps add up without rounding: a 0.25 s tween ends
    /// after two steps and the 0.5 s hide delay after four.
    /// </summary>
    private const float Step = 0.125f;

    private readonly RoomWorld room = new();
    private SceneObject canvas = null!;
    private Button button = null!;
    private SettingsMenu menu = null!;

    public SettingsMenuTests()
    {
        room.Enter();
        PlayInput.Attach(room.Loop);
    }

    public void Dispose()
    {
        // The screen size is static, so the size set by the spacing test must not reach later
        // tests.
        Screen.SetSize(1920, 1080);
        room.Dispose();
    }

    private SceneObject[] Items => menu.menuItems.Select(i => i.SceneObject).ToArray();

    /// <summary>
    /// World position in screen pixels, the same measure as Place, so the two can be compared
    /// directly.
    /// </summary>
    private Vector2 ButtonPlace => new(button.Transform.Position.X, button.Transform.Position.Y);

    private void Build()
    {
        canvas = PlayInput.Canvas(room.Loop);
        var root = PlayInput.Element(canvas, "Settings", Vector2.Zero, new Vector2(1920, 1080), image: false);
        button = PlayInput.Element(root, "SettingsButton", new Vector2(860, 440), new Vector2(100, 100)).AddComponent<Button>();
        var items = new List<SettingsMenuItem>();
        foreach (var name in new[] { "Language", "Music", "Credits" })
        {
            // Items start at the canvas centre, far from the button, so finding them at the button
            // later proves that the menu moved them.
            items.Add(PlayInput.Element(root, name, new Vector2(0, 0), new Vector2(90, 90)).AddComponent<SettingsMenuItem>());
        }

        // The fields are filled before the component is added, so the menu has its button and
        // items when it starts in the first frame.
        menu = (SettingsMenu)root.AddComponent(new SettingsMenu
        {
            spacing = new Vector2(0f, -120f),
            disableDuration = 0.5f,
            rotationDuration = 0.25f,
            rotationEase = Ease.Linear,
            expandDuration = 0.25f,
            collapseDuration = 0.25f,
            expandEase = Ease.Linear,
            collapseEase = Ease.Linear,
            expandFadeDuration = 0.25f,
            collapseFadeDuration = 0.25f,
            parentCanvas = canvas.GetComponent<Canvas>(),
            menuItems = items.ToArray(),
            settingsButton = button,
        });
        Frames(1);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            room.Loop.Step(Step);
        }
    }

    private static Vector2 Place(SceneObject item) => new(item.Transform.Position.X, item.Transform.Position.Y);

    private static byte Alpha(SceneObject item) => item.GetComponent<Image>()!.Color.A;

    /// <summary>
    /// Press and release each get their own frame, so a second call counts as a new press and not
    /// as a key still held.
    /// </summary>
    private void PressEscape()
    {
        InputQueue.KeyDown(Keys.Escape);
        Frames(1);
        InputQueue.KeyUp(Keys.Escape);
        Frames(1);
    }

    [Fact]
    public void AtStart_TheItemsShouldWaitHiddenAtTheButtonUnderIt()
    {
        Build();

        Assert.False(menu.isExpanded);
        Assert.Equal(3, menu.itemsCount);
        Assert.All(Items, item => Assert.False(item.ActiveSelf));
        Assert.All(Items, item => Assert.Equal(ButtonPlace, Place(item)));
        // Build adds the button before the items, so its last place among the children is the
        // menu's work. Later siblings are drawn on top, which keeps the waiting items under the
        // button.
        Assert.Equal(button.SceneObject, button.SceneObject.Parent!.Children[^1]);
    }

    [Fact]
    public void PressingTwice_ShouldFanTheItemsOutAndBackThenHideThem()
    {
        Build();
        var place = ButtonPlace;

        button.Click();
        Assert.True(menu.isExpanded);
        Assert.All(Items, item => Assert.True(item.ActiveSelf));
        // Right after the click the items are active but still transparent, because the fade moves
        // only with the frames.
        Assert.All(Items, item => Assert.Equal(0, Alpha(item)));
        Frames(1);
        // One step is half of the 0.25 s turn, so a linear turn of 180 degrees stands at 90.
        Assert.Equal(90f, button.Transform.LocalRotation, 3);
        Frames(2);

        for (var i = 0; i < 3; i++)
        {
            // Item i rests (i + 1) spacings from the button: 120, 240 and 360 below it.
            Assert.Equal(place + new Vector2(0f, -120f * (i + 1)), Place(Items[i]));
            Assert.Equal(255, Alpha(Items[i]));
        }

        Assert.Equal(180f, button.Transform.LocalRotation, 3);

        button.Click();
        Assert.False(menu.isExpanded);
        // Checked before any frame runs: a press sets the rotation back to 0 at once, so each turn
        // starts from the same angle.
        Assert.Equal(0f, button.Transform.LocalRotation);
        Frames(3);
        Assert.All(Items, item => Assert.Equal(place, Place(item)));
        Assert.All(Items, item => Assert.Equal(0, Alpha(item)));
        // After three steps, 0.375 s, slide and fade are over but the 0.5 s delay is not, so the
        // items are invisible yet still active. The fourth step reaches 0.5 s and hides them.
        Assert.All(Items, item => Assert.True(item.ActiveSelf));

        Frames(1);
        Assert.All(Items, item => Assert.False(item.ActiveSelf));
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(1280, 720, 2f / 3f)]
    public void TheSpacing_ShouldBeInCanvasUnits(int width, int height, float pixelsPerUnit)
    {
        // The size is set before Build so that canvas and menu start with the right scale. The
        // second item is 240 units below the button: 480 pixels at scale 2 and 160 at scale 2/3.
        Screen.SetSize(width, height);
        Build();

        button.Click();
        Frames(3);

        var offset = Place(Items[1]) - ButtonPlace;
        Assert.Equal(0f, offset.X, 2);
        Assert.Equal(-240f * pixelsPerUnit, offset.Y, 2);
    }

    [Fact]
    public void OpeningAgainSoonAfterAClose_ShouldKeepTheItemsShown()
    {
        Build();
        button.Click();
        Frames(3);
        button.Click();
        Frames(1);

        // Reopens 0.125 s after the close, while the hide delay is still running. The next eight
        // steps last 1 s and pass the moment when the old delay would have ended, so it must have
        // been cancelled.
        button.Click();
        Frames(8);

        Assert.All(Items, item => Assert.True(item.ActiveSelf));
        Assert.Equal(ButtonPlace + new Vector2(0f, -360f), Place(Items[2]));
        Assert.Equal(255, Alpha(Items[2]));
    }

    [Fact]
    public void TheSettingsButton_ShouldToggleWhenClicked()
    {
        Build();
        var corners = button.GetComponent<RectTransform>()!.GetWorldCorners();

        // The mean of two opposite corners is the button's centre. This goes through the pointer
        // input, whereas the other tests call Click directly.
        PlayInput.Click(room.Loop, (corners[0] + corners[2]) / 2f);

        Assert.True(menu.isExpanded);
    }

    [Fact]
    public void Escape_ShouldCloseTheOpenMenu()
    {
        Build();
        // Escape on a closed menu must not open it.
        PressEscape();
        Assert.False(menu.isExpanded);

        button.Click();
        Frames(3);
        PressEscape();

        Assert.False(menu.isExpanded);
    }

    [Fact]
    public void EscapeWithADropDownOpen_ShouldCloseOnlyTheDropDown()
    {
        Build();
        var dropdown = LanguageDropdown(Items[0]);
        button.Click();
        Frames(3);
        dropdown.Show();
        Frames(1);
        Assert.True(dropdown.IsOpen);

        // One press may close only one layer: the first goes to the open list and the second to
        // the menu.
        PressEscape();
        Assert.False(dropdown.IsOpen);
        Assert.True(menu.isExpanded);

        PressEscape();
        Assert.False(menu.isExpanded);
    }

    [Fact]
    public void EscapeWithAHintShown_ShouldLeaveTheMenuOpen()
    {
        Build();
        button.Click();
        Frames(3);
        // A hint pop-up that merely exists in the scene is enough to take Escape away from the
        // menu. It needs no text or picture for that.
        room.Add("HintPopUp").AddComponent<HintBehaviour>();
        Frames(1);

        PressEscape();

        Assert.True(menu.isExpanded);
    }

    [Fact]
    public void ADestroyedMenu_ShouldStopListeningToTheButton()
    {
        Build();
        Assert.Equal(1, Subscribers.Count(button, nameof(Button.Clicked)));

        // Only the menu is destroyed, so the button lives on and must not keep a handler of the
        // dead menu.
        Objects.Destroy(menu);
        Frames(1);

        Assert.Equal(0, Subscribers.Count(button, nameof(Button.Clicked)));
    }

    /// <summary>A drop-down of four languages on the item, with a list template of one option.</summary>
    internal static Dropdown LanguageDropdown(SceneObject holder)
    {
        var template = PlayInput.Element(holder, "Template", new Vector2(0, -100), new Vector2(300, 60));
        var option = PlayInput.Element(template, "Option", Vector2.Zero, new Vector2(300, 60));
        option.AddComponent<DropdownItem>();
        PlayInput.Element(option, "Label", Vector2.Zero, new Vector2(300, 60), image: false).AddComponent<TextLabel>();
        // The template is only a pattern for the list, so it is hidden before the drop-down is
        // added.
        template.SetActive(false);
        var caption = PlayInput.Element(holder, "Caption", Vector2.Zero, new Vector2(90, 90), image: false).AddComponent<TextLabel>();
        // The order of the options matters: the language tests rely on index 0 for English up to 3
        // for Français.
        return (Dropdown)holder.AddComponent(new Dropdown
        {
            options = new List<string> { "English", "Română", "Deutsch", "Français" },
            template = template,
            captionText = caption,
        });
    }
}
