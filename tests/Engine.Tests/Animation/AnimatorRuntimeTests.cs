/*
 * Exercises the animator's state machine with fakes, so time, values and calls are under the
 * test's control and no scene is needed. Run builds a runtime from YAML over the shared root
 * target and receiver; Update then moves the playhead, and the tests read what the fakes recorded.
 * Building already poses the entry state and looks up its targets, so children have to be added to
 * root before Run, while start events wait for the first Update. The tests go from key values
 * through transitions and events to limits, warnings and bad input.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Logging;
using Xunit;

namespace Storyleaf.Engine.Tests.Animation;

public class AnimatorRuntimeTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so values and calls recorded by
    /// one case do not reach the next.
    /// </summary>
    private readonly FakeTarget root = new();
    private readonly FakeReceiver receiver = new();

    private AnimatorRuntime Run(string yaml) => new(AnimationTestFiles.Load(yaml), root, receiver);

    private static void Step(AnimatorRuntime animator, params float[] steps)
    {
        foreach (var step in steps)
        {
            animator.Update(step);
        }
    }

    /// <summary>
    /// Tracks start and stop at different times: scale has its last key at 1 s and the lid position
    /// its first at 0.5 s, so holding a value is seen at both ends within 2 s. Lid/Handle is a path
    /// of two levels, and its color and alpha are separate tracks.
    /// </summary>
    private const string Values = """
        clips:
          Show:
            length: 2
            tracks:
              - property: scale
                keys:
                  - { t: 0, value: [1, 1], ease: inQuad }
                  - { t: 1, value: [3, 5] }
              - path: Lid
                property: position
                keys:
                  - { t: 0.5, value: [0, 0] }
                  - { t: 1.5, value: [10, -20] }
              - path: Lid
                property: rotation
                keys: [ { t: 0, value: 0, ease: outQuad }, { t: 2, value: 360 } ]
              - path: Lid/Handle
                property: color
                keys: [ { t: 0, value: "#000000" }, { t: 2, value: "#FF804000" } ]
              - path: Lid/Handle
                property: alpha
                keys: [ { t: 0, value: 0, ease: outBack }, { t: 1, value: 1 } ]
        states: [ { name: Show, clip: Show } ]
        """;

    /// <summary>
    /// The row for 0.5 traced: inQuad gives 0.5 * 0.5 = 0.25, so scale is 1 + 2 * 0.25 = 1.5 and 1
    /// + 4 * 0.25 = 2. The lid is at its first position key. outQuad at 0.5 / 2 = 0.25 gives 1 -
    /// 0.75 * 0.75 = 0.4375, times 360 is 157.5. The color is a quarter of the way: red 63.75
    /// becomes 64 and its alpha 191.25 becomes 191. Handle alpha is 1 because outBack has already
    /// passed 1 and is cut off.
    /// </summary>
    [Theory]
    // time, scale, lid position, lid rotation, handle color (r, g, b, a), handle alpha
    [InlineData(0f, 1f, 1f, 0f, 0f, 0f, 0, 0, 0, 255, 0f)]
    [InlineData(0.5f, 1.5f, 2f, 0f, 0f, 157.5f, 64, 32, 16, 191, 1f)]
    [InlineData(1f, 3f, 5f, 5f, -10f, 270f, 128, 64, 32, 128, 1f)]
    [InlineData(1.5f, 3f, 5f, 10f, -20f, 337.5f, 191, 96, 48, 64, 1f)]
    [InlineData(2f, 3f, 5f, 10f, -20f, 360f, 255, 128, 64, 0, 1f)]
    public void Each_update_applies_eased_values_held_before_the_first_and_after_the_last_key(
        float time, float scaleX, float scaleY, float lidX, float lidY, float lidRotation, int r, int g, int b, int a, float alpha)
    {
        var lid = root.Add("Lid");
        var handle = root.Add("Lid/Handle");
        var animator = Run(Values);

        animator.Update(time);

        Assert.Equal(time, animator.StateTime);
        AssertNear(new Vector2(scaleX, scaleY), root.Scale);
        AssertNear(new Vector2(lidX, lidY), lid.Position);
        Assert.Equal(lidRotation, lid.Rotation!.Value, 3);
        Assert.Equal(new Color(r, g, b, a), handle.Color);
        Assert.Equal(alpha, handle.Alpha!.Value, 4);
    }

    [Fact]
    public void Overshooting_alpha_is_kept_within_0_to_1()
    {
        root.Add("Lid");
        var handle = root.Add("Lid/Handle");
        var animator = Run(Values);

        // outBack runs past 1 before settling.
        animator.Update(0.8f);

        Assert.Equal(1f, handle.Alpha);
    }

    /// <summary>
    /// Read at 0, 0.25, 0.5, 0.75 and 1 s. At 0.5 s two sprite keys share the time and the later
    /// one in the file wins, so Shut shows and Closed does not; alpha uses the same rule to jump
    /// from 0 to 1 without a blend. The active track holds false before its first key at 0.25 and
    /// turns true at 0.9, seen in the sample at 1 s.
    /// </summary>
    [Fact]
    public void Sprite_and_active_keys_are_steps_and_shared_key_times_jump()
    {
        var animator = Run("""
            clips:
              Blink:
                length: 1
                tracks:
                  - property: sprite
                    keys: [ { t: 0, value: Open }, { t: 0.5, value: Closed }, { t: 0.5, value: Shut }, { t: 0.75, value: Open } ]
                  - property: active
                    keys: [ { t: 0.25, value: false }, { t: 0.9, value: true } ]
                  - property: alpha
                    keys: [ { t: 0, value: 0 }, { t: 0.5, value: 0 }, { t: 0.5, value: 1 } ]
            states: [ { name: Blink, clip: Blink } ]
            """);

        var seen = new List<(string? Sprite, bool? Active, float? Alpha)> { (root.Sprite, root.Active, root.Alpha) };
        foreach (var _ in Enumerable.Range(0, 4))
        {
            animator.Update(0.25f);
            seen.Add((root.Sprite, root.Active, root.Alpha));
        }

        Assert.Equal(
            new (string?, bool?, float?)[]
            {
                ("Open", false, 0f),
                ("Open", false, 0f),
                ("Shut", false, 1f),
                ("Open", false, 1f),
                ("Open", true, 1f),
            },
            seen);
    }

    [Fact]
    public void The_entry_state_is_posed_at_once_and_its_start_events_wait_for_the_first_update()
    {
        receiver.When("Appear", () => { });
        var animator = Run("""
            clips:
              Idle:
                length: 1
                tracks: [ { property: scale, keys: [ { t: 0, value: [2, 2] }, { t: 1, value: [4, 4] } ] } ]
                events: [ { t: 0, call: Appear } ]
            states: [ { name: Idle, clip: Idle } ]
            """);

        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(new Vector2(2f, 2f), root.Scale);
        Assert.Empty(receiver.Calls);

        // Two updates of zero time: the first fires the event at t 0, the second shows that it is
        // not fired again.
        animator.Update(0f);
        animator.Update(0f);
        Assert.Equal(new[] { "Appear" }, receiver.Calls);
    }

    /// <summary>
    /// Closed, Opening and Jammed loop, so time alone does not leave them; Rattle is the one clip
    /// that ends, after 0.6 s. The order of the transitions matters: Locked comes first and applies
    /// from any state, and Knock comes before Open. Shake leads out of Rattling and nowhere else,
    /// which makes it the trigger that can wait. Some tests replace parts of this text, so the
    /// replaced words must stay exactly as written.
    /// </summary>
    private const string DoorMachine = """
        parameters:
          - { name: Knock, type: trigger }
          - { name: Shake, type: trigger }
          - { name: Locked, type: bool }
          - { name: Open, type: bool, default: false }
        clips:
          Closed: { length: 1, loop: true, tracks: [ { property: sprite, keys: [ { t: 0, value: Closed } ] } ] }
          Rattle:
            length: 0.6
            tracks: [ { property: scale, keys: [ { t: 0, value: [1.5, 1.5] }, { t: 0.6, value: [1, 1] } ] } ]
          Opening: { length: 1, loop: true }
          Jammed: { length: 1, loop: true }
        states:
          - { name: Closed, clip: Closed }
          - { name: Rattling, clip: Rattle }
          - { name: Opening, clip: Opening }
          - { name: Jammed, clip: Jammed }
        transitions:
          - { from: any, to: Jammed, bool: Locked }
          - { from: Closed, to: Rattling, trigger: Knock }
          - { from: Closed, to: Opening, bool: Open }
          - { from: Rattling, to: Closed, onEnd: true }
          - { from: Rattling, to: Opening, trigger: Shake }
          - { from: Jammed, to: Closed, bool: Locked, value: false }
        """;

    [Fact]
    public void A_trigger_moves_on_at_the_next_update_restarting_the_clip_and_is_used_up()
    {
        var animator = Run(DoorMachine);
        animator.Update(0.4f);

        animator.SetTrigger("Knock");
        Assert.True(animator.IsTriggerSet("Knock"));
        Assert.True(animator.IsInState("Closed"));

        // A step of zero is enough to take the transition, and it leaves StateTime at 0, so the
        // pose is the first key of Rattle.
        animator.Update(0f);

        Assert.True(animator.IsInState("Rattling"));
        Assert.Equal(0f, animator.StateTime);
        Assert.Equal(new Vector2(1.5f, 1.5f), root.Scale);
        Assert.False(animator.IsTriggerSet("Knock"));
    }

    [Fact]
    public void A_trigger_no_transition_uses_stays_set_until_a_later_state_uses_it()
    {
        var animator = Run(DoorMachine);
        animator.SetTrigger("Shake");
        animator.Update(0.1f);
        Assert.True(animator.IsInState("Closed"));
        Assert.True(animator.IsTriggerSet("Shake"));

        animator.SetTrigger("Knock");
        animator.Update(0.1f);

        // Knock led to Rattling, where the waiting Shake applies in the same update.
        Assert.True(animator.IsInState("Opening"));
        Assert.False(animator.IsTriggerSet("Shake"));
    }

    [Fact]
    public void A_reset_trigger_takes_no_transition()
    {
        var animator = Run(DoorMachine);
        animator.SetTrigger("Knock");
        animator.ResetTrigger("Knock");

        animator.Update(0.1f);

        Assert.True(animator.IsInState("Closed"));
    }

    [Fact]
    public void Transitions_are_checked_in_file_order_with_from_any_in_its_place()
    {
        var animator = Run(DoorMachine);
        animator.SetBool("Open", true);
        animator.SetBool("Locked", true);
        animator.SetTrigger("Knock");

        animator.Update(0f);

        // The "from: any" Locked transition is listed first, so it wins over Knock and Open.
        Assert.True(animator.IsInState("Jammed"));
        // Knock stays set because its transition was not taken; being set while another transition
        // wins does not use up a trigger.
        Assert.True(animator.IsTriggerSet("Knock"));
    }

    [Fact]
    public void A_from_any_transition_does_not_restart_the_state_it_leads_to()
    {
        var animator = Run(DoorMachine);
        animator.SetBool("Locked", true);

        // Locked stays true, so the from any transition matches in each update. If it entered
        // Jammed again, StateTime would end at 0.25 instead of 0.75.
        Step(animator, 0.25f, 0.25f, 0.25f);

        Assert.True(animator.IsInState("Jammed"));
        Assert.Equal(0.75f, animator.StateTime, 5);
    }

    [Fact]
    public void The_step_of_an_update_that_takes_a_transition_is_played_in_the_new_state()
    {
        var animator = Run(DoorMachine);
        animator.SetBool("Open", true);

        // Transitions are checked before time moves, so the whole 0.3 s count for Opening and none
        // of it for Closed.
        animator.Update(0.3f);

        Assert.True(animator.IsInState("Opening"));
        Assert.Equal(0.3f, animator.StateTime, 5);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_at_its_length_and_carries_the_rest_of_the_step_on()
    {
        var animator = Run(DoorMachine);
        animator.SetTrigger("Knock");
        animator.Update(0f);

        animator.Update(0.5f);
        Assert.True(animator.IsInState("Rattling"));
        Assert.False(animator.HasClipEnded);

        // 0.5 + 0.25 passes the end at 0.6 by 0.15. The onEnd transition is taken at the end
        // itself, and those 0.15 s are played in Closed.
        animator.Update(0.25f);
        Assert.True(animator.IsInState("Closed"));
        Assert.Equal(0.15f, animator.StateTime, 5);
        Assert.Equal("Closed", root.Sprite);
    }

    [Fact]
    public void A_clip_with_no_way_out_holds_its_last_frame()
    {
        var animator = Run("""
            clips:
              Fall: { length: 1, tracks: [ { property: rotation, keys: [ { t: 0, value: 0 }, { t: 1, value: 90 } ] } ] }
            states: [ { name: Fall, clip: Fall } ]
            """);

        // The playhead stops at 1 in the second step and the 5 s after it change nothing: with no
        // onEnd transition the state stays, holding 90 degrees.
        Step(animator, 0.75f, 0.75f, 5f);

        Assert.True(animator.HasClipEnded);
        Assert.Equal(1f, animator.StateTime);
        Assert.Equal(90f, root.Rotation);
    }

    [Fact]
    public void A_looping_clip_wraps_around()
    {
        var animator = Run("""
            clips:
              Spin: { length: 1, loop: true, tracks: [ { property: rotation, keys: [ { t: 0, value: 0 }, { t: 1, value: 360 } ] } ] }
            states: [ { name: Spin, clip: Spin } ]
            """);

        // Two whole loops are dropped from 2.25, leaving 0.25, and a quarter of 360 is 90.
        animator.Update(2.25f);

        Assert.Equal(0.25f, animator.StateTime, 5);
        Assert.Equal(90f, root.Rotation!.Value, 3);
        Assert.False(animator.HasClipEnded);
    }

    /// <summary>
    /// LOOP is replaced by true or false before parsing. Events are written from last to first, so
    /// calls in time order show that they were sorted, and the two at 0.5 keep their file order.
    /// Those at 0 and 1 test both edges of the clip.
    /// </summary>
    private const string Ticks = """
        clips:
          Tick:
            length: 1
            loop: LOOP
            events:
              - { t: 1, call: End }
              - { t: 0.5, call: Half }
              - { t: 0.5, call: HalfAgain }
              - { t: 0, call: Start }
        states: [ { name: Tick, clip: Tick } ]
        """;

    /// <summary>
    /// For a loop, the end and the next start are the same moment: a step of 1 fires End and then
    /// Start again, while a clip that does not loop stops at End. A step of 2.25 runs two whole
    /// loops and 0.25 of a third, so it fires the four events twice and then Start. Splitting time
    /// into uneven steps, as in 0.49 0.01 0.5, must neither lose nor repeat an event.
    /// </summary>
    [Theory]
    [InlineData(false, "0.5", "Start Half HalfAgain")]
    [InlineData(false, "0.25 0.25 0.25 0.25 0.25 0.25", "Start Half HalfAgain End")]
    [InlineData(false, "0.49 0.01 0.5", "Start Half HalfAgain End")]
    [InlineData(false, "5", "Start Half HalfAgain End")]
    [InlineData(false, "0 0 0", "Start")]
    [InlineData(true, "0.25 0.5", "Start Half HalfAgain")]
    [InlineData(true, "1", "Start Half HalfAgain End Start")]
    [InlineData(true, "0.5 0.5 0.5", "Start Half HalfAgain End Start Half HalfAgain")]
    [InlineData(true, "2.25", "Start Half HalfAgain End Start Half HalfAgain End Start")]
    public void Events_fire_once_each_time_the_playhead_reaches_or_passes_them_in_time_order(bool loop, string steps, string expectedCalls)
    {
        receiver.When("Start", () => { }).When("Half", () => { }).When("HalfAgain", () => { }).When("End", () => { });
        var animator = Run(Ticks.Replace("LOOP", loop ? "true" : "false", StringComparison.Ordinal));

        Step(animator, steps.Split(' ').Select(float.Parse).ToArray());

        Assert.Equal(expectedCalls, string.Join(' ', receiver.Calls));
    }

    [Fact]
    public void A_trigger_set_by_an_event_applies_at_the_next_update_and_the_other_events_still_fire()
    {
        // Declared before it is built because the handler captures the variable. The handler runs
        // in the first Update, after the assignment below, since building does not fire start
        // events.
        AnimatorRuntime? animator = null;
        receiver.When("Ring", () => animator!.SetTrigger("Answer")).When("Echo", () => { }).When("Hello", () => { });
        animator = Run("""
            parameters: [ { name: Answer, type: trigger } ]
            clips:
              Ringing:
                length: 1
                events: [ { t: 0, call: Ring }, { t: 0.4, call: Echo } ]
              Talking: { length: 1, events: [ { t: 0, call: Hello } ] }
            states: [ { name: Ringing, clip: Ringing }, { name: Talking, clip: Talking } ]
            transitions: [ { from: Ringing, to: Talking, trigger: Answer } ]
            """);

        // Ring at 0 sets the trigger, but this update has already checked its transitions, so Echo
        // at 0.4 still fires in Ringing.
        animator.Update(0.5f);
        Assert.Equal(new[] { "Ring", "Echo" }, receiver.Calls);
        Assert.True(animator.IsInState("Ringing"));

        animator.Update(0f);
        Assert.True(animator.IsInState("Talking"));
        Assert.Equal(new[] { "Ring", "Echo", "Hello" }, receiver.Calls);
    }

    [Fact]
    public void An_event_at_the_end_fires_before_the_end_transition_and_the_next_state_starts_with_its_own()
    {
        receiver.When("Landed", () => { }).When("Rest", () => { }).When("Late", () => { });
        var animator = Run("""
            clips:
              Jump: { length: 0.5, events: [ { t: 0.5, call: Landed } ] }
              Stand: { length: 1, events: [ { t: 0, call: Rest }, { t: 0.2, call: Late } ] }
            states: [ { name: Jumping, clip: Jump }, { name: Standing, clip: Stand } ]
            transitions: [ { from: Jumping, to: Standing, onEnd: true } ]
            """);

        // Landed fires at 0.5, the transition follows, and the 0.1 s left are played in Standing,
        // which reaches Rest at 0 but not Late at 0.2.
        animator.Update(0.6f);

        Assert.Equal(new[] { "Landed", "Rest" }, receiver.Calls);
        Assert.Equal(0.1f, animator.StateTime, 5);
        animator.Update(0.1f);
        Assert.Equal(new[] { "Landed", "Rest", "Late" }, receiver.Calls);
    }

    [Fact]
    public void Playing_a_state_from_an_event_switches_at_once_and_drops_the_rest_of_the_step()
    {
        AnimatorRuntime? animator = null;
        receiver.When("Trip", () => animator!.Play("Fallen")).When("Walk", () => { }).When("Ouch", () => { });
        animator = Run("""
            clips:
              Walk: { length: 1, events: [ { t: 0.2, call: Trip }, { t: 0.4, call: Walk } ] }
              Fallen: { length: 1, events: [ { t: 0, call: Ouch }, { t: 0.1, call: Ouch } ] }
            states: [ { name: Walking, clip: Walk }, { name: Fallen, clip: Fallen } ]
            """);

        // At 0.2 Trip plays Fallen, whose start event fires at once. The remaining 0.7 s are
        // dropped, so neither Walk at 0.4 nor the second Ouch, 0.1 s into Fallen, is reached.
        animator.Update(0.9f);

        Assert.True(animator.IsInState("Fallen"));
        Assert.Equal(0f, animator.StateTime);
        Assert.Equal(new[] { "Trip", "Ouch" }, receiver.Calls);
    }

    [Fact]
    public void Play_enters_a_state_straight_away_and_fires_its_start_events()
    {
        receiver.When("Hello", () => { });
        // Adds a start event to Jammed. The replacement needs the exact text from DoorMachine; if
        // it stops matching, no event is added and Hello does not arrive.
        var animator = Run(DoorMachine.Replace("Jammed: { length: 1, loop: true }", "Jammed: { length: 1, loop: true, events: [ { t: 0, call: Hello } ] }", StringComparison.Ordinal));
        animator.Update(0.3f);

        animator.Play("Rattling");
        Assert.True(animator.IsInState("Rattling"));
        Assert.Equal(new Vector2(1.5f, 1.5f), root.Scale);

        // Play fires the event inside the call, with no Update after it, unlike the entry state's
        // start events.
        animator.Play("Jammed");
        Assert.Equal(new[] { "Hello" }, receiver.Calls);
    }

    /// <summary>
    /// Flip stays true, so A and B lead to each other without end. The limit stops the chain inside
    /// each update, and ten transitions, an even number, lead back to A. Both updates hit the limit
    /// but the log holds one warning, so a stuck machine does not fill the log.
    /// </summary>
    [Fact]
    public void Transitions_that_keep_firing_each_other_stop_after_a_bounded_number_in_one_update()
    {
        var animator = Run("""
            parameters: [ { name: Flip, type: bool, default: true } ]
            clips:
              A: { length: 1, loop: true }
              B: { length: 1, loop: true }
              Blink: { length: 0 }
            states: [ { name: A, clip: A }, { name: B, clip: B }, { name: Blink, clip: Blink } ]
            transitions:
              - { from: A, to: B, bool: Flip }
              - { from: B, to: A, bool: Flip }
            """);
        using var log = Log.Capture();

        animator.Update(0.1f);
        animator.Update(0.1f);

        Assert.True(animator.IsInState("A"), "ten transitions in each update end where they started");
        Assert.Single(log.WarningsAbout(animator.Controller), w => w.Contains("transitions in one update", StringComparison.Ordinal));
    }

    [Fact]
    public void Zero_length_clips_ending_into_each_other_do_not_hang_an_update()
    {
        receiver.When("Tick", () => { });
        var animator = Run("""
            clips:
              Flash: { length: 0, events: [ { t: 0, call: Tick } ] }
            states: [ { name: On, clip: Flash }, { name: Off, clip: Flash } ]
            transitions:
              - { from: On, to: Off, onEnd: true }
              - { from: Off, to: On, onEnd: true }
            """);

        animator.Update(1f);

        // One Tick for the state entered at the start and one for each transition up to the limit.
        // Each clip ends as soon as it begins and uses up no time, so the limit is what stops the
        // update.
        Assert.Equal(1 + AnimatorRuntime.MaxTransitionsPerUpdate, receiver.Calls.Count);
    }

    /// <summary>
    /// 1e9 s over a 0.01 s clip would be about 1e11 loops and as many calls. Past the limit the
    /// rest is skipped, yet the playhead still ends within the clip. The last partial loop may pass
    /// the event at 0.005 or stop before it, hence the range of one call.
    /// </summary>
    [Fact]
    public void A_huge_step_over_a_short_loop_skips_whole_loops_after_a_bound()
    {
        receiver.When("Tick", () => { });
        var animator = Run("""
            clips:
              Buzz: { length: 0.01, loop: true, events: [ { t: 0.005, call: Tick } ] }
            states: [ { name: Buzz, clip: Buzz } ]
            """);
        using var log = Log.Capture();

        animator.Update(1e9f);

        Assert.InRange(receiver.Calls.Count, AnimatorRuntime.MaxLoopsPerUpdate, AnimatorRuntime.MaxLoopsPerUpdate + 1);
        Assert.InRange(animator.StateTime, 0f, 0.01f);
        Assert.Single(log.WarningsAbout(animator.Controller), w => w.Contains("looped more than", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is an operation and a name, split at the space. Nope and Nowhere are not in
    /// DoorMachine; Open is a bool used as a trigger, and Knock a trigger used as a bool.
    /// </summary>
    [Theory]
    [InlineData("SetTrigger Nope")]
    [InlineData("SetTrigger Open")]
    [InlineData("ResetTrigger Open")]
    [InlineData("SetBool Nope")]
    [InlineData("SetBool Knock")]
    [InlineData("GetBool Knock")]
    [InlineData("Play Nowhere")]
    public void Unknown_or_mistyped_names_log_a_warning_and_change_nothing(string call)
    {
        var animator = Run(DoorMachine);
        using var log = Log.Capture();
        var (operation, name) = (call.Split(' ')[0], call.Split(' ')[1]);

        switch (operation)
        {
            case "SetTrigger": animator.SetTrigger(name); break;
            case "ResetTrigger": animator.ResetTrigger(name); break;
            case "SetBool": animator.SetBool(name, true); break;
            case "GetBool": Assert.False(animator.GetBool(name)); break;
            case "Play": animator.Play(name); break;
        }

        // An update makes a wrongly stored value visible: Open or Knock, had it been set, would
        // lead out of Closed.
        animator.Update(0.1f);
        var warning = Assert.Single(log.WarningsAbout(animator.Controller));
        Assert.Contains($"'{name}'", warning, StringComparison.Ordinal);
        Assert.True(animator.IsInState("Closed"));
        Assert.False(animator.GetBool("Open"));
        Assert.False(animator.IsTriggerSet(name));
    }

    [Fact]
    public void Bools_start_at_their_defaults_and_read_back_what_was_set()
    {
        var animator = Run(DoorMachine.Replace("{ name: Locked, type: bool }", "{ name: Locked, type: bool, default: true }", StringComparison.Ordinal));

        Assert.True(animator.GetBool("Locked"));
        Assert.False(animator.GetBool("Open"));
        animator.SetBool("Open", true);
        Assert.True(animator.GetBool("Open"));
    }

    [Fact]
    public void A_track_whose_object_is_missing_warns_once_and_the_other_tracks_still_play()
    {
        // Opened before Run, because the missing Hat is already looked for while the animator is
        // built.
        using var log = Log.Capture();
        var animator = Run("""
            clips:
              Wobble:
                length: 1
                loop: true
                tracks:
                  - { path: Hat, property: rotation, keys: [ { t: 0, value: 10 } ] }
                  - { path: Hat, property: alpha, keys: [ { t: 0, value: 0.5 } ] }
                  - { property: scale, keys: [ { t: 0, value: [1, 1] }, { t: 1, value: [2, 2] } ] }
            states: [ { name: Wobble, clip: Wobble } ]
            """);

        Step(animator, 0.5f, 0.1f, 0.1f);

        AssertNear(new Vector2(1.7f, 1.7f), root.Scale);
        var warning = Assert.Single(log.WarningsAbout(animator.Controller));
        Assert.Contains("'Hat'", warning, StringComparison.Ordinal);
        // Two tracks name Hat, and there are two lookups in total over three updates: a failed
        // lookup is not tried again on every update.
        Assert.Equal(2, root.FindChildCalls);
    }

    [Fact]
    public void Rebinding_finds_objects_added_since()
    {
        var animator = Run("""
            clips:
              Glow: { length: 1, tracks: [ { path: Halo, property: alpha, keys: [ { t: 0, value: 0.25 } ] } ] }
            states: [ { name: Glow, clip: Glow } ]
            """);
        // Added too late for the lookup made while building, so the first update leaves it
        // untouched; null means nothing was written to it.
        var halo = root.Add("Halo");
        animator.Update(0.1f);
        Assert.Null(halo.Alpha);

        animator.RebindTargets();
        animator.Update(0.1f);

        Assert.Equal(0.25f, halo.Alpha);
    }

    [Fact]
    public void An_event_the_object_cannot_receive_warns_once_and_the_others_still_fire()
    {
        receiver.When("Quack", () => { });
        using var log = Log.Capture();
        var animator = Run("""
            clips:
              Talk: { length: 1, loop: true, events: [ { t: 0.3, call: Honk }, { t: 0.6, call: Quack } ] }
            states: [ { name: Talk, clip: Talk } ]
            """);

        // Two whole loops pass Honk twice, yet it warns once; Quack after it is still called both
        // times.
        Step(animator, 1f, 1f);

        Assert.Equal(new[] { "Quack", "Quack" }, receiver.Calls);
        var warning = Assert.Single(log.WarningsAbout(animator.Controller));
        Assert.Contains("'Honk'", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Updating_from_inside_an_event_is_refused()
    {
        AnimatorRuntime? animator = null;
        receiver.When("Again", () => animator!.Update(1f));
        animator = Run("""
            clips:
              Loop: { length: 1, loop: true, events: [ { t: 0.5, call: Again } ] }
            states: [ { name: Loop, clip: Loop } ]
            """);

        Assert.Throws<InvalidOperationException>(() => animator.Update(0.6f));

        // The animator is usable again afterwards.
        animator.Update(0.1f);
        // 0.6 + 0.1: the time of the failed update counts, and the event at 0.5 is not fired a
        // second time, or it would throw again.
        Assert.Equal(0.7f, animator.StateTime, 5);
    }

    /// <summary>
    /// A negative, NaN or infinite step is treated as 0, so it can neither turn the clip back nor
    /// spoil StateTime. The time is compared without tolerance because nothing may change.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_steps_count_as_no_time(float step)
    {
        var animator = Run(DoorMachine);
        animator.Update(0.25f);

        animator.Update(step);

        Assert.Equal(0.25f, animator.StateTime);
    }

    /// <summary>
    /// A fake target's value is null until a track writes it, so the null check separates a missing
    /// write from a wrong value. Four decimals allow for float rounding in the blended values.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.X, actual.Value.X, 4);
        Assert.Equal(expected.Y, actual.Value.Y, 4);
    }
}
