/*
 * Builds small scenes of cameras, quads and lights, runs them through RenderSystem and checks what
 * reached a null device, which records clears and draws instead of making pixels. Most tests call
 * RenderFrame and then read Device.Draws and Device.Clears in the order they were recorded; the
 * light and fog tests call SetupFrameProperties and read back the shader globals it sets. The base
 * class resets the render system and installs a new device for each test, so the records start out
 * empty. A draw record carries no object name, so the helpers find the name again through the mesh
 * and matrix of the renderers in the scene.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>What the default renderer draws, checked on the null device's records.</summary>
public class DefaultRendererTests : NullDeviceTestBase
{
    /// <summary>
    /// Field initialisers run before the base constructors, so these materials and the mesh are
    /// made before the render system is reset and the null device installed. Nothing here may rely
    /// on that device being current.
    /// </summary>
    private readonly Material _opaque = new(Shader.Find("Engine/Unlit")!);
    private readonly Material _transparent = new(Shader.Find("Engine/Unlit Transparent")!);
    private readonly Mesh _quad = PrimitiveMeshes.Quad();

    /// <summary>
    /// Quads made here share one mesh, so their position is the one thing that tells their draws
    /// apart. Give each quad that should be drawn a place of its own.
    /// </summary>
    private SceneObject Quad(string name, Vector3 position, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = _quad;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    /// <summary>
    /// The transform is left as it is, so the camera stands at the origin and looks along +z: a
    /// quad at z 5 is in view and one at z -5 is behind it. A null target means the window.
    /// </summary>
    private static Camera MakeCamera(string name, float depth = 0, RenderTexture? target = null)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Depth = depth;
        cam.TargetTexture = target;
        return cam;
    }

    /// <summary>
    /// Matches mesh and matrix exactly and takes the first hit, so two renderers with the same mesh
    /// and place would get the same name. A draw that matches no renderer makes First throw, which
    /// fails the test.
    /// </summary>
    private List<string> DrawnNames() => Device.Draws.Select(d => Renderers().First(r => r.Mesh == d.Mesh && r.Matrix == d.ObjectToWorld).Name).ToList();

    /// <summary>
    /// Matrices are read when the list is walked, after the frame, so an object moved since then
    /// would no longer match its draw.
    /// </summary>
    private IEnumerable<(string Name, Mesh Mesh, Matrix4x4 Matrix)> Renderers() =>
        SceneObject.FindAll<MeshRenderer>().Select(r => (r.SceneObject.Name, r.GetComponent<MeshFilter>()!.SharedMesh!, r.Transform.LocalToWorldMatrix));

    /// <summary>
    /// The quads are made in a mixed order, so neither creation order nor one single distance order
    /// gives the expected list. Opaque runs z 3 then z 10, transparent z 10 then z 3.
    /// </summary>
    [Fact]
    public void DrawsOnlyWhatTheCameraSeesOpaqueNearFirstThenTransparentFarFirst()
    {
        MakeCamera("cam");
        Quad("transparent near", new Vector3(1, 0, 3), _transparent);
        Quad("opaque far", new Vector3(0, 0, 10), _opaque);
        Quad("behind the camera", new Vector3(0, 0, -5), _opaque);
        Quad("transparent far", new Vector3(-1, 0, 10), _transparent);
        Quad("opaque near", new Vector3(0, 1, 3), _opaque);
        // At 500 units aside and 3 ahead it lies almost 90 degrees off the viewing direction, so
        // it is outside the view although it is in front of the camera.
        Quad("far off to the side", new Vector3(500, 0, 3), _opaque);
        // From here on four quads share one spot in plain view, so each can be missing only for
        // the reason its name gives.
        Quad("culled layer", new Vector3(0, 0, 4), _opaque).Layer = 4;
        Quad("inactive", new Vector3(0, 0, 4), _opaque).SetActive(false);
        Quad("disabled", new Vector3(0, 0, 4), _opaque).GetComponent<MeshRenderer>()!.Enabled = false;
        Quad("shadows only", new Vector3(0, 0, 4), _opaque).GetComponent<MeshRenderer>()!.ShadowCastingMode = ShadowCastingMode.ShadowsOnly;
        // Clears bit 4 of the mask and leaves the other bits set, so layer 4 alone drops out.
        SceneObject.FindAll<Camera>()[0].CullingMask = ~(1 << 4);

        RenderSystem.RenderFrame();

        Assert.Equal(["opaque near", "opaque far", "transparent far", "transparent near"], DrawnNames());
        Assert.All(Device.Draws, d => Assert.Equal(0, d.Pass.Index));
        Assert.All(Device.Draws, d => Assert.Null(d.Target));
        // Visibility is a result of the frame, so it can be read only after RenderFrame.
        Assert.True(SceneObject.Find("opaque far")!.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.False(SceneObject.Find("behind the camera")!.GetComponent<MeshRenderer>()!.IsVisible);
    }

    [Fact]
    public void RenderQueueOrdersBeforeDistanceAndSortingOrderBeforeDepthForTransparents()
    {
        MakeCamera("cam");
        // Near first would put this quad at z 2 ahead of the one at z 20. The later queue must
        // win, so the far one is drawn first.
        var late = new Material(_opaque) { RenderQueue = RenderQueue.AlphaTest };
        Quad("alpha test near", new Vector3(0.5f, 0, 2), late);
        Quad("geometry far", new Vector3(0, 0, 20), _opaque);
        Quad("transparent near, sorted late", new Vector3(0, 0.5f, 2), _transparent).GetComponent<MeshRenderer>()!.SortingOrder = 1;
        Quad("transparent far", new Vector3(-0.5f, 0, 20), _transparent);

        RenderSystem.RenderFrame();

        Assert.Equal(["geometry far", "alpha test near", "transparent far", "transparent near, sorted late"], DrawnNames());
    }

    /// <summary>
    /// Depths are -3, 2 and 7, while the cameras are made in another order. The disabled one at
    /// depth 1 would come between the first two if it were not left out.
    /// </summary>
    [Fact]
    public void CamerasRenderByDepthIntoTheirOwnTargetsAndClearByTheirFlags()
    {
        var rtA = new RenderTexture(16, 16, 24) { Name = "A" };
        var rtB = new RenderTexture(8, 8, 24) { Name = "B" };
        var second = MakeCamera("second", 2, rtA);
        second.ClearFlags = CameraClearFlags.Depth;
        var first = MakeCamera("first", -3, rtB);
        first.ClearFlags = CameraClearFlags.SolidColor;
        first.BackgroundColor = Color.Red;
        var none = MakeCamera("none", 7, rtB);
        none.ClearFlags = CameraClearFlags.Nothing;
        var off = MakeCamera("disabled", 1, rtA);
        off.Enabled = false;
        Quad("q", new Vector3(0, 0, 5), _opaque);

        Assert.Equal([first, second, none], RenderSystem.SortedCameras());
        RenderSystem.RenderFrame();

        // Clears of the window have a null target and are dropped here: with no camera on the
        // window, the frame clears it as well.
        var clears = Device.Clears.Where(c => c.Target != null).ToList();
        // Three cameras draw but two clear, because the last one has the flag Nothing and draws
        // over what is already in B.
        Assert.Equal(["B", "A"], clears.Select(c => c.Target!.Name));
        Assert.Equal((true, true, Color.Red), (clears[0].Depth, clears[0].Color, clears[0].Background));
        // The Depth flag clears depth and keeps the colours already in the target.
        Assert.Equal((true, false), (clears[1].Depth, clears[1].Color));
        Assert.Equal(["B", "A", "B"], Device.Draws.Select(d => d.Target!.Name));
        Assert.Equal(new RectInt(0, 0, 16, 16), Device.Draws[1].Viewport);
    }

    /// <summary>
    /// The rectangle is given in fractions of the target: x 0.5 * 200 = 100, width 0.5 * 200 = 100,
    /// height 0.5 * 100 = 50. The clear is held to that part too.
    /// </summary>
    [Fact]
    public void ViewportRectIsAPartOfTheTargetInPixels()
    {
        var rt = new RenderTexture(200, 100, 0);
        var cam = MakeCamera("cam", 0, rt);
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        Quad("q", new Vector3(0, 0, 5), _opaque);

        RenderSystem.RenderFrame();

        Assert.Equal(new RectInt(100, 0, 100, 50), Device.Clears.Single(c => c.Target == rt).Viewport);
        Assert.Equal(2f, cam.Aspect);
    }

    /// <summary>
    /// Slot i draws sub-mesh min(i, count - 1) and an empty slot draws nothing. With two
    /// sub-meshes, slots 0, 2 and 3 therefore draw 0, 1 and 1.
    /// </summary>
    [Fact]
    public void EachMaterialDrawsItsSubMeshAndExtraMaterialsDrawTheLastOne()
    {
        MakeCamera("cam");
        // A mesh of its own, because its sub-meshes are rewritten below.
        var mesh = PrimitiveMeshes.Quad();
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);
        var obj = new SceneObject("multi");
        obj.Transform.Position = new Vector3(0, 0, 5);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var m1 = new Material(_opaque) { Name = "m1" };
        var m2 = new Material(_opaque) { Name = "m2" };
        var m3 = new Material(_opaque) { Name = "m3" };
        obj.AddComponent<MeshRenderer>().SharedMaterials = [m1, null, m2, m3];

        RenderSystem.RenderFrame();

        Assert.Equal([("m1", 0), ("m2", 1), ("m3", 1)], Device.Draws.Select(d => (d.Material.Name, d.SubMeshIndex)));
    }

    [Fact]
    public void WithoutACameraOnTheWindowTheWindowIsClearedBlack()
    {
        MakeCamera("offscreen", 0, new RenderTexture(4, 4, 0));

        RenderSystem.RenderFrame();

        // The window's clear is the first one recorded, ahead of the offscreen camera's.
        Assert.Null(Device.Clears[0].Target);
        Assert.Equal(Color.Black, Device.Clears[0].Background);
    }

    /// <summary>
    /// Stands in for a custom pipeline: it raises the begin and end events itself and notes what it
    /// was given. Seen grows over frames and is not emptied between them.
    /// </summary>
    private sealed class RecordingPipeline : RenderPipeline
    {
        public readonly List<string> Seen = new();
        public bool Throw;
        public bool Disposed;
        public bool ContextValid;
        protected internal override void Render(ScriptableRenderContext context, Camera[] cameras) => throw new InvalidOperationException("the engine calls the list form");
        protected internal override void Render(ScriptableRenderContext context, List<Camera> cameras)
        {
            BeginContextRendering(context, cameras);
            ContextValid = context.IsValid;
            Seen.AddRange(cameras.Select(c => c.Name));
            // Throws after the begin event and before the end event, so the engine has to recover
            // from a frame left half done.
            if (Throw) throw new InvalidOperationException("pipeline failed");
            EndContextRendering(context, cameras);
        }
        protected override void Dispose(bool disposing) => Disposed = true;
    }

    [Fact]
    public void InstalledPipelineReplacesTheDefaultRendererAndAFailureOnlyEndsTheFrame()
    {
        MakeCamera("late", 3);
        MakeCamera("early", 1);
        Quad("q", new Vector3(0, 0, 5), _opaque);
        var pipeline = new RecordingPipeline();
        RenderPipelineManager.CurrentPipeline = pipeline;
        var events = new List<string>();
        RenderPipelineManager.BeginContextRendering += (_, c) => events.Add("begin " + c.Count);
        RenderPipelineManager.EndContextRendering += (_, c) => events.Add("end " + c.Count);

        RenderSystem.RenderFrame();
        Assert.True(pipeline.ContextValid);
        Assert.Equal(["early", "late"], pipeline.Seen);
        // The quad is in view, so an empty list shows that the default renderer did not run beside
        // the pipeline.
        Assert.Empty(Device.Draws);
        Assert.Equal(["begin 2", "end 2"], events);

        pipeline.Throw = true;
        RenderSystem.RenderFrame();
        // The exception does not come out of RenderFrame; it ends up in the log, and the window is
        // the render target again.
        Assert.Contains(Logged, l => l.Type == LogType.Exception && l.Message.Contains("pipeline failed"));
        Assert.Null(Device.RenderTarget);

        // Assigning another pipeline, or null, disposes the one it replaces. Null also brings the
        // default renderer back, which is why the last frame draws again.
        var next = new RecordingPipeline();
        RenderPipelineManager.CurrentPipeline = next;
        Assert.True(pipeline.Disposed);
        RenderPipelineManager.CurrentPipeline = null;
        Assert.True(next.Disposed);
        RenderSystem.RenderFrame();
        Assert.NotEmpty(Device.Draws);
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledOneTaggedMainCamera()
    {
        var untagged = MakeCamera("untagged");
        var disabled = MakeCamera("disabled");
        disabled.Tag = Camera.MainCameraTag;
        disabled.Enabled = false;
        var main = MakeCamera("main");
        main.Tag = Camera.MainCameraTag;
        var second = MakeCamera("second main");
        second.Tag = Camera.MainCameraTag;

        Assert.Same(main, Camera.Main);
        Assert.Equal([untagged, main, second], Camera.AllCameras);
        // DestroyImmediate takes effect at once, so the next tagged camera is found without a
        // frame in between.
        EngineObject.DestroyImmediate(main.SceneObject);
        Assert.Same(second, Camera.Main);
    }

    [Fact]
    public void MainLightIsTheSunOrElseTheBrightestDirectionalLight()
    {
        Light Make(string name, LightType type, float intensity, Color color)
        {
            var l = new SceneObject(name).AddComponent<Light>();
            l.Type = type;
            l.Intensity = intensity;
            l.Color = color;
            return l;
        }
        // The highest intensity of all, but a point light, so it is passed over.
        Make("bright point", LightType.Point, 10f, Color.White);
        var dim = Make("dim", LightType.Directional, 1f, Color.White);
        // Brightness takes in the colour: 0.5 * 3 = 1.5 beats dim at 1. By intensity alone the
        // blue light, at 1.4, would win.
        var bright = Make("bright", LightType.Directional, 0.5f, new Color(1, 1, 1) * 3f);
        Make("blue", LightType.Directional, 1.4f, Color.Blue);
        Assert.Same(bright, Light.MainLight);

        RenderSettings.Sun = dim;
        Assert.Same(dim, Light.MainLight);
        // A disabled sun does not count, and the choice falls back to brightness.
        dim.Enabled = false;
        Assert.Same(bright, Light.MainLight);

        RenderSystem.SetupFrameProperties();
        var dir = Shader.GetGlobalVector(BuiltinShaderValues.MainLightDirection);
        // The light is unrotated and shines along +z, so the vector points against its rays,
        // towards the light, with w 0.
        Assert.Equal(new Vector4(0, 0, -1, 0), dir);
    }

    /// <summary>
    /// The fog factor is x * distance + y, with x = -1 / (end - start) and y = end / (end - start).
    /// For 10 to 30 that is -0.05 and 1.5, giving 1 at distance 10 and 0 at 30. Fog switched off,
    /// or an end that is not beyond the start, gives 0 and 1: a factor of 1 at any distance, with
    /// no division by zero.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, 30f, -0.05f, 1.5f, 1f)]
    [InlineData(false, 10f, 30f, 0f, 1f, 0f)]
    [InlineData(true, 30f, 30f, 0f, 1f, 0f)]
    [InlineData(true, 40f, 30f, 0f, 1f, 0f)]
    public void LinearFogReachesShadersAsAFactorOfDistanceAndOffGivesNoFog(bool on, float start, float end, float x, float y, float w)
    {
        RenderSettings.Fog = on;
        RenderSettings.FogStartDistance = start;
        RenderSettings.FogEndDistance = end;
        RenderSettings.FogColor = new Color(0.2f, 0.3f, 0.4f, 1f);

        RenderSystem.SetupFrameProperties();

        var p = Shader.GetGlobalVector(BuiltinShaderValues.FogParams);
        Assert.Equal(x, p.X, 5);
        Assert.Equal(y, p.Y, 5);
        Assert.Equal(w, p.W);
        // The colour is set in the cases without fog too.
        Assert.Equal(new Vector4(0.2f, 0.3f, 0.4f, 1f), Shader.GetGlobalVector(BuiltinShaderValues.FogColor));
    }

    [Fact]
    public void DestroyingARendererDestroysTheMaterialCopiesItMade()
    {
        var obj = Quad("q", Vector3.Zero, _opaque);
        var renderer = obj.GetComponent<MeshRenderer>()!;
        // The first read of Material makes a copy and puts it in the shared slot; the next read
        // returns that same copy. The renderer owns it, while _opaque stays with whoever made it.
        var copy = renderer.Material!;
        Assert.NotSame(_opaque, copy);
        Assert.Same(copy, renderer.SharedMaterial);
        Assert.Same(copy, renderer.Material);

        EngineObject.DestroyImmediate(obj);

        Assert.True(EngineObject.IsAbsent(copy));
        Assert.False(EngineObject.IsAbsent(_opaque));
    }

    [Fact]
    public void NullDeviceCountsWhatItHoldsAndForgetsItOnDestroy()
    {
        int before = Device.LiveObjectCount;
        var mesh = PrimitiveMeshes.Cube();
        var rt = new RenderTexture(4, 4, 0);
        var tex = new Texture2D(2, 2);
        tex.Apply();
        Graphics.SetRenderTarget(rt);
        Graphics.DrawMeshNow(mesh, Matrix4x4.Identity, _opaque);
        // Mesh, target and texture make three of the four, as destroying them gives three back;
        // the fourth outlives them. Destroying the bound target also unbinds it.
        Assert.Equal(before + 4, Device.LiveObjectCount);

        EngineObject.DestroyImmediate(mesh);
        EngineObject.DestroyImmediate(rt);
        EngineObject.DestroyImmediate(tex);
        Assert.Equal(before + 1, Device.LiveObjectCount);
        Assert.Null(Graphics.ActiveRenderTarget);
    }
}
