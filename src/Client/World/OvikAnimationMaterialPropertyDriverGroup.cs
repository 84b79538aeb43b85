/*
 * Forwards the state time of one named clip to the drivers each LateUpdate, and remembers in a
 * flag that it did, so that the first update after playback ends sends one stop to the drivers
 * that were sampled.
 */
using Engine;

namespace Client.World;

/// <summary>Late in each frame while its legacy animation plays, samples every driver of the group at the clip's time; resets them once it stops.</summary>
public class OvikAnimationMaterialPropertyDriverGroup : Behaviour
{
    public Engine.Animation? targetAnimation;
    public OvikAnimationMaterialPropertyDriver?[]? drivers;
    public string? clipName;

    private bool m_IsAniPlaying;

    protected override void Awake()
    {
        // A clip on the target replaces the name set beforehand; without one that name stays.
        if (targetAnimation != null && !IsAbsent(targetAnimation) && targetAnimation.Clip is { } clip) clipName = clip.Name;
    }

    protected override void LateUpdate()
    {
        if (string.IsNullOrEmpty(clipName)) return;
        var anim = targetAnimation != null && !IsAbsent(targetAnimation) ? targetAnimation : null;
        if (anim?[clipName] is { } state && anim.IsPlaying)
        {
            m_IsAniPlaying = true;
            if (drivers == null) return;
            foreach (var d in drivers)
                if (d != null && !IsAbsent(d)) d.ApplySample(state.Time);
            return;
        }
        // A destroyed target or a missing state also ends up here and counts as stopped.
        if (!m_IsAniPlaying) return;
        m_IsAniPlaying = false;
        if (drivers == null) return;
        foreach (var d in drivers)
            if (d != null && !IsAbsent(d) && d.IsAnimationActive) d.OnAnimationStoped();
    }
}
