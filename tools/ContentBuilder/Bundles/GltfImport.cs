/*
 * Convert loads a model and builds bundle entries in dependency order: material paths first,
 * because sub-meshes name them; then meshes, whose material lists the object tree needs; then node
 * paths, the tree and the clips. Two maps tie the later steps together: the material lists by mesh
 * index, and the node paths that give both bone paths and curve paths. Entries refer to each other
 * by the asset path plus a "#" suffix, so a suffix built in one place must match the one written
 * in another. The x mirroring is applied separately to vertices, bind matrices, node transforms
 * and animation keys, and these must change together.
 */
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
/// Skinned meshes keep their joints, weights and inverse bind matrices and are drawn by a skinned renderer whose bones are
/// paths from its object; each animation becomes a clip named after it (its extras may say <c>"loop": true</c>), with
/// curves by path below the model's root. A node's (or, for the root, the scene's) extras may list components in the
/// document form, <c>"components": [{ "type": ..., "fields": {...} }]</c>, added through the component registry.
/// </summary>
public static class GltfImport
{
    /// <summary>
    /// Entries holds what was made from the model. References holds content paths that it uses but
    /// does not make: materials supplied by the content, and extras strings that start with the
    /// content prefix. References is a plain list, so a path used twice can appear twice.
    /// </summary>
    public sealed record Result(List<BundleEntry> Entries, List<string> References);

    /// <param name="materialFor">The asset path of the content's own material for a glTF material name, or null.</param>
    public static Result Convert(string file, string assetPath, Func<string, string?> materialFor)
    {
        ModelRoot model;
        try
        {
            // Whatever the loader throws is rethrown as a ContentException that names the file.
            model = ModelRoot.Load(file);
        }
        catch (Exception ex)
        {
            throw new ContentException($"{file}: not a readable glTF model: {ex.Message}");
        }
        var entries = new List<BundleEntry>();
        var refs = new List<string>();

        // Both branches of the loop add exactly one path per material, in logical order, so a
        // primitive can look its material up by LogicalIndex. Skipping a material here would shift
        // the ones after it.
        var materialPaths = new List<string>();
        foreach (var mat in model.LogicalMaterials)
        {
            // A material without a name cannot be matched to the content's own, so materialFor is
            // not asked and an entry is generated.
            string? own = mat.Name is { Length: > 0 } n ? materialFor(n) : null;
            if (own != null)
            {
                materialPaths.Add(own);
                refs.Add(own);
                continue;
            }
            string path = $"{assetPath}#material{mat.LogicalIndex}";
            // A material without a base colour channel comes out white and opaque: 1, 1, 1, 1.
            var color = mat.FindChannel("BaseColor")?.Color ?? Vector4.One;
            var doc = new MaterialDocument
            {
                Shader = "Engine/Lit",
                Colors = new Dictionary<string, float[]> { ["_Color"] = [color.X, color.Y, color.Z, color.W] },
            };
            entries.Add(new BundleEntry(path, AssetKind.Material, JsonSerializer.SerializeToUtf8Bytes(doc, s_json)));
            materialPaths.Add(path);
        }
        // This has no index, so it cannot collide with the generated "#material0", "#material1"
        // and so on.
        string defaultMaterial = $"{assetPath}#material";

        // Bind poses live with the mesh: the skin of the first node that draws it gives them.
        var skinOfMesh = new Dictionary<int, Skin>();
        foreach (var node in model.LogicalNodes)
            if (node.Mesh != null && node.Skin != null) skinOfMesh.TryAdd(node.Mesh.LogicalIndex, node.Skin);

        // Material paths by mesh index, one per primitive in sub-mesh order. NodeOf writes this
        // list as SharedMaterials, so a material used by two primitives must stay in it twice.
        var meshMaterials = new Dictionary<int, List<string>>();
        bool needDefault = false;
        foreach (var mesh in model.LogicalMeshes)
        {
            var data = new MeshFormat.MeshData();
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var joints = new List<Vector4>();
            var weights = new List<Vector4>();
            // These flags cover the whole mesh: one primitive without normals, UVs or skin data
            // drops that attribute for all sub-meshes, because each array has to run parallel to
            // the joined positions.
            bool hasNormals = true, hasUV = true, hasSkin = true;
            var mats = new List<string>();
            foreach (var prim in mesh.Primitives)
            {
                if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                    throw new ContentException($"{file}: mesh \"{mesh.Name}\" has a primitive that is not triangles");
                var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array()
                    ?? throw new ContentException($"{file}: mesh \"{mesh.Name}\" has a primitive without positions");
                // Indices in a primitive count from its own first vertex. If earlier primitives
                // gave 24 vertices, index 0 here becomes 24 in the joined arrays.
                int baseVertex = positions.Count;
                foreach (var p in pos) positions.Add(new Vector3(-p.X, p.Y, p.Z));
                var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
                if (nrm == null) hasNormals = false;
                else foreach (var n in nrm) normals.Add(new Vector3(-n.X, n.Y, n.Z));
                var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                // glTF puts the texture origin at the top left; ours is at the bottom left.
                if (uv == null) hasUV = false;
                else foreach (var t in uv) uvs.Add(new Vector2(t.X, 1f - t.Y));
                var j = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var wt = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                if (j == null || wt == null) hasSkin = false;
                else
                {
                    joints.AddRange(j);
                    weights.AddRange(wt);
                }
                var tris = new List<int>();
                // Mirroring x turns triangles inside out, so the last two corners trade places:
                // (0, 1, 2) after 24 earlier vertices is stored as 24, 26, 25.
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
            // The count check keeps out an attribute whose length differs from the positions,
            // which would give vertices the wrong values.
            if (hasNormals && normals.Count == positions.Count) data.Normals = normals.ToArray();
            if (hasUV && uvs.Count == positions.Count) data.UV = uvs.ToArray();
            // Skin data is written only if some node draws this mesh with a skin; without one
            // there are no bind poses for the joint numbers to refer to.
            if (hasSkin && joints.Count == positions.Count && skinOfMesh.TryGetValue(mesh.LogicalIndex, out var meshSkin))
            {
                data.BoneIndices = joints.ToArray();
                data.BoneWeights = weights.ToArray();
                // Bind poses follow the skin's joint order. NodeOf lists BonePaths in joint order
                // too, so one joint number in a vertex picks the matching pose and bone.
                data.BindPoses = Enumerable.Range(0, meshSkin.JointsCount).Select(i => Mirror(meshSkin.GetJoint(i).Item2)).ToArray();
            }
            entries.Add(new BundleEntry($"{assetPath}#mesh{mesh.LogicalIndex}", AssetKind.Mesh, MeshFormat.Write(data)));
            meshMaterials[mesh.LogicalIndex] = mats;
        }
        // The shared fallback is emitted once, and only if some primitive had no material. It sets
        // no colours.
        if (needDefault)
        {
            var doc = new MaterialDocument { Shader = "Engine/Lit" };
            entries.Add(new BundleEntry(defaultMaterial, AssetKind.Material, JsonSerializer.SerializeToUtf8Bytes(doc, s_json)));
        }

        // Objects come from this one scene, while materials, meshes and animations are read from
        // the whole model.
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault()
            ?? throw new ContentException($"{file}: the model has no scene");
        // All paths must be known before NodeOf runs, since a skinned node may use joints in a
        // branch that has not been visited yet. Paths start below the model's root, whose own name
        // is not part of them.
        var paths = new Dictionary<Node, string>();
        foreach (var n in scene.VisualChildren) NamePaths(n, "", paths);
        var root = new ObjectDocument.ObjectNode
        {
            Name = Path.GetFileNameWithoutExtension(file),
            Children = scene.VisualChildren.Select(n => NodeOf(n, assetPath, meshMaterials, paths, refs)).ToList(),
            Components = ExtraComponents(scene.Extras, assetPath, refs),
        };
        foreach (var anim in model.LogicalAnimations) entries.Add(ClipOf(anim, assetPath, paths));
        entries.Add(new BundleEntry(assetPath, AssetKind.Template, ObjectDocument.Serialize(root)));
        return new Result(entries, refs);
    }

    /// <summary>
    /// Object names and path segments both come from here, so a node without a name, such as
    /// "node3", is still found by its path.
    /// </summary>
    private static string NodeName(Node node) => string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name;

    private static void NamePaths(Node node, string parent, Dictionary<Node, string> paths)
    {
        string path = parent.Length == 0 ? NodeName(node) : parent + "/" + NodeName(node);
        paths[node] = path;
        foreach (var c in node.VisualChildren) NamePaths(c, path, paths);
    }

    /// <summary>The inverse bind matrix in our space: mirroring x on both sides.</summary>
    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        // With S = diag(-1, 1, 1, 1) this is S * M * S. Only elements with exactly one index equal
        // to 1 change sign; M11 is negated twice and stays. An x translation of 0.5 in M41 becomes
        // -0.5.
        m.M12 = -m.M12; m.M13 = -m.M13; m.M14 = -m.M14;
        m.M21 = -m.M21; m.M31 = -m.M31; m.M41 = -m.M41;
        return m;
    }

    private static BundleEntry ClipOf(SharpGLTF.Schema2.Animation anim, string assetPath, Dictionary<Node, string> paths)
    {
        string name = string.IsNullOrEmpty(anim.Name) ? $"anim{anim.LogicalIndex}" : anim.Name;
        // A clip without this extra plays once. The value has to be a JSON boolean, since GetValue
        // throws on another kind.
        bool loop = anim.Extras?["loop"]?.GetValue<bool>() ?? false;
        var doc = new AnimationClipDocument { Name = name, Length = anim.Duration, WrapMode = loop ? "Loop" : "Once" };
        foreach (var ch in anim.Channels)
        {
            // Channels whose node lies outside the chosen scene have no path and are skipped. The
            // switch has no case for morph weights, so those channels add no curves.
            if (ch.TargetNode == null || !paths.TryGetValue(ch.TargetNode, out var path)) continue;
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                    var tk = ch.GetTranslationSampler().GetLinearKeys().Select(k => (k.Item1, new Vector3(-k.Item2.X, k.Item2.Y, k.Item2.Z))).ToList();
                    AddCurves(doc, path, "localPosition", tk.Select(k => (k.Item1, new[] { k.Item2.X, k.Item2.Y, k.Item2.Z })).ToList(), ["x", "y", "z"]);
                    break;
                case PropertyPath.rotation:
                    // A mirror in x keeps a quaternion's x and w and flips y and z: a quarter turn
                    // about y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707). NodeOf treats
                    // rest rotations the same way.
                    var rk = ch.GetRotationSampler().GetLinearKeys().Select(k => (k.Item1, new[] { k.Item2.X, -k.Item2.Y, -k.Item2.Z, k.Item2.W })).ToList();
                    // Neighbouring keys take the nearer of q and -q, so componentwise blending takes the short way.
                    for (int i = 1; i < rk.Count; i++)
                    {
                        // The previous key may itself have been negated already, so the choice of
                        // sign carries along the whole list; going through it in order matters.
                        var a = rk[i - 1].Item2;
                        var b = rk[i].Item2;
                        if (a[0] * b[0] + a[1] * b[1] + a[2] * b[2] + a[3] * b[3] < 0f) rk[i] = (rk[i].Item1, b.Select(v => -v).ToArray());
                    }
                    AddCurves(doc, path, "localRotation", rk, ["x", "y", "z", "w"]);
                    break;
                case PropertyPath.scale:
                    // Scale has no direction, so mirroring leaves it alone.
                    var sk = ch.GetScaleSampler().GetLinearKeys().Select(k => (k.Item1, new[] { k.Item2.X, k.Item2.Y, k.Item2.Z })).ToList();
                    AddCurves(doc, path, "localScale", sk, ["x", "y", "z"]);
                    break;
            }
        }
        // Extras reach a clip by this suffix, as in "#anim/run", so renaming an animation in the
        // model breaks such references.
        return new BundleEntry($"{assetPath}#anim/{name}", AssetKind.AnimationClip, JsonSerializer.SerializeToUtf8Bytes(doc, s_json));
    }

    /// <summary>Linear keys as curves: each key's tangents are the slopes of the segments either side, which makes the curve linear.</summary>
    private static void AddCurves(AnimationClipDocument doc, string path, string property, List<(float Time, float[] Values)> keys, string[] axes)
    {
        // Each component gets its own curve, for example "localPosition.x". For keys at times 0, 1
        // and 3 with values 0, 2 and 2, the slopes are 2 and 0, so the middle key has 2 coming in
        // and 0 going out.
        for (int a = 0; a < axes.Length; a++)
        {
            var node = new AnimationClipDocument.CurveNode { Path = path, Component = "Transform", Property = property + "." + axes[a] };
            for (int k = 0; k < keys.Count; k++)
            {
                float inT = k > 0 ? Slope(keys[k - 1], keys[k], a) : 0f;
                float outT = k + 1 < keys.Count ? Slope(keys[k], keys[k + 1], a) : 0f;
                // The end keys have a segment on one side only and use its slope for both
                // tangents. A lone key gets 0 for both.
                if (k == 0) inT = outT;
                if (k == keys.Count - 1) outT = inT;
                node.Keys.Add([keys[k].Time, keys[k].Values[a], inT, outT]);
            }
            doc.Curves.Add(node);
        }

        // Two keys at the same time give a slope of 0 instead of a division by zero.
        static float Slope((float Time, float[] Values) p, (float Time, float[] Values) q, int a) =>
            q.Time > p.Time ? (q.Values[a] - p.Values[a]) / (q.Time - p.Time) : 0f;
    }

    /// <summary>Components listed in extras; a value starting with "#" names an entry of this model ("#anim/run").</summary>
    private static List<ObjectDocument.ComponentNode>? ExtraComponents(System.Text.Json.Nodes.JsonNode? extras, string assetPath, List<string> refs)
    {
        if (extras?["components"] is not System.Text.Json.Nodes.JsonArray found) return null;
        // Walk rebuilds the tree instead of editing it, because a JsonNode can have only one
        // parent and the values still belong to the model's extras.
        System.Text.Json.Nodes.JsonNode? Walk(System.Text.Json.Nodes.JsonNode? n)
        {
            switch (n)
            {
                case System.Text.Json.Nodes.JsonObject o:
                    var copy = new System.Text.Json.Nodes.JsonObject();
                    foreach (var kv in o) copy[kv.Key] = Walk(kv.Value);
                    return copy;
                case System.Text.Json.Nodes.JsonArray a:
                    return new System.Text.Json.Nodes.JsonArray(a.Select(Walk).ToArray());
                case System.Text.Json.Nodes.JsonValue v when v.TryGetValue<string>(out var str):
                    // For a model at "a/b.glb", "#anim/run" becomes "a/b.glb#anim/run". This
                    // applies to strings at any depth, but not to property names.
                    if (str.StartsWith('#')) return System.Text.Json.Nodes.JsonValue.Create(assetPath + str);
                    if (str.StartsWith(BundleBuild.ResPrefix, StringComparison.Ordinal)) refs.Add(str);
                    return System.Text.Json.Nodes.JsonValue.Create(str);
                default:
                    // Numbers, booleans and null need no rewriting; the clone only detaches them
                    // from the old parent.
                    return n?.DeepClone();
            }
        }
        var list = (System.Text.Json.Nodes.JsonArray)Walk(found)!;
        return list.Deserialize<List<ObjectDocument.ComponentNode>>() ?? [];
    }

    private static ObjectDocument.ObjectNode NodeOf(Node node, string assetPath, Dictionary<int, List<string>> meshMaterials, Dictionary<Node, string> paths, List<string> refs)
    {
        var t = node.LocalTransform;
        var r = t.Rotation;
        var obj = new ObjectDocument.ObjectNode
        {
            Name = NodeName(node),
            Transform = new ObjectDocument.TransformNode
            {
                Position = [-t.Translation.X, t.Translation.Y, t.Translation.Z],
                Rotation = [r.X, -r.Y, -r.Z, r.W],
                Scale = [t.Scale.X, t.Scale.Y, t.Scale.Z],
            },
        };
        // A skinned mesh takes a single component, while a plain one needs a filter for the mesh
        // and a renderer for the materials.
        if (node.Mesh != null && node.Skin != null)
        {
            // Bone paths go up from this object to the model's root, then down to each joint.
            string up = string.Concat(Enumerable.Repeat("../", paths[node].Split('/').Length));
            // A node at path "Body" has one segment, so joint "Root/Hips" becomes "../Root/Hips";
            // a node at "A/Body" would start with "../../". Each joint must lie in the chosen
            // scene, as the lookup has no fallback.
            var bones = node.Skin.Joints.Select(j => up + paths[j]).ToArray();
            obj.Components =
            [
                Component("SkinnedMeshRenderer",
                    ("SharedMesh", $"{assetPath}#mesh{node.Mesh.LogicalIndex}"),
                    ("SharedMaterials", meshMaterials[node.Mesh.LogicalIndex].ToArray()),
                    ("BonePaths", bones)),
            ];
        }
        else if (node.Mesh != null)
        {
            obj.Components =
            [
                Component("MeshFilter", ("SharedMesh", $"{assetPath}#mesh{node.Mesh.LogicalIndex}")),
                Component("MeshRenderer", ("SharedMaterials", meshMaterials[node.Mesh.LogicalIndex].ToArray())),
            ];
        }
        // Components from extras come after the mesh ones. A node without a mesh has no list yet,
        // so one is created here.
        if (ExtraComponents(node.Extras, assetPath, refs) is { } extra) (obj.Components ??= []).AddRange(extra);
        var children = node.VisualChildren.ToList();
        if (children.Count > 0) obj.Children = children.Select(c => NodeOf(c, assetPath, meshMaterials, paths, refs)).ToList();
        return obj;
    }

    /// <summary>
    /// The values are declared as object, so the serializer goes by their runtime type; strings and
    /// string arrays both work.
    /// </summary>
    private static ObjectDocument.ComponentNode Component(string type, params (string Name, object Value)[] fields) => new()
    {
        Type = type,
        Fields = fields.ToDictionary(f => f.Name, f => JsonSerializer.SerializeToElement(f.Value)),
    };

    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };
}
