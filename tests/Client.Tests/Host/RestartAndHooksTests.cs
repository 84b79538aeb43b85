/*
 * Covers the host's restart and the hooks through which Lua hears from it: log lines, SDK
 * messages, delayed calls, pause, quit and destruction. The constructor boots a preload whose main
 * installs a logging GOnDestroy, and waits for it, so each test begins with a fully started host.
 * Tests then install more hooks from Lua, trigger them from C# or from GUpdate, and judge by the
 * log and by Lua globals.
 */
using Client.Host;
using Engine;
using Engine.Scripting;

namespace Client.Tests.Host;

public class RestartAndHooksTests : IDisposable
{
    private readonly HostTestEnv _env = new();

    public RestartAndHooksTests()
    {
        _env.WriteStreaming("src/boot/preload.lua", """
            function main()
                GOnDestroy = function() OvikUtil.Log("ondestroy ran") end
            end
            """);
        _env.Start();
        // main may run some frames after the start. Without this wait a test could restart or quit
        // before GOnDestroy exists.
        _env.RunUntil(() => _env.Lua.GetGlobal("GOnDestroy") != null);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Matches the whole message, so a line that only contains the text is not counted.
    /// </summary>
    private int Count(string line) => _env.Logged.Count(l => l.Message == line);

    [Fact]
    public void Restart_runs_GOnDestroy_once_replaces_the_host_and_keeps_the_new_scenes_event_system()
    {
        // Kept in a local because _env.Host follows s_instance, which the restart replaces.
        var oldHost = _env.Host;
        int restarts = 0;
        oldHost.RestartGameEvent.AddListener(() => restarts++);

        oldHost.RestartGame("test");
        _env.Frames(3);

        Assert.Equal(1, Count("ondestroy ran"));
        Assert.Equal(1, restarts);
        Assert.True(EngineObject.IsAbsent(oldHost));
        Assert.NotSame(oldHost, OvikGameMain.s_instance);
        Assert.True(_env.LoggedLine("[Restarting OvikGameMain]"));
        Assert.True(_env.LoggedLine("[Restarting OvikGameMain]Clear Instance Done!"));
        // The old and the new scene use the same object names, so clearing up by name could hit
        // the new objects. Both must be found afterwards, and nothing may be left under the
        // deleting name.
        Assert.NotNull(SceneObject.Find("EventSystem"));
        Assert.NotNull(SceneObject.Find("bg_cavas"));
        Assert.Null(SceneObject.Find("deleting_bg_cavas"));
    }

    // A script failing during the teardown left the game reset halfway: no hooks, no new scene, the old host on.
    [Theory]
    [InlineData("GOnDestroy = function() error('ondestroy boom') end", "ondestroy boom")]
    [InlineData("OvikGameMain.GetInstance().RestartGameEvent:AddListener(function() error('listener boom') end)", "listener boom")]
    public void A_script_failing_during_a_restart_is_logged_and_the_restart_goes_on(string setup, string error)
    {
        var oldHost = _env.Host;
        // The restart is asked for from inside a running script. GUpdate clears itself first, so a
        // later frame does not ask again.
        _env.Lua.DoString(setup + "\nGUpdate = function() GUpdate = nil; OvikGameMain.GetInstance():RestartGame('test') end", "test");
        _env.Frames(3);

        Assert.Contains(_env.Logged, l => l.Type == LogType.Exception && l.Message.Contains(error, StringComparison.Ordinal));
        Assert.True(EngineObject.IsAbsent(oldHost));
        Assert.NotSame(oldHost, OvikGameMain.s_instance);
        // A Lua state on the new host shows that it went on to boot after the script's error.
        Assert.NotNull(OvikGameMain.s_instance!.LuaState);
        Assert.True(_env.LoggedLine("[Restarting OvikGameMain]Clear Instance Done!"));
    }

    [Fact]
    public void The_pause_pair_registered_before_a_restart_still_answers_after_it()
    {
        _env.Lua.DoString("""
            OvikGameMain.RegisterPauseAndResumeFunc(
                function() OvikUtil.Log("paused") end,
                function() OvikUtil.Log("resumed") end)
            """, "test");
        // Nothing registers the pair again after this, so a count of one for each line shows that
        // it was kept and not doubled.
        _env.Host.RestartGame("test");
        _env.Frames(3);

        FrameLoop.SetPaused(true);
        FrameLoop.SetPaused(false);

        Assert.Equal(1, Count("paused"));
        Assert.Equal(1, Count("resumed"));
    }

    /// <summary>
    /// The lines are wrapped in actions so that they are logged only once the receiver is
    /// installed. A null expectation means the receiver must get nothing.
    /// </summary>
    public static TheoryData<string, Action, string?> ForwardedLines => new()
    {
        { "an engine info line", () => Log.Info("plain line"), "plain line" },
        { "a patcher line is kept back", () => Log.Info("a <ovikpatcherlog> line"), null },
        { "a script's own line is kept back", () => OvikUtil.Log("own line"), null },
        { "an error line carries its stack trace", () => Log.Error("bad thing"), "bad thing" },
    };

    [Theory]
    [MemberData(nameof(ForwardedLines))]
    public void Log_lines_reach_the_script_receiver_unless_filtered(string name, Action log, string? expectedStart)
    {
        _env.Lua.DoString("""
            got = {}
            OvikGameMain.GetInstance():SetWriteLogFunction(function(line) got[#got + 1] = line end)
            """, "test");
        log();
        var got = (ScriptTable)_env.Lua.GetGlobal("got")!;
        // Lua fills the table from index 1, so the range starts there.
        var lines = Enumerable.Range(1, (int)got.Length).Select(i => (string)got.Get(i)!).ToList();
        if (expectedStart == null)
        {
            Assert.True(lines.Count == 0, $"{name}: {string.Join(" | ", lines)}");
            return;
        }
        Assert.Single(lines);
        Assert.StartsWith(expectedStart, lines[0], StringComparison.Ordinal);
        // The case is recognised by the words "stack trace" in its name, so renaming it would drop
        // this check.
        if (name.Contains("stack trace", StringComparison.Ordinal)) Assert.True(lines[0].Length > expectedStart.Length, "no stack trace appended");
    }

    [Fact]
    public void A_receiver_that_logs_is_not_handed_its_own_line()
    {
        // The receiver prints, which logs again. If that line came back to it, it would echo its
        // own echo without end; n stays 1, yet the echo still reaches the log.
        _env.Lua.DoString("""
            n = 0
            OvikGameMain.GetInstance():SetWriteLogFunction(function(line) n = n + 1; print("echo " .. line) end)
            """, "test");
        Log.Info("once");
        Assert.Equal(1L, _env.Lua.GetGlobal("n"));
        Assert.True(_env.LoggedLine("echo once"));
    }

    // The receiver's error came out of the logging call into whatever logged: out of the engine's own report of a
    // failed step it left the frame loop and ended the game.
    [Fact]
    public void A_receiver_that_fails_is_logged_once_and_the_line_and_the_frame_go_on()
    {
        _env.Lua.DoString("""
            OvikGameMain.GetInstance():SetWriteLogFunction(function(line) error("receiver broke") end)
            GUpdate = function() GUpdate = nil; print("a line") end
            """, "test");
        _env.Frames(2);

        Assert.True(_env.LoggedLine("a line"));
        // Reporting the failure is itself a log line. Exactly one entry shows that the report does
        // not set the failing receiver off again.
        Assert.Single(_env.Logged, l => l.Type == LogType.Exception && l.Message.Contains("receiver broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Sdk_messages_log_their_length_and_reach_the_receiver()
    {
        _env.Lua.DoString("""
            OvikGameMain.GetInstance():SetOnSDKMsgCB(function(msg) sdk = "[" .. msg .. "]" end)
            """, "test");
        // The brackets tell an empty message that was delivered, "[]", from a callback that never
        // ran, which would leave the global nil.
        _env.Host.OnSDKMsg("");
        Assert.True(_env.LoggedLine("OnSDKMsg msgLen=0"));
        Assert.Equal("[]", _env.Lua.GetGlobal("sdk"));
    }

    [Fact]
    public void Delay_of_zero_calls_back_in_a_later_frame_not_during_the_call()
    {
        // "during" copies the flag right after Delay returns, so a callback made inside the call
        // would show as true.
        _env.Lua.DoString("""
            fired = false
            OvikGameMain.GetInstance():Delay(0, function() fired = true end)
            during = fired
            """, "test");
        Assert.Equal(false, _env.Lua.GetGlobal("during"));
        _env.Frames(1);
        Assert.Equal(true, _env.Lua.GetGlobal("fired"));
    }

    [Fact]
    public void Quit_logs_the_time_and_runs_GOnApplicationQuit()
    {
        _env.Lua.DoString("GOnApplicationQuit = function() OvikUtil.Log(\"quit hook\") end", "test");
        FrameLoop.Quit();
        Assert.Contains(_env.Logged, l => l.Message.StartsWith("OvikGamemain OnApplicationQuit ", StringComparison.Ordinal));
        Assert.Equal(1, Count("quit hook"));
        // Quitting also destroys the host, so the GOnDestroy from the constructor's preload runs
        // too, once.
        Assert.Equal(1, Count("ondestroy ran"));
    }
}
