/*
 * Passes script calls to a replaceable crash back end and turns qualifying log lines into reports
 * of its own. Calls to the back end go through Guard, which logs an exception instead of letting
 * it reach the caller. PreConf has an effect only before InitCrashSDK, which starts the back end
 * and then subscribes the automatic handlers. A log line runs from _OnLogCallbackHandler through
 * ParseLogLine to _reportException, which cleans the stack, writes a breadcrumb and sends the
 * report. The per-thread flag t_busy spans these paths and keeps the reporter from reacting to its
 * own output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Client.Platform;

/// <summary>
/// The crash reporter's facade for scripts: configure and start the SDK, tell it the user, a scene tag and a
/// proxy, write breadcrumbs and report errors. Once started it reports the engine's error lines (and lesser
/// ones down to a threshold) and unhandled exceptions on its own, each turned into a name, a reason and a
/// cleaned stack trace.
/// </summary>
public static class OvikCrash
{
    /// <summary>
    /// The threshold check compares these numbers, so their order is the ranking. Scripts pass them
    /// as plain integers, and the member names end up in breadcrumbs and in fallback report names
    /// such as AutoReport_LogError, so renaming one changes what is sent.
    /// </summary>
    public enum LogSeverity
    {
        Log = 0,
        LogDebug = 1,
        LogInfo = 2,
        LogWarning = 3,
        LogAssert = 4,
        LogError = 5,
        LogException = 6,
    }

    /// <summary>Prefix of the names of reports made from log lines that carry no exception name.</summary>
    public const string AutoReportNamePrefix = "AutoReport_";

    /// <summary>Extra information sent with every report the facade makes itself.</summary>
    public const string EngineExceptionMarker = "EngineException";

    private const string CrashAgentLogMarker = "[CrashAgent] <Log>";
    private const string ScriptErrorTypeName = "ScriptException";
    private const string GenericCollectionFramePrefix = "System.Collections.Generic.";
    private const string EnumeratorShimFramePrefix = "System.Runtime.CompilerServices.";
    /// <summary>
    /// FormatStackTrace joins type and method name with a dot, and a constructor's method name is
    /// itself .ctor, hence the two dots. The static form needs its own marker because ..cctor does
    /// not contain ..ctor.
    /// </summary>
    private const string ConstructorFrameMarker = "..ctor";
    private const string StaticConstructorFrameMarker = "..cctor";

    private static readonly Regex s_unhandled = new(@"^Unhandled\s+Exception:\s*(?<exceptionName>\S+):\s*(?<exceptionDetail>.*)", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    private static readonly Regex s_exception = new(@"^(?<errorType>\S+):\s*(?<errorMessage>.*)", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    public static bool IsInited { get; private set; }

    private static LogSeverity _autoReportLogLevel = LogSeverity.LogError;

    // Set on a thread while the facade itself is calling the back end or reporting: lines logged meanwhile
    // (its guard's own errors among them) are not fed back into the reporter.
    [ThreadStatic] private static bool t_busy;

    internal static ICrashBackend Backend { get; set; } = new OvikCrash_Android();

    /// <summary>The engine's text of the current call stack (tests replace it).</summary>
    internal static Func<string> CurrentStackTrace { get; set; } = () => new StackTrace(1, true).ToString();

    internal static LogSeverity AutoReportLogLevel => _autoReportLogLevel;

    public static void PreConf(string k, string v)
    {
        // Once IsInited is true the pair is dropped without a log line.
        if (IsInited) return;
        Guard(() => Backend.SetStrategy(k, v));
    }

    public static void InitCrashSDK(string crashAppID, bool bDebugMode)
    {
        if (IsInited) return;
        // Set before the back end runs, so a repeated call, even after a failed start, returns at
        // once and cannot subscribe the handlers twice.
        IsInited = true;
        Guard(() =>
        {
            // Comes before the subscriptions so that they start feeding a back end that is already
            // running. If it throws, the subscriptions are skipped and Guard logs the exception.
            Backend.InitCrashSDK(crashAppID, bDebugMode);
            try
            {
                Log.MessageReceived += _OnLogCallbackHandler;
                AppDomain.CurrentDomain.UnhandledException += _OnUncaughtExceptionHandler;
            }
            catch
            {
                // A failed subscription leaves automatic reports off; the explicit calls still work.
            }
        });
    }

    public static void ReportException(string name, string reason, string stack, string extraInfoMsg) =>
        Guard(() => Backend.ReportException(name, reason, stack, extraInfoMsg));

    public static void SetUserID(string id) => Guard(() => Backend.SetUserID(id));

    public static void SetUserSceneTag(int id) => Guard(() => Backend.SetUserSceneTag(id));

    public static void SetHttpProxy(string host, int port) => Guard(() => Backend.SetHttpProxy(host, port));

    /// <summary>Formats <paramref name="format"/> with <paramref name="args"/> and writes it as a breadcrumb "&lt;level&gt; - text".</summary>
    public static void PrintLog(int level, string format, params object?[] args) =>
        Guard(() =>
        {
            // Formatting runs inside Guard, so a format string that does not fit its arguments is
            // logged and the breadcrumb is dropped, with no exception for the caller.
            string text = string.Format(CultureInfo.InvariantCulture, format, args ?? Array.Empty<object?>());
            string levelName = Enum.IsDefined(typeof(LogSeverity), level)
                ? ((LogSeverity)level).ToString()
                : level.ToString(CultureInfo.InvariantCulture);
            Backend.PrintLog(string.Format(CultureInfo.InvariantCulture, "<{0}> - {1}", levelName, text));
        });

    /// <summary>
    /// The number is taken as it is: a value above 6 stops reports from log lines altogether, and 0
    /// or less lets each severity through. The unhandled-exception handler does not consult it.
    /// </summary>
    public static void SetAutoReportLogLevel(int level) => _autoReportLogLevel = (LogSeverity)level;

    /// <summary>Developer hook: provokes a failure of kind <paramref name="nCase"/> one second later. Only with the development setting on.</summary>
    public static void TestCrash(int nCase)
    {
        if (!DevelopmentSetting.IsOn)
        {
            Log.Warning("TestCrash needs the development setting");
            return;
        }
        Log.Info("TestCrash nCase=" + nCase.ToString(CultureInfo.InvariantCulture));
        // The delayed action runs outside Guard, so the facade does not swallow the failure it
        // provokes.
        Delay(1f, () => provokeFailure(nCase));
    }

    /// <summary>Developer hook: asks the SDK for a test crash ("anr", "java" or "native"). Only with the development setting on.</summary>
    public static void SdkTestCrash(string type)
    {
        if (!DevelopmentSetting.IsOn)
        {
            Log.Warning("SdkTestCrash needs the development setting");
            return;
        }
        switch (type)
        {
            case "anr": Guard(() => Backend.TestANRCrash()); break;
            case "java": Guard(() => Backend.TestJavaCrash()); break;
            case "native": Guard(() => Backend.TestNativeCrash()); break;
            default: Log.Info("TestCrash not support type " + type); break;
        }
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled game time (the host's delayed call).</summary>
    internal static Action<float, Action> Delay { get; set; } = (time, action) => OvikGameMain.GetInstance().DelayX(time, action);

    private static void provokeFailure(int nCase)
    {
        Log.Info("TestCrash nCase=" + nCase.ToString(CultureInfo.InvariantCulture));
        switch (nCase)
        {
            case 3:
                Log.Info("There is OOM exception");
                string? none = null;
                _ = none!.Length;
                break;
            case 2:
                // The list keeps each block reachable, so the collector cannot free it. One block
                // of 100,000,000 references takes about 800 MB in a 64-bit process, and memory use
                // grows with each pass.
                var hold = new List<string?[]>();
                while (true)
                {
                    Log.Info("There is OOM exception");
                    var block = new string?[100_000_000];
                    hold.Add(block);
                    foreach (var s in block) Log.Info(s ?? "");
                }
            case 1:
                while (true) Log.Info("There is StackOverflow exception");
        }
    }

    // ---- automatic reports ----

    internal static LogSeverity SeverityOf(LogType type) => type switch
    {
        LogType.Error => LogSeverity.LogError,
        LogType.Assert => LogSeverity.LogAssert,
        LogType.Warning => LogSeverity.LogWarning,
        LogType.Info => LogSeverity.LogDebug,
        LogType.Exception => LogSeverity.LogException,
        _ => LogSeverity.Log,
    };

    internal static void _OnLogCallbackHandler(string condition, string stackTrace, LogType type)
    {
        // Checked first: a line logged while the facade works on this thread would otherwise start
        // another report, which could log again without end.
        if (t_busy) return;
        var severity = SeverityOf(type);
        // With the default threshold LogError (5), an Assert line maps to 4 and is dropped, while
        // an Exception line maps to 6 and passes. Info lines map to LogDebug (1), so a threshold
        // of LogInfo (2) already shuts them out.
        if (severity < _autoReportLogLevel) return;
        if (!string.IsNullOrEmpty(condition) && condition.Contains(CrashAgentLogMarker, StringComparison.Ordinal)) return;
        bool was = t_busy;
        t_busy = true;
        try { _HandleLogException(severity, "", condition ?? "", stackTrace ?? ""); }
        finally { t_busy = was; }
    }

    /// <summary>Turns one log line into (name, reason, stack trace) and reports it.</summary>
    internal static void _HandleLogException(LogSeverity logLevel, string name, string message, string stackTrace)
    {
        var (reportName, reason, stack) = ParseLogLine(logLevel, name, message, stackTrace);
        _reportException(reportName, reason, stack);
    }

    /// <summary>
    /// Works on strings alone and sends nothing. Two shapes of message are taken apart; for others
    /// the message itself becomes the reason and the stack passes through unchanged. A name given
    /// by the caller wins over a parsed one.
    /// </summary>
    internal static (string Name, string Reason, string Stack) ParseLogLine(LogSeverity logLevel, string name, string message, string stackTrace)
    {
        string parsedName = "";
        string parsedMessage = "";
        try
        {
            if (string.IsNullOrEmpty(message))
            {
            }
            else if (logLevel == LogSeverity.LogError && message.StartsWith("Unhandled Exception:", StringComparison.Ordinal))
            {
                var m = s_unhandled.Match(message);
                if (m.Success)
                {
                    parsedName = m.Groups["exceptionName"].Value.Trim();
                    int dot = parsedName.LastIndexOf('.');
                    // System.IO.IOException becomes IOException here, whereas names from the
                    // LogException branch keep their namespace.
                    if (dot > 0) parsedName = parsedName[(dot + 1)..];

                    string detail = m.Groups["exceptionDetail"].Value.Trim();
                    // In "disk full at A.B() at C.D()" the first " at " is found at 9, so the
                    // message is "disk full". A.B() and C.D() then go on lines of their own below
                    // the trace that came with the log line.
                    int i = detail.IndexOf(" at ", StringComparison.Ordinal);
                    if (i <= 0)
                    {
                        parsedMessage = detail;
                    }
                    else
                    {
                        parsedMessage = detail[..i];
                        string rest = detail[(i + 3)..].Replace(" at ", "\n", StringComparison.Ordinal)
                            .Replace("in <filename unknown>:0", "", StringComparison.Ordinal)
                            .Replace("[0x00000]", "", StringComparison.Ordinal)
                            .Trim();
                        stackTrace = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", stackTrace, rest);
                    }

                    if (parsedName == ScriptErrorTypeName && detail.Contains(".lua", StringComparison.Ordinal)
                        && detail.Contains("stack traceback:", StringComparison.Ordinal))
                    {
                        // A script error carries its Lua frames inside the detail. This step
                        // replaces the message chosen above and adds those frames beneath the
                        // trace gathered so far.
                        int j = detail.IndexOf("stack traceback:", StringComparison.Ordinal);
                        if (j > 0)
                        {
                            parsedMessage = detail[..j];
                            // The marker "stack traceback:" is 16 characters long, so j + 16
                            // starts just past it. The break before each " [" puts bracketed
                            // frames on separate lines, which CleanStackTrace later handles one by
                            // one.
                            string frames = detail[(j + 16)..].Replace(" [", " \n[", StringComparison.Ordinal).Trim();
                            stackTrace = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", stackTrace, frames);
                        }
                    }
                }
            }
            else if (logLevel == LogSeverity.LogException && message.Contains("Exception", StringComparison.Ordinal))
            {
                // "NullReferenceException: no target" gives the name NullReferenceException and
                // the message "no target". Without a colon in the first word nothing matches, and
                // the name falls back to AutoReport_LogException.
                var m = s_exception.Match(message);
                if (m.Success)
                {
                    parsedName = m.Groups["errorType"].Value.Trim();
                    parsedMessage = m.Groups["errorMessage"].Value.Trim();
                }
            }
        }
        catch
        {
            // What was parsed before the failure stands.
        }

        string reason = string.IsNullOrEmpty(parsedMessage) ? message : parsedMessage;
        string reportName = !string.IsNullOrEmpty(name) ? name
            : !string.IsNullOrEmpty(parsedName) ? parsedName
            : AutoReportNamePrefix + logLevel;
        return (reportName, reason, stackTrace);
    }

    internal static void _OnUncaughtExceptionHandler(object? sender, UnhandledExceptionEventArgs args)
    {
        if (args?.ExceptionObject is not Exception e) return;
        Type type;
        try
        {
            type = e.GetType();
        }
        catch
        {
            if (Application.IsDevelopmentBuild) Log.Info("CrashAgent: Failed to report uncaught exception");
            return;
        }
        if (type != typeof(Exception)) return;
        bool was = t_busy;
        t_busy = true;
        try { _HandleException(e, null); }
        finally { t_busy = was; }
    }

    internal static void _HandleException(Exception e, string? message)
    {
        string name = e.GetType().Name;
        string reason = message == null
            ? e.Message
            : string.Format(CultureInfo.InvariantCulture, "{0}{1}***{2}", e.Message, "\n", message);
        // An exception that was never thrown has no frames and gives an empty text, which makes
        // _reportException fall back to the current call stack.
        _reportException(name, reason, FormatStackTrace(new StackTrace(e, true)));
    }

    /// <summary>
    /// Writes one line per frame that has a method, such as "Loader.Read (Int32 count) (at
    /// /Assets/Loader.cs:12)". CleanStackTrace later searches these lines for "(at" and "/assets/",
    /// so the two must change together.
    /// </summary>
    internal static string FormatStackTrace(StackTrace trace)
    {
        var sb = new StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            MethodBase? method = frame.GetMethod();
            if (method == null) continue;
            sb.Append(string.Format(CultureInfo.InvariantCulture, "{0}.{1}", method.DeclaringType?.Name ?? "", method.Name));
            var parameters = method.GetParameters();
            if (parameters.Length == 0)
            {
                sb.Append(" () ");
            }
            else
            {
                sb.Append(" (");
                sb.Append(string.Join(", ", parameters.Select(p => string.Format(CultureInfo.InvariantCulture, "{0} {1}", p.ParameterType.Name, p.Name))));
                sb.Append(") ");
            }
            string? file = frame.GetFileName();
            if (!string.IsNullOrEmpty(file) && !string.Equals(file, "unknown", StringComparison.OrdinalIgnoreCase))
            {
                file = file.Replace('\\', '/');
                // Cuts the machine-specific start of the path: C:/game/Assets/A.cs becomes
                // /Assets/A.cs. The second search covers paths with no slash before assets; a
                // match at 0 leaves nothing to cut.
                int at = file.IndexOf("/assets/", StringComparison.OrdinalIgnoreCase);
                if (at < 0) at = file.IndexOf("assets/", StringComparison.Ordinal);
                if (at > 0) file = file[at..];
                sb.Append(string.Format(CultureInfo.InvariantCulture, "(at {0}:{1})", file, frame.GetFileLineNumber()));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    internal static void _reportException(string name, string reason, string stackTrace)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (string.IsNullOrEmpty(stackTrace))
        {
            stackTrace = CurrentStackTrace();
            if (string.IsNullOrEmpty(stackTrace)) stackTrace = "Empty";
        }
        else
        {
            try
            {
                // If cleaning throws, the assignment does not happen and the uncleaned trace is
                // still sent.
                stackTrace = CleanStackTrace(stackTrace);
            }
            catch
            {
                PrintLog((int)LogSeverity.LogWarning, "{0}", "Error to parse the stack trace");
            }
        }
        // The values go in as arguments, so braces inside them are not read as placeholders.
        // Breadcrumb and report are guarded separately, so a failure of the first does not hold
        // back the second.
        PrintLog((int)LogSeverity.LogError, "ReportException: {0} {1}\n*********\n{2}\n*********", name, reason, stackTrace);
        ReportException(name, reason, stackTrace, EngineExceptionMarker);
    }

    internal static string CleanStackTrace(string stackTrace)
    {
        var sb = new StringBuilder();
        foreach (string raw in stackTrace.Split('\n'))
        {
            if (string.IsNullOrWhiteSpace(raw)) continue;
            string line = raw.Trim();
            if (line.StartsWith(GenericCollectionFramePrefix, StringComparison.Ordinal)
                || line.StartsWith(EnumeratorShimFramePrefix, StringComparison.Ordinal)
                || line.StartsWith("CrashAgent", StringComparison.Ordinal)
                || line.Contains(ConstructorFrameMarker, StringComparison.Ordinal)
                || line.Contains(StaticConstructorFrameMarker, StringComparison.Ordinal))
                continue;
            // Lower-casing with the invariant culture keeps the length, so positions found in this
            // copy also fit the line itself.
            string lower = line.ToLowerInvariant();
            int a = lower.IndexOf("(at", StringComparison.Ordinal);
            int b = lower.IndexOf("/assets/", StringComparison.Ordinal);
            // "Foo:Bar() (at C:/g/Assets/A.cs:7)" becomes "Foo.Bar() (at /Assets/A.cs:7)": colons
            // turn into dots only before "(at", so the one before the line number survives. A line
            // without both marks has all its colons replaced.
            if (a > 0 && b > 0)
                line = string.Format(CultureInfo.InvariantCulture, "{0}(at {1}", line[..a].Replace(':', '.'), line[b..]);
            else
                line = line.Replace(':', '.');
            sb.Append(line).Append('\n');
        }
        return sb.ToString();
    }

    private static void Guard(Action call)
    {
        // Guard calls nest, as when the log handler's report calls PrintLog. Restoring the earlier
        // value instead of false keeps the flag up until the outermost caller is done.
        bool was = t_busy;
        t_busy = true;
        try
        {
            call();
        }
        catch (Exception ex)
        {
            // Runs before the finally block, while the flag is still up, so this error line is not
            // reported in turn.
            Log.Exception(ex);
        }
        finally
        {
            t_busy = was;
        }
    }

    /// <summary>Back to the state before the first <see cref="InitCrashSDK"/> (tests).</summary>
    internal static void ResetForTests()
    {
        Log.MessageReceived -= _OnLogCallbackHandler;
        AppDomain.CurrentDomain.UnhandledException -= _OnUncaughtExceptionHandler;
        IsInited = false;
        _autoReportLogLevel = LogSeverity.LogError;
        Backend = new OvikCrash_Android();
        Delay = (time, action) => OvikGameMain.GetInstance().DelayX(time, action);
        // The flag exists per thread, so this clears it for the calling thread alone.
        t_busy = false;
    }
}
