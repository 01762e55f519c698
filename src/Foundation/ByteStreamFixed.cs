using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace F;

/// <summary>
/// The operations and encoding of <see cref="ByteStream"/> over an unmanaged memory block instead of a byte array.
/// </summary>
/// <remarks>
/// <para>Every read and write is checked against the block's bounds; memory the stream obtains (also a grown tail)
/// is cleared.</para>
/// <para>Ownership: the block is released by <see cref="Dispose"/>. An assignment copies the pointer, so copies
/// share the block: exactly one of them (the owner) may grow or dispose it, and the others must not be used after
/// that. Never dispose two copies of one stream.</para>
/// </remarks>
public unsafe struct ByteStreamFixed : IDisposable
{
    /// <summary>Offset of the next byte to write or to read.</summary>
    public int Position;

    /// <summary>Size of the memory block.</summary>
    public int Length;

    /// <summary>The memory block; null before the first allocation and after <see cref="Dispose"/>.</summary>
    public byte* mBuffer;

    /// <summary>When set, writers leave out counts, lengths and unsigned values.</summary>
    public bool IsNotWriteLength;

    // The block's real size, which bounds every access whatever a caller stores in Length.
    int _blockSize;

    /// <summary>A stream over a new cleared block of <paramref name="length"/> bytes.</summary>
    public ByteStreamFixed(int length, bool isNotWriteLength = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        mBuffer = (byte*)NativeMemory.AllocZeroed((nuint)length);
        Length = _blockSize = length;
        IsNotWriteLength = isNotWriteLength;
    }

    /// <summary>A stream over a new block holding a copy of <paramref name="buffer"/>.</summary>
    public ByteStreamFixed(byte[] buffer, bool isNotWriteLength = false)
        : this(new ReadOnlySpan<byte>(buffer ?? throw new ArgumentNullException(nameof(buffer))), isNotWriteLength)
    {
    }

    /// <summary>A stream over a new block holding a copy of <paramref name="buffer"/>.</summary>
    public ByteStreamFixed(ReadOnlySpan<byte> buffer, bool isNotWriteLength = false)
    {
        mBuffer = (byte*)NativeMemory.Alloc((nuint)buffer.Length);
        buffer.CopyTo(new Span<byte>(mBuffer, buffer.Length));
        Length = _blockSize = buffer.Length;
        IsNotWriteLength = isNotWriteLength;
    }

    /// <summary>A new stream over a copy of the array; the result owns a block and must be disposed.</summary>
    public static implicit operator ByteStreamFixed(byte[] buffer) => new(buffer);

    /// <summary>A copy of the whole block (null when there is none).</summary>
    public static implicit operator byte[]?(ByteStreamFixed stream) => stream.Bytes;

    /// <summary>A copy of the whole block, not cut at <see cref="Position"/> (null when there is none).</summary>
    public readonly byte[]? Bytes => mBuffer is null ? null : Block.ToArray();

    /// <summary>The whole block as a span over the same memory (valid until it grows or is disposed).</summary>
    public readonly Span<byte> Span => Block;

    public readonly bool IsEnd => Position == Length;

    readonly Span<byte> Block => mBuffer is null ? default : new Span<byte>(mBuffer, _blockSize);

    /// <summary>Releases the memory block. Call it on one copy only.</summary>
    public void Dispose()
    {
        if (mBuffer is not null)
            NativeMemory.Free(mBuffer);
        mBuffer = null;
        Position = Length = _blockSize = 0;
    }

    /// <summary>Sets <see cref="Position"/> to <paramref name="position"/> taken as a signed 32-bit integer.</summary>
    public void SetPosition(uint position) => Position = (int)position;

    /// <summary>Makes room for <paramref name="newSize"/> bytes from <see cref="Position"/>: the block is
    /// reallocated to exactly <c>Position + newSize</c> bytes when it is shorter, and the new tail is cleared.</summary>
    public void TrySetBuffLength(int newSize)
    {
        if (Position < 0)
            ByteStreamCodec.ThrowOutOfRange();
        long need = (long)Position + newSize;
        if (mBuffer is null || need > _blockSize)
        {
            if (need < 0)
                throw new OverflowException("A memory block cannot have a negative size.");
            int size = checked((int)need);
            var grown = (byte*)NativeMemory.Realloc(mBuffer, (nuint)size);
            int oldSize = mBuffer is null ? 0 : _blockSize;
            new Span<byte>(grown + oldSize, size - oldSize).Clear();
            mBuffer = grown;
            _blockSize = size;
        }
        Length = _blockSize;
    }

    /// <summary>Copies <paramref name="size"/> bytes of <paramref name="from"/> to <see cref="Position"/> and advances past them.</summary>
    /// <remarks>Also for a copy of zero bytes, the start index must lie inside the source and the position inside the block.</remarks>
    public void CopyFrom(byte[] from, int fromIndex, int size)
    {
        ByteStreamCodec.CheckCopySource(from, fromIndex, size);
        if (size == 0)
        {
            if (mBuffer is null || (uint)Position >= (uint)_blockSize)
                ByteStreamCodec.ThrowOutOfRange();
            return;
        }
        from.AsSpan(fromIndex, size).CopyTo(Reserve(size));
        Position += size;
    }

    // ---- writers ----

    public void PushInt(int v) => ZigzagEncode(v);

    public void PushUInt(uint v)
    {
        if (!IsNotWriteLength)
            WriteRawVarint64(v);
    }

    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    /// <exception cref="IndexOutOfRangeException">The value is 2^56 or more.</exception>
    public void PushLength(long value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        if (!IsNotWriteLength)
            WriteRawVarint64(value);
    }

    public void Push(string? v, Encoding? encoding = null)
    {
        v ??= string.Empty;
        encoding ??= ByteStreamCodec.Utf8;
        int count = encoding.GetByteCount(v);
        int head = IsNotWriteLength ? 0 : ByteStreamCodec.VarintSize((uint)count);
        var destination = Reserve(head + count);
        if (head != 0)
            ByteStreamCodec.WriteVarint(destination, (uint)count);
        encoding.GetBytes(v, destination[head..]);
        Position += head + count;
    }

    public void Push(string?[]? v)
    {
        if (!IsNotWriteLength)
            WriteRawVarint64(v?.Length ?? 0);
        if (v is null)
            return;
        foreach (var s in v)
            Push(s);
    }

    public void Push(string?[]?[]? v)
    {
        if (!IsNotWriteLength)
            WriteRawVarint64(v?.Length ?? 0);
        if (v is null)
            return;
        foreach (var row in v)
            Push(row);
    }

    /// <exception cref="NullReferenceException"><paramref name="value"/> is null.</exception>
    public void PushInt(int[] value)
    {
        int count = value.Length;
        if (IsNotWriteLength)
            return;
        WriteRawVarint64(count);
        foreach (int e in value)
            WriteRawVarint64((uint)e);
    }

    /// <exception cref="NullReferenceException">The array or one of its rows is null (checked before anything is written).</exception>
    public void PushInt(int[][] value)
    {
        foreach (var row in value)
            _ = row.Length;
        if (IsNotWriteLength)
            return;
        WriteRawVarint64(value.Length);
        foreach (var row in value)
            PushInt(row);
    }

    /// <exception cref="NullReferenceException"><paramref name="value"/> is null.</exception>
    public void PushUInt(uint[] value)
    {
        int count = value.Length;
        if (IsNotWriteLength)
            return;
        WriteRawVarint64(count);
        foreach (uint e in value)
            WriteRawVarint64(e);
    }

    /// <exception cref="NullReferenceException">The array or one of its rows is null (checked before anything is written).</exception>
    public void PushUInt(uint[][] value)
    {
        foreach (var row in value)
            _ = row.Length;
        if (IsNotWriteLength)
            return;
        WriteRawVarint64(value.Length);
        foreach (var row in value)
            PushUInt(row);
    }

    /// <summary>Writes the value's fixed-width bytes, little-endian.</summary>
    public void Push<T>(in T data) where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        Unsafe.WriteUnaligned(ref MemoryMarshal.GetReference(Reserve(size)), data);
        Position += size;
    }

    /// <summary>Writes a count (0 for null, and then nothing else), then the elements' bytes as one block.</summary>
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

    // ---- readers ----

    public int ReadInt() => ZigzagDecode();

    public uint ReadUint() => (uint)ParseRawVarint64();

    public int ReadLength() => ParseRawVarint64();

    public string Read() => ByteStreamCodec.ReadString(Block, ref Position);

    public int[] ReadIntArray() => ByteStreamCodec.ReadVarintArray(Block, ref Position);

    public uint[] ReadUintArray()
    {
        var result = ReadAarrayLength<uint>(1);
        for (int i = 0; i < result.Length; i++)
            result[i] = (uint)ParseRawVarint64();
        return result;
    }

    public int[][] ReadIntArray2() => ByteStreamCodec.ReadVarintArray2(Block, ref Position);

    public uint[][] ReadUintArray2()
    {
        var result = ReadAarrayLength<uint[]>(1);
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadUintArray();
        return result;
    }

    public string[] ReadArray() => ByteStreamCodec.ReadStringArray(Block, ref Position);

    public string[][] ReadArray2() => ByteStreamCodec.ReadStringArray2(Block, ref Position);

    public T Read<T>() where T : unmanaged => ByteStreamCodec.ReadFixed<T>(Block, ref Position);

    public T[] ReadArray<T>() where T : unmanaged => ByteStreamCodec.ReadFixedArray<T>(Block, ref Position);

    public T[][] ReadArray2<T>() where T : unmanaged => ByteStreamCodec.ReadFixedArray2<T>(Block, ref Position);

    /// <summary>The UTF-8 bytes of <paramref name="v"/> (null as empty); the stream is not touched.</summary>
    public readonly byte[] Read(string? v) => ByteStreamCodec.Utf8.GetBytes(v ?? string.Empty);

    /// <summary>The fixed-width bytes of <paramref name="v"/>; the stream is not touched.</summary>
    public readonly byte[] Read<T>(T v) where T : unmanaged => ByteStreamCodec.FixedBytes(v);

    // ---- encoding primitives ----

    Span<byte> Reserve(int size)
    {
        TrySetBuffLength(size);
        return new Span<byte>(mBuffer + Position, size);
    }

    void WriteRawVarint64(long value)
    {
        if ((ulong)value > ByteStreamCodec.MaxLength)
            ByteStreamCodec.ThrowOutOfRange();
        int size = ByteStreamCodec.VarintSize((ulong)value);
        ByteStreamCodec.WriteVarint(Reserve(size), (ulong)value);
        Position += size;
    }

    int ParseRawVarint64() => ByteStreamCodec.ReadVarint(Block, ref Position);

    void ZigzagEncode(int value) => WriteRawVarint64(ByteStreamCodec.ZigzagEncode(value));

    int ZigzagDecode() => ByteStreamCodec.ZigzagDecode((uint)ParseRawVarint64());

    T[] ReadAarrayLength<T>(int leastSize)
    {
        int count = ByteStreamCodec.ReadCount(Block, ref Position, leastSize);
        return count == 0 ? [] : new T[count];
    }
}
