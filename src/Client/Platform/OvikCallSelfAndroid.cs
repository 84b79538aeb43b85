using System.Text;
using Engine;
using Engine.Platform.Android;

namespace Client.Platform;

/// <summary>
/// The one place where the host talks to the Android side: files inside the package, the expansion (OBB)
/// and zip archives, permissions, meta-data, versions, restart, package install, the store page, the screen
/// brightness and calls of the game's own Android classes by name. On the desktop the Android side is the
/// stand-in of the engine's platform layer.
/// </summary>
public static class OvikCallSelfAndroid
{
    private const string CallMethodClass = "com.android.callandroid.CallMethod";
    private const string ReceiverClass = "com.me.GameCSReceiver";
    private const int MaxJavaArguments = 7;
    private static readonly TimeSpan s_brightnessWait = TimeSpan.FromMilliseconds(500);

    // Scripts are patched over the air, so a method name they pass is looked up here before it reaches
    // the Android side: only the methods the game's Android classes are known to offer.
    internal static readonly HashSet<string> AllowedReceiverFunctions = new(StringComparer.Ordinal)
    {
        "GetSdkInitStatus", "GetSystemStartTimeMilli",
    };

    internal static readonly HashSet<string> AllowedActivityFunctions = new(StringComparer.Ordinal)
    {
        "CheckPermission", "GetMetaData", "GetMetaDataInt",
    };

    private static AndroidClass? s_playerClass;
    private static AndroidClass? androidCall;
    private static AndroidClass? s_receiver;
    private static AndroidObject? currentActivity;

    /// <summary>Cache of <see cref="GetMainObbFilePath"/>; scripts may read and overwrite it.</summary>
    public static string? OBB_PATH = "";

    /// <summary>The expansion version last set or read.</summary>
    public static int OBB_VERSION;

    static OvikCallSelfAndroid()
    {
        Start();
    }

    /// <summary>Makes sure the start-up has run (it runs once, when the class is first used).</summary>
    internal static void EnsureStarted() { }

    /// <summary>Takes the handles and hands the activity to the Android side (run once, when the class is first used).</summary>
    internal static void Start()
    {
        s_playerClass = null;
        androidCall = null;
        s_receiver = null;
        currentActivity = null;
        OBB_PATH = "";
        OBB_VERSION = 0;
        try
        {
            if (!AndroidRuntime.IsDefined(AndroidRuntime.PlayerClassName)) DesktopAndroid.Install();
            s_playerClass = new AndroidClass(AndroidRuntime.PlayerClassName);
            androidCall = new AndroidClass(CallMethodClass);
            s_receiver = new AndroidClass(ReceiverClass);
            currentActivity = s_playerClass.GetStatic<AndroidObject>("currentActivity");
            androidCall.CallStatic("init", currentActivity);
        }
        catch (Exception ex)
        {
            Log.Error("OvikCallSelfAndroid exception!" + ex.Message);
            Log.Exception(ex);
        }
    }

    // ---- CallMethod: files, archives, install, restart ----

    public static byte[] LoadAssetFile(string filePath) => Bytes(CallMethod().CallStatic<byte[]>("ReadSteamAsset", filePath), "ReadSteamAsset");

    public static string readFromStreamAsset(string path) =>
        Encoding.UTF8.GetString(Bytes(CallMethod().CallStatic<byte[]>("readFromStreamAsset", path), "readFromStreamAsset"));

    public static void CopyFromSteamAsset(string name, string tarPath)
    {
        CreateFolderOf(tarPath);
        CallMethod().CallStatic("CopyFromSteamAsset", name, tarPath);
    }

    public static bool CopyFromSteamAsset_S(string name, string tarPath)
    {
        CreateFolderOf(tarPath);
        return CallMethod().CallStatic<bool>("CopyFromSteamAsset_S", name, tarPath);
    }

    public static void CopyFileFromZip(string readFileName, string outPathString)
    {
        CreateFolderOf(outPathString);
        CallMethod().CallStatic("CopyFileFromZip", readFileName, outPathString);
    }

    public static bool CopyFileFromZip_S(string readFileName, string outPathString)
    {
        CreateFolderOf(outPathString);
        return CallMethod().CallStatic<bool>("CopyFileFromZip_S", readFileName, outPathString);
    }

    /// <summary>Copies a packaged file out, from the package first and then from the zip; the source stays.</summary>
    public static bool MoveFileFromStreamingAssetPath_S(string name, string tarPath) =>
        CopyFromSteamAsset_S(name, tarPath) || CopyFileFromZip_S(name, tarPath);

    public static byte[] ReadFileFromZip_S(string readFileName) =>
        Bytes(CallMethod().CallStatic<byte[]>("ReadFileFromZip_S", readFileName), "ReadFileFromZip_S");

    public static string? GetMainObbFilePath()
    {
        if (OBB_PATH == "") OBB_PATH = CallMethod().CallStatic<string?>("GetMainObbFilePath");
        return OBB_PATH;
    }

    public static string? GetObbFilePathByVersion(int version) => CallMethod().CallStatic<string?>("GetObbFilePathByVersion", version);

    public static void SetObbVersion(int version)
    {
        OBB_VERSION = version;
        CallMethod().CallStatic("SetObbVersion", version);
    }

    public static int GetObbVersion()
    {
        OBB_VERSION = CallMethod().CallStatic<int>("GetObbVersion");
        return OBB_VERSION;
    }

    public static bool DecompressFile(string sourcePath, string tarPath)
    {
        AndroidSandbox.RequireInsideAppFolders(tarPath);
        return CallMethod().CallStatic<bool>("DecompressFile", sourcePath, tarPath);
    }

    public static string? InstallApk(string apkFullPath) => CallMethod().CallStatic<string?>("InstallApk", apkFullPath);

    public static bool CheckFileExist(string strFile) => CallMethod().CallStatic<bool>("CheckFileExist", strFile);

    public static string? OpenFolderByPath(string fullPath, string type) => CallMethod().CallStatic<string?>("OpenFolderByPath", fullPath, type);

    public static string? GetAbsoPathByRelPath(string relaPath) => CallMethod().CallStatic<string?>("GetAbsoPathByRelPath", relaPath);

    /// <summary>Asks the Android side to restart the application, then releases every handle: later calls fail.</summary>
    public static void Restart(int delay)
    {
        CallMethod().CallStatic("DoRestart", delay);
        androidCall?.Dispose();
        androidCall = null;
        currentActivity?.Dispose();
        currentActivity = null;
        s_playerClass?.Dispose();
        s_playerClass = null;
        s_receiver?.Dispose();
        s_receiver = null;
    }

    // ---- GameCSReceiver ----

    public static int GetSdkInitStatus() => Receiver().CallStatic<int>("GetSdkInitStatus");

    public static long GetSystemStartTimeMilli() => Receiver().CallStatic<long>("GetSystemStartTimeMilli");

    /// <summary>Calls a void method of the receiver by name with up to seven values; failures are logged, never raised.</summary>
    public static void CallJavaFunction(string function_name, params object?[] args)
    {
        args ??= Array.Empty<object?>();
        try
        {
            if (args.Length > MaxJavaArguments)
                throw new ArgumentException($"at most {MaxJavaArguments} arguments can be passed");
            if (function_name == null || !AllowedReceiverFunctions.Contains(function_name))
                throw new UnauthorizedAccessException("not an allowed Android method");
            Receiver().CallStatic(function_name, args);
        }
        catch (Exception ex)
        {
            Log.Error("callJava function_name=" + function_name + " arg_count=" + args.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " error=" + ex.Message);
            Log.Exception(ex);
        }
    }

    // ---- the activity's class ----

    /// <summary>True when every permission of the "/"-separated list is granted (an empty part counts as one name).</summary>
    public static bool CheckPermission(string permissions)
    {
        var activity = Activity();
        bool granted = true;
        foreach (string p in (permissions ?? "").Split('/'))
        {
            if (activity.CallStatic<int>("CheckPermission", p) != 0) granted = false;
        }
        return granted;
    }

    public static string? GetStrMetaData(string name) => Activity().CallStatic<string?>("GetMetaData", name);

    public static int GetIntMetaData(string name) => Activity().CallStatic<int>("GetMetaDataInt", name);

    public static string? CallCurActiveStringMethod(string funcName) =>
        AllowedActivity(funcName, nameof(CallCurActiveStringMethod)) ? Activity().CallStatic<string?>(funcName) : null;

    public static string? CallCurActiveStringMethodWithPara(string funcName, string arg) =>
        AllowedActivity(funcName, nameof(CallCurActiveStringMethodWithPara)) ? Activity().CallStatic<string?>(funcName, arg) : null;

    public static void CallCurActiveVoidMethod(string funcName)
    {
        if (AllowedActivity(funcName, nameof(CallCurActiveVoidMethod))) Activity().CallStatic(funcName);
    }

    public static void CallCurActiveVoidMethodWithPara(string funcName, string arg)
    {
        if (AllowedActivity(funcName, nameof(CallCurActiveVoidMethodWithPara))) Activity().CallStatic(funcName, arg);
    }

    // ---- Android system classes ----

    public static int GetVersionCode() => PackageInfo().Get<int>("versionCode");

    public static string? GetVersionName() => PackageInfo().Get<string?>("versionName");

    public static bool CheckPackageInstalled(string packageName)
    {
        try
        {
            using var manager = FreshActivity().Call<AndroidObject>("getPackageManager");
            manager.Call<AndroidObject>("getPackageInfo", packageName, 0);
            return true;
        }
        catch (Exception ex)
        {
            if (ex.Message.Contains("NameNotFoundException", StringComparison.OrdinalIgnoreCase)) return false;
            Log.Exception(ex);
            return false;
        }
    }

    /// <summary>Opens the store page; answers null on success and the error's text otherwise.</summary>
    public static string? OpenMarket(string marketPkg, string appUri)
    {
        try
        {
            var activity = FreshActivity();
            if (string.IsNullOrEmpty(appUri)) appUri = "market://details?id=" + activity.Call<string>("getPackageName");
            var intentClass = new AndroidClass("android.content.Intent");
            using var intent = new AndroidObject("android.content.Intent");
            intent.Call<AndroidObject>("setAction", intentClass.GetStatic<string>("ACTION_VIEW"));
            using var uri = new AndroidClass("android.net.Uri").CallStatic<AndroidObject>("parse", appUri);
            intent.Call<AndroidObject>("setData", uri);
            intent.Call<AndroidObject>("setPackage", marketPkg);
            activity.Call("startActivity", intent);
            return null;
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }

    /// <summary>Sets the window brightness on the UI thread; the change happens when that thread runs it.</summary>
    public static void SetBrightness(float value)
    {
        var activity = Activity();
        activity.Call("runOnUiThread", new AndroidRunnable(() =>
        {
            using var window = activity.Call<AndroidObject>("getWindow");
            using var attributes = window.Call<AndroidObject>("getAttributes");
            attributes.Set("screenBrightness", value);
            window.Call("setAttributes", attributes);
        }));
    }

    /// <summary>The window brightness read on the UI thread; -1 when the UI thread does not answer in time.</summary>
    public static float GetBrightness()
    {
        var activity = Activity();
        var cell = new BrightnessCell();
        activity.Call("runOnUiThread", new AndroidRunnable(() =>
        {
            try
            {
                using var window = activity.Call<AndroidObject>("getWindow");
                using var attributes = window.Call<AndroidObject>("getAttributes");
                cell.Fill(attributes.Get<float>("screenBrightness"));
            }
            catch
            {
                cell.Fill(-1f);
                throw;
            }
        }));
        return cell.Wait(s_brightnessWait);
    }

    private sealed class BrightnessCell
    {
        private readonly ManualResetEventSlim _filled = new(false);
        private float _value = -1f;

        public void Fill(float value)
        {
            Volatile.Write(ref _value, value);
            _filled.Set();
        }

        public float Wait(TimeSpan timeout) => _filled.Wait(timeout) ? Volatile.Read(ref _value) : -1f;
    }

    // ---- helpers ----

    private static AndroidClass CallMethod() => androidCall ?? throw Released(CallMethodClass);

    private static AndroidClass Receiver() => s_receiver ?? throw Released(ReceiverClass);

    private static AndroidObject Activity() => currentActivity ?? throw Released("currentActivity");

    private static AndroidObject FreshActivity() =>
        (s_playerClass ?? throw Released(AndroidRuntime.PlayerClassName)).GetStatic<AndroidObject>("currentActivity");

    private static AndroidObject PackageInfo()
    {
        var activity = FreshActivity();
        using var manager = activity.Call<AndroidObject>("getPackageManager");
        string name = activity.Call<string>("getPackageName");
        return manager.Call<AndroidObject>("getPackageInfo", name, 0);
    }

    private static InvalidOperationException Released(string what) =>
        new($"The Android bridge has no handle for {what} (it was released by Restart or never taken).");

    private static byte[] Bytes(byte[]? bytes, string method) =>
        bytes ?? throw new AndroidError($"{method} returned no bytes");

    private static bool AllowedActivity(string funcName, string operation)
    {
        if (funcName != null && AllowedActivityFunctions.Contains(funcName)) return true;
        Log.Error(operation + " funcName=" + funcName + " refused: not an allowed Android method");
        return false;
    }

    // The folder of a copy's target is made on the host side, so the target is checked here first.
    private static void CreateFolderOf(string targetPath)
    {
        AndroidSandbox.RequireInsideAppFolders(targetPath);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(targetPath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }
}
