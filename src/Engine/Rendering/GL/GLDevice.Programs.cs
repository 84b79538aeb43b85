/*
 * Builds the GLSL programs of shader variants, finds out which uniforms they use and feeds those
 * uniforms for draws. EnsureProgram assembles the source text, compiles and links it, then
 * ReflectUniforms sorts the active uniforms into material, per-object and buffer-texture slots.
 * The program must be in use before ApplyUniforms and ApplyObjectUniforms run, since glUniform
 * writes to the program in use. ApplyUniforms returns early when the cached fields still describe
 * the same program, values and texture state, so code that disturbs bindings must call
 * InvalidateDrawCache. The matrix buffer for instanced draws is also kept here and wired into
 * vertex arrays.
 */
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
        LightData,
        LightIndices0,
        LightIndices1,
    }

    /// <summary>
    /// One active uniform as found at link time. Size is the array length GL reports (1 for a plain
    /// uniform) and caps what SetValue uploads. Unit is -1 unless the uniform is a sampler;
    /// ApplyUniforms tells textures from plain values by that sign.
    /// </summary>
    private readonly record struct UniformSlot(int Location, int PropertyId, UniformType Type, int Size, int Unit, UniformSource Source, string DefaultTexture);

    /// <summary>
    /// Holds its variant weakly, so the device's record list does not keep a discarded variant in
    /// memory. The GL program itself lives until Free deletes it.
    /// </summary>
    private sealed class GLProgram(ShaderVariant owner) : NativeRecord
    {
        public readonly WeakReference<ShaderVariant> Owner = new(owner);
        public uint Id;
        public UniformSlot[] Uniforms = [];
        public UniformSlot[] ObjectUniforms = [];
        public UniformSlot[] BufferUniforms = [];
        /// <summary>
        /// Counts 2D samplers, which fill units 0 to SamplerCount - 1. Buffer samplers start at
        /// unit SamplerCount and are not included.
        /// </summary>
        public int SamplerCount;
        // Location of engine_PointGuard: -2 until looked up, -1 when the program has none.
        public int PointGuard = -2;
        public override void ClearOwner()
        {
            // The variant may have been given another record since, so its fields are cleared only
            // while they still point at this one.
            if (Owner.TryGetTarget(out var v) && v.Native == this) { v.Native = null; v.NativeDevice = null; }
        }
    }

    // What the last draw uploaded, so a run of draws with one program and one material uploads its values once.
    private uint _cachedProgram;
    private Material? _cachedMaterial;
    private int _cachedMaterialVersion;
    private MaterialPropertyBlock? _cachedBlock;
    private int _cachedBlockVersion;
    private int _cachedGlobalsVersion;
    private int _cachedTextureEpoch;
    /// <summary>
    /// Bumped by InvalidateDrawCache and compared with the value stored at the last upload, so one
    /// increment is enough to make ApplyUniforms bind its textures again.
    /// </summary>
    private int _textureEpoch;
    /// <summary>
    /// Texture names by unit, filled in the first pass of ApplyUniforms and bound in the second.
    /// ReflectUniforms grows it for a program with more than 16 samplers.
    /// </summary>
    private uint[] _unitTextures = new uint[16];

    private uint _instanceVbo;
    /// <summary>
    /// Counted in matrices, not bytes: 16 means 1024 bytes.
    /// </summary>
    private int _instanceCapacity;

    /// <summary>The attribute names and locations every vertex stage sees; meshes upload their attributes at these locations.</summary>
    internal const string VertexInputs =
        "layout(location = 0) in vec3 in_Position;\n" +
        "layout(location = 1) in vec3 in_Normal;\n" +
        "layout(location = 2) in vec4 in_Tangent;\n" +
        "layout(location = 3) in vec4 in_Color;\n" +
        // Texture channels carry four components; in_UV0 and in_UV1 name their first two, as most shaders want.
        "layout(location = 4) in vec4 in_TexCoord0;\n" +
        "layout(location = 5) in vec4 in_TexCoord1;\n" +
        "layout(location = 12) in vec4 in_TexCoord2;\n" +
        "layout(location = 13) in vec4 in_TexCoord3;\n" +
        // A mesh's own instance streams take the locations of the instance matrix, which such a mesh does not use.
        "#ifdef ENGINE_INSTANCE_STREAMS\n" +
        "layout(location = 6) in vec4 in_Instance0;\n" +
        "layout(location = 7) in vec4 in_Instance1;\n" +
        "layout(location = 8) in vec4 in_Instance2;\n" +
        "layout(location = 9) in vec4 in_Instance3;\n" +
        "#endif\n" +
        "#define in_UV0 (in_TexCoord0.xy)\n" +
        "#define in_UV1 (in_TexCoord1.xy)\n";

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
        // The linked program keeps its own executable. A shader still attached would only be
        // marked for deletion, so both are detached before DeleteShader frees them.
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
        ReflectUniforms(rec, shader);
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

    /// <summary>
    /// Order matters in this text: GLSL wants #version first and extensions before declarations,
    /// and the defines must precede the shared declarations and shader code whose #ifdef blocks
    /// test them.
    /// </summary>
    private string Source(ShaderVariant variant, string stage)
    {
        var pass = variant.Pass;
        var sb = new StringBuilder(pass.Code.Length + pass.Shader.IncludeCode.Length + 1024);
        sb.Append("#version 330 core\n");
        if (Capabilities.SupportsFineDerivatives) sb.Append("#extension GL_ARB_derivative_control : enable\n#define ENGINE_FINE_DERIVATIVES\n");
        sb.Append("#define ").Append(stage).Append('\n');
        foreach (var k in variant.Keywords) sb.Append("#define ").Append(k).Append('\n');
        if (variant.Instanced) sb.Append("#define INSTANCING_ON\n");
        if (variant.InstanceStreams) sb.Append("#define ENGINE_INSTANCE_STREAMS\n");
        if (variant.InstancePoints) sb.Append("#define ENGINE_INSTANCE_POINTS\n");
        if (stage == "VERTEX") sb.Append(VertexInputs).Append(BuiltinShaderValues.SkinningDeclarations);
        else sb.Append("layout(location = 0) out vec4 out_Color;\n");
        sb.Append(BuiltinShaderValues.Declarations);
        if (variant.Instanced && stage == "VERTEX") sb.Append(BuiltinShaderValues.InstancingDeclarations);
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

    /// <summary>
    /// Returns the shader name, or 0 with the reason in error. The info log has to be read before
    /// the failed shader is deleted.
    /// </summary>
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

    /// <summary>
    /// Puts the program in use while it works, because sampler units are assigned with glUniform,
    /// and at the end restores the program the device has on record as bound.
    /// </summary>
    private void ReflectUniforms(GLProgram rec, Shader shader)
    {
        uint program = rec.Id;
        _gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms, out int count);
        var slots = new List<UniformSlot>();
        var objectSlots = new List<UniformSlot>();
        var bufferSlots = new List<UniformSlot>();
        int unit = 0;
        _gl.UseProgram(program);
        for (uint i = 0; i < count; i++)
        {
            string name = _gl.GetActiveUniform(program, i, out int size, out UniformType type);
            // GL reports an array by its first element, so "weights[0]" is cut to "weights" and
            // gets the same id as the plain property name.
            if (name.EndsWith("[0]", StringComparison.Ordinal)) name = name[..^3];
            int location = _gl.GetUniformLocation(program, name);
            // Members of uniform blocks are listed as active but have no location, so glUniform
            // cannot set them.
            if (location < 0) continue;
            int id = ShaderPropertyIds.Get(name);
            var source = UniformSource.Property;
            if (id == BuiltinShaderValues.ObjectToWorldId) source = UniformSource.ObjectToWorld;
            else if (id == BuiltinShaderValues.WorldToObjectId) source = UniformSource.WorldToObject;
            else if (id == BuiltinShaderValues.LightDataId) source = UniformSource.LightData;
            else if (id == BuiltinShaderValues.LightIndices0Id) source = UniformSource.LightIndices0;
            else if (id == BuiltinShaderValues.LightIndices1Id) source = UniformSource.LightIndices1;
            int slotUnit = -1;
            if (IsBufferSampler(type))
            {
                bufferSlots.Add(new UniformSlot(location, id, type, size, -1, UniformSource.Property, ""));
                continue;
            }
            if (type is UniformType.Sampler2D or UniformType.Sampler2DShadow)
            {
                slotUnit = unit++;
                // A sampler's unit is program state and outlasts this call, so it is assigned once
                // here; draws then only bind textures to the units.
                _gl.Uniform1(location, slotUnit);
            }
            string defaultTexture = shader.Properties.FirstOrDefault(p => p.Id == id)?.DefaultTexture ?? "white";
            var slot = new UniformSlot(location, id, type, size, slotUnit, source, defaultTexture);
            (source == UniformSource.Property ? slots : objectSlots).Add(slot);
        }
        // Buffer textures take the units after the 2D samplers.
        for (int b = 0; b < bufferSlots.Count; b++)
        {
            // With three 2D samplers and two buffer samplers, the former hold units 0 to 2 and the
            // latter get 3 and 4.
            bufferSlots[b] = bufferSlots[b] with { Unit = unit + b };
            _gl.Uniform1(bufferSlots[b].Location, unit + b);
        }
        rec.BufferUniforms = bufferSlots.ToArray();
        _gl.UseProgram(_boundProgram);
        rec.Uniforms = slots.ToArray();
        rec.ObjectUniforms = objectSlots.ToArray();
        rec.SamplerCount = unit;
        if (unit > _unitTextures.Length) _unitTextures = new uint[unit];
    }

    /// <summary>Forgets what the last draw uploaded (after anything that may have changed program, texture or target bindings).</summary>
    private void InvalidateDrawCache()
    {
        _cachedProgram = 0;
        _cachedMaterial = null;
        _textureEpoch++;
    }

    private void ApplyUniforms(GLProgram program, Material material, MaterialPropertyBlock? block)
    {
        var globals = Shader.Globals;
        int blockVersion = block?.Sheet.Version ?? 0;
        // An edit made in place keeps the same reference and shows up only in the version numbers,
        // so both are compared. A missing block counts as version 0 and is told from a real one by
        // reference.
        if (_cachedProgram == program.Id && ReferenceEquals(_cachedMaterial, material) && _cachedMaterialVersion == material.Sheet.Version
            && ReferenceEquals(_cachedBlock, block) && _cachedBlockVersion == blockVersion && _cachedGlobalsVersion == globals.Version
            && _cachedTextureEpoch == _textureEpoch)
            return;

        // Textures are made ready first (which may upload, resolve or bind on unit 0), then bound to their units together.
        foreach (var u in program.Uniforms)
        {
            // The first sheet that has the property wins: the draw's block, then the material,
            // then the globals. A tint set in both block and material takes the block's value.
            bool found = (block != null && block.Sheet.TryGet(u.PropertyId, out var value))
                || material.Sheet.TryGet(u.PropertyId, out value)
                || globals.TryGet(u.PropertyId, out value);
            if (u.Unit >= 0)
            {
                var texture = found ? value.AsTexture : null;
                if (EngineObject.IsAbsent(texture)) texture = Texture2D.DefaultFor(u.DefaultTexture);
                _unitTextures[u.Unit] = PrepareTexture(texture);
                continue;
            }
            // Uniform values persist in the program, so an unset property is written as the
            // default value rather than skipped; otherwise the previous material's value would
            // show through.
            if (!found) value = default;
            SetValue(u, value);
        }
        // Preparing a texture binds on unit 0, so binding inside the loop above could have been
        // undone by a later sampler.
        for (int unit = 0; unit < program.SamplerCount; unit++)
        {
            _gl.ActiveTexture(TextureUnit.Texture0 + unit);
            _gl.BindTexture(TextureTarget.Texture2D, _unitTextures[unit]);
        }
        _gl.ActiveTexture(TextureUnit.Texture0);

        // The snapshot is taken last, because an upload or resolve inside PrepareTexture calls
        // InvalidateDrawCache. Storing the epoch before the loop would make the next identical
        // draw look changed.
        _cachedProgram = program.Id;
        _cachedMaterial = material;
        _cachedMaterialVersion = material.Sheet.Version;
        _cachedBlock = block;
        _cachedBlockVersion = blockVersion;
        _cachedGlobalsVersion = globals.Version;
        _cachedTextureEpoch = _textureEpoch;
    }

    private void ApplyObjectUniforms(GLProgram program, in Matrix4x4 objectToWorld, in ObjectLightIndices lights)
    {
        foreach (var u in program.ObjectUniforms)
        {
            switch (u.Source)
            {
                case UniformSource.ObjectToWorld:
                    SetMatrix(u.Location, objectToWorld);
                    break;
                case UniformSource.WorldToObject:
                    Matrix4x4.Invert(objectToWorld, out var inverse);
                    SetMatrix(u.Location, inverse);
                    break;
                case UniformSource.LightData:
                    _gl.Uniform4(u.Location, 0f, lights.Count, 0f, 0f);
                    break;
                case UniformSource.LightIndices0:
                    _gl.Uniform4(u.Location, lights.Indices0.X, lights.Indices0.Y, lights.Indices0.Z, lights.Indices0.W);
                    break;
                case UniformSource.LightIndices1:
                    _gl.Uniform4(u.Location, lights.Indices1.X, lights.Indices1.Y, lights.Indices1.Z, lights.Indices1.W);
                    break;
            }
        }
    }

    /// <summary>Fills the per-instance matrix buffer that every vertex array reads at locations 6 to 9.</summary>
    private void UploadInstances(ReadOnlySpan<Matrix4x4> matrices)
    {
        EnsureInstanceBuffer();
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instanceVbo);
        int bytes = matrices.Length * sizeof(Matrix4x4);
        // Growth at least doubles: from 16, a batch of 20 gives 32 and a batch of 100 gives 100.
        // Reallocating under the same buffer name keeps the vertex arrays that point at it valid.
        if (matrices.Length > _instanceCapacity)
        {
            _instanceCapacity = Math.Max(matrices.Length, _instanceCapacity * 2);
            _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(_instanceCapacity * sizeof(Matrix4x4)), null, BufferUsageARB.StreamDraw);
        }
        fixed (Matrix4x4* p = matrices) _gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)bytes, p);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
    }

    private void EnsureInstanceBuffer()
    {
        if (_instanceVbo != 0) return;
        _instanceVbo = _gl.GenBuffer();
        _live++;
        _instanceCapacity = 16;
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instanceVbo);
        // Never empty: non-instanced draws read element 0 of it through the same vertex arrays.
        _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(_instanceCapacity * sizeof(Matrix4x4)), null, BufferUsageARB.StreamDraw);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
    }

    /// <summary>Points locations 6 to 9 of the bound vertex array at the per-instance matrices.</summary>
    private void AttachInstanceAttributes()
    {
        EnsureInstanceBuffer();
        // VertexAttribPointer records the buffer bound to ArrayBuffer at that moment, so this bind
        // must come first. The caller must have the target vertex array bound, and ArrayBuffer is
        // left on the instance buffer.
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instanceVbo);
        for (uint c = 0; c < 4; c++)
        {
            _gl.EnableVertexAttribArray(6 + c);
            // One matrix is read as four vec4s: the stride is 64 bytes, and locations 6, 7, 8 and
            // 9 start at bytes 0, 16, 32 and 48. Divisor 1 advances them once per instance.
            _gl.VertexAttribPointer(6 + c, 4, VertexAttribPointerType.Float, false, (uint)sizeof(Matrix4x4), (void*)(c * 16));
            _gl.VertexAttribDivisor(6 + c, 1);
        }
    }

    private void SetValue(in UniformSlot u, in ShaderValue value)
    {
        switch (value.Kind)
        {
            case ShaderValueKind.FloatArray when value.Reference is float[] fa:
                // The smaller length wins: 12 floats for a float[8] upload 8, while 3 floats set
                // the first 3 and leave the other elements as they were. The vector and matrix
                // arrays follow the same rule.
                fixed (float* p = fa) _gl.Uniform1(u.Location, (uint)Math.Min(u.Size, fa.Length), p);
                return;
            case ShaderValueKind.VectorArray when value.Reference is Vector4[] va:
                fixed (Vector4* p = va) _gl.Uniform4(u.Location, (uint)Math.Min(u.Size, va.Length), (float*)p);
                return;
            case ShaderValueKind.MatrixArray when value.Reference is Matrix4x4[] ma:
                fixed (Matrix4x4* p = ma) _gl.UniformMatrix4(u.Location, (uint)Math.Min(u.Size, ma.Length), false, (float*)p);
                return;
        }
        // An integer is widened into x, so a float or vector uniform can be set from an Int: 3
        // becomes (3, 0, 0, 0).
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
                // A mat3 takes nine tightly packed floats, so the upper-left 3x3 is copied out row
                // by row; the fourth column and the translation row are dropped.
                float* p = stackalloc float[9] { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33 };
                _gl.UniformMatrix3(u.Location, 1, false, p);
                break;
            }
        }
    }

    private void SetMatrix(int location, in Matrix4x4 m)
    {
        // System.Numerics stores rows in memory and GL reads columns. Without transposing, each
        // row becomes a GLSL column, so the translation in M41 to M43 lands in the fourth column,
        // as matrix-times-column-vector code expects.
        fixed (Matrix4x4* p = &m) _gl.UniformMatrix4(location, 1, false, (float*)p);
    }
}
