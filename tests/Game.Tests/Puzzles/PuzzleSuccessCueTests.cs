/*
 * Plays a shipped monitor puzzle through taps and drags and checks that its success light and
 * sound come before the checkpoint. OpenBeepy opens the close-up, DragPoints solves one stage, and
 * AssertCueBefore then follows the light from its appearance to its removal. The two stages must
 * run in this order in one room, since the second starts from the points the first has set.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

/// <summary>Every shipped puzzle of the hospital shows and sounds its success before the story moves on.</summary>
public sealed class PuzzleSuccessCueTests : IDisposable
{
    private readonly ShippedPuzzleRoom room = new();

    public void Dispose() => room.Dispose();

    /// <summary>
    /// Skips destroyed roots, so a finished light is not taken for a new one.
    /// </summary>
    private SceneObject? Light() => room.Scene.Roots.FirstOrDefault(r => r.Name == "Puzzle Solved" && !r.IsDestroyed);

    /// <summary>The light has just appeared: it glows up, sounds once and the checkpoint waits for it.</summary>
    private void AssertCueBefore(string checkpoint, Vector2 over)
    {
        var light = Light();
        Assert.NotNull(light);
        Assert.False(room.Reached(checkpoint));
        Assert.Equal(1, light!.GetComponent<SoundSource>()!.PlayCount);
        Assert.Equal("Sounds/puzzle_solved", light.GetComponent<SoundSource>()!.clip!.Name);
        // The waits add up: the glow is strong at 0.25 seconds, the checkpoint is reached by 0.85
        // and the light is gone by 1.15.
        room.Seconds(0.25f);
        var glow = light.Find("Glow")!.GetComponent<SpriteRenderer>()!;
        Assert.True(glow.Color.A > 150, $"the glow is only {glow.Color.A} of 255 strong");
        Assert.True(Vector2.Distance(over, new Vector2(light.Transform.Position.X, light.Transform.Position.Y)) < 1.5f, $"the light is at {light.Transform.Position}, not over {over}");
        var ring = light.Find("Ring")!.GetComponent<SpriteRenderer>()!;
        Assert.True(ring.sortingOrder > 0 && light.Find("Sparkles")!.GetComponent<ParticleEmitter>()!.LiveCount > 0);
        room.Seconds(0.6f);
        Assert.True(room.Reached(checkpoint));
        room.Seconds(0.3f);
        Assert.Null(Light());
    }

    private HeartRateMonitorRoot OpenBeepy()
    {
        room.Enter("Ward");
        room.Tap("/Monitor/ScreenSpot");
        room.Seconds(0.4f);
        return room.Find("/Monitor/Display").GetComponent<HeartRateMonitorRoot>()!;
    }

    /// <summary>Drags every point that is not yet there onto the height, until a light appears.</summary>
    private void DragPoints(HeartRateMonitorRoot monitor, Func<PulseRateDraggablePoint, float> height)
    {
        foreach (var point in monitor.pulsePoints!.Children.Concat(monitor.respirationPoints!.Children))
        {
            var wanted = height(point.GetComponent<PulseRateDraggablePoint>()!);
            // Points within 0.05 of their height are left alone, which spares needless drags.
            if (Math.Abs(wanted - point.Transform.Position.Y) > 0.05f)
            {
                room.DragBy(point.Path, new Vector2(0f, wanted - point.Transform.Position.Y));
            }

            // Stops at the first light, because AssertCueBefore needs it fresh; further drags
            // would use up its time.
            if (Light() != null)
            {
                return;
            }
        }
    }

    [Fact]
    public void BeepysHeartbeatAndFlatLine_ShouldEachGlowAndSoundBeforeTheirCheckpoints()
    {
        var monitor = OpenBeepy();
        var screen = room.Find("/MonitorCloseUp/Frame").Transform.Position;

        DragPoints(monitor, p => p.correctPosition!.Transform.Position.Y);
        AssertCueBefore("MonitorHeartbeat", new Vector2(screen.X, screen.Y));

        room.Seconds(1f);
        // The flat line has two heights, chosen by the group a point belongs to and converted from
        // the monitor's own units to world height.
        DragPoints(monitor, p => monitor.Transform.TransformPoint(new Vector3(0f, p.SceneObject.Parent!.Name == "PulsePoints" ? monitor.pulseBaseLineY : monitor.respirationBaseLineY, 0f)).Y);
        AssertCueBefore("MonitorFlatLine", new Vector2(screen.X, screen.Y));
    }
}
