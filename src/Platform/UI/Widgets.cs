namespace Platform;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A text drawn in its object's rectangle, wrapped at its width.</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";

    public float FontSize { get; set; } = 28;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public TextVerticalAlignment VerticalAlignment { get; set; } = TextVerticalAlignment.Middle;

    public override string ToString() => Value;
}

/// <summary>A filled rectangle: panel backgrounds, masks, button faces. <see cref="RaycastTarget"/> makes it catch the pointer.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }

    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A horizontal bar showing <see cref="Value"/> from 0 to 1.</summary>
public sealed class Slider : Component
{
    float _value;

    /// <summary>Kept within 0..1; NaN reads as 0.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public Color BackgroundColor { get; set; } = new(40, 44, 52);

    public Color FillColor { get; set; } = new(80, 200, 120);
}

/// <summary>An ordered list of actions run by <see cref="Invoke"/>.</summary>
public sealed class UIEvent
{
    readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0)
            _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the listeners present at the call, in the order they were added. A listener's exception propagates.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
            l();
    }
}

/// <summary>
/// A clickable control. The pointer sets <see cref="IsHovered"/>/<see cref="IsPressed"/> (the
/// desktop tints the object's image by them) and a release over the pressed button calls
/// <see cref="Click"/>.
/// </summary>
public sealed class Button : Component
{
    public UIEvent OnClick { get; private set; } = new();

    public bool Interactable { get; set; } = true;

    public Color HoverTint { get; set; } = new(230, 230, 230);

    public Color PressedTint { get; set; } = new(190, 190, 190);

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Runs the click listeners in order when the button is interactable.</summary>
    public void Click()
    {
        if (Interactable)
            OnClick.Invoke();
    }

    /// <summary>The tint the face shows now.</summary>
    public Color CurrentTint => !Interactable ? new Color(160, 160, 160) : IsPressed ? PressedTint : IsHovered ? HoverTint : Color.White;

    protected override void OnCloned()
    {
        OnClick = new UIEvent();
        IsHovered = false;
        IsPressed = false;
    }
}

/// <summary>
/// An embedded web page area. This stand-in records what is asked of it; a web renderer may fill it.
/// </summary>
public sealed class WebView : Component
{
    List<string> _loaded = [];

    /// <summary>The page last asked for, or null.</summary>
    public string? Url { get; private set; }

    public bool IsVisible { get; private set; }

    public IReadOnlyList<string> LoadedUrls => _loaded;

    /// <summary>Raised with the address on every <see cref="Load"/>.</summary>
    public event Action<WebView, string>? LoadRequested;

    public void Load(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        _loaded.Add(url);
        LoadRequested?.Invoke(this, url);
    }

    /// <summary>Shows the page area; <paramref name="fade"/> is accepted for callers that ask for a transition and ignored here.</summary>
    public void Show(bool fade = false) => IsVisible = true;

    public void Hide(bool fade = false) => IsVisible = false;

    protected override void OnCloned()
    {
        _loaded = [.. _loaded];
        LoadRequested = null;
    }
}
