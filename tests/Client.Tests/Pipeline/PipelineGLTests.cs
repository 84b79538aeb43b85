/*
 * Draws frames on a real GL device and checks the pixels that come back. One window, opened by the
 * fixture, is shared by the tests of the collection, while the test class constructor builds a
 * fresh main camera for each test case. A test arranges cameras, materials and pipeline settings
 * through helpers of the base class, calls RenderSystem.RenderFrame, then reads the window or a
 * render texture. The shader compile test instead draws straight through Graphics. Two small
 * passes at the end stand in for a shadow pass and its reader, to check when temporary textures
 * are released.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>The one hidden window of this test process, with its GL context. Needs a display: run under xvfb-run -a.</summary>
public sealed class PipelineGLFixture : IDisposable
{
    /// <summary>
    /// Divisible by four, so the quarter points used by the tests (16, 32 and 48) fall on whole
    /// pixels.
    /// </summary>
    public const int Size = 64;

    public PipelineGLFixture()
    {
        // Checked before the window is opened, so a missing or empty DISPLAY fails with the
        // command to use.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("GL tests need a display: run them under xvfb-run -a");
        // The window keeps one fixed size because ScreenPixel computes its offsets from Size.
        Window.Open(Size, Size, "pipeline tests", resizable: false, hidden: true);
        // Read only after Window.Open, which brings up the GL context.
        Device = Graphics.Device;
    }

    public IGraphicsDevice Device { get; }

    public void Dispose() => Window.Close();
}

/// <summary>
/// xUnit makes one fixture for the collection and runs its tests one after another, so no two of
/// them draw to the window at once.
/// </summary>
[CollectionDefinition("PipelineGL")]
public sealed class PipelineGLCollection : ICollectionFixture<PipelineGLFixture> { }

/// <summary>Frames drawn through the pipeline on the GL device, read back from the window or the camera's texture.</summary>
[Collection("PipelineGL")]
public class PipelineGLTests : PipelineTestBase
{
    private const int Size = PipelineGLFixture.Size;

    // A quad straight in clip space at the depth its object matrix gives (z), one colour.
    private const string ClipQuadShader = """
        Shader "Test/ClipQuad"
        Property _Color Color (1, 1, 1, 1)
        Pass "Quad"
        Cull Off
        GLSL
        uniform vec4 _Color;
        #ifdef VERTEX
        void main() { gl_Position = vec4(in_Position.xy * 2.0, engine_ObjectToWorld[3].z, 1.0); }
        #endif
        #ifdef FRAGMENT
        void main() { out_Color = _Color; }
        #endif
        ENDGLSL
        """;

    private readonly Camera _camera;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this setup runs before each one and the
    /// camera changes of one test do not carry over in _camera.
    /// </summary>
    public PipelineGLTests(PipelineGLFixture fixture) : base(fixture.Device)
    {
        // With no ambient light, a lit surface gets its colour from the sun alone, which lets
        // tests expect the plain material colour.
        RenderSettings.AmbientLight = Color.Black;
        _camera = MakeCamera("Main Camera");
        // Five units back with a field of view of 40 degrees, the camera sees about 1.82 units to
        // each side of the origin at z = 0 (5 × tan 20°).
        _camera.Transform.Position = new Vector3(0f, 0f, -5f);
        _camera.FieldOfView = 40f;
    }

    /// <summary>
    /// Takes four bytes per pixel, row by row from the bottom of the picture: (32, 48) starts at
    /// byte (48 × 64 + 32) × 4 = 12416. An x outside 0 to 63 would land in a neighbouring row
    /// instead of failing.
    /// </summary>
    private static Color32 ScreenPixel(int x, int y)
    {
        var pixels = Window.ReadScreenPixels();
        int i = (y * Size + x) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    private static Color32 TexturePixel(RenderTexture rt, int x, int y) => GLPixels.Read(rt, x, y);

    private static void AssertNear(Color expected, Color32 actual, int tolerance = 3) => GLPixels.AssertNear(expected, actual, tolerance);

    /// <summary>
    /// Gives sky, horizon and ground the same blue, so a sky pixel has a known colour whichever way
    /// the camera looks.
    /// </summary>
    private static Material BlueSky()
    {
        var sky = ShaderMaterial("Zyn/Standard/Skybox", Color.White);
        foreach (var name in new[] { "_SkyColor", "_HorizonColor", "_GroundColor" }) sky.SetColor(name, Color.Blue);
        return sky;
    }

    /// <summary>
    /// Adds a sun as well as the cube, so call it once per scene. The face towards the camera is
    /// lit head on, and therefore shows the material colour (0.5, 0.25, 0.1).
    /// </summary>
    private MeshRenderer LitCube()
    {
        // The sun shines along +z, straight onto the cube's face towards the camera.
        MakeSun(Vector3.Zero);
        var material = ShaderMaterial("Zyn/Standard/Lit", new Color(0.5f, 0.25f, 0.1f, 1f));
        return MakeRenderer("cube", PrimitiveMeshes.Cube(), material, Vector3.Zero);
    }

    [Fact]
    public void An_opaque_lit_cube_shows_over_the_sky_on_the_screen()
    {
        _camera.ClearFlags = CameraClearFlags.Skybox;
        RenderSettings.Skybox = BlueSky();
        LitCube();

        RenderSystem.RenderFrame();

        AssertNear(new Color(0.5f, 0.25f, 0.1f), ScreenPixel(Size / 2, Size / 2));
        AssertNear(Color.Blue, ScreenPixel(2, 2));
        AssertNear(Color.Blue, ScreenPixel(Size - 3, Size - 3));
    }

    [Fact]
    public void A_camera_with_a_target_texture_draws_into_it_and_leaves_the_screen_alone()
    {
        Asset.RenderToRTNoPostEffect = false;
        var texture = new RenderTexture(32, 32, 24);
        _camera.TargetTexture = texture;
        _camera.BackgroundColor = new Color(0f, 0.5f, 0f, 1f);
        MakeRenderer("quad", PrimitiveMeshes.Quad(), ShaderMaterial("Zyn/Standard/Unlit_Opaque", Color.Red), Vector3.Zero);
        // Draws no objects, since its mask is 0, so the window should hold just its white
        // background.
        var screen = MakeCamera("screen", 1f);
        screen.CullingMask = 0;
        screen.BackgroundColor = Color.White;

        RenderSystem.RenderFrame();

        AssertNear(Color.Red, TexturePixel(texture, 16, 16));
        // The texture holds linear values, so the expected green is converted: 0.5 becomes about
        // 0.21. Red needs no conversion because 0 and 1 are the same in both spaces.
        AssertNear(new Color(0f, 0.5f, 0f).Linear, TexturePixel(texture, 1, 1));
        AssertNear(Color.White, ScreenPixel(Size / 2, Size / 2));
    }

    [Fact]
    public void A_camera_of_greater_depth_draws_over_the_one_before_it()
    {
        // Clears depth only, so the blue of the camera drawn earlier stays wherever this one draws
        // nothing.
        var front = MakeCamera("front", 2f, clear: CameraClearFlags.Depth);
        front.Transform.Position = new Vector3(0f, 0f, -5f);
        _camera.Depth = 1f;
        _camera.BackgroundColor = Color.Blue;
        // Limits this camera to layer 3, leaving the quad to the front camera.
        _camera.CullingMask = 1 << 3;
        // Spans x from -1.8 to -0.6, wholly left of the centre, so the right half keeps the blue.
        var quad = MakeRenderer("red on the left", PrimitiveMeshes.Quad(1.2f), ShaderMaterial("Zyn/Standard/Unlit_Opaque", Color.Red), new Vector3(-1.2f, 0f, 0f));
        front.CullingMask = 1 << quad.SceneObject.Layer;

        RenderSystem.RenderFrame();

        AssertNear(Color.Red, ScreenPixel(Size / 4, Size / 2));
        AssertNear(Color.Blue, ScreenPixel(Size * 3 / 4, Size / 2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_final_blit_shows_the_picture_upright_whichever_way_the_device_counts_texture_rows(bool uvStartsAtTop)
    {
        // Copies the real capabilities with one flag changed. The device underneath stays the
        // same, so both cases must give the same picture.
        Graphics.OverrideCapabilities(Graphics.Device.Capabilities with { UVStartsAtTop = uvStartsAtTop });
        _camera.BackgroundColor = Color.Black;
        // Spans y from 0.5 to 1.5. Row 48 looks at about y = 0.94 and hits it; row 16 looks at
        // about -0.88 and misses.
        MakeRenderer("high", PrimitiveMeshes.Quad(1f), ShaderMaterial("Zyn/Standard/Unlit_Opaque", Color.Green), new Vector3(0f, 1f, 0f));

        RenderSystem.RenderFrame();

        AssertNear(Color.Green, ScreenPixel(Size / 2, Size * 3 / 4));
        AssertNear(Color.Black, ScreenPixel(Size / 2, Size / 4));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_final_blit_puts_each_pixel_of_the_picture_in_its_own_place(bool uvStartsAtTop)
    {
        Graphics.OverrideCapabilities(Graphics.Device.Capabilities with { UVStartsAtTop = uvStartsAtTop });
        // The command buffer below hangs on the PreZPass event, which draws only when this pass is
        // on.
        Asset.HasPreZPass = true;
        _camera.BackgroundColor = Color.Black;
        var red = new Material(Shader.Parse(ClipQuadShader, "clipquad.shader")) { Color = Color.Red };
        // The quad's corners at ±0.25 are doubled by the shader to ±0.5 in clip space, which is
        // pixels 16 to 47 of 64.
        var hook = CameraCommandBufferEvent.AddCommandBuffer("square", CommandBufferEventType.PreZPass)!;
        // The middle half of the picture on both axes, its edges on pixel boundaries.
        hook.DrawMesh(PrimitiveMeshes.Quad(0.5f), Matrix4x4.CreateTranslation(0f, 0f, 0.5f), red, 0, 0);

        RenderSystem.RenderFrame();

        int lo = Size / 4, hi = Size * 3 / 4, mid = Size / 2;
        // Tests the pixels on both sides of all four edges, so a picture shifted by a single pixel
        // fails: 15 is black, 16 red, 47 red and 48 black.
        foreach (var (x, y, inside) in new[]
        {
            (lo - 1, mid, false), (lo, mid, true), (hi - 1, mid, true), (hi, mid, false),
            (mid, lo - 1, false), (mid, lo, true), (mid, hi - 1, true), (mid, hi, false),
        })
            AssertNear(inside ? Color.Red : Color.Black, ScreenPixel(x, y));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_command_buffer_at_the_pre_depth_event_draws_after_the_depth_and_before_the_opaque_scene(bool preZ)
    {
        Asset.HasPreZPass = preZ;
        _camera.ClearFlags = CameraClearFlags.Skybox;
        RenderSettings.Skybox = BlueSky();
        LitCube();
        var green = new Material(Shader.Parse(ClipQuadShader, "clipquad.shader")) { Color = Color.Green };
        // The default quad reaches ±1 in clip space, so green fills every pixel that nothing
        // nearer covers.
        var hook = CameraCommandBufferEvent.AddCommandBuffer("backdrop", CommandBufferEventType.PreZPass)!;
        // Nearly at the far plane: behind the cube's depth, in front of the sky.
        hook.DrawMesh(PrimitiveMeshes.Quad(), Matrix4x4.CreateTranslation(0f, 0f, 0.99f), green, 0, 0);

        RenderSystem.RenderFrame();

        AssertNear(new Color(0.5f, 0.25f, 0.1f), ScreenPixel(Size / 2, Size / 2));
        // With the pre-depth pass the green lies in front of the sky; without it the event does
        // not run and the sky shows.
        AssertNear(preZ ? Color.Green : Color.Blue, ScreenPixel(2, 2));
    }

    [Fact]
    public void Every_pass_of_the_pipeline_shaders_compiles_with_every_keyword_choice()
    {
        var folder = Path.Combine(RepoPaths.ContentAssets, ZynPipelineStartup.ShaderFolder);
        var shaders = Directory.EnumerateFiles(folder, "*.shader", SearchOption.AllDirectories)
            .Select(f => Shader.Parse(File.ReadAllText(f), f)).ToList();
        var target = new RenderTexture(4, 4, 24);
        var mesh = PrimitiveMeshes.Quad();
        // Every shader must be drawn (and so compiled), whatever its level of detail.
        Shader.GlobalMaximumLOD = int.MaxValue;
        // Draws go to a small texture, since only compilation matters here and not the picture.
        Graphics.SetRenderTarget(target);
        int variants = 0;
        foreach (var shader in shaders)
        {
            for (int p = 0; p < shader.PassCount; p++)
            {
                var pass = shader.Passes[p];
                // Each keyword of each set on its own, and every set's first choice together.
                var choices = pass.KeywordSets.SelectMany(set => set).Where(k => k != "_").Select(k => new[] { k }).Prepend([]).ToList();
                // The underscore means no keyword, so it is filtered out. For the sets (_, A) and
                // (_, B, C) the list becomes none, A, B, C, and finally A with C, the last choice
                // of each set.
                choices.Add(pass.KeywordSets.Select(set => set.Last()).Where(k => k != "_").ToArray());
                foreach (var keywords in choices)
                {
                    var material = new Material(shader) { ShaderKeywords = keywords };
                    // The draw makes the variant compile, so CompileFailed is read only after it.
                    Graphics.DrawMeshNow(mesh, Matrix4x4.Identity, material, p);
                    var variant = pass.GetVariant(material.Keywords, Shader.GlobalKeywords);
                    Assert.False(variant.CompileFailed, $"{variant} did not compile");
                    variants++;
                }
            }
        }
        Graphics.SetRenderTarget(null);
        // Keeps the test from passing when the folder yields few or no shaders.
        Assert.True(variants > 20);
        Assert.Empty(Errors);
    }

    /// <summary>Like a shadow pass: takes a texture in its pre step and fills it with the camera's colour; gives it back at clean-up.</summary>
    private sealed class PreTexturePass(Dictionary<string, Color> colours) : ScriptablePass
    {
        /// <summary>
        /// Shared with MainReadPass, which finds the texture under this same id.
        /// </summary>
        public static readonly int TextureId = Shader.PropertyToID("_PreStepTexture");
        public int Cleanups;

        /// <summary>
        /// Fills the texture by the clear alone, without a draw. The colour is looked up by camera
        /// name, so a camera missing from the dictionary throws.
        /// </summary>
        public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
        {
            cmd!.GetTemporaryRT(TextureId, 8, 8);
            SetRenderTarget(new RenderTargetIdentifier(TextureId), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, false, true,
                colours[renderer!.camera!.Name]);
        }

        /// <summary>
        /// Must run after MainReadPass has sampled the texture for the same camera, and once for
        /// each camera that took one.
        /// </summary>
        public override void FrameCleanup()
        {
            Cleanups++;
            cmd!.ReleaseTemporaryRT(TextureId);
        }
    }

    /// <summary>Like a scene pass that samples the shadow map: copies the pre step's texture into the camera's colour target.</summary>
    private sealed class MainReadPass : ScriptablePass
    {
        public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
        {
            cmd!.SetGlobalTexture(KeywordIds.blitTexId, new RenderTargetIdentifier(PreTexturePass.TextureId));
            // The target is bound before the blit, which draws into whatever is current.
            cmd.SetRenderTarget(renderer!.colorTarget.Identifier());
            SimpleBlitter.BlitTexture(cmd, new Vector4(1f, 1f, 0f, 0f), CoreUtils.blitMat, 0);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_base_camera_cleans_up_its_passes_after_its_own_main_passes(int cameras)
    {
        Color[] palette = [Color.Red, Color.Green, Color.Blue];
        var colours = new Dictionary<string, Color>();
        // Switched off so that only the cameras made below render and the clean-up count equals
        // their number.
        _camera.SceneObject.SetActive(false);
        for (int i = 0; i < cameras; i++)
        {
            var camera = MakeCamera("base" + i, i);
            // Gives each camera an equal vertical strip; with three, they start at 0, 1/3 and 2/3.
            // The cast avoids integer division, which would put them all at 0.
            camera.Rect = new Rect(i / (float)cameras, 0f, 1f / cameras, 1f);
            colours[camera.Name] = palette[i];
        }
        var pre = new PreTexturePass(colours) { name = "PreTexturePass" };
        var main = new MainReadPass { name = "MainReadPass" };
        pre.Init(Renderer);
        main.Init(Renderer);
        // MainPasses must already hold an UberPass, since otherwise FindIndex gives -1 and the
        // insert below throws.
        Renderer.PrePasses.Add(pre);
        // Ahead of the final combine, which a camera that does not cover the screen runs.
        Renderer.MainPasses.Insert(Renderer.MainPasses.FindIndex(p => p is UberPass), main);

        RenderSystem.RenderFrame();

        // Samples the middle of each strip: columns 10, 32 and 53 for three cameras. A strip in
        // another camera's colour means the shared texture id was read at the wrong time.
        for (int i = 0; i < cameras; i++)
            AssertNear(palette[i], ScreenPixel((int)((i + 0.5f) * Size / cameras), Size / 2));
        Assert.Equal(cameras, pre.Cleanups);
        Assert.Equal(0, TemporaryRenderTargets.HeldCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_idle_frame_of_two_lit_cubes_makes_no_garbage()
    {
        // Before, each such frame made kilobytes, which grew the idle client's memory until the first collection.
        // Two objects, so the draws are sorted.
        LitCube();
        MakeRenderer("second cube", PrimitiveMeshes.Cube(), ShaderMaterial("Zyn/Standard/Lit", Color.Green), new Vector3(1.5f, 0f, 0f));
        // Warm-up frames, so that one-time allocations such as caches and first-use buffers fall
        // before the count starts.
        for (int i = 0; i < 5; i++) RenderSystem.RenderFrame();
        // Counts this thread's allocations only; work on other threads does not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) RenderSystem.RenderFrame();
        long perHundredFrames = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is about 10 bytes a frame. The smallest .NET object takes 24 bytes on a 64-bit
        // runtime, so even one allocation per frame, 2400 bytes in all, fails.
        Assert.True(perHundredFrames < 1024, $"100 idle frames allocated {perHundredFrames} bytes");
        Assert.Empty(Errors);
    }

    [Fact]
    public void Frames_hold_no_temporaries_afterwards_and_make_no_new_GL_objects()
    {
        Asset.HasPreZPass = true;
        LitCube();
        var second = MakeCamera("second", 1f);
        // Covers only the upper right quarter, so the frame also runs the final combine for a
        // camera that does not fill the screen.
        second.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        RenderSystem.RenderFrame();
        RenderSystem.RenderFrame();
        // Taken after two frames, when objects created on first use already exist; a further frame
        // must leave the count unchanged.
        int live = Graphics.Device.LiveObjectCount;

        RenderSystem.RenderFrame();

        Assert.Equal(0, TemporaryRenderTargets.HeldCount);
        // Some textures are meant to outlive a frame, so this expects their known number and not
        // zero.
        Assert.Equal(TexturesKeptAcrossFrames, RenderTexture.TemporariesInUse);
        Assert.Equal(live, Graphics.Device.LiveObjectCount);
        Assert.Empty(Errors);
    }
}
