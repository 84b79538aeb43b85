using System.Numerics;
using Client.Pipeline;
using Client.World;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>
/// The script-facing quality switch changes the frame: the same scene drawn to the window at the low level (no
/// main-light shadows in the shipped presets, the lowest shader level of detail) and at the high level (shadows)
/// differs where the caster's shadow falls and nowhere far from it; the lit ground draws at both.
/// </summary>
[Collection("PipelineGL")]
public class QualityLevelGLTests : PipelineTestBase
{
    private const int Size = PipelineGLFixture.Size;
    private readonly Camera _camera;

    // The levels' post effects (bloom, grading) change every pixel; the post chain's own tests cover them.
    public QualityLevelGLTests(PipelineGLFixture fixture) : base(fixture.Device, a =>
    {
        a.qualityAssetSettings = PipelineAssetLoader.Load(RepoPaths.ContentAssets).qualityAssetSettings;
        foreach (var preset in a.qualityAssetSettings) if (preset != null) preset.effectSetting = null;
    })
    {
        OvikQualitySettings.ResetForTests();
        Screen.SetSize(Size, Size);
        RenderSettings.AmbientLight = Color.Black;
        _camera = MakeCamera("Main Camera");
        _camera.BackgroundColor = Color.Black;
        _camera.FieldOfView = 60f;
        _camera.FarClipPlane = 100f;
        _camera.Transform.Position = new Vector3(0f, 4f, 0f);
        _camera.Transform.EulerAngles = new Vector3(30f, 0f, 0f);
        var ground = MakeRenderer("ground", PrimitiveMeshes.Cube(), ShaderMaterial("Zyn/Standard/Lit", Color.White), new Vector3(0f, -0.5f, 20f));
        ground.Transform.LocalScale = new Vector3(80f, 1f, 80f);
        var caster = MakeRenderer("caster", PrimitiveMeshes.Cube(), ShaderMaterial("Zyn/Standard/Lit", Color.White), new Vector3(0f, 1.5f, 8f));
        caster.Transform.LocalScale = new Vector3(1.2f);
        MakeSun(new Vector3(60f, 90f, 0f));   // shining towards +x: the shadow falls beside the caster, in view
    }

    public override void Dispose()
    {
        OvikQualitySettings.ResetForTests();
        base.Dispose();
        Screen.SetSize(1280, 720);
    }

    private (int Shadow, int Aside) DrawAt(int level)
    {
        OvikQualitySettings.SetQualityLevel(level);
        for (int i = 0; i < 4; i++) RenderSystem.RenderFrame();
        var pixels = Window.ReadScreenPixels();
        int Red(Vector3 world)
        {
            var s = _camera.WorldToScreenPoint(world);
            int x = Math.Clamp((int)s.X, 0, Size - 1), y = Math.Clamp((int)s.Y, 0, Size - 1);
            return pixels[(y * Size + x) * 4];
        }
        return (Red(new Vector3(1.3f, 0f, 8f)), Red(new Vector3(-4f, 0f, 8f)));
    }

    [Fact]
    public void Switching_from_low_to_high_quality_puts_the_caster_s_shadow_in_the_frame()
    {
        var low = DrawAt(0);
        var high = DrawAt(2);
        Assert.True(low.Aside > 150, $"the ground draws at the low level: red {low.Aside}");
        Assert.True(low.Shadow > 150, $"low quality draws no shadow: red {low.Shadow} where it would fall");
        Assert.True(high.Shadow < low.Shadow - 80, $"high quality shadows the ground: red {high.Shadow} against {low.Shadow}");
        Assert.InRange(high.Aside - low.Aside, -25, 25);
    }
}
