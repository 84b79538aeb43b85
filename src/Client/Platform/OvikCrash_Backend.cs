namespace Client.Platform;

/// <summary>The platform side of the crash reporter: the SDK on Android, nothing in builds without it.</summary>
internal interface ICrashBackend
{
    void SetStrategy(string k, string v);
    bool InitCrashSDK(string crashAppID, bool bDebugMode);
    void ReportException(string name, string reason, string stack, string extraInfoMsg);
    void SetUserID(string id);
    void SetUserSceneTag(int id);
    void SetHttpProxy(string host, int port);
    void PrintLog(string line);
    void TestANRCrash();
    void TestJavaCrash();
    void TestNativeCrash();
}
