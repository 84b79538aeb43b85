/*
 * Runs compute kernels and manages their storage buffers on OpenGL. Dispatch gets a program from
 * EnsureKernel, which builds it on first use and has ReflectKernel list its uniforms and storage
 * blocks; Dispatch then binds images, textures, plain values and buffers from those lists before
 * starting the groups. EnsureBuffer likewise creates a GL buffer when a dispatch, write or read
 * first needs it. Native and NativeDevice on the kernel or buffer are checked together, so a
 * record made by another device is not reused. GL calls are made directly, so the context must be
 * current on the calling thread.
 */
using System.Numerics;
using System.Text;
using Silk.NET.OpenGL;

namespace Engine.Rendering;

public sealed unsafe partial class GLDevice
{
    /// <summary>
    /// Unit is -1 for a plain value. Images and samplers are numbered separately, so an image and a
    /// sampler can both hold unit 0 and Image tells them apart.
    /// </summary>
    private readonly record struct ComputeUniform(int Location, int PropertyId, UniformType Type, int Size, int Unit, bool Image);

    private sealed class GLKernel(ComputeKernel owner) : NativeRecord
    {
        /// <summary>
        /// Weak, so that the device's record does not keep an otherwise unused kernel alive.
        /// </summary>
        public readonly WeakReference<ComputeKernel> Owner = new(owner);
        public uint Id;
        public ComputeUniform[] Uniforms = [];

        /// <summary>Shader storage blocks by property id of their name, with the binding point each was given.</summary>
        public (int PropertyId, uint Binding)[] Blocks = [];

        public override void ClearOwner()
        {
            // Clears the link only while the kernel still points at this record; a newer record
            // stays in place.
            if (Owner.TryGetTarget(out var k) && k.Native == this) { k.Native = null; k.NativeDevice = null; }
        }
    }

    private sealed class GLBuffer(ComputeBuffer owner) : NativeRecord
    {
        public readonly WeakReference<ComputeBuffer> Owner = new(owner);
        public uint Id;

        /// <summary>Buffer-texture views of the buffer for shaders that read it, by texel format.</summary>
        public readonly Dictionary<SizedInternalFormat, uint> Views = new();
        public override void ClearOwner()
        {
            if (Owner.TryGetTarget(out var b) && b.Native == this) { b.Native = null; b.NativeDevice = null; }
        }
    }

    public void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ)
    {
        // ComputeShader.Dispatch has said so already when the device cannot.
        if (!Capabilities.SupportsComputeShaders) return;
        var k = shader.Kernel(kernel);
        var program = EnsureKernel(k);
        // EnsureKernel has logged the reason by now, on the attempt that failed, so later
        // dispatches are skipped quietly.
        if (program == null) return;

        InvalidateDrawCache();
        _gl.UseProgram(program.Id);
        // Kept in step with UseProgram because ReflectKernel switches programs and returns to the
        // one named here.
        _boundProgram = program.Id;
        // Images are bound and every sampled texture is prepared before any texture unit is bound: making a texture
        // or preparing one binds it on unit 0, which would take the place of a texture bound there already.
        Span<uint> sampled = stackalloc uint[program.Uniforms.Length];
        for (int i = 0; i < program.Uniforms.Length; i++)
        {
            var u = program.Uniforms[i];
            if (u.Unit < 0 || !u.Image) continue;
            k.Textures.TryGetValue(u.PropertyId, out var texture);
            BindImage(u.Unit, texture);
        }
        for (int i = 0; i < program.Uniforms.Length; i++)
        {
            var u = program.Uniforms[i];
            if (u.Unit < 0 || u.Image) continue;
            k.Textures.TryGetValue(u.PropertyId, out var texture);
            // A sampler with no live texture reads white instead of whatever was last bound to its
            // unit.
            if (EngineObject.IsAbsent(texture)) texture = Texture2D.WhiteTexture;
            // Stored by position in the uniform list, not by unit, so the next loop must look it
            // up with the same i.
            sampled[i] = PrepareTexture(texture);
        }
        for (int i = 0; i < program.Uniforms.Length; i++)
        {
            var u = program.Uniforms[i];
            if (u.Unit >= 0)
            {
                if (u.Image) continue;
                _gl.ActiveTexture(TextureUnit.Texture0 + u.Unit);
                _gl.BindTexture(TextureTarget.Texture2D, sampled[i]);
                _gl.ActiveTexture(TextureUnit.Texture0);
                continue;
            }
            // GL programs keep uniform values between dispatches. Writing the value even when the
            // sheet has no entry stops one from an earlier dispatch lingering.
            shader.Sheet.TryGet(u.PropertyId, out var value);
            SetValue(new UniformSlot(u.Location, u.PropertyId, u.Type, u.Size, -1, UniformSource.Property, ""), value);
        }
        foreach (var (propertyId, binding) in program.Blocks)
        {
            if (!k.Buffers.TryGetValue(propertyId, out var buffer) || !buffer.IsValid()) continue;
            _gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, binding, EnsureBuffer(buffer).Id);
        }
        _gl.DispatchCompute((uint)groupsX, (uint)groupsY, (uint)groupsZ);
        // Whatever reads the results next (a draw, a read-back, another kernel) sees them.
        _gl.MemoryBarrier(MemoryBarrierMask.AllBarrierBits);
        // The kernel's text is made only for an error: culling dispatches every frame.
        if ((ErrorCode)_gl.GetError() is var error && error != ErrorCode.NoError)
        {
            Log.Error($"GL error {error} during dispatch of {k}");
            CheckErrors($"dispatch of {k}");
        }
    }

    private void BindImage(int unit, Texture? texture)
    {
        if (texture is not RenderTexture rt || EngineObject.IsAbsent(rt) || !rt.Descriptor.EnableRandomWrite)
        {
            Log.Error($"Compute image at unit {unit} needs a render texture made with EnableRandomWrite");
            return;
        }
        var rec = EnsureRenderTexture(rt);
        if (rec == null || rec.ColorTex == 0) return;
        var (internalFormat, _, _) = GLFormats.ForRenderTexture(rt.Format);
        bool layered = rt.Descriptor.Dimension == TextureDimension.Tex3D;
        // A volume is bound layered so the shader can address every slice; otherwise only layer 0
        // is bound. Both use mip level 0.
        _gl.BindImageTexture((uint)unit, rec.ColorTex, 0, layered, 0, BufferAccessARB.ReadWrite, internalFormat);
    }

    /// <summary>
    /// Returns the cached program or builds one. A compile or link failure sets CompileFailed, so
    /// the same text is not compiled and logged again on each dispatch.
    /// </summary>
    private GLKernel? EnsureKernel(ComputeKernel kernel)
    {
        if (kernel.NativeDevice == this && kernel.Native is GLKernel existing) return existing;
        if (kernel.CompileFailed) return null;
        var shader = kernel.Shader;
        var (x, y, z) = kernel.ThreadGroupSize;
        var sb = new StringBuilder(shader.Code.Length + 256);
        sb.Append("#version 430 core\n");
        // All kernels of a shader share one text, and this define lets it pick the part to build:
        // a kernel named Blur gets KERNEL_Blur.
        sb.Append("#define KERNEL_").Append(kernel.Name).Append('\n');
        sb.Append("layout(local_size_x = ").Append(x).Append(", local_size_y = ").Append(y).Append(", local_size_z = ").Append(z).Append(") in;\n");
        // Makes compiler messages count from the code's own starting line, not from the header
        // lines added above.
        sb.Append("#line ").Append(shader.CodeLine).Append('\n');
        sb.Append(shader.Code).Append('\n');
        string where = $"compute shader \"{shader.Name}\" kernel \"{kernel.Name}\" ({shader.SourceFile})";

        uint cs = CompileStage(ShaderType.ComputeShader, sb.ToString(), where, out string? error);
        if (cs == 0)
        {
            kernel.CompileFailed = true;
            Log.Error($"{where}: {error}");
            return null;
        }
        uint program = _gl.CreateProgram();
        _gl.AttachShader(program, cs);
        _gl.LinkProgram(program);
        // The linked program no longer needs the stage. Detaching first lets the delete free it at
        // once, whether or not the link succeeded.
        _gl.DetachShader(program, cs);
        _gl.DeleteShader(cs);
        _gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out int linked);
        if (linked == 0)
        {
            string log = _gl.GetProgramInfoLog(program);
            _gl.DeleteProgram(program);
            kernel.CompileFailed = true;
            Log.Error($"{where}: link failed:\n{log}");
            return null;
        }
        var rec = new GLKernel(kernel) { Id = program };
        _live++;
        ReflectKernel(rec);
        _records.Add(rec);
        kernel.Native = rec;
        kernel.NativeDevice = this;
        return rec;
    }

    private void ReflectKernel(GLKernel rec)
    {
        uint program = rec.Id;
        // Uniform1 below writes to the program in use, so this one must be current while units are
        // assigned.
        _gl.UseProgram(program);
        _gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms, out int count);
        var uniforms = new List<ComputeUniform>();
        int samplerUnit = 0, imageUnit = 0;
        for (uint i = 0; i < count; i++)
        {
            string name = _gl.GetActiveUniform(program, i, out int size, out UniformType type);
            // GL reports an array as "weights[0]"; the suffix is cut so its id matches the plain
            // name "weights".
            if (name.EndsWith("[0]", StringComparison.Ordinal)) name = name[..^3];
            int location = _gl.GetUniformLocation(program, name);
            // Built-in inputs and members of uniform blocks have no location and cannot be set one
            // by one.
            if (location < 0) continue;
            int id = ShaderPropertyIds.Get(name);
            // GL_IMAGE_2D, GL_INT_IMAGE_2D and GL_UNSIGNED_INT_IMAGE_2D.
            // GL_IMAGE_3D too, for volume textures.
            bool image = (int)type is 0x904D or 0x9058 or 0x9063 or 0x904E;
            bool sampler = type is UniformType.Sampler2D or UniformType.Sampler2DShadow;
            int unit = -1;
            // Two counters, one per kind: a sampler, an image and another sampler, in that order,
            // get units 0, 0 and 1.
            if (image) unit = imageUnit++;
            else if (sampler) unit = samplerUnit++;
            if (unit >= 0) _gl.Uniform1(location, unit);
            uniforms.Add(new ComputeUniform(location, id, type, size, unit, image));
        }
        rec.Uniforms = uniforms.ToArray();

        _gl.GetProgramInterface(program, ProgramInterface.ShaderStorageBlock, ProgramInterfacePName.ActiveResources, out int blocks);
        var found = new List<(int, uint)>();
        for (uint b = 0; b < blocks; b++)
        {
            _gl.GetProgramResourceName(program, ProgramInterface.ShaderStorageBlock, b, 256, out uint length, out string blockName);
            // Block b goes to binding point b, replacing any binding written in the shader, so
            // block 2 is filled through point 2.
            _gl.ShaderStorageBlockBinding(program, b, b);
            found.Add((ShaderPropertyIds.Get(blockName), b));
        }
        rec.Blocks = found.ToArray();
        _gl.UseProgram(_boundProgram);
    }

    private GLBuffer EnsureBuffer(ComputeBuffer buffer)
    {
        if (buffer.NativeDevice == this && buffer.Native is GLBuffer existing) return existing;
        var rec = new GLBuffer(buffer) { Id = _gl.GenBuffer() };
        _live++;
        _gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, rec.Id);
        // Only reserves space: 100 elements of 16 bytes take 1600 bytes, whose contents are
        // undefined until something writes them.
        _gl.BufferData(BufferTargetARB.ShaderStorageBuffer, (nuint)(buffer.Count * buffer.Stride), null, BufferUsageARB.DynamicCopy);
        _gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, 0);
        _records.Add(rec);
        buffer.Native = rec;
        buffer.NativeDevice = this;
        return rec;
    }

    /// <summary>
    /// The offset and length are in bytes and must together stay within Count * Stride; GL rejects
    /// a write past the end.
    /// </summary>
    public void WriteBuffer(ComputeBuffer buffer, ReadOnlySpan<byte> data, int byteOffset)
    {
        if (!Capabilities.SupportsComputeShaders) return;
        var rec = EnsureBuffer(buffer);
        _gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, rec.Id);
        fixed (byte* p = data) _gl.BufferSubData(BufferTargetARB.ShaderStorageBuffer, byteOffset, (nuint)data.Length, p);
        _gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, 0);
    }

    public void ReadBuffer(ComputeBuffer buffer, Span<byte> data, int byteOffset)
    {
        if (!Capabilities.SupportsComputeShaders)
        {
            // Gives the caller zeros instead of leaving old contents in its span.
            data.Clear();
            return;
        }
        var rec = EnsureBuffer(buffer);
        _gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, rec.Id);
        // Waits for GPU work that writes this buffer, so reading straight after a dispatch can
        // stall.
        fixed (byte* p = data) _gl.GetBufferSubData(BufferTargetARB.ShaderStorageBuffer, byteOffset, (nuint)data.Length, p);
        _gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, 0);
    }

    public void ReleaseBuffer(ComputeBuffer buffer)
    {
        // Does nothing for a buffer that never got a GL object here or whose record belongs to
        // another device.
        if (buffer.NativeDevice == this && buffer.Native is GLBuffer rec) Free(rec);
    }

    public void ReleaseKernel(ComputeKernel kernel)
    {
        if (kernel.NativeDevice == this && kernel.Native is GLKernel rec) Free(rec);
    }
}
