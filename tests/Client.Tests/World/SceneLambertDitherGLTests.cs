using System.Numerics;
using Client.Tests.Pipeline;
using Engine;
using Engine.Rendering;

namespace Client.Tests.World;

/// <summary>The scene shader's dither keyword, drawn through the pipeline on the GL device and read back.</summary>
[Collection("PipelineGL")]
public class SceneLambertDitherGLTests : PipelineTestBase
{
    private const int Size = PipelineGLFixture.Size;

    public SceneLambertDitherGLTests(PipelineGLFixture fixture) : base(fixture.Device)
    {
        var camera = MakeCamera("Main Camera");
        camera.FieldOfView = 40f;
        camera.BackgroundColor = Color.Black;
        MakeSun(Vector3.Zero);
    }

    // The share of the screen the wall covers: the camera sees nothing but its front face.
    private static double Covered()
    {
        var pixels = Window.ReadScreenPixels();
        int lit = 0;
        for (int i = 0; i < Size * Size; i++) if (pixels[i * 4] > 40) lit++;
        return lit / (double)(Size * Size);
    }

    [Theory]
    [InlineData(true, 1f, 1.0)]
    [InlineData(true, 0.5f, 0.5)]
    [InlineData(true, 0.25f, 0.25)]
    [InlineData(true, 0f, 0.0)]
    [InlineData(false, 0f, 1.0)]
    public void The_dither_alpha_thins_a_wall_only_with_the_keyword(bool keyword, float alpha, double expected)
    {
        var material = ShaderMaterial("Zyn/Scene/SceneLambert", new Color(1f, 0.8f, 0.6f, 1f));
        if (keyword) material.EnableKeyword("ENABLE_WUVO_DITHER_ALPHA");
        var wall = MakeRenderer("wall", PrimitiveMeshes.Cube(4f), material, Vector3.Zero);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_DitherAlpha", alpha);
        wall.SetPropertyBlock(block);

        RenderSystem.RenderFrame();

        Assert.InRange(Covered(), expected - 0.02, expected + 0.02);
    }
}
