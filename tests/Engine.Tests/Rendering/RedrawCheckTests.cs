/*
 * Tests when a frame has to be drawn again, with a world sprite and a canvas label on screen so
 * that both kinds of content count. Frames asks NeedsDraw about each new list and calls Drawn only
 * after a yes, which gives the check the picture and size to compare later frames with. The first
 * frame ever has nothing to compare with and is drawn, so tests of later changes run a few frames
 * first to reach the idle state.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Tweening;
using Storyleaf.Engine.UI;
using Xunit;

namespace Storyleaf.Engine.Tests.Rendering;

/// <summary>
/// The window's choice to draw a frame or keep its picture, stepped like the window does:
/// step the loop, build the list, draw only when the check says so.
/// </summary>
public sealed class RedrawCheckTests : IDisposable
{
    /// <summary>
    /// The same size as the RenderWorld's default screen, so the window and the screen agree until
    /// a test changes one of them.
    /// </summary>
    private static readonly Point Window = new(1000, 1000);

    private readonly RenderWorld world = new();
    private readonly RedrawCheck check = new();
    private readonly SpriteRenderer block;
    private readonly TextLabel label;

    public RedrawCheckTests()
    {
        block = world.AddSprite("Block", 0);
        var canvas = world.AddCanvas("Canvas");
        var rect = world.AddRect("Label", canvas.SceneObject, new Vector2(400, 100));
        label = rect.SceneObject.AddComponent<TextLabel>();
        label.Text = "Bună ziua";
    }

    public void Dispose() => world.Dispose();

    /// <summary>Runs frames as the window does and says which of them drew.</summary>
    private List<bool> Frames(int count, Point? window = null, bool texturesArrived = false)
    {
        var drew = new List<bool>();
        for (var i = 0; i < count; i++)
        {
            world.Loop.Step(1f / 60f);
            var list = world.Build();
            var size = window ?? Window;
            // An arrived texture is reported for the first frame only; reporting it on each one
            // would keep the check drawing and hide the return to idle.
            var draw = check.NeedsDraw(list, size, texturesArrived && i == 0);
            if (draw)
            {
                check.Drawn(list, size);
            }

            drew.Add(draw);
        }

        return drew;
    }

    [Fact]
    public void AnIdleScreen_ShouldDrawOnceThenKeepItsPicture()
    {
        Assert.Equal(new[] { true, false, false, false, false, false }, Frames(6));
        Assert.False(check.Invalid);
    }

    [Fact]
    public void ATween_ShouldDrawEveryFrameItMoves_ThenStop()
    {
        Frames(2);
        block.SceneObject.MoveTo(new Vector3(1, 0, 0), 0.1f, Ease.Linear);

        var drew = Frames(12);

        // 0.1 s at 60 frames a second moves the block on six frames; then nothing changes.
        Assert.All(drew.Take(6), Assert.True);
        // The seventh frame is left unchecked: six steps of 1/60 s may add up to slightly less
        // than 0.1 s, and the tween then finishes one frame later.
        Assert.All(drew.Skip(7), Assert.False);
    }

    public static TheoryData<string> Changes => new() { "tint", "text", "screen size", "window size", "texture arrived", "invalidated", "hidden", "one pixel" };

    /// <summary>
    /// Each case changes one thing after the screen has gone idle. An arrived texture and
    /// Invalidate leave the draw list as it was, so they must force the draw by themselves; the
    /// window case changes only the size given to the check, not Screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeOnScreen_ShouldDrawOneFrame_ThenIdleAgain(string change)
    {
        Frames(3);
        var window = Window;
        var arrived = false;
        switch (change)
        {
            case "tint":
                block.color = new Color(250, 250, 250);
                break;
            case "text":
                label.Text = "Bună ziuă";
                break;
            case "screen size":
                Screen.SetSize(1000, 999);
                break;
            case "window size":
                window = new Point(1000, 999);
                break;
            case "texture arrived":
                arrived = true;
                break;
            case "invalidated":
                check.Invalidate();
                break;
            case "hidden":
                block.SceneObject.SetActive(false);
                break;
            case "one pixel":
                // At 100 pixels per unit, 0.01 units is a move of one pixel.
                block.SceneObject.Transform.LocalPosition = new Vector3(0.01f, 0, 0);
                break;
        }

        Assert.Equal(new[] { true, false, false }, Frames(3, window, arrived));
    }

    /// <summary>
    /// Two builds without a step between them hold equal content in separate polygon lists.
    /// Comparing by reference would call every frame changed, and the window would never idle.
    /// </summary>
    [Fact]
    public void TheSamePicture_ShouldNotDependOnWhichListObjectsHoldIt()
    {
        var a = world.Build();
        var b = world.Build();

        Assert.NotSame(a.Items[0].Polygons, b.Items[0].Polygons);
        Assert.True(a.SamePicture(b));
        Assert.False(a.SamePicture(null));
    }
}
