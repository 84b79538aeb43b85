using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The bloom texture of a camera: the bright parts of the colour target into a half-size level, shrunk through
/// up to four more levels, added back up onto the first one, which is left in the status for the final
/// combine. Every level is a temporary of the frame.
/// </summary>
public class DrawBloomPass : ScriptablePass
{
    public const int k_MaxPyramidSize = 5;

    private int pyramidTop;
    private readonly float clampMax = 65472f;
    private float threshold;
    private float thresholdKnee;
    private float intensity;
    private float scatter;
    private Color tint;
    private readonly int tintId = Shader.PropertyToID("_Tint");
    private readonly int paramsId = Shader.PropertyToID("_Params");
    private readonly int weightsId = Shader.PropertyToID("_Weights");
    private readonly int alphaBloomIntensityId = Shader.PropertyToID("_AlphaBloomIntenisy");
    private readonly RenderTargetHandle[] bloomPyramid = new RenderTargetHandle[k_MaxPyramidSize];
    private readonly int[] levelWidths = new int[k_MaxPyramidSize];
    private readonly int[] levelHeights = new int[k_MaxPyramidSize];
    private static bool s_tinySaid;

    public DrawBloomPass()
    {
        for (int i = 0; i < k_MaxPyramidSize; i++) bloomPyramid[i] = new RenderTargetHandle(string.Format(System.Globalization.CultureInfo.InvariantCulture, "bloomPyramid_{0}", i));
    }

    /// <summary>Index of the smallest level made in the last execution.</summary>
    internal int top => pyramidTop;

    /// <summary>Width and height of level <paramref name="i"/> in the last execution.</summary>
    internal (int width, int height) LevelSize(int i) => (levelWidths[i], levelHeights[i]);

    /// <summary>How much a level keeps of the one above it for one component of the profile's scale: 0 keeps 99 %, 1 or more halves it.</summary>
    internal static float ShrinkFactor(float scale) => scale >= 0f ? 0.99f - MathF.Min(scale, 1f) * 0.49f : 0.99f;

    /// <summary>The bloom tint as the shaders take it: linear, divided by its luminance; white when it has none.</summary>
    internal static Color NormalizedTint(Color gammaTint)
    {
        var t = gammaTint.Linear;
        float l = ColorUtils.Luminance(t);
        return l > 0f ? new Color(t.r / l, t.g / l, t.b / l, t.a / l) : new Color(1f, 1f, 1f, 1f);
    }

    public override void CheckPassActive(ref ContextStatus status) =>
        passActive = ZynRenderPipeline.asset?.IsPostEffectEnabled(PostEffectFlags.Bloom) == true;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset!;
        var profile = status.effectSetting!;
        intensity = profile.bloomIntensity.value;
        threshold = Mathf.GammaToLinearSpace(profile.bloomThreshold.value);
        thresholdKnee = threshold * 0.5f;
        scatter = profile.bloomScatter.value;
        tint = NormalizedTint(profile.bloomTint.value);
        pyramidTop = 0;

        var scale = profile.bloomScale.value;
        Span<float> factors = [ShrinkFactor(scale.X), ShrinkFactor(scale.Y), ShrinkFactor(scale.Z), ShrinkFactor(scale.W)];

        var desc = status.targetDescriptor;
        desc.MsaaSamples = 1;
        desc.DepthBufferBits = 0;
        desc.Width /= 2;
        desc.Height /= 2;
        if (desc.Width < 1 || desc.Height < 1)
        {
            // A target of one pixel across would give a level of none, which no device makes.
            if (!s_tinySaid) Log.Warning($"Bloom: a {status.targetDescriptor.Width}x{status.targetDescriptor.Height} target is too small to halve; its first level is 1 pixel at least");
            s_tinySaid = true;
            desc.Width = Math.Max(1, desc.Width);
            desc.Height = Math.Max(1, desc.Height);
        }
        bloomPyramid[0].GetTemporaryRT(cmd!, desc, FilterMode.Bilinear);
        levelWidths[0] = desc.Width;
        levelHeights[0] = desc.Height;
        for (int i = 1; i < k_MaxPyramidSize; i++)
        {
            int w = (int)(desc.Width * factors[i - 1]);
            int h = (int)(desc.Height * factors[i - 1]);
            if (w < 2 || h < 2) break;
            desc.Width = w;
            desc.Height = h;
            pyramidTop = i;
            levelWidths[i] = w;
            levelHeights[i] = h;
            bloomPyramid[i].GetTemporaryRT(cmd!, desc, FilterMode.Bilinear);
        }

        cmd!.SetGlobalVector(paramsId, new Vector4(scatter, clampMax, threshold, thresholdKnee));
        cmd.SetGlobalVector(tintId, new Vector4(tint.r, tint.g, tint.b, intensity));
        cmd.SetGlobalVector(weightsId, profile.bloomWeights.value);
        cmd.SetGlobalVector(alphaBloomIntensityId, asset.AlphaBloomIntenisy);
        CoreUtils.SetKeyword(cmd, KeywordStrings.BLOOMALPHA_ENABLE, asset.UseAlphaForBloom);
        CoreUtils.SetKeyword(cmd, KeywordStrings.BLOOM_WITH_COLOR_GRADING, profile.bloomWithColorGrading.value);

        var material = CoreUtils.bloomMat;
        var unit = new Vector4(1f, 1f, 0f, 0f);
        SimpleBlitter.Blit(cmd, renderer!.colorTarget.Identifier(), bloomPyramid[0].Identifier(), unit, material, 0,
            RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        for (int i = 1; i <= pyramidTop; i++)
            SimpleBlitter.Blit(cmd, bloomPyramid[i - 1].Identifier(), bloomPyramid[i].Identifier(), unit, material, i,
                RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        for (int i = pyramidTop; i >= 1; i--)
            SimpleBlitter.Blit(cmd, bloomPyramid[i].Identifier(), bloomPyramid[i - 1].Identifier(), unit, material, 5,
                RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);

        status.bloomRTId = bloomPyramid[0].Identifier();
        for (int i = 1; i <= pyramidTop; i++) bloomPyramid[i].ReleaseTemporaryRT(cmd);
        renderer.needResetFrameBuffer = true;
    }

    public override void FrameCleanup() => bloomPyramid[0].ReleaseTemporaryRT(cmd!);

    internal static void ResetNotices() => s_tinySaid = false;
}
