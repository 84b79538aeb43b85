/*
 * Drives an animator over a two-object model and reads the result from one number, the local X of
 * the child Arm. The shared clips hold X at 0, hold it at 1 or ramp it up over two seconds, so X
 * tells which state plays, how far it has got and how much a fade weighs. Make builds the
 * controller and attaches the animator; a test then issues play, fade or trigger calls and steps
 * time itself with Update. The frame loop test lets the engine's frames do the stepping instead.
 */
using System.Numerics;
using Engine.Assets;

namespace Engine.Tests.Animation;

/// <summary>The animator: state hashes, play and cross-fade weights over time, triggers, override controllers, speed.</summary>
public class AnimatorTests : EngineTestBase
{
    private readonly SceneObject _root;
    private readonly Transform _arm;
    private readonly AnimationClip _zero = Constant("zero", 0f);
    private readonly AnimationClip _one = Constant("one", 1f);
    private readonly AnimationClip _ramp = Ramp("ramp", 2f);

    public AnimatorTests()
    {
        // The curves address their target by the path "Arm" below the animator's object, so the
        // child's name and its place directly under the root must match the clips.
        _root = new SceneObject("model");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(_root.Transform, false);
        _arm = arm.Transform;
    }

    private static AnimationClip Constant(string name, float x)
    {
        var clip = new AnimationClip(name) { Length = 1f, WrapMode = WrapMode.Loop };
        // Two equal keys keep X flat at any time, so a fade between two such clips shows the
        // fade's weight alone.
        clip.SetCurve("Arm", "Transform", "localPosition.x", new AnimationCurve(new Keyframe(0f, x), new Keyframe(1f, x)));
        return clip;
    }

    /// <summary>x goes from 0 to 1 over <paramref name="length"/> seconds, then holds.</summary>
    private static AnimationClip Ramp(string name, float length)
    {
        var clip = new AnimationClip(name) { Length = length, WrapMode = WrapMode.Once };
        // Both tangents equal the slope of the line between the keys, which makes the curve
        // straight: with length 2, X at 0.5 s is 0.25. Flat tangents would ease in and give about
        // 0.156 there, and the expected values of the tests would no longer hold.
        float slope = 1f / length;
        clip.SetCurve("Arm", "Transform", "localPosition.x", new AnimationCurve(new Keyframe(0f, 0f, slope, slope), new Keyframe(length, 1f, slope, slope)));
        return clip;
    }

    /// <summary>
    /// Gives the root an animator that runs the given controller or a new one. The three standard
    /// states are added only to a controller without layers, and only then is the callback run, so
    /// a controller that brings its own layers ignores it. The callback comes after the states, so
    /// it can rely on States[0] being idle, [1] run and [2] attack.
    /// </summary>
    private Animator Make(Action<AnimatorControllerLayer>? more = null, AnimatorController? controller = null)
    {
        controller ??= new AnimatorController("test");
        if (controller.Layers.Count == 0)
        {
            var layer = controller.AddLayer("Base Layer");
            layer.AddState("idle", _zero);
            layer.AddState("run", _one);
            layer.AddState("attack", _ramp);
            more?.Invoke(layer);
        }
        var animator = _root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return animator;
    }

    /// <summary>
    /// The hash is a signed int, so a checksum above int.MaxValue shows as negative: 3693393173 for
    /// "idle" reads as -601574123.
    /// </summary>
    [Theory]
    [InlineData("idle", -601574123)]
    [InlineData("run", 1349952704)]
    [InlineData("die", 964231127)]
    [InlineData("skill0", 988022362)]
    public void StateNameHashIsTheCrc32OfTheName(string name, int hash) => Assert.Equal(hash, Animator.StringToHash(name));

    [Fact]
    public void StartsInTheDefaultStateAndWritesItsPose()
    {
        var a = Make();
        // Moves the arm away first, so that a 0 afterwards can only come from the pose the
        // animator wrote.
        _arm.LocalPosition = new Vector3(5, 0, 0);
        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        // A state answers to its bare name and to the name with its layer in front.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.idle"));
        Assert.Equal(0f, _arm.LocalPosition.X, 4);
    }

    /// <summary>
    /// Idle holds 0 and run holds 1, so X is the elapsed time divided by the 0.4 s fade: 0.1 s
    /// gives 0.25, 0.3 s gives 0.75. At 0.4 s the fade is over, and more time changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.25f, true)]
    [InlineData(0.2f, 0.5f, true)]
    [InlineData(0.3f, 0.75f, true)]
    [InlineData(0.4f, 1f, false)]
    [InlineData(0.6f, 1f, false)]
    public void CrossFadeInFixedTimeBlendsLinearlyOverItsDuration(float elapsed, float x, bool fading)
    {
        var a = Make();
        a.Update(0f);
        a.CrossFadeInFixedTime(Animator.StringToHash("run"), 0.4f, 0, 0f);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("run"));
        // The small margin keeps rounding in the summed t from adding a step: for 0.3 the body
        // runs at t = 0, 0.1 and 0.2, three updates.
        for (float t = 0f; t < elapsed - 1e-4f; t += 0.1f) a.Update(0.1f);
        Assert.Equal(x, _arm.LocalPosition.X, 3);
        Assert.Equal(fading, a.IsInTransition(0));
        // The target is only the next state while the fade runs; it becomes the current one when
        // the fade ends.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(fading ? "idle" : "run"));
    }

    [Fact]
    public void PlayStartsTheStateFromItsBeginningAndFadeOffsetIsInSeconds()
    {
        var a = Make();
        a.Play("attack", 0, 0f);
        a.Update(0.5f);
        // Half a second of a two-second clip is a normalized time of 0.25, and on the ramp X is
        // the same number.
        Assert.Equal(0.25f, _arm.LocalPosition.X, 3);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(2f, a.GetCurrentAnimatorStateInfo(0).Length);
        // Playing the state that is already current must still rewind it; the zero step then shows
        // the pose without moving time.
        a.Play("attack", 0, 0f);
        a.Update(0f);
        Assert.Equal(0f, _arm.LocalPosition.X, 3);
        // A fade of zero length cuts over at once. The offset of 1 is in seconds and lands
        // halfway, at 0.5; taken as a normalized time it would land at the end, at 1.
        a.CrossFadeInFixedTime("attack", 0f, 0, 1f);
        a.Update(0f);
        Assert.Equal(0.5f, _arm.LocalPosition.X, 3);
    }

    [Fact]
    public void UnknownStateIsRefusedWithItsHash()
    {
        var a = Make();
        // Only a hash is given, so the message can name the state by nothing else.
        var ex = Assert.Throws<ArgumentException>(() => a.Play(12345, 0));
        Assert.Contains("12345", ex.Message);
        Assert.Throws<ArgumentException>(() => a.CrossFadeInFixedTime(12345, 0.1f, 0));
    }

    /// <summary>
    /// A speed, fade length, offset or start time that is not a finite number (a script's division by zero) holds the
    /// pose for that step, plays at once or starts from the beginning: it never makes a state's time or the fade's weight
    /// NaN, which would stay so until the next play.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "speed")]
    [InlineData(float.PositiveInfinity, "speed")]
    [InlineData(float.NegativeInfinity, "speed")]
    [InlineData(float.NaN, "fade")]
    [InlineData(float.PositiveInfinity, "fade")]
    [InlineData(float.NaN, "offset")]
    [InlineData(float.PositiveInfinity, "offset")]
    [InlineData(float.NaN, "play")]
    [InlineData(float.PositiveInfinity, "play")]
    public void NonFiniteSpeedFadeOrStartTimeNeverPutsNaNInThePose(float value, string what)
    {
        var a = Make();
        // Starts partway up the ramp, so the bad value meets a state that already has a time to
        // spoil.
        a.Play("attack", 0, 0f);
        a.Update(0.5f);
        // Each case feeds the value to one parameter only; "play" is the default branch.
        switch (what)
        {
            case "speed": a.Speed = value; break;
            case "fade": a.CrossFadeInFixedTime("run", value, 0, 0f); break;
            case "offset": a.CrossFadeInFixedTime("run", 0f, 0, value); break;
            default: a.Play("attack", 0, value); break;
        }
        a.Update(0.5f);
        Assert.True(float.IsFinite(_arm.LocalPosition.X));
        // Goes back to a normal speed and steps again: time accumulates, so a NaN taken in by the
        // step before would still show here.
        a.Speed = 1f;
        a.Update(0.5f);
        Assert.True(float.IsFinite(_arm.LocalPosition.X));
        Assert.True(float.IsFinite(a.GetCurrentAnimatorStateInfo(0).NormalizedTime));
        // Holds for an infinite fade length too, which would never end if it were counted down as
        // given.
        Assert.False(a.IsInTransition(0));
    }

    /// <summary>
    /// X is step times speed divided by the ramp's 2 s: 0.5 s at speed 0.5 gives 0.125, at speed 2
    /// gives 0.5, and speed 0 holds the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.125f)]
    [InlineData(2f, 0.5f)]
    public void SpeedScalesTheTimeEveryStateAdvances(float speed, float x)
    {
        var a = Make();
        a.Play("attack", 0, 0f);
        a.Speed = speed;
        a.Update(0.5f);
        Assert.Equal(x, _arm.LocalPosition.X, 3);
    }

    [Fact]
    public void TriggerIsConsumedByTheTransitionThatUsesItAndOtherwiseStaysSet()
    {
        var a = Make(layer =>
        {
            // With no duration the transition completes in the update that takes it, so one step
            // is enough to be in run with X at 1.
            var go = new AnimatorStateTransition("run") { Duration = 0f };
            go.Triggers.Add("go");
            layer.States[0].Transitions.Add(go);
        });
        // No transition names this trigger, so the update must neither use it up nor leave idle.
        a.SetTrigger("other");
        a.Update(0.1f);
        Assert.True(a.IsTriggerSet(Animator.StringToHash("other")));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));

        a.SetTrigger("go");
        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("run"));
        Assert.False(a.IsTriggerSet(Animator.StringToHash("go")));
        Assert.Equal(1f, _arm.LocalPosition.X, 3);

        // No transition out of "run" uses the trigger: it waits, set, until one does or it is reset.
        a.SetTrigger("go");
        a.Update(0.1f);
        Assert.True(a.IsTriggerSet(Animator.StringToHash("go")));
        a.ResetTrigger("go");
        Assert.False(a.IsTriggerSet(Animator.StringToHash("go")));
    }

    [Fact]
    public void WaitingOnTriggeredTransitionsEveryFrameMakesNoGarbage()
    {
        // Before, every check hashed the trigger names through a new byte array: about 240 B a frame in the town.
        var a = Make(layer =>
        {
            // Needs both triggers, and only "go" is ever set, so the transition is checked in each
            // update without firing. The one from any state waits for "hit" in the same way.
            var go = new AnimatorStateTransition("run") { Duration = 0.2f };
            go.Triggers.Add("go");
            go.Triggers.Add("now");
            layer.States[0].Transitions.Add(go);
            var any = new AnimatorStateTransition("attack") { Duration = 0f };
            any.Triggers.Add("hit");
            layer.AnyStateTransitions.Add(any);
        });
        a.SetTrigger("go");
        // A few steps before the measurement let first-use allocations happen outside it.
        for (int i = 0; i < 5; i++)
        {
            a.Update(0.016f);
            a.SetFloat("Quality", i);
        }
        // The counter covers this thread alone, so work on other threads does not disturb the
        // result. Setting a float by name is part of the measured frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            a.Update(0.016f);
            a.SetFloat("Quality", i);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still being in idle shows that the measured steps were waiting ones and no transition
        // was taken.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void ExitTimeTransitionLeavesWhenTheStateHasPlayedThatFar()
    {
        // Exit time is normalized, so 1 means the full 2 s of attack: 1.9 s is 0.95 and stays, 2.1
        // s is 1.05 and leaves. No trigger is needed.
        var a = Make(layer => layer.States[2].Transitions.Add(new AnimatorStateTransition("idle") { HasExitTime = true, ExitTime = 1f, Duration = 0f }));
        a.Play("attack", 0, 0f);
        a.Update(1.9f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        a.Update(0.2f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void OverrideControllerReplacesClipsByTheBaseClipName()
    {
        var controller = new AnimatorController("base");
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("idle", new AnimationClip("idle") { Length = 0f });
        layer.AddState("skill0", new AnimationClip("skill0") { Length = 0f });
        var over = new AnimatorOverrideController(controller);
        // Without an override the indexer answers the base clip; for a name the base controller
        // does not use it answers null.
        Assert.Equal("skill0", over["skill0"]!.Name);
        Assert.Null(over["guard"]);

        over["skill0"] = _ramp;
        over["idle"] = _one;
        // The controller has a layer already, so Make adds none of the standard states.
        var a = Make(controller: controller);
        a.RuntimeAnimatorController = over;
        a.Update(0f);
        Assert.Equal(1f, _arm.LocalPosition.X, 3);
        a.Play("skill0", 0, 0f);
        a.Update(1f);
        Assert.Equal(0.5f, _arm.LocalPosition.X, 3);
        // The length comes from the replacing clip, not from the zero-length one in the base
        // controller.
        Assert.Equal(2f, a.GetCurrentAnimatorStateInfo(0).Length);

        // Refilling the override while it plays takes effect at the next step.
        over["skill0"] = _zero;
        a.Update(0.1f);
        Assert.Equal(0f, _arm.LocalPosition.X, 3);
        // Assigning null removes the override: the base clip answers again, and only the one for
        // "idle" still counts.
        over["skill0"] = null;
        Assert.Equal("skill0", over["skill0"]!.Name);
        Assert.Equal(1, over.OverridesCount);
    }

    [Fact]
    public void LaterLayerOverridesByItsWeight()
    {
        var controller = new AnimatorController("layers");
        controller.AddLayer("Base Layer").AddState("idle", _zero);
        controller.AddLayer("Upper").AddState("raise", _one);
        var a = Make(controller: controller);
        // The upper layer holds 1 over a base of 0, so a weight of 0.25 gives 0 * 0.75 + 1 * 0.25.
        a.SetLayerWeight(1, 0.25f);
        a.Update(0.1f);
        Assert.Equal(0.25f, _arm.LocalPosition.X, 3);
    }

    [Fact]
    public void FrameLoopAnimatesActiveAnimatorsAfterTheUpdates()
    {
        var a = Make();
        a.Play("attack", 0, 0f);
        // Four frames of 0.25 s are one second, half of the ramp.
        Frames(4, 0.25);
        Assert.Equal(0.5f, _arm.LocalPosition.X, 3);
        _root.SetActive(false);
        Frames(1, 0.25);
        // An inactive model keeps its last pose; a step taken anyway would have moved X to 0.625.
        Assert.Equal(0.5f, _arm.LocalPosition.X, 3);
    }

    [Fact]
    public void ControllerDocumentMakesNamedSlotsAndTransitions()
    {
        var json = """
        {
          "parameters": [ { "name": "hit", "type": "Trigger" } ],
          "layers": [ {
            "name": "Base Layer", "defaultState": "idle",
            "states": [
              { "name": "idle", "clip": "idle", "transitions": [ { "to": "skill0", "duration": 0.1, "triggers": [ "hit" ] } ] },
              { "name": "skill0", "clip": "skill0", "speed": 2 }
            ]
          } ]
        }
        """u8;
        var c = AnimatorControllerDocument.Read(json, "test.controller", null);
        // The clips come out as slots under the names the states give, in the order of the states.
        Assert.Equal(["idle", "skill0"], c.AnimationClips.Select(x => x.Name));
        Assert.Equal(2f, c.Layers[0].FindState(Animator.StringToHash("skill0"))!.Speed);
        Assert.Equal(AnimatorControllerParameterType.Trigger, c.Parameters[0].Type);
        // A transition to a state the layer does not have refuses the whole document. The bytes
        // are copied to an array because a lambda cannot capture a span.
        var bad = """{ "layers": [ { "states": [ { "name": "idle", "transitions": [ { "to": "nowhere" } ] } ] } ] }"""u8.ToArray();
        Assert.Throws<AssetDocumentException>(() => AnimatorControllerDocument.Read(bad, "bad.controller", null));
    }
}
