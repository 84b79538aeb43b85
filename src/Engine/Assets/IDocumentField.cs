using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// A field type that reads itself from a document value (a UI event's bound calls): documents make a new one
/// with its parameterless constructor and hand it the value. Throw <see cref="AssetDocumentException"/> on a mismatch.
/// An asset type (an <see cref="EngineObject"/>) that implements it is read so when the value is an object, so a
/// document can carry the asset itself; a text value still names an asset to resolve.
/// </summary>
public interface IDocumentField
{
    void ReadDocument(JsonElement value, string doc, string where);
}
