/*
 * Checks how a sequence places tweens, pauses and callbacks on one timeline, and how it completes,
 * dies or refuses items. Each test opens a TweenFixture, builds the sequence, and then advances
 * time through the fixture, whose default frame is 0.125 s. The durations are multiples of that
 * frame, so event times and linear values can be compared exactly. Tests that care about order
 * collect callback names in a list and compare the joined string.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// Shared log and value slots for the tweens of one test, so that the order of events across
    /// different tweens shows in a single list.
    /// </summary>
    private sealed class Timeline
    {
        public readonly List<string> Events = new();
        public readonly float[] Values = new float[4];

        public Tween<float> Track(int index, float duration)
        {
            // Index 0 becomes "a", 1 becomes "b" and so on. The tween runs from 0 to 1 with a
            // linear ease, so its slot in Values reads as the fraction of its duration that has
            // passed.
            var name = ((char)('a' + index)).ToString();
            return Tweens.Float(0f, 1f, duration, v => Values[index] = v)
                .SetEase(Ease.Linear)
                .OnStart(() => Events.Add($"{name} start {Time.TimeSinceStart}"))
                .OnComplete(() => Events.Add($"{name} end {Time.TimeSinceStart}"));
        }

        public void Mark(string what) => Events.Add($"{what} {Time.TimeSinceStart}");
    }

    [Fact]
    public void Append_join_insert_interval_and_callback_land_at_their_times()
    {
        using var f = new TweenFixture();
        var line = new Timeline();
        var seq = Tweens.Sequence()
            .Append(line.Track(0, 0.5f))          // a: 0 … 0.5
            .Join(line.Track(1, 0.25f))           // b: 0 … 0.25
            .AppendInterval(0.25f)                //    0.5 … 0.75
            .Append(line.Track(2, 0.5f))          // c: 0.75 … 1.25
            .Insert(0.25f, line.Track(3, 0.25f))  // d: 0.25 … 0.5
            .AppendCallback(() => line.Mark("callback"))
            .OnComplete(() => line.Mark("sequence"));
        // The last item, c, ends at 0.75 + 0.5 = 1.25. The joined b and the inserted d lie inside
        // that span, and the callback adds no length.
        Assert.Equal(1.25f, seq.Duration);

        f.Seconds(0.375f);
        // At 0.375 s a stands at 0.375 / 0.5 = 0.75, b is done, and d is at (0.375 - 0.25) / 0.25
        // = 0.5.
        Assert.Equal(0.75f, line.Values[0]);
        Assert.Equal(1f, line.Values[1]);
        Assert.Equal(0.5f, line.Values[3]);
        Assert.True(seq.IsPlaying);
        f.Seconds(1f);

        Assert.False(seq.IsPlaying);
        Assert.True(seq.IsComplete);
        // The first starts read 0.125 because a tween begins on the first frame stepped, not on
        // creation. The final callback runs before the sequence's own completion, though both fall
        // at 1.25.
        Assert.Equal(
            "a start 0.125,b start 0.125,b end 0.25,d start 0.25,a end 0.5,d end 0.5,c start 0.75,c end 1.25,callback 1.25,sequence 1.25",
            string.Join(",", line.Events));
    }

    [Fact]
    public void Prepend_pushes_what_was_placed_later_and_a_start_delay_waits_first()
    {
        using var f = new TweenFixture();
        var line = new Timeline();
        var seq = Tweens.Sequence()
            .Append(line.Track(0, 0.25f))
            .Prepend(line.Track(1, 0.5f))
            .SetDelay(0.25f);
        f.Seconds(2f);
        // Prepending b moves a from 0 to 0.5 on the timeline, and the delay shifts both by 0.25,
        // so a starts at 0.75. The duration of 0.75 leaves the delay out.
        Assert.Equal("b start 0.25,b end 0.75,a start 0.75,a end 1", string.Join(",", line.Events));
        Assert.Equal(0.75f, seq.Duration);
    }

    [Fact]
    public void Nested_tweens_are_not_reached_through_their_target()
    {
        using var f = new TweenFixture();
        var t = TweenFixture.NewTransform();
        var seq = Tweens.Sequence()
            .Append(t.TweenScale(2f, 0.25f))
            .AppendInterval(0.25f)
            .Append(t.TweenLocalMove(Vector3.One, 0.25f));
        // Once in a sequence, a tween is the sequence's business: lookups by target find nothing,
        // so completing the target cannot pull one item out of the timeline.
        Assert.False(Tweens.IsTweening(t));
        Assert.Equal(0, Tweens.Complete(t));
        f.Seconds(0.25f);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.True(seq.IsPlaying);
        f.Seconds(0.5f);
        Assert.Equal(Vector3.One, t.LocalPosition);
    }

    [Theory]
    [InlineData(false, "", 3f)]
    [InlineData(true, "callback,done", 3f)]
    public void Completing_a_sequence_lands_every_item_in_time_order(bool withCallbacks, string calls, float end)
    {
        using var f = new TweenFixture();
        var box = new float[1];
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => box[0], v => box[0] = v, 1f, 0.5f))
            .AppendInterval(1f)
            .Append(Tweens.To(() => box[0], v => box[0] = v, 3f, 0.5f).SetDelay(0.25f))
            .AppendCallback(() => log.Add("callback"))
            .OnComplete(() => log.Add("done"));
        // One frame leaves the first tween partly done and the second not started, so Complete has
        // to land both. Landing them in the wrong order would leave 1 instead of 3.
        f.Step();
        seq.Complete(withCallbacks);
        Assert.Equal(end, box[0]);
        Assert.Equal(calls, string.Join(",", log));
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_items_where_they_are_and_each_kill_fires_once()
    {
        using var f = new TweenFixture();
        var kills = new List<string>();
        var x = 0f;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear).OnKill(() => kills.Add("first")))
            .Append(Tweens.To(() => x, v => x = v, 2f, 0.5f).OnKill(() => kills.Add("second")))
            .OnKill(() => kills.Add("sequence"));
        f.Seconds(0.25f);
        seq.Kill();
        f.Seconds(1f);
        // Killed after 0.25 of 0.5 s, x keeps the 0.5 it had reached. The second tween never
        // started, yet its kill callback fires too, and the sequence's own comes last.
        Assert.Equal(0.5f, x);
        Assert.Equal("first,second,sequence", string.Join(",", kills));
    }

    [Fact]
    public void A_tween_that_already_started_or_belongs_elsewhere_is_refused()
    {
        using var f = new TweenFixture();
        var started = Tweens.Float(0f, 1f, 1f, _ => { });
        f.Step();
        var owned = Tweens.Float(0f, 1f, 1f, _ => { });
        // This first sequence takes ownership, which is why the next one must refuse the same
        // tween.
        Tweens.Sequence().Append(owned);
        var seq = Tweens.Sequence().Append(started).Append(owned).AppendInterval(0.5f);
        // One error for each refused tween. Neither adds length, so only the 0.5 s interval
        // counts.
        Assert.Equal(2, f.Errors.Count());
        Assert.Equal(0.5f, seq.Duration);
        Assert.True(started.IsActive); // still running on its own
    }
}
