/*
 * Drives a timeline player frame by frame and checks when clips are entered, processed, left and
 * destroyed, and how its clock acts on play, pause, stop, seeking and wrapping. A recording clip
 * creates recorder behaviours that log each callback with the current frame number, while a mixer
 * on a custom track keeps the input weights it last saw. Most tests build one clip through a
 * helper, call Play, advance the frames and compare the log. The frame counter belongs to the test
 * and runs on through pauses and stops, so the expected numbers count frames since the test began,
 * not since playback began.
 */
using Engine.Assets;
using Engine.Timeline;
using Xunit;

namespace Engine.Tests.Timeline;

public class TimelinePlayerTests : EngineTestBase
{
    // Frames of 1/8 s keep every clock sum exact.
    private const double Dt = 0.125;

    /// <summary>
    /// Logs enter, exit and destroy as text in the order they arrive, and keeps processed times
    /// apart so that they don't crowd the log.
    /// </summary>
    private sealed class Recorder : TimelineBehaviour
    {
        public readonly List<string> Events = new();
        public readonly List<double> ProcessedTimes = new();
        public string Name = "";
        /// <summary>
        /// Asked at the moment of each event, so the log holds the frame of the callback and not
        /// the frame in which the recorder was made.
        /// </summary>
        public Func<int> Frame = () => 0;

        public override void OnBehaviourPlay(TimelineNode node, FrameInfo info) => Events.Add($"{Name} enter {Frame()}");
        public override void OnBehaviourPause(TimelineNode node, FrameInfo info) => Events.Add($"{Name} exit {Frame()}");
        /// <summary>
        /// The node's time is local to the clip: a clip starting at 1 is first processed at 0.
        /// </summary>
        public override void ProcessFrame(TimelineNode node, FrameInfo info, object? playerData) => ProcessedTimes.Add(node.Time);
        public override void OnNodeDestroy(TimelineNode node) => Events.Add($"{Name} destroy");
    }

    private sealed class RecordingClip : ClipAsset
    {
        /// <summary>
        /// One recorder is added for each behaviour created, so the count tells how many times a
        /// playback was built from this clip.
        /// </summary>
        public readonly List<Recorder> Made = new();
        public string Name = "";
        public Func<int> Frame = () => 0;
        public bool Blend;
        public override ClipCaps Caps => Blend ? ClipCaps.Blending : ClipCaps.None;

        public override TimelineBehaviour? CreateBehaviour(TimelineGraph graph, TimelineClip clip)
        {
            var r = new Recorder { Name = Name, Frame = Frame };
            Made.Add(r);
            return r;
        }
    }

    private sealed class WeightMixer : TimelineBehaviour
    {
        public float[] Last = [];
        public object? Bound;

        public override void ProcessFrame(TimelineNode node, FrameInfo info, object? playerData)
        {
            Bound = playerData;
            // Copies the weights into a new array, in input order, so the test can read them once
            // the evaluation is over.
            Last = Enumerable.Range(0, node.InputCount).Select(node.GetInputWeight).ToArray();
        }
    }

    private sealed class MixedTrack : TrackAsset
    {
        public WeightMixer? Mixer;
        /// <summary>
        /// Keeps the mixer it hands to the graph so the test can reach it; a later build would
        /// replace it.
        /// </summary>
        public override TimelineBehaviour? CreateMixer(TimelineGraph graph, int inputCount) => Mixer = new WeightMixer();
    }

    private int _frame;

    private void Step(int count)
    {
        // The counter goes up before the frame runs, so callbacks raised in the first frame log 1.
        // With Dt = 0.125, frame n of an unbroken playback at speed 1 stands at n / 8 s.
        for (int i = 0; i < count; i++)
        {
            _frame++;
            Frames(1, Dt);
        }
    }

    /// <summary>
    /// Builds a player, not yet playing, with one clip on one track. The default timeline duration
    /// of 10 lies beyond the frames most tests run, so the wrap mode plays no part in them.
    /// </summary>
    private (TimelinePlayer Player, RecordingClip Clip) OneClip(double start, double duration, double timelineDuration = 10)
    {
        var asset = new TimelineAsset { FixedDuration = timelineDuration };
        var clip = new RecordingClip { Name = "a", Frame = () => _frame };
        asset.AddTrack(new TrackAsset { Name = "t" }).AddClip(clip, start, duration);
        asset.Ready();
        var player = new SceneObject("director").AddComponent<TimelinePlayer>();
        player.Asset = asset;
        return (player, clip);
    }

    [Theory]
    [InlineData(1.0, 8, 16)]
    [InlineData(2.0, 4, 8)]
    [InlineData(0.5, 16, 32)]
    public void A_clip_enters_and_exits_on_the_frames_its_start_and_end_fall_on_at_each_root_speed(double speed, int enterFrame, int exitFrame)
    {
        var (player, clip) = OneClip(1, 1);
        player.Play();
        // The root node is reached through the graph after Play, so the speed is set before the
        // first frame advances the clock.
        player.Graph!.GetRootNode(0).Speed = speed;
        Step(exitFrame + 1);

        var r = Assert.Single(clip.Made);
        // The start belongs to the clip and the end doesn't. At speed 2 a frame covers 0.25 s, so
        // the clip from 1 to 2 is entered on frame 4 and left on frame 8.
        Assert.Equal([$"a enter {enterFrame}", $"a exit {exitFrame}"], r.Events);
        Assert.Equal(exitFrame - enterFrame, r.ProcessedTimes.Count);
        Assert.Equal(0, r.ProcessedTimes[0]);
        // The last processed time is one step short of the end: at speed 2 it is 1 - 0.25 = 0.75,
        // after 4 processed frames.
        Assert.Equal(1 - Dt * speed, r.ProcessedTimes[^1], 9);
    }

    [Theory]
    [InlineData(0.5, 1f, 0f)]
    [InlineData(1.25, 0.75f, 0.25f)]
    [InlineData(1.75, 0.25f, 0.75f)]
    [InlineData(2.5, 0f, 1f)]
    public void Overlapping_blending_clips_cross_fade_over_their_overlap(double time, float first, float second)
    {
        var asset = new TimelineAsset();
        var track = asset.AddTrack(new MixedTrack { Name = "m" });
        // The clips run 0 to 2 and 1 to 3, so they overlap from 1 to 2. At 1.25 a quarter of the
        // overlap has passed, giving 0.75 and 0.25; outside it one clip has the full weight.
        track.AddClip(new RecordingClip { Blend = true }, 0, 2);
        track.AddClip(new RecordingClip { Blend = true }, 1, 2);
        asset.Ready();
        var bound = new SceneObject("bound");
        var player = new SceneObject("director").AddComponent<TimelinePlayer>();
        player.Asset = asset;
        player.SetGenericBinding(track, bound);
        player.Play();
        player.Time = time;
        player.Evaluate();

        Assert.Equal([first, second], track.Mixer!.Last);
        Assert.Same(bound, track.Mixer.Bound);
    }

    [Theory]
    [InlineData(0.5, 0.25, 0.5f)]
    [InlineData(0.5, 0.75, 1f)]
    [InlineData(0.0, 0.25, 1f)]
    public void A_clip_that_does_not_blend_still_ramps_over_its_ease_in(double easeIn, double time, float weight)
    {
        var asset = new TimelineAsset();
        var track = asset.AddTrack(new MixedTrack());
        // The weight rises linearly over the ease-in: 0.25 / 0.5 = 0.5, and it stays at 1 once
        // that time has passed. An ease-in of 0 gives full weight at once, with no division by
        // zero.
        track.AddClip(new RecordingClip(), 0, 2).EaseInDuration = easeIn;
        asset.Ready();
        var player = new SceneObject("director").AddComponent<TimelinePlayer>();
        player.Asset = asset;
        player.Play();
        player.Time = time;
        player.Evaluate();
        Assert.Equal([weight], track.Mixer!.Last);
    }

    [Fact]
    public void Setting_the_time_back_out_of_a_clip_exits_it_and_forward_into_it_enters_it_again_at_its_local_time()
    {
        var (player, clip) = OneClip(1, 1);
        player.Play();
        Step(12);                       // 1.5 s: inside
        player.Time = 0.25;
        Step(1);                        // 0.375: left
        player.Time = 1.25;
        Step(1);                        // 1.375: entered again
        player.Time = 5;
        Step(1);                        // past the clip
        player.Time = 0;
        // Two sets with no frame between them: the next frame sees only 3, so the clip from 1 to 2
        // adds nothing to the log.
        player.Time = 3;
        Step(1);                        // a jump over the clip never enters it

        var r = Assert.Single(clip.Made);
        Assert.Equal(["a enter 8", "a exit 13", "a enter 14", "a exit 15"], r.Events);
        // The last processed frame is the second entry, at 1.375 on the timeline, which is 0.375
        // inside the clip.
        Assert.Equal(0.375, r.ProcessedTimes[^1], 9);
    }

    [Fact]
    public void Stop_mid_clip_leaves_the_clip_destroys_the_playback_rewinds_and_reports_stopped()
    {
        var (player, clip) = OneClip(1, 1);
        var events = new List<string>();
        player.Played += _ => events.Add("played");
        player.Paused += _ => events.Add("paused");
        player.Stopped += _ => events.Add("stopped");
        player.Play();
        Step(10);
        // Kept before Stop, because the player lets go of its graph there and the test still has
        // to see that it became invalid.
        var graph = player.Graph!;
        player.Stop();

        // Stopping reports only "stopped", with no "paused" before it, though the state afterwards
        // reads Paused.
        Assert.Equal(["played", "stopped"], events);
        Assert.Equal(["a enter 8", "a exit 10", "a destroy"], clip.Made[0].Events);
        Assert.False(graph.IsValid);
        Assert.Null(player.Graph);
        Assert.Equal(0, player.Time);
        Assert.Equal(PlayState.Paused, player.State);

        player.Play();
        // The new playback starts at 0 and reaches the clip after 8 frames, which the running
        // counter numbers 10 + 8 = 18. It has a recorder of its own, since the first was
        // destroyed.
        Step(8);
        Assert.Equal(2, clip.Made.Count);
        Assert.Equal(["a enter 18"], clip.Made[1].Events);
    }

    [Fact]
    public void Pause_leaves_active_clips_and_holds_the_clock_until_resume_enters_them_again()
    {
        var (player, clip) = OneClip(1, 1);
        var events = new List<string>();
        player.Paused += _ => events.Add("paused");
        player.Play();
        Step(10);
        player.Pause();
        double held = player.Time;
        // Frames 11 to 15 pass while paused. The clock stays at 1.25, so the first frame after
        // Resume, number 16, is still inside the clip and enters it again.
        Step(5);
        Assert.Equal(held, player.Time);
        player.Resume();
        Step(1);
        Assert.Equal(["paused"], events);
        Assert.Equal(["a enter 8", "a exit 10", "a enter 16"], clip.Made[0].Events);
    }

    [Theory]
    [InlineData(TimelineWrapMode.None, PlayState.Paused, 0.0, true)]
    [InlineData(TimelineWrapMode.Hold, PlayState.Playing, 2.0, false)]
    [InlineData(TimelineWrapMode.Loop, PlayState.Playing, 0.5, false)]
    public void At_its_end_a_playback_stops_holds_or_loops(TimelineWrapMode mode, PlayState state, double time, bool stopped)
    {
        var (player, _) = OneClip(0.5, 1, timelineDuration: 2);
        player.WrapMode = mode;
        bool sawStop = false;
        player.Stopped += _ => sawStop = true;
        player.Play();
        // The clock passes the end at 2 by 0.5 s. None stops and rewinds to 0, Hold stays at 2 and
        // Loop carries the excess over to 0.5.
        Step(20);                        // 2.5 s of clock
        Assert.Equal(state, player.State);
        Assert.Equal(time, player.Time, 9);
        Assert.Equal(stopped, sawStop);
    }

    [Fact]
    public void A_clip_lengthened_during_its_playback_is_left_later_while_the_timeline_keeps_its_duration()
    {
        var (player, clip) = OneClip(1, 1);
        player.Play();
        Step(9);
        // The clip's end moves from 2 to 4 while it is active, so it is left on frame 4 / 0.125 =
        // 32. The timeline's duration is fixed at 10 and doesn't follow.
        player.Asset!.Tracks[0].Clips[0].Duration = 3;
        Step(30);
        Assert.Equal(["a enter 8", "a exit 32"], clip.Made[0].Events);
        Assert.Equal(10, player.Duration);
    }

    [Fact]
    public void A_root_speed_of_0_holds_the_clock_but_active_clips_are_still_processed_every_frame()
    {
        var (player, clip) = OneClip(0, 2);
        player.Play();
        Step(4);
        // The clock stops at 4 * 0.125 = 0.5, inside the clip, so the next four frames each
        // process that same time.
        player.Graph!.GetRootNode(0).Speed = 0;
        Step(4);
        Assert.Equal(0.5, player.Time);
        Assert.Equal(8, clip.Made[0].ProcessedTimes.Count);
        Assert.All(clip.Made[0].ProcessedTimes.Skip(4), t => Assert.Equal(0.5, t));
    }
}
