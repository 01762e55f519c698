using System.Numerics;
using Platform;
using Raylib_cs;
using PColor = Platform.Color;
using PImage = Platform.Image;
using PText = Platform.Text;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// Draws the user-interface model: every active object under a canvas, parents before children,
/// each as its image, slider, web-view area and text, in that order; canvases in their drawing
/// order (<see cref="UILayout.CanvasesInDrawOrder"/>), and what is under a <see cref="RectMask"/>
/// clipped to its rectangle. The canvas is scaled to fit the window and centred, with black bars
/// on the sides.
/// </summary>
public sealed class Renderer(FontSet fonts)
{
    readonly WebViewDrawing _web = new(fonts);

    /// <summary>Canvas-to-screen scale and offset of the last frame.</summary>
    public float Scale { get; private set; } = 1;

    public Vector2 Offset { get; private set; }

    public static RColor ToRaylib(PColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Screen position to canvas units, for the reference resolution of the first canvas.</summary>
    public Vector2 ToCanvas(Vector2 screen) => (screen - Offset) / Scale;

    /// <summary>Collects the characters the texts need (call before drawing).</summary>
    public void PrepareText()
    {
        foreach (var o in SceneManager.AllObjects())
        {
            var t = o.GetComponent<PText>();
            if (t is not null && t.Value.Length > 0)
                fonts.Require(t.Value);
            if (o.GetComponent<WebView>() is { IsVisible: true } web && o.ActiveInHierarchy)
                _web.Prepare(web);
        }
        fonts.Refresh();
    }

    public void Draw(int screenWidth, int screenHeight)
    {
        Raylib.ClearBackground(RColor.Black);
        // The outermost canvases: a canvas inside a canvas is drawn as part of the outer one.
        foreach (var canvasObj in UILayout.CanvasesInDrawOrder())
            DrawCanvas(canvasObj, screenWidth, screenHeight);
    }

    /// <summary>The screen rectangle drawing is clipped to: the canvas's, narrowed by each mask above.</summary>
    Rectangle _clip;

    void DrawCanvas(GameObject canvasObj, int sw, int sh)
    {
        var canvas = canvasObj.GetComponent<Canvas>()!;
        var res = canvas.ReferenceResolution;
        Scale = Math.Min(sw / res.X, sh / res.Y);
        Offset = new Vector2((sw - res.X * Scale) / 2, (sh - res.Y * Scale) / 2);
        var camera = new Camera2D(Offset, Vector2.Zero, 0, Scale);
        _clip = new Rectangle((int)Offset.X, (int)Offset.Y, (int)Math.Ceiling(res.X * Scale), (int)Math.Ceiling(res.Y * Scale));
        Clip(_clip);
        Raylib.BeginMode2D(camera);
        try
        {
            DrawTree(canvasObj, canvas.Bounds);
        }
        finally
        {
            Raylib.EndMode2D();
            Raylib.EndScissorMode();
        }
    }

    void DrawTree(GameObject o, RectF rect)
    {
        if (!o.ActiveSelf)
            return;
        var outer = _clip;
        bool masked = o.GetComponent<RectMask>() is not null;
        if (masked)
        {
            var x0 = MathF.Max(outer.X, MathF.Floor(Offset.X + rect.X * Scale));
            var y0 = MathF.Max(outer.Y, MathF.Floor(Offset.Y + rect.Y * Scale));
            var x1 = MathF.Min(outer.X + outer.Width, MathF.Ceiling(Offset.X + rect.Right * Scale));
            var y1 = MathF.Min(outer.Y + outer.Height, MathF.Ceiling(Offset.Y + rect.Bottom * Scale));
            _clip = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
            Clip(_clip);
        }
        try
        {
            DrawObject(o, rect);
            foreach (var child in o.Children)
            {
                var rt = child.GetComponent<RectTransform>();
                DrawTree(child, rt is null ? rect : rt.Layout(rect));
            }
        }
        finally
        {
            if (masked)
            {
                _clip = outer;
                Clip(outer);
            }
        }
    }

    static void Clip(Rectangle r) => Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    void DrawObject(GameObject o, RectF r)
    {
        var image = o.GetComponent<PImage>();
        if (image is not null && image.Color.A > 0)
        {
            var color = image.Color;
            var button = o.GetComponent<Button>();
            if (button is not null)
                color = color.Multiply(button.CurrentTint);
            DrawBox(r, image.CornerRadius, ToRaylib(color), o.EulerAngles);
        }
        var slider = o.GetComponent<Slider>();
        if (slider is not null)
        {
            float radius = r.Height / 2;
            DrawBox(r, radius, ToRaylib(slider.BackgroundColor), Vector3.Zero);
            if (slider.Value > 0)
                DrawBox(r with { Width = Math.Max(r.Height, r.Width * slider.Value) }, radius, ToRaylib(slider.FillColor), Vector3.Zero);
        }
        var web = o.GetComponent<WebView>();
        if (web is not null)
            _web.Draw(web, r);
        var text = o.GetComponent<PText>();
        if (text is not null && text.Value.Length > 0 && text.Color.A > 0)
            DrawLines(fonts.Wrap(text.Value, text.FontSize, Math.Max(1, r.Width)), r, text.FontSize, ToRaylib(text.Color), text.Alignment, text.VerticalAlignment);
    }

    static void DrawBox(RectF r, float radius, RColor color, Vector3 euler)
    {
        float w = r.Width, h = r.Height;
        if (euler.Y != 0)
            w *= MathF.Abs(MathF.Cos(euler.Y * MathF.PI / 180f));
        var center = r.Center;
        if (euler.Z != 0)
        {
            Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, w, h), new Vector2(w / 2, h / 2), euler.Z, color);
            return;
        }
        var rect = new Rectangle(center.X - w / 2, center.Y - h / 2, w, h);
        float shortest = Math.Min(w, h);
        if (radius <= 0 || shortest <= 0)
            Raylib.DrawRectangleRec(rect, color);
        else
            Raylib.DrawRectangleRounded(rect, Math.Clamp(2 * radius / shortest, 0, 1), 16, color);
    }

    void DrawLines(List<string> lines, RectF r, float size, RColor color, TextAlignment align, TextVerticalAlignment valign)
    {
        float lineHeight = size * 1.25f;
        float total = lines.Count * lineHeight;
        float y = valign switch
        {
            TextVerticalAlignment.Top => r.Y,
            TextVerticalAlignment.Bottom => r.Bottom - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        // A text aligned to the top or the bottom that is taller than its box (a log view) keeps its
        // newest (last) lines in sight and inside the box.
        int first = 0;
        if (valign != TextVerticalAlignment.Middle && total > r.Height)
        {
            first = lines.Count - Math.Max(1, (int)(r.Height / lineHeight));
            if (valign == TextVerticalAlignment.Bottom)
                y = r.Bottom - (lines.Count - first) * lineHeight;
        }
        for (int i = first; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = fonts.Measure(line, size);
            float x = align switch
            {
                TextAlignment.Left => r.X,
                TextAlignment.Right => r.Right - w,
                _ => r.X + (r.Width - w) / 2,
            };
            fonts.Draw(line, new Vector2(x, y + (lineHeight - size) / 2), size, color);
            y += lineHeight;
        }
    }
}
