/*
 * Checks a whole deployment as a client would meet it, and how the builder behaves with unusual or
 * bad input. The first two tests read the shared deployment: one follows the URLs from the
 * packaged client configuration to the hosted files, the other looks into the encoded package. The
 * remaining two build into temporary folders of their own, because they change the source files or
 * make a build fail.
 */
using System.Text.Json;
using Launcher;
using Platform.Assets;

namespace DeployBuilder.Tests;

public sealed class DeploymentBuilderTests
{
    static DeployLayout Layout => Deployments.Shared;

    static string Repo => Deployments.RepositoryRoot;

    /// <summary>
    /// The element stays readable only while its JsonDocument is undisposed, so disposing the
    /// document here would break the callers.
    /// </summary>
    static JsonElement Json(params string[] path) =>
        JsonDocument.Parse(File.ReadAllBytes(Path.Combine(path))).RootElement;

    /// <summary>The file a deployment URL points at inside the host folder.</summary>
    static string HostFile(string url)
    {
        const string Base = Deployments.SharedBaseUrl;
        Assert.StartsWith(Base, url);
        // With the base removed, the rest of the URL is a path below the host folder: base +
        // "GameConfig.json" becomes HostFolder/GameConfig.json. The base must therefore end with a
        // slash.
        return Path.Combine(Layout.HostFolder, url[Base.Length..].Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void The_documents_chain_from_the_client_configuration_to_the_package()
    {
        var client = Json(Layout.PackagedFolder, "Config", "GameConfig.bytes").GetProperty("GameConfigInfo");
        var title = client.GetProperty("ServerTitle");
        Assert.Equal("GameData.dll|GameCode.dll", title.GetProperty("HotDllList").GetString());
        Assert.True(client.TryGetProperty("English", out var english));
        Assert.Contains("{0}", english.GetProperty("UpdateAssetTips").GetString());
        // Every value in every section has to be a JSON string, even one that stands for a switch
        // or a number. A nested object or a bare true in the client configuration fails here.
        Assert.All(client.EnumerateObject().SelectMany(s => s.Value.EnumerateObject()), kv => Assert.Equal(JsonValueKind.String, kv.Value.ValueKind));

        // From here on, each address comes from the document read before it, so a broken link in
        // the chain fails at the step that uses it.
        var server = Json(HostFile(title.GetProperty("GameServerUrl").GetString()!));
        Assert.Equal(JsonValueKind.String, server.GetProperty("Condition").ValueKind);
        Assert.Equal(JsonValueKind.String, server.GetProperty("PrivacyPolicy").ValueKind);
        foreach (var platform in new[] { "Android", "IOS", "WebGL" })
        {
            var entry = server.GetProperty(platform).GetProperty("default");
            // Unlike the client configuration, the switches in the server document are real JSON
            // booleans.
            Assert.Equal(JsonValueKind.False, entry.GetProperty("whitelistSwitch").ValueKind);
            Assert.Equal(JsonValueKind.False, entry.GetProperty("isbring").ValueKind);
            Assert.Equal("1.0.0", entry.GetProperty("appVersion").GetString());
            var assets = entry.GetProperty("assetsLoadUrl").GetString()!;
            // The load URL is joined to names without a separator, so it has to end with a slash
            // itself.
            Assert.True(File.Exists(HostFile(assets + entry.GetProperty("gameConfig").GetString())));
            var version = entry.GetProperty("assetsVersion").GetString()!;
            // The folder is "Android" for all three platforms: their entries lead to the same
            // package.
            Assert.True(File.Exists(HostFile(assets + "Android/Main/" + PackageManifest.FileNameFor("Main", version))));
            // NoticeData is the start of a name, not a file; the language title and the extension
            // are added to it.
            Assert.True(File.Exists(HostFile(entry.GetProperty("NoticeData").GetString() + "_English.html")));
        }
        // The server game configuration is the client configuration the next run reads.
        Assert.Equal(File.ReadAllText(Path.Combine(Layout.PackagedFolder, "Config", "GameConfig.bytes")), File.ReadAllText(Path.Combine(Layout.HostFolder, "GameConfig.json")));
    }

    [Fact]
    public void The_package_holds_the_code_the_names_and_the_launch_template_encoded()
    {
        var m = Layout.Manifest;
        Assert.True(m.Encoded);
        Assert.Equal(AssetKind.Template, m.Find("GameLaunch")!.Kind);
        // Code modules are stored as text assets and keep ".dll" in their asset names.
        foreach (var name in new[] { "AOTAssemblyNames", "GameData.dll", "GameCode.dll", "Platform.dll", "LoadingTips", "CityNames.json" })
            Assert.Equal(AssetKind.Text, m.Find(name)!.Kind);
        // Encoded means no bundle shows its head or its content in the clear.
        var code = File.ReadAllBytes(Path.Combine(Layout.HostPackageFolder, m.Find("GameCode.dll")!.File));
        // "CGAB" is what an encoded bundle's first four bytes must not show, and the next check
        // searches the whole file for a name in plain bytes.
        Assert.False(code.AsSpan(0, 4).SequenceEqual("CGAB"u8));
        Assert.Equal(-1, code.AsSpan().IndexOf("GameLaunch"u8));
        // The packaged copy is the hosted one.
        foreach (var a in m.Assets)
            Assert.Equal(File.ReadAllBytes(Path.Combine(Layout.HostPackageFolder, a.File)), File.ReadAllBytes(Path.Combine(Layout.PackagedFolder, AssetManager.BuiltinFolderName, "Main", a.File)));
    }

    [Fact]
    public void Files_in_subfolders_of_the_package_source_keep_their_folder_in_the_asset_name()
    {
        var repo = Repo;
        using var temp = new TemporaryFolder("deploy-sub-");
        var dir = temp.Path;
        // A repository whose package source has a file at the top and one of the same name in a subfolder.
        var fake = Path.Combine(dir, "repo");
        var inputs = DeploymentBuilder.DeploymentInputs(fake);
        // The builder finds its inputs relative to the repository root, so copying them to the
        // same relative place makes the temporary folder usable as a repository.
        foreach (var f in Directory.EnumerateFiles(DeploymentBuilder.DeploymentInputs(repo), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(inputs, Path.GetRelativePath(DeploymentBuilder.DeploymentInputs(repo), f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var source = DeploymentBuilder.PackageSourceFolder(fake);
        Directory.CreateDirectory(Path.Combine(source, "tips"));
        // Both files are called Hints.txt. If the folder were dropped from the asset name, they
        // would both become "Hints" and collide.
        File.WriteAllText(Path.Combine(source, "Hints.txt"), "top");
        File.WriteAllText(Path.Combine(source, "tips", "Hints.txt"), "nested");

        // Encoding is off so that the bundle's content can be compared with the written text
        // below.
        var layout = DeploymentBuilder.Build(new DeployOptions
        {
            RepositoryRoot = fake,
            OutputFolder = Path.Combine(dir, "out"),
            Encode = false,
            IncludeBuiltin = false,
            ConfigData = [],
            CodeModules = new Dictionary<string, byte[]>(),
        });

        Assert.Equal(AssetKind.Text, layout.Manifest.Find("Hints")!.Kind);
        Assert.Equal(AssetKind.Text, layout.Manifest.Find("tips/Hints")!.Kind);
        // The slice skips the bundle's head and leaves the content. Finding "nested" there shows
        // that the two files were not mixed up.
        Assert.Equal("nested"u8.ToArray(), File.ReadAllBytes(Path.Combine(layout.HostPackageFolder, layout.Manifest.Find("tips/Hints")!.File))[BundleFile.HeadSize..]);
    }

    [Fact]
    public void A_failed_build_leaves_the_previous_deployment_whole()
    {
        var root = Repo;
        using var temp = new TemporaryFolder("deploy-");
        var dir = temp.Path;
        var output = Path.Combine(dir, "out");
        var first = DeploymentBuilder.Build(new DeployOptions { RepositoryRoot = root, OutputFolder = output, IncludeBuiltin = false });
        // Sorted because the file system promises no order. The list holds paths, so it reveals
        // added, removed or renamed files, not changed content.
        var before = Directory.GetFiles(output, "*", SearchOption.AllDirectories).Order().ToArray();
        var badSettings = Path.Combine(dir, "bad.json");
        File.WriteAllText(badSettings, """{"Assets.ByteSubstitution": "00"}""");
        // The first failure comes from the settings file. The second, below, comes from two
        // sources that claim one asset name.
        Assert.Throws<InvalidDataException>(() => DeploymentBuilder.Build(new DeployOptions { RepositoryRoot = root, OutputFolder = output, SettingsFile = badSettings }));
        // Half-way: a code module named like an asset of the source folder.
        var clash = Assert.Throws<InvalidDataException>(() => DeploymentBuilder.Build(new DeployOptions
        {
            RepositoryRoot = root,
            OutputFolder = output,
            CodeModules = new Dictionary<string, byte[]> { ["AOTAssemblyNames"] = [1, 2, 3] },
        }));
        Assert.Contains("both make the asset \"AOTAssemblyNames\"", clash.Message);
        Assert.Equal(before, Directory.GetFiles(output, "*", SearchOption.AllDirectories).Order().ToArray());
        // Only the output folder may remain. The settings file beside it does not count, since
        // files are not listed here.
        Assert.Single(Directory.GetDirectories(dir));
        // The first build left out the built-in package, so its folder must still be absent after
        // the failed builds.
        Assert.False(Directory.Exists(Path.Combine(first.PackagedFolder, AssetManager.BuiltinFolderName)));
    }
}
