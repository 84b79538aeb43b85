/*
 * Checks which boot script the host runs. Each test writes Lua scripts into the sandbox folders,
 * starts the host, and reads the global "started", which the chosen patcher's Start sets to its
 * name. The inner script lies in the streaming folder, the downloaded one under qelpatcher/current
 * in the persistent folder, and the debug copy under src/boot there. The choice is made during
 * start-up, so files and the development setting must be in place before Start.
 */
using Client.Host;
using Engine;

namespace Client.Tests.Host;

public class PatcherChoiceTests : IDisposable
{
    private readonly HostTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Says which scripts go into the persistent folder. Verified and Unverified use the same path
    /// and differ only in whether the download is recorded as checked.
    /// </summary>
    public enum Outer { None, Verified, Unverified, DebugCopy, DebugAndVerified }

    /// <summary>
    /// The downloaded script must have a strictly higher version: 6 beats 5, but 5 against 5 stays
    /// with the inner one. An inner script whose Init returns false counts as version -1, so a
    /// downloaded 3 wins over it.
    /// </summary>
    public static TheoryData<string, int?, bool, Outer, int, bool, string?> Cases => new()
    {
        // name, inner version (null: no inner script), inner Init result, outer kind, outer version, development setting, started
        { "tie goes to the inner script", 5, true, Outer.Verified, 5, false, "inner" },
        { "a higher downloaded version wins", 5, true, Outer.Verified, 6, false, "outer" },
        { "a lower downloaded version loses", 6, true, Outer.Verified, 5, false, "inner" },
        { "the debug copy wins with the development setting", 5, true, Outer.DebugCopy, 1, true, "debug" },
        { "the debug copy is ignored without the development setting", 5, true, Outer.DebugCopy, 99, false, "inner" },
        { "the debug copy is the only one run when both exist", 5, true, Outer.DebugAndVerified, 7, true, "debug" },
        { "an inner Init false lets the downloaded one run", 5, false, Outer.Verified, 3, false, "outer" },
        { "an unverified download is not run", 5, true, Outer.Unverified, 9, false, "inner" },
        { "an unverified download alone is not run either", null, true, Outer.Unverified, 9, false, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_patcher_choice_follows_versions_and_trust(string name, int? inner, bool innerInit, Outer outer, int outerVersion, bool dev, string? expected)
    {
        if (inner is int v) _env.WriteStreaming("src/boot/qelpatcher.lua", HostTestEnv.Patcher("inner", v, innerInit));
        _env.WriteStreaming("src/boot/preload.lua", HostTestEnv.PreloadCountingMain);
        const string current = "qelpatcher/current/src/boot/qelpatcher.lua";
        const string debug = "src/boot/qelpatcher.lua";
        switch (outer)
        {
            case Outer.Verified: _env.WriteVerified(current, HostTestEnv.Patcher("outer", outerVersion)); break;
            case Outer.Unverified: _env.WritePersistent(current, HostTestEnv.Patcher("outer", outerVersion)); break;
            case Outer.DebugCopy: _env.WritePersistent(debug, HostTestEnv.Patcher("debug", outerVersion)); break;
            case Outer.DebugAndVerified:
                _env.WritePersistent(debug, HostTestEnv.Patcher("debug", outerVersion));
                _env.WriteVerified(current, HostTestEnv.Patcher("outer", outerVersion));
                break;
        }
        // The HostTestEnv constructor switches the setting off, so it is set after that and before
        // the start.
        Application.IsDevelopmentBuild = dev;

        _env.Start();

        // A global that was never set reads as null, which matches the expected null when no
        // patcher may run.
        Assert.True(expected == _env.Lua.GetGlobal("started") as string, $"{name}: started {_env.Lua.GetGlobal("started") ?? "nothing"}");
        // "started" shows only which Start ran last. Every Init adds its name to "inits", so this
        // proves that the downloaded script was not even initialised.
        if (outer == Outer.DebugAndVerified)
            Assert.DoesNotContain("outer:", _env.Lua.GetGlobal("inits") as string ?? "");
        if (expected == null)
        {
            // With no patcher, the host runs the preload's main itself, possibly some frames after
            // the start.
            _env.RunUntil(() => _env.Lua.GetGlobal("main_calls") != null);
            Assert.Equal(1L, _env.Lua.GetGlobal("main_calls"));
        }
    }

    [Fact]
    public void Nothing_usable_logs_both_versions_as_minus_one_and_starts_the_preload()
    {
        _env.WriteStreaming("src/boot/preload.lua", HostTestEnv.PreloadCountingMain);
        _env.Start();
        _env.RunUntil(() => _env.Lua.GetGlobal("main_calls") != null);

        int versions = _env.Logged.FindIndex(l => l.Message == "_initLua  inner_qelpatcher_version=-1  out_qelpatcher_version=-1");
        int failed = _env.Logged.FindIndex(l => l.Message == "_initLua Failed to get QelPatcher! StartLuaMain Directly");
        // FindIndex gives -1 for a missing line, so this demands both lines, with the versions
        // logged before the failure.
        Assert.True(versions >= 0 && failed > versions, string.Join("\n", _env.Logged.Select(l => l.Message)));
        Assert.Equal(1L, _env.Lua.GetGlobal("main_calls"));
        Assert.Equal(true, _env.Lua.GetGlobal("main_arg_is_nil"));
    }

    [Fact]
    public void The_inner_script_logs_its_version_and_a_false_init_says_so()
    {
        // The script declares version 4, but its false Init makes the log show -1, the same as for
        // a missing script.
        _env.WriteStreaming("src/boot/qelpatcher.lua", HostTestEnv.Patcher("inner", 4, init: false));
        _env.WriteStreaming("src/boot/preload.lua", HostTestEnv.PreloadCountingMain);
        _env.Start();
        Assert.True(_env.LoggedLine("_initLua inner_qelpatcher failed to init!!!"));
        Assert.True(_env.LoggedLine("_initLua  inner_qelpatcher_version=-1  out_qelpatcher_version=-1"));
    }

    [Fact]
    public void A_broken_downloaded_script_logs_the_failure_and_the_inner_one_runs()
    {
        _env.WriteStreaming("src/boot/qelpatcher.lua", HostTestEnv.Patcher("inner", 2));
        // Recorded as a checked download, so it passes the check and fails only when Lua loads it.
        // The host must then fall back to the inner version 2.
        _env.WriteVerified("qelpatcher/current/src/boot/qelpatcher.lua", "return {{{ syntax error");
        _env.Start();
        Assert.Contains(_env.Logged, l => l.Message.StartsWith("luaInit Failed! read qelpatcher.lua:", StringComparison.Ordinal));
        Assert.Equal("inner", _env.Lua.GetGlobal("started"));
        Assert.True(_env.LoggedLine("_initLua using innerqelpatcher version=2"));
    }

    [Fact]
    public void A_downloaded_script_changed_after_its_check_is_not_run()
    {
        _env.WriteStreaming("src/boot/qelpatcher.lua", HostTestEnv.Patcher("inner", 1));
        var path = _env.WriteVerified("qelpatcher/current/src/boot/qelpatcher.lua", HostTestEnv.Patcher("outer", 8));
        // Appending after the record was made leaves the file with another length and hash.
        // Unchanged, version 8 would have beaten the inner 1.
        File.AppendAllText(path, "\n-- tampered");
        _env.Start();
        Assert.Equal("inner", _env.Lua.GetGlobal("started"));
        Assert.Contains(_env.Logged, l => l.Type == LogType.Warning && l.Message.StartsWith("locateBootLuaFile ignores", StringComparison.Ordinal));
    }
}
