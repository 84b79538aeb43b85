/*
 * Checks the shader globals that the pipeline fills once per camera and once per frame. The tests
 * call ZBufferParams and the two Update methods directly, without rendering a frame, and read the
 * results back from Shader or from the static fields of PerFrameConstants. Inputs such as the
 * context status, the ambient light and the colour space therefore have to be set before the call.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

public class PerCameraConstantsTests : PipelineTestBase
{
    public PerCameraConstantsTests() : base(new NullDevice()) { }

    /// <summary>
    /// With r = far / near the forward case is (1 - r, r, (1 - r) / far, r / far) and the reversed
    /// one is (r - 1, 1, (r - 1) / far, 1 / far). For 0.3 and 1000, r is about 3333.3. A near plane
    /// of 0 counts as r = 0, which gives (1, 0, 0.02, 0) and no division by zero.
    /// </summary>
    public static TheoryData<float, float, bool, Vector4> ZBufferCases => new()
    {
        { 0.3f, 1000f, false, new Vector4(1f - 1000f / 0.3f, 1000f / 0.3f, (1f - 1000f / 0.3f) / 1000f, 1000f / 0.3f / 1000f) },
        { 0.3f, 1000f, true, new Vector4(1000f / 0.3f - 1f, 1f, (1000f / 0.3f - 1f) / 1000f, 1f / 1000f) },
        { 0f, 50f, false, new Vector4(1f, 0f, 1f / 50f, 0f) },
    };

    [Theory]
    [MemberData(nameof(ZBufferCases))]
    public void The_depth_buffer_parameters_follow_the_clip_planes_and_the_depth_direction(float near, float far, bool reversed, Vector4 expected)
    {
        var actual = PerCameraConstants.ZBufferParams(near, far, reversed);
        // The tolerance grows with the size of the expected vector, since floats near 3333 cannot
        // meet an absolute 0.001; the floor of 1 keeps it from shrinking for small vectors.
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Screen_values_come_from_the_pixel_rectangle_with_and_without_the_render_scale()
    {
        var camera = MakeCamera("cam", target: new RenderTexture(1920, 1080, 24));
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        // Half of 1920 x 1080 is 960 x 540, so the scaled and the unscaled parameters can be told
        // apart.
        var status = new ContextStatus { pixelRect = camera.PixelRect, renderScale = 0.5f, viewMatrix = camera.WorldToCameraMatrix };
        PerCameraConstants.Update(camera, ref status);

        Assert.Equal(new Vector4(960f, 540f, 1f + 1f / 960f, 1f + 1f / 540f), Shader.GetGlobalVector("_ScaledScreenParams"));
        Assert.Equal(new Vector4(1920f, 1080f, 1f + 1f / 1920f, 1f + 1f / 1080f), Shader.GetGlobalVector("_ScreenParams"));
        Assert.Equal(new Vector4(0f, 0f, -5f, 0f), Shader.GetGlobalVector("_WorldSpaceCameraPos"));
        // The half height is the orthographic size, 5, and the half width is that times the
        // aspect, about 8.89; the last component is 1 for this orthographic camera.
        Assert.Equal(new Vector4(1920f / 1080f * 5f, 5f, 0f, 1f), Shader.GetGlobalVector(BuiltinShaderValues.OrthoParams));
        // The engine's view already looks along +z: it goes to shaders as it is.
        Assert.Equal(camera.WorldToCameraMatrix, Shader.GetGlobalMatrix(BuiltinShaderValues.WorldToCamera));
        Assert.Equal(camera.CameraToWorldMatrix, Shader.GetGlobalMatrix(BuiltinShaderValues.CameraToWorld));
    }

    [Fact]
    public void At_time_zero_the_sines_are_zero_the_cosines_one_and_a_zero_delta_has_an_infinite_inverse()
    {
        PerFrameConstants.Update();
        Assert.Equal(Vector4.Zero, PerFrameConstants.sinTime);
        Assert.Equal(Vector4.One, PerFrameConstants.cosTime);
        Assert.Equal(new Vector4(0f, 0f, 0f, 0f), PerFrameConstants.time);
        // Float division of 1 by 0 gives infinity and does not throw, so shaders receive that
        // value on a frame without a delta.
        Assert.True(float.IsPositiveInfinity(PerFrameConstants.deltaTime.Y));
        Assert.Equal(new Vector4(0f, 0f, 1f, 0f), Shader.GetGlobalVector("_TimeParameters"));
    }

    [Fact]
    public void The_glossy_colour_is_the_ambient_times_the_reflection_intensity()
    {
        RenderSettings.AmbientLight = new Color(0.2f, 0.4f, 0.6f, 1f);
        RenderSettings.AmbientIntensity = 1f;
        RenderSettings.ReflectionIntensity = 0.5f;
        ColorUtils.activeColorSpaceIsLinear = true;
        PerFrameConstants.Update();
        var glossy = Shader.GetGlobalVector("_GlossyEnvironmentColor");
        // Each channel is halved, alpha included: 0.2, 0.4, 0.6, 1 become 0.1, 0.2, 0.3, 0.5.
        Assert.True(Vector4.Distance(new Vector4(0.1f, 0.2f, 0.3f, 0.5f), glossy) < 1e-5f, glossy.ToString());
    }
}
