using Engine;
using Engine.Scripting;
using Engine.Timeline;

namespace Client.CutScene;

/// <summary>
/// The scripts' handle on a cut-scene: binds tracks, fills the dialogue track, drives the player's clock and reports each
/// change of the playback state to the registered Lua functions as a short text ("play", "pause", "stop", "do_pause",
/// "do_resume"); "stop" is reported at most once per playback.
/// </summary>
public class OvikPTimelineCtrl : Behaviour
{
    internal const double EndTimeTolerance = 0.05;

    private TimelinePlayer? m_director;
    internal bool m_stopStateDispatched;
    // Delegates, not function wrappers: the binding hands back the same delegate for the same Lua function, so a
    // removal finds what was added.
    internal readonly List<Action<string>> m_stateChgCBs = new();

    internal TimelinePlayer? Director => m_director ??= GetComponent<TimelinePlayer>();

    public void Play()
    {
        if (IsActiveAndEnabled) Subscribe();
        Director?.Play();
    }

    public void Stop() => Director?.Stop();

    public void Pause() => ReportThenSetSpeed("do_pause", 0);

    public void Resume() => ReportThenSetSpeed("do_resume", 1);

    // A callback may stop the cut-scene (or stop and play it again): the speed then belongs to a playback that is over,
    // and is not put on the new one.
    private void ReportThenSetSpeed(string state, double speed)
    {
        var graph = Director?.Graph;
        onStateChg(state);
        if (graph == null) SetRootSpeed(speed);
        else if (graph.IsValid && ReferenceEquals(graph, Director?.Graph)) graph.GetRootNode(0).Speed = speed;
    }

    public void SetSpeed(float speed) => SetRootSpeed(speed);

    public void AddStateChgCB(Action<string> f) => m_stateChgCBs.Add(f);

    public void RemoveStateChgCB(Action<string> f)
    {
        int i = m_stateChgCBs.IndexOf(f);
        if (i >= 0) m_stateChgCBs.RemoveAt(i);
    }

    public void GetBindTrackNameMap(ScriptTable retMap)
    {
        var asset = Director?.Asset;
        if (asset == null) return;
        foreach (var output in asset.Outputs)
        {
            var had = retMap.Get(output.StreamName);
            (had as IDisposable)?.Dispose();
            if (had == null) retMap.Set(output.StreamName, output.SourceObject);
        }
    }

    public void BindTrack(ScriptTable trackMap)
    {
        var player = Director;
        if (player == null) return;
        foreach (var (_, value) in trackMap.Pairs())
        {
            if (value is not ScriptTable entry) continue;
            using (entry)
            {
                if (entry.Get("Track") is TrackAsset track) player.SetGenericBinding(track, entry.Get("BindObj"));
            }
        }
    }

    public static void FillDialogueTrack(object track, ScriptTable tlDList, double textSpeed)
    {
        if (track is not DialogueTrack dialogueTrack) throw new ArgumentException("FillDialogueTrack needs a dialogue track");
        var clips = SortClips(dialogueTrack);
        for (int i = 0; i < clips.Count; i++)
        {
            if (clips[i].Asset is not DialogueClip clip) throw new ArgumentException($"clip {i} of the dialogue track is not a dialogue clip");
            if (tlDList.Get(i + 1) is not ScriptTable row)
            {
                Log.Info("timeline has empty dialogue, please check timeline.xlsx, for example, timeline/1001.xlsx");
                continue;
            }
            using (row)
            {
                var b = clip.template;
                b.showSkeleton = row.Get("showSkeleton") is true;
                b.bodyId = row.Get("bodyId") switch { long l => (int)l, double d => (int)d, _ => 0 };
                b.skeletonPath = row.Get("skeletonPath") as string;
                b.npcName = row.Get("name") as string;
                b.contentText = row.Get("chatContent") as string;
                b.isLeft = row.Get("isLeft") is true;
                b.SetTextSpeed(textSpeed);
            }
        }
    }

    public static void InitVideoTrack(object track)
    {
        if (track is not VideoPlayTrack videoTrack) throw new ArgumentException("InitVideoTrack needs a video track");
        int i = 0;
        foreach (var clip in videoTrack.GetClips())
        {
            if (clip.Asset is not VideoPlayClip) throw new ArgumentException($"clip {i} of the video track is not a video clip");
            i++;
        }
    }

    /// <summary>The track's clips by start time. Equal starts compare equal and keep the track's order (a stable sort).</summary>
    internal static List<TimelineClip> SortClips(TrackAsset track) => track.GetClips().OrderBy(c => c.Start).ToList();

    internal static bool IsDirectorAtEnd(TimelinePlayer? player)
    {
        if (player == null) return false;
        double duration = player.Duration;
        if (duration <= 0 || double.IsInfinity(duration)) return false;
        var graph = player.Graph;
        if (graph != null && graph.IsValid && graph.IsDone) return true;
        return player.Time >= Math.Max(0, duration - EndTimeTolerance);
    }

    internal void onStateChg(string state)
    {
        foreach (var cb in m_stateChgCBs.ToArray()) cb(state);
    }

    internal void DispatchStopState()
    {
        if (m_stopStateDispatched) return;
        m_stopStateDispatched = true;
        onStateChg("stop");
    }

    private void OnPlayerPlayed(TimelinePlayer p)
    {
        m_stopStateDispatched = false;
        onStateChg("play");
    }

    private void OnPlayerPause(TimelinePlayer p)
    {
        if (IsDirectorAtEnd(p)) DispatchStopState();
        else onStateChg("pause");
    }

    private void OnPlayerStoped(TimelinePlayer p) => DispatchStopState();

    private void SetRootSpeed(double speed)
    {
        var graph = Director?.Graph ?? throw new InvalidOperationException("the cut-scene has no playback: call Play first");
        graph.GetRootNode(0).Speed = speed;
    }

    private TimelinePlayer? _subscribed;

    // The player may be added after the controller (in a document's order): subscribing also happens on first use.
    private void Subscribe()
    {
        var p = Director;
        if (p == null || ReferenceEquals(p, _subscribed)) return;
        Unsubscribe();
        p.Played += OnPlayerPlayed;
        p.Paused += OnPlayerPause;
        p.Stopped += OnPlayerStoped;
        _subscribed = p;
    }

    private void Unsubscribe()
    {
        var p = _subscribed;
        if (p == null) return;
        p.Played -= OnPlayerPlayed;
        p.Paused -= OnPlayerPause;
        p.Stopped -= OnPlayerStoped;
        _subscribed = null;
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    protected override void Update()
    {
        Subscribe();
        var p = Director;
        if (m_stopStateDispatched || p == null || !IsDirectorAtEnd(p)) return;
        if (p.State == PlayState.Playing) p.Stop();
        else DispatchStopState();
    }
}
