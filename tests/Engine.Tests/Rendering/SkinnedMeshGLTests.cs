using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>GPU skinning for real: a body with an arm bound to a shoulder bone, drawn before and after the arm is raised.</summary>
public class SkinnedMeshGLTests : GLTestBase
{
    public SkinnedMeshGLTests(GLFixture fixture) : base(fixture) { }

    [Fact]
    public void RaisingTheShoulderBoneMovesTheArmPixelsUp()
    {
        var material = new Material(Shader.Find("Engine/Unlit")!) { Color = Color.Red };
        material.EnableKeyword("ENGINE_SKINNED");
        var (model, shoulder, skin) = SkinnedFixture.Model(SkinnedFixture.BodyWithArm(), material);

        var rt = Camera(32, 1f);

        RenderSystem.RenderFrame();
        Graphics.SetRenderTarget(rt);
        AssertNear(new Color32(255, 0, 0, 255), Pixel(25, 20));
        AssertNear(new Color32(0, 0, 0, 255), Pixel(19, 27));
        AssertNear(new Color32(255, 0, 0, 255), Pixel(10, 16));

        shoulder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        RenderSystem.RenderFrame();
        Graphics.SetRenderTarget(rt);
        AssertNear(new Color32(0, 0, 0, 255), Pixel(25, 20));
        AssertNear(new Color32(255, 0, 0, 255), Pixel(19, 27));
        AssertNear(new Color32(255, 0, 0, 255), Pixel(10, 16));

        // Moving the whole model moves the skinned mesh with it: bones and renderer share the root.
        model.Transform.Position = new Vector3(-0.5f, 0f, 0f);
        RenderSystem.RenderFrame();
        Graphics.SetRenderTarget(rt);
        AssertNear(new Color32(0, 0, 0, 255), Pixel(19, 27));
        AssertNear(new Color32(255, 0, 0, 255), Pixel(11, 27));

        // A block given after the bones were last drawn is merged with them.
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Green);
        skin.SetPropertyBlock(block);
        RenderSystem.RenderFrame();
        Graphics.SetRenderTarget(rt);
        AssertNear(new Color32(0, 255, 0, 255), Pixel(11, 27));
        block.SetColor("_Color", Color.Blue);
        skin.SetPropertyBlock(block);
        RenderSystem.RenderFrame();
        Graphics.SetRenderTarget(rt);
        AssertNear(new Color32(0, 0, 255, 255), Pixel(11, 27));
    }

    /// <summary>
    /// Two models side by side, the right one with its arm raised, drawn through the render context: one by one, or as one
    /// instanced draw whose bones come from the bone palette. Each arm must follow its own model's shoulder.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachModelsArmFollowsItsOwnShoulderWhetherDrawnAloneOrInstanced(bool instancing)
    {
        var material = new Material(Shader.Find("Engine/Unlit")!) { Color = Color.Red, EnableInstancing = true };
        material.EnableKeyword("ENGINE_SKINNED");
        var mesh = SkinnedFixture.BodyWithArm();
        var (left, _, _) = SkinnedFixture.Model(mesh, material, "left");
        var (right, raised, _) = SkinnedFixture.Model(mesh, material, "right");
        left.Transform.Position = new Vector3(-1f, 0f, 0f);
        right.Transform.Position = new Vector3(1f, 0f, 0f);
        raised.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var rt = Camera(64, 2f);
        var camera = SceneObject.FindAll<Camera>().Single();

        var context = RenderContextCore.BeginFrame();
        camera.TryGetCullingParameters(out var parameters);
        var results = context.Cull(ref parameters);
        context.SetupCameraProperties(camera);
        var cmd = new CommandBuffer("target");
        cmd.SetRenderTarget(rt);
        cmd.ClearRenderTarget(true, true, Color.Black);
        context.ExecuteCommandBuffer(cmd);
        var drawing = new DrawingSettings(new ShaderTagId("Always"), new SortingSettings(camera)) { EnableInstancing = instancing };
        var filtering = FilteringSettings.DefaultValue;
        context.DrawRenderers(results, ref drawing, ref filtering);
        RenderContextCore.EndFrame();

        Graphics.SetRenderTarget(rt);
        // 16 pixels per unit, the centre at (32, 32): the left arm lies flat at y 0.3, the right one points up at x 1.2.
        AssertNear(new Color32(255, 0, 0, 255), Pixel(26, 36));
        AssertNear(new Color32(0, 0, 0, 255), Pixel(19, 44));
        AssertNear(new Color32(0, 0, 0, 255), Pixel(58, 36));
        AssertNear(new Color32(255, 0, 0, 255), Pixel(51, 44));
        AssertNear(new Color32(255, 0, 0, 255), Pixel(46, 32));
    }

    private static RenderTexture Camera(int size, float orthographicSize)
    {
        var rt = new RenderTexture(size, size, 24);
        OrthoCamera("cam", rt, orthographicSize).BackgroundColor = Color.Black;
        return rt;
    }
}
