using System.Numerics;

namespace Engine.Rendering;

/// <summary>Values for one draw that take precedence over the material's, without making a new material.</summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertySheet Sheet = new();

    public bool IsEmpty => Sheet.Count == 0;

    public void Clear() => Sheet.Clear();

    public void SetFloat(string name, float value) => SetFloat(ShaderPropertyIds.Get(name), value);
    public void SetFloat(int id, float value) => Sheet.Set(id, ShaderValue.Float(value));
    public void SetInt(string name, int value) => SetInt(ShaderPropertyIds.Get(name), value);
    public void SetInt(int id, int value) => Sheet.Set(id, ShaderValue.Integer(value));
    public void SetVector(string name, Vector4 value) => SetVector(ShaderPropertyIds.Get(name), value);
    public void SetVector(int id, Vector4 value) => Sheet.Set(id, ShaderValue.Vec(value));
    public void SetColor(string name, Color value) => SetVector(ShaderPropertyIds.Get(name), value);
    public void SetColor(int id, Color value) => SetVector(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(ShaderPropertyIds.Get(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => Sheet.Set(id, ShaderValue.Mat(value));
    public void SetTexture(string name, Texture? value) => SetTexture(ShaderPropertyIds.Get(name), value);
    public void SetTexture(int id, Texture? value) => Sheet.Set(id, ShaderValue.Tex(value));
    public void SetFloatArray(int id, float[] values) => Sheet.Set(id, ShaderValue.FloatArray((float[])values.Clone()));
    public void SetVectorArray(int id, Vector4[] values) => Sheet.Set(id, ShaderValue.VectorArray((Vector4[])values.Clone()));
    public void SetMatrixArray(int id, Matrix4x4[] values) => Sheet.Set(id, ShaderValue.MatrixArray((Matrix4x4[])values.Clone()));

    public bool HasProperty(int id) => Sheet.Contains(id);
    public float GetFloat(int id) => Sheet.GetFloat(id);
    public Vector4 GetVector(int id) => Sheet.GetVector(id);
    public Matrix4x4 GetMatrix(int id) => Sheet.GetMatrix(id);
    public Texture? GetTexture(int id) => Sheet.GetTexture(id);
}
