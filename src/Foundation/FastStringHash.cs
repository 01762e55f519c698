using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace F;

/// <summary>
/// A quick hash of a string's UTF-16 code units, the same in every process. Not randomised, so a map that uses it
/// must fall back to a randomised hash when keys collide on purpose (see <see cref="FastDictionary{TKey,TValue}"/>).
/// </summary>
/// <remarks>
/// Each step multiplies two 64-bit words (16 bytes of text, each mixed with a constant) into a 128-bit product and
/// folds its halves together; the last words are read overlapping the ones before, so no character is handled alone.
/// Keys of up to 16 bytes take one multiplication.
/// </remarks>
internal static class FastStringHash
{
    private const ulong K0 = 0x9E3779B97F4A7C15;
    private const ulong K1 = 0xD6E8FEB86659FD93;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Of(string? s)
    {
        if (s is null)
            return 0;
        ref byte start = ref Unsafe.As<char, byte>(ref MemoryMarshal.GetReference(s.AsSpan()));
        int length = s.Length * sizeof(char);
        ulong seed = K0 ^ (uint)length;
        ulong a, b;
        if (length > 16)
        {
            for (int i = 0; length - i > 16; i += 16)
                seed = Mix(Read64(ref start, i) ^ K1, Read64(ref start, i + 8) ^ seed);
            a = Read64(ref start, length - 16);
            b = Read64(ref start, length - 8);
        }
        else if (length >= 8)
        {
            a = Read64(ref start, 0);
            b = Read64(ref start, length - 8);
        }
        else if (length >= 4)
        {
            a = Read32(ref start, 0);
            b = Read32(ref start, length - 4);
        }
        else
        {
            a = length == 2 ? Unsafe.ReadUnaligned<ushort>(ref start) : 0u;
            b = 0;
        }
        // Both factors see both words, so keys that share their first or their last word still spread.
        ulong h = Mix(a ^ K1 ^ BitOperations.RotateLeft(b, 29), b ^ seed ^ BitOperations.RotateLeft(a, 35));
        return (uint)(h ^ h >> 32);
    }

    /// <summary>The two halves of the 128-bit product, folded.</summary>
    /// <remarks>The high half comes from its own instruction: the two-result form passes the low half through memory.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Mix(ulong x, ulong y)
    {
        ulong high = Bmi2.X64.IsSupported ? Bmi2.X64.MultiplyNoFlags(x, y) : Math.BigMul(x, y, out _);
        return high ^ (x * y);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Read64(ref byte start, int offset) => Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref start, offset));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Read32(ref byte start, int offset) => Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, offset));
}
