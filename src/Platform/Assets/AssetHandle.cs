namespace Platform.Assets;

/// <summary>
/// The load of one asset; when it succeeds, <see cref="AssetObject"/> holds a <see cref="TextAsset"/>
/// or, for a template, its root <see cref="GameObject"/> template (not in the scene).
/// </summary>
public sealed class AssetHandle : AssetOperation
{
    object? _asset;

    internal AssetHandle(AssetPackage package, string location)
    {
        Package = package;
        Location = location;
    }

    public AssetPackage Package { get; }

    public new OperationAwaiter<AssetHandle> GetAwaiter() => new(this);

    public string Location { get; }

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

    /// <summary>Puts a copy of the loaded template into the scene, under <paramref name="parent"/> or as a root.</summary>
    public InstantiateOperation InstantiateAsync(GameObject? parent = null)
    {
        var op = new InstantiateOperation();
        op.Begin(() =>
        {
            if (!IsDone || Error is not null)
                throw new InvalidOperationException($"asset \"{Location}\" is not loaded{(Error is null ? "" : ": " + Error)}");
            var template = _asset as GameObject
                           ?? throw new InvalidOperationException($"asset \"{Location}\" is not a template");
            return GameObject.Instantiate(template, parent);
        });
        return op;
    }

    internal void Fail(Exception e) => Finish(MainThreadWork.Describe(e));

    internal void Start(Func<(AssetKind Kind, byte[] Bytes)> read, AssetKind? expected)
    {
        MarkProcessing();
        _ = System.Threading.Tasks.Task.Run(() =>
        {
            (AssetKind Kind, byte[] Bytes) file;
            try
            {
                file = read();
                if (expected is { } want && want != file.Kind)
                    throw new InvalidDataException($"asset \"{Location}\" of package {Package.PackageName} is a {Lower(file.Kind)}, not a {Lower(want)}");
            }
            catch (Exception e)
            {
                Finish(MainThreadWork.Describe(e));
                return;
            }
            if (file.Kind == AssetKind.Text)
            {
                _asset = new TextAsset(Location, file.Bytes);
                Finish(null);
                return;
            }
            // Scene objects are made on the main loop only.
            Post(() => MainThreadWork.Run(
                () => _asset = AssetManager.ReadTemplate(Location, file.Bytes),
                error => Finish(error is null ? null : MainThreadWork.Describe(error))));
        });
    }

    static string Lower(AssetKind k) => k.ToString().ToLowerInvariant();
}

/// <summary>The instantiation of a template; <see cref="Instance"/> is the new object in the scene.</summary>
public sealed class InstantiateOperation : AssetOperation
{
    internal InstantiateOperation()
    {
    }

    public GameObject? Instance { get; private set; }

    public new OperationAwaiter<InstantiateOperation> GetAwaiter() => new(this);

    internal void Begin(Func<GameObject> make)
    {
        MarkProcessing();
        Post(() => MainThreadWork.Run(
            () => Instance = make(),
            error => Finish(error is null ? null : MainThreadWork.Describe(error))));
    }
}
