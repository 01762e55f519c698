using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Platform.Assets;

/// <summary>
/// The byte substitution that asset bundles are stored under: every byte b of a bundle file is the
/// encode table's entry for the original byte, and the decode table undoes it. The table is a
/// deployment setting (<see cref="SettingKey"/> in the packaged settings file, 512 hex digits of the
/// encode table) shared by the deployment builder and the client, so it never lives in code.
/// </summary>
public sealed class ByteSubstitution
{
    public const string SettingKey = "Assets.ByteSubstitution";

    readonly byte[] _encode;
    readonly byte[] _decode;

    ByteSubstitution(byte[] encode)
    {
        _encode = encode;
        _decode = new byte[256];
        for (int i = 0; i < 256; i++)
            _decode[encode[i]] = (byte)i;
    }

    public ReadOnlySpan<byte> EncodeTable => _encode;

    public ReadOnlySpan<byte> DecodeTable => _decode;

    /// <summary>Reads the table from 512 hexadecimal digits; it must be a permutation of 0..255.</summary>
    public static ByteSubstitution FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        hex = hex.Trim();
        if (hex.Length != 512)
            throw new InvalidDataException($"byte substitution table: expected 512 hex digits, got {hex.Length}");
        byte[] table;
        try
        {
            table = Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            throw new InvalidDataException("byte substitution table: not hexadecimal");
        }
        return FromEncodeTable(table);
    }

    public static ByteSubstitution FromEncodeTable(ReadOnlySpan<byte> encode)
    {
        if (encode.Length != 256)
            throw new InvalidDataException($"byte substitution table: expected 256 entries, got {encode.Length}");
        Span<bool> seen = stackalloc bool[256];
        foreach (byte b in encode)
        {
            if (seen[b])
                throw new InvalidDataException($"byte substitution table: value {b} appears twice, so it cannot be decoded");
            seen[b] = true;
        }
        return new ByteSubstitution(encode.ToArray());
    }

    /// <summary>The table of this deployment, from the packaged settings file.</summary>
    public static ByteSubstitution FromSettings()
    {
        var hex = PackagedSettings.Get(SettingKey);
        if (string.IsNullOrWhiteSpace(hex))
            throw new InvalidDataException($"setting \"{SettingKey}\" is missing from {PackagedSettings.FilePath}");
        return FromHex(hex);
    }

    /// <summary>A fresh random permutation (for making a new deployment's setting).</summary>
    public static ByteSubstitution CreateRandom()
    {
        var t = new byte[256];
        for (int i = 0; i < 256; i++)
            t[i] = (byte)i;
        RandomNumberGenerator.Shuffle(t.AsSpan());
        return new ByteSubstitution(t);
    }

    public string ToHex() => Convert.ToHexStringLower(_encode);

    public void Encode(Span<byte> data) => Map(data, _encode);

    public void Decode(Span<byte> data) => Map(data, _decode);

    /// <summary>
    /// Replaces every byte of <paramref name="data"/> by its entry in <paramref name="table"/> (256 entries).
    /// Bundles run to megabytes and this runs for every byte read, also in unoptimised builds, where an
    /// indexed loop costs several times this one: eight bytes are read, looked up and written at a time.
    /// </summary>
    public static unsafe void Map(Span<byte> data, ReadOnlySpan<byte> table)
    {
        if (table.Length != 256)
            throw new ArgumentException($"a substitution table has 256 entries, not {table.Length}", nameof(table));
        fixed (byte* start = data)
        fixed (byte* t = table)
        {
            byte* p = start;
            byte* end = start + data.Length;
            for (; end - p >= 8; p += 8)
            {
                ulong v = Unsafe.ReadUnaligned<ulong>(p);
                Unsafe.WriteUnaligned(p, t[(byte)v]
                    | (ulong)t[(byte)(v >> 8)] << 8
                    | (ulong)t[(byte)(v >> 16)] << 16
                    | (ulong)t[(byte)(v >> 24)] << 24
                    | (ulong)t[(byte)(v >> 32)] << 32
                    | (ulong)t[(byte)(v >> 40)] << 40
                    | (ulong)t[(byte)(v >> 48)] << 48
                    | (ulong)t[(byte)(v >> 56)] << 56);
            }
            for (; p < end; p++)
                *p = t[*p];
        }
    }
}
