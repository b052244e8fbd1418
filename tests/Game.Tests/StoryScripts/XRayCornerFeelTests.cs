/*
 * Checks how the X-ray corner handles in the real XRay scene: where it lies, when its hand hint
 * shows, and what happens once it is dropped in its gap. The constructor reaches the checkpoints,
 * enters the scene and lets it run for 1.2 s, so both tests start from a settled board. Pieces are
 * looked up by path on each access, and drags and hit tests go through the room's pointer helpers.
 * Both tests also probe the neighbouring fragment, which must stay tappable throughout.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Puzzles;
using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>The X-ray's corner on the shipped light board, played with a real pointer.</summary>
public sealed class XRayCornerFeelTests : IDisposable
{
    private readonly ShippedPuzzleRoom room = new();

    public XRayCornerFeelTests()
    {
        room.Reach("XRayCornerOnBoard", "GiveDuckToChild", "TeddyVaccinated");
        room.Enter("XRay");
        room.Seconds(1.2f);
    }

    public void Dispose() => room.Dispose();

    private SceneObject Piece => room.Find("/Corner/Shown/Piece");

    private SceneObject Fragment => room.Find("/Fragment/FragmentRisen");

    /// <summary>Screen points all over the fragment's paper (about 160 of its picture's 220 design px; the rest is a faint glow).</summary>
    private IEnumerable<Vector2> FragmentPicture()
    {
        var centre = Fragment.Transform.Position;
        // Reaching 0.8 units to either side gives 1.6 across before scaling, which stands for the
        // 160 px of paper.
        var half = new Vector2(0.8f, 0.8f) * Fragment.Transform.LossyScale;
        // Steps of half the half-width give -1, -0.5, 0, 0.5 and 1 on both axes, so 25 points that
        // include the edges and corners of the paper.
        for (var i = -2; i <= 2; i++)
        {
            for (var k = -2; k <= 2; k++)
            {
                yield return ShippedPuzzleRoom.ToScreen(new Vector2(centre.X + (half.X * i / 2f), centre.Y + (half.Y * k / 2f)));
            }
        }
    }

    private void AssertFragmentTakesEveryTap()
    {
        foreach (var point in FragmentPicture())
        {
            Assert.Equal(Fragment, room.HitAt(point));
        }
    }

    [Fact]
    public void TheCorner_ShouldLandNearItsGapInsideTheBoard_ShowAHand_AndLeaveTheFragmentItsTaps()
    {
        var board = room.Find("/LightBoard/BoardLit").GetComponent<BoxCollider2D>()!.Bounds;
        var picture = Piece.Find("Picture")!;
        var drawn = picture.GetComponent<SpriteRenderer>()!.DrawnSize * 0.5f;
        var at = picture.Transform.Position;
        // Two opposite corners of the drawn picture are enough, because a box aligned to the axes
        // that holds both holds the whole picture.
        Assert.True(board.Contains(new Vector2(at.X - drawn.X, at.Y - drawn.Y)) && board.Contains(new Vector2(at.X + drawn.X, at.Y + drawn.Y)), $"the corner lies at {at}, past the board");
        var gap = room.Find("/Corner/Snap Position").Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(gap.X, gap.Y)) < 2.2f, $"the corner lies at {at}, far from its gap at {gap}");
        // Overlapping colliders could let the corner catch taps meant for the fragment.
        Assert.False(Piece.GetComponent<BoxCollider2D>()!.Bounds.Intersects(Fragment.GetComponent<BoxCollider2D>()!.Bounds));
        Assert.True(Piece.Find("Hand")!.ActiveInHierarchy);
        AssertFragmentTakesEveryTap();

        // A first small drag is enough to tell the hand it was understood.
        room.DragBy(Piece.Path, new Vector2(0f, 0.3f));
        Assert.False(Piece.Find("Hand")!.ActiveInHierarchy);
        // An enabled collider shows that the small drag did not count as placing the piece, which
        // can still be picked up.
        Assert.True(Piece.GetComponent<BoxCollider2D>()!.Enabled);
    }

    [Fact]
    public void TheCornerInItsGap_ShouldCelebrateAndTakeNoMoreTaps()
    {
        var gap = room.Find("/Corner/Snap Position").Transform.Position;
        // Piece.Transform.Position changes with the drag, so the start is read first and the drag
        // is the exact difference to the gap.
        var from = Piece.Transform.Position;

        room.DragBy(Piece.Path, new Vector2(gap.X - from.X, gap.Y - from.Y));

        Assert.Equal(gap, Piece.Transform.Position);
        Assert.False(Piece.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.False(Piece.Find("Hand")!.ActiveInHierarchy);
        // Single also fails if the celebration object was created twice.
        var light = room.Scene.Roots.Single(r => r.Name == "Puzzle Solved");
        Assert.Equal(1, light.GetComponent<SoundSource>()!.PlayCount);
        AssertFragmentTakesEveryTap();

        room.Seconds(1f);
        Assert.Equal("Placed", Assets.Scripts.GameController.GameController.Instance.EnvironmentStorage!.Get("XRayCornerGap", null));
    }
}
