namespace Engine;

/// <summary>The screen (window) the game draws to. The App keeps its size current each frame.</summary>
public static class Screen
{
    /// <summary>The value of <see cref="SleepTimeout"/> that keeps the screen from sleeping.</summary>
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;

    /// <summary>Dots per inch; desktop screens report a nominal 96.</summary>
    public static float Dpi { get; set; } = 96f;

    public static bool FullScreen { get; private set; }

    /// <summary>Recorded for game code; a desktop window has no sleep time-out of its own.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>A resolution that game code asked for and the App has not applied yet.</summary>
    public static (int Width, int Height, bool FullScreen)? PendingResolution { get; private set; }

    /// <summary>Raised when the size changes.</summary>
    public static event Action<int, int>? SizeChanged;

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"resolution {width}x{height}");
        PendingResolution = (width, height, fullScreen);
    }

    /// <summary>Takes the pending resolution request (the App applies it to the window).</summary>
    public static (int Width, int Height, bool FullScreen)? TakePendingResolution()
    {
        var p = PendingResolution;
        PendingResolution = null;
        return p;
    }

    /// <summary>Records the current size (the App calls it when the window reports a size).</summary>
    public static void SetSize(int width, int height, bool fullScreen = false)
    {
        FullScreen = fullScreen;
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        SizeChanged?.Invoke(width, height);
    }
}
