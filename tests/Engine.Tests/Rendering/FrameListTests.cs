/*
 * Guards the reuse of frame lists against stale or shared data, by comparing it with lists built
 * from nothing. The test takes a named change and runs it for 14 frames on two Stage worlds,
 * applying the change, stepping the loop, building both lists and comparing them. Each side has
 * its own RedrawCheck, which is told what was drawn only on frames that were drawn. Stage holds
 * one of each kind of drawable and alters them on frames 4 to 9. Shadowed adds a component that
 * emits two quads.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Xunit;

namespace Storyleaf.Engine.Tests.Rendering;

/// <summary>
/// The window's frame list is built into the same objects frame after frame, its drawables
/// writing their buffers over. Two identical worlds go through the same changes: one drawn
/// as the window draws it, one into lists made anew. Every frame they must show the same
/// picture, and a redraw check on each must choose to draw on the same frames.
/// </summary>
public sealed class FrameListTests
{
    /// <summary>
    /// Four still frames, six changing ones and four more after them, so the test also sees drawing
    /// stop again.
    /// </summary>
    private const int Frames = 14;

    /// <summary>
    /// These names must match the strings compared in Stage.Change. One that matches nothing there
    /// changes nothing, and the count check at the end of the test then fails. Only "still" is
    /// meant to match nothing.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "still", "sprite moves", "sprite blinks", "sprite comes and goes", "line bends", "line grows",
        "sparks fly", "mask slides", "text changes", "picture and shadow move", "everything at once",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheReusedFrameList_ShouldShowWhatANewListShows_AndRedrawOnTheSameFrames(string change)
    {
        using var reused = new Stage();
        using var made = new Stage();
        var reusedCheck = new RedrawCheck();
        var madeCheck = new RedrawCheck();
        var size = new Point(1000, 1000);
        var drawn = new List<int>();

        for (var frame = 0; frame < Frames; frame++)
        {
            reused.Change(change, frame);
            made.Change(change, frame);
            // Both worlds get the same fixed step, so anything that moves with time stays equal in
            // them.
            reused.World.Loop.Step(1f / 60f);
            made.World.Loop.Step(1f / 60f);

            var frameList = DrawListBuilder.BuildFrame(reused.World.Loop);
            var newList = made.World.Build();
            Assert.True(frameList.SamePicture(newList), $"{change}, frame {frame}: the reused list shows another picture");
            // Asked for both sides on every frame: a reused list that had overwritten what the
            // check remembers would look unchanged and skip a draw.
            var draws = reusedCheck.NeedsDraw(frameList, size, texturesArrived: false);
            Assert.Equal(madeCheck.NeedsDraw(newList, size, texturesArrived: false), draws);
            if (draws)
            {
                reusedCheck.Drawn(frameList, size);
                madeCheck.Drawn(newList, size);
                drawn.Add(frame);
            }
        }

        // The changes run from frame 4 to frame 9: only then does the picture change.
        Assert.Equal(0, drawn[0]);
        // The first draw is always frame 0. Frame 10 is allowed as well, because that is when
        // Stage clears the sparks, which can alter the picture once more.
        Assert.All(drawn.Skip(1), f => Assert.InRange(f, 4, 10));
        if (change != "still")
        {
            // More than three draws means frame 0 and at least three frames of the change, so a
            // change that shows nothing cannot pass.
            Assert.True(drawn.Count > 3, $"{change}: drew only on frames {string.Join(", ", drawn)}");
        }
    }

    /// <summary>A world with a sprite, a line, sparks and a masked window with a picture and a text in it.</summary>
    private sealed class Stage : IDisposable
    {
        private readonly SpriteRenderer sprite;
        private readonly PolylineRenderer line;
        private readonly ParticleEmitter sparks;
        private readonly RectTransform window;
        private readonly TextLabel label;
        private readonly Shadowed shadowed;

        /// <summary>
        /// World is set by its property initializer, which runs before this body, so it can be used
        /// here.
        /// </summary>
        public Stage()
        {
            sprite = World.AddSprite("Block", 1);
            line = World.Add("Line").AddComponent<PolylineRenderer>();
            line.points = new List<Vector2> { new(-2, -2), new(-1, -2) };
            line.width = 0.2f;
            sparks = World.Add("Sparks").AddComponent<ParticleEmitter>();
            // The same seed in both worlds makes their sparks fly alike. Without it the pictures
            // would differ by chance.
            sparks.randomSeed = 3;
            // Stopped and emptied at the start, so the early frames stay still until Play is
            // called on frame 4.
            sparks.Stop(clear: true);
            sparks.emissionRate = 30f;
            sparks.startSpeed = 2f;
            var canvas = World.AddCanvas("Canvas");
            window = World.AddRect("Window", canvas.SceneObject, new Vector2(300, 200), new Vector2(200, 200), rotation: 20f);
            window.SceneObject.AddComponent<Mask>();
            // The picture is 400 wide in a window of 300 that is turned by 20 degrees, so the mask
            // really cuts it.
            World.AddRect("Picture", window.SceneObject, new Vector2(400, 100)).SceneObject.AddComponent<Image>().color = Color.Teal;
            label = World.AddRect("Label", window.SceneObject, new Vector2(280, 80), new Vector2(0, 50)).SceneObject.AddComponent<TextLabel>();
            label.Text = "Bună ziua";
            shadowed = World.Add("Shadowed").AddComponent<Shadowed>();
        }

        public RenderWorld World { get; } = new();

        public void Change(string change, int frame)
        {
            // Outside frames 4 to 9 the only action is clearing the sparks on frame 10. Otherwise
            // those in flight would go on changing the picture.
            if (frame < 4 || frame > 9)
            {
                if (frame == 10)
                {
                    sparks.Stop(clear: true);
                }

                return;
            }

            var all = change == "everything at once";
            if (all || change == "sprite moves")
            {
                sprite.Transform.Position += new Vector3(0.05f, 0.02f, 0f);
            }

            if (all || change == "sprite blinks")
            {
                sprite.color = frame % 2 == 0 ? Color.Red : Color.Blue;
            }

            // Not part of "everything at once", where the sprite therefore stays visible while it
            // moves and blinks. It is hidden on frame 4 and shown again on frame 9, so it ends up
            // visible.
            if (change == "sprite comes and goes")
            {
                sprite.SceneObject.SetActive(frame % 2 == 1);
            }

            if (all || change == "line bends")
            {
                // The point is replaced inside the same list, so a check that only compared list
                // references would miss it. Its height goes from -1.6 on frame 4 to -1.1 on frame
                // 9.
                line.points[1] = new Vector2(-1f, -2f + (0.1f * frame));
            }

            if (all || change == "line grows")
            {
                // Adds one point a frame, from 2 up to 8, so the line needs more room than its
                // buffers held the frame before.
                line.points.Add(new Vector2(frame * 0.2f, -1f));
            }

            if ((all || change == "sparks fly") && frame == 4)
            {
                sparks.Play();
            }

            if (all || change == "mask slides")
            {
                window.anchoredPosition += new Vector2(7f, -3f);
            }

            if (all || change == "picture and shadow move")
            {
                shadowed.Offset += 0.1f;
            }

            if (all || change == "text changes")
            {
                // Frames 6 and 9 give "Guten Tag" and the others a numbered text, so the label
                // differs from the frame before on all six frames and its length varies.
                label.Text = frame % 3 == 0 ? "Guten Tag" : $"Bonjour {frame}";
            }
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>Two quads a frame from one component, as a lifted button's picture and its shadow.</summary>
    private sealed class Shadowed : Component, ISceneDrawable
    {
        public float Offset { get; set; }

        /// <summary>
        /// Both quads come from the same source, so a reused buffer kept per component must not let
        /// the second overwrite the first. The shadow is added first and lies 0.1 lower, and Offset
        /// moves the two together.
        /// </summary>
        public void CollectDrawing(DrawContext context)
        {
            var toScreen = context.LocalToScreen(Transform);
            context.AddQuad(this, 0, null, toScreen, new Rectangle2(Offset, -0.1f, 1f, 1f), new Color(0, 0, 0, 90));
            context.AddQuad(this, 0, null, toScreen, new Rectangle2(Offset, 0f, 1f, 1f), Color.Gold);
        }
    }
}
