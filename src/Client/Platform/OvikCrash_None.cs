namespace Client.Platform;

/// <summary>The crash-report back end of builds without the SDK: every operation does nothing.</summary>
internal sealed class OvikCrash_None : ICrashBackend
{
    public void SetStrategy(string k, string v) { }
    public bool InitCrashSDK(string crashAppID, bool bDebugMode) => false;
    public void ReportException(string name, string reason, string stack, string extraInfoMsg) { }
    public void SetUserID(string id) { }
    public void SetUserSceneTag(int id) { }
    public void SetHttpProxy(string host, int port) { }
    public void PrintLog(string line) { }
    public void TestANRCrash() { }
    public void TestJavaCrash() { }
    public void TestNativeCrash() { }
}
