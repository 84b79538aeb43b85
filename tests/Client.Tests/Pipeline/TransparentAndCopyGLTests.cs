using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>Transparent objects, the copies of the colour and depth targets and a camera drawn into its own texture, on the GL device.</summary>
[Collection("PipelineGL")]
public class TransparentAndCopyGLTests : PipelineTestBase
{
    private const int Size = 64;
    private readonly RenderTexture _target;
    private readonly Camera _camera;

    public TransparentAndCopyGLTests(PipelineGLFixture fixture) : base(fixture.Device)
    {
        Asset.RenderToRTNoPostEffect = false;
        Asset.mainLightShadowEnable = false;
        // Light is ambient only: a surface shows its own colour.
        RenderSettings.AmbientLight = Color.White;
        RenderSettings.AmbientIntensity = 1f;
        MakeSun(new Vector3(90f, 0f, 0f), 0f);
        _target = new RenderTexture(Size, Size, 24) { Name = "transparent test target" };
        _camera = MakeCamera("Main Camera", target: _target);
        _camera.BackgroundColor = Color.Black;
        _camera.Transform.Position = new Vector3(0f, 0f, -5f);
    }

    private static Color32 Pixel(RenderTexture rt, int x, int y) => GLPixels.Read(rt, x, y);

    private static void AssertNear(Color expected, Color32 actual) => GLPixels.AssertNear(expected, actual, 4);

    private static MeshRenderer Glass(string name, Color color, float z)
    {
        var r = MakeRenderer(name, PrimitiveMeshes.Quad(), ShaderMaterial("Zyn/Standard/Transparent", color), new Vector3(0f, 0f, z));
        r.Transform.LocalScale = new Vector3(4f);
        return r;
    }

    [Fact]
    public void Transparent_quads_blend_back_to_front_whatever_order_they_were_made_in()
    {
        // Made nearest first: only sorting puts the far one under the near one.
        Glass("near red", new Color(1f, 0f, 0f, 0.5f), 0f);
        Glass("far blue", new Color(0f, 0f, 1f, 0.5f), 1f);

        RenderSystem.RenderFrame();

        // Far blue over black, then near red over that: red 0.5, blue 0.25.
        AssertNear(new Color(0.5f, 0f, 0.25f), Pixel(_target, Size / 2, Size / 2));
    }

    [Fact]
    public void The_opaque_and_depth_copies_hold_the_scene_before_the_transparent_objects()
    {
        Asset.generateOpaqueTexture = true;
        Asset.generateDepthTexture = true;
        Asset.OpaqueTextureDawnSample = 1f;
        MakeRenderer("cube", PrimitiveMeshes.Cube(), ShaderMaterial("Zyn/Standard/Lit", new Color(0f, 0.5f, 0f, 1f)), Vector3.Zero);
        var glass = Glass("glass", new Color(1f, 0f, 0f, 0.5f), -1.5f);
        glass.Transform.LocalScale = new Vector3(0.5f);
        var probe = new CopyProbe();
        CameraCommandBufferEvent.AddCustomPass(probe, CommandBufferEventType.BeforeTransParent);

        RenderSystem.RenderFrame();

        Assert.NotNull(probe.Opaque);
        AssertNear(new Color(0f, 0.5f, 0f), probe.Opaque!.Value);
        Assert.True(probe.DepthAtCube < 0.99f, $"depth at the cube {probe.DepthAtCube}");
        Assert.True(probe.DepthAtCorner > 0.999f, $"depth at the empty corner {probe.DepthAtCorner}");
        // On screen the glass lies over the cube; in the copy it does not.
        AssertNear(new Color(0.5f, 0.25f, 0f), Pixel(_target, Size / 2, Size / 2));
    }

    [Fact]
    public void A_camera_drawn_into_its_texture_without_post_effects_shows_the_scene()
    {
        Asset.RenderToRTNoPostEffect = true;
        _camera.BackgroundColor = new Color(0f, 0f, 0.5f, 1f);
        _camera.ClearFlags = CameraClearFlags.Nothing;
        MakeRenderer("cube", PrimitiveMeshes.Cube(), ShaderMaterial("Zyn/Standard/Unlit_Opaque", new Color(1f, 0.5f, 0f, 1f)), Vector3.Zero);

        RenderSystem.RenderFrame();

        Assert.True(Renderer.RTPasses[0].excuted);
        AssertNear(new Color(1f, 0.5f, 0f), Pixel(_target, Size / 2, Size / 2));
        // Cleared to the background colour as stored, although the camera's flags say nothing is cleared.
        AssertNear(new Color(0f, 0f, 0.5f), Pixel(_target, 1, 1));
    }

    /// <summary>Reads the copies where the transparent objects begin: the middle of the opaque copy and two depths.</summary>
    private sealed class CopyProbe : ScriptablePass
    {
        public Color32? Opaque;
        public float DepthAtCube;
        public float DepthAtCorner;

        public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
        {
            var opaque = TemporaryRenderTargets.Get(Shader.PropertyToID(KeywordStrings._CameraOpaqueTexture));
            var depth = TemporaryRenderTargets.Get(Shader.PropertyToID(KeywordStrings._CameraDepthTexture));
            if (opaque == null || depth == null) return;
            Opaque = Pixel(opaque, opaque.Width / 2, opaque.Height / 2);
            Graphics.SetRenderTarget(depth);
            var values = new float[4];
            Graphics.Device.ReadPixels(new RectInt(depth.Width / 2, depth.Height / 2, 1, 1), values);
            DepthAtCube = values[0];
            Graphics.Device.ReadPixels(new RectInt(0, 0, 1, 1), values);
            DepthAtCorner = values[0];
            // The reads moved the target: the next pass binds the camera's targets again.
            renderer!.needResetFrameBuffer = true;
        }
    }
}
