namespace Engine.Platform.Android;

/// <summary>What the device tells about itself, as the desktop stand-in answers it.</summary>
public static class AndroidDevice
{
    /// <summary>The stored preference that keeps the device id.</summary>
    public const string DeviceIdKey = "DeviceUniqueIdentifier";

    /// <summary>A unique id of this device: made once and kept in the stored preferences, so it survives a cleared cache.</summary>
    public static string UniqueIdentifier
    {
        get
        {
            string id = Preferences.GetString(DeviceIdKey);
            if (id.Length > 0) return id;
            id = Guid.NewGuid().ToString("N");
            Preferences.SetString(DeviceIdKey, id);
            Preferences.Save();
            return id;
        }
    }

    /// <summary>The running platform's name.</summary>
    public static string RuntimePlatform =>
        OperatingSystem.IsAndroid() ? "Android"
        : OperatingSystem.IsWindows() ? "WindowsPlayer"
        : OperatingSystem.IsMacOS() ? "OSXPlayer"
        : "LinuxPlayer";
}
