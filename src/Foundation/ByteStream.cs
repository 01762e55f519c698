using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace F;

/// <summary>
/// A byte buffer written and read at one position, in the foundation library's compact encoding:
/// varints, zigzag integers, varint-counted strings and arrays, and little-endian fixed-width values.
/// There is no header or tag: a reader must know the sequence of kinds that the writer used.
/// </summary>
/// <remarks>
/// A value type: an assignment copies <see cref="Position"/>, <see cref="Length"/> and the flag, and the copy
/// shares the buffer. The buffer grows to exactly the size written, with no spare capacity, so every write past
/// its end reallocates and copies: for many writes, create the stream with the size it will need.
/// </remarks>
public struct ByteStream
{
    /// <summary>Offset of the next byte to write or to read.</summary>
    public int Position;

    /// <summary>Size of the buffer (not the end of the written data).</summary>
    public int Length;

    /// <summary>The buffer; null or empty until the first write of a stream made empty.</summary>
    public byte[]? mBuffer;

    /// <summary>When set, writers leave out counts, lengths and unsigned values.</summary>
    public bool IsNotWriteLength;

    /// <summary>A stream over a new zero-filled buffer of <paramref name="length"/> bytes.</summary>
    public ByteStream(int length, bool isNotWriteLength = false)
    {
        mBuffer = new byte[length];
        Length = length;
        IsNotWriteLength = isNotWriteLength;
    }

    /// <summary>A stream over the caller's array itself (not a copy).</summary>
    public ByteStream(byte[] buffer, bool isNotWriteLength = false)
    {
        Length = buffer.Length;
        mBuffer = buffer;
        IsNotWriteLength = isNotWriteLength;
    }

    /// <summary>A stream over a copy of <paramref name="buffer"/>.</summary>
    public ByteStream(ReadOnlySpan<byte> buffer, bool isNotWriteLength = false)
    {
        mBuffer = buffer.ToArray();
        Length = mBuffer.Length;
        IsNotWriteLength = isNotWriteLength;
    }

    public static implicit operator ByteStream(byte[] buffer) => new(buffer);

    public static implicit operator byte[]?(ByteStream stream) => stream.mBuffer;

    public static implicit operator Span<byte>(ByteStream stream) => stream.mBuffer;

    /// <summary>The whole buffer, not cut at <see cref="Position"/>.</summary>
    public readonly byte[]? Bytes => mBuffer;

    /// <summary>The whole buffer as a span over the same memory.</summary>
    public readonly Span<byte> Span => mBuffer;

    public readonly bool IsEnd => Position == Length;

    /// <summary>Sets <see cref="Position"/> to <paramref name="position"/> taken as a signed 32-bit integer.</summary>
    public void SetPosition(uint position) => Position = (int)position;

    /// <summary>Makes room for <paramref name="newSize"/> bytes from <see cref="Position"/>.</summary>
    /// <remarks>
    /// The buffer is replaced by one of exactly <c>Position + newSize</c> bytes when it is shorter (or
    /// missing), so a negative size leaves a buffer that exists as it is; a negative total is the
    /// platform's overflow error of sizing an array by it.
    /// </remarks>
    public void TrySetBuffLength(int newSize)
    {
        if (Position < 0)
            ByteStreamCodec.ThrowOutOfRange();
        var buffer = mBuffer;
        long need = (long)Position + newSize;
        if (buffer is null || need > buffer.Length)
        {
            var grown = new byte[need];
            buffer?.CopyTo(grown, 0);
            mBuffer = buffer = grown;
        }
        Length = buffer.Length;
    }

    /// <summary>Copies <paramref name="size"/> bytes of <paramref name="from"/> to <see cref="Position"/> and advances past them.</summary>
    /// <remarks>
    /// Also for a copy of zero bytes, the start index must lie inside the source and the position inside
    /// the buffer; otherwise the index-out-of-range error is raised and the stream is left as it was.
    /// </remarks>
    public void CopyFrom(byte[] from, int fromIndex, int size)
    {
        ByteStreamCodec.CheckCopySource(from, fromIndex, size);
        if (size == 0)
        {
            if ((uint)Position >= (uint)(mBuffer?.Length ?? 0))
                ByteStreamCodec.ThrowOutOfRange();
            return;
        }
        Reserve(size);
        Buffer.BlockCopy(from, fromIndex, mBuffer!, Position, size);
        Position += size;
    }

    // ---- writers ----

    /// <summary>Writes a zigzag-coded 32-bit integer (1 to 5 bytes).</summary>
    public void PushInt(int v) => ZigzagEncode(v);

    /// <summary>Writes an unsigned varint (left out when <see cref="IsNotWriteLength"/> is set).</summary>
    public void PushUInt(uint v)
    {
        if (!IsNotWriteLength)
            WriteVarint32(v);
    }

    /// <summary>Writes a length varint of 1 to 8 bytes (left out when <see cref="IsNotWriteLength"/> is set).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative: the encoding has no form for it.</exception>
    /// <exception cref="IndexOutOfRangeException">The value is 2^56 or more.</exception>
    public void PushLength(long value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        if (!IsNotWriteLength)
            WriteRawVarint64(value);
    }

    /// <summary>Writes the byte count of <paramref name="v"/> in <paramref name="encoding"/> (UTF-8 when null), then the bytes; null as the empty string.</summary>
    public void Push(string? v, Encoding? encoding = null)
    {
        v ??= string.Empty;
        encoding ??= ByteStreamCodec.Utf8;
        var buffer = mBuffer;
        int pos = Position;
        // Short string with room to spare: its count fits one byte, so encode straight after it.
        if (!IsNotWriteLength && v.Length <= 42 && buffer is not null && (uint)pos < (uint)buffer.Length
            && buffer.Length - pos > v.Length * 3 && ReferenceEquals(encoding, ByteStreamCodec.Utf8))
        {
            int written = encoding.GetBytes(v, buffer.AsSpan(pos + 1));
            buffer[pos] = (byte)written;
            Position = pos + 1 + written;
            return;
        }
        int count = encoding.GetByteCount(v);
        int head = IsNotWriteLength ? 0 : ByteStreamCodec.VarintSize((uint)count);
        var destination = Reserve(head + count);
        if (head != 0)
            ByteStreamCodec.WriteVarint(destination, (uint)count);
        encoding.GetBytes(v, destination[head..]);
        Position += head + count;
    }

    /// <summary>Writes a count (0 for null), then each element as a UTF-8 string.</summary>
    public void Push(string?[]? v)
    {
        if (!IsNotWriteLength)
            WriteVarint32((uint)(v?.Length ?? 0));
        if (v is null)
            return;
        foreach (var s in v)
            Push(s);
    }

    /// <summary>Writes a count (0 for null), then each row as a string array.</summary>
    public void Push(string?[]?[]? v)
    {
        if (!IsNotWriteLength)
            WriteVarint32((uint)(v?.Length ?? 0));
        if (v is null)
            return;
        foreach (var row in v)
            Push(row);
    }

    /// <summary>Writes a count, then each element's 32 bits as an unsigned varint (no zigzag step).</summary>
    /// <exception cref="NullReferenceException"><paramref name="value"/> is null.</exception>
    public void PushInt(int[] value)
    {
        int count = value.Length;
        if (IsNotWriteLength)
            return;
        WriteVarint32((uint)count);
        foreach (int e in value)
            WriteVarint32((uint)e);
    }

    /// <summary>Writes a count, then each row as <see cref="PushInt(int[])"/>.</summary>
    /// <exception cref="NullReferenceException">The array or one of its rows is null (checked before anything is written).</exception>
    public void PushInt(int[][] value)
    {
        foreach (var row in value)
            _ = row.Length;
        if (IsNotWriteLength)
            return;
        WriteVarint32((uint)value.Length);
        foreach (var row in value)
            PushInt(row);
    }

    /// <summary>Writes a count, then each element as an unsigned varint.</summary>
    /// <exception cref="NullReferenceException"><paramref name="value"/> is null.</exception>
    public void PushUInt(uint[] value)
    {
        int count = value.Length;
        if (IsNotWriteLength)
            return;
        WriteVarint32((uint)count);
        foreach (uint e in value)
            WriteVarint32(e);
    }

    /// <summary>Writes a count, then each row as <see cref="PushUInt(uint[])"/>.</summary>
    /// <exception cref="NullReferenceException">The array or one of its rows is null (checked before anything is written).</exception>
    public void PushUInt(uint[][] value)
    {
        foreach (var row in value)
            _ = row.Length;
        if (IsNotWriteLength)
            return;
        WriteVarint32((uint)value.Length);
        foreach (var row in value)
            PushUInt(row);
    }

    /// <summary>Writes the value's fixed-width bytes, little-endian.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(T v) where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        var buffer = mBuffer;
        int pos = Position;
        if (buffer is null || (ulong)(uint)pos + (ulong)size > (ulong)buffer.Length)
        {
            TrySetBuffLength(size);
            buffer = mBuffer!;
        }
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), pos), v);
        Position = pos + size;
    }

    /// <summary>Writes the value's fixed-width bytes and sets <paramref name="span"/> to them in the buffer,
    /// so that they can be patched later (the view is valid until the buffer next grows).</summary>
    public void Push<T>(T v, ref Span<byte> span) where T : unmanaged
    {
        int start = Position;
        Push(v);
        span = mBuffer.AsSpan(start, Unsafe.SizeOf<T>());
    }

    /// <summary>Writes a count (0 for null, and then nothing else), then the elements' fixed-width bytes as one block.</summary>
    public void Push<T>(T[]? v) where T : unmanaged
    {
        if (v is null)
        {
            PushLength(0);
            return;
        }
        PushLength(v.Length);
        var bytes = MemoryMarshal.AsBytes(v.AsSpan());
        bytes.CopyTo(Reserve(bytes.Length));
        Position += bytes.Length;
    }

    /// <summary>Writes a count (0 for null), then each row as <see cref="Push{T}(T[])"/>.</summary>
    public void Push<T>(T[]?[]? v) where T : unmanaged
    {
        PushLength(v?.Length ?? 0);
        if (v is null)
            return;
        foreach (var row in v)
            Push(row);
    }

    // ---- readers (none of them looks at IsNotWriteLength) ----

    /// <summary>Reads a zigzag-coded 32-bit integer.</summary>
    public int ReadInt() => ZigzagDecode();

    /// <summary>Reads a varint as an unsigned 32-bit integer.</summary>
    public uint ReadUint() => (uint)ParseRawVarint64();

    /// <summary>Reads a varint as a signed 32-bit integer.</summary>
    public int ReadLength() => ParseRawVarint64();

    /// <summary>Reads a counted UTF-8 string; a count of 0 gives the empty string.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The byte count runs past the buffer.</exception>
    public string Read() => ByteStreamCodec.ReadString(mBuffer, ref Position);

    /// <summary>Reads a count, then that many varints (the elements of <see cref="PushInt(int[])"/>).</summary>
    public int[] ReadIntArray()
    {
        var result = ReadAarrayLength<int>(1);
        for (int i = 0; i < result.Length; i++)
            result[i] = ParseRawVarint64();
        return result;
    }

    /// <summary>Reads a count, then that many varints as unsigned integers.</summary>
    public uint[] ReadUintArray()
    {
        var result = ReadAarrayLength<uint>(1);
        for (int i = 0; i < result.Length; i++)
            result[i] = (uint)ParseRawVarint64();
        return result;
    }

    /// <summary>Reads a count, then that many rows as <see cref="ReadIntArray"/>.</summary>
    public int[][] ReadIntArray2()
    {
        var result = ReadAarrayLength<int[]>(1);
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadIntArray();
        return result;
    }

    /// <summary>Reads a count, then that many rows as <see cref="ReadUintArray"/>.</summary>
    public uint[][] ReadUintArray2()
    {
        var result = ReadAarrayLength<uint[]>(1);
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadUintArray();
        return result;
    }

    /// <summary>Reads a count, then that many strings.</summary>
    public string[] ReadArray()
    {
        var result = ReadAarrayLength<string>(1);
        for (int i = 0; i < result.Length; i++)
            result[i] = Read();
        return result;
    }

    /// <summary>Reads a count, then that many string arrays.</summary>
    public string[][] ReadArray2()
    {
        var result = ReadAarrayLength<string[]>(1);
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadArray();
        return result;
    }

    /// <summary>Reads a fixed-width value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Read<T>() where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        var buffer = mBuffer;
        int pos = Position;
        if (buffer is null || (ulong)(uint)pos + (ulong)size > (ulong)buffer.Length)
            ByteStreamCodec.ThrowOutOfRange();
        T value = Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), pos));
        Position = pos + size;
        return value;
    }

    /// <summary>Reads a count, then that many fixed-width values; a count of 0 gives a shared empty array.</summary>
    public T[] ReadArray<T>() where T : unmanaged
    {
        var result = ReadAarrayLength<T>(Unsafe.SizeOf<T>());
        var bytes = MemoryMarshal.AsBytes(result.AsSpan());
        mBuffer.AsSpan(Position, bytes.Length).CopyTo(bytes);
        Position += bytes.Length;
        return result;
    }

    /// <summary>Reads a count, then that many rows as <see cref="ReadArray{T}"/>.</summary>
    public T[][] ReadArray2<T>() where T : unmanaged
    {
        var result = ReadAarrayLength<T[]>(1);
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadArray<T>();
        return result;
    }

    /// <summary>The UTF-8 bytes of <paramref name="v"/> (null as empty); the stream is not touched.</summary>
    public readonly byte[] Read(string? v) => ByteStreamCodec.Utf8.GetBytes(v ?? string.Empty);

    /// <summary>The fixed-width bytes of <paramref name="v"/>; the stream is not touched.</summary>
    public readonly byte[] Read<T>(T v) where T : unmanaged => ByteStreamCodec.FixedBytes(v);

    // ---- encoding primitives ----

    Span<byte> Reserve(int size)
    {
        TrySetBuffLength(size);
        return mBuffer.AsSpan(Position, size);
    }

    /// <summary>Writes a varint of a value below 2^32 (1 to 5 bytes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void WriteVarint32(uint value)
    {
        var buffer = mBuffer;
        int pos = Position;
        if (value < 0x80 && buffer is not null && (uint)pos < (uint)buffer.Length)
        {
            buffer[pos] = (byte)value;
            Position = pos + 1;
            return;
        }
        if (buffer is not null && (ulong)(uint)pos + 5 <= (ulong)buffer.Length)
        {
            ref byte start = ref MemoryMarshal.GetArrayDataReference(buffer);
            while (value > 127)
            {
                Unsafe.Add(ref start, pos++) = (byte)(value | 0x80);
                value >>= 7;
            }
            Unsafe.Add(ref start, pos++) = (byte)value;
            Position = pos;
            return;
        }
        WriteRawVarint64(value);
    }

    void WriteRawVarint64(long value)
    {
        if ((ulong)value > ByteStreamCodec.MaxLength)
            ByteStreamCodec.ThrowOutOfRange();
        int size = ByteStreamCodec.VarintSize((ulong)value);
        ByteStreamCodec.WriteVarint(Reserve(size), (ulong)value);
        Position += size;
    }

    /// <summary>Reads a varint (at most ten bytes) and returns its low 32 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int ParseRawVarint64()
    {
        var buffer = mBuffer;
        int pos = Position;
        if (buffer is not null && (ulong)(uint)pos + 5 <= (ulong)buffer.Length)
        {
            ref byte start = ref MemoryMarshal.GetArrayDataReference(buffer);
            uint b = Unsafe.Add(ref start, pos);
            if (b < 0x80)
            {
                Position = pos + 1;
                return (int)b;
            }
            uint result = b & 0x7F;
            b = Unsafe.Add(ref start, pos + 1);
            result |= (b & 0x7F) << 7;
            if (b < 0x80)
            {
                Position = pos + 2;
                return (int)result;
            }
            b = Unsafe.Add(ref start, pos + 2);
            result |= (b & 0x7F) << 14;
            if (b < 0x80)
            {
                Position = pos + 3;
                return (int)result;
            }
            b = Unsafe.Add(ref start, pos + 3);
            result |= (b & 0x7F) << 21;
            if (b < 0x80)
            {
                Position = pos + 4;
                return (int)result;
            }
            b = Unsafe.Add(ref start, pos + 4);
            result |= b << 28;
            Position = pos + 5;
            if (b >= 0x80)
                SkipVarintTail(buffer);
            return (int)result;
        }
        return ByteStreamCodec.ReadVarint(buffer, ref Position);
    }

    /// <summary>Consumes bytes six to ten of a long varint; they hold no bits of the low 32.</summary>
    void SkipVarintTail(byte[] buffer)
    {
        for (int i = 5; i < ByteStreamCodec.MaxVarintBytes; i++)
        {
            if ((uint)Position >= (uint)buffer.Length)
                ByteStreamCodec.ThrowOutOfRange();
            if (buffer[Position++] < 0x80)
                return;
        }
    }

    void ZigzagEncode(int value) => WriteVarint32(ByteStreamCodec.ZigzagEncode(value));

    int ZigzagDecode() => ByteStreamCodec.ZigzagDecode((uint)ParseRawVarint64());

    /// <summary>Reads a count and makes the array for it: a shared empty array for 0.</summary>
    T[] ReadAarrayLength<T>(int leastSize)
    {
        int count = ByteStreamCodec.ReadCount(mBuffer, ref Position, leastSize);
        return count == 0 ? [] : new T[count];
    }
}
