/*
 * Pins down the timing, lifetime and callback rules of Tweens. Tweens and sequences are reached
 * through handles, and nothing moves until a test calls Tweens.Update, so time here is the sum of
 * the steps passed in. The first update after creation merely starts a tween, which is why many
 * tests call Update(0f) before they measure. Box supplies the animated value and makes itself the
 * target of its tweens. The static Tweens state is used throughout, with a World created and
 * disposed around each test.
 */
using Vimtrel.Engine.Tweening;
using Vimtrel.Tests;

namespace Vimtrel.Engine.Tests.Tweening;

[Collection(AllocationProofs.Name)]
public sealed class TweenTests : IDisposable
{
    private readonly Box a = new Box();
    private readonly Box b = new Box();

    // A world of its own: its tweens are this test's alone.
    private readonly World world = new World();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_tween_starts_moving_in_the_update_after_its_creation_and_eases_to_its_end()
    {
        var t = a.To(1f, 1f);
        // This step starts the tween without moving it, so its half second is not counted. The
        // next two bring it to 0.5 and then to its full 1 s.
        Tweens.Update(0.5f);
        Assert.Equal(0f, a.value);

        Tweens.Update(0.5f);
        Assert.Equal(Ease.Default(0.5f), a.value, 5);
        Assert.True(a.value > 0.5f, "the default easing arrives gently");

        Tweens.Update(0.5f);
        Assert.Equal(1f, a.value);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void The_start_value_is_read_when_the_tween_first_moves()
    {
        a.To(1f, 1f);
        // Changed after creation but before the first movement, so the tween runs from 0.5 to 1
        // and covers half the usual distance.
        a.value = 0.5f;
        Tweens.Update(0.1f);
        Tweens.Update(0.5f);
        Assert.Equal(0.5f + (0.5f * Ease.Default(0.5f)), a.value, 5);
    }

    /// <summary>
    /// Prepending shifts what is already placed, while an insert takes its time as given. In the
    /// fourth row a moves from 0 to 3, b follows at 4, and the total is 5. In the fifth, a ends at
    /// 1.5 and the interval makes 2.5. A join starts with the item before it, even after that was
    /// shifted.
    /// </summary>
    public static TheoryData<string, float, float, float> Timelines => new TheoryData<string, float, float, float>
    {
        // layout, expected duration, start of a, start of b (a and b each last 1 s)
        { "append a, append b", 2f, 0f, 1f },
        { "append a, join b", 1f, 0f, 0f },
        { "interval 2, append a, join b", 3f, 2f, 2f },
        { "append a, prepend 3, append b", 5f, 3f, 4f },
        { "insert a at 0.5, insert b at 0, append-interval 1", 2.5f, 0.5f, 0f },
        { "prepend 10, insert a at 0, insert b at 0", 10f, 0f, 0f },
        { "join a, prepend 1, join b", 2f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Sequence_layouts_place_items_where_expected(string layout, float duration, float startA, float startB)
    {
        var s = Tweens.Sequence();
        foreach (var step in layout.Split(", "))
        {
            // The first word picks the operation. In "insert a at 0.5" word 1 names the box and
            // word 3 the time; for intervals word 1 is the number.
            var w = step.Split(' ');
            // The invariant culture keeps "0.5" readable on machines that use a decimal comma.
            float Number(int i) => float.Parse(w[i], System.Globalization.CultureInfo.InvariantCulture);
            Tween Item() => (w[1] == "a" ? a : b).To(1f, 1f);
            _ = w[0] switch
            {
                "append" => s.Append(Item()),
                "join" => s.Join(Item()),
                "insert" => s.Insert(Number(3), Item()),
                "interval" or "append-interval" => s.AppendInterval(Number(1)),
                "prepend" => s.PrependInterval(Number(1)),
                _ => throw new InvalidOperationException(step),
            };
        }

        Assert.Equal(duration, s.duration, 5);
        // Uses up the starting update, so that frame n below ends at n times 0.05 s.
        Tweens.Update(0f);
        float aStarted = float.NaN, bStarted = float.NaN;
        // A 2 s layout gets 42 frames. The two extra ones absorb rounding in the summed steps, so
        // the sequence has ended by the final check.
        for (var frame = 1; frame <= (int)(duration * 20) + 2; frame++)
        {
            Tweens.Update(0.05f);
            var time = frame * 0.05f;
            if (float.IsNaN(aStarted) && a.value > 0f)
            {
                aStarted = time;
            }

            if (float.IsNaN(bStarted) && b.value > 0f)
            {
                bStarted = time;
            }
        }

        // Movement is first seen one frame after the start: an item placed at 1 s shows at about
        // 1.05. The extra 0.001 allows for rounding.
        Assert.InRange(aStarted, startA, startA + 0.051f);
        Assert.InRange(bStarted, startB, startB + 0.051f);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Natural_end_runs_complete_then_kill_once_each()
    {
        var log = new List<string>();
        var s = Tweens.Sequence().Append(a.To(1f, 0.2f).OnComplete(() => log.Add("child complete")));
        s.OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        for (var i = 0; i < 10; i++)
        {
            Tweens.Update(0.1f);
        }

        // The sequence ended on its own long before, so these calls must add nothing to the log.
        s.Kill();
        s.Complete();
        Assert.Equal(["child complete", "complete", "kill"], log);
    }

    [Fact]
    public void Kill_runs_only_the_kill_callback_and_complete_runs_both_once()
    {
        int completes = 0, kills = 0;
        var killed = a.To(1f, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        Tweens.Update(0f);
        Tweens.Update(0.5f);
        killed.Kill();
        killed.Kill();
        killed.Complete();
        Assert.Equal((0, 1), (completes, kills));
        // A kill leaves the value where it stood, halfway through, and does not jump to the end.
        Assert.Equal(Ease.Default(0.5f), a.value, 5);

        completes = kills = 0;
        var completed = b.To(1f, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        // Completed before any update has run: the value still goes to its end and both callbacks
        // fire at once.
        completed.Complete();
        completed.Complete();
        Tweens.Update(1f);
        Assert.Equal((1, 1), (completes, kills));
        Assert.Equal(1f, b.value);
    }

    [Fact]
    public void Killing_from_inside_its_own_callbacks_is_harmless()
    {
        var kills = 0;
        // Declared before it is assigned because the callbacks capture it. They run during an
        // update, when the real handle is already in place.
        Tween t = default;
        t = a.To(1f, 0.1f).OnComplete(() => t.Kill()).OnKill(() =>
        {
            kills++;
            t.Kill(true);
        });
        Tweens.Update(0f);
        Tweens.Update(1f);
        Assert.Equal(1, kills);
    }

    [Fact]
    public void A_handle_kept_after_its_tween_ended_cannot_touch_the_tween_that_reuses_its_slot()
    {
        var old = a.To(1f, 0.1f);
        // Ending the first tween and running an update frees its slot for the next one. The stale
        // handle must then do nothing, whatever is called on it.
        old.Complete();
        Tweens.Update(0f);

        var kills = 0;
        var fresh = b.To(1f, 1f).OnKill(() => kills++);
        old.Kill();
        old.Rewind();
        old.Pause();
        Assert.False(old.IsActive());
        Assert.True(fresh.IsActive());
        Assert.True(fresh.IsPlaying());
        Assert.Equal(0, kills);
        Assert.False(default(Tween).IsActive());
    }

    [Fact]
    public void Rewind_restores_start_values_and_pauses_until_played()
    {
        a.value = 0.25f;
        var s = Tweens.Sequence().Append(a.To(1f, 1f)).Append(b.To(1f, 1f));
        Tweens.Update(0f);
        // At 1.5 s the first tween is finished and the second half done, so the rewind has to
        // restore both, including the one that had ended.
        Tweens.Update(1.5f);
        Assert.Equal(1f, a.value);
        Assert.True(b.value > 0f);

        s.Rewind();
        Assert.Equal((0.25f, 0f), (a.value, b.value));
        Tweens.Update(1f);
        Assert.Equal(0.25f, a.value);

        s.Play();
        // Two seconds is the full length again, which shows that playback resumed from the
        // beginning.
        Tweens.Update(2f);
        Assert.Equal((1f, 1f), (a.value, b.value));
    }

    [Fact]
    public void Target_operations_reach_only_the_top_level_tweens_of_that_target()
    {
        var kills = 0;
        a.To(1f, 1f).OnKill(() => kills++);
        a.To(0.5f, 2f).OnKill(() => kills++);
        var other = b.To(1f, 1f);
        // The inner tween has a as its target, but the sequence is given b. Kill(a) therefore
        // counts two, not three, and Complete(b) counts this sequence along with the plain tween.
        Tweens.Sequence().Append(a.To(1f, 1f)).SetTarget(b);

        Assert.True(Tweens.IsTweening(a));
        Assert.Equal(2, Tweens.Kill(a));
        Assert.Equal(2, kills);
        Assert.False(Tweens.IsTweening(a));

        Assert.Equal(2, Tweens.Complete(b));
        Assert.False(other.IsActive());
        Assert.Equal(1f, b.value);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void A_sequence_ending_in_the_update_it_was_made_in_hands_out_its_tweens_once()
    {
        // The callback runs inside the second update and builds a sequence of zero length, which
        // also ends within that update.
        Tweens.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(() => Tweens.Sequence().Append(a.To(1f, 0f)).Append(b.To(1f, 0f)));
        Tweens.Update(0f);
        Tweens.Update(1f);
        Assert.Equal((1f, 1f), (a.value, b.value));

        // If the ended sequence had released a slot twice, two of these handles could share one,
        // and killing the first would take another with it.
        Tween first = a.To(0f, 1f), second = b.To(0f, 1f), third = a.To(0.5f, 1f);
        first.Kill();
        Assert.True(second.IsActive() && third.IsActive());
        Assert.Equal(2, Tweens.activeCount);
    }

    [Fact]
    public void Only_a_fresh_top_level_sequence_can_be_built()
    {
        var t = a.To(1f, 1f);
        var s = Tweens.Sequence().Append(t);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(t));
        Assert.Throws<ArgumentException>(() => s.Append(s));
        // The first update starts the sequence and the second moves it; from then on its layout is
        // fixed and adding to it throws.
        Tweens.Update(0f);
        Tweens.Update(0.1f);
        Assert.Throws<InvalidOperationException>(() => s.AppendInterval(1f));
        t.Kill();
        Assert.True(t.IsActive(), "a tween inside a sequence is controlled through the sequence");
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_tween_still_ends()
    {
        var failures = new List<Exception>();
        Tweens.callbackFailed += failures.Add;
        try
        {
            var kills = 0;
            a.To(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom")).OnKill(() => kills++);
            Tweens.Update(0f);
            Tweens.Update(1f);
            Assert.Single(failures);
            Assert.Equal(1, kills);
            Assert.Equal(0, Tweens.activeCount);
        }
        finally
        {
            // The event is static, so a handler left behind would outlive this test. Removal works
            // although the method group makes a new delegate, because delegates with the same
            // target and method are equal.
            Tweens.callbackFailed -= failures.Add;
        }
    }

    [Fact]
    public void Steady_tweening_allocates_nothing()
    {
        var boxes = new Box[50];
        Action noop = () => { };
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = new Box();
        }

        void Churn()
        {
            for (var i = 0; i < boxes.Length; i++)
            {
                if (!Tweens.IsTweening(boxes[i]))
                {
                    // Delays run from 0 to 0.3 s by index, so the sequences end in different
                    // frames and slots are constantly given up and taken again.
                    Tweens.Sequence().AppendInterval(0.05f * (i % 7)).Append(boxes[i].To(i % 2, 0.3f)).SetTarget(boxes[i]).OnKill(noop);
                }
            }

            Tweens.Update(1f / 60f);
        }

        // Two seconds of warm-up, more than three times the longest sequence of 0.6 s, so
        // first-time allocations are over before measuring begins.
        for (var f = 0; f < 120; f++)
        {
            Churn();
        }

        Assert.Equal(0, Allocations.Measure(() =>
        {
            for (var f = 0; f < 300; f++)
            {
                Churn();
            }
        }));
        // There is at most one sequence per box. A few may have ended in the last update and not
        // been replaced yet, hence the lower bound; it also proves that the measured frames had
        // work to do.
        Assert.InRange(Tweens.activeCount, 40, 50);
    }

    private sealed class Box
    {
        private readonly Func<float> get;
        private readonly Action<float> set;

        public Box()
        {
            // Both delegates are made once per box, so starting a tween in the allocation test
            // creates no new ones.
            get = () => value;
            set = v => value = v;
        }

        public float value { get; set; }

        public Tween To(float end, float duration) => Tweens.To(get, set, end, duration).SetTarget(this);
    }
}
