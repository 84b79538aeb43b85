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
}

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
    private readonly HashSet<object> _live = new(ReferenceEqualityComparer.Instance);
    private RectInt _viewport;

    public NullDevice(DeviceCapabilities? capabilities = null)
    {
        Capabilities = capabilities ?? new DeviceCapabilities();
        _viewport = ScreenRect();
    }

    public string Name => "Null";
    public DeviceCapabilities Capabilities { get; }
    public int LiveObjectCount => _live.Count;
    public RenderTexture? RenderTarget { get; private set; }
    public RectInt Viewport => _viewport;

    public IReadOnlyList<DrawRecord> Draws => _draws;
    public IReadOnlyList<ClearRecord> Clears => _clears;

    /// <summary>Forgets the recorded draws and clears.</summary>
    public void ClearRecords()
    {
        _draws.Clear();
        _clears.Clear();
    }

    public void SetRenderTarget(RenderTexture? target)
    {
        if (target != null)
        {
            if (EngineObject.IsAbsent(target)) throw new ArgumentException("cannot render into a destroyed render texture", nameof(target));
            if (!target.IsCreated() || target.NativeDevice != this) target.Create();
        }
        RenderTarget = target;
        _viewport = target == null ? ScreenRect() : new RectInt(0, 0, target.Width, target.Height);
    }

    public void SetViewport(RectInt pixels) => _viewport = pixels;

    public void Clear(bool clearDepth, bool clearColor, Color color, float depth = 1f) =>
        _clears.Add(new ClearRecord(RenderTarget, _viewport, clearDepth, clearColor, color));

    public void DrawMesh(Mesh mesh, int subMeshIndex, Material material, int passIndex, in Matrix4x4 objectToWorld, MaterialPropertyBlock? properties)
    {
        var shader = material.Shader;
        if (passIndex < 0 || passIndex >= shader.PassCount)
            throw new ArgumentOutOfRangeException(nameof(passIndex), passIndex, $"shader \"{shader.Name}\" has {shader.PassCount} passes");
        if (subMeshIndex < 0 || subMeshIndex >= mesh.SubMeshCount)
            throw new ArgumentOutOfRangeException(nameof(subMeshIndex), subMeshIndex, $"mesh \"{mesh.Name}\" has {mesh.SubMeshCount} sub-meshes");
        if (!shader.IsSupported) return;
        UploadMesh(mesh);
        var pass = shader.Passes[passIndex];
        var variant = pass.GetVariant(material.Keywords, Shader.GlobalKeywords);
        if (variant.NativeDevice != this)
        {
            variant.NativeDevice = this;
            variant.Native = variant;
            _live.Add(variant);
        }
        _draws.Add(new DrawRecord(mesh, subMeshIndex, material, pass, variant, RenderTarget, _viewport, objectToWorld, properties));
    }

    public void ReadPixels(RectInt source, Span<byte> rgba32) => rgba32[..Math.Min(rgba32.Length, source.width * source.height * 4)].Clear();

    public void ReadPixels(RectInt source, Span<float> rgbaFloat) => rgbaFloat[..Math.Min(rgbaFloat.Length, source.width * source.height * 4)].Clear();

    public void UploadMesh(Mesh mesh)
    {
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

    public void ReleaseTexture(Texture texture)
    {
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

    public void EndFrame()
    {
        RenderTarget = null;
        _viewport = ScreenRect();
    }

    public void Dispose()
    {
        foreach (var o in _live.ToList())
        {
            switch (o)
            {
                case Texture t: ReleaseTexture(t); break;
                case Mesh m: ReleaseMesh(m); break;
                case ShaderVariant v: ReleaseVariant(v); break;
            }
        }
    }

    private static RectInt ScreenRect() => new(0, 0, Window.Width, Window.Height);
}
