/*
 * Fetches the chip model from an Android class and writes it into the info it is given.
 * CollectInfo creates the class object on first use and keeps it for later calls; a failure is
 * logged and leaves socModel as it was.
 */
using Engine;
using Engine.Platform.Android;

namespace MivFramework;

/// <summary>Asks the Android side for the chip model; where there is no such class the model stays empty.</summary>
internal static class AndroidDevicePerformanceHelper
{
    internal const string ClassName = "com.mivframework.DevicePerformanceHelper";

    private static AndroidClass? performanceHelperClass;
    private static bool initialized;
    private static bool attempted;

    private static void EnsureInitialized()
    {
        if (attempted) return;
        // Set before the attempt, so a failure is remembered too: later calls go straight to the
        // warning until ResetForTests clears the flags.
        attempted = true;
        try
        {
            performanceHelperClass = new AndroidClass(ClassName);
            initialized = true;
            Log.Info("[AndroidDevicePerformanceHelper] Initialized successfully");
        }
        catch (Exception ex)
        {
            Log.Warning("[AndroidDevicePerformanceHelper] Initialization failed: " + ex.Message);
        }
    }

    public static void CollectInfo(DevicePerformanceInfo info)
    {
        EnsureInitialized();
        if (!initialized || performanceHelperClass == null)
        {
            Log.Warning("[AndroidDevicePerformanceHelper] Not initialized, using default values");
            return;
        }
        // A null answer becomes "", because the manager reads socModel.Length without a null
        // check.
        try { info.socModel = performanceHelperClass.CallStatic<string?>("getSOCModel") ?? ""; }
        catch (Exception ex) { Log.Warning("[AndroidDevicePerformanceHelper] Failed to collect SOC info: " + ex.Message); }
    }

    internal static void ResetForTests()
    {
        performanceHelperClass?.Dispose();
        performanceHelperClass = null;
        initialized = false;
        attempted = false;
    }
}
