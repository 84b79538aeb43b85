/*
 * Runs an ABLoader against bundles written to disk by BundleTestEnv and checks its answers,
 * reference counts, loaded bundles and log lines. A test defines bundles, writes them, may swap in
 * a ScriptedFetcher, initialises, and then loads; Tree does this for the tests that share one
 * dependency chain. Answers arrive through callbacks, so tests run frames until the callback has
 * fired and read the results after that. A load holds its bundle and the bundles below it, and an
 * unload gives those holds back, which is what most count checks follow.
 */
using Engine;
using Engine.Assets;
using Engine.Scripting;
using static Client.Tests.Bundles.BundleTestEnv;

namespace Client.Tests.Bundles;

public class ABLoaderTests : IDisposable
{
    private readonly BundleTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>a needs b, b needs c, d needs b; e is damaged on disk.</summary>
    private ScriptedFetcher Tree(bool useRealFetcher = false)
    {
        // The trailing names are dependencies, giving the chains a to b to c and d to b to c. One
        // load from a.ab therefore counts on three bundles, and b.ab and c.ab are shared with
        // d.ab.
        _env.Bundle("a.ab", [Template("a/one.prefab"), Text("a/two.txt", "2")], "b.ab")
            .Bundle("b.ab", [Text("b/x.txt", "x")], "c.ab")
            .Bundle("c.ab", [Text("c/y.txt", "y")])
            .Bundle("d.ab", [Text("d/z.txt", "z")], "b.ab")
            .Bundle("e.ab", [Text("e/w.txt", "w")]);
        _env.Write();
        var bytes = File.ReadAllBytes(Path.Combine(_env.BundleDir, "e.ab"));
        // The file is cut by ten bytes after Write has made it, so the list and manifest still
        // name e.ab and the failure comes when the bundle itself is loaded.
        File.WriteAllBytes(Path.Combine(_env.BundleDir, "e.ab"), bytes[..(bytes.Length - 10)]);
        var fetcher = new ScriptedFetcher(_env.Runner);
        // With the real fetcher the scripted one is still returned but not installed, so callers
        // that pass true ignore the result.
        if (!useRealFetcher) _env.UseFetcher(fetcher);
        Assert.True(_env.Init());
        // Forgets what initialisation fetched, so that a test can compare Fetched with its own
        // loads alone.
        fetcher.Fetched.Clear();
        return fetcher;
    }

    [Fact]
    public void Initialisation_reads_the_list_and_the_manifest_and_loads_the_shaders()
    {
        Tree(useRealFetcher: true);
        Assert.Equal("allshader.ab", _env.Runtime.AllShaderABName);
        // The position is the number resource lines use: 0 is the manifest bundle, 1 the
        // all-shader bundle, and a.ab starts at 2.
        Assert.Equal(["AssetBundles", "allshader.ab", "a.ab", "b.ab", "c.ab", "d.ab", "e.ab"], ABListHelper.ABIndex2Path);
        Assert.Equal("a/one.prefab", ABListHelper.GetResPathOfId(0));
        Assert.NotNull(_env.Runtime.Manifest);
        Assert.True(_env.LoggedContaining("Shaders =0", LogType.Info));
        // The list's first line already reads "verison=test" and the parser logs it behind its own
        // "verison=", hence the doubled text.
        Assert.Contains("verison=verison=test", _env.Logged.Select(l => l.Message));
    }

    /// <summary>
    /// The parse failures share this headline, so the rows tell them apart by the detail logged
    /// after it.
    /// </summary>
    private const string ParseFailed = "OvikAssetBundleLoader.Init parse ablist failed";

    /// <summary>What breaks, the line logged as it stands (a prefix when it ends in ": "), and the detail on a line of its own.</summary>
    public static TheoryData<string, Action<BundleTestEnv>, string, string?> BrokenStarts => new()
    {
        { "carriage returns", env => env.Write("verison=1\r\nAssetBundles\r\nallshader.ab\r\n###ablist end###\r\n"), ParseFailed, "no \"###ablist end###\" line" },
        { "no end tag", env => env.Write("verison=1\nAssetBundles\nallshader.ab\n"), ParseFailed, "no \"###ablist end###\" line" },
        { "one bundle line", env => env.Write("verison=1\nAssetBundles\n###ablist end###\n"), ParseFailed, "out of range" },
        { "a bad index", env => env.Write("verison=1\nAssetBundles\nallshader.ab\n###ablist end###\nx.txt,two\n"), ParseFailed, "two" },
        { "an index past the bundle lines", env => env.Write("verison=1\nAssetBundles\nallshader.ab\n###ablist end###\nx.txt,2\n"), ParseFailed, "resource \"x.txt\" names bundle line 2, but the list has bundle lines 0 to 1" },
        { "a negative index", env => env.Write("verison=1\nAssetBundles\nallshader.ab\n###ablist end###\nx.txt,-1\n"), ParseFailed, "names bundle line -1" },
        { "a path listed twice", env => env.Write("verison=1\nAssetBundles\nallshader.ab\n###ablist end###\nx,1\nx,1\n"), ParseFailed, "x" },
        { "an empty manifest name", env => env.Write("verison=1\n\nallshader.ab\n###ablist end###\n"), ParseFailed, null },
        { "a bundle outside the folder", env => env.Write("verison=1\nAssetBundles\nallshader.ab\n../../secret\n###ablist end###\n"), ParseFailed, "unsafe bundle path \"../../secret\"" },
        { "no list", env => { env.Write(); File.Delete(Path.Combine(env.BundleDir, "ablist.txt")); }, "OvikAssetBundleLoader.Init read ablist failed: ", null },
        { "an empty list", env => env.Write(""), "OvikAssetBundleLoader.Init read ablist failed: ", "the bundle list AssetBundles/ablist.txt is empty" },
        { "no manifest bundle", env => { env.Write(); File.Delete(Path.Combine(env.BundleDir, "AssetBundles")); }, "OvikAssetBundleLoader.Init load AssetBundleManifest bundle failed", null },
        { "a manifest dependency outside the folder", env => { env.Bundle("a.ab", null, "../../secret"); env.Write(); }, "OvikAssetBundleLoader.Init load AssetBundleManifest asset failed", "unsafe bundle path \"../../secret\"" },
        { "a manifest bundle without the manifest", env => { env.Write(); File.WriteAllBytes(Path.Combine(env.BundleDir, "AssetBundles"), BundleFormat.Write([])); }, "OvikAssetBundleLoader.Init load AssetBundleManifest asset failed", null },
    };

    /// <summary>
    /// Runs one broken setup per row and expects the callback answer false, the headline error,
    /// and, where the row gives one, a later error holding the detail.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenStarts))]
    public void A_failed_initialisation_answers_false_and_logs_why(string what, Action<BundleTestEnv> setUp, string line, string? detail)
    {
        setUp(_env);
        Assert.False(_env.Init(), what);
        var errors = _env.Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        // A headline ending in ": " goes on with text that varies, so its start is compared;
        // others must match whole. Both searches give -1 when nothing fits.
        int at = line.EndsWith(": ", StringComparison.Ordinal)
            ? errors.FindIndex(m => m.StartsWith(line, StringComparison.Ordinal))
            : errors.IndexOf(line);
        Assert.True(at >= 0, $"{what}: expected the error \"{line}\", had: {string.Join(" | ", errors)}");
        // The search starts behind the headline, so a detail inside the headline itself or logged
        // before it does not count.
        if (detail != null) Assert.Contains(errors.Skip(at + 1), m => m.Contains(detail, StringComparison.Ordinal));
        Assert.Null(_env.LoadNow("x.txt"));
        // Holds also for rows whose list parses but whose manifest fails, so a failed start must
        // empty the path table as well.
        Assert.Empty(ABListHelper.resPath2AbIndex);
    }

    [Fact]
    public void A_path_missing_from_the_list_answers_nothing_with_a_warning()
    {
        Tree();
        Assert.Null(_env.LoadNow("nowhere.txt"));
        Assert.True(_env.LoggedContaining("OvikAssetBundleLoader.LoadAsync no find in resAbMap:nowhere.txt", LogType.Warning));
        // The path is turned down before a bundle record is made, so there is nothing to release
        // afterwards.
        Assert.Empty(_env.Runtime.RefInfos);
    }

    [Fact]
    public void Dependencies_load_first_and_a_loaded_asset_answers_at_once()
    {
        var fetcher = Tree();
        EngineObject? first = null;
        bool answered = false;
        _env.Loader.LoadAsync("a/two.txt", o => { answered = true; first = o; });
        // A first load does not answer inside the call; the bundles have yet to be fetched.
        Assert.False(answered);
        _env.RunUntil(() => answered);
        // Deepest dependency first: a.ab needs b.ab, which needs c.ab.
        Assert.Equal(["c.ab", "b.ab", "a.ab"], fetcher.Fetched);
        Assert.Equal("2", ((TextAsset)first!).Text);
        Assert.Equal((1, 1, 1), (_env.RefCount("a.ab"), _env.RefCount("b.ab"), _env.RefCount("c.ab")));

        EngineObject? second = null;
        // No frame runs between this call and the check, so the answer must come before LoadAsync
        // returns.
        _env.Loader.LoadAsync("a/two.txt", o => second = o);
        Assert.Same(first, second);
        // A repeated load of a cached asset counts again down the whole chain, taking c.ab from 1
        // to 2, and needs its own unload.
        Assert.Equal(2, _env.RefCount("c.ab"));
    }

    [Fact]
    public void Loads_in_one_frame_fetch_a_bundle_once_and_answer_in_request_order()
    {
        var fetcher = Tree();
        var order = new List<string>();
        _env.Loader.LoadAsync("d/z.txt", o => order.Add("z:" + (o as TextAsset)?.Text));
        _env.Loader.LoadAsync("b/x.txt", o => order.Add("x:" + (o as TextAsset)?.Text));
        _env.Loader.LoadAsync("d/z.txt", o => order.Add("z2:" + (o as TextAsset)?.Text));
        _env.RunUntil(() => order.Count == 3);
        // Order is checked between the two requests for d/z.txt; the answer for b/x.txt may fall
        // anywhere among them.
        Assert.Equal(["z:z", "z2:z"], order.Where(o => o.StartsWith('z')));
        Assert.Contains("x:x", order);
        // Equal counts mean no bundle name was fetched twice, although three requests needed b.ab
        // and c.ab.
        Assert.Equal(fetcher.Fetched.Distinct().Count(), fetcher.Fetched.Count);
        // Two holds come through d.ab, one per request, and one from loading b/x.txt directly.
        Assert.Equal(3, _env.RefCount("b.ab"));
    }

    [Fact]
    public void Unloading_returns_every_count_and_the_last_release_unloads_the_tree()
    {
        Tree();
        _env.LoadNow("a/two.txt");
        _env.LoadNow("d/z.txt");
        // One hold comes through a.ab and one through d.ab.
        Assert.Equal(2, _env.RefCount("b.ab"));
        _env.Loader.UnLoadAsset("a/two.txt");
        // Releasing a/two.txt takes one from a.ab, b.ab and c.ab: a.ab falls to 0 and is unloaded,
        // while the other two stay at 1 for d.ab.
        Assert.Equal((0, 1, 1, 1), (_env.RefCount("a.ab"), _env.RefCount("b.ab"), _env.RefCount("c.ab"), _env.RefCount("d.ab")));
        Assert.DoesNotContain("a.ab", _env.LoadedBundleNames);
        // Taken before the unload, because the record that leads to the object is gone after it.
        var z = _env.Runtime.RefInfos["d.ab"].resPath2RefInfo["d/z.txt"].resObj;
        _env.Loader.UnLoadAsset("d/z.txt");
        Assert.Empty(_env.Runtime.RefInfos);
        // The all-shader bundle belongs to the initialisation, not to a load, so it outlives the
        // last release.
        Assert.Equal(["allshader.ab"], _env.LoadedBundleNames);
        Assert.True(EngineObject.IsAbsent(z));
    }

    [Fact]
    public void A_damaged_bundle_answers_nothing_with_an_error_and_keeps_no_hold()
    {
        // The real fetcher is used so that the shortened file goes through the normal read and its
        // checksum test.
        Tree(useRealFetcher: true);
        Assert.Null(_env.LoadNow("e/w.txt"));
        // The text as it stands, then the reason on a line of its own; both as warnings.
        var failed = _env.Logged.Single(l => l.Message.StartsWith("NormalABLoader load failed ", StringComparison.Ordinal));
        Assert.Equal(LogType.Warning, failed.Type);
        // The message ends in a file path, so the expected tail is built with the platform's
        // separator.
        Assert.EndsWith(Path.Combine("AssetBundles", "e.ab"), failed.Message);
        Assert.True(_env.LoggedContaining("checksum mismatch", LogType.Warning));
        Assert.Empty(_env.Runtime.RefInfos);
        // A later request tries again with a fresh record.
        Assert.Null(_env.LoadNow("e/w.txt"));
        Assert.Empty(_env.Runtime.RefInfos);
    }

    [Fact]
    public void An_asset_missing_from_its_bundle_answers_nothing_and_gives_its_holds_back()
    {
        _env.Bundle("a.ab", [Text("a/real.txt", "r")]);
        _env.Write("verison=1\nAssetBundles\nallshader.ab\na.ab\n###ablist end###\na/real.txt,2\na/ghost.txt,2\n");
        _env.UseFetcher(new ScriptedFetcher(_env.Runner));
        Assert.True(_env.Init());
        _env.LoadNow("a/real.txt");
        Assert.Null(_env.LoadNow("a/ghost.txt"));
        // The remaining hold is that of a/real.txt; the failed load has returned the one it took.
        Assert.Equal(1, _env.RefCount("a.ab"));
        Assert.False(_env.Runtime.RefInfos["a.ab"].resPath2RefInfo.ContainsKey("a/ghost.txt"));
    }

    public static TheoryData<string, string, string> ReleasesTooMany => new()
    {
        // what the script did, the asset it keeps, the path it released
        { "released an asset twice", "a/one.prefab", "a/two.txt" },
        { "released an asset it never loaded, of a bundle held as a dependency", "b/x.txt", "c/y.txt" },
    };

    /// <summary>
    /// A surplus release must leave the counts unchanged. If it took one from a.ab after the second
    /// release of a/two.txt, the count would go from 1 to 0 and a/one.prefab would be lost with the
    /// bundle.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReleasesTooMany))]
    public void An_unload_of_an_asset_not_held_takes_nothing_from_the_bundles_other_users(string what, string kept, string released)
    {
        Tree();
        var keptAsset = _env.LoadNow(kept);
        // The first row loads and releases once here, which makes the release under test the
        // second. The other row skips this: c.ab is held through b.ab, but c/y.txt was never
        // loaded.
        if (what.StartsWith("released an asset twice", StringComparison.Ordinal))
        {
            _env.LoadNow(released);
            _env.Loader.UnLoadAsset(released);
        }
        // Copies the numbers out, since the records themselves change with later calls.
        var counts = _env.Runtime.RefInfos.ToDictionary(r => r.Key, r => r.Value.refCnt);

        _env.Loader.UnLoadAsset(released);

        Assert.True(EngineObject.IsAlive(keptAsset), what);
        Assert.Equal(counts, _env.Runtime.RefInfos.ToDictionary(r => r.Key, r => r.Value.refCnt));
        Assert.True(_env.LoggedContaining("OvikAssetBundleLoader.UnLoadAsset " + released, LogType.Warning));
        _env.Loader.UnLoadAsset(kept);
        // Releasing the kept asset still empties the records, so the surplus release left no count
        // too high either.
        Assert.Empty(_env.Runtime.RefInfos);
    }

    /// <summary>
    /// Covers both the asset and the scene path: a load released before its bundle arrives must end
    /// with no hold and no loaded bundle.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_release_while_the_bundles_are_still_on_their_way_gives_the_load_back(bool scene)
    {
        _env.Bundle("s.ab", [new BundleEntry("Assets/Res/scenes/town.scene", AssetKind.Scene, """{"objects":[]}"""u8.ToArray()), Text("s/t.txt", "t")]);
        _env.Write();
        _env.UseFetcher(new ScriptedFetcher(_env.Runner));
        Assert.True(_env.Init());
        string path = scene ? "scenes/town.scene" : "s/t.txt";
        bool answered = false;
        if (scene) _env.Loader.LoadAsyncScene(path, _ => answered = true);
        else _env.Loader.LoadAsync(path, _ => answered = true);
        // The hold is taken at the request, before the bundle has arrived, so there is a count to
        // give back.
        Assert.Equal(1, _env.RefCount("s.ab"));

        _env.Loader.UnLoadAsset(path);

        // The callback still fires after the release; what it is given is not checked.
        _env.RunUntil(() => answered);
        // Extra frames let late work finish, so a bundle kept by mistake would show in the checks
        // below.
        _env.Frames(2);
        Assert.Equal(0, _env.RefCount("s.ab"));
        Assert.DoesNotContain("s.ab", _env.LoadedBundleNames);
    }

    [Fact]
    public void A_script_callback_that_raises_keeps_no_other_request_from_its_answer()
    {
        Tree();
        using var state = new ScriptState();
        // The class and the global must be registered before the script runs, as the script calls
        // methods on loader.
        state.RegisterClass("ABLoader", typeof(ABLoader));
        state.SetGlobal("loader", _env.Loader);
        // Both requests wait for the same asset. The first callback raises, and the second stores
        // its object in the global that the test waits for.
        state.DoString("""
            loader:LoadAsync('a/two.txt', function(o) error('broken callback') end)
            loader:LoadAsync('a/two.txt', function(o) second = o end)
            """, "callbacks");
        _env.RunUntil(() => state.GetGlobal("second") != null);

        Assert.Equal("2", ((TextAsset)state.GetGlobal("second")!).Text);
        Assert.True(_env.LoggedContaining("broken callback", LogType.Exception));
        // The request whose callback raised keeps its hold like the other, giving 2.
        Assert.Equal(2, _env.RefCount("a.ab"));
    }

    [Fact]
    public void A_reset_while_the_all_shader_bundle_is_on_its_way_keeps_no_copy_of_it()
    {
        _env.Write();
        // Init is called directly, not through the environment's helper, so the test can stop
        // halfway through it.
        _env.Loader.Init(_ => { });
        // The manifest is in: the all-shader bundle has been asked for and is read off the main thread.
        _env.RunUntil(() => _env.Runtime.Manifest != null);
        // Confirms the starting point: had the bundle been loaded already, the reset would not
        // meet it on its way.
        Assert.DoesNotContain(_env.AllShader, _env.LoadedBundleNames);
        _env.Loader.Reset();
        // Twenty rounds of at least 5 ms give the background read time to end, and the frame in
        // each round lets its result be delivered on the main thread.
        for (int i = 0; i < 20; i++)
        {
            Thread.Sleep(5);
            _env.Frames(1);
        }
        Assert.DoesNotContain(_env.AllShader, _env.LoadedBundleNames);

        Assert.True(_env.Init());
        // A copy left over from the interrupted start would make this two.
        Assert.Single(_env.LoadedBundleNames, n => n == _env.AllShader);
    }

    /// <summary>
    /// The wrong-typed request meets either an asset already loaded (false) or one still loading
    /// for another request (true), and both must end the same way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_typed_load_of_an_asset_stored_as_another_kind_answers_nothing_and_holds_nothing(bool whileInFlight)
    {
        Tree();
        EngineObject? text = null;
        bool audioAnswered = false;
        AudioClip? audio = null;
        _env.Loader.LoadAsync("a/two.txt", o => text = o);
        if (!whileInFlight) _env.RunUntil(() => text != null);
        _env.Loader.LoadAsyncAudio("a/two.txt", c => { audioAnswered = true; audio = c; });
        // The flag is needed because the expected audio answer is null, the same as the starting
        // value.
        _env.RunUntil(() => audioAnswered && text != null);

        Assert.Null(audio);
        Assert.IsType<TextAsset>(text);
        // These counts belong to the text load alone; a hold kept by the audio request would make
        // them 2.
        Assert.Equal((1, 1, 1), (_env.RefCount("a.ab"), _env.RefCount("b.ab"), _env.RefCount("c.ab")));
        _env.Loader.UnLoadAsset("a/two.txt");
        // One unload is enough to empty the records, which again shows that the audio request left
        // nothing behind.
        Assert.Empty(_env.Runtime.RefInfos);
    }

    [Fact]
    public void A_load_that_finishes_after_a_reset_does_not_touch_the_new_records()
    {
        var fetcher = Tree();
        // Starts as a marker object, so a null at the end proves that the callback ran and was
        // given nothing.
        EngineObject? stale = new TextAsset("marker", "m");
        _env.Loader.LoadAsync("b/x.txt", o => stale = o);
        _env.Loader.Reset();
        Assert.Empty(_env.Runtime.RefInfos);
        // A new initialisation and a new load of the same bundle while the old fetches are still on their way.
        Assert.True(_env.Init());
        var fresh = _env.LoadNow("b/x.txt");
        // Waits for the fetches begun before the reset, then runs three more frames so that their
        // results have a chance to disturb the new records.
        _env.RunUntil(() => fetcher.Pending == 0);
        _env.Frames(3);
        Assert.Null(stale);
        Assert.NotNull(fresh);
        // One hold each from the fresh load; the old load adds nothing and takes nothing away.
        Assert.Equal((1, 1), (_env.RefCount("b.ab"), _env.RefCount("c.ab")));
        Assert.True(EngineObject.IsAlive(fresh));
        // A second b.ab here would be the copy brought in by the old fetch.
        Assert.Single(_env.LoadedBundleNames, n => n == "b.ab");
    }

    [Fact]
    public void A_second_initialisation_before_the_first_finished_alone_answers()
    {
        _env.Write();
        var answers = new List<string>();
        _env.Loader.Init(ok => answers.Add("first"));
        _env.Loader.Init(ok => answers.Add("second:" + ok));
        _env.RunUntil(() => answers.Count > 0);
        // More frames after the first answer, so that a late callback from the superseded Init
        // would be caught in the list.
        _env.Frames(5);
        Assert.Equal(["second:True"], answers);
    }

    [Fact]
    public void A_scene_load_answers_its_path_and_one_without_a_match_gives_its_holds_back()
    {
        _env.Bundle("s.ab", [new BundleEntry("Assets/Res/scenes/town.scene", AssetKind.Scene, """{"objects":[{"name":"Well"}]}"""u8.ToArray())]);
        _env.Write("verison=1\nAssetBundles\nallshader.ab\ns.ab\n###ablist end###\nscenes/town.scene,2\nscenes/none.scene,2\n");
        Assert.True(_env.Init());
        // A text that is no real answer marks "not called yet", since null is the answer for a
        // failed scene load.
        string? path = "unset";
        _env.Loader.LoadAsyncScene("scenes/town.scene", p => path = p);
        _env.RunUntil(() => path != "unset");
        // The answer is the scene's full name in the bundle, longer than the path asked for, and
        // it is what SceneManager.LoadScene is given next.
        Assert.Equal("Assets/Res/scenes/town.scene", path);
        SceneManager.LoadScene(path!);
        Assert.NotNull(SceneObject.Find("Well"));
        Assert.Equal(1, _env.RefCount("s.ab"));

        string? none = "unset";
        _env.Loader.LoadAsyncScene("scenes/none.scene", p => none = p);
        _env.RunUntil(() => none != "unset");
        Assert.Null(none);
        Assert.True(_env.LoggedContaining("LoadAsyncScene no scene path match scenes/none.scene", LogType.Error));
        // Still 1, held by town.scene; the request without a match has returned its own hold.
        Assert.Equal(1, _env.RefCount("s.ab"));

        _env.Loader.UnLoadAsset("scenes/town.scene");
        Assert.Equal(0, _env.RefCount("s.ab"));
    }

    [Fact]
    public void Resource_ids_name_list_lines_and_an_unknown_id_fails_before_counting()
    {
        Tree();
        // An id is the position of the path in this list, so it is looked up here and not written
        // as a number.
        int id = ABListHelper.ResId2ResPath.IndexOf("b/x.txt");
        EngineObject? got = null;
        _env.Loader.LoadAsync(id, o => got = o);
        _env.RunUntil(() => got != null);
        Assert.Equal("x", ((TextAsset)got!).Text);
        // The exception leaves the call itself, and no callback is involved. The count checked
        // next stays at 1, from the load by id.
        Assert.Throws<ArgumentOutOfRangeException>(() => _env.Loader.LoadAsync(999, _ => { }));
        Assert.Equal(1, _env.RefCount("b.ab"));
    }

    [Fact]
    public void Unload_of_unknown_paths_warns_with_the_two_texts()
    {
        Tree();
        // This path is not in the list, while c/y.txt below is listed but has no held bundle. The
        // two warnings differ by one space before the path, so both are compared in full.
        _env.Loader.UnLoadAsset("nowhere.txt");
        _env.Loader.UnLoadAsset("c/y.txt");
        Assert.True(_env.LoggedContaining("OvikAssetBundleLoader.UnLoadAsset no find in resAbMap  nowhere.txt", LogType.Warning));
        Assert.True(_env.LoggedContaining("OvikAssetBundleLoader.UnLoadAsset no find in resAbMap c/y.txt", LogType.Warning));
    }

    [Fact]
    public void The_dump_lists_each_held_bundle_between_its_frame_lines()
    {
        Tree();
        // Dumps once with nothing held, which must give the two frame lines with nothing between
        // them.
        _env.Loader.DumpAbInfo();
        _env.LoadNow("b/x.txt");
        _env.Loader.DumpAbInfo();
        // Keeps the frame lines, found by "dump", and the lines of the form "name.ab, count",
        // leaving out the rest of the log.
        var lines = _env.Logged.Select(l => l.Message).Where(m => m.Contains("dump") || m.Contains(".ab, ")).ToList();
        // Loading b/x.txt holds b.ab and its dependency c.ab once each, and the dependency is
        // listed first.
        Assert.Equal(["start ab ref count dump", "end ab ref count dump", "start ab ref count dump", "c.ab, 1", "b.ab, 1", "end ab ref count dump"], lines);
    }
}
