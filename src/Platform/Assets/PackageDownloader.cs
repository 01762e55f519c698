/*
 * Fetches a fixed list of manifest assets with a pool of workers that share one index counter.
 * BeginDownload starts RunAsync in the background; each WorkerAsync takes the next item, tries it
 * host by host through DownloadFileAsync, and stops taking items once _stopping is set. Counters
 * are changed with Interlocked and failures under a lock, while callbacks are posted. Handlers
 * should therefore be set before BeginDownload, which has an effect only once. RunAsync waits for
 * the workers and turns the outcome into one error text, or null for success.
 */
using System.Buffers;
using System.Security.Cryptography;

namespace Platform.Assets;

/// <summary>
/// Downloads a package's missing bundle files into its cache. Each file goes to a temporary file,
/// is checked against the manifest's size and SHA-256, and only then is renamed into the cache, so
/// a failed, cut, corrupted or killed download never leaves a file there. Callbacks run on the
/// context the downloader was made on (the main loop).
/// </summary>
public sealed class PackageDownloader : AssetOperation
{
    /// <summary>Pause before the n-th further try of a file is n times this.</summary>
    internal static readonly TimeSpan DefaultRetryDelay = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Static, so a change applies to every downloader. With the default 500 ms, the second, third
    /// and fourth tries wait 500, 1000 and 1500 ms.
    /// </summary>
    internal static TimeSpan RetryDelay { get; set; } = DefaultRetryDelay;

    readonly AssetPackage _package;
    readonly IReadOnlyList<ManifestAsset> _items;
    readonly string[] _hosts;
    readonly int _maxConcurrent;
    readonly int _retries;
    readonly TimeSpan _timeout;
    readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// Guards _failures, which several workers may add to at the same time.
    /// </summary>
    readonly Lock _failLock = new();
    readonly List<(string File, string Error)> _failures = [];
    /// <summary>
    /// 0 until BeginDownload is called, then 1; OnFinishing also reads it to decide whether
    /// callbacks are due.
    /// </summary>
    int _begun;
    /// <summary>
    /// Starts at -1 because Interlocked.Increment returns the new value, so the first worker gets
    /// index 0.
    /// </summary>
    int _next = -1;
    int _doneCount;
    long _doneBytes;
    /// <summary>
    /// 1 while a progress report is posted but has not run yet; see ReportProgress.
    /// </summary>
    int _progressPending;
    /// <summary>
    /// Tells workers to take no further file. It is set by a cancel and also by the first file that
    /// fails all its tries.
    /// </summary>
    volatile bool _stopping;

    internal PackageDownloader(AssetPackage package, IReadOnlyList<ManifestAsset> items, string[] hosts, int maxConcurrent, int retries, int timeoutSeconds)
    {
        _package = package;
        _items = items;
        _hosts = hosts;
        // 0 or a negative number becomes 1, and 100 becomes 64; RunAsync lowers it further when
        // there are fewer files.
        _maxConcurrent = Math.Clamp(maxConcurrent, 1, 64);
        _retries = Math.Max(0, retries);
        // A file fails when nothing arrives for this long: the given timeout, or the deployment's stall limit when shorter.
        _timeout = TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds));
        // A zero or negative stall limit is ignored. With a timeout of 60 s, a limit of 20 s gives
        // 20 s and a limit of 90 s leaves 60 s.
        var stall = NetSettings.DownloadStall;
        if (stall > TimeSpan.Zero && stall < _timeout)
            _timeout = stall;
        TotalDownloadCount = items.Count;
        TotalDownloadBytes = items.Sum(i => i.Size);
    }

    /// <summary>
    /// Hides the base awaiter so that awaiting is typed to this class.
    /// </summary>
    public new OperationAwaiter<PackageDownloader> GetAwaiter() => new(this);

    public int TotalDownloadCount { get; }

    public long TotalDownloadBytes { get; }

    /// <summary>Files finished by this downloader.</summary>
    public int CurrentDownloadCount => Volatile.Read(ref _doneCount);

    /// <summary>Bytes received by this downloader (a failed try's bytes are taken back).</summary>
    public long CurrentDownloadBytes => Interlocked.Read(ref _doneBytes);

    /// <summary>Names of the files to download, in order.</summary>
    public IEnumerable<string> FileNames => _items.Select(i => i.Name);

    /// <summary>(file name, error text) once a file has failed all its tries.</summary>
    public Action<string, string>? OnDownloadError { get; set; }

    /// <summary>(total files, files done, total bytes, bytes done), at most once per main-loop turn.</summary>
    public Action<int, int, long, long>? OnDownloadProgress { get; set; }

    /// <summary>(succeeded) when the download ends, before awaiters resume.</summary>
    public Action<bool>? OnDownloadOver { get; set; }

    public void BeginDownload()
    {
        // The exchange lets only the first call through, even from two threads. IsDone covers a
        // downloader cancelled before it was begun.
        if (Interlocked.Exchange(ref _begun, 1) != 0 || IsDone)
            return;
        // Nothing to fetch counts as success, and since _begun is already 1 the callbacks still
        // fire.
        if (_items.Count == 0)
        {
            Finish(null);
            return;
        }
        RunInBackground(RunAsync);
    }

    /// <summary>Stops the download; files still arriving are dropped. Does nothing once it has ended.</summary>
    public void CancelDownload()
    {
        if (IsDone)
            return;
        _stopping = true;
        _cancel.Cancel();
        // Without a running RunAsync nothing else would end the operation, so it ends here.
        // Otherwise RunAsync reports the cancel after its workers have stopped.
        if (Volatile.Read(ref _begun) == 0 || _items.Count == 0)
            Finish("download cancelled");
    }

    protected override void OnFinishing(bool succeeded)
    {
        // A downloader cancelled before BeginDownload ends without calling either callback.
        // Otherwise a last progress report goes out first, so the final counts are seen before
        // OnDownloadOver.
        if (Volatile.Read(ref _begun) != 0)
        {
            OnDownloadProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes);
            OnDownloadOver?.Invoke(succeeded);
        }
    }

    async Task<string?> RunAsync()
    {
        Directory.CreateDirectory(_package.CacheFolder);
        Directory.CreateDirectory(_package.TempFolder);
        var workers = new Task[Math.Min(_maxConcurrent, _items.Count)];
        for (int w = 0; w < workers.Length; w++)
            workers[w] = Task.Run(WorkerAsync);
        // Workers put download errors into _failures instead of throwing, so the result is judged
        // only after all of them have stopped.
        await Task.WhenAll(workers).ConfigureAwait(false);

        // Checked before the failures, so a cancelled download is reported as cancelled even if a
        // file had failed too.
        if (_cancel.IsCancellationRequested)
            return "download cancelled";
        lock (_failLock)
        {
            if (_failures.Count > 0)
                return $"{_failures.Count} file(s) failed: {_failures[0].File}: {_failures[0].Error}";
        }
        return null;
    }

    async Task WorkerAsync()
    {
        // After another worker's file has failed, this one still finishes its current file,
        // retries included, but takes no new one.
        while (!_stopping)
        {
            int i = Interlocked.Increment(ref _next);
            if (i >= _items.Count)
                return;
            var item = _items[i];
            string? error = null;
            // _retries counts the further tries, so 0 still gives one try and 3 gives up to four.
            for (int attempt = 0; attempt <= _retries; attempt++)
            {
                if (attempt > 0)
                {
                    try
                    {
                        await Task.Delay(RetryDelay * attempt, _cancel.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        return;
                    }
                }
                // Counts this try's bytes only, so that a failure can subtract exactly what was
                // added to _doneBytes.
                long received = 0;
                try
                {
                    // Tries rotate through the hosts: with two hosts and three retries the order
                    // is 0, 1, 0, 1.
                    await DownloadFileAsync(item, _hosts[attempt % _hosts.Length], n =>
                    {
                        received += n;
                        Interlocked.Add(ref _doneBytes, n);
                        ReportProgress();
                    }).ConfigureAwait(false);
                    error = null;
                    break;
                }
                catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
                {
                    Interlocked.Add(ref _doneBytes, -received);
                    return;
                }
                catch (Exception e)
                {
                    Interlocked.Add(ref _doneBytes, -received);
                    ReportProgress();
                    error = e is HttpRequestException ? Net.HttpHandlers.Describe(e)
                        : e is TimeoutException or InvalidDataException or IOException ? e.Message
                        : e.GetType().Name + ": " + e.Message;
                    AssetManager.Logger.Warning($"download of {item.File} (try {attempt + 1} of {_retries + 1}) failed: {error}");
                }
            }
            if (error is not null)
            {
                // One lost file makes the whole download fail, so the other workers are told to
                // start nothing more.
                _stopping = true;
                lock (_failLock)
                    _failures.Add((item.Name, error));
                var name = item.Name;
                Post(() => OnDownloadError?.Invoke(name, error));
                return;
            }
            // Reached only after the file has passed its checks and been renamed into the cache.
            Interlocked.Increment(ref _doneCount);
            ReportProgress();
        }
    }

    async Task DownloadFileAsync(ManifestAsset item, string host, Action<int> onBytes)
    {
        var url = AssetHttp.Join(host, _package.PackageName, item.File);
        // The GUID gives each try its own file, so parallel downloads of the same bundle do not
        // collide.
        var temp = Path.Combine(_package.TempFolder, item.File + "." + Guid.NewGuid().ToString("N") + ".part");
        // Fires on a cancel or when the idle timer runs out; the catch below tells the two apart
        // by looking at _cancel.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        idle.CancelAfter(_timeout);
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            // Returns once the headers are in, so the body is streamed through the buffer and not
            // held in memory whole.
            using var response = await AssetHttp.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} from {url}");
            // A response may state no length; then the running total below does the checking.
            if (response.Content.Headers.ContentLength is long announced && announced != item.Size)
                throw new InvalidDataException($"{url} announces {announced} bytes, the manifest says {item.Size}");
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long total = 0;
            // This block closes the file before the rename below, which could fail on a file still
            // open without sharing. A buffer size of 1 turns off FileStream's own buffering, as
            // the rented buffer already gives large writes.
            await using (var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous))
            {
                while (true)
                {
                    int n;
                    try
                    {
                        n = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is IOException or HttpRequestException)
                    {
                        throw new InvalidDataException($"{url} was cut short: {total} of {item.Size} bytes ({e.Message})", e);
                    }
                    if (n == 0)
                        break;
                    total += n;
                    // Tested before the write, so the temporary file never grows past the
                    // manifest's size.
                    if (total > item.Size)
                        throw new InvalidDataException($"{url} sent more than the manifest's {item.Size} bytes");
                    hash.AppendData(buffer, 0, n);
                    await file.WriteAsync(buffer.AsMemory(0, n), idle.Token).ConfigureAwait(false);
                    onBytes(n);
                    // Restarts the timer after each chunk, so a slow but steady download can run
                    // longer than _timeout in total.
                    idle.CancelAfter(_timeout);
                }
                if (total != item.Size)
                    throw new InvalidDataException($"{url} was cut short: {total} of {item.Size} bytes");
                // Forces the data to disk before the rename, so a power loss is less likely to
                // leave a cached name with incomplete content.
                file.Flush(flushToDisk: true);
            }
            var sha = Convert.ToHexStringLower(hash.GetHashAndReset());
            // A plain string comparison is enough because PackageManifest accepts only lower-case
            // digests.
            if (sha != item.Sha256)
                throw new InvalidDataException($"{url}: SHA-256 {sha} does not match the manifest's {item.Sha256}");
            File.Move(temp, _package.CachePath(item), overwrite: true);
        }
        catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"{url}: no data for {_timeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            try
            {
                // After a successful rename the temporary name is gone and this does nothing;
                // after a failure it removes the partial file.
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// Called from workers for each chunk. The first call posts a report, and later calls return at
    /// once until that report has run.
    /// </summary>
    void ReportProgress()
    {
        if (Interlocked.Exchange(ref _progressPending, 1) != 0)
            return;
        Post(() =>
        {
            // Cleared before the counters are read, so bytes that arrive during the report cause a
            // new one and are not missed.
            Volatile.Write(ref _progressPending, 0);
            if (!IsDone)
                Progress = TotalDownloadBytes == 0 ? 0 : (float)CurrentDownloadBytes / TotalDownloadBytes;
            OnDownloadProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes);
        });
    }
}
