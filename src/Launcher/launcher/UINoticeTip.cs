using System.Collections;
using MyLog;
using Platform;

/// <summary>
/// The notice dialog: a title, a text, one, two or three buttons and a tappable background (the
/// mask) with a hint. Showing a dialog resets <see cref="LastClickIndex"/> to -1; tapping one of
/// its controls sets it to that control's index, closes the dialog when the control was bound with
/// the reset flag, then runs the control's callback.
/// </summary>
public class UINoticeTip
{
    const string UnboundError = "You should set UIGameObject first!";

    GameObject? _go;
    Text? _titleText;
    Text? _noticeText;
    Text? _maskText;
    Text? _buttonOneText;
    Text? _buttonTwoText;
    Text? _buttonThreeText;
    Button? _buttonOne;
    Button? _buttonTwo;
    Button? _buttonThree;
    Button? _maskBtn;
    GameObject? _buttonOneGo;
    GameObject? _buttonTwoGo;
    GameObject? _buttonThreeGo;
    GameObject? _maskTextGo;

    /// <summary>-1 while the dialog shown last has no answer; otherwise the index of the control tapped.</summary>
    public static int LastClickIndex { get; private set; } = -1;

    /// <summary>Whether a dialog is shown.</summary>
    public static bool IsShowing { get; private set; }

    /// <summary>Always 0: the dialog has no progress of its own.</summary>
    public float progress => 0;

    /// <summary>False while no panel object is bound; otherwise whether the player has answered.</summary>
    public bool isDone => _go is not null && LastClickIndex != -1;

    /// <summary>The panel object. Setting a different object binds its parts and shows or hides it by whether a dialog is shown.</summary>
    public GameObject? UIGameObject
    {
        get => _go;
        set
        {
            if (ReferenceEquals(_go, value))
                return;
            if (value is not null)
            {
                PanelParts.RequireAll(value, ("BgRoot/BgParent/WinTitle", typeof(Text)), ("ContentRoot/NoticeInfo", typeof(Text)),
                    ("BgRoot/Mask/MaskBtnText", typeof(Text)), ("BgRoot/Mask/MaskBtn", typeof(Button)),
                    ("ContentRoot/ButtonOne/Button/text", typeof(Text)), ("ContentRoot/ButtonTwo/Button/text", typeof(Text)),
                    ("ContentRoot/ButtonThree/Button/text", typeof(Text)), ("ContentRoot/ButtonOne/Button", typeof(Button)),
                    ("ContentRoot/ButtonTwo/Button", typeof(Button)), ("ContentRoot/ButtonThree/Button", typeof(Button)));
            }
            _go = value;
            if (value is null)
                return;
            _titleText = PanelParts.Part<Text>(value, "BgRoot/BgParent/WinTitle");
            _noticeText = PanelParts.Part<Text>(value, "ContentRoot/NoticeInfo");
            _maskText = PanelParts.Part<Text>(value, "BgRoot/Mask/MaskBtnText");
            _buttonOneText = PanelParts.Part<Text>(value, "ContentRoot/ButtonOne/Button/text");
            _buttonTwoText = PanelParts.Part<Text>(value, "ContentRoot/ButtonTwo/Button/text");
            _buttonThreeText = PanelParts.Part<Text>(value, "ContentRoot/ButtonThree/Button/text");
            _buttonOne = PanelParts.Part<Button>(value, "ContentRoot/ButtonOne/Button");
            _buttonTwo = PanelParts.Part<Button>(value, "ContentRoot/ButtonTwo/Button");
            _buttonThree = PanelParts.Part<Button>(value, "ContentRoot/ButtonThree/Button");
            _maskBtn = PanelParts.Part<Button>(value, "BgRoot/Mask/MaskBtn");
            _buttonOneGo = PanelParts.Child(value, "ContentRoot/ButtonOne");
            _buttonTwoGo = PanelParts.Child(value, "ContentRoot/ButtonTwo");
            _buttonThreeGo = PanelParts.Child(value, "ContentRoot/ButtonThree");
            _maskTextGo = _maskText.GameObject;
            value.SetActive(IsShowing);
        }
    }

    /// <summary>A dialog with one button (the third slot, index 0) and, with <paramref name="showMask"/>, the mask (index 1).</summary>
    public void ShowOneButtonTip(string title, string content, string btnText, Action? callback,
        Action? maskback = null, bool showMask = true, bool btnReset = true)
    {
        if (!CheckBound())
            return;
        Reset(showing: true);
        _buttonThreeGo!.SetActive(true);
        var plain = AllEmpty(title, content, btnText);
        if (plain)
            (title, content, btnText) = (PlainTitle, "Tap OK to continue.", "OK");
        SetTexts(title, content, plain);
        _buttonThreeText!.Value = btnText ?? string.Empty;
        BindControl(0, _buttonThree!, callback, btnReset);
        BindMask(1, maskback, showMask);
    }

    /// <summary>A dialog with two buttons (the first and second slots, indexes 0 and 1) and, with <paramref name="showMask"/>, the mask (index 2).</summary>
    public void ShowTwoButtonTip(string title, string content, string btnText1, string btnText2, Action? callback1, Action? callback2,
        Action? maskback = null, bool showMask = true, bool btnReset = true)
    {
        if (!CheckBound())
            return;
        Reset(showing: true);
        _buttonOneGo!.SetActive(true);
        _buttonTwoGo!.SetActive(true);
        var plain = AllEmpty(title, content, btnText1, btnText2);
        if (plain)
            (title, content, btnText1, btnText2) = (PlainTitle, "Tap OK to continue or Cancel to stop.", "Cancel", "OK");
        SetTexts(title, content, plain);
        _buttonOneText!.Value = btnText1 ?? string.Empty;
        _buttonTwoText!.Value = btnText2 ?? string.Empty;
        BindControl(0, _buttonOne!, callback1, btnReset);
        BindControl(1, _buttonTwo!, callback2, btnReset);
        BindMask(2, maskback, showMask);
    }

    /// <summary>A dialog with three buttons (indexes 0, 1 and 2) and, with <paramref name="showMask"/>, the mask (index 3).</summary>
    public void ShowThreeButtonTip(string title, string content, string btnText1, string btnText2, string btnText3,
        Action? callback1, Action? callback2, Action? callback3, Action? maskback = null, bool showMask = true, bool btnReset = true)
    {
        if (!CheckBound())
            return;
        Reset(showing: true);
        _buttonOneGo!.SetActive(true);
        _buttonTwoGo!.SetActive(true);
        _buttonThreeGo!.SetActive(true);
        var plain = AllEmpty(title, content, btnText1, btnText2, btnText3);
        if (plain)
            (title, content, btnText1, btnText2, btnText3) = (PlainTitle, "Choose an option to continue.", "Option 1", "Option 2", "Option 3");
        SetTexts(title, content, plain);
        _buttonOneText!.Value = btnText1 ?? string.Empty;
        _buttonTwoText!.Value = btnText2 ?? string.Empty;
        _buttonThreeText!.Value = btnText3 ?? string.Empty;
        BindControl(0, _buttonOne!, callback1, btnReset);
        BindControl(1, _buttonTwo!, callback2, btnReset);
        BindControl(2, _buttonThree!, callback3, btnReset);
        BindMask(3, maskback, showMask);
    }

    /// <summary>Closes the dialog when a panel object is bound.</summary>
    public void HideTip()
    {
        if (_go is not null)
            Reset(showing: false);
    }

    /// <summary>A frame-stepped routine that ends at the first frame on which the player has answered.</summary>
    public IEnumerator WaitForResponse()
    {
        while (LastClickIndex == -1)
            yield return null;
    }

    /// <summary>Destroys the bound panel object, if any; the dialog is then closed and unbound.</summary>
    public void Dispose()
    {
        var go = _go;
        if (go is null)
            return;
        _go = null;
        IsShowing = false;
        GameObject.Destroy(go);
    }

    bool CheckBound()
    {
        if (_go is not null && !_go.IsDestroyed)
            return true;
        Log.Error(UnboundError);
        return false;
    }

    void SetTexts(string title, string content, bool plain)
    {
        _titleText!.Value = title ?? string.Empty;
        _noticeText!.Value = content ?? string.Empty;
        var hint = PanelParts.LanguageText("MaskText");
        _maskText!.Value = plain && hint.Length == 0 ? "Tap anywhere to close" : hint;
    }

    /// <summary>
    /// Title of a dialog that was handed no text at all, as happens when the configuration in use has
    /// neither the player's language nor English: the dialog then speaks plain English rather than
    /// showing empty buttons.
    /// </summary>
    const string PlainTitle = "Notice";

    static bool AllEmpty(params string?[] texts) => texts.All(string.IsNullOrEmpty);

    void BindMask(int index, Action? maskback, bool showMask)
    {
        _maskTextGo!.SetActive(showMask);
        if (showMask)
            BindControl(index, _maskBtn!, maskback, reset: true);
    }

    void BindControl(int index, Button button, Action? callback, bool reset)
    {
        button.OnClick.AddListener(() =>
        {
            LastClickIndex = index;
            if (reset)
                Reset(showing: false);
            callback?.Invoke();
        });
    }

    /// <summary>Sets the showing state, activates (on top of its layer) or deactivates the panel, hides the buttons and the hint and drops every listener.</summary>
    void Reset(bool showing)
    {
        IsShowing = showing;
        if (showing)
        {
            LastClickIndex = -1;
            // Above every other panel of its layer, whichever was shown since: drawn over them and tapped first.
            _go!.SetAsLastSibling();
        }
        _go!.SetActive(showing);
        _buttonOneGo!.SetActive(false);
        _buttonTwoGo!.SetActive(false);
        _buttonThreeGo!.SetActive(false);
        _maskTextGo!.SetActive(false);
        _buttonOne!.OnClick.RemoveAllListeners();
        _buttonTwo!.OnClick.RemoveAllListeners();
        _buttonThree!.OnClick.RemoveAllListeners();
        _maskBtn!.OnClick.RemoveAllListeners();
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        LastClickIndex = -1;
        IsShowing = false;
    }
}
