/*
 * Renders real frames and reads pixels back to see which effect layers reach the screen. The
 * constructor places one still, red particle per layer in four columns before a black orthographic
 * camera, and Drawn samples the centre of each column. The tests then vary the static effect
 * quality or the camera's own mask and compare the four answers, in the order plain, high, low,
 * hidden.
 */
using System.Numerics;
using Client.Tests.Pipeline;
using Client.World;
using Engine;
using Engine.Particles;
using Engine.Rendering;

namespace Client.Tests.World;

/// <summary>
/// The effect layers drawn through the pipeline and read back: a particle on each of a plain layer, "Efx_High",
/// "Efx_Low" and "Efx_InVisable", side by side; the effect quality decides which of them the camera draws.
/// </summary>
[Collection("PipelineGL")]
public class EffectLayerCullingGLTests : PipelineTestBase
{
    private const int Size = PipelineGLFixture.Size;
    /// <summary>
    /// World x of each particle. The view runs from -2 to 2, so the columns lie at 1/8, 3/8, 5/8
    /// and 7/8 of its width.
    /// </summary>
    private static readonly float[] Columns = [-1.5f, -0.5f, 0.5f, 1.5f];
    private readonly Camera _camera;

    public EffectLayerCullingGLTests(PipelineGLFixture fixture) : base(fixture.Device)
    {
        // The effect layers need their names before NameToLayer can look them up below.
        EffectLayers.Define();
        _camera = MakeCamera("Main Camera");
        _camera.Orthographic = true;
        _camera.OrthographicSize = 2f;
        _camera.BackgroundColor = Color.Black;
        string[] layers = ["Default", EffectLayers.High, EffectLayers.Low, EffectLayers.InVisable];
        for (int i = 0; i < layers.Length; i++) Particle(Columns[i], Layers.NameToLayer(layers[i]));
    }

    public override void Dispose()
    {
        // The quality level is static, so it goes back to 4 for whichever test comes next.
        EffectObject.SetQualityLevel(4);
        base.Dispose();
    }

    /// <summary>
    /// Makes exactly one particle that stays put: a single burst at time zero, no speed and no
    /// shape to scatter it. At 0.6 wide it reaches 0.3 to each side and cannot touch a neighbour
    /// one unit away.
    /// </summary>
    private static void Particle(float x, int layer)
    {
        var obj = new SceneObject("spark") { Layer = layer };
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 0.6f;
        ps.Main.StartColor = Color.Red;
        ps.Shape.Enabled = false;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.Bursts = [new Burst(0f, 1)];
        var r = obj.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = ShaderMaterial("Zyn/Effects/Particle", Color.White);
        r.ShadowCastingMode = ShadowCastingMode.Off;
        // Advances the system by hand so that the burst has fired before the first frame is drawn.
        ps.Simulate(0.1f);
    }

    private static bool[] Drawn()
    {
        var pixels = Window.ReadScreenPixels();
        return Columns.Select(x =>
        {
            // Turns world x into a pixel column: -1.5 gives 0.5 / 4 of Size. Pixels take four
            // bytes each, and the first is red, the colour that tells a particle from the black
            // background.
            int px = (int)((x + 2f) / 4f * Size), py = Size / 2;
            return pixels[(py * Size + px) * 4] > 128;
        }).ToArray();
    }

    [Theory]
    [InlineData(4, true, true)]
    [InlineData(3, false, true)]
    [InlineData(1, false, true)]
    [InlineData(0, false, false)]
    public void The_effect_quality_decides_which_effect_layers_are_drawn_and_parked_effects_never_are(int quality, bool high, bool low)
    {
        EffectObject.SetQualityLevel(quality);

        RenderSystem.RenderFrame();

        Assert.Equal([true, high, low, false], Drawn());
    }

    [Fact]
    public void A_camera_mask_still_leaves_out_layers_on_its_own()
    {
        // Level 4 would draw both effect layers, so a missing low column can only come from the
        // mask.
        EffectObject.SetQualityLevel(4);
        _camera.CullingMask = ~(1 << Layers.NameToLayer(EffectLayers.Low));

        RenderSystem.RenderFrame();

        Assert.Equal([true, true, false, false], Drawn());
    }
}
