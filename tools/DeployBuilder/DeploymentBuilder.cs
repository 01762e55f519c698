using System.Reflection;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Launcher;
using Platform.Assets;

namespace DeployBuilder;

public sealed record DeployOptions
{
    /// <summary>The repository checkout (holds Game.slnx).</summary>
    public required string RepositoryRoot { get; init; }

    public required string OutputFolder { get; init; }

    /// <summary>Where the host folder is served; every URL in the documents starts with it.</summary>
    public string BaseUrl { get; init; } = "http://127.0.0.1:8080/";

    public string AssetVersion { get; init; } = "1.0.0";

    /// <summary>The application version the server configuration expects.</summary>
    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>Store bundles under the byte substitution (off only to inspect a deployment).</summary>
    public bool Encode { get; init; } = true;

    /// <summary>Put a packaged copy of the package into the packaged-assets folder.</summary>
    public bool IncludeBuiltin { get; init; } = true;

    /// <summary>Deployment settings (substitution table and the like); default: Deployment/deploy-settings.json.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>
    /// PEM file of the ECDSA P-256 key that signs the manifests, made when missing. Null: a fresh
    /// key for this build only. Its public half goes into the packaged settings.
    /// </summary>
    public string? SigningKeyFile { get; init; }

    public string ChatUrl { get; init; } = "";

    public string ChatApiKey { get; init; } = "";

    public string WorkSpace { get; init; } = "";

    /// <summary>Deployment settings that replace those of Deployment/server-title.json (for example "ShowDebug" "true" for a debug build).</summary>
    public IReadOnlyDictionary<string, string>? ServerTitle { get; init; }

    /// <summary>Code modules to ship (asset name to bytes); default: the sample modules (see <see cref="DeploymentBuilder.SampleModules"/>).</summary>
    public IReadOnlyDictionary<string, byte[]>? CodeModules { get; init; }

    /// <summary>
    /// Configuration data files to ship, in load order (data file name to bytes); default: the sample
    /// data set made from the repository's schema.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, byte[]>>? ConfigData { get; init; }
}

/// <summary>
/// Makes a deployment: the asset package "Main" (encoded bundles and a manifest per version) on
/// the host and in the packaged assets, the server configuration and server game configuration
/// documents, the packaged client configuration and the packaged settings file.
/// </summary>
public static class DeploymentBuilder
{
    public const string PackageName = DeployLayout.PackageName;
    public const string PlatformFolder = DeployLayout.PlatformFolder;
    public const string ServerConfigName = DeployLayout.ServerConfigName;
    public const string ServerGameConfigName = DeployLayout.ServerGameConfigName;
    public const string NoticeBase = "notice";

    /// <summary>Folder of the configuration data files in the package: each is the text asset "config/{data file name}".</summary>
    public const string ConfigFolder = "config";

    /// <summary>The text asset listing the configuration data files, one name a line, in load order.</summary>
    public const string ConfigIndexAsset = ConfigFolder + "/tables";

    static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string DeploymentInputs(string repo) => Path.Combine(repo, "tools", "DeployBuilder", "Deployment");

    public static string PackageSourceFolder(string repo) => Path.Combine(repo, "samples", "GameAssets", PackageName);

    public static DeployLayout Build(DeployOptions o)
    {
        PackageManifest.CheckName(o.AssetVersion, "asset version");
        if (!Uri.TryCreate(o.BaseUrl, UriKind.Absolute, out var baseUri) || (baseUri.Scheme != "http" && baseUri.Scheme != "https"))
            throw new ArgumentException($"base URL \"{o.BaseUrl}\" is not an absolute http(s) URL");
        var baseUrl = o.BaseUrl.EndsWith('/') ? o.BaseUrl : o.BaseUrl + "/";
        var inputs = DeploymentInputs(o.RepositoryRoot);
        var settings = ReadStringMap(o.SettingsFile ?? Path.Combine(inputs, "deploy-settings.json"));
        var table = settings.TryGetValue(ByteSubstitution.SettingKey, out var hex)
            ? ByteSubstitution.FromHex(hex)
            : throw new InvalidDataException($"deployment settings lack \"{ByteSubstitution.SettingKey}\"");

        // Build beside the target and swap it in at the end: a failed build leaves the old one whole.
        var final = Path.GetFullPath(o.OutputFolder);
        var work = final.TrimEnd(Path.DirectorySeparatorChar) + ".building-" + Guid.NewGuid().ToString("N")[..8];
        Directory.CreateDirectory(work);
        try
        {
            var host = Path.Combine(work, "host");
            var packaged = Path.Combine(work, "packaged");
            var source = Path.Combine(work, "source");

            var stage = Path.Combine(source, PackageName);
            StageSource(o, stage);
            using var signer = SigningKey(o.SigningKeyFile);
            var manifest = PackageBuilder.Pack(stage, PackageName, o.AssetVersion, o.Encode ? table : null,
                o.IncludeBuiltin
                    ? [Path.Combine(host, PlatformFolder, PackageName), Path.Combine(packaged, AssetManager.BuiltinFolderName, PackageName)]
                    : [Path.Combine(host, PlatformFolder, PackageName)],
                signer);
            settings[ManifestSignature.SettingKey] = ManifestSignature.PublicKeyOf(signer);

            var gameConfig = GameConfigDocument(o, baseUrl, inputs);
            WriteText(Path.Combine(host, ServerGameConfigName), gameConfig);
            WriteText(Path.Combine(packaged, "Config", "GameConfig.bytes"), gameConfig);
            WriteText(Path.Combine(host, ServerConfigName), ServerConfigDocument(o, baseUrl));
            WritePages(host, inputs);

            settings[AssetManager.EditorSourceRootSetting] = "../source";
            WriteText(Path.Combine(packaged, Platform.PackagedSettings.FileName), JsonSerializer.Serialize(settings, s_json));

            if (Directory.Exists(final))
                Directory.Delete(final, recursive: true);
            Directory.CreateDirectory(Path.GetDirectoryName(final)!);
            Directory.Move(work, final);
            return DeployLayout.At(final, manifest);
        }
        catch
        {
            if (Directory.Exists(work))
                Directory.Delete(work, recursive: true);
            throw;
        }
    }

    /// <summary>The package's source folder: the repository's assets plus the code modules as ".bytes" files.</summary>
    static void StageSource(DeployOptions o, string stage)
    {
        Directory.CreateDirectory(stage);
        var from = PackageSourceFolder(o.RepositoryRoot);
        foreach (var f in PackageSource.Scan(from))
        {
            // Keep subfolders: a file's folder path is part of its asset name.
            var to = Path.Combine(stage, Path.GetRelativePath(from, f.Path));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f.Path, to);
        }
        foreach (var (name, bytes) in o.CodeModules ?? SampleModules())
            File.WriteAllBytes(Path.Combine(stage, name + ".bytes"), bytes);
        StageConfig(o.ConfigData ?? SampleConfig.For(o.RepositoryRoot), Path.Combine(stage, ConfigFolder));
    }

    /// <summary>The metadata key under which the build records the path of each sample code module.</summary>
    const string SampleModuleKey = "SampleModule";

    /// <summary>
    /// The sample code modules the package ships by default: the builds of samples/GameData and
    /// samples/GameCode (built before the tool, read as files: never assemblies of the tool) and
    /// Platform.dll, whose metadata the launcher registers.
    /// </summary>
    public static IReadOnlyDictionary<string, byte[]> SampleModules()
    {
        var modules = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in SampleModulePaths())
            modules[Path.GetFileName(path)] = File.ReadAllBytes(path);
        return modules;
    }

    /// <summary>The files of <see cref="SampleModules"/>, as the build recorded them.</summary>
    public static IReadOnlyList<string> SampleModulePaths()
    {
        var paths = typeof(DeploymentBuilder).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Where(a => a.Key == SampleModuleKey && !string.IsNullOrEmpty(a.Value))
            .Select(a => a.Value!)
            .ToList();
        if (paths.Count == 0)
            throw new InvalidDataException("the builder was built without its sample code modules");
        return [.. paths, typeof(PackageManifest).Assembly.Location];
    }

    /// <summary>The configuration data files under "config/" and their index "config/tables".</summary>
    static void StageConfig(IReadOnlyList<KeyValuePair<string, byte[]>> files, string folder)
    {
        Directory.CreateDirectory(folder);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, bytes) in files)
        {
            // The name becomes the asset's name as it stands: no suffix the package source would strip.
            if (!PackageManifest.IsPlainFileName(name) || PackageSource.NameOf(name).Name != name || name == "tables")
                throw new InvalidDataException($"configuration data file name \"{name}\" is not a plain name of its own");
            if (!names.Add(name))
                throw new InvalidDataException($"configuration data file \"{name}\" is given twice");
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
        File.WriteAllText(Path.Combine(folder, "tables.txt"), string.Join('\n', files.Select(f => f.Key)) + "\n");
    }

    /// <summary>The manifest signing key: read from the PEM file, or made (and saved there when a file is named).</summary>
    static ECDsa SigningKey(string? file)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (file is null)
            return key;
        if (File.Exists(file))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(file));
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                key.Dispose();
                throw new InvalidDataException($"{file}: not an EC private key in PEM form ({e.Message})", e);
            }
            return key;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllText(file, key.ExportPkcs8PrivateKeyPem());
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key;
    }

    static string GameConfigDocument(DeployOptions o, string baseUrl, string inputs)
    {
        var title = ReadStringMap(Path.Combine(inputs, "server-title.json"));
        foreach (var (key, value) in o.ServerTitle ?? new Dictionary<string, string>())
            title[key] = value;
        title["GameServerUrl"] = baseUrl + ServerConfigName;
        title["ChatURL"] = o.ChatUrl;
        title["ChatAPIKey"] = o.ChatApiKey;
        title["WorkSpace"] = o.WorkSpace;
        var sections = new SortedDictionary<string, Dictionary<string, string>>(StringComparer.Ordinal) { ["ServerTitle"] = title };
        var textsPath = Path.Combine(inputs, LauncherTextsFileName);
        Dictionary<string, Dictionary<string, string>> texts;
        try
        {
            texts = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(File.ReadAllBytes(textsPath))
                    ?? throw new InvalidDataException($"{textsPath} is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{textsPath}: not a JSON object of sections of strings ({e.Message})", e);
        }
        CheckLauncherTexts(texts);
        foreach (var (lang, map) in texts)
            sections[lang] = map;
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["GameConfigInfo"] = sections }, s_json);
    }

    /// <summary>
    /// The launcher's texts: an "English" section, and every other section with exactly its keys,
    /// each text keeping the English text's placeholders ({0}, {1}, ...). A missing key would show
    /// an empty dialog text, a lost placeholder a wrong one.
    /// </summary>
    public static void CheckLauncherTexts(IReadOnlyDictionary<string, Dictionary<string, string>> texts)
    {
        if (!texts.TryGetValue("English", out var english))
            throw new InvalidDataException(LauncherTextsFileName + " needs an \"English\" section");
        foreach (var (title, section) in texts)
        {
            if (title == "ServerTitle")
                throw new InvalidDataException(LauncherTextsFileName + ": \"ServerTitle\" holds the deployment settings, not texts");
            var missing = english.Keys.Where(k => !section.ContainsKey(k)).ToArray();
            if (missing.Length > 0)
                throw new InvalidDataException($"{LauncherTextsFileName}: section \"{title}\" lacks {string.Join(", ", missing.Select(k => $"\"{k}\""))}");
            var extra = section.Keys.Where(k => !english.ContainsKey(k)).ToArray();
            if (extra.Length > 0)
                throw new InvalidDataException($"{LauncherTextsFileName}: section \"{title}\" has {string.Join(", ", extra.Select(k => $"\"{k}\""))}, which \"English\" does not");
            foreach (var (key, text) in section)
            {
                var want = Placeholders(english[key]);
                var have = Placeholders(text);
                if (!want.SequenceEqual(have))
                    throw new InvalidDataException(
                        $"{LauncherTextsFileName}: \"{title}\" \"{key}\" has the placeholders [{string.Join(' ', have)}], \"English\" [{string.Join(' ', want)}]");
            }
        }
    }

    public const string LauncherTextsFileName = "launcher-texts.json";

    /// <summary>The distinct format placeholders of a text ("{0}", "{1:f2}"), in order; doubled braces are literal.</summary>
    static string[] Placeholders(string text) =>
        System.Text.RegularExpressions.Regex.Matches(text.Replace("{{", "", StringComparison.Ordinal).Replace("}}", "", StringComparison.Ordinal), @"\{\d+(?:,[^{}]*)?(?::[^{}]*)?\}")
            .Select(m => m.Value).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();

    static string ServerConfigDocument(DeployOptions o, string baseUrl)
    {
        JsonObject Entry() => new()
        {
            ["appVersion"] = o.AppVersion,
            ["assetsVersion"] = o.AssetVersion,
            ["appDownAddress"] = baseUrl + "store.html",
            ["gameConfig"] = ServerGameConfigName,
            ["server"] = "127.0.0.1:9100",
            ["assetsLoadUrl"] = baseUrl,
            ["whitelistSwitch"] = false,
            ["maintenanceUrl"] = baseUrl + "maintenance.html",
            ["announcementUrl"] = baseUrl + "announcement.html",
            ["isbring"] = false,
            ["NoticeData"] = baseUrl + NoticeBase,
        };
        var doc = new JsonObject();
        foreach (var section in PlatformNames.ServerSections)
            doc[section] = new JsonObject { ["default"] = Entry() };
        doc["Condition"] = baseUrl + "condition.html";
        doc["PrivacyPolicy"] = baseUrl + "privacy.html";
        return doc.ToJsonString(s_json);
    }

    static void WritePages(string host, string inputs)
    {
        var pages = Path.Combine(inputs, "pages");
        if (!Directory.Exists(pages))
            return;
        foreach (var f in Directory.EnumerateFiles(pages))
            File.Copy(f, Path.Combine(host, Path.GetFileName(f)));
    }

    static Dictionary<string, string> ReadStringMap(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path))
                   ?? throw new InvalidDataException($"{path} is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not a JSON object of strings ({e.Message})", e);
        }
    }

    static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new System.Text.UTF8Encoding(false));
    }

    /// <summary>The repository root: the nearest folder upwards holding Game.slnx.</summary>
    public static string FindRepositoryRoot(string start)
    {
        for (var d = new DirectoryInfo(Path.GetFullPath(start)); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException($"no Game.slnx above {start}");
    }
}
