/*
 * Runs the content builder on the real content folder and on tiny folders made up by the tests,
 * then checks what it wrote or the message it failed with. ContentDir finds the real input and
 * Content writes the made-up ones. Output goes to a temporary folder, except where the game's
 * loader has to read it: that test builds into the sandbox's streaming folder before it
 * initialises the loader.
 */
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Client.Tests.Bundles;

public class ContentBuildTests : IDisposable
{
    private readonly BundleTestEnv _env = new();
    private readonly string _tmp = Directory.CreateTempSubdirectory("contentbuild").FullName;

    public void Dispose()
    {
        _env.Dispose();
        // An IOException while deleting, such as from a file still in use, is ignored so that
        // cleanup does not fail a test that passed.
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding "content/bundles.layout". If
    /// none does, the parent becomes null at the root and Path.Combine throws.
    /// </summary>
    private static string ContentDir()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "content", "bundles.layout"))) dir = Path.GetDirectoryName(dir)!;
        return Path.Combine(dir, "content");
    }

    /// <summary>
    /// Maps each file's path below the folder to its bytes, with forward slashes so that names such
    /// as "AssetBundles/ablist.txt" match on any platform.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes);

    /// <summary>
    /// Compares the names first and then the bytes, so a missing file and a differing file fail
    /// with different messages.
    /// </summary>
    [Fact]
    public void The_content_build_run_twice_gives_identical_files()
    {
        string one = Path.Combine(_tmp, "one"), two = Path.Combine(_tmp, "two");
        Builder.Build(ContentDir(), one);
        Builder.Build(ContentDir(), two);
        var a = Files(one);
        var b = Files(two);
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        Assert.Contains("AssetBundles/ablist.txt", a.Keys);
        Assert.Contains("AssetBundles/AssetBundles", a.Keys);
        Assert.Contains(Builder.FontTarget, a.Keys);
        foreach (var (name, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[name]), $"{name} differs between two builds");

        // A third build over finished output must find nothing to write, which shows that
        // unchanged files are left alone.
        var again = Builder.Build(ContentDir(), one);
        Assert.Equal(0, again.Written);
    }

    /// <summary>
    /// Takes the real content from build to use: the list and manifest, a model with its
    /// dependency, and then text, sprite, audio and shader warm-up.
    /// </summary>
    [Fact]
    public void The_game_content_loads_through_the_loader_and_the_crate_has_its_mesh_material_and_texture()
    {
        Builder.Build(ContentDir(), Folders.StreamingAssetsPath);
        Assert.True(_env.Init());
        // The manifest bundle and the shader bundle take the first two places in the list, so
        // content bundles are numbered from 2.
        Assert.Equal(["AssetBundles", "allshader.ab"], ABListHelper.ABIndex2Path.Take(2));
        Assert.NotNull(_env.Loader.FindShader("Game/Model"));
        Assert.Equal(["textures.ab"], _env.Runtime.Manifest!.GetAllDependencies("models.ab"));

        var template = Assert.IsType<ObjectTemplate>(_env.LoadNow("models/crate.gltf"));
        // Only the model was asked for; its texture bundle is loaded because the manifest names it
        // as a dependency of "models.ab".
        Assert.Contains("textures.ab", _env.LoadedBundleNames);
        var root = template.Instantiate();
        var crate = root.Transform.Find("Crate")!.SceneObject;
        Assert.Equal(24, crate.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        var material = crate.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("Game/Model", material.Shader.Name);
        Assert.Equal(64, material.MainTexture!.Width);
        // glTF's x is mirrored into our left-handed space.
        Assert.Equal(-1.8f, crate.Transform.LocalPosition.X, 4);

        var settings = Assert.IsType<TextAsset>(_env.LoadNow("misc/zyn_pipeline/zyn_default.asset"));
        Assert.StartsWith("{", settings.Text.TrimStart());
        Sprite? sprite = null;
        _env.Loader.LoadAsyncSprite("sprites/logo.png", s => sprite = s);
        AudioClip? clip = null;
        _env.Loader.LoadAsyncAudio("sounds/click.wav", c => clip = c);
        // The sprite and the clip are requested together, and neither is read until both have
        // arrived.
        _env.RunUntil(() => sprite != null && clip != null);
        Assert.Equal(32, sprite!.Texture.Width);
        Assert.Equal(22050, clip!.Frequency);

        bool warmed = false;
        _env.Loader.WarmUpShaders(() => warmed = true);
        _env.RunUntil(() => warmed);
        Assert.True(_env.LoggedContaining("SVC_Warmup Warmingup Assets/Res/shaders/warmup.shadervariants", LogType.Info));
    }

    /// <summary>
    /// Writes a content folder with the given layout text and with the files placed below "assets".
    /// The random folder name keeps several inputs apart in one temporary folder.
    /// </summary>
    private string Content(string layout, params (string Path, string Text)[] files)
    {
        string dir = Path.Combine(_tmp, "c" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "bundles.layout"), layout);
        foreach (var (path, text) in files)
        {
            string full = Path.Combine(dir, "assets", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return dir;
    }

    /// <summary>
    /// Each row holds a layout, the asset files and a piece of the expected message. In the cycle
    /// row two prefabs carry each other's path in their name field, so a.ab needs b.ab and b.ab
    /// needs a.ab. The misspelt "bundel" must be reported with its line, as "bundles.layout:1".
    /// </summary>
    public static TheoryData<string, (string, string)[], string> Faults => new()
    {
        { "bundle a.ab a\n", [("b/x.txt", "x")], "assets/b/x.txt: no bundle of bundles.layout takes its folder" },
        { "bundle a.ab a\n", [("a/p.prefab", """{"components":[{"type":"MeshFilter","fields":{"SharedMesh":"Assets/Res/none.mesh"}}]}""")], "reference \"Assets/Res/none.mesh\" names no asset" },
        { "bundle a.ab a\nbundle b.ab b\n", [("a/p.prefab", """{"name":"Assets/Res/b/q.prefab"}"""), ("b/q.prefab", """{"name":"Assets/Res/a/p.prefab"}""")], "bundle dependency cycle" },
        { "bundle a.ab a\n", [("a/p.prefab", """{"nmae":"typo"}""")], "a/p.prefab" },
        { "bundle a.ab a\n", [("a/m.mat", """{"shader":"x","textures":{"_MainTex":"Assets/Res/a/none.png"}}""")], "names no asset" },
        { "bundel a.ab a\n", [], "bundles.layout:1: cannot read" },
        { "bundle a.ab ../up\n", [], "is not a folder below content/assets" },
        { "bundle a.ab a\nbundle b.ab a\n", [], "folder \"a\" is given to more than one bundle" },
        { "manifest m\nbundle m a\n", [], "the manifest bundle \"m\" is also a content bundle" },
        { "bundle a.ab a\n", [("a/s.skeleton", """{"bones":[{"name":"r"},{"name":"x","parent":"none"}]}""")], "a/s.skeleton: bones[1]" },
        { "bundle a.ab a\n", [("a/s.skeleton", """{"atlas":"Assets/Res/a/none.png","bones":[{"name":"r"}]}""")], "reference \"Assets/Res/a/none.png\" names no asset" },
    };

    /// <summary>
    /// Assert.Throws accepts exactly ContentException, so a fault that surfaces as a raw parser or
    /// file error fails the test. Only part of the message is compared, which leaves room for
    /// further detail around it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_content_fault_stops_the_build_with_a_message_naming_it(string layout, (string, string)[] files, string expected)
    {
        var ex = Assert.Throws<ContentException>(() => Builder.Build(Content(layout, files), Path.Combine(_tmp, "out")));
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>
    /// An asset path inside a text field is enough to make a dependency: a.ab refers to b.ab, which
    /// refers to c.ab.
    /// </summary>
    [Fact]
    public void References_between_bundles_become_dependencies_in_the_manifest_and_the_list_numbers_lines()
    {
        var dir = Content("version 7\nbundle a.ab a\nbundle b.ab b\nbundle c.ab c\n",
            ("a/p.prefab", """{"name":"Assets/Res/b/q.prefab"}"""),
            ("b/q.prefab", """{"name":"Assets/Res/c/r.txt"}"""),
            ("c/r.txt", "r"));
        string output = Path.Combine(_tmp, "out");
        Builder.Build(dir, output);
        // Counting from zero after the version line puts a.ab at 2, b.ab at 3 and c.ab at 4, the
        // numbers that follow the asset paths. The spelling "verison" is part of the written
        // format, and allshader.ab is listed although the layout does not name it.
        Assert.Equal("verison=7\nAssetBundles\nallshader.ab\na.ab\nb.ab\nc.ab\n###ablist end###\na/p.prefab,2\nb/q.prefab,3\nc/r.txt,4\n",
            File.ReadAllText(Path.Combine(output, "AssetBundles", "ablist.txt")));
        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(output, "AssetBundles", "AssetBundles"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["b.ab"], manifest.GetDirectDependencies("a.ab"));
        // The full list puts a dependency before the bundle that needs it, so c.ab precedes b.ab;
        // the direct list above has only b.ab.
        Assert.Equal(["c.ab", "b.ab"], manifest.GetAllDependencies("a.ab"));
        Assert.Empty(manifest.GetAllDependencies("c.ab"));
    }
}
