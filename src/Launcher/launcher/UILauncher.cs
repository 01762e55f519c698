using System.Globalization;
using MyLog;
using Platform;

/// <summary>
/// The progress panel: a status text, a progress bar moved by short animations and an update group
/// with the download's sizes and file counts. It wraps a scene object and finds its parts by path.
/// </summary>
public class UILauncher
{
    const float BarSeconds = 0.1f;
    const string UnboundError = "You should set UIGameObject first!";

    GameObject? _go;
    Text? _statusText;
    Slider? _slider;
    GameObject? _updateGroup;
    Text? _updateBytes;
    Text? _updateCount;
    Text? _updatePress;
    Tween? _tweener;

    /// <summary>Raised with every value a bound panel is asked to move its bar to (tests follow the boot's progress with it).</summary>
    internal static event Action<float>? ValueRequested;

    /// <summary>No one follows the bar.</summary>
    internal static void ResetForTests() => ValueRequested = null;

    /// <summary>The panel object. Setting a different object binds it and hides the bar and the update group.</summary>
    public GameObject? UIGameObject
    {
        get => _go;
        set
        {
            if (ReferenceEquals(_go, value))
                return;
            if (value is not null)
            {
                PanelParts.RequireAll(value, ("ContentRoot/LoadingDesc", typeof(Text)), ("ContentRoot/SliderBar", typeof(Slider)),
                    ("ContentRoot/UpdateGroup/UpdateBytes", typeof(Text)), ("ContentRoot/UpdateGroup/UpdateCount", typeof(Text)),
                    ("ContentRoot/UpdateGroup/UpdatePress", typeof(Text)));
            }
            _go = value;
            if (value is null)
            {
                _statusText = _updateBytes = _updateCount = _updatePress = null;
                _slider = null;
                _updateGroup = null;
                return;
            }
            _statusText = PanelParts.Part<Text>(value, "ContentRoot/LoadingDesc");
            _slider = PanelParts.Part<Slider>(value, "ContentRoot/SliderBar");
            _updateGroup = PanelParts.Child(value, "ContentRoot/UpdateGroup");
            _updateBytes = PanelParts.Part<Text>(_updateGroup, "UpdateBytes");
            _updateCount = PanelParts.Part<Text>(_updateGroup, "UpdateCount");
            _updatePress = PanelParts.Part<Text>(_updateGroup, "UpdatePress");
            _slider.GameObject.SetActive(false);
            _updateGroup.SetActive(false);
        }
    }

    /// <summary>
    /// Shows or hides the bar, then moves it to <paramref name="progress"/>: a rising value animates
    /// linearly over 0.1 seconds (replacing a running animation, whose completion action is lost) and
    /// runs <paramref name="callBack"/> when it arrives; any other value is set at once and
    /// <paramref name="callBack"/> is not run.
    /// </summary>
    public void SetValue(float progress, Action? callBack = null, bool active = true)
    {
        if (_slider is null)
        {
            Log.Error(UnboundError);
            return;
        }
        var slider = _slider;
        ValueRequested?.Invoke(progress);
        slider.GameObject.SetActive(active);
        // A value set at once also ends a running animation, which would otherwise carry the bar back to its earlier target.
        _tweener?.Kill();
        _tweener = null;
        if (progress > slider.Value)
        {
            Tween? tween = null;
            tween = Tween.Float(slider.Value, progress, BarSeconds, v => slider.Value = v, () =>
            {
                if (ReferenceEquals(_tweener, tween))
                    _tweener = null;
                callBack?.Invoke();
            });
            _tweener = tween;
        }
        else
        {
            slider.Value = progress;
        }
    }

    public void SetSatus(string status)
    {
        if (_statusText is null)
        {
            Log.Error(UnboundError);
            return;
        }
        _statusText.Value = status ?? string.Empty;
    }

    public void ShowOrHideUpdateGroup(bool active)
    {
        if (_updateGroup is null)
        {
            Log.Error(UnboundError);
            return;
        }
        _updateGroup.SetActive(active);
    }

    /// <summary>
    /// Shows the download's progress from <see cref="GameMainModule.UpdateInfo"/>: the sizes, the file
    /// counts, the share done as a percentage, and moves the bar to that share (rounded to two
    /// decimals, halves to even).
    /// </summary>
    public void SetUpdateDataView()
    {
        if (_updateBytes is null || _updateCount is null || _updatePress is null || _statusText is null)
        {
            Log.Error(UnboundError);
            return;
        }
        var info = GameMainUtils.GameMainModule?.UpdateInfo;
        if (info is null)
            return;
        long doneBytes = info.totalSizeUpdate + info.OldUpdateSize;
        long doneFiles = (long)info.totalCountUpdate + info.OldUpdateCount;
        var inv = CultureInfo.InvariantCulture;
        _updateBytes.Value = PanelParts.LanguageText("Updateing");
        _updateCount.Value = string.Format(inv, "{0}/{1}", GameMainUtils.GetDisplaySize(doneBytes), GameMainUtils.GetDisplaySize(info.totalSize));
        _updatePress.Value = string.Format(inv, "{0}/{1}", doneFiles, info.totalCount);
        double ratio = DownloadRatio(doneBytes, info.totalSize);
        _statusText.Value = string.Format(inv, "{0}%", Math.Round(ratio * 100));
        SetValue((float)ratio, null, true);
    }

    /// <summary>Done bytes over total bytes, rounded to two decimals with halves to even, at most 99; 0 when the total is not positive.</summary>
    internal static double DownloadRatio(long doneBytes, long totalBytes)
    {
        if (totalBytes <= 0)
            return 0;
        return Math.Min(99.0, Math.Round(doneBytes / (double)totalBytes, 2, MidpointRounding.ToEven));
    }

    /// <summary>Deactivates the panel, then hides the bar at 0.</summary>
    public void HidLauncher()
    {
        if (_go is null)
        {
            Log.Error(UnboundError);
            return;
        }
        _go.SetActive(false);
        SetValue(0, null, false);
    }

    /// <summary>Stops the bar animation, destroys the panel object and forgets it.</summary>
    public void Dispose()
    {
        _tweener?.Kill();
        _tweener = null;
        var go = _go;
        UIGameObject = null;
        if (go is not null)
            GameObject.Destroy(go);
    }
}
