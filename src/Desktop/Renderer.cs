using System.Numerics;
using Desktop.Typesetting;
using Platform;
using PImage = Platform.Image;
using PText = Platform.Text;

namespace Desktop;

/// <summary>
/// Draws the user-interface model: every active object under a canvas, parents before children,
/// each as its image, slider, web-view area and text, in that order; canvases in their drawing
/// order (<see cref="UILayout.CanvasesInDrawOrder(List{GameObject})"/>), and what is under a
/// <see cref="RectMask"/> clipped to its rectangle. The canvas is scaled to fit the window and
/// centred, with black bars on the sides. A frame is built as a
/// <see cref="DrawList"/> (no graphics call, no allocation while nothing changes; texts are laid
/// out and rasterised only when they change) and then run by <see cref="RaylibDrawing"/>.
/// </summary>
public sealed class Renderer : IDisposable
{
    readonly TextLayout _layout;
    readonly TextCache _text;
    readonly WebViewDrawing _web;
    readonly DrawList _list = new();
    readonly List<GameObject> _canvases = [];
    RaylibDrawing? _gpu;

    /// <summary>The screen rectangle drawing is clipped to (pixels): the canvas's, narrowed by each mask above.</summary>
    RectF _clip;

    /// <summary>A renderer with its own text layout and cache over <paramref name="fonts"/>.</summary>
    public Renderer(FontSet fonts)
    {
        _layout = new TextLayout(fonts);
        _text = new TextCache(_layout);
        _web = new WebViewDrawing(_text);
    }

    /// <summary>Canvas-to-screen scale and offset of the last frame.</summary>
    public float Scale { get; private set; } = 1;

    public Vector2 Offset { get; private set; }

    public TextCache Texts => _text;

    /// <summary>The list the last <see cref="Build"/> filled.</summary>
    public DrawList LastFrame => _list;

    /// <summary>Screen position to canvas units, for the reference resolution of the first canvas.</summary>
    public Vector2 ToCanvas(Vector2 screen) => (screen - Offset) / Scale;

    /// <summary>
    /// Builds and draws the frame (inside the window library's begin/end drawing). Without
    /// <paramref name="graphics"/> the frame is built but only the screen is cleared: a switch for
    /// measuring how much of a frame's time the graphics driver takes.
    /// </summary>
    public void Draw(int screenWidth, int screenHeight, bool graphics = true)
    {
        Build(screenWidth, screenHeight);
        if (graphics)
        {
            (_gpu ??= new RaylibDrawing()).Execute(_list, _text);
            return;
        }
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        _text.ClearReleased();
    }

    /// <summary>What the frame draws for a screen of the given size in pixels.</summary>
    public DrawList Build(int screenWidth, int screenHeight)
    {
        _list.Clear();
        _text.BeginFrame();
        // The outermost canvases: a canvas inside a canvas is drawn as part of the outer one.
        UILayout.CanvasesInDrawOrder(_canvases);
        foreach (var canvasObj in _canvases)
            DrawCanvas(canvasObj, canvasObj.GetComponent<Canvas>()!, screenWidth, screenHeight);
        return _list;
    }

    void DrawCanvas(GameObject canvasObj, Canvas canvas, int sw, int sh)
    {
        var res = canvas.ReferenceResolution;
        Scale = Math.Min(sw / res.X, sh / res.Y);
        Offset = new Vector2((sw - res.X * Scale) / 2, (sh - res.Y * Scale) / 2);
        _clip = new RectF((int)Offset.X, (int)Offset.Y, (int)Math.Ceiling(res.X * Scale), (int)Math.Ceiling(res.Y * Scale));
        _list.Add(new DrawCommand { Op = DrawOp.BeginCanvas, Rect = _clip, Offset = Offset, Scale = Scale });
        DrawTree(canvasObj, canvas.Bounds);
        _list.Add(new DrawCommand { Op = DrawOp.EndCanvas });
    }

    void DrawTree(GameObject o, RectF rect)
    {
        if (!o.ActiveSelf)
            return;
        var outer = _clip;
        bool masked = o.GetComponent<RectMask>() is not null;
        if (masked)
        {
            float x0 = MathF.Max(outer.X, MathF.Floor(Offset.X + rect.X * Scale));
            float y0 = MathF.Max(outer.Y, MathF.Floor(Offset.Y + rect.Y * Scale));
            float x1 = MathF.Min(outer.Right, MathF.Ceiling(Offset.X + rect.Right * Scale));
            float y1 = MathF.Min(outer.Bottom, MathF.Ceiling(Offset.Y + rect.Bottom * Scale));
            _clip = new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
            _list.Add(new DrawCommand { Op = DrawOp.Clip, Rect = _clip });
        }
        DrawObject(o, rect);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var rt = child.GetComponent<RectTransform>();
            DrawTree(child, rt is null ? rect : rt.Layout(rect));
        }
        if (masked)
        {
            _clip = outer;
            _list.Add(new DrawCommand { Op = DrawOp.Clip, Rect = outer });
        }
    }

    void DrawObject(GameObject o, RectF r)
    {
        var image = o.GetComponent<PImage>();
        if (image is not null && image.Color.A > 0)
        {
            var color = image.Color;
            var button = o.GetComponent<Button>();
            if (button is not null)
                color = color.Multiply(button.CurrentTint);
            Box(r, image.CornerRadius, color, o.EulerAngles);
        }
        var slider = o.GetComponent<Slider>();
        if (slider is not null)
        {
            float radius = r.Height / 2;
            Box(r, radius, slider.BackgroundColor, Vector3.Zero);
            if (slider.Value > 0)
                Box(r with { Width = Math.Max(r.Height, r.Width * slider.Value) }, radius, slider.FillColor, Vector3.Zero);
        }
        var web = o.GetComponent<WebView>();
        if (web is not null)
            _web.Build(web, r, _list, this);
        var text = o.GetComponent<PText>();
        if (text is not null && text.Value.Length > 0 && text.Color.A > 0)
            DrawText(text, r);
    }

    void Box(RectF r, float radius, Color color, Vector3 euler)
    {
        float w = r.Width, h = r.Height;
        if (euler.Y != 0)
            w *= MathF.Abs(MathF.Cos(euler.Y * MathF.PI / 180f));
        var center = r.Center;
        var box = new RectF(center.X - w / 2, center.Y - h / 2, w, h);
        if (euler.Z != 0)
        {
            _list.RotatedRect(box, euler.Z, color);
            return;
        }
        float shortest = Math.Min(w, h);
        _list.Rect(box, radius <= 0 || shortest <= 0 ? 0 : Math.Clamp(2 * radius / shortest, 0, 1), color);
    }

    void DrawText(PText text, RectF r)
    {
        var image = _text.Get(text, text.Value, text.FontSize, Math.Max(1, r.Width), r.Height, text.Alignment, text.VerticalAlignment, Scale);
        if (image.IsEmpty)
            return;
        var block = image.Block;
        float top = text.VerticalAlignment switch
        {
            TextVerticalAlignment.Top => r.Y,
            TextVerticalAlignment.Bottom => r.Bottom - block.Height,
            _ => r.Y + (r.Height - block.Height) / 2,
        };
        _list.Text(image, Snap(new Vector2(r.X, top) + image.Origin), text.Color);
    }

    /// <summary>A canvas point moved to the nearest pixel corner, so a text image is drawn texel for pixel.</summary>
    internal Vector2 Snap(Vector2 p) =>
        new((MathF.Round(Offset.X + p.X * Scale) - Offset.X) / Scale, (MathF.Round(Offset.Y + p.Y * Scale) - Offset.Y) / Scale);

    public void Dispose()
    {
        _text.Dispose();
        _gpu?.Release(_text);
        _layout.Dispose();
    }
}
