/*
 * Records a blur onto a command buffer supplied by the caller, so the effect appears only once
 * that buffer is executed. Blur copies the renderer's colour target into a reduced texture, passes
 * the result through one vertical and one horizontal step per iteration, and composites the last
 * texture. The property ids from BuildLevels are made once and shared by later calls. SetParameter
 * keeps a static copy of the last recorded vector, and three static flags limit the warnings until
 * ResetNotices clears them.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The down-sampling blur of the camera's colour target: a down-sample, a chain of vertical and horizontal steps
/// over temporary textures, and a composite into the colour target or straight into the camera's own target.
/// Passes of "Hidden/FastBlur": 0 down-sample, 1 and 2 the steps of the first kind, 3 and 4 of the second, 5 composite.
/// </summary>
public abstract class BlurUtils
{
    /// <summary>
    /// Shader property ids of the two temporary textures that one iteration writes, vertical first.
    /// </summary>
    public struct Level
    {
        public int Vertical;
        public int Horizontal;
    }

    private static readonly int s_blurDownSampleId = Shader.PropertyToID("_BlurDownSample");
    private static readonly int s_parameterId = Shader.PropertyToID("_Parameter");
    private static Level[]? s_levels;
    private static Vector4 s_parameter;
    private static bool s_iterationsSaid, s_downsampleSaid, s_sizeSaid;

    /// <summary>The property ids of every level: "_BlurMipV" and "_BlurMipH" followed by 0 to 15.</summary>
    public static Level[] levels => s_levels ??= BuildLevels();

    /// <summary>
    /// Entry 3, for example, holds the ids of "_BlurMipV3" and "_BlurMipH3". The table length is
    /// also the upper limit on iterations in Blur.
    /// </summary>
    private static Level[] BuildLevels()
    {
        var table = new Level[16];
        for (int i = 0; i < table.Length; i++)
        {
            string n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            table[i] = new Level { Vertical = Shader.PropertyToID("_BlurMipV" + n), Horizontal = Shader.PropertyToID("_BlurMipH" + n) };
        }
        return table;
    }

    /// <summary>The parameter vector last recorded.</summary>
    public static Vector4 parameter => s_parameter;

    /// <summary>
    /// Records the whole blur on <paramref name="cmd"/>; nothing is executed here. Iterations beyond the
    /// 16-level table, a negative down-sample and a down-sample that would leave no pixels are brought into
    /// range, each said once in the log.
    /// </summary>
    public static void Blur(ScriptableRender renderer, ref ScriptableRenderContext context, ref ContextStatus status, bool isUIBlur, CommandBuffer cmd,
        RenderTextureDescriptor descriptor, int blurIterations, float blurSize, bool blurType, int blurDownsample)
    {
        var table = levels;
        if (blurIterations > table.Length)
        {
            SayOnce(ref s_iterationsSaid, $"Blur iterations {blurIterations} are more than the {table.Length} levels; using {table.Length}");
            blurIterations = table.Length;
        }
        // The remainder keeps the sign of its left operand: 33 becomes 1, while -1 stays -1 and is
        // raised to 0 below.
        int d = blurDownsample % 32;
        if (d < 0)
        {
            SayOnce(ref s_downsampleSaid, $"Blur down-sample {blurDownsample} is negative; using 0");
            d = 0;
        }
        // With a down-sample of 2 and a blur size of 3, s is 0.25 and the first vector is (0.75,
        // -0.75, 0, 0).
        float s = 1f / (1 << d);
        SetParameter(cmd, new Vector4(s * blurSize, -s * blurSize, 0f, 0f));

        descriptor.MsaaSamples = 1;
        int width = descriptor.Width >> d, height = descriptor.Height >> d;
        // Shifting can bring one side to zero before the other: 100x50 with a down-sample of 6
        // gives 1x0, which becomes 1x1. The descriptor is changed only after this check, so the
        // warning reports the size before reduction.
        if (width < 1 || height < 1)
        {
            SayOnce(ref s_sizeSaid, $"Blur down-sample {d} leaves no pixels of {descriptor.Width}x{descriptor.Height}; blurring at least 1x1");
            width = Math.Max(1, width);
            height = Math.Max(1, height);
        }
        descriptor.Width = width;
        descriptor.Height = height;

        cmd.GetTemporaryRT(s_blurDownSampleId, descriptor, FilterMode.Bilinear);
        var material = CoreUtils.blurMat;
        var plain = new Vector4(1f, 1f, 0f, 0f);
        cmd.SetGlobalTexture(KeywordIds.blitTexId, renderer.colorTarget.Identifier());
        cmd.SetRenderTarget(s_blurDownSampleId, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        SimpleBlitter.BlitTexture(cmd, plain, material, 0);
        // Names the texture the next step reads. With no iterations it stays on the down-sampled
        // copy, which the composite then uses directly.
        int source = s_blurDownSampleId;

        for (int i = 0; i < blurIterations; i++)
        {
            // The offset widens by one per iteration: 0.75, 1.75, 2.75 for a size of 3 and a
            // down-sample of 2. The final composite runs with the last of these still set.
            SetParameter(cmd, new Vector4(s * blurSize + i, -s * blurSize - i, 0f, 0f));
            var level = table[i];
            // Both textures use the same reduced size at every level, because the descriptor no
            // longer changes in this loop.
            cmd.GetTemporaryRT(level.Vertical, descriptor, FilterMode.Bilinear);
            cmd.GetTemporaryRT(level.Horizontal, descriptor, FilterMode.Bilinear);
            cmd.SetGlobalTexture(KeywordIds.blitTexId, source);
            cmd.SetRenderTarget(level.Vertical, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
            SimpleBlitter.BlitTexture(cmd, plain, material, blurType ? 1 : 3);
            cmd.SetGlobalTexture(KeywordIds.blitTexId, level.Vertical);
            cmd.SetRenderTarget(level.Horizontal, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
            SimpleBlitter.BlitTexture(cmd, plain, material, blurType ? 2 : 4);
            source = level.Horizontal;
        }
        // The composite reads a temporary texture, not the colour target, so the colour target can
        // be its destination.
        cmd.SetGlobalTexture(KeywordIds.blitTexId, source);

        var asset = ZynRenderPipeline.asset;
        var camera = renderer.camera!;
        var scaleBias = plain;
        // The direct route needs all of these conditions at once; a missing asset or a render
        // scale other than exactly 1 leads to the colour target instead.
        bool direct = asset != null && asset.renderScale == 1f && status.uberPassEnable && isUIBlur && !asset.gammaSpaceUI && !asset.HasColorCorrectionForUIAndScene;
        if (direct)
        {
            cmd.SetRenderTarget(BuiltinRenderTextureType.CameraTarget, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
            renderer.currentTargetIsFrameBuffer = true;
            cmd.ClearRenderTarget(true, false, Color.Clear);
            bool sceneView = camera.CameraType == CameraType.SceneView;
            // A scale of -1 with an offset of 1 turns v into 1 - v, so 0 and 1 swap and the image
            // is flipped vertically.
            if (!sceneView && EngineObject.IsAbsent(camera.TargetTexture) && Graphics.Capabilities.UVStartsAtTop) scaleBias = new Vector4(1f, -1f, 0f, 1f);
            if (!sceneView) cmd.SetViewport(camera.PixelRect);
        }
        else
        {
            // Existing depth is loaded only when the asset asks for its recovery; otherwise its
            // previous contents are not preserved for what draws next.
            var depthLoad = asset != null && asset.RecoverZBufferForUI ? RenderBufferLoadAction.Load : RenderBufferLoadAction.DontCare;
            cmd.SetRenderTarget(renderer.colorTarget.Identifier(), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store,
                renderer.depthTarget.Identifier(), depthLoad, RenderBufferStoreAction.DontCare);
        }
        SimpleBlitter.BlitTexture(cmd, scaleBias, material, 5);

        // Releases follow the composite because it still reads the last horizontal texture. The
        // loop uses the same limited count as the one that requested the textures, so the two
        // match.
        for (int i = 0; i < blurIterations; i++)
        {
            cmd.ReleaseTemporaryRT(table[i].Vertical);
            cmd.ReleaseTemporaryRT(table[i].Horizontal);
        }
        cmd.ReleaseTemporaryRT(s_blurDownSampleId);
    }

    /// <summary>
    /// Keeps the static copy equal to the recorded global; setting the global elsewhere would leave
    /// the parameter property out of date.
    /// </summary>
    private static void SetParameter(CommandBuffer cmd, Vector4 value)
    {
        s_parameter = value;
        cmd.SetGlobalVector(s_parameterId, value);
    }

    internal static void ResetNotices() => s_iterationsSaid = s_downsampleSaid = s_sizeSaid = false;

    /// <summary>
    /// The flag is passed by reference so each kind of warning is silenced separately; later calls
    /// with different values stay silent too.
    /// </summary>
    private static void SayOnce(ref bool said, string message)
    {
        if (said) return;
        said = true;
        Log.Warning(message);
    }
}
