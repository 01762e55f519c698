using System.Security.Cryptography;
using System.Text;
using DeployBuilder;
using Platform.Assets;

namespace Desktop;

/// <summary>
/// The deployment the desktop boots against when no server is named: built from the repository
/// into "artifacts/deploy" and reused while its inputs (code modules, package assets, deployment
/// settings, versions) are unchanged. Its documents carry <see cref="PlaceholderBaseUrl"/>, which
/// the embedded server replaces with its own address.
/// </summary>
public static class LocalDeployment
{
    /// <summary>The base URL the documents are written with; never contacted.</summary>
    public const string PlaceholderBaseUrl = "http://deployment.invalid/";

    const string StampFileName = "desktop-build.sha256";

    /// <summary>
    /// The deployment under <paramref name="repositoryRoot"/>, built when missing or out of date.
    /// With <paramref name="withPackagedCopy"/> the packaged assets hold a copy of the package
    /// (offline play); without, a first remote boot downloads every file. The packaged assets are
    /// copied to <paramref name="packagedCopy"/>, which the program may change (its client
    /// configuration names this run's server) without touching what other programs read.
    /// </summary>
    public static DeployLayout FindOrBuild(string repositoryRoot, string appVersion, bool withPackagedCopy, string packagedCopy, out bool built)
    {
        DeployOptions Options(string assetVersion) => new()
        {
            RepositoryRoot = repositoryRoot,
            // Folders of its own (one per kind), so the desktop never replaces a deployment built with the
            // builder tool, and programs booting in different play modes never rebuild each other's.
            OutputFolder = Path.Combine(repositoryRoot, "artifacts", withPackagedCopy ? "desktop-deploy-offline" : "desktop-deploy"),
            BaseUrl = PlaceholderBaseUrl,
            AppVersion = appVersion,
            IncludeBuiltin = withPackagedCopy,
            // The builder tool's key file: made on first use, never committed, kept across rebuilds.
            SigningKeyFile = Path.Combine(repositoryRoot, "artifacts", "deploy-signing-key.pem"),
            // Chat settings are secrets: from the environment only, as for the builder tool.
            ChatUrl = Environment.GetEnvironmentVariable("DEPLOY_CHAT_URL") ?? "",
            ChatApiKey = Environment.GetEnvironmentVariable("DEPLOY_CHAT_API_KEY") ?? "",
            WorkSpace = Environment.GetEnvironmentVariable("DEPLOY_CHAT_WORKSPACE") ?? "",
            AssetVersion = assetVersion,
        };
        // The asset version names the content: a client whose sandbox holds an earlier build's package
        // sees a new version and updates, instead of trusting a stale manifest of the same name.
        var options = Options("1.0.0-" + Fingerprint(Options("1.0.0"), withSigningKey: false)[..12]);
        var stamp = Fingerprint(options);
        var root = Path.GetFullPath(options.OutputFolder);
        // Programs started side by side (tests, a second window) take turns: one builds, the others find it.
        using var turn = TakeTurn(root + ".lock");
        var stampPath = Path.Combine(root, StampFileName);
        var layout = Layout(root);
        if (File.Exists(stampPath) && File.ReadAllText(stampPath).Trim() == stamp
            && File.Exists(Path.Combine(layout.HostFolder, DeploymentBuilder.ServerConfigName))
            && File.Exists(Path.Combine(layout.PackagedFolder, "Config", "GameConfig.bytes")))
        {
            built = false;
        }
        else
        {
            layout = DeploymentBuilder.Build(options);
            // After the build: a key file made by it belongs to the inputs from now on.
            File.WriteAllText(stampPath, Fingerprint(options));
            built = true;
        }
        CopyFolder(layout.PackagedFolder, packagedCopy);
        return layout;
    }

    /// <summary>Copies a folder tree (while the deployment cannot change under it).</summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    static FileStream TakeTurn(string lockPath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(lockPath)!);
        var until = DateTime.UtcNow.AddMinutes(2);
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(100);
            }
        }
    }

    static DeployLayout Layout(string root) =>
        new(root, Path.Combine(root, "host"), Path.Combine(root, "packaged"), Path.Combine(root, "source"),
            new PackageManifest(DeploymentBuilder.PackageName, "0", false, []));

    /// <summary>SHA-256 over everything a build reads, so a stale deployment is never reused.</summary>
    static string Fingerprint(DeployOptions o, bool withSigningKey = true)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string label, ReadOnlySpan<byte> bytes)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(label + "\n" + bytes.Length + "\n"));
            hash.AppendData(bytes);
        }
        void AddText(string label, string text) => Add(label, Encoding.UTF8.GetBytes(text));

        AddText("base", o.BaseUrl);
        AddText("app", o.AppVersion);
        AddText("asset", o.AssetVersion);
        AddText("builtin", o.IncludeBuiltin ? "1" : "0");
        AddText("chat", o.ChatUrl + "\n" + o.ChatApiKey + "\n" + o.WorkSpace);
        if (withSigningKey)
            Add("signing key", o.SigningKeyFile is { } key && File.Exists(key) ? SHA256.HashData(File.ReadAllBytes(key)) : []);
        foreach (var module in new[] { "GameData.dll", "GameCode.dll", "Platform.dll", "Config.dll", "Bridges.dll", "DeployBuilder.dll" })
            Add(module, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, module)));
        var inputs = new[]
        {
            (DeploymentBuilder.PackageSourceFolder(o.RepositoryRoot), "*"),
            (DeploymentBuilder.DeploymentInputs(o.RepositoryRoot), "*"),
            // The sample configuration data is made from the table schemas.
            (Path.Combine(o.RepositoryRoot, "src", "Config"), "*.schema"),
        };
        foreach (var (folder, pattern) in inputs)
        {
            if (!Directory.Exists(folder))
                continue;
            foreach (var file in Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                Add(Path.GetRelativePath(o.RepositoryRoot, file).Replace('\\', '/'), File.ReadAllBytes(file));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
