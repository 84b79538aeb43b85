/*
 * Registers handlers for three Android classes with AndroidRuntime, so calls made by class name,
 * method name and signature run here. Install comes first: it resets the state and defines the
 * classes. After that, setters record SDK state, CrashLog.d feeds the breadcrumb queue, and
 * postException goes to Write, which combines both into one JSON file. ReadReports loads those
 * files back. The mutable static state is shared between threads and guarded by a single lock.
 */
using Engine;
using System.Globalization;
using System.Text.Json;
using Engine.Platform.Android;

namespace Client.Platform;

/// <summary>
/// The desktop stand-in for the crash-report SDK and the game's crash control class: the same Android class
/// and method names, served here. Each posted exception is written as a JSON file under the persistent
/// folder's "crash/"; breadcrumb lines are kept in a bounded ring and copied into every report. Test crashes
/// of the SDK are logged and not carried out.
/// </summary>
public static class CrashSdkStandIn
{
    public const string CrashControlClass = "com.me.CrashControl";
    public const string CrashLogClass = "com.crashsdk.report.CrashLog";
    public const string CrashReportClass = "com.crashsdk.report.CrashReport";
    /// <summary>
    /// At 100 held lines, adding another drops the oldest, so a report carries at most the latest
    /// 100.
    /// </summary>
    public const int BreadcrumbCapacity = 100;

    /// <summary>
    /// JNI descriptor of a string parameter; with it, InitCrash's signature expands to
    /// (Ljava/lang/String;Z)V: a string and a boolean in, nothing out.
    /// </summary>
    private const string Str = "Ljava/lang/String;";
    private static readonly object s_lock = new();
    private static readonly Queue<string> s_breadcrumbs = new();
    private static readonly Dictionary<string, string> s_strategy = new(StringComparer.Ordinal);
    private static string s_appId = "";
    private static bool s_inited;
    private static bool s_debugMode;
    private static string s_userId = "";
    private static int s_sceneTag;
    private static string s_proxyHost = "";
    private static int s_proxyPort;
    /// <summary>
    /// Counts reports in this process and goes into the file name, so two reports from the same
    /// millisecond get different names. Install leaves it running, because files from before the
    /// reset may still be in the folder.
    /// </summary>
    private static int s_sequence;

    public static string ReportFolder => Path.Combine(Folders.PersistentDataPath, "crash");

    public static bool Inited { get { lock (s_lock) return s_inited; } }
    public static bool DebugMode { get { lock (s_lock) return s_debugMode; } }
    public static string AppId { get { lock (s_lock) return s_appId; } }
    public static string UserId { get { lock (s_lock) return s_userId; } }
    public static int SceneTag { get { lock (s_lock) return s_sceneTag; } }
    public static (string Host, int Port) HttpProxy { get { lock (s_lock) return (s_proxyHost, s_proxyPort); } }

    public static IReadOnlyDictionary<string, string> Strategy
    {
        // Returns a copy, so a caller can enumerate it without the lock while SetStrategy goes on
        // writing.
        get { lock (s_lock) return new Dictionary<string, string>(s_strategy, StringComparer.Ordinal); }
    }

    /// <summary>The breadcrumb lines held now, oldest first.</summary>
    public static IReadOnlyList<string> Breadcrumbs
    {
        get { lock (s_lock) return s_breadcrumbs.ToArray(); }
    }

    /// <summary>Defines the three classes on the Android side and starts from a fresh SDK state.</summary>
    public static void Install()
    {
        // Clears the state under the lock so that no reader sees it half reset. Report files
        // already on disk stay.
        lock (s_lock)
        {
            s_breadcrumbs.Clear();
            s_strategy.Clear();
            s_appId = "";
            s_inited = false;
            s_debugMode = false;
            s_userId = "";
            s_sceneTag = 0;
            s_proxyHost = "";
            s_proxyPort = 0;
        }
        AndroidRuntime.Define(new AndroidClassDef(CrashControlClass)
            .Static("SetStrategy", $"({Str}{Str})V", a => { lock (s_lock) s_strategy[(string?)a[0] ?? ""] = (string?)a[1] ?? ""; return null; })
            .Static("InitCrash", $"({Str}Z)V", a =>
            {
                lock (s_lock)
                {
                    s_appId = (string?)a[0] ?? "";
                    s_debugMode = (bool)a[1]!;
                    s_inited = true;
                }
                return null;
            })
            .Static("postException", $"(I{Str}{Str}{Str}{Str})V", a =>
            {
                Write((int)a[0]!, (string?)a[1], (string?)a[2], (string?)a[3], (string?)a[4]);
                return null;
            }));
        AndroidRuntime.Define(new AndroidClassDef(CrashLogClass)
            .Static("d", $"({Str})V", a => { AddBreadcrumb((string?)a[0] ?? ""); return null; }));
        AndroidRuntime.Define(new AndroidClassDef(CrashReportClass)
            .Static("setUserId", $"({Str})V", a => { lock (s_lock) s_userId = (string?)a[0] ?? ""; return null; })
            .Static("setUserSceneTag", "(I)V", a => { lock (s_lock) s_sceneTag = (int)a[0]!; return null; })
            .Static("setHttpProxy", $"({Str}I)V", a =>
            {
                lock (s_lock)
                {
                    s_proxyHost = (string?)a[0] ?? "";
                    s_proxyPort = (int)a[1]!;
                }
                return null;
            })
            .Static("testANRCrash", "()V", _ => NotCarriedOut("testANRCrash"))
            .Static("testJavaCrash", "()V", _ => NotCarriedOut("testJavaCrash"))
            .Static("testNativeCrash", "()V", _ => NotCarriedOut("testNativeCrash")));
    }

    /// <summary>Every report written so far, oldest first.</summary>
    public static IReadOnlyList<CrashReportRecord> ReadReports()
    {
        var folder = ReportFolder;
        if (!Directory.Exists(folder)) return Array.Empty<CrashReportRecord>();
        var reports = new List<CrashReportRecord>();
        // Ordinal name order equals time order because the UTC timestamp is fixed width and comes
        // first; within one millisecond the zero-padded sequence decides, so 000009 sorts before
        // 000010.
        foreach (var file in Directory.GetFiles(folder, "report-*.json").Order(StringComparer.Ordinal))
        {
            var r = JsonSerializer.Deserialize<CrashReportRecord>(File.ReadAllText(file));
            // A file holding just the JSON literal null deserialises to null and is left out.
            if (r != null) reports.Add(r);
        }
        return reports;
    }

    private static void AddBreadcrumb(string line)
    {
        lock (s_lock)
        {
            // Makes room before adding, so the queue never exceeds the capacity.
            if (s_breadcrumbs.Count == BreadcrumbCapacity) s_breadcrumbs.Dequeue();
            s_breadcrumbs.Enqueue(line);
        }
    }

    private static object? NotCarriedOut(string method)
    {
        Log.Info("Crash-report stand-in: " + method + " is not carried out on this device.");
        return null;
    }

    // Reports may come from any thread (the handler of unhandled exceptions runs where they were raised).
    private static void Write(int category, string? name, string? reason, string? stack, string? extra)
    {
        CrashReportRecord record;
        string path;
        // Held through the file write, so the identity fields, breadcrumbs and sequence number
        // belong to one moment; other threads using this state wait until the file is written.
        lock (s_lock)
        {
            // Read once, so the record's Time and the file name agree.
            var now = DateTime.UtcNow;
            record = new CrashReportRecord
            {
                Time = now.ToString("o", CultureInfo.InvariantCulture),
                Category = category,
                Name = name ?? "",
                Reason = reason ?? "",
                Stack = stack ?? "",
                Extra = extra ?? "",
                AppId = s_appId,
                UserId = s_userId,
                SceneTag = s_sceneTag,
                Breadcrumbs = s_breadcrumbs.ToList(),
            };
            // Incremented before use: the first report of a process ends in -000001.json.
            s_sequence++;
            path = Path.Combine(ReportFolder, "report-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
                + "-" + s_sequence.ToString("D6", CultureInfo.InvariantCulture) + ".json");
            // Does nothing when the folder exists, so it can run for each report.
            Directory.CreateDirectory(ReportFolder);
            File.WriteAllText(path, JsonSerializer.Serialize(record, new JsonSerializerOptions { WriteIndented = true }));
        }
    }
}
