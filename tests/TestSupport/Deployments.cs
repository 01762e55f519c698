using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using Launcher;
using Platform;
using Platform.Assets;

namespace TestSupport;

/// <summary>
/// Deployments built from the repository by the deployment builder, run as a process as the
/// desktop's build runs it: the sample code modules and the builder never become assemblies of a
/// test host, so code modules resolve only as the launcher loads them.
/// </summary>
public static class Deployments
{
    /// <summary>The base URL of <see cref="Shared"/>: its documents name it, nothing serves it.</summary>
    public const string SharedBaseUrl = "http://127.0.0.1:8080/";

    static readonly Lazy<DeployLayout> s_shared = new(() => Build(TemporaryFolders.ForProcess("deploy"), SharedBaseUrl));

    static readonly Lazy<ByteSubstitution> s_sharedTable = new(() => Table(Shared));

    /// <summary>One deployment for the whole test run: base URL <see cref="SharedBaseUrl"/>, with a packaged copy of the package. Never change it.</summary>
    public static DeployLayout Shared => s_shared.Value;

    /// <summary>The byte-substitution table of <see cref="Shared"/>.</summary>
    public static ByteSubstitution SharedTable => s_sharedTable.Value;

    /// <summary>
    /// Builds a deployment into <paramref name="outputFolder"/> (replaced when present) with its
    /// documents naming <paramref name="baseUrl"/>; without <paramref name="packagedCopy"/> a remote
    /// boot downloads every file, as a first install does; <paramref name="serverTitle"/> replaces
    /// deployment settings (the game configuration's "ServerTitle" keys). The manifests are signed with the key in
    /// <paramref name="signingKey"/> (made when missing; default: a key of this build's own). Raises
    /// <see cref="InvalidOperationException"/> with the builder's output when it fails.
    /// </summary>
    public static DeployLayout Build(string outputFolder, string baseUrl = SharedBaseUrl, bool packagedCopy = true, string chatApiKey = "", string? signingKey = null,
        IReadOnlyDictionary<string, string>? serverTitle = null)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = RepositoryRoot };
        psi.ArgumentList.Add(ToolPath);
        string[] args = ["--out", outputFolder, "--base-url", baseUrl, "--signing-key", signingKey ?? outputFolder + ".key.pem"];
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (!packagedCopy)
            psi.ArgumentList.Add("--no-builtin");
        foreach (var (key, value) in serverTitle ?? new Dictionary<string, string>())
        {
            psi.ArgumentList.Add("--server-title");
            psi.ArgumentList.Add(key + "=" + value);
        }
        // Chat settings come from the environment only; a developer's own never reach a test deployment.
        psi.Environment["DEPLOY_CHAT_URL"] = "";
        psi.Environment["DEPLOY_CHAT_API_KEY"] = chatApiKey;
        psi.Environment["DEPLOY_CHAT_WORKSPACE"] = "";
        var run = ChildProcess.Run(psi, TimeSpan.FromMinutes(2));
        if (run.ExitCode != 0)
            throw new InvalidOperationException($"the deployment builder failed (exit {run.ExitCode}):\n{run.Stdout}\n{run.Stderr}");
        return DeployLayout.Open(outputFolder);
    }

    /// <summary>The byte-substitution table of a deployment, as its packaged settings file holds it.</summary>
    public static ByteSubstitution Table(DeployLayout layout) => ByteSubstitution.FromHex(
        JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllBytes(Path.Combine(layout.PackagedFolder, PackagedSettings.FileName)))![ByteSubstitution.SettingKey]);

    /// <summary>The repository checkout the tests were built from (the folder holding Game.slnx).</summary>
    public static string RepositoryRoot { get; } = FindRepositoryRoot();

    /// <summary>The key that signs the manifests of the desktop's own deployment (and so its packaged settings name).</summary>
    public static string DesktopSigningKey => Path.Combine(RepositoryRoot, "artifacts", "deploy-signing-key.pem");

    /// <summary>The builder tool, as the build of this library recorded it.</summary>
    static string ToolPath =>
        typeof(Deployments).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "DeployBuilder")?.Value
        ?? throw new InvalidOperationException("TestSupport was built without the deployment builder's path");

    static string FindRepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("no Game.slnx above " + AppContext.BaseDirectory);
    }
}
