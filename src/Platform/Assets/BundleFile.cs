using System.Buffers.Binary;

namespace Platform.Assets;

/// <summary>
/// A bundle file: a 32-byte head, then the asset's bytes; in an encoded package the whole file
/// (head included) is stored under the deployment's <see cref="ByteSubstitution"/>.
/// Head: "CGAB", format (u16 LE) = 1, flags (u16, 0), payload length (i64 LE), 16 zero bytes.
/// </summary>
public static class BundleFile
{
    public const int HeadSize = 32;
    public const ushort FormatVersion = 1;
    static ReadOnlySpan<byte> Magic => "CGAB"u8;

    public static void WriteHead(Span<byte> head, long payloadLength)
    {
        if (head.Length < HeadSize)
            throw new ArgumentException("head buffer too small", nameof(head));
        head[..HeadSize].Clear();
        Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], FormatVersion);
        BinaryPrimitives.WriteInt64LittleEndian(head[8..], payloadLength);
    }

    /// <summary>Checks a decoded head and returns the payload length it states.</summary>
    public static long ReadHead(ReadOnlySpan<byte> head, string bundleName)
    {
        if (head.Length < HeadSize || !head[..4].SequenceEqual(Magic))
            throw new InvalidDataException($"bundle {bundleName}: not a bundle file (bad head; wrong substitution table?)");
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(head[4..]);
        if (format != FormatVersion)
            throw new InvalidDataException($"bundle {bundleName}: bundle format {format} is not supported (this build reads {FormatVersion})");
        long length = BinaryPrimitives.ReadInt64LittleEndian(head[8..]);
        if (length < 0)
            throw new InvalidDataException($"bundle {bundleName}: negative payload length");
        return length;
    }

    /// <summary>Makes a bundle file's bytes: head and payload, encoded when a table is given.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> payload, ByteSubstitution? table)
    {
        var file = new byte[HeadSize + payload.Length];
        WriteHead(file, payload.Length);
        payload.CopyTo(file.AsSpan(HeadSize));
        table?.Encode(file);
        return file;
    }
}
