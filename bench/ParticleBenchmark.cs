/*
 * Opens a hidden window and times two scenes that each hold their own copy of the same seeded
 * particles, then yields medians, their ratio and lit-pixel counts. The path runs through Run:
 * OurScene is built and timed alone, RaylibScene is built next, and the two then alternate in
 * rounds. Timed wraps one frame of either scene, and LitPixels reads back the window both draw
 * into. The window must be open before a scene is built, because both create textures, and it is
 * closed before the first figure is handed out.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Color;
using Material = Engine.Rendering.Material;
using Shader = Engine.Rendering.Shader;
using Camera = Engine.Rendering.Camera;
using RaylibCamera = Raylib_cs.Camera3D;
using RaylibColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// 100,000 live particles simulated and drawn each frame: our particle system (one draw of a point per particle)
/// against raylib's <c>DrawBillboard</c> of the same quads moved by the same loop. Both sample a 1×1 white
/// texture (nearest texel) and blend alike; the lit pixels of one frame of each are printed to show that both
/// cover the same. The ratio is ours over raylib's (goal: at most 0.5), both timed in turns in one process.
/// Our frame is also timed before raylib ever drew, as a drawing library's frame may leave the driver (its
/// memory, its state) readier for the next one. Needs a display (xvfb-run -a).
/// </summary>
public sealed class ParticleBenchmark : IBenchmark
{
    /// <summary>
    /// Sizes both the array from Seed and the system's MaxParticles, so the two scenes hold the
    /// same number.
    /// </summary>
    private const int Count = 100_000;
    private const int Width = 640, Height = 360;
    /// <summary>
    /// Both cameras stand here, look at the origin and use a 45 degree field of view, which keeps
    /// the two pictures comparable.
    /// </summary>
    private static readonly Vector3 Eye = new(0f, 8f, -30f);

    public string Name => "particles_100k";

    /// <summary>
    /// This is an iterator, so nothing opens or runs until the caller enumerates it. Without a
    /// display it yields no figures at all.
    /// </summary>
    public IEnumerable<Figure> Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("particles: needs a display; run the benchmark under xvfb-run -a");
            yield break;
        }
        Window.Open(Width, Height, "particle benchmark", hidden: true);
        var ours = new List<double>();
        var theirs = new List<double>();
        var alone = new List<double>();
        // Filled inside the try and read after the finally, when the window is gone and no pixels
        // can be read any more.
        int ourLit, theirLit;
        try
        {
            FrameLoop.ResetAll();
            var our = new OurScene();
            // Five untimed frames keep first-call costs, such as JIT compilation, out of the 20
            // timed ones.
            for (int i = 0; i < 5; i++) our.Frame();
            for (int i = 0; i < 20; i++) alone.Add(Timed(our.Frame));
            // Must stay below the loop that fills alone: the before_raylib_ran figure holds only
            // while no raylib frame has been drawn.
            var raylib = new RaylibScene();
            for (int i = 0; i < 5; i++)
            {
                our.Frame();
                raylib.Frame();
            }
            // Five rounds of ten give 50 samples a side, and a slow drift in machine speed falls
            // on both.
            for (int round = 0; round < 5; round++)
            {
                for (int i = 0; i < 10; i++) ours.Add(Timed(our.Frame));
                for (int i = 0; i < 10; i++) theirs.Add(Timed(raylib.Frame));
            }
            // Each scene is drawn and counted before the other draws, since both use the same
            // window and the second would overwrite the first.
            our.Frame();
            ourLit = LitPixels();
            raylib.Frame();
            theirLit = LitPixels();
            // The texture has to be unloaded while the window, and with it the graphics context,
            // still exists.
            raylib.Dispose();
        }
        finally
        {
            FrameLoop.ResetAll();
            Window.Close();
        }
        double o = Benchmarks.Median(ours), t = Benchmarks.Median(theirs);
        yield return new Figure("particles_100k_ours_frame", o, "ms");
        yield return new Figure("particles_100k_raylib_billboards_frame", t, "ms");
        // Below 1 means ours is faster: 2 ms against 5 ms gives 0.4, which meets the goal.
        yield return new Figure("particles_100k_ratio", o / t, "x (goal <= 0.5)");
        yield return new Figure("particles_100k_ours_frame_before_raylib_ran", Benchmarks.Median(alone), "ms");
        yield return new Figure("particles_100k_ours_lit_pixels", ourLit, "px");
        yield return new Figure("particles_100k_raylib_lit_pixels", theirLit, "px");
    }

    /// <summary>Pixels of the window's picture that are not the background.</summary>
    private static int LitPixels()
    {
        Graphics.Finish();
        // Null selects the window itself, so the read does not come from a texture a frame may
        // have left bound.
        Graphics.SetRenderTarget(null);
        var rgba = Graphics.ReadPixels(new RectInt(0, 0, Width, Height));
        int lit = 0;
        // Steps four bytes a pixel and ignores alpha. The differences from the background 25, 25,
        // 38 are summed, so rounding does not count as lit: 27, 27, 40 sums to 6 and stays dark,
        // while 28, 27, 40 sums to 7 and is lit.
        for (int i = 0; i < rgba.Length; i += 4)
            if (Math.Abs(rgba[i] - 25) + Math.Abs(rgba[i + 1] - 25) + Math.Abs(rgba[i + 2] - 38) > 6) lit++;
        return lit;
    }

    private static double Timed(Action frame)
    {
        long start = Stopwatch.GetTimestamp();
        frame();
        // Waiting inside the timed span makes the figure include the drawing, not only the issuing
        // of commands.
        Graphics.Finish();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Each call returns a new array with the same values, because the generator starts from the
    /// same fixed seed. Positions span -20 to 20 in x and z and 0 to 10 in y; the lifetime of a
    /// million seconds keeps particles from running out during the benchmark.
    /// </summary>
    private static Particle[] Seed()
    {
        var rng = new Random(5);
        var p = new Particle[Count];
        for (int i = 0; i < Count; i++)
            p[i] = new Particle
            {
                Position = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 10, rng.NextSingle() * 40 - 20),
                Velocity = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle(), rng.NextSingle() - 0.5f),
                StartLifetime = 1e6f,
                RemainingLifetime = 1e6f,
                StartSize = 0.1f,
                StartColor = new Color(1f, 0.8f, 0.4f, 0.8f),
            };
        return p;
    }

    private sealed class OurScene
    {
        private readonly ParticleSystem _system;

        public OurScene()
        {
            var camObject = new SceneObject("Main Camera");
            var camera = camObject.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            // The same 25, 25, 38 that raylib clears to and LitPixels compares with; changing one
            // means changing all three.
            camera.BackgroundColor = new Color(25 / 255f, 25 / 255f, 38 / 255f, 1f);
            camera.FieldOfView = 45f;
            camObject.Transform.Position = Eye;
            camObject.Transform.LookAt(Vector3.Zero);
            var obj = new SceneObject("particles");
            _system = obj.AddComponent<ParticleSystem>();
            // With play on awake and emission both off, the particles handed over by SetParticles
            // are the ones measured.
            _system.Main.PlayOnAwake = false;
            _system.Main.MaxParticles = Count;
            _system.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
            _system.Emission.Enabled = false;
            var seed = Seed();
            _system.SetParticles(seed, seed.Length);
            // raylib's textures sample the nearest texel unless told otherwise.
            var white = new Engine.Rendering.Texture2D(1, 1, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
            white.SetPixel(0, 0, Color.White);
            white.Apply(false);
            var material = new Material(Shader.Find("Engine/Particles/Unlit")!) { MainTexture = white };
            material.EnableKeyword("ENGINE_TEXTURED");
            obj.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        }

        public void Frame()
        {
            // A fixed step, equal to raylib's dt, makes the movement per frame independent of how
            // long frames really take.
            _system.Advance(1f / 60f);
            RenderSystem.RenderFrame();
        }
    }

    /// <summary>The same particles moved by the same loop and drawn with raylib's billboards.</summary>
    private sealed class RaylibScene : IDisposable
    {
        private readonly Particle[] _particles = Seed();
        private readonly Raylib_cs.Texture2D _white;
        private readonly RaylibCamera _camera = new(Eye, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);

        public RaylibScene()
        {
            var image = Raylib.GenImageColor(1, 1, RaylibColor.White);
            _white = Raylib.LoadTextureFromImage(image);
            // The pixels have been uploaded to the texture by now, so the image in main memory can
            // go.
            Raylib.UnloadImage(image);
        }

        public void Frame()
        {
            const float dt = 1f / 60f;
            for (int i = 0; i < _particles.Length; i++)
            {
                // The ref reaches the array element itself, so the changes need no copying back.
                ref var p = ref _particles[i];
                p.RemainingLifetime -= dt;
                p.Position += p.Velocity * dt;
            }
            // Sets its own viewport instead of relying on what the other scene's frame left.
            Rlgl.Viewport(0, 0, Width, Height);
            Raylib.ClearBackground(new RaylibColor(25, 25, 38, 255));
            Raylib.BeginMode3D(_camera);
            Rlgl.DisableDepthMask();
            // These bytes are the seed's StartColor times 255: 1, 0.8, 0.4, 0.8 become 255, 204,
            // 102, 204.
            foreach (ref readonly var p in _particles.AsSpan())
                Raylib.DrawBillboard(_camera, _white, p.Position, p.StartSize, new RaylibColor(255, 204, 102, 204));
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            // Submits anything still batched, so that the wait in Timed covers it.
            Rlgl.DrawRenderBatchActive();
        }

        public void Dispose() => Raylib.UnloadTexture(_white);
    }
}
