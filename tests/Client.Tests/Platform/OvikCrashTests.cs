/*
 * Follows OvikCrash, the static crash reporter, from the input it receives to the records that
 * CrashSdkStandIn keeps. Once InitCrashSDK has run, lines written through Log are compared with a
 * severity threshold, split into name, reason and stack, and stored with the breadcrumbs; explicit
 * reports reach the same store without that step. Tests steer the reporter through its replaceable
 * CurrentStackTrace, Backend and Delay. All of this is static state, so it is reset both before
 * and after each test. The line parser, stack cleaner and trace formatter are also called
 * directly.
 */
using Client.Tests.Host;
using Client.Host;
using Engine;

namespace Client.Tests.Platform;

public class OvikCrashTests : HostTestBase
{
    private static readonly OvikCrash.LogSeverity E = OvikCrash.LogSeverity.LogError;

    public OvikCrashTests()
    {
        OvikCrash.ResetForTests();
        OvikCrash_Android.ResetHandles();
        // A fixed trace gives reports with an empty stack a predictable Stack value.
        OvikCrash.CurrentStackTrace = () => "Engine.Frame.Run ()";
    }

    public override void Dispose()
    {
        // Statics outlive the test instance, so delegates and back ends set by a test must not
        // reach other test classes.
        OvikCrash.ResetForTests();
        OvikCrash_Android.ResetHandles();
        base.Dispose();
    }

    /// <summary>
    /// Reads the store again on each access, so a test can make another report and see the new
    /// count.
    /// </summary>
    private static IReadOnlyList<CrashReportRecord> Reports => CrashSdkStandIn.ReadReports();

    // Severity and threshold -> whether an engine line is reported.
    [Theory]
    [InlineData(LogType.Warning, -1, false)]
    [InlineData(LogType.Error, -1, true)]
    [InlineData(LogType.Assert, -1, false)]
    [InlineData(LogType.Exception, -1, true)]
    [InlineData(LogType.Info, -1, false)]
    [InlineData(LogType.Warning, 3, true)]
    [InlineData(LogType.Assert, 3, true)]
    [InlineData(LogType.Info, 3, false)]
    public void Engine_lines_are_reported_from_the_threshold_up(LogType type, int threshold, bool reported)
    {
        OvikCrash.InitCrashSDK("app-1", false);
        // A threshold of -1 leaves the default in place, under which only Error and Exception
        // lines are reported. At 3, Warning and Assert lines join them, while Info still stays
        // out.
        if (threshold >= 0) OvikCrash.SetAutoReportLogLevel(threshold);
        switch (type)
        {
            case LogType.Warning: Log.Warning("low disk"); break;
            case LogType.Error: Log.Error("bad thing"); break;
            case LogType.Assert: Log.Assert(false, "assert failed"); break;
            case LogType.Exception: Log.Exception(new InvalidOperationException("broken")); break;
            case LogType.Info: Log.Info("hello"); break;
        }
        Assert.Equal(reported ? 1 : 0, Reports.Count);
    }

    [Fact]
    public void A_reported_warning_is_named_after_its_severity_with_the_text_as_reason()
    {
        OvikCrash.InitCrashSDK("app-1", false);
        // Warnings lie below the default threshold; without this call there would be no report to
        // inspect.
        OvikCrash.SetAutoReportLogLevel(3);
        Log.Warning("low disk");
        var r = Assert.Single(Reports);
        Assert.Equal(OvikCrash.AutoReportNamePrefix + "LogWarning", r.Name);
        Assert.Equal("low disk", r.Reason);
        Assert.Equal("app-1", r.AppId);
        Assert.Equal(4, r.Category);
        Assert.Equal(OvikCrash.EngineExceptionMarker, r.Extra);
        // Making a report leaves a breadcrumb of its own, and that one is labelled LogError even
        // though the line was a warning.
        Assert.Contains(r.Breadcrumbs, b => b.StartsWith("<LogError> - ReportException: " + OvikCrash.AutoReportNamePrefix + "LogWarning low disk"));
    }

    /// <summary>
    /// Rows hold severity, message and stack, then the expected name, reason and stack. A
    /// LogException line is split at its first colon, so "it broke: badly" stays whole. Without a
    /// colon the name falls back to the prefix plus the severity name, and the full message becomes
    /// the reason.
    /// </summary>
    public static TheoryData<OvikCrash.LogSeverity, string, string, string, string, string> Lines => new()
    {
        { OvikCrash.LogSeverity.LogException, "InvalidOperationException: it broke: badly", "", "InvalidOperationException", "it broke: badly", "" },
        { OvikCrash.LogSeverity.LogException, "no type here", "t", OvikCrash.AutoReportNamePrefix + "LogException", "no type here", "t" },
        { E, "Unhandled Exception: Game.Io.DiskError: disk full at A.B () at C.D ()", "old", "DiskError", "disk full", "old\nA.B ()\nC.D ()" },
        { E, "Unhandled Exception: X: m at A.B () in <filename unknown>:0 [0x00000]", "", "X", "m", "\nA.B ()" },
        { E, "Unhandled Exception: ScriptException: boot/a.lua:3: bad stack traceback: [C]: in ? [string \"x\"]:1: in main", "s",
            "ScriptException", "boot/a.lua:3: bad ", "s\n[C]: in ? \n[string \"x\"]:1: in main" },
        { E, "plain error", "s", OvikCrash.AutoReportNamePrefix + "LogError", "plain error", "s" },
        { E, "", "s", OvikCrash.AutoReportNamePrefix + "LogError", "", "s" },
        { OvikCrash.LogSeverity.LogWarning, "Unhandled Exception: X: y", "", OvikCrash.AutoReportNamePrefix + "LogWarning", "Unhandled Exception: X: y", "" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_log_parser_splits_name_reason_and_stack(OvikCrash.LogSeverity severity, string message, string stack,
        string name, string reason, string parsedStack)
    {
        // In LogError lines, "Unhandled Exception:" is dropped and the type loses its namespace,
        // so Game.Io.DiskError becomes DiskError. Each " at " part becomes a line below the given
        // stack, hence the leading newline when that stack is empty. A Lua message is cut at
        // "stack traceback:" instead, and its reason keeps the trailing space. The LogWarning row
        // shows that other severities leave such text whole.
        var parsed = OvikCrash.ParseLogLine(severity, "", message, stack);
        Assert.Equal((name, reason, parsedStack), parsed);
    }

    [Fact]
    public void A_given_name_wins_over_the_parsed_one()
    {
        Assert.Equal("Mine", OvikCrash.ParseLogLine(OvikCrash.LogSeverity.LogException, "Mine", "IOException: x", "").Name);
    }

    /// <summary>
    /// A path with an Assets folder is cut to start there and keeps the colon before its line
    /// number; in the other rows colons turn into dots. The last row drops System and CrashAgent
    /// frames, constructors and blank lines, and the one line left ends in a newline although the
    /// input had none.
    /// </summary>
    [Theory]
    [InlineData("Game.Hero.Move (Vector3 to) (at /Project/Assets/Scripts/Hero.cs:12)\n", "Game.Hero.Move (Vector3 to) (at /Assets/Scripts/Hero.cs:12)\n")]
    [InlineData("a.lua:3: in function <a.lua:1>\n", "a.lua.3. in function <a.lua.1>\n")]
    [InlineData("Ns::Type:Call () (at /src/Game/x.cs:4)\n", "Ns..Type.Call () (at /src/Game/x.cs.4)\n")]
    [InlineData("System.Collections.Generic.List`1.ForEach ()\nCrashAgent.Report ()\nGame.Hero..ctor ()\nGame.Hero..cctor ()\n  \nGame.Run ()", "Game.Run ()\n")]
    public void The_reporter_cleans_stack_lines(string raw, string cleaned)
    {
        Assert.Equal(cleaned, OvikCrash.CleanStackTrace(raw));
    }

    [Fact]
    public void An_empty_stack_trace_is_replaced_by_the_current_one()
    {
        OvikCrash._reportException("N", "R", "");
        Assert.Equal("Engine.Frame.Run ()", Assert.Single(Reports).Stack);
        // With no current trace either, the text "Empty" is stored, so a report's stack is not
        // left blank.
        OvikCrash.CurrentStackTrace = () => "";
        OvikCrash._reportException("N", "R", "");
        Assert.Equal("Empty", Reports[1].Stack);
        // An empty name makes no report at all, so the count stays at 2.
        OvikCrash._reportException("", "R", "x");
        Assert.Equal(2, Reports.Count);
    }

    [Fact]
    public void Lines_marked_as_the_agent_own_are_never_reported()
    {
        OvikCrash.InitCrashSDK("app", false);
        // An error line would normally pass the default threshold, so only the marker at its start
        // keeps it out. Otherwise the agent's own messages could cause further reports.
        Log.Error("[CrashAgent] <Log> something");
        Assert.Empty(Reports);
    }

    [Fact]
    public void Init_happens_once_and_PreConf_only_before_it()
    {
        OvikCrash.PreConf("a", "1");
        OvikCrash.InitCrashSDK("first", true);
        // The second call must change nothing: the id stays "first" and debug mode stays on. Had
        // it attached to the log again, the single error below would produce two reports.
        OvikCrash.InitCrashSDK("second", false);
        OvikCrash.PreConf("b", "2");
        Assert.Equal("first", CrashSdkStandIn.AppId);
        Assert.True(CrashSdkStandIn.DebugMode);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1" }, CrashSdkStandIn.Strategy);
        Log.Error("one report, not two");
        Assert.Single(Reports);
    }

    [Fact]
    public void User_scene_tag_and_proxy_reach_the_sdk_and_the_report()
    {
        // The user and scene are copied into the report made afterwards, so they have to be set
        // first. The proxy is checked on the SDK only.
        OvikCrash.SetUserID("user-7");
        OvikCrash.SetUserSceneTag(12);
        OvikCrash.SetHttpProxy("proxy.local", 8080);
        OvikCrash.ReportException("N", "R", "S", "E");
        var r = Assert.Single(Reports);
        Assert.Equal(("user-7", 12), (r.UserId, r.SceneTag));
        Assert.Equal(("proxy.local", 8080), CrashSdkStandIn.HttpProxy);
    }

    /// <summary>
    /// Levels are shown by severity name, 5 as LogError and 0 as Log. A number without a name, such
    /// as 42, is printed as it is.
    /// </summary>
    [Theory]
    [InlineData(5, "x={0}", new object[] { 3 }, "<LogError> - x=3")]
    [InlineData(0, "{0}/{1}", new object[] { 1.5, "a" }, "<Log> - 1.5/a")]
    [InlineData(42, "plain", new object[0], "<42> - plain")]
    public void PrintLog_sends_one_formatted_breadcrumb(int level, string format, object[] args, string line)
    {
        OvikCrash.PrintLog(level, format, args);
        Assert.Equal(line, CrashSdkStandIn.Breadcrumbs[^1]);
    }

    [Fact]
    public void Breadcrumbs_are_kept_in_a_bounded_ring()
    {
        // Five lines more than fit are written, counting from 0. The oldest five, 0 to 4, are
        // pushed out, so the first one left is 5.
        for (int i = 0; i < CrashSdkStandIn.BreadcrumbCapacity + 5; i++) OvikCrash.PrintLog(2, "{0}", i);
        Assert.Equal(CrashSdkStandIn.BreadcrumbCapacity, CrashSdkStandIn.Breadcrumbs.Count);
        Assert.Equal("<LogInfo> - 5", CrashSdkStandIn.Breadcrumbs[0]);
    }

    private sealed class ThrowingBackend : ICrashBackend
    {
        public int Calls;
        /// <summary>
        /// Counts the attempt before the exception is thrown, so calls whose error the reporter
        /// swallows are counted too.
        /// </summary>
        private Exception Fail() { Calls++; return new InvalidOperationException("backend down"); }
        public void SetStrategy(string k, string v) => throw Fail();
        public bool InitCrashSDK(string crashAppID, bool bDebugMode) => throw Fail();
        public void ReportException(string name, string reason, string stack, string extraInfoMsg) => throw Fail();
        public void SetUserID(string id) => throw Fail();
        public void SetUserSceneTag(int id) => throw Fail();
        public void SetHttpProxy(string host, int port) => throw Fail();
        public void PrintLog(string line) => throw Fail();
        public void TestANRCrash() => throw Fail();
        public void TestJavaCrash() => throw Fail();
        public void TestNativeCrash() => throw Fail();
    }

    [Fact]
    public void Errors_of_the_back_end_are_logged_once_and_not_fed_back_into_the_reporter()
    {
        var backend = new ThrowingBackend();
        OvikCrash.InitCrashSDK("app", false);
        // Swapped in only after init, because this back end also throws from InitCrashSDK and
        // would add to the count.
        OvikCrash.Backend = backend;
        Log.Error("first failure");
        OvikCrash.SetUserID("u");
        // The error line: one breadcrumb try and one report try; the explicit call: one try. Nothing loops.
        Assert.Equal(3, backend.Calls);
        // These exception lines would themselves qualify for a report. The count stays at 3 only
        // because they are kept away from the failing back end.
        Assert.Equal(3, Logged.Count(l => l.Type == LogType.Exception && l.Message.Contains("backend down")));
    }

    [Fact]
    public void Only_an_exception_of_exactly_the_base_type_is_reported_when_unhandled()
    {
        // A derived type is ignored, and so is the string below, which the event arguments allow
        // because they carry a plain object.
        OvikCrash._OnUncaughtExceptionHandler(null, new UnhandledExceptionEventArgs(new InvalidOperationException("sub"), false));
        OvikCrash._OnUncaughtExceptionHandler(null, new UnhandledExceptionEventArgs("not an exception", false));
        Assert.Empty(Reports);
        Exception thrown;
        // The exception is thrown and caught because one that was merely constructed has no stack
        // trace.
        try { throw new Exception("plain"); } catch (Exception ex) { thrown = ex; }
        OvikCrash._OnUncaughtExceptionHandler(null, new UnhandledExceptionEventArgs(thrown, false));
        var r = Assert.Single(Reports);
        Assert.Equal(("Exception", "plain"), (r.Name, r.Reason));
        // The expected frame spells this test's own name, so renaming the method means changing
        // this text as well.
        Assert.Contains("OvikCrashTests.Only_an_exception_of_exactly_the_base_type_is_reported_when_unhandled () ", r.Stack);
    }

    [Fact]
    public void The_formatter_names_parameters_and_cuts_file_names_at_the_assets_folder()
    {
        Exception thrown;
        // Thrower does not return, but the compiler cannot know that. The second throw is never
        // reached and only lets "thrown" count as assigned after the block.
        try { Thrower(3, "x"); throw new InvalidOperationException(); } catch (Exception ex) { thrown = ex; }
        // Passing true asks for file names and line numbers, which need the test assembly's debug
        // symbols.
        string trace = OvikCrash.FormatStackTrace(new System.Diagnostics.StackTrace(thrown, true));
        Assert.StartsWith("OvikCrashTests.Thrower (Int32 count, String label) (at ", trace);
        Assert.Contains("OvikCrashTests.cs:", trace);
    }

    /// <summary>
    /// Its name, parameter types and parameter names are part of the expected trace text.
    /// </summary>
    private static void Thrower(int count, string label) => throw new FormatException(label + count);

    [Theory]
    [InlineData("anr")]
    [InlineData("java")]
    [InlineData("native")]
    public void Test_crash_hooks_work_only_in_development_builds(string type)
    {
        OvikCrash.SdkTestCrash(type);
        // Checked before the flag is switched on, since Logged keeps growing and would later
        // contain the line.
        Assert.DoesNotContain(Logged, l => l.Message.Contains("is not carried out"));
        Application.IsDevelopmentBuild = true;
        try
        {
            OvikCrash.SdkTestCrash(type);
            OvikCrash.SdkTestCrash("other");
        }
        finally
        {
            // The flag is static, so it is switched off even when a call throws.
            Application.IsDevelopmentBuild = false;
        }
        Assert.Contains(Logged, l => l.Message.Contains("is not carried out"));
        Assert.Contains(Logged, l => l.Message == "TestCrash not support type other");
    }

    [Fact]
    public void TestCrash_is_refused_outside_development_builds()
    {
        bool scheduled = false;
        OvikCrash.Delay = (_, _) => scheduled = true;
        OvikCrash.TestCrash(3);
        Assert.False(scheduled);
        Application.IsDevelopmentBuild = true;
        try
        {
            float delay = 0;
            Action? failure = null;
            // Captures the delay and the action instead of waiting, so the crash can be triggered
            // by hand inside the assertion.
            OvikCrash.Delay = (t, a) => { delay = t; failure = a; };
            OvikCrash.TestCrash(3);
            Assert.Equal(1f, delay);
            // TestCrash itself returns normally; the exception appears only when the scheduled
            // action runs.
            Assert.Throws<NullReferenceException>(() => failure!());
            Assert.Contains(Logged, l => l.Message == "There is OOM exception");
        }
        finally
        {
            Application.IsDevelopmentBuild = false;
        }
    }
}
