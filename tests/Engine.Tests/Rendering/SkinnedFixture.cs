using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// A body with an arm bound to a shoulder bone: a square (bone 0, the hips) and a bar to its right (bone 1, the
/// shoulder), flat in the XY plane, under a model root with the bones and the skinned renderer as children.
/// </summary>
internal static class SkinnedFixture
{
    public static readonly Vector3 ShoulderAt = new(0.2f, 0.3f, 0f);

    /// <summary>The mesh; with <paramref name="twoParts"/> the body and the arm are sub-meshes 0 and 1 (two materials).</summary>
    public static Mesh BodyWithArm(bool twoParts = false)
    {
        var v = new List<Vector3>();
        var tris = new List<int>();
        var bones = new List<Vector4>();
        AddBox(v, tris, bones, new(-0.6f, -0.6f), new(0.2f, 0.6f), 0);
        AddBox(v, tris, bones, new(0.2f, 0.22f), new(0.8f, 0.38f), 1);
        var mesh = new Mesh("body") { Vertices = v.ToArray() };
        if (twoParts)
        {
            mesh.SubMeshCount = 2;
            mesh.SetTriangles(tris.Take(6).ToArray(), 0);
            mesh.SetTriangles(tris.Skip(6).ToArray(), 1);
        }
        else mesh.Triangles = tris.ToArray();
        mesh.BoneIndices = bones.ToArray();
        mesh.BoneWeights = Enumerable.Repeat(new Vector4(1, 0, 0, 0), v.Count).ToArray();
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-ShoulderAt)];
        return mesh;
    }

    /// <summary>A model drawing <paramref name="mesh"/>: its shoulder bone and its skinned renderer.</summary>
    public static (SceneObject Model, Transform Shoulder, SkinnedMeshRenderer Skin) Model(Mesh mesh, Material material, string name = "model") =>
        Model(mesh, [material], name);

    public static (SceneObject Model, Transform Shoulder, SkinnedMeshRenderer Skin) Model(Mesh mesh, Material[] materials, string name = "model")
    {
        var model = new SceneObject(name);
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(model.Transform, false);
        var shoulder = new SceneObject("Shoulder");
        shoulder.Transform.SetParent(hips.Transform, false);
        shoulder.Transform.LocalPosition = ShoulderAt;
        var body = new SceneObject("Body");
        body.Transform.SetParent(model.Transform, false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.BonePaths = ["../Hips", "../Hips/Shoulder"];
        skin.SharedMaterials = materials;
        return (model, shoulder.Transform, skin);
    }

    private static void AddBox(List<Vector3> v, List<int> tris, List<Vector4> bones, Vector2 min, Vector2 max, int bone)
    {
        int at = v.Count;
        v.AddRange([new(min.X, min.Y, 0), new(min.X, max.Y, 0), new(max.X, max.Y, 0), new(max.X, min.Y, 0)]);
        tris.AddRange([at, at + 1, at + 2, at, at + 2, at + 3]);
        for (int i = 0; i < 4; i++) bones.Add(new Vector4(bone, 0, 0, 0));
    }
}
