/*
 * Checks how a Sequence lays tweens, waits and calls along one timeline and plays them as its
 * runner advances. Most tests use the timeline from Build, then step the runner by chosen amounts
 * and compare the values of two boxes and the order of the logged callbacks. All callbacks go into
 * the one log of box, even those of the tween that moves side, so their order can be compared as
 * one list. Advance takes the game time first and the real time second.
 */
using Marlowen.Engine.Tweening;

namespace Marlowen.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// b starts together with a but lasts half as long, so it finishes first.
    /// </summary>
    private static readonly string[] PlayOrder =
    [
        "seq.start", "a.start", "b.start", "b.done", "a.done", "call", "c.start", "c.done", "seq.done",
    ];

    private readonly TweenRunner runner = new();
    private readonly Box box = new();
    private readonly Box side = new();

    // a: box 0 -> 10 in 1 s, b alongside: side 0 -> 5 in 0.5 s, a wait of 0.5 s, a call,
    // then c: box from wherever a left it -> 20 in 1 s. Length 2.5 s.
    private Sequence Build()
    {
        var a = box.Record(box.Move(runner, 10f, 1f).StartingFrom(0f).Eased(Ease.Linear), "a");
        var b = box.Record(side.Move(runner, 5f, 0.5f).StartingFrom(0f).Eased(Ease.Linear), "b");
        // c has no StartingFrom, so it starts at the value box has when its turn comes, which is
        // 10.
        var c = box.Record(box.Move(runner, 20f, 1f).Eased(Ease.Linear), "c");
        return box.Record(runner.NewSequence(), "seq")
            .Then(a)
            .With(b)
            .ThenWait(0.5f)
            .ThenCall(box.Note("call"))
            .Then(c);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    [InlineData(0.75f)]
    [InlineData(10f)]
    public void Entries_play_in_timeline_order_whatever_the_frame_length(float frame)
    {
        var seq = Build();
        Assert.Equal(2.5f, seq.CycleLength);
        // The loop runs to 3 s, past the length of 2.5 s. A frame of 10 s plays the whole sequence
        // in one step and must give the same order.
        for (var t = 0f; t < 3f; t += frame)
        {
            runner.Advance(frame, frame);
        }
        Assert.Equal(PlayOrder, box.Calls);
        Assert.Equal(20f, box.Value);
        Assert.Equal(5f, side.Value);
    }

    [Fact]
    public void Long_frame_carries_leftover_time_into_the_next_entries()
    {
        Build();
        runner.Advance(0.25f, 0.25f);
        // After 0.25 s a has done a quarter of 10 and b half of 5, so both stand at 2.5.
        Assert.Equal(2.5f, box.Value, 4);
        Assert.Equal(2.5f, side.Value, 4);

        runner.Advance(1.75f, 1.75f); // to 2.0 s: a done, wait over, call made, c halfway from 10
        Assert.Equal(15f, box.Value, 4);
        Assert.Equal(5f, side.Value);
        Assert.Equal(["seq.start", "a.start", "b.start", "b.done", "a.done", "call", "c.start"], box.Calls);
    }

    [Fact]
    public void Wait_holds_the_next_entry_back()
    {
        Build();
        // a ends at 1.0 s and the wait lasts until 1.5 s, so 1.4 s is still inside it. The next
        // step reaches 1.6 s, which puts c 0.1 s along, at 10 + 1 = 11.
        runner.Advance(1.4f, 1.4f);
        Assert.Equal(10f, box.Value);
        Assert.DoesNotContain("call", box.Calls);
        runner.Advance(0.2f, 0.2f);
        Assert.Contains("call", box.Calls);
        Assert.Equal(11f, box.Value, 4);
    }

    [Fact]
    public void Insert_at_a_time_runs_alongside_the_timeline()
    {
        var seq = runner.NewSequence()
            .Then(box.Move(runner, 10f, 2f).StartingFrom(0f).Eased(Ease.Linear))
            .InsertAt(0.5f, side.Move(runner, 4f, 1f).StartingFrom(0f).Eased(Ease.Linear))
            .CallAt(1f, box.Note("at 1"));
        runner.Advance(1f, 1f);
        // At 1 s the inserted tween has run for 0.5 s of its 1 s, so side is at 2 of 4. It ends at
        // 1.5 s, within the first tween's 2 s, and so does not lengthen the cycle.
        Assert.Equal(5f, box.Value, 4);
        Assert.Equal(2f, side.Value, 4);
        Assert.Equal(["at 1"], box.Calls);
        Assert.Equal(2f, seq.CycleLength);
    }

    /// <summary>
    /// The call count is 1 for ping-pong because calls on the timeline are not made on the way
    /// back.
    /// </summary>
    [Theory]
    [InlineData(LoopKind.Restart, 20f, 2)]
    [InlineData(LoopKind.PingPong, 0f, 1)]
    public void Sequence_loops_replay_or_reverse_their_entries(LoopKind kind, float final, int calls)
    {
        var seq = Build().Repeat(2, kind);
        runner.Advance(3.25f, 3.25f); // 0.75 s into the second pass: inside a, or (backwards) inside c
        // 3.25 - 2.5 leaves 0.75 s. Restart puts a at 7.5. Ping-pong stands at 2.5 - 0.75 = 1.75 s
        // on the timeline, 0.25 s into c, which gives 12.5.
        Assert.Equal(kind == LoopKind.Restart ? 7.5f : 12.5f, box.Value, 4);

        runner.Advance(10f, 10f);
        Assert.Equal(final, box.Value);
        Assert.Equal(calls, box.Calls.Count(c => c == "call"));
        // Two passes give one loop callback; the end of the last pass reports done instead.
        Assert.Equal(["seq.loop"], box.Calls.Where(c => c.StartsWith("seq.loop", StringComparison.Ordinal)));
        Assert.Equal("seq.done", box.Calls[^1]);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        var inner = runner.NewSequence()
            .Then(box.Move(runner, 10f, 1f).StartingFrom(0f).Eased(Ease.Linear))
            .ThenCall(box.Note("inner"))
            .Repeat(2);
        var outer = runner.NewSequence()
            .ThenCall(box.Note("first"))
            .Then(inner)
            .Then(side.Move(runner, 1f, 1f).StartingFrom(0f).Eased(Ease.Linear))
            .ThenCall(box.Note("last"));
        // The inner sequence counts with its repeats, 2 * 1 s, plus 1 s for side; calls take no
        // time.
        Assert.Equal(3f, outer.CycleLength);

        runner.Advance(1.5f, 1.5f);
        // 1.5 s is halfway through the inner sequence's second pass, so its call has been made
        // once.
        Assert.Equal(5f, box.Value, 4);
        Assert.Equal(["first", "inner"], box.Calls);
        runner.Advance(1f, 1f);
        Assert.Equal(0.5f, side.Value, 4);
        Assert.Equal(["first", "inner", "inner"], box.Calls);
        runner.Advance(1f, 1f);
        Assert.Equal(["first", "inner", "inner", "last"], box.Calls);
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void Kill_from_a_call_on_the_timeline_stops_everything_after_it()
    {
        // Declared apart from its assignment because the callback refers to the sequence that is
        // still being built.
        Sequence? seq = null;
        seq = Build().CallAt(0.5f, () => seq!.Kill());
        runner.Advance(5f, 5f);
        Assert.Equal(["seq.start", "a.start", "b.start", "b.done"], box.Calls);
        // Although the frame is 5 s long, box stops where it was at 0.5 s, the moment of the call.
        // b also ends at that moment, and its callback comes before the kill.
        Assert.Equal(5f, box.Value, 4);
        runner.Advance(5f, 5f);
        Assert.Equal(5f, box.Value, 4);
    }

    [Fact]
    public void Killed_child_is_skipped_while_the_rest_plays_on()
    {
        var a = box.Move(runner, 10f, 1f).StartingFrom(0f);
        runner.NewSequence().Then(a).Then(side.Move(runner, 3f, 1f)).WhenCompleted(box.Note("seq.done"));
        runner.Advance(0.5f, 0.5f);
        var held = box.Value;
        a.Kill();
        // The killed tween neither moves box again nor keeps the sequence from completing.
        runner.Advance(5f, 5f);
        Assert.Equal(held, box.Value);
        Assert.Equal(3f, side.Value);
        Assert.Equal(["seq.done"], box.Calls);
    }

    [Fact]
    public void Real_time_sequence_with_a_delay_runs_while_the_game_is_paused()
    {
        var seq = Build().AfterDelay(0.5f).OnRealTime();
        // The game delta is 0. Of 0.75 s real time, 0.5 s goes to the delay and 0.25 s to a.
        runner.Advance(0f, 0.75f);
        Assert.Equal(2.5f, box.Value, 4);
        runner.Advance(0f, 5f);
        Assert.True(seq.IsComplete);

        // The counterpart: without OnRealTime the sequence waits for game time and does not move.
        var frozen = new Box();
        runner.NewSequence().Then(frozen.Move(runner, 1f, 1f));
        runner.Advance(0f, 5f);
        Assert.Equal(0f, frozen.Value);
    }

    [Fact]
    public void Kill_all_of_a_target_and_a_dead_target_stop_sequences()
    {
        var owner = new Box();
        // The sequence belongs to owner while its children belong to box and side. Killing by
        // owner must still stop the children.
        Build().For(owner);
        runner.Advance(0.5f, 0.5f);
        runner.KillAll(owner);
        runner.Advance(5f, 5f);
        Assert.Equal(5f, box.Value, 4);

        // A child whose own target dies is dropped; the sequence carries on with the rest.
        var gone = new Box();
        var kept = new Box();
        runner.NewSequence().Then(gone.Move(runner, 1f, 1f)).With(kept.Move(runner, 1f, 1f));
        runner.Advance(0.5f, 0.5f);
        gone.Alive = false;
        var held = gone.Value;
        runner.Advance(1f, 1f);
        Assert.Equal(held, gone.Value);
        Assert.Equal(1f, kept.Value);
    }

    [Fact]
    public void Restarted_sequence_plays_its_callbacks_again()
    {
        var seq = Build();
        runner.Advance(5f, 5f);
        seq.Restart();
        runner.Advance(5f, 5f);
        // The second run repeats every callback, start included, in the same order.
        Assert.Equal(PlayOrder.Concat(PlayOrder), box.Calls);
    }

    [Fact]
    public void Misuse_is_refused()
    {
        var a = box.Move(runner, 1f, 1f);
        var seq = runner.NewSequence().Then(a);
        // A tween can belong to one sequence only, and a is already in seq.
        Assert.Throws<ArgumentException>(() => runner.NewSequence().Then(a));
        Assert.Throws<ArgumentException>(() => seq.Then(seq));
        // An endless child would leave the entries after it without a start time, so it is refused
        // here and also when a tween already inside a sequence is made endless.
        Assert.Throws<ArgumentException>(() => seq.Then(box.Move(runner, 1f, 1f).Repeat(Tween.Forever)));
        Assert.Throws<InvalidOperationException>(() => a.Repeat(Tween.Forever));
        Assert.Throws<InvalidOperationException>(a.Pause);
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.ThenWait(-1f));
        // Once the sequence has begun to play, its timeline can no longer be extended.
        runner.Advance(0.1f, 0.1f);
        Assert.Throws<InvalidOperationException>(() => seq.ThenWait(1f));
    }
}
