/*
 * Stores shader values by integer property id. ShaderPropertyIds turns a name into its id,
 * ShaderValue packs a value of one of several kinds into a single struct, and PropertySheet maps
 * ids to those structs. Writes go through the sheet and move its Version, while typed reads
 * convert between numeric kinds or fall back to a default instead of throwing on a missing id.
 */
using System.Numerics;

namespace Engine.Rendering;

internal enum ShaderValueKind : byte
{
    Float,
    Int,
    Vector,
    Matrix,
    Texture,
    FloatArray,
    VectorArray,
    MatrixArray,
}

/// <summary>One named shader value as materials, property blocks and the global table hold it.</summary>
internal readonly struct ShaderValue
{
    /// <summary>
    /// Tells which field holds the value: numbers and vectors use Vector and Int, a matrix uses
    /// Matrix, textures and arrays use Reference.
    /// </summary>
    public readonly ShaderValueKind Kind;
    public readonly Vector4 Vector;
    public readonly int Int;
    public readonly Matrix4x4 Matrix;
    public readonly object? Reference;

    private ShaderValue(ShaderValueKind kind, Vector4 vector, int i, Matrix4x4 matrix, object? reference)
    {
        Kind = kind; Vector = vector; Int = i; Matrix = matrix; Reference = reference;
    }

    public static ShaderValue Float(float v) => new(ShaderValueKind.Float, new Vector4(v, 0, 0, 0), (int)v, default, null);
    public static ShaderValue Integer(int v) => new(ShaderValueKind.Int, new Vector4(v, 0, 0, 0), v, default, null);
    public static ShaderValue Vec(Vector4 v) => new(ShaderValueKind.Vector, v, (int)v.X, default, null);
    public static ShaderValue Mat(in Matrix4x4 m) => new(ShaderValueKind.Matrix, default, 0, m, null);
    public static ShaderValue Tex(Texture? t) => new(ShaderValueKind.Texture, default, 0, default, t);
    /// <summary>
    /// The array is held by reference, so a caller that goes on writing to its own array must pass
    /// a clone, as ShaderPropertyValues does.
    /// </summary>
    public static ShaderValue FloatArray(float[] v) => new(ShaderValueKind.FloatArray, default, 0, default, v);
    public static ShaderValue VectorArray(Vector4[] v) => new(ShaderValueKind.VectorArray, default, 0, default, v);
    public static ShaderValue MatrixArray(Matrix4x4[] v) => new(ShaderValueKind.MatrixArray, default, 0, default, v);

    /// <summary>
    /// A kind without a number, such as a matrix or texture, reads as 0 because its Vector is left
    /// at default.
    /// </summary>
    public float AsFloat => Kind == ShaderValueKind.Int ? Int : Vector.X;
    public Texture? AsTexture => Reference as Texture;
}

/// <summary>Values by property id. Materials, property blocks and the global table each own one.</summary>
internal sealed class PropertySheet
{
    private readonly Dictionary<int, ShaderValue> _values = new();

    public int Count => _values.Count;

    /// <summary>Bumped on every change, so a device can tell that values it uploaded still stand.</summary>
    public int Version { get; private set; }

    public IEnumerable<KeyValuePair<int, ShaderValue>> Entries => _values;

    /// <summary>
    /// Version moves even when the new value equals the old one, as nothing is compared.
    /// </summary>
    public void Set(int id, in ShaderValue value)
    {
        _values[id] = value;
        Version++;
    }

    public bool TryGet(int id, out ShaderValue value) => _values.TryGetValue(id, out value);

    public bool Contains(int id) => _values.ContainsKey(id);

    public void Remove(int id)
    {
        if (_values.Remove(id)) Version++;
    }

    public void Clear()
    {
        _values.Clear();
        Version++;
    }

    /// <summary>
    /// Replaces the whole content but advances this sheet's own Version rather than taking the
    /// other's. Arrays and textures are then shared by both sheets.
    /// </summary>
    public void CopyFrom(PropertySheet other)
    {
        _values.Clear();
        foreach (var kv in other._values) _values[kv.Key] = kv.Value;
        Version++;
    }

    public float GetFloat(int id) => _values.TryGetValue(id, out var v) ? v.AsFloat : 0f;
    /// <summary>
    /// A float is truncated toward zero, so 2.7 reads as 2. An Int entry is read from its own
    /// field, since a float cannot hold every int above 2^24 exactly.
    /// </summary>
    public int GetInt(int id) => _values.TryGetValue(id, out var v) ? (v.Kind == ShaderValueKind.Int ? v.Int : (int)v.Vector.X) : 0;
    public Vector4 GetVector(int id) => _values.TryGetValue(id, out var v) ? (v.Kind == ShaderValueKind.Int ? new Vector4(v.Int, 0, 0, 0) : v.Vector) : Vector4.Zero;
    /// <summary>
    /// Missing ids and entries of another kind give identity, not the zero matrix they store.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => _values.TryGetValue(id, out var v) && v.Kind == ShaderValueKind.Matrix ? v.Matrix : Matrix4x4.Identity;
    public Texture? GetTexture(int id) => _values.TryGetValue(id, out var v) ? v.AsTexture : null;
}

/// <summary>The table of shader property names to ids; an id stays the same for the whole run.</summary>
public static class ShaderPropertyIds
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();

    /// <summary>
    /// The id is the name's index in s_names: the first name gets 0, the next 1. Entries are only
    /// ever appended, which keeps ids already handed out valid.
    /// </summary>
    public static int Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_ids.TryGetValue(name, out int id)) return id;
        id = s_names.Count;
        s_names.Add(name);
        s_ids[name] = id;
        return id;
    }

    public static string NameOf(int id) => id >= 0 && id < s_names.Count ? s_names[id] : "";
}
