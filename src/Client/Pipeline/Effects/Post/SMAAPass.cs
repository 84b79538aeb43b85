using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Subpixel morphological anti-aliasing in its three steps: edges of the colour target, blending weights
/// from the edges with the area and search tables, and the blend of each pixel with its neighbours, drawn
/// into a fresh colour target that then is the renderer's.
/// </summary>
public class SMAAPass : ScriptablePass
{
    private AntialiasingQuality? appliedQuality;
    private bool useDiagSearch = true;
    private bool useCornerDetection = true;
    private float threshold = 0.1f;
    private readonly float depthThreshold = 0.01f;
    private int maxSearchSteps = 16;
    private int maxSearchStepsDiag = 8;
    private int cornerRounding = 25;
    private readonly float localContrastAdaptation = 2.0f;
    private RenderTargetHandle edgeTarget = new("_EdgeTexture");
    private RenderTargetHandle blendTarget = new("_BlendTex");

    private static readonly int s_MetricsId = Shader.PropertyToID("_Metrics");
    private static readonly int s_Params1Id = Shader.PropertyToID("_Params1");
    private static readonly int s_Params2Id = Shader.PropertyToID("_Params2");
    private static readonly int s_AreaTexId = Shader.PropertyToID("_AreaTex");
    private static readonly int s_SearchTexId = Shader.PropertyToID("_SearchTex");
    private static readonly int s_BlendTexId = Shader.PropertyToID("_BlendTex");

    internal const string USE_DIAG_SEARCH = "USE_DIAG_SEARCH";
    internal const string USE_CORNER_DETECTION = "USE_CORNER_DETECTION";
    internal const string _SMAA_FINE_DERIVATIVES = "_SMAA_FINE_DERIVATIVES";

    internal AntialiasingQuality? applied => appliedQuality;

    /// <summary>Whether the weights follow diagonal runs; the quality's preset sets it again when the quality changes.</summary>
    internal bool diagonalSearch { get => useDiagSearch; set => useDiagSearch = value; }

    /// <summary>(threshold, depth threshold, search steps, diagonal search steps) as the shader gets them.</summary>
    internal Vector4 params1 => new(threshold, depthThreshold, maxSearchSteps, maxSearchStepsDiag);

    /// <summary>(corner rounding, local contrast adaptation, 0, 0) as the shader gets them.</summary>
    internal Vector4 params2 => new(cornerRounding, localContrastAdaptation, 0f, 0f);

    public override void CheckPassActive(ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset;
        passActive = asset != null && status.effectSetting?.enabled == true && asset.aaSetting == AASetting.SMAA && !asset.noPostEffect;
    }

    private void ApplyAntialiasingQuality(AntialiasingQuality quality)
    {
        switch (quality)
        {
            case AntialiasingQuality.High:
                threshold = 0.1f;
                maxSearchSteps = 16;
                useDiagSearch = useCornerDetection = true;
                cornerRounding = 25;
                maxSearchStepsDiag = 8;
                break;
            case AntialiasingQuality.Medium:
                threshold = 0.1f;
                maxSearchSteps = 8;
                useDiagSearch = useCornerDetection = false;
                break;
            default:
                threshold = 0.15f;
                maxSearchSteps = 4;
                useDiagSearch = useCornerDetection = false;
                break;
        }
    }

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset!;
        if (appliedQuality != asset.antialiasingQuality)
        {
            ApplyAntialiasingQuality(asset.antialiasingQuality);
            appliedQuality = asset.antialiasingQuality;
        }
        if (useDiagSearch) Shader.EnableKeyword(USE_DIAG_SEARCH);
        else Shader.DisableKeyword(USE_DIAG_SEARCH);
        if (useCornerDetection) Shader.EnableKeyword(USE_CORNER_DETECTION);
        else Shader.DisableKeyword(USE_CORNER_DETECTION);
        // Where the device takes fine derivatives the edge pass reads five texels a pixel instead of seven.
        if (Graphics.Capabilities.SupportsFineDerivatives) Shader.EnableKeyword(_SMAA_FINE_DERIVATIVES);
        else Shader.DisableKeyword(_SMAA_FINE_DERIVATIVES);

        var desc = status.targetDescriptor;
        desc.MsaaSamples = 1;
        desc.ColorFormat = RenderTextureFormat.ARGB32;
        desc.DepthBufferBits = 0;
        blendTarget.GetTemporaryRT(cmd!, desc, FilterMode.Bilinear);
        // The edge texture carries a stencil: the edge pass marks its pixels there and the weights pass runs only
        // on them, which spares the search on every pixel without an edge.
        desc.DepthBufferBits = 24;
        edgeTarget.GetTemporaryRT(cmd!, desc, FilterMode.Bilinear);

        var material = CoreUtils.smaaMat;
        material.SetVector(s_MetricsId, new Vector4(1f / desc.Width, 1f / desc.Height, desc.Width, desc.Height));
        material.SetVector(s_Params1Id, params1);
        material.SetVector(s_Params2Id, params2);
        material.SetTexture(s_AreaTexId, AreaTexture(asset));
        material.SetTexture(s_SearchTexId, SearchTexture(asset));

        var unit = new Vector4(1f, 1f, 0f, 0f);
        cmd!.SetRenderTarget(edgeTarget.Identifier(), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        cmd.ClearRenderTarget(true, true, Color.Clear);
        cmd.SetGlobalTexture(KeywordIds.blitTexId, renderer!.colorTarget.Identifier());
        SimpleBlitter.BlitTexture(cmd, unit, material, 0);

        cmd.SetRenderTarget(blendTarget.Identifier(), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store,
            edgeTarget.Identifier(), RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);
        cmd.ClearRenderTarget(false, true, Color.Clear);
        cmd.SetGlobalTexture(KeywordIds.blitTexId, edgeTarget.Identifier());
        SimpleBlitter.BlitTexture(cmd, unit, material, 1);
        cmd.SetGlobalTexture(s_BlendTexId, blendTarget.Identifier());
        renderer.CommitCommandBuffer(cmd, true);

        renderer.FullScreenBlitDrawMesh(ref status, material, 2, true, RenderBufferLoadAction.DontCare, false, RenderBufferLoadAction.DontCare, false, false);
        edgeTarget.ReleaseTemporaryRT(cmd);
        blendTarget.ReleaseTemporaryRT(cmd);
        renderer.needResetFrameBuffer = true;
    }

    private string? areaPath, searchPath;
    private Texture? areaLoaded, searchLoaded;

    /// <summary>The asset's area texture when it names one that loads, else the one computed here.</summary>
    private Texture AreaTexture(ZynRenderPipelineAsset asset) => Resolve(asset.smaaAreaTex, ref areaPath, ref areaLoaded) ?? SmaaLookupTextures.area;

    private Texture SearchTexture(ZynRenderPipelineAsset asset) => Resolve(asset.smaaSearchTex, ref searchPath, ref searchLoaded) ?? SmaaLookupTextures.search;

    /// <summary>Loads a texture the asset names once per path (a path that does not load is said once and gives null).</summary>
    private static Texture? Resolve(string? path, ref string? loadedPath, ref Texture? loaded)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (path != loadedPath || (loaded != null && loaded.IsDestroyed))
        {
            loadedPath = path;
            loaded = ZynRenderPipelineAsset.TextureResolver?.Invoke(path);
            if (loaded == null) Log.Warning($"SMAA: the texture \"{path}\" could not be loaded; the computed one is used");
        }
        return loaded;
    }

    public override void FrameCleanup()
    {
        edgeTarget.ReleaseTemporaryRT(cmd!);
        blendTarget.ReleaseTemporaryRT(cmd!);
    }

    public override void Dispose()
    {
        if (cmd != null) FrameCleanup();
        base.Dispose();
    }
}
