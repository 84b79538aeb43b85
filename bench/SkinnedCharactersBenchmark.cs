/*
 * Times frames of skinned characters drawn by the engine against raylib's drawing of the same
 * model. Run builds the content into a temporary folder, opens one hidden window and only then
 * makes OurScene and RaylibScene, as both load GPU resources. The two take their camera from the
 * same constants and their grid from Place. Timed wraps one Frame call of either scene; the scenes
 * take turns, first with the characters and then with them hidden. The samples become medians and
 * ratios after the window is closed.
 */
using System.Diagnostics;
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Color;
using RaylibCamera = Raylib_cs.Camera3D;
using RaylibColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// 500 animated characters (the game's humanoid, running, each at its own point of the clip) a frame, 1280x720:
/// through our animator, skinned renderer and pipeline, against raylib's own animated-model drawing
/// (<c>UpdateModelAnimationBones</c> and <c>DrawModel</c>, with a GPU-skinning shader) of the same glTF file and count,
/// in alternating rounds in one window, the pipeline set to draw what raylib draws (no shadows or copies, an 8-bit
/// camera target; our characters' materials allow instancing, so the pipeline joins them into one draw per part with
/// their bones in the frame's bone palette). Each frame waits for the GPU. The same frames without the characters give each
/// side's fixed cost (our pipeline renders into its own targets and blits them; raylib draws straight to the window),
/// so the cost of the characters themselves is compared too. Needs a display (run under xvfb-run -a).
/// </summary>
public sealed class SkinnedCharactersBenchmark : IBenchmark
{
    /// <summary>
    /// Each side gives 30 * 4 = 120 samples with characters and 15 * 4 = 60 without; 500 characters
    /// in 25 columns make 20 rows.
    /// </summary>
    private const int Width = 1280, Height = 720, Count = 500, Columns = 25, Warmup = 20, Rounds = 30, FramesPerRound = 4;
    private static readonly Vector3 CameraPosition = new(0f, 14f, -30f);
    private static readonly Vector3 CameraTarget = new(0f, 0f, 6f);

    public string Name => "skinned";

    public IEnumerable<Figure> Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("skinned: needs a display; run the benchmark under xvfb-run -a");
            yield break;
        }
        string root = RepoRoot();
        string built = Directory.CreateTempSubdirectory("skinned-bench").FullName;
        ContentBuilder.Builder.Build(Path.Combine(root, "content"), built);
        string glb = Path.Combine(built, "assets", "models", "characters", "humanoid.glb");
        Window.Open(Width, Height, "skinned benchmark", hidden: true);
        var ours = new List<double>();
        var theirs = new List<double>();
        var oursEmpty = new List<double>();
        var oursStep = new List<double>();
        long stepBytes = 0, renderBytes = 0;
        var theirsEmpty = new List<double>();
        // All measuring and cleaning up happens before the first figure is yielded, so a caller
        // that stops reading early still leaves no window or folder behind.
        try
        {
            var our = new OurScene(root, built);
            var raylib = new RaylibScene(glb);
            // These frames are not recorded, so one-time costs such as JIT compilation and first
            // use of GPU resources stay out of the medians.
            for (int i = 0; i < Warmup; i++)
            {
                our.Frame();
                raylib.Frame();
            }
            // Short alternating rounds spread slow changes of the machine's speed over both sides
            // instead of charging them to one.
            for (int round = 0; round < Rounds; round++)
            {
                for (int i = 0; i < FramesPerRound; i++)
                {
                    ours.Add(Timed(our.Frame));
                    // These values describe the last frame only and must be read before the next
                    // call of Frame overwrites them.
                    oursStep.Add(our.LastStepMs);
                    stepBytes += our.LastAllocated.Step;
                    renderBytes += our.LastAllocated.Render;
                }
                for (int i = 0; i < FramesPerRound; i++) theirs.Add(Timed(raylib.Frame));
            }
            // Both scenes still run their whole frame from here on, only with nothing to animate
            // or draw, which gives the fixed cost subtracted in the last figure.
            our.Show(false);
            raylib.Shown = false;
            for (int round = 0; round < Rounds / 2; round++)
            {
                for (int i = 0; i < FramesPerRound; i++) oursEmpty.Add(Timed(our.Frame));
                for (int i = 0; i < FramesPerRound; i++) theirsEmpty.Add(Timed(raylib.Frame));
            }
            // Unloading a raylib model frees GL buffers, so it has to happen before Window.Close
            // takes the context away.
            raylib.Dispose();
        }
        finally
        {
            // The pipeline is detached and the bundles are unloaded while the window, and with it
            // the GL context, still exists.
            RenderPipelineManager.CurrentPipeline = null;
            AssetBundle.UnloadAllAssetBundles(true);
            Window.Close();
            // A temporary folder that cannot be deleted must not cost the finished measurement, so
            // an IOException is ignored.
            try { Directory.Delete(built, true); } catch (IOException) { }
        }
        double ourMs = Benchmarks.Median(ours), theirMs = Benchmarks.Median(theirs);
        double ourEmpty = Benchmarks.Median(oursEmpty), theirEmpty = Benchmarks.Median(theirsEmpty);
        yield return new Figure("skinned_500_ours_frame", ourMs, "ms");
        yield return new Figure("skinned_500_raylib_frame", theirMs, "ms");
        yield return new Figure("skinned_500_ratio", ourMs / theirMs, "x (goal <= 1.0)");
        yield return new Figure("skinned_500_ours_animation_step", Benchmarks.Median(oursStep), "ms (of our frame)");
        // The byte counts are means, not medians: sums over the frames counted in ours, with the
        // cast keeping the fraction.
        yield return new Figure("skinned_500_ours_animation_step_alloc", (double)stepBytes / ours.Count, "B/frame");
        yield return new Figure("skinned_500_ours_render_alloc", (double)renderBytes / ours.Count, "B/frame");
        yield return new Figure("skinned_empty_ours_frame", ourEmpty, "ms");
        yield return new Figure("skinned_empty_raylib_frame", theirEmpty, "ms");
        // Takes each side's empty frame off first. With 6 ms against 7 ms a frame and empty frames
        // of 2 ms and 1 ms, this gives 4 / 6 = 0.67, where the whole-frame ratio would be 0.86.
        yield return new Figure("skinned_500_characters_ratio", (ourMs - ourEmpty) / (theirMs - theirEmpty), "x (the characters alone)");
    }

    private static double Timed(Action frame)
    {
        long start = Stopwatch.GetTimestamp();
        frame();
        // Without this wait only the submitting of commands would be timed, and the GPU's work
        // would run over into the next sample.
        Graphics.Finish();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Both divisions are integer ones: columns run from -12 to 12 and rows from 0 to 19, so X
    /// spans -14.4 to 14.4 and Z 0 to 26.6. Character 30 is in column 5 of row 1, at X = (5 - 12) *
    /// 1.2 = -8.4 and Z = 1.4.
    /// </summary>
    private static Vector3 Place(int i) => new((i % Columns - Columns / 2) * 1.2f, 0f, (i / Columns) * 1.4f);

    /// <summary>The characters as the game makes them: templates from the built bundles, animators in the "run" state.</summary>
    private sealed class OurScene
    {
        private readonly List<SceneObject> _characters = new();

        public void Show(bool shown)
        {
            foreach (var c in _characters) c.SetActive(shown);
        }

        /// <summary>
        /// Needs an open window. The order matters: the pipeline and the script components are set
        /// up first, then the shader and texture bundles, and the models last, so that what the
        /// template refers to can be found when it is loaded and instantiated.
        /// </summary>
        public OurScene(string root, string built)
        {
            if (ZynPipelineStartup.Install(Path.Combine(root, "content", "assets")) == null) throw new InvalidOperationException("the pipeline did not install");
            PipelineBenchmark.DrawLikeRaylib();
            Client.World.WorldScriptBindings.RegisterComponents();
            string dir = Path.Combine(built, "AssetBundles");
            AssetBundle.LoadFromFile(Path.Combine(dir, "allshader.ab"))!.LoadAllAssets<Engine.Rendering.Shader>();
            AssetBundle.LoadFromFile(Path.Combine(dir, "textures.ab"));
            var models = AssetBundle.LoadFromFile(Path.Combine(dir, "models.ab"))!;
            var template = models.LoadAsset<ObjectTemplate>("Assets/Res/models/characters/humanoid.glb")!;

            var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            var camera = camObject.AddComponent<Camera>();
            // The background and field of view match RaylibScene: 0.1 * 255 = 25.5 and 0.15 * 255
            // = 38.25, against its 25, 25, 38.
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f, 1f);
            camera.FieldOfView = 45f;
            camObject.Transform.Position = CameraPosition;
            camObject.Transform.LookAt(CameraTarget);
            var sunObject = new SceneObject("Sun");
            var sun = sunObject.AddComponent<Light>();
            sun.Type = LightType.Directional;
            sunObject.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
            RenderSettings.Sun = sun;

            for (int i = 0; i < Count; i++)
            {
                var c = template.Instantiate();
                _characters.Add(c);
                c.Transform.Position = Place(i);
                var animator = c.GetComponent<Animator>()!;
                // Every character gets an override controller of its own around the template's
                // one. It goes through OverrideAnimator before it is assigned, and Play comes last
                // so that the state starts on the controller that stays.
                var over = new AnimatorOverrideController(animator.RuntimeAnimatorController!);
                c.GetComponent<Client.World.JorvHumanoidModel>()!.OverrideAnimator(over, 0, new Dictionary<int, float>());
                animator.RuntimeAnimatorController = over;
                // There are 16 starting points, shared out in turn: character 20 starts 4 / 16 =
                // 0.25 into the clip. RaylibScene.Frame uses the same i % 16, so both sides pose
                // the same mix.
                animator.Play("run", 0, (i % 16) / 16f);
            }
        }

        /// <summary>The animation step of the last frame (sampling, blending, writing the bones), in ms.</summary>
        public double LastStepMs { get; private set; }

        /// <summary>Bytes the last frame allocated: the animation step, then the rendering.</summary>
        public (long Step, long Render) LastAllocated { get; private set; }

        public void Frame()
        {
            // The counter covers this thread only; what worker threads allocate is not in the
            // figures. The reading after the step both ends its count and starts that of the
            // rendering.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            // A fixed step, whatever the real frame time, keeps the sequence of poses the same on
            // fast and slow machines.
            AnimationSystem.Step(1f / 60f);
            LastStepMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long stepped = GC.GetAllocatedBytesForCurrentThread();
            RenderSystem.RenderFrame();
            LastAllocated = (stepped - bytes, GC.GetAllocatedBytesForCurrentThread() - stepped);
        }
    }

    /// <summary>The same file through raylib: one model, its bones posed per character, then drawn.</summary>
    private sealed unsafe class RaylibScene : IDisposable
    {
        /// <summary>
        /// Blends four bone matrices by weight for each vertex. The normal is given w = 0 so that
        /// the bones' translation does not shift it. The array bounds the skeleton at 64 bones, and
        /// its name must match the lookup in the constructor.
        /// </summary>
        private const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            in vec4 vertexBoneIds;
            in vec4 vertexBoneWeights;
            uniform mat4 mvp;
            uniform mat4 matNormal;
            uniform mat4 boneMatrices[64];
            out vec3 fragNormal;
            void main()
            {
                mat4 skin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                    + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
                fragNormal = normalize(vec3(matNormal * (skin * vec4(vertexNormal, 0.0))));
                gl_Position = mvp * (skin * vec4(vertexPosition, 1.0));
            }
            """;

        /// <summary>
        /// One fixed light and no texture: brightness runs from 0.35 on faces turned away to 0.35 +
        /// 0.65 = 1 on faces turned straight to it.
        /// </summary>
        private const string Fragment = """
            #version 330
            in vec3 fragNormal;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main()
            {
                float d = max(dot(normalize(fragNormal), normalize(vec3(0.4, 0.8, -0.4))), 0.0);
                finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * d), 1.0);
            }
            """;

        private readonly Model _model;
        /// <summary>
        /// Native memory owned by this scene; Dispose hands it back together with _animCount, which
        /// raylib needs to free each clip.
        /// </summary>
        private readonly ModelAnimation* _anims;
        private readonly int _animCount;
        private readonly int _run;
        private readonly Raylib_cs.Shader _shader;
        private readonly RaylibCamera _camera;
        /// <summary>
        /// Advances by one animation frame per drawn frame, also while the characters are hidden.
        /// </summary>
        private int _frame;

        public bool Shown { get; set; } = true;

        public RaylibScene(string glb)
        {
            _model = Raylib.LoadModel(glb);
            int count = 0;
            _anims = Raylib.LoadModelAnimations(glb, ref count);
            _animCount = count;
            _run = 0;
            // Clip 0 stays chosen when none is named "run"; if several are, the last one wins.
            for (int i = 0; i < count; i++)
                if (new string((sbyte*)_anims[i].Name) == "run") _run = i;
            _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            // Locs points to a native table, so these writes reach it although the field is
            // readonly, and the copies of the shader given to the materials below see them too.
            // raylib reads the table when it uploads bones and binds vertex attributes.
            _shader.Locs[(int)ShaderLocationIndex.BoneMatrices] = Raylib.GetShaderLocation(_shader, "boneMatrices");
            _shader.Locs[(int)ShaderLocationIndex.VertexBoneIds] = Raylib.GetShaderLocationAttrib(_shader, "vertexBoneIds");
            _shader.Locs[(int)ShaderLocationIndex.VertexBoneWeights] = Raylib.GetShaderLocationAttrib(_shader, "vertexBoneWeights");
            for (int i = 0; i < _model.MaterialCount; i++) _model.Materials[i].Shader = _shader;
            _camera = new RaylibCamera(CameraPosition, CameraTarget, Vector3.UnitY, 45f, CameraProjection.Perspective);
        }

        public void Frame()
        {
            // The engine draws in the same GL context between these frames, so the viewport it
            // left behind cannot be relied on.
            Rlgl.Viewport(0, 0, Width, Height);
            Raylib.ClearBackground(new RaylibColor(25, 25, 38, 255));
            Raylib.BeginMode3D(_camera);
            var anim = _anims[_run];
            for (int i = 0; i < (Shown ? Count : 0); i++)
            {
                // The model holds one pose at a time, so each character must be posed right before
                // its own draw. Multiplying before dividing keeps the integer offset from becoming
                // 0: with 32 frames, _frame = 30 and i = 20, it is 4 * 32 / 16 = 8, and (30 + 8) %
                // 32 = 6.
                Raylib.UpdateModelAnimationBones(_model, anim, (_frame + (i % 16) * anim.FrameCount / 16) % anim.FrameCount);
                // For a camera looking along +Z, raylib's right-hand side is -X, so X is negated
                // to put column 0 at the left of the picture.
                Raylib.DrawModel(_model, Place(i) * new Vector3(-1f, 1f, 1f), 1f, RaylibColor.White);
            }
            Raylib.EndMode3D();
            // No EndDrawing is called here, so the batch is flushed by hand and nothing is left
            // waiting for a later frame.
            Rlgl.DrawRenderBatchActive();
            _frame++;
        }

        public void Dispose()
        {
            Raylib.UnloadModelAnimations(_anims, _animCount);
            Raylib.UnloadModel(_model);
        }
    }

    private static string RepoRoot()
    {
        // Walks up from the program's own folder, so the result does not depend on the working
        // directory; the nearest folder holding the solution wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "OvikClient.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no OvikClient.sln above " + AppContext.BaseDirectory);
    }
}
