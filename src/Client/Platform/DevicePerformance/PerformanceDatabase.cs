/*
 * Keeps device scores in memory and finds them by chip model, chip name or graphics processor,
 * scanning one nullable list from its start. AddEntry creates that list on first use, and lookups
 * give null while it is missing. Names are normalised on both sides for each comparison, so the
 * stored spellings stay as they were added.
 */
namespace MivFramework;

[Serializable]
public sealed class PerformanceDatabaseEntry
{
    public string socModel = "";
    public string socName = "";
    public string gpuName = "";
    public float overallScore;
    public float cpuScore;
    public float gpuScore;

    public PerformanceDatabaseEntry() { }

    public PerformanceDatabaseEntry(string socModel, string socName, string gpuName, float overallScore, float cpuScore, float gpuScore)
    {
        this.socModel = socModel; this.socName = socName; this.gpuName = gpuName;
        this.overallScore = overallScore; this.cpuScore = cpuScore; this.gpuScore = gpuScore;
    }
}

/// <summary>Scores by chip model, chip name and graphics processor.</summary>
[Serializable]
public sealed class PerformanceDatabase
{
    public List<PerformanceDatabaseEntry>? entries;

    public void AddEntry(PerformanceDatabaseEntry entry) => (entries ??= []).Add(entry);

    public void Clear() => entries?.Clear();

    public PerformanceDatabaseEntry? FindBySOCModel(string? socModel) => FindByName(socModel, e => e.socModel);

    public PerformanceDatabaseEntry? FindBySOC(string? socName) => FindByName(socName, e => e.socName);

    /// <summary>
    /// The index needs no count check: FindAllByGPU returns either null or a list with at least one
    /// entry.
    /// </summary>
    public PerformanceDatabaseEntry? FindByGPU(string? gpuName) => FindAllByGPU(gpuName)?[0];

    /// <summary>Every entry of the GPU name; without an exact match, every entry where one name contains the other.</summary>
    public List<PerformanceDatabaseEntry>? FindAllByGPU(string? gpuName)
    {
        if (entries == null || string.IsNullOrEmpty(gpuName)) return null;
        string query = DeviceNames.NormalizeGPUName(gpuName);
        var exact = entries.Where(e => !string.IsNullOrEmpty(e.gpuName) && DeviceNames.NormalizeGPUName(e.gpuName) == query).ToList();
        if (exact.Count > 0) return exact;
        // Reached only when no exact match exists, so loose matches are never mixed with exact
        // ones. List order is kept.
        var near = entries.Where(e => DeviceNames.EitherContains(DeviceNames.NormalizeGPUName(e.gpuName), query)).ToList();
        return near.Count > 0 ? near : null;
    }

    private PerformanceDatabaseEntry? FindByName(string? query, Func<PerformanceDatabaseEntry, string?> field)
    {
        if (entries == null || string.IsNullOrEmpty(query)) return null;
        string q = DeviceNames.NormalizeName(query);
        // Blank fields are skipped before normalising; among entries with equal names the earliest
        // in the list wins.
        return entries.FirstOrDefault(e => !string.IsNullOrEmpty(field(e)) && DeviceNames.NormalizeName(field(e)) == q);
    }
}
