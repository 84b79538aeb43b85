using System.Security.Cryptography;
using Client.Host;
using Client.Resources;
using Engine;
using Engine.Scripting;

namespace Client.Tests.Host;

/// <summary>
/// A start-up scene with the host over temporary streaming and persistent folders, with a manual clock and
/// the log captured. Scripts are written into the folders by the test before <see cref="Start"/>.
/// </summary>
public sealed class HostTestEnv : IDisposable
{
    private readonly string _root;
    public readonly List<(string Message, LogType Type)> Logged = new();
    private double _clock;

    public HostTestEnv()
    {
        FrameLoop.ResetAll();
        // xunit may run each test on another thread; log delivery follows the thread that drives frames.
        MainThread.Claim();
        Log.ConsoleEnabled = false;
        Log.ClearSubscribers();
        Log.MessageReceived += (m, _, t) => Logged.Add((m, t));
        Time.UseClock(() => _clock);
        _root = Directory.CreateTempSubdirectory("hosttest").FullName;
        Folders.StreamingAssetsPath = Path.Combine(_root, "streaming");
        Folders.PersistentDataPath = Path.Combine(_root, "persistent");
        Folders.PreferencesFile = Path.Combine(_root, "prefs.json");
        Directory.CreateDirectory(Folders.StreamingAssetsPath);
        Directory.CreateDirectory(Folders.PersistentDataPath);
        ResFileManager.ResetForTests();
        OvikMetaCfg.s_hackcfg_inited = false;
        OvikMetaCfg.s_hack_cfg.Clear();
        Application.IsDevelopmentBuild = false;
        OvikGameMain.s_instance = null;
        OvikGameMain.RegisterScriptClasses = HostScriptBindings.Register;
        SceneManager.Register("startup", _ =>
        {
            new SceneObject("bg_cavas");
            new SceneObject("EventSystem");
            var host = new SceneObject("GameMain");
            host.AddComponent<OvikGameMain>();
            host.AddComponent<GameMainUpdate1>();
            host.AddComponent<GameMainUpdate2>();
        });
    }

    public OvikGameMain Host => OvikGameMain.s_instance ?? throw new InvalidOperationException("no host");
    public ScriptState Lua => Host.LuaState ?? throw new InvalidOperationException("no Lua state");

    public void WriteStreaming(string relativePath, string text) => Write(Path.Combine(Folders.StreamingAssetsPath, relativePath), text);

    public string WritePersistent(string relativePath, string text)
    {
        var path = Path.Combine(Folders.PersistentDataPath, relativePath);
        Write(path, text);
        return path;
    }

    /// <summary>Writes a file into the persistent folder and records it as a checked download.</summary>
    public string WriteVerified(string relativePath, string text)
    {
        var path = WritePersistent(relativePath, text);
        var bytes = File.ReadAllBytes(path);
        VerifiedDownloads.Record(path, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length);
        return path;
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A patcher script whose Start records <paramref name="name"/> in the global "started".</summary>
    public static string Patcher(string name, int version, bool init = true) => $$"""
        local P = { QelPatcherVersion = {{version}} }
        function P.Init(isInner)
            _G.inits = (_G.inits or "") .. "{{name}}:" .. tostring(isInner) .. ";"
            return {{(init ? "true" : "false")}}
        end
        function P.Start() _G.started = "{{name}}" end
        return P
        """;

    public const string PreloadCountingMain = """
        main_calls = 0
        function main(arg)
            main_calls = main_calls + 1
            main_arg_is_nil = (arg == nil)
        end
        """;

    /// <summary>Loads the start-up scene (the host's creation runs) and its first frame (the host's start runs).</summary>
    public void Start()
    {
        SceneManager.LoadScene("startup");
        Frames(1);
    }

    public void Frames(int count, double dt = 1.0 / 30)
    {
        for (int i = 0; i < count; i++)
        {
            _clock += dt;
            FrameLoop.RunFrame(dt);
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
            Thread.Sleep(2);
            Frames(1);
        }
    }

    public bool LoggedLine(string text) => Logged.Any(l => l.Message == text);

    public void Dispose()
    {
        FrameLoop.ResetAll();
        OvikGameMain.RegisterPauseAndResumeFunc(null, null);
        OvikGameMain.s_instance = null;
        OvikGameMain.RegisterScriptClasses = null;
        Application.IsDevelopmentBuild = false;
        Log.ClearSubscribers();
        Log.ConsoleEnabled = true;
        ResFileManager.ResetForTests();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
