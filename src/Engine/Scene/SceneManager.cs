namespace Engine;

/// <summary>
/// Scenes are named documents: a registered builder (code, or a scene document read by the asset
/// layer) fills a fresh scene. Loading one replaces every loaded scene; objects marked with
/// <see cref="KeepAcrossLoads"/> live in a separate scene that loads never touch.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> s_sources = new(StringComparer.Ordinal);
    private static readonly List<Scene> s_loaded = new();
    private static Scene s_kept = new("KeptAcrossLoads");
    private static Scene s_active = NewEmpty();
    private static string? s_pendingLoad;
    private static readonly List<SceneLoadOperation> s_pendingOps = new();

    /// <summary>The scene new objects go to.</summary>
    public static Scene ActiveScene => s_active;

    public static IReadOnlyList<Scene> LoadedScenes => s_loaded;

    /// <summary>The scene that holds objects kept across scene loads.</summary>
    public static Scene KeptScene => s_kept;

    /// <summary>Raised after a scene was loaded and its objects were created.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Makes a scene loadable by name; a later registration of the same name replaces it.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a scene needs a name", nameof(name));
        s_sources[name] = build;
    }

    public static bool IsRegistered(string name) => s_sources.ContainsKey(name);

    /// <summary>
    /// Loads a scene by name, replacing the loaded scenes. Inside a frame the load is carried out at the
    /// end of that frame (after the deferred destroys, before drawing); outside a frame it happens now.
    /// </summary>
    public static void LoadScene(string name)
    {
        if (!s_sources.ContainsKey(name)) throw new ArgumentException($"no scene named \"{name}\" is registered", nameof(name));
        if (FrameLoop.InFrame) s_pendingLoad = name;
        else LoadNow(name);
    }

    /// <summary>Loads a scene by name in a later frame; the operation is done once the new scene's objects exist.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        if (!s_sources.ContainsKey(name)) throw new ArgumentException($"no scene named \"{name}\" is registered", nameof(name));
        var op = new SceneLoadOperation(name, Time.FrameCount);
        s_pendingOps.Add(op);
        return op;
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
        if (s_pendingLoad != null)
        {
            var name = s_pendingLoad;
            s_pendingLoad = null;
            LoadNow(name);
        }
        if (s_pendingOps.Count == 0) return;
        var due = s_pendingOps.Where(op => op.RequestedFrame < Time.FrameCount).ToList();
        foreach (var op in due)
        {
            s_pendingOps.Remove(op);
            LoadNow(op.SceneName);
            op.Finish();
        }
    }

    private static void LoadNow(string name)
    {
        foreach (var scene in s_loaded.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                try { root.DestroyNow(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            scene.IsLoaded = false;
        }
        s_loaded.Clear();
        var fresh = new Scene(name);
        s_loaded.Add(fresh);
        s_active = fresh;
        using (SceneObject.CreationBatch())
        {
            try { s_sources[name](fresh); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        SceneLoaded?.Invoke(fresh);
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
    }

    private sealed class SceneLoadOperation : AsyncOperation
    {
        public SceneLoadOperation(string name, int frame)
        {
            SceneName = name;
            RequestedFrame = frame;
        }

        public string SceneName { get; }
        public int RequestedFrame { get; }
        public void Finish() => SetDone();
    }
}
