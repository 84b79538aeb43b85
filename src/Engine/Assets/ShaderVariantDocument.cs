/*
 * Reads a JSON list of shader variants into a ShaderVariantCollection, checking each entry before
 * it is added. ObjectDocument.Parse does the reading, so malformed JSON and unknown keys fail as
 * they do for scene objects. Shader names are not looked up here; WarmUp does that later.
 */
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>A shader-variant collection as JSON: <c>{"variants":[{"shader":"Name","keywords":["A","B"]}]}</c>.</summary>
public sealed class ShaderVariantDocument
{
    public sealed class VariantNode
    {
        [JsonPropertyName("shader")] public string Shader { get; set; } = "";
        [JsonPropertyName("keywords")] public List<string> Keywords { get; set; } = new();
    }

    [JsonPropertyName("variants")] public List<VariantNode> Variants { get; set; } = new();

    public static ShaderVariantCollection Read(ReadOnlySpan<byte> json, string name)
    {
        var d = ObjectDocument.Parse<ShaderVariantDocument>(json, name);
        var svc = new ShaderVariantCollection(name);
        for (int i = 0; i < d.Variants.Count; i++)
        {
            // The names are only used when the collection is warmed up, where a missing one would throw: refused here.
            var v = d.Variants[i] ?? throw new AssetDocumentException(name, $"variants[{i}]", "expected a variant, not null");
            if (string.IsNullOrEmpty(v.Shader)) throw new AssetDocumentException(name, $"variants[{i}].shader", "a variant needs a shader name");
            // Refuses a null list as well as a null or empty entry. An empty list passes and
            // stands for the variant with no keywords enabled, which is also what a missing key
            // gives.
            if (v.Keywords == null || v.Keywords.Any(string.IsNullOrEmpty))
                throw new AssetDocumentException(name, $"variants[{i}].keywords", "keywords are a list of non-empty names");
            svc.Add(new ShaderVariantCollection.ShaderVariant(v.Shader, v.Keywords.ToArray()));
        }
        return svc;
    }
}
