/*
 * Checks how a soldier model turns skill indexes, base states and speeds into what its Animator
 * plays, and how name tables and clips fill the override controller. The constructor registers the
 * script components, empties the name mapper, spawns a model and attaches a humanoid object whose
 * Animator the tests then read. Calls go in through the model or its animation component, and the
 * results are read from the Animator, the log or the model's own tables. The mapper's tables are
 * static, so they are reset both before and after each test.
 */
using Client.World;
using Engine;
using Engine.Scripting;
using static Client.Tests.World.WorldFixtures;

namespace Client.Tests.World;

/// <summary>Skills by index, base states, speeds, the name mapper and the override of slots by clip.</summary>
public class ModelAnimationComponentTests : IDisposable
{
    private readonly EngineSandbox _env = new("anim");
    private readonly OvikSoldier3D _model;
    private readonly Animator _animator;

    public ModelAnimationComponentTests()
    {
        WorldScriptBindings.RegisterComponents();
        OvikAnimationNameMapper.Reset();
        // The model is spawned first and gets its object afterwards; the Animator belongs to the
        // attached object, not to the model.
        _model = Spawn<OvikSoldier3D>(Presenter());
        var obj = Humanoid();
        _animator = obj.GetComponent<Animator>()!;
        _model.AttachModelObject("h", obj, -1);
    }

    public void Dispose()
    {
        OvikAnimationNameMapper.Reset();
        _env.Dispose();
    }

    private ModelAnimationComponent3D Anim => _model.AnimationComponent;

    /// <summary>
    /// The returned length is that of the clip at normal speed: index 0 at speed 2 still gives 0.5,
    /// not 0.25. Index 8 plays its state but reports 0, so a length of 0 does not mean that nothing
    /// was played.
    /// </summary>
    [Theory]
    [InlineData(0L, "skill0", 0.5f)]
    [InlineData(1L, "skill1", 0.3f)]
    [InlineData(5L, "die", 1f)]
    [InlineData(8L, "site", 0f)]
    [InlineData(6L, "idle", 1f)]
    public void SkillIndexPlaysItsStateAndGivesTheClipLength(long index, string state, float length)
    {
        float len = _model.playSkillAni(index, 2f, false);
        Assert.Equal(length, len);
        Assert.Equal(state, Playing(_animator));
        // Skills cut in directly instead of fading, unlike the base states below.
        Assert.False(_animator.IsInTransition(0));
        Assert.Equal(2f, _animator.Speed);
    }

    [Fact]
    public void IndexTenAndNegativeIndexesPlayNothing()
    {
        Anim.SkillTimeScale = 0.5f;
        Assert.Equal(0, Anim.PlaySkill(10, false, 3f));
        Assert.Contains(_env.Logged, l => l.Message == "Invalid SkillIndex=10");
        // A refused index must leave the speed alone: it stays at 0.5 and does not become the 3
        // that was passed in.
        Assert.Equal(0.5f, Anim.SkillTimeScale);
        Assert.Equal(0, Anim.PlaySkill(-1, false, 1f));
        Assert.Contains(_env.Logged, l => l.Type == LogType.Warning && l.Message == "Failed to play skill -1 null");

        // This component has had no model object attached, and in that condition the same call
        // returns 0 without a warning.
        var loose = new ModelAnimationComponent3D(_model);
        // The log already holds the warning from the call above, so the count is compared rather
        // than tested for zero.
        int warnings = _env.Logged.Count(l => l.Type == LogType.Warning);
        Assert.Equal(0, loose.PlaySkill(-1, false, 1f));
        Assert.Equal(warnings, _env.Logged.Count(l => l.Type == LogType.Warning));
    }

    /// <summary>
    /// The skill scale 1.5 times the base speed 2 gives 3. Ignoring the time scale takes the base
    /// factor out and leaves 1.5. Continuing after a pause returns to that 1.5, so the pause
    /// overwrites neither factor.
    /// </summary>
    [Fact]
    public void SpeedIsSkillTimesBaseAndPauseHoldsIt()
    {
        _model.SetBaseAniSpeed(2f);
        Anim.SkillTimeScale = 1.5f;
        Assert.Equal(3f, _animator.Speed);
        _model.SetIgnoreTimeScale(true);
        Assert.Equal(1.5f, _animator.Speed);
        _model.Pause();
        Assert.Equal(0f, _animator.Speed);
        _model.Continue();
        Assert.Equal(1.5f, _animator.Speed);
    }

    [Fact]
    public void SameBaseStateIsNotReplayedUnlessForced()
    {
        // Lets the animation begun on attachment settle, so that the transition seen next belongs
        // to RUN.
        _env.Frames(5);
        Anim.SetBaseState(ModelAnimationComponent3D.BASE_STATE.RUN, false);
        Assert.True(_animator.IsInTransition(0));
        // The fade into RUN has to finish first; otherwise the next check could not tell a replay
        // from the old transition.
        _env.Frames(5);
        Anim.SetBaseState(ModelAnimationComponent3D.BASE_STATE.RUN, false);
        Assert.False(_animator.IsInTransition(0));
        Anim.SetBaseState(ModelAnimationComponent3D.BASE_STATE.RUN, true);
        Assert.True(_animator.IsInTransition(0));
        Assert.True(Anim.IsRun);
    }

    [Fact]
    public void MapperPutsTheGuardClipIntoTheSkill0SlotAndKeepsOnlyTheLatestTable()
    {
        OvikAnimationNameMapper.SetMapper(3, new() { ["skill0"] = "run" }, new());
        // A second table for the same id replaces the first, so "run" must leave no trace.
        OvikAnimationNameMapper.SetMapper(3, new() { ["skill0"] = "guard" }, new());
        _model.SetAnimationMapperId(3);
        // The slot's time follows the clip put into it: 1 s in place of the 0.5 s that skill0 has
        // without a mapping.
        Assert.Equal(1f, _model.m_hashName2Time[OvikAnimationNameMapper.hash_skill0]);
        // The clip behind guard is the one named "idle" here, so the slot shows the clip's name
        // and not the name from the table.
        Assert.Equal("idle", _model.m_overrideController!["skill0"]!.Name);
        // skill2 has no clip to take: its time is 0 and the slot keeps the clip of its own name.
        Assert.Equal(0f, _model.m_hashName2Time[OvikAnimationNameMapper.hash_skill2]);
        Assert.Equal("skill2", _model.m_overrideController["skill2"]!.Name);
        Assert.Equal("guard", OvikAnimationNameMapper.TranslateName(3, "skill0"));
        Assert.Equal("skill1", OvikAnimationNameMapper.TranslateName(3, "skill1"));
        // Names fall back to themselves, whether the id has no table (4) or the table lacks the
        // name (skill1); unknown hashes such as 12345 also come back unchanged.
        Assert.Equal("skill0", OvikAnimationNameMapper.TranslateName(4, "skill0"));
        Assert.Equal(12345, OvikAnimationNameMapper.TranslateName(3, 12345));
        Assert.Equal("site", OvikAnimationNameMapper.DbgHash2Name(OvikAnimationNameMapper.hash_site));
        Assert.Equal("unknown_hash_id", OvikAnimationNameMapper.DbgHash2Name(Animator.StringToHash("dance")));
    }

    [Fact]
    public void ScriptTableMapperSkipsKeysThatAreNotStrings()
    {
        using var state = new ScriptState();
        state.RegisterClass("OvikAnimationNameMapper", typeof(OvikAnimationNameMapper));
        state.DoString("OvikAnimationNameMapper.SetMapper(7, { skill0 = 'guard', [5] = 'x', skill1 = 'spurt' })", "mapper");
        // Three entries go in and two are kept: the one with the number 5 as its key is left out
        // without failing the call.
        Assert.Equal(2, OvikAnimationNameMapper.s_id2Mapper[7].Count);
        Assert.Equal(Animator.StringToHash("guard"), OvikAnimationNameMapper.TranslateName(7, OvikAnimationNameMapper.hash_skill0));
    }

    [Fact]
    public void SecondModelObjectPlaysThroughTheFirstOverrideControllerRefilled()
    {
        var first = _model.m_overrideController;
        var obj = Humanoid("other");
        // Entry 5 of this list supplies skill 0. It has to be set before the object is attached,
        // because attaching is what refills the override slots.
        obj.GetComponent<JorvHumanoidModel>()!.Idx2Animations[5] = Clip("slash", 2f, false);
        _model.AttachModelObject("o", obj, -1);
        Assert.Same(first, _model.m_overrideController);
        // The 2 s of "slash" come back, so the kept controller holds the second object's clips and
        // not the 0.5 s clip of the first.
        Assert.Equal(2f, _model.playSkillAni(0, 1f, false));
    }

    /// <summary>
    /// Ratios are held to the range 0 to 1: 2 and 3 are stored as 1, and -1 as 0.
    /// </summary>
    [Fact]
    public void TintsWriteTheBlockAndDetachCleansIt()
    {
        _model.ChangeModelColorWhite(2f);
        Assert.Equal(1f, _model.m_mpb.GetFloat(OvikModel3DBase._HitWhiteRatio));
        _model.ChangeModelColorWhite(0f);
        Assert.Equal(0f, _model.m_mpb.GetFloat(OvikModel3DBase._HitWhiteRatio));
        Assert.False(_model.m_changedHiteWhite);
        _model.ChangeOrRevertModelAlpha(3f);
        Assert.Equal(1f, _model.m_mpb.GetFloat(OvikModel3DBase._DitherAlpha));
        _model.ChangeOrRevertModelAlpha(-1f);
        Assert.Equal(0f, _model.m_mpb.GetFloat(OvikModel3DBase._DitherAlpha));

        _model.InitDefaultModelColor(2, 0, 0, 0, 0, 2, 0, 0, 0, 0, 2, 0);
        _model.ChangeModelColor(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        // Reverting goes to the default set two lines above, whose first four numbers are the red
        // row (2, 0, 0, 0). Only once that default is cleared does red return to the plain (1, 0,
        // 0, 0).
        _model.RevertModelColor();
        Assert.Equal(new System.Numerics.Vector4(2, 0, 0, 0), _model.m_mpb.GetVector(OvikModel3DBase._ColorTransformR));
        _model.ClearDefaultModelColor();
        Assert.Equal(new System.Numerics.Vector4(1, 0, 0, 0), _model.m_mpb.GetVector(OvikModel3DBase._ColorTransformR));
        Assert.True(_model.m_mpbApplied);

        // Attaching another object empties the block, so the tints of the old object do not carry
        // over to the new one.
        _model.AttachModelObject("o", Humanoid("other"), -1);
        Assert.False(_model.m_mpbApplied);
        Assert.False(_model.m_mpb.HasProperty(OvikModel3DBase._DitherAlpha));
    }
}
