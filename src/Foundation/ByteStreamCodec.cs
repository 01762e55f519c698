using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace F;

/// <summary>
/// The compact encoding shared by <see cref="ByteStream"/> and <see cref="ByteStreamFixed"/>, written over spans:
/// base-128 varints (least significant group first), zigzag 32-bit integers, varint-counted strings and arrays,
/// and little-endian fixed-width values.
/// </summary>
internal static class ByteStreamCodec
{
    /// <summary>The largest value a varint of at most 8 bytes can carry (2^56 - 1).</summary>
    public const long MaxLength = (1L << 56) - 1;

    /// <summary>A varint is read up to this many bytes; any continuation bit on the last one is ignored.</summary>
    public const int MaxVarintBytes = 10;

    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static Encoding Utf8 => s_utf8;

    public static uint ZigzagEncode(int value) => (uint)((value << 1) ^ (value >> 31));

    public static int ZigzagDecode(uint value) => (int)(value >> 1) ^ -(int)(value & 1);

    /// <summary>Bytes needed for <paramref name="value"/> as a varint (1 to 10).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int VarintSize(ulong value) => (BitOperations.Log2(value | 1) / 7) + 1;

    /// <summary>Writes <paramref name="value"/> as a varint at the start of <paramref name="destination"/>; returns the byte count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int WriteVarint(Span<byte> destination, ulong value)
    {
        int i = 0;
        while (value > 127)
        {
            destination[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        destination[i++] = (byte)value;
        return i;
    }

    /// <summary>
    /// Reads one varint at <paramref name="position"/> and returns its low 32 bits. At most ten bytes are read;
    /// the reading stops after the tenth even when its continuation bit is set.
    /// </summary>
    public static int ReadVarint(ReadOnlySpan<byte> buffer, ref int position)
    {
        ulong result = 0;
        int shift = 0;
        for (int i = 0; i < MaxVarintBytes; i++)
        {
            if ((uint)position >= (uint)buffer.Length)
                ThrowOutOfRange();
            byte b = buffer[position++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                break;
            shift += 7;
        }
        return (int)result;
    }

    /// <summary>Reads a count that is to size an array of elements of at least <paramref name="leastSize"/> bytes each.</summary>
    /// <remarks>
    /// A negative count raises the overflow error that allocating it would; a count that the remaining bytes
    /// cannot hold raises the index-out-of-range error that reading its elements would, before anything is allocated.
    /// </remarks>
    public static int ReadCount(ReadOnlySpan<byte> buffer, ref int position, int leastSize)
    {
        int count = ReadVarint(buffer, ref position);
        CheckCount(count, buffer.Length - position, leastSize);
        return count;
    }

    public static void CheckCount(int count, int remaining, int leastSize)
    {
        if (count < 0)
            throw new OverflowException($"Array count {count} is negative.");
        if (count > remaining / leastSize)
            ThrowOutOfRange();
    }

    public static string ReadString(ReadOnlySpan<byte> buffer, ref int position)
    {
        int count = ReadVarint(buffer, ref position);
        if (count == 0)
            return string.Empty;
        if (count < 0 || count > buffer.Length - position)
            throw new ArgumentOutOfRangeException(nameof(buffer), $"String of {count} bytes runs past the end of the stream.");
        string s = s_utf8.GetString(buffer.Slice(position, count));
        position += count;
        return s;
    }

    public static int[] ReadVarintArray(ReadOnlySpan<byte> buffer, ref int position)
    {
        int count = ReadCount(buffer, ref position, 1);
        if (count == 0)
            return [];
        var result = new int[count];
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadVarint(buffer, ref position);
        return result;
    }

    public static int[][] ReadVarintArray2(ReadOnlySpan<byte> buffer, ref int position)
    {
        int count = ReadCount(buffer, ref position, 1);
        if (count == 0)
            return [];
        var result = new int[count][];
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadVarintArray(buffer, ref position);
        return result;
    }

    public static string[] ReadStringArray(ReadOnlySpan<byte> buffer, ref int position)
    {
        int count = ReadCount(buffer, ref position, 1);
        if (count == 0)
            return [];
        var result = new string[count];
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadString(buffer, ref position);
        return result;
    }

    public static string[][] ReadStringArray2(ReadOnlySpan<byte> buffer, ref int position)
    {
        int count = ReadCount(buffer, ref position, 1);
        if (count == 0)
            return [];
        var result = new string[count][];
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadStringArray(buffer, ref position);
        return result;
    }

    public static T ReadFixed<T>(ReadOnlySpan<byte> buffer, ref int position) where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        if ((uint)position > (uint)buffer.Length || buffer.Length - position < size)
            ThrowOutOfRange();
        T value = MemoryMarshal.Read<T>(buffer.Slice(position, size));
        position += size;
        return value;
    }

    public static T[] ReadFixedArray<T>(ReadOnlySpan<byte> buffer, ref int position) where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        int count = ReadCount(buffer, ref position, size);
        if (count == 0)
            return [];
        var result = new T[count];
        int bytes = count * size;
        buffer.Slice(position, bytes).CopyTo(MemoryMarshal.AsBytes(result.AsSpan()));
        position += bytes;
        return result;
    }

    public static T[][] ReadFixedArray2<T>(ReadOnlySpan<byte> buffer, ref int position) where T : unmanaged
    {
        int count = ReadCount(buffer, ref position, 1);
        if (count == 0)
            return [];
        var result = new T[count][];
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadFixedArray<T>(buffer, ref position);
        return result;
    }

    /// <summary>The fixed-width bytes of <paramref name="value"/> as a new array.</summary>
    public static byte[] FixedBytes<T>(T value) where T : unmanaged
    {
        var bytes = new byte[Unsafe.SizeOf<T>()];
        MemoryMarshal.Write(bytes, in value);
        return bytes;
    }

    /// <summary>Checks a source range for <c>CopyFrom</c>.</summary>
    public static void CheckCopySource(byte[] from, int fromIndex, int size)
    {
        ArgumentNullException.ThrowIfNull(from);
        if ((uint)fromIndex >= (uint)from.Length || size < 0 || size > from.Length - fromIndex)
            ThrowOutOfRange();
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowOutOfRange() =>
        throw new IndexOutOfRangeException("Read or write outside the stream's buffer.");
}
