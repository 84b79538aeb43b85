/*
 * Checks what a script sees of .NET types registered with a ScriptState: overload choice, out and
 * ref results, members, enums, constructors, structs, default arguments and Lua functions used as
 * delegates. A test runs Lua text through DoString and compares the results with .NET values.
 * Integers come back as long and fractional numbers as double, so the expected arrays use those
 * types. The constructor makes a new state with four registered classes, and Dispose ends it after
 * the test.
 */
using Engine.Scripting;
using Xunit;

namespace Engine.Tests.Scripting;

public class ScriptClassTests : IDisposable
{
    private readonly ScriptState _lua = new();

    public ScriptClassTests()
    {
        Log.ConsoleEnabled = false;
        _lua.RegisterClass("SampleHost", typeof(SampleHost));
        _lua.RegisterClass("SampleChild", typeof(SampleChild));
        _lua.RegisterClass("SamplePoint", typeof(SamplePoint));
        _lua.RegisterClass("Overloads", typeof(Overloads));
        // These statics belong to the process and not to the Lua state, so values left by an
        // earlier test would still be there.
        SampleHost.Counter = 0;
        SampleHost.CurrentMode = SampleHost.Mode.Slow;
        SampleHost.StoredAction = null;
        SampleHost.StoredFunc = null;
    }

    public void Dispose() => _lua.Dispose();

    // Not a tail call, so that errors carry the calling line.
    private object? Eval(string expression) => _lua.DoString("local v = " + expression + " return v", "chunk")[0];

    /// <summary>
    /// Lua keeps integers and floats apart, so 2.0 picks double although it is whole. Where no
    /// double overload competes, a whole float is accepted as an int, as in Pick(1.0, 'b').
    /// </summary>
    [Theory]
    [InlineData("Overloads.Pick()", "()")]
    [InlineData("Overloads.Pick(1)", "int")]
    [InlineData("Overloads.Pick(1.5)", "double")]
    [InlineData("Overloads.Pick(2.0)", "double")]
    [InlineData("Overloads.Pick('s')", "string")]
    [InlineData("Overloads.Pick(true)", "bool")]
    [InlineData("Overloads.Pick({})", "table")]
    [InlineData("Overloads.Pick(function() end)", "function")]
    [InlineData("Overloads.Pick(SampleHost.New())", "SampleHost")]
    [InlineData("Overloads.Pick(SampleChild.New())", "SampleChild")]
    [InlineData("Overloads.Pick(SamplePoint.New())", "SamplePoint")]
    [InlineData("Overloads.Pick(1, 2)", "int,int")]
    [InlineData("Overloads.Pick('a', 2)", "string,int")]
    [InlineData("Overloads.Pick(1, 'b')", "int,string")]
    [InlineData("Overloads.Pick(1.0, 'b')", "int,string")]
    [InlineData("Overloads.Shape('s')", "string")]
    [InlineData("Overloads.Shape(1)", "object")]
    [InlineData("Overloads.Shape({})", "object")]
    [InlineData("Overloads.Default(1)", "one")]
    [InlineData("Overloads.Default(1, 3)", "two")]
    public void Overloads_are_chosen_by_argument_count_and_kind(string call, string expected)
    {
        Assert.Equal(expected, Eval(call));
        // Runs the same call again, since a choice remembered from the first call must give the
        // same answer.
        Assert.Equal(expected, Eval(call));
    }

    /// <summary>
    /// 1.5 cannot become an int without losing its fraction, so Pick(1.5, 'b') fails where 1.0 is
    /// taken. The message names the script's kinds, integer and number, not .NET types.
    /// </summary>
    [Theory]
    [InlineData("Overloads.Pick(1, 2, 3)", "no overload of 'Overloads.Pick' takes (integer, integer, integer)")]
    [InlineData("Overloads.Pick('a', 'b')", "no overload of 'Overloads.Pick' takes (string, string)")]
    [InlineData("Overloads.Pick(1.5, 'b')", "no overload of 'Overloads.Pick' takes (number, string)")]
    public void A_call_no_overload_takes_is_an_error_listing_the_arguments(string call, string expected)
    {
        var ex = Assert.Throws<ScriptException>(() => Eval(call));

        // Lua shows a chunk name given without a leading @ as [string "chunk"]; the 1 is the line
        // in that chunk.
        Assert.Equal("[string \"chunk\"]:1: " + expected, ex.Message);
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results_in_parameter_order()
    {
        // A script passes ref arguments but leaves out the out ones, so Split gets only v and
        // fraction. The method's own result comes first, then the out and ref values; Swap and
        // Position return void, so they give just the extras.
        var results = _lua.DoString("""
            local ok, v = SampleHost.TryParse('123')
            local bad, zero = SampleHost.TryParse('x')
            local a, b = SampleHost.Swap(1, 'hey')
            local x, y, z = SampleHost.Position()
            local r, whole, fraction = SampleHost.Split(3.25, 0.5)
            local host = SampleHost.New('h', 4)
            local enough, level = host:TryLevel(3)
            return ok, v, bad, zero, a, b, x, y, z, r, whole, fraction, enough, level, select('#', SampleHost.Position())
            """, "chunk");

        // Split(3.25, 0.5) gives 6, 3 and 0.75. A failed TryParse still hands back its out value,
        // 0, and the last 3 is the count of results from Position.
        Assert.Equal(new object?[] { true, 123L, false, 0L, 2L, "hey!", 1.5, -2.0, 0.25, 6L, 3L, 0.75, true, 4L, 3L }, results);
    }

    [Fact]
    public void Static_fields_and_properties_are_read_and_written_and_constants_read()
    {
        SampleHost.Counter = 5;
        SampleHost.LastText = "before";

        var read = _lua.DoString("return SampleHost.Counter, SampleHost.LastText, SampleHost.ReadOnlyValue, SampleHost.Limit, SampleHost.Greeting, SampleHost.CurrentMode", "chunk");
        // Assigning nil stores null in the string field, and the integer 2 from the enum table
        // turns back into Mode.Fast.
        _lua.DoString("SampleHost.Counter = SampleHost.Counter + 10 SampleHost.LastText = nil SampleHost.CurrentMode = SampleHost.Mode.Fast", "chunk");

        // These were read before the script wrote, so CurrentMode is still Slow, which reaches Lua
        // as the integer 1.
        Assert.Equal(new object?[] { 5L, "before", 7L, 99L, "hello", 1L }, read);
        Assert.Equal(15, SampleHost.Counter);
        Assert.Null(SampleHost.LastText);
        Assert.Equal(SampleHost.Mode.Fast, SampleHost.CurrentMode);
    }

    [Fact]
    public void Nested_enums_are_tables_of_their_values()
    {
        // A name the enum lacks reads as nil, as in a plain Lua table, and raises no error.
        var results = _lua.DoString("return SampleHost.Mode.Off, SampleHost.Mode.Slow, SampleHost.Mode.Fast, SampleHost.Mode.Missing", "chunk");

        Assert.Equal(new object?[] { 0L, 1L, 2L, null }, results);
    }

    [Fact]
    public void Registering_an_enum_gives_a_table_of_its_values()
    {
        _lua.RegisterClass("Mode", typeof(SampleHost.Mode));

        Assert.Equal(2L, Eval("Mode.Fast"));
    }

    [Fact]
    public void Constructors_run_through_New_or_by_calling_the_class()
    {
        // Calling the class table and calling New both pick the constructor by the arguments
        // given.
        var results = _lua.DoString("""
            local a = SampleHost.New()
            local b = SampleHost('named')
            local c = SampleHost.New('full', 3)
            return a.Name, b.Name, c:Describe(), SampleChild().Name
            """, "chunk");

        Assert.Equal(new object?[] { "unnamed", "named", "full:3", "child" }, results);
    }

    [Fact]
    public void Instance_members_are_methods_properties_and_fields()
    {
        var host = new SampleHost("obj", 2);
        // The script works on this same object, so the asserts on host see its changes.
        _lua.SetGlobal("obj", host);

        // Level starts at 2: the assignment makes it 3, Raise() adds its default 1 to give 4, and
        // Raise(5) gives 9, so ReadOnlyProperty is 90. An unknown member reads as nil.
        var results = _lua.DoString("""
            obj.Name = 'renamed'
            obj.Level = obj.Level + 1
            local raised = obj:Raise()
            local raisedBy = obj:Raise(5)
            return obj:Describe(), raised, raisedBy, obj.Fixed, obj.ReadOnlyProperty, obj.NoSuchMember, tostring(obj)
            """, "chunk");

        Assert.Equal(new object?[] { "renamed:9", 4L, 9L, 3L, 90L, null, host.ToString() }, results);
        Assert.Equal("renamed", host.Name);
        Assert.Equal(9, host.Level);
    }

    [Fact]
    public void An_object_shows_the_members_of_its_nearest_registered_class()
    {
        // Uses its own state because the shared one also registers SampleChild, which would then
        // be the nearest class.
        var lua = new ScriptState();
        try
        {
            lua.RegisterClass("SampleHost", typeof(SampleHost));
            lua.SetGlobal("child", new SampleChild());
            lua.SetGlobal("plain", new object());

            // The child is shown as a SampleHost, so its inherited method works while ChildOnly is
            // nil. A plain object has no registered class: it is still userdata, and reading a
            // member gives nil.
            var results = lua.DoString("return child:Describe(), child.ChildOnly, plain.Name, type(plain)", "chunk");

            Assert.Equal(new object?[] { "child:0", null, null, "userdata" }, results);
        }
        finally { lua.Dispose(); }
    }

    [Fact]
    public void A_registered_class_shows_its_inherited_members_too()
    {
        Assert.Equal("child:child/child:0", _lua.DoString("local c = SampleChild.New() return c:ChildOnly() .. '/' .. c:Describe()", "chunk")[0]);
    }

    [Fact]
    public void Methods_and_setters_of_a_struct_change_the_value_Lua_holds()
    {
        // The setter and Move must act on the value Lua holds; on a copy, X and Y would stay 0.
        // Here X goes 2 + 1 = 3 and Y goes 0 + 5 = 5.
        var results = _lua.DoString("local p = SamplePoint.New() p.X = 2 p:Move(1, 5) return p.X, p.Y, tostring(p)", "chunk");

        Assert.Equal(new object?[] { 3L, 5L, "(3, 5)" }, results);
    }

    /// <summary>
    /// A nil given for a parameter with a default takes that default, so a later argument can still
    /// be set: Optional(1, nil, Off) gives "1bOff". With no arguments Join gets an empty array and
    /// returns empty text.
    /// </summary>
    [Theory]
    [InlineData("SampleHost.Optional(1)", "1bFast")]
    [InlineData("SampleHost.Optional(1, 'x')", "1xFast")]
    [InlineData("SampleHost.Optional(1, nil, SampleHost.Mode.Off)", "1bOff")]
    [InlineData("SampleHost.Sum(1)", "1")]
    [InlineData("SampleHost.Sum(1, 2, 3, 4)", "10")]
    [InlineData("SampleHost.Join()", "")]
    [InlineData("SampleHost.Join('-', 1, 'a', true)", "1-a-True")]
    public void Default_values_and_params_arrays_fill_the_call(string call, string expected)
    {
        // The call is wrapped in tostring so that numbers and texts can share one string column;
        // the sum 10 is compared as "10".
        Assert.Equal(expected, Eval($"tostring({call})"));
    }

    [Fact]
    public void Dotted_names_make_nested_tables()
    {
        // Both names share their first part, so the second registration must add to the table made
        // by the first and not replace it.
        _lua.RegisterClass("QelPatcherUpdate.DownloadMgr", typeof(SampleHost));
        _lua.RegisterClass("QelPatcherUpdate.Child", typeof(SampleChild));

        Assert.Equal("unnamed", Eval("QelPatcherUpdate.DownloadMgr.New().Name"));
        Assert.Equal("child", Eval("QelPatcherUpdate.Child.New().Name"));
    }

    [Fact]
    public void A_name_taken_by_another_class_cannot_be_registered_again()
    {
        // The same name with the same type is accepted again; only a different type under that
        // name throws.
        _lua.RegisterClass("SampleHost", typeof(SampleHost));

        Assert.Throws<InvalidOperationException>(() => _lua.RegisterClass("SampleHost", typeof(SampleChild)));
    }

    [Fact]
    public void Lua_functions_become_delegates_of_the_parameter_type()
    {
        // calls is a global so that the host can read it after the chunk ends. seen is filled
        // while Notify runs, so it is ready for the return.
        var results = _lua.DoString("""
            calls = 0
            SampleHost.Store(function() calls = calls + 1 end)
            local sum = SampleHost.Apply(function(a, b) return a * b end, 6, 7)
            local seen
            local note = SampleHost.Notify(function(ok, text) seen = tostring(ok) .. text end)
            local doubled = SampleHost.Forward(function(v) return v * 2 end, 21)
            return sum, note, seen, doubled
            """, "chunk");
        // The chunk that passed the function has ended, so the delegate itself must keep the Lua
        // function alive. Two calls bring the counter to 2.
        SampleHost.StoredAction!();
        SampleHost.StoredAction!();

        Assert.Equal(new object?[] { 42L, "notified", "trueok", 42L }, results);
        Assert.Equal(2L, _lua.GetGlobal("calls"));
    }

    [Fact]
    public void The_same_Lua_function_gives_the_same_delegate_and_goes_back_as_itself()
    {
        // Passing f twice must give equal delegates and another function a different one. Reading
        // StoredAction back yields the Lua function f itself, not a wrapper round the delegate.
        var results = _lua.DoString("""
            local f = function() end
            SampleHost.Store(f)
            return SampleHost.SameDelegate(f, f), SampleHost.SameDelegate(f, function() end), SampleHost.StoredAction == f
            """, "chunk");

        Assert.Equal(new object?[] { true, false, true }, results);
    }

    [Fact]
    public void A_delegate_result_converts_to_its_return_type_and_a_Lua_error_raises_in_the_host()
    {
        // The leading @ makes Lua show the name bare in error positions, as in store.lua:1.
        _lua.DoString("SampleHost.StoreFunc(function(a, b) if a < 0 then error('negative') end return a + b end)", "@store.lua");
        var adds = SampleHost.StoredFunc!;
        // Overwrites StoredFunc, but adds was fetched before this and still calls the first
        // function.
        _lua.DoString("SampleHost.StoreFunc(function() return 'text' end)", "chunk");
        var wrong = SampleHost.StoredFunc!;

        Assert.Equal(5, adds(2, 3));
        var ex = Assert.Throws<ScriptException>(() => adds(-1, 3));
        Assert.Equal("store.lua:1: negative", ex.Message);
        // The text cannot become the int the delegate returns. The mismatch appears when the
        // delegate is called, not when it is stored.
        Assert.Throws<InvalidCastException>(() => wrong(1, 2));
    }
}
