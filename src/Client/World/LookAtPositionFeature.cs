using System.Numerics;

namespace Client.World;

/// <summary>Turns the effect to a world point late in every frame.</summary>
public class LookAtPositionFeature : EffectObjectFeature
{
    private bool m_enabled;
    private Vector3 m_lookAtPosition;

    public void SetLookAtPosition(float x, float y, float z)
    {
        m_lookAtPosition = new Vector3(x, y, z);
        m_enabled = true;
    }

    internal override void OnDeAttach() => m_enabled = false;

    internal override void LateUpdate()
    {
        if (m_enabled) m_owner.CurrentTransform.LookAt(m_lookAtPosition);
    }
}
