/*
 * Plays one non-looping clip through the legacy animation component and reads the root's X scale,
 * which the clip takes in a straight line from 1 to 2 in a second, so the scale is 1 plus the
 * state's time. One component goes through all the steps, each relying on the state left by the
 * last.
 */
using System.Numerics;
using Engine.Assets;

namespace Engine.Tests.Animation;

/// <summary>The legacy animation component: default clip, play keeping a time set before it, stop rewinding, clips that end.</summary>
public class LegacyAnimationTests : EngineTestBase
{
    [Fact]
    public void PlaysStatesByNameAndStopsClipsThatDoNotLoop()
    {
        var root = new SceneObject("fx");
        var clip = new AnimationClip("grow") { Length = 1f, WrapMode = WrapMode.Once };
        clip.SetCurve("", "Transform", "localScale.x", new AnimationCurve(new Keyframe(0f, 1f, 1f, 1f), new Keyframe(1f, 2f, 1f, 1f)));
        var anim = root.AddComponent<Engine.Animation>();
        anim.PlayAutomatically = false;
        anim.Clips = [clip];
        anim.Clip = clip;
        Assert.False(anim.IsPlaying);

        anim["grow"]!.Time = 0.5f;
        Assert.True(anim.Play());
        // Writes the pose without advancing time, so the 0.5 set before Play shows as 1.5.
        anim.Sample();
        Assert.Equal(1.5f, root.Transform.LocalScale.X, 3);

        Frames(1, 0.25);
        Assert.Equal(1.75f, root.Transform.LocalScale.X, 3);
        // Overshoots, 0.75 + 0.5: the end pose is written before the clip stops and rewinds.
        Frames(1, 0.5);
        Assert.Equal(2f, root.Transform.LocalScale.X, 3);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0f, anim["grow"]!.Time);

        anim["grow"]!.Speed = 2f;
        anim.Play("grow");
        Frames(1, 0.25);
        Assert.Equal(1.5f, root.Transform.LocalScale.X, 3);
        anim.Stop();
        Assert.False(anim.IsPlayingState("grow"));
        Assert.False(anim.Play("missing"));
    }
}
