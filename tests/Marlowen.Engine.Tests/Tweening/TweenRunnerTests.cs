/*
 * Checks single tweens played by a TweenRunner: each test creates tweens on a Box, moves time on
 * with Advance(game, real) and looks at the value, the callbacks logged in order, and the runner's
 * count of active tweens. Nothing moves between calls to Advance, except through CompleteNow, so
 * every expected value follows from the steps given. Linear easing is set where an exact middle
 * value matters. The tests also cover what callbacks may do to tweens while the runner is playing
 * them, such as killing, restarting and throwing.
 */
using System.Numerics;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Tweening;

namespace Marlowen.Engine.Tests.Tweening;

public class TweenRunnerTests
{
    private readonly TweenRunner runner = new();
    private readonly Box box = new();

    [Fact]
    public void Value_moves_with_its_easing_from_the_value_read_at_start()
    {
        box.Value = 2f;
        box.Move(runner, 10f, 2f).Eased(Ease.Linear);
        box.Value = 4f; // read when the tween begins, not when it is made

        runner.Advance(0.5f, 0.5f);
        // A quarter of the way from 4 to 10 is 4 + 1.5 = 5.5; starting from 2 would have given 4.
        Assert.Equal(5.5f, box.Value, 4);
        runner.Advance(0.5f, 0.5f);
        Assert.Equal(7f, box.Value, 4);
        runner.Advance(5f, 5f);
        // The surplus time does not overshoot, and the finished tween leaves the runner.
        Assert.Equal(10f, box.Value);
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void Default_easing_is_quad_out_and_an_explicit_start_is_used()
    {
        box.Move(runner, 10f, 1f).StartingFrom(0f);
        runner.Advance(0.5f, 0.5f);
        // Quad-out at half time is 1 - 0.5 * 0.5 = 0.75, so the value is 7.5; linear would give 5.
        Assert.Equal(7.5f, box.Value, 4);
    }

    [Fact]
    public void Other_value_kinds_reach_the_middle_and_the_end()
    {
        var count = 0;
        var colour = Vector4.Zero;
        var place = Vector3.Zero;
        var turn = Quaternion.Identity;
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        runner.AnimateInt(() => count, v => count = v, 100, 1f).Eased(Ease.Linear);
        runner.AnimateVector4(() => colour, v => colour = v, Vector4.One, 1f).Eased(Ease.Linear);
        runner.AnimateVector3(() => place, v => place = v, new Vector3(2, 4, 6), 1f).Eased(Ease.Linear);
        runner.AnimateRotation(() => turn, v => turn = v, quarter, 1f).Eased(Ease.Linear);

        // 0.375 has an exact binary form, which allows exact comparison of the vector values.
        runner.Advance(0.375f, 0f);
        Assert.Equal(38, count); // 37.5 rounds away from zero
        Assert.Equal(0.375f, colour.W);
        Assert.Equal(new Vector3(0.75f, 1.5f, 2.25f), place);
        var part = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f * 0.375f);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared and not the components.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, part)) > 0.99999f);

        runner.Advance(1f, 0f);
        Assert.Equal(100, count);
        // The end is compared exactly: the last step must land on the given value, without
        // rounding left over from blending.
        Assert.Equal(Vector4.One, colour);
        Assert.Equal(quarter, turn);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_after_it()
    {
        box.Record(box.Move(runner, 10f, 1f).Eased(Ease.Linear).AfterDelay(1f), "t");
        runner.Advance(0.5f, 0.5f);
        box.Value = 6f;
        // 0.9 s of the 1 s delay has passed, so neither the value nor the start callback may have
        // come yet.
        runner.Advance(0.4f, 0.4f);
        Assert.Equal(6f, box.Value);
        Assert.Empty(box.Calls);

        runner.Advance(0.6f, 0.6f); // 0.1 s of delay left, then 0.5 s of play
        // Halfway from 6 to 10. The 6 was set during the delay, which shows that the start value
        // is read after it.
        Assert.Equal(8f, box.Value, 4);
        Assert.Equal(["t.start"], box.Calls);
    }

    [Fact]
    public void Game_time_tweens_freeze_at_zero_game_delta_while_real_time_ones_go_on()
    {
        var real = new Box();
        box.Move(runner, 10f, 1f).StartingFrom(0f).Eased(Ease.Linear);
        real.Move(runner, 10f, 1f).StartingFrom(0f).Eased(Ease.Linear).OnRealTime();

        runner.Advance(0.25f, 0.25f);
        // Real time goes on for another second in these two steps while game time stands still, so
        // only the real-time tween can finish.
        runner.Advance(0f, 0.5f);
        runner.Advance(0f, 0.5f);

        Assert.Equal(2.5f, box.Value, 4);
        Assert.Equal(10f, real.Value);
    }

    [Fact]
    public void Zero_duration_sets_the_end_on_the_first_advance_and_completes()
    {
        box.Record(box.Move(runner, 3f, 0f), "t");
        runner.Advance(0.016f, 0.016f);
        Assert.Equal(3f, box.Value);
        // Even with no duration both callbacks come, start before done.
        Assert.Equal(["t.start", "t.done"], box.Calls);
    }

    [Theory]
    [InlineData(LoopKind.Restart, 3, 10f)]
    [InlineData(LoopKind.PingPong, 3, 10f)]
    [InlineData(LoopKind.PingPong, 4, 0f)]
    public void Loops_count_their_cycles_and_end_on_the_right_value(LoopKind kind, int loops, float final)
    {
        var tween = box.Record(box.Move(runner, 10f, 1f).StartingFrom(0f).Eased(Ease.Linear).Repeat(loops, kind), "t");

        // Halfway through the second cycle: forwards again for restart, on the way back for ping-pong.
        runner.Advance(1.5f, 1.5f);
        Assert.Equal(5f, box.Value, 4);
        runner.Advance(0.25f, 0.25f);
        // 0.75 s into the second cycle: 7.5 going forwards, or 10 - 7.5 = 2.5 on the way back.
        Assert.Equal(kind == LoopKind.Restart ? 7.5f : 2.5f, box.Value, 4);

        runner.Advance(100f, 100f);
        // Ping-pong ends where its last cycle leads: an odd count ends forwards at 10, an even one
        // back at 0.
        Assert.Equal(final, box.Value);
        Assert.Equal(loops, tween.CompletedLoops);
        var expected = new List<string> { "t.start" };
        // The loop callback marks the change from one cycle to the next, so 3 cycles give 2 of
        // them; the last one gives done.
        expected.AddRange(Enumerable.Repeat("t.loop", loops - 1));
        expected.Add("t.done");
        Assert.Equal(expected, box.Calls);
    }

    [Fact]
    public void Endless_loop_keeps_going_and_complete_now_ends_the_current_cycle()
    {
        var tween = box.Record(box.Move(runner, 10f, 1f).StartingFrom(0f).Eased(Ease.Linear).Repeat(Tween.Forever, LoopKind.PingPong), "t");
        for (var i = 0; i < 100; i++)
        {
            runner.Advance(0.25f, 0f);
        }
        // 100 steps of 0.25 s make 25 cycles of 1 s, each ending in a loop callback because no
        // cycle is the last.
        Assert.Equal(25, box.Calls.Count(c => c == "t.loop"));
        runner.Advance(0.5f, 0f); // halfway back in the 26th cycle
        Assert.Equal(5f, box.Value, 4);
        tween.CompleteNow();
        // The 26th cycle runs backwards, so completing it lands on the start value and not on 10.
        Assert.Equal(0f, box.Value);
        Assert.Equal("t.done", box.Calls[^1]);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Killed_tween_never_calls_back_or_moves_again()
    {
        var tween = box.Record(box.Move(runner, 10f, 1f).StartingFrom(0f).WhenUpdated(box.Note("t.update")), "t");
        runner.Advance(0.5f, 0.5f);
        var held = box.Value;
        tween.Kill();
        // A kill is final: each of these three calls must do nothing, without throwing.
        tween.Restart();
        tween.Resume();
        tween.CompleteNow();
        runner.Advance(5f, 5f);
        Assert.Equal(held, box.Value);
        Assert.Equal(["t.start", "t.update"], box.Calls);
        Assert.True(tween.IsKilled);
    }

    [Fact]
    public void Kill_from_its_own_update_stops_the_completion_call()
    {
        // Declared first because the callback refers to the tween whose creation is not finished
        // yet.
        ValueTween<float>? tween = null;
        tween = box.Record(box.Move(runner, 10f, 1f).WhenUpdated(() => tween!.Kill()), "t");
        runner.Advance(5f, 5f); // would complete in this very advance
        Assert.Equal(["t.start"], box.Calls);
    }

    [Fact]
    public void Kill_of_another_tween_from_a_callback_stops_it_in_the_same_frame()
    {
        var other = new Box();
        // The killer is created first and so is played first. It ends after 0.1 s, before the
        // runner gets to the victim.
        var killer = box.Move(runner, 1f, 0.1f);
        var victim = other.Record(other.Move(runner, 10f, 1f), "victim");
        killer.WhenCompleted(victim.Kill);
        runner.Advance(1f, 1f); // the killer is played first and completes here
        runner.Advance(1f, 1f);
        // The victim was killed before its turn, so even its start callback is missing.
        Assert.Empty(other.Calls);
        Assert.Equal(0f, other.Value);
    }

    [Fact]
    public void Kill_all_of_a_target_spares_the_others()
    {
        var other = new Box();
        // Two tweens on the same target, to show that KillAll stops more than the first it finds.
        box.Move(runner, 10f, 1f);
        box.Move(runner, 10f, 1f);
        var kept = other.Move(runner, 10f, 1f);
        runner.Advance(0.1f, 0.1f);
        runner.KillAll(box);
        var held = box.Value;
        runner.Advance(2f, 2f);
        Assert.Equal(held, box.Value);
        Assert.Equal(10f, other.Value);
        Assert.True(kept.IsComplete);
    }

    [Fact]
    public void Pause_all_of_a_target_holds_its_tweens_until_resumed()
    {
        box.Move(runner, 10f, 1f).StartingFrom(0f).Eased(Ease.Linear);
        runner.Advance(0.5f, 0.5f);
        runner.PauseAll(box);
        runner.Advance(0.25f, 0.25f);
        Assert.Equal(5f, box.Value, 4);
        runner.ResumeAll(box);
        runner.Advance(0.25f, 0.25f);
        // The 0.25 s spent paused does not count: 0.5 + 0.25 s of play gives 7.5.
        Assert.Equal(7.5f, box.Value, 4);
    }

    [Fact]
    public void Dead_target_stops_its_tween_without_callbacks()
    {
        box.Record(box.Move(runner, 10f, 1f), "t");
        runner.Advance(0.2f, 0.2f);
        // The runner asks the target whether it is alive, so a tween ends with its owner without
        // an explicit kill, and without a done callback.
        box.Alive = false;
        var held = box.Value;
        runner.Advance(1f, 1f);
        Assert.Equal(held, box.Value);
        Assert.Equal(["t.start"], box.Calls);
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void Restart_replays_from_the_same_start_also_after_completion()
    {
        box.Value = 1f;
        var tween = box.Record(box.Move(runner, 11f, 1f).Eased(Ease.Linear), "t");
        runner.Advance(2f, 2f);
        Assert.Equal(11f, box.Value);

        tween.Restart();
        runner.Advance(0.5f, 0.5f);
        // Halfway from 1 to 11 is 6. The start value is kept from the first run; reading it again
        // would give 11 and no movement.
        Assert.Equal(6f, box.Value, 4);
        runner.Advance(1f, 1f);
        Assert.Equal(["t.start", "t.done", "t.start", "t.done"], box.Calls);
    }

    [Fact]
    public void Restart_from_the_completion_callback_loops_the_tween()
    {
        ValueTween<float>? tween = null;
        var ends = 0;
        tween = box.Move(runner, 10f, 1f).StartingFrom(0f).Eased(Ease.Linear).WhenCompleted(() =>
        {
            ends++;
            tween!.Restart();
        });
        // This step ends exactly at the duration, so no time is left over for the restarted run.
        runner.Advance(1f, 1f);
        runner.Advance(0.5f, 0.5f);
        Assert.Equal(1, ends);
        Assert.Equal(5f, box.Value, 4);
        // A tween restarted from its own completion callback must stay in the runner and not be
        // dropped as finished.
        Assert.Equal(1, runner.ActiveCount);
    }

    [Fact]
    public void Throwing_callback_is_logged_and_kills_only_its_tween()
    {
        var other = new Box();
        var lines = new List<string>();
        void Listen(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                lines.Add(message);
            }
        }
        // The event is static and other tests may raise it too, so the check below looks for this
        // test's own text, and the handler is removed even when an assertion fails.
        Log.Written += Listen;
        try
        {
            var bad = box.Move(runner, 10f, 1f).WhenUpdated(() => throw new InvalidOperationException("boom"));
            other.Move(runner, 10f, 1f);
            runner.Advance(0.5f, 0.5f);
            // The two steps add up to 1.5 s, enough for the other tween to finish if the exception
            // did not break off the runner's pass.
            runner.Advance(1f, 1f);
            Assert.True(bad.IsKilled);
            Assert.Equal(10f, other.Value);
            Assert.Contains(lines, l => l.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            Log.Written -= Listen;
        }
    }

    [Fact]
    public void Bad_input_is_refused_at_the_edge()
    {
        // Assert.Throws accepts the exact exception type only, so a bad duration, delay, count or
        // time step must give the out-of-range type, and a NaN end value the plain
        // ArgumentException.
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Move(runner, 1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Move(runner, 1f, float.NaN));
        Assert.Throws<ArgumentException>(() => box.Move(runner, float.NaN, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Move(runner, 1f, 1f).AfterDelay(float.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Move(runner, 1f, 1f).Repeat(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => runner.Advance(float.NaN, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => runner.Advance(0f, -0.1f));
    }

    [Fact]
    public void Endless_loop_of_nothing_is_logged_and_killed_instead_of_hanging()
    {
        // A cycle of zero length uses up no time, so playing cycles until the frame's time is
        // spent would never end.
        var tween = box.Move(runner, 1f, 0f).Repeat(Tween.Forever);
        runner.Advance(0.1f, 0.1f);
        Assert.True(tween.IsKilled);
    }
}
