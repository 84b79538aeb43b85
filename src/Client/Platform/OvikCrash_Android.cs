using Engine.Platform.Android;

namespace Client.Platform;

/// <summary>
/// The crash-report back end that calls the SDK's Android classes and the game's crash control class through
/// the Android bridge's calling convention. Each class handle is taken on its first use and kept.
/// </summary>
internal sealed class OvikCrash_Android : ICrashBackend
{
    public const string CrashControlClassName = "com.me.CrashControl";
    public const string CrashLogClassName = "com.crashsdk.report.CrashLog";
    public const string CrashReportClassName = "com.crashsdk.report.CrashReport";

    private static AndroidClass? s_crashCtrl;
    private static AndroidClass? s_crashLog;
    private static AndroidClass? s_crashReport;
    private static readonly object s_lock = new();

    private static AndroidClass CrashCtrl => Handle(ref s_crashCtrl, CrashControlClassName);
    private static AndroidClass CrashLog => Handle(ref s_crashLog, CrashLogClassName);
    private static AndroidClass CrashReport => Handle(ref s_crashReport, CrashReportClassName);

    // The handler of unhandled exceptions may run on any thread, so the lazy handles are taken under a lock.
    private static AndroidClass Handle(ref AndroidClass? slot, string className)
    {
        lock (s_lock)
        {
            if (slot == null)
            {
                OvikCallSelfAndroid.EnsureStarted();
                slot = new AndroidClass(className);
            }
            return slot;
        }
    }

    /// <summary>Forgets the handles (tests that replace the Android side).</summary>
    internal static void ResetHandles()
    {
        lock (s_lock)
        {
            s_crashCtrl = null;
            s_crashLog = null;
            s_crashReport = null;
        }
    }

    public void SetStrategy(string k, string v) => CrashCtrl.CallStatic("SetStrategy", k, v);

    public bool InitCrashSDK(string crashAppID, bool bDebugMode)
    {
        CrashCtrl.CallStatic("InitCrash", crashAppID, bDebugMode);
        return true;
    }

    public void ReportException(string name, string reason, string stack, string extraInfoMsg)
    {
        try { CrashCtrl.CallStatic("postException", 4, name, reason, stack, extraInfoMsg); }
        catch { /* a report that cannot be posted is dropped: reporting it would report again */ }
    }

    public void SetUserID(string id) => CrashReport.CallStatic("setUserId", id);

    public void SetUserSceneTag(int id) => CrashReport.CallStatic("setUserSceneTag", id);

    public void SetHttpProxy(string host, int port) => CrashReport.CallStatic("setHttpProxy", host, port);

    public void PrintLog(string line)
    {
        try { CrashLog.CallStatic("d", line); }
        catch { /* breadcrumbs are best effort; a missing CrashLog.d sends nothing */ }
    }

    public void TestANRCrash() => CrashReport.CallStatic("testANRCrash");

    public void TestJavaCrash() => CrashReport.CallStatic("testJavaCrash");

    public void TestNativeCrash() => CrashReport.CallStatic("testNativeCrash");
}
