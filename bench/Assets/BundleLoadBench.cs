/*
 * Builds a temporary packaged-assets folder with one encoded bundle in it, then times three ways
 * of getting the bytes back. Setup writes the bundle, its manifest and its version file, and
 * initialises one offline package per read-buffer size. The two manager benchmarks share Load and
 * differ just in the package they pass. Decoding hands the manager an offset, a buffer size and a
 * DecodingStream, which undoes the byte substitution as the file is read.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Assets;

namespace Bench.Assets;

/// <summary>
/// Loading a 4 MiB encoded asset from a packaged copy: through the manager and a decoding stream
/// read in the launcher's 1 KiB chunks and in 64 KiB chunks, against reading the file and decoding
/// it in place with no manager at all.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    const int Size = 4 << 20;
    string _dir = null!;
    string _file = null!;
    ByteSubstitution _table = null!;
    AssetPackage _small = null!;
    AssetPackage _large = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        GameConsole.EchoToStandardStreams = false;
        _dir = Directory.CreateTempSubdirectory("bundle-bench-").FullName;
        _table = ByteSubstitution.CreateRandom();
        var builtin = Path.Combine(_dir, AssetManager.BuiltinFolderName, "Main");
        Directory.CreateDirectory(builtin);
        var bundle = BundleFile.Pack(RandomNumberGenerator.GetBytes(Size), _table);
        var sha = Convert.ToHexStringLower(SHA256.HashData(bundle));
        // The hash covers the packed, encoded bytes and serves as both file name and manifest
        // checksum, so the bundle must not change after this point.
        _file = Path.Combine(builtin, sha + ".bundle");
        File.WriteAllBytes(_file, bundle);
        var manifest = new PackageManifest("Main", "1", true, [new ManifestAsset("Big", AssetKind.Text, sha + ".bundle", bundle.Length, sha)]);
        File.WriteAllBytes(Path.Combine(builtin, PackageManifest.FileNameFor("Main", "1")), manifest.ToJson());
        // The version text must stay equal to the one in the manifest and in the manifest's file
        // name above.
        File.WriteAllText(Path.Combine(builtin, PackageManifest.VersionFileNameFor("Main")), "1");

        Application.PackagedAssetsPath = _dir;
        AssetManager.Reset();
        AssetManager.Initialize();
        _small = await Offline("Main", 1024);
        // AssetManager is static and both packages are called Main, so it is reset before the
        // second is created; _small is kept and still loaded from afterwards.
        AssetManager.Reset();
        AssetManager.Initialize();
        _large = await Offline("Main", 64 * 1024);
    }

    async Task<AssetPackage> Offline(string name, uint buffer)
    {
        var p = AssetManager.CreatePackage(name);
        await p.InitializeAsync(new OfflineParameters { DecryptionServices = new Decoding(_table, buffer) }).Task;
        return p;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Baseline = true)]
    public int ReadAndDecodeInPlace()
    {
        // Read afresh on each call, because Decode overwrites the array it is given.
        var bytes = File.ReadAllBytes(_file);
        _table.Decode(bytes);
        return bytes.Length;
    }

    [Benchmark]
    public async Task<int> ManagerWith1KiBReads() => await Load(_small);

    [Benchmark]
    public async Task<int> ManagerWith64KiBReads() => await Load(_large);

    static async Task<int> Load(AssetPackage p)
    {
        var h = p.LoadAssetAsync<TextAsset>("Big");
        await h.Task;
        return h.GetAssetObject<TextAsset>()!.Bytes.Length;
    }

    sealed class Decoding(ByteSubstitution table, uint buffer) : IDecryptionServices
    {
        public ulong LoadFromFileOffset(BundleFileInfo fileInfo) => BundleFile.HeadSize;

        public byte[] LoadFromMemory(BundleFileInfo fileInfo) => throw new NotSupportedException();

        public Stream LoadFromStream(BundleFileInfo fileInfo) => new DecodingStream(fileInfo.FilePath, table);

        public uint GetManagedReadBufferSize() => buffer;
    }

    sealed class DecodingStream(string path, ByteSubstitution table) : FileStream(path, FileMode.Open)
    {
        public override int Read(byte[] array, int offset, int count)
        {
            int n = base.Read(array, offset, count);
            // Read may return fewer bytes than asked for, so exactly the n received are decoded;
            // at the end of the file n is 0 and the span is empty.
            table.Decode(array.AsSpan(offset, n));
            return n;
        }
    }
}
