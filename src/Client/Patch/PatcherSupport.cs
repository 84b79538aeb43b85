using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace QelPatcherUpdate;

/// <summary>
/// What the patcher script needs besides the batch: the patch manifest, fetched within limits and used only
/// when its signature verifies against the public key the package ships, and a wall clock for the script's
/// per-frame time budget. The manifest "patchlist.txt" comes with "patchlist.txt.sig", the base64 ECDSA P-256
/// signature (SHA-256, r|s) of its bytes; the key is "patchkey.pem" in the package.
/// </summary>
public static class PatcherSupport
{
    public const string ManifestName = "patchlist.txt";
    public const string SignatureName = "patchlist.txt.sig";
    public const string PublicKeyName = "patchkey.pem";

    /// <summary>The largest manifest taken, in bytes; a longer one is refused before or while it arrives.</summary>
    internal static long s_manifestMaxBytes = 16L * 1024 * 1024;

    internal const long SignatureMaxBytes = 1024;

    /// <summary>Seconds a fetch may take in all, however steadily data arrives.</summary>
    internal static double s_fetchTimeoutSeconds = 60;

    /// <summary>Seconds without a received byte (or without an answer) before a fetch is given up, when the script names none.</summary>
    public const double DefaultStallSeconds = 30;

    private static readonly Stopwatch s_clock = Stopwatch.StartNew();

    /// <summary>The component the fetch's completion runs on (the host); tests replace it.</summary>
    internal static Func<Behaviour?> RoutineHost { get; set; } = () => Client.Host.OvikGameMain.s_instance;

    /// <summary>Milliseconds of real time since the process started: the script measures its frame budget with it.</summary>
    public static double Milliseconds() => s_clock.Elapsed.TotalMilliseconds;

    /// <summary>
    /// Fetches the manifest and its signature from <paramref name="baseUrl"/> (which ends with a slash) and calls
    /// <paramref name="callback"/> on the main thread, in a later frame, with (true, manifest text) when the
    /// signature verifies, or (false, why) when the package has no key, a fetch fails, stalls for
    /// <paramref name="stallSeconds"/> (0 or less: the default) or runs over its limits, or the signature does
    /// not verify.
    /// </summary>
    public static void FetchManifest(string baseUrl, double stallSeconds, Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        double stall = stallSeconds > 0 ? stallSeconds : DefaultStallSeconds;
        ECDsa? key;
        try
        {
            key = LoadPublicKey();
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            key = null;
            Log.Warning("PatcherSupport: the package's " + PublicKeyName + " is not a usable public key: " + ex.Message);
        }
        if (key == null)
        {
            Finish(callback, false, "the package holds no patch signing key (" + PublicKeyName + "), so no manifest can be trusted");
            return;
        }
        var task = FetchAndVerifyAsync(baseUrl, stall, key);
        var host = RoutineHost();
        if (EngineObject.IsAbsent(host))
        {
            key.Dispose();
            callback(false, "no host component to run the fetch on");
            return;
        }
        host.StartRoutine(Complete(task, key, callback));
    }

    private static void Finish(Action<bool, string> callback, bool ok, string text)
    {
        var host = RoutineHost();
        if (EngineObject.IsAbsent(host)) callback(ok, text);
        else host.StartRoutine(Later(() => callback(ok, text)));
    }

    private static IEnumerator Later(Action action)
    {
        yield return null;
        action();
    }

    private static IEnumerator Complete(Task<string> task, ECDsa key, Action<bool, string> callback)
    {
        yield return new WaitUntil(() => task.IsCompleted);
        key.Dispose();
        if (task.IsCompletedSuccessfully) callback(true, task.Result);
        else callback(false, task.Exception?.GetBaseException().Message ?? "the fetch was stopped");
    }

    private static ECDsa? LoadPublicKey()
    {
        byte[]? pem;
        try
        {
            pem = Client.Files.ResFileManager.LoadStreamingAssetFile(PublicKeyName);
        }
        catch (Exception ex) when (ex is not CryptographicException)
        {
            // The package's reader reports a missing file its own way; either way there is no key.
            return null;
        }
        if (pem == null || pem.Length == 0) return null;
        var key = ECDsa.Create();
        key.ImportFromPem(Encoding.ASCII.GetString(pem));
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new CryptographicException("the key is not a P-256 key");
        }
        return key;
    }

    private static async Task<string> FetchAndVerifyAsync(string baseUrl, double stallSeconds, ECDsa key)
    {
        byte[] manifest = await FetchAsync(baseUrl + ManifestName, s_manifestMaxBytes, stallSeconds).ConfigureAwait(false);
        byte[] signatureText;
        try
        {
            signatureText = await FetchAsync(baseUrl + SignatureName, SignatureMaxBytes, stallSeconds).ConfigureAwait(false);
        }
        catch (PatchFetchException ex)
        {
            throw new PatchFetchException("the manifest is not signed (" + SignatureName + ": " + ex.Message + ")");
        }
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureText).Trim());
        }
        catch (FormatException)
        {
            throw new PatchFetchException("the manifest's signature is not base64 text");
        }
        if (!key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            throw new PatchFetchException("the manifest's signature does not verify against the package's key");
        return new UTF8Encoding(false).GetString(manifest);
    }

    /// <summary>One GET of at most <paramref name="maxBytes"/> bytes, given up after a stall or the overall time-out.</summary>
    internal static async Task<byte[]> FetchAsync(string url, long maxBytes, double stallSeconds)
    {
        using var overall = new CancellationTokenSource(TimeSpan.FromSeconds(s_fetchTimeoutSeconds));
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(overall.Token);
        TimeSpan stall = TimeSpan.FromSeconds(stallSeconds);
        idle.CancelAfter(stall);
        try
        {
            using var response = await PatchWebRequest.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new PatchFetchException("HTTP/1.1 " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase);
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                throw new PatchFetchException(TooLong(declared, maxBytes));
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            var data = new MemoryStream();
            byte[] buffer = new byte[64 * 1024];
            while (true)
            {
                idle.CancelAfter(stall);
                int n = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (data.Length + n > maxBytes) throw new PatchFetchException(TooLong(data.Length + n, maxBytes));
                data.Write(buffer, 0, n);
            }
            return data.ToArray();
        }
        catch (OperationCanceledException)
        {
            throw new PatchFetchException(overall.IsCancellationRequested
                ? "no complete answer within " + s_fetchTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " seconds"
                : "no data for " + stallSeconds.ToString(CultureInfo.InvariantCulture) + " seconds");
        }
        catch (HttpRequestException ex)
        {
            throw new PatchFetchException(ex.InnerException != null ? ex.Message + " (" + ex.InnerException.Message + ")" : ex.Message);
        }
    }

    private static string TooLong(long bytes, long limit) =>
        "more than the limit of " + limit.ToString(CultureInfo.InvariantCulture) + " bytes (at least "
        + bytes.ToString(CultureInfo.InvariantCulture) + ")";

    private sealed class PatchFetchException(string message) : Exception(message);
}
