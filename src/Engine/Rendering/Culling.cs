using System.Numerics;

namespace Engine.Rendering;

/// <summary>What a cull gathers besides the visible renderers.</summary>
[Flags]
public enum CullingOptions
{
    None = 0,
    ForceEvenIfCameraIsNotActive = 1,

    /// <summary>Accepted; the engine has no occlusion data.</summary>
    OcclusionCull = 2,

    /// <summary>Gathers the visible lights (without it a cull has none).</summary>
    NeedsLighting = 4,

    /// <summary>Accepted; the engine has no reflection probes.</summary>
    NeedsReflectionProbes = 8,
    Stereo = 16,

    /// <summary>Objects get no per-object light lists.</summary>
    DisablePerObjectCulling = 32,

    /// <summary>Accepted; shadow casters are the visible renderers that cast shadows.</summary>
    ShadowCasters = 64,
}

/// <summary>What a camera is culled with: <see cref="Camera.TryGetCullingParameters(out ScriptableCullingParameters)"/> fills it, the pipeline adjusts it.</summary>
public struct ScriptableCullingParameters
{
    internal Camera? Camera;

    /// <summary>World to clip space; renderers whose bounds lie outside its frustum are left out.</summary>
    public Matrix4x4 CullingMatrix { get; set; }

    /// <summary>World to view space, for the distances that sorting uses.</summary>
    public Matrix4x4 WorldToCameraMatrix { get; set; }

    /// <summary>Where distances are measured from.</summary>
    public Vector3 Origin { get; set; }

    /// <summary>Distances are measured along the view axis when set, from <see cref="Origin"/> otherwise.</summary>
    public bool IsOrthographic { get; set; }

    public int CullingMask { get; set; }
    public float NearClipPlane { get; set; }
    public float FarClipPlane { get; set; }

    /// <summary>Visible lights beyond this many (in visible-light order) are left out.</summary>
    public int MaximumVisibleLights { get; set; }

    /// <summary>Kept for the shadow passes; nothing in the cull itself reads it.</summary>
    public float ShadowDistance { get; set; }

    public CullingOptions CullingOptions { get; set; }
}

/// <summary>A light a cull found visible, with the values shaders take from it.</summary>
public struct VisibleLight
{
    public LightType LightType;

    /// <summary>Colour times intensity.</summary>
    public Color FinalColor;

    public Matrix4x4 LocalToWorldMatrix;
    public float Range;
    public float SpotAngle;
    public Light Light;
}

/// <summary>A renderer that casts shadows, gathered by a cull that keeps a shadow distance, seen by the camera or not.</summary>
internal struct ShadowCaster
{
    public Renderer Renderer;
    public Mesh Mesh;
    public Matrix4x4 LocalToWorld;
    public Bounds Bounds;
    public int Layer;
}

internal struct VisibleRenderer
{
    public Renderer Renderer;
    public Mesh Mesh;
    public Matrix4x4 LocalToWorld;
    public Bounds Bounds;
    public float ViewDepth;
    public float Distance;
    public int Layer;
    public int Order;
}

/// <summary>What one cull found, kept by the render context until the end of the frame.</summary>
internal sealed class CullData
{
    public int Frame;
    public ScriptableCullingParameters Parameters;
    public VisibleRenderer[] Renderers = new VisibleRenderer[64];
    public int RendererCount;
    public VisibleLight[] Lights = new VisibleLight[8];
    public int LightCount;
    public int[] LightIndexMap = new int[8];
    public readonly Plane[] Planes = new Plane[6];
    public ShadowCaster[] Casters = new ShadowCaster[64];
    public int CasterCount;
}

/// <summary>
/// The renderers and lights one camera sees, from <see cref="ScriptableRenderContext.Cull"/>. Valid until the
/// end of the frame it was made in.
/// </summary>
public readonly partial struct CullingResults
{
    private readonly CullData? _data;
    private readonly int _frame;

    internal CullingResults(CullData data)
    {
        _data = data;
        _frame = data.Frame;
    }

    /// <summary>False for an empty value or the results of an earlier frame.</summary>
    public bool IsValid => _data != null && _data.Frame == _frame && RenderContextCore.Frame == _frame;

    internal CullData Data => IsValid ? _data! : throw new InvalidOperationException("these culling results are empty or from an earlier frame");

    /// <summary>
    /// The visible lights: directional lights first (the scene's sun, then by intensity), then point and spot
    /// lights nearest first; ties keep the order the lights were made in.
    /// </summary>
    public ReadOnlySpan<VisibleLight> VisibleLights => IsValid ? _data!.Lights.AsSpan(0, _data.LightCount) : default;

    public int VisibleRendererCount => IsValid ? _data!.RendererCount : 0;

    /// <summary>
    /// For each visible light, the slot of the pipeline's additional-light arrays it fills, or -1 for none; per-object
    /// light lists give these slots. Starts as 0, 1, 2, ... Writes through the span change the map.
    /// </summary>
    public Span<int> GetLightIndexMap() => IsValid ? _data!.LightIndexMap.AsSpan(0, _data.LightCount) : default;

    public void SetLightIndexMap(ReadOnlySpan<int> map)
    {
        var data = Data;
        int n = Math.Min(map.Length, data.LightCount);
        if (!map.Overlaps(data.LightIndexMap)) map[..n].CopyTo(data.LightIndexMap);
    }

    /// <summary>The renderers a cull found, in the order it found them (tests and tools).</summary>
    internal ReadOnlySpan<VisibleRenderer> Renderers => Data.Renderers.AsSpan(0, Data.RendererCount);
}

/// <summary>The cull itself: which renderers and lights of the scene a camera sees.</summary>
internal static class Culler
{
    private static readonly List<Light> s_candidates = new();
    private static LightOrder[] s_order = new LightOrder[8];

    /// <summary>A candidate light with its sort keys: directional first, the sun first, brighter first, then nearer first, then made first.</summary>
    private struct LightOrder : IComparable<LightOrder>
    {
        public Light Light;
        public int Kind;
        public int NotSun;
        public float Brightness;
        public float DistanceSquared;
        public int Index;

        public readonly int CompareTo(LightOrder o)
        {
            int r;
            if ((r = Kind.CompareTo(o.Kind)) != 0) return r;
            if ((r = NotSun.CompareTo(o.NotSun)) != 0) return r;
            if ((r = o.Brightness.CompareTo(Brightness)) != 0) return r;
            if ((r = DistanceSquared.CompareTo(o.DistanceSquared)) != 0) return r;
            return Index.CompareTo(o.Index);
        }
    }

    public static void Cull(ref ScriptableCullingParameters p, CullData data, int frame)
    {
        data.Frame = frame;
        data.Parameters = p;
        data.RendererCount = 0;
        data.LightCount = 0;
        data.CasterCount = 0;
        bool casters = (p.CullingOptions & CullingOptions.ShadowCasters) != 0 && p.ShadowDistance > 0f;
        GeometryUtility.CalculateFrustumPlanes(p.CullingMatrix, data.Planes);
        var view = p.WorldToCameraMatrix;
        int order = 0;
        var renderers = Renderer.All;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!r.IsActiveAndEnabled) continue;
            if (r.OnlyCamera != null && r.OnlyCamera != p.Camera) continue;
            int layer = r.CullingLayer;
            if ((p.CullingMask & (1 << layer)) == 0) continue;
            var mesh = r.DrawMesh;
            if (mesh == null || mesh.VertexCount == 0 || r.DrawMaterials.Length == 0) continue;
            var localToWorld = r.Transform.LocalToWorldMatrix;
            var bounds = r.LocalBounds.Transform(localToWorld);
            // Casters outside the camera's view still throw shadows into it.
            if (casters && r.ShadowCastingMode != ShadowCastingMode.Off)
            {
                if (data.CasterCount == data.Casters.Length) Array.Resize(ref data.Casters, data.Casters.Length * 2);
                data.Casters[data.CasterCount++] = new ShadowCaster { Renderer = r, Mesh = mesh, LocalToWorld = localToWorld, Bounds = bounds, Layer = layer };
            }
            if (r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            if (!GeometryUtility.TestPlanesAABB(data.Planes, bounds)) continue;
            r.IsVisible = true;
            if (data.RendererCount == data.Renderers.Length) Array.Resize(ref data.Renderers, data.Renderers.Length * 2);
            float viewDepth = Vector3.Transform(bounds.Center, view).Z;
            data.Renderers[data.RendererCount++] = new VisibleRenderer
            {
                Renderer = r,
                Mesh = mesh,
                LocalToWorld = localToWorld,
                Bounds = bounds,
                ViewDepth = viewDepth,
                Distance = p.IsOrthographic ? viewDepth : Vector3.Distance(bounds.Center, p.Origin),
                Layer = layer,
                Order = order++,
            };
        }
        if ((p.CullingOptions & CullingOptions.NeedsLighting) != 0 && p.MaximumVisibleLights > 0) CullLights(ref p, data);
    }

    private static void CullLights(ref ScriptableCullingParameters p, CullData data)
    {
        s_candidates.Clear();
        foreach (var light in Light.Registered)
        {
            if (!light.IsActiveAndEnabled) continue;
            if (light.Type == LightType.Directional) s_candidates.Add(light);
            else if (GeometryUtility.TestPlanesSphere(data.Planes, light.Transform.Position, MathF.Max(light.Range, 0f))) s_candidates.Add(light);
        }
        var sun = RenderSettings.Sun;
        var origin = p.Origin;
        int count = s_candidates.Count;
        if (s_order.Length < count) s_order = new LightOrder[Math.Max(count, s_order.Length * 2)];
        for (int i = 0; i < count; i++)
        {
            var l = s_candidates[i];
            bool directional = l.Type == LightType.Directional;
            s_order[i] = new LightOrder
            {
                Light = l,
                Kind = directional ? 0 : 1,
                NotSun = directional && l == sun ? 0 : 1,
                Brightness = directional ? l.Intensity * l.Color.Grayscale : 0f,
                DistanceSquared = directional ? 0f : Vector3.DistanceSquared(l.Transform.Position, origin),
                Index = i,
            };
        }
        // The index ends every tie, so the order is total: equal keys keep the order the lights were made in.
        Array.Sort(s_order, 0, count);
        for (int k = 0; k < count; k++)
        {
            var light = s_order[k].Light;
            if (data.LightCount >= p.MaximumVisibleLights) break;
            if (data.LightCount == data.Lights.Length)
            {
                Array.Resize(ref data.Lights, data.Lights.Length * 2);
                Array.Resize(ref data.LightIndexMap, data.Lights.Length);
            }
            data.LightIndexMap[data.LightCount] = data.LightCount;
            data.Lights[data.LightCount++] = new VisibleLight
            {
                LightType = light.Type,
                FinalColor = light.FinalColor,
                LocalToWorldMatrix = light.Transform.LocalToWorldMatrix,
                Range = light.Range,
                SpotAngle = light.SpotAngle,
                Light = light,
            };
        }
        Array.Clear(s_order, 0, count);
    }

    /// <summary>
    /// The additional-light slots that touch one object: lights of its layer whose range reaches its bounds
    /// (directional lights always), without the main light, lights the map leaves out and lights forced to
    /// vertex lighting; directional first, then nearest first, at most eight.
    /// </summary>
    public static ObjectLightIndices ObjectLights(CullData data, in VisibleRenderer entry, int mainLightIndex)
    {
        var result = new ObjectLightIndices();
        if (data.LightCount == 0) return result;
        Span<(int Slot, float Distance)> found = stackalloc (int, float)[Math.Min(data.LightCount, 64)];
        int n = 0;
        for (int i = 0; i < data.LightCount && n < found.Length; i++)
        {
            if (i == mainLightIndex) continue;
            int slot = data.LightIndexMap[i];
            if (slot < 0) continue;
            ref var light = ref data.Lights[i];
            if (light.Light.RenderMode == LightRenderMode.ForceVertex) continue;
            if ((light.Light.CullingMask & (1 << entry.Layer)) == 0) continue;
            float distance = 0f;
            if (light.LightType != LightType.Directional)
            {
                var position = new Vector3(light.LocalToWorldMatrix.M41, light.LocalToWorldMatrix.M42, light.LocalToWorldMatrix.M43);
                var closest = Vector3.Clamp(position, entry.Bounds.Min, entry.Bounds.Max);
                distance = Vector3.Distance(position, closest);
                if (distance > light.Range) continue;
            }
            found[n++] = (slot, distance);
        }
        var list = found[..n];
        // Insertion sort: tiny, stable, allocation-free.
        for (int i = 1; i < list.Length; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Distance > item.Distance)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
        foreach (var (slot, _) in list) result.Add(slot);
        return result;
    }
}

/// <summary>
/// One shadow map slice (a cascade of a directional light, a spot light, a cube face of a point light): the
/// sphere of what it covers (centre xyz, radius w) and the world-to-clip matrix whose frustum picks its casters.
/// </summary>
public struct ShadowSplitData
{
    public Vector4 CullingSphere;
    public float ShadowCascadeBlendCullingFactor;

    /// <summary>Casters whose bounds lie outside this matrix's frustum are not drawn; zero draws every caster.</summary>
    public Matrix4x4 CullingMatrix;
}
