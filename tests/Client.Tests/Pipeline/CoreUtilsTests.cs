/*
 * Checks the matrix helpers of CoreUtils, its keyword-line editing, its format check and the
 * materials, scopes and mesh it keeps. Those caches are static, as is the capability override in
 * Graphics that lets a test pose as another device. The constructor therefore clears what earlier
 * tests left behind, and Dispose removes the override and clears the caches again. Log messages
 * are captured for each test, so that one-time warnings and errors can be counted.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

public class CoreUtilsTests : IDisposable
{
    private readonly LogCapture _log = new();

    public CoreUtilsTests()
    {
        CoreUtils.ResetSupportCaches();
        CoreUtils.Dispose();
    }

    public void Dispose()
    {
        // The override goes before the caches are reset. A made-up capability set, or an answer
        // cached from it, would otherwise carry over into later tests.
        Graphics.OverrideCapabilities(null);
        CoreUtils.ResetSupportCaches();
        CoreUtils.Dispose();
        _log.Dispose();
    }

    private static DeviceCapabilities Caps(bool reversed = false) => new NullDevice().Capabilities with { UsesReversedZBuffer = reversed };

    public static TheoryData<bool> Reversed => new() { false, true };

    [Theory]
    [MemberData(nameof(Reversed))]
    public void The_adjusted_matrix_maps_the_light_frustum_to_zero_to_one(bool reversed)
    {
        // On a reversed depth buffer the shadow map holds 1 at the near plane, so the mapped depth runs the other way.
        Graphics.OverrideCapabilities(Caps(reversed));
        // The box reaches from -2 to 2 in x and y and from 1 to 11 in depth. Its two opposite
        // corners must therefore land on 0 and 1 on each axis.
        var proj = Camera.OrthographicProjection(2f, 2f, 1f, 11f);
        var m = CoreUtils.GetAdjustedMatrice(proj, Matrix4x4.Identity);
        Vector3 Map(Vector3 p) { var v = Vector4.Transform(new Vector4(p, 1f), m); return new Vector3(v.X, v.Y, v.Z) / v.W; }
        AssertNear(new Vector3(0f, 0f, reversed ? 1f : 0f), Map(new Vector3(-2f, -2f, 1f)));
        AssertNear(new Vector3(1f, 1f, reversed ? 0f : 1f), Map(new Vector3(2f, 2f, 11f)));
    }

    [Fact]
    public void The_gpu_projection_maps_uv_or_flips_and_reverses_depth_when_the_device_does()
    {
        var proj = Camera.PerspectiveProjection(60f, 1f, 0.3f, 100f);
        Graphics.OverrideCapabilities(Caps());
        // With the third argument true, the second makes no difference. With the third left out,
        // true negates M22 and false returns the matrix as it was.
        Assert.Equal(CoreUtils.GetGPUProjectionMatrix(proj, false, true), CoreUtils.GetGPUProjectionMatrix(proj, true, true));
        Assert.Equal(-proj.M22, CoreUtils.GetGPUProjectionMatrix(proj, true).M22);
        Assert.Equal(proj, CoreUtils.GetGPUProjectionMatrix(proj, false));
        Graphics.OverrideCapabilities(Caps(reversed: true));
        var far = Vector4.Transform(new Vector4(0f, 0f, 100f, 1f), CoreUtils.GetGPUProjectionMatrix(proj, false));
        var near = Vector4.Transform(new Vector4(0f, 0f, 0.3f, 1f), CoreUtils.GetGPUProjectionMatrix(proj, false));
        // On a reversed device the far plane, at 100, maps to depth 0 and the near plane, at 0.3,
        // to depth 1. Z must be divided by W before comparing.
        Assert.Equal(0f, far.Z / far.W, 4);
        Assert.Equal(1f, near.Z / near.W, 4);
    }

    [Fact]
    public void A_view_matrix_puts_what_lies_ahead_at_positive_depth()
    {
        var view = CoreUtils.GetViewMatrix(new Vector3(1f, 2f, 3f), Rotation.Euler(0f, 90f, 0f), Vector3.One);
        // Turned 90 degrees about y, the view looks along +x.
        AssertNear(new Vector3(0f, 0f, 4f), Vector3.Transform(new Vector3(5f, 2f, 3f), view));
    }

    /// <summary>
    /// Columns are the line, on, disabled, the value and the expected line. On removes a leading
    /// "//". Off adds one, except in the row where disabled is set. Each bracketed group is
    /// replaced whole by the value, so "(1, 2)" becomes "(2)", and a line without brackets gets no
    /// value.
    /// </summary>
    public static TheoryData<string, bool, bool, float, string> KeywordLines => new()
    {
        { "//#define A (0)", true, true, 1f, "#define A (1)" },
        { "#define A (0)", false, false, 1f, "//#define A (1)" },
        { "#define A (0)", true, false, 0.5f, "#define A (0.5)" },
        { "x(1, 2) y(abc)", false, true, 2f, "x(2) y(2)" },
        { "//no groups", true, true, 1f, "no groups" },
    };

    [Theory]
    [MemberData(nameof(KeywordLines))]
    public void Keyword_lines_are_switched_and_their_values_written(string line, bool on, bool disabled, float value, string expected) =>
        Assert.Equal(expected, CoreUtils.CheckKeyWordInput(line, on, disabled, value));

    [Fact]
    public void An_unsupported_format_is_warned_about_once()
    {
        // The device supports each listed format but one, so the refusal can only come from the
        // missing entry.
        var all = new HashSet<RenderTextureFormat>(DeviceCapabilities.AllRenderTextureFormats);
        all.Remove(RenderTextureFormat.RGB111110Float);
        Graphics.OverrideCapabilities(Caps() with { RenderTextureFormats = all });
        Assert.False(CoreUtils.SupportsRenderTextureFormat(RenderTextureFormat.RGB111110Float));
        Assert.False(CoreUtils.SupportsRenderTextureFormat(RenderTextureFormat.RGB111110Float));
        Assert.True(CoreUtils.SupportsRenderTextureFormat(RenderTextureFormat.ARGB32));
        // Two refused queries leave one warning, so the second is answered without logging. This
        // needs the support cache to be empty when the test starts, which the constructor sees to.
        Assert.Single(_log.Of(LogType.Warning), "Error!,Current Platform DO NOT support RenderTextureFormat: RGB111110Float !");
    }

    [Fact]
    public void A_destroyed_material_is_made_again_on_the_same_shader()
    {
        // The shader has to be registered first, or the material would be made on the error
        // shader.
        PipelineTestBase_LoadShaders();
        var first = CoreUtils.blitMat;
        Assert.Same(first, CoreUtils.blitMat);
        // The cached reference still points to the destroyed material. The next read has to notice
        // that and build a new one instead of returning it.
        EngineObject.DestroyImmediate(first);
        var second = CoreUtils.blitMat;
        Assert.NotSame(first, second);
        Assert.Equal("Zyn/Standard/Blit", second.Shader.Name);
    }

    [Fact]
    public void A_shader_that_is_not_loaded_gives_a_material_on_the_error_shader_and_one_error()
    {
        Assert.Equal(Shader.ErrorShaderName, CoreUtils.colorGradeMat.Shader.Name);
        // A second read of the property must not log again, which the single error asserted next
        // confirms.
        _ = CoreUtils.colorGradeMat;
        Assert.Single(_log.Of(LogType.Error), e => e.Contains("\"Zyn/Standard/ColorGrade\" is not loaded"));
    }

    [Fact]
    public void Scopes_are_kept_per_name_and_camera_and_preview_cameras_share_one()
    {
        var (a, _) = CoreUtils.GetScopeParam("scope");
        Assert.Same(a, CoreUtils.GetScopeParam("scope").Item1);
        var preview = new SceneObject("preview").AddComponent<Camera>();
        preview.CameraType = CameraType.Preview;
        var other = new SceneObject("other preview").AddComponent<Camera>();
        other.CameraType = CameraType.Preview;
        // Two different preview cameras get the same object, so an entry is not kept for each of
        // them.
        Assert.Same(CoreUtils.GetScopeParam(preview).Item1, CoreUtils.GetScopeParam(other).Item1);
        CoreUtils.Dispose();
        Assert.Equal(0, a.Count);
        // A name used before Dispose can be asked for again afterwards and still gives an object
        // with that name.
        Assert.Equal("scope", CoreUtils.GetScopeParam("scope").Item1.Name);
    }

    /// <summary>
    /// Compares the raw numbers, so a change to any single flag shows up. 82 is 64 + 16 + 2, and
    /// 1371 contains those three bits as well.
    /// </summary>
    [Fact]
    public void Per_object_light_flags_are_1371_with_lightmaps_and_82_without()
    {
        Assert.Equal(1371, (int)CoreUtils.GetPerObjectLightFlags(true));
        Assert.Equal(82, (int)CoreUtils.GetPerObjectLightFlags(false));
    }

    [Fact]
    public void The_fullscreen_quad_has_four_corners_and_two_triangles()
    {
        var mesh = CoreUtils.fullscreenMesh;
        Assert.Equal("Fullscreen Quad", mesh.Name);
        // Both triangles share the edge between corners 1 and 2 and run along it in opposite
        // directions, which gives them the same winding, so culling treats them alike.
        Assert.Equal([0, 1, 2, 2, 1, 3], mesh.Triangles);
        Assert.Same(mesh, CoreUtils.fullscreenMesh);
    }

    /// <summary>
    /// Loads the folder only when the blit shader cannot be found, since shaders stay registered
    /// from one test to the next.
    /// </summary>
    private static void PipelineTestBase_LoadShaders()
    {
        if (Shader.Find("Zyn/Standard/Blit") == null) ZynPipelineStartup.LoadShaders(Path.Combine(RepoPaths.ContentAssets, ZynPipelineStartup.ShaderFolder));
    }

    /// <summary>
    /// Compares the straight-line distance between the points, not each component.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
