/*
 * Measures what the main light's shadows add to a frame, and builds the lit cube scene that the
 * post chain benchmark also draws. Run opens a hidden window, installs the pipeline, fills the
 * scene through BenchScenes and then flips one switch on the shared pipeline asset between groups
 * of timed frames. Timed, also used by the post chain benchmark, takes each sample. The window
 * must be open and the pipeline installed before the asset is read or the scene is built, and both
 * are torn down before any figure is yielded.
 */
using System.Diagnostics;
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Color = Engine.Color;
using Material = Engine.Rendering.Material;
using Shader = Engine.Rendering.Shader;

namespace Bench;

/// <summary>
/// One frame of 1,000 lit cubes on a ground (1280x720) through the pipeline with the main light's cascaded shadows
/// as the game's quality level sets them (at Medium: four cascades of a 1024 map, two or three drawn a frame)
/// against the same frame without them, in alternating short rounds, each frame waiting
/// for the GPU. Prints both medians and their ratio. Needs a display (run under xvfb-run -a).
/// </summary>
public sealed class ShadowBenchmark : IBenchmark
{
    /// <summary>
    /// With 40 rounds of 4 frames, each median rests on 160 samples.
    /// </summary>
    private const int Width = 1280, Height = 720, Warmup = 20, Rounds = 40, FramesPerRound = 4;

    public string Name => "shadows";

    public IEnumerable<Figure> Run()
    {
        // Run is an iterator, so this check happens on enumeration; without a display it ends with
        // no figures and no exception.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("shadows: needs a display; run the benchmark under xvfb-run -a");
            yield break;
        }
        Window.Open(Width, Height, "shadow benchmark", hidden: true);
        var withShadows = new List<double>();
        var without = new List<double>();
        try
        {
            if (ZynPipelineStartup.Install(BenchScenes.Assets) == null) throw new InvalidOperationException("the pipeline did not install");
            var asset = ZynRenderPipeline.asset!;
            BenchScenes.LitCubes(Shader.Find("Zyn/Standard/Lit")!);
            for (int i = 0; i < Warmup; i++)
            {
                // Even frames have shadows and odd ones do not, so the 20 untimed frames exercise
                // each setting 10 times before sampling starts.
                asset.mainLightShadowEnable = i % 2 == 0;
                RenderSystem.RenderFrame();
            }
            for (int round = 0; round < Rounds; round++)
            {
                asset.mainLightShadowEnable = true;
                for (int i = 0; i < FramesPerRound; i++) withShadows.Add(Timed(RenderSystem.RenderFrame));
                asset.mainLightShadowEnable = false;
                for (int i = 0; i < FramesPerRound; i++) without.Add(Timed(RenderSystem.RenderFrame));
            }
        }
        finally
        {
            // Runs on failure too, and detaches the pipeline while the window still exists. After
            // an exception no figures are yielded.
            RenderPipelineManager.CurrentPipeline = null;
            Window.Close();
        }
        double shadowMs = Benchmarks.Median(withShadows), plainMs = Benchmarks.Median(without);
        yield return new Figure("shadows_frame", shadowMs, "ms");
        yield return new Figure("no_shadows_frame", plainMs, "ms");
        yield return new Figure("shadows_ratio", shadowMs / plainMs, "x (goal <= 1.6)");
    }

    /// <summary>
    /// Returns milliseconds for one frame. Finish sits inside the measured span so that the GPU's
    /// work counts; without it the time could cover little more than issuing the commands.
    /// </summary>
    internal static double Timed(Action frame)
    {
        long start = Stopwatch.GetTimestamp();
        frame();
        Graphics.Finish();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}

/// <summary>The scenes the pipeline's lighting benchmarks draw.</summary>
internal static class BenchScenes
{
    public static string Assets => Path.Combine(RepoRoot(), "content", "assets");

    /// <summary>A camera, a sun, a ground and a 10 × 10 × 10 grid of cubes, all with one material of <paramref name="shader"/>.</summary>
    public static List<MeshRenderer> LitCubes(Shader shader)
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = camObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f, 1f);
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 200f;
        camObject.Transform.Position = new Vector3(0f, 12f, -28f);
        camObject.Transform.LookAt(new Vector3(0f, 2f, 0f));
        var sunObject = new SceneObject("Sun");
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Hard;
        sunObject.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        // The post chain benchmark re-aims the sun through this setting after building the scene,
        // so it must be assigned here.
        RenderSettings.Sun = sun;

        var mesh = PrimitiveMeshes.Cube();
        var material = new Material(shader) { Color = new Color(0.85f, 0.55f, 0.2f, 1f), EnableInstancing = true };
        var renderers = new List<MeshRenderer>();
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Transform.LocalScale = new Vector3(80f, 1f, 80f);
        ground.AddComponent<MeshFilter>().SharedMesh = mesh;
        var g = ground.AddComponent<MeshRenderer>();
        g.SharedMaterial = material;
        renderers.Add(g);
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                for (int z = 0; z < 10; z++)
                {
                    var cube = new SceneObject("cube");
                    // Centres run from -9 to 9 in x and z, and from 0.5 to 14.9 in y: x = 0 gives
                    // (0 - 4.5) * 2 = -9, y = 9 gives 0.5 + 14.4.
                    cube.Transform.Position = new Vector3((x - 4.5f) * 2f, 0.5f + y * 1.6f, (z - 4.5f) * 2f);
                    cube.Transform.LocalScale = new Vector3(0.8f);
                    cube.AddComponent<MeshFilter>().SharedMesh = mesh;
                    var r = cube.AddComponent<MeshRenderer>();
                    r.SharedMaterial = material;
                    renderers.Add(r);
                }
        // Holds 1,001 renderers, the ground first.
        return renderers;
    }

    /// <summary>
    /// Climbs from the executable's folder until a directory holds the solution file, so the result
    /// doesn't depend on the working directory; it throws once there is no parent left.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "OvikClient.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no OvikClient.sln above " + AppContext.BaseDirectory);
    }
}
