/*
 * Raises real Lua errors in a ScriptState and collects in _logged what Log.MessageReceived
 * delivers, to check how repeats and overlong lines are shortened. Time is the field _now, read
 * through ScriptErrorLog.Clock and moved by hand. Log and ScriptErrorLog are static, so the
 * constructor resets the error log before listening, and Dispose drops the subscribers and puts
 * the old clock back.
 */
using Engine.Scripting;
using Xunit;

namespace Engine.Tests.Scripting;

/// <summary>A script error raised every frame is logged in full once, then counted; long lines are cut.</summary>
public class ScriptErrorLogTests : IDisposable
{
    private readonly ScriptState _lua = new();
    private readonly List<(string Message, string Trace, LogType Type)> _logged = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the clock that was set
    /// before the constructor replaces it.
    /// </summary>
    private readonly Func<double> _oldClock = ScriptErrorLog.Clock;
    private double _now = 100;

    public ScriptErrorLogTests()
    {
        Log.ConsoleEnabled = false;
        MainThread.Claim();
        ScriptErrorLog.Reset();
        ScriptErrorLog.Clock = () => _now;
        Log.MessageReceived += (m, s, t) => _logged.Add((m, s, t));
    }

    public void Dispose()
    {
        _lua.Dispose();
        Log.ClearSubscribers();
        ScriptErrorLog.Reset();
        ScriptErrorLog.Clock = _oldClock;
    }

    private void RaiseAndLog(string code)
    {
        try { _lua.DoString(code, "@game/update.lua"); }
        catch (ScriptException ex) { Log.Exception(ex); }
    }

    [Fact]
    public void The_same_error_every_frame_is_logged_once_then_counted_every_few_seconds()
    {
        // 600 frames of 1/60 s move the fake clock from 100 to about 110, and one count line is
        // expected for them.
        for (int frame = 0; frame < 600; frame++)
        {
            RaiseAndLog("local t = nil\nreturn t.x");
            _now += 1.0 / 60;
        }
        RaiseAndLog("error('another')");

        var full = _logged.Where(l => l.Type == LogType.Exception).ToList();
        Assert.Equal(2, full.Count);
        Assert.Contains("game/update.lua:2: attempt to index a nil value", full[0].Message);
        Assert.Contains("stack traceback:", full[0].Trace);
        var count = Assert.Single(_logged, l => l.Type == LogType.Error);
        Assert.StartsWith("the script error \"game/update.lua:2: attempt to index a nil value (local 't')\" happened again ", count.Message);
        Assert.Equal("", count.Trace);
        Assert.True(_logged.Sum(l => l.Message.Length + l.Trace.Length) < 10_000, "the repeated error still floods the log");
    }

    [Fact]
    public void A_long_line_is_cut_and_says_how_much_was_left_out()
    {
        string huge = new('x', 50_000);
        Log.Warning("refused: " + huge);
        var line = Assert.Single(_logged);
        Assert.True(line.Message.Length < Log.MaxMessageLength + 50);
        // "refused: " has 9 characters, so the number shown is 50,009 less MaxMessageLength. The
        // 50 above leaves room for this ending.
        Assert.EndsWith("... (" + ("refused: ".Length + huge.Length - Log.MaxMessageLength) + " more characters)", line.Message);
    }
}
