/*
 * Checks FileIO against real files: raw byte files, base64 line files and keyed dictionary files,
 * with the exact bytes on disk and the exceptions for bad input. xUnit builds a new instance for
 * each test, so each one works in its own temporary folder, which Dispose cleans up. The
 * constructor registers this assembly with InstanceT before the test body runs, because dictionary
 * files can store class names that are turned back into objects by name. Seven and Named are the
 * payloads: one byte for checking layouts, and a string with a number for checking round trips.
 */
using System.Globalization;
using System.Text;
using F;

namespace Foundation.Tests;

/// <summary>
/// InstanceT keeps its registered assemblies in a static list, so this class shares a collection
/// with the other tests that change it and does not run beside them.
/// </summary>
[Collection(InstanceTState.Name)]
public class FileIOTests : IDisposable
{
    readonly TemporaryFolder _temp = new("foundation-tests-");

    public FileIOTests() => InstanceT.AddAssembly(typeof(FileIOTests).Assembly);

    public void Dispose() => _temp.Dispose();

    /// <summary>Writes one byte (its value) when serialized.</summary>
    public sealed class Seven : IFSerializable
    {
        /// <summary>
        /// A new Seven already holds 7, so a test that must prove the byte came from the file needs
        /// another value, such as 3, 4 or 8.
        /// </summary>
        public byte Value = 7;

        public void Serialization(Serializable s) => s.Push(Value);

        public void Deserialization(Serializable s) => s.Read(ref Value);
    }

    /// <summary>
    /// The fields carry no names or tags in the stream, so Deserialization has to read them in the
    /// order Serialization wrote them.
    /// </summary>
    public sealed class Named : IFSerializable
    {
        public string Name = "";
        public int Level;

        public void Serialization(Serializable s)
        {
            s.Push(Name);
            s.PushInt(Level);
        }

        public void Deserialization(Serializable s)
        {
            s.Read(ref Name);
            s.ReadInt(ref Level);
        }
    }

    /// <summary>
    /// The unit grows by steps of 1024: 1536 / 1024 gives 1.5KB. GB is the largest unit reached
    /// here, so 2^40 bytes come out as 1024GB.
    /// </summary>
    [Theory]
    [InlineData(0, "0B")]
    [InlineData(500, "500B")]
    [InlineData(1024, "1KB")]
    [InlineData(1536, "1.5KB")]
    [InlineData(5L << 20, "5MB")]
    [InlineData(1L << 40, "1024GB")]
    public void File_sizes_carry_their_unit(long length, string expected)
    {
        // The decimal separator in "1.5KB" depends on the current culture, so the test pins the
        // invariant one and puts the old one back even when the assertion fails.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(expected, FileIO.GetFileSize(length));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Files_and_directories_are_created_replaced_and_removed()
    {
        string file = _temp["a.bin"];
        FileIO.CreateFile(file);
        Assert.Empty(FileIO.ReadBytes(file));
        FileIO.WriteBytes(file, new ByteStream([1, 2, 3, 4, 5]));
        FileIO.CreateFile(file);                                  // an existing file is left alone
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, FileIO.ReadBytes(file));
        Assert.Equal("5B", FileIO.GetFileSize(file));

        // The buffer has room for two bytes and one is pushed, so the file becomes 9, 0. The five
        // older bytes must be gone too, which shows that the content is replaced and not written
        // over in place.
        var shorter = new ByteStream(2);                          // the whole buffer, not cut at the position
        shorter.Push((byte)9);
        FileIO.WriteBytes(file, shorter);
        Assert.Equal(new byte[] { 9, 0 }, File.ReadAllBytes(file));
        Assert.Single(Directory.GetFiles(_temp.Path));             // no temporary file left behind

        FileIO.DeleteFile(file);
        Assert.False(File.Exists(file));
        FileIO.DeleteFile(file);                                  // a missing file is no error

        string nested = Path.Combine(_temp.Path, "x", "y");
        FileIO.CreateDirectory(nested);
        FileIO.CreateFile(Path.Combine(nested, "f"));
        // The folder still holds y and the file f, so this passes only if the deletion is
        // recursive.
        FileIO.DeleteDirectory(Path.Combine(_temp.Path, "x"));
        Assert.False(Directory.Exists(Path.Combine(_temp.Path, "x")));
        // Deleting a folder that is already gone must not raise, just as for files.
        FileIO.DeleteDirectory(Path.Combine(_temp.Path, "x"));

        Assert.Throws<FileNotFoundException>(() => FileIO.ReadBytes(file));
        Assert.Throws<FileNotFoundException>(() => FileIO.GetFileSize(file));
        // WriteBytes does not create missing parent folders; the caller has to make them first.
        Assert.Throws<DirectoryNotFoundException>(() => FileIO.WriteBytes(Path.Combine(_temp.Path, "none", "f"), new ByteStream(1)));
    }

    [Fact]
    public void A_base64_line_file_holds_one_id_line_per_entry()
    {
        string file = _temp["lines.txt"];
        FileIO.WriteBase64(file, new Dictionary<int, byte[]> { [1] = [1, 2], [2] = [0xFF] });
        var raw = File.ReadAllBytes(file);
        // Comparing raw bytes also proves that no byte order mark is written, since GetBytes adds
        // none. The payload 1, 2 becomes AQI= and 0xFF becomes /w==.
        Assert.Equal(Encoding.UTF8.GetBytes($"1|AQI={Environment.NewLine}2|/w=={Environment.NewLine}"), raw);

        Assert.Equal(new byte[] { 0xFF }, FileIO.ReadBase64(file, 2, "unused"));
        var e = Assert.Throws<KeyNotFoundException>(() => FileIO.ReadBase64(file, 3, ""));
        Assert.Equal("ReadBase64 not found Id:3", e.Message);
    }

    [Fact]
    public void Base64_lines_read_into_objects()
    {
        string file = _temp["objects.txt"];
        var named = new Serializable();
        new Named { Name = "Ada", Level = 40000 }.Serialization(named);
        // The buffer is passed on whole, not cut at its position. Named reads just its two fields,
        // so any spare bytes behind them do no harm.
        byte[] bytes = named.ByteBuff.Bytes!;
        FileIO.WriteBase64(file, new Dictionary<int, byte[]> { [40000] = bytes, [-5] = bytes });

        Assert.Equal(40000, FileIO.ReadBase64<Named>(file, 40000, "").Level);
        var map = FileIO.ReadBase64Dict<Named>(File.ReadAllLines(file));
        Assert.Equal(["Ada", "Ada"], map.Values.Select(n => n.Name));
        Assert.Equal([40000, -5], map.Keys);

        // Without a '|' there is no second part to take the payload from, hence the index error.
        Assert.Throws<IndexOutOfRangeException>(() => FileIO.ReadBase64Dict<Named>(["12"]));
        Assert.Throws<FormatException>(() => FileIO.ReadBase64Dict<Named>(["x|AA=="]));
        Assert.Throws<FormatException>(() => FileIO.ReadBase64Dict<Named>(["1|not base64!"]));
        // The id is above int.MaxValue (2147483647), which raises a different exception from text
        // that is no number at all.
        Assert.Throws<OverflowException>(() => FileIO.ReadBase64Dict<Named>(["99999999999|AA=="]));
        // Both payloads decode to a valid 7, so the repeated id alone causes the failure: a
        // duplicate is refused and does not replace the first entry.
        Assert.Throws<ArgumentException>(() => FileIO.ReadBase64Dict<Seven>(["1|Bw==", "1|Bw=="]));
    }

    [Fact]
    public void A_file_written_under_one_culture_reads_under_another()
    {
        string file = _temp["culture.txt"];
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE");     // writes a minus sign U+2212 for negative numbers
            // Guards the premise: if the culture data used a plain hyphen here, the rest of the
            // test would prove nothing.
            Assert.Equal("\u2212", CultureInfo.CurrentCulture.NumberFormat.NegativeSign);
            FileIO.WriteBase64(file, new Dictionary<int, byte[]> { [-12] = [7] });
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            Assert.Equal([7], FileIO.ReadBase64(file, -12, ""));
            Assert.Equal(7, FileIO.ReadBase64Dict<Seven>(File.ReadAllLines(file))[-12].Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        // Ids must be written independently of the culture; a culture-aware writer would put
        // U+2212 in front of 12 and this ordinal check would fail.
        Assert.StartsWith("-12|", File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void A_keyed_dictionary_file_is_count_key_and_payload()
    {
        string file = _temp["dict.bin"];
        var stream = FileIO.WriteBytesDict(file, new Dictionary<string, IFSerializable> { ["a"] = new Seven() });
        // The bytes are the entry count 1, the key length 1, the letter 'a' and the payload 7.
        Assert.Equal(new byte[] { 1, 1, 0x61, 7 }, File.ReadAllBytes(file));
        Assert.Equal(new byte[] { 1, 1, 0x61, 7 }, stream.Bytes);

        FileIO.WriteBytesDict(file, new Dictionary<string, IFSerializable> { ["a"] = new Seven() }, isWriteClassName: true);
        var bytes = File.ReadAllBytes(file);
        string name = typeof(Seven).FullName!;
        // The class name sits between key and payload with its own length in front. It is 34 ASCII
        // characters long, so its character count equals its byte count and fits the single length
        // byte.
        Assert.Equal([1, 1, 0x61, (byte)name.Length, .. Encoding.UTF8.GetBytes(name), 7], bytes);

        var raw = FileIO.WriteBytesDict(file, new Dictionary<string, byte[]> { ["a"] = [7], ["b"] = [8] });
        // Raw values get no length prefix of their own, so a reader can split the entries only by
        // letting the value type consume exactly its own bytes, as Seven does below.
        Assert.Equal(new byte[] { 2, 1, 0x61, 7, 1, 0x62, 8 }, File.ReadAllBytes(file));
        Assert.Equal(7, raw.Position);
        var back = FileIO.ReadBytesDict<Seven>(File.ReadAllBytes(file));
        Assert.Equal([7, 8], back.Values.Select(s => (int)s.Value));
    }

    [Fact]
    public void Keyed_dictionary_files_round_trip()
    {
        string file = _temp["dict.bin"];
        var values = new Dictionary<string, IFSerializable>
        {
            ["first"] = new Named { Name = "x", Level = -1 },
            ["second"] = new Named { Name = "y", Level = 2 },
        };
        FileIO.WriteBytesDict(file, values);
        var plain = FileIO.ReadBytesDict<Named>(File.ReadAllBytes(file));
        Assert.Equal(["x", "y"], plain.Values.Select(n => n.Name));

        FileIO.WriteBytesDict(file, values, isWriteClassName: true);
        // IFSerializable cannot be constructed, so the stored class name is what decides which
        // type is built. The same flag must be used for writing and reading.
        var typed = FileIO.ReadBytesDict<IFSerializable>(File.ReadAllBytes(file), isReadClassName: true);
        Assert.IsType<Named>(typed["second"]);

        FileIO.WriteBytesDict(file, new Dictionary<int, IFSerializable> { [5] = new Seven { Value = 3 } }, isWriteClassName: true);
        var keyed = FileIO.ReadBytesDict<int, Seven>(File.ReadAllBytes(file), isReadClassName: true);
        Assert.Equal(3, keyed[5].Value);
        FileIO.WriteBytesDict(file, new Dictionary<short, byte[]> { [5] = [4] });
        // A short key takes two bytes, low byte first, so 5 is stored as 5, 0 with no length in
        // front.
        Assert.Equal(new byte[] { 1, 5, 0, 4 }, File.ReadAllBytes(file));
        Assert.Equal(4, FileIO.ReadBytesDict<short, Seven>(File.ReadAllBytes(file))[5].Value);
    }

    [Fact]
    public void Bad_keyed_dictionary_files_raise_clear_errors()
    {
        // Both entries have the key "a"; the second is refused and does not overwrite the first.
        Assert.Throws<ArgumentException>(() => FileIO.ReadBytesDict<Seven>([2, 1, 0x61, 7, 1, 0x61, 8]));
        Assert.Throws<IndexOutOfRangeException>(() => FileIO.ReadBytesDict<Seven>([2, 1, 0x61, 7]));
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The header claims a huge number of entries, but the data ends inside the first. The
        // reader must not reserve memory for the claimed count, so this thread may allocate less
        // than 64 KB before the error.
        Assert.Throws<IndexOutOfRangeException>(() => FileIO.ReadBytesDict<Seven>([0xFE, 0xFF, 0xFF, 0xFF, 0x07, 1, 0x61]));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
        Assert.Throws<ArgumentNullException>(() => FileIO.WriteBytesDict(_temp["n"], new Dictionary<string, IFSerializable> { ["a"] = null! }));
        // The null value is found before the disk is touched, so no file appears.
        Assert.False(File.Exists(_temp["n"]));

        // A raw value must be one object's bytes: an empty one is refused, and the file on disk stays as it was.
        string raw = _temp["raw.bin"];
        File.WriteAllBytes(raw, [9]);
        Assert.Throws<IndexOutOfRangeException>(() => FileIO.WriteBytesDict(raw, new Dictionary<string, byte[]> { ["a"] = [7], ["b"] = [] }));
        Assert.Throws<IndexOutOfRangeException>(() => FileIO.WriteBytesDict(raw, new Dictionary<int, byte[]> { [1] = [] }));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(raw));
    }

    [Fact]
    public void A_write_that_fails_after_its_temporary_file_exists_removes_it_and_raises()
    {
        // The target is a folder, so the temporary file is written and only the move into place fails.
        string target = _temp["taken"];
        Directory.CreateDirectory(target);
        var e = Record.Exception(() => FileIO.WriteBytes(target, new ByteStream([1, 2, 3])));
        // The exception type for moving a file onto a folder differs between systems, so either
        // one is accepted.
        Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString());
        Assert.Equal([target], Directory.GetFileSystemEntries(_temp.Path));
        Assert.Empty(Directory.GetFileSystemEntries(target));
    }
}
