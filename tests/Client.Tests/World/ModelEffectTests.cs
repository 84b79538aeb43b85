/*
 * Mounts effects on a small model and follows them through the effect manager: ids, place, parking
 * for reuse, pausing, back colour and despawn. Mount asks the model for an effect and returns its
 * id, GetEffect turns the id into the effect object, and Arrive plays the part of a finished load
 * by handing over a particle object. Until Arrive is called an effect counts as loading, which
 * changes what stopping it does. A stopped effect that was loaded is parked: it leaves the
 * manager's active list but keeps its id until it is mounted again or removed.
 */
using System.Numerics;
using Client.Host;
using Client.World;
using Engine;
using Engine.Particles;
using Engine.Rendering;

namespace Client.Tests.World;

/// <summary>Effects mounted on a model: ids, placement, stop and reuse, pause, back colour and despawn through the effect pool.</summary>
public class ModelEffectTests : IDisposable
{
    private readonly EngineSandbox _env = new("model-effects");
    /// <summary>
    /// The model is never handed this manager, yet its mounts show up in ActiveObjects, so creating
    /// it is a needed part of the setup.
    /// </summary>
    private readonly OvikEffectManager _effects = new();
    private readonly Model _model;

    /// <summary>Opens the protected back-colour switch to the tests.</summary>
    private sealed class Model : OvikModelBase
    {
        public void IgnoreBackColor(bool value) => SetEffectIgnoreBackColor(value);
    }

    public ModelEffectTests()
    {
        var presenter = WorldFixtures.Presenter();
        // Moved and turned away from the origin so that model space and world space give different
        // results in the placement tests.
        presenter.Transform.Position = new Vector3(10, 0, 0);
        presenter.Transform.Rotation = Rotation.Euler(0, 90, 0);
        _model = WorldFixtures.Spawn<Model>(presenter);
    }

    public void Dispose()
    {
        // The effects are given back while the sandbox that holds their objects still exists.
        _effects.Reset();
        _env.Dispose();
    }

    /// <summary>
    /// The defaults feed the expected numbers below: 1 up, a yaw of 30, scale 2 and playback rate
    /// 1.5.
    /// </summary>
    private int Mount(int mount = 5, bool attached = true, bool lockRotation = false, float x = 0, float y = 1, float z = 0, float yaw = 30, bool global = false) =>
        _model.MountEffect("fx/spark.prefab", mount, attached, lockRotation, false, x, y, z, 0, yaw, 0, 2, 2, 2, 1.5f, global);

    /// <summary>Stands in for the load finishing: the pool hands the instantiated object over.</summary>
    private static ParticleSystem Arrive(EffectObject e)
    {
        var obj = new SceneObject("spark");
        var ps = obj.AddComponent<ParticleSystem>();
        // With play-on-awake off, a playing system shows that the effect started it.
        ps.Main.PlayOnAwake = false;
        obj.AddComponent<ParticleSystemRenderer>();
        // The object needs its particle system and renderer before it is handed over, and it is
        // handed over before Attach.
        e.OnGameobjectCreate(obj);
        e.Attach();
        return ps;
    }

    /// <summary>
    /// The third mount gets id 3 although id 1 is free again, so an old id held by a script cannot
    /// come to mean another effect.
    /// </summary>
    [Fact]
    public void IdsStartAtOneAndAreNeverReusedAndUnknownIdsAreIgnored()
    {
        int a = Mount();
        int b = Mount();
        _model.UnMountEffect(a);
        int c = Mount();
        Assert.Equal((1, 2, 3), (a, b, c));
        Assert.Null(_model.GetEffect(a));
        Assert.NotNull(_model.GetEffect(b));
        Assert.Equal(2, _effects.ActiveObjects.Count);

        // Stopping an unknown id answers true, just like parking a loaded effect; the other calls
        // do nothing, and a reuse of 99 mounts no new effect.
        Assert.True(_model.StopEffect(99));
        _model.UnMountEffect(99);
        _model.DetachEffect(99);
        _model.SetEffectGOActive(99, false);
        _model.MountEffect_ReUse(99, 5, true, false, false, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, false);
        Assert.Equal(2, _effects.ActiveObjects.Count);
    }

    /// <summary>
    /// The presenter stands at (10, 0, 0) with a yaw of 90. An attached effect adds both: position
    /// (10, 1, 0), yaw 90 + 30 = 120. A free one takes (0, 1, 0) as a world position but still adds
    /// the model's yaw, unless the rotation is global, which leaves 30.
    /// </summary>
    public static TheoryData<bool, bool, Vector3, float> Placements => new()
    {
        // attached, global rotation, world position, world yaw
        { true, false, new Vector3(10, 1, 0), 120 },
        { false, false, new Vector3(0, 1, 0), 120 },
        { false, true, new Vector3(0, 1, 0), 30 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AttachedEffectsHangOnTheMountAndFreeOnesTakeAWorldPlace(bool attached, bool global, Vector3 position, float yaw)
    {
        var e = _model.GetEffect(Mount(attached: attached, global: global))!;
        // Free effects hang under a mount shared through the manager, so they do not follow the
        // model.
        Assert.Same(attached ? _model.GetMountTransform(5) : _effects.MountForNonAttachEffect, e.parent);
        Assert.Equal(new Vector3(2), e.localScale);
        Assert.True(Vector3.Distance(position, e.position) < 1e-4f, $"at {e.position}");
        Assert.Equal(yaw, e.CurrentTransform.EulerAngles.Y, 2);
        Assert.Equal(1.5f, e.PlaybackRate);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void RotationIsLockedOnlyForAttachedEffectsThatAskForIt(bool attached, bool lockRotation, bool locked)
    {
        var e = _model.GetEffect(Mount(attached: attached, lockRotation: lockRotation))!;
        Assert.Equal(locked, e.m_lockRotFeature != null);
    }

    [Fact]
    public void AStoppedLoadedEffectKeepsItsIdAndReplaysOnceInTheActiveList()
    {
        int id = Mount();
        var e = _model.GetEffect(id)!;
        var ps = Arrive(e);
        Assert.True(ps.IsPlaying);

        Assert.True(_model.StopEffect(id));
        Assert.Equal(EffectPlayState.WaitForReuse, e.PlayState);
        Assert.Empty(_effects.ActiveObjects);
        Assert.False(ps.IsPlaying);
        // Scripts mark what they parked; a reuse clears the mark.
        e.SetIsStopedForReuse(true);
        Assert.Same(e, _model.GetEffect(id));

        _model.MountEffect_ReUse(id, 4, true, false, false, 0, 0.5f, 0, 0, 0, 0, 1, 1, 1, 1f, false);
        // The same reuse a second time must not enter the effect twice, which the one-element list
        // at the end checks.
        _model.MountEffect_ReUse(id, 4, true, false, false, 0, 0.5f, 0, 0, 0, 0, 1, 1, 1, 1f, false);
        Assert.False(e.GetIsStopedForReuse());
        Assert.True(ps.IsPlaying);
        Assert.Same(_model.GetMountTransform(4), e.parent);
        Assert.Equal(new Vector3(0, 0.5f, 0), e.localPosition);
        Assert.Equal([e], _effects.ActiveObjects);
    }

    [Fact]
    public void AReusedMountEndsOnTheSpawnLayerAgain()
    {
        // The layer setting is static, so the old value is put back in the finally block even when
        // an assertion fails.
        int before = GVars.EffectLyerOnSpawn;
        GVars.EffectLyerOnSpawn = 8;
        try
        {
            int id = Mount();
            var e = _model.GetEffect(id)!;
            var obj = Arrive(e).SceneObject;
            Assert.Equal(8, obj.Layer);
            _model.StopEffect(id);
            // Stopping hides the object by moving it to another layer, so a reuse has to restore
            // the layer or the effect would play unseen.
            Assert.Equal(Layers.NameToLayer("Efx_InVisable"), obj.Layer);

            _model.MountEffect_ReUse(id, 5, true, false, false, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1f, false);

            Assert.Equal(8, obj.Layer);
        }
        finally
        {
            GVars.EffectLyerOnSpawn = before;
        }
    }

    /// <summary>
    /// With no object loaded there is nothing to park, so the effect is removed altogether. The
    /// false result tells the caller that the id is gone and cannot be reused.
    /// </summary>
    [Fact]
    public void StoppingAnEffectStillLoadingUnmountsIt()
    {
        int id = Mount();
        Assert.False(_model.StopEffect(id));
        Assert.Null(_model.GetEffect(id));
        Assert.Empty(_effects.ActiveObjects);
    }

    [Fact]
    public void PauseReachesMountedEffectsButNotParkedOnes()
    {
        var playing = Arrive(_model.GetEffect(Mount())!);
        int parkedId = Mount();
        var parkedEffect = _model.GetEffect(parkedId)!;
        var parked = Arrive(parkedEffect);
        _model.StopEffect(parkedId);
        parkedEffect.SetIsStopedForReuse(true);

        _model.Pause();
        Assert.True(playing.IsPaused);
        Assert.False(parked.IsPaused);
        // Continue must resume what Pause stopped without waking the parked effect, which was not
        // playing before the pause.
        _model.Continue();
        Assert.True(playing.IsPlaying);
        Assert.False(parked.IsPlaying);
    }

    [Fact]
    public void BackColourReachesMountedEffectsOnChangeOnly()
    {
        var e = _model.GetEffect(Mount())!;
        // The renderer comes with the loaded object, so the effect has to arrive before its
        // property block can be read.
        Arrive(e);
        var renderer = e.CurrentTransform.SceneObject.GetComponent<ParticleSystemRenderer>()!;
        var block = new MaterialPropertyBlock();

        _model.IgnoreBackColor(true);
        renderer.GetPropertyBlock(block);
        Assert.Equal(0f, block.GetFloat("_BackColorRatio"));
        _model.IgnoreBackColor(false);
        renderer.GetPropertyBlock(block);
        Assert.Equal(1f, block.GetFloat("_BackColorRatio"));

        // A later mount starts from the model's setting.
        _model.IgnoreBackColor(true);
        var later = _model.GetEffect(Mount())!;
        Arrive(later);
        later.CurrentTransform.SceneObject.GetComponent<ParticleSystemRenderer>()!.GetPropertyBlock(block);
        Assert.Equal(0f, block.GetFloat("_BackColorRatio"));
    }

    [Fact]
    public void HidingTheModelHidesWeaponEffectsOnlyAndDespawnGivesEveryEffectBack()
    {
        // Neither effect has arrived yet, but each already has a transform, so visibility can be
        // checked before loading ends.
        var onWeapon = _model.GetEffect(Mount(mount: 6))!;
        var onSpine = _model.GetEffect(Mount(mount: 5))!;
        _model.SetVisible(false);
        Assert.False(onWeapon.CurrentTransform.SceneObject.ActiveInHierarchy);
        Assert.True(onSpine.CurrentTransform.SceneObject.ActiveInHierarchy);

        _model.OnDespawn();
        Assert.Empty(_effects.ActiveObjects);
        Assert.Null(_model.GetEffect(1));
        // The count of ids runs on through a despawn: two effects were mounted before, so the next
        // one gets 3.
        Assert.Equal(3, Mount());
    }

    [Fact]
    public void ADetachedEffectStaysWhereItIsAndKeepsItsId()
    {
        int id = Mount();
        var e = _model.GetEffect(id)!;
        var before = e.position;
        _model.DetachEffect(id);
        // The model moves after the detachment; an effect still hanging on it would be carried
        // along.
        _model.GetTransform().Position = new Vector3(50, 0, 0);
        Assert.Same(_effects.MountForNonAttachEffect, e.parent);
        Assert.Equal(before, e.position);
        Assert.Same(e, _model.GetEffect(id));
    }
}
