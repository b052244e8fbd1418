/*
 * Sends queued pointer events through the input system and the main camera to colliders, where
 * other tests call the mouse handlers directly. The constructor sets up the screen, input and
 * camera; At places a script with a collider, and OnScreen turns its position into the pixel to
 * press. Press and Release queue events and then run one frame, and nothing reaches a script until
 * that frame.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>The scripts reached through the real pointer path: screen events, hit tests, colliders.</summary>
public sealed class PointerInputTests : IDisposable
{
    private readonly ScriptRoom room = new();
    private readonly InputSystem input;

    public PointerInputTests()
    {
        Screen.SetSize(1920, 1080);
        // The queue is static, so events left over from another test would otherwise be delivered
        // to this room.
        InputQueue.Clear();
        input = InputSystem.Attach(room.Room.Loop);
        var camera = room.Room.Add("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        room.Frames(1);
    }

    public void Dispose()
    {
        InputQueue.Clear();
        input.Detach();
        room.Dispose();
    }

    /// <summary>
    /// Adds the collider that the hit test needs and a sprite whose sortingOrder decides which of
    /// two overlapping objects is in front.
    /// </summary>
    private T At<T>(T script, float x, string[]? triggers = null, string? finish = null, int drawOrder = 0)
        where T : Component
    {
        room.Place(script, triggers, finish, extras: new Component[] { new BoxCollider2D(), new SpriteRenderer { sortingOrder = drawOrder } });
        script.Transform.Position = new Vector3(x, 0, 0);
        return script;
    }

    private static Vector2 OnScreen(Component script)
    {
        var point = Camera.Main!.WorldToScreenPoint(script.Transform.Position);
        return new Vector2(point.X, point.Y);
    }

    private void Press(Vector2 at)
    {
        // Moves the pointer first, so the press is judged at the new position and not where the
        // last event left it.
        InputQueue.PointerMove(at);
        InputQueue.PointerDown(at);
        room.Frames(1);
    }

    private void Release(Vector2 at)
    {
        InputQueue.PointerMove(at);
        InputQueue.PointerUp(at);
        room.Frames(1);
    }

    [Fact]
    public void APressScript_ShouldActWhenThePointerGoesDown()
    {
        var cover = At(new CoverOpenBehaviour { checkpointName = "CoverOpen" }, -4);

        Press(OnScreen(cover));

        Assert.True(room.Reached("CoverOpen"));
        Release(OnScreen(cover));
    }

    [Fact]
    public void AReleaseScript_ShouldActOnlyWhenThePressEndsOverIt()
    {
        var blanket = At(new BlanketSolvableBehaviour { checkpointName = "Blanket" }, 4, new[] { "Pull" }, "FinishAnimation");

        Press(OnScreen(blanket));
        Assert.Null(ScriptRoom.Playing(blanket));
        // Lets go 600 pixels to the right of the blanket, so the press and the release do not end
        // on the same object.
        Release(OnScreen(blanket) + new Vector2(600, 0));
        Assert.Null(ScriptRoom.Playing(blanket));

        Press(OnScreen(blanket));
        Release(OnScreen(blanket));
        room.PlayOut();

        Assert.True(room.Reached("Blanket"));
    }

    [Fact]
    public void ACutBag_ShouldNoLongerCatchThePress_SoTheObjectBehindItGetsIt()
    {
        var cover = At(new CoverOpenBehaviour { checkpointName = "CoverOpen" }, 0);
        // Shares the cover's position but has draw order 5 against 0, so the bag lies in front and
        // takes the first press.
        var bag = At(new BloodFallBehaviour { checkpointName = "Cut" }, 0, new[] { "CutTrigger" }, "FinishCutAnimation", drawOrder: 5);
        room.Own("Knife");
        room.Select("Knife");

        Press(OnScreen(bag));
        Release(OnScreen(bag));
        Assert.False(room.Reached("CoverOpen"));
        room.PlayOut();
        Assert.True(room.Reached("Cut"));

        // Presses the same spot again. The cover can only get this press if the cut bag has
        // stopped catching it.
        Press(OnScreen(bag));
        Release(OnScreen(bag));

        Assert.True(room.Reached("CoverOpen"));
    }
}
