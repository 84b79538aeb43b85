using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The base of every render pass. A pass is initialised once with its renderer (taking a pooled command
/// buffer), decides for each camera whether it runs (<see cref="CheckPassActive"/>), records and performs its
/// work (<see cref="Excute"/>), has its buffer executed and cleared after that, and cleans up at the end of the
/// frame when it ran (<see cref="FrameCleanup"/>, which must be safe to repeat).
/// </summary>
public abstract class ScriptablePass
{
    private string? profilingName;
    protected CommandBuffer? cmd;
    protected ScriptableRender? renderer;

    public string? name;
    public bool inited;

    /// <summary>Order among the custom passes of one event, lower first; no effect on the renderer's own passes.</summary>
    public int renderPriority;

    protected bool passActive;
    protected bool passExcuted;

    protected ScriptablePass()
    {
        passActive = true;
    }

    /// <summary>Whether the pass ran when its list last ran (read by tests and tools).</summary>
    public bool excuted => passExcuted;

    /// <summary>Whether the pass will run for the current camera.</summary>
    public bool active => passActive;

    /// <summary>The pass's own command buffer, or null before <see cref="Init"/> and after <see cref="DestroyPass"/>.</summary>
    public CommandBuffer? commandBuffer => cmd;

    public virtual void CheckPassActive(ref ContextStatus status) { }

    public abstract void Excute(ref ScriptableRenderContext context, ref ContextStatus status);

    public virtual void FrameCleanup() { }

    /// <summary>Returns the command buffer to the pool; a pass that overrides this releases what it owns instead.</summary>
    public virtual void Dispose() => DestroyPass();

    public void Init(ScriptableRender scriptableRender)
    {
        renderer = scriptableRender;
        profilingName = name;
        cmd = CommandBufferPool.Get("");
        inited = true;
        passActive = true;
    }

    public void SetupAndExcute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        CheckPassActive(ref status);
        if (!passActive)
        {
            passExcuted = false;
            return;
        }
        using (new ProfilingScope(renderer, profilingName))
        {
            try
            {
                Excute(ref context, ref status);
                renderer!.CommitCommandBuffer(cmd!, true);
            }
            catch
            {
                // Half-recorded commands must not be replayed by the pass's next commit.
                cmd?.Clear();
                throw;
            }
            passExcuted = true;
        }
    }

    public void EndFrameRendering()
    {
        if (!passExcuted) return;
        FrameCleanup();
        renderer!.CommitCommandBuffer(cmd!, true);
    }

    /// <summary>Switches to <paramref name="target"/>, clearing as asked, and runs what was recorded before the switch.</summary>
    protected void SetRenderTarget(RenderTargetIdentifier target, RenderBufferLoadAction loadAction, RenderBufferStoreAction storeAction,
        bool clearDepth, bool clearColor, Color color)
    {
        renderer!.needResetFrameBuffer = true;
        cmd!.SetRenderTarget(target, loadAction, storeAction);
        if (clearDepth || clearColor) cmd.ClearRenderTarget(clearDepth, clearColor, color, 1f);
        renderer.CommitCommandBuffer(cmd, true);
    }

    protected void SetRenderTarget(RenderTargetIdentifier target, RenderBufferLoadAction loadAction, RenderBufferStoreAction storeAction,
        bool clearDepth, bool clearColor) =>
        SetRenderTarget(target, loadAction, storeAction, clearDepth, clearColor, Color.Clear);

    /// <summary>Records the final blit of <paramref name="src"/> into <paramref name="dst"/>, flipped where the device needs it.</summary>
    public void FinalBlit(RenderTargetIdentifier src, RenderTargetIdentifier dst, Material material, int pass,
        RenderBufferLoadAction loadAction, RenderBufferStoreAction storeAction)
    {
        var camera = renderer!.camera!;
        bool sceneView = camera.CameraType == CameraType.SceneView;
        var scaleBias = !sceneView && EngineObject.IsAbsent(camera.TargetTexture) && Graphics.Capabilities.UVStartsAtTop
            ? new Vector4(1f, -1f, 0f, 1f)
            : new Vector4(1f, 1f, 0f, 0f);
        cmd!.SetGlobalTexture(KeywordIds.blitTexId, src);
        cmd.SetRenderTarget(dst, loadAction, storeAction);
        if (!sceneView) cmd.SetViewport(camera.PixelRect);
        SimpleBlitter.BlitTexture(cmd, scaleBias, material, pass);
    }

    protected DrawingSettings CreateDrawingSetting(ref ShaderTagId shaderTagId, ref SortingCriteria sortingCriteria, PerObjectData perObjectData)
    {
        var sorting = new SortingSettings(renderer!.camera!) { Criteria = sortingCriteria };
        return new DrawingSettings(shaderTagId, sorting)
        {
            PerObjectData = perObjectData,
            MainLightIndex = renderer.mainLightIndex,
            EnableDynamicBatching = ZynRenderPipeline.asset?.supportsDynamicBatching ?? false,
            EnableInstancing = true,
        };
    }

    protected DrawingSettings CreateDrawingSetting(List<ShaderTagId> shaderTagIds, ref SortingCriteria sortingCriteria, PerObjectData perObjectData)
    {
        var first = shaderTagIds[0];
        var settings = CreateDrawingSetting(ref first, ref sortingCriteria, perObjectData);
        for (int i = 1; i < shaderTagIds.Count; i++) settings.SetShaderPassName(i, shaderTagIds[i]);
        return settings;
    }

    public void DestroyPass()
    {
        if (cmd != null) CommandBufferPool.Release(cmd);
        cmd = null;
        renderer = null;
        inited = false;
    }

    public override string ToString() => GetType().FullName ?? GetType().Name;
}
