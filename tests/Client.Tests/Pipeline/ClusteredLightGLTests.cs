/*
 * Runs the light-culling compute shader on the fixture's GL device and compares each cell's light
 * list with one worked out on the CPU by ClusterReference, accepting either answer within a small
 * margin. Other tests cover the growth of the light buffer, a whole pipeline frame whose pixels
 * are read back, and a frame without the compute shader. They share the camera set up in the
 * constructor and the globally registered shader "CBFRLight". The test that destroys that shader
 * loads it again when it ends.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>The clustered point-light culler on the GL device's compute shaders, against a reference computed on the CPU.</summary>
[Collection("PipelineGL")]
public class ClusteredLightGLTests : PipelineTestBase
{
    /// <summary>
    /// The tests also write the grid as plain numbers (32 by 16 tiles, 64 slices, 16 lights per
    /// cell), which have to agree with these constants.
    /// </summary>
    private const int Cells = CBFRForLighting.XRES * CBFRForLighting.YRES * CBFRForLighting.ZRES;
    private static readonly string CullerSource = Path.Combine(RepoPaths.ContentAssets, ZynPipelineStartup.ShaderFolder, "zyn", "CBFRLight.compute");
    private readonly Camera _camera;

    public ClusteredLightGLTests(PipelineGLFixture fixture) : base(fixture.Device)
    {
        if (ComputeShader.Find("CBFRLight") == null) ComputeShader.Load(CullerSource);
        _camera = MakeCamera("Main Camera");
        _camera.FieldOfView = 60f;
        _camera.NearClipPlane = 0.3f;
        _camera.FarClipPlane = 100f;
        _camera.Transform.Position = new Vector3(0f, 2f, -10f);
        _camera.Transform.EulerAngles = new Vector3(10f, 20f, 0f);
    }

    /// <summary>
    /// The fixed seed gives the same 40 lights on each run: x from -20 to 20, y from -1 to 5, z
    /// from -5 to 55. The sphere's W is the radius, from 1 to 5.
    /// </summary>
    private static List<CBFRForLighting.PointLightStruct> Fixture()
    {
        var random = new Random(7);
        var lights = new List<CBFRForLighting.PointLightStruct>();
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector3(random.NextSingle() * 40f - 20f, random.NextSingle() * 6f - 1f, random.NextSingle() * 60f - 5f);
            lights.Add(new CBFRForLighting.PointLightStruct { lightColor = Vector4.One, sphere = new Vector4(p, 1f + random.NextSingle() * 4f) });
        }
        return lights;
    }

    [Fact]
    public void Every_cell_lists_the_lights_whose_sphere_touches_it_as_the_CPU_reference_does()
    {
        Assert.True(ComputeShader.IsSupported, "the GL device here runs compute shaders");
        var culler = new CBFRForLighting();
        var lights = Fixture();
        var cmd = new CommandBuffer("cull");
        // This only records the dispatch. The index buffer holds results once the command buffer
        // has been executed, so GetData has to come after that.
        Assert.True(culler.PointLightCull(cmd, _camera, lights));
        Graphics.ExecuteCommandBuffer(cmd);
        var gpu = new int[Cells * CBFRForLighting.MAXLIGHTPERCLUSTER];
        culler.pointlightIndexBuffer!.GetData(gpu);

        var reference = new ClusterReference(_camera);
        int checkedCells = 0, lit = 0;
        for (int cell = 0; cell < Cells; cell++)
        {
            // Each cell owns 16 consecutive entries, and a negative index ends its list early.
            // Cell 2, for example, reads entries 32 to 47.
            var listed = gpu.Skip(cell * 16).Take(16).TakeWhile(i => i >= 0).ToList();
            // The indices must be in ascending order.
            Assert.Equal(listed.OrderBy(i => i), listed);
            var (inside, borderline) = reference.Classify(cell, lights);
            // The GPU keeps the first 16 by index; a cell holding more is full.
            var expected = inside.Where(i => !borderline.Contains(i)).ToList();
            if (listed.Count < 16)
            {
                // Checked both ways: a light clearly inside must be listed, and a listed light
                // must be inside or borderline. A borderline light therefore passes whether it is
                // listed or not.
                Assert.All(expected, i => Assert.Contains(i, listed));
                Assert.All(listed, i => Assert.True(inside.Contains(i) || borderline.Contains(i), $"cell {cell} lists light {i} that does not touch it"));
            }
            checkedCells++;
            if (listed.Count > 0) lit++;
        }
        Assert.Equal(Cells, checkedCells);
        // If the lights missed the grid, empty lists would match an empty reference and the loop
        // would pass without testing anything.
        Assert.True(lit > 100, $"only {lit} cells hold lights: the fixture does not exercise the grid");
        culler.Dispose();
    }

    [Fact]
    public void The_light_buffer_grows_by_a_fifth_and_never_shrinks()
    {
        var culler = new CBFRForLighting();
        var cmd = new CommandBuffer("cull");
        // 51 lights give 60 entries and 61 lights give 72. As 60 is 50 × 1.2 and 72 is 60 × 1.2,
        // growth goes by the previous capacity and not by the light count, for which 51 × 1.2
        // would give 61. The commands are never executed, because the buffers are sized while
        // recording.
        var lights = Enumerable.Repeat(new CBFRForLighting.PointLightStruct { sphere = new Vector4(0f, 0f, 5f, 1f) }, 51).ToList();
        culler.PointLightCull(cmd, _camera, lights);
        Assert.Equal(60, culler.allPointLightBuffer!.Count);
        lights.AddRange(lights.Take(10));
        culler.PointLightCull(cmd, _camera, lights);
        Assert.Equal(72, culler.allPointLightBuffer!.Count);
        culler.PointLightCull(cmd, _camera, lights.Take(3).ToList());
        Assert.Equal(72, culler.allPointLightBuffer!.Count);
        // The index buffer is sized by the grid alone, whatever the number of lights.
        Assert.Equal(Cells * 16, culler.pointlightIndexBuffer!.Count);
        culler.Dispose();
    }

    private ZynRenderPipeline ClusteredPipeline()
    {
        // The options are set on the asset before the pipeline is created from it, and the
        // pipeline is then made current so that RenderFrame uses it.
        Asset.CBFREnable = true;
        Asset.RenderToRTNoPostEffect = false;
        Asset.mainLightShadowEnable = false;
        var pipeline = (ZynRenderPipeline)Asset.CreatePipeline();
        RenderPipelineManager.CurrentPipeline = pipeline;
        return pipeline;
    }

    [Fact]
    public void With_the_culler_on_a_point_light_lights_the_ground_through_its_clusters()
    {
        ClusteredPipeline();
        // With black ambient light and a sun of strength 0, the point light is left as the source
        // that can brighten the ground.
        RenderSettings.AmbientLight = Color.Black;
        MakeSun(new Vector3(90f, 0f, 0f), 0f);
        var target = new RenderTexture(64, 64, 24);
        _camera.TargetTexture = target;
        _camera.Transform.EulerAngles = new Vector3(30f, 0f, 0f);
        // The cube is 1 high and centred at y = -0.5, so its top face lies at y = 0, where both
        // sampled points are.
        var ground = MakeRenderer("ground", PrimitiveMeshes.Cube(), ShaderMaterial("Zyn/Standard/Lit", Color.White), new Vector3(0f, -0.5f, 0f));
        ground.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        var light = new SceneObject("point").AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 4f;
        light.Intensity = 30f;
        light.Transform.Position = new Vector3(0f, 1f, 0f);

        RenderSystem.RenderFrame();

        // Shows that the clustered path was taken. Lit pixels alone would not tell it from
        // per-object lighting.
        Assert.True(Shader.IsKeywordEnabled(KeywordStrings._USE_CBFR));
        var near = _camera.WorldToScreenPoint(Vector3.Zero);
        // About 11.4 units from the light, well beyond its range of 4, yet still inside the
        // camera's view.
        var far = _camera.WorldToScreenPoint(new Vector3(8f, 0f, 8f));
        Assert.True(GLPixels.Read(target, (int)near.X, (int)near.Y).r > 100, "the ground under the light is lit");
        Assert.True(GLPixels.Read(target, (int)far.X, (int)far.Y).r < 5, "the ground out of its range is dark");
    }

    [Fact]
    public void Without_its_compute_shader_the_culler_says_so_and_shaders_keep_the_per_object_lights()
    {
        // Destroyed before the pipeline is created, so that neither its setup nor the frame can
        // find the shader. The constructor has made sure there is one to destroy.
        EngineObject.DestroyImmediate(ComputeShader.Find("CBFRLight")!);
        try
        {
            ClusteredPipeline();
            MakeSun(new Vector3(90f, 0f, 0f));
            new SceneObject("point").AddComponent<Light>().Type = LightType.Point;
            RenderSystem.RenderFrame();
            Assert.Contains("cbfrShader 丢失,请先在ZynRenderPipelineAsset配置好!", Errors);
            Assert.False(Shader.IsKeywordEnabled(KeywordStrings._USE_CBFR));
        }
        finally
        {
            // From the checkout: the destroyed one may have come from a folder another test has since removed.
            ComputeShader.Load(CullerSource);
        }
    }

    /// <summary>The cells' planes as the kernels build them, in double precision, and which spheres touch a cell.</summary>
    private sealed class ClusterReference
    {
        private readonly Matrix4x4 _inverse;
        private readonly Vector3 _position, _forward;
        private readonly double _near, _far;

        public ClusterReference(Camera camera)
        {
            // Vectors are rows here, so the view matrix comes first and the projection second. The
            // inverse leads from clip space back to the world.
            Matrix4x4.Invert(camera.WorldToCameraMatrix * camera.ProjectionMatrix, out _inverse);
            _position = camera.Transform.Position;
            _forward = camera.Transform.Forward;
            _near = camera.NearClipPlane;
            // The slices end at the culler's own distance when the camera sees further than that.
            _far = Math.Min(camera.FarClipPlane, CBFRForLighting.cbfrDistance);
        }

        /// <summary>
        /// Turns a point in normalised device coordinates, with z from -1 at the near plane to 1 at
        /// the far plane, into a world position. The division by W undoes the perspective.
        /// </summary>
        private Vector3 Unproject(float x, float y, float z)
        {
            var p = Vector4.Transform(new Vector4(x, y, z, 1f), _inverse);
            return new Vector3(p.X, p.Y, p.Z) / p.W;
        }

        /// <summary>
        /// The plane through three points, as a unit normal and an offset, so that N·p + D is the
        /// signed distance of p. The normal is turned towards the inside point, so the order of the
        /// corners does not matter.
        /// </summary>
        private static (Vector3 N, double D) Plane(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (Vector3.Dot(n, inside - a) < 0f) n = -n;
            return (n, -Vector3.Dot(n, a));
        }

        /// <summary>Lights touching the cell, and lights within a hair of its planes (either answer is right for those).</summary>
        public (HashSet<int> Inside, HashSet<int> Borderline) Classify(int cell, List<CBFRForLighting.PointLightStruct> lights)
        {
            // X runs fastest, then y, then the depth slice. Cell 1000 gives x = 8, y = 15 and
            // slice = 1, since 512 + 15 × 32 + 8 = 1000.
            int x = cell % 32, y = cell / 32 % 16, slice = cell / (32 * 16);
            // The tile's edges in the range -1 to 1. For x = 8 they are -0.5 and -0.4375.
            float x0 = x / 32f * 2f - 1f, x1 = (x + 1) / 32f * 2f - 1f, y0 = y / 16f * 2f - 1f, y1 = (y + 1) / 16f * 2f - 1f;
            var inside = Unproject((x0 + x1) / 2f, (y0 + y1) / 2f, 0f);
            // The left, right, bottom and top sides of the tile, each running from the near plane
            // to the far plane and so the same for each slice.
            var planes = new List<(Vector3 N, double D)>
            {
                Plane(Unproject(x0, y0, -1f), Unproject(x0, y1, -1f), Unproject(x0, y0, 1f), inside),
                Plane(Unproject(x1, y1, -1f), Unproject(x1, y0, -1f), Unproject(x1, y1, 1f), inside),
                Plane(Unproject(x0, y0, -1f), Unproject(x1, y0, -1f), Unproject(x0, y0, 1f), inside),
                Plane(Unproject(x1, y1, -1f), Unproject(x0, y1, -1f), Unproject(x1, y1, 1f), inside),
            };
            // Slice depths grow by a constant factor, so slice 32 starts at the square root of
            // near × far. Slice 0 starts at the camera itself instead of the near plane.
            double z0 = slice == 0 ? 0 : _near * Math.Pow(_far / _near, slice / 64.0), z1 = _near * Math.Pow(_far / _near, (slice + 1) / 64.0);
            var p0 = _position + _forward * (float)z0;
            var p1 = _position + _forward * (float)z1;
            planes.Add((_forward, -Vector3.Dot(_forward, p0)));
            // Faces back towards the camera, so that points nearer than z1 get a positive
            // distance, as with the other planes.
            planes.Add((-_forward, Vector3.Dot(_forward, p1)));
            var found = new HashSet<int>();
            var borderline = new HashSet<int>();
            for (int i = 0; i < lights.Count; i++)
            {
                var s = lights[i].sphere;
                var c = new Vector3(s.X, s.Y, s.Z);
                // The smallest signed distance to a plane, plus the radius. With radius 2, a
                // centre 1.5 outside its worst plane leaves 0.5 and touches, while one 2.5 outside
                // leaves -0.5 and does not.
                double margin = planes.Min(p => Vector3.Dot(p.N, c) + p.D + s.W);
                // A light with a margin of 0.005 lands in both sets, which is why the test takes
                // the borderline lights out of those it expects.
                if (Math.Abs(margin) < 1e-2) borderline.Add(i);
                if (margin >= 0) found.Add(i);
            }
            return (found, borderline);
        }
    }
}
