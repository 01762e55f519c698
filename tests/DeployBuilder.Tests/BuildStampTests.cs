/*
 * Runs BuildOrReuse several times on the same output folder and checks its built flag, the version
 * it reports and the manifest's write time. The version is computed from the options first and
 * then put back into them as AssetVersion, so the later calls build under that name.
 */
using Launcher;

namespace DeployBuilder.Tests;

/// <summary>A deployment is built again only when something it is made from changes, and its content names its version.</summary>
public sealed class BuildStampTests
{
    [Fact]
    public void A_build_is_kept_until_something_it_is_made_from_changes()
    {
        using var temp = new TemporaryFolder("deploy-reuse-");
        var options = new DeployOptions
        {
            RepositoryRoot = Deployments.RepositoryRoot,
            OutputFolder = temp["out"],
            SigningKeyFile = temp["key.pem"],
            IncludeBuiltin = false,
            ConfigData = [],
            CodeModules = new Dictionary<string, byte[]> { ["Game.dll"] = [1] },
        };
        var version = BuildStamp.ContentVersion(options);
        Assert.Matches("^1\\.0\\.0-[0-9a-f]{12}$", version);
        options = options with { AssetVersion = version };

        Assert.Equal(version, BuildStamp.BuildOrReuse(options, out bool built).Manifest.Version);
        Assert.True(built);
        // The version is part of the manifest's file name, so this path belongs to this one
        // version.
        var manifest = Path.Combine(temp["out"], "host", DeployLayout.PlatformFolder, DeployLayout.PackageName, $"Main_{version}.manifest.json");
        var written = File.GetLastWriteTimeUtc(manifest);

        Assert.Equal(version, BuildStamp.BuildOrReuse(options, out built).Manifest.Version);
        Assert.False(built);
        // The unchanged write time shows that the second call left the manifest alone, apart from
        // what the flag claims.
        Assert.Equal(written, File.GetLastWriteTimeUtc(manifest));

        // Other content is another version, and another build; a setting alone is another build.
        var changed = options with { AssetVersion = "1.0.0", CodeModules = new Dictionary<string, byte[]> { ["Game.dll"] = [2] } };
        // AssetVersion goes back to plain 1.0.0 so that the suffix computed earlier is not part of
        // this input.
        Assert.NotEqual(version, BuildStamp.ContentVersion(changed));
        // These options still hold the first version, so the changed setting alone must cause the
        // build.
        BuildStamp.BuildOrReuse(options with { ServerTitle = new Dictionary<string, string> { ["ShowDebug"] = "true" } }, out built);
        Assert.True(built);
    }
}
