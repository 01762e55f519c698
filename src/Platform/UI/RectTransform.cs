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

/// <summary>Root of a user interface: everything under it is laid out in <see cref="ReferenceResolution"/>.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(720, 1280);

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
}
