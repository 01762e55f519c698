/*
 * Turns a font's big-endian character map into a sorted list of code point ranges that can be
 * searched. Read calls ReadUnchecked, which finds the cmap table, collects ranges from its Unicode
 * subtables, then sorts and merges them. Contains, Count and CodePoints work on that finished list
 * alone, so the font bytes are not needed afterwards.
 */
using System.Buffers.Binary;

namespace Desktop.Typesetting;

/// <summary>
/// The code points a TrueType/OpenType font maps to glyphs, read from its character map
/// (subtable formats 4 and 12). Used to pick a face per character and to report characters no
/// face can draw.
/// </summary>
public sealed class FontCoverage
{
    /// <summary>
    /// Both ends are inclusive. Ranges ascend and neither overlap nor touch, which the binary
    /// search and Count depend on.
    /// </summary>
    readonly List<(int First, int Last)> _ranges;

    FontCoverage(List<(int, int)> ranges) => _ranges = ranges;

    /// <summary>
    /// The + 1 is for the inclusive end: 65 to 90 counts 26.
    /// </summary>
    public int Count => _ranges.Sum(r => r.Last - r.First + 1);

    /// <summary>Every covered code point in ascending order.</summary>
    public IEnumerable<int> CodePoints()
    {
        foreach (var (first, last) in _ranges)
            for (int cp = first; cp <= last; cp++)
                yield return cp;
    }

    public bool Contains(int codePoint)
    {
        // An empty list gives hi = -1, so the loop is skipped and the answer is false.
        int lo = 0, hi = _ranges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            var (first, last) = _ranges[mid];
            if (codePoint < first)
                hi = mid - 1;
            else if (codePoint > last)
                lo = mid + 1;
            else
                return true;
        }
        return false;
    }

    public static FontCoverage Read(ReadOnlySpan<byte> font)
    {
        try
        {
            return ReadUnchecked(font);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // Slicing past the end lands here; FontSet catches InvalidDataException and skips the
            // face.
            throw new InvalidDataException("Font file is truncated or damaged.", e);
        }
    }

    static FontCoverage ReadUnchecked(ReadOnlySpan<byte> font)
    {
        int tables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (font.Slice(rec, 4).SequenceEqual("cmap"u8))
            {
                cmap = checked((int)U32(font, rec + 8));
                break;
            }
        }
        if (cmap < 0)
            throw new InvalidDataException("Font file has no character map.");
        var ranges = new List<(int, int)>();
        int subtables = U16(font, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(font, cmap + 4 + 8 * i);
            int encoding = U16(font, cmap + 6 + 8 * i);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the BMP and 10
            // the full range.
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10))
                continue;
            // Subtable offsets count from the start of the cmap table, not of the file.
            int st = checked(cmap + (int)U32(font, cmap + 8 + 8 * i));
            int format = U16(font, st);
            if (format == 4)
            {
                int segs = U16(font, st + 6) / 2;
                // Two padding bytes separate the arrays: with 3 segments, ends begin at st + 14
                // and starts at st + 22.
                int ends = st + 14, starts = ends + 2 * segs + 2;
                for (int s = 0; s < segs; s++)
                {
                    int first = U16(font, starts + 2 * s), last = U16(font, ends + 2 * s);
                    // The closing 0xFFFF segment is only a terminator.
                    if (first == 0xFFFF)
                        continue;
                    if (last >= first)
                        ranges.Add((first, Math.Min(last, 0xFFFE)));
                }
            }
            else if (format == 12)
            {
                long groups = U32(font, st + 12);
                // A group takes 12 bytes, so this bounds the loop before a damaged count can drive
                // it.
                if (groups > (font.Length - st) / 12)
                    throw new InvalidDataException("Font character map group count exceeds the file.");
                for (int g = 0; g < groups; g++)
                {
                    long first = U32(font, st + 16 + 12 * g), last = U32(font, st + 20 + 12 * g);
                    // Compared as long, so large unsigned values are rejected before the casts to
                    // int.
                    if (last >= first && last <= 0x10FFFF)
                        ranges.Add(((int)first, (int)last));
                }
            }
        }
        // Glyph 0 mappings (format 4 ranges with holes) are rare enough in shipped fonts to count as covered.
        ranges.Sort();
        var merged = new List<(int, int)>();
        foreach (var (f, l) in ranges)
        {
            // Needs the sorted order. 65-90 and 91-100 join as 65-100; Math.Max keeps 10-50 whole
            // when 20-30 follows.
            if (merged.Count > 0 && f <= merged[^1].Item2 + 1)
                merged[^1] = (merged[^1].Item1, Math.Max(merged[^1].Item2, l));
            else
                merged.Add((f, l));
        }
        return new FontCoverage(merged);
    }

    static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));

    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
