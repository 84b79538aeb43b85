/*
 * Checks that small scene components give the right result after a known number of simulated
 * frames. Each test builds its own SceneObjects, sets component fields, steps time through
 * _env.Frames and then reads transforms, particles or logged lines. The expected values rest on a
 * default frame of 1/30 s. OvikScrollBG and OvikScrollRect keep their time rate in static state,
 * so it is put back to 1 around each test, while everything else belongs to the sandbox in _env.
 */
using System.Numerics;
using Client.World;
using Engine;
using Engine.Assets;
using Engine.Particles;
using Engine.Rendering;

namespace Client.Tests.World;

/// <summary>The effect speed controller and the small scene behaviours, driven frame by frame.</summary>
public class EffectSpeedAndSceneBehaviourTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the sandbox already exists when the
    /// rates are set and when a test creates its first SceneObject.
    /// </summary>
    private readonly EngineSandbox _env = new("effect-speed");

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every row. The rates are
    /// static and would otherwise carry over from whatever ran earlier.
    /// </summary>
    public EffectSpeedAndSceneBehaviourTests()
    {
        OvikScrollBG.SetTimeRate(1f);
        OvikScrollRect.SetTimeRate(1f);
    }

    /// <summary>
    /// Puts the shared rates back before the sandbox goes, so a row that set 2 or 0 does not change
    /// the scrolling seen by later tests.
    /// </summary>
    public void Dispose()
    {
        OvikScrollBG.SetTimeRate(1f);
        OvikScrollRect.SetTimeRate(1f);
        _env.Dispose();
    }

    /// <summary>
    /// Builds a three-level effect with a different kind of playback on each level. The controller
    /// is added first and the rest afterwards, so a lookup made only at the moment it is added
    /// would find none of them. The particle object is left inactive, which means the speed has to
    /// reach inactive children too; tests that need particles to run must activate it themselves.
    /// </summary>
    private static (OvikEffectSpeedController Controller, Engine.Animation Legacy, Animator Animator, ParticleSystem Particles) Effect()
    {
        var root = new SceneObject("effect");
        var controller = root.AddComponent<OvikEffectSpeedController>();
        var clip = new AnimationClip("spin") { Length = 10f, WrapMode = WrapMode.Once };
        var legacy = root.AddComponent<Engine.Animation>();
        legacy.PlayAutomatically = false;
        legacy.Clips = [clip];
        legacy.Clip = clip;
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        var animator = child.AddComponent<Animator>();
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(child.Transform, false);
        grandchild.SetActive(false);
        var particles = grandchild.AddComponent<ParticleSystem>();
        // A value other than 1 lets a test tell a replaced speed from a multiplied one: at speed
        // 2, replacing gives 2 and multiplying would give 6.
        particles.Main.SimulationSpeed = 3f;
        return (controller, legacy, animator, particles);
    }

    /// <summary>
    /// The rows follow speed = 3 / time: 3 / 1.5 = 2, 3 / 6 = 0.5 and 3 / 3 = 1. A shorter
    /// requested time therefore means faster playback.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2f)]
    [InlineData(6f, 0.5f)]
    [InlineData(3f, 1f)]
    public void SetTimeGivesTheWholeHierarchyTheSpeed(float time, float speed)
    {
        var (c, legacy, animator, particles) = Effect();
        c.SetTime(time);
        Assert.Equal(speed, c.Speed);
        Assert.All(legacy.States, s => Assert.Equal(speed, s.Speed));
        Assert.Equal(speed, animator.Speed);
        // Replaced, not multiplied with the authored 3.
        Assert.Equal(speed, particles.Main.SimulationSpeed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void SetTimeRefusesTimesThatAreNotPositive(float time)
    {
        var (c, _, animator, _) = Effect();
        // A speed that is neither the default nor the result of any row, so finding it again
        // proves that the refused call left both the controller and the animator alone.
        c.Speed = 0.75f;
        c.SetTime(time);
        Assert.Equal(0.75f, c.Speed);
        Assert.Equal(0.75f, animator.Speed);
        // The refusal must also be visible in the log as a warning; only the start of the line is
        // compared, so the rest of the wording may change.
        Assert.Contains(_env.LinesOf(LogType.Warning), l => l.StartsWith("OvikEffectSpeedController.SetTime", StringComparison.Ordinal));
    }

    [Fact]
    public void SpeedZeroFreezesAnimationsAndParticles()
    {
        var (c, legacy, _, particles) = Effect();
        // Effect leaves this object inactive, and an inactive system would show no particles
        // whatever the speed, which would make the last assertion meaningless.
        particles.SceneObject.SetActive(true);
        particles.Main.PlayOnAwake = false;
        // At normal speed, 30 per second over ten frames of 1/30 s would emit about ten particles,
        // so a count of 0 shows that simulation time stood still.
        particles.Emission.RateOverTime = 30f;
        particles.Play();
        legacy.Play();
        c.Speed = 0f;
        _env.Frames(10);
        // Ten frames are a third of a second, far short of the 10 s clip, so time 0 cannot come
        // from a clip that has already finished.
        Assert.Equal(0f, legacy["spin"]!.Time);
        Assert.Equal(0, particles.ParticleCount);
    }

    /// <summary>
    /// With 3 / time as the speed, 1e-9 gives 3e9, so one 1/30 s frame becomes a step of 1e8 s, or
    /// fifty million cycles of the 2 s Duration. At 1e-30 the step is about 1e29 s, where
    /// subtracting 2 leaves a float unchanged. The last row repeats this with emission off, since
    /// cycles have to be counted there as well.
    /// </summary>
    [Theory]
    [InlineData(1e-9f, true)]
    [InlineData(1e-30f, true)]
    [InlineData(1e-30f, false)]
    public void AnEffectMadeToLastAlmostNoTimeStillEndsItsFrame(float time, bool emitting)
    {
        var (c, _, _, particles) = Effect();
        particles.SceneObject.SetActive(true);
        particles.Main.PlayOnAwake = false;
        particles.Main.Duration = 2f;
        particles.Main.MaxParticles = 50;
        particles.Emission.Enabled = emitting;
        particles.Play();
        c.SetTime(time);

        // A step of many millions of whole cycles, or one the subtraction of a cycle no longer shortens, looped for ever.
        _env.Frames(2);

        // The exact count is left open; what matters is that the frames return and that
        // MaxParticles still holds.
        Assert.InRange(particles.ParticleCount, 0, 50);
    }

    /// <summary>
    /// Each frame adds rate * (1/30) * 0.1, so thirty frames give 0.1 at rate 1, 0.2 at rate 2 and
    /// nothing at rate 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 30f * 0.1f)]
    [InlineData(2f, 2f / 30f * 0.1f)]
    [InlineData(0f, 0f)]
    public void ScrollBackgroundAdvancesByTheSharedRate(float rate, float perFrame)
    {
        var obj = new SceneObject("bg");
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        var renderer = obj.AddComponent<MeshRenderer>();
        var a = obj.AddComponent<OvikScrollBG>();
        a.Speed = new Vector2(1, 0);
        // Has no mesh or renderer, so it shows that time accumulates without one, and that a
        // single static SetTimeRate call reaches both components.
        var b = new SceneObject("bg2").AddComponent<OvikScrollBG>();
        OvikScrollBG.SetTimeRate(rate);
        _env.Frames(30);
        Assert.Equal(perFrame * 30, a.AccumulatedTime, 1e-4f);
        Assert.Equal(perFrame * 30, b.AccumulatedTime, 1e-4f);
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        // The shader receives the speed in x and y and the accumulated time in z, through the
        // renderer's property block.
        Assert.Equal(new Vector4(1, 0, a.AccumulatedTime, 0), block.GetVector(Shader.PropertyToID("_ScrollSpeedAndAccTime")));
    }

    /// <summary>
    /// The child starts at 0.4 and moves 1/300 per frame. After 15 frames it is at 0.45; after 31
    /// it would be at 0.50333, past the half, so 1 is subtracted and -0.49667 remains; after 45,
    /// 0.55 becomes -0.45. Thirty frames would land right on 0.5, where rounding decides.
    /// </summary>
    [Theory]
    [InlineData(15, 0.45f)]
    [InlineData(31, -0.5f + 1f / 300f)]
    [InlineData(45, -0.45f)]
    public void ScrollRectWrapsItsChildrenWithinHalfAUnit(int frames, float x)
    {
        var rect = new SceneObject("rect");
        var child = new SceneObject("child");
        child.Transform.SetParent(rect.Transform, false);
        child.Transform.LocalPosition = new Vector3(0.4f, 0.2f, 3f);
        rect.AddComponent<OvikScrollRect>().Speed = new Vector2(1, 0);
        _env.Frames(frames);
        Assert.Equal(x, child.Transform.LocalPosition.X, 1e-3f);
        Assert.Equal(0.2f, child.Transform.LocalPosition.Y, 1e-4f);
        Assert.Equal(3f, child.Transform.LocalPosition.Z);
    }

    [Fact]
    public void DelayShowsTheObjectAfterItsTimeAndAgainAfterEveryEnable()
    {
        var obj = new SceneObject("late");
        obj.AddComponent<delay>().delayTime = 1f;
        Assert.False(obj.ActiveSelf);
        // The delay of 1 s is thirty frames; 25 and then 35 lie clearly on either side, so
        // rounding in the summed time cannot tip the result. The countdown has to advance while
        // the object itself is inactive.
        _env.Frames(25);
        Assert.False(obj.ActiveSelf);
        _env.Frames(10);
        Assert.True(obj.ActiveSelf);
        obj.SetActive(false);
        // Enabling the object hides it again at once and starts a full new delay, which is why it
        // reads as inactive right after SetActive(true).
        obj.SetActive(true);
        Assert.False(obj.ActiveSelf);
        _env.Frames(35);
        Assert.True(obj.ActiveSelf);
    }

    /// <summary>
    /// The heights put the camera above, far above and below the board at height 1; the expected
    /// facing is the same for each because height plays no part in it.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(200f)]
    [InlineData(0f)]
    public void BillboardTurnsAboutTheVerticalOnly(float cameraHeight)
    {
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, cameraHeight, -10);
        var board = new SceneObject("board");
        board.Transform.Position = new Vector3(5, 1, 0);
        board.AddComponent<Billboard>();
        _env.Frames(1);
        var forward = Vector3.Transform(Vector3.UnitZ, board.Transform.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, board.Transform.Rotation);
        Assert.Equal(1f, up.Y, 1e-4f);
        Assert.Equal(0f, forward.Y, 1e-4f);
        // Camera minus board is (-5, height - 1, -10); with the vertical part dropped this is the
        // direction the board's +Z must take. A dot product of 1 between unit vectors means they
        // coincide.
        var toCamera = Vector3.Normalize(new Vector3(-5, 0, -10));
        Assert.Equal(1f, Vector3.Dot(forward, toCamera), 1e-3f);
    }

    [Fact]
    public void GravityModifierAddsScaledGravityToEveryParticle()
    {
        var obj = new SceneObject("fx");
        var ps = obj.AddComponent<ParticleSystem>();
        // No start speed, no shape and one burst of three leave gravity as the only thing changing
        // velocity, and the long lifetime keeps all three alive for both reads.
        ps.Main.StartSpeed = 0f;
        ps.Main.StartLifetime = 100f;
        ps.Shape.Enabled = false;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.Bursts = [new Burst(0f, 3)];
        obj.AddComponent<ParticleSystemGravityModifier>();
        _env.Frames(1);
        var p = new Particle[3];
        Assert.Equal(3, ps.GetParticles(p));
        // The comparison is between two successive frames, so it holds whether or not gravity
        // already acted in the frame that emitted the particles.
        var before = p[0].Velocity;
        _env.Frames(1);
        ps.GetParticles(p);
        // The pull acts along negative Z, not Y: 9.81 / 30 is about 0.327 per frame at the default
        // modifier of 1.
        Assert.Equal(before.Z - 9.81f / 30f, p[0].Velocity.Z, 1e-4f);
        Assert.Equal(0f, p[0].Velocity.X);
    }

    /// <summary>
    /// The value 7 is no named mode and must give the neutral factor 1. The random modes are
    /// checked only against their range, 0.5 to 1.5, as their result varies.
    /// </summary>
    [Theory]
    [InlineData(ParticleSystemGravityModifier.Mode.Constant, 0.5f, 1f)]
    [InlineData(ParticleSystemGravityModifier.Mode.Curve, 0.5f, 1f)]
    [InlineData((ParticleSystemGravityModifier.Mode)7, 0.5f, 1f)]
    public void GravityModifierModes(ParticleSystemGravityModifier.Mode mode, float t, float expected)
    {
        var m = new SceneObject("g").AddComponent<ParticleSystemGravityModifier>();
        m.mode = mode;
        Assert.Equal(expected, m.Modifier(t));
        m.mode = ParticleSystemGravityModifier.Mode.RandomBetweenTwoConstants;
        Assert.InRange(m.Modifier(t), 0.5f, 1.5f);
        m.mode = ParticleSystemGravityModifier.Mode.RandomBetweenTwoCurves;
        Assert.InRange(m.Modifier(t), 0.5f, 1.5f);
    }

    [Fact]
    public void ParticleRotatateCopiesTheRotationInRadians()
    {
        var obj = new SceneObject("rot");
        var ps = obj.AddComponent<ParticleSystem>();
        var r = obj.AddComponent<ParticleRotatate>();
        r.updatePerFrame = true;
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _env.Frames(1);
        // A quarter turn must arrive as about 1.571, not 90.
        Assert.Equal(MathF.PI / 2, ps.Main.StartRotation3D.Y, 1e-3f);
        // With updatePerFrame still on, the next frame picks up the change and turns the object
        // itself back to identity.
        r.followRotation = false;
        _env.Frames(1);
        Assert.Equal(Quaternion.Identity, obj.Transform.Rotation);
    }
}
