/*
 * Compares the hand-written serializer with MessagePack on a list of 10,000 records, in both
 * directions. Setup creates the records and calls the two serializing benchmarks once, so that
 * each reading benchmark has bytes in its own format.
 */
using BenchmarkDotNet.Attributes;
using F;
using MessagePack;

namespace Bench;

/// <summary>A ten-field record, written by hand through <see cref="IFSerializable"/> and by MessagePack's generated formatter.</summary>
[MessagePackObject]
public sealed class Sample : IFSerializable
{
    [Key(0)] public int Id;
    [Key(1)] public long Time;
    [Key(2)] public float X;
    [Key(3)] public float Y;
    [Key(4)] public double Value;
    [Key(5)] public string Name = "";
    [Key(6)] public bool Active;
    [Key(7)] public short Level;
    [Key(8)] public uint Flags;
    [Key(9)] public string Tag = "";

    /// <summary>
    /// Values are written in a fixed order that Deserialization has to repeat with matching types;
    /// a field added, moved or retyped in one method needs the same change in the other.
    /// </summary>
    public void Serialization(Serializable s)
    {
        s.PushInt(Id);
        s.Push(Time);
        s.Push(X);
        s.Push(Y);
        s.Push(Value);
        s.Push(Name);
        s.Push(Active);
        s.Push(Level);
        s.ByteBuff.PushUInt(Flags);
        s.Push(Tag);
    }

    public void Deserialization(Serializable s)
    {
        s.ReadInt(ref Id);
        s.Read(ref Time);
        s.Read(ref X);
        s.Read(ref Y);
        s.Read(ref Value);
        s.Read(ref Name);
        s.Read(ref Active);
        s.Read(ref Level);
        s.ReadUint(ref Flags);
        s.Read(ref Tag);
    }
}

[MemoryDiagnoser]
public class SerializableBenchmarks
{
    List<Sample> _items = [];
    /// <summary>
    /// 4 MiB, about 419 bytes for each of the 10,000 records; reused by every run, so its
    /// allocation is not measured.
    /// </summary>
    byte[] _buffer = new byte[4 << 20];
    byte[] _ours = [];
    byte[] _theirs = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        _items = Enumerable.Range(0, 10_000).Select(i => new Sample
        {
            Id = i, Time = 1_700_000_000_000 + i, X = random.NextSingle(), Y = random.NextSingle(), Value = random.NextDouble(),
            Name = "player" + i, Active = i % 2 == 0, Level = (short)(i % 100), Flags = (uint)random.Next(), Tag = "t" + (i % 7),
        }).ToList();
        // Has to follow the creation of _items, which both calls serialize.
        _ours = Ours_Serialize();
        _theirs = MessagePack_Serialize();
    }

    [Benchmark(Baseline = true)]
    public byte[] MessagePack_Serialize() => MessagePackSerializer.Serialize(_items);

    [Benchmark]
    public byte[] Ours_Serialize()
    {
        // sized up front: the stream grows to exactly what is written, so growing it write by write would copy every time
        var s = new Serializable(_buffer);
        s.PushSerializable(_items);
        // Position marks the end of the written bytes. The records must fit _buffer, since the
        // result is taken from there, and the copy keeps _ours intact when a later run overwrites
        // the buffer.
        return _buffer.AsSpan(0, s.ByteBuff.Position).ToArray();
    }

    [Benchmark]
    public int MessagePack_Deserialize() => MessagePackSerializer.Deserialize<List<Sample>>(_theirs).Count;

    [Benchmark]
    public int Ours_Deserialize()
    {
        // A fresh list for each run, so no records carry over and its allocation counts, as it
        // does for MessagePack.
        var list = new List<Sample>();
        return new Serializable(_ours).ReadSerializable(ref list).Count;
    }
}
