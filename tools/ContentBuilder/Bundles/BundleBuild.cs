/*
 * Turns the asset files, together with those the build generated, into bundles, a manifest of
 * bundle dependencies and a text list of resource paths. Build sorts the sources, and Pack makes
 * each into an Item holding its bundle, entries and references. Only when all are packed are
 * references resolved to bundles, since an asset may refer to one packed later. AllDeps then
 * orders each bundle's dependencies for the manifest, and BundleList writes the list. Content
 * errors are thrown as ContentException before any bundle is written.
 */
using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Rendering;

namespace ContentBuilder.Bundles;

/// <summary>
/// Packs <c>content/assets</c> into bundles as <c>content/bundles.layout</c> says, and writes the manifest bundle and the
/// bundle list "ablist.txt" into <c>AssetBundles/</c> of the output. Everything is sorted and nothing carries a time, so
/// the same content always gives the same bytes (and the same digests for patching).
/// </summary>
public static class BundleBuild
{
    /// <summary>
    /// Stands before a resource path to make an asset path: "ui/a.png" becomes
    /// "Assets/Res/ui/a.png". CollectReferences also recognises references by it.
    /// </summary>
    public const string ResPrefix = "Assets/Res/";
    public const string BundleDir = "AssetBundles";
    public const string LayoutFile = "bundles.layout";

    /// <summary>
    /// What one source file became. A model or a .bvhscene file can give several entries, but they
    /// share one bundle.
    /// </summary>
    private sealed class Item
    {
        public required string Bundle;
        /// <summary>
        /// The path below the assets folder, without ResPrefix, whereas References hold full asset
        /// paths with it.
        /// </summary>
        public required string ResPath;
        public required List<BundleEntry> Entries;
        public List<string> References = new();
        /// <summary>The resource paths the bundle list names for this item: its own, or those of what it was built into.</summary>
        public List<string>? ResPaths;
    }

    /// <summary>Builds the bundles when the content has a layout file; returns the number of bundles written.</summary>
    /// <param name="generated">Files the build made itself, by their path below the assets folder, packed as if they were content.</param>
    public static int Build(string contentDir, string outDir, BuildReport report, HashSet<string> produced, IReadOnlyList<(string Rel, string File)>? generated = null)
    {
        string layoutPath = Path.Combine(contentDir, LayoutFile);
        // Content without a layout file has no bundles at all, and this is not an error.
        if (!File.Exists(layoutPath)) return 0;
        var layout = BundleLayout.Parse(File.ReadAllText(layoutPath), LayoutFile);
        string assetsDir = Path.Combine(contentDir, "assets");

        var files = Directory.Exists(assetsDir)
            ? Directory.EnumerateFiles(assetsDir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(assetsDir, f).Replace('\\', '/'))
                .OrderBy(f => f, StringComparer.Ordinal).ToList()
            : new List<string>();

        // Sorted again after the generated files are joined on, because the order of the sources
        // decides the order of entries inside each bundle and so its bytes.
        var sources = files.Select(rel => (Rel: rel, File: Path.Combine(assetsDir, rel)))
            .Concat(generated ?? []).OrderBy(f => f.Rel, StringComparer.Ordinal).ToList();
        // The asset paths of the sources, known before packing starts, so that a model can find a
        // material file that comes later in the order.
        var ownPaths = new HashSet<string>(sources.Select(f => ResPrefix + f.Rel), StringComparer.Ordinal);
        var items = new List<Item>();
        foreach (var (rel, file) in sources)
        {
            // The bundle list puts one "path,number" on a line, so either character would break it
            // apart.
            if (rel.Contains(',') || rel.Contains('\n')) throw new ContentException($"assets/{rel}: a resource path cannot hold a comma or a line break");
            string bundle = layout.BundleOf(rel) ?? throw new ContentException($"assets/{rel}: no bundle of {LayoutFile} takes its folder");
            items.Add(Pack(file, rel, bundle, layout, ownPaths));
        }

        // Maps entry paths, not source paths, so a reference can also name an asset that a
        // converter made out of a model or scene.
        var bundleOfPath = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in items)
            foreach (var e in item.Entries) bundleOfPath[e.Path] = item.Bundle;

        var bundles = layout.BundleNames.OrderBy(b => b, StringComparer.Ordinal).ToList();
        // Each bundle of the layout gets a set, even an empty one, so the lookups below and in
        // AllDeps always find their key. The sets are sorted to keep the manifest's bytes stable.
        var direct = bundles.ToDictionary(b => b, _ => new SortedSet<string>(StringComparer.Ordinal), StringComparer.Ordinal);
        foreach (var item in items)
        {
            foreach (var r in item.References)
            {
                if (!bundleOfPath.TryGetValue(r, out var target))
                    throw new ContentException($"assets/{item.ResPath}: reference \"{r}\" names no asset of the build");
                // A reference within the same bundle needs no dependency, and the all-shader
                // bundle is left out of the manifest's dependencies. A prefab in bundle "a" that
                // uses a material in "b" adds "b" to the direct set of "a", once however often it
                // is used.
                if (target != item.Bundle && target != layout.AllShaderName) direct[item.Bundle].Add(target);
            }
        }

        var manifest = new AssetBundleManifest.Document();
        foreach (var b in bundles)
            manifest.Bundles.Add(new AssetBundleManifest.BundleRecord { Name = b, Direct = direct[b].ToList(), All = AllDeps(b, direct) });

        string dir = Path.Combine(outDir, BundleDir);
        foreach (var b in bundles)
        {
            // A bundle that no item went into is still written, with no entries, as the manifest
            // and the list name it too.
            var entries = items.Where(i => i.Bundle == b).SelectMany(i => i.Entries);
            Builder.WriteIfChanged(Path.Combine(dir, b), BundleFormat.Write(entries), report, produced);
        }
        var manifestEntry = new BundleEntry(AssetBundleManifest.AssetName, AssetKind.Manifest, AssetBundleManifest.Serialize(manifest));
        Builder.WriteIfChanged(Path.Combine(dir, layout.ManifestName), BundleFormat.Write([manifestEntry]), report, produced);
        Builder.WriteIfChanged(Path.Combine(dir, "ablist.txt"), Encoding.UTF8.GetBytes(BundleList(layout, bundles, items)), report, produced);
        // One more for the manifest bundle; the text list is not counted. Bundles whose bytes did
        // not change count as well.
        return bundles.Count + 1;
    }

    /// <summary>The list as the client reads it: version line, bundle lines (manifest, all-shader, then the others), the end tag, then "path,bundleLine".</summary>
    private static string BundleList(BundleLayout layout, List<string> bundles, List<Item> items)
    {
        var lines = new List<string> { layout.ManifestName, layout.AllShaderName };
        lines.AddRange(bundles.Where(b => b != layout.AllShaderName));
        // Numbers start at 0 with the manifest, after the version line. The all-shader bundle is
        // 1, and with others "a" and "b" a resource in "b" is written as "path,3".
        var index = lines.Select((b, i) => (b, i)).ToDictionary(x => x.b, x => x.i, StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.Append("verison=").Append(layout.Version).Append('\n');
        foreach (var l in lines) sb.Append(l).Append('\n');
        sb.Append("###ablist end###").Append('\n');
        // An item is listed once by its own path, however many entries it has, unless ResPaths
        // names others in its place.
        foreach (var (path, bundle) in items.SelectMany(i => (i.ResPaths ?? [i.ResPath]).Select(p => (p, i.Bundle))).OrderBy(x => x.p, StringComparer.Ordinal))
            sb.Append(path).Append(',').Append(index[bundle].ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Dependencies first, each once; a cycle is an error naming it.</summary>
    private static List<string> AllDeps(string bundle, Dictionary<string, SortedSet<string>> direct)
    {
        // A depth-first walk that adds a bundle after its dependencies: if "a" needs "b" and "b"
        // needs "c", the result for "a" is "c", "b". The bundle asked for is not in its own list.
        var order = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        void Visit(string b)
        {
            // This test must come before the one on done: a bundle enters done as soon as it is
            // visited, so in the other order a cycle would return quietly instead of being
            // reported. The path is cut to start at the repeated bundle, giving for example "b ->
            // c -> b".
            if (path.Contains(b)) throw new ContentException($"bundle dependency cycle: {string.Join(" -> ", path.SkipWhile(p => p != b).Append(b))}");
            if (!done.Add(b)) return;
            path.Add(b);
            foreach (var d in direct[b]) Visit(d);
            path.RemoveAt(path.Count - 1);
            order.Add(b);
        }
        foreach (var d in direct[bundle]) Visit(d);
        if (order.Contains(bundle)) throw new ContentException($"bundle dependency cycle through {bundle}");
        return order;
    }

    /// <summary>
    /// The extension decides the kind of asset. Models and .bvhscene files are converted and return
    /// early with entries of their own; the rest keep their bytes unchanged as a single entry. The
    /// documents parsed through Check are read to stop the build on a bad file, and their
    /// references are gathered for Build to resolve.
    /// </summary>
    private static Item Pack(string file, string rel, string bundle, BundleLayout layout, HashSet<string> ownPaths)
    {
        string assetPath = ResPrefix + rel;
        string ext = Path.GetExtension(rel).ToLowerInvariant();
        byte[] bytes = File.ReadAllBytes(file);
        var item = new Item { Bundle = bundle, ResPath = rel, Entries = new List<BundleEntry>() };
        AssetKind kind;
        switch (ext)
        {
            case ".gltf":
            case ".glb":
                var model = GltfImport.Convert(file, assetPath, name =>
                {
                    // A model's material named "brick" is matched to
                    // "Assets/Res/materials/brick.mat" if the sources have that file; otherwise
                    // the callback gives null.
                    string own = ResPrefix + "materials/" + name + ".mat";
                    return ownPaths.Contains(own) ? own : null;
                });
                item.Entries.AddRange(model.Entries);
                item.References.AddRange(model.References);
                return item;
            case ".bvhscene":
                var scene = Scenes.SceneBuild.Convert(bytes, rel, ResPrefix);
                item.Entries.AddRange(scene.Entries);
                // The converter decides which resource paths the bundle list shows for this scene,
                // instead of the source file's own.
                item.ResPaths = scene.ResPaths;
                return item;
            case ".prefab":
                kind = AssetKind.Template;
                Check(() => ObjectDocument.ParseTemplate(bytes, rel));
                CollectReferences(bytes, item.References);
                break;
            case ".scene":
                kind = AssetKind.Scene;
                Check(() => ObjectDocument.ParseScene(bytes, rel));
                CollectReferences(bytes, item.References);
                break;
            case ".timeline":
                kind = AssetKind.Timeline;
                Check(() => Engine.Timeline.TimelineDocument.Parse(bytes, rel));
                break;
            case ".mat":
                kind = AssetKind.Material;
                var mat = Check(() => MaterialDocument.Parse(bytes, rel));
                // References come from the texture slots alone here, and slots with a null value
                // are dropped.
                if (mat.Textures != null) item.References.AddRange(mat.Textures.Values.OfType<string>());
                break;
            case ".shader":
                kind = AssetKind.Shader;
                Check(() => Shader.Parse(Encoding.UTF8.GetString(bytes), "assets/" + rel));
                break;
            case ".png":
            case ".jpg":
            case ".jpeg":
                // The extension cannot tell a sprite from a texture, so the layout decides by
                // path. The image is not decoded here.
                kind = layout.IsSprite(rel) ? AssetKind.Sprite : AssetKind.Texture;
                break;
            case ".wav":
                kind = AssetKind.AudioClip;
                Check(() => AudioClip.FromWav(rel, bytes));
                break;
            case ".mp4":
            case ".webm":
            case ".ogv":
                kind = AssetKind.VideoClip;
                break;
            case ".controller":
                kind = AssetKind.AnimatorController;
                Check(() => Engine.AnimatorControllerDocument.Read(bytes, rel, null));
                CollectReferences(bytes, item.References);
                break;
            case ".anim":
                kind = AssetKind.AnimationClip;
                Check(() => AnimationClipDocument.Read(bytes, rel));
                break;
            case ".skeleton":
                kind = AssetKind.SkeletonData;
                Check(() => Engine.Skeleton2D.SkeletonJson.Read(bytes, rel));
                CollectReferences(bytes, item.References);
                break;
            case ".shadervariants":
                kind = AssetKind.ShaderVariantCollection;
                Check(() => ShaderVariantDocument.Read(bytes, rel));
                break;
            case ".txt":
            case ".json":
            case ".lua":
            case ".asset":
            case ".xml":
            case ".csv":
                kind = AssetKind.Text;
                break;
            default:
                // An unknown extension is packed as raw bytes, not refused.
                kind = AssetKind.Bytes;
                break;
        }
        item.Entries.Add(new BundleEntry(assetPath, kind, bytes));
        return item;
    }

    /// <summary>
    /// Turns the three exception types of the document readers into a ContentException with the
    /// same message; any other exception passes through unchanged.
    /// </summary>
    private static T Check<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception ex) when (ex is AssetDocumentException or FormatException or ShaderParseException)
        {
            throw new ContentException(ex.Message);
        }
    }

    /// <summary>Every string value in a document that names an asset path is a reference.</summary>
    private static void CollectReferences(byte[] json, List<string> refs)
    {
        // Called after Check, so a document its reader refuses has already ended the build with a
        // content error.
        using var doc = JsonDocument.Parse(json);
        void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Walk(p.Value); break;
                case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) Walk(x); break;
                // The string has to begin with the prefix; one that holds it further on is
                // ignored, as are property names. Whatever is collected must name an entry of the
                // build, or Build throws.
                case JsonValueKind.String when e.GetString() is { } s && s.StartsWith(ResPrefix, StringComparison.Ordinal): refs.Add(s); break;
            }
        }
        Walk(doc.RootElement);
    }
}
