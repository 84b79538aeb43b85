/*
 * Gives the script binding tests .NET types to use from Lua: a host class with a child, a struct,
 * a delegate type and a set of overloads. Many members hand back their input or a short text, so
 * the result alone shows which conversion or overload took place. Static members carry state
 * between script and test and outlive a single Lua state, so a test must set those it relies on.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>A script-facing class for the binding tests: one member per behaviour checked.</summary>
public class SampleHost
{
    public const int Limit = 99;
    public const string Greeting = "hello";
    public static readonly int ReadOnlyValue = 7;
    public static int Counter;
    public static string? LastText;
    /// <summary>
    /// When set, Throw raises this very instance and ignores its message argument.
    /// </summary>
    public static Exception? ToThrow;

    public enum Mode { Off = 0, Slow = 1, Fast = 2 }

    public static Mode CurrentMode { get; set; } = Mode.Slow;

    public SampleHost() { Name = "unnamed"; }
    public SampleHost(string name) { Name = name; }
    public SampleHost(string name, int level) { Name = name; Level = level; }

    public string Name { get; set; }
    public int Level;
    public readonly int Fixed = 3;
    public int ReadOnlyProperty => Level * 10;
    /// <summary>
    /// The two accessors throw different messages, so a test can tell which one ran.
    /// </summary>
    public int FailingProperty { get => throw new InvalidOperationException("getter failed"); set => throw new InvalidOperationException("setter failed"); }
    public static int FailingStatic => throw new InvalidOperationException("static getter failed");

    public string Describe() => $"{Name}:{Level}";
    public int Raise(int by = 1) { Level += by; return Level; }
    /// <summary>
    /// The level is handed out on failure too, so a caller gets it together with false.
    /// </summary>
    public bool TryLevel(int atLeast, out int level) { level = Level; return Level >= atLeast; }

    public static long Identity(long v) => v;
    public static int Int32Identity(int v) => v;
    public static byte ByteIdentity(byte v) => v;
    public static double DoubleIdentity(double v) => v;
    public static float SingleIdentity(float v) => v;
    public static ulong UInt64Identity(ulong v) => v;
    public static string? Text(string? v) => v;
    public static byte[]? Bytes(byte[]? v) => v;
    /// <summary>
    /// Wraps round from Fast to Off; otherwise it steps to the next value.
    /// </summary>
    public static Mode Next(Mode m) => m == Mode.Fast ? Mode.Off : m + 1;
    public static object? Echo(object? v) => v;
    public static int Sum(int first, params int[] rest) => first + rest.Sum();
    /// <summary>
    /// Nulls are spelled out as "nil", because string.Join alone would turn them into empty text
    /// and hide them.
    /// </summary>
    public static string Join(string separator = ",", params object?[] parts) => string.Join(separator, parts.Select(p => p?.ToString() ?? "nil"));
    public static string Optional(int a, string b = "b", Mode m = Mode.Fast) => $"{a}{b}{m}";

    public static void Throw(string message) => throw (ToThrow ?? new InvalidOperationException(message));

    public static bool TryParse(string text, out int value) => int.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out value);
    /// <summary>
    /// Exchanges nothing: 1 and "hey" come back as 2 and "hey!", which shows that both ref values
    /// were written.
    /// </summary>
    public static void Swap(ref int a, ref string b) { a += 1; b += "!"; }
    public static void Position(out float x, out float y, out float z) { x = 1.5f; y = -2; z = 0.25f; }
    /// <summary>
    /// Mixes a return value, an out and a ref. For 3.25 and 0.5, whole is 3, fraction becomes 0.5 +
    /// 0.25 = 0.75 and the result is 6.
    /// </summary>
    public static int Split(double v, out int whole, ref double fraction) { whole = (int)Math.Floor(v); fraction += v - whole; return whole * 2; }

    public static Type? TypeOf(Type? t) => t;
    public static string TypeName(Type t) => t.Name;

    public static Action? StoredAction;
    public static Func<int, int, int>? StoredFunc;
    public static void Store(Action a) => StoredAction = a;
    public static void StoreFunc(Func<int, int, int> f) => StoredFunc = f;
    public static int Apply(Func<int, int, int> f, int a, int b) => f(a, b);
    public static string Notify(Action<bool, string> listener) { listener(true, "ok"); return "notified"; }
    public static int Forward(Transformer t, int v) => t(v);
    /// <summary>
    /// Delegates compare by target and method, so two separate wrappers round one Lua function need
    /// not be equal.
    /// </summary>
    public static bool SameDelegate(Action a, Action b) => a == b;

    /// <summary>
    /// Built once, so an index from 0 to 49 gives the same instance on each call; others throw.
    /// </summary>
    public static readonly SampleHost[] Pool = Enumerable.Range(0, 50).Select(i => new SampleHost("pooled" + i)).ToArray();
    public static SampleHost Pooled(int i) => Pool[i];

    public static ScriptState? Runner;
    /// <summary>
    /// Runner must be set first. Called from a script that Runner is running, this disposes the
    /// state in the middle of that call.
    /// </summary>
    public static void DisposeRunner() => Runner!.Dispose();
    public static object? RunNested(string code) => Runner!.DoString(code, "@nested.lua").FirstOrDefault();

    public static object? CallBack(ScriptFunction f, int v)
    {
        // The function handle is disposed when the call ends, even by an exception, so the caller
        // must not use it again.
        using (f) return f.Call(v).FirstOrDefault();
    }
}

public delegate int Transformer(int value);

public class SampleChild : SampleHost
{
    public SampleChild() : base("child") { }
    public string ChildOnly() => "child:" + Name;
}

public struct SamplePoint
{
    public int X;
    public int Y;
    /// <summary>
    /// Changes the struct in place, so a call on a copy would leave the held value as it was.
    /// </summary>
    public void Move(int dx, int dy) { X += dx; Y += dy; }
    public override readonly string ToString() => $"({X}, {Y})";
}

/// <summary>Overloads told apart by count and kind: each returns which one ran.</summary>
public static class Overloads
{
    public static string Pick() => "()";
    public static string Pick(int v) => "int";
    public static string Pick(double v) => "double";
    public static string Pick(string v) => "string";
    public static string Pick(bool v) => "bool";
    /// <summary>
    /// Releases the table handle it receives, as nothing else here does.
    /// </summary>
    public static string Pick(ScriptTable v) { v.Dispose(); return "table"; }
    public static string Pick(Action v) => "function";
    public static string Pick(SampleHost v) => "SampleHost";
    public static string Pick(SampleChild v) => "SampleChild";
    public static string Pick(SamplePoint v) => "SamplePoint";
    public static string Pick(int a, int b) => "int,int";
    public static string Pick(string a, int b) => "string,int";
    public static string Pick(int a, string b) => "int,string";

    /// <summary>
    /// A string fits both overloads, and the more exact one should win.
    /// </summary>
    public static string Shape(object v) => "object";
    public static string Shape(string v) => "string";

    /// <summary>
    /// One argument fits both overloads; the one that needs no default filled in should win.
    /// </summary>
    public static string Default(int a) => "one";
    public static string Default(int a, int b = 2) => "two";
}
