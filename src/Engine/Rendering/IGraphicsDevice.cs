using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The additional lights that touch one drawn object, as slots of the pipeline's light arrays: what a draw of
/// renderers with <see cref="PerObjectData.LightIndices"/> hands the shader as "engine_LightData" and
/// "engine_LightIndices0/1".
/// </summary>
public struct ObjectLightIndices : IEquatable<ObjectLightIndices>
{
    public const int Max = 8;

    public int Count;
    public Vector4 Indices0;
    public Vector4 Indices1;

    public void Add(int slot)
    {
        if (Count >= Max) return;
        if (Count < 4) Indices0 = Set(Indices0, Count, slot);
        else Indices1 = Set(Indices1, Count - 4, slot);
        Count++;
    }

    public readonly int this[int index] => index < 4 ? (int)Get(Indices0, index) : (int)Get(Indices1, index - 4);

    private static Vector4 Set(Vector4 v, int i, float value)
    {
        switch (i)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            case 2: v.Z = value; break;
            default: v.W = value; break;
        }
        return v;
    }

    private static float Get(Vector4 v, int i) => i switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };

    public readonly bool Equals(ObjectLightIndices o) => Count == o.Count && Indices0 == o.Indices0 && Indices1 == o.Indices1;
    public override readonly bool Equals(object? obj) => obj is ObjectLightIndices o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Count, Indices0, Indices1);
}

/// <summary>
/// What the engine asks of a graphics back end. Two sides exist: <see cref="GLDevice"/> draws for real on the
/// window's GL context, <see cref="NullDevice"/> records what would have been drawn. All calls come from the
/// main thread. Screen coordinates and read-back rows count from the lower left.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    string Name { get; }

    DeviceCapabilities Capabilities { get; }

    /// <summary>Native objects (buffers, textures, programs, framebuffers) the device holds right now.</summary>
    int LiveObjectCount { get; }

    /// <summary>Where draws go: the first colour target (or the depth target when there is no colour); null is the window.</summary>
    RenderTexture? RenderTarget { get; }

    RectInt Viewport { get; }

    /// <summary>Binds a target with its own depth buffer (null: the window) and sets the viewport to all of it.</summary>
    void SetRenderTarget(RenderTexture? target);

    /// <summary>
    /// Binds the colour buffers of <paramref name="colors"/> with the depth buffer of <paramref name="depth"/>
    /// (none when null) and sets the viewport to all of the first. The textures must be alike in size and samples.
    /// </summary>
    void SetRenderTargets(ReadOnlySpan<RenderTexture> colors, RenderTexture? depth);

    void SetViewport(RectInt pixels);

    /// <summary>Limits drawing and clears to a rectangle of the current target; null lifts the limit.</summary>
    void SetScissor(RectInt? pixels);

    /// <summary>Offsets the depth of later draws: <paramref name="bias"/> depth steps plus <paramref name="slopeBias"/> times the depth slope; 0 and 0 switch it off.</summary>
    void SetDepthBias(float bias, float slopeBias);

    /// <summary>Clears the viewport of the current target.</summary>
    void Clear(bool clearDepth, bool clearColor, Color color, float depth = 1f);

    /// <summary>
    /// Draws one sub-mesh with one pass of a material. Values come from <paramref name="properties"/>, then the
    /// material, then the global table; the object-to-world matrix and the object's lights are the draw's own.
    /// </summary>
    void DrawMesh(Mesh mesh, int subMeshIndex, Material material, int passIndex, in Matrix4x4 objectToWorld, MaterialPropertyBlock? properties,
        in ObjectLightIndices lights = default);

    /// <summary>Draws one copy of a sub-mesh per matrix in one draw; the pass is compiled with INSTANCING_ON.</summary>
    void DrawMeshInstanced(Mesh mesh, int subMeshIndex, Material material, int passIndex, ReadOnlySpan<Matrix4x4> objectToWorld, MaterialPropertyBlock? properties);

    /// <summary>Runs a compute kernel; devices without compute shaders log once and do nothing.</summary>
    void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ);

    /// <summary>Reads RGBA bytes of the current target, bottom row first.</summary>
    void ReadPixels(RectInt source, Span<byte> rgba32);

    /// <summary>Reads RGBA floats of the current target, bottom row first.</summary>
    void ReadPixels(RectInt source, Span<float> rgbaFloat);

    void UploadMesh(Mesh mesh);
    void UploadTexture(Texture2D texture, bool updateMipmaps);

    /// <summary>
    /// Replaces the colour of a single-sampled RGBA render texture with <paramref name="rgba32"/> (bottom row first,
    /// the texture's size), making the texture first if needed: how decoded pictures reach a target without a draw.
    /// </summary>
    void WritePixels(RenderTexture texture, ReadOnlySpan<byte> rgba32);
    bool CreateRenderTexture(RenderTexture texture);
    void ReleaseTexture(Texture texture);
    void ReleaseMesh(Mesh mesh);
    void ReleaseVariant(ShaderVariant variant);
    void ReleaseKernel(ComputeKernel kernel);
    void WriteBuffer(ComputeBuffer buffer, ReadOnlySpan<byte> data, int byteOffset);
    void ReadBuffer(ComputeBuffer buffer, Span<byte> data, int byteOffset);
    void ReleaseBuffer(ComputeBuffer buffer);
    nint GetNativeTextureId(Texture texture);

    /// <summary>Waits until every command given so far has finished on the GPU.</summary>
    void Finish();

    /// <summary>Called by the frame hook after all cameras drew: leaves the window bound for raylib and the swap.</summary>
    void EndFrame();
}
