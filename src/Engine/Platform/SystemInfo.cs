using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// What the machine is: model, operating system, memory, processor, graphics device. Read from the system once;
/// every value can be replaced (tests, and the grading of a device that is not this one) and put back with
/// <see cref="Reset"/>. The graphics values follow <see cref="Graphics.Capabilities"/>.
/// </summary>
public static class SystemInfo
{
    private static string? s_deviceModel, s_operatingSystem, s_processorType;
    private static int? s_systemMemorySize, s_processorCount;

    public static string DeviceModel { get => s_deviceModel ??= ReadDeviceModel(); set => s_deviceModel = value; }
    public static string OperatingSystem { get => s_operatingSystem ??= RuntimeInformation.OSDescription; set => s_operatingSystem = value; }
    public static string ProcessorType { get => s_processorType ??= ReadProcessorType(); set => s_processorType = value; }

    /// <summary>System memory in megabytes.</summary>
    public static int SystemMemorySize
    {
        get => s_systemMemorySize ??= (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        set => s_systemMemorySize = value;
    }

    public static int ProcessorCount { get => s_processorCount ??= Environment.ProcessorCount; set => s_processorCount = value; }

    public static string GraphicsDeviceName => Graphics.Capabilities.DeviceName;
    public static GraphicsDeviceType GraphicsDeviceType => Graphics.Capabilities.DeviceType;

    /// <summary>Forgets replaced values: the next reads ask the system again.</summary>
    public static void Reset()
    {
        s_deviceModel = s_operatingSystem = s_processorType = null;
        s_systemMemorySize = s_processorCount = null;
    }

    private static string ReadDeviceModel()
    {
        // Desktop Linux names the machine in its firmware tables; elsewhere there is no model to tell.
        string vendor = ReadLine("/sys/class/dmi/id/sys_vendor");
        string product = ReadLine("/sys/class/dmi/id/product_name");
        string model = (vendor + " " + product).Trim();
        return model.Length > 0 ? model : "Desktop";
    }

    private static string ReadProcessorType()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is int colon and > 0)
                    return line[(colon + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static string ReadLine(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }
}
