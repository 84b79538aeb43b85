using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Host;

/// <summary>
/// What the game's scripted road reaches: simulated keys and presses laid over the window's input, screenshots of
/// its steps and the end of each loop. It acts only when the App was started with "--dev --road"; otherwise every
/// call is refused with a warning, so a shipped game cannot be played by a script.
/// </summary>
public static class OvikDevRoad
{
    private static SimulatedInput? s_input;
    private static string? s_shotFolder;

    /// <summary>Raised at the end of each loop of the road with its number (1 for the first).</summary>
    public static event Action<int>? LoopCompleted;

    /// <summary>Whether the road is to be played: the development setting is on and the App was asked for it.</summary>
    public static bool IsOn => s_input != null && DevelopmentSetting.IsOn;

    /// <summary>Loops the road should play before it quits the game; 0 plays until the run ends.</summary>
    public static int Loops { get; private set; }

    /// <summary>The App measures the world's frame: the road only brings the world up and then stands still.</summary>
    public static bool Benchmark { get; private set; }

    /// <summary>Set by the road in a benchmark run once the world is up and the quality level chosen.</summary>
    public static bool BenchReady { get; private set; }

    /// <summary>Called by the App: the simulation the road drives, where its screenshots go and how many loops it plays.</summary>
    public static void Enable(SimulatedInput input, string? shotFolder, int loops, bool benchmark = false)
    {
        s_input = input;
        s_shotFolder = shotFolder;
        Loops = loops;
        Benchmark = benchmark;
        BenchReady = false;
        if (shotFolder != null) Directory.CreateDirectory(shotFolder);
    }

    internal static void Disable()
    {
        s_input = null;
        s_shotFolder = null;
        Loops = 0;
        Benchmark = false;
        BenchReady = false;
        LoopCompleted = null;
    }

    /// <summary>Presses (<paramref name="down"/> true) or releases a key by its name, as in "W", "Space", "Escape".</summary>
    public static bool Key(string name, bool down)
    {
        if (!Allowed(nameof(Key))) return false;
        if (!Enum.TryParse(name, ignoreCase: true, out KeyCode key) || !Enum.IsDefined(key))
        {
            Log.Warning($"OvikDevRoad: no key named \"{name}\"");
            return false;
        }
        s_input!.SetKey(key, down);
        return true;
    }

    /// <summary>Moves the simulated pointer to screen pixels from the lower left and presses or releases its first button.</summary>
    public static bool Press(float x, float y, bool down)
    {
        if (!Allowed(nameof(Press))) return false;
        s_input!.MousePosition = new Vector2(x, y);
        s_input.SetMouseButton(0, down);
        return true;
    }

    /// <summary>Presses or releases the simulated pointer on the centre of a UI element, wherever its canvas draws it.</summary>
    public static bool PressOn(RectTransform target, bool down)
    {
        if (!Allowed(nameof(PressOn))) return false;
        var corners = new Vector3[4];
        target.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        var canvas = target.GetComponentInParent<Canvas>()?.RootCanvas;
        var screen = RectTransformUtility.WorldToScreenPoint(canvas?.EventCamera, centre);
        return Press(screen.X, screen.Y, down);
    }

    /// <summary>Saves the frame being drawn as "NAME.png" in the road's screenshot folder (a plain name, no path).</summary>
    public static bool Screenshot(string name)
    {
        if (!Allowed(nameof(Screenshot))) return false;
        if (s_shotFolder == null) return false;
        if (string.IsNullOrEmpty(name) || name != Path.GetFileName(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.StartsWith('.'))
        {
            Log.Warning($"OvikDevRoad: \"{name}\" is not a plain file name");
            return false;
        }
        Window.CaptureScreenshot(Path.Combine(s_shotFolder, name + ".png"));
        Log.Info($"road: screenshot {name}");
        return true;
    }

    /// <summary>The road finished loop <paramref name="loop"/>; the App samples its resources.</summary>
    public static void LoopDone(int loop)
    {
        if (!Allowed(nameof(LoopDone))) return;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"road: loop {loop} done"));
        LoopCompleted?.Invoke(loop);
    }

    /// <summary>The world is up for the App's frame measurement.</summary>
    public static void ReadyForBenchmark()
    {
        if (!Allowed(nameof(ReadyForBenchmark))) return;
        if (!Benchmark)
        {
            Log.Warning("OvikDevRoad.ReadyForBenchmark: this run measures nothing (start the App with --bench-world)");
            return;
        }
        BenchReady = true;
        Log.Info("road: the world is up for the frame measurement");
    }

    /// <summary>Releases every simulated key and the pointer.</summary>
    public static void ReleaseAll()
    {
        if (s_input == null) return;
        foreach (var key in Enum.GetValues<KeyCode>()) s_input.SetKey(key, false);
        s_input.SetMouseButton(0, false);
        s_input.SetMouseButton(1, false);
    }

    private static bool Allowed(string what)
    {
        if (IsOn) return true;
        Log.Warning($"OvikDevRoad.{what}: the road is off (start the App with --dev --road)");
        return false;
    }
}
