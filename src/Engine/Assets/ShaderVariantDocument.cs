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
        foreach (var v in d.Variants) svc.Add(new ShaderVariantCollection.ShaderVariant(v.Shader, v.Keywords.ToArray()));
        return svc;
    }
}
