using Engine.Platform.Android;

namespace Client.Platform;

/// <summary>What platform the client runs on: always an Android build, never one of the web or mini-game platforms.</summary>
public static class OvikPlatform
{
    public static readonly bool s_Is64Bit = IntPtr.Size == 8;

    public static bool IsWXDevTool() => false;
    public static bool IsWX() => false;
    public static bool IsDY() => false;
    public static bool IsH5QC() => false;
    public static bool IsKS() => false;
    public static bool IsEditor() => false;

    public static string? GetDY_platform() => null;

    public static string GetPlatformName() => "android";

    public static string GetRuntimePlatform() => AndroidDevice.RuntimePlatform;

    public static string GetDeviceId() => AndroidDevice.UniqueIdentifier;

    public static bool Is64Bit() => s_Is64Bit;

    public static bool Is32Bit() => !s_Is64Bit;
}
