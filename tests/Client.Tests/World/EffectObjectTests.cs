/*
 * Tests effects at two levels: EffectObjectTests covers single effects and EffectPoolTests covers
 * spawning and reuse through OvikEffectManager. Nothing is loaded here; an effect starts with a
 * placeholder, and the test delivers the real object through OnGameobjectCreate, which lets it act
 * before, during and after the arrival. PlayEffectInGameObject is the shortcut for an object that
 * already exists. The manager reached through Current and the quality level are shared static
 * state, so each test starts with a new manager and resets it at the end.
 */
using System.Numerics;
using Client.Bundles;
using Client.World;
using Engine;
using Engine.Assets;
using Engine.Particles;
using Engine.Rendering;

namespace Client.Tests.World;

/// <summary>Effect objects, their play feature and features: late arrival, quality layers, reuse, hits, scale, blocks.</summary>
public class EffectObjectTests : IDisposable
{
    /// <summary>
    /// This field must stay first: initialisers run from top to bottom, and the next one already
    /// creates a scene object.
    /// </summary>
    private readonly EngineSandbox _env = new("effects");
    private readonly ProxyObject.TmpObjectFactory _tmp = new(new SceneObject("tmp-root").Transform, 8, "tmp");

    private readonly OvikEffectManager _manager;

    public EffectObjectTests()
    {
        _manager = new OvikEffectManager();
        // The level is static, and 4 is the one at which both effect layers play; tests that need
        // another set it themselves.
        EffectObject.SetQualityLevel(4);
        _env.Clock = 10;
    }

    public void Dispose()
    {
        EffectObject.SetQualityLevel(4);
        _manager.Reset();
        _env.Dispose();
    }

    private static int High => Layers.NameToLayer("Efx_High");
    private static int Low => Layers.NameToLayer("Efx_Low");
    private static int Hidden => Layers.NameToLayer("Efx_InVisable");

    /// <summary>
    /// Parents without keeping the world position, so the child takes its local pose relative to
    /// the parent.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, int layer = 0)
    {
        var c = new SceneObject(name) { Layer = layer };
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    /// <summary>
    /// Makes a system whose particle count tells its simulated time: ten a second, none dying
    /// within 100 s, so 0.75 s gives 7. It does not start by itself, so if it plays, the effect
    /// started it.
    /// </summary>
    private static ParticleSystem Particles(SceneObject on)
    {
        var ps = on.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartLifetime = 100f;
        ps.Main.StartSpeed = 0f;
        ps.Shape.Enabled = false;
        ps.Emission.RateOverTime = 10f;
        return ps;
    }

    /// <summary>
    /// Adds a legacy animation with one clip that runs once and does not start by itself; the
    /// length is what the hit durations are worked out from.
    /// </summary>
    private static Engine.Animation Legacy(SceneObject on, string clipName, float length)
    {
        var clip = new AnimationClip(clipName) { Length = length, WrapMode = WrapMode.Once };
        var anim = on.AddComponent<Engine.Animation>();
        anim.PlayAutomatically = false;
        anim.Clips = [clip];
        anim.Clip = clip;
        return anim;
    }

    /// <summary>
    /// An effect that has been requested but has no object yet. The test decides when the object
    /// arrives.
    /// </summary>
    private EffectObject Pending()
    {
        var e = new EffectObject();
        e.Init(_tmp, "fx/test.prefab", null);
        return e;
    }

    [Fact]
    public void AScaleSetThroughTheHelperLibraryBeforeTheObjectArrivesIsWhatItArrivesWith()
    {
        var e = Pending();
        // With no object present the effect has to remember the scale; after the arrival the same
        // call must reach the transform directly.
        Client.Scripting.OvikUtil.SetLocalScaleE(e, 2f, 3f, 4f);
        var obj = new SceneObject("fx");
        e.OnGameobjectCreate(obj);

        Assert.Equal(new Vector3(2f, 3f, 4f), obj.Transform.LocalScale);
        Client.Scripting.OvikUtil.SetLocalScaleE(e, 1f, 1f, 0.5f);
        Assert.Equal(new Vector3(1f, 1f, 0.5f), obj.Transform.LocalScale);
    }

    /// <summary>
    /// The expected time is delay times rate: 0.5 s at rate 2 starts the clip at 1.0. Particles run
    /// at their authored 1.5 as well, so 10 x 1.0 x 1.5 = 15 are alive, and 7 in the first case,
    /// where 7.5 is rounded down. The small addition in the check keeps a product just below a
    /// whole number from losing a particle.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(2f, 0.5f, 1.0f)]
    [InlineData(1f, 0f, 0f)]
    public void PlayBeforeTheObjectArrivesStartsAsFarInAsTimeHasPassed(float rate, float late, float expected)
    {
        var e = Pending();
        e.Play(rate);
        // Time passes while the object is still missing; this is the delay that the effect must
        // catch up on.
        _env.Clock += late;
        var obj = new SceneObject("fx");
        var anim = Legacy(obj, "burst", 5f);
        var ps = Particles(Child(obj, "sparks"));
        ps.Main.SimulationSpeed = 1.5f;
        e.OnGameobjectCreate(obj);

        Assert.Equal(EffectPlayState.Playing, e.PlayState);
        Assert.Equal(expected, anim["burst"]!.Time, 1e-4f);
        Assert.Equal(rate, anim["burst"]!.Speed);
        Assert.True(anim.IsPlaying);
        // Simulated ahead at the authored speed, before the rate is applied.
        Assert.Equal((int)MathF.Floor(10f * expected * 1.5f + 1e-3f), ps.ParticleCount);
        Assert.Equal(1.5f * rate, ps.Main.SimulationSpeed);
        Assert.True(ps.IsPlaying);
    }

    /// <summary>
    /// The levels are not a rising scale: 4 plays both effect layers, 2 and 1 only the low one, and
    /// both 0 and 5 play neither. A part on an ordinary layer plays at each of them.
    /// </summary>
    [Theory]
    [InlineData(4, true, true, true)]
    [InlineData(2, false, true, true)]
    [InlineData(1, false, true, true)]
    [InlineData(0, false, false, true)]
    [InlineData(5, false, false, true)]
    public void QualityLevelDecidesWhichLayersPlay(int quality, bool high, bool low, bool other)
    {
        EffectObject.SetQualityLevel(quality);
        var obj = new SceneObject("fx");
        var a = Particles(Child(obj, "high", High));
        var b = Particles(Child(obj, "low", Low));
        var c = Particles(Child(obj, "other", 0));
        var trailObj = Child(obj, "trail", High);
        var trail = trailObj.AddComponent<TrailRenderer>();
        var e = OvikEffectManager.PlayEffectInGameObject(obj, 1f);
        Assert.Equal(high, a.IsPlaying);
        Assert.Equal(low, b.IsPlaying);
        Assert.Equal(other, c.IsPlaying);
        // A trail has no play state to check, so being left out by quality shows as a disabled
        // renderer.
        Assert.Equal(high, trail.Enabled);
        // The flags stand in the order of the particle systems, so a system skipped for quality
        // keeps its place with false.
        Assert.Equal([high, low, other], e.IsplayingParticleSystem!);
    }

    [Fact]
    public void PauseBeforeTheObjectKeepsPlayingAndContinueResumes()
    {
        var e = Pending();
        e.Play(1f);
        // There is nothing to pause yet, so the call leaves the state at Playing and the object
        // starts normally when it comes.
        e.Pause();
        Assert.Equal(EffectPlayState.Playing, e.PlayState);
        var obj = new SceneObject("fx");
        var ps = Particles(obj);
        e.OnGameobjectCreate(obj);
        Assert.True(ps.IsPlaying);
        e.Pause();
        Assert.Equal(EffectPlayState.Paused, e.PlayState);
        Assert.True(ps.IsPaused);
        e.Continue();
        Assert.Equal(EffectPlayState.Playing, e.PlayState);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void ContinueOnANeverPlayedEffectPlaysAtRateZero()
    {
        var obj = new SceneObject("fx");
        var anim = Legacy(obj, "idle", 2f);
        var e = new EffectObject();
        e.PlayEffectInGameObject(obj, 1f);
        // Detaching returns an effect to UnPlay, not to Stoped.
        e.Detach();
        Assert.Equal(EffectPlayState.UnPlay, e.PlayState);
        var fresh = new EffectObject();
        // Continue takes the rate from the last Play. This effect never had one, so the state
        // becomes Playing at a rate of zero.
        fresh.Continue();
        Assert.Equal(EffectPlayState.Playing, fresh.PlayState);
        Assert.Equal(0f, fresh.PlaybackRate);
    }

    [Fact]
    public void StopForReuseHidesTheEffectAndPlayRestoresItsLayers()
    {
        var obj = new SceneObject("fx") { Layer = 3 };
        var ps = Particles(Child(obj, "p", Low));
        var e = OvikEffectManager.PlayEffectInGameObject(obj, 1f);
        // Listed by hand, so that StopEffectForReuse has something to remove from the active
        // objects.
        OvikEffectManager.Current.AddToActiveObjects(e);
        e.Stop();
        // The second Stop checks that stopping twice leaves the same state.
        e.Stop();
        Assert.Equal(EffectPlayState.Stoped, e.PlayState);
        Assert.False(ps.IsPlaying);
        // Parking moves the root and its child to the hidden layer, while their own layers, 3 and
        // low, are remembered for the next Play.
        e.StopEffectForReuse();
        Assert.Equal(EffectPlayState.WaitForReuse, e.PlayState);
        Assert.DoesNotContain(e, OvikEffectManager.Current.ActiveObjects);
        Assert.Equal(Hidden, obj.Layer);
        Assert.Equal(Hidden, ps.SceneObject.Layer);
        e.Play(1f);
        Assert.Equal(3, obj.Layer);
        Assert.Equal(Low, ps.SceneObject.Layer);
        Assert.True(ps.IsPlaying);

        // A layer chosen while parked (a reused mount's spawn layer) outlives the play that revives the effect.
        e.StopEffectForReuse();
        e.SetLayer(14);
        e.Play(1f);
        Assert.Equal(14, obj.Layer);
        OvikEffectManager.Current.AddToActiveObjects(e);
        // Adding an effect that is already listed must not list it twice.
        OvikEffectManager.Current.AddToActiveObjects(e);
        Assert.Single(OvikEffectManager.Current.ActiveObjects, x => x == e);
    }

    [Fact]
    public void LayerSetBeforeTheObjectArrivesIsAppliedOnArrivalAndRestoredAfter()
    {
        // The spawn layer stays at 15 for the rest of the test, so the 14 seen further down shows
        // that an effect's own layer wins over it.
        OvikEffectManager.Current.SetLayerOnSpawn(15);
        var idle = Pending();
        var plain = new SceneObject("plain") { Layer = 2 };
        idle.OnGameobjectCreate(plain);
        // No layer feature yet: the spawn layer waits for one.
        Assert.Equal(2, plain.Layer);

        var e = Pending();
        // Set before arrival: the layer waits in the effect and then covers the whole hierarchy,
        // root and child alike.
        e.SetLayer(14);
        var obj = new SceneObject("fx") { Layer = 1 };
        var child = Child(obj, "c", 4);
        e.OnGameobjectCreate(obj);
        Assert.Equal(14, obj.Layer);
        Assert.Equal(14, child.Layer);
        Assert.Equal(14, e.Layer);
        // Minus one means no override, and each object returns to its own layer: 1 for the root, 4
        // for the child.
        e.SetLayer(-1);
        Assert.Equal(1, obj.Layer);
        Assert.Equal(4, child.Layer);
        e.SetLayer(14);
        e.Detach();
        Assert.Equal(4, child.Layer);
        Assert.Equal(-1, e.Layer);
    }

    /// <summary>
    /// The hit lasts as long as its longest part, at the play rate of 2. The 1.2 s warhead takes
    /// 0.6 s and a part without animation counts as 0.5 s, so the first case gives 0.6 and the
    /// second 0.5. With no hit parts the result is 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.6f)]
    [InlineData(true, false, 0.5f)]
    [InlineData(false, false, 0f)]
    public void BulletHitLastsItsLongestHitPart(bool withHitParts, bool animated, float expected)
    {
        var obj = new SceneObject("bullet") { Tag = EffectObject.ZiDanEffectTag };
        var body = Legacy(obj, "fly", 3f);
        SceneObject? bare = null;
        if (withHitParts)
        {
            if (animated) Legacy(Child(obj, "warhead").With(c => c.Tag = EffectObject.DantouTag), "boom", 1.2f);
            bare = Child(obj, "flash");
            bare.Tag = EffectObject.DantouTag;
        }
        var e = OvikEffectManager.PlayEffectInGameObject(obj, 2f);
        // Only the body's animation is listed, even when the warhead has one too: hit parts are
        // kept apart and do not play with the flight.
        Assert.Single(e.Animations!);
        Assert.Equal(expected, e.PlayZiDanHitAnimation(), 1e-4f);
        Assert.False(body.IsPlaying);
        if (bare != null)
        {
            // Hit parts without an animation are switched off by the hit, and Detach must switch
            // them on again for the next use.
            Assert.False(bare.ActiveSelf);
            e.Detach();
            Assert.True(bare.ActiveSelf);
        }
    }

    /// <summary>
    /// The scale grows by 1 a second, and 30 frames make a second: 1 + 1 = 2, and after 90 frames 1
    /// + 3 = 4. A duration of 0 means no end. With 2 s the growth stops on the first frame past its
    /// end, 61 / 30 s, which gives 3.03.
    /// </summary>
    [Theory]
    [InlineData(0f, 30, 2f)]
    [InlineData(0f, 90, 4f)]
    [InlineData(2f, 90, 3.03f)]
    public void ScaleAnimationGrowsForItsDuration(float duration, int frames, float scale)
    {
        var obj = new SceneObject("fx");
        var e = OvikEffectManager.PlayEffectInGameObject(obj, 1f);
        OvikEffectManager.Current.AddToActiveObjects(e);
        e.PlayScaleAnimation(1f, duration);
        for (int i = 0; i < frames; i++)
        {
            _env.Frames(1);
            // Growth advances in the manager's late update, so it is called by hand after each
            // frame.
            OvikEffectManager.Current.LateUpdate();
        }
        Assert.Equal(scale, obj.Transform.LocalScale.X, 0.05f);
        e.Detach();
        // Given back while still growing, it gets its scale back; a finished growth keeps its end scale.
        Assert.Equal(duration == 0f ? 1f : scale, obj.Transform.LocalScale.X, 0.05f);
    }

    [Fact]
    public void SetForwardIgnoresTheZeroVector()
    {
        var obj = new SceneObject("fx");
        var e = OvikEffectManager.PlayEffectInGameObject(obj, 1f);
        e.SetForward(1, 0, 0);
        var before = obj.Transform.Rotation;
        // A zero vector has no direction to turn to, so the rotation must stay exactly as the call
        // before left it.
        e.SetForward(0, 0, 0);
        Assert.Equal(before, obj.Transform.Rotation);
        Assert.Equal(1f, obj.Transform.Forward.X, 1e-4f);
    }

    [Fact]
    public void PropertyBlocksComeAndGoWithTheFlags()
    {
        var obj = new SceneObject("fx");
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        var renderer = obj.AddComponent<MeshRenderer>();
        var e = OvikEffectManager.PlayEffectInGameObject(obj, 1f);
        // Clearing a flag that was never set must not leave an empty block on the renderer.
        e.SetIgnoreBackColor(false);
        Assert.False(renderer.HasPropertyBlock());
        e.SetIgnoreBackColor(true);
        e.SetDorOviviIgnoreTimeScale(true);
        // Both flags share one block: ignoring the time scale writes 1, and ignoring the back
        // colour writes a ratio of 0.
        var b = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(b);
        Assert.Equal(1f, b.GetFloat("_IgnoreTimeScale"));
        Assert.Equal(0f, b.GetFloat("_BackColorRatio"));
        // With both flags off the block goes away altogether instead of staying with neutral
        // values.
        e.SetIgnoreBackColor(false);
        e.SetDorOviviIgnoreTimeScale(false);
        Assert.False(renderer.HasPropertyBlock());

        // An object with this tag keeps its material untouched, so the flag adds no block to it.
        var constant = new SceneObject("const") { Tag = EffectObject.ConstMatEfxTag };
        constant.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        var constRenderer = constant.AddComponent<MeshRenderer>();
        OvikEffectManager.PlayEffectInGameObject(constant, 1f).SetIgnoreBackColor(true);
        Assert.False(constRenderer.HasPropertyBlock());
    }
}

/// <summary>
/// Tests the manager as a pool: what a spawn returns before anything has loaded, where it is
/// placed, and what is kept or cleared when an effect is given back and handed out again.
/// </summary>
public class EffectPoolTests : IDisposable
{
    private readonly EngineSandbox _env = new("effect-pool");
    private readonly OvikEffectManager _manager;

    public EffectPoolTests()
    {
        _manager = new OvikEffectManager();
    }

    public void Dispose()
    {
        // Reset destroys the manager's mount, so it runs while the engine sandbox is still there.
        _manager.Reset();
        _env.Dispose();
    }

    /// <summary>Stands in for the load finishing: the pool instantiates the template and hands the object over.</summary>
    private static SceneObject Arrive(EffectObject e, int layer = 3)
    {
        var obj = new SceneObject("spark") { Layer = layer };
        var ps = obj.AddComponent<ParticleSystem>();
        // Started by the effect alone, so that IsPlaying tells whether Play got through.
        ps.Main.PlayOnAwake = false;
        e.OnGameobjectCreate(obj);
        return obj;
    }

    [Fact]
    public void TwoSpawnsOfAnUncachedPathGiveTwoActiveEffects()
    {
        var a = _manager.SpawnEffect("fx/spark.prefab");
        var b = _manager.SpawnEffect("fx/spark.prefab");
        Assert.NotSame(a, b);
        Assert.Equal([a, b], _manager.ActiveObjects);
        // Each spawn waits for its own object, yet both effects are already active and usable.
        Assert.Equal(2, _manager.WaitingForLoadCount);
        Assert.Same(_manager.MountForNonAttachEffect, a.parent);
    }

    /// <summary>
    /// Each row names a way to spawn and gives the expected position, scale and parent. The 2D
    /// forms take two scale factors and work out the third: equal factors 2 and 2 also give z 2,
    /// while 2 and 3 leave z at 1. A missing parent means the shared mount in the plain form but no
    /// parent at all in the rotated one.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Forms => new()
    {
        { "3d", new Vector3(1, 2, 3), new Vector3(2, 3, 4), true },
        { "2d uniform", new Vector3(1, 2, 0), new Vector3(2, 2, 2), true },
        { "2d non-uniform", new Vector3(1, 2, 0), new Vector3(2, 3, 1), true },
        { "parent missing", Vector3.Zero, Vector3.One, true },
        { "parent missing, rotated", Vector3.Zero, Vector3.One, false },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void SpawnFormsPlaceAndParentAsTheySay(string form, Vector3 position, Vector3 scale, bool underMount)
    {
        var e = form switch
        {
            "3d" => _manager.SpawnEffect("fx/a", 1, 2, 3, 90, 2, 3, 4),
            "2d uniform" => _manager.SpawnEffect2D("fx/a", 1, 2, 30, 2, 2),
            "2d non-uniform" => _manager.SpawnEffect2D("fx/a", 1, 2, 30, 2, 3),
            "parent missing" => _manager.SpawnEffect("fx/a", (Transform?)null),
            _ => _manager.SpawnEffect("fx/a", null, 0, 1, 1, 1),
        };
        // These are read without an object having arrived, so the effect answers for its pose and
        // parent from the moment it is spawned.
        Assert.Equal(position, e.localPosition);
        Assert.Equal(scale, e.localScale);
        Assert.Equal(underMount ? _manager.MountForNonAttachEffect : null, e.parent);
    }

    [Fact]
    public void AGivenBackEffectIsReusedWithItsObjectStoppedAndReplaced()
    {
        var e = _manager.SpawnEffect("fx/spark.prefab");
        var obj = Arrive(e);
        e.SetLayer(14);
        e.Play(2f);
        // An endless growth is still running when the effect is given back, so the return has to
        // cope with unfinished work.
        e.PlayScaleAnimation(1f, 0f);
        var ps = obj.GetComponent<ParticleSystem>()!;
        Assert.True(ps.IsPlaying);

        // Giving back stops the particles, returns the layer from 14 to the object's own 3 and
        // moves the object far away, but keeps it attached.
        _manager.DeSpawnEffect(e);
        Assert.Empty(_manager.ActiveObjects);
        Assert.Equal(EffectPlayState.UnPlay, e.PlayState);
        Assert.False(ps.IsPlaying);
        Assert.Equal(3, obj.Layer);
        Assert.Equal(new Vector3(10000, 10000, 10000), obj.Transform.Position);
        // A second return must do no harm: the next spawn still hands out this effect.
        _manager.DeSpawnEffect(e);

        var again = _manager.SpawnEffect("fx/spark.prefab", 5, 0, 0, 0, 1, 1, 1);
        Assert.Same(e, again);
        Assert.Same(obj.Transform, again.CurrentTransform);
        Assert.Equal(new Vector3(5, 0, 0), obj.Transform.LocalPosition);
        // The object was kept, so reuse starts no load.
        Assert.Equal(0, _manager.WaitingForLoadCount);
        Assert.Equal(-1, again.Layer);
        // The old rate survives the pool until the next Play replaces it.
        Assert.Equal(2f, again.PlaybackRate);
        again.Play(1f);
        Assert.True(ps.IsPlaying);
        // The rate applies to the authored speed, so nothing of the earlier rate of 2 is left in
        // it.
        Assert.Equal(1f, ps.Main.SimulationSpeed);
    }

    [Fact]
    public void SpawnLayerAppliesWhenTheObjectIsFirstCreated()
    {
        _manager.SetLayerOnSpawn(15);
        var e = _manager.SpawnEffect("fx/spark.prefab");
        // The spawn layer reaches only an effect that has its layer feature, which this call
        // brings in before the object arrives; the object's own layer 3 then gives way to 15.
        e.RecoverToOriginLayer();
        var obj = Arrive(e);
        Assert.Equal(15, obj.Layer);
    }

    [Fact]
    public void MountActiveFlagHidesFreeEffectsAndResetDestroysTheMount()
    {
        var free = _manager.SpawnEffect("fx/a");
        var holder = new SceneObject("model");
        var attached = _manager.SpawnEffect("fx/a", holder.Transform);
        // The switch acts on the shared mount, so it hides the free effect through its parent and
        // leaves the one attached to the model alone. Neither object has arrived, so the
        // placeholders are what is checked.
        _manager.SetEffectMountActive(false);
        Assert.False(free.CurrentTransform.SceneObject.ActiveInHierarchy);
        Assert.True(attached.CurrentTransform.SceneObject.ActiveInHierarchy);
        var mount = _manager.MountForNonAttachEffect!.SceneObject;
        _manager.Reset();
        // Destruction takes effect with the next frame, so one has to pass before the mount counts
        // as gone.
        _env.Frames(1);
        Assert.True(EngineObject.IsAbsent(mount));
        Assert.True(EngineObject.IsAlive(holder));
    }

    [Fact]
    public void AnUnknownResourceIdSpawnsNothing()
    {
        // The lookup by number has no path to load for this id, so the result is null and no
        // effect may be left in the active list.
        Assert.Null(_manager.SpawnEffect(987654));
        Assert.Empty(_manager.ActiveObjects);
    }
}

internal static class SceneObjectTestExtensions
{
    /// <summary>
    /// Applies a change and returns the same object, so a new child can be tagged inside the
    /// expression that passes it on.
    /// </summary>
    public static SceneObject With(this SceneObject o, Action<SceneObject> set)
    {
        set(o);
        return o;
    }
}
