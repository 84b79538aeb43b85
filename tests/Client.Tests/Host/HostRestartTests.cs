/*
 * Starts a host whose main defines GOnDestroy, then restarts or destroys it and checks what is
 * still called, closed or released. The constructor pumps frames until GOnDestroy exists, so each
 * test begins after main has run. Scripts report back through log lines, which Count matches by
 * their full text.
 */
using Client.Host;
using Engine;

namespace Client.Tests.Host;

/// <summary>Restart and destruction cases of the host beyond the basic restart and hook tests.</summary>
public class HostRestartTests : IDisposable
{
    private readonly HostTestEnv _env = new();

    public HostRestartTests()
    {
        _env.WriteStreaming("src/boot/preload.lua", """
            function main()
                function GOnDestroy() OvikUtil.Log("GOnDestroy ran") end
            end
            """);
        _env.Start();
        _env.RunUntil(() => _env.Lua.GetGlobal("GOnDestroy") != null);
    }

    public void Dispose() => _env.Dispose();

    private object?[] Lua(string code) => _env.Lua.DoString(code, "test");

    private int Count(string line) => _env.Logged.Count(l => l.Message == line);

    [Fact]
    public void The_restart_event_is_raised_after_the_reset_and_before_the_scene_load()
    {
        var seen = new List<string>();
        // Records the state at the moment of the event: "1:False" means GOnDestroy had already run
        // once and the host was not destroyed. Reading it after RestartGame returns would not
        // prove the order.
        _env.Host.RestartGameEvent.AddListener(() => seen.Add(Count("GOnDestroy ran") + ":" + _env.Host.IsDestroyed));
        _env.Host.RestartGame(null);
        Assert.Equal(new[] { "1:False" }, seen);
    }

    [Fact]
    public void Pausing_without_a_pair_is_harmless_and_a_pair_registered_later_answers_once_per_pause()
    {
        // No pair is registered yet, so this pause and resume must pass without effect.
        FrameLoop.SetPaused(true);
        FrameLoop.SetPaused(false);
        Lua("""
            OvikGameMain.RegisterPauseAndResumeFunc(
                function() OvikUtil.Log("paused") end,
                function() OvikUtil.Log("resumed") end)
            """);
        // The pair is registered before the restart and main does not register it again, so the
        // single answers below show that it survives and is not doubled.
        _env.Host.RestartGame("r");
        _env.Frames(3);
        FrameLoop.SetPaused(true);
        FrameLoop.SetPaused(false);
        Assert.Equal(1, Count("paused"));
        Assert.Equal(1, Count("resumed"));
    }

    [Fact]
    public void Delayed_calls_still_waiting_when_the_host_is_destroyed_never_run()
    {
        bool ran = false;
        _env.Host.DelayX(0.5f, () => ran = true);
        EngineObject.DestroyImmediate(_env.Host.SceneObject);
        _env.Frames(30);
        Assert.False(ran);
    }

    [Fact]
    public void A_destroyed_host_closes_its_socket_and_calls_the_script_back_no_more()
    {
        using var server = new Net.NetServer();
        Lua($$"""
            GSocketStates = {}
            OvikGameMain.GetWebSock():Connect("{{server.WsUrl}}/ws", function(s) table.insert(GSocketStates, s) end)
            """);
        // The connection must be open before the host is destroyed, or there would be no close
        // code to observe.
        Assert.True(Net.Frames.PumpUntil(() => OvikGameMain.GetWebSock().isconnected()));

        EngineObject.DestroyImmediate(_env.Host.SceneObject);

        Assert.True(Net.Frames.PumpUntil(() => !server.ClientCloseCodes.IsEmpty), "the socket stayed open");
        // Keeps pumping after the close so that a late callback into the script would still
        // surface, for example as a logged error.
        Net.Frames.PumpFor(0.3);
        // 1000 is the WebSocket code for a normal closure, so the client has to shut down with a
        // proper handshake rather than just drop the connection.
        Assert.Equal(1000, Assert.Single(server.ClientCloseCodes));
        Assert.DoesNotContain(_env.Logged, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void Without_a_receiver_nothing_is_forwarded_and_a_replaced_one_is_released()
    {
        // A script function held by the host takes up a reference in the Lua environment. If the
        // count returns to this value after the receiver is replaced with nil, the old function
        // was let go.
        int before = _env.Lua.ReferenceCount;
        Lua("OvikGameMain.GetInstance():SetWriteLogFunction(function(s) end)");
        Lua("OvikGameMain.GetInstance():SetWriteLogFunction(nil)");
        Assert.Equal(before, _env.Lua.ReferenceCount);
        // There is nothing to assert here: the test fails only if logging without a receiver
        // throws.
        Log.Info("nobody listens");
    }
}
