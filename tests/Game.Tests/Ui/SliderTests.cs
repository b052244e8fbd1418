/*
 * Checks how a slider turns pointer positions into values between 0 and 1, and how it shows and
 * reports them. The constructor builds the slider at 0.5 and records its change and release events
 * in two lists. Tests feed the input queue or set the value, run frames with Step, and compare
 * value, knob, fill and lists. Queued input takes effect only in a step, while a value set in code
 * is visible at once.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Storyleaf.Engine.UI.Controls;
using Storyleaf.Game.Tests.RoomPlay;
using Xunit;

namespace Storyleaf.Game.Tests.Ui;

/// <summary>A slider whose track spans x 760 to 1160 on screen (400 wide) at y 540, with a knob and a fill.</summary>
public sealed class SliderTests
{
    private readonly GameLoop loop = new();
    private readonly Slider slider;
    private readonly RectTransform knob;
    private readonly RectTransform fill;
    private readonly List<float> changes = new();
    private readonly List<float> releases = new();

    public SliderTests()
    {
        PlayInput.Attach(loop);
        var canvas = PlayInput.Canvas(loop);
        var track = PlayInput.Element(canvas, "Track", Vector2.Zero, new Vector2(400, 40));
        fill = PlayInput.Element(track, "Fill", Vector2.Zero, Vector2.Zero, image: false).GetComponent<RectTransform>()!;
        // Both horizontal anchors lie on the left edge, so the fill starts with no width and
        // covers the track's full height. Its left pivot keeps that edge in place while the width
        // grows to 400 times the value.
        fill.anchorMin = new Vector2(0f, 0f);
        fill.anchorMax = new Vector2(0f, 1f);
        fill.pivot = new Vector2(0f, 0.5f);
        knob = PlayInput.Element(track, "Knob", Vector2.Zero, new Vector2(40, 40)).GetComponent<RectTransform>()!;
        slider = (Slider)track.AddComponent(new Slider { value = 0.5f, handleRect = knob, fillRect = fill });
        // Subscribed before the first step, so an event raised for the starting value would show
        // up in the lists.
        slider.ValueChanged += changes.Add;
        slider.Released += releases.Add;
        Step();
    }

    private void Step() => loop.Step(1f / 60f);

    /// <summary>
    /// Averages opposite corners, which gives the centre whatever the pivot is.
    /// </summary>
    private static float KnobX(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        return (corners[0].X + corners[2].X) / 2f;
    }

    /// <summary>
    /// The value is (x - 760) / 400, so 860 gives 0.25 and 1060 gives 0.75. The two ends are
    /// included.
    /// </summary>
    [Theory]
    [InlineData(760f, 0f)]
    [InlineData(860f, 0.25f)]
    [InlineData(1060f, 0.75f)]
    [InlineData(1160f, 1f)]
    public void AClickOnTheTrack_ShouldSetTheValueThere(float x, float expected)
    {
        PlayInput.Click(loop, new Vector2(x, 540f));

        Assert.Equal(expected, slider.value, 3);
        Assert.Equal(x, KnobX(knob), 1);
        Assert.Equal(400f * expected, fill.Size.X, 1);
        // One click reports one change and one release, each with the final value.
        Assert.Equal(new[] { expected }, changes.Select(v => MathF.Round(v, 3)));
        Assert.Equal(new[] { expected }, releases.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void ADrag_ShouldFollowThePointerAndStopAtTheEnds()
    {
        InputQueue.PointerDown(new Vector2(960f, 540f));
        Step();
        var seen = new List<float>();
        // Inside the track the value follows x: 1000 gives 0.6 and 1100 gives 0.85. Beyond the
        // ends, 1500 and 600 stop at 1 and 0. A y of 560 is 20 off the centre line and must not
        // matter.
        foreach (var x in new[] { 1000f, 1100f, 1500f, 600f, 860f })
        {
            InputQueue.PointerMove(new Vector2(x, 560f));
            Step();
            seen.Add(MathF.Round(slider.value, 3));
        }

        Assert.Equal(new[] { 0.6f, 0.85f, 1f, 0f, 0.25f }, seen);
        // Moving raises no release. Only letting go does, once and with the last value.
        Assert.Empty(releases);

        InputQueue.PointerUp(new Vector2(860f, 560f));
        Step();
        Assert.Equal(new[] { 0.25f }, releases.Select(v => MathF.Round(v, 3)));
        Assert.False(slider.IsPressed);
    }

    [Fact]
    public void SettingWithoutNotify_ShouldMoveTheKnobQuietly()
    {
        slider.SetValueWithoutNotify(0.75f);
        Step();

        // 760 + 0.75 * 400 = 1060, so the knob moves although no change is reported.
        Assert.Equal(1060f, KnobX(knob), 1);
        Assert.Empty(changes);
    }

    /// <summary>
    /// NaN needs its own case because comparisons with it are false, so an ordinary clamp would let
    /// it through. It becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void AValueOutsideTheRange_ShouldBeClamped(float value, float expected)
    {
        slider.Value = value;

        Assert.Equal(expected, slider.value);
    }

    [Fact]
    public void BoundCalls_ShouldGetTheNewValue()
    {
        var listener = loop.ActiveScene.Add(new SceneObject("Listener")).AddComponent<VolumeProbe>();
        // The call is bound by method name on the object, and the new value is passed as its
        // argument. It runs within the assignment, so no step is needed.
        slider.onValueChanged.AddBinding(listener.SceneObject, nameof(VolumeProbe.Set));

        slider.Value = 0.2f;

        Assert.Equal(0.2f, listener.last);
    }

    [Fact]
    public void ADisabledSlider_ShouldIgnoreThePointer()
    {
        slider.Interactable = false;

        // The click would give 0.25, so a value still at 0.5 with both lists empty shows that it
        // was ignored.
        PlayInput.Click(loop, new Vector2(860f, 540f));

        Assert.Equal(0.5f, slider.value);
        Assert.Empty(changes);
        Assert.Empty(releases);
        Assert.Equal(slider.disabledColor, knob.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void TheKnob_ShouldShowHoverAndPress()
    {
        var image = knob.GetComponent<Image>()!;
        Assert.Equal(slider.normalColor, image.Color);

        // At 0.5 the knob's centre is at x 960, so the press hits the knob without moving it.
        InputQueue.PointerMove(new Vector2(960f, 540f));
        Step();
        Assert.Equal(slider.hoverColor, image.Color);

        InputQueue.PointerDown(new Vector2(960f, 540f));
        Step();
        Assert.Equal(slider.pressedColor, image.Color);

        InputQueue.PointerUp(new Vector2(960f, 540f));
        // Release and move share one step, so the knob goes straight back to normal and not
        // through hover.
        InputQueue.PointerMove(new Vector2(100f, 100f));
        Step();
        Assert.Equal(slider.normalColor, image.Color);
    }

    public sealed class VolumeProbe : Component
    {
        /// <summary>
        /// Starts outside the slider's range of 0 to 1, so a call that never came cannot pass for a
        /// value.
        /// </summary>
        public float last = -1f;

        public void Set(float value) => last = value;
    }
}
