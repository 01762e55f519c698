namespace Platform.Assets;

/// <summary>
/// The asset-package manager: named packages, a default package, the sandbox that holds their
/// downloaded files, and the settings every package shares. Called on the main loop.
/// </summary>
public static class AssetManager
{
    /// <summary>Folder under the packaged assets that holds the packages built into the application.</summary>
    public const string BuiltinFolderName = "BuiltinPackages";

    /// <summary>Packaged setting naming the editor-simulation source root (relative to the packaged assets).</summary>
    public const string EditorSourceRootSetting = "Assets.EditorSourceRoot";

    static readonly Dictionary<string, AssetPackage> s_packages = new(StringComparer.Ordinal);
    static string? s_sandboxRoot;
    static string? s_editorSourceRoot;

    public static bool IsInitialized { get; private set; }

    public static IAssetLogger Logger { get; private set; } = new ConsoleAssetLogger();

    /// <summary>Main-loop time the manager may spend per frame on its own work (instantiation), in milliseconds.</summary>
    public static int MaxTimeSlicePerFrame { get; private set; } = 30;

    public static AssetPackage? DefaultPackage { get; private set; }

    /// <summary>Root of the downloaded and cached files: "{persistent data}/AssetSandbox" unless set.</summary>
    public static string SandboxRoot
    {
        get => s_sandboxRoot ?? Path.Combine(Application.PersistentDataPath, "AssetSandbox");
        set => s_sandboxRoot = Path.GetFullPath(value);
    }

    /// <summary>Where package source folders live for editor simulation.</summary>
    public static string EditorSourceRoot
    {
        get
        {
            if (s_editorSourceRoot is not null)
                return s_editorSourceRoot;
            var setting = PackagedSettings.Get(EditorSourceRootSetting);
            return Path.GetFullPath(Path.Combine(Application.PackagedAssetsPath, string.IsNullOrEmpty(setting) ? "EditorPackages" : setting));
        }
        set => s_editorSourceRoot = Path.GetFullPath(value);
    }

    /// <summary>Sets the manager up; the logger receives its diagnostics (the console when null).</summary>
    public static void Initialize(IAssetLogger? logger = null)
    {
        Logger = logger ?? new ConsoleAssetLogger();
        IsInitialized = true;
    }

    public static void SetMaxTimeSlicePerFrame(int milliseconds) =>
        MaxTimeSlicePerFrame = Math.Max(1, milliseconds);

    public static AssetPackage CreatePackage(string packageName)
    {
        CheckInitialized();
        if (s_packages.ContainsKey(packageName))
            throw new InvalidOperationException($"package {packageName} exists already");
        var p = new AssetPackage(packageName);
        s_packages.Add(packageName, p);
        return p;
    }

    public static AssetPackage? TryGetPackage(string packageName)
    {
        CheckInitialized();
        return s_packages.GetValueOrDefault(packageName);
    }

    public static AssetPackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new InvalidOperationException($"no package {packageName}");

    public static void SetDefaultPackage(AssetPackage package)
    {
        CheckInitialized();
        DefaultPackage = package;
    }

    /// <summary>Loads from the default package.</summary>
    public static AssetHandle LoadAssetAsync<T>(string location)
        where T : class =>
        (DefaultPackage ?? throw new InvalidOperationException("no default package")).LoadAssetAsync<T>(location);

    /// <summary>The source folder of a package for editor simulation ("{source root}/{package}").</summary>
    public static string SimulateBuild(string packageName)
    {
        PackageManifest.CheckName(packageName, "package name");
        return Path.Combine(EditorSourceRoot, packageName);
    }

    /// <summary>Deletes every downloaded and cached file of every package (the whole sandbox).</summary>
    public static void ClearSandbox()
    {
        var root = SandboxRoot;
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
        Logger.Log("sandbox cleared: " + root);
    }

    public static PackageOperation ClearSandboxAsync()
    {
        var op = new PackageOperation();
        op.Start(() =>
        {
            ClearSandbox();
            return Task.FromResult<string?>(null);
        });
        return op;
    }

    /// <summary>
    /// Reads a template bundle: a scene file (see <see cref="SceneLoader"/>) with exactly one root,
    /// whose behaviours are found by type name among the loaded code modules and our own types.
    /// </summary>
    internal static GameObject ReadTemplate(string name, byte[] bytes)
    {
        var scene = SceneLoader.Parse(bytes, "template " + name);
        if (scene.Roots.Count != 1)
            throw new InvalidDataException($"template {name}: expected one root object, found {scene.Roots.Count}");
        return scene.Roots[0];
    }

    /// <summary>Back to a fresh process (tests).</summary>
    public static void Reset()
    {
        s_packages.Clear();
        DefaultPackage = null;
        s_sandboxRoot = null;
        s_editorSourceRoot = null;
        IsInitialized = false;
        Logger = new ConsoleAssetLogger();
        MaxTimeSlicePerFrame = 30;
    }

    static void CheckInitialized()
    {
        if (!IsInitialized)
            throw new InvalidOperationException("AssetManager.Initialize has not been called");
    }
}
