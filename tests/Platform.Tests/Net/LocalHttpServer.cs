/*
 * Runs a small HTTP server inside the test process and makes the certificates that it and the
 * certificate tests use. LocalHttpServer accepts connections on the thread pool, and Serve handles
 * each one on its own: optional TLS handshake, then a cycle of reading a request, recording it,
 * asking the test's callback for a ServerResponse and writing that out. Tests read the recorded
 * requests from their own thread, so the queue and the handshake counter are the state shared
 * between threads. Dispose ends the accepting of connections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Platform.Tests.Net;

/// <summary>A request as it arrived on the wire.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// Names are compared without case and the first match wins. If none matches, the default pair
    /// has a null Value, so a missing header gives null.
    /// </summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>The header names in wire order, without the ones the transport adds.</summary>
    public string[] SetHeaderNames => Headers.Select(h => h.Key)
        .Where(n => !n.Equals("Host", StringComparison.OrdinalIgnoreCase) && !n.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
        .ToArray();
}

/// <summary>What the server answers: a status, headers, and a body sent whole or as chunks with pauses.</summary>
public sealed class ServerResponse
{
    public int Status { get; init; } = 200;
    public string Reason { get; init; } = "OK";
    public byte[] Body { get; init; } = [];
    /// <summary>
    /// When set, the response is sent chunked and Body is ignored.
    /// </summary>
    public IReadOnlyList<byte[]>? Chunks { get; init; }
    /// <summary>
    /// Pause after each chunk, the last one included.
    /// </summary>
    public int ChunkDelayMs { get; init; } = 30;
    /// <summary>
    /// Pause before anything is sent, status line included; useful for timeouts and cancellation.
    /// </summary>
    public int DelayMs { get; init; }
    public string ContentType { get; init; } = "text/plain; charset=utf-8";

    public static ServerResponse Text(string text, int status = 200, string reason = "OK") =>
        new() { Status = status, Reason = reason, Body = Encoding.UTF8.GetBytes(text) };
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 over raw sockets, so tests see the exact bytes and header order a
/// client sends. With a certificate it speaks TLS and counts refused handshakes.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Func<ReceivedRequest, ServerResponse> _respond;
    readonly X509Certificate2? _certificate;
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Connections are served concurrently, and tests read while requests are still arriving.
    /// </summary>
    readonly ConcurrentQueue<ReceivedRequest> _requests = new();
    int _refusedHandshakes;

    public LocalHttpServer(Func<ReceivedRequest, ServerResponse> respond, X509Certificate2? certificate = null)
    {
        _respond = respond;
        _certificate = certificate;
        // Listening begins before the constructor returns, so Port is known and a client may
        // connect at once.
        _listener.Start();
        // Off the caller's synchronization context: the server must not need the test's loop.
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// The real port, which exists only once the listener has started.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string BaseUrl => (_certificate is null ? "http" : "https") + "://127.0.0.1:" + Port + "/";

    /// <summary>
    /// A snapshot: requests that arrive later do not show up in a list already handed out.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Requests => _requests.ToArray();

    public int RefusedHandshakes => Volatile.Read(ref _refusedHandshakes);

    /// <summary>Waits (briefly) until <paramref name="count"/> requests have arrived.</summary>
    public IReadOnlyList<ReceivedRequest> WaitForRequests(int count, int timeoutMs = 5000)
    {
        // Reaching the deadline does not throw: the caller gets what has arrived, maybe fewer than
        // count, and has to check.
        var until = Environment.TickCount64 + timeoutMs;
        while (_requests.Count < count && Environment.TickCount64 < until)
            Thread.Sleep(5);
        return Requests;
    }

    /// <summary>A self-signed certificate for 127.0.0.1 and "localhost".</summary>
    public static X509Certificate2 SelfSigned() => TestCertificates.Leaf(null, "localhost", DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));

    /// <summary>
    /// Accepts until the server is disposed. Cancelling or stopping the listener makes the pending
    /// accept throw, which is the normal way out.
    /// </summary>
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
            // Not awaited, so a slow client does not hold up the next one. Serve catches its own
            // exceptions.
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            Stream stream = client.GetStream();
            try
            {
                if (_certificate is not null)
                {
                    var ssl = new SslStream(stream, false);
                    try
                    {
                        // No client certificate is asked for and no revocation is checked. A
                        // client that rejects the server's certificate during the handshake makes
                        // this throw.
                        await ssl.AuthenticateAsServerAsync(_certificate, false, false);
                    }
                    catch (Exception)
                    {
                        Interlocked.Increment(ref _refusedHandshakes);
                        return;
                    }
                    stream = ssl;
                }
                // One reader serves the whole connection, because it may already have buffered the
                // start of the next request; a new reader would lose those bytes.
                var reader = new BufferedReader(stream);
                while (!_stop.IsCancellationRequested)
                {
                    // Null means that the client closed the connection, or sent an empty line
                    // where a request should start.
                    var request = await ReadRequest(reader);
                    if (request is null)
                        return;
                    // Recorded before the answer is sent, so a client that has its response can
                    // rely on the request being listed.
                    _requests.Enqueue(request);
                    var response = _respond(request);
                    if (response.DelayMs > 0)
                        await Task.Delay(response.DelayMs, _stop.Token);
                    await Write(stream, response);
                    // Without "Connection: close" the connection stays open for another request,
                    // as HTTP/1.1 does by default.
                    if (string.Equals(request.Header("Connection"), "close", StringComparison.OrdinalIgnoreCase))
                        return;
                }
            }
            catch (Exception)
            {
                // The client went away.
            }
        }
    }

    static async Task<ReceivedRequest?> ReadRequest(BufferedReader reader)
    {
        var requestLine = await reader.ReadLine();
        if (string.IsNullOrEmpty(requestLine))
            return null;
        // "GET /a HTTP/1.1" gives the method "GET" and the target "/a"; the version is not used.
        var parts = requestLine.Split(' ');
        var headers = new List<KeyValuePair<string, string>>();
        while (true)
        {
            var line = await reader.ReadLine();
            if (string.IsNullOrEmpty(line))
                break;
            int colon = line.IndexOf(':');
            headers.Add(new(line[..colon], line[(colon + 1)..].Trim()));
        }
        // The body is read by its Content-Length; a request without that header gets an empty
        // body.
        var length = headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value;
        var body = length is null ? [] : await reader.ReadExactly(int.Parse(length, System.Globalization.CultureInfo.InvariantCulture));
        return new ReceivedRequest(parts[0], parts[1], headers, body);
    }

    static async Task Write(Stream stream, ServerResponse r)
    {
        // The two framings exclude each other: a known length for a whole body, or chunked
        // encoding when Chunks is set.
        var head = new StringBuilder().Append("HTTP/1.1 ").Append(r.Status).Append(' ').Append(r.Reason).Append("\r\n");
        if (r.Chunks is null)
            head.Append("Content-Length: ").Append(r.Body.Length).Append("\r\n");
        else
            head.Append("Transfer-Encoding: chunked\r\n");
        head.Append("Content-Type: ").Append(r.ContentType).Append("\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        if (r.Chunks is null)
        {
            await stream.WriteAsync(r.Body);
        }
        else
        {
            foreach (var chunk in r.Chunks)
            {
                // Each chunk is preceded by its size in hexadecimal, so 30 bytes are announced as
                // "1e". Chunks must not be empty, since a size of 0 marks the end of the body.
                await stream.WriteAsync(Encoding.ASCII.GetBytes(chunk.Length.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n"));
                await stream.WriteAsync(chunk);
                await stream.WriteAsync("\r\n"u8.ToArray());
                // Flushed one by one, so the client can receive the parts separately instead of in
                // one piece.
                await stream.FlushAsync();
                await Task.Delay(r.ChunkDelayMs);
            }
            // The zero-size chunk tells the client that the body is complete, which keeps the
            // connection usable.
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
        }
        await stream.FlushAsync();
    }

    /// <summary>
    /// Cancels before stopping, so the accept loop ends and pending response delays are cut short.
    /// It does not wait for connections still being served.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    /// <summary>
    /// Reads lines and counted bytes from one stream through a shared buffer; the unread bytes are
    /// those from _start up to _end.
    /// </summary>
    sealed class BufferedReader(Stream stream)
    {
        readonly byte[] _buffer = new byte[8192];
        int _start, _end;

        /// <summary>
        /// Reads from the stream only when the buffer is used up, so no unread byte is overwritten.
        /// A read of 0 bytes leaves both indexes at 0, and the false result means the end of the
        /// stream.
        /// </summary>
        async Task<bool> Fill()
        {
            if (_start == _end)
            {
                _start = 0;
                _end = await stream.ReadAsync(_buffer);
            }
            return _end > _start;
        }

        /// <summary>
        /// Returns the line without its line ending. An empty line gives "", while null means the
        /// stream ended with nothing left; ReadRequest stops at either.
        /// </summary>
        public async Task<string?> ReadLine()
        {
            var bytes = new List<byte>();
            while (await Fill())
            {
                byte b = _buffer[_start++];
                if (b == '\n')
                    return Encoding.UTF8.GetString(bytes.ToArray()).TrimEnd('\r');
                // Bytes are gathered first and decoded together, so a multi-byte character split
                // over two reads stays whole.
                bytes.Add(b);
            }
            return bytes.Count == 0 ? null : Encoding.UTF8.GetString(bytes.ToArray());
        }

        /// <summary>
        /// Uses what is buffered before reading on: for 10000 bytes with 200 buffered, it copies
        /// 200, then up to 8192 per fill. If the stream ends early, the rest of the array stays
        /// zero.
        /// </summary>
        public async Task<byte[]> ReadExactly(int count)
        {
            var result = new byte[count];
            int done = 0;
            while (done < count && await Fill())
            {
                int n = Math.Min(count - done, _end - _start);
                Array.Copy(_buffer, _start, result, done, n);
                _start += n;
                done += n;
            }
            return result;
        }
    }
}

/// <summary>Certificates made on the fly: a root, and leaves for 127.0.0.1 signed by it or by themselves.</summary>
public static class TestCertificates
{
    public static X509Certificate2 Root(string name = "Test Root")
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marked as a certificate authority with no limit on path length; without this mark a
        // chain through it would not validate.
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        req.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(req.PublicKey, false));
        // Starts two days back because an issued certificate may not begin before its issuer does,
        // and the tests' leaves begin one day back. The result carries the private key that Leaf
        // signs with.
        return req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-2), DateTimeOffset.UtcNow.AddYears(1));
    }

    /// <summary>A server certificate for <paramref name="dnsName"/> and 127.0.0.1, with its private key.</summary>
    public static X509Certificate2 Leaf(X509Certificate2? issuer, string dnsName, DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=" + dnsName, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // Clients match the host against these alternative names, so one certificate serves both
        // the DNS name and the loopback address.
        san.AddDnsName(dnsName);
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        X509Certificate2 cert;
        if (issuer is null)
        {
            cert = req.CreateSelfSigned(notBefore, notAfter);
        }
        else
        {
            // A random serial number keeps certificates from the same issuer distinct.
            var serial = RandomNumberGenerator.GetBytes(12);
            using var signed = req.Create(issuer, notBefore, notAfter, serial);
            // A certificate signed by an issuer comes without a private key, which a TLS server
            // needs, so it is attached here. The self-signed branch already has it.
            cert = signed.CopyWithPrivateKey(key);
        }
        // Round-trip through PKCS#12 so the key is usable by the TLS server on every platform.
        using (cert)
            return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
    }
}
