using Client.Host;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Client.Bundles;

/// <summary>
/// The script-facing asset-bundle loader: a component the host adds to its own object. Every asset is asked for by its
/// resource path (or id) and answered through a callback, inside the call when it is at hand, else on a later frame.
/// Each load answered with an asset is released by one <see cref="UnLoadAsset(string)"/>.
/// </summary>
public class ABLoader : Behaviour
{
    private static ABLoader? s_lastAwoken;

    internal ABLoader_Normal impl = new();

    /// <summary>The host's loader; without a host (tools, tests) the loader component that woke last.</summary>
    public static ABLoader? Instance()
    {
        if (OvikGameMain.s_instance != null && IsAlive(OvikGameMain.s_instance)) return OvikGameMain.GetOvikAssetBundleLoader();
        return IsAlive(s_lastAwoken) ? s_lastAwoken : null;
    }

    protected override void Awake() => s_lastAwoken = this;

    protected override void OnDestroy()
    {
        if (s_lastAwoken == this) s_lastAwoken = null;
    }

    internal ABRuntimeLoader Runtime => impl.m_runtime;

    /// <summary>
    /// Reads the bundle list and the manifest; a second call in the same process resets first. <paramref name="cb"/> is
    /// called once when done, with true when loads can be served and false when the list or manifest failed.
    /// </summary>
    public void Init(Action<bool>? cb)
    {
        if (ABLoader_Normal.s_isInit) impl.m_runtime.Reset();
        ABLoader_Normal.s_isInit = true;
        impl.m_runtime.Init(ok => Answer(cb, ok), false);
    }

    public void Reset() => impl.m_runtime.Reset();

    public void LoadAsync(string resPath, Action<EngineObject?>? callback) => impl.m_runtime.DoLoadAsync<EngineObject>(resPath, o => Answer(callback, o));
    public void LoadAsync(int resId, Action<EngineObject?>? callback) => LoadAsync(ABListHelper.GetResPathOfId(resId), callback);

    public void LoadAsyncSprite(string resPath, Action<Sprite?>? callback) => impl.m_runtime.DoLoadAsync<Sprite>(resPath, o => Answer(callback, o as Sprite));
    public void LoadAsyncSprite(int resId, Action<Sprite?>? callback) => LoadAsyncSprite(ABListHelper.GetResPathOfId(resId), callback);

    public void LoadAsyncAudio(string resPath, Action<AudioClip?>? callback) => impl.m_runtime.DoLoadAsync<AudioClip>(resPath, o => Answer(callback, o as AudioClip));
    public void LoadAsyncAudio(int resId, Action<AudioClip?>? callback) => LoadAsyncAudio(ABListHelper.GetResPathOfId(resId), callback);

    public void LoadAsyncVideo(string resPath, Action<VideoClip?>? callback) => impl.m_runtime.DoLoadAsync<VideoClip>(resPath, o => Answer(callback, o as VideoClip));
    public void LoadAsyncVideo(int resId, Action<VideoClip?>? callback) => LoadAsyncVideo(ABListHelper.GetResPathOfId(resId), callback);

    /// <summary>Loads the bundle of a scene and calls back with the scene's path (load it by that name), or nil.</summary>
    public void LoadAsyncScene(string resPath, Action<string?>? luaFunction) => impl.m_runtime.LoadAsyncScene(resPath, p => Answer(luaFunction, p));
    public void LoadAsyncScene(int resId, Action<string?>? luaFunction) => LoadAsyncScene(ABListHelper.GetResPathOfId(resId), luaFunction);

    public void UnLoadAsset(string resPath) => impl.m_runtime.UnLoadAsset(resPath, false);
    public void UnLoadAsset(int resId) => UnLoadAsset(ABListHelper.GetResPathOfId(resId));

    public void UnLoadAsset2(string resPath, bool doResourceUnload) => impl.m_runtime.UnLoadAsset(resPath, doResourceUnload);
    public void UnLoadAsset2(int resId, bool doResourceUnload) => UnLoadAsset2(ABListHelper.GetResPathOfId(resId), doResourceUnload);

    public Shader? FindShader(string name) => impl.m_runtime.FindShader(name);

    public void WarmUpShaders(Action? callback) => StartRoutine(impl.m_runtime.WarmUpShaders(callback));

    public void UnLoadAllUnUsedAsset() { }

    public void DumpAbInfo() => impl.m_runtime.DumpAbInfo();

    // Answers run inside the loader's own completions, where other requests wait on the same bundle or asset: a
    // callback that raises (a script error) is logged and must not cut those completions short.
    private static void Answer<T>(Action<T>? callback, T value)
    {
        if (callback == null) return;
        try
        {
            callback(value);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
