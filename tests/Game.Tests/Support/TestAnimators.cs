using System.Globalization;
using Storyleaf.Engine.Animation;

namespace Storyleaf.Game.Tests.Support;

/// <summary>Small animators for tests of scripts that wait on an animation's events.</summary>
public static class TestAnimators
{
    /// <summary>
    /// Idle until the trigger fires, then a half-second clip that calls PlaySound and, at its end,
    /// FinishAnimation, and back to idle.
    /// </summary>
    /// <param name="fromAnyState">Whether the trigger restarts the clip while it plays, not only from idle.</param>
    public static AnimatorController SoundThenFinish(string trigger, bool fromAnyState = false, float soundAt = 0.1f, string state = "Playing")
    {
        var from = fromAnyState ? "any" : "Idle";
        var sound = soundAt.ToString(CultureInfo.InvariantCulture);
        return AnimatorController.Load($$"""
            parameters: [ { name: {{trigger}}, type: trigger } ]
            clips:
              Idle: { length: 1, loop: true, tracks: [] }
              Play:
                length: 0.5
                tracks: []
                events: [ { t: {{sound}}, call: PlaySound }, { t: 0.5, call: FinishAnimation } ]
            states: [ { name: Idle, clip: Idle }, { name: {{state}}, clip: Play } ]
            transitions: [ { from: {{from}}, to: {{state}}, trigger: {{trigger}} }, { from: {{state}}, to: Idle, onEnd: true } ]
            """, $"Animations/{trigger}.yaml");
    }
}
