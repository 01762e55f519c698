using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Platform.Net;

/// <summary>
/// One HTTP(S) request, or the read of a local file ("file://" URL or a full path), sent with
/// <see cref="SendAsync"/>. The task completes with the request itself whether it succeeded or failed
/// and never faults; test <see cref="Outcome"/>. Awaited on the main loop it resumes there (the caller's
/// synchronization context is captured as usual). Disposing a running request cancels it.
/// Requests share long-lived clients and their connection pools: one for the standard certificate
/// validation and one per certificate-handler class, so a connection accepted by one class of check is
/// never reused by a request that carries another.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    const int ChunkSize = 16 * 1024;

    static readonly HttpRequestOptionsKey<WebRequest> s_owner = new("Platform.Net.WebRequest");
    static readonly AsyncLocal<WebRequest?> s_connecting = new(); // the checked request whose send is opening a connection
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HttpClient> s_checked = new();

    readonly List<KeyValuePair<string, string>> _headers = [];
    readonly CancellationTokenSource _cancel = new();
    Task<WebRequest>? _task;
    HttpResponseHeaders? _responseHeaders;
    HttpContentHeaders? _responseContentHeaders;
    bool _disposed;
    volatile string? _certificateRejection; // why this request's certificate check refused its connection

    public WebRequest(string url, string method = MethodGet, DownloadHandler? downloadHandler = null, byte[]? uploadData = null)
    {
        Url = url;
        Method = method;
        DownloadHandler = downloadHandler;
        UploadData = uploadData;
    }

    public static WebRequest Get(string url) => new(url, MethodGet, new DownloadHandlerBuffer());

    /// <summary>A POST of <paramref name="body"/> as UTF-8 with the given content type.</summary>
    public static WebRequest Post(string url, string body, string contentType)
    {
        var r = new WebRequest(url, MethodPost, new DownloadHandlerBuffer(), Encoding.UTF8.GetBytes(body ?? string.Empty));
        r.SetRequestHeader("Content-Type", contentType);
        return r;
    }

    /// <summary>A POST of URL-encoded form fields (content type "application/x-www-form-urlencoded" unless a header replaces it).</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var r = new WebRequest(url, MethodPost, new DownloadHandlerBuffer(), EncodeForm(fields))
        {
            UploadContentType = "application/x-www-form-urlencoded",
        };
        return r;
    }

    public string Url { get; set; }

    public string Method { get; set; }

    /// <summary>The request body, or null for none.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>The body's content type when no "Content-Type" header is set.</summary>
    public string? UploadContentType { get; set; }

    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>The certificate check of this request; none means the standard validation.</summary>
    public CertificateHandler? CertificateHandler { get; set; }

    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    public bool DisposeCertificateHandlerOnDispose { get; set; } = true;

    /// <summary>Whole seconds before the request is abandoned; 0 waits for ever. Reads <see cref="TimeoutSpan"/> rounded down.</summary>
    public int Timeout
    {
        get => (int)TimeoutSpan.TotalSeconds;
        set => TimeoutSpan = TimeSpan.FromSeconds(Math.Max(0, value));
    }

    /// <summary>
    /// How long the whole request may take, connection and body included; zero waits for ever. A request
    /// past it ends as a connection error "Request timeout" and its connection is closed.
    /// </summary>
    public TimeSpan TimeoutSpan { get; set; }

    /// <summary>
    /// The largest body accepted, in bytes; 0 for no limit. A larger answer ends as a data-processing
    /// error and is read no further: an announced length is checked before the body, the bytes are
    /// counted as they arrive, and nothing beyond the limit reaches the download handler.
    /// </summary>
    public long MaxResponseBytes { get; set; }

    public WebRequestResult Outcome { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when there was none.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>The body's announced length, or -1.</summary>
    public long ContentLength { get; private set; } = -1;

    public float DownloadProgress => IsDone ? 1f : ContentLength > 0 ? (float)Math.Min(1.0, DownloadedBytes / (double)ContentLength) : 0f;

    /// <summary>The headers set, in the order first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>Sets a request header; setting a name again replaces its value in place.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfStarted();
        for (int i = 0; i < _headers.Count; i++)
        {
            if (string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                _headers[i] = new(name, value ?? string.Empty);
                return;
            }
        }
        _headers.Add(new(name, value ?? string.Empty));
    }

    public string? GetResponseHeader(string name)
    {
        if (_responseHeaders is not null && _responseHeaders.TryGetValues(name, out var v))
            return string.Join(", ", v);
        if (_responseContentHeaders is not null && _responseContentHeaders.TryGetValues(name, out var c))
            return string.Join(", ", c);
        return null;
    }

    /// <summary>Starts the request; a second call returns the same task.</summary>
    public Task<WebRequest> SendAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _task ??= RunAsync();
    }

    /// <summary>Cancels a running request; it ends with a connection error.</summary>
    public void Abort()
    {
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Abort();
        if (_task is null || _task.IsCompleted)
            ReleaseHandlers();
        else
            _task.ContinueWith(static (_, s) => ((WebRequest)s!).ReleaseHandlers(), this, CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    void ReleaseHandlers()
    {
        if (DisposeDownloadHandlerOnDispose)
            DownloadHandler?.Dispose();
        if (DisposeCertificateHandlerOnDispose)
            CertificateHandler?.Dispose();
        _cancel.Dispose();
    }

    void ThrowIfStarted()
    {
        if (_task is not null)
            throw new InvalidOperationException("The request has already been sent.");
    }

    async Task<WebRequest> RunAsync()
    {
        var token = _cancel.Token;
        CancellationTokenSource? timeout = null;
        if (TimeoutSpan > TimeSpan.Zero)
        {
            timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
            timeout.CancelAfter(TimeoutSpan);
            token = timeout.Token;
        }
        try
        {
            if (TryLocalPath(Url, out var path))
                await ReadFileAsync(path, token).ConfigureAwait(false);
            else
                await SendHttpAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timeout is not null && timeout.IsCancellationRequested && !_cancel.IsCancellationRequested)
        {
            Fail(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (HandlerException e)
        {
            Fail(WebRequestResult.DataProcessingError, e.Message);
        }
        catch (Exception e)
        {
            // The awaitable never faults: whatever went wrong is the request's outcome.
            Fail(WebRequestResult.ConnectionError, HttpHandlers.Describe(e, _certificateRejection));
        }
        finally
        {
            timeout?.Dispose();
            IsDone = true;
        }
        return this;
    }

    async Task SendHttpAsync(CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Fail(WebRequestResult.ConnectionError, "Cannot resolve destination host: invalid URL \"" + Url + "\"");
            return;
        }
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        HttpContent? content = UploadData is null ? null : new ByteArrayContent(UploadData);
        if (content is not null && UploadContentType is not null)
            content.Headers.TryAddWithoutValidation("Content-Type", UploadContentType);
        foreach (var (name, value) in _headers)
        {
            if (IsContentHeader(name))
            {
                if (content is null)
                    continue;
                content.Headers.Remove(name);
                if (!content.Headers.TryAddWithoutValidation(name, value))
                    throw new ArgumentException("Header \"" + name + "\" cannot be set.");
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                throw new ArgumentException("Header \"" + name + "\" cannot be set.");
            }
        }
        message.Content = content;

        HttpClient client;
        if (CertificateHandler is not null)
        {
            message.Options.Set(s_owner, this);
            s_connecting.Value = this;
            client = s_checked.GetOrAdd(CertificateHandler.GetType(), static _ => HttpHandlers.CreateClient(AskHandler));
        }
        else
        {
            client = HttpHandlers.Standard;
        }

        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        ResponseCode = (long)response.StatusCode;
        _responseHeaders = response.Headers;
        _responseContentHeaders = response.Content.Headers;
        var length = response.Content.Headers.ContentLength;
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await PumpAsync(body, length, token).ConfigureAwait(false);

        if (ResponseCode >= 400)
            Fail(WebRequestResult.ProtocolError, "HTTP/" + response.Version.ToString(2) + " " + ResponseCode + " " + response.ReasonPhrase);
        else
            Outcome = WebRequestResult.Success;
    }

    async Task ReadFileAsync(string path, CancellationToken token)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(WebRequestResult.ConnectionError, "Cannot read file \"" + path + "\": " + e.Message);
            return;
        }
        await using (file)
            await PumpAsync(file, file.Length, token).ConfigureAwait(false);
        ResponseCode = 200;
        Outcome = WebRequestResult.Success;
    }

    /// <summary>Feeds the body to the download handler chunk by chunk.</summary>
    async Task PumpAsync(Stream body, long? length, CancellationToken token)
    {
        var handler = DownloadHandler;
        ContentLength = length ?? -1;
        long limit = MaxResponseBytes;
        if (limit > 0 && length > limit)
            throw new HandlerException($"The response is too large: {length} bytes announced, the limit is {limit}.");
        if (length is { } n and >= 0)
            Hook(() => handler?.ReceiveContentLengthHeader((ulong)n));
        var buffer = handler?.ReceiveBuffer ?? new byte[ChunkSize];
        while (true)
        {
            int read = await body.ReadAsync(buffer, token).ConfigureAwait(false);
            if (read == 0)
                break;
            if (limit > 0 && DownloadedBytes + read > limit)
                throw new HandlerException($"The response is too large: more than the limit of {limit} bytes.");
            DownloadedBytes += read;
            if (handler is not null)
            {
                bool more = true;
                Hook(() => more = handler.ReceiveData(buffer, read));
                if (!more)
                    throw new HandlerException("The download handler stopped the transfer.");
            }
        }
        Hook(() => handler?.Complete());
    }

    static void Hook(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e) when (e is not HandlerException)
        {
            throw new HandlerException("The download handler failed: " + e.Message);
        }
    }

    void Fail(WebRequestResult result, string error)
    {
        Outcome = result;
        Error = error;
    }

    static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    static bool TryLocalPath(string url, out string path)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = url[7..];
            // "file:///C:/x" on Windows
            if (OperatingSystem.IsWindows() && path.Length > 2 && path[0] == '/' && path[2] == ':')
                path = path[1..];
            // The launcher writes "file://" and a plain path, escaping nothing; other callers pass
            // escaped URLs. Take the path as written when it names a file, else its unescaped form.
            var unescaped = Uri.UnescapeDataString(path);
            if (!File.Exists(path))
                path = unescaped;
            return true;
        }
        if (Path.IsPathFullyQualified(url))
        {
            path = url;
            return true;
        }
        path = string.Empty;
        return false;
    }

    static byte[] EncodeForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0)
                sb.Append('&');
            sb.Append(WebUtility.UrlEncode(k)).Append('=').Append(WebUtility.UrlEncode(v ?? string.Empty));
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Asks the certificate handler of the request that opens a connection. The request is found through the
    /// flow that opens the connection; where it cannot be found the connection is refused. The pool is per
    /// handler class, so a request that later reuses the connection carries the same check for the same host.
    /// </summary>
    static bool AskHandler(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        WebRequest? owner = null;
        if (sender is HttpRequestMessage message)
            message.Options.TryGetValue(s_owner, out owner);
        owner ??= s_connecting.Value;
        if (owner?.CertificateHandler is not { } handler || certificate is null)
            return false;
        var presented = new List<X509Certificate2>();
        if (chain is not null)
        {
            foreach (var c in chain.ChainPolicy.ExtraStore)
                presented.Add(c);
        }
        // The host this connection was opened for (after a redirect, not the first URL's).
        handler.RequestedHost = sender is SslStream { TargetHostName: { Length: > 0 } target } ? target
            : Uri.TryCreate(owner.Url, UriKind.Absolute, out var uri) ? uri.IdnHost : null;
        handler.PresentedChain = presented;
        bool accepted;
        try
        {
            accepted = handler.ValidateCertificate(certificate.GetRawCertData());
        }
        catch (Exception e)
        {
            owner._certificateRejection = "the certificate check failed: " + e.Message;
            return false;
        }
        if (!accepted)
            owner._certificateRejection = "refused by the certificate check: " + HttpHandlers.DescribePolicy(errors, chain);
        return accepted;
    }

    sealed class HandlerException(string message) : Exception(message);
}
