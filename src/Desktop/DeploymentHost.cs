using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Desktop;

/// <summary>
/// The embedded deployment server: serves a deployment's host folder over HTTP/1.1 on 127.0.0.1 at
/// a free port, one request per connection. Its documents (JSON, HTML, text) were written with a
/// placeholder base URL, which is replaced by the server's own address as they are served; every
/// other file goes out byte for byte. Only GET and HEAD of files inside the folder are answered.
/// </summary>
public sealed class DeploymentHost : IDisposable
{
    static readonly string[] s_documentExtensions = [".json", ".html", ".htm", ".txt"];
    const int MaxHeadBytes = 16 * 1024;

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly string _root;
    readonly string _placeholder;
    readonly Func<string, string, string>? _editDocument;
    int _requests;

    /// <param name="editDocument">Changes a document as it is served: given its path in the host folder ("GameConfig.json") and its text.</param>
    public DeploymentHost(string hostFolder, string placeholderBaseUrl, Func<string, string, string>? editDocument = null)
    {
        _root = Path.GetFullPath(hostFolder);
        _placeholder = placeholderBaseUrl;
        _editDocument = editDocument;
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Where the host folder is served, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>Requests answered so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(30));
        try
        {
            var stream = client.GetStream();
            var head = await ReadHeadAsync(stream, timeout.Token).ConfigureAwait(false);
            if (head is null)
                return;
            var requestLine = head.Split("\r\n", 2)[0].Split(' ');
            if (requestLine.Length != 3 || !requestLine[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            {
                await WriteAsync(stream, 400, "Bad Request", [], false, timeout.Token).ConfigureAwait(false);
                return;
            }
            var method = requestLine[0];
            if (method != "GET" && method != "HEAD")
            {
                await WriteAsync(stream, 405, "Method Not Allowed", [], false, timeout.Token).ConfigureAwait(false);
                return;
            }
            var file = Resolve(requestLine[1]);
            if (file is null || !File.Exists(file))
            {
                await WriteAsync(stream, 404, "Not Found", [], method == "HEAD", timeout.Token).ConfigureAwait(false);
                return;
            }
            var body = await File.ReadAllBytesAsync(file, timeout.Token).ConfigureAwait(false);
            if (s_documentExtensions.Contains(Path.GetExtension(file).ToLowerInvariant()))
            {
                var text = Encoding.UTF8.GetString(body).Replace(_placeholder, BaseUrl, StringComparison.Ordinal);
                if (_editDocument is not null)
                    text = _editDocument(Path.GetRelativePath(_root, file).Replace('\\', '/'), text);
                body = Encoding.UTF8.GetBytes(text);
            }
            await WriteAsync(stream, 200, "OK", body, method == "HEAD", timeout.Token).ConfigureAwait(false);
            Interlocked.Increment(ref _requests);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or UnauthorizedAccessException)
        {
            // A broken or stalled connection ends that request only.
        }
    }

    /// <summary>The request head up to the blank line; null when the client sends none within the limits.</summary>
    static async Task<string?> ReadHeadAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxHeadBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (n == 0)
                return null;
            length += n;
            int end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
                return Encoding.ASCII.GetString(buffer, 0, end);
        }
        return null;
    }

    /// <summary>The file a request target names inside the host folder; null for anything outside it.</summary>
    public string? Resolve(string target)
    {
        var path = target.Split('?', '#')[0];
        if (!path.StartsWith('/'))
            return null;
        string relative;
        try
        {
            relative = Uri.UnescapeDataString(path[1..]);
        }
        catch (UriFormatException)
        {
            return null;
        }
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0')
            || relative.Split('/').Any(s => s is "" or "." or ".."))
            return null;
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    static async Task WriteAsync(NetworkStream stream, int status, string reason, byte[] body, bool headOnly, CancellationToken token)
    {
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head, token).ConfigureAwait(false);
        if (!headOnly && body.Length > 0)
            await stream.WriteAsync(body, token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
