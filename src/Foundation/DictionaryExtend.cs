namespace F;

public static class DictionaryExtend
{
    /// <summary>
    /// The element at <paramref name="index"/>. Arrays and lists answer directly (with their own error for an index
    /// outside them); any other sequence is enumerated up to that position and gives the default when it is shorter
    /// or the index is negative.
    /// </summary>
    public static TSource GetIndex<TSource>(this IEnumerable<TSource> source, int index)
    {
        ArgumentNullException.ThrowIfNull(source);
        switch (source)
        {
            case TSource[] array:
                return array[index];
            case IList<TSource> list:
                return list[index];
            case IReadOnlyList<TSource> readOnlyList:
                return readOnlyList[index];
        }
        if (index < 0)
            return default!;
        foreach (var item in source)
        {
            if (index-- == 0)
                return item;
        }
        return default!;
    }
}
