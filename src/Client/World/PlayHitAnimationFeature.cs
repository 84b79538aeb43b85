namespace Client.World;

/// <summary>Plays the hit parts of a bullet effect and hides those without an animation until the effect is given back.</summary>
public class PlayHitAnimationFeature : EffectObjectFeature
{
    private bool m_enable;

    internal override void OnDeAttach()
    {
        if (m_enable && m_owner.DanTouGameObjects != null)
            foreach (var o in m_owner.DanTouGameObjects) o.SetActive(true);
        m_enable = false;
    }

    /// <summary>Seconds the hit lasts.</summary>
    public float PlayZiDanHitAnimation()
    {
        if (!m_hasGameObject) return 0f;
        var o = m_owner;
        m_enable = true;
        float rate = o.PlaybackRate;
        if (o.DanTouAnimationStates != null)
            foreach (var s in o.DanTouAnimationStates) s.Speed = rate;
        if (o.Animations != null)
            foreach (var a in o.Animations) a.Stop();
        float result = o.DanTouGameObjectsCount > 0 || o.DanTouAnimationsCount > 0 ? 0.5f : 0f;
        if (o.DanTouAnimations != null)
            foreach (var a in o.DanTouAnimations)
            {
                a.Play();
                // A rate of 0 would make the length endless: the hit then lasts its fixed half second.
                if (a.Clip is { } clip && rate > 0f) result = Math.Max(result, clip.Length / rate);
            }
        if (o.DanTouGameObjects != null)
            foreach (var g in o.DanTouGameObjects) g.SetActive(false);
        return result;
    }
}
