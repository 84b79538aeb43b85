/*
 * Runs short Lua chunks against the host services and checks both sides of the bindings: the
 * values a chunk returns and the state it leaves in C# objects. The constructor registers the
 * bindings on a fresh script state, Run executes a chunk there and hands back its results in
 * order, and globals carry events and timers across. The listener adapter and GVars are static, so
 * tests put them back themselves.
 */
using Client;
using Client.Host;
using Engine.Scripting;

namespace Client.Tests.Host;

/// <summary>The host services as scripts reach them through the bindings.</summary>
public class HostServicesScriptTests : HostTestBase
{
    private readonly ScriptState _lua = new();

    public HostServicesScriptTests()
    {
        ClientScriptBindings.RegisterAll(_lua);
    }

    public override void Dispose()
    {
        // Reset releases Lua functions the adapter still holds, so it has to come before the state
        // that owns them is disposed.
        OvikListenerAdapter.Reset();
        _lua.Dispose();
        base.Dispose();
    }

    private object?[] Run(string code) => _lua.DoString(code, "test");

    [Fact]
    public void Debug_variables_come_back_as_an_extra_result_and_nil_removes()
    {
        var r = Run("""
            GVars.SetDebugVar("k", "v")
            local ok, v = GVars.GetDebugVar("k")
            GVars.SetDebugVar("k", nil)
            local ok2 = GVars.GetDebugVar("k")
            GVars.EffectLyerOnSpawn = 5
            return ok, v, ok2, GVars.EffectLyerOnSpawn
            """);
        // Put back before the assertion, so that a failed assertion can't leave 5 in this static
        // field for later tests.
        GVars.EffectLyerOnSpawn = -1;
        Assert.Equal(new object?[] { true, "v", false, 5L }, r);
    }

    [Fact]
    public void Digests_take_Lua_strings_as_bytes()
    {
        // The raw C# literal leaves the escapes to Lua, which makes the two bytes 0 and 255.
        // Passing them through a text encoding such as UTF-8 would turn 255 into two bytes and
        // change the digest.
        var r = Run("""return OvikSecurity.Md5Sum("abc"), OvikSecurity.Md5Sum("\0\255")""");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", r[0]);
        Assert.Equal(OvikSecurity.Md5Sum(new byte[] { 0, 255 }), r[1]);
    }

    [Fact]
    public void Angle_helpers_and_ref_results()
    {
        var r = Run("""
            local s, c = OvikMathUtil.KahanSum(1, 2, 0)
            return OvikMathUtil.ClampAxis(-30), OvikMathUtil.FixedTurn(350, 10, 5), s, c
            """);
        // -30 wraps to 330. From 350 to 10 the short way leads up through 360, so a step of 5
        // gives 355, not 345. The sum 1 + 2 is exact, so the correction returned beside it stays
        // 0.
        Assert.Equal(330.0, Convert.ToDouble(r[0]));
        Assert.Equal(355.0, Convert.ToDouble(r[1]));
        Assert.Equal(3.0, Convert.ToDouble(r[2]));
        Assert.Equal(0.0, Convert.ToDouble(r[3]));
    }

    [Fact]
    public void A_timer_made_by_a_script_calls_its_Lua_functions()
    {
        Run("""
            calls = 0
            stopped = nil
            timer = OvikTimer.New()
            timer:CallFre(1, 2.5, function() calls = calls + 1 end, function(t) stopped = t end)
            """);
        // No host runs here, so the test fetches the timer and calls Update by hand. With interval
        // 1 and length 2.5 it ticks at 1 and 2, and at 2.5 calls the end function with true.
        var timer = _lua.GetGlobal<OvikTimer>("timer")!;
        foreach (var t in new[] { 1.0, 2.0, 2.5 })
        {
            Clock = t;
            timer.Update();
        }
        Assert.Equal(new object?[] { 2L, true }, Run("return calls, stopped"));
    }

    [Fact]
    public void The_adapter_keeps_one_Lua_function_per_event_and_releases_the_replaced_one()
    {
        var evt = new OvikEvent<bool>();
        _lua.SetGlobal("evt", evt);
        // Taken after the event is made a global, so that later differences come from the
        // adapter's listeners alone.
        int baseline = _lua.ReferenceCount;
        Run("""
            log = ""
            OvikListenerAdapter.SetListener(evt, function(b) log = log .. "f" .. tostring(b) end)
            OvikListenerAdapter.SetListener(evt, function(b) log = log .. "g" .. tostring(b) end)
            """);
        // Two functions were set but only one reference was added: setting g released f.
        Assert.Equal(baseline + 1, _lua.ReferenceCount);
        evt.Invoke(true);
        Assert.Equal("gtrue", _lua.GetGlobal<string>("log"));
        Assert.Equal(1, evt.ListenerCount);

        Run("OvikListenerAdapter.SetListener(evt, nil)");
        Assert.Equal(baseline, _lua.ReferenceCount);
        Assert.Equal(0, evt.ListenerCount);
        Assert.Empty(OvikListenerAdapter.mapEvent2LuaFunc);
        // Removing again, with nothing registered, must pass without an error.
        Run("OvikListenerAdapter.SetListener(evt, nil)");
    }

    [Fact]
    public void After_Reset_adapter_listeners_call_nothing_and_a_new_one_is_called_once()
    {
        var evt = new OvikEvent<float>();
        _lua.SetGlobal("evt", evt);
        Run("""
            n = 0
            OvikListenerAdapter.SetListener(evt, function(v) n = n + 1 end)
            """);
        int held = _lua.ReferenceCount;
        OvikListenerAdapter.Reset();
        Assert.Equal(held - 1, _lua.ReferenceCount);
        evt.Invoke(1.5f);
        Assert.Equal(0L, _lua.GetGlobal("n"));
        // Gives n = 0 + 2. If the listener from before Reset were still attached, its 1 would make
        // it 3.
        Run("OvikListenerAdapter.SetListener(evt, function(v) n = n + v end)");
        evt.Invoke(2f);
        Assert.Equal(2.0, Convert.ToDouble(_lua.GetGlobal("n")));
    }

    [Fact]
    public void Scripts_add_and_remove_their_own_event_listeners()
    {
        var evt = new OvikEvent<int>();
        _lua.SetGlobal("evt", evt);
        // The function is kept in a global because RemoveListener must receive the same Lua
        // function that was added. A failed removal would make the sum 3 + 4 = 7.
        Run("""
            sum = 0
            f = function(v) sum = sum + v end
            evt:AddListener(f)
            """);
        evt.Invoke(3);
        Run("evt:RemoveListener(f)");
        evt.Invoke(4);
        Assert.Equal(3L, _lua.GetGlobal("sum"));
    }

    [Fact]
    public void File_facade_answers_scripts_with_error_texts()
    {
        var r = Run("""
            local e1 = OvikIO.WriteTextToFile("s.txt", "from lua")
            local t = OvikIO.ReadTextFromFile("s.txt")
            local e2 = OvikIO.WriteTextToFile("../escape.txt", "x")
            return e1, t, e2
            """);
        // A nil error text means the write succeeded.
        Assert.Null(r[0]);
        Assert.Equal("from lua", r[1]);
        Assert.Contains("outside the persistent folder", (string)r[2]!);
    }
}
