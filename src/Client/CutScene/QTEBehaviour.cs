using Engine;
using Engine.Timeline;

namespace Client.CutScene;

/// <summary>
/// A quick-time event in a playback: shows its input object when the clip starts, slows the clock along the speed curve,
/// pauses the cut-scene once after <c>DelayPauseTime</c> and resumes it when the input completes the event.
/// </summary>
internal sealed class QTEBehaviour : TimelineBehaviour
{
    internal TimelinePlayer? director;
    internal OvikPTimelineCtrl? m_ctrl;
    internal SceneObject? bindingObj;
    internal TimelineClip? timelineclip;
    internal QTEClip? myClip;
    internal bool completed;
    internal bool m_bPausedOnce;
    internal TimelineGraph? m_graph;

    /// <summary>
    /// Whether the playback this event belongs to still runs. An input answered after the cut-scene was stopped (or
    /// played again) must not pause, resume or move the player: that playback is over, and a new one has its own events.
    /// </summary>
    internal bool IsLive => m_graph == null || (m_graph.IsValid && director != null && ReferenceEquals(director.Graph, m_graph));

    private OvikPTimelineCtrl? Ctrl => m_ctrl ??= director != null && EngineObject.IsAlive(director) ? director.GetComponent<OvikPTimelineCtrl>() : null;

    public override void OnBehaviourPlay(TimelineNode node, FrameInfo info)
    {
        completed = false;
        if (bindingObj == null || EngineObject.IsAbsent(bindingObj)) return;
        bindingObj.SetActive(true);
        IQTEHandler handler = (IQTEHandler?)bindingObj.GetComponent<ClickQTE>() ?? bindingObj.GetComponent<ProgressiveQTE>()
            ?? throw new InvalidOperationException($"QTE input object \"{bindingObj.Name}\" has neither ClickQTE nor ProgressiveQTE");
        handler.Initialize(this);
    }

    public override void PrepareFrame(TimelineNode node, FrameInfo info)
    {
        if (completed || m_bPausedOnce || myClip == null || !myClip.SpeedCurveEnable || myClip.DelayPauseTime <= 0) return;
        float u = (float)(node.Time / myClip.DelayPauseTime);
        float s = MathF.Max(myClip.m_speedCurve.Evaluate(u), 0.01f);
        var graph = director?.Graph;
        if (graph != null && graph.IsValid) graph.GetRootNode(0).Speed = s;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "PrepareFrame {0} {1}", u, s));
    }

    public override void ProcessFrame(TimelineNode node, FrameInfo info, object? playerData)
    {
        if (m_bPausedOnce || completed || myClip == null || node.Time <= myClip.DelayPauseTime) return;
        Ctrl?.Pause();
        m_bPausedOnce = true;
    }

    internal void CompleteQTE(bool hideQTEBtn)
    {
        if (completed) return;
        completed = true;
        if (director == null || EngineObject.IsAbsent(director)) return;
        if (hideQTEBtn && bindingObj != null && EngineObject.IsAlive(bindingObj)) bindingObj.SetActive(false);
        if (IsLive) Ctrl?.Resume();
    }

    internal void RestartQTE()
    {
        if (IsLive) Ctrl?.Resume();
        m_bPausedOnce = false;
    }

    internal void SetQTEStartTime(double time)
    {
        if (director != null && EngineObject.IsAlive(director) && IsLive) director.Time = time;
    }

    internal void PauseAtTime()
    {
        if (director != null && EngineObject.IsAlive(director) && IsLive) Ctrl?.Pause();
    }
}
