/*
 * Builds and tears down the surroundings of a patch test: temporary folders, a running server and
 * the static settings of the downloader. StartAsync is the way in, since the constructor leaves
 * Server null until the server has started. Tests put files on the server with ServeFile, hand Url
 * and SavePath to a download manager, and step it with RunDownload or RunValidate. Much of the
 * state it sets is static and process-wide, so two live instances would overwrite each other's
 * settings; DisposeAsync puts back the folder, clock and log hooks.
 */
using Xunit;
using System.Security.Cryptography;
using Engine;
using PatchServer;
using QelPatcherUpdate;

namespace Client.Tests.Patch;

/// <summary>
/// A throw-away world for one patch test: a temporary root holding the server's folder and the
/// client's persistent folder, a real patch server on 127.0.0.1, a manual game clock and the
/// downloader's log lines.
/// </summary>
public sealed class PatchTestEnv : IAsyncDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder in use before
    /// the constructor replaces it.
    /// </summary>
    private readonly string m_oldPersistent = Folders.PersistentDataPath;
    private float m_time;

    public string Root { get; }
    public string ServerDir { get; }
    public string Persistent { get; }
    public PatchFileServer Server { get; private set; } = null!;
    public List<string> Lines { get; } = new();

    private PatchTestEnv()
    {
        Root = Path.Combine(Path.GetTempPath(), "patch-tests", Guid.NewGuid().ToString("N"));
        ServerDir = Path.Combine(Root, "server");
        Persistent = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(ServerDir);
        Directory.CreateDirectory(Persistent);
        Folders.PersistentDataPath = Persistent;
        Log.ConsoleEnabled = false;
        // The lambda reads the field at each call, so the downloader sees every later change of
        // m_time, whether made by Time or by RunDownload.
        DownloadTask.s_gameTime = () => m_time;
        DownloadTask.s_enable_continue_download = false;
        DownloadTask_Http.doloading_file_postfix = ".dltmp";
        DownloadTask_Http.s_download_buffer_size_per_task = 524288;
        PatchWebRequest.s_idleTimeoutSeconds = 30;
        // The lock lets log lines arrive from several threads without damaging the list.
        DownloadMgr.SetLogFunction(line => { lock (Lines) Lines.Add(line); });
    }

    public static async Task<PatchTestEnv> StartAsync()
    {
        var env = new PatchTestEnv();
        env.Server = await PatchFileServer.StartAsync(env.ServerDir);
        return env;
    }

    public float Time
    {
        get => m_time;
        set => m_time = value;
    }

    /// <summary>A file of deterministic pseudo-random bytes on the server; returns its MD5.</summary>
    public string ServeFile(string relative, int size, int seed = 1)
    {
        byte[] bytes = Bytes(size, seed);
        WriteFile(Path.Combine(ServerDir, relative), bytes);
        return Md5(bytes);
    }

    public static byte[] Bytes(int size, int seed)
    {
        var bytes = new byte[size];
        // A seeded generator gives the same bytes for the same size and seed, so a test can
        // rebuild the expected content instead of keeping it.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, making its folder; returns the path.</summary>
    public static string WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Gives 32 lower-case hex digits; comparisons with this text are case-sensitive.
    /// </summary>
    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string FileMd5(string path) => Md5(File.ReadAllBytes(path));

    public string Url(string relative) => new Uri(Server.BaseUrl, relative).ToString();

    /// <summary>
    /// Builds the path without creating its folder, and with forward slashes on every platform.
    /// </summary>
    public string SavePath(string relative) => Path.Combine(Persistent, "qelpatcher", "patcher", relative).Replace('\\', '/');

    /// <summary>Steps the download phase until it finishes, moving the game clock on by a quarter second per step.</summary>
    public void RunDownload(DownloadMgr mgr, long maxDoing, Action<string, int, string>? errorCB = null, double seconds = 60)
    {
        // The deadline runs on the wall clock, not on the game clock that the loop moves, so a
        // download that never ends still fails the test.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        do
        {
            // The step comes before the deadline check, so at least one is made even with zero
            // seconds; a non-zero result fails the test at once.
            Assert.Equal(0, mgr.StepDownload(maxDoing, errorCB));
            if (mgr.IsFinished()) return;
            Thread.Sleep(2);
            // Game time runs far ahead of real time: 40 steps add 10 game seconds while sleeping
            // for about 80 ms, so waits measured on the game clock pass quickly.
            m_time += 0.25f;
        } while (DateTime.UtcNow < deadline);
        throw new TimeoutException("download phase did not finish; log:\n" + string.Join("\n", Lines));
    }

    public void RunValidate(DownloadMgr mgr, int maxDoing, Action<string, int, string>? errorCB, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        do
        {
            // Same loop as RunDownload, but the game clock stands still here.
            Assert.Equal(0, mgr.StepValidate(maxDoing, errorCB));
            if (mgr.IsFinished()) return;
            Thread.Sleep(1);
        } while (DateTime.UtcNow < deadline);
        throw new TimeoutException("validation phase did not finish");
    }

    /// <summary>Every file under the persistent folder, relative to it, with forward slashes.</summary>
    public string[] PersistentFiles() =>
        Directory.GetFiles(Persistent, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Persistent, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();

    public async ValueTask DisposeAsync()
    {
        // The server stops first and the folder is deleted last, after the hooks are reset, so
        // that nothing is still serving from the tree being removed.
        await Server.DisposeAsync();
        BackgroundDownload.SimulateProcessExit();
        BackgroundDownload.s_injectedFailure = null;
        BackgroundDownload.s_injectedProgressFailure = false;
        DownloadMgr.SetLogFunction(null);
        DownloadTask.s_gameTime = () => Engine.Time.TimeSinceStart;
        DownloadTask.s_enable_continue_download = false;
        Folders.PersistentDataPath = m_oldPersistent;
        // A file still held open must not fail a test that has passed, so the leftover folder is
        // tolerated.
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
