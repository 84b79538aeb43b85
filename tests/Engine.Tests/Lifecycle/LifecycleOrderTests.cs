/*
 * Records lifecycle callbacks as "id.Callback" strings and compares the list with the expected
 * order. Recorder components write to the static Calls list, Make creates them with their id in
 * place, and the scenarios drive frames through the base class's manual clock. Most orders are
 * rows of one theory; separate tests cover exceptions, fixed steps, time scale, pause and quit.
 * Frame lengths matter: a fixed step falls due at 0.02 seconds, so scenarios that should show no
 * FixedUpdate stay below that while their recorder lives.
 */
using Engine;

namespace Engine.Tests.Lifecycle;

public class LifecycleOrderTests : EngineTestBase
{
    /// <summary>
    /// Static because the nested behaviours write to it without a reference to the test, so it has
    /// to be emptied for each test.
    /// </summary>
    private static readonly List<string> Calls = new();

    /// <summary>
    /// The base constructor has already reset the engine by now, so anything that reset made
    /// behaviours record is wiped too.
    /// </summary>
    public LifecycleOrderTests() => Calls.Clear();

    private class Recorder : Behaviour
    {
        /// <summary>
        /// A "?" in a failed comparison means a callback ran before the id was set.
        /// </summary>
        public string Id = "?";
        public Action<Recorder>? OnUpdate;
        public bool ThrowInUpdate;
        protected internal override void Awake() => Calls.Add($"{Id}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{Id}.OnEnable");
        protected internal override void Start() => Calls.Add($"{Id}.Start");
        protected internal override void FixedUpdate() => Calls.Add($"{Id}.FixedUpdate");
        protected internal override void Update()
        {
            // Recorded before the hook and the throw, so a failing Update still counts as called.
            Calls.Add($"{Id}.Update");
            OnUpdate?.Invoke(this);
            if (ThrowInUpdate) throw new InvalidOperationException("boom in " + Id);
        }
        protected internal override void LateUpdate() => Calls.Add($"{Id}.LateUpdate");
        protected internal override void OnDisable() => Calls.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
    }

    [ExecutionOrder(-10)]
    private sealed class Early : Recorder { }

    /// <summary>
    /// Leaving the batch runs the held-back Awake and OnEnable, so on an active object both are
    /// recorded by the time the caller gets the component. Without on, a new object named after the
    /// id is made.
    /// </summary>
    private static Recorder Make(string id, SceneObject? on = null)
    {
        var obj = on ?? new SceneObject(id);
        // Awake runs inside AddComponent, before the id could be set; give it the id through the batch.
        using (SceneObject.CreationBatch())
        {
            var r = obj.AddComponent<Recorder>();
            r.Id = id;
            return r;
        }
    }

    /// <summary>
    /// Each row holds a name for the failure message, the steps to run on the test instance, and
    /// the full list of calls expected.
    /// </summary>
    public static TheoryData<string, Action<LifecycleOrderTests>, string[]> Scenarios => new()
    {
        {
            "one frame",
            t => { Make("a"); t.Frames(1, 0.02); },
            new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }
        },
        {
            "added during update starts next frame",
            t =>
            {
                var a = Make("a");
                // The frame check makes b once; without it the second frame would add another.
                // Awake and OnEnable of b run inside a's Update, but its Start waits for frame 2.
                a.OnUpdate = self => { if (Time.FrameCount == 1) Make("b"); };
                t.Frames(2, 0.001);
            },
            new[]
            {
                "a.Awake", "a.OnEnable", "a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate",
                "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
            }
        },
        {
            "destroyed during update lives to the end of the frame",
            t =>
            {
                var a = Make("a");
                // Destroy only marks the object here: LateUpdate still follows in the same frame,
                // and OnDisable and OnDestroy come after it. The second frame shows that nothing
                // more is called.
                a.OnUpdate = self => EngineObject.Destroy(self.SceneObject);
                t.Frames(2, 0.01);
            },
            new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }
        },
        {
            "execution order attribute runs first",
            t =>
            {
                Make("a");
                // The object is created after a, so its Awake and OnEnable come second. The
                // attribute's -10 puts it first from Start on.
                using (SceneObject.CreationBatch()) { new SceneObject("e").AddComponent<Early>().Id = "e"; }
                t.Frames(1, 0.01);
            },
            new[] { "a.Awake", "a.OnEnable", "e.Awake", "e.OnEnable", "e.Start", "a.Start", "e.Update", "a.Update", "e.LateUpdate", "a.LateUpdate" }
        },
        {
            "disabled component is awake but gets no frame calls",
            t =>
            {
                var obj = new SceneObject("a");
                // Switched off inside the batch, before OnEnable could run, so Awake is the one
                // call left.
                using (SceneObject.CreationBatch()) { var r = obj.AddComponent<Recorder>(); r.Id = "a"; r.Enabled = false; }
                t.Frames(1, 0.01);
            },
            new[] { "a.Awake" }
        },
        {
            "inactive object defers awake until activated",
            t =>
            {
                var obj = new SceneObject("a");
                obj.SetActive(false);
                Make("a", obj);
                t.Frames(1, 0.001);
                // This marker shows that Awake comes from SetActive(true), not from the end of the
                // batch in Make or from the frame before.
                Calls.Add("activate");
                obj.SetActive(true);
                t.Frames(1, 0.001);
            },
            new[] { "activate", "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }
        },
        {
            "deactivating the parent disables the child",
            t =>
            {
                var parent = new SceneObject("p");
                var child = new SceneObject("c");
                child.Transform.SetParent(parent.Transform);
                Make("c", child);
                // No frame runs here, so the calls come straight from SetActive. Awake is not
                // repeated when the child comes back, and Start does not appear.
                parent.SetActive(false);
                parent.SetActive(true);
            },
            new[] { "c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable" }
        },
        {
            "destroying a component only",
            t =>
            {
                var a = Make("a");
                t.Frames(1, 0.001);
                // Drops the set-up calls so that the list starts with the frame in which the
                // component is destroyed.
                Calls.Clear();
                EngineObject.Destroy(a);
                t.Frames(2, 0.001);
            },
            new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_run_in_the_documented_order(string name, Action<LifecycleOrderTests> scenario, string[] expected)
    {
        scenario(this);
        // SequenceEqual compares order and number, so an extra call fails as well as a missing
        // one.
        Assert.True(expected.SequenceEqual(Calls), $"{name}: got {string.Join(", ", Calls)}");
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        var a = Make("a");
        a.ThrowInUpdate = true;
        Make("b");
        Frames(2, 0.01);

        // The exception stops neither b in the same frame nor a's own LateUpdate, and a is called
        // again in frame 2: two frames, two errors.
        Assert.Equal(2, Calls.Count(c => c == "b.Update"));
        Assert.Equal(2, Calls.Count(c => c == "a.Update"));
        Assert.Equal(2, Calls.Count(c => c == "a.LateUpdate"));
        var errors = Logged.Where(l => l.Type == LogType.Exception).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("boom in a", errors[0].Message);
    }

    [Fact]
    public void Exception_lines_carry_the_stack_trace()
    {
        var traces = new List<string>();
        // The second argument is the stack trace, which the base class's subscriber ignores.
        Log.MessageReceived += (_, trace, type) => { if (type == LogType.Exception) traces.Add(trace); };
        Make("a").ThrowInUpdate = true;
        Frames(1, 0.01);
        Assert.Contains(traces, t => t.Contains(nameof(Recorder.Update)));
    }

    /// <summary>
    /// A frame of 0.05 holds two steps of 0.02 and leaves 0.01 over; a frame of 0.01 is too short
    /// for one.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1)]
    [InlineData(0.05, 2)]
    [InlineData(0.01, 0)]
    public void Fixed_steps_follow_accumulated_scaled_time(double dt, int expectedFixed)
    {
        Make("a");
        Frames(1, dt);
        Assert.Equal(expectedFixed, Calls.Count(c => c == "a.FixedUpdate"));
    }

    [Fact]
    public void Time_scale_scales_delta_but_not_unscaled_delta()
    {
        Time.TimeScale = 0.5f;
        Frames(1, 0.1);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(1, Time.FrameCount);
    }

    private sealed class PauseListener : Behaviour
    {
        protected internal override void OnApplicationPause(bool paused) => Calls.Add($"pause {paused}");
        protected internal override void OnApplicationQuit() => Calls.Add("quit");
        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Pause_resume_and_quit_reach_active_behaviours()
    {
        new SceneObject("p").AddComponent<PauseListener>();
        FrameLoop.SetPaused(true);
        // The repeated call changes nothing and must not reach the listener, so "pause True" is
        // expected once.
        FrameLoop.SetPaused(true);
        FrameLoop.SetPaused(false);
        // Quit also destroys the behaviours, after telling them, so "quit" comes before "destroy".
        FrameLoop.Quit();
        Assert.Equal(new[] { "pause True", "pause False", "quit", "destroy" }, Calls);
    }
}
