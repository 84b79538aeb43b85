namespace Engine;

/// <summary>How a load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>The new scene replaces every loaded scene and becomes the active one.</summary>
    Single,
    /// <summary>The new scene is added beside the loaded ones; the active scene stays.</summary>
    Additive,
}

/// <summary>
/// Scenes are named documents: a registered builder (code, or a scene document read by the asset
/// layer) fills a fresh scene. A single load replaces every loaded scene; an additive load adds one beside them,
/// and an unload takes one away again. Objects marked with <see cref="KeepAcrossLoads"/> live in a separate scene
/// that loads never touch.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> s_sources = new(StringComparer.Ordinal);
    private static readonly List<Scene> s_loaded = new();
    private static Scene s_kept = new("KeptAcrossLoads");
    private static Scene s_active = NewEmpty();
    private static (string Name, LoadSceneMode Mode)? s_pendingLoad;
    private static readonly List<SceneOperation> s_pendingOps = new();

    /// <summary>The scene new objects go to.</summary>
    public static Scene ActiveScene => s_active;

    public static IReadOnlyList<Scene> LoadedScenes => s_loaded;

    /// <summary>The scene that holds objects kept across scene loads.</summary>
    public static Scene KeptScene => s_kept;

    /// <summary>Raised after a scene was loaded and its objects were created.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded and its objects destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Makes a scene loadable by name; a later registration of the same name replaces it.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a scene needs a name", nameof(name));
        s_sources[name] = build;
    }

    public static bool IsRegistered(string name) => s_sources.ContainsKey(name);

    /// <summary>
    /// Loads a scene by name, replacing the loaded scenes or beside them. Inside a frame the load is carried out at
    /// the end of that frame (after the deferred destroys, before drawing); outside a frame it happens now.
    /// </summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!s_sources.ContainsKey(name)) throw new ArgumentException($"no scene named \"{name}\" is registered", nameof(name));
        if (FrameLoop.InFrame) s_pendingLoad = (name, mode);
        else LoadNow(name, mode);
    }

    /// <summary>Loads a scene by name in a later frame; the operation is done once the new scene's objects exist.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!s_sources.ContainsKey(name)) throw new ArgumentException($"no scene named \"{name}\" is registered", nameof(name));
        var op = new SceneOperation(name, mode, unload: null, Time.FrameCount);
        s_pendingOps.Add(op);
        return op;
    }

    /// <summary>
    /// Unloads a loaded scene by name in a later frame, destroying its objects; null when no loaded scene has that
    /// name, or when it is the only one loaded (a scene must stay). When it was the active scene, the first scene
    /// left becomes active.
    /// </summary>
    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        // Scenes already asked to unload count as gone.
        bool staying(Scene s) => s.IsLoaded && !s_pendingOps.Any(op => op.Unload == s);
        var scene = s_loaded.FirstOrDefault(s => s.Name == name && staying(s));
        if (scene == null || s_loaded.Count(staying) < 2) return null;
        var op = new SceneOperation(name, LoadSceneMode.Additive, scene, Time.FrameCount);
        s_pendingOps.Add(op);
        return op;
    }

    /// <summary>Makes a loaded scene the one new objects go to; false for a scene that is not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !s_loaded.Contains(scene)) return false;
        s_active = scene;
        return true;
    }

    /// <summary>Moves a root object (and its hierarchy) into the kept scene, so scene loads leave it alive.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        if (EngineObject.IsAbsent(obj)) return;
        var root = obj.Transform.Root.SceneObject;
        if (root != obj) Log.Warning($"KeepAcrossLoads works on root objects; keeping the root \"{root.Name}\" of \"{obj.Name}\"");
        if (root.Scene == s_kept) return;
        root.Scene.RemoveRoot(root);
        SetScene(root, s_kept);
        s_kept.AddRoot(root);
    }

    private static void SetScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var c in obj.Transform.Children) SetScene(c.SceneObject, scene);
    }

    internal static IEnumerable<Scene> LoadedScenesWithKept()
    {
        foreach (var s in s_loaded) yield return s;
        yield return s_kept;
    }

    /// <summary>Carries out a load requested during the frame, and async loads due this frame.</summary>
    internal static void ProcessPending()
    {
        if (s_pendingLoad is { } pending)
        {
            s_pendingLoad = null;
            LoadNow(pending.Name, pending.Mode);
        }
        if (s_pendingOps.Count == 0) return;
        var due = s_pendingOps.Where(op => op.RequestedFrame < Time.FrameCount).ToList();
        foreach (var op in due)
        {
            s_pendingOps.Remove(op);
            if (op.Unload != null) UnloadNow(op.Unload);
            else LoadNow(op.SceneName, op.Mode);
            op.Finish();
        }
    }

    private static void LoadNow(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var scene in s_loaded.ToArray()) DestroyRoots(scene);
            s_loaded.Clear();
        }
        var fresh = new Scene(name);
        s_loaded.Add(fresh);
        var before = s_active;
        // Objects the builder makes go to the new scene; an additive load leaves the active scene where it was.
        s_active = fresh;
        using (SceneObject.CreationBatch())
        {
            try { s_sources[name](fresh); }
            catch (Exception ex) { Log.Exception(ex); }
            finally
            {
                if (mode == LoadSceneMode.Additive && before.IsLoaded) s_active = before;
            }
        }
        SceneLoaded?.Invoke(fresh);
    }

    private static void UnloadNow(Scene scene)
    {
        if (!scene.IsLoaded) return;
        DestroyRoots(scene);
        s_loaded.Remove(scene);
        if (s_active == scene) s_active = s_loaded.Count > 0 ? s_loaded[0] : NewEmpty();
        SceneUnloaded?.Invoke(scene);
    }

    private static void DestroyRoots(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            try { root.DestroyNow(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        scene.IsLoaded = false;
    }

    private static Scene NewEmpty()
    {
        var scene = new Scene("Untitled");
        s_loaded.Add(scene);
        return scene;
    }

    /// <summary>Destroys everything, kept objects included, and forgets registered scenes (engine shutdown and tests).</summary>
    internal static void ResetAll(bool forgetSources)
    {
        foreach (var scene in LoadedScenesWithKept().ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                try { root.DestroyNow(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        s_loaded.Clear();
        s_kept = new Scene("KeptAcrossLoads");
        s_active = NewEmpty();
        s_pendingLoad = null;
        s_pendingOps.Clear();
        if (forgetSources) s_sources.Clear();
        SceneLoaded = null;
        SceneUnloaded = null;
    }

    private sealed class SceneOperation(string name, LoadSceneMode mode, Scene? unload, int frame) : AsyncOperation
    {
        public string SceneName { get; } = name;
        public LoadSceneMode Mode { get; } = mode;
        /// <summary>The scene this operation unloads; null for a load.</summary>
        public Scene? Unload { get; } = unload;
        public int RequestedFrame { get; } = frame;
        public void Finish() => SetDone();
    }
}
