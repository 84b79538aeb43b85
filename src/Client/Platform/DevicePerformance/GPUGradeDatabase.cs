namespace MivFramework;

[Serializable]
public sealed class GPUGradeEntry
{
    public string gpuName = "";
    public int grade;

    public GPUGradeEntry() { }

    public GPUGradeEntry(string gpuName, int grade)
    {
        this.gpuName = gpuName; this.grade = grade;
    }
}

/// <summary>A grade from 1 to 4 by graphics processor.</summary>
[Serializable]
public sealed class GPUGradeDatabase
{
    public List<GPUGradeEntry>? entries;

    public void AddEntry(GPUGradeEntry entry) => (entries ??= []).Add(entry);

    public void Clear() => entries?.Clear();

    /// <summary>The grade of the first exact GPU name; 0 when there is none.</summary>
    public int FindGradeByGPU(string? gpuName)
    {
        if (entries == null || string.IsNullOrEmpty(gpuName)) return 0;
        string q = DeviceNames.NormalizeGPUName(gpuName);
        return entries.FirstOrDefault(e => !string.IsNullOrEmpty(e.gpuName) && DeviceNames.NormalizeGPUName(e.gpuName) == q)?.grade ?? 0;
    }
}
