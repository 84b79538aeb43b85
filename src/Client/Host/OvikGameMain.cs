/*
 * Runs the host's life as one chain. Awake builds the services, removes a host kept from before a
 * restart and publishes itself last; Start creates the Lua state, wraps the global hooks and hands
 * control to a patcher script or straight to the preload script. From then on Update and
 * LateUpdate call their Lua hook before the services. The static getters work only while
 * s_instance is set. Teardown disposes the script functions before the Lua state they live in, and
 * a restart loads the start-up scene again, whose new host takes over.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Client.UI;
using Client.World;
using Engine;
using Engine.Rendering;
using Engine.Scripting;

namespace Client.Host;

/// <summary>
/// The entry component: creates the long-lived services, the Lua state and its global hooks, chooses the
/// patcher script, starts the preload script and drives scripts and services every frame. Restart, quit,
/// pause, delayed calls, log forwarding and SDK messages are here too.
/// </summary>
[ExecutionOrder(-1000)]
public partial class OvikGameMain : Behaviour
{
    /// <summary>
    /// Chunk names show up in Lua error messages, so these two tell a failure in the packaged
    /// patcher from one in the downloaded copy.
    /// </summary>
    private const string InnerPatcherChunk = "inner_qelpatcher";
    private const string OuterPatcherChunk = "qelpatcher_out";
    private const string PatcherFile = "boot/qelpatcher.lua";
    private const string PreloadFile = "src/boot/preload.lua";
    /// <summary>
    /// A leading "@" tells Lua that the chunk name is a file name, so errors begin with
    /// "boot/preload.lua:" and the line instead of quoting source text.
    /// </summary>
    private const string PreloadChunk = "@boot/preload.lua";

    /// <summary>The current host, empty until the end of its creation; scripts read it, the host alone sets it.</summary>
    public static OvikGameMain? s_instance { get; internal set; }
    /// <summary>
    /// The pause and resume pair is static and outlives its host; while either function belongs to
    /// a host's Lua state, ReleaseLuaState parks that state instead of closing it.
    /// </summary>
    internal static ScriptFunction? m_onPause;
    internal static ScriptFunction? m_onResume;

    private OvikAudioMgr? m_audioMgr;
    /// <summary>
    /// The scene RestartGame loads; Awake reads the name before this object is kept across loads.
    /// </summary>
    private string m_startUpSceneName = "";
    /// <summary>
    /// From here to m_webSock the services are null until Awake creates them, whatever their
    /// declared types say.
    /// </summary>
    private OvikTimer m_timer = null!;
    private OvikInputController m_inputController = null!;
    private Ovik3rdController m_3rdController = null!;
    private OvikModelManager m_modelManager = null!;
    private OvikNameBoard m_nameBoard = null!;
    private OvikNameBoard3D m_nameBoard3D = null!;
    private OvikEffectManager m_effectManager = null!;
    private OvikAnimationClipManger m_animationClipManager = null!;
    private WebSock m_webSock = null!;
    /// <summary>
    /// Added in Start, not Awake, so it is null for anything that asks during creation.
    /// </summary>
    private ABLoader? m_abLoader;
    private ScriptState? m_luaState;
    /// <summary>
    /// The host owns these script functions: whoever replaces or drops one disposes it. This one is
    /// also cleared before it is called, so a reset followed by OnDestroy runs the teardown hook
    /// once.
    /// </summary>
    private ScriptFunction? luaDelegate_OnDestroy;
    private ScriptFunction? luaDelegate_Update;
    private ScriptFunction? luaDelegate_LateUpdate;
    private ScriptFunction? luaDelegate_FixedUpdate;
    private ScriptFunction? luaDelegate_OnApplicationQuit;
    private ScriptFunction? luaDelegate_WriteEditorLog;
    private ScriptFunction? m_onsdkMsgFunc;
    private SceneObject? m_bgCanvas;
    private SceneObject? m_eventSystem;
    /// <summary>
    /// Width seen by the last Update; it starts at 0, so the first frame with a real width already
    /// reports a change.
    /// </summary>
    private int m_screenWidth;
    private readonly OvikEvent m_RestartGameEvent = new();
    private DownloadMgr? m_qelpatcherHttpDownloadMgr;
    /// <summary>
    /// True while the script's log receiver runs, which stops a receiver that logs from being
    /// called with its own lines.
    /// </summary>
    private bool m_forwardingLog;

    /// <summary>Stored for scripts; nothing in the host reads it.</summary>
    public bool IsPowerSaving { get; set; }

    /// <summary>Raised during a restart, after the reset and before the scene load.</summary>
    public OvikEvent RestartGameEvent => m_RestartGameEvent;

    /// <summary>The Lua state (null before the host started).</summary>
    public ScriptState? LuaState => m_luaState;

    /// <summary>Registers the script-facing classes on a new Lua state: every module's, unless a test narrows it.</summary>
    internal static Action<ScriptState>? RegisterScriptClasses { get; set; } = ClientScriptBindings.RegisterAll;

    /// <summary>
    /// Throws until Awake has finished and again once the host is destroyed; the getters below go
    /// through it and share that rule.
    /// </summary>
    public static OvikGameMain GetInstance() => s_instance ?? throw new InvalidOperationException("no OvikGameMain exists");
    public static OvikInputController GetOvikInputController() => GetInstance().m_inputController;
    public static Ovik3rdController GetOvik3rdController() => GetInstance().m_3rdController;
    public static OvikModelManager GetModelManager() => GetInstance().m_modelManager;
    public static OvikNameBoard GetOvikNameBoard() => GetInstance().m_nameBoard;
    public static OvikNameBoard3D GetOvikNameBoard3D() => GetInstance().m_nameBoard3D;
    public static OvikTimer GetOvikTimer() => GetInstance().m_timer;
    public static OvikEffectManager GetOvikEffectManager() => GetInstance().m_effectManager;
    public static OvikAnimationClipManger GetOvikAnimationClipManger() => GetInstance().m_animationClipManager;
    /// <summary>
    /// Null when the host's object carries no audio component, so callers must test it.
    /// </summary>
    public static OvikAudioMgr? GetOvikAudioMgr() => GetInstance().m_audioMgr;
    public static ABLoader? GetOvikAssetBundleLoader() => GetInstance().m_abLoader;
    public static WebSock GetWebSock() => GetInstance().m_webSock;

    public bool CheckLuaStateValid() => m_luaState != null;

    /// <summary>
    /// Null until startPatcher creates it and again after OnDestroy disposes it.
    /// </summary>
    public DownloadMgr? GetQelPatcherHttpDownloadMgr() => m_qelpatcherHttpDownloadMgr;

    /// <summary>The patcher script calls it when its work is done.</summary>
    public void OnQelPatcherStartFinished() => startPreloadMain(null);

    protected override void Awake()
    {
        m_audioMgr = SceneObject.GetComponent<OvikAudioMgr>();
        m_startUpSceneName = SceneObject.Scene.Name;
        m_timer = new OvikTimer();
        m_inputController = new OvikInputController();
        m_3rdController = new Ovik3rdController(m_inputController);
        m_modelManager = new OvikModelManager();
        m_nameBoard = new OvikNameBoard();
        m_nameBoard3D = new OvikNameBoard3D();
        m_effectManager = new OvikEffectManager();
        m_animationClipManager = new OvikAnimationClipManger();
        m_webSock = new WebSock();

        Log.MessageReceived += writeEditorLog;

        // After a restart the old host still exists, because it was kept across the scene load.
        // Its OnDestroy clears s_instance and the routine runner only where they still point to
        // itself, so it cannot wipe what this host sets below.
        if (s_instance != null)
        {
            Log.Info("[Restarting OvikGameMain]");
            if (IsAlive(s_instance)) OvikExtend.Destroy(s_instance.SceneObject);
            s_instance = null;
            Log.Info("[Restarting OvikGameMain]Clear Instance Done!");
        }

        // The event system of the start-up scene is remembered now, so that destroying this host later
        // removes this scene's one and never the one a newer scene brought.
        m_eventSystem = FindInScene("EventSystem");
        SceneManager.KeepAcrossLoads(SceneObject);

        m_bgCanvas = FindInScene("bg_cavas");
        if (m_bgCanvas != null) SceneManager.KeepAcrossLoads(m_bgCanvas);
        else Log.Warning("OvikGameMain: the start-up scene has no \"bg_cavas\"");

        OvikAutoDitherAlphaMgr.Init();
        OvikHttpLuaTool.RoutineRunner = this;
        // Set last, so that nobody reaches a half-built host through the static getters.
        s_instance = this;
    }

    /// <summary>
    /// Looks at this scene's roots first, because objects kept from an earlier scene can bear the
    /// same name; only then does it search by name everywhere. A reset renames the old background
    /// canvas for the same reason.
    /// </summary>
    private SceneObject? FindInScene(string name)
    {
        foreach (var root in SceneObject.Scene.RootObjects)
            if (root.Name == name && IsAlive(root)) return root;
        return SceneObject.Find(name);
    }

    protected override void Start()
    {
        Graphics.Device.SetRenderTarget(null);
        Graphics.Device.Clear(clearDepth: false, clearColor: true, Color.Black);
        Screen.SleepTimeout = Screen.NeverSleep;
        m_abLoader = SceneObject.AddComponent<ABLoader>();
        m_luaState = new ScriptState();
        m_luaState.ModuleLoader = LoadModule;
        // Lua's own file functions write where the process stands, not into the persistent folder: judged the same way.
        m_luaState.WriteCheck = path => PersistentFolder.Contains(Path.GetFullPath(path))
            ? null : "Access to the path '" + path + "' is denied: it lies outside the persistent folder.";
        // Classes must be registered before the hooks and the patcher run, since those scripts may
        // use them at once.
        RegisterScriptClasses?.Invoke(m_luaState);
        initLuaState();
        startPatcher();
    }

    private void initLuaState()
    {
        luaDelegate_OnDestroy = Wrapper("GOnDestroy");
        luaDelegate_Update = Wrapper("GUpdate");
        luaDelegate_LateUpdate = Wrapper("GLateUpdate");
        luaDelegate_FixedUpdate = Wrapper("GFixedUpdate");
        luaDelegate_OnApplicationQuit = Wrapper("GOnApplicationQuit");
    }

    /// <summary>
    /// The returned function looks the hook up in _G at each call. For "GUpdate" it can therefore
    /// be made before any script defines GUpdate, does nothing until then, and follows later
    /// redefinitions. Results of the hook are dropped.
    /// </summary>
    private ScriptFunction? Wrapper(string hook)
    {
        string code = $"return function(...) if _G.{hook} then _G.{hook}(...) end end";
        var result = m_luaState!.DoChunk(Encoding.UTF8.GetBytes(code), "chunk");
        return result.Length > 0 ? result[0] as ScriptFunction : null;
    }

    /// <summary>
    /// Finds a module for require: "game.main" is "src/game/main.lua", from the persistent folder when a trusted copy
    /// is there (development setting, or a verified download), else from the package.
    /// </summary>
    private static (byte[] Bytes, string ChunkName)? LoadModule(string name)
    {
        string relative = name.Replace('.', '/') + ".lua";
        string persistent = Folders.PersistentDataPath + "/src/" + relative;
        if (File.Exists(persistent))
        {
            // A copy that is not trusted gives null and the search falls through to the package.
            // Both sources use the same chunk name, so an error message does not tell which one
            // ran.
            byte[]? trusted = ResFileManager.ReadTrustedPersistentFile(persistent, out _);
            if (trusted != null) return (trusted, "@" + relative);
        }
        try
        {
            var bytes = ResFileManager.LoadStreamingAssetFile("src/" + relative);
            return bytes == null ? null : (bytes, "@" + relative);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable package file counts as a module not found, the same as a missing one.
            return null;
        }
    }

    /// <summary>
    /// Runs both patcher copies as far as Init, compares their versions and calls Start on the
    /// winner. The preload script then waits until that script calls OnQelPatcherStartFinished;
    /// with no usable copy it starts right away.
    /// </summary>
    private void startPatcher()
    {
        ResFileManager.Reset();
        m_qelpatcherHttpDownloadMgr?.Dispose();
        m_qelpatcherHttpDownloadMgr = new DownloadMgr();

        int innerVersion = -1;
        ScriptTable? innerTable = null;
        try
        {
            var bytes = ResFileManager.LoadStreamingAssetFile("src/" + PatcherFile);
            if (bytes != null)
            {
                innerTable = First(m_luaState!.DoChunk(bytes, InnerPatcherChunk)) as ScriptTable;
                if (innerTable != null)
                {
                    // The version counts only after Init returned true; otherwise it stays -1 and
                    // the packaged copy is out of the choice.
                    if (CallInit(innerTable, true)) innerVersion = VersionOf(innerTable);
                    else
                    {
                        Log.Info("_initLua inner_qelpatcher failed to init!!!");
                        innerTable = null;
                    }
                }
            }
        }
        catch (Exception)
        {
            // A broken inner script is silent by contract; the choice below logs the versions.
            innerTable = null;
            innerVersion = -1;
        }
        if (innerVersion > 0) Log.Info("_initLua using innerqelpatcher version=" + innerVersion.ToString(CultureInfo.InvariantCulture));

        int outVersion = -1;
        ScriptTable? outTable = null;
        string? outPath = locateBootLuaFile(PatcherFile, out bool isDebugPath, out byte[]? outBytes);
        if (outPath != null)
        {
            try
            {
                // Verified bytes are run as they were checked, without reading the file a second
                // time; only the debug copy, which comes without bytes, is read here.
                outTable = First(m_luaState!.DoChunk(outBytes ?? File.ReadAllBytes(outPath), OuterPatcherChunk)) as ScriptTable;
                if (outTable != null && CallInit(outTable, false))
                    outVersion = isDebugPath ? int.MaxValue : VersionOf(outTable);
                else outTable = null;
            }
            catch (Exception ex)
            {
                Log.Info("luaInit Failed! read qelpatcher.lua:" + ex.Message);
                outTable = null;
                outVersion = -1;
            }
        }

        Log.Info("_initLua  inner_qelpatcher_version=" + innerVersion.ToString(CultureInfo.InvariantCulture) +
                 "  out_qelpatcher_version=" + outVersion.ToString(CultureInfo.InvariantCulture));

        ScriptTable? chosen;
        // Versions of 0 or less mean unusable. Packaged 5 against downloaded 7 picks the download,
        // 5 against 5 stays with the package, and 5 against -1 picks the package. A debug copy
        // enters with int.MaxValue and so beats any lower packaged version.
        if (innerVersion <= 0 && outVersion <= 0)
        {
            Log.Info("_initLua Failed to get QelPatcher! StartLuaMain Directly");
            startPreloadMain(null);
            return;
        }
        if (innerVersion > 0 && outVersion > 0) chosen = outVersion > innerVersion ? outTable : innerTable;
        else chosen = innerVersion > 0 ? innerTable : outTable;

        if (chosen == null)
        {
            Log.Info("_initLua Failed to get QelPatcher! StartLuaMain Directly");
            startPreloadMain(null);
            return;
        }
        if (chosen.Get("Start") is ScriptFunction start) start.Call();
    }

    /// <summary>
    /// A chunk or function that returns nothing gives null here, which callers treat as failure.
    /// </summary>
    private static object? First(object?[] values) => values.Length > 0 ? values[0] : null;

    /// <summary>
    /// Only the boolean true is success; nil, 1 or a string is not. A missing Init throws, and the
    /// try blocks in startPatcher turn that into an unusable copy.
    /// </summary>
    private static bool CallInit(ScriptTable table, bool isInner)
    {
        if (table.Get("Init") is not ScriptFunction init) throw new InvalidOperationException("patcher script has no Init");
        return First(init.Call(isInner)) is true;
    }

    /// <summary>
    /// Lua numbers arrive as long or double, and a fraction is cut off, so 3.7 gives 3. A missing
    /// field or a string such as "3" gives -1, which takes the copy out of the choice.
    /// </summary>
    private static int VersionOf(ScriptTable table) => table.Get("QelPatcherVersion") switch
    {
        long l => (int)l,
        double d => (int)d,
        _ => -1,
    };

    /// <summary>
    /// The downloaded copy of a boot script: the debug copy under the persistent "/src/" (only with the development
    /// setting on), else the patcher's current copy, which must be a verified download: its bytes, as checked, come
    /// in <paramref name="verified"/> (null for the debug copy).
    /// </summary>
    internal string? locateBootLuaFile(string filePath, out bool isDebugPath, out byte[]? verified)
    {
        isDebugPath = false;
        verified = null;
        string debugPath = Folders.PersistentDataPath + "/src/" + filePath;
        // With the setting off, a debug copy is only warned about and the search goes on to the
        // downloaded copy.
        if (OvikIO.FileExists(debugPath))
        {
            if (DevelopmentSetting.IsOn)
            {
                isDebugPath = true;
                return debugPath;
            }
            Log.Warning("locateBootLuaFile ignores the debug copy " + debugPath + ": the development setting is off");
        }
        string currentPath = Folders.PersistentDataPath + "/qelpatcher/current/src" + "/" + filePath;
        if (!OvikIO.FileExists(currentPath)) return null;
        // The caller gets either checked bytes or no path at all; a copy that fails the check is
        // treated as absent, which leaves the packaged patcher.
        verified = ResFileManager_QelPatcher.ReadVerifiedDownload(currentPath, out string reason);
        if (verified == null)
        {
            Log.Warning("locateBootLuaFile ignores " + currentPath + ": " + reason);
            return null;
        }
        return currentPath;
    }

    private void startPreloadMain(ScriptTable? table)
    {
        ResFileManager.ReadAllBytesAsyncLua(PreloadFile, (bytes, error) =>
        {
            if (bytes == null)
            {
                Log.Error("startPreloadMain: cannot read " + PreloadFile + ": " + (error ?? "no data"));
                return;
            }
            // The read is asynchronous, so the host may have been destroyed and its Lua state
            // released before the bytes arrive.
            if (m_luaState == null) return;
            m_luaState.DoChunk(bytes, PreloadChunk);
            if (m_luaState.GetGlobal("main") is ScriptFunction main) main.Call(table);
            else Log.Error("startPreloadMain: " + PreloadFile + " defines no global main");
        });
    }

    protected override void Update()
    {
        if (Screen.Width != m_screenWidth)
        {
            m_screenWidth = Screen.Width;
            TextOutlineHelper.OnScreenWidthChange();
        }
        // Scripts run before the services, so what they change in this hook is seen by the service
        // updates of the same frame.
        luaDelegate_Update?.Call();
        float dt = Time.DeltaTime;
        ResFileManager.Update(dt);
        m_timer.Update();
        m_3rdController.Update();
        m_inputController.Update();
        OvikHeadFloatAnimation.UpdateAll(dt);
        OvikProjectileMgr.UpdateAll(dt);
        m_effectManager.Update();
        m_modelManager.Update();
        TransformSync.Update();
        // Lua cleanup comes last, after this frame's scripts and services have run: dropped
        // references are released first, then the collector takes one step.
        m_luaState?.ReleaseDroppedReferences();
        m_luaState?.StepGarbage();
    }

    protected override void LateUpdate()
    {
        luaDelegate_LateUpdate?.Call();
        TransformSync.LateUpdate();
        m_effectManager.LateUpdate();
    }

    protected override void FixedUpdate() => luaDelegate_FixedUpdate?.Call();

    /// <summary>
    /// GameMainUpdate1 calls this at execution order -999, just after this host's Update at -1000,
    /// so the boards see the positions scripts and services set this frame.
    /// </summary>
    internal void Update1()
    {
        m_nameBoard.Update();
        m_nameBoard3D.Update();
    }

    /// <summary>
    /// The same arrangement for the late step: GameMainUpdate2 calls it after this host's
    /// LateUpdate, when TransformSync and the effects are done.
    /// </summary>
    internal void LateUpdate2()
    {
        m_nameBoard.LateUpdate();
        m_nameBoard3D.LateUpdate();
    }
}
