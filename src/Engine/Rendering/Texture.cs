namespace Engine.Rendering;

/// <summary>
/// Base of textures and render textures: size and sampling settings. The device holds the GPU copy and frees it
/// when the texture is destroyed (or when the device itself is disposed).
/// </summary>
public abstract class Texture : EngineObject
{
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrapU = TextureWrapMode.Repeat;
    private TextureWrapMode _wrapV = TextureWrapMode.Repeat;
    private int _aniso = 1;
    private float _mipBias;

    /// <summary>Hidden from editors and never saved with a scene: set on textures the code makes for itself.</summary>
    public HideFlags HideFlags { get; set; }

    public int Width { get; protected set; }
    public int Height { get; protected set; }

    public abstract int MipmapCount { get; }

    // Setting a value a texture already has changes nothing, so the device does not apply its sampler again
    // (pooled temporaries are given their filter and wrap every time they are taken).
    public FilterMode FilterMode { get => _filter; set => Set(ref _filter, value); }

    public TextureWrapMode WrapMode
    {
        get => _wrapU;
        set
        {
            Set(ref _wrapU, value);
            Set(ref _wrapV, value);
        }
    }

    public TextureWrapMode WrapModeU { get => _wrapU; set => Set(ref _wrapU, value); }
    public TextureWrapMode WrapModeV { get => _wrapV; set => Set(ref _wrapV, value); }

    /// <summary>Anisotropic filtering level, 1 (off) to 16.</summary>
    public int AnisoLevel { get => _aniso; set => Set(ref _aniso, Math.Clamp(value, 1, 16)); }

    public float MipMapBias { get => _mipBias; set => Set(ref _mipBias, value); }

    private void Set<T>(ref T field, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SamplerVersion++;
    }

    /// <summary>The size of one texel in uv units: (1/width, 1/height).</summary>
    public System.Numerics.Vector2 TexelSize => new(Width > 0 ? 1f / Width : 0f, Height > 0 ? 1f / Height : 0f);

    internal int SamplerVersion { get; private set; } = 1;

    private ShadowSamplingMode _shadowSampling;

    /// <summary>How a depth texture is sampled; compared depths need a sampler2DShadow in the shader.</summary>
    public ShadowSamplingMode ShadowSamplingMode { get => _shadowSampling; set { _shadowSampling = value; SamplerVersion++; } }
    internal object? Native;
    internal IGraphicsDevice? NativeDevice;

    /// <summary>The device's own name for the GPU copy (the GL texture name), or 0 when there is none.</summary>
    public nint GetNativeTexturePtr() => NativeDevice?.GetNativeTextureId(this) ?? 0;

    protected override void OnDestroyed() => NativeDevice?.ReleaseTexture(this);
}
