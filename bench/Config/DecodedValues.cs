/*
 * Flattens a sample table into one array per primitive kind and plays the values back through
 * reader-style methods. DecodedFile.From walks the rows with Builder, which appends each value to
 * the list of its kind, and the lists are then frozen into arrays. DecodedValues keeps one cursor
 * per array and advances it on each read. No type or position is stored, so the reads must follow
 * the order of the writes; one read too many or too few shifts all later values of that kind.
 */
using System.Numerics;
using ConfigGen;
using ConfigSample;

namespace Bench.Config;

/// <summary>
/// One table's values, decoded beforehand and laid out by kind in the order its constructor reads them. A fresh
/// <see cref="DecodedValues"/> over it hands them out again; strings are created anew from their characters
/// each time, as a decoder has to.
/// </summary>
public sealed class DecodedFile
{
    private DecodedFile(Builder b)
    {
        Bools = [.. b.Bools];
        Ints = [.. b.Ints];
        Longs = [.. b.Longs];
        Floats = [.. b.Floats];
        Doubles = [.. b.Doubles];
        // The text of all strings lies end to end in one array; StringLengths tells where each one
        // stops.
        Chars = b.Chars.ToString().ToCharArray();
        StringLengths = [.. b.StringLengths];
    }

    internal bool[] Bools { get; }

    internal int[] Ints { get; }

    internal long[] Longs { get; }

    internal float[] Floats { get; }

    internal double[] Doubles { get; }

    internal char[] Chars { get; }

    internal int[] StringLengths { get; }

    /// <summary>The values of a sample table, in wire order: the row count, then each row's fields.</summary>
    public static DecodedFile From(SampleTable table)
    {
        var b = new Builder();
        // The row count goes first into Ints, because ReadCount takes its value from there.
        b.Ints.Add(table.Rows.Count);
        // Wraps the row declaration as a record type, so that a row passes through the same
        // recursive Add as a nested record.
        var row = new FieldType { Kind = Kind.Record, Named = table.Decl.Row };
        foreach (var r in table.Rows)
        {
            b.Add(row, r);
        }

        return new DecodedFile(b);
    }

    private sealed class Builder
    {
        public List<bool> Bools { get; } = [];

        public List<int> Ints { get; } = [];

        public List<long> Longs { get; } = [];

        public List<float> Floats { get; } = [];

        public List<double> Doubles { get; } = [];

        public System.Text.StringBuilder Chars { get; } = new();

        public List<int> StringLengths { get; } = [];

        /// <summary>
        /// Recurses through records and collections until primitives are left. A nullable int of 5
        /// adds true to Bools and 5 to Ints; a null adds just false, and the reader must then skip
        /// the value.
        /// </summary>
        public void Add(FieldType type, object? value)
        {
            if (type.Nullable)
            {
                Bools.Add(value is not null);
                if (value is null)
                {
                    return;
                }
            }

            switch (type.Kind)
            {
                case Kind.Bool: Bools.Add((bool)value!); break;
                case Kind.Int or Kind.Enum: Ints.Add((int)value!); break;
                case Kind.Long: Longs.Add((long)value!); break;
                case Kind.Float: Floats.Add((float)value!); break;
                case Kind.Double: Doubles.Add((double)value!); break;
                case Kind.String: String((string)value!); break;
                // A text is two strings, key before text, so it takes two ReadString calls.
                case Kind.Text:
                    var text = (TextValue)value!;
                    String(text.Key);
                    String(text.Text);
                    break;
                case Kind.Vector2:
                    var v2 = (Vector2)value!;
                    Floats.Add(v2.X);
                    Floats.Add(v2.Y);
                    break;
                case Kind.Vector3:
                    var v3 = (Vector3)value!;
                    Floats.Add(v3.X);
                    Floats.Add(v3.Y);
                    Floats.Add(v3.Z);
                    break;
                case Kind.Record:
                    var record = (RecordValue)value!;
                    for (int i = 0; i < record.Fields.Length; i++)
                    {
                        // Field types come from the value's own declaration, not from the type
                        // passed in.
                        Add(record.Decl.Fields[i].Type, record.Fields[i]);
                    }

                    break;
                case Kind.List or Kind.Array:
                    var list = (List<object>)value!;
                    // The count precedes the elements, so the reader knows how many to take; an
                    // empty list leaves a single 0.
                    Ints.Add(list.Count);
                    foreach (var e in list)
                    {
                        Add(type.Element!, e);
                    }

                    break;
                default:
                    // Throwing stops an unhandled kind from being left out, which would put the
                    // recorded values out of step with the reads.
                    throw new InvalidOperationException("unknown kind " + type.Kind);
            }
        }

        private void String(string s)
        {
            // Length counts UTF-16 units, the same unit ReadString uses to cut the characters.
            StringLengths.Add(s.Length);
            Chars.Append(s);
        }
    }
}

/// <summary>
/// The floor's stand-in for the data-file reader: the same operations, answered from a <see cref="DecodedFile"/>
/// with nothing to decode and nothing to check.
/// </summary>
public sealed class DecodedValues(DecodedFile file)
{
    /// <summary>
    /// The arrays belong to the DecodedFile and are shared by the readers over it; just the cursors
    /// below are per instance, so each reader makes one pass and a new one starts from the front.
    /// </summary>
    private readonly bool[] _bools = file.Bools;
    private readonly int[] _ints = file.Ints;
    private readonly long[] _longs = file.Longs;
    private readonly float[] _floats = file.Floats;
    private readonly double[] _doubles = file.Doubles;
    private readonly char[] _chars = file.Chars;
    private readonly int[] _lengths = file.StringLengths;
    private int _bool;
    private int _int;
    private int _long;
    private int _float;
    private int _double;
    private int _char;
    private int _string;

    public bool ReadBool() => _bools[_bool++];

    public int ReadInt32() => _ints[_int++];

    /// <summary>
    /// Counts and plain ints share one array and one cursor, so the three int-reading methods draw
    /// from the same sequence.
    /// </summary>
    public int ReadCount() => _ints[_int++];

    public int ReadCollectionCount() => _ints[_int++];

    /// <summary>
    /// minRowBytes is ignored, as there is no byte length to hold the count against; a count of 5
    /// gives 5 and -1 gives 0.
    /// </summary>
    public int RowCapacity(int count, int minRowBytes) => Math.Max(count, 0);

    public long ReadInt64() => _longs[_long++];

    public float ReadFloat() => _floats[_float++];

    public double ReadDouble() => _doubles[_double++];

    public string ReadString()
    {
        int n = _lengths[_string++];
        // An empty string uses up its length entry but no characters. With lengths 3, 0, 2 over
        // "abcde" the reads give "abc", "" and "de".
        if (n == 0)
        {
            return string.Empty;
        }

        var s = new string(_chars, _char, n);
        _char += n;
        return s;
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so X is taken before Y, the order in which
    /// Builder stored them.
    /// </summary>
    public Vector2 ReadVector2() => new(_floats[_float++], _floats[_float++]);

    public Vector3 ReadVector3() => new(_floats[_float++], _floats[_float++], _floats[_float++]);
}
