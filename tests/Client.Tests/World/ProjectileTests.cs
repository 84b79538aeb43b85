/*
 * Flies projectiles with hand-fed frame times and checks where they end up, which way they face
 * and what the registry holds. A typical test fires an effect through Create, gives it a goal by
 * flight time or by speed, steps it with UpdateAll, then reads the effect and its record in
 * s_ProjectileId2Obj. That registry is static and would carry records from one test into the next,
 * so Dispose resets it together with the effect manager the constructor made.
 */
using System.Numerics;
using Client.World;
using Engine;

namespace Client.Tests.World;

/// <summary>Projectiles flown frame by frame: positions, arrival, facing, pause, and their registry.</summary>
public class ProjectileTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the sandbox already stands when the
    /// effect manager is created.
    /// </summary>
    private readonly EngineSandbox _env = new("projectiles");
    private readonly OvikEffectManager _manager;

    public ProjectileTests()
    {
        _manager = new OvikEffectManager();
    }

    public void Dispose()
    {
        // The registry goes first because its records are keyed by effects that belong to the
        // manager, and the manager goes before the sandbox it lives in.
        OvikProjectileMgr.Reset();
        _manager.Reset();
        _env.Dispose();
    }

    /// <summary>
    /// Fires at unit scale without a goal; the projectile counts as finished and stays put until a
    /// MoveTo call.
    /// </summary>
    private static EffectObject Fired(float x = 0, float y = 0, float z = 0) => OvikProjectileMgr.Create("fx/arrow", x, y, z, 0, 1, 1, 1);

    public static TheoryData<float, int, float, bool> FlightByFrame => new()
    {
        // A 1 s flight of 10 units along x, in frames of 0.25 s: x after n frames, still flying?
        { 1f, 1, 2.5f, true },
        { 1f, 2, 5f, true },
        { 1f, 3, 7.5f, true },
        // The step that reaches the goal does not move the effect (the remaining direction is nothing).
        { 1f, 4, 7.5f, false },
        { 0.5f, 1, 5f, true },
        { 0.5f, 2, 5f, false },
        { 0f, 1, 0f, false },
    };

    [Theory]
    [MemberData(nameof(FlightByFrame))]
    public void MoveToFliesInAStraightLineAndEnds(float time, int frames, float x, bool flying)
    {
        var e = Fired();
        OvikProjectileMgr.MoveTo(e, 10, 0, 0, time, false);
        // Each step covers 0.25 / time of the way: 2.5 units for a 1 s flight, 5 for a 0.5 s one.
        for (int i = 0; i < frames; i++) OvikProjectileMgr.UpdateAll(0.25f);
        Assert.Equal(x, e.position.X, 1e-4f);
        // Arrival leaves the record in the registry, which is why the flag can still be read here.
        Assert.Equal(!flying, OvikProjectileMgr.s_ProjectileId2Obj[e].m_bFinishMove);
    }

    [Theory]
    [InlineData(4f, 10f, 2.5f)]
    [InlineData(4f, 0f, 0f)]
    [InlineData(0f, 10f, 0f)]
    [InlineData(-1f, 10f, 0f)]
    public void SpeedGivesTheFlightItsTime(float speed, float distance, float seconds)
    {
        var e = Fired();
        OvikProjectileMgr.MoveToGoalPosition(e, 0, 0, distance, speed, false);
        // Flight time is distance / speed, 10 / 4 = 2.5 s. A zero or negative speed gives 0 s, not
        // an infinite or negative time.
        Assert.Equal(seconds, OvikProjectileMgr.s_ProjectileId2Obj[e].m_totalTime, 1e-4f);
        OvikProjectileMgr.UpdateAll(0.1f);
        Assert.Equal(seconds <= 0.1f, OvikProjectileMgr.s_ProjectileId2Obj[e].m_bFinishMove);
        // A zero time or zero distance must not turn the position into NaN through a division.
        Assert.True(float.IsFinite(e.position.Z));
    }

    // A goal read from a dead or unplaced target may be NaN: the flight is refused and the effect stays where it is.
    [Theory]
    [InlineData(float.NaN, 0f, false)]
    [InlineData(0f, float.NaN, true)]
    [InlineData(float.PositiveInfinity, 0f, true)]
    public void AGoalThatIsNoPlaceIsRefusedAndTheEffectStaysPut(float x, float z, bool bySpeed)
    {
        // Starting away from the origin tells an effect that stayed put from one that was set to
        // zero.
        var e = Fired(1, 2, 3);
        if (bySpeed) OvikProjectileMgr.MoveToGoalPosition(e, x, 0, z, 5f, true);
        else OvikProjectileMgr.MoveTo(e, x, 0, z, 1f, true);
        OvikProjectileMgr.UpdateAll(0.25f);
        Assert.Equal(new Vector3(1, 2, 3), e.position);
        Assert.True(OvikProjectileMgr.s_ProjectileId2Obj[e].m_bFinishMove);
        Assert.Contains(_env.LinesOf(LogType.Warning), l => l.Contains("goal", StringComparison.Ordinal));
    }

    [Fact]
    public void OrientedFlightUpFacesUp()
    {
        var e = Fired();
        OvikProjectileMgr.MoveTo(e, 0, 10, 0, 1f, true);
        OvikProjectileMgr.UpdateAll(0.25f);
        // Z is the forward axis. Straight up is the awkward case for a look rotation, since the
        // direction is parallel to the usual up vector.
        var forward = Vector3.Transform(Vector3.UnitZ, e.rotation);
        Assert.Equal(1f, forward.Y, 1e-4f);
    }

    [Fact]
    public void PauseKeepsTheElapsedTimeAndContinueResumes()
    {
        var e = Fired();
        OvikProjectileMgr.MoveTo(e, 10, 0, 0, 1f, false);
        OvikProjectileMgr.UpdateAll(0.25f);
        OvikProjectileMgr.Pause(e);
        // This step falls in the pause and must not count: x stays at 2.5, and the step after
        // Continue brings it to 5, not 7.5.
        OvikProjectileMgr.UpdateAll(0.25f);
        Assert.Equal(2.5f, e.position.X, 1e-4f);
        OvikProjectileMgr.Continue(e);
        Assert.Equal(EffectPlayState.Playing, e.PlayState);
        OvikProjectileMgr.UpdateAll(0.25f);
        Assert.Equal(5f, e.position.X, 1e-4f);
    }

    [Fact]
    public void UnregisteredEffectsAreLoggedForFlightsAndIgnoredOtherwise()
    {
        // Spawned by the manager directly, so the registry has no record of it, and Destroy must
        // leave it active.
        var stray = _manager.SpawnEffect("fx/stray");
        OvikProjectileMgr.MoveTo(stray, 1, 1, 1, 1, false);
        Assert.Contains(_env.LinesOf(LogType.Info), l => l.StartsWith("No projectile found ", StringComparison.Ordinal));
        OvikProjectileMgr.Pause(stray);
        OvikProjectileMgr.Destroy(stray);
        Assert.Contains(stray, _manager.ActiveObjects);
    }

    [Fact]
    public void CreatePlacesAndPlaysAndDestroyGivesBack()
    {
        var e = OvikProjectileMgr.Create("fx/arrow", 1, 2, 3, 90, 2, 2, 2);
        Assert.Equal(new Vector3(1, 2, 3), e.position);
        Assert.Equal(new Vector3(2, 2, 2), e.localScale);
        Assert.Equal(EffectPlayState.Playing, e.PlayState);
        OvikProjectileMgr.Destroy(e);
        Assert.False(OvikProjectileMgr.s_ProjectileId2Obj.ContainsKey(e));
        Assert.DoesNotContain(e, _manager.ActiveObjects);
    }

    [Fact]
    public void ANewEffectManagerStartsWithAnEmptyRegistry()
    {
        Fired();
        Assert.Single(OvikProjectileMgr.s_ProjectileId2Obj);
        _manager.Reset();
        var restarted = new OvikEffectManager();
        // The registry is read only after the reset, the new manager and one update, so the test
        // does not tell which of them empties it.
        OvikProjectileMgr.UpdateAll(0.1f);
        Assert.Empty(OvikProjectileMgr.s_ProjectileId2Obj);
        restarted.Reset();
    }

    [Fact]
    public void FiringFlyingAndGivingBackAgainAndAgainMakesNoGarbage()
    {
        // A fight fires several projectiles a second, and the effect manager's late step walks the active effects
        // every frame: each used to make a record or a copy of the list.
        var resting = _manager.SpawnEffect("fx/stray");
        void Round()
        {
            var e = Fired();
            // The arrow's object comes once; after that the pool hands the same effect out again.
            if (!e.HaveAttachedGameObject) e.OnGameobjectCreate(new SceneObject("arrow"));
            OvikProjectileMgr.MoveTo(e, 10, 0, 0, 0.5f, true);
            // Three steps of 0.25 s outlast the 0.5 s flight, so the arrival is measured too.
            for (int i = 0; i < 3; i++)
            {
                OvikProjectileMgr.UpdateAll(0.25f);
                _manager.LateUpdate();
            }
            OvikProjectileMgr.Destroy(e);
        }
        // Warm-up rounds let pools fill and first-call costs pass before counting starts.
        for (int i = 0; i < 3; i++) Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        // Read before the assertions, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Empty(OvikProjectileMgr.s_ProjectileId2Obj);
        Assert.Equal([resting], _manager.ActiveObjects);
    }

    [Fact]
    public void AProjectileFiredFromAGivenBackRecordStartsAfresh()
    {
        var first = Fired();
        OvikProjectileMgr.MoveTo(first, 10, 0, 0, 1f, true);
        OvikProjectileMgr.UpdateAll(0.25f);
        // Leaves the record oriented, paused and part way through its flight, so anything not
        // cleared would show in the second projectile.
        OvikProjectileMgr.Pause(first);
        OvikProjectileMgr.Destroy(first);

        var second = Fired();
        var p = OvikProjectileMgr.s_ProjectileId2Obj[second];
        Assert.True(p.m_bFinishMove);
        Assert.False(p.m_isPaused);
        Assert.False(p.m_bOrientRotation);
        Assert.Equal(0f, p.m_elapsedTime);
        OvikProjectileMgr.UpdateAll(0.25f);
        Assert.Equal(Vector3.Zero, second.position);
    }
}
