using System.Numerics;

namespace Engine.Rendering;

/// <summary>Small meshes the engine and tests build in code.</summary>
public static class PrimitiveMeshes
{
    /// <summary>A unit quad in the x-y plane facing -z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float size = 1f)
    {
        float h = size * 0.5f;
        var mesh = new Mesh("Quad");
        mesh.Vertices = [new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0)];
        mesh.UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    /// <summary>A cube of the given edge centred on the origin, four vertices per face so each face has its own normal.</summary>
    public static Mesh Cube(float size = 1f)
    {
        float h = size * 0.5f;
        var faces = new (Vector3 Normal, Vector3 Up)[]
        {
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
        };
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        foreach (var (n, up) in faces)
        {
            // Seen from outside the face, n x up points right; listing the corners bottom-left, top-left,
            // top-right, bottom-right makes both triangles clockwise, which is front-facing here.
            var right = Vector3.Cross(n, up);
            int b = vertices.Count;
            vertices.Add((n - right - up) * h);
            vertices.Add((n - right + up) * h);
            vertices.Add((n + right + up) * h);
            vertices.Add((n + right - up) * h);
            for (int k = 0; k < 4; k++) normals.Add(n);
            uvs.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var mesh = new Mesh("Cube");
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.UV = uvs.ToArray();
        mesh.Triangles = tris.ToArray();
        return mesh;
    }
}
