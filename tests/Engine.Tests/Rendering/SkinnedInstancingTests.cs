/*
 * Draws small crowds of skinned models on a NullDevice and reads back its draw records to see
 * which renderers were merged and where their bones lie in the palette. Each test installs a
 * device, builds models and a camera, then calls BeginFrame before Draw; a further frame needs
 * EndFrame first. The bone checks combine two sources: the layout vector captured with each draw
 * and the palette buffer, fetched through the shader globals. The device and render system are
 * static, so Dispose puts them back.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// Skinned renderers of one mesh and one instancing material drawn as one instanced draw, their bones gathered into the
/// frame's bone palette; renderers with values of their own, other materials and devices without buffers draw alone.
/// </summary>
public class SkinnedInstancingTests : EngineTestBase
{
    /// <summary>
    /// Read when the test object is created, before Install replaces the device, so that Dispose
    /// can restore it.
    /// </summary>
    private readonly IGraphicsDevice _previous = Graphics.Device;

    public override void Dispose()
    {
        RenderSystem.ResetAll();
        Graphics.SetDevice(_previous);
        base.Dispose();
    }

    private static NullDevice Install(bool buffers)
    {
        RenderSystem.ResetAll();
        var device = new NullDevice(new DeviceCapabilities { SupportsComputeShaders = buffers });
        // Asks the device to keep this vector with each draw. Later draws change its value, so it
        // couldn't be recovered from the globals afterwards.
        device.CapturedVectors.Add(BuiltinShaderValues.BonePaletteLayoutId);
        Graphics.SetDevice(device);
        return device;
    }

    /// <summary>
    /// Each call makes a new material. Renderers can share a draw only if they are given the same
    /// returned object, not merely an equal one.
    /// </summary>
    private static Material SkinnedMaterial(bool instancing)
    {
        var m = new Material(Shader.Find("Engine/Unlit")!) { EnableInstancing = instancing };
        m.EnableKeyword("ENGINE_SKINNED");
        return m;
    }

    /// <summary>Three posed models sharing the instancing material, then one with its own block, then one of a plain material.</summary>
    private static List<SkinnedMeshRenderer> Crowd()
    {
        var mesh = SkinnedFixture.BodyWithArm();
        var shared = SkinnedMaterial(true);
        var list = new List<SkinnedMeshRenderer>();
        for (int i = 0; i < 5; i++)
        {
            var (model, shoulder, skin) = SkinnedFixture.Model(mesh, i == 4 ? SkinnedMaterial(false) : shared, "model" + i);
            model.Transform.Position = new Vector3(i * 0.5f, 0f, 5f);
            // A different angle for each model gives each its own shoulder matrix, so bones taken
            // from the wrong instance would show up in a comparison.
            shoulder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.3f);
            list.Add(skin);
        }
        // The block goes on model 3, which still uses the shared material, so only the block can
        // keep it out of the instanced draw.
        var own = new MaterialPropertyBlock();
        own.SetColor("_Color", Color.Green);
        list[3].SetPropertyBlock(own);
        return list;
    }

    private static void Draw(Camera camera)
    {
        camera.TryGetCullingParameters(out var parameters);
        var context = new ScriptableRenderContext(RenderContextCore.Instance);
        var results = context.Cull(ref parameters);
        // EnableInstancing isn't set, so the default applies; the merged draws expected below
        // depend on it being on.
        var drawing = new DrawingSettings(new ShaderTagId("Always"), new SortingSettings(camera) { Criteria = SortingCriteria.CommonOpaque });
        var filtering = FilteringSettings.DefaultValue;
        context.DrawRenderers(results, ref drawing, ref filtering);
    }

    private static Camera MakeCamera() => new SceneObject("camera").AddComponent<Camera>();

    /// <summary>
    /// With buffers, models 0 to 2 merge, then model 3 (own block) and model 4 (plain material)
    /// draw alone. Without buffers all five draw singly.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 3, 1, 1 })]
    [InlineData(false, new[] { 1, 1, 1, 1, 1 })]
    public void OnlyRenderersWithoutTheirOwnValuesOnADeviceWithBuffersShareADraw(bool buffers, int[] instances)
    {
        var device = Install(buffers);
        Crowd();
        var camera = MakeCamera();

        RenderContextCore.BeginFrame();
        Draw(camera);

        Assert.Equal(instances, device.Draws.Select(d => d.InstanceCount));
        Assert.Equal(buffers, device.Draws[0].Variant.Instanced);
    }

    [Fact]
    public void EachInstanceFindsItsOwnBonesAndLaterDrawsOfTheFrameDoNotOverwriteThem()
    {
        var device = Install(true);
        var crowd = Crowd();
        var camera = MakeCamera();
        // Splits a draw's bones by instance. Layout X is the index of its first matrix and Y the
        // bones per instance, so instance k starts at X + k * Y.
        Matrix4x4[][] Palette(DrawRecord draw)
        {
            var layout = draw.GetVector(BuiltinShaderValues.BonePaletteLayoutId);
            var buffer = Shader.GetGlobalBuffer(BuiltinShaderValues.BonePaletteId)!;
            var all = new Matrix4x4[buffer.Count];
            buffer.GetData(all);
            int bones = (int)layout.Y;
            return Enumerable.Range(0, draw.InstanceCount).Select(k => all.AsSpan((int)layout.X + k * bones, bones).ToArray()).ToArray();
        }
        var expected = crowd.Take(3).Select(r => r.GetSkinMatrices()).ToArray();

        RenderContextCore.BeginFrame();
        Draw(camera);
        var first = device.Draws[0];
        Draw(camera);
        // Each Draw call adds three records (3, 1 and 1 instances), so index 3 is the instanced
        // draw of the second call.
        var second = device.Draws[3];

        // Read only after the second Draw, so it would fail if that call had written over the
        // first one's bones.
        Assert.Equal(expected, Palette(first));
        Assert.Equal(new Vector4(0, 2, 0, 0), first.GetVector(BuiltinShaderValues.BonePaletteLayoutId));
        // The first run used 3 instances of 2 bones, so the next starts at 6. The two models drawn
        // alone take no room in the palette.
        Assert.Equal(new Vector4(6, 2, 0, 0), second.GetVector(BuiltinShaderValues.BonePaletteLayoutId));
        Assert.Equal(expected, Palette(second));

        RenderContextCore.EndFrame();
        RenderContextCore.BeginFrame();
        device.ClearRecords();
        Draw(camera);
        // A new frame fills the palette from the start again.
        Assert.Equal(new Vector4(0, 2, 0, 0), device.Draws[0].GetVector(BuiltinShaderValues.BonePaletteLayoutId));
    }

    /// <summary>
    /// Models of two parts (a material each) draw as one run per part: the runs of the same models share one block of
    /// bones in the palette, and a run of other models (here as many, but one of them another) gets its own.
    /// </summary>
    [Fact]
    public void PartsOfTheSameModelsShareTheirBonesAndOtherModelsGetTheirOwn()
    {
        var device = Install(true);
        var mesh = SkinnedFixture.BodyWithArm(twoParts: true);
        Material body = SkinnedMaterial(true), arm = SkinnedMaterial(true), plain = SkinnedMaterial(false);
        var skins = new List<SkinnedMeshRenderer>();
        for (int i = 0; i < 5; i++)
        {
            // Models 3 and 4 each wear only one of the instancing materials: the runs hold models 0 1 2 3 and 0 1 2 4.
            Material[] wears = i switch { 3 => [body, plain], 4 => [plain, arm], _ => [body, arm] };
            var (model, shoulder, skin) = SkinnedFixture.Model(mesh, wears, "model" + i);
            model.Transform.Position = new Vector3(i * 0.5f, 0f, 5f);
            shoulder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.3f);
            skins.Add(skin);
        }
        var camera = MakeCamera();
        // Cuts out one instance's bones, by the same layout rule as in the test above.
        Matrix4x4[] Bones(DrawRecord draw, int instance)
        {
            var layout = draw.GetVector(BuiltinShaderValues.BonePaletteLayoutId);
            var buffer = Shader.GetGlobalBuffer(BuiltinShaderValues.BonePaletteId)!;
            var all = new Matrix4x4[buffer.Count];
            buffer.GetData(all);
            return all.AsSpan((int)layout.X + instance * (int)layout.Y, (int)layout.Y).ToArray();
        }

        RenderContextCore.BeginFrame();
        Draw(camera);
        // The plain material appears twice with one instance each: part 1 of model 3 and part 0 of
        // model 4.
        Assert.Equal([(body, 4), (arm, 4), (plain, 1), (plain, 1)], device.Draws.Select(d => (d.Material, d.InstanceCount)));
        // The model behind each instance of the two runs. Both runs have four instances and differ
        // only in the last, so reusing bones on an equal count alone would give model 4 the bones
        // of model 3.
        int[][] models = [[0, 1, 2, 3], [0, 1, 2, 4]];
        for (int d = 0; d < 2; d++)
            for (int k = 0; k < 4; k++)
                Assert.Equal(skins[models[d][k]].GetSkinMatrices(), Bones(device.Draws[d], k));

        // The renderer sits on a child object, so its parent, the model root, is switched off.
        // Models 0 to 2 remain, and both runs now hold the same ones.
        skins[3].Transform.Parent!.SceneObject.SetActive(false);
        skins[4].Transform.Parent!.SceneObject.SetActive(false);
        RenderContextCore.EndFrame();
        RenderContextCore.BeginFrame();
        device.ClearRecords();
        Draw(camera);
        Assert.Equal([3, 3], device.Draws.Select(d => d.InstanceCount));
        // Equal layouts mean both parts read the same block of bones instead of storing it twice.
        Assert.Equal(device.Draws[0].GetVector(BuiltinShaderValues.BonePaletteLayoutId), device.Draws[1].GetVector(BuiltinShaderValues.BonePaletteLayoutId));
    }
}
