using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace F;

/// <summary>
/// AES-256 in CBC mode with PKCS#7 padding over a key string (its UTF-8 bytes, zero-padded to 32 bytes) and one fixed
/// initialisation vector, <see cref="mAESKey1"/>.
/// </summary>
/// <remarks>
/// This gives confidentiality only: there is no integrity check, so damaged or tampered ciphertext is either rejected
/// for its padding or decrypts to wrong bytes without notice. The vector is the same for every call, so equal
/// plaintexts under one key give equal ciphertexts. The vector is the deployment setting "AESInitVector" (32 hex digits)
/// in "Foundation.settings.json" beside this assembly; data encrypted under one value decrypts only under the same one.
/// </remarks>
public static class AES
{
    public const string SettingsFileName = "Foundation.settings.json";
    public const string InitVectorSetting = "AESInitVector";

    const int KeySize = 32;

    /// <summary>The initialisation vector of every call (16 bytes), read from the settings file at start-up.</summary>
    public static readonly byte[] mAESKey1 = LoadInitVector(Path.Combine(AppContext.BaseDirectory, SettingsFileName));

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="str"/>: 16 × (n / 16 + 1) bytes for n plaintext bytes.</summary>
    /// <exception cref="ArgumentException">The key's UTF-8 form is longer than 32 bytes.</exception>
    public static byte[] Encode(string str, string key)
    {
        ArgumentNullException.ThrowIfNull(str);
        using var aes = Create(key);
        using var output = new MemoryStream();
        using (var crypto = new CryptoStream(output, aes.CreateEncryptor(), CryptoStreamMode.Write))
        {
            crypto.Write(Encoding.UTF8.GetBytes(str));
            crypto.FlushFinalBlock();
        }
        return output.ToArray();
    }

    /// <summary>Decrypts <paramref name="i"/> and returns exactly the bytes that were encrypted.</summary>
    /// <exception cref="ArgumentException">The key's UTF-8 form is longer than 32 bytes.</exception>
    /// <exception cref="CryptographicException">Wrong key or damaged data (invalid padding).</exception>
    public static byte[] Decode(byte[] i, string key)
    {
        ArgumentNullException.ThrowIfNull(i);
        using var aes = Create(key);
        using var input = new MemoryStream(i, writable: false);
        using var crypto = new CryptoStream(input, aes.CreateDecryptor(), CryptoStreamMode.Read);
        using var plain = new MemoryStream(i.Length);
        crypto.CopyTo(plain);
        return plain.ToArray();
    }

    static Aes Create(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Encoding.UTF8.GetByteCount(key) > KeySize)
            throw new ArgumentException($"The key is longer than {KeySize} bytes in UTF-8.", nameof(key));
        var keyBytes = new byte[KeySize];
        Encoding.UTF8.GetBytes(key, keyBytes);
        var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = keyBytes;
        aes.IV = mAESKey1;
        return aes;
    }

    /// <summary>Reads the 16-byte vector (32 hex digits) from the settings file.</summary>
    internal static byte[] LoadInitVector(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(InitVectorSetting, out var value)
                && value.ValueKind == JsonValueKind.String
                && value.GetString() is { Length: 32 } hex)
            {
                return Convert.FromHexString(hex);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            throw new InvalidOperationException($"{path}: cannot read the setting \"{InitVectorSetting}\" ({e.Message}).", e);
        }
        throw new InvalidOperationException($"{path}: the setting \"{InitVectorSetting}\" must be 32 hexadecimal digits.");
    }
}
