using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The slice update of the per-object shadow atlas: bounds, distance and frustum culling, the light's view and
/// an orthographic projection around each caster and the box that receives its shadow; on a full update also the
/// slice sizes from screen coverage and the packing in columns; last the world-to-atlas matrices. Matrices are the
/// engine's (row vectors): a product "A × B" of the column-vector formulas is <c>B * A</c> here.
/// </summary>
public partial class DrawPerObjectShadowPass
{
    public void UpdateSliceData(Camera camera, Vector3 lightAngles, bool fullUpdate)
    {
        var asset = ZynRenderPipeline.asset!;
        if (asset.p_frustumCulling) GeometryUtility.CalculateFrustumPlanes(camera.CullingMatrix, cameraFrustumPlanes);
        var orientation = Rotation.Euler(lightAngles);
        var lightRotation = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(orientation));
        var cameraPosition = camera.Transform.Position;
        foreach (var caster in casters)
        {
            if (!caster.IsActive()) continue;
            ref var slice = ref caster.sliceData;
            slice.disabled = false;
            if (!UpdateBounds(caster, asset.p_distanceCulling, asset.p_maxShadowDistance, cameraPosition)) continue;
            UpdateShadowMatrices(ref slice, lightRotation, asset.p_frustumExtend);
            if (asset.p_frustumCulling) FrustumCull(ref slice, cameraFrustumPlanes);
            if (fullUpdate && !slice.disabled)
                UpdateSliceResolution(ref slice, camera, (int)asset.p_sliceMaxResolution, (int)asset.p_sliceMinResolution, 3);
            // A caster that got no place at the last packing keeps its old one, which another caster may hold now:
            // it waits for the next full update rather than draw over that slice.
            if (!fullUpdate && !slice.packed) slice.disabled = true;
        }
        if (fullUpdate) PackSlices();
        foreach (var caster in casters)
            if (caster.IsActive() && !caster.sliceData.disabled) UpdateAtlasMatrix(ref caster.sliceData, atlasSize);
    }

    private static bool UpdateBounds(PerObjectShadowCaster caster, bool distanceCulling, float maxDistance, Vector3 cameraPosition)
    {
        ref var slice = ref caster.sliceData;
        if (caster.customBounds) slice.boundsWS.Center = caster.sceneObject!.Transform.Position;
        else
        {
            if (caster.renderers == null || caster.renderers.Length == 0)
            {
                slice.disabled = true;
                return false;
            }
            slice.boundsWS = GetRenderersBounds(caster.renderers);
        }
        if (distanceCulling && Vector3.Distance(slice.boundsWS.Center, cameraPosition) > maxDistance)
        {
            slice.disabled = true;
            return false;
        }
        return true;
    }

    internal static void UpdateShadowMatrices(ref SliceDataPerFrame slice, Matrix4x4 lightRotation, float frustumExtend)
    {
        var size = slice.boundsWS.Extents * 2f;
        float d = size.Length();
        slice.boundsSVSSize = d;
        var view = Matrix4x4.CreateTranslation(-slice.boundsWS.Center) * lightRotation;
        view.M43 += d / 2f;
        slice.shadowViewMatrix = view;
        Matrix4x4.Invert(view, out var inverse);
        slice.frustumLocalToWorldMatrix = Matrix4x4.CreateScale(d, d, d + frustumExtend) * inverse;
    }

    private void FrustumCull(ref SliceDataPerFrame slice, Plane[] planes)
    {
        frustumCorners ??=
        [
            new(-0.5f, 0.5f, 1), new(-0.5f, 0.5f, 0), new(-0.5f, -0.5f, 0), new(-0.5f, -0.5f, 1),
            new(0.5f, 0.5f, 1), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, -0.5f, 1),
        ];
        var box = TransformBounds(frustumCorners, slice.frustumLocalToWorldMatrix);
        slice.disabled = !GeometryUtility.TestPlanesAABB(planes, box);
    }

    internal static void UpdateSliceResolution(ref SliceDataPerFrame slice, Camera camera, int maxResolution, int minResolution, int power)
    {
        int side;
        // A maximum at or below the minimum leaves one size: the larger, never 0.
        if (maxResolution <= minResolution) side = Math.Max(minResolution, maxResolution);
        else
        {
            float c = GetScreenCoverage(slice.boundsWS, camera);
            float b = 1f - c;
            for (int i = 0; i < power; i++) b *= b;
            float t = 1f - b;
            int ratio = maxResolution / minResolution;
            int k = (int)(t * ratio);
            side = k == ratio ? minResolution * ratio : minResolution * (k + 1);
        }
        slice.sliceResolution = (side, side);
    }

    internal static float GetScreenCoverage(Bounds bounds, Camera camera)
    {
        float s = (2f * bounds.Extents.X + 2f * bounds.Extents.Y + 2f * bounds.Extents.Z) / 3f;
        var cameraToWorld = camera.CameraToWorldMatrix;
        var right = new Vector3(cameraToWorld.M11, cameraToWorld.M12, cameraToWorld.M13);
        var up = new Vector3(cameraToWorld.M21, cameraToWorld.M22, cameraToWorld.M23);
        var v = right * s + up * s;
        var p0 = camera.WorldToViewportPoint(bounds.Center);
        var p1 = camera.WorldToViewportPoint(bounds.Center + v);
        return MathF.Min(MathF.Abs(p1.X - p0.X), 1f) * MathF.Min(MathF.Abs(p1.Y - p0.Y), 1f);
    }

    /// <summary>Column by column in registry order, without sorting or gaps; the atlas width is checked by the matrix step.</summary>
    internal static void PackSlices()
    {
        int h = atlasSize.height;
        int x = 0, y = 0, w = 0;
        foreach (var caster in casters)
        {
            if (!caster.IsActive()) continue;
            ref var slice = ref caster.sliceData;
            slice.packed = false;
            if (slice.disabled) continue;
            var (sw, sh) = slice.sliceResolution;
            if (y + sh > h)
            {
                x += w;
                y = 0;
                w = 0;
            }
            slice.sliceOffset = (x, y);
            slice.packed = true;
            y += sh;
            w = Math.Max(w, sw);
        }
    }

    internal static void UpdateAtlasMatrix(ref SliceDataPerFrame slice, (int width, int height) size)
    {
        float n = slice.boundsSVSSize / 2f + 1f;
        slice.shadowProjMatrix = GetShadowProjection(n);
        var gpu = Graphics.GetGPUProjectionMatrix(slice.shadowProjMatrix, true);
        var m = slice.shadowViewMatrix * gpu;
        bool glDepth = Graphics.Capabilities.DeviceType is GraphicsDeviceType.OpenGLCore or GraphicsDeviceType.OpenGLES3;
        // Rows of the column-vector form are columns here: x and y (and, on GL, depth) from -1..1 to 0..1.
        m.M11 = (m.M11 + m.M14) / 2f; m.M21 = (m.M21 + m.M24) / 2f; m.M31 = (m.M31 + m.M34) / 2f; m.M41 = (m.M41 + m.M44) / 2f;
        m.M12 = (m.M12 + m.M14) / 2f; m.M22 = (m.M22 + m.M24) / 2f; m.M32 = (m.M32 + m.M34) / 2f; m.M42 = (m.M42 + m.M44) / 2f;
        if (glDepth)
        {
            m.M13 = (m.M13 + m.M14) / 2f; m.M23 = (m.M23 + m.M24) / 2f; m.M33 = (m.M33 + m.M34) / 2f; m.M43 = (m.M43 + m.M44) / 2f;
        }
        var rect = new Vector4((float)slice.sliceOffset.x / size.width, (float)slice.sliceOffset.y / size.height,
            (float)slice.sliceResolution.x / size.width, (float)slice.sliceResolution.y / size.height);
        slice.sliceUVOffsetExtend = rect;
        if (rect.X + rect.Z > 1f) slice.disabled = true;
        var a = Matrix4x4.Identity;
        a.M11 = rect.Z;
        a.M22 = rect.W;
        a.M41 = rect.X;
        a.M42 = rect.Y;
        slice.worldToAtlasUVMatrix = m * a;
    }

    private static Bounds GetRenderersBounds(Renderer[] renderers)
    {
        bool any = false;
        var bounds = default(Bounds);
        foreach (var r in renderers)
        {
            // A renderer destroyed since registration adds nothing.
            if (EngineObject.IsAbsent(r)) continue;
            if (!any) bounds = r.Bounds;
            else bounds.Encapsulate(r.Bounds);
            any = true;
        }
        return bounds;
    }

    /// <summary>An orthographic projection of half-size <paramref name="halfSize"/>, depth from 0 to 2(halfSize − 1) along +z.</summary>
    internal static Matrix4x4 GetShadowProjection(float halfSize) => Camera.OrthographicProjection(halfSize, halfSize, 0f, 2f * (halfSize - 1f));

    internal static Bounds TransformBounds(Vector3[] points, Matrix4x4 matrix)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            var q = Vector3.Transform(p, matrix);
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        var b = default(Bounds);
        b.SetMinMax(min, max);
        return b;
    }
}
