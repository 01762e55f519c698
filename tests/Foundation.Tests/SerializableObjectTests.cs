/*
 * Pins the byte format that Serializable produces for arbitrary objects through PushObj and
 * PushAarray, and checks that ReadObjs restores it. Most tests push a value into a fresh
 * serializer and compare the hex text; the round-trip tests then read the bytes into an object of
 * the same class and require that the input is used up. The nested classes and enumerations supply
 * one case per field type, underlying type or array type. Two further tests cover the nesting
 * limit, which stops cycles and endlessly growing chains.
 */
using F;

namespace Foundation.Tests;

public class SerializableObjectTests
{
    static string Hex(Serializable s) => ByteStreamTests.Hex(s.ByteBuff);

    /// <summary>
    /// Expected bytes are written with spaces for readability; these are removed to match the
    /// serializer's hex text.
    /// </summary>
    static string Hex(string spaced) => spaced.Replace(" ", "", StringComparison.Ordinal);

    static string Pushed(object o)
    {
        var s = new Serializable();
        s.PushObj(o);
        return Hex(s);
    }

    /// <summary>
    /// There is one enumeration per underlying type because the width written depends on it: the
    /// 8-bit ones take one byte, the 16-bit ones are widened to four, and the 64-bit ones take
    /// eight.
    /// </summary>
    public enum Tiny : sbyte { Minus = -1, One = 1 }
    public enum Small : byte { Max = 255 }
    public enum Short : short { Minus = -2 }
    public enum Word : ushort { Max = 65535 }
    public enum Plain { Minus = -1, Two = 2 }
    public enum Wide : uint { Max = uint.MaxValue }
    public enum Long : long { Minus = -1, Big = 1L << 40 }
    public enum ULong : ulong { Max = ulong.MaxValue }

    /// <summary>
    /// Numbers are stored low byte first: -2 as a short enumeration is widened to FE FF FF FF, and
    /// 2^40 sets just the sixth of its eight bytes.
    /// </summary>
    public static TheoryData<object, string> Primitives => new()
    {
        { true, "01" },
        { 7, "07 00 00 00" },
        { 7u, "07 00 00 00" },
        { 1f, "00 00 80 3F" },
        { "a", "01 61" },
        { 1UL, "01 00 00 00 00 00 00 00" },
        { 1.0, "00 00 00 00 00 00 F0 3F" },
        { (byte)5, "05" },
        { (short)-1, "FF FF" },
        { (ushort)2, "02 00" },
        { -2L, "FE FF FF FF FF FF FF FF" },
        { 'A', "41 00" },
        { (sbyte)-1, "" },                 // no public fields: nothing
        { Tiny.One, "01" },
        { Small.Max, "FF" },
        { Short.Minus, "FE FF FF FF" },
        { Word.Max, "FF FF 00 00" },
        { Plain.Two, "02 00 00 00" },
        { Wide.Max, "FF FF FF FF" },
        { Long.Big, "00 00 00 00 00 01 00 00" },
        { ULong.Max, "FF FF FF FF FF FF FF FF" },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_and_enumerations_use_their_fixed_width_forms(object value, string hex) =>
        Assert.Equal(Hex(hex), Pushed(value));

    /// <summary>
    /// A negative value based on short is not among these cases: the table above has Short.Minus
    /// written as four bytes.
    /// </summary>
    [Theory]
    [InlineData(Tiny.Minus)]
    [InlineData(Plain.Minus)]
    [InlineData(Long.Minus)]
    public void Negative_signed_enumerations_overflow_before_writing(object value)
    {
        var s = new Serializable();
        Assert.Throws<OverflowException>(() => s.PushObj(value));
        // The position is still 0, so the value is checked before any byte goes out and no
        // half-written value is left behind.
        Assert.Equal(0, s.ByteBuff.Position);
    }

    public class Record
    {
        public int A = 7;
        public string? B = "a";
        public string? C;
    }

    public class Base
    {
        public byte First = 1;
    }

    /// <summary>
    /// Mixes what must be written with what must be left out: the static field, the private field
    /// and the property may not show up in the output.
    /// </summary>
    public class Derived : Base
    {
        public byte Second = 2;
        public Record Inner = new() { A = 3, B = null };
        public int[] Numbers = [4];
        public Record? Missing;
        public static int NotAnInstanceField = 99;
        int _private = 5;
        public int Property { get; set; } = 6;

        public int Private => _private;
    }

    [Fact]
    public void Objects_write_their_public_fields_skipping_nulls()
    {
        // A is 7 in four bytes and B is a length and one letter. C is null and leaves no marker,
        // so the bytes alone do not tell that it was skipped.
        Assert.Equal(Hex("07 00 00 00 01 61"), Pushed(new Record()));
        // The inherited First comes before Second. Inner then gives just its A, Numbers gives a
        // count and one element, and Missing gives nothing.
        Assert.Equal(Hex("01 02 03 00 00 00 01 04 00 00 00"), Pushed(new Derived()));
    }

    [Fact]
    public void Arrays_are_written_by_element_type()
    {
        var s = new Serializable();
        s.PushAarray(new[] { new[] { 1 }, [] });
        // Two rows: the first has one element, 1 in four bytes, and the second is just a zero
        // count.
        Assert.Equal(Hex("02 01 01 00 00 00 00"), Hex(s));

        Assert.Equal(Hex("02 01 61 00"), Pushed(new[] { "a", "" }));
        Assert.Equal(Hex("01 02 00"), Pushed(new short[] { 2 }));
        // Arrays of bool, char, object and enumerations write nothing, not even a count, in
        // contrast to single values of bool, char and enumeration types.
        Assert.Equal("", Pushed(new[] { true }));
        Assert.Equal("", Pushed(new[] { 'x' }));
        Assert.Equal("", Pushed(new object[] { 1 }));
        Assert.Equal("", Pushed(new[] { Plain.Two }));
        Assert.Equal(Hex("01 0A"), Pushed(new[] { new Five() }));
        // a null row reads back as an empty row rather than nothing
        Assert.Equal(Hex("02 00 01 07 00 00 00"), Pushed(new int[]?[] { null, [7] }));

        var flagged = new Serializable();
        flagged.ByteBuff.IsNotWriteLength = true;
        flagged.PushAarray(new[] { new[] { 1 } });
        // The flag drops the outer count as well as the row count, leaving the bare element. The
        // row boundaries are then no longer in the data.
        Assert.Equal(Hex("01 00 00 00"), Hex(flagged));
    }

    /// <summary>
    /// PushInt stores 5 as the single byte 0A, unlike the four-byte form PushObj uses for an int,
    /// so the output shows that the object's own method ran.
    /// </summary>
    public sealed class Five : IFSerializable
    {
        public void Serialization(Serializable s) => s.PushInt(5);

        /// <summary>
        /// The value is dropped; the read is needed to move the position past it.
        /// </summary>
        public void Deserialization(Serializable s) => s.ByteBuff.ReadInt();
    }

    [Fact]
    public void Serializable_objects_write_themselves()
    {
        Assert.Equal("0A", Pushed(new Five()));
    }

    public class Node
    {
        /// <summary>
        /// Next is declared before Id, so a whole chain is descended before the first Id is written
        /// or read.
        /// </summary>
        public Node? Next;
        public int Id;
    }

    [Fact]
    public void A_cycle_is_refused_instead_of_overflowing_the_stack()
    {
        var a = new Node { Id = 1 };
        a.Next = new Node { Id = 2, Next = a };
        var s = new Serializable();
        Assert.Throws<InvalidOperationException>(() => s.PushObj(a));
        Assert.Throws<NullReferenceException>(() => s.PushObj(null!));

        // the serializer is still usable, and a deep but finite chain within the limit works
        var chain = new Node();
        // The loop wraps the first node MaxObjectDepth - 2 times, which makes MaxObjectDepth - 1
        // nodes. Each adds four bytes for its Id, and the null Next at the end adds none; with a
        // limit of 10 that would be 9 nodes and 36 bytes.
        for (int i = 0; i < Serializable.MaxObjectDepth - 2; i++)
            chain = new Node { Next = chain };
        var t = new Serializable();
        t.PushObj(chain);
        Assert.Equal((Serializable.MaxObjectDepth - 1) * 4, t.ByteBuff.Position);
    }

    public class Everything
    {
        public bool Flag = true;
        public int I = -3;
        public uint U = 3;
        public float F = 1.5f;
        public Plain E = Plain.Two;
        public Short S16 = Short.Minus;
        public string Text = "héllo";
        public ulong UL = ulong.MaxValue;
        public double D = -0.25;
        public byte B = 9;
        public short S = -9;
        public ushort US = 9;
        public long L = long.MinValue;
        public char C = 'z';
        public int? Maybe = 4;
        public int[] Ints = [1, 2];
        public string[] Words = ["x"];
        public long[][] Rows = [[1], []];
        public Five[] Objects = [new()];
        public Record Nested = new() { A = 8, B = "b", C = "c" };
        public object Boxed = 5L;
    }

    [Fact]
    public void ReadObjs_reads_back_what_PushObj_wrote()
    {
        var s = new Serializable();
        s.PushObj(new Everything());
        // The scalars, strings and arrays start out different from what was written, so a field
        // that the reader skipped would fail the comparison. Boxed already holds a long, the same
        // runtime type as the written value.
        var back = new Everything
        {
            Flag = false, I = 0, U = 0, F = 0, E = 0, S16 = 0, Text = "", UL = 0, D = 0, B = 0, S = 0, US = 0, L = 0,
            C = ' ', Maybe = null, Ints = [], Words = [], Rows = [], Objects = [], Nested = new() { A = 0, B = null, C = null }, Boxed = 0L,
        };
        // The buffer can be longer than what was written, so it is cut at the position; otherwise
        // IsEnd could not show that the reader used exactly the written bytes.
        var r = new Serializable(s.ByteBuff.Bytes.AsSpan(0, s.ByteBuff.Position));
        r.ReadObjs(back);
        Assert.True(r.IsEnd);
        var expected = new Everything();
        Assert.Equal(
            (expected.Flag, expected.I, expected.U, expected.F, expected.E, expected.S16, expected.Text, expected.UL, expected.D),
            (back.Flag, back.I, back.U, back.F, back.E, back.S16, back.Text, back.UL, back.D));
        Assert.Equal((expected.B, expected.S, expected.US, expected.L, expected.C, expected.Maybe), (back.B, back.S, back.US, back.L, back.C, back.Maybe));
        Assert.Equal(expected.Ints, back.Ints);
        Assert.Equal(expected.Words, back.Words);
        Assert.Equal(expected.Rows, back.Rows);
        // Five keeps no state, so the number of elements is what can be checked.
        Assert.Single(back.Objects);
        Assert.Equal((8, "b", "c"), (back.Nested.A, back.Nested.B, back.Nested.C));
        Assert.Equal(5L, back.Boxed);
    }

    /// <summary>
    /// Makes any array type the declared type of a public field, so one test can cover them all.
    /// </summary>
    public class Holder<T>
    {
        public T? Values;
    }

    /// <summary>Carries one byte, so that a read-back array shows which element went where.</summary>
    public sealed class Tagged : IFSerializable
    {
        public byte Tag;

        public void Serialization(Serializable s) => s.Push(Tag);

        public void Deserialization(Serializable s) => s.Read(ref Tag);
    }

    /// <summary>
    /// Each array is a count followed by its elements in fixed width: -2f is 00 00 00 C0. An empty
    /// array still writes its zero count, whereas a null field writes nothing.
    /// </summary>
    public static TheoryData<object, string> ArrayFields => new()
    {
        { new Holder<uint[]> { Values = [1, uint.MaxValue] }, "02 01 00 00 00 FF FF FF FF" },
        { new Holder<double[]> { Values = [1.0] }, "01 00 00 00 00 00 00 F0 3F" },
        { new Holder<float[]> { Values = [1f, -2f] }, "02 00 00 80 3F 00 00 00 C0" },
        { new Holder<byte[]> { Values = [1, 255] }, "02 01 FF" },
        { new Holder<sbyte[]> { Values = [-1, 2] }, "02 FF 02" },
        { new Holder<ushort[]> { Values = [2, 65535] }, "02 02 00 FF FF" },
        { new Holder<ulong[]> { Values = [1, ulong.MaxValue] }, "02 01 00 00 00 00 00 00 00 FF FF FF FF FF FF FF FF" },
        { new Holder<Tagged[]> { Values = [new() { Tag = 3 }, new() { Tag = 9 }] }, "02 03 09" },
        { new Holder<Tagged[]> { Values = [] }, "00" },
    };

    [Theory]
    [MemberData(nameof(ArrayFields))]
    public void Array_fields_are_written_by_element_type_and_read_back(object holder, string hex)
    {
        Assert.Equal(Hex(hex), Pushed(holder));

        // Values is null in the new holder, so the reader has to take the array type from the
        // field's declaration.
        var back = Activator.CreateInstance(holder.GetType())!;
        var r = new Serializable(Convert.FromHexString(Hex(hex)));
        r.ReadObjs(back);
        Assert.True(r.IsEnd);
        var expected = (Array)holder.GetType().GetField("Values")!.GetValue(holder)!;
        var actual = (Array)back.GetType().GetField("Values")!.GetValue(back)!;
        Assert.Equal(expected.GetType(), actual.GetType());
        Assert.Equal(expected.Cast<object>().Select(Plainly), actual.Cast<object>().Select(Plainly));

        // Tagged does not define equality, so two equal copies would compare as different; its
        // byte is compared in its place.
        static object Plainly(object o) => o is Tagged t ? t.Tag : o;
    }

    [Fact]
    public void The_depth_limit_counts_nesting_not_siblings()
    {
        // Many objects one after another on one serializer stay at depth one.
        var s = new Serializable();
        // C must be set here. A null string writes nothing, yet the reader expects all three
        // fields, so it would take C from the start of the next record.
        for (int i = 0; i < 3 * Serializable.MaxObjectDepth; i++)
            s.PushObj(new Record { A = i, C = "c" });
        var r = new Serializable(s.ByteBuff.Bytes.AsSpan(0, s.ByteBuff.Position));
        for (int i = 0; i < 3 * Serializable.MaxObjectDepth; i++)
        {
            var back = new Record();
            r.ReadObjs(back);
            Assert.Equal((i, "a", "c"), (back.A, back.B, back.C));
        }
        Assert.True(r.IsEnd);

        // Reading a chain whose missing links are made as it goes nests past the limit and is refused.
        var chain = new Serializable(new byte[4 * (Serializable.MaxObjectDepth + 2)]);
        // The reader creates each missing Next and goes into it before reading an Id. The buffer
        // has enough zero bytes for more nodes than the limit allows, so the depth, and not the
        // end of the data, must stop it.
        var e = Assert.Throws<InvalidOperationException>(() => chain.ReadObjs(new Node()));
        Assert.Contains($"deeper than {Serializable.MaxObjectDepth} levels", e.Message, StringComparison.Ordinal);
        chain.ByteBuff.Position = 0;
        var record = new Record();
        chain.ReadObjs(record);                        // the refusal leaves the serializer usable at depth one
        // Four zero bytes give A = 0, and the next two zeros are string lengths, so B and C become
        // empty strings and not null.
        Assert.Equal((0, "", ""), (record.A, record.B, record.C));
    }
}
