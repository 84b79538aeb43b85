using Engine;
using Engine.Timeline;

namespace Client.CutScene;

/// <summary>The quick-time-event track; a new clip on it lasts 3 seconds.</summary>
internal sealed class QTETrack : TrackAsset
{
    internal const double DefaultClipDuration = 3;

    internal TimelineClip CreateClip(QTEClip asset, double start) => AddClip(asset, start, DefaultClipDuration);
}

/// <summary>A name in the playback's exposed-reference table, resolved to an object of <typeparamref name="T"/>.</summary>
internal sealed class ExposedReference<T> where T : class
{
    internal string exposedName = "";

    internal T? Resolve(TimelineGraph graph) => graph.GetReferenceValue(exposedName) switch
    {
        T t when t is not EngineObject e || EngineObject.IsAlive(e) => t,
        _ => null,
    };
}

internal sealed class QTEClip : ClipAsset
{
    internal ExposedReference<SceneObject> m_bindGameObject = new();
    internal float DelayPauseTime;
    internal bool SpeedCurveEnable = true;
    internal AnimationCurve m_speedCurve = new();

    public override TimelineBehaviour? CreateBehaviour(TimelineGraph graph, TimelineClip clip) => new QTEBehaviour
    {
        director = graph.Player,
        m_graph = graph,
        bindingObj = m_bindGameObject.Resolve(graph),
        timelineclip = clip,
        myClip = this,
    };
}

/// <summary>What the input object of a quick-time event implements: it is handed the event when the clip starts.</summary>
internal interface IQTEHandler
{
    void Initialize(QTEBehaviour qTEBehaviour);
}
