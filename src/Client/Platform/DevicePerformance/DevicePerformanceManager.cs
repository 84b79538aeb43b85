/*
 * Finds performance scores for the running device and caches them in one shared
 * DevicePerformanceInfo. The Set methods parse JSON texts into the databases and, given a
 * non-empty text, drop the cache; the next getter then collects the device's names, asks the
 * Android helper for the chip and runs the lookups. Each database has a flag that is true only
 * while it holds entries, and the lookups test that flag before touching the database. Databases
 * should therefore be set before scores are read, or the first answer is computed without them.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace MivFramework;

/// <summary>
/// Scores the device from up to three databases, by device model, chip model, graphics processor name and
/// graphics grade, in that order; the result is computed once and kept until a database changes.
/// </summary>
public static class DevicePerformanceManager
{
    /// <summary>
    /// The databases keep their lists in public fields, which System.Text.Json ignores by default;
    /// without this option the entries would stay null and nothing would count as loaded.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    private static DevicePerformanceInfo? cachedInfo;
    private static bool isInitialized;
    private static PerformanceDatabase? performanceDatabase;
    /// <summary>
    /// True only after a text with at least one usable entry, which also means the database is not
    /// null; the lookups rely on this where they write "!". The other two flags follow the same
    /// rule.
    /// </summary>
    private static bool databaseLoaded;
    private static DeviceModelToSOCDatabase? deviceModelToSOCDatabase;
    private static bool deviceModelDatabaseLoaded;
    private static GPUGradeDatabase? gpuGradeDatabase;
    private static bool gpuGradeDatabaseLoaded;
    /// <summary>
    /// Indexed by grade, so grade 3 scores 120. Index 0 only fills the place, since grades below 1
    /// are turned away before the array is read.
    /// </summary>
    private static readonly float[] gpuGradeScores = [0f, 50f, 90f, 120f, 150f];

    public static void SetPerformanceDatabase(string? jsonString)
    {
        var db = Load<PerformanceDatabase>(jsonString, "performance database", d => CountWithoutNulls(d.entries),
            "[DevicePerformanceManager] Performance database loaded: {0} entries", out bool loaded);
        // A null or empty text swaps in an empty database and returns before DropCache, so scores
        // already computed remain until a refresh or a later load. The two setters below work the
        // same way.
        if (db == null) { performanceDatabase = new PerformanceDatabase(); databaseLoaded = false; return; }
        performanceDatabase = db;
        // False for a text that failed to parse or listed no entries. The cache is dropped all the
        // same, since the previous database has been replaced.
        databaseLoaded = loaded;
        DropCache();
    }

    public static void SetDeviceModelToSOCDatabase(string? jsonString)
    {
        var db = Load<DeviceModelToSOCDatabase>(jsonString, "device model to SOC database", d => CountWithoutNulls(d.entries),
            "[DevicePerformanceManager] DeviceModel to SOC database loaded: {0} entries", out bool loaded);
        if (db == null) { deviceModelToSOCDatabase = new DeviceModelToSOCDatabase(); deviceModelDatabaseLoaded = false; return; }
        deviceModelToSOCDatabase = db;
        deviceModelDatabaseLoaded = loaded;
        DropCache();
    }

    public static void SetGPUGradeDatabase(string? jsonString)
    {
        var db = Load<GPUGradeDatabase>(jsonString, "GPU grade database", d => CountWithoutNulls(d.entries),
            "[DevicePerformanceManager] GPU Grade database loaded: {0} entries", out bool loaded);
        if (db == null) { gpuGradeDatabase = new GPUGradeDatabase(); gpuGradeDatabaseLoaded = false; return; }
        gpuGradeDatabase = db;
        gpuGradeDatabaseLoaded = loaded;
        DropCache();
    }

    // Null for an absent or empty text (nothing else changes); otherwise the parsed database, or an empty one
    // after a parse failure.
    private static T? Load<T>(string? json, string what, Func<T, int> count, string loadedLine, out bool loaded) where T : class, new()
    {
        loaded = false;
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            // The JSON text "null" deserializes to null and is treated as an empty database.
            var db = JsonSerializer.Deserialize<T>(json, s_json) ?? new T();
            int n = count(db);
            loaded = n > 0;
            if (loaded) Log.Info(string.Format(CultureInfo.InvariantCulture, loadedLine, n));
            return db;
        }
        catch (JsonException ex)
        {
            Log.Warning($"[DevicePerformanceManager] Failed to parse {what} JSON: " + ex.Message);
            return new T();
        }
    }

    // A stray null in a list (a "null," in the text) is dropped, so that no lookup trips over it.
    private static int CountWithoutNulls<E>(List<E>? entries) where E : class
    {
        // Removes from the database's own list before counting: an entry, a null and another entry
        // leave two, and the count is 2. A missing list counts as 0.
        entries?.RemoveAll(e => e is null);
        return entries?.Count ?? 0;
    }

    private static void DropCache()
    {
        // An info object handed out earlier is not changed; its holder keeps the old scores until
        // asking again.
        isInitialized = false;
        cachedInfo = null;
    }

    public static bool IsPerformanceDatabaseLoaded() => databaseLoaded;
    public static bool IsDeviceModelDatabaseLoaded() => deviceModelDatabaseLoaded;
    public static bool IsGPUGradeDatabaseLoaded() => gpuGradeDatabaseLoaded;

    public static DevicePerformanceInfo GetPerformanceInfo()
    {
        if (!isInitialized || cachedInfo == null)
        {
            cachedInfo = CollectPerformanceInfo();
            isInitialized = true;
        }
        return cachedInfo;
    }

    /// <summary>
    /// Collects again even when a result is cached, and replaces the cached object with a new one
    /// instead of updating it.
    /// </summary>
    public static DevicePerformanceInfo RefreshPerformanceInfo()
    {
        cachedInfo = CollectPerformanceInfo();
        isInitialized = true;
        return cachedInfo;
    }

    public static float GetOverallScore() => GetPerformanceInfo().overallScore;
    public static float GetCPUScore() => GetPerformanceInfo().cpuScore;
    public static float GetGPUScore() => GetPerformanceInfo().gpuScore;

    public static void TestGPUQuery(string gpuName, out List<PerformanceDatabaseEntry>? matches, out float averageOverall, out float averageCPU, out float averageGPU)
    {
        matches = null;
        averageOverall = averageCPU = averageGPU = 0f;
        // Without a loaded database the list stays null and the averages 0. With one, the list
        // returned still includes entries that have no scores, although the averages leave them
        // out.
        if (!databaseLoaded || performanceDatabase == null) return;
        matches = performanceDatabase.FindAllByGPU(gpuName);
        if (matches is { Count: > 0 }) Average(matches, out averageOverall, out averageCPU, out averageGPU, out _);
    }

    // Means over the entries with at least one score above 0.
    private static void Average(List<PerformanceDatabaseEntry> entries, out float overall, out float cpu, out float gpu, out int counted)
    {
        overall = cpu = gpu = 0f;
        counted = 0;
        float so = 0, sc = 0, sg = 0;
        foreach (var e in entries)
        {
            // Skips an entry only if none of its scores is above 0. Scores of (100, 80, 60), (0,
            // 0, 0) and (50, 40, 0) count as two entries and average to (75, 60, 30); the single 0
            // in the last one still lowers its mean.
            if (e.overallScore <= 0 && e.cpuScore <= 0 && e.gpuScore <= 0) continue;
            so += e.overallScore; sc += e.cpuScore; sg += e.gpuScore;
            counted++;
        }
        // Leaves the means at 0 instead of dividing by zero; callers read counted to tell this
        // from a real result.
        if (counted == 0) return;
        overall = so / counted; cpu = sc / counted; gpu = sg / counted;
    }

    private static DevicePerformanceInfo CollectPerformanceInfo()
    {
        var info = new DevicePerformanceInfo
        {
            deviceModel = SystemInfo.DeviceModel,
            osVersion = SystemInfo.OperatingSystem,
            gpuName = SystemInfo.GraphicsDeviceName,
        };
        // Must come before the query, whose second lookup needs the chip model written here.
        CollectAndroidInfo(info);
        QueryPerformanceScores(info);
        return info;
    }

    private static void CollectAndroidInfo(DevicePerformanceInfo info)
    {
        try { AndroidDevicePerformanceHelper.CollectInfo(info); }
        catch (Exception ex) { Log.Warning("[DevicePerformanceManager] Failed to collect Android info: " + ex.Message); }
    }

    private static void Use(DevicePerformanceInfo info, float overall, float cpu, float gpu, ScoreSource source)
    {
        info.overallScore = overall; info.cpuScore = cpu; info.gpuScore = gpu; info.scoreSource = source;
    }

    /// <summary>
    /// Tries the lookups from the most specific to the least and returns at the first that yields
    /// scores. A lookup that is skipped or finds nothing falls through to the next, so moving a
    /// block changes which source wins.
    /// </summary>
    private static void QueryPerformanceScores(DevicePerformanceInfo info)
    {
        var inv = CultureInfo.InvariantCulture;
        // Needs both databases: one turns the device model into a chip name, the other holds the
        // scores for that chip.
        if (info.deviceModel.Length > 0 && deviceModelDatabaseLoaded && databaseLoaded)
        {
            string? soc = deviceModelToSOCDatabase!.FindSOCByDeviceModel(info.deviceModel);
            if (!string.IsNullOrEmpty(soc))
            {
                Log.Info("[DevicePerformanceManager] Found SOC by DeviceModel: " + info.deviceModel + " -> " + soc);
                // The chip name is tried as a chip model first and, failing that, through
                // FindBySOC.
                var e = performanceDatabase!.FindBySOCModel(soc) ?? performanceDatabase.FindBySOC(soc);
                if (e != null)
                {
                    Use(info, e.overallScore, e.cpuScore, e.gpuScore, ScoreSource.DeviceModelToDatabase);
                    Log.Info(string.Format(inv, "[DevicePerformanceManager] Found score by DeviceModel->SOC: {0} -> {1}, Overall={2}", info.deviceModel, soc, e.overallScore));
                    return;
                }
            }
        }
        if (info.socModel.Length > 0 && databaseLoaded)
        {
            var e = performanceDatabase!.FindBySOCModel(info.socModel);
            if (e != null)
            {
                Use(info, e.overallScore, e.cpuScore, e.gpuScore, ScoreSource.SOCModelToDatabase);
                Log.Info(string.Format(inv, "[DevicePerformanceManager] Found score by SOC_MODEL: {0}, Overall={1}", info.socModel, e.overallScore));
                return;
            }
        }
        if (info.gpuName.Length > 0 && databaseLoaded)
        {
            var matches = performanceDatabase!.FindAllByGPU(info.gpuName);
            if (matches != null)
            {
                // Several entries may match one graphics processor, so their mean is used. If none
                // of them has a score, counted is 0 and the search goes on to the grade.
                Average(matches, out float o, out float c, out float g, out int counted);
                if (counted > 0)
                {
                    Use(info, o, c, g, ScoreSource.GPUMatchToDatabase);
                    Log.Info(string.Format(inv, "[DevicePerformanceManager] Found {0} GPU matches for '{1}', using average scores: Overall={2:F1}, CPU={3:F1}, GPU={4:F1}", counted, info.gpuName, o, c, g));
                    return;
                }
            }
        }
        if (info.gpuName.Length > 0 && gpuGradeDatabaseLoaded)
        {
            int grade = gpuGradeDatabase!.FindGradeByGPU(info.gpuName);
            // Keeps the array index in range and treats any other grade as no match. Grade 2 sets
            // all three scores to 90.
            if (grade is >= 1 and <= 4)
            {
                float s = gpuGradeScores[grade];
                Use(info, s, s, s, ScoreSource.GPUGradeMatch);
                Log.Info(string.Format(inv, "[DevicePerformanceManager] Found GPU grade by GPU name: {0} -> Grade {1}, Overall={2}", info.gpuName, grade, s));
                return;
            }
        }
        Log.Info("[DevicePerformanceManager] No database match found. Returning unknown scores.");
        // This outcome is cached like a hit, so the search is not repeated until a refresh or a
        // database change.
        Use(info, 0, 0, 0, ScoreSource.Unknown);
    }

    /// <summary>Back to the state at start (between tests).</summary>
    internal static void ResetForTests()
    {
        // Clears this class only; the Android helper keeps its own state and has its own
        // ResetForTests.
        DropCache();
        performanceDatabase = null; databaseLoaded = false;
        deviceModelToSOCDatabase = null; deviceModelDatabaseLoaded = false;
        gpuGradeDatabase = null; gpuGradeDatabaseLoaded = false;
    }
}
