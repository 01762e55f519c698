/*
 * Builds binary table data by appending to one growing byte list. Nearly all methods return the
 * writer, so calls chain, and IConfigRow implementations receive the same writer to add their
 * fields. Integers and counts use a variable-length form whose first byte shows the length by its
 * leading one bits; floating-point values have a fixed width, and strings carry a byte count. No
 * field names or type tags are written, so the order of calls is the only structure and must match
 * the order of reading.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using cfg;

namespace Rows;

/// <summary>A row that writes its fields in wire order; the generated builders implement it.</summary>
public interface IConfigRow
{
    /// <summary>
    /// Must append the fields in wire order; neither Table nor Row adds a row length or separator
    /// around them.
    /// </summary>
    void WriteTo(ConfigWriter w);
}

/// <summary>
/// Writes the data-file encoding: every kind in its shortest form, plus raw escapes for
/// non-minimal forms and broken input.
/// </summary>
public sealed class ConfigWriter
{
    private readonly List<byte> _bytes = [];

    public int Length => _bytes.Count;

    /// <summary>A table file: the row count, then the rows.</summary>
    public static byte[] Table(params IConfigRow[] rows)
    {
        var w = new ConfigWriter();
        w.Count(rows.Length);
        foreach (var row in rows)
        {
            row.WriteTo(w);
        }

        return w.ToArray();
    }

    public static ConfigBuffer TableBuffer(params IConfigRow[] rows) => new(Table(rows));

    /// <summary>
    /// The row alone, without the leading row count that Table writes.
    /// </summary>
    public static byte[] Of(IConfigRow row)
    {
        var w = new ConfigWriter();
        row.WriteTo(w);
        return w.ToArray();
    }

    /// <summary>
    /// Returns a copy, so later writes do not change an array already handed out.
    /// </summary>
    public byte[] ToArray() => [.. _bytes];

    public ConfigBuffer ToBuffer() => new(ToArray());

    public ConfigWriter Raw(params byte[] bytes)
    {
        _bytes.AddRange(bytes);
        return this;
    }

    public ConfigWriter Bool(bool value) => Raw(value ? (byte)1 : (byte)0);

    /// <summary>
    /// Reinterprets the sign bit instead of remapping negatives, so -1 becomes 0xFFFFFFFF and takes
    /// five bytes, while 1 takes one.
    /// </summary>
    public ConfigWriter Int(int value) => CompactUInt32(unchecked((uint)value));

    public ConfigWriter Count(int count) => Int(count);

    public ConfigWriter Long(long value) => CompactUInt64(unchecked((ulong)value));

    public ConfigWriter CompactUInt32(uint value) => CompactUInt32(value, Compact32Length(value));

    /// <summary>The 32-bit form in a chosen length (1 to 5), also longer than needed.</summary>
    public ConfigWriter CompactUInt32(uint value, int length)
    {
        // A shorter length would drop high bits of the value. A longer one only adds zero bits:
        // 300 (0x12C) is 81 2C in two bytes and C0 01 2C in three.
        if (length < Compact32Length(value) || length > 5)
        {
            throw new ArgumentOutOfRangeException(nameof(length));
        }

        return length switch
        {
            1 => Raw((byte)value),
            2 => Raw((byte)(0x80 | (value >> 8)), (byte)value),
            3 => Raw((byte)(0xC0 | (value >> 16)), (byte)(value >> 8), (byte)value),
            4 => Raw((byte)(0xE0 | (value >> 24)), (byte)(value >> 16), (byte)(value >> 8), (byte)value),
            _ => Raw(0xF0, (byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value),
        };
    }

    public ConfigWriter CompactUInt64(ulong value) => CompactUInt64(value, Compact64Length(value));

    /// <summary>The 64-bit form in a chosen length (1 to 9), also longer than needed.</summary>
    public ConfigWriter CompactUInt64(ulong value, int length)
    {
        if (length < Compact64Length(value) || length > 9)
        {
            throw new ArgumentOutOfRangeException(nameof(length));
        }

        // Up to four bytes both widths share one encoding, and the check above ensures that the
        // value fits in 28 bits, so the cast loses nothing.
        if (length <= 4)
        {
            return CompactUInt32((uint)value, length);
        }

        // Prefix bits and the number of value bytes that follow it.
        (byte prefix, int tail) = length switch
        {
            5 => ((byte)(0xF0 | (value >> 32)), 4),
            6 => ((byte)(0xF8 | (value >> 40)), 5),
            7 => ((byte)(0xFC | (value >> 48)), 6),
            8 => ((byte)0xFE, 7),
            _ => ((byte)0xFF, 8),
        };
        _bytes.Add(prefix);
        // Value bytes go out highest first: 0x1_0000_0002 needs five bytes, F1 00 00 00 02, with
        // its top bit held in the prefix.
        for (int k = tail - 1; k >= 0; k--)
        {
            _bytes.Add((byte)(value >> (8 * k)));
        }

        return this;
    }

    /// <summary>
    /// Fixed four bytes, little-endian, unlike the compact integers, which put the high byte first.
    /// </summary>
    public ConfigWriter Float(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        return Raw(b.ToArray());
    }

    public ConfigWriter Double(double value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(b, value);
        return Raw(b.ToArray());
    }

    /// <summary>
    /// The count is in UTF-8 bytes, not characters: "é" is written as 02 C3 A9.
    /// </summary>
    public ConfigWriter String(string value)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(value);
        Count(utf8.Length);
        return Raw(utf8);
    }

    /// <summary>A localised text: its key, then its default text.</summary>
    public ConfigWriter Text(string key, string text) => String(key).String(text);

    public ConfigWriter Vector2(Vector2 v) => Float(v.X).Float(v.Y);

    public ConfigWriter Vector3(Vector3 v) => Float(v.X).Float(v.Y).Float(v.Z);

    public ConfigWriter Row(IConfigRow row)
    {
        row.WriteTo(this);
        return this;
    }

    /// <summary>
    /// Each extra byte adds seven value bits (7, 14, 21, 28) until the fifth, which leaves room for
    /// all 32.
    /// </summary>
    public static int Compact32Length(uint value) => value switch
    {
        <= 0x7F => 1,
        <= 0x3FFF => 2,
        <= 0x1FFFFF => 3,
        <= 0xFFFFFFF => 4,
        _ => 5,
    };

    /// <summary>
    /// Continues the seven-bit steps at 35, 42, 49 and 56 bits; nine bytes hold the full 64.
    /// </summary>
    public static int Compact64Length(ulong value) => value switch
    {
        <= 0xFFFFFFF => Compact32Length((uint)value),
        <= 0x7_FFFF_FFFFUL => 5,
        <= 0x3FF_FFFF_FFFFUL => 6,
        <= 0x1_FFFF_FFFF_FFFFUL => 7,
        <= 0xFF_FFFF_FFFF_FFFFUL => 8,
        _ => 9,
    };
}
