using System.Numerics;
using Engine.Particles;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Particles;

/// <summary>Particles and trails drawn for real and read back.</summary>
public class ParticleGLTests : GLTestBase
{
    public ParticleGLTests(GLFixture fixture) : base(fixture) { }

    private static Camera Camera(RenderTexture target)
    {
        var obj = new SceneObject("cam");
        obj.Transform.Position = new Vector3(0, 0, -5);
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1f;
        cam.TargetTexture = target;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    private static Material ParticleMaterial() => new(Shader.Find("Engine/Particles/Unlit")!);

    [Theory]
    [InlineData(ParticleSystemRenderMode.Billboard)]
    [InlineData(ParticleSystemRenderMode.Stretch)]
    public void BurstColoursItsPixelsAndNoOthers(ParticleSystemRenderMode mode)
    {
        var rt = new RenderTexture(32, 32, 24);
        Camera(rt);
        var obj = new SceneObject("burst");
        obj.Transform.Position = new Vector3(0.5f, 0.5f, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 0.5f;
        ps.Main.StartColor = Color.Red;
        ps.Shape.Enabled = false;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.Bursts = [new Burst(0f, 5)];
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = ParticleMaterial();
        renderer.RenderMode = mode;
        ps.Simulate(0.1f);

        RenderSystem.RenderFrame();

        Graphics.SetRenderTarget(rt);
        // The camera sees -1..1 on 32 pixels: the particle at (0.5, 0.5) of size 0.5 covers pixels 20..27.
        AssertNear(new Color32(255, 0, 0, 255), Pixel(24, 24));
        AssertNear(new Color32(255, 0, 0, 255), Pixel(21, 21));
        AssertNear(new Color32(0, 0, 0, 255), Pixel(16, 16));
        AssertNear(new Color32(0, 0, 0, 255), Pixel(8, 8));
        AssertNear(new Color32(0, 0, 0, 255), Pixel(29, 29));
        AssertNear(new Color32(0, 0, 0, 255), Pixel(24, 8));

        ps.Clear();
        RenderSystem.RenderFrame();
        Graphics.SetRenderTarget(rt);
        AssertNear(new Color32(0, 0, 0, 255), Pixel(24, 24));
    }

    [Fact]
    public void ParticlesOutsideTheViewAreCulled()
    {
        var rt = new RenderTexture(32, 32, 24);
        Camera(rt);
        var obj = new SceneObject("far");
        obj.Transform.Position = new Vector3(30f, 0f, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = 0f;
        ps.Shape.Enabled = false;
        ps.Emission.Bursts = [new Burst(0f, 1)];
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = ParticleMaterial();
        ps.Simulate(0.1f);
        RenderSystem.RenderFrame();
        Assert.False(renderer.IsVisible);
        obj.Transform.Position = Vector3.Zero;
        RenderSystem.RenderFrame();
        Assert.True(renderer.IsVisible);
    }

    [Fact]
    public void TrailDrawsItsRibbonWithTheWidthMultiplier()
    {
        var rt = new RenderTexture(32, 32, 24);
        Camera(rt);
        var obj = new SceneObject("trail");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.SharedMaterial = ParticleMaterial();
        trail.StartColor = trail.EndColor = Color.Green;
        trail.StartWidth = trail.EndWidth = 0.25f;
        trail.WidthMultiplier = 2f;
        trail.MinVertexDistance = 0.01f;
        for (int i = 0; i <= 4; i++)
        {
            obj.Transform.Position = new Vector3(-0.8f + i * 0.4f, 0f, 0f);
            trail.Step(0.01f);
        }
        RenderSystem.RenderFrame();
        Graphics.SetRenderTarget(rt);
        // Half-width 0.25 around y = 0: pixels 12..19 rows are green, rows further out are not.
        AssertNear(new Color32(0, 255, 0, 255), Pixel(16, 16));
        AssertNear(new Color32(0, 255, 0, 255), Pixel(8, 13));
        AssertNear(new Color32(0, 0, 0, 255), Pixel(16, 24));
        AssertNear(new Color32(0, 0, 0, 255), Pixel(16, 8));
    }

    /// <summary>One particle at the origin, set directly, drawn by a renderer in <paramref name="mode"/>.</summary>
    private static ParticleSystemRenderer OneParticle(ParticleSystemRenderMode mode, Vector3 velocity, float size, float rotation)
    {
        var obj = new SceneObject("one");
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.SetParticles([new Particle
        {
            Velocity = velocity, StartSize = size, Rotation = rotation, StartColor = Color.Red,
            StartLifetime = 10f, RemainingLifetime = 10f,
        }], 1);
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = ParticleMaterial();
        renderer.RenderMode = mode;
        renderer.LengthScale = 4f;
        return renderer;
    }

    /// <summary>Renders, then checks the red particle at the centre and whether it reaches the probes beyond a 0.5 square's side along x, y and inside its corner.</summary>
    private void AssertCentreAndReach(RenderTexture rt, bool sideX, bool corner, bool sideY)
    {
        RenderSystem.RenderFrame();

        Graphics.SetRenderTarget(rt);
        var red = new Color32(255, 0, 0, 255);
        var black = new Color32(0, 0, 0, 255);
        AssertNear(red, Pixel(16, 16));
        AssertNear(sideX ? red : black, Pixel(20, 16));
        AssertNear(corner ? red : black, Pixel(19, 19));
        AssertNear(sideY ? red : black, Pixel(16, 20));
    }

    // Pixels 16 to the unit: (20, 16) lies just beyond a 0.5 square's side, (19, 19) just inside its corner.
    [Theory]
    [InlineData(ParticleSystemRenderMode.Billboard, 0f, 0f, 0f, false, true, false)]
    [InlineData(ParticleSystemRenderMode.Billboard, 0f, 0f, 45f, true, false, true)]
    [InlineData(ParticleSystemRenderMode.Stretch, 1f, 0f, 0f, true, false, false)]
    [InlineData(ParticleSystemRenderMode.Stretch, 0f, 1f, 0f, false, false, true)]
    public void QuadsTurnByTheirRotationOrLieAlongTheirVelocity(ParticleSystemRenderMode mode, float vx, float vy, float degrees,
        bool sideX, bool corner, bool sideY)
    {
        var rt = new RenderTexture(32, 32, 24);
        Camera(rt);
        // A stretched one is 0.25 wide and four sizes (1) long.
        OneParticle(mode, new Vector3(vx, vy, 0f), mode == ParticleSystemRenderMode.Stretch ? 0.25f : 0.5f, degrees * MathF.PI / 180f);

        AssertCentreAndReach(rt, sideX, corner, sideY);
    }

    // The camera looks along +z: a quad on the x-y plane faces it, one turned a quarter about y is seen edge-on.
    [Theory]
    [InlineData(ParticleSystemRenderSpace.View, 90f, 0f, 0f, true)]
    [InlineData(ParticleSystemRenderSpace.Facing, 90f, 0f, 0f, true)]
    [InlineData(ParticleSystemRenderSpace.Local, 90f, 0f, 0f, false)]
    [InlineData(ParticleSystemRenderSpace.Local, 0f, 0f, 0f, true)]
    [InlineData(ParticleSystemRenderSpace.World, 90f, 0f, 0f, true)]
    [InlineData(ParticleSystemRenderSpace.Velocity, 0f, 0f, 1f, true)]
    [InlineData(ParticleSystemRenderSpace.Velocity, 0f, 1f, 0f, false)]
    public void AlignmentDecidesWhichPlaneAQuadLiesIn(ParticleSystemRenderSpace alignment, float objectYaw, float vx, float vz, bool seen)
    {
        var rt = new RenderTexture(32, 32, 24);
        Camera(rt);
        var renderer = OneParticle(ParticleSystemRenderMode.Billboard, new Vector3(vx, 0f, vz), 0.5f, 0f);
        renderer.Alignment = alignment;
        renderer.Transform.Rotation = Rotation.Euler(0f, objectYaw, 0f);

        RenderSystem.RenderFrame();

        Graphics.SetRenderTarget(rt);
        AssertNear(seen ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 0, 255), Pixel(17, 17));
    }

    [Fact]
    public void MeshParticlesDrawTheirMeshWhereTheyAreAndLeaveTheSharedMeshAlone()
    {
        var rt = new RenderTexture(32, 32, 24);
        Camera(rt);
        var cube = PrimitiveMeshes.Cube();
        // The same cube drawn once by a plain renderer, in green at (-0.5, -0.5), half a unit across.
        var plain = new SceneObject("plain cube");
        plain.Transform.Position = new Vector3(-0.5f, -0.5f, 0f);
        plain.Transform.LocalScale = new Vector3(0.5f);
        plain.AddComponent<MeshFilter>().SharedMesh = cube;
        var green = new Material(Shader.Find("Engine/Unlit")!);
        green.SetColor("_Color", Color.Green);
        plain.AddComponent<MeshRenderer>().SharedMaterial = green;
        var renderer = OneParticle(ParticleSystemRenderMode.Mesh, Vector3.Zero, 0.5f, 0f);
        renderer.Transform.Position = new Vector3(0.5f, 0.5f, 0f);
        var red = new Color32(255, 0, 0, 255);
        var black = new Color32(0, 0, 0, 255);

        // No mesh yet: nothing is drawn in mesh mode.
        RenderSystem.RenderFrame();
        Graphics.SetRenderTarget(rt);
        AssertNear(black, Pixel(24, 24));

        renderer.Mesh = cube;
        RenderSystem.RenderFrame();
        Graphics.SetRenderTarget(rt);
        // A cube of size 0.5 at (0.5, 0.5) covers pixels 20..27, like a quad of that size.
        AssertNear(red, Pixel(24, 24));
        AssertNear(red, Pixel(21, 26));
        AssertNear(black, Pixel(18, 24));
        AssertNear(black, Pixel(24, 29));
        AssertNear(black, Pixel(16, 16));
        AssertNear(new Color32(0, 255, 0, 255), Pixel(8, 8));
        Assert.Equal(0, cube.InstanceStride);

        // Editing the mesh redraws the particles from its new shape: a cube half as big covers 22..25.
        cube.SetVertices(cube.Vertices.Select(v => v * 0.5f).ToArray());
        RenderSystem.RenderFrame();
        Graphics.SetRenderTarget(rt);
        AssertNear(red, Pixel(24, 24));
        AssertNear(black, Pixel(21, 26));
    }

    /// <summary>A box a quarter as wide and high as it is long along z, centred on the origin.</summary>
    private static Mesh Rod()
    {
        var rod = PrimitiveMeshes.Cube();
        rod.SetVertices(rod.Vertices.Select(v => v * new Vector3(0.25f, 0.25f, 1f)).ToArray());
        return rod;
    }

    // Pixels 16 to the unit, the camera looking along +z. A cube of size 0.5 shows a square 0.5 across (or a
    // diamond when turned in the view); turned 45 degrees about y it shows its two side faces, 0.71 across. A rod
    // of size 1 (0.25 thick, 1 long along its z) is seen end-on unless its z is turned across the view.
    [Theory]
    [InlineData("cube", ParticleSystemRenderSpace.View, 0f, 0f, 0f, 0f, false, true, false)]
    [InlineData("cube", ParticleSystemRenderSpace.View, 0f, 45f, 0f, 0f, true, false, true)]
    [InlineData("cube", ParticleSystemRenderSpace.Local, 45f, 0f, 0f, 0f, true, true, false)]
    [InlineData("cube", ParticleSystemRenderSpace.World, 45f, 45f, 0f, 0f, true, false, true)]
    [InlineData("rod", ParticleSystemRenderSpace.View, 0f, 0f, 0f, 0f, false, false, false)]
    [InlineData("rod", ParticleSystemRenderSpace.Local, 90f, 0f, 0f, 0f, true, false, false)]
    [InlineData("rod", ParticleSystemRenderSpace.World, 90f, 0f, 0f, 0f, false, false, false)]
    [InlineData("rod", ParticleSystemRenderSpace.Velocity, 0f, 0f, 1f, 0f, true, false, false)]
    [InlineData("rod", ParticleSystemRenderSpace.Velocity, 0f, 0f, 0f, 1f, false, false, true)]
    public void MeshParticlesTurnByTheirRotationAndAlignment(string shape, ParticleSystemRenderSpace alignment, float objectYaw, float degrees,
        float vx, float vy, bool sideX, bool corner, bool sideY)
    {
        var rt = new RenderTexture(32, 32, 24);
        Camera(rt);
        bool rod = shape == "rod";
        var renderer = OneParticle(ParticleSystemRenderMode.Mesh, new Vector3(vx, vy, 0f), rod ? 1f : 0.5f, degrees * MathF.PI / 180f);
        renderer.Mesh = rod ? Rod() : PrimitiveMeshes.Cube();
        renderer.Alignment = alignment;
        renderer.Transform.Rotation = Rotation.Euler(0f, objectYaw, 0f);

        AssertCentreAndReach(rt, sideX, corner, sideY);
    }

    /// <summary>
    /// A big system of unturned view-facing particles is drawn as points; turning one particle by a hair sends the
    /// same particles down the quad path. Both pictures must be the same pixel for pixel: size on screen under
    /// either projection, which way the texture is up, a particle whose centre is just past the right edge (a
    /// point there is dropped whole unless the device widens the clip volume) still showing its inside half, and
    /// two particles smaller than a pixel (a point is never drawn smaller than one): one holds a pixel centre and
    /// lights that pixel, the other sits on a pixel corner and lights none.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BigSystemsDrawnAsPointsShowTheSamePixelsAsQuads(bool orthographic)
    {
        const int size = 48;
        var rt = new RenderTexture(size, size, 24);
        var cam = Camera(rt);
        cam.Orthographic = orthographic;
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 8f;
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(File.ReadAllBytes(RenderingFixtures.PathOf("corners-2x2.png"))));
        texture.FilterMode = FilterMode.Point;
        var material = ParticleMaterial();
        material.MainTexture = texture;
        material.EnableKeyword("ENGINE_TEXTURED");
        var obj = new SceneObject("many");
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.MaxParticles = ParticleSystemRenderer.PointsFrom;
        ps.Emission.Enabled = false;
        // Far enough apart not to touch, at several depths; the last one's centre sits just outside the view on
        // the right. The perspective view sees 2.5 times as far across at depth 5 (5 tan 30 = 2.89).
        float scale = orthographic ? 1f : 2.887f;
        // A pixel is 1/24 across at depth 5: the tiny ones are 0.3 pixels wide, near the centre of pixel (10, 40)
        // and on the corner of pixels 29 and 30, 39 and 40.
        const float px = 1f / 24f;
        // The last two lie in the view's width and height but past the far plane and behind the camera: neither
        // shows.
        Vector3[] at = [new(-0.43f, 0.37f, 0f), new(0.31f, -0.52f, 0.6f), new(-0.2f, -0.35f, -0.4f), new(1.07f, 0.11f, 0f),
            new(-1f + 10.6f * px, -1f + 40.6f * px, 0f), new(-1f + 30f * px, -1f + 40f * px, 0f), new(0.6f, 0.2f, 4f / scale), new(-0.75f, -0.8f, -7f / scale)];
        float[] sizes = [0.4f, 0.6f, 0.3f, 0.5f, 0.3f * px, 0.3f * px, 0.4f, 0.4f];
        var particles = new Particle[ParticleSystemRenderer.PointsFrom];
        for (int i = 0; i < particles.Length; i++)
            particles[i] = new Particle
            {
                Position = at[i % at.Length] * scale,
                StartSize = sizes[i % at.Length] * scale,
                StartLifetime = 10f,
                RemainingLifetime = 10f,
                StartColor = Color.White,
            };
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = material;

        Color32[] Draw(float rotation)
        {
            // The last particle's turn sends the whole system back to quads, after all the others were filled in
            // as points.
            particles[^1].Rotation = rotation;
            ps.SetParticles(particles, particles.Length);
            RenderSystem.RenderFrame();
            Graphics.SetRenderTarget(rt);
            var bytes = Graphics.ReadPixels(new RectInt(0, 0, size, size));
            return Enumerable.Range(0, size * size).Select(i => new Color32(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3])).ToArray();
        }

        var points = Draw(0f);
        Assert.Equal(MeshTopology.Points, renderer.DrawMesh!.GetTopology(0));
        var quads = Draw(1e-6f);
        Assert.Equal(MeshTopology.Triangles, renderer.DrawMesh!.GetTopology(0));

        var differing = Enumerable.Range(0, points.Length).Where(i => !points[i].Equals(quads[i])).Select(i => (i % size, i / size)).ToList();
        Assert.True(differing.Count == 0, $"{differing.Count} pixels differ, first at {string.Join(" ", differing.Take(5))}");
        var lit = quads.Count(c => c.r + c.g + c.b > 0);
        Assert.True(lit > 100, $"only {lit} pixels lit");
        bool Lit(int x, int y) => points[y * size + x].r + points[y * size + x].g + points[y * size + x].b > 0;
        Assert.True(Lit(10, 40));
        Assert.False(Lit(29, 39) || Lit(30, 39) || Lit(29, 40) || Lit(30, 40));
        // The edge particle's inside half: its column of pixels next to the right edge is lit.
        Assert.Contains(Enumerable.Range(0, size), y => points[y * size + size - 1].r + points[y * size + size - 1].g + points[y * size + size - 1].b > 0);
    }

    [Fact]
    public void ParticlesAndATrailWhoseCountsChangeEveryFrameRedrawWithoutGarbage()
    {
        // Before, each rebuild copied the corners into new mesh arrays and the upload staged them in new buffers:
        // tens of kilobytes a frame in the town, where sparks fly all the time.
        var rt = new RenderTexture(32, 32, 24);
        Camera(rt);
        var obj = new SceneObject("sparks");
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.StartSpeed = 0.5f;
        ps.Main.StartSize = 0.1f;
        ps.Main.StartLifetime = 0.5f;
        ps.Emission.RateOverTime = 90f;
        ps.UseAutoRandomSeed = false;
        obj.AddComponent<ParticleSystemRenderer>().SharedMaterial = ParticleMaterial();
        var tip = new SceneObject("tip");
        var trail = tip.AddComponent<TrailRenderer>();
        trail.SharedMaterial = ParticleMaterial();
        trail.Time = 0.3f;
        trail.MinVertexDistance = 0.01f;
        int frame = 0;
        void Frame()
        {
            frame++;
            ps.Emission.RateOverTime = frame % 20 < 10 ? 240f : 0f;
            tip.Transform.Position = new Vector3(MathF.Sin(frame * 0.2f) * 0.8f, MathF.Cos(frame * 0.13f) * 0.5f, 0f);
            trail.Step(1f / 60f);
            FrameLoop.RunFrame(1.0 / 60.0);
            RenderSystem.RenderFrame();
        }
        for (int i = 0; i < 120; i++) Frame();
        var counts = new int[60];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < counts.Length; i++)
        {
            Frame();
            counts[i] = ps.ParticleCount * 1000 + trail.PositionCount;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(counts.Distinct().Count() > 10, "the counts should change from frame to frame");
        Assert.Equal(0, allocated);
    }
}
