using System.Numerics;
using System.Text;
using Silk.NET.OpenGL;

namespace Engine.Rendering;

public sealed unsafe partial class GLDevice
{
    private enum UniformSource : byte
    {
        Property,
        ObjectToWorld,
        WorldToObject,
    }

    private readonly record struct UniformSlot(int Location, int PropertyId, UniformType Type, int Size, int Unit, UniformSource Source, string DefaultTexture);

    private sealed class GLProgram(ShaderVariant owner) : NativeRecord
    {
        public readonly WeakReference<ShaderVariant> Owner = new(owner);
        public uint Id;
        public UniformSlot[] Uniforms = [];
        public override void ClearOwner()
        {
            if (Owner.TryGetTarget(out var v) && v.Native == this) { v.Native = null; v.NativeDevice = null; }
        }
    }

    private static readonly int s_objectToWorldId = ShaderPropertyIds.Get(BuiltinShaderValues.ObjectToWorld);
    private static readonly int s_worldToObjectId = ShaderPropertyIds.Get(BuiltinShaderValues.WorldToObject);

    /// <summary>The attribute names and locations every vertex stage sees; meshes upload their attributes at these locations.</summary>
    internal const string VertexInputs =
        "layout(location = 0) in vec3 in_Position;\n" +
        "layout(location = 1) in vec3 in_Normal;\n" +
        "layout(location = 2) in vec4 in_Tangent;\n" +
        "layout(location = 3) in vec4 in_Color;\n" +
        "layout(location = 4) in vec2 in_UV0;\n" +
        "layout(location = 5) in vec2 in_UV1;\n";

    public void ReleaseVariant(ShaderVariant variant)
    {
        if (variant.NativeDevice != this || variant.Native is not GLProgram p) return;
        Free(p);
    }

    /// <summary>The program of a variant, compiled on first use; null when it does not compile (said once, in the log).</summary>
    private GLProgram? EnsureProgram(ShaderVariant variant)
    {
        if (variant.NativeDevice == this && variant.Native is GLProgram p) return p;
        if (variant.CompileFailed) return null;
        if (variant.NativeDevice != null && variant.NativeDevice != this)
        {
            variant.Native = null;
            variant.NativeDevice = null;
        }
        var pass = variant.Pass;
        var shader = pass.Shader;
        string where = $"shader \"{shader.Name}\" pass \"{pass.Name}\" [{string.Join(' ', variant.Keywords)}] ({shader.SourceFile})";
        uint vs = CompileStage(ShaderType.VertexShader, Source(variant, "VERTEX"), where, out string? vsError);
        uint fs = vs == 0 ? 0 : CompileStage(ShaderType.FragmentShader, Source(variant, "FRAGMENT"), where, out vsError);
        if (vs == 0 || fs == 0)
        {
            if (vs != 0) _gl.DeleteShader(vs);
            Fail(vsError ?? "compile failed");
            return null;
        }
        uint program = _gl.CreateProgram();
        _gl.AttachShader(program, vs);
        _gl.AttachShader(program, fs);
        _gl.LinkProgram(program);
        _gl.DetachShader(program, vs);
        _gl.DetachShader(program, fs);
        _gl.DeleteShader(vs);
        _gl.DeleteShader(fs);
        _gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out int linked);
        if (linked == 0)
        {
            string log = _gl.GetProgramInfoLog(program);
            _gl.DeleteProgram(program);
            Fail("link failed:\n" + log);
            return null;
        }
        var rec = new GLProgram(variant) { Id = program };
        _live++;
        rec.Uniforms = ReflectUniforms(program, shader);
        _records.Add(rec);
        variant.Native = rec;
        variant.NativeDevice = this;
        return rec;

        void Fail(string message)
        {
            variant.CompileFailed = true;
            Log.Error($"{where}: {message}");
        }
    }

    private string Source(ShaderVariant variant, string stage)
    {
        var pass = variant.Pass;
        var sb = new StringBuilder(pass.Code.Length + pass.Shader.IncludeCode.Length + 1024);
        sb.Append("#version 330 core\n");
        sb.Append("#define ").Append(stage).Append('\n');
        foreach (var k in variant.Keywords) sb.Append("#define ").Append(k).Append('\n');
        if (stage == "VERTEX") sb.Append(VertexInputs);
        else sb.Append("layout(location = 0) out vec4 out_Color;\n");
        sb.Append(BuiltinShaderValues.Declarations);
        if (pass.Shader.IncludeCode.Length > 0)
        {
            // #line makes compiler messages give the shader file's own line numbers.
            sb.Append("#line ").Append(pass.Shader.IncludeLine).Append('\n');
            sb.Append(pass.Shader.IncludeCode).Append('\n');
        }
        sb.Append("#line ").Append(pass.CodeLine).Append('\n');
        sb.Append(pass.Code).Append('\n');
        return sb.ToString();
    }

    private uint CompileStage(ShaderType type, string source, string where, out string? error)
    {
        error = null;
        uint id = _gl.CreateShader(type);
        _gl.ShaderSource(id, source);
        _gl.CompileShader(id);
        _gl.GetShader(id, ShaderParameterName.CompileStatus, out int ok);
        if (ok != 0) return id;
        error = $"{(type == ShaderType.VertexShader ? "vertex" : "fragment")} stage did not compile:\n{_gl.GetShaderInfoLog(id)}";
        _gl.DeleteShader(id);
        return 0;
    }

    private UniformSlot[] ReflectUniforms(uint program, Shader shader)
    {
        _gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms, out int count);
        var slots = new List<UniformSlot>();
        int unit = 0;
        _gl.UseProgram(program);
        for (uint i = 0; i < count; i++)
        {
            string name = _gl.GetActiveUniform(program, i, out int size, out UniformType type);
            if (name.EndsWith("[0]", StringComparison.Ordinal)) name = name[..^3];
            int location = _gl.GetUniformLocation(program, name);
            if (location < 0) continue;
            int id = ShaderPropertyIds.Get(name);
            var source = id == s_objectToWorldId ? UniformSource.ObjectToWorld : id == s_worldToObjectId ? UniformSource.WorldToObject : UniformSource.Property;
            int slotUnit = -1;
            if (type is UniformType.Sampler2D or UniformType.Sampler2DShadow)
            {
                slotUnit = unit++;
                _gl.Uniform1(location, slotUnit);
            }
            string defaultTexture = shader.Properties.FirstOrDefault(p => p.Id == id)?.DefaultTexture ?? "white";
            slots.Add(new UniformSlot(location, id, type, size, slotUnit, source, defaultTexture));
        }
        _gl.UseProgram(_boundProgram);
        return slots.ToArray();
    }

    private void ApplyUniforms(GLProgram program, Material material, MaterialPropertyBlock? block, in Matrix4x4 objectToWorld)
    {
        foreach (var u in program.Uniforms)
        {
            switch (u.Source)
            {
                case UniformSource.ObjectToWorld:
                    SetMatrix(u.Location, objectToWorld);
                    continue;
                case UniformSource.WorldToObject:
                    Matrix4x4.Invert(objectToWorld, out var inverse);
                    SetMatrix(u.Location, inverse);
                    continue;
            }
            bool found = (block != null && block.Sheet.TryGet(u.PropertyId, out var value))
                || material.Sheet.TryGet(u.PropertyId, out value)
                || Shader.Globals.TryGet(u.PropertyId, out value);
            if (u.Unit >= 0)
            {
                var texture = found ? value.AsTexture : null;
                if (EngineObject.IsAbsent(texture)) texture = Texture2D.DefaultFor(u.DefaultTexture);
                _gl.ActiveTexture(TextureUnit.Texture0 + u.Unit);
                if (BindableTexture(texture) == 0) _gl.BindTexture(TextureTarget.Texture2D, 0);
                continue;
            }
            if (!found) value = default;
            SetValue(u, value);
        }
        _gl.ActiveTexture(TextureUnit.Texture0);
    }

    private void SetValue(in UniformSlot u, in ShaderValue value)
    {
        switch (value.Kind)
        {
            case ShaderValueKind.FloatArray when value.Reference is float[] fa:
                fixed (float* p = fa) _gl.Uniform1(u.Location, (uint)Math.Min(u.Size, fa.Length), p);
                return;
            case ShaderValueKind.VectorArray when value.Reference is Vector4[] va:
                fixed (Vector4* p = va) _gl.Uniform4(u.Location, (uint)Math.Min(u.Size, va.Length), (float*)p);
                return;
            case ShaderValueKind.MatrixArray when value.Reference is Matrix4x4[] ma:
                fixed (Matrix4x4* p = ma) _gl.UniformMatrix4(u.Location, (uint)Math.Min(u.Size, ma.Length), false, (float*)p);
                return;
        }
        var v = value.Kind == ShaderValueKind.Int ? new Vector4(value.Int, 0, 0, 0) : value.Vector;
        switch (u.Type)
        {
            case UniformType.Float: _gl.Uniform1(u.Location, v.X); break;
            case UniformType.FloatVec2: _gl.Uniform2(u.Location, v.X, v.Y); break;
            case UniformType.FloatVec3: _gl.Uniform3(u.Location, v.X, v.Y, v.Z); break;
            case UniformType.FloatVec4: _gl.Uniform4(u.Location, v.X, v.Y, v.Z, v.W); break;
            case UniformType.Int:
            case UniformType.Bool:
                _gl.Uniform1(u.Location, value.Kind == ShaderValueKind.Int ? value.Int : (int)v.X);
                break;
            case UniformType.FloatMat4:
                SetMatrix(u.Location, value.Kind == ShaderValueKind.Matrix ? value.Matrix : Matrix4x4.Identity);
                break;
            case UniformType.FloatMat3:
            {
                var m = value.Kind == ShaderValueKind.Matrix ? value.Matrix : Matrix4x4.Identity;
                float* p = stackalloc float[9] { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33 };
                _gl.UniformMatrix3(u.Location, 1, false, p);
                break;
            }
        }
    }

    private void SetMatrix(int location, in Matrix4x4 m)
    {
        fixed (Matrix4x4* p = &m) _gl.UniformMatrix4(location, 1, false, (float*)p);
    }
}
