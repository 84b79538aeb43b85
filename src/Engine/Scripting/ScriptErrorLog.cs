using System.Diagnostics;
using System.Globalization;

namespace Engine.Scripting;

/// <summary>
/// Keeps a script error that repeats (one raised every frame, say) from flooding the log: the first time an
/// error is seen, with its message and Lua traceback, it is logged in full; after that the same error is only
/// counted, and one short line with the count is logged at most every <see cref="ReportSeconds"/> seconds.
/// </summary>
public static class ScriptErrorLog
{
    /// <summary>Seconds between two count lines of the same error.</summary>
    public const double ReportSeconds = 5;

    // Errors come from a handful of places; a state that raises ever new texts only restarts the counting.
    private const int MaxTracked = 256;

    private sealed class Seen
    {
        public long Count;
        public double LastReport;
    }

    private static readonly Dictionary<string, Seen> s_seen = new(StringComparer.Ordinal);
    private static readonly Stopwatch s_watch = Stopwatch.StartNew();
    private static readonly object s_lock = new();

    /// <summary>Seconds on the clock the counting uses; tests replace it.</summary>
    internal static Func<double> Clock { get; set; } = () => s_watch.Elapsed.TotalSeconds;

    /// <summary>
    /// Whether <paramref name="error"/> is to be logged in full. When it is not, <paramref name="summary"/> may hold
    /// the count line to log instead (null while the error is only counted).
    /// </summary>
    public static bool Admit(ScriptException error, out string? summary)
    {
        summary = null;
        string key = error.Message + "\n" + error.LuaTraceback;
        double now = Clock();
        lock (s_lock)
        {
            if (!s_seen.TryGetValue(key, out var seen))
            {
                if (s_seen.Count >= MaxTracked) s_seen.Clear();
                s_seen[key] = new Seen { LastReport = now };
                return true;
            }
            seen.Count++;
            if (now - seen.LastReport < ReportSeconds) return false;
            summary = "the script error \"" + FirstLine(error.Message) + "\" happened again "
                + seen.Count.ToString(CultureInfo.InvariantCulture) + " times in the last "
                + (now - seen.LastReport).ToString("0", CultureInfo.InvariantCulture) + " seconds";
            seen.Count = 0;
            seen.LastReport = now;
            return false;
        }
    }

    /// <summary>Forgets every error seen (between tests).</summary>
    public static void Reset()
    {
        lock (s_lock) s_seen.Clear();
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOf('\n');
        string line = end < 0 ? message : message[..end];
        return line.Length <= 200 ? line : line[..200] + "...";
    }
}
