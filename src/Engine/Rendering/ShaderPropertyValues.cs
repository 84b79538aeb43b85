using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The one setter surface for shader values by name or by property id, shared by materials, property blocks and
/// compute shaders: a name is turned into its id once, here, and every value lands in the owner's sheet.
/// Textures stay with each owner, since a compute shader binds them per kernel.
/// </summary>
public abstract class ShaderPropertyValues : EngineObject
{
    internal readonly PropertySheet Sheet = new();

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
    public void SetFloatArray(string name, float[] values) => SetFloatArray(ShaderPropertyIds.Get(name), values);
    public void SetFloatArray(int id, float[] values) => Sheet.Set(id, ShaderValue.FloatArray((float[])values.Clone()));
    public void SetVectorArray(string name, Vector4[] values) => SetVectorArray(ShaderPropertyIds.Get(name), values);
    public void SetVectorArray(int id, Vector4[] values) => Sheet.Set(id, ShaderValue.VectorArray((Vector4[])values.Clone()));
    public void SetMatrixArray(string name, Matrix4x4[] values) => SetMatrixArray(ShaderPropertyIds.Get(name), values);
    public void SetMatrixArray(int id, Matrix4x4[] values) => Sheet.Set(id, ShaderValue.MatrixArray((Matrix4x4[])values.Clone()));

    public float GetFloat(string name) => Sheet.GetFloat(ShaderPropertyIds.Get(name));
    public float GetFloat(int id) => Sheet.GetFloat(id);
    public int GetInt(string name) => Sheet.GetInt(ShaderPropertyIds.Get(name));
    public int GetInt(int id) => Sheet.GetInt(id);
    public Vector4 GetVector(string name) => Sheet.GetVector(ShaderPropertyIds.Get(name));
    public Vector4 GetVector(int id) => Sheet.GetVector(id);
    public Color GetColor(string name) => Sheet.GetVector(ShaderPropertyIds.Get(name));
    public Color GetColor(int id) => Sheet.GetVector(id);
    public Matrix4x4 GetMatrix(string name) => Sheet.GetMatrix(ShaderPropertyIds.Get(name));
    public Matrix4x4 GetMatrix(int id) => Sheet.GetMatrix(id);
}
