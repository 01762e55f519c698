/*
 * Checks the binary reader ConfigBuffer and the test writer ConfigWriter against each other and
 * against bytes written out by hand. Integers use a compact form whose first byte tells the
 * length, and strings put such a length before their UTF-8 bytes. The hand-written bytes pin the
 * format itself, which round trips alone could not do, as a mistake shared by reader and writer
 * would cancel out. Reads past the end must throw ConfigFormatError, and the tests also pin where
 * ReadIndex stands afterwards.
 */
using System.Numerics;
using cfg;
using Rows;

namespace Config.Tests;

public class ConfigBufferTests
{
    /// <summary>
    /// The leading one bits of the first byte give the length: none means 1 byte, then 2, 3, 4, and
    /// four ones mean 5 bytes. The remaining bits are the high part of a big-endian value, so 80 80
    /// is (0x00 &lt;&lt; 8) + 0x80 = 128. In the 5-byte form the value lies wholly in the last four
    /// bytes. Longer forms than needed are accepted, as 80 05 for 5 shows.
    /// </summary>
    [Theory]
    [InlineData("00", 0u)]
    [InlineData("7F", 127u)]
    [InlineData("80 80", 128u)]
    [InlineData("BF FF", 0x3FFFu)]
    [InlineData("C0 40 00", 0x4000u)]
    [InlineData("DF FF FF", 0x1FFFFFu)]
    [InlineData("EF FF FF FF", 0xFFFFFFFu)]
    [InlineData("F0 10 00 00 00", 0x10000000u)]
    [InlineData("F0 FF FF FF FF", 0xFFFFFFFFu)]
    [InlineData("FF FF FF FF FF", 0xFFFFFFFFu)] // low bits of the first byte are ignored
    [InlineData("80 05", 5u)]
    [InlineData("F7 00 00 00 05", 5u)]
    public void Compact32(string hex, uint expected)
    {
        var buf = Hex.Buffer(hex);
        Assert.Equal(expected, buf.ReadCompactUInt32());
        Assert.Equal(buf.EndIndex, buf.ReadIndex);
        // The signed reads take the same bits without any sign coding, so 0xFFFFFFFF comes out as
        // -1.
        Assert.Equal(unchecked((int)expected), Hex.Buffer(hex).ReadInt32());
        Assert.Equal(unchecked((int)expected), Hex.Buffer(hex).ReadCount());
    }

    /// <summary>
    /// Up to 4 bytes this matches the 32-bit form. From F0 on, further one bits add bytes, up to 9
    /// for FF, and the bits left in the first byte do count here: F1 00 00 00 00 is 1 &lt;&lt; 32,
    /// while the 32-bit read would ignore that 1.
    /// </summary>
    [Theory]
    [InlineData("05", 5ul)]
    [InlineData("EF FF FF FF", 0xFFFFFFFul)]
    [InlineData("F0 00 00 00 05", 5ul)]
    [InlineData("F1 00 00 00 00", 0x100000000ul)]
    [InlineData("F7 FF FF FF FF", 0x7FFFFFFFFul)]
    [InlineData("FB FF FF FF FF FF", 0x3FFFFFFFFFFul)]
    [InlineData("FD FF FF FF FF FF FF", 0x1FFFFFFFFFFFFul)]
    [InlineData("FE 01 02 03 04 05 06 07", 0x01020304050607ul)]
    [InlineData("FF FF FF FF FF FF FF FF FF", ulong.MaxValue)]
    [InlineData("FF 80 00 00 00 00 00 00 00", 0x8000000000000000ul)]
    public void Compact64(string hex, ulong expected)
    {
        var buf = Hex.Buffer(hex);
        Assert.Equal(expected, buf.ReadCompactUInt64());
        Assert.Equal(buf.EndIndex, buf.ReadIndex);
        Assert.Equal(unchecked((long)expected), Hex.Buffer(hex).ReadInt64());
    }

    /// <summary>
    /// The sign bit is the top bit of the raw value, so even a small negative number needs the full
    /// 5 or 9 bytes.
    /// </summary>
    [Fact]
    public void SignedValuesTakeTheLongForms()
    {
        Assert.Equal(-1, Hex.Buffer("F0 FF FF FF FF").ReadInt32());
        Assert.Equal(-1L, Hex.Buffer("FF FF FF FF FF FF FF FF FF").ReadInt64());
        Assert.Equal(5, new ConfigWriter().Int(-1).Length);
        Assert.Equal(9, new ConfigWriter().Long(-1).Length);
    }

    /// <summary>
    /// Each first byte promises one byte more than is there, for example EF needs 4 bytes and only
    /// 3 follow in all. The 07 in front moves the start to index 1, so a reader that reset the
    /// index to 0 would be caught too.
    /// </summary>
    [Theory]
    [InlineData("BF")]
    [InlineData("DF FF")]
    [InlineData("EF FF FF")]
    [InlineData("F0 FF FF FF")]
    public void ValueCutByTheEndLeavesReadIndexInPlace(string hex)
    {
        var bytes = Hex.Bytes("07 " + hex);
        var buf = new ConfigBuffer(bytes);
        Assert.Equal(7, buf.ReadInt32());
        Assert.Throws<ConfigFormatError>(() => buf.ReadCompactUInt32());
        Assert.Equal(1, buf.ReadIndex);
        // The 64-bit read starts at the same byte, which works only because the failed read before
        // it consumed nothing.
        Assert.Throws<ConfigFormatError>(() => buf.ReadCompactUInt64());
        Assert.Equal(1, buf.ReadIndex);
    }

    /// <summary>
    /// FB needs 6 bytes and has 5, FE needs 8 and has 2, FF needs 9 and has 8.
    /// </summary>
    [Theory]
    [InlineData("FB FF FF FF FF")]
    [InlineData("FE 00")]
    [InlineData("FF 00 00 00 00 00 00 00")]
    public void Compact64CutByTheEnd(string hex)
    {
        var buf = Hex.Buffer(hex);
        Assert.Throws<ConfigFormatError>(() => buf.ReadInt64());
        Assert.Equal(0, buf.ReadIndex);
    }

    [Fact]
    public void EveryReadRefusesAnEmptyBuffer()
    {
        var reads = new Action<ConfigBuffer>[]
        {
            b => b.ReadBool(), b => b.ReadInt32(), b => b.ReadInt64(), b => b.ReadFloat(), b => b.ReadDouble(),
            b => b.ReadString(), b => b.ReadVector2(), b => b.ReadVector3(),
        };
        foreach (var read in reads)
        {
            // A new buffer for each read keeps one failing read from influencing the next.
            var buf = new ConfigBuffer([]);
            var error = Assert.Throws<ConfigFormatError>(() => read(buf));
            Assert.Equal(0, buf.ReadIndex);
        }
    }

    [Fact]
    public void StringsAndLengths()
    {
        // Empty, negative length, then a real string: the next field starts right after each length.
        var buf = Hex.Buffer("00 F0 FF FF FF FF 02 68 69 07");
        Assert.Equal("", buf.ReadString());
        Assert.Equal(1, buf.ReadIndex);
        Assert.Equal("", buf.ReadString());
        // The length F0 FF FF FF FF is -1 and takes 5 bytes, so the index goes from 1 to 6. It is
        // read as an empty string and no text bytes are skipped.
        Assert.Equal(6, buf.ReadIndex);
        Assert.Equal("hi", buf.ReadString());
        Assert.Equal(7, buf.ReadInt32());

        // A length longer than the bytes left: the length stays consumed, the bytes do not.
        var shortString = Hex.Buffer("05 41 42");
        Assert.Throws<ConfigFormatError>(() => shortString.ReadString());
        Assert.Equal(1, shortString.ReadIndex);

        // Multi-byte UTF-8 is decoded once; a malformed sequence becomes U+FFFD.
        var text = new ConfigWriter().String("Zürich 東京").ToBuffer();
        Assert.Equal("Zürich 東京", text.ReadString());
        Assert.Equal("a\uFFFDb", Hex.Buffer("03 61 FF 62").ReadString());
    }

    [Theory]
    [InlineData("prop.cfg_props.1.Name")]
    [InlineData("\u0000\u007F tab\tend")] // the ends of ASCII
    [InlineData("a long ASCII text, longer than one vector of bytes, then é")] // the last byte is not ASCII
    [InlineData("é then a long ASCII text, longer than one vector of bytes")]
    [InlineData("Привет, 東京 🙂")]
    public void StringsAreDecodedFromTheirUtf8Bytes(string text)
    {
        // The 7 behind the text is read correctly only if the string consumed exactly its bytes,
        // which differ in number from its characters once the text is not pure ASCII.
        var buf = new ConfigWriter().String(text).Int(7).ToBuffer();
        Assert.Equal(text, buf.ReadString());
        Assert.Equal(7, buf.ReadInt32());
    }

    [Fact]
    public void FloatsAreLittleEndianAndBoolsAreNonZero()
    {
        // The lowest byte comes first: 00 00 80 3F is 0x3F800000, which is 1.0f. This is the
        // opposite of the byte order in the compact integers.
        var buf = Hex.Buffer("00 00 80 3F  00 00 00 00 00 00 F8 BF  00 01 FF");
        Assert.Equal(1.0f, buf.ReadFloat());
        Assert.Equal(-1.5, buf.ReadDouble());
        Assert.False(buf.ReadBool());
        Assert.True(buf.ReadBool());
        Assert.True(buf.ReadBool());

        var vectors = new ConfigWriter().Vector2(new Vector2(1, 2)).Vector3(new Vector3(3, 4, 5.5f)).ToBuffer();
        Assert.Equal(new Vector2(1, 2), vectors.ReadVector2());
        Assert.Equal(new Vector3(3, 4, 5.5f), vectors.ReadVector3());
        Assert.Equal(0, vectors.Remaining);

        // A Vector2 needs 8 bytes and 7 are there. The first float is complete, yet the index
        // stays at 0, so a vector is read whole or not at all.
        var cut = Hex.Buffer("00 00 80 3F 00 00 00");
        Assert.Throws<ConfigFormatError>(() => cut.ReadVector2());
        Assert.Equal(0, cut.ReadIndex);
    }

    [Fact]
    public void RangeConstructor()
    {
        byte[] bytes = Hex.Bytes("63 05 06 63");
        // The third argument is the index after the last byte and not a count: 1 and 3 cover the
        // two bytes 05 and 06.
        var buf = new ConfigBuffer(bytes, 1, 3);
        Assert.Equal((1, 3, 2), (buf.ReadIndex, buf.EndIndex, buf.Remaining));
        Assert.Equal(5, buf.ReadInt32());
        Assert.Equal(6, buf.ReadInt32());
        Assert.Throws<ConfigFormatError>(() => buf.ReadInt32()); // position 3 is outside the range

        // The rule is 0 <= start <= end <= array length. Start 5 fails on an array of 4 even
        // though the range is empty, while 4, 4 below is a valid empty range.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ConfigBuffer(bytes, -1, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ConfigBuffer(bytes, 0, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ConfigBuffer(bytes, 3, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ConfigBuffer(bytes, 5, 5));
        Assert.Throws<ArgumentNullException>(() => new ConfigBuffer(null!));
        Assert.Equal(0, new ConfigBuffer(bytes, 4, 4).Remaining);

        var fromStart = new ConfigBuffer(bytes, 0, 2);
        Assert.Equal((0, 2, 2), (fromStart.ReadIndex, fromStart.EndIndex, fromStart.Remaining));
        Assert.Equal(new ConfigBuffer(bytes).ReadInt32(), fromStart.ReadInt32());
    }

    /// <summary>
    /// The values sit at the edges of the forms. Two bytes carry 14 bits, so 0x3FFF just fits and
    /// 0x4000 needs a third byte.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0x3FFF, 2)]
    [InlineData(0x4000, 3)]
    [InlineData(0xFFFFFFF, 4)]
    [InlineData(0x10000000, 5)]
    public void WriterUsesTheShortestForms(long value, int length)
    {
        var w = new ConfigWriter().Long(value);
        Assert.Equal(length, w.Length);
        Assert.Equal(value, w.ToBuffer().ReadInt64());
    }

    [Fact]
    public void WriterRoundTripsEveryLengthOfTheCompactForms()
    {
        // The list holds pairs on both sides of each length limit, such as 0x7F and 0x80, where a
        // wrong shift or comparison would show.
        ulong[] values = [0, 1, 0x7F, 0x80, 0x3FFF, 0x4000, 0x1FFFFF, 0x200000, 0xFFFFFFF, 0x10000000, 0xFFFFFFFF,
            0x7FFFFFFFF, 0x800000000, 0x3FFFFFFFFFF, 0x40000000000, 0x1FFFFFFFFFFFF, 0x2000000000000,
            0xFFFFFFFFFFFFFF, 0x100000000000000, ulong.MaxValue];
        foreach (ulong v in values)
        {
            // Starts at the shortest form and also writes the longer ones up to 9 bytes. The value
            // 0 is thus read back from nine different encodings and ulong.MaxValue from one.
            for (int length = ConfigWriter.Compact64Length(v); length <= 9; length++)
            {
                var buf = new ConfigWriter().CompactUInt64(v, length).ToBuffer();
                Assert.Equal(length, buf.Remaining);
                Assert.Equal(v, buf.ReadCompactUInt64());
            }

            if (v <= uint.MaxValue)
            {
                // The 32-bit form ends at 5 bytes, so it gets its own loop, and only for values
                // that fit in a uint.
                for (int length = ConfigWriter.Compact32Length((uint)v); length <= 5; length++)
                {
                    Assert.Equal((uint)v, new ConfigWriter().CompactUInt32((uint)v, length).ToBuffer().ReadCompactUInt32());
                }
            }
        }
    }
}
