namespace Engine.Rendering;

/// <summary>
/// The temporary render targets held under shader property ids. Taking an id that is already held gives the
/// old texture back first; a held texture is also the global texture of its name; targets still held when the
/// frame ends are given back (and each is named in the log in development builds); binding or sampling an id
/// that is not held is an error logged once per id until it is taken again.
/// </summary>
public static class TemporaryRenderTargets
{
    private static readonly Dictionary<int, RenderTexture> s_held = new();
    private static readonly HashSet<int> s_missingSaid = new();

    /// <summary>How many ids hold a texture right now.</summary>
    public static int HeldCount => s_held.Count;

    /// <summary>The texture held under <paramref name="nameId"/>, or null.</summary>
    public static RenderTexture? Get(int nameId) => s_held.TryGetValue(nameId, out var rt) && EngineObject.IsAlive(rt) ? rt : null;

    public static bool IsHeld(int nameId) => Get(nameId) != null;

    internal static RenderTexture Take(int nameId, in RenderTextureDescriptor descriptor, FilterMode filter)
    {
        Release(nameId);
        var rt = RenderTexture.GetTemporary(descriptor);
        rt.Name = ShaderPropertyIds.NameOf(nameId);
        rt.FilterMode = filter;
        rt.WrapMode = TextureWrapMode.Clamp;
        s_held[nameId] = rt;
        s_missingSaid.Remove(nameId);
        Shader.SetGlobalTexture(nameId, rt);
        return rt;
    }

    internal static void Release(int nameId)
    {
        if (!s_held.Remove(nameId, out var rt)) return;
        if (Shader.GetGlobalTexture(nameId) == rt) Shader.Globals.Remove(nameId);
        RenderTexture.ReleaseTemporary(rt);
    }

    /// <summary>The texture of a held id; an id that is not held is said once in the log and gives null.</summary>
    internal static RenderTexture? Resolve(int nameId, TargetUse use)
    {
        var rt = Get(nameId);
        if (rt != null) return rt;
        if (s_missingSaid.Add(nameId))
            Log.Error($"Temporary render target \"{ShaderPropertyIds.NameOf(nameId)}\" is not held; {use} ignored");
        return null;
    }

    /// <summary>Gives back every held target; <paramref name="report"/> names each one in the log first.</summary>
    internal static void ReleaseAll(bool report)
    {
        if (s_held.Count == 0) return;
        foreach (var id in s_held.Keys.ToList())
        {
            if (report) Log.Warning($"Temporary render target \"{ShaderPropertyIds.NameOf(id)}\" was still held at the end of the frame; released");
            Release(id);
        }
    }

    internal static void Reset()
    {
        ReleaseAll(false);
        s_missingSaid.Clear();
    }
}
