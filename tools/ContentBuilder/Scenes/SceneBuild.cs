/*
 * Converts one JSON scene description into bundle entries held in memory. Convert first makes the
 * cube mesh that all boxes share and the material and template entries of each piece. It then
 * resolves tiles and single placements to world boxes, which feed both the BVH writer and, for
 * blocking pieces, the nav-mesh cut. Root comes last, because it refers to those assets by name
 * and copies the piece nodes for the actors. Bad input found on the way ends the conversion with a
 * ContentException, so no partial result is returned.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Assets;
using Engine.Navigation;

namespace ContentBuilder.Scenes;

/// <summary>
/// Turns a scene description into a streamed scene's assets: one cube mesh, a material per coloured box, a template
/// per piece, the BVH file over every placed instance, the nav-mesh cut from the walkable ground, and the scene's root
/// template (the streaming and navigation components, the camera rig and the actors).
/// </summary>
public static class SceneBuild
{
    public const string ShaderName = "Zyn/Scene/SceneLambert";
    public const string DitherKeyword = "ENABLE_WUVO_DITHER_ALPHA";

    /// <summary>
    /// Entries are named with the resource prefix, while ResPaths leaves it out and lists only
    /// templates: the scene's own first, then one per piece.
    /// </summary>
    public sealed record Result(List<BundleEntry> Entries, List<string> ResPaths);

    /// <summary>
    /// Leaving nulls out means that a material of a piece without an occluder has no Keywords or
    /// Floats property at all.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new()
    {
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    /// <param name="rel">The description's path under assets/ ("scenes/demo.bvhscene"); its assets go under "scenes/demo/".</param>
    public static Result Convert(byte[] json, string rel, string resPrefix)
    {
        SceneDescription desc;
        try
        {
            // The JSON literal null deserializes to a null reference rather than failing, so it is
            // caught separately.
            desc = JsonSerializer.Deserialize<SceneDescription>(json) ?? throw new ContentException($"assets/{rel}: empty scene description");
        }
        catch (JsonException ex)
        {
            throw new ContentException($"assets/{rel}: not a scene description: {ex.Message}");
        }
        string name = Path.GetFileNameWithoutExtension(rel);
        // For "scenes/demo.bvhscene" this gives "scenes/demo"; a description without a folder
        // gives just "demo". Backslashes are replaced because GetDirectoryName returns them on
        // Windows.
        string baseRel = (Path.GetDirectoryName(rel) is { Length: > 0 } d ? d.Replace('\\', '/') + "/" : "") + name;
        string prefix = resPrefix + baseRel;
        var entries = new List<BundleEntry>();
        var resPaths = new List<string> { baseRel + "/scene.prefab" };

        string cube = prefix + "/cube.mesh";
        entries.Add(new BundleEntry(cube, AssetKind.Mesh, MeshFormat.Write(CubeData())));

        var pieceNodes = new Dictionary<string, ObjectDocument.ObjectNode>(StringComparer.Ordinal);
        // Sorting by ordinal name keeps the order of the entries independent of the order of
        // pieces in the JSON.
        foreach (var (pieceName, piece) in desc.Pieces.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // The placement loop below relies on this check, as it takes a piece's bounds from its
            // boxes and needs at least one.
            if (piece.Boxes.Count == 0) throw new ContentException($"assets/{rel}: piece \"{pieceName}\" has no boxes");
            var node = new ObjectDocument.ObjectNode { Name = pieceName, Children = new() };
            for (int k = 0; k < piece.Boxes.Count; k++)
            {
                var box = piece.Boxes[k];
                string mat = $"{prefix}/pieces/{pieceName}_{k}.mat";
                var doc = new MaterialDocument
                {
                    Shader = box.Shader ?? ShaderName,
                    Colors = new Dictionary<string, float[]> { ["_Color"] = Floats(box.Color, 4, rel, pieceName) },
                    Keywords = piece.Occluder != null ? [DitherKeyword] : null,
                    Floats = piece.Occluder != null ? new Dictionary<string, float> { ["_EnableDitherAlpha"] = 1f } : null,
                };
                entries.Add(new BundleEntry(mat, AssetKind.Material, JsonSerializer.SerializeToUtf8Bytes(doc, s_json)));
                node.Children.Add(new ObjectDocument.ObjectNode
                {
                    Name = $"{pieceName}_{k}",
                    Transform = new ObjectDocument.TransformNode { Position = Floats(box.Center, 3, rel, pieceName), Scale = Floats(box.Size, 3, rel, pieceName) },
                    Components = [Component("MeshFilter", ("SharedMesh", cube)), Component("MeshRenderer", ("SharedMaterial", mat))],
                });
            }
            pieceNodes[pieceName] = node;
            entries.Add(new BundleEntry($"{prefix}/pieces/{pieceName}.prefab", AssetKind.Template, ObjectDocument.Serialize(node)));
            resPaths.Add($"{baseRel}/pieces/{pieceName}.prefab");
        }

        // Tiles go before the single instances, which also decides the template ids, since those
        // are given out by first use.
        var placements = desc.TileSets.SelectMany(t => Tile(t, rel)).Concat(desc.Instances).ToList();
        var prefabIds = new Dictionary<string, int>(StringComparer.Ordinal);
        var prefabs = new List<string>();
        var instances = new List<BVHSceneWriter.Instance>();
        var blockers = new List<Bounds>();
        foreach (var p in placements)
        {
            if (!desc.Pieces.TryGetValue(p.Piece, out var piece)) throw new ContentException($"assets/{rel}: an instance names the piece \"{p.Piece}\", which is not described");
            if (!prefabIds.TryGetValue(p.Piece, out int id))
            {
                // The id is the template's position in the list handed to the BVH writer. A piece
                // that is never placed gets no id, though its template is still in the bundle.
                prefabIds[p.Piece] = id = prefabs.Count;
                prefabs.Add($"{baseRel}/pieces/{p.Piece}.prefab");
            }
            var pos = V3(Floats(p.Position, 3, rel, p.Piece));
            var rot = V3(Floats(p.Rotation, 3, rel, p.Piece));
            var scale = V3(Floats(p.Scale, 3, rel, p.Piece));
            // System.Numerics multiplies row vectors, so the product applies from left to right:
            // scale, then rotation, then translation.
            var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(rot)) * Matrix4x4.CreateTranslation(pos);
            Bounds? bounds = null;
            foreach (var box in piece.Boxes)
            {
                // Center and Size need no length check here, because building the piece's node
                // already passed them through Floats.
                var b = new Bounds(V3(box.Center), V3(box.Size)).Transform(world);
                // Bounds is a struct, so the pattern yields a copy that has to be stored back
                // after it grows.
                if (bounds is { } acc) { acc.Encapsulate(b); bounds = acc; }
                else bounds = b;
            }
            var wb = bounds!.Value;
            if (piece.Blocks) blockers.Add(wb);
            float[]? area = null;
            // The first six numbers are the box's corners with the far Z pushed back; the other
            // twelve are a quad rising from the bottom near edge to the top far edge. A box from
            // (0,0,0) to (2,3,1) with 4 behind gives a maximum of (2,3,5) and the quad (0,0,0),
            // (2,0,0), (2,3,5), (0,3,5).
            if (piece.Occluder is float behind)
            {
                var mn = wb.Min;
                var mx = wb.Max;
                area = [mn.X, mn.Y, mn.Z, mx.X, mx.Y, mx.Z + behind,
                    mn.X, mn.Y, mn.Z, mx.X, mn.Y, mn.Z, mx.X, mx.Y, mx.Z + behind, mn.X, mx.Y, mx.Z + behind];
            }
            // The renderer walk meets the piece's root (no renderer) and then its boxes in order.
            var lights = piece.Boxes.Select(_ => new BVHSceneWriter.LightInfo(false, new Vector4(1, 1, 0, 0))).ToArray();
            instances.Add(new BVHSceneWriter.Instance(id, pos, rot, scale, wb, lights, area));
        }
        entries.Add(new BundleEntry($"{prefix}/{name}.bytes", AssetKind.Text, BVHSceneWriter.Write(prefabs, instances, desc.MinSplitSize, desc.LeafSize)));

        if (desc.Ground != null)
        {
            // Runs after the placement loop, when the blockers are complete. Actors are not
            // placements, so they cut nothing out of the mesh.
            var nav = NavMeshBuild.FromGround(desc.Ground, blockers, $"{baseRel}/{name}.navmesh");
            entries.Add(new BundleEntry($"{prefix}/{name}.navmesh", AssetKind.NavMeshData, nav.Write()));
        }

        entries.Add(new BundleEntry($"{prefix}/scene.prefab", AssetKind.Template, ObjectDocument.Serialize(Root(desc, name, prefix, pieceNodes, rel))));
        return new Result(entries, resPaths);
    }

    private static ObjectDocument.ObjectNode Root(SceneDescription desc, string name, string prefix, Dictionary<string, ObjectDocument.ObjectNode> pieces, string rel)
    {
        var components = new List<ObjectDocument.ComponentNode>
        {
            Component("OvikBVHScene", ("SceneBHVTree", $"{prefix}/{name}.bytes"), ("MinSplitSize", desc.MinSplitSize)),
        };
        // Uses the same condition and asset name as the nav-mesh entry in Convert; the two must
        // change together, or the component would name a missing asset.
        if (desc.Ground != null) components.Add(Component("OvikNavMesh3D", ("meshData", $"{prefix}/{name}.navmesh")));
        if (desc.Light is { } light) components.Add(LightProfile(light, rel));
        var cam = desc.Camera;
        var children = new List<ObjectDocument.ObjectNode>
        {
            new()
            {
                Name = "camera",
                Transform = new ObjectDocument.TransformNode { Rotation = Floats(cam.Euler, 3, rel, "camera") },
                Components =
                [
                    Component("Camera", ("FieldOfView", cam.FieldOfView), ("Depth", 1f), ("ClearFlags", "SolidColor"), ("BackgroundColor", new[] { 0.55f, 0.7f, 0.85f, 1f }), ("FarClipPlane", 120f)),
                    Component("OvikConstrainedCamera3D", ("m_cameraRotationEuler", cam.Euler), ("m_cameraHeightAbovePlane", cam.Height)),
                ],
            },
        };
        foreach (var a in desc.Actors)
        {
            if (!pieces.TryGetValue(a.Piece, out var piece)) throw new ContentException($"assets/{rel}: actor \"{a.Name}\" names the piece \"{a.Piece}\", which is not described");
            // The round trip through JSON makes a deep copy. Without it, two actors of one piece
            // would be the same node, and both would end up with the last one's name and position.
            var copy = JsonSerializer.Deserialize<ObjectDocument.ObjectNode>(ObjectDocument.Serialize(piece))!;
            copy.Name = a.Name;
            copy.Transform = new ObjectDocument.TransformNode { Position = Floats(a.Position, 3, rel, a.Name) };
            children.Add(copy);
        }
        return new ObjectDocument.ObjectNode { Name = name + "_scene", Components = components, Children = children };
    }

    private static ObjectDocument.ComponentNode LightProfile(SceneDescription.Lighting l, string rel)
    {
        // Equal distances pass; only an end before the start is refused.
        if (l.FogEnd < l.FogStart) throw new ContentException($"assets/{rel}: the lighting's fog ends (at {l.FogEnd}) before it starts (at {l.FogStart})");
        var fields = new List<(string, object)>
        {
            ("_EngineFogColor", Floats(l.FogColor, 4, rel, "fogColor")),
            ("fogStartDistance", l.FogStart),
            ("fogEndDistance", l.FogEnd),
            ("_AmbientColor", Floats(l.Ambient, 4, rel, "ambient")),
            ("_AmbientIntensity", l.AmbientIntensity),
            ("_ShadowColor", Floats(l.ShadowColor, 4, rel, "shadowColor")),
            ("_SceneLightIntensity", l.LightIntensity),
            ("Priority", l.Priority),
            ("ForceGenerateDepthTexture", l.ForceDepthTexture),
        };
        // Without an angle both direction fields are left out, rather than written as false and
        // zero.
        if (l.LightEuler != null)
        {
            fields.Add(("_UseSceneLightDir", true));
            fields.Add(("_SceneLightDir", Floats(l.LightEuler, 3, rel, "lightEuler")));
        }
        return Component("SarnLightManager", [.. fields]);
    }

    /// <summary>
    /// Yields tile centres row by row along Z. As an iterator it does nothing, the step check
    /// included, until Convert enumerates it.
    /// </summary>
    private static IEnumerable<SceneDescription.Placement> Tile(SceneDescription.Tiles t, string rel)
    {
        if (!(t.Step > 0)) throw new ContentException($"assets/{rel}: tiles of \"{t.Piece}\" need a step above 0");
        // A tile is placed while its centre lies inside the area, so the last one may reach past
        // the edge: from 0 to 5.5 with step 2 the centres are 1, 3 and 5, and the last tile covers
        // 4 to 6. The negated check above also refuses a NaN step.
        for (float z = t.Min[1] + t.Step / 2; z < t.Max[1]; z += t.Step)
            for (float x = t.Min[0] + t.Step / 2; x < t.Max[0]; x += t.Step)
                yield return new SceneDescription.Placement { Piece = t.Piece, Position = [x, 0, z] };
    }

    /// <summary>
    /// Values are declared as object, so each is serialized by its runtime type. Field names must
    /// differ within one call, as ToDictionary throws on a duplicate.
    /// </summary>
    private static ObjectDocument.ComponentNode Component(string type, params (string Name, object Value)[] fields) => new()
    {
        Type = type,
        Fields = fields.ToDictionary(f => f.Name, f => JsonSerializer.SerializeToElement(f.Value)),
    };

    /// <summary>
    /// Returns the same array, not a copy, once its length is right; the message names the piece,
    /// actor or setting at fault.
    /// </summary>
    private static float[] Floats(float[] v, int n, string rel, string what) =>
        v.Length == n ? v : throw new ContentException($"assets/{rel}: \"{what}\" needs {n} numbers where it has {v.Length}");

    private static Vector3 V3(float[] v) => new(v[0], v[1], v[2]);

    /// <summary>
    /// The engine mesh is only a source for the arrays, so it is destroyed once they have been
    /// taken, and not left to the engine.
    /// </summary>
    private static MeshFormat.MeshData CubeData()
    {
        var cube = Engine.Rendering.PrimitiveMeshes.Cube();
        var data = new MeshFormat.MeshData { Positions = cube.Vertices, Normals = cube.Normals, UV = cube.UV };
        data.SubMeshes.Add(cube.Triangles);
        Engine.EngineObject.DestroyImmediate(cube);
        return data;
    }
}
