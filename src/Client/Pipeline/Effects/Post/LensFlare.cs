using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// A lens flare for a directional light: keeps its object a fixed distance from the camera towards the light and
/// a dynamic mesh of one quad per flare element (colour, atlas cell, place along the flare ray, rotation, size),
/// which the flare material's shader turns into the screen-space flare, hidden where the scene covers the sun and
/// faded by distance from "_WorldPosRadius" and "_FadeData". Drawn by its mesh renderer with the scene.
/// </summary>
public class LensFlare : Behaviour
{
    /// <summary>One flare element, one quad.</summary>
    public class FlareSettings
    {
        public float RayPosition;
        public Color Color = new(1f, 1f, 1f, 1f);
        public bool MultiplyByLightColor = true;
        public Vector2 Size = new(0.3f, 0.3f);
        public float Rotation;
        public bool AutoRotate;
        public int uvIndex;
    }

    /// <summary>How far from the camera, towards the light, the flare's object stands.</summary>
    public const float followDistance = 10f;

    public MeshRenderer? m_MeshRenderer;
    public MeshFilter? m_MeshFilter;
    public Light? m_Light;
    public Material? m_Mat;
    public float OcclusionRadius = 1f;
    public float NearFadeStartDistance = 1f;
    public float NearFadeEndDistance = 3f;
    public float FarFadeStartDistance = 10f;
    public float FarFadeEndDistance = 50f;
    public int SliceCount = 2;
    private readonly int _WorldPosRadius = Shader.PropertyToID("_WorldPosRadius");
    private readonly int _FadeData = Shader.PropertyToID("_FadeData");
    public List<FlareSettings>? Flares = new();
    public Camera? flareCamera;

    private int _builtCount = -1;
    // Refilled every frame: the per-element data is rewritten each frame without making garbage.
    private Color[] _colors = [];
    private Vector4[] _rays = [];
    private Vector4[] _sizes = [];
    private string? _namedAfter;

    protected override void Awake()
    {
        if (m_MeshFilter == null) m_MeshFilter = GetComponent<MeshFilter>();
        if (m_MeshRenderer == null) m_MeshRenderer = GetComponent<MeshRenderer>();
        m_Light = GetComponent<Light>();
        Flares ??= new List<FlareSettings>();
        if (m_MeshFilter != null) m_MeshFilter.SharedMesh = CreateFlareMesh();
    }

    protected override void OnEnable()
    {
        if (EngineObject.IsAbsent(flareCamera)) flareCamera = Camera.Main;
        RebuildMesh();
    }

    protected override void Start() => m_Light = GetComponent<Light>();

    protected override void Update()
    {
        if (EngineObject.IsAlive(m_Light) && EngineObject.IsAlive(flareCamera))
            Transform.Position = flareCamera.Transform.Position - followDistance * m_Light.Transform.Forward;
        UpdateFlareData();
    }

    /// <summary>Sets the flare material on the renderer (after its values changed).</summary>
    public void ApplyMaterial()
    {
        if (m_MeshRenderer != null) m_MeshRenderer.SharedMaterial = m_Mat;
    }

    private static Mesh CreateFlareMesh()
    {
        var mesh = new Mesh("LensFlare");
        mesh.MarkDynamic();
        return mesh;
    }

    /// <summary>
    /// The atlas cell count per side. It must be 1 or more: a profile or script that gives less gets 1 (one cell
    /// holding the whole texture) instead of a division by zero when the mesh is built.
    /// </summary>
    private int Slices => Math.Max(1, SliceCount);

    /// <summary>Builds the whole mesh from the elements: quads, atlas cells, per-element data and bounds.</summary>
    public void RebuildMesh()
    {
        var mesh = m_MeshFilter?.SharedMesh;
        if (mesh == null) return;
        var flares = Flares ?? (Flares = new List<FlareSettings>());
        int n = flares.Count;
        var positions = new Vector3[4 * n];
        var uv0 = new Vector4[4 * n];
        var triangles = new int[6 * n];
        float c = 1f / Slices;
        for (int i = 0; i < n; i++)
        {
            var f = flares[i];
            int cell = f.uvIndex;
            float a = c * (cell % Slices), b = c * (cell / Slices);
            positions[4 * i] = new Vector3(-1f, -1f, 0f);
            positions[4 * i + 1] = new Vector3(1f, -1f, 0f);
            positions[4 * i + 2] = new Vector3(1f, 1f, 0f);
            positions[4 * i + 3] = new Vector3(-1f, 1f, 0f);
            uv0[4 * i] = new Vector4(a, b + c, 0f, 0f);
            uv0[4 * i + 1] = new Vector4(a + c, b + c, 0f, 0f);
            uv0[4 * i + 2] = new Vector4(a + c, b, 0f, 0f);
            uv0[4 * i + 3] = new Vector4(a, b, 0f, 0f);
            int v = 4 * i, t = 6 * i;
            triangles[t] = v;
            triangles[t + 1] = v + 1;
            triangles[t + 2] = v + 2;
            triangles[t + 3] = v + 2;
            triangles[t + 4] = v + 3;
            triangles[t + 5] = v;
        }
        mesh.Clear();
        mesh.SubMeshCount = 1;
        mesh.SetVertices(positions);
        mesh.SetUVs(0, uv0);
        WriteElementData(mesh, flares);
        mesh.SetTriangles(triangles, 0);
        SetBounds(mesh);
        mesh.UploadMeshData(false);
        _builtCount = n;
    }

    /// <summary>
    /// Every frame: the element colours, ray data and sizes follow the elements and the light; the material gets the
    /// occlusion sphere and the fade distances. A list whose length changed since the last build is built whole.
    /// </summary>
    public void UpdateFlareData()
    {
        var mesh = m_MeshFilter?.SharedMesh;
        if (mesh == null) return;
        var flares = Flares ?? (Flares = new List<FlareSettings>());
        if (flares.Count != _builtCount)
        {
            RebuildMesh();
        }
        else WriteElementData(mesh, flares);
        if (m_Mat != null)
        {
            var p = Transform.Position;
            m_Mat.SetVector(_WorldPosRadius, new Vector4(p, OcclusionRadius));
            m_Mat.SetVector(_FadeData, new Vector4(NearFadeStartDistance, NearFadeEndDistance, FarFadeStartDistance, FarFadeEndDistance));
        }
        SetBounds(mesh);
        if (!string.Equals(_namedAfter, SceneObject.Name, StringComparison.Ordinal))
        {
            _namedAfter = SceneObject.Name;
            mesh.Name = "LensFlare (" + _namedAfter + ")";
        }
    }

    /// <summary>The colour of an element's vertices: times the light's colour and intensity (all four channels) when asked and lit.</summary>
    public Color ElementColor(FlareSettings f)
    {
        if (!f.MultiplyByLightColor || EngineObject.IsAbsent(m_Light)) return f.Color;
        var l = m_Light.Color;
        float k = m_Light.Intensity;
        return new Color(f.Color.r * l.r * k, f.Color.g * l.g * k, f.Color.b * l.b * k, f.Color.a * l.a * k);
    }

    private void WriteElementData(Mesh mesh, List<FlareSettings> flares)
    {
        int n = flares.Count;
        if (_colors.Length != 4 * n)
        {
            _colors = new Color[4 * n];
            _rays = new Vector4[4 * n];
            _sizes = new Vector4[4 * n];
        }
        var colors = _colors;
        var uv1 = _rays;
        var uv2 = _sizes;
        for (int i = 0; i < n; i++)
        {
            var f = flares[i];
            var color = ElementColor(f);
            var ray = new Vector4(f.RayPosition, f.AutoRotate ? -1f : MathF.Abs(f.Rotation), 0f, 0f);
            var size = new Vector4(f.Size.X, f.Size.Y, 0f, 0f);
            for (int k = 0; k < 4; k++)
            {
                colors[4 * i + k] = color;
                uv1[4 * i + k] = ray;
                uv2[4 * i + k] = size;
            }
        }
        mesh.SetColors(colors);
        mesh.SetUVs(1, uv1);
        mesh.SetUVs(2, uv2);
    }

    private void SetBounds(Mesh mesh) => mesh.Bounds = new Bounds(mesh.Bounds.Center, new Vector3(OcclusionRadius) * 2f);
}
