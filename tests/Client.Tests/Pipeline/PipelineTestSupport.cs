using Client.Pipeline;
using Engine;
using Engine.Rendering;

namespace Client.Tests.Pipeline;

/// <summary>Finds the checkout's folders from the test binaries.</summary>
internal static class RepoPaths
{
    /// <summary>
    /// Worked out once, when the class is first used; if the search fails, the exception reaches
    /// the caller wrapped in a TypeInitializationException.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string ContentAssets => Path.Combine(Root, "content", "assets");

    public static string Fixtures => Path.Combine(Root, "tests", "Fixtures", "pipeline");

    public static string Fixture(string name) => File.ReadAllText(Path.Combine(Fixtures, name));

    private static string FindRoot()
    {
        // Climbs from the binaries' folder towards the drive's root until a folder holds the
        // solution file, so the build's output depth does not matter; Parent is null at the top,
        // which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "OvikClient.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("no OvikClient.sln above " + AppContext.BaseDirectory);
    }
}

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _console;

    public LogCapture()
    {
        MainThread.Claim();
        // The earlier setting is kept instead of assuming it was on, so nested captures restore it
        // correctly when disposed in reverse order.
        _console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.MessageReceived += OnMessage;
    }

    public List<(string Message, LogType Type)> Lines { get; } = new();

    /// <summary>
    /// Evaluated lazily: a sequence taken early also yields matching lines that are logged before
    /// it is enumerated.
    /// </summary>
    public IEnumerable<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Message);

    private void OnMessage(string message, string stackTrace, LogType type) => Lines.Add((message, type));

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        Log.ConsoleEnabled = _console;
    }
}

/// <summary>Records what the quality settings asked of the pipeline and the engine.</summary>
internal sealed class RecordingEnvironment : IPipelineEnvironment
{
    public int EnvironmentChecks;
    /// <summary>
    /// Null until the setter is called, which lets a test tell "never asked" from "asked for 0"; a
    /// later call overwrites an earlier one.
    /// </summary>
    public int? ShaderLOD;
    public int? MipmapLimit;
    public AnisotropicFiltering? Anisotropic;

    /// <summary>The ground-blend keyword as the environment check would set it.</summary>
    public bool GroundBlendKeyword;

    public Func<bool>? GroundBlendSource;

    public void EnvironmentCheck()
    {
        EnvironmentChecks++;
        // Without a source the keyword keeps its value, and only the number of checks changes.
        if (GroundBlendSource != null) GroundBlendKeyword = GroundBlendSource();
    }

    public void SetGlobalMaximumShaderLOD(int lod) => ShaderLOD = lod;
    public void SetGlobalMipmapLimit(int limit) => MipmapLimit = limit;
    public void SetAnisotropicFiltering(AnisotropicFiltering mode) => Anisotropic = mode;
}

/// <summary>Pixels read back from render textures on the GL device.</summary>
internal static class GLPixels
{
    public static Color32 Read(RenderTexture rt, int x, int y)
    {
        // The read works on the current target, so the texture is bound first; afterwards the
        // target is null, not whatever was bound before.
        Graphics.SetRenderTarget(rt);
        var b = Graphics.ReadPixels(new RectInt(x, y, 1, 1));
        Graphics.SetRenderTarget(null);
        return new Color32(b[0], b[1], b[2], b[3]);
    }

    public static void AssertNear(Color expected, Color32 actual, int tolerance)
    {
        var e = (Color32)expected;
        // Compares in 8-bit steps with the limit included and leaves alpha out: with tolerance 2,
        // an expected 128 accepts 126 to 130.
        Xunit.Assert.True(Math.Abs(e.r - actual.r) <= tolerance && Math.Abs(e.g - actual.g) <= tolerance && Math.Abs(e.b - actual.b) <= tolerance,
            $"expected {e}, got {actual}");
    }
}
