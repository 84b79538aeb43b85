using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Owns the colour-grading table (32 slices of 32 × 32 side by side, 1024 × 32), builds it from the effect
/// profile in use when that is another profile than at the last build (or a rebuild was asked for), and
/// publishes "_LutScaleOffset" every frame. The table is held across frames until grading is switched off.
/// </summary>
public class DrawColorAdjustPass : ScriptablePass
{
    private readonly int lutScaleOffsetId = Shader.PropertyToID("_LutScaleOffset");
    private RenderTargetHandle lutHandle;
    private readonly int lutWidth = LookupTableConstants.lutsize * LookupTableConstants.lutsize;
    private readonly int lutHeight = LookupTableConstants.lutsize;
    private Vector4 lutScaleOffset = Vector4.One;
    private int builtProfileId = -1;
    private static bool forceRebuild;

    /// <summary>The published vector: (1 / width, 1 / height, height − 1, exposure multiplier) after a build.</summary>
    internal Vector4 scaleOffset => lutScaleOffset;

    internal int builtProfile => builtProfileId;

    internal RenderTargetHandle lut => lutHandle;

    /// <summary>Makes the next execution of every colour-adjust pass build its table again (after the profile's values changed).</summary>
    public static void ForceRebuildLut() => forceRebuild = true;

    public override void CheckPassActive(ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset;
        passActive = asset != null && asset.IsPostEffectEnabled(PostEffectFlags.ColorGrading);
        if (passActive || status.disableDontClearRT) return;
        lutHandle.ReleaseRenderTexture();
        builtProfileId = -1;
        // Switched at once: an inactive pass's buffer never runs, so anything recorded here would pile up frame
        // after frame for as long as grading stays off.
        Shader.DisableKeyword(KeywordStrings.COLORGRADING_ENABLE);
    }

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset!;
        if (!lutHandle.isActive)
        {
            var desc = new RenderTextureDescriptor(lutWidth, lutHeight, asset.renderTargetFormat, 0);
            var texture = RenderTexture.GetTemporary(desc);
            texture.FilterMode = FilterMode.Bilinear;
            texture.WrapMode = TextureWrapMode.Clamp;
            texture.Name = KeywordStrings._InternalLut;
            lutHandle = new RenderTargetHandle(texture);
        }
        var profile = status.effectSetting!;
        if (builtProfileId != profile.GetInstanceID() || forceRebuild)
        {
            builtProfileId = profile.GetInstanceID();
            LookupTableConstants.SetupConstants(profile);
            var id = lutHandle.Identifier();
            SimpleBlitter.Blit(cmd!, id, id, new Vector4(1f, 1f, 0f, 0f), CoreUtils.lutBuilderMat, 0, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);
            lutScaleOffset = new Vector4(1f / lutWidth, 1f / lutHeight, lutHeight - 1f, MathF.Pow(2f, profile.postExposure.value));
            forceRebuild = false;
        }
        // The uber pass of the same frame finds the table here; it stays valid between builds.
        status.internalLut = lutHandle;
        cmd!.SetGlobalVector(lutScaleOffsetId, lutScaleOffset);
    }

    public override void Dispose()
    {
        lutHandle.ReleaseRenderTexture();
        builtProfileId = -1;
        base.Dispose();
    }
}
