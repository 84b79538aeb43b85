using System.Numerics;
using Client.UI;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

public class SequenceAnimationTests : IDisposable
{
    private readonly EngineSandbox _sandbox = new("sequence");

    public void Dispose() => _sandbox.Dispose();

    private static Sprite MakeSprite(string name) =>
        new(new Texture2D(2, 2, TextureFormat.RGBA32, false), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f)) { Name = name };

    private static (OvikSequenceAnimation Anim, Image Image, Sprite[] Frames) MakeAnimation(int count, int fps, bool loop, int delay = 0)
    {
        var obj = new SceneObject("anim");
        var image = obj.AddComponent<Image>();
        var anim = obj.AddComponent<OvikSequenceAnimation>();
        var frames = Enumerable.Range(0, count).Select(i => MakeSprite("f" + i)).ToArray();
        anim.sprites = frames;
        anim.frameRate = fps;
        anim.loop = loop;
        anim.delay = delay;
        return (anim, image, frames);
    }

    private static string Shown(Image image) => image.Sprite?.Name ?? "-";

    // Steps of elapsed time after PlayAnimation -> the picture shown after each step, and whether it still plays.
    public static TheoryData<int, int, bool, int, float[], string, bool> Runs => new()
    {
        // 5 frames at 10 fps without loop: frames 1..4 at 0.1 s steps, then it stops on the last frame.
        { 5, 10, false, 0, [0.1f, 0.1f, 0.1f, 0.1f, 0.1f], "f1 f2 f3 f4 f4", false },
        // Looping wraps to frame 0 and goes on.
        { 3, 10, true, 0, [0.1f, 0.1f, 0.1f, 0.1f], "f1 f2 f0 f1", true },
        // 0.35 s at 10 fps moves three frames at once and carries 0.05 s, so a little over 0.05 s more makes the next step.
        { 8, 10, false, 0, [0.35f, 0.051f], "f3 f4", true },
        // A delay of 2 s: nothing until 2 s plus one frame time.
        { 4, 10, false, 2, [1f, 1f, 0.05f, 0.06f], "- - - f1", true },
        // A frame rate of 0 never moves.
        { 4, 0, true, 0, [1f, 5f], "- -", true },
        // A one-frame run ends on frame 0.
        { 1, 10, false, 0, [0.1f], "f0", false },
        // Skipping past the end of a run that does not loop still stops on the last frame.
        { 5, 10, false, 0, [2f], "f4", false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Frames_step_at_the_frame_rate(int count, int fps, bool loop, int delay, float[] steps, string expected, bool playing)
    {
        var (anim, image, _) = MakeAnimation(count, fps, loop, delay);
        anim.PlayAnimation();
        var shown = new List<string>();
        foreach (var dt in steps)
        {
            anim.Step(dt);
            shown.Add(Shown(image));
        }

        Assert.Equal(expected, string.Join(' ', shown));
        Assert.Equal(playing, anim.IsPlaying());
    }

    [Fact]
    public void Carry_over_keeps_the_remainder_of_a_long_step()
    {
        var (anim, _, _) = MakeAnimation(8, 10, false);
        anim.PlayAnimation();
        anim.Step(0.35f);

        Assert.Equal(3, anim.cur_frameIndex);
        Assert.Equal(0.05f, anim.cur_accTime, 4);
    }

    [Fact]
    public void Playing_again_restarts_from_the_first_frame_and_stopping_keeps_the_picture()
    {
        var (anim, image, _) = MakeAnimation(5, 10, false, delay: 1);
        anim.PlayAnimation();
        anim.Step(1.25f);
        Assert.Equal("f2", Shown(image));

        anim.StopAnimation();
        anim.Step(1f);
        Assert.False(anim.IsPlaying());
        Assert.Equal("f2", Shown(image));

        anim.PlayAnimation();
        Assert.Equal((0, -1f, true), (anim.cur_frameIndex, anim.cur_accTime, anim.IsPlaying()));
        Assert.Equal("f2", Shown(image));
    }

    [Fact]
    public void Frames_go_to_both_the_image_and_the_sprite_renderer_and_play_on_start()
    {
        var obj = new SceneObject("both");
        var image = obj.AddComponent<Image>();
        var sr = obj.AddComponent<SpriteRenderer>();
        var anim = obj.AddComponent<OvikSequenceAnimation>();
        anim.sprites = [MakeSprite("a"), MakeSprite("b")];
        anim.frameRate = 10;
        _sandbox.Frames(1);
        Assert.True(anim.IsPlaying());

        anim.Step(0.1f);

        Assert.Equal("b", image.Sprite?.Name);
        Assert.Equal("b", sr.Sprite?.Name);
    }

    [Fact]
    public void An_object_without_image_or_renderer_steps_without_error()
    {
        var anim = new SceneObject("bare").AddComponent<OvikSequenceAnimation>();
        anim.sprites = [MakeSprite("a"), MakeSprite("b")];
        anim.loop = false;
        anim.PlayAnimation();
        anim.Step(1f);

        Assert.False(anim.IsPlaying());
        Assert.Equal(1, anim.cur_frameIndex);
    }
}
