using Platform.Assets;

namespace Launcher;

/// <summary>
/// The folders of a built deployment: "host" (what the asset server serves: the server documents and
/// the package under "{platform folder}/{package}"), "packaged" (the client's packaged assets) and
/// "source" (the package's source folder, for editor simulation), with the manifest of the package
/// version the host offers: what the launcher boots from on the desktop. The deployment builder
/// writes this layout; the desktop and the tests read it.
/// </summary>
public sealed record DeployLayout(string Root, string HostFolder, string PackagedFolder, string SourceFolder, PackageManifest Manifest)
{
    /// <summary>The one asset package of a deployment.</summary>
    public const string PackageName = "Main";

    /// <summary>The host's platform folder the package is served from: the one the desktop reads.</summary>
    public const string PlatformFolder = PlatformNames.DesktopAssetFolder;

    /// <summary>The server configuration document in the host folder.</summary>
    public const string ServerConfigName = "ServerConfig.json";

    /// <summary>The server game configuration document in the host folder.</summary>
    public const string ServerGameConfigName = "GameConfig.json";

    /// <summary>The package's folder on the host: "{host}/Android/Main".</summary>
    public string HostPackageFolder => Path.Combine(HostFolder, PlatformFolder, PackageName);

    /// <summary>The package's source folder: "{source}/Main".</summary>
    public string PackageSourceFolder => Path.Combine(SourceFolder, PackageName);

    /// <summary>The layout under <paramref name="root"/>, without reading anything.</summary>
    public static DeployLayout At(string root, PackageManifest manifest)
    {
        var full = Path.GetFullPath(root);
        return new DeployLayout(full, Path.Combine(full, "host"), Path.Combine(full, "packaged"), Path.Combine(full, "source"), manifest);
    }

    /// <summary>
    /// Opens the deployment under <paramref name="root"/>: the manifest of the version its host's
    /// version file names. Raises <see cref="InvalidDataException"/> when the folder holds no
    /// readable deployment.
    /// </summary>
    public static DeployLayout Open(string root)
    {
        var layout = At(root, new PackageManifest(PackageName, "0", false, []));
        var folder = layout.HostPackageFolder;
        try
        {
            var version = File.ReadAllText(Path.Combine(folder, PackageManifest.VersionFileNameFor(PackageName))).Trim();
            PackageManifest.CheckName(version, "asset version");
            var path = Path.Combine(folder, PackageManifest.FileNameFor(PackageName, version));
            return layout with { Manifest = PackageManifest.Parse(File.ReadAllBytes(path), path) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidDataException($"{layout.Root} holds no readable deployment: {e.Message}", e);
        }
    }
}
