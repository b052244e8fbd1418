/*
 * Drives a button through queued pointer events and checks its colour, its feedback scale, its
 * shadow and its clicks. Each test gets its own game loop with one laid-out button, queues an
 * event, runs a frame to have it handled, and runs more frames where the easing must finish. The
 * input queue and the listener journal are static and outlive a test, so they are cleaned up
 * around each one. The button scales itself through FeedbackScale only, which leaves LocalScale to
 * whoever animates the object.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tests.Events;
using Storyleaf.Engine.Tests.Input;
using Storyleaf.Engine.UI;
using Storyleaf.Engine.UI.Controls;
using Xunit;
using static Storyleaf.Engine.Tests.Input.Stage;

namespace Storyleaf.Engine.Tests.UI.Controls;

/// <summary>A button at the screen centre, 200 × 100 pixels: [860,1060]×[490,590].</summary>
public sealed class ButtonTests : IDisposable
{
    private readonly GameLoop loop = NewLoop();
    private readonly SceneObject buttonObject;
    private readonly Button button;
    private readonly FakeGraphic graphic;
    private int clicks;

    public ButtonTests()
    {
        Listener.Journal.Clear();
        buttonObject = Element(Canvas(loop, "Canvas"), "Play", Vector2.Zero, new Vector2(200f, 100f));
        graphic = buttonObject.GetComponent<FakeGraphic>()!;
        button = buttonObject.AddComponent<Button>();
        // Only clicks on this button are counted here; tests with a second button keep their own
        // count.
        button.Clicked += () => clicks++;
        // A first frame runs before any input, so the tests start from a button that is already in
        // the scene and drawn at rest.
        Frame(loop);
    }

    public void Dispose()
    {
        // Events still queued would otherwise be handled by the next test's loop.
        InputQueue.Clear();
        Listener.Journal.Clear();
    }

    private void At(string step)
    {
        // "leave" and "slide out" queue the same move; the two names only tell the reader whether
        // the pointer is held down. A step name not listed queues nothing and just runs a frame.
        switch (step)
        {
            case "enter":
                InputQueue.PointerMove(new Vector2(960, 540));
                break;
            case "leave":
                InputQueue.PointerMove(new Vector2(100, 100));
                break;
            case "down":
                InputQueue.PointerDown(new Vector2(960, 540));
                break;
            case "up":
                InputQueue.PointerUp(new Vector2(960, 540));
                break;
            case "up outside":
                InputQueue.PointerUp(new Vector2(100, 100));
                break;
            case "slide out":
                InputQueue.PointerMove(new Vector2(100, 100));
                break;
        }

        Frame(loop);
    }

    /// <summary>Frames enough for the lift or press to finish easing.</summary>
    private void Settle()
    {
        // Six frames nearly finish the lift, as the easing test shows, so 20 leave ample room.
        for (var i = 0; i < 20; i++)
        {
            Frame(loop);
        }
    }

    /// <summary>
    /// "down,up" ends in hover because a press also places the pointer over the button. Sliding out
    /// while held keeps the pressed look, and letting go outside gives no click.
    /// </summary>
    [Theory]
    [InlineData("enter", "hover", 1.06f, 0)]
    [InlineData("enter,down", "pressed", 0.96f, 0)]
    [InlineData("enter,down,up", "hover", 1.06f, 1)]
    [InlineData("enter,down,up,leave", "normal", 1f, 1)]
    [InlineData("down,up", "hover", 1.06f, 1)]
    [InlineData("enter,down,slide out", "pressed", 0.96f, 0)]
    [InlineData("enter,down,slide out,up outside", "normal", 1f, 0)]
    [InlineData("enter,leave", "normal", 1f, 0)]
    public void TheButton_ShouldTintLiftSinkAndClickOnlyWhenReleasedOverIt(string steps, string look, float scale, int expectedClicks)
    {
        foreach (var step in steps.Split(','))
        {
            At(step);
        }

        Settle();

        var colour = look switch
        {
            "hover" => button.hoverColor,
            "pressed" => button.pressedColor,
            _ => button.normalColor,
        };
        Assert.Equal(colour, graphic.Color);
        Assert.Equal(scale, buttonObject.Transform.FeedbackScale, 3);
        // The scale the object owns is never touched.
        Assert.Equal(Vector2.One, buttonObject.Transform.LocalScale);
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void TheLift_ShouldEaseInOverATenthOfASecondNotJump()
    {
        At("enter");
        var first = buttonObject.Transform.FeedbackScale;
        // Counting starts at 1 because the "enter" step has already run the first frame, which
        // makes six in all.
        for (var frame = 1; frame < 6; frame++)
        {
            Frame(loop);
        }

        var afterATenth = buttonObject.Transform.FeedbackScale;

        // After one frame the scale has to have moved, but by well under the full 0.06.
        Assert.InRange(first, 1.001f, 1.04f);
        Assert.InRange(afterATenth, 1.055f, 1.06f);
        Assert.InRange(button.Lift, 0.9f, 1f);
    }

    [Fact]
    public void ALiftedButton_ShouldKeepTheAreaItTakesPressesInAndLeaveItsScaleToAnimations()
    {
        At("enter");
        Settle();
        // Grown by 6 %, its drawing reaches past 1060; presses there still miss it.
        Assert.False(buttonObject.GetComponent<RectTransform>()!.Contains(new Vector2(1064, 540)));
        Assert.True(buttonObject.GetComponent<RectTransform>()!.Contains(new Vector2(1058, 540)));

        // An animation sets the object's scale meanwhile: both show, neither undoes the other.
        buttonObject.Transform.LocalScale = new Vector2(2f, 2f);
        At("leave");
        Settle();

        // Leaving takes back only the button's own factor; the animated 2 stays in place.
        Assert.Equal(new Vector2(2f), buttonObject.Transform.LocalScale);
        Assert.Equal(1f, buttonObject.Transform.FeedbackScale);
    }

    [Fact]
    public void ADisabledButton_ShouldShowItAndIgnorePresses()
    {
        // Writing the field changes nothing on screen by itself, so a frame has to run before the
        // colour is checked.
        button.interactable = false;
        Frame(loop);
        Assert.Equal(button.disabledColor, graphic.Color);

        At("enter");
        At("down");
        Assert.Equal(button.disabledColor, graphic.Color);
        Assert.Equal(Vector2.One, buttonObject.Transform.LocalScale);
        Assert.Equal(1f, buttonObject.Transform.FeedbackScale);
        At("up");
        Assert.Equal(0, clicks);

        // The property recolours at once, with no frame between it and the assert. The pointer is
        // still over the button, so the colour is the hover one and not the normal one.
        button.Interactable = true;
        Assert.Equal(button.hoverColor, graphic.Color);
        At("down");
        At("up");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ALiftedButtonsPicture_ShouldCastAShadowBelowItselfAndLoseItWhenPressed()
    {
        // The card is centred at 960 - 600 = 360, clear of the button from the constructor. It
        // goes without the fake graphic so that its Image is what gets drawn.
        var card = Element(Canvas(loop, "Cards"), "Card", new Vector2(-600f, 0f), new Vector2(200f, 100f), graphic: false);
        card.AddComponent<Image>();
        card.AddComponent<Button>();
        Frame(loop);
        // The draw list is built afresh on each call, so a result shows the card only as it was at
        // that moment.
        List<DrawItem> Items() => DrawListBuilder.Build(loop).Items.Where(i => i.Source.SceneObject == card).ToList();
        Assert.Single(Items());

        InputQueue.PointerMove(new Vector2(360, 540));
        Settle();
        var lifted = Items();

        Assert.Equal(2, lifted.Count);
        // The shadow comes first in the list, so the picture is drawn over it.
        var (shadow, picture) = (lifted[0], lifted[1]);
        Assert.True(shadow.Tint.R < 100 && shadow.Tint.A is > 40 and < 140, $"the shadow should be soft ink, is {shadow.Tint}");
        Assert.Equal(Color.White, picture.Tint);
        float Bottom(DrawItem item) => item.Polygons[0].Corners.Min(c => c.Position.Y);
        float Width(DrawItem item) => item.Polygons[0].Corners.Max(c => c.Position.X) - item.Polygons[0].Corners.Min(c => c.Position.X);
        // Y grows upwards in the draw list, so the smallest Y is the bottom edge and a positive
        // difference means the shadow hangs lower.
        Assert.InRange(Bottom(picture) - Bottom(shadow), 5f, 10f);
        // 200 × 1.06 = 212.
        Assert.Equal(212f, Width(picture), 1);

        InputQueue.PointerDown(new Vector2(360, 540));
        Settle();

        Assert.Single(Items());
        // 200 × 0.96 = 192; a pressed card has also lost its shadow, which leaves a single item.
        Assert.Equal(192f, Width(Items()[0]), 1);
        InputQueue.PointerUp(new Vector2(360, 540));
        Frame(loop);
    }

    [Fact]
    public void DisablingItWhilePressed_ShouldLetGoAndRestoreItsScale()
    {
        // A scale other than 1 shows whether letting go resets the object's own scale by mistake.
        buttonObject.Transform.LocalScale = new Vector2(2f, 2f);
        At("down");
        Settle();
        Assert.Equal(0.96f, buttonObject.Transform.FeedbackScale, 3);

        button.interactable = false;
        Settle();

        Assert.Equal(1f, buttonObject.Transform.FeedbackScale);
        Assert.Equal(new Vector2(2f), buttonObject.Transform.LocalScale);
        Assert.Equal(ButtonState.Disabled, button.State);
        // The press began while the button was enabled, but a release after disabling must not
        // count as a click.
        At("up");
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ASceneButton_ShouldCallItsBindingsBeforeCodeSubscribers()
    {
        var scene = Load(loop, """
            objects:
              - name: Menu
                components: [ { type: Listener, label: menu } ]
              - name: Canvas
                components: [ { type: Canvas } ]
                children:
                  - name: Start
                    components:
                      - { type: RectTransform, sizeDelta: [200, 100] }
                      - { type: FakeGraphic }
                      - type: Button
                        hoverColor: "#FFEE00"
                        onClick: [ { target: /Menu, call: Open }, { target: /Menu, call: Play, arg: chime } ]
            """);
        var start = scene.Find("/Canvas/Start")!;
        start.GetComponent<Button>()!.Clicked += () => Listener.Journal.Add("code");

        // The button has no position of its own in the content, so it sits at the centre of the
        // canvas, where this click lands.
        Click(loop, 960, 540);

        // Bindings from the content run in the order they are listed, and the subscriber added in
        // code comes last.
        Assert.Equal(new[] { "menu.Open", "menu.Play(chime)", "code" }, Listener.Journal);
        // The pointer rests on the button after the click, so the hover colour read from the
        // content is showing.
        Assert.Equal(new Color(0xFF, 0xEE, 0x00), start.GetComponent<FakeGraphic>()!.Color);
    }

    [Fact]
    public void ACopiedButton_ShouldHaveNeitherTheOriginalsSubscribersNorShareItsEvent()
    {
        var copyObject = Objects.Instantiate(buttonObject, buttonObject.Parent);
        var copy = copyObject.GetComponent<Button>()!;
        var copyClicks = 0;
        copy.Clicked += () => copyClicks++;
        copy.onClick.Invoked += () => copyClicks += 10;

        copy.Click();
        button.Click();

        // The copy's own click adds 1 + 10. With a shared onClick event the original's click would
        // add another 10, and with copied subscribers 'clicks' would reach 2.
        Assert.Equal(11, copyClicks);
        Assert.Equal(1, clicks);
        Assert.NotSame(button.onClick, copy.onClick);
    }
}
