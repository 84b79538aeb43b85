using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The one game window and its GL context, made by raylib. raylib serves here only for the window, its input
/// events and image decoding; all drawing goes through the GL device, which <see cref="Open"/> installs as
/// <see cref="Graphics.Device"/>. In headless mode there is no window: frames cost nothing and the null device
/// records draws. Screen pixels count from the lower left; <see cref="FromWindowPoint"/> and
/// <see cref="ToWindowPoint"/> are the one place where raylib's top-left coordinates are converted.
/// </summary>
public static class Window
{
    private static int s_width = 1280;
    private static int s_height = 720;
    private static bool s_inFrame;
    private static readonly List<string> s_pendingScreenshots = new();
    private static GLDevice? s_device;

    public static bool IsOpen { get; private set; }

    /// <summary>Opened without a real window (tests, servers, headless runs).</summary>
    public static bool IsHeadless { get; private set; }

    /// <summary>Width of the drawable area in pixels.</summary>
    public static int Width => s_width;

    /// <summary>Height of the drawable area in pixels.</summary>
    public static int Height => s_height;

    /// <summary>True when the size changed during the last <see cref="EndFrame"/>.</summary>
    public static bool WasResized { get; private set; }

    /// <summary>Raised on the main thread with the new width and height in pixels.</summary>
    public static event Action<int, int>? Resized;

    /// <summary>True once the user asked to close the window (never in headless mode).</summary>
    public static bool ShouldClose => IsOpen && !IsHeadless && Raylib.WindowShouldClose();

    /// <summary>Opens the window with a GL 3.3 (or later) context and makes the GL device current.</summary>
    public static void Open(int width, int height, string title, bool resizable = false, bool hidden = false)
    {
        if (IsOpen) throw new InvalidOperationException("the window is already open; there is one window per process");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"window size {width}x{height} must be positive");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title ?? "");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (no display? under Xvfb run through xvfb-run -a)");
        // The window must not wait for vertical sync: frames are paced by the frame loop, and a hidden window never syncs.
        Raylib.SetTargetFPS(0);
        IsOpen = true;
        IsHeadless = false;
        s_width = Raylib.GetRenderWidth();
        s_height = Raylib.GetRenderHeight();
        Screen.SetSize(s_width, s_height);
        s_device = new GLDevice(GLContext.CreateApi());
        Graphics.SetDevice(s_device);
        Log.Info($"Window {s_width}x{s_height} on {s_device.Capabilities.DeviceName} ({s_device.Capabilities.DeviceVersion})");
    }

    /// <summary>Runs without a window: the null device records draws and frames swap nothing.</summary>
    public static void OpenHeadless(int width = 1280, int height = 720)
    {
        if (IsOpen) throw new InvalidOperationException("the window is already open; there is one window per process");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"window size {width}x{height} must be positive");
        IsOpen = true;
        IsHeadless = true;
        s_width = width;
        s_height = height;
        Screen.SetSize(width, height);
        Graphics.SetDevice(new NullDevice());
    }

    /// <summary>Starts drawing a frame; pairs with <see cref="EndFrame"/>.</summary>
    public static void BeginFrame()
    {
        s_inFrame = true;
    }

    /// <summary>Finishes the frame: writes requested screenshots, shows the frame and takes in window events.</summary>
    public static void EndFrame()
    {
        s_inFrame = false;
        WasResized = false;
        if (!IsOpen) return;
        if (IsHeadless)
        {
            foreach (var path in s_pendingScreenshots) Log.Warning($"Screenshot \"{path}\" not taken: the window is headless");
            s_pendingScreenshots.Clear();
            return;
        }
        if (s_pendingScreenshots.Count > 0) WritePendingScreenshots();
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w != s_width || h != s_height)
        {
            s_width = w;
            s_height = h;
            if (w > 0 && h > 0)
            {
                WasResized = true;
                Screen.SetSize(w, h);
                Resized?.Invoke(w, h);
            }
        }
    }

    /// <summary>
    /// Saves the frame being drawn as a PNG when it ends (the back buffer is read before the swap, since a
    /// shown frame cannot be read back everywhere). Called between frames, it takes the next frame.
    /// </summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        s_pendingScreenshots.Add(path);
    }

    /// <summary>Whether a frame is being drawn (between <see cref="BeginFrame"/> and <see cref="EndFrame"/>).</summary>
    public static bool InFrame => s_inFrame;

    /// <summary>Reads the window's back buffer as RGBA bytes, bottom row first.</summary>
    public static byte[] ReadScreenPixels()
    {
        if (s_device == null) return new byte[s_width * s_height * 4];
        return s_device.ReadScreen(new RectInt(0, 0, s_width, s_height));
    }

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"window size {width}x{height} must be positive");
        if (IsHeadless || !IsOpen)
        {
            bool changed = width != s_width || height != s_height;
            s_width = width;
            s_height = height;
            Screen.SetSize(width, height);
            if (changed) Resized?.Invoke(width, height);
            return;
        }
        Raylib.SetWindowSize(width, height);
    }

    /// <summary>Closes the window and frees every GL object; the null device takes over.</summary>
    public static void Close()
    {
        if (!IsOpen) return;
        RenderTexture.ReleaseAllTemporaries();
        if (!IsHeadless)
        {
            Graphics.SetDevice(new NullDevice());
            s_device?.Dispose();
            s_device = null;
            Raylib.CloseWindow();
        }
        else
        {
            Graphics.Device.Dispose();
            Graphics.SetDevice(new NullDevice());
        }
        IsOpen = false;
        IsHeadless = false;
        s_pendingScreenshots.Clear();
    }

    /// <summary>A point in raylib's window coordinates (origin top left, y down) as engine screen pixels (origin bottom left).</summary>
    public static Vector2 FromWindowPoint(Vector2 windowPoint) => new(windowPoint.X, s_height - windowPoint.Y);

    /// <summary>An engine screen point (origin bottom left) in raylib's window coordinates (origin top left).</summary>
    public static Vector2 ToWindowPoint(Vector2 screenPoint) => new(screenPoint.X, s_height - screenPoint.Y);

    private static void WritePendingScreenshots()
    {
        byte[] pixels = ReadScreenPixels();
        byte[] png = ImageCodec.EncodePng(pixels, s_width, s_height);
        foreach (var path in s_pendingScreenshots)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(path, png);
                Log.Info($"Screenshot written to \"{path}\"");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Screenshot \"{path}\" could not be written: {ex.Message}");
            }
        }
        s_pendingScreenshots.Clear();
    }
}
