/*
 * Checks the host's configuration lookup, debug variables, platform answers, stored device id and
 * folder setup on a desktop implementation of the Android app. The constructor installs an app
 * whose meta data holds "channel" and "server", and tests may lay a MetaCfg.ini over it in the
 * persistent folder. The lookup keeps what it has read in static state, so it is reset both before
 * and after each test.
 */
using Client.Host;
using Engine;
using Engine.Platform.Android;

namespace Client.Tests.Host;

public class ConfigAndGlobalsTests : HostTestBase
{
    public ConfigAndGlobalsTests()
    {
        OvikMetaCfg.ResetForTests();
        var app = new DesktopAndroidApp();
        app.MetaData["channel"] = "from-meta";
        app.MetaData["server"] = "meta-server";
        DesktopAndroid.Install(app);
        OvikCallSelfAndroid.Start();
    }

    public override void Dispose()
    {
        OvikMetaCfg.ResetForTests();
        base.Dispose();
    }

    private void WriteMetaCfg(params string[] lines) =>
        File.WriteAllLines(Persistent + "/MetaCfg.ini", lines);

    /// <summary>
    /// The cases fix the parsing rules: a line splits at its first equals sign and both halves are
    /// trimmed, so "  server  =  a=b  " gives "a=b". The last duplicate wins, an empty value still
    /// counts as found, and keys are case-sensitive, so "Server=y" leaves "server" to the meta
    /// data. A key found in neither place gives null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "# comment", "  server  =  a=b  ", "no equals sign", " = empty key", "server=c" }, "server", "c")]
    [InlineData(new[] { "  server  =  a=b  " }, "server", "a=b")]
    [InlineData(new[] { "server=" }, "server", "")]
    [InlineData(new[] { "#server=x", "Server=y" }, "server", "meta-server")]
    [InlineData(new[] { "other=1" }, "channel", "from-meta")]
    [InlineData(new[] { "other=1" }, "unknown", null)]
    public void GetValue_reads_the_override_file_then_the_meta_data(string[] lines, string key, string? expected)
    {
        WriteMetaCfg(lines);
        Assert.Equal(expected, OvikMetaCfg.GetValue(key));
    }

    [Fact]
    public void The_file_is_read_once_and_an_empty_key_reads_nothing()
    {
        // An empty key returns before the file is touched, which is why the flag is still false
        // afterwards.
        Assert.Null(OvikMetaCfg.GetValue(""));
        Assert.False(OvikMetaCfg.s_hackcfg_inited);
        // This lookup counts as the one read even though no file exists yet, so the file written
        // next goes unnoticed.
        Assert.Equal("meta-server", OvikMetaCfg.GetValue("server"));
        WriteMetaCfg("server=late");
        Assert.Equal("meta-server", OvikMetaCfg.GetValue("server"));
    }

    [Fact]
    public void Debug_variables_set_replace_and_remove()
    {
        GVars.SetDebugVar("k", "1");
        GVars.SetDebugVar("k", "2");
        Assert.True(GVars.GetDebugVar("k", out var v));
        Assert.Equal("2", v);
        // Setting null removes the variable rather than storing a null value.
        GVars.SetDebugVar("k", null);
        Assert.False(GVars.GetDebugVar("k", out v));
        Assert.Null(v);
    }

    [Fact]
    public void Platform_answers_and_initial_values()
    {
        Assert.Equal("android", OvikPlatform.GetPlatformName());
        // Exactly one of the two must be true; the next line ties the answer to the pointer size
        // of the running process.
        Assert.NotEqual(OvikPlatform.Is64Bit(), OvikPlatform.Is32Bit());
        Assert.Equal(IntPtr.Size == 8, OvikPlatform.Is64Bit());
        Assert.False(OvikPlatform.IsWX() || OvikPlatform.IsWXDevTool() || OvikPlatform.IsDY() || OvikPlatform.IsH5QC() || OvikPlatform.IsKS() || OvikPlatform.IsEditor());
        Assert.Null(OvikPlatform.GetDY_platform());
        Assert.Equal(-1, GVars.EffectLyerOnSpawn);
        Assert.Equal(60, LuaConstant.atlas_icon);
        Assert.Equal("Android", Config.p);
    }

    [Fact]
    public void The_device_id_is_kept_in_stored_preferences()
    {
        string id = OvikPlatform.GetDeviceId();
        Assert.False(string.IsNullOrEmpty(id));
        // Saving and then unloading drops the values held in memory, so the second call can only
        // return the same id if it was really stored.
        Preferences.Save();
        Preferences.Unload();
        Assert.Equal(id, OvikPlatform.GetDeviceId());
    }

    [Fact]
    public void InitPath_takes_the_engine_folders_and_makes_the_platform_folder()
    {
        Config.InitPath();
        Assert.Equal(Folders.PersistentDataPath, Config.persistentDataPath);
        Assert.Equal(Folders.StreamingAssetsPath, Config.streamingAssetsPath);
        Assert.True(Directory.Exists(Folders.PersistentDataPath + "/Android"));
    }
}
