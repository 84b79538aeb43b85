/*
 * Checks the particle system's emission, playback, motion, shapes and limits, and the trail
 * renderer's points, by counting and reading back what is alive. System builds a component whose
 * counts follow from rate, bursts and lifetime alone, and each test then changes the one setting
 * it is about. Time moves in three ways: Simulate runs a number of seconds and leaves the system
 * paused, Advance hands over one step of a given length, and Play followed by Frames goes through
 * the frame loop, where the expected counts take a frame as about 0.1 s.
 */
using System.Numerics;
using Engine.Particles;

namespace Engine.Tests.Particles;

public class ParticleSystemTests : EngineTestBase
{
    /// <summary>
    /// The defaults keep the effects apart: rate 0 leaves only bursts to emit, and a lifetime of
    /// 100 s outlasts the ordinary runs, so nothing dies unless a test asks for it.
    /// </summary>
    private static ParticleSystem System(float rate = 0f, float lifetime = 100f, bool loop = true, float duration = 5f, params Burst[] bursts)
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        // Turning this off after AddComponent is early enough, because the setting is only acted
        // on with the first frame.
        ps.Main.PlayOnAwake = false;
        ps.Main.Loop = loop;
        ps.Main.Duration = duration;
        ps.Main.StartLifetime = lifetime;
        // Without start speed a particle stays where it was born, so any movement a test sees
        // comes from what that test set.
        ps.Main.StartSpeed = 0f;
        // Far above the counts expected here, so the cap plays no part unless a test lowers it.
        ps.Main.MaxParticles = 100000;
        ps.Shape.Enabled = false;
        ps.Emission.RateOverTime = rate;
        ps.Emission.Bursts = bursts;
        return ps;
    }

    /// <summary>
    /// Only whole particles count: 10 per second for 0.55 s is 5.5, which gives 5.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(10f, 0.55f, 5)]
    [InlineData(30f, 2f, 60)]
    [InlineData(7f, 3f, 21)]
    public void RateEmitsRateTimesTimeWhileLifetimeOutlastsIt(float rate, float seconds, int expected)
    {
        var ps = System(rate);
        ps.Simulate(seconds);
        Assert.Equal(expected, ps.ParticleCount);
    }

    /// <summary>
    /// Three seconds is at least three lifetimes, so births and deaths balance: 40 per second
    /// living 0.25 s hold 10. The margin of one covers a birth or death falling on either side of
    /// the last step.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.5f, 5)]
    [InlineData(40f, 0.25f, 10)]
    [InlineData(20f, 1f, 20)]
    public void SteadyStateHoldsRateTimesLifetime(float rate, float lifetime, int expected)
    {
        var ps = System(rate, lifetime);
        ps.Simulate(3f);
        Assert.InRange(ps.ParticleCount, expected - 1, expected + 1);
        var into = new Particle[ps.ParticleCount];
        ps.GetParticles(into);
        Assert.All(into, p => Assert.InRange(p.RemainingLifetime, 0f, lifetime));
    }

    /// <summary>
    /// Each row holds the bursts, whether to loop, the seconds run and the count. A burst of 30 in
    /// 3 rounds 0.1 s apart fires at 0, 0.1 and 0.2, so 90 in all. In the last row the burst of 10
    /// fires at 0 and 1 and the burst of 4 at 0.5 and 1.5: 20 + 8 = 28.
    /// </summary>
    public static TheoryData<Burst[], bool, float, int> BurstCases => new()
    {
        { [new Burst(0f, 30)], false, 0.5f, 30 },
        { [new Burst(0f, 30, 3, 0.1f)], false, 0.5f, 90 },
        { [new Burst(0.4f, 5)], false, 0.3f, 0 },
        { [new Burst(0.4f, 5)], false, 0.5f, 5 },
        // Looping with a cycle of 1 s: the burst fires at 0, 1 and 2.
        { [new Burst(0f, 30)], true, 2.5f, 90 },
        { [new Burst(0f, 10), new Burst(0.5f, 4)], true, 1.75f, 28 },
    };

    [Theory]
    [MemberData(nameof(BurstCases))]
    public void BurstsFireOncePerCycleAndCount(Burst[] bursts, bool loop, float seconds, int expected)
    {
        var ps = System(loop: loop, duration: 1f, bursts: bursts);
        ps.Simulate(seconds);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void OneShotStopsEmittingAfterItsDurationAndStopsWhenTheLastParticleDies()
    {
        // Emission ends at 1 s and the last particles die by about 1.5 s. Twelve frames (1.2 s)
        // land between the two, where the system still counts as playing though it emits nothing;
        // six more (1.8 s) land after both.
        var ps = System(10f, 0.5f, loop: false, duration: 1f);
        ps.Play();
        Frames(12);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.ParticleCount > 0);
        Frames(6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void PlayOnAwakeStartsWithTheFirstFrame()
    {
        var ps = System(10f);
        ps.Main.PlayOnAwake = true;
        Frames(10);
        Assert.True(ps.IsPlaying);
        // Ten frames at 10 per second make ten at most; nine is accepted too, so the test does not
        // settle how much of the starting frame's time counts.
        Assert.InRange(ps.ParticleCount, 9, 10);
    }

    [Fact]
    public void PauseFreezesAndPlayResumes()
    {
        var ps = System(10f);
        ps.Play();
        Frames(5);
        int before = ps.ParticleCount;
        ps.Pause();
        Assert.True(ps.IsPaused);
        Assert.False(ps.IsPlaying);
        Frames(5);
        Assert.Equal(before, ps.ParticleCount);
        // Play after Pause must go on from the kept particles. Had it started over, five frames
        // would only bring the count back to about the earlier value, and the last check would
        // fail.
        ps.Play();
        Assert.False(ps.IsPaused);
        Frames(5);
        Assert.True(ps.ParticleCount > before);
    }

    [Theory]
    [InlineData(ParticleSystemStopBehavior.StopEmitting, 10)]
    [InlineData(ParticleSystemStopBehavior.StopEmittingAndClear, 0)]
    public void StopEndsEmissionAndClearsWhenAsked(ParticleSystemStopBehavior behavior, int left)
    {
        var ps = System(10f);
        ps.Play();
        Frames(10);
        ps.Stop(true, behavior);
        // With a 100 s lifetime the ten particles outlive these frames, and an emitter still
        // running would add about ten more, so a count of exactly 10 shows that emission ended.
        Frames(10);
        Assert.Equal(left, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2f, 20)]
    [InlineData(0.5f, 5)]
    [InlineData(0f, 0)]
    public void SimulationSpeedScalesTheTimeTheSystemSees(float speed, int expected)
    {
        var ps = System(10f);
        ps.Main.SimulationSpeed = speed;
        ps.Play();
        Frames(10);
        // The lower bound is held at 0 for the row with speed 0, where nothing may be emitted.
        Assert.InRange(ps.ParticleCount, Math.Max(0, expected - 1), expected);
        // The restart drops the particles of the frames above, and the simulated second is scaled
        // as well: at speed 2 it counts as two seconds and gives 20.
        ps.Simulate(1f, restart: true);
        Assert.Equal(expected, ps.ParticleCount);
        Assert.True(ps.IsPaused);
    }

    [Fact]
    public void SimulateWithoutRestartContinues()
    {
        var ps = System(10f);
        ps.Simulate(1f);
        ps.Simulate(1f, restart: false);
        Assert.Equal(20, ps.ParticleCount);
        // Restart is the default, so this call begins from empty and ends at 10 instead of going
        // on to 30.
        ps.Simulate(1f);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void GravityAcceleratesByTheModifier()
    {
        var ps = System(bursts: new Burst(0f, 1));
        ps.Main.GravityModifier = 2f;
        ps.Simulate(1f);
        var p = new Particle[1];
        Assert.Equal(1, ps.GetParticles(p));
        // Twice 9.81 over one second gives 19.62 downwards, and half of that is the distance
        // fallen. The tolerance leaves room for motion summed in steps, which differs a little
        // from the exact formula.
        Assert.Equal(-9.81f * 2f, p[0].Velocity.Y, 0.5f);
        // Fallen about g t^2 / 2.
        Assert.Equal(-9.81f, p[0].Position.Y, 0.5f);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.World, 5f)]
    [InlineData(ParticleSystemSimulationSpace.Local, 0f)]
    public void SimulationSpaceDecidesWherePositionsLive(ParticleSystemSimulationSpace space, float x)
    {
        var ps = System(bursts: new Burst(0f, 1));
        ps.Transform.Position = new Vector3(5, 0, 0);
        ps.Main.SimulationSpace = space;
        ps.Simulate(0.1f);
        ps.Transform.Position = new Vector3(9, 0, 0);
        // No restart here: a new run would give birth to the particle again at x = 9. In world
        // space it keeps the 5 it was born at, while in local space its position is relative to
        // the system and stays 0 through the move.
        ps.Simulate(0.1f, restart: false);
        var p = new Particle[1];
        ps.GetParticles(p);
        Assert.Equal(x, p[0].Position.X, 0.001f);
    }

    [Fact]
    public void SetParticlesReplacesTheLiveOnesAndDropsTheDead()
    {
        var ps = System(bursts: new Burst(0f, 3));
        ps.Simulate(0.1f);
        var p = new Particle[3];
        ps.GetParticles(p);
        p[0].Velocity = new Vector3(0, 1, 0);
        // No lifetime left means dead, so SetParticles takes three and keeps two, without waiting
        // for a step.
        p[1].RemainingLifetime = 0f;
        ps.SetParticles(p, 3);
        Assert.Equal(2, ps.ParticleCount);
        ps.GetParticles(p);
        Assert.Equal(new Vector3(0, 1, 0), p[0].Velocity);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void TheLivingKeepTheirOrderAndEachMovesOnceWhileOthersDie(float gravity)
    {
        // The first and some later particles die in the same step: the survivors close up over them, each
        // aged, accelerated and moved once, in their order.
        var ps = System();
        ps.Main.GravityModifier = gravity;
        // The four particles with 0.05 s left die within the step of 0.1 s; indices 1, 4, 5 and 7
        // live on.
        float[] lifetimes = [0.05f, 2f, 0.05f, 0.05f, 3f, 4f, 0.05f, 5f];
        // The index is written into position X, velocity Z and start size, so a survivor can be
        // told by its values and a mix of two particles' fields would show.
        var seed = lifetimes.Select((life, i) => new Particle
        {
            Position = new Vector3(i, 0, 0),
            Velocity = new Vector3(0, 0, i),
            StartLifetime = 10f,
            RemainingLifetime = life,
            StartSize = i,
        }).ToArray();
        ps.SetParticles(seed, seed.Length);
        ps.Advance(0.1f);
        var p = new Particle[8];
        Assert.Equal(4, ps.GetParticles(p));
        // The velocity changes first and the position then moves by the new velocity. With gravity
        // 1 one step gives -0.981 for the velocity and -0.0981 for the height; splitting the step
        // in two would give another height.
        var fall = gravity * -9.81f * 0.1f;
        int[] survivors = [1, 4, 5, 7];
        for (int k = 0; k < survivors.Length; k++)
        {
            int i = survivors[k];
            Assert.Equal((float)i, p[k].StartSize);
            Assert.Equal(lifetimes[i] - 0.1f, p[k].RemainingLifetime, 1e-6f);
            Assert.Equal(new Vector3(0, fall, i), p[k].Velocity);
            Assert.Equal(new Vector3(i, fall * 0.1f, i * 0.1f), p[k].Position);
        }
    }

    [Fact]
    public void MaxParticlesCapsEmission()
    {
        var ps = System(bursts: new Burst(0f, 50));
        // Of the 50 the burst asks for, the 20 that fit are made and the rest are dropped.
        ps.Main.MaxParticles = 20;
        ps.Simulate(0.1f);
        Assert.Equal(20, ps.ParticleCount);
    }

    [Fact]
    public void ColourAndSizeFollowTheLifetime()
    {
        var ps = System(lifetime: 1f, bursts: new Burst(0f, 1));
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = Gradient.Between(Color.White, new Color(1, 1, 1, 0));
        ps.SizeOverLifetime.Enabled = true;
        // Both tangents are -1, so the curve is a straight line from 1 to 0. At half the lifetime
        // it gives 0.5, which times the start size of 2 is a size of 1; the alpha is halfway too,
        // at 0.5.
        ps.SizeOverLifetime.Size = new AnimationCurve(new Keyframe(0f, 1f, -1f, -1f), new Keyframe(1f, 0f, -1f, -1f));
        ps.Main.StartSize = 2f;
        ps.Simulate(0.5f);
        var p = new Particle[1];
        ps.GetParticles(p);
        Assert.Equal(0.5f, ps.ColorOf(p[0]).a, 0.05f);
        Assert.Equal(1f, ps.SizeOf(p[0]), 0.1f);
    }

    [Theory]
    [InlineData(ParticleSystemShapeType.Sphere)]
    [InlineData(ParticleSystemShapeType.Hemisphere)]
    [InlineData(ParticleSystemShapeType.Cone)]
    [InlineData(ParticleSystemShapeType.Box)]
    public void ShapesStartInsideThemselvesAndHeadOutwards(ParticleSystemShapeType shape)
    {
        var ps = System(bursts: new Burst(0f, 200));
        ps.Shape.Enabled = true;
        ps.Shape.ShapeType = shape;
        ps.Shape.Radius = 2f;
        ps.Shape.Angle = 30f;
        ps.Shape.Scale = new Vector3(2, 2, 2);
        ps.Main.StartSpeed = 1f;
        ps.Simulate(0.001f);
        var p = new Particle[200];
        Assert.Equal(200, ps.GetParticles(p));
        foreach (var q in p)
        {
            // Takes back the single short step, so the checks below see the point of birth.
            var start = q.Position - q.Velocity * 0.001f;
            Assert.Equal(1f, q.Velocity.Length(), 0.01f);
            switch (shape)
            {
                case ParticleSystemShapeType.Box:
                    // A scale of 2 is the box's full edge, so a start lies within 1 of the centre
                    // on each axis.
                    Assert.True(MathF.Abs(start.X) <= 1.001f && MathF.Abs(start.Y) <= 1.001f && MathF.Abs(start.Z) <= 1.001f);
                    break;
                case ParticleSystemShapeType.Cone:
                    Assert.Equal(0f, start.Z, 0.01f);
                    // Radius 2 times scale 2 gives 4. The cone's starts lie on its base disc at z
                    // = 0.
                    Assert.True(new Vector2(start.X, start.Y).Length() <= 4.01f);
                    // The velocity has length 1, so its Z is the cosine of its angle from the
                    // axis: within 30 degrees it is at least about 0.866.
                    Assert.True(q.Velocity.Z >= MathF.Cos(30f * MathF.PI / 180f) - 0.01f);
                    break;
                default:
                    Assert.True(start.Length() <= 4.01f);
                    if (shape == ParticleSystemShapeType.Hemisphere) Assert.True(q.Velocity.Z >= -0.001f);
                    break;
            }
        }
    }

    [Fact]
    public void PlayAndStopReachChildSystemsUnlessToldNot()
    {
        var parent = System(10f);
        var child = System(10f);
        // The link between the transforms is what makes the second system a child that Play and
        // Stop reach.
        child.Transform.SetParent(parent.Transform, false);
        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);
        parent.Play();
        Assert.True(child.IsPlaying);
        parent.Stop();
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void TrailKeepsPointsForItsTimeAndClears()
    {
        var obj = new SceneObject("trail");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        // Far below the one unit moved per step, so every step in the loop adds a point.
        trail.MinVertexDistance = 0.01f;
        for (int i = 0; i < 10; i++)
        {
            obj.Transform.Position = new Vector3(i, 0, 0);
            trail.Step(0.1f);
        }
        // Points born within the last 0.5 s: five of them.
        Assert.Equal(5, trail.PositionCount);
        // Points run from oldest to newest, so the last index holds the latest position.
        Assert.Equal(new Vector3(9, 0, 0), trail.GetPosition(4));
        // With emitting off, the move to 20 adds no point while the old ones still age: one
        // expires and five become four.
        trail.Emitting = false;
        obj.Transform.Position = new Vector3(20, 0, 0);
        trail.Step(0.1f);
        Assert.Equal(4, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Playing_and_stopping_a_system_with_children_again_and_again_makes_no_garbage()
    {
        // Before, each call listed the systems in a new array or list with a boxed enumerator: pooled effects are
        // played and stopped all the time.
        var root = new SceneObject("effect").AddComponent<ParticleSystem>();
        var child = new SceneObject("sparks");
        child.Transform.SetParent(root.Transform, false);
        var sparks = child.AddComponent<ParticleSystem>();
        void Round()
        {
            root.Play();
            root.Pause();
            root.Play(withChildren: false);
            root.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            root.Simulate(0.05f);
            root.Clear();
        }
        // Warm-up rounds let one-time allocations, such as first-call set-up and growing buffers,
        // happen before counting starts.
        for (int i = 0; i < 3; i++) Round();
        // The counter covers this thread alone, so tests running elsewhere cannot disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Simulate leaves a system paused, so this also shows that the rounds reached the child.
        Assert.True(sparks.IsPaused);
    }

    // A speed set from a script may be NaN or huge: a step of such a length must end, and leave a system that
    // still runs (finite times, particles that still die).
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(1e30f)]
    [InlineData(float.PositiveInfinity)]
    public async Task AStepOfNoNumberOrOfHugeLengthEndsAndLeavesTheSystemRunning(float dt)
    {
        var ps = System(rate: 10f, lifetime: 2f, duration: 1f, bursts: new Burst(0f, 3));
        ps.Simulate(1.5f);
        // Run on another thread with a time limit, so a step that never ends fails the test
        // instead of hanging the run.
        await Task.Run(() => ps.Advance(dt)).WaitAsync(TimeSpan.FromSeconds(30));
        // NaN fails this check as well, since the comparison orders it below every number.
        Assert.InRange(ps.Time, 0f, 1f);
        var live = new Particle[ps.ParticleCount];
        ps.GetParticles(live);
        Assert.All(live, p => Assert.InRange(p.RemainingLifetime, 0f, 2f));
        // A settled system holds about 26: 10 per second for 2 s, plus two bursts of three. The
        // wide range asks only that it is neither empty nor flooded.
        Assert.InRange(ps.ParticleCount, 1, 100);
    }

    /// <summary>
    /// Looping settles at 10 per second times 0.5 s, so 5 give or take one. Without looping,
    /// emission is over after 5 s and the last particle soon after, so none are left.
    /// </summary>
    [Theory]
    [InlineData(true, 1e9f, 4, 6)]
    [InlineData(true, float.PositiveInfinity, 4, 6)]
    [InlineData(false, 1e9f, 0, 0)]
    public async Task SimulatingAHugeTimeEndsInTheStateTheSystemSettlesIn(bool loop, float seconds, int least, int most)
    {
        var ps = System(rate: 10f, lifetime: 0.5f, loop: loop);
        await Task.Run(() => ps.Simulate(seconds)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.InRange(ps.ParticleCount, least, most);
        Assert.InRange(ps.Time, 0f, 5f);
    }

    // A system read from a damaged or careless document may ask for a huge or endless emission: it fills up to
    // its maximum, and its frames still end.
    [Theory]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(1e12f, 0)]
    [InlineData(0f, int.MaxValue)]
    public async Task AHugeEmissionFillsTheSystemAndItsFramesEnd(float rate, int burst)
    {
        // The cycle is as long as one step below, so the burst falls due again and again against a
        // system already full.
        var ps = System(rate: rate, duration: 0.1f, bursts: burst > 0 ? [new Burst(0f, burst)] : []);
        ps.Main.MaxParticles = 100;
        ps.Play();
        await Task.Run(() =>
        {
            for (int i = 0; i < 20; i++) ps.Advance(0.1f);
        }).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(100, ps.ParticleCount);
    }
}
