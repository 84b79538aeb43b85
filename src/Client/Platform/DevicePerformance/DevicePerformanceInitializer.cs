/*
 * Passes each text it receives to DevicePerformanceManager; a null text is only warned about and
 * leaves the manager's database as it was. The "loaded" lines mean the text was handed over;
 * whether it held entries is told by the manager's own Is...Loaded methods.
 */
using Engine;

namespace MivFramework;

/// <summary>Hands the performance and GPU-grade database texts to the manager.</summary>
public static class DevicePerformanceInitializer
{
    public static void Init(string? PerformanceDatabase, string? GPUGradeDatabase)
    {
        if (PerformanceDatabase != null)
        {
            DevicePerformanceManager.SetPerformanceDatabase(PerformanceDatabase);
            Log.Info("[DevicePerformanceInitializer] PerformanceDatabase loaded");
        }
        else Log.Warning("[DevicePerformanceInitializer] PerformanceDatabase.json not found in Resources");

        if (GPUGradeDatabase != null)
        {
            DevicePerformanceManager.SetGPUGradeDatabase(GPUGradeDatabase);
            Log.Info("[DevicePerformanceInitializer] GPUGradeDatabase loaded");
        }
        else Log.Warning("[DevicePerformanceInitializer] GPUGradeDatabase.json not found in Resources");
    }
}
