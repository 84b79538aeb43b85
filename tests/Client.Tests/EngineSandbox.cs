using Client.Host;
using Engine;

namespace Client.Tests;

/// <summary>
/// A clean engine for one test: the engine reset, temporary streaming, persistent and preference locations,
/// a manual real-time clock moved by <see cref="Frames"/>, and every main-thread log line captured.
/// </summary>
public class EngineSandbox : IDisposable
{
    private readonly double _frameSeconds;

    public EngineSandbox(string name, double frameSeconds = 1.0 / 30)
    {
        _frameSeconds = frameSeconds;
        FrameLoop.ResetAll();
        // xunit may run each test on another thread; log delivery follows the thread that drives frames.
        MainThread.Claim();
        Log.ConsoleEnabled = false;
        Log.ClearSubscribers();
        Log.MessageReceived += (m, s, t) => Logged.Add((m, s, t));
        Time.UseClock(() => Clock);
        Root = Directory.CreateTempSubdirectory(name).FullName;
        Streaming = Path.Combine(Root, "streaming");
        Persistent = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Persistent);
        Folders.StreamingAssetsPath = Streaming;
        Folders.PersistentDataPath = Persistent;
        Folders.PreferencesFile = Path.Combine(Root, "prefs", "preferences.json");
        Preferences.Unload();
        ResFileManager.ResetForTests();
        OvikGameMain.s_instance = null;
    }

    /// <summary>The real time the engine sees, in seconds; <see cref="Frames"/> moves it on.</summary>
    public double Clock { get; set; }

    public List<(string Message, string Trace, LogType Type)> Logged { get; } = new();

    public string Root { get; }
    public string Streaming { get; }
    public string Persistent { get; }

    /// <summary>Runs frames of <paramref name="dt"/> seconds (the sandbox's frame length when not given), moving the clock with them.</summary>
    public void Frames(int count, double? dt = null)
    {
        double step = dt ?? _frameSeconds;
        for (int i = 0; i < count; i++)
        {
            Clock += step;
            FrameLoop.RunFrame(step);
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds: reads of package files finish on a worker thread, so the
    /// frames that deliver them come after real time has passed.
    /// </summary>
    public void RunUntil(Func<bool> done, int maxFrames = 500)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            if (i > 2) Thread.Sleep(1);
            Frames(1);
        }
    }

    public bool LoggedLine(string text) => Logged.Any(l => l.Message == text);

    public IEnumerable<string> LinesOf(LogType type) => Logged.Where(l => l.Type == type).Select(l => l.Message);

    public virtual void Dispose()
    {
        FrameLoop.ResetAll();
        OvikGameMain.s_instance = null;
        Log.ClearSubscribers();
        Log.ConsoleEnabled = true;
        Preferences.Unload();
        ResFileManager.ResetForTests();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Finds the checkout's folders from the test binaries.</summary>
internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Fixtures(string group) => Path.Combine(Root, "tests", "Fixtures", group);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "OvikClient.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("no OvikClient.sln above " + AppContext.BaseDirectory);
    }
}
