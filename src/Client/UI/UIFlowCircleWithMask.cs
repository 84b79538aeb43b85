using System.Numerics;
using Client.Bundles;
using Client.Scripting;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// An image with a flowing circular border. It owns a copy of the border material and writes its five settings
/// into it only on frames where one of them changed; each corner of the quad is tagged with its place in the quad.
/// </summary>
public class UIFlowCircleWithMask : Image
{
    public const string SHADER_NAME = "UIFlow/Circle";

    private static readonly int BorderColorID = ShaderPropertyIds.Get("_BorderColor");
    private static readonly int SpeedID = ShaderPropertyIds.Get("_Speed");
    private static readonly int SizeID = ShaderPropertyIds.Get("_Size");
    private static readonly int StartAngleID = ShaderPropertyIds.Get("_StartAngle");
    private static readonly int RadiusID = ShaderPropertyIds.Get("_Radius");

    private static UIVertex m_vertex;

    internal Color flowColor = new(1f, 1f, 1f, 1f);
    internal float speed = 1f;
    internal float size = 0.1f;
    internal float startAngle;
    internal float radius;

    private Material? m_myMaterial;
    private Color lastFlowColor;
    private float lastSpeed;
    private float lastSize;
    private float lastStartAngle;
    private float lastRadius;

    internal static Func<string, Material?> MaterialSource = SharedMaterials.GetMaterial;

    /// <summary>The component's own material copy, once made.</summary>
    internal Material? OwnMaterial => m_myMaterial;

    // Masks are not applied: the border is drawn through the component's own material as it is.
    public override Material? MaterialForRendering
    {
        get
        {
            if (m_myMaterial == null && MaterialSource(SHADER_NAME) is { } shared)
            {
                m_myMaterial = new Material(shared) { Name = SHADER_NAME };
                WriteSettings();
            }
            return m_myMaterial ?? Material;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        WriteSettings();
    }

    protected override void Update()
    {
        var d = flowColor - lastFlowColor;
        bool changed = d.r * d.r + d.g * d.g + d.b * d.b + d.a * d.a >= 1e-10f
            || !Approximately(speed, lastSpeed) || !Approximately(size, lastSize)
            || !Approximately(startAngle, lastStartAngle) || !Approximately(radius, lastRadius);
        if (changed) WriteSettings();
    }

    private void WriteSettings()
    {
        if (m_myMaterial == null) return;
        m_myMaterial.SetColor(BorderColorID, flowColor);
        m_myMaterial.SetFloat(SpeedID, speed);
        m_myMaterial.SetFloat(SizeID, size);
        m_myMaterial.SetFloat(StartAngleID, startAngle);
        m_myMaterial.SetFloat(RadiusID, radius);
        lastFlowColor = flowColor;
        lastSpeed = speed;
        lastSize = size;
        lastStartAngle = startAngle;
        lastRadius = radius;
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        // Meshes of other image types may have fewer corners; only those present are tagged.
        int n = Math.Min(4, vh.CurrentVertCount);
        for (int i = 0; i < n; i++)
        {
            vh.PopulateUIVertex(ref m_vertex, i);
            m_vertex.uv0.Z = i is 2 or 3 ? 1f : 0f;
            m_vertex.uv0.W = i is 1 or 2 ? 1f : 0f;
            vh.SetUIVertex(m_vertex, i);
        }
    }

    protected override void OnDestroy()
    {
        if (m_myMaterial != null)
        {
            OvikExtend.Destroy(m_myMaterial);
            m_myMaterial = null;
        }
        base.OnDestroy();
    }
}
