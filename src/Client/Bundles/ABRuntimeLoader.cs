using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Client.Bundles;

/// <summary>
/// The loader's state: the bundle list and manifest, one reference record per held bundle, dependency trees loaded
/// dependencies first under a batch number, and the shaders of the all-shader bundle. Main thread only.
/// </summary>
public sealed class ABRuntimeLoader
{
    /// <summary>The holds one request took: each record it counted, so that giving them back never touches a newer record of the same bundle.</summary>
    private readonly struct Holds(List<(string Path, ABRefInfo Record)> records)
    {
        public readonly List<(string Path, ABRefInfo Record)> Records = records;
    }

    private readonly IABLoader m_loader;
    private readonly Func<string, string> m_funMapABListFileName;
    private readonly Func<string, bool, IReadOnlyList<string>>? m_virtualDepsProvider;
    private AssetBundleManifest? m_manifest;
    private ABDependencyResolver? m_dependencyResolver;
    private readonly ABShaderRegistry m_shaderRegistry;
    private readonly Dictionary<string, ABRefInfo> m_abPath2RefInfo = new(StringComparer.Ordinal);
    private int m_nextABLoadBatchNo;
    private int m_initVersion;
    private string m_allShaderABName = "allshader.ab";
    private string m_abPathDir = "";

    public ABRuntimeLoader(IABLoader loader, Func<string, string> funMapABListFileName, Func<string, bool, IReadOnlyList<string>>? virtualDepsProvider)
    {
        m_loader = loader;
        m_funMapABListFileName = funMapABListFileName;
        m_virtualDepsProvider = virtualDepsProvider;
        m_shaderRegistry = new ABShaderRegistry(loader);
    }

    internal IReadOnlyDictionary<string, ABRefInfo> RefInfos => m_abPath2RefInfo;
    internal ABShaderRegistry ShaderRegistry => m_shaderRegistry;
    internal AssetBundleManifest? Manifest => m_manifest;
    internal string AllShaderABName => m_allShaderABName;

    public void SetABDir(string abDir)
    {
        m_abPathDir = ResFileManager.ProcessURIPrefixDir(abDir);
        Log.Info("SetABDir abDir=" + abDir + " m_abPathDir=" + m_abPathDir);
    }

    // ---- initialisation ----

    /// <summary>
    /// Reads the bundle list, the manifest and the all-shader bundle. <paramref name="cb"/> gets true once loads can be
    /// served and false when the list or the manifest could not be had (each failure is logged); an initialisation that
    /// a later one or a reset overtook never calls back.
    /// </summary>
    public void Init(Action<bool> cb, bool skipAllShaderBundle)
    {
        int v = ++m_initVersion;
        if (m_virtualDepsProvider != null)
        {
            m_dependencyResolver = new ABDependencyResolver(m_virtualDepsProvider, m_allShaderABName);
            cb(true);
            return;
        }
        ResFileManager.ReadAllTextAsync(m_funMapABListFileName(m_abPathDir + "ablist.txt"), (text, error) =>
        {
            if (v != m_initVersion) return;
            if (string.IsNullOrEmpty(text))
            {
                Log.Error("OvikAssetBundleLoader.Init read ablist failed: " + error);
                if (string.IsNullOrEmpty(error)) Log.Error("OvikAssetBundleLoader: the bundle list " + m_abPathDir + "ablist.txt is empty");
                cb(false);
                return;
            }
            OnABListLoaded(v, text, cb, skipAllShaderBundle);
        });
    }

    private void OnABListLoaded(int v, string text, Action<bool> cb, bool skipAllShaderBundle)
    {
        string manifestName, allShaderName;
        try
        {
            ABListHelper.Parse(text, out manifestName, out allShaderName);
        }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or FormatException or OverflowException)
        {
            // A list that breaks the grammar is answered like every other failed list, so start-up hears of it.
            ABListHelper.Clear();
            Log.Error("OvikAssetBundleLoader.Init parse ablist failed");
            Log.Error("OvikAssetBundleLoader: " + ex.Message);
            cb(false);
            return;
        }
        if (string.IsNullOrEmpty(manifestName) || string.IsNullOrEmpty(allShaderName))
        {
            Log.Error("OvikAssetBundleLoader.Init parse ablist failed");
            cb(false);
            return;
        }
        if (FindListFault() is { } fault)
        {
            ABListHelper.Clear();
            Log.Error("OvikAssetBundleLoader.Init parse ablist failed");
            Log.Error("OvikAssetBundleLoader: " + fault);
            cb(false);
            return;
        }
        m_allShaderABName = allShaderName;
        LoadManifest(v, manifestName, cb, skipAllShaderBundle);
    }

    /// <summary>
    /// What makes a parsed list unusable: a bundle path that leaves the bundle folder (bundle paths come from a
    /// downloaded file and become file paths), or a resource naming a bundle line the list does not have (every load
    /// of it would fail later, inside a script's call).
    /// </summary>
    private static string? FindListFault()
    {
        foreach (var abPath in ABListHelper.ABIndex2Path)
            if (!ResFileManager_QelPatcher.IsSafeRelativePath(abPath)) return "unsafe bundle path \"" + abPath + "\"";
        int bundles = ABListHelper.ABIndex2Path.Count;
        foreach (var (resPath, index) in ABListHelper.resPath2AbIndex)
            if (index < 0 || index >= bundles)
                return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"resource \"{resPath}\" names bundle line {index}, but the list has bundle lines 0 to {bundles - 1}");
        return null;
    }

    /// <summary>A dependency that leaves the bundle folder: the manifest is downloaded, and its names become file paths as the list's do.</summary>
    private static string? FindManifestFault(AssetBundleManifest manifest)
    {
        foreach (var name in manifest.GetAllAssetBundles())
            foreach (var dep in manifest.GetDirectDependencies(name).Concat(manifest.GetAllDependencies(name)))
                if (!string.IsNullOrEmpty(dep) && !ResFileManager_QelPatcher.IsSafeRelativePath(dep))
                    return "unsafe bundle path \"" + dep + "\" in the manifest";
        return null;
    }

    private void LoadManifest(int v, string manifestName, Action<bool> cb, bool skipAllShaderBundle)
    {
        ABLoaderHelper.LoadABWithCache(m_loader, m_funMapABListFileName(m_abPathDir + manifestName), handle =>
        {
            if (v != m_initVersion)
            {
                handle?.Unload(false);
                return;
            }
            if (handle == null || !handle.IsValid)
            {
                Log.Error("OvikAssetBundleLoader.Init load AssetBundleManifest bundle failed");
                cb(false);
                return;
            }
            TryApplyManifest(v, handle, cb, skipAllShaderBundle);
        });
    }

    private void TryApplyManifest(int v, IAssetBundleHandle handle, Action<bool> cb, bool skipAllShaderBundle)
    {
        var manifest = handle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        if (manifest == null)
        {
            Log.Error("OvikAssetBundleLoader.Init load AssetBundleManifest asset failed");
            handle.Unload(false);
            cb(false);
            return;
        }
        if (FindManifestFault(manifest) is { } fault)
        {
            Log.Error("OvikAssetBundleLoader.Init load AssetBundleManifest asset failed");
            Log.Error("OvikAssetBundleLoader: " + fault);
            handle.Unload(false);
            cb(false);
            return;
        }
        m_manifest = manifest;
        m_dependencyResolver = new ABDependencyResolver(manifest, m_allShaderABName);
        handle.Unload(false);
        FinishInit(v, cb, skipAllShaderBundle);
    }

    private void FinishInit(int v, Action<bool> cb, bool skipAllShaderBundle)
    {
        if (skipAllShaderBundle)
        {
            cb(true);
            return;
        }
        // A missing all-shader bundle is logged by the registry; loads still work, so the answer stays true.
        m_shaderRegistry.Load(m_abPathDir + m_allShaderABName, _ =>
        {
            if (v == m_initVersion) cb(true);
        });
    }

    public void Reset()
    {
        m_initVersion++;
        foreach (var record in m_abPath2RefInfo.Values.ToList()) record.Invalidate(m_loader, true);
        m_abPath2RefInfo.Clear();
        ABListHelper.Clear();
        m_shaderRegistry.Reset();
    }

    public Shader? FindShader(string name) => m_shaderRegistry.FindShader(name);

    public ShaderVariantCollection[]? LoadAllSVC() => m_shaderRegistry.LoadAllSVC();

    // ---- counting ----

    private string[] IncABRef(string abPath, out Holds holds)
    {
        var deps = m_dependencyResolver!.GetAllDeps(abPath);
        var taken = new List<(string, ABRefInfo)>(deps.Length + 1);
        foreach (var dep in deps) Inc(dep, taken);
        Inc(abPath, taken);
        holds = new Holds(taken);
        return deps;
    }

    private void Inc(string path, List<(string, ABRefInfo)> taken)
    {
        if (!m_dependencyResolver!.CheckABPathValid(path)) return;
        if (m_abPath2RefInfo.TryGetValue(path, out var record)) record.refCnt++;
        else m_abPath2RefInfo[path] = record = new ABRefInfo();
        taken.Add((path, record));
    }

    /// <summary>Gives back one hold on the bundle and on each of its dependencies, on the records there now.</summary>
    private void DecABRef(string abPath, string[]? deps)
    {
        if (m_dependencyResolver == null) return;
        deps ??= m_dependencyResolver.GetAllDeps(abPath);
        foreach (var dep in deps) Dec(dep, null);
        Dec(abPath, null);
    }

    /// <summary>Gives back the holds of one request, only on records that are still the ones it counted.</summary>
    private void Release(Holds holds)
    {
        foreach (var (path, record) in holds.Records) Dec(path, record);
    }

    private void Dec(string path, ABRefInfo? expected)
    {
        if (m_dependencyResolver == null || !m_dependencyResolver.CheckABPathValid(path)) return;
        if (!m_abPath2RefInfo.TryGetValue(path, out var record)) return;
        if (expected != null && record != expected) return;
        record.refCnt--;
        if (record.refCnt > 0) return;
        m_abPath2RefInfo.Remove(path);
        record.Invalidate(m_loader, true);
    }

    // ---- loading assets ----

    /// <summary>
    /// Loads the asset of <paramref name="resPath"/> as <typeparamref name="T"/>. A request answered with an asset holds
    /// it (and its bundles) until one <see cref="UnLoadAsset"/>; one answered with null holds nothing.
    /// </summary>
    public void DoLoadAsync<T>(string resPath, Action<EngineObject?> action) where T : EngineObject
    {
        if (!ABListHelper.TryGetABPath(resPath, out string? abPath) || abPath == null)
        {
            Log.Warning("OvikAssetBundleLoader.LoadAsync no find in resAbMap:" + resPath);
            action(null);
            return;
        }
        if (m_dependencyResolver == null)
        {
            Log.Warning("OvikAssetBundleLoader.LoadAsync no manifest loaded for " + resPath);
            action(null);
            return;
        }
        if (!m_dependencyResolver.CheckABPathValid(abPath))
        {
            action(null);
            return;
        }
        var deps = IncABRef(abPath, out var holds);
        var record = m_abPath2RefInfo[abPath];
        Action<EngineObject?, bool> answer = (asset, releaseBundles) =>
        {
            if (asset != null && asset is not T)
            {
                // Stored under the path by an earlier load of another kind: this request gets what a load of the wrong
                // kind gets, nothing, so it keeps no hold either.
                record.UnloadRes(resPath, false);
                Release(holds);
                action(null);
                return;
            }
            if (asset == null && releaseBundles) Release(holds);
            action(asset);
        };

        if (record.loadState == ABRefInfo.ELoadState.LoadSucceed)
        {
            record.AsyncGetOrLoadRes<T>(m_loader, resPath, answer);
            return;
        }
        if (record.loadState == ABRefInfo.ELoadState.LoadFail)
        {
            Release(holds);
            action(null);
            return;
        }
        record.BeginWaitForBundles(resPath);
        LoadABWithDependencies(abPath, succeed =>
        {
            record.EndWaitForBundles(resPath);
            bool same = m_abPath2RefInfo.TryGetValue(abPath, out var now) && now == record;
            if (succeed && same)
            {
                record.AsyncGetOrLoadRes<T>(m_loader, resPath, answer);
                return;
            }
            if (succeed)
                Log.Warning("asyncLoadAB Fail! resPath={0}, hasABRefInfo={1}, {2}", resPath, now != null ? "True" : "False", same ? "True" : "False");
            Release(holds);
            action(null);
        });
    }

    private void LoadABWithDependencies(string abPath, Action<bool> cb)
    {
        if (!m_dependencyResolver!.CheckABPathValid(abPath))
        {
            cb(false);
            return;
        }
        int loadBatchNo = m_nextABLoadBatchNo++;
        int v = m_initVersion;
        LoadOneDepTree(abPath, loadBatchNo, v, new HashSet<string>(StringComparer.Ordinal), cb);
    }

    private void LoadOneDepTree(string abPath, int loadBatchNo, int v, HashSet<string> ancestors, Action<bool> cb)
    {
        if (v != m_initVersion)
        {
            cb(false);
            return;
        }
        var direct = m_dependencyResolver!.GetDirectDeps(abPath);
        if (direct.Length == 0)
        {
            LoadSingleAB(abPath, loadBatchNo, cb);
            return;
        }
        // A downloaded manifest could name a cycle; the walk would never end, so such a tree fails.
        if (direct.Any(ancestors.Contains) || direct.Contains(abPath))
        {
            Log.Error("OvikAssetBundleLoader: dependency cycle through " + abPath);
            cb(false);
            return;
        }
        var below = new HashSet<string>(ancestors, StringComparer.Ordinal) { abPath };
        LoadDepTrees(direct, loadBatchNo, v, below, ok =>
        {
            if (ok && v == m_initVersion) LoadSingleAB(abPath, loadBatchNo, cb);
            else cb(false);
        });
    }

    private void LoadDepTrees(string[] depPaths, int loadBatchNo, int v, HashSet<string> ancestors, Action<bool> cb)
    {
        bool allOk = true;
        int remaining = depPaths.Length;
        void Done(bool ok)
        {
            if (!ok) allOk = false;
            if (--remaining == 0) cb(allOk);
        }
        foreach (var dep in depPaths)
        {
            if (m_dependencyResolver!.CheckABPathValid(dep)) LoadOneDepTree(dep, loadBatchNo, v, ancestors, Done);
            else Done(true);
        }
    }

    private void LoadSingleAB(string abPath, int loadBatchNo, Action<bool> cb)
    {
        if (!m_abPath2RefInfo.TryGetValue(abPath, out var record))
        {
            cb(false);
            return;
        }
        if (!record.TryAsyncLoadAB(m_loader, loadBatchNo, m_abPathDir + abPath, cb))
            cb(record.loadState == ABRefInfo.ELoadState.LoadSucceed);
    }

    // ---- scenes ----

    public void LoadAsyncScene(string resPath, Action<string?> luaFunction)
    {
        if (!ABListHelper.TryGetABPath(resPath, out string? abPath) || abPath == null)
        {
            Log.Warning("OvikAssetBundleLoader.LoadAsyncScene no find in resAbMap:" + resPath);
            luaFunction(null);
            return;
        }
        if (m_dependencyResolver == null || !m_dependencyResolver.CheckABPathValid(abPath))
        {
            luaFunction(null);
            return;
        }
        var deps = IncABRef(abPath, out var holds);
        var record = m_abPath2RefInfo[abPath];
        record.BeginWaitForBundles(resPath);
        LoadABWithDependencies(abPath, succeed =>
        {
            record.EndWaitForBundles(resPath);
            if (succeed)
            {
                bool same = m_abPath2RefInfo.TryGetValue(abPath, out var now) && now == record;
                if (same && record.ab != null)
                {
                    foreach (var scenePath in record.ab.GetAllScenePaths())
                    {
                        if (!scenePath.Contains(resPath, StringComparison.Ordinal)) continue;
                        // The scene's release is an UnLoadAsset of its path like any other: the record knows it.
                        record.HoldRes(resPath);
                        luaFunction(scenePath);
                        return;
                    }
                    Log.Error("LoadAsyncScene no scene path match " + resPath);
                }
                else Log.Error("Error Occr");
            }
            // Nothing was delivered, so nobody will release this request: give its holds back now.
            Release(holds);
            luaFunction(null);
        });
    }

    // ---- releasing ----

    public void UnLoadAsset(string resPath, bool doResourceUnload)
    {
        if (!ABListHelper.TryGetABPath(resPath, out string? abPath) || abPath == null)
        {
            Log.Warning("OvikAssetBundleLoader.UnLoadAsset no find in resAbMap  " + resPath);
            return;
        }
        if (!m_abPath2RefInfo.TryGetValue(abPath, out var record))
        {
            Log.Warning("OvikAssetBundleLoader.UnLoadAsset no find in resAbMap " + resPath);
            return;
        }
        // Only a hold this path has is given back: a release too many (or of an asset never loaded) would take the
        // bundle and its dependencies from their other users, and unload their objects with them.
        if (!record.IsHeldBy(resPath))
        {
            Log.Warning("OvikAssetBundleLoader.UnLoadAsset " + resPath + " is not held; nothing is released");
            return;
        }
        record.UnloadRes(resPath, doResourceUnload);
        DecABRef(abPath, null);
    }

    public void DumpAbInfo()
    {
        Log.Info("start ab ref count dump");
        foreach (var (path, record) in m_abPath2RefInfo) Log.Info("{0}, {1}", path, record.refCnt);
        Log.Info("end ab ref count dump");
    }

    /// <summary>Pre-warms every shader-variant collection of the all-shader bundle, one per frame.</summary>
    internal IEnumerator WarmUpShaders(Action? onFinish)
    {
        yield return null;
        var svcs = m_shaderRegistry.LoadAllSVC();
        if (svcs == null || svcs.Length == 0)
        {
            Log.Info("SVC_Warmup no svc loaded!");
            onFinish?.Invoke();
            yield break;
        }
        foreach (var svc in svcs)
        {
            Log.Info("SVC_Warmup Warmingup " + svc.Name);
            svc.WarmUp();
            yield return null;
        }
        onFinish?.Invoke();
    }
}
