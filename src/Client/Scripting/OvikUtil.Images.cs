using System.Collections;
using System.Globalization;
using System.Numerics;
using Client.Host;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scripting;

namespace Client.Scripting;

/// <summary>
/// Image helpers for scripts: textures from local files, from Base64 text and from downloads kept in the image
/// cache, sprites as PNG bytes, temporary render textures, a camera rendered once into one, shader names and
/// material vectors. Textures made here belong to the caller.
/// </summary>
public static partial class OvikUtil
{
    /// <summary>Pictures from the network are cached only in this folder of the persistent folder.</summary>
    internal const string ImageCacheFolderName = "imagecache";

    /// <summary>A body or a picture over these limits is refused before it is decoded.</summary>
    internal static long MaxImageBytes = 16L * 1024 * 1024;
    internal static int MaxImageSide = 4096;
    internal static int MaxGifFrames = GifDecoder.DefaultMaxFrames;

    /// <summary>The component the download and GIF routines run on: the host; tests give their own.</summary>
    internal static Func<Behaviour?> ImageRoutineHost = () => IsAliveHost(OvikGameMain.s_instance) ? OvikGameMain.s_instance : null;

    private static bool IsAliveHost(Behaviour? b) => b != null && EngineObject.IsAlive(b);

    internal static string ImageCacheFolder => Path.Combine(Folders.PersistentDataPath, ImageCacheFolderName);

    /// <summary>
    /// A texture of <paramref name="width"/> x <paramref name="height"/>, 8-bit RGB without mipmaps; the PNG or
    /// JPEG file at <paramref name="img_path"/>, when there is one, is decoded into it (it takes the picture's size).
    /// </summary>
    public static Texture2D GetTextureFromPath(string img_path, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(img_path);
        var texture = new Texture2D(width, height, TextureFormat.RGB24, false);
        if (File.Exists(img_path)) texture.LoadImage(File.ReadAllBytes(img_path));
        return texture;
    }

    /// <summary>
    /// Fetches the picture at <paramref name="url"/> (or, with no URL, reads the cached file at
    /// <paramref name="path"/>), calls <paramref name="callback"/> with its texture and caches the download at
    /// <paramref name="path"/>, which must lie in the image cache folder (a relative path is taken inside it).
    /// Runs as a routine on the host and returns at once; a cached non-GIF file calls back inside this call.
    /// </summary>
    public static void GetTextureFromPath(string? url, string path, ScriptFunction callback)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(callback);
        var host = ImageRoutineHost();
        if (host == null)
        {
            Engine.Log.Error("GetTextureFromPathC ERROR: no host to run on");
            return;
        }
        host.StartRoutine(GetTextureFromPathC(url, path, callback));
    }

    private static IEnumerator GetTextureFromPathC(string? url, string path, ScriptFunction callback)
    {
        string? file = CacheFile(path);
        if (file == null)
        {
            Engine.Log.Error($"GetTextureFromPathC ERROR: \"{path}\" is outside the image cache folder");
            yield break;
        }
        if (url != null)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps))
            {
                Engine.Log.Error($"GetTextureFromPathC ERROR: only http and https pictures are fetched, not \"{url}\"");
                yield break;
            }
            using var request = WebRequest.Get(url);
            request.MaxBodyBytes = MaxImageBytes;
            yield return request.Send();
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "ERROR:GetTextureFromPathC ERROR isNetworkError={0} isHttpError={1} responseCode={2}",
                    request.Result == WebRequestResult.ConnectionError ? "True" : "False", request.Result == WebRequestResult.ProtocolError ? "True" : "False", request.ResponseCode));
                yield break;
            }
            if (request.Result != WebRequestResult.Success || request.Data == null)
            {
                Engine.Log.Error($"GetTextureFromPathC ERROR: {url}: {request.Error}");
                yield break;
            }
            byte[] body = request.Data;
            if (!Deliver(body, callback, out var gif)) yield break;
            if (gif != null) yield return gif;
            WriteCacheFile(file, body);
            yield break;
        }
        if (File.Exists(file))
        {
            byte[] bytes = File.ReadAllBytes(file);
            if (!Deliver(bytes, callback, out var gif)) yield break;
            if (gif != null) yield return gif;
            yield break;
        }
        callback.Call((object?)null);
    }

    /// <summary>
    /// Hands a picture to the script: a PNG or JPEG at once, a GIF through a decoding routine (returned, for the
    /// caller to wait on) whose first frame is handed over when there is one. False, logged, for bytes that are no
    /// picture or a picture over the size limit.
    /// </summary>
    private static bool Deliver(byte[] bytes, ScriptFunction callback, out Routine? gifRoutine)
    {
        gifRoutine = null;
        var kind = ImageCodec.Sniff(bytes);
        if (kind == ImageCodec.Kind.None || !ImageCodec.TryReadSize(bytes, out int w, out int h))
        {
            Engine.Log.Error("GetTextureFromPathC ERROR: the bytes are no GIF, PNG or JPEG picture");
            return false;
        }
        if (w > MaxImageSide || h > MaxImageSide)
        {
            Engine.Log.Error($"GetTextureFromPathC ERROR: a {w}x{h} picture is over the {MaxImageSide} pixel limit");
            return false;
        }
        if (kind == ImageCodec.Kind.Gif)
        {
            var host = ImageRoutineHost();
            if (host == null) return false;
            gifRoutine = host.StartRoutine(GifDecoder.Decode(bytes, FilterMode.Bilinear, TextureWrapMode.Clamp, picture =>
            {
                if (picture.Frames.Count == 0) return;
                // Only the first frame is handed over; the others would never be freed.
                for (int i = 1; i < picture.Frames.Count; i++) EngineObject.DestroyImmediate(picture.Frames[i].Texture);
                callback.Call(picture.Frames[0].Texture);
            }, MaxImageSide, MaxGifFrames));
            return true;
        }
        var texture = new Texture2D(100, 100);
        if (!texture.LoadImage(bytes))
        {
            EngineObject.DestroyImmediate(texture);
            Engine.Log.Error("GetTextureFromPathC ERROR: the picture could not be decoded");
            return false;
        }
        callback.Call(texture);
        return true;
    }

    /// <summary>The full path of a cache file, or null when <paramref name="path"/> leads out of the cache folder.</summary>
    internal static string? CacheFile(string path)
    {
        string root = Path.GetFullPath(ImageCacheFolder);
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(root, path));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) && full.Length > prefix.Length ? full : null;
    }

    /// <summary>Writes through a temporary file and a rename, so a reader never sees half a picture.</summary>
    private static void WriteCacheFile(string file, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        string temp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>A <paramref name="width"/> x <paramref name="height"/> texture with mipmaps holding the PNG or JPEG picture of the Base64 text.</summary>
    public static Texture2D GetTextureFromString(string textureStr, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(textureStr);
        byte[] bytes = Convert.FromBase64String(textureStr);
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, true);
        if (!texture.LoadImage(bytes)) texture.Apply();
        return texture;
    }

    /// <summary>The texture (atlas page) the sprite lives in, or nil.</summary>
    public static Texture2D? ConvertSpriteToTexture2D(Sprite? sprite) =>
        sprite != null && EngineObject.IsAlive(sprite) && EngineObject.IsAlive(sprite.Texture) ? sprite.Texture : null;

    /// <summary>
    /// PNG bytes of exactly the sprite's rectangle (its size rounded, halves to even), read back from a copy of its
    /// texture on the GPU, so a texture without a CPU copy works too; nil for no sprite or an empty rectangle.
    /// </summary>
    public static byte[]? GetBytesBySprite(Sprite? sprite)
    {
        var source = ConvertSpriteToTexture2D(sprite);
        if (source == null) return null;
        var rect = sprite!.Rect;
        int w = (int)Math.Round(rect.width, MidpointRounding.ToEven), h = (int)Math.Round(rect.height, MidpointRounding.ToEven);
        if (w <= 0 || h <= 0) return null;
        var desc = new RenderTextureDescriptor(source.Width, source.Height, RenderTextureFormat.ARGB32, 0) { SRGB = true };
        var rt = RenderTexture.GetTemporary(desc);
        rt.FilterMode = FilterMode.Point;
        var previous = RenderTexture.Active;
        var copy = new Texture2D(w, h, TextureFormat.RGBA32, false);
        try
        {
            Graphics.Blit(source, rt);
            RenderTexture.Active = rt;
            copy.ReadPixels(new RectInt((int)rect.x, (int)rect.y, w, h), 0, 0);
            copy.Apply(false);
            return copy.EncodeToPNG();
        }
        finally
        {
            // The target active before is given back, not merely cleared: this may run in the middle of drawing.
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(rt);
            EngineObject.DestroyImmediate(copy);
        }
    }

    public static string? GetBase64StrBySprite(Sprite? sprite) => GetBytesBySprite(sprite) is { } bytes ? Convert.ToBase64String(bytes) : null;

    /// <summary>A pooled render texture in the default colour format with a 24-bit depth buffer; <paramref name="depth"/> is not used.</summary>
    public static RenderTexture GetTempTexture(int width, int height, int depth) =>
        RenderTexture.GetTemporary(new RenderTextureDescriptor(width, height, RenderTextureFormat.Default, 24) { SRGB = true });

    public static void ReleaseTempTexture(RenderTexture rt) => RenderTexture.ReleaseTemporary(rt);

    /// <summary>
    /// Renders the camera once, now, into <paramref name="rt"/>; its own target is put back. False without a camera;
    /// no texture or a destroyed one is an error (the camera would otherwise draw onto the screen).
    /// </summary>
    public static bool CaptureToTexture2D(Camera? targetCamera, RenderTexture rt)
    {
        if (targetCamera == null || EngineObject.IsAbsent(targetCamera))
        {
            Engine.Log.Info("CaptureToTexture2D ERROR: targetCamera is null");
            return false;
        }
        ArgumentNullException.ThrowIfNull(rt);
        if (EngineObject.IsAbsent(rt)) throw new ArgumentException("CaptureToTexture2D: the render texture was destroyed", nameof(rt));
        var own = targetCamera.TargetTexture;
        targetCamera.TargetTexture = rt;
        try
        {
            targetCamera.Render();
        }
        finally
        {
            targetCamera.TargetTexture = own;
        }
        return true;
    }

    /// <summary>The shader name of the shared material of the first renderer on <paramref name="go"/> or its active descendants; nil without one.</summary>
    public static string? GetShaderName(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponentInChildren<Renderer>()?.SharedMaterial?.Shader.Name;
    }

    public static void SetMaterialVector(Material mat, int propertyId, float x, float y, float z, float w)
    {
        ArgumentNullException.ThrowIfNull(mat);
        mat.SetVector(propertyId, new Vector4(x, y, z, w));
    }

    public static int GetShaderPropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Shader.PropertyToID(name);
    }
}
