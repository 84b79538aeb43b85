using Engine.Scripting;

namespace Bench.Scripting;

/// <summary>The cost of one script-to-host call: a registered static method with two integer arguments, called from a Lua loop.</summary>
public sealed class LuaCallStaticBenchmark : IBenchmark
{
    private const int Calls = 1_000_000;

    public string Name => "lua_call_static_2int";

    public IEnumerable<Figure> Run()
    {
        using var state = new ScriptState();
        state.RegisterClass("BenchHost", typeof(BenchHost));
        var loop = (ScriptFunction)state.DoString("""
            return function(n)
              local acc = 0
              for i = 1, n do acc = BenchHost.Add(i, acc) end
              return acc
            end
            """, "=bench")[0]!;
        double ns = Benchmarks.MedianNanosecondsPerOperation(() => loop.Call(Calls), Calls);
        loop.Dispose();
        yield return new Figure(Name, ns, "ns/call");
    }

    public static class BenchHost
    {
        public static int Add(int a, int b) => unchecked(a + b) & 0xFFFFF;
    }
}
