/*
 * Serves freshly packed bundles from a small in-process HTTP server and times two clients fetching
 * them. Setup fills _files with the bundles and the manifest, opens a loopback listener and starts
 * Serve in the background. The baseline takes its file names from the manifest held in memory,
 * while PackageDownloader goes through the whole package path, manifest update included, in a new
 * sandbox folder per call. Cleanup stops the listener, which also ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Assets;

namespace Bench.Assets;

/// <summary>
/// Downloading 20 bundles of 256 KiB from a server on 127.0.0.1, ten at a time: the package
/// downloader (temporary file, SHA-256, flush to disk, rename into the cache) against plain
/// HttpClient reads into memory with nothing checked or kept.
/// </summary>
[MemoryDiagnoser]
public class DownloadBench
{
    const int Files = 20, Size = 256 << 10;
    string _dir = null!;
    TcpListener _listener = null!;
    /// <summary>
    /// Keyed by request path without the leading slash. It is filled before the server starts and
    /// just read afterwards, so concurrent handlers need no lock.
    /// </summary>
    readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    PackageManifest _manifest = null!;
    readonly HttpClient _client = new();
    string _host = null!;
    /// <summary>
    /// Numbers the sandbox folders, so that no call finds bundles cached by an earlier one and
    /// skips its downloads.
    /// </summary>
    int _run;

    [GlobalSetup]
    public void Setup()
    {
        GameConsole.EchoToStandardStreams = false;
        _dir = Directory.CreateTempSubdirectory("download-bench-").FullName;
        var assets = new List<ManifestAsset>();
        for (int i = 0; i < Files; i++)
        {
            var bundle = BundleFile.Pack(RandomNumberGenerator.GetBytes(Size), null);
            var sha = Convert.ToHexStringLower(SHA256.HashData(bundle));
            _files["Main/" + sha + ".bundle"] = bundle;
            assets.Add(new ManifestAsset("A" + i, AssetKind.Text, sha + ".bundle", bundle.Length, sha));
        }
        _manifest = new PackageManifest("Main", "1", false, assets);
        _files["Main/" + PackageManifest.FileNameFor("Main", "1")] = _manifest.ToJson();
        // Port 0 lets the system pick a free port; the real number can be read from LocalEndpoint
        // once the listener has started.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _host = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = Serve();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _listener.Stop();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task<long> HttpClientIntoMemory()
    {
        long total = 0;
        var names = _manifest.Assets.Select(a => a.File).ToArray();
        await Parallel.ForEachAsync(names, new ParallelOptions { MaxDegreeOfParallelism = 10 }, async (f, ct) =>
        {
            var bytes = await _client.GetByteArrayAsync($"{_host}/Main/{f}", ct);
            // Up to ten bodies run at once, so the sum needs an atomic add.
            Interlocked.Add(ref total, bytes.Length);
        });
        return total;
    }

    [Benchmark]
    public async Task<long> PackageDownloader()
    {
        AssetManager.Reset();
        AssetManager.Initialize();
        AssetManager.SandboxRoot = Path.Combine(_dir, "sandbox" + _run++);
        // Setup creates no folder of this name, so there are no packaged copies to use in place of
        // a download.
        Application.PackagedAssetsPath = Path.Combine(_dir, "none");
        var p = AssetManager.CreatePackage("Main");
        await p.InitializeAsync(new RemoteHostParameters { DefaultHostServer = _host, FallbackHostServer = _host }).Task;
        await p.UpdateManifestAsync("1").Task;
        // The 10 matches the baseline's degree of parallelism; keep the two equal or the
        // comparison shifts.
        var d = p.CreateDownloader(10, 0, 30);
        d.BeginDownload();
        await d.Task;
        // A failed download would otherwise be reported as a very fast one.
        if (d.Status != OperationStatus.Succeeded)
            throw new InvalidOperationException(d.Error);
        Directory.Delete(AssetManager.SandboxRoot, recursive: true);
        return d.CurrentDownloadBytes;
    }

    async Task Serve()
    {
        while (true)
        {
            TcpClient c;
            try
            {
                c = await _listener.AcceptTcpClientAsync();
            }
            catch (Exception)
            {
                // Stopping the listener makes the pending accept throw, and that is how the loop
                // ends.
                return;
            }
            _ = Task.Run(async () =>
            {
                using var client = c;
                var s = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                // Reads byte by byte up to the blank line that closes the request head; a read of
                // 0 means the client hung up first.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await s.ReadAsync(one) == 0)
                        return;
                    head.Append((char)one[0]);
                }
                // "GET /Main/x.bundle HTTP/1.1" splits at the spaces, and its second piece becomes
                // the key "Main/x.bundle".
                var path = head.ToString().Split(' ')[1].TrimStart('/');
                if (!_files.TryGetValue(path, out var body))
                {
                    await s.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
                    return;
                }
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                await s.WriteAsync(body);
            });
        }
    }
}
