using System.Numerics;
using Client.Scripting;
using Engine.Scripting;

namespace Bench.Scripting;

/// <summary>
/// What a script-to-host call costs, per kind of member and argument, against what a script would otherwise
/// call: Lua's own <c>math.max(1.0, 2.0, 0.5)</c>, a C function of the interpreter. Each case and
/// <c>math.max</c> run in the same Lua loop shape (the loop's own cost included in both), taking turns in
/// rounds so that a drift of the machine's speed hits both alike; the figures are medians of the rounds.
/// Allocation is the managed bytes one call allocates.
/// </summary>
public sealed class LuaCallBenchmark : IBenchmark
{
    private const int Calls = 200_000, Warmups = 2, Rounds = 9;

    /// <summary>Name, Lua statement run once per iteration (i is the loop counter), ratio goal.</summary>
    private static readonly (string Name, string Call, double Goal)[] Cases =
    [
        ("static_2int", "acc = BenchHost.Add(i, acc)", 2.5),
        ("static_3float", "local r = OvikMathUtil.IsNearlyEqual(1.0, 2.0, 0.5)", 2.5),
        ("static_bool", "local r = BenchHost.Not(true)", 2.5),
        ("static_string", "local r = BenchHost.Length('hello')", 3),
        ("static_object", "local r = BenchHost.Same(obj)", 3),
        ("static_vector", "local r = OvikMathUtil.DistanceWithoutY(v1, v2)", 3),
        ("instance_method_int", "local r = obj:Scale(3)", 2.5),
        ("property_get", "local r = obj.Level", 2.5),
        ("property_set", "obj.Level = i", 2.5),
        ("field_get", "local r = obj.Count", 2.5),
        ("field_set", "obj.Count = i", 2.5),
        ("static_property_get", "local r = BenchHost.Shared", 2.5),
    ];

    public string Name => "lua_call";

    public IEnumerable<Figure> Run()
    {
        using var state = new ScriptState();
        state.RegisterClass("BenchHost", typeof(BenchHost));
        state.RegisterClass("OvikMathUtil", typeof(OvikMathUtil));
        state.RegisterClass("Vector3", typeof(Vector3));
        state.DoString("""
            obj = BenchHost.New()
            v1 = Vector3.New(1, 2, 3)
            v2 = Vector3.New(4, 5, 6)
            acc = 0
            """, "=bench");
        using var baseline = Loop(state, "local r = math.max(1.0, 2.0, 0.5)");
        var loops = Cases.Select(c => Loop(state, c.Call)).ToArray();
        // Long enough for the runtime to finish optimising the call path before anything is timed.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500)
            foreach (var l in loops) l.Call(Calls / 10);
        for (int c = 0; c < Cases.Length; c++)
        {
            var (name, _, goal) = Cases[c];
            using var loop = loops[c];
            var (hostNs, maxNs) = Alternating(loop, baseline);
            double bytes = AllocatedPerCall(loop);
            yield return new Figure($"lua_call_{name}", hostNs, "ns/call");
            yield return new Figure($"lua_call_{name}_vs_math_max", hostNs / maxNs, $"x (math.max {maxNs:0.0} ns; goal <= {goal})");
            yield return new Figure($"lua_call_{name}_alloc", bytes, "B/call");
        }
    }

    private static ScriptFunction Loop(ScriptState state, string call) =>
        (ScriptFunction)state.DoString($"return function(n) for i = 1, n do {call} end end", "=bench")[0]!;

    private static (double Host, double Max) Alternating(ScriptFunction host, ScriptFunction max)
    {
        for (int i = 0; i < Warmups; i++)
        {
            host.Call(Calls);
            max.Call(Calls);
        }
        var hostTimes = new double[Rounds];
        var maxTimes = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            hostTimes[r] = Benchmarks.NanosecondsPerOperation(() => host.Call(Calls), Calls);
            maxTimes[r] = Benchmarks.NanosecondsPerOperation(() => max.Call(Calls), Calls);
        }
        return (Benchmarks.Median(hostTimes), Benchmarks.Median(maxTimes));
    }

    private static double AllocatedPerCall(ScriptFunction loop)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Call(Calls);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Calls;
    }

    /// <summary>The host side of the cases: one member per kind measured.</summary>
    public sealed class BenchHost
    {
        public static int Shared = 4;

        public int Count;

        public int Level { get; set; }

        public static int Add(int a, int b) => unchecked(a + b) & 0xFFFFF;

        public static bool Not(bool b) => !b;

        public static int Length(string s) => s.Length;

        public static bool Same(BenchHost o) => o.Count >= 0;

        public int Scale(int by) => Level * by;
    }
}
