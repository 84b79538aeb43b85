using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// One grading curve and its 128-texel bake for the look-up-table builder. A looping curve (hue) gets a
/// copy with one wrapped key added at each end, so it stays continuous across 0 and 1.
/// </summary>
public sealed class TextureCurve : IDisposable
{
    public const int TextureResolution = 128;
    public const float SampleStep = 0.0078125f;

    private readonly bool m_Loop;
    private readonly float m_ZeroValue;
    private readonly float m_Range;
    private readonly AnimationCurve m_Curve;
    private AnimationCurve? m_LoopedCurve;
    private float[]? m_Texels;
    private Texture2D? m_Texture;
    private bool m_CurveDirty;
    private bool m_TextureDirty;

    public TextureCurve(Keyframe[] keys, float zeroValue, bool loop, Vector2 bounds)
        : this(new AnimationCurve(keys), zeroValue, loop, bounds)
    {
    }

    public TextureCurve(AnimationCurve baseCurve, float zeroValue, bool loop, Vector2 bounds)
    {
        m_Curve = new AnimationCurve(baseCurve.Keys);
        m_ZeroValue = zeroValue;
        m_Loop = loop;
        m_Range = bounds.Length();
        length = m_Curve.Length;
        SetDirty();
    }

    /// <summary>Number of keys, as last refreshed.</summary>
    public int length { get; private set; }

    public bool loop => m_Loop;
    public float zeroValue => m_ZeroValue;
    public float range => m_Range;

    public Keyframe this[int index] => m_Curve[index];

    /// <summary>A copy of the author's keys.</summary>
    public Keyframe[] keys => m_Curve.Keys;

    public float Evaluate(float time)
    {
        if (m_CurveDirty) length = m_Curve.Length;
        if (length == 0) return m_ZeroValue;

        if (m_Loop && length != 1)
        {
            if (m_CurveDirty)
            {
                m_LoopedCurve ??= new AnimationCurve();
                var keys = m_Curve.Keys;
                m_LoopedCurve.Keys = keys;
                var last = keys[^1];
                last.time -= m_Range;
                m_LoopedCurve.AddKey(last);
                var first = keys[0];
                first.time += m_Range;
                m_LoopedCurve.AddKey(first);
                m_CurveDirty = false;
            }
            return m_LoopedCurve!.Evaluate(time);
        }

        // The dirty flag stays set on this road, so length is refreshed on every call until the curve
        // goes through the looping road once.
        return m_Curve.Evaluate(time);
    }

    /// <summary>
    /// The red channel of the 128 × 1 curve texture: texel i holds the curve at i / 128 (time 1 itself is
    /// never sampled). Baked again only after the keys changed.
    /// </summary>
    public ReadOnlySpan<float> GetTexels()
    {
        if (m_Texels == null)
        {
            m_Texels = new float[TextureResolution];
            m_TextureDirty = true;
        }
        if (m_TextureDirty)
        {
            for (int i = 0; i < TextureResolution; i++)
                m_Texels[i] = Evaluate(i * SampleStep);
            m_TextureDirty = false;
        }
        return m_Texels;
    }

    /// <summary>The keys changed since the last bake.</summary>
    public bool textureDirty => m_TextureDirty;

    /// <summary>
    /// The 128 × 1 curve texture ("CurveTexture"): one 16-bit float red channel, else one 8-bit red channel, else
    /// RGBA, whichever the device takes first; linear, bilinear, clamped, hidden and never saved; made on first use
    /// and filled again only after the keys changed. Texel i is (value at i / 128, 0, 0, 0).
    /// </summary>
    public Texture2D GetTexture()
    {
        if (EngineObject.IsAbsent(m_Texture))
        {
            var caps = Graphics.Capabilities;
            var format = caps.SupportsTextureFormat(TextureFormat.RHalf) ? TextureFormat.RHalf
                : caps.SupportsTextureFormat(TextureFormat.R8) ? TextureFormat.R8
                : TextureFormat.RGBA32;
            m_Texture = new Texture2D(TextureResolution, 1, format, false, true)
            {
                Name = "CurveTexture",
                HideFlags = HideFlags.HideAndDontSave,
                FilterMode = FilterMode.Bilinear,
                WrapMode = TextureWrapMode.Clamp,
            };
            m_TextureDirty = true;
        }
        if (m_TextureDirty || m_Texels == null)
        {
            var texels = GetTexels();
            for (int i = 0; i < TextureResolution; i++) m_Texture.SetPixel(i, 0, new Color(texels[i], 0f, 0f, 0f));
            m_Texture.Apply(false);
        }
        return m_Texture;
    }

    /// <summary>Adds a key; returns its index, or a negative number when the curve refused it (then nothing is marked dirty).</summary>
    public int AddKey(float time, float value)
    {
        int r = m_Curve.AddKey(time, value);
        if (r > -1) SetDirty();
        return r;
    }

    public int MoveKey(int index, in Keyframe key)
    {
        int r = m_Curve.MoveKey(index, key);
        SetDirty();
        return r;
    }

    public void RemoveKey(int index)
    {
        m_Curve.RemoveKey(index);
        SetDirty();
    }

    public void SmoothTangents(int index, float weight)
    {
        m_Curve.SmoothTangents(index, weight);
        SetDirty();
    }

    public void SetDirty()
    {
        m_CurveDirty = true;
        m_TextureDirty = true;
    }

    /// <summary>Drops the bake and destroys the texture; the next request makes and bakes new ones.</summary>
    public void Release()
    {
        m_Texels = null;
        if (m_Texture != null) EngineObject.DestroyImmediate(m_Texture);
        m_Texture = null;
    }

    /// <summary>Does nothing: the baked texture lives until <see cref="Release"/>.</summary>
    public void Dispose()
    {
    }
}
