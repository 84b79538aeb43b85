using System.Numerics;

namespace Client.World;

/// <summary>Holds the effect at the world rotation it had when locked, whatever its parent does.</summary>
public class LockRotationFeature : EffectObjectFeature
{
    private bool m_enabled;
    private Quaternion m_lockRotation = Quaternion.Identity;

    public void LockRotation()
    {
        if (m_hasGameObject) m_lockRotation = m_owner.CurrentTransform.Rotation;
        m_enabled = true;
    }

    internal override void OnCreate()
    {
        if (m_enabled) m_lockRotation = m_owner.CurrentTransform.Rotation;
    }

    internal override void OnDeAttach() => m_enabled = false;

    internal override void LateUpdate()
    {
        if (m_enabled) m_owner.CurrentTransform.Rotation = m_lockRotation;
    }
}
