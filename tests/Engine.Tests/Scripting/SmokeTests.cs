/*
 * Runs one ScriptState through the basic path: plain results, calls to a registered static class,
 * and errors in both directions.
 */
using Engine.Scripting;
using Xunit;

namespace Engine.Tests.Scripting;

public static class SmokeHost
{
    public static int Add(int a, int b) => a + b;
    public static string Hello(string s) => "hi " + s;
    public static void Boom() => throw new InvalidOperationException("kaboom");
}

public class SmokeTests
{
    [Fact]
    public void Basics()
    {
        using var s = new ScriptState();
        var r = s.DoString("return 1, 2.5, 'x', true, nil", "t");
        Assert.Equal(new object?[] { 1L, 2.5, "x", true, null }, r);
        s.RegisterClass("SmokeHost", typeof(SmokeHost));
        Assert.Equal(5L, s.DoString("return SmokeHost.Add(2, 3)", "t")[0]);
        Assert.Equal("hi a", s.DoString("return SmokeHost.Hello('a')", "t")[0]);
        // The "@" marks the chunk name as a file name, so the message starts with "x.lua:1:". The
        // host's own exception stays reachable as InnerException.
        var ex = Assert.Throws<ScriptException>(() => s.DoString("SmokeHost.Boom()", "@x.lua"));
        Assert.Equal("x.lua:1: kaboom", ex.Message);
        Assert.IsType<InvalidOperationException>(ex.InnerException);
        // pcall catches the failed conversion of 'a' to int, so no ScriptException reaches C#.
        var r2 = s.DoString("return pcall(SmokeHost.Add, 'a', 1)", "t");
        Assert.Equal(false, r2[0]);
        Assert.Contains("bad argument #1", (string)r2[1]!);
    }
}
