/*
 * Checks how OvikPTimelineCtrl reports and steers a playback: its play, pause, resume and stop
 * states, its end test, and the calls that scripts use to fill dialogue clips and bind tracks. The
 * fixture collects the reported states in States and moves the clock by 0.125 s a frame. Some
 * tests call the controller from C#, others hand it to a script state as "ctrl", which needs
 * CutSceneScriptBindings registered first.
 */
using Engine;
using Engine.Scripting;
using Engine.Timeline;

namespace Client.Tests.CutScene;

public class OvikPTimelineCtrlTests : CutSceneFixture
{
    /// <summary>
    /// Creates no behaviour, so it serves just to give a track a clip with a start and a length.
    /// </summary>
    private sealed class DataClip : ClipAsset
    {
        public override TimelineBehaviour? CreateBehaviour(TimelineGraph graph, TimelineClip clip) => null;
    }

    /// <summary>
    /// Three ways for the end to be noticed: the held player is paused at its end, the player stops
    /// itself because it does not wrap, or nothing happens to a held player and the controller has
    /// to see the end from its own frame check.
    /// </summary>
    public enum EndPath { PauseAtEnd, PlayerStops, PerFrameCheck }

    [Theory]
    [InlineData(EndPath.PauseAtEnd)]
    [InlineData(EndPath.PlayerStops)]
    [InlineData(EndPath.PerFrameCheck)]
    public void A_playback_that_runs_to_its_end_reports_play_then_exactly_one_stop(EndPath path)
    {
        Track(new TrackAsset { Name = "t" }).AddClip(new DataClip(), 0, 1);
        Director(wrap: path == EndPath.PlayerStops ? TimelineWrapMode.None : TimelineWrapMode.Hold);
        Ctrl.Play();
        Frames(8);                      // the clock reaches the end, 1 s
        if (path == EndPath.PauseAtEnd) Player.Pause();
        // Further frames after the end, so that a second stop from another of the three ways would
        // show up in the list.
        Frames(4);

        Assert.Equal(["play", "stop"], States);
        Assert.True(Ctrl.m_stopStateDispatched);
    }

    [Theory]
    [InlineData(0.0, 0.0, false)]
    [InlineData(double.PositiveInfinity, 5.0, false)]
    [InlineData(10.0, 9.94, false)]
    [InlineData(10.0, 9.95, true)]
    [InlineData(10.0, 10.0, true)]
    public void The_end_test_has_a_tolerance_and_never_ends_an_empty_or_endless_timeline(double duration, double time, bool atEnd)
    {
        // At a length of 10 the limit lies 0.05 before the end: 9.94 is not there yet, 9.95 is. A
        // length of zero or infinity does not count as ended, whatever the time.
        Track(new TrackAsset()).AddClip(new DataClip(), 0, 1);
        Director(duration, TimelineWrapMode.Hold);
        Player.Time = time;
        Assert.Equal(atEnd, OvikPTimelineCtrl.IsDirectorAtEnd(Player));
    }

    [Fact]
    public void Pause_and_resume_report_do_pause_and_do_resume_and_only_hold_the_clock()
    {
        Track(new TrackAsset()).AddClip(new DataClip(), 0, 5);
        Director();
        Ctrl.Play();
        Frames(2);
        Ctrl.Pause();
        Frames(3);
        // Two frames of 0.125 s; the three paused frames add nothing. The player still says
        // Playing, since the controller's pause holds the clock and leaves the player's state as
        // it is.
        Assert.Equal(0.25, Player.Time);
        Assert.Equal(PlayState.Playing, Player.State);
        Ctrl.Resume();
        Frames(1);
        Ctrl.SetSpeed(2f);
        Frames(1);
        // 0.25, plus one frame at normal speed and one at double speed: 0.25 + 0.125 + 0.25. The
        // change of speed reports no state.
        Assert.Equal(0.625, Player.Time);
        Assert.Equal(["play", "do_pause", "do_resume"], States);
    }

    [Theory]
    [InlineData("do_pause", false)]
    [InlineData("do_pause", true)]
    [InlineData("do_resume", false)]
    public void A_callback_that_skips_or_replays_the_cut_scene_on_pause_or_resume_is_not_undone_by_the_call_it_came_from(string state, bool replay)
    {
        Track(new TrackAsset()).AddClip(new DataClip(), 0, 5);
        Director();
        Ctrl.AddStateChgCB(s =>
        {
            // Stop and Play report to this same callback, so without the filter it would call
            // itself again.
            if (s != state) return;
            Ctrl.Stop();
            if (replay) Ctrl.Play();
        });
        Ctrl.Play();
        Frames(2);
        if (state == "do_resume") Ctrl.Pause();

        if (state == "do_pause") Ctrl.Pause();
        else Ctrl.Resume();
        Frames(2);

        Assert.Equal(replay ? ["play", state, "stop", "play"] : state == "do_pause" ? ["play", state, "stop"] : ["play", "do_pause", state, "stop"], States);
        // If Pause carried on after its callback had replayed the scene, it would hold the new
        // playback. Speed 1 and two full frames on the clock show that it did not.
        if (replay) Assert.Equal((PlayState.Playing, 1.0, 0.25), (Player.State, Speed, Player.Time));
        else Assert.Null(Player.Graph);
    }

    [Fact]
    public void Lua_callbacks_may_remove_themselves_during_a_dispatch_and_an_error_ends_the_dispatch_and_reaches_the_caller()
    {
        using var state = new ScriptState();
        CutSceneScriptBindings.Register(state);
        Track(new TrackAsset()).AddClip(new DataClip(), 0, 5);
        Director();
        state.SetGlobal("ctrl", Ctrl);
        // The function added twice is called twice. Removing "once" while it runs must not make
        // the dispatch skip the callback after it.
        state.DoString("""
            seen = {}
            function once(s) seen[#seen + 1] = "once " .. s; ctrl:RemoveStateChgCB(once) end
            function always(s) seen[#seen + 1] = "always " .. s end
            function boom(s) if s == "do_resume" then error("boom") end end
            ctrl:AddStateChgCB(once)
            ctrl:AddStateChgCB(always)
            ctrl:AddStateChgCB(boom)
            ctrl:AddStateChgCB(always)
            ctrl:Play()
            ctrl:Pause()
            """, "=test");
        var ex = Assert.Throws<ScriptException>(() => state.DoString("ctrl:Resume()", "=test"));
        Assert.Contains("boom", ex.Message);
        using var seen = state.GetGlobal<ScriptTable>("seen")!;
        // On resume the first "always" runs, then "boom" raises its error, and the second "always"
        // is not reached; hence a single "always do_resume".
        Assert.Equal(["once play", "always play", "always play", "always do_pause", "always do_pause", "always do_resume"],
            Enumerable.Range(1, (int)seen.Length).Select(i => seen.Get<string>(i)!));
    }

    [Fact]
    public void Fill_dialogue_track_fills_clips_in_start_order_and_logs_each_missing_row()
    {
        using var state = new ScriptState();
        var track = Track(new DialogueTrack { Name = "dialogue" });
        // Added out of order on purpose: by start time the rows belong to the clips at 0 and 3,
        // and the clip at 6 finds no third row.
        var late = track.AddClip(new DialogueClip(), 6, 2);
        var first = track.AddClip(new DialogueClip(), 0, 2);
        var second = track.AddClip(new DialogueClip(), 3, 2);
        Director();
        // The second row leaves out the side, the portrait and the path, which must come out as
        // false, 0 and null.
        using var rows = (ScriptTable)state.DoString("""
            return { { name = "阿岚", chatContent = "你好", isLeft = true, showSkeleton = true, bodyId = 3, skeletonPath = "p/a.json" },
                     { name = "B", chatContent = "hi" } }
            """, "=rows")[0]!;

        OvikPTimelineCtrl.FillDialogueTrack(track, rows, 12.5);

        var a = ((DialogueClip)first.Asset).template;
        var b = ((DialogueClip)second.Asset).template;
        var c = ((DialogueClip)late.Asset).template;
        Assert.Equal(("阿岚", "你好", true, true, 3, "p/a.json", 12.5), (a.npcName, a.contentText, a.isLeft, a.showSkeleton, a.bodyId, a.skeletonPath, a.textSpeed));
        Assert.Equal(("B", "hi", false, false, 0, (string?)null), (b.npcName, b.contentText, b.isLeft, b.showSkeleton, b.bodyId, b.skeletonPath));
        Assert.Null(c.npcName);
        Assert.Single(Logged, l => l.Message == "timeline has empty dialogue, please check timeline.xlsx, for example, timeline/1001.xlsx");
        // A track that is not a dialogue track is refused with an exception.
        Assert.Throws<ArgumentException>(() => OvikPTimelineCtrl.FillDialogueTrack(new TrackAsset(), rows, 1));
    }

    [Fact]
    public void Clips_that_start_together_sort_as_equal_and_keep_their_track_order()
    {
        var track = Track(new TrackAsset());
        // Forty clips on three start times leave long runs of ties. The sorts of Array and List in
        // .NET are not stable, and a handful of clips could hide that.
        var clips = Enumerable.Range(0, 40).Select(i => track.AddClip(new DataClip(), i % 3, 1)).ToList();
        var sorted = OvikPTimelineCtrl.SortClips(track);
        Assert.Equal(clips.OrderBy(c => c.Start).ThenBy(clips.IndexOf), sorted);
    }

    [Fact]
    public void A_track_whose_document_left_its_name_null_maps_under_an_empty_name()
    {
        using var state = new ScriptState();
        CutSceneScriptBindings.Register(state);
        // A Lua table cannot have nil as a key, so a track without a name needs the empty string
        // to be in the map at all.
        var asset = TimelineDocument.Read("""{"tracks": [{"name": null}, {"name": "npc"}]}"""u8, "null_name.timeline", null);
        var obj = new SceneObject("director");
        var player = obj.AddComponent<TimelinePlayer>();
        player.Asset = asset;
        state.SetGlobal("ctrl", obj.AddComponent<OvikPTimelineCtrl>());

        state.DoString("map = {} ctrl:GetBindTrackNameMap(map)", "=test");

        using var map = state.GetGlobal<ScriptTable>("map")!;
        Assert.Same(asset.Tracks[0], map.Get(""));
        Assert.Same(asset.Tracks[1], map.Get("npc"));
    }

    [Fact]
    public void The_track_name_map_keeps_the_first_track_of_a_name_and_keys_already_there_and_bind_track_binds_the_objects()
    {
        using var state = new ScriptState();
        CutSceneScriptBindings.Register(state);
        var first = Track(new TrackAsset { Name = "cam" });
        Track(new TrackAsset { Name = "cam" });
        var npc = Track(new TrackAsset { Name = "npc" });
        Director();
        var camObj = new SceneObject("camera");
        state.SetGlobal("ctrl", Ctrl);
        state.SetGlobal("camObj", camObj);
        // The map already holds "npc", which must survive, and of the two tracks named "cam" the
        // first one gets the key. BindTrack takes object and track from the fields of an entry;
        // the entry's own key "a" matches no track name.
        state.DoString("""
            map = { npc = "kept" }
            ctrl:GetBindTrackNameMap(map)
            ctrl:BindTrack({ a = { BindObj = camObj, Track = map.cam } })
            """, "=test");
        using var map = state.GetGlobal<ScriptTable>("map")!;
        Assert.Same(first, map.Get("cam"));
        Assert.Equal("kept", map.Get("npc"));
        Assert.Same(camObj, Player.GetGenericBinding(first));
        // Its key held a string and no entry listed the track, so it stays unbound.
        Assert.Null(Player.GetGenericBinding(npc));
    }
}
