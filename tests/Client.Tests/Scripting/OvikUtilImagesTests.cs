/*
 * Tests how OvikUtil downloads, checks, caches and decodes pictures, using a local NetServer and a
 * script callback that records what it receives. Fetch starts a request and runs frames until no
 * routine is left; afterwards a test looks at the recorded calls, the log and the cache folder.
 * The routines run on a host behaviour installed by the constructor. Host and size limits are
 * static settings of OvikUtil, so their earlier values are saved per test and put back in Dispose.
 */
using Client.Scripting;
using Client.Tests.Net;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Xunit;

namespace Client.Tests.Scripting;

/// <summary>The image helpers' downloads and cache, against a loopback server; headless.</summary>
public sealed class OvikUtilImagesTests : IDisposable
{
    private readonly EngineSandbox _sandbox = new("images");
    private readonly ScriptState _lua = new();
    private readonly NetServer _server = new();
    private readonly ScriptFunction _callback;
    /// <summary>
    /// Field initialisers run before the constructor body, so these three fields hold the settings
    /// as they were before the test changes them.
    /// </summary>
    private readonly long _maxBytes = OvikUtil.MaxImageBytes;
    private readonly int _maxSide = OvikUtil.MaxImageSide;
    private readonly Func<Behaviour?> _host = OvikUtil.ImageRoutineHost;

    private sealed class Host : Behaviour { }

    public OvikUtilImagesTests()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        OvikUtil.ImageRoutineHost = () => host;
        _lua.DoString("calls = {}", "=setup");
        // A nil is stored as false because assigning nil would not lengthen the Lua table, and a
        // call without a texture could then not be counted.
        _callback = (ScriptFunction)_lua.DoString("return function(t) calls[#calls + 1] = t or false end", "=cb")[0]!;
    }

    public void Dispose()
    {
        OvikUtil.MaxImageBytes = _maxBytes;
        OvikUtil.MaxImageSide = _maxSide;
        OvikUtil.ImageRoutineHost = _host;
        _server.Dispose();
        _lua.Dispose();
        _sandbox.Dispose();
    }

    /// <summary>
    /// Script integers arrive as long, which is why the expected counts in this class are written
    /// 0L, 1L and 2L.
    /// </summary>
    private long Calls => (long)_lua.DoString("return #calls", "=n")[0]!;

    private object? Call(int i) => _lua.DoString($"return calls[{i}]", "=c")[0];

    private string CacheFile(string name) => Path.Combine(OvikUtil.ImageCacheFolder, name);

    /// <summary>Asks for a picture and runs frames until its routine has ended.</summary>
    private void Fetch(string? url, string path)
    {
        OvikUtil.GetTextureFromPath(url, path, _callback);
        // A request that is refused at once starts no routine, so the wait ends immediately. The
        // assertion after it turns a routine that hangs into a failure instead of letting later
        // checks run too early.
        _sandbox.RunUntil(() => FrameLoop.RoutineCount == 0, 2000);
        Assert.Equal(0, FrameLoop.RoutineCount);
    }

    private bool Logged(string part) => _sandbox.Logged.Any(l => l.Message.Contains(part, StringComparison.Ordinal));

    [Fact]
    public void A_download_calls_back_and_then_replaces_the_cached_file()
    {
        Directory.CreateDirectory(OvikUtil.ImageCacheFolder);
        // These bytes are no picture, so the 2 by 2 texture must come from the download, and the
        // later comparison shows that the old content was replaced.
        File.WriteAllBytes(CacheFile("avatar.png"), [1, 2, 3]);

        Fetch(_server.Url("/fixture/corners-2x2.png"), "avatar.png");

        var texture = Assert.IsType<Texture2D>(Call(1));
        Assert.Equal((1L, 2, 2), (Calls, texture.Width, texture.Height));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)texture.GetPixel(0, 0));
        Assert.Equal(File.ReadAllBytes(NetServer.RenderingFixture("corners-2x2.png")), File.ReadAllBytes(CacheFile("avatar.png")));
        // Exactly one file may remain, so anything written on the way to the final name has to be
        // gone.
        Assert.Equal([CacheFile("avatar.png")], Directory.GetFiles(OvikUtil.ImageCacheFolder));
    }

    [Fact]
    public void A_gif_download_hands_over_its_first_frame_frees_the_others_and_is_cached()
    {
        int before = Graphics.Device.LiveObjectCount;

        // The test does not create the folder "sub", so the download has to.
        Fetch(_server.Url("/fixture/three_frames.gif"), "sub/anim.gif");

        var first = Assert.IsType<Texture2D>(Call(1));
        Assert.Equal(1L, Calls);
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)first.GetPixel(0, 0));
        // One more live graphics object than before is the frame handed to the script; a larger
        // number would mean that the other frames leaked.
        Assert.Equal(before + 1, Graphics.Device.LiveObjectCount);
        Assert.True(File.Exists(CacheFile(Path.Combine("sub", "anim.gif"))));
    }

    [Fact]
    public void A_gif_without_frames_calls_nothing_but_is_still_cached()
    {
        var gif = File.ReadAllBytes(NetServer.RenderingFixture("three_frames.gif"));
        // A GIF starts with a 13-byte signature and screen descriptor and ends with 0x3B. Cutting
        // the fixture before its first frame and adding that end mark leaves a valid file with
        // nothing to show.
        _server.Bodies["empty"] = [.. gif[..(13 + 12)], 0x3B];

        Fetch(_server.Url("/body/empty"), "empty.gif");

        Assert.Equal(0L, Calls);
        Assert.True(File.Exists(CacheFile("empty.gif")));
    }

    [Fact]
    public void An_http_error_is_logged_as_such_and_nothing_is_called_or_written()
    {
        Fetch(_server.Url("/nothing-here"), "missing.png");

        // The server did answer, so this counts as an HTTP error with its status code; failures
        // without an answer report code 0, as the next test shows.
        Assert.True(_sandbox.LoggedLine("ERROR:GetTextureFromPathC ERROR isNetworkError=False isHttpError=True responseCode=404"));
        Assert.Equal(0L, Calls);
        Assert.False(File.Exists(CacheFile("missing.png")));
    }

    [Fact]
    public void An_untrusted_certificate_is_a_network_error()
    {
        using var tls = new NetServer(NetServer.SelfSignedCertificate());

        Fetch(tls.Url("/fixture/corners-2x2.png"), "tls.png");

        Assert.True(_sandbox.LoggedLine("ERROR:GetTextureFromPathC ERROR isNetworkError=True isHttpError=False responseCode=0"));
        // The handshake fails before a request is sent, so the server must not have seen one.
        Assert.Empty(tls.Hits);
        Assert.Equal(0L, Calls);
    }

    [Fact]
    public void Without_a_url_the_cached_file_is_handed_over_inside_the_call()
    {
        Directory.CreateDirectory(OvikUtil.ImageCacheFolder);
        File.Copy(NetServer.RenderingFixture("red-over-blue-16.jpg"), CacheFile("cached.jpg"));

        // Fetch is not used, because the callback must have run by the time this call returns.
        OvikUtil.GetTextureFromPath(null, "cached.jpg", _callback);
        Assert.Equal(16, Assert.IsType<Texture2D>(Call(1)).Width);

        OvikUtil.GetTextureFromPath(null, "none.png", _callback);
        // A missing cache file still calls back, with nil, unlike a failed download, which makes
        // no call. A script waiting for the callback has to allow for both.
        Assert.Equal(false, Call(2));
        Assert.Equal(2L, Calls);
    }

    /// <summary>
    /// The second path begins inside the folder and climbs out of it, so the check must work on the
    /// resolved path and not on how the text starts. The empty hit list shows that the refusal
    /// comes before the request.
    /// </summary>
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("a/../../outside.png")]
    [InlineData("/tmp/outside.png")]
    [InlineData("")]
    public void A_path_outside_the_cache_folder_is_refused_before_anything_is_fetched(string path)
    {
        Fetch(_server.Url("/fixture/corners-2x2.png"), path);

        Assert.True(Logged("is outside the image cache folder"));
        Assert.Empty(_server.Hits);
        Assert.Equal(0L, Calls);
        Assert.False(File.Exists(Path.Combine(Folders.PersistentDataPath, "outside.png")));
    }

    /// <summary>
    /// Local paths and other schemes are refused with a log line, with no callback and no cached
    /// file.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("/etc/hostname")]
    [InlineData("ftp://127.0.0.1/x.png")]
    public void Only_http_and_https_are_fetched(string url)
    {
        Fetch(url, "local.png");

        Assert.True(Logged("only http and https pictures are fetched"));
        Assert.Equal(0L, Calls);
        Assert.False(File.Exists(CacheFile("local.png")));
    }

    [Theory]
    [InlineData("too many bytes")]
    [InlineData("too many pixels")]
    [InlineData("no picture")]
    public void Bodies_and_pictures_over_the_limits_or_no_pictures_at_all_are_refused(string how)
    {
        var png = File.ReadAllBytes(NetServer.RenderingFixture("red-over-blue-16.jpg"));
        _server.Bodies["body"] = how == "no picture" ? NetServer.MakeBytes(3000, 5) : png;
        // Each limit is set just below what the picture needs: one byte less than the body, or 15
        // for a picture 16 pixels wide. The body is a JPEG despite the variable's name.
        if (how == "too many bytes") OvikUtil.MaxImageBytes = png.Length - 1;
        if (how == "too many pixels") OvikUtil.MaxImageSide = 15;

        Fetch(_server.Url("/body/body"), "refused.jpg");

        Assert.Equal(0L, Calls);
        Assert.False(File.Exists(CacheFile("refused.jpg")));
        Assert.Contains(_sandbox.Logged, l => l.Type == LogType.Error && l.Message.StartsWith("GetTextureFromPathC ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void Local_files_and_base64_text_become_textures()
    {
        string png = NetServer.RenderingFixture("corners-2x2.png");

        var fromFile = OvikUtil.GetTextureFromPath(png, 5, 7);
        var blank = OvikUtil.GetTextureFromPath(Path.Combine(_sandbox.Root, "none.png"), 5, 7);
        var fromText = OvikUtil.GetTextureFromString(Convert.ToBase64String(File.ReadAllBytes(png)), 9, 9);

        // The size arguments count only for the missing file: the existing one keeps its own 2 by
        // 2, the blank one gets 5 by 7. Text gives a texture with mipmaps, two levels for 2 by 2,
        // whereas files give one level.
        Assert.Equal((2, 2, 1), (fromFile.Width, fromFile.Height, fromFile.MipmapCount));
        Assert.Equal((5, 7, TextureFormat.RGB24, 1), (blank.Width, blank.Height, blank.Format, blank.MipmapCount));
        Assert.Equal((2, 2, 2), (fromText.Width, fromText.Height, fromText.MipmapCount));
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)fromText.GetPixel(1, 1));
        Assert.Throws<FormatException>(() => OvikUtil.GetTextureFromString("not base64!", 4, 4));
    }

    [Fact]
    public void The_shader_name_comes_from_the_first_active_renderer_and_vectors_reach_the_material()
    {
        var shader = Shader.Find("Engine/Unlit")!;
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform, false);
        // The hidden child comes first and has another shader, so taking the first renderer
        // without regard to activity would answer "Engine/Lit".
        hidden.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Engine/Lit")!);
        hidden.SetActive(false);
        var shown = new SceneObject("shown");
        shown.Transform.SetParent(root.Transform, false);
        var material = new Material(shader);
        shown.AddComponent<MeshRenderer>().SharedMaterial = material;

        Assert.Equal("Engine/Unlit", OvikUtil.GetShaderName(root));
        Assert.Null(OvikUtil.GetShaderName(new SceneObject("bare")));

        int id = OvikUtil.GetShaderPropertyToID("_Tint");
        // Asking twice for the same name must give the same id, since scripts may keep it and pass
        // it to SetMaterialVector.
        Assert.Equal(id, OvikUtil.GetShaderPropertyToID("_Tint"));
        OvikUtil.SetMaterialVector(material, id, 1, 2, 3, 4);
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), material.GetVector(id));
    }
}
