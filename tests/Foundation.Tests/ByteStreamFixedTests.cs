/*
 * Holds ByteStreamFixed to the behaviour of the array-backed ByteStream: the same calls must give
 * the same bytes, position and length. Further tests cover what is particular to a stream that
 * owns a block: bounds checks, cleared memory, growth and release. The stream is a struct, so a
 * test keeps it in a StreamOwner and works through a ref to its field. Plain copies would advance
 * their own position and could leave the owner with an outdated block. The copy cases are shared
 * with ByteStreamTests.
 */
using F;

namespace Foundation.Tests;

public class ByteStreamFixedTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Writes_the_same_bytes_as_the_array_stream(bool flag)
    {
        var array = new ByteStream(0, flag);
        using var fixedStream = new StreamOwner(new ByteStreamFixed(0, flag));
        // A ref local makes each push change the owner's stream, the one that Dispose releases
        // later.
        ref var f = ref fixedStream.Stream;

        array.PushInt(-300); f.PushInt(-300);
        array.PushUInt(uint.MaxValue); f.PushUInt(uint.MaxValue);
        array.PushLength((1L << 56) - 1); f.PushLength((1L << 56) - 1);
        array.Push("héllo"); f.Push("héllo");
        array.Push(["a", null]); f.Push(["a", null]);
        array.Push([["b"], null]); f.Push([["b"], null]);
        array.PushInt([-1, 5]); f.PushInt([-1, 5]);
        array.PushInt([[1], []]); f.PushInt([[1], []]);
        array.PushUInt([7u]); f.PushUInt([7u]);
        array.PushUInt([[7u], []]); f.PushUInt([[7u], []]);
        array.Push(2.5); f.Push(2.5);
        array.Push<short>([1, -1]); f.Push<short>([1, -1]);
        array.Push<long>([[1L], null]); f.Push<long>([[1L], null]);
        // Copies two bytes from index 1, so 8 and 7 are written and 9 is not.
        array.CopyFrom([9, 8, 7], 1, 2); f.CopyFrom([9, 8, 7], 1, 2);

        Assert.Equal(array.Bytes, f.Bytes);
        Assert.Equal(array.Position, f.Position);
        Assert.Equal(array.Length, f.Length);
        Assert.True(f.IsEnd);
        // With the flag set the counts and unsigned values are missing from the bytes, so they
        // cannot be read back.
        if (flag)
            return;

        var r = new StreamOwner(new ByteStreamFixed(array.Bytes!));
        using (r)
        {
            ref var s = ref r.Stream;
            Assert.Equal(-300, s.ReadInt());
            Assert.Equal(uint.MaxValue, s.ReadUint());
            // ReadLength returns an int: the low 32 bits of 2^56 - 1 are all ones, which is -1.
            Assert.Equal(-1, s.ReadLength());
            Assert.Equal("héllo", s.Read());
            // A null string is written as length zero, so it comes back as an empty string.
            Assert.Equal(["a", ""], s.ReadArray());
            Assert.Equal(["b"], s.ReadArray2()[0]);
            Assert.Equal([-1, 5], s.ReadIntArray());
            Assert.Equal([1], s.ReadIntArray2()[0]);
            Assert.Equal([7u], s.ReadUintArray());
            Assert.Equal([7u], s.ReadUintArray2()[0]);
            Assert.Equal(2.5, s.Read<double>());
            Assert.Equal(new short[] { 1, -1 }, s.ReadArray<short>());
            Assert.Equal([1L], s.ReadArray2<long>()[0]);
            Assert.Equal(8, s.Read<byte>());
            Assert.Equal(7, s.Read<byte>());
            Assert.True(s.IsEnd);
            // The lambda goes through r because a ref local cannot be captured.
            Assert.Throws<IndexOutOfRangeException>(() => r.Stream.Read<byte>());
        }
    }

    [Fact]
    public void Every_read_is_checked_against_the_block()
    {
        using var owner = new StreamOwner(new ByteStreamFixed(new byte[] { 1, 2, 3 }));
        // Four bytes are wanted and the block has three.
        Assert.Throws<IndexOutOfRangeException>(() => owner.Stream.Read<int>());
        owner.Stream.Length = 1000;        // a wrong Length does not widen the bounds
        owner.Stream.Position = 2;
        Assert.Throws<IndexOutOfRangeException>(() => owner.Stream.Read<int>());
        Assert.Throws<IndexOutOfRangeException>(() => owner.Stream.ReadArray<int>());
        owner.Stream.SetPosition(uint.MaxValue);
        // A write at a position outside the block raises too; it does not grow the block to reach
        // it.
        Assert.Throws<IndexOutOfRangeException>(() => owner.Stream.Push(1));
        Assert.Throws<IndexOutOfRangeException>(() => owner.Stream.ReadInt());
    }

    [Fact]
    public void Obtained_memory_and_grown_tails_are_cleared()
    {
        using var owner = new StreamOwner(new ByteStreamFixed(64));
        ref var s = ref owner.Stream;
        // Span shows bytes that nobody has written yet, so stale memory would be visible here.
        Assert.All(s.Span.ToArray(), b => Assert.Equal(0, b));
        s.Position = 64;
        // Room is counted from Position: 64 + 4096 gives the exact new length, and the tail must
        // be zero as well.
        s.TrySetBuffLength(4096);
        Assert.Equal(64 + 4096, s.Length);
        Assert.All(s.Span.ToArray(), b => Assert.Equal(0, b));
    }

    [Theory]
    [MemberData(nameof(ByteStreamTests.CopyCases), MemberType = typeof(ByteStreamTests))]
    public void Copy_from_checks_like_the_array_stream(string buffer, int position, string from, int fromIndex, int size, string? after)
    {
        var bytes = Convert.FromHexString(buffer.Replace(" ", "", StringComparison.Ordinal));
        using var owner = new StreamOwner(bytes.Length == 0 ? new ByteStreamFixed(0) : new ByteStreamFixed(bytes));
        ref var s = ref owner.Stream;
        s.Position = position;
        var source = Convert.FromHexString(from.Replace(" ", "", StringComparison.Ordinal));
        if (after is null)
        {
            // A refused copy must change nothing, so the expected buffer becomes the one before
            // and the expected advance becomes zero.
            Assert.Throws<IndexOutOfRangeException>(() => owner.Stream.CopyFrom(source, fromIndex, size));
            (after, size) = (buffer, 0);
        }
        else
        {
            s.CopyFrom(source, fromIndex, size);
        }
        Assert.Equal(after.Replace(" ", "", StringComparison.Ordinal), Convert.ToHexString(s.Span));
        Assert.Equal(position + size, s.Position);
    }

    [Fact]
    public void Room_for_a_negative_size_keeps_the_block()
    {
        using var owner = new StreamOwner(new ByteStreamFixed(new byte[] { 1, 2, 3, 4 }));
        ref var s = ref owner.Stream;
        s.Position = 2;
        // Position 2 plus -1 needs only one byte, which the four-byte block already covers.
        s.TrySetBuffLength(-1);
        Assert.Equal(("01020304", 4), (Convert.ToHexString(s.Span), s.Length));

        var none = default(ByteStreamFixed);
        // Without a block there is nothing to keep, so the negative size raises and the length
        // stays zero.
        Assert.Throws<OverflowException>(() => none.TrySetBuffLength(-1));
        Assert.Equal(0, none.Length);
    }

    [Fact]
    public void Hostile_counts_raise_without_a_large_allocation()
    {
        // The first five bytes are a varint count of 2^31 - 2, with a single byte left behind it.
        using var owner = new StreamOwner(new ByteStreamFixed(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF, 0x07, 1 }));
        Assert.Throws<IndexOutOfRangeException>(() => owner.Stream.ReadArray<long>());
        // Goes back to the count, so that the second reader meets the same bytes.
        owner.Stream.Position = 0;
        Assert.Throws<IndexOutOfRangeException>(() => owner.Stream.ReadIntArray());
    }

    [Fact]
    public void Dispose_releases_the_block_and_may_be_repeated()
    {
        var s = new ByteStreamFixed(16);
        s.Push(1);
        s.Dispose();
        s.Dispose();
        Assert.Equal(0, s.Length);
        Assert.Null(s.Bytes);
        Assert.True(s.Span.IsEmpty);
        Assert.Throws<IndexOutOfRangeException>(() => s.Read<byte>());
        s.PushInt(1);                           // a disposed stream may be written afresh
        // Zigzag turns 1 into 2, and the fresh block holds that one byte only.
        Assert.Equal(new byte[] { 2 }, (byte[]?)s);
        // The write after disposal obtained a new block, which needs its own release.
        s.Dispose();
    }

    /// <summary>Owns one fixed stream for a test and releases its block at the end.</summary>
    sealed class StreamOwner(ByteStreamFixed stream) : IDisposable
    {
        /// <summary>
        /// A field, not a property, so that tests can take a ref to it and their changes persist.
        /// </summary>
        public ByteStreamFixed Stream = stream;

        public void Dispose() => Stream.Dispose();
    }
}
