using System.Runtime.CompilerServices;

namespace F;

/// <summary>
/// The object serializer over one <see cref="ByteStream"/> (<see cref="ByteBuff"/>, held by value: its position is the
/// serializer's position). Besides every byte-stream operation it writes and reads <see cref="IFSerializable"/> objects,
/// keyed records, collections of objects, string-keyed dictionaries, and any object by its runtime type
/// (<see cref="PushObj"/>).
/// </summary>
/// <remarks>A serializer is made for one job: empty for writing, or over stored bytes for reading.</remarks>
public partial class Serializable : IDisposable
{
    public ByteStream ByteBuff;

    /// <summary>An empty stream; the first write allocates.</summary>
    public Serializable()
    {
    }

    /// <summary>Reads or overwrites the caller's array in place.</summary>
    public Serializable(byte[] bytes) => ByteBuff = new ByteStream(bytes);

    /// <summary>Works on a copy of <paramref name="bytes"/>.</summary>
    public Serializable(ReadOnlySpan<byte> bytes) => ByteBuff = new ByteStream(bytes);

    public bool IsEnd => ByteBuff.IsEnd;

    /// <summary>Holds nothing to release; safe to call any number of times.</summary>
    public virtual void Dispose() => GC.SuppressFinalize(this);

    // Bytes left in the buffer after the position: what any count read from the stream is measured against.
    int Remaining
    {
        get
        {
            int left = (ByteBuff.mBuffer?.Length ?? 0) - ByteBuff.Position;
            return left < 0 ? 0 : left;
        }
    }

    // ---- byte-stream forwarders ----

    public void Push(string? v) => ByteBuff.Push(v);

    public void Push(string?[]? v) => ByteBuff.Push(v);

    public void Push(string?[]?[]? v) => ByteBuff.Push(v);

    public void PushInt(int v) => ByteBuff.PushInt(v);

    public void PushInt(int[] v) => ByteBuff.PushInt(v);

    public void PushInt(int[][] v) => ByteBuff.PushInt(v);

    public void PushUInt(uint v) => ByteBuff.PushUInt(v);

    public void PushUInt(uint[] v) => ByteBuff.PushUInt(v);

    public void PushUInt(uint[][] v) => ByteBuff.PushUInt(v);

    public void PushLength(long v) => ByteBuff.PushLength(v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(T v) where T : unmanaged => ByteBuff.Push(v);

    public void Push<T>(T[]? v) where T : unmanaged => ByteBuff.Push(v);

    public void Push<T>(T[]?[]? v) where T : unmanaged => ByteBuff.Push(v);

    public int ReadLength() => ByteBuff.ReadLength();

    public string Read() => ByteBuff.Read();

    public string[] ReadArray() => ByteBuff.ReadArray();

    public string[][] ReadArray2() => ByteBuff.ReadArray2();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Read<T>() where T : unmanaged => ByteBuff.Read<T>();

    public T[] ReadArray<T>() where T : unmanaged => ByteBuff.ReadArray<T>();

    public T[][] ReadArray2<T>() where T : unmanaged => ByteBuff.ReadArray2<T>();

    public int ReadInt(ref int v) => v = ByteBuff.ReadInt();

    public uint ReadUint(ref uint v) => v = ByteBuff.ReadUint();

    public int[] ReadInt(ref int[] v) => v = ByteBuff.ReadIntArray();

    public int[][] ReadInt(ref int[][] v) => v = ByteBuff.ReadIntArray2();

    public uint[] ReadUint(ref uint[] v) => v = ByteBuff.ReadUintArray();

    public uint[][] ReadUint(ref uint[][] v) => v = ByteBuff.ReadUintArray2();

    public void Read(ref string v) => v = ByteBuff.Read();

    public void Read(ref string[] v) => v = ByteBuff.ReadArray();

    public void Read(ref string[][] v) => v = ByteBuff.ReadArray2();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Read<T>(ref T v) where T : unmanaged => v = ByteBuff.Read<T>();

    public void Read<T>(ref T[] v) where T : unmanaged => v = ByteBuff.ReadArray<T>();

    public void Read<T>(ref T[][] v) where T : unmanaged => v = ByteBuff.ReadArray2<T>();

    // ---- keyed records ----

    /// <summary>Writes the key and a 4-byte length placeholder; returns the position of the payload that follows.</summary>
    public int BeginPush(string k)
    {
        ByteBuff.Push(k);
        ByteBuff.Push(0);
        return ByteBuff.Position;
    }

    /// <summary>Patches the placeholder before <paramref name="pos"/> with the payload length written since; the position stays.</summary>
    public void EndPush(int pos)
    {
        int end = ByteBuff.Position;
        ByteBuff.Position = pos - sizeof(int);
        ByteBuff.Push(end - pos);
        ByteBuff.Position = end;
    }

    /// <summary>Writes one keyed record holding a fixed-width value.</summary>
    public void Push<T>(string k, T v) where T : unmanaged
    {
        int pos = BeginPush(k);
        ByteBuff.Push(v);
        EndPush(pos);
    }

    /// <summary>
    /// Reads a keyed stream into <paramref name="value"/>: skips one 4-byte integer, then for every record up to the end of
    /// the buffer calls <see cref="IFSerializableKey.Deserialization"/> with its key. A record the object did not read to its
    /// end is skipped whole; one it over-read is cut back to its end.
    /// </summary>
    public static void DeserializationKeyValue(Serializable serializable, IFSerializableKey value)
    {
        if (serializable is null || value is null)
            throw new NullReferenceException(serializable is null ? "The serializer is null." : "The target object is null.");
        ref ByteStream stream = ref serializable.ByteBuff;
        stream.Read<int>();
        while (stream.Position != stream.Length)
        {
            string key = stream.Read();
            int length = stream.Read<int>();
            int start = stream.Position;
            value.Deserialization(serializable, key);
            if (length >= 1 && stream.Position != start + length)
                stream.Position = start + length;
        }
    }
}
