/*
 * Opens the settings menu of a room in a headless host and checks when an item's name tag comes
 * and goes, what it says and where it lies. Each test calls OpenMenu first, because Find looks in
 * the loop's active scene; a test that needs a certain language stores it before that. Pointer
 * moves and key presses go into the input queue and take effect only as frames run, so every input
 * is followed by Run or Seconds before anything is asserted. OnScreen turns scene objects into
 * pixel rectangles, used both to aim the pointer and to test for overlap.
 */
using Assets.Scripts.GameController.MyPlayerPrefs;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.EndToEnd;

/// <summary>The settings items' name tags in a shipped room, shown by the real pointer and the keyboard focus.</summary>
public sealed class SettingsLabelTests : ShippedGameTest
{
    private const string Menu = "/RoomInterface/Canvas/Settings";

    /// <summary>
    /// Each name is a child of the menu that must have an Icon, a Label and a Text under the Label.
    /// An item left out here escapes the layout test.
    /// </summary>
    private static readonly string[] Items = { "Language", "Music", "Effects", "Fullscreen", "Links", "Credits", "TextSize", "Motion", "Captions" };

    private void OpenMenu(Point size)
    {
        Host = new HeadlessHost(Loop, new HostSettings { Scene = "HospitalWard", Size = size });
        Seconds(1.5f);
        TapInterface(Find(Menu + "/Button"));
        Seconds(0.8f);
    }

    /// <summary>
    /// Throws with the path, so a renamed or missing object fails by name and not as a null
    /// reference later.
    /// </summary>
    private SceneObject Find(string path) => Loop.ActiveScene.Find(path) ?? throw new InvalidOperationException($"no {path}");

    /// <summary>
    /// Corners 0 and 2 are taken as opposite ones, and Min and Max sort them whichever way the axes
    /// run. Position and size are rounded separately: edges at 10.4 and 20.6 give X 10 and width
    /// 10, so the right edge is 20, not 21.
    /// </summary>
    private static Rectangle OnScreen(SceneObject target)
    {
        var corners = target.GetComponent<RectTransform>()!.GetWorldCorners();
        var min = Vector2.Min(corners[0], corners[2]);
        var max = Vector2.Max(corners[0], corners[2]);
        return new Rectangle((int)MathF.Round(min.X), (int)MathF.Round(min.Y), (int)MathF.Round(max.X - min.X), (int)MathF.Round(max.Y - min.Y));
    }

    private static Vector2 Centre(SceneObject target) => OnScreen(target).Center.ToVector2();

    [Theory]
    [InlineData("english", "Effects", "Sound effects")]
    [InlineData("romanian", "Captions", "Subtitrări sunete")]
    [InlineData("german", "TextSize", "Textgröße")]
    [InlineData("french", "Fullscreen", "Plein écran")]
    [InlineData("romanian", "Links", "Urmărește-ne")]
    public void APointerOnAnItem_ShouldPopItsNameInTheLanguage_AndTakeItAwayWhenItLeaves(string language, string item, string name)
    {
        PlayerPrefsService.Instance.SetLanguage(language);
        OpenMenu(new Point(1280, 720));
        var label = Find($"{Menu}/{item}/Label");
        Assert.False(label.ActiveSelf);

        InputQueue.PointerMove(Centre(Find($"{Menu}/{item}")));
        Host!.Run(3);
        Assert.True(label.ActiveSelf);
        // Three frames in, the tag must still be growing; 0.25 seconds later its scale must be
        // exactly one.
        Assert.True(label.Transform.LocalScale.X < 1f, "the tag should be on its way in, not there at once");
        Seconds(0.25f);
        Assert.Equal(Vector2.One, label.Transform.LocalScale);
        Assert.Equal(name, label.Find("Text")!.GetComponent<TextLabel>()!.Text);

        InputQueue.PointerMove(new Vector2(300f, 400f));
        // Still active after 0.1 seconds and gone after 0.3 in all: these two checks bracket how
        // long a tag may take to leave.
        Seconds(0.1f);
        Assert.True(label.ActiveSelf, "the tag should go, not vanish");
        Seconds(0.2f);
        Assert.False(label.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void EveryItemsName_InEveryLanguage_ShouldStayOnScreen_OffItsIcon_AndFitItsTag(int width, int height)
    {
        foreach (var language in new[] { "english", "romanian", "german", "french" })
        {
            PlayerPrefsService.Instance.SetLanguage(language);
            OpenMenu(new Point(width, height));
            var screen = new Rectangle(0, 0, width, height);
            foreach (var item in Items)
            {
                InputQueue.PointerMove(Centre(Find($"{Menu}/{item}")));
                // Long enough for the previous item's tag to go and this one to reach full size
                // before it is measured.
                Seconds(0.4f);
                var label = Find($"{Menu}/{item}/Label");
                var tag = OnScreen(label);
                var words = label.Find("Text")!.GetComponent<TextLabel>()!;
                Assert.True(label.ActiveSelf, $"{language} {item}: no tag");
                Assert.True(screen.Contains(tag), $"{language} {item}: the tag {tag} runs off the {width}×{height} screen");
                Assert.False(tag.Intersects(OnScreen(Find($"{Menu}/{item}/Icon"))), $"{language} {item}: the tag covers the icon");
                foreach (var other in new[] { "Language/Tag", "Language/Caption" })
                {
                    var shown = Find($"{Menu}/{other}");
                    // The language item's own tag is exempt, and a hidden object counts as no
                    // obstacle.
                    Assert.False(item != "Language" && shown.ActiveInHierarchy && tag.Intersects(OnScreen(shown)), $"{language} {item}: the tag half covers {other}");
                }

                // The rectangle is in screen pixels, so the font size is scaled from a height of
                // 1080 to match: size 30 is measured as 20 at 720.
                Assert.True(words.Text.Length > 0 && words.FitsAt(words.Text, words.fontSize * height / 1080f, OnScreen(words.SceneObject).Size.ToVector2()), $"{language} {item}: '{words.Text}' does not fit its tag");
            }
        }
    }

    [Fact]
    public void ThePointerRunningAlongTheRow_ShouldHoldTheLanguagesNameAside_UntilItLeaves()
    {
        OpenMenu(new Point(1280, 720));
        var name = Find(Menu + "/Language/Caption");
        var paper = Find(Menu + "/Language/Tag");
        Assert.True(name.ActiveSelf && paper.ActiveSelf);

        // Quicker than a tag takes to go: each one's going overlaps the next one's coming.
        foreach (var item in new[] { "TextSize", "Motion", "Captions", "Motion" })
        {
            InputQueue.PointerMove(Centre(Find($"{Menu}/{item}")));
            Seconds(0.1f);
            Assert.False(name.ActiveSelf || paper.ActiveSelf, $"over {item} the language's name should stand aside");
        }

        InputQueue.PointerMove(new Vector2(300f, 400f));
        Seconds(0.4f);
        Assert.True(name.ActiveSelf && paper.ActiveSelf, "the language's name should be back once the row's tags have gone");
    }

    [Fact]
    public void TheKeyboardFocusOnAnItem_ShouldShowItsName()
    {
        OpenMenu(new Point(1280, 720));
        var focus = InputSystem.For(Loop)!.Focus;
        var fullscreen = Find(Menu + "/Fullscreen");
        // Key down and key up get a frame each, so every Tab counts as a separate press. The limit
        // of 60 ends the search if focus never arrives, and the assertion after it then fails.
        for (var i = 0; i < 60 && focus.Focused?.Object != fullscreen; i++)
        {
            InputQueue.KeyDown(Keys.Tab);
            Host!.Run(1);
            InputQueue.KeyUp(Keys.Tab);
            Host.Run(1);
        }

        Assert.Same(fullscreen, focus.Focused?.Object);
        Seconds(0.4f);
        Assert.True(Find(Menu + "/Fullscreen/Label").ActiveSelf);
        Assert.False(Find(Menu + "/Links/Label").ActiveSelf);
    }
}
