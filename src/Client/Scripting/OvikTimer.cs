using Engine;

namespace Client.Scripting;

/// <summary>
/// One-shot and repeated calls for scripts, measured in real time since start-up (the clock runs on while
/// the application is paused). Live timers sit in a set ordered by due time, so a tick looks only at those
/// that are due; finished records are recycled through a small pool. Times are kept in double precision so
/// that due times stay apart from "now" after days of uptime.
/// </summary>
public class OvikTimer
{
    public const int MAX_POOL_SIZE = 100;
    public const float MIN_INTERVAL = 0.005f;

    /// <summary>An id never handed out.</summary>
    public static long INVALID_TIMERID = 0;

    private static long m_nextTimerId = 1;

    private readonly Queue<TimerData> m_timerDataPool = new();
    private readonly SortedSet<TimerData> m_timerDataSortedSet = new(TimerData.Comparator);
    private readonly Dictionary<long, TimerData> m_mapTimerId2Data = new();

    public sealed class TimerData
    {
        public static readonly IComparer<TimerData> Comparator = Comparer<TimerData>.Create(Compare);

        public long Id;

        /// <summary>Real time at which the timer is next due.</summary>
        public double TriggerTime;

        /// <summary>Seconds between calls, at least <see cref="MIN_INTERVAL"/>.</summary>
        public double Interval;

        /// <summary>Real time at which a repeated timer with an end stops; negative when it has none.</summary>
        public double StopTime = -1;

        /// <summary>Whether the timer repeats; a one-shot timer ends after its call.</summary>
        public bool Repeat;

        public Action? OnTrigger;
        public Action<bool>? OnStop;

        private static int Compare(TimerData? a, TimerData? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            if (a is null) return -1;
            if (b is null) return 1;
            int byTime = a.TriggerTime.CompareTo(b.TriggerTime);
            return byTime != 0 ? byTime : a.Id.CompareTo(b.Id);
        }
    }

    /// <summary>Number of live timers.</summary>
    public int Count => m_mapTimerId2Data.Count;

    /// <summary>Calls <paramref name="action"/> once, max(<paramref name="interval"/>, MIN_INTERVAL) seconds from now.</summary>
    public long CallAfter(float interval, Action action)
    {
        refuseNaN(interval, nameof(interval));
        var data = createTimerData();
        data.Interval = Math.Max(MIN_INTERVAL, interval);
        data.TriggerTime = Now() + data.Interval;
        data.OnTrigger = action;
        data.Repeat = false;
        add(data);
        return data.Id;
    }

    /// <summary>
    /// Calls <paramref name="onTrigger"/> every max(<paramref name="interval"/>, MIN_INTERVAL) seconds until
    /// <paramref name="duration"/> seconds have passed, then <paramref name="onStop"/>(true). A negative duration
    /// repeats until the timer is removed.
    /// </summary>
    public long CallFre(float interval, float duration, Action onTrigger, Action<bool>? onStop)
    {
        refuseNaN(interval, nameof(interval));
        refuseNaN(duration, nameof(duration));
        var data = createTimerData();
        data.Interval = Math.Max(MIN_INTERVAL, interval);
        double now = Now();
        data.TriggerTime = now + data.Interval;
        data.StopTime = duration < 0 ? -1 : now + duration;
        data.Repeat = true;
        data.OnTrigger = onTrigger;
        data.OnStop = onStop;
        add(data);
        return data.Id;
    }

    /// <summary>Calls <paramref name="onTrigger"/> every <paramref name="interval"/> seconds until the timer is removed.</summary>
    public long CallFre(float interval, Action onTrigger) => CallFre(interval, -1f, onTrigger, null);

    /// <summary>Removes a live timer, calling its onStop(<paramref name="isTimeOut"/>); an id that is not live is ignored.</summary>
    public void RemoveTimer(long timerId, bool isTimeOut)
    {
        if (!m_mapTimerId2Data.TryGetValue(timerId, out var data)) return;
        // Out of the set and the map before onStop runs, so a removal asked for inside it finds nothing.
        m_timerDataSortedSet.Remove(data);
        m_mapTimerId2Data.Remove(timerId);
        var onStop = data.OnStop;
        data.OnTrigger = null;
        data.OnStop = null;
        if (onStop != null)
        {
            try { onStop(isTimeOut); }
            catch (Exception ex) { Log.Error(ex.ToString()); }
        }
        if (m_timerDataPool.Count < MAX_POOL_SIZE) m_timerDataPool.Enqueue(data);
    }

    /// <summary>The tick, once per frame: runs every timer that is due, each at most once.</summary>
    public void Update()
    {
        double now = Now();
        while (m_timerDataSortedSet.Count > 0)
        {
            var data = m_timerDataSortedSet.Min!;
            if (now < data.TriggerTime) break;
            long id = data.Id;
            if (data.Repeat && data.StopTime >= 0 && now >= data.StopTime)
            {
                RemoveTimer(id, true);
                continue;
            }
            try { data.OnTrigger?.Invoke(); }
            catch (Exception ex) { Log.Error(ex.ToString()); }

            // Removed, reset or recycled under a new id during its own call: not rescheduled.
            if (!m_mapTimerId2Data.TryGetValue(id, out var live) || !ReferenceEquals(live, data)) continue;
            if (!data.Repeat)
            {
                RemoveTimer(id, true);
                continue;
            }
            m_timerDataSortedSet.Remove(data);
            double next = now + data.Interval;
            if (data.StopTime >= 0 && data.StopTime < next) next = data.StopTime;
            // Never due again within this tick: a stop time already reached ends the timer in the next one.
            if (next <= now) next = Math.BitIncrement(now);
            data.TriggerTime = next;
            m_timerDataSortedSet.Add(data);
        }
    }

    /// <summary>Forgets every timer without calling anything; ids keep counting on.</summary>
    public void Reset()
    {
        m_timerDataSortedSet.Clear();
        m_timerDataPool.Clear();
        m_mapTimerId2Data.Clear();
    }

    // A NaN time compares false with every bound: a repeated timer due at NaN was due again at once and its tick never
    // ended, and a NaN duration never ended its timer.
    private static void refuseNaN(float seconds, string name)
    {
        if (float.IsNaN(seconds)) throw new ArgumentException("OvikTimer: the " + name + " is not a number.", name);
    }

    private static double Now() => Time.RealtimeSinceStartupAsDouble;

    private long nextId()
    {
        while (true)
        {
            long candidate = m_nextTimerId;
            m_nextTimerId = candidate + 1;
            if (m_nextTimerId <= 0) m_nextTimerId = 1;
            if (candidate <= 0 || m_mapTimerId2Data.ContainsKey(candidate)) continue;
            return candidate;
        }
    }

    private TimerData createTimerData()
    {
        var data = m_timerDataPool.Count > 0 ? m_timerDataPool.Dequeue() : new TimerData();
        data.Id = nextId();
        data.StopTime = -1;
        data.Repeat = false;
        return data;
    }

    private void add(TimerData data)
    {
        m_timerDataSortedSet.Add(data);
        m_mapTimerId2Data[data.Id] = data;
    }

    /// <summary>Sets the shared id counter (tests of the wrap-around).</summary>
    internal static void SetNextTimerIdForTests(long next) => m_nextTimerId = next;

    internal static long NextTimerIdForTests => m_nextTimerId;
}
