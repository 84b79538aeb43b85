/*
 * Generate walks the character table, has Build make each model in memory and writes the result
 * below the assets folder. Build creates the bone nodes, turns the boxes into one primitive per
 * material, binds the skin, samples the clips into keys and puts the root's components into the
 * scene's extras. The bone table is the shared base: its order gives the joint numbers, and its
 * names are used by the boxes, the poses and the mount paths. The models are in glTF's space,
 * facing +z with the left side at +x, and GltfImport later reads the material names, loop flags
 * and extras written here.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace ContentBuilder.Characters;

/// <summary>
/// Makes the game's rigged characters as glTF binaries: a low-poly humanoid of boxes, each box bound to one bone, with
/// the clips "idle", "run", "attack", "hit" and "die". The soldier is the same rig with armour, a helmet, a sword and a
/// shield. The root carries, in its extras, the animator over the base controller and the humanoid model component
/// with its mount bones and its clips by animation name. Everything is computed, so the same build gives the same bytes.
/// </summary>
public static class CharacterGenerator
{
    public const string Folder = "models/characters";
    public const string Controller = "Assets/Res/models/characters/humanoid.controller";

    /// <summary>
    /// At is the offset from the parent bone. Bones have no rest rotation, so offsets simply add up
    /// and an identity rotation means the rest pose.
    /// </summary>
    private sealed record Bone(string Name, string? Parent, Vector3 At);

    /// <summary>
    /// Parents must come before their children, because Build looks the parent up while walking the
    /// table. The position in the table is also the joint number. Adding the offsets gives heights:
    /// the left foot is at 0.95 - 0.04 - 0.43 - 0.43 = 0.05.
    /// </summary>
    private static readonly Bone[] s_bones =
    [
        new("Root", null, Vector3.Zero),
        new("Hips", "Root", new(0, 0.95f, 0)),
        new("Spine", "Hips", new(0, 0.12f, 0)),
        new("Chest", "Spine", new(0, 0.2f, 0)),
        new("Neck", "Chest", new(0, 0.26f, 0)),
        new("Head", "Neck", new(0, 0.08f, 0)),
        new("HeadTop", "Head", new(0, 0.45f, 0)),
        new("UpperArm.L", "Chest", new(0.24f, 0.2f, 0)),
        new("LowerArm.L", "UpperArm.L", new(0, -0.28f, 0)),
        new("Hand.L", "LowerArm.L", new(0, -0.25f, 0)),
        new("UpperArm.R", "Chest", new(-0.24f, 0.2f, 0)),
        new("LowerArm.R", "UpperArm.R", new(0, -0.28f, 0)),
        new("Hand.R", "LowerArm.R", new(0, -0.25f, 0)),
        new("Weapon", "Hand.R", new(0, -0.06f, 0)),
        new("UpperLeg.L", "Hips", new(0.1f, -0.04f, 0)),
        new("LowerLeg.L", "UpperLeg.L", new(0, -0.43f, 0)),
        new("Foot.L", "LowerLeg.L", new(0, -0.43f, 0)),
        new("UpperLeg.R", "Hips", new(-0.1f, -0.04f, 0)),
        new("LowerLeg.R", "UpperLeg.R", new(0, -0.43f, 0)),
        new("Foot.R", "LowerLeg.R", new(0, -0.43f, 0)),
    ];

    /// <summary>
    /// Center is measured from the bone's position, and Size is the full extent, not half. Material
    /// is the part of the name that follows the character's prefix.
    /// </summary>
    internal sealed record Box(string Bone, Vector3 Center, Vector3 Size, string Material);

    /// <summary>
    /// The offsets are tuned to each other. The head box reaches z = 0.12 and the eyes span 0.12 to
    /// 0.13, so they lie just in front of the face; making the head deeper would hide them.
    /// </summary>
    private static readonly Box[] s_body =
    [
        new("Hips", new(0, -0.02f, 0), new(0.3f, 0.16f, 0.18f), "cloth"),
        new("Spine", new(0, 0.1f, 0), new(0.3f, 0.2f, 0.17f), "cloth"),
        new("Chest", new(0, 0.13f, 0), new(0.4f, 0.26f, 0.2f), "cloth"),
        new("Neck", new(0, 0.04f, 0), new(0.09f, 0.08f, 0.09f), "skin"),
        new("Head", new(0, 0.14f, 0), new(0.22f, 0.26f, 0.24f), "skin"),
        new("Head", new(0, 0.16f, 0.125f), new(0.16f, 0.04f, 0.01f), "eyes"),
        new("UpperArm.L", new(0, -0.14f, 0), new(0.1f, 0.28f, 0.1f), "cloth"),
        new("LowerArm.L", new(0, -0.12f, 0), new(0.09f, 0.25f, 0.09f), "skin"),
        new("Hand.L", new(0, -0.05f, 0), new(0.08f, 0.1f, 0.08f), "skin"),
        new("UpperArm.R", new(0, -0.14f, 0), new(0.1f, 0.28f, 0.1f), "cloth"),
        new("LowerArm.R", new(0, -0.12f, 0), new(0.09f, 0.25f, 0.09f), "skin"),
        new("Hand.R", new(0, -0.05f, 0), new(0.08f, 0.1f, 0.08f), "skin"),
        new("UpperLeg.L", new(0, -0.21f, 0), new(0.13f, 0.43f, 0.13f), "pants"),
        new("LowerLeg.L", new(0, -0.21f, 0), new(0.11f, 0.43f, 0.11f), "pants"),
        new("Foot.L", new(0, -0.04f, 0.05f), new(0.11f, 0.08f, 0.22f), "boots"),
        new("UpperLeg.R", new(0, -0.21f, 0), new(0.13f, 0.43f, 0.13f), "pants"),
        new("LowerLeg.R", new(0, -0.21f, 0), new(0.11f, 0.43f, 0.11f), "pants"),
        new("Foot.R", new(0, -0.04f, 0.05f), new(0.11f, 0.08f, 0.22f), "boots"),
    ];

    /// <summary>
    /// Gear hangs on existing bones, so the clips move it without keys of its own. The chest plate
    /// is 0.04 wider and deeper than the chest box, so it stands out 0.02 on each side. The blade
    /// runs from the Weapon bone to z = 0.64, and its cross-guard shares the "boots" material.
    /// </summary>
    private static readonly Box[] s_soldierGear =
    [
        new("Chest", new(0, 0.14f, 0), new(0.44f, 0.24f, 0.24f), "armour"),
        new("Head", new(0, 0.25f, 0), new(0.26f, 0.1f, 0.28f), "armour"),
        new("Head", new(0, 0.32f, -0.02f), new(0.04f, 0.08f, 0.22f), "plume"),
        new("Weapon", new(0, 0, 0.32f), new(0.04f, 0.05f, 0.64f), "steel"),
        new("Weapon", new(0, 0, 0.02f), new(0.16f, 0.04f, 0.04f), "boots"),
        new("LowerArm.L", new(0.07f, -0.14f, 0.02f), new(0.03f, 0.32f, 0.26f), "armour"),
    ];

    /// <summary>Each character: file name, the material prefix its parts use, and the boxes it is made of.</summary>
    internal static IReadOnlyList<(string File, string Prefix, Box[] Boxes)> Characters =>
    [
        ("humanoid.glb", "char_", s_body),
        ("soldier.glb", "soldier_", [.. s_body, .. s_soldierGear]),
    ];

    /// <summary>Writes the characters into <paramref name="assetsOut"/> and gives them as (path below the assets folder, file).</summary>
    public static List<(string Rel, string File)> Generate(string assetsOut, BuildReport report, HashSet<string> produced)
    {
        var list = new List<(string, string)>();
        foreach (var (file, prefix, boxes) in Characters)
        {
            string rel = Folder + "/" + file;
            string path = Path.Combine(assetsOut, Folder, file);
            // The file name without its extension, such as "soldier", names both the mesh and the
            // skin.
            Builder.WriteIfChanged(path, Build(Path.GetFileNameWithoutExtension(file), prefix, boxes), report, produced);
            // The character is listed whether or not its file had to be rewritten.
            list.Add((rel, path));
        }
        return list;
    }

    internal static byte[] Build(string name, string materialPrefix, Box[] boxes)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("default");
        var nodes = new Dictionary<string, Node>();
        var world = new Dictionary<string, Vector3>();
        // Creates the bone nodes and adds up their positions in model space, which the boxes and
        // the bind matrices need. Chest, for example, ends up at y = 0.95 + 0.12 + 0.2 = 1.27.
        foreach (var b in s_bones)
        {
            var node = b.Parent == null ? scene.CreateNode(b.Name) : nodes[b.Parent].CreateNode(b.Name);
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, b.At);
            nodes[b.Name] = node;
            world[b.Name] = (b.Parent == null ? Vector3.Zero : world[b.Parent]) + b.At;
        }
        // These numbers go into the vertices and must match the order of the BindJoints list,
        // which is built from the same table.
        var jointIndex = s_bones.Select((b, i) => (b.Name, i)).ToDictionary(x => x.Name, x => x.i);

        var mesh = model.CreateMesh(name);
        // One primitive per material. The ordinal sort fixes the order of the primitives whatever
        // the order of the boxes and the culture of the machine, which keeps the output
        // repeatable. The plain body gives five: boots, cloth, eyes, pants and skin.
        foreach (var group in boxes.GroupBy(b => b.Material).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var pos = new List<Vector3>();
            var nrm = new List<Vector3>();
            var joints = new List<ushort>();
            var weights = new List<Vector4>();
            var idx = new List<int>();
            foreach (var box in group) AddBox(box, world[box.Bone], (ushort)jointIndex[box.Bone], pos, nrm, joints, weights, idx);
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", Accessor(model, pos, DimensionType.VEC3));
            prim.SetVertexAccessor("NORMAL", Accessor(model, nrm, DimensionType.VEC3));
            // The joint list is flat, with four ushorts per vertex, so the accessor's element
            // count is the vertex count and not the list's length.
            var j = model.CreateAccessor();
            j.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(joints.ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER),
                0, pos.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
            prim.SetVertexAccessor("JOINTS_0", j);
            prim.SetVertexAccessor("WEIGHTS_0", Accessor(model, weights, DimensionType.VEC4));
            var ia = model.CreateAccessor();
            ia.SetIndexData(model.UseBufferView(MemoryMarshal.AsBytes(idx.Select(i => (uint)i).ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER),
                0, idx.Count, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(ia);
            // The importer offers this name, such as "soldier_armour", when it looks for the
            // content's own material, so a change to the prefix or the key must be matched there.
            var mat = model.CreateMaterial(materialPrefix + group.Key);
            mat.InitializePBRMetallicRoughness();
            prim.Material = mat;
        }

        var skin = model.CreateSkin(name);
        // An inverse bind matrix takes a vertex from model space to its bone's space. With
        // translations only, it is the negated position: Head stands at y = 1.61, so its matrix
        // moves by -1.61. A translation can always be inverted, so the result flag is not checked.
        skin.BindJoints(s_bones.Select(b =>
        {
            Matrix4x4.Invert(Matrix4x4.CreateTranslation(world[b.Name]), out var inverse);
            return (nodes[b.Name], inverse);
        }).ToList());
        // The mesh node sits beside "Root" rather than under it and has no transform of its own,
        // in line with vertices that are already in model space.
        var body = scene.CreateNode("Body");
        body.Mesh = mesh;
        body.Skin = skin;

        foreach (var clip in Clips()) AddClip(model, nodes, clip);
        // The importer reads the scene's extras as the components of the model's root object. The
        // tree is built anew for each model, since a JSON node can have only one parent.
        scene.Extras = RootComponents();
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Packs the list tightly as floats, so T must have as many floats as dim says: Vector3 with
    /// VEC3, Vector4 with VEC4.
    /// </summary>
    private static Accessor Accessor<T>(ModelRoot model, List<T> data, DimensionType dim) where T : unmanaged
    {
        var a = model.CreateAccessor();
        a.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(data.ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER),
            0, data.Count, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        return a;
    }

    /// <summary>
    /// Appends 24 vertices and 36 indices to the shared lists. Faces do not share corners, so each
    /// keeps its own flat normal.
    /// </summary>
    private static void AddBox(Box box, Vector3 boneAt, ushort joint, List<Vector3> pos, List<Vector3> nrm, List<ushort> joints, List<Vector4> weights, List<int> idx)
    {
        var c = boneAt + box.Center;
        var h = box.Size * 0.5f;
        (Vector3 N, Vector3 U, Vector3 R)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX), (-Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX),
        ];
        // In each row U x R points against N. That is why the index order 0, 2, 1 below comes out
        // counter-clockwise; a new or changed row must keep this.
        foreach (var (n, u, r) in faces)
        {
            int at = pos.Count;
            foreach (var (su, sr) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // The sum has 1 or -1 in each component, so multiplying by the half size lands on
                // a corner. For the +x face of a hand box, the first corner is (1, -1, 1) * (0.04,
                // 0.05, 0.04) = (0.04, -0.05, 0.04) from the centre.
                pos.Add(c + (n + u * su + r * sr) * h);
                nrm.Add(n);
                // The box moves rigidly: full weight on one joint, with the other three slots at
                // weight 0.
                joints.AddRange([joint, 0, 0, 0]);
                weights.Add(new Vector4(1, 0, 0, 0));
            }
            // Counter-clockwise seen from outside, as glTF faces are.
            idx.AddRange([at, at + 2, at + 1, at, at + 3, at + 2]);
        }
    }

    /// <summary>
    /// Pose gives local rotations by bone name at a time in seconds, and may leave out bones that
    /// stay at rest. Hips and Root give the bone's whole local position, replacing its rest offset,
    /// so they must include it; null means no translation channel.
    /// </summary>
    private sealed record ClipSpec(string Name, float Length, bool Loop, Func<float, Dictionary<string, Quaternion>> Pose, Func<float, Vector3>? Hips = null, Func<float, Vector3>? Root = null);

    /// <summary>
    /// Positive angles tip an upright bone towards +z, which is forward. A limb that hangs down
    /// goes the other way, so negative angles swing arms and legs forward.
    /// </summary>
    private static Quaternion X(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180f);
    private static Quaternion Z(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);
    private static Quaternion Y(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);

    /// <summary>A smooth 0..1..0 bump over [a, b].</summary>
    private static float Bump(float t, float a, float b) => t <= a || t >= b ? 0f : MathF.Sin((t - a) / (b - a) * MathF.PI);

    private static IEnumerable<ClipSpec> Clips()
    {
        yield return new("idle", 2f, true, t =>
        {
            // One full sine over the 2 seconds, so the last key equals the first and the loop has
            // no jump. A changed length needs a changed period.
            float s = MathF.Sin(t * MathF.PI);
            return new() { ["Spine"] = X(2f * s), ["UpperArm.L"] = Z(6f + 2f * s), ["UpperArm.R"] = Z(-6f - 2f * s), ["Head"] = Y(4f * s) };
        }, t => new Vector3(0, 0.95f + 0.01f * MathF.Sin(t * MathF.PI), 0));
        yield return new("run", 0.8f, true, t =>
        {
            // One stride in 0.8 seconds. At t = 0.2, s is 1: the left thigh is 40 degrees forward
            // with its knee bent by 45, the right thigh is 40 back with a straight knee, and the
            // arms swing opposite to the legs. The hips use the absolute sine, so they rise twice
            // per stride, from 0.93 to 0.98.
            float s = MathF.Sin(t / 0.8f * 2f * MathF.PI);
            return new()
            {
                ["Spine"] = X(10f),
                ["UpperLeg.L"] = X(-40f * s), ["UpperLeg.R"] = X(40f * s),
                ["LowerLeg.L"] = X(45f * MathF.Max(0f, s)), ["LowerLeg.R"] = X(45f * MathF.Max(0f, -s)),
                ["UpperArm.L"] = X(35f * s) * Z(8f), ["UpperArm.R"] = X(-35f * s) * Z(-8f),
                ["LowerArm.L"] = X(-40f), ["LowerArm.R"] = X(-40f),
            };
        }, t => new Vector3(0, 0.93f + 0.05f * MathF.Abs(MathF.Sin(t / 0.8f * 2f * MathF.PI)), 0));
        yield return new("attack", 0.8f, false, t =>
        {
            // Raise the right arm over the head, then swing it down in front.
            float raise = t < 0.3f ? t / 0.3f : t < 0.5f ? 1f - (t - 0.3f) / 0.2f * 1.3f : -0.3f + (t - 0.5f) / 0.3f * 0.3f;
            // raise goes from 0 to 1 at 0.3 s, down to -0.3 at 0.5 s and back to 0 at 0.8 s. The
            // upper arm thus turns to -160 degrees, swings through to 48 and returns to rest; the
            // pieces meet at their limits, so the arm does not jump.
            return new()
            {
                ["UpperArm.R"] = X(-160f * raise),
                ["LowerArm.R"] = X(-30f * Bump(t, 0.1f, 0.6f)),
                ["Spine"] = Y(-20f * Bump(t, 0f, 0.8f)) * X(12f * Bump(t, 0.3f, 0.8f)),
            };
        });
        yield return new("hit", 0.4f, false, t => new()
        {
            ["Spine"] = X(-22f * Bump(t, 0f, 0.4f)),
            ["Head"] = X(-15f * Bump(t, 0.02f, 0.4f)),
            ["UpperArm.L"] = Z(30f * Bump(t, 0f, 0.4f)),
            ["UpperArm.R"] = Z(-30f * Bump(t, 0f, 0.4f)),
        });
        yield return new("die", 1f, false, t =>
        {
            // The fall ends at 0.8 s and the final pose is held until 1 s. Squaring makes it start
            // slowly: at 0.4 s k is 0.25, so the body has tipped back 22 of its 88 degrees.
            float k = MathF.Min(1f, t / 0.8f);
            k = k * k;
            return new() { ["Root"] = X(-88f * k), ["Spine"] = X(-10f * k), ["UpperArm.L"] = Z(60f * k), ["UpperArm.R"] = Z(-60f * k) };
        }, null, t => new Vector3(0, 0.05f * MathF.Min(1f, t / 0.8f), 0));
    }

    private static void AddClip(ModelRoot model, Dictionary<string, Node> nodes, ClipSpec clip)
    {
        var anim = model.CreateAnimation(clip.Name);
        const int rate = 20;
        // Rounding absorbs float error in the product. A clip of 0.8 s gives 16 frames and 17
        // keys, the extra one being at the clip's end.
        int frames = (int)MathF.Round(clip.Length * rate);
        var times = Enumerable.Range(0, frames + 1).Select(i => i / (float)rate).ToArray();
        // Takes the bones from all samples, not just the first, and sorts them so that the channel
        // order does not depend on a dictionary.
        var bones = times.SelectMany(t => clip.Pose(t).Keys).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        foreach (var bone in bones)
        {
            var keys = new Dictionary<float, Quaternion>();
            // A bone absent from a pose gets its rest rotation, identity. Pose is called again for
            // each bone and time, so it must depend on t alone.
            foreach (var t in times) keys[t] = clip.Pose(t).TryGetValue(bone, out var q) ? q : Quaternion.Identity;
            anim.CreateRotationChannel(nodes[bone], keys, true);
        }
        if (clip.Hips != null) anim.CreateTranslationChannel(nodes["Hips"], times.ToDictionary(t => t, clip.Hips), true);
        if (clip.Root != null) anim.CreateTranslationChannel(nodes["Root"], times.ToDictionary(t => t, clip.Root), true);
        // GltfImport reads this flag; a clip without it is imported as playing once.
        if (clip.Loop) anim.Extras = new JsonObject { ["loop"] = true };
    }

    /// <summary>The root's components: the animator over the base controller and the humanoid model with its bones and clips.</summary>
    private static JsonObject RootComponents()
    {
        // Mount kinds: Root, MSG, BUBBLE, NAME, Neck, Spine, Weapon.
        string[] bonePaths = ["Root", "Root/Hips/Spine/Chest/Neck/Head/HeadTop", "Root/Hips/Spine/Chest/Neck/Head/HeadTop", "Root/Hips/Spine/Chest/Neck/Head/HeadTop",
            "Root/Hips/Spine/Chest/Neck", "Root/Hips/Spine", "Root/Hips/Spine/Chest/UpperArm.R/LowerArm.R/Hand.R/Weapon"];
        // The importer puts the model's asset path in front of "#", so n must be the name of a
        // clip from Clips.
        string Clip(string n) => "#anim/" + n;
        // Clips by the names of the humanoid model: idle, run, guard, spurt, die, skill0 to skill5.
        string?[] clips = [Clip("idle"), Clip("run"), Clip("idle"), Clip("run"), Clip("die"), Clip("attack"), Clip("hit"), Clip("attack"), null, null, null];
        // Both arrays are read by position, so the null clips have to stay as JSON nulls to keep
        // the length at 11. The bone paths repeat the hierarchy of the bone table and must follow
        // it when a bone is renamed or moved.
        return new JsonObject
        {
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Animator", ["fields"] = new JsonObject { ["RuntimeAnimatorController"] = Controller } },
                new JsonObject
                {
                    ["type"] = "JorvHumanoidModel",
                    ["fields"] = new JsonObject
                    {
                        ["BonePaths"] = new JsonArray(bonePaths.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
                        ["Idx2Animations"] = new JsonArray(clips.Select(c => (JsonNode?)(c == null ? null : JsonValue.Create(c))).ToArray()),
                    },
                }),
        };
    }
}
