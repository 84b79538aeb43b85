using System.Numerics;

namespace Engine.Rendering;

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

    /// <summary>Where draws go; null is the window.</summary>
    RenderTexture? RenderTarget { get; }

    RectInt Viewport { get; }

    /// <summary>Binds a target and sets the viewport to all of it.</summary>
    void SetRenderTarget(RenderTexture? target);

    void SetViewport(RectInt pixels);

    /// <summary>Clears the viewport of the current target.</summary>
    void Clear(bool clearDepth, bool clearColor, Color color, float depth = 1f);

    /// <summary>
    /// Draws one sub-mesh with one pass of a material. Values come from <paramref name="properties"/>, then the
    /// material, then the global table; the object-to-world matrix is the draw's own.
    /// </summary>
    void DrawMesh(Mesh mesh, int subMeshIndex, Material material, int passIndex, in Matrix4x4 objectToWorld, MaterialPropertyBlock? properties);

    /// <summary>Reads RGBA bytes of the current target, bottom row first.</summary>
    void ReadPixels(RectInt source, Span<byte> rgba32);

    /// <summary>Reads RGBA floats of the current target, bottom row first.</summary>
    void ReadPixels(RectInt source, Span<float> rgbaFloat);

    void UploadMesh(Mesh mesh);
    void UploadTexture(Texture2D texture, bool updateMipmaps);
    bool CreateRenderTexture(RenderTexture texture);
    void ReleaseTexture(Texture texture);
    void ReleaseMesh(Mesh mesh);
    void ReleaseVariant(ShaderVariant variant);
    nint GetNativeTextureId(Texture texture);

    /// <summary>Called by the frame hook after all cameras drew: leaves the window bound for raylib and the swap.</summary>
    void EndFrame();
}
