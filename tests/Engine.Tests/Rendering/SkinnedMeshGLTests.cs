using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>GPU skinning for real: a body with an arm bound to a shoulder bone, drawn before and after the arm is raised.</summary>
public class SkinnedMeshGLTests : GLTestBase
{
    public SkinnedMeshGLTests(GLFixture fixture) : base(fixture) { }

    private static void AddBox(List<Vector3> v, List<int> tris, List<Vector4> bones, Vector2 min, Vector2 max, int bone)
    {
        int at = v.Count;
        v.AddRange([new(min.X, min.Y, 0), new(min.X, max.Y, 0), new(max.X, max.Y, 0), new(max.X, min.Y, 0)]);
        tris.AddRange([at, at + 1, at + 2, at, at + 2, at + 3]);
        for (int i = 0; i < 4; i++) bones.Add(new Vector4(bone, 0, 0, 0));
    }

    [Fact]
    public void RaisingTheShoulderBoneMovesTheArmPixelsUp()
    {
        var shoulderAt = new Vector3(0.2f, 0.3f, 0f);
        var v = new List<Vector3>();
        var tris = new List<int>();
        var bones = new List<Vector4>();
        AddBox(v, tris, bones, new(-0.6f, -0.6f), new(0.2f, 0.6f), 0);
        AddBox(v, tris, bones, new(0.2f, 0.22f), new(0.8f, 0.38f), 1);
        var mesh = new Mesh("body")
        {
            Vertices = v.ToArray(),
        };
        mesh.Triangles = tris.ToArray();
        mesh.BoneIndices = bones.ToArray();
        mesh.BoneWeights = Enumerable.Repeat(new Vector4(1, 0, 0, 0), v.Count).ToArray();
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-shoulderAt)];

        var model = new SceneObject("model");
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(model.Transform, false);
        var shoulder = new SceneObject("Shoulder");
        shoulder.Transform.SetParent(hips.Transform, false);
        shoulder.Transform.LocalPosition = shoulderAt;
        var body = new SceneObject("Body");
        body.Transform.SetParent(model.Transform, false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.BonePaths = ["../Hips", "../Hips/Shoulder"];
        var material = new Material(Shader.Find("Engine/Unlit")!) { Color = Color.Red };
        material.EnableKeyword("ENGINE_SKINNED");
        skin.SharedMaterial = material;

        var rt = new RenderTexture(32, 32, 24);
        var camObj = new SceneObject("cam");
        camObj.Transform.Position = new Vector3(0, 0, -5);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1f;
        cam.TargetTexture = rt;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;

        RenderSystem.RenderFrame();
        Graphics.SetRenderTarget(rt);
        AssertNear(new Color32(255, 0, 0, 255), Pixel(25, 20));
        AssertNear(new Color32(0, 0, 0, 255), Pixel(19, 27));
        AssertNear(new Color32(255, 0, 0, 255), Pixel(10, 16));

        shoulder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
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
}
