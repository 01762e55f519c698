using System.Net;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Platform.Net;

/// <summary>
/// The one place the program's HTTP handlers are made, for web requests and asset downloads alike:
/// TLS, the connect timeout and the connection policy are set here once. A handler either applies
/// the standard certificate validation or asks a given check. Clients never time out on their own:
/// each sender bounds its own work (request timeout, download stall, manifest timeout).
/// </summary>
public static class HttpHandlers
{
    /// <summary>The longest wait for a TCP connection and its TLS handshake.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(30);

    static readonly Lazy<HttpClient> s_standard = new(() => CreateClient(null));

    /// <summary>The shared client with the standard certificate validation.</summary>
    public static HttpClient Standard => s_standard.Value;

    /// <summary>A handler whose TLS connections are accepted by <paramref name="check"/>, or by the standard validation when none.</summary>
    public static SocketsHttpHandler CreateHandler(RemoteCertificateValidationCallback? check)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            // A body left unread (refused as too large, abandoned) closes its connection: never drained.
            MaxResponseDrainSize = 0,
        };
        handler.SslOptions.CertificateRevocationCheckMode = X509RevocationMode.NoCheck;
        // The system's protocol choice (TLS 1.2 and 1.3 today); nothing older is asked for.
        handler.SslOptions.EnabledSslProtocols = SslProtocols.None;
        if (check is not null)
            handler.SslOptions.RemoteCertificateValidationCallback = check;
        return handler;
    }

    /// <summary>A long-lived client over <see cref="CreateHandler"/>; its own timeout is off.</summary>
    public static HttpClient CreateClient(RemoteCertificateValidationCallback? check) =>
        new(CreateHandler(check), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// What went wrong with a request, for its error text: a refused TLS connection says why (the
    /// certificate check's <paramref name="certificateRejection"/>, or the platform's reason such as the
    /// chain status "UntrustedRoot" or "RemoteCertificateNameMismatch"); other failures say whether the
    /// host could not be resolved or reached.
    /// </summary>
    public static string Describe(Exception error, string? certificateRejection = null)
    {
        ArgumentNullException.ThrowIfNull(error);
        for (Exception? inner = error; inner is not null; inner = inner.InnerException)
        {
            if (inner is AuthenticationException auth)
                return "Unable to complete SSL connection: the server certificate was rejected (" + (certificateRejection ?? auth.Message) + ")";
        }
        if (error is HttpRequestException http)
        {
            return http.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host: " + http.Message,
                HttpRequestError.ConnectionError => "Cannot connect to destination host: " + http.Message,
                HttpRequestError.ResponseEnded => "The connection closed before the whole answer arrived: " + http.Message,
                _ => Innermost(http),
            };
        }
        return error.Message;
    }

    /// <summary>The platform's own verdict on a certificate, in its vocabulary ("UntrustedRoot", "RemoteCertificateNameMismatch", ...).</summary>
    public static string DescribePolicy(SslPolicyErrors errors, X509Chain? chain)
    {
        var parts = new List<string>();
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
            parts.Add(nameof(SslPolicyErrors.RemoteCertificateNotAvailable));
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
            parts.Add(nameof(SslPolicyErrors.RemoteCertificateNameMismatch));
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors))
        {
            var statuses = chain?.ChainStatus.Select(s => s.Status.ToString()).Distinct().ToArray() ?? [];
            parts.Add(statuses.Length > 0 ? string.Join(", ", statuses) : nameof(SslPolicyErrors.RemoteCertificateChainErrors));
        }
        return parts.Count == 0 ? "no error found by the standard validation" : string.Join(", ", parts);
    }

    static string Innermost(HttpRequestException e)
    {
        // "An error occurred while sending the request." says nothing: add what lies beneath.
        var inner = e.InnerException;
        while (inner?.InnerException is not null)
            inner = inner.InnerException;
        return inner is null || inner.Message == e.Message ? e.Message : e.Message + " (" + inner.Message + ")";
    }
}
