using System.Text.Json;
using Engine.Assets;

namespace Client.Pipeline;

// A profile carried inside an object template's component (the blur holder's), read like a profile document.
public partial class ZynPipelineEffectProfile : IDocumentField
{
    void IDocumentField.ReadDocument(JsonElement value, string doc, string where)
    {
        var errors = new List<string>();
        PipelineAssetLoader.ReadEffectProfile(value, this, doc + ": " + where, errors);
        if (errors.Count > 0) throw new AssetDocumentException(doc, where, string.Join("; ", errors));
        Name = Path.GetFileNameWithoutExtension(doc);
    }
}
