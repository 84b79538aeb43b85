/*
 * Checks how values cross between C# and Lua in both directions: strings, byte arrays, integers,
 * floats, enums, host objects, class tables and coroutine calls. The constructor gives each test a
 * fresh ScriptState with SampleHost and SampleChild registered under their names. A test then runs
 * a Lua chunk through DoString, or keeps a returned Lua function as a ScriptFunction and calls it
 * with host values. Results come back as an object array, where Lua integers are long and floats
 * are double.
 */
using Engine.Scripting;
using Xunit;

namespace Engine.Tests.Scripting;

public class ScriptValueTests : IDisposable
{
    private readonly ScriptState _lua = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so globals set in one case are not there in
    /// the next.
    /// </summary>
    public ScriptValueTests()
    {
        Log.ConsoleEnabled = false;
        _lua.RegisterClass("SampleHost", typeof(SampleHost));
        _lua.RegisterClass("SampleChild", typeof(SampleChild));
    }

    /// <summary>
    /// Runs after the test method has returned, so the ScriptFunction handles held with "using" are
    /// released while their state still exists.
    /// </summary>
    public void Dispose() => _lua.Dispose();

    private static byte[] AllBytes() => Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();

    /// <summary>
    /// A host that remembered strings by address alone would hand back an old text here. The loop
    /// makes 20 x 200 = 4000 strings and counts mismatches inside Lua, so a passing run returns 0
    /// in the first place.
    /// </summary>
    [Fact]
    public void Strings_passed_again_and_again_arrive_as_they_are_even_where_Lua_reuses_their_memory()
    {
        // Short strings, each passed twice, made and collected in turn, so new strings take old addresses.
        var results = _lua.DoString("""
            local wrong = 0
            for round = 1, 20 do
              for i = 1, 200 do
                local s = string.format("k%03d:%d", i, round)
                if SampleHost.Text(s) ~= s or SampleHost.Text(s) ~= s then wrong = wrong + 1 end
              end
              collectgarbage()
            end
            return wrong, SampleHost.Text("héllo"), SampleHost.Echo("héllo"), SampleHost.Text("")
            """, "@strings.lua");

        Assert.Equal(new object?[] { 0L, "héllo", "héllo", "" }, results);
    }

    [Fact]
    public void Byte_arrays_cross_as_Lua_strings_byte_for_byte()
    {
        byte[] all = AllBytes();
        // Lua counts string positions from 1, so position i must hold byte i - 1: position 1 holds
        // 0 and position 256 holds 255.
        using var check = (ScriptFunction)_lua.DoString("""
            return function(s)
              if type(s) ~= "string" or #s ~= 256 then return false end
              for i = 1, 256 do if s:byte(i) ~= i - 1 then return false end end
              return true
            end
            """, "chunk")[0]!;
        // Builds the same 256 bytes on the Lua side to test the way back. Bytes 128 to 255 in this
        // order are not valid UTF-8, so a detour through a text string would change them.
        using var make = (ScriptFunction)_lua.DoString(
            "return function() local t = {} for i = 0, 255 do t[#t + 1] = string.char(i) end return table.concat(t) end", "chunk")[0]!;
        _lua.SetGlobal("fromHost", all);

        Assert.Equal(true, check.Call(all)[0]);
        Assert.Equal(all, make.Call<byte[]>());
        using var viaHost = (ScriptFunction)_lua.DoString("return function() return SampleHost.Bytes(fromHost) end", "chunk")[0]!;
        Assert.Equal(all, viaHost.Call<byte[]>());
        // The doubled backslash leaves the \0 escape for Lua to read, giving three bytes with a
        // zero in the middle. Code that stopped at the zero would return only "a".
        Assert.Equal(true, _lua.DoString("return SampleHost.Bytes('a\\0b') == 'a\\0b'", "chunk")[0]);
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold: a conversion through double would
    /// give 9007199254740992. The two limits fail in the same way or overflow.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(9007199254740993L)]
    [InlineData(-1L)]
    [InlineData(0L)]
    public void Integers_are_exact_across_the_whole_64_bit_range(long value)
    {
        // Lua treats 5 and 5.0 as equal, so "back == v" alone would not notice an integer that
        // came back as a float. math.type tells the two apart.
        using var roundTrip = (ScriptFunction)_lua.DoString(
            "return function(v) local back = SampleHost.Identity(v) return back, math.type(back), back == v end", "chunk")[0]!;

        var results = roundTrip.Call(value);

        Assert.Equal(value, Assert.IsType<long>(results[0]));
        Assert.Equal("integer", results[1]);
        Assert.Equal(true, results[2]);
    }

    [Fact]
    public void The_Lua_integer_limits_reach_the_host_exactly()
    {
        var results = _lua.DoString("return math.maxinteger, math.mininteger, SampleHost.Identity(math.maxinteger) == math.maxinteger", "chunk");

        Assert.Equal(new object?[] { long.MaxValue, long.MinValue, true }, results);
    }

    /// <summary>
    /// Each row is a Lua expression and the text it must give. 3.0 fits an Int32 and prints as "3",
    /// not "3.0", while 3.5 is refused. 2^63 is a float in Lua and one above the largest long. The
    /// string '1' is not turned into a number for a double parameter.
    /// </summary>
    [Theory]
    [InlineData("SampleHost.Int32Identity(3.0)", "3")]
    [InlineData("SampleHost.Int32Identity(-2147483648)", "-2147483648")]
    [InlineData("SampleHost.Int32Identity(2147483648)", "error: 2147483648 is out of range for Int32")]
    [InlineData("SampleHost.Int32Identity(3.5)", "error: number has no integer representation")]
    [InlineData("SampleHost.ByteIdentity(255)", "255")]
    [InlineData("SampleHost.ByteIdentity(256)", "error: 256 is out of range for Byte")]
    [InlineData("SampleHost.ByteIdentity(-1)", "error: -1 is out of range for Byte")]
    [InlineData("SampleHost.UInt64Identity(-1)", "error: -1 is out of range for UInt64")]
    [InlineData("SampleHost.Identity(2^63)", "error: number has no integer representation")]
    [InlineData("math.type(SampleHost.DoubleIdentity(2))", "float")]
    [InlineData("SampleHost.DoubleIdentity(0.1)", "0.1")]
    [InlineData("SampleHost.SingleIdentity(0.5)", "0.5")]
    [InlineData("SampleHost.DoubleIdentity('1')", "error: number expected, got string")]
    [InlineData("SampleHost.Next(SampleHost.Mode.Slow)", "2")]
    [InlineData("SampleHost.Next(7)", "8")]
    [InlineData("SampleHost.Text('h\\u{E9}llo \\u{4E2D}\\u{6587}')", "h\u00e9llo \u4e2d\u6587")]
    [InlineData("SampleHost.Text(nil)", "nil")]
    public void Numbers_and_strings_convert_by_the_parameter_type(string call, string expected)
    {
        // On failure the first gsub drops the position in front of the message and the second
        // keeps only what stands in the brackets of "bad argument #1 to ... (...)". So a message
        // ending in "(256 is out of range for Byte)" becomes "error: 256 is out of range for
        // Byte". gsub also returns a count, which the concatenation discards.
        var results = _lua.DoString($"local ok, v = pcall(function() return {call} end) if ok then return tostring(v) end return 'error: ' .. v:gsub('^.-:%d+: ', ''):gsub('^bad argument #%d to .-%((.*)%)$', '%1')", "chunk");

        Assert.Equal(expected, results[0]);
    }

    [Fact]
    public void Values_from_the_host_arrive_in_their_Lua_forms()
    {
        // select('#', ...) counts nil arguments too, so the leading null is still described.
        // math.type gives nil for anything but a number, and type then supplies the name.
        using var types = (ScriptFunction)_lua.DoString(
            "return function(...) local t = {} for i = 1, select('#', ...) do local v = select(i, ...) t[i] = math.type(v) or type(v) end return table.concat(t, ' ') end",
            "chunk")[0]!;

        var described = types.Call(null, true, 1, 2L, (byte)3, 1.5f, 2.5, "s", new byte[] { 1 }, SampleHost.Mode.Fast, new SampleHost(), _lua.NewTable());

        Assert.Equal("nil boolean integer integer integer float float string string integer userdata table", described[0]);
    }

    [Fact]
    public void The_same_object_is_the_same_Lua_value_while_Lua_holds_it()
    {
        var host = new SampleHost("same");
        _lua.SetGlobal("first", host);
        _lua.SetGlobal("second", host);
        _lua.SetGlobal("other", new SampleHost("other"));

        // rawequal ignores any __eq metamethod, so it proves that both globals hold one and the
        // same Lua value and not merely two that compare equal.
        var results = _lua.DoString("return rawequal(first, second), first == other, SampleHost.Echo(first) == first", "chunk");

        Assert.Equal(new object?[] { true, false, true }, results);
        Assert.Same(host, _lua.GetGlobal("first"));
    }

    [Fact]
    public void Objects_Lua_no_longer_holds_are_let_go()
    {
        _lua.SetGlobal("held", new SampleHost("held"));
        _lua.DoString("for i = 1, 100 do local tmp = SampleHost.New('tmp' .. i) end", "chunk");
        // Lua frees a value that has a finalizer only in a cycle after the one that finalized it,
        // so two collections run before the objects are counted.
        _lua.CollectGarbage();
        _lua.CollectGarbage();

        // The 100 temporaries are gone and only the object in the global "held" remains.
        Assert.Equal(1, _lua.ObjectCount);
        Assert.Equal("held", _lua.GetGlobal<SampleHost>("held")!.Name);
    }

    [Fact]
    public void Identity_holds_while_Lua_collects_and_objects_come_back()
    {
        // Asks for 50 keys over and over while the collector runs, so objects are released and
        // handed to Lua again. Both calls with the same k must give equal values with the right
        // name. 7 and 50 share no factor, so the small collection steps fall on every key in turn.
        var result = _lua.DoString("""
            local bad = 0
            for i = 1, 20000 do
              local k = i % 50
              local a = SampleHost.Pooled(k)
              if a ~= SampleHost.Pooled(k) or a.Name ~= 'pooled' .. k then bad = bad + 1 end
              if i % 7 == 0 then collectgarbage('step', 0) end
              if i % 997 == 0 then collectgarbage('collect') end
            end
            return bad
            """, "chunk");
        _lua.CollectGarbage();
        _lua.CollectGarbage();

        Assert.Equal(0L, result[0]);
        // No global keeps a pooled object and the loop's locals are out of scope, so nothing may
        // stay registered.
        Assert.Equal(0, _lua.ObjectCount);
    }

    /// <summary>
    /// Adds nothing to EngineObject; it only gives the test an instance to destroy.
    /// </summary>
    private sealed class Probe : EngineObject;

    [Fact]
    public void A_destroyed_engine_object_arrives_as_nil()
    {
        var probe = new Probe { Name = "probe" };
        using var isNil = (ScriptFunction)_lua.DoString("return function(o) return o == nil, type(o) end", "chunk")[0]!;
        // Stored while the probe is alive, so Lua still holds its value after the destruction. The
        // last assertion sends that old value through the host, and it must come back as nil.
        _lua.SetGlobal("kept", probe);

        Assert.Equal(new object?[] { false, "userdata" }, isNil.Call(probe));
        EngineObject.DestroyImmediate(probe);

        Assert.Equal(new object?[] { true, "nil" }, isNil.Call(probe));
        Assert.Equal(true, _lua.DoString("return SampleHost.Echo(kept) == nil", "chunk")[0]);
    }

    [Fact]
    public void A_class_table_passed_for_a_type_parameter_is_that_type()
    {
        var results = _lua.DoString("return SampleHost.TypeName(SampleChild), SampleHost.TypeOf(SampleHost) == SampleHost, SampleHost.TypeOf(nil)", "chunk");
        // A plain table has the same Lua type as a class table, so the conversion must tell them
        // apart and name what it expected.
        var bad = Assert.Throws<ScriptException>(() => _lua.DoString("SampleHost.TypeName({})", "chunk"));

        Assert.Equal(new object?[] { "SampleChild", true, null }, results);
        Assert.Contains("class expected, got table", bad.Message);
    }

    [Fact]
    public void Host_reads_convert_to_the_asked_type()
    {
        // Names assigned without "local" become globals, which is what lets GetGlobal read them
        // below.
        _lua.DoString("n = 5 f = 2.0 s = 'text' b = 'a\\0b' o = SampleChild.New()", "chunk");

        Assert.Equal(5, _lua.GetGlobal<int>("n"));
        // A float with a whole value converts to int: 2.0 gives 2.
        Assert.Equal(2, _lua.GetGlobal<int>("f"));
        Assert.Equal(5.0, _lua.GetGlobal<double>("n"));
        Assert.Equal("text", _lua.GetGlobal<string>("s"));
        Assert.Equal(new byte[] { (byte)'a', 0, (byte)'b' }, _lua.GetGlobal<byte[]>("b"));
        Assert.Equal("child", _lua.GetGlobal<SampleHost>("o")!.Name);
        // A missing global reads as null for a reference type, but int has no null, so the same
        // read throws below. Text is not parsed as a number either.
        Assert.Null(_lua.GetGlobal<string>("missing"));
        Assert.Throws<InvalidCastException>(() => _lua.GetGlobal<int>("s"));
        Assert.Throws<InvalidCastException>(() => _lua.GetGlobal<int>("missing"));
    }

    [Fact]
    public void A_coroutine_calling_the_host_and_the_host_calling_back_runs_on_the_coroutine()
    {
        // The first resume passes a = 21; the host calls the Lua function back, which gives 42,
        // and the coroutine yields that. The second resume makes b = 9, so Int32Identity returns
        // 10. The yield comes after CallBack has returned, so it does not cross a host call.
        var results = _lua.DoString("""
            local co = coroutine.create(function(a)
              local r = SampleHost.CallBack(function(v) return v * 2 end, a)
              local b = coroutine.yield(r)
              return SampleHost.Int32Identity(b + 1)
            end)
            local ok1, first = coroutine.resume(co, 21)
            local ok2, second = coroutine.resume(co, 9)
            return ok1, first, ok2, second
            """, "chunk");

        Assert.Equal(new object?[] { true, 42L, true, 10L }, results);
    }
}
