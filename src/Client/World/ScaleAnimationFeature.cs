/*
 * PlayScaleAnimation stores the current local scale, and LateUpdate computes each frame's scale
 * from that stored value, so growth is linear and does not compound. Detaching during the growth
 * puts the stored scale back.
 */
using System.Numerics;
using Engine;

namespace Client.World;

/// <summary>Grows an effect's scale over time: origin × (1 + speed × elapsed), for a duration or without end.</summary>
public class ScaleAnimationFeature : EffectObjectFeature
{
    private float m_speed;
    private float m_duration;
    private float m_accumulateTime;
    private bool m_enabled;
    private Vector3 m_originScale;

    public void PlayScaleAnimation(float speed, float duration)
    {
        m_speed = speed;
        m_duration = duration;
        m_enabled = true;
        m_accumulateTime = 0f;
        m_originScale = m_owner.CurrentTransform.LocalScale;
    }

    internal override void OnDeAttach()
    {
        if (m_enabled) m_owner.CurrentTransform.LocalScale = m_originScale;
        m_enabled = false;
    }

    internal override void LateUpdate()
    {
        if (!m_enabled) return;
        m_accumulateTime += Time.DeltaTime;
        m_owner.CurrentTransform.LocalScale = m_originScale * (1f + m_speed * m_accumulateTime);
        // A duration of zero or less never ends. The test follows the write, so the last step may
        // slightly overshoot.
        if (m_duration > 0f && m_accumulateTime > m_duration) m_enabled = false;
    }
}
