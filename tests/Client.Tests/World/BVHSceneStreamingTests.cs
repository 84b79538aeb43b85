/*
 * Runs a streamed scene frame by frame and checks when its pieces load, appear, wait for unloading
 * and go away, and how preload requests are answered. SceneFixtures supplies a row of pieces and a
 * camera that follows a hero, so moving the hero decides what is seen. The fake TemplateLoader
 * keeps requests until AnswerAll, or answers at once when Immediate is set, which lets a test stop
 * a load halfway. Static state such as the template pool and the list of scenes outlives a test,
 * so the world is reset in the constructor and in Dispose.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Client.Tests.World;

public class BVHSceneStreamingTests : EngineSandbox
{
    private readonly SceneFixtures.TemplateLoader _loader;

    public BVHSceneStreamingTests() : base("bvhstream")
    {
        SceneFixtures.ResetWorld();
        _loader = new SceneFixtures.TemplateLoader();
    }

    public override void Dispose()
    {
        SceneFixtures.ResetWorld();
        base.Dispose();
    }

    private static IEnumerable<BVHTreeNode> Leaves(OvikBVHScene s) => s.m_treeNodes!.Where(n => n.IsLeafNode);

    private static float LeafX(BVHTreeNode n) => n.aabb.Center.X;

    /// <summary>
    /// Lists the scene object's live children; objects already destroyed but still attached are
    /// left out.
    /// </summary>
    private static List<SceneObject> Placed(OvikBVHScene s) =>
        Enumerable.Range(0, s.Transform.ChildCount).Select(i => s.Transform.GetChild(i).SceneObject).Where(o => !o.IsDestroyed).ToList();

    [Fact]
    public void A_fly_through_loads_each_piece_once_while_it_is_seen_and_gives_every_piece_back()
    {
        // Occluder data on every piece, so registrations are given back as well.
        var (cam, hero) = SceneFixtures.FollowCamera();
        // The hero starts 40 units before the first piece and a frame passes before the scene
        // exists, so the camera is already in place when streaming starts.
        hero.Transform.Position = new Vector3(-40, 0, 0);
        Frames(1);
        var scene = SceneFixtures.Scene(SceneFixtures.RowScene(30, 10, i => [0, 0, 0, 0, 0, 0, i * 10 - 1, 0, -1, i * 10 + 1, 0, -1, i * 10, 0, 1], prefabs: 3),
            cam.GetComponent<Camera>(), unloadInterval: 5);
        var leaves = Leaves(scene).ToList();
        Assert.Equal(30, leaves.Count);
        var loads = leaves.ToDictionary(n => n, _ => 0);
        var wasPlaced = leaves.ToDictionary(n => n, _ => false);

        for (float x = -40; x <= 340; x += 1)
        {
            hero.Transform.Position = new Vector3(x, 0, 0);
            // Answers what earlier frames asked for before the next frame runs, so a piece that
            // has just come into view may still be loading; the check below allows for that.
            _loader.AnswerAll();
            Frames(1);
            foreach (var n in leaves)
            {
                bool placed = n.prefabPathId2GOLst!.Values.SelectMany(r => r).All(r => r.go != null);
                // Counts changes from absent to placed, not frames, so a piece unloaded and loaded
                // again while in view would reach 2.
                if (placed && !wasPlaced[n]) loads[n]++;
                wasPlaced[n] = placed;
                // The view is about 23 units wide: a piece under the camera (last frame's place) is there.
                if (MathF.Abs(LeafX(n) - (x - 1)) < 8) Assert.True(placed || n.IsLoading, $"piece at {LeafX(n)} missing with the camera at {x}");
            }
        }
        hero.Transform.Position = new Vector3(5000, 0, 0);
        _loader.AnswerAll();
        // Leaves room for thirty pieces at one unload every 5 frames, with 10 frames to spare.
        Frames(30 * 5 + 10);

        Assert.All(leaves, n => Assert.Equal(1, loads[n]));
        Assert.All(leaves, n => Assert.Equal(BVHTreeNode.ELoadState.unload, n.m_loadState));
        Assert.Empty(Placed(scene));
        Assert.Empty(OvikAutoDitherAlphaMgr.registeredPolygons);
        Assert.Empty(scene.m_currentVisualNodeSet);
        Assert.Equal(0, scene.m_pendingUnloadQueue.Count);
        // One load per template path, however many pieces use it.
        Assert.Equal(3, _loader.Requests.Count);
        // With the pieces gone, one reference per template remains for as long as the scene lives;
        // destroying the scene takes it to 0.
        Assert.All(OvikBVHScenePrefabPool.s_path2Prefabs.Values, r => Assert.Equal(1, r.refCnt));

        EngineObject.Destroy(scene.SceneObject);
        Frames(1);
        Assert.All(OvikBVHScenePrefabPool.s_path2Prefabs.Values, r => Assert.Equal(0, r.refCnt));
        Assert.Empty(OvikBVHScene.s_allInstance);
        // Placed pieces are named after their templates, such as p0, so this check needs every
        // other object to have a name that does not start with p.
        Assert.DoesNotContain(SceneObject.AllObjects(includeInactive: true), o => o.Name.StartsWith('p'));
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Warning);
    }

    [Fact]
    public void A_piece_that_comes_back_before_its_turn_is_neither_unloaded_nor_loaded_again()
    {
        _loader.Immediate = true;
        var (cam, hero) = SceneFixtures.FollowCamera();
        // The pieces stand 100 apart, so only one is in view at a time. No unload may fall due
        // within the eight frames of this test, as both pieces have to survive it.
        var scene = SceneFixtures.Scene(SceneFixtures.RowScene(2, 100), cam.GetComponent<Camera>());
        Frames(2);
        var first = Placed(scene).Single();

        hero.Transform.Position = new Vector3(100, 0, 0);
        Frames(3);
        Assert.Equal(1, scene.m_pendingUnloadQueue.Count);
        hero.Transform.Position = Vector3.Zero;
        Frames(3);

        // Only the piece just left waits now; the first one came back and stays.
        Assert.Equal(1, scene.m_pendingUnloadQueue.Count);
        // Remove returns false when the piece is not queued, which shows that coming back into
        // view took it out of the queue.
        Assert.False(scene.m_pendingUnloadQueue.Remove(Leaves(scene).Single(n => LeafX(n) == 0)));
        // Finding the same object, not just an equal one, shows that the piece was never loaded
        // again.
        Assert.Contains(first, Placed(scene));
        Assert.Equal(2, Placed(scene).Count);
    }

    [Theory]
    [InlineData(40, 80)]
    [InlineData(0, 42)]
    public void Unloads_are_paced_by_the_interval(int interval, int unloadFrame)
    {
        _loader.Immediate = true;
        var (cam, hero) = SceneFixtures.FollowCamera();
        var scene = SceneFixtures.Scene(SceneFixtures.RowScene(3, 100), cam.GetComponent<Camera>(), unloadInterval: interval);
        // Runs through the unload turn at frame 40 while the piece is still in view, so with an
        // interval of 40 the next turn is frame 80.
        Frames(40);
        var leaf = Leaves(scene).Single(n => LeafX(n) == 0);
        Assert.True(leaf.IsLoaded);

        hero.Transform.Position = new Vector3(5000, 0, 0);
        // The camera follows late in frame 41, so frame 42 is the first that no longer sees the piece; with an interval
        // of 40 it waits for frame 80.
        while (scene.m_frameCnt < unloadFrame - 1)
        {
            Frames(1);
            Assert.True(leaf.IsLoaded, $"unloaded early at frame {scene.m_frameCnt}");
        }
        Frames(1);

        Assert.Equal(BVHTreeNode.ELoadState.unload, leaf.m_loadState);
        // The count message appears with interval 0 but not with paced unloading.
        Assert.Equal(interval == 0 ? 1 : 0, Logged.Count(l => l.Message == "Unload count=1"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_template_answer_after_the_piece_was_unloaded_places_nothing_for_that_load(bool loadedAgain)
    {
        var (cam, hero) = SceneFixtures.FollowCamera();
        var scene = SceneFixtures.Scene(SceneFixtures.RowScene(1, 10), cam.GetComponent<Camera>(), unloadInterval: 0);
        Frames(2);
        var leaf = Leaves(scene).Single();
        // The loader has not answered yet, so the piece leaves view in the middle of its load.
        Assert.True(leaf.IsLoading);

        hero.Transform.Position = new Vector3(5000, 0, 0);
        Frames(3);
        Assert.Equal(BVHTreeNode.ELoadState.unload, leaf.m_loadState);
        if (loadedAgain)
        {
            hero.Transform.Position = Vector3.Zero;
            Frames(3);
            Assert.True(leaf.IsLoading);
        }
        _loader.AnswerAll();
        Frames(1);

        // When the piece was loaded again, the late answers may place it once, for the second load
        // only; the abandoned first load must not add another copy.
        Assert.Equal(loadedAgain ? 1 : 0, Placed(scene).Count);
        Assert.Equal(loadedAgain ? BVHTreeNode.ELoadState.loaded : BVHTreeNode.ELoadState.unload, leaf.m_loadState);
    }

    [Fact]
    public void A_leaf_without_instances_counts_as_loaded_at_once()
    {
        var (cam, _) = SceneFixtures.FollowCamera();
        var scene = SceneFixtures.Scene(SceneFixtures.RawScene(["a.prefab"], (0, 0, [])), cam.GetComponent<Camera>());
        Frames(2);

        // The loader was never told to answer, so the leaf can only have finished because it had
        // nothing to wait for.
        Assert.True(scene.m_treeNodes![0].IsLoaded);
        Assert.False(scene.CheckIsAsyncLoading());
    }

    [Fact]
    public void Placed_pieces_take_their_transform_lightmap_data_and_the_scenes_lightmap_index()
    {
        _loader.Immediate = true;
        var (cam, _) = SceneFixtures.FollowCamera();
        var scene = SceneFixtures.Scene(SceneFixtures.RowScene(1, 10), cam.GetComponent<Camera>());
        // Set before the first frame, because pieces receive the index when they are placed.
        scene.RefLightMapIndex = 3;
        Frames(2);

        var piece = Placed(scene).Single();
        Assert.Equal("p0", piece.Name);
        var r = piece.GetComponent<Engine.Rendering.MeshRenderer>()!;
        Assert.Equal(3, r.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), r.LightmapScaleOffset);
        Assert.Equal(Vector3.One, piece.Transform.LocalScale);
    }

    [Fact]
    public void Lightmap_entries_run_in_reverse_renderer_walk_order_with_inactive_objects_and_without_disabled_renderers()
    {
        _loader.Immediate = true;
        // Walk: root (renderer), "off" (inactive, renderer), its child "deep" (renderer), "disabled" (renderer turned off).
        ObjectDocument.ComponentNode Mr(bool enabled = true) => new() { Type = "MeshRenderer", Fields = enabled ? null : new() { ["Enabled"] = System.Text.Json.JsonSerializer.SerializeToElement(false) } };
        _loader.Templates["pieces/p0.prefab"] = new ObjectTemplate("pieces/p0.prefab", new ObjectDocument.ObjectNode
        {
            Name = "p0",
            Components = [Mr()],
            Children =
            [
                new() { Name = "off", Active = false, Components = [Mr()], Children = [new() { Name = "deep", Components = [Mr()] }] },
                new() { Name = "disabled", Components = [Mr(enabled: false)] },
            ],
        }, null);
        // Each entry repeats one number in its whole vector, so a renderer's W component tells
        // which entry it received.
        var lights = new[] { 1f, 2f, 3f }.Select(v => new ContentBuilder.Scenes.BVHSceneWriter.LightInfo(true, new Vector4(v))).ToArray();
        var bytes = ContentBuilder.Scenes.BVHSceneWriter.Write(["pieces/p0.prefab"],
            [new(0, Vector3.Zero, Vector3.Zero, Vector3.One, new Bounds(Vector3.Zero, Vector3.One), lights, null)]);
        var (cam, _) = SceneFixtures.FollowCamera();
        var scene = SceneFixtures.Scene(bytes, cam.GetComponent<Camera>());
        Frames(2);

        var piece = Placed(scene).Single();
        float Entry(string path) => (path.Length == 0 ? piece.Transform : piece.Transform.Find(path)!).SceneObject.GetComponent<MeshRenderer>()!.LightmapScaleOffset.W;
        // The walk visits root, off, deep and the entries are handed out backwards: deep gets the
        // first (1), off the second (2) and root the last (3). Had the disabled renderer taken
        // one, the others would have shifted; its W stays 0.
        Assert.Equal(3f, Entry(""));
        Assert.Equal(2f, Entry("off"));
        Assert.Equal(1f, Entry("off/deep"));
        Assert.Equal(0f, Entry("disabled"));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    [Fact]
    public void A_missing_template_logs_its_id_and_the_leaf_still_finishes()
    {
        _loader.Immediate = true;
        _loader.Missing.Add("pieces/p0.prefab");
        var (cam, _) = SceneFixtures.FollowCamera();
        var scene = SceneFixtures.Scene(SceneFixtures.RowScene(1, 10), cam.GetComponent<Camera>());
        Frames(2);

        // A template that cannot be found still ends the load, so the leaf does not stay in the
        // loading state.
        Assert.True(Leaves(scene).Single().IsLoaded);
        Assert.Contains(Logged, l => l.Message == "Load prefab Faild!path=pieces/p0.prefab");
        Assert.Contains(Logged, l => l.Message == "错误的Prefab路径 0");
    }

    [Fact]
    public void A_preload_holds_unloading_until_five_seconds_after_it_completes()
    {
        var (cam, hero) = SceneFixtures.FollowCamera();
        var scene = SceneFixtures.Scene(SceneFixtures.RowScene(2, 100), cam.GetComponent<Camera>(), unloadInterval: 0);
        var answers = new List<(bool, string)>();
        Action<bool, string> cb = (ok, text) => answers.Add((ok, text));
        scene.AsyncLoadTargetPos(100, 0, 0, cb);
        // The same callback is still waiting, so the second request is refused with an error and
        // only one task stays pending.
        scene.AsyncLoadTargetPos(100, 0, 0, cb);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("already waiting"));
        Assert.Single(scene.m_PreLoadingTask);

        Frames(2);
        Assert.Empty(answers);
        _loader.AnswerAll();
        Frames(1);
        Assert.Equal([(true, "succeed")], answers);

        hero.Transform.Position = new Vector3(5000, 0, 0);
        // Thirty steps of 0.1 make 3 seconds, still inside the hold. The next 25 bring the total
        // to 5.5 seconds, and with an interval of 0 nothing else delays the unload.
        Frames(30, 0.1);
        Assert.All(Leaves(scene), n => Assert.True(n.IsLoaded));
        Frames(25, 0.1);
        Assert.All(Leaves(scene), n => Assert.False(n.IsLoaded));
    }

    [Fact]
    public void A_preload_on_an_inactive_scene_object_still_completes_when_its_templates_answer_later()
    {
        var delayed = new List<Action>();
        // Collects the delayed calls and ignores their delay, so the test decides when each round
        // runs.
        OvikBVHScene.DelayCall = (_, act) => delayed.Add(act);
        var (cam, _) = SceneFixtures.FollowCamera();
        var scene = SceneFixtures.Scene(SceneFixtures.RowScene(1, 10), cam.GetComponent<Camera>());
        // An inactive object gets no frame updates, so the preload can only move on through the
        // collected delayed calls.
        scene.SceneObject.SetActive(false);
        string? answer = null;

        scene.AsyncLoadTargetPos(0, 0, 0, (_, text) => answer = text);
        for (int i = 0; i < 3; i++)
        {
            // Copied and cleared before running, because an action may schedule its next round
            // into the same list.
            var now = delayed.ToList();
            delayed.Clear();
            foreach (var act in now) act();
        }
        // Three rounds have passed, but the templates are still unanswered, so the request has to
        // keep waiting.
        Assert.Null(answer);
        _loader.AnswerAll();
        foreach (var act in delayed.ToList()) act();

        Assert.Equal("succeed", answer);
    }

    [Fact]
    public void A_script_callback_given_twice_is_one_pending_preload_and_is_called_once()
    {
        var (cam, _) = SceneFixtures.FollowCamera();
        var scene = SceneFixtures.Scene(SceneFixtures.RowScene(1, 10), cam.GetComponent<Camera>());
        using var lua = new Engine.Scripting.ScriptState();
        Client.ClientScriptBindings.RegisterAll(lua);
        lua.SetGlobal("scene", scene);

        // Both calls pass the same Lua function, which has to be recognised as one callback even
        // though it crosses from script to C# twice.
        lua.DoString("""
            answers = {}
            local function done(ok, text) answers[#answers + 1] = tostring(ok) .. " " .. text end
            scene:AsyncLoadTargetPos(0, 0, 0, done)
            scene:AsyncLoadTargetPos(0, 0, 0, done)
            """, "=preload");
        Frames(1);
        _loader.AnswerAll();
        Frames(1);

        Assert.Empty(scene.m_PreLoadingTask);
        using var answers = lua.GetGlobal<Engine.Scripting.ScriptTable>("answers")!;
        Assert.Equal(1, answers.Length);
        Assert.Equal("true succeed", answers.Get<string>(1));
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains("already waiting"));
    }

    [Fact]
    public void A_callback_that_asks_again_for_an_area_already_loaded_is_answered_once_a_frame()
    {
        _loader.Immediate = true;
        var (cam, _) = SceneFixtures.FollowCamera();
        var scene = SceneFixtures.Scene(SceneFixtures.RowScene(1, 10), cam.GetComponent<Camera>());
        Frames(2);
        int answers = 0;
        Action<bool, string>? again = null;
        // A rolling preload: each answer asks for the area once more (bounded, so a fault cannot hang the test run).
        again = (_, _) =>
        {
            // The request is made from inside the callback. If it were served in the same frame,
            // one frame would run the count to 50 instead of 1.
            if (++answers < 50) scene.AsyncLoadTargetPos(0, 0, 0, again);
        };
        scene.AsyncLoadTargetPos(0, 0, 0, again);

        Frames(1);
        Assert.Equal(1, answers);
        Assert.Single(scene.m_PreLoadingTask);
        Frames(2);
        Assert.Equal(3, answers);
    }

    [Theory]
    [InlineData("a target at NaN", float.NaN)]
    [InlineData("a target at infinity", float.PositiveInfinity)]
    [InlineData("a level camera, which cannot look at the ground", 0f)]
    public void A_frustum_that_is_not_finite_sees_nothing_rather_than_the_whole_scene(string why, float target)
    {
        var (cam, hero) = SceneFixtures.FollowCamera();
        // A level camera above the ground has no finite place: it stands at infinity (with a warning). The other one
        // looks at a place far from the pieces.
        if (target == 0f) cam.m_cameraRotationEuler = Vector3.Zero;
        // Far from the pieces, the ordinary view asks for nothing, so any request would have to
        // come from the preload or the camera that is not finite.
        hero.Transform.Position = new Vector3(5000, 0, 0);
        Frames(2);
        var scene = SceneFixtures.Scene(SceneFixtures.RowScene(5, 10), cam.GetComponent<Camera>());
        string? answer = null;

        scene.AsyncLoadTargetPos(target, 0, target, (_, text) => answer = text);
        Frames(3);

        Assert.True(_loader.Requests.Count == 0, why);
        Assert.All(Leaves(scene), n => Assert.Equal(BVHTreeNode.ELoadState.unload, n.m_loadState));
        // A target that sees nothing has nothing to wait for, so the caller still gets its answer.
        Assert.Equal("succeed", answer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_preload_on_a_scene_without_a_tree_is_answered_since_nothing_will_load(bool badFile)
    {
        var (cam, _) = SceneFixtures.FollowCamera();
        var scene = badFile
            ? SceneFixtures.Scene([1, 2, 3, 4, 5, 6, 7, 8, 9], cam.GetComponent<Camera>())
            : new SceneObject("no_tree").AddComponent<OvikBVHScene>();
        // Gives both variants a usable camera, so the answer depends on the missing tree and not
        // on a missing camera.
        scene.BindCamera = cam.GetComponent<Camera>();
        Assert.Null(scene.m_treeNodes);
        (bool, string)? answer = null;

        scene.AsyncLoadTargetPos(0, 0, 0, (ok, text) => answer = (ok, text));
        Frames(2);

        Assert.Equal((true, "succeed"), answer);
        Assert.Empty(scene.m_PreLoadingTask);
    }

    [Theory]
    [InlineData(false, "no BindCamera")]
    [InlineData(true, "no OvikConstrainedCamera3D")]
    public void A_preload_without_a_usable_camera_is_answered_at_once(bool plainCamera, string expected)
    {
        var bind = plainCamera ? new SceneObject("plain").AddComponent<Camera>() : null;
        var scene = SceneFixtures.Scene(SceneFixtures.RowScene(1, 10), bind);
        (bool, string)? answer = null;

        scene.AsyncLoadTargetPos(0, 0, 0, (ok, text) => answer = (ok, text));

        // No frame has run, so the callback was called inside AsyncLoadTargetPos itself. The flag
        // is true here as well; only the text tells why nothing was loaded.
        Assert.Equal((true, expected), answer);
    }

    [Fact]
    public void With_dynamic_loading_off_nothing_streams()
    {
        _loader.Immediate = true;
        var (cam, _) = SceneFixtures.FollowCamera();
        var scene = SceneFixtures.Scene(SceneFixtures.RowScene(2, 10), cam.GetComponent<Camera>());
        // Switched off before the first frame, so neither a request nor a placed piece may appear
        // even with a loader that answers at once.
        scene.DisableDynLoad = true;
        Frames(5);

        Assert.Empty(Placed(scene));
        Assert.Empty(_loader.Requests);
    }
}
