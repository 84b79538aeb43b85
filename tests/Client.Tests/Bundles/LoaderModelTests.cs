/*
 * Drives the asset loader and a small spawner through 300 random steps per seed, keeping its own
 * record of which paths are held. Answered loads go into a list of held paths and instances into
 * the spawner's live list; together they are the model. Every 25 steps the test runs frames until
 * nothing is outstanding, then compares each bundle's reference count with the number of holds
 * whose dependency closure contains it. The comparison has to wait for that quiet point, because a
 * request still in flight is not yet in the model.
 */
using Engine;
using Engine.Assets;
using static Client.Tests.Bundles.BundleTestEnv;

namespace Client.Tests.Bundles;

/// <summary>
/// Random sequences of loads, unloads, instantiations and destructions checked against a plain model: a bundle is
/// loaded exactly while some answered load or live instance needs it, and its count is the number of such holds.
/// Scripts' mistakes are mixed in and must change nothing: releases of paths nobody holds, and loads of a kind the
/// asset is not.
/// </summary>
public class LoaderModelTests : IDisposable
{
    private sealed class Spawner : OvikAssetManager
    {
        public readonly List<(string Path, SceneObject Obj)> Live = new();

        public Spawner()
        {
            // With a limit of two, a burst of requests stays queued over several updates, so other
            // random operations fall between a request and its instance.
            LoadNumInOneframe = 2;
            InstantiateNumInOneframe = 2;
        }

        public bool Busy => QueuedLoadCount + QueuedInstantiateCount > 0;

        public void Request(string path)
        {
            // A pooled task still carries its previous path, so the reset below runs for reused
            // and new tasks alike.
            var task = taskPool.Count > 0 ? taskPool.Dequeue() : new AsyncTask(path);
            task.Reset(path);
            AddAsyncLoadTask(task);
        }

        protected override void onAssetInstantiate(ObjectTemplate? asset, AsyncTask taskInfo)
        {
            base.onAssetInstantiate(asset, taskInfo);
            // A failed load arrives here as null and must leave no trace: no live entry and no
            // count, or the model would expect a hold that does not exist.
            if (asset == null) return;
            Live.Add((taskInfo.AssetPath, asset.Instantiate()));
            onAssetCreate(taskInfo.AssetPath);
        }

        public void DestroyAt(int i)
        {
            // The pair is copied out before the entry is removed, since the index then names
            // another instance. The closing onAssetObjDestroy balances the onAssetCreate made at
            // instantiation; without it the bundle would stay counted.
            var (path, obj) = Live[i];
            Live.RemoveAt(i);
            EngineObject.Destroy(obj);
            onAssetObjDestroy(path);
        }
    }

    private readonly BundleTestEnv _env = new();

    /// <summary>
    /// Chains and sharing are both covered: a needs b, which needs c, while d needs b and e. One
    /// hold on a/1.txt therefore counts once each for a.ab, b.ab and c.ab.
    /// </summary>
    private static readonly Dictionary<string, string[]> Deps = new()
    {
        ["a.ab"] = ["b.ab"], ["b.ab"] = ["c.ab"], ["c.ab"] = [], ["d.ab"] = ["b.ab", "e.ab"], ["e.ab"] = [], ["f.ab"] = [], ["g.ab"] = ["f.ab"],
    };

    public void Dispose() => _env.Dispose();

    private static string BundleOf(string res) => res[0] + ".ab";

    /// <summary>
    /// Recursion ends at bundles with an empty list, so the table must stay free of cycles.
    /// Distinct makes one hold count once per bundle even if two routes lead to it.
    /// </summary>
    private static IEnumerable<string> Closure(string bundle) =>
        Deps[bundle].SelectMany(Closure).Append(bundle).Distinct();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Bundles_are_loaded_exactly_while_something_holds_them(int seed)
    {
        foreach (var (b, deps) in Deps)
        {
            char c = b[0];
            _env.Bundle(b, [Text($"{c}/1.txt", "1"), Text($"{c}/2.txt", "2"), Template($"{c}/t.prefab", $$"""{"name":"{{c}}"}""")], deps);
        }
        _env.Write();
        var fetcher = new ScriptedFetcher(_env.Runner);
        // Since f.ab cannot be fetched, g.ab, which depends on it, must fail as well; the last
        // assertion of Check relies on this.
        fetcher.Broken.Add("f.ab");
        var rng = new Random(seed);
        // Delays draw from the same generator as the operations, so the seed fixes both, and a
        // change in how often the loader fetches also shifts the operations that follow.
        fetcher.AnswerLater = _ => rng.Next(2) == 0;
        _env.UseFetcher(fetcher);
        Assert.True(_env.Init());

        var resources = Deps.Keys.SelectMany(b => new[] { $"{b[0]}/1.txt", $"{b[0]}/2.txt" }).ToArray();
        var templates = Deps.Keys.Select(b => $"{b[0]}/t.prefab").ToArray();
        var held = new List<string>();
        var inFlight = new List<string>();
        int pending = 0;
        var spawner = new Spawner();
        var trace = new List<string>();

        for (int step = 0; step < 300; step++)
        {
            switch (rng.Next(8))
            {
                case 0:
                case 1:
                {
                    string res = resources[rng.Next(resources.Length)];
                    trace.Add("load " + res);
                    // Counted before the call, because the answer may come inside it. The same
                    // path can be in flight or held several times, and each entry is a hold of its
                    // own.
                    pending++;
                    inFlight.Add(res);
                    _env.Loader.LoadAsync(res, o =>
                    {
                        pending--;
                        inFlight.Remove(res);
                        if (o != null) held.Add(res);
                    });
                    break;
                }
                case 5:
                {
                    string res = resources[rng.Next(resources.Length)];
                    // Only a path neither held nor in flight makes a stray release; otherwise it
                    // would take away a hold the model still counts.
                    if (held.Contains(res) || inFlight.Contains(res)) break;
                    trace.Add("stray unload " + res);
                    _env.Loader.UnLoadAsset(res);
                    break;
                }
                case 6:
                {
                    string res = resources[rng.Next(resources.Length)];
                    trace.Add("audio load " + res);
                    // These assets are text, so the audio answer must be null. It is never added
                    // to the held list, which makes a leaked hold show up as a count above the
                    // model.
                    pending++;
                    _env.Loader.LoadAsyncAudio(res, c =>
                    {
                        pending--;
                        Assert.Null(c);
                    });
                    break;
                }
                // With nothing held the guard fails and the step becomes a plain frame through the
                // default branch; the destroy case works the same way.
                case 2 when held.Count > 0:
                {
                    int i = rng.Next(held.Count);
                    trace.Add("unload " + held[i]);
                    _env.Loader.UnLoadAsset(held[i]);
                    held.RemoveAt(i);
                    break;
                }
                case 3:
                {
                    string t = templates[rng.Next(templates.Length)];
                    trace.Add("spawn " + t);
                    spawner.Request(t);
                    break;
                }
                case 4 when spawner.Live.Count > 0:
                {
                    int i = rng.Next(spawner.Live.Count);
                    trace.Add("destroy " + spawner.Live[i].Path);
                    spawner.DestroyAt(i);
                    break;
                }
                default:
                    trace.Add("frame");
                    spawner.Update();
                    _env.Frames(1);
                    break;
            }

            if (step % 25 != 24) continue;
            // Three quiet rounds in a row are required, as one finished answer can queue further
            // work. The guard stops after 200 rounds, leaving Check to report what is stuck.
            for (int idle = 0, guard = 0; idle < 3 && guard < 200; guard++)
            {
                spawner.Update();
                _env.Frames(1);
                idle = pending == 0 && !spawner.Busy && fetcher.Pending == 0 ? idle + 1 : 0;
            }
            Check(held.Concat(spawner.Live.Select(l => l.Path)).ToList(), string.Join("\n", trace.TakeLast(40)));
        }
    }

    private void Check(List<string> holds, string trace)
    {
        foreach (var bundle in Deps.Keys)
        {
            int expected = holds.Count(res => Closure(BundleOf(res)).Contains(bundle));
            Assert.True(expected == _env.RefCount(bundle), $"{bundle}: count {_env.RefCount(bundle)}, model {expected}\n{trace}");
            bool loaded = _env.LoadedBundleNames.Contains(bundle);
            Assert.True(loaded == expected > 0, $"{bundle}: loaded={loaded} with {expected} holds\n{trace}");
            if (expected > 0) Assert.Equal(ABRefInfo.ELoadState.LoadSucceed, _env.Runtime.RefInfos[bundle].loadState);
        }
        Assert.DoesNotContain(holds, h => h[0] is 'f' or 'g');
    }
}
