using Platform;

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
    readonly TemporaryFolder _root = new("launcher-");
    protected readonly ConsoleCapture Console;

    protected LauncherStateTest()
    {
        Directory.CreateDirectory(PersistentDir);
        Directory.CreateDirectory(PackagedDir);
        FreshProcess(PackagedDir);
        Console = new ConsoleCapture();
    }

    protected string Root => _root.Path;

    protected string PersistentDir => _root["data"];

    protected string PackagedDir => _root["packaged"];

    /// <summary>The engine's and the launcher's state as a new process has it, over the persistent folder and <paramref name="packaged"/>.</summary>
    protected void FreshProcess(string packaged)
    {
        ProcessReset.Platform();
        Application.PersistentDataPath = PersistentDir;
        Application.PackagedAssetsPath = packaged;
        GameConsole.EchoToStandardStreams = false;
        ProcessReset.Launcher();
    }

    /// <summary>The first scene as it ships beside the tests (the packaged-assets folder of a test may hold none).</summary>
    protected static string ShippedFirstScenePath => Path.Combine(AppContext.BaseDirectory, "PackagedAssets", "Scenes", SceneLoader.FirstSceneName + ".json");

    /// <summary>
    /// Loads the shipped first scene with its "GameStart" a placeholder, whatever assemblies other
    /// tests registered: the boot behaviour is not under test.
    /// </summary>
    protected static void LoadPlaceholderFirstScene()
    {
        SceneLoader.RegisterComponent("GameStart", () => new MissingComponent("GameStart"));
        SceneLoader.RegisterComponent("Rotate", () => new Rotate());
        SceneManager.LoadScene(SceneLoader.LoadFile(ShippedFirstScenePath));
    }

    public virtual void Dispose()
    {
        Console.Dispose();
        // Closes the log file and lets go of the scene before the folders go.
        ProcessReset.Launcher();
        ProcessReset.Platform();
        _root.Dispose();
    }
}
