using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Launcher;
using Platform;
using Platform.Android;
using Platform.Assets;

namespace Desktop;

/// <summary>
/// Gets the desktop ready to boot the game: the simulated Android side, the launcher's behaviours,
/// the deployment (the embedded one, built or found in the repository and served on 127.0.0.1, or a
/// real one given by URL), a copy of its packaged assets for this run and the client configuration
/// pointed at that server. Disposing stops the embedded server, removes the Android side and the copy.
/// </summary>
public sealed class DesktopBoot : IDisposable
{
    readonly SimulatedAndroid _android;
    readonly DeploymentHost? _host;

    readonly string? _packaged;

    DesktopBoot(SimulatedAndroid android, DeploymentHost? host, string serverConfigUrl, string? packaged)
    {
        _android = android;
        _host = host;
        _packaged = packaged;
        ServerConfigUrl = serverConfigUrl;
    }

    /// <summary>The server configuration the boot fetches ("GameServerUrl").</summary>
    public string ServerConfigUrl { get; }

    /// <summary>The embedded server, when no real deployment was named.</summary>
    public DeploymentHost? Host => _host;

    /// <summary>
    /// Prepares the boot before the first scene is read: the scene's objects are made with the
    /// behaviours registered here (the play mode among them). The packaged assets become the
    /// deployment's, so the first scene's path must be taken from the program's own beforehand.
    /// </summary>
    public static DesktopBoot Prepare(BootOptions options)
    {
        var playMode = options.PlayMode ?? PlayMode.RemoteHost;
        var layout = LocalDeployment.TryFind();
        string? packaged = null;
        if (layout is not null)
        {
            RemoveStalePackagedCopies(Path.GetTempPath());
            packaged = Path.Combine(Path.GetTempPath(), $"{PackagedCopyPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}");
            try
            {
                LocalDeployment.CopyPackaged(layout, packaged, withPackagedCopy: playMode == PlayMode.Offline);
                GameConsole.Log("Deployment found: " + layout.Root);
            }
            catch
            {
                DeleteFolder(packaged);
                throw;
            }
        }
        else if (options.ServerUrl is null)
        {
            throw new InvalidOperationException(
                $"no deployment to boot: build the desktop (dotnet build src/Desktop makes one in {LocalDeployment.Folder ?? "artifacts/desktop-deploy"}) or give --server URL");
        }

        DeploymentHost? host = null;
        var android = SimulatedAndroid.InstallForDesktop();
        try
        {
            string serverConfigUrl;
            if (options.ServerUrl is null)
            {
                host = new DeploymentHost(layout!.HostFolder, LocalDeployment.PlaceholderBaseUrl,
                    options.ShowDebug ? (path, text) => path == DeployLayout.ServerGameConfigName ? WithServerTitle(text, s_showDebug) ?? text : text : null);
                serverConfigUrl = host.BaseUrl + DeployLayout.ServerConfigName;
                GameConsole.Log($"Deployment served at {host.BaseUrl}");
            }
            else
            {
                serverConfigUrl = options.ServerUrl;
                GameConsole.Log($"Booting against {serverConfigUrl}");
            }
            if (layout is not null)
            {
                // This run's copy of the packaged assets; the editor source stays in the deployment.
                Application.PackagedAssetsPath = packaged!;
                PackagedSettings.Reset();
                PackagedSettings.Override(AssetManager.EditorSourceRootSetting, layout.SourceFolder);
            }

            // The packaged copy and a copy saved by an earlier run both name this run's server; booting
            // the embedded deployment, they also have its "ShowDebug" as served this run (a copy saved
            // by a --show-debug run would otherwise show the log viewer in a plain one).
            var title = new Dictionary<string, string> { ["GameServerUrl"] = serverConfigUrl };
            if (host is not null && (options.ShowDebug ? "true" : BuiltShowDebug(layout!)) is { } showDebug)
                title["ShowDebug"] = showDebug;
            SetServerTitle(GameMainPathUtil.GetStreamingAssetsFilePath(GameMainPathUtil.GameConfigFileName, GameMainPathUtil.GameConfigFolderName), title);
            SetServerTitle(GameMainPathUtil.GetPersistentDataPath(GameMainPathUtil.GameConfigFileName, GameMainPathUtil.GameConfigFolderName), title);

            GameMainUtils.isLoadFromLocal = options.LoadFromLocal;
            SceneLoader.RegisterComponent("GameStart", () => new GameStart { _playMode = playMode });
            SceneLoader.RegisterComponent("Rotate", () => new Rotate());
            return new DesktopBoot(android, host, serverConfigUrl, packaged);
        }
        catch
        {
            host?.Dispose();
            android.Dispose();
            DeleteFolder(packaged);
            throw;
        }
    }

    const string PackagedCopyPrefix = "citygame-packaged-";

    /// <summary>
    /// Removes the per-run packaged copies in <paramref name="folder"/> left by runs that were killed:
    /// those whose process ("citygame-packaged-{process id}-{id}") is no longer running.
    /// Returns how many were removed.
    /// </summary>
    internal static int RemoveStalePackagedCopies(string folder)
    {
        int removed = 0;
        string[] copies;
        try
        {
            copies = Directory.GetDirectories(folder, PackagedCopyPrefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (var copy in copies)
        {
            var rest = Path.GetFileName(copy)[PackagedCopyPrefix.Length..];
            int dash = rest.IndexOf('-', StringComparison.Ordinal);
            if (dash <= 0 || !int.TryParse(rest.AsSpan(0, dash), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)
                || pid == Environment.ProcessId || ProcessRunning(pid))
                continue;
            DeleteFolder(copy);
            if (!Directory.Exists(copy))
                removed++;
        }
        return removed;
    }

    static bool ProcessRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Asks the embedded server for the server configuration's head once, off the main loop, so the
    /// first request of the boot finds the HTTP code on both sides compiled. Failures are the boot's to see.
    /// </summary>
    public void WarmUpServer()
    {
        if (_host is null)
            return;
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var response = client.Send(new HttpRequestMessage(HttpMethod.Head, ServerConfigUrl));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // The boot's own request meets the same fault and reports it.
        }
    }

    static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    static readonly IReadOnlyDictionary<string, string> s_showDebug = new Dictionary<string, string> { ["ShowDebug"] = "true" };

    /// <summary>The built deployment's "ShowDebug", as its game configuration document holds it; null when it cannot be read.</summary>
    static string? BuiltShowDebug(DeployLayout layout)
    {
        try
        {
            var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(layout.HostFolder, DeployLayout.ServerGameConfigName)));
            return doc?["GameConfigInfo"]?["ServerTitle"]?["ShowDebug"] is JsonValue v && v.TryGetValue<string>(out var value) ? value : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Sets "GameServerUrl" of the client configuration file at <paramref name="path"/>, when there is
    /// one and it reads as a configuration document; anything else is left for the boot to report.
    /// </summary>
    public static bool PointServerUrl(string path, string url) =>
        SetServerTitle(path, new Dictionary<string, string> { ["GameServerUrl"] = url });

    /// <summary>
    /// Sets keys of the "ServerTitle" section of the client configuration file at <paramref name="path"/>,
    /// when there is one and it reads as a configuration document (rewritten only when a value changes);
    /// anything else is left for the boot to report.
    /// </summary>
    public static bool SetServerTitle(string path, IReadOnlyDictionary<string, string> values)
    {
        if (!File.Exists(path))
            return false;
        var text = File.ReadAllText(path);
        var changed = WithServerTitle(text, values);
        if (changed is null)
            return false;
        if (!ReferenceEquals(changed, text))
            AtomicFile.WriteAllText(path, changed);
        return true;
    }

    /// <summary>
    /// A configuration document's text with the given "ServerTitle" keys set: the same string when
    /// they already hold those values, null when the text is not a configuration document.
    /// </summary>
    public static string? WithServerTitle(string json, IReadOnlyDictionary<string, string> values)
    {
        JsonObject? doc;
        try
        {
            doc = JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
        if (doc?["GameConfigInfo"] is not JsonObject info)
            return null;
        if (info["ServerTitle"] is not JsonObject title)
            info["ServerTitle"] = title = new JsonObject();
        bool changed = false;
        foreach (var (key, value) in values)
        {
            if (title[key] is JsonValue v && v.TryGetValue<string>(out var current) && current == value)
                continue;
            title[key] = value;
            changed = true;
        }
        return changed ? doc.ToJsonString(s_json) : json;
    }

    static void DeleteFolder(string? folder)
    {
        if (folder is null)
            return;
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary copy is harmless.
        }
    }

    public void Dispose()
    {
        _host?.Dispose();
        _android.Dispose();
        DeleteFolder(_packaged);
    }
}
