namespace Platform.Assets;

/// <summary>The load of one asset; when it succeeds, <see cref="AssetObject"/> holds the asset.</summary>
public sealed class AssetHandle : AssetOperation
{
    object? _asset;

    internal AssetHandle(AssetPackage package, string location, AssetKind? expected)
    {
        Package = package;
        Location = location;
        ExpectedKind = expected;
    }

    public AssetPackage Package { get; }

    public string Location { get; }

    internal AssetKind? ExpectedKind { get; }

    /// <summary>The loaded asset: a <see cref="TextAsset"/> or a template; null until loaded and after release.</summary>
    public object? AssetObject => _asset;

    public T? GetAssetObject<T>()
        where T : class => _asset as T;

    public bool IsReleased { get; private set; }

    /// <summary>Drops the handle's reference to the asset (the bytes are the caller's from then on).</summary>
    public void Release()
    {
        IsReleased = true;
        _asset = null;
    }

    internal void Start(Func<Task<object>> load) => RunInBackground(async () =>
    {
        _asset = await load().ConfigureAwait(false);
        return null;
    });
}
