/*
 * Drives the host frame by frame and checks how the preload script's main is started and how
 * script hooks and the timer share a frame. Tests write boot scripts into the package or
 * persistent folder, call Start, then define global hooks such as GUpdate from Lua and read the
 * results back as Lua globals. Boot scripts must be written before Start, while hooks may be added
 * or removed at any time between frames.
 */
using Client.Host;
using Engine;

namespace Client.Tests.Host;

public class HostFrameTests : IDisposable
{
    private readonly HostTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Reports completion straight from Start, so the host moves on to the preload without doing
    /// any patch work.
    /// </summary>
    private const string FinishingPatcher = """
        local P = { QelPatcherVersion = 1 }
        function P.Init() return true end
        function P.Start() OvikGameMain.GetInstance():OnQelPatcherStartFinished() end
        return P
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Main_is_called_once_with_nil_whether_the_preload_arrives_at_once_or_later(bool fromPersistentDebugCopy)
    {
        _env.WriteStreaming("src/boot/qelpatcher.lua", FinishingPatcher);
        if (fromPersistentDebugCopy)
        {
            // The persistent copy stands for the debug route, which is used here together with a
            // development build.
            Application.IsDevelopmentBuild = true;
            _env.WritePersistent("src/boot/preload.lua", HostTestEnv.PreloadCountingMain);
        }
        else
        {
            _env.WriteStreaming("src/boot/preload.lua", HostTestEnv.PreloadCountingMain);
        }

        _env.Start();
        // Sampled before any frame is pumped: the persistent copy has already run main by now,
        // while the package copy is still being loaded.
        var afterStart = _env.Lua.GetGlobal("main_calls");
        _env.RunUntil(() => _env.Lua.GetGlobal("main_calls") != null);
        // Extra frames would expose a second call to main.
        _env.Frames(3);

        if (fromPersistentDebugCopy) Assert.Equal(1L, afterStart);
        else Assert.Null(afterStart);
        // Lua integers arrive in C# as long, so the expected value must be 1L; a boxed int would
        // not be equal.
        Assert.Equal(1L, _env.Lua.GetGlobal("main_calls"));
        Assert.Equal(true, _env.Lua.GetGlobal("main_arg_is_nil"));
    }

    [Fact]
    public void A_missing_preload_is_logged_as_an_error_and_nothing_runs()
    {
        _env.WriteStreaming("src/boot/qelpatcher.lua", FinishingPatcher);
        _env.Start();
        _env.RunUntil(() => _env.Logged.Any(l => l.Type == LogType.Error));
        Assert.Contains(_env.Logged, l => l.Type == LogType.Error && l.Message.Contains("src/boot/preload.lua", StringComparison.Ordinal));
    }

    [Fact]
    public void Hooks_defined_later_run_from_the_next_frame_and_stop_when_removed()
    {
        _env.WriteStreaming("src/boot/preload.lua", "function main() end");
        _env.Start();
        _env.Lua.DoString("n = 0; GUpdate = function() n = n + 1 end", "test");
        _env.Frames(3);
        Assert.Equal(3L, _env.Lua.GetGlobal("n"));
        // Removing the global is all it takes to stop the hook; the count must stay at 3 and the
        // missing function must not be logged as an error.
        _env.Lua.DoString("GUpdate = nil", "test");
        _env.Frames(2);
        Assert.Equal(3L, _env.Lua.GetGlobal("n"));
        Assert.DoesNotContain(_env.Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_raising_GUpdate_ends_that_frames_step_and_the_next_frame_runs_again()
    {
        _env.WriteStreaming("src/boot/preload.lua", "function main() end");
        _env.Start();
        // Only the first update raises, so the second frame shows whether the host recovers.
        _env.Lua.DoString("""
            n = 0; late = 0
            GUpdate = function() n = n + 1; if n == 1 then error("update failed") end end
            GLateUpdate = function() late = late + 1 end
            """, "test");
        long timerRuns = 0;
        OvikGameMain.GetOvikTimer().CallFre(0.001f, 10f, () => timerRuns++, null);
        _env.Frames(1);
        // The timer is stepped after GUpdate in the same frame step, so the raised error skips it.
        // GLateUpdate belongs to a separate step and still runs, as the count of 1 below shows.
        Assert.Equal(0, timerRuns);
        Assert.Contains(_env.Logged, l => l.Type == LogType.Exception && l.Message.Contains("update failed", StringComparison.Ordinal));
        Assert.Equal(1L, _env.Lua.GetGlobal("late"));
        _env.Frames(1);
        Assert.Equal(1, timerRuns);
        Assert.Equal(2L, _env.Lua.GetGlobal("n"));
    }

    [Fact]
    public void The_frame_runs_script_hooks_around_the_services_in_order()
    {
        _env.WriteStreaming("src/boot/preload.lua", "function main() end");
        _env.Start();
        _env.Lua.DoString("""
            calls = {}
            GUpdate = function() calls[#calls + 1] = "update" end
            GLateUpdate = function() calls[#calls + 1] = "late" end
            GFixedUpdate = function() calls[#calls + 1] = "fixed" end
            function record(what) calls[#calls + 1] = what end
            """, "test");
        var record = (Engine.Scripting.ScriptFunction)_env.Lua.GetGlobal("record")!;
        // The timer callback appends to the same Lua list as the hooks, which puts C# and script
        // work into one comparable order.
        OvikGameMain.GetOvikTimer().CallFre(0.001f, 10f, () => record.Call("timer"), null);
        // A frame of 0.02 seconds yields exactly one fixed step; a longer one could add further
        // "fixed" entries.
        _env.Frames(1, 0.02);
        var calls = (Engine.Scripting.ScriptTable)_env.Lua.GetGlobal("calls")!;
        // Lua sequences start at index 1, hence the range from 1 to Length.
        var order = Enumerable.Range(1, (int)calls.Length).Select(i => (string)calls.Get(i)!).ToArray();
        Assert.Equal(new[] { "fixed", "update", "timer", "late" }, order);
    }
}
