/*
 * Writes a mesh to a compact binary form and reads it back into an engine Mesh. Write and Read are
 * mirror images: the flags tell which attribute arrays follow, and these carry no length of their
 * own because each has one entry per vertex. A change to the order or size of a field on one side
 * therefore needs the same change on the other. Read moves through the bytes with SpanReader,
 * whose position advances with each value, and reports bad counts, bad indices or missing bytes as
 * FormatException.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// Our binary mesh: "OVMS", vertex count, attribute flags (1 normals, 2 uv0, 4 colours, 8 tangents, 16 uv1, 32 skin), the
/// attribute arrays as little-endian float32 (for a skin: four bone indices and four weights per vertex, then the bone
/// count and each bone's bind pose as 16 floats, row by row), then the sub-mesh count and each sub-mesh's triangle index count and indices
/// (int32). The content build writes it from glTF models.
/// </summary>
public static class MeshFormat
{
    /// <summary>
    /// The numbers are stored in the file, so changing one would make existing meshes read wrongly.
    /// The arrays follow in the order of these bits.
    /// </summary>
    [Flags]
    private enum Attr : uint { Normals = 1, UV = 2, Colors = 4, Tangents = 8, UV2 = 16, Skin = 32 }

    /// <summary>
    /// The input of Write. The length of Positions sets the vertex count; entry i of each other
    /// vertex array belongs to vertex i, and a null array is left out of the file.
    /// </summary>
    public sealed class MeshData
    {
        public Vector3[] Positions = [];
        public Vector3[]? Normals;
        public Vector2[]? UV;
        public Vector2[]? UV2;
        public Color[]? Colors;
        public Vector4[]? Tangents;
        public Vector4[]? BoneIndices;
        public Vector4[]? BoneWeights;
        public Matrix4x4[]? BindPoses;
        public List<int[]> SubMeshes = new();
    }

    /// <summary>
    /// A triangle with normals and uv0 has flags 1 + 2 = 3 and takes 128 bytes: 12 of header, 36 of
    /// positions, 36 of normals, 24 of uv0, then 4 for the sub-mesh count, 4 for the index count
    /// and 12 of indices.
    /// </summary>
    public static byte[] Write(MeshData mesh)
    {
        int n = mesh.Positions.Length;
        Attr flags = 0;
        if (mesh.Normals != null) flags |= Attr.Normals;
        if (mesh.UV != null) flags |= Attr.UV;
        if (mesh.Colors != null) flags |= Attr.Colors;
        if (mesh.Tangents != null) flags |= Attr.Tangents;
        if (mesh.UV2 != null) flags |= Attr.UV2;
        // Indices and weights mean nothing without each other, so the skin is written only when
        // both are there; the bind poses are left out with it.
        if (mesh.BoneIndices != null && mesh.BoneWeights != null) flags |= Attr.Skin;
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        // A byte span is written raw, whereas a string would get a length prefix that Read does
        // not expect.
        w.Write("OVMS"u8);
        w.Write(n);
        w.Write((uint)flags);
        foreach (var p in mesh.Positions) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
        if (mesh.Normals != null) foreach (var p in Check(mesh.Normals, n)) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
        if (mesh.UV != null) foreach (var p in Check(mesh.UV, n)) { w.Write(p.X); w.Write(p.Y); }
        if (mesh.Colors != null) foreach (var c in Check(mesh.Colors, n)) { w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a); }
        if (mesh.Tangents != null) foreach (var t in Check(mesh.Tangents, n)) { w.Write(t.X); w.Write(t.Y); w.Write(t.Z); w.Write(t.W); }
        if (mesh.UV2 != null) foreach (var p in Check(mesh.UV2, n)) { w.Write(p.X); w.Write(p.Y); }
        if (flags.HasFlag(Attr.Skin))
        {
            foreach (var b in Check(mesh.BoneIndices!, n)) { w.Write(b.X); w.Write(b.Y); w.Write(b.Z); w.Write(b.W); }
            foreach (var b in Check(mesh.BoneWeights!, n)) { w.Write(b.X); w.Write(b.Y); w.Write(b.Z); w.Write(b.W); }
            // Without bind poses a bone count of 0 is still written, because Read expects a count
            // whenever the skin flag is set.
            var poses = mesh.BindPoses ?? [];
            w.Write(poses.Length);
            foreach (var m in poses)
                for (int r = 0; r < 4; r++)
                    for (int c = 0; c < 4; c++) w.Write(m[r, c]);
        }
        w.Write(mesh.SubMeshes.Count);
        foreach (var sub in mesh.SubMeshes)
        {
            w.Write(sub.Length);
            foreach (int i in sub) w.Write(i);
        }
        w.Flush();
        return s.ToArray();
    }

    /// <summary>
    /// An array of another length would shift all that follows it, as the file holds no length for
    /// it; 4 normals for 3 vertices throw here.
    /// </summary>
    private static T[] Check<T>(T[] values, int n) =>
        values.Length == n ? values : throw new ArgumentException($"an attribute has {values.Length} values for {n} vertices");

    /// <summary>Reads a mesh. Throws <see cref="FormatException"/> naming <paramref name="name"/> when the bytes are not a whole mesh.</summary>
    public static Mesh Read(string name, ReadOnlySpan<byte> bytes)
    {
        var r = new SpanReader(bytes, name);
        if (!r.Take(4).SequenceEqual("OVMS"u8)) throw new FormatException($"{name}: not a mesh");
        int n = r.Int();
        var flags = (Attr)r.UInt();
        // Checked before the count is used as an array size, where a negative number would throw
        // something other than FormatException.
        if (n < 0) throw new FormatException($"{name}: negative vertex count");
        var mesh = new Mesh(name);
        mesh.Vertices = r.Vec3s(n);
        if (flags.HasFlag(Attr.Normals)) mesh.Normals = r.Vec3s(n);
        if (flags.HasFlag(Attr.UV)) mesh.UV = r.Vec2s(n);
        if (flags.HasFlag(Attr.Colors))
        {
            var colors = new Color[n];
            for (int i = 0; i < n; i++) colors[i] = new Color(r.Float(), r.Float(), r.Float(), r.Float());
            mesh.Colors = colors;
        }
        if (flags.HasFlag(Attr.Tangents))
        {
            var t = new Vector4[n];
            for (int i = 0; i < n; i++) t[i] = new Vector4(r.Float(), r.Float(), r.Float(), r.Float());
            mesh.Tangents = t;
        }
        if (flags.HasFlag(Attr.UV2)) mesh.UV2 = r.Vec2s(n);
        if (flags.HasFlag(Attr.Skin))
        {
            mesh.BoneIndices = Vec4s(ref r, n);
            mesh.BoneWeights = Vec4s(ref r, n);
            int bones = r.Int();
            // Bounds the count before the pose array is made; 0 is allowed and gives an empty
            // array.
            if (bones < 0 || bones > 1024) throw new FormatException($"{name}: bad bone count {bones}");
            var poses = new Matrix4x4[bones];
            // Row by row, as Write puts them. Indexing an array gives the element itself, so the
            // matrix is changed in place.
            for (int b = 0; b < bones; b++)
                for (int row = 0; row < 4; row++)
                    for (int c = 0; c < 4; c++) poses[b][row, c] = r.Float();
            mesh.BindPoses = poses;
        }
        int subs = r.Int();
        if (subs < 0 || subs > 4096) throw new FormatException($"{name}: bad sub-mesh count {subs}");
        // A file with no sub-meshes still gives the mesh one, which the loop below then leaves
        // without triangles.
        mesh.SubMeshCount = Math.Max(1, subs);
        for (int s = 0; s < subs; s++)
        {
            int count = r.Int();
            if (count < 0) throw new FormatException($"{name}: negative index count");
            // The count comes from the file: nothing is made for indices the bytes cannot hold.
            r.Need((long)count * 4);
            var idx = new int[count];
            for (int i = 0; i < count; i++)
            {
                idx[i] = r.Int();
                // The cast to uint turns a negative index into a very large number, so one
                // comparison refuses both ends: -1 becomes 4294967295.
                if ((uint)idx[i] >= (uint)n) throw new FormatException($"{name}: index {idx[i]} outside {n} vertices");
            }
            mesh.SetTriangles(idx, s);
        }
        // The file stores no bounds, so they are worked out once the vertices and triangles are in
        // place.
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The reader is a struct and is passed by ref; a copy would advance alone, and the caller
    /// would read the same bytes again.
    /// </summary>
    private static Vector4[] Vec4s(ref SpanReader r, int n)
    {
        var v = new Vector4[n];
        for (int i = 0; i < n; i++) v[i] = new Vector4(r.Float(), r.Float(), r.Float(), r.Float());
        return v;
    }

    /// <summary>
    /// A forward-only cursor over the bytes; the name serves only the error messages.
    /// </summary>
    private ref struct SpanReader(ReadOnlySpan<byte> data, string name)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _pos;

        /// <summary>
        /// Hands out a view of the next bytes without copying and steps past them. The single-value
        /// readers below all go through it, so each is checked against the end.
        /// </summary>
        public ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _pos + n > _data.Length) throw new FormatException($"{name}: mesh data ends early");
            var s = _data.Slice(_pos, n);
            _pos += n;
            return s;
        }

        /// <summary>
        /// Checks without advancing. The size is a long because a count from the file times 4 can
        /// pass the int range: 600,000,000 indices would need 2,400,000,000 bytes.
        /// </summary>
        public void Need(long bytes)
        {
            if (bytes > _data.Length - _pos) throw new FormatException($"{name}: mesh data ends early");
        }

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        /// <summary>
        /// Compares 12 bytes per vector with what is left before making the array, so a false
        /// vertex count fails without a large allocation. C# evaluates arguments left to right,
        /// which keeps x, y, z in file order.
        /// </summary>
        public Vector3[] Vec3s(int n)
        {
            if ((long)n * 12 > _data.Length - _pos) throw new FormatException($"{name}: mesh data ends early");
            var v = new Vector3[n];
            for (int i = 0; i < n; i++) v[i] = new Vector3(Float(), Float(), Float());
            return v;
        }

        /// <summary>
        /// The same check with 8 bytes per vector: 1000 vertices need 8000 bytes left.
        /// </summary>
        public Vector2[] Vec2s(int n)
        {
            if ((long)n * 8 > _data.Length - _pos) throw new FormatException($"{name}: mesh data ends early");
            var v = new Vector2[n];
            for (int i = 0; i < n; i++) v[i] = new Vector2(Float(), Float());
            return v;
        }
    }
}
