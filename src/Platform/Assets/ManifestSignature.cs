using System.Security.Cryptography;

namespace Platform.Assets;

/// <summary>
/// Signatures of manifests fetched from a host. A manifest pins every bundle by SHA-256, so a
/// valid signature over it vouches for all the downloaded code and data. ECDSA P-256 over SHA-256,
/// stored beside the manifest as "{manifest file}.sig" (64 bytes, r then s). The deployment's public
/// key is the packaged setting <see cref="SettingKey"/> (base64 SubjectPublicKeyInfo); when it is
/// set, a manifest from the host must carry a signature that verifies with it.
/// </summary>
public static class ManifestSignature
{
    public const string SettingKey = "Assets.ManifestPublicKey";

    public const string FileSuffix = ".sig";

    public static byte[] Sign(ReadOnlySpan<byte> manifest, ECDsa key) =>
        key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    public static string PublicKeyOf(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>Whether the signature is the key's over exactly these bytes; a malformed key is an error.</summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature, string publicKey)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new InvalidDataException($"setting \"{SettingKey}\" is not a public key: {e.Message}", e);
        }
        return signature.Length == 64 &&
               key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }
}
