using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Names one render target of the pipeline: a temporary under a shader property id, a render texture the pass
/// got itself, or (id -1) the camera's own target. A value type: a pass keeps its handles in fields and calls
/// the operations on the field, so the state change stays in the pass.
/// </summary>
public struct RenderTargetHandle : IEquatable<RenderTargetHandle>
{
    public static readonly RenderTargetHandle CameraTarget = new() { id = -1, isActive = true };

    public RenderTargetHandle(string Name)
    {
        if (string.IsNullOrEmpty(Name)) Log.Error("RenderTargetHandle must have a name!");
        id = Shader.PropertyToID(Name ?? "");
        rt = null;
        isActive = false;
    }

    public RenderTargetHandle(int nameId)
    {
        id = nameId;
        rt = null;
        isActive = false;
    }

    public RenderTargetHandle(RenderTexture texture)
    {
        // A missing texture is a usage error: fail here, not at the first draw.
        ArgumentNullException.ThrowIfNull(texture);
        if (string.IsNullOrEmpty(texture.Name)) Log.Error("the texture must have a name while create RenderTargetHandle by it!");
        id = Shader.PropertyToID(texture.Name ?? "");
        rt = texture;
        isActive = true;
    }

    /// <summary>The shader property id of the target's name; -1 is the camera's own target.</summary>
    public int id { get; private set; }

    public RenderTexture? rt { get; private set; }

    /// <summary>A temporary is held under <see cref="id"/>, or the handle wraps a texture it may give back.</summary>
    public bool isActive { get; private set; }

    private readonly bool HasTexture => EngineObject.IsAlive(rt);

    /// <summary>Records a temporary under <see cref="id"/> unless one is held already (or the handle wraps a texture).</summary>
    public void GetTemporaryRT(CommandBuffer command, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Bilinear)
    {
        if (HasTexture) return;
        if (!isActive) command.GetTemporaryRT(id, descriptor, filter);
        isActive = true;
    }

    public readonly RenderTargetIdentifier Identifier()
    {
        if (id == -1) return BuiltinRenderTextureType.CameraTarget;
        if (HasTexture) return new RenderTargetIdentifier(rt);
        return new RenderTargetIdentifier(id);
    }

    public void ReleaseTemporaryRT(CommandBuffer command)
    {
        if (HasTexture) return;
        if (isActive) command.ReleaseTemporaryRT(id);
        isActive = false;
    }

    /// <summary>Gives a wrapped texture back to the engine's pool of temporaries (once) and forgets it.</summary>
    public void ReleaseRenderTexture()
    {
        if (!HasTexture) return;
        if (isActive) RenderTexture.ReleaseTemporary(rt);
        rt = null;
        isActive = false;
    }

    public readonly bool Equals(RenderTargetHandle other) => HasTexture ? ReferenceEquals(rt, other.rt) : id == other.id;

    public override readonly bool Equals(object? obj) => obj is RenderTargetHandle other && Equals(other);

    public override readonly int GetHashCode() => id;

    public static bool operator ==(RenderTargetHandle a, RenderTargetHandle b) => a.Equals(b);

    public static bool operator !=(RenderTargetHandle a, RenderTargetHandle b) => !a.Equals(b);

    public override readonly string ToString() => id == -1 ? "CameraTarget" : ShaderPropertyIds.NameOf(id);
}
