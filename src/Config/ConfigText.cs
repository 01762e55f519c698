/*
 * Appends one value at a time to a StringBuilder the caller owns, so a text is built up in call
 * order. Scalars go through the Append overloads, and the vector overloads reuse the float one for
 * their components. Enumerations have AppendEnum, since they match no Append overload. AppendList
 * writes the brackets and commas and hands each item to AppendElement, which picks the format from
 * the element type. A null value adds no characters, but a null list is not accepted.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace cfg;

/// <summary>Value texts of the records' text form, always in the invariant culture.</summary>
internal static class ConfigText
{
    public static void Append(StringBuilder sb, bool value) => sb.Append(value ? "True" : "False");

    public static void Append(StringBuilder sb, int value) => sb.Append(value.ToString(CultureInfo.InvariantCulture));

    public static void Append(StringBuilder sb, long value) => sb.Append(value.ToString(CultureInfo.InvariantCulture));

    public static void Append(StringBuilder sb, long? value)
    {
        if (value.HasValue)
        {
            // GetValueOrDefault yields a plain long, so this binds to the long overload and does
            // not call itself.
            Append(sb, value.GetValueOrDefault());
        }
    }

    public static void Append(StringBuilder sb, float value) => sb.Append(value.ToString(CultureInfo.InvariantCulture));

    public static void Append(StringBuilder sb, double value) => sb.Append(value.ToString(CultureInfo.InvariantCulture));

    public static void Append(StringBuilder sb, string? value) => sb.Append(value);

    /// <summary>
    /// The invariant decimal point keeps the separating comma unambiguous: (1.5, 2) gives "&lt;1.5,
    /// 2&gt;".
    /// </summary>
    public static void Append(StringBuilder sb, Vector2 value)
    {
        sb.Append('<');
        Append(sb, value.X);
        sb.Append(", ");
        Append(sb, value.Y);
        sb.Append('>');
    }

    public static void Append(StringBuilder sb, Vector3 value)
    {
        sb.Append('<');
        Append(sb, value.X);
        sb.Append(", ");
        Append(sb, value.Y);
        sb.Append(", ");
        Append(sb, value.Z);
        sb.Append('>');
    }

    public static void Append(StringBuilder sb, ConfigRecord? value)
    {
        if (value is not null)
        {
            sb.Append(value.ToString());
        }
    }

    public static void AppendEnum<T>(StringBuilder sb, T value)
        where T : struct, Enum => sb.Append(value.ToString());

    public static void AppendEnum<T>(StringBuilder sb, T? value)
        where T : struct, Enum
    {
        if (value.HasValue)
        {
            sb.Append(value.GetValueOrDefault().ToString());
        }
    }

    /// <summary>
    /// Commas carry no space, unlike those in vectors: 1, 2, 3 gives "[1,2,3]" and an empty list
    /// "[]". A null element still keeps its place, so "a", null, "b" gives "[a,,b]".
    /// </summary>
    public static void AppendList<T>(StringBuilder sb, IReadOnlyList<T> list)
    {
        sb.Append('[');
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            AppendElement(sb, list[i]);
        }

        sb.Append(']');
    }

    private static void AppendElement<T>(StringBuilder sb, T value)
    {
        // Each branch folds away for the value-type instantiations.
        if (typeof(T) == typeof(long))
        {
            // C# has no direct cast from an open T to long, hence the detour through object; the
            // typeof test guarantees the unboxing matches.
            Append(sb, (long)(object)value!);
        }
        else if (typeof(T) == typeof(int))
        {
            Append(sb, (int)(object)value!);
        }
        else if (typeof(T) == typeof(bool))
        {
            Append(sb, (bool)(object)value!);
        }
        else if (typeof(T) == typeof(float))
        {
            Append(sb, (float)(object)value!);
        }
        else if (typeof(T) == typeof(double))
        {
            Append(sb, (double)(object)value!);
        }
        else if (typeof(T) == typeof(Vector2))
        {
            Append(sb, (Vector2)(object)value!);
        }
        else if (typeof(T) == typeof(Vector3))
        {
            Append(sb, (Vector3)(object)value!);
        }
        else if (value is IFormattable formattable)
        {
            // Enumerations: member name, or the number when no member has the value.
            sb.Append(formattable.ToString(null, CultureInfo.InvariantCulture));
        }
        else
        {
            // Strings and records without IFormattable land here, as do nulls, which append
            // nothing.
            sb.Append(value?.ToString());
        }
    }
}
