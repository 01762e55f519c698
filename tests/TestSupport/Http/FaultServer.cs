using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace TestSupport.Http;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 (a free port) that serves a folder and injects faults, scripted per
/// path and per attempt (the n-th request for that path):
/// <code>
/// using var server = new FaultServer(layout.HostFolder);
/// server.Script("/Android/Main/x.bundle", attempt: 1, Fault.Status(404));
/// server.ScriptFirst("/ServerConfig.json", 6, Fault.Stall());
/// server.DownFor(TimeSpan.FromSeconds(10));
/// </code>
/// A script's path, like <see cref="CountOf"/>'s, names the request path or its last segments
/// ("x.bundle" scripts "/Android/Main/x.bundle"). What it answers, in order: the latest script for this attempt, else <see cref="Answer"/>, else the
/// file under <see cref="Root"/> (404 when there is none). Every request is logged with its attempt
/// number before it is answered. With a certificate it speaks TLS only. Connections are kept alive
/// unless a fault ends them. Disposing closes every connection at once, stalled ones included.
/// </summary>
public sealed class FaultServer : IDisposable
{
    const int MaxHeaderBytes = 64 * 1024;
    const int MaxRequestBody = 64 << 20;

    readonly object _gate = new();
    readonly Dictionary<string, int> _attempts = new(StringComparer.Ordinal);
    readonly List<ServerRequest> _requests = [];
    readonly List<(string Path, int From, int To, Fault Fault)> _scripts = [];
    readonly ConcurrentDictionary<TcpClient, byte> _open = new();
    readonly int _port;
    TcpListener? _listener;
    CancellationTokenSource? _generation;
    bool _disposed;
    int _refusedHandshakes;

    /// <summary>Serves <paramref name="root"/> (none: every path is 404 unless scripted); TLS when a certificate is given.</summary>
    public FaultServer(string? root = null, X509Certificate2? certificate = null)
    {
        Root = root;
        Certificate = certificate;
        _port = Listen(0);
    }

    /// <summary>Answers every request with <paramref name="answer"/> (null: the folder, here none, so 404).</summary>
    public FaultServer(Func<ServerRequest, Fault?> answer, X509Certificate2? certificate = null)
        : this(root: null, certificate) => Answer = answer;

    /// <summary>A TLS server with a self-signed certificate for "localhost" and 127.0.0.1 made at run time.</summary>
    public static FaultServer Tls(string? root = null, X509Certificate2? certificate = null) =>
        new(root, certificate ?? TestCertificates.SharedSelfSigned);

    /// <summary>The folder served (for example a built deployment's host folder).</summary>
    public string? Root { get; set; }

    public X509Certificate2? Certificate { get; }

    public int Port => _port;

    /// <summary>"http://127.0.0.1:{port}/", or https with a certificate.</summary>
    public string BaseUrl => (Certificate is null ? "http" : "https") + "://127.0.0.1:" + _port.ToString(CultureInfo.InvariantCulture) + "/";

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>The answer for requests no script covers: null leaves the request to the folder.</summary>
    public Func<ServerRequest, Fault?>? Answer { get; set; }

    /// <summary>False closes every connection after its answer.</summary>
    public bool KeepAlive { get; set; } = true;

    public bool IsRunning
    {
        get { lock (_gate) return _listener is not null; }
    }

    /// <summary>TLS handshakes that failed (the client refused the certificate, or went away).</summary>
    public int RefusedHandshakes => Volatile.Read(ref _refusedHandshakes);

    /// <summary>Connections accepted and not yet closed by either side.</summary>
    public int OpenConnections => _open.Count;

    public IReadOnlyList<ServerRequest> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    /// <summary>Requests whose path is <paramref name="path"/> or ends with it as whole segments.</summary>
    public int CountOf(string path)
    {
        lock (_gate) return _requests.Count(r => r.IsFor(path));
    }

    /// <summary>Answers attempt <paramref name="attempt"/> (from 1) of <paramref name="path"/> with <paramref name="fault"/>.</summary>
    public FaultServer Script(string path, int attempt, Fault fault)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(attempt, 1);
        return AddScript(path, attempt, attempt, fault);
    }

    /// <summary>Answers every attempt of <paramref name="path"/> with <paramref name="fault"/>.</summary>
    public FaultServer Script(string path, Fault fault) => AddScript(path, 1, int.MaxValue, fault);

    /// <summary>Answers the first <paramref name="attempts"/> attempts of <paramref name="path"/> with <paramref name="fault"/>.</summary>
    public FaultServer ScriptFirst(string path, int attempts, Fault fault) => AddScript(path, 1, attempts, fault);

    FaultServer AddScript(string path, int from, int to, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_gate)
            _scripts.Add((Normalize(path), from, to, fault));
        return this;
    }

    /// <summary>Forgets the scripts and the answer rule; the log and the attempt counts stay.</summary>
    public void ClearScripts()
    {
        lock (_gate)
            _scripts.Clear();
        Answer = null;
    }

    /// <summary>Forgets the scripts, the answer rule, the request log and the attempt counts.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _scripts.Clear();
            _requests.Clear();
            _attempts.Clear();
        }
        Answer = null;
    }

    /// <summary>Waits until <paramref name="count"/> requests have arrived (5 s at most) and returns the log.</summary>
    public IReadOnlyList<ServerRequest> WaitForRequests(int count, int timeoutMs = 5000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            while (_requests.Count < count)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0)
                    break;
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
            return _requests.ToArray();
        }
    }

    /// <summary>Waits for a request that <paramref name="match"/> accepts; throws a timeout error naming <paramref name="what"/>.</summary>
    public ServerRequest WaitFor(Func<ServerRequest, bool> match, string what, int timeoutMs = 10_000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            while (true)
            {
                var found = _requests.FirstOrDefault(match);
                if (found is not null)
                    return found;
                var left = until - Environment.TickCount64;
                if (left <= 0)
                    throw new TimeoutException("the server never saw " + what);
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
        }
    }

    /// <summary>Waits until no connection is open (the clients let go); false when some still are after the timeout.</summary>
    public bool WaitForNoOpenConnections(int timeoutMs = 5000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (!_open.IsEmpty)
        {
            if (Environment.TickCount64 > until)
                return false;
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>Goes down: new connections are refused and open ones are dropped. The port stays reserved for <see cref="Start"/>.</summary>
    public void Stop()
    {
        TcpListener? listener;
        CancellationTokenSource? generation;
        lock (_gate)
        {
            listener = _listener;
            generation = _generation;
            _listener = null;
            _generation = null;
        }
        if (listener is null)
            return;
        listener.Stop();
        generation!.Cancel();
        foreach (var client in _open.Keys)
            Drop(client);
        // The source is not disposed: connections still winding down hold its (cancelled) token.
    }

    /// <summary>Comes back up on the same port.</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_disposed || _listener is not null)
                return;
        }
        Listen(_port);
    }

    /// <summary>Goes down now and comes back after <paramref name="duration"/> (unless disposed first).</summary>
    public void DownFor(TimeSpan duration)
    {
        Stop();
        _ = Task.Delay(duration).ContinueWith(_ =>
        {
            try
            {
                Start();
            }
            catch (SocketException)
            {
                // The port was taken meanwhile: the server stays down, and the test sees refused connections.
            }
        }, TaskScheduler.Default);
    }

    public void Dispose()
    {
        lock (_gate)
            _disposed = true;
        Stop();
    }

    int Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        var generation = new CancellationTokenSource();
        lock (_gate)
        {
            if (_disposed || _listener is not null)
            {
                listener.Stop();
                generation.Dispose();
                return port;
            }
            _listener = listener;
            _generation = generation;
        }
        var token = generation.Token;
        // Off the caller's synchronization context: the server must never need the test's loop.
        _ = Task.Run(() => AcceptLoop(listener, token), CancellationToken.None);
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    async Task AcceptLoop(TcpListener listener, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }
            _open[client] = 0;
            if (token.IsCancellationRequested)
            {
                Drop(client);
                return;
            }
            _ = Task.Run(() => Serve(client, token), CancellationToken.None);
        }
    }

    static void Drop(TcpClient client)
    {
        try
        {
            client.Client.LingerState = new LingerOption(true, 0);
        }
        catch (Exception)
        {
            // Already closed.
        }
        client.Dispose();
    }

    async Task Serve(TcpClient client, CancellationToken token)
    {
        Stream? stream = null;
        try
        {
            client.NoDelay = true;
            stream = client.GetStream();
            if (Certificate is not null)
            {
                var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
                stream = ssl;
                try
                {
                    await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = Certificate }, token).ConfigureAwait(false);
                }
                catch (Exception)
                {
                    Interlocked.Increment(ref _refusedHandshakes);
                    return;
                }
            }
            var reader = new RequestReader(stream);
            while (!token.IsCancellationRequested)
            {
                var raw = await reader.ReadAsync(token).ConfigureAwait(false);
                if (raw is null)
                    return;
                var (request, fault) = Register(raw.Value);
                bool keep = await AnswerAsync(stream, request, fault, token).ConfigureAwait(false);
                if (!keep || !KeepAlive || string.Equals(request.Header("Connection"), "close", StringComparison.OrdinalIgnoreCase))
                    return;
            }
        }
        catch (Exception)
        {
            // The client went away or the server went down: that connection ends, nothing else.
        }
        finally
        {
            _open.TryRemove(client, out _);
            try
            {
                stream?.Dispose();
            }
            catch (Exception)
            {
                // Closing a broken TLS stream may fail; the socket is closed below either way.
            }
            client.Dispose();
        }
    }

    (ServerRequest, Fault) Register((string Method, string Target, List<KeyValuePair<string, string>> Headers, byte[] Body) raw)
    {
        var path = Normalize(Uri.UnescapeDataString(raw.Target.Split('?')[0]));
        ServerRequest request;
        Fault? fault = null;
        lock (_gate)
        {
            int attempt = _attempts.GetValueOrDefault(path) + 1;
            _attempts[path] = attempt;
            request = new ServerRequest(raw.Method, raw.Target, path, attempt, raw.Headers, raw.Body);
            _requests.Add(request);
            for (int i = _scripts.Count - 1; i >= 0 && fault is null; i--)
            {
                var s = _scripts[i];
                if (attempt >= s.From && attempt <= s.To && request.IsFor(s.Path))
                    fault = s.Fault;
            }
            Monitor.PulseAll(_gate);
        }
        if (fault is null && Answer is { } answer)
        {
            try
            {
                fault = answer(request);
            }
            catch (Exception e)
            {
                // A broken rule shows in the answer rather than as a silently dropped connection.
                fault = Fault.Text("the server's answer rule failed: " + e, 500);
            }
        }
        return (request, fault ?? Fault.None);
    }

    static string Normalize(string path) => path.StartsWith('/') ? path : "/" + path;

    /// <summary>Writes the answer; false when the connection must not serve another request.</summary>
    async Task<bool> AnswerAsync(Stream stream, ServerRequest request, Fault fault, CancellationToken token)
    {
        if (fault.DelayBeforeAnswer > TimeSpan.Zero)
            await Task.Delay(fault.DelayBeforeAnswer, token).ConfigureAwait(false);
        if (fault.StallBeforeAnswer)
        {
            await HoldAsync(stream, token).ConfigureAwait(false);
            return false;
        }
        if (fault.CloseWithoutAnswer)
            return false;

        int status;
        byte[]? body = null;
        long length;
        string contentType = fault.ContentType ?? "application/octet-stream";
        if (fault.OversizedBytes is long oversized)
        {
            status = fault.StatusCode ?? 200;
            length = oversized;
        }
        else if (fault.Chunks is not null)
        {
            status = fault.StatusCode ?? 200;
            length = fault.Chunks.Sum(c => (long)c.Length);
        }
        else if (fault.Body is not null)
        {
            status = fault.StatusCode ?? 200;
            body = fault.Body.ToArray();
            length = body.Length;
        }
        else if (fault.StatusCode is int code && (code < 200 || code > 299))
        {
            status = code;
            body = [];
            length = 0;
        }
        else if (ResolveFile(request.Path) is { } file)
        {
            status = fault.StatusCode ?? 200;
            body = await File.ReadAllBytesAsync(file, token).ConfigureAwait(false);
            length = body.Length;
            if (fault.ContentType is null)
                contentType = ContentTypeOf(file);
        }
        else
        {
            status = 404;
            body = [];
            length = 0;
        }
        if (body is not null)
            Patch(body, fault);

        bool headOnly = request.Method == "HEAD";
        bool chunked = fault.Chunks is not null;
        bool endsConnection = fault.EndsConnection || fault.StallAfterBytes is not null;
        var head = new StringBuilder()
            .Append("HTTP/1.1 ").Append(status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(fault.Reason ?? ReasonOf(status)).Append("\r\n");
        if (chunked)
            head.Append("Transfer-Encoding: chunked\r\n");
        else if (fault.AnnounceLength)
            head.Append("Content-Length: ").Append(length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        head.Append("Content-Type: ").Append(contentType).Append("\r\n");
        foreach (var (name, value) in fault.Headers)
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        if (endsConnection || !KeepAlive)
            head.Append("Connection: close\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);
        if (headOnly)
            return !endsConnection;

        long limit = Math.Min(length, fault.CutAfterBytes ?? fault.StallAfterBytes ?? long.MaxValue);
        if (chunked)
        {
            foreach (var chunk in fault.Chunks!)
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes(chunk.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n"), token).ConfigureAwait(false);
                await WriteAsync(stream, chunk, fault.BytesPerSecond, token).ConfigureAwait(false);
                await stream.WriteAsync("\r\n"u8.ToArray(), token).ConfigureAwait(false);
                await stream.FlushAsync(token).ConfigureAwait(false);
                await Task.Delay(fault.ChunkDelay, token).ConfigureAwait(false);
            }
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), token).ConfigureAwait(false);
        }
        else if (body is not null)
        {
            await WriteAsync(stream, body.AsMemory(0, (int)limit), fault.BytesPerSecond, token).ConfigureAwait(false);
        }
        else
        {
            var filler = new byte[64 * 1024];
            filler.AsSpan().Fill((byte)'x');
            for (long sent = 0; sent < limit;)
            {
                int n = (int)Math.Min(filler.Length, limit - sent);
                await WriteAsync(stream, filler.AsMemory(0, n), fault.BytesPerSecond, token).ConfigureAwait(false);
                sent += n;
            }
        }
        await stream.FlushAsync(token).ConfigureAwait(false);
        if (fault.StallAfterBytes is not null)
            await HoldAsync(stream, token).ConfigureAwait(false);
        return !endsConnection;
    }

    static void Patch(byte[] body, Fault fault)
    {
        foreach (var (offset, bytes) in fault.Replacements)
        {
            long at = offset < 0 ? body.Length + offset : offset;
            for (int i = 0; i < bytes.Length; i++)
            {
                if (at + i >= 0 && at + i < body.Length)
                    body[at + i] = bytes[i];
            }
        }
        if (fault.FlipMiddleByte && body.Length > 0)
            body[body.Length / 2] ^= 0x5a;
    }

    static async Task WriteAsync(Stream stream, ReadOnlyMemory<byte> data, int? bytesPerSecond, CancellationToken token)
    {
        if (bytesPerSecond is not int rate)
        {
            await stream.WriteAsync(data, token).ConfigureAwait(false);
            return;
        }
        // Twenty slices a second.
        int slice = Math.Max(1, rate / 20);
        for (int at = 0; at < data.Length; at += slice)
        {
            await stream.WriteAsync(data.Slice(at, Math.Min(slice, data.Length - at)), token).ConfigureAwait(false);
            await stream.FlushAsync(token).ConfigureAwait(false);
            await Task.Delay(TimeSpan.FromSeconds(slice / (double)rate), token).ConfigureAwait(false);
        }
    }

    /// <summary>Keeps the connection open, sending nothing, until the client closes it or the server goes down.</summary>
    static async Task HoldAsync(Stream stream, CancellationToken token)
    {
        var sink = new byte[512];
        try
        {
            while (await stream.ReadAsync(sink, token).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (Exception)
        {
            // Closed by either side.
        }
    }

    string? ResolveFile(string path)
    {
        if (Root is not { Length: > 0 } root)
            return null;
        var full = Path.GetFullPath(Path.Combine(root, path.TrimStart('/')));
        var inside = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(inside, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    static string ContentTypeOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".html" or ".htm" => "text/html; charset=utf-8",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        204 => "No Content",
        301 => "Moved Permanently",
        302 => "Found",
        304 => "Not Modified",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        408 => "Request Timeout",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => "Status " + status.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Reads requests off one connection: the head (bounded), then a Content-Length or chunked body.</summary>
    sealed class RequestReader(Stream stream)
    {
        readonly byte[] _buffer = new byte[8192];
        int _start, _end;

        async Task<bool> Fill(CancellationToken token)
        {
            if (_start == _end)
            {
                _start = 0;
                _end = await stream.ReadAsync(_buffer, token).ConfigureAwait(false);
            }
            return _end > _start;
        }

        async Task<string?> ReadLine(CancellationToken token)
        {
            var bytes = new List<byte>();
            while (await Fill(token).ConfigureAwait(false))
            {
                byte b = _buffer[_start++];
                if (b == '\n')
                    return Encoding.UTF8.GetString(bytes.ToArray()).TrimEnd('\r');
                if (bytes.Count >= MaxHeaderBytes)
                    throw new InvalidDataException("request head too long");
                bytes.Add(b);
            }
            return bytes.Count == 0 ? null : Encoding.UTF8.GetString(bytes.ToArray());
        }

        async Task<byte[]> ReadExactly(int count, CancellationToken token)
        {
            var result = new byte[count];
            int done = 0;
            while (done < count)
            {
                if (!await Fill(token).ConfigureAwait(false))
                    throw new EndOfStreamException();
                int n = Math.Min(count - done, _end - _start);
                Array.Copy(_buffer, _start, result, done, n);
                _start += n;
                done += n;
            }
            return result;
        }

        public async Task<(string Method, string Target, List<KeyValuePair<string, string>> Headers, byte[] Body)?> ReadAsync(CancellationToken token)
        {
            var requestLine = await ReadLine(token).ConfigureAwait(false);
            if (string.IsNullOrEmpty(requestLine))
                return null;
            var parts = requestLine.Split(' ');
            if (parts.Length < 2)
                throw new InvalidDataException("bad request line");
            var headers = new List<KeyValuePair<string, string>>();
            int headBytes = requestLine.Length;
            while (true)
            {
                var line = await ReadLine(token).ConfigureAwait(false);
                if (string.IsNullOrEmpty(line))
                    break;
                headBytes += line.Length;
                if (headBytes > MaxHeaderBytes)
                    throw new InvalidDataException("request head too long");
                int colon = line.IndexOf(':');
                if (colon > 0)
                    headers.Add(new(line[..colon], line[(colon + 1)..].Trim()));
            }
            byte[] body = [];
            var length = headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value;
            var encoding = headers.FirstOrDefault(h => h.Key.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)).Value;
            if (length is not null)
            {
                int n = int.Parse(length, CultureInfo.InvariantCulture);
                if (n < 0 || n > MaxRequestBody)
                    throw new InvalidDataException("request body too large");
                body = await ReadExactly(n, token).ConfigureAwait(false);
            }
            else if (encoding is not null && encoding.Contains("chunked", StringComparison.OrdinalIgnoreCase))
            {
                using var ms = new MemoryStream();
                while (true)
                {
                    var sizeLine = await ReadLine(token).ConfigureAwait(false) ?? throw new EndOfStreamException();
                    int size = int.Parse(sizeLine.Split(';')[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    if (size < 0 || ms.Length + size > MaxRequestBody)
                        throw new InvalidDataException("request body too large");
                    if (size == 0)
                    {
                        while (!string.IsNullOrEmpty(await ReadLine(token).ConfigureAwait(false)))
                        {
                        }
                        break;
                    }
                    ms.Write(await ReadExactly(size, token).ConfigureAwait(false));
                    await ReadLine(token).ConfigureAwait(false);
                }
                body = ms.ToArray();
            }
            return (parts[0], parts[1], headers, body);
        }
    }
}
