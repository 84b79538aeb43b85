namespace ContentBuilder.Bundles;

/// <summary>
/// The layout file: which folders of <c>content/assets</c> go to which bundle. One directive a line, '#' starts a comment:
/// <c>version TEXT</c> (the bundle list's first line is "verison=" TEXT), <c>manifest NAME</c> (the manifest bundle),
/// <c>allshader NAME</c> (the all-shader bundle), <c>bundle NAME FOLDER...</c> and <c>sprites FOLDER...</c> (PNG files
/// there are packed as sprites). A file belongs to the bundle of the longest folder that contains it.
/// </summary>
public sealed class BundleLayout
{
    public string Version = "1";
    public string ManifestName = "AssetBundles";
    public string AllShaderName = "allshader.ab";
    public readonly List<(string Bundle, string Folder)> Folders = new();
    public readonly List<string> SpriteFolders = new();

    public IEnumerable<string> BundleNames => Folders.Select(f => f.Bundle).Append(AllShaderName).Distinct(StringComparer.Ordinal);

    public static BundleLayout Parse(string text, string file)
    {
        var layout = new BundleLayout();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            string where = $"{file}:{i + 1}";
            switch (words[0])
            {
                case "version" when words.Length >= 2: layout.Version = string.Join(' ', words[1..]); break;
                case "manifest" when words.Length == 2: layout.ManifestName = CheckName(words[1], where); break;
                case "allshader" when words.Length == 2: layout.AllShaderName = CheckName(words[1], where); break;
                case "bundle" when words.Length >= 3:
                    string name = CheckName(words[1], where);
                    foreach (var folder in words[2..]) layout.Folders.Add((name, CheckFolder(folder, where)));
                    break;
                case "sprites" when words.Length >= 2:
                    foreach (var folder in words[1..]) layout.SpriteFolders.Add(CheckFolder(folder, where));
                    break;
                default:
                    throw new ContentException($"{where}: cannot read \"{lines[i].Trim()}\"");
            }
        }
        var dup = layout.Folders.GroupBy(f => f.Folder, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new ContentException($"{file}: folder \"{dup.Key}\" is given to more than one bundle");
        if (layout.BundleNames.Contains(layout.ManifestName))
            throw new ContentException($"{file}: the manifest bundle \"{layout.ManifestName}\" is also a content bundle");
        return layout;
    }

    /// <summary>The bundle of a file path relative to the assets folder, or null when no folder covers it.</summary>
    public string? BundleOf(string relativePath)
    {
        string? best = null;
        int bestLen = -1;
        foreach (var (bundle, folder) in Folders)
        {
            if (folder.Length > bestLen && (folder == "." || relativePath.StartsWith(folder + "/", StringComparison.Ordinal)))
            {
                best = bundle;
                bestLen = folder.Length;
            }
        }
        return best;
    }

    public bool IsSprite(string relativePath) => SpriteFolders.Any(f => relativePath.StartsWith(f + "/", StringComparison.Ordinal));

    private static string CheckName(string name, string where)
    {
        if (name.Contains('/') || name.Contains('\\') || name == "." || name == ".." || name == "ablist.txt")
            throw new ContentException($"{where}: \"{name}\" cannot name a bundle");
        return name;
    }

    private static string CheckFolder(string folder, string where)
    {
        folder = folder.TrimEnd('/');
        if (folder.Length == 0 || folder.StartsWith('/') || folder.Split('/').Any(s => s is "" or ".." ) || folder.Contains('\\'))
            throw new ContentException($"{where}: \"{folder}\" is not a folder below content/assets");
        return folder;
    }
}
