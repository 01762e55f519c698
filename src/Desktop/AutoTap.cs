using System.Globalization;
using System.Numerics;
using Platform;

namespace Desktop;

/// <summary>
/// For unattended runs: answers the launcher's notice dialog the way a player does. Once a dialog
/// with a button to answer has been up for <see cref="DelaySeconds"/>, the pointer is pressed at that
/// button's drawn centre, and released there in the next frame; the tap then goes through the same
/// hit test as a mouse click, so a covered or misplaced button stays untapped (and the run says so).
/// With <c>--auto-confirm</c> the download prompt's confirm button is tapped; with <c>--auto-retry</c>
/// the "ReTryText" button of any dialog that shows one. Run <see cref="Input"/> in the input phase,
/// after the real pointer has been read.
/// </summary>
public sealed class AutoTap(bool confirmDownload, bool retry)
{
    public const string DialogPath = "GameStart/UIRoot/TopLayer/GameStartUINoticeTip";
    static readonly string[] s_slots = ["ButtonOne", "ButtonTwo", "ButtonThree"];

    public float DelaySeconds { get; init; } = 0.5f;

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    GameObject? _shown;      // the button that has been up for _shownFor seconds
    float _shownFor;
    Vector2? _release;       // pressed in the last frame: release here now
    string? _landing;        // released in the last frame: what the tap was for, until it is seen to land

    public void Input()
    {
        if (_release is { } at)
        {
            Pointer.Set(at, false);
            _release = null;
            return;
        }
        if (_landing is not null)
        {
            // The release was handed to the buttons in the last frame: a dialog still up without an answer was not reached.
            if (UINoticeTip.IsShowing && UINoticeTip.LastClickIndex == -1)
                GameConsole.LogWarning($"{_landing}: the tap reached no button of the dialog (is the button covered?)");
            _landing = null;
        }
        var target = Target(out var flag, out var label);
        if (target is null || !ReferenceEquals(target, _shown))
        {
            _shown = target;
            _shownFor = 0;
            if (target is null)
                return;
        }
        _shownFor += Time.UnscaledDeltaTime;
        if (_shownFor < DelaySeconds)
            return;
        _shown = null;
        _shownFor = 0;
        var centre = UILayout.RectOf(target).Center;
        Taps++;
        var title = SceneManager.Find(DialogPath + "/BgRoot/BgParent/WinTitle")?.GetComponent<Text>()?.Value ?? "";
        GameConsole.Log(string.Create(CultureInfo.InvariantCulture,
            $"{flag}: tapping \"{label}\" of the dialog \"{title}\" at ({centre.X:0}, {centre.Y:0})"));
        Pointer.Set(centre, true);
        _release = centre;
        _landing = flag;
    }

    /// <summary>The button to tap in the dialog shown now, or null.</summary>
    GameObject? Target(out string flag, out string label)
    {
        flag = label = "";
        if (!UINoticeTip.IsShowing || SceneManager.Find(DialogPath) is not { ActiveInHierarchy: true } dialog
            || GameMainUtils.GameMainModule is not { } module)
            return null;
        foreach (var slot in s_slots)
        {
            var button = dialog.Find("ContentRoot/" + slot + "/Button");
            var text = button?.Find<Text>("text")?.Value;
            if (button is not { ActiveInHierarchy: true } || string.IsNullOrEmpty(text))
                continue;
            if (confirmDownload && slot == "ButtonTwo" && text == module.GetLanguageDataBykey("UpdateBtnText"))
            {
                (flag, label) = ("--auto-confirm", text);
                return button;
            }
            if (retry && text == BootStep.Text("ReTryText"))
            {
                (flag, label) = ("--auto-retry", text);
                return button;
            }
        }
        return null;
    }
}
