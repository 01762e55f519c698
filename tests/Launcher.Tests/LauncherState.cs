using MyLog;
using Platform;
using Platform.Sdk;

namespace Launcher.Tests;

/// <summary>Tests that touch the launcher's and the platform's process-wide state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherState
{
    public const string Name = "launcher state";
}

/// <summary>A fresh process state over temporary persistent and packaged-assets folders.</summary>
public abstract class LauncherStateTest : IDisposable
{
    protected readonly string Root = Directory.CreateTempSubdirectory("launcher-").FullName;
    protected readonly ConsoleCapture Console;

    protected LauncherStateTest()
    {
        Directory.CreateDirectory(PersistentDir);
        Directory.CreateDirectory(PackagedDir);
        Application.Reset(PersistentDir, PackagedDir);
        PlayerPrefs.Reload();
        Permissions.Reset();
        PackagedSettings.Reset();
        CrashReport.Reset();
        GameConsole.EchoToStandardStreams = false;
        Log.ResetForTests(PersistentDir + "/Log");
        GameMainUtils.ResetForTests();
        GameMainPathUtil.ResetForTests();
        SceneManager.Reset();
        Console = new ConsoleCapture();
    }

    protected string PersistentDir => Path.Combine(Root, "data");

    protected string PackagedDir => Path.Combine(Root, "packaged");

    public virtual void Dispose()
    {
        Console.Dispose();
        SceneManager.Reset();
        Log.ResetForTests(PersistentDir + "/Log");
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
