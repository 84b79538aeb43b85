using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// Makes the folder the patch server serves from <c>content/patch/</c>: every file as it is, plus
/// the manifest "patchlist.txt" that the patcher script reads. Manifest format (UTF-8, "\n" line
/// ends): the first line "qelpatchlist 1", then one line per file, sorted by path in ordinal order,
/// "path|md5|size" with the path relative to the folder (forward slashes), the MD5 in lower-case
/// hexadecimal and the size in bytes in decimal. With a signing key the folder also gets
/// "patchlist.txt.sig": the ECDSA P-256 signature (SHA-256, the 64-byte r|s form) of the manifest's
/// bytes in base64, which the client checks against the public key in its package.
/// </summary>
public static class PatchFolder
{
    public const string ManifestName = "patchlist.txt";
    public const string ManifestHeader = "qelpatchlist 1";
    public const string SignatureName = "patchlist.txt.sig";

    /// <summary>The public key's file in the package (streaming folder), a PEM "PUBLIC KEY".</summary>
    public const string PublicKeyName = "patchkey.pem";

    public static BuildReport Build(string patchSourceDir, string patchOutDir, ECDsa? signingKey = null)
    {
        var report = new BuildReport();
        if (!Directory.Exists(patchSourceDir)) throw new ContentException($"patch folder \"{patchSourceDir}\" does not exist");
        Directory.CreateDirectory(patchOutDir);
        var produced = new HashSet<string>(StringComparer.Ordinal);
        var manifest = new StringBuilder(ManifestHeader).Append('\n');

        var files = Directory.EnumerateFiles(patchSourceDir, "*", SearchOption.AllDirectories)
            .Select(f => (full: f, rel: Path.GetRelativePath(patchSourceDir, f).Replace('\\', '/')))
            .Where(f => f.rel != ManifestName)
            .OrderBy(f => f.rel, StringComparer.Ordinal);
        foreach (var (full, rel) in files)
        {
            if (rel.Any(c => c == '|' || char.IsControl(c)) || rel.Split('/').Any(s => s is "" or "." or ".."))
                throw new ContentException($"patch file \"{rel}\" has a name the manifest cannot hold");
            byte[] bytes = File.ReadAllBytes(full);
            Builder.WriteIfChanged(Path.Combine(patchOutDir, rel), bytes, report, produced);
            manifest.Append(rel).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|')
                .Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        byte[] manifestBytes = new UTF8Encoding(false).GetBytes(manifest.ToString());
        Builder.WriteIfChanged(Path.Combine(patchOutDir, ManifestName), manifestBytes, report, produced);
        if (signingKey != null)
            Builder.WriteIfChanged(Path.Combine(patchOutDir, SignatureName), Encoding.ASCII.GetBytes(Sign(manifestBytes, signingKey) + "\n"), report, produced);

        foreach (var file in Directory.EnumerateFiles(patchOutDir, "*", SearchOption.AllDirectories))
        {
            if (produced.Contains(Path.GetFullPath(file))) continue;
            File.Delete(file);
            report.Removed++;
        }
        return report;
    }

    /// <summary>The base64 signature of <paramref name="manifest"/> that the client accepts.</summary>
    public static string Sign(byte[] manifest, ECDsa key) =>
        Convert.ToBase64String(key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>A new P-256 key pair.</summary>
    public static ECDsa NewKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Reads a private key (PEM, as <see cref="SaveKey"/> writes it).</summary>
    public static ECDsa LoadKey(string pemPath)
    {
        var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(pemPath));
        if (key.KeySize != 256) throw new ContentException($"\"{pemPath}\" is not a P-256 key");
        return key;
    }

    /// <summary>Writes the private key as PEM, readable by its owner only.</summary>
    public static void SaveKey(ECDsa key, string pemPath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(pemPath))!);
        using (var f = new FileStream(pemPath, FileMode.CreateNew, FileAccess.Write))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(pemPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            f.Write(Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem() + "\n"));
        }
    }

    /// <summary>The public half, as the package carries it.</summary>
    public static string PublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem() + "\n";

    /// <summary>Reads a manifest back: (path, md5, size) per file, in file order.</summary>
    public static IReadOnlyList<(string path, string md5, long size)> ReadManifest(string text)
    {
        string[] lines = text.Split('\n');
        if (lines.Length == 0 || lines[0] != ManifestHeader) throw new ContentException("not a patch manifest: first line must be \"" + ManifestHeader + "\"");
        var list = new List<(string, string, long)>();
        foreach (string line in lines.Skip(1))
        {
            if (line.Length == 0) continue;
            string[] f = line.Split('|');
            if (f.Length != 3 || !long.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out long size))
                throw new ContentException("bad manifest line: " + line);
            list.Add((f[0], f[1], size));
        }
        return list;
    }
}
