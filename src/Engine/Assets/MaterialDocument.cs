using System.Numerics;
using System.Text.Json.Serialization;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// A material as JSON: the shader by name, an optional render queue, keywords, whether draws of it may be joined into
/// instanced draws, and named values. Textures are asset paths resolved through the bundle the material came from (or
/// a bundle it depends on).
/// </summary>
public sealed class MaterialDocument
{
    [JsonPropertyName("shader")] public string Shader { get; set; } = "";
    [JsonPropertyName("renderQueue")] public int RenderQueue { get; set; } = -1;
    [JsonPropertyName("keywords")] public List<string>? Keywords { get; set; }
    [JsonPropertyName("enableInstancing")] public bool EnableInstancing { get; set; }
    [JsonPropertyName("floats")] public Dictionary<string, float>? Floats { get; set; }
    [JsonPropertyName("ints")] public Dictionary<string, int>? Ints { get; set; }
    [JsonPropertyName("colors")] public Dictionary<string, float[]>? Colors { get; set; }
    [JsonPropertyName("vectors")] public Dictionary<string, float[]>? Vectors { get; set; }
    [JsonPropertyName("textures")] public Dictionary<string, string?>? Textures { get; set; }

    public static MaterialDocument Parse(ReadOnlySpan<byte> json, string doc) => ObjectDocument.Parse<MaterialDocument>(json, doc);

    /// <summary>
    /// Makes the material. A shader that is not loaded gives the error shader and an error log line (the material still
    /// exists, drawn in the error colour), as a missing shader must not take the rest of the bundle down.
    /// </summary>
    public Material Create(string name, IAssetResolver? resolver)
    {
        var shader = Rendering.Shader.Find(Shader);
        if (shader == null)
        {
            Log.Error($"{name}: shader \"{Shader}\" is not loaded; using the error shader");
            shader = Rendering.Shader.ErrorShader;
        }
        var m = new Material(shader) { Name = name, RenderQueue = RenderQueue, EnableInstancing = EnableInstancing };
        if (Keywords != null) foreach (var k in Keywords) m.EnableKeyword(k);
        if (Floats != null) foreach (var (k, v) in Floats) m.SetFloat(k, v);
        if (Ints != null) foreach (var (k, v) in Ints) m.SetInt(k, v);
        if (Colors != null)
            foreach (var (k, v) in Colors)
            {
                if (v.Length is < 3 or > 4) throw new AssetDocumentException(name, $"colors.{k}", "expected 3 or 4 numbers");
                m.SetColor(k, new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f));
            }
        if (Vectors != null)
            foreach (var (k, v) in Vectors)
            {
                if (v.Length is < 1 or > 4) throw new AssetDocumentException(name, $"vectors.{k}", "expected 1 to 4 numbers");
                m.SetVector(k, new Vector4(v[0], v.Length > 1 ? v[1] : 0, v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : 0));
            }
        if (Textures != null)
            foreach (var (k, path) in Textures)
            {
                if (path == null) { m.SetTexture(k, null); continue; }
                var tex = resolver?.Resolve(path, typeof(Texture)) as Texture
                    ?? (resolver?.Resolve(path, typeof(Sprite)) as Sprite)?.Texture
                    ?? throw new AssetDocumentException(name, $"textures.{k}", $"reference \"{path}\" names no loaded texture");
                m.SetTexture(k, tex);
            }
        return m;
    }
}
