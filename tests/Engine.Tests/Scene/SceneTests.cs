/*
 * Checks when scenes are swapped, added and unloaded, when destroyed objects go away, and how
 * objects, components and layers are looked up. The constructor registers two small scene
 * builders, and a nested behaviour logs the name of its object on destruction, so a test can tell
 * which objects died. Queued loads, unloads and destroys take effect only as frames run, so the
 * tests step time with Frames and check the state before and after.
 */
using Engine;

namespace Engine.Tests.Scene;

public class SceneTests : EngineTestBase
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, so behaviours created by the engine can report here without a reference to the
        /// test. Entries outlast a test until the constructor clears them.
        /// </summary>
        public static readonly List<string> Destroyed = new();
        protected internal override void OnDestroy() => Destroyed.Add(Name);
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the shared list is emptied before
    /// each one.
    /// </summary>
    public SceneTests()
    {
        Marker.Destroyed.Clear();
        // The builders ignore their scene argument and just create objects, which must land in the
        // scene being loaded. The additive test checks this through the Scene of "c".
        SceneManager.Register("first", s =>
        {
            new SceneObject("a").AddComponent<Marker>();
            new SceneObject("b").AddComponent<Marker>();
        });
        SceneManager.Register("second", s => new SceneObject("c").AddComponent<Marker>());
    }

    [Fact]
    public void Loading_a_scene_replaces_the_loaded_scenes_and_kept_objects_survive()
    {
        SceneManager.LoadScene("first");
        var kept = new SceneObject("kept");
        kept.AddComponent<Marker>();
        var keptChild = new SceneObject("keptChild");
        keptChild.Transform.SetParent(kept.Transform);
        // Names the parent alone, yet its child must move to the kept scene with it.
        SceneManager.KeepAcrossLoads(kept);
        // Held now because ActiveScene returns the new scene after the next load.
        var firstScene = SceneManager.ActiveScene;

        // Outside a frame the load is complete when the call returns, so no frame is run before
        // the asserts.
        SceneManager.LoadScene("second");

        Assert.Equal("second", SceneManager.ActiveScene.Name);
        Assert.False(firstScene.IsLoaded);
        // Sorted because the order of destruction is not checked. "kept" carries a marker too, so
        // its absence from the list shows it was spared.
        Assert.Equal(new[] { "a", "b" }, Marker.Destroyed.OrderBy(n => n));
        Assert.True(EngineObject.IsAlive(kept));
        Assert.Same(SceneManager.KeptScene, keptChild.Scene);
        Assert.NotNull(SceneObject.Find("c"));
        Assert.NotNull(SceneObject.Find("kept/keptChild"));
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_at_the_end_of_that_frame()
    {
        SceneManager.LoadScene("first");
        bool sawOldDuringFrame = false;
        FrameLoop.PostLateUpdate += () =>
        {
            // Limits the request to the frame counted as 1; in other frames the handler does
            // nothing.
            if (Time.FrameCount != 1) return;
            SceneManager.LoadScene("second");
            // Looked up right after the request: finding "a" shows that the old scene stands while
            // the frame's callbacks still run.
            sawOldDuringFrame = SceneObject.Find("a") != null;
        };
        Frames(1);
        Assert.True(sawOldDuringFrame);
        Assert.Equal("second", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void An_async_load_is_done_on_a_later_frame()
    {
        SceneManager.LoadScene("first");
        // Unlike LoadScene, this does not finish within the call even outside a frame.
        var op = SceneManager.LoadSceneAsync("second");
        Assert.False(op.IsDone);
        Assert.Equal("first", SceneManager.ActiveScene.Name);
        Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal("second", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void An_additive_load_keeps_the_loaded_scenes_and_an_unload_destroys_only_its_own_objects_in_a_later_frame()
    {
        SceneManager.LoadScene("first");
        var first = SceneManager.ActiveScene;
        var load = SceneManager.LoadSceneAsync("second", LoadSceneMode.Additive);
        Frames(1);
        Assert.True(load.IsDone);
        Assert.Same(first, SceneManager.ActiveScene);
        Assert.Equal(new[] { "first", "second" }, SceneManager.LoadedScenes.Select(s => s.Name));
        var second = SceneManager.LoadedScenes[1];
        Assert.Same(second, SceneObject.Find("c")!.Scene);

        // Makes the scene about to go the active one, so the unload must also hand that role back
        // to "first".
        Assert.True(SceneManager.SetActiveScene(second));
        var unload = SceneManager.UnloadSceneAsync("second")!;
        // A second request for a scene already on its way out gives null, not another operation.
        Assert.Null(SceneManager.UnloadSceneAsync("second"));
        Assert.False(unload.IsDone);
        Frames(1);

        Assert.True(unload.IsDone);
        Assert.Equal(new[] { "c" }, Marker.Destroyed);
        Assert.False(second.IsLoaded);
        Assert.Same(first, SceneManager.ActiveScene);
        Assert.False(SceneManager.SetActiveScene(second));
        // "first" is now the only loaded scene and cannot be unloaded, so the answer is null, as
        // it is for a name that is not loaded.
        Assert.Null(SceneManager.UnloadSceneAsync("first"));
        Assert.Null(SceneManager.UnloadSceneAsync("nowhere"));
    }

    [Fact]
    public void Loading_an_unknown_scene_names_it()
    {
        var ex = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nowhere"));
        Assert.Contains("nowhere", ex.Message);
    }

    [Fact]
    public void Deferred_destroy_keeps_the_object_until_the_frame_ends_and_then_it_is_absent()
    {
        var obj = new SceneObject("x");
        var child = new SceneObject("child");
        child.Transform.SetParent(obj.Transform);
        // Only marks the object: it stays alive, with the destroy pending, until the frame has
        // run. Its child and its transform then go with it.
        EngineObject.Destroy(obj);
        Assert.True(EngineObject.IsAlive(obj));
        Assert.True(obj.IsDestroyPending);
        Frames(1);
        Assert.True(EngineObject.IsAbsent(obj));
        Assert.True(EngineObject.IsAbsent(child));
        Assert.True(EngineObject.IsAbsent(obj.Transform));
        Assert.Null(SceneObject.Find("x"));
        Assert.DoesNotContain(obj, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_scaled_time()
    {
        var obj = new SceneObject("x");
        EngineObject.Destroy(obj, 0.25f);
        // Two steps of 0.1 reach 0.2, short of the 0.25 delay; the third reaches 0.3 and passes
        // it.
        Frames(2, 0.1);
        Assert.True(EngineObject.IsAlive(obj));
        Frames(1, 0.1);
        Assert.True(EngineObject.IsAbsent(obj));
    }

    [Fact]
    public void Find_sees_active_objects_only_and_understands_paths()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid"); mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf"); leaf.Transform.SetParent(mid.Transform);

        Assert.Same(leaf, SceneObject.Find("leaf"));
        Assert.Same(leaf, SceneObject.Find("root/mid/leaf"));
        Assert.Same(leaf, SceneObject.Find("/root/mid/leaf"));
        Assert.Same(leaf, SceneObject.Find("mid/leaf"));
        // A leading slash ties the path to a root object, and "mid" has a parent. Without the
        // slash the path may start at any depth.
        Assert.Null(SceneObject.Find("/mid/leaf"));
        // The leaf keeps its own flag, but an inactive ancestor makes it inactive in the
        // hierarchy, so Find skips it.
        mid.SetActive(false);
        Assert.Null(SceneObject.Find("leaf"));
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
    }

    [Fact]
    public void Components_are_added_got_and_removed_by_type()
    {
        var obj = new SceneObject("x");
        var m = obj.AddComponent<Marker>();
        Assert.Same(m, obj.GetComponent<Marker>());
        Assert.Same(m, obj.GetComponent<Behaviour>());
        Assert.Same(obj.Transform, obj.GetComponent<Transform>());
        // True means the removal was accepted. It is deferred like Destroy, so the component can
        // still be fetched until the frame has run.
        Assert.True(obj.RemoveComponent<Marker>());
        Assert.Same(m, obj.GetComponent<Marker>());
        Frames(1);
        Assert.Null(obj.GetComponent<Marker>());
        Assert.True(EngineObject.IsAbsent(m));
        Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(string)));
    }

    [Fact]
    public void Layers_are_named_and_bounded()
    {
        Layers.SetName(9, "Efx_High");
        Assert.Equal(9, Layers.NameToLayer("Efx_High"));
        Assert.Equal("Efx_High", Layers.LayerToName(9));
        Assert.Equal(-1, Layers.NameToLayer("missing"));
        // Each layer is one bit: layer 9 gives 512 and layer 0 gives 1, so the mask is 513.
        Assert.Equal((1 << 9) | (1 << 0), Layers.GetMask("Efx_High", "Default"));
        // In C# 1 << 32 is 1, the bit of layer 0, so layer 32 would have no bit of its own in an
        // int mask.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("x").Layer = 32);
    }
}
