namespace F;

/// <summary>Capacity helpers for <see cref="FastDictionary{TKey,TValue}"/>: every capacity is a power of two.</summary>
public static class DictionaryHelper
{
    public const int kMinBuckets = 4;
    public const int kInitialCapacity = 32;
    public const int kPowerOfTableSize = 2048;

    /// <summary>The largest capacity a map can have (the largest power of two an <see cref="int"/> holds).</summary>
    internal const int kMaxCapacity = 1 << 30;

    /// <summary>Entry i holds the smallest power of two that is at least i, and at least <see cref="kMinBuckets"/>.</summary>
    internal static readonly int[] nextPowerOf2Table = BuildTable();

    private static int[] BuildTable()
    {
        var table = new int[kPowerOfTableSize];
        for (int i = 0; i < table.Length; i++)
            table[i] = i <= kMinBuckets ? kMinBuckets : NextPowerOf2Internal(i);
        return table;
    }

    /// <summary>
    /// The capacity for <paramref name="v"/> requested slots: 4 for anything up to 4 (negative counts included),
    /// else the smallest power of two that is at least <paramref name="v"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="v"/> is above 2^30.</exception>
    public static int NextPowerOf2(int v)
    {
        if (v < kPowerOfTableSize)
            return nextPowerOf2Table[Math.Max(v, 0)];
        ArgumentOutOfRangeException.ThrowIfGreaterThan(v, kMaxCapacity);
        return NextPowerOf2Internal(v);
    }

    /// <summary>The smallest power of two that is at least <paramref name="v"/>, for v from 1 to 2^30.</summary>
    public static int NextPowerOf2Internal(int v)
    {
        v--;
        v |= v >> 1;
        v |= v >> 2;
        v |= v >> 4;
        v |= v >> 8;
        v |= v >> 16;
        return v + 1;
    }
}
