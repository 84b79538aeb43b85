using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// A field type that reads itself from a document value (a UI event's bound calls): documents make a new one
/// with its parameterless constructor and hand it the value. Throw <see cref="AssetDocumentException"/> on a mismatch.
/// </summary>
public interface IDocumentField
{
    void ReadDocument(JsonElement value, string doc, string where);
}
