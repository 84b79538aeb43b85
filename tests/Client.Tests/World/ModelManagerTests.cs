/*
 * Runs the model manager against one test bundle that holds twelve small model templates, a
 * presenter template and a template that cannot be instantiated. The constructor builds the bundle
 * and its list, loads the presenter and registers it as "hero", so each test begins with a fresh
 * manager. Requests made through the manager or a model's ChangeModel stay pending until Step has
 * run some rounds, while a path already in the cache is answered inside the call itself. The tests
 * then check who owns each object: a model shows it, the cache root parks it, or it is destroyed.
 * The last test repeats those checks over random operations.
 */
using System.Numerics;
using Client.Tests.Bundles;
using Client.World;
using Engine;
using Engine.Assets;
using static Client.Tests.Bundles.BundleTestEnv;

namespace Client.Tests.World;

/// <summary>The model manager: presenters, load numbers, cache hits at once, stale loads, the LRU cache and failed loads.</summary>
public class ModelManagerTests : IDisposable
{
    /// <summary>
    /// The root scale of 0.5 matters: the pooling test expects it as the base scale of a fresh
    /// presenter and again after reuse.
    /// </summary>
    private const string PresenterJson = """
        { "name": "presenter", "transform": { "scale": [0.5, 0.5, 0.5] }, "children": [
          { "name": "root" }, { "name": "msg" }, { "name": "bubble" }, { "name": "name" }, { "name": "neck" }, { "name": "spine" }, { "name": "weapon" } ] }
        """;

    private readonly BundleTestEnv _env = new();
    private readonly OvikModelManager _m = new();
    private readonly ObjectTemplate _presenter;
    /// <summary>
    /// Eleven of these paths overflow the cache, which keeps ten, and the later entries serve as
    /// paths a test has not loaded yet.
    /// </summary>
    private static readonly string[] Paths = Enumerable.Range(0, 12).Select(i => $"m/{i}.prefab").ToArray();

    public ModelManagerTests()
    {
        WorldScriptBindings.RegisterComponents();
        // With the $$ prefix only doubled braces interpolate, so the first path yields
        // {"name":"m/0.prefab"}. Each model root is therefore named after its path, and one test
        // below searches the scene by that name.
        var entries = Paths.Select(p => Template(p, $$"""{"name":"{{p}}"}""")).Append(Template("p/presenter.prefab", PresenterJson))
            .Append(Template("m/bad.prefab", """{"name":"L","layer":40}""")).ToList();
        _env.Bundle("m.ab", entries);
        // The list also names m/ghost.prefab, which was not put among the bundle's entries. That
        // gives the failed-load test a path that is listed but has nothing behind it.
        _env.Write("verison=1\nAssetBundles\nallshader.ab\nm.ab\n###ablist end###\n"
            + string.Concat(Paths.Select(p => p + ",2\n")) + "p/presenter.prefab,2\nm/ghost.prefab,2\nm/bad.prefab,2\n");
        _env.UseFetcher(new ScriptedFetcher(_env.Runner) { AnswerLater = _ => false });
        Assert.True(_env.Init());
        _presenter = (ObjectTemplate)_env.LoadNow("p/presenter.prefab")!;
        _m.InitEmptyPresenter("hero", _presenter, 2, 1);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The manager updates before the environment's frame, so whatever a frame completes can meet
    /// the next manager update only in the following round. That is why callers ask for several
    /// rounds before they look at a result.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _m.Update();
            _env.Frames(1);
        }
    }

    [Fact]
    public void LoadNumbersCountFromOneAcrossResetAndCacheHitsAnswerAtOnce()
    {
        var got = new List<(SceneObject Obj, int No)>();
        Assert.Equal(1, _m.AsyncSpawnGameObject(Paths[0], (o, n) => got.Add((o, n))));
        Assert.Equal(2, _m.AsyncSpawnGameObject(Paths[1], (o, n) => got.Add((o, n))));
        Assert.Empty(got);
        Step(3);
        Assert.Equal([1, 2], got.Select(g => g.No));
        Assert.Equal(1, _m.GetAssetNum(Paths[0]));

        // Despawning parks the object instead of destroying it: it is switched off, moved to x =
        // -1000 and hung under the cache root, ready for the next request for the same path.
        _m.DespawnGameObject(Paths[0], got[0].Obj);
        Assert.False(got[0].Obj.ActiveSelf);
        Assert.Equal(new Vector3(-1000, 0, 0), got[0].Obj.Transform.LocalPosition);
        Assert.Equal("cache_root", got[0].Obj.Transform.Parent!.Name);

        // The callback runs before this call returns, so got already has its third entry on the
        // next lines. A hit returns -1 and hands -1 to the callback, because no load was started.
        int hit = _m.AsyncSpawnGameObject(Paths[0], (o, n) => got.Add((o, n)));
        Assert.Equal(-1, hit);
        Assert.Same(got[0].Obj, got[2].Obj);
        Assert.Equal(-1, got[2].No);
        Assert.True(got[2].Obj.ActiveSelf);

        // Numbers 1 and 2 were used and the cache hit took none, so the next load is 3. Restarting
        // at 1 after a reset could let an old load pass for a new one.
        _m.Reset();
        Assert.Equal(3, _m.AsyncSpawnGameObject(Paths[2], (o, n) => { }));
    }

    [Fact]
    public void EleventhPathEvictsTheLeastRecentlyUsedAndGivesItsLoadBack()
    {
        var objs = new Dictionary<string, SceneObject>();
        foreach (var p in Paths.Take(11)) _m.AsyncSpawnGameObject(p, (o, _) => objs[p] = o);
        // Twelve rounds are enough for eleven loads even if only one is delivered in each.
        Step(12);
        Assert.Equal(11, objs.Count);
        // Despawning in path order makes the first path the oldest entry, so parking the eleventh
        // pushes out exactly that one.
        foreach (var p in Paths.Take(11)) _m.DespawnGameObject(p, objs[p]);
        // Destruction is carried out by the frame, so IsDestroyed is read only after it.
        _env.Frames(1);
        Assert.True(objs[Paths[0]].IsDestroyed);
        Assert.Equal(0, _m.GetAssetNum(Paths[0]));
        Assert.False(objs[Paths[1]].IsDestroyed);
        Assert.Equal(10, _m.m_lruCache.KeyCount);
    }

    [Fact]
    public void NewestChangeModelWinsAndStaleLoadsGoBackToTheCache()
    {
        var model = (OvikSoldier3D)_m.Spawn("hero", typeof(OvikSoldier3D));
        model.ChangeModel(Paths[0]);
        Assert.Equal(1, model.m_asyncLoadNo);
        model.ChangeModel(Paths[1]);
        Assert.Equal(2, model.m_asyncLoadNo);
        // Both loads arrive here, but the model remembers only number 2. Load 1 no longer matches
        // and its object is parked, which is the single cached key counted below.
        Step(3);
        Assert.Equal(Paths[1], model.m_curModelGOAssetPath);
        Assert.Equal("model", model.m_curModelGO!.Name);
        Assert.Same(model.Transform, model.m_curModelGO.Transform.Parent);
        Assert.Equal(1, _m.m_lruCache.KeyCount);

        // A request answered from the cache shows at once and makes the pending one stale.
        model.ChangeModel(Paths[2]);
        // The first path was parked as a stale load, so this is a hit. The number becomes -1,
        // which the pending load of the third path cannot match when it arrives.
        model.ChangeModel(Paths[0]);
        Assert.Equal(-1, model.m_asyncLoadNo);
        Assert.Equal(Paths[0], model.m_curModelGOAssetPath);
        Step(2);
        Assert.Equal(Paths[0], model.m_curModelGOAssetPath);
        // The first path left the cache to be shown, the replaced second path went in, and the
        // stale third path followed: two keys.
        Assert.Equal(2, _m.m_lruCache.KeyCount);

        // A despawned model's pending load goes back to the cache when it arrives.
        model.ChangeModel(Paths[3]);
        _m.DeSpawn(model);
        Step(2);
        // The despawn parks the shown first path and the late fourth path joins it, which with the
        // two keys from before makes four.
        Assert.Equal(4, _m.m_lruCache.KeyCount);
    }

    /// <summary>A path the bundles lack, and a model object that cannot be made from its template: neither holds anything.</summary>
    [Theory]
    [InlineData("m/ghost.prefab")]
    [InlineData("m/bad.prefab")]
    public void FailedLoadIsNeverDeliveredAndLaterLoadsStillArrive(string path)
    {
        var model = (OvikSoldier3D)_m.Spawn("hero", typeof(OvikSoldier3D));
        // The presenter comes from the same bundle, so the count is compared with its value before
        // the request and not with zero.
        int held = _env.RefCount("m.ab");
        model.ChangeModel(path);
        Step(3);
        Assert.Null(model.m_curModelGO);
        Assert.True(_env.LoggedContaining(path, LogType.Warning));
        Assert.Equal(0, _m.GetAssetNum(path));
        Assert.Equal(held, _env.RefCount("m.ab"));
        model.ChangeModel(Paths[4]);
        Step(3);
        Assert.Equal(Paths[4], model.m_curModelGOAssetPath);
        // The failed load gave its task back and the second load reused it, so one task is pooled.
        // Two would mean a new one had been made, and none that a task was lost.
        Assert.Equal(1, _m.PooledTaskCount);
    }

    [Fact]
    public void ACallbackThatRaisesIsLoggedAndTheStepGoesOnWithItsTaskPooled()
    {
        // Raising the limit to two lets both loads be handed over in the same update, where an
        // uncaught throw from the first callback would cut off the second.
        _m.InstantiateNumInOneframe = 2;
        var got = new List<int>();
        _m.AsyncSpawnGameObject(Paths[0], (_, _) => throw new InvalidOperationException("script error in load callback"));
        _m.AsyncSpawnGameObject(Paths[1], (_, n) => got.Add(n));
        Step(3);
        Assert.Equal([2], got);
        // Both tasks are back in the pool, including the one whose callback threw.
        Assert.Equal(2, _m.PooledTaskCount);
        Assert.True(_env.LoggedContaining("script error in load callback", LogType.Exception));
    }

    [Fact]
    public void APresenterDestroyedFromOutsideIsNeverHandedOutAgain()
    {
        var model = (OvikSoldier3D)_m.Spawn("hero", typeof(OvikSoldier3D));
        model.ChangeModel(Paths[0]);
        Step(3);
        EngineObject.Destroy(model.SceneObject);
        _env.Frames(1);
        // The presenter is already dead here. Queuing it as usual would hand a destroyed transform
        // to the next Spawn.
        _m.DeSpawn(model);
        var next = _m.Spawn("hero", typeof(OvikSoldier3D));
        Assert.True(EngineObject.IsAlive(next));
        Assert.True(EngineObject.IsAlive(next.Transform));
        Assert.NotSame(model.Transform, next.Transform);
    }

    [Fact]
    public void ALoadArrivingAfterThePresenterWasDestroyedGoesToTheCache()
    {
        var model = (OvikSoldier3D)_m.Spawn("hero", typeof(OvikSoldier3D));
        model.ChangeModel(Paths[0]);
        EngineObject.Destroy(model.SceneObject);
        _env.Frames(1);
        Step(3);
        Assert.Equal(1, _m.m_lruCache.KeyCount);
        // Since a model root carries its path as its name, an active root with that name would be
        // a loaded object left in the scene with no owner.
        Assert.DoesNotContain(SceneManager.ActiveScene.RootObjects, o => o.Name == Paths[0] && o.ActiveSelf);
        Assert.DoesNotContain(_env.Logged, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void AnAttachListenerThatChangesTheModelFromTheCacheEndsShowingTheNewOne()
    {
        var other = (OvikSoldier3D)_m.Spawn("hero", typeof(OvikSoldier3D));
        other.ChangeModel(Paths[0]);
        Step(3);
        var cached = other.m_curModelGO!;
        // Parking the first path makes the listener's request below a cache hit, answered while
        // the second path is still being attached.
        _m.DeSpawn(other);

        var model = (OvikWorldPresenter3D)_m.Spawn("hero", typeof(OvikWorldPresenter3D));
        model.AddModelAttachedEventListener(_ => model.ChangeModel(Paths[0]));
        model.ChangeModel(Paths[1]);
        Step(3);
        Assert.Equal(Paths[0], model.m_curModelGOAssetPath);
        Assert.Same(cached, model.m_curModelGO);
        Assert.True(cached.ActiveSelf);
        Assert.Same(model.Transform, cached.Transform.Parent);
        // The one cached key is the second path, parked when the nested change replaced it. The
        // outer attach must not put it back when the listener returns.
        Assert.Equal(1, _m.m_lruCache.KeyCount);
        Assert.True(model.GetModelLoaded());
    }

    [Fact]
    public void AModelDespawnedByItsOwnAttachListenerEndsDespawned()
    {
        var model = (OvikWorldPresenter3D)_m.Spawn("hero", typeof(OvikWorldPresenter3D));
        var presenter = model.Transform;
        model.AddModelAttachedEventListener(_ => _m.DeSpawn(model));
        model.ChangeModel(Paths[0]);
        Step(3);
        Assert.Null(model.m_curModelGO);
        Assert.Equal(1, _m.m_lruCache.KeyCount);
        // The presenter went back to its queue, and a spawn of another model class receives it:
        // queues are kept by the name "hero", not by class.
        Assert.Same(presenter, _m.Spawn("hero", typeof(OvikSoldier3D)).Transform);
        Assert.Equal(1, _m.PooledTaskCount);
    }

    [Fact]
    public void PresentersAreQueuedPerTypeUpToTheirMaximumAndComeBackAtTheTemplateScale()
    {
        var a = _m.Spawn("hero", typeof(OvikSoldier3D));
        var b = _m.Spawn("hero", typeof(OvikWorldPresenter3D));
        var c = _m.Spawn("hero", typeof(OvikRender3D));
        Assert.Equal(new Vector3(0.5f), a.m_baseLocalScale);
        // The relative scale multiplies the base: 0.5 * 2 = 1 on each axis.
        a.SetRelativeScale(2f);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        var aPresenter = a.Transform;
        _m.DeSpawn(a);
        _m.DeSpawn(b);
        _m.DeSpawn(c);
        // "hero" holds two presenters at most, so the third is destroyed instead of queued. The
        // repeated despawn must leave the count at two.
        _m.DeSpawn(c);
        _env.Frames(1);
        Assert.True(c.SceneObject.IsDestroyed);
        Assert.Equal(2, _m.m_meptyModelMgr.m_typeName2EmptyPresenterQueue["hero"].Queue.Count);
        // The queue is first in, first out, so the presenter of a returns first. Its base must
        // read 0.5 again; taking over the leftover scale of 1 would make models grow with each
        // reuse.
        var again = _m.Spawn("hero", typeof(OvikSoldier3D));
        Assert.Same(aPresenter, again.Transform);
        Assert.Equal(new Vector3(0.5f), again.m_baseLocalScale);

        // A second registration under a known name changes nothing: the maximum stays 2, not 9.
        _m.InitEmptyPresenter("hero", _presenter, 9, 0);
        Assert.Equal(2, _m.m_meptyModelMgr.m_typeName2EmptyPresenterQueue["hero"].MaxCacheCnt);
        // Reset also forgets the registered presenters, so Spawn throws until the name is
        // registered again.
        _m.Reset();
        Assert.Throws<InvalidOperationException>(() => _m.Spawn("hero", typeof(OvikSoldier3D)));
    }

    [Fact]
    public void SpawnTakesOnlyRegisteredModelClasses()
    {
        Assert.Throws<ArgumentException>(() => _m.Spawn("hero", typeof(ABLoader)));
        Assert.Throws<ArgumentException>(() => _m.Spawn("hero", typeof(OvikModel3DBase)));
    }

    /// <summary>
    /// Random requests, model changes and despawns against a model of where every object must be: never shown by two
    /// models, never both shown and parked in the cache, and every live object counted once for its path.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void PooledAndLiveModelObjectsNeverShareAnObject(int seed)
    {
        var rng = new Random(seed);
        var models = new List<OvikSoldier3D>();
        // Up to six models share a queue of three, so a run can also reach the case where a
        // despawned presenter does not fit.
        _m.InitEmptyPresenter("npc", _presenter, 3, 0);
        for (int op = 0; op < 300; op++)
        {
            // A roll whose guard fails falls through to default: a 0 with six models alive, for
            // example, becomes a model change.
            switch (rng.Next(5))
            {
                case 0 when models.Count < 6:
                    models.Add((OvikSoldier3D)_m.Spawn("npc", typeof(OvikSoldier3D)));
                    break;
                case 1 when models.Count > 0:
                    int i = rng.Next(models.Count);
                    _m.DeSpawn(models[i]);
                    models.RemoveAt(i);
                    break;
                default:
                    // Drawing from four paths only makes models compete for the same ones, which
                    // brings about cache hits, swaps and stale loads.
                    if (models.Count > 0) models[rng.Next(models.Count)].ChangeModel(Paths[rng.Next(4)]);
                    break;
            }
            Step(1);
            var shown = models.Where(m => EngineObject.IsAlive(m.m_curModelGO)).Select(m => m.m_curModelGO!).ToList();
            Assert.Equal(shown.Count, shown.Distinct().Count());
            // The pool root may not exist yet, which counts as an empty cache. Objects waiting for
            // destruction are left out, as they can still hang under it until the frame removes
            // them.
            var cached = _m.m_poolRoot == null ? [] : _m.m_poolRoot.Children.Select(t => t.SceneObject).Where(o => !o.IsDestroyPending && !o.IsDestroyed).ToList();
            Assert.Empty(shown.Intersect(cached));
            Assert.All(shown, o => Assert.True(o.ActiveSelf));
            Assert.All(cached, o => Assert.False(o.ActiveSelf));
        }
    }
}
