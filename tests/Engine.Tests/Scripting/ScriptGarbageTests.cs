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
}
