using Engine.Assets;
using Engine.Rendering;

namespace Engine.Skeleton2D;

/// <summary>
/// A skeleton as an asset: its document and its atlas texture. The skeleton data is read from the document on first
/// use and kept until <see cref="Clear"/>, after which the next use reads it afresh.
/// </summary>
public sealed class SkeletonDataAsset : EngineObject
{
    private readonly byte[]? _document;
    private SkeletonData? _data;
    private bool _faultSaid;

    private SkeletonDataAsset(string name, byte[]? document, SkeletonData? data, Texture2D? atlas)
    {
        Name = name;
        _document = document;
        _data = data;
        Atlas = atlas;
    }

    /// <summary>An asset over data made in code (it cannot be read afresh, so <see cref="Clear"/> keeps it).</summary>
    public static SkeletonDataAsset FromData(SkeletonData data, Texture2D? atlas) => new(data.Name, null, data, atlas);

    /// <summary>
    /// Reads a skeleton document (checked here, so a broken one never becomes an asset) and finds its atlas through
    /// <paramref name="resolver"/>; a missing atlas leaves the skeleton drawn in white.
    /// </summary>
    public static SkeletonDataAsset Read(string name, ReadOnlySpan<byte> json, IAssetResolver? resolver)
    {
        var doc = SkeletonJson.Parse(json, name);
        var data = doc.ToData(name);
        Texture2D? atlas = null;
        if (doc.Atlas is { Length: > 0 } path)
        {
            atlas = resolver?.Resolve(path, typeof(Texture2D)) as Texture2D;
            if (atlas == null) Log.Warning($"skeleton {name}: its atlas \"{path}\" is not loaded; it draws untextured");
        }
        return new SkeletonDataAsset(name, json.ToArray(), data, atlas);
    }

    public Texture2D? Atlas { get; }

    /// <summary>Whether the data is read and held now.</summary>
    public bool IsLoaded => _data != null;

    /// <summary>The skeleton data, read now if it was cleared; null (said once) when the document cannot be read.</summary>
    public SkeletonData? GetSkeletonData()
    {
        if (_data != null || _document == null) return _data;
        try
        {
            _data = SkeletonJson.Read(_document, Name);
        }
        catch (AssetDocumentException ex)
        {
            if (!_faultSaid) Log.Error($"skeleton {Name}: {ex.Message}");
            _faultSaid = true;
        }
        return _data;
    }

    /// <summary>Drops the read data; skeletons already made from it keep theirs.</summary>
    public void Clear()
    {
        if (_document != null) _data = null;
    }
}
