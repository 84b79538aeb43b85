/*
 * Implements the graphics device without a GPU: calls set the current target and viewport, and
 * draws, clears and dispatches append records to lists that tests read back. Both draw entry
 * points meet in Record, which checks the indices, claims the mesh and shader variant for this
 * device and stores the target state in force, so targets and viewport must be set before the draw
 * or clear they apply to. Resources name their owner in NativeDevice, which the upload and release
 * methods keep in step with the _live set behind LiveObjectCount. Records pile up across frames
 * until ClearRecords, while EndFrame resets only binding state.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>One draw the null device was asked for.</summary>
public sealed record DrawRecord(
    Mesh Mesh,
    int SubMeshIndex,
    Material Material,
    ShaderPass Pass,
    ShaderVariant Variant,
    RenderTexture? Target,
    RectInt Viewport,
    Matrix4x4 ObjectToWorld,
    MaterialPropertyBlock? Properties)
{
    public string PassName => Pass.Name;
    public Shader Shader => Pass.Shader;

    /// <summary>Copies drawn in one instanced draw; 1 for a plain draw.</summary>
    public int InstanceCount { get; init; } = 1;

    /// <summary>
    /// Stays at its default for instanced draws, since DrawMeshInstanced takes no light indices.
    /// </summary>
    public ObjectLightIndices Lights { get; init; }

    /// <summary>The depth target bound with <see cref="Target"/> (null: its own depth buffer, or the window's).</summary>
    public RenderTexture? DepthTarget { get; init; }

    /// <summary>Values of the draw's properties as they stood when it was drawn (block, then material, then globals).</summary>
    public Vector4 GetVector(int id) => Values.TryGetValue(id, out var v) ? v : Vector4.Zero;

    /// <summary>
    /// Holds only ids that were in the device's CapturedVectors at the time of the draw and had a
    /// value somewhere. GetVector gives zero for any other id, so a zero can also mean that the id
    /// was not captured.
    /// </summary>
    internal Dictionary<int, Vector4> Values { get; init; } = new();
}

/// <summary>One compute dispatch the null device was asked for.</summary>
public sealed record DispatchRecord(ComputeShader Shader, int Kernel, int GroupsX, int GroupsY, int GroupsZ);

/// <summary>One clear the null device was asked for.</summary>
public sealed record ClearRecord(RenderTexture? Target, RectInt Viewport, bool Depth, bool Color, Color Background);

/// <summary>
/// A device that draws nothing and remembers what it was asked to draw and clear, so headless tests can check
/// what a frame would have shown. It counts "native objects" as the GL device would, one per uploaded mesh,
/// texture, render texture and compiled variant.
/// </summary>
public sealed class NullDevice : IGraphicsDevice
{
    private readonly List<DrawRecord> _draws = new();
    private readonly List<ClearRecord> _clears = new();
    private readonly List<DispatchRecord> _dispatches = new();
    /// <summary>
    /// CPU copies of buffer contents, created by the first write. Having an entry here is also how
    /// ReleaseBuffer knows that the buffer belongs to this device.
    /// </summary>
    private readonly Dictionary<ComputeBuffer, byte[]> _buffers = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A depth target bound apart from the colour target. It is null after a plain SetRenderTarget.
    /// </summary>
    private RenderTexture? _depthTarget;
    /// <summary>
    /// Holds the resources themselves, compared by reference, so uploading the same object twice
    /// still counts it once. Compute buffers are in here too, from their first write.
    /// </summary>
    private readonly HashSet<object> _live = new(ReferenceEqualityComparer.Instance);
    private RectInt _viewport;

    public NullDevice(DeviceCapabilities? capabilities = null)
    {
        Capabilities = capabilities ?? new DeviceCapabilities();
        // The window size is read at this moment. A later resize reaches the viewport only through
        // SetRenderTarget(null) or EndFrame.
        _viewport = ScreenRect();
    }

    public string Name => "Null";
    public DeviceCapabilities Capabilities { get; }
    public int LiveObjectCount => _live.Count;
    public RenderTexture? RenderTarget { get; private set; }
    public RectInt Viewport => _viewport;

    public IReadOnlyList<DrawRecord> Draws => _draws;
    public IReadOnlyList<ClearRecord> Clears => _clears;
    public IReadOnlyList<DispatchRecord> Dispatches => _dispatches;

    /// <summary>The scissor rectangle in force, or null.</summary>
    public RectInt? Scissor { get; private set; }

    /// <summary>Vector values (by property id) to capture with each draw, for tests that check what a shader was given.</summary>
    public HashSet<int> CapturedVectors { get; } = new();

    /// <summary>Forgets the recorded draws, clears and dispatches.</summary>
    public void ClearRecords()
    {
        _draws.Clear();
        _clears.Clear();
        _dispatches.Clear();
    }

    public void SetRenderTarget(RenderTexture? target)
    {
        if (target != null)
        {
            if (EngineObject.IsAbsent(target)) throw new ArgumentException("cannot render into a destroyed render texture", nameof(target));
            // A texture created on another device has to be created again, because its native side
            // means nothing to this one.
            if (!target.IsCreated() || target.NativeDevice != this) target.Create();
        }
        RenderTarget = target;
        // Binding a single target drops any separate depth target, so SetRenderTargets must set
        // its own after this call.
        _depthTarget = null;
        // Each target change resets the viewport to the full target, so a 256x128 texture gives
        // (0, 0, 256, 128). A custom viewport must therefore be set after the target.
        _viewport = target == null ? ScreenRect() : new RectInt(0, 0, target.Width, target.Height);
    }

    public void SetRenderTargets(ReadOnlySpan<RenderTexture> colors, RenderTexture? depth)
    {
        if (colors.Length == 0)
        {
            // A depth-only pass, such as a shadow map, records the depth texture as its Target.
            // With a null depth this selects the window.
            SetRenderTarget(depth);
            return;
        }
        SetRenderTarget(colors[0]);
        // Further colour targets are created but not remembered: records name only colors[0] as
        // their Target.
        for (int i = 1; i < colors.Length; i++)
            if (!colors[i].IsCreated() || colors[i].NativeDevice != this) colors[i].Create();
        // Depth equal to the first colour target means that texture's own depth buffer, which is
        // recorded as a null DepthTarget.
        if (depth != null && depth != colors[0])
        {
            if (!depth.IsCreated() || depth.NativeDevice != this) depth.Create();
            _depthTarget = depth;
        }
    }

    public void SetViewport(RectInt pixels) => _viewport = pixels;

    public void SetScissor(RectInt? pixels) => Scissor = pixels;

    /// <summary>The depth bias in force (bias, slope bias).</summary>
    public (float Bias, float Slope) DepthBias { get; private set; }

    public void SetDepthBias(float bias, float slopeBias) => DepthBias = (bias, slopeBias);

    /// <summary>
    /// The record takes the target and viewport as they are now. The depth value to clear to is not
    /// kept.
    /// </summary>
    public void Clear(bool clearDepth, bool clearColor, Color color, float depth = 1f) =>
        _clears.Add(new ClearRecord(RenderTarget, _viewport, clearDepth, clearColor, color));

    public void DrawMesh(Mesh mesh, int subMeshIndex, Material material, int passIndex, in Matrix4x4 objectToWorld, MaterialPropertyBlock? properties,
        in ObjectLightIndices lights = default) =>
        Record(mesh, subMeshIndex, material, passIndex, objectToWorld, properties, 1, lights, false);

    public void DrawMeshInstanced(Mesh mesh, int subMeshIndex, Material material, int passIndex, ReadOnlySpan<Matrix4x4> objectToWorld, MaterialPropertyBlock? properties)
    {
        // No instances means no record, and the pass and sub-mesh indices go unchecked.
        if (objectToWorld.Length == 0) return;
        // Only the first matrix is recorded; the others show up just as InstanceCount. The
        // instanced flag is true even for one matrix, so the variant can differ from a plain
        // draw's although both records say 1.
        Record(mesh, subMeshIndex, material, passIndex, objectToWorld[0], properties, objectToWorld.Length, default, true);
    }

    private void Record(Mesh mesh, int subMeshIndex, Material material, int passIndex, in Matrix4x4 objectToWorld, MaterialPropertyBlock? properties,
        int instances, in ObjectLightIndices lights, bool instanced)
    {
        var shader = material.Shader;
        // Both range checks come before the support test, so a bad index throws even when the
        // shader is unsupported.
        if (passIndex < 0 || passIndex >= shader.PassCount)
            throw new ArgumentOutOfRangeException(nameof(passIndex), passIndex, $"shader \"{shader.Name}\" has {shader.PassCount} passes");
        if (subMeshIndex < 0 || subMeshIndex >= mesh.SubMeshCount)
            throw new ArgumentOutOfRangeException(nameof(subMeshIndex), subMeshIndex, $"mesh \"{mesh.Name}\" has {mesh.SubMeshCount} sub-meshes");
        // An unsupported shader leaves no trace: no record, no mesh upload and no variant counted.
        if (!shader.IsSupported) return;
        UploadMesh(mesh);
        var pass = shader.Passes[passIndex];
        // The variant depends on the material's keywords, the global keywords and whether the draw
        // is instanced, so changing any of these before a draw can add another live object.
        var variant = pass.GetVariant(material.Keywords, Shader.GlobalKeywords, instanced);
        if (variant.NativeDevice != this)
        {
            variant.NativeDevice = this;
            variant.Native = variant;
            _live.Add(variant);
        }
        // Values are copied now because the record holds the material and property block by
        // reference, and later changes to them would otherwise alter what the test sees.
        var values = new Dictionary<int, Vector4>();
        foreach (int id in CapturedVectors)
        {
            // The first table that has the id wins and the rest are not asked. An id found in none
            // of them is left out of the values.
            bool found = (properties != null && properties.Sheet.TryGet(id, out var v)) || material.Sheet.TryGet(id, out v) || Shader.Globals.TryGet(id, out v);
            // Integers are widened into X so that GetVector can serve them too: an Int of 3 reads
            // back as (3, 0, 0, 0).
            if (found) values[id] = v.Kind == ShaderValueKind.Int ? new Vector4(v.Int, 0, 0, 0) : v.Vector;
        }
        _draws.Add(new DrawRecord(mesh, subMeshIndex, material, pass, variant, RenderTarget, _viewport, objectToWorld, properties)
        {
            InstanceCount = instances,
            Lights = lights,
            DepthTarget = _depthTarget,
            Values = values,
        });
    }

    public void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ) =>
        _dispatches.Add(new DispatchRecord(shader, kernel, groupsX, groupsY, groupsZ));

    public void WriteBuffer(ComputeBuffer buffer, ReadOnlySpan<byte> data, int byteOffset)
    {
        if (!_buffers.TryGetValue(buffer, out var bytes))
        {
            // The whole buffer is allocated at once and starts as zeros, so a partial write leaves
            // the rest readable as zero. With Count 4 and Stride 16 this is 64 bytes.
            bytes = new byte[buffer.Count * buffer.Stride];
            _buffers[buffer] = bytes;
            buffer.NativeDevice = this;
            buffer.Native = bytes;
            _live.Add(buffer);
        }
        // Throws if the data runs past the end: in a 64-byte buffer, at most 16 bytes fit at
        // offset 48.
        data.CopyTo(bytes.AsSpan(byteOffset));
    }

    public void ReadBuffer(ComputeBuffer buffer, Span<byte> data, int byteOffset)
    {
        // A buffer that was never written, or was released, reads as zeros. The range is checked
        // only when there is storage to read from.
        if (_buffers.TryGetValue(buffer, out var bytes)) bytes.AsSpan(byteOffset, data.Length).CopyTo(data);
        else data.Clear();
    }

    public void ReleaseBuffer(ComputeBuffer buffer)
    {
        if (!_buffers.Remove(buffer)) return;
        _live.Remove(buffer);
        buffer.Native = null;
        buffer.NativeDevice = null;
    }

    /// <summary>
    /// Kernels never enter _live, so only their native references are cleared and the count stays
    /// the same.
    /// </summary>
    public void ReleaseKernel(ComputeKernel kernel)
    {
        kernel.Native = null;
        kernel.NativeDevice = null;
    }

    public void Finish() { }

    /// <summary>
    /// Reports black, transparent pixels. A 2x2 source clears 16 bytes, or fewer if the span is
    /// shorter, and anything beyond that keeps its old contents.
    /// </summary>
    public void ReadPixels(RectInt source, Span<byte> rgba32) => rgba32[..Math.Min(rgba32.Length, source.width * source.height * 4)].Clear();

    public void ReadPixels(RectInt source, Span<float> rgbaFloat) => rgbaFloat[..Math.Min(rgbaFloat.Length, source.width * source.height * 4)].Clear();

    public void UploadMesh(Mesh mesh)
    {
        // Mesh bumps Version on its changes, so an unchanged mesh returns here on every later
        // draw. After a release NativeDevice is null, so the mesh is claimed again even at the
        // same version.
        if (mesh.NativeDevice == this && mesh.NativeVersion == mesh.Version) return;
        mesh.NativeDevice = this;
        mesh.Native = mesh;
        mesh.NativeVersion = mesh.Version;
        _live.Add(mesh);
    }

    public void UploadTexture(Texture2D texture, bool updateMipmaps)
    {
        texture.NativeDevice = this;
        texture.Native = texture;
        _live.Add(texture);
    }

    public bool CreateRenderTexture(RenderTexture texture)
    {
        texture.NativeDevice = this;
        texture.Native = texture;
        _live.Add(texture);
        return true;
    }

    /// <summary>How many times render textures were given pixels.</summary>
    public int PixelWrites { get; private set; }

    public void WritePixels(RenderTexture texture, ReadOnlySpan<byte> rgba32)
    {
        // The data must cover the texture exactly, four bytes per pixel: a 4x2 texture takes 32
        // bytes. The pixels themselves are not stored, only counted as a write.
        if (rgba32.Length != texture.Width * texture.Height * 4) throw new ArgumentException($"rgba32: {rgba32.Length} bytes for a {texture.Width}x{texture.Height} texture", nameof(rgba32));
        if (!texture.IsCreated()) CreateRenderTexture(texture);
        PixelWrites++;
    }

    public void ReleaseTexture(Texture texture)
    {
        // A resource owned by another device, or already released, is left alone, which makes a
        // second release harmless. ReleaseMesh and ReleaseVariant follow the same rule.
        if (texture.NativeDevice != this) return;
        _live.Remove(texture);
        texture.Native = null;
        texture.NativeDevice = null;
    }

    public void ReleaseMesh(Mesh mesh)
    {
        if (mesh.NativeDevice != this) return;
        _live.Remove(mesh);
        mesh.Native = null;
        mesh.NativeDevice = null;
    }

    public void ReleaseVariant(ShaderVariant variant)
    {
        if (variant.NativeDevice != this) return;
        _live.Remove(variant);
        variant.Native = null;
        variant.NativeDevice = null;
    }

    public nint GetNativeTextureId(Texture texture) => 0;

    /// <summary>
    /// Returns to drawing on the whole window at its current size. The recorded draws, clears and
    /// dispatches stay, so a test can read them after the frame has ended.
    /// </summary>
    public void EndFrame()
    {
        RenderTarget = null;
        _depthTarget = null;
        Scissor = null;
        _viewport = ScreenRect();
    }

    public void Dispose()
    {
        // Loops over a copy because each release removes its object from _live.
        foreach (var o in _live.ToList())
        {
            switch (o)
            {
                // Covers both Texture2D and RenderTexture. A new kind of object added to _live
                // needs its own case here, or it would stay counted after Dispose.
                case Texture t: ReleaseTexture(t); break;
                case Mesh m: ReleaseMesh(m); break;
                case ShaderVariant v: ReleaseVariant(v); break;
                case ComputeBuffer b: ReleaseBuffer(b); break;
            }
        }
    }

    private static RectInt ScreenRect() => new(0, 0, Window.Width, Window.Height);
}
