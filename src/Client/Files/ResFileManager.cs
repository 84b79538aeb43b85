using System.Collections;
using System.Text;
using Client.Host;
using Engine;

namespace Client.Files;

/// <summary>
/// Tells the rest of the client where a resource file is read from (the package, the local patch cache, or
/// the patch server) and reads it; owns the whole-file downloads that the in-game download schedules.
/// </summary>
public static class ResFileManager
{
    public enum eFileLoc
    {
        invalid = 0,
        apk = 1,
        cdn = 2,
        cached = 3,
    }

    public sealed class PendingDownload
    {
        public readonly List<Action<bool>?> Callbacks = new();
        public Routine? Routine;
    }

    public const float DOWNLOAD_RETRY_DELAY_SECONDS = 1.0f;

    /// <summary>Download requests in flight now; the in-game download reads it to limit its own concurrency.</summary>
    internal static int current_downloading_cnt;

    private static string? s_streamingAssetPath;
    private static readonly Dictionary<string, PendingDownload> s_pendingDownloads = new(StringComparer.Ordinal);

    /// <summary>The streaming folder as a URI prefix with exactly one trailing slash.</summary>
    public static string StreamingAssetPath => s_streamingAssetPath ??= ProcessURIPrefixDir(Folders.StreamingAssetsPath);

    internal static IReadOnlyDictionary<string, PendingDownload> PendingDownloads => s_pendingDownloads;

    /// <summary>The host component that runs the reads and downloads; they end with it.</summary>
    internal static Func<Behaviour?> RoutineHost { get; set; } = () => OvikGameMain.s_instance;

    public static void SetFilePathMapper(Dictionary<string, string>? mapper) => Log.Error("SetFilePathMapper NOT SUPPORT!!!");

    public static string GetMappedFilePath(string filePath) => filePath;

    public static void AsyncCacheFile2Local(string relativePath, Action<eFileLoc, string> callback) =>
        ResFileManager_QelPatcher.AsyncCacheFile2Local_QelPatcher(relativePath, (loc, path) => callback((eFileLoc)loc, path));

    /// <summary>The downloads the patch file table starts through this manager.</summary>
    internal static readonly IResFileDownloads Downloads = new DownloadsSeam();

    private sealed class DownloadsSeam : IResFileDownloads
    {
        public int current_downloading_cnt => ResFileManager.current_downloading_cnt;
        public void AsyncDownload(int maxRetryCount, string downloadURL, string localSavePath, long maxBytes, Action<bool> cb) =>
            ResFileManager.AsyncDownload(maxRetryCount, downloadURL, localSavePath, maxBytes, cb);
        public string GetStreamingAssetsUri(string relativePath) => ResFileManager.GetStreamingAssetsUri(relativePath);
    }

    public static void AsyncCacheFile2LocalForce(string relativePath, Action<eFileLoc, string> callback) =>
        AsyncCacheFile2Local(relativePath, callback);

    public static void MarkFileCorrupted(string fileFullPath) => ResFileManager_QelPatcher.MarkFileCorrupted_QelPatcher(fileFullPath);

    /// <summary>The bytes of a file inside the package, read at once.</summary>
    public static byte[]? LoadStreamingAssetFile(string relativePath) => OvikCallSelfAndroid.LoadAssetFile(relativePath);

    /// <summary>
    /// Reads a file for scripts: from the persistent folder when it is there and may be trusted, else as
    /// <see cref="ReadAllBytesAsync"/>. A file in the persistent folder is trusted only when the patch file table
    /// verified it as a download whose digest still matches, or in development mode (the debug copies).
    /// </summary>
    public static void ReadAllBytesAsyncLua(string relativePath, Action<byte[]?, string?> callback)
    {
        string fullPath = Path.Combine(Folders.PersistentDataPath, relativePath);
        bool exists = File.Exists(fullPath);
        Log.Info("ReadAllBytesAsyncLua TRY {0}={1}", fullPath, exists ? "True" : "False");
        if (exists)
        {
            byte[]? trusted = ReadTrustedPersistentFile(fullPath, out string why);
            if (trusted != null)
            {
                callback(trusted, null);
                return;
            }
            Log.Warning($"ReadAllBytesAsyncLua ignores unverified file {fullPath}: {why}");
        }
        ReadAllBytesAsync(relativePath, callback);
    }

    /// <summary>
    /// The bytes of a file in the persistent folder when they may run: any file in development mode, else only a
    /// verified download, read once with its check (null and the reason otherwise).
    /// </summary>
    internal static byte[]? ReadTrustedPersistentFile(string fullPath, out string why)
    {
        why = "";
        return DevelopmentSetting.IsOn ? File.ReadAllBytes(fullPath) : ResFileManager_QelPatcher.ReadVerifiedDownload(fullPath, out why);
    }

    public static void ReadAllBytesAsync(string relativePath, Action<byte[]?, string?> callback)
    {
        AsyncCacheFile2Local(relativePath, (loc, path) =>
        {
            if (loc == eFileLoc.cached)
            {
                byte[]? bytes = ReadCached(path, File.ReadAllBytes, out string? failure);
                callback(bytes, failure);
                return;
            }
            if (loc == eFileLoc.invalid)
            {
                // The table refused the file (it failed its check): its text says why; nothing unchecked is read.
                callback(null, path);
                return;
            }
            StartRoutine(coReadBytes(path, callback), () => callback(null, "no host to run the read on"));
        });
    }

    public static void ReadAllTextAsync(string relativePath, Action<string?, string?> callback)
    {
        AsyncCacheFile2Local(relativePath, (loc, path) =>
        {
            Log.Info("AsyncCacheFile2Local {0} {1} -> {2}", loc, relativePath, path);
            if (loc == eFileLoc.cached)
            {
                string? text = ReadCached(path, p => File.ReadAllText(p, Encoding.UTF8), out string? failure);
                callback(text, failure);
                return;
            }
            if (loc == eFileLoc.invalid)
            {
                callback(null, path);
                return;
            }
            StartRoutine(coReadText(path, callback), () => callback(null, "no host to run the read on"));
        });
    }

    // A cached file that is gone or unreadable answers an error instead of throwing at the reader, and the table
    // marks it damaged, so the next read downloads it again instead of failing the same way for ever.
    private static T? ReadCached<T>(string path, Func<string, T> read, out string? failure) where T : class
    {
        try
        {
            failure = null;
            return read(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failure = "cached file unreadable: " + path + ": " + ex.Message;
            Log.Warning("ResFileManager " + failure);
            MarkFileCorrupted(path);
            return null;
        }
    }

    /// <summary>Ticks the in-game download; the host calls it once per frame with the frame time.</summary>
    public static void Update(float deltaTime) => ResFileManager_QelPatcher.UpdateInGameDownload(deltaTime);

    public static void Reset() => StopAllDownload(false);

    public static void StopAllDownload(bool invokeCB)
    {
        var pending = s_pendingDownloads.Values.ToList();
        s_pendingDownloads.Clear();
        foreach (var p in pending)
        {
            p.Routine?.Stop();
            if (!invokeCB) continue;
            foreach (var cb in p.Callbacks) cb?.Invoke(false);
        }
        current_downloading_cnt = 0;
    }

    /// <summary>Forward slashes, no trailing slashes, then exactly one (an empty text gives "/").</summary>
    public static string ProcessURIPrefixDir(string? uriPrefix)
    {
        var s = (uriPrefix ?? "").Replace('\\', '/').TrimEnd('/');
        return s + "/";
    }

    public static string GetStreamingAssetsUri(string relativePath) => StreamingAssetPath + relativePath;

    /// <summary>Downloads a whole file, joining a download already pending for the same local path.</summary>
    public static void AsyncDownload(int maxRetryCount, string downloadURL, string localSavePath, Action<bool>? cb) =>
        AsyncDownload(maxRetryCount, downloadURL, localSavePath, 0, cb);

    /// <summary>As above; the body is held in memory, so an answer of more than <paramref name="maxBytes"/> (0: no limit) fails the attempt.</summary>
    internal static void AsyncDownload(int maxRetryCount, string downloadURL, string localSavePath, long maxBytes, Action<bool>? cb)
    {
        if (s_pendingDownloads.TryGetValue(localSavePath, out var pending))
        {
            pending.Callbacks.Add(cb);
            return;
        }
        var entry = new PendingDownload();
        entry.Callbacks.Add(cb);
        // The entry exists before the routine's first step, so a download that fails at once still finds it.
        s_pendingDownloads[localSavePath] = entry;
        var routine = StartRoutine(coDownloadToLocalUntilSuccess(maxRetryCount, localSavePath, downloadURL, maxBytes), () => FinishPendingDownload(localSavePath, false));
        if (s_pendingDownloads.TryGetValue(localSavePath, out var still) && still == entry) entry.Routine = routine;
    }

    private static void FinishPendingDownload(string localSavePath, bool result)
    {
        if (!s_pendingDownloads.Remove(localSavePath, out var pending)) return;
        foreach (var cb in pending.Callbacks) cb?.Invoke(result);
    }

    private static Routine? StartRoutine(IEnumerator steps, Action noHost)
    {
        var host = RoutineHost();
        if (EngineObject.IsAbsent(host))
        {
            Log.Error("ResFileManager: no host component to run the request on");
            noHost();
            return null;
        }
        return host.StartRoutine(steps);
    }

    private static IEnumerator coDownloadToLocalUntilSuccess(int maxRetryCount, string localSavePath, string downloadURL, long maxBytes)
    {
        OvikIO.FileDeleteF(localSavePath);
        int retryCount = 0;
        while (true)
        {
            var request = WebRequest.Get(downloadURL);
            request.MaxBodyBytes = maxBytes;
            // No overall limit (a large file may take long), but a server that stops sending is given up and asked again.
            request.IdleTimeoutSeconds = QelPatcherUpdate.PatchWebRequest.s_idleTimeoutSeconds;
            current_downloading_cnt++;
            request.Send();
            yield return request;

            string? error = request.Error;
            long responseCode = request.ResponseCode;
            bool succeeded = request.Result == WebRequestResult.Success;
            current_downloading_cnt--;

            if (succeeded)
            {
                var data = request.Data;
                if (data == null)
                {
                    Log.Warning("Download returned null data: {0}, responseCode={1}", localSavePath, responseCode);
                }
                else
                {
                    bool result = WriteDownload(localSavePath, data);
                    request.Dispose();
                    FinishPendingDownload(localSavePath, result);
                    yield break;
                }
            }

            request.Dispose();
            retryCount++;
            if (maxRetryCount <= 0 || retryCount <= maxRetryCount)
            {
                Log.Warning("Download Failed! current_downloading_cnt={0} retry={1} url={2} code={3} error={4}",
                    current_downloading_cnt, retryCount, downloadURL, responseCode, error);
                yield return new WaitForSeconds(Math.Min(current_downloading_cnt * 0.1f, 30f) + DOWNLOAD_RETRY_DELAY_SECONDS);
                continue;
            }
            FinishPendingDownload(localSavePath, false);
            yield break;
        }
    }

    private static bool WriteDownload(string localSavePath, byte[] data)
    {
        try
        {
            string? dir = Path.GetDirectoryName(localSavePath);
            if (!string.IsNullOrEmpty(dir) && !OvikIO.DirectoryExists(dir))
            {
                string? err = OvikIO.CreateDirectory(dir);
                if (err != null)
                {
                    Log.Error("Download create dir failed: " + dir + ", error: " + err);
                    return false;
                }
            }
            string? writeErr = OvikIO.WriteBytesToFile(localSavePath, data);
            if (writeErr != null)
            {
                Log.Error("Download write file failed: " + localSavePath + ", error: " + writeErr);
                return false;
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("Download write file failed: " + localSavePath + ", error: " + ex.Message);
            return false;
        }
    }

    private static IEnumerator coReadBytes(string uri, Action<byte[]?, string?> callback)
    {
        var request = WebRequest.Get(uri).Send();
        yield return request;
        bool ok = request.Result == WebRequestResult.Success;
        var data = ok ? request.Data : null;
        var error = request.Error;
        request.Dispose();
        callback(data, error);
    }

    private static IEnumerator coReadText(string uri, Action<string?, string?> callback)
    {
        var request = WebRequest.Get(uri).Send();
        yield return request;
        bool ok = request.Result == WebRequestResult.Success;
        var text = ok ? request.Text : null;
        var error = request.Error;
        request.Dispose();
        callback(text, error);
    }

    /// <summary>Forgets the streaming prefix and pending downloads (tests point the folders elsewhere).</summary>
    internal static void ResetForTests()
    {
        s_streamingAssetPath = null;
        s_pendingDownloads.Clear();
        current_downloading_cnt = 0;
    }
}
