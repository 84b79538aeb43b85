/*
 * Exercises proxy handles, which callers can place and parent before their asset has loaded, and
 * the pool that creates and recycles them. A spawn puts the handle on a temporary object from a
 * factory; later updates load the template, instantiate it and move the handle over to the real
 * object. Tests advance this with Step, then compare the pool's count per path with the bundle's
 * reference count, since each instance has to account for one hold. The cases cover the factory, a
 * single handle, the pool, and finally the pending destroy queue. Destruction takes effect at a
 * frame, so tests run one before checking for absence.
 */
using System.Numerics;
using Client.Host;
using Client.World;
using Engine;
using static Client.Tests.Bundles.BundleTestEnv;

namespace Client.Tests.Bundles;

public class ProxyObjectTests : IDisposable
{
    /// <summary>
    /// Opens the inherited root transform and temporary object factory to the tests. The eviction
    /// test depends on these numbers: it gives back 31 paths and expects 30 to stay.
    /// </summary>
    private sealed class Pool() : OvikProxyObjectMgr<ProxyObject>("poolRoot", 30, 300, 30, "tmp")
    {
        public Transform Root => m_rootTrans!;
        public ProxyObject.TmpObjectFactory Factory => tmpObjectFactory;
    }

    private sealed class Hooked : ProxyObject
    {
        /// <summary>
        /// Counts runs of the hook, so a test can tell an Attach that was carried out from one that
        /// was ignored.
        /// </summary>
        public int Attached;
        protected override void onAttach() => Attached++;
    }

    private readonly BundleTestEnv _env = new();

    public ProxyObjectTests()
    {
        // Thirty-one templates, e0 to e30, are one more than the number of paths the pool keeps,
        // which is what the eviction test needs.
        var templates = Enumerable.Range(0, 31).Select(i => Template($"fx/e{i}.prefab", $$"""{"name":"E{{i}}","children":[{"name":"part"}]}""")).ToList();
        _env.Bundle("fx.ab", templates);
        // Built after the fx lines, so the appended line 2 below still names fx.ab.
        _env.Bundle("zbad.ab", [Template("bad/layer.prefab", """{"name":"L","layer":40}"""), Template("bad/component.prefab", """{"name":"C","components":[{"type":"NoSuchComponent"}]}"""), Text("bad/notes.txt", "not a template")]);
        // Written twice on purpose: the first pass produces ablist.txt, which is read back,
        // extended with an entry for an asset its bundle does not contain, and written again as
        // the list to use.
        _env.Write(null);
        var lines = File.ReadAllText(Path.Combine(_env.BundleDir, "ablist.txt")) + "fx/missing.prefab,2\n";
        _env.Write(lines);
        // Fetches answer at once here, so the few frames of Step are enough for a load to finish.
        _env.UseFetcher(new ScriptedFetcher(_env.Runner) { AnswerLater = _ => false });
        Assert.True(_env.Init());
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Each round updates the pool before the engine frame. Three rounds carry a spawn through
    /// loading and instantiation; tests with many spawns pass a larger number.
    /// </summary>
    private void Step(OvikAssetManager pool, int frames = 3)
    {
        for (int i = 0; i < frames; i++)
        {
            pool.Update();
            _env.Frames(1);
        }
    }

    // ---- the factory ----

    [Fact]
    public void The_factory_reuses_in_order_skips_destroyed_objects_reactivates_and_destroys_past_its_size()
    {
        var root = new SceneObject("root").Transform;
        var factory = new ProxyObject.TmpObjectFactory(root, 2, "tmp");
        var a = factory.Create();
        var b = factory.Create();
        var c = factory.Create();
        Assert.Equal("tmp", a.SceneObject.Name);
        // Deactivated before it is given back, to show that the factory turns a returned object
        // active again.
        a.SceneObject.SetActive(false);
        factory.Destroy(a);
        factory.Destroy(b);
        // The factory holds two, so this third object is destroyed instead of kept, and it is gone
        // only after the frame below.
        factory.Destroy(c);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Same(root, a.Parent);
        Assert.Equal(2, factory.Count);
        _env.Frames(1);
        Assert.True(EngineObject.IsAbsent(c.SceneObject));

        EngineObject.DestroyImmediate(a.SceneObject);
        // The destroyed one at the head is dropped and a new one made; the live one behind it waits its turn.
        var fresh = factory.Create();
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
        Assert.Equal("tmp", fresh.SceneObject.Name);
        Assert.Equal(1, factory.Count);
        Assert.Same(b, factory.Create());
    }

    // ---- one handle ----

    [Fact]
    public void Placement_set_before_the_load_arrives_on_the_real_object_and_children_stay_behind()
    {
        var root = new SceneObject("root").Transform;
        var factory = new ProxyObject.TmpObjectFactory(root, 30, "tmp");
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(5, 0, 0);
        var po = new ProxyObject();
        po.Init(factory, "x", null);
        po.parent = parent;
        po.localPosition = new Vector3(1, 2, 3);
        po.localRotation = Rotation.Euler(0, 45, 0);
        po.localScale = new Vector3(2, 2, 2);
        po.SetActive(false);
        var tmp = po.CurrentTransform;
        var child = new SceneObject("child").Transform;
        child.SetParent(tmp);

        var real = new SceneObject("real");
        po.OnGameobjectCreate(real);

        Assert.Same(real.Transform, po.CurrentTransform);
        Assert.Equal(new Vector3(1, 2, 3), real.Transform.LocalPosition);
        // The world position proves the parent came along: the parent's 5 plus the local 1 gives 6
        // on the x axis.
        Assert.Equal(new Vector3(6, 2, 3), real.Transform.Position);
        Assert.Equal(45f, real.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), real.Transform.LocalScale);
        Assert.False(real.ActiveSelf);
        Assert.Same(parent, real.Transform.Parent);
        Assert.True(po.GameObjectCreated && po.HaveAttachedGameObject && !po.IsOnTemporaryObject);
        // Only the handle moves to the real object. What a caller hung under the temporary one
        // stays there, and that object goes back to the factory, active although the handle was
        // switched off.
        Assert.Same(tmp, child.Parent);
        Assert.Equal(1, factory.Count);
        Assert.True(tmp.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Delivering_the_object_it_sits_on_changes_nothing_and_attach_follows_the_detached_mark()
    {
        var po = new Hooked();
        var obj = new SceneObject("o");
        po.Init(new ProxyObject.TmpObjectFactory(new SceneObject("r").Transform, 30, "tmp"), "x", null);
        var tmp = po.CurrentTransform.SceneObject;
        // Handing over the temporary object itself must not mark the handle as created, or it
        // would pass for one with a real object.
        po.OnGameobjectCreate(tmp);
        Assert.False(po.GameObjectCreated);
        Assert.Throws<NullReferenceException>(() => po.OnGameobjectCreate(null!));

        po.Detach();
        po.Attach();
        // Attach is ignored while the handle is marked detached. Reset clears the mark and sets
        // the new parent, after which the same call runs the hook once.
        Assert.Equal(0, po.Attached);
        Assert.True(po.IsDetached());
        po.Reset(obj.Transform);
        po.Attach();
        Assert.Equal(1, po.Attached);
        Assert.Same(obj.Transform, po.parent);
        po.SetDebugName("ignored");
    }

    [Fact]
    public void Safe_operations_do_nothing_on_a_destroyed_object()
    {
        var po = new ProxyObject();
        po.Init(new ProxyObject.TmpObjectFactory(new SceneObject("r").Transform, 30, "tmp"), "x", null);
        var real = new SceneObject("real");
        po.OnGameobjectCreate(real);
        po.DestroyGameObject();
        _env.Frames(1);
        Assert.True(EngineObject.IsAbsent(real));
        po.SafeSetActive(false);
        po.SafeSetParent(new SceneObject("p").Transform);
        // The destroyed object still reports active, which shows that SafeSetActive(false) never
        // reached it.
        Assert.True(real.ActiveSelf);
    }

    // ---- the pool ----

    [Fact]
    public void A_spawn_answers_at_once_loads_later_and_is_attached_on_its_real_object()
    {
        var pool = new Pool();
        var parent = new SceneObject("parent").Transform;
        var po = pool.Spawn("fx/e0.prefab", parent);
        // Set while the handle is still on its temporary object; the same value is read back from
        // the real one after the load.
        po.localPosition = new Vector3(0, 3, 0);
        Assert.True(po.IsOnTemporaryObject);
        Assert.Same(parent, po.parent);
        Step(pool);
        Assert.Equal("E0", po.CurrentTransform.SceneObject.Name);
        Assert.Same(parent, po.parent);
        Assert.Equal(new Vector3(0, 3, 0), po.localPosition);
        Assert.Equal(1, pool.GetAssetNum("fx/e0.prefab"));
        Assert.Equal(1, _env.RefCount("fx.ab"));
    }

    [Fact]
    public void A_given_back_handle_is_parked_and_the_next_spawn_of_its_path_reuses_it_without_a_load()
    {
        var pool = new Pool();
        var po = pool.Spawn("fx/e0.prefab");
        Step(pool);
        pool.DeSpawn(po);
        Assert.Same(pool.Root, po.parent);
        // Parking moves the handle under the pool's root and far from the origin. The second
        // give-back that follows must not put it in the cache again.
        Assert.Equal(new Vector3(10000, 10000, 10000), po.position);
        pool.DeSpawn(po);

        var parent = new SceneObject("p").Transform;
        var again = pool.Spawn("fx/e0.prefab", parent);
        Assert.Same(po, again);
        Assert.Same(parent, again.parent);
        // An empty load queue is the proof of reuse: the cached handle came back with its
        // instance, so nothing was requested.
        Assert.Equal(0, pool.QueuedLoadCount);
        // Given back twice, cached once: a second spawn of the path needs a load of its own.
        var other = pool.Spawn("fx/e0.prefab");
        Assert.NotSame(po, other);
        Assert.Equal(1, pool.QueuedLoadCount);
    }

    // An effect spawned under a character that was destroyed: caching its dead handle made every later spawn of the
    // path show nothing, and its load was never given back.
    [Fact]
    public void A_handle_whose_object_was_destroyed_with_its_parent_is_not_cached_and_gives_its_load_back()
    {
        var pool = new Pool();
        var character = new SceneObject("character");
        var po = pool.Spawn("fx/e0.prefab", character.Transform);
        // A second instance of the same path keeps one legitimate hold. If the double give-back
        // below released twice, the count would fall to 0 instead of 1.
        var elsewhere = pool.Spawn("fx/e0.prefab");
        Step(pool);
        Assert.Equal(2, _env.RefCount("fx.ab"));
        EngineObject.Destroy(character);
        _env.Frames(1);

        pool.DeSpawn(po);
        pool.DeSpawn(po);
        Assert.Equal(1, pool.GetAssetNum("fx/e0.prefab"));
        Assert.Equal(1, _env.RefCount("fx.ab"));
        var again = pool.Spawn("fx/e0.prefab");
        Assert.NotSame(po, again);
        Step(pool);
        Assert.Equal("E0", again.CurrentTransform.SceneObject.Name);
        Assert.True(EngineObject.IsAlive(again.CurrentTransform.SceneObject));
        Assert.True(EngineObject.IsAlive(elsewhere.CurrentTransform.SceneObject));
    }

    // The copy was made under the destroyed parent: that threw out of the frame's instantiate step and the load's hold
    // was never given back.
    [Fact]
    public void A_load_arriving_after_its_handles_parent_was_destroyed_gives_its_hold_back_and_the_step_goes_on()
    {
        var pool = new Pool();
        var character = new SceneObject("character");
        var po = pool.Spawn("fx/e0.prefab", character.Transform);
        // Queued behind the doomed handle, this one shows that the instantiate step carries on
        // after the first is dropped.
        var other = pool.Spawn("fx/e1.prefab");
        EngineObject.Destroy(character);
        _env.Frames(1);

        Step(pool);
        Assert.Equal("E1", other.CurrentTransform.SceneObject.Name);
        Assert.Equal(0, pool.GetAssetNum("fx/e0.prefab"));
        Assert.Equal(1, _env.RefCount("fx.ab"));
        // The hold already went back when the load arrived, so this late give-back must release
        // nothing; the remaining count of 1 belongs to the e1 instance.
        pool.DeSpawn(po);
        Assert.Equal(1, _env.RefCount("fx.ab"));
    }

    [Fact]
    public void Giving_a_handle_back_before_its_load_cancels_it_and_returns_its_temporary_object()
    {
        var pool = new Pool();
        var po = pool.Spawn("fx/e0.prefab");
        var tmp = po.CurrentTransform;
        pool.DeSpawn(po);
        pool.DeSpawn(po);
        // Two give-backs return one temporary object. A count of 2 would mean that two later
        // spawns could share the same transform.
        Assert.Equal(1, pool.Factory.Count);
        Step(pool);
        Assert.Equal(0, pool.GetAssetNum("fx/e0.prefab"));
        Assert.Equal(0, _env.RefCount("fx.ab"));
        Assert.Same(tmp, pool.Spawn("fx/e1.prefab").CurrentTransform);
    }

    [Fact]
    public void A_failed_load_leaves_the_handle_on_its_temporary_object_and_the_frame_goes_on()
    {
        var pool = new Pool();
        // Two kinds of failure side by side: a path that is listed but missing from its bundle,
        // and one that is not listed at all. The good spawn after them must still complete.
        var bad = pool.Spawn("fx/missing.prefab");
        var unlisted = pool.Spawn("nowhere.prefab");
        var good = pool.Spawn("fx/e1.prefab");
        Step(pool);
        Assert.True(bad.IsOnTemporaryObject && unlisted.IsOnTemporaryObject);
        Assert.False(bad.GameObjectCreated);
        Assert.Equal("E1", good.CurrentTransform.SceneObject.Name);
        Assert.Equal(0, pool.WaitingForLoadCount);
        pool.DeSpawn(bad);
        Assert.Equal(1, _env.RefCount("fx.ab"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loaded_template_that_went_with_a_loader_reset_before_its_turn_makes_nothing_and_takes_no_newer_hold(bool givenBack)
    {
        // A limit of zero stops the pool between load and instantiation, so the template waits in
        // the queue while the loader is initialised again.
        var pool = new Pool { InstantiateNumInOneframe = 0 };
        var po = pool.Spawn("fx/e0.prefab");
        Step(pool);
        Assert.Equal(1, pool.QueuedInstantiateCount);
        Assert.True(_env.Init());
        // This hold belongs to the loader's new state. If the stale template released by path, the
        // count would drop from 1 to 0 and take the newer asset with it.
        var newer = _env.LoadNow("fx/e0.prefab");
        if (givenBack) pool.DeSpawn(po);

        pool.InstantiateNumInOneframe = 5;
        Step(pool);

        Assert.Equal(!givenBack, po.IsOnTemporaryObject);
        Assert.Equal(0, pool.GetAssetNum("fx/e0.prefab"));
        Assert.True(EngineObject.IsAlive(newer));
        Assert.Equal(1, _env.RefCount("fx.ab"));
    }

    /// <summary>
    /// Each path loads but cannot become an instance: one has layer 40, one an unknown component
    /// type, and one is plain text. The handle stays on its temporary object, and the bundle must
    /// be unloaded again.
    /// </summary>
    [Theory]
    [InlineData("bad/layer.prefab")]
    [InlineData("bad/component.prefab")]
    [InlineData("bad/notes.txt")]
    public void A_template_that_fails_to_instantiate_gives_its_loads_hold_back_silently(string path)
    {
        var pool = new Pool();
        var po = pool.Spawn(path);
        // Taken after the spawn and before the frames, so the comparison covers just the errors
        // logged while loading and instantiating.
        int errorsBefore = _env.Logged.Count(l => l.Type == LogType.Error);
        Step(pool);

        Assert.True(po.IsOnTemporaryObject);
        Assert.Equal(0, pool.GetAssetNum(path));
        Assert.Equal(0, _env.RefCount("zbad.ab"));
        Assert.DoesNotContain("zbad.ab", _env.LoadedBundleNames);
        Assert.Equal(errorsBefore, _env.Logged.Count(l => l.Type == LogType.Error));
    }

    /// <summary>
    /// Differs from the destroyed-parent case: there the load is given back, whereas here no parent
    /// was asked for, so losing the temporary object does not stop the instance from being made.
    /// </summary>
    [Fact]
    public void A_handle_without_a_parent_still_gets_its_instance_when_its_temporary_object_went_meanwhile()
    {
        var pool = new Pool();
        var po = pool.Spawn("fx/e0.prefab");
        // A parentless temporary object sits at the scene's root, so a scene load takes it.
        EngineObject.Destroy(po.CurrentTransform.SceneObject);
        _env.Frames(1);
        Step(pool);
        Assert.Equal("E0", po.CurrentTransform.SceneObject.Name);
        Assert.True(EngineObject.IsAlive(po.CurrentTransform));
        Assert.Equal(1, pool.GetAssetNum("fx/e0.prefab"));
    }

    [Fact]
    public void A_handle_detached_while_loading_goes_to_the_cache_when_its_object_arrives()
    {
        var pool = new Pool();
        var po = pool.Spawn("fx/e0.prefab");
        // Detaching does not cancel the load. The instance is still made, then parked under the
        // root, where the next spawn of the path finds it.
        po.Detach();
        Step(pool);
        Assert.Same(pool.Root, po.parent);
        Assert.Same(po, pool.Spawn("fx/e0.prefab"));
    }

    /// <summary>
    /// The call gives only x and y scales. Equal values, 2 and 2, are used for z as well; with 2
    /// and 3 the z scale stays 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 2f, 2f, 2f)]
    [InlineData(2f, 3f, 2f, 3f, 1f)]
    public void Spawn_with_numbers_uses_the_third_scale_only_for_uniform_scales(float sx, float sy, float x, float y, float z)
    {
        var po = new Pool().Spawn("fx/e0.prefab", 1, 2, 3, 90, sx, sy);
        Assert.Equal(new Vector3(x, y, z), po.localScale);
        Assert.Equal(new Vector3(1, 2, 3), po.localPosition);
        Assert.Equal(90f, Rotation.ToEuler(po.localRotation).Y, 3);
    }

    [Fact]
    public void Giving_back_handles_of_31_paths_evicts_the_oldest_path_and_gives_its_load_back()
    {
        var pool = new Pool();
        var handles = Enumerable.Range(0, 31).Select(i => pool.Spawn($"fx/e{i}.prefab")).ToList();
        // Ten rounds instead of three, as 31 loads and instantiations are spread over several
        // updates.
        Step(pool, 10);
        Assert.Equal(31, _env.RefCount("fx.ab"));
        var first = handles[0].CurrentTransform.SceneObject;
        // Handles go back in order, so e0 is the oldest path when the 31st arrives. It is
        // destroyed and its hold released, taking the count from 31 to 30.
        foreach (var h in handles) pool.DeSpawn(h);
        _env.Frames(1);
        Assert.True(EngineObject.IsAbsent(first));
        Assert.Equal(0, pool.GetAssetNum("fx/e0.prefab"));
        Assert.Equal(30, _env.RefCount("fx.ab"));
        Assert.NotSame(handles[0], pool.Spawn("fx/e0.prefab"));
        Assert.Same(handles[30], pool.Spawn("fx/e30.prefab"));
    }

    [Fact]
    public void The_pending_destroy_queue_keeps_order_without_duplicates()
    {
        var q = new PendingDestoryQueue<string>();
        q.Append("a");
        q.Append("b");
        // Appending a value already queued neither adds a second entry nor moves it. After a is
        // removed, b is the only one left to pop, and popping the empty queue yields false and
        // null.
        q.Append("a");
        Assert.Equal(2, q.Count);
        Assert.True(q.Remove("a"));
        Assert.False(q.Remove("a"));
        Assert.True(q.TryPop(out var v));
        Assert.Equal("b", v);
        Assert.False(q.TryPop(out var none));
        Assert.Null(none);
    }
}
