using Platform;
using Platform.Code;

namespace GameCode;

/// <summary>
/// The behaviour of the launch object "GameLaunch": the first code of the game to run. It takes
/// over from the launcher, hides the launcher's progress panel and shows which code modules the
/// launcher loaded.
/// </summary>
public sealed class GameLaunch : Behaviour
{
    /// <summary>The launcher's progress panel.</summary>
    public const string LauncherPanelPath = "GameStart/UIRoot/TopLayer/UIUpdateChecker";

    /// <summary>The text (under this object) that lists the modules.</summary>
    public const string ModuleListPath = "Screen/Modules";

    /// <summary>The lines shown, one per loaded code module.</summary>
    public IReadOnlyList<string> ModuleLines { get; private set; } = [];

    protected override void Start()
    {
        GameConsole.Log($"{GameInfo.Title}: game code {GameInfo.ModuleVersion} took over from the launcher");

        var panel = GameObject.FindByPath(LauncherPanelPath);
        if (panel is null)
            GameConsole.LogWarning("GameLaunch: no launcher panel at " + LauncherPanelPath);
        else
            panel.SetActive(false);

        ModuleLines = CodeLoader.LoadedModules.Select(GameData.ModuleInfo.Describe).ToArray();
        var list = GameObject.Find<Text>(ModuleListPath);
        if (list is not null)
            list.Value = ModuleLines.Count == 0 ? "(no code modules)" : string.Join("\n", ModuleLines);
        GameConsole.Log("GameLaunch: loaded code modules: " + string.Join(", ", ModuleLines));
    }
}
