using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Assets;
using SharpGLTF.Schema2;

namespace ContentBuilder.Bundles;

/// <summary>
/// Turns a glTF model into our own entries: one mesh per glTF mesh (its primitives become sub-meshes), an object
/// template of the scene's node tree with mesh filters and renderers, and a material per glTF material that the content
/// does not provide itself. glTF is right-handed and ours is left-handed, so x is mirrored and triangle winding reversed.
/// </summary>
public static class GltfImport
{
    public sealed record Result(List<BundleEntry> Entries, List<string> References);

    /// <param name="materialFor">The asset path of the content's own material for a glTF material name, or null.</param>
    public static Result Convert(string file, string assetPath, Func<string, string?> materialFor)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.Load(file);
        }
        catch (Exception ex)
        {
            throw new ContentException($"{file}: not a readable glTF model: {ex.Message}");
        }
        var entries = new List<BundleEntry>();
        var refs = new List<string>();

        var materialPaths = new List<string>();
        foreach (var mat in model.LogicalMaterials)
        {
            string? own = mat.Name is { Length: > 0 } n ? materialFor(n) : null;
            if (own != null)
            {
                materialPaths.Add(own);
                refs.Add(own);
                continue;
            }
            string path = $"{assetPath}#material{mat.LogicalIndex}";
            var color = mat.FindChannel("BaseColor")?.Color ?? Vector4.One;
            var doc = new MaterialDocument
            {
                Shader = "Engine/Lit",
                Colors = new Dictionary<string, float[]> { ["_Color"] = [color.X, color.Y, color.Z, color.W] },
            };
            entries.Add(new BundleEntry(path, AssetKind.Material, JsonSerializer.SerializeToUtf8Bytes(doc, s_json)));
            materialPaths.Add(path);
        }
        string defaultMaterial = $"{assetPath}#material";

        var meshMaterials = new Dictionary<int, List<string>>();
        bool needDefault = false;
        foreach (var mesh in model.LogicalMeshes)
        {
            var data = new MeshFormat.MeshData();
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            bool hasNormals = true, hasUV = true;
            var mats = new List<string>();
            foreach (var prim in mesh.Primitives)
            {
                if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                    throw new ContentException($"{file}: mesh \"{mesh.Name}\" has a primitive that is not triangles");
                var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array()
                    ?? throw new ContentException($"{file}: mesh \"{mesh.Name}\" has a primitive without positions");
                int baseVertex = positions.Count;
                foreach (var p in pos) positions.Add(new Vector3(-p.X, p.Y, p.Z));
                var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
                if (nrm == null) hasNormals = false;
                else foreach (var n in nrm) normals.Add(new Vector3(-n.X, n.Y, n.Z));
                var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                // glTF puts the texture origin at the top left; ours is at the bottom left.
                if (uv == null) hasUV = false;
                else foreach (var t in uv) uvs.Add(new Vector2(t.X, 1f - t.Y));
                var tris = new List<int>();
                foreach (var (a, b, c) in prim.GetTriangleIndices())
                {
                    tris.Add(baseVertex + a);
                    tris.Add(baseVertex + c);
                    tris.Add(baseVertex + b);
                }
                data.SubMeshes.Add(tris.ToArray());
                if (prim.Material != null) mats.Add(materialPaths[prim.Material.LogicalIndex]);
                else
                {
                    mats.Add(defaultMaterial);
                    needDefault = true;
                }
            }
            data.Positions = positions.ToArray();
            if (hasNormals && normals.Count == positions.Count) data.Normals = normals.ToArray();
            if (hasUV && uvs.Count == positions.Count) data.UV = uvs.ToArray();
            entries.Add(new BundleEntry($"{assetPath}#mesh{mesh.LogicalIndex}", AssetKind.Mesh, MeshFormat.Write(data)));
            meshMaterials[mesh.LogicalIndex] = mats;
        }
        if (needDefault)
        {
            var doc = new MaterialDocument { Shader = "Engine/Lit" };
            entries.Add(new BundleEntry(defaultMaterial, AssetKind.Material, JsonSerializer.SerializeToUtf8Bytes(doc, s_json)));
        }

        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault()
            ?? throw new ContentException($"{file}: the model has no scene");
        var root = new ObjectDocument.ObjectNode
        {
            Name = Path.GetFileNameWithoutExtension(file),
            Children = scene.VisualChildren.Select(n => NodeOf(n, assetPath, meshMaterials)).ToList(),
        };
        entries.Add(new BundleEntry(assetPath, AssetKind.Template, ObjectDocument.Serialize(root)));
        return new Result(entries, refs);
    }

    private static ObjectDocument.ObjectNode NodeOf(Node node, string assetPath, Dictionary<int, List<string>> meshMaterials)
    {
        var t = node.LocalTransform;
        var r = t.Rotation;
        var obj = new ObjectDocument.ObjectNode
        {
            Name = string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name,
            Transform = new ObjectDocument.TransformNode
            {
                Position = [-t.Translation.X, t.Translation.Y, t.Translation.Z],
                Rotation = [r.X, -r.Y, -r.Z, r.W],
                Scale = [t.Scale.X, t.Scale.Y, t.Scale.Z],
            },
        };
        if (node.Mesh != null)
        {
            obj.Components =
            [
                Component("MeshFilter", ("SharedMesh", $"{assetPath}#mesh{node.Mesh.LogicalIndex}")),
                Component("MeshRenderer", ("SharedMaterials", meshMaterials[node.Mesh.LogicalIndex].ToArray())),
            ];
        }
        var children = node.VisualChildren.ToList();
        if (children.Count > 0) obj.Children = children.Select(c => NodeOf(c, assetPath, meshMaterials)).ToList();
        return obj;
    }

    private static ObjectDocument.ComponentNode Component(string type, (string Name, object Value) field) => new()
    {
        Type = type,
        Fields = new Dictionary<string, JsonElement> { [field.Name] = JsonSerializer.SerializeToElement(field.Value) },
    };

    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };
}
