using System.Runtime.CompilerServices;

namespace F;

// Objects and collections of objects, and dictionaries.
public partial class Serializable
{
    // ---- IFSerializable objects ----

    /// <summary>Writes the object's own serialization; nothing for null.</summary>
    public void PushSerializable<T>(T? v) where T : IFSerializable
    {
        if (v is not null)
            v.Serialization(this);
    }

    /// <summary>Writes a count (0 for null, and then nothing more), then each element.</summary>
    /// <exception cref="ArgumentException">An element is null (checked before anything is written).</exception>
    public void PushSerializable<T>(T[]? v) where T : IFSerializable
    {
        CheckNoNullElements(v, nameof(v));
        PushObjects(v);
    }

    /// <summary>Writes a count (0 for null), then each row as a counted array of objects.</summary>
    /// <exception cref="ArgumentException">An element of a row is null (checked before anything is written).</exception>
    public void PushSerializable<T1>(T1[]?[]? v) where T1 : IFSerializable
    {
        if (v is not null)
        {
            foreach (var row in v)
                CheckNoNullElements(row, nameof(v));
        }
        ByteBuff.PushLength(v?.Length ?? 0);
        if (v is null)
            return;
        foreach (var row in v)
            PushObjects(row);
    }

    /// <summary>Writes a 4-byte count (always, 0 for null), then each element.</summary>
    /// <exception cref="ArgumentException">An element is null (checked before anything is written).</exception>
    public void PushSerializable<T>(List<T>? v) where T : IFSerializable
    {
        CheckNoNullElements(v, nameof(v));
        ByteBuff.Push(v?.Count ?? 0);
        if (v is null)
            return;
        foreach (var e in v)
            e.Serialization(this);
    }

    /// <summary>Writes a count (0 for null), then per entry its key and its object.</summary>
    /// <exception cref="ArgumentException">A value is null (checked before anything is written).</exception>
    public void PushSerializable<T1>(Dictionary<string, T1>? v) where T1 : IFSerializable
    {
        CheckNoNullElements(v?.Values, nameof(v));
        ByteBuff.PushLength(v?.Count ?? 0);
        if (v is null)
            return;
        foreach (var (key, value) in v)
        {
            ByteBuff.Push(key);
            value.Serialization(this);
        }
    }

    /// <summary>Writes a count (0 for null), then per entry its key and its value as a counted array of objects.</summary>
    /// <exception cref="ArgumentException">An element of a value is null (checked before anything is written).</exception>
    public void PushSerializable<T1>(Dictionary<string, T1[]>? v) where T1 : IFSerializable
    {
        if (v is not null)
        {
            foreach (var array in v.Values)
                CheckNoNullElements(array, nameof(v));
        }
        ByteBuff.PushLength(v?.Count ?? 0);
        if (v is null)
            return;
        foreach (var (key, value) in v)
        {
            ByteBuff.Push(key);
            PushObjects(value);
        }
    }

    /// <summary>Writes a count (0 for null), then per entry its fixed-width key and its object.</summary>
    public void PushSerializable<T, T1>(Dictionary<T, T1>? v) where T : unmanaged where T1 : IFSerializable
    {
        CheckNoNullElements(v?.Values, nameof(v));
        ByteBuff.PushLength(v?.Count ?? 0);
        if (v is null)
            return;
        foreach (var (key, value) in v)
        {
            ByteBuff.Push(key);
            value.Serialization(this);
        }
    }

    /// <summary>Writes a count (0 for null), then per entry its fixed-width key and a counted array of objects.</summary>
    public void PushSerializable<T, T1>(Dictionary<T, T1[]>? v) where T : unmanaged where T1 : IFSerializable
    {
        if (v is not null)
        {
            foreach (var array in v.Values)
                CheckNoNullElements(array, nameof(v));
        }
        ByteBuff.PushLength(v?.Count ?? 0);
        if (v is null)
            return;
        foreach (var (key, value) in v)
        {
            ByteBuff.Push(key);
            PushObjects(value);
        }
    }

    /// <summary>Writes a count (0 for null), then per entry its fixed-width key and a jagged array of objects.</summary>
    public void PushSerializable<T, T1>(Dictionary<T, T1[][]>? v) where T : unmanaged where T1 : IFSerializable
    {
        if (v is not null)
        {
            foreach (var rows in v.Values)
            {
                if (rows is null)
                    continue;
                foreach (var row in rows)
                    CheckNoNullElements(row, nameof(v));
            }
        }
        ByteBuff.PushLength(v?.Count ?? 0);
        if (v is null)
            return;
        foreach (var (key, value) in v)
        {
            ByteBuff.Push(key);
            PushSerializable(value);
        }
    }

    /// <summary>Calls the object's deserialization when it is not null; a null object reads nothing.</summary>
    public void ReadSerializable<T>(ref T v) where T : IFSerializable
    {
        if (v is not null)
            v.Deserialization(this);
    }

    /// <summary>Reads a count n; for n of 1 or more <paramref name="v"/> becomes n new objects, each deserialized in turn,
    /// otherwise it is left as it was.</summary>
    public void ReadSerializable<T>(ref T[] v) where T : IFSerializable, new()
    {
        int count = ByteBuff.ReadLength();
        if (count > 0)
            v = ReadObjects<T>(count);
    }

    /// <summary>Reads a jagged array of objects: a count, then that many counted arrays.</summary>
    public void ReadSerializable<T1>(ref T1[][] v) where T1 : IFSerializable, new()
    {
        int count = ByteBuff.ReadLength();
        if (count <= 0)
            return;
        ByteStreamCodec.CheckCount(count, Remaining, 1);
        var rows = new T1[count][];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = ReadObjectArray<T1>();
        v = rows;
    }

    /// <summary>Reads a 4-byte count n; for n of 1 or more <paramref name="v"/> becomes a new list of n new objects,
    /// otherwise it is left as it was. Returns <paramref name="v"/>.</summary>
    public List<T> ReadSerializable<T>(ref List<T> v) where T : IFSerializable, new()
    {
        int count = ByteBuff.Read<int>();
        if (count <= 0)
            return v;
        var list = new List<T>(Math.Min(count, Remaining));
        for (int i = 0; i < count; i++)
        {
            var item = new T();
            item.Deserialization(this);
            list.Add(item);
        }
        return v = list;
    }

    /// <summary>Reads a count, then per entry a key and a new object; <paramref name="v"/> becomes a new dictionary.</summary>
    public void ReadSerializable<T>(ref Dictionary<string, T> v) where T : IFSerializable, new()
    {
        int count = ByteBuff.ReadLength();
        var map = new Dictionary<string, T>(Math.Clamp(count, 0, Remaining));
        for (int i = 0; i < count; i++)
        {
            var item = new T();
            string key = ByteBuff.Read();
            item.Deserialization(this);
            map.Add(key, item);
        }
        v = map;
    }

    /// <summary>Reads a count, then per entry a key and a counted array of new objects.</summary>
    public void ReadSerializable<T1>(ref Dictionary<string, T1[]> v) where T1 : IFSerializable, new()
    {
        int count = ByteBuff.ReadLength();
        var map = new Dictionary<string, T1[]>(Math.Clamp(count, 0, Remaining));
        for (int i = 0; i < count; i++)
        {
            string key = ByteBuff.Read();
            map.Add(key, ReadObjectArray<T1>());
        }
        v = map;
    }

    /// <summary>Reads a count, then per entry a fixed-width key and a new object.</summary>
    public void ReadSerializable<T, T1>(ref Dictionary<T, T1> v) where T : unmanaged where T1 : IFSerializable, new()
    {
        int count = ReadEntryCount(Unsafe.SizeOf<T>());
        var map = new Dictionary<T, T1>(count);
        for (int i = 0; i < count; i++)
        {
            var item = new T1();
            T key = ByteBuff.Read<T>();
            item.Deserialization(this);
            map.Add(key, item);
        }
        v = map;
    }

    /// <summary>Reads a count, then per entry a fixed-width key and a counted array of new objects.</summary>
    public void ReadSerializable<T, T1>(ref Dictionary<T, T1[]> v) where T : unmanaged where T1 : IFSerializable, new()
    {
        int count = ReadEntryCount(Unsafe.SizeOf<T>() + 1);
        var map = new Dictionary<T, T1[]>(count);
        for (int i = 0; i < count; i++)
        {
            T key = ByteBuff.Read<T>();
            map.Add(key, ReadObjectArray<T1>());
        }
        v = map;
    }

    /// <summary>Reads a count, then per entry a fixed-width key and a jagged array of new objects.</summary>
    public void ReadSerializable<T, T1>(ref Dictionary<T, T1[][]> v) where T : unmanaged where T1 : IFSerializable, new()
    {
        int count = ReadEntryCount(Unsafe.SizeOf<T>() + 1);
        var map = new Dictionary<T, T1[][]>(count);
        for (int i = 0; i < count; i++)
        {
            T key = ByteBuff.Read<T>();
            T1[][] rows = [];
            ReadSerializable(ref rows);
            map.Add(key, rows);
        }
        v = map;
    }

    // ---- dictionaries of strings and fixed-width values ----

    /// <summary>Writes a count (left out when the stream's flag is set; 0 for null), then each key and value.</summary>
    public void Push(Dictionary<string, string>? v)
    {
        ByteBuff.PushLength(v?.Count ?? 0);
        if (v is null)
            return;
        foreach (var (key, value) in v)
        {
            ByteBuff.Push(key);
            ByteBuff.Push(value);
        }
    }

    /// <summary>Writes a count (0 for null), then each key and its string array.</summary>
    public void Push(Dictionary<string, string[]>? v)
    {
        ByteBuff.PushLength(v?.Count ?? 0);
        if (v is null)
            return;
        foreach (var (key, value) in v)
        {
            ByteBuff.Push(key);
            ByteBuff.Push(value);
        }
    }

    /// <summary>Writes a count (0 for null), then each key and its rows of strings.</summary>
    public void Push(Dictionary<string, string[][]>? v)
    {
        ByteBuff.PushLength(v?.Count ?? 0);
        if (v is null)
            return;
        foreach (var (key, value) in v)
        {
            ByteBuff.Push(key);
            ByteBuff.Push(value);
        }
    }

    /// <summary>Writes a count (0 for null), then each fixed-width key and fixed-width value.</summary>
    public void Push<T, T1>(Dictionary<T, T1>? v) where T : unmanaged where T1 : unmanaged
    {
        ByteBuff.PushLength(v?.Count ?? 0);
        if (v is null)
            return;
        foreach (var (key, value) in v)
        {
            ByteBuff.Push(key);
            ByteBuff.Push(value);
        }
    }

    /// <summary>Writes a count (0 for null), then each fixed-width key and string value.</summary>
    public void Push<T>(Dictionary<T, string>? v) where T : unmanaged
    {
        ByteBuff.PushLength(v?.Count ?? 0);
        if (v is null)
            return;
        foreach (var (key, value) in v)
        {
            ByteBuff.Push(key);
            ByteBuff.Push(value);
        }
    }

    /// <summary>Writes a count (0 for null), then each string key and fixed-width value.</summary>
    public void Push<T1>(Dictionary<string, T1>? v) where T1 : unmanaged
    {
        ByteBuff.PushLength(v?.Count ?? 0);
        if (v is null)
            return;
        foreach (var (key, value) in v)
        {
            ByteBuff.Push(key);
            ByteBuff.Push(value);
        }
    }

    /// <summary>Writes a count (0 for null), then each string key and counted fixed-width array.</summary>
    public void Push<T>(Dictionary<string, T[]>? v) where T : unmanaged
    {
        ByteBuff.PushLength(v?.Count ?? 0);
        if (v is null)
            return;
        foreach (var (key, value) in v)
        {
            ByteBuff.Push(key);
            ByteBuff.Push(value);
        }
    }

    /// <summary>Writes a count (0 for null), then each string key and jagged fixed-width array.</summary>
    public void Push<T>(Dictionary<string, T[][]>? v) where T : unmanaged
    {
        ByteBuff.PushLength(v?.Count ?? 0);
        if (v is null)
            return;
        foreach (var (key, value) in v)
        {
            ByteBuff.Push(key);
            ByteBuff.Push(value);
        }
    }

    /// <summary>Reads a count, then that many key and value strings into a new dictionary.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is negative.</exception>
    public void Read(ref Dictionary<string, string> v)
    {
        int count = ReadEntryCount(2);
        var map = new Dictionary<string, string>(count);
        for (int i = 0; i < count; i++)
            map.Add(ByteBuff.Read(), ByteBuff.Read());
        v = map;
    }

    public void Read(ref Dictionary<string, string[]> v)
    {
        int count = ReadEntryCount(2);
        var map = new Dictionary<string, string[]>(count);
        for (int i = 0; i < count; i++)
            map.Add(ByteBuff.Read(), ByteBuff.ReadArray());
        v = map;
    }

    public void Read(ref Dictionary<string, string[][]> v)
    {
        int count = ReadEntryCount(2);
        var map = new Dictionary<string, string[][]>(count);
        for (int i = 0; i < count; i++)
            map.Add(ByteBuff.Read(), ByteBuff.ReadArray2());
        v = map;
    }

    public void Read<T, T1>(ref Dictionary<T, T1> v) where T : unmanaged where T1 : unmanaged
    {
        int count = ReadEntryCount(Unsafe.SizeOf<T>() + Unsafe.SizeOf<T1>());
        var map = new Dictionary<T, T1>(count);
        for (int i = 0; i < count; i++)
            map.Add(ByteBuff.Read<T>(), ByteBuff.Read<T1>());
        v = map;
    }

    public void Read<T>(ref Dictionary<T, string> v) where T : unmanaged
    {
        int count = ReadEntryCount(Unsafe.SizeOf<T>() + 1);
        var map = new Dictionary<T, string>(count);
        for (int i = 0; i < count; i++)
            map.Add(ByteBuff.Read<T>(), ByteBuff.Read());
        v = map;
    }

    public void Read<T1>(ref Dictionary<string, T1> v) where T1 : unmanaged
    {
        int count = ReadEntryCount(1 + Unsafe.SizeOf<T1>());
        var map = new Dictionary<string, T1>(count);
        for (int i = 0; i < count; i++)
            map.Add(ByteBuff.Read(), ByteBuff.Read<T1>());
        v = map;
    }

    public void Read<T>(ref Dictionary<string, T[]> v) where T : unmanaged
    {
        int count = ReadEntryCount(2);
        var map = new Dictionary<string, T[]>(count);
        for (int i = 0; i < count; i++)
            map.Add(ByteBuff.Read(), ByteBuff.ReadArray<T>());
        v = map;
    }

    public void Read<T>(ref Dictionary<string, T[][]> v) where T : unmanaged
    {
        int count = ReadEntryCount(2);
        var map = new Dictionary<string, T[][]>(count);
        for (int i = 0; i < count; i++)
            map.Add(ByteBuff.Read(), ByteBuff.ReadArray2<T>());
        v = map;
    }

    // ---- helpers ----

    void PushObjects<T>(T[]? v) where T : IFSerializable
    {
        ByteBuff.PushLength(v?.Length ?? 0);
        if (v is null)
            return;
        foreach (var e in v)
            e.Serialization(this);
    }

    static void CheckNoNullElements<T>(IEnumerable<T>? items, string paramName)
    {
        if (items is null)
            return;
        int index = 0;
        foreach (var item in items)
        {
            if (item is null)
                throw new ArgumentException($"Element {index} is null: a stream holding it could not be read back.", paramName);
            index++;
        }
    }

    /// <summary>Reads a counted array of new objects: a count of 0 gives an empty array, a negative one the overflow error.</summary>
    T[] ReadObjectArray<T>() where T : IFSerializable, new()
    {
        int count = ByteBuff.ReadLength();
        if (count < 0)
            throw new OverflowException($"Array count {count} is negative.");
        return count == 0 ? [] : ReadObjects<T>(count);
    }

    /// <summary>
    /// Makes <paramref name="count"/> new objects, each filled by its deserialization. The array is allocated up front
    /// only when the bytes left could hold one byte per object; beyond that it grows with the objects actually read,
    /// so a corrupt count fails in the reads instead of in a huge allocation.
    /// </summary>
    T[] ReadObjects<T>(int count) where T : IFSerializable, new()
    {
        int remaining = Remaining;
        if (count <= remaining)
        {
            var array = new T[count];
            for (int i = 0; i < array.Length; i++)
            {
                var item = new T();
                item.Deserialization(this);
                array[i] = item;
            }
            return array;
        }
        var list = new List<T>(remaining);
        for (int i = 0; i < count; i++)
        {
            var item = new T();
            item.Deserialization(this);
            list.Add(item);
        }
        return [.. list];
    }

    /// <summary>Reads a dictionary's entry count, each entry taking at least <paramref name="leastEntrySize"/> bytes.</summary>
    int ReadEntryCount(int leastEntrySize)
    {
        int count = ByteBuff.ReadLength();
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > Remaining / leastEntrySize)
            ByteStreamCodec.ThrowOutOfRange();
        return count;
    }
}
