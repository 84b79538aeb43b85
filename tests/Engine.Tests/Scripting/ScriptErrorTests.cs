/*
 * Checks the text, traceback and inner exception of the ScriptException that a failing script
 * raises. Most tests run a short chunk through DoString under a chosen chunk name and compare the
 * message, whose prefix comes from that name and the line. The host side is SampleHost, registered
 * as a Lua class, which lets errors cross between .NET and Lua in both directions. Its settings
 * are static, so a test that changes one must see it cleared again.
 */
using Engine.Scripting;
using Xunit;

namespace Engine.Tests.Scripting;

public class ScriptErrorTests : IDisposable
{
    private readonly ScriptState _lua = new();

    public ScriptErrorTests()
    {
        Log.ConsoleEnabled = false;
        _lua.RegisterClass("SampleHost", typeof(SampleHost));
        // ToThrow is static and outlives the test instance, so it is cleared here and in Dispose.
        // A leftover exception would replace the message that another test passes to Throw.
        SampleHost.ToThrow = null;
    }

    public void Dispose()
    {
        _lua.Dispose();
        SampleHost.ToThrow = null;
    }

    /// <summary>
    /// The error sits on the third line, so a right message holds ":3:" whatever the chunk is
    /// called.
    /// </summary>
    private const string FailsOnLine3 = "local a = 1\nlocal b = 2\nerror('boom')";

    /// <summary>
    /// Lua reads the first character of a chunk name: "@" marks a file name and "=" a name to show
    /// as it is, both without the mark. Another name is taken as source text, shown as [string
    /// "..."] and cut at its first line break, so "first line\nsecond line" becomes [string "first
    /// line..."]. The "local = 1" case fails while compiling, the others while running.
    /// </summary>
    [Theory]
    [InlineData("@boot/preload.lua", FailsOnLine3, "boot/preload.lua:3: boom")]
    [InlineData("=stdin", FailsOnLine3, "stdin:3: boom")]
    [InlineData("inner_qelpatcher", FailsOnLine3, "[string \"inner_qelpatcher\"]:3: boom")]
    [InlineData("chunk", FailsOnLine3, "[string \"chunk\"]:3: boom")]
    [InlineData("first line\nsecond line", FailsOnLine3, "[string \"first line...\"]:3: boom")]
    [InlineData("@boot/qelpatcher.lua", "local = 1", "boot/qelpatcher.lua:1: <name> expected near '='")]
    [InlineData("qelpatcher_out", "return nil + 1", "[string \"qelpatcher_out\"]:1: attempt to perform arithmetic on a nil value")]
    [InlineData("@game/main.lua", "local t = nil\nreturn t.x", "game/main.lua:2: attempt to index a nil value (local 't')")]
    public void Errors_name_the_chunk_as_Lua_does(string chunkName, string code, string expected)
    {
        var ex = Assert.Throws<ScriptException>(() => _lua.DoString(code, chunkName));

        Assert.Equal(expected, ex.Message);
    }

    /// <summary>
    /// Lua's usual limit for a shown chunk name is 60 bytes with the end mark, so the 100 letters
    /// shrink to a 59-character [string "nnn..."]. With ":1: x" that makes 64, under the 70
    /// allowed.
    /// </summary>
    [Fact]
    public void A_long_chunk_name_is_cut_as_Lua_cuts_it()
    {
        string name = new string('n', 100);

        var ex = Assert.Throws<ScriptException>(() => _lua.DoString("error('x')", name));

        Assert.Matches("^\\[string \"n+\\.\\.\\.\"\\]:1: x$", ex.Message);
        Assert.True(ex.Message.Length < 70);
    }

    [Fact]
    public void A_failing_Lua_function_raises_with_its_message_and_a_traceback_naming_the_functions()
    {
        _lua.DoString("""
            function FailDeep() error("deep failure") end
            function Outer() FailDeep() end
            """, "@test.lua");
        // Both functions call without "return", so neither call is a tail call and both frames are
        // still on the stack for the traceback.
        using var outer = _lua.GetGlobal<ScriptFunction>("Outer")!;

        var ex = Assert.Throws<ScriptException>(() => outer.Call());

        Assert.Equal("test.lua:1: deep failure", ex.Message);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
        Assert.Contains("test.lua:1: in function 'FailDeep'", ex.LuaTraceback);
        Assert.Contains("test.lua:2: in function 'Outer'", ex.LuaTraceback);
        // StackTrace begins with the Lua traceback, so a reader of the .NET property sees the
        // script's frames first.
        Assert.StartsWith(ex.LuaTraceback, ex.StackTrace);
        Assert.Null(ex.InnerException);
    }

    /// <summary>
    /// The chunk fails to compile, so no Lua function has run and there is no stack to describe.
    /// The traceback is then an empty string, not null.
    /// </summary>
    [Fact]
    public void A_syntax_error_has_no_traceback()
    {
        var ex = Assert.Throws<ScriptException>(() => _lua.DoString("if then", "@bad.lua"));

        Assert.StartsWith("bad.lua:1:", ex.Message);
        Assert.Equal("", ex.LuaTraceback);
    }

    /// <summary>
    /// Lua's error function puts the position in front of string values only, so none of these
    /// messages starts with the chunk and line. A table is described by its __tostring if it has
    /// one, and otherwise by its type.
    /// </summary>
    [Theory]
    [InlineData("error({})", "(error object is a table value)")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'described' end }))", "described")]
    [InlineData("error(42)", "42")]
    [InlineData("error()", "(error object is a nil value)")]
    public void Error_values_that_are_not_strings_still_give_a_message(string code, string expected)
    {
        var ex = Assert.Throws<ScriptException>(() => _lua.DoString(code, "chunk"));

        Assert.Equal(expected, ex.Message);
    }

    [Fact]
    public void A_host_exception_is_a_Lua_error_that_pcall_sees()
    {
        var results = _lua.DoString("""
            local ok, err = pcall(function() SampleHost.Throw("host failed") end)
            local ok2, err2 = pcall(SampleHost.Throw, "direct")
            return ok, err, ok2, err2, "went on"
            """, "@script.lua");

        Assert.Equal(new object?[] { false, "script.lua:1: host failed", false, "direct", "went on" }, results);
    }

    [Fact]
    public void A_host_call_in_tail_position_also_names_the_calling_line()
    {
        var results = _lua.DoString("""
            local function viaTail() return SampleHost.Throw("tail failed") end
            return pcall(viaTail)
            """, "@tail.lua");

        Assert.Equal(new object?[] { false, "tail.lua:1: tail failed" }, results);
    }

    [Fact]
    public void A_host_exception_not_caught_in_Lua_comes_back_with_the_original_exception()
    {
        var original = new ArgumentOutOfRangeException("index", "index too large");
        SampleHost.ToThrow = original;

        var ex = Assert.Throws<ScriptException>(() => _lua.DoString("\nSampleHost.Throw('ignored')", "@caller.lua"));

        Assert.Equal("caller.lua:2: " + original.Message, ex.Message);
        Assert.Same(original, ex.InnerException);
        Assert.Contains("caller.lua:2: in main chunk", ex.LuaTraceback);
    }

    /// <summary>
    /// The message already carries "inner.lua:1:" when it reaches the host, and no "outer.lua"
    /// position is put before it on the way out. Uncaught, the exception that passed through
    /// CallBack is kept as InnerException with the same text.
    /// </summary>
    [Fact]
    public void A_Lua_error_inside_a_host_call_passes_through_the_host_unchanged()
    {
        _lua.DoString("function Inner(v) error('inner failed at ' .. v) end", "@inner.lua");

        var results = _lua.DoString("return pcall(SampleHost.CallBack, Inner, 5)", "@outer.lua");
        var ex = Assert.Throws<ScriptException>(() => _lua.DoString("SampleHost.CallBack(Inner, 6)", "@outer.lua"));

        Assert.Equal(new object?[] { false, "inner.lua:1: inner failed at 5" }, results);
        Assert.Equal("inner.lua:1: inner failed at 6", ex.Message);
        var inner = Assert.IsType<ScriptException>(ex.InnerException);
        Assert.Equal(ex.Message, inner.Message);
    }

    [Fact]
    public void A_chunk_run_from_inside_a_host_call_fails_into_the_calling_script()
    {
        // RunNested runs its chunk on this same state while the outer DoString is still active.
        // The second call, which gives 42, shows that the state is still usable after the nested
        // failure. Runner is static, hence the finally.
        SampleHost.Runner = _lua;
        try
        {
            var results = _lua.DoString("""
                local ok, err = pcall(SampleHost.RunNested, "local x = 1\nerror('nested failed')")
                return ok, err, SampleHost.RunNested("return 40 + 2")
                """, "@patcher.lua");

            Assert.Equal(new object?[] { false, "nested.lua:2: nested failed", 42L }, results);
        }
        finally { SampleHost.Runner = null; }
    }

    /// <summary>
    /// Argument numbers count what the script wrote, without self: New('a'):Raise('x') complains of
    /// #1. Calling Describe with a dot passes no self, or takes the 5 for it, and so gets the "bad
    /// self" message. In the last case Lua evaluates the argument o:Raise('x') first, so its error
    /// is the one reported and Describe is not entered.
    /// </summary>
    [Theory]
    [InlineData("SampleHost.Int32Identity('7')", "bad argument #1 to 'SampleHost.Int32Identity' (integer expected, got string)")]
    [InlineData("SampleHost.Int32Identity()", "wrong number of arguments to 'SampleHost.Int32Identity' (expected 1, got 0)")]
    [InlineData("SampleHost.Int32Identity(1, 2)", "wrong number of arguments to 'SampleHost.Int32Identity' (expected 1, got 2)")]
    [InlineData("SampleHost.Optional()", "wrong number of arguments to 'SampleHost.Optional' (expected 1 to 3, got 0)")]
    [InlineData("SampleHost.Sum()", "wrong number of arguments to 'SampleHost.Sum' (expected at least 1, got 0)")]
    [InlineData("SampleHost.Sum(1, 2, 'x')", "bad argument #3 to 'SampleHost.Sum' (integer expected, got string)")]
    [InlineData("SampleHost.Text(12)", "bad argument #1 to 'SampleHost.Text' (string expected, got integer)")]
    [InlineData("SampleHost.Next(1.5)", "bad argument #1 to 'SampleHost.Next' (number has no integer representation)")]
    [InlineData("SampleHost.New('a'):Raise('x')", "bad argument #1 to 'SampleHost:Raise' (integer expected, got string)")]
    [InlineData("SampleHost.New('a').Describe()", "calling 'SampleHost:Describe' on bad self (SampleHost expected, got no value)")]
    [InlineData("SampleHost.New('a').Describe(5)", "calling 'SampleHost:Describe' on bad self (SampleHost expected, got integer)")]
    [InlineData("SampleHost.New('a').Level = 'high'", "bad value for 'SampleHost.Level' (integer expected, got string)")]
    [InlineData("SampleHost.New('a').Unknown = 1", "cannot set 'Unknown' on SampleHost")]
    [InlineData("SampleHost.New('a').ReadOnlyProperty = 1", "cannot set 'ReadOnlyProperty' on SampleHost")]
    [InlineData("SampleHost.ReadOnlyValue = 1", "cannot set 'ReadOnlyValue' on SampleHost")]
    [InlineData("SampleHost.New({})", "no overload of 'SampleHost.New' takes (table)")]
    [InlineData("SampleHost({})", "no overload of 'SampleHost' takes (table)")]
    [InlineData("SampleHost.New('a')[1] = 2", "cannot set '1' on SampleHost")]
    [InlineData("SampleHost[true] = 2", "cannot set 'true' on SampleHost")]
    [InlineData("local v = SampleHost.New('a').FailingProperty", "getter failed")]
    [InlineData("SampleHost.New('a').FailingProperty = 1", "setter failed")]
    [InlineData("local v = SampleHost.FailingStatic", "static getter failed")]
    [InlineData("local o = SampleHost.New('a'); o:Describe(o:Raise('x'))", "bad argument #1 to 'SampleHost:Raise' (integer expected, got string)")]
    public void Bad_calls_from_scripts_are_errors_at_the_calling_line(string code, string expected)
    {
        var ex = Assert.Throws<ScriptException>(() => _lua.DoString("\n" + code, "@calls.lua"));

        Assert.Equal("calls.lua:2: " + expected, ex.Message);
    }
}
