using System.Diagnostics;
using System.Numerics;
using System.Text;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Color;
using Material = Engine.Rendering.Material;
using Shader = Engine.Rendering.Shader;
using RaylibCamera = Raylib_cs.Camera3D;
using RaylibColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// One frame of a fixed scene (1,000 lit cubes, one directional light, 1280x720) drawn through the render
/// pipeline, against the same cube mesh and the same lit shader code drawn with plain raylib calls in the same
/// process and window (the pipeline's shadows, copies, low-resolution transparents and ground blend off, as raylib
/// draws none of them, and the camera's target 8-bit like the window raylib draws into; the quality level's
/// packed-float target is timed in the same rounds beside it). The two take turns in short rounds (so a drift of the machine's speed hits both alike);
/// each frame waits for the GPU, so both times include the drawing itself. The figures are the medians of all
/// frames, with the managed bytes a frame allocates beside them. Needs a display (run under xvfb-run -a).
/// </summary>
public sealed class PipelineBenchmark : IBenchmark
{
    private const int Width = 1280, Height = 720, Side = 10, Warmup = 30, Rounds = 60, FramesPerRound = 4;
    private static readonly Vector3 CameraPosition = new(0f, 9f, -26f);

    public string Name => "pipeline";

    public IEnumerable<Figure> Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("pipeline: needs a display; run the benchmark under xvfb-run -a");
            yield break;
        }
        string assets = Path.Combine(RepoRoot(), "content", "assets");
        Window.Open(Width, Height, "pipeline benchmark", hidden: true);
        var pipelineTimes = new List<double>();
        var hdrTimes = new List<double>();
        var plainTimes = new List<double>();
        long pipelineBytes = 0, hdrBytes = 0, plainBytes = 0;
        int drawn;
        try
        {
            var pipelineScene = new PipelineScene(assets);
            var plainScene = new RaylibScene(assets);
            for (int i = 0; i < Warmup; i++)
            {
                pipelineScene.Frame();
                plainScene.Frame();
            }
            for (int round = 0; round < Rounds; round++)
            {
                pipelineScene.UseHdrTarget(false);
                pipelineScene.Frame();
                for (int i = 0; i < FramesPerRound; i++) pipelineTimes.Add(Timed(pipelineScene.Frame, ref pipelineBytes));
                for (int i = 0; i < FramesPerRound; i++) plainTimes.Add(Timed(plainScene.Frame, ref plainBytes));
                pipelineScene.UseHdrTarget(true);
                pipelineScene.Frame();
                for (int i = 0; i < FramesPerRound; i++) hdrTimes.Add(Timed(pipelineScene.Frame, ref hdrBytes));
            }
            drawn = pipelineScene.Drawn;
            plainScene.Dispose();
        }
        finally
        {
            RenderPipelineManager.CurrentPipeline = null;
            Window.Close();
        }
        double pipelineMs = Benchmarks.Median(pipelineTimes), plainMs = Benchmarks.Median(plainTimes);
        double hdrMs = Benchmarks.Median(hdrTimes);
        double frames = Rounds * FramesPerRound;
        yield return new Figure("pipeline_frame", pipelineMs, "ms");
        yield return new Figure("raylib_frame", plainMs, "ms");
        yield return new Figure("pipeline_ratio", pipelineMs / plainMs, "x (goal <= 1.1)");
        yield return new Figure("pipeline_frame_hdr_target", hdrMs, "ms");
        yield return new Figure("pipeline_hdr_target_ratio", hdrMs / plainMs, "x (the quality level's packed-float target)");
        yield return new Figure("pipeline_cubes_drawn", drawn, "cubes");
        yield return new Figure("pipeline_frame_alloc", pipelineBytes / frames, "B/frame");
        yield return new Figure("raylib_frame_alloc", plainBytes / frames, "B/frame");
        yield return new Figure("pipeline_frame_hdr_target_alloc", hdrBytes / frames, "B/frame");
    }

    /// <summary>
    /// A raylib scene draws its models and nothing else, into the window's 8-bit buffer: so the quality level's
    /// main-light shadows, opaque and depth copies, low-resolution transparents, ground-blend target and post effects
    /// are switched off and the camera's target is 8-bit, and both sides draw the same picture.
    /// </summary>
    internal static void DrawLikeRaylib()
    {
        var asset = ZynRenderPipeline.asset!;
        asset.mainLightShadowEnable = false;
        asset.generateOpaqueTexture = false;
        asset.generateDepthTexture = false;
        asset.UseLowResTransparent = false;
        asset.HasGroundBlendRTPass = false;
        asset.noPostEffect = true;
        CoreUtils.colorFormat = RenderTextureFormat.ARGB32;
    }

    private static double Timed(Action frame, ref long allocated)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        frame();
        Graphics.Finish();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        return ms;
    }

    /// <summary>The engine's scene drawn through the installed pipeline.</summary>
    private sealed class PipelineScene
    {
        private readonly List<MeshRenderer> _renderers = new();
        private readonly RenderTextureFormat _hdrFormat;

        public PipelineScene(string assets)
        {
            if (ZynPipelineStartup.Install(assets) == null) throw new InvalidOperationException("the pipeline did not install");
            _hdrFormat = CoreUtils.colorFormat;
            DrawLikeRaylib();
            var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            var camera = camObject.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f, 1f);
            camera.FieldOfView = 50f;
            camObject.Transform.Position = CameraPosition;
            camObject.Transform.LookAt(Vector3.Zero);
            var sunObject = new SceneObject("Sun");
            var sun = sunObject.AddComponent<Light>();
            sun.Type = LightType.Directional;
            sunObject.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
            RenderSettings.Sun = sun;

            var mesh = PrimitiveMeshes.Cube();
            var material = new Material(Shader.Find("Zyn/Standard/Lit") ?? throw new InvalidOperationException("Zyn/Standard/Lit is not loaded"));
            material.Color = new Color(0.85f, 0.55f, 0.2f, 1f);
            foreach (var p in GridPositions())
            {
                var cube = new SceneObject("cube");
                cube.Transform.Position = p;
                cube.AddComponent<MeshFilter>().SharedMesh = mesh;
                var r = cube.AddComponent<MeshRenderer>();
                r.SharedMaterial = material;
                _renderers.Add(r);
            }
        }

        public int Drawn => _renderers.Count(r => r.IsVisible);

        /// <summary>The like-for-like frame has an 8-bit camera target; the quality level's own packed-float one is measured beside it.</summary>
        public void UseHdrTarget(bool hdr) => CoreUtils.colorFormat = hdr ? _hdrFormat : RenderTextureFormat.ARGB32;

        public void Frame() => RenderSystem.RenderFrame();
    }

    /// <summary>The same cubes and shader code drawn with plain raylib calls.</summary>
    private sealed class RaylibScene : IDisposable
    {
        private readonly Raylib_cs.Shader _shader;
        private readonly Raylib_cs.Material _material;
        private readonly Raylib_cs.Mesh _mesh;
        private readonly RaylibCamera _camera;
        private readonly Matrix4x4[] _transforms;

        public RaylibScene(string assets)
        {
            var (vs, fs) = RaylibLitShader(Path.Combine(assets, "shaders", "zyn", "Lit.shader"));
            _shader = Raylib.LoadShaderFromMemory(vs, fs);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            SetVector(_shader, "_Color", new Vector4(0.85f, 0.55f, 0.2f, 1f));
            // The same light and ambient the pipeline hands its shader.
            var toLight = -Vector3.Transform(Vector3.UnitZ, Rotation.Euler(50f, -30f, 0f));
            SetVector(_shader, "_MainLightPosition", new Vector4(Vector3.Normalize(toLight), 0f));
            SetVector(_shader, "_MainLightColor", new Vector4(1f, 1f, 1f, 1f));
            var ambient = RenderSettings.AmbientLight * RenderSettings.AmbientIntensity;
            SetVector(_shader, "engine_AmbientColor", new Vector4(ambient.r, ambient.g, ambient.b, ambient.a));
            _mesh = Raylib.GenMeshCube(1f, 1f, 1f);
            _camera = new RaylibCamera(CameraPosition, Vector3.Zero, Vector3.UnitY, 50f, CameraProjection.Perspective);
            // raylib takes its matrices transposed against System.Numerics.
            _transforms = GridPositions().Select(p => Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p))).ToArray();
        }

        public void Frame()
        {
            Rlgl.Viewport(0, 0, Width, Height);
            Raylib.ClearBackground(new RaylibColor(25, 25, 38, 255));
            Raylib.BeginMode3D(_camera);
            foreach (var t in _transforms) Raylib.DrawMesh(_mesh, _material, t);
            Raylib.EndMode3D();
            Rlgl.DrawRenderBatchActive();
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(_mesh);
            Raylib.UnloadShader(_shader);
        }
    }

    private static void SetVector(Raylib_cs.Shader shader, string name, Vector4 value) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec4);

    /// <summary>
    /// The forward pass of the pipeline's lit shader with raylib's attribute and matrix names put in for the
    /// engine's: the lighting code is the file's own, untouched.
    /// </summary>
    private static (string Vertex, string Fragment) RaylibLitShader(string file)
    {
        var shader = Engine.Rendering.Shader.Parse(File.ReadAllText(file), file);
        var pass = shader.Passes[shader.FindPass("Forward")];
        string Stage(string stage)
        {
            var sb = new StringBuilder("#version 330 core\n#define " + stage + "\n");
            if (stage == "VERTEX")
            {
                sb.Append("in vec3 vertexPosition;\nin vec3 vertexNormal;\nin vec2 vertexTexCoord;\n");
                sb.Append("#define in_Position vertexPosition\n#define in_Normal vertexNormal\n#define in_UV0 vertexTexCoord\n");
            }
            else sb.Append("layout(location = 0) out vec4 out_Color;\n");
            sb.Append("uniform mat4 matModel;\nuniform mat4 matNormal;\nuniform mat4 matView;\nuniform mat4 matProjection;\n");
            // raylib's matNormal is the inverse transpose of the model matrix.
            sb.Append("#define engine_ObjectToWorld matModel\n#define engine_WorldToObject transpose(matNormal)\n#define engine_MatrixVP (matProjection * matView)\n");
            // The engine's other built-in values, as the device declares them.
            foreach (var line in BuiltinShaderValues.Declarations.Split('\n'))
                if (line.Length > 0 && !line.Contains("engine_ObjectToWorld;") && !line.Contains("engine_WorldToObject;") && !line.Contains("engine_MatrixVP;"))
                    sb.Append(line).Append('\n');
            sb.Append(shader.IncludeCode).Append('\n').Append(pass.Code).Append('\n');
            return sb.ToString();
        }
        return (Stage("VERTEX"), Stage("FRAGMENT"));
    }

    private static IEnumerable<Vector3> GridPositions()
    {
        for (int x = 0; x < Side; x++)
            for (int y = 0; y < Side; y++)
                for (int z = 0; z < Side; z++)
                    yield return new Vector3((x - 4.5f) * 1.6f, (y - 4.5f) * 1.6f, (z - 4.5f) * 1.6f);
    }

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "OvikClient.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no OvikClient.sln above " + AppContext.BaseDirectory);
    }
}
