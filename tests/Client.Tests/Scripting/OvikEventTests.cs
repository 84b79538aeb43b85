/*
 * Pins the rules of the OvikEvent family, from no arguments to four: call order, changes to the
 * listener list while a raise runs, and the difference between runtime and persistent listeners.
 * Most tests add lambdas that write to a local list or counter, raise the event and compare the
 * record. The last two measure allocated bytes on the current thread, because events are raised
 * every frame.
 */
using Client.Tests.Host;
using Client.Host;

namespace Client.Tests.Scripting;

public class OvikEventTests
{
    [Fact]
    public void Listeners_run_in_order_with_the_raised_arguments()
    {
        var e = new OvikEvent<int, float, float>();
        var got = new List<string>();
        e.AddListener((a, b, c) => got.Add($"1:{a},{b},{c}"));
        e.AddListener((a, b, c) => got.Add($"2:{a}"));
        e.Invoke(3, 1.5f, 2f);
        Assert.Equal(new[] { "1:3,1.5,2", "2:3" }, got);
    }

    [Fact]
    public void A_listener_added_during_a_raise_is_first_called_by_the_next_raise()
    {
        var e = new OvikEvent();
        var got = new List<string>();
        void Late() => got.Add("late");
        // The raise walks the listeners it started with, so Late joins the list but waits for a
        // later raise.
        e.AddListener(() => { got.Add("first"); e.AddListener(Late); });
        e.Invoke();
        Assert.Equal(new[] { "first" }, got);
        got.Clear();
        // Takes off the Late added by the first raise. The second raise adds it again without
        // calling it, which gives the count of 2 below.
        e.RemoveListener(Late);
        e.Invoke();
        Assert.Equal(new[] { "first" }, got);
        Assert.Equal(2, e.ListenerCount);
    }

    [Fact]
    public void A_listener_removed_during_a_raise_is_not_called_by_it()
    {
        var e = new OvikEvent<string>();
        var got = new List<string>();
        Action<string> second = s => got.Add("second " + s);
        // Here a snapshot alone is not enough: second was present when the raise began, yet must
        // be skipped once it is removed.
        e.AddListener(s => { got.Add("first " + s); e.RemoveListener(second); });
        e.AddListener(second);
        e.Invoke("x");
        Assert.Equal(new[] { "first x" }, got);
    }

    [Fact]
    public void Removing_one_of_two_equal_listeners_keeps_the_other()
    {
        var e = new OvikEvent<bool>();
        int n = 0;
        Action<bool> l = _ => n++;
        e.AddListener(l);
        e.AddListener(l);
        // Removal takes off one entry per call, so one of the two equal delegates is left and n
        // ends at 1.
        e.RemoveListener(l);
        e.Invoke(true);
        Assert.Equal(1, n);
    }

    [Fact]
    public void RemoveAllListeners_during_a_raise_stops_the_rest()
    {
        var e = new OvikEvent<float, float>();
        var got = new List<int>();
        e.AddListener((_, _) => { got.Add(1); e.RemoveAllListeners(); });
        e.AddListener((_, _) => got.Add(2));
        e.Invoke(0, 0);
        // The second raise finds an empty list, so 1 is still recorded just once.
        e.Invoke(0, 0);
        Assert.Equal(new[] { 1 }, got);
    }

    [Fact]
    public void ClearAllListeners_calls_nobody_on_an_event_made_in_code()
    {
        var e = new OvikEvent<int>();
        int n = 0;
        e.AddListener(_ => n++);
        e.ClearAllListeners();
        e.Invoke(1);
        Assert.Equal(0, n);
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void ClearAllListeners_keeps_persistent_listeners_and_raises_them_with_defaults()
    {
        var e = new OvikEvent<int, string, float, bool>();
        var got = new List<string>();
        e.AddPersistentListener((a, b, c, d) => got.Add($"{a}|{b ?? "null"}|{c}|{d}"));
        e.AddListener((_, _, _, _) => got.Add("runtime"));
        // No Invoke follows: the clear itself calls the persistent listener with default values,
        // where the string is null, and the runtime listener is dropped unheard.
        e.ClearAllListeners();
        Assert.Equal(new[] { "0|null|0|False" }, got);
        Assert.Equal(1, e.PersistentListenerCount);
    }

    [Fact]
    public void Raising_every_frame_makes_no_garbage_and_a_raise_inside_a_listener_sees_its_own_snapshot()
    {
        var e = new OvikEvent();
        int outer = 0, inner = 0;
        bool nested = false;
        e.AddListener(() => outer++);
        e.AddPersistentListener(() =>
        {
            inner++;
            // Stops the recursion after one level, so each raise from outside makes exactly two
            // raises.
            if (nested) return;
            nested = true;
            e.Invoke();
            nested = false;
        });
        // Warm-up raises let one-time allocations happen before the measurement starts.
        for (int i = 0; i < 3; i++) e.Invoke();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) e.Invoke();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 3 + 50 raises from outside, each with one nested raise, give 53 * 2 = 106 calls per
        // listener.
        Assert.Equal(106, outer);
        Assert.Equal(106, inner);
    }

    [Fact]
    public void Raising_with_arguments_every_frame_makes_no_garbage_and_hands_each_listener_the_arguments()
    {
        // A raise with arguments made a closure over them each time (the input controller raises every frame).
        var one = new OvikEvent<float>();
        var four = new OvikEvent<int, string, float, bool>();
        float sum = 0;
        string seen = "";
        one.AddListener(x => sum += x);
        one.AddPersistentListener(x => sum += 10 * x);
        four.AddListener((a, b, c, d) => seen = b);
        void Frame(int i)
        {
            one.Invoke(i);
            // The strings are literals, so the test's own frame adds nothing to the measured
            // bytes.
            four.Invoke(i, i % 2 == 0 ? "even" : "odd", i, true);
        }
        for (int i = 0; i < 3; i++) Frame(i);
        // Drops what the warm-up frames added, (0 + 1 + 2) * 11 = 33.
        sum = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each frame adds i + 10 * i, and 0 to 49 sum to 1225, so the total is 13475, which a
        // float holds exactly.
        Assert.Equal(11 * (49 * 50 / 2), sum);
        Assert.Equal("odd", seen);
    }
}
