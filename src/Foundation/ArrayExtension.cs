namespace F;

public static class ArrayExtension
{
    /// <summary>Replaces <paramref name="array"/> by a copy one element longer that ends with <paramref name="value"/>.</summary>
    public static void Add<T>(ref T[] array, T value)
    {
        ArgumentNullException.ThrowIfNull(array);
        Array.Resize(ref array, array.Length + 1);
        array[^1] = value;
    }

    /// <summary>
    /// Leaves the caller's array unchanged: only a private reference is grown, and nothing is stored. Use
    /// <see cref="Add{T}(ref T[], T)"/> to append.
    /// </summary>
    public static void Add<T>(Array arr, T value)
    {
    }

    /// <summary>
    /// Replaces <paramref name="array"/> by a copy without the element at <paramref name="index"/>; an index at or past
    /// the end removes the last element.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is negative or the array is empty.</exception>
    public static void RemoveIndex<T>(ref T[] array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (array.Length == 0)
            throw new ArgumentOutOfRangeException(nameof(array), "The array is empty.");
        if (index < array.Length - 1)
            Array.Copy(array, index + 1, array, index, array.Length - 1 - index);
        Array.Resize(ref array, array.Length - 1);
    }

    /// <summary>The same as <see cref="RemoveIndex{T}(ref T[], int)"/>; <paramref name="arr"/> is not used.</summary>
    public static void RemoveIndex<T>(Array arr, ref T[] array, int index) => RemoveIndex(ref array, index);
}
