using System.Numerics;

namespace Platform;

/// <summary>
/// The pointer (mouse or touch) in canvas units. The desktop sets it during the input phase;
/// tests set it between frames. The main loop then hands it to <see cref="UIEvents"/>.
/// </summary>
public static class Pointer
{
    public static Vector2 Position { get; private set; } = new(-1, -1);

    public static bool IsDown { get; private set; }

    /// <summary>False when the pointer is outside every canvas (e.g. left the window).</summary>
    public static bool IsPresent { get; private set; }

    public static void Set(Vector2 position, bool down)
    {
        Position = position;
        IsDown = down;
        IsPresent = true;
    }

    public static void Leave()
    {
        IsPresent = false;
        IsDown = false;
    }

    public static void Reset()
    {
        Position = new(-1, -1);
        IsDown = false;
        IsPresent = false;
    }
}

/// <summary>
/// Sends pointer state to buttons: the topmost pointer target under the pointer (the last one drawn
/// among active objects with a button, or an image that catches the pointer) is hovered; its
/// nearest button (itself or an ancestor) is pressed on a press and clicked on a release over it.
/// </summary>
public static class UIEvents
{
    static Button? s_hovered;
    static Button? s_pressed;
    static bool s_wasDown;

    /// <summary>The objects a hit test walks, kept from frame to frame (the test runs every frame the pointer is in the window).</summary>
    static readonly List<GameObject> s_objects = [];

    /// <summary>The button under the pointer, or null.</summary>
    public static Button? HitTest(Vector2 p)
    {
        GameObject? top = null;
        int topOrder = int.MinValue;
        SceneManager.CollectAll(s_objects);
        foreach (var o in s_objects)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<RectTransform>() is null || UILayout.OutermostCanvasOf(o) is not { } canvas)
                continue;
            bool target = o.GetComponent<Button>() is not null || o.GetComponent<Image>() is { RaycastTarget: true };
            // The last target drawn wins: the highest canvas order, then the latest in scene order.
            if (target && canvas.SortingOrder >= topOrder && UILayout.RectOf(o).Contains(p))
            {
                top = o;
                topOrder = canvas.SortingOrder;
            }
        }
        s_objects.Clear();
        for (var o = top; o is not null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b is not null)
                return b.Interactable ? b : null;
        }
        return null;
    }

    internal static void Process()
    {
        var hit = Pointer.IsPresent ? HitTest(Pointer.Position) : null;
        if (s_hovered is not null && s_hovered != hit)
            s_hovered.IsHovered = false;
        s_hovered = hit;
        if (hit is not null)
            hit.IsHovered = true;

        bool down = Pointer.IsDown;
        if (down && !s_wasDown)
        {
            s_pressed = hit;
            if (hit is not null)
                hit.IsPressed = true;
        }
        else if (!down && s_wasDown)
        {
            var pressed = s_pressed;
            s_pressed = null;
            if (pressed is not null)
            {
                pressed.IsPressed = false;
                if (pressed == hit && pressed.GameObject.ActiveInHierarchy)
                {
                    s_wasDown = down;
                    pressed.Click();
                    return;
                }
            }
        }
        s_wasDown = down;
    }

    public static void Reset()
    {
        s_hovered = null;
        s_pressed = null;
        s_wasDown = false;
        s_objects.Clear();
        Pointer.Reset();
    }
}
