using Client.Host;
using Engine;

namespace Client.Tests.Host;

/// <summary>Restart, destruction, quit, pause, delayed calls and log forwarding of the host.</summary>
public class HostRestartTests : IDisposable
{
    private readonly HostTestEnv _env = new();

    public HostRestartTests()
    {
        _env.WriteStreaming("src/boot/preload.lua", """
            function main()
                function GOnDestroy() OvikUtil.Log("GOnDestroy ran") end
                function GOnApplicationQuit() OvikUtil.Log("GOnApplicationQuit ran") end
            end
            """);
        _env.Start();
        _env.RunUntil(() => _env.Lua.GetGlobal("GOnDestroy") != null);
    }

    public void Dispose() => _env.Dispose();

    private object?[] Lua(string code) => _env.Lua.DoString(code, "test");

    private int Count(string line) => _env.Logged.Count(l => l.Message == line);

    [Fact]
    public void Restart_runs_GOnDestroy_once_and_the_new_scene_keeps_its_own_EventSystem()
    {
        var oldHost = _env.Host;
        var oldCanvas = SceneObject.Find("bg_cavas");
        Lua("OvikGameMain.GetInstance():RestartGame('test')");
        Assert.Equal("deleting_bg_cavas", oldCanvas!.Name);
        _env.Frames(3);

        Assert.Equal(1, Count("GOnDestroy ran"));
        Assert.True(oldHost.IsDestroyed);
        Assert.NotSame(oldHost, _env.Host);
        Assert.True(oldCanvas.IsDestroyed);
        Assert.True(_env.LoggedLine("[Restarting OvikGameMain]"));
        Assert.True(_env.LoggedLine("[Restarting OvikGameMain]Clear Instance Done!"));
        var eventSystem = SceneObject.Find("EventSystem");
        Assert.NotNull(eventSystem);
        Assert.False(eventSystem!.IsDestroyed);
        var canvas = SceneObject.Find("bg_cavas");
        Assert.NotNull(canvas);
        Assert.False(canvas!.IsDestroyed);
    }

    [Fact]
    public void The_restart_event_is_raised_after_the_reset_and_before_the_scene_load()
    {
        var seen = new List<string>();
        _env.Host.RestartGameEvent.AddListener(() => seen.Add(Count("GOnDestroy ran") + ":" + _env.Host.IsDestroyed));
        _env.Host.RestartGame(null);
        Assert.Equal(new[] { "1:False" }, seen);
    }

    [Fact]
    public void The_pause_pair_outlives_a_restart_and_pausing_without_one_still_runs()
    {
        FrameLoop.SetPaused(true);
        FrameLoop.SetPaused(false);
        Lua("""
            OvikGameMain.RegisterPauseAndResumeFunc(
                function() OvikUtil.Log("paused") end,
                function() OvikUtil.Log("resumed") end)
            """);
        _env.Host.RestartGame("r");
        _env.Frames(3);
        FrameLoop.SetPaused(true);
        FrameLoop.SetPaused(false);
        Assert.Equal(1, Count("paused"));
        Assert.Equal(1, Count("resumed"));
    }

    [Fact]
    public void Quitting_logs_the_time_and_calls_GOnApplicationQuit()
    {
        FrameLoop.Quit();
        Assert.Contains(_env.Logged, l => l.Message.StartsWith("OvikGamemain OnApplicationQuit "));
        Assert.Equal(1, Count("GOnApplicationQuit ran"));
    }

    [Fact]
    public void Delay_calls_back_in_a_later_frame_and_never_after_the_host_is_gone()
    {
        Lua("""
            delayed = 0
            OvikGameMain.GetInstance():Delay(0, function() delayed = delayed + 1 end)
            """);
        Assert.Equal(0L, _env.Lua.GetGlobal("delayed"));
        _env.Frames(1);
        Assert.Equal(1L, _env.Lua.GetGlobal("delayed"));

        bool ran = false;
        _env.Host.DelayX(0.5f, () => ran = true);
        EngineObject.DestroyImmediate(_env.Host.SceneObject);
        _env.Frames(30);
        Assert.False(ran);
    }

    // What a line is, and whether the receiver gets it (with its stack trace appended).
    [Theory]
    [InlineData("plain", true)]
    [InlineData("with <ovikpatcherlog> marker", false)]
    [InlineData("lua", false)]
    [InlineData("error", true)]
    public void Log_forwarding_passes_engine_lines_and_filters_the_rest(string kind, bool passed)
    {
        Lua("""
            received = {}
            OvikGameMain.GetInstance():SetWriteLogFunction(function(s) received[#received + 1] = s end)
            """);
        switch (kind)
        {
            case "plain": Log.Info("plain line"); break;
            case "with <ovikpatcherlog> marker": Log.Info("download <ovikpatcherlog> step"); break;
            case "lua": Lua("OvikUtil.Log('from the script')"); break;
            case "error": Log.Error("broken"); break;
        }
        var got = Lua("return #received, received[1]");
        Assert.Equal(passed ? 1L : 0L, got[0]);
        if (kind == "error")
        {
            string line = (string)got[1]!;
            Assert.StartsWith("broken", line);
            Assert.True(line.Length > "broken".Length, "the stack trace is appended");
        }
    }

    [Fact]
    public void A_receiver_that_logs_does_not_forward_its_own_lines()
    {
        Lua("""
            n = 0
            OvikGameMain.GetInstance():SetWriteLogFunction(function(s)
                n = n + 1
                OvikGameMain.GetInstance():OnSDKMsg("x")
            end)
            """);
        Log.Info("one");
        Assert.Equal(1L, _env.Lua.GetGlobal("n"));
    }

    [Fact]
    public void Without_a_receiver_nothing_is_forwarded_and_a_replaced_one_is_released()
    {
        int before = _env.Lua.ReferenceCount;
        Lua("OvikGameMain.GetInstance():SetWriteLogFunction(function(s) end)");
        Lua("OvikGameMain.GetInstance():SetWriteLogFunction(nil)");
        Assert.Equal(before, _env.Lua.ReferenceCount);
        Log.Info("nobody listens");
    }

    [Fact]
    public void An_empty_SDK_message_is_logged_with_length_zero_and_passed_on()
    {
        Lua("""
            got = nil
            OvikGameMain.GetInstance():SetOnSDKMsgCB(function(m) got = m end)
            """);
        _env.Host.OnSDKMsg("");
        Assert.True(_env.LoggedLine("OnSDKMsg msgLen=0"));
        Assert.Equal("", _env.Lua.GetGlobal("got"));
    }
}
