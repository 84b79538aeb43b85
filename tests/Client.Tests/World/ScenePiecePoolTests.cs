/*
 * Tests how scene prefab managers share records and loads through the static
 * OvikBVHScenePrefabPool. A manager turns a slot index into a path, and managers naming the same
 * path meet in one reference-counted record. The fixture loader lists each requested path and
 * holds its answers until AnswerAll, unless Immediate is set, so a test can act between request
 * and answer. Because the pool is static, the world is reset before and after each test.
 */
using Engine;
using Engine.Assets;

namespace Client.Tests.World;

public class ScenePiecePoolTests : EngineSandbox
{
    private readonly SceneFixtures.TemplateLoader _loader;

    public ScenePiecePoolTests() : base("piecepool")
    {
        SceneFixtures.ResetWorld();
        _loader = new SceneFixtures.TemplateLoader();
    }

    public override void Dispose()
    {
        SceneFixtures.ResetWorld();
        base.Dispose();
    }

    [Fact]
    public void Two_scenes_share_one_record_and_one_load_answered_in_request_order()
    {
        var a = new OvikBVHScenePrefabMgr(["x.prefab"]);
        var b = new OvikBVHScenePrefabMgr(["other.prefab", "x.prefab"]);
        var order = new List<string>();
        a.AsyncLoad(0, t => order.Add("a0:" + t?.Name));
        b.AsyncLoad(1, t => order.Add("b1:" + t?.Name));
        a.AsyncLoad(0, t => order.Add("a0 again:" + t?.Name));

        // Slot 0 of one manager and slot 1 of the other name the same path. The count is 2 after
        // three requests, because asking again for a slot already held takes no further reference.
        Assert.Same(a.GetPrefab(0), b.GetPrefab(1));
        Assert.Equal(2, a.GetPrefab(0)!.refCnt);
        Assert.Equal(["x.prefab"], _loader.Requests);
        _loader.AnswerAll();
        Assert.Equal(["a0:x.prefab", "b1:x.prefab", "a0 again:x.prefab"], order);
        Assert.Equal(OvikBVHScenePrefabPool.EPrefabState.EPrefabState_Loaded, a.GetPrefab(0)!.state);

        // Only this manager's hold is released, taking the count from 2 to 1. Its slot then gives
        // null, as does index 5, which is outside its one-path list.
        a.UnloadAll();
        Assert.Equal(1, b.GetPrefab(1)!.refCnt);
        Assert.Null(a.GetPrefab(0));
        Assert.Null(a.GetPrefab(5));
    }

    [Fact]
    public void An_answer_after_a_reset_is_ignored_and_calls_nobody()
    {
        var mgr = new OvikBVHScenePrefabMgr(["x.prefab"]);
        int called = 0;
        mgr.AsyncLoad(0, _ => called++);

        // The reset falls between request and answer, so the answer arrives for a record the pool
        // no longer has.
        OvikBVHScenePrefabPool.Reset();
        _loader.AnswerAll();

        Assert.Equal(0, called);
        Assert.Contains(Logged, l => l.Message == "JorvBVHScenePrefabPool Reset");
        Assert.Empty(OvikBVHScenePrefabPool.s_path2Prefabs);
    }

    [Fact]
    public void After_a_failed_load_requests_are_answered_with_nothing_at_once()
    {
        _loader.Missing.Add("x.prefab");
        var mgr = new OvikBVHScenePrefabMgr(["x.prefab"]);
        var answers = new List<ObjectTemplate?>();
        mgr.AsyncLoad(0, answers.Add);
        _loader.AnswerAll();

        // The record is already bad, so this request gets its null without another AnswerAll and
        // without a second entry in Requests.
        mgr.AsyncLoad(0, answers.Add);

        Assert.Equal([null, null], answers);
        Assert.Equal(OvikBVHScenePrefabPool.EPrefabState.EPrefabState_Bad, mgr.GetPrefab(0)!.state);
        Assert.Single(_loader.Requests);
        Assert.Contains(Logged, l => l.Message == "Load prefab Faild!path=x.prefab");
    }

    [Fact]
    public void A_template_destroyed_elsewhere_is_loaded_again_instead_of_leaving_requests_unanswered()
    {
        _loader.Immediate = true;
        var mgr = new OvikBVHScenePrefabMgr(["x.prefab"]);
        mgr.AsyncLoad(0, _ => { });
        // The pool's record outlives its template here. The next request has to notice the
        // destroyed object and load again, which gives the second entry in Requests.
        EngineObject.DestroyImmediate(_loader.Templates["x.prefab"]);
        _loader.Templates.Clear();
        ObjectTemplate? answer = null;

        mgr.AsyncLoad(0, t => answer = t);

        Assert.NotNull(answer);
        Assert.False(answer.IsDestroyed);
        Assert.Equal(2, _loader.Requests.Count);
    }

    [Fact]
    public void Unloading_an_empty_slot_logs_it()
    {
        var mgr = new OvikBVHScenePrefabMgr(["x.prefab"]);

        // The slot has a path but was never requested, so there is no record to release.
        mgr.Unload(0);

        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message == "Unload twice!0=");
    }

    [Fact]
    public void The_sweep_drops_records_whose_time_has_come_two_at_most_for_a_limit_of_one()
    {
        // A time of 0 is already due, while 1e6 seconds is far ahead.
        foreach (var p in new[] { "a", "b", "c" }) OvikBVHScenePrefabPool.HoldPrefabInfo(p).unloadTime = 0f;
        OvikBVHScenePrefabPool.HoldPrefabInfo("later").unloadTime = 1e6f;

        // With three records due and a limit of 1, a and b go and c stays for a later sweep.
        OvikBVHScenePrefabPool.TryDestroyPrefab(1);

        Assert.Equal(["c", "later"], OvikBVHScenePrefabPool.s_path2Prefabs.Keys.Order());
    }
}
