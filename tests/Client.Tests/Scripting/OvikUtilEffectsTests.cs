/*
 * Checks the OvikUtil effect helpers by building small scene objects in an EngineSandbox, calling
 * a helper and reading the component's state back. Particle tests look at a tree of systems, one
 * of them inactive. Animation tests share the two-clip object from Prop and let the sandbox run
 * frames of fixed length, so that clip times and the lid's position can be computed by hand.
 */
using Engine;
using Engine.Assets;
using Engine.Particles;

namespace Client.Tests.Scripting;

/// <summary>The helper library's particle, legacy-animation and animator wrappers.</summary>
public class OvikUtilEffectsTests : IDisposable
{
    private readonly EngineSandbox _env = new("util-effects");

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// PlayOnAwake is switched off so that a system seen playing was started by the helper. The
    /// object is deactivated last, after its component has been set up.
    /// </summary>
    private static ParticleSystem System(string name, Transform? parent, bool active = true)
    {
        var obj = new SceneObject(name);
        if (parent != null) obj.Transform.SetParent(parent, false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        obj.SetActive(active);
        return ps;
    }

    /// <summary>
    /// The three cases reach the same root by reference, by bare name and by slash-separated path,
    /// and must behave alike.
    /// </summary>
    [Theory]
    [InlineData("object")]
    [InlineData("name")]
    [InlineData("path")]
    public void Particle_systems_of_the_root_and_its_active_descendants_play_and_stop(string how)
    {
        var world = new SceneObject("world");
        var root = System("fx_root", world.Transform);
        var child = System("sparks", root.Transform);
        var grandchild = System("embers", child.Transform);
        var hidden = System("hidden", root.Transform, active: false);
        bool Set(bool on) => how == "object"
            ? OvikUtil.SetObjChildParticleSystemActive(root.SceneObject, on)
            : OvikUtil.SetChildParticleSystemActive(how == "name" ? "fx_root" : "world/fx_root", on);

        Assert.True(Set(true));
        Assert.True(root.IsPlaying && child.IsPlaying && grandchild.IsPlaying);
        Assert.False(hidden.IsPlaying);

        Assert.True(Set(false));
        // Only the end of emission is required here; the test makes no claim about particles
        // already in the air.
        Assert.False(root.IsEmitting || child.IsEmitting || grandchild.IsEmitting);
    }

    [Fact]
    public void An_absent_root_answers_false()
    {
        var ps = System("fx", null);
        Assert.False(OvikUtil.SetChildParticleSystemActive("no such object", true));
        Assert.False(OvikUtil.SetObjChildParticleSystemActive(null, true));
        // The C# reference is still there after the destruction, so the helper has to recognise a
        // destroyed object as well as null.
        EngineObject.DestroyImmediate(ps.SceneObject);
        Assert.False(OvikUtil.SetObjChildParticleSystemActive(ps.SceneObject, true));
    }

    // A prop whose child "lid" rises from x = 0 to x = 1 over a second in "open", and x = 5 throughout "shut".
    private static (Animation Ani, Transform Lid) Prop()
    {
        var root = new SceneObject("chest");
        var lid = new SceneObject("lid");
        lid.Transform.SetParent(root.Transform, false);
        var open = new AnimationClip("open") { Length = 1f, WrapMode = WrapMode.ClampForever };
        // Values 0 and 1 with tangents of 1 make a straight line, so the lid's x equals the clip
        // time: 0.5 s gives 0.5. The pose checks below depend on this.
        open.SetCurve("lid", "Transform", "localPosition.x", new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f)));
        var shut = new AnimationClip("shut") { Length = 1f, WrapMode = WrapMode.Loop };
        shut.SetCurve("lid", "Transform", "localPosition.x", new AnimationCurve(new Keyframe(0f, 5f), new Keyframe(1f, 5f)));
        var ani = root.AddComponent<Animation>();
        ani.PlayAutomatically = false;
        // This is the clip that PlayAni falls back to when the name is null or empty.
        ani.Clip = open;
        ani.AddClip(open, "open");
        ani.AddClip(shut, "shut");
        return (ani, lid.Transform);
    }

    [Theory]
    [InlineData(null, "open")]
    [InlineData("", "open")]
    [InlineData("shut", "shut")]
    public void PlayAni_plays_the_named_clip_or_the_default_one(string? name, string playing)
    {
        var (ani, _) = Prop();
        OvikUtil.PlayAni(ani, name);
        Assert.True(ani.IsPlayingState(playing));
        // One enabled state means that no other clip is left running beside the requested one.
        Assert.Single(ani.States, s => s.Enabled);
    }

    [Fact]
    public void Resetting_a_state_shows_its_start_at_once_and_speed_applies_to_every_state()
    {
        var (ani, lid) = Prop();
        OvikUtil.SetAnimationSpeed(ani, 0.5f);
        Assert.All(ani.States, s => Assert.Equal(0.5f, s.Speed));
        OvikUtil.PlayAni(ani, "open");
        _env.Frames(6, 0.1);
        // Six frames of 0.1 s at speed 0.5 advance the clip by 0.3 s.
        Assert.Equal(0.3f, ani["open"]!.Time, 3);

        OvikUtil.ResetAnimitionState(ani, "open");

        Assert.Equal(0f, ani["open"]!.Time);
        // No frame runs between the reset and this check, so the helper itself must apply the
        // pose; setting the time alone would leave the lid near 0.3.
        Assert.Equal(0f, lid.LocalPosition.X, 4);
        Assert.Throws<ArgumentException>(() => OvikUtil.ResetAnimitionState(ani, "missing"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rewinding_puts_every_state_at_its_start_and_stops_what_played(bool playing)
    {
        var (ani, lid) = Prop();
        OvikUtil.PlayAni(ani, "open");
        _env.Frames(5, 0.1);
        if (!playing) ani.Stop();
        // A state that is not playing gets a time of its own, to show that the rewind reaches more
        // than the current clip.
        ani["shut"]!.Time = 0.7f;

        // Five frames of 0.1 s have brought the lid to 0.5. Rewinding while playing moves it to 0,
        // but after Stop only the times are cleared and 0.5 remains.
        OvikUtil.RewindAnimation(ani);

        Assert.False(ani.IsPlaying);
        Assert.All(ani.States, s => Assert.Equal(0f, s.Time));
        // A playing animation shows its start before it stops; a stopped one keeps the pose it had.
        Assert.Equal(playing ? 0f : 0.5f, lid.LocalPosition.X, 3);
    }

    [Fact]
    public void The_drop_quality_goes_to_the_animators_quality_parameter()
    {
        var animator = new SceneObject("drop").AddComponent<Animator>();
        // The quality is passed as the integer 2 and read back as a float parameter.
        OvikUtil.SetXiwuDropQuality(animator, 2);
        Assert.Equal(2f, animator.GetFloat("Quality"));
    }
}
