using System.Numerics;
using Platform;

namespace TestSupport.UI;

/// <summary>
/// Drives the user interface as a player does: the pointer pressed at a control's drawn centre in
/// one frame and released there in the next, through the same hit test as the mouse, so a covered or
/// misplaced control is not reached.
/// </summary>
public static class PlayerPointer
{
    /// <summary>The centre of the object's drawn rectangle, in canvas units.</summary>
    public static Vector2 Centre(GameObject obj) => UILayout.RectOf(obj).Center;

    /// <summary>
    /// Taps at the drawn centre of <paramref name="control"/> (a button or an object inside one); fails
    /// when the hit test there finds another button or none.
    /// </summary>
    public static void Tap(MainLoop loop, GameObject control)
    {
        var at = Centre(control);
        var expected = ButtonOf(control) ?? throw new InvalidOperationException($"{control.Path} is not a button nor inside one");
        var hit = UIEvents.HitTest(at);
        if (hit != expected)
            throw new InvalidOperationException($"a tap at the drawn centre ({at.X}, {at.Y}) of {control.Path} reaches {hit?.GameObject.Path ?? "no button"}");
        TapAt(loop, at);
    }

    /// <summary>Presses the pointer at <paramref name="at"/> for one frame and releases it there in the next.</summary>
    public static void TapAt(MainLoop loop, Vector2 at)
    {
        Pointer.Set(at, true);
        loop.RunFrame();
        Pointer.Set(at, false);
        loop.RunFrame();
    }

    /// <summary>
    /// What is drawn over <paramref name="target"/> on its own canvas: the active objects drawn after
    /// it and outside it that paint something where it is (or where <paramref name="area"/> is).
    /// </summary>
    public static IReadOnlyList<GameObject> DrawnOver(GameObject target, GameObject? area = null)
    {
        var rect = UILayout.RectOf(area ?? target);
        var canvas = UILayout.CanvasOf(target);
        var over = new List<GameObject>();
        bool after = false;
        foreach (var o in SceneManager.AllObjects())
        {
            if (o == target)
            {
                after = true;
                continue;
            }
            if (!after || IsInside(o, target) || !o.ActiveInHierarchy || UILayout.CanvasOf(o) != canvas || !Paints(o))
                continue;
            if (Overlaps(UILayout.RectOf(o), rect))
                over.Add(o);
        }
        return over;
    }

    static Button? ButtonOf(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Button>() is { } b)
                return b;
        }
        return null;
    }

    static bool IsInside(GameObject o, GameObject ancestor)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
                return true;
        }
        return false;
    }

    static bool Paints(GameObject o) =>
        o.GetComponent<Image>() is { Color.A: > 0 } || o.GetComponent<Slider>() is not null || o.GetComponent<WebView>() is not null
        || o.GetComponent<Text>() is { Value.Length: > 0, Color.A: > 0 };

    static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
