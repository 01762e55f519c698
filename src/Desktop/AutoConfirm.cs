using Platform;

namespace Desktop;

/// <summary>
/// For unattended runs: taps the confirm button of the launcher's download prompt once it has been
/// up for <see cref="DelaySeconds"/> (long enough to be seen and captured). No other dialog is answered.
/// </summary>
public sealed class AutoConfirm : Behaviour
{
    public const string DialogPath = "GameStart/UIRoot/TopLayer/GameStartUINoticeTip";
    const string ConfirmPath = DialogPath + "/ContentRoot/ButtonTwo";

    public float DelaySeconds { get; init; } = 0.5f;

    /// <summary>How many prompts were confirmed.</summary>
    public int Confirmed { get; private set; }

    float _shownFor;

    protected override void Update()
    {
        if (!DownloadPromptShown(out var button))
        {
            _shownFor = 0;
            return;
        }
        _shownFor += Time.UnscaledDeltaTime;
        if (_shownFor < DelaySeconds)
            return;
        _shownFor = 0;
        Confirmed++;
        GameConsole.Log("--auto-confirm: confirming the download prompt");
        button.Click();
    }

    static bool DownloadPromptShown(out Button button)
    {
        button = null!;
        var dialog = SceneManager.Find(DialogPath);
        var confirm = SceneManager.Find(ConfirmPath);
        var module = GameMainUtils.GameMainModule;
        if (dialog is not { ActiveInHierarchy: true } || confirm is not { ActiveInHierarchy: true } || module is null || !UINoticeTip.IsShowing)
            return false;
        var text = confirm.Find<Text>("Button/text");
        var b = confirm.Find<Button>("Button");
        if (text is null || b is null || text.Value != module.GetLanguageDataBykey("UpdateBtnText"))
            return false;
        button = b;
        return true;
    }
}
