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
    private static void OneParticle(ParticleSystemRenderMode mode, Vector3 velocity, float size, float rotation)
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

        RenderSystem.RenderFrame();

        Graphics.SetRenderTarget(rt);
        var red = new Color32(255, 0, 0, 255);
        var black = new Color32(0, 0, 0, 255);
        AssertNear(red, Pixel(16, 16));
        AssertNear(sideX ? red : black, Pixel(20, 16));
        AssertNear(corner ? red : black, Pixel(19, 19));
        AssertNear(sideY ? red : black, Pixel(16, 20));
    }
}
