using System.Security.Cryptography;
using Client.Host;
using Engine;
using Engine.Scripting;

namespace Client.Tests.Host;

/// <summary>
/// A start-up scene with the host in an engine sandbox. Scripts are written into the folders by the test
/// before <see cref="Start"/>.
/// </summary>
public sealed class HostTestEnv : EngineSandbox
{
    public HostTestEnv() : base("hosttest")
    {
        OvikMetaCfg.s_hackcfg_inited = false;
        OvikMetaCfg.s_hack_cfg.Clear();
        Application.IsDevelopmentBuild = false;
        OvikGameMain.RegisterScriptClasses = Client.ClientScriptBindings.RegisterAll;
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

    public override void Dispose()
    {
        OvikGameMain.RegisterPauseAndResumeFunc(null, null);
        base.Dispose();
        OvikGameMain.RegisterScriptClasses = null;
        Application.IsDevelopmentBuild = false;
    }
}
