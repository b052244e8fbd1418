/*
 * Checks the rings that point out tappable things, shown by Space or by a long press on an empty
 * place. The scene holds a duck with a tap handler and a wall with only a collider, so a ring on
 * the wall would show up as an error. Frames steps the loop by 0.1 seconds, which makes the frame
 * counts in the tests stand for tenths of a second.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Game.Tests.RoomPlay;

public sealed class InteractableRevealTests : IDisposable
{
    private readonly GameLoop loop = new();
    private readonly InteractableReveal reveal;

    public InteractableRevealTests()
    {
        Screen.SetSize(1920, 1080);
        InputQueue.Clear();
        InputSystem.Attach(loop);
        var camera = loop.ActiveScene.Add(new SceneObject("Main Camera") { Tag = Camera.MainCameraTag });
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();

        var duck = loop.ActiveScene.Add(new SceneObject("Duck"));
        duck.Transform.LocalPosition = new Vector3(4, 0, 0);
        duck.AddComponent<BoxCollider2D>();
        duck.AddComponent<Tappable>();

        var wall = loop.ActiveScene.Add(new SceneObject("Wall"));
        wall.Transform.LocalPosition = new Vector3(-4, 0, 0);
        wall.AddComponent<BoxCollider2D>();

        reveal = (InteractableReveal)loop.ActiveScene.Add(new SceneObject("Reveal")).AddComponent(new InteractableReveal { showTime = 1f });
        Frames(1);
    }

    public void Dispose() => InputQueue.Clear();

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            loop.Step(0.1f);
        }
    }

    [Fact]
    public void Space_ShouldRingOnlyTheTappableThingsForAMoment()
    {
        InputQueue.KeyDown(Keys.Space);
        Frames(1);

        var ring = Assert.Single(reveal.Rings);
        Assert.Equal(4f, ring.Transform.Position.X, 3);

        // Eleven frames are 1.1 seconds, just past the show time of 1.
        Frames(11);
        Assert.Empty(reveal.Rings);
    }

    [Fact]
    public void AStillLongPressOnNothing_ShouldReveal()
    {
        // Halfway across the screen, away from the duck and the wall on either side.
        var nowhere = new Vector2(960, 100);
        InputQueue.PointerMove(nowhere);
        InputQueue.PointerDown(nowhere);
        Frames(4);
        Assert.Empty(reveal.Rings);

        // Nothing shows after 0.4 seconds of holding, but the rings are there by 0.8.
        Frames(4);
        Assert.Single(reveal.Rings);
        InputQueue.PointerUp(nowhere);
        Frames(1);
    }

    [Fact]
    public void APressOnATappableThing_ShouldNotReveal()
    {
        var duck = Camera.Main!.WorldToScreenPoint(new Vector3(4, 0, 0));
        InputQueue.PointerMove(new Vector2(duck.X, duck.Y));
        InputQueue.PointerDown(new Vector2(duck.X, duck.Y));
        // A full second, longer than the hold that reveals the rings elsewhere.
        Frames(10);

        Assert.Empty(reveal.Rings);
    }

    /// <summary>
    /// The handler does nothing, as its presence alone makes the duck tappable.
    /// </summary>
    private sealed class Tappable : Component, IMouseUpAsButtonHandler
    {
        public void OnMouseUpAsButton()
        {
        }
    }
}
