/*
 * Checks AES.Encode and AES.Decode against the platform's own one-shot AES-CBC, which Reference
 * runs with the same vector and a zero-padded 32-byte key. The remaining tests cover key length,
 * rejected ciphertext and the loading of the vector from a JSON settings file. The cipher tests
 * depend on that file lying beside the test assembly.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using F;

namespace Foundation.Tests;

public class AESTests
{
    static byte[] Reference(string plain, string key)
    {
        using var aes = Aes.Create();
        var keyBytes = new byte[32];
        Encoding.UTF8.GetBytes(key).CopyTo(keyBytes, 0);
        aes.Key = keyBytes;
        return aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), AES.mAESKey1, PaddingMode.PKCS7);
    }

    /// <summary>
    /// PKCS7 adds at least one byte: 16 bytes of text fill a block and gain a whole padding block
    /// (32), while the 46 UTF-8 bytes of the accented text round up to 48.
    /// </summary>
    [Theory]
    [InlineData("", "k", 16)]
    [InlineData("0123456789abcdef", "k", 32)]
    [InlineData("héllo wörld, a longer text of several blocks", "a key of exactly thirty-two by!!", 48)]
    [InlineData("x", "", 16)]
    public void Encode_matches_one_shot_CBC_and_Decode_gives_the_bytes_back(string plain, string key, int size)
    {
        byte[] cipher = AES.Encode(plain, key);
        Assert.Equal(size, cipher.Length);
        Assert.Equal(Reference(plain, key), cipher);
        Assert.Equal(Encoding.UTF8.GetBytes(plain), AES.Decode(cipher, key));
    }

    [Fact]
    public void A_short_key_is_zero_padded_and_a_long_one_refused()
    {
        Assert.Equal(AES.Encode("data", "ab"), AES.Encode("data", "ab\0\0"));
        Assert.Throws<ArgumentException>(() => AES.Encode("data", new string('k', 33)));
        // The 32-byte limit counts encoded bytes, so these 17 characters are already too many.
        Assert.Throws<ArgumentException>(() => AES.Decode(new byte[16], "ééééééééééééééééé"));     // 34 bytes in UTF-8
    }

    [Fact]
    public void Damaged_or_wrongly_keyed_data_is_rejected()
    {
        byte[] cipher = AES.Encode("secret", "right");
        Assert.ThrowsAny<CryptographicException>(() => AES.Decode(cipher, "wrong"));
        // Fifteen bytes are not a whole block, so this fails whatever the key.
        Assert.ThrowsAny<CryptographicException>(() => AES.Decode(cipher[..15], "right"));
    }

    [Fact]
    public void The_vector_comes_from_the_settings_file_beside_the_assembly()
    {
        string path = Path.Combine(AppContext.BaseDirectory, AES.SettingsFileName);
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(Convert.FromHexString(document.RootElement.GetProperty("AESInitVector").GetString()!), AES.mAESKey1);
        Assert.Equal(16, AES.mAESKey1.Length);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    [InlineData("{\"AESInitVector\": \"00\"}")]
    [InlineData("{\"AESInitVector\": \"zz000000000000000000000000000000\"}")]
    [InlineData("not json")]
    public void A_missing_or_bad_setting_is_a_clear_error(string? content)
    {
        using var temp = new TemporaryFolder("foundation-tests-");
        string path = temp["settings.json"];
        if (content is not null)
            File.WriteAllText(path, content);
        // With null content the file is never created; each case must still surface as exactly
        // this exception type, not as a file, JSON or hex error.
        var e = Assert.Throws<InvalidOperationException>(() => AES.LoadInitVector(path));
        Assert.Contains("AESInitVector", e.Message, StringComparison.Ordinal);
    }
}
