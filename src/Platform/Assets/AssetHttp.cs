/*
 * Turns a host, package and file name into a request URL, tells whether a host setting is usable,
 * and buffers a response body under a byte cap, so a caller gets either the whole body or an
 * exception.
 */
using Platform.Net;

namespace Platform.Assets;

/// <summary>The manager's HTTP helpers over the shared client with the standard certificate validation.</summary>
static class AssetHttp
{
    public static HttpClient Client => HttpHandlers.Standard;

    public static string Join(string host, string package, string file) =>
        host.TrimEnd('/') + "/" + Uri.EscapeDataString(package) + "/" + Uri.EscapeDataString(file);

    public static bool IsHttpUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Reads a whole response body, refusing one larger than <paramref name="limit"/> bytes.</summary>
    public static async Task<byte[]> ReadLimitedAsync(HttpContent content, long limit, CancellationToken ct)
    {
        // The header may be absent, so this only spares a needless transfer; the loop below counts
        // the bytes that really arrive.
        if (content.Headers.ContentLength is long announced && announced > limit)
            throw new InvalidDataException($"response of {announced} bytes exceeds the limit of {limit}");
        await using var body = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = await body.ReadAsync(buf, ct).ConfigureAwait(false)) > 0)
        {
            // Tested before the write, so the buffer never passes the limit; a body of exactly
            // limit bytes is accepted.
            if (ms.Length + n > limit)
                throw new InvalidDataException($"response exceeds the limit of {limit} bytes");
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }
}
