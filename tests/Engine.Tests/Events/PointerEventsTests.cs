/*
 * Checks the order in which PointerEvents raises its events for a click and for a drag, on a world
 * object and on a canvas element alike. Panel binds every event to Listener.Play with a short
 * name, the tests queue pointer input and run frames, and Calls reads the names back from the
 * shared journal.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Events;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Xunit;
using static Storyleaf.Engine.Tests.Input.Stage;

namespace Storyleaf.Engine.Tests.Events;

public sealed class PointerEventsTests : IDisposable
{
    private readonly GameLoop loop = NewLoop();

    public PointerEventsTests() => Listener.Journal.Clear();

    public void Dispose()
    {
        // The input queue is static like the journal, so leftover input would reach the next test.
        InputQueue.Clear();
        Listener.Journal.Clear();
    }

    /// <summary>A panel at the screen centre, 200 pixels wide, as a world object or a canvas element.</summary>
    private void Panel(bool ui)
    {
        var panel = ui
            ? Element(Canvas(loop, "Canvas"), "Panel", Vector2.Zero, new Vector2(200f, 200f))
            : Thing(loop, "Panel", Vector2.Zero, new Vector2(2f, 2f));
        panel.AddComponent<Listener>();
        var events = panel.AddComponent<PointerEvents>();
        foreach (var (bound, name) in new[]
        {
            (events.onPointerDown, "down"), (events.onPointerUp, "up"), (events.onClick, "click"), (events.onBeginDrag, "begin"),
            (events.onDrag, "drag"), (events.onEndDrag, "end"), (events.onPointerEnter, "enter"), (events.onPointerExit, "exit"),
        })
        {
            bound.AddBinding(panel, nameof(Listener.Play), new BindingArgument(name));
        }

        Frame(loop);
    }

    /// <summary>
    /// Cuts the fixed start and the closing bracket, so listener.Play(down) becomes down. This
    /// relies on the Listener keeping its default label.
    /// </summary>
    private static IEnumerable<string> Calls() => Listener.Journal.Select(e => e["listener.Play(".Length..^1]);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClick_ShouldRaiseDownUpAndClickAfterTheEnter(bool ui)
    {
        Panel(ui);

        Click(loop, 960, 540);
        InputQueue.PointerMove(new Vector2(10, 10));
        Frame(loop);

        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, Calls());
    }

    /// <summary>
    /// The pointer goes 5 and then 30 pixels from the press. It is released at x 990, still on the
    /// panel (860 to 1060), so the click is missing because of the drag.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADrag_ShouldBeginPastTheThresholdAndEndWithoutAClick(bool ui)
    {
        Panel(ui);

        InputQueue.PointerDown(new Vector2(960, 540));
        Frame(loop);
        InputQueue.PointerMove(new Vector2(965, 540));
        Frame(loop);
        InputQueue.PointerMove(new Vector2(990, 540));
        Frame(loop);
        Frame(loop);
        InputQueue.PointerUp(new Vector2(990, 540));
        Frame(loop);

        Assert.Equal(new[] { "enter", "down", "begin", "drag", "drag", "up", "end" }, Calls());
    }
}
