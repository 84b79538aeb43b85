namespace ContentBuilder;

/// <summary>A content problem the build cannot go past; the message names the file.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
}

public sealed class BuildReport
{
    public int Written;
    public int Unchanged;
    public int Removed;
}

/// <summary>
/// Turns <c>content/</c> into the streaming folder. Output files are written only when their bytes
/// change, so repeated builds are cheap and the same input always gives the same output.
/// </summary>
public static class Builder
{
    /// <summary>
    /// Builds the streaming folder; with <paramref name="patchPublicKeyPem"/> the package also carries the public
    /// key that patch manifests must be signed for (<see cref="PatchFolder.PublicKeyName"/>).
    /// </summary>
    public static BuildReport Build(string contentDir, string outDir, string? patchPublicKeyPem = null)
    {
        if (!Directory.Exists(contentDir)) throw new ContentException($"content folder \"{contentDir}\" does not exist");
        Directory.CreateDirectory(outDir);
        var report = new BuildReport();
        var produced = new HashSet<string>(StringComparer.Ordinal);

        // Lua scripts are shipped as they are under "src/".
        CopyTree(Path.Combine(contentDir, "src"), Path.Combine(outDir, "src"), report, produced);
        // Assets (the pipeline asset, its profiles and shaders) by resource path under "assets/".
        CopyTree(Path.Combine(contentDir, "assets"), Path.Combine(outDir, "assets"), report, produced);
        // Built-in templates the client loads by name from its package (the cache-clear box), as they are.
        CopyTree(Path.Combine(contentDir, "builtin"), Path.Combine(outDir, "builtin"), report, produced);

        // The game's characters are made here, beside the copied assets, and packed like them, for content that has
        // their folder (it holds their controller).
        var characters = Directory.Exists(Path.Combine(contentDir, "assets", Characters.CharacterGenerator.Folder))
            ? Characters.CharacterGenerator.Generate(Path.Combine(outDir, "assets"), report, produced)
            : [];
        // The world music and the hit sound are made here too, for content that has a sounds folder.
        var sounds = Directory.Exists(Path.Combine(contentDir, "assets", "sounds"))
            ? Audio.SoundGenerator.Generate(Path.Combine(outDir, "assets"), report, produced)
            : [];
        // The skeleton portrait's atlas is painted here too, for content that has the portrait.
        var portrait = Skeletons.PortraitArt.Generate(contentDir, Path.Combine(outDir, "assets"), report, produced);
        Bundles.BundleBuild.Build(contentDir, outDir, report, produced, [.. characters, .. sounds, .. portrait]);
        CopyFont(outDir, report, produced);

        if (patchPublicKeyPem != null)
            WriteIfChanged(Path.Combine(outDir, PatchFolder.PublicKeyName), System.Text.Encoding.ASCII.GetBytes(patchPublicKeyPem), report, produced);

        RemoveStale(outDir, produced, report);
        return report;
    }

    /// <summary>Where Debian's fonts-wqy-microhei (installed by scripts/setup) puts the game's font.</summary>
    public const string FontSource = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    public const string FontTarget = "fonts/wqy-microhei.ttc";

    /// <summary>The game's font (Latin and Chinese) goes to "fonts/" of the streaming folder.</summary>
    private static void CopyFont(string outDir, BuildReport report, HashSet<string> produced)
    {
        if (!File.Exists(FontSource))
            throw new ContentException($"the game's font \"{FontSource}\" is missing: run scripts/setup (it installs fonts-wqy-microhei)");
        WriteIfChanged(Path.Combine(outDir, FontTarget), File.ReadAllBytes(FontSource), report, produced);
    }

    private static void CopyTree(string from, string to, BuildReport report, HashSet<string> produced)
    {
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(from, file);
            WriteIfChanged(Path.Combine(to, rel), File.ReadAllBytes(file), report, produced);
        }
    }

    /// <summary>Writes <paramref name="bytes"/> unless the file already holds exactly them.</summary>
    public static void WriteIfChanged(string path, byte[] bytes, BuildReport report, HashSet<string> produced)
    {
        path = Path.GetFullPath(path);
        produced.Add(path);
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            report.Unchanged++;
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        report.Written++;
    }

    private static void RemoveStale(string outDir, HashSet<string> produced, BuildReport report)
    {
        foreach (var file in Directory.EnumerateFiles(outDir, "*", SearchOption.AllDirectories))
        {
            if (produced.Contains(Path.GetFullPath(file))) continue;
            File.Delete(file);
            report.Removed++;
        }
    }
}
