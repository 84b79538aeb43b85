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

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Memory_stays_bounded_under_per_frame_garbage(string what, string statement)
    {
        var lua = new ScriptState();
        try
        {
            lua.DoString("function frame(n) for i = 1, n do " + statement + " end end", "garbage");
            lua.CollectGarbage();
            long live = lua.MemoryInUse;
            long peak = 0;
            for (int frame = 0; frame < 3000; frame++)
            {
                lua.CallGlobal("frame", 50);
                peak = Math.Max(peak, lua.MemoryInUse);
            }
            Assert.True(peak < live + 1024 * 1024, $"{what}: peaked at {peak / 1024} KB over a live {live / 1024} KB");
            Console.WriteLine($"{what}: {peak / 1024} KB over {live / 1024} KB");
        }
        finally { lua.Dispose(); }
    }

    /// <summary>A host object with a struct property, as a transform's position is read and written every frame.</summary>
    public sealed class Mover
    {
        public SamplePoint Position { get; set; }
        public static object? Kept;
        public static void Keep(object? value) => Kept = value;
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
