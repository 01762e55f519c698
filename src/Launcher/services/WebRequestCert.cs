using Platform.Net;

/// <summary>
/// The server-certificate check of the launcher's configuration requests, event reports and chat posts:
/// the standard validation (a chain to a root the device trusts, within its validity period, issued
/// for the host requested). A certificate that merely parses is never enough.
/// </summary>
public class WebRequestCert : CertificateHandler
{
    public override bool ValidateCertificate(byte[] certificateData) =>
        CertificateCheck.IsTrusted(certificateData, RequestedHost, PresentedChain);
}
