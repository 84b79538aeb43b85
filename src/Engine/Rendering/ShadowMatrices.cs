using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The engine's shadow views: cascades of a directional light fitted around slices of the camera's view, spot
/// lights as perspective views of their cone, point lights as six 90° views. Views look along +z like every
/// view of the engine; projections map to GL clip space. The formulas are written down in docs/rendering.md.
/// </summary>
internal static class ShadowMatrices
{
    public static bool HasLight(CullData data, int index, LightType type) =>
        index >= 0 && index < data.LightCount && data.Lights[index].LightType == type;

    /// <summary>Whether a light's shadow can fall from a caster: its culling mask holds the layer and, for a punctual light, its range reaches the box.</summary>
    public static bool Reaches(in VisibleLight light, in ShadowCaster caster)
    {
        if (light.Light != null && (light.Light.CullingMask & (1 << caster.Layer)) == 0) return false;
        if (light.LightType == LightType.Directional) return true;
        var position = Position(light.LocalToWorldMatrix);
        var closest = Vector3.Clamp(position, caster.Bounds.Min, caster.Bounds.Max);
        return Vector3.DistanceSquared(position, closest) <= light.Range * light.Range;
    }

    public static Vector3 Position(in Matrix4x4 m) => new(m.M41, m.M42, m.M43);

    /// <summary>World to a view at <paramref name="origin"/> with the given axes (right, up, forward = +z).</summary>
    public static Matrix4x4 View(Vector3 origin, Vector3 right, Vector3 up, Vector3 forward) => new(
        right.X, up.X, forward.X, 0f,
        right.Y, up.Y, forward.Y, 0f,
        right.Z, up.Z, forward.Z, 0f,
        -Vector3.Dot(origin, right), -Vector3.Dot(origin, up), -Vector3.Dot(origin, forward), 1f);

    private static void Axes(in Matrix4x4 m, out Vector3 right, out Vector3 up, out Vector3 forward)
    {
        forward = Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33));
        up = Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23));
        right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
    }

    /// <summary>
    /// Cascade s of n: the slice of the camera's view from split distance s to s + 1 (the camera's near plane, the
    /// ratios times the shadow distance, the shadow distance), enclosed in a sphere centred on the view axis, seen
    /// by an orthographic view along the light that spans the sphere, its centre snapped to whole texels, its near
    /// plane pulled back to the casters towards the light.
    /// </summary>
    public static bool Directional(CullData data, int lightIndex, int split, int count, Vector3 ratios, int resolution, float nearOffset,
        out Matrix4x4 view, out Matrix4x4 proj, out ShadowSplitData splitData)
    {
        view = proj = Matrix4x4.Identity;
        splitData = default;
        var p = data.Parameters;
        var camera = p.Camera;
        float near = Math.Max(p.NearClipPlane, 0f), distance = p.ShadowDistance;
        if (camera == null || count < 1 || split < 0 || split >= count || distance <= near || resolution <= 0) return false;
        float SplitAt(int i)
        {
            if (i <= 0) return near;
            if (i >= count) return distance;
            float r = i switch { 1 => ratios.X, 2 => ratios.Y, _ => ratios.Z };
            return Math.Clamp(r * distance, near, distance);
        }
        float n = SplitAt(split), f = Math.Max(SplitAt(split + 1), n + 1e-3f);

        Matrix4x4.Invert(p.WorldToCameraMatrix, out var cameraToWorld);
        var cameraPosition = Position(cameraToWorld);
        var cameraForward = Vector3.Normalize(new Vector3(cameraToWorld.M31, cameraToWorld.M32, cameraToWorld.M33));
        // k: the lateral half-diagonal of the view per unit of depth (or, orthographic, the fixed half-diagonal).
        float centre, radius;
        if (camera.Orthographic)
        {
            float h = camera.OrthographicSize, w = h * camera.Aspect;
            centre = 0.5f * (n + f);
            radius = MathF.Sqrt(0.25f * (f - n) * (f - n) + w * w + h * h);
        }
        else
        {
            float t = MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad * 0.5f);
            float k2 = t * t * (1f + camera.Aspect * camera.Aspect);
            centre = Math.Min(0.5f * (1f + k2) * (n + f), f);
            float dn = centre - n;
            radius = MathF.Sqrt(dn * dn + n * n * k2);
            float df = f - centre;
            radius = MathF.Max(radius, MathF.Sqrt(df * df + f * f * k2));
        }
        var sphereCentre = cameraPosition + cameraForward * centre;

        Axes(data.Lights[lightIndex].LocalToWorldMatrix, out var right, out var up, out var forward);
        // Whole texels: the map does not shimmer as the camera moves.
        float texel = 2f * radius / resolution;
        float x = MathF.Floor(Vector3.Dot(sphereCentre, right) / texel) * texel;
        float y = MathF.Floor(Vector3.Dot(sphereCentre, up) / texel) * texel;
        float z = Vector3.Dot(sphereCentre, forward);
        var snapped = right * x + up * y + forward * z;

        float back = -radius;
        ref var light = ref data.Lights[lightIndex];
        for (int i = 0; i < data.CasterCount; i++)
        {
            ref var c = ref data.Casters[i];
            if (!Reaches(light, c)) continue;
            var rel = c.Bounds.Center - snapped;
            float lateral = c.Bounds.Extents.Length();
            if (MathF.Abs(Vector3.Dot(rel, right)) > radius + lateral || MathF.Abs(Vector3.Dot(rel, up)) > radius + lateral) continue;
            float depth = Vector3.Dot(rel, forward);
            float reach = MathF.Abs(c.Bounds.Extents.X * forward.X) + MathF.Abs(c.Bounds.Extents.Y * forward.Y) + MathF.Abs(c.Bounds.Extents.Z * forward.Z);
            back = MathF.Min(back, depth - reach);
        }
        back -= Math.Max(nearOffset, 0f);

        view = View(snapped + forward * back, right, up, forward);
        proj = Camera.OrthographicProjection(radius, radius, 0f, radius - back);
        splitData = new ShadowSplitData
        {
            CullingSphere = new Vector4(sphereCentre, radius),
            CullingMatrix = view * proj,
        };
        return true;
    }

    /// <summary>A spot light: a perspective view from the light along its forward axis, the cone angle wide, from its shadow near plane to its range.</summary>
    public static bool Spot(in VisibleLight light, out Matrix4x4 view, out Matrix4x4 proj, out ShadowSplitData splitData)
    {
        view = proj = Matrix4x4.Identity;
        splitData = default;
        if (light.Range <= 0f || light.SpotAngle <= 0f) return false;
        Axes(light.LocalToWorldMatrix, out var right, out var up, out var forward);
        var position = Position(light.LocalToWorldMatrix);
        float near = NearPlane(light);
        view = View(position, right, up, forward);
        proj = Camera.PerspectiveProjection(Math.Min(light.SpotAngle, 179f), 1f, near, light.Range);
        splitData = new ShadowSplitData { CullingSphere = new Vector4(position, light.Range), CullingMatrix = view * proj };
        return true;
    }

    /// <summary>
    /// One face of a point light: a perspective view along ±x, ±y or ±z (up +y, except the ±y faces: up −z for
    /// +y, +z for −y), 90° plus the bias wide, its y row negated as cube-map faces are stored.
    /// </summary>
    public static bool PointFace(in VisibleLight light, CubemapFace face, float fovBias, out Matrix4x4 view, out Matrix4x4 proj, out ShadowSplitData splitData)
    {
        view = proj = Matrix4x4.Identity;
        splitData = default;
        if (light.Range <= 0f) return false;
        var (forward, up) = face switch
        {
            CubemapFace.PositiveX => (Vector3.UnitX, Vector3.UnitY),
            CubemapFace.NegativeX => (-Vector3.UnitX, Vector3.UnitY),
            CubemapFace.PositiveY => (Vector3.UnitY, -Vector3.UnitZ),
            CubemapFace.NegativeY => (-Vector3.UnitY, Vector3.UnitZ),
            CubemapFace.PositiveZ => (Vector3.UnitZ, Vector3.UnitY),
            _ => (-Vector3.UnitZ, Vector3.UnitY),
        };
        var right = Vector3.Cross(up, forward);
        var position = Position(light.LocalToWorldMatrix);
        view = View(position, right, up, forward);
        view.M12 = -view.M12;
        view.M22 = -view.M22;
        view.M32 = -view.M32;
        view.M42 = -view.M42;
        proj = Camera.PerspectiveProjection(Math.Clamp(90f + fovBias, 1f, 179f), 1f, NearPlane(light), light.Range);
        splitData = new ShadowSplitData { CullingSphere = new Vector4(position, light.Range), CullingMatrix = view * proj };
        return true;
    }

    private static float NearPlane(in VisibleLight light)
    {
        float near = light.Light != null ? light.Light.ShadowNearPlane : 0.2f;
        return Math.Clamp(near, 0.01f, Math.Max(0.01f, light.Range * 0.5f));
    }
}
