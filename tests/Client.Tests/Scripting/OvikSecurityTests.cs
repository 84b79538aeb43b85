/*
 * Checks the hashing and RSA helpers of OvikSecurity against known digests and against the
 * platform's own RSA class. Encryption uses the public half of a fixture key, and the private half
 * decrypts the result to prove it. The failure tests pin a convention: FileMd5Sum and RSAPublicEnc
 * answer null and log one line, while Md5Sum throws on null. They clear Logged just before the
 * call, so that the single line found belongs to it.
 */
using Client.Tests.Host;
using System.Security.Cryptography;
using System.Text;
using Client.Host;
using Engine;

namespace Client.Tests.Scripting;

public class OvikSecurityTests : HostTestBase
{
    /// <summary>
    /// The last input has 80 characters, more than one 64-byte MD5 block, so it also covers input
    /// spread over several blocks.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5Sum_gives_the_standard_digest_in_lower_case(string input, string digest)
    {
        Assert.Equal(digest, OvikSecurity.Md5Sum(Encoding.ASCII.GetBytes(input)));
    }

    [Fact]
    public void Md5Sum_of_null_is_an_error()
    {
        Assert.Throws<ArgumentNullException>(() => OvikSecurity.Md5Sum(null!));
    }

    [Fact]
    public void FileMd5Sum_digests_a_file_and_answers_null_with_one_line_for_a_missing_one()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", OvikSecurity.FileMd5Sum(Fixture("abc.txt")));
        Logged.Clear();
        Assert.Null(OvikSecurity.FileMd5Sum(Path.Combine(Root, "missing.bin")));
        var line = Assert.Single(Logged);
        Assert.StartsWith("FileMd5Sum() fail,error:", line.Message);
        // A missing file is logged as Info, not as an error.
        Assert.Equal(LogType.Info, line.Type);
    }

    /// <summary>
    /// The caller owns the returned key and has to dispose it.
    /// </summary>
    private static RSA FixtureKey()
    {
        var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(Fixture("rsa1024_test_only.pem")));
        return rsa;
    }

    /// <summary>
    /// 117 is the longest text a 128-byte modulus can take, as PKCS#1 v1.5 padding needs 11 bytes.
    /// </summary>
    public static TheoryData<int, bool> Lengths => new() { { 0, false }, { 1, false }, { 117, false }, { 117, true } };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void RSAPublicEnc_output_decrypts_with_the_private_key(int length, bool leadingZeroModulus)
    {
        using var rsa = FixtureKey();
        var pub = rsa.ExportParameters(false);
        // Some encodings put a zero byte before the modulus to mark it as positive. It must not
        // count towards the key size, or the cipher would be 129 bytes long.
        byte[] n = leadingZeroModulus ? new byte[] { 0 }.Concat(pub.Modulus!).ToArray() : pub.Modulus!;
        // The cast wraps, so i = 37 gives 259 - 256 = 3; the pattern also starts with a zero byte,
        // which decryption has to keep.
        byte[] text = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();

        byte[]? cipher = OvikSecurity.RSAPublicEnc(n, pub.Exponent!, text);

        Assert.NotNull(cipher);
        // The cipher is as long as the modulus, whatever the length of the text.
        Assert.Equal(128, cipher!.Length);
        Assert.Equal(text, rsa.Decrypt(cipher, RSAEncryptionPadding.Pkcs1));
    }

    [Fact]
    public void Two_encryptions_of_one_text_differ()
    {
        using var rsa = FixtureKey();
        var pub = rsa.ExportParameters(false);
        var text = Encoding.UTF8.GetBytes("session key");
        // The padding is filled with random bytes, so equal texts must not give equal ciphers.
        Assert.NotEqual(OvikSecurity.RSAPublicEnc(pub.Modulus!, pub.Exponent!, text), OvikSecurity.RSAPublicEnc(pub.Modulus!, pub.Exponent!, text));
    }

    public static TheoryData<string> BadInputs => new() { "too long", "empty modulus", "null text" };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void RSAPublicEnc_failures_answer_null_with_one_line(string kind)
    {
        using var rsa = FixtureKey();
        var pub = rsa.ExportParameters(false);
        byte[] n = kind == "empty modulus" ? Array.Empty<byte>() : pub.Modulus!;
        // 118 bytes is one more than the padding leaves room for; the 4-byte text is valid, so
        // that in the empty modulus case the key alone causes the failure.
        byte[]? text = kind == "too long" ? new byte[118] : kind == "null text" ? null : new byte[4];
        Logged.Clear();
        Assert.Null(OvikSecurity.RSAPublicEnc(n, pub.Exponent!, text!));
        Assert.StartsWith("RSAPublicEnc() fail,error:", Assert.Single(Logged).Message);
    }
}
