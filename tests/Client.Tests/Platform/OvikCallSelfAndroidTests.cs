/*
 * Runs the static OvikCallSelfAndroid bridge against an in-process Android runtime whose Java
 * classes are defined by the tests, with lambdas as method bodies. The constructor starts the
 * bridge before each test. A test that needs its own behaviour defines classes through Double and
 * then calls Restart, since handles taken earlier would not see the new definitions; a test that
 * needs a configured app installs a DesktopAndroidApp and starts the bridge again. Assets are read
 * from Package and results written under Persistent, while Logged and LinesOf show what the bridge
 * reported.
 */
using Client.Tests.Host;
using System.IO.Compression;
using Client.Host;
using Engine;
using Engine.Platform.Android;

namespace Client.Tests.Platform;

public class OvikCallSelfAndroidTests : HostTestBase
{
    /// <summary>
    /// JNI descriptor of java.lang.String, spliced into the signatures below: ({Str}{Str})Z
    /// describes a method that takes two strings and returns a boolean.
    /// </summary>
    private const string Str = "Ljava/lang/String;";
    /// <summary>
    /// Doubles add a word here when they run, which shows both whether and in what order they were
    /// called. xUnit builds a new instance for each test and each theory row, so the list starts
    /// empty.
    /// </summary>
    private readonly List<string> _calls = new();

    public OvikCallSelfAndroidTests()
    {
        OvikCallSelfAndroid.Start();
    }

    /// <summary>Replaces one class of the stand-in by a double; call <see cref="Restart"/> once the doubles are defined.</summary>
    private static AndroidClassDef Double(string className)
    {
        var def = new AndroidClassDef(className);
        AndroidRuntime.Define(def);
        // Defining the activity class does not change the object already held in the player's
        // currentActivity field, so the field gets a new instance built from the double.
        if (className == DesktopAndroid.ActivityClassName)
            new AndroidClass(AndroidRuntime.PlayerClassName).SetStatic("currentActivity", new AndroidObject(def));
        return def;
    }

    /// <summary>The bridge takes its handles once, so it starts again to see the doubles.</summary>
    private static void Restart() => OvikCallSelfAndroid.Start();

    /// <summary>
    /// When the asset copy answers true, the zip double must not run at all, so only "asset" is
    /// expected. In the last row both answer false: both are tried, in that order, and the result
    /// is false.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { "asset" })]
    [InlineData(false, true, new[] { "asset", "zip" })]
    [InlineData(false, false, new[] { "asset", "zip" })]
    public void MoveFileFromStreamingAssetPath_S_tries_the_zip_only_when_the_asset_copy_fails(bool asset, bool zip, string[] calls)
    {
        Double("com.android.callandroid.CallMethod")
            .Static("CopyFromSteamAsset_S", $"({Str}{Str})Z", _ => { _calls.Add("asset"); return asset; })
            .Static("CopyFileFromZip_S", $"({Str}{Str})Z", _ => { _calls.Add("zip"); return zip; });
        Restart();
        bool result = OvikCallSelfAndroid.MoveFileFromStreamingAssetPath_S("a.bin", Persistent + "/out/a.bin");
        Assert.Equal(asset || zip, result);
        Assert.Equal(calls, _calls);
        // Neither double writes anything, so the folder has to come from the bridge itself, even
        // in the row where both copies fail.
        Assert.True(Directory.Exists(Persistent + "/out"));
    }

    [Fact]
    public void GetMainObbFilePath_asks_once_and_again_after_the_cache_is_emptied()
    {
        Double("com.android.callandroid.CallMethod")
            .Static("GetMainObbFilePath", $"(){Str}", _ => { _calls.Add("ask"); return "/obb/main.obb"; });
        Restart();
        Assert.Equal("/obb/main.obb", OvikCallSelfAndroid.GetMainObbFilePath());
        Assert.Equal("/obb/main.obb", OvikCallSelfAndroid.GetMainObbFilePath());
        // An empty OBB_PATH counts as not asked yet. The first two calls share one "ask", and
        // emptying the field forces the second, which gives the count of 2.
        OvikCallSelfAndroid.OBB_PATH = "";
        OvikCallSelfAndroid.GetMainObbFilePath();
        Assert.Equal(2, _calls.Count);
    }

    /// <summary>
    /// The slash separates permissions, and in these rows only the answer 0 counts as granted; -1
    /// and 1 both refuse. Splitting "" gives one empty part, so it is still asked once, and "a//c"
    /// is asked three times, the middle one with an empty name.
    /// </summary>
    [Theory]
    [InlineData("a/b", new[] { 0, 0 }, true)]
    [InlineData("a/b", new[] { 0, -1 }, false)]
    [InlineData("a/b", new[] { -1, 1 }, false)]
    [InlineData("", new[] { 0 }, true)]
    [InlineData("a//c", new[] { 0, 0, 0 }, true)]
    public void CheckPermission_asks_for_each_part_and_needs_every_one_granted(string permissions, int[] answers, bool granted)
    {
        int i = 0;
        var asked = new List<string>();
        // Answers are handed out in call order. One question more than the row has answers would
        // run past the array and throw inside the double.
        Double(DesktopAndroid.ActivityClassName)
            .Static("CheckPermission", $"({Str})I", a => { asked.Add((string)a[0]!); return answers[i++]; });
        Restart();
        Assert.Equal(granted, OvikCallSelfAndroid.CheckPermission(permissions));
        // Comparing the whole list shows that a refusal does not stop the loop: with answers -1
        // and 1, "b" is still asked after "a" was refused.
        Assert.Equal(permissions.Split('/'), asked);
    }

    [Theory]
    [InlineData("com.ovik.client", true)]
    [InlineData("com.example.absent", false)]
    public void CheckPackageInstalled_answers_silently_for_missing_packages(string package, bool installed)
    {
        Assert.Equal(installed, OvikCallSelfAndroid.CheckPackageInstalled(package));
        // A package that is not installed is a normal answer, so it must leave no error line,
        // unlike the failure in the next test.
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void CheckPackageInstalled_logs_other_errors_and_answers_false()
    {
        // The bridge reaches this object through the activity's getPackageManager, so both classes
        // need doubles. The exception thrown is not the one for a missing package, which is why it
        // has to be logged as well as answered with false.
        var pm = Double("android.content.pm.PackageManager")
            .Method("getPackageInfo", $"({Str}I)Ljava/lang/Object;", (_, _) => throw new InvalidOperationException("binder died"));
        Double(DesktopAndroid.ActivityClassName)
            .Method("getPackageManager", "()Ljava/lang/Object;", (_, _) => new AndroidObject(pm));
        Restart();
        Assert.False(OvikCallSelfAndroid.CheckPackageInstalled("x"));
        Assert.Contains(Logged, l => l.Type == LogType.Exception && l.Message.Contains("binder died"));
    }

    [Fact]
    public void Versions_come_from_the_package_info()
    {
        var app = new DesktopAndroidApp { VersionCode = 42, VersionName = "4.2.0" };
        DesktopAndroid.Install(app);
        // Start has to follow Install, because the handles taken in the constructor belong to the
        // app that was there before.
        OvikCallSelfAndroid.Start();
        Assert.Equal(42, OvikCallSelfAndroid.GetVersionCode());
        Assert.Equal("4.2.0", OvikCallSelfAndroid.GetVersionName());
    }

    [Fact]
    public void OpenMarket_builds_the_intent_and_reports_the_failure_text()
    {
        string[]? sent = null;
        Double(DesktopAndroid.ActivityClassName)
            .Method("getPackageName", $"(){Str}", (_, _) => "com.ovik.client")
            .Method("startActivity", "(Landroid/content/Intent;)V", (_, a) =>
            {
                // The intent arrives as an AndroidObject. Its "data" field is another such object,
                // and the address text sits in that object's State.
                var intent = (AndroidObject)a[0]!;
                sent = new[] { intent.Get<string>("action"), (string)intent.Get<AndroidObject>("data").State!, intent.Get<string>("package") };
                return null;
            });
        Restart();
        Assert.Null(OvikCallSelfAndroid.OpenMarket("com.store", ""));
        Assert.Equal(new[] { "android.intent.action.VIEW", "market://details?id=com.ovik.client", "com.store" }, sent);

        // Installing an app puts its own activity in place of the double. Nothing there can open
        // this address, and the failure comes back as text instead of being thrown.
        DesktopAndroid.Install(new DesktopAndroidApp());
        OvikCallSelfAndroid.Start();
        Assert.Contains("ActivityNotFoundException", OvikCallSelfAndroid.OpenMarket("", "https://example.invalid/app"));
    }

    [Fact]
    public void CallJavaFunction_logs_failures_with_the_argument_count_and_returns()
    {
        // Without this entry the call would be refused by name. With it the call gets as far as
        // the method lookup, which fails because no class defines X.
        OvikCallSelfAndroid.AllowedReceiverFunctions.Add("X");
        try
        {
            OvikCallSelfAndroid.CallJavaFunction("X", 1, 2);
        }
        finally
        {
            // The set is static and outlives the test, so X is removed even if the call throws.
            OvikCallSelfAndroid.AllowedReceiverFunctions.Remove("X");
        }
        Assert.Contains(LinesOf(LogType.Error), l => l.StartsWith("callJava function_name=X arg_count=2 error=java.lang.NoSuchMethodError"));
    }

    [Theory]
    [InlineData("Exit")]
    [InlineData("Runtime.exec")]
    [InlineData("")]
    public void Free_form_calls_outside_the_allow_list_are_refused_with_a_logged_error(string name)
    {
        // Each refused name is defined on both classes with every signature the four calls use. A
        // call that got past the list would therefore succeed and leave a trace in _calls, so the
        // empty list proves refusal and not a failed lookup.
        Double(DesktopAndroid.ReceiverClassName)
            .Static(name, "()V", _ => { _calls.Add("receiver"); return null; });
        Double(DesktopAndroid.ActivityClassName)
            .Static(name, $"(){Str}", _ => { _calls.Add("activity"); return "x"; })
            .Static(name, "()V", _ => { _calls.Add("activity"); return null; })
            .Static(name, $"({Str})V", _ => { _calls.Add("activity"); return null; });
        Restart();
        OvikCallSelfAndroid.CallJavaFunction(name);
        Assert.Null(OvikCallSelfAndroid.CallCurActiveStringMethod(name));
        OvikCallSelfAndroid.CallCurActiveVoidMethod(name);
        OvikCallSelfAndroid.CallCurActiveVoidMethodWithPara(name, "a");
        Assert.Empty(_calls);
        // Each of the four calls above logs one refusal.
        Assert.Equal(4, LinesOf(LogType.Error).Count(l => l.Contains("not an allowed Android method")));
    }

    [Fact]
    public void Allowed_free_form_calls_reach_the_Android_side()
    {
        var app = new DesktopAndroidApp();
        app.MetaData["channel"] = "store";
        DesktopAndroid.Install(app);
        OvikCallSelfAndroid.Start();
        // The same kind of free-form call is refused for other names in the test above;
        // GetMetaData passes and carries its string argument and result through.
        Assert.Equal("store", OvikCallSelfAndroid.CallCurActiveStringMethodWithPara("GetMetaData", "channel"));
        Assert.Equal(0, OvikCallSelfAndroid.GetSdkInitStatus());
    }

    [Fact]
    public void Byte_results_keep_every_bit()
    {
        // Java bytes are signed, so values from 128 up arrive as negative numbers. Covering 0 to
        // 255 exposes a conversion that loses or clamps them.
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(Package + "/all.bin", all);
        Assert.Equal(all, OvikCallSelfAndroid.LoadAssetFile("all.bin"));
    }

    [Fact]
    public void Package_reads_cannot_climb_out_of_the_package_folder()
    {
        // The file is created first so that the read cannot fail merely because Root holds no such
        // file.
        File.WriteAllText(Root + "/secret.txt", "x");
        var ex = Assert.Throws<AndroidError>(() => OvikCallSelfAndroid.LoadAssetFile("../secret.txt"));
        Assert.Contains("FileNotFoundException", ex.Message);
    }

    [Fact]
    public void After_Restart_every_call_fails()
    {
        File.WriteAllText(Package + "/a.txt", "a");
        // This is the bridge's own Restart, not the helper of this class. After it even a file
        // that exists can no longer be read.
        OvikCallSelfAndroid.Restart(0);
        Assert.ThrowsAny<Exception>(() => OvikCallSelfAndroid.LoadAssetFile("a.txt"));
        Assert.ThrowsAny<Exception>(() => OvikCallSelfAndroid.GetVersionCode());
        Assert.ThrowsAny<Exception>(() => OvikCallSelfAndroid.GetSdkInitStatus());
    }

    [Fact]
    public void A_missing_Android_class_at_start_up_is_logged()
    {
        // Only the player class is left, so the lookups in Start fail. Start is called without a
        // guard here, which means it must log the failure and return; the later call then throws
        // because its handle was never obtained.
        AndroidRuntime.Clear();
        AndroidRuntime.Define(new AndroidClassDef(AndroidRuntime.PlayerClassName));
        OvikCallSelfAndroid.Start();
        Assert.Contains(LinesOf(LogType.Error), l => l.StartsWith("OvikCallSelfAndroid exception!java.lang.ClassNotFoundException"));
        Assert.ThrowsAny<Exception>(() => OvikCallSelfAndroid.GetObbVersion());
    }

    [Fact]
    public void Brightness_is_set_and_read_on_the_UI_thread()
    {
        // 0.25 has an exact binary form, so it can be compared without a tolerance.
        OvikCallSelfAndroid.SetBrightness(0.25f);
        Assert.Equal(0.25f, OvikCallSelfAndroid.GetBrightness());
    }

    [Fact]
    public void GetBrightness_answers_minus_one_when_the_UI_thread_does_not_answer_in_time()
    {
        var gate = new ManualResetEventSlim(false);
        // This blocks the UI thread, so the brightness request queued behind it cannot run. The
        // bridge must give up before the five seconds pass, which are only an upper limit in case
        // the gate is never set.
        AndroidRuntime.PostToUiThread(() => gate.Wait(TimeSpan.FromSeconds(5)));
        try
        {
            Assert.Equal(-1f, OvikCallSelfAndroid.GetBrightness());
        }
        finally
        {
            gate.Set();
        }
    }

    /// <summary>
    /// Rows hold the arguments, the result type (null for void) and the expected JNI signature. For
    /// example 1L, true and 2.5f give J, Z and F. A null argument has no type to read, so it is
    /// described as java.lang.Object, as is an AndroidObject result.
    /// </summary>
    public static TheoryData<object?[], Type?, string> Signatures => new()
    {
        { new object?[] { "a", 1 }, typeof(bool), "(Ljava/lang/String;I)Z" },
        { new object?[] { 1L, true, 2.5f }, null, "(JZF)V" },
        { new object?[] { 2.5 }, typeof(byte[]), "(D)[B" },
        { new object?[] { null }, typeof(string), "(Ljava/lang/Object;)Ljava/lang/String;" },
        { new object?[0], typeof(long), "()J" },
        { new object?[0], typeof(AndroidObject), "()Ljava/lang/Object;" },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void Argument_kinds_select_the_Android_signature(object?[] args, Type? result, string signature)
    {
        Assert.Equal(signature, AndroidSignature.Of(args, result));
    }

    [Fact]
    public void Copies_to_a_folder_outside_the_game_folders_are_refused()
    {
        File.WriteAllText(Package + "/a.txt", "a");
        string outside = Path.Combine(Root, "elsewhere", "a.txt");
        Assert.Throws<UnauthorizedAccessException>(() => OvikCallSelfAndroid.CopyFromSteamAsset("a.txt", outside));
        Assert.Throws<UnauthorizedAccessException>(() => OvikCallSelfAndroid.CopyFileFromZip_S("a.txt", outside));
        // The refusal has to come before the target folder is created, so nothing may be left
        // behind.
        Assert.False(Directory.Exists(Path.Combine(Root, "elsewhere")));
        // The same source copied to a folder under Persistent works, which shows that only the
        // target caused the refusals.
        OvikCallSelfAndroid.CopyFromSteamAsset("a.txt", Persistent + "/copy/a.txt");
        Assert.Equal("a", File.ReadAllText(Persistent + "/copy/a.txt"));
    }

    [Fact]
    public void DecompressFile_refuses_an_archive_with_an_escaping_entry_and_writes_nothing()
    {
        string zip = Path.Combine(Root, "evil.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // The harmless entry comes first, so an extractor that checks names one by one while
            // writing would already have produced ok.txt. Its stream is closed at once because an
            // archive in Create mode allows only one open entry at a time.
            archive.CreateEntry("ok.txt").Open().Dispose();
            using var w = new StreamWriter(archive.CreateEntry("../escaped.txt").Open());
            w.Write("x");
        }
        Assert.False(OvikCallSelfAndroid.DecompressFile(zip, Persistent + "/unz"));
        Assert.False(File.Exists(Persistent + "/escaped.txt"));
        Assert.False(File.Exists(Persistent + "/unz/ok.txt"));
    }

    [Fact]
    public void The_expansion_archive_serves_its_entries()
    {
        string obb = Path.Combine(Package, "main.obb");
        using (var archive = ZipFile.Open(obb, ZipArchiveMode.Create))
        {
            // The writer is disposed before the archive, so its text is flushed into the entry
            // before the archive writes its directory.
            using var w = new StreamWriter(archive.CreateEntry("data/a.txt").Open());
            w.Write("obb data");
        }
        // ObbFile is given as a bare name although the archive was written into Package.
        DesktopAndroid.Install(new DesktopAndroidApp { ObbFile = "main.obb", ObbVersion = 3 });
        OvikCallSelfAndroid.Start();
        Assert.EndsWith("/main.obb", OvikCallSelfAndroid.GetMainObbFilePath());
        Assert.Equal(3, OvikCallSelfAndroid.GetObbVersion());
        Assert.Equal("obb data", System.Text.Encoding.UTF8.GetString(OvikCallSelfAndroid.ReadFileFromZip_S("data/a.txt")));
        Assert.True(OvikCallSelfAndroid.CopyFileFromZip_S("data/a.txt", Persistent + "/x/a.txt"));
        Assert.Throws<AndroidError>(() => OvikCallSelfAndroid.ReadFileFromZip_S("missing"));
    }

    [Fact]
    public void Unsupported_device_features_are_logged_and_do_nothing()
    {
        Assert.Equal("not supported", OvikCallSelfAndroid.InstallApk(Persistent + "/x.apk"));
        Assert.Equal("not supported", OvikCallSelfAndroid.OpenFolderByPath(Persistent, "file"));
        // Exactly one line is expected for each of the two calls.
        Assert.Equal(2, LinesOf(LogType.Info).Count(l => l.Contains("is not available on this device")));
    }
}
