using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}

/// <summary>
/// The engine's one log. Every line goes to the console and to the log file under the persistent
/// folder; lines logged on the main thread are also handed to subscribers of <see cref="MessageReceived"/>
/// (lines from worker threads are not, so subscribers may touch main-thread state freely).
/// </summary>
public static class Log
{
    public delegate void Receiver(string message, string stackTrace, LogType type);

    private static readonly object s_fileLock = new();
    private static StreamWriter? s_file;
    private static string? s_filePath;

    /// <summary>Raised on the main thread for each main-thread line.</summary>
    public static event Receiver? MessageReceived;

    /// <summary>Whether info and warning lines carry a stack trace too (errors always do).</summary>
    public static bool StackTraceForInfo { get; set; }

    /// <summary>Whether lines are echoed to the console (tests turn it off to keep their output readable).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The file lines are written to, or null before a persistent folder is known.</summary>
    public static string? FilePath => s_filePath;

    public static void Info(string message) => Write(message, LogType.Info, 2);
    public static void Info(string format, params object?[] args) =>
        Write(string.Format(CultureInfo.InvariantCulture, format, args), LogType.Info, 2);
    public static void Warning(string message) => Write(message, LogType.Warning, 2);
    public static void Warning(string format, params object?[] args) =>
        Write(string.Format(CultureInfo.InvariantCulture, format, args), LogType.Warning, 2);
    public static void Error(string message) => Write(message, LogType.Error, 2);
    public static void Error(string format, params object?[] args) =>
        Write(string.Format(CultureInfo.InvariantCulture, format, args), LogType.Error, 2);
    public static void Assert(bool condition, string message)
    {
        if (!condition) Write(message, LogType.Assert, 2);
    }

    /// <summary>The longest message a line keeps; the rest is cut off with a note of how much was left out.</summary>
    public const int MaxMessageLength = 8192;

    /// <summary>The longest stack trace a line keeps.</summary>
    public const int MaxTraceLength = 32768;

    /// <summary>
    /// Logs an exception: its type and message as the line, its stack trace (inner ones too) as the trace. A script
    /// error that repeats is logged in full once and then counted (<see cref="Scripting.ScriptErrorLog"/>).
    /// </summary>
    public static void Exception(Exception ex)
    {
        if (ex is Scripting.ScriptException script && !Scripting.ScriptErrorLog.Admit(script, out string? summary))
        {
            if (summary != null) Deliver(summary, "", LogType.Error);
            return;
        }
        var trace = new StringBuilder();
        for (Exception? e = ex; e != null; e = e.InnerException)
        {
            if (e != ex) trace.Append("Rethrow as ").Append(e.GetType().Name).Append(": ").Append(e.Message).Append('\n');
            if (e.StackTrace != null) trace.Append(e.StackTrace).Append('\n');
        }
        Deliver(ex.GetType().Name + ": " + ex.Message, trace.ToString(), LogType.Exception);
    }

    private static void Write(string message, LogType type, int skipFrames)
    {
        string trace = "";
        if (type is LogType.Error or LogType.Assert || StackTraceForInfo)
            trace = new StackTrace(skipFrames, true).ToString();
        Deliver(message, trace, type);
    }

    private static void Deliver(string message, string trace, LogType type)
    {
        message = Cap(message, MaxMessageLength);
        trace = Cap(trace, MaxTraceLength);
        string stamp = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        string tag = type switch
        {
            LogType.Error => "E",
            LogType.Assert => "A",
            LogType.Warning => "W",
            LogType.Exception => "X",
            _ => "I",
        };
        string line = $"{stamp} [{tag}] {message}";
        if (ConsoleEnabled)
        {
            if (type == LogType.Info) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(trace.Length > 0 && type != LogType.Warning ? line + "\n" + trace.TrimEnd() : line);
        }
        lock (s_fileLock)
        {
            if (s_file != null)
            {
                s_file.WriteLine(line);
                if (trace.Length > 0) s_file.WriteLine(trace.TrimEnd());
            }
        }
        if (MainThread.IsCurrent) MessageReceived?.Invoke(message, trace, type);
    }

    private static string Cap(string text, int max) =>
        text.Length <= max ? text
            : string.Concat(text.AsSpan(0, max), "... (", (text.Length - max).ToString(CultureInfo.InvariantCulture), " more characters)");

    /// <summary>Starts writing lines to <paramref name="path"/> (appending); null stops file output.</summary>
    public static void OpenFile(string? path)
    {
        lock (s_fileLock)
        {
            s_file?.Dispose();
            s_file = null;
            s_filePath = path;
            if (path == null) return;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            s_file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    /// <summary>Drops every subscriber (between tests and on engine reset).</summary>
    public static void ClearSubscribers() => MessageReceived = null;
}
