using System.Reflection;
using Launcher;
using Platform.Assets;

namespace Desktop;

/// <summary>
/// The deployment the desktop boots against when no server is named. The desktop's build makes it:
/// a build step runs the deployment builder into "artifacts/desktop-deploy", which keeps it while
/// nothing it is made from has changed and names its asset version by its content. Its documents
/// carry <see cref="PlaceholderBaseUrl"/>, which the embedded server replaces with its own address;
/// its packaged assets hold a copy of the package, which only offline play takes.
/// </summary>
public static class LocalDeployment
{
    /// <summary>The base URL the documents are written with; never contacted.</summary>
    public static string PlaceholderBaseUrl { get; } = Metadata("LocalDeploymentBaseUrl") ?? "http://deployment.invalid/";

    /// <summary>Where the build put the deployment; null for a program built without one.</summary>
    public static string? Folder { get; } = Metadata("LocalDeployment");

    /// <summary>The deployment the build made, or null when there is none.</summary>
    public static DeployLayout? TryFind()
    {
        if (Folder is null || !File.Exists(Path.Combine(Folder, "host", DeployLayout.ServerConfigName)))
            return null;
        try
        {
            return DeployLayout.Open(Folder);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Copies the deployment's packaged assets to <paramref name="to"/>, which the program may change
    /// (its client configuration names this run's server) without touching what other programs read.
    /// Without <paramref name="withPackagedCopy"/> the copy of the package stays behind, so a first
    /// remote boot downloads every file.
    /// </summary>
    public static void CopyPackaged(DeployLayout layout, string to, bool withPackagedCopy)
    {
        var from = layout.PackagedFolder;
        var skipped = Path.Combine(from, AssetManager.BuiltinFolderName);
        bool Skip(string path) => !withPackagedCopy && (path == skipped || path.StartsWith(skipped + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            if (!Skip(dir))
                Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            if (!Skip(file))
                File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }

    static string? Metadata(string key) =>
        typeof(LocalDeployment).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value is { Length: > 0 } v ? v : null;
}
