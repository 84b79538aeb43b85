using System.Security.Cryptography;
using Engine;

namespace Client.Scripting;

/// <summary>MD5 digests of bytes and files, and RSA public-key encryption with a key the script supplies.</summary>
public static class OvikSecurity
{
    /// <summary>The MD5 digest as 32 lower-case hexadecimal characters.</summary>
    public static string Md5Sum(byte[] inputBytes)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        return Convert.ToHexStringLower(MD5.HashData(inputBytes));
    }

    /// <summary>The MD5 digest of the whole file, or null (with one log line) when it cannot be read.</summary>
    public static string? FileMd5Sum(string fileName)
    {
        try
        {
            using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            Log.Info("FileMd5Sum() fail,error:" + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// <paramref name="text"/> encrypted with the public key (<paramref name="n"/>, <paramref name="e"/>: unsigned
    /// big-endian) under PKCS #1 v1.5 padding; as long as the modulus. Null (with one log line) on failure.
    /// </summary>
    public static byte[]? RSAPublicEnc(byte[] n, byte[] e, byte[] text)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(n);
            ArgumentNullException.ThrowIfNull(e);
            ArgumentNullException.ThrowIfNull(text);
            using var rsa = RSA.Create();
            // Some encoders write the modulus with a leading zero byte (a sign byte); the key size must not count it.
            rsa.ImportParameters(new RSAParameters { Modulus = TrimLeadingZeros(n), Exponent = TrimLeadingZeros(e) });
            return rsa.Encrypt(text, RSAEncryptionPadding.Pkcs1);
        }
        catch (Exception ex)
        {
            Log.Info("RSAPublicEnc() fail,error:" + ex.Message);
            return null;
        }
    }

    private static byte[] TrimLeadingZeros(byte[] value)
    {
        int i = 0;
        while (i < value.Length - 1 && value[i] == 0) i++;
        return i == 0 ? value : value[i..];
    }
}
