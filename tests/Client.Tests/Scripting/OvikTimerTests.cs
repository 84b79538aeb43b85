/*
 * Drives OvikTimer by hand: a test starts timers, moves the base class's Clock and calls Update
 * through TickAt, then compares what the callbacks recorded. Nothing fires between ticks, so the
 * tick times chosen in a test decide when a due timer is noticed. The cases cover due times,
 * order, removal, Reset and callbacks that throw. Timer ids come from a counter shared by all
 * OvikTimer instances, so tests compare ids with each other and the wrap test restores the
 * counter.
 */
using Client.Tests.Host;
using Client.Host;
using Engine;

namespace Client.Tests.Scripting;

public class OvikTimerTests : HostTestBase
{
    private readonly OvikTimer _timer = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// Clock must be set before Update, which would otherwise judge due times by the previous
    /// tick's time.
    /// </summary>
    private void TickAt(double time)
    {
        Clock = time;
        _timer.Update();
    }

    // Each schedule: ticks at the given times, then the calls recorded ("f" trigger, "stop:True" onStop).
    public static TheoryData<string, double[], string[]> Schedules => new()
    {
        { "after0", new[] { 0.0, 0.004, 0.005, 1.0 }, new[] { "f@0.005" } },
        { "after1", new[] { 0.5, 0.999, 1.0, 2.0, 3.0 }, new[] { "f@1" } },
        { "fre1_3.5", new[] { 1.0, 2.0, 3.0, 3.4, 3.5, 4.0, 5.0 }, new[] { "f@1", "f@2", "f@3", "stop:True@3.5" } },
        { "fre1_0", new[] { 0.5, 1.0, 2.0 }, new[] { "stop:True@1" } },
        { "freForever", new[] { 1.0, 2.0, 3.0, 100.0 }, new[] { "f@1", "f@2", "f@3", "f@100" } },
        { "negInterval", new[] { 0.001, 0.005, 0.0051, 0.01 }, new[] { "f@0.005", "f@0.01" } },
    };

    /// <summary>
    /// An interval of 0 or below is expected to act as 0.005: "after0" is silent at 0.004 and fires
    /// at 0.005, and "negInterval" fires at 0.005, skips 0.0051 and fires again at 0.01. A negative
    /// duration brings no stop in those ticks, while a duration of 0 gives only the stop, at the
    /// first interval.
    /// </summary>
    [Theory]
    [MemberData(nameof(Schedules))]
    public void Schedules_call_as_expected(string kind, double[] ticks, string[] expected)
    {
        // Both local functions capture this variable, so each record carries the time of the tick
        // that ran it, not the time the timer was started.
        double now = 0;
        void F() => _calls.Add("f@" + now.ToString(System.Globalization.CultureInfo.InvariantCulture));
        void G(bool t) => _calls.Add("stop:" + t + "@" + now.ToString(System.Globalization.CultureInfo.InvariantCulture));
        switch (kind)
        {
            case "after0": _timer.CallAfter(0, F); break;
            case "after1": _timer.CallAfter(1, F); break;
            case "fre1_3.5": _timer.CallFre(1, 3.5f, F, G); break;
            case "fre1_0": _timer.CallFre(1, 0, F, G); break;
            case "freForever": _timer.CallFre(1, F); break;
            case "negInterval": _timer.CallFre(-5, -1, F, G); break;
        }
        foreach (var t in ticks)
        {
            now = t;
            TickAt(t);
        }
        Assert.Equal(expected, _calls);
    }

    /// <summary>
    /// The outer timer fires at 10.005 and starts the inner one, whose zero delay becomes due at
    /// 10.010. Were it due at once, the first tick would already record "inner".
    /// </summary>
    [Fact]
    public void CallAfter_is_never_due_in_the_tick_that_made_it()
    {
        Clock = 10;
        _timer.CallFre(0.001f, 5, () => _timer.CallAfter(0, () => _calls.Add("inner")), null);
        TickAt(10.005);
        Assert.Empty(_calls);
        TickAt(10.010);
        Assert.Single(_calls);
    }

    [Fact]
    public void Timers_due_at_the_same_time_run_in_id_order()
    {
        var ids = new List<long>();
        long a = 0, b = 0, c = 0;
        // The lambdas read c, a and b only when the tick runs, after the assignments, so each adds
        // its real id.
        c = _timer.CallAfter(1, () => ids.Add(c));
        a = _timer.CallAfter(1, () => ids.Add(a));
        b = _timer.CallAfter(1, () => ids.Add(b));
        TickAt(1);
        Assert.Equal(new[] { c, a, b }.Order(), ids);
    }

    /// <summary>
    /// The tick at 61 makes one call instead of 61, and the next is due at 62, not at 61.5: missed
    /// intervals are dropped and the rhythm of whole seconds is kept.
    /// </summary>
    [Fact]
    public void A_repeated_timer_fires_once_per_tick_after_a_long_pause()
    {
        int n = 0;
        _timer.CallFre(1, () => n++);
        TickAt(61);
        Assert.Equal(1, n);
        TickAt(61.5);
        Assert.Equal(1, n);
        TickAt(62);
        Assert.Equal(2, n);
    }

    /// <summary>
    /// Near 200,000 neighbouring float values lie about 0.0156 apart, and near 3,000,000 they lie
    /// 0.25 apart, so a due time kept as float would not move when 0.005 is added. Each 0.016 step
    /// must give one call and return.
    /// </summary>
    [Theory]
    [InlineData(200_000.0)]
    [InlineData(3_000_000.0)]
    [InlineData(86_400.0 * 90)]
    public void Short_repeating_timers_end_their_tick_after_days_of_uptime(double start)
    {
        Clock = start;
        int n = 0;
        _timer.CallFre(0, 10, () => n++, null);
        for (int i = 1; i <= 5; i++) TickAt(start + i * 0.016);
        Assert.Equal(5, n);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RemoveTimer_calls_onStop_of_repeated_timers_only(bool repeated)
    {
        var stops = new List<bool>();
        // The one-shot overload takes no onStop, so its list has to stay empty.
        long id = repeated ? _timer.CallFre(1, 10, () => { }, stops.Add) : _timer.CallAfter(1, () => { });
        _timer.RemoveTimer(id, false);
        Assert.Equal(repeated ? new[] { false } : Array.Empty<bool>(), stops);
        // The id is already gone, so this second removal must not report another stop.
        _timer.RemoveTimer(id, true);
        Assert.Equal(repeated ? 1 : 0, stops.Count);
        Assert.Equal(0, _timer.Count);
    }

    /// <summary>
    /// The tick at 20 lies past the duration of 10, so a record left behind would show up here as a
    /// further call or a stop with True.
    /// </summary>
    [Fact]
    public void A_timer_removing_itself_in_its_call_gets_no_further_call_nor_second_onStop()
    {
        int calls = 0;
        var stops = new List<bool>();
        long id = 0;
        id = _timer.CallFre(1, 10, () => { calls++; _timer.RemoveTimer(id, false); }, stops.Add);
        TickAt(1);
        TickAt(2);
        TickAt(20);
        Assert.Equal(1, calls);
        Assert.Equal(new[] { false }, stops);
    }

    /// <summary>
    /// The nested removal finds the timer already taken out. If onStop ran before that, it would
    /// call itself again.
    /// </summary>
    [Fact]
    public void RemoveTimer_inside_its_own_onStop_runs_onStop_once()
    {
        int stops = 0;
        long id = 0;
        id = _timer.CallFre(1, 10, () => { }, _ => { stops++; _timer.RemoveTimer(id, true); });
        _timer.RemoveTimer(id, false);
        Assert.Equal(1, stops);
    }

    /// <summary>
    /// The second timer starts after the first has removed itself but before its callback returns.
    /// Clean-up after the callback must therefore not hit a record that now belongs to the new
    /// timer, which is due at 2.
    /// </summary>
    [Fact]
    public void A_timer_started_from_a_callback_on_the_recycled_record_survives()
    {
        var calls = new List<string>();
        long first = 0;
        first = _timer.CallAfter(1, () =>
        {
            calls.Add("first");
            _timer.RemoveTimer(first, false);
            _timer.CallAfter(1, () => calls.Add("second"));
        });
        TickAt(1);
        TickAt(2.1);
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    /// <summary>
    /// All three are due at 1 and run in id order, so "a" comes first and its Reset must keep "b"
    /// and "c" from running in the same tick, without an onStop.
    /// </summary>
    [Fact]
    public void Reset_inside_a_callback_stops_the_tick_and_calls_nothing()
    {
        var calls = new List<string>();
        _timer.CallAfter(1, () => { calls.Add("a"); _timer.Reset(); });
        _timer.CallAfter(1, () => calls.Add("b"));
        _timer.CallFre(1, 5, () => calls.Add("c"), _ => calls.Add("stop"));
        TickAt(1);
        TickAt(10);
        Assert.Equal(new[] { "a" }, calls);
        Assert.Equal(0, _timer.Count);
    }

    [Fact]
    public void Failures_of_callbacks_are_logged_and_the_tick_goes_on()
    {
        int after = 0;
        _timer.CallAfter(1, () => throw new InvalidOperationException("boom"));
        // The duration is shorter than the interval, so the tick at 1 ends this timer and runs the
        // throwing onStop.
        _timer.CallFre(1, 0.5f, () => { }, _ => throw new InvalidOperationException("stop boom"));
        _timer.CallAfter(1, () => after++);
        TickAt(1);
        Assert.Equal(1, after);
        // Lines with "stop" are excluded because "stop boom" also contains "boom" and would
        // satisfy this check alone.
        Assert.Contains(LinesOf(LogType.Error), l => l.Contains("boom") && !l.Contains("stop"));
        Assert.Contains(LinesOf(LogType.Error), l => l.Contains("stop boom"));
    }

    /// <summary>
    /// Each entry takes the timer as an argument because the data is static, while xUnit creates a
    /// new test object, and so a new _timer, for each case.
    /// </summary>
    public static TheoryData<string, Func<OvikTimer, long>> TimesThatAreNotNumbers => new()
    {
        { "one-shot interval", t => t.CallAfter(float.NaN, () => { }) },
        { "repeated interval", t => t.CallFre(float.NaN, () => { }) },
        { "repeated interval with an end", t => t.CallFre(float.NaN, 2, () => { }, null) },
        { "duration", t => t.CallFre(1, float.NaN, () => { }, _ => { }) },
    };

    // A repeated timer due at NaN was due again at once: its tick never ended.
    [Theory]
    [MemberData(nameof(TimesThatAreNotNumbers))]
    public void A_time_that_is_not_a_number_is_refused_and_starts_no_timer(string what, Func<OvikTimer, long> start)
    {
        var ex = Assert.Throws<ArgumentException>(() => start(_timer));
        Assert.Contains("not a number", ex.Message, StringComparison.Ordinal);
        Assert.True(_timer.Count == 0, what + ": a timer was started");
    }

    /// <summary>
    /// Reset clears timers but not the counter, so an id kept from before it cannot match a timer
    /// started soon after.
    /// </summary>
    [Fact]
    public void Ids_continue_after_Reset_and_across_timers()
    {
        long a = _timer.CallAfter(1, () => { });
        _timer.Reset();
        long b = _timer.CallAfter(1, () => { });
        long c = new OvikTimer().CallAfter(1, () => { });
        Assert.True(b > a);
        Assert.True(c > b);
        Assert.NotEqual(OvikTimer.INVALID_TIMERID, a);
    }

    /// <summary>
    /// After long.MaxValue a plain increment would turn negative; the expected next id is 1. The
    /// finally block puts the shared counter back even when an assertion fails.
    /// </summary>
    [Fact]
    public void Id_counter_wraps_to_one_after_the_largest_value()
    {
        long saved = OvikTimer.NextTimerIdForTests;
        try
        {
            OvikTimer.SetNextTimerIdForTests(long.MaxValue);
            Assert.Equal(long.MaxValue, _timer.CallAfter(1, () => { }));
            long next = _timer.CallAfter(1, () => { });
            Assert.Equal(1, next);
        }
        finally
        {
            OvikTimer.SetNextTimerIdForTests(saved);
        }
    }
}
