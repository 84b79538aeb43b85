namespace Engine.Rendering;

/// <summary>
/// A texture that cameras and draws render into: colour (unless the format is depth-only) and an optional depth
/// buffer. Created on the device on first use; <see cref="Release"/> frees the GPU copy and keeps the object.
/// </summary>
public sealed class RenderTexture : Texture
{
    private RenderTextureDescriptor _desc;
    private static readonly List<(RenderTexture Texture, int IdleSince)> s_free = new();
    private static readonly HashSet<RenderTexture> s_inUse = new();
    private static int s_frame;

    public RenderTexture(RenderTextureDescriptor descriptor)
    {
        var problem = descriptor.Validate();
        if (problem != null) throw new ArgumentException($"render texture descriptor: {problem}", nameof(descriptor));
        _desc = descriptor;
        Width = descriptor.Width;
        Height = descriptor.Height;
        Name = "RenderTexture";
        if (TextureFormatInfo.IsDepthOnly(descriptor.ColorFormat)) FilterMode = FilterMode.Point;
        WrapMode = TextureWrapMode.Clamp;
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
        : this(new RenderTextureDescriptor(width, height, format, depth)) { }

    public RenderTextureDescriptor Descriptor => _desc;
    public RenderTextureFormat Format => TextureFormatInfo.Resolve(_desc.ColorFormat);
    public int Depth => _desc.DepthBufferBits;
    public int AntiAliasing => _desc.MsaaSamples;
    public bool UseMipMap => _desc.UseMipMap;
    public override int MipmapCount => _desc.UseMipMap ? 1 + (int)Math.Floor(Math.Log2(Math.Max(Width, Height))) : 1;

    /// <summary>The sampleable depth buffer of a texture made with <see cref="RenderTextureDescriptor.SampleableDepth"/>, else null.</summary>
    public RenderTextureDepth? DepthTexture { get; private set; }

    /// <summary>Set by the device after drawing into a multisampled texture; resolved before the texture is read.</summary>
    internal bool NeedsResolve;
    internal bool IsTemporary;

    /// <summary>The target draws go to and pixels are read from; null is the window.</summary>
    public static RenderTexture? Active
    {
        get => Graphics.ActiveRenderTarget;
        set => Graphics.SetRenderTarget(value);
    }

    public bool IsCreated() => NativeDevice != null && Native != null;

    /// <summary>Makes the GPU copy now (otherwise it is made when first used). False when the device cannot make it.</summary>
    public bool Create()
    {
        if (IsCreated()) return true;
        if (!Graphics.Capabilities.SupportsRenderTextureFormat(_desc.ColorFormat))
        {
            Log.Error($"RenderTexture \"{Name}\": format {_desc.ColorFormat} is not supported by this device");
            return false;
        }
        EnsureDepthTextureObject();
        return Graphics.Device.CreateRenderTexture(this);
    }

    /// <summary>Makes the <see cref="DepthTexture"/> object of a sampleable-depth target (the device fills it).</summary>
    internal void EnsureDepthTextureObject()
    {
        if (_desc.SampleableDepth && _desc.DepthBufferBits > 0) DepthTexture ??= new RenderTextureDepth(this);
    }

    /// <summary>Frees the GPU copy; the next use makes it again (with its contents lost).</summary>
    public void Release()
    {
        NativeDevice?.ReleaseTexture(this);
    }

    protected override void OnDestroyed()
    {
        if (Graphics.ActiveRenderTarget == this) Graphics.SetRenderTarget(null);
        base.OnDestroyed();
        if (DepthTexture != null) DestroyImmediate(DepthTexture);
        s_inUse.Remove(this);
        s_free.RemoveAll(e => e.Texture == this);
    }

    // ---- temporaries ----

    /// <summary>A pooled render texture with this descriptor; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor)
    {
        for (int i = 0; i < s_free.Count; i++)
        {
            var candidate = s_free[i].Texture;
            if (IsAlive(candidate) && candidate._desc == descriptor)
            {
                s_free.RemoveAt(i);
                s_inUse.Add(candidate);
                return candidate;
            }
        }
        var rt = new RenderTexture(descriptor) { Name = "TempBuffer", IsTemporary = true };
        s_inUse.Add(rt);
        return rt;
    }

    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1) =>
        GetTemporary(new RenderTextureDescriptor(width, height, format, depthBuffer, antiAliasing));

    /// <summary>Returns a temporary to the pool. Giving back anything else, or the same one twice, is logged and ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (IsAbsent(texture)) return;
        if (!s_inUse.Remove(texture))
        {
            Log.Warning($"RenderTexture.ReleaseTemporary: \"{texture.Name}\" is not a temporary in use");
            return;
        }
        if (Graphics.ActiveRenderTarget == texture) Graphics.SetRenderTarget(null);
        s_free.Add((texture, s_frame));
    }

    /// <summary>Temporaries taken and not yet given back.</summary>
    public static int TemporariesInUse => s_inUse.Count;

    /// <summary>Temporaries waiting in the pool.</summary>
    public static int TemporariesPooled => s_free.Count;

    /// <summary>Called once per frame: destroys pooled temporaries that nobody took for <paramref name="maxIdleFrames"/> frames.</summary>
    internal static void EndFrame(int maxIdleFrames = 15)
    {
        s_frame++;
        for (int i = s_free.Count - 1; i >= 0; i--)
        {
            if (s_frame - s_free[i].IdleSince < maxIdleFrames) continue;
            var rt = s_free[i].Texture;
            s_free.RemoveAt(i);
            DestroyImmediate(rt);
        }
    }

    /// <summary>Destroys every pooled temporary (device change, shutdown, tests).</summary>
    public static void ReleaseAllTemporaries()
    {
        foreach (var (rt, _) in s_free.ToList()) DestroyImmediate(rt);
        s_free.Clear();
    }
}

/// <summary>The depth buffer of a render texture, as a texture shaders can sample.</summary>
public sealed class RenderTextureDepth : Texture
{
    internal RenderTextureDepth(RenderTexture owner)
    {
        Owner = owner;
        Width = owner.Width;
        Height = owner.Height;
        Name = owner.Name + " depth";
        FilterMode = FilterMode.Point;
        WrapMode = TextureWrapMode.Clamp;
    }

    public RenderTexture Owner { get; }
    public override int MipmapCount => 1;

    // The owner's device object holds the depth texture; nothing of its own to free.
    protected override void OnDestroyed() { }
}
