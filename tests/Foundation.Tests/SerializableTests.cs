/*
 * Checks the exact bytes Serializable writes and what its readers make of them, with null, empty,
 * truncated and hostile input among the cases. Round-trip tests push values into a fresh writer,
 * pass it to Reader, which wraps just the written part, and read back in the order of the pushes.
 * Over starts from hand-written bytes instead. Point, Keyed, Num and Empty are payloads that call
 * back into the same Serializable for their fields. Plain values carry no type mark, so a read
 * that does not match its push shifts what follows.
 */
using F;

namespace Foundation.Tests;

public class SerializableTests
{
    static string Hex(Serializable s) => ByteStreamTests.Hex(s.ByteBuff);

    static string Hex(string spaced) => spaced.Replace(" ", "", StringComparison.Ordinal);

    static Serializable Over(string hex) => new(Convert.FromHexString(Hex(hex)));

    /// <summary>
    /// Position is the number of bytes written so far. Without the cut, spare room in the writer's
    /// buffer would follow the last value and IsEnd would stay false. Call it after the last push.
    /// </summary>
    static Serializable Reader(Serializable written) => new(written.ByteBuff.Bytes.AsSpan(0, written.ByteBuff.Position));

    /// <summary>
    /// The stream holds no field names, so Deserialization must read X and Name in the order and
    /// encoding that Serialization used. They are fields, not properties, since the readers take
    /// them by ref.
    /// </summary>
    public sealed class Point : IFSerializable
    {
        public int X;
        public string Name = "";

        public void Serialization(Serializable s)
        {
            s.PushInt(X);
            s.Push(Name);
        }

        public void Deserialization(Serializable s)
        {
            s.ReadInt(ref X);
            s.Read(ref Name);
        }
    }

    /// <summary>
    /// PushInt writes 5 as the doubled value 10, the byte 0A. Three bytes of key, a 4-byte
    /// little-endian length of 1 and that byte make 8. The length is known only at EndPush, which
    /// needs the position from BeginPush to fill it in.
    /// </summary>
    [Fact]
    public void A_keyed_record_is_key_length_payload()
    {
        var s = new Serializable();
        int pos = s.BeginPush("hp");
        s.PushInt(5);
        s.EndPush(pos);
        Assert.Equal(Hex("02 68 70 01 00 00 00 0A"), Hex(s));
        Assert.Equal(8, s.ByteBuff.Position);
    }

    /// <summary>
    /// A length covers everything up to its own EndPush, inner headers included. The inner record
    /// takes 2 key bytes, 4 length bytes and a 2-byte short; with the byte after it the outer
    /// length is 9.
    /// </summary>
    [Fact]
    public void Keyed_records_nest()
    {
        var s = new Serializable();
        int outer = s.BeginPush("a");
        int inner = s.BeginPush("b");
        s.Push((short)1);
        s.EndPush(inner);
        s.Push((byte)2);
        s.EndPush(outer);
        Assert.Equal(Hex("01 61 09 00 00 00  01 62 02 00 00 00 01 00  02"), Hex(s));
    }

    /// <summary>Reads chosen records only, and records the keys it was given.</summary>
    sealed class Keyed : IFSerializableKey
    {
        public readonly List<string> Keys = [];
        public int Hp;
        public string Name = "";
        public int Level;

        public void Serialization(Serializable s)
        {
            // A keyed stream opens with a four-byte integer ahead of the first record. Without it
            // the reader would take the start of the first record for that integer and lose its
            // place.
            s.Push(0);
            int pos = s.BeginPush("hp");
            s.PushInt(Hp);
            s.EndPush(pos);
            pos = s.BeginPush("skip");
            s.Push("ignored by the reader");
            s.PushInt(123);
            s.EndPush(pos);
            pos = s.BeginPush("name");
            s.Push(Name);
            s.PushInt(99);      // the reader reads only the name: the rest of the record is skipped
            s.EndPush(pos);
            s.Push("level", Level);
        }

        /// <summary>
        /// Called once for each record, with the stream at its payload. A case may read less than
        /// the record holds, or nothing, because the caller then moves to the record's end.
        /// </summary>
        public void Deserialization(Serializable s, string key)
        {
            Keys.Add(key);
            switch (key)
            {
                case "hp": Hp = s.ByteBuff.ReadInt(); break;
                case "name": Name = s.Read(); break;
                case "level": Level = s.Read<int>(); break;
                case "greedy": s.Read<long>(); break;     // reads past its 1-byte record
            }
        }
    }

    /// <summary>
    /// The leftovers are both values of skip and the 99 after the name. Without the jump to each
    /// record's end they would be parsed as the next key, and the key list would differ.
    /// </summary>
    [Fact]
    public void Keyed_streams_read_back_skipping_what_the_reader_leaves()
    {
        var written = new Serializable();
        new Keyed { Hp = -7, Name = "Ada", Level = 3 }.Serialization(written);

        var read = new Keyed();
        Serializable.DeserializationKeyValue(Reader(written), read);
        Assert.Equal(["hp", "skip", "name", "level"], read.Keys);
        Assert.Equal(-7, read.Hp);
        Assert.Equal("Ada", read.Name);
        Assert.Equal(3, read.Level);
    }

    [Fact]
    public void Keyed_streams_reject_a_record_running_past_the_end_and_a_missing_target()
    {
        // The record announces 9 payload bytes but only one follows. Assert.Throws wants the exact
        // type, so the null cases may not raise ArgumentNullException instead.
        var truncated = new Serializable(Convert.FromHexString(Hex("00000000 02 68 70 09 00 00 00 0A")));
        Assert.Throws<IndexOutOfRangeException>(() => Serializable.DeserializationKeyValue(truncated, new Keyed()));
        Assert.Throws<NullReferenceException>(() => Serializable.DeserializationKeyValue(null!, new Keyed()));
        Assert.Throws<NullReferenceException>(() => Serializable.DeserializationKeyValue(new Serializable([0, 0, 0, 0]), null!));
    }

    [Fact]
    public void An_over_read_record_is_cut_back_to_its_end()
    {
        var s = new Serializable();
        s.Push(0);
        int pos = s.BeginPush("greedy");
        s.Push((byte)1);
        s.Push(0L);          // eight bytes of payload: the greedy reader takes 8 of 9, so it is moved to the end
        s.EndPush(pos);
        s.Push("level", 4);
        // Read<long> takes the 01 and seven zeros, leaving one zero byte. Parsed as a key length
        // it would give an empty key, so the key list proves that reading went on from the
        // record's end.
        var read = new Keyed();
        Serializable.DeserializationKeyValue(Reader(s), read);
        Assert.Equal(["greedy", "level"], read.Keys);
        Assert.Equal(4, read.Level);
    }

    [Fact]
    public void Null_and_empty_collections_write_their_zero_counts()
    {
        // A null object writes nothing, so a reader cannot tell that it was there. The eight null
        // or empty arrays and dictionaries take one zero byte each; lists count with a fixed
        // four-byte integer.
        var s = new Serializable();
        s.PushSerializable((Point?)null);
        Assert.Equal("", Hex(s));
        s.PushSerializable((Point[]?)null);
        s.PushSerializable(Array.Empty<Point>());
        s.PushSerializable((Point[][]?)null);
        s.PushSerializable((Dictionary<string, Point>?)null);
        s.PushSerializable((Dictionary<string, Point[]>?)null);
        s.Push((Dictionary<string, string>?)null);
        s.Push((Dictionary<string, string[]>?)null);
        s.Push((Dictionary<string, string[][]>?)null);
        Assert.Equal("0000000000000000", Hex(s));
        s.PushSerializable((List<Point>?)null);
        s.PushSerializable(new List<Point>());
        Assert.Equal("0000000000000000" + "00000000" + "00000000", Hex(s));
    }

    [Fact]
    public void Object_collections_round_trip()
    {
        Point P(int x, string n) => new() { X = x, Name = n };
        var s = new Serializable();
        s.PushSerializable(P(1, "a"));
        s.PushSerializable(new[] { P(2, "b"), P(3, "") });
        s.PushSerializable(new[] { new[] { P(4, "c") }, [] });
        s.PushSerializable(new List<Point> { P(5, "d") });
        s.PushSerializable(new Dictionary<string, Point> { ["k"] = P(6, "e") });
        // A null array is allowed as a dictionary value: it is written as count zero, so z reads
        // back empty like y.
        s.PushSerializable(new Dictionary<string, Point[]> { ["x"] = [P(7, "f")], ["y"] = [], ["z"] = null! });

        var r = Reader(s);
        var one = new Point();
        r.ReadSerializable(ref one);
        Assert.Equal((1, "a"), (one.X, one.Name));
        Point[] array = [];
        r.ReadSerializable(ref array);
        Assert.Equal([2, 3], array.Select(p => p.X));
        Point[][] rows = [];
        r.ReadSerializable(ref rows);
        Assert.Equal(4, rows[0][0].X);
        Assert.Empty(rows[1]);
        List<Point> list = [];
        Assert.Equal(5, r.ReadSerializable(ref list).Single().X);
        Dictionary<string, Point> map = [];
        r.ReadSerializable(ref map);
        Assert.Equal("e", map["k"].Name);
        Dictionary<string, Point[]> arrays = [];
        r.ReadSerializable(ref arrays);
        Assert.Equal(7, arrays["x"][0].X);
        Assert.Empty(arrays["y"]);
        Assert.Empty(arrays["z"]);
        Assert.True(r.IsEnd);
    }

    [Fact]
    public void A_jagged_array_of_objects_is_a_count_then_counted_rows()
    {
        // 02 is the row count, 01 the first row's count, 02 the X of 1, 00 the empty name, and the
        // last 00 the count of the empty second row.
        var s = new Serializable();
        s.PushSerializable(new[] { new[] { new Point { X = 1, Name = "" } }, [] });
        Assert.Equal(Hex("02 01 02 00 00"), Hex(s));
    }

    [Fact]
    public void Zero_counts_leave_arrays_and_lists_as_they_were()
    {
        // On a zero count the caller's own list or array stays, old elements included, so stale
        // content is not cleared. Dictionaries differ: the old entry is gone afterwards.
        var old = new List<Point> { new() { X = 9 } };
        var list = old;
        Assert.Same(old, Over("00 00 00 00").ReadSerializable(ref list));
        Assert.Same(old, list);
        Assert.Equal(9, list[0].X);

        var oldArray = new[] { new Point() };
        var array = oldArray;
        Over("00").ReadSerializable(ref array);
        Assert.Same(oldArray, array);

        Dictionary<string, Point> map = new() { ["old"] = new Point() };
        Over("00").ReadSerializable(ref map);
        Assert.Empty(map);
    }

    [Fact]
    public void Null_elements_are_refused_before_anything_is_written()
    {
        // A valid element stands ahead of the null, so Position staying 0 shows that the elements
        // are checked before the count goes out. The writer is left without half a collection.
        var s = new Serializable();
        Assert.Throws<ArgumentException>(() => s.PushSerializable(new Point[] { new(), null! }));
        Assert.Throws<ArgumentException>(() => s.PushSerializable(new List<Point> { null! }));
        Assert.Throws<ArgumentException>(() => s.PushSerializable(new Dictionary<string, Point> { ["a"] = null! }));
        Assert.Throws<ArgumentException>(() => s.PushSerializable(new[] { new Point[] { null! } }));
        Assert.Throws<ArgumentException>(() => s.PushSerializable(new Dictionary<string, Point[]> { ["a"] = [null!] }));
        Assert.Throws<ArgumentException>(() => s.PushAarray(new Point[] { null! }));
        Assert.Equal(0, s.ByteBuff.Position);
    }

    [Fact]
    public void String_dictionaries_round_trip()
    {
        var s = new Serializable();
        // The null value of b is written as length zero, the final 00 below, and reads back as an
        // empty string, so writing the result again gives the same bytes.
        s.Push(new Dictionary<string, string> { ["a"] = "1", ["b"] = null! });
        s.Push(new Dictionary<string, string[]> { ["c"] = ["x", "y"] });
        s.Push(new Dictionary<string, string[][]> { ["d"] = [["z"]] });
        Assert.StartsWith(Hex("02 01 61 01 31 01 62 00"), Hex(s), StringComparison.Ordinal);

        var r = Reader(s);
        Dictionary<string, string> plain = [];
        r.Read(ref plain);
        Assert.Equal("", plain["b"]);
        Dictionary<string, string[]> arrays = [];
        r.Read(ref arrays);
        Assert.Equal(["x", "y"], arrays["c"]);
        Dictionary<string, string[][]> rows = [];
        r.Read(ref rows);
        Assert.Equal("z", rows["d"][0][0]);

        // what a reader gives back goes straight into its writer (the same dictionary types, nullability included)
        var again = new Serializable();
        again.Push(plain);
        again.Push(arrays);
        again.Push(rows);
        Assert.Equal(Hex(s), Hex(again));

        Dictionary<string, string> twice = [];
        // The first input holds the key a twice, which is an error rather than the last one
        // winning. The second is a count in seven-bit groups with all 32 bits set, negative as an
        // int.
        Assert.Throws<ArgumentException>(() => Over("02 01 61 00 01 61 00").Read(ref twice));
        Assert.Throws<ArgumentOutOfRangeException>(() => Over("FF FF FF FF 0F").Read(ref twice));
    }

    [Fact]
    public void Dictionaries_keyed_by_fixed_width_values_round_trip()
    {
        var s = new Serializable();
        // Keys and values go out at full width: the count 01, the key 1 as four little-endian
        // bytes, then -1 as eight FF bytes. The reader must name the same types.
        s.Push(new Dictionary<int, long> { [1] = -1 });
        s.Push(new Dictionary<short, string> { [2] = "two" });
        s.Push(new Dictionary<string, double> { ["pi"] = 3.5 });
        s.Push(new Dictionary<string, int[]> { ["a"] = [1, 2] });
        s.Push(new Dictionary<string, int[][]> { ["b"] = [[3]] });
        s.PushSerializable(new Dictionary<long, Point> { [5] = new() { X = 5 } });
        s.PushSerializable(new Dictionary<long, Point[]> { [6] = [new() { X = 6 }] });
        s.PushSerializable(new Dictionary<long, Point[][]> { [7] = [[new() { X = 7 }]] });
        s.Push<int>([[1, 2], [3]]);
        Assert.StartsWith(Hex("01 01 00 00 00 FF FF FF FF FF FF FF FF"), Hex(s), StringComparison.Ordinal);

        var r = Reader(s);
        Dictionary<int, long> a = [];
        r.Read(ref a);
        Assert.Equal(-1, a[1]);
        Dictionary<short, string> b = [];
        r.Read(ref b);
        Assert.Equal("two", b[2]);
        Dictionary<string, double> c = [];
        r.Read(ref c);
        Assert.Equal(3.5, c["pi"]);
        Dictionary<string, int[]> d = [];
        r.Read(ref d);
        Assert.Equal([1, 2], d["a"]);
        Dictionary<string, int[][]> e = [];
        r.Read(ref e);
        Assert.Equal([3], e["b"][0]);
        Dictionary<long, Point> f = [];
        r.ReadSerializable(ref f);
        Assert.Equal(5, f[5].X);
        Dictionary<long, Point[]> g = [];
        r.ReadSerializable(ref g);
        Assert.Equal(6, g[6][0].X);
        Dictionary<long, Point[][]> h = [];
        r.ReadSerializable(ref h);
        Assert.Equal(7, h[7][0][0].X);
        int[][] jagged = [];
        r.Read(ref jagged);
        Assert.Equal([3], jagged[1]);
        Assert.True(r.IsEnd);
    }

    [Fact]
    public void Forwarded_ref_readers_store_and_return_what_they_read()
    {
        var s = new Serializable();
        s.PushInt(-5);
        s.PushUInt(5);
        s.PushInt([1]);
        s.PushInt([[2]]);
        s.PushUInt([3u]);
        s.PushUInt([[4u]]);
        s.Push(["s"]);
        s.Push([["t"]]);
        s.Push(1.5f);
        s.Push<byte>([8]);
        s.PushLength(300);

        var r = Reader(s);
        int i = 0;
        uint u = 0;
        int[] ia = [];
        int[][] ia2 = [];
        uint[] ua = [];
        uint[][] ua2 = [];
        string[] sa = [];
        string[][] sa2 = [];
        float f = 0;
        byte[] ba = [];
        Assert.Equal(-5, r.ReadInt(ref i));
        Assert.Equal(5u, r.ReadUint(ref u));
        Assert.Equal([1], r.ReadInt(ref ia));
        Assert.Equal(2, r.ReadInt(ref ia2)[0][0]);
        Assert.Equal([3u], r.ReadUint(ref ua));
        Assert.Equal(4u, r.ReadUint(ref ua2)[0][0]);
        r.Read(ref sa);
        r.Read(ref sa2);
        r.Read(ref f);
        r.Read(ref ba);
        Assert.Equal((-5, 5u, "s", "t", 1.5f, (byte)8), (i, u, sa[0], sa2[0][0], f, ba[0]));
        Assert.Equal(300, r.ReadLength());
        Assert.True(r.IsEnd);
    }

    public sealed class Num : IFSerializable
    {
        public int Value;

        public void Serialization(Serializable s) => s.Push(Value);

        public void Deserialization(Serializable s) => s.Read(ref Value);
    }

    public static TheoryData<string, Func<Serializable, object>> HostileReads => new()
    {
        { "array", r => { Num[] v = []; r.ReadSerializable(ref v); return v; } },
        { "list", r => { List<Num> v = []; return r.ReadSerializable(ref v); } },
        { "map", r => { Dictionary<string, Num> v = []; r.ReadSerializable(ref v); return v; } },
        { "map of arrays", r => { Dictionary<string, Num[]> v = []; r.ReadSerializable(ref v); return v; } },
        { "strings", r => { Dictionary<string, string> v = []; r.Read(ref v); return v; } },
        { "keyed by int", r => { Dictionary<int, Num> v = []; r.ReadSerializable(ref v); return v; } },
        { "int to long", r => { Dictionary<int, long> v = []; r.Read(ref v); return v; } },
    };

    [Theory]
    [MemberData(nameof(HostileReads))]
    public void Hostile_counts_raise_without_a_large_allocation(string kind, Func<Serializable, object> read)
    {
        Assert.NotNull(kind);
        // FF FF FF 7F is 2147483647 as a little-endian int; FE FF FF FF 07 is 2147483646 in
        // seven-bit groups. In the map of arrays the huge count belongs to the array under key a.
        // The few bytes after it run out while elements are read.
        var hostile = Over(kind switch { "list" => "FF FF FF 7F 01 02 03", "map of arrays" => "01 01 61 FE FF FF FF 07 01", _ => "FE FF FF FF 07 01 02 03" });
        // An array of two billion references would take about 16 GB at eight bytes each, so the 64
        // KB limit shows that a count alone does not reserve storage. The counter covers this
        // thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<IndexOutOfRangeException>(() => read(hostile));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    sealed class Empty : IFSerializable
    {
        public void Serialization(Serializable s)
        {
        }

        public void Deserialization(Serializable s)
        {
        }
    }

    [Fact]
    public void Objects_that_write_nothing_still_read_back_in_any_number()
    {
        // The 1000 objects take no bytes beyond the count, so a reader cannot simply refuse a
        // count larger than the bytes left; it has to limit what it allocates up front.
        var s = new Serializable();
        s.PushSerializable(Enumerable.Range(0, 1000).Select(_ => new Empty()).ToArray());
        Empty[] back = [];
        Reader(s).ReadSerializable(ref back);
        Assert.Equal(1000, back.Length);
    }

    [Fact]
    public void Dispose_is_harmless_and_repeatable()
    {
        // The writer stays usable after Dispose: PushInt(1) still writes its byte 02.
        var s = new Serializable();
        s.Dispose();
        s.Dispose();
        s.PushInt(1);
        Assert.Equal("02", Hex(s));
    }
}
