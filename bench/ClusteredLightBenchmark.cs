/*
 * Renders one scene with two lighting shaders and reports the median frame time of each and their
 * quotient. Run opens a hidden window, builds the scene and the lights, then switches methods by
 * swapping one material across the renderers. A clustered frame records and executes the culler's
 * commands before rendering, while the other frame uploads the light list into the culler's own
 * buffer and binds it for the embedded shader. The warm-up runs a clustered frame first, and the
 * figures are yielded once the window is closed.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Shader = Engine.Rendering.Shader;

namespace Bench;

/// <summary>
/// 256 point lights over 1,000 lit cubes on a ground (1280x720): the pipeline's lit shader lighting each pixel from
/// its cluster's list (the culler's three compute dispatches included in the frame) against a shader that tests
/// every light at every pixel, in alternating short rounds, each frame waiting for the GPU. Prints both medians
/// and the speed-up. Needs a display and GL 4.3 (run under xvfb-run -a).
/// </summary>
public sealed class ClusteredLightBenchmark : IBenchmark
{
    /// <summary>
    /// Twenty rounds of three frames give 60 samples for each method. Lights sizes the list and the
    /// upload, and is also the loop limit in the embedded shader.
    /// </summary>
    private const int Width = 1280, Height = 720, Lights = 256, Warmup = 10, Rounds = 20, FramesPerRound = 3;

    // The lit shader's light term for every light of the buffer, with no clusters.
    private const string EveryLightShader = """
        Shader "Bench/EveryLightPerPixel"
        Property _Color Color (1, 1, 1, 1)
        Pass "Forward"
        GLSL
        uniform vec4 _Color;
        uniform samplerBuffer _AllPointLight;
        uniform int _PointLightCount;
        #ifdef VERTEX
        out vec3 v_Normal;
        out vec3 v_WorldPos;
        void main()
        {
            vec4 world = engine_ObjectToWorld * vec4(in_Position, 1.0);
            v_WorldPos = world.xyz;
            v_Normal = (vec4(in_Normal, 0.0) * engine_WorldToObject).xyz;
            gl_Position = engine_MatrixVP * world;
        }
        #endif
        #ifdef FRAGMENT
        in vec3 v_Normal;
        in vec3 v_WorldPos;
        void main()
        {
            vec3 n = normalize(v_Normal);
            vec3 light = engine_AmbientColor.rgb;
            for (int i = 0; i < _PointLightCount; i++)
            {
                vec4 color = texelFetch(_AllPointLight, i * 2);
                vec4 sphere = texelFetch(_AllPointLight, i * 2 + 1);
                vec3 toLight = sphere.xyz - v_WorldPos;
                float d2 = max(dot(toLight, toLight), 1e-5);
                vec3 dir = toLight * inversesqrt(d2);
                float f = d2 / max(sphere.w * sphere.w, 1e-4);
                float fade = clamp(1.0 - f * f, 0.0, 1.0);
                light += color.rgb * (max(dot(n, dir), 0.0) * fade * fade / (1.0 + d2));
            }
            out_Color = vec4(_Color.rgb * light, 1.0);
        }
        #endif
        ENDGLSL
        """;

    public string Name => "clustered_lights";

    public IEnumerable<Figure> Run()
    {
        // Without a display the sequence ends with no figures rather than an exception, so the
        // other benchmarks can still run.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("clustered_lights: needs a display; run the benchmark under xvfb-run -a");
            yield break;
        }
        Window.Open(Width, Height, "clustered light benchmark", hidden: true);
        var clustered = new List<double>();
        var everyLight = new List<double>();
        try
        {
            // This check needs the GL context that the window creates. It sits inside the try so
            // that the window is closed when it throws.
            if (!ComputeShader.IsSupported) throw new InvalidOperationException("the GL context has no compute shaders");
            // The default renderer draws the scene: the pipeline's own culling keeps at most 33 lights on GL.
            ZynPipelineStartup.LoadShaders(Path.Combine(BenchScenes.Assets, ZynPipelineStartup.ShaderFolder));
            var lit = Shader.Find("Zyn/Standard/Lit")!;
            var brute = Shader.Parse(EveryLightShader, "every-light.shader");
            var renderers = BenchScenes.LitCubes(lit);
            // The first renderer's material serves for all of them, and the second material copies
            // its colour, so the two methods differ in shader and not in surface colour.
            var clusteredMaterial = renderers[0].SharedMaterial!;
            var bruteMaterial = new Engine.Rendering.Material(brute) { Color = clusteredMaterial.Color };
            var camera = Camera.Main!;
            var lights = PointLights();
            var culler = new CBFRForLighting();
            var cmd = new CommandBuffer("cluster cull");
            // Holds the width, the height, and one plus the reciprocal of each: here 1280, 720,
            // about 1.00078 and about 1.00139. It is set once because the size never changes
            // during the run.
            Shader.SetGlobalVector("_ScaledScreenParams", new Vector4(Width, Height, 1f + 1f / Width, 1f + 1f / Height));
            Shader.SetGlobalInt("_PointLightCount", Lights);

            void Use(Engine.Rendering.Material material)
            {
                foreach (var r in renderers) r.SharedMaterial = material;
            }
            void ClusteredFrame()
            {
                // The keyword stays on during the other method's frames too. The embedded shader
                // tests only VERTEX and FRAGMENT, so it is not affected.
                Shader.EnableKeyword(KeywordStrings._USE_CBFR);
                // The command buffer is reused, so without this each frame would also replay the
                // cull commands recorded by earlier frames.
                cmd.Clear();
                culler.PointLightCull(cmd, camera, lights);
                // The cull has to execute before the render, because the lit shader reads the
                // cluster lists it produces.
                Graphics.ExecuteCommandBuffer(cmd);
                RenderSystem.RenderFrame();
            }
            void EveryLightFrame()
            {
                // The same upload of the lights, then every light for every pixel.
                culler.allPointLightBuffer!.SetData(lights.ToArray(), 0, 0, Lights);
                // The embedded shader fetches light i from texels 2i and 2i + 1, colour first and
                // then sphere, so light 5 occupies texels 10 and 11. The struct's layout must keep
                // that order.
                Shader.SetGlobalBuffer(CBFRForLighting._AllPointLight, culler.allPointLightBuffer);
                RenderSystem.RenderFrame();
            }

            // Ten untimed frames of each method keep first-use costs, such as shader compilation,
            // out of the samples.
            for (int i = 0; i < Warmup; i++)
            {
                Use(clusteredMaterial);
                ClusteredFrame();
                Use(bruteMaterial);
                EveryLightFrame();
            }
            // Short alternating rounds spread any drift in machine speed over both methods.
            for (int round = 0; round < Rounds; round++)
            {
                Use(clusteredMaterial);
                for (int i = 0; i < FramesPerRound; i++) clustered.Add(ShadowBenchmark.Timed(ClusteredFrame));
                Use(bruteMaterial);
                for (int i = 0; i < FramesPerRound; i++) everyLight.Add(ShadowBenchmark.Timed(EveryLightFrame));
            }
            // The culler's GPU buffers are released while the window's context still exists.
            culler.Dispose();
        }
        finally
        {
            Window.Close();
        }
        double clusteredMs = Benchmarks.Median(clustered), everyMs = Benchmarks.Median(everyLight);
        yield return new Figure("clustered_frame", clusteredMs, "ms");
        yield return new Figure("every_light_frame", everyMs, "ms");
        // Time of the every-light frame over the clustered one: 12 ms against 4 ms would give 3.
        yield return new Figure("clustered_speedup", everyMs / clusteredMs, "x (goal >= 2)");
    }

    /// <summary>
    /// The fixed seed gives the same lights on every run. They lie within 20 units of the centre in
    /// x and z, between 0 and 8 in height, with ranges from 2 to 5. Adding or reordering random
    /// draws changes the whole set.
    /// </summary>
    private static List<CBFRForLighting.PointLightStruct> PointLights()
    {
        var random = new Random(3);
        var list = new List<CBFRForLighting.PointLightStruct>(Lights);
        for (int i = 0; i < Lights; i++)
        {
            var p = new Vector3(random.NextSingle() * 40f - 20f, random.NextSingle() * 8f, random.NextSingle() * 40f - 20f);
            // The scaling brightens each channel to at most 3 but also turns W into 3, so W is set
            // back to 1 when the struct is filled.
            var c = new Vector4(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f) * 3f;
            list.Add(new CBFRForLighting.PointLightStruct { lightColor = c with { W = 1f }, sphere = new Vector4(p, 2f + random.NextSingle() * 3f) });
        }
        return list;
    }
}
