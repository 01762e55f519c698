using DeployBuilder;
using Platform.Assets;
using TestSupport.Http;

namespace Platform.Tests.Assets;

/// <summary>A fresh manager, sandbox and packaged folder per test, over the shared deployment.</summary>
public abstract class AssetTestBase : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("assets-").FullName;
    protected readonly DeployLayout Layout = Deployment.Layout;
    protected readonly FaultServer Host;

    protected AssetTestBase()
    {
        // Remote tests start without a packaged copy; tests of packaged files point here at the deployment's.
        Directory.CreateDirectory(Path.Combine(Dir, "packaged"));
        Application.Reset(Path.Combine(Dir, "data"), Path.Combine(Dir, "packaged"));
        PackagedSettings.Reset();
        AssetManager.Reset();
        AssetManager.Initialize();
        PackageDownloader.RetryDelay = TimeSpan.Zero;
        Host = new FaultServer(Layout.HostFolder);
    }

    protected string HostUrl => Host.BaseUrl + DeploymentBuilder.PlatformFolder;
    protected RemoteHostParameters Remote(IBuiltinQueryServices? query = null, string? host = null) => new()
    {
        DecryptionServices = new SubstitutionDecryption(Deployment.Table),
        QueryServices = query,
        DefaultHostServer = host ?? HostUrl,
        FallbackHostServer = host ?? HostUrl,
    };

    protected static async Task<T> Done<T>(T op)
        where T : AssetOperation
    {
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

    protected string[] CacheFiles(AssetPackage p) =>
        Directory.Exists(p.CacheFolder) ? Directory.GetFiles(p.CacheFolder).Select(f => Path.GetFileName(f)).Order().ToArray() : [];

    public virtual void Dispose()
    {
        Host.Dispose();
        AssetManager.Reset();
        PackagedSettings.Reset();
        Application.Reset();
        PackageDownloader.RetryDelay = TimeSpan.FromMilliseconds(500);
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
