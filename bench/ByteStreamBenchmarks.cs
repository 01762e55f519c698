/*
 * Times ByteStream against the protobuf codec for varints, and against BinaryWriter, BinaryReader
 * and plain span copies for strings and int arrays. Each class prepares its inputs in Setup from a
 * fixed seed and first proves that both sides write identical varint or string bytes, throwing if
 * they do not. The write benchmarks reuse one preallocated buffer, so growing an array is not part
 * of their time. The benchmarks return a position, sum, length or byte so that the work cannot be
 * optimised away.
 */
using BenchmarkDotNet.Attributes;
using F;
using Google.Protobuf;

namespace Bench;

/// <summary>Zigzag and unsigned varints of one byte length, 1M values, beside the protobuf codec on the same values.</summary>
[MemoryDiagnoser]
public class VarintBenchmarks
{
    const int Count = 1_000_000;

    [Params(1, 2, 3, 5)]
    public int Bytes { get; set; }

    int[] _signed = [];
    uint[] _unsigned = [];
    byte[] _buffer = [];
    byte[] _signedEncoded = [];
    byte[] _unsignedEncoded = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        // values whose varint takes exactly Bytes bytes
        ulong low = Bytes == 1 ? 0 : 1UL << (7 * (Bytes - 1));
        // Two bytes give 128 to 16383, that is 1 << 7 to (1 << 14) - 1. Five bytes could carry 35
        // bits, more than a uint holds, so the top is capped at uint.MaxValue.
        ulong high = Bytes == 5 ? uint.MaxValue : (1UL << (7 * Bytes)) - 1;
        _unsigned = new uint[Count];
        _signed = new int[Count];
        for (int i = 0; i < Count; i++)
        {
            // NextInt64 excludes its upper bound, so the + 1 lets high itself be drawn.
            uint u = (uint)(low + (ulong)random.NextInt64((long)(high - low + 1)));
            _unsigned[i] = u;
            // For u = 5 this is 2 ^ -1 = -3, and for u = 4 it is 2 ^ 0 = 2. Signed and unsigned
            // runs therefore encode to the same lengths.
            _signed[i] = (int)(u >> 1) ^ -(int)(u & 1);   // zigzag-encodes back to u
        }
        // Five bytes is the longest varint of a 32-bit value, so the buffer fits the worst case.
        _buffer = new byte[Count * 5];

        // both encoders must produce identical bytes, or the comparison means nothing
        _signedEncoded = Protobuf(o => { foreach (int v in _signed) o.WriteSInt32(v); });
        _unsignedEncoded = Protobuf(o => { foreach (uint v in _unsigned) o.WriteUInt32(v); });
        var ours = new ByteStream(_buffer);
        foreach (int v in _signed) ours.PushInt(v);
        Check(ours, _signedEncoded);
        // Starts again at the front of the same buffer and overwrites the signed bytes, which is
        // why those are checked first.
        ours = new ByteStream(_buffer);
        foreach (uint v in _unsigned) ours.PushUInt(v);
        Check(ours, _unsignedEncoded);
    }

    byte[] Protobuf(Action<CodedOutputStream> write)
    {
        using var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        write(output);
        // CodedOutputStream holds bytes back in its own buffer; without the flush the tail would
        // be missing from the array.
        output.Flush();
        return memory.ToArray();
    }

    static void Check(ByteStream ours, byte[] expected)
    {
        // Just the part up to Position is compared, since the buffer is sized for the worst case
        // and is usually longer than the encoding.
        if (!ours.Span[..ours.Position].SequenceEqual(expected))
            throw new InvalidOperationException("Encodings differ from protobuf's.");
    }

    [Benchmark(Baseline = true)]
    public int Protobuf_WriteSInt32()
    {
        var output = new CodedOutputStream(_buffer);
        foreach (int v in _signed) output.WriteSInt32(v);
        return (int)output.Position;
    }

    [Benchmark]
    public int ByteStream_PushInt()
    {
        var s = new ByteStream(_buffer);
        foreach (int v in _signed) s.PushInt(v);
        return s.Position;
    }

    [Benchmark]
    public int Protobuf_WriteUInt32()
    {
        var output = new CodedOutputStream(_buffer);
        foreach (uint v in _unsigned) output.WriteUInt32(v);
        return (int)output.Position;
    }

    [Benchmark]
    public int ByteStream_PushUInt()
    {
        var s = new ByteStream(_buffer);
        foreach (uint v in _unsigned) s.PushUInt(v);
        return s.Position;
    }

    [Benchmark]
    public int Protobuf_ReadSInt32()
    {
        var input = new CodedInputStream(_signedEncoded);
        int sum = 0;
        // Reads exactly Count values, the number Setup encoded; the sum has no meaning beyond
        // keeping the reads alive.
        for (int i = 0; i < Count; i++) sum += input.ReadSInt32();
        return sum;
    }

    [Benchmark]
    public int ByteStream_ReadInt()
    {
        var s = new ByteStream(_signedEncoded);
        int sum = 0;
        for (int i = 0; i < Count; i++) sum += s.ReadInt();
        return sum;
    }

    [Benchmark]
    public uint Protobuf_ReadUInt32()
    {
        var input = new CodedInputStream(_unsignedEncoded);
        uint sum = 0;
        for (int i = 0; i < Count; i++) sum += input.ReadUInt32();
        return sum;
    }

    [Benchmark]
    public uint ByteStream_ReadUint()
    {
        var s = new ByteStream(_unsignedEncoded);
        uint sum = 0;
        for (int i = 0; i < Count; i++) sum += s.ReadUint();
        return sum;
    }
}

/// <summary>Strings beside BinaryWriter (the same 7-bit-count UTF-8 layout) and a large fixed-width array beside a plain memory copy.</summary>
[MemoryDiagnoser]
public class StringAndArrayBenchmarks
{
    const int Strings = 100_000;
    string[] _strings = [];
    int[] _large = [];
    byte[] _buffer = [];
    byte[] _encodedLarge = [];
    MemoryStream _memory = new();
    BinaryWriter _writer = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        // Each string has 4 to 39 letters, an é and its index. The é takes two bytes in UTF-8, so
        // byte count and character count differ; the longest is 39 + 2 + 5 = 46 bytes, which keeps
        // the length prefix to one byte.
        _strings = Enumerable.Range(0, Strings).Select(i => new string('a', random.Next(4, 40)) + "é" + i).ToArray();
        _large = Enumerable.Range(0, 4_000_000).ToArray();
        // Sized for the int array, 16,000,000 bytes plus room for its count; the strings need far
        // less.
        _buffer = new byte[_large.Length * 4 + 16];
        _memory = new MemoryStream(_buffer);
        _writer = new BinaryWriter(_memory);
        var s = new ByteStream(0);
        s.Push(_large);
        _encodedLarge = s.Bytes!;

        // Besides checking the layout, this leaves the encoded strings in _buffer, where both
        // string-reading benchmarks expect them.
        var check = new ByteStream(_buffer);
        foreach (var t in _strings) check.Push(t);
        var theirs = new MemoryStream();
        using (var w = new BinaryWriter(theirs))
            foreach (var t in _strings) w.Write(t);
        if (!check.Span[..check.Position].SequenceEqual(theirs.ToArray()))
            throw new InvalidOperationException("String layout differs from BinaryWriter's.");
    }

    [Benchmark(Baseline = true)]
    public long BinaryWriter_Strings()
    {
        // The stream wraps a fixed array and cannot grow, so without rewinding, repeated calls
        // would run off its end and throw.
        _memory.Position = 0;
        foreach (var t in _strings) _writer.Write(t);
        _writer.Flush();
        return _memory.Position;
    }

    [Benchmark]
    public int ByteStream_Strings()
    {
        var s = new ByteStream(_buffer);
        foreach (var t in _strings) s.Push(t);
        return s.Position;
    }

    [Benchmark]
    public int BinaryReader_ReadStrings()
    {
        // Relies on the strings Setup left in _buffer. The int array benchmarks overwrite that
        // buffer, so this holds because BenchmarkDotNet runs the global setup separately for each
        // benchmark.
        using var reader = new BinaryReader(new MemoryStream(_buffer));
        int total = 0;
        for (int i = 0; i < Strings; i++) total += reader.ReadString().Length;
        return total;
    }

    [Benchmark]
    public int ByteStream_ReadStrings()
    {
        var s = new ByteStream(_buffer);
        int total = 0;
        for (int i = 0; i < Strings; i++) total += s.Read().Length;
        return total;
    }

    [Benchmark]
    public int SpanCopyTo_IntArray()
    {
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(_large.AsSpan()).CopyTo(_buffer);
        return _buffer[7];
    }

    [Benchmark]
    public int ByteStream_PushIntArray()
    {
        var s = new ByteStream(_buffer);
        s.Push(_large);
        return s.Position;
    }

    /// <summary>
    /// Returns a new array, so its fair counterpart is SpanCopyTo_NewIntArray, which allocates as
    /// well, and not the copy into _buffer.
    /// </summary>
    [Benchmark]
    public int ByteStream_ReadIntArray()
    {
        var s = new ByteStream(_encodedLarge);
        return s.ReadArray<int>().Length;
    }

    [Benchmark]
    public int SpanCopyTo_NewIntArray()
    {
        var copy = new int[_large.Length];
        // Skips the 4-byte element count that ByteStream writes ahead of the values.
        _encodedLarge.AsSpan(4, copy.Length * 4).CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(copy.AsSpan()));
        return copy.Length;
    }
}
