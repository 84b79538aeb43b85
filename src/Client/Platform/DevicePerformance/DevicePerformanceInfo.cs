/*
 * Carries one device's scores, the names used to find them and the source that supplied them. The
 * manager fills in the names first and the scores last, then hands the same cached instance to
 * later callers.
 */
using System.Globalization;

namespace MivFramework;

/// <summary>One device's scores and the names they were found by.</summary>
public sealed class DevicePerformanceInfo
{
    public float overallScore;
    public float cpuScore;
    public float gpuScore;
    public string deviceModel = "";
    public string socModel = "";
    public string gpuName = "";
    public string osVersion = "";
    public ScoreSource scoreSource = ScoreSource.Unknown;

    /// <summary>
    /// Invariant culture keeps the decimal point, so 87.5 is not printed as "87,5".
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "DevicePerformanceInfo: Overall={0}, CPU={1}, GPU={2}, ", overallScore, cpuScore, gpuScore)
        + string.Format(CultureInfo.InvariantCulture, "SOC={0}, Source={1},  ", socModel, scoreSource)
        + "GPU=" + gpuName + ", Model=" + deviceModel + ", OS=" + osVersion;
}
