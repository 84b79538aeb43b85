/*
 * Checks when routines resume, how they nest and what ends them. The Steps routine notes the frame
 * number before and after a given wait, so "second@3" means the wait ended in frame 3. Frames from
 * the base class advance scaled and real time together, by 0.1 seconds unless told otherwise. The
 * frame count is 0 until the first frame runs, which is why the first step reads "first@0".
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Lifecycle;

public class RoutineTests : EngineTestBase
{
    private sealed class Host : Behaviour { }

    private readonly List<string> _steps = new();

    private Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// An iterator's body does not run until it is advanced, so "first" appears when StartRoutine
    /// takes the first step, not when Steps is called.
    /// </summary>
    private IEnumerator Steps(object? wait)
    {
        _steps.Add($"first@{Time.FrameCount}");
        yield return wait;
        _steps.Add($"second@{Time.FrameCount}");
    }

    /// <summary>
    /// The waits are factories, so each is built inside the test, once the manual clock is in
    /// place. With 0.1 second frames, 0.25 seconds is passed at 0.3 in frame 3, and 0.35 at 0.4 in
    /// frame 4.
    /// </summary>
    public static TheoryData<string, Func<object?>, string> Waits => new()
    {
        { "next frame", () => null, "second@1" },
        { "scaled seconds", () => new WaitForSeconds(0.25f), "second@3" },
        { "zero seconds is still a later frame", () => new WaitForSeconds(0f), "second@1" },
        { "real seconds", () => new WaitForSecondsRealtime(0.35f), "second@4" },
        { "condition", () => new WaitUntil(() => Time.FrameCount >= 3), "second@3" },
        { "while", () => new WaitWhile(() => Time.FrameCount < 4), "second@4" },
        { "end of frame", () => WaitForEndOfFrame.Instance, "second@1" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void First_step_runs_in_the_start_call_and_later_steps_when_the_wait_is_over(string name, Func<object?> wait, string expectedSecond)
    {
        var host = NewHost();
        host.StartRoutine(Steps(wait()));
        Assert.Equal(new[] { "first@0" }, _steps);
        // Six frames outlast the longest wait, which ends in frame 4.
        Frames(6, 0.1);
        Assert.True(_steps.Count == 2 && _steps[1] == expectedSecond, $"{name}: {string.Join(", ", _steps)}");
    }

    [Fact]
    public void Time_scale_stretches_scaled_waits_only()
    {
        var host = NewHost();
        Time.TimeScale = 0.5f;
        // At half scale a frame brings 0.05 scaled seconds, so 0.08 takes two frames; the
        // real-time wait is over after the first.
        host.StartRoutine(Steps(new WaitForSeconds(0.08f)));
        host.StartRoutine(Steps(new WaitForSecondsRealtime(0.08f)));
        Frames(2, 0.1);
        Assert.Equal(new[] { "first@0", "first@0", "second@1", "second@2" }, _steps);
    }

    private sealed class ManualOp : AsyncOperation
    {
        public void Finish() => SetDone();
    }

    [Fact]
    public void Waiting_for_an_operation_resumes_in_the_first_frame_after_it_is_done()
    {
        var host = NewHost();
        var op = new ManualOp();
        host.StartRoutine(Steps(op));
        Frames(3);
        Assert.Single(_steps);
        // Finishing between frames does not resume the routine by itself; the next frame, number
        // 4, does.
        op.Finish();
        Frames(1);
        Assert.Equal("second@4", _steps[1]);
    }

    [Fact]
    public void Nested_routines_and_enumerators_run_to_completion_in_order()
    {
        var host = NewHost();
        IEnumerator Inner()
        {
            _steps.Add("inner-a");
            yield return null;
            _steps.Add("inner-b");
        }
        IEnumerator Outer()
        {
            // Yielding a bare enumerator and yielding a started routine must both hold Outer back
            // until Inner has ended.
            yield return Inner();
            _steps.Add("after-inner");
            yield return host.StartRoutine(Inner());
            _steps.Add("after-routine");
        }
        host.StartRoutine(Outer());
        Frames(5);
        Assert.Equal(new[] { "inner-a", "inner-b", "after-inner", "inner-a", "inner-b", "after-routine" }, _steps);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    public void A_routine_ends_with_its_owner(string how)
    {
        var host = NewHost();
        // The routine is now waiting for the next frame and would add "second@1" if its owner's
        // end did not stop it.
        var r = host.StartRoutine(Steps(null));
        switch (how)
        {
            case "destroy": EngineObject.DestroyImmediate(host.SceneObject); break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            case "stop": host.StopRoutine(r); break;
        }
        Frames(3);
        Assert.Equal(new[] { "first@0" }, _steps);
        Assert.False(r.IsRunning);
        // The frame loop must also let go of the routine, not just mark it as ended.
        Assert.Equal(0, FrameLoop.RoutineCount);
    }

    [Fact]
    public void A_throwing_step_is_logged_and_ends_the_routine()
    {
        var host = NewHost();
        IEnumerator Bad()
        {
            // The wait moves the throw out of the StartRoutine call and into a frame, where the
            // loop has to catch it.
            yield return null;
            throw new InvalidOperationException("step failed");
        }
        var r = host.StartRoutine(Bad());
        Frames(2);
        Assert.False(r.IsRunning);
        Assert.Contains(Logged, l => l.Type == LogType.Exception && l.Message.Contains("step failed"));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_an_error_and_runs_nothing()
    {
        var host = NewHost();
        host.SceneObject.SetActive(false);
        // The caller still gets a routine object back, one that is not running; the refusal shows
        // as a logged error, not an exception.
        var r = host.StartRoutine(Steps(null));
        Assert.False(r.IsRunning);
        Assert.Empty(_steps);
        Assert.Contains(Logged, l => l.Type == LogType.Error);
    }
}
