using Engine;
using Engine.Platform.Android;

namespace Client.Tests.Host;

/// <summary>An engine sandbox with the desktop Android side installed, for the host services' tests.</summary>
public abstract class HostTestBase : EngineSandbox
{
    protected HostTestBase() : base("ovik-host-tests", frameSeconds: 0.1)
    {
        AndroidRuntime.Clear();
        DesktopAndroid.Install(new DesktopAndroidApp());
    }

    /// <summary>The package folder (the streaming folder).</summary>
    protected string Package => Streaming;

    /// <summary>The full path of a file under tests/Fixtures/host.</summary>
    protected static string Fixture(string name)
    {
        string path = Path.Combine(RepoPaths.Fixtures("host"), name);
        return File.Exists(path) ? path : throw new FileNotFoundException("fixture not found: " + name);
    }
}
