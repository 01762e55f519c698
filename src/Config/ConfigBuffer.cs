using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace cfg;

/// <summary>
/// Reads one data file front to back. Compact integers are big-endian with a length
/// announced by the first byte; floats and doubles are little-endian. Every read checks
/// the bytes it needs against <see cref="Remaining"/> first and consumes nothing when they
/// are missing.
/// </summary>
public sealed class ConfigBuffer
{
    private readonly byte[] _bytes;
    private int _readIndex;
    private readonly int _endIndex;

    public ConfigBuffer(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
        _readIndex = 0;
        _endIndex = bytes.Length;
    }

    public ConfigBuffer(byte[] bytes, int readIndex, int endIndex)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (readIndex < 0 || readIndex > bytes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(readIndex), readIndex, "The read index lies outside the array.");
        }

        if (endIndex < readIndex || endIndex > bytes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(endIndex), endIndex, "The end index lies outside the array or before the read index.");
        }

        _bytes = bytes;
        _readIndex = readIndex;
        _endIndex = endIndex;
    }

    public int ReadIndex => _readIndex;

    public int EndIndex => _endIndex;

    public int Remaining => _endIndex - _readIndex;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Need(int count)
    {
        if (count > _endIndex - _readIndex)
        {
            throw new ConfigFormatError();
        }
    }

    public bool ReadBool()
    {
        Need(1);
        return _bytes[_readIndex++] != 0;
    }

    public uint ReadCompactUInt32()
    {
        int i = _readIndex;
        if (i < _endIndex)
        {
            uint b0 = _bytes[i];
            if (b0 < 0x80)
            {
                _readIndex = i + 1;
                return b0;
            }
        }

        return ReadLongCompactUInt32();
    }

    /// <summary>The forms of two bytes and more, and the end of the data.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private uint ReadLongCompactUInt32()
    {
        Need(1);
        byte[] b = _bytes;
        int i = _readIndex;
        uint b0 = b[i];
        if (b0 < 0x80)
        {
            _readIndex = i + 1;
            return b0;
        }

        if (b0 < 0xC0)
        {
            Need(2);
            _readIndex = i + 2;
            return ((b0 & 0x3F) << 8) | b[i + 1];
        }

        if (b0 < 0xE0)
        {
            Need(3);
            _readIndex = i + 3;
            return ((b0 & 0x1F) << 16) | ((uint)b[i + 1] << 8) | b[i + 2];
        }

        if (b0 < 0xF0)
        {
            Need(4);
            _readIndex = i + 4;
            return ((b0 & 0x0F) << 24) | ((uint)b[i + 1] << 16) | ((uint)b[i + 2] << 8) | b[i + 3];
        }

        Need(5);
        _readIndex = i + 5;
        return BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(i + 1, 4));
    }

    public int ReadInt32() => (int)ReadCompactUInt32();

    /// <summary>Row counts and list, array and string lengths: the same bytes as <see cref="ReadInt32"/>.</summary>
    public int ReadCount() => (int)ReadCompactUInt32();

    public ulong ReadCompactUInt64()
    {
        int i = _readIndex;
        if (i < _endIndex)
        {
            uint b0 = _bytes[i];
            if (b0 < 0x80)
            {
                _readIndex = i + 1;
                return b0;
            }
        }

        return ReadLongCompactUInt64();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ulong ReadLongCompactUInt64()
    {
        Need(1);
        byte[] b = _bytes;
        int i = _readIndex;
        uint b0 = b[i];
        if (b0 < 0xF0)
        {
            // Below 0xF0 the two forms agree.
            return ReadLongCompactUInt32();
        }

        ulong value;
        if (b0 < 0xF8)
        {
            Need(5);
            value = ((ulong)(b0 & 0x07) << 32) | BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(i + 1, 4));
            _readIndex = i + 5;
        }
        else if (b0 < 0xFC)
        {
            Need(6);
            value = ((ulong)(b0 & 0x03) << 40) | ReadBigEndian(b, i + 1, 5);
            _readIndex = i + 6;
        }
        else if (b0 < 0xFE)
        {
            Need(7);
            value = ((ulong)(b0 & 0x01) << 48) | ReadBigEndian(b, i + 1, 6);
            _readIndex = i + 7;
        }
        else if (b0 == 0xFE)
        {
            Need(8);
            value = ReadBigEndian(b, i + 1, 7);
            _readIndex = i + 8;
        }
        else
        {
            Need(9);
            value = BinaryPrimitives.ReadUInt64BigEndian(b.AsSpan(i + 1, 8));
            _readIndex = i + 9;
        }

        return value;
    }

    private static ulong ReadBigEndian(byte[] b, int start, int length)
    {
        ulong value = 0;
        for (int k = 0; k < length; k++)
        {
            value = (value << 8) | b[start + k];
        }

        return value;
    }

    public long ReadInt64() => (long)ReadCompactUInt64();

    public float ReadFloat()
    {
        Need(4);
        float value = BinaryPrimitives.ReadSingleLittleEndian(_bytes.AsSpan(_readIndex, 4));
        _readIndex += 4;
        return value;
    }

    public double ReadDouble()
    {
        Need(8);
        double value = BinaryPrimitives.ReadDoubleLittleEndian(_bytes.AsSpan(_readIndex, 8));
        _readIndex += 8;
        return value;
    }

    /// <summary>
    /// A count, then that many UTF-8 bytes; a count below 1 gives the empty string. The string is made
    /// straight from the buffer's bytes: ASCII text (most keys, names and asset paths) is widened in one
    /// pass into the new string, anything else goes through the UTF-8 decoder.
    /// </summary>
    public string ReadString()
    {
        int n = ReadCount();
        if (n <= 0)
        {
            return string.Empty;
        }

        Need(n);
        var bytes = new ReadOnlySpan<byte>(_bytes, _readIndex, n);
        _readIndex += n;
        return Ascii.IsValid(bytes) ? string.Create(n, bytes, s_widen) : Encoding.UTF8.GetString(bytes);
    }

    private static readonly SpanAction<char, ReadOnlySpan<byte>> s_widen = (chars, bytes) => Ascii.ToUtf16(bytes, chars, out _);

    public Vector2 ReadVector2()
    {
        Need(8);
        var span = _bytes.AsSpan(_readIndex, 8);
        var value = new Vector2(
            BinaryPrimitives.ReadSingleLittleEndian(span),
            BinaryPrimitives.ReadSingleLittleEndian(span[4..]));
        _readIndex += 8;
        return value;
    }

    public Vector3 ReadVector3()
    {
        Need(12);
        var span = _bytes.AsSpan(_readIndex, 12);
        var value = new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(span),
            BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[8..]));
        _readIndex += 12;
        return value;
    }

    /// <summary>
    /// Room to reserve for a table that announces <paramref name="count"/> rows of at least
    /// <paramref name="minRowBytes"/> bytes each: no more rows than the bytes left could hold,
    /// so a corrupt count cannot make the table reserve memory its file does not back.
    /// </summary>
    internal int RowCapacity(int count, int minRowBytes) =>
        count <= 0 ? 0 : Math.Min(count, (_endIndex - _readIndex) / minRowBytes);

    /// <summary>
    /// Reads a list or array count. A count larger than the bytes left cannot be honest
    /// (every element takes at least one byte) and fails at once; a negative count is
    /// refused as a negative container size, like the list constructor does.
    /// </summary>
    internal int ReadCollectionCount()
    {
        int n = ReadCount();
        if (n < 0)
        {
            throw new ArgumentOutOfRangeException("count", n, "A list or array count must not be negative.");
        }

        if (n > _endIndex - _readIndex)
        {
            throw new ConfigFormatError();
        }

        return n;
    }
}
