using Platform.Assets;

/// <summary>
/// A file stream over one asset bundle file that decodes what it reads: every byte b read from the
/// file comes out as <c>DecodeKEY[b]</c>. The tables are the deployment's byte substitution (the
/// packaged setting "Assets.ByteSubstitution"), read once when the class is first used;
/// <see cref="EncodeKEY"/> is the inverse, the way the bundles were stored.
/// Every way of reading (arrays, spans, single bytes, asynchronous reads) decodes; everything else
/// is the ordinary file stream's.
/// </summary>
public class BundleStream : FileStream
{
    static readonly Lazy<ByteSubstitution> s_tables = new(ByteSubstitution.FromSettings, LazyThreadSafetyMode.PublicationOnly);

    public BundleStream(string path, FileMode mode)
        : base(path, mode)
    {
    }

    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, bool useAsync)
        : base(path, mode, access, share, bufferSize, useAsync)
    {
    }

    /// <summary>The table the bundles were stored with (stored byte = EncodeKEY[original]).</summary>
    public static ReadOnlySpan<byte> EncodeKEY => s_tables.Value.EncodeTable;

    static ReadOnlySpan<byte> DecodeKEY => s_tables.Value.DecodeTable;

    /// <summary>Reads up to <paramref name="count"/> bytes at <paramref name="offset"/> and decodes exactly the bytes read.</summary>
    public override int Read(byte[] array, int offset, int count)
    {
        int n = base.Read(array, offset, count);
        Decode(array.AsSpan(offset, n));
        return n;
    }

    // A file stream of a derived type sends span, asynchronous and asynchronous-copy reads through
    // Read(byte[], int, int); a single byte and a synchronous copy go past it, so they are decoded here.
    public override int ReadByte()
    {
        int b = base.ReadByte();
        return b < 0 ? b : DecodeKEY[b];
    }

    public override void CopyTo(Stream destination, int bufferSize)
    {
        ValidateCopyToArguments(destination, bufferSize);
        var buffer = new byte[bufferSize];
        int n;
        while ((n = Read(buffer, 0, buffer.Length)) > 0)
            destination.Write(buffer, 0, n);
    }

    static void Decode(Span<byte> bytes) => ByteSubstitution.Map(bytes, DecodeKEY);
}
