namespace Engine;

/// <summary>Application-wide switches and requests that game code makes of the program around it.</summary>
public static class Application
{
    /// <summary>Set when game code asked the program to end; the App's loop ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>The product name shown in the window title.</summary>
    public static string ProductName { get; set; } = "Ovik";

    /// <summary>The client's version text.</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>Frames per second the App aims for; 0 or less means as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>A development build: extra checks and messages (set by the App from its options).</summary>
    public static bool IsDevelopmentBuild { get; set; }

    /// <summary>Raised when game code asks to drop assets that nothing references any more.</summary>
    public static event Action? UnloadUnusedAssetsRequested;

    public static void Quit() => QuitRequested = true;

    public static void UnloadUnusedAssets() => UnloadUnusedAssetsRequested?.Invoke();

    internal static void Reset()
    {
        QuitRequested = false;
        UnloadUnusedAssetsRequested = null;
    }
}
