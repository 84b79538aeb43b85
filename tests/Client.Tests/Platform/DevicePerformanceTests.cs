/*
 * Checks how a device is scored from its model, chip and GPU name, and how the score, memory and
 * platform become a stored grade text. The managers keep databases and results in static state, so
 * the constructor and Dispose both reset them. The constructor also poses as an unknown phone with
 * a mobile GL device, and tests change only the facts they need before asking for a result. The
 * remaining tests cover layer masks, dithering through property blocks and the script bindings.
 */
using System.Globalization;
using Client.Tests.Host;
using Engine;
using Engine.Rendering;
using MivFramework;

namespace Client.Tests.Platform;

public class DevicePerformanceTests : HostTestBase
{
    /// <summary>
    /// Returns the JSON text itself, because the database setters take text and not a path.
    /// </summary>
    private static string Db(string name) => File.ReadAllText(Path.Combine(RepoPaths.Fixtures("device"), name));

    private readonly DesktopAndroidApp _app = new();

    public DevicePerformanceTests()
    {
        DevicePerformanceManager.ResetForTests();
        AndroidDevicePerformanceHelper.ResetForTests();
        OvikUtil.PCNum = OvikUtil.SimulatorNum = -1;
        SystemInfo.Reset();
        SystemInfo.DeviceModel = "Unknown Phone";
        // Below the 4096 MB step, so a phone without a score is graded low unless a test changes
        // the memory.
        SystemInfo.SystemMemorySize = 3072;
        // Grade as a phone: a mobile GL device, not the desktop one.
        Graphics.OverrideCapabilities(Graphics.Capabilities with { DeviceType = GraphicsDeviceType.OpenGLES3, DeviceName = "Unknown GPU" });
        DesktopAndroid.Install(_app);
    }

    public override void Dispose()
    {
        // Null drops the override and brings back the device's own capabilities.
        Graphics.OverrideCapabilities(null);
        SystemInfo.Reset();
        DevicePerformanceManager.ResetForTests();
        AndroidDevicePerformanceHelper.ResetForTests();
        OvikUtil.PCNum = OvikUtil.SimulatorNum = -1;
        base.Dispose();
    }

    /// <summary>
    /// Copies the capabilities in force and changes only the name, so a device type set earlier
    /// stays.
    /// </summary>
    private static void Gpu(string name) =>
        Graphics.OverrideCapabilities(Graphics.Capabilities with { DeviceName = name });

    /// <summary>
    /// Names are lower-cased and lose spaces, (TM), (R), ® and @, while hyphens stay: "Mali-G710
    /// MC10" becomes "mali-g710mc10". An empty name stays empty.
    /// </summary>
    [Theory]
    [InlineData("Adreno (TM) 740", "adreno740")]
    [InlineData("adreno740", "adreno740")]
    [InlineData("Mali-G710 MC10", "mali-g710mc10")]
    [InlineData("  PowerVR(R) Rogue® GE8320@ ", "powervrroguege8320")]
    [InlineData("", "")]
    public void Gpu_names_normalise(string name, string expected) => Assert.Equal(expected, DeviceNames.NormalizeGPUName(name));

    /// <summary>
    /// Each row leaves the lookups before its own without a match, so the source shows which step
    /// answered: model, chip, scored GPU entry, then GPU grade. A grade gives one number for all
    /// three scores, such as 120 or 50.
    /// </summary>
    public static TheoryData<string, string, string, ScoreSource, float, float, float> Lookups => new()
    {
        // device model, chip from the Android side, GPU name → source and scores
        { "SM-S9180", "", "", ScoreSource.DeviceModelToDatabase, 95, 92, 98 },     // containment scan of the model
        { "Unknown Phone", "mt6985", "", ScoreSource.SOCModelToDatabase, 60, 55, 65 },
        { "Unknown Phone", "", "Mali-G715 MC11", ScoreSource.GPUMatchToDatabase, 70, 65, 75 }, // 0-score entry ignored
        { "Unknown Phone", "", "Mali-G57 MC2", ScoreSource.GPUGradeMatch, 120, 120, 120 },
        { "Unknown Phone", "", "PowerVR Rogue GE8320", ScoreSource.GPUGradeMatch, 50, 50, 50 },
        { "Unknown Phone", "", "Mali-G52", ScoreSource.Unknown, 0, 0, 0 },            // grade 5 is not used
        { "Unknown Phone", "", "", ScoreSource.Unknown, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Scores_come_from_the_first_lookup_that_matches(string model, string soc, string gpu, ScoreSource source, float overall, float cpu, float gpuScore)
    {
        // The device facts must be in place before GetPerformanceInfo, since its result is cached.
        SystemInfo.DeviceModel = model;
        _app.SocModel = soc;
        Gpu(gpu);
        // Loaded on its own, because Init takes only the performance and GPU grade texts.
        DevicePerformanceManager.SetDeviceModelToSOCDatabase(Db("DeviceModelDatabase.json"));
        DevicePerformanceInitializer.Init(Db("PerformanceDatabase.json"), Db("GPUGradeDatabase.json"));

        var info = DevicePerformanceManager.GetPerformanceInfo();
        Assert.Equal((source, overall, cpu, gpuScore), (info.scoreSource, info.overallScore, info.cpuScore, info.gpuScore));
        // The log line shows that 70, 65 and 75 are averages over two matching entries, not the
        // scores of one.
        if (source == ScoreSource.GPUMatchToDatabase)
            Assert.True(LoggedLine("[DevicePerformanceManager] Found 2 GPU matches for 'Mali-G715 MC11', using average scores: Overall=70.0, CPU=65.0, GPU=75.0"));
        if (source == ScoreSource.Unknown)
            Assert.True(LoggedLine("[DevicePerformanceManager] No database match found. Returning unknown scores."));
    }

    // A stray null in a database's list must not turn every lookup into a crash: the entry is skipped.
    [Theory]
    [InlineData("SM-S9180", "", ScoreSource.DeviceModelToDatabase, 95f)]
    [InlineData("Unknown Phone", "Mali-G715 MC11", ScoreSource.GPUMatchToDatabase, 70f)]
    [InlineData("Unknown Phone", "Mali-G57 MC2", ScoreSource.GPUGradeMatch, 120f)]
    public void A_null_entry_in_a_database_is_skipped(string model, string gpu, ScoreSource source, float overall)
    {
        // Replaces this exact spelling, single space included; a fixture laid out differently
        // would pass through with no null added.
        static string WithNull(string json) => json.Replace("\"entries\": [", "\"entries\": [ null,", StringComparison.Ordinal);
        SystemInfo.DeviceModel = model;
        Gpu(gpu);
        DevicePerformanceManager.SetDeviceModelToSOCDatabase(WithNull(Db("DeviceModelDatabase.json")));
        DevicePerformanceInitializer.Init(WithNull(Db("PerformanceDatabase.json")), WithNull(Db("GPUGradeDatabase.json")));

        var info = DevicePerformanceManager.GetPerformanceInfo();
        Assert.Equal((source, overall), (info.scoreSource, info.overallScore));
        // The same count as for the unchanged fixture, so the null is not counted as an entry.
        Assert.True(LoggedLine("[DevicePerformanceManager] Performance database loaded: 5 entries"));
    }

    [Fact]
    public void The_same_tables_hold_under_a_turkish_culture()
    {
        // The process formats and compares invariantly; a Turkish user culture (dotted and dotless i) must not
        // change a name's match.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A runtime without culture data cannot create tr-TR; the rows then still run, under
            // the invariant culture.
            try { CultureInfo.CurrentCulture = new CultureInfo("tr-TR"); }
            catch (CultureNotFoundException) { CultureInfo.CurrentCulture = CultureInfo.InvariantCulture; }
            foreach (var row in Lookups)
            {
                // Without the reset, the result cached for the previous row would answer for this
                // one.
                DevicePerformanceManager.ResetForTests();
                Scores_come_from_the_first_lookup_that_matches((string)row[0], (string)row[1], (string)row[2], (ScoreSource)row[3], (float)row[4], (float)row[5], (float)row[6]);
            }
            Assert.Equal("imx-gpu", DeviceNames.NormalizeGPUName("IMX-GPU"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Databases_load_parse_failures_and_empty_texts_as_the_manager_says()
    {
        DevicePerformanceManager.SetPerformanceDatabase(Db("PerformanceDatabase.json"));
        Assert.True(DevicePerformanceManager.IsPerformanceDatabaseLoaded());
        Assert.True(LoggedLine("[DevicePerformanceManager] Performance database loaded: 5 entries"));
        var first = DevicePerformanceManager.GetPerformanceInfo();

        DevicePerformanceManager.SetPerformanceDatabase("");
        Assert.Same(first, DevicePerformanceManager.GetPerformanceInfo());   // an empty text keeps the cached result
        Assert.False(DevicePerformanceManager.IsPerformanceDatabaseLoaded());

        // Valid JSON without entries does drop the cached result, unlike the empty text above, yet
        // the database still counts as not loaded.
        DevicePerformanceManager.SetPerformanceDatabase("""{"entries":[]}""");
        Assert.NotSame(first, DevicePerformanceManager.GetPerformanceInfo());
        Assert.False(DevicePerformanceManager.IsPerformanceDatabaseLoaded());

        // A parse failure must end in a warning and an unloaded database, not in an exception.
        DevicePerformanceManager.SetGPUGradeDatabase("{ not json");
        Assert.False(DevicePerformanceManager.IsGPUGradeDatabaseLoaded());
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.StartsWith("[DevicePerformanceManager] Failed to parse GPU grade database JSON: ", StringComparison.Ordinal));

        DevicePerformanceInitializer.Init(null, null);
        Assert.True(LoggedLine("[DevicePerformanceInitializer] PerformanceDatabase.json not found in Resources"));
    }

    [Fact]
    public void The_info_text_reads_as_the_log_expects()
    {
        // Mixes 87.5 with whole numbers to show that 120 prints without decimals. The two spaces
        // before GPU belong to the expected text.
        var info = new DevicePerformanceInfo { overallScore = 87.5f, cpuScore = 120, gpuScore = 0, socModel = "SM8550", gpuName = "Adreno", deviceModel = "X", osVersion = "Android 14", scoreSource = ScoreSource.SOCModelToDatabase };
        Assert.Equal("DevicePerformanceInfo: Overall=87.5, CPU=120, GPU=0, SOC=SM8550, Source=SOCModelToDatabase,  GPU=Adreno, Model=X, OS=Android 14", info.ToString());
    }

    /// <summary>
    /// A score of 90 is still medium and 90.5 is high. Without a score memory decides, 4096 MB
    /// giving low and 4097 medium, and the last pair reads MISS. Desktop graphics give medium and
    /// the PC tag even at 95.
    /// </summary>
    [Theory]
    // score, memory (MB), desktop graphics → grade text's word and its tag and miss pairs
    [InlineData(50f, 8000, false, "low", "", "")]
    [InlineData(90f, 8000, false, "medium", "", "")]
    [InlineData(90.5f, 8000, false, "high", "", "")]
    [InlineData(0f, 4096, false, "low", "", "MISS")]
    [InlineData(0f, 4097, false, "medium", "", "MISS")]
    [InlineData(95f, 8000, true, "medium", "PC", "")]
    public void The_grade_word_follows_the_score_memory_and_platform(float score, int memory, bool desktop, string word, string tag, string miss)
    {
        SystemInfo.SystemMemorySize = memory;
        // Set before the GPU name, which copies the capabilities and so keeps this device type.
        if (desktop) Graphics.OverrideCapabilities(Graphics.Capabilities with { DeviceType = GraphicsDeviceType.OpenGLCore });
        Gpu("Test GPU");
        var db = new PerformanceDatabase();
        // A row with score 0 adds no entry, so the lookup misses and the memory size has to
        // decide.
        if (score > 0) db.AddEntry(new PerformanceDatabaseEntry("", "", "Test GPU", score, score, score));
        // The serializer skips public fields by default; IncludeFields makes it write them.
        DevicePerformanceManager.SetPerformanceDatabase(System.Text.Json.JsonSerializer.Serialize(db, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));

        string? grade = null;
        // Forcing bypasses a stored grade, and the null init function leaves the database set
        // above in place.
        OvikUtil.AutoDevicePerformanceGrade(g => grade = g, isForceSet: true, initDatabaseFunc: null);
        Assert.Equal($"{word}_<Unknown Phone><><Test GPU><{tag}><{miss}>", grade);
        Assert.Equal(grade, Preferences.GetString(OvikUtil.PREF_KEY_For_DevicePerformanceGrade));
    }

    [Fact]
    public void A_phone_reuses_its_stored_grade_until_forced_and_desktop_computes_every_time()
    {
        Preferences.SetString(OvikUtil.PREF_KEY_For_DevicePerformanceGrade, "high_<stored><><><><>");
        // Counts runs of the database init callback: a reused grade must not start it, a computed
        // one must run it once.
        int inits = 0;
        string? grade = null;
        OvikUtil.AutoDevicePerformanceGrade(g => grade = g, false, () => inits++);
        Assert.Equal("high_<stored><><><><>", grade);
        Assert.Equal(0, inits);
        Assert.True(LoggedLine("AutoDevicePerformanceGrade get from prefs : high_<stored><><><><>"));

        // Reset together with the device type, so that the platform found for the phone call does
        // not carry over to this one.
        OvikUtil.PCNum = -1;
        Graphics.OverrideCapabilities(Graphics.Capabilities with { DeviceType = GraphicsDeviceType.Direct3D11 });
        OvikUtil.AutoDevicePerformanceGrade(g => grade = g, false, () => inits++);
        Assert.Equal(1, inits);
        // The stored "high" is ignored. No score and 3072 MB would make a phone low with MISS, but
        // desktop gives medium and leaves the last pair empty.
        Assert.StartsWith("medium_<", grade);
        Assert.EndsWith("><PC><>", grade);
    }

    [Fact]
    public void Layer_masks_name_their_layers()
    {
        int wall = Layers.NameToLayer("Wall"), water = Layers.NameToLayer("Water");
        // A negative index means the layer is not defined. C# masks shift counts, so 1 << -1 would
        // test bit 31 instead.
        if (wall >= 0) Assert.Equal(0, OvikUtil.LayerMasks.Ground & (1 << wall));
        if (water >= 0) Assert.Equal(0, OvikUtil.LayerMasks.Ground & (1 << water));
        // Holds only if each Ground bit is also in Block, so Ground is a subset of it.
        Assert.Equal(OvikUtil.LayerMasks.Ground, OvikUtil.LayerMasks.Block & OvikUtil.LayerMasks.Ground);
    }

    [Fact]
    public void Dither_writes_the_slot_values_of_every_capable_renderer_also_inactive_ones()
    {
        var shader = Shader.Parse("""
            Shader "Test/Dither"
            Property _DitherAlpha Float 0
            Pass "Forward"
            GLSL
            void main() {}
            ENDGLSL
            """, "dither.shader");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        // Switched off on purpose: the dither has to reach renderers below inactive objects too.
        child.SetActive(false);
        var capable = child.AddComponent<MeshRenderer>();
        // Only the first slot's shader declares _DitherAlpha, so the second slot must be left
        // without a block.
        capable.SharedMaterials = [new Material(shader), new Material(Shader.ErrorShader)];

        OvikUtil.SetGameObjectDither(root, false);
        var block = new MaterialPropertyBlock();
        capable.GetPropertyBlock(block, 0);
        Assert.Equal(0.5f, block.GetFloat(OvikUtil._DitherAlpha));
        // The block is reused, so this read also has to remove the 0.5 fetched for slot 0.
        capable.GetPropertyBlock(block, 1);
        Assert.True(block.IsEmpty);
        // The value lives in the slot's property block. The material keeps its default 0, so other
        // renderers sharing it would not change.
        Assert.Equal(0f, capable.SharedMaterials[0]!.GetFloat(OvikUtil._DitherAlpha));

        OvikUtil.SetGameObjectDither(root, true);
        capable.GetPropertyBlock(block, 0);
        Assert.Equal(1f, block.GetFloat(OvikUtil._DitherAlpha));
    }

    [Fact]
    public void Scripts_reach_the_grade_and_the_nested_tables()
    {
        Gpu("Test GPU");
        using var lua = new Engine.Scripting.ScriptState();
        ClientScriptBindings.RegisterAll(lua);
        // The nil databases give no score, so 3072 MB leads to low and MISS. The grade is read
        // right after the call, so the callback has to run before it returns, and Sleep must
        // accept a negative time.
        var result = lua.DoString("""
            local grade
            OvikUtil.AutoDevicePerformanceGrade(function(g) grade = g end, true, function() OvikUtil.DevicePerformanceInit(nil, nil) end)
            OvikUtil.Sleep(-5)
            local dt, t, frames = OvikUtil.GetTimeInfo()
            return grade .. "|" .. tostring(OvikUtil.LayerMasks.Ground) .. "|" .. tostring(frames >= 0)
            """, "test");
        Assert.Equal($"low_<Unknown Phone><><Test GPU><><MISS>|{OvikUtil.LayerMasks.Ground}|true", result[0]);
    }
}
