/*
 * Checks that a Sequence places tweens, intervals and callbacks on one timeline and plays them in
 * order, through loops, early completion, kills, stopped game time and destroyed targets. Each
 * test builds its sequence first and then steps a HeadlessHost, mostly through Ticks, because a
 * sequence takes no more parts once it has begun to play. Expected values follow from the tick
 * count: n ticks are n/8 of a second.
 */
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.Time;
using Rubout.Platform.Tweening;

namespace Rubout.Tests.Platform.Tweening;

[Collection(HostCollection.Name)]
public sealed class SequenceTests
{
    // Steps of an eighth of a second are exact in binary, so events land on known frames.
    private const float Tick = 0.125f;

    /// <summary>
    /// Passes the same delta for both clocks, so game time and real time advance together.
    /// </summary>
    private static void Ticks(HeadlessHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step(realDelta: Tick, scaledDelta: Tick);
    }

    [Fact]
    public void Parts_start_and_end_at_their_places_on_the_timeline()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // Tags each event with its frame; as a frame is one tick, an event at time s belongs to
        // frame 8 × s.
        void Note(string what) => log.Add($"{host.Engine.Clock.FrameCount}:{what}");
        var box = new float[4];
        Tween Part(int i, float duration) =>
            Tweener.To(() => box[i], v => box[i] = v, 1f, duration).SetEase(Ease.Linear)
                .OnStarted(() => Note("start " + "ABCD"[i])).OnCompleted(() => Note("end " + "ABCD"[i]));

        // With the closing prepend, A runs from 0.25 to 0.75, B from 0.25 to 0.5 and D from 0.5 to
        // 0.625; call 2 comes at 0.75, call 1 at 1, and C runs from 1 to 1.25. Times eight, these
        // are the frames in the log below.
        var seq = Tweener.Sequence()
            .Append(Part(0, 0.5f))          // A 0 .. 0.5
            .Join(Part(1, 0.25f))           // B 0 .. 0.25
            .AppendInterval(0.25f)          // length 0.75
            .AppendCallback(() => Note("call 1"))
            .Append(Part(2, 0.25f))         // C 0.75 .. 1
            .Insert(0.25f, Part(3, 0.125f)) // D 0.25 .. 0.375
            .InsertCallback(0.5f, () => Note("call 2"))
            .PrependInterval(0.25f)         // everything a quarter later
            .OnStarted(() => Note("seq start"))
            .OnCompleted(() => Note("seq end"));
        // 0.25 + 0.5 + 0.25 + 0.25. Join and the inserts add nothing, since they lie within the
        // length already there.
        Assert.Equal(1.25f, seq.Duration);

        Ticks(host, 12);
        // Order within a frame counts too: a part's end comes before the start or callback due at
        // the same moment, and the last part ends before the sequence does. The sequence itself
        // starts on frame 1, during the prepended wait.
        Assert.Equal([
            "1:seq start",
            "2:start A", "2:start B",
            "4:end B", "4:start D",
            "5:end D",
            "6:end A", "6:call 2",
            "8:call 1", "8:start C",
            "10:end C", "10:seq end",
        ], log);
        Assert.All(box, v => Assert.Equal(1f, v));
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Consecutive_moves_of_one_object_chain_from_where_the_last_ended()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("hand").Transform;
        Tweener.Sequence()
            .Append(t.MoveLocalXTo(2f, 0.5f).SetEase(Ease.Linear))
            .Append(t.MoveLocalXTo(-2f, 0.5f).SetEase(Ease.Linear));
        Ticks(host, 2);
        Assert.Equal(1f, t.LocalPosition.X, 5);
        Ticks(host, 4);
        // Three quarters of a second in, the second move is halfway from 2 to −2. Had it taken its
        // start from x as it was when the sequence was built, which is 0, x would be −1 here.
        Assert.Equal(0f, t.LocalPosition.X, 5);
        Ticks(host, 2);
        Assert.Equal(-2f, t.LocalPosition.X, 5);
    }

    [Fact]
    public void Restarting_loops_replay_the_parts_with_their_callbacks()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("hand").Transform;
        int partDone = 0, calls = 0, loops = 0, done = 0;
        Tweener.Sequence()
            .Append(t.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear).OnCompleted(() => partDone++))
            .AppendCallback(() => calls++)
            .SetLoops(3)
            .OnLoopCompleted(() => loops++)
            .OnCompleted(() => done++);

        Ticks(host, 6); // a quarter into the second play
        Assert.Equal(0.5f, t.LocalPosition.X, 5);
        // One full play has run its part, callback and loop callbacks; the second has not yet
        // reached any of them.
        Assert.Equal((1, 1, 1), (partDone, calls, loops));

        // 16 ticks make 2 seconds, past the 1.5 that three plays take, so a fourth play or a
        // second completion would show.
        Ticks(host, 10);
        Assert.Equal((3, 3, 3, 1), (partDone, calls, loops, done));
        Assert.Equal(1f, t.LocalPosition.X);
    }

    [Fact]
    public void Yoyo_loops_play_the_parts_backwards()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("bob").Transform;
        int partDone = 0, calls = 0;
        var seq = Tweener.Sequence()
            .Append(t.MoveLocalYTo(1f, 0.5f).SetEase(Ease.Linear))
            .Append(t.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear).OnCompleted(() => partDone++))
            .InsertCallback(0.5f, () => calls++)
            .SetLoops(3, LoopType.Yoyo);

        // One play lasts a second, y first and then x, so the way back undoes x before y; ten
        // ticks are 1.25 seconds.
        Ticks(host, 10); // a quarter back: x returning, y still up
        Assert.Equal(0.5f, t.LocalPosition.X, 5);
        Assert.Equal(1f, t.LocalPosition.Y, 5);
        Ticks(host, 4);  // three quarters back: x home, y on its way down
        Assert.Equal(0f, t.LocalPosition.X, 5);
        Assert.Equal(0.5f, t.LocalPosition.Y, 5);
        // 24 ticks are three whole plays, and an odd count of yoyo plays ends at the far end, with
        // both axes at 1.
        Ticks(host, 10);
        Assert.Equal(1f, t.LocalPosition.X);
        Assert.Equal(1f, t.LocalPosition.Y);
        Assert.Equal((2, 2), (partDone, calls)); // forth twice; the back play only sets values
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Completing_a_sequence_runs_what_is_left_in_order_and_killing_it_stops_its_parts()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("p").Transform;
        var order = new List<string>();
        var move = t.MoveLocalXTo(3f, 1f).OnCompleted(() => order.Add("move"));
        var seq = Tweener.Sequence().Append(move).AppendCallback(() => order.Add("call")).OnCompleted(() => order.Add("seq"));
        Ticks(host, 2);
        // A quarter of a second in, the move is unfinished and the callback not reached;
        // completing runs both in timeline order before the sequence's own callback.
        seq.Complete();
        Assert.Equal(["move", "call", "seq"], order);
        Assert.Equal(3f, t.LocalPosition.X);

        var other = new GameObject("q").Transform;
        var inner = other.MoveLocalXTo(3f, 1f).SetEase(Ease.Linear);
        var killed = Tweener.Sequence().Append(inner).AppendCallback(() => order.Add("never"));
        Ticks(host, 2);
        killed.Kill();
        Ticks(host, 10);
        // Two linear ticks cover a quarter of 3 units; ten more after the kill add nothing, so the
        // part does not play on by itself.
        Assert.Equal(0.75f, other.LocalPosition.X, 5);
        Assert.False(inner.IsActive);
        Assert.DoesNotContain("never", order);
    }

    [Fact]
    public void Real_time_sequence_plays_with_the_game_clock_stopped_and_a_destroyed_part_is_skipped()
    {
        using var host = new HeadlessHost();
        GameTime.TimeScale = 0;
        var gone = new GameObject("gone");
        var stays = new GameObject("stays").Transform;
        var done = 0;
        Tweener.Sequence()
            .Append(gone.Transform.MoveLocalXTo(1f, 0.5f))
            .Append(stays.MoveLocalXTo(1f, 0.5f))
            .SetRealTime()
            .OnCompleted(() => done++);
        gone.Destroy();
        host.Step(); // the object goes at the end of this frame
        // Read once the object has gone, so that any later write by the skipped part would show at
        // the end.
        var left = gone.Transform.LocalPosition.X;
        // Covers the one second timeline in real time; game time stands still throughout, so
        // without SetRealTime the sequence could not finish.
        host.StepSeconds(1.1f);
        Assert.Equal(1, done);
        Assert.Equal(1f, stays.LocalPosition.X);
        Assert.Equal(left, gone.Transform.LocalPosition.X);
    }

    [Fact]
    public void Misuse_is_refused_plainly()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("p").Transform;
        var seq = Tweener.Sequence();
        // An endless part has no end for the next part to follow, so the sequence turns it away.
        Assert.Throws<ArgumentException>(() => seq.Append(t.MoveLocalXTo(1, 1).SetLoops(-1)));
        var part = t.MoveLocalYTo(1, 1);
        seq.Append(part);
        // A tween belongs to one sequence at most, since two timelines would both set its value.
        Assert.Throws<ArgumentException>(() => Tweener.Sequence().Append(part));
        host.Step();
        // One step starts the sequence, and from then on its timeline is fixed.
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1));
    }
}
