using System.Globalization;
using System.Text;

namespace F;

/// <summary>
/// File helpers and the foundation library's two file formats: the Base64 line file (one "id|base64" line per entry)
/// and the keyed dictionary file (a count, then per entry a key, an optional class name and a serialized object).
/// </summary>
/// <remarks>
/// Text is UTF-8 without a byte-order mark and numbers in files use the invariant culture. Every write replaces the
/// whole file through a temporary file in the same folder, so a failed write leaves the old file as it was.
/// </remarks>
public static class FileIO
{
    /// <summary>The error text for an id that no line of a Base64 line file carries.</summary>
    public const string Base64NotFoundMessage = "ReadBase64 not found Id:{0}";

    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    static readonly string[] s_units = ["B", "KB", "MB", "GB"];

    /// <summary>The first use of the file helpers registers the foundation module with the type factory,
    /// after any module registered before it, so a class that module defines under the same name wins.</summary>
    static FileIO() => InstanceT.AddAssembly(typeof(FileIO).Assembly);

    /// <summary>The size with a unit, e.g. "500B", "1.5KB", "1024GB" (the number in the current culture).</summary>
    public static string GetFileSize(double length)
    {
        int unit = 0;
        while (length >= 1024 && unit < s_units.Length - 1)
        {
            length /= 1024;
            unit++;
        }
        return length.ToString(CultureInfo.CurrentCulture) + s_units[unit];
    }

    /// <summary>The size text of the file at <paramref name="path"/>.</summary>
    public static string GetFileSize(string path)
    {
        using var file = File.OpenRead(path);
        return GetFileSize(file.Length);
    }

    /// <summary>Replaces the file's contents with the stream's whole buffer (not cut at its position).</summary>
    public static void WriteBytes(string path, ByteStream byteStream) =>
        WriteAtomically(path, byteStream.mBuffer ?? []);

    /// <summary>Creates an empty file when none exists; an existing file is left untouched.</summary>
    public static void CreateFile(string path)
    {
        if (!File.Exists(path))
            new FileStream(path, FileMode.CreateNew, FileAccess.Write).Dispose();
    }

    /// <summary>Removes the file; a missing file is no error.</summary>
    public static void DeleteFile(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>Creates the directory, with missing parents, when it does not exist.</summary>
    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>Deletes the directory when it exists, with its contents when <paramref name="recursive"/> is set.</summary>
    public static void DeleteDirectory(string path, bool recursive = true)
    {
        if (Directory.Exists(path))
            Directory.Delete(path, recursive);
    }

    public static byte[] ReadBytes(string path) => File.ReadAllBytes(path);

    // ---- Base64 line file ----

    /// <summary>Writes one "id|base64" line per entry, in the dictionary's order.</summary>
    public static void WriteBase64(string path, Dictionary<int, byte[]> v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var text = new StringBuilder();
        foreach (var (id, bytes) in v)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}|{1}", id, Convert.ToBase64String(bytes));
            text.Append(Environment.NewLine);
        }
        WriteAtomically(path, s_utf8.GetBytes(text.ToString()));
    }

    /// <summary>The decoded bytes of the first line whose id is <paramref name="id"/>; <paramref name="values"/> is not used.</summary>
    /// <exception cref="KeyNotFoundException">No line carries the id.</exception>
    public static byte[] ReadBase64(string path, int id, string? values = null)
    {
        string wanted = id.ToString(CultureInfo.InvariantCulture);
        foreach (string line in File.ReadAllLines(path, s_utf8))
        {
            string[] fields = line.Split('|');
            if (fields[0] == wanted)
                return Convert.FromBase64String(fields[1]);
        }
        throw new KeyNotFoundException(string.Format(CultureInfo.InvariantCulture, Base64NotFoundMessage, id));
    }

    /// <summary>A new <typeparamref name="T"/> filled from the bytes of the line whose id is <paramref name="id"/>.</summary>
    public static T ReadBase64<T>(string path, int id, string? values = null) where T : IFSerializable, new()
    {
        var value = new T();
        value.Deserialization(new Serializable(ReadBase64(path, id, values)));
        return value;
    }

    /// <summary>Reads the given lines of a Base64 line file into new objects keyed by their ids.</summary>
    public static Dictionary<int, T> ReadBase64Dict<T>(string[] values) where T : IFSerializable, new()
    {
        ArgumentNullException.ThrowIfNull(values);
        var map = new Dictionary<int, T>(values.Length);
        foreach (string line in values)
        {
            string[] fields = line.Split('|');
            int id = int.Parse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            var value = new T();
            value.Deserialization(new Serializable(Convert.FromBase64String(fields[1])));
            map.Add(id, value);
        }
        return map;
    }

    // ---- keyed dictionary file ----

    /// <summary>Writes the raw form: a count, then per entry the key and the value's bytes with no length in front.
    /// Each value must itself be exactly one object's serialization for the file to read back.</summary>
    public static ByteStream WriteBytesDict(string path, Dictionary<string, byte[]> v)
    {
        ArgumentNullException.ThrowIfNull(v);
        long size = ByteStreamCodec.VarintSize((ulong)v.Count);
        foreach (var (key, bytes) in v)
        {
            ArgumentNullException.ThrowIfNull(bytes, nameof(v));
            int keyBytes = s_utf8.GetByteCount(key);
            size += ByteStreamCodec.VarintSize((ulong)keyBytes) + keyBytes + bytes.Length;
        }
        // sized exactly, so the buffer is the written bytes without a copy per entry
        var stream = new ByteStream(checked((int)size));
        stream.PushLength(v.Count);
        foreach (var (key, bytes) in v)
        {
            stream.Push(key);
            stream.CopyFrom(bytes, 0, bytes.Length);
        }
        WriteAtomically(path, stream.mBuffer!);
        return stream;
    }

    /// <summary>Writes a count, then per entry the key, the value's class full name when <paramref name="isWriteClassName"/>
    /// is set, and the value's serialization. Returns the stream written.</summary>
    public static ByteStream WriteBytesDict(string path, Dictionary<string, IFSerializable> v, bool isWriteClassName = false)
    {
        ArgumentNullException.ThrowIfNull(v);
        foreach (var value in v.Values)
            ArgumentNullException.ThrowIfNull(value, nameof(v));
        var serializable = new Serializable();
        serializable.PushLength(v.Count);
        foreach (var (key, value) in v)
        {
            serializable.Push(key);
            if (isWriteClassName)
                serializable.Push(value.GetType().FullName);
            value.Serialization(serializable);
        }
        WriteAtomically(path, serializable.ByteBuff.mBuffer.AsSpan(0, serializable.ByteBuff.Position));
        return serializable.ByteBuff;
    }

    /// <summary>Reads a keyed dictionary file from its bytes. With <paramref name="isReadClassName"/>, each stored class name
    /// is looked up among <see cref="InstanceT.Assemblies"/> and must name an <see cref="IFSerializable"/> that is a
    /// <typeparamref name="TValue"/>; it is checked before anything is constructed.</summary>
    /// <exception cref="InvalidCastException">A stored class is not an <see cref="IFSerializable"/> <typeparamref name="TValue"/>.</exception>
    public static Dictionary<string, TValue> ReadBytesDict<TValue>(byte[] values, bool isReadClassName = false)
        where TValue : IFSerializable
    {
        var serializable = new Serializable(values);
        int count = serializable.ReadLength();
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > values.Length - serializable.ByteBuff.Position)      // every entry holds at least its key's count
            ByteStreamCodec.ThrowOutOfRange();
        var map = new Dictionary<string, TValue>(count);
        for (int i = 0; i < count; i++)
        {
            string key = serializable.Read();
            var value = NewValue<TValue>(serializable, isReadClassName);
            value.Deserialization(serializable);
            map.Add(key, value);
        }
        return map;
    }

    /// <summary>The raw form keyed by a fixed-width value: a count, then per entry the key's bytes and the value's bytes.</summary>
    public static ByteStream WriteBytesDict<Tkey>(string path, Dictionary<Tkey, byte[]> v) where Tkey : unmanaged
    {
        ArgumentNullException.ThrowIfNull(v);
        long size = ByteStreamCodec.VarintSize((ulong)v.Count);
        foreach (var bytes in v.Values)
        {
            ArgumentNullException.ThrowIfNull(bytes, nameof(v));
            size += System.Runtime.CompilerServices.Unsafe.SizeOf<Tkey>() + bytes.Length;
        }
        var stream = new ByteStream(checked((int)size));
        stream.PushLength(v.Count);
        foreach (var (key, bytes) in v)
        {
            stream.Push(key);
            stream.CopyFrom(bytes, 0, bytes.Length);
        }
        WriteAtomically(path, stream.mBuffer!);
        return stream;
    }

    /// <summary>Objects keyed by a fixed-width value: a count, then per entry the key's bytes, the optional class name and the object.</summary>
    public static ByteStream WriteBytesDict<Tkey>(string path, Dictionary<Tkey, IFSerializable> v, bool isWriteClassName = false)
        where Tkey : unmanaged
    {
        ArgumentNullException.ThrowIfNull(v);
        foreach (var value in v.Values)
            ArgumentNullException.ThrowIfNull(value, nameof(v));
        var serializable = new Serializable();
        serializable.PushLength(v.Count);
        foreach (var (key, value) in v)
        {
            serializable.Push(key);
            if (isWriteClassName)
                serializable.Push(value.GetType().FullName);
            value.Serialization(serializable);
        }
        WriteAtomically(path, serializable.ByteBuff.mBuffer.AsSpan(0, serializable.ByteBuff.Position));
        return serializable.ByteBuff;
    }

    /// <summary>Reads a keyed dictionary file whose keys are fixed-width values.</summary>
    public static Dictionary<Tkey, TValue> ReadBytesDict<Tkey, TValue>(byte[] values, bool isReadClassName = false)
        where Tkey : unmanaged where TValue : IFSerializable
    {
        var serializable = new Serializable(values);
        int count = serializable.ReadLength();
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > (values.Length - serializable.ByteBuff.Position) / System.Runtime.CompilerServices.Unsafe.SizeOf<Tkey>())
            ByteStreamCodec.ThrowOutOfRange();
        var map = new Dictionary<Tkey, TValue>(count);
        for (int i = 0; i < count; i++)
        {
            var key = serializable.Read<Tkey>();
            var value = NewValue<TValue>(serializable, isReadClassName);
            value.Deserialization(serializable);
            map.Add(key, value);
        }
        return map;
    }

    /// <summary>A new value for the next entry: of the stored class when <paramref name="isReadClassName"/> is set
    /// (checked to be an <see cref="IFSerializable"/> <typeparamref name="TValue"/> before it is constructed).</summary>
    static TValue NewValue<TValue>(Serializable serializable, bool isReadClassName) where TValue : IFSerializable
    {
        if (!isReadClassName)
            return Activator.CreateInstance<TValue>();
        var type = InstanceT.FindType(serializable.Read());
        if (!typeof(IFSerializable).IsAssignableFrom(type) || !typeof(TValue).IsAssignableFrom(type))
            throw new InvalidCastException($"Stored class {type.FullName} is not a serializable {typeof(TValue).FullName}.");
        return (TValue)Activator.CreateInstance(type)!;
    }

    /// <summary>Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, then moves it into place.</summary>
    static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string temp = Path.Combine(Path.GetDirectoryName(full) ?? ".", "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }
}
