/*
 * Checks a timer scheduler driven by hand: a test sets the world's time, calls Update, and
 * compares which callbacks ran, when, and with what argument. The world runs at 4 frames a second,
 * so a frame is 0.25 s, which float holds exactly and which allows exact comparison of times.
 * Recorded firings collect in a list that xUnit renews with the world for each test. Later tests
 * change the timer set from inside callbacks or throw from them, to pin down removal, entry reuse
 * and bookkeeping during a step.
 */
using F;

namespace Foundation.Tests;

public class WorldTimeTests
{
    private readonly WorldTime _world = new(4);
    private readonly List<(float At, float Arg)> _firings = [];

    /// <summary>
    /// Stores the world's time beside the argument, so a test sees both the moment of firing and
    /// the value handed over.
    /// </summary>
    private void Record(float arg) => _firings.Add((_world.Time, arg));

    /// <summary>Advances the world by a quarter second before each step, as a 4 fps game would.</summary>
    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _world.Time += 0.25f;
            _world.Update();
        }
    }

    /// <summary>
    /// The first-delay firing is extra to the count and receives the time since the timer was
    /// added. Regular firings start once the period has elapsed, follow on successive steps, and
    /// receive the period less one frame. Row { 2, 2, 1 } fires at 1 with 1, then at 2 and 2.25
    /// with 2 - 0.25 = 1.75. A count of 0 still fires once.
    /// </summary>
    public static TheoryData<float, int, float, (float, float)[]> Schedules => new()
    {
        // period, count, first delay, expected (time, argument) firings
        { 1, 3, float.MaxValue, [(1, 0.75f), (1.25f, 0.75f), (1.5f, 0.75f)] },
        { 1, 1, 0.5f, [(0.5f, 0.5f), (1, 0.75f)] },
        { 1, 0, float.MaxValue, [(1, 0.75f)] },
        { 0.5f, 2, 0, [(0.25f, 0.25f), (0.5f, 0.25f), (0.75f, 0.25f)] },
        { 2, 2, 1, [(1, 1), (2, 1.75f), (2.25f, 1.75f)] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Timers_fire_on_schedule_then_go(float period, int count, float firstDelay, (float, float)[] expected)
    {
        _world.AddTime(period, count, Record, firstDelay);
        // Twelve steps cover 3 seconds, past the last expected firing at 2.25, so a surplus firing
        // would show up.
        Step(12);
        Assert.Equal(expected, _firings);
        Assert.Equal(0, _world.Count);
    }

    [Fact]
    public void A_timer_added_later_counts_from_the_time_it_was_added()
    {
        _world.Time = 3;
        _world.AddTime(1, 2, Record, firstTime: 0.5f);
        Step(12);
        Assert.Equal([(3.5f, 0.5f), (4, 0.75f), (4.25f, 0.75f)], _firings);
    }

    [Fact]
    public void Timers_step_from_the_last_added()
    {
        var order = new List<string>();
        _world.AddTime(0.25f, 1, _ => order.Add("first"));
        _world.AddTime(0.25f, 1, _ => order.Add("second"));
        Step(1);
        Assert.Equal(["second", "first"], order);
    }

    [Fact]
    public void RemoveTime_stops_the_first_matching_timer_only()
    {
        Action<float> shared = Record;
        _world.AddTime(1, 5, shared);
        _world.AddTime(1, 5, shared);
        // This callback equals shared, since delegates with the same target and method compare
        // equal. Reaching a count of 1 below proves that removal by callback took an earlier
        // entry, not this one.
        var own = _world.AddTime(1, 5, Record);
        _world.RemoveTime(shared);
        Assert.Equal(2, _world.Count);
        _world.RemoveTime(own);
        // Removing the same entry again must change nothing.
        _world.RemoveTime(own);
        Assert.Equal(1, _world.Count);
        _world.RemoveTime(_ => { });
        Assert.Equal(1, _world.Count);
    }

    [Fact]
    public void A_timer_that_removes_itself_returns_to_the_pool_once()
    {
        WorldTime.DateTimeDown? self = null;
        // The lambda reads self only when the timer fires, after the assignment has completed.
        self = _world.AddTime(0.25f, 1, _ => _world.RemoveTime(self!));
        Step(1);
        Assert.Equal(0, _world.Count);

        var a = _world.AddTime(1, 1, Record);
        var b = _world.AddTime(1, 1, Record);
        // Had the entry gone back to the pool twice, by its own removal and by its used-up count,
        // both calls would get the same object.
        Assert.NotSame(a, b);
        Assert.Same(self, a);
    }

    [Fact]
    public void A_timer_that_removes_an_earlier_one_is_itself_removed_and_nothing_else()
    {
        var early = _world.AddTime(10, 1, Record);
        // Removing early moves the later timers down one place. Finishing this timer by its old
        // position would then drop late instead.
        _world.AddTime(0.25f, 1, _ => _world.RemoveTime(early));
        var late = _world.AddTime(0.5f, 1, Record);
        Step(1);
        Assert.Equal(1, _world.Count);
        Step(1);
        Assert.Equal([(0.5f, 0.25f)], _firings); // the late timer survived and fired
        Assert.Equal(0, _world.Count);
        _ = late;
    }

    [Fact]
    public void A_reused_entry_is_not_touched_by_the_step_that_removed_it()
    {
        WorldTime.DateTimeDown? replacement = null;
        WorldTime.DateTimeDown? self = null;
        self = _world.AddTime(0.25f, 1, _ =>
        {
            _world.RemoveTime(self!);
            replacement = _world.AddTime(5, 3, Record);
        });
        Step(1);
        Assert.Same(self, replacement);
        // The pool hands the same object back inside the callback, so the running step must not
        // count the old firing against the new timer's 3.
        Assert.Equal(3, replacement!.Num);
        Assert.Equal(1, _world.Count);
    }

    [Fact]
    public void A_failing_callback_ends_the_step_after_its_own_bookkeeping()
    {
        var order = new List<string>();
        _world.AddTime(0.25f, 2, _ => order.Add("waiting"));
        // Added last, so it steps first and its exception leaves Update before the waiting timer
        // is reached.
        _world.AddTime(0.25f, 1, _ => throw new InvalidOperationException("boom"));
        _world.Time = 0.25f;
        Assert.Throws<InvalidOperationException>(_world.Update);
        Assert.Empty(order);
        Assert.Equal(1, _world.Count); // the failing timer used up its count and is gone

        // Time has not moved, yet the skipped timer is still due and fires now.
        _world.Update();
        Assert.Equal(["waiting"], order);
    }

    [Fact]
    public void A_failing_first_firing_still_counts_as_done()
    {
        int calls = 0;
        _world.AddTime(1, 1, _ =>
        {
            if (++calls == 1)
                throw new InvalidOperationException("first");
        }, 0.25f);
        _world.Time = 0.25f;
        Assert.Throws<InvalidOperationException>(_world.Update);
        // A second update at the same time must not repeat the first firing, although its callback
        // threw.
        _world.Update();
        Assert.Equal(1, calls);
        _world.Time = 1.25f;
        _world.Update();
        Assert.Equal(2, calls);
        Assert.Equal(0, _world.Count);
    }

    [Fact]
    public void A_world_without_a_frame_rate_refuses_timer_operations()
    {
        var world = new WorldTime { Time = 2 };
        Assert.Equal(2, world.Time);
        Assert.Throws<InvalidOperationException>(world.Update);
        Assert.Throws<InvalidOperationException>(() => world.AddTime(1, 1, _ => { }));
        Assert.Throws<InvalidOperationException>(() => world.RemoveTime(_ => { }));
    }

    /// <summary>
    /// NaN fails every ordered comparison and infinity is greater than zero, so a plain "rate &lt;=
    /// 0" test would let both through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-30f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void The_frame_rate_must_be_positive(float rate) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new WorldTime(rate));
}
