/*
 * Prepares one package from source files, a packaged copy or a remote host, and then turns asset
 * names into bytes read from disk. InitializeAsync has to succeed first: it fills _simulated or
 * _manifest and then sets _parameters, whose runtime type selects the branch that later calls
 * take. In remote mode UpdateManifestAsync replaces _manifest, CreateDownloader lists what that
 * manifest still lacks locally, and loading accepts only files already cached or packaged. Lookups
 * run on the caller's thread, while initialisation, updates and cache clearing run on the thread
 * pool and report failure through their operation.
 */
namespace Platform.Assets;

/// <summary>
/// One asset package: its play mode, its active manifest, its cache in the sandbox and the
/// operations that initialise, update, download, clean and load it. Made by
/// <see cref="AssetManager.CreatePackage"/>; its members are called on the main loop.
/// </summary>
public sealed class AssetPackage
{
    /// <summary>
    /// Replaced as a whole from a pool thread. Methods that need it more than once take a local
    /// copy first, so an update cannot switch manifests halfway through their work.
    /// </summary>
    volatile PackageManifest? _manifest;
    /// <summary>
    /// Set last by a successful initialisation. The volatile write also publishes the _simulated or
    /// _manifest value stored before it, so code that sees parameters sees their data too.
    /// </summary>
    volatile InitializeParameters? _parameters;
    /// <summary>
    /// Source assets by exact, case-sensitive name; filled in simulation mode only and null in the
    /// other modes.
    /// </summary>
    IReadOnlyDictionary<string, SourceAsset>? _simulated;
    /// <summary>
    /// 1 while an initialisation is running, else 0. It is raised on the caller's thread and
    /// lowered on a pool thread, hence the interlocked and volatile access.
    /// </summary>
    int _initializing;

    internal AssetPackage(string name)
    {
        // Checked before anything uses it, because the name becomes a sandbox folder, part of the
        // manifest and version file names, and a URL segment.
        PackageManifest.CheckName(name, "package name");
        PackageName = name;
    }

    public string PackageName { get; }

    public bool IsInitialized => _parameters is not null;

    public PlayMode? PlayMode => _parameters?.PlayMode;

    /// <summary>The manifest in use; null before initialisation, or in remote mode before the first update.</summary>
    public PackageManifest? ActiveManifest => _manifest;

    /// <summary>
    /// Simulation has no manifest to take a version from, so it reports the constant; the other
    /// modes report null until a manifest is active.
    /// </summary>
    public string? ActiveVersion => _parameters is EditorSimulationParameters ? SimulatedVersion : _manifest?.Version;

    public const string SimulatedVersion = "simulated";

    /// <summary>This package's folder in the sandbox.</summary>
    public string SandboxFolder => Path.Combine(AssetManager.SandboxRoot, PackageName);

    public string CacheFolder => Path.Combine(SandboxFolder, "CacheFiles");

    internal string ManifestFolder => Path.Combine(SandboxFolder, "Manifests");

    internal string TempFolder => Path.Combine(SandboxFolder, "Temp");

    /// <summary>
    /// Holds just a version string. TryReadSavedManifest uses it to work out which file in
    /// ManifestFolder to open at the next start.
    /// </summary>
    internal string SavedVersionFile => Path.Combine(SandboxFolder, PackageManifest.VersionFileNameFor(PackageName));

    /// <summary>The packaged copy of this package: "{packaged assets}/BuiltinPackages/{package}".</summary>
    public string BuiltinFolder => Path.Combine(Application.PackagedAssetsPath, AssetManager.BuiltinFolderName, PackageName);

    /// <summary>
    /// Null in simulation, before initialisation, or when the parameters carry no service;
    /// ReadBundle asks for it only when the manifest is marked as encoded.
    /// </summary>
    internal IDecryptionServices? Decryption => _parameters switch
    {
        OfflineParameters o => o.DecryptionServices,
        RemoteHostParameters r => r.DecryptionServices,
        _ => null,
    };

    /// <summary>
    /// Doubles as the mode test: null means the package is offline, simulated or not yet
    /// initialised.
    /// </summary>
    internal RemoteHostParameters? Remote => _parameters as RemoteHostParameters;

    // ---- initialisation ----------------------------------------------------------------------

    /// <summary>Prepares the package for its play mode. May be repeated after a failure.</summary>
    public PackageOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var op = new PackageOperation();
        // From here on misuse is reported through the returned operation, not thrown, so callers
        // have one place to look for errors; only null parameters throw.
        if (IsInitialized)
        {
            op.Reject($"package {PackageName} is already initialised");
            return op;
        }
        // Exchange returns the previous value: the first caller gets 0 and goes on, and a call
        // overlapping it gets 1 and is rejected.
        if (Interlocked.Exchange(ref _initializing, 1) != 0)
        {
            op.Reject($"package {PackageName} is being initialised");
            return op;
        }
        op.Start(() =>
        {
            try
            {
                var error = parameters switch
                {
                    EditorSimulationParameters e => InitSimulation(e),
                    OfflineParameters o => InitOffline(o),
                    RemoteHostParameters r => InitRemote(r),
                    _ => "unknown play mode parameters " + parameters.GetType().Name,
                };
                // Stored on success only, so a failed attempt leaves IsInitialized false and
                // another call is let through. The property turns true here on the pool thread,
                // before the operation's completion reaches its owner.
                if (error is null)
                    _parameters = parameters;
                return Task.FromResult(error);
            }
            finally
            {
                // In a finally because the Init methods may throw as well as return an error; a
                // flag left at 1 would make each later attempt fail as "being initialised".
                Volatile.Write(ref _initializing, 0);
            }
        });
        return op;
    }

    string? InitSimulation(EditorSimulationParameters p)
    {
        if (!Directory.Exists(p.SourceFolder))
            return $"package {PackageName}: source folder {p.SourceFolder} does not exist";
        // Two sources with the same name make ToDictionary throw an ArgumentException, which fails
        // the operation and leaves _simulated unassigned.
        _simulated = PackageSource.Scan(p.SourceFolder).ToDictionary(a => a.Name, StringComparer.Ordinal);
        return null;
    }

    /// <summary>
    /// Expected problems are returned as text. A missing or mismatched manifest is thrown by
    /// ReadManifestFile instead, and RunInBackground turns that into the operation's error.
    /// </summary>
    string? InitOffline(OfflineParameters p)
    {
        var versionFile = Path.Combine(BuiltinFolder, PackageManifest.VersionFileNameFor(PackageName));
        if (!File.Exists(versionFile))
            return $"package {PackageName}: no packaged copy ({versionFile} is missing)";
        var version = File.ReadAllText(versionFile).Trim();
        var manifest = ReadManifestFile(Path.Combine(BuiltinFolder, PackageManifest.FileNameFor(PackageName, version)), version);
        // Tested here so that a missing service fails the initialisation rather than the first
        // load, and before _manifest is assigned.
        if (manifest.Encoded && p.DecryptionServices is null)
            return $"package {PackageName} is encoded but no decryption service was given";
        _manifest = manifest;
        return null;
    }

    string? InitRemote(RemoteHostParameters p)
    {
        // Both hosts must be given even when there is only one server; in that case pass the same
        // URL twice and Hosts reduces it to one.
        if (!AssetHttp.IsHttpUrl(p.DefaultHostServer) || !AssetHttp.IsHttpUrl(p.FallbackHostServer))
            return $"package {PackageName}: host URLs must be absolute http(s) URLs (got \"{p.DefaultHostServer}\", \"{p.FallbackHostServer}\")";
        // Creating a folder that already exists does nothing, so this is the same on a first run
        // and on later ones.
        Directory.CreateDirectory(CacheFolder);
        Directory.CreateDirectory(ManifestFolder);
        // Downloads cut off by a killed run are never trusted: start from an empty temp folder.
        Directory.CreateDirectory(TempFolder);
        foreach (var f in Directory.EnumerateFiles(TempFolder))
        {
            try
            {
                File.Delete(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A leftover that cannot be deleted is only logged; it does not stop the package
                // from starting.
                AssetManager.Logger.Warning($"package {PackageName}: temporary file {f} not deleted: {e.Message}");
            }
        }

        // The saved version wins over the packaged one, whatever version the latter has. With
        // neither, initialisation still succeeds and loads fail until UpdateManifestAsync has
        // supplied a manifest.
        _manifest = TryReadSavedManifest() ?? TryReadBuiltinManifest(null);
        return null;
    }

    PackageManifest? TryReadSavedManifest()
    {
        if (!File.Exists(SavedVersionFile))
            return null;
        try
        {
            // Trimmed because the text goes straight into a file name and is compared with the
            // manifest's version; a trailing newline would break both.
            var version = File.ReadAllText(SavedVersionFile).Trim();
            var path = Path.Combine(ManifestFolder, PackageManifest.FileNameFor(PackageName, version));
            // A saved version whose manifest file has gone counts as nothing saved, without a
            // warning, and the packaged copy is tried next.
            return File.Exists(path) ? ReadManifestFile(path, version) : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            AssetManager.Logger.Warning($"package {PackageName}: saved manifest ignored: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// With a null wantedVersion the packaged manifest is taken at any version; otherwise only an
    /// exact match will do. Null means absent, another version or unreadable, and the caller then
    /// goes on to its next source.
    /// </summary>
    PackageManifest? TryReadBuiltinManifest(string? wantedVersion)
    {
        var versionFile = Path.Combine(BuiltinFolder, PackageManifest.VersionFileNameFor(PackageName));
        if (!File.Exists(versionFile))
            return null;
        try
        {
            var version = File.ReadAllText(versionFile).Trim();
            if (wantedVersion is not null && version != wantedVersion)
                return null;
            return ReadManifestFile(Path.Combine(BuiltinFolder, PackageManifest.FileNameFor(PackageName, version)), version);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            AssetManager.Logger.Warning($"package {PackageName}: packaged manifest ignored: {e.Message}");
            return null;
        }
    }

    PackageManifest ReadManifestFile(string path, string version)
    {
        if (!File.Exists(path))
            throw new InvalidDataException($"manifest {path} is missing");
        // The path is passed along as the name of the source. The identity check follows because a
        // well-formed manifest may still belong to another package or version than its file name
        // says.
        var m = PackageManifest.Parse(File.ReadAllBytes(path), path);
        CheckIdentity(m, version, path);
        return m;
    }

    void CheckIdentity(PackageManifest m, string version, string source)
    {
        // Both comparisons are ordinal, so "1.0" and "1.0.0" are different versions, as are names
        // that differ only in case.
        if (m.Package != PackageName || m.Version != version)
            throw new InvalidDataException($"{source}: manifest is for {m.Package} {m.Version}, not {PackageName} {version}");
    }

    // ---- manifest update ---------------------------------------------------------------------

    /// <summary>
    /// Makes <paramref name="packageVersion"/> the active manifest: from the sandbox or the packaged
    /// copy when they hold it, else fetched from the host (default, then fall-back) within
    /// <paramref name="timeoutSeconds"/>. With <paramref name="saveVersion"/> the version is saved
    /// so the next run starts from it. Offline and simulated packages have nothing to update.
    /// </summary>
    public PackageOperation UpdateManifestAsync(string packageVersion, bool saveVersion = true, int timeoutSeconds = 60)
    {
        var op = new PackageOperation();
        if (!IsInitialized)
        {
            op.Reject($"package {PackageName} is not initialised");
            return op;
        }
        // Succeeds at once without looking at the version, so callers can run the same update
        // sequence in each play mode.
        if (Remote is not { } remote)
        {
            op.Start(() => Task.FromResult<string?>(null));
            return op;
        }
        // The version becomes part of a file name in the sandbox and of the request URL, so it has
        // to be a plain file name before either is built.
        if (!PackageManifest.IsPlainFileName(packageVersion))
        {
            op.Reject($"package {PackageName}: version \"{packageVersion}\" is not a valid version name");
            return op;
        }
        op.Start(() => UpdateRemoteManifest(remote, packageVersion, saveVersion, timeoutSeconds));
        return op;
    }

    async Task<string?> UpdateRemoteManifest(RemoteHostParameters remote, string version, bool save, int timeoutSeconds)
    {
        // Sources are tried from cheapest to dearest: the active manifest, the sandbox file, the
        // packaged copy, then the hosts. Asking for the active version does no fetch but still
        // reaches the save step below.
        var manifest = _manifest is { } current && current.Version == version ? current : null;
        var fileName = PackageManifest.FileNameFor(PackageName, version);
        var cachedPath = Path.Combine(ManifestFolder, fileName);
        if (manifest is null && File.Exists(cachedPath))
        {
            try
            {
                manifest = ReadManifestFile(cachedPath, version);
            }
            catch (InvalidDataException e)
            {
                // A damaged or mismatched cached file is not fatal: manifest stays null, the next
                // sources are tried, and a successful fetch overwrites the file.
                AssetManager.Logger.Warning($"package {PackageName}: cached manifest refetched: {e.Message}");
            }
        }
        manifest ??= TryReadBuiltinManifest(version);
        if (manifest is null)
        {
            // One time budget covers both hosts, including bodies and signatures. Zero or a
            // negative timeout becomes one second.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
            var errors = new List<string>();
            foreach (var host in Hosts(remote))
            {
                var url = AssetHttp.Join(host, PackageName, fileName);
                try
                {
                    // Returns once the headers are in. Without this option the client would buffer
                    // the whole body first, and the size limit below would come too late.
                    using var response = await AssetHttp.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                    if (!response.IsSuccessStatusCode)
                    {
                        errors.Add($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} from {url}");
                        continue;
                    }
                    // The cap is 64 << 20 = 67,108,864 bytes (64 MiB).
                    var bytes = await AssetHttp.ReadLimitedAsync(response.Content, 64 << 20, timeout.Token).ConfigureAwait(false);
                    // The signature covers the raw bytes as received, so it is checked before
                    // parsing. With a null or empty key this step is skipped.
                    if (!string.IsNullOrEmpty(remote.ManifestPublicKey))
                        await CheckSignature(url, bytes, remote.ManifestPublicKey, timeout.Token).ConfigureAwait(false);
                    var m = PackageManifest.Parse(bytes, url);
                    CheckIdentity(m, version, url);
                    // Written only after signature, parsing and identity have passed, so a
                    // rejected answer never replaces the cached file.
                    AtomicFile.WriteAllBytes(cachedPath, bytes);
                    manifest = m;
                    break;
                }
                catch (OperationCanceledException) when (timeout.IsCancellationRequested)
                {
                    // The budget is shared, so once it is spent the fall-back host could not
                    // answer either; the loop ends instead of trying it.
                    errors.Add($"no answer within {timeoutSeconds} s from {url}");
                    break;
                }
                catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException)
                {
                    // A bad signature, a wrong identity or an oversized body lands here just like
                    // a connection error, so the next host still gets its turn.
                    errors.Add($"{Net.HttpHandlers.Describe(e)} ({url})");
                }
            }
            if (manifest is null)
                return $"manifest {fileName}: " + string.Join("; ", errors);
        }
        // Comes before the assignment below, so on this failure the previous manifest stays
        // active.
        if (manifest.Encoded && remote.DecryptionServices is null)
            return $"package {PackageName} is encoded but no decryption service was given";
        _manifest = manifest;
        // Written only when it changes: a sandbox that cannot be written to still updates to the version it holds.
        if (save && ReadSavedVersion() != version)
            AtomicFile.WriteAllText(SavedVersionFile, version);
        return null;
    }

    /// <summary>
    /// Null for a missing or unreadable file. That differs from any requested version, so the
    /// caller then writes the file.
    /// </summary>
    string? ReadSavedVersion()
    {
        try
        {
            return File.Exists(SavedVersionFile) ? File.ReadAllText(SavedVersionFile).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Fetches "{manifest}.sig" from the same host and refuses the manifest unless it verifies.</summary>
    static async Task CheckSignature(string manifestUrl, byte[] manifest, string publicKey, CancellationToken ct)
    {
        // Built from the manifest's own URL, so the signature comes from the host that served the
        // manifest. Each failure throws, and the host loop records it and moves on.
        var url = manifestUrl + ManifestSignature.FileSuffix;
        using var response = await AssetHttp.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new InvalidDataException($"manifest signature missing: HTTP {(int)response.StatusCode} {response.ReasonPhrase} from {url}");
        // A signature is small, so 1024 bytes is the most that is read for one.
        var signature = await AssetHttp.ReadLimitedAsync(response.Content, 1024, ct).ConfigureAwait(false);
        if (!ManifestSignature.Verify(manifest, signature, publicKey))
            throw new InvalidDataException($"manifest signature from {url} does not verify: the manifest is not the deployment's");
    }

    internal static string[] Hosts(RemoteHostParameters remote) =>
        remote.DefaultHostServer == remote.FallbackHostServer
            ? [remote.DefaultHostServer]
            : [remote.DefaultHostServer, remote.FallbackHostServer];

    // ---- download ----------------------------------------------------------------------------

    /// <summary>
    /// A downloader for every asset of the active manifest that is neither cached nor packaged:
    /// up to <paramref name="maxConcurrent"/> files at once, <paramref name="retries"/> further
    /// tries per failed file, and a file abandoned after <paramref name="timeoutSeconds"/> without data
    /// (or after the packaged setting "Assets.DownloadStallSeconds", when that is shorter).
    /// </summary>
    public PackageDownloader CreateDownloader(int maxConcurrent, int retries, int timeoutSeconds)
    {
        var items = new List<ManifestAsset>();
        // Offline, simulated and uninitialised packages, and remote ones without a manifest, get a
        // downloader with no items instead of an exception.
        if (Remote is { } remote && _manifest is { } manifest)
        {
            foreach (var a in manifest.Assets)
            {
                // The cache is looked at first, so the query service is asked only about files
                // that are not there.
                if (IsCached(a) || IsPackaged(a, remote))
                    continue;
                items.Add(a);
            }
            return new PackageDownloader(this, items, Hosts(remote), maxConcurrent, retries, timeoutSeconds);
        }
        return new PackageDownloader(this, items, [], maxConcurrent, retries, timeoutSeconds);
    }

    internal string CachePath(ManifestAsset a) => Path.Combine(CacheFolder, a.File);

    /// <summary>Files enter the cache only after a full check and an atomic rename, so name and size identify them.</summary>
    bool IsCached(ManifestAsset a)
    {
        // Only existence and length are compared, which keeps this cheap enough to run for each
        // asset in the manifest. A file of another length counts as not cached and is downloaded
        // again.
        var fi = new FileInfo(CachePath(a));
        return fi.Exists && fi.Length == a.Size;
    }

    /// <summary>
    /// The service is asked with "package/file". Without a service the answer is false, so files
    /// are downloaded even if a packaged copy exists.
    /// </summary>
    bool IsPackaged(ManifestAsset a, RemoteHostParameters remote) =>
        remote.QueryServices?.QueryStreamingAssets(PackageName + "/" + a.File) == true;

    // ---- cache clearing ----------------------------------------------------------------------

    /// <summary>Deletes cached bundles and manifests that the active manifest no longer lists.</summary>
    public PackageOperation ClearUnusedCacheAsync()
    {
        var op = new PackageOperation();
        // Captured before the work starts, so an update that finishes meanwhile does not change
        // which files are kept.
        var manifest = _manifest;
        if (Remote is null)
        {
            op.Start(() => Task.FromResult<string?>(null));
            return op;
        }
        if (manifest is null)
        {
            op.Reject($"package {PackageName} has no manifest yet");
            return op;
        }
        op.Start(() =>
        {
            // Ordinal, so a cached file whose name differs from the manifest's only in case is
            // deleted.
            var keep = manifest.Assets.Select(a => a.File).ToHashSet(StringComparer.Ordinal);
            int removed = 0;
            if (Directory.Exists(CacheFolder))
            {
                foreach (var f in Directory.EnumerateFiles(CacheFolder))
                {
                    // A failed delete is not caught here: it ends the clearing and fails the
                    // operation, and files already deleted stay deleted.
                    if (!keep.Contains(Path.GetFileName(f)))
                    {
                        File.Delete(f);
                        removed++;
                    }
                }
            }
            var keepManifest = PackageManifest.FileNameFor(PackageName, manifest.Version);
            if (Directory.Exists(ManifestFolder))
            {
                foreach (var f in Directory.EnumerateFiles(ManifestFolder))
                {
                    // Of the manifests only the active version's file survives. These deletions
                    // are not part of the count in the log line.
                    if (Path.GetFileName(f) != keepManifest)
                        File.Delete(f);
                }
            }
            AssetManager.Logger.Log($"package {PackageName}: {removed} unused cached file(s) deleted");
            return Task.FromResult<string?>(null);
        });
        return op;
    }

    // ---- loading -----------------------------------------------------------------------------

    /// <summary>Loads a text asset (<see cref="TextAsset"/>) or a template by name.</summary>
    public AssetHandle LoadAssetAsync(string location) => LoadAsset(location, null);

    /// <summary>Loads a <see cref="TextAsset"/> (T = TextAsset) or a template (T = GameObject).</summary>
    public AssetHandle LoadAssetAsync<T>(string location)
        where T : class => LoadAsset(location,
            typeof(T) == typeof(TextAsset) ? AssetKind.Text : typeof(T) == typeof(GameObject) ? AssetKind.Template : null);

    /// <summary>
    /// expected is null for the untyped overload and for a T other than TextAsset or GameObject.
    /// Problems found here come back as a failed handle, so callers handle them like a failed read.
    /// </summary>
    AssetHandle LoadAsset(string location, AssetKind? expected)
    {
        var handle = new AssetHandle(this, location);
        if (!IsInitialized)
        {
            handle.Fail(new InvalidOperationException($"package {PackageName} is not initialised"));
            return handle;
        }
        // Where the asset is comes from the game's query service, which is asked on the main loop only.
        Func<(AssetKind, byte[])> read;
        try
        {
            // Runs before the handle starts, so an unknown or undownloaded asset fails without any
            // background work.
            read = Resolve(location);
        }
        catch (InvalidDataException e)
        {
            handle.Fail(e);
            return handle;
        }
        handle.Start(read, expected);
        return handle;
    }

    /// <summary>Finds the asset's file now; the returned reader runs off the main loop.</summary>
    Func<(AssetKind, byte[])> Resolve(string location)
    {
        // Simulation reads the source file as it is: no bundle head, no size check and no
        // decryption.
        if (_parameters is EditorSimulationParameters)
        {
            if (_simulated is null || !_simulated.TryGetValue(location, out var src))
                throw new InvalidDataException($"package {PackageName} has no asset \"{location}\"");
            return () => (src.Kind, File.ReadAllBytes(src.Path));
        }
        var manifest = _manifest ?? throw new InvalidDataException($"package {PackageName} has no manifest yet");
        var asset = manifest.Find(location) ?? throw new InvalidDataException($"package {PackageName} {manifest.Version} has no asset \"{location}\"");
        var path = Locate(asset);
        // The path and manifest are fixed at this point, so a manifest update before the read runs
        // does not redirect this load.
        return () => (asset.Kind, ReadBundle(asset, path, manifest.Encoded));
    }

    string Locate(ManifestAsset asset)
    {
        var builtin = Path.Combine(BuiltinFolder, asset.File);
        if (Remote is not { } remote)
            return builtin;
        // The cached copy goes first, and a hit there avoids asking the query service. Offline
        // packages never get this far, because they have only the packaged folder.
        if (IsCached(asset))
            return CachePath(asset);
        if (IsPackaged(asset, remote))
            return builtin;
        throw new InvalidDataException($"asset \"{asset.Name}\" of package {PackageName} is not downloaded; update the package first");
    }

    byte[] ReadBundle(ManifestAsset asset, string path, bool encoded)
    {
        var fi = new FileInfo(path);
        if (!fi.Exists)
            throw new InvalidDataException($"asset \"{asset.Name}\": bundle file {path} is missing");
        // Catches truncated or replaced files before anything is allocated. The second test keeps
        // the payload length below from going negative.
        if (fi.Length != asset.Size || asset.Size < BundleFile.HeadSize)
            throw new InvalidDataException($"asset \"{asset.Name}\": bundle file {path} has {fi.Length} bytes, the manifest says {asset.Size}");

        // The head goes to a small buffer and the rest straight into the asset's array: one copy.
        var head = new byte[BundleFile.HeadSize];
        var payload = new byte[asset.Size - BundleFile.HeadSize];
        var info = new BundleFileInfo(asset.Name, path);
        if (encoded)
        {
            var dec = Decryption ?? throw new InvalidDataException($"package {PackageName} is encoded but no decryption service was given");
            ulong skip = dec.LoadFromFileOffset(info);
            // The service must report exactly the head size as its offset, because the loop below
            // expects its stream to deliver head and payload together, asset.Size bytes in all.
            if (skip != BundleFile.HeadSize)
                throw new InvalidDataException($"decryption service skips {skip} head bytes; bundles have a {BundleFile.HeadSize}-byte head");
            uint bufferSize = dec.GetManagedReadBufferSize();
            // Zero would make each read return nothing, and the upper bound limits the allocation;
            // 16 << 20 = 16,777,216 bytes is still accepted.
            if (bufferSize is 0 or > 16 << 20)
                throw new InvalidDataException($"decryption service read buffer size {bufferSize} is out of range");
            using var stream = dec.LoadFromStream(info);
            var buffer = new byte[bufferSize];
            long filled = 0;
            while (true)
            {
                // A read may return fewer bytes than asked for, so the loop relies on filled and
                // not on full buffers.
                int n = stream.Read(buffer, 0, buffer.Length);
                if (n <= 0)
                    break;
                // Tested before copying, because the extra bytes would not fit into the payload
                // array.
                if (filled + n > asset.Size)
                    throw new InvalidDataException($"asset \"{asset.Name}\": bundle file {path} grew while being read");
                var chunk = buffer.AsSpan(0, n);
                if (filled < BundleFile.HeadSize)
                {
                    // A chunk may straddle the end of the head. With a 16-byte head and 10-byte
                    // reads, the first chunk fills head 0 to 9; the second gives h = min(10, 16 -
                    // 10) = 6, and its last 4 bytes start the payload. The third, at filled = 20,
                    // continues at payload offset 4.
                    int h = (int)Math.Min(n, BundleFile.HeadSize - filled);
                    chunk[..h].CopyTo(head.AsSpan((int)filled));
                    chunk[h..].CopyTo(payload);
                }
                else
                {
                    chunk.CopyTo(payload.AsSpan((int)(filled - BundleFile.HeadSize)));
                }
                filled += n;
            }
            // A stream that ends early would otherwise leave zero bytes at the end of the payload.
            if (filled != asset.Size)
                throw new InvalidDataException($"asset \"{asset.Name}\": read {filled} of {asset.Size} bytes of {path}");
        }
        else
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // ReadExactly throws if the file ends early, so this branch needs no count of its own.
            fs.ReadExactly(head);
            fs.ReadExactly(payload);
        }
        // Both branches meet here with a complete head, whose stated length must agree with the
        // payload size derived from the manifest.
        long length = BundleFile.ReadHead(head, asset.Name);
        if (length != payload.Length)
            throw new InvalidDataException($"asset \"{asset.Name}\": bundle head says {length} bytes, the file holds {payload.Length}");
        return payload;
    }

    /// <summary>
    /// Shows, for example, "base (not initialised, no version)" for a package named base that has
    /// just been created.
    /// </summary>
    public override string ToString() => $"{PackageName} ({PlayMode?.ToString() ?? "not initialised"}, {ActiveVersion ?? "no version"})";
}
