/*
 * Runs the pipeline's installation from an assets folder and checks what it leaves in static
 * engine state: the current pipeline, its asset, the shaders and the texture resolver. The
 * constructor clears that state and swaps in a null graphics device, and Dispose clears it again
 * and puts the earlier device back. Tests that need files of their own write them to a temp
 * folder, and failures are read from a log capture.
 */
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

public class ZynPipelineStartupTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Taken by a field initializer, so before the constructor body swaps the device; Dispose
    /// restores this one.
    /// </summary>
    private readonly IGraphicsDevice _previous = Graphics.Device;
    /// <summary>
    /// Only the path is made here. The missing-folder test relies on nothing having created it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zyn-startup-" + Guid.NewGuid().ToString("N"));

    public ZynPipelineStartupTests()
    {
        FrameLoop.ResetAll();
        RenderSystem.ResetAll();
        Graphics.SetDevice(new NullDevice());
        CoreUtils.ResetSupportCaches();
    }

    public void Dispose()
    {
        RenderSystem.ResetAll();
        ZynRenderPipelineAsset.PipelineEnvironment = null;
        ZynRenderPipelineAsset.TextureResolver = null;
        Graphics.SetDevice(_previous);
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
        _log.Dispose();
    }

    [Fact]
    public void The_shipped_assets_install_the_pipeline_as_the_renderer()
    {
        var pipeline = ZynPipelineStartup.Install(RepoPaths.ContentAssets);
        Assert.NotNull(pipeline);
        Assert.Same(pipeline, RenderPipelineManager.CurrentPipeline);
        var asset = Assert.IsType<ZynRenderPipelineAsset>(GraphicsSettings.RenderPipelineAsset);
        Assert.Equal("zyn_default", asset.Name);
        Assert.Same(pipeline, asset.currentActivePipeline);
        Assert.NotNull(Shader.Find("Zyn/Standard/Lit"));
        Assert.NotNull(pipeline!.renderer);
        Assert.Empty(_log.Of(LogType.Error));
    }

    [Fact]
    public void A_missing_folder_leaves_the_default_renderer_and_says_why()
    {
        Assert.Null(ZynPipelineStartup.Install(_folder));
        Assert.Null(RenderPipelineManager.CurrentPipeline);
        Assert.Contains(_log.Of(LogType.Error), e => e.Contains("does not exist"));
    }

    [Fact]
    public void A_shader_file_that_does_not_read_is_logged_and_the_others_load()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "broken.shader"), "Shader \"Test/Broken\"\nPass \"P\"\n");
        File.WriteAllText(Path.Combine(_folder, "good.shader"), "Shader \"Test/Good\"\nPass \"P\"\nGLSL\nvoid main() {}\nENDGLSL\n");
        // The broken file has a pass without a GLSL block, so one of the two files counts as
        // loaded and one error names the other.
        Assert.Equal(1, ZynPipelineStartup.LoadShaders(_folder));
        Assert.NotNull(Shader.Find("Test/Good"));
        Assert.Single(_log.Of(LogType.Error), e => e.StartsWith("Pipeline shader not loaded: ", StringComparison.Ordinal) && e.Contains("broken.shader"));
    }

    [Fact]
    public void Texture_paths_resolve_inside_the_assets_folder_only()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "misc"));
        // The shipped assets are copied so that the test can add lut.png beneath the root that
        // Install is given.
        CopyTree(RepoPaths.ContentAssets, _folder);
        var png = new Texture2D(2, 2);
        File.WriteAllBytes(Path.Combine(_folder, "misc", "lut.png"), png.EncodeToPNG());
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "zyn-outside.png"), png.EncodeToPNG());
        Assert.NotNull(ZynPipelineStartup.Install(_folder));

        var resolve = ZynRenderPipelineAsset.TextureResolver!;
        Assert.NotNull(resolve("misc/lut.png"));
        // This file exists one level above the root, so null comes from where it lies and not from
        // a failed read.
        Assert.Null(resolve("../zyn-outside.png"));
        Assert.Null(resolve(Path.Combine(Path.GetTempPath(), "zyn-outside.png")));
        Assert.Null(resolve("misc/missing.png"));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, so asset paths resolve in the copy as in the
            // source.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
