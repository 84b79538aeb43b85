using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// Makes the folder the patch server serves from <c>content/patch/</c>: every file as it is, plus
/// the manifest "patchlist.txt" that the patcher script reads. Manifest format (UTF-8, "\n" line
/// ends): the first line "qelpatchlist 1", then one line per file, sorted by path in ordinal order,
/// "path|md5|size" with the path relative to the folder (forward slashes), the MD5 in lower-case
/// hexadecimal and the size in bytes in decimal.
/// </summary>
public static class PatchFolder
{
    public const string ManifestName = "patchlist.txt";
    public const string ManifestHeader = "qelpatchlist 1";

    public static BuildReport Build(string patchSourceDir, string patchOutDir)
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
        Builder.WriteIfChanged(Path.Combine(patchOutDir, ManifestName), new UTF8Encoding(false).GetBytes(manifest.ToString()), report, produced);

        foreach (var file in Directory.EnumerateFiles(patchOutDir, "*", SearchOption.AllDirectories))
        {
            if (produced.Contains(Path.GetFullPath(file))) continue;
            File.Delete(file);
            report.Removed++;
        }
        return report;
    }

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
