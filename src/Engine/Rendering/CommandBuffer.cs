using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A list of rendering commands, recorded now and run later by <see cref="ScriptableRenderContext.ExecuteCommandBuffer"/>
/// (or <see cref="Graphics.ExecuteCommandBuffer"/>). Executing a buffer does not empty it: executing it again
/// replays everything it holds, until <see cref="Clear"/>. Values, arrays and property blocks are copied when
/// recorded; materials are referenced, so a draw uses the material's values as they are when it runs.
/// Recording reuses the buffer's storage, so a buffer that is cleared and filled every frame allocates nothing
/// once it has grown.
/// </summary>
public sealed partial class CommandBuffer : IDisposable
{
    private readonly List<RenderCommand> _commands = new();
    private readonly List<MaterialPropertyBlock> _blocks = new();
    private int _blocksUsed;
    private readonly List<Array> _arrays = new();
    private int _arraysUsed;

    public CommandBuffer() { }

    public CommandBuffer(string name) => Name = name;

    public string Name { get; set; } = "";

    /// <summary>The commands recorded since the last <see cref="Clear"/>, in order.</summary>
    public IReadOnlyList<RenderCommand> Commands => _commands;

    public int Count => _commands.Count;

    /// <summary>Forgets every command (the storage is kept for the next recording).</summary>
    public void Clear()
    {
        _commands.Clear();
        _blocksUsed = 0;
        _arraysUsed = 0;
    }

    public void Dispose() => Clear();

    public override string ToString() => $"CommandBuffer \"{Name}\" ({_commands.Count} commands)";

    // ---- targets ----

    /// <summary>Binds a target with its own depth buffer.</summary>
    public void SetRenderTarget(RenderTargetIdentifier target) =>
        SetRenderTarget(target, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, default, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);

    public void SetRenderTarget(RenderTargetIdentifier target, RenderBufferLoadAction loadAction, RenderBufferStoreAction storeAction) =>
        SetRenderTarget(target, loadAction, storeAction, default, loadAction, storeAction);

    /// <summary>Binds a target with its own depth buffer, with separate actions for colour and depth.</summary>
    public void SetRenderTarget(RenderTargetIdentifier target, RenderBufferLoadAction colorLoadAction, RenderBufferStoreAction colorStoreAction,
        RenderBufferLoadAction depthLoadAction, RenderBufferStoreAction depthStoreAction) =>
        SetRenderTarget(target, colorLoadAction, colorStoreAction, default, depthLoadAction, depthStoreAction);

    /// <summary>Binds the colour of one target with the depth of another.</summary>
    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth) =>
        SetRenderTarget(color, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, depth, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);

    public void SetRenderTarget(RenderTargetIdentifier color, RenderBufferLoadAction colorLoadAction, RenderBufferStoreAction colorStoreAction,
        RenderTargetIdentifier depth, RenderBufferLoadAction depthLoadAction, RenderBufferStoreAction depthStoreAction)
    {
        Add(new RenderCommand
        {
            Kind = RenderCommandKind.SetRenderTarget,
            Target = color,
            DepthTarget = depth,
            ColorLoad = colorLoadAction,
            ColorStore = colorStoreAction,
            DepthLoad = depthLoadAction,
            DepthStore = depthStoreAction,
        });
    }

    /// <summary>Binds several colour targets at once (drawn into by out_Color and further fragment outputs) with one depth target.</summary>
    public void SetRenderTarget(RenderTargetIdentifier[] colors, RenderTargetIdentifier depth)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length == 0) throw new ArgumentException("at least one colour target is needed", nameof(colors));
        var copy = TakeArray<RenderTargetIdentifier>(colors.Length);
        Array.Copy(colors, copy, colors.Length);
        Add(new RenderCommand
        {
            Kind = RenderCommandKind.SetRenderTarget,
            Target = colors[0],
            DepthTarget = depth,
            ColorTargets = copy,
            Count = colors.Length,
        });
    }

    /// <summary>Clears the chosen buffers of the current target inside the viewport; depth to <paramref name="depth"/>, stencil to 0.</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f) =>
        Add(new RenderCommand { Kind = RenderCommandKind.ClearRenderTarget, ClearDepth = clearDepth, ClearColor = clearColor, Color = backgroundColor, Value = depth });

    /// <summary>Sets the viewport, in pixels of the current target (origin lower left).</summary>
    public void SetViewport(Rect pixelRect) => Add(new RenderCommand { Kind = RenderCommandKind.SetViewport, Rect = pixelRect });

    public void EnableScissorRect(Rect scissor) => Add(new RenderCommand { Kind = RenderCommandKind.EnableScissorRect, Rect = scissor });

    public void DisableScissorRect() => Add(new RenderCommand { Kind = RenderCommandKind.DisableScissorRect });

    // ---- globals ----

    public void SetGlobalFloat(int nameId, float value) => Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalFloat, NameId = nameId, Value = value });
    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(ShaderPropertyIds.Get(name), value);
    public void SetGlobalInt(int nameId, int value) => Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalInt, NameId = nameId, IntValue = value });
    public void SetGlobalInt(string name, int value) => SetGlobalInt(ShaderPropertyIds.Get(name), value);
    public void SetGlobalVector(int nameId, Vector4 value) => Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalVector, NameId = nameId, Vector = value });
    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(ShaderPropertyIds.Get(name), value);
    public void SetGlobalColor(int nameId, Color value) => SetGlobalVector(nameId, value);
    public void SetGlobalColor(string name, Color value) => SetGlobalVector(ShaderPropertyIds.Get(name), value);
    public void SetGlobalMatrix(int nameId, Matrix4x4 value) => Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalMatrix, NameId = nameId, Matrix = value });
    public void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(ShaderPropertyIds.Get(name), value);

    /// <summary>Makes a target (a temporary, a texture or the camera's target texture) the global texture <paramref name="nameId"/>.</summary>
    public void SetGlobalTexture(int nameId, RenderTargetIdentifier value) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalTexture, NameId = nameId, Target = value });

    public void SetGlobalTexture(string name, RenderTargetIdentifier value) => SetGlobalTexture(ShaderPropertyIds.Get(name), value);

    public void SetGlobalTexture(int nameId, Texture? value) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalTexture, NameId = nameId, Texture = value });

    public void SetGlobalFloatArray(int nameId, float[] values) => AddArray(RenderCommandKind.SetGlobalFloatArray, nameId, values, values.Length);
    public void SetGlobalVectorArray(int nameId, Vector4[] values) => AddArray(RenderCommandKind.SetGlobalVectorArray, nameId, values, values.Length);
    public void SetGlobalVectorArray(string name, Vector4[] values) => SetGlobalVectorArray(ShaderPropertyIds.Get(name), values);
    public void SetGlobalMatrixArray(int nameId, Matrix4x4[] values) => AddArray(RenderCommandKind.SetGlobalMatrixArray, nameId, values, values.Length);
    public void SetGlobalMatrixArray(string name, Matrix4x4[] values) => SetGlobalMatrixArray(ShaderPropertyIds.Get(name), values);

    public void EnableShaderKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        Add(new RenderCommand { Kind = RenderCommandKind.EnableShaderKeyword, Keyword = keyword });
    }

    public void DisableShaderKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        Add(new RenderCommand { Kind = RenderCommandKind.DisableShaderKeyword, Keyword = keyword });
    }

    /// <summary>Sets the engine's view and projection values (the projection is adapted to the device when the command runs).</summary>
    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 projection) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetViewProjectionMatrices, Matrix = view, Matrix2 = projection });

    // ---- temporaries ----

    /// <summary>
    /// Takes a temporary render target under the property id <paramref name="nameId"/>: it can be bound as
    /// <c>new RenderTargetIdentifier(nameId)</c> and is the global texture of that name until released. Taking
    /// an id that is already held gives the old texture back first.
    /// </summary>
    public void GetTemporaryRT(int nameId, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Bilinear)
    {
        var problem = descriptor.Validate();
        if (problem != null) throw new ArgumentException($"temporary \"{ShaderPropertyIds.NameOf(nameId)}\": {problem}", nameof(descriptor));
        Add(new RenderCommand { Kind = RenderCommandKind.GetTemporaryRT, NameId = nameId, Descriptor = descriptor, Filter = filter });
    }

    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point,
        RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1) =>
        GetTemporaryRT(nameId, new RenderTextureDescriptor(width, height, format, depthBuffer, antiAliasing), filter);

    /// <summary>
    /// Takes a temporary under <paramref name="nameId"/> of the size and colour format of what
    /// <paramref name="source"/> names when the command runs, single-sampled and without depth: a copy of a
    /// target whose size is only known then (a temporary taken earlier in the same buffer, for example).
    /// </summary>
    public void GetTemporaryRTLike(int nameId, RenderTargetIdentifier source, FilterMode filter = FilterMode.Point) =>
        Add(new RenderCommand { Kind = RenderCommandKind.GetTemporaryRTLike, NameId = nameId, Target = source, Filter = filter });

    public void ReleaseTemporaryRT(int nameId) => Add(new RenderCommand { Kind = RenderCommandKind.ReleaseTemporaryRT, NameId = nameId });

    // ---- draws ----

    /// <summary>Draws a mesh with a material pass (-1: every pass in order) into the current target.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int submeshIndex = 0, int shaderPass = -1, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        Add(new RenderCommand
        {
            Kind = RenderCommandKind.DrawMesh,
            Mesh = mesh,
            Matrix = matrix,
            Material = material,
            SubMeshIndex = submeshIndex,
            PassIndex = shaderPass,
            Properties = CopyBlock(properties),
        });
    }

    /// <summary>Draws <paramref name="count"/> copies of a mesh in one draw, one per matrix; the shader sees INSTANCING_ON.</summary>
    public void DrawMeshInstanced(Mesh mesh, int submeshIndex, Material material, int shaderPass, Matrix4x4[] matrices, int count, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        count = Math.Clamp(count, 0, matrices.Length);
        var copy = TakeArray<Matrix4x4>(count);
        Array.Copy(matrices, copy, count);
        Add(new RenderCommand
        {
            Kind = RenderCommandKind.DrawMeshInstanced,
            Mesh = mesh,
            Material = material,
            SubMeshIndex = submeshIndex,
            PassIndex = shaderPass,
            Values = copy,
            Count = count,
            Properties = CopyBlock(properties),
        });
    }

    public void DrawMeshInstanced(Mesh mesh, int submeshIndex, Material material, int shaderPass, Matrix4x4[] matrices) =>
        DrawMeshInstanced(mesh, submeshIndex, material, shaderPass, matrices, matrices.Length);

    // ---- compute ----

    public void SetComputeFloatParam(ComputeShader computeShader, int nameId, float value) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetComputeFloatParam, Compute = computeShader, NameId = nameId, Value = value });

    public void SetComputeIntParam(ComputeShader computeShader, int nameId, int value) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetComputeIntParam, Compute = computeShader, NameId = nameId, IntValue = value });

    public void SetComputeVectorParam(ComputeShader computeShader, int nameId, Vector4 value) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetComputeVectorParam, Compute = computeShader, NameId = nameId, Vector = value });

    public void SetComputeMatrixParam(ComputeShader computeShader, int nameId, Matrix4x4 value) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetComputeMatrixParam, Compute = computeShader, NameId = nameId, Matrix = value });

    public void SetComputeVectorArrayParam(ComputeShader computeShader, int nameId, Vector4[] values)
    {
        var copy = TakeArray<Vector4>(values.Length);
        Array.Copy(values, copy, values.Length);
        Add(new RenderCommand { Kind = RenderCommandKind.SetComputeVectorArrayParam, Compute = computeShader, NameId = nameId, Values = copy, Count = values.Length });
    }

    public void SetComputeTextureParam(ComputeShader computeShader, int kernelIndex, int nameId, RenderTargetIdentifier texture) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetComputeTextureParam, Compute = computeShader, Kernel = kernelIndex, NameId = nameId, Target = texture });

    public void SetComputeBufferParam(ComputeShader computeShader, int kernelIndex, int nameId, ComputeBuffer buffer) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetComputeBufferParam, Compute = computeShader, Kernel = kernelIndex, NameId = nameId, Buffer = buffer });

    public void DispatchCompute(ComputeShader computeShader, int kernelIndex, int threadGroupsX, int threadGroupsY, int threadGroupsZ)
    {
        ArgumentNullException.ThrowIfNull(computeShader);
        Add(new RenderCommand
        {
            Kind = RenderCommandKind.DispatchCompute,
            Compute = computeShader,
            Kernel = kernelIndex,
            ThreadGroupsX = threadGroupsX,
            ThreadGroupsY = threadGroupsY,
            ThreadGroupsZ = threadGroupsZ,
        });
    }

    // ---- storage ----

    internal void Add(in RenderCommand command) => _commands.Add(command);

    private void AddArray<T>(RenderCommandKind kind, int nameId, T[] values, int count)
    {
        ArgumentNullException.ThrowIfNull(values);
        var copy = TakeArray<T>(count);
        Array.Copy(values, copy, count);
        Add(new RenderCommand { Kind = kind, NameId = nameId, Values = copy, Count = count });
    }

    /// <summary>An array of at least <paramref name="length"/> elements from the buffer's storage, reused after a clear.</summary>
    private T[] TakeArray<T>(int length)
    {
        // Any free array of the type that is long enough will do: a pass that records vectors, then matrices, between
        // one commit and the next, and matrices first the next time, must not replace its storage every frame.
        for (int i = _arraysUsed; i < _arrays.Count; i++)
        {
            if (_arrays[i] is not T[] reuse || reuse.Length < length) continue;
            (_arrays[i], _arrays[_arraysUsed]) = (_arrays[_arraysUsed], _arrays[i]);
            _arraysUsed++;
            return reuse;
        }
        var added = new T[length];
        _arrays.Add(added);
        (_arrays[^1], _arrays[_arraysUsed]) = (_arrays[_arraysUsed], _arrays[^1]);
        _arraysUsed++;
        return added;
    }

    internal MaterialPropertyBlock? CopyBlock(MaterialPropertyBlock? source)
    {
        if (source == null || source.IsEmpty) return null;
        MaterialPropertyBlock block;
        if (_blocksUsed < _blocks.Count) block = _blocks[_blocksUsed];
        else
        {
            block = new MaterialPropertyBlock();
            _blocks.Add(block);
        }
        _blocksUsed++;
        block.Sheet.CopyFrom(source.Sheet);
        return block;
    }
}
