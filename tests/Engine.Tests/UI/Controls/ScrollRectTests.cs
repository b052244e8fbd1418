/*
 * Checks how a ScrollRect moves its content under the wheel, drags, flicks and direct positioning,
 * and that a button inside still clicks. The constructor builds canvas, masked view, tall content
 * and button row in code, then runs one frame. Tests queue input, advance the loop with Frame,
 * Frames, Drag or Click, and read the content's offset through Y. The input queue is static, so
 * Dispose empties it.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tests.Input;
using Storyleaf.Engine.UI;
using Storyleaf.Engine.UI.Controls;
using Xunit;
using static Storyleaf.Engine.Tests.Input.Stage;

namespace Storyleaf.Engine.Tests.UI.Controls;

/// <summary>
/// A 400 × 300 viewport at the screen centre ([760,1160]×[390,690]) over a 1000 units tall
/// content anchored at its top, so the content can move up by 700. A button sits in the
/// content's first row ([760,1160]×[630,690] at rest).
/// </summary>
public sealed class ScrollRectTests : IDisposable
{
    private readonly GameLoop loop = NewLoop();
    private readonly ScrollRect scroll;
    private readonly RectTransform content;
    private readonly Button rowButton;
    private int clicks;

    public ScrollRectTests()
    {
        var view = Element(Canvas(loop, "Canvas"), "View", Vector2.Zero, new Vector2(400f, 300f));
        view.AddComponent<FakeMask>();
        var contentObject = new SceneObject("Content");
        contentObject.SetParent(view, keepWorldPlacement: false);
        content = contentObject.AddComponent<RectTransform>();
        // Both anchors sit on the view's top edge and stretch across it, so a sizeDelta of (0,
        // 1000) means the view's width and a height of 1000. With the pivot at the top, an
        // anchored Y of 0 is the resting place.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, 1000f);
        // The content runs from 690 down to −310, so its centre is at 190; the row's centre is
        // then 190 + 470 = 660.
        var row = Element(contentObject, "Row", new Vector2(0f, 470f), new Vector2(400f, 60f));
        rowButton = row.AddComponent<Button>();
        rowButton.Clicked += () => clicks++;
        scroll = view.AddComponent<ScrollRect>();
        scroll.content = content;
        Frame(loop);
    }

    public void Dispose() => InputQueue.Clear();

    /// <summary>
    /// Zero at the top, growing as the content moves up, to 1000 − 300 = 700 at the bottom end.
    /// </summary>
    private float Y => content.AnchoredPosition.Y;

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(loop);
        }
    }

    /// <summary>
    /// One notch moves 40 units and negative notches scroll down: −3 gives 120. Scrolling up from
    /// the top stays at 0, and −100 notches, worth 4000, stop at 700.
    /// </summary>
    [Theory]
    [InlineData(-1f, 40f)]
    [InlineData(-3f, 120f)]
    [InlineData(2f, 0f)]
    [InlineData(-100f, 700f)]
    public void TheWheel_ShouldScrollBySensitivityAndStopAtTheEnds(float notches, float expected)
    {
        InputQueue.Wheel(new Vector2(960, 540), notches);
        Frames(2);

        Assert.Equal(expected, Y, 3);
    }

    [Fact]
    public void DraggingOverAButton_ShouldScrollAndNeverClickIt()
    {
        // Without inertia the content stays where the drag left it, so Y can be compared with the
        // pointer's travel, 860 − 660 = 200.
        scroll.inertia = false;

        Drag(loop, new Vector2(960, 660), new Vector2(960, 860), 5);

        Assert.Equal(200f, Y, 3);
        Assert.Equal(0, clicks);
        // The press began on the button, so its pressed look and scale must have been undone when
        // the drag took over.
        Assert.Equal(ButtonState.Normal, rowButton.State);
        Assert.Equal(Vector2.One, rowButton.Transform.LocalScale);
    }

    [Fact]
    public void AClickOnTheButtonWithoutMoving_ShouldStillClickIt()
    {
        Click(loop, 960, 660);

        Assert.Equal(1, clicks);
        Assert.Equal(0f, Y);
    }

    [Theory]
    [InlineData(ScrollMovement.Elastic)]
    [InlineData(ScrollMovement.Clamped)]
    public void PullingPastTheTop_ShouldGiveLessThanThePullAndEndBackAtTheTop(ScrollMovement movement)
    {
        scroll.movementType = movement;
        InputQueue.PointerDown(new Vector2(960, 500));
        Frame(loop);
        // Pulls 100 units downwards while the content already rests at its top. Elastic shows part
        // of that as a negative Y, Clamped none of it.
        InputQueue.PointerMove(new Vector2(960, 400));
        Frame(loop);

        if (movement == ScrollMovement.Elastic)
        {
            Assert.InRange(Y, -99f, -1f);
        }
        else
        {
            Assert.Equal(0f, Y);
        }

        InputQueue.PointerUp(new Vector2(960, 400));
        // Sixty frames let the elastic content spring back; the velocity must end at exactly zero.
        Frames(60);
        Assert.Equal(0f, Y, 2);
        Assert.Equal(0f, scroll.Velocity);
    }

    [Fact]
    public void PullingFurther_ShouldStretchFurtherButEverLess()
    {
        var shown = new List<float>();
        InputQueue.PointerDown(new Vector2(960, 680));
        Frame(loop);
        foreach (var pull in new[] { 100, 200, 400 })
        {
            // The first 700 units use up the real scroll range, so `pull` is what goes past the
            // bottom end and Y − 700 is the stretch shown.
            InputQueue.PointerMove(new Vector2(960, 680 + 700 + pull));
            Frame(loop);
            shown.Add(Y - 700f);
        }

        // Each pull shows more than the last, but a smaller share of the pull.
        Assert.True(shown[0] > 0f && shown[0] < 100f);
        Assert.True(shown[1] > shown[0] && shown[2] > shown[1]);
        Assert.True(shown[0] / 100f > shown[1] / 200f && shown[1] / 200f > shown[2] / 400f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFlick_ShouldCoastAndSlowDownOnlyWithInertia(bool inertia)
    {
        scroll.inertia = inertia;

        // A travel of 100 units leaves some 600 of range, so coasting content comes to rest by
        // slowing down and not by hitting the end.
        Drag(loop, new Vector2(960, 500), new Vector2(960, 600), 10);
        var released = Y;
        Frames(10);
        var soon = Y;
        Frames(300);

        if (inertia)
        {
            Assert.True(soon > released + 20f, $"released at {released}, then {soon}");
            Assert.True(Y > soon);
            Assert.True(Y < 700f);
            Assert.Equal(0f, scroll.Velocity);
        }
        else
        {
            // Exact equality is meant here: without inertia not even a small drift is allowed.
            Assert.Equal(released, soon);
            Assert.Equal(released, Y);
        }
    }

    /// <summary>
    /// The scale is reversed against Y: 1 is the top and 0 the bottom, so Y = (1 − normalized) ×
    /// 700, and 0.5 gives 350.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 350f)]
    [InlineData(0f, 700f)]
    public void TheNormalizedPosition_ShouldRunFromTopToBottom(float normalized, float expected)
    {
        scroll.VerticalNormalizedPosition = normalized;

        Assert.Equal(expected, Y, 2);
        Assert.Equal(normalized, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ContentShorterThanTheView_ShouldStayAtTheTop()
    {
        // 100 units of content in a view of 300 leave no range, so five notches, otherwise worth
        // 200, move nothing.
        content.sizeDelta = new Vector2(0f, 100f);
        InputQueue.Wheel(new Vector2(960, 540), -5f);
        Frame(loop);
        Assert.Equal(0f, Y);

        Drag(loop, new Vector2(960, 500), new Vector2(960, 600), 4);
        Frames(60);
        Assert.Equal(0f, Y, 2);
    }
}
