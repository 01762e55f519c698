using System.Security.Cryptography;
using System.Text;
using Launcher;
using Platform.Assets;

namespace DeployBuilder;

/// <summary>
/// Builds a deployment only when something it is made from has changed. The stamp file in the
/// deployment's folder holds the SHA-256 over everything a build reads (options, settings, signing
/// key, code modules, the assemblies that write the formats and the sample data, the launcher's,
/// the package source, the deployment inputs and the table schemas); a build whose stamp matches
/// is kept. Builders started side by side take turns through a lock file beside the folder.
/// </summary>
public static class BuildStamp
{
    public const string FileName = "build-stamp.sha256";

    /// <summary>
    /// The asset version that names the content: "{base}-" and 12 hex digits of the fingerprint
    /// of everything but the signing key, so a client whose sandbox holds an earlier build's package
    /// sees a new version and updates, instead of trusting a stale manifest of the same name.
    /// </summary>
    public static string ContentVersion(DeployOptions o) => o.AssetVersion + "-" + Fingerprint(o, withSigningKey: false)[..12];

    /// <summary>
    /// The deployment of <paramref name="o"/>: the one already in its folder when its stamp matches,
    /// else a new build. <paramref name="built"/> says which.
    /// </summary>
    public static DeployLayout BuildOrReuse(DeployOptions o, out bool built, TimeSpan? wait = null)
    {
        var root = Path.GetFullPath(o.OutputFolder);
        using var turn = TakeTurn(root + ".lock", wait ?? TimeSpan.FromMinutes(2));
        var stampPath = Path.Combine(root, FileName);
        if (File.Exists(stampPath) && File.ReadAllText(stampPath).Trim() == Fingerprint(o))
        {
            try
            {
                var kept = DeployLayout.Open(root);
                built = false;
                return kept;
            }
            catch (InvalidDataException)
            {
                // A damaged deployment is built again.
            }
        }
        var layout = DeploymentBuilder.Build(o);
        // After the build: a key file made by it belongs to the inputs from now on.
        File.WriteAllText(stampPath, Fingerprint(o) + "\n");
        built = true;
        return layout;
    }

    static FileStream TakeTurn(string lockPath, TimeSpan wait)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(lockPath)!);
        var until = DateTime.UtcNow + wait;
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

    /// <summary>SHA-256 over everything a build of <paramref name="o"/> reads, so a stale deployment is never kept.</summary>
    public static string Fingerprint(DeployOptions o, bool withSigningKey = true)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string label, ReadOnlySpan<byte> bytes)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(label + "\n" + bytes.Length + "\n"));
            hash.AppendData(bytes);
        }
        void AddText(string label, string text) => Add(label, Encoding.UTF8.GetBytes(text));
        void AddFile(string label, string? path) => Add(label, path is not null && File.Exists(path) ? SHA256.HashData(File.ReadAllBytes(path)) : []);

        AddText("base", o.BaseUrl);
        AddText("app", o.AppVersion);
        AddText("asset", o.AssetVersion);
        AddText("builtin", o.IncludeBuiltin ? "1" : "0");
        AddText("encode", o.Encode ? "1" : "0");
        AddText("chat", o.ChatUrl + "\n" + o.ChatApiKey + "\n" + o.WorkSpace);
        foreach (var (key, value) in (o.ServerTitle ?? new Dictionary<string, string>()).OrderBy(kv => kv.Key, StringComparer.Ordinal))
            AddText("title " + key, value);
        AddFile("settings", o.SettingsFile);
        if (withSigningKey)
            AddFile("signing key", o.SigningKeyFile);
        foreach (var (name, bytes) in o.CodeModules ?? DeploymentBuilder.SampleModules())
            Add("module " + name, SHA256.HashData(bytes));
        if (o.ConfigData is { } data)
        {
            foreach (var (name, bytes) in data)
                Add("config " + name, SHA256.HashData(bytes));
        }
        // The code that writes the formats and makes the sample data, and the launcher's, whose layout and server
        // sections the build follows.
        foreach (var asm in new[] { typeof(DeploymentBuilder), typeof(PackageManifest), typeof(ConfigSample.SampleSet), typeof(ConfigGen.Schema), typeof(cfg.ConfigBuffer), typeof(DeployLayout) })
            AddFile("assembly " + asm.Assembly.GetName().Name, asm.Assembly.Location);
        var inputs = new List<(string Folder, string Pattern)>
        {
            (DeploymentBuilder.PackageSourceFolder(o.RepositoryRoot), "*"),
            (DeploymentBuilder.DeploymentInputs(o.RepositoryRoot), "*"),
        };
        if (o.ConfigData is null)
            inputs.Add((Path.Combine(o.RepositoryRoot, "src", "Config"), "*.schema"));
        foreach (var (folder, pattern) in inputs)
        {
            if (!Directory.Exists(folder))
                continue;
            foreach (var file in Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var relative = Path.GetRelativePath(o.RepositoryRoot, file).Replace('\\', '/');
                if (!relative.Contains("/bin/", StringComparison.Ordinal) && !relative.Contains("/obj/", StringComparison.Ordinal))
                    Add(relative, File.ReadAllBytes(file));
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
