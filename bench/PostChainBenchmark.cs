using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Shader = Engine.Rendering.Shader;

namespace Bench;

/// <summary>
/// The post chain at 1280x720 on the 1,000 lit cubes with a pond in front of them and a low sun ahead: the frame
/// with the game's high level (bloom, the grading table, SMAA, ambient occlusion, the water reflection, sun shafts,
/// the combine) against the same frame
/// with post effects off, and each effect's cost in full-screen blits of the same size (a blit measured as the cost
/// of extra copies in the same frame, each reading the one before). Alternating short rounds, each frame waiting for
/// the GPU. Goal: the whole chain at most 12
/// blits. Needs a display (run under xvfb-run -a). Each effect of the chain adds its row to <see cref="Effects"/>.
/// </summary>
public sealed class PostChainBenchmark : IBenchmark
{
    private const int Width = 1280, Height = 720, Warmup = 12, Rounds = 16, FramesPerRound = 3, ExtraBlits = 8;

    public string Name => "post_chain";

    /// <summary>One effect on alone (the others off), as the level and profile switches set it; <c>Scene</c> names the scene effects on.</summary>
    private sealed record Effect(string Name, bool Bloom, bool Grading, AASetting Aa, PostEffectFlags Scene = 0);

    /// <summary>The scene effects the shipped high level runs (with bloom, grading and SMAA).</summary>
    private const PostEffectFlags HighScene = PostEffectFlags.SSAO | PostEffectFlags.PlaneSSR | PostEffectFlags.SunShaft;

    private static readonly Effect[] Effects =
    [
        // The colour and final chain alone (the High level without its scene effects).
        new("color_chain", true, true, AASetting.SMAA),
        new("combine", false, false, AASetting.Disabled),
        new("bloom", true, false, AASetting.Disabled),
        new("color_grading", false, true, AASetting.Disabled),
        new("smaa", false, false, AASetting.SMAA),
        new("fxaa", false, false, AASetting.FXAA),
        new("ssao", false, false, AASetting.Disabled, PostEffectFlags.SSAO),
        new("plane_reflection", false, false, AASetting.Disabled, PostEffectFlags.PlaneSSR),
        new("sun_shafts", false, false, AASetting.Disabled, PostEffectFlags.SunShaft),
        new("depth_of_field", false, false, AASetting.Disabled, PostEffectFlags.DepthOfField),
        new("distortion", false, false, AASetting.Disabled, PostEffectFlags.Distortion),
        new("blur", false, false, AASetting.Disabled, PostEffectFlags.Blur),
    ];

    /// <summary>
    /// The unit of cost: <see cref="count"/> full-screen copies at the colour target's size, each reading the one
    /// before (colour target, then two temporaries in turn), as the passes of a chain read each other's results.
    /// </summary>
    private sealed class BlitProbePass : ScriptablePass
    {
        private static readonly int[] s_copyIds = [Shader.PropertyToID("_BenchBlitCopyA"), Shader.PropertyToID("_BenchBlitCopyB")];
        public int count;

        public override void CheckPassActive(ref ContextStatus status) => passActive = count > 0;

        public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
        {
            foreach (var id in s_copyIds) cmd!.GetTemporaryRT(id, status.targetDescriptor, FilterMode.Bilinear);
            var source = renderer!.colorTarget.Identifier();
            for (int i = 0; i < count; i++)
            {
                var target = new RenderTargetIdentifier(s_copyIds[i % 2]);
                SimpleBlitter.Blit(cmd!, source, target, new Vector4(1f, 1f, 0f, 0f), null, 0, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
                source = target;
            }
            foreach (var id in s_copyIds) cmd!.ReleaseTemporaryRT(id);
            renderer.needResetFrameBuffer = true;
        }
    }

    /// <summary>
    /// A pond in front of the cubes at the profile's water height, for the reflection to mirror them; returns the
    /// share of the screen its rectangle takes.
    /// </summary>
    private static double AddPond()
    {
        var pond = new SceneObject("pond");
        pond.Transform.Position = new Vector3(0f, 0.04f, -13f);
        pond.Transform.LocalScale = new Vector3(16f, 0.001f, 6f);
        pond.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        pond.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Zyn/Scene/Water")!);
        var camera = Camera.Main!;
        float minX = 1f, minY = 1f, maxX = 0f, maxY = 0f;
        foreach (var x in new[] { -8f, 8f })
            foreach (var z in new[] { -16f, -10f })
            {
                var v = camera.WorldToViewportPoint(new Vector3(x, 0.04f, z));
                minX = Math.Min(minX, v.X); maxX = Math.Max(maxX, v.X);
                minY = Math.Min(minY, v.Y); maxY = Math.Max(maxY, v.Y);
            }
        return Math.Clamp(maxX, 0f, 1f) - Math.Clamp(minX, 0f, 1f) is var w and > 0 ? w * (Math.Clamp(maxY, 0f, 1f) - Math.Clamp(minY, 0f, 1f)) : 0;
    }

    private double waterShare;

    public IEnumerable<Figure> Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("post_chain: needs a display; run the benchmark under xvfb-run -a");
            yield break;
        }
        Window.Open(Width, Height, "post chain benchmark", hidden: true);
        var setups = new List<(string name, Action apply)>();
        var times = new Dictionary<string, List<double>>();
        try
        {
            if (ZynPipelineStartup.Install(BenchScenes.Assets) == null) throw new InvalidOperationException("the pipeline did not install");
            var asset = ZynRenderPipeline.asset!;
            asset.SetQualityLevel(QualityLevel.High, true);
            asset.mainLightShadowEnable = false;
            BenchScenes.LitCubes(Shader.Find("Zyn/Standard/Lit")!);
            waterShare = AddPond();
            // A low sun ahead, just above the view, so the shafts have sky near it to carry (from behind the
            // camera they would be a cleared texture and cost next to nothing).
            RenderSettings.Sun!.Transform.EulerAngles = new Vector3(8f, 180f, 0f);
            var renderer = asset.currentActivePipeline!.renderer!;
            var probe = new BlitProbePass { name = "BlitProbePass" };
            probe.Init(renderer);
            renderer.MainPasses.Insert(renderer.MainPasses.FindIndex(p => p is DrawBloomPass), probe);
            var profile = asset.effectSetting;

            void Level(bool post, bool bloom, bool grading, AASetting aa, int blits, PostEffectFlags scene = 0)
            {
                asset.noPostEffect = !post;
                profile.bloomEnable.Set(bloom);
                profile.colorGradingEnable.Set(grading);
                profile.ssaoEnable.Set(scene.HasFlag(PostEffectFlags.SSAO));
                profile.planeSSREnable.Set(scene.HasFlag(PostEffectFlags.PlaneSSR));
                profile.sunShaftEnable.Set(scene.HasFlag(PostEffectFlags.SunShaft));
                profile.depthOfFieldEnable.Set(scene.HasFlag(PostEffectFlags.DepthOfField));
                profile.distortionEnable.Set(scene.HasFlag(PostEffectFlags.Distortion));
                profile.blurEnable.Set(scene.HasFlag(PostEffectFlags.Blur));
                asset.aaSetting = aa;
                probe.count = blits;
            }
            setups.Add(("off", () => Level(false, false, false, AASetting.Disabled, 0)));
            setups.Add(("off_blits", () => Level(false, false, false, AASetting.Disabled, ExtraBlits)));
            setups.Add(("chain", () => Level(true, true, true, AASetting.SMAA, 0, HighScene)));
            foreach (var e in Effects) setups.Add((e.Name, () => Level(true, e.Bloom, e.Grading, e.Aa, 0, e.Scene)));
            foreach (var (name, _) in setups) times[name] = new List<double>();

            for (int i = 0; i < Warmup; i++)
            {
                setups[i % setups.Count].apply();
                RenderSystem.RenderFrame();
            }
            for (int round = 0; round < Rounds; round++)
                foreach (var (name, apply) in setups)
                {
                    apply();
                    RenderSystem.RenderFrame();
                    for (int i = 0; i < FramesPerRound; i++) times[name].Add(ShadowBenchmark.Timed(RenderSystem.RenderFrame));
                }
        }
        finally
        {
            RenderPipelineManager.CurrentPipeline = null;
            Window.Close();
        }
        double off = Benchmarks.Median(times["off"]);
        double blit = Math.Max((Benchmarks.Median(times["off_blits"]) - off) / ExtraBlits, 1e-6);
        double chain = Benchmarks.Median(times["chain"]);
        yield return new Figure("post_chain_frame", chain, "ms");
        yield return new Figure("post_off_frame", off, "ms");
        yield return new Figure("post_chain_ratio", chain / off, "x");
        yield return new Figure("fullscreen_blit", blit, "ms");
        yield return new Figure("pond_screen_share", waterShare, "of the screen");
        foreach (var e in Effects)
            yield return new Figure($"post_{e.Name}_blits", (Benchmarks.Median(times[e.Name]) - off) / blit, "blits");
        yield return new Figure("post_chain_blits", (chain - off) / blit, "blits (goal <= 12)");
    }
}
