using System.Collections;
using System.Net.Http;
using System.Text;
using Engine;
using Engine.Platform.Android;

namespace Client.Files;

/// <summary>
/// File operations on full paths: moves, merges, the timed reads of local files and addresses, stored
/// preferences and the clipboard. Paths that a change is made to must lead into the persistent folder.
/// </summary>
public class OvikIO_Base
{
    private static readonly HttpClient s_http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The component the timed reads run on: the host. None means a read cannot start.</summary>
    internal static Func<Behaviour?> RoutineHost { get; set; } = () => OvikGameMain.s_instance;

    /// <summary>Fetches the bytes behind an address with a time-out in seconds (0: none). Tests replace it.</summary>
    internal static Func<Uri, int, Task<byte[]>> Fetch { get; set; } = DefaultFetch;

    public static void StringCopyBuffer(string src, Action<string>? resultCB)
    {
        AndroidClipboard.SetText(src);
        resultCB?.Invoke("success");
    }

    public static string? FileDelete(string fullPath)
    {
        try
        {
            string real = PersistentFolder.RequireWritable(fullPath);
            if (File.Exists(real)) File.Delete(real);
            return null;
        }
        catch (Exception ex)
        {
            Log.Info(ex.Message);
            return ex.Message;
        }
    }

    public static string? FileMove(string from, string to)
    {
        try
        {
            from = PersistentFolder.RequireWritable(from);
            to = PersistentFolder.RequireWritable(to);
            string? folder = Path.GetDirectoryName(to);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
            // One replacing move: deleting the target first would lose it whenever the move then fails.
            File.Move(from, to, overwrite: true);
            return null;
        }
        catch (Exception ex)
        {
            Log.Info(ex.Message);
            return ex.Message;
        }
    }

    public static string? DirectoryMove(string from, string to)
    {
        try
        {
            Directory.Move(PersistentFolder.RequireWritable(from), PersistentFolder.RequireWritable(to));
            return null;
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }

    /// <summary>Merges folder <paramref name="from"/> into <paramref name="to"/>, replacing files of the same name.</summary>
    public static string? MergeDir(string from, string to)
    {
        try
        {
            return walkMerge(TrimEnd(PersistentFolder.RequireWritable(from)), TrimEnd(PersistentFolder.RequireWritable(to)), null);
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }

    /// <summary>Walks a merge without touching a file, reporting each step to <paramref name="cb"/>.</summary>
    public static string? TestMergeDir(string from, string to, Action<string, string, string?> cb)
    {
        try
        {
            return walkMerge(TrimEnd(from), TrimEnd(to), cb);
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }

    // Destinations are built from the part of each path below "from", so a trailing separator on
    // one side and not the other cannot put files beside the target folder.
    private static string? walkMerge(string from, string to, Action<string, string, string?>? report)
    {
        if (!Directory.Exists(from)) return "From_dir_not_found";
        if (report == null)
        {
            // A link below either folder must not carry the merge out of the persistent folder.
            PersistentFolder.RequireWritable(from);
            PersistentFolder.RequireWritable(to);
        }
        if (!Directory.Exists(to))
        {
            if (report != null) report("movedir", from, to);
            else Directory.Move(from, to);
            return null;
        }
        foreach (string file in Directory.GetFiles(from))
        {
            string dest = Path.Combine(to, Path.GetRelativePath(from, file));
            if (File.Exists(dest))
            {
                if (report != null) report("delfile", dest, null);
                else File.Delete(dest);
            }
            if (report != null) report("movefile", file, dest);
            else File.Move(file, dest);
        }
        foreach (string dir in Directory.GetDirectories(from))
        {
            string? result = walkMerge(dir, Path.Combine(to, Path.GetRelativePath(from, dir)), report);
            if (result != null) return result;
        }
        return null;
    }

    private static string TrimEnd(string path)
    {
        string trimmed = path.TrimEnd('/', '\\');
        return trimmed.Length == 0 ? path : trimmed;
    }

    /// <summary>Stores a preference; the key of the patch trust record is not the scripts' to change.</summary>
    public static void SetStorage(string k, string v)
    {
        if (IsReservedStorageKey(k))
        {
            Log.Warning("SetStorage refuses the reserved key " + k);
            return;
        }
        Preferences.SetString(k, v ?? "");
    }

    /// <summary>A stored preference, or empty text; the key of the patch trust record reads as empty.</summary>
    public static string GetStorage(string k) => IsReservedStorageKey(k) ? "" : Preferences.GetString(k, "");

    private static bool IsReservedStorageKey(string? k) =>
        string.Equals(k, Client.Patch.VerifiedDownloads.KeyPreference, StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the bytes behind an address over frames; a time-out of 0 or less waits up to seven days.</summary>
    public static void TimeOutReadAllBytes(int timeOut, string uriFullPath, Action<byte[]?, string?> callback)
    {
        if (callback == null) return;
        var uri = new Uri(uriFullPath, UriKind.Absolute);
        Start(coGetBytes(uri, timeOut <= 0 ? 604800 : timeOut, callback), e => callback(null, e));
    }

    /// <summary>Reads the text behind an address over frames; a time-out of 0 means no limit.</summary>
    public static void TimeOutReadAllText(int timeOut, string uriFullPath, Action<string?, string?> callback)
    {
        if (callback == null) return;
        var uri = new Uri(uriFullPath, UriKind.Absolute);
        Start(coGetText(uri, timeOut, callback), e => callback(null, e));
    }

    private static void Start(IEnumerator routine, Action<string> fail)
    {
        var host = RoutineHost();
        if (EngineObject.IsAbsent(host))
        {
            fail("no host component to run the read on");
            return;
        }
        host.StartRoutine(routine);
    }

    internal static IEnumerator coGetBytes(Uri uri, int timeOut, Action<byte[]?, string?> callback)
    {
        var task = Fetch(uri, timeOut);
        yield return new WaitUntil(() => task.IsCompleted);
        if (task.IsCompletedSuccessfully) callback(task.Result, null);
        else callback(null, ErrorText(task));
    }

    internal static IEnumerator coGetText(Uri uri, int timeOut, Action<string?, string?> callback)
    {
        var task = Fetch(uri, timeOut);
        yield return new WaitUntil(() => task.IsCompleted);
        if (task.IsCompletedSuccessfully) callback(DecodeText(task.Result), null);
        else callback(null, ErrorText(task));
    }

    internal static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string ErrorText(Task task)
    {
        if (task.IsCanceled) return "Request timeout";
        var ex = task.Exception?.GetBaseException();
        return ex is TaskCanceledException or OperationCanceledException ? "Request timeout" : ex?.Message ?? "request failed";
    }

    private static async Task<byte[]> DefaultFetch(Uri uri, int timeOutSeconds)
    {
        if (uri.IsFile) return await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new NotSupportedException("unsupported address scheme: " + uri.Scheme);
        using var cts = timeOutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeOutSeconds)) : new CancellationTokenSource();
        using var response = await s_http.GetAsync(uri, cts.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
    }
}
