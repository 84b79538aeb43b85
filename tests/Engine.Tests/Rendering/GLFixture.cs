using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// Opens the one hidden window (and its GL context) that all GL tests share; raylib allows a single window per
/// process. Needs a display: run the tests under xvfb-run -a.
/// </summary>
public sealed class GLFixture : IDisposable
{
    public const int Size = 64;

    public GLFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("GL tests need a display: run them under xvfb-run -a");
        Window.Open(Size, Size, "engine tests", resizable: false, hidden: true);
        Device = (GLDevice)Graphics.Device;
    }

    public GLDevice Device { get; }

    public void Dispose() => Window.Close();
}

[CollectionDefinition("GL")]
public sealed class GLCollection : ICollectionFixture<GLFixture> { }

/// <summary>Base of GL tests: a clean engine, the GL device installed and nothing left of earlier rendering state.</summary>
[Collection("GL")]
public abstract class GLTestBase : EngineTestBase
{
    protected readonly GLDevice Device;

    protected GLTestBase(GLFixture fixture)
    {
        Device = fixture.Device;
        RenderSystem.ResetAll();
        Graphics.SetDevice(Device);
        Device.EndFrame();
    }

    public override void Dispose()
    {
        RenderTexture.ReleaseAllTemporaries();
        RenderSystem.ResetAll();
        Device.EndFrame();
        base.Dispose();
    }

    /// <summary>An orthographic camera 5 units before the origin, looking at it, clearing to its background colour.</summary>
    protected static Camera OrthoCamera(string name, RenderTexture? target, float size = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0, 0, -5);
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.TargetTexture = target;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        return cam;
    }

    /// <summary>Reads one pixel of the current target as bytes.</summary>
    protected static Color32 Pixel(int x, int y)
    {
        var b = Graphics.ReadPixels(new RectInt(x, y, 1, 1));
        return new Color32(b[0], b[1], b[2], b[3]);
    }

    protected static void AssertNear(Color32 expected, Color32 actual, int tolerance = 2)
    {
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}

/// <summary>Base of headless rendering tests: a clean engine on a fresh null device.</summary>
public abstract class NullDeviceTestBase : EngineTestBase
{
    protected readonly NullDevice Device = new();
    private readonly IGraphicsDevice _previous = Graphics.Device;

    protected NullDeviceTestBase()
    {
        RenderSystem.ResetAll();
        Graphics.SetDevice(Device);
    }

    public override void Dispose()
    {
        RenderTexture.ReleaseAllTemporaries();
        RenderSystem.ResetAll();
        Graphics.SetDevice(_previous);
        base.Dispose();
    }
}

internal static class RenderingFixtures
{
    public static string PathOf(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "tests", "Fixtures", "rendering", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"fixture {name} not found above {AppContext.BaseDirectory}");
    }
}
