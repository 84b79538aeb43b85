using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Assets;

/// <summary>A bundle file that cannot be read: too short, not a bundle, a table that runs past the end, or a bad checksum.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string source, string problem, bool isDamage = true)
        : base($"bundle \"{source}\": {problem}")
    {
        Source = source;
        Problem = problem;
        IsDamage = isDamage;
    }

    public new string Source { get; }
    public string Problem { get; }

    /// <summary>False for a sound file this client cannot read (a newer format version); true for damaged bytes.</summary>
    public bool IsDamage { get; }
}

/// <summary>One entry of a bundle: its asset path, kind and bytes.</summary>
public readonly record struct BundleEntry(string Path, AssetKind Kind, ReadOnlyMemory<byte> Data);

/// <summary>
/// The bundle file: "OVAB", format version, entry count, then one table row per entry (kind, path, offset and
/// length in the data section), the data section, and a SHA-256 of everything before it. All integers are
/// little-endian; paths are UTF-8. Entries are written sorted by path (ordinal), so the same entries always give
/// the same bytes.
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "OVAB"u8;
    public const uint Version = 1;
    public const int HashSize = 32;
    private const int HeaderSize = 12;
    private const int MaxPathBytes = ushort.MaxValue;

    public static byte[] Write(IEnumerable<BundleEntry> entries)
    {
        var sorted = entries.OrderBy(e => e.Path, StringComparer.Ordinal).ToList();
        for (int i = 1; i < sorted.Count; i++)
            if (sorted[i].Path == sorted[i - 1].Path) throw new ArgumentException($"two entries have the path \"{sorted[i].Path}\"");

        var table = new MemoryStream();
        var data = new MemoryStream();
        Span<byte> u32 = stackalloc byte[4];
        Span<byte> u16 = stackalloc byte[2];
        foreach (var e in sorted)
        {
            byte[] path = Encoding.UTF8.GetBytes(e.Path);
            if (path.Length == 0 || path.Length > MaxPathBytes) throw new ArgumentException($"entry path \"{e.Path}\" is empty or too long");
            table.WriteByte((byte)e.Kind);
            BinaryPrimitives.WriteUInt16LittleEndian(u16, (ushort)path.Length);
            table.Write(u16);
            table.Write(path);
            BinaryPrimitives.WriteUInt32LittleEndian(u32, checked((uint)data.Length));
            table.Write(u32);
            BinaryPrimitives.WriteUInt32LittleEndian(u32, checked((uint)e.Data.Length));
            table.Write(u32);
            data.Write(e.Data.Span);
        }

        var file = new MemoryStream();
        file.Write(Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(u32, Version);
        file.Write(u32);
        BinaryPrimitives.WriteUInt32LittleEndian(u32, (uint)sorted.Count);
        file.Write(u32);
        table.WriteTo(file);
        data.WriteTo(file);
        byte[] hash = SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length));
        file.Write(hash);
        return file.ToArray();
    }

    /// <summary>Reads and checks a whole bundle file. Throws <see cref="BundleFormatException"/> naming <paramref name="source"/>.</summary>
    public static List<BundleEntry> Read(byte[] file, string source)
    {
        if (file.Length < HeaderSize + HashSize) throw new BundleFormatException(source, $"truncated: {file.Length} bytes is shorter than any bundle");
        if (!file.AsSpan(0, 4).SequenceEqual(Magic)) throw new BundleFormatException(source, "not a bundle file (bad magic)");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4));
        if (version != Version) throw new BundleFormatException(source, $"format version {version} is not supported (this client reads {Version})", isDamage: false);

        int body = file.Length - HashSize;
        byte[] hash = SHA256.HashData(file.AsSpan(0, body));
        if (!hash.AsSpan().SequenceEqual(file.AsSpan(body, HashSize)))
            throw new BundleFormatException(source, "checksum mismatch (truncated or corrupted)");

        uint count = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8));
        var rows = new List<(AssetKind Kind, string Path, uint Offset, uint Length)>();
        int pos = HeaderSize;
        for (uint i = 0; i < count; i++)
        {
            if (pos + 3 > body) throw new BundleFormatException(source, $"entry table ends early at row {i}");
            var kind = (AssetKind)file[pos];
            int pathLen = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pos + 1));
            pos += 3;
            if (pathLen == 0 || pos + pathLen + 8 > body) throw new BundleFormatException(source, $"entry table ends early at row {i}");
            string path = Encoding.UTF8.GetString(file, pos, pathLen);
            pos += pathLen;
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(pos));
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(pos + 4));
            pos += 8;
            if (!Enum.IsDefined(kind)) throw new BundleFormatException(source, $"entry \"{path}\" has unknown kind {(byte)kind}");
            rows.Add((kind, path, offset, length));
        }

        long dataSize = body - pos;
        var entries = new List<BundleEntry>(rows.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (kind, path, offset, length) in rows)
        {
            if ((long)offset + length > dataSize) throw new BundleFormatException(source, $"entry \"{path}\" runs past the end of the data");
            if (!seen.Add(path)) throw new BundleFormatException(source, $"entry \"{path}\" appears twice");
            entries.Add(new BundleEntry(path, kind, new ReadOnlyMemory<byte>(file, pos + (int)offset, (int)length)));
        }
        return entries;
    }
}
