/*
 * Checks the formats that asset packages are made of: the byte substitution, the bundle file with
 * its head, the JSON manifest and the naming of source files. Manifest cases are built as text by
 * Manifest and Asset, whose defaults are valid, so a test replaces only the part it wants to
 * spoil. Refusals are expected as InvalidDataException with a telling message. Apart from the
 * folder scan, which uses a temporary directory, the tests work in memory.
 */
using System.Text;
using Platform.Assets;

namespace Platform.Tests.Assets;

public sealed class FormatTests
{
    [Fact]
    public void Substitution_round_trips_and_bundles_carry_a_32_byte_head()
    {
        var table = ByteSubstitution.CreateRandom();
        Assert.Equal(table.ToHex(), ByteSubstitution.FromHex(table.ToHex()).ToHex());
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        // A copy, because Encode and Decode change the array in place and the original is needed
        // for comparison.
        var data = all.ToArray();
        table.Encode(data);
        // Equal after sorting means that each of the 256 values still occurs once, so no two bytes
        // are encoded alike and decoding can be exact.
        Assert.Equal(all.Order(), data.Order());
        table.Decode(data);
        Assert.Equal(all, data);

        var payload = "hello bundle"u8.ToArray();
        var file = BundleFile.Pack(payload, table);
        // The 12 payload bytes make a file of 44.
        Assert.Equal(32 + payload.Length, file.Length);
        // The head is encoded together with the payload, so the whole file has to be decoded
        // before the mark can be compared or ReadHead called.
        table.Decode(file);
        Assert.Equal("CGAB"u8.ToArray(), file[..4]);
        Assert.Equal(payload.Length, BundleFile.ReadHead(file, "b"));
        Assert.Equal(payload, file[32..]);
    }

    [Fact]
    public void Substitution_maps_exactly_the_bytes_of_a_slice_whatever_its_start_and_length()
    {
        var table = ByteSubstitution.CreateRandom().EncodeTable.ToArray();
        var data = new byte[40];
        new Random(3).NextBytes(data);
        // Starts 0 to 8 with each length that fits, zero included, cover slices at any offset
        // within an eight-byte word. Bytes outside the slice must stay as they were, which catches
        // a mapping that works in blocks and runs over an edge.
        for (int start = 0; start < 9; start++)
        {
            for (int length = 0; start + length <= data.Length; length++)
            {
                var got = data.ToArray();
                ByteSubstitution.Map(got.AsSpan(start, length), table);
                var want = data.Select((b, i) => i >= start && i < start + length ? table[b] : b).ToArray();
                Assert.Equal(want, got);
            }
        }
        // A table must cover all byte values, so 255 entries are refused.
        Assert.Throws<ArgumentException>(() => ByteSubstitution.Map(data, new byte[255]));
    }

    [Theory]
    [InlineData("00", "512 hex digits")]
    [InlineData("zz", "512 hex digits")]
    [InlineData("dup", "appears twice")]
    [InlineData("nothex", "not hexadecimal")]
    public void Bad_substitution_tables_are_refused(string which, string message)
    {
        // "dup" is 00 followed by 00 to FE: 256 bytes and so the right 512 digits, with only the
        // repeated zero wrong. "nothex" also has the right length, so it gets as far as the digit
        // check. "zz" is wrong in both ways and must be reported for its length.
        string hex = which switch
        {
            "dup" => "00" + Convert.ToHexString(Enumerable.Range(0, 255).Select(i => (byte)i).ToArray()),
            "nothex" => new string('g', 512),
            _ => which,
        };
        var e = Assert.Throws<InvalidDataException>(() => ByteSubstitution.FromHex(hex));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// 64 hex digits in the right form. It is the hash of no particular file, as these tests only
    /// parse manifests.
    /// </summary>
    const string Sha = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// A replaced head drops all the default fields, so a row that passes one has to name each
    /// field it still wants.
    /// </summary>
    static string Manifest(string assets, string head = "\"format\": 1, \"package\": \"Main\", \"version\": \"1.0.0\", \"encoded\": true") =>
        "{" + head + ", \"assets\": [" + assets + "]}";

    static string Asset(string name = "A", string kind = "text", string file = "a.bundle", long size = 40, string sha = Sha) =>
        $"{{\"name\": \"{name}\", \"kind\": \"{kind}\", \"file\": \"{file}\", \"size\": {size}, \"sha256\": \"{sha}\"}}";

    /// <summary>
    /// Apart from the first two raw texts, rows start from the helpers. In the pairs, a second
    /// entry with only its file changed repeats the name "A", and one with only its name changed
    /// repeats the file "a.bundle". 1L &lt;&lt; 40 tests the upper size limit as -1 tests the
    /// lower.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { "{", "not a manifest" },
        { "null", "empty manifest" },
        { Manifest(Asset(), "\"format\": 2, \"package\": \"Main\", \"version\": \"1\""), "format 2 is not supported" },
        { Manifest(Asset(), "\"format\": 1, \"version\": \"1\""), "lacks" },
        { Manifest(Asset(), "\"format\": 1, \"package\": \"Main\", \"version\": \"../1\""), "package version" },
        { Manifest(Asset(file: "../../etc/passwd")), "not a plain file name" },
        { Manifest(Asset(file: "sub/a.bundle")), "not a plain file name" },
        { Manifest(Asset(file: "..")), "not a plain file name" },
        { Manifest(Asset() + "," + Asset(file: "b.bundle")), "listed twice" },
        { Manifest(Asset() + "," + Asset(name: "B")), "used twice" },
        { Manifest(Asset(kind: "movie")), "unknown kind" },
        { Manifest(Asset(size: -1)), "out of range" },
        { Manifest(Asset(size: 1L << 40)), "out of range" },
        { Manifest(Asset(sha: "ABC")), "sha256" },
        { Manifest("{\"name\": \"A\", \"kind\": \"text\", \"size\": 1, \"sha256\": \"" + Sha + "\"}"), "lacks \"file\"" },
        { Manifest(Asset() + ",null"), "asset entry is null" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void Malformed_manifests_are_refused(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(json), "test.json"));
        // The source name given to Parse must open the message, so that a reader can tell which
        // manifest is bad.
        Assert.StartsWith("test.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_manifest_survives_its_own_text_form()
    {
        var m = PackageManifest.Parse(Encoding.UTF8.GetBytes(Manifest(Asset() + "," + Asset(name: "GameLaunch", kind: "template", file: "b.bundle"))), "m");
        var again = PackageManifest.Parse(m.ToJson(), "again");
        // Compares entry by entry, which holds across two separate parses only if asset entries
        // are equal by value.
        Assert.Equal(m.Assets, again.Assets);
        Assert.Equal(AssetKind.Template, again.Find("GameLaunch")!.Kind);
        Assert.True(again.Encoded);
    }

    /// <summary>
    /// ".template.json" is removed and makes a template, while a plain ".json" stays in the name.
    /// Only the last ending goes, so "GameCode.dll.bytes" keeps ".dll". A bare ".bytes" stays
    /// whole, since removing the ending would leave no name.
    /// </summary>
    [Theory]
    [InlineData("GameLaunch.template.json", "GameLaunch", AssetKind.Template)]
    [InlineData("GameCode.dll.bytes", "GameCode.dll", AssetKind.Text)]
    [InlineData("AOTAssemblyNames.txt", "AOTAssemblyNames", AssetKind.Text)]
    [InlineData("CityNames.json", "CityNames.json", AssetKind.Text)]
    [InlineData(".bytes", ".bytes", AssetKind.Text)]
    public void Source_files_name_their_assets(string file, string name, AssetKind kind) =>
        Assert.Equal((name, kind), PackageSource.NameOf(file));

    [Fact]
    public void Files_in_subfolders_are_named_by_their_path_and_hidden_ones_are_left_out()
    {
        var dir = Directory.CreateTempSubdirectory("source-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "config", "deep"));
            Directory.CreateDirectory(Path.Combine(dir, ".git"));
            File.WriteAllText(Path.Combine(dir, "GameLaunch.template.json"), "{}");
            File.WriteAllText(Path.Combine(dir, "config", "city_cfg_city_names"), "");
            File.WriteAllText(Path.Combine(dir, "config", "tables.txt"), "");
            File.WriteAllText(Path.Combine(dir, "config", ".hidden"), "");
            File.WriteAllText(Path.Combine(dir, "config", "deep", "x.bytes"), "");
            File.WriteAllText(Path.Combine(dir, ".git", "HEAD"), "");
            // A folder's own files come before those of its subfolders, so "config/tables"
            // precedes "config/deep/x". The dot file and everything under the dot folder are
            // missing.
            Assert.Equal(
                ["GameLaunch Template", "config/city_cfg_city_names Text", "config/tables Text", "config/deep/x Text"],
                PackageSource.Scan(dir).Select(a => $"{a.Name} {a.Kind}"));

            // Added only after the good scan, because "tables.bytes" and "tables.txt" both lose
            // their ending and claim the same asset name, which makes the whole scan fail.
            File.WriteAllText(Path.Combine(dir, "config", "tables.bytes"), "");
            var e = Assert.Throws<InvalidDataException>(() => PackageSource.Scan(dir));
            Assert.Contains("config/tables.bytes and config/tables.txt both make the asset \"config/tables\"", e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
