/*
 * Supplies asset tests with bundle entries, bundles loaded from memory, fixture paths and WAV
 * bytes. Loaded bundles are shared by the whole process, so they are unloaded both before a test
 * body runs and after it. A bundle made here is first serialised by BundleFormat and then read
 * back through AssetBundle.
 */
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>Engine state reset around each test, and no bundle left loaded by another test.</summary>
public abstract class AssetTestBase : EngineTestBase
{
    protected AssetTestBase() => AssetBundle.UnloadAllAssetBundles(true);

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    protected static BundleEntry Text(string path, string text, AssetKind kind = AssetKind.Text) => new(path, kind, Encoding.UTF8.GetBytes(text));

    protected static BundleEntry Raw(string path, AssetKind kind, byte[] bytes) => new(path, kind, bytes);

    protected static AssetBundle Load(string name, params BundleEntry[] entries)
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFormat.Write(entries), name, out var failure, out var error);
        Assert.True(bundle != null, $"{failure}: {error}");
        return bundle!;
    }

    protected static string FixturePath(params string[] parts)
    {
        // Climbs from the test binaries to the first ancestor holding tests/Fixtures. One must
        // exist: above the root GetDirectoryName gives null and Path.Combine throws.
        var dir = AppContext.BaseDirectory;
        while (!Directory.Exists(Path.Combine(dir, "tests", "Fixtures"))) dir = Path.GetDirectoryName(dir)!;
        return Path.Combine([dir, "tests", "Fixtures", .. parts]);
    }

    /// <summary>A 16-bit mono WAV of <paramref name="samples"/> samples at 8000 Hz.</summary>
    protected static byte[] Wav(params short[] samples)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        // The RIFF size counts the bytes after its own field: 36 of header plus 2 per sample, so 3
        // samples give 42.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var x in samples) w.Write(x);
        w.Flush();
        return s.ToArray();
    }
}
