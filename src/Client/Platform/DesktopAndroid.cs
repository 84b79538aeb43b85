/*
 * Builds in-memory Android classes for the desktop and registers them with AndroidRuntime, so that
 * calls made by class name, method name and signature reach the C# handlers here. Install must run
 * before those classes are looked up; it resets the shared state and publishes the activity as the
 * player's "currentActivity". The handlers read s_app when called, so they answer from the latest
 * installed description. File requests pass through the path helpers, which keep package names
 * inside the streaming folder and check copy and extraction targets before writing. Missing files
 * surface as AndroidError carrying Java exception text, or as false, null or "", depending on the
 * method called.
 */
using Engine;
using Engine.Platform.Android;
using System.IO.Compression;

namespace Client.Platform;

/// <summary>
/// The desktop stand-in for the Android side of the game: the same classes and methods that the bridge
/// calls, served by our own handlers. It does for real what a desktop can (package files from the streaming
/// folder, zip and expansion archives, meta-data and version from "android_app.json", permissions, the
/// brightness of the window) and answers the rest as a device without that feature would, logging the call.
/// It never starts a process or opens an address.
/// </summary>
public static class DesktopAndroid
{
    public const string ActivityClassName = "com.ovik.client.GameActivity";
    public const string CallMethodClassName = "com.android.callandroid.CallMethod";
    public const string ReceiverClassName = "com.me.GameCSReceiver";

    /// <summary>
    /// JNI type descriptors from which the signatures below are built: arguments stand in the
    /// parentheses, the return type after them. "({Str}I){Obj}" takes a string and an int and
    /// returns an object; Z is boolean, J long, V void and [B a byte array. A signature must agree
    /// with what the handler reads and returns.
    /// </summary>
    private const string Str = "Ljava/lang/String;";
    private const string Obj = "Ljava/lang/Object;";
    /// <summary>
    /// The same numbers as Android's own PackageManager constants, since callers compare the raw
    /// int.
    /// </summary>
    private const int PermissionGranted = 0;
    private const int PermissionDenied = -1;

    private static DesktopAndroidApp s_app = new();
    private static AndroidObject? s_activity;
    /// <summary>
    /// Starts from the description but is kept apart from it, because "SetObbVersion" changes this
    /// copy and leaves App.ObbVersion as loaded.
    /// </summary>
    private static int s_obbVersion;
    private static bool s_initCalled;

    public static DesktopAndroidApp App => s_app;

    /// <summary>The activity handed to "CallMethod.init", once the bridge has started.</summary>
    public static bool InitCalled => s_initCalled;

    /// <summary>The window brightness the activity holds (negative: follow the system setting).</summary>
    public static float WindowBrightness { get; private set; } = -1f;

    /// <summary>Defines the stand-in's classes, reading the application's description from the package folder.</summary>
    public static void Install() => Install(DesktopAndroidApp.Load(Folders.StreamingAssetsPath));

    /// <summary>
    /// Can be called again: state left by an earlier run (the version set, the init flag, the
    /// brightness) is reset before the classes are defined anew.
    /// </summary>
    public static void Install(DesktopAndroidApp app)
    {
        s_app = app;
        s_obbVersion = app.ObbVersion;
        s_initCalled = false;
        WindowBrightness = -1f;

        // Order matters: the activity's getters capture the window and package manager
        // definitions, and the player class needs the finished activity object for its static
        // field.
        var window = DefineWindow();
        var packageManager = DefinePackageManager();
        var activityClass = DefineActivity(window, packageManager);
        s_activity = new AndroidObject(activityClass);

        var player = new AndroidClassDef(AndroidRuntime.PlayerClassName).StaticField("currentActivity", s_activity);
        AndroidRuntime.Define(player);
        AndroidRuntime.Define(DefineCallMethod());
        AndroidRuntime.Define(DefineReceiver());
        AndroidRuntime.Define(DefineIntent());
        AndroidRuntime.Define(DefineUri());
        // Takes the name from the helper's constant so that definition and lookup cannot drift
        // apart. The helper attempts its lookup a single time, so this must be defined before the
        // first performance query.
        AndroidRuntime.Define(new AndroidClassDef(MivFramework.AndroidDevicePerformanceHelper.ClassName)
            .Static("getSOCModel", $"(){Str}", _ => s_app.SocModel));
        CrashSdkStandIn.Install();
    }

    private static AndroidClassDef DefineActivity(AndroidClassDef window, AndroidClassDef packageManager)
    {
        // "GetMetaData" answers null for an unknown key, while "GetMetaDataInt" answers 0 for an
        // unknown key and also for a value that is no 32-bit integer: "42" gives 42, "abc" and
        // "3000000000" give 0.
        var def = new AndroidClassDef(ActivityClassName)
            .Static("CheckPermission", $"({Str})I", a =>
            {
                string name = (string?)a[0] ?? "";
                // A null or empty name is denied; any other name is granted unless the denied list
                // holds exactly that text, case included.
                return name.Length > 0 && !s_app.DeniedPermissions.Contains(name) ? PermissionGranted : PermissionDenied;
            })
            .Static("GetMetaData", $"({Str}){Str}", a =>
                a[0] is string k && s_app.MetaData.TryGetValue(k, out var v) ? v : null)
            .Static("GetMetaDataInt", $"({Str})I", a =>
                a[0] is string k && s_app.MetaData.TryGetValue(k, out var v) &&
                int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0)
            .Method("getPackageName", $"(){Str}", (_, _) => s_app.PackageName)
            .Method("getPackageManager", $"(){Obj}", (_, _) => new AndroidObject(packageManager))
            .Method("getWindow", $"(){Obj}", (_, _) => new AndroidObject(window))
            .Method("runOnUiThread", "(Ljava/lang/Runnable;)V", (_, a) =>
            {
                var run = (AndroidRunnable)a[0]!;
                // Window attributes may be touched on the UI thread alone, so a brightness change
                // has to be wrapped in a runnable and come through here.
                AndroidRuntime.PostToUiThread(run.Run);
                return null;
            })
            .Method("startActivity", "(Landroid/content/Intent;)V", (_, a) =>
            {
                // No activity can be started, so the call ends in the exception Android raises
                // when nothing handles an intent; the action set through "setAction" goes into its
                // message.
                var intent = (AndroidObject)a[0]!;
                throw new AndroidError("android.content.ActivityNotFoundException: No Activity found to handle Intent { act="
                    + intent.Get<string?>("action") + " }");
            });
        AndroidRuntime.Define(def);
        return def;
    }

    private static AndroidClassDef DefineWindow()
    {
        var layoutParams = new AndroidClassDef("android.view.WindowManager$LayoutParams");
        var def = new AndroidClassDef("android.view.Window")
            .Method("getAttributes", $"(){Obj}", (_, _) =>
            {
                RequireUiThread();
                // A fresh object on each call, holding a copy of the brightness. Changing its
                // "screenBrightness" has no effect until the object is passed to "setAttributes",
                // so callers must get, change and set.
                var attrs = new AndroidObject(layoutParams);
                attrs.Set("screenBrightness", WindowBrightness);
                return attrs;
            })
            .Method("setAttributes", "(Landroid/view/WindowManager$LayoutParams;)V", (_, a) =>
            {
                // Checked before the value is stored, so a call from the wrong thread leaves
                // WindowBrightness as it was.
                RequireUiThread();
                WindowBrightness = ((AndroidObject)a[0]!).Get<float>("screenBrightness");
                return null;
            });
        AndroidRuntime.Define(layoutParams);
        AndroidRuntime.Define(def);
        return def;
    }

    private static AndroidClassDef DefinePackageManager()
    {
        var info = new AndroidClassDef("android.content.pm.PackageInfo");
        var def = new AndroidClassDef("android.content.pm.PackageManager")
            .Method("getPackageInfo", $"({Str}I){Obj}", (_, a) =>
            {
                string name = (string?)a[0] ?? "";
                // Just the application's own package is known here. A null name has become "" and
                // is refused like any foreign one, unless the description's package name is itself
                // empty.
                if (name != s_app.PackageName)
                    throw new AndroidError("android.content.pm.PackageManager$NameNotFoundException: " + name);
                var pi = new AndroidObject(info);
                pi.Set("versionCode", s_app.VersionCode);
                pi.Set("versionName", s_app.VersionName);
                pi.Set("packageName", s_app.PackageName);
                return pi;
            });
        AndroidRuntime.Define(info);
        AndroidRuntime.Define(def);
        return def;
    }

    private static AndroidClassDef DefineIntent()
    {
        // The setters return the intent itself, so calls can be chained as on Android. They only
        // store fields; "action" is the one read back here, by "startActivity".
        var def = new AndroidClassDef("android.content.Intent")
            .StaticField("ACTION_VIEW", "android.intent.action.VIEW")
            .Constructor("()V", (_, _) => { })
            .Method("setAction", $"({Str}){Obj}", (self, a) => { self.Set("action", (string?)a[0]); return self; })
            .Method("setData", $"(Landroid/net/Uri;){Obj}", (self, a) => { self.Set("data", (AndroidObject?)a[0]); return self; });
        // The package may be null; both signatures reach the same setter.
        def.Method("setPackage", $"({Str}){Obj}", (self, a) => { self.Set("package", (string?)a[0]); return self; })
           .Method("setPackage", $"({Obj}){Obj}", (self, a) => { self.Set("package", (string?)a[0]); return self; });
        return def;
    }

    private static AndroidClassDef DefineUri()
    {
        // Declared before it is assigned because the "parse" handler needs the class it belongs
        // to. The lambda captures the variable, not its value, and runs only after the assignment
        // below.
        AndroidClassDef? self = null;
        self = new AndroidClassDef("android.net.Uri")
            .Static("parse", $"({Str}){Obj}", a =>
            {
                // The text is kept whole in State and is not parsed or checked; null alone is
                // refused.
                var uri = new AndroidObject(self!) { State = (string?)a[0] ?? throw new AndroidError("java.lang.NullPointerException: uriString") };
                return uri;
            });
        return self;
    }

    /// <summary>
    /// Start time is the current Unix time less the milliseconds since boot: at 1,700,000,000,000
    /// with 60,000 ms of uptime the answer is 1,699,999,940,000. It moves if the wall clock is
    /// adjusted.
    /// </summary>
    private static AndroidClassDef DefineReceiver() =>
        new AndroidClassDef(ReceiverClassName)
            .Static("GetSdkInitStatus", "()I", _ => 0)
            .Static("GetSystemStartTimeMilli", "()J", _ => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - Environment.TickCount64);

    /// <summary>
    /// The copy methods come in pairs: the plain one lets exceptions reach the caller, the one
    /// ending in "_S" goes through Try and answers true or false. "CheckFileExist" looks in the
    /// persistent folder first and then in the package, where a path leading outside counts as
    /// absent. "GetObbFilePathByVersion" gives "" unless the number equals the version currently
    /// set.
    /// </summary>
    private static AndroidClassDef DefineCallMethod() =>
        new AndroidClassDef(CallMethodClassName)
            .Static("init", $"(L{ActivityClassName.Replace('.', '/')};)V", _ => { s_initCalled = true; return null; })
            .Static("ReadSteamAsset", $"({Str})[B", a => ToSigned(File.ReadAllBytes(PackageFile((string?)a[0]))))
            .Static("readFromStreamAsset", $"({Str})[B", a => ToSigned(File.ReadAllBytes(PackageFile((string?)a[0]))))
            .Static("CopyFromSteamAsset", $"({Str}{Str})V", a => { CopyPackageFile((string?)a[0], (string?)a[1]); return null; })
            .Static("CopyFromSteamAsset_S", $"({Str}{Str})Z", a => Try(() => CopyPackageFile((string?)a[0], (string?)a[1])))
            .Static("CopyFileFromZip", $"({Str}{Str})V", a => { CopyObbEntry((string?)a[0], (string?)a[1]); return null; })
            .Static("CopyFileFromZip_S", $"({Str}{Str})Z", a => Try(() => CopyObbEntry((string?)a[0], (string?)a[1])))
            .Static("ReadFileFromZip_S", $"({Str})[B", a => ReadObbEntry((string?)a[0]))
            .Static("GetMainObbFilePath", $"(){Str}", _ => ObbPath())
            .Static("GetObbFilePathByVersion", $"(I){Str}", a => (int)a[0]! == s_obbVersion ? ObbPath() : "")
            .Static("SetObbVersion", "(I)V", a => { s_obbVersion = (int)a[0]!; return null; })
            .Static("GetObbVersion", "()I", _ => s_obbVersion)
            .Static("DecompressFile", $"({Str}{Str})Z", a => Try(() =>
            {
                string target = (string?)a[1] ?? throw new ArgumentNullException("tarPath");
                // The target is checked before the archive is touched. This refusal and the null
                // checks become false through the surrounding Try.
                AndroidSandbox.RequireInsideAppFolders(target);
                AndroidSandbox.ExtractZip((string?)a[0] ?? throw new ArgumentNullException("sourcePath"), target);
            }))
            .Static("InstallApk", $"({Str}){Str}", a => NotSupported("InstallApk"))
            .Static("CheckFileExist", $"({Str})Z", a => a[0] is string p && p.Length > 0 &&
                (File.Exists(Path.Combine(Folders.PersistentDataPath, p)) || File.Exists(SafePackagePath(p))))
            .Static("OpenFolderByPath", $"({Str}{Str}){Str}", _ => NotSupported("OpenFolderByPath"))
            .Static("GetAbsoPathByRelPath", $"({Str}){Str}", a =>
                AndroidSandbox.Normalize(Path.Combine(Folders.PersistentDataPath, (string?)a[0] ?? "")))
            .Static("DoRestart", "(I)V", a => { NotSupported("DoRestart"); return null; });

    /// <summary>
    /// The text is the return value for methods declared to return a string; "DoRestart" is void,
    /// so it discards the text and returns null.
    /// </summary>
    private static object? NotSupported(string method)
    {
        Log.Info($"Android stand-in: {method} is not available on this device; the call did nothing.");
        return "not supported";
    }

    private static void RequireUiThread()
    {
        if (!AndroidRuntime.IsUiThread)
            throw new AndroidError("android.view.ViewRootImpl$CalledFromWrongThreadException: Only the original thread that created a view hierarchy can touch its views.");
    }

    /// <summary>
    /// Turns any exception into false, leaving its message in the log only. Work done before the
    /// failure is not undone, so a directory already created stays.
    /// </summary>
    private static bool Try(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception ex)
        {
            Log.Info("Android stand-in: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Java bytes are signed, so a "[B" result must be an sbyte array. The bits are copied
    /// unchanged: 200 arrives as -56.
    /// </summary>
    private static sbyte[] ToSigned(byte[] bytes)
    {
        var signed = new sbyte[bytes.Length];
        Buffer.BlockCopy(bytes, 0, signed, 0, bytes.Length);
        return signed;
    }

    // A package path names a file inside the package folder; one that climbs out of it names nothing.
    private static string? SafePackagePath(string path)
    {
        // Leading slashes are cut because Path.Combine drops the base folder when the second part
        // is rooted. GetFullPath resolves ".." before the check, so "a/../../x" is seen as lying
        // outside and gives null.
        string full = Path.GetFullPath(Path.Combine(Folders.StreamingAssetsPath, path.TrimStart('/')));
        return AndroidSandbox.IsInside(full, Folders.StreamingAssetsPath) ? full : null;
    }

    private static string PackageFile(string? path)
    {
        // A null path, one outside the folder and one with no file all end in the same exception,
        // so a caller cannot tell them apart.
        string? full = path == null ? null : SafePackagePath(path);
        if (full == null || !File.Exists(full)) throw new AndroidError("java.io.FileNotFoundException: " + path);
        return full;
    }

    private static void CopyPackageFile(string? name, string? target)
    {
        // Resolved first, so a missing source is reported before anything is created at the
        // target.
        string source = PackageFile(name);
        if (target == null) throw new ArgumentNullException(nameof(target));
        AndroidSandbox.RequireInsideAppFolders(target);
        // File.Copy does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
        File.Copy(source, target, overwrite: true);
    }

    /// <summary>
    /// Gives "" both when the description names no archive and when the named file does not exist;
    /// OpenObb relies on that. Backslashes become slashes, the form Android paths have.
    /// </summary>
    private static string ObbPath()
    {
        if (s_app.ObbFile.Length == 0) return "";
        string full = Path.GetFullPath(Path.Combine(Folders.StreamingAssetsPath, s_app.ObbFile));
        return File.Exists(full) ? full.Replace('\\', '/') : "";
    }

    /// <summary>
    /// The caller owns the archive and must dispose it; it is opened anew for each request, so the
    /// file is not held between calls.
    /// </summary>
    private static ZipArchive OpenObb()
    {
        string path = ObbPath();
        if (path.Length == 0) throw new AndroidError("java.io.FileNotFoundException: no expansion file on this device");
        return ZipFile.OpenRead(path);
    }

    private static void CopyObbEntry(string? entryName, string? target)
    {
        if (entryName == null || target == null) throw new ArgumentNullException(entryName == null ? "readFileName" : "outPathString");
        AndroidSandbox.RequireInsideAppFolders(target);
        using var obb = OpenObb();
        // Looked up before the directory is made, so an unknown entry leaves nothing behind. The
        // name must match the archive's exactly, case included.
        var entry = obb.GetEntry(entryName) ?? throw new AndroidError("java.io.FileNotFoundException: " + entryName);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
        entry.ExtractToFile(target, overwrite: true);
    }

    /// <summary>
    /// Null stands for a null name, a missing archive or a missing entry, while an entry without
    /// content gives an empty array. Only AndroidError is turned into null; other exceptions reach
    /// the caller.
    /// </summary>
    private static sbyte[]? ReadObbEntry(string? entryName)
    {
        if (entryName == null) return null;
        try
        {
            using var obb = OpenObb();
            var entry = obb.GetEntry(entryName);
            if (entry == null) return null;
            using var s = entry.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ToSigned(ms.ToArray());
        }
        catch (AndroidError)
        {
            return null;
        }
    }
}
