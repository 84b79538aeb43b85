using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace Client.Net;

/// <summary>
/// The result callback of the asynchronous requests. Success of GET, POST, PUT: (true, body bytes);
/// success of HEAD and download: (true, length as a 64-bit integer); failure: (false, errorText,
/// isConnectionError, isProtocolError, responseCode). Unused trailing arguments are null, so a script
/// sees only the values that belong to the call.
/// </summary>
public delegate void OvikHttpCallback(bool ok, object? value, object? isConnectionError, object? isProtocolError, object? responseCode);

/// <summary>
/// HTTP for scripts: asynchronous GET, POST, PUT, HEAD and download-to-file run as routines on the
/// host component and report once through their callback on the main thread; blocking GET and
/// download for small fetches and resumable downloads; UTF-8 conversions. Only http and https URLs
/// are fetched, and files are written only inside the persistent folder. Certificates are always
/// checked by the platform's rules.
/// </summary>
public static partial class OvikHttpLuaTool
{
    /// <summary>The text <see cref="AbortRequest"/> returns for a value that is not a download request.</summary>
    public const string NotARequestText = "AbortRequest: the handle is not a download request";

    /// <summary>
    /// The component whose routines run the asynchronous requests: the host sets itself here when it
    /// starts. A request runs on the runner that was current when it was made and ends with it; its
    /// callback is then never called.
    /// </summary>
    internal static Behaviour? RoutineRunner { get; set; }

    public static void Get(string url, OvikHttpCallback? callback) => TimeOutGet(0, url, callback);

    public static void TimeOutGet(int timeOut, string url, OvikHttpCallback? callback) =>
        Start(CheckedUrl(url) ?? OvikHttpRequest.Get(url, timeOut), callback, lengthReport: false);

    public static void Post(string url, byte[]? content, string? contentType, OvikHttpCallback? callback) =>
        TimeOutPost(0, url, content, contentType, callback);

    public static void TimeOutPost(int timeOut, string url, byte[]? content, string? contentType, OvikHttpCallback? callback) =>
        Start(CheckedUrl(url) ?? OvikHttpRequest.Post(url, content, contentType, timeOut), callback, lengthReport: false);

    public static void Put(string url, byte[]? content, OvikHttpCallback? callback) => TimeOutPut(0, url, content, callback);

    public static void TimeOutPut(int timeOut, string url, byte[]? content, OvikHttpCallback? callback) =>
        Start(CheckedUrl(url) ?? OvikHttpRequest.Put(url, content, timeOut), callback, lengthReport: false);

    public static void GetDownloadFileSize(string url, OvikHttpCallback? callback) => TimeOutGetDownloadFileSize(0, url, callback);

    /// <summary>HEAD of <paramref name="url"/>; reports the "Content-Length" the server gives.</summary>
    public static void TimeOutGetDownloadFileSize(int timeOut, string url, OvikHttpCallback? callback) =>
        Start(CheckedUrl(url) ?? OvikHttpRequest.Head(url, timeOut), callback, lengthReport: true);

    public static OvikHttpRequest Download(string url, string savepath, OvikHttpCallback? callback) =>
        TimeOutDownload(0, url, savepath, callback);

    /// <summary>
    /// GET of <paramref name="url"/> saved to <paramref name="savepath"/> (inside the persistent
    /// folder; relative paths count from it). The file is replaced only when the download succeeds.
    /// Returns the handle for <see cref="AbortRequest"/>.
    /// </summary>
    public static OvikHttpRequest TimeOutDownload(int timeOut, string url, string savepath, OvikHttpCallback? callback)
    {
        var request = CheckedUrl(url);
        if (request == null)
        {
            request = OvikHttpClient.TryConfineSavePath(savepath, out var fullPath, out var pathError)
                ? OvikHttpRequest.Download(url, fullPath, timeOut)
                : OvikHttpRequest.Refused(url, pathError);
        }
        Start(request, callback, lengthReport: true);
        return request;
    }

    /// <summary>Aborts a running download: null, or the message of a failure while aborting; a fixed error text for anything that is not a download request.</summary>
    public static string? AbortRequest(object? handle)
    {
        // Only the download operations hand requests to scripts, so any request is a download's.
        if (handle is not OvikHttpRequest request) return NotARequestText;
        try
        {
            request.Abort();
            return null;
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }

    public static byte[] XFEncode(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Encoding.UTF8.GetBytes(data);
    }

    public static string EncodeToString(byte[]? data) => data == null ? "" : Encoding.UTF8.GetString(data);

    /// <summary>Returns true and changes nothing: certificates are always checked by the platform's rules.</summary>
    public static bool SetServerCertificateValidationCB() => true;

    private static OvikHttpRequest? CheckedUrl(string url) =>
        OvikHttpClient.TryCheckUrl(url, out var error) ? null : OvikHttpRequest.Refused(url, error);

    private static void Start(OvikHttpRequest request, OvikHttpCallback? callback, bool lengthReport)
    {
        var runner = RoutineRunner;
        if (EngineObject.IsAbsent(runner))
            throw new InvalidOperationException("OvikHttpLuaTool: no host to run the request of " + request.Url);
        runner.StartRoutine(Run(request, callback, lengthReport));
    }

    private static IEnumerator Run(OvikHttpRequest request, OvikHttpCallback? callback, bool lengthReport)
    {
        if (!request.IsDone) request.Send();
        while (!request.IsDone) yield return null;
        if (callback == null) yield break;
        if (lengthReport) ReportLength(request, callback);
        else ReportBody(request, callback);
    }

    private static void ReportBody(OvikHttpRequest request, OvikHttpCallback callback)
    {
        if (request.Result == HttpRequestResult.Success) callback(true, request.Body, null, null, null);
        else ReportFailure(request, callback);
    }

    private static void ReportLength(OvikHttpRequest request, OvikHttpCallback callback)
    {
        if (request.Result != HttpRequestResult.Success)
        {
            ReportFailure(request, callback);
            return;
        }
        if (long.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out long length))
            callback(true, length, null, null, null);
        else if (request.FilePath != null)
            // A chunked download has no length header; what was written is its length.
            callback(true, request.BytesReceived, null, null, null);
        else
            callback(false, "no Content-Length in the response", false, false, request.ResponseCode);
    }

    private static void ReportFailure(OvikHttpRequest request, OvikHttpCallback callback) =>
        callback(false, request.Error,
            request.Result == HttpRequestResult.ConnectionError,
            request.Result == HttpRequestResult.ProtocolError,
            request.ResponseCode);
}
