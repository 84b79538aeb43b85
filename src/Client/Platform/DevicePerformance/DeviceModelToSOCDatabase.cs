/*
 * Maps device models to chip names through a list that is filled from JSON or by AddEntry and
 * searched in order. Only deviceModel takes part in the search; deviceName is merely carried.
 */
namespace MivFramework;

[Serializable]
public sealed class DeviceModelToSOCEntry
{
    public string deviceModel = "";
    public string deviceName = "";
    public string socName = "";

    public DeviceModelToSOCEntry() { }

    public DeviceModelToSOCEntry(string deviceModel, string deviceName, string socName)
    {
        this.deviceModel = deviceModel; this.deviceName = deviceName; this.socName = socName;
    }
}

/// <summary>Chip names by device model.</summary>
[Serializable]
public sealed class DeviceModelToSOCDatabase
{
    public List<DeviceModelToSOCEntry>? entries;

    public void AddEntry(DeviceModelToSOCEntry entry) => (entries ??= []).Add(entry);

    public void Clear() => entries?.Clear();

    /// <summary>The chip of the first exact model; without one, of the first model where one name contains the other.</summary>
    public string? FindSOCByDeviceModel(string? deviceModel)
    {
        if (entries == null || string.IsNullOrEmpty(deviceModel)) return null;
        string q = DeviceNames.NormalizeName(deviceModel);
        // The whole list is tried for equality before any partial match, so an earlier "SM-G99"
        // cannot win over a later "SM-G991" when the query is "sm-g991". Entries with an empty
        // model match in neither pass.
        var hit = entries.FirstOrDefault(e => !string.IsNullOrEmpty(e.deviceModel) && DeviceNames.NormalizeName(e.deviceModel) == q)
            ?? entries.FirstOrDefault(e => DeviceNames.EitherContains(DeviceNames.NormalizeName(e.deviceModel), q));
        return hit?.socName;
    }
}
