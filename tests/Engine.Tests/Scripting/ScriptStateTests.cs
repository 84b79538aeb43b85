/*
 * Checks ScriptState as a host uses it: running chunks, converting values, reading and calling
 * globals and tables, loading modules, and closing. A second group pins down what scripts can
 * reach, such as the list of globals, text-only chunks, file writes that pass WriteCheck, and no
 * shell. Most tests share the state in _lua and run a small Lua chunk whose return values come
 * back as an object array. Those that set a static host field or make files on disk undo it in a
 * finally block.
 */
using System.Text;
using Engine.Scripting;
using Xunit;

namespace Engine.Tests.Scripting;

public class ScriptStateTests : IDisposable
{
    private readonly ScriptState _lua = new();

    public ScriptStateTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        _lua.Dispose();
        // Log is static, so the handler added by the print test would otherwise go on receiving
        // lines from later tests.
        Log.ClearSubscribers();
    }

    /// <summary>
    /// Lua integers arrive as long and floats as double. A nil keeps its place as null, so the
    /// array has six elements, and the table arrives as a wrapper that the test must dispose.
    /// </summary>
    [Fact]
    public void DoChunk_returns_every_value_in_its_natural_form()
    {
        var results = _lua.DoChunk(Encoding.UTF8.GetBytes("return 1, 2.5, 'x', true, nil, {}"), "chunk");

        Assert.Equal(6, results.Length);
        Assert.Equal(1L, Assert.IsType<long>(results[0]));
        Assert.Equal(2.5, Assert.IsType<double>(results[1]));
        Assert.Equal("x", results[2]);
        Assert.Equal(true, results[3]);
        Assert.Null(results[4]);
        using var table = Assert.IsType<ScriptTable>(results[5]);
    }

    /// <summary>
    /// The first call finds no GUpdate and does nothing, the next two reach the function defined
    /// since, and the last finds it gone again, so the count is 2. A wrapper that had captured the
    /// function early would miss these changes.
    /// </summary>
    [Fact]
    public void The_hook_wrappers_of_the_host_look_their_global_up_at_every_call()
    {
        using var wrapper = (ScriptFunction)_lua.DoString("return function(...) if _G.GUpdate then _G.GUpdate(...) end end", "chunk")[0]!;

        wrapper.Call();
        _lua.DoString("calls = 0 function GUpdate() calls = calls + 1 end", "chunk");
        wrapper.Call();
        wrapper.Call();
        _lua.DoString("GUpdate = nil", "chunk");
        wrapper.Call();

        Assert.Equal(2L, _lua.GetGlobal("calls"));
    }

    [Fact]
    public void Globals_are_read_written_and_called()
    {
        _lua.SetGlobal("answer", 42);
        _lua.DoString("function twice(x) return x * 2, 'done' end", "chunk");

        Assert.Equal(42, _lua.GetGlobal<int>("answer"));
        // The int 42 goes in and 84L comes out, because untyped results use long for Lua integers.
        // GetGlobal<int> above converts back to the type asked for.
        Assert.Equal(new object?[] { 84L, "done" }, _lua.CallGlobal("twice", 42));
        Assert.Null(_lua.GetGlobal("missing"));
        var ex = Assert.Throws<ScriptException>(() => _lua.CallGlobal("missing"));
        Assert.Contains("attempt to call a nil value (field 'missing')", ex.Message);
    }

    [Fact]
    public void A_patcher_table_is_read_and_its_functions_called()
    {
        using var patcher = (ScriptTable)_lua.DoString("""
            local P = { QelPatcherVersion = 5 }
            function P.Init(isInner) P.inner = isInner return true end
            function P.Start() P.started = true end
            return P
            """, "inner_qelpatcher")[0]!;

        Assert.Equal(new object?[] { true }, patcher.Call("Init", true));
        Assert.Equal(5, patcher.Get<int>("QelPatcherVersion"));
        Assert.Equal(true, patcher.Get("inner"));
        // A Lua function that returns nothing gives an empty array, not null. Its effect on P is
        // then visible through the same wrapper.
        Assert.Empty(patcher.Call("Start"));
        Assert.Equal(true, patcher.Get("started"));
    }

    [Fact]
    public void Table_fields_honour_metatables_and_a_failing_index_is_a_script_error()
    {
        using var table = (ScriptTable)_lua.DoString("""
            local base = { inherited = 'from base' }
            local t = setmetatable({ own = 1 }, { __index = function(_, k)
              if k == 'bad' then error('no such field') end
              return base[k]
            end })
            return t
            """, "@meta.lua")[0]!;

        table.Set("written", 7);
        table.Set(1, "first");

        Assert.Equal("from base", table.Get("inherited"));
        Assert.Equal(7L, table.Get("written"));
        Assert.Equal("first", table.Get(1));
        Assert.Equal(1, table.Length);
        var ex = Assert.Throws<ScriptException>(() => table.Get("bad"));
        Assert.StartsWith("meta.lua:3: no such field", ex.Message);
    }

    [Fact]
    public void NewTable_makes_a_table_scripts_can_use()
    {
        using var table = _lua.NewTable();
        table.Set("name", "box");
        _lua.SetGlobal("box", table);

        Assert.Equal("box", _lua.DoString("return box.name", "chunk")[0]);
    }

    [Fact]
    public void Print_writes_an_info_line_through_the_engine_log()
    {
        var lines = new List<(string Message, LogType Type)>();
        MainThread.Claim();
        Log.MessageReceived += (message, _, type) => lines.Add((message, type));

        _lua.DoString("print('a', 1, nil, true, 2.5)", "chunk");

        Assert.Equal([("a\t1\tnil\ttrue\t2.5", LogType.Info)], lines);
    }

    [Fact]
    public void Require_loads_modules_through_the_module_loader_once_under_their_chunk_name()
    {
        var asked = new List<string>();
        _lua.ModuleLoader = name =>
        {
            asked.Add(name);
            string path = ScriptFixtures.PathOf(name.Replace('.', '/') + ".lua");
            return File.Exists(path) ? (File.ReadAllBytes(path), "@" + name.Replace('.', '/') + ".lua") : null;
        };

        var results = _lua.DoString("local a = require('game.main') local b = require('game.main') return a == b, a.loadCount", "chunk");
        var failure = Assert.Throws<ScriptException>(() => _lua.DoString("require('game.main').fail()", "chunk"));
        var missing = Assert.Throws<ScriptException>(() => _lua.DoString("require('game.absent')", "chunk"));
        var broken = Assert.Throws<ScriptException>(() => _lua.DoString("require('game.broken')", "chunk"));

        Assert.Equal(new object?[] { true, 1L }, results);
        // game.main is required three times but asked for once, since Lua keeps loaded modules in
        // package.loaded. The two failing modules are asked for once each.
        Assert.Equal(["game.main", "game.absent", "game.broken"], asked);
        Assert.StartsWith("game/main.lua:5: main module failure", failure.Message);
        Assert.Contains("module 'game.absent' not found", missing.Message);
        Assert.Contains("no module 'game.absent' in the host's loader", missing.Message);
        Assert.Contains("game/broken.lua:3:", broken.Message);
    }

    /// <summary>
    /// Stock Lua has four searchers; two are left here, and package.loadlib is nil. Lua's file
    /// searchers list each path they tried as "no file ...", so the absence of that text shows that
    /// none of them ran.
    /// </summary>
    [Fact]
    public void Require_finds_no_module_on_the_file_system_or_in_native_libraries()
    {
        var results = _lua.DoString("return #package.searchers, package.loadlib, pcall(require, 'string_not_a_module')", "chunk");

        Assert.Equal(2L, results[0]);
        Assert.Null(results[1]);
        Assert.Equal(false, results[2]);
        Assert.DoesNotContain("no file", (string)results[3]!);
    }

    [Theory]
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("CLRPackage")]
    [InlineData("load_assembly")]
    [InlineData("import_type")]
    public void The_CLR_package_import_is_not_reachable(string name)
    {
        // rawget skips any metatable on _G that could hide or invent a name. The parentheses
        // around pcall keep only its first result, so exactly three values return.
        var results = _lua.DoString($"return rawget(_G, '{name}') == nil, package.loaded['{name}'] == nil, (pcall(require, '{name}'))", "chunk");

        Assert.Equal(new object?[] { true, true, false }, results);
    }

    [Fact]
    public void Scripts_see_only_the_Lua_standard_globals_and_what_is_registered()
    {
        // A dotted class name adds only its first part, Probe, to the globals. The list is sorted
        // inside Lua, with capitals before "_" and small letters after it, so a newly exposed
        // global must be added at its sorted place.
        _lua.RegisterClass("Probe.Host", typeof(SampleHost));
        var names = (string)_lua.DoString("local t = {} for k in pairs(_G) do t[#t + 1] = k end table.sort(t) return table.concat(t, ' ')", "chunk")[0]!;

        Assert.Equal(
            "Probe _G _VERSION assert collectgarbage coroutine debug dofile error getmetatable io ipairs load loadfile math next os package pairs pcall print rawequal rawget rawlen rawset require select setmetatable string table tonumber tostring type utf8 warn xpcall",
            names);
    }

    [Fact]
    public void Chunks_are_source_only()
    {
        using var dump = (ScriptFunction)_lua.DoString("return function() return string.dump(function() return 1 end) end", "chunk")[0]!;
        // Asking for byte[] takes the dumped bytecode as raw bytes. Read as text, it could be
        // altered on the way and then be refused for another reason.
        byte[] binary = dump.Call<byte[]>()!;

        var ex = Assert.Throws<ScriptException>(() => _lua.DoChunk(binary, "=dumped"));
        Assert.Contains("attempt to load a binary chunk", ex.Message);
    }

    /// <summary>
    /// load and loadfile report failure as nil and a message instead of raising, so the results are
    /// checked rather than an exception. The modes "b" and "bt" would admit bytecode in stock Lua.
    /// The last case keeps both results in r so that the temporary file is removed before they are
    /// returned.
    /// </summary>
    [Theory]
    [InlineData("return load(string.dump(function() return 1 end))", "attempt to load a binary chunk")]
    [InlineData("return load(string.dump(function() return 1 end), 'x', 'b')", "attempt to load a binary chunk")]
    [InlineData("return load(string.dump(function() return 1 end), 'x', 'bt', {})", "attempt to load a binary chunk")]
    [InlineData("local p = os.tmpname() local f = io.open(p, 'wb') f:write(string.dump(function() return 1 end)) f:close() local r = {loadfile(p, 'b')} os.remove(p) return table.unpack(r)", "attempt to load a binary chunk")]
    public void Load_and_loadfile_take_text_only_whatever_mode_is_asked(string code, string error)
    {
        var results = _lua.DoString(code, "chunk");
        Assert.Null(results[0]);
        Assert.Contains(error, (string)results[1]!);
    }

    [Fact]
    public void Text_chunks_still_load_with_their_environment_and_dofile_runs_text_files()
    {
        string file = Path.GetTempFileName();
        File.WriteAllText(file, "return 40 + 2");
        try
        {
            // f reads x from its own environment and gives 7, while g uses the globals, where x is
            // nil. A reader function that returns nil at once makes an empty chunk, which is still
            // a function. The [[...]] quotes keep backslashes in a Windows path from being read as
            // escapes.
            var r = _lua.DoString($$"""
                local env = { x = 7 }
                local f = load("return x", "c", "t", env)
                local g = load("return x")
                local n = load(function() return nil end, "empty")
                return f(), g(), type(n), dofile([[{{file}}]])
                """, "chunk");
            Assert.Equal(new object?[] { 7L, null, "function", 42L }, r);

            // The same file now holds bytecode. Unlike loadfile, dofile raises its error, so this
            // one arrives as an exception.
            _lua.DoString($"local f = io.open([[{file}]], 'wb') f:write(string.dump(function() return 1 end)) f:close()", "chunk");
            var ex = Assert.Throws<ScriptException>(() => _lua.DoString($"return dofile([[{file}]])", "chunk"));
            Assert.Contains("attempt to load a binary chunk", ex.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Lua_file_writes_ask_the_write_check_first()
    {
        var asked = new List<string>();
        // Returning null allows the write, and a string refuses it and becomes the error text that
        // the script sees.
        _lua.WriteCheck = path =>
        {
            asked.Add(path);
            return path.Contains("deny", StringComparison.Ordinal) ? "no writes to " + path : null;
        };
        string dir = Directory.CreateTempSubdirectory("writecheck").FullName;
        try
        {
            // io.open, os.remove and os.rename answer a refusal with nil and the message, but
            // io.output raises, hence the pcall. The rename is refused for its target, and it runs
            // before ok.txt exists, so the message comes from the check and not from a missing
            // source. Opening for reading does not ask the check: g is nil simply because that
            // file does not exist.
            var r = _lua.DoString($$"""
                local a = { io.open([[{{dir}}/deny.txt]], "w") }
                local b = { os.remove([[{{dir}}/deny.txt]]) }
                local c = { os.rename([[{{dir}}/ok.txt]], [[{{dir}}/deny.txt]]) }
                local d = { pcall(io.output, [[{{dir}}/deny.txt]]) }
                local f = io.open([[{{dir}}/ok.txt]], "w") f:write("x") f:close()
                local g = io.open([[{{dir}}/deny-but-read.txt]], "r")
                return a[1], a[2], a[3], b[2], c[2], d[1], d[2], g
                """, "chunk");
            Assert.Equal(new object?[] { null, $"no writes to {dir}/deny.txt", 13L, $"no writes to {dir}/deny.txt",
                $"no writes to {dir}/deny.txt", false, $"no writes to {dir}/deny.txt", null }, r);
            Assert.Equal("x", File.ReadAllText(Path.Combine(dir, "ok.txt")));
            Assert.False(File.Exists(Path.Combine(dir, "deny.txt")));
            Assert.DoesNotContain(asked, p => p.EndsWith("deny-but-read.txt", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_shell_is_not_reachable()
    {
        // The last two values show that the rest of the os and io libraries is still there.
        var r = _lua.DoString("return os.execute, io.popen, type(os.time), type(io.open)", "chunk");
        Assert.Equal(new object?[] { null, null, "function", "function" }, r);
    }

    [Fact]
    public void A_state_used_from_another_thread_refuses()
    {
        Exception? seen = null;
        var thread = new Thread(() =>
        {
            // The exception is caught on the thread itself, since an unhandled one there would end
            // the test process. Join then makes it visible to the assertion.
            try { _lua.DoString("return 1", "chunk"); }
            catch (Exception ex) { seen = ex; }
        });
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(seen);
    }

    [Fact]
    public void A_state_cannot_be_closed_by_its_own_running_code()
    {
        _lua.RegisterClass("SampleHost", typeof(SampleHost));
        SampleHost.Runner = _lua;
        try
        {
            // DisposeRunner tries to close the state that is running this chunk. The refusal is an
            // ordinary Lua error that pcall catches, and the state stays open for Dispose to close
            // later.
            var results = _lua.DoString("return pcall(SampleHost.DisposeRunner)", "chunk");

            Assert.Equal(false, results[0]);
            Assert.Contains("cannot be closed while its own code is running", (string)results[1]!);
            Assert.False(_lua.IsDisposed);
        }
        finally { SampleHost.Runner = null; }
    }

    [Fact]
    public void A_disposed_state_refuses_calls_and_its_wrappers_are_released()
    {
        // This test closes its state itself, so it makes its own instead of using _lua.
        var lua = new ScriptState();
        var fn = (ScriptFunction)lua.DoString("return function() end", "chunk")[0]!;
        lua.Dispose();

        Assert.True(fn.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1", "chunk"));
        // Disposing the wrapper and the state again must not throw; the test fails if either does.
        fn.Dispose();
        lua.Dispose();
    }
}
