/*
 * Checks what recorded commands, culling and renderer drawing ask of the device, without any
 * pixels: the null device keeps a list of draws and clears that the tests read back. Command
 * buffer tests record, change the inputs, execute and then look at which state was used. Culling
 * and drawing tests first build scene objects, then open a frame with FrameWithCamera, fetch the
 * camera's culling parameters, cull, and pass the results with drawing and filtering settings to
 * DrawRenderers. Culling results hold only within their frame, so that order matters.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The render context, command buffers and named temporaries on the null device.</summary>
public class RenderContextTests : NullDeviceTestBase
{
    /// <summary>
    /// The ids are made from names, and the names come back in the log messages that the temporary
    /// target tests look for.
    /// </summary>
    private static readonly int TempId = Shader.PropertyToID("_TestTemp");
    private static readonly int TintId = Shader.PropertyToID("_Tint");

    /// <summary>
    /// Holds three passes: one tagged TagA, one TagB and one with no LightMode. The pass names
    /// differ from the tags, so a recorded draw tells which pass was picked.
    /// </summary>
    private const string TwoPassShader = """
        Shader "Test/Tagged"
        Pass "First"
        Tags LightMode=TagA
        GLSL
        void main() {}
        ENDGLSL
        Pass "Second"
        Tags LightMode=TagB
        GLSL
        void main() {}
        ENDGLSL
        Pass "Untagged"
        GLSL
        void main() {}
        ENDGLSL
        """;

    private static Shader Tagged() => Shader.Parse(TwoPassShader, "tagged.shader");

    /// <summary>
    /// Opens a frame as well as making the camera. Only the position is set, so the camera looks
    /// along +Z: objects at z 5 are seen and those at z -5 are behind it.
    /// </summary>
    private static (ScriptableRenderContext Context, Camera Camera) FrameWithCamera(Vector3 position)
    {
        var obj = new SceneObject("camera");
        obj.Transform.Position = position;
        var camera = obj.AddComponent<Camera>();
        return (RenderContextCore.BeginFrame(), camera);
    }

    /// <summary>
    /// Builds a quad renderer with the given material. The scene keeps the object, so callers that
    /// only need it drawn ignore the result.
    /// </summary>
    private static MeshRenderer Renderer(string name, Vector3 position, Material material, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void ExecutingWithoutClearingReplaysEverythingAndMaterialsAreReadWhenTheBufferRuns()
    {
        var material = new Material(Shader.Find("Engine/Unlit")!) { Color = Color.Red };
        var block = new MaterialPropertyBlock();
        block.SetVector(TintId, new Vector4(1, 0, 0, 0));
        var cmd = new CommandBuffer("replay");
        cmd.DrawMesh(PrimitiveMeshes.Quad(), Matrix4x4.Identity, material, 0, 0, block);
        // The block was copied when recorded; the material is referenced.
        block.SetVector(TintId, new Vector4(0, 1, 0, 0));
        material.Color = Color.Blue;
        // The device records a vector with its draws only if the id is listed here, so both must
        // be added before the buffer runs.
        Device.CapturedVectors.Add(TintId);
        Device.CapturedVectors.Add(Material.ColorId);

        Graphics.ExecuteCommandBuffer(cmd);
        Graphics.ExecuteCommandBuffer(cmd);

        Assert.Equal(2, Device.Draws.Count);
        // The tint kept its value from recording, (1, 0, 0, 0), while the colour is the blue set
        // afterwards: the block is frozen at recording, the material read at execution.
        Assert.All(Device.Draws, d => Assert.Equal(new Vector4(1, 0, 0, 0), d.GetVector(TintId)));
        Assert.All(Device.Draws, d => Assert.Equal((Vector4)Color.Blue, d.GetVector(Material.ColorId)));
        // Clearing removes the commands, so the third run adds nothing and the count stays at 2.
        cmd.Clear();
        Graphics.ExecuteCommandBuffer(cmd);
        Assert.Equal(2, Device.Draws.Count);
    }

    [Fact]
    public void GlobalArraysAreCopiedWhenRecordedAndKeywordsApplyWhenRun()
    {
        var values = new[] { Vector4.One, Vector4.UnitX };
        var cmd = new CommandBuffer();
        int id = Shader.PropertyToID("_TestArray");
        cmd.SetGlobalVectorArray(id, values);
        cmd.EnableShaderKeyword("TEST_KEYWORD");
        // Changed after recording: the global must still come out as One, so the buffer cannot be
        // holding the caller's array.
        values[0] = Vector4.Zero;
        // Recording alone must not touch the global keyword state; only the run below switches it
        // on.
        Assert.False(Shader.IsKeywordEnabled("TEST_KEYWORD"));

        Graphics.ExecuteCommandBuffer(cmd);

        Assert.Equal([Vector4.One, Vector4.UnitX], Shader.GetGlobalVectorArray(id)!);
        Assert.True(Shader.IsKeywordEnabled("TEST_KEYWORD"));
    }

    [Fact]
    public void TakingAHeldTemporaryGivesTheOldOneBackAndAReleaseClearsItsGlobal()
    {
        var cmd = new CommandBuffer();
        cmd.GetTemporaryRT(TempId, new RenderTextureDescriptor(8, 8));
        Graphics.ExecuteCommandBuffer(cmd);
        var first = TemporaryRenderTargets.Get(TempId);
        Assert.NotNull(first);
        // Taking a temporary also publishes it as the global texture of the same id, so shaders
        // can sample it by name.
        Assert.Same(first, Shader.GetGlobalTexture(TempId));

        // Without this the next run would replay the first request as well.
        cmd.Clear();
        cmd.GetTemporaryRT(TempId, new RenderTextureDescriptor(16, 16));
        Graphics.ExecuteCommandBuffer(cmd);
        var second = TemporaryRenderTargets.Get(TempId)!;
        Assert.Equal(16, second.Width);
        // One in use, not two: taking 16 by 16 under a held id gave the 8 by 8 texture back first.
        Assert.Equal(1, RenderTexture.TemporariesInUse);

        cmd.Clear();
        cmd.ReleaseTemporaryRT(TempId);
        // The second release finds nothing held under the id and must be harmless; the counts
        // below stay at 0 and do not go negative.
        cmd.ReleaseTemporaryRT(TempId);
        Graphics.ExecuteCommandBuffer(cmd);
        Assert.Equal(0, TemporaryRenderTargets.HeldCount);
        Assert.Null(Shader.GetGlobalTexture(TempId));
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void BindingATemporaryThatIsNotHeldIsLoggedOnceAndLeavesTheTargetAlone()
    {
        var target = new RenderTexture(4, 4, 0);
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget(target);
        // The id is looked up when the buffer runs. Nothing is held under it, so this command
        // fails and the target bound by the command before stays.
        cmd.SetRenderTarget(new RenderTargetIdentifier(TempId));
        Graphics.ExecuteCommandBuffer(cmd);
        Graphics.ExecuteCommandBuffer(cmd);

        Assert.Same(target, Device.RenderTarget);
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains("\"_TestTemp\" is not held"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TemporariesStillHeldWhenTheFrameEndsAreReleasedAndNamedInDevelopmentBuilds(bool development, int warnings)
    {
        // The flag decides only whether a warning is logged; the texture is given back in both
        // cases.
        Application.IsDevelopmentBuild = development;
        var cmd = new CommandBuffer();
        cmd.GetTemporaryRT(TempId, new RenderTextureDescriptor(8, 8));
        Graphics.ExecuteCommandBuffer(cmd);

        // Runs a whole frame, whose end has to sweep up what the buffer never released.
        RenderSystem.RenderFrame();

        Assert.Equal(0, TemporaryRenderTargets.HeldCount);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        Assert.Equal(warnings, Logged.Count(l => l.Type == LogType.Warning && l.Message.Contains("\"_TestTemp\" was still held")));
    }

    [Fact]
    public void ColourOfOneTargetBindsWithTheDepthOfAnotherAndClearLoadActionsClear()
    {
        var color = new RenderTexture(8, 8, 0);
        var depth = new RenderTexture(new RenderTextureDescriptor(8, 8, RenderTextureFormat.Depth, 24));
        var cmd = new CommandBuffer();
        // Colour asks for Clear and depth for Load, so a single clear must be recorded that
        // touches colour only. Clearing depth too would wipe what an earlier pass left in the
        // shared texture.
        cmd.SetRenderTarget(color, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, depth, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);
        cmd.DrawMesh(PrimitiveMeshes.Quad(), Matrix4x4.Identity, new Material(Shader.Find("Engine/Unlit")!), 0, 0);
        Graphics.ExecuteCommandBuffer(cmd);

        var clear = Assert.Single(Device.Clears);
        Assert.True(clear.Color);
        Assert.False(clear.Depth);
        var draw = Assert.Single(Device.Draws);
        Assert.Same(color, draw.Target);
        Assert.Same(depth, draw.DepthTarget);
    }

    [Fact]
    public void CameraTargetMeansTheCameraTextureOfTheLastCameraSetUp()
    {
        var texture = new RenderTexture(8, 8, 24);
        var (context, camera) = FrameWithCamera(Vector3.Zero);
        camera.TargetTexture = texture;
        context.SetupCameraProperties(camera);
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
        context.ExecuteCommandBuffer(cmd);
        Assert.Same(texture, Device.RenderTarget);

        // The same buffer runs again without a new SetupCameraProperties: the camera is remembered
        // and its texture read at execution, so null now leads to a null device target.
        camera.TargetTexture = null;
        context.ExecuteCommandBuffer(cmd);
        Assert.Null(Device.RenderTarget);
    }

    [Fact]
    public void CullingKeepsRenderersOfTheMaskInsideTheFrustumAndOrdersLights()
    {
        var material = new Material(Tagged());
        var seen = Renderer("seen", new Vector3(0, 0, 5), material);
        Renderer("behind", new Vector3(0, 0, -5), material);
        Renderer("other layer", new Vector3(0, 0, 6), material, layer: 3);
        // Made before the nearer light, so the expected order cannot come from creation order; the
        // same goes for the dim sun made before the bright one.
        var far = new SceneObject("far point").AddComponent<Light>();
        far.Type = LightType.Point;
        far.Range = 2f;
        far.Transform.Position = new Vector3(0, 0, 20);
        var near = new SceneObject("near point").AddComponent<Light>();
        near.Type = LightType.Point;
        near.Range = 2f;
        near.Transform.Position = new Vector3(0, 0, 3);
        var dim = new SceneObject("dim sun").AddComponent<Light>();
        dim.Type = LightType.Directional;
        dim.Intensity = 0.2f;
        var bright = new SceneObject("bright sun").AddComponent<Light>();
        bright.Type = LightType.Directional;
        bright.Intensity = 2f;
        var outside = new SceneObject("outside").AddComponent<Light>();
        outside.Type = LightType.Point;
        outside.Range = 1f;
        outside.Transform.Position = new Vector3(0, 0, -50);

        var (context, camera) = FrameWithCamera(Vector3.Zero);
        // Leaves out layer 3 alone, so of the two renderers in front of the camera only the one on
        // layer 0 remains.
        camera.CullingMask = ~(1 << 3);
        Assert.True(camera.TryGetCullingParameters(out var p));
        var results = context.Cull(ref p);

        Assert.Equal(1, results.VisibleRendererCount);
        Assert.True(seen.IsVisible);
        // Directional lights come first, the stronger one (2) before the weaker (0.2); then point
        // lights by distance, 3 before 20. The light at z -50 with range 1 does not reach the view
        // and is missing.
        Assert.Equal(["bright sun", "dim sun", "near point", "far point"], results.VisibleLights.ToArray().Select(l => l.Light.Name));

        // The parameters are changed and reused within the same frame. The limit cuts the four
        // lights to two; with no culling options set, lights are not collected at all.
        p.MaximumVisibleLights = 2;
        Assert.Equal(2, context.Cull(ref p).VisibleLights.Length);
        p.CullingOptions = CullingOptions.None;
        Assert.Equal(0, context.Cull(ref p).VisibleLights.Length);
    }

    [Fact]
    public void CullingResultsOfAnEarlierFrameAreNoLongerValid()
    {
        var (context, camera) = FrameWithCamera(Vector3.Zero);
        camera.TryGetCullingParameters(out var p);
        var results = context.Cull(ref p);
        Assert.True(results.IsValid);
        // Ending the frame is what invalidates the results, and a default value that came from no
        // frame is not valid either.
        RenderContextCore.EndFrame();
        Assert.False(results.IsValid);
        Assert.False(default(CullingResults).IsValid);
    }

    [Fact]
    public void DrawRenderersTakesTheTaggedPassesInSlotOrderWithinTheQueueRangeAndLayerMask()
    {
        var shader = Tagged();
        // The range below includes both ends: 2299 is the last queue let in and 2300 the first
        // left out.
        var inRange = new Material(shader) { RenderQueue = 2299 };
        var outOfRange = new Material(shader) { RenderQueue = 2300 };
        Renderer("in range", new Vector3(0, 0, 5), inRange);
        Renderer("out of range", new Vector3(0.2f, 0, 5), outOfRange);
        // The camera's own mask is not narrowed here, so it is the filter's layer mask that has to
        // leave this one out.
        Renderer("masked out", new Vector3(-0.2f, 0, 5), inRange, layer: 4);
        var (context, camera) = FrameWithCamera(Vector3.Zero);
        camera.TryGetCullingParameters(out var p);
        var results = context.Cull(ref p);

        // Slots 0 to 3 are TagB, a tag no pass has, TagA and the default for untagged passes. The
        // draws follow the slots, not the order in the shader, and the unmatched slot 1 is skipped
        // without ending the list.
        var drawing = new DrawingSettings(new ShaderTagId("TagB"), new SortingSettings(camera));
        drawing.SetShaderPassName(1, new ShaderTagId("Missing"));
        drawing.SetShaderPassName(2, new ShaderTagId("TagA"));
        drawing.SetShaderPassName(3, ShaderTagId.DefaultUnlit);
        var filtering = new FilteringSettings(new RenderQueueRange(0, 2299), ~(1 << 4));
        context.DrawRenderers(results, ref drawing, ref filtering);

        Assert.Equal(["Second", "First", "Untagged"], Device.Draws.Select(d => d.PassName));
        Assert.All(Device.Draws, d => Assert.Same(inRange, d.Material));
    }

    /// <summary>
    /// Equal keys keep creation order, as the two queue 2000 objects show under RenderQueue. Both
    /// Common criteria put the sorting layer first, so the layered object comes last despite queue
    /// 1000; then comes the queue, then distance, with near 2000 before far 2000 for opaque and the
    /// reverse for transparent.
    /// </summary>
    public static TheoryData<SortingCriteria, string[]> SortCases => new()
    {
        // Made in the order: near-2000, far-2000, mid-1000, far-1000 on a higher sorting layer.
        { SortingCriteria.None, ["near 2000", "far 2000", "mid 1000", "layered far 1000"] },
        { SortingCriteria.RenderQueue, ["mid 1000", "layered far 1000", "near 2000", "far 2000"] },
        { SortingCriteria.BackToFront, ["layered far 1000", "far 2000", "mid 1000", "near 2000"] },
        { SortingCriteria.RenderQueue | SortingCriteria.BackToFront, ["layered far 1000", "mid 1000", "far 2000", "near 2000"] },
        { SortingCriteria.CommonOpaque, ["mid 1000", "near 2000", "far 2000", "layered far 1000"] },
        { SortingCriteria.CommonTransparent, ["mid 1000", "far 2000", "near 2000", "layered far 1000"] },
    };

    [Theory]
    [MemberData(nameof(SortCases))]
    public void SortingCriteriaOrderTheDraws(SortingCriteria criteria, string[] expected)
    {
        var shader = Tagged();
        // Returns a new material each time, so the two renderers in queue 2000 do not share one.
        Material Queue(int q) => new(shader) { RenderQueue = q, Name = "q" + q };
        // The objects stand on the view axis, so their distances are simply 2, 900, 50 and 950,
        // and none falls outside the sides of the view.
        Renderer("near 2000", new Vector3(0, 0, 2), Queue(2000));
        Renderer("far 2000", new Vector3(0, 0, 900), Queue(2000));
        Renderer("mid 1000", new Vector3(0, 0, 50), Queue(1000));
        Renderer("layered far 1000", new Vector3(0, 0, 950), Queue(1000)).SortingLayerID = 1;
        var (context, camera) = FrameWithCamera(Vector3.Zero);
        camera.TryGetCullingParameters(out var p);
        var results = context.Cull(ref p);
        var drawing = new DrawingSettings(new ShaderTagId("TagA"), new SortingSettings(camera) { Criteria = criteria });
        var filtering = FilteringSettings.DefaultValue;

        context.DrawRenderers(results, ref drawing, ref filtering);

        Assert.Equal(expected, Device.Draws.Select(d => RendererAt(d.ObjectToWorld)));
    }

    /// <summary>
    /// Finds the renderer behind a draw by exact matrix equality. That works only while each
    /// renderer has a position of its own; with no match, First throws.
    /// </summary>
    private static string RendererAt(Matrix4x4 m) =>
        SceneObject.FindAll<MeshRenderer>().First(r => r.Transform.LocalToWorldMatrix == m).SceneObject.Name;

    [Fact]
    public void RunsOfOneMeshAndOneInstancingMaterialBecomeOneInstancedDraw()
    {
        var shader = Tagged();
        var instanced = new Material(shader) { EnableInstancing = true };
        var mesh = PrimitiveMeshes.Quad();
        for (int i = 0; i < 3; i++)
        {
            var r = Renderer("copy" + i, new Vector3(i * 0.1f, 0, 5), instanced);
            // Gives the copies one and the same mesh object, since only draws that share mesh and
            // material can be joined.
            r.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        }
        var withBlock = Renderer("own values", new Vector3(0, 0.2f, 5), instanced);
        withBlock.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        var block = new MaterialPropertyBlock();
        block.SetColor(TintId, Color.Red);
        // Values of its own keep this renderer out of the shared draw although mesh and material
        // match, hence instance counts of 3 and 1.
        withBlock.SetPropertyBlock(block);
        var (context, camera) = FrameWithCamera(Vector3.Zero);
        camera.TryGetCullingParameters(out var p);
        var results = context.Cull(ref p);
        var drawing = new DrawingSettings(new ShaderTagId("TagA"), new SortingSettings(camera));
        var filtering = FilteringSettings.DefaultValue;

        context.DrawRenderers(results, ref drawing, ref filtering);

        Assert.Equal([3, 1], Device.Draws.Select(d => d.InstanceCount));
        Assert.True(Device.Draws[0].Variant.Instanced);
        drawing.EnableInstancing = false;
        // Empties the device's list so that the second drawing is counted alone: with instancing
        // off, the 3 copies and the one with a block make 4 draws.
        Device.ClearRecords();
        context.DrawRenderers(results, ref drawing, ref filtering);
        Assert.Equal(4, Device.Draws.Count);
    }

    [Fact]
    public void ObjectLightListsHoldTheMappedSlotsOfTheLightsThatReachTheObject()
    {
        var material = new Material(Tagged());
        Renderer("lit", new Vector3(0, 0, 5), material);
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        Light Point(string name, float z, float range)
        {
            var l = new SceneObject(name).AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = range;
            l.Transform.Position = new Vector3(0, 0, z);
            return l;
        }
        // The object stands at z 5. This light is 1.5 away with range 2 and reaches it; the next
        // is 4 away with range 1 and does not. The third is 0.5 away with range 3, but as a vertex
        // light it is kept off the list.
        Point("reaches", 6.5f, 2f);
        Point("too short", 9f, 1f);
        Point("vertex only", 5.5f, 3f).RenderMode = LightRenderMode.ForceVertex;
        var (context, camera) = FrameWithCamera(Vector3.Zero);
        camera.TryGetCullingParameters(out var p);
        var results = context.Cull(ref p);
        // Visible order: sun, vertex only, reaches, too short. The sun is the main light and has no slot.
        var map = results.GetLightIndexMap();
        // Writes straight into the map that drawing will read; no call hands it back. It becomes
        // -1, 0, 1, 2, where -1 means no slot.
        map[0] = -1;
        for (int i = 1; i < map.Length; i++) map[i] = i - 1;
        var drawing = new DrawingSettings(new ShaderTagId("TagA"), new SortingSettings(camera))
        {
            PerObjectData = PerObjectData.LightData | PerObjectData.LightIndices,
            MainLightIndex = 0,
        };
        var filtering = FilteringSettings.DefaultValue;

        context.DrawRenderers(results, ref drawing, ref filtering);

        var lights = Device.Draws.Single().Lights;
        // Only one light is left for the object. It is third in visible order, index 2, which the
        // map turns into slot 1: the list holds mapped slots, not visible indices.
        Assert.Equal(1, lights.Count);
        Assert.Equal(1, lights[0]);
    }
}
