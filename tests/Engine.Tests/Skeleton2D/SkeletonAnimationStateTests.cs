using System.Globalization;
using Engine.Skeleton2D;
using Xunit;

namespace Engine.Tests.Skeleton2D;

public class SkeletonAnimationStateTests
{
    /// <summary>Animations "a" (1 s), "b" (0.5 s) and "c" (2 s) on one bone.</summary>
    private static SkeletonData Data()
    {
        var data = new SkeletonData("steps");
        data.AddBone("root", null);
        data.AddAnimation(new SkeletonClip("a", 1f, []));
        data.AddAnimation(new SkeletonClip("b", 0.5f, []));
        data.AddAnimation(new SkeletonClip("c", 2f, []));
        return data;
    }

    /// <summary>
    /// Steps, separated by ";": "set A loop|once", "add A loop|once DELAY", "update SECONDS", "scale S" (the state's
    /// time scale), "entry S" (the current entry's time scale). The journal lists start, complete and end events in
    /// order; the last column is the current entry and the time it shows in its animation.
    /// </summary>
    [Theory]
    [InlineData("set a loop; update 2.5", "start:a complete:a complete:a", "a@0.5")]
    [InlineData("set a once; update 1.5", "start:a complete:a", "a@1")]
    [InlineData("set a once; add b loop 0; update 0.5; update 0.7", "start:a complete:a end:a start:b", "b@0.2")]
    // Delay 0 behind a looping entry: at the end of the cycle in progress.
    [InlineData("set a loop; update 0.3; add b once 0; update 0.8", "start:a complete:a end:a start:b", "b@0.1")]
    // Delay 1 behind a playing entry: one second after it was queued.
    [InlineData("set a loop; update 0.3; add b once 1; update 0.9", "start:a complete:a", "a@0.2")]
    [InlineData("set a loop; update 0.3; add b once 1; update 0.9; update 0.2", "start:a complete:a end:a start:b", "b@0.1")]
    // A negative delay starts the next entry that long before the previous one completes.
    [InlineData("set a once; add b once -0.25; update 0.8", "start:a end:a start:b", "b@0.05")]
    // Queued on an empty track: current at once, holding its first frame through the delay.
    [InlineData("add b once 0.5; update 0.4", "start:b", "b@0")]
    [InlineData("add b once 0.5; update 1.1", "start:b complete:b", "b@0.5")]
    [InlineData("scale 2; set a once; update 0.5", "start:a complete:a", "a@1")]
    [InlineData("set a loop; entry 0.5; update 1.5", "start:a", "a@0.75")]
    // Setting replaces the current entry and drops its queue: "b" never starts.
    [InlineData("set a loop; add b once 0; set c loop; update 4.5", "start:a end:a start:c complete:c complete:c", "c@0.5")]
    [InlineData("set a once; add b once 0; add c once 0; update 1; update 0.5", "start:a complete:a end:a start:b complete:b end:b start:c", "c@0")]
    // One long frame runs through the whole queue.
    [InlineData("set a once; add b once 0; add c loop 0; update 2", "start:a complete:a end:a start:b complete:b end:b start:c", "c@0.5")]
    [InlineData("set a loop; set nothing loop; add nothing once 0; update 0.5", "start:a", "a@0.5")]
    public void Tracks_set_queue_loop_delay_and_raise_their_events(string steps, string journal, string current)
    {
        var state = new SkeletonAnimationState(Data());
        var events = new List<string>();
        state.Start += e => events.Add("start:" + e.Animation.Name);
        state.Complete += e => events.Add("complete:" + e.Animation.Name);
        state.End += e => events.Add("end:" + e.Animation.Name);

        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var w = step.Split(' ');
            switch (w[0])
            {
                case "set": state.SetAnimation(0, w[1], w[2] == "loop"); break;
                case "add": state.AddAnimation(0, w[1], w[2] == "loop", Num(w[3])); break;
                case "update": state.Update(Num(w[1])); break;
                case "scale": state.TimeScale = Num(w[1]); break;
                case "entry": state.GetCurrent(0)!.TimeScale = Num(w[1]); break;
            }
        }

        Assert.Equal(journal, string.Join(' ', events));
        var entry = state.GetCurrent(0)!;
        Assert.Equal(current, $"{entry.Animation.Name}@{MathF.Round(entry.AnimationTime, 4).ToString(CultureInfo.InvariantCulture)}");
    }

    [Fact]
    public void Tracks_apply_in_order_so_a_higher_track_overrides_what_it_keys()
    {
        var data = TwoBoneFixture.Data();
        var skeleton = new Skeleton(data);
        var state = new SkeletonAnimationState(data);
        state.SetAnimation(0, "bend", false);
        state.SetAnimation(1, "stretch", false);
        state.Update(1f);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        // Track 0 turned the shoulder upright; track 1 scaled it, keying nothing of the rotation.
        var elbow = skeleton.FindBone("elbow")!;
        Assert.True(MathF.Abs(elbow.WorldY - 20f) < 1e-4f, $"elbow at {elbow.WorldX}, {elbow.WorldY}");

        state.ClearTrack(1);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        Assert.True(MathF.Abs(skeleton.FindBone("elbow")!.WorldY - 10f) < 1e-4f);
    }

    [Fact]
    public void An_entry_raises_its_own_events_and_a_handler_may_set_the_next_animation()
    {
        var state = new SkeletonAnimationState(Data());
        var entry = state.SetAnimation(0, "b", false)!;
        int completes = 0;
        entry.Complete += _ =>
        {
            completes++;
            state.SetAnimation(0, "c", true);
        };
        state.Update(0.75f);
        Assert.Equal(1, completes);
        Assert.Equal("c", state.GetCurrent(0)!.Animation.Name);
    }

    private static float Num(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
