/*
 * Times three routes from template documents to live scene objects: loose files, asynchronous
 * bundle loads and synchronous bundle loads. Run writes identical document bytes to loose files
 * and into bundles under a temporary folder, hands each route to Median, and builds the ratios
 * from the three results. Each route resets the frame loop, starts its clock, builds the objects,
 * and stops the clock before destroying them. The asynchronous route also leaves its frame count
 * in the static Frames, so Run must read that field after timing the route.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Assets;

namespace Bench;

/// <summary>
/// Bundle figures: 1,000 small object templates (an object with two children and a light) packed into 10 bundles,
/// loaded and instantiated through asynchronous bundle and asset loads driven by the frame loop (and, second, through
/// synchronous loads), beside reading the same 1,000 source documents from files and instantiating them. The ratio is
/// the bundle time over the direct time (1 means as fast, above 1 slower).
/// </summary>
public sealed class BundleBench : IBenchmark
{
    public string Name => "bundles";

    private const int Assets = 1000;
    private const int BundleCount = 10;
    private const int Rounds = 5;

    /// <summary>
    /// The doubled dollar sign makes single braces plain JSON and double braces the interpolation.
    /// For i = 237 the object is named fx237 and sits at [7, 0, 23].
    /// </summary>
    private static string Doc(int i) => $$"""
        { "name": "fx{{i}}", "transform": { "position": [{{i % 10}}, 0, {{i / 10}}] },
          "components": [ { "type": "Light", "fields": { "Intensity": 0.5, "Range": 4 } } ],
          "children": [ { "name": "a", "transform": { "scale": [2, 2, 2] } }, { "name": "b", "active": false } ] }
        """;

    public IEnumerable<Figure> Run()
    {
        // The process id gives two runs on one machine separate folders, so neither deletes the
        // other's files.
        string root = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        string sources = Path.Combine(root, "sources");
        string bundles = Path.Combine(root, "bundles");
        Directory.CreateDirectory(sources);
        Directory.CreateDirectory(bundles);
        Log.ConsoleEnabled = false;
        try
        {
            // Asset i goes to bundle i % 10, so each bundle holds 100: fx237 lands in fx7.ab. Both
            // bundle routes use the same formula to find an asset again, so all three places must
            // change together.
            var perBundle = new List<BundleEntry>[BundleCount];
            for (int b = 0; b < BundleCount; b++) perBundle[b] = new List<BundleEntry>();
            for (int i = 0; i < Assets; i++)
            {
                byte[] doc = Encoding.UTF8.GetBytes(Doc(i));
                File.WriteAllBytes(Path.Combine(sources, $"fx{i}.prefab"), doc);
                // This path is the key that the bundle routes later ask for, so it has to match
                // their strings exactly.
                perBundle[i % BundleCount].Add(new BundleEntry($"Assets/Res/fx/fx{i}.prefab", AssetKind.Template, doc));
            }
            for (int b = 0; b < BundleCount; b++) File.WriteAllBytes(Path.Combine(bundles, $"fx{b}.ab"), BundleFormat.Write(perBundle[b]));

            double direct = Median(() => Direct(sources));
            double async = Median(() => FromBundlesAsync(bundles));
            double sync = Median(() => FromBundlesSync(bundles));
            return
            [
                new Figure("bundles.direct_1000", direct, "ms (read source file, parse, instantiate)"),
                new Figure("bundles.async_1000", async, $"ms (asynchronous bundle and asset loads, {(int)Frames} frames)"),
                new Figure("bundles.sync_1000", sync, "ms (synchronous bundle and asset loads)"),
                new Figure("bundles.ratio_async", async / direct, "x direct time"),
                new Figure("bundles.ratio_sync", sync / direct, "x direct time"),
            ];
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Frame count of the latest asynchronous round. It is read for the figure's unit text, so it
    /// describes the last round and not the median one.
    /// </summary>
    private static double Frames;

    private static double Median(Func<double> round)
    {
        // An untimed first round lets just-in-time compilation and file caching settle. The five
        // timed rounds are then sorted and the middle one, index 2, is returned.
        round();
        var times = Enumerable.Range(0, Rounds).Select(_ => round()).Order().ToArray();
        return times[Rounds / 2];
    }

    private static double Direct(string sources)
    {
        FrameLoop.ResetAll();
        var made = new List<SceneObject>(Assets);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Assets; i++)
        {
            string name = $"fx{i}.prefab";
            var node = ObjectDocument.ParseTemplate(File.ReadAllBytes(Path.Combine(sources, name)), name);
            made.Add(ObjectDocument.Instantiate(node, null, null, null, name));
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // Destruction comes after the elapsed time is taken, so teardown does not count.
        foreach (var o in made) EngineObject.DestroyImmediate(o);
        return ms;
    }

    private static double FromBundlesAsync(string dir)
    {
        FrameLoop.ResetAll();
        var made = new List<SceneObject>(Assets);
        long start = Stopwatch.GetTimestamp();
        // ToList starts all ten loads at once. Left lazy, the query would start new loads each
        // time it was enumerated.
        var creates = Enumerable.Range(0, BundleCount).Select(b => AssetBundle.LoadFromFileAsync(Path.Combine(dir, $"fx{b}.ab"))).ToList();
        int frames = 0;
        // Loads advance as frames run. All bundles must be done before the next step, which reads
        // assetBundle from each.
        while (creates.Any(c => !c.IsDone))
        {
            FrameLoop.RunFrame(1.0 / 60);
            frames++;
        }
        // All 1,000 requests are issued before another frame runs, so they are pending together
        // and share frames.
        var requests = new List<AssetBundleRequest>(Assets);
        for (int i = 0; i < Assets; i++) requests.Add(creates[i % BundleCount].assetBundle!.LoadAssetAsync<ObjectTemplate>($"Assets/Res/fx/fx{i}.prefab"));
        while (requests.Any(r => !r.IsDone))
        {
            FrameLoop.RunFrame(1.0 / 60);
            frames++;
        }
        foreach (var r in requests) made.Add(((ObjectTemplate)r.asset!).Instantiate());
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Frames = frames;
        foreach (var o in made) EngineObject.DestroyImmediate(o);
        // Unloading after the objects are gone makes the next round load its bundles from disk
        // again.
        AssetBundle.UnloadAllAssetBundles(true);
        return ms;
    }

    private static double FromBundlesSync(string dir)
    {
        FrameLoop.ResetAll();
        var made = new List<SceneObject>(Assets);
        long start = Stopwatch.GetTimestamp();
        // ToList loads all ten bundles before the first asset is asked for, the same order as the
        // asynchronous route.
        var loaded = Enumerable.Range(0, BundleCount).Select(b => AssetBundle.LoadFromFile(Path.Combine(dir, $"fx{b}.ab"))!).ToList();
        for (int i = 0; i < Assets; i++) made.Add(loaded[i % BundleCount].LoadAsset<ObjectTemplate>($"Assets/Res/fx/fx{i}.prefab")!.Instantiate());
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        foreach (var o in made) EngineObject.DestroyImmediate(o);
        AssetBundle.UnloadAllAssetBundles(true);
        return ms;
    }
}
