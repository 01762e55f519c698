/*
 * Checks CertificateCheck.IsTrusted against certificates that TestCertificates makes on the spot.
 * One leaf is valid for a fixed host and period, and each refusal changes one input of a call that
 * otherwise succeeds.
 */
using System.Security.Cryptography.X509Certificates;
using Platform.Net;
using TestSupport.Http;

namespace Platform.Tests.Net;

public sealed class CertificateCheckTests
{
    static readonly DateTimeOffset Now = DateTimeOffset.UtcNow;

    [Fact]
    public void Standard_validation_needs_a_trusted_chain_the_validity_period_and_the_host()
    {
        using var root = TestCertificates.Root();
        using var other = TestCertificates.Root("Other Root");
        using var leaf = TestCertificates.Leaf(root, "game.test", Now.AddDays(-1), Now.AddDays(10));
        var der = leaf.RawData;
        X509Certificate2Collection roots = [root];

        Assert.True(CertificateCheck.IsTrusted(der, "game.test", trustedRoots: roots));
        Assert.True(CertificateCheck.IsTrusted(der, "127.0.0.1", trustedRoots: roots));
        Assert.False(CertificateCheck.IsTrusted(der, "other.test", trustedRoots: roots));
        Assert.False(CertificateCheck.IsTrusted(der, "game.test", trustedRoots: [other]));
        // Without the test's root passed in, nothing vouches for the chain.
        Assert.False(CertificateCheck.IsTrusted(der, "game.test"));
        // The leaf is valid from one day ago until ten days ahead; these two times fall after and
        // before that.
        Assert.False(CertificateCheck.IsTrusted(der, "game.test", trustedRoots: roots, verificationTime: Now.AddDays(20).UtcDateTime));
        Assert.False(CertificateCheck.IsTrusted(der, "game.test", trustedRoots: roots, verificationTime: Now.AddDays(-3).UtcDateTime));
        Assert.False(CertificateCheck.IsTrusted(der, null, trustedRoots: roots));
        // Unreadable or empty input must give false, not an exception.
        Assert.False(CertificateCheck.IsTrusted([0x30, 0x03, 0x01, 0x01, 0xFF], "game.test", trustedRoots: roots));
        Assert.False(CertificateCheck.IsTrusted([], "game.test", trustedRoots: roots));
    }

    [Fact]
    public void A_self_signed_certificate_is_not_trusted()
    {
        using var self = TestCertificates.Leaf(null, "localhost", Now.AddDays(-1), Now.AddDays(10));
        // Host and dates fit, so the missing trusted issuer decides.
        Assert.False(CertificateCheck.IsTrusted(self.RawData, "localhost"));
    }
}
