using System.Numerics;

namespace Engine.Rendering;

/// <summary>Frustum planes and box tests for culling.</summary>
public static class GeometryUtility
{
    /// <summary>
    /// The six planes (left, right, bottom, top, near, far) of the frustum of a view-projection matrix
    /// in the engine's row-vector convention and GL clip space (-w..w in x, y and z). Normals point inward.
    /// </summary>
    public static Plane[] CalculateFrustumPlanes(in Matrix4x4 viewProjection)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(viewProjection, planes);
        return planes;
    }

    public static void CalculateFrustumPlanes(in Matrix4x4 m, Span<Plane> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("six planes are needed", nameof(planes));
        // With v' = v * M, clip component i is the dot product of (v, 1) with column i.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Make(c4 + c1);
        planes[1] = Make(c4 - c1);
        planes[2] = Make(c4 + c2);
        planes[3] = Make(c4 - c2);
        planes[4] = Make(c4 + c3);
        planes[5] = Make(c4 - c3);
    }

    private static Plane Make(Vector4 v)
    {
        var p = new Plane(v.X, v.Y, v.Z, v.W);
        float len = p.Normal.Length();
        return len > 0f ? new Plane(p.Normal / len, p.D / len) : p;
    }

    /// <summary>True when the box is at least partly inside every plane.</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, in Bounds bounds)
    {
        foreach (var p in planes)
        {
            // The box corner furthest along the plane normal decides whether any of it is inside.
            float r = bounds.Extents.X * MathF.Abs(p.Normal.X) + bounds.Extents.Y * MathF.Abs(p.Normal.Y) + bounds.Extents.Z * MathF.Abs(p.Normal.Z);
            if (Vector3.Dot(p.Normal, bounds.Center) + p.D + r < 0f) return false;
        }
        return true;
    }

    /// <summary>True when the sphere is at least partly inside every plane.</summary>
    public static bool TestPlanesSphere(ReadOnlySpan<Plane> planes, Vector3 center, float radius)
    {
        foreach (var p in planes)
            if (Vector3.Dot(p.Normal, center) + p.D + radius < 0f) return false;
        return true;
    }
}
