namespace Engine.Rendering;

/// <summary>Values for one draw that take precedence over the material's, without making a new material.</summary>
public sealed class MaterialPropertyBlock : ShaderPropertyValues
{
    public bool IsEmpty => Sheet.Count == 0;

    public void Clear() => Sheet.Clear();

    public void SetTexture(string name, Texture? value) => SetTexture(ShaderPropertyIds.Get(name), value);
    public void SetTexture(int id, Texture? value) => Sheet.Set(id, ShaderValue.Tex(value));

    public bool HasProperty(int id) => Sheet.Contains(id);
    public Texture? GetTexture(int id) => Sheet.GetTexture(id);
}
