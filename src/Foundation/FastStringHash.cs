using System.Numerics;
using System.Runtime.InteropServices;

namespace F;

/// <summary>
/// A quick hash of a string's UTF-16 code units, the same in every process. Not randomised, so a map that uses it
/// must fall back to a randomised hash when keys collide on purpose (see <see cref="FastDictionary{TKey,TValue}"/>).
/// </summary>
internal static class FastStringHash
{
    private const ulong Multiplier = 0x9E3779B97F4A7C15;

    public static uint Of(string? s)
    {
        if (s is null)
            return 0;
        ReadOnlySpan<char> chars = s;
        ulong h = (ulong)chars.Length * Multiplier;
        var words = MemoryMarshal.Cast<char, ulong>(chars);
        foreach (ulong w in words)
            h = BitOperations.RotateLeft(h ^ w, 31) * Multiplier;
        for (int i = words.Length * 4; i < chars.Length; i++)
            h = BitOperations.RotateLeft(h ^ chars[i], 31) * Multiplier;
        // Fold and mix, so the low bits that pick a slot depend on every character.
        h ^= h >> 32;
        h *= 0xD6E8FEB86659FD93;
        h ^= h >> 32;
        return (uint)h;
    }
}
