using Engine.Rendering;

namespace Engine.Assets;

/// <summary>Shader variants to prepare ahead of their first use, named by shader and enabled keywords.</summary>
public sealed class ShaderVariantCollection : EngineObject
{
    public readonly record struct ShaderVariant(string ShaderName, string[] Keywords);

    private readonly List<ShaderVariant> _variants = new();

    public ShaderVariantCollection(string name) => Name = name;

    public IReadOnlyList<ShaderVariant> Variants => _variants;

    public int VariantCount => _variants.Count;

    public bool IsWarmedUp { get; private set; }

    public void Add(ShaderVariant variant) => _variants.Add(variant);

    /// <summary>
    /// Selects every listed variant of every pass, so the device has them in its table before the first draw that needs
    /// them. A shader that is not registered is skipped with a warning.
    /// </summary>
    public void WarmUp()
    {
        foreach (var v in _variants)
        {
            var shader = Shader.Find(v.ShaderName);
            if (shader == null)
            {
                Log.Warning($"ShaderVariantCollection {Name}: shader \"{v.ShaderName}\" is not loaded");
                continue;
            }
            var keywords = new KeywordSet();
            foreach (var k in v.Keywords) keywords.Enable(k);
            foreach (var pass in shader.Passes) pass.GetVariant(keywords, null);
        }
        IsWarmedUp = true;
    }
}
