using System.Numerics;

namespace Engine.Rendering;

public enum RenderCommandKind
{
    SetRenderTarget,
    ClearRenderTarget,
    SetViewport,
    EnableScissorRect,
    DisableScissorRect,
    SetGlobalFloat,
    SetGlobalInt,
    SetGlobalVector,
    SetGlobalMatrix,
    SetGlobalTexture,
    SetGlobalFloatArray,
    SetGlobalVectorArray,
    SetGlobalMatrixArray,
    EnableShaderKeyword,
    DisableShaderKeyword,
    GetTemporaryRT,
    GetTemporaryRTLike,
    ReleaseTemporaryRT,
    DrawMesh,
    DrawMeshInstanced,
    SetViewProjectionMatrices,
    SetComputeFloatParam,
    SetComputeIntParam,
    SetComputeVectorParam,
    SetComputeMatrixParam,
    SetComputeVectorArrayParam,
    SetComputeTextureParam,
    SetComputeBufferParam,
    DispatchCompute,
    DrawRenderer,
    SetGlobalDepthBias,
    SetShadowSamplingMode,
    SetGlobalBuffer,
}

/// <summary>
/// One recorded command of a <see cref="CommandBuffer"/>, as the buffer holds it. Only the fields of its kind
/// mean anything. Values, arrays and property blocks were copied when the command was recorded; materials,
/// meshes, textures and compute shaders are referenced and read when the command runs.
/// </summary>
public readonly struct RenderCommand
{
    public RenderCommandKind Kind { get; init; }

    /// <summary>Shader property id of a global, a temporary or a compute parameter.</summary>
    public int NameId { get; init; }

    public string? Keyword { get; init; }

    /// <summary>The colour target of a target switch; the texture of <see cref="RenderCommandKind.SetGlobalTexture"/>.</summary>
    public RenderTargetIdentifier Target { get; init; }

    /// <summary>The depth target of a target switch; <see cref="BuiltinRenderTextureType.None"/> means the colour target's own depth.</summary>
    public RenderTargetIdentifier DepthTarget { get; init; }

    /// <summary>Colour targets of a multiple-target switch, or null.</summary>
    public RenderTargetIdentifier[]? ColorTargets { get; init; }

    public RenderBufferLoadAction ColorLoad { get; init; }
    public RenderBufferStoreAction ColorStore { get; init; }
    public RenderBufferLoadAction DepthLoad { get; init; }
    public RenderBufferStoreAction DepthStore { get; init; }

    public bool ClearDepth { get; init; }
    public bool ClearColor { get; init; }
    public Color Color { get; init; }
    public float Value { get; init; }
    public int IntValue { get; init; }
    public Rect Rect { get; init; }
    public Vector4 Vector { get; init; }
    public Matrix4x4 Matrix { get; init; }

    /// <summary>The projection of <see cref="RenderCommandKind.SetViewProjectionMatrices"/>.</summary>
    public Matrix4x4 Matrix2 { get; init; }

    /// <summary>The texture of <see cref="RenderCommandKind.SetGlobalTexture"/> when it was given as a texture rather than a target.</summary>
    public Texture? Texture { get; init; }

    public RenderTextureDescriptor Descriptor { get; init; }
    public FilterMode Filter { get; init; }

    public Mesh? Mesh { get; init; }
    public Material? Material { get; init; }
    public int SubMeshIndex { get; init; }

    /// <summary>Shader pass of a draw; -1 draws every pass.</summary>
    public int PassIndex { get; init; }

    /// <summary>A copy of the property block given when recording, or null.</summary>
    public MaterialPropertyBlock? Properties { get; init; }

    /// <summary>A copy of the values of an array command or the matrices of an instanced draw.</summary>
    public Array? Values { get; init; }

    /// <summary>Elements of <see cref="Values"/> that count.</summary>
    public int Count { get; init; }

    /// <summary>The renderer of <see cref="RenderCommandKind.DrawRenderer"/>.</summary>
    public Renderer? Renderer { get; init; }

    /// <summary>The sampling mode of <see cref="RenderCommandKind.SetShadowSamplingMode"/>.</summary>
    public ShadowSamplingMode SamplingMode { get; init; }

    public ComputeShader? Compute { get; init; }
    public int Kernel { get; init; }
    public ComputeBuffer? Buffer { get; init; }
    public int ThreadGroupsX { get; init; }
    public int ThreadGroupsY { get; init; }
    public int ThreadGroupsZ { get; init; }

    public override string ToString() => Kind switch
    {
        RenderCommandKind.SetRenderTarget when ColorTargets != null =>
            $"SetRenderTarget [{string.Join(", ", ColorTargets.Take(Count))}] depth {DepthTarget}",
        RenderCommandKind.SetRenderTarget => DepthTarget.Type == BuiltinRenderTextureType.None
            ? $"SetRenderTarget {Target} {ColorLoad}/{ColorStore}"
            : $"SetRenderTarget {Target} {ColorLoad}/{ColorStore} depth {DepthTarget} {DepthLoad}/{DepthStore}",
        RenderCommandKind.ClearRenderTarget => $"ClearRenderTarget depth={ClearDepth} color={ClearColor} {Color}",
        RenderCommandKind.SetViewport or RenderCommandKind.EnableScissorRect => $"{Kind} {Rect}",
        RenderCommandKind.SetGlobalTexture => $"SetGlobalTexture \"{ShaderPropertyIds.NameOf(NameId)}\" {Target}",
        RenderCommandKind.GetTemporaryRT => $"GetTemporaryRT \"{ShaderPropertyIds.NameOf(NameId)}\" {Descriptor.Width}x{Descriptor.Height} {Descriptor.ColorFormat} {Filter}",
        RenderCommandKind.GetTemporaryRTLike => $"GetTemporaryRTLike \"{ShaderPropertyIds.NameOf(NameId)}\" as {Target} {Filter}",
        RenderCommandKind.ReleaseTemporaryRT => $"ReleaseTemporaryRT \"{ShaderPropertyIds.NameOf(NameId)}\"",
        RenderCommandKind.DrawMesh => $"DrawMesh \"{Mesh?.Name}\" \"{Material?.Name}\" pass {PassIndex}",
        RenderCommandKind.DrawMeshInstanced => $"DrawMeshInstanced \"{Mesh?.Name}\" \"{Material?.Name}\" pass {PassIndex} x{Count}",
        RenderCommandKind.EnableShaderKeyword or RenderCommandKind.DisableShaderKeyword => $"{Kind} {Keyword}",
        RenderCommandKind.DispatchCompute => $"DispatchCompute \"{Compute?.Name}\" kernel {Kernel} ({ThreadGroupsX}, {ThreadGroupsY}, {ThreadGroupsZ})",
        _ when NameId >= 0 && Kind.ToString().StartsWith("SetGlobal", StringComparison.Ordinal) => $"{Kind} \"{ShaderPropertyIds.NameOf(NameId)}\"",
        _ => Kind.ToString(),
    };
}
