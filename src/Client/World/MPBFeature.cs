/*
 * Overrides two material floats on an effect's renderers with property blocks that all instances
 * share. The setters and OnDeAttach store the flags and call Refresh, which picks a block and
 * hands it out. Before OnCreate has gathered the renderers the flags are only remembered, and
 * OnCreate's own Refresh applies them. A renderer with an animation driver gets its block through
 * that driver, the others directly.
 */
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>Puts one of four shared property blocks ("_IgnoreTimeScale", "_BackColorRatio") on every renderer of an effect.</summary>
public class MPBFeature : EffectObjectFeature
{
    /// <summary>
    /// Indexed by two bits, 2 for ignoring time scale and 1 for ignoring ambient: time alone gives
    /// block 2 with floats 1 and 1, both give block 3 with 1 and 0.
    /// </summary>
    private static MaterialPropertyBlock?[]? s_blocks;

    private bool m_bIgnoreTimeScale;
    private bool m_bIgnoreAmbient;
    private bool m_mpbApplied;
    private List<Renderer>? m_allRenderers;
    private readonly List<Renderer> m_nonAniRenders = new();
    private readonly List<OvikAnimationMaterialPropertyDriver> m_aniRenders = new();
    private int m_renderersCount;

    private static MaterialPropertyBlock Block(bool ignoreTime, bool ignoreAmbient)
    {
        if (s_blocks == null)
        {
            s_blocks = new MaterialPropertyBlock[4];
            for (int i = 0; i < 4; i++)
            {
                var b = new MaterialPropertyBlock();
                b.SetFloat("_IgnoreTimeScale", (i & 2) != 0 ? 1f : 0f);
                b.SetFloat("_BackColorRatio", (i & 1) != 0 ? 0f : 1f);
                s_blocks[i] = b;
            }
        }
        return s_blocks[(ignoreTime ? 2 : 0) | (ignoreAmbient ? 1 : 0)]!;
    }

    internal override void OnCreate()
    {
        // The renderer list is gathered once; a later OnCreate only sorts it again by whether a
        // driver is present.
        if (m_allRenderers == null)
        {
            m_allRenderers = m_owner.CurrentTransform.SceneObject.GetComponentsInChildren<Renderer>(true);
            m_renderersCount = m_allRenderers.Count;
        }
        m_nonAniRenders.Clear();
        m_aniRenders.Clear();
        foreach (var r in m_allRenderers)
        {
            if (r.SceneObject.GetComponent<OvikAnimationMaterialPropertyDriver>() is { } driver) m_aniRenders.Add(driver);
            else m_nonAniRenders.Add(r);
        }
        Refresh();
    }

    internal override void OnDeAttach()
    {
        m_bIgnoreTimeScale = false;
        m_bIgnoreAmbient = false;
        Refresh();
    }

    public void SetDorOviviIgnoreTimeScale(bool value)
    {
        m_bIgnoreTimeScale = value;
        Refresh();
    }

    public void SetIgnoreBackColor(bool value)
    {
        m_bIgnoreAmbient = value;
        Refresh();
    }

    private void Refresh()
    {
        if (m_owner.IsConstMatEfx || m_renderersCount == 0 || m_allRenderers == null) return;
        MaterialPropertyBlock? block = null;
        // With both flags off, null is pushed once to undo an earlier block; if none was applied,
        // the renderers are left alone.
        if (m_bIgnoreTimeScale || m_bIgnoreAmbient) block = Block(m_bIgnoreTimeScale, m_bIgnoreAmbient);
        else if (!m_mpbApplied) return;
        m_mpbApplied = block != null;
        foreach (var r in m_nonAniRenders)
            if (EngineObject.IsAlive(r)) r.SetPropertyBlock(block);
        foreach (var d in m_aniRenders)
            if (EngineObject.IsAlive(d)) d.SetExternalSharedMPB(block);
    }
}
