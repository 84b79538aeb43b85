using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A shader with values for its properties and a set of enabled keywords. Values a draw does not find here
/// come from the global table, then from the shader's declared defaults.
/// </summary>
public sealed class Material : ShaderPropertyValues
{
    private Shader _shader;
    private int _renderQueue = -1;

    public static readonly int ColorId = ShaderPropertyIds.Get("_Color");
    public static readonly int MainTexId = ShaderPropertyIds.Get("_MainTex");

    public Material(Shader shader)
    {
        if (IsAbsent(shader)) throw new ArgumentException("a material needs a live shader", nameof(shader));
        _shader = shader;
        Name = shader.Name;
        FillDefaults();
    }

    public Material(Material source)
    {
        if (IsAbsent(source)) throw new ArgumentException("cannot copy a destroyed material", nameof(source));
        _shader = source._shader;
        Name = source.Name;
        _renderQueue = source._renderQueue;
        EnableInstancing = source.EnableInstancing;
        Sheet.CopyFrom(source.Sheet);
        Keywords.CopyFrom(source.Keywords);
        StencilOverride = source.StencilOverride;
        ColorMaskOverride = source.ColorMaskOverride;
    }

    /// <summary>When set, every pass draws with this stencil state instead of its own (UI masks set it per material).</summary>
    public StencilState? StencilOverride { get; set; }

    /// <summary>When set, every pass writes these colour channels instead of its own mask.</summary>
    public ColorWriteMask? ColorMaskOverride { get; set; }

    public Shader Shader
    {
        get => _shader;
        set
        {
            if (IsAbsent(value)) throw new ArgumentException("a material needs a live shader", nameof(value));
            _shader = value;
            FillDefaults();
        }
    }

    /// <summary>The enabled local keywords.</summary>
    public KeywordSet Keywords { get; } = new();

    public string[] ShaderKeywords
    {
        get => Keywords.Names.ToArray();
        set
        {
            Keywords.Clear();
            foreach (var k in value ?? []) Keywords.Enable(k);
        }
    }

    /// <summary>The queue this material draws in: its own override, or the shader's when the override is below 0.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set => _renderQueue = value;
    }

    /// <summary>The override itself (-1 when the shader's queue applies).</summary>
    public int RawRenderQueue => _renderQueue;

    /// <summary>Runs of draws with this material and one mesh may be drawn as one instanced draw (INSTANCING_ON).</summary>
    public bool EnableInstancing { get; set; }

    public HideFlags HideFlags { get; set; }

    public int PassCount => _shader.PassCount;
    public string GetPassName(int pass) => pass >= 0 && pass < _shader.PassCount ? _shader.Passes[pass].Name : "";
    public int FindPass(string passName) => _shader.FindPass(passName);

    /// <summary>The value of a tag of the first pass that has it, or <paramref name="defaultValue"/>.</summary>
    public string GetTag(string tag, string defaultValue = "")
    {
        foreach (var p in _shader.Passes)
            if (p.GetTag(tag) is { } v) return v;
        return defaultValue;
    }

    public void EnableKeyword(string keyword) => Keywords.Enable(keyword);
    public void DisableKeyword(string keyword) => Keywords.Disable(keyword);
    public bool IsKeywordEnabled(string keyword) => Keywords.IsEnabled(keyword);
    public void SetKeyword(string keyword, bool enabled) => Keywords.Set(keyword, enabled);

    public Color Color { get => GetColor(ColorId); set => SetColor(ColorId, value); }
    public Texture? MainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }

    public bool HasProperty(string name) => HasProperty(ShaderPropertyIds.Get(name));
    public bool HasProperty(int id)
    {
        if (Sheet.Contains(id)) return true;
        // A loop, not a query: passes ask this of every material in view.
        var properties = _shader.Properties;
        for (int i = 0; i < properties.Count; i++)
            if (properties[i].Id == id) return true;
        return false;
    }

    public void SetTexture(string name, Texture? value) => SetTexture(ShaderPropertyIds.Get(name), value);
    public void SetTexture(int id, Texture? value) => Sheet.Set(id, ShaderValue.Tex(value));

    public Texture? GetTexture(string name) => Sheet.GetTexture(ShaderPropertyIds.Get(name));
    public Texture? GetTexture(int id) => Sheet.GetTexture(id);

    /// <summary>Takes over the other material's values and keywords (the shader stays this one's).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        Sheet.CopyFrom(other.Sheet);
        Keywords.CopyFrom(other.Keywords);
    }

    private void FillDefaults()
    {
        foreach (var p in _shader.Properties)
        {
            if (Sheet.Contains(p.Id)) continue;
            switch (p.Type)
            {
                case ShaderPropertyType.Float: Sheet.Set(p.Id, ShaderValue.Float(p.DefaultVector.X)); break;
                case ShaderPropertyType.Int: Sheet.Set(p.Id, ShaderValue.Integer((int)p.DefaultVector.X)); break;
                case ShaderPropertyType.Color:
                case ShaderPropertyType.Vector: Sheet.Set(p.Id, ShaderValue.Vec(p.DefaultVector)); break;
            }
        }
    }
}
