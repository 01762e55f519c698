namespace F;

public static class StringExtension
{
    /// <summary>
    /// The part of <paramref name="source"/> before the first occurrence of <paramref name="slice"/> (compared with the
    /// current culture), or <paramref name="source"/> itself when it does not occur. An empty slice gives the empty text.
    /// </summary>
    public static string Split(string source, string slice)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(slice);
        int at = source.IndexOf(slice, StringComparison.CurrentCulture);
        return at < 0 ? source : source[..at];
    }
}
