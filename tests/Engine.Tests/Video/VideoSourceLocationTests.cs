/*
 * Checks how VideoSourceLocation.Resolve turns a URL into the decoder's input, its permitted
 * protocols and a remote flag, or refuses it with a VideoDecodeException. No video is decoded
 * here. The constructor points the static asset folders at the fixture's, which Resolve depends
 * on, and Dispose puts the earlier ones back.
 */
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>Which sources the player hands to the decoder, and in what form.</summary>
public sealed class VideoSourceLocationTests : IClassFixture<VideoClipFixture>, IDisposable
{
    private readonly VideoClipFixture _clips;
    /// <summary>
    /// Read before the constructor body changes the folders, so Dispose can restore them.
    /// </summary>
    private readonly string _streaming = Folders.StreamingAssetsPath, _persistent = Folders.PersistentDataPath;

    public VideoSourceLocationTests(VideoClipFixture clips)
    {
        _clips = clips;
        clips.UseFolders();
    }

    public void Dispose()
    {
        Folders.StreamingAssetsPath = _streaming;
        Folders.PersistentDataPath = _persistent;
    }

    [Theory]
    [InlineData("colours.mp4")]
    [InlineData("./sub/../colours.mp4")]
    [InlineData("{streaming}/colours.mp4")]
    [InlineData("file://{streaming}/colours.mp4")]
    public void APackageFileIsOpenedAsAFileByItsRealPath(string url)
    {
        // Attribute arguments must be constants, so the folder, known only at run time, is filled
        // in here. The four spellings must give one and the same input.
        var location = VideoSourceLocation.Resolve(url.Replace("{streaming}", _clips.Streaming));
        Assert.Equal(("file:" + Path.Combine(_clips.Streaming, "colours.mp4"), "file", false), (location.Input, location.Protocols, location.IsRemote));
    }

    [Fact]
    public void AFileInThePersistentFolderIsAccepted()
    {
        string path = Path.Combine(_clips.Persistent, "cached.mp4");
        // Overwriting lets the test run again on a folder that still holds the copy.
        File.Copy(Path.Combine(_clips.Streaming, "colours.mp4"), path, overwrite: true);
        Assert.Equal("file:" + path, VideoSourceLocation.Resolve(path).Input);
    }

    [Theory]
    [InlineData("https://cdn.example.com/v/intro.mp4?x=1")]
    [InlineData("http://127.0.0.1:8080/intro.mp4")]
    public void AnHttpUrlGoesToTheNetworkProtocolsOnly(string url)
    {
        var location = VideoSourceLocation.Resolve(url);
        // The URL passes through unchanged, with its port and query, and "file" is not among the
        // protocols, so a remote source cannot make the decoder open local files.
        Assert.Equal((url, "http,https,tcp,tls", true), (location.Input, location.Protocols, location.IsRemote));
    }

    [Theory]
    [InlineData("", "no video URL")]
    [InlineData("missing.mp4", "does not exist")]
    [InlineData("../outside/colours.mp4", "outside the application's folders")]
    [InlineData("{outside}/colours.mp4", "outside the application's folders")]
    [InlineData("/etc/hostname", "outside the application's folders")]
    [InlineData("ftp://example.com/a.mp4", "neither a local file nor http(s)")]
    [InlineData("rtmp://example.com/live", "neither a local file nor http(s)")]
    [InlineData("file://otherhost/share/a.mp4", "another machine")]
    [InlineData("colours.mp4\n-f", "control characters")]
    public void OtherSourcesAreRefused(string url, string reason)
    {
        // The reason is matched as part of the message, which tells the refusals apart: a path
        // that leaves the folders must not be reported as merely missing.
        var ex = Assert.Throws<VideoDecodeException>(() => VideoSourceLocation.Resolve(url.Replace("{outside}", _clips.Outside)));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void ALinkInsideThePackageLeadingOutIsRefused()
    {
        string link = Path.Combine(_clips.Streaming, "escape.mp4");
        if (!File.Exists(link)) File.CreateSymbolicLink(link, Path.Combine(_clips.Outside, "colours.mp4"));
        // Here the link is a parent folder and the file itself is an ordinary one, so looking only
        // at the last part of the path would not notice that it leads out.
        string folderLink = Path.Combine(_clips.Streaming, "elsewhere");
        if (!Directory.Exists(folderLink)) Directory.CreateSymbolicLink(folderLink, _clips.Outside);

        // Both names lie inside the package as written; the refusal has to come from where the
        // links lead.
        Assert.Contains("outside", Assert.Throws<VideoDecodeException>(() => VideoSourceLocation.Resolve("escape.mp4")).Message);
        Assert.Contains("outside", Assert.Throws<VideoDecodeException>(() => VideoSourceLocation.Resolve("elsewhere/colours.mp4")).Message);
    }
}
