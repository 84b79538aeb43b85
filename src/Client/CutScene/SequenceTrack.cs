/*
 * Shows one named child of the bound object's "sequence" child and starts its frame animation when
 * a clip is first processed, then hides the children when the clip pauses. The flag isInClip joins
 * the two ends: ProcessFrame sets it so that the start runs once per entry, and OnBehaviourPause
 * clears it so that the next entry starts afresh.
 */
using Engine;
using Engine.Timeline;

namespace Client.CutScene;

/// <summary>The sequence track: each clip plays a named frame animation under the bound object's "sequence".</summary>
internal sealed class SequenceTrack : TrackAsset
{
    protected override void OnEnable()
    {
        foreach (var clip in GetClips())
            if (clip.Asset is SequenceClip s) s.template.SetTrackObj(this, clip);
    }
}

internal sealed class SequenceClip : TemplateClipAsset<SequenceBehaviour>
{
}

internal sealed class SequenceBehaviour : TimelineBehaviour
{
    internal string? typeName;
    internal SceneObject? m_bindObj;
    internal SceneObject? sequenceAnimationObj;
    internal OvikSequenceAnimation? sequenceAnimation;
    internal TimelineClip? mTC;
    internal bool isInClip;

    internal void SetTrackObj(SequenceTrack track, TimelineClip clip) => mTC = clip;

    public override void ProcessFrame(TimelineNode node, FrameInfo info, object? playerData)
    {
        if (isInClip) return;
        // Set before the lookups, so a missing binding or child is not searched for again on each
        // frame of the same entry.
        isInClip = true;
        m_bindObj = CutSceneObjects.AsSceneObject(playerData);
        if (m_bindObj == null) return;
        sequenceAnimationObj = CutSceneObjects.Child(m_bindObj, "sequence");
        if (sequenceAnimationObj == null || typeName == null) return;
        var anim = CutSceneObjects.Child(sequenceAnimationObj, typeName);
        if (anim == null) return;
        anim.SetActive(true);
        sequenceAnimation = anim.GetComponent<OvikSequenceAnimation>();
        sequenceAnimation?.PlayAnimation();
    }

    public override void OnBehaviourPause(TimelineNode node, FrameInfo info)
    {
        isInClip = false;
        // Hides all the children, not just the one this clip started; ToArray lets the loop run
        // over a copy.
        if (m_bindObj != null && EngineObject.IsAlive(m_bindObj) && sequenceAnimationObj != null && EngineObject.IsAlive(sequenceAnimationObj))
            foreach (var child in sequenceAnimationObj.Transform.Children.ToArray())
                child.SceneObject.SetActive(false);
        m_bindObj = null;
    }
}
