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

    public FilterMode FilterMode { get => _filter; set { _filter = value; SamplerVersion++; } }

    public TextureWrapMode WrapMode
    {
        get => _wrapU;
        set
        {
            _wrapU = value;
            _wrapV = value;
            SamplerVersion++;
        }
    }

    public TextureWrapMode WrapModeU { get => _wrapU; set { _wrapU = value; SamplerVersion++; } }
    public TextureWrapMode WrapModeV { get => _wrapV; set { _wrapV = value; SamplerVersion++; } }

    /// <summary>Anisotropic filtering level, 1 (off) to 16.</summary>
    public int AnisoLevel { get => _aniso; set { _aniso = Math.Clamp(value, 1, 16); SamplerVersion++; } }

    public float MipMapBias { get => _mipBias; set { _mipBias = value; SamplerVersion++; } }

    /// <summary>The size of one texel in uv units: (1/width, 1/height).</summary>
    public System.Numerics.Vector2 TexelSize => new(Width > 0 ? 1f / Width : 0f, Height > 0 ? 1f / Height : 0f);

    internal int SamplerVersion { get; private set; } = 1;
    internal object? Native;
    internal IGraphicsDevice? NativeDevice;

    /// <summary>The device's own name for the GPU copy (the GL texture name), or 0 when there is none.</summary>
    public nint GetNativeTexturePtr() => NativeDevice?.GetNativeTextureId(this) ?? 0;

    protected override void OnDestroyed() => NativeDevice?.ReleaseTexture(this);
}
