namespace Engine.Rendering;

public sealed partial class CommandBuffer
{
    /// <summary>
    /// Offsets the depth of everything drawn from now on: <paramref name="bias"/> in the depth buffer's smallest
    /// steps plus <paramref name="slopeBias"/> times the triangle's depth slope (0 and 0 switch it off).
    /// </summary>
    public void SetGlobalDepthBias(float bias, float slopeBias) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalDepthBias, Value = bias, Vector = new System.Numerics.Vector4(slopeBias, 0f, 0f, 0f) });

    /// <summary>Sets how shaders sample the depth of a render texture from now on (compared for shadow samplers, or raw).</summary>
    public void SetShadowSamplingMode(RenderTargetIdentifier shadowmap, ShadowSamplingMode mode) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetShadowSamplingMode, Target = shadowmap, SamplingMode = mode });

    /// <summary>Draws a renderer's mesh where it stands with one material pass (-1: every pass), with its property block.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int submeshIndex = 0, int shaderPass = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        Add(new RenderCommand { Kind = RenderCommandKind.DrawRenderer, Renderer = renderer, Material = material, SubMeshIndex = submeshIndex, PassIndex = shaderPass });
    }

    /// <summary>Makes a compute buffer the global buffer <paramref name="nameId"/>, which shaders read as a buffer texture.</summary>
    public void SetGlobalBuffer(int nameId, ComputeBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalBuffer, NameId = nameId, Buffer = buffer });
    }

    public void SetGlobalBuffer(string name, ComputeBuffer buffer) => SetGlobalBuffer(ShaderPropertyIds.Get(name), buffer);
}
