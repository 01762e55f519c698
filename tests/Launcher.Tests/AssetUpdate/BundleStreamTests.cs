/*
 * Compares bytes read through the decoding stream with values looked up separately in the
 * substitution table, then exercises the decryption and query services built around packaged
 * bundles. The constructor prepares a 200-byte file of seeded random data for each test, so
 * expected output can be computed for any file position. Application paths and packaged settings
 * are process-wide, which is why they are reset first and the class belongs to a collection whose
 * tests run one after another.
 */
using Platform;
using Platform.Assets;
using Platform.Android;

namespace Launcher.Tests.AssetUpdate;

/// <summary>The decoding stream and the two services, against the deployment's substitution table and packaged files.</summary>
[Collection(LauncherState.Name)]
public sealed class BundleStreamTests : LauncherStateTest
{
    readonly byte[] _stored = new byte[200];
    readonly string _file;
    readonly ByteSubstitution _table;

    public BundleStreamTests()
    {
        var layout = Deployments.Shared;
        // The order matters: the paths must point at the shared deployment and earlier settings
        // must be dropped before the table is built from settings.
        Application.Reset(PersistentDir, layout.PackagedFolder);
        PackagedSettings.Reset();
        _table = ByteSubstitution.FromSettings();
        new Random(7).NextBytes(_stored);
        _file = Path.Combine(Root, "bundle.bin");
        File.WriteAllBytes(_file, _stored);
    }

    /// <summary>
    /// Takes a position in the file, not in a read buffer, and gives the byte a correct read must
    /// deliver there.
    /// </summary>
    byte Decoded(int i) => _table.DecodeTable[_stored[i]];

    [Fact]
    public void The_tables_are_the_deployments_and_inverse()
    {
        Assert.True(_table.EncodeTable.SequenceEqual(BundleStream.EncodeKEY));
        // Covers all 256 byte values, so the encoding is one-to-one and decoding loses nothing.
        for (int b = 0; b < 256; b++)
            Assert.Equal(b, _table.DecodeTable[BundleStream.EncodeKEY[b]]);
    }

    [Fact]
    public void Read_at_offset_100_for_50_decodes_exactly_those_positions()
    {
        // The 0xEE filler marks untouched slots: a decoder that ignored the offset or the count
        // would alter bytes outside 100 to 149.
        var array = Enumerable.Repeat((byte)0xEE, 300).ToArray();
        using var s = new BundleStream(_file, FileMode.Open);
        Assert.Equal(50, s.Read(array, 100, 50));
        Assert.All(array[..100], b => Assert.Equal(0xEE, b));
        for (int i = 0; i < 50; i++)
            Assert.Equal(Decoded(i), array[100 + i]);
        Assert.All(array[150..], b => Assert.Equal(0xEE, b));

        // A short read at the end decodes only what arrived.
        s.Position = 190;
        // Only 200 - 190 = 10 bytes remain, so the slots from 10 up must keep their filler even
        // though 50 were requested.
        Assert.Equal(10, s.Read(array, 0, 50));
        for (int i = 0; i < 10; i++)
            Assert.Equal(Decoded(190 + i), array[i]);
        Assert.All(array[10..50], b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public async Task Every_way_of_reading_decodes_each_byte_once()
    {
        // Stream read methods may forward to one another, so decoding in two of them would
        // translate a byte twice. The calls below take 1 + 20 + 30 + 40 + 10 = 101 bytes in
        // sequence, and CopyTo takes the remaining 99.
        using var s = new BundleStream(_file, FileMode.Open, FileAccess.Read, FileShare.Read, 16, false);
        var got = new List<byte>();
        got.Add((byte)s.ReadByte());
        var span = new byte[20];
        got.AddRange(span[..s.Read(span.AsSpan())]);
        var arr = new byte[30];
        got.AddRange(arr[..await s.ReadAsync(arr, 0, 30)]);
        var mem = new byte[40];
        got.AddRange(mem[..await s.ReadAsync(mem.AsMemory())]);
        var apm = new byte[10];
        got.AddRange(apm[..s.EndRead(s.BeginRead(apm, 0, 10, null, null))]);
        var copy = new MemoryStream();
        s.CopyTo(copy, 25);
        got.AddRange(copy.ToArray());
        // Rewinding gives the asynchronous copy 50 bytes of its own, which the expected sequence
        // repeats at its end.
        s.Position = 150;
        var copyAsync = new MemoryStream();
        await s.CopyToAsync(copyAsync);
        got.AddRange(copyAsync.ToArray());
        // The end marker -1 is not a byte and must bypass the table.
        Assert.Equal(-1, s.ReadByte());
        Assert.Equal(Enumerable.Range(0, _stored.Length).Concat(Enumerable.Range(150, 50)).Select(Decoded), got);
    }

    [Fact]
    public void The_decryption_service_reads_a_bundle_by_stream_and_refuses_memory()
    {
        var layout = Deployments.Shared;
        var asset = layout.Manifest.Assets[0];
        var path = Path.Combine(layout.PackagedFolder, AssetManager.BuiltinFolderName, "Main", asset.File);
        var info = new BundleFileInfo(asset.Name, path);
        var service = new GameMainUtils.GameDecryptionServices();

        Assert.Equal(32ul, service.LoadFromFileOffset(info));
        Assert.Equal(1024u, service.GetManagedReadBufferSize());
        Assert.Throws<NotImplementedException>(() => service.LoadFromMemory(info));
        using var stream = service.LoadFromStream(info);
        var head = new byte[BundleFile.HeadSize];
        stream.ReadExactly(head);
        // The length stated in the head counts only what follows it, hence the subtraction.
        Assert.Equal(asset.Size - BundleFile.HeadSize, BundleFile.ReadHead(head, asset.Name));
        Assert.False(stream.CanWrite);
        // A second reader of the same file at once is fine.
        using var again = service.LoadFromStream(info);
        // Starts at the first byte although the other stream has moved on, so each stream keeps
        // its own position.
        Assert.Equal(head[0], (byte)again.ReadByte());
    }

    [Fact]
    public void The_query_service_asks_the_host_activity_once_per_distinct_path()
    {
        // Answers are remembered in static state, so one left by another test would hide a host
        // call counted here; the finally block clears it again for the same reason.
        StreamingAssetsHelper.ResetForTests();
        using var android = SimulatedAndroid.Install();
        try
        {
            var file = Deployments.Shared.Manifest.Assets[0].File;
            var query = new GameMainUtils.GameQueryServices();
            // Repeats one existing and one missing path, the latter through a new service object,
            // so the memory must hold negative answers and be shared between instances.
            bool[] answers = [query.QueryStreamingAssets("Main/" + file), query.QueryStreamingAssets("Main/missing.bundle"),
                query.QueryStreamingAssets("Main/" + file), new GameMainUtils.GameQueryServices().QueryStreamingAssets("Main/missing.bundle")];
            Parallel.For(0, 50, _ => Assert.True(query.QueryStreamingAssets("Main/" + file)));

            Assert.Equal([true, false, true, false], answers);
            var calls = android.Journal.Of("CheckAssetExist");
            // 54 queries reach the host only twice, once per distinct path, with the built-in
            // folder prefixed.
            Assert.Equal(["BuiltinPackages/Main/" + file, "BuiltinPackages/Main/missing.bundle"], calls.Select(c => (string)c.Args[0]!));
            Assert.Single(android.Journal.Of(AndroidCallKind.GetStatic, "currentActivity"));
        }
        finally
        {
            StreamingAssetsHelper.ResetForTests();
        }
    }
}
