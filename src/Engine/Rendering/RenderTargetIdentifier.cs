namespace Engine.Rendering;

/// <summary>What a <see cref="RenderTargetIdentifier"/> names.</summary>
public enum BuiltinRenderTextureType
{
    None = 0,

    /// <summary>The target that is bound when the command runs.</summary>
    CurrentActive = 1,

    /// <summary>The camera's own target: its target texture, or the window when it has none.</summary>
    CameraTarget = 2,

    /// <summary>A temporary target taken under a shader property id (<see cref="CommandBuffer.GetTemporaryRT(int, RenderTextureDescriptor, FilterMode)"/>).</summary>
    PropertyName = -4,

    /// <summary>A render texture object.</summary>
    RenderTexture = -5,
}

/// <summary>What happens to a target's contents when it is bound.</summary>
public enum RenderBufferLoadAction
{
    /// <summary>The contents are kept.</summary>
    Load = 0,

    /// <summary>The contents are cleared (colour to transparent black, depth to 1, stencil to 0).</summary>
    Clear = 1,

    /// <summary>The contents may be anything; on GL they are kept.</summary>
    DontCare = 2,
}

/// <summary>What happens to a target's contents when another is bound; on GL every action keeps them.</summary>
public enum RenderBufferStoreAction
{
    Store = 0,
    Resolve = 1,
    StoreAndResolve = 2,
    DontCare = 3,
}

/// <summary>
/// Names a render target for command buffers and the render context: the camera's own target, a render
/// texture, or a temporary taken under a shader property id. Identifiers are resolved when the command runs,
/// so one that names a temporary binds whatever texture holds that id at that moment.
/// </summary>
public readonly struct RenderTargetIdentifier : IEquatable<RenderTargetIdentifier>
{
    public RenderTargetIdentifier(BuiltinRenderTextureType type)
    {
        Type = type;
        NameId = -1;
        Texture = null;
    }

    public RenderTargetIdentifier(int nameId)
    {
        Type = BuiltinRenderTextureType.PropertyName;
        NameId = nameId;
        Texture = null;
    }

    public RenderTargetIdentifier(string name) : this(ShaderPropertyIds.Get(name)) { }

    public RenderTargetIdentifier(RenderTexture? texture)
    {
        Type = texture is null ? BuiltinRenderTextureType.None : BuiltinRenderTextureType.RenderTexture;
        NameId = -1;
        Texture = texture;
    }

    public BuiltinRenderTextureType Type { get; }

    /// <summary>The shader property id of a temporary; -1 for the other kinds.</summary>
    public int NameId { get; }

    public RenderTexture? Texture { get; }

    public static readonly RenderTargetIdentifier CameraTarget = new(BuiltinRenderTextureType.CameraTarget);

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType type) => new(type);
    public static implicit operator RenderTargetIdentifier(int nameId) => new(nameId);
    public static implicit operator RenderTargetIdentifier(string name) => new(name);
    public static implicit operator RenderTargetIdentifier(RenderTexture? texture) => new(texture);

    public bool Equals(RenderTargetIdentifier other) =>
        Type == other.Type && NameId == other.NameId && ReferenceEquals(Texture, other.Texture);

    public override bool Equals(object? obj) => obj is RenderTargetIdentifier o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Type, NameId, Texture);
    public static bool operator ==(RenderTargetIdentifier a, RenderTargetIdentifier b) => a.Equals(b);
    public static bool operator !=(RenderTargetIdentifier a, RenderTargetIdentifier b) => !a.Equals(b);

    public override string ToString() => Type switch
    {
        BuiltinRenderTextureType.PropertyName => "\"" + ShaderPropertyIds.NameOf(NameId) + "\"",
        BuiltinRenderTextureType.RenderTexture => "texture \"" + Texture?.Name + "\"",
        _ => Type.ToString(),
    };
}
