namespace Engine.Assets;

/// <summary>A document (template, scene, material, clip) that does not fit its schema; names the document and the place in it.</summary>
public sealed class AssetDocumentException : Exception
{
    public AssetDocumentException(string document, string path, string problem, Exception? inner = null)
        : base($"{document}: {(path.Length > 0 ? path + ": " : "")}{problem}", inner)
    {
        Document = document;
        PathInDocument = path;
    }

    public string Document { get; }
    public string PathInDocument { get; }
}

/// <summary>Finds the asset a document refers to by its asset path, as the requested type, or null.</summary>
public interface IAssetResolver
{
    EngineObject? Resolve(string assetPath, Type type);
}
