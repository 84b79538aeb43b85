/*
 * Turns a sample time into shader property values on one renderer: ApplySample evaluates the bound
 * curves and Apply hands the result over as a single property block. Awake must have run first,
 * since it finds the renderer and creates the block; a sample without either is dropped. The
 * active flag is raised by a sample and lowered by OnAnimationStoped, and Apply reads it to choose
 * between animated values, the shared block alone and no block at all.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// Writes curves bound to shader property names into its renderer's own property block, so effects animate
/// their materials without touching shared ones. A shared block from the effect's features is merged under the
/// animated values rather than overwritten.
/// </summary>
public class OvikAnimationMaterialPropertyDriver : Behaviour
{
    public sealed class FloatBinding
    {
        public string? propertyName;
        public AnimationCurve? curve;
        public float startTime;
        public float endTime;
        /// <summary>
        /// Filled by CacheIds from propertyName; a name changed later takes effect only at the next
        /// enable.
        /// </summary>
        internal int propertyId;
    }

    public sealed class VectorBinding
    {
        public string? propertyName;
        public AnimationCurve? curveX;
        public AnimationCurve? curveY;
        public AnimationCurve? curveZ;
        public AnimationCurve? curveW;
        public float startTime;
        public float endTime;
        public Vector4 defaultValue;
        internal int propertyId;
    }

    public bool clearOnDisable = true;
    public FloatBinding[]? floatBindings;
    public VectorBinding[]? vectorBindings;

    private MaterialPropertyBlock? m_block;
    private MaterialPropertyBlock? m_externalSharedBlock;
    private Renderer? m_renderer;
    private bool m_hasExternalBlock;
    private bool m_bIsAnimationActive;

    internal bool IsAnimationActive => m_bIsAnimationActive;

    protected override void Awake()
    {
        m_renderer = GetComponent<Renderer>();
        m_block = new MaterialPropertyBlock();
        CacheIds();
    }

    protected override void OnEnable() => CacheIds();

    protected override void OnDisable()
    {
        // With clearOnDisable off, the last written block and the shared block both survive the
        // disable.
        if (!clearOnDisable || m_renderer == null || IsAbsent(m_renderer)) return;
        m_block?.Clear();
        m_externalSharedBlock = null;
        m_hasExternalBlock = false;
        m_renderer.SetPropertyBlock(null);
    }

    public void ApplySample(float time)
    {
        if (m_renderer == null || IsAbsent(m_renderer) || m_block == null) return;
        m_bIsAnimationActive = true;
        Apply(time);
    }

    /// <summary>Used from the next application on; null forgets the shared block.</summary>
    public void SetExternalSharedMPB(MaterialPropertyBlock? mpb)
    {
        m_externalSharedBlock = mpb;
        m_hasExternalBlock = mpb != null;
    }

    internal void OnAnimationStoped()
    {
        if (!m_bIsAnimationActive) return;
        // The flag is lowered first, so Apply skips the bindings and the 0 passed as time is not
        // used: the renderer falls back to the shared block, or to none.
        m_bIsAnimationActive = false;
        if (m_renderer == null || IsAbsent(m_renderer) || m_block == null) return;
        Apply(0f);
    }

    private void CacheIds()
    {
        if (floatBindings != null)
            foreach (var b in floatBindings)
                if (b != null && !string.IsNullOrEmpty(b.propertyName)) b.propertyId = Shader.PropertyToID(b.propertyName);
        if (vectorBindings != null)
            foreach (var b in vectorBindings)
                if (b != null && !string.IsNullOrEmpty(b.propertyName)) b.propertyId = Shader.PropertyToID(b.propertyName);
    }

    private void Apply(float t)
    {
        var renderer = m_renderer!;
        if (!m_hasExternalBlock && !m_bIsAnimationActive)
        {
            renderer.SetPropertyBlock(null);
            return;
        }
        var block = m_block!;
        // Starting empty drops values of bindings whose time window has passed; otherwise they
        // would stay at their last sample.
        block.Clear();
        if (m_hasExternalBlock)
        {
            // The renderer serves as go-between: the shared block is set on it and read back into
            // this driver's own block, so the animated values are written there and not into the
            // shared one.
            renderer.SetPropertyBlock(m_externalSharedBlock);
            renderer.GetPropertyBlock(block);
        }
        if (m_bIsAnimationActive)
        {
            if (floatBindings != null)
                foreach (var b in floatBindings)
                {
                    // Both ends of the window count: with 0.5 to 1, a sample at 1 is written and
                    // one at 1.01 is not.
                    if (b?.curve == null || string.IsNullOrEmpty(b.propertyName) || t < b.startTime || t > b.endTime) continue;
                    block.SetFloat(b.propertyId, b.curve.Evaluate(t));
                }
            if (vectorBindings != null)
                foreach (var b in vectorBindings)
                {
                    if (b == null || string.IsNullOrEmpty(b.propertyName) || t < b.startTime || t > b.endTime) continue;
                    if (b.curveX == null && b.curveY == null && b.curveZ == null && b.curveW == null) continue;
                    // A component without a curve takes its default: only curveX giving 0.3, with
                    // a default of (1, 1, 1, 1), writes (0.3, 1, 1, 1).
                    block.SetVector(b.propertyId, new Vector4(
                        b.curveX?.Evaluate(t) ?? b.defaultValue.X,
                        b.curveY?.Evaluate(t) ?? b.defaultValue.Y,
                        b.curveZ?.Evaluate(t) ?? b.defaultValue.Z,
                        b.curveW?.Evaluate(t) ?? b.defaultValue.W));
                }
        }
        renderer.SetPropertyBlock(block);
    }
}
