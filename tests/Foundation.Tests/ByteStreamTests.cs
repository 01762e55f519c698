/*
 * Pins down the byte format and the buffer rules of ByteStream, a struct of a buffer and a
 * position. Expected bytes are written as spaced hex: Written runs a writer on an empty stream and
 * returns what it wrote, and Over opens a stream on given bytes for reading. Theory data pairs
 * writers and readers with such hex, and a final test compares the varints with those of
 * Google.Protobuf. Because the stream is a struct, writers take it by ref, while readers get a
 * copy and leave the caller's position alone.
 */
using System.Text;
using F;
using Google.Protobuf;

namespace Foundation.Tests;

public class ByteStreamTests
{
    /// <summary>
    /// By ref, since a writer given a copy would advance only that copy's position and Hex would
    /// then see nothing written.
    /// </summary>
    public delegate void Writer(ref ByteStream s);

    /// <summary>
    /// Stops at Position, so the unused room of a presized buffer is left out; a stream without a
    /// buffer gives an empty string.
    /// </summary>
    internal static string Hex(ByteStream s) => Convert.ToHexString(s.mBuffer ?? [], 0, s.Position);

    static string Hex(string spaced) => spaced.Replace(" ", "", StringComparison.Ordinal);

    /// <summary>
    /// Starts with a zero-length buffer, so the writers have to grow it; tests of the in-place
    /// paths build their own roomy stream.
    /// </summary>
    static string Written(Writer write, bool flag = false)
    {
        var s = new ByteStream(0, flag);
        write(ref s);
        return Hex(s);
    }

    static ByteStream Over(string hex) => new(Convert.FromHexString(Hex(hex)));

    /// <summary>
    /// Zigzag maps 0, -1, 1, -2 to 0, 1, 2, 3, so small negative numbers stay short. 300 becomes
    /// 600, written seven bits at a time from the low end: 0x58 with the continuation bit is D8,
    /// then 600 &gt;&gt; 7 is 04.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(-1, "01")]
    [InlineData(1, "02")]
    [InlineData(-2, "03")]
    [InlineData(300, "D8 04")]
    [InlineData(-300, "D7 04")]
    [InlineData((1 << 30) - 1, "FE FF FF FF 07")]
    [InlineData(-(1 << 30), "FF FF FF FF 07")]
    [InlineData(1 << 30, "80 80 80 80 08")]
    [InlineData(int.MaxValue, "FE FF FF FF 0F")]
    [InlineData(int.MinValue, "FF FF FF FF 0F")]
    public void Zigzag_integers_are_byte_exact_and_read_back(int value, string hex)
    {
        Assert.Equal(Hex(hex), Written((ref ByteStream s) => s.PushInt(value)));
        var r = Over(hex);
        Assert.Equal(value, r.ReadInt());
        Assert.True(r.IsEnd);
    }

    /// <summary>
    /// No zigzag here: 300 has the low seven bits 0x2C, which become AC with the continuation bit,
    /// and 300 &gt;&gt; 7 gives 02. 127 is the last value to fit in one byte.
    /// </summary>
    [Theory]
    [InlineData(0u, "00")]
    [InlineData(127u, "7F")]
    [InlineData(128u, "80 01")]
    [InlineData(300u, "AC 02")]
    [InlineData(uint.MaxValue, "FF FF FF FF 0F")]
    public void Unsigned_varints_are_byte_exact_and_read_back(uint value, string hex)
    {
        Assert.Equal(Hex(hex), Written((ref ByteStream s) => s.PushUInt(value)));
        Assert.Equal(value, Over(hex).ReadUint());
    }

    /// <summary>
    /// Eight groups of seven bits hold 56 bits, which makes 2^56 - 1 the largest length, with no
    /// continuation bit on its eighth byte.
    /// </summary>
    [Theory]
    [InlineData(0L, "00")]
    [InlineData(300L, "AC 02")]
    [InlineData(int.MaxValue, "FF FF FF FF 07")]
    [InlineData((1L << 56) - 1, "FF FF FF FF FF FF FF 7F")]
    public void Lengths_are_byte_exact(long value, string hex)
    {
        Assert.Equal(Hex(hex), Written((ref ByteStream s) => s.PushLength(value)));
        // ReadLength yields an int, so only the low 32 bits survive: int.MaxValue comes back
        // intact and 2^56 - 1 comes back as -1.
        Assert.Equal(unchecked((int)value), Over(hex).ReadLength());
    }

    [Fact]
    public void Lengths_out_of_range_raise_and_leave_the_stream_as_it_was()
    {
        var s = new ByteStream(0);
        // 2^56 would need a ninth byte. Too large and negative lengths raise different exception
        // types, and both are refused before the buffer grows.
        Assert.Throws<IndexOutOfRangeException>(() => s.PushLength(1L << 56));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.PushLength(-1));
        Assert.Equal(0, s.Position);
        Assert.Empty(s.mBuffer!);
    }

    /// <summary>
    /// Elements of an integer array are coded as unsigned varints, unlike a single PushInt. So -1
    /// takes five bytes here (FF FF FF FF 0F) but one byte (01) alone, and the array must be read
    /// with ReadIntArray, not by repeated ReadInt.
    /// </summary>
    [Fact]
    public void Integer_arrays_write_raw_32_bit_elements_without_zigzag()
    {
        Assert.Equal(Hex("02 FF FF FF FF 0F 05"), Written((ref ByteStream s) => s.PushInt([-1, 5])));
        // Two rows: the first has count 1 and the value 7, the second has count 0.
        Assert.Equal(Hex("02 01 07 00"), Written((ref ByteStream s) => s.PushInt([[7], []])));
        Assert.Equal(Hex("01 FF FF FF FF 0F"), Written((ref ByteStream s) => s.PushUInt([uint.MaxValue])));

        var r = Over("02 FF FF FF FF 0F 05");
        Assert.Equal([-1, 5], r.ReadIntArray());
        r = Over("02 01 07 00");
        var rows = r.ReadIntArray2();
        Assert.Equal([7], rows[0]);
        Assert.Empty(rows[1]);
        r = Over("02 01 FF FF FF FF 0F 00");
        var urows = r.ReadUintArray2();
        Assert.Equal([uint.MaxValue], urows[0]);
    }

    /// <summary>
    /// Integer arrays do not accept null, whereas string and fixed-width arrays write it as a zero
    /// count. The bad row comes second, yet nothing of the first may be written, so the rows must
    /// be examined before any output.
    /// </summary>
    [Fact]
    public void Null_integer_arrays_raise_before_anything_is_written()
    {
        var s = new ByteStream(0);
        Assert.Throws<NullReferenceException>(() => s.PushInt((int[])null!));
        Assert.Throws<NullReferenceException>(() => s.PushUInt([[1u], null!]));
        Assert.Throws<NullReferenceException>(() => s.PushInt([[1], null!]));
        Assert.Equal(0, s.Position);
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: two Japanese characters give 06. 200 needs a
    /// two-byte prefix, C8 01, and null and the empty string share the same byte.
    /// </summary>
    public static TheoryData<string?, string> Strings => new()
    {
        { null, "00" },
        { "", "00" },
        { "abc", "03 61 62 63" },
        { "é", "02 C3 A9" },
        { "日本", "06 E6 97 A5 E6 9C AC" },
        { new string('x', 200), "C8 01" + string.Concat(Enumerable.Repeat("78", 200)) },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_are_counted_utf8_and_null_reads_back_empty(string? value, string hex)
    {
        Assert.Equal(Hex(hex), Written((ref ByteStream s) => s.Push(value)));
        // the same bytes when the stream already has room (the short-string path)
        var roomy = new ByteStream(1024);
        roomy.Push(value);
        Assert.Equal(Hex(hex), Hex(roomy));
        Assert.Equal(value ?? "", Over(hex).Read());
    }

    [Fact]
    public void Strings_in_another_encoding_count_that_encoding_s_bytes()
    {
        // Encoding.Unicode is UTF-16 in little-endian order, so two characters count as four
        // bytes.
        Assert.Equal(Hex("04 61 00 62 00"), Written((ref ByteStream s) => s.Push("ab", Encoding.Unicode)));
    }

    [Fact]
    public void String_arrays_count_rows_and_elements()
    {
        Assert.Equal("00", Written((ref ByteStream s) => s.Push((string[]?)null)));
        Assert.Equal(Hex("02 01 61 00"), Written((ref ByteStream s) => s.Push(["a", null])));
        // Reads as two rows, then one element of length one (61), then a null row written as count
        // zero.
        Assert.Equal(Hex("02 01 01 61 00"), Written((ref ByteStream s) => s.Push([["a"], null])));

        Assert.Equal(["a", ""], Over("02 01 61 00").ReadArray());
        var rows = Over("02 01 01 61 00").ReadArray2();
        Assert.Equal(["a"], rows[0]);
        // Null and empty rows have the same bytes, so the reader can only return an empty row.
        Assert.Empty(rows[1]);
    }

    /// <summary>
    /// With the flag, varint counts, lengths and unsigned values vanish. Elements of PushInt arrays
    /// vanish as well, because they are coded like unsigned values, but a single PushInt stays (5
    /// becomes 0A), and so do string bytes and fixed-width data.
    /// </summary>
    public static TheoryData<string, Writer, string> FlagCases => new()
    {
        { "string", (ref ByteStream s) => s.Push("abc"), "61 62 63" },
        { "uint", (ref ByteStream s) => s.PushUInt(5), "" },
        { "length", (ref ByteStream s) => s.PushLength(300), "" },
        { "int array", (ref ByteStream s) => s.PushInt([1, 2]), "" },
        { "int rows", (ref ByteStream s) => s.PushInt([[1, 2]]), "" },
        { "int", (ref ByteStream s) => s.PushInt(5), "0A" },
        { "fixed array", (ref ByteStream s) => s.Push<int>([1]), "01 00 00 00" },
        { "fixed", (ref ByteStream s) => s.Push(1), "01 00 00 00" },
        { "string array", (ref ByteStream s) => s.Push(["a", "bc"]), "61 62 63" },
        { "copy", (ref ByteStream s) => s.CopyFrom([9], 0, 1), "09" },
    };

    [Theory]
    [MemberData(nameof(FlagCases))]
    public void The_flag_leaves_out_counts_lengths_and_unsigned_values(string kind, Writer write, string hex)
    {
        // The name serves only to tell the cases apart in the test results; the assertion keeps
        // the parameter in use.
        Assert.NotNull(kind);
        Assert.Equal(Hex(hex), Written(write, flag: true));
        // A buffer with room to spare takes the writers' short paths: the flag holds there too.
        var roomy = new ByteStream(64, isNotWriteLength: true);
        write(ref roomy);
        Assert.Equal(Hex(hex), Hex(roomy));
    }

    /// <summary>
    /// Each case gives a writer, its bytes, the matching reader and the value expected back. Arrays
    /// put a varint count before elements of full width, and null arrays or rows become count zero.
    /// </summary>
    public static TheoryData<string, Writer, string, Func<ByteStream, object>, object> FixedCases => new()
    {
        { "bool", (ref ByteStream s) => s.Push(true), "01", r => r.Read<bool>(), true },
        { "byte", (ref ByteStream s) => s.Push((byte)0xAB), "AB", r => r.Read<byte>(), (byte)0xAB },
        { "sbyte", (ref ByteStream s) => s.Push((sbyte)-1), "FF", r => r.Read<sbyte>(), (sbyte)-1 },
        { "char", (ref ByteStream s) => s.Push('A'), "41 00", r => r.Read<char>(), 'A' },
        { "short", (ref ByteStream s) => s.Push((short)-2), "FE FF", r => r.Read<short>(), (short)-2 },
        { "ushort", (ref ByteStream s) => s.Push((ushort)0x1234), "34 12", r => r.Read<ushort>(), (ushort)0x1234 },
        { "int", (ref ByteStream s) => s.Push(-2), "FE FF FF FF", r => r.Read<int>(), -2 },
        { "uint", (ref ByteStream s) => s.Push(0x01020304u), "04 03 02 01", r => r.Read<uint>(), 0x01020304u },
        { "long", (ref ByteStream s) => s.Push(-1L), "FF FF FF FF FF FF FF FF", r => r.Read<long>(), -1L },
        { "ulong", (ref ByteStream s) => s.Push(1UL << 56), "00 00 00 00 00 00 00 01", r => r.Read<ulong>(), 1UL << 56 },
        { "float", (ref ByteStream s) => s.Push(1.0f), "00 00 80 3F", r => r.Read<float>(), 1.0f },
        { "double", (ref ByteStream s) => s.Push(-2.0), "00 00 00 00 00 00 00 C0", r => r.Read<double>(), -2.0 },
        { "long array", (ref ByteStream s) => s.Push<long>([1, -1]), "02 01 00 00 00 00 00 00 00 FF FF FF FF FF FF FF FF",
            r => r.ReadArray<long>(), new long[] { 1, -1 } },
        { "byte array", (ref ByteStream s) => s.Push<byte>([1, 2, 3]), "03 01 02 03", r => r.ReadArray<byte>(), new byte[] { 1, 2, 3 } },
        { "null array", (ref ByteStream s) => s.Push((int[]?)null), "00", r => r.ReadArray<int>(), Array.Empty<int>() },
        { "short rows", (ref ByteStream s) => s.Push<short>([[1], null]), "02 01 01 00 00", r => r.ReadArray2<short>()[0], new short[] { 1 } },
    };

    [Theory]
    [MemberData(nameof(FixedCases))]
    public void Fixed_width_values_are_little_endian_memory_images(string kind, Writer write, string hex, Func<ByteStream, object> read, object expected)
    {
        Assert.NotNull(kind);
        Assert.Equal(Hex(hex), Written(write));
        // Over opens exactly the listed bytes, so a reader that wanted more than its writer
        // produced would raise.
        Assert.Equal(expected, read(Over(hex)));
    }

    [Fact]
    public void Growth_is_exact_and_a_presized_stream_keeps_its_buffer()
    {
        var empty = new ByteStream(0);
        empty.Push(7);
        Assert.Equal(new byte[] { 7, 0, 0, 0 }, empty.Bytes);
        Assert.True(empty.IsEnd);
        // Adds a length byte and two characters to the four bytes present, and the buffer becomes
        // exactly seven long with no reserve.
        empty.Push("ab");
        Assert.Equal(7, empty.Length);
        Assert.Equal(7, empty.mBuffer!.Length);

        var sized = new ByteStream(16);
        sized.Push(7);
        // Bytes and both conversions give the whole buffer, not just the four bytes written; take
        // Position into account when using a presized stream.
        Assert.Equal(16, sized.Bytes!.Length);
        Assert.Equal(16, ((byte[])sized!).Length);
        Assert.Equal(16, ((Span<byte>)sized).Length);
        Assert.False(sized.IsEnd);

        // A default stream has no buffer at all, and the first write must create one.
        var unset = default(ByteStream);
        unset.PushInt(1);
        Assert.Equal(new byte[] { 2 }, unset.Bytes);
    }

    [Fact]
    public void Constructors_wrap_arrays_and_copy_spans()
    {
        var array = new byte[4];
        // The conversion from an array takes the array itself, so the push below shows in the
        // caller's data.
        ByteStream wrapped = array;
        wrapped.Push(0x01020304);
        Assert.Equal(new byte[] { 4, 3, 2, 1 }, array);
        Assert.Equal(4, wrapped.Length);

        // A span is copied, so writing zeros through this stream leaves the array as it was.
        var copied = new ByteStream(array.AsSpan(), isNotWriteLength: true);
        copied.Push(0);
        Assert.Equal(new byte[] { 4, 3, 2, 1 }, array);
        Assert.True(copied.IsNotWriteLength);

        Assert.Throws<NullReferenceException>(() => new ByteStream((byte[])null!));
    }

    [Fact]
    public void Copies_share_the_buffer_but_not_the_position()
    {
        var a = new ByteStream(8);
        var b = a;
        // Both structs refer to one array: a sees the written 5, but its own position stays at
        // zero.
        b.Push(5);
        Assert.Equal(0, a.Position);
        Assert.Equal(5, a.mBuffer![0]);

        // growing one copy gives it a new buffer; the other keeps the old one
        var c = new ByteStream(0);
        c.PushInt(1);
        var d = c;
        // The buffer is exactly full after the first write, so this one has to allocate, and only
        // d gets the new array.
        d.PushInt(2);
        Assert.Equal(1, c.Length);
        Assert.Equal(2, d.Length);
        Assert.NotSame(c.mBuffer, d.mBuffer);
    }

    [Fact]
    public void A_ten_byte_varint_reads_without_error_and_stops_there()
    {
        var r = Over("FF FF FF FF FF FF FF FF FF FF 05");
        // The reader takes at most ten bytes for one varint, even though the tenth still has its
        // continuation bit set, and the 05 after it remains a value of its own.
        Assert.Equal(-1, r.ReadLength());
        Assert.Equal(10, r.Position);
        Assert.Equal(5, r.ReadLength());

        // the same through the slow path, when fewer than five bytes remain at the start
        var tail = Over("00 00 00 00 00 00 00 00 00 80 80 01");
        tail.Position = 9;
        // Only 80 80 01 lie ahead of position 9: two empty groups and then a 1 shifted by 14 bits.
        Assert.Equal(1 << 14, tail.ReadLength());
    }

    /// <summary>
    /// Each input ends too early: inside a varint, inside a fixed-width value, or after fewer
    /// elements than the count promises. The fixed array, for example, announces two ints but has
    /// only two bytes of the second.
    /// </summary>
    public static TheoryData<string, Func<ByteStream, object>, string> Truncated => new()
    {
        { "varint", r => r.ReadInt(), "80" },
        { "long varint", r => r.ReadUint(), "FF FF FF FF FF FF" },
        { "empty", r => r.ReadLength(), "" },
        { "long", r => r.Read<long>(), "01 02 03 04 05 06 07" },
        { "fixed array", r => r.ReadArray<int>(), "02 01 00 00 00 02 00 00" },
        { "varint array", r => r.ReadIntArray(), "03 01 02" },
        { "string array", r => r.ReadArray(), "03 01 61" },
    };

    [Theory]
    [MemberData(nameof(Truncated))]
    public void Truncated_values_raise_index_out_of_range(string kind, Func<ByteStream, object> read, string hex)
    {
        Assert.NotNull(kind);
        Assert.Throws<IndexOutOfRangeException>(() => read(Over(hex)));
    }

    [Fact]
    public void A_string_running_past_the_end_raises_an_argument_error()
    {
        // The length itself reads well, but five bytes are promised and two are there. This
        // surfaces as an argument error, unlike the other truncated reads, so callers that catch
        // bad input must expect both kinds.
        Assert.ThrowsAny<ArgumentException>(() => Over("05 61 62").Read());
        // Here there is not even a length to read, so the usual index error applies.
        Assert.Throws<IndexOutOfRangeException>(() => default(ByteStream).Read());
    }

    /// <summary>
    /// All readers that allocate by a count found in the data; a new one belongs in this list.
    /// </summary>
    public static TheoryData<string, Func<ByteStream, object>> CountedReads => new()
    {
        { "ints", r => r.ReadIntArray() },
        { "uints", r => r.ReadUintArray() },
        { "int rows", r => r.ReadIntArray2() },
        { "uint rows", r => r.ReadUintArray2() },
        { "strings", r => r.ReadArray() },
        { "string rows", r => r.ReadArray2() },
        { "longs", r => r.ReadArray<long>() },
        { "long rows", r => r.ReadArray2<long>() },
    };

    [Theory]
    [MemberData(nameof(CountedReads))]
    public void Hostile_counts_raise_without_a_large_allocation(string kind, Func<ByteStream, object> read)
    {
        Assert.NotNull(kind);
        var huge = Over("FE FF FF FF 07 01 02 03");          // 2^31 - 2 elements, three bytes left
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<IndexOutOfRangeException>(() => read(huge));
        // Honouring the count would take gigabytes. The limit leaves room for the exception and
        // the test's own small objects, while showing that the count is checked against the
        // remaining bytes before an array is made.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);

        // The five bytes decode to 32 set bits, which is -1 as an int, and this raises a different
        // exception than a count that is too large.
        Assert.Throws<OverflowException>(() => read(Over("FF FF FF FF 0F 00")));   // count -1
        var empty = read(Over("00"));
        Assert.Empty((Array)empty);
    }

    [Fact]
    public void A_count_of_zero_gives_a_shared_empty_array()
    {
        // An empty result costs no allocation, and callers may receive the same instance
        // repeatedly.
        Assert.Same(Array.Empty<int>(), Over("00").ReadArray<int>());
    }

    /// <summary>Buffer and position before, the copy's source, start and size, and the buffer after (null: the copy raises).</summary>
    public static TheoryData<string, int, string, int, int, string?> CopyCases => new()
    {
        { "00 00 00 00", 1, "05 06 07", 1, 2, "00 06 07 00" },
        { "01 02", 1, "05 06 07", 0, 3, "01 05 06 07" },       // grows to exactly the end of the copy
        { "01 02", 1, "05", 0, 0, "01 02" },                    // zero bytes from inside the source, to inside the buffer
        { "01 02", 1, "", 0, 0, null },                         // zero bytes still need a start inside the source
        { "01 02", 1, "05 06", 2, 0, null },
        { "01 02", 2, "05", 0, 0, null },                       // ... and a position inside the buffer
        { "", 0, "05", 0, 0, null },
        { "01 02", 1, "05 06", -1, 1, null },
        { "01 02", 1, "05 06", 1, 2, null },
        { "01 02", 1, "05 06", 0, -1, null },
    };

    /// <summary>
    /// The same cases also run against ByteStreamFixed, so a changed case binds both streams.
    /// </summary>
    [Theory]
    [MemberData(nameof(CopyCases))]
    public void Copy_from_checks_the_source_and_the_position_also_for_zero_bytes(string buffer, int position, string from, int fromIndex, int size, string? after)
    {
        var s = new ByteStream(Convert.FromHexString(Hex(buffer))) { Position = position };
        var source = Convert.FromHexString(Hex(from));
        if (after is null)
        {
            // A refused copy must leave buffer and position alone, so the checks below then expect
            // the old buffer and an advance of zero.
            Assert.Throws<IndexOutOfRangeException>(() => s.CopyFrom(source, fromIndex, size));
            (after, size) = (buffer, 0);
        }
        else
        {
            s.CopyFrom(source, fromIndex, size);
        }
        Assert.Equal(Hex(after), Convert.ToHexString(s.Bytes!));
        Assert.Equal((position + size, s.Bytes!.Length), (s.Position, s.Length));
    }

    [Fact]
    public void Room_for_a_negative_size_keeps_a_buffer_that_exists()
    {
        var s = new ByteStream([1, 2, 3, 4]) { Position = 2 };
        var buffer = s.mBuffer;
        // The room needed ends at 2 - 1 = 1, inside the four bytes, so the same array must remain.
        s.TrySetBuffLength(-1);
        Assert.Same(buffer, s.mBuffer);
        Assert.Equal((2, 4), (s.Position, s.Length));

        s.Position = 6;                                          // past the end: grows to Position + n
        s.TrySetBuffLength(-1);
        // 6 - 1 = 5 is past the four bytes, so the buffer grows by a single zero byte.
        Assert.Equal("0102030400", Convert.ToHexString(s.Bytes!));

        var none = default(ByteStream);
        // With no buffer to keep, the negative size itself is refused and the stream stays unset.
        Assert.Throws<OverflowException>(() => none.TrySetBuffLength(-1));
        Assert.Null(none.mBuffer);
    }

    [Fact]
    public void Writing_at_a_position_outside_the_buffer_raises()
    {
        var s = new ByteStream(4);
        s.SetPosition(uint.MaxValue);
        // The unsigned position is reinterpreted as an int, so uint.MaxValue becomes -1, and every
        // kind of access below must refuse it.
        Assert.Equal(-1, s.Position);
        Assert.Throws<IndexOutOfRangeException>(() => s.Push(1));
        Assert.Throws<IndexOutOfRangeException>(() => s.PushInt(1));
        Assert.Throws<IndexOutOfRangeException>(() => s.Push("a"));
        Assert.Throws<IndexOutOfRangeException>(() => s.Read<byte>());
        Assert.Throws<IndexOutOfRangeException>(() => s.ReadInt());
    }

    [Fact]
    public void Writing_past_a_position_beyond_the_end_grows_and_keeps_the_old_bytes()
    {
        var s = new ByteStream([1, 2]);
        s.Position = 4;
        // The write ends at 4 + 1 = 5, which becomes the new length; the skipped bytes 2 and 3 are
        // zero.
        s.Push((byte)9);
        Assert.Equal(new byte[] { 1, 2, 0, 0, 9 }, s.Bytes);
    }

    [Fact]
    public void Side_members_give_bytes_and_patchable_views()
    {
        var s = new ByteStream(0);
        // These Read overloads take a value and return its encoded bytes, without a length prefix
        // and without moving the stream.
        Assert.Equal(new byte[] { 0xE2, 0x82, 0xAC }, s.Read("€"));
        Assert.Empty(s.Read((string?)null));
        Assert.Equal(new byte[] { 1, 0 }, s.Read((short)1));
        Assert.Equal(0, s.Position);

        s = new ByteStream(8);     // presized: the view stays valid while the buffer does not grow
        Span<byte> slot = default;
        // Writes a placeholder and hands back a view of its four bytes, so a value known only
        // later can be filled in.
        s.Push(0, ref slot);
        s.PushInt(1);
        // Patches the buffer behind the stream's back: the position does not move and the varint
        // written after the slot is untouched.
        BitConverter.TryWriteBytes(slot, 42);
        var r = new ByteStream(s.Bytes!);
        Assert.Equal(42, r.Read<int>());
        Assert.Equal(1, r.ReadInt());
    }

    [Fact]
    public void Varints_match_protobuf_on_random_values()
    {
        // The fixed seed keeps the sequence the same on each run.
        var random = new Random(1234);
        // The random right shift spreads the values over all bit lengths and keeps their sign;
        // without it nearly all would take five bytes and the short encodings would hardly be
        // tested.
        var ints = Enumerable.Range(0, 2000).Select(i => random.Next(int.MinValue, int.MaxValue) >> random.Next(32)).ToArray();
        var lengths = Enumerable.Range(0, 2000).Select(i => random.NextInt64(1L << 56) >> random.Next(56)).ToArray();

        var ours = new ByteStream(0);
        using var expected = new MemoryStream();
        var coded = new CodedOutputStream(expected);
        foreach (int v in ints)
        {
            ours.PushInt(v);
            // WriteSInt32 is protobuf's zigzag form and the counterpart of PushInt; WriteUInt32 is
            // the plain varint that matches PushUInt.
            coded.WriteSInt32(v);
            ours.PushUInt((uint)v);
            coded.WriteUInt32((uint)v);
        }
        foreach (long v in lengths)
        {
            ours.PushLength(v);
            coded.WriteUInt64((ulong)v);
        }
        // The coded stream buffers its output, so the memory stream is incomplete until this call.
        coded.Flush();
        // Comparing all of Bytes works only because growth is exact and leaves no spare room.
        Assert.Equal(expected.ToArray(), ours.Bytes);

        // the same bytes when the buffer is presized to exactly the total (in-place writes, then the last few near the end)
        var presized = new ByteStream((int)expected.Length);
        foreach (int v in ints)
        {
            presized.PushInt(v);
            presized.PushUInt((uint)v);
        }
        foreach (long v in lengths)
            presized.PushLength(v);
        Assert.Equal(expected.ToArray(), presized.Bytes);
        Assert.True(presized.IsEnd);

        var reader = new ByteStream(expected.ToArray());
        foreach (int v in ints)
        {
            Assert.Equal(v, reader.ReadInt());
            Assert.Equal((uint)v, reader.ReadUint());
        }
        foreach (long v in lengths)
            Assert.Equal(unchecked((int)v), reader.ReadLength());
        Assert.True(reader.IsEnd);
    }
}
