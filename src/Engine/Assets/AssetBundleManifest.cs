using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// The dependencies of every bundle: direct ones and the whole closure, dependencies before the bundles that need them.
/// Stored in the manifest bundle as the entry "AssetBundleManifest", a JSON document
/// <c>{"bundles":[{"name":..., "direct":[...], "all":[...]}]}</c>.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string AssetName = "AssetBundleManifest";

    public sealed class BundleRecord
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("direct")] public List<string> Direct { get; set; } = new();
        [JsonPropertyName("all")] public List<string> All { get; set; } = new();
    }

    public sealed class Document
    {
        [JsonPropertyName("bundles")] public List<BundleRecord> Bundles { get; set; } = new();
    }

    private static readonly JsonSerializerOptions s_options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
    };

    private readonly Dictionary<string, BundleRecord> _byName = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();

    public AssetBundleManifest(Document document)
    {
        Name = AssetName;
        // JSON null fits every list here; the queries would meet it later, in the middle of a load.
        foreach (var b in document.Bundles ?? throw new FormatException("manifest: no bundle records"))
        {
            if (b == null) throw new FormatException("manifest: a bundle record is null");
            if (string.IsNullOrEmpty(b.Name)) throw new FormatException("manifest: a bundle record has no name");
            if (b.Direct == null || b.All == null) throw new FormatException($"manifest: bundle \"{b.Name}\" has no dependency list");
            if (!_byName.TryAdd(b.Name, b)) throw new FormatException($"manifest: bundle \"{b.Name}\" is listed twice");
            _names.Add(b.Name);
        }
    }

    public string[] GetAllAssetBundles() => _names.ToArray();

    /// <summary>Every bundle <paramref name="bundleName"/> needs, directly or not; empty for an unknown bundle.</summary>
    public string[] GetAllDependencies(string bundleName) => _byName.TryGetValue(bundleName, out var r) ? r.All.ToArray() : [];

    public string[] GetDirectDependencies(string bundleName) => _byName.TryGetValue(bundleName, out var r) ? r.Direct.ToArray() : [];

    public static AssetBundleManifest Parse(ReadOnlySpan<byte> json, string source)
    {
        Document? doc;
        try { doc = JsonSerializer.Deserialize<Document>(json, s_options); }
        catch (JsonException ex) { throw new FormatException($"{source}: {ex.Message}", ex); }
        return new AssetBundleManifest(doc ?? throw new FormatException($"{source}: empty manifest"));
    }

    public static byte[] Serialize(Document document) => JsonSerializer.SerializeToUtf8Bytes(document, s_options);
}
