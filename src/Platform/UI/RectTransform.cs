using System.Numerics;

namespace Platform;

/// <summary>
/// Places an object's rectangle inside its parent's, in the units of the canvas's reference
/// resolution, origin top left and y down. <see cref="AnchorMin"/>/<see cref="AnchorMax"/> are
/// fractions of the parent rectangle; the anchored region grows by <see cref="SizeDelta"/>; the
/// <see cref="Pivot"/> point of the rectangle sits at the same fraction of the anchored region
/// moved by <see cref="AnchoredPosition"/>. An object without a rectangle takes its parent's.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches to fill the parent (anchors 0..1, no size change).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle inside <paramref name="parent"/>.</summary>
    public RectF Layout(RectF parent)
    {
        float rx = parent.X + AnchorMin.X * parent.Width;
        float ry = parent.Y + AnchorMin.Y * parent.Height;
        float rw = (AnchorMax.X - AnchorMin.X) * parent.Width;
        float rh = (AnchorMax.Y - AnchorMin.Y) * parent.Height;
        float w = rw + SizeDelta.X;
        float h = rh + SizeDelta.Y;
        float px = rx + Pivot.X * rw + AnchoredPosition.X;
        float py = ry + Pivot.Y * rh + AnchoredPosition.Y;
        return new RectF(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>The rectangle in canvas units: laid out through every ancestor up to the nearest canvas.</summary>
    public RectF WorldRect => UILayout.RectOf(GameObject);
}

/// <summary>
/// Root of a user interface: everything under it is laid out in <see cref="ReferenceResolution"/>.
/// Outermost canvases are drawn, and take the pointer, in rising <see cref="SortingOrder"/>; canvases
/// of equal order in scene order, so a higher one is drawn above every other.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(720, 1280);

    public int SortingOrder { get; set; }

    public RectF Bounds => new(0, 0, ReferenceResolution.X, ReferenceResolution.Y);
}

public static class UILayout
{
    /// <summary>The rectangle of <paramref name="obj"/> in the units of its canvas (an empty rectangle when there is no canvas above it).</summary>
    public static RectF RectOf(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null)
            return canvas.Bounds;
        if (obj.Parent is null)
            return default;
        var parentRect = RectOf(obj.Parent);
        var rt = obj.GetComponent<RectTransform>();
        return rt is null ? parentRect : rt.Layout(parentRect);
    }

    /// <summary>The canvas an object is drawn on, or null.</summary>
    public static Canvas? CanvasOf(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>The outermost canvas above an object (itself included), whose order it is drawn in; null when there is none.</summary>
    public static Canvas? OutermostCanvasOf(GameObject obj)
    {
        Canvas? found = null;
        for (var o = obj; o is not null; o = o.Parent)
            found = o.GetComponent<Canvas>() ?? found;
        return found;
    }

    /// <summary>
    /// The outermost canvases of the active objects, in the order they are drawn: by
    /// <see cref="Canvas.SortingOrder"/>, then in scene order.
    /// </summary>
    public static List<GameObject> CanvasesInDrawOrder()
    {
        var found = new List<GameObject>();
        CanvasesInDrawOrder(found);
        return found;
    }

    /// <summary>The same canvases into <paramref name="into"/> (cleared first), allocating nothing once the list has room.</summary>
    public static void CanvasesInDrawOrder(List<GameObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var roots = SceneManager.Roots;
        for (int i = 0; i < roots.Count; i++)
            CollectCanvases(roots[i], into);
        // A stable insertion sort (a handful of canvases): equal orders keep scene order.
        for (int i = 1; i < into.Count; i++)
        {
            var o = into[i];
            int order = o.GetComponent<Canvas>()!.SortingOrder, j = i - 1;
            while (j >= 0 && into[j].GetComponent<Canvas>()!.SortingOrder > order)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = o;
        }
    }

    static void CollectCanvases(GameObject o, List<GameObject> into)
    {
        if (!o.ActiveSelf)
            return;
        if (o.GetComponent<Canvas>() is not null)
        {
            into.Add(o);
            return;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            CollectCanvases(children[i], into);
    }
}

/// <summary>Clips what its object and everything under it draw to the object's rectangle.</summary>
public sealed class RectMask : Component
{
}
