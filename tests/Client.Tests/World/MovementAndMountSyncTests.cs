/*
 * Checks how a presenter is moved over time and how its mount points copy the positions of bones.
 * Most movement tests call Model3DMove.Update with a chosen time step, so arrival can be counted
 * in updates; the jump tests let the sandbox run frames of 0.1 s instead. The mount test attaches
 * a humanoid and runs the synchroniser's Update and LateUpdate by hand. Both synchronisers keep
 * static state, so it is reset before and after each test.
 */
using System.Numerics;
using Client.World;
using Engine;
using static Client.Tests.World.WorldFixtures;

namespace Client.Tests.World;

/// <summary>Presenter movement (runs, knock-back, knock-up, the snap turn) and mount points following bones through the synchroniser.</summary>
public class MovementAndMountSyncTests : IDisposable
{
    private readonly EngineSandbox _env = new("move", 0.1);
    private readonly OvikSoldier3D _model;
    private readonly Model3DMove _move;

    public MovementAndMountSyncTests()
    {
        WorldScriptBindings.RegisterComponents();
        // The registrations are static and would outlive a test, so the pairs of an earlier model
        // could still be counted or moved in this one.
        TransformSync.Reset();
        Model3DMountPosSync.Reset();
        _model = Spawn<OvikSoldier3D>(Presenter());
        _move = _model.m_moveTask;
    }

    public void Dispose()
    {
        TransformSync.Reset();
        Model3DMountPosSync.Reset();
        _env.Dispose();
    }

    private Vector3 Pos => _model.Transform.Position;

    /// <summary>A run of 1 s; after <paramref name="before"/> s another run of <paramref name="second"/> s: when the second one arrives.</summary>
    [Theory]
    [InlineData(0.4f, 1f, 13)]
    [InlineData(0f, 1f, 15)]
    [InlineData(1.2f, 1f, 10)]
    public void RunStartedDuringARunGetsHalfTheRemainingTime(float before, float second, int framesToArrive)
    {
        // The new run lasts its own time plus half of what the old one had left. After 0.4 s, 0.6
        // s remain, giving 1 + 0.3 = 1.3 s or 13 updates; at once it is 1 + 0.5, or 15. After 1.2
        // s the first run is over and adds nothing, leaving 10.
        _move.RefreshAutoMove(Vector3.Zero, new Vector3(10, 0, 0), 1f, false);
        // The small margin keeps rounding in the summed 0.1 steps from adding one update too many.
        for (float t = 0; t < before - 1e-4f; t += 0.1f) _move.Update(0.1f);
        _move.RefreshAutoMove(Pos, new Vector3(0, 0, 10), second, false);
        // One update short of arrival the state must still be Run, which pins the arrival to an
        // exact update.
        for (int i = 0; i < framesToArrive - 1; i++) _move.Update(0.1f);
        Assert.Equal(Model3DMove.EMoveState.Run, _move.m_currentState);
        _move.Update(0.1f);
        Assert.Equal(Model3DMove.EMoveState.Idle, _move.m_currentState);
        Assert.Equal(new Vector3(0, 0, 10), Pos);
    }

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    public void ZeroTimeMovesLandOnTheirEndWithoutNaN(float time, float dt)
    {
        _move.RefreshAutoMove(Vector3.Zero, new Vector3(3, 0, 4), time, false);
        // One update must finish the move even when the step is zero as well. Dividing elapsed
        // time by duration would then be 0 / 0, and the NaN would spread into the position.
        _move.Update(dt);
        Assert.Equal(new Vector3(3, 0, 4), Pos);
        Assert.Equal(Model3DMove.EMoveState.Idle, _move.m_currentState);
        _move.DoHitBack(Vector3.Zero, new Vector3(1, 0, 0), time);
        _move.Update(dt);
        Assert.Equal(new Vector3(1, 0, 0), Pos);
        Assert.Equal(Model3DMove.EMoveState.Idle, _move.m_currentState);
    }

    /// <summary>
    /// A script's NaN or infinite target, time or speed is refused: the presenter keeps a finite place, the movement does
    /// not run for ever pinning it to its target, and a later run is timed as if nothing had happened.
    /// </summary>
    [Theory]
    [InlineData("run", float.NaN, 1f)]
    [InlineData("run", 1f, float.NaN)]
    [InlineData("run", 1f, float.PositiveInfinity)]
    [InlineData("back", float.PositiveInfinity, 1f)]
    [InlineData("back", 1f, float.NaN)]
    [InlineData("fly", float.NaN, 1f)]
    [InlineData("fly", 1f, float.NaN)]
    [InlineData("fly", 1f, float.PositiveInfinity)]
    public void NonFiniteMovesAreRefusedAndLeaveNoRunningMove(string kind, float value, float time)
    {
        _model.SetPosition(1, 0, 1);
        // For a run or knock-back the tested value is the target's X; for the knock-up it is the
        // first argument of HitFly.
        switch (kind)
        {
            case "run": _model.RunTo(value, 0, 2, time, false); break;
            case "back": _model.BeginHitBack2(value, 0, 2, time); break;
            default: _model.HitFly(value, time); break;
        }
        for (int i = 0; i < 5; i++) _move.Update(0.1f);
        Assert.True(float.IsFinite(Pos.X) && float.IsFinite(Pos.Y) && float.IsFinite(Pos.Z));
        Assert.Equal(Model3DMove.EMoveState.Idle, _move.m_currentState);
        // This run takes exactly ten updates of 0.1 s. Had the refused move kept any remaining
        // time, half of it would be added and the arrival would come late.
        _model.RunTo(3, 0, 1, 1f, false);
        for (int i = 0; i < 9; i++) _move.Update(0.1f);
        Assert.Equal(Model3DMove.EMoveState.Run, _move.m_currentState);
        _move.Update(0.1f);
        Assert.Equal(new Vector3(3, 0, 1), Pos);
    }

    [Fact]
    public void KnockUpIsASymmetricTriangleThatIsNotSnappedAtTheEnd()
    {
        // The 4 acts as a speed: it rises for half the time, reaching 4 * 0.5 = 2, and falls at
        // the same rate. Steps of 0.125 add up exactly in binary, so the end at 1 s is hit without
        // rounding.
        _move.DoHitFly(new Vector3(1, 0, 2), 4f, 1f);
        for (int i = 0; i < 4; i++) _move.Update(0.125f);
        Assert.Equal(2f, Pos.Y, 4);
        Assert.Equal(1f, Pos.X);
        for (int i = 0; i < 4; i++) _move.Update(0.125f);
        Assert.Equal(0f, Pos.Y, 4);
        Assert.Equal(Model3DMove.EMoveState.HitFly, _move.m_currentState);
        // At exactly 1 s the move was still running. This update goes past the end, still applies
        // its fall of 4 * 0.125 = 0.5, and only then turns idle, so the height stays at -0.5.
        _move.Update(0.125f);
        Assert.Equal(Model3DMove.EMoveState.Idle, _move.m_currentState);
        Assert.Equal(-0.5f, Pos.Y, 3);
    }

    [Fact]
    public void AutoTurnSnapsToTheYawThenStopsAndIgnoresAZeroDirection()
    {
        _move.RefreshAutoRotation(Vector3.Zero);
        Assert.False(_move.m_autoRotate.m_bRotating);
        // Height is dropped from the direction: (1, 0.5, 0) gives a yaw of 90 degrees and no
        // pitch.
        _move.RefreshAutoRotation(new Vector3(1, 0.5f, 0));
        _move.Update(0.1f);
        Assert.Equal(90f, _model.Transform.EulerAngles.Y, 2);
        Assert.Equal(0f, _model.Transform.EulerAngles.X, 2);
        // The update that snaps the yaw leaves the flag set; the next one clears it.
        Assert.True(_move.m_autoRotate.m_bRotating);
        _move.Update(0.1f);
        Assert.False(_move.m_autoRotate.m_bRotating);
        // The point lies straight above the model, so its flat direction is zero and no turn
        // starts.
        _model.SetAimAtPosition(Pos.X, 7, Pos.Z);
        Assert.False(_move.m_autoRotate.m_bRotating);
    }

    [Fact]
    public void JumpFromSkyDescendsLinearlyAndEndsOnTheStart()
    {
        // The drop begins 4 above the current height of 1, so at 5, and 4 units in 0.4 s make one
        // unit for each frame of 0.1 s.
        _model.Transform.Position = new Vector3(0, 1, 0);
        _model.JumpFromSky(4f, 0.4f);
        Assert.Equal(5f, Pos.Y, 3);
        var heights = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            _env.Frames(1);
            heights.Add(Pos.Y);
        }
        // The first step ran inside the call with that frame's time (0 here), so the drop starts one frame later.
        Assert.Equal([5f, 4f, 3f, 2f, 1f], heights.Select(h => MathF.Round(h, 3)));
    }

    [Theory]
    [InlineData(float.NaN, 0.4f)]
    [InlineData(float.PositiveInfinity, 0.4f)]
    [InlineData(4f, float.PositiveInfinity)]
    public void JumpFromSkyWithANonFiniteHeightOrTimeIsRefused(float height, float duration)
    {
        _model.Transform.Position = new Vector3(0, 1, 0);
        _model.JumpFromSky(height, duration);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(new Vector3(0, 1, 0), Pos);
            _env.Frames(1);
        }
        // A jump that was still active would write its own position over this one in the next
        // frame.
        _model.SetPosition(2, 0, 0);
        _env.Frames(1);
        Assert.Equal(new Vector3(2, 0, 0), Pos);
    }

    [Fact]
    public void MountPointsFollowTheirBonesFromTheNextSynchroniserUpdate()
    {
        var obj = Humanoid();
        var jorv = obj.GetComponent<JorvHumanoidModel>()!;
        // Five bones give five pairs. The neck, at index 4, is the last to be paired, while the
        // spine has none and its mount stays at zero.
        jorv.Idx2BoneTrans = jorv.Idx2BoneTrans.Take(5).ToList();
        _model.AttachModelObject("h", obj, -1);
        Assert.Equal(5, Model3DMountPosSync.s_mapX[_model].Count);
        TransformSync.Update();
        TransformSync.LateUpdate();
        var neckMount = _model.GetMountTransform((int)JorvHumanoidModel.MountedBoneType.Neck)!;
        var neckBone = jorv.Idx2BoneTrans[4]!;
        Assert.Equal(neckBone.Position, neckMount.Position);
        Assert.Equal(Vector3.Zero, _model.GetMountTransform((int)JorvHumanoidModel.MountedBoneType.Spine)!.Position);

        // A model that is already registered is refused with a log line, and its five pairs stay
        // as they are, so no mount is driven twice.
        Model3DMountPosSync.RegisterModel(_model, jorv);
        Assert.Contains(_env.Logged, l => l.Message.StartsWith("Model3DMountPosSync.RegisterModel fail!", StringComparison.Ordinal));
        Assert.Equal(5, Model3DMountPosSync.s_mapX[_model].Count);

        // Detaching puts the mount points back and removes the pairs at the next update.
        neckMount.Position = new Vector3(9, 9, 9);
        // Attaching a second object detaches the first. The mount's local position is zero at
        // once, but the old pairs leave only with the next update.
        _model.AttachModelObject("h2", Humanoid("h2"), -1);
        Assert.Equal(Vector3.Zero, _model.GetMountTransform(4)!.LocalPosition);
        TransformSync.Update();
        // The untrimmed humanoid brings seven pairs. Twelve would mean the five old ones were
        // still there.
        Assert.Equal(7, TransformSync.Count);
    }
}
