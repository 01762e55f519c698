using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace TestSupport.Http;

/// <summary>Certificates made at run time: a root, and server leaves for a name and 127.0.0.1, signed by it or by themselves.</summary>
public static class TestCertificates
{
    static readonly Lazy<X509Certificate2> s_shared = new(SelfSigned);

    /// <summary>One self-signed server certificate for the whole run (never disposed).</summary>
    public static X509Certificate2 SharedSelfSigned => s_shared.Value;

    /// <summary>A new self-signed certificate for "localhost" and 127.0.0.1.</summary>
    public static X509Certificate2 SelfSigned() =>
        Leaf(null, "localhost", DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));

    public static X509Certificate2 Root(string name = "Test Root")
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        req.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(req.PublicKey, false));
        return req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-2), DateTimeOffset.UtcNow.AddYears(1));
    }

    /// <summary>A server certificate for <paramref name="dnsName"/> and 127.0.0.1, with its private key.</summary>
    public static X509Certificate2 Leaf(X509Certificate2? issuer, string dnsName, DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=" + dnsName, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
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
            var serial = RandomNumberGenerator.GetBytes(12);
            using var signed = req.Create(issuer, notBefore, notAfter, serial);
            cert = signed.CopyWithPrivateKey(key);
        }
        // Round-trip through PKCS#12 so the key is usable by the TLS server on every platform.
        using (cert)
            return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
    }
}
