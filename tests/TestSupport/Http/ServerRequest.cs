using System.Text;

namespace TestSupport.Http;

/// <summary>
/// One request as it arrived on the wire. <see cref="Path"/> is the unescaped path with a leading "/"
/// and no query; <see cref="Attempt"/> counts the requests for that path, from 1.
/// </summary>
public sealed record ServerRequest(string Method, string Target, string Path, int Attempt,
    IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>The header names in wire order, without the ones the transport adds.</summary>
    public string[] SetHeaderNames => Headers.Select(h => h.Key)
        .Where(n => !n.Equals("Host", StringComparison.OrdinalIgnoreCase) && !n.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
        .ToArray();

    /// <summary>Whether the path is <paramref name="path"/> or ends with it as whole segments ("x.bundle", "Main/x.bundle").</summary>
    public bool IsFor(string path)
    {
        var p = path.StartsWith('/') ? path : "/" + path;
        return Path == p || Path.EndsWith(p, StringComparison.Ordinal);
    }
}
