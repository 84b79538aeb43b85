namespace Engine.Assets;

/// <summary>A bundle file being read and checked on a worker thread; done on the main thread with the bundle or null.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly string _path;
    private readonly Task<(List<BundleEntry>? Entries, BundleLoadFailure Failure, string? Error)> _work;

    internal AssetBundleCreateRequest(string path)
    {
        _path = path;
        _work = Task.Run(() =>
        {
            var (bytes, failure, error) = AssetBundle.ReadFile(path);
            return bytes == null ? (null, failure, error) : AssetBundle.Check(bytes, System.IO.Path.GetFileName(path));
        });
        StartPolling();
    }

    public string Path => _path;

    /// <summary>The bundle, once done; null when it failed.</summary>
    public AssetBundle? assetBundle { get; private set; }

    public BundleLoadFailure Failure { get; private set; }

    public string? Error { get; private set; }

    protected override void Poll()
    {
        if (!_work.IsCompleted) return;
        if (_work.IsFaulted)
        {
            Failure = BundleLoadFailure.ReadError;
            Error = $"cannot read \"{_path}\": {_work.Exception?.GetBaseException().Message}";
        }
        else
        {
            var (entries, failure, error) = _work.Result;
            Failure = failure;
            Error = error;
            if (entries != null)
            {
                assetBundle = AssetBundle.FromCheckedEntries(System.IO.Path.GetFileName(_path), entries);
                assetBundle.SourcePath = System.IO.Path.GetFullPath(_path);
            }
        }
        SetDone();
    }
}

/// <summary>An asset load of a bundle, carried out on the main thread in a later frame.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle _bundle;
    private readonly string _path;
    private readonly Type _type;

    internal AssetBundleRequest(AssetBundle bundle, string path, Type type)
    {
        _bundle = bundle;
        _path = path;
        _type = type;
        StartPolling();
    }

    /// <summary>The asset, once done; null when the bundle has no such asset of the requested kind.</summary>
    public EngineObject? asset { get; private set; }

    protected override void Poll()
    {
        asset = EngineObject.IsAlive(_bundle) ? _bundle.LoadAsset(_path, _type) : null;
        SetDone();
    }
}
