/*
 * Runs the asset manager's request queue and the animation clip cache against a real bundle file,
 * judging both mainly by the reference count of "a.ab". The constructor writes that bundle and its
 * list into a sandbox and initialises the loader, so a test starts with no holds on it. The nested
 * manager opens the protected queue to the tests: a request is loaded, then instantiated, and the
 * resulting object is kept until it is destroyed. Both stages advance only through Update, which
 * Step pairs with an engine frame.
 */
using Engine;
using Engine.Assets;
using static Client.Tests.Bundles.BundleTestEnv;

namespace Client.Tests.Bundles;

public class AssetManagerTests : IDisposable
{
    private sealed class Manager : OvikAssetManager
    {
        public readonly List<(string Path, SceneObject Obj)> Made = new();
        public readonly List<AsyncTask> Tasks = new();

        public AsyncTask Request(string path)
        {
            // A pooled task was made for an earlier request, so Reset must give it the new path
            // before it is queued; a new task goes through the same call.
            var task = taskPool.Count > 0 ? taskPool.Dequeue() : new AsyncTask(path);
            task.Reset(path);
            // Kept so that a test can cancel a request by its position after queuing it.
            Tasks.Add(task);
            AddAsyncLoadTask(task);
            return task;
        }

        protected override void onAssetInstantiate(ObjectTemplate? asset, AsyncTask taskInfo)
        {
            base.onAssetInstantiate(asset, taskInfo);
            // A load that answered nothing still arrives here, with a null asset; it makes no
            // object and counts no instance.
            if (asset == null) return;
            Made.Add((taskInfo.AssetPath, asset.Instantiate()));
            // Counts one live instance for the path; DestroyOne must balance it through
            // onAssetObjDestroy, or the bundle's count never returns to zero.
            onAssetCreate(taskInfo.AssetPath);
        }

        /// <summary>
        /// Destroys the oldest recorded instance of the path and reports it to the manager, which
        /// gives back one load. The path must have a live instance: otherwise FindIndex gives -1
        /// and the indexer throws.
        /// </summary>
        public void DestroyOne(string path)
        {
            int i = Made.FindIndex(m => m.Path == path);
            EngineObject.Destroy(Made[i].Obj);
            Made.RemoveAt(i);
            onAssetObjDestroy(path);
        }
    }

    private readonly BundleTestEnv _env = new();
    private readonly Manager _m = new();

    public AssetManagerTests()
    {
        _env.Bundle("a.ab", [Template("a/t.prefab"), Text("a/1.txt", "1"), new BundleEntry("Assets/Res/a/clip.anim", AssetKind.AnimationClip, """{"length":1}"""u8.ToArray())]);
        // Bundles are numbered from zero after the version line, so 2 means "a.ab".
        // "a/ghost.prefab" is listed but not in the bundle, which gives a path that resolves to a
        // bundle and then answers nothing.
        _env.Write("verison=1\nAssetBundles\nallshader.ab\na.ab\n###ablist end###\na/t.prefab,2\na/1.txt,2\na/ghost.prefab,2\na/clip.anim,2\n");
        // Bundle files are answered inside the call, so a reference count can be checked straight
        // after an Update.
        _env.UseFetcher(new ScriptedFetcher(_env.Runner) { AnswerLater = _ => false });
        Assert.True(_env.Init());
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The manager goes first, so answers that fall due in the engine frame are there before its
    /// next Update.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _m.Update();
            _env.Frames(1);
        }
    }

    /// <summary>
    /// With a limit of 3, the first Update takes requests 0 to 2. Request 1 is cancelled and loads
    /// nothing but still uses a slot, so 2 holds exist and 7 requests remain. The second Update
    /// takes three more, giving 5 holds.
    /// </summary>
    [Fact]
    public void The_load_limit_counts_requests_taken_cancelled_or_not()
    {
        _m.LoadNumInOneframe = 3;
        for (int i = 0; i < 10; i++) _m.Request("a/1.txt");
        _m.Tasks[1].Cancled = true;
        _m.Update();
        Assert.Equal(2, _env.RefCount("a.ab"));
        Assert.Equal(7, _m.QueuedLoadCount);
        _m.Update();
        Assert.Equal(5, _env.RefCount("a.ab"));
    }

    /// <summary>
    /// The instantiate limit is left at its starting value, under which the loaded request stays
    /// queued through three steps. Raising it to 1 lets the request through, and its task then goes
    /// back to the pool.
    /// </summary>
    [Fact]
    public void Loaded_requests_wait_while_the_instantiate_limit_is_zero()
    {
        _m.LoadNumInOneframe = 5;
        _m.Request("a/t.prefab");
        Step(3);
        Assert.Empty(_m.Made);
        Assert.Equal(1, _m.QueuedInstantiateCount);
        _m.InstantiateNumInOneframe = 1;
        Step();
        Assert.Single(_m.Made);
        Assert.Equal(1, _m.PooledTaskCount);
    }

    public static TheoryData<string, string, int> Cancellations => new()
    {
        // when it is cancelled, what it asked for, the bundle's count afterwards (one other load holds it throughout)
        { "before its load", "a/t.prefab", 1 },
        { "after a load that delivered", "a/t.prefab", 1 },
        { "after a load that answered nothing", "a/ghost.prefab", 1 },
    };

    /// <summary>
    /// The text asset loaded first keeps the count at 1. A delivered load adds a hold that the
    /// cancellation must return, while the other two cases own none; giving one back there would
    /// drop the count to 0 and unload the bundle under the other user.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cancellations))]
    public void A_cancelled_request_is_never_instantiated_and_gives_back_only_what_it_holds(string when, string path, int count)
    {
        Assert.NotNull(_env.LoadNow("a/1.txt"));
        _m.LoadNumInOneframe = 1;
        _m.InstantiateNumInOneframe = 1;
        var task = _m.Request(path);
        if (when == "before its load") task.Cancled = true;
        else
        {
            _m.LoadNumInOneframe = 1;
            // Holds the finished load in the instantiate queue, so the cancellation falls between
            // the two stages.
            _m.InstantiateNumInOneframe = 0;
            Step(3);
            Assert.Equal(path == "a/t.prefab", task.Asset != null);
            task.Cancled = true;
            _m.InstantiateNumInOneframe = 1;
        }
        Step(3);
        Assert.Empty(_m.Made);
        Assert.Equal(count, _env.RefCount("a.ab"));
        Assert.Contains("a.ab", _env.LoadedBundleNames);
    }

    /// <summary>
    /// Each of the three requests holds the bundle separately, so the count goes 3, then 1 after
    /// two destructions, then 0, and only then is the bundle unloaded.
    /// </summary>
    [Fact]
    public void Each_destroyed_instance_gives_back_its_load_so_the_last_one_unloads_the_bundle()
    {
        _m.LoadNumInOneframe = 3;
        _m.InstantiateNumInOneframe = 3;
        for (int i = 0; i < 3; i++) _m.Request("a/t.prefab");
        Step(3);
        Assert.Equal(3, _m.Made.Count);
        Assert.Equal(3, _m.GetAssetNum("a/t.prefab"));
        Assert.Equal(3, _env.RefCount("a.ab"));
        _m.DestroyOne("a/t.prefab");
        _m.DestroyOne("a/t.prefab");
        Assert.Equal(1, _env.RefCount("a.ab"));
        Assert.Contains("a.ab", _env.LoadedBundleNames);
        _m.DestroyOne("a/t.prefab");
        Assert.Equal(0, _env.RefCount("a.ab"));
        Assert.DoesNotContain("a.ab", _env.LoadedBundleNames);
        Assert.Equal(0, _m.GetAssetNum("a/t.prefab"));
    }

    /// <summary>
    /// Six spawns of one clip give six holds on one shared object. Five returned clips stay cached
    /// with their holds and the sixth is released, leaving 5. Spawning again moves a hold from the
    /// cache to the user, so the count stays 5, and Reset then returns the four still cached,
    /// leaving 1.
    /// </summary>
    [Fact]
    public void Handing_clips_back_keeps_five_and_releases_the_sixth_and_a_kept_clip_comes_back_at_once()
    {
        var clips = new OvikAnimationClipManger();
        var got = new List<AnimationClip?>();
        for (int i = 0; i < 6; i++) clips.SpawnAsync("a/clip.anim", c => got.Add(c));
        _env.RunUntil(() => got.Count == 6);
        Assert.Equal(6, _env.RefCount("a.ab"));
        Assert.All(got, c => Assert.Same(got[0], c));
        foreach (var c in got) clips.DeSpawn(c!, "a/clip.anim");
        Assert.Equal(5, clips.CachedClipCount);
        Assert.Equal(5, _env.RefCount("a.ab"));

        AnimationClip? again = null;
        clips.SpawnAsync("a/clip.anim", c => again = c);
        // No frame has run since the request, so the cached clip was answered inside the call.
        Assert.Same(got[0], again);
        Assert.Equal(5, _env.RefCount("a.ab"));

        clips.Reset();
        Assert.Equal(1, _env.RefCount("a.ab"));
    }

    /// <summary>A clip loaded, handed back into the cache, and then the loader initialised again (which resets it).</summary>
    private OvikAnimationClipManger ClipCachedAcrossAReset(out AnimationClip first)
    {
        var clips = new OvikAnimationClipManger();
        AnimationClip? got = null;
        clips.SpawnAsync("a/clip.anim", c => got = c);
        _env.RunUntil(() => got != null);
        clips.DeSpawn(got!, "a/clip.anim");
        // The second initialisation destroys the loaded clip while the clip manager still has it
        // cached.
        Assert.True(_env.Init());
        first = got!;
        return clips;
    }

    /// <summary>
    /// The dead clip's hold went with the reset, so dropping it must not lower the new count. The
    /// reload gives 1, or 2 when another user has loaded from the bundle since; a count of 1 in
    /// that second case would mean the other user's hold was taken.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cached_clip_that_died_with_a_loader_reset_is_loaded_again_and_takes_no_other_users_hold(bool otherUserSince)
    {
        var clips = ClipCachedAcrossAReset(out var first);
        Assert.True(EngineObject.IsAbsent(first));
        var other = otherUserSince ? _env.LoadNow("a/1.txt") : null;

        AnimationClip? again = null;
        clips.SpawnAsync("a/clip.anim", c => again = c);
        _env.RunUntil(() => again != null);

        Assert.True(EngineObject.IsAlive(again));
        Assert.NotSame(first, again);
        Assert.Equal(otherUserSince ? 2 : 1, _env.RefCount("a.ab"));
        if (otherUserSince) Assert.True(EngineObject.IsAlive(other));
        Assert.Contains("a.ab", _env.LoadedBundleNames);
    }

    /// <summary>
    /// The cached clip's hold predates the loader reset, so clearing the cache must leave the count
    /// at the 1 owned by the fresh load.
    /// </summary>
    [Fact]
    public void Evicting_a_clip_that_died_with_a_loader_reset_takes_no_hold_from_whoever_loaded_it_since()
    {
        var clips = ClipCachedAcrossAReset(out _);
        var fresh = _env.LoadNow("a/clip.anim");

        clips.Reset();

        Assert.True(EngineObject.IsAlive(fresh));
        Assert.Equal(1, _env.RefCount("a.ab"));
    }

    [Fact]
    public void A_clip_request_for_something_that_is_not_a_clip_answers_nothing_and_holds_nothing()
    {
        var clips = new OvikAnimationClipManger();
        // Separates an answer of null from no answer at all.
        bool answered = false;
        AnimationClip? got = null;
        clips.SpawnAsync("a/1.txt", c => { answered = true; got = c; });
        _env.RunUntil(() => answered);
        Assert.Null(got);
        Assert.Equal(0, _env.RefCount("a.ab"));
    }
}
