/*
 * Prepares what the asset tests share: reset process state, a temporary sandbox, an initialized
 * AssetManager and a fault-injecting server over the common deployment. Derived tests build a
 * package through RemotePackage, or await operations with Done and judge them with Succeeded.
 * Dispose stops the server and resets the process before the folder goes.
 */
using Launcher;
using Platform.Assets;
using TestSupport.Http;

namespace Platform.Tests.Assets;

/// <summary>A fresh manager, sandbox and packaged folder per test, over the shared deployment.</summary>
public abstract class AssetTestBase : IDisposable
{
    readonly TemporaryFolder _dir = new("assets-");
    protected readonly DeployLayout Layout = Deployments.Shared;
    protected readonly FaultServer Host;

    protected AssetTestBase()
    {
        // Remote tests start without a packaged copy; tests of packaged files point here at the deployment's.
        Directory.CreateDirectory(Path.Combine(Dir, "packaged"));
        ProcessReset.Platform();
        Application.PersistentDataPath = Path.Combine(Dir, "data");
        Application.PackagedAssetsPath = Path.Combine(Dir, "packaged");
        AssetManager.Initialize();
        // Retries follow at once, so tests of failing downloads do not wait.
        PackageDownloader.RetryDelay = TimeSpan.Zero;
        Host = new FaultServer(Layout.HostFolder);
    }

    protected string Dir => _dir.Path;

    protected string HostUrl => Host.BaseUrl + DeployLayout.PlatformFolder;

    /// <summary>
    /// Default and fallback are the same address, so an attempt on either reaches the same server.
    /// </summary>
    protected RemoteHostParameters Remote(IBuiltinQueryServices? query = null, string? host = null) => new()
    {
        DecryptionServices = new SubstitutionDecryption(Deployments.SharedTable),
        QueryServices = query,
        DefaultHostServer = host ?? HostUrl,
        FallbackHostServer = host ?? HostUrl,
    };

    protected static async Task<T> Done<T>(T op)
        where T : AssetOperation
    {
        // A stuck operation ends in a TimeoutException. A failed one is returned normally for the
        // caller to check.
        await op.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return op;
    }

    protected static void Succeeded(AssetOperation op) =>
        Assert.True(op.Status == OperationStatus.Succeeded, $"expected success, got {op.Status}: {op.Error}");

    protected async Task<AssetPackage> RemotePackage(IBuiltinQueryServices? query = null)
    {
        var p = AssetManager.CreatePackage("Main");
        Succeeded(await Done(p.InitializeAsync(Remote(query))));
        return p;
    }

    /// <summary>
    /// Sorted, because directory listing order is not guaranteed; no folder yet counts as no files.
    /// </summary>
    protected string[] CacheFiles(AssetPackage p) =>
        Directory.Exists(p.CacheFolder) ? Directory.GetFiles(p.CacheFolder).Select(f => Path.GetFileName(f)).Order().ToArray() : [];

    public virtual void Dispose()
    {
        Host.Dispose();
        ProcessReset.Platform();
        _dir.Dispose();
    }
}
