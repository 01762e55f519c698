/*
 * Checks how config data files travel from the sample set into a deployment. The first two tests
 * read the shared deployment and compare its index, source folder, manifest and two shipped copies
 * with the sample bytes. The last one builds into a temporary folder with bad file names and
 * expects a refusal that leaves the existing output as it was.
 */
using Launcher;
using Platform.Assets;

namespace DeployBuilder.Tests;

/// <summary>The configuration data files in the package "Main": one text asset each under "config/", listed by "config/tables".</summary>
public sealed class ConfigPackingTests
{
    static DeployLayout Layout => Deployments.Shared;

    static IReadOnlyList<KeyValuePair<string, byte[]>> Sample => SampleConfig.For(Deployments.RepositoryRoot);

    static string[] Index() =>
        File.ReadAllLines(Path.Combine(Layout.SourceFolder, DeploymentBuilder.PackageName, "config", "tables.txt"));

    [Fact]
    public void The_index_lists_every_data_file_in_the_order_the_registry_asks_for_them()
    {
        var files = Sample.ToDictionary(f => f.Key, f => f.Value);
        var asked = new List<string>();
        // The registry's constructor calls this loader for its tables, so creating it is enough to
        // record the names in request order. A table missing from the sample fails at the
        // dictionary lookup.
        _ = new cfg.Tables(name =>
        {
            asked.Add(name);
            return new cfg.ConfigBuffer(files[name]);
        });
        Assert.Equal(75, asked.Count);
        // Order counts in this comparison: an index with the right names in another order fails.
        Assert.Equal(asked, Index());
    }

    [Fact]
    public void Every_data_file_ships_as_its_own_text_asset_in_the_host_and_packaged_copies()
    {
        var manifest = Layout.Manifest;
        Assert.Equal(AssetKind.Text, manifest.Find(DeploymentBuilder.ConfigIndexAsset)!.Kind);
        var source = PackageSource.Scan(Path.Combine(Layout.SourceFolder, DeploymentBuilder.PackageName)).ToDictionary(a => a.Name);
        foreach (var (name, bytes) in Sample)
        {
            var asset = manifest.Find("config/" + name);
            Assert.True(asset is not null, name);
            Assert.Equal(AssetKind.Text, asset.Kind);
            Assert.Equal(bytes, File.ReadAllBytes(source["config/" + name].Path));
            // A bundle is its head followed by the content with nothing added, so a 100-byte table
            // gives HeadSize + 100.
            Assert.Equal(BundleFile.HeadSize + bytes.Length, asset.Size);
            Assert.True(File.Exists(Path.Combine(Layout.PackagedFolder, AssetManager.BuiltinFolderName, DeploymentBuilder.PackageName, asset.File)));
            Assert.True(File.Exists(Path.Combine(Layout.HostPackageFolder, asset.File)));
        }
        // The extra one is the index "config/tables". An asset under "config/" that is not in the
        // sample would break this count.
        Assert.Equal(Sample.Count + 1, manifest.Assets.Count(a => a.Name.StartsWith("config/", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Besides the repeated name, these cover a name with an extension, the name the index already
    /// uses, and a path that leads out of "config/".
    /// </summary>
    [Theory]
    [InlineData("city.txt", "is not a plain name of its own")]
    [InlineData("tables", "is not a plain name of its own")]
    [InlineData("../escape", "is not a plain name of its own")]
    [InlineData("twice", "is given twice")]
    public void Unusable_data_file_names_are_refused_and_the_old_deployment_stays(string name, string error)
    {
        using var temp = new TemporaryFolder("deploy-config-");
        var dir = temp.Path;
        var output = Path.Combine(dir, "deploy");
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "old.txt"), "old");
        // A list of pairs can hold the same name twice, which a dictionary could not; the "twice"
        // case depends on that.
        var data = new List<KeyValuePair<string, byte[]>> { new(name, [0]) };
        if (name == "twice")
            data.Add(new(name, [0]));
        var e = Assert.Throws<InvalidDataException>(() => DeploymentBuilder.Build(new DeployOptions
        {
            RepositoryRoot = Deployments.RepositoryRoot,
            OutputFolder = output,
            ConfigData = data,
        }));
        Assert.Contains(error, e.Message);
        // The old file must be the sole content of the output, so nothing of the refused build was
        // written there.
        Assert.Equal(["old.txt"], Directory.GetFileSystemEntries(output).Select(Path.GetFileName));
        // No working folder may be left beside the output either.
        Assert.Equal(["deploy"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }
}
