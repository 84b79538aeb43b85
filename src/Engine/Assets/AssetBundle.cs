using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>Why a bundle file did not load.</summary>
public enum BundleLoadFailure
{
    None = 0,
    /// <summary>No file at the path.</summary>
    NotFound,
    /// <summary>The file could not be read (permissions, a device error).</summary>
    ReadError,
    /// <summary>The bytes are not a whole bundle: truncated, bad magic, a broken table or a checksum mismatch.</summary>
    Damaged,
    /// <summary>A bundle of a format version this client does not read; the file itself may be sound.</summary>
    UnsupportedVersion,
}

/// <summary>
/// A loaded bundle file: typed assets by asset path, decoded on first load and then kept (one object per path) until the
/// bundle is unloaded. References inside documents resolve in this bundle first, then in the other loaded bundles.
/// Main thread only, except the file reading and checking of <see cref="LoadFromFileAsync"/>.
/// </summary>
public sealed class AssetBundle : EngineObject, IAssetResolver
{
    private static readonly List<AssetBundle> s_loaded = new();
    private static readonly Dictionary<EngineObject, (AssetBundle Bundle, string Path)> s_ownerOf = new(ReferenceEqualityComparer.Instance);

    private readonly Dictionary<string, BundleEntry> _entries = new(StringComparer.Ordinal);
    private readonly string[] _paths;
    private readonly Dictionary<string, EngineObject> _objects = new(StringComparer.Ordinal);

    private AssetBundle(string name, List<BundleEntry> entries)
    {
        Name = name;
        foreach (var e in entries) _entries[e.Path] = e;
        _paths = entries.Select(e => e.Path).ToArray();
        s_loaded.Add(this);
        foreach (var e in entries)
            if (e.Kind == AssetKind.Scene) RegisterScene(e.Path);
    }

    /// <summary>Bundles loaded now, oldest first.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded => s_loaded;

    public int AssetCount => _paths.Length;

    // ---- loading bundles ----

    /// <summary>Loads a bundle file now; null (with an error logged) when it cannot be read.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var bundle = LoadFromFile(path, out _, out string? error);
        if (bundle == null) Log.Error("AssetBundle.LoadFromFile: " + error);
        return bundle;
    }

    /// <summary>Loads a bundle file now; null with the reason and a message when it cannot be read. Logs nothing.</summary>
    public static AssetBundle? LoadFromFile(string path, out BundleLoadFailure failure, out string? error)
    {
        var (bytes, f, e) = ReadFile(path);
        if (bytes == null)
        {
            failure = f;
            error = e;
            return null;
        }
        var bundle = LoadFromMemory(bytes, Path.GetFileName(path), out failure, out error);
        if (bundle != null) bundle.SourcePath = Path.GetFullPath(path);
        return bundle;
    }

    /// <summary>The file the bundle was read from (null for one made from memory): long sounds stream from it.</summary>
    public string? SourcePath { get; internal set; }

    /// <summary>A sound whose samples would take more memory than this as floats streams from the bundle file instead.</summary>
    public const int StreamedAudioBytes = 1 << 20;

    public static AssetBundle? LoadFromMemory(byte[] bytes, string name, out BundleLoadFailure failure, out string? error)
    {
        var (entries, f, e) = Check(bytes, name);
        failure = f;
        error = e;
        return entries == null ? null : new AssetBundle(name, entries);
    }

    /// <summary>Reads and checks the file on a worker thread; the bundle is made on the main thread in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(path);

    internal static (byte[]? Bytes, BundleLoadFailure Failure, string? Error) ReadFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return (null, BundleLoadFailure.NotFound, $"no bundle file at \"{path}\"");
            return (File.ReadAllBytes(path), BundleLoadFailure.None, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, BundleLoadFailure.ReadError, $"cannot read \"{path}\": {ex.Message}");
        }
    }

    internal static (List<BundleEntry>? Entries, BundleLoadFailure Failure, string? Error) Check(byte[] bytes, string name)
    {
        try
        {
            return (BundleFormat.Read(bytes, name), BundleLoadFailure.None, null);
        }
        catch (BundleFormatException ex)
        {
            return (null, ex.IsDamage ? BundleLoadFailure.Damaged : BundleLoadFailure.UnsupportedVersion, ex.Message);
        }
    }

    internal static AssetBundle FromCheckedEntries(string name, List<BundleEntry> entries) => new(name, entries);

    // ---- what is inside ----

    public bool Contains(string assetPath) => _entries.ContainsKey(assetPath);

    public AssetKind? KindOf(string assetPath) => _entries.TryGetValue(assetPath, out var e) ? e.Kind : null;

    public string[] GetAllAssetNames() => (string[])_paths.Clone();

    public string[] GetAllScenePaths() => _paths.Where(p => _entries[p].Kind == AssetKind.Scene).ToArray();

    // ---- loading assets ----

    public T? LoadAsset<T>(string assetPath) where T : EngineObject => LoadAsset(assetPath, typeof(T)) as T;

    /// <summary>
    /// The asset at <paramref name="assetPath"/> when it is of <paramref name="type"/> (or a subtype), else null. The first
    /// load decodes it; later loads give the same object. A decoding fault of any kind is logged and gives null.
    /// </summary>
    public EngineObject? LoadAsset(string assetPath, Type type)
    {
        if (_objects.TryGetValue(assetPath, out var cached))
        {
            if (IsAlive(cached)) return type.IsInstanceOfType(cached) ? cached : null;
            _objects.Remove(assetPath);
        }
        if (IsDestroyed || !_entries.TryGetValue(assetPath, out var entry)) return null;
        if (!type.IsAssignableFrom(ObjectTypeOf(entry.Kind))) return null;
        EngineObject? obj;
        try
        {
            obj = Decode(entry);
        }
        catch (Exception ex)
        {
            // The bytes come from a file: whatever fault decoding them meets belongs to this entry alone, and an
            // asynchronous load of it must still end.
            Log.Error($"AssetBundle {Name}: cannot load \"{assetPath}\": {ex.Message}");
            return null;
        }
        _objects[assetPath] = obj;
        s_ownerOf[obj] = (this, assetPath);
        return obj;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string assetPath) where T : EngineObject => new(this, assetPath, typeof(T));

    /// <summary>Loads the asset on the main thread in a later frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string assetPath, Type type) => new(this, assetPath, type);

    public T[] LoadAllAssets<T>() where T : EngineObject
    {
        var list = new List<T>();
        foreach (var p in _paths)
        {
            if (!typeof(T).IsAssignableFrom(ObjectTypeOf(_entries[p].Kind))) continue;
            if (LoadAsset(p, typeof(T)) is T t) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>The type of object an entry kind loads as.</summary>
    public static Type ObjectTypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Bytes or AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Scene => typeof(SceneDocument),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.VideoClip => typeof(VideoClip),
        AssetKind.AnimationClip => typeof(AnimationClip),
        AssetKind.ShaderVariantCollection => typeof(ShaderVariantCollection),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.AnimatorController => typeof(AnimatorController),
        AssetKind.NavMeshData => typeof(Navigation.NavMeshData),
        AssetKind.Timeline => typeof(Timeline.TimelineAsset),
        AssetKind.SkeletonData => typeof(Skeleton2D.SkeletonDataAsset),
        _ => typeof(void),
    };

    private EngineObject Decode(BundleEntry e)
    {
        var span = e.Data.Span;
        switch (e.Kind)
        {
            case AssetKind.Bytes:
            case AssetKind.Text:
                return new TextAsset(e.Path, span.ToArray());
            case AssetKind.Texture:
                return DecodeTexture(e.Path, span);
            case AssetKind.Sprite:
            {
                var tex = DecodeTexture(e.Path, span);
                return new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f)) { Name = e.Path };
            }
            case AssetKind.Material:
                return MaterialDocument.Parse(span, e.Path).Create(e.Path, this);
            case AssetKind.Shader:
            {
                var shader = Shader.Parse(Encoding.UTF8.GetString(span), e.Path);
                Shader.Register(shader);
                return shader;
            }
            case AssetKind.Mesh:
                return MeshFormat.Read(e.Path, span);
            case AssetKind.Template:
                return new ObjectTemplate(e.Path, ObjectDocument.ParseTemplate(span, e.Path), this);
            case AssetKind.Scene:
                return new SceneDocument(e.Path, ObjectDocument.ParseScene(span, e.Path), this);
            case AssetKind.AudioClip:
                return DecodeAudio(e);
            case AssetKind.VideoClip:
                return new VideoClip(e.Path, e.Path, span.ToArray());
            case AssetKind.AnimationClip:
                return AnimationClipDocument.Read(span, e.Path);
            case AssetKind.ShaderVariantCollection:
                return ShaderVariantDocument.Read(span, e.Path);
            case AssetKind.Manifest:
                return AssetBundleManifest.Parse(span, e.Path);
            case AssetKind.AnimatorController:
                return AnimatorControllerDocument.Read(span, e.Path, this);
            case AssetKind.Timeline:
                return Timeline.TimelineDocument.Read(span, e.Path, this);
            case AssetKind.NavMeshData:
                return Navigation.NavMeshData.Read(e.Path, span);
            case AssetKind.SkeletonData:
                return Skeleton2D.SkeletonDataAsset.Read(e.Path, span, this);
            default:
                throw new FormatException($"entry kind {e.Kind} cannot be loaded");
        }
    }

    // Music is long: held as floats it would take twice the file's bytes again, so a long sound from a bundle file is
    // read from that file while it plays.
    private AudioClip DecodeAudio(BundleEntry e)
    {
        var span = e.Data.Span;
        if (SourcePath != null && System.Runtime.InteropServices.MemoryMarshal.TryGetArray(e.Data, out var segment))
        {
            var layout = WavLayout.Parse(e.Path, span, span.Length);
            if (layout.DataLength / Math.Max(1, layout.BytesPerSample) * sizeof(float) > StreamedAudioBytes)
                return AudioClip.Stream(e.Path, SourcePath, segment.Offset, span, span.Length);
        }
        return AudioClip.FromWav(e.Path, span);
    }

    private static Texture2D DecodeTexture(string path, ReadOnlySpan<byte> bytes)
    {
        var tex = new Texture2D(2, 2) { Name = path };
        if (!tex.LoadImage(bytes.ToArray()))
        {
            DestroyImmediate(tex);
            throw new FormatException("not a PNG or JPG image");
        }
        return tex;
    }

    /// <summary>References of documents: this bundle first, then the other loaded bundles, newest first.</summary>
    public EngineObject? Resolve(string assetPath, Type type)
    {
        if (_objects.TryGetValue(assetPath, out var cached) && IsAlive(cached)) return type.IsInstanceOfType(cached) ? cached : null;
        if (!IsDestroyed && Contains(assetPath)) return LoadAsset(assetPath, type);
        for (int i = s_loaded.Count - 1; i >= 0; i--)
        {
            var b = s_loaded[i];
            if (b != this && b.Contains(assetPath)) return b.LoadAsset(assetPath, type);
        }
        return null;
    }

    // ---- scenes ----

    private void RegisterScene(string path)
    {
        SceneManager.Register(path, scene =>
        {
            // The path names one registration for every copy of the bundle: a copy loaded after this one (a fresh record
            // after a loader reset, while a stale fetch still arrives) may be unloaded first, and the scene is built
            // from whichever copy is still loaded.
            var bundle = IsDestroyed ? s_loaded.LastOrDefault(b => b.KindOf(path) == AssetKind.Scene) : this;
            var doc = bundle?.LoadAsset<SceneDocument>(path);
            if (doc == null)
            {
                Log.Error($"scene \"{path}\" cannot be built: its bundle {Name} is unloaded or the scene document is broken");
                return;
            }
            doc.Build(scene);
        });
    }

    // ---- unloading ----

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed too
    /// (instances that use them lose them); without, loaded assets stay usable and only further loads end.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        s_loaded.Remove(this);
        foreach (var obj in _objects.Values) s_ownerOf.Remove(obj);
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in _objects.Values.ToList()) DestroyImmediate(obj);
            _objects.Clear();
        }
        DestroyImmediate(this);
    }

    /// <summary>Destroys one loaded asset object; its bundle (if still loaded) decodes it anew on the next load.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset == null) return;
        if (s_ownerOf.Remove(asset, out var owner)) owner.Bundle._objects.Remove(owner.Path);
        if (asset is SceneObject or Component) return;
        DestroyImmediate(asset);
    }

    /// <summary>Unloads every bundle (tests and a full reset).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in s_loaded.ToList()) b.Unload(unloadAllObjects);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        s_loaded.Remove(this);
        base.DestroyNow();
    }
}
