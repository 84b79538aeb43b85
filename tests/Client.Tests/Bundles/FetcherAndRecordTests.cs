/*
 * Tests the parts beneath the loader one at a time: the fetcher that turns a file into a bundle
 * handle, the handle itself, the reference record and the dependency resolver. The fetcher and
 * handle tests use real bundle bytes. The record tests use a handle whose asset loads finish only
 * when the test calls Done, so a release or invalidation can be placed between request and answer.
 * Many result variables start with a non-null marker, so a null afterwards proves that the
 * callback ran.
 */
using System.Buffers.Binary;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using static Client.Tests.Bundles.BundleTestEnv;

namespace Client.Tests.Bundles;

public class FetcherAndRecordTests : IDisposable
{
    private readonly BundleTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Puts a file into the patch folder and returns the path exactly as the fetcher receives it,
    /// which lets a test look for it in the log.
    /// </summary>
    private string PatchFile(string name, byte[] bytes)
    {
        string path = Folders.PersistentDataPath + "/qelpatcher/patcher/AssetBundles/" + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] GoodBundle() => BundleFormat.Write([Text("t.txt", "t")]);

    /// <summary>
    /// Callers must cope with both timings: the cached file answers before DoAsyncLoadAB returns,
    /// while the packaged one needs at least one frame.
    /// </summary>
    [Fact]
    public void A_cached_bundle_is_answered_inside_the_call_and_a_packaged_one_on_a_later_frame()
    {
        var fetcher = new NormalABLoader();
        IAssetBundleHandle? cached = null;
        fetcher.DoAsyncLoadAB(ResFileManager.eFileLoc.cached, PatchFile("c.ab", GoodBundle()), h => cached = h);
        Assert.True(cached is { IsValid: true });

        File.WriteAllBytes(Path.Combine(_env.BundleDir, "p.ab"), GoodBundle());
        bool answered = false;
        IAssetBundleHandle? packaged = null;
        fetcher.DoAsyncLoadAB(ResFileManager.eFileLoc.apk, ResFileManager.GetStreamingAssetsUri("AssetBundles/p.ab"), h => { answered = true; packaged = h; });
        Assert.False(answered);
        _env.RunUntil(() => answered);
        Assert.True(packaged is { IsValid: true });
    }

    /// <summary>
    /// Rows hold functions, so each case damages its own fresh bytes. The last one overwrites the
    /// four bytes at offset 4 and leaves the others intact, which stands for a bundle in a newer
    /// format.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, bool> CachedFailures => new()
    {
        { "truncated", () => GoodBundle()[..20], true },
        { "bit flip", () => { var b = GoodBundle(); b[30] ^= 1; return b; }, true },
        { "newer format", () => { var b = GoodBundle(); BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), 7); return b; }, false },
    };

    /// <summary>
    /// A damaged file is removed from the patch folder, but one that is merely in an unknown format
    /// is kept. Both kinds answer null and log a single error naming the path.
    /// </summary>
    [Theory]
    [MemberData(nameof(CachedFailures))]
    public void A_cached_bundle_that_fails_is_deleted_only_when_its_bytes_are_damaged(string what, Func<byte[]> bytes, bool deleted)
    {
        string path = PatchFile("bad.ab", bytes());
        IAssetBundleHandle? handle = new RealAssetBundleHandle(null, (_, _) => { });
        new NormalABLoader().DoAsyncLoadAB(ResFileManager.eFileLoc.cached, path, h => handle = h);
        Assert.Null(handle);
        Assert.Single(_env.Logged, l => l.Type == LogType.Error && l.Message.StartsWith("NormalABLoader Load AB Failed!" + path));
        // Holds when exactly one is true: the file was to be deleted, or it still exists.
        Assert.True(deleted != File.Exists(path), what);
    }

    /// <summary>
    /// Nothing exists at the requested location, and the caller must still be answered, with null
    /// and an error in the log.
    /// </summary>
    [Fact]
    public void A_bundle_whose_download_failed_answers_null()
    {
        IAssetBundleHandle? handle = new RealAssetBundleHandle(null, (_, _) => { });
        new NormalABLoader().DoAsyncLoadAB(ResFileManager.eFileLoc.cdn, "AssetBundles/x.ab", h => handle = h);
        Assert.Null(handle);
        Assert.True(_env.LoggedContaining("NormalABLoader coGet failed path=AssetBundles/x.ab efloc=cdn", LogType.Error));
    }

    /// <summary>
    /// Asking for a mesh where a text asset is stored gives null rather than a failed cast. After
    /// Unload the handle is invalid and answers requests with null and scene paths with an empty
    /// list.
    /// </summary>
    [Fact]
    public void A_handle_answers_null_for_another_kind_and_after_unloading()
    {
        var bundle = AssetBundle.LoadFromMemory(GoodBundle(), "h.ab", out _, out _)!;
        bool unloadedWithObjects = false;
        // The handle leaves unloading to this delegate, which records whether the flag given to
        // Unload was passed on.
        var handle = new RealAssetBundleHandle(bundle, (b, all) => { unloadedWithObjects = all; b.Unload(all); });
        Mesh? mesh = new Mesh();
        handle.LoadAssetAsync<Mesh>("Assets/Res/t.txt", m => mesh = m);
        _env.Frames(1);
        Assert.Null(mesh);
        handle.Unload(true);
        Assert.True(unloadedWithObjects);
        Assert.False(handle.IsValid);
        TextAsset? text = new TextAsset("x", "x");
        handle.LoadAssetAsync<TextAsset>("Assets/Res/t.txt", t => text = t);
        // No frame has run since the request, so an unloaded handle answers inside the call.
        Assert.Null(text);
        Assert.Empty(handle.GetAllScenePaths());
    }

    /// <summary>
    /// The loader component exists here but is never initialised, and both lookups must answer null
    /// instead of throwing.
    /// </summary>
    [Fact]
    public void Without_a_host_no_shader_is_found()
    {
        Assert.Null(ABLoaderHelper.LoadShader("Engine/Unlit"));
        Assert.Null(SharedMaterials.GetMaterial("Engine/Unlit"));
    }

    // ---- the reference record over a handle whose asset loads the test completes by hand ----

    private sealed class ManualHandle : IAssetBundleHandle
    {
        /// <summary>
        /// Requests wait here until the test calls Done. The stored callback casts with "as", so an
        /// object of another kind reaches the requester as null.
        /// </summary>
        public readonly List<(string Path, Type Type, Action<EngineObject?> Done)> Requests = new();
        public bool Unloaded;
        public bool IsValid => !Unloaded;

        public void LoadAssetAsync<T>(string assetPath, Action<T?> onLoaded) where T : EngineObject =>
            Requests.Add((assetPath, typeof(T), o => onLoaded(o as T)));

        public T? LoadAsset<T>(string assetPath) where T : EngineObject => null;
        public T[]? LoadAllAssets<T>() where T : EngineObject => null;
        public IReadOnlyList<string> GetAllScenePaths() => [];
        public void Unload(bool unloadAllLoadedObjects) => Unloaded = true;
    }

    /// <summary>
    /// Starts the record as already loaded over a manual handle, so a test needs no bundle file and
    /// no fetch.
    /// </summary>
    private static (ABRefInfo Record, ManualHandle Handle) LoadedRecord()
    {
        var handle = new ManualHandle();
        return (new ABRefInfo { loadState = ABRefInfo.ELoadState.LoadSucceed, ab = handle }, handle);
    }

    /// <summary>
    /// The second and third requests join the load already in flight, so the handle sees one
    /// request while the asset's count reaches 3. Completion answers them in the order they asked
    /// and leaves nothing pending.
    /// </summary>
    [Fact]
    public void Three_requests_for_one_asset_start_one_load_and_all_get_the_object_first_requester_first()
    {
        var (record, handle) = LoadedRecord();
        var order = new List<(int, EngineObject?)>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable shared by its closures; without this copy each callback
            // would record 3.
            int n = i;
            record.AsyncGetOrLoadRes<EngineObject>(null!, "x.txt", (o, _) => order.Add((n, o)));
        }
        var (path, _, done) = Assert.Single(handle.Requests);
        Assert.Equal("Assets/Res/x.txt", path);
        var asset = new TextAsset("x", "x");
        done(asset);
        Assert.Equal([(0, (EngineObject?)asset), (1, asset), (2, asset)], order);
        Assert.Equal(3, record.resPath2RefInfo["x.txt"].refCnt);
        Assert.Equal(0, record.pendingResReqCnt);
    }

    /// <summary>
    /// Releasing the only reference cannot stop the load, so the record must deal with the object
    /// when it arrives: it is destroyed and the requester gets null.
    /// </summary>
    [Fact]
    public void Releasing_to_zero_in_flight_with_unload_gives_null_and_unloads_what_arrives()
    {
        var (record, handle) = LoadedRecord();
        EngineObject? got = new TextAsset("marker", "m");
        bool? ownHolds = null;
        record.AsyncGetOrLoadRes<EngineObject>(null!, "x.txt", (o, mine) => { got = o; ownHolds = mine; });
        Assert.True(record.UnloadRes("x.txt", true));
        var asset = new TextAsset("x", "x");
        handle.Requests[0].Done(asset);
        Assert.Null(got);
        // The release already gave this request's holds back, so the requester must not give them again.
        Assert.False(ownHolds);
        Assert.True(EngineObject.IsAbsent(asset));
        // No reference to the path is left, so a second release is refused.
        Assert.False(record.UnloadRes("x.txt", false));
    }

    /// <summary>
    /// The bundle must outlive a load still running in it, so Invalidate only sets
    /// unloadABWhenIdle. Completing the request answers null, unloads the handle and clears it from
    /// the record.
    /// </summary>
    [Fact]
    public void Invalidating_during_a_request_defers_the_bundle_unload_until_it_completes()
    {
        var (record, handle) = LoadedRecord();
        EngineObject? got = new TextAsset("marker", "m");
        record.AsyncGetOrLoadRes<EngineObject>(null!, "x.txt", (o, _) => got = o);
        record.Invalidate(null!, true);
        Assert.False(handle.Unloaded);
        Assert.True(record.unloadABWhenIdle);
        handle.Requests[0].Done(new TextAsset("x", "x"));
        Assert.Null(got);
        Assert.True(handle.Unloaded);
        Assert.Null(record.ab);
    }

    /// <summary>
    /// Stored assets are found by path alone. The second request asks for a Sprite but gets the
    /// stored text asset at once, without another load, so the callback's object may not be of the
    /// requested type.
    /// </summary>
    [Fact]
    public void A_path_asked_as_an_object_and_then_as_a_sprite_gives_the_stored_object()
    {
        var (record, handle) = LoadedRecord();
        var asset = new TextAsset("x", "x");
        record.AsyncGetOrLoadRes<EngineObject>(null!, "x.png", (_, _) => { });
        handle.Requests[0].Done(asset);
        EngineObject? second = null;
        record.AsyncGetOrLoadRes<Sprite>(null!, "x.png", (o, _) => second = o);
        Assert.Same(asset, second);
        Assert.Single(handle.Requests);
    }

    /// <summary>
    /// Asking before the bundle is ready starts no load and stores no entry. Unlike the release in
    /// flight, nothing was given back on the requester's behalf, so the second argument is true and
    /// the requester must return its own holds.
    /// </summary>
    [Fact]
    public void A_record_that_is_still_loading_answers_null_with_the_bad_state_warning()
    {
        var record = new ABRefInfo { loadState = ABRefInfo.ELoadState.Loading };
        EngineObject? got = new TextAsset("m", "m");
        bool? ownHolds = null;
        record.AsyncGetOrLoadRes<EngineObject>(null!, "x.txt", (o, mine) => { got = o; ownHolds = mine; });
        Assert.Null(got);
        Assert.True(ownHolds);
        Assert.True(_env.LoggedContaining("AsyncGetOrLoadRes bad state!Loading", LogType.Warning));
        Assert.Empty(record.resPath2RefInfo);
    }

    // ---- dependency queries ----

    [Fact]
    public void Full_dependency_lists_are_asked_once_and_direct_ones_every_time()
    {
        int all = 0, direct = 0;
        // Stands in for the manifest query and counts the calls of each kind.
        var resolver = new ABDependencyResolver((_, isAll) =>
        {
            if (isAll) all++;
            else direct++;
            return ["x.ab"];
        }, "allshader.ab");
        resolver.GetAllDeps("a.ab");
        resolver.GetAllDeps("a.ab");
        resolver.GetDirectDeps("a.ab");
        resolver.GetDirectDeps("a.ab");
        // Two full queries reach the delegate once because the first answer is kept; two direct
        // queries reach it twice.
        Assert.Equal((1, 2), (all, direct));
    }

    /// <summary>
    /// The name is compared by case and without trimming, so "AllShader.ab" and a name with a
    /// trailing space count as ordinary bundles. Null and empty names are rejected without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("allshader.ab", false)]
    [InlineData("AllShader.ab", true)]
    [InlineData("allshader.ab ", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("a.ab", true)]
    public void Only_the_exact_all_shader_name_and_empty_names_are_left_out_of_counting(string? name, bool valid) =>
        Assert.Equal(valid, new ABDependencyResolver((_, _) => [], "allshader.ab").CheckABPathValid(name));
}
