/*
 * Checks the runner that moves values over time, driving it with hand-picked steps instead of a
 * clock. A tween is made with To, configured through chained setters, and then advanced by Update,
 * which reads the start value, writes through the setter and calls back at the end. The tests
 * share one float field per instance as the animated value. Several of them call Kill, To or
 * Update from inside a callback, where the order of work within one update matters.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Tweening;
using Xunit;

namespace Storyleaf.Engine.Tests.Tweening;

public class TweenRunnerTests
{
    private readonly TweenRunner runner = new();
    private float value;

    /// <summary>
    /// Linear is the default so that expected values are plain proportions: 10 over 1 s is 2.5
    /// after 0.25 s.
    /// </summary>
    private Tween TweenValue(float target, float duration, Ease ease = Ease.Linear) =>
        runner.To(() => value, v => value = v, target, duration, ease);

    [Fact]
    public void A_float_tween_moves_step_by_step_and_completes_once_at_the_target()
    {
        var completions = 0;
        var tween = TweenValue(10f, 1f).OnComplete(() => completions++);

        runner.Update(0.25f);
        Assert.Equal(2.5f, value, 4);
        Assert.True(tween.IsPlaying);

        runner.Update(0.5f);
        Assert.Equal(7.5f, value, 4);

        // The steps now add up to 1.25 s, past the duration; the value must still stop at exactly
        // 10.
        runner.Update(0.5f);
        Assert.Equal(10f, value);
        Assert.False(tween.IsPlaying);
        Assert.Equal(1, completions);

        // Changing the value by hand shows that the finished tween no longer writes to it.
        value = 3f;
        runner.Update(1f);
        Assert.Equal(3f, value);
        Assert.Equal(1, completions);
        Assert.Equal(0, runner.Count);
    }

    [Fact]
    public void The_ease_shapes_the_way()
    {
        TweenValue(100f, 1f, Ease.InQuad);
        runner.Update(0.5f);
        Assert.Equal(25f, value, 3);
    }

    [Fact]
    public void The_start_value_is_read_when_the_tween_begins_not_when_it_is_made()
    {
        value = 0f;
        TweenValue(10f, 1f);
        value = 6f;

        runner.Update(0.5f);

        // From 6, half of the remaining 4 gives 8; a start read at creation would have given 5.
        Assert.Equal(8f, value, 4);
    }

    [Fact]
    public void A_delayed_tween_leaves_the_value_alone_then_starts_from_its_value_at_that_time()
    {
        var tween = TweenValue(10f, 1f).SetDelay(0.5f);

        runner.Update(0.3f);
        Assert.False(tween.HasBegun);
        Assert.True(tween.IsPlaying);
        value = 4f;

        // 0.1 s of this step is past the delay.
        runner.Update(0.3f);

        Assert.True(tween.HasBegun);
        // The time past the delay is not lost: 4 + (10 - 4) × 0.1 = 4.6.
        Assert.Equal(4.6f, value, 4);
    }

    [Fact]
    public void A_zero_duration_completes_on_the_next_update()
    {
        var completions = 0;
        var tween = TweenValue(5f, 0f).OnComplete(() => completions++);
        Assert.Equal(0f, value);

        // Even a step of no time finishes it, but nothing is written before an update runs.
        runner.Update(0f);

        Assert.Equal(5f, value);
        Assert.False(tween.IsPlaying);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Vector_and_color_tweens_blend_every_component()
    {
        var position = new Vector2(0f, 10f);
        var color = new Color(0, 0, 0, 0);
        runner.To(() => position, p => position = p, new Vector2(10f, 30f), 2f);
        runner.To(() => color, c => color = c, new Color(255, 100, 50, 255), 1f);

        runner.Update(0.5f);

        Assert.Equal(2.5f, position.X, 4);
        Assert.Equal(15f, position.Y, 4);
        // Half of 255 is 127.5 and has to round up to 128; cutting off the fraction would give
        // 127.
        Assert.Equal(new Color(128, 50, 25, 128), color);

        runner.Update(1.5f);
        Assert.Equal(new Vector2(10f, 30f), position);
        Assert.Equal(new Color(255, 100, 50, 255), color);
    }

    [Fact]
    public void Killing_without_completing_leaves_the_value_and_skips_the_callback()
    {
        var completions = 0;
        var tween = TweenValue(10f, 1f).OnComplete(() => completions++);
        runner.Update(0.5f);

        tween.Kill();
        runner.Update(1f);

        Assert.Equal(5f, value, 4);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void Killing_with_complete_jumps_to_the_end_and_calls_back_once()
    {
        var completions = 0;
        var tween = TweenValue(10f, 1f).SetDelay(5f).OnComplete(() => completions++);

        // The tween is still waiting out its delay, yet it jumps to its target. The second call
        // must not complete it again.
        tween.Kill(complete: true);
        tween.Kill(complete: true);
        runner.Update(10f);

        Assert.Equal(10f, value);
        Assert.Equal(1, completions);
    }

    [Theory]
    // loops, yoyo, seconds played, expected value (0 → 10 over 1 s per run)
    [InlineData(2, false, 1.5f, 5f)]
    [InlineData(2, false, 1.25f, 2.5f)]
    [InlineData(2, true, 1.25f, 7.5f)]
    [InlineData(2, true, 2.5f, 0f)]
    [InlineData(3, true, 2.25f, 2.5f)]
    [InlineData(3, true, 5f, 10f)]
    [InlineData(-1, false, 10.25f, 2.5f)]
    [InlineData(-1, true, 11.25f, 7.5f)]
    public void Loops_restart_or_go_back_and_end_where_the_last_run_ends(int loops, bool yoyo, float seconds, float expected)
    {
        // With yoyo every second run goes backwards: at 1.25 s the value has come back from 10 to
        // 7.5, and at 11.25 s the twelfth run is at the same point. Without yoyo each run starts
        // again from 0, so 10.25 s gives 2.5.
        TweenValue(10f, 1f).SetLoops(loops, yoyo);

        // Uneven steps, as frames are.
        var played = 0f;
        while (played < seconds)
        {
            // Min keeps the last step from running past the requested time. The listed times are
            // multiples of 0.125, which a float holds exactly, so the sum meets them without
            // drift.
            var step = Math.Min(0.125f, seconds - played);
            runner.Update(step);
            played += step;
        }

        Assert.Equal(expected, value, 3);
    }

    [Fact]
    public void One_large_step_can_finish_several_loops()
    {
        var completions = 0;
        var tween = TweenValue(10f, 1f).SetLoops(3, yoyo: true).OnComplete(() => completions++);

        runner.Update(100f);

        // The third run goes forward again, so the end is 10; the 97 s left over change nothing.
        Assert.Equal(10f, value);
        Assert.False(tween.IsPlaying);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void An_endless_tween_keeps_playing_until_killed()
    {
        var tween = TweenValue(10f, 0.5f).SetLoops(-1, yoyo: true);

        runner.Update(1000.1f);

        Assert.True(tween.IsPlaying);
        // An endless tween has no last run to end on. At 1000.1 s it is a fifth of the way into a
        // forward run, and completing takes it to the target.
        tween.Kill(complete: true);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void A_tween_started_from_on_complete_begins_in_the_next_update_from_the_value_reached()
    {
        Tween? second = null;
        TweenValue(10f, 1f).OnComplete(() => second = TweenValue(0f, 1f));

        // The 0.5 s left over from the first tween is not passed on to the second.
        runner.Update(1.5f);

        Assert.Equal(10f, value);
        Assert.NotNull(second);
        Assert.False(second.HasBegun);

        runner.Update(0.25f);
        Assert.Equal(7.5f, value, 4);
    }

    [Fact]
    public void Killing_other_tweens_from_on_complete_stops_them_in_the_same_update()
    {
        var other = 0f;
        var later = runner.To(() => other, v => other = v, 10f, 2f);
        var first = TweenValue(10f, 1f).OnComplete(() => later.Kill());
        var third = TweenValue(10f, 1f).OnComplete(() => runner.KillAll());

        // 'later' was started before 'first', so it moved before being killed.
        runner.Update(1f);

        // All three are updated in the order they were started. At 1 s 'later' is halfway through
        // its 2 s, hence 5, and 'first' then stops it. KillAll runs from the last callback while
        // the update is still going through the tweens.
        Assert.False(first.IsPlaying);
        Assert.False(later.IsPlaying);
        Assert.False(third.IsPlaying);
        Assert.Equal(5f, other, 4);
        Assert.Equal(0, runner.Count);
    }

    [Fact]
    public void A_tween_may_kill_itself_from_its_own_callback_or_setter()
    {
        Tween? tween = null;
        var completions = 0;
        // Completing writes the end value through this same setter, which calls Kill again. The
        // nested calls must end there, with the value at 10 and one completion. The variable is
        // declared beforehand because both lambdas refer to the tween before To has returned it.
        tween = runner.To(() => value, v =>
        {
            value = v;
            tween!.Kill(complete: true);
        }, 10f, 1f).OnComplete(() =>
        {
            completions++;
            tween!.Kill(complete: true);
        });

        runner.Update(0.5f);
        runner.Update(0.5f);

        Assert.False(tween.IsPlaying);
        Assert.Equal(1, completions);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void Updating_the_runner_from_inside_a_tween_is_refused()
    {
        TweenValue(1f, 0f).OnComplete(() => runner.Update(1f));

        // The exception from the inner Update travels out through the callback and the outer
        // Update. The runner's guard against nested updates therefore has to be released on
        // failure too, or the next update would be refused.
        Assert.Throws<InvalidOperationException>(() => runner.Update(0f));

        // The runner is usable again afterwards.
        TweenValue(2f, 0f);
        runner.Update(0f);
        Assert.Equal(2f, value);
    }

    [Fact]
    public void Options_cannot_change_once_the_tween_has_begun()
    {
        var tween = TweenValue(1f, 1f);
        runner.Update(0.1f);

        // Delay and loops fix the timing of the whole tween, so both setters throw after the first
        // step has begun it.
        Assert.Throws<InvalidOperationException>(() => tween.SetDelay(1f));
        Assert.Throws<InvalidOperationException>(() => tween.SetLoops(2));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_steps_count_as_no_time(float step)
    {
        TweenValue(10f, 1f);
        // Infinity is the case to watch: it must not be taken for a step long enough to finish the
        // tween.
        runner.Update(step);
        Assert.Equal(0f, value);
    }
}
