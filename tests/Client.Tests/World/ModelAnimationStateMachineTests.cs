/*
 * Runs the animation state machines of the soldier, the world presenter and the render model in
 * steps of 0.125 s, and compares the machine's state with what the Animator plays. Make spawns a
 * model and attaches a humanoid, Expect checks state and animation together, and Do turns one
 * operation of a text sequence into a call on the soldier. Skill events carry a countdown,
 * m_curEvent.TTL, that starts at the clip's length and falls each frame; many expected values
 * follow from it. The soldier and the presenter scale and restart that countdown differently, so
 * several tests run both side by side.
 */
using Client.World;
using Engine;
using static Client.Tests.World.WorldFixtures;
using S = Client.World.OvikAnimFsmModel3D.EAnimState;

namespace Client.Tests.World;

/// <summary>The three models' animation state machines, driven frame by frame: the states and the animations they give.</summary>
public class ModelAnimationStateMachineTests : IDisposable
{
    /// <summary>
    /// 0.125 has an exact binary form, so four frames take a countdown of 0.5 to exactly 0, which
    /// does not yet end the event; the fifth takes it to -0.125, which does.
    /// </summary>
    private readonly EngineSandbox _env = new("fsm", 0.125);

    public ModelAnimationStateMachineTests() => WorldScriptBindings.RegisterComponents();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Attaching already settles the machine: the model comes back in Idle before any frame has
    /// run.
    /// </summary>
    private (T Model, Animator Animator) Make<T>() where T : OvikAnimFsmModel3D, new()
    {
        var model = Spawn<T>(Presenter());
        var obj = Humanoid();
        model.AttachModelObject("m/humanoid.prefab", obj, -1);
        return (model, obj.GetComponent<Animator>()!);
    }

    /// <summary>
    /// Both are checked because they can differ: an event whose skill could not start is in state
    /// Event while the Animator still plays "idle".
    /// </summary>
    private void Expect<T>((T Model, Animator Animator) m, S state, string anim) where T : OvikAnimFsmModel3D
    {
        Assert.Equal(state, m.Model.CurrentAniState);
        Assert.Equal(anim, Playing(m.Animator));
    }

    /// <summary>
    /// Without a model object the machine still leaves Matching on the first frame, and an object
    /// attached later is started in the state already reached.
    /// </summary>
    [Fact]
    public void StartsInMatchingAndSettlesOnAttachment()
    {
        var model = Spawn<OvikSoldier3D>(Presenter());
        Assert.Equal(S.Matching, model.CurrentAniState);
        _env.Frames(1);
        Assert.Equal(S.Idle, model.CurrentAniState);
        var obj = Humanoid();
        model.AttachModelObject("m", obj, -1);
        Expect((model, obj.GetComponent<Animator>()!), S.Idle, "idle");
    }

    /// <summary>
    /// Each row: operation, frames run after it, then the state and the animation. Frames are 0.125 s; the attack clip is
    /// 0.5 s, so a non-looping event that exits when its clip finishes leaves on the fifth frame (its countdown below 0).
    /// </summary>
    public static TheoryData<string, string> SoldierSequences => new()
    {
        { "move", "SetMoving(true)|1|Moving|run; SetMoving(false)|1|Idle|idle" },
        { "event ends with its clip", "Begin(0,exitClip)|0|Event|skill0; -|4|Event|skill0; -|1|Idle|idle" },
        { "event leaves with motion", "Begin(0,exitMotion)|0|Event|skill0; SetMoving(true)|1|Moving|run" },
        { "event restarts through EventBreak", "Begin(0,exitClip)|3|Event|skill0; Begin(1,exitClip)|0|Event|skill1; -|2|Event|skill1; -|1|Idle|idle" },
        { "stop of another skill still matches", "Begin(5,keep)|1|Event|die; Stop(3)|0|Idle|idle" },
        { "idle cuts an event off", "Begin(0,keep)|1|Event|skill0; PlayIdle|0|Idle|idle" },
        { "death ignores events and movement", "Dead|0|Dead|die; Begin(0,exitClip)|1|Dead|die; SetMoving(true)|1|Dead|die" },
        { "revive while moving runs", "Dead|1|Dead|die; SetMoving(true)|0|Dead|die; Revive|0|Moving|run" },
        { "unstarted event leaves next frame", "Begin(10,exitClip)|0|Event|idle; -|1|Idle|idle" },
        { "empty skill slot leaves next frame", "Begin(2,exitClip)|0|Event|skill2; -|1|Idle|idle" },
    };

    [Theory]
    [MemberData(nameof(SoldierSequences))]
    public void SoldierMachineByFrame(string name, string sequence)
    {
        // The name only labels the row in the test results.
        Assert.NotEmpty(name);
        var m = Make<OvikSoldier3D>();
        _env.Frames(1);
        foreach (var step in sequence.Split("; "))
        {
            // A step has four fields: "Begin(0,exitClip)|0|Event|skill0" gives the operation, the
            // frames to run, the state and the animation. With 0 frames the immediate effect of
            // the call is checked; with "-" only time passes.
            var p = step.Split('|');
            Do(m.Model, p[0]);
            _env.Frames(int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
            Expect(m, Enum.Parse<S>(p[2]), p[3]);
        }
    }

    /// <summary>
    /// Matches the operation texts exactly. A text not listed falls into the default branch and
    /// fails there while being parsed, so a mistyped row cannot pass unnoticed.
    /// </summary>
    private static void Do(OvikSoldier3D s, string op)
    {
        switch (op)
        {
            case "-": break;
            case "SetMoving(true)": s.SetMoving(true); break;
            case "SetMoving(false)": s.SetMoving(false); break;
            case "Dead": s.EnterDeadState(); break;
            case "Revive": s.LeaveDeadState(); break;
            case "PlayIdle": s.PlayIdleAnimation(); break;
            case "Stop(3)": s.StopAnimEvent(3); break;
            default:
                // Begin(skill,mode): exitClip leaves when the clip has run out, exitMotion when the model moves, keep stays.
                var args = op[6..^1].Split(',');
                // "Begin(" has six characters and the slice also drops the closing bracket, so
                // "Begin(0,exitClip)" splits into "0" and "exitClip".
                int skill = int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
                // The event is forced (third argument), which is why a priority of 0 is enough
                // here; the fourth argument says it does not loop. With "keep" both exit flags are
                // false, so only another call ends the event.
                s.BeginAnimEvent(skill, 1f, true, false, args[1] == "exitClip", args[1] == "exitMotion", 0);
                break;
        }
    }

    [Fact]
    public void DeathPlaysTheDieAnimationOnceAndStopsMovement()
    {
        var m = Make<OvikSoldier3D>();
        m.Model.SetMoving(true);
        // Gives the move task something to do, so that its return to Idle can only come from the
        // death.
        m.Model.RunTo(5, 0, 0, 1f, false);
        _env.Frames(1);
        m.Model.EnterDeadState();
        // Taken while the die state is still being faded in; it serves as the starting point for
        // the progress check at the end.
        var dieInfo = m.Animator.GetNextAnimatorStateInfo(0);
        _env.Frames(2);
        m.Model.EnterDeadState();
        Assert.False(m.Model.GetMoving());
        Assert.Equal(Model3DMove.EMoveState.Idle, m.Model.m_moveTask.m_currentState);
        // The second call neither restarts the fade nor the clip.
        Assert.False(m.Animator.IsInTransition(0));
        // The clip has moved on from its starting point although EnterDeadState was called again
        // in between.
        Assert.True(m.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > dieInfo.NormalizedTime);
    }

    /// <summary>
    /// An unforced event needs a priority strictly above the stored one. 0 is refused at the start
    /// and 2 is accepted. The stored 2 outlives its event, so a second event with priority 2 is
    /// refused even though the model is idle again.
    /// </summary>
    [Fact]
    public void UnforcedEventNeedsAPriorityAboveTheLastOneBegun()
    {
        var m = Make<OvikSoldier3D>();
        m.Model.BeginAnimEvent(0, 1f, false, false, true, false, 0);
        Assert.Equal(S.Idle, m.Model.CurrentAniState);
        m.Model.BeginAnimEvent(0, 1f, false, false, true, false, 2);
        Assert.Equal(S.Event, m.Model.CurrentAniState);
        // The 0.5 s clip needs five frames to run out, so six leave the event behind.
        _env.Frames(6);
        Assert.Equal(S.Idle, m.Model.CurrentAniState);
        m.Model.BeginAnimEvent(1, 1f, false, false, true, false, 2);
        Assert.Equal(S.Idle, m.Model.CurrentAniState);
        Assert.Equal(2, m.Model.m_curEvent.priority);
    }

    /// <summary>
    /// The expected countdowns after one frame, with a base speed of 3: at playback 2 the soldier
    /// reaches 0.5 - 0.75 = -0.25 and the presenter 0.5 - 0.25 = 0.25. At playback 1 they reach
    /// 0.125 and 0.375, so base speed shortens skills on the soldier only.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    public void EventCountdownFallsByTheClassesOwnScale(float playback, float expectedScale)
    {
        var soldier = Make<OvikSoldier3D>();
        var presenter = Make<OvikWorldPresenter3D>();
        // Looping with no exit flags, so the soldier's event stays in place and its countdown can
        // be read even below zero.
        soldier.Model.BeginAnimEvent(0, playback, true, true, false, false, 0);
        presenter.Model.BeginAnimEvent(0, playback, true, true, false, false, 0);
        soldier.Model.SetBaseAniSpeed(3f);
        presenter.Model.SetBaseAniSpeed(3f);
        _env.Frames(1);
        // Soldier: frame time times the animator speed (skill speed times base speed); presenter: times the playback rate.
        Assert.Equal(0.5f - 0.125f * playback * 3f, soldier.Model.m_curEvent.TTL, 4);
        Assert.Equal(0.5f - 0.125f * expectedScale, presenter.Model.m_curEvent.TTL, 4);
    }

    /// <summary>A speed that is not a finite number must not freeze an event's countdown: the skill would never end.</summary>
    [Theory]
    [InlineData(float.NaN, 1f, 1f)]
    [InlineData(float.PositiveInfinity, 1f, 1f)]
    [InlineData(1f, float.NaN, 1f)]
    [InlineData(1f, float.NegativeInfinity, 1f)]
    [InlineData(1f, 1f, float.NaN)]
    public void NonFiniteSpeedsNeverLeaveASkillPlayingForEver(float playback, float baseSpeed, float timeScale)
    {
        var soldier = Make<OvikSoldier3D>();
        var presenter = Make<OvikWorldPresenter3D>();
        soldier.Model.SetBaseAniSpeed(baseSpeed);
        presenter.Model.SetBaseAniSpeed(baseSpeed);
        soldier.Model.BeginAnimEvent(0, playback, true, false, true, false, 0);
        presenter.Model.BeginAnimEvent(0, playback, true, false, true, false, 0);
        // Set after the skill has begun, so these rows cover a speed that turns bad while an event
        // is running.
        soldier.Model.GetAnimationComponent().TimeScale = timeScale;
        presenter.Model.GetAnimationComponent().TimeScale = timeScale;
        // Five frames are just what the 0.5 s clip needs at speed 1, so a bad factor must not slow
        // the countdown below normal speed.
        _env.Frames(5);
        Assert.Equal(S.Idle, soldier.Model.CurrentAniState);
        Assert.Equal(S.Idle, presenter.Model.CurrentAniState);
        Assert.True(float.IsFinite(soldier.Animator.Speed));
    }

    /// <summary>
    /// The exit-on-clip flag is set, but looping wins and both models stay in Event. After five
    /// frames the soldier's countdown stands at -0.125, while the presenter's has gone back to the
    /// full 0.5.
    /// </summary>
    [Fact]
    public void LoopingEventKeepsFallingOnTheSoldierAndRestartsOnThePresenter()
    {
        var soldier = Make<OvikSoldier3D>();
        var presenter = Make<OvikWorldPresenter3D>();
        soldier.Model.BeginAnimEvent(0, 1f, true, true, true, false, 0);
        presenter.Model.BeginAnimEvent(0, 1f, true, true, true, false, 0);
        _env.Frames(5);
        Assert.Equal(S.Event, soldier.Model.CurrentAniState);
        Assert.True(soldier.Model.m_curEvent.TTL < 0f);
        Assert.Equal(S.Event, presenter.Model.CurrentAniState);
        Assert.Equal(0.5f, presenter.Model.m_curEvent.TTL, 4);
    }

    [Fact]
    public void WorldPresenterPlaysRunAndDieDirectlyAndTellsOfItsFirstModel()
    {
        var model = Spawn<OvikWorldPresenter3D>(Presenter());
        var heard = new List<bool>();
        model.AddModelAttachedEventListener(heard.Add);
        var first = Humanoid();
        model.AttachModelObject("a", first, -1);
        Assert.Equal([true], heard);
        // Registered when a model is already loaded: it is neither called at once nor on the
        // second attachment, so the list still holds a single entry.
        model.AddModelAttachedEventListener(heard.Add);
        model.AttachModelObject("b", Humanoid("second"), -1);
        Assert.Equal([true], heard);
        Assert.True(model.GetModelLoaded());

        // Sets the state directly without marking the model as moving, which is why the next frame
        // drops it back to Idle.
        model.PlayRunAnimation();
        Assert.Equal(S.Moving, model.CurrentAniState);
        _env.Frames(1);
        Assert.Equal(S.Idle, model.CurrentAniState);
        model.PlayDieAnimation();
        Assert.Equal(S.Dead, model.CurrentAniState);
    }

    [Fact]
    public void AnAttachListenerThatRaisesStillLeavesTheModelLoadedAndHidden()
    {
        var model = Spawn<OvikWorldPresenter3D>(Presenter());
        // Hidden before there is anything to hide, so the setting has to be applied to the
        // renderers during attachment.
        model.SetVisible(false);
        model.AddModelAttachedEventListener(_ => throw new InvalidOperationException("listener error"));
        var obj = Humanoid();
        var renderer = obj.Transform.Find("Hips")!.SceneObject.AddComponent<Engine.Rendering.MeshRenderer>();
        // The listener's exception reaches the caller, but the loaded flag and the hidden state
        // must be in place all the same.
        Assert.Throws<InvalidOperationException>(() => model.AttachModelObject("a", obj, -1));
        Assert.True(model.GetModelLoaded());
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void RenderModelIdlesAndPutsEveryModelObjectOnItsLayer()
    {
        var model = Spawn<OvikRender3D>(Presenter());
        var obj = Humanoid();
        model.AttachModelObject("a", obj, -1);
        Assert.Equal(S.Idle, model.CurrentAniState);
        Assert.All(obj.GetComponentsInChildren<Transform>(true), t => Assert.Equal(0, t.SceneObject.Layer));
        model.SetRenderresLayer(5);
        // Passing true includes inactive children, so objects switched off at the moment must
        // change layer as well.
        Assert.All(obj.GetComponentsInChildren<Transform>(true), t => Assert.Equal(5, t.SceneObject.Layer));
        var second = Humanoid("second");
        model.AttachModelObject("b", second, -1);
        // The layer is remembered by the model and given to objects attached later, without a
        // further call.
        Assert.All(second.GetComponentsInChildren<Transform>(true), t => Assert.Equal(5, t.SceneObject.Layer));
    }
}
