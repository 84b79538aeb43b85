using Engine;
using Engine.Platform.Android;

namespace Client.Tests.Host;

/// <summary>
/// A clean engine around each test: temporary persistent, package and preference locations, a manual real
/// clock, and every log line captured.
/// </summary>
public abstract class HostTestBase : IDisposable
{
    protected double Clock;
    protected readonly List<(string Message, string Trace, LogType Type)> Logged = new();
    protected readonly string Root;
    protected readonly string Persistent;
    protected readonly string Package;

    protected HostTestBase()
    {
        FrameLoop.ResetAll();
        // Log lines reach subscribers only on the main thread; the test runner may change threads between tests.
        MainThread.Claim();
        Log.ConsoleEnabled = false;
        Log.ClearSubscribers();
        Log.MessageReceived += (m, s, t) => Logged.Add((m, s, t));
        Time.UseClock(() => Clock);
        Root = Path.Combine(Path.GetTempPath(), "ovik-host-tests", Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "persistent");
        Package = Path.Combine(Root, "package");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Package);
        Folders.PersistentDataPath = Persistent;
        Folders.StreamingAssetsPath = Package;
        Folders.PreferencesFile = Path.Combine(Root, "prefs", "preferences.json");
        Preferences.Unload();
        AndroidRuntime.Clear();
        DesktopAndroid.Install(new DesktopAndroidApp());
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds, moving the real clock with them.</summary>
    protected void Frames(int count, double dt = 0.1)
    {
        for (int i = 0; i < count; i++)
        {
            Clock += dt;
            FrameLoop.RunFrame(dt);
        }
    }

    /// <summary>The full path of a file under tests/Fixtures/host.</summary>
    protected static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "Fixtures", "host", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("fixture not found: " + name);
    }

    protected IEnumerable<string> LinesOf(LogType type) => Logged.Where(l => l.Type == type).Select(l => l.Message);

    public virtual void Dispose()
    {
        FrameLoop.ResetAll();
        Log.ClearSubscribers();
        Log.ConsoleEnabled = true;
        Preferences.Unload();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
