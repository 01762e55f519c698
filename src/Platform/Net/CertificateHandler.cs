using System.Security.Cryptography.X509Certificates;

namespace Platform.Net;

/// <summary>
/// A server-certificate check attached to one request: asked about the certificate of every HTTPS
/// connection the request opens. Returning false ends the request with a connection error before any
/// request body is sent. Requests without a handler get the standard validation.
/// </summary>
public abstract class CertificateHandler : IDisposable
{
    /// <summary>The host name of the request being checked (set before each call).</summary>
    public string? RequestedHost { get; internal set; }

    /// <summary>The further certificates the server presented with its own (intermediates), for chain building.</summary>
    public IReadOnlyList<X509Certificate2> PresentedChain { get; internal set; } = [];

    /// <summary>Decides on the server certificate (DER bytes) of a connection.</summary>
    public abstract bool ValidateCertificate(byte[] certificateData);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>The standard certificate validation, for handlers that want it and for tests.</summary>
public static class CertificateCheck
{
    const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";

    /// <summary>
    /// True when the certificate chains to a trusted root (the system's, or <paramref name="trustedRoots"/>
    /// when given), is within its validity period at <paramref name="verificationTime"/> (default now),
    /// may authenticate a server, and was issued for <paramref name="host"/> (a DNS name or an IP address).
    /// Revocation is not checked, as in the standard connection check.
    /// </summary>
    public static bool IsTrusted(byte[]? certificateData, string? host, IEnumerable<X509Certificate2>? intermediates = null,
        X509Certificate2Collection? trustedRoots = null, DateTime? verificationTime = null)
    {
        if (certificateData is null || certificateData.Length == 0 || string.IsNullOrEmpty(host))
            return false;
        X509Certificate2 leaf;
        try
        {
            leaf = X509CertificateLoader.LoadCertificate(certificateData);
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            return false;
        }
        using (leaf)
        {
            if (!leaf.MatchesHostname(host.TrimStart('[').TrimEnd(']'), allowWildcards: true, allowCommonName: true))
                return false;
            using var chain = new X509Chain();
            var policy = chain.ChainPolicy;
            policy.RevocationMode = X509RevocationMode.NoCheck;
            policy.ApplicationPolicy.Add(new System.Security.Cryptography.Oid(ServerAuthentication));
            if (intermediates is not null)
            {
                foreach (var c in intermediates)
                    policy.ExtraStore.Add(c);
            }
            if (trustedRoots is not null)
            {
                policy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                policy.CustomTrustStore.AddRange(trustedRoots);
            }
            if (verificationTime is { } at)
                policy.VerificationTime = at;
            try
            {
                return chain.Build(leaf);
            }
            catch (System.Security.Cryptography.CryptographicException)
            {
                return false;
            }
            finally
            {
                foreach (var element in chain.ChainElements)
                {
                    if (!ReferenceEquals(element.Certificate, leaf))
                        element.Certificate.Dispose();
                }
            }
        }
    }
}
