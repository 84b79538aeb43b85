using System.Collections;
using System.Text;
using Client.Host;
using Engine;
using Engine.Assets;

namespace Client.Tests.Bundles;

/// <summary>Runs the routines that the loader and the file manager start, as the host component does in the game.</summary>
public sealed class RoutineRunner : Behaviour { }

/// <summary>
/// An engine sandbox with a routine host and a loader component.
/// Bundles are written into the streaming folder's "AssetBundles" with their manifest and list by <see cref="Write"/>.
/// </summary>
public sealed class BundleTestEnv : EngineSandbox
{
    private readonly Dictionary<string, List<BundleEntry>> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _direct = new(StringComparer.Ordinal);
    public readonly RoutineRunner Runner;
    public ABLoader Loader;

    public BundleTestEnv() : base("bundletest")
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.CreateDirectory(BundleDir);
        ResFileManager_QelPatcher.ResetForTests();
        ABListHelper.Clear();
        ABLoader_Normal.s_isInit = false;
        var host = new SceneObject("host");
        Runner = host.AddComponent<RoutineRunner>();
        ResFileManager.RoutineHost = () => Runner;
        Loader = host.AddComponent<ABLoader>();
        AllShader = "allshader.ab";
        Bundle(AllShader);
    }

    public string BundleDir => Path.Combine(Folders.StreamingAssetsPath, "AssetBundles");
    public string AllShader { get; }
    public ABRuntimeLoader Runtime => Loader.Runtime;

    /// <summary>Adds (or extends) a bundle with entries and direct dependencies.</summary>
    public BundleTestEnv Bundle(string name, IEnumerable<BundleEntry>? entries = null, params string[] direct)
    {
        if (!_bundles.TryGetValue(name, out var list)) _bundles[name] = list = new List<BundleEntry>();
        if (entries != null) list.AddRange(entries);
        if (!_direct.TryGetValue(name, out var deps)) _direct[name] = deps = new List<string>();
        deps.AddRange(direct);
        return this;
    }

    public static BundleEntry Text(string resPath, string text) => new("Assets/Res/" + resPath, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    public static BundleEntry Template(string resPath, string json = """{"name":"T"}""") => new("Assets/Res/" + resPath, AssetKind.Template, Encoding.UTF8.GetBytes(json));

    /// <summary>Writes every bundle, the manifest bundle "AssetBundles" and "ablist.txt" (resources in bundle and path order).</summary>
    public void Write(string? listText = null)
    {
        var names = _bundles.Keys.Where(n => n != AllShader).OrderBy(n => n, StringComparer.Ordinal).ToList();
        var lines = new List<string> { "AssetBundles", AllShader };
        lines.AddRange(names);
        var manifest = new AssetBundleManifest.Document();
        foreach (var (name, entries) in _bundles)
        {
            File.WriteAllBytes(Path.Combine(BundleDir, name), BundleFormat.Write(entries));
            manifest.Bundles.Add(new AssetBundleManifest.BundleRecord { Name = name, Direct = _direct[name], All = AllDeps(name) });
        }
        File.WriteAllBytes(Path.Combine(BundleDir, "AssetBundles"),
            BundleFormat.Write([new BundleEntry(AssetBundleManifest.AssetName, AssetKind.Manifest, AssetBundleManifest.Serialize(manifest))]));
        if (listText == null)
        {
            var sb = new StringBuilder("verison=test\n");
            foreach (var l in lines) sb.Append(l).Append('\n');
            sb.Append("###ablist end###\n");
            foreach (var (name, entries) in _bundles.OrderBy(b => lines.IndexOf(b.Key)))
                foreach (var e in entries.Where(e => e.Path.StartsWith("Assets/Res/", StringComparison.Ordinal)).OrderBy(e => e.Path, StringComparer.Ordinal))
                    sb.Append(e.Path["Assets/Res/".Length..]).Append(',').Append(lines.IndexOf(name)).Append('\n');
            listText = sb.ToString();
        }
        File.WriteAllText(Path.Combine(BundleDir, "ablist.txt"), listText);
    }

    private List<string> AllDeps(string name)
    {
        var order = new List<string>();
        void Visit(string b)
        {
            foreach (var d in _direct.GetValueOrDefault(b) ?? new List<string>())
            {
                if (order.Contains(d)) continue;
                Visit(d);
                order.Add(d);
            }
        }
        Visit(name);
        return order;
    }

    /// <summary>Puts a fetcher under the loader (a new loader runtime over it).</summary>
    public void UseFetcher(IABLoader fetcher) => Loader.impl = new ABLoader_Normal(fetcher);

    /// <summary>Initialises the loader and runs frames until it answered; returns the answer.</summary>
    public bool Init()
    {
        bool? result = null;
        Loader.Init(ok => result = ok);
        RunUntil(() => result != null);
        Assert.True(result != null, "the loader's initialisation never answered");
        return result!.Value;
    }

    /// <summary>Loads one asset and runs frames until it answered.</summary>
    public EngineObject? LoadNow(string resPath)
    {
        bool answered = false;
        EngineObject? result = null;
        Loader.LoadAsync(resPath, o => { answered = true; result = o; });
        RunUntil(() => answered);
        Assert.True(answered, $"{resPath} never answered");
        return result;
    }

    public int RefCount(string bundle) => Runtime.RefInfos.TryGetValue(bundle, out var r) ? r.refCnt : 0;

    public IEnumerable<string> LoadedBundleNames => AssetBundle.AllLoaded.Select(b => b.Name);

    public bool LoggedContaining(string text, LogType type) => Logged.Any(l => l.Type == type && l.Message.Contains(text, StringComparison.Ordinal));

    public override void Dispose()
    {
        FrameLoop.ResetAll();
        AssetBundle.UnloadAllAssetBundles(true);
        ABListHelper.Clear();
        ABLoader_Normal.s_isInit = false;
        ResFileManager.RoutineHost = () => OvikGameMain.s_instance;
        ResFileManager_QelPatcher.ResetForTests();
        base.Dispose();
    }
}

/// <summary>
/// A fetcher that loads bundle files from disk itself, answering inside the call or a frame later as told, and records
/// what it fetched in order. Files whose name is in <see cref="Broken"/> answer null.
/// </summary>
public sealed class ScriptedFetcher(RoutineRunner runner) : IABLoader
{
    public readonly List<string> Fetched = new();
    public readonly HashSet<string> Broken = new(StringComparer.Ordinal);
    public Func<string, bool> AnswerLater = _ => true;
    public int Pending;

    public void DoAsyncLoadAB(ResFileManager.eFileLoc efloc, string fileFullPath, Action<IAssetBundleHandle?> onLoaded)
    {
        string name = Path.GetFileName(fileFullPath);
        Fetched.Add(name);
        IAssetBundleHandle? Fetch()
        {
            if (Broken.Contains(name)) return null;
            var bundle = AssetBundle.LoadFromFile(fileFullPath, out _, out _);
            return bundle == null ? null : new RealAssetBundleHandle(bundle, (b, all) => b.Unload(all));
        }
        if (!AnswerLater(name))
        {
            onLoaded(Fetch());
            return;
        }
        Pending++;
        runner.StartRoutine(Later(() => { Pending--; onLoaded(Fetch()); }));
    }

    private static IEnumerator Later(Action a)
    {
        yield return null;
        a();
    }
}
