/*
 * Serves files over loopback so that download code can meet chosen failures. The constructor
 * starts listening and AcceptLoop, which passes each connection to Serve without awaiting it, so a
 * hanging request does not hold up the others. Serve logs the path, asks Faults what to do and
 * answers accordingly. The counts and the log are shared by concurrent requests and guarded by
 * _lock, and Dispose cancels the token on which the loop and open requests wait.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Tests.Assets;

/// <summary>What the host does with one request.</summary>
public enum Fault
{
    None,
    /// <summary>Answer 500.</summary>
    ServerError,
    /// <summary>Announce the full length, send half, close.</summary>
    CutShort,
    /// <summary>Send the full length with one byte changed.</summary>
    Corrupt,
    /// <summary>Accept and never answer.</summary>
    Hang,
}

/// <summary>
/// A small HTTP/1.1 file server on 127.0.0.1 over a folder, one request per connection, with
/// faults chosen per request (path and how many times that path was asked before).
/// </summary>
public sealed class FileHost : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several hosts can run side by side. BaseUrl
    /// reads the real port, which is known only after Start.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    readonly List<string> _log = [];
    readonly Lock _lock = new();

    public FileHost(string root)
    {
        Root = root;
        _listener.Start();
        _ = AcceptLoop();
    }

    public string Root { get; set; }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>(path, times asked before) to the fault for this request.</summary>
    public Func<string, int, Fault> Faults { get; set; } = (_, _) => Fault.None;

    /// <summary>
    /// Returns a copy, so a caller can go through it while further requests are logged.
    /// </summary>
    public IReadOnlyList<string> Requests
    {
        get { lock (_lock) return _log.ToArray(); }
    }

    /// <summary>
    /// Counts requests whatever their outcome, because paths are logged before the fault is chosen
    /// or the file looked up.
    /// </summary>
    public int CountOf(string pathSuffix)
    {
        lock (_lock) return _log.Count(p => p.EndsWith(pathSuffix, StringComparison.Ordinal));
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            // Reads up to the blank line that ends the head. A client that closes earlier gives a
            // zero read and is dropped before anything is logged.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(one, _stop.Token) == 0)
                    return;
                head.Append((char)one[0]);
            }
            // For "GET /a/b.bundle?x=1 HTTP/1.1" the target is "/a/b.bundle?x=1" and the path
            // "a/b.bundle".
            var target = head.ToString().Split(' ')[1];
            var path = Uri.UnescapeDataString(target.Split('?')[0]).TrimStart('/');
            int before;
            lock (_lock)
            {
                // Count and update share one lock, so simultaneous requests for a path get
                // different numbers. The first gets 0, which lets a test fail only the first try.
                before = _counts.GetValueOrDefault(path);
                _counts[path] = before + 1;
                _log.Add(path);
            }
            var fault = Faults(path, before);
            if (fault == Fault.Hang)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var file = Path.GetFullPath(Path.Combine(Root, path));
            if (fault == Fault.ServerError || !file.StartsWith(Path.GetFullPath(Root), StringComparison.Ordinal) || !File.Exists(file))
            {
                int code = fault == Fault.ServerError ? 500 : 404;
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {code} {(code == 500 ? "Internal Server Error" : "Not Found")}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), _stop.Token);
                return;
            }
            var body = await File.ReadAllBytesAsync(file, _stop.Token);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"), _stop.Token);
            // The length stays as announced and the changed byte always differs, so only a check
            // of the content can notice.
            if (fault == Fault.Corrupt)
                body[body.Length / 2] ^= 0x5a;
            int send = fault == Fault.CutShort ? body.Length / 2 : body.Length;
            await stream.WriteAsync(body.AsMemory(0, send), _stop.Token);
            await stream.FlushAsync(_stop.Token);
            // Closes at once, so the client sees the connection end before the announced length.
            if (fault == Fault.CutShort)
                client.Client.Close(0);
        }
        catch (Exception)
        {
            // A test host: a broken connection ends that request only.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
