/*
 * Renders frames on a null device that records draws and clears, and checks what two pipeline
 * options leave in those records. The constructor builds one scene for the whole class: a sun, a
 * camera and two glass quads, of which one sits on the low-resolution layer. Each test sets its
 * switches on Asset first, then calls RenderSystem.RenderFrame, then reads _device, because the
 * frame acts on the values it finds when it runs.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>The half-resolution transparent objects and the screen-space shadow texture, on the null device.</summary>
public class LowResAndScreenSpaceTests : PipelineTestBase
{
    private readonly NullDevice _device;
    private readonly int _lowLayer = 9;

    public LowResAndScreenSpaceTests() : this(new NullDevice()) { }

    /// <summary>
    /// Two constructors are chained so that the base class and _device get the same NullDevice
    /// instance; otherwise the tests would read the records of a device that nothing draws on.
    /// </summary>
    private LowResAndScreenSpaceTests(NullDevice device) : base(device)
    {
        _device = device;
        Asset.RenderToRTNoPostEffect = false;
        Asset.mainLightShadowEnable = false;
        // A bit mask, not a layer number: layer 9 becomes 512. The second quad is made without a
        // layer argument and has to fall outside this mask.
        Asset.UseLowResTransparentLayer = 1 << _lowLayer;
        MakeSun(new Vector3(60f, 0f, 0f));
        MakeRenderer("low glass", PrimitiveMeshes.Quad(), ShaderMaterial("Zyn/Standard/Transparent", Color.White), new Vector3(0f, 0f, 2f), _lowLayer);
        MakeRenderer("glass", PrimitiveMeshes.Quad(), ShaderMaterial("Zyn/Standard/Transparent", Color.White), new Vector3(0f, 0f, 1f));
        MakeCamera("cam");
    }

    [Fact]
    public void The_low_resolution_layers_draw_into_half_size_targets_then_the_composite_follows_the_full_size_draw()
    {
        Asset.UseLowResTransparent = true;
        RenderSystem.RenderFrame();
        var transparent = _device.Draws.Where(d => d.Material.Shader.Name is "Zyn/Standard/Transparent" or "Hidden/CombineLowResTransparent").ToList();
        // The names are in draw order: the low glass into the half-size texture, the full-size
        // glass, then the composite over it.
        Assert.Equal(["_LowResTransparentHandleTexture", "__ColorTarget0", "__ColorTarget0"], transparent.Select(d => d.Target?.Name));
        Assert.Equal("Hidden/CombineLowResTransparent", transparent[2].Material.Shader.Name);
        var camera = Camera.AllCameras[0];
        // The shift rounds down, so a width of 101 would expect 50.
        Assert.Equal((camera.PixelWidth >> 1, camera.PixelHeight >> 1), (transparent[0].Target!.Width, transparent[0].Target!.Height));
        Assert.Equal(TexturesKeptAcrossFrames, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void Without_the_low_resolution_switch_every_transparent_object_draws_at_full_size_and_nothing_is_composited()
    {
        Asset.UseLowResTransparent = false;
        RenderSystem.RenderFrame();
        var transparent = _device.Draws.Where(d => d.Material.Shader.Name is "Zyn/Standard/Transparent" or "Hidden/CombineLowResTransparent").ToList();
        Assert.Equal(["__ColorTarget0", "__ColorTarget0"], transparent.Select(d => d.Target?.Name));
        Assert.All(transparent, d => Assert.Equal("Zyn/Standard/Transparent", d.Material.Shader.Name));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_screen_space_shadow_texture_starts_white_and_its_keyword_is_on_while_the_camera_draws(bool noPostEffect, bool runs)
    {
        Asset.screenSpaceShadowEnable = true;
        Asset.noPostEffect = noPostEffect;
        bool keywordDuringOpaque = false;
        var probe = new RecordingPass(new List<string>(), "probe") { Seen = _ => keywordDuringOpaque = Shader.IsKeywordEnabled(KeywordStrings._ScreenSpaceShadowOn) };
        // Index 3 puts the probe behind DrawScreenSpaceShadowMapPass and just ahead of
        // DrawOpaquePass. It is added by hand, so it also needs its own Init before the frame.
        Renderer.MainPasses.Insert(3, probe);
        probe.Init(Renderer);

        RenderSystem.RenderFrame();

        var clear = _device.Clears.FirstOrDefault(c => c.Target?.Name == KeywordStrings._ScreenSpaceShadowMap);
        Assert.Equal(runs, clear != null);
        if (runs) Assert.Equal(Color.White, clear!.Background);
        Assert.Equal(runs, keywordDuringOpaque);
        // Keywords are global, so one left on would reach whatever draws next.
        Assert.False(Shader.IsKeywordEnabled(KeywordStrings._ScreenSpaceShadowOn));
    }
}
