using Platform;
using Platform.Code;

namespace GameCode;

/// <summary>
/// The behaviour of the launch object "GameLaunch": the first code of the game to run. It takes
/// over from the launcher, hides the launcher's progress panel and shows which code modules the
/// launcher loaded, the configuration it loads from the asset package, and the player's steps.
/// </summary>
public sealed class GameLaunch : Behaviour
{
    /// <summary>The launcher's progress panel.</summary>
    public const string LauncherPanelPath = "GameStart/UIRoot/TopLayer/UIUpdateChecker";

    /// <summary>The texts under this object.</summary>
    public const string ModuleListPath = "Screen/Modules";
    public const string ConfigTablesPath = "Screen/ConfigTables";
    public const string ConfigTimingPath = "Screen/ConfigTiming";
    public const string ConfigDetailPath = "Screen/ConfigDetail";
    public const string StepsTodayPath = "Screen/StepsToday";
    public const string StepsPermissionPath = "Screen/StepsPermission";
    public const string StepsLivePath = "Screen/StepsLive";

    /// <summary>The lines shown, one per loaded code module.</summary>
    public IReadOnlyList<string> ModuleLines { get; private set; } = [];

    public ConfigPanel? Config { get; private set; }

    public StepsPanel? Steps { get; private set; }

    protected override void Start()
    {
        GameConsole.Log($"{GameInfo.Title}: game code {GameInfo.ModuleVersion} took over from the launcher");

        var panel = GameObject.FindByPath(LauncherPanelPath);
        if (panel is null)
            GameConsole.LogWarning("GameLaunch: no launcher panel at " + LauncherPanelPath);
        else
            panel.SetActive(false);

        ShowModules();
        Config = new ConfigPanel(GameObject.Find<Text>(ConfigTablesPath), GameObject.Find<Text>(ConfigTimingPath), GameObject.Find<Text>(ConfigDetailPath));
        Config.Begin();
        Steps = new StepsPanel(GameObject.Find<Text>(StepsTodayPath), GameObject.Find<Text>(StepsPermissionPath), GameObject.Find<Text>(StepsLivePath));
        Steps.Begin();
    }

    protected override void Update() => Steps?.Tick(Time.UnscaledDeltaTime);

    protected override void OnDestroy() => Steps?.Dispose();

    void ShowModules()
    {
        ModuleLines = CodeLoader.LoadedModules.Select(GameData.ModuleInfo.Describe).ToArray();
        var list = GameObject.Find<Text>(ModuleListPath);
        if (list is not null)
            list.Value = ModuleLines.Count == 0 ? "(no code modules)" : string.Join("\n", ModuleLines);
        GameConsole.Log("GameLaunch: loaded code modules: " + string.Join(", ", ModuleLines));
    }
}
