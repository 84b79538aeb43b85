using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>A script that makes garbage every frame keeps the state's memory near its live size.</summary>
public class ScriptGarbageTests
{
    public static TheoryData<string, string> Garbage => new()
    {
        { "plain tables", "local t = { x = i, y = { i } }" },
        { "objects with finalizers", "local t = setmetatable({ i }, { __gc = function() end })" },
        { "strings", "local s = tostring(i) .. ':' .. i" },
    };

    /// <summary>The state's memory after a full collection, and its peak over <paramref name="frames"/> calls of the global "frame".</summary>
    private static (long Live, long Peak) Run(string script, int frames, bool stepEachFrame, params object?[] args)
    {
        var lua = new ScriptState();
        try
        {
            lua.DoString(script, "garbage");
            for (int f = 0; f < 400; f++) lua.CallGlobal("frame", args);
            // Twice: what the first collection finalizes is freed by the second.
            lua.CollectGarbage();
            lua.CollectGarbage();
            long live = lua.MemoryInUse, peak = 0;
            for (int f = 0; f < frames; f++)
            {
                lua.CallGlobal("frame", args);
                if (stepEachFrame) lua.StepGarbage();
                peak = Math.Max(peak, lua.MemoryInUse);
            }
            return (live, peak);
        }
        finally { lua.Dispose(); }
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Memory_stays_bounded_under_per_frame_garbage(string what, string statement)
    {
        var (live, peak) = Run("function frame(n) for i = 1, n do " + statement + " end end", 3000, stepEachFrame: false, 50);
        Assert.True(peak < live + 1024 * 1024, $"{what}: peaked at {peak / 1024} KB over a live {live / 1024} KB");
    }

    public static TheoryData<string, string> Lifetimes => new()
    {
        { "dropped at once", "for i = 1, 50 do local t = { x = i, y = { i } } end" },
        { "with finalizers", "for i = 1, 50 do local t = setmetatable({ i }, { __gc = function() end }) end" },
        // Each frame's records live ten frames: long enough to grow old in the young collections.
        { "kept ten frames", "at = at % 10 + 1 local rec = {} for i = 1, 40 do rec[i] = { x = i, s = 'k' .. i } end ring[at] = rec" },
        // Kept five seconds: garbage that is old long before it dies waits for a major collection.
        { "kept 300 frames", "at = at % 300 + 1 local rec = {} for i = 1, 4 do rec[i] = { x = i, s = 'k' .. i } end ring[at] = rec" },
    };

    [Theory]
    [MemberData(nameof(Lifetimes))]
    public void Stepping_the_collector_each_frame_keeps_garbage_of_any_lifetime_near_the_live_heap(string what, string frame)
    {
        // A step of no size resets the collector's debt, and in generational mode it then never chose a major
        // collection: records kept a few frames piled up to 30 MB over a live 250 KB. With the default major
        // multiplier the heap doubled before each major collection (a megabyte of a town's garbage over ten minutes).
        var (live, peak) = Run("ring, at = {}, 0 keep = {} for i = 1, 2000 do keep[i] = { i } end function frame() " + frame + " end", 6000, stepEachFrame: true);
        Assert.True(peak < live + live / 4 + 128 * 1024, $"{what}: peaked at {peak / 1024} KB over a live {live / 1024} KB");
    }

    /// <summary>A host object with a struct property, as a transform's position is read and written every frame.</summary>
    public sealed class Mover
    {
        public SamplePoint Position { get; set; }
        public static object? Kept;
        public static void Keep(object? value) => Kept = value;
        public static string Shown = "";
        public static void Show(string text) => Shown = text;
        public static Action? Tick;
        public static void Every(Action tick) => Tick = tick;
    }

    [Fact]
    public void A_script_function_called_from_dotnet_as_an_argumentless_delegate_makes_no_dotnet_garbage()
    {
        // Timers and clicks call scripts this way; each call made an empty argument array.
        var lua = new ScriptState();
        try
        {
            lua.RegisterClass("Mover", typeof(Mover));
            lua.DoString("ticks = 0 Mover.Every(function() ticks = ticks + 1 end)", "timer");
            var tick = Mover.Tick!;
            for (int i = 0; i < 10; i++) tick();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) tick();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            Assert.Equal(110L, lua.GetGlobal("ticks"));
        }
        finally { lua.Dispose(); }
    }

    [Fact]
    public void A_text_a_script_makes_anew_from_the_same_few_values_arrives_without_dotnet_garbage_once_warm()
    {
        // A damage figure is text made anew for each hit (tostring of the amount); once the earlier string is
        // collected the new one lies elsewhere in Lua's memory, and every one used to arrive as a new .NET string.
        var lua = new ScriptState();
        try
        {
            lua.RegisterClass("Mover", typeof(Mover));
            lua.DoString("""
                hit = 0
                function frame()
                    hit = hit + 1
                    local spacer = {}
                    for i = 1, hit % 5 do spacer[i] = string.rep("x", i * 7) end
                    Mover.Show(tostring(10 + hit % 7))
                    Mover.Show("combo " .. (hit % 3))
                    collectgarbage()
                end
                """, "hits");
            for (int i = 0; i < 50; i++) lua.CallGlobal("frame");
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) lua.CallGlobal("frame");
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            Assert.Equal("combo 0", Mover.Shown);
        }
        finally { lua.Dispose(); }
    }

    // Two texts in use together that share the first of their two places: each used to mark that place over the
    // other's mark, so neither was ever seen twice and both came anew as .NET strings on every call.
    [Fact]
    public void Two_texts_sharing_a_place_in_the_string_cache_are_both_kept()
    {
        static (int First, int Second) Places(string text) => ScriptState.StringPlaces(ScriptState.StringHash(System.Text.Encoding.UTF8.GetBytes(text)));
        var byFirst = new Dictionary<int, string>();
        string a = "", b = "";
        for (int i = 0; b.Length == 0; i++)
        {
            string text = "hp " + i;
            var places = Places(text);
            if (places.First == places.Second) continue;
            if (byFirst.TryGetValue(places.First, out var other) && Places(other).Second != places.Second) (a, b) = (other, text);
            else byFirst[places.First] = text;
        }
        var lua = new ScriptState();
        try
        {
            lua.RegisterClass("Mover", typeof(Mover));
            lua.DoString($$"""
                function frame()
                    Mover.Show("{{a}}")
                    Mover.Show("{{b}}")
                end
                """, "pair");
            for (int i = 0; i < 10; i++) lua.CallGlobal("frame");
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) lua.CallGlobal("frame");
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            Assert.Equal(b, Mover.Shown);
        }
        finally { lua.Dispose(); }
    }

    [Fact]
    public void Structs_read_and_written_every_frame_make_no_dotnet_garbage_once_warm()
    {
        // Before, every struct handed to Lua was a new box: about a kilobyte a frame for the town's few movers.
        var lua = new ScriptState();
        try
        {
            lua.RegisterClass("Mover", typeof(Mover));
            lua.RegisterClass("SamplePoint", typeof(SamplePoint));
            lua.SetGlobal("m", new Mover());
            lua.DoString("""
                function frame()
                    for i = 1, 20 do
                        local p = m.Position
                        local q = SamplePoint.New()
                        q.X = p.X + 1
                        q.Y = p.Y - 1
                        m.Position = q
                    end
                end
                """, "movers");
            void Frame()
            {
                lua.CallGlobal("frame");
                lua.StepGarbage();
            }
            for (int i = 0; i < 200; i++) Frame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) Frame();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            var m = (Mover)lua.GetGlobal("m")!;
            Assert.Equal(new SamplePoint { X = 8000, Y = -8000 }, m.Position);
        }
        finally { lua.Dispose(); }
    }

    [Fact]
    public void A_struct_that_dotnet_keeps_as_an_object_is_not_changed_when_lua_reuses_its_box()
    {
        var lua = new ScriptState();
        try
        {
            lua.RegisterClass("Mover", typeof(Mover));
            lua.RegisterClass("SamplePoint", typeof(SamplePoint));
            lua.DoString("local p = SamplePoint.New() p.X = 5 Mover.Keep(p)", "keep");
            // The userdata is gone; its box serves the next structs.
            lua.CollectGarbage();
            lua.DoString("for i = 1, 10 do local q = SamplePoint.New() q.X = 99 end", "reuse");
            lua.CollectGarbage();

            Assert.Equal(5, ((SamplePoint)Mover.Kept!).X);
        }
        finally { lua.Dispose(); }
    }
}
