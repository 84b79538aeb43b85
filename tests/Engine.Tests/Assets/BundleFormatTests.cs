/*
 * Checks the bundle byte format in both directions: a stable order when written, and a named
 * failure when the bytes are wrong. Spoiled copies are made from a good bundle by flipping,
 * cutting or rewriting bytes. Where a test aims at one field behind the checksum, the file is
 * resealed afterwards, so that the checksum cannot be what rejects it.
 */
using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Tests.Assets;

public class BundleFormatTests : AssetTestBase
{
    private static readonly BundleEntry[] Entries =
    [
        Text("Assets/Res/b.txt", "bee"),
        Raw("Assets/Res/a.bytes", AssetKind.Bytes, [1, 2, 3]),
        Text("Assets/Res/c/d.txt", "dee"),
    ];

    [Fact]
    public void Entries_read_back_sorted_and_the_same_entries_in_any_order_give_the_same_bytes()
    {
        byte[] once = BundleFormat.Write(Entries);
        byte[] again = BundleFormat.Write(Entries.Reverse());
        Assert.Equal(once, again);

        var read = BundleFormat.Read(once, "x.ab");
        Assert.Equal(["Assets/Res/a.bytes", "Assets/Res/b.txt", "Assets/Res/c/d.txt"], read.Select(e => e.Path));
        Assert.Equal([1, 2, 3], read[0].Data.ToArray());
        Assert.Equal(AssetKind.Text, read[1].Kind);
    }

    /// <summary>
    /// The flipped data byte lies 8 bytes before the 32-byte checksum and is not resealed, so the
    /// stored hash no longer matches. The version case is resealed, which leaves the version number
    /// as the only thing wrong.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, BundleLoadFailure> Broken => new()
    {
        { "truncated to half", b => b[..(b.Length / 2)], BundleLoadFailure.Damaged },
        { "last byte missing", b => b[..^1], BundleLoadFailure.Damaged },
        { "one data byte flipped", b => Flip(b, b.Length - 40), BundleLoadFailure.Damaged },
        { "bad magic", b => Flip(b, 0), BundleLoadFailure.Damaged },
        { "empty file", _ => [], BundleLoadFailure.Damaged },
        { "a newer format version", b => Version(b, 2), BundleLoadFailure.UnsupportedVersion },
        { "garbage", _ => Enumerable.Range(0, 200).Select(i => (byte)i).ToArray(), BundleLoadFailure.Damaged },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_damaged_file_gives_a_failure_with_its_reason_never_an_exception(string what, Func<byte[], byte[]> spoil, BundleLoadFailure expected)
    {
        var bytes = spoil(BundleFormat.Write(Entries));
        var bundle = AssetBundle.LoadFromMemory(bytes, "x.ab", out var failure, out var error);
        Assert.Null(bundle);
        Assert.Equal(expected, failure);
        Assert.Contains("x.ab", error);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_table_that_points_past_the_data_is_damage_even_with_a_matching_checksum()
    {
        var bytes = BundleFormat.Write([Text("Assets/Res/a.txt", "abc")]);
        // Grow the entry's length field, then re-seal the file so only the table is wrong.
        int lengthField = 12 + 1 + 2 + "Assets/Res/a.txt".Length + 4;
        // The offset is 12 + 1 + 2 + 16 + 4 = 35; the path is ASCII, so its 16 characters are also
        // 16 bytes. A length of 1000 for 3 bytes of text reaches far past the file's end.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(lengthField), 1000);
        Reseal(bytes);
        var ex = Assert.Throws<BundleFormatException>(() => BundleFormat.Read(bytes, "x.ab"));
        Assert.Contains("runs past the end", ex.Message);
        Assert.True(ex.IsDamage);
    }

    [Fact]
    public void Missing_and_unreadable_files_are_told_apart_from_damage()
    {
        // The fresh GUID keeps the name from matching a file that happens to lie in the temp
        // directory.
        var path = Path.Combine(Path.GetTempPath(), "no-such-bundle-" + Guid.NewGuid().ToString("N"));
        Assert.Null(AssetBundle.LoadFromFile(path, out var failure, out _));
        Assert.Equal(BundleLoadFailure.NotFound, failure);
    }

    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }

    private static byte[] Version(byte[] b, uint v)
    {
        var c = (byte[])b.Clone();
        // The version is a little-endian 32-bit number at offset 4.
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(4), v);
        Reseal(c);
        return c;
    }

    /// <summary>
    /// The last 32 bytes hold the SHA-256 of everything before them, so this must run after the
    /// last edit to the body.
    /// </summary>
    private static void Reseal(byte[] b) =>
        System.Security.Cryptography.SHA256.HashData(b.AsSpan(0, b.Length - 32)).CopyTo(b.AsSpan(b.Length - 32));
}
